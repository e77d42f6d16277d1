using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The player's progress that opens features: the merge level as shown and finished map tasks.</summary>
public interface IFeatureProgress
{
    int displayLevel => 1;
    bool IsTaskCompleted(int taskId) => false;
}

/// <summary>A part that re-reads open states when they may have changed.</summary>
public interface IFeatureUnlockRefreshListener
{
    void OnFeatureUnlockRefresh();
}

/// <summary>
/// Whether each feature entry is open now: from its feature-unlock row (merge display level, map
/// tasks of which one must be done, maintenance switch) and an optional override another manager
/// installs. Nothing is cached: every question reads the current level and task states.
/// </summary>
public sealed class FeatureUnlockMan : IConfigLoadedListener
{
    readonly IEconomyTables mTables;
    readonly Dictionary<FeatureEntry, FeatureUnlock> mFeatureUnlockDict = new();
    readonly Dictionary<FeatureEntry, Func<bool, bool>> mFeatureUnlockHandler = new();

    public FeatureUnlockMan(IEconomyTables tables, IFeatureProgress progress)
    {
        mTables = tables;
        this.progress = progress;
    }

    public IFeatureProgress progress { get; set; }

    /// <summary>Told on every refresh, in list order (the player feature, piñata, daily-task managers and the game object).</summary>
    public List<IFeatureUnlockRefreshListener> refreshListeners { get; } = new();

    /// <summary>Re-reads the table; overrides stay. A second row for an entry is ignored (the first one governs).</summary>
    public void OnConfigLoaded()
    {
        mFeatureUnlockDict.Clear();
        foreach (var row in mTables.GetFeatureUnlockConfigs())
        {
            if (!mFeatureUnlockDict.TryAdd(row.Entry, row))
                GameLog.Economy.Here().FormatWarning("duplicate row for entry {0}, the first one is kept", row.Entry);
        }
    }

    public void SetFeatureUnlockHandler(FeatureEntry entry, Func<bool, bool> handler) => mFeatureUnlockHandler[entry] = handler;

    public FeatureUnlock? GetFeatureConfig(FeatureEntry entry) => mFeatureUnlockDict.TryGetValue(entry, out var row) ? row : null;

    public int GetUnlockLevel(FeatureEntry entry) => GetFeatureConfig(entry)?.Level ?? 0;

    public bool IsFeatureEntryShow(FeatureEntry entry) => true;

    public bool IsFeatureEntrySuspended(FeatureEntry entry) => GetFeatureConfig(entry)?.FeatureMaintain == 1;

    /// <summary>Level reached and, when the row lists tasks, at least one of them done. An entry without a row is open.</summary>
    public bool IsEntryMatchRequire(FeatureEntry entry)
    {
        var row = GetFeatureConfig(entry);
        if (row == null) return true;
        if (progress.displayLevel < row.Level) return false;
        if (row.Taskid.Count == 0) return true;
        foreach (var task in row.Taskid)
            if (progress.IsTaskCompleted(task)) return true;
        return false;
    }

    public bool IsFeatureEntryUnlocked(FeatureEntry entry)
    {
        var open = !IsFeatureEntrySuspended(entry) && IsEntryMatchRequire(entry);
        return mFeatureUnlockHandler.TryGetValue(entry, out var handler) ? handler(open) : open;
    }

    /// <summary>Frozen items may be freed once map task 3 is done.</summary>
    public bool IsAllowUnfrozen() => progress.IsTaskCompleted(3);

    public void FeatureEntryStatusRefresh()
    {
        foreach (var listener in refreshListeners.ToArray()) listener.OnFeatureUnlockRefresh();
        MessageCenter.Get<MSG.GAME_FEATURE_STATUS_CHANGE>().Dispatch();
    }
}
