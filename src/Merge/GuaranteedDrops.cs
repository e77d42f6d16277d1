/*
 * Decides which extra rewards merges and spawns give, and pays event energy out when an item that
 * carries it leaves the board. Both drop handlers own a private set of drops and run the same
 * cycle per counted event: Pick chooses without changing state, Dropped removes the counter of
 * what was really given, and CountDown then draws or lowers counters. The merge handler places its
 * drop as a new item, while the spawn handler turns it into an energy amount stored on the spawned
 * item. The dispose handler later reads that amount back. Configuration has to come before
 * Deserialize, since Init clears the counters.
 */
namespace Merge;

/// <summary>Weighted drops with guaranteed drops on a countdown, shared by the battle-pass merge bonus and the
/// versus event's spawn bonus. A guarantee whose counter is 0 or below is due; otherwise a weighted pick is drawn.
/// After each counted event every guarantee without a counter draws one from its range [low, high), and every other
/// counter falls by 1 unless its item dropped this time (a drop removes its counter).</summary>
internal sealed class GuaranteedDrops
{
    public const int ParamType = 2;
    readonly List<int> _ids = new();
    readonly List<int> _weights = new();
    readonly List<int> _autoWeights = new();
    readonly List<(int id, int low, int high)> _guarantees = new();
    readonly Dictionary<int, int> _counters = new();

    public IReadOnlyDictionary<int, int> counters => _counters;

    /// <summary>
    /// Ranges is a flat list of pairs: guarantee j uses entries 2j (low) and 2j + 1 (high), and a
    /// guarantee without a full pair is left out. Counters are cleared as well, so saved ones must
    /// be loaded afterwards.
    /// </summary>
    public void Init(IReadOnlyList<int> ids, IReadOnlyList<int> weights, IReadOnlyList<int>? autoWeights, IReadOnlyList<int> guaranteed, IReadOnlyList<int> ranges)
    {
        _ids.Clear(); _weights.Clear(); _autoWeights.Clear(); _guarantees.Clear(); _counters.Clear();
        for (int i = 0; i < ids.Count && i < weights.Count; i++)
        {
            int at = _ids.IndexOf(ids[i]);
            int auto = autoWeights != null && i < autoWeights.Count ? autoWeights[i] : 0;
            // A repeated id keeps its first position but takes the later weights, so the three
            // lists stay parallel and ids stay unique.
            if (at >= 0) { _weights[at] = weights[i]; _autoWeights[at] = auto; continue; }
            _ids.Add(ids[i]); _weights.Add(weights[i]); _autoWeights.Add(auto);
        }
        for (int j = 0; j < guaranteed.Count && 2 * j + 1 < ranges.Count; j++) _guarantees.Add((guaranteed[j], ranges[2 * j], ranges[2 * j + 1]));
    }

    /// <summary>The due guarantee, else a weighted pick (0: no drop). <paramref name="interval"/> is the drop's counter before it, or 0.</summary>
    public int Pick(bool useAuto, int drawKey, out int interval)
    {
        interval = 0;
        // Guarantees are tried in configured order. When two are due the first wins, and the other
        // stays due for a later event.
        foreach (var g in _guarantees)
            if (_counters.TryGetValue(g.id, out int c) && c <= 0) { interval = c; return g.id; }
        var w = useAuto ? _autoWeights : _weights;
        long sum = 0;
        // Negative weights count as 0, here and in the loop below, so that the sum matches what
        // the loop subtracts. The long sum keeps large weights from overflowing.
        foreach (var x in w) sum += Math.Max(0, x);
        if (sum <= 0) return 0;
        long r = MergeRandom.Range(drawKey, int.MaxValue) % sum;
        for (int i = 0; i < _ids.Count; i++)
        {
            // With weights 10, 0, 30 the sum is 40. An r of 25 goes to 15, 15, then -15, which
            // picks the third entry; an r of 9 goes to -1 and picks the first. A zero weight can't
            // turn r negative, so its entry is never picked.
            r -= Math.Max(0, w[i]);
            if (r < 0) { interval = _counters.GetValueOrDefault(_ids[i]); return _ids[i]; }
        }
        return 0;
    }

    /// <summary>
    /// Call this before CountDown in the same event, so that CountDown finds no counter and draws a
    /// fresh one at once.
    /// </summary>
    public void Dropped(int id) => _counters.Remove(id);

