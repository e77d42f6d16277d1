using System.Globalization;
using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>
/// A refilling energy counter with flying gains: one point per interval up to a cap (the counter stands
/// still at or above the cap), and gains that count at once but show only when their fly effect lands.
/// </summary>
public sealed class EnergyCounter
{
    readonly EncryptInt mEncryptEnergy = new();
    readonly EncryptLong mEncryptAddEnergyCounter = new();
    int mMaxEnergy;
    int mFlyingEnergy;
    int mEnergyAddIntervalMilli;

    public int energy => mEncryptEnergy.GetValue() - mFlyingEnergy;
    public int energyAfterFly => mEncryptEnergy.GetValue();
    public int nextAddLeftMilli => (int)(mEnergyAddIntervalMilli - mEncryptAddEnergyCounter.GetValue());
    public int counterMilli => (int)mEncryptAddEnergyCounter.GetValue();
    public int maxAutoAddEnergy => mMaxEnergy;

    public void Setup(int max, int cur, long counter, int milli)
    {
        mMaxEnergy = max;
        mEncryptEnergy.SetValue(cur);
        // A saved interval start in the future (a clock set back) must not make the counter negative.
        mEncryptAddEnergyCounter.SetValue(Math.Max(0, counter));
        mFlyingEnergy = 0;
        mEnergyAddIntervalMilli = milli;
    }

    /// <summary>Adds the elapsed time; answers the points added (a point needs the counter to pass the interval).</summary>
    public int TryRecoverEnergy(long milli)
    {
        int held = mEncryptEnergy.GetValue();
        if (held >= mMaxEnergy || mEnergyAddIntervalMilli <= 0) return 0;
        long counter = mEncryptAddEnergyCounter.GetValue() + Math.Max(0, milli);
        if (counter <= mEnergyAddIntervalMilli)
        {
            mEncryptAddEnergyCounter.SetValue(counter);
            return 0;
        }
        long n = counter / mEnergyAddIntervalMilli;
        mEncryptAddEnergyCounter.SetValue(counter % mEnergyAddIntervalMilli);
        int add = (int)Math.Min(mMaxEnergy - held, n);
        mEncryptEnergy.SetValue(held + add);
        return add;
    }

    public void AddFlyEnergy(int amount)
    {
        mEncryptEnergy.SetValue(mEncryptEnergy.GetValue() + amount);
        mFlyingEnergy += amount;
    }

    public void FinishFlyEnergy(int amount) => mFlyingEnergy = Math.Max(0, mFlyingEnergy - amount);

    /// <summary>Flying gains count here (a tap may spend energy still on its way).</summary>
    public bool UseEnergy(int cost)
    {
        int held = mEncryptEnergy.GetValue();
        if (cost < 0 || held < cost) return false;
        mEncryptEnergy.SetValue(held - cost);
        return true;
    }
}

/// <summary>The race energy's reports: every change (with the balance, flying gains included) and the day's purchase.</summary>
public interface IRaceEnergyTracking
{
    void Change(int actId, GameAction reason, bool added, int amount, int balanceAfterFly) { }
    void DayEnergy(int actId, int amount, int gemPrice) { }
}

/// <summary>The reports in the game's analytics: "pvp_energy_change", and for a purchase "pvp_energyfrom" ("dayenergy") and, when it cost gems, "pvp_gembuyenergy".</summary>
public sealed class AnalyticsRaceEnergyTracking : IRaceEnergyTracking
{
    public void Change(int actId, GameAction reason, bool added, int amount, int balanceAfterFly) =>
        DataTracker.TrackPvpEnergyChange(actId, reason, added, amount, balanceAfterFly);

    public void DayEnergy(int actId, int amount, int gemPrice)
    {
        DataTracker.TrackPvpEnergyFrom(actId, amount, "dayenergy");
        if (gemPrice > 0) DataTracker.TrackPvpGemBuyEnergy(actId, amount, gemPrice);
    }
}

/// <summary>What the event-board energy reaches; every member has a default that works without the rest of the game.</summary>
public sealed class ActivityEnergyServices
{
    /// <summary>
    /// The energy settings of the running PvP event. No PvP event runs in this build, so by default there are
    /// none and the energy stays at 0 with nothing to buy.
    /// </summary>
    public Func<PvpEnergyConfig?> pvpEnergyConfig { get; init; } = () => null;
    public required Func<CoinMan> coins { get; init; }
    public required Func<RewardMan> rewards { get; init; }
    /// <summary>Server-corrected now, whole seconds.</summary>
    public required Func<long> nowSeconds { get; init; }
    /// <summary>The local-zone day number of now.</summary>
    public required Func<long> localZoneDay { get; init; }
    /// <summary>The card album's hook on energy spent (object id, amount); no album yet.</summary>
    public Action<int, int> onCardUseEnergy { get; init; } = (_, _) => { };
    public required IRaceEnergyTracking tracking { get; init; }
}

