using SolvaneMerge;

namespace Solvane.Game.Tests.BoardView;

/// <summary>
/// The energy shop of a board test, where a game's would read its energy, VIP and advert managers: energy comes back
/// every <see cref="refillMinutes"/>, a purchase costs <see cref="purchasePrice"/> gems, of which the player has none,
/// no VIP card is open, no advert is switched on and no starter pack follows the shop.
/// </summary>
public sealed class TestEnergyShop : IEnergyShopGame
{
    public int refillMinutes { get; set; } = 2;
    public int purchasePrice { get; set; } = 10;
    public RewardCommitData? PurchaseEnergy() => null;
    public bool isVipOpen => false;
    public bool isAnyVipActive => false;
    public void OfferStarterPack() { }
    public bool isAdvertOpen => false;
    public (int min, int max) advertRewardRange => (0, 0);
    public int advertRewardItemId => 0;
    public int advertsLeft => 0;
    public bool canClaimAdvert => false;
    public long nextAdvertTime => 0;
    public bool isAdReady => false;
    public EL.ResultedAsyncTask<RewardCommitData> ClaimAdvert() => throw new InvalidOperationException("a board test switches no advert on");
}

/// <summary>
/// The shop the energy shop's pack cells sell through in a board test, where a game's would be its shop manager: a
/// board test runs no store and no event that shelves a pack, so the store lists no price, and a purchase fails as the
/// game's shop fails one it has no provider for. The store's prices on pack cells are read in a running game.
/// </summary>
public sealed class TestPackShop : IPackShop
{

    public EL.ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods)
    {
        var failed = new EL.SimpleResultedAsyncTask<List<RewardCommitData>>();
        failed.Fail("no such provider", (long)GameErrorCode.WrongState);
        return failed;
    }

    public string? StorePrice(int productId) => null;
}

/// <summary>The energy shop's buff banner of a board test: payments open, no first-purchase offer and no buff running.</summary>
public sealed class TestEnergyBuffNotice : IEnergyBuffNoticeSource
{
    public bool isPayOpen => true;
    public bool isFirstPurchaseEnabled => false;
    public bool isFirstPurchaseReady => false;
    public bool isFirstPurchaseClaimed => true;
    public void FillEnergyLimitBuffs(List<IBuff> into) { }
}

/// <summary>
/// The top bar over a test board, where a game's managers would answer: the board's own level and energy, no
/// experience, refill or buff, and no coins; a coin left flying is a fault of the test, as no coin flies here.
/// </summary>
public sealed class TestBoardTopBar(IMainBoardSource board) : ITopBarValues
{
    public int displayLevel => board.level;
    public int exp => 0;
    public int? nextLevelExp => null;
    public bool canLevelup => false;
    public int energy => board.energy;
    public int energyRefillCap => 0;
    public int energyNextRefillMilli => 0;
    public bool isInfiniteEnergy => false;
    public long infiniteEnergyMilliLeft => 0;
    public bool hasEnergyLimitBuff => false;
    public BigNumber DisplayCoin(Config.CoinType type) => 0;
    public BigNumber Coin(Config.CoinType type) => 0;
    public bool isMergeShopUnlocked => false;
    public int HeldByRewards(Config.CoinType type) => 0;
    public void LandFlying(Config.CoinType type, int amount) =>
        throw new InvalidOperationException("no coin flies over the test board, so none can be left flying");
}
