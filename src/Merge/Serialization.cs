using GameNet;

namespace Merge;

/// <summary>A saved world that cannot be read (an unknown item type, a lost reward-list item).</summary>
public sealed class MergeDeserializeException : Exception
{
    public MergeDeserializeException(string message) : base(message) { }
}

public abstract partial class ItemComponentBase
{
    /// <summary>Writes a new, complete sub-message (kinds without state write nothing).</summary>
    internal virtual void OnSerialize(MergeItem data) { }
    /// <summary>Reads the sub-message when present; otherwise the starting state stays.</summary>
    internal virtual void OnDeserialize(MergeItem data) { }
}

public sealed partial class ItemAutoSourceComponent
{
    internal override void OnSerialize(MergeItem data) =>
        data.ComAutoSource = new ComAutoSource { OutputCounter = outputMilli, ItemCount = itemCount, TotalOutput = totalOutput };

    internal override void OnDeserialize(MergeItem data)
    {
        var m = data.ComAutoSource;
        if (m == null) return;
        outputMilli = Math.Max(0, m.OutputCounter);
        itemCount = Math.Max(0, m.ItemCount);
        totalOutput = Math.Max(0, m.TotalOutput);
    }
}

public sealed partial class ItemClickSourceComponent
{
    internal override void OnSerialize(MergeItem data) => data.ComClickSource = new ComClickSource
    {
        ReviveCounter = reviveMilli,
        OutputCounter = outputMilli,
        ItemInRecharge = itemInRecharge,
        Item = storedCount,
        NoCDCounter = noCdLeftMilli / 1000,
        // Tap sources draw from the board's shared list of their template, so they keep no bag of their own.
        RandomSeed = 0,
        RandomNextIdx = 1,
        OutputCount = outputCount,
        IsFirstRevive = isFirstRevive,
    };

    internal override void OnDeserialize(MergeItem data)
    {
        var m = data.ComClickSource;
        if (m == null) return;
        reviveMilli = Math.Max(0, m.ReviveCounter);
        outputMilli = Math.Max(0, m.OutputCounter);
        itemInRecharge = Math.Max(0, m.ItemInRecharge);
        storedCount = Math.Max(0, m.Item);
        int nocd = (int)Math.Clamp((long)m.NoCDCounter * 1000, 0, int.MaxValue);
        noCdLeftMilli = nocd;
        noCdTotalMilli = nocd;
        outputCount = Math.Max(0, m.OutputCount);
        isFirstRevive = m.IsFirstRevive;
    }
}

public sealed partial class ItemChestComponent
{
    internal override void OnSerialize(MergeItem data) => data.ComChest = new ComChest { Opened = opened, UsedCount = usedCount };

    internal override void OnDeserialize(MergeItem data)
    {
        var m = data.ComChest;
        if (m == null) return;
        opened = m.Opened;
        usedCount = Math.Max(0, m.UsedCount);
        if (config.Capacity > 0 && usedCount >= config.Capacity) usedCount = config.Capacity - 1;
    }
}

public sealed partial class ItemBubbleComponent
{
    internal override void OnSerialize(MergeItem data) => data.ComBubble = new ComBubble { Life = life };
    internal override void OnDeserialize(MergeItem data) { if (data.ComBubble is { } m) life = Math.Clamp(m.Life, 0, LifeMilli); }
}

public sealed partial class ItemDyingComponent
{
    internal override void OnSerialize(MergeItem data) => data.ComDying = new ComDying { Life = life };
    internal override void OnDeserialize(MergeItem data) { if (data.ComDying is { } m) life = Math.Max(0, m.Life); }
}

public sealed partial class ItemBoxComponent
{
    internal override void OnSerialize(MergeItem data) => data.ComBox = new ComBox { UsedCount = usedCount };
    internal override void OnDeserialize(MergeItem data) { if (data.ComBox is { } m) usedCount = Math.Max(0, m.UsedCount); }
}

public sealed partial class ItemSkillComponent
{
    internal override void OnSerialize(MergeItem data) => data.ComSkill = new ComSkill { BuffCounter = buffCounter, StackCounter = stackCount };

    internal override void OnDeserialize(MergeItem data)
    {
        var m = data.ComSkill;
        if (m == null) return;
        buffCounter = Math.Max(0, m.BuffCounter);
        stackCount = Math.Max(1, m.StackCounter);
    }
}

public sealed partial class ItemActivityComponent
{
    internal override void OnSerialize(MergeItem data) => data.ComActivity = new ComActivity { ActivityId = activityId, ActivityEnergy = activityEnergy };

    internal override void OnDeserialize(MergeItem data)
    {
        if (data.ComActivity is not { } m) return;
        activityId = m.ActivityId;
        activityEnergy = m.ActivityEnergy;
    }
}

