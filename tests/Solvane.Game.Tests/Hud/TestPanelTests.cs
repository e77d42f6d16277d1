using Solvane.Engine.Scene;
using SolvaneMerge.Test;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The developer's test panels: their actions with the development tools on, nothing without them.</summary>
public sealed class TestPanelTests
{
    static TestGame OnMap(bool dev = true)
    {
        var g = TestGame.OnMap();
        Game.appSettings.devTools = dev;
        return g;
    }

    static T Panel<T>(TestGame g) where T : MBTestPanel, new()
    {
        var node = new Node("Panel", g.host.Engine.SceneRoot);
        return node.AddComponent<T>();
    }

    [Fact]
    public void The_daily_panel_lists_each_task_and_the_final_chest_and_refreshes_on_task_updates()
    {
        using var g = OnMap();
        var daily = g.game!.GetManager<DailyTaskMan>()!;
        var panel = Panel<DailyTaskManTest>(g);
        panel.Invalidate();
        var tasks = new List<Merge.MergeOrder>();
        daily.FillDailyTaskOrdered(tasks);
        Assert.Equal(tasks.Count + (daily.isFinalClaimed ? 0 : 1), panel.actions.Count);
        if (!daily.isFinalClaimed)
            Assert.Equal($"claim final {daily.finishedTaskCount}/{daily.totalTaskCount}", panel.actions[^1].label);
        // Running the chest's action before the tasks are done pays nothing.
        double gems = g.game.coinMan!.GetCoin(Config.CoinType.Gem).value;
        panel.actions[^1].act();
        Assert.Equal(gems, g.game.coinMan.GetCoin(Config.CoinType.Gem).value);
        EL.MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Dispatch([]);
        Assert.Equal(tasks.Count + (daily.isFinalClaimed ? 0 : 1), panel.actions.Count);
    }

    [Fact]
    public void The_board_panel_flips_an_item_component_of_the_active_world()
    {
        using var g = OnMap();
        UIUtility.TryEntreMainMerge();
        g.StepUntil(() => g.game is { state: GameMainMergeState, isLoading: false }, 600);
        var world = g.game!.GetManager<MergeBoardMan>()!.activeWorld!;
        var panel = Panel<MergeWorldTest>(g);
        var type = Merge.ItemComponentType.ClickSouce;
        bool before = world.IsComponentDisable(type);
        panel.ToggleComponent(type);
        Assert.NotEqual(before, world.IsComponentDisable(type));
        panel.ToggleComponent(type);
        Assert.Equal(before, world.IsComponentDisable(type));
    }

    [Fact]
    public void Without_debug_mode_the_panels_publish_and_do_nothing()
    {
        using var g = OnMap(dev: false);
        Assert.False(UIDebugPanelPro.IsAllowed());
        var daily = Panel<DailyTaskManTest>(g);
        daily.Invalidate();
        Assert.Empty(daily.actions);
        var timed = Panel<TimedEventsManTest>(g);
        timed.Refresh();
        Assert.Empty(timed.actions);
        Assert.Empty(timed.info);
    }

    [Fact]
    public void With_no_timed_event_running_the_timed_panel_offers_none_and_ending_fails()
    {
        using var g = OnMap();
        var timed = Panel<TimedEventsManTest>(g);
        timed.Refresh();
        Assert.Empty(timed.actions);                 // nothing on offer in this build
        timed.End();                                  // logs the failure, changes nothing
        Assert.Null(TimedEventWindows.events.activeConfig);
    }
}
