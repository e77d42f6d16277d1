using Config;

namespace SolvaneMerge;

/// <summary>The bar and node rows a reward track is built from.</summary>
public interface IRewardTrackTables
{
    IReadOnlyDictionary<int, SEBar> GetSEBarConfigs();
    IReadOnlyDictionary<int, SEBarReward> GetSEBarRewardConfigs();
}

public partial class ConfigMan : IRewardTrackTables { }

/// <summary>How a track evens out its animation speed across segments of different lengths.</summary>
public struct SpeedOption
{
    /// <summary>Segment length that runs at speed 1; below 1: the bar's average segment.</summary>
    public float baseline;
    /// <summary>Multiply by the global track speed-up.</summary>
    public bool applyGlobal;
    /// <summary>Also slow down for segments shorter than the baseline.</summary>
    public bool reduce;
}

/// <summary>One listed node reward: its node index in its bar, its place in the node's reward list, the node, and the grant.</summary>
public struct RewardInfo
{
    public int id;
    public int subId;
    public SEBarReward conf;
    public RewardCommitData? data;
    public readonly int RewardId => data?.rewardId ?? 0;
}

/// <summary>
/// A progress bar with reward nodes, chained bar to bar. The logical value jumps at once; a visual lag
/// (<see cref="suspend"/>) shrinks at <see cref="speed"/> units a second, and nodes are claimed as the visible
/// progress passes them. A full bar with a next bar moves on, carrying the excess, into the next.
/// </summary>
public class RewardTrackEntity
{
    readonly IRewardTrackTables mTables;

    public SEBar conf = null!;
    public int cumulative;
    public int value;
    public float suspend;
    public int nextReward;
    public float speed = 80f;
    public float speedModifier = 1f;
    public List<RewardTrackEntity>? History;
    public readonly List<SEBarReward> TrackReward = new();
    public readonly List<int> trackSegment = new();
    public SpeedOption trackSpeedOption;
    public float trackSegmentAverage;
    public bool normalizeSpeed;
    public readonly List<int> rewardClaimed = new();
    public bool manualClaim;
    public bool claimStop;
    /// <summary>Views set it to hold their animation of the track; the track never reads it.</summary>
    public bool delay;
    public bool cardSensitive;
    public int MaxValue;
    public string TokenIcon = "";
    /// <summary>The global speed-up of tracks: the running game's global settings' factor, read at each use.</summary>
    public Func<float> globalSpeedup = () => GlobalSpeedupOf(global::Game.Current.globalConfig);

    /// <summary>The track factor of <paramref name="global"/>; 1 without settings or for a factor not above 0 (which would stop every track).</summary>
    public static float GlobalSpeedupOf(Config.GlobalConfig? global) => global?.TrackSpeedup is > 0f and var f && float.IsFinite(f) ? f : 1f;
    /// <summary>The icon of an item id; none when its row is missing.</summary>
    public Func<int, string?> iconOf = _ => null;

    public RewardTrackEntity(IRewardTrackTables tables) => mTables = tables;

    protected IRewardTrackTables tables => mTables;

    // ---- set-up and save -----------------------------------------------------------------------

    public RewardTrackEntity? Prepare(int id) => Prepare(id, 0, 0, 0, null);

    public RewardTrackEntity? Prepare(int id, int value, float suspend, int total, IEnumerable<int>? claimed)
    {
        this.suspend = suspend;
        cumulative = total;
        this.value = value;
        float p = Progress;
        if (!mTables.GetSEBarConfigs().TryGetValue(id, out var bar))
        {
            GameLog.Events.FormatError("RewardTrackEntity: track to prepare not found! ({0})", id);
            return null;
        }
        conf = bar;
        rewardClaimed.Clear();
        if (claimed != null) rewardClaimed.AddRange(claimed);
        TrackReward.Clear();
        trackSegment.Clear();
        int start = bar.RewardIDs.Count;
        nextReward = start;
        var nodes = mTables.GetSEBarRewardConfigs();
        int previous = 0;
        for (int k = 0; k < bar.RewardIDs.Count; k++)
        {
            if (!nodes.TryGetValue(bar.RewardIDs[k], out var node)) continue;
            TrackReward.Add(node);
            trackSegment.Add(node.Value - previous);
            previous = node.Value;
            if (nextReward == start && (p < node.Value || (claimStop && !rewardClaimed.Contains(node.Value)))) nextReward = k;
        }
        MaxValue = bar.MaxValue != 0 || TrackReward.Count == 0 ? bar.MaxValue : TrackReward[^1].Value;
        if (normalizeSpeed) CheckSpeed();
        if (bar.TokenId > 0 && iconOf(bar.TokenId) is { } icon) TokenIcon = icon;
        return this;
    }

