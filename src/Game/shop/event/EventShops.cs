using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Which of the event shops a board opens.</summary>
public enum EventShopKind
{
    None,
    TimedEvent,
    Season,
    Pvp,
}

/// <summary>
/// The event shops' providers in the game's shop: the timed event's shop, the season-type event's sale and
/// the versus event's sale. The sales are added to the shop once, when their event first starts, and serve the
/// event running now; an event that ends empties its provider. The timed events' manager owns its shop and
/// lists it here when the tables load. The live events start and end them (the debug
/// panel can also start a sale from the design rows, <see cref="DesignSaleEvent"/>).
/// </summary>
public sealed class EventShops
{
    readonly ShopMan mShop;
    // Each event's slot is made when its event first starts: a game that runs none holds no empty host.
    SaleEventSlot? mSeasonHost, mPvpHost;
    ITimedEventShopHost? mTimedHost;
    ShopProviderSeasonEventSale? mSeason;
    ShopProviderPvpEventSale? mPvp;
    ShopProviderEventsShop? mTimed;

    public EventShops(ShopMan shop) => mShop = shop;

    public ShopProviderSeasonEventSale? seasonSale => mSeasonHost?.running == true ? mSeason : null;
    public ShopProviderPvpEventSale? pvpSale => mPvpHost?.running == true ? mPvp : null;
    public ShopProviderEventsShop? timedShop => mTimedHost?.activeEventEndTime > 0 ? mTimed : null;
    /// <summary>The provider id of the running timed event's shop; 0 while none runs.</summary>
    public int timedShopProviderId => timedShop?.id ?? 0;
    public int seasonSaleProviderId => seasonSale?.id ?? 0;
    public int pvpSaleProviderId => pvpSale?.id ?? 0;

    /// <summary>Starts the sale of a season-type (or, with <paramref name="pvp"/>, the versus) event: its rows of <paramref name="actId"/>, stock full, the first return one interval away.</summary>
    public int StartSaleEvent(ISaleEventHost host, int actId, bool pvp = false)
    {
        var slot = pvp ? mPvpHost ??= new() : mSeasonHost ??= new();
        slot.host = host;
        ShopProviderSeasonEventSale sale = pvp
            ? mPvp ??= Append(new ShopProviderPvpEventSale(mShop.services, slot), ShopProviderType.ShopProviderFlashSale, host.GetType())
            : mSeason ??= Append(new ShopProviderSeasonEventSale(mShop.services, slot), ShopProviderType.ShopProviderFlashSale, host.GetType());
        // A new event starts from its own rows only: the activity is named first, then the list is rebuilt
        // from nothing, so slots of the event before it do not carry over.
        sale.Reset(actId);
        sale.Deserialize(null);
        sale.StartFresh();
        GameLog.Shop.Here().FormatDebug("sale of act {0} started ({1} goods)", actId, sale.slots.Count);
        return sale.id;
    }

    /// <summary>
    /// Starts the versus event's sale again after a load: its stock and next return as saved; without a saved form
    /// it starts fresh. The provider the shop serves from then on is returned.
    /// </summary>
    public ShopProviderSeasonEventSale ResumePvpSale(ISaleEventHost host, int actId, GameNet.ShopBox? saved) => ResumeSale(host, actId, saved, pvp: true);

    /// <summary>
    /// Starts a season-type (or, with <paramref name="pvp"/>, the versus) event's sale, again after a load: its stock
    /// and next return as saved; without a saved form it starts fresh. The provider the shop serves from then on is returned.
    /// </summary>
    public ShopProviderSeasonEventSale ResumeSale(ISaleEventHost host, int actId, GameNet.ShopBox? saved, bool pvp)
    {
        int id = StartSaleEvent(host, actId, pvp);
        ShopProviderSeasonEventSale sale = pvp ? mPvp! : mSeason!;
        if (saved != null) sale.Deserialize(saved);
        GameLog.Shop.Here().FormatDebug("{0} sale {1} of act {2} {3}", pvp ? "versus" : "season", id, actId, saved != null ? "restored" : "fresh");
        return sale;
    }

    public void EndSaleEvent(bool pvp = false)
    {
        if ((pvp ? mPvpHost : mSeasonHost) is { } slot) slot.host = SaleEventNotRunning.Instance;
        (pvp ? mPvp as ShopProviderSeasonEventSale : mSeason)?.Deserialize(null);
    }

