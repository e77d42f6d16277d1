/*
 * Keeps the list of merge worlds and the board tables indexed by id, and offers lookups, board
 * setup, reward routing and bulk clearing on top of them. OnConfigLoaded has to run before boards
 * are built or groups looked up, because those methods read the dictionaries it fills;
 * MainMergeMan builds its board that way in its own OnConfigLoaded. Worlds enter through
 * RegisterMergeWorldEntry, while the active world is set separately and is preferred when a reward
 * needs a home. ClearBoard takes a plan from CalculateClearBoardResult, carries it out and leaves
 * the coin reward for its caller to commit.
 */
using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>One registered board world: its kind, the world, a name key and an icon.</summary>
public sealed class MergeWorldEntry
{
    public enum EntryType { MainGame = 0, Activity = 1, TimedEvent = 2 }

    public EntryType type;
    /// <summary>
    /// Has to be set by whoever creates the entry, since the registry uses the world without a null
    /// check.
    /// </summary>
    public MergeWorld world = null!;
    public string nameKey = "";
    public AssetConfig? icon;
}

/// <summary>
/// The registry of every merge world while the game runs and the keeper of board configuration:
/// builds a world's board from its table row (size, areas, initial items, clouds), routes rewards
/// meant for a board to a world, clears boards, claims bonuses and removes bubbles in all worlds,
/// and holds the data shared by all boards and the bonus handlers live events add to every board.
/// Saved boards are repaired and upgraded by the archive before any holder reads them.
/// </summary>
public sealed class MergeBoardMan : IConfigLoadedListener, IUserDataHolder
{
    /// <summary>
    /// Makes _GetMergeWorldByBoardId return null at once; a non-strict reward lookup can still fall
    /// back to the active or main world.
    /// </summary>
    public const int kNoWorldBoardId = 9001;
    /// <summary>
    /// Exempt from ReserveCommonItem: a clear sells it where another common item would be kept or
    /// moved.
    /// </summary>
    public const int kMustDestroyItemId = 12000790;
    /// <summary>
    /// Added to the reward list once for each bubble that ClearBoard breaks.
    /// </summary>
    public const int kBubbleBreakItemId = 12000793;
    public const uint kAllClouds = uint.MaxValue;

    readonly MergeManagers mManagers;
    /// <summary>
    /// Changed only by SetCurrentActiveWorld; registering or unregistering a world leaves it as it
    /// is.
    /// </summary>
    MergeWorld? mCurrentActiveWorld;
    readonly List<MergeWorldEntry> mAllMergeWorld = new();
    IReadOnlyDictionary<int, MergeBoardGrpConfig> mAllMergeBoardGrp = new Dictionary<int, MergeBoardGrpConfig>();
    readonly Dictionary<int, int> mBoardIdToBoardGrpId = new();
    IReadOnlyDictionary<int, MergeBoardConfig> mAllBoardConfigs = new Dictionary<int, MergeBoardConfig>();
    readonly Dictionary<int, List<MergeCloudConfig>> mAllCloudConfigs = new();
    readonly Dictionary<int, MergeGridConfig> mAllMergeGridConfigs = new();
    GameNet.MergeGlobal mGlobalData = new();
    readonly List<IMergeBonusHandler> mGlobalBonusHandler = new();
    readonly List<ISpawnBonusHandler> mGlobalSpawnBonusHandler = new();
    readonly List<IDisposeBonusHandler> mGlobalDisposeBonusHandler = new();

    public MergeBoardMan(MergeManagers managers) => mManagers = managers;

    /// <summary>The set of merge managers this one belongs to.</summary>
    public MergeManagers managers => mManagers;

    IMergeTables tables => mManagers.services.tables;

    // ---- registry ----

