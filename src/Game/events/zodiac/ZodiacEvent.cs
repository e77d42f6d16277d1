using Config;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The zodiac event: a series of levels played for time. It keeps each level's best time (lower is better),
/// unlocks the levels one after the other, pays each level's reward once, moves its reward track to the number of
/// claimed levels and queues each improved result with the total for upload. It has no board tasks.
/// <para>
/// A level record's <c>Id</c> is the best time in hundreds of milliseconds (−1: never played); its <c>State</c>
/// holds the reward state in the low 16 bits and the upload state in the high 16 bits. Nothing uploads the queued
/// results yet (the game server has no request for them): they stay queued, and a restore queues every unconfirmed
/// result again with the current total.
/// </para>
/// </summary>
public sealed class ZodiacEvent : ActivityEvent
{
    public enum RewardState { None = 0, Claimed = 1 }
    public enum ScoreState { Update = 0, Synced = 1 }

    readonly List<RecordState> mRecords = new();
    readonly Queue<(int level, int value, long total)> mSyncQueue = new();
    List<ZodiacLevelConfig>? mLevels;

    /// <summary>The player's merge level (not the display level), which the event's unlock level is read against.</summary>
    public Func<int> mergeLevel { get; init; } = () => 1;

    public IReadOnlyList<RecordState> levelRecord => mRecords;
    /// <summary>Results waiting for upload: (level, best time in hundreds of ms, total).</summary>
    public IReadOnlyCollection<(int level, int value, long total)> syncQueue => mSyncQueue;

    public override bool TaskVisible => false;
    public bool IsVisited => Phase >= ActivityNotice.PhaseStart;
    public bool IsFinished => TimestampEnd < Now;
    public bool ReachLevelRequire => Valid && mergeLevel() >= ActiveConfig!.UnlockLevel;
    protected override bool UsesMainTrack => true;

    // Its rewards are paid as the track advances.
    protected override void OnTracksReady()
    {
        if (MainTrack != null) MainTrack.manualClaim = false;
    }

    public void MarkVisited()
    {
        DataTracker.TrackZodiacEventStart(Id);
        AdvancePhase(ActivityNotice.PhaseStart);
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Dispatch(this);
    }

    /// <summary>The event's levels, by their sort order; loaded on first use.</summary>
    public IReadOnlyList<ZodiacLevelConfig> levelConfigList
    {
        get
        {
            if (mLevels is { Count: > 0 }) return mLevels;
            GameLog.Events.FormatInfo("[zodiac] try load config evtId {0}", Id);
            mLevels = Man.services.eventRows.ZodiacLevelsOf(Id).OrderBy(r => r.Sort).ToList();
            GameLog.Events.FormatInfo("[zodiac] levelConfigList count is {0}", mLevels.Count);
            return mLevels;
        }
    }

    public ZodiacLevelConfig? GetLevelConfig(int idx) => idx >= 0 && idx < levelConfigList.Count ? levelConfigList[idx] : null;

    void EnsureLevelData(int idx)
    {
        while (mRecords.Count <= idx) mRecords.Add(new RecordState { Id = -1, State = 0 });
    }

    static int RewardOf(RecordState r) => r.State & 0xFFFF;
    static int ScoreOf(RecordState r) => r.State >> 16;
    static void SetScoreState(RecordState r, ScoreState s) => r.State = (r.State & 0xFFFF) | ((int)s << 16);
    static void SetClaimed(RecordState r) => r.State = (r.State & 0xFF0000) | (int)RewardState.Claimed;

    /// <summary>The best time of a level in milliseconds; −100 for a level never played.</summary>
    public long GetLevelRecordMS(int idx)
    {
        EnsureLevelData(idx);
        return mRecords[idx].Id * 100L;
    }

    /// <summary>Records a result in milliseconds: kept when it beats the stored time (or the level counts as not played), then queued for upload.</summary>
    public void UpdateLevelRecordMS(int idx, long score)
    {
        EnsureLevelData(idx);
        if (score < 1) return;
        int value = (int)Math.Min(int.MaxValue, score / 100);
        var r = mRecords[idx];
        // A stored 0 (a result under a tenth of a second) counts as not played: any later result replaces it.
        if (r.Id >= 1 && r.Id <= value) return;
        r.Id = value;
        SetScoreState(r, ScoreState.Update);
        mSyncQueue.Enqueue((idx, value, CalcTotalScore()));
    }