/// <summary>
/// The PvP event board's own energy: spent by taps on that board, refilled one point per configured interval
/// up to a cap, raised by rewards of the event energy (arriving as flying energy), and bought for gems once
/// per purchase at a price that rises with the purchases of the same local day. Saved as records of the PvP
/// event's save message.
/// </summary>
public sealed class ActivityEnergyMan : IEnergyUpdate, IConfigLoadedListener, IRaceEnergy
{
    public const int kCapRecord = 8, kEnergyRecord = 9, kIntervalStartRecord = 10, kBoughtDayRecord = 11, kSoldCountRecord = 12;

    readonly ActivityEnergyServices mServices;
    readonly EnergyCounter energyCounter = new();
    int recordLastBoughtDay;
    int recordSoldCount;

    public ActivityEnergyMan(ActivityEnergyServices services) => mServices = services;

    // Asked each time: a later race in the same run brings its own row.
    PvpEnergyConfig? config => mServices.pvpEnergyConfig();
    int ActId => config?.ActId ?? 0;

    public int energy => energyCounter.energy;
    public int energyAfterFly => energyCounter.energyAfterFly;
    public int nextAddLeftMilli => energyCounter.nextAddLeftMilli;
    public int maxAutoAddEnergy => energyCounter.maxAutoAddEnergy;

    int soldCount => recordLastBoughtDay == mServices.localZoneDay() ? recordSoldCount : 0;
    public int buyAmount => config?.PvpEnergyAutoMax ?? 0;

    public int buyPrice
    {
        get
        {
            if (config is not { } c) return -1;
            var prices = c.PvpEnergyPrice;
            return prices.Count == 0 ? 0 : prices[Math.Min(soldCount, prices.Count - 1)];
        }
    }

    public void OnConfigLoaded() { }

    public bool CanUseEnergy(int cost) => energy >= cost;

    /// <summary>A new PvP event starts with its configured energy.</summary>
    public void Reset(PvpEnergyConfig act) => energyCounter.Setup(act.PvpEnergyAutoMax, act.PvpEnergyStart, 0, act.PvpEnergyAutoSec * 1000);

    public void FillData(GameNet.ActivityEvent data)
    {
        long now = mServices.nowSeconds();
        data.AnyState.Add(new RecordState { Id = kCapRecord, State = maxAutoAddEnergy });
        data.AnyState.Add(new RecordState { Id = kEnergyRecord, State = energyAfterFly });
        data.AnyState.Add(new RecordState { Id = kIntervalStartRecord, State = (int)(now - energyCounter.counterMilli / 1000) });
        data.AnyState.Add(new RecordState { Id = kBoughtDayRecord, State = recordLastBoughtDay });
        data.AnyState.Add(new RecordState { Id = kSoldCountRecord, State = recordSoldCount });
    }

    static int Read(GameNet.ActivityEvent data, int id) => data.AnyState.FirstOrDefault(r => r.Id == id)?.State ?? 0;

    /// <summary>Restores the saved energy; the time since the saved interval start (offline time too) becomes the counter.</summary>
    public void SetData(GameNet.ActivityEvent data, PvpEnergyConfig act)
    {
        long now = mServices.nowSeconds();
        if (Read(data, kCapRecord) < 1)
        {
            if (energyCounter.maxAutoAddEnergy < 1)
            {
                GameLog.Around.Error("PvpActivityEnergy Reset by missing energy");
                Reset(act);
            }
        }
        else
            energyCounter.Setup(act.PvpEnergyAutoMax, Read(data, kEnergyRecord), (now - Read(data, kIntervalStartRecord)) * 1000, act.PvpEnergyAutoSec * 1000);
        recordLastBoughtDay = Read(data, kBoughtDayRecord);
        recordSoldCount = Read(data, kSoldCountRecord);
    }

    public bool UseEnergy(int amount, GameAction reason)
    {
        if (!energyCounter.UseEnergy(amount))
        {
            GameLog.Around.FormatInfo("PvpActivityEnergy ----> FAIL use {0} energy -> {1}, {2}", amount, energyAfterFly, reason);
            return false;
        }
        mServices.tracking.Change(ActId, reason, false, amount, energyAfterFly);
        GameLog.Around.FormatInfo("PvpActivityEnergy ----> use {0} energy -> {1}, {2}", amount, energyAfterFly, reason);
        MessageCenter.Get<MSG.GAME_MERGE_PVP_ENERGY_CHANGE>().Dispatch(-amount, reason);
        if (reason != GameAction.Auto && reason != GameAction.UndoSell) mServices.onCardUseEnergy(Constant.kMergeEnergyForEventObjId, amount);
        return true;
    }

