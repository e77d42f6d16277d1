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
public sealed class OnePlusOneEvent : PackOfferEvent
{
    public const string UIOnePlusOnePackWindow = "UIOnePlusOnePack";

    /// <summary>Receives the paid pack's begun rewards while a purchase started from the window runs.</summary>
    Action<IReadOnlyList<RewardCommitData>>? mRewardsResolver;

    public OnePlusOneEvent(OfferEventServices offers) : base(offers) { }

    public OnePlusOneConfig? packDetail { get; private set; }
    /// <summary>Sold out once the free right pack is taken as well (the count is 0, 1 with the left pack bought, then 2).</summary>
    public override bool hasSoldOut => boughtCount > 1;
    protected override string packWindow => UIOnePlusOnePackWindow;
    protected override bool rowBound => packDetail != null;

    protected override bool BindRow(int actId, int tag)
    {
        packDetail = mOffers.onePlusOneRow(r => r.ActId == actId && r.RTag == tag);
        return packDetail != null;
    }

    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureOnePlusOne);
    protected override ActivityNotice CreateNotice() => new OnePlusOneEventNotice(this);

    public override void SetupFresh()
    {
        base.SetupFresh();
        GameLog.Events.FormatInfo("[OnePlusOneEvent] info -> active {0} tag {1}", Id, rTag);
        DataTracker.TrackOnePlusOneActive(rTag, Id);
    }

    /// <summary>The reward strings of a pack: 0 the paid left pack, any other the free right pack.</summary>
    public IReadOnlyList<string> GoodsForPackIdx(int packIdx) =>
        packDetail is not { } d ? [] : packIdx == 0 ? d.GoodsLeft : d.GoodsRight;

    // ---- purchase ------------------------------------------------------------------------------

    /// <summary>
    /// Buys the left pack. The returned task fails with code 0 and no text for a refusal before the store (outside
    /// the event's time, sold out, no store product) and with the store's code and text when the purchase fails.
    /// <paramref name="resolver"/> receives the paid pack's begun rewards when the delivery arrives.
    /// </summary>
    public SimpleAsyncTask IAPPurchase(Action<IReadOnlyList<RewardCommitData>>? resolver)
    {
        var task = new SimpleAsyncTask();
        mOffers.startRoutine(Purchase(task, resolver));
        return task;
    }

    /// <summary>Refusals of <see cref="IAPPurchase"/> before the store is asked carry no code of their own.</summary>
    public const long kRefused = 0;

    IEnumerator Purchase(SimpleAsyncTask holder, Action<IReadOnlyList<RewardCommitData>>? resolver)
    {
        long now = Now;
        if (now < TimestampStart || TimestampEndExtended < now)
        {
            GameLog.Events.FormatError("[OnePlusOneEvent] error -> _Purchase, duration invalid {0}@{1}-{2}", now, TimestampStart, TimestampEndExtended);
            holder.ResolveTaskFail(kRefused, null);
            yield break;
        }
        if (hasSoldOut)
        {
            GameLog.Events.FormatError("[OnePlusOneEvent] error -> _Purchase, soldout {0}/2", boughtCount);
            holder.ResolveTaskFail(kRefused, null);
            yield break;
        }
        int iapId = packDetail?.Price ?? 0;
        if (Man.services.store.StoreProductOf(iapId) is not { } product)
        {
            GameLog.Events.FormatError("[OnePlusOneEvent] error -> _Purchase, product invalid, actId = {0}, rTag = {1}, product = {2}", Id, rTag, iapId);
            holder.ResolveTaskFail(kRefused, null);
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
        GameLog.Events.FormatInfo("[OnePlusOneEvent] info -> ProcessIAP, productId = {0}, rTag = {1}, actId = {2}", productId, rTag, Id);
        var list = new List<RewardCommitData>();
        BeginGoods(d.GoodsLeft, GameAction.IAP, RewardFlags.IsUseIAP, list);
        if (mRewardsResolver is { } resolve) resolve(list);
        else mOffers.fly(list, mOffers.screenCentre());
        boughtCount++;
        DataTracker.TrackOnePlusOnePaySuccess(rTag, Id, productId, boughtCount);
        return true;
    }

    /// <summary>Collects the free right pack into <paramref name="rewards"/>; false once sold out or without a pack.</summary>
    public bool CollectFreeReward(List<RewardCommitData>? rewards)
    {
        if (hasSoldOut || boughtCount < 1) return false;
        if (rewards == null || packDetail is not { GoodsRight.Count: > 0 } d) return false;
        BeginGoods(d.GoodsRight, GameAction.OnePlusOneEvent, RewardFlags.None, rewards);
        boughtCount++;
        return true;
    }

    // ---- pop-up and end ------------------------------------------------------------------------

    /// <summary>The free pack the player paid for and has not collected is granted at the end.</summary>
    public override void OnEnded()
    {
        if (boughtCount == 1)
        {
            var list = new List<RewardCommitData>();
            if (packDetail is { } d) BeginGoods(d.GoodsRight, GameAction.OnePlusOneEvent, RewardFlags.None, list);
            boughtCount++;
            mOffers.fly(list, mOffers.screenCentre());
        }
        base.OnEnded();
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
