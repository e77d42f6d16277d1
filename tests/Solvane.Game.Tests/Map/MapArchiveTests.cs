/*
 * Checks which parts of the map survive a save and a load: areas, tasks, plots, decorations, area
 * rewards and the finished-task count. Most tests play on one MapFixture, take its Save, sometimes
 * edit that data, and Start a second fixture with it, so that only the archive links the two. One
 * test installs a new archive into a running fixture instead, where nothing of the first player
 * may remain. Others cover the repairs made at load, for the cat house decorations and for the
 * character of task 35, and how the count is held in memory.
 */
using EL;
using Merge;
using SolvaneMerge.Tests.MainBoard;
using static SolvaneMerge.Tests.Map.MapFixture;

namespace SolvaneMerge.Tests.Map;

/// <summary>The map's part of the player archive: what a save keeps, and what a second archive of the same run replaces.</summary>
public sealed class MapArchiveTests : MainBoardTest
{
    /// <summary>
    /// Builds new tables at each call, so a saving and a loading fixture share no rows. Both tasks
    /// belong to area 1 and task 2 waits for task 1; slot 7 has one decoration.
    /// </summary>
    static MapTables Tables()
    {
        var t = new MapTables().Area(1).Area(2, 0, 1).Task(1, 1, [(A, 1)]).Task(2, 1, [(B, 1)], after: [1]);
        t.decos.Add(new Config.ObjDecoRewardConfig { Id = 90001, SlotId = 7 });
        return t;
    }

    /// <summary>A player who handed in task 1 and area 2, claimed area 1's reward, played a plot and owns a decoration.</summary>
    static MapFixture Played()
    {
        // The item is put on the board and the school updated once before task 1 is handed in.
        // Area 2 is then opened by finishing its area task, whose id is the offset plus the area's
        // id.
        var f = new MapFixture(Tables()).Start();
        f.Put(A, 1);
        f.school.Update(0.016f);
        Assert.True(f.school.FinishTask(1, new List<RewardCommitData>()));
        Assert.True(f.school.FinishTask(SchoolTaskStrategyBase.kAreaTaskIdOffset + 2, new List<RewardCommitData>()));
        f.school.SetPlotProgress(4, 2);
        Assert.True(f.school.decoData.UnlockDeco(7, 90001));
        // UnlockDeco only makes the slot own the decoration; this call puts it on show. The tests
        // read the two apart, through HasDeco and GetSlotCurrentDecoId.
        f.school.decoData.ReplaceDeco(7, 90001, false, false, true, false);
        return f;
    }

    [Fact]
    public void Save_then_load_gives_back_areas_rewards_plots_counter_shown_tasks_completed_tasks_and_slots()
    {
        var f = Played();
        // The tables have no area 3, yet its id must come back from the archive with the others.
        f.school.UnlockArea(3);
        var saved = f.Save();
        // Two hand-ins were made but the count is 1: an area task does not add to it.
        Assert.Equal(1, saved.PlayerBaseData.FinishOrderCount);
        var school = saved.PlayerGameData.SchoolData;
        // Task 1 was handed in; task 2 is shown; an area task stays on the shown list once it appeared.
        Assert.Equal([SchoolTaskStrategyBase.kAreaTaskIdOffset + 2, 2], school.ShowedTask);

        // A new fixture with its own tables, so whatever it knows of the player came through the
        // archive.
        var g = new MapFixture(Tables()).Start(saved);
        Assert.Equal([1, 2, 3], Unlocked(g));
        Assert.True(g.school.IsTaskCompleted(1));
        Assert.Equal(1, g.school.completedTaskCount);
        var plots = new Dictionary<int, int>();
        g.school.FillPlotProgress(plots);
        Assert.Equal(new Dictionary<int, int> { [4] = 2 }, plots);
        Assert.Equal(90001, g.school.decoData.GetSlotCurrentDecoId(7, false));
        Assert.True(g.school.decoData.HasDeco(7, 90001));
        // Task 1 is done and so is area 2's task, which leaves task 2 as the only active one even
        // though the shown list still names the area task.
        Assert.Equal([2], g.Active().Select(t => t.id));
        // A task shown before the save is not reported as shown again.
        Assert.DoesNotContain("task_show 2", g.analytics.events);

        Assert.True(g.school.ClaimAreaCompleteRewards(2, out _));     // area 2 has no tasks
        // A second save and load, because the claim was made after the first one.
        var again = new MapFixture(Tables()).Start(g.Save());
        Assert.True(again.school.IsAreaCompleteRewardsClaimed(2));
        Assert.False(again.school.CanClaimAreaCompleteRewards(2));
        // Task 2 is still open, so area 1's reward has not been claimed, and the claim of area 2
        // must not mark it.
        Assert.False(again.school.IsAreaCompleteRewardsClaimed(1));
    }

