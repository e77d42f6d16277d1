/*
 * Tracks one stored energy value together with two millisecond counters, the wait for the next
 * point and the infinite time left, all moved by Update. Gains go through AddFlyEnergy and
 * FinishFlyEnergy, so the stored value can run ahead of the shown one. Purchases and free slots do
 * not add energy themselves but return a begun reward to the caller. OnConfigLoaded has to run
 * before SetData, which needs the slots to exist before it restores their states and the interval
 * to be known before it restores the wait. The archive holds points in time instead of counters,
 * so time away counts on the next load.
 */
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// The player's main-board energy: spent by producing items, refilled every frame up to a cap
/// raised by energy-limit buffs, bought with gems at a price that rises within a local day,
/// free while infinite energy runs, granted by rewards that fly to the counter, and a day's list
/// of free hourly slots. Stored energy may exceed the cap and is never cut down.
/// </summary>
public sealed class MergeEnergyMan : IConfigLoadedListener, IUserDataHolder, IUserDataInitializer, IEnergyUpdate
{
    public sealed class FreeSlot
    {
        /// <summary>
        /// Seconds after local midnight, as is the end: a slot starting at hour 12 holds 43200.
        /// </summary>
        public int startSecondsFrom0;
        public int endSecondsFrom0;
        /// <summary>Seconds after local midnight of the notification; -1 for none.</summary>
        public int notifySeconds = -1;
        public int itemId;
        public GoodsState state = GoodsState.NotStart;
    }

    public const int kCountPerPurchase = 100;

    readonly MergeManagers mManagers;
    readonly EncryptInt mEncryptEnergy = new(0);
    readonly EncryptInt mEncryptEnergyPurchaseCount = new(0);
    readonly EncryptLong mEncryptAddEnergyCounter = new(0);
    readonly EncryptLong mEncryptInfiniteEnergyCounter = new(0);
    readonly List<FreeSlot> mFreeSlots = new();
    /// <summary>
    /// Local day number, counted as local seconds divided by 86400, that the slot states belong to.
    /// </summary>
    long mFreeSlotsDay;
    /// <summary>
    /// The part of the stored energy whose flight to the counter has not finished; it can be spent
    /// but is not yet shown.
    /// </summary>
    int mFlyingEnergy;
    int mEnergyPurchaseDay;
    int mEnergyAddInterval;
    /// <summary>
    /// The configured cap plus the energy-limit buffs; OnConfigLoaded sets it without buffs and
    /// OnBuffChanged adds them.
    /// </summary>
    int mMaxAutoAddEnergy;

    public MergeEnergyMan(MergeManagers managers) => mManagers = managers;

    MergeServices services => mManagers.services;
    GlobalConfig global => services.global;
    long now => services.clock.nowSeconds;
    int today => services.clock.localZoneDay;

    int stored { get => mEncryptEnergy.GetValue(); set => mEncryptEnergy.SetValue(value); }
    /// <summary>
    /// Milliseconds waited towards the next point. After a load it may span many intervals, which
    /// the next Update turns into points.
    /// </summary>
    long counter { get => mEncryptAddEnergyCounter.GetValue(); set => mEncryptAddEnergyCounter.SetValue(value); }
    long infinite { get => mEncryptInfiniteEnergyCounter.GetValue(); set => mEncryptInfiniteEnergyCounter.SetValue(value); }

    public int energy => stored - mFlyingEnergy;
    public int energyAfterFly => stored;
    public bool isInfiniteEnergy => infinite > 0;
    public long infinateEnergyMilliLeft => infinite;
    /// <summary>
    /// With an interval of 120000 and 45000 already waited, 75000 is left. At or above the cap the
    /// counter stands still, so this value does too.
    /// </summary>
    public int nextAddLeftMilli => (int)(mEnergyAddInterval - counter);
    public int maxAutoAddEnergy => mMaxAutoAddEnergy;
    public int energyAddInterval => mEnergyAddInterval;
    /// <summary>
    /// A count from an earlier day reads as 0 without being cleared, which brings the price back to
    /// its first step when the day turns.
    /// </summary>
    public int purchaseCountToday => mEnergyPurchaseDay < today ? 0 : mEncryptEnergyPurchaseCount.GetValue();
    public int countPerPurchase => kCountPerPurchase;

