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
public sealed class SurprisePackEvent : ActivityEvent, IEntrySoldOutPack
{
    public const int ParamKey_RTag = 1, ParamKey_BoughtCount = 2, ParamKey_LastPopDay = 3;
    public const string UISurprisePackWindow = "UISurprisePack";
    /// <summary>Refusals of <see cref="IAPPurchase"/> before the store is asked.</summary>
    public const long kRefusedOutOfTime = 2901, kRefusedSoldOut = 2902, kRefusedNoProduct = 2903;

    readonly OfferEventServices mOffers;
    int mRTag = -1, mLastPopDay;
    Action<IReadOnlyList<RewardCommitData>, int>? mRewardsResolver;

    public SurprisePackEvent(OfferEventServices offers) => mOffers = offers;

    public MultiLevelPackConfig? packDetail { get; private set; }
    public int boughtCount { get; private set; }
    public int totalStock => packDetail?.Stock ?? 0;
    public bool hasSoldOut => boughtCount >= totalStock;
    public int curRTag => mRTag;
    public int lastPopDay => mLastPopDay;

    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureMultiLevelPack);
    protected override ActivityNotice CreateNotice() => new SurprisePackEventNotice(this);

    public override bool SetupConfig(int id)
    {
        bool ok = base.SetupConfig(id);
        if (ActiveConfig == null) return false;
        if (packDetail != null) return ok;
        if (mRTag < 0) mRTag = mOffers.payerTag();
        int actId = ActId, tag = mRTag;
        packDetail = mOffers.surpriseRow(r => r.ActId == actId && r.RTag == tag);
        return ok && packDetail != null;
    }

    public override bool SetData(EventRecord? record)
    {
        if (record != null)
        {
            mRTag = RecordStateHelper.ReadInt(ParamKey_RTag, record.AnyState);
            boughtCount = RecordStateHelper.ReadInt(ParamKey_BoughtCount, record.AnyState);
            mLastPopDay = RecordStateHelper.ReadInt(ParamKey_LastPopDay, record.AnyState);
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
    /// Buys a pack. The task fails with a refusal code of its own before the store (outside the time, sold out, no
    /// product) and with the store's code and text when the purchase fails; the resolver gets the delivered rewards.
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
            task.ResolveTaskFail(kRefusedOutOfTime, null);
            yield break;
        }
        if (hasSoldOut)
        {
            GameLog.Events.FormatError("[SurprisePackEvent] error -> _Purchase, soldout {0}/{1}", boughtCount, totalStock);
            task.ResolveTaskFail(kRefusedSoldOut, null);
            yield break;
        }
        int iapId = GetIapIdForPackIdx(packIdx);
        if (Man.services.store.StoreProductOf(iapId) is not { } product)
        {
            GameLog.Events.FormatError("[SurprisePackEvent] error -> _Purchase, product invalid {0}, product {1}", packIdx, iapId);
            task.ResolveTaskFail(kRefusedNoProduct, null);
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
        foreach (var text in GoodsForPackIdx(packIdx))
            if (OfferRewards.Parse(text) is { } r) list.Add(Man.services.rewards.Begin(r.id, r.count, GameAction.IAP, RewardFlags.IsUseIAP));
        if (mRewardsResolver is { } resolve) resolve(list, packIdx);
        else mOffers.fly(list, mOffers.screenCentre());
        boughtCount++;
        ActivityMan.AnnounceUpdate();
        return true;
    }

    /// <summary>At most once a UTC+8 day the window opens by itself.</summary>
    public void TryAutoPop()
    {
        int day = (int)((Now + 28_800) / 86_400);
        if (day == mLastPopDay) return;
        GameLog.Events.FormatInfo("[SurprisePack] pop {0} {1}", mLastPopDay, day);
        mLastPopDay = day;
        ShowPack();
    }

    public void ShowPack()
    {
        if (!hasSoldOut) OpenWindow(UISurprisePackWindow, this);
    }

    public void DebugClearRecord()
    {
        mLastPopDay = 0;
        mRTag = -1;
        boughtCount = 0;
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
