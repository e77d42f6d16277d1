using Config;
using EL;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The gem special: discounted gem packs for one payer tag, offered through the shop's event packs. Its window opens
/// by itself once a UTC day and after the player, short of gems, declined the shop without buying; the event ends
/// once every pack is sold out or its time is up.
/// </summary>
public sealed class GemSpecialEvent : ActivityEvent, IGemSpecialNoticeOwner, IEventPackHost, IGemSpecialEvent, IEntryEventPack, IEventPackOwner
{
    public const int ParamKey_PopupDay = 1, ParamKey_RTag = 2;
    public const string UIGemSpecialWindow = "UIGemSpecial";

    readonly OfferEventServices mOffers;
    bool mMarkForPackOpen;
    ulong mMarkIAPCent;

    public GemSpecialEvent(OfferEventServices offers) => mOffers = offers;

    /// <summary>When the window may next open by itself (seconds).</summary>
    public long popupTS { get; set; }
    public int PopupDay => (int)(popupTS / 86_400);
    public int RTag { get; private set; }
    public bool markForPackOpen => mMarkForPackOpen;
    /// <summary>The event's packs in the shop; none before the set-up.</summary>
    public ShopProviderGemSpecialPack? PackProvider { get; private set; }
    ShopProviderEventPack? IEventPackOwner.PackProvider => PackProvider;

    /// <summary>The given tag, or the player's payer tag for 0.</summary>
    public void SetRTag(int v) => RTag = v != 0 ? v : mOffers.payerTag();

    protected override ActivityNotice CreateNotice() => new ActivityNoticeGS();

    public override void SetupFresh()
    {
        base.SetupFresh();
        SetRTag(0);
        SetupPack(null);
        if (Phase < ActivityNotice.PhaseStart)
        {
            AdvancePhase(ActivityNotice.PhaseStart);
            GameLog.Events.Here().FormatInfo("active {0} tag {1}", Id, RTag);
            DataTracker.TrackGemSpecialActive(Id);
        }
    }

    /// <summary>The saved day and tag come first: the packs are chosen for that tag.</summary>
    public override bool SetData(EventRecord? record)
    {
        if (record is { AnyState.Count: > 0 })
        {
            popupTS = (long)RecordStateHelper.ReadInt(ParamKey_PopupDay, record.AnyState) * 86_400;
            SetRTag(RecordStateHelper.ReadInt(ParamKey_RTag, record.AnyState));
        }
        if (!base.SetData(record)) return false;
        if (RTag == 0) SetRTag(0);
        SetupPack(record?.Pack);
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_PopupDay, PopupDay));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_RTag, RTag));
        if (PackProvider != null) record.Pack = PackProvider.Serialize();
    }

    /// <summary>The shop from a saved record (which replaces the one there), or a fresh one unless the event has one.</summary>
    public override void SetupPack(GameNet.ShopDragonPack? saved)
    {
        if (PackProvider != null && saved == null) return;
        PackProvider = mOffers.gemSpecialPacks(this, this, RTag, saved);
    }

    /// <summary>Ends at phase 140 with no end record: the packs simply stop being offered.</summary>
    public override void OnEnded()
    {
        if (Phase < ActivityNotice.PhaseEnd)
        {
            AdvancePhase(ActivityNotice.PhaseEnd);
            GameLog.Events.Here().FormatInfo("end {0}", Id);
            DataTracker.TrackGemSpecialEnd(Id);
        }
        mOffers.endGemSpecialPacks(this);
    }

    // ---- the packs -----------------------------------------------------------------------------

    /// <summary>
    /// After each purchase: nothing left in stock ends the event. The packs tell it while the pack just bought is
    /// still on offer, so it is its stock, not the offer, that says whether anything is left.
    /// </summary>
    public void OnPackBought(int packId)
    {
        GameLog.Events.Here().FormatInfo("bought pack {0} of {1}", packId, Id);
        if (Phase <= ActivityNotice.LastOpenPhase && PackProvider is { } p && p.offered.All(s => s.stockLeft == 0))
        {
            AdvancePhase(ActivityNotice.PhaseEnd);
            GameLog.Events.Here().FormatInfo("sold out, end {0}", Id);
            DataTracker.TrackGemSpecialEnd(Id);
        }
    }

    string IGemSpecialEvent.trackName => "GemSpecial" + Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Short of gems the player declined the shop: the window may open once no purchase followed.</summary>
    public void MarkPopup()
    {
        mMarkForPackOpen = true;
        mMarkIAPCent = mOffers.totalSpentCents();
    }

    public void TryMarkedPopup()
    {
        if (!mMarkForPackOpen) return;
        mMarkForPackOpen = false;
        if (mMarkIAPCent >= mOffers.totalSpentCents()) OpenPack();
    }

    /// <summary>The window is showing its packs.</summary>
    public void TrackPopup() => mOffers.analytics.GemSpecialPopup(Id);

    public void OpenPack()
    {
        if (EntryAllowed) OpenWindow(UIGemSpecialWindow);
    }

    void IEntryEventPack.OpenPack(UIResource res) => OpenPack();

    // ---- as the packs and the entry read it -----------------------------------------------------

    bool IEventPackHost.exists => DataPersist;
    int IEventPackHost.detailActId => ActId;
    bool IEventPackHost.entryAllowed => EntryAllowed;
    bool IEventPackHost.eventActive => EventActive;
    string IEventPackHost.name => ActiveConfig?.Name ?? "";
    Merge.MergeWorld? IEventPackHost.world => null;
    bool IEventPackHost.IsTaskDone(int taskId) => false;
    /// <summary>A pack row's conditions are the game's conditions: the row is offered while they all hold.</summary>
    bool IEventPackHost.CheckConditions(IEnumerable<string> condIds) => Man.services.conditionsPass(condIds);
    IEnumerable<SEGiftConfig> IEventPackHost.giftRows => mOffers.giftRows();

    string IEntryEventPack.giftEntryKey => "#GemSpecialTitle";
    string? IEntryEventPack.giftIcon => null;
    string? IEntryEventPack.giftIconTextColor => null;
}
