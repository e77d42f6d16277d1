using Config;
using EL;
using Merge;

namespace SolvaneMerge;

/// <summary>
/// Owns the main merge world (board 1, inventory bag 0): registers it with the world registry,
/// gives a new player the starting board, saves it into the player archive and reads it back, and sells
/// extra inventory slots for merge coins or gems. The world's clock is advanced by the board view that shows it.
/// </summary>
public sealed class MainMergeMan : IConfigLoadedListener, IUserDataHolder, IMainMergeSlots
{
    public const int kMainBoardId = 1;
    public const int kMainBagId = 0;

    readonly MergeManagers mManagers;
    readonly MergeWorld mWorld;
    readonly List<InventoryUnlockConfig> mInventoryUnlockPrice = new();
    readonly MergeWorldTracer mWorldTracer;

    public MainMergeMan(MergeManagers managers)
    {
        mManagers = managers;
        mWorld = new MergeWorld(managers.env);
        mWorldTracer = new MergeWorldTracer(_OnBoardDirty, null, () => mManagers);
    }

    void _OnBoardDirty()
    {
        var tasks = mManagers.services.tasks;
        tasks.SetSchoolDirty();
        tasks.SetDailyTaskDirty();
        mManagers.services.events.CheckTask();
    }

    public MergeWorld world => mWorld;
    public MergeWorldTracer worldTracer => mWorldTracer;
    public IReadOnlyDictionary<int, int> GetCurrentActiveBoardItemCount() => mWorldTracer.GetCurrentActiveBoardItemCount();

    int inventoryInitCap => mManagers.services.global.InventoryInitCap;

    public bool canPurchaseNewSlot => mWorld.inventory.GetCapacity(kMainBagId) < inventoryInitCap + mInventoryUnlockPrice.Count;

    public InventoryUnlockConfig? slotPurchasePrice
    {
        get
        {
            if (mInventoryUnlockPrice.Count == 0) return null;
            int idx = Math.Clamp(mWorld.inventory.GetCapacity(kMainBagId) - inventoryInitCap, 0, mInventoryUnlockPrice.Count - 1);
            return mInventoryUnlockPrice[idx];
        }
    }

    string PriceList => string.Join(";", mInventoryUnlockPrice.Select(p => $"{p.Coin}/{p.Diamond}"));

    public bool PurchaseSlot(CoinType coinType)
    {
        int cap = mWorld.inventory.GetCapacity(kMainBagId);
        if (!canPurchaseNewSlot)
        {
            GameLog.Merge.FormatWarning("MainMergeMan::PurchaseSlot ----> no purchase {0}, {1}, {2}", cap, inventoryInitCap, PriceList);
            return false;
        }
        var row = slotPurchasePrice!;
        int price = coinType switch { CoinType.MergeCoin => row.Coin, CoinType.Gem => row.Diamond, _ => 0 };
        if ((coinType != CoinType.MergeCoin && coinType != CoinType.Gem) || price < 1)
        {
            GameLog.Merge.FormatWarning("MainMergeMan::PurchaseSlot ----> cannot use cointype {0} for price {1}", coinType, row);
            return false;
        }
        var coins = mManagers.services.coins;
        var balance = coins.GetCoin(coinType);
        if (balance >= price && coins.UseCoin(coinType, price, GameAction.PurchaseInventorySlot))
        {
            mWorld.inventory.SetCapacity(cap + 1, kMainBagId);
            mManagers.services.tasks.OnInventoryUnlock(mWorld, 1);
            GameLog.Merge.FormatInfo("MainMergeMan::PurchaseSlot ----> purchased, {0}, {1}, {2}", cap + 1, coinType, price);
            return true;
        }
        GameLog.Merge.FormatWarning("MainMergeMan::PurchaseSlot ----> coin not enough {0}, {1}, {2}, {3}, {4}", cap, inventoryInitCap, PriceList, coinType, balance.value);
        return false;
    }

    public void OnConfigLoaded()
    {
        mManagers.mergeBoardMan.RegisterMergeWorldEntry(new MergeWorldEntry
        {
            type = MergeWorldEntry.EntryType.MainGame,
            world = mWorld,
            nameKey = mWorld.dataTrackName,
            icon = new AssetConfig { Group = Constant.kMainBoardIcon.Group, Asset = Constant.kMainBoardIcon.Asset },
        });
        if (mWorldTracer.world != mWorld) mWorldTracer.Bind(mWorld);
        _InitializeWorld();
        mInventoryUnlockPrice.Clear();
        mInventoryUnlockPrice.AddRange(mManagers.services.tables.GetInventoryUnlockConfigs());
    }

    void _AddMainBag()
    {
        mWorld.inventory.AddBag(kMainBagId);
        mWorld.inventory.SetCapacity(inventoryInitCap, kMainBagId);
    }

    void _InitializeWorld()
    {
        _AddMainBag();
        GameLog.Merge.Info("MainMergeMan::_InitializeWorld");
        mWorld.SetConfigVersion(mManagers.services.global.Version);
        _OnMergeBoardVersionUpdate();
        var boards = mManagers.mergeBoardMan;
        boards.InitializeBoard(mWorld, kMainBoardId, true);
        boards.TryAddCloud(mWorld, kMainBoardId, MergeBoardMan.kAllClouds);
        mWorldTracer.Invalidate();
    }

    /// <summary>Tells the item managers the world's configuration version, so its versioned rows are in force.</summary>
    void _OnMergeBoardVersionUpdate()
    {
        int v = mWorld.configVersion;
        mManagers.services.objects.OnMergeBoardVersionUpdate(v);
        mManagers.mergeItemMan.OnMergeBoardVersionUpdate(v);
        mManagers.services.miniFeatures.DailyOrderOnMergeBoardVersionUpdate(v);
    }

    /// <summary>
    /// Restores the saved world over the starting board. A saved school record without a board
    /// counts as no saved board. The world keeps the configuration version it was saved with; the item
    /// managers keep the version of the tables loaded, so a restored item takes the rows in force now.
    /// </summary>
    public void SetData(GameNet.User data)
    {
        var saved = data.PlayerGameData?.SchoolData?.Merge;
        var boards = mManagers.mergeBoardMan;
        if (saved != null)
        {
            boards.InitializeBoard(mWorld, kMainBoardId, false);
            mWorld.Deserialize(saved);
            _TellDisplaced();
        }
        else
        {
            _AddMainBag();
            boards.InitializeBoard(mWorld, kMainBoardId, true);
        }
        mWorldTracer.Invalidate();
    }

    /// <summary>Items the board could not take back went to the bag or the reward list; the log keeps where.</summary>
    void _TellDisplaced()
    {
        foreach (var d in mWorld.displacedOnLoad)
            GameLog.Merge.Here().FormatWarning("item {0}@{1} saved at {2} does not fit the board: {3}", d.id, d.tid, d.savedCell, d.to);
    }

    public void FillData(GameNet.User data)
    {
        data.PlayerGameData ??= new GameNet.PlayerGameData();
        var school = data.PlayerGameData.SchoolData ??= new GameNet.SchoolData();
        // A fresh record each time: the world appends its items, so writing into an old one would repeat them.
        school.Merge = new GameNet.Merge();
        mWorld.Serialize(school.Merge);
    }
}
