namespace Merge;

/// <summary>One merge world: its board, inventory, reward list, unplaced items, id counter, waiting chest, output
/// generators, disabled component kinds and buy-back slot.</summary>
public sealed partial class MergeWorld
{
    /// <summary>Most time one update applies (time away included).</summary>
    public const int MaxUpdateMilli = 0x3FFFFFFF;

    [Flags]
    public enum WalkItemMask { Board = 1, Inventory = 2, RewardList = 4, All = Board | Inventory | RewardList }

    /// <summary>A claimed bonus; its reward is handed out once.</summary>
    public sealed class BonusClaimRewardData
    {
        IRewardCommit? _reward;
        public Item item { get; }
        public Coord overrideRewardPos { get; }
        public BonusClaimRewardData(Item item, IRewardCommit? reward, Coord pos) { this.item = item; _reward = reward; overrideRewardPos = pos; }
        public IRewardCommit? GrabReward() { var r = _reward; _reward = null; return r; }
    }

    readonly List<Item> _rewards = new();
    readonly List<Item> _pool = new();
    readonly Dictionary<int, ItemOutputRandomList> _randomLists = new();
    readonly Dictionary<int, InterlaceOutputMethod> _interlace = new();
    ulong _disabled;
    internal int frame;
    long? _loadedLastActiveSec;
    long _lastTickMilli;
    bool _ticked;

    public Board activeBoard { get; }
    public Inventory inventory { get; }
    public int lastItemId { get; private set; }
    public int configVersion { get; private set; }
    public bool isGiftboxUsable { get; private set; } = true;
    public string dataTrackName { get; private set; } = "";
    public int currentWaitChest { get; private set; }
    internal int chestWaitMilli { get; private set; }
    public int rewardListUnreadCount { get; private set; }
    public Item? undoItem { get; private set; }
    public int undoPrice { get; private set; }
    /// <summary>Clouds the player removed (bit (cloudId − 1) mod 32); such clouds are not added again.</summary>
    public uint removedCloudMask { get; internal set; }

    public event Action<BonusClaimRewardData>? onCollectBonus;
    public event Action<bool>? onRewardListChange;
    public event Action<Item>? onChestWaitStart;
    public event Action<Item>? onChestWaitFinish;
    public event Action<Item, ItemEventType>? onItemEvent;
    public event Action<Item?>? onSelledItemChange;

    /// <summary>What the world reads of the game and tells it; its boards, items and inventory use the same.</summary>
    public IMergeEnvironment env { get; }
    /// <summary>The environment's chain table (one per environment), kept at hand for the merge checks.</summary>
    public ItemChainTable chains { get; }

    public MergeWorld(IMergeEnvironment env)
    {
        this.env = env ?? throw new ArgumentNullException(nameof(env));
        chains = env.chains;
        activeBoard = new Board(this);
        inventory = new Inventory(this);
    }

    public void SetWorldParam(MergeWorldParam param) { isGiftboxUsable = param.giftboxUsable; dataTrackName = param.dataTrackName ?? ""; }
    public void SetConfigVersion(int version) => configVersion = version;

    // ---- ids and items ----

    public int ConsumeNextItemId() => ++lastItemId;

    /// <summary>A new item with the next id and the type's standard components, started.</summary>
    internal Item CreateItem(int tid, bool withStandard = true)
    {
        var item = new Item(this, ConsumeNextItemId(), tid);
        if (withStandard) ItemComponentTable.AttachStandard(item);
        item.Start();
        return item;
    }

    // ---- update ----

    /// <summary>Advances every timed component by <paramref name="milli"/>; the first update after loading adds the
    /// time away. Queued disposals are finished.</summary>
    public void Update(int milli)
    {
        long now = env.GetTimestampMilli();
        long total = Math.Max(0, milli);
        if (_loadedLastActiveSec is long last)
        {
            total += Math.Max(0, now - last * 1000);
            _loadedLastActiveSec = null;
        }
        int step = (int)Math.Min(total, MaxUpdateMilli);
        _lastTickMilli = now;
        _ticked = true;
        frame++;
        activeBoard.Update(step);
        inventory.Update(step);
        activeBoard.FlushPending();
    }

