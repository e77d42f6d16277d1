using System.Numerics;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The pop-up pack: one real-money pack (a <see cref="PopupPackDetailConfig"/> row chosen by the payer tag at the
/// first set-up) that can be bought up to its stock while the event runs. Each purchase carries the row id as its
/// order number and the delivery grants that row's rewards. The window pops up on the first map entry of each UTC+8
/// day; the time it may pop up again is saved in the record's user start.
/// </summary>
public sealed class PopupEvent : ActivityEvent, IEntryPopupPack
{
    public const string UIPopupEventWindow = "UIPopupEvent";
    const long kCstBias = 28_800;
    const int kBought = 1, kPackId = 2, kRTag = 3;

    readonly OfferEventServices mOffers;
    long mLastPopupTs;
    int mPackId, mRTag;

    public PopupEvent(OfferEventServices offers) => mOffers = offers;

    public PopupPackDetailConfig? Detail { get; private set; }
    public int CountBought { get; private set; }
    public int CountLimit => Detail?.Stock ?? 0;
    /// <summary>A row is bound and its stock is not used up.</summary>
    public bool BoughtValid => Detail is { } d && CountBought < d.Stock;
    /// <summary>Running now (a new player's offer is listed at its level, so its level is reached).</summary>
    public bool isRunning => EventActive;
    public int rTag => mRTag;
    /// <summary>China Standard Time seconds from which the window may pop up again.</summary>
    public long lastPopupTs => mLastPopupTs;
    /// <summary>Where the reward flight of the next delivery starts (the buy button).</summary>
    public Vector3 rewardFromPos { get; private set; }

    /// <summary>The first row of the table for this instance and the current payer tag; 0 without one.</summary>
    public int GetPopupPackID()
    {
        mRTag = mOffers.payerTag();
        int id = Id, tag = mRTag;
        return mOffers.popupRows().FirstOrDefault(r => r.ActId == id && r.RTag == tag)?.Id ?? 0;
    }

    void GetConfig() => Detail = mOffers.popupRows().FirstOrDefault(r => r.Id == mPackId);

    public List<RewardConfig> GetReward()
    {
        var list = new List<RewardConfig>();
        foreach (var text in Detail?.RewardId ?? [])
            if (OfferRewards.Parse(text) is { } r) list.Add(new RewardConfig { Id = r.id, Count = r.count });
        return list;
    }

    public override void SetupFresh()
    {
        base.SetupFresh();
        CountBought = 0;
        mPackId = GetPopupPackID();
        GetConfig();
        GameLog.Events.Here().FormatInfo("active {0} tag {1} pack {2}", Id, mRTag, mPackId);
        DataTracker.TrackPopupPackActive(mRTag, Id);
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        mLastPopupTs = record!.TSUserStart;
        var s = record.AnyState;
        if (s.Count > 0)
        {
            CountBought = RecordStateHelper.ReadInt(kBought, s);
            mPackId = RecordStateHelper.ReadInt(kPackId, s);
            mRTag = RecordStateHelper.ReadInt(kRTag, s);
        }
        if (mPackId == 0) mPackId = GetPopupPackID();
        GetConfig();
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.TSUserStart = mLastPopupTs;
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(kBought, CountBought));
        record.AnyState.Add(RecordStateHelper.ToRecord(kPackId, mPackId));
        record.AnyState.Add(RecordStateHelper.ToRecord(kRTag, mRTag));
    }

    /// <summary>
    /// The map was entered: the window opens at once, at most once before the next UTC+8 midnight. It pops up also
    /// once the stock is bought (or without a row); the window's own state check then closes it, and nothing more is
    /// sold.
    /// </summary>
    public override void OnEnterGameSchoolState()
    {
        long cst = Now + kCstBias;
        if (mLastPopupTs >= cst) return;
        mLastPopupTs = cst / 86_400 * 86_400 + 86_400;
        OpenWindow(UIPopupEventWindow);
    }

    /// <summary>
    /// Buys the pack behind the modal window with the row id as order number; a failure shows as a toast. The window
    /// closes itself once the stock is bought; without a row or a store product nothing is bought.
    /// </summary>
    public void IAPPurchase(Vector3 from)
    {
        rewardFromPos = from;
        if (Detail is not { } row || Man.services.store.StoreProductOf(row.Price) is not { } product)
        {
            GameLog.Events.Here().FormatWarning("nothing to buy for {0}", Id);
            mOffers.showError(0, null);
            return;
        }
        Man.services.runModal(Purchase(product, row.Id));
    }

    System.Collections.IEnumerator Purchase(string product, int rowId)
    {
        var buy = mOffers.purchaseWithOrder(product, Id, (ulong)rowId);
        while (buy.keepWaiting) yield return null;
        if (!buy.isSuccess) mOffers.showError(buy.errorCode, buy.error);
    }

    /// <summary>
    /// A delivery grants the rewards of the row its order number names (even when the event's own row changed since)
    /// and counts it. A delivery naming no row is declined, and the purchase pipeline grants the server's cargo.
    /// </summary>
    public override bool ProcessIAP(Delivery delivery)
    {
        ulong order = delivery.PayContext?.OrderId ?? 0;
        var row = mOffers.popupRows().FirstOrDefault(r => (ulong)r.Id == order);
        if (row == null)
        {
            GameLog.Events.Here().FormatWarning("delivery names no pack {0}", order);
            return false;
        }
        var list = new List<RewardCommitData>();
        foreach (var text in row.RewardId)
            if (OfferRewards.Parse(text) is { } r) list.Add(Man.services.rewards.Begin(r.id, r.count, GameAction.IAP, RewardFlags.IsUseIAP));
        mOffers.fly(list, rewardFromPos);
        CountBought++;
        GameLog.Events.Here().FormatInfo("paid {0} pack {1} count {2}", Id, row.Id, CountBought);
        DataTracker.TrackPopupPackBuy(mRTag, Id, row.Id, CountBought);
        MessageCenter.Get<MSG.GAME_ACTIVITY_POPUP_BUY_SUC>().Dispatch();
        return true;
    }

    public override void OnEnded()
    {
        Detail = null;
        mLastPopupTs = 0;
        CountBought = 0;
        mPackId = 0;
        base.OnEnded();
    }
}
