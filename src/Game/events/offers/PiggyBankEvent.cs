using System.Numerics;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;
using Stage = SolvaneMerge.IEntryPiggyBank.PiggyBankStageState;

namespace SolvaneMerge;

/// <summary>
/// The piggy bank: a bank that fills with gems as the player hands in board orders and pays out its content when
/// bought. It runs in turns, one design row each (product, two thresholds, cap), chosen by the player's payer tag;
/// buying opens the next turn. After the event's end the bank stays on offer until its data goes, while it holds at
/// least the first threshold. The pop-up time is saved in the record's user start.
/// </summary>
public sealed class PiggyBankEvent : ActivityEvent, IEntryPiggyBank
{
    public const long kPopupInterval = 86_400;
    const int kRTag = 1, kTurn = 2, kProgress = 3, kDot = 4, kStay = 5;

    readonly OfferEventServices mOffers;
    readonly List<PiggyBankConfig> mRows = new();
    bool mCanPlayEffect;

    public PiggyBankEvent(OfferEventServices offers) => mOffers = offers;

    public Stage PiggyStageState { get; private set; } = Stage.ZeroStage;
    public long lastPopupTS { get; private set; }
    public int rTag { get; private set; }
    public int turnIndex { get; private set; }
    public int progressValue { get; private set; }
    public IReadOnlyList<PiggyBankConfig> curConfigList => mRows;
    public PiggyBankConfig? curTurnConfig { get; private set; }
    public PiggyBankConfig? CurPiggyTurnConfig => curTurnConfig;
    /// <summary>Where the bought gems start flying from (the bank window's buy button).</summary>
    public Vector3 rewardFromPos { get; private set; }
    public bool CanShowPiggyDot { get; private set; }
    public bool isCurInStayTime { get; private set; }
    /// <summary>The gem count shown; it lags <see cref="progressValue"/> while gems fly in.</summary>
    public int cacheProgressValue { get; private set; }
    long IEntryPiggyBank.CurProgressValue => cacheProgressValue;
    IReadOnlyList<string>? IEntryPiggyBank.entryStateIcon => curTurnConfig?.EntryStateIcon;
    bool mIsCurMainTask;
    Vector3 mMainTaskFlyEnd;
    public void UpdateMainTaskFlyEndV3(Vector3 worldPos) => mMainTaskFlyEnd = worldPos;
    public void SetIsCurMainTask(bool on) => mIsCurMainTask = on;
    Vector3 mFlyStartV3;
    /// <summary>Where the next order's gems start when it is handed in from the main task: its spot's screen point.</summary>
    public Vector3 flyStart => mFlyStartV3;
    public bool isCurMainTask => mIsCurMainTask;
    public void UpdateFlyStartV3(Vector3 screenPoint) => mFlyStartV3 = screenPoint;

    Vector3 mFlyEndV3;
    /// <summary>Where an order's gems end their flight: the collect banner's gem, or the bank's menu entry for the main task.</summary>
    public Vector3 GetCurFakeGemFlyTarget() => mFlyEndV3;
    public void UpdateFlyEndV3(Vector3 point, bool useMain) => mFlyEndV3 = useMain ? mMainTaskFlyEnd : point;

    /// <summary>The bank's window is showing.</summary>
    public void TrackPiggyBankUIShow() => mOffers.analytics.PiggyBankPop(rTag, Id);

    /// <summary>Nothing more to buy: no tag, no current row, or every turn bought.</summary>
    public bool IsBuyAllTurn => rTag <= 0 || curTurnConfig == null || turnIndex > mRows.Count;
    public bool CanShowEntry => !IsBuyAllTurn && (EntryAllowed || IsInStayTime);
    public bool IsInStayTime => CheckIsInStayTime();

    // ---- rows and stages -----------------------------------------------------------------------

    void InitConfigList()
    {
        if (rTag <= 0 || !Valid) return;
        mRows.Clear();
        mRows.AddRange(mOffers.piggyRows().Where(r => r.RTag == rTag && r.ActId == Id).OrderBy(r => r.Priority));
        UpdateCurTurnConfig();
    }

    void UpdateCurTurnConfig() =>
        curTurnConfig = turnIndex > 0 && mRows.Count >= turnIndex ? mRows.FirstOrDefault(r => r.Priority == turnIndex) : null;

    void CheckCurStageState()
    {
        if (rTag < 1 || curTurnConfig is not { } row) return;
        PiggyStageState = progressValue < 1 ? Stage.ZeroStage
            : progressValue < row.StageOneNum ? Stage.OneStage
            : progressValue < row.StageTwoNum ? Stage.TwoStage
            : Stage.MaxStage;
    }

