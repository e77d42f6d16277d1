namespace Solvane.FindGame;

/// <summary>The find game's screens by window name.</summary>
public static class ScreenWindows
{
    public static readonly string[] kNames =
    [
        MainWindow.kName, SceneWindow.kName, AwardManager.kCommonAwardWindow, AwardManager.kItemGetWindow, GhostManager.kUnlockWindow,
        PlayerLevelAwardWindow.kName, MailWindow.kName,
    ];

    public static void Register(WindowManager windows)
    {
        windows.RegisterTemplate(MainWindow.kName, p => StandInWindows.Make<MainWindow>(p, MainWindow.kName));
        windows.RegisterTemplate(SceneWindow.kName, p => StandInWindows.Make<SceneWindow>(p, SceneWindow.kName));
        windows.RegisterTemplate(AwardManager.kCommonAwardWindow, p => StandInWindows.Make<CommonAwardWindow>(p, AwardManager.kCommonAwardWindow));
        windows.RegisterTemplate(AwardManager.kItemGetWindow, p => StandInWindows.Make<ItemGetWindow>(p, AwardManager.kItemGetWindow));
        windows.RegisterTemplate(GhostManager.kUnlockWindow, p => StandInWindows.Make<GhostUnlockWindow>(p, GhostManager.kUnlockWindow));
        windows.RegisterTemplate(PlayerLevelAwardWindow.kName, p => StandInWindows.Make<PlayerLevelAwardWindow>(p, PlayerLevelAwardWindow.kName));
        windows.RegisterTemplate(MailWindow.kName, p => StandInWindows.Make<MailWindow>(p, MailWindow.kName));
    }
}
