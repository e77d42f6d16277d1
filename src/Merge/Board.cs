using Config;

namespace Merge;

/// <summary>The grid of cells of one world: items, special cells, areas and clouds, and the operations on them.</summary>
public sealed partial class Board
{
    Item?[] _cells = Array.Empty<Item?>();
    IMergeGrid?[] _grids = Array.Empty<IMergeGrid?>();
    byte[] _cloudCover = Array.Empty<byte>();
    readonly List<Area> _areas = new();
    readonly List<Cloud> _clouds = new();
    int _itemCount;

    // Work queued during an update and finished after the walk, so that no cell changes under it.
    readonly List<Item> _pendingDispose = new(16);
    readonly List<ItemDeadType> _pendingDisposeType = new(16);
    readonly List<Item> _pendingBubble = new(16);
    readonly List<Item> _pendingDie = new(16);
    readonly List<ItemAutoSourceComponent> _pendingAuto = new(16);
    readonly MergeBonusContext _mergeCtx = new();
    readonly SpawnOrUnfrozenBonusContext _spawnCtx = new();
    readonly DisposeBonusContext _disposeCtx = new();

    public int boardId { get; private set; }
    public MergeWorld world { get; }
    public (int cols, int rows) size { get; private set; }
    public int cols => size.cols;
    public int rows => size.rows;
    public int cellCount => _cells.Length;
    public int itemCount => _itemCount;
    public int emptyGridCount => _cells.Length - _itemCount;

    public BonusHandlerList<IMergeBonusHandler> mergeBonusHandlers { get; }
    public BonusHandlerList<ISpawnBonusHandler> spawnBonusHandlers { get; }
    public BonusHandlerList<IDisposeBonusHandler> disposeBonusHandlers { get; }

    public event Action<Item>? onItemEnter;
    public event Action<Item>? onItemLeave;
    public event Action<Item>? onItemMove;
    public event Action<ItemSpawnContext, Item>? onItemSpawn;
    public event Action<Item, Item, Item>? onItemMerge;
    public event Action<Item, ItemDeadType>? onItemDead;
    public event Action<Item, Item>? onItemEat;
    public event Action<Item>? onItemToInventory;
    public event Action<Item>? onItemFromInventory;
    public event Action<Item>? onItemStateChange;
    public event Action<Cloud>? onCloudRemove;
    public event Action<Item, IRewardCommit>? onItemSell;
    public event Action<Item>? onItemComponentChange;
    public event Action<Item>? onUseTimeScaleSource;
    public event Action<Item>? onLackOfEnergy;
    public event Action<Item, FeatureEntry>? onFeatureClicked;
    public event Action<Item>? onUseTimeSkipper;

    internal Board(MergeWorld world)
    {
        this.world = world;
        mergeBonusHandlers = new(l => world.env.FillGlobalMergeBonusHandlers(l));
        spawnBonusHandlers = new(l => world.env.FillGlobalSpawnBonusHandlers(l));
        disposeBonusHandlers = new(l => world.env.FillGlobalDisposeBonusHandlers(l));
    }

    // ---- layout ----

    /// <summary>Sets the board id and size. A size change is refused while any cell holds an item.</summary>
    public bool Reset(int boardId, int col, int row)
    {
        col = Math.Max(0, col); row = Math.Max(0, row);
        if (col != size.cols || row != size.rows)
        {
            for (int i = 0; i < _cells.Length; i++)
                if (_cells[i] != null)
                {
                    world.env.LogWarning(string.Format("Board::_Reset ----> fail, ({0},{1}) not empty", i % size.cols, i / size.cols));
                    return false;
                }
            _cells = new Item?[col * row];
            _grids = new IMergeGrid?[col * row];
            _cloudCover = new byte[col * row];
            size = (col, row);
            // Areas and clouds belong to the old layout; the owner adds those of the new one.
            _areas.Clear();
            _clouds.Clear();
        }
        this.boardId = boardId;
        return true;
    }

    public bool IsInside(int col, int row) => (uint)col < (uint)size.cols && (uint)row < (uint)size.rows;
    int Index(int col, int row) => col + row * size.cols;

