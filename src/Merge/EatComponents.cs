using Config;

namespace Merge;

/// <summary>One eat group: the items (type → count) to eat and, for an eating item, what it turns into.</summary>
public sealed class EatGroup
{
    public Dictionary<int, int> itemNeeded { get; } = new();
    readonly List<int> mOrder = new();
    public int changeId { get; init; }

    /// <summary>The needed items in the order the group's text names them first (a dictionary keeps no order).</summary>
    public IEnumerable<(int tid, int count)> orderedNeeds => mOrder.Select(t => (t, itemNeeded[t]));

    /// <summary>Reads a group text: entries "tid:count" joined by ',' or ';' (a missing count is 1).</summary>
    public static EatGroup ParseText(string text, int changeId = 0)
    {
        var g = new EatGroup { changeId = changeId };
        foreach (var part in text.Split(new[] { ',', ';' }, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = part.Split(':');
            if (!int.TryParse(kv[0], out int tid) || tid <= 0) continue;
            int count = kv.Length > 1 && int.TryParse(kv[1], out int c) ? c : 1;
            if (count <= 0) continue;
            if (!g.itemNeeded.ContainsKey(tid)) g.mOrder.Add(tid);
            g.itemNeeded[tid] = g.itemNeeded.GetValueOrDefault(tid) + count;
        }
        return g;
    }

    /// <summary>Group <paramref name="index"/> of an eating item's row, or null without it.</summary>
    public static EatGroup? Parse(ComMergeEatConfig config, int index)
    {
        if (index < 0 || index >= config.Eat.Count) return null;
        int change = index < config.Changeid.Count ? config.Changeid[index] : 0;
        return ParseText(config.Eat[index], change);
    }

    internal bool IsComplete(Dictionary<int, int> within)
    {
        foreach (var (tid, n) in itemNeeded) if (within.GetValueOrDefault(tid) < n) return false;
        return true;
    }

    internal bool Wants(int tid, Dictionary<int, int> within) => itemNeeded.TryGetValue(tid, out int n) && within.GetValueOrDefault(tid) < n;
}

/// <summary>Eats the items of one group, eats for a while, then gives outputs per tap.</summary>
public sealed partial class ItemEatSourceComponent : ItemComponentBase
{
    public enum Status { Empty = 0, Eating = 1, Output = 2 }
    /// <summary>Group numbers at or above this name a fixed group.</summary>
    public const int FixedGroupBase = 1000;

    public override ItemComponentType type => ItemComponentType.EatSource;
    public ComMergeEatSourceConfig config { get; }
    public Status state => countLeft > 0 ? Status.Output : eatingTimeLeft > 0 ? Status.Eating : Status.Empty;
    public int countLeft { get; internal set; }
    public int eatingTimeLeft { get; internal set; }
    public int eatGroup { get; internal set; } = -1;
    internal readonly Dictionary<int, int> itemsWithin = new();
    internal readonly ItemOutputRandomList bag;
    EatGroup? _group;

    public bool canUse => countLeft > 0;
    public int eatTotalMilli => Sec(config.EatTime);
    public int eatMilli => state == Status.Eating ? Math.Max(0, eatTotalMilli - eatingTimeLeft) : 0;
    public IReadOnlyDictionary<int, int> eatItemNeeded => (IReadOnlyDictionary<int, int>?)_group?.itemNeeded ?? EmptyMap;
    /// <summary>The current group's needs in its own order, each with how many of it are eaten so far.</summary>
    public IEnumerable<(int tid, int need, int eaten)> eatProgress =>
        (_group?.orderedNeeds ?? []).Select(e => (e.tid, e.count, itemsWithin.GetValueOrDefault(e.tid)));
    static readonly Dictionary<int, int> EmptyMap = new();

    internal ItemEatSourceComponent(Item item, ComMergeEatSourceConfig config) : base(item)
    {
        this.config = config;
        bag = new ItemOutputRandomList(config.Outputs, item.tid);
    }

    internal override void OnStart()
    {
        if (eatGroup < 0) SetEatGroup();
        else _group = GroupOf(eatGroup);
    }

    EatGroup? GroupOf(int g)
    {
        if (g >= FixedGroupBase) { int i = g - FixedGroupBase; return i < config.FixedEat.Count ? EatGroup.ParseText(config.FixedEat[i]) : null; }
        return g >= 0 && g < config.Eat.Count ? EatGroup.ParseText(config.Eat[g]) : null;
    }

    /// <summary>Chooses the next group: the category's fixed groups first, then the template's interlaced choice.</summary>
    void SetEatGroup()
    {
        itemsWithin.Clear();
        int cat = item.world.env.GetCategoryByItem(item.tid)?.Id ?? 0;
        var global = item.world.env.GetGlobalData();
        int used = global.FixedEatId.GetValueOrDefault(cat);
        if (config.FixedEat.Count > 0 && used < config.FixedEat.Count)
        {
            global.FixedEatId[cat] = used + 1;
            eatGroup = FixedGroupBase + used;
        }
        else
        {
            var method = item.world.GetInterlaceRandomForId(item.tid);
            eatGroup = method?.Next() ?? 0;
        }
        _group = GroupOf(eatGroup);
    }

