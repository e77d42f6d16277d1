using Config;
using EL;

namespace SolvaneMerge;

/// <summary>What the pinata reaches; every member has a default that works without the rest of the game.</summary>
public sealed class PinataServices
{
    public Func<IEnumerable<PinataConfig>> pinatas { get; init; } = () => [];
    public Func<IEnumerable<PinataRewardConfig>> levels { get; init; } = () => [];
    public Func<bool> isFeatureUnlocked { get; init; } = () => true;
    /// <summary>Map tasks completed so far.</summary>
    public Func<int> completedTasks { get; init; } = () => 0;
    public required Func<RewardMan> rewards { get; init; }
    /// <summary>Server-corrected now, whole seconds.</summary>
    public required Func<long> nowSeconds { get; init; }
}

/// <summary>
/// The pinata: a timed challenge that follows the player's progress. Once unlocked and enough map tasks are
/// done, the next pinata (the smallest id above the last ended one that has reward levels) starts and runs
/// for its duration; one kind of play fills its progress. Level k is reached when the progress reaches the
/// sum of the targets of levels 0 to k, and each reached level is claimed in turn. It ends when every level
/// is claimed, or when its time is over with the progress short of the level due next; a cool-down of the
/// ended pinata then runs before the next may start. Its state is kept in the player's archive, so a pinata
/// runs on across restarts with its progress, its claimed levels and its end time.
/// </summary>
public sealed class PinataMan : IUserDataHolder, IPostSetUserDataListener, IConfigLoadedListener, IManagerUpdate, IFeatureUnlockRefreshListener
{
    readonly PinataServices mServices;
    PinataConfig? mActivePinata;
    PinataConfig? mLastPinata;
    int mRewardIdx;
    int mProgress;
    int mLastFinishPinataId;
    long mPinataTime;
    bool mIsPinataTimeEndTs;
    bool mIsNotify;
    bool mFeatureOpen;
    readonly Dictionary<int, List<PinataRewardConfig>> mAllLevels = new();
    const float kCheckInterval = 1f;
    float mSinceCheck;

    public PinataMan(PinataServices services) => mServices = services;

    long now => mServices.nowSeconds();

    public PinataConfig? activePinata => mActivePinata;
    public PinataConfig? lastPinata => mLastPinata;
    public int rewardIdx => mRewardIdx;
    public int progress => mProgress;
    public bool featureOpen => mFeatureOpen;
    public static PinataType TypeOf(PinataConfig row) => row.Type;

    /// <summary>A new pinata not seen yet, or a level reached and not claimed.</summary>
    public bool hasNotify =>
        mIsNotify || (!IsActivePinataFinished() && mProgress >= GetRewardProgressCount(mRewardIdx));

    public void FillData(GameNet.User data)
    {
        data.PlayerGameData ??= new GameNet.PlayerGameData();
        data.PlayerGameData.PinataData = new GameNet.PinataData
        {
            ActiveId = mActivePinata?.PinataId ?? 0, RewardIdx = mRewardIdx, Progress = mProgress, LastFinishId = mLastFinishPinataId,
            Time = mPinataTime, TimeIsEnd = mIsPinataTimeEndTs, Notify = mIsNotify,
        };
    }

    /// <summary>Takes the saved pinata; one the tables no longer have is dropped (the next one starts when due).</summary>
    public void SetData(GameNet.User data)
    {
        var saved = data.PlayerGameData?.PinataData;
        mActivePinata = null;
        mLastPinata = null;
        mRewardIdx = mProgress = mLastFinishPinataId = 0;
        mPinataTime = 0;
        mIsPinataTimeEndTs = mIsNotify = false;
        if (saved == null) return;
        mLastFinishPinataId = saved.LastFinishId;
        mLastPinata = mServices.pinatas().FirstOrDefault(r => r.PinataId == saved.LastFinishId && saved.LastFinishId != 0);
        mPinataTime = saved.Time;
        mIsPinataTimeEndTs = saved.TimeIsEnd;
        if (saved.ActiveId != 0 && mServices.pinatas().FirstOrDefault(r => r.PinataId == saved.ActiveId) is { } active && _GetRewardCount(active.PinataId) > 0)
        {
            mActivePinata = active;
            mRewardIdx = Math.Max(0, saved.RewardIdx);
            mProgress = Math.Max(0, saved.Progress);
            mIsNotify = saved.Notify;
        }
        else if (saved.ActiveId != 0)
        {
            GameLog.Around.Here().FormatWarning("saved pinata {0} is not in the tables, dropped", saved.ActiveId);
            mIsPinataTimeEndTs = false;
        }
    }
    public void OnPostSetUserData() => _RefreshFeatureOpen();
    public void OnFeatureUnlockRefresh() => _RefreshFeatureOpen();

