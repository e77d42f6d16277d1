/*
 * Keeps the player's held reward cards in one dictionary keyed by card id and works out from
 * timestamps, on each question, which day a card is on and what may be claimed. SetData rebuilds
 * that dictionary from the archive, AddRewardVipCard adds to it or renews an entry, the two claim
 * methods mark progress in it, and FillData writes it back. OnConfigLoaded has to run before day
 * rewards can be resolved, because the pack table is empty until then. Update polls the two
 * membership cards and announces a change of their red dot.
 */
using System.Globalization;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What the VIP cards use of the rest of the game.</summary>
public sealed class RewardVipServices
{
    public required Func<int, ObjRewardVipConfig?> cards { get; init; }
    public required Func<IReadOnlyDictionary<int, RewardPackConfig>> packs { get; init; }
    public required RewardMan rewards { get; init; }
    public Func<long> nowSeconds { get; init; } = global::Game.GetTimestampSeconds;
    /// <summary>Seconds east of UTC of the device's time zone now.</summary>
    public Func<int> timeZoneBias { get; init; } = () => (int)global::Game.deviceTime.LocalTimeZone.GetUtcOffset(global::Game.deviceTime.GetUtcNow()).TotalSeconds;
    public Func<bool> featureUnlocked { get; init; } = () => false;
    public IClientStoragePort? storage { get; init; }
}

/// <summary>
/// Reward cards that pay out over several days: an optional instant reward, then one reward pack a
/// day, claimed day by day in the local calendar of the time zone the card was bought in. The weekly
/// and monthly cards are the VIP membership. Kept in the player archive.
/// </summary>
public sealed class RewardVipMan : IConfigLoadedListener, IManagerUpdate, IUserDataHolder
{
    public const int kMarliskVipWeekCardId = 3003, kMarliskVipMonthCardId = 3004, kIceBreakCardId = 3002;
    public const string kVisitCountKey = "MemberVipVisitCount";
    const long kDay = 86_400;

    public enum MarliskVipState
    {
        /// <summary>
        /// WelfareSources casts this enum to int and compares it with its own constant -1, so this
        /// value must stay in step with kVipUnOpen there.
        /// </summary>
        UnOpen = -1,
        UnPurchase = 0,
        UnActivation = 1,
        Received = 2,
        UnReceive = 3,
        ReceivedLast = 4,
    }

    public sealed class RewardVipRuntimeData
    {
        public int id;
        public ObjRewardVipConfig? config;
        /// <summary>
        /// Claimed days as bits, with the zero-based day as the index, read and written through
        /// IdBitmap under VipClaimDay. Clearing the list makes every day unclaimed again.
        /// </summary>
        public readonly List<ulong> rewardMask = [];
        public bool isInstantRewardClaimed;
        public long purchaseTs;
        /// <summary>
        /// Only counts for a row with DelayUntilClaim, where 0 means the instant reward has not
        /// been claimed yet and the days have not begun. Other cards count from purchaseTs.
        /// </summary>
        public long activationTS;
        public int timeZoneBias;
        public int purchaseCount;
        /// <summary>
        /// 0 until the card is first found inactive, then the time of that check. A new purchase
        /// sets it back to 0. Whether a card is active never depends on it.
        /// </summary>
        public long deactivationTS;
    }

    readonly RewardVipServices mServices;
    IReadOnlyDictionary<int, RewardPackConfig> mPackConfigs = new Dictionary<int, RewardPackConfig>();
    readonly Dictionary<int, RewardVipRuntimeData> mDatas = [];
    bool _isShowDot;

    public RewardVipMan(RewardVipServices services) => mServices = services;

    public bool IsShowDot => _isShowDot;
    long now => mServices.nowSeconds();
    public RewardVipRuntimeData? GetData(int id) => mDatas.GetValueOrDefault(id);

    public void OnConfigLoaded() => mPackConfigs = mServices.packs();

    // ---- times ----

    long ActivationTS(RewardVipRuntimeData d, long curTime) =>
        d.config is { DelayUntilClaim: true } ? (d.activationTS == 0 ? curTime : d.activationTS) : d.purchaseTs;

    /// <summary>
    /// Rounds down for negative values too, where integer division would round towards zero: -1
    /// second gives day -1, not 0.
    /// </summary>
    static long Floor(long v) => (long)Math.Floor(v / (double)kDay);

    /// <summary>
    /// Counts local midnights passed, not spans of 24 hours. With a bias of 28,800, a card bought
    /// at 914,000 falls on local day 10 (942,800 / 86,400); at 957,200 it is local day 11, so this
    /// gives 1 after only 12 hours. A delayed card still waiting for its instant claim uses the
    /// current time as its start and so stays on day 0.
    /// </summary>
    int _Day(RewardVipRuntimeData d) => (int)(Floor(now + d.timeZoneBias) - Floor(ActivationTS(d, now) + d.timeZoneBias));

