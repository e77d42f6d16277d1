using System.Text;
using Config;
using EL;
using GameNet;
using Merge;

namespace SolvaneMerge;

/// <summary>What the island world reaches of the rest of the game.</summary>
public sealed class MergeWorldServices
{
    /// <summary>The merge managers (boards, items, economy); none before they are made.</summary>
    public required Func<MergeManagers?> managers { get; init; }
    /// <summary>Today's play day.</summary>
    public Func<long> playDay { get; init; } = () => 0;
    /// <summary>How many map tasks are open.</summary>
    public Func<int> activeMapTasks { get; init; } = () => 0;
    /// <summary>The island board's items changed: the map tasks and the daily orders count again.</summary>
    public Action onBoardDirty { get; init; } = () => { };
    /// <summary>The island world moved to another board: map tasks, shops, push shop and daily orders are told, in this order.</summary>
    public Action onBoardChanged { get; init; } = () => { };
    /// <summary>The island world's configuration version changed: the daily orders read their rows again.</summary>
    public Action<int> onVersionUpdate { get; init; } = _ => { };
    /// <summary>Runs an action once the archive is ready (analytics of a board change).</summary>
    public Action<Action> afterArchiveReady { get; init; } = a => a();
    /// <summary>Reports a board change for analytics (the new board id).</summary>
    public Action<int> trackBoard { get; init; } = _ => { };
}

/// <summary>
/// A second merge world beside the main board: the island world. Its ordered board list starts empty and nothing
/// adds to it, so the world never moves to a board by itself; only the debug change builds a board on it (the old
/// board's items sold, common items kept in the gift box, the new one with its starting items and clouds). The
/// world is not saved: every archive set starts it afresh, with an empty board.
/// </summary>
public sealed class MergeWorldMan : IConfigLoadedListener, IUserDataHolder, IUserDataInitializer, IDeltaUserDataModifier, IMergeIslandPort
{
    readonly MergeWorldServices mServices;
    readonly List<InventoryUnlockConfig> mInventoryUnlockPrice = new();
    readonly List<int> mBoardIdOrdered = new();
    MergeWorld? mWorld;
    readonly MergeWorldTracer mWorldTracer;
    int mBoardId;
    long mDayMergeCountDay;
    int mDayMergeCount;
    bool mIsBoardClearBonusClaimed;

    public const string kDataTrackName = "#MergeMainBoardTitle";

    public MergeWorldMan(MergeWorldServices services)
    {
        mServices = services;
        mWorldTracer = new MergeWorldTracer(mServices.onBoardDirty, null, () => mServices.managers());
    }

    MergeManagers managers => mServices.managers() ?? throw new InvalidOperationException("the merge managers are not made yet");

    public MergeWorld? world => mWorld;
    public MergeWorldTracer worldTracer => mWorldTracer;
    public int currentBoardId => mBoardId;
    public int giftBoxUnreadCount => mWorld?.rewardListUnreadCount ?? 0;
    public void SetGiftBoxRead() => mWorld?.SetRewardListRead();
    public bool isBoardCleared => mIsBoardClearBonusClaimed;
    public bool canPlayMainWorld => !isBoardCleared && mServices.activeMapTasks() > 0;
    public bool canClearBoard => false;
    public bool CanMoveToNextBoard() => false;
    public bool IsBoardUnlocked(int boardId) => mBoardId >= boardId;
    public bool IsBoardPassed(int boardId) => boardId < currentBoardId;
    public int GetBoardOrder(int boardId) => mBoardIdOrdered.IndexOf(boardId);
    public void FillAllBoards(ICollection<int> container) { foreach (var b in mBoardIdOrdered) container.Add(b); }

    /// <summary>The first board after the current one; the current one when there is none.</summary>
    public int GetNextBoard()
    {
        foreach (var b in mBoardIdOrdered)
            if (b > mBoardId) return b;
        return mBoardId;
    }

    // The island world knows no islands: no board belongs to one.
    public int GetIslandIdByBoardId(int boardId) => 0;
    public int GetBoardIdByIslandId(int islandId) => -1;
    public void FillAllBoardsForIsland(int islandId, List<int> container) { }
    public void FillAllUnlockedIsland(ICollection<int> container) { }
    public void FillIslandOrder(List<int> container) { }

    public IReadOnlyDictionary<int, int> GetCurrentActiveBoardItemCount() => mWorldTracer.GetCurrentActiveBoardItemCount();
    public IReadOnlyDictionary<int, int> GetCurrentActiveItemCount() => mWorldTracer.GetCurrentActiveItemCount();

