using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>What the map's puzzle entry leads to.</summary>
public enum UnblockEntryChoice { None, Play, Skip, Require }

/// <summary>What the puzzle's bookkeeping reads and grants through.</summary>
public interface IUnblockProgressPorts
{
    /// <summary>The level rows of the design table, in any order.</summary>
    IEnumerable<MGUnblockLevelConfig> LevelRows();
    IClientStoragePort storage { get; }
    bool IsTaskCompleted(int taskId);
    /// <summary>The account the cached lists belong to.</summary>
    ulong uid { get; }
    RewardCommitData? BeginReward(int id, int count);
    void CommitReward(RewardCommitData reward);
}

/// <summary>
/// The block puzzle's bookkeeping: the levels in ascending id, the last finished level and the introduction flag in
/// the account's client storage, unlocking by map tasks, a level's rewards, the rewards a win granted whose display
/// waits for the map's puzzle entry, and the entry's unread flag. One per game; the map entry reads it as
/// <see cref="IBlockPuzzlePort"/>.
/// </summary>
public sealed class UnblockProgress(IUnblockProgressPorts ports) : IBlockPuzzlePort
{
    public const string kUnblockLevel = "minigame_unblock_level";
    public const string kUnblockLevelSkipFlag = "minigame_unblock_level_skip";

    readonly List<MGUnblockLevelConfig> _levelConfigs = [];
    readonly List<RewardCommitData> rewardsForDelayCommit = [];
    ulong activeUid;
    bool unreadFlag;

    /// <summary>Opens the puzzle's windows; the window layer sets it (tests watch it).</summary>
    public Action<UnblockEntryChoice>? openWindow { get; set; }

    /// <summary>Raised when the unread flag was cleared.</summary>
    public event Action? UnreadChanged;

    public IReadOnlyList<MGUnblockLevelConfig> levelConfigs
    {
        get
        {
            _EnsureAccountChangeReload();
            if (_levelConfigs.Count == 0) { _levelConfigs.AddRange(ports.LevelRows()); _levelConfigs.Sort((a, b) => a.Id.CompareTo(b.Id)); }
            return _levelConfigs;
        }
    }

    void _EnsureAccountChangeReload()
    {
        if (activeUid == ports.uid) return;
        activeUid = ports.uid;
        // The list belongs to the account being left; the reward manager completes its grants at their deadline.
        rewardsForDelayCommit.Clear();
        _levelConfigs.Clear();
    }