    /// <summary>Adds an area and marks its cells; an area already added (same board and area id) is not added again.</summary>
    public bool AddArea(MergeGridAreaConfig config)
    {
        foreach (var a in _areas)
            if (ReferenceEquals(a.config, config) || (a.config.AreaId == config.AreaId && a.config.BoardId == config.BoardId)) return false;
        _areas.Add(new Area(config));
        return true;
    }

    /// <summary>Makes a cell special (its grid template takes only fitting items); 0 makes it plain again.</summary>
    public bool SetGrid(int col, int row, int gridTid)
    {
        if (!IsInside(col, row)) return false;
        _grids[Index(col, row)] = gridTid > 0 ? new MergeGrid(gridTid) : null;
        return true;
    }

    /// <summary>Adds a cloud; one with the same id already on the board, or removed by the player before, is refused.</summary>
    public bool AddCloud(Cloud cloud)
    {
        foreach (var c in _clouds) if (c.configId == cloud.configId && cloud.configId != 0) return false;
        if ((world.removedCloudMask & cloud.MaskBit) != 0) return false;
        _clouds.Add(cloud);
        Cover(cloud, +1);
        return true;
    }

    /// <summary>Removes a cloud when it may be removed; frees the items under it.</summary>
    public bool RemoveCloud(Cloud cloud)
    {
        if (!_clouds.Contains(cloud) || !cloud.CanRemove(world.env.GetMergeLevel())) return false;
        RemoveCloudNow(cloud);
        onCloudRemove?.Invoke(cloud);
        return true;
    }

    internal void RemoveCloudNow(Cloud cloud)
    {
        _clouds.Remove(cloud);
        world.removedCloudMask |= cloud.MaskBit;
        Cover(cloud, -1);
    }

    void Cover(Cloud cloud, int delta)
    {
        var r = cloud.cells;
        for (int row = r.y; row < r.y + r.height; row++)
            for (int col = r.x; col < r.x + r.width; col++)
            {
                if (!IsInside(col, row)) continue;
                int i = Index(col, row);
                _cloudCover[i] = (byte)Math.Max(0, _cloudCover[i] + delta);
                var it = _cells[i];
                if (it != null) it.isUnderCloud = _cloudCover[i] > 0;
            }
    }

    public bool IsUnderCloud(int col, int row) => IsInside(col, row) && _cloudCover[Index(col, row)] > 0;
    public Cloud? GetCloudAt(int col, int row)
    {
        foreach (var c in _clouds) if (c.cells.Contains(col, row)) return c;
        return null;
    }

    public IMergeGrid? GetGrid(int col, int row) => IsInside(col, row) ? _grids[Index(col, row)] : null;
    /// <summary>Grid type of a cell: 0 for a plain cell or one outside the board.</summary>
    public int GetGridTid(int col, int row) => GetGrid(col, row)?.gridTid ?? 0;

    public Item? GetItemByCoord(int col, int row) => IsInside(col, row) ? _cells[Index(col, row)] : null;
    internal Item? GetItemByIndex(int index) => _cells[index];

    public Item? FindItemById(int id)
    {
        foreach (var it in _cells) if (it != null && it.id == id) return it;
        return null;
    }

    /// <summary>Every item in cell-index order (row by row, each row left to right).</summary>
    public void WalkAllItem(Action<Item> action)
    {
        for (int i = 0; i < _cells.Length; i++) { var it = _cells[i]; if (it != null) action(it); }
    }

    public void WalkAllCloud(Action<Cloud> action) { foreach (var c in _clouds.ToArray()) action(c); }
    public void WalkAllArea(Action<Area> action) { foreach (var a in _areas) action(a); }
    public void WalkAllGrid(Action<Coord, IMergeGrid> action)
    {
        for (int i = 0; i < _grids.Length; i++) { var g = _grids[i]; if (g != null) action(new Coord(i % size.cols, i / size.cols), g); }
    }

    public IReadOnlyList<Cloud> clouds => _clouds;
    public IReadOnlyList<Area> areas => _areas;

    // ---- placement ----