    /// <summary>
    /// Lists the timed events' shop as a box shop of theirs, once; between events it offers nothing. Returns its
    /// provider id.
    /// </summary>
    public int RegisterTimedShop(ShopProviderEventsShop shop, ITimedEventShopHost host)
    {
        if (mTimed == null)
        {
            mTimed = Append(shop, ShopProviderType.ShopProviderDustyBox, host.GetType());
            mTimedHost = host;
        }
        return mTimed.id;
    }

    T Append<T>(T provider, ShopProviderType type, Type ownerType) where T : IShopProvider
    {
        mShop.AppendProvider(provider, type, new ShopProviderMetadata { ownerType = ownerType });
        return provider;
    }

    GemSpecialSlot? mGemHost;
    ShopProviderGemSpecialPack? mGem;

    /// <summary>The running gem special event's packs; none while no gem special event runs.</summary>
    public ShopProviderGemSpecialPack? gemSpecialPack => mGemHost?.host.exists == true ? mGem : null;

    /// <summary>
    /// Hands the gem special's packs to its event, for its payer tag: emptied and refilled from the event's rows, or
    /// restored from its record when one is given. The provider is made once and kept for every later event.
    /// </summary>
    public ShopProviderGemSpecialPack StartGemSpecialPack(IEventPackHost host, IGemSpecialEvent gemEvent, int rTag, GameNet.ShopDragonPack? saved)
    {
        var slot = mGemHost ??= new();
        slot.host = host;
        slot.gem = gemEvent;
        mGem ??= Append(new ShopProviderGemSpecialPack(mShop.services, slot, slot, rTag), ShopProviderType.ShopProviderFlashSale, gemEvent.GetType());
        mGem.rTag = rTag;
        mGem.Reset(host.detailActId);
        if (saved is { Items.Count: > 0 } or { Expired.Count: > 0 })
        {
            mGem.ResetPack(refill: false);
            mGem.Deserialize(saved);
        }
        else mGem.ResetPack();
        return mGem;
    }

    /// <summary>The gem special event ended: its packs offer nothing until the next one starts.</summary>
    public void EndGemSpecialPack(IEventPackHost host)
    {
        if (mGemHost == null || !ReferenceEquals(mGemHost.host, host)) return;
        mGemHost.host = PackEventNotRunning.Instance;
        mGemHost.gem = GemSpecialNotRunning.Instance;
        mGem?.ResetPack(refill: false);
    }

    /// <summary>The shop window of the board on screen: the main merge shop, or an event's own shop on its board.</summary>
    public UIResource MergeShopRes() => BoardViewWrapper.GetMergeShopRes();

    public static UIResource ResOf(EventShopKind kind) => kind switch
    {
        EventShopKind.TimedEvent => UIConfig.Get("UIEventShop"),
        EventShopKind.Season => UIConfig.Get("UISeasonEventShop"),
        EventShopKind.Pvp => UIConfig.Get("UIPvpEventShop"),
        _ => UIConfig.UIMergeShop,
    };

    /// <summary>Lets the providers' own host change with the event while the shop keeps one provider per kind.</summary>
    sealed class SaleEventSlot : ISaleEventHost
    {
        public ISaleEventHost host = SaleEventNotRunning.Instance;
        public bool running => host.exists;
        public bool exists => host.exists;
        public int shopRefreshTime => host.shopRefreshTime;
        public string name => host.name;
        public IEnumerable<SEItemShopConfig> saleRows => host.saleRows;
    }

    /// <summary>Lets the gem special's packs serve whichever gem special event runs now.</summary>
    sealed class GemSpecialSlot : EventPackHostSlot, IGemSpecialEvent
    {
        public IGemSpecialEvent gem = GemSpecialNotRunning.Instance;
        public string trackName => gem.trackName;
        public void OnPackBought(int packId) => gem.OnPackBought(packId);
    }
}

/// <summary>
/// A sale event made from the design rows, for the desktop's --open eventshop until live events run one: the rows of one
/// activity, its refresh interval from the event's detail row.
/// </summary>
public sealed class DesignSaleEvent(IEnumerable<SEItemShopConfig> rows, IEnumerable<SEDetailConfig> details, int actId) : ISaleEventHost
{
    public const string kNameKey = "#SaleEventName";

    /// <summary>The first activity that has sale rows; 0 when the design has none.</summary>
    public static int FirstActivity(IEnumerable<SEItemShopConfig> rows) => rows.Select(r => r.ActId).DefaultIfEmpty(0).First();

    public bool exists => true;
    public int shopRefreshTime => details.FirstOrDefault(d => d.ActId == actId)?.ShopRefreshTime ?? 0;
    public string name => kNameKey;
    public IEnumerable<SEItemShopConfig> saleRows => rows;
}
