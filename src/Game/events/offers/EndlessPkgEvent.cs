using System.Collections;
using System.Numerics;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The endless pack: a chain of free rewards and real-money packs taken strictly one after another, which after its
/// last entry goes on at the loop pack, so it never runs out while the event lasts. The chain is the row of the payer
/// tag taken at the fresh set-up; only the head index is saved, the chain is rebuilt from the tables. A purchase
/// carries its chain index as order number, and its delivery pays the entry that index names.
/// </summary>
public sealed class EndlessPkgEvent : ActivityEvent, IEntryEndlessPkg
{
    public const int ParamKey_RTag = 1, ParamKey_CurRecIndex = 2, ParamKey_IsFirstOpen = 3, ParamKey_TotalPayTimes = 4;
    public const string UIEndlessPkgWindow = "UIEndlessPkg";
    /// <summary>How many chain indices the window shows at once (the head and the five after it).</summary>
    public const int kShown = 6;

    /// <summary>One entry of the chain: a paid pack (product row above 0, its rewards) or one free reward.</summary>
    public sealed class EndlessPkgData(int belongPkgId, int iapId, IReadOnlyList<string>? payRewards, string? freeReward)
    {
        public int BelongPkgId { get; } = belongPkgId;
        public int IapId { get; } = iapId;
        public bool isFree => IapId < 1;
        public IReadOnlyList<(int id, int count)> PayRewardInfo { get; } =
            payRewards == null ? [] : [.. payRewards.Select(OfferRewards.Parse).OfType<(int, int)>()];
        public (int id, int count)? FreeRewardInfo { get; } = freeReward == null ? null : OfferRewards.Parse(freeReward);
    }

    readonly OfferEventServices mOffers;
    readonly List<EndlessPkgData> mChain = [];
    long mLastPopupTs;
    int mRTag, mStartLoopIndex, mTotalIndex, mCurRecIndex, mCurCacheIndex, mIsFirstOpen, mTotalPayTimes;
    /// <summary>Where taken rewards fly from: the last button pressed; a later delivery flies from there as well.</summary>
    Vector3 mRewardFromPos;

    public EndlessPkgEvent(OfferEventServices offers) => mOffers = offers;

    public int rTag => mRTag;
    public IReadOnlyList<EndlessPkgData> chain => mChain;
    public int startLoopIndex => mStartLoopIndex;
    public int totalIndex => mTotalIndex;
    /// <summary>The index of the entry the player can take now.</summary>
    public int curRecIndex => mCurRecIndex;
    public int totalPayTimes => mTotalPayTimes;
    public long lastPopupTs => mLastPopupTs;
    public bool isFirstOpenLogged => mIsFirstOpen == 1;

    /// <summary>The red dot: the head entry is a free one.</summary>
    public bool CanShowEndlessPkgDot => mChain.Count > 0 && mCurRecIndex >= 0 && mCurRecIndex <= mTotalIndex && mChain[mCurRecIndex].isFree;

    // ---- the chain -----------------------------------------------------------------------------

    /// <summary>
    /// Builds the chain of the payer tag's row: per pack its paid entry (when it has a product), then one free entry
    /// per free reward. The loop starts at the loop pack's first entry, its paid one when it has one.
    /// </summary>
    void InitConfigList()
    {
        mChain.Clear();
        mStartLoopIndex = 0;
        mTotalIndex = 0;
        if (mRTag < 1 || ActiveConfig == null) return;
        int actId = ActId, tag = mRTag;
        if (mOffers.endlessRows().FirstOrDefault(r => r.RTagId == tag && r.ActId == actId) is not { } row)
        {
            GameLog.Events.Here().FormatWarning("no chain for act {0} tag {1}", actId, tag);
            return;
        }
        foreach (int packId in row.ContainPkgId)
        {
            if (mOffers.endlessPack(packId) is not { } pack) continue;
            if (packId == row.StartLoopPkgId) mStartLoopIndex = mChain.Count;
            if (pack.IapId > 0) mChain.Add(new EndlessPkgData(packId, pack.IapId, pack.PayRewards, null));
            foreach (var text in pack.FreeRewardsList) mChain.Add(new EndlessPkgData(packId, 0, null, text));
        }
        mTotalIndex = Math.Max(0, mChain.Count - 1);
        // A loop pack that contributed nothing would point past the chain.
        if (mStartLoopIndex > mTotalIndex) mStartLoopIndex = 0;
        // An index saved under another chain (the tables changed) starts again at the head.
        if (mCurRecIndex > mTotalIndex || mCurRecIndex < 0) mCurRecIndex = 0;
    }

