using System.Globalization;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The daily lucky wheel. Each local day the player has a fixed number of spins: the free ones first, then
/// (while ads are available) spins paid by watching a rewarded ad, then spins paid with gems. A spin draws
/// one row of the spin type's wheel rows by weight and begins its reward; the caller commits it when its
/// display lands. The spins used today are kept in the account's storage, so a restart does not give
/// them back, and a new local day starts again at the first spin.
/// </summary>
public sealed class LuckyWheelMan : IConfigLoadedListener, IUserDataHolder, IPostSetUserDataListener, IManagerUpdate
{
    public const string kDayKey = "lucky_wheel_day";
    public const string kIndexKey = "lucky_wheel_index";

    /// <summary>One spin's outcome: the drawn row's id and its begun, uncommitted reward.</summary>
    public readonly record struct WheelResult(int wheelId, RewardCommitData reward);

    readonly Func<IEnumerable<LuckyWheelConfig>> mRows;
    readonly Func<GlobalConfig?> mGlobal;
    readonly Func<CoinMan> mCoins;
    readonly Func<RewardMan> mRewards;
    readonly Func<IPlatformAds> mAds;
    readonly IAccountPort mAccount;
    readonly Func<int, int> mRandom;

    long mLastRefreshDay;
    int mCurrentIdx;
    List<LuckyWheelConfig>? mAllRewards;

    /// <param name="random">Answers a number in [0, n) for n above 0.</param>
    public LuckyWheelMan(Func<IEnumerable<LuckyWheelConfig>> rows, Func<GlobalConfig?> global, Func<CoinMan> coins, Func<RewardMan> rewards,
        Func<IPlatformAds> ads, IAccountPort account, Func<int, int>? random = null)
    {
        mRows = rows;
        mGlobal = global;
        mCoins = coins;
        mRewards = rewards;
        mAds = ads;
        mAccount = account;
        mRandom = random ?? Random.Shared.Next;
    }

    // ---- settings and state ------------------------------------------------------------------

    public int currentWheelIndex => mCurrentIdx;
    public WheelType currentWheelType => GetWheelType(currentWheelIndex);
    public int freeWheelCount => mGlobal()?.LuckyWheelFreeCount ?? 0;
    public int adsWheelCount => mGlobal()?.LuckyWheelAdsCount ?? 0;
    public int gemWheelCount => mGlobal()?.LuckyWheelGemCount ?? 0;
    public int gemCost => mGlobal()?.LuckyWheelGemCost ?? 0;
    bool adsOpen => mAds().isAdsOpen;
    public int totalCount => gemWheelCount + freeWheelCount + (adsOpen ? adsWheelCount : 0);
    public bool hasWheelToRoll => currentWheelIndex < totalCount;

    public WheelType GetWheelType(int index)
    {
        if (index < freeWheelCount) return WheelType.Free;
        if (!adsOpen) return WheelType.Pay;
        return index < freeWheelCount + adsWheelCount ? WheelType.Ad : WheelType.Pay;
    }

    public void OnConfigLoaded() => mAllRewards = mRows().ToList();

    public void FillData(GameNet.User data) { }
    public void SetData(GameNet.User data) { }
    /// <summary>The saved player is in: the day's spins used are read back from the account's storage, then the day checked.</summary>
    public void OnPostSetUserData()
    {
        LoadProgress();
        _CheckReset();
    }
    public void OnLocalZonePlayDayChange() => _CheckReset();
    /// <summary>Once a second: a new local day gives the day's spins back (and lights the entry's dot).</summary>
    public void Update(float dt) => _CheckReset();

    /// <summary>Fills <paramref name="container"/> with the rows of the current spin's type; answers their number.</summary>
    public int FillWheel(List<LuckyWheelConfig>? container) => _FillAllGift(currentWheelType, container);

    public int _FillAllGift(WheelType type, ICollection<LuckyWheelConfig>? container)
    {
        if (mAllRewards == null) return 0;
        int n = 0;
        foreach (var row in mAllRewards)
        {
            if (row.WheelType != type) continue;
            container?.Add(row);
            n++;
        }
        return n;
    }

    public void _CheckReset()
    {
        long today = mAccount.GetLocalZoneDay();
        if (mLastRefreshDay >= today) return;
        GameLog.Features.FormatInfo("LuckyWheelMan::_CheckReset ----> reset data from day {0} to day {1}", mLastRefreshDay, today);
        mLastRefreshDay = today;
        mCurrentIdx = 0;
        SaveProgress();
        MessageCenter.Get<MSG.GAME_LUCKY_WHEEL_UPDATE>().Dispatch();
    }