    public int GetItemCountInStomach(int tid) => itemsWithin.GetValueOrDefault(tid);

    public void GetProgress(out int total, out int current)
    {
        total = 0; current = 0;
        if (_group == null) return;
        foreach (var (tid, n) in _group.itemNeeded) { total += n; current += Math.Min(n, itemsWithin.GetValueOrDefault(tid)); }
    }

    internal bool CanEat(int tid) => state == Status.Empty && _group != null && _group.Wants(tid, itemsWithin);

    internal void Eat(int tid)
    {
        itemsWithin[tid] = itemsWithin.GetValueOrDefault(tid) + 1;
        if (_group != null && _group.IsComplete(itemsWithin))
        {
            eatingTimeLeft = eatTotalMilli;
            if (eatingTimeLeft <= 0) FinishEating();
        }
    }

    void FinishEating()
    {
        eatingTimeLeft = 0;
        itemsWithin.Clear();
        countLeft = Math.Max(1, config.LimitCount);
        item.parent?.RaiseItemComponentChange(item);
    }

    internal override void Update(int milli)
    {
        if (state != Status.Eating) return;
        eatingTimeLeft -= Math.Min(eatingTimeLeft, milli);
        if (eatingTimeLeft <= 0) FinishEating();
    }

    internal void FinishWait() { if (state == Status.Eating) FinishEating(); }

    internal int TakeOutput()
    {
        int tid = bag.Next();
        countLeft--;
        if (countLeft <= 0) { countLeft = 0; SetEatGroup(); }
        return tid;
    }
}

/// <summary>Eats the items of a group and then turns into another item.</summary>
public sealed partial class ItemEatComponent : ItemComponentBase
{
    public override ItemComponentType type => ItemComponentType.Eat;
    public ComMergeEatConfig config { get; }
    /// <summary>Chosen group, or -1 when all groups are open (the row has no weights).</summary>
    public int eatGroup { get; internal set; } = -1;
    internal readonly Dictionary<int, int> itemsWithin = new();
    internal bool groupRead;

    public int eatGroupCount => config.Eat.Count;
    bool allOpen => config.Weight.Count == 0;

    internal ItemEatComponent(Item item, ComMergeEatConfig config) : base(item) { this.config = config; }

    internal override void OnStart()
    {
        if (allOpen) { eatGroup = -1; return; }
        if (groupRead && eatGroup >= 0 && eatGroup < config.Eat.Count) return;
        InitEatGroup();
    }

    /// <summary>Fixed groups of the category first, then a weighted choice.</summary>
    void InitEatGroup()
    {
        int cat = item.world.env.GetCategoryByItem(item.tid)?.Id ?? 0;
        var global = item.world.env.GetGlobalData();
        int used = global.FixedEatId.GetValueOrDefault(cat);
        if (used < config.FixedEat.Count && config.FixedEat[used] >= 0 && config.FixedEat[used] < config.Eat.Count)
        {
            global.FixedEatId[cat] = used + 1;
            eatGroup = config.FixedEat[used];
            return;
        }
        eatGroup = MergeRandom.PickWeighted(config.Weight, MergeRandom.Key(item.id, item.tid, item.world.lastItemId));
    }

    public EatGroup? GetEatItemNeeded(int idx) => EatGroup.Parse(config, idx);
    public int GetItemCountInStomach(int tid) => itemsWithin.GetValueOrDefault(tid);

    public void GetEatProgress(int i, out int total, out int current)
    {
        total = 0; current = 0;
        var g = GetEatItemNeeded(i);
        if (g == null) return;
        foreach (var (tid, n) in g.itemNeeded) { total += n; current += Math.Min(n, itemsWithin.GetValueOrDefault(tid)); }
    }

    bool IsOpen(int g) => allOpen || g == eatGroup;

    internal bool CanEat(int tid)
    {
        for (int g = 0; g < config.Eat.Count; g++)
            if (IsOpen(g) && EatGroup.Parse(config, g)!.Wants(tid, itemsWithin)) return true;
        return false;
    }

    /// <summary>Eats one item; answers the type to turn into when a group is complete, else 0.</summary>
    internal int Eat(int tid)
    {
        itemsWithin[tid] = itemsWithin.GetValueOrDefault(tid) + 1;
        for (int g = 0; g < config.Eat.Count; g++)
        {
            if (!IsOpen(g)) continue;
            var grp = EatGroup.Parse(config, g)!;
            if (grp.IsComplete(itemsWithin) && grp.changeId > 0) return grp.changeId;
        }
        return 0;
    }
}
