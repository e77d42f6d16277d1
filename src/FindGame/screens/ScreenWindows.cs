namespace Solvane.FindGame;

/// <summary>The find game's screens by window name.</summary>
public static class ScreenWindows
{
    public static readonly string[] kNames =
    [
        MainWindow.kName, SceneWindow.kName, AwardManager.kCommonAwardWindow, AwardManager.kItemGetWindow, GhostManager.kUnlockWindow,
        PlayerLevelAwardWindow.kName, MailWindow.kName, MsgTextBox.kName, RaVoMsgBox.kName, YesNoMsgBox.kName,
        MasterTipWindow.kName,
        AchievementWindow.kName,
    ];

    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(MainWindow.kName, p => StandInWindows.Make<MainWindow>(p, MainWindow.kName));
        windows.RegisterTemplate(SceneWindow.kName, p => StandInWindows.Make<SceneWindow>(p, SceneWindow.kName));
        windows.RegisterTemplate(SceneSelectorWindow.kName, p => StandInWindows.Make<SceneSelectorWindow>(p, SceneSelectorWindow.kName));
        windows.RegisterTemplate(AwardManager.kCommonAwardWindow, p => StandInWindows.Make<CommonAwardWindow>(p, AwardManager.kCommonAwardWindow));
        windows.RegisterTemplate(AwardManager.kItemGetWindow, p => StandInWindows.Make<ItemGetWindow>(p, AwardManager.kItemGetWindow));
        windows.RegisterTemplate(GhostManager.kUnlockWindow, p => StandInWindows.Make<GhostUnlockWindow>(p, GhostManager.kUnlockWindow));
        windows.RegisterTemplate(GhostGallery.kName, p => StandInWindows.Make<GhostGallery>(p, GhostGallery.kName));
        windows.RegisterTemplate(GhostPopupWindow.kName, p => StandInWindows.Make<GhostPopupWindow>(p, GhostPopupWindow.kName));
        windows.RegisterTemplate(GameSetupWindow.kName, p => StandInWindows.Make<GameSetupWindow>(p, GameSetupWindow.kName));
        windows.RegisterTemplate(DebugExpWindow.kName, p => StandInWindows.Make<DebugExpWindow>(p, DebugExpWindow.kName));
        windows.RegisterTemplate(LanguageSelectWindow.kName, p => StandInWindows.Make<LanguageSelectWindow>(p, LanguageSelectWindow.kName));
        windows.RegisterTemplate(ProfileWindow.kName, p => StandInWindows.Make<ProfileWindow>(p, ProfileWindow.kName));
        windows.RegisterTemplate(BarrageWindow.kName, p => StandInWindows.Make<BarrageWindow>(p, BarrageWindow.kName));
        windows.RegisterTemplate(PlayerLevelAwardWindow.kName, p => StandInWindows.Make<PlayerLevelAwardWindow>(p, PlayerLevelAwardWindow.kName));
        windows.RegisterTemplate(MailWindow.kName, p => StandInWindows.Make<MailWindow>(p, MailWindow.kName));
        windows.RegisterTemplate(MsgTextBox.kName, p => StandInWindows.Make<MsgTextBox>(p, MsgTextBox.kName));
        windows.RegisterTemplate(RaVoMsgBox.kName, p => StandInWindows.Make<RaVoMsgBox>(p, RaVoMsgBox.kName));
        windows.RegisterTemplate(YesNoMsgBox.kName, p => StandInWindows.Make<YesNoMsgBox>(p, YesNoMsgBox.kName));
        windows.RegisterTemplate(MasterTipWindow.kName, p => StandInWindows.Make<MasterTipWindow>(p, MasterTipWindow.kName));
        windows.RegisterTemplate(AchievementWindow.kName, p => StandInWindows.Make<AchievementWindow>(p, AchievementWindow.kName));
        windows.RegisterTemplate(AuthShenHeHelper.kRemainTimeWindow, p => StandInWindows.Make<RemainTimeWindow>(p, AuthShenHeHelper.kRemainTimeWindow));
        windows.RegisterTemplate(AuthShenHeHelper.kAntiAddictionWindow, p => StandInWindows.Make<AntiAddictionWindow>(p, AuthShenHeHelper.kAntiAddictionWindow));
        windows.RegisterTemplate(AuthShenHeHelper.kNotInPlayTimeWindow, p => StandInWindows.Make<NotInPlayTimeWindow>(p, AuthShenHeHelper.kNotInPlayTimeWindow));
        windows.RegisterTemplate(CADPATipWindow.kName, p => StandInWindows.Make<CADPATipWindow>(p, CADPATipWindow.kName));
        windows.RegisterTemplate(UpdateWindow.kName, p => StandInWindows.Make<UpdateWindow>(p, UpdateWindow.kName));
        windows.RegisterTemplate(NewVersionTipsWindow.kName, p => StandInWindows.Make<NewVersionTipsWindow>(p, NewVersionTipsWindow.kName));
        windows.RegisterTemplate(BackendDownloadResWindow.kName, p => StandInWindows.Make<BackendDownloadResWindow>(p, BackendDownloadResWindow.kName));
        windows.RegisterTemplate(StartBackendDownloadWindow.kName, p => StandInWindows.Make<StartBackendDownloadWindow>(p, StartBackendDownloadWindow.kName));
    }
}
