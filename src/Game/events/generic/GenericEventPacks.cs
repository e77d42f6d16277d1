using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

// The token event's packs: each generic kind has its own shelf in the shop, filled from the event's pack rows when
// it is first set up, restored with its record, and emptied when it ends. The pack entry and the pack window read it.
public partial class GenericEvent : IEntryEventPack, IEventPackOwner
{
    /// <summary>The event's packs in the shop; none without a shop or before the set-up.</summary>
    public ShopProviderEventPack? PackProvider { get; private set; }

    /// <summary>The shop shelf of the kind.</summary>
    protected virtual EventPackKind PackKind => EventPackKind.Generic;

    ActivityPackHost? mPackHost;
    // The packs' items go where bought goods go: the event plays on the main board.
    ActivityPackHost PackHost => mPackHost ??= new ActivityPackHost(this, () => null);

    public override void SetupFresh()
    {
        base.SetupFresh();
        SetupPack(null);
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        SetupPack(record!.Pack);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (Valid && PackProvider != null) record.Pack = PackProvider.Serialize();
    }

    /// <summary>Hands the event its shelf, restored from <paramref name="saved"/> when given; nothing once it has one.</summary>
    public override void SetupPack(GameNet.ShopDragonPack? saved)
    {
        if (PackProvider != null) return;
        PackProvider = Man.services.packs.Start(PackKind, PackHost, saved);
    }

    public override void OnEnded()
    {
        if (PackProvider != null) Man.services.packs.End(PackKind, PackHost);
        PackProvider = null;
        base.OnEnded();
    }

    string IEntryEventPack.giftEntryKey => DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : ActiveConfig?.Name ?? "";
    string? IEntryEventPack.giftIcon => DetailConfig?.GiftIcon is { Length: > 0 } icon ? icon : null;
    string? IEntryEventPack.giftIconTextColor => DetailConfig?.GiftIconTextColor;
}