    /// <summary>Whether the cell takes the item: inside, empty, not under a cloud, and a special cell only for fitting items.</summary>
    public bool IsCellFreeFor(int col, int row, int tid)
    {
        if (!IsInside(col, row)) return false;
        int i = Index(col, row);
        return _cells[i] == null && _cloudCover[i] == 0 && GridAccepts(_grids[i], tid);
    }

    bool GridAccepts(IMergeGrid? grid, int tid)
    {
        if (grid == null) return true;
        var cfg = world.env.GetItemMergeConfig(tid);
        return cfg != null && cfg.MergeGrid.Contains(grid.gridTid);
    }

    /// <summary>The free cell nearest a cell for an item of type <paramref name="tid"/>. Distance is the squared
    /// Euclidean distance between cells; ties go to the lower cell index (upper row first, then left).
    /// <paramref name="alsoFree"/> counts one occupied cell as free (an item about to leave it).</summary>
    public bool FindNearestFreeCell(int col, int row, int tid, out Coord cell, int alsoFree = -1)
    {
        int best = -1; long bestD = long.MaxValue;
        for (int i = 0; i < _cells.Length; i++)
        {
            if (_cloudCover[i] != 0) continue;
            if (_cells[i] != null && i != alsoFree) continue;
            if (!GridAccepts(_grids[i], tid)) continue;
            int dx = i % size.cols - col, dy = i / size.cols - row;
            long d = (long)dx * dx + (long)dy * dy;
            if (d < bestD) { bestD = d; best = i; }
        }
        cell = best < 0 ? Coord.None : new Coord(best % size.cols, best / size.cols);
        return best >= 0;
    }

    int CountFreeCells(int tid, int alsoFree)
    {
        int n = 0;
        for (int i = 0; i < _cells.Length; i++)
            if (_cloudCover[i] == 0 && (_cells[i] == null || i == alsoFree) && GridAccepts(_grids[i], tid)) n++;
        return n;
    }

    internal void Place(Item item, Coord c)
    {
        int i = Index(c.col, c.row);
        _cells[i] = item;
        _itemCount++;
        item.parent = this;
        item.coord = c;
        item.isUnderCloud = _cloudCover[i] > 0;
        onItemEnter?.Invoke(item);
    }

    internal void Unplace(Item item)
    {
        int i = Index(item.coord.col, item.coord.row);
        if (_cells[i] == item) { _cells[i] = null; _itemCount--; }
        onItemLeave?.Invoke(item);
        item.parent = null;
        item.coord = Coord.None;
        item.isUnderCloud = false;
        item.timeScale = 1;
    }

    bool Holds(Item item) => item.parent == this && IsInside(item.coord.col, item.coord.row) && _cells[Index(item.coord.col, item.coord.row)] == item;

    /// <summary>Creates an item on an exact cell (board building); null when the cell is outside or taken.</summary>
    public Item? SpawnItem(int tid, int col, int row, bool locked, bool frozen)
    {
        if (!IsInside(col, row) || _cells[Index(col, row)] != null) return null;
        var item = world.CreateItem(tid);
        item.SetStateSilently(locked, frozen);
        Place(item, new Coord(col, row));
        onItemSpawn?.Invoke(ItemSpawnContext.CreateWithType(ItemSpawnContext.SpawnType.None), item);
        return item;
    }

    /// <summary>Creates an item on the free cell nearest (col, row); null when no cell is free.</summary>
    public Item? SpawnItemMustWithReason(int tid, ItemSpawnContext context, int col, int row, bool locked, bool frozen)
    {
        if (!FindNearestFreeCell(col, row, tid, out var cell)) return null;
        var item = world.CreateItem(tid);
        item.SetStateSilently(locked, frozen);
        Place(item, cell);
        onItemSpawn?.Invoke(context, item);
        return item;
    }

    /// <summary>Spawns a produced item on a given free cell and runs the spawn bonuses.</summary>
    internal Item SpawnProduced(int tid, Coord cell, ItemSpawnContext context, int energyCost)
    {
        var item = world.CreateItem(tid);
        Place(item, cell);
        RunSpawnBonus(item, context, energyCost, false);
        onItemSpawn?.Invoke(context, item);
        return item;
    }