    /// <summary>The index after the taken one, past the last entry the loop index.</summary>
    void UpdateCurRecIndex()
    {
        int next = mCurCacheIndex + 1;
        mCurCacheIndex = -1;
        mCurRecIndex = next > mTotalIndex ? mStartLoopIndex : next;
    }

    /// <summary>Appends the head index and the five after it; past the last entry the chain goes on round the loop.</summary>
    public void FillCurShowPkgIndexList(List<int> into)
    {
        if (mChain.Count == 0) return;
        int loop = mTotalIndex - mStartLoopIndex + 1;
        for (int i = 0; i < kShown; i++)
        {
            int p = mCurRecIndex + i;
            into.Add(p <= mTotalIndex ? p : mStartLoopIndex + (p - mTotalIndex - 1) % loop);
        }
    }

    public EndlessPkgData? GetRewardDataByIndex(int index) => (uint)index < (uint)mChain.Count ? mChain[index] : null;

    public bool CheckCanGetReward(int targetIndex) => mChain.Count > 0 && targetIndex >= 0 && targetIndex <= mTotalIndex && targetIndex == mCurRecIndex;

    // ---- taking an entry -----------------------------------------------------------------------

    /// <summary>
    /// Takes the head entry: a free one is granted now and flies from <paramref name="flyFromPos"/>; a paid one starts
    /// its purchase behind the modal task window, and its rewards come with the delivery. False when the index is not
    /// the head or the product is unknown.
    /// </summary>
    public bool TryGetReward(int targetIndex, Vector3 flyFromPos)
    {
        if (!CheckCanGetReward(targetIndex)) return false;
        mRewardFromPos = flyFromPos;
        if (GetRewardDataByIndex(targetIndex) is not { } e) return false;
        if (e.isFree)
        {
            mCurCacheIndex = targetIndex;
            var list = new List<RewardCommitData>();
            if (e.FreeRewardInfo is { } r) list.Add(Man.services.rewards.Begin(r.id, r.count, GameAction.EndlessPkgEvent, RewardFlags.None));
            mOffers.fly(list, mRewardFromPos);
            UpdateCurRecIndex();
            Received();
            return true;
        }
        if (Man.services.store.StoreProductOf(e.IapId) is not { } product)
        {
            GameLog.Events.FormatError("EndlessPkgEvent::TryGetReward ----> product not exist, iapId = {0}", e.IapId);
            return false;
        }
        mCurCacheIndex = targetIndex;
        Man.services.runModal(Purchase(product, targetIndex));
        return true;
    }

    IEnumerator Purchase(string product, int index)
    {
        var buy = mOffers.purchaseWithOrder(product, Id, (ulong)index);
        while (buy.keepWaiting) yield return null;
        if (buy.isSuccess) yield break;
        GameLog.Events.Here().FormatWarning("purchase of index {0} failed, code {1}", index, buy.errorCode);
        mOffers.showError(buy.errorCode, buy.error);
    }