    int _ReadInt(string key) =>
        ports.storage.TryGetClientStorage(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public int _GetFinishedLevelId() => _ReadInt(kUnblockLevel);
    void _UpdateFinishedLevelId(int id) => ports.storage.SetClientStorage(kUnblockLevel, id.ToString(CultureInfo.InvariantCulture));
    public int _GetSkipFlag() => _ReadInt(kUnblockLevelSkipFlag);
    void _SetSkipFlag(bool on) => ports.storage.SetClientStorage(kUnblockLevelSkipFlag, on ? "1" : "0");

    public MGUnblockLevelConfig? GetNextLevelConfig()
    {
        var done = _GetFinishedLevelId();
        foreach (var row in levelConfigs) if (row.Id > done) return row;
        return null;
    }

    public int _GetNextLevelIdx()
    {
        var next = GetNextLevelConfig();
        if (next == null) return -1;
        var list = levelConfigs;
        for (var i = 0; i < list.Count; i++) if (list[i].Id == next.Id) return i;
        return -1;
    }

    public bool IsFirstLevel() => _GetNextLevelIdx() == 0;

    public bool HasUnFinishedLevel() => levelConfigs.Count > 0 && _GetFinishedLevelId() < levelConfigs[^1].Id;

    public bool IsNextLevelUnlocked() => GetNextLevelConfig() is { } row && (row.Pretask < 1 || ports.IsTaskCompleted(row.Pretask));

    public bool IsNextLevelHasReward() => GetNextLevelConfig() is { Rewards.Count: > 0 };

    static int _FillLevelReward(MGUnblockLevelConfig? row, List<RewardConfig>? into)
    {
        if (row == null) return 0;
        if (into != null)
            foreach (var text in row.Rewards)
                if (StringConverterExt.ConvertToRewardConfig(text) is { } r) into.Add(r);
        return row.Rewards.Count;
    }

    public int FillNextLevelReward(List<RewardConfig>? into) => _FillLevelReward(GetNextLevelConfig(), into);

    public void TrySetFlag_FirstLevelEnter() { if (_GetNextLevelIdx() == 0) _SetSkipFlag(true); }
    public void TryClearFlag_SecondLevelFinish() { if (_GetNextLevelIdx() == 1) _SetSkipFlag(false); }

    /// <summary>Leaving during the introduction counts both introductory levels as finished, without rewards.</summary>
    public void TrySkipFirstTwoLevel()
    {
        if (_GetSkipFlag() < 1) return;
        _SetSkipFlag(false);
        if (levelConfigs.Count >= 2) _UpdateFinishedLevelId(levelConfigs[1].Id);
    }

    /// <summary>Where the entry leads now: nothing without a level left, the puzzle, the skip window (a level with rewards) or the requirement window (locked).</summary>
    public UnblockEntryChoice ChooseEntry()
    {
        if (!HasUnFinishedLevel()) return UnblockEntryChoice.None;
        if (!IsNextLevelUnlocked()) return UnblockEntryChoice.Require;
        return IsNextLevelHasReward() ? UnblockEntryChoice.Skip : UnblockEntryChoice.Play;
    }

    public void TryEnterLevel()
    {
        TrySkipFirstTwoLevel();
        var choice = ChooseEntry();
        if (choice != UnblockEntryChoice.None) openWindow?.Invoke(choice);
    }

    /// <summary>Grants the next level's rewards into <paramref name="rewards"/> and records the level finished.</summary>
    public bool TryFinishLevel(List<RewardCommitData> rewards)
    {
        var row = GetNextLevelConfig();
        if (row == null) { GameLog.Puzzle.Error("[unblock] no level to finish"); return false; }
        TryClearFlag_SecondLevelFinish();
        var list = new List<RewardConfig>();
        _FillLevelReward(row, list);
        foreach (var r in list)
            if (ports.BeginReward(r.Id, r.Count) is { } commit) rewards.Add(commit);
        _UpdateFinishedLevelId(row.Id);
        GameLog.Puzzle.FormatInfo("[unblock] finished level {0}", row.Id);
        return true;
    }

    public bool HasUnread => unreadFlag;

    public void SetRead() { unreadFlag = false; UnreadChanged?.Invoke(); }


    public void OnTaskFinished(int taskId)
    {
        if (unreadFlag) return;
        var list = levelConfigs;
        if (GetNextLevelConfig() is { } next && next.Pretask == taskId) unreadFlag = true;
        else if (list.Count > 2 && list[2].Pretask == taskId) unreadFlag = true;
    }

    public void DelayRewards_Append(IEnumerable<RewardCommitData> rewards) { _EnsureAccountChangeReload(); rewardsForDelayCommit.AddRange(rewards); }

    public int DelayRewards_Peek(List<RewardCommitData>? into)
    {
        _EnsureAccountChangeReload();
        into?.AddRange(rewardsForDelayCommit);
        return rewardsForDelayCommit.Count;
    }

    public int DelayRewards_Peek() => DelayRewards_Peek(null);

    public void DelayRewards_Extract(List<RewardCommitData> into)
    {
        DelayRewards_Peek(into);
        rewardsForDelayCommit.Clear();
    }

    public void DelayRewards_SilentlyCommit()
    {
        _EnsureAccountChangeReload();
        foreach (var r in rewardsForDelayCommit) ports.CommitReward(r);
        rewardsForDelayCommit.Clear();
    }
}