    public void CountDown(int droppedId, int drawKey)
    {
        for (int j = 0; j < _guarantees.Count; j++)
        {
            var g = _guarantees[j];
            // With a range of 3 to 5 the draw is 3 or 4. A drawn 3 falls to 2, 1 and 0 over the
            // next three events and is due on the fourth. A range whose high is not above its low
            // gives low itself. The guarantee's index and id go into the key so that guarantees
            // drawn in one event use different keys.
            if (!_counters.TryGetValue(g.id, out int c))
                _counters[g.id] = g.high > g.low ? g.low + MergeRandom.Range(MergeRandom.Key(drawKey, j, g.id), g.high - g.low) : g.low;
            else if (g.id != droppedId) _counters[g.id] = c - 1;
        }
    }

    public void Serialize(GameNet.RandomParam data)
    {
        data.Type = ParamType;
        // Sorting by id makes the write order independent of the dictionary's. Keys are only set
        // here, so pass data whose map is empty.
        foreach (var kv in _counters.OrderBy(kv => kv.Key)) data.MapParam1[kv.Key] = kv.Value;
    }

    public void Deserialize(GameNet.RandomParam data)
    {
        // Clearing comes before the type check, so data of another type leaves no counters and the
        // next event draws new ones.
        _counters.Clear();
        if (data.Type != ParamType) return;
        foreach (var kv in data.MapParam1) _counters[kv.Key] = kv.Value;
    }
}

/// <summary>The battle-pass merge bonus: after each merge a guaranteed or weighted bonus item may drop beside the result.</summary>
public sealed class BaoDiMergeBonusHandler : IMergeBonusHandler
{
    /// <summary>
    /// The weight lists are matched by index with weightBonusId, while baodiCounts holds two
    /// numbers, low and high, for each entry of baodiBonus.
    /// </summary>
    public sealed class CreateParam
    {
        public string debugKey { get; set; } = "";
        public List<int> weightBonusId { get; } = new();
        public List<int> weight { get; } = new();
        public List<int> weightAuto { get; } = new();
        public List<int> baodiBonus { get; } = new();
        public List<int> baodiCounts { get; } = new();
        public List<int> nonOutputItems { get; } = new();
        public bool checkAuto { get; set; }
    }

    readonly GuaranteedDrops _drops = new();
    readonly HashSet<int> _excluded = new();
    bool _checkAuto;
    int _events;

    public int priority { get; init; }
    public string debugKey { get; private set; } = "";
    /// <summary>Told of each bonus item dropped: its type id and the merges without output counted for it (0 when none were).</summary>
    public Action<int, int>? onDropped { get; set; }
    public IReadOnlyDictionary<int, int> counters => _drops.counters;

    public void InitConfig(CreateParam param)
    {
        debugKey = param.debugKey;
        _checkAuto = param.checkAuto;
        _excluded.Clear();
        foreach (var id in param.nonOutputItems) _excluded.Add(id);
        _drops.Init(param.weightBonusId, param.weight, param.weightAuto, param.baodiBonus, param.baodiCounts);
    }

    public void OnRegister() { }
    public void OnUnRegister() { }

    public void Process(MergeBonusContext context)
    {
        var result = context.result;
        // Excluded results return before anything is counted, so they neither drop a bonus nor
        // bring a guarantee closer.
        if (_excluded.Contains(result.tid)) return;
        _events++;
        int key = MergeRandom.Key(result.id, _events, result.tid);
        // The automatic weights depend on the merged source item's type, not on the result's.
        bool auto = _checkAuto && context.board.world.env.IsAutoSourceOutput(context.src.tid);
        int drop = _drops.Pick(auto, key, out int interval);
        int dropped = 0;
        // Without a free cell nothing is dropped and the counter is not removed. A due guarantee
        // then falls from 0 to -1, stays due, and is tried again on the next counted merge.
        if (drop > 0 && context.board.FindNearestFreeCell(result.coord.col, result.coord.row, drop, out var cell))
        {
            context.board.SpawnProduced(drop, cell, new ItemSpawnContext(ItemSpawnContext.SpawnType.None, result, null, debugKey), 0);
            // The callback runs before the counter is removed, so the public counters still show
            // the value from before this drop.
            onDropped?.Invoke(drop, interval);
            _drops.Dropped(drop);
            dropped = drop;
        }
        _drops.CountDown(dropped, key);
    }

    public void Serialize(GameNet.RandomParam data) => _drops.Serialize(data);
    public void Deserialize(GameNet.RandomParam data) => _drops.Deserialize(data);
}

