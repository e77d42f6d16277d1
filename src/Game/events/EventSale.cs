using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The flash sale an event runs in the shop: started once the event runs (after a load, from the stock saved with
/// the event), saved with the event's record, and ended with the event's time. Nothing runs before the event starts
/// or after it ends; without a shop it stays off.
/// </summary>
public sealed class EventSale
{
    readonly ActivityEvent mOwner;
    readonly Func<ISaleEventHost, int, GameNet.ShopBox?, ShopProviderSeasonEventSale?> mStart;
    readonly Action mEnd;
    readonly Func<IEnumerable<SEItemShopConfig>> mRows;
    ShopProviderSeasonEventSale? mSale;
    GameNet.ShopBox? mSaved;

    /// <param name="start">Starts the sale in the shop for a host and an activity id, from a saved stock when one is given.</param>
    /// <param name="end">Ends it in the shop.</param>
    /// <param name="rows">Every sale row of every event.</param>
    public EventSale(ActivityEvent owner, Func<ISaleEventHost, int, GameNet.ShopBox?, ShopProviderSeasonEventSale?> start, Action end, Func<IEnumerable<SEItemShopConfig>> rows)
    {
        mOwner = owner;
        mStart = start;
        mEnd = end;
        mRows = rows;
    }

    /// <summary>The sale in the shop while it runs.</summary>
    public ShopProviderSeasonEventSale? provider => mSale;

    /// <summary>Starts the sale when the event runs and it has not started yet.</summary>
    public void Setup()
    {
        if (mSale != null || !mOwner.EventActive || !mOwner.DataValid) return;
        mSale = mStart(new Host(mOwner, mRows), mOwner.ActId, mSaved);
        // The saved stock is kept until a shop takes it (at a load the shop may come after the events).
        if (mSale != null) mSaved = null;
    }

    public void End()
    {
        if (mSale == null) return;
        mSale = null;
        mEnd();
    }

    /// <summary>The stock as saved in the event's record; the sale starts from it.</summary>
    public void Restore(EventRecord? record) => mSaved = record?.Sale?.Clone();

    public void Save(EventRecord record)
    {
        if (mSale != null) record.Sale = mSale.Serialize();
        else if (mSaved != null) record.Sale = mSaved.Clone();
    }

    sealed class Host(ActivityEvent owner, Func<IEnumerable<SEItemShopConfig>> rows) : ISaleEventHost
    {
        public bool exists => owner.EventActive;
        public int shopRefreshTime => owner.DetailConfig?.ShopRefreshTime ?? 0;
        public string name => owner.ActiveConfig?.Name ?? "";
        public IEnumerable<SEItemShopConfig> saleRows => rows();
    }
}