    // ---- waiting chest ----

    public void SetWaitChest(Item? chest)
    {
        currentWaitChest = chest?.id ?? 0;
        chestWaitMilli = 0;
    }

    public int ForwardChestWaitTime(int milli)
    {
        chestWaitMilli = (int)Math.Clamp((long)chestWaitMilli + milli, 0, int.MaxValue);
        return chestWaitMilli;
    }

    /// <summary>Forwards the waiting chest outside the frame (time skips) and opens it when due.</summary>
    internal void ForwardChestWaitTimeFor(int milli)
    {
        if (currentWaitChest == 0) return;
        var chest = activeBoard.FindItemById(currentWaitChest)?.GetEnabled<ItemChestComponent>();
        if (chest == null) return;
        chest.Update(milli);
    }

    internal void RaiseChestWaitStart(Item chest) => onChestWaitStart?.Invoke(chest);
    internal void RaiseChestWaitFinish(Item chest) => onChestWaitFinish?.Invoke(chest);
    internal void RaiseItemEvent(Item item, ItemEventType type) => onItemEvent?.Invoke(item, type);

    // ---- reward list ----

    public int rewardCount => _rewards.Count;
    public int nextReward => _rewards.Count > 0 ? _rewards[0].tid : 0;
    public IReadOnlyList<Item> rewardList => _rewards;

    public int PeekRewardByIdx(int idx) => idx >= 0 && idx < _rewards.Count ? _rewards[idx].tid : 0;

    public Item? ConsumeRewardByIdx(int idx)
    {
        if (idx < 0 || idx >= _rewards.Count) return null;
        var item = _rewards[idx];
        _rewards.RemoveAt(idx);
        OnRewardListChange(false);
        return item;
    }

    public int FindRewardIndex(int tid)
    {
        for (int i = 0; i < _rewards.Count; i++) if (_rewards[i].tid == tid) return i;
        return -1;
    }

    /// <summary>A new unlocked item of the type in the reward list: next out when <paramref name="toFirstPlace"/>, else last.</summary>
    public Item AddReward(int tid, bool toFirstPlace)
    {
        var item = CreateItem(tid);
        AddRewardItem(item, toFirstPlace);
        return item;
    }

    internal void AddRewardItem(Item item, bool toFirstPlace)
    {
        item.SetStateSilently(false, false);
        item.parent = null;
        item.coord = Coord.None;
        if (toFirstPlace) _rewards.Insert(0, item); else _rewards.Add(item);
        OnRewardListChange(true);
    }

    /// <summary>Puts the items whose row marks them as top rewards first, keeping the order within each group, and
    /// marks the list read.</summary>
    public void SortRewardList()
    {
        var top = _rewards.Where(i => i.config?.IsTop == true).ToList();
        var rest = _rewards.Where(i => i.config?.IsTop != true).ToList();
        _rewards.Clear();
        _rewards.AddRange(top);
        _rewards.AddRange(rest);
        SetRewardListRead();
    }

    public void SetRewardListRead() => rewardListUnreadCount = 0;

    public void OnRewardListChange(bool added)
    {
        rewardListUnreadCount = added ? rewardListUnreadCount + 1 : Math.Max(0, rewardListUnreadCount - 1);
        onRewardListChange?.Invoke(added);
    }

    // ---- bonuses ----

    /// <summary>Claims a bonus item on the board: starts its reward and removes it.</summary>
    public bool UseBonusItem(Item item)
    {
        var bonus = item.GetEnabled<ItemBonusCompoent>();
        if (bonus == null || item.parent != activeBoard || item.isDead || !item.isActive || ItemUtility.IsInBubble(item)) return false;
        var reward = bonus.bonusCount > 0 ? env.BeginReward(bonus.bonusId, bonus.bonusCount, GameAction.MergeBonus) : null;
        var pos = item.coord;
        activeBoard.DisposeItem(item, ItemDeadType.Bonus);
        onCollectBonus?.Invoke(new BonusClaimRewardData(item, reward, pos));
        return true;
    }

    // ---- walking, consuming, converting ----

