using Config;

namespace Merge;

/// <summary>
/// Where each item type stands in its chain (the item it merges into, the one below it, its level, whether it tops
/// its chain), worked out once when the chain and merge-rule rows load so that a merge check costs one probe of an
/// open-addressed table instead of two dictionary lookups and a search of the chain. The answers are those of the
/// rows it was built from: an environment rebuilds it whenever its categories or rules change. An unknown type has
/// no next or previous item, level 0 and is not at the top.
/// </summary>
public sealed class ItemChainTable
{
    /// <summary>One item type's place in its chain.</summary>
    public readonly record struct Place(int next, int prev, int level, bool isMax);

    // Open addressing over a power-of-two array; key 0 marks a free slot (type 0 is never an item and answers the
    // empty place). One array, so a rebuild publishes keys and places together.
    struct Slot
    {
        public int key;
        public Place place;
    }

    Slot[] mSlots = new Slot[1];

    /// <summary>Rebuilds from the chain rows (a type in several chains belongs to the last) and the merge rules.</summary>
    public void Rebuild(IEnumerable<MergeItemCategoryConfig> categories, IEnumerable<MergeRuleConfig> rules)
    {
        var categoryOf = new Dictionary<int, MergeItemCategoryConfig>();
        foreach (var c in categories)
            foreach (var t in c.Progress) categoryOf[t] = c;
        var ruleOf = new Dictionary<int, MergeRuleConfig>();
        foreach (var r in rules) ruleOf[r.Id] = r;
        Rebuild(categoryOf, ruleOf);
    }

    /// <summary>Rebuilds from the chain of each type and the merge rule of each type.</summary>
    public void Rebuild(IReadOnlyDictionary<int, MergeItemCategoryConfig> categoryOf, IReadOnlyDictionary<int, MergeRuleConfig> ruleOf)
    {
        var types = new HashSet<int>(categoryOf.Keys);
        types.UnionWith(ruleOf.Keys);
        types.Remove(0);
        int size = 1;
        while (size < types.Count * 2) size <<= 1;
        var slots = new Slot[size];
        foreach (int tid in types)
        {
            var place = PlaceOf(tid, categoryOf.GetValueOrDefault(tid), ruleOf.GetValueOrDefault(tid));
            if (place == default) continue;
            int i = Home(tid, size);
            while (slots[i].key != 0) i = (i + 1) & (size - 1);
            slots[i] = new Slot { key = tid, place = place };
        }
        mSlots = slots;
    }

    static Place PlaceOf(int tid, MergeItemCategoryConfig? cat, MergeRuleConfig? rule)
    {
        int i = cat?.Progress.IndexOf(tid) ?? -1;
        int next = 0;
        if (cat != null && cat.MergeStyle == 0 && i >= 0 && i + 1 < cat.Progress.Count) next = cat.Progress[i + 1];
        else if (rule != null && rule.TargetId > 0) next = rule.TargetId;
        int prev = cat != null && i > 0 ? cat.Progress[i - 1] : 0;
        bool isMax = cat != null && cat.Progress.Count > 0 && cat.Progress[^1] == tid;
        return new Place(next, prev, cat == null ? 0 : i + 1, isMax);
    }

    // Fibonacci hashing: the top bits of the product pick the slot.
    static int Home(int tid, int size) =>
        (int)(((ulong)((uint)tid * 0x9E3779B1u) * (uint)size) >> 32);

    /// <summary>The place of a type; the empty place for a type in no chain and without a rule.</summary>
    public Place Find(int tid)
    {
        var slots = mSlots;
        int mask = slots.Length - 1;
        int i = Home(tid, slots.Length);
        while (true)
        {
            ref readonly var s = ref slots[i];
            if (s.key == tid || s.key == 0) return s.place;
            i = (i + 1) & mask;
        }
    }

    /// <summary>The type a merge of two of this type makes, 0 when none.</summary>
    public int Next(int tid) => Find(tid).next;
}