    void PushTurnInfo()
    {
        turnIndex++;
        if (turnIndex > mRows.Count) return;
        progressValue = cacheProgressValue = 0;
        UpdateCurTurnConfig();
        CheckCurStageState();
    }

    bool CheckIsInStayTime()
    {
        bool stay = Unlocked && Phase <= ActivityNotice.LastOpenPhase && PiggyStageState >= Stage.TwoStage
            && TimeWithin(TimestampEndExtended, TimestampDisappear);
        if (!stay)
        {
            isCurInStayTime = false;
            return false;
        }
        if (!isCurInStayTime)
        {
            isCurInStayTime = true;
            GameLog.Events.Here().FormatInfo("stay time entered {0} tag {1}", Id, rTag);
            mOffers.analytics.PiggyBankLeave(rTag, Id);
        }
        return true;
    }

    // ---- set-up, restore and save --------------------------------------------------------------

    public override void SetupFresh()
    {
        base.SetupFresh();
        rTag = mOffers.payerTag();
        lastPopupTS = 0;
        turnIndex = progressValue = cacheProgressValue = 0;
        isCurInStayTime = false;
        InitConfigList();
        PushTurnInfo();
        CheckCurStageState();
        // The bank needs no start confirmation.
        AdvancePhase(ActivityNotice.PhaseStart);
        GameLog.Events.Here().FormatInfo("active {0} tag {1}", Id, rTag);
        mOffers.analytics.PiggyBankActive(rTag, Id);
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        var s = record!.AnyState;
        if (s.Count > 0)
        {
            rTag = RecordStateHelper.ReadInt(kRTag, s);
            turnIndex = RecordStateHelper.ReadInt(kTurn, s);
            progressValue = RecordStateHelper.ReadInt(kProgress, s);
            CanShowPiggyDot = RecordStateHelper.ReadInt(kDot, s) == 1;
            isCurInStayTime = RecordStateHelper.ReadInt(kStay, s) == 1;
        }
        lastPopupTS = record.TSUserStart;
        cacheProgressValue = progressValue;
        InitConfigList();
        CheckCurStageState();
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        record.TSUserStart = lastPopupTS;
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(kRTag, rTag));
        record.AnyState.Add(RecordStateHelper.ToRecord(kTurn, turnIndex));
        record.AnyState.Add(RecordStateHelper.ToRecord(kProgress, progressValue));
        record.AnyState.Add(RecordStateHelper.ToRecord(kDot, CanShowPiggyDot ? 1 : 0));
        record.AnyState.Add(RecordStateHelper.ToRecord(kStay, isCurInStayTime ? 1 : 0));
    }

    // ---- orders, gems and the automatic opening ------------------------------------------------

    /// <summary>A board order was handed in: the bank gains its gems per order up to the cap of the turn.</summary>
    public override void OnMergeOrderFinish()
    {
        if (rTag < 1 || curTurnConfig is not { } row || IsInStayTime) return;
        int old = progressValue;
        cacheProgressValue = old;
        int fly = 0;
        if (old < row.StageTwoNum)
        {
            progressValue = old + row.PerOrderNum;
            fly = row.PerOrderNum;
        }
        if (progressValue > row.StageTwoNum)
        {
            fly -= progressValue - row.StageTwoNum;
            progressValue = row.StageTwoNum;
        }
        if ((old < row.StageOneNum && row.StageOneNum <= progressValue) || (old < row.StageTwoNum && row.StageTwoNum <= progressValue))
        {
            CanShowPiggyDot = true;
            mCanPlayEffect = true;
        }
        CheckCurStageState();
        // From the main task the gems fly straight from its spot to the bank; otherwise under the collect banner.
        if (fly > 0 && mIsCurMainTask) mOffers.flyMainTaskGems(row.ItemId, fly, mFlyStartV3, OnFakeGemValueChange);
        else if (fly > 0) mOffers.flyBankGems(row.ItemId, fly, OnFakeGemValueChange);
        mIsCurMainTask = false;
    }

    /// <summary>Gems of a flight arrived at the bank; the last of them brings the shown count up to the bank's.</summary>
    public void OnFakeGemValueChange(int delta, bool isLast)
    {
        cacheProgressValue += delta;
        if (isLast)
        {
            cacheProgressValue = progressValue;
            MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_DOT>().Dispatch(mCanPlayEffect);
            mCanPlayEffect = false;
        }
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_GEM_CHANGE>().Dispatch(isLast);
    }

    /// <summary>The map was entered: the bank window opens by itself at most once a day of game time.</summary>
    public override void OnEnterGameSchoolState()
    {
        if (IsBuyAllTurn || IsInStayTime) return;
        long now = Now;
        if (now < lastPopupTS + kPopupInterval) return;
        if (mOffers.queuePopup(UIPiggyBankWindow, () => { if (CanShowEntry) OpenWindow(UIPiggyBankWindow); })) lastPopupTS = now;
    }

    public const string UIPiggyBankWindow = "UIPiggyBank";

    public void HidePiggyDot()
    {
        CanShowPiggyDot = false;
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_DOT>().Dispatch(false);
    }

    /// <summary>The player declined the last offer: the bank is emptied and hides.</summary>
    public void GiveUpLastChance()
    {
        progressValue = cacheProgressValue = 0;
        CheckCurStageState();
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_GIVEUP>().Dispatch();
    }

    // ---- purchase and delivery -----------------------------------------------------------------

    /// <summary>
    /// Buys the bank behind the modal window; the delivery pays it. The callback gets whether the purchase went
    /// through; a store without the turn's product starts nothing.
    /// </summary>
    public void IAPPurchasePiggyBank(Vector3 flyFromPos, Action<bool>? done = null)
    {
        if (curTurnConfig is not { } row) return;
        rewardFromPos = flyFromPos;
        if (Man.services.store.StoreProductOf(row.IapId) is not { } product)
        {
            GameLog.Events.FormatError("PiggyBankEvent::IAPPurchasePiggyBank ----> product not exist, iapId = {0}", row.IapId);
            done?.Invoke(false);
            return;
        }
        Man.services.runModal(Purchase(product, done));
    }

    /// <summary>The purchase behind the modal window; a failed one is told to the player with its code and text.</summary>
    System.Collections.IEnumerator Purchase(string product, Action<bool>? done)
    {
        var buy = Man.services.store.Purchase(product, Id);
        while (buy.keepWaiting) yield return null;
        if (!buy.isSuccess) mOffers.showError(buy.errorCode, buy.error);
        done?.Invoke(buy.isSuccess);
    }

    /// <summary>
    /// A delivery of the bank's product pays exactly the gems the bank holds and opens the next turn. A delivery
    /// of another product, or one that reaches a bank with no turn left (ended, all bought), is declined: the
    /// purchase pipeline then grants the product's server cargo, the turn's cap, so a payment is never lost.
    /// </summary>
    public override bool ProcessIAP(int productId)
    {
        if (curTurnConfig is not { } row) return false;
        // Past the last turn the last row stays current with its gems: paying it again would pay the bank twice.
        if (IsBuyAllTurn)
        {
            GameLog.Events.Here().FormatWarning("every turn bought, delivery of {0} declined", productId);
            return false;
        }
        if (row.IapId != productId)
        {
            GameLog.Events.FormatWarning("PiggyBankEvent: unrecognized iap {0}", productId);
            return false;
        }
        GameLog.Events.Here().FormatInfo("paid {0} turn {1} gems {2} stay {3}", Id, turnIndex, progressValue, isCurInStayTime);
        mOffers.analytics.PiggyBankPaySuccess(rTag, Id, turnIndex, progressValue, IsInStayTime);
        var list = new List<RewardCommitData> { Man.services.rewards.Begin(row.ItemId, progressValue, GameAction.IAP, RewardFlags.IsUseIAP) };
        mOffers.fly(list, rewardFromPos);
        PushTurnInfo();
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_BUY_SUCC>().Dispatch();
        return true;
    }

    public override void OnEnded()
    {
        if (Phase > ActivityNotice.LastOpenPhase)
        {
            cacheProgressValue = progressValue = turnIndex = rTag = 0;
            isCurInStayTime = false;
            lastPopupTS = 0;
            PiggyStageState = Stage.ZeroStage;
            curTurnConfig = null;
        }
        base.OnEnded();
    }

    // ---- debug panel ---------------------------------------------------------------------------

    public void DebugSetProgressValue(int progress)
    {
        if (progress < 0) return;
        if (curTurnConfig is { } row) progress = Math.Min(progress, row.StageTwoNum);
        progressValue = cacheProgressValue = progress;
        CheckCurStageState();
        MessageCenter.Get<MSG.GAME_ACTIVITY_PIGGY_BANK_BUY_SUCC>().Dispatch();
    }

    public void DebugClearRecord()
    {
        lastPopupTS = 0;
        progressValue = 0;
        rTag = -1;
        turnIndex = 0;
        CanShowPiggyDot = false;
        isCurInStayTime = false;
    }
}
