using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The kinds of event whose packs the shop keeps on one shelf each.</summary>
public enum EventPackKind
{
    Season,
    PackSale,
    Pvp,
    Generic,
    SpecialGeneric,
    NUGeneric,
}

/// <summary>
/// The packs of the season-type event, of the race, of the token events and of the pack sale in the game's shop: one provider per kind, added to the
/// shop when its first event starts and kept for every later one (a purchase left unfinished at a restart finds its
/// provider again). Each provider serves the event running now through a slot that an ending event empties.
/// </summary>
public sealed class EventPackShelves
{
    readonly ShopMan mShop;
    readonly Dictionary<EventPackKind, (EventPackHostSlot slot, ShopProviderEventPack provider)> mShelves = [];

    public EventPackShelves(ShopMan shop) => mShop = shop;

    /// <summary>The running event's packs of a kind; none while no event of the kind runs.</summary>
    public ShopProviderEventPack? Of(EventPackKind kind) =>
        mShelves.TryGetValue(kind, out var s) && s.slot.host.exists ? s.provider : null;

    /// <summary>
    /// Hands the shelf of a kind to its event: emptied and filled from the event's rows, or restored from its record
    /// when one is given.
    /// </summary>
    public ShopProviderEventPack Start(EventPackKind kind, IEventPackHost host, GameNet.ShopDragonPack? saved)
    {
        if (!mShelves.TryGetValue(kind, out var shelf))
        {
            var slot = new EventPackHostSlot();
            ShopProviderEventPack provider = kind switch
            {
                EventPackKind.Season => new ShopProviderSeasonEventPack(mShop.services, slot),
                EventPackKind.Pvp => new ShopProviderPVPEventPack(mShop.services, slot),
                EventPackKind.Generic => new ShopProviderGenericEventPack(mShop.services, slot),
                EventPackKind.SpecialGeneric => new ShopProviderSpecialGenericEventPack(mShop.services, slot),
                EventPackKind.NUGeneric => new ShopProviderNUGenericEventPack(mShop.services, slot),
                _ => new ShopProviderPackSellEventPack(mShop.services, slot),
            };
            mShop.AppendProvider(provider, ShopProviderType.ShopProviderFlashSale, new ShopProviderMetadata { ownerType = host.GetType() });
            shelf = (slot, provider);
            mShelves[kind] = shelf;
        }
        shelf.slot.host = host;
        shelf.provider.Reset(host.detailActId);
        if (saved is { Items.Count: > 0 } or { Expired.Count: > 0 })
        {
            shelf.provider.ResetPack(refill: false);
            shelf.provider.Deserialize(saved);
        }
        else shelf.provider.ResetPack();
        GameLog.Shop.Here().FormatDebug("{0} packs of act {1} ({2} offered)", kind, host.detailActId, shelf.provider.offered.Count);
        return shelf.provider;
    }

    /// <summary>The event of a shelf ended: its packs offer nothing until the next event of the kind starts.</summary>
    public void End(EventPackKind kind, IEventPackHost host)
    {
        if (!mShelves.TryGetValue(kind, out var shelf) || !ReferenceEquals(shelf.slot.host, host)) return;
        shelf.slot.host = PackEventNotRunning.Instance;
        shelf.provider.ResetPack(refill: false);
    }

}

/// <summary>Lets one pack provider serve whichever event of its kind runs now: everything asked goes to <see cref="host"/>.</summary>
public class EventPackHostSlot : IEventPackHost
{
    public IEventPackHost host = PackEventNotRunning.Instance;
    public bool exists => host.exists;
    public int detailActId => host.detailActId;
    public bool entryAllowed => host.entryAllowed;
    public bool eventActive => host.eventActive;
    public string name => host.name;
    public Merge.MergeWorld? world => host.world;
    public bool IsTaskDone(int taskId) => host.IsTaskDone(taskId);
    public bool CheckConditions(IEnumerable<string> condIds) => host.CheckConditions(condIds);
    public IEnumerable<SEGiftConfig> giftRows => host.giftRows;
    public long timestampEnd => host.timestampEnd;
}
