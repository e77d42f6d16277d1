/*
 * Asks the map's school manager the questions the handbook puts to a tab: which categories and
 * series exist, in what order, which items they hold and how far the player is. Started builds
 * three areas that differ in lock state, rank and visibility, and the tests read their answers
 * from that one setup. Completing a task needs its item on the board and an update before the
 * hand-in. The fill methods also take null in place of a list and then just return the count.
 */
using SolvaneMerge.Tests.MainBoard;
using static SolvaneMerge.Tests.Map.MapFixture;

namespace SolvaneMerge.Tests.Map;

/// <summary>The handbook's Area tab as the map serves it: one category and one series per area, its tasks as items.</summary>
public sealed class AreaHandbookTabTests : MainBoardTest
{
    // Area 1 is open (rank 5), area 2 waits for task 1 (rank 1), area 3 is open but hidden (rank 2) and has no tasks.
    static MapFixture Started()
    {
        // Tasks 1 and 2 belong to area 1, the second following the first, and task 3 belongs to
        // area 2; each wants one item.
        var t = new MapTables().Area(1).Area(2, 0, 1).Area(3)
            .Task(1, 1, [(A, 1)]).Task(2, 1, [(B, 1)], after: [1]).Task(3, 2, [(C, 1)]);
        (t.areas[1].GalleryRank, t.areas[2].GalleryRank, t.areas[3].GalleryRank) = (5, 1, 2);
        t.areas[3].Hidden = true;
        t.areas[1].GalleryReward = "5:20";
        var f = new MapFixture(t).Start();
        f.school.UnlockArea(1);
        f.school.UnlockArea(3);
        return f;
    }

    [Fact]
    public void Open_areas_come_first_each_group_by_its_gallery_rank_and_each_area_is_its_own_single_series()
    {
        var school = Started().school;
        Assert.False(school.IsCategoryUnlocked(2));
        var categories = new List<int>();
        Assert.Equal(3, school.FillCollectionCategoryOrdered(categories));
        // Areas 3 and 1 are open with ranks 2 and 5. Area 2 has the lowest rank, 1, but is locked
        // and so comes last; the hidden area 3 is still a category.
        Assert.Equal([3, 1, 2], categories);
        Assert.Equal(3, school.FillCollectionCategoryOrdered(null));

        var series = new List<int>();
        Assert.Equal(1, school.FillSeriesInCategoryOrdered(2, series, includeHidden: false));
        Assert.Equal([2], series);
        Assert.Equal(1, school.FillSeriesInCategoryOrdered(2, null, includeHidden: true));
        Assert.Equal(0, school.GetHandbookIdBase());
    }

    [Theory]
    [InlineData(false, new[] { 1, 2 })]
    [InlineData(true, new[] { 1, 2, 3 })]
    public void A_hidden_area_is_a_series_only_when_hidden_ones_are_asked_for(bool includeHidden, int[] areas)
    {
        var school = Started().school;
        var series = new List<IHandbookSeriesConfig>();
        Assert.Equal(areas.Length, school.FillAllSeriesOrdered(series, includeHidden));
        // Series come in the order of the area ids, not by gallery rank, which would give 2, 3, 1.
        // The locked area 2 is listed in both cases.
        Assert.Equal(areas, series.Select(s => s.id));
        Assert.Equal(areas.Select(a => $"#Area{a}"), series.Select(s => s.name));
        Assert.Equal(areas.Length, school.FillAllSeriesOrdered(null, includeHidden));
    }

    [Fact]
    public void An_area_s_items_are_its_tasks_collected_when_completed_and_its_reward_is_its_gallery_reward()
    {
        var f = Started();
        var school = f.school;
        var items = new List<int>();
        // The area-unlock task of area 2 is no item of area 1.
        Assert.Equal(2, school.FillItemForSeriesOrdered(1, items));
        Assert.Equal([1, 2], items);
        Assert.Null(school.GetItemUnlockReward(1));
        Assert.Equal(0, school.FillItemForSeriesOrdered(3, null));

        f.Put(A, 1);
        // An update runs between placing the item and handing it in, so the task can be seen as
        // ready.
        school.Update(0.016f);
        Assert.True(school.FinishTask(1, new List<RewardCommitData>()));
        Assert.True(school.IsItemUnlocked(1));
        Assert.False(school.IsItemUnlocked(2));
        school.GetUnlockProgressInSeries(1, out int collected, out int total);
        // Task 1 is handed in and task 2 is still open, hence 1 of 2.
        Assert.Equal((1, 2), (collected, total));
        Assert.False(school.IsAllItemUnlockedInSeries(1));
        // An area without tasks is never complete and counts nothing.
        school.GetUnlockProgressInSeries(3, out collected, out total);
        Assert.Equal((0, 0), (collected, total));
        Assert.False(school.IsAllItemUnlockedInSeries(3));

        // The setup's reward text "5:20" is read as id 5 and count 20, and an unknown area gives
        // null.
        Assert.Equal((5, 20), (school.GetSeriesCompleteReward(1)!.Id, school.GetSeriesCompleteReward(1)!.Count));
        Assert.Null(school.GetSeriesCompleteReward(99));
    }
}