    public void RegisterMergeWorldEntry(MergeWorldEntry entry)
    {
        // Dropping an earlier entry of the same world keeps one entry per world, so MainMergeMan
        // can register again on each configuration load without its world being visited twice by
        // the bulk operations.
        UnregisterMergeWorldEntry(entry.world);
        mAllMergeWorld.Add(entry);
        GameLog.Merge.FormatDebug("MergeBoardMan::RegisterMergeWorldEntry ----> register {0}", entry.nameKey);
    }

    public void UnregisterMergeWorldEntry(MergeWorld world)
    {
        int i = mAllMergeWorld.FindIndex(e => ReferenceEquals(e.world, world));
        if (i < 0) return;
        GameLog.Merge.FormatDebug("MergeBoardMan::RegisterMergeWorldEntry ----> unregister {0}", mAllMergeWorld[i].nameKey);
        mAllMergeWorld.RemoveAt(i);
    }

    /// <summary>
    /// Appends without clearing, so a caller that reuses its list has to empty it first.
    /// </summary>
    public void FillAllMergeWorld(List<MergeWorldEntry> container) => container.AddRange(mAllMergeWorld);

    public MergeWorld? activeWorld => mCurrentActiveWorld;

    public void SetCurrentActiveWorld(MergeWorld? world) => mCurrentActiveWorld = world;

    // ---- configuration ----

    public void OnConfigLoaded()
    {
        mAllBoardConfigs = tables.GetMergeBoardConfigs();
        mAllMergeBoardGrp = tables.GetMergeBoardGrpConfigs();
        // The indexes are emptied before they are filled, so rows gone from a newly loaded table
        // do not linger. If two groups list the same board, the one read last wins.
        mBoardIdToBoardGrpId.Clear();
        foreach (var grp in mAllMergeBoardGrp.Values)
            foreach (var id in grp.BoardIds) mBoardIdToBoardGrpId[id] = grp.Id;
        mAllCloudConfigs.Clear();
        foreach (var row in tables.GetMergeCloudConfigs())
        {
            if (!mAllCloudConfigs.TryGetValue(row.BoardId, out var list)) mAllCloudConfigs[row.BoardId] = list = new();
            list.Add(row);
        }
        mAllMergeGridConfigs.Clear();
        foreach (var row in tables.GetMergeGridConfigs()) mAllMergeGridConfigs[row.Id] = row;
    }

    public MergeBoardConfig? GetBoardConfig(int id) => mAllBoardConfigs.GetValueOrDefault(id);

    public MergeBoardGrpConfig? GetBoardGroupByBoardId(int boardId) =>
        mBoardIdToBoardGrpId.TryGetValue(boardId, out var g) ? mAllMergeBoardGrp.GetValueOrDefault(g) : null;

    public bool IsSameBoardGroup(int boardId1, int boardId2)
    {
        // Equal ids match even when the board belongs to no group; two different ids must both be
        // listed, and in the same group.
        if (boardId1 == boardId2) return true;
        return mBoardIdToBoardGrpId.TryGetValue(boardId1, out var a) && mBoardIdToBoardGrpId.TryGetValue(boardId2, out var b) && a == b;
    }

    public MergeGridConfig? GetMergeGridConfig(int tid) => mAllMergeGridConfigs.GetValueOrDefault(tid);

    public int FillMergeAreaForBoard(int boardid, List<MergeGridAreaConfig>? container)
    {
        // The count is kept apart from the container, so passing null just counts the board's
        // areas.
        int n = 0;
        foreach (var row in tables.GetMergeGridAreaConfigs())
        {
            if (row.BoardId != boardid) continue;
            n++;
            container?.Add(row);
        }
        return n;
    }

    public bool GetBoardBackground(int boardId, out AssetConfig? bg, out AssetConfig? tile)
    {
        bg = null; tile = null;
        var row = GetBoardConfig(boardId);
        if (row == null) return false;
        bg = StringConverterExt.ConvertToAssetConfig(row.ImgBG);
        tile = StringConverterExt.ConvertToAssetConfig(row.ImgTile);
        // Both pictures must convert for a true result; on false, one of the out values may still
        // be set.
        return bg != null && tile != null;
    }