    [Fact]
    public void A_second_archive_in_the_same_run_replaces_the_first_players_map()
    {
        var f = Played();
        // The same managers take the new archive, so state left from the first player would show
        // in the checks below.
        f.Install(MainBoardFixture.NewArchive());
        Assert.Equal([1], Unlocked(f));
        Assert.False(f.school.IsTaskCompleted(1));
        Assert.Equal(0, f.school.completedTaskCount);
        // Zero means that the slot has no decoration on show.
        Assert.Equal(0, f.school.decoData.GetSlotCurrentDecoId(7, false));
        Assert.False(f.school.decoData.HasDeco(7, 90001));
        var plots = new Dictionary<int, int>();
        f.school.FillPlotProgress(plots);
        Assert.Empty(plots);
        Assert.Equal([1], f.Active().Select(t => t.id));
        // The first player's shown list held area 2's task and task 2; had it been kept, those ids
        // would be saved into the second player's archive.
        Assert.Equal([1], f.Save().PlayerGameData.SchoolData.ShowedTask);
    }

    [Fact]
    public void Map_data_without_areas_leaves_every_area_locked_and_a_zero_counter_starts_at_the_completed_tasks()
    {
        var saved = Played().Save();
        // A new archive opens area 1, but map data that exists with an empty area list is taken as
        // it is, and no area is added.
        saved.PlayerGameData.SchoolData.UnlockedArea.Clear();
        saved.PlayerBaseData.FinishOrderCount = 0;
        var g = new MapFixture(Tables()).Start(saved);
        Assert.Empty(Unlocked(g));
        Assert.Equal(0, g.school.GetMaxUnlockedArea());
        // The saved counter was set to 0, so the 1 can only come from the completed task in the
        // map data.
        Assert.Equal(1, g.school.completedTaskCount);
    }

    [Fact]
    public void Area_rewards_are_claimed_once_when_every_task_of_the_area_is_done()
    {
        var f = new MapFixture(Tables()).Start();
        // Listens from the start, so that a message sent by any of the claims below is recorded.
        using var claimed = new MessageLog<int>(MessageCenter.Get<MSG.GAME_SCHOOL_AREA_REWARD>());
        Assert.False(f.school.CanClaimAreaCompleteRewards(1));
        // -1 means that no area is offered. Area 2 can be claimed when asked for by id, as the
        // next check shows, but it is not offered here.
        Assert.Equal(-1, f.school.GetNextAreaCompleteRewardsAreaId());
        Assert.True(f.school.CanClaimAreaCompleteRewards(2));       // no tasks, not even unlocked: claimable
        f.Put(A, 1);
        f.Put(B, 1);
        f.school.Update(0.016f);
        Assert.True(f.school.FinishTask(1, new List<RewardCommitData>()));
        // Task 2 opens only after task 1, so the school is updated again between the two hand-ins.
        f.school.Update(0.016f);
        Assert.True(f.school.FinishTask(2, new List<RewardCommitData>()));
        Assert.Equal(1, f.school.GetNextAreaCompleteRewardsAreaId());
        Assert.True(f.school.ClaimAreaCompleteRewards(1, out var reward));
        Assert.Null(reward);                                           // areaReward 0 grants nothing
        Assert.False(f.school.ClaimAreaCompleteRewards(1, out _));
        // Read after both claims: the refused second one sent no message.
        Assert.Equal([1], claimed.items);
        // With both tasks handed in, series 1 stands at 2 of 2 and counts as full, while series 2
        // does not.
        f.school.GetUnlockProgressInSeries(1, out var collected, out var total);
        Assert.Equal((2, 2), (collected, total));
        Assert.True(f.school.IsAllItemUnlockedInSeries(1));
        Assert.False(f.school.IsAllItemUnlockedInSeries(2));
    }

