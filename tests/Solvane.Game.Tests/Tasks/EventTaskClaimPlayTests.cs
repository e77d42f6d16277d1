using Config;
using Merge;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Tasks;

/// <summary>
/// A task of an event that plays on the main board (the generic tea event), claimed from the task list as the player
/// claims it: the claim pays into that event, and a claim the board can no longer serve says why.
/// </summary>
public sealed class EventTaskClaimPlayTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static bool ListOpen() => UIManager.Instance.IsOpen(UIConfig.Get(nameof(UITaskList)));

    static MBEventWithTask? PanelOf(ActivityEvent e)
    {
        var found = new List<MBEventWithTask>();
        UIManager.Instance.TryGetUI(UIConfig.Get(nameof(UITaskList)))!.Node.GetComponentsInChildren(found);
        return found.SingleOrDefault(p => p.Node.ActiveInHierarchy && p.shownEvent is EventTaskListView v && ReferenceEquals(v.activity, e));
    }

    static (TestGame g, GenericEvent e, MergeOrder order, MergeWorld main) Setup()
    {
        LoggedErrors.OfCurrent.Expect("_CoMakeNoticeRequest ----> failed: no game server");
        var g = Solvane.Game.Tests.Events.SeasonPlayTests.OnMap(kInSeason);
        var game = g.game!;
        SeasonOpenings.RaiseLevel(5);
        var man = ActivityManagers.Of(game)!;
        man.SyncCheckLocal();
        var e = Assert.IsType<GenericEvent>(man.Lookup(ActivityType.GenericEvent));
        Assert.True(e.Unlocked);
        var order = e.Task!.ActiveTask.OrderBy(o => o.configId).First();
        var main = game.GetManager<MainMergeMan>().world!;
        PutOnBoard(main, order);
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.GetComponentInChildren<UIMenuEntryTask>()!.Node);
        Solvane.Game.Tests.Events.SeasonPlayTests.StepUntil(g, ListOpen);
        Solvane.Game.Tests.Events.SeasonPlayTests.StepUntil(g, () => CellOf(e, order) is { } cell && cell.Task?.state == MergeOrder.State.Finished);
        return (g, e, order, main);
    }

    /// <summary>What <paramref name="order"/> asks for, put on free cells of the world's board.</summary>
    internal static void PutOnBoard(MergeWorld main, MergeOrder order)
    {
        var board = main.activeBoard;
        for (int i = 0; i < order.itemIds.Length; i++)
        {
            int want = order.itemTargetCounts[i];
            for (int r = 0; r < board.rows && want > 0; r++)
                for (int c = 0; c < board.cols && want > 0; c++)
                    if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r) && board.SpawnItem(order.itemIds[i], c, r, false, false) != null)
                        want--;
        }
    }

    static MBTaskCellNormal? CellOf(ActivityEvent e, MergeOrder order) =>
        PanelOf(e)?.cells.FirstOrDefault(c => c.Node.ActiveInHierarchy && ReferenceEquals(c.Task, order));

    [Fact]
    public void A_ready_task_of_an_event_on_the_main_board_is_handed_in_from_the_list_and_pays_into_that_event()
    {
        var (g, e, order, main) = Setup();
        using var _ = g;
        int id = order.configId;
        int held = Count(main, order.itemIds[0]);

        g.Tap(CellOf(e, order)!.btnConfirm!.Node);
        Assert.True(e.Task!.IsTaskDone(id), "the claim handed nothing in");
        Assert.Equal(held - order.itemTargetCounts[0], Count(main, order.itemIds[0]));
        Assert.DoesNotContain(order, e.Task.ActiveTask);
        Solvane.Game.Tests.Events.SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0);
        Assert.True(ListOpen());
        Assert.Null(SolvaneMerge.Tests.Settings.SettingWindowTests.Toast());
    }

    internal static int Count(MergeWorld world, int tid)
    {
        int n = 0;
        world.activeBoard.WalkAllItem(i => { if (i.tid == tid && !i.isDead) n++; });
        return n;
    }

    /// <summary>
    /// The tea festival's orders add no points to its track of their own: they pay its lanterns. Each row in the list
    /// shows the lantern once, in the token's place and with the lanterns the order pays, not a second bare lantern.
    /// </summary>
    [Fact]
    public void A_festival_order_paying_lanterns_shows_one_lantern_with_its_count()
    {
        var (g, e, _, _) = Setup();
        using var _g = g;
        int token = e.MainTrack!.conf.TokenId;
        Assert.True(token > 0, "the festival's track has no token item");
        var paying = e.Task!.ActiveTask.Where(o => o.rewards.Any(r => r.Id == token)).ToList();
        Assert.NotEmpty(paying);
        foreach (var order in paying)
        {
            var cell = Assert.IsType<MBTaskCellEvent>(CellOf(e, order));
            var lanterns = order.rewards.Single(r => r.Id == token);
            Assert.Equal(token, cell.shownRewardIds.Single(id => id == token));
            Assert.Equal(UIItemUtility.CountText(cell, token, lanterns.Count), cell.RewardCountShown(0));
            // The order's other rewards follow it.
            Assert.Equal(order.rewards.Where(r => r.Id != token).Select(r => r.Id).Prepend(token).Take(cell.rewardItem.Length), cell.shownRewardIds);
        }
    }

    [Fact]
    public void A_claim_whose_items_left_the_board_pays_nothing_and_shows_the_order_ongoing_again()
    {
        var (g, e, order, main) = Setup();
        using var _ = g;
        // Another order took the item the moment before the tap, and the cell still shows it ready.
        var claim = CellOf(e, order)!.btnConfirm!.Node;
        g.StepUntil(() => g.host.HitAt(g.host.WindowCenterOf(claim)) is { } hit && (hit == claim || hit.IsChildOf(claim)), what: "the claim in reach");
        main.RemoveItem(order.itemIds[0]);
        order.SetState(MergeOrder.State.Finished, 0);
        g.host.Click(claim);
        g.host.Step();
        Assert.False(e.Task!.IsTaskDone(order.configId));
        Assert.Equal(MergeOrder.State.OnGoing, order.state);
        Assert.True(ListOpen());
        // The refusal is only logged: no toast.
        Assert.Null(SolvaneMerge.Tests.Settings.SettingWindowTests.Toast());
    }
}
