using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The pack sale: a few packs of its own rows, chosen when it starts and sold through the shop's pack-sale shelf
/// (real money, gems or coins, as each row prices it). Its menu entry shows while it lets the player in and a pack
/// is left; what was bought is kept with its record. It ends with its time; a sold-out sale simply offers nothing.
/// </summary>
public sealed class PackSaleEvent : ActivityEvent, IEntryEventPack, IEventPackOwner
{
    public const string UISaleEventPackWindow = "UISaleEventPack";
    /// <summary>The title when the event's detail row names none.</summary>
    public const string kDefaultTitle = "#PackSaleTitle";

    /// <summary>The sale's packs in the shop; none without a shop or before the set-up.</summary>
    public ShopProviderEventPack? PackProvider { get; private set; }

    public override void SetupFresh()
    {
        base.SetupFresh();
        SetupPack(null);
        GameLog.Events.Here().FormatInfo("active {0} packs {1}", Id, PackProvider?.offered.Count ?? 0);
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        SetupPack(record?.Pack);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (Valid && PackProvider != null) record.Pack = PackProvider.Serialize();
    }

    ActivityPackHost? mPackHost;
    ActivityPackHost PackHost => mPackHost ??= new ActivityPackHost(this, () => null);

    /// <summary>The shop from a saved record (which replaces the one there), or a fresh one unless the event has one.</summary>
    public override void SetupPack(GameNet.ShopDragonPack? saved)
    {
        if (PackProvider != null && saved == null) return;
        PackProvider = Man.services.packs.Start(EventPackKind.PackSale, PackHost, saved);
    }

    public override void OnEnded()
    {
        Man.services.packs.End(EventPackKind.PackSale, PackHost);
        base.OnEnded();
    }

    /// <summary>Opens the sale's window while the player may enter and a pack is left.</summary>
    public void OpenPack()
    {
        if (PackVisible) OpenWindow(UISaleEventPackWindow);
    }

    /// <summary>The window's title: the detail row's pack title, else the sale's own.</summary>
    public string TitleKey => DetailConfig?.GiftEntryKey is { Length: > 0 } key ? key : kDefaultTitle;

    string IEntryEventPack.giftEntryKey => TitleKey;
    string? IEntryEventPack.giftIcon => DetailConfig?.GiftIcon is { Length: > 0 } icon ? icon : null;
    string? IEntryEventPack.giftIconTextColor => DetailConfig?.GiftIconTextColor;
    void IEntryEventPack.OpenPack(UIResource res) => OpenPack();
}
