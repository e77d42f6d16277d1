using Config;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Events;

/// <summary>
/// The merge event's progress on the main board: every tenth merge slides a tag with the ladder's value and its next
/// goal in over the item strip, and out again.
/// </summary>
public sealed class MergeEventTagTests : IDisposable
{
    readonly TestGame g = ShippedCalendar.OnMap();

    public void Dispose() => g.Dispose();

    MergeEvent StartMergeEvent()
    {
        // A merge event over the energy ladder's rows and times (the shipped calendar runs none).
        var rows = g.game!.configMan.GetSEBasicConfigs();
        long now = SolvaneMerge.Game.GetTimestampSeconds();
        var energyRow = rows.Values.First(r => r.ActivityType == ActivityType.EnergyEvent && r.StartTime <= now && now < r.EndTime);
        var mergeRow = energyRow.Clone();
        mergeRow.Id = 990_002;
        mergeRow.ActivityType = ActivityType.MergeEvent;
        ((IDictionary<int, SEBasicConfig>)rows)[mergeRow.Id] = mergeRow;
        SeasonOpenings.RaiseLevel(5);
        var man = ActivityManagers.Of(g.game)!;
        man.SyncCheckLocal();
        return Assert.IsType<MergeEvent>(man.Lookup(ActivityType.MergeEvent));
    }

    void OpenBoardFromMap()
    {
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BR/BtnBoard")!);
        g.StepUntil(() => g.game is { state: GameMainMergeState s, isLoading: false } && s.IsReady() && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), 1200, "the main board");
    }

    static MBBoardItemInfo Strip() =>
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;

    /// <summary>Two equal items put on free cells and the first dragged onto the second, as a player merges.</summary>
    void MergeOnce(Board board, int tid)
    {
        var free = new List<Coord>();
        for (int r = 0; r < board.rows && free.Count < 2; r++)
            for (int c = 0; c < board.cols && free.Count < 2; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) free.Add(new Coord(c, r));
        Assert.Equal(2, free.Count);
        board.SpawnItem(tid, free[0].col, free[0].row, false, false);
        board.SpawnItem(tid, free[1].col, free[1].row, false, false);
        g.host.StepSeconds(0.5f);
        var at = (Coord c) => g.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(c.col, c.row));
        g.host.Drag(at(free[0]), at(free[1]), 8);
        g.host.StepSeconds(0.5f);
        Assert.Null(board.GetItemByCoord(free[0].col, free[0].row));
    }

    [Fact]
    public void The_tenth_merge_slides_the_tag_in_with_the_value_and_next_goal_and_other_merges_leave_it_alone()
    {
        var e = StartMergeEvent();
        OpenBoardFromMap();
        var strip = Strip();
        var board = g.game!.GetManager<MainMergeMan>()!.world!.activeBoard;
        int tid = 0;
        board.WalkAllItem(i => { if (tid == 0 && i.isActive && !i.isUnderCloud && !i.world.env.IsItemMaxLevel(i.tid) && i.config?.BubblePrice >= 0 && i.GetItemComponent<ItemClickSourceComponent>() == null && i.GetItemComponent<ItemChestComponent>() == null) tid = i.tid; });
        Assert.NotEqual(0, tid);
        var track = e.MainTrack!;
        track.UpdateDirect(8 - track.value);
        g.StepUntil(() => track.Stable, what: "the ladder to settle");

        // The ninth merge: no tag.
        MergeOnce(board, tid);
        Assert.Equal(9, track.value);
        Assert.False(strip.mergeEventTagShown);

        // The tenth: the tag slides in from the left with "10/<next goal>", stays a second, then leaves.
        MergeOnce(board, tid);
        Assert.Equal(10, track.value);
        int next = track.TrackReward[track.nextReward].Value;
        Assert.True(strip.mergeEventTagShown);
        Assert.Equal($"10/{next}", strip.mergeEventTagText);
        var tag = strip.mergeEventTag!;
        g.StepUntil(() => tag.AnchoredPosition.X == 0f, 120, "the tag in view");
        Assert.Contains($"10/{next}", g.host.DrawnTexts());
        g.StepUntil(() => !strip.mergeEventTagShown, 300, "the tag to leave");
        Assert.Equal(MBBoardItemInfo.kMergeEventHidden, tag.AnchoredPosition.X, 1);
    }
}