public sealed partial class ItemEatSourceComponent
{
    internal override void OnSerialize(MergeItem data)
    {
        var m = new ComEatingSource
        {
            CountLeft = countLeft,
            EatingTimeLeft = eatingTimeLeft,
            RandomNextIdx = bag.count == 0 ? 0 : bag.randomNextIdx,
            RandomSeed = bag.count == 0 ? 0 : bag.randomSeed,
            EatGroup = Math.Max(0, eatGroup),
        };
        foreach (var kv in itemsWithin.OrderBy(kv => kv.Key)) m.ItemsWithin[kv.Key] = kv.Value;
        data.ComEatingSource = m;
    }

    internal override void OnDeserialize(MergeItem data)
    {
        var m = data.ComEatingSource;
        if (m == null) return;
        countLeft = Math.Max(0, m.CountLeft);
        eatingTimeLeft = countLeft > 0 ? 0 : Math.Max(0, m.EatingTimeLeft);
        itemsWithin.Clear();
        foreach (var kv in m.ItemsWithin) if (kv.Value > 0) itemsWithin[kv.Key] = kv.Value;
        if (bag.count > 0) bag.SetParam(m.RandomSeed, m.RandomNextIdx);
        eatGroup = m.EatGroup;
    }
}

public sealed partial class ItemEatComponent
{
    internal override void OnSerialize(MergeItem data)
    {
        // An item that is also an eat source keeps that component's state in the shared sub-message.
        if (item.GetComponent(ItemComponentType.EatSource) != null) return;
        var m = new ComEatingSource { EatGroup = Math.Max(0, eatGroup) };
        foreach (var kv in itemsWithin.OrderBy(kv => kv.Key)) m.ItemsWithin[kv.Key] = kv.Value;
        data.ComEatingSource = m;
    }

    internal override void OnDeserialize(MergeItem data)
    {
        var m = data.ComEatingSource;
        if (m == null) return;
        itemsWithin.Clear();
        foreach (var kv in m.ItemsWithin) if (kv.Value > 0) itemsWithin[kv.Key] = kv.Value;
        eatGroup = m.EatGroup;
        groupRead = true;
    }
}

public sealed partial class Item
{
    /// <summary>Frozen and locked 2, frozen 1, locked 3, neither 0.</summary>
    internal static int EncodeState(bool frozen, bool locked) => frozen ? (locked ? 2 : 1) : (locked ? 3 : 0);

    internal static void DecodeState(int state, out bool frozen, out bool locked)
    {
        frozen = state != 0 && state != 3;
        locked = state != 0 && state != 1;
    }

    internal void Serialize(MergeItem data)
    {
        data.Id = id;
        data.Tid = tid;
        data.State = EncodeState(isFrozen, isLocked);
        bool onBoard = parent != null;
        data.X = onBoard ? coord.col : savedCoord.col;
        data.Y = onBoard ? coord.row : savedCoord.row;
        data.Com = ComponentMask;
        foreach (var c in _coms) c?.OnSerialize(data);
    }

    /// <summary>Reads an item: flags, components named by its mask (when its rows still allow them), the type's
    /// standard components unless it is a bubble, then each component's state.</summary>
    internal static Item Deserialize(MergeWorld world, MergeItem data)
    {
        var item = new Item(world, data.Id, data.Tid);
        DecodeState(data.State, out bool frozen, out bool locked);
        item.SetStateSilently(locked, frozen);
        uint mask = data.Com;
        for (int bit = 0; bit < (int)ItemComponentType.Count && (mask >> bit) != 0; bit++)
        {
            if ((mask & (1u << bit)) == 0) continue;
            var type = (ItemComponentType)bit;
            var com = ItemComponentTable.Create(type, item);
            if (com == null) { world.env.LogWarning(string.Format("Item::Deserialize ----> component {0} no longer exists!", type)); continue; }
            item.AddComponent(com);
        }
        if (item.GetComponent(ItemComponentType.Bubble) == null) ItemComponentTable.AttachStandard(item);
        foreach (var c in item._coms) c?.OnDeserialize(data);
        return item;
    }
}

public sealed partial class Inventory
{
    internal void Serialize(GameNet.Merge data)
    {
        data.Inventory.Clear();
        foreach (var b in _bags)
        {
            var bag = new MergeBag { Id = b.bagId, InvCapacity = b.capacity };
            for (int i = 0; i < b.capacity; i++) if (b.PeekItem(i) is { } it) bag.InvItems.Add(it.id);
            data.Inventory.Add(bag);
        }
    }

