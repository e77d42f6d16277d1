/*
 * Exercises how a day's task set is drawn, replaced at 22:00 local time, handed in, rewarded and
 * saved. The nested Fixture joins a real main board to the map managers and controls what would
 * otherwise vary: the clock, the table rows and the random rolls. A test adds its rows, queues
 * rolls or moves the clock, and then calls Start, which loads configuration and user data and
 * leaves the set drawn if the feature is open. Placing an item does not by itself refresh the
 * tasks, so tests follow Put with a refresh, an update or a recount before they look at states.
 */
using Config;
using EL;
using Merge;
using Microsoft.Extensions.Time.Testing;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Map;

/// <summary>The daily tasks over the real main board of a <see cref="MainBoardFixture"/>, in a zone two hours east of UTC.</summary>
public sealed class DailyTaskTests
{
    const int A = MapFixture.A, B = MapFixture.B, C = MapFixture.C;
    /// <summary>
    /// The zone has no daylight rules, so 22:00 local is 20:00 UTC on each day the tests use.
    /// </summary>
    static readonly TimeZoneInfo kZone = TimeZoneInfo.CreateCustomTimeZone("test+2", TimeSpan.FromHours(2), "test+2", "test+2");

    sealed class Fixture
    {
        public readonly MainBoardFixture board;
        public readonly MapManagers map;
        /// <summary>
        /// Starts at noon local time, ten hours before the day's refresh.
        /// </summary>
        public readonly FakeTimeProvider time = new(new DateTimeOffset(2024, 3, 10, 12, 0, 0, TimeSpan.FromHours(2)));
        public readonly List<DailyTaskConfig> rows = new();
        /// <summary>
        /// Four tasks a day and a hard rate of 30; the tests below rely on both numbers.
        /// </summary>
        public readonly GlobalConfig global = new() { TaskDailyTotalNum = 4, TaskDailyHardRate = 30, TaskDailyFinalChest = "5:100" };
        /// <summary>
        /// The first roll of a draw decides whether the day gets a hard task, the later ones pick
        /// rows.
        /// </summary>
        public readonly Queue<int> rolls = new();
        /// <summary>
        /// One entry for each update message, holding the task ids it named.
        /// </summary>
        public readonly List<int[]> announced = new();
        readonly IDisposable mSub;

        public Fixture()
        {
            time.SetLocalTimeZone(kZone);
            // The board needs a task port before the map exists, and the map needs the board. The
            // lambdas read this local when called, so the port must not be asked before the map is
            // assigned below.
            MapManagers? map = null;
            var merge = MemoryTables.Standard();
            // Replaces the standard board with one of 4 by 3 cells and no starting items, so item
            // counts come from Put alone.
            merge.boards[1] = new MergeBoardConfig { Id = 1, ColCount = 4, RowCount = 3 };
            board = new MainBoardFixture(merge, s => s.tasks = new MapTaskPort(() => map!.schoolMan, () => map!.dailyTaskMan, () => map!.taskMan));
            var conditions = board.conditions;
            var features = board.features;
            map = new MapManagers(new MapServices
            {
                conditions = () => conditions, features = () => features,
                shopMan = NotInThisTest.Manager<ShopMan>(),
                tables = new MapTables(), rewards = board.rewards, objects = board.objects, board = new ManagersMapBoard(board.m, othersHearHandIn: () => { }),
                clock = time, text = k => k ?? "", dailyTaskRows = () => rows, global = () => global,
                activities = new NoMapActivities(), shop = new NoOrderListListeners(), pushShop = new NoOrderListListeners(), analytics = new NoMapAnalytics(),
                handbook = new MemoryMapHandbook(),
                // Rolls queued by a test first, then always 0 (the first candidate of every draw).
                rand = () => rolls.Count > 0 ? rolls.Dequeue() : 0,
            });
            this.map = map;
            // The ids are copied on arrival, so a later change to the sent collection cannot alter
            // the record.
            mSub = MessageCenter.Get<MSG.GAME_DAILY_TASK_UPDATE>().Subscribe(ids => announced.Add([.. ids]));
        }

        public DailyTaskMan man => map.dailyTaskMan;
        public Board mainBoard => board.m.mainMergeMan.world.activeBoard;