    public ClearBoardResult CalculateClearBoardResult() =>
        managers.mergeBoardMan.CalculateClearBoardResult(mWorld ?? throw new InvalidOperationException("no world yet"), ClearMergeBoardHint.ReserveCommonItem);

    public int GetMergeCountToday() => mDayMergeCountDay == mServices.playDay() ? mDayMergeCount : 0;
    /// <summary>No postcard fragment is given for merges on the island boards.</summary>
    public int GetLastMergePostCardFragDay() => 0;

    /// <summary>Counts a merge on the island board for today's play day.</summary>
    void _OnItemMerge(Item a, Item b, Item result)
    {
        long today = mServices.playDay();
        if (mDayMergeCountDay != today)
        {
            mDayMergeCountDay = today;
            mDayMergeCount = 0;
        }
        mDayMergeCount++;
    }

    /// <summary>The board's counts as "id:count," pairs.</summary>
    public string DebugActiveItemToString()
    {
        var sb = new StringBuilder();
        foreach (var (id, n) in GetCurrentActiveBoardItemCount()) sb.Append(id).Append(':').Append(n).Append(',');
        return sb.ToString();
    }

    // ---- inventory slots -----------------------------------------------------------------------

    int inventoryInitCap => managers.services.global.InventoryInitCap;
    int capacity => mWorld?.inventory.capacity ?? 0;

    public bool canPurchaseNewSlot => capacity < inventoryInitCap + mInventoryUnlockPrice.Count;

    public InventoryUnlockConfig? slotPurchasePrice =>
        mInventoryUnlockPrice.Count == 0 ? null : mInventoryUnlockPrice[Math.Clamp(capacity - inventoryInitCap, 0, mInventoryUnlockPrice.Count - 1)];

    string PriceList => string.Join(";", mInventoryUnlockPrice.Select(p => $"{p.Coin}/{p.Diamond}"));

    /// <summary>A slot for both prices at once: the row's merge coins and its gems.</summary>
    public bool PurchaseSlot()
    {
        int cap = capacity;
        if (mWorld == null || !canPurchaseNewSlot)
        {
            GameLog.Merge.FormatWarning("MergeItemMan.PurchaseSlot ----> no purchase {0}, {1}, {2}", cap, inventoryInitCap, PriceList);
            return false;
        }
        var row = slotPurchasePrice!;
        var coins = managers.services.coins;
        var balance = coins.GetCoin(CoinType.MergeCoin);
        if (balance >= row.Coin && coins.GetCoin(CoinType.Gem) >= row.Diamond)
        {
            if (row.Coin > 0) coins.UseCoin(CoinType.MergeCoin, row.Coin, GameAction.PurchaseInventorySlot);
            if (row.Diamond > 0) coins.UseCoin(CoinType.Gem, row.Diamond, GameAction.PurchaseInventorySlot);
            mWorld.inventory.SetCapacity(cap + 1, MainMergeMan.kMainBagId);
            GameLog.Merge.FormatInfo("MergeItemMan.PurchaseSlot ----> purchased, {0}, {1}, {2}", cap + 1, row.Coin, row.Diamond);
            return true;
        }
        GameLog.Merge.FormatWarning("MergeItemMan.PurchaseSlot ----> coin not enough {0}, {1}, {2}, {3}", cap, inventoryInitCap, PriceList, balance.value);
        return false;
    }

    // ---- board changes -------------------------------------------------------------------------

    public bool TryMoveToNextBoard(out ClearBoardResult? result)
    {
        result = null;
        GameLog.Merge.Info("MergeWorldMan::TryMoveToNextBoard");
        return _InitializeNextBoard(out _, true);
    }

    public bool DebugMoveToNextBoard()
    {
        GameLog.Merge.Info("MergeWorldMan::DebugMoveToNextBoard");
        return _InitializeNextBoard(out _, true);
    }

    public void DebugChangeBoard(int boardId) => _InitializeBoard(boardId, out _, true);

    public bool TryClearBoard(out ClearBoardResult? result)
    {
        result = null;
        if (!canClearBoard)
        {
            GameLog.Merge.Warning("MergeWorldMan::TryClearBoard ----> cannot clear board now");
            return false;
        }
        return false;
    }

