/*
 * Drives the developer panels as bare components on a running game and compares what they publish,
 * as labelled actions and an info table, with the state of the managers behind them. Each test
 * starts a game on the map, sets the devTools switch, attaches one panel and calls its refresh or
 * its operations directly. With the switch off the published lists come out empty, while an
 * operation such as adding experience still works. The invitees test needs server replies, so it
 * runs on a session harness with a seeded server instead.
 */
using Solvane.Engine.Scene;
using Solvane.Server;
using SolvaneMerge.Test;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using static SolvaneMerge.Tests.Social.SocialFixture;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The developer's test panels: their published actions with the development tools on, none without; their operations called directly act either way.</summary>
public sealed class TestPanelTests
{
    /// <summary>
    /// The switch is set after the map is reached and before a panel exists, so a panel's first
    /// refresh already sees it.
    /// </summary>
    static TestGame OnMap(bool dev = true)
    {
        var g = TestGame.OnMap();
        Game.appSettings.devTools = dev;
        return g;
    }

    /// <summary>
    /// Attaches the panel under the scene root without stepping the engine; tests call the panel's
    /// refresh themselves and read the result at once.
    /// </summary>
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
        // One action per task plus one for the final chest while it is unclaimed: 5 tasks would
        // give 6 actions, or 5 once the chest is claimed.
        Assert.Equal(tasks.Count + (daily.isFinalClaimed ? 0 : 1), panel.actions.Count);
        if (!daily.isFinalClaimed)
            Assert.Equal($"claim final {daily.finishedTaskCount}/{daily.totalTaskCount}", panel.actions[^1].label);
        // Running the chest's action before the tasks are done pays nothing.
        double gems = g.game.coinMan!.GetCoin(Config.CoinType.Gem).value;
        // The chest's action is published after the tasks, hence the last index.
        panel.actions[^1].act();
        Assert.Equal(gems, g.game.coinMan.GetCoin(Config.CoinType.Gem).value);
        // The update makes the panel rebuild its list. An equal count afterwards shows that old
        // actions are replaced, not added to.
        EL.MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Dispatch([]);
        Assert.Equal(tasks.Count + (daily.isFinalClaimed ? 0 : 1), panel.actions.Count);
    }

    [Fact]
    public void The_board_panel_flips_an_item_component_of_the_active_world()
    {
        using var g = OnMap();
        UIUtility.TryEntreMainMerge();
        // Entering the board takes a number of steps, and the active world is read only once the
        // board state is reached and the scene has settled.
        g.StepUntil(() => g.game is { state: GameMainMergeState } && SceneReady.settled, 600);
        var world = g.game!.GetManager<MergeBoardMan>()!.activeWorld!;
        var panel = Panel<MergeWorldTest>(g);
        var type = Merge.ItemComponentType.ClickSouce;
        // The starting state is read rather than assumed, so the test holds whether or not the
        // component begins disabled; two toggles must bring it back.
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
        // The panel is refreshed explicitly, so the empty lists are the result of a refresh with
        // the tools off and not just of a panel that never ran.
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

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_timed_panel_lands_a_hundred_experience_at_once_when_called_with_the_tools_on_or_off(bool dev)
    {
        using var g = OnMap(dev);
        var man = g.game!.GetManager<TimedEventsMan>()!;
        // Compared with the amount at the start, and read straight after the call without a step,
        // so the experience has to land within AddExp itself.
        long exp = man.exp;
        Panel<TimedEventsManTest>(g).AddExp();
        Assert.Equal(exp + TimedEventsManTest.kAddExp, man.exp);
    }


    [Fact]
    public void The_invitation_panel_shows_the_invitation_managers_state()
    {
        using var g = OnMap();
        var invite = g.game!.GetManager<InviteMan>()!;
        var panel = Panel<InviteManTest>(g);
        panel.Refresh();
        invite.GetInvitorGrandRewardProgress(out int current, out int target);
        Assert.Equal(invite.hasInvitorNotice, panel.info["hasInvitorNotice"]);
        Assert.Equal(invite.hasInvitorReward, panel.info["hasInviteeReward"]);
        Assert.Equal(invite.targetRewardLevel, panel.info["targetRewardLevel"]);
        Assert.Equal($"{current}/{target}", panel.info["invitorGrandRewardProgress"]);
        // Switching the tools off does not clear the table by itself; the next refresh does.
        Game.appSettings.devTools = false;
        panel.Refresh();
        Assert.Empty(panel.info);
    }

    [Fact]
    public void The_invitation_panel_fetches_the_invitees_lists_one_action_each_and_an_action_claims_and_pays_that_invitees_reward()
    {
        using var h = new SessionHarness();
        var g = h.StartInSync();
        Game.appSettings.devTools = true;
        // The invitees are seeded before the panel asks for them, since the fetch returns what the
        // server holds at that moment.
        h.server.social.Seed(Me(g), SocialService.kDemoCast);
        var invite = g.game!.GetManager<InviteMan>()!;
        var panel = Panel<InviteManTest>(g);
        panel.TryRefreshInvitees();
        // Passing null only asks for the count. The reply arrives during later steps, so the test
        // waits until both seeded invitees are there.
        SessionHarness.StepUntil(g, () => invite.FillInviteesOrdered(null) == 2);
        panel.Refresh();
        var invitees = new List<IInviteeInfo>();
        invite.FillInviteesOrdered(invitees);
        // The sequences are compared in order, so the panel must list the invitees just as the
        // manager sorts them; the first action then belongs to the first invitee.
        Assert.Equal(invitees.Select(i => $"Invitee:{i.displayId},{i.isRewarded},{i.level}"), panel.actions.Select(a => a.label));

        // The first invitee is at the reward level: its action claims on the server and the reward reaches the counter.
        var perInvitee = new List<RewardValue>();
        invite.FillInvitorRewards(perInvitee);
        // The balance check below counts gems, so the first reward per invitee has to be gems for
        // it to mean anything.
        Assert.Equal(GemId(g), perInvitee[0].id);
        var coins = g.game.coinMan!;
        long gems = Gems(g);
        panel.actions[0].act();
        // The claim is answered by the server some steps later; the same invitee object then turns
        // to rewarded.
        SessionHarness.StepUntil(g, () => invitees[0].isRewarded);
        // Waits for the real balance and the shown one, because the shown gems can trail behind
        // the real ones.
        SessionHarness.StepUntil(g, () => Gems(g) == gems + perInvitee[0].count
            && (long)coins.GetDisplayCoin(Config.CoinType.Gem).value == Gems(g));
        panel.Refresh();
        // A claimed invitee now reads as rewarded (and sorts after the open ones).
        Assert.Equal($"Invitee:{invitees[0].displayId},True,{invitees[0].level}", panel.actions[^1].label);
    }
}
