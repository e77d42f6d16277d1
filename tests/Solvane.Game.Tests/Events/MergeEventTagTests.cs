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

    /// <summary>The shipped calendar's merge ladder, open to a player of level 5.</summary>
    MergeEvent StartMergeEvent()
    {
        SeasonOpenings.RaiseLevel(5);
        var man = ActivityManagers.Of(g.game!)!;
        man.SyncCheckLocal();
        return Assert.IsType<MergeEvent>(man.Lookup(ActivityType.MergeEvent));
    }

    void OpenBoardFromMap()
    {
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/BR/BtnBoard")!);
        g.StepUntil(() => g.game is { state: GameMainMergeState s } && SceneReady.settled && s.IsReady() && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), 1200, "the main board");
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

    [Fact]
    public void At_level_five_the_maps_merge_entry_shows_and_a_tap_opens_the_merge_ladder()
    {
        var e = StartMergeEvent();
        g.host.Step();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        var entry = menu.Node.Find("Content/OfferEventEntries/EntryActivityMerge")!;
        g.StepUntil(() => entry.GetComponent<UIMenuEntryActivityMerge>()!.shown, 120, "the merge entry");
        g.host.Click(entry);
        g.StepUntilOpen(EnergyEventWindows.MergeMain);
        Assert.Same(e, Assert.IsType<UIEnergyEvent>(UIManager.Instance.TryGetUI(EnergyEventWindows.MergeMain)).Activity);
        Assert.Contains(EL.I18N.Text("#MergeEvent1"), g.host.DrawnTexts());
    }

    /// <summary>
    /// From the calendar's first fortnight to its last, a merge ladder is on every day: each runs until half a day
    /// before the next starts and shows its end in that half day.
    /// </summary>
    [Fact]
    public void The_shipped_calendar_runs_a_merge_ladder_on_every_day_it_covers()
    {
        var tables = g.game!.configMan;
        var rows = tables.GetSEBasicConfigs().Values.Where(r => r.ActivityType == ActivityType.MergeEvent).OrderBy(r => r.StartTime).ToList();
        Assert.NotEmpty(rows);
        var energy = tables.GetSEBasicConfigs().Values.Where(r => r.ActivityType == ActivityType.EnergyEvent).ToList();
        // The ladder runs from the calendar's first fortnight to its last, with no hour between two rows.
        Assert.True(rows[0].StartTime <= energy.Min(r => r.StartTime));
        Assert.True(rows[^1].EndTime >= energy.Max(r => r.EndTime));
        for (int i = 1; i < rows.Count; i++) Assert.Equal(rows[i - 1].EndTime + rows[i - 1].DisappearOffset, rows[i].StartTime);
        var detail = Assert.Single(tables.GetSEDetailConfigs(), d => d.ActId == rows[0].ActId);
        Assert.True(detail.TaskBarStartID > 0);
        Assert.NotEqual("#MergeEvent1", EL.I18N.Text("#MergeEvent1"));
    }
}