    public RewardTrackEntity? Prepare(GameNet.RewardTrack saved)
    {
        if (Prepare(saved.Id, saved.Value, saved.Suspend, saved.Total, saved.Record) == null) return null;
        if (saved.History.Count > 0)
        {
            SetupHistory();
            foreach (var h in saved.History)
                if (CreateHistoryInstance().Prepare(h) is { } bar) History!.Add(bar);
        }
        return this;
    }

    public void SetupHistory() => History ??= new List<RewardTrackEntity>();

    public GameNet.RewardTrack ToData()
    {
        var data = new GameNet.RewardTrack { Id = conf.Id, Value = value, Suspend = (int)Math.Floor(suspend), Total = cumulative };
        data.Record.AddRange(rewardClaimed);
        if (History != null) foreach (var h in History) data.History.Add(h.ToData());
        return data;
    }

    /// <summary>A new empty track of the same kind, for history copies.</summary>
    public virtual RewardTrackEntity CreateHistoryInstance() => new(mTables) { globalSpeedup = globalSpeedup, iconOf = iconOf };

    // ---- gains ---------------------------------------------------------------------------------

    public void Update(int amount)
    {
        suspend += amount;
        value += amount;
        cumulative += value;
        OnProgressAmountChange(value);
    }

    public void UpdateDirect(int amount)
    {
        value += amount;
        cumulative += value;
        while (nextReward < TrackReward.Count && TrackReward[nextReward].Value < value) nextReward++;
        OnProgressAmountChange(value);
    }

    protected virtual void OnProgressAmountChange(int amount) { }

    // ---- animation -----------------------------------------------------------------------------

    public float Progress => value - suspend;
    public bool Stable => suspend <= 0;
    public bool ClaimStop => claimStop && nextReward < TrackReward.Count && Progress >= TrackReward[nextReward].Value;
    public bool ClaimStable => Stable || ClaimStop;
    public bool Completed => conf.NextBarId == 0 && value >= MaxValue;

    public int ValueOf(int r) => r >= TrackReward.Count ? MaxValue : r < 0 ? 0 : TrackReward[r].Value;

    public bool WillReachNextReward(float delta) => speed * delta * speedModifier + value >= ValueOf(nextReward);

    public void AlignToCurrent() => suspend = value - ValueOf(nextReward - 1);

    /// <summary>One visual step of <paramref name="delta"/> seconds; true when the track moved to another bar.</summary>
    public bool UpdateStep(float delta, List<RewardInfo>? rewards, bool manual = false)
    {
        suspend = Math.Max(0, suspend - speed * delta * speedModifier);
        bool moved = false;
        while (true)
        {
            float p = Progress;
            while (nextReward < TrackReward.Count && p >= TrackReward[nextReward].Value)
            {
                if (claimStop)
                {
                    suspend = value - TrackReward[nextReward].Value;
                    return false;
                }
                ClaimNext(rewards, auto: !(manual && manualClaim));
                if (normalizeSpeed) speedModifier = CheckSegmentSpeed(nextReward);
            }
            if (p < MaxValue || conf.NextBarId < 1) return moved;
            if (MaxValue <= 0)
            {
                // A bar that never fills would hand the whole progress on for ever (above all one that names itself).
                GameLog.Events.FormatError("RewardTrackEntity: bar {0} has a maximum of {1}, the chain stops", conf.Id, MaxValue);
                return moved;
            }
            if (!NextTrack())
            {
                // A chain that names a bar the table lacks ends here: the track stays on its last bar.
                return moved;
            }
            moved = true;
        }
    }

    public void NormalizeSpeed(bool on, SpeedOption option)
    {
        if (on == normalizeSpeed) return;
        normalizeSpeed = on;
        if (on)
        {
            trackSpeedOption = option;
            CheckSpeed();
        }
        else speedModifier = 1;
    }

