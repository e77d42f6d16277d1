using Config;

namespace SolvaneMerge;

/// <summary>
/// The shop's shelves of event packs as the live events reach them: an event hands its shelf its rows when it starts
/// and takes it back when it ends.
/// </summary>
public interface IEventPacks
{
    /// <summary>The shelf of a kind, filled for the event or restored from its record; none without a shop.</summary>
    ShopProviderEventPack? Start(EventPackKind kind, IEventPackHost host, GameNet.ShopDragonPack? saved);
    void End(EventPackKind kind, IEventPackHost host);
    /// <summary>Every event pack row, in table order.</summary>
    IEnumerable<SEGiftConfig> giftRows { get; }
    /// <summary>The season-type events' flash sale in the shop, from its saved stock when one is given; none without a shop.</summary>
    ShopProviderSeasonEventSale? StartSale(ISaleEventHost host, int actId, GameNet.ShopBox? saved) => null;
    void EndSale() { }
    /// <summary>Every sale row of every event, in table order.</summary>
    IEnumerable<SEItemShopConfig> saleRows => [];
}

/// <summary>The running game's shop and pack rows.</summary>
public sealed class GameEventPacks(global::Game game) : IEventPacks
{
    public ShopProviderEventPack? Start(EventPackKind kind, IEventPackHost host, GameNet.ShopDragonPack? saved) =>
        game.GetManager<ShopMan>().packs.Start(kind, host, saved);

    public void End(EventPackKind kind, IEventPackHost host) => game.GetManager<ShopMan>().packs.End(kind, host);

    public IEnumerable<SEGiftConfig> giftRows => game.configMan.GetSEGiftConfigs().OrderBy(p => p.Key).Select(p => p.Value);

    public ShopProviderSeasonEventSale? StartSale(ISaleEventHost host, int actId, GameNet.ShopBox? saved) =>
        game.GetManager<ShopMan>().events is { } shops ? shops.ResumeSale(host, actId, saved, pvp: false) : null;

    public void EndSale() => game.GetManager<ShopMan>().events.EndSaleEvent(pvp: false);

    public IEnumerable<SEItemShopConfig> saleRows => game.configMan.GetSEItemShopConfigs();
}

/// <summary>An event that sells packs through one of the shop's shelves.</summary>
public interface IEventPackOwner
{
    /// <summary>The event's packs; none without a shop or before the event's set-up.</summary>
    ShopProviderEventPack? PackProvider { get; }
}

/// <summary>
/// A live event as its shop shelf reads it: there while its data persists, its design id's pack rows, its conditions
/// answered by the game, its tasks done as its task list has them.
/// </summary>
public sealed class ActivityPackHost(ActivityEvent activity, Func<Merge.MergeWorld?> world) : IEventPackHost
{
    public bool exists => activity.DataPersist;
    public int detailActId => activity.ActId;
    public bool entryAllowed => activity.EntryAllowed;
    public bool eventActive => activity.EventActive;
    public string name => activity.ActiveConfig?.Name ?? "";
    public Merge.MergeWorld? world => world();
    public long timestampEnd => activity.TimestampEnd;
    public bool IsTaskDone(int taskId) => activity.Task?.IsTaskDone(taskId) ?? false;
    public bool CheckConditions(IEnumerable<string> condIds) => activity.Man.services.conditionsPass(condIds);
    public IEnumerable<SEGiftConfig> giftRows => activity.Man.services.packs.giftRows;
}