    // ---- configuration ----

    public void OnConfigLoaded()
    {
        mEnergyAddInterval = global.MergeEnergyAutoSec * 1000;
        mMaxAutoAddEnergy = global.MergeEnergyAutoMax;
        mFreeSlots.Clear();
        foreach (var (start, end) in global.FreeEnergyClaimTime)
            mFreeSlots.Add(new FreeSlot
            {
                startSecondsFrom0 = start * 3600,
                endSecondsFrom0 = end * 3600,
                notifySeconds = global.FreeEnergyNotification.TryGetValue(start, out var n) ? n * 3600 : -1,
            });
        // Sorting comes before the items are handed out, so the first item goes to the earliest
        // slot. If there are fewer items than slots, the last one repeats; with none, the id is 0.
        mFreeSlots.Sort((a, b) => a.startSecondsFrom0.CompareTo(b.startSecondsFrom0));
        var ids = global.FreeEnergyClaimNum;
        for (int i = 0; i < mFreeSlots.Count; i++) mFreeSlots[i].itemId = ids.Count == 0 ? 0 : ids[Math.Min(i, ids.Count - 1)];
    }

    // ---- refill ----

    public void Update(long milli)
    {
        if (infinite > 0)
        {
            infinite -= milli;
            if (infinite <= 0)
            {
                infinite = 0;
                GameLog.Merge.Info("MergeEnergyMan ----> infinate energy over");
                MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>().Dispatch(0);
            }
        }
        int e = stored;
        // Nothing is refilled and the wait does not advance at or above the cap. The interval test
        // also guards the division below.
        if (e >= mMaxAutoAddEnergy || mEnergyAddInterval <= 0) return;
        long c = counter + milli;
        // A wait of exactly one interval gives nothing yet; the point comes with the first update
        // beyond it.
        if (c <= mEnergyAddInterval) { counter = c; return; }
        long points = c / mEnergyAddInterval;
        // Points beyond the cap are dropped, but the remainder of the wait is kept: with interval
        // 120000, cap 100, 98 stored and a wait of 500010, 4 points are due, 2 are added and 20010
        // stays on the counter.
        int added = (int)Math.Min(points, mMaxAutoAddEnergy - e);
        counter = c % mEnergyAddInterval;
        stored = e + added;
        services.analytics.TrackEnergyChange(GameAction.Auto, true, added);
        services.tasks.OnEnergyChange(added, GameAction.Auto);
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>().Dispatch(added, GameAction.Auto);
        services.progress.OnEnergyChanged();
        GameLog.Merge.FormatDebug("MergyEnergyMan ----> auto add {0} energy -> {1}", added, stored);
    }

    // ---- spending ----

    public bool CanUseEnergy(int amount) => stored >= (isInfiniteEnergy ? 0 : amount);

    public bool UseEnergy(int amount, GameAction reason)
    {
        // Infinite energy costs nothing, yet analytics, tasks and the events' energy count below
        // still receive the full amount; only the change message and the card event get what was
        // really spent.
        int spent = isInfiniteEnergy ? 0 : amount;
        if (stored < spent)
        {
            GameLog.Merge.FormatWarning("MergyEnergyMan ----> FAIL use {0} energy -> {1}, {2}", amount, stored, reason);
            return false;
        }
        stored -= spent;
        services.analytics.TrackEnergyChange(reason, false, amount);
        GameLog.Merge.FormatInfo("MergyEnergyMan ----> use {0} energy -> {1}, {2}", spent, stored, reason);
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>().Dispatch(-spent, reason);
        services.events.OnEnergyChange(-amount);
        services.progress.OnEnergyChanged();
        services.miniFeatures.PinataOnUseEnergy(amount);
        services.tasks.OnEnergyChange(-amount, reason);
        services.events.CardOnUseEnergy(Constant.kMergeEnergyObjId, spent);
        if (stored == 0) services.shop.OnEnergyEmpty();
        return true;
    }

    // ---- gains ----

