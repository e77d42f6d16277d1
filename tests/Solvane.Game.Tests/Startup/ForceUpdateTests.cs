/*
 * Starts a game past its tutorial, demands the forced update twice, and checks the one window in
 * three steps: its state and layer, its answer to the back key, and its button. The steps share
 * one running game and their order matters, because the button ends the sequence with a request to
 * quit.
 */
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Startup;

/// <summary>The forced-update window: over everything, no way to close it but quitting, and the game stops.</summary>
public class ForceUpdateTests
{
    [Fact]
    public void A_forced_update_opens_the_new_version_window_over_everything_and_its_button_quits()
    {
        // The error is declared before the game is created, so it is already expected whenever the
        // run logs it.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("GetAndroidDownloadInfo fail");
        using var h = TestGame.Create().RunUntilStarted().WithTutorialDone();
        var game = h.game!;
        game.ShowAppForceUpdate();
        game.ShowAppForceUpdate(); // a second demand changes nothing
        h.host.StepSeconds(1f);
        var window = Assert.IsType<UINewVersion>(UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UINewVersion))));
        Assert.True(window.isActive);
        Assert.True(window.forced);
        Assert.False(window.canClose);
        Assert.Equal(EL.I18N.Text(UINewVersion.kForcedKey), window.detail);
        Assert.Same(UIManager.Instance.LayerRoot(UILayer.Loading), window.Node.Parent);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));

        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.host.StepSeconds(1f);
        Assert.True(window.isActive, "the back key leaves the forced window open");

        h.host.Click(window.Node.Find("Content/Panel/BtnOk")!);
        // The quit shows up as a flag on the engine's App, so the test can wait for it and go on.
        h.StepUntil(() => h.host.Engine.App.QuitRequested, what: "the quit asked for");
        Assert.True(h.host.Engine.App.QuitRequested);
    }
}