    public void CheckSpeed()
    {
        trackSegmentAverage = TrackReward.Count == 0 ? 0 : (float)MaxValue / TrackReward.Count;
        speedModifier = CheckSegmentSpeed(nextReward);
    }

    public float CheckSegmentSpeed(int i)
    {
        if (i < 0 || i >= trackSegment.Count) return 1;
        float baseline = trackSpeedOption.baseline < 1 ? trackSegmentAverage : trackSpeedOption.baseline;
        float s = trackSegment[i];
        if (!trackSpeedOption.reduce && baseline > s) return 1;
        if (baseline <= 0) return 1;
        return (trackSpeedOption.applyGlobal ? globalSpeedup() : 1) * s / baseline;
    }

    // ---- node positions across bars ------------------------------------------------------------

    public int NodeOffset(int l)
    {
        if (History == null) return 0;
        l = Math.Clamp(l, 0, History.Count);
        int n = 0;
        for (int i = 0; i < l; i++) n += History[i].TrackReward.Count;
        return n;
    }

    public int NodeIndex => NodeOffset(10000) + nextReward;

    public (RewardTrackEntity bar, int offset) HistoryData(int t)
    {
        int count = History?.Count ?? 0;
        if (t == count || History == null) return (this, NodeOffset(10000));
        t = Math.Clamp(t, 0, count - 1);
        return (History[t], NodeOffset(t));
    }

    /// <summary>Where a bar ends: its maximum, or the value of its last node when it names none.</summary>
    public static int EndOf(SEBar bar, IReadOnlyDictionary<int, SEBarReward> nodes)
    {
        if (bar.MaxValue != 0) return bar.MaxValue;
        for (int k = bar.RewardIDs.Count - 1; k >= 0; k--)
            if (nodes.TryGetValue(bar.RewardIDs[k], out var n)) return n.Value;
        return 0;
    }

    public int Cumulative() => value + (History?.Sum(h => h.MaxValue) ?? 0);

    public int RewardIdAt(int n)
    {
        if (History != null)
            foreach (var h in History)
            {
                if (n < h.TrackReward.Count) return h.TrackReward[n].Id;
                n -= h.TrackReward.Count;
            }
        var bars = mTables.GetSEBarConfigs();
        var bar = conf;
        var seen = new HashSet<int>();
        while (n >= bar.RewardIDs.Count)
        {
            n -= bar.RewardIDs.Count;
            if (bar.NextBarId < 1 || !seen.Add(bar.Id) || !bars.TryGetValue(bar.NextBarId, out var next)) return -1;
            bar = next;
        }
        return bar.RewardIDs[n];
    }

    /// <summary>
    /// The node (absolute index and row) the track shows next once its lag is gone: the index is the count of nodes
    /// reached by then (past the last node when all are); the row is the next one, or the last when all are reached.
    /// </summary>
    public (int index, SEBarReward? node) PreviewStable()
    {
        int o = NodeOffset(10000);
        if (Stable) return (o + nextReward, nextReward < TrackReward.Count ? TrackReward[nextReward] : TrackReward.LastOrDefault());
        var bars = mTables.GetSEBarConfigs();
        var nodes = mTables.GetSEBarRewardConfigs();
        var bar = conf;
        int v = value, s = 0;
        var seen = new HashSet<int>();
        // A bar the run-up fills hands its excess on (a full bar with a next one moves on, as the step does); a bar
        // without a maximum of its own ends at its last node.
        while (EndOf(bar, nodes) is var end && end > 0 && end <= v && bar.NextBarId >= 1 && seen.Add(bar.Id) && bars.TryGetValue(bar.NextBarId, out var next))
        {
            s += bar.RewardIDs.Count;
            v -= end;
            bar = next;
        }
        int last = -1;
        SEBarReward? lastRow = null;
        for (int a = 0; a < bar.RewardIDs.Count; a++)
        {
            if (!nodes.TryGetValue(bar.RewardIDs[a], out var row)) continue;
            if (row.Value > v) return (o + s + a, row);
            (last, lastRow) = (a, row);
        }
        // Every node of the bar reached: the index past the last one, as a stable track's next reward then stands.
        return (o + s + (last >= 0 ? last + 1 : 0), lastRow);
    }

    // ---- claims --------------------------------------------------------------------------------