    public void AddFlyEnergy(int amount, GameAction reason)
    {
        energyCounter.AddFlyEnergy(amount);
        mServices.tracking.Change(ActId, reason, true, amount, energyAfterFly);
        GameLog.Around.Here().FormatInfo("add {0} energy -> {1}, {2}", amount, energyAfterFly, reason);
    }

    public void FinishFlyEnergy(int amount)
    {
        energyCounter.FinishFlyEnergy(amount);
        MessageCenter.Get<MSG.GAME_MERGE_PVP_ENERGY_CHANGE>().Dispatch(amount, GameAction.MergeBonus);
    }

    public void Update(long milliseconds)
    {
        int add = energyCounter.TryRecoverEnergy(milliseconds);
        if (add < 1) return;
        mServices.tracking.Change(ActId, GameAction.Auto, true, add, energyAfterFly);
        MessageCenter.Get<MSG.GAME_MERGE_PVP_ENERGY_CHANGE>().Dispatch(add, GameAction.Auto);
        GameLog.Around.FormatInfo("PvpActivityEnergy ----> auto add {0} energy -> {1}", add, energyAfterFly);
    }

    /// <summary>Buys the day's energy for gems; the begun reward is the caller's to commit.</summary>
    public bool BuyDailyEnergy(out RewardCommitData? reward)
    {
        reward = null;
        if (config is not { } c)
        {
            GameLog.Around.Error("PvpActivityEnergy ----> BuyEnergy config fail");
            return false;
        }
        int price = buyPrice;
        if (price < 0)
        {
            GameLog.Around.FormatError("PvpActivityEnergy ----> BuyEnergy price fail -> {0}", price);
            return false;
        }
        var coins = mServices.coins();
        var rewards = mServices.rewards();
        if (!coins.CanUseCoin(CoinType.Gem, price))
        {
            GameLog.Around.FormatInfo("PvpActivityEnergy ----> BuyEnergy lack of gem -> {0}", price);
            return false;
        }
        if (!coins.UseCoin(CoinType.Gem, price, GameAction.PurchaseActivityEnergy))
        {
            GameLog.Around.FormatError("PvpActivityEnergy ----> BuyEnergy use gem fail -> {0}", price);
            return false;
        }
        mServices.tracking.DayEnergy(ActId, c.PvpEnergyAutoMax, price);
        int bought = soldCount + 1;
        recordLastBoughtDay = (int)mServices.localZoneDay();
        recordSoldCount = bought;
        GameLog.Around.Here().FormatInfo("bought {0} energy for {1} gems, {2} today",
            c.PvpEnergyAutoMax, price.ToString(CultureInfo.InvariantCulture), bought);
        reward = rewards.BeginReward(Constant.kMergeEnergyForEventObjId, c.PvpEnergyAutoMax, GameAction.PurchaseActivityEnergy, RewardFlags.None);
        return true;
    }
}

/// <summary>Rewards of the event energy land in the event-board energy; every other counter passes on.</summary>
public sealed class ActivityEnergyFlyCounters(ActivityEnergyMan energy, IFlyCounterPort inner) : IFlyCounterPort
{
    public void AddFlyExp(int count, GameAction reason) => inner.AddFlyExp(count, reason);
    public void FinishFlyExp(int count) => inner.FinishFlyExp(count);
    public void AddFlyEnergy(int count, GameAction reason) => inner.AddFlyEnergy(count, reason);
    public void FinishFlyEnergy(int count) => inner.FinishFlyEnergy(count);
    public void AddInfinateEnergy(int seconds) => inner.AddInfinateEnergy(seconds);
    public void AddFlyEventEnergy(int count, GameAction reason) => energy.AddFlyEnergy(count, reason);
    public void FinishFlyEventEnergy(int count) => energy.FinishFlyEnergy(count);
    public void AddFlyEventExp(int count, GameAction reason) => inner.AddFlyEventExp(count, reason);
    public void FinishFlyEventExp(int count) => inner.FinishFlyEventExp(count);
    public void AddFlyingBuff(int id, long seconds, GameAction reason) => inner.AddFlyingBuff(id, seconds, reason);
    public void FinishFlyingBuff(int id, long seconds) => inner.FinishFlyingBuff(id, seconds);
}
