/*
 * Checks how a player moves through the unblock levels: which level comes next, what the puzzle
 * entry opens, when rewards are granted and shown, and when the unread dot lights. UnblockProgress
 * reaches config rows, stored values, tasks and rewards only through the fake Ports, so a test
 * sets up that state, calls the progress and reads back what the ports recorded. The last test
 * puts the progress into a service scope with a game and drives it by messages instead of direct
 * calls.
 */
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Puzzle;

public sealed class UnblockProgressTests
{
    /// <summary>
    /// One object plays both the progress ports and the client storage, with its collections open
    /// to the tests. Writing to values or doneTasks directly acts like state the player already
    /// had, and granted and committed keep apart the two steps of a reward.
    /// </summary>
    sealed class Ports : IUnblockProgressPorts, IClientStoragePort
    {
        public readonly List<MGUnblockLevelConfig> rows = [];
        public readonly Dictionary<string, string> values = [];
        public readonly HashSet<int> doneTasks = [];
        public readonly List<(int Id, int Count)> granted = [];
        public readonly List<RewardCommitData> committed = [];
        public ulong uid { get; set; } = 7;
        public IEnumerable<MGUnblockLevelConfig> LevelRows() => rows;
        public IClientStoragePort storage => this;
        public bool IsTaskCompleted(int taskId) => doneTasks.Contains(taskId);
        /// <summary>
        /// Records the grant and returns the data that a later CommitReward would take, so a test
        /// can tell a granted reward from a committed one.
        /// </summary>
        public RewardCommitData? BeginReward(int id, int count) { granted.Add((id, count)); return new RewardCommitData { rewardId = id, rewardCount = count }; }
        public void CommitReward(RewardCommitData reward) => committed.Add(reward);
        public bool TryGetClientStorage(string key, out string value) => values.TryGetValue(key, out value!);
        public void SetClientStorage(string key, string value) => values[key] = value;
    }

    /// <summary>
    /// A pretask of 0 means that no task is required. Each reward is an "id:count" string, so "1:5"
    /// is five of reward 1.
    /// </summary>
    static MGUnblockLevelConfig Row(int id, int pretask = 0, params string[] rewards)
    {
        var r = new MGUnblockLevelConfig { Id = id, Pretask = pretask };
        r.Rewards.AddRange(rewards);
        return r;
    }

    readonly Ports ports = new();
    /// <summary>
    /// The rows go in before the progress is built, so they are there however early it reads the
    /// table.
    /// </summary>
    UnblockProgress Progress(params MGUnblockLevelConfig[] rows) { ports.rows.AddRange(rows); return new UnblockProgress(ports); }

    [Fact]
    public void Levels_go_by_ascending_id_after_the_last_finished()
    {
        var p = Progress(Row(1003), Row(1001), Row(1002));
        // Storage holds the id of the last finished level, not an index. With 1001 finished, the
        // next is 1002, at index 1 of the sorted ids although the table lists 1003 first.
        ports.values[UnblockProgress.kUnblockLevel] = "1001";
        Assert.Equal(1002, p.GetNextLevelConfig()!.Id);
        Assert.Equal(1, p._GetNextLevelIdx());
        Assert.True(p.HasUnFinishedLevel());
        // The stored value is changed behind the progress's back, so this also checks that it is
        // read again and not remembered from the calls above.
        ports.values[UnblockProgress.kUnblockLevel] = "1003";
        Assert.False(p.HasUnFinishedLevel());
        Assert.Equal(-1, p._GetNextLevelIdx());
    }

    [Fact]
    public void An_empty_table_or_unreadable_storage_has_nothing_to_play()
    {
        // TryFinishLevel logs this error when there is no level left, so the test announces it
        // beforehand.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("[unblock] no level to finish");
        var p = Progress();
        Assert.False(p.HasUnFinishedLevel());
        Assert.Equal(UnblockEntryChoice.None, p.ChooseEntry());
        Assert.False(p.TryFinishLevel([]));
        // Text that is not a number counts as 0, the same as having finished no level.
        var q = new UnblockProgress(new Ports { values = { [UnblockProgress.kUnblockLevel] = "junk" } });
        Assert.Equal(0, q._GetFinishedLevelId());
    }

    /// <summary>
    /// An unfinished pretask gives Require. Once the task is done, or when none is set, a level
    /// with rewards gives Skip and one without gives Play.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, UnblockEntryChoice.Play)]
    [InlineData(0, true, false, UnblockEntryChoice.Skip)]
    [InlineData(5, false, false, UnblockEntryChoice.Require)]
    [InlineData(5, true, true, UnblockEntryChoice.Skip)]
    [InlineData(5, false, true, UnblockEntryChoice.Play)]
    public void The_entry_leads_to_the_puzzle_the_skip_or_the_requirement(int pretask, bool rewards, bool taskDone, UnblockEntryChoice expected)
    {
        var p = Progress(rewards ? Row(1001, pretask, "1:5") : Row(1001, pretask));
        if (taskDone) ports.doneTasks.Add(pretask);
        var opened = new List<UnblockEntryChoice>();
        p.openWindow = opened.Add;
        p.TryEnterLevel();
        Assert.Equal([expected], opened);
    }