    public void AddFlyEnergy(int amount, GameAction reason)
    {
        // Stored energy rises at once, so it can be spent and saved during the flight, while the
        // equal rise in flying energy keeps the shown value still. From 40, adding 10 leaves
        // energy at 40 and energyAfterFly at 50.
        stored += amount;
        mFlyingEnergy += amount;
        services.analytics.TrackEnergyChange(reason, true, amount);
        services.tasks.OnEnergyChange(amount, reason);
        GameLog.Merge.FormatInfo("MergyEnergyMan ----> add {0} energy -> {1}, {2}", amount, stored, reason);
    }

    public void FinishFlyEnergy(int amount)
    {
        // Has to be called with the amounts given to AddFlyEnergy, or the shown energy stays out
        // of step with the stored one.
        mFlyingEnergy -= amount;
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>().Dispatch(amount, GameAction.MergeBonus);
        services.progress.OnEnergyChanged();
    }

    public void AddEnergy(int amount, GameAction reason)
    {
        AddFlyEnergy(amount, reason);
        FinishFlyEnergy(amount);
    }

    public void AddInfinateEnergy(int seconds)
    {
        // Adds to the time still running, so grants stack. The long factor keeps large second
        // counts from overflowing an int.
        infinite += seconds * 1000L;
        GameLog.Merge.FormatInfo("MergeEnergyMan ----> infinate energy add {0} -> {1}", seconds, infinite / 1000);
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>().Dispatch(seconds);
    }

    // ---- purchase ----

    static int PriceAt(GlobalConfig g, int index) =>
        g.MergeEnergyPrice.Count == 0 ? 0 : g.MergeEnergyPrice[Math.Clamp(index, 0, g.MergeEnergyPrice.Count - 1)];

    public int purchasePrice
    {
        get
        {
            if (services.events.battlePass is { } bp)
            {
                var (claimed, day) = bp.EnergyClaimInfo();
                // An unclaimed daily energy makes the price 0, matching the branch in
                // PurchaseEnergy that claims it.
                if (!claimed) return 0;
                int index = purchaseCountToday;
                // Moves one step up the price list: with two purchases today the index becomes 3
                // instead of 2. PriceAt holds an index past the end at the last price.
                if (day > 0 || (day == 0 && bp.energyStepWhenPlusActive == 0)) index++;
                return PriceAt(global, index);
            }
            return PriceAt(global, purchaseCountToday);
        }
    }

    public RewardCommitData? PurchaseEnergy()
    {
        var rewards = services.rewards;
        if (services.events.battlePass is { } bp && !bp.EnergyClaimInfo().claimed)
        {
            // The daily claim changes neither the purchase count nor the purchase day, so it does
            // not raise the next price.
            bp.ClaimEnergyDaily();
            return rewards.BeginReward(Constant.kMergeEnergyObjId, kCountPerPurchase, GameAction.BattlePassActivityVip, RewardFlags.None);
        }
        int price = purchasePrice;
        if (!(services.coins.GetCoin(CoinType.Gem) >= price))
        {
            GameLog.Merge.FormatWarning("MergeEnergyMan.PurchaseEnergy ----> not enough gem:{0}", price);
            return null;
        }
        GameLog.Merge.FormatInfo("MergeEnergyMan.PurchaseEnergy ----> day {0}, count {1}", mEnergyPurchaseDay, mEncryptEnergyPurchaseCount.GetValue());
        GameAction reason;
        int count;
        if (price < 1)
        {
            price = 0;
            reason = GameAction.FreeItem;
            count = mEncryptEnergyPurchaseCount.GetValue();
        }
        else
        {
            // The payment can fail even after the balance check; returning here leaves count and
            // day unchanged.
            if (!services.coins.UseCoin(CoinType.Gem, price, GameAction.PurchaseEnergy))
            {
                GameLog.Merge.FormatWarning("MergeEnergyMan.PurchaseEnergy ----> not enough gem:{0}", price);
                return null;
            }
            // Read before mEnergyPurchaseDay moves to today. After four purchases yesterday this
            // gives 1; with the day set first it would give 5.
            count = purchaseCountToday + 1;
            mEncryptEnergyPurchaseCount.SetValue(count);
            reason = GameAction.PurchaseEnergy;
        }
        mEnergyPurchaseDay = today;
        services.analytics.TrackMergeShopBuyEnergy(CoinType.Gem, price, count);
        return rewards.BeginReward(Constant.kMergeEnergyObjId, kCountPerPurchase, reason, RewardFlags.None);
    }