    public AssetConfig GetBoardAmbientAudio(int boardId)
    {
        var row = GetBoardConfig(boardId);
        if (row != null && !string.IsNullOrEmpty(row.AmbientAudio) && StringConverterExt.ConvertToAssetConfig(row.AmbientAudio) is { } a) return a;
        return new AssetConfig { Group = "common_audio", Asset = "au_amb_garden.wav" };
    }

    static void WalkWorldItems(MergeWorld world, Action<Item> action) => world.WalkAllItem(action, MergeWorld.WalkItemMask.All);

    public void FillResGroupForMergeWorld(MergeWorld world, ICollection<string> groups)
    {
        var objects = mManagers.services.objects;
        WalkWorldItems(world, item =>
        {
            var icon = StringConverterExt.ConvertToAssetConfig(objects.GetBasicConfig(item.tid)?.Icon);
            // Many items share a group, and this check keeps each name once even if the collection
            // is a list. An item without a row or icon gives no group and is skipped.
            if (!string.IsNullOrEmpty(icon?.Group) && !groups.Contains(icon.Group)) groups.Add(icon.Group);
        });
    }

    public void FillSpritesForMergeWorld(MergeWorld world, ICollection<AssetConfig> sprites)
    {
        var objects = mManagers.services.objects;
        WalkWorldItems(world, item =>
        {
            var icon = StringConverterExt.ConvertToAssetConfig(objects.GetBasicConfig(item.tid)?.Icon);
            if (!string.IsNullOrEmpty(icon?.Group)) sprites.Add(icon);
        });
        foreach (var box in GetBoardConfig(world.activeBoard.boardId)?.ImgBox ?? (IEnumerable<string>)[])
            if (StringConverterExt.ConvertToAssetConfig(box) is { Group: { Length: > 0 } } a) sprites.Add(a);
    }

    // ---- board building ----

    /// <summary>The locked and frozen flags of an initial cell state: 1 frozen, 2 plain, 3 locked, anything else both.</summary>
    public static (bool locked, bool frozen) InitialCellState(int state) => state switch
    {
        1 => (false, true),
        2 => (false, false),
        3 => (true, false),
        _ => (true, true),
    };

    /// <summary>
    /// MainMergeMan passes false before it deserializes a save, so the saved items meet a board
    /// with its size and areas but without the starting items. An unknown board id returns false
    /// before the board is touched.
    /// </summary>
    public bool InitializeBoard(MergeWorld world, int boardId, bool fillInitialItems)
    {
        var row = GetBoardConfig(boardId);
        if (row == null)
        {
            GameLog.Merge.FormatWarning("MergeBoardMan::InitializeBoard ----> fail because board {0} not exists!", boardId);
            return false;
        }
        var board = world.activeBoard;
        board.Reset(boardId, row.ColCount, row.RowCount);
        var areas = new List<MergeGridAreaConfig>();
        FillMergeAreaForBoard(boardId, areas);
        foreach (var a in areas) board.AddArea(a);
        if (!fillInitialItems) return true;
        for (int c = 0; c < row.ColCount; c++)
        {
            if (c >= row.Col.Count) continue;
            // Each text holds one column, with its comma-separated cells running along the rows:
            // the second cell of the fourth text is spawned at column 3, row 1. Cells beyond
            // RowCount are ignored, and a short text leaves the remaining rows empty.
            var cells = row.Col[c].Split(',');
            for (int r = 0; r < row.RowCount && r < cells.Length; r++)
            {
                var cell = StringConverterExt.ConvertToMergeGridItem(cells[r]);
                // A cell that does not convert or has an id below 1 leaves its position empty.
                if (cell == null || cell.Id < 1) continue;
                var (locked, frozen) = InitialCellState(cell.State);
                board.SpawnItem(cell.Id, c, r, locked, frozen);
            }
        }
        return true;
    }

