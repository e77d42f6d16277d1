using System.Globalization;
using Config;
using EL;
using GameNet;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The accumulated recharge: once joined (at the event's level, for its personal window of the row's disappear
/// offset), every store purchase adds its price to a running amount, and a ladder of steps chosen by the payer tag at
/// joining pays goods as the amount reaches each step's threshold, the price of the step's own product. Amounts are
/// the payment configuration's prices in cents, never numbers read out of a localised price text (a text's separators
/// would turn "1,234.50" into 1 and "0,99 €" into 0); the text gives only the currency written around the number.
/// </summary>
public sealed partial class AccumulateRechargeEvent : ActivityEvent, IEntryAccumulateRecharge
{
    public enum State { NotReady = 0, Waiting = 1, Active = 2, Expired = 3 }

    readonly OfferEventServices mOffers;
    readonly List<AccumulateRechargeConfig> mSteps = new();
    readonly List<int> mIapRecord = new();
    readonly List<RecordState> mClaims = new();
    long mLastSync;
    ulong mTotalAtJoin;
    int mRTag;

    public AccumulateRechargeEvent(OfferEventServices offers) => mOffers = offers;

    public int RTag => mRTag;
    /// <summary>Product rows of the counted purchases, in order.</summary>
    public IReadOnlyList<int> iapRecord => mIapRecord;
    /// <summary>How many counted purchases the window has shown.</summary>
    public int progressedIapRecordNum { get; private set; }
    public bool hasUnclaimedReward { get; private set; }
    public bool HasJoined => UserStarted;
    long IEntryAccumulateRecharge.disappearOffset => DisappearOffset;

    public State state
    {
        get
        {
            long now = Now;
            if (!HasJoined) return TimestampStart <= now && now < TimestampEnd ? State.Waiting : State.NotReady;
            return now < PersonalEnd ? State.Active : State.Expired;
        }
    }

    /// <summary>
    /// The end of the player's own window: the calendar row's disappear offset after joining; a new-player event, whose
    /// row has no offsets, runs to its own end.
    /// </summary>
    public long PersonalEnd => DisappearOffset > 0 ? TimestampUserStart + DisappearOffset : TimestampEndExtended;

    public bool IsJoinedAndActive => state == State.Active;
    public bool IsJoinedAndExpired => state == State.Expired;

    /// <summary>The ladder of the payer tag taken at joining, in id order; empty before joining.</summary>
    public IReadOnlyList<AccumulateRechargeConfig> progressConfigs
    {
        get
        {
            if (mRTag <= 0) return [];
            if (mSteps.Count == 0) mSteps.AddRange(mOffers.rechargeRows().Where(r => r.RTag == mRTag).OrderBy(r => r.Id));
            return mSteps;
        }
    }

    // ---- amounts, in cents ---------------------------------------------------------------------

    /// <summary>The price of a product row in cents; 0 for a row the payment configuration does not know.</summary>
    public long AmountOf(int productRow) => mOffers.priceOf(productRow)?.cents ?? 0;

    public long Threshold(AccumulateRechargeConfig step) => AmountOf(step.IapId);

    public long GetTotalRechargeAmount() => mIapRecord.Sum(AmountOf);

    /// <summary>The currency of the ladder's prices (its first step's product); "USD" without steps.</summary>
    public string Currency => progressConfigs.Count > 0 && mOffers.priceOf(progressConfigs[0].IapId) is { } p ? p.currency : "USD";

    /// <summary>The number in a price text: its first run of digits with the separators inside it.</summary>
    static readonly System.Text.RegularExpressions.Regex kPriceNumber = new(@"\d(?:[\d.,\u00a0\u202f' ]*\d)?", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    string? mCurrencyPrefix, mCurrencySuffix;

    /// <summary>The text before the number in the store's price of the ladder's first step ("$" in "$4.99"); empty until read.</summary>
    public string currencyPrefix
    {
        get
        {
            ReadCurrencyTexts();
            return mCurrencyPrefix ?? "";
        }
    }

    /// <summary>The text after that number (" €" in "4,99 €"); empty until read.</summary>
    public string currencySuffix
    {
        get
        {
            ReadCurrencyTexts();
            return mCurrencySuffix ?? "";
        }
    }

    /// <summary>Reads the two texts once, from the first step's product price, once a ladder and a price text exist.</summary>
    void ReadCurrencyTexts()
    {
        if (mCurrencyPrefix != null || progressConfigs.Count == 0 || mOffers.priceTextOf(progressConfigs[0].IapId) is not { Length: > 0 } text) return;
        var m = kPriceNumber.Match(text);
        if (!m.Success) return;
        mCurrencyPrefix = text[..m.Index];
        mCurrencySuffix = text[(m.Index + m.Length)..];
    }

    /// <summary>An amount in the store's own currency writing (prefix, the amount with two decimals, suffix); as <see cref="FormatAmount"/> without a price text.</summary>
    public string FormatAmountText(long cents)
    {
        ReadCurrencyTexts();
        if (mCurrencyPrefix == null) return FormatAmount(cents, Currency);
        return mCurrencyPrefix + (cents / 100m).ToString("F2", CultureInfo.InvariantCulture) + mCurrencySuffix;
    }

    /// <summary>An amount as the player reads it: "$12.47" in dollars, "12.47 EUR" in another currency.</summary>
    public static string FormatAmount(long cents, string currency)
    {
        string n = (cents / 100m).ToString(cents % 100 == 0 ? "0" : "0.00", CultureInfo.InvariantCulture);
        return currency == "USD" ? "$" + n : n + " " + currency;
    }

    int FindRewardLevelIndex(long amount)
    {
        var steps = progressConfigs;
        for (int i = steps.Count - 1; i >= 0; i--)
            if (Threshold(steps[i]) <= amount) return i;
        return -1;
    }

    public bool HasClaimed(int stepId) => RecordStateHelper.Find(stepId, mClaims, out _);
    public bool HasClaimedAll => mClaims.Count > 0 && mClaims.Count >= progressConfigs.Count;

    /// <summary>Some step the amount reaches is not claimed.</summary>
    public bool HasReward(long amount)
    {
        if (HasClaimedAll) return false;
        foreach (var step in progressConfigs)
        {
            if (Threshold(step) > amount) break;
            if (!HasClaimed(step.Id)) return true;
        }
        return false;
    }

    public bool CanClaim(int stepId) =>
        !HasClaimed(stepId) && progressConfigs.FirstOrDefault(s => s.Id == stepId) is { } step && GetTotalRechargeAmount() >= Threshold(step);

    /// <summary>Claims a reached step: its goods are begun into <paramref name="rewards"/> (the caller commits them).</summary>
    public bool TryClaimReward(int stepId, List<RewardCommitData> rewards)
    {
        if (!CanClaim(stepId))
        {
            GameLog.Events.FormatError("[AccumulateRecharge] TryClaimReward ---> cant claim {0}", stepId);
            return false;
        }
        var step = progressConfigs.First(s => s.Id == stepId);
        foreach (var text in step.Goods)
            if (OfferRewards.Parse(text) is { } r) rewards.Add(Man.services.rewards.Begin(r.id, r.count, GameAction.AccumulateRecharge, RewardFlags.None));
        GameLog.Events.FormatInfo("[AccumulateRecharge] TryClaimReward ---> claimed {0}", stepId);
        DataTracker.TrackAccRechargeClaim(Id, mRTag, stepId);
        mClaims.Add(RecordStateHelper.ToRecord(stepId, 1));
        RefreshUnclaimedRewardState(true);
        return true;
    }

    /// <summary>The amounts the window has shown and has yet to show, and the last step's threshold; marks all shown.</summary>
    public (long from, long to, long max) SyncIAPProgress()
    {
        long from = mIapRecord.Take(progressedIapRecordNum).Sum(AmountOf);
        long to = GetTotalRechargeAmount();
        long max = progressConfigs.Count > 0 ? Threshold(progressConfigs[^1]) : 0;
        progressedIapRecordNum = mIapRecord.Count;
        return (from, to, max);
    }

    public bool HasUnSyncedIAPProgress() => progressedIapRecordNum < mIapRecord.Count;

    public void RefreshUnclaimedRewardState(bool notify)
    {
        hasUnclaimedReward = HasReward(GetTotalRechargeAmount());
        if (hasUnclaimedReward || notify) ActivityMan.AnnounceRewardUpdate(this);
    }

    // ---- joining and counting ------------------------------------------------------------------

    /// <summary>Joins when waiting, counts new purchases while active.</summary>
    public void Sync()
    {
        switch (state)
        {
            case State.Active: SyncIapRecord(); break;
            case State.Waiting: TryJoin(); break;
        }
    }

    void TryJoin()
    {
        if (ActiveConfig is not { } row || mOffers.mergeLevel() < row.UnlockLevel) return;
        Join();
    }

    /// <summary>Joins now whatever the merge level (the debug panel and the desktop's look at the ladder).</summary>
    public void DebugJoin()
    {
        if (state == State.Waiting) Join();
    }

    void Join()
    {
        AdvancePhase(ActivityNotice.PhaseStart);
        TimestampUserStart = mLastSync = Now;
        mRTag = mOffers.payerTag();
        mTotalAtJoin = mOffers.totalSpentCents();
        mSteps.Clear();
        mCurrencyPrefix = mCurrencySuffix = null;
        GameLog.Events.FormatInfo("[AccumulateRecharge] joined {0} tag {1}", Id, mRTag);
        DataTracker.TrackAccRechargeActive(Id, mRTag);
        ActivityMan.AnnounceUpdate();
    }

    void SyncIapRecord()
    {
        var found = new List<(string product, long at)>();
        if (!mOffers.deliveredSince(found, mLastSync)) return;
        if (found.Count == 0) return;
        // The pass moves on to the last delivery it counted, not to now: a delivery later in this same second still counts at the next pass.
        mLastSync = Math.Max(mLastSync, found.Max(f => f.at));
        int before = FindRewardLevelIndex(GetTotalRechargeAmount());
        foreach (var (product, _) in found)
            if (mOffers.productRowOf(product) is { } rowId) mIapRecord.Add(rowId);
            else GameLog.Events.FormatWarning("[AccumulateRecharge] purchase of an unknown product {0}", product);
        int after = FindRewardLevelIndex(GetTotalRechargeAmount());
        GameLog.Events.FormatInfo("[AccumulateRecharge] {0} tag {1}: {2} spent since joining, steps {3} to {4}",
            Id, mRTag, FormatAmount(GetTotalRechargeAmount(), Currency), before + 1, after + 1);
        var steps = progressConfigs;
        for (int i = before + 1; i <= after && i < steps.Count; i++) DataTracker.TrackAccRechargeIndex(Id, mRTag, steps[i].Id, i + 1);
        string amount = FormatAmountText(GetTotalRechargeAmount());
        ulong spent = mOffers.totalSpentCents();
        DataTracker.TrackAccRechargeTotal(Id, mRTag, (int)Math.Min(int.MaxValue, spent > mTotalAtJoin ? spent - mTotalAtJoin : 0), amount);
        if (HasClaimedAll) hasUnclaimedReward = false;
        else RefreshUnclaimedRewardState(false);
    }

    // ---- saved record --------------------------------------------------------------------------

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (!Valid) return;
        Sync();
        record.TSUserStart = TimestampUserStart;
        record.Phase = ActivityNotice.Stable(Phase);
        record.Area = new RecordState { Id = mRTag, State = (int)Math.Min(mTotalAtJoin, int.MaxValue) };
        record.TaskLoop = progressedIapRecordNum;
        record.ShopState.Clear();
        record.ShopState.Add(mIapRecord);
        record.TaskState.Clear();
        record.TaskState.Add(mClaims.Select(c => c.Clone()));
        // The time purchases were last counted, so a reload in the same run does not count this run's purchases again.
        record.AnyState.Clear();
        record.AnyState.Add(RecordStateHelper.ToRecord(kSyncedAfterJoin, (int)Math.Clamp(mLastSync - TimestampUserStart, 0, int.MaxValue)));
    }

    const int kSyncedAfterJoin = 1;

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        mLastSync = TimestampUserStart + RecordStateHelper.ReadInt(kSyncedAfterJoin, record!.AnyState);
        mRTag = record.Area?.Id ?? 0;
        mTotalAtJoin = (ulong)Math.Max(0, record.Area?.State ?? 0);
        progressedIapRecordNum = record.TaskLoop;
        mIapRecord.Clear();
        mIapRecord.AddRange(record.ShopState);
        mClaims.Clear();
        mClaims.AddRange(record.TaskState.Select(c => c.Clone()));
        mSteps.Clear();
        RefreshUnclaimedRewardState(false);
        return true;
    }
}