    public int GetRewardDay(int id) => mDatas.TryGetValue(id, out var d) && d.config != null ? _Day(d) : -1;
    /// <summary>
    /// Falls back to the card table, so a window can show the length of a card the player does not
    /// hold; 0 when there is no row.
    /// </summary>
    public int GetTotalDay(int id) => (GetData(id)?.config ?? mServices.cards(id))?.Days ?? 0;

    public long GetRewardDayStartTime(int id, int day)
    {
        if (!mDatas.TryGetValue(id, out var d) || d.config == null) return -1;
        // Goes back to the local midnight of the first day, then returns to UTC seconds by taking
        // the bias off. For a purchase at 914,000 with a bias of 28,800, day 0 starts at 10 *
        // 86,400 - 28,800 = 835,200 and day 1 at 921,600.
        return Floor(ActivationTS(d, now) + d.timeZoneBias) * kDay - d.timeZoneBias + day * kDay;
    }

    public long GetVipRemainTime(int id)
    {
        if (!mDatas.TryGetValue(id, out var d) || d.config == null) return -1;
        // The first day counts in full from its midnight, so a 7-day card bought at 914,000 with a
        // bias of 28,800 has 835,200 + 604,800 - 914,000 = 526,000 seconds left, a little over six
        // days. The result goes below zero once the period is over.
        return GetRewardDayStartTime(id, 0) + d.config.Days * kDay - now;
    }

    // ---- states ----

    bool _IsActive(RewardVipRuntimeData d)
    {
        if (d.config is not { } row) return false;
        if (_Day(d) < row.Days) return true;
        // An instant reward still owed keeps the card active after its last day, matching
        // CanClaimInstant, which sets no time limit.
        if (row.InstantRewards.Count > 0 && !d.isInstantRewardClaimed) return true;
        // A nonzero ClaimRule lets missed days be claimed later, so the card stays active until
        // every day's bit is set. A 3-day card on day 5 with day 1 unclaimed is still active.
        if (row.ClaimRule != 0 && row.Days >= 1)
            for (int i = 0; i < row.Days; i++)
                if (!IdBitmap.Contains(d.rewardMask, IdBitmapBase.VipClaimDay, i)) return true;
        return false;
    }

    public bool IsVipActive(int id) => mDatas.TryGetValue(id, out var d) && _IsActive(d);
    public bool IsAnyVipActive() => IsVipActive(kMarliskVipMonthCardId) || IsVipActive(kMarliskVipWeekCardId);

    public bool IsClaimed(int id, int day) => day >= 0 && mDatas.TryGetValue(id, out var d) && IdBitmap.Contains(d.rewardMask, IdBitmapBase.VipClaimDay, day);
    public bool IsInstantClaimed(int id) => mDatas.TryGetValue(id, out var d) && d.isInstantRewardClaimed;

    public bool CanClaim(int id, int day)
    {
        if (day < 0 || IsClaimed(id, day) || !mDatas.TryGetValue(id, out var d) || d.config == null) return false;
        int t = _Day(d);
        // On day 4, day 4 can be claimed, day 2 only with a nonzero ClaimRule, and day 5 not yet.
        return day == t || (day < t && d.config.ClaimRule != 0);
    }

    public bool CanClaimInstant(int id) =>
        mDatas.TryGetValue(id, out var d) && !d.isInstantRewardClaimed && d.config is { } row && row.InstantRewards.Count > 0;

    public MarliskVipState GetMarliskVipState(int id)
    {
        // The unlock only decides how a card that is not held or no longer active is shown; an
        // active card reports its progress even while the feature is locked.
        if (!mDatas.TryGetValue(id, out var d) || !_IsActive(d))
            return mServices.featureUnlocked() ? MarliskVipState.UnPurchase : MarliskVipState.UnOpen;
        if (!d.isInstantRewardClaimed) return MarliskVipState.UnActivation;
        int t = _Day(d);
        if (CanClaim(id, t)) return MarliskVipState.UnReceive;
        // Today is already claimed here. For 7 days, day 5 gives Received (6 < 7) and day 6 gives
        // ReceivedLast. The row cannot be null, since _IsActive returns false without one.
        return t + 1 < d.config!.Days ? MarliskVipState.Received : MarliskVipState.ReceivedLast;
    }

    // ---- rewards ----