    /// <summary>
    /// The delivery of a paid entry: its order number names the index. An index behind the head or outside the chain,
    /// or a product that is not the entry's, is declined (the pipeline then grants the product's server cargo).
    /// </summary>
    public override bool ProcessIAP(Delivery delivery)
    {
        string productId = delivery.PayContext?.ProductId ?? "";
        int index = (int)Math.Min(delivery.PayContext?.OrderId ?? 0, int.MaxValue);
        GameLog.Events.Info("EndlessPkgEvent.ProcessIAP , _curCacheIndex = " + mCurCacheIndex + "  _curRecIndex = " + mCurRecIndex + " cacheIndex = " + index);
        if (mChain.Count == 0 || index < 0 || index > mTotalIndex || index < mCurRecIndex) return false;
        if (GetRewardDataByIndex(index) is not { } e) return false;
        if (e.isFree || Man.services.store.StoreProductOf(e.IapId) != productId)
        {
            GameLog.Events.FormatWarning("{0}: unrecognized delivery = {1}", "EndlessPkgEvent", delivery);
            return false;
        }
        mCurCacheIndex = index;
        mTotalPayTimes++;
        GameLog.Events.Here().FormatInfo("paid tag {0} event {1} pack {2} times {3}", mRTag, Id, e.BelongPkgId, mTotalPayTimes);
        DataTracker.TrackEndlessPkgPaySuccess(mRTag, Id, e.BelongPkgId, mTotalPayTimes);
        var list = new List<RewardCommitData>();
        foreach (var (id, count) in e.PayRewardInfo) list.Add(Man.services.rewards.Begin(id, count, GameAction.EndlessPkgEvent, RewardFlags.IsUseIAP));
        mOffers.fly(list, mRewardFromPos);
        UpdateCurRecIndex();
        Received();
        return true;
    }

    void Received()
    {
        MessageCenter.Get<MSG.GAME_ACTIVITY_ENDLESS_PGK_REC_SUCC>().Dispatch();
        ActivityMan.AnnounceUpdate();
    }

    // ---- daily mark, first open ----------------------------------------------------------------

    /// <summary>Entering the map marks the day once per local day.</summary>
    public override void OnEnterGameSchoolState()
    {
        long now = Now;
        if (Man.services.localDay(mLastPopupTs) < Man.services.localDay(now)) mLastPopupTs = now;
    }

    /// <summary>The window's first opening in this event is logged once.</summary>
    public void TrackEndlessPkgUIFirstOpen()
    {
        if (mIsFirstOpen != 0) return;
        mIsFirstOpen = 1;
        GameLog.Events.Here().FormatInfo("first open tag {0} event {1}", mRTag, Id);
        DataTracker.TrackEndlessPkgPop(mRTag, Id);
    }

    public void ShowWindow() => OpenWindow(UIEndlessPkgWindow);

    // ---- set-up, restore, save, end ------------------------------------------------------------

    public override void SetupFresh()
    {
        base.SetupFresh();
        mRTag = mOffers.payerTag();
        mLastPopupTs = 0;
        mCurRecIndex = mCurCacheIndex = mIsFirstOpen = mTotalPayTimes = 0;
        InitConfigList();
        AdvancePhase(ActivityNotice.PhaseStart);
        GameLog.Events.Here().FormatInfo("active tag {0} event {1} entries {2}", mRTag, Id, mChain.Count);
        DataTracker.TrackEndlessPkgActive(mRTag, Id);
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        var s = record!.AnyState;
        if (s.Count > 0)
        {
            mRTag = RecordStateHelper.ReadInt(ParamKey_RTag, s);
            mCurRecIndex = RecordStateHelper.ReadInt(ParamKey_CurRecIndex, s);
            mIsFirstOpen = RecordStateHelper.ReadInt(ParamKey_IsFirstOpen, s);
            mTotalPayTimes = RecordStateHelper.ReadInt(ParamKey_TotalPayTimes, s);
        }
        mLastPopupTs = record.TSUserStart;
        mCurCacheIndex = -1;
        InitConfigList();
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.TSUserStart = mLastPopupTs;
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_RTag, mRTag));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_CurRecIndex, mCurRecIndex));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_IsFirstOpen, mIsFirstOpen));
        record.AnyState.Add(RecordStateHelper.ToRecord(ParamKey_TotalPayTimes, mTotalPayTimes));
    }

    public override void OnEnded()
    {
        if (Phase > ActivityNotice.LastOpenPhase)
        {
            mRTag = mCurRecIndex = mCurCacheIndex = mIsFirstOpen = mTotalPayTimes = mStartLoopIndex = mTotalIndex = 0;
            mLastPopupTs = 0;
            mChain.Clear();
        }
        base.OnEnded();
    }
}
