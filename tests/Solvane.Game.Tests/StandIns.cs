using System.Collections;
using Config;
using EL;
using Gamekitdata;
using GameNet;

namespace SolvaneMerge.Tests;

// The "nothing here" neighbours of managers the tests build without the rest of the game. The game's composition root
// binds every one of these ports to its own part; only a test that builds a manager alone hands one of these in.

/// <summary>The packs of an event manager built without the shop: none.</summary>
public sealed class NoEventPacks : IEventPacks
{
    public ShopProviderEventPack? Start(EventPackKind kind, IEventPackHost host, ShopDragonPack? saved) => null;
    public void End(EventPackKind kind, IEventPackHost host) { }
    public IEnumerable<SEGiftConfig> giftRows => [];
}

/// <summary>No report, chronicle or announcement rows.</summary>
public sealed class NoEventRows : IEventRows
{
    public IEnumerable<AnnualReportConfig> GetAnnualReportConfigs() => [];
    public IEnumerable<HistoryConfig> GetHistoryConfigs() => [];
}

/// <summary>The history of an event manager built without the game's network: every request fails, so no report shows.</summary>
public sealed class NoHistoryClient : IHistoryClient
{
    public ResultedAsyncTask<LoadHistoryDataResp> Fetch(int actId)
    {
        var t = new SimpleResultedAsyncTask<LoadHistoryDataResp>();
        t.Fail("offline: no game server", -1);
        return t;
    }
}

/// <summary>The goods of an event made outside a game: no decorations to sell, nothing owned, nothing shown.</summary>
public sealed class NoExchangeGoods : IExchangeGoods
{
    public IEnumerable<ObjDecoRewardConfig> DecoRows() => [];
    public ObjBasicConfig? Basic(int id) => null;
    public bool OwnedOnMap(int decoId) => false;
    public void RewardDeco(int decoId, GameAction reason, Action? onEnd) => onEnd?.Invoke();
    public void Toast(string key) { }
    public bool CanPay(CoinType coin, int amount) => false;
    public bool Pay(CoinType coin, int amount, GameAction reason) => false;
    public void ShowMoneyShort(CoinType coin, int amount) { }
    public void Confirm(string key, Action onConfirm) { }
}

/// <summary>No prize orders: the stock stays unknown, so plus-x is never offered; every request fails at once and no step runs.</summary>
public sealed class NoPrizeDeliveries : IPrizeDeliveries
{
    public int GetStockForActivity(int activityId) => -1;
    public int FillActivityOrders(int activityId, List<IDelivery>? list) => 0;
    public bool HasUnavailableAddress(ulong orderId, OrderStatus phase) => false;
    public AsyncTaskBase TryUpdateActivityStock(int activityId) => SimpleAsyncTask.AlwaysFail;
    public AsyncTaskBase TryRefreshActivityOrder(int activityId) => SimpleAsyncTask.AlwaysFail;
    public ResultedAsyncTask<IDelivery> TryFlashBuy(int activityId)
    {
        var t = new SimpleResultedAsyncTask<IDelivery>();
        t.Fail("no prize orders in this game", (long)GameErrorCode.NotInitialize);
        return t;
    }
    public AsyncTaskBase TryPurchase(ulong orderId) => SimpleAsyncTask.AlwaysFail;
    public void Run(IEnumerator step) { }
    public void ShowModal(AsyncTaskBase task) { }
}

/// <summary>The reports of an energy manager built without the game's analytics: nothing is reported.</summary>
public sealed class NoRaceEnergyTracking : IRaceEnergyTracking
{
    public static readonly NoRaceEnergyTracking Instance = new();
}

/// <summary>The neighbours of a purchase pipeline built without the game: no feature takes a delivery.</summary>
public sealed class NoIAPNeighbours : IIAPNeighbours { }

/// <summary>The ads of a shop built without the game: the platform's videos, and no energy-for-an-ad allowance left.</summary>
public sealed class NoRewardedAds : IShopAds
{
    public const string kNoAds = NoPlatformAds.kNoAds;
    public AsyncTaskBase WatchNextAds(string placement) => PlatformAds.Current.WatchNextAds(placement);
    public int adsEnergyCountRemain => 0;
    public long nextAdsEnergyTime => 0;
    public RewardConfig adsEnergyReward { get; } = new() { Id = 31, Count = 0 };
    public ResultedAsyncTask<RewardCommitData> ClaimAdsEnergy()
    {
        var t = new SimpleResultedAsyncTask<RewardCommitData>();
        t.Fail(kNoAds, 1);
        return t;
    }
}

/// <summary>The reports of a shop built without the game: nothing is sent.</summary>
public sealed class NoShopAnalytics : IShopAnalytics { }

/// <summary>The map's neighbours when the map managers are built without the events, the shops and the analytics.</summary>
public sealed class NoMapActivities : IMapActivityPort { }
public sealed class NoOrderListListeners : IMapOrderListListeners { }
public sealed class NoMapAnalytics : IMapAnalytics { }

/// <summary>The profile unlocks of a handbook built without the social managers: none is told.</summary>
public sealed class NoProfileUnlocks : IHandbookProfileUnlockPort { }