    /// <summary>The cat house slot with its two decorations, and the character that task 35 must have given.</summary>
    static MapFixture WithCatHouseAndTask35()
    {
        // The fixture is returned unstarted, so that a caller can start it fresh or with a saved
        // archive. The rows below are added after its construction but have to be there before
        // Start.
        var t = new MapTables().Area(1).Task(35, 1, [(A, 1)]);
        var f = new MapFixture(t);
        var economy = f.board.tables.economy;
        foreach (var deco in new[] { SchoolMan.kCatHouseOld, SchoolMan.kCatHouseNew })
        {
            var row = new Config.ObjDecoRewardConfig { Id = deco, SlotId = SchoolMan.kCatHouseSlot };
            t.decos.Add(row);
            // The same row goes into the map's tables and the economy's.
            economy.decoRewards.Add(row);
        }
        economy.roles[71003] = new Config.RoleConfig { Id = 71003 };
        return f;
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, true)]   // the old one alone gets the new one
    [InlineData(false, true, true, true)]   // the new one alone gets the old one
    public void Loading_repairs_the_cat_house_so_its_slot_owns_both_decorations_or_neither(bool hasOld, bool hasNew, bool oldAfter, bool newAfter)
    {
        // A valid archive comes from a fresh start, and only the cat house slot is then replaced,
        // so each case differs in owned decorations alone. With neither owned, the slot is present
        // but empty.
        var saved = WithCatHouseAndTask35().Start().Save();
        var slot = new GameNet.DecoSlotData();
        if (hasOld) slot.OwnedDecoIds.Add(SchoolMan.kCatHouseOld);
        if (hasNew) slot.OwnedDecoIds.Add(SchoolMan.kCatHouseNew);
        saved.PlayerGameData.SchoolData.DecoSlot[SchoolMan.kCatHouseSlot] = slot;

        var g = WithCatHouseAndTask35().Start(saved);
        var deco = g.school.decoData;
        Assert.Equal((oldAfter, newAfter), (deco.HasDeco(SchoolMan.kCatHouseSlot, SchoolMan.kCatHouseOld), deco.HasDeco(SchoolMan.kCatHouseSlot, SchoolMan.kCatHouseNew)));
        // Given silently: the slot owns it, nothing is put on show.
        Assert.Equal(0, deco.GetSlotCurrentDecoId(SchoolMan.kCatHouseSlot, false));
    }

    [Fact]
    public void A_player_who_finished_task_35_without_its_character_gets_the_character_at_the_next_load_once()
    {
        var f = WithCatHouseAndTask35().Start();
        f.Put(A, 1);
        f.school.Update(0.016f);
        Assert.True(f.school.FinishTask(35, new List<RewardCommitData>()));
        // Handing in the task does not give the character in this run; it leaves the very state
        // that the next load has to repair.
        Assert.False(f.map.studentMan.IsStudentUnlocked(71003));
        var saved = f.Save();

        var g = WithCatHouseAndTask35().Start(saved);
        Assert.True(g.map.studentMan.IsStudentUnlocked(71003));
        // A second post-set step finds the character owned and gives nothing more.
        Assert.Equal(1, g.map.studentMan.FillUnlockedStudent(new List<int>()));
        // Run by hand a second time on the same data, to show that the repair does not repeat
        // itself. The count of 1 also shows that this character is the only one unlocked.
        g.school.OnPostSetUserData();
        Assert.Equal(1, g.map.studentMan.FillUnlockedStudent(new List<int>()));

        // Without task 35 completed nothing is restored.
        Assert.False(WithCatHouseAndTask35().Start().map.studentMan.IsStudentUnlocked(71003));
    }

    [Fact]
    public void The_finished_task_count_is_kept_masked_in_memory()
    {
        var f = Played();
        // The count has to differ from zero here, or every int field still at zero would match in
        // the search below.
        Assert.Equal(1, f.school.completedTaskCount);
        // No plain number field of the map manager holds the count a player might look for and edit.
        var plain = typeof(SchoolMan).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)
            .Where(fi => fi.FieldType == typeof(int) && (int)fi.GetValue(f.school)! == f.school.completedTaskCount)
            .Select(fi => fi.Name);
        // The search covers fields of type int, whatever they mean. A new int field of SchoolMan
        // that happens to hold 1 after Played would fail this too.
        Assert.Empty(plain);
    }

    /// <summary>
    /// Returns the ids in the order the school fills them, and the tests compare that order as
    /// well.
    /// </summary>
    static List<int> Unlocked(MapFixture f)
    {
        var ids = new List<int>();
        f.school.FillUnlockedArea(ids);
        return ids;
    }
}
