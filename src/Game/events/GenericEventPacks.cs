using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

// The generic event's packs: each generic kind has its shelf in the shop, serving the running event of that kind; its
// items go to the main board and what was bought is kept with the event's record.
public partial class GenericEvent : IEntryEventPack, IEventPackOwner
{
    /// <summary>The event's packs in the shop; none without a shop or before the set-up.</summary>
    public ShopProviderEventPack? PackProvider { get; private set; }

    ActivityPackHost? mPackHost;
    ActivityPackHost PackHost => mPackHost ??= new ActivityPackHost(this, () => null);

    EventPackKind PackKind => this switch
    {
        SpecialGenericEvent => EventPackKind.SpecialGeneric,
        NUGenericEvent => EventPackKind.NUGeneric,
        _ => EventPackKind.Generic,
    };

    public override void SetupFresh()
    {
        base.SetupFresh();
        PackProvider = Man.services.packs.Start(PackKind, PackHost, null);
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        PackProvider = Man.services.packs.Start(PackKind, PackHost, record?.Pack);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (Valid && PackProvider != null) record.Pack = PackProvider.Serialize();
    }

    public override void OnEnded()
    {
        Man.services.packs.End(PackKind, PackHost);
        base.OnEnded();
    }

    public override bool PackVisible => EntryAllowed && PackProvider is { Valid: true };
    string IEntryEventPack.giftEntryKey => DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : ActiveConfig?.Name ?? "";
    string? IEntryEventPack.giftIcon => DetailConfig?.GiftIcon is { Length: > 0 } icon ? icon : null;
    string? IEntryEventPack.giftIconTextColor => DetailConfig?.GiftIconTextColor;
}