/// <summary>The versus event's spawn bonus: energy-costing spawns (and bubbles) carry the event's energy.</summary>
public sealed class ActivityEnergySpawnBonusHandler : ISpawnBonusHandler
{
    /// <summary>
    /// The entry of outputCount at an index is the energy that the weightBonusId at that index
    /// gives; a missing entry gives 0.
    /// </summary>
    public sealed class CreateParam
    {
        public string debugKey { get; set; } = "";
        public int activityId { get; set; }
        public List<int> weightBonusId { get; } = new();
        public List<int> weight { get; } = new();
        public List<int> outputCount { get; } = new();
        public List<int> baodiBonus { get; } = new();
        public List<int> baodiCounts { get; } = new();
        /// <summary>Divisor of a bubble's energy: ceil(bubblePrice / factor).</summary>
        public int bubbleFactor { get; set; } = 1;
    }

    readonly GuaranteedDrops _drops = new();
    readonly Dictionary<int, int> _energy = new();
    int _bubbleFactor = 1;
    int _events;

    public int activityId { get; private set; }
    public int priority { get; init; }
    public IReadOnlyDictionary<int, int> counters => _drops.counters;

    public void InitConfig(CreateParam param)
    {
        activityId = param.activityId;
        // The lower bound of 1 keeps the bubble division from dividing by zero.
        _bubbleFactor = Math.Max(1, param.bubbleFactor);
        _energy.Clear();
        for (int i = 0; i < param.weightBonusId.Count && i < param.weight.Count; i++)
            _energy[param.weightBonusId[i]] = i < param.outputCount.Count ? param.outputCount[i] : 0;
        _drops.Init(param.weightBonusId, param.weight, null, param.baodiBonus, param.baodiCounts);
    }

    public void OnRegister() { }
    public void OnUnRegister() { }

    public void Process(SpawnOrUnfrozenBonusContext context)
    {
        var env = context.board.world.env;
        bool bubble = context.spawnContext.type == ItemSpawnContext.SpawnType.Bubble;
        if (context.isUnfrozen) return;
        if (!(bubble ? env.IsActivityEnergyBubbleActive(activityId, context.board) : env.IsActivityEnergyActive(activityId, context.board))) return;
        var item = context.result;
        int amount;
        // A price of 25 with a factor of 10 gives 3. A missing config or a price of 0 gives 0, and
        // the item gets no energy.
        if (bubble)
            amount = (int)Math.Ceiling((item.config?.BubblePrice ?? 0) / (float)_bubbleFactor);
        else
        {
            // Free spawns stop here, before the event count and the countdown, so only spawns that
            // cost energy advance the guarantees. Bubbles take the other branch and leave the
            // counters alone too.
            if (context.energyCost <= 0) return;
            _events++;
            int key = MergeRandom.Key(item.id, _events, activityId);
            int drop = _drops.Pick(false, key, out int interval);
            if (drop > 0)
            {
                env.OnActivityEnergyDrop(activityId, drop, interval);
                _drops.Dropped(drop);
            }
            _drops.CountDown(drop, key);
            // A guaranteed id that is absent from the weighted list has no energy entry, so it
            // counts as dropped but gives 0.
            amount = drop > 0 ? _energy.GetValueOrDefault(drop) : 0;
        }
        if (amount <= 0) return;
        // An existing activity component is reused and overwritten, so an item carries the energy
        // of one event at a time. Both fields are set before the environment is notified, which
        // lets it read them from the item.
        if (item.GetComponent(ItemComponentType.Activity) is not ItemActivityComponent com)
        {
            com = new ItemActivityComponent(item);
            item.AddComponent(com);
        }
        com.activityId = activityId;
        com.activityEnergy = amount;
        env.OnActivityEnergySpawn(activityId, item);
    }

    public void Serialize(GameNet.RandomParam data) => _drops.Serialize(data);
    public void Deserialize(GameNet.RandomParam data) => _drops.Deserialize(data);
}

/// <summary>The versus event's dispose bonus: an item carrying the event's energy gives it when it leaves the board
/// (except when nothing is meant by the removal, or a bubble times out).</summary>
public sealed class ActivityEnergyDisposeBonusHandler : IDisposeBonusHandler
{
    public int activityId { get; private set; }
    public int priority { get; init; }
    public void InitConfig(int activityId) => this.activityId = activityId;
    public void OnRegister() { }
    public void OnUnRegister() { }

    public void Process(DisposeBonusContext context)
    {
        if (context.deadType is ItemDeadType.None or ItemDeadType.BubbleTimeout) return;
        if (context.item.GetComponent(ItemComponentType.Activity) is not ItemActivityComponent { } com) return;
        // Energy of another event is left alone, so a handler collects only for the activity it
        // was configured with.
        if (com.activityId != activityId || com.activityEnergy <= 0) return;
        context.item.world.env.CollectActivityEnergy(activityId, com.activityEnergy);
    }
}
