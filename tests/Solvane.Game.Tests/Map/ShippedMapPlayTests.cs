using EL;
using Merge;
using Solvane.Game.Tests.Tables;

namespace SolvaneMerge.Tests.Map;

/// <summary>
/// The shipped map played by a new player from the first area to the last, headless, through the game
/// object's own managers: items made by merging on the real main board, tasks handed in, rewards
/// committed, levels taken, areas unlocked by their unlock tasks.
/// </summary>
[Collection(TableStoreCollection.Name)]
public sealed class ShippedMapPlayTests : TableStoreTest
{
    [Fact]
    public void A_new_player_plays_the_shipped_map_to_its_last_area()
    {
        // The game's services live in this test's own engine's scope and go with it.
        using var scope = new Solvane.Engine.Hosting.HeadlessHost().Engine.Services;
        scope.Add<TimeProvider>(new Microsoft.Extensions.Time.Testing.FakeTimeProvider(SolvaneMerge.Tests.Shell.TestGame.kStart));
        using var entered = scope.Enter();
        var game = scope.Add(new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, contentDir = AppContext.BaseDirectory, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null)), owned: false);
        // The hall's platform facade, which the player's groups and level changes are reported to, and its other objects.
        scope.Add(SolvaneMerge.Platform.PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("platform"), new SolvaneMerge.Platform.DesktopPlatformAdapter()));
        SolvaneMerge.Tests.Shell.HallObjects.AddTo(scope, game);
        GameHallManager.RegisterManagers(game);
        var areaUnlocks = new List<int>();
        var finished = new List<int>();
        void OnArea(int id) => areaUnlocks.Add(id);
        void OnTask(int id) => finished.Add(id);
        MessageCenter.Get<MSG.GAME_SCHOOL_AREA_UNLOCK>().AddListener(OnArea);
        MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().AddListener(OnTask);
        try
        {
            game.PrepareManagers();
            game.configMan.Reset();
            ConfigMan.RunToEnd(game.configMan.CoLoadAll());
            Assert.Equal("", game.configMan.loadErrors.ToString());
            game.archiveMan.localStore = null;
            Assert.True(game.archiveMan.StartNewPlayer());

            var school = game.GetManager<SchoolMan>()!;
            var level = game.GetManager<MergeLevelMan>()!;
            var items = game.GetManager<MergeItemMan>()!;
            var board = game.GetManager<MainMergeMan>()!.world.activeBoard;
            var rewards = game.rewardMan!;
            var areas = new List<Config.AreaConfig>();
            school.FillAllArea(areas);
            int lastArea = areas[^1].Id;
            var allTasks = new List<int>();
            school.FillAllTaskForBoard(MainMergeMan.kMainBoardId, allTasks);
            Assert.Equal([1], Unlocked(school));
            Assert.True(areas.Count >= 3 && allTasks.Count >= 4, "the shipped map has a few areas with tasks");

            Wait.Until(step =>
            {
                school.Update(0.016f);
                var got = new List<RewardCommitData>();
                var active = new List<MergeOrder>();
                school.FillActiveTasks(active);
                bool acted = false;
                foreach (var task in active.Where(t => t.state == MergeOrder.State.Finished))
                    acted |= school.FinishTask(task.id, got);
                if (level.canLevelup) acted |= level.TryLevelup(got);
                foreach (var r in got) rewards.CommitReward(r);
                if (acted) return;
                // Nothing to hand in: make a wanted item by merging two of the item just below it in its chain, or put it on
                // the board where its chain has nothing to merge (the producers' part is the campaign play's).
                foreach (var task in active.Where(t => t.type == MergeOrderType.Order))
                    for (int i = 0; i < task.itemIds.Length && !acted; i++)
                        if (task.itemCounts[i] < task.itemTargetCounts[i]) acted = MergeTowards(board, items, task.itemIds[i]) || Put(board, task.itemIds[i]);
                Assert.True(acted, $"stuck at step {step}: {string.Join("; ", active)}, level {level.level}");
            }, () => school.IsAreaUnlocked(lastArea) && allTasks.All(school.IsTaskCompleted), 5000, "the last area and every task");

            Assert.True(school.IsAreaUnlocked(lastArea));
            Assert.Equal(areas.Select(a => a.Id), Unlocked(school));
            Assert.Equal(areas.Select(a => a.Id).Where(id => id != 1), areaUnlocks);
            Assert.Equal(allTasks.Order(), finished.Where(id => allTasks.Contains(id)).Order());
            Assert.Equal(allTasks.Count, school.completedTaskCount);
            Assert.Empty(Active(school));
            Assert.Contains(allTasks, id => school.GetTaskPlots(id) != null);

            // Every area's tasks are done: each area's completion reward can be claimed once, and a decoration lands in its slot.
            var claimed = new List<RewardCommitData?>();
            while (school.GetNextAreaCompleteRewardsAreaId() is var next and > 0)
            {
                Assert.True(school.ClaimAreaCompleteRewards(next, out var reward));
                if (reward != null) rewards.CommitReward(reward);
                claimed.Add(reward);
            }
            Assert.Equal(areas.Count, claimed.Count);
            var decos = game.configMan.GetObjDecoRewardConfigs().ToList();
            Assert.Contains(decos, d => school.decoData.HasDeco(d.SlotId, d.Id));

            // The finished map survives a save and a restart.
            var saved = game.archiveMan.SerializeArchive(false);
            game.PrepareManagers();
            game.archiveMan.localStore = null;
            Assert.True(game.archiveMan._InitializeGameArchive(saved, newUser: false));
            var reloaded = game.GetManager<SchoolMan>()!;
            Assert.NotSame(school, reloaded);
            Assert.Equal(areas.Select(a => a.Id), Unlocked(reloaded));
            Assert.All(allTasks, id => Assert.True(reloaded.IsTaskCompleted(id)));
            Assert.All(areas, a => Assert.True(reloaded.IsAreaCompleteRewardsClaimed(a.Id)));
            Assert.Contains(decos, d => reloaded.decoData.HasDeco(d.SlotId, d.Id));
        }
        finally
        {
            MessageCenter.Get<MSG.GAME_SCHOOL_AREA_UNLOCK>().RemoveListener(OnArea);
            MessageCenter.Get<MSG.GAME_SCHOOL_TASK_FINISH>().RemoveListener(OnTask);
        }
    }

    /// <summary>Merges two items of the chain step below <paramref name="wanted"/>: an active one onto another that may take it.</summary>
    static bool MergeTowards(Board board, MergeItemMan items, int wanted)
    {
        var chain = items.GetCategoryByItem(wanted)?.Progress;
        int at = chain?.IndexOf(wanted) ?? -1;
        if (at < 1) return false;
        int below = chain![at - 1];
        var candidates = new List<Item>();
        board.WalkAllItem(i => { if (i.tid == below && !i.isDead) candidates.Add(i); });
        foreach (var src in candidates.Where(i => i.isActive))
            foreach (var dst in candidates.Where(d => d != src && board.CanMerge(src, d)))
                return board.Merge(src, dst) != null;
        return false;
    }

    static bool Put(Board board, int tid)
    {
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r) && board.SpawnItem(tid, c, r, false, false) != null) return true;
        return false;
    }

    static List<int> Unlocked(SchoolMan school)
    {
        var ids = new List<int>();
        school.FillUnlockedArea(ids);
        return ids;
    }

    static List<MergeOrder> Active(SchoolMan school)
    {
        var list = new List<MergeOrder>();
        school.FillActiveTasks(list);
        return list;
    }
}
