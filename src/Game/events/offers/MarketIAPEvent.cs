using Config;
using EL;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The market gift: while it runs, chosen store products carry extra gifts, added to the delivery of each purchase
/// of them. Its window opens by itself once a local day on entering the map, when its row asks for it.
/// </summary>
public sealed class MarketIAPEvent(OfferEventServices offers) : ActivityEvent, IMarketIAPGiftsPort, IEntryMarketIAP
{
    public const int ParamKey_PopupOffset = 10;
    public const string UIMarketIAPWindow = "UIMarketIAP";

    readonly Dictionary<int, List<RewardConfig>> mGiftMap = [];

    public AlbumMarketIAPGift? GiftConf { get; private set; }
    /// <summary>Store id → the gift its purchase carries.</summary>
    public IReadOnlyDictionary<int, List<RewardConfig>> GiftMap => mGiftMap;
    /// <summary>When the window last opened by itself (seconds).</summary>
    public long PopupTS { get; private set; }
    public bool WillPopup => GiftConf?.ShowEntry ?? false;

    public override bool EntryVisible => base.EntryVisible && WillPopup;

    public override bool SetupConfig(int id)
    {
        if (!base.SetupConfig(id)) return false;
        int actId = ActId;
        GiftConf = offers.marketGiftRows().FirstOrDefault(r => r.ActId == actId);
        if (GiftConf == null) GameLog.Events.Here().FormatWarning("no gift row for act {0}", actId);
        return GiftConf != null;
    }

    public override void SetupDetail()
    {
        base.SetupDetail();
        SetupGift();
    }

    /// <summary>The gift of each store id the row names; a later row of the same store id replaces an earlier one.</summary>
    public void SetupGift()
    {
        mGiftMap.Clear();
        if (GiftConf == null) return;
        foreach (int id in GiftConf.RewardId)
        {
            if (offers.marketGiftInfo(id) is not { } info) continue;
            mGiftMap[info.Priceid] = [.. info.AlbumReward.Select(StringConverterExt.ConvertToRewardConfig).OfType<RewardConfig>()];
        }
    }

    public override void SetupFresh()
    {
        base.SetupFresh();
        GameLog.Events.Here().FormatInfo("active {0}", Id);
        DataTracker.shopgift_active.Track(Id);
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_PopupOffset, (int)Math.Clamp(PopupTS - TimestampStart, int.MinValue, int.MaxValue)));
    }

    /// <summary>The last pop-up is kept against the event's start, so a moved start keeps its distance.</summary>
    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        if (Valid && record != null) PopupTS = TimestampStart + RecordStateHelper.ReadInt(ParamKey_PopupOffset, record.AnyState);
        return true;
    }

    /// <summary>A delivered purchase of a store id with a gift gains the gift, while the event lets the player in.</summary>
    public void Purchase(int storeId, List<RewardCommitData> rewards)
    {
        if (!EntryAllowed || !mGiftMap.TryGetValue(storeId, out var gift)) return;
        foreach (var r in gift) rewards.Add(Man.services.rewards.Begin(r.Id, r.Count, GameAction.MarketIAPGift, RewardFlags.None));
    }

    public void Open()
    {
        OpenWindow(UIMarketIAPWindow);
        GameLog.Events.Here().FormatInfo("shown {0}", Id);
        DataTracker.shopgift_popupshow.Track(Id);
    }

    /// <summary>On entering the map: once a local day, when the row asks for it, the window opens.</summary>
    public override void OnEnterGameSchoolState()
    {
        if (!WillPopup) return;
        long now = Now;
        if (Man.services.localDay(PopupTS) >= Man.services.localDay(now)) return;
        PopupTS = now;
        Open();
    }

    bool IEntryMarketIAP.MarketEntryVisible => EntryVisible;
    string? IEntryActivity.entryIcon => DetailConfig?.EntryIcon is { Length: > 0 } icon ? icon : null;

    bool IMarketIAPGiftsPort.canEnter => EntryAllowed;
    IReadOnlyList<RewardConfig>? IMarketIAPGiftsPort.GiftsFor(int skuId) => mGiftMap.GetValueOrDefault(skuId);
}

/// <summary>The shop's way to the running market gift: its gifts while it lets the player in, nothing otherwise.</summary>
public sealed class MarketIAPGiftsPort(Func<MarketIAPEvent?> gift) : IMarketIAPGiftsPort
{
    public bool canEnter => gift() is IMarketIAPGiftsPort { canEnter: true };
    public IReadOnlyList<RewardConfig>? GiftsFor(int skuId) => (gift() as IMarketIAPGiftsPort)?.GiftsFor(skuId);
}