    // ---- restore time ----

    public long CalculateAutoEnergyRestoreSeconds(int targetEnergy)
    {
        int missing = targetEnergy - stored;
        if (missing < 1) return 0;
        // Full intervals for all missing points but one, plus the rest of the current wait. With
        // interval 120000, 3 points missing and 30000 waited, that is 240 + 90 = 330 seconds. The
        // lower bound of 0 covers a wait longer than the interval.
        return (long)mEnergyAddInterval * (missing - 1) / 1000 + Math.Max(0, mEnergyAddInterval - counter) / 1000;
    }

    public long CalculateAutoEnergyFullSeconds() => CalculateAutoEnergyRestoreSeconds(mMaxAutoAddEnergy);

    // ---- buffs ----

    public void OnBuffChanged()
    {
        var buffs = new List<IBuff>();
        mManagers.buffMan.FillEnergyLimitBuff(buffs, true);
        // Summed from the configured base each time, so a buff that ended drops out by itself. A
        // buff without parameters adds 0, and a lower cap does not touch the stored energy.
        int cap = global.MergeEnergyAutoMax;
        foreach (var b in buffs) cap += b.config is { IntParams.Count: > 0 } c ? c.IntParams[0] : 0;
        if (cap != mMaxAutoAddEnergy)
        {
            GameLog.Merge.FormatDebug("MergeEnergyMan::_UpdateMaxEnergy ----> change from {0} to {1}", mMaxAutoAddEnergy, cap);
            mMaxAutoAddEnergy = cap;
        }
        int interval = global.MergeEnergyAutoSec * 1000;
        if (interval != mEnergyAddInterval)
        {
            GameLog.Merge.FormatDebug("MergeEnergyMan::_UpdateEnergySpeed ----> change from {0} to {1}", mEnergyAddInterval, interval);
            mEnergyAddInterval = interval;
            // Limits a wait measured against the old interval to one new interval, so the change
            // itself yields at most one point.
            if (counter > interval) counter = interval;
        }
    }

    // ---- free slots ----

    public int GetFreeSlotsCount() => mFreeSlots.Count;

    FreeSlot? Slot(int idx) => idx >= 0 && idx < mFreeSlots.Count ? mFreeSlots[idx] : null;

    public bool GetFreeSlotSeconds(int idx, out long startSec, out long endSec)
    {
        startSec = endSec = 0;
        if (Slot(idx) is not { } s) return false;
        // Local day and second of day are joined first and converted to UTC as one moment.
        startSec = services.clock.ToUtcSeconds(mFreeSlotsDay * 86_400 + s.startSecondsFrom0);
        endSec = services.clock.ToUtcSeconds(mFreeSlotsDay * 86_400 + s.endSecondsFrom0);
        return true;
    }

    public bool GetFreeSlotNotifySeconds(int idx, out long seconds)
    {
        seconds = 0;
        if (Slot(idx) is not { notifySeconds: >= 0 } s) return false;
        seconds = services.clock.ToUtcSeconds(mFreeSlotsDay * 86_400 + s.notifySeconds);
        return true;
    }

    public int GetFreeSlotEnergyId(int idx) => Slot(idx)?.itemId ?? 0;
    public GoodsState GetFreeSlotState(int idx) => Slot(idx)?.state ?? GoodsState.Missed;