    internal void RunSpawnBonus(Item item, ItemSpawnContext context, int energyCost, bool unfrozen)
    {
        _spawnCtx.board = this; _spawnCtx.result = item; _spawnCtx.spawnContext = context;
        _spawnCtx.energyCost = energyCost; _spawnCtx.isUnfrozen = unfrozen;
        spawnBonusHandlers.Run(h => h.Process(_spawnCtx));
    }

    /// <summary>Removes an item from the board for good. False when it is not on this board.</summary>
    public bool DisposeItem(Item item, ItemDeadType deadType)
    {
        if (!Holds(item) || item.isDead) return false;
        if (world.currentWaitChest == item.id) world.SetWaitChest(null);
        RunDisposeBonus(item, deadType);
        Unplace(item);
        item.isDead = true;
        onItemDead?.Invoke(item, deadType);
        return true;
    }

    internal void RunDisposeBonus(Item item, ItemDeadType deadType)
    {
        _disposeCtx.board = this; _disposeCtx.item = item; _disposeCtx.deadType = deadType;
        disposeBonusHandlers.Run(h => h.Process(_disposeCtx));
    }

    // ---- merge and move ----

    public bool CanMerge(Item src, Item dst) => ItemUtility.CanMerge(src, dst);

    /// <summary>Merges src onto dst: both leave, the next item of the chain appears on dst's cell.
    /// Answers the result, or null when the pair cannot merge.</summary>
    public Item? Merge(Item src, Item dst)
    {
        if (src.parent != this || dst.parent != this || ItemUtility.GetMergeState(src, dst) != MergeState.CanMerge) return null;
        int next = world.env.GetNextItem(src.tid);
        var cell = dst.coord;
        int sandGlass = SandGlassSum(src, dst);
        if (world.currentWaitChest == src.id || world.currentWaitChest == dst.id) world.SetWaitChest(null);
        RunDisposeBonus(src, ItemDeadType.Common);
        RunDisposeBonus(dst, ItemDeadType.Common);
        Unplace(src); src.isDead = true;
        Unplace(dst); dst.isDead = true;
        var result = world.CreateItem(next);
        if (sandGlass > 0 && result.GetEnabled<ItemSkillComponent>() is { skillType: SkillType.SandGlass } sg) sg.buffCounter = sandGlass;
        Place(result, cell);
        onItemDead?.Invoke(src, ItemDeadType.Common);
        onItemDead?.Invoke(dst, ItemDeadType.Common);
        onItemMerge?.Invoke(src, dst, result);
        _mergeCtx.board = this; _mergeCtx.src = src; _mergeCtx.dst = dst; _mergeCtx.result = result;
        mergeBonusHandlers.Run(h => h.Process(_mergeCtx));
        world.env.OnMergeItem(this, result);
        TrySpawnMergeBubble(result);
        return result;
    }

    /// <summary>A merge may spawn a bubble beside its result: on the merge counts of the type's bubble rule, or by
    /// chance while a top-bar order needs a higher item of the chain (bubbleProb × bubbleAdjust × the level-distance
    /// factor, in whole percent). The bubble holds the result's type, or with <c>bubbleBonusProb</c> % a bonus item
    /// picked by the <c>bubbleBonus</c> weights (in ascending type order).</summary>
    void TrySpawnMergeBubble(Item result)
    {
        var env = world.env;
        var gc = env.GetGlobalConfig();
        bool spawn = env.TryIncMergeTestSpawnBubbleCount(result.tid);
        if (!spawn && result.config is { } cfg && env.GetTopBarOrderChainDistance(result.tid) is int d && d > 0)
        {
            var factors = gc.BubbleLevelDiffParam;
            float factor = factors.Count == 0 ? 0f : factors[Math.Clamp(d - 1, 0, factors.Count - 1)];
            int chance = (int)Math.Round(cfg.BubbleProb * cfg.BubbleAdjust * factor, MidpointRounding.ToEven);
            spawn = chance > 0 && MergeRandom.Range(MergeRandom.Key(result.id, result.tid, 0xB0B), 100) < chance;
        }
        if (!spawn) return;
        int tid = result.tid;
        if (gc.BubbleBonusProb > 0 && gc.BubbleBonus.Count > 0 && MergeRandom.Range(MergeRandom.Key(result.id, result.tid, 0xB0B0), 100) < gc.BubbleBonusProb)
        {
            var keys = gc.BubbleBonus.Keys.OrderBy(k => k).ToArray();
            int pick = MergeRandom.PickWeighted(keys.Select(k => gc.BubbleBonus[k]).ToArray(), MergeRandom.Key(result.id, 0xB0, result.tid));
            tid = keys[pick];
        }
        SpawnBubble(tid, result.coord);
    }

