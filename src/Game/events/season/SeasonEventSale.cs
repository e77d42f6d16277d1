using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

// The season's flash sale: the shop's season sale serves the running season (its board's shop opens on it), from
// the season's start to the end of its time, its stock kept with the event's record.
public partial class SeasonEvent
{
    EventSale? mSale;
    EventSale SaleOf => mSale ??= new EventSale(this, Man.services.packs.StartSale, Man.services.packs.EndSale, () => Man.services.packs.saleRows);

    /// <summary>The season's sale in the shop while the season runs; none before its start, after its end or without a shop.</summary>
    public ShopProviderSeasonEventSale? Sale => SaleOf.provider;

    /// <summary>Starts the sale once the season runs; ends it once its time (with a bought extension) is over.</summary>
    public void SetupSale()
    {
        if (EventActive) SaleOf.Setup();
        else SaleOf.End();
    }

    public override void PostSetup()
    {
        base.PostSetup();
        SetupSale();
    }

    void RestoreSale(EventRecord record) => SaleOf.Restore(record);

    void SaveSale(EventRecord record) => SaleOf.Save(record);

    void EndSale() => SaleOf.End();
}