    /// <summary>Gathers each pinata's levels in table order. Called again, it starts from the table afresh.</summary>
    public void OnConfigLoaded()
    {
        // A second table load must not add every level twice (that would double the targets).
        mAllLevels.Clear();
        foreach (var row in mServices.levels())
        {
            if (!mAllLevels.TryGetValue(row.PinataId, out var list)) mAllLevels[row.PinataId] = list = new();
            list.Add(row);
        }
    }

    /// <summary>Once a second, while the feature is open: ends the running pinata when it is over and starts the next when due.</summary>
    public void Update(float dt)
    {
        if (!mFeatureOpen) return;
        mSinceCheck += dt;
        if (mSinceCheck < kCheckInterval) return;
        mSinceCheck = 0;
        _CheckStartNextPinata();
    }

    // ---- levels and time -----------------------------------------------------------------------

    PinataRewardConfig? _GetReward(int pinataId, int idx) =>
        mAllLevels.TryGetValue(pinataId, out var list) && idx >= 0 && idx < list.Count ? list[idx] : null;

    public PinataRewardConfig? GetRewardByIdx(int idx) => mActivePinata == null ? null : _GetReward(mActivePinata.PinataId, idx);
    public int _GetRewardCount(int pinataId) => mAllLevels.TryGetValue(pinataId, out var list) ? list.Count : 0;
    public int GetRewardCount() => mActivePinata == null ? 0 : _GetRewardCount(mActivePinata.PinataId);

    /// <summary>The cumulative target of level <paramref name="idx"/>: the sum of the targets of levels 0 to it; 0 outside the levels.</summary>
    public int GetRewardProgressCount(int idx)
    {
        if (mActivePinata == null || !mAllLevels.TryGetValue(mActivePinata.PinataId, out var list) || idx < 0 || idx >= list.Count) return 0;
        long sum = 0;
        for (int i = 0; i <= idx; i++) sum += list[i].Target;
        return (int)Math.Min(sum, int.MaxValue);
    }

    public long GetPinataFinishTime()
    {
        if (mActivePinata == null) return 0;
        return mIsPinataTimeEndTs ? mPinataTime : mPinataTime + mActivePinata.Duration;
    }

    /// <summary>Every level claimed (or none running), or the time over with the progress short of the level due next.</summary>
    public bool IsActivePinataFinished()
    {
        if (GetRewardByIdx(mRewardIdx) == null) return true;
        if (now < GetPinataFinishTime()) return false;
        return mProgress < GetRewardProgressCount(mRewardIdx);
    }

    /// <summary>The first second the next pinata may start: the ended pinata's cool-down counts from its end.</summary>
    public long GetCoolDownEndTime() => mIsPinataTimeEndTs && mLastPinata != null ? mPinataTime + mLastPinata.Cd + 1 : 0;

    /// <summary>The ended pinata's cool-down runs, up to and including its last second.</summary>
    public bool IsInCD() => mIsPinataTimeEndTs && mLastPinata != null && mPinataTime + mLastPinata.Cd >= now;

    /// <summary>The running pinata's window was opened: "pinata_open" with the seconds left and the pinata.</summary>
    public void ReportOpened()
    {
        if (mActivePinata != null) DataTracker.TrackPinataOpen((int)Math.Max(0, GetPinataFinishTime() - now), mActivePinata.PinataId);
    }

    public void SetActivePinataRead()
    {
        mIsNotify = false;
        MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Dispatch();
    }

    // ---- progress ------------------------------------------------------------------------------

    public void OnMergeOrderFinish()
    {
        if (mActivePinata != null && TypeOf(mActivePinata) == PinataType.Order) _AddPinataValue(1);
        else if (mFeatureOpen) _CheckStartNextPinata();
    }

    public void OnUseEnergy(int delta)
    {
        if (mActivePinata != null && TypeOf(mActivePinata) == PinataType.Energy) _AddPinataValue(delta);
    }

    public void OnItemMerge()
    {
        if (mActivePinata != null && TypeOf(mActivePinata) == PinataType.Merge) _AddPinataValue(1);
    }