    /// <summary>Rebuilds the saved bags from the pool; bags the save does not name stay, emptied.</summary>
    internal void Deserialize(GameNet.Merge data, Dictionary<int, Item> pool)
    {
        foreach (var b in _bags) b.Resize(0);
        foreach (var rec in data.Inventory)
        {
            if (GetBag(rec.Id) == null) AddBag(rec.Id);
            var bag = GetBag(rec.Id)!;
            int cap = rec.InvCapacity;
            if (cap > MaxBagCapacity) { _world.env.Here().Error($"bag {rec.Id} capacity {cap} cut to {MaxBagCapacity}"); cap = MaxBagCapacity; }
            bag.Resize(cap);
            for (int i = 0; i < rec.InvItems.Count; i++)
            {
                int id = rec.InvItems[i];
                if (i >= bag.capacity) { _world.env.Here().Error($"bag {rec.Id} capacity {bag.capacity} cannot hold item {id}"); continue; }
                if (!pool.Remove(id, out var item)) { _world.env.Here().Error($"bag {rec.Id} item {id} not exists"); continue; }
                bag.PutAt(i, item);
            }
        }
    }
}

public sealed partial class MergeWorld
{
    long lastTickMilli => _ticked ? _lastTickMilli : _loadedLastActiveSec is long s ? s * 1000 : env.GetTimestampMilli();

    /// <summary>Writes the whole world into a new saved board.</summary>
    public void Serialize(GameNet.Merge data)
    {
        long tick = lastTickMilli;
        data.LastActiveTime = tick / 1000;
        data.RewardListUnreadCount = rewardListUnreadCount;
        inventory.Serialize(data);
        data.WaitChest = currentWaitChest;
        data.WaitChestStart = (tick - (currentWaitChest != 0 ? chestWaitMilli : 0)) / 1000;
        data.LastItemId = lastItemId;
        data.ConfigVersion = configVersion;
        if (_disabled != 0) data.DisableComs = _disabled;
        foreach (var kv in _randomLists.OrderBy(kv => kv.Key))
            data.RandomOutputForId[kv.Key] = new RandomOutputParam { RandomNextIdx = kv.Value.randomNextIdx, RandomSeed = kv.Value.randomNextIdx < 0 ? 0 : kv.Value.randomSeed };
        foreach (var kv in _interlace.OrderBy(kv => kv.Key))
        {
            var p = new RandomParam { Type = InterlaceOutputMethod.ParamType };
            p.IntParam.Add(kv.Value.seed);
            p.IntParam.Add(kv.Value.nextIndex);
            for (int i = 0; i < kv.Value.running.Count; i++) if (kv.Value.running[i] != 0) p.MapParam1[i] = kv.Value.running[i];
            data.RandomParamForId[kv.Key] = p;
        }
        void Write(Item it) { var m = new MergeItem(); it.Serialize(m); data.Items.Add(m); }
        activeBoard.WalkAllItem(Write);
        inventory.WalkAllItem(Write);
        foreach (var r in _rewards) Write(r);
        foreach (var p in _pool) Write(p);
        foreach (var r in _rewards) data.RewardListItemId.Add(r.id);
        data.Clouds = removedCloudMask;
    }

    readonly List<DisplacedItem> _displaced = new();

    /// <summary>What the last load could not put back on its saved cell (the board shrank, or two items named one
    /// cell), and where each went; the game tells the player.</summary>
    public IReadOnlyList<DisplacedItem> displacedOnLoad => _displaced;

    /// <summary>
    /// An item whose saved cell the board does not hold now: a free item goes to the first bag with room, else to the
    /// reward list; a frozen or locked one belongs to its cell and waits off the board with the cell kept, so it
    /// comes back when the board holds the cell again (moving it would thaw or unlock it for nothing).
    /// </summary>
    void Rehome(Item item)
    {
        var cell = item.savedCoord;
        if (item.isFrozen || item.isLocked)
        {
            _pool.Add(item);
            _displaced.Add(new DisplacedItem(item.id, item.tid, cell, DisplacedTo.Waiting));
            return;
        }
        item.savedCoord = Coord.None;
        // The world's own bag first; event bags may end and take their items with them.
        foreach (var bag in inventory.bags.OrderBy(b => b.bagId == 0 ? 0 : 1))
        {
            if (!bag.Put(item)) continue;
            _displaced.Add(new DisplacedItem(item.id, item.tid, cell, DisplacedTo.Bag));
            return;
        }
        AddRewardItem(item, false);
        _displaced.Add(new DisplacedItem(item.id, item.tid, cell, DisplacedTo.RewardList));
    }