        /// <summary>
        /// Adds one row to the live list that the managers read, so rows belong before Start. The
        /// defaults make a normal task for level 1 with weight 10.
        /// </summary>
        public Fixture Row(int id, int item, bool hard = false, int level = 1, int weight = 10)
        {
            rows.Add(new DailyTaskConfig { Id = id, TaskItem = item, IsHard = hard, Level = level, Weight = weight, Reward = { "5:10" } });
            return this;
        }

        /// <summary>
        /// Configuration comes before data, and the board gets its data before the tasks, which are
        /// compared with the items on it. The post steps run when both map managers hold their
        /// data. Without an archive a new player is used.
        /// </summary>
        public Fixture Start(GameNet.User? archive = null)
        {
            board.LoadConfig();
            map.schoolMan.OnConfigLoaded();
            man.OnConfigLoaded();
            archive ??= MainBoardFixture.NewArchive();
            board.SetData(archive);
            map.schoolMan.SetData(archive);
            man.SetData(archive);
            map.schoolMan.OnPostSetUserData();
            man.OnPostSetUserData();
            return this;
        }

        /// <summary>
        /// Asks the manager anew on each call, so a test sees current states; a list taken earlier
        /// keeps its old membership.
        /// </summary>
        public List<MergeOrder> Tasks()
        {
            var list = new List<MergeOrder>();
            man.FillDailyTaskOrdered(list);
            return list;
        }

        /// <summary>
        /// Fills the first usable cell row by row, passing over occupied and clouded cells and
        /// those where the spawn gives null. The spawn is part of the condition, so reaching the
        /// return means the item is placed.
        /// </summary>
        public void Put(int tid)
        {
            for (int r = 0; r < mainBoard.rows; r++)
                for (int c = 0; c < mainBoard.cols; c++)
                    if (mainBoard.GetItemByCoord(c, r) == null && !mainBoard.IsUnderCloud(c, r) && mainBoard.SpawnItem(tid, c, r, false, false) != null)
                        return;
            Assert.Fail("no free cell");
        }

        /// <summary>
        /// Dead items that the walk may still reach are not counted.
        /// </summary>
        public int Count(int tid)
        {
            int n = 0;
            mainBoard.WalkAllItem(i => { if (i.tid == tid && !i.isDead) n++; });
            return n;
        }
    }

    /// <summary>
    /// Hard row 101 fits a new player and 102 asks for level 9. The six normal rows are more than
    /// the four a day needs, so either kind of day can be filled.
    /// </summary>
    static Fixture Standard() => new Fixture()
        .Row(101, A, hard: true, level: 1).Row(102, B, hard: true, level: 9)
        .Row(1, A).Row(2, B).Row(3, C).Row(4, A).Row(5, B).Row(6, C);

    /// <summary>
    /// The roll is taken modulo 99 and compared with the rate of 30: 50 and 30 give a hard task and
    /// three normal ones, while 29 and 128 give four normal ones.
    /// </summary>
    [Theory]
    [InlineData(50, true)]   // the roll reaches the hard rate: one hard task first
    [InlineData(30, true)]   // exactly the rate
    [InlineData(29, false)]
    [InlineData(128, false)] // 128 mod 99 = 29: the roll takes 99 values, not 100
    public void A_new_set_draws_one_hard_task_only_when_the_roll_reaches_the_rate(int roll, bool hard)
    {
        var f = Standard();
        f.rolls.Enqueue(roll);
        f.Start();
        var tasks = f.Tasks();
        Assert.Equal(4, tasks.Count);
        Assert.DoesNotContain(tasks, t => t.id == 102);   // above the player's level: never a candidate
        Assert.Equal(hard ? 1 : 0, tasks.Count(t => t.difficulty == 1));
        if (hard) Assert.Equal(101, tasks[^1].id);         // listed after the normal ones
        Assert.All(tasks, t => Assert.Equal([1], t.itemTargetCounts));
        // One draw sends one message. Both sides are sorted because the order in the message need
        // not be the listed order.
        Assert.Equal(tasks.Select(t => t.id).Order(), f.announced.Single().Order());
    }