    public RewardPackConfig? GetRewardConfig(int id, int day)
    {
        if (day < 0 || !mDatas.TryGetValue(id, out var d) || d.config is not { } row || day >= row.Days || row.Rewards.Count == 0) return null;
        // The pack list repeats when it is shorter than the card: with 3 packs, day 4 uses index
        // 1. An id missing from the pack table gives null.
        return mPackConfigs.GetValueOrDefault(row.Rewards[day % row.Rewards.Count]);
    }

    /// <summary>
    /// Appends to the list without clearing it and skips texts that do not parse, so the returned
    /// count covers only what was added by this call.
    /// </summary>
    static int Fill(IEnumerable<string> texts, List<RewardConfig> into)
    {
        int n = 0;
        foreach (var text in texts)
            if (OfferRewards.Parse(text) is { } r)
            {
                into.Add(new RewardConfig { Id = r.id, Count = r.count });
                n++;
            }
        return n;
    }

    public int FillReward(int id, int day, List<RewardConfig> into) => GetRewardConfig(id, day) is { } pack ? Fill(pack.Rewards, into) : 0;

    /// <summary>The day's rewards of a card row, whether or not the card is held (for windows showing what a card gives).</summary>
    public int FillRewardOfRow(ObjRewardVipConfig row, int day, List<RewardConfig> into) =>
        day >= 0 && day < row.Days && row.Rewards.Count > 0 && mPackConfigs.GetValueOrDefault(row.Rewards[day % row.Rewards.Count]) is { } pack
            ? Fill(pack.Rewards, into) : 0;

    public int FillInstantReward(int id, List<RewardConfig> into) =>
        (GetData(id)?.config ?? mServices.cards(id)) is { } row ? Fill(row.InstantRewards, into) : 0;

    public bool ClaimReward(int id, int day, List<RewardCommitData> rewards)
    {
        if (day < 0)
        {
            GameLog.Shop.FormatWarning("RewardVipMan::ClaimReward ----> target day illegal {0}", day);
            return false;
        }
        if (!CanClaim(id, day))
        {
            GameLog.Shop.FormatWarning("RewardVipMan::ClaimReward ----> target day not claimable {0},{1}", id, day);
            return false;
        }
        var d = mDatas[id];
        var list = new List<RewardConfig>();
        FillReward(id, day, list);
        foreach (var r in list) rewards.Add(mServices.rewards.BeginReward(r.Id, r.Count, GameAction.RewardVip, RewardFlags.None));
        // CanClaim reads this bit, so setting it is what refuses a second claim of the same day.
        // It comes before the count and the message so that both see the day as claimed.
        IdBitmap.Add(d.rewardMask, IdBitmapBase.VipClaimDay, day, GameArchiveLog.Instance);
        int claimed = Enumerable.Range(0, Math.Max(d.config?.Days ?? 0, day + 1)).Count(i => IsClaimed(id, i));
        MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>().Dispatch(id);
        DataTracker.TrackMemberVipClaim(id, day, claimed, now);
        GameLog.Shop.FormatInfo("RewardVipMan::ClaimReward ----> success {0}, {1}", id, day);
        return true;
    }

    public bool ClaimInstantReward(int id, List<RewardCommitData> rewards)
    {
        if (!CanClaimInstant(id))
        {
            GameLog.Shop.FormatWarning("RewardVipMan::ClaimInstantReward ----> instant reward not claimable {0}", id);
            return false;
        }
        var d = mDatas[id];
        var list = new List<RewardConfig>();
        Fill(d.config!.InstantRewards, list);
        foreach (var r in list) rewards.Add(mServices.rewards.BeginReward(r.Id, r.Count, GameAction.RewardVipInstant, RewardFlags.None));
        d.isInstantRewardClaimed = true;
        // Starts the days of a delayed card: bought on Monday with the instant reward claimed on
        // Wednesday, its day 0 is Wednesday.
        if (d.config.DelayUntilClaim) d.activationTS = now;
        GameLog.Shop.FormatInfo("RewardVipMan::ClaimInstantReward ----> success {0}", id);
        return true;
    }