    static int SandGlassSum(Item a, Item b)
    {
        var x = a.GetEnabled<ItemSkillComponent>();
        var y = b.GetEnabled<ItemSkillComponent>();
        if (x?.skillType != SkillType.SandGlass || y?.skillType != SkillType.SandGlass) return 0;
        return (int)Math.Min((long)x.buffCounter + y.buffCounter, int.MaxValue);
    }

    /// <summary>Spawns a bubble of a type near a cell (nothing when no cell is free).</summary>
    public Item? SpawnBubble(int tid, Coord near)
    {
        if (!FindNearestFreeCell(near.col, near.row, tid, out var cell)) return null;
        var item = world.CreateItem(tid, withStandard: false);
        item.AddComponent(new ItemBubbleComponent(item));
        var ctx = new ItemSpawnContext(ItemSpawnContext.SpawnType.Bubble);
        Place(item, cell);
        onItemSpawn?.Invoke(ctx, item);
        RunSpawnBonus(item, ctx, 0, false);
        return item;
    }

    /// <summary>Moves an item to a cell. An occupant of the target cell swaps to the mover's cell when it may stand
    /// there, else moves to the free cell nearest the target; with no room the move is refused.</summary>
    public bool MoveItem(Item item, int col, int row, out MoveState state)
    {
        state = MoveState.Unknown;
        if (!Holds(item) || item.isDead || !IsInside(col, row)) return false;
        if (!item.isActive) { state = MoveState.Inactive; return false; }
        if (item.coord.col == col && item.coord.row == row) { state = MoveState.CanMove; return true; }
        int ti = Index(col, row);
        if (_cloudCover[ti] != 0) return false;
        if (!GridAccepts(_grids[ti], item.tid)) { state = MoveState.GridNotAllowed; return false; }
        var occupant = _cells[ti];
        var from = item.coord;
        if (occupant == null)
        {
            MoveTo(item, new Coord(col, row));
            state = MoveState.CanMove;
            return true;
        }
        if (!occupant.isActive) return false;
        int fi = Index(from.col, from.row);
        if (GridAccepts(_grids[fi], occupant.tid))
        {
            _cells[fi] = occupant; _cells[ti] = item;
            occupant.coord = from; item.coord = new Coord(col, row);
            onItemMove?.Invoke(item);
            onItemMove?.Invoke(occupant);
            state = MoveState.CanMove;
            return true;
        }
        if (!FindNearestFreeCell(col, row, occupant.tid, out var away, alsoFree: fi) || away == new Coord(col, row)) return false;
        MoveTo(occupant, away);
        MoveTo(item, new Coord(col, row));
        state = MoveState.CanMove;
        return true;
    }

    void MoveTo(Item item, Coord to)
    {
        _cells[Index(item.coord.col, item.coord.row)] = null;
        _cells[Index(to.col, to.row)] = item;
        item.coord = to;
        onItemMove?.Invoke(item);
    }

    // ---- inventory ----

    /// <summary>Moves a board item into the first free slot of a bag; false when it may not go there or no slot is free.</summary>
    public bool PutItemInInventory(Item item, int bagId = 0)
    {
        if (!Holds(item) || !ItemUtility.CanItemInInventory(item)) return false;
        var bag = world.inventory.GetBag(bagId);
        if (bag == null || bag.FirstFreeSlot() < 0) return false;
        Unplace(item);
        bag.Put(item);
        onItemToInventory?.Invoke(item);
        return true;
    }