    [Fact]
    public void A_closed_daily_task_feature_draws_no_set_until_it_opens_and_then_draws_at_once()
    {
        var f = Standard();
        var row = new FeatureUnlock { Entry = FeatureEntry.FeatureDailyTask, FeatureMaintain = 1 };
        f.board.tables.economy.featureUnlocks.Add(row);
        // The features must read the new row before Start, or the set would be drawn as usual.
        f.board.features.OnConfigLoaded();
        f.Start();
        Assert.False(f.man.isFeatureUnlocked);
        Assert.Empty(f.Tasks());

        // The row is changed in place and then re-read by the refresh; no update of the task
        // manager follows, so the draw has to come from the status change itself.
        row.FeatureMaintain = 0;
        f.board.features.FeatureEntryStatusRefresh();
        Assert.True(f.man.isFeatureUnlocked);
        Assert.Equal(4, f.Tasks().Count);
    }

    [Fact]
    public void Fewer_rows_than_the_day_asks_for_give_a_shorter_set_and_weightless_rows_are_never_drawn()
    {
        // Four tasks are asked for, but row 2 has weight 0, which leaves row 1 alone.
        var f = new Fixture().Row(1, A).Row(2, B, weight: 0);
        f.Start();
        Assert.Equal([1], f.Tasks().Select(t => t.id));
    }

    [Fact]
    public void The_set_is_replaced_within_a_second_after_22_00_local_and_not_before()
    {
        var f = Standard().Start();
        var first = f.Tasks().Select(t => t.id).ToArray();
        // Set to true so that its reset by the new set can be seen below.
        f.man.Visited = true;
        Assert.True(f.man.Visited);
        // 22:00 local of this day, +2 h zone.
        var refresh = new DateTimeOffset(2024, 3, 10, 22, 0, 0, TimeSpan.FromHours(2));
        Assert.Equal(refresh.ToUnixTimeSeconds(), f.man.nextRefreshSeconds);
        // One second before the refresh, 21:59:59 local. The first draw's message is cleared, so
        // any later entry belongs to a replacement.
        f.time.SetUtcNow(refresh.AddSeconds(-1));
        f.announced.Clear();
        // A step of 1.1 seconds is longer than the second within which the manager has to notice
        // the refresh time.
        f.man.Update(1.1f);
        Assert.Empty(f.announced);
        Assert.Equal(first, f.Tasks().Select(t => t.id));

        f.rolls.Enqueue(0); f.rolls.Enqueue(3);   // a normal-only day drawing row 4 first
        f.time.Advance(TimeSpan.FromSeconds(1));
        f.man.Update(1.1f);
        Assert.Single(f.announced);
        Assert.Equal(f.Tasks().Select(t => t.id).Order(), f.announced[0].Order());
        Assert.False(f.man.Visited);
        Assert.False(f.man.isFinalClaimed);
        Assert.Equal(refresh.AddDays(1).ToUnixTimeSeconds(), f.man.nextRefreshSeconds);
    }

