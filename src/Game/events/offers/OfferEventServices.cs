using System.Numerics;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// What the real-money offer events (piggy bank, one-plus-one, pop-up pack) read and do beyond the activity
/// manager's services: their design rows, the player's payer tag, purchases that carry an order number and the
/// flight of delivered rewards. The running game's by default (<see cref="OfferEventServices.ForGame"/>).
/// </summary>
public sealed class OfferEventServices
{
    public Func<IEnumerable<PiggyBankConfig>> piggyRows { get; init; } = () => [];
    /// <summary>The first one-plus-one row that passes a filter; none without one.</summary>
    public Func<Func<OnePlusOneConfig, bool>, OnePlusOneConfig?> onePlusOneRow { get; init; } = _ => null;
    public Func<IEnumerable<PopupPackDetailConfig>> popupRows { get; init; } = () => [];
    /// <summary>The first surprise-pack row that passes a filter; none without one.</summary>
    public Func<Func<MultiLevelPackConfig, bool>, MultiLevelPackConfig?> surpriseRow { get; init; } = _ => null;
    public Func<IEnumerable<AccumulateRechargeConfig>> rechargeRows { get; init; } = () => [];
    /// <summary>The endless pack's chain rows, in table order.</summary>
    public Func<IEnumerable<EndlessPkgRTagConfig>> endlessRows { get; init; } = () => [];
    /// <summary>An endless pack's row by its id; none for an unknown one.</summary>
    public Func<int, EndlessPkgRewardConfig?> endlessPack { get; init; } = _ => null;
    /// <summary>The market gift rows, in table order.</summary>
    public Func<IEnumerable<AlbumMarketIAPGift>> marketGiftRows { get; init; } = () => [];
    /// <summary>A market gift's info row (a store id and its gift) by id; none for an unknown one.</summary>
    public Func<int, AlbumMarketIAPGiftInfo?> marketGiftInfo { get; init; } = _ => null;
    /// <summary>Every event pack row, in table order (the gem special's among them).</summary>
    public Func<IEnumerable<SEGiftConfig>> giftRows { get; init; } = () => [];
    /// <summary>
    /// Hands the gem special's packs to its event for a payer tag, restored from a saved record when one is given;
    /// none without a shop.
    /// </summary>
    public Func<IEventPackHost, IGemSpecialEvent, int, GameNet.ShopDragonPack?, ShopProviderGemSpecialPack?> gemSpecialPacks { get; init; } = (_, _, _, _) => null;
    /// <summary>The gem special event ended: its packs offer nothing more.</summary>
    public Action<IEventPackHost> endGemSpecialPacks { get; init; } = _ => { };
    /// <summary>A product row's price in cents and its currency, as the payment configuration gives it; none for an unknown row.</summary>
    public Func<int, (long cents, string currency)?> priceOf { get; init; } = _ => null;
    /// <summary>A product row's price as the store shows it to the player (its localised text); none for an unknown row.</summary>
    public Func<int, string?> priceTextOf { get; init; } = _ => null;
    /// <summary>The product row of a store product id; none when the store does not sell it.</summary>
    public Func<string, int?> productRowOf { get; init; } = _ => null;
    /// <summary>Appends the store product of every purchase delivered after a time (this run's deliveries); false while the store has not started.</summary>
    public Func<List<(string product, long at)>, long, bool> deliveredSince { get; init; } = (_, _) => false;
    /// <summary>The player's total spend in cents.</summary>
    public Func<ulong> totalSpentCents { get; init; } = () => 0;
    /// <summary>The merge level (not the display level).</summary>
    public Func<int> mergeLevel { get; init; } = () => 1;
    /// <summary>The payer tag of the player's total spend (the store's recharge tag); 0 without a store.</summary>
    public Func<int> payerTag { get; init; } = () => 0;
    /// <summary>Buys a store product for an event instance with an order number the delivery carries back.</summary>
    public Func<string, int, ulong, AsyncTaskBase> purchaseWithOrder { get; init; } = (_, _, _) => SimpleAsyncTask.AlwaysFail;
    /// <summary>Runs a purchase routine every frame on the game's global runner.</summary>
    public Action<System.Collections.IEnumerator> startRoutine { get; init; } = r => global::Game.Current.StartCoroutineGlobal(r);
    /// <summary>Flies begun rewards from a screen point; each is committed when it lands.</summary>
    public Action<IReadOnlyList<RewardCommitData>, Vector3> fly { get; init; } = OfferRewards.Fly;
    /// <summary>Shows a failed purchase to the player (its code and text).</summary>
    public Action<long, string?> showError { get; init; } = (code, text) => UIUtility.ShowErrorWithToast(code, text);
    /// <summary>The centre of the screen, where rewards without a button of their own fly from.</summary>
    public Func<Vector3> screenCentre { get; init; } = () => Vector3.Zero;
    /// <summary>
    /// Queues a window that opens by itself (the piggy bank's) behind what the window layer is
    /// showing; false, and nothing queued, while the layer allows no pop-ups (a guide, a loading). Opens at once by default.
    /// </summary>
    public Func<string, Action, bool> queuePopup { get; init; } = (_, open) =>
    {
        open();
        return true;
    };
    /// <summary>
    /// Shows the piggy bank's gems of a finished order (item, amount) on their way to the bank and reports them
    /// arrived, piece by piece, the last with the flag set. The gems arrive at once by default; the running game
    /// flies them under the collect banner (<see cref="PiggyBankGemFlight"/>).
    /// </summary>
    public Action<int, int, Action<int, bool>> flyBankGems { get; init; } = (_, amount, arrived) => arrived(amount, true);
    /// <summary>
    /// Flies an order's bank gems from the main task's spot on the map (a screen point) straight to the bank's entry,
    /// no banner; the arrivals as for <see cref="flyBankGems"/>. At once by default.
    /// </summary>
    public Action<int, int, System.Numerics.Vector3, Action<int, bool>> flyMainTaskGems { get; init; } = (_, amount, _, arrived) => arrived(amount, true);
    /// <summary>What the offers report to analytics.</summary>
    public IOfferAnalytics analytics { get; init; } = new GameOfferAnalytics();