    public bool IsLevelPlayed(int idx) => idx >= 0 && idx < mRecords.Count && mRecords[idx].Id > 0;
    public bool IsLevelClaimed(int idx) => IsLevelPlayed(idx) && RewardOf(mRecords[idx]) == (int)RewardState.Claimed;
    public bool IsLevelUnlocked(int idx) => idx >= 0 && idx < levelConfigList.Count && (idx == 0 || IsLevelPlayed(idx - 1));
    public bool IsAllPlayed => mRecords.Count(r => r.Id > 0) == levelConfigList.Count;
    public bool IsAllClaimed => mRecords.Count(r => r.Id > 0 && RewardOf(r) == (int)RewardState.Claimed) == levelConfigList.Count;
    public bool HasRewardToClaim => mRecords.Any(r => r.Id > 0 && RewardOf(r) != (int)RewardState.Claimed);

    /// <summary>The sum of every level's best time (hundreds of ms); 0 until every level was played.</summary>
    public long GetTotalScore() => CalcTotalScore();

    long CalcTotalScore()
    {
        int levels = levelConfigList.Count;
        if (mRecords.Count < levels || mRecords.Take(levels).Any(r => r.Id < 1)) return 0;
        return mRecords.Sum(r => (long)r.Id);
    }

    /// <summary>Claims a played level's reward once: its rewards are begun into <paramref name="rewards"/> and the track moves to the claimed count.</summary>
    public bool TryClaimLevelReward(int idx, List<RewardCommitData> rewards)
    {
        if (idx < 0 || idx >= mRecords.Count) return false;
        var r = mRecords[idx];
        if (r.Id < 1)
        {
            GameLog.Events.FormatWarning("[zodiac] level {0} scroe invalid", idx);
            return false;
        }
        if (RewardOf(r) == (int)RewardState.Claimed)
        {
            GameLog.Events.FormatWarning("[zodiac] level {0} already claimed", idx);
            return false;
        }
        if (GetLevelConfig(idx) is not { } row)
        {
            GameLog.Events.FormatWarning("[zodiac] level {0} missing config", idx);
            return false;
        }
        SetClaimed(r);
        SyncActivityProgress(mRecords.Count(x => x.Id > 0 && RewardOf(x) == (int)RewardState.Claimed));
        foreach (var text in row.Reward)
            if (StringConverterExt.ConvertToRewardConfig(text) is { } reward)
                rewards.Add(Man.services.rewards.Begin(reward.Id, reward.Count, GameAction.SeasonEvent, RewardFlags.IsEventPriority));
        return true;
    }

    void SyncActivityProgress(int claimed)
    {
        if (MainTrack is not { } t || t.value == claimed) return;
        t.Update(claimed - t.value);
        ActivityMan.AnnounceRewardUpdate(this);
    }

    /// <summary>Claims every played, unclaimed level, then runs the track so what it passed is paid too.</summary>
    public bool TryResolveUnclaimedReward(List<RewardCommitData> rewards)
    {
        if (!HasRewardToClaim)
        {
            GameLog.Events.Warning("[zodiac] TryResolveUnclaimedReward no farther reward");
            return false;
        }
        for (int i = 0; i < mRecords.Count; i++)
            if (IsLevelPlayed(i) && !IsLevelClaimed(i)) TryClaimLevelReward(i, rewards);
        if (MainTrack is { } t)
        {
            var infos = new List<RewardInfo>();
            t.UpdateStep(1_000_000f, infos, manual: false);
            foreach (var info in infos)
                if (info.data is { } d) rewards.Add(d);
        }
        return true;
    }

    /// <summary>Empties the queue and, while the event runs, queues every result not confirmed yet with the current total.</summary>
    void StartSync()
    {
        mSyncQueue.Clear();
        if (!EventActive) return;
        long total = CalcTotalScore();
        for (int i = 0; i < mRecords.Count; i++)
            if (mRecords[i].Id > 0 && ScoreOf(mRecords[i]) != (int)ScoreState.Synced) mSyncQueue.Enqueue((i, mRecords[i].Id, total));
    }

    /// <summary>An upload of level <paramref name="idx"/> confirmed <paramref name="value"/>: the level counts as synced when that is still its time.</summary>
    public void SetLevelRecordSyncState(int idx, int value)
    {
        if (idx >= 0 && idx < mRecords.Count && mRecords[idx].Id == value) SetScoreState(mRecords[idx], ScoreState.Synced);
    }

    /// <summary>Forgets every level played: the levels lock again behind the first, and no reward is claimed.</summary>
    public void DebugClearRecord() => mRecords.Clear();

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.TaskState.Clear();
        record.TaskState.Add(mRecords.Select(r => r.Clone()));
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        mRecords.Clear();
        mRecords.AddRange(record!.TaskState.Select(r => r.Clone()));
        StartSync();
        return true;
    }

    public override void OnEnded()
    {
        base.OnEnded();
        mSyncQueue.Clear();
    }
}