    /// <summary>
    /// Adds a card or renews a held one; a renewal starts a fresh period from now. A card whose row is missing is kept
    /// all the same (it was paid for): it stays inactive, and is saved, until its row is back.
    /// </summary>
    public void AddRewardVipCard(int id, GameAction reason)
    {
        if (mDatas.TryGetValue(id, out var d))
        {
            GameLog.Shop.FormatInfo("RewardVipMan::AddRewardVipCard ----> refresh old {0}, {1}", id, reason);
            // The time zone is taken anew along with the purchase time, and the old claims are
            // dropped because day indexes start again at 0. The purchase count carries on.
            d.purchaseTs = now;
            d.timeZoneBias = mServices.timeZoneBias();
            d.isInstantRewardClaimed = false;
            d.rewardMask.Clear();
        }
        else
        {
            GameLog.Shop.FormatInfo("RewardVipMan::AddRewardVipCard ----> add new {0}, {1}", id, reason);
            d = new RewardVipRuntimeData { id = id, config = mServices.cards(id), purchaseTs = now, timeZoneBias = mServices.timeZoneBias() };
            mDatas[id] = d;
        }
        // Without a row nothing asks to wait for the first claim.
        if (d.config == null) GameLog.Shop.Here().FormatWarning("card {0} has no row: kept, inactive", id);
        // Lets CheckDeactivation report the end of this new period as well.
        d.deactivationTS = 0;
        d.purchaseCount++;
        d.activationTS = d.config is { DelayUntilClaim: true } ? 0 : d.purchaseTs;
        DataTracker.TrackMemberVipPurchase(id, d.purchaseCount);
        if (id == kMarliskVipMonthCardId) AdjustTracker.TrackEvent(AdjustEventType.MonthlyVipCard);
        else if (id == kMarliskVipWeekCardId) AdjustTracker.TrackEvent(AdjustEventType.WeeklyVipCard);
        MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>().Dispatch(id);
    }

    public void WhenMemberVipOpen()
    {
        if (mServices.storage is not { } s) return;
        // A missing or unreadable stored value makes this visit number 1; a stored "4" makes it 5.
        int count = s.TryGetClientStorage(kVisitCountKey, out var v)
            ? (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0) + 1 : 1;
        s.SetClientStorage(kVisitCountKey, count.ToString(CultureInfo.InvariantCulture));
        DataTracker.TrackMemberVipVisit(count);
    }

    // ---- per second ----

    public void Update(float dt)
    {
        // Recomputed from the state on every call, so midnight passing, a claim or a load needs no
        // separate notice. The message goes out only when the result changes.
        bool dot = IsDotState(kMarliskVipMonthCardId) || IsDotState(kMarliskVipWeekCardId);
        if (dot == _isShowDot) return;
        _isShowDot = dot;
        MessageCenter.Get<MSG.GAME_MARLISK_VIP_DOT_UPDATE>().Dispatch();
    }

    bool IsDotState(int id) => GetMarliskVipState(id) is MarliskVipState.UnActivation or MarliskVipState.UnReceive;

    // ---- archive ----

    void CheckDeactivation(RewardVipRuntimeData d)
    {
        // The stamp makes the expiry event go out once per purchase, since it is saved with the
        // card. Only loading and saving call this, so the time recorded is when the end was
        // noticed.
        if (d.deactivationTS >= 1 || _IsActive(d)) return;
        d.deactivationTS = now;
        DataTracker.TrackMemberVipExpire(d.id, d.deactivationTS);
    }

    public void SetData(User data)
    {
        // The archive replaces everything held. Rows are looked up here and when a card is first
        // added, so the card table must be ready by now; a card whose row was missing gets it at
        // the next load.
        mDatas.Clear();
        foreach (var saved in data.PlayerCommercialData?.RewardVip ?? [])
        {
            var d = new RewardVipRuntimeData
            {
                id = saved.Id, purchaseTs = saved.PurchaseTime, timeZoneBias = saved.TimeZoneBias, isInstantRewardClaimed = saved.InstantRewardClaimed,
                activationTS = saved.ActivationTS, deactivationTS = saved.DeactivationTS, purchaseCount = saved.PurchaseCount,
                config = mServices.cards(saved.Id),
            };
            d.rewardMask.AddRange(saved.ClaimState);
            if (d.config == null) GameLog.Shop.FormatWarning("RewardVipMan::SetData ----> config is missing {0}", saved.Id);
            // Saves never hold a card twice; should one appear, the later entry wins.
            mDatas[d.id] = d;
            CheckDeactivation(d);
        }
    }

    public void FillData(User data)
    {
        data.PlayerCommercialData ??= new PlayerCommercialData();
        var list = data.PlayerCommercialData.RewardVip;
        // Emptied first so that filling the same user data twice does not list a card twice.
        list.Clear();
        foreach (var d in mDatas.Values)
        {
            // Runs before the copy so that a card found expired now is saved with its stamp and
            // not reported again after the next load.
            CheckDeactivation(d);
            var saved = new RewardVipData
            {
                Id = d.id, PurchaseTime = d.purchaseTs, TimeZoneBias = d.timeZoneBias, InstantRewardClaimed = d.isInstantRewardClaimed,
                ActivationTS = d.activationTS, DeactivationTS = d.deactivationTS, PurchaseCount = d.purchaseCount,
            };
            saved.ClaimState.Add(d.rewardMask);
            list.Add(saved);
        }
    }
}