    void _UpdateFreeSlot()
    {
        long local = services.clock.ToLocalSeconds(now);
        long day = local / 86_400;
        long second = local % 86_400;
        bool changed = false;
        // Only a later day resets the slots, so a clock set back does not reopen them. The loop
        // below then judges the fresh states, so a slot can become claimable or missed in the same
        // call.
        if (day > mFreeSlotsDay)
        {
            GameLog.Merge.FormatDebug("MergeEnergyMan::_UpdateFreeSlot ----> clear free slots {0} => {1}", mFreeSlotsDay, day);
            mFreeSlotsDay = day;
            foreach (var s in mFreeSlots) s.state = GoodsState.NotStart;
            changed = true;
        }
        for (int i = 0; i < mFreeSlots.Count; i++)
        {
            var s = mFreeSlots[i];
            if (s.state is GoodsState.Missed or GoodsState.Claimed)
            {
                GameLog.Merge.FormatDebug("MergeEnergyMan::_UpdateFreeSlot ----> {0} state is {1}", i + 1, s.state);
                continue;
            }
            // The end second still counts: a slot ending at hour 14 can be claimed at 50400 and is
            // missed from 50401.
            if (second > s.endSecondsFrom0) { s.state = GoodsState.Missed; changed = true; }
            else if (s.state == GoodsState.NotStart && second >= s.startSecondsFrom0) { s.state = GoodsState.CanClaim; changed = true; }
            GameLog.Merge.FormatDebug("MergeEnergyMan::_UpdateFreeSlot ----> {0} update {1}, {2}, {3}, {4}", i + 1, s.state, second, s.startSecondsFrom0, s.endSecondsFrom0);
        }
        if (changed) MessageCenter.Get<MSG.GAME_MERGE_ENERGY_FREE_SLOT_UPDATE>().Dispatch();
    }

    public RewardCommitData? ClaimFreeSlot(int idx)
    {
        // Brings the states up to the current time before the check. An index out of range reads
        // as Missed, so the list access below is reached only with a valid one.
        _UpdateFreeSlot();
        if (GetFreeSlotState(idx) != GoodsState.CanClaim) return null;
        var s = mFreeSlots[idx];
        var data = services.rewards.BeginReward(s.itemId, 1, GameAction.LimitFree, RewardFlags.None);
        // Marked as soon as the reward is begun, so a second call returns null even if the caller
        // has not committed the first yet.
        s.state = GoodsState.Claimed;
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_FREE_SLOT_UPDATE>().Dispatch();
        return data;
    }

    // ---- archive ----

    public void InitUserData() => stored = global.MergeEnergyAutoMax;

    public void SetData(User data)
    {
        var info = data.PlayerBaseData?.EnergyInfo;
        if (info != null)
        {
            stored = info.Energy;
            mEncryptEnergyPurchaseCount.SetValue(info.EnergyPurchaseCount);
            mEnergyPurchaseDay = info.EnergyPurchaseDay;
            // Turns the time away into waiting time: after 600 seconds with an interval of 120000,
            // the next Update finds 5 points, up to the cap. A clock set back counts as no wait.
            counter = Math.Max(0, (now - info.LastAddEnergy) * 1000);
            mFreeSlotsDay = info.FreeSlotsDay;
            for (int i = 0; i < mFreeSlots.Count; i++)
                mFreeSlots[i].state = i < info.FreeSlotsState.Count ? info.FreeSlotsState[i] : GoodsState.NotStart;
            // Infinite energy runs on while the game is closed; an end time in the past, or 0,
            // leaves none.
            infinite = Math.Max(0, (info.InfiniteEndTime - now) * 1000);
        }
        else
        {
            stored = global.MergeEnergyAutoMax;
            infinite = 0;
        }
        // The saved energy already includes what was in flight, so nothing is left to land.
        mFlyingEnergy = 0;
        OnBuffChanged();
    }

    public void FillData(User data)
    {
        var info = new EnergyInfo
        {
            Energy = stored,
            LastAddEnergy = now - counter / 1000,
            EnergyPurchaseCount = mEncryptEnergyPurchaseCount.GetValue(),
            EnergyPurchaseDay = mEnergyPurchaseDay,
            FreeSlotsDay = (int)mFreeSlotsDay,
            InfiniteEndTime = isInfiniteEnergy ? now + infinite / 1000 : 0,
        };
        // Saved in the sorted slot order, by which SetData puts the states back.
        foreach (var s in mFreeSlots) info.FreeSlotsState.Add(s.state);
        data.PlayerBaseData ??= new Gamekitdata.PlayerBaseData();
        data.PlayerBaseData.EnergyInfo = info;
    }
}