    /// <summary>Moves a slot's item onto the free cell nearest the board centre.</summary>
    public bool GetItemFromInventory(int idx, int bagId)
    {
        var bag = world.inventory.GetBag(bagId);
        var item = bag?.PeekItem(idx);
        if (bag == null || item == null) { world.env.Here().Warning($"slot {idx} of bag {bagId} is empty"); return false; }
        if (!FindNearestFreeCell(size.cols / 2, size.rows / 2, item.tid, out var cell)) { world.env.Here().Warning("no free cell"); return false; }
        bag.Take(idx);
        Place(item, cell);
        onItemFromInventory?.Invoke(item);
        return true;
    }

    // ---- reward list ----

    /// <summary>The reward-list item at idx goes to the free cell nearest (3, 3); a card pack is opened instead.</summary>
    public Item? SpawnRewardItemByIdx(int idx)
    {
        var tid = world.PeekRewardByIdx(idx);
        if (tid == 0) return null;
        var env = world.env;
        if (env.IsCardPack(tid))
        {
            if (!env.TryOpenCardPack(tid)) return null;
            var pack = world.ConsumeRewardByIdx(idx)!;
            world.env.LogInfo($"Merge::Board::_TryConsumeRewardItemImmediately ----> consume cardpack {pack.id}:{pack.tid}");
            world.RaiseItemEvent(pack, ItemEventType.ItemEventRewardListOut);
            return pack;
        }
        if (!FindNearestFreeCell(3, 3, tid, out var cell)) { world.env.Here().Warning("no free cell"); return null; }
        var item = world.ConsumeRewardByIdx(idx)!;
        Place(item, cell);
        onItemSpawn?.Invoke(new ItemSpawnContext(ItemSpawnContext.SpawnType.RewardList), item);
        world.RaiseItemEvent(item, ItemEventType.ItemEventRewardListOut);
        return item;
    }

    // ---- selling, buy-back, unfreezing ----

    /// <summary>Sells a board item for its sell price in merge coins and holds it for buy-back.</summary>
    public bool SellItem(Item item)
    {
        int price = ItemUtility.GetSellPrice(item);
        if (price < 1 || !Holds(item)) { world.env.Here().Warning($"refused {item}"); return false; }
        return SellFor(item, price);
    }

    /// <summary>Sells a bubble for the bonus count of the configured dead item.</summary>
    public bool SellBubble(Item item)
    {
        if (!Holds(item) || !ItemUtility.IsInBubble(item)) return false;
        int dead = world.env.GetGlobalConfig().BubbleDeadItem;
        int price = world.env.GetItemComConfig(dead).bonusConfig?.BonusCount ?? 0;
        if (price < 1) return false;
        return SellFor(item, price);
    }

    bool SellFor(Item item, int price)
    {
        var reward = world.env.BeginReward((int)MergeCurrency.MergeCoin, price, GameAction.SellMergeItem);
        var cell = item.coord;
        if (world.currentWaitChest == item.id) world.SetWaitChest(null);
        // What an item gives when it leaves the board is given at the sale (a buy-back takes it back); a bubble's
        // only once its sale is final, as buying a bubble back takes nothing back.
        if (!ItemUtility.IsInBubble(item)) RunDisposeBonus(item, ItemDeadType.Common);
        Unplace(item);
        item.coord = cell; // remembered for the buy-back
        world.SetSelledItem(item, price);
        onItemSell?.Invoke(item, reward);
        return true;
    }