    [Fact]
    public void A_player_back_after_two_days_gets_a_set_for_today()
    {
        var f = Standard().Start();
        var saved = f.board.FillData();
        // The task manager writes its part into the archive that the board has already filled, so
        // the second fixture loads both from one save.
        f.man.FillData(saved);
        // Two days later, 23:00 local: after today's 22:00, so the set belongs to the day ending tomorrow at 22:00.
        var later = new DateTimeOffset(2024, 3, 12, 23, 0, 0, TimeSpan.FromHours(2));
        var g = Standard();
        g.time.SetUtcNow(later);
        g.Start(saved);
        Assert.Equal(4, g.Tasks().Count);
        // At 23:00 the refresh of 12 March has passed, so the next one is 23 hours ahead, on 13
        // March.
        Assert.Equal(new DateTimeOffset(2024, 3, 13, 22, 0, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds(), g.man.nextRefreshSeconds);
    }

    [Fact]
    public void Handing_in_takes_one_item_and_turns_a_task_wanting_the_same_item_back_to_ongoing()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        var f = new Fixture().Row(1, A).Row(4, A).Start();
        f.Put(A);
        // Draws the set again with the item in place; the draw made by Start found an empty board.
        f.man.DebugRefresh();
        // The item was on the board when the tasks were drawn: both are ready at once.
        Assert.All(f.Tasks(), t => Assert.Equal(MergeOrder.State.Finished, t.state));
        Assert.Equal(2, f.man.FillRewardingDailyTask(null));
        var got = new List<RewardCommitData>();
        // The single A is used up here, and the second task must drop back within the same call,
        // since no update runs before the states are read.
        Assert.True(f.man.FinishTask(f.Tasks()[0], got));
        Assert.Equal(0, f.Count(A));
        Assert.Single(got);
        Assert.Equal([MergeOrder.State.Rewarded, MergeOrder.State.OnGoing], f.Tasks().Select(t => t.state));
        // Not ready any more: refused, nothing changes.
        Assert.False(f.man.FinishTask(f.Tasks()[1], got));
        Assert.Single(got);
        // The log names each order in its text form.
        var first = f.Tasks()[0];
        // Start and DebugRefresh each draw a set, so the line may occur more than once and just
        // its presence is checked.
        Assert.NotEqual(0, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "DailyTaskMan::_FillDailyTaskInner ----> add task id:" + first.id + ", type:DailyTask"));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "DailyTaskMan::Finish ----> task finished " + first));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "DailyTaskMan::Finish ----> task finish fail " + f.Tasks()[1]));
        // The reopened task still wants A, so the item stays in the needed set although the other
        // task is rewarded.
        var needs = new HashSet<int>();
        f.man.FillDailyTaskNeedItem(needs);
        Assert.Equal([A], needs);
    }

    [Fact]
    public void The_final_chest_is_given_once_per_set_and_never_for_a_day_without_tasks()
    {
        // With no rows the set is empty, and 0 of 0 must not pass for a completed day.
        var empty = new Fixture().Start();
        Assert.Equal(0, empty.man.totalTaskCount);
        Assert.Null(empty.man.ClaimFinalReward());

        var f = new Fixture().Row(1, A).Row(2, B).Start();
        f.Put(A);
        f.man.DebugRefresh();
        Assert.True(f.man.FinishTask(f.Tasks()[0], []));
        Assert.Null(f.man.ClaimFinalReward());          // 1 of 2
        f.Put(B);
        // SetDirty asks for a recount, which the next update makes even with a step as short as
        // 0.1 seconds.
        f.man.SetDirty();
        f.man.Update(0.1f);
        Assert.True(f.man.AnyNewlyFinished);
        Assert.True(f.man.FinishTask(f.Tasks().Single(t => t.id == 2), []));
        var chest = f.man.ClaimFinalReward();
        Assert.NotNull(chest);
        Assert.True(f.man.isFinalClaimed);
        Assert.Null(f.man.ClaimFinalReward());
    }

    [Fact]
    public void A_saved_set_comes_back_with_its_handed_in_tasks_and_the_others_recomputed_against_the_board()
    {
        // Announces the error that loading the saved id 99 will log, as no row has that id.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("task 99 no config");
        var f = new Fixture().Row(12, A).Row(15, B).Row(3, C);
        var archive = MainBoardFixture.NewArchive();
        archive.PlayerGameData ??= new GameNet.PlayerGameData();
        // The saved day must be the current one, since a set from an earlier day is replaced on
        // loading.
        var today = f.man.TaskDayOf(f.time.GetUtcNow().ToUnixTimeSeconds());
        // True marks a task as handed in and false as open. Row 3 is not in the save, and the
        // loaded set must not be topped up with it.
        archive.PlayerGameData.DailyTaskData = new GameNet.DailyTaskData { TaskDay = today, ActiveTasks = { [12] = true, [15] = false, [99] = false } };
        f.Start(archive);
        Assert.Equal([(12, MergeOrder.State.Rewarded), (15, MergeOrder.State.OnGoing)], f.Tasks().Select(t => (t.id, t.state)));
        f.Put(B);
        f.man.UpdateAllTask();
        Assert.Equal([(12, MergeOrder.State.Rewarded), (15, MergeOrder.State.Finished)], f.Tasks().Select(t => (t.id, t.state)));
        // Setting the archive again replaces the set.
        f.man.SetData(archive);
        // Two and not four: loading replaces the tasks instead of adding to them, and id 99 is
        // dropped again.
        Assert.Equal(2, f.man.totalTaskCount);
        var again = MainBoardFixture.NewArchive();
        f.man.FillData(again);
        // Whether a task is ready is not saved: 15 was finished before the reload and is still
        // written as false. The unknown id 99 does not return to the save.
        Assert.Equal(archive.PlayerGameData.DailyTaskData.ActiveTasks.Where(e => e.Key != 99), again.PlayerGameData.DailyTaskData.ActiveTasks);
    }
}
