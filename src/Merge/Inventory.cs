namespace Merge;

/// <summary>What an event bag tells the bag window.</summary>
public interface IInventoryBagMetaInfo
{
    /// <summary>Seconds at which the bag ends; 0 never.</summary>
    long TimestampEnd { get; }
    bool PlusActive { get; }
}

/// <summary>One bag: a row of slots.</summary>
public sealed class InventoryBag
{
    Item?[] _slots;
    public int bagId { get; }
    public IInventoryBagMetaInfo? meta { get; internal set; }
    public int capacity => _slots.Length;
    public int itemCount { get { int n = 0; foreach (var s in _slots) if (s != null) n++; return n; } }

    internal InventoryBag(int bagId, int capacity) { this.bagId = bagId; _slots = new Item?[Math.Max(0, capacity)]; }

    public Item? PeekItem(int idx) => idx >= 0 && idx < _slots.Length ? _slots[idx] : null;
    internal int FirstFreeSlot() { for (int i = 0; i < _slots.Length; i++) if (_slots[i] == null) return i; return -1; }
    internal IReadOnlyList<Item?> slots => _slots;

    internal bool Put(Item item)
    {
        int i = FirstFreeSlot();
        if (i < 0) return false;
        _slots[i] = item;
        item.parent = null;
        item.coord = Coord.None;
        return true;
    }

    internal bool PutAt(int idx, Item item) { if (_slots[idx] != null) return false; _slots[idx] = item; return true; }

    internal Item? Take(int idx)
    {
        var it = PeekItem(idx);
        if (it != null) _slots[idx] = null;
        return it;
    }

    internal bool Remove(Item item)
    {
        for (int i = 0; i < _slots.Length; i++) if (_slots[i] == item) { _slots[i] = null; return true; }
        return false;
    }

    /// <summary>Changes the slot count; the items that no longer fit (from the last slots) are answered.</summary>
    internal List<Item> Resize(int capacity)
    {
        capacity = Math.Max(0, capacity);
        var cut = new List<Item>();
        var slots = new Item?[capacity];
        // Items keep their slots while they fit; the rest move up into free slots, then overflow.
        int next = 0;
        for (int i = 0; i < _slots.Length && i < capacity; i++) if (_slots[i] != null) slots[i] = _slots[i];
        for (int i = capacity; i < _slots.Length; i++)
        {
            var s = _slots[i];
            if (s == null) continue;
            while (next < capacity && slots[next] != null) next++;
            if (next < capacity) slots[next] = s; else cut.Add(s);
        }
        _slots = slots;
        return cut;
    }
}

/// <summary>The world's bags. Bag 0 is the world's own inventory; events add others.</summary>
public sealed partial class Inventory
{
    /// <summary>Most slots a saved bag is read with, so that a damaged save cannot claim all memory.</summary>
    public const int MaxBagCapacity = 4096;

    readonly MergeWorld _world;
    readonly List<InventoryBag> _bags = new();

    public event Action<int, Item[], bool>? onCapacityChange;

    internal Inventory(MergeWorld world) { _world = world; }

    public MergeWorld world => _world;

    public IReadOnlyList<InventoryBag> bags => _bags;
    public int capacity { get { int n = 0; foreach (var b in _bags) n += b.capacity; return n; } }

    public InventoryBag? GetBag(int bagId)
    {
        foreach (var b in _bags) if (b.bagId == bagId) return b;
        return null;
    }

    public bool AddBag(int bagId)
    {
        if (GetBag(bagId) != null) return false;
        _bags.Add(new InventoryBag(bagId, 0));
        return true;
    }

    /// <summary>Removes a bag; its items go to the reward list and are answered (null without the bag).</summary>
    public Item[]? DeleteBag(int bagId)
    {
        var bag = GetBag(bagId);
        if (bag == null) return null;
        _bags.Remove(bag);
        var items = bag.slots.Where(s => s != null).Select(s => s!).ToArray();
        foreach (var it in items) _world.AddRewardItem(it, false);
        onCapacityChange?.Invoke(bagId, items, true);
        return items;
    }

    public int GetCapacity(int bagId) => GetBag(bagId)?.capacity ?? 0;

    /// <summary>Sets a bag's slot count; items that no longer fit go to the reward list and are answered.</summary>
    public Item[] SetCapacity(int capacity, int bagId)
    {
        var bag = GetBag(bagId);
        if (bag == null) { _world.env.LogWarning(string.Format("Inventory::SetCapacity ----> bag not exists {0}", bagId)); return Array.Empty<Item>(); }
        var cut = bag.Resize(capacity).ToArray();
        foreach (var it in cut) _world.AddRewardItem(it, false);
        onCapacityChange?.Invoke(bagId, cut, false);
        return cut;
    }

    public Item? PeekItem(int idx, int bagId) => GetBag(bagId)?.PeekItem(idx);

    public bool DisposeItem(Item item)
    {
        foreach (var b in _bags)
            if (b.Remove(item)) { item.isDead = true; return true; }
        return false;
    }

    internal int RemoveAll(int tid)
    {
        int n = 0;
        foreach (var b in _bags)
            for (int i = 0; i < b.capacity; i++)
                if (b.PeekItem(i) is { } it && it.tid == tid) { b.Take(i); it.isDead = true; n++; }
        return n;
    }

    public void CalcInventoryMetric(out int itemNum, out int spaceNum)
    {
        itemNum = 0; spaceNum = 0;
        foreach (var b in _bags) { int n = b.itemCount; itemNum += n; spaceNum += b.capacity - n; }
    }

    public void SetBagMetaInfo(int bagId, IInventoryBagMetaInfo? meta)
    {
        var bag = GetBag(bagId);
        if (bag != null) bag.meta = meta;
    }

    public T? GetBagMetaInfo<T>(int bagId) where T : class, IInventoryBagMetaInfo => GetBag(bagId)?.meta as T;

    /// <summary>Appends the ids of the usable bags in ascending id order (bag 0 always; an event bag while its meta
    /// info exists and has not ended) and deletes the event bags that are no longer usable; answers the count.</summary>
    public int FillAllBagId(List<int> ids)
    {
        long nowSec = _world.env.GetTimestampMilli() / 1000;
        foreach (var b in _bags.ToArray())
            if (b.bagId != 0 && (b.meta == null || (b.meta.TimestampEnd > 0 && b.meta.TimestampEnd <= nowSec))) DeleteBag(b.bagId);
        int n = 0;
        foreach (var b in _bags.OrderBy(b => b.bagId)) { ids.Add(b.bagId); n++; }
        return n;
    }

    public void WalkAllItem(Action<Item> action)
    {
        foreach (var b in _bags)
            for (int i = 0; i < b.capacity; i++)
                if (b.PeekItem(i) is { } it) action(it);
    }

    /// <summary>Items in bags keep producing: their timers run too (a bag holds no dying items or bubbles that age).</summary>
    internal void Update(int milli)
    {
        for (int k = 0; k < _bags.Count; k++)
        {
            var b = _bags[k];
            for (int i = 0; i < b.capacity; i++) b.PeekItem(i)?.Update(milli);
        }
    }
}
