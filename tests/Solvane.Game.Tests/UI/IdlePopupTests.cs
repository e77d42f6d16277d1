using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.UI;

/// <summary>An idle pop-up (an offer, a lucky box) opens when the player is idle, never in answer to a tap.</summary>
public sealed class IdlePopupTests
{
    [Fact]
    public void An_idle_pop_up_waits_for_a_moment_without_taps_and_never_opens_while_decorating()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(3f);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        int shown = 0;
        UIManager.Instance.RegisterIdleAction("test-offer", 0, () => { shown++; return true; });
        // A tap on the map (a menu entry's spot, say): the pop-up does not answer it.
        g.host.Click(menu.Node.Find("Content")!);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 0.5f);
        Assert.Equal(0, shown);
        // Decorating (the theater mode): still nothing.
        UIManager.Instance.SetTheaterMode(true);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 2);
        Assert.Equal(0, shown);
        UIManager.Instance.SetTheaterMode(false);
        g.host.StepSeconds(0.5f);
        Assert.Equal(1, shown);
    }
}
