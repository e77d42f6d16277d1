/*
 * Starts the game with the login screen switched on and checks that the tracker receives LoginSDK
 * alone while the screen waits, and LoginClickEnter only after the player's click on the
 * background.
 */
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The login screen's launch steps, as the platform's tracker receives them.</summary>
public sealed class LoginAnalyticsTests
{
    [Fact]
    public void The_login_screen_reports_the_sign_in_then_the_players_tap_that_enters_the_game()
    {
        using var rec = new AnalyticsRecorder();
        // The harness's store and clock are kept and the settings replaced, because loginWindows
        // is what puts the login screen in the launch's way.
        using var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, time = s.time,
            settings = new AppSettings { archiveKey = "harness", loginWindows = true, sdkEnv = AppSettings.SDKEnvironment.Prod },
        });
        var launch = (GameEntryLaunch)g.hall.GetEntry(GameEntryType.Launch);
        g.StepUntil(() => launch.loginWindow is { canEnter: true }, what: "the login screen ready to enter");
        var login = launch.loginWindow!;
        Assert.Equal(["LoginSDK"], rec.All("open_step").Select(e => e.Str("step")));

        g.host.Click(login.btnBg.Node);
        g.RunUntilStarted();
        Assert.Equal(["LoginSDK", "LoginClickEnter"], rec.All("open_step").Select(e => e.Str("step")));
    }
}