    public void ClaimNext(List<RewardInfo>? rewards, bool auto)
    {
        var node = TrackReward[nextReward];
        if (auto) Claim(node, rewards, (nextReward, NodeOffset(10000)));
        else ClaimStub(node, rewards);
        nextReward++;
    }

    public void Claim(SEBarReward node, List<RewardInfo>? rewards, (int index, int offset) at)
    {
        ClaimImp(node, rewards, at);
        rewardClaimed.Add(node.Value);
    }

    public void ClaimStub(SEBarReward node, List<RewardInfo>? rewards) =>
        rewards?.Add(new RewardInfo { id = 0, subId = 0, conf = node });

    protected virtual void ClaimImp(SEBarReward node, List<RewardInfo>? rewards, (int index, int offset) at) => ClaimStub(node, rewards);

    public bool TryClaim((int bar, int index) at, List<RewardInfo>? rewards)
    {
        var (b, offset) = HistoryData(at.bar);
        return b.TryClaimAt((at.index, offset), rewards);
    }

    public bool TryClaim(int index, List<RewardInfo>? rewards) => TryClaimAt((index, 0), rewards);

    /// <summary>Claims node <paramref name="at"/>.index unless it is outside the bar or claimed; it does not check the node was reached.</summary>
    public bool TryClaimAt((int index, int offset) at, List<RewardInfo>? rewards)
    {
        if (at.index < 0 || at.index >= TrackReward.Count) return false;
        var node = TrackReward[at.index];
        if (IsClaimed(node.Value)) return false;
        Claim(node, rewards, at);
        return true;
    }

    /// <summary>
    /// Claims the next reward of a track that halts at its rewards; false without that halt or with no reward left.
    /// It does not check that the reward was reached: callers claim while the track is held at it (<see cref="ClaimStop"/>).
    /// </summary>
    public bool TryClaimNext(List<RewardInfo>? rewards)
    {
        if (!claimStop || nextReward >= TrackReward.Count) return false;
        ClaimNext(rewards, true);
        return true;
    }

    public void SetClaimed(int i)
    {
        if (i >= 0 && i < TrackReward.Count && !rewardClaimed.Contains(TrackReward[i].Value)) rewardClaimed.Add(TrackReward[i].Value);
    }

    public void ResetClaimed() => rewardClaimed.Clear();

    public void SetAllClaimed()
    {
        rewardClaimed.Clear();
        rewardClaimed.AddRange(TrackReward.Select(n => n.Value));
        if (History != null) foreach (var h in History) h.SetAllClaimed();
    }

    /// <summary>
    /// Records as claimed what an end grant paid: every row of the earlier bars and the rows of this bar up to
    /// <paramref name="progress"/>. A row above it was never reached and stays unclaimed.
    /// </summary>
    public void SetReachedClaimed(float progress)
    {
        foreach (var n in TrackReward)
        {
            if (n.Value > progress) break;
            if (!rewardClaimed.Contains(n.Value)) rewardClaimed.Add(n.Value);
        }
        if (History != null) foreach (var h in History) h.SetAllClaimed();
    }

    public bool IsClaimed(int v) => rewardClaimed.Contains(v);

    public bool AnyUnclaimed(bool skipHistory)
    {
        foreach (var n in TrackReward)
        {
            if (n.Value > value) break;
            if (!IsClaimed(n.Value)) return true;
        }
        if (skipHistory || History == null) return false;
        return History.Any(h => h.AnyUnclaimed(false));
    }

    public int CountUnclaimed(bool skipHistory)
    {
        int n = 0;
        foreach (var node in TrackReward)
        {
            if (node.Value > value) break;
            if (!IsClaimed(node.Value)) n++;
        }
        if (!skipHistory && History != null) n += History.Sum(h => h.CountUnclaimed(false));
        return n;
    }

    public (RewardTrackEntity? track, int index, int flag) NextUnclaimed(bool any)
    {
        for (int i = 0; i < TrackReward.Count; i++)
        {
            var n = TrackReward[i];
            if (n.Value > value) return any ? (this, i, -1) : (null, 0, 0);
            if (!IsClaimed(n.Value)) return (this, i, 0);
        }
        return (null, 0, 0);
    }

    public IReadOnlyList<string> RewardOf(SEBarReward node) => node.Reward;

    // ---- display copies ------------------------------------------------------------------------