    void _AddPinataValue(int val)
    {
        if (mActivePinata == null || now >= GetPinataFinishTime() || val <= 0) return;
        int target = GetRewardProgressCount(mRewardIdx);
        int before = mProgress;
        mProgress = (int)Math.Min((long)mProgress + val, int.MaxValue);
        if (before < target && mProgress >= target) MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Dispatch();
    }

    // ---- claims --------------------------------------------------------------------------------

    /// <summary>Claims the level due next into <paramref name="rewards"/> (begun; the caller commits them).</summary>
    public bool TryClaim(List<RewardCommitData> rewards)
    {
        if (mActivePinata == null)
        {
            GameLog.Around.FormatWarning("PinataMan::TryClaim ----> no pinata {0}", "none");
            return false;
        }
        var level = GetRewardByIdx(mRewardIdx);
        if (level == null)
        {
            GameLog.Around.FormatWarning("PinataMan::TryClaim ----> pinata {0} finished", mActivePinata.PinataId);
            return false;
        }
        int target = GetRewardProgressCount(mRewardIdx);
        if (mProgress < target)
        {
            GameLog.Around.Here().FormatWarning("progress {0} below target {1} of level {2}", mProgress, target, level.Level);
            return false;
        }
        var man = mServices.rewards();
        DataTracker.TrackPinataClaim((int)(GetPinataFinishTime() - now), mActivePinata.PinataId, mRewardIdx, level.Reward);
        foreach (var text in level.Reward)
            if (StringConverterExt.ConvertToRewardConfig(text) is { } r)
                rewards.Add(man.BeginReward(r.Id, r.Count, GameAction.Pinata, RewardFlags.None));
        mRewardIdx++;
        GameLog.Around.FormatInfo("PinataMan::TryClaim ----> rewardIdx to {0}", mRewardIdx);
        _CheckStartNextPinata();
        MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Dispatch();
        return true;
    }

    // ---- start and end -------------------------------------------------------------------------

    void _RefreshFeatureOpen()
    {
        if (mFeatureOpen) return;
        mFeatureOpen = mServices.isFeatureUnlocked();
        if (mFeatureOpen) _CheckStartNextPinata();
    }

    public bool _CheckStartNextPinata()
    {
        if (!mFeatureOpen) return false;
        bool ended = _CheckEndPinata();
        if (mActivePinata != null || IsInCD())
        {
            // The end shows at once, not only when the next pinata starts.
            if (ended) MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Dispatch();
            return false;
        }
        bool started = _StartNextPinata();
        if (ended && !started) MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Dispatch();
        return started;
    }

    bool _CheckEndPinata()
    {
        if (mActivePinata == null || !IsActivePinataFinished()) return false;
        mLastPinata = mActivePinata;
        mActivePinata = null;
        mLastFinishPinataId = mLastPinata.PinataId;
        mPinataTime = now;
        mIsPinataTimeEndTs = true;
        GameLog.Around.FormatInfo("PinataMan::_CheckEndPinata ended {0}", mLastFinishPinataId);
        return true;
    }

    PinataConfig? _GetNextPinataConfig()
    {
        PinataConfig? best = null;
        foreach (var row in mServices.pinatas())
        {
            if (row.PinataId <= mLastFinishPinataId || (best != null && row.PinataId >= best.PinataId)) continue;
            if (_GetRewardCount(row.PinataId) > 0) best = row;
            else GameLog.Around.FormatError("PinataMan::_GetNextPinataConfig ----> pinata {0} has no rewards", row.PinataId);
        }
        return best;
    }

    bool _StartNextPinata()
    {
        var next = _GetNextPinataConfig();
        GameLog.Around.FormatDebug("PinataMan::_StartNextPinata ----> check pinata {0}", next?.PinataId.ToString() ?? "none");
        if (next == null || mServices.completedTasks() < next.OrderNum) return false;
        mActivePinata = next;
        mRewardIdx = 0;
        mProgress = 0;
        mPinataTime = now;
        mIsPinataTimeEndTs = false;
        mIsNotify = true;
        GameLog.Around.FormatInfo("PinataMan::_StartNextPinata ----> start pinata {0}", next.PinataId);
        MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Dispatch();
        return true;
    }

    public void DebugClear()
    {
        mProgress = 0;
        mLastFinishPinataId = 0;
        mPinataTime = 0;
        mIsPinataTimeEndTs = false;
        mActivePinata = null;
        mLastPinata = null;
        MessageCenter.Get<MSG.GAME_PINATA_CHANGED>().Dispatch();
    }
}