    bool _InitializeNextBoard(out ClearBoardResult? result, bool shouldNotify)
    {
        result = null;
        int id = GetNextBoard();
        if (managers.mergeBoardMan.GetBoardConfig(id) != null && id != mBoardId)
        {
            _InitializeBoard(id, out result, shouldNotify);
            mServices.afterArchiveReady(() => mServices.trackBoard(id));
            mWorldTracer.Invalidate();
            return true;
        }
        // The normal answer at every start (the island world has no next board): a detail, not a warning.
        GameLog.Merge.FormatInfo("MergeWorldMan::InitializeNextBoard ----> no next board {0}", mBoardId);
        return false;
    }

    void _InitializeBoard(int nextBoardId, out ClearBoardResult? result, bool shouldNotify)
    {
        var world = mWorld ?? throw new InvalidOperationException("no world to build a board on");
        var m = managers;
        mBoardId = nextBoardId;
        mIsBoardClearBonusClaimed = false;
        result = m.mergeBoardMan.ClearBoard(world, ClearMergeBoardHint.ReserveCommonItem, GameAction.ClearBoard);
        foreach (var r in result.rewardToCommit) if (r is RewardCommitData data) m.services.rewards.CommitReward(data);
        GameLog.Merge.FormatInfo("MergeWorldMan::InitializeNextBoard ----> to {0}", nextBoardId);
        // The same configuration version the main world is built with.
        world.SetConfigVersion(m.services.global.Version);
        _OnMergeBoardVersionUpdate();
        m.mergeBoardMan.InitializeBoard(world, nextBoardId, true);
        m.mergeBoardMan.TryAddCloud(world, nextBoardId, MergeBoardMan.kAllClouds);
        if (shouldNotify) mServices.onBoardChanged();
    }

    void _InitializeWorld()
    {
        var world = mWorld!;
        world.inventory.AddBag(MainMergeMan.kMainBagId);
        world.inventory.SetCapacity(inventoryInitCap, MainMergeMan.kMainBagId);
        mBoardId = 0;
        _InitializeNextBoard(out _, false);
    }

    void _OnMergeBoardVersionUpdate()
    {
        int v = mWorld!.configVersion;
        var m = managers;
        m.services.objects.OnMergeBoardVersionUpdate(v);
        m.mergeItemMan.OnMergeBoardVersionUpdate(v);
        mServices.onVersionUpdate(v);
    }

    /// <summary>Seconds until the slowest waiting item of the board can act again (whole seconds), and that item.</summary>
    public int CalculateMaxCDSeconds(out Item? retItem)
    {
        retItem = null;
        int best = 0;
        if (mWorld != null)
        {
            var board = mWorld.activeBoard;
            for (int r = 0; r < board.rows; r++)
                for (int c = 0; c < board.cols; c++)
                {
                    if (board.GetItemByCoord(c, r) is not { } it) continue;
                    int s = ItemUtility.GetItemEmptyWaitMilli(it) / 1000;
                    if (s > best) { best = s; retItem = it; }
                }
        }
        GameLog.Merge.FormatInfo("MergeWorldMan::CalculateMaxCDSeconds ----> target item {0}, {1}", retItem?.id ?? 0, best);
        return best;
    }

    // ---- tables and archive --------------------------------------------------------------------

    public void OnConfigLoaded()
    {
        mBoardIdOrdered.Sort();
        mInventoryUnlockPrice.Clear();
        mInventoryUnlockPrice.AddRange(managers.services.tables.GetInventoryUnlockConfigs());
    }

    /// <summary>Nothing is read: a new world with an empty board (there is no next board to build).</summary>
    public void SetData(User data)
    {
        var world = new MergeWorld(managers.env);
        world.SetWorldParam(new MergeWorldParam { giftboxUsable = true, dataTrackName = kDataTrackName });
        if (mWorld != null) mWorld.activeBoard.onItemMerge -= _OnItemMerge;
        mWorld = world;
        world.activeBoard.onItemMerge += _OnItemMerge;
        mWorldTracer.Bind(world);
        _InitializeNextBoard(out _, false);
    }

    public void FillData(User data) { }

    public void InitUserData() => _InitializeWorld();

    public void ModifyDeltaUser(User newData, User oldData) { }
}

/// <summary>The islands the item chains ask about: the world manager's, reached once it is made.</summary>
public sealed class WorldMergeIslands(Func<MergeWorldMan> world) : IMergeIslandPort
{
    public void FillAllBoardsForIsland(int islandId, List<int> boardIds) => world().FillAllBoardsForIsland(islandId, boardIds);
}