    public RewardTrackEntity CopyHistory()
    {
        var c = CreateHistoryInstance();
        c.conf = conf;
        c.MaxValue = MaxValue;
        c.cumulative = cumulative;
        c.value = MaxValue;
        c.suspend = 0;
        c.TrackReward.AddRange(TrackReward);
        c.rewardClaimed.AddRange(rewardClaimed);
        c.nextReward = nextReward;
        c.manualClaim = manualClaim;
        c.claimStop = claimStop;
        return c;
    }

    public void RecordHistory() => History?.Add(CopyHistory());

    /// <summary>Moves on to the next bar carrying the excess and the lag; false (nothing changed) when the next bar has no row.</summary>
    public bool NextTrack()
    {
        if (!mTables.GetSEBarConfigs().ContainsKey(conf.NextBarId))
        {
            GameLog.Events.FormatError("RewardTrackEntity: next bar {0} of bar {1} not found, the chain stops", conf.NextBarId, conf.Id);
            return false;
        }
        RecordHistory();
        Prepare(conf.NextBarId, value - MaxValue, suspend, cumulative, null);
        // Nothing on the new bar is claimed yet: a node the carried progress already reaches is claimed by the
        // step that follows, never skipped (a large step would otherwise pass it without its reward).
        nextReward = 0;
        return true;
    }

    public void SyncVisual(RewardTrackEntity target, bool stable, bool withSpeed)
    {
        target.conf = conf;
        target.MaxValue = MaxValue;
        target.cumulative = cumulative;
        target.value = value;
        target.suspend = suspend;
        target.nextReward = nextReward;
        target.TrackReward.Clear();
        target.TrackReward.AddRange(TrackReward);
        target.rewardClaimed.Clear();
        target.rewardClaimed.AddRange(rewardClaimed);
        target.History ??= new List<RewardTrackEntity>();
        target.History.Clear();
        if (History != null) target.History.AddRange(History);
        target.manualClaim = true;
        target.claimStop = claimStop;
        if (withSpeed)
        {
            target.normalizeSpeed = normalizeSpeed;
            if (normalizeSpeed)
            {
                target.trackSegment.Clear();
                target.trackSegment.AddRange(trackSegment);
                target.trackSegmentAverage = trackSegmentAverage;
                target.trackSpeedOption = trackSpeedOption;
                target.speedModifier = speedModifier;
            }
        }
        if (stable && !Stable) target.UpdateStep(100000, null, false);
    }

    /// <summary>Follows <paramref name="other"/>: the same bars passed, then the same value, lag and next reward.</summary>
    public void SyncWith(RewardTrackEntity other)
    {
        // Bars first: moving on carries this track's own excess, which the copied values then replace
        // (copied first, the carry would take the other track's new-bar value as the old bar's).
        int guard = 0;
        while ((History?.Count ?? 0) < (other.History?.Count ?? 0) && guard++ < 1000)
        {
            SetupHistory();
            if (!NextTrack()) break;
        }
        cumulative = other.cumulative;
        value = other.value;
        suspend = other.suspend;
        nextReward = other.nextReward;
    }
}

/// <summary>The reward track of a live event: its claims grant the node rewards in the event's world.</summary>
public sealed class EventRewardTrack : RewardTrackEntity
{
    readonly ActivityEvent mActivity;

    public EventRewardTrack(IRewardTrackTables tables, ActivityEvent activity) : base(tables) => mActivity = activity;

    public ActivityEvent activity => mActivity;

    public override RewardTrackEntity CreateHistoryInstance() => new EventRewardTrack(tables, mActivity) { globalSpeedup = globalSpeedup, iconOf = iconOf };

    protected override void ClaimImp(SEBarReward node, List<RewardInfo>? rewards, (int index, int offset) at)
    {
        if (rewards == null) return;
        var r = mActivity.Man.services.rewards;
        var analytics = mActivity.Man.services.analytics;
        analytics.WithEvent(mActivity.Id);
        try
        {
            for (int k = 0; k < node.Reward.Count; k++)
            {
                var data = r.Grant(mActivity, node.Reward[k]);
                if (data == null) continue;
                rewards.Add(new RewardInfo { id = at.index, subId = k, conf = node, data = data });
                analytics.TrackReward(mActivity, this, node, node.Reward[k], at);
            }
        }
        finally { analytics.WithEvent(0); }
    }
}
