using System.Collections;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The surprise pack: three packs, each with its goods and product, under one stock of purchases. The row is chosen
/// by the payer tag at the first set-up and kept with the saved tag. Each purchase carries its pack index as order
/// number; the window opens by itself once a UTC+8 day while the menu is idle.
/// </summary>
public sealed class SurprisePackEvent : PackOfferEvent
{
    public const string UISurprisePackWindow = "UISurprisePack";
    /// <summary>Refusals of <see cref="IAPPurchase"/> before the store is asked carry no code of their own.</summary>
    public const long kRefused = 0;

    Action<IReadOnlyList<RewardCommitData>, int>? mRewardsResolver;

    public SurprisePackEvent(OfferEventServices offers) : base(offers) { }

    public MultiLevelPackConfig? packDetail { get; private set; }
    public int totalStock => packDetail?.Stock ?? 0;
    /// <summary>Every purchase of the stock made; an offer without a row is sold out.</summary>
    public override bool hasSoldOut => boughtCount >= totalStock;
    public int curRTag => rTag;
    protected override string packWindow => UISurprisePackWindow;
    protected override bool rowBound => packDetail != null;

    protected override bool BindRow(int actId, int tag)
    {
        packDetail = mOffers.surpriseRow(r => r.ActId == actId && r.RTag == tag);
        return packDetail != null;
    }

    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureMultiLevelPack);
    protected override void OnTagDrawn(int tag) => mOffers.analytics.MultiLevelPackActive(tag, Id);

    protected override void LogPop(int before, int day) => GameLog.Events.FormatInfo("[SurprisePack] pop {0} {1}", before, day);
    /// <summary>The pack window is showing.</summary>
    public void TrackShow() => mOffers.analytics.MultiLevelPackShow(rTag, Id);
    protected override ActivityNotice CreateNotice() => new SurprisePackEventNotice(this);

    /// <summary>The goods of a pack: index 1 the second, 2 the third, any other the first.</summary>
    public IReadOnlyList<string> GoodsForPackIdx(int packIdx) => packDetail is not { } d ? [] : packIdx switch
    {
        1 => d.Goods2,
        2 => d.Goods3,
        _ => d.Goods1,
    };

    public int GetIapIdForPackIdx(int packIdx) => packDetail is not { } d ? 0 : packIdx switch
    {
        1 => d.Price2,
        2 => d.Price3,
        _ => d.Price1,
    };

    /// <summary>
    /// Buys a pack. The task fails with code 0 and no text before the store (outside the time, sold out, no product)
    /// and with the store's code and text when the purchase fails; the resolver gets the delivered rewards.
    /// </summary>
    public SimpleAsyncTask IAPPurchase(int packIdx, Action<IReadOnlyList<RewardCommitData>, int>? resolver)
    {
        var task = new SimpleAsyncTask();
        mOffers.startRoutine(Purchase(task, packIdx, resolver));
        return task;
    }

    IEnumerator Purchase(SimpleAsyncTask task, int packIdx, Action<IReadOnlyList<RewardCommitData>, int>? resolver)
    {
        long now = Now;
        if (now < TimestampStart || now > TimestampEndExtended)
        {
            GameLog.Events.FormatError("[SurprisePackEvent] error -> _Purchase, duration invalid {0}@{1}-{2}", now, TimestampStart, TimestampEndExtended);
            task.ResolveTaskFail(kRefused, null);
            yield break;
        }
        if (hasSoldOut)
        {
            GameLog.Events.FormatError("[SurprisePackEvent] error -> _Purchase, soldout {0}/{1}", boughtCount, totalStock);
            task.ResolveTaskFail(kRefused, null);
            yield break;
        }
        int iapId = GetIapIdForPackIdx(packIdx);
        if (Man.services.store.StoreProductOf(iapId) is not { } product)
        {
            GameLog.Events.FormatError("[SurprisePackEvent] error -> _Purchase, product invalid {0}, product {1}", packIdx, iapId);
            task.ResolveTaskFail(kRefused, null);
            yield break;
        }
        mRewardsResolver = resolver;
        try
        {
            var buy = mOffers.purchaseWithOrder(product, Id, (ulong)Math.Max(0, packIdx));
            while (buy.keepWaiting) yield return null;
            if (buy.isSuccess) task.ResolveTaskSuccess();
            else
            {
                GameLog.Events.FormatError("[SurprisePackEvent] error -> _Purchase, purchase failed {0}, product {1}, code {2}, error {3}", packIdx, iapId, buy.errorCode, buy.error);
                task.ResolveTaskFail(buy.errorCode, buy.error);
            }
        }
        finally { mRewardsResolver = null; }
    }

    /// <summary>A delivery pays the pack its order number names and counts against the stock.</summary>
    public override bool ProcessIAP(Delivery delivery)
    {
        if (packDetail == null)
        {
            GameLog.Events.Error("[SurprisePackEvent] error -> ProcessIAP no config, cant process");
            return false;
        }
        int packIdx = (int)Math.Min(delivery.PayContext?.OrderId ?? 0, int.MaxValue);
        GameLog.Events.FormatInfo("[SurprisePackEvent] info -> ProcessIAP, packIdx {0}", packIdx);
        var list = new List<RewardCommitData>();
        BeginGoods(GoodsForPackIdx(packIdx), GameAction.IAP, RewardFlags.IsUseIAP, list);
        if (mRewardsResolver is { } resolve) resolve(list, packIdx);
        else mOffers.fly(list, mOffers.screenCentre());
        boughtCount++;
        mOffers.analytics.MultiLevelPackPurchase(rTag, Id, packDetail.Id, packIdx);
        ActivityMan.AnnounceUpdate();
        return true;
    }
}

/// <summary>The surprise pack's notice: the daily opening while the menu is idle, for a running, unlocked offer with stock.</summary>
public sealed class SurprisePackEventNotice(SurprisePackEvent owner) : ActivityNoticeWindows
{
    public override void Check(bool sync, bool init)
    {
        bool valid = owner.Valid && owner.EventActive && !owner.hasSoldOut && owner.FeatureUnlocked;
        if (WillCheck(sync, init, valid) && windows.isIdleInMainMenu) owner.TryAutoPop();
    }
}
