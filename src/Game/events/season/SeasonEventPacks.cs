using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

// The season's packs: the shop's season shelf serves the running season, its items go to the season's board, and
// what was bought is kept with the event's record.
public partial class SeasonEvent : IEntryEventPack, IEventPackOwner
{
    /// <summary>The season's packs in the shop; none without a shop or before the set-up.</summary>
    public ShopProviderEventPack? PackProvider { get; private set; }

    ActivityPackHost? mPackHost;
    /// <summary>The season as its shelf reads it; the packs' items go to its board.</summary>
    ActivityPackHost PackHost => mPackHost ??= new ActivityPackHost(this, () => World?.World);

    /// <summary>
    /// The shop from a saved record (which replaces the one there), or a fresh one unless the event has one. A season
    /// the player has not started sells nothing: the start's confirmation sets its shop up.
    /// </summary>
    public override void SetupPack(GameNet.ShopDragonPack? saved)
    {
        if (PackProvider != null && saved == null) return;
        if (!UserStarted) return;
        PackProvider = Man.services.packs.Start(EventPackKind.Season, PackHost, saved);
    }

    void SavePacks(EventRecord record)
    {
        if (PackProvider != null) record.Pack = PackProvider.Serialize();
    }

    public override void OnEnded()
    {
        base.OnEnded();
        EndSale();
        Man.services.packs.End(EventPackKind.Season, PackHost);
    }

    bool IEntryEventPack.PackProviderValid => PackProvider is { Valid: true };
    bool IEntryEventPack.WorldActive => WorldActive;
    string IEntryEventPack.giftEntryKey => DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : "#SeasonPackTitle";
    string? IEntryEventPack.giftIcon => DetailConfig?.GiftIcon;
    string? IEntryEventPack.giftIconTextColor => DetailConfig?.GiftIconTextColor;
}
