using System.Text.Json;
using Config;
using EL;
using SolvaneMerge.Platform;

namespace SolvaneMerge;

/// <summary>
/// Registers the store manager with a game object and makes the game's store start
/// (<c>Game.InitIAP</c>: on the first network sync and on each light reload) initialise it and
/// recover undelivered purchases. Every store call goes through the platform facade (<see cref="PlatformSDK"/>),
/// whose adapter reaches the store (on the desktop the test store the game's services hold); without a
/// facade nothing can be bought.
/// </summary>
public static class IAPManagers
{
    /// <summary>The packaged fallback prices, in the content's common data.</summary>
    public const string kPriceSheetFile = "Table.Pay.json";

    public static void Register(global::Game game)
    {
        game.onInitIAP ??= () =>
        {
            var iap = game.GetManager<IAPShopMan>();
            iap.Initialize();
            game.StartCoroutineGlobal(game._CoCheckUnfinishIAP(iap.ProcessUndeliveredCargo));
        };
        StarterPackShopMan.Register(game);
        NewUserFlashSaleMan.Register(game);
        CustomGiftMan.Register(game);
        DeliveryMan.Register(game);
        game.managerFactories.TryAdd("IAPShopMan", () =>
        {
            var objects = game.GetManager<ObjectMan>();
            var coins = game.GetManager<CoinMan>();
            var merge = game as Game;
            return new IAPShopMan(new IAPServices
            {
                net = new ManagerIAPNetwork(() => game.networkMan as GameNet.NetworkMan),
                platform = () => GameScope.Get<PlatformSDK>().payments,
                products = () => game.configMan.GetIAPProductConfigs(),
                rtags = () => game.configMan.GetRTagConfigs(),
                priceSheet = () => LoadPriceSheet(merge?.services.contentDir),
                objects = objects,
                coins = coins,
                rewards = game.GetManager<RewardMan>(),
                featureUnlocked = e => game.GetManager<FeatureUnlockMan>().IsFeatureEntryUnlocked(e),
                storage = GameScope.Get<IAccountPort>().storage,
                shop = () => game.GetManager<ShopMan>(),
                neighbours = new GameIAPNeighbours(game),
                analytics = GameScope.Get<IIAPAnalytics>(),
                startRoutine = r =>
                {
                    if (game.StartCoroutineGlobal(r) == null) GameLog.Shop.Here().FormatWarning("no root component to run on");
                },
                isCurrent = m => game.GetManager<IAPShopMan>() == m && global::Game.Instance == game,
                waitForRunning = game.CoWaitForRunning,
                setHideContext = t => GameScope.Get<GameHallManager>().SetAppHideContext(t),
                saveOnDevice = () => game.ManagerOnceMade<ArchiveMan>()?.SendImmediately(false),
                deviceClock = global::Game.deviceTime,
            });
        });
    }

    /// <summary>
    /// The sheet's entries ({"Pay": [{"ProductId": ..., "Price": ...}]}) in order; a missing file gives
    /// none (prices wait for the store), a damaged one none with a warning.
    /// </summary>
    public static IReadOnlyList<(string productId, string price)> LoadPriceSheet(string? contentDir)
    {
        var list = new List<(string, string)>();
        if (string.IsNullOrEmpty(contentDir)) return list;
        string file = Path.Combine(contentDir, StringFilterManager.kGroupName, kPriceSheetFile);
        if (!File.Exists(file)) return list;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            if (!doc.RootElement.TryGetProperty("Pay", out var pay) || pay.ValueKind != JsonValueKind.Array) return list;
            foreach (var e in pay.EnumerateArray())
                if (e.TryGetProperty("ProductId", out var id) && e.TryGetProperty("Price", out var price))
                    list.Add((id.ToString(), price.ToString()));
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            GameLog.Shop.Here().FormatWarning("price sheet {0} not read: {1}", file, e.Message);
        }
        return list;
    }
}

/// <summary>The game's features that deliveries and payer figures reach; the ones not in this build keep the defaults of <see cref="IIAPNeighbours"/>.</summary>
public sealed class GameIAPNeighbours(global::Game game) : IIAPNeighbours
{
    public bool ProcessStarterPack(int packId, GameNet.Delivery delivery, List<RewardCommitData> rewards) =>
        game.GetManager<StarterPackShopMan>().ProcessIAP(packId, delivery, rewards);

    public bool ProcessNewUserFlashSale(int packId, GameNet.Delivery delivery, List<RewardCommitData> rewards) =>
        game.GetManager<NewUserFlashSaleMan>().ProcessIAP(packId, delivery, rewards);

    public bool ProcessCustomGift(int giftId, List<RewardCommitData> rewards) =>
        game.GetManager<CustomGiftMan>().ProcessCustomGiftIAP(giftId, rewards);

    public bool ProcessActivity(int instanceId, GameNet.Delivery delivery, List<RewardCommitData> rewards) =>
        game.GetManager<ActivityMan>().ProcessIAP(instanceId, delivery, rewards);

    public bool AddRewardVipCard(int cardId)
    {
        if (game.GetManager<ObjectMan>().GetRewardVipConfig(cardId) == null) return false;
        game.GetManager<RewardVipMan>().AddRewardVipCard(cardId, GameAction.Purchase);
        return true;
    }

    public string? PushShopGoodsTitle(int goodsId) =>
        game.GetManager<PushShopMan>().GetShopGoodsConfig(goodsId) is { } row ? I18N.Text(row.Title) : null;

    public void OnPushShopDelivered(int goodsId) => game.GetManager<PushShopMan>().OnDelivered(goodsId);
    public void OnIAPDelivery(GameNet.Delivery delivery) => game.GetManager<DeliveryMan>().OnIAPDelivery(delivery);

    /// <summary>The running market gift adds its gift for the store id to the delivery's rewards.</summary>
    public void CheckMarketIAPActivity(int skuId, List<RewardCommitData> rewards)
    {
        GameLog.Shop.FormatWarning("MarketIAPActivity delivery {0}", skuId);
        if (game.GetManager<ActivityMan>().Lookup<MarketIAPEvent>(ActivityType.MarketIapgift) is not { } gift) return;
        GameLog.Shop.FormatWarning("MarketIAPActivity delivery {0} {1}", gift.EntryAllowed, gift.GiftMap.ContainsKey(skuId));
        gift.Purchase(skuId, rewards);
    }

    public void OnIAPTotalChanged(ulong totalCent)
    {
        game.GetManager<PushShopMan>().OnIAPAmountChanged();
        game.GetManager<MiscMan>().FirstPurchaseReady = totalCent > 0;
        game.GetManager<ConditionMan>().OnIAPCentUpdate();
        game.GetManager<CardMan>().OnIAPTotalAmountUpdate();
    }
}