    [Fact]
    public void A_win_grants_at_once_and_its_display_waits_for_the_entry()
    {
        var p = Progress(Row(1001, 0, "1:5", "2:3"), Row(1002));
        var list = new List<RewardCommitData>();
        Assert.True(p.TryFinishLevel(list));
        // The grants follow the order of the row's reward strings and are made inside
        // TryFinishLevel, before anything is shown.
        Assert.Equal([(1, 5), (2, 3)], ports.granted);
        Assert.Equal("1001", ports.values[UnblockProgress.kUnblockLevel]);
        p.DelayRewards_Append(list);
        // Peek only counts the waiting rewards. Extract hands them over in order and empties the
        // queue, so they are shown once.
        Assert.Equal(2, p.DelayRewards_Peek());
        var shown = new List<RewardCommitData>();
        p.DelayRewards_Extract(shown);
        Assert.Equal(list, shown);
        Assert.Equal(0, p.DelayRewards_Peek());
    }

    [Fact]
    public void Rewards_waiting_when_the_account_changes_are_dropped_with_the_level_list()
    {
        var p = Progress(Row(1001, 0, "1:5"));
        var list = new List<RewardCommitData>();
        p.TryFinishLevel(list);
        p.DelayRewards_Append(list);
        Assert.Equal(1, p.DelayRewards_Peek());
        // The waiting rewards belong to the uid they were queued under. The next access under
        // another uid finds none.
        ports.uid = 8;
        Assert.Equal(0, p.DelayRewards_Peek());
        // Dropping is not committing: CommitReward was not called for the lost display.
        Assert.Empty(ports.committed);
        // The other account's entry shows nothing of them, now or later.
        var shown = new List<RewardCommitData>();
        p.DelayRewards_Extract(shown);
        Assert.Empty(shown);
    }

    [Fact]
    public void Leaving_during_the_introduction_counts_both_first_levels_finished_without_rewards()
    {
        var p = Progress(Row(1001, 0, "1:5"), Row(1002, 0, "1:5"), Row(1003));
        // The flag marks that the player is inside the introduction. While it is set,
        // TrySkipFirstTwoLevel moves the stored progress past the second level without calling
        // BeginReward.
        p.TrySetFlag_FirstLevelEnter();
        Assert.Equal(1, p._GetSkipFlag());
        p.TrySkipFirstTwoLevel();
        Assert.Equal(1003, p.GetNextLevelConfig()!.Id);
        Assert.Empty(ports.granted);

        var q = new UnblockProgress(new Ports { rows = { Row(1), Row(2), Row(3) } });
        q.TrySetFlag_FirstLevelEnter();
        q.TryFinishLevel([]);
        q.TryFinishLevel([]); // finishing the second clears the flag
        Assert.Equal(0, q._GetSkipFlag());
        // With the flag already cleared the skip must do nothing; level 3 is still next and not
        // passed over.
        q.TrySkipFirstTwoLevel();
        Assert.Equal(3, q.GetNextLevelConfig()!.Id);
    }

    [Fact]
    public void The_unread_flag_follows_the_tasks_of_the_next_and_the_third_level()
    {
        var p = Progress(Row(1001, 11), Row(1002, 12), Row(1003, 13));
        // Level 1001 is next, so tasks 11 (the next level) and 13 (the third) count, while 12
        // belongs to the second level and leaves the flag alone.
        p.OnTaskFinished(12);
        Assert.False(p.HasUnread);
        p.OnTaskFinished(13);
        Assert.True(p.HasUnread);
        p.SetRead();
        // SetRead has cleared the flag, so only task 11 can have set it again here.
        p.OnTaskFinished(11);
        Assert.True(p.HasUnread);
    }

    [Fact]
    public void A_map_task_that_opens_a_level_lights_the_puzzle_entry_s_dot_until_the_puzzle_is_opened()
    {
        using var ts = new SolvaneMerge.Tests.Shell.TestScope();
        var p = Progress(Row(1001, 11), Row(1002, 12), Row(1003, 13));
        // The progress only raises an event. This forwards it as the message that makes the dot be
        // checked again.
        p.UnreadChanged += () => EL.MessageCenter.Get<global::MSG.UI_UNBLOCK_UNREAD_REFRESH>().Dispatch();
        ts.scope.Add<IBlockPuzzlePort>(p, owned: false);
        // The game's red dots, as its root registers them: the puzzle's kind asks the progress registered here.
        var game = ts.Register(new SolvaneMerge.Game(new ShellServices { time = ts.time, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater()));
        ts.scope.Add<INoticeSources>(new GameNoticeSources(game));
        var dot = NoticeUtility.DotType.UnblockEntry;
        NoticeUtility.RegisterDot(dot);
        // Collects the dots for which a check is announced, to prove that listeners are told and
        // not only that the answer changed.
        var checks = new List<NoticeUtility.DotType>();
        EL.MessageCenter.Get<global::MSG.UI_COMMON_DOT_CHECK>().Subscribe(checks.Add, new Solvane.Engine.Services.Lifetime());

        EL.MessageCenter.Get<global::MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(12);
        Assert.False(NoticeUtility.CheckHasDot(dot));
        // The task reaches the progress through the message alone; no test code calls
        // OnTaskFinished here.
        EL.MessageCenter.Get<global::MSG.GAME_SCHOOL_TASK_FINISH>().Dispatch(13);
        Assert.True(NoticeUtility.CheckHasDot(dot));
        Assert.Contains(dot, checks);

        // Emptied so that the last assertion can only be met by a check announced by SetRead.
        checks.Clear();
        p.SetRead();
        Assert.False(NoticeUtility.CheckHasDot(dot));
        Assert.Contains(dot, checks);
    }
}
