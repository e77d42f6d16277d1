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

    [Fact]
    public void Waiting_offer_pop_ups_open_one_at_a_time_highest_priority_first_each_after_the_last_was_closed()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(3f);
        var order = new List<string>();
        bool Pop(string name, UIResource res)
        {
            // As the offers do: a pop-up that cannot open now stays in the queue.
            if (!UIManager.Instance.IsAllowPopUpShow()) return false;
            order.Add(name);
            UIManager.Instance.OpenWindow(res);
            return true;
        }
        UIManager.Instance.RegisterIdleAction("low", 1, () => Pop("low", UIMarliskVip.Res));
        UIManager.Instance.RegisterIdleAction("high", 5, () => Pop("high", UIConfig.UIEnergyShop));
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIEnergyShop), what: "the first pop-up");
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 3);
        Assert.Equal(["high"], order);
        Assert.False(UIManager.Instance.IsOpen(UIMarliskVip.Res), "a second pop-up opened over the first");

        // The player closes it; once idle again, the next one opens.
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIEnergyShop), what: "the first pop-up closed by the back key");
        g.StepUntil(() => UIManager.Instance.IsOpen(UIMarliskVip.Res), what: "the second pop-up");
        Assert.Equal(["high", "low"], order);
        Assert.Equal(0, UIManager.Instance.idleActionCount);
    }

    [Fact]
    public void After_a_loading_screen_the_map_gets_a_quiet_moment_before_a_pop_up_so_a_first_tap_reaches_its_entry()
    {
        using var g = TestGame.OnMap();
        g.host.StepSeconds(3f);
        int shown = 0;
        UIManager.Instance.OpenWindow(UIConfig.UILoading);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UILoading), what: "the loading screen");
        UIManager.Instance.RegisterIdleAction("test-notice", 0, () => { shown++; return true; });
        g.host.StepSeconds(2f);
        Assert.Equal(0, shown); // nothing over a loading screen
        UIManager.Instance.CloseWindow(UIConfig.UILoading);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UILoading), what: "the loading screen gone");
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 0.6f);
        Assert.Equal(0, shown);
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds * 0.6f);
        Assert.Equal(1, shown);
    }
}