    /// <summary>The running game's rows, store and reward flight.</summary>
    public static OfferEventServices ForGame(global::Game game) => new()
    {
        piggyRows = () => game.configMan.GetPiggyBankConfigByFilter(_ => true),
        onePlusOneRow = f => game.configMan.GetOnePlusOneConfig(f),
        popupRows = () => game.configMan.GetPopupPackDetailConfigs().Values,
        payerTag = () => game.GetManager<IAPShopMan>().RTag(),
        surpriseRow = f => game.configMan.GetMultiLevelPackConfig(f),
        rechargeRows = () => game.configMan.GetAccumulateRechargeConfigByFilter(_ => true),
        endlessRows = () => game.configMan.GetEndlessPkgRTagConfig().OrderBy(p => p.Key).Select(p => p.Value),
        marketGiftRows = () => game.configMan.GetAlbumMarketIAPGifts().OrderBy(p => p.Key).Select(p => p.Value),
        marketGiftInfo = id => game.configMan.GetAlbumMarketIAPGiftInfos().GetValueOrDefault(id),
        giftRows = () => game.configMan.GetSEGiftConfigs().OrderBy(p => p.Key).Select(p => p.Value),
        gemSpecialPacks = (host, gem, tag, saved) => game.GetManager<ShopMan>().events.StartGemSpecialPack(host, gem, tag, saved),
        endGemSpecialPacks = host => game.GetManager<ShopMan>().events.EndGemSpecialPack(host),
        endlessPack = id => game.configMan.GetEndlessPkgRewardConfig().GetValueOrDefault(id),
        priceOf = row => game.configMan.GetIAPProductConfigs().FirstOrDefault(p => p.Id == row) is { } p ? (p.Price, p.Currency) : null,
        priceTextOf = row => game.GetManager<IAPShopMan>().GetProductById(row) is { } p ? (p.price.Length > 0 ? p.price : p.config.PriceText) : null,
        productRowOf = id => game.GetManager<IAPShopMan>().GetProduct(id)?.config.Id,
        deliveredSince = (into, since) =>
        {
            var iap = game.GetManager<IAPShopMan>();
            if (!iap.isInitialized) return false;
            if (iap.processorForIAPRecord is { } records)
                foreach (var r in records.records)
                    if (r.deliveryTime > since) into.Add((r.iapStr, r.deliveryTime));
            return true;
        },
        totalSpentCents = () => game.GetManager<IAPShopMan>().totalIAPCent,
        mergeLevel = () => game.GetManager<MergeLevelMan>().level,
        queuePopup = (key, open) =>
        {
            var popups = new WindowIdlePopups();
            if (!popups.isAllowPopUpShow) return false;
            popups.RegisterIdleAction(key, 0, () =>
            {
                open();
                return true;
            });
            return true;
        },
        startRoutine = r => game.StartCoroutineGlobal(r),
        flyBankGems = (item, amount, arrived) => PiggyBankGemFlight.Start(game, item, amount, arrived),
        flyMainTaskGems = (item, amount, screen, arrived) => PiggyBankGemFlight.FromMainTask(game, item, amount, screen, arrived),
        purchaseWithOrder = (product, instance, order) =>
            (AsyncTaskBase?)game.GetManager<IAPShopMan>().PurchaseActivityWithOrder(product, instance, order) ?? SimpleAsyncTask.AlwaysFail,
    };
}

/// <summary>Starting the shipped offers outside their schedule.</summary>
public static class OfferEvents
{
    /// <summary>
    /// Starts the shipped new-player offer of a kind now, whatever the player's level (the debug panel and the
    /// desktop's looks at its windows); true when the kind's event runs afterwards.
    /// </summary>
    public static bool DebugStart(global::Game game, ActivityType type)
    {
        var man = game.GetManager<ActivityMan>();
        if (man.Lookup(type) is { EventActive: true }) return true;
        var row = man.services.tables.GetNUActConfigs().Values.FirstOrDefault(r => r.ActivityType == type);
        if (row == null) return false;
        long now = man.services.now();
        man.Dispatch([ActivityRecords.Of(row.Id, row.ActId, type, now, 0, now + row.Duration * ActivityCalendar.DaySeconds, 0, null)]);
        return man.Lookup(type) is { EventActive: true };
    }
}
