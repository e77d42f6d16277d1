using System.Collections;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The one-plus-one offer: two packs side by side. The left pack is bought; buying it unlocks the right pack, which
/// the player collects for free. A free pack still uncollected at the end is granted then. The pack row is chosen
/// once, by the payer tag at the first set-up, and kept with the saved tag.
/// </summary>
public sealed class OnePlusOneEvent : ActivityEvent, IEntrySoldOutPack
{
    public const int ParamKey_RTag = 1, ParamKey_BoughtCount = 2, ParamKey_LastPopDay = 3;
    public const string UIOnePlusOnePackWindow = "UIOnePlusOnePack";

    readonly OfferEventServices mOffers;
    int mRTag = -1;
    int mLastPopDay;
    /// <summary>Receives the paid pack's begun rewards while a purchase started from the window runs.</summary>
    Action<IReadOnlyList<RewardCommitData>>? mRewardsResolver;

    public OnePlusOneEvent(OfferEventServices offers) => mOffers = offers;

    public OnePlusOneConfig? packDetail { get; private set; }
    /// <summary>0 nothing taken, 1 the left pack bought, 2 the free right pack taken as well.</summary>
    public int boughtCount { get; private set; }
    public bool hasSoldOut => boughtCount > 1;
    public int rTag => mRTag;
    public int lastPopDay => mLastPopDay;

    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureOnePlusOne);
    protected override ActivityNotice CreateNotice() => new OnePlusOneEventNotice(this);

    public override bool SetupConfig(int id)
    {
        bool ok = base.SetupConfig(id);
        if (packDetail != null || ActiveConfig == null) return ok;
        if (mRTag < 0) mRTag = mOffers.payerTag();
        int actId = ActId, tag = mRTag;
        packDetail = mOffers.onePlusOneRow(r => r.ActId == actId && r.RTag == tag);
        return ok && packDetail != null;
    }

    public override void SetupFresh()
    {
        base.SetupFresh();
        GameLog.Events.FormatInfo("[OnePlusOneEvent] info -> active {0} tag {1}", Id, mRTag);
    }

    public override bool SetData(EventRecord? record)
    {
        if (record != null)
        {
            var s = record.AnyState;
            mRTag = RecordStateHelper.ReadInt(ParamKey_RTag, s);
            boughtCount = RecordStateHelper.ReadInt(ParamKey_BoughtCount, s);
            mLastPopDay = RecordStateHelper.ReadInt(ParamKey_LastPopDay, s);
        }
        return base.SetData(record);
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_RTag, mRTag));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_BoughtCount, boughtCount));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_LastPopDay, mLastPopDay));
    }

    /// <summary>The reward strings of a pack: 0 the paid left pack, any other the free right pack.</summary>
    public IReadOnlyList<string> GoodsForPackIdx(int packIdx) =>
        packDetail is not { } d ? [] : packIdx == 0 ? d.GoodsLeft : d.GoodsRight;

    // ---- purchase ------------------------------------------------------------------------------

    /// <summary>
    /// Buys the left pack. The returned task fails for a refusal before the store (outside the event's time, sold
    /// out, no store product) and with the store's code and text when the purchase fails; callers test its state.
    /// <paramref name="resolver"/> receives the paid pack's begun rewards when the delivery arrives.
    /// </summary>
    public SimpleAsyncTask IAPPurchase(Action<IReadOnlyList<RewardCommitData>>? resolver)
    {
        var task = new SimpleAsyncTask();
        mOffers.startRoutine(Purchase(task, resolver));
        return task;
    }

    /// <summary>Refusals of <see cref="IAPPurchase"/> before the store is asked.</summary>
    public const long kRefusedOutOfTime = 2801, kRefusedSoldOut = 2802, kRefusedNoProduct = 2803;

    IEnumerator Purchase(SimpleAsyncTask holder, Action<IReadOnlyList<RewardCommitData>>? resolver)
    {
        long now = Now;
        if (now < TimestampStart || TimestampEndExtended < now)
        {
            GameLog.Events.FormatError("[OnePlusOneEvent] error -> _Purchase, duration invalid {0}@{1}-{2}", now, TimestampStart, TimestampEndExtended);
            holder.ResolveTaskFail(kRefusedOutOfTime, null);
            yield break;
        }
        if (hasSoldOut)
        {
            GameLog.Events.FormatError("[OnePlusOneEvent] error -> _Purchase, soldout {0}/2", boughtCount);
            holder.ResolveTaskFail(kRefusedSoldOut, null);
            yield break;
        }
        int iapId = packDetail?.Price ?? 0;
        if (Man.services.store.StoreProductOf(iapId) is not { } product)
        {
            GameLog.Events.FormatError("[OnePlusOneEvent] error -> _Purchase, product invalid, actId = {0}, rTag = {1}, product = {2}", Id, mRTag, iapId);
            holder.ResolveTaskFail(kRefusedNoProduct, null);
            yield break;
        }
        mRewardsResolver = resolver;
        try
        {
            var buy = Man.services.store.Purchase(product, Id);
            while (buy.keepWaiting) yield return null;
            if (buy.isSuccess) holder.ResolveTaskSuccess();
            else
            {
                GameLog.Events.FormatError("[OnePlusOneEvent] error -> _Purchase, purchase failed , actId = {0}, product {1}, code {2}, error {3}", Id, iapId, buy.errorCode, buy.error);
                holder.ResolveTaskFail(buy.errorCode, buy.error);
            }
        }
        finally { mRewardsResolver = null; }
    }

    /// <summary>
    /// The delivery of the left pack: its rewards are begun and the count moves to 1. It is honoured also outside
    /// the event's time; another product is refused (the pipeline then grants the server's cargo).
    /// </summary>
    public override bool ProcessIAP(int productId)
    {
        if (packDetail is not { } d)
        {
            GameLog.Events.Error("[OnePlusOneEvent] error -> ProcessIAP no config, cant process");
            return false;
        }
        if (d.Price != productId)
        {
            GameLog.Events.FormatError("[OnePlusOneEvent] error -> ProcessIAP product is error = {0}", productId);
            return false;
        }
        GameLog.Events.FormatInfo("[OnePlusOneEvent] info -> ProcessIAP, productId = {0}, rTag = {1}, actId = {2}", productId, mRTag, Id);
        var list = new List<RewardCommitData>();
        Begin(d.GoodsLeft, GameAction.IAP, RewardFlags.IsUseIAP, list);
        if (mRewardsResolver is { } resolve) resolve(list);
        else mOffers.fly(list, mOffers.screenCentre());
        boughtCount++;
        ActivityMan.AnnounceUpdate();
        return true;
    }

    /// <summary>Collects the free right pack into <paramref name="rewards"/>; false once sold out or without a pack.</summary>
    public bool CollectFreeReward(List<RewardCommitData>? rewards)
    {
        if (hasSoldOut || boughtCount < 1) return false;
        if (rewards == null || packDetail is not { GoodsRight.Count: > 0 } d) return false;
        Begin(d.GoodsRight, GameAction.OnePlusOneEvent, RewardFlags.None, rewards);
        boughtCount++;
        ActivityMan.AnnounceUpdate();
        return true;
    }

    void Begin(IEnumerable<string> goods, GameAction reason, RewardFlags flags, List<RewardCommitData> into)
    {
        foreach (var text in goods)
            if (OfferRewards.Parse(text) is { } r) into.Add(Man.services.rewards.Begin(r.id, r.count, reason, flags));
            else GameLog.Events.FormatWarning("[OnePlusOneEvent] error -> not a reward '{0}'", text);
    }

    // ---- pop-up and end ------------------------------------------------------------------------

    /// <summary>At most once a day (days at UTC+8) the pack window opens by itself.</summary>
    public void TryAutoPop()
    {
        int day = (int)((Now + 28_800) / 86_400);
        if (day == mLastPopDay) return;
        mLastPopDay = day;
        ShowPack();
    }

    /// <summary>Opens the pack window unless both packs are taken.</summary>
    public void ShowPack()
    {
        if (!hasSoldOut) OpenWindow(UIOnePlusOnePackWindow, this);
    }

    /// <summary>The free pack the player paid for and has not collected is granted at the end.</summary>
    public override void OnEnded()
    {
        if (boughtCount == 1)
        {
            var list = new List<RewardCommitData>();
            if (packDetail is { } d) Begin(d.GoodsRight, GameAction.OnePlusOneEvent, RewardFlags.None, list);
            boughtCount++;
            mOffers.fly(list, mOffers.screenCentre());
        }
        base.OnEnded();
    }

    public void DebugClearRecord()
    {
        mLastPopDay = 0;
        mRTag = -1;
        boughtCount = 0;
    }
}

/// <summary>The one-plus-one's notice: it pops the pack window once a day while the menu is idle, and ends the event after its time.</summary>
public sealed class OnePlusOneEventNotice(OnePlusOneEvent owner) : ActivityNoticeWindows
{
    public override void Check(bool sync, bool init)
    {
        bool valid = owner.Valid && !owner.hasSoldOut && owner.FeatureUnlocked;
        if (!WillCheck(sync, init, valid)) return;
        if (owner.TimestampEnd < owner.Man.services.now())
        {
            AdvancePhase(PhaseEnd);
            return;
        }
        if (windows.isIdleInMainMenu) owner.TryAutoPop();
    }
}