    /// <summary>Replaces the world's state by a saved board. Throws <see cref="MergeDeserializeException"/> for an
    /// item type without a row (that is no card pack) and for a lost reward-list item.</summary>
    public void Deserialize(GameNet.Merge data, Action? configCB = null)
    {
        _pool.Clear();
        activeBoard.ClearCells();
        _rewards.Clear();
        undoItem = null; undoPrice = 0;
        _disabled = data.DisableComs & ((1UL << (int)ItemComponentType.Count) - 1);

        rewardListUnreadCount = Math.Max(0, data.RewardListUnreadCount);
        _loadedLastActiveSec = data.LastActiveTime;
        _ticked = false;
        // The rows in force must be the saved version's before any item or random list is rebuilt from them.
        SetConfigVersion(data.ConfigVersion);
        configCB?.Invoke();

        currentWaitChest = data.WaitChest;
        // A chest saved the instant its countdown began comes back at its start: were it given a moment here, its next
        // save (in whole seconds) would put the countdown's start a second earlier than this load read it.
        chestWaitMilli = currentWaitChest == 0 ? 0 : Math.Max(0, unchecked((int)((data.LastActiveTime - data.WaitChestStart) * 1000)));

        _randomLists.Clear();
        foreach (var kv in data.RandomOutputForId.OrderBy(kv => kv.Key))
        {
            var list = GetRandomListForId(kv.Key, ItemComponentType.ClickSouce);
            if (list == null) { env.LogWarning(string.Format("MergeWorld::Deserialize ----> random list not exists {0}", kv.Key)); continue; }
            list.SetParam(kv.Value.RandomSeed, kv.Value.RandomNextIdx);
        }
        _interlace.Clear();
        foreach (var kv in data.RandomParamForId.OrderBy(kv => kv.Key))
        {
            var m = GetInterlaceRandomForId(kv.Key);
            if (m == null) { env.LogWarning(string.Format("MergeWorld::Deserialize ----> random list not exists {0}", kv.Key)); continue; }
            if (kv.Value.Type != InterlaceOutputMethod.ParamType) continue;
            var ip = kv.Value.IntParam;
            m.Restore(ip.Count > 0 ? ip[0] : 0, ip.Count > 1 ? ip[1] : 0, kv.Value.MapParam1);
        }

        var pool = new Dictionary<int, Item>();
        var order = new List<int>();
        int maxId = 0;
        foreach (var rec in data.Items)
        {
            if (env.GetItemMergeConfig(rec.Tid) == null && !env.IsCardPack(rec.Tid))
            {
                var msg = string.Format("MergeWorld::Deserialize ----> no item {0}@{1} {2}", rec.Id, rec.Tid, data.BoardId);
                env.LogError(msg);
                throw new MergeDeserializeException(msg);
            }
            if (!pool.ContainsKey(rec.Id)) order.Add(rec.Id);
            pool[rec.Id] = Item.Deserialize(this, rec);
            maxId = Math.Max(maxId, rec.Id);
        }
        var cells = new Dictionary<int, (int x, int y)>();
        foreach (var rec in data.Items) cells[rec.Id] = (rec.X, rec.Y);
        foreach (var id in order) pool[id].Start();

        inventory.Deserialize(data, pool);
        foreach (var id in data.RewardListItemId)
        {
            if (!pool.Remove(id, out var item))
            {
                var msg = string.Format("MergeWorld::Deserialize ----> reward item lost {0} {1}", id, data.BoardId);
                env.LogError(msg);
                throw new MergeDeserializeException(msg);
            }
            _rewards.Add(item);
        }
        // Ids must never repeat, even when a damaged save names a smaller counter than its items.
        lastItemId = Math.Max(data.LastItemId, maxId);

        _displaced.Clear();
        var unfit = new List<Item>();
        foreach (var id in order)
        {
            if (!pool.TryGetValue(id, out var item)) continue;
            var (x, y) = cells[id];
            if (activeBoard.PlaceLoaded(item, x, y)) continue;
            item.savedCoord = new Coord(x, y);
            unfit.Add(item);
        }
        foreach (var item in unfit) Rehome(item);
        foreach (var tid in data.RewardList)
        {
            var r = AddReward(tid, false);
            env.LogInfo(string.Format("MergeWorld::Deserialize ----> migrate old reward {0} -> {1}", tid, r.id));
        }
        removedCloudMask = data.Clouds;
        foreach (var c in activeBoard.clouds.ToArray()) if ((removedCloudMask & c.MaskBit) != 0) activeBoard.RemoveCloudNow(c);
    }
}

/// <summary>Where an item went that its saved cell could not take back.</summary>
public enum DisplacedTo
{
    /// <summary>Into a bag slot.</summary>
    Bag,
    /// <summary>To the end of the reward list.</summary>
    RewardList,
    /// <summary>Off the board with its cell kept (frozen or locked items), until the board holds the cell again.</summary>
    Waiting,
}

/// <summary>One item the last load could not put on its saved cell.</summary>
public readonly record struct DisplacedItem(int id, int tid, Coord savedCell, DisplacedTo to);
