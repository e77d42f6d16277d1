/*
 * Opens the opening screen over the map twice, because each way of closing it needs an open
 * screen: first the continue button, then Escape. Half a second is stepped after every action so
 * the window can finish opening or closing before its state is read.
 */
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>The opening screen: its continue button and the back key close it; its sign-in buttons stay hidden.</summary>
public sealed class OpeningWindowTests
{
    [Fact]
    public void Continue_and_the_back_key_close_the_opening_screen_which_shows_no_sign_in_and_no_raw_text()
    {
        using var g = TestGame.OnMap();
        var res = UIConfig.Get(nameof(UIOpening));
        res.Open();
        g.host.StepSeconds(0.5f);
        var w = (UIOpening)UIManager.Instance.TryGetUI(res)!;
        Assert.True(w.isOpen);
        Assert.True(w.continueButton.Node.ActiveInHierarchy);
        // The three flags are joined with "or", so one active button is enough to fail.
        Assert.False(w.quickLoginButton.Node.ActiveSelf || w.wechatLoginButton.Node.ActiveSelf || w.ageRatingButton.Node.ActiveSelf);
        // Text keys start with '#', so a drawn text that still does was never translated.
        foreach (var t in g.host.DrawnTexts()) Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
        g.host.Click(w.continueButton.Node);
        g.host.StepSeconds(0.5f);
        Assert.False(UIManager.Instance.IsOpen(res));

        res.Open();
        g.host.StepSeconds(0.5f);
        Assert.True(UIManager.Instance.IsOpen(res));
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.host.StepSeconds(0.5f);
        Assert.False(UIManager.Instance.IsOpen(res));
        // The map is as it was under it.
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
    }
}