    /// <summary>Buys the sold item back onto its old cell (or the free cell nearest it), paying back the coins.</summary>
    public bool UndoSellItem()
    {
        var item = world.undoItem;
        if (item == null) return false;
        var cell = item.coord;
        if (!IsInside(cell.col, cell.row)) return false;
        var env = world.env;
        int price = world.undoPrice;
        var occupant = _cells[Index(cell.col, cell.row)];
        if (occupant != null && (!occupant.isActive || ItemUtility.IsSource(occupant))) return false;
        if (!env.CanUseCurrency(MergeCurrency.MergeCoin, price)) return false;
        if (_cloudCover[Index(cell.col, cell.row)] != 0 && !FindNearestFreeCell(cell.col, cell.row, item.tid, out cell)) return false;
        env.UseCurrency(MergeCurrency.MergeCoin, price, GameAction.UndoSell);
        if (occupant != null)
        {
            Unplace(occupant);
            world.AddRewardItem(occupant, false);
        }
        world.TakeUndoItem();
        item.coord = Coord.None;
        Place(item, cell);
        onItemSpawn?.Invoke(new ItemSpawnContext(ItemSpawnContext.SpawnType.Undo), item);
        return true;
    }

    /// <summary>Pays the unfreeze price in gems, clears frozen and locked and runs the spawn bonuses.</summary>
    public bool UnfrozenItemByGem(Item item)
    {
        if (!Holds(item) || !item.isFrozen) return false;
        int price = ItemUtility.GetUnfrozenPrice(item);
        var env = world.env;
        if (price <= 0 || !env.CanUseCurrency(MergeCurrency.Gem, price)) return false;
        env.UseCurrency(MergeCurrency.Gem, price, GameAction.Unfrozen);
        item.SetState(false, false);
        RunSpawnBonus(item, ItemSpawnContext.CreateWithType(ItemSpawnContext.SpawnType.None), 0, true);
        return true;
    }

    // ---- bubbles ----

    internal void FreeBubble(Item item)
    {
        item.RemoveComponent(ItemComponentType.Bubble);
        ItemComponentTable.AttachStandard(item);
        foreach (var t in StartOrder) item.GetComponent(t)?.OnStart();
        world.RaiseItemEvent(item, ItemEventType.ItemBubbleBreak);
        onItemComponentChange?.Invoke(item);
    }

    static readonly ItemComponentType[] StartOrder = { ItemComponentType.EatSource, ItemComponentType.Eat };

    // ---- events raised by components ----

    internal void RaiseItemStateChange(Item item) => onItemStateChange?.Invoke(item);
    internal void RaiseItemComponentChange(Item item) => onItemComponentChange?.Invoke(item);
    internal void RaiseLackOfEnergy(Item item) => onLackOfEnergy?.Invoke(item);
    internal void RaiseFeatureClicked(Item item, FeatureEntry f) => onFeatureClicked?.Invoke(item, f);
    internal void RaiseUseTimeSkipper(Item item) => onUseTimeSkipper?.Invoke(item);
    internal void RaiseUseTimeScaleSource(Item item) => onUseTimeScaleSource?.Invoke(item);
    internal void RaiseItemSpawn(ItemSpawnContext ctx, Item item) => onItemSpawn?.Invoke(ctx, item);
    internal void RaiseItemEat(Item eater, Item food) => onItemEat?.Invoke(eater, food);
    internal void RaiseItemDead(Item item, ItemDeadType t) => onItemDead?.Invoke(item, t);

    // ---- restore ----

    /// <summary>Empties every cell (the items stay in the world's pool).</summary>
    internal void ClearCells()
    {
        for (int i = 0; i < _cells.Length; i++)
        {
            var it = _cells[i];
            if (it == null) continue;
            _cells[i] = null;
            it.parent = null;
            it.coord = Coord.None;
            it.isUnderCloud = false;
        }
        _itemCount = 0;
    }

    /// <summary>Places a loaded item by its cell; false (with a warning) when the cell is outside or taken.</summary>
    internal bool PlaceLoaded(Item item, int x, int y)
    {
        if (!IsInside(x, y)) { world.env.LogWarning(string.Format("Merge::Board.Deserialize ----> item pos illigal:{0},{1}", x, y)); return false; }
        var there = _cells[Index(x, y)];
        if (there != null) { world.env.LogWarning(string.Format("Merge::Board.Deserialize ----> item pos already have item:{0},{1},{2}", x, y, there.id)); return false; }
        int i = Index(x, y);
        _cells[i] = item;
        _itemCount++;
        item.parent = this;
        item.coord = new Coord(x, y);
        item.isUnderCloud = _cloudCover[i] > 0;
        return true;
    }
}