    public void WalkAllItem(Action<Item> action, WalkItemMask mask = WalkItemMask.All)
    {
        if ((mask & WalkItemMask.Board) != 0) activeBoard.WalkAllItem(action);
        if ((mask & WalkItemMask.Inventory) != 0) inventory.WalkAllItem(action);
        if ((mask & WalkItemMask.RewardList) != 0) foreach (var r in _rewards.ToArray()) action(r);
    }

    /// <summary>Removes, for each request, that many items of the type from the board, lowest score first
    /// (<see cref="ItemUtility.GetConsumeScore"/>); when any request cannot be met nothing is removed.</summary>
    public bool ConsumeItem(List<ItemConsumeRequest> requests, ItemDeadType deadType)
    {
        var need = new Dictionary<int, int>();
        foreach (var r in requests)
        {
            if (r.itemCount < 0) return false;
            if (r.itemCount > 0) need[r.itemId] = need.GetValueOrDefault(r.itemId) + r.itemCount;
        }
        var picked = new List<Item>();
        foreach (var (tid, count) in need)
        {
            var candidates = new List<Item>();
            activeBoard.WalkAllItem(i => { if (i.tid == tid && ItemUtility.CanUseInOrder(i)) candidates.Add(i); });
            if (candidates.Count < count) return false;
            candidates.Sort((a, b) => ItemUtility.GetConsumeScore(a).CompareTo(ItemUtility.GetConsumeScore(b)));
            picked.AddRange(candidates.Take(count));
        }
        foreach (var item in picked) activeBoard.DisposeItem(item, deadType);
        return true;
    }

    /// <summary>Removes every item of a type from the board, the reward list and the inventory.</summary>
    public int RemoveItem(int tid)
    {
        int n = 0;
        var onBoard = new List<Item>();
        activeBoard.WalkAllItem(i => { if (i.tid == tid) onBoard.Add(i); });
        foreach (var i in onBoard) if (activeBoard.DisposeItem(i, ItemDeadType.None)) n++;
        for (int k = _rewards.Count - 1; k >= 0; k--)
            if (_rewards[k].tid == tid) { _rewards[k].isDead = true; ConsumeRewardByIdx(k); n++; }
        n += inventory.RemoveAll(tid);
        return n;
    }

    /// <summary>Replaces every item of a type: on the board in place, elsewhere by a new reward; toTid ≤ 0 removes them.</summary>
    public int ConvertItem(int targetTid, int toTid)
    {
        if (toTid <= 0) return RemoveItem(targetTid);
        int n = 0;
        var onBoard = new List<Item>();
        activeBoard.WalkAllItem(i => { if (i.tid == targetTid) onBoard.Add(i); });
        foreach (var i in onBoard)
        {
            var cell = i.coord;
            bool locked = i.isLocked, frozen = i.isFrozen;
            if (!activeBoard.DisposeItem(i, ItemDeadType.None)) continue;
            activeBoard.SpawnItem(toTid, cell.col, cell.row, locked, frozen);
            n++;
        }
        for (int k = _rewards.Count - 1; k >= 0; k--)
            if (_rewards[k].tid == targetTid) { _rewards[k].isDead = true; ConsumeRewardByIdx(k); AddReward(toTid, false); n++; }
        int fromBags = inventory.RemoveAll(targetTid);
        for (int k = 0; k < fromBags; k++) AddReward(toTid, false);
        return n + fromBags;
    }

    // ---- disabled components ----

    public void DisableComponent(ItemComponentType type, bool disable)
    {
        env.LogInfo(string.Format("Merge.MergeWorld.DisableCmponent ----> {0}:{1}", type, disable));
        if ((uint)type >= (uint)ItemComponentType.Count) return;
        ulong bit = 1UL << (int)type;
        _disabled = disable ? _disabled | bit : _disabled & ~bit;
        WalkAllItem(i => i.SetComponentEnabled(type, !disable));
        foreach (var i in _pool) i.SetComponentEnabled(type, !disable);
    }

    public bool IsComponentDisable(ItemComponentType type) => (uint)type < 64 && (_disabled & (1UL << (int)type)) != 0;
    internal ulong disabledMask => _disabled;

    // ---- buy-back ----