    public void TryAddCloud(MergeWorld world, int boardId, uint masks)
    {
        // A board without cloud rows is left alone. Otherwise a row passes if its bit is in masks:
        // among ids 1 to 32, a mask of 5 (binary 101) lets clouds 1 and 3 through.
        if (!mAllCloudConfigs.TryGetValue(boardId, out var rows)) return;
        foreach (var row in rows)
            if ((masks & CloudBit(row.CloudId)) != 0) world.activeBoard.AddCloud(Cloud.CreateForConfig(row));
    }

    /// <summary>
    /// Id 1 gives bit 0 and id 32 gives bit 31; id 33 comes round to bit 0, so a mask cannot tell
    /// apart ids that differ by 32. The cast to uint keeps the remainder within 0 to 31 for id 0
    /// too, where -1 becomes 4294967295 and leaves 31.
    /// </summary>
    static uint CloudBit(int cloudId) => 1u << (int)((uint)(cloudId - 1) % 32);

    public uint TryExtractCloudMask(MergeWorld world)
    {
        uint mask = 0;
        // Gives the mask form that TryAddCloud reads. Clouds of another type or without a positive
        // config id have no bit and are left out.
        world.activeBoard.WalkAllCloud(c => { if (c.type == CloudType.ConfiguredCloud && c.configId > 0) mask |= CloudBit(c.configId); });
        return mask;
    }

    // ---- reward routing ----

    MergeWorld? mainWorld => mManagers.mainMergeMan?.world;

    /// <summary>
    /// Tries the active world, then the main world, then the registry in order of registration, so
    /// the active one wins when several show the same board. With needGiftbox, a world whose
    /// giftbox is not usable is passed over at each step.
    /// </summary>
    MergeWorld? _GetMergeWorldByBoardId(int boardId, bool needGiftbox)
    {
        bool Passes(MergeWorld? w) => w != null && (!needGiftbox || w.isGiftboxUsable);
        if (boardId == kNoWorldBoardId) return null;
        // An id below 1 names no particular board, so the active or main world takes it and the
        // registry is not searched.
        if (boardId < 1)
        {
            if (mCurrentActiveWorld != null && Passes(mCurrentActiveWorld)) return mCurrentActiveWorld;
            return Passes(mainWorld) ? mainWorld : null;
        }
        if (mCurrentActiveWorld != null && mCurrentActiveWorld.activeBoard.boardId == boardId && Passes(mCurrentActiveWorld)) return mCurrentActiveWorld;
        if (mainWorld != null && mainWorld.activeBoard.boardId == boardId && Passes(mainWorld)) return mainWorld;
        foreach (var e in mAllMergeWorld)
            if (e.world.activeBoard.boardId == boardId && Passes(e.world)) return e.world;
        return null;
    }

    public MergeWorld? GetMergeWorldForRewardByBoardId(int boardId, bool strict)
    {
        // The search widens in steps: the board itself, the other boards of its group in the order
        // of the group row, and then, unless strict, the active or main world.
        var found = _GetMergeWorldByBoardId(boardId, true);
        if (found != null) return found;
        if (GetBoardGroupByBoardId(boardId) is { } grp)
            foreach (var member in grp.BoardIds)
            {
                if (member == boardId) continue;
                if (_GetMergeWorldByBoardId(member, true) is { } w) return w;
            }
        if (strict) return null;
        if (mCurrentActiveWorld != null && mCurrentActiveWorld.isGiftboxUsable) return mCurrentActiveWorld;
        // The last resort ignores isGiftboxUsable, and is null while there is no main world.
        return mainWorld;
    }

    // ---- clearing and bulk operations ----

