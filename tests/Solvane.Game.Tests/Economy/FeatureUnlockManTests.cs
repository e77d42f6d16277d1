/*
 * Checks when `FeatureUnlockMan` reports a feature as open. The answer combines the entry's table
 * row (level, tasks, maintenance flag) with the player's progress, and a handler set for the entry
 * then has the last word. Tests add rows with `Row`, call `OnConfigLoaded` to make them count, and
 * move `mProgress`, which is read at query time. xUnit creates a new instance per test case, so
 * rows, progress and handlers do not leak between cases.
 */
using Config;
using EL;
using SolvaneMerge;

namespace Solvane.Game.Tests.Economy;

public sealed class FeatureUnlockManTests
{
    /// <summary>
    /// Starts at level 1 with no tasks done, and a test changes it in place even after the rows are
    /// loaded.
    /// </summary>
    sealed class Progress : IFeatureProgress
    {
        public int level = 1;
        public readonly HashSet<int> done = new();
        public int displayLevel => level;
        public bool IsTaskCompleted(int taskId) => done.Contains(taskId);
    }

    /// <summary>
    /// Several listeners share one log, so the list shows the order in which they were told.
    /// </summary>
    sealed class Refresh(string name, List<string> log) : IFeatureUnlockRefreshListener
    {
        public void OnFeatureUnlockRefresh() => log.Add(name);
    }

    readonly TestTables mTables = new();
    readonly Progress mProgress = new();
    readonly FeatureUnlockMan mUnlocks;

    public FeatureUnlockManTests() => mUnlocks = new FeatureUnlockMan(mTables, mProgress);

    /// <summary>
    /// Changes the table alone. The manager sees the row at its next `OnConfigLoaded`.
    /// </summary>
    void Row(FeatureEntry entry, int level, int maintain = 0, params int[] tasks)
    {
        var row = new FeatureUnlock { Entry = entry, Level = level, FeatureMaintain = maintain };
        row.Taskid.Add(tasks);
        mTables.featureUnlocks.Add(row);
    }

    /// <summary>
    /// The bound is inclusive: level 5 opens a feature whose row says 5.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void A_feature_without_tasks_opens_at_its_level(int level, bool open)
    {
        Row(FeatureEntry.FeatureOrderList, 5);
        mUnlocks.OnConfigLoaded();
        mProgress.level = level;
        Assert.Equal(open, mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureOrderList));
    }

    /// <summary>
    /// The row lists tasks 101 and 102, and either one is enough. Level and tasks must both hold:
    /// at level 4 the feature stays closed even with both tasks done.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 102 }, true)]
    [InlineData(7, new[] { 101 }, true)]
    [InlineData(7, new int[0], false)]
    [InlineData(4, new[] { 101, 102 }, false)]
    public void A_feature_with_tasks_also_needs_one_of_them_done(int level, int[] done, bool open)
    {
        Row(FeatureEntry.FeatureDailyTask, 5, 0, 101, 102);
        mUnlocks.OnConfigLoaded();
        mProgress.level = level;
        foreach (var t in done) mProgress.done.Add(t);
        Assert.Equal(open, mUnlocks.IsEntryMatchRequire(FeatureEntry.FeatureDailyTask));
        Assert.Equal(open, mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureDailyTask));
    }

    [Fact]
    public void Maintenance_closes_an_entry_unless_an_override_opens_it()
    {
        Row(FeatureEntry.FeatureDailyTask, 1, maintain: 1);
        mUnlocks.OnConfigLoaded();
        // Far above the required level 1, so the maintenance flag alone keeps the entry closed.
        mProgress.level = 50;
        Assert.True(mUnlocks.IsFeatureEntrySuspended(FeatureEntry.FeatureDailyTask));
        Assert.False(mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureDailyTask));
        // The handler receives the state worked out so far and its return value is the answer.
        // Here it gets false and gives true, which shows that it runs after the maintenance check.
        mUnlocks.SetFeatureUnlockHandler(FeatureEntry.FeatureDailyTask, open => !open);
        Assert.True(mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureDailyTask));
    }

    [Fact]
    public void Entries_without_a_row_are_open_and_overrides_survive_a_reload()
    {
        // Nothing has been loaded yet, so this covers a manager without rows: open, level 0, not
        // suspended, shown.
        Assert.True(mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureNoticeSystem));
        Assert.Equal(0, mUnlocks.GetUnlockLevel(FeatureEntry.FeatureNoticeSystem));
        Assert.False(mUnlocks.IsFeatureEntrySuspended(FeatureEntry.FeatureNoticeSystem));
        Assert.True(mUnlocks.IsFeatureEntryShow(FeatureEntry.FeatureNoticeSystem));

        Row(FeatureEntry.FeatureOrderList, 30);
        mUnlocks.OnConfigLoaded();
        Assert.False(mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureOrderList));
        mUnlocks.SetFeatureUnlockHandler(FeatureEntry.FeatureNoticeSystem, _ => false);
        Assert.False(mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureNoticeSystem));

        // Reloading an empty table drops the level 30 row, so the order list opens again, while
        // the handler closing the notice system is kept apart from the rows and stays.
        mTables.featureUnlocks.Clear();
        mUnlocks.OnConfigLoaded();
        Assert.True(mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureOrderList));
        Assert.False(mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.FeatureNoticeSystem));
    }

    [Fact]
    public void A_second_row_for_an_entry_is_ignored_with_a_warning()
    {
        Row(FeatureEntry.FeatureOrderList, 3);
        Row(FeatureEntry.FeatureOrderList, 9);
        // Must exist before the load, as the warning is written while the rows are read.
        using var log = new LogCapture();
        mUnlocks.OnConfigLoaded();
        // The first row wins: 3 stays and the later 9 is dropped.
        Assert.Equal(3, mUnlocks.GetUnlockLevel(FeatureEntry.FeatureOrderList));
        Assert.Equal(1, log.Count(LogLevel.Warning, "duplicate row for entry FeatureOrderList"));
    }

    [Fact]
    public void A_refresh_tells_the_listeners_in_order_then_the_bus()
    {
        var log = new List<string>();
        mUnlocks.refreshListeners.Add(new Refresh("misc", log));
        mUnlocks.refreshListeners.Add(new Refresh("pinata", log));
        // The bus outlives the test, so the listener is removed in `finally`. The order matters to
        // code on the bus, which can count on the direct listeners having been refreshed.
        void OnChange() => log.Add("bus");
        MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().AddListener(OnChange);
        try { mUnlocks.FeatureEntryStatusRefresh(); }
        finally { MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().RemoveListener(OnChange); }
        Assert.Equal(["misc", "pinata", "bus"], log);
    }

    [Fact]
    public void Frozen_items_may_be_freed_after_task_three()
    {
        Assert.False(mUnlocks.IsAllowUnfrozen());
        // The level is still 1, so finishing the task with id 3 is enough by itself.
        mProgress.done.Add(3);
        Assert.True(mUnlocks.IsAllowUnfrozen());
    }
}