    /// <summary>Keeps a sold item for buy-back, ending the previous one (which is then gone for good: a bubble gives
    /// what its dispose bonuses give now, any other item gave it at its sale); null ends the buy-back.</summary>
    public void SetSelledItem(Item? item, int price)
    {
        if (undoItem != null && undoItem != item)
        {
            if (ItemUtility.IsInBubble(undoItem)) activeBoard.RunDisposeBonus(undoItem, ItemDeadType.Common);
            undoItem.isDead = true;
        }
        undoItem = item;
        undoPrice = item == null ? 0 : price;
        onSelledItemChange?.Invoke(item);
    }

    internal void TakeUndoItem()
    {
        undoItem = null;
        undoPrice = 0;
        onSelledItemChange?.Invoke(null);
    }

    // ---- outputs ----

    public int PeekNextFixedOutputIdx(int categoryId) => env.GetGlobalData().FixedOutputId.GetValueOrDefault(categoryId);

    public int ConsumeNextFixedOutputIdx(int categoryId)
    {
        var map = env.GetGlobalData().FixedOutputId;
        int v = map.GetValueOrDefault(categoryId);
        map[categoryId] = v + 1;
        return v;
    }

    /// <summary>The board's shuffled output list of a producer template (tap or auto source), built on first use;
    /// null when the template defines no outputs.</summary>
    public ItemOutputRandomList? GetRandomListForId(int tid, ItemComponentType kind)
    {
        if (_randomLists.TryGetValue(tid, out var list)) return list;
        var com = env.GetItemComConfig(tid);
        IReadOnlyList<int>? outputs = kind switch
        {
            ItemComponentType.ClickSouce => com.clickSourceConfig?.Outputs,
            ItemComponentType.AutoSouce => com.autoSourceConfig?.Outputs,
            _ => null,
        } ?? com.clickSourceConfig?.Outputs ?? (IReadOnlyList<int>?)com.autoSourceConfig?.Outputs;
        if (outputs == null || outputs.Count == 0) return null;
        list = new ItemOutputRandomList(outputs, tid);
        _randomLists[tid] = list;
        return list;
    }

    /// <summary>The interlaced group choice of an eating producer template (its eat groups weigh the same), built on
    /// first use; null when the template has no eat groups.</summary>
    public InterlaceOutputMethod? GetInterlaceRandomForId(int tid)
    {
        if (_interlace.TryGetValue(tid, out var m)) return m;
        var cfg = env.GetItemComConfig(tid).eatSourceConfig;
        if (cfg == null || cfg.Eat.Count == 0) return null;
        var weights = Enumerable.Repeat(1, cfg.Eat.Count).ToArray();
        m = new InterlaceOutputMethod(weights, MergeRandom.NewSeed(0, tid));
        _interlace[tid] = m;
        return m;
    }

    /// <summary>The next output of a producer: the category's fixed outputs first, then the template's shuffled list.</summary>
    internal int PeekProducerOutput(Item producer, IReadOnlyList<int> outputs, ItemComponentType kind) => ProducerOutput(producer, outputs, kind, false);
    internal int TakeProducerOutput(Item producer, IReadOnlyList<int> outputs, ItemComponentType kind) => ProducerOutput(producer, outputs, kind, true);

    int ProducerOutput(Item producer, IReadOnlyList<int> outputs, ItemComponentType kind, bool take)
    {
        var cat = env.GetCategoryByItem(producer.tid);
        if (cat != null && env.GetFixedOutputConfig(cat.Id) is { } fixedCfg)
        {
            int idx = PeekNextFixedOutputIdx(cat.Id);
            if (idx < fixedCfg.FixedOutputs.Count)
            {
                if (take) ConsumeNextFixedOutputIdx(cat.Id);
                return fixedCfg.FixedOutputs[idx];
            }
        }
        var list = GetRandomListForId(producer.tid, kind);
        if (list != null) return take ? list.Next() : list.PeekNext();
        if (outputs.Count > 0) return outputs[0];
        // No output of its own: an event's helper item, which makes what the event still asks for.
        return env.eventItemOutput?.NextOutput(producer.tid, take) ?? 0;
    }

    // ---- pool of unplaced items ----

    public IReadOnlyList<Item> unplacedItems => _pool;
}
