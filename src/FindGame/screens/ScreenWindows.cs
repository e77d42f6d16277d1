/*
 * Ties window names to the code that builds each window, so that opening a window by name can
 * produce a code-built one. Register hands the window manager one factory per name; a factory
 * passes the argument it receives, together with the same name, to CodeWindows.Make for the
 * matching class. The name array is a separate, shorter list that Register does not read, so a
 * change to one leaves the other as it was.
 */
namespace Solvane.FindGame;

/// <summary>The find game's screens by window name.</summary>
public static class ScreenWindows
{
    /// <summary>
    /// Holds only part of the names registered below: the scene selector, ghost gallery, setup,
    /// profile and update windows, among others, have a template but no entry here. Each name
    /// listed does have a template.
    /// </summary>
    public static readonly string[] kNames =
    [
        MainWindow.kName, SceneWindow.kName, AwardManager.kCommonAwardWindow, AwardManager.kItemGetWindow, GhostManager.kUnlockWindow,
        PlayerLevelAwardWindow.kName, MailWindow.kName, MsgTextBox.kName, RaVoMsgBox.kName, YesNoMsgBox.kName,
        MasterTipWindow.kName,
        AchievementWindow.kName,
    ];

    /// <summary>
    /// Builds no window itself: the lambdas capture nothing and only run when called, so the order
    /// of these lines carries no dependency between windows. Each line gives its name twice, as the
    /// template's key and to Make, and the two must match.
    /// </summary>
    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(MainWindow.kName, p => CodeWindows.Make<MainWindow>(p, MainWindow.kName));
        // The strip's OpenPlayEntry asks for SceneStrip.kSceneWindow, a separate constant, so
        // SceneWindow.kName must stay equal to it.
        windows.RegisterTemplate(SceneWindow.kName, p => CodeWindows.Make<SceneWindow>(p, SceneWindow.kName));
        windows.RegisterTemplate(SceneSelectorWindow.kName, p => CodeWindows.Make<SceneSelectorWindow>(p, SceneSelectorWindow.kName));
        // The key comes from AwardManager, not from the window class, so renaming it there moves
        // both uses here.
        windows.RegisterTemplate(AwardManager.kCommonAwardWindow, p => CodeWindows.Make<CommonAwardWindow>(p, AwardManager.kCommonAwardWindow));
        windows.RegisterTemplate(AwardManager.kItemGetWindow, p => CodeWindows.Make<ItemGetWindow>(p, AwardManager.kItemGetWindow));
        windows.RegisterTemplate(GhostManager.kUnlockWindow, p => CodeWindows.Make<GhostUnlockWindow>(p, GhostManager.kUnlockWindow));
        windows.RegisterTemplate(GhostGallery.kName, p => CodeWindows.Make<GhostGallery>(p, GhostGallery.kName));
        windows.RegisterTemplate(GhostPopupWindow.kName, p => CodeWindows.Make<GhostPopupWindow>(p, GhostPopupWindow.kName));
        // TryOpenGate opens this for a Setup scene, passing only the back action and no scene id.
        windows.RegisterTemplate(GameSetupWindow.kName, p => CodeWindows.Make<GameSetupWindow>(p, GameSetupWindow.kName));
        windows.RegisterTemplate(DebugExpWindow.kName, p => CodeWindows.Make<DebugExpWindow>(p, DebugExpWindow.kName));
        windows.RegisterTemplate(LanguageSelectWindow.kName, p => CodeWindows.Make<LanguageSelectWindow>(p, LanguageSelectWindow.kName));
        windows.RegisterTemplate(ProfileWindow.kName, p => CodeWindows.Make<ProfileWindow>(p, ProfileWindow.kName));
        windows.RegisterTemplate(BarrageWindow.kName, p => CodeWindows.Make<BarrageWindow>(p, BarrageWindow.kName));
        windows.RegisterTemplate(PlayerLevelAwardWindow.kName, p => CodeWindows.Make<PlayerLevelAwardWindow>(p, PlayerLevelAwardWindow.kName));
        windows.RegisterTemplate(MailWindow.kName, p => CodeWindows.Make<MailWindow>(p, MailWindow.kName));
        windows.RegisterTemplate(MsgTextBox.kName, p => CodeWindows.Make<MsgTextBox>(p, MsgTextBox.kName));
        windows.RegisterTemplate(RaVoMsgBox.kName, p => CodeWindows.Make<RaVoMsgBox>(p, RaVoMsgBox.kName));
        windows.RegisterTemplate(YesNoMsgBox.kName, p => CodeWindows.Make<YesNoMsgBox>(p, YesNoMsgBox.kName));
        // Opened in place of a master scene's own entry while master mode is closed, with the
        // scene id and then the back action.
        windows.RegisterTemplate(MasterTipWindow.kName, p => CodeWindows.Make<MasterTipWindow>(p, MasterTipWindow.kName));
        windows.RegisterTemplate(AchievementWindow.kName, p => CodeWindows.Make<AchievementWindow>(p, AchievementWindow.kName));
        // This and the next two take their keys from AuthShenHeHelper, so each constant must stay
        // paired with its own class.
        windows.RegisterTemplate(AuthShenHeHelper.kRemainTimeWindow, p => CodeWindows.Make<RemainTimeWindow>(p, AuthShenHeHelper.kRemainTimeWindow));
        windows.RegisterTemplate(AuthShenHeHelper.kAntiAddictionWindow, p => CodeWindows.Make<AntiAddictionWindow>(p, AuthShenHeHelper.kAntiAddictionWindow));
        windows.RegisterTemplate(AuthShenHeHelper.kNotInPlayTimeWindow, p => CodeWindows.Make<NotInPlayTimeWindow>(p, AuthShenHeHelper.kNotInPlayTimeWindow));
        windows.RegisterTemplate(CADPATipWindow.kName, p => CodeWindows.Make<CADPATipWindow>(p, CADPATipWindow.kName));
        windows.RegisterTemplate(UpdateWindow.kName, p => CodeWindows.Make<UpdateWindow>(p, UpdateWindow.kName));
        windows.RegisterTemplate(NewVersionTipsWindow.kName, p => CodeWindows.Make<NewVersionTipsWindow>(p, NewVersionTipsWindow.kName));
        windows.RegisterTemplate(BackendDownloadResWindow.kName, p => CodeWindows.Make<BackendDownloadResWindow>(p, BackendDownloadResWindow.kName));
        windows.RegisterTemplate(StartBackendDownloadWindow.kName, p => CodeWindows.Make<StartBackendDownloadWindow>(p, StartBackendDownloadWindow.kName));
    }
}