    public void _SetCurrentIndex(int index)
    {
        GameLog.Features.FormatInfo("LuckyWheelMan::_SetCurrentIndex ----> set index from {0} to {1}", mCurrentIdx, index);
        mCurrentIdx = index;
        SaveProgress();
        MessageCenter.Get<MSG.GAME_LUCKY_WHEEL_UPDATE>().Dispatch();
    }

    public void DebugClear() => _SetCurrentIndex(0);

    // ---- one spin ----------------------------------------------------------------------------

    /// <summary>
    /// Spins once: checks a spin is left and the spin type has rows to draw, pays (gems, or an ad watched to
    /// the end), counts the spin, draws a row by weight and begins its reward. Fails with 311 "no count",
    /// 312 "no item", 301 "no coin" or 8 "ads fail"; nothing is spent when it fails.
    /// </summary>
    public ResultedAsyncTask<WheelResult> RollOne()
    {
        _CheckReset();
        var task = new SimpleResultedAsyncTask<WheelResult>();
        if (!hasWheelToRoll)
        {
            GameLog.Features.FormatWarning("LuckyWheelMan::RollOne ----> {0} >= {1}", currentWheelIndex, totalCount);
            task.Fail("no count", (long)GameErrorCode.NoChanceLeft);
            return task;
        }
        var type = GetWheelType(currentWheelIndex);
        GameLog.Features.FormatInfo("LuckyWheelMan::RollOne for type {0}", type);
        // The candidates are checked before anything is paid: a data error must not cost a spin or gems.
        var candidates = new List<LuckyWheelConfig>();
        _FillAllGift(type, candidates);
        if (candidates.Sum(r => (long)Math.Max(0, r.Weight)) <= 0)
        {
            GameLog.Features.FormatWarning("LuckyWheelMan::RollOne ----> no item type: {0}", type);
            task.Fail("no item", (long)GameErrorCode.NoItem);
            return task;
        }
        switch (type)
        {
            case WheelType.Pay:
                if (!mCoins().UseCoin(CoinType.Gem, gemCost, GameAction.LuckyWheel))
                {
                    GameLog.Features.Warning("LuckyWheelMan::RollOne ----> no gem");
                    task.Fail("no coin", (long)GameErrorCode.NotEnoughCoin);
                    return task;
                }
                Draw(task, type, candidates);
                break;
            case WheelType.Ad:
                mAds().WatchNextAds(BonusAdsType.LuckyWheelAds).OnFinish(ad =>
                {
                    if (!ad.isSuccess)
                    {
                        GameLog.Features.FormatWarning("LuckyWheelMan::RollOne ----> ads watch fail {0}", ad.error);
                        task.Fail("ads fail", (long)GameErrorCode.UserCanceled);
                    }
                    else
                        Draw(task, type, candidates);
                });
                break;
            default:
                Draw(task, type, candidates);
                break;
        }
        return task;
    }

    void Draw(SimpleResultedAsyncTask<WheelResult> task, WheelType type, List<LuckyWheelConfig> candidates)
    {
        _SetCurrentIndex(mCurrentIdx + 1);
        var row = DrawByWeight(candidates);
        DataTracker.TrackWheelClaim(type.ToString(), mCurrentIdx, row.Id);
        GameLog.Features.FormatInfo("LuckyWheelMan::RollOne ----> get reward: {0}, candidates:{1}", row.Id, candidates.Count);
        task.Success(new WheelResult(row.Id, mRewards().BeginReward(row.RewardId, row.RewardCount, GameAction.LuckyWheel, RewardFlags.None)));
    }

    /// <summary>A random number below the weight sum, then the rows in table order until it drops below zero.</summary>
    LuckyWheelConfig DrawByWeight(List<LuckyWheelConfig> rows)
    {
        long sum = rows.Sum(r => (long)Math.Max(0, r.Weight));
        long left = mRandom((int)Math.Min(sum, int.MaxValue));
        foreach (var row in rows)
        {
            left -= Math.Max(0, row.Weight);
            if (left < 0) return row;
        }
        return rows[^1];
    }

    // ---- spins used today, kept in the account's storage --------------------------------------

    void LoadProgress()
    {
        var s = mAccount.storage;
        if (s.TryGetClientStorage(kDayKey, out var d) && long.TryParse(d, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day)
            && s.TryGetClientStorage(kIndexKey, out var i) && int.TryParse(i, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) && index >= 0)
        {
            mLastRefreshDay = day;
            mCurrentIdx = index;
        }
        else
        {
            // A player with no spins kept (a new one, or another archive put in place): none used yet.
            mLastRefreshDay = 0;
            mCurrentIdx = 0;
        }
    }

    void SaveProgress()
    {
        mAccount.storage.SetClientStorage(kDayKey, mLastRefreshDay.ToString(CultureInfo.InvariantCulture));
        mAccount.storage.SetClientStorage(kIndexKey, mCurrentIdx.ToString(CultureInfo.InvariantCulture));
    }
}