    public ClearBoardResult CalculateClearBoardResult(MergeWorld world, ClearMergeBoardHint hint)
    {
        var result = new ClearBoardResult();
        var objects = mManagers.services.objects;
        bool reserve = (hint & ClearMergeBoardHint.ReserveCommonItem) != 0;
        world.WalkAllItem(item =>
        {
            // The order of the tests decides the outcome: an inactive item or one without a row is
            // destroyed before any price is asked for, and a bubble breaks even where its item
            // could be sold. With the reserve flag, a common item on a board moves to the reward
            // list, while one in the bag gets no entry and stays there.
            var cfg = objects.GetMergeItemConfig(item.tid);
            ClearBoardResult.ItemResultType type;
            int coin = 0;
            if (!item.isActive || cfg == null) type = ClearBoardResult.ItemResultType.Destroy;
            else if (item.HasComponent(ItemComponentType.Bubble, true)) type = ClearBoardResult.ItemResultType.BubbleBreak;
            else if (!reserve || cfg.BoardId != 0 || item.tid == kMustDestroyItemId)
            {
                type = ClearBoardResult.ItemResultType.Sell;
                coin = mManagers.env.GetSellPrice(item.tid);
            }
            else if (item.parent != null) type = ClearBoardResult.ItemResultType.RewardList;
            else return;
            result.allItemResult.Add(new ClearBoardResult.ItemDestroyType { item = item, type = type, coin = coin });
        }, MergeWorld.WalkItemMask.Board | MergeWorld.WalkItemMask.Inventory);
        for (int i = 0; i < world.rewardCount; i++)
        {
            int t = world.PeekRewardByIdx(i);
            var cfg = objects.GetMergeItemConfig(t);
            if (cfg != null && cfg.BoardId <= 0 && reserve && t != kMustDestroyItemId) continue;
            // An entry without a row cannot be priced: like such items on the board it is destroyed without coins.
            result.allRewardListResult.Add(cfg == null
                ? new ClearBoardResult.RewardListDestroyType { idx = i, tid = t, type = ClearBoardResult.ItemResultType.Destroy }
                : new ClearBoardResult.RewardListDestroyType { idx = i, tid = t, type = ClearBoardResult.ItemResultType.Sell, coin = mManagers.env.GetSellPrice(t) });
        }
        return result;
    }

    public ClearBoardResult ClearBoard(MergeWorld world, ClearMergeBoardHint hint, GameAction act)
    {
        // The whole plan is made before the first change, because its reward indexes refer to the
        // list as it stands now.
        var result = CalculateClearBoardResult(world, hint);
        GameLog.Merge.FormatInfo("MergeBoardMan::ClearBoard ----> {0}", result);
        int coins = result.CalculateTotalMergeCoin();
        // Runs from the highest index down, since removing an entry moves the later ones forward:
        // with 0 and 2 planned, removing 0 first would turn 2 into 1. It also runs before
        // AddReward below, so new entries cannot disturb the recorded indexes.
        for (int i = result.allRewardListResult.Count - 1; i >= 0; i--) world.ConsumeRewardByIdx(result.allRewardListResult[i].idx);
        foreach (var r in result.allItemResult)
        {
            if (r.type == ClearBoardResult.ItemResultType.RewardList) world.AddReward(r.item.tid, false);
            else if (r.type == ClearBoardResult.ItemResultType.BubbleBreak) world.AddReward(kBubbleBreakItemId, false);
            // A parent board marks an item lying on a board; without one it is disposed through
            // the inventory.
            if (r.item.parent is { } board) board.DisposeItem(r.item, ItemDeadType.Common);
            else world.inventory.DisposeItem(r.item);
        }
        // All sales are paid as one sum, and a sum of zero begins no reward.
        if (coins > 0)
            result.rewardToCommit.Add(mManagers.services.rewards.BeginReward(mManagers.services.coins.GetIdByCoinType(CoinType.MergeCoin), coins, act, RewardFlags.None));
        world.SortRewardList();
        world.Update(1);
        // Sent last, so listeners find the reward list sorted and the world already updated.
        EL.MessageCenter.Get<MSG.GAME_MERGE_WORLD_CLEAR>().Dispatch(world);
        return result;
    }

    public void ClaimAllBonus(HashSet<int> targetItemTids)
    {
        var items = new List<Item>();
        // Works on a copy of the registry, so a world registered or unregistered during a claim
        // does not break the loop. Items are gathered before they are used, so the walk is over
        // when UseBonusItem changes the world.
        foreach (var e in mAllMergeWorld.ToArray())
        {
            WalkWorldItems(e.world, i => { if (targetItemTids.Contains(i.tid) && i.HasComponent(ItemComponentType.Bonus)) items.Add(i); });
            if (items.Count == 0) continue;
            e.world.onCollectBonus += _EnsureClaimRewardCommit;
            try { foreach (var i in items) e.world.UseBonusItem(i); }
            finally { e.world.onCollectBonus -= _EnsureClaimRewardCommit; }
            items.Clear();
        }
    }

    void _EnsureClaimRewardCommit(MergeWorld.BonusClaimRewardData data)
    {
        if (data.GrabReward() is { } reward) mManagers.env.CommitReward(reward);
    }

    public void RemoveAllBubble(HashSet<int> targetItemTids)
    {
        var items = new List<Item>();
        foreach (var e in mAllMergeWorld.ToArray())
        {
            WalkWorldItems(e.world, i => { if (targetItemTids.Contains(i.tid) && i.HasComponent(ItemComponentType.Bubble)) items.Add(i); });
            // Only bubbles lying on a board are disposed; an item without a parent board is left
            // where it is.
            foreach (var i in items) i.parent?.DisposeItem(i, ItemDeadType.Common);
            items.Clear();
        }
    }

    // ---- shared data and global handlers ----

    public GameNet.MergeGlobal globalData => mGlobalData;

    static void Register<T>(List<T> list, T handler) where T : IBonusHandler
    {
        // A second registration is ignored, so OnRegister runs once per stay in the list and is
        // matched by one OnUnRegister when the handler is really removed.
        if (list.Contains(handler)) return;
        list.Add(handler);
        handler.OnRegister();
    }

    static void Unregister<T>(List<T> list, T handler) where T : IBonusHandler
    {
        if (list.Remove(handler)) handler.OnUnRegister();
    }

    public void RegisterGlobalMergeBonusHandler(IMergeBonusHandler h) => Register(mGlobalBonusHandler, h);
    public void UnregisterGlobalMergeBonusHandler(IMergeBonusHandler h) => Unregister(mGlobalBonusHandler, h);
    public void FillGlobalMergeBonusHandler(List<IMergeBonusHandler> list) => list.AddRange(mGlobalBonusHandler);
    public void RegisterGlobalSpawnBonusHandler(ISpawnBonusHandler h) => Register(mGlobalSpawnBonusHandler, h);
    public void UnregisterGlobalSpawnBonusHandler(ISpawnBonusHandler h) => Unregister(mGlobalSpawnBonusHandler, h);
    public void FillGlobalSpawnBonusHandler(List<ISpawnBonusHandler> list) => list.AddRange(mGlobalSpawnBonusHandler);
    public void RegisterGlobalDisposeBonusHandler(IDisposeBonusHandler h) => Register(mGlobalDisposeBonusHandler, h);
    public void UnregisterGlobalDisposeBonusHandler(IDisposeBonusHandler h) => Unregister(mGlobalDisposeBonusHandler, h);
    public void FillGlobalDisposeBonusHandler(List<IDisposeBonusHandler> list) => list.AddRange(mGlobalDisposeBonusHandler);

    // ---- archive ----

    public void SetData(GameNet.User data) => mGlobalData = data.PlayerGameData?.MergeGlobal ?? new GameNet.MergeGlobal();

    public void FillData(GameNet.User data)
    {
        data.PlayerGameData ??= new GameNet.PlayerGameData();
        // Hands back the same object SetData took or created, so changes made through globalData
        // are saved without a further call.
        data.PlayerGameData.MergeGlobal = mGlobalData;
    }
}
