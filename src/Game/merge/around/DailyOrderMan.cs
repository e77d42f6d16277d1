/*
 * Draws, tracks and settles the day's orders against a board reached through IDailyOrderBoard.
 * Loading the config fills the order table and the chain, and must come before SetData, which
 * looks the saved order up in that table. OnPostSetUserData then starts a new day, recounts the
 * kept order or draws one. After that a one-second tick checks the day and recounts,
 * TryFinishDailyTask moves the chain on by one place, and TryClaimReward ends it. Draws all go
 * through _MoveToNextRandomOrder, and listeners hear of changes through GAME_DAILY_ORDER_UPDATE.
 */
using Config;
using EL;
using GameNet;
using Merge;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>
/// A short chain of daily orders: each asks for counts of merge items, its progress is how many of them
/// stand on the board, and handing it in removes them and grants the reward of its place in the chain.
/// When the day's chain is done one completion reward can be claimed. A new local day starts the chain
/// again. The chain is kept in the player's archive, so a restart goes on where the player was.
/// </summary>
public sealed class DailyOrderMan : IUserDataHolder, IPostSetUserDataListener, IConfigLoadedListener, IDisposable
{
    public const int kMinDailyOrderDifficulty = 5;

    /// <summary>
    /// Pairs a candidate with its distance from the wanted difficulty range; 0 means inside it.
    /// </summary>
    public readonly record struct OrderDifficultyDelta(MergerDailyOrderConfig orderConfig, int difficultyDelta)
    {
        public override string ToString() => $"{orderConfig.Id}:{difficultyDelta}";
    }

    readonly IDailyOrderBoard mBoard;
    readonly Func<int, int> mRandom;
    /// <summary>
    /// Ids handed in today, in order. Its count is the player's place in the chain, so adding an id
    /// moves both the difficulty range and the reward row on by one.
    /// </summary>
    readonly List<int> mOrderFinished = new();
    /// <summary>
    /// Board counts parallel to the current order's ItemIds. They are not archived, because
    /// _UpdateOrder can recount them from the board.
    /// </summary>
    readonly List<int> mProgress = new();
    readonly Dictionary<int, MergerDailyOrderConfig> mAllDailyOrderConfig = new();
    readonly List<MergeDailyOrderIdxConfig> mOrderDifficultyRange = new();
    /// <summary>
    /// Holds both message subscriptions, so disposing it stops the tick and the level-up calls.
    /// </summary>
    readonly Lifetime mLifetime = new();
    MergerDailyOrderConfig? mCurrentOrder;
    int mCurrentOrderDay;
    int mTotalFinishCount;
    bool mRewardClaimed;

    /// <param name="random">A draw in [0, n) for n candidates.</param>
    public DailyOrderMan(IDailyOrderBoard board, Func<int, int>? random = null)
    {
        mBoard = board;
        mRandom = random ?? (n => Random.Shared.Next(n));
        // The day boundary and the board are watched once a second; a level-up may let the first order in.
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecond, mLifetime);
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Subscribe(_ => OnMergeLevelChange(), mLifetime);
    }

    public void Dispose() => mLifetime.Dispose();

    public int progress => mOrderFinished.Count;
    public int maxProgress => mOrderDifficultyRange.Count;
    public int completeRewardId => mBoard.completeRewardId;
    public MergerDailyOrderConfig? currentOrder => mCurrentOrder;
    public int totalFinishCount => mTotalFinishCount;
    public int currentOrderDay => mCurrentOrderDay;
    /// <summary>
    /// Uses &gt;= because the archive may hold more finished orders than a shortened chain table
    /// has rows: 6 finished of 5 still counts as done.
    /// </summary>
    public bool IsAllTaskFinished() => progress >= maxProgress;
    public bool IsRewardClaimed() => mRewardClaimed;
    public bool CanClaimReward() => IsAllTaskFinished() && !mRewardClaimed;
    public bool IsDailyOrderSystemOpen() => mBoard.isSystemOpen;
    public bool IsTaskItem(int tid) => mCurrentOrder != null && mCurrentOrder.ItemIds.Contains(tid);
    public int GetCurrentOrderFinishCount(int index) => index >= 0 && index < mProgress.Count ? mProgress[index] : 0;

    public bool GetCurrentOrderItem(int index, out int itemId, out int itemCount, out int itemCountNeeded)
    {
        itemId = itemCount = itemCountNeeded = 0;
        if (mCurrentOrder == null || index < 0 || index >= mCurrentOrder.ItemIds.Count) return false;
        itemId = mCurrentOrder.ItemIds[index];
        itemCount = GetCurrentOrderFinishCount(index);
        // An item without a matching count needs 0, the same default TryFinishDailyTask uses when
        // it builds its consume requests.
        itemCountNeeded = index < mCurrentOrder.ItemCounts.Count ? mCurrentOrder.ItemCounts[index] : 0;
        return true;
    }

    /// <summary>Every item of the current order stands on the board in the wanted count.</summary>
    public bool IsCurrentOrderReady()
    {
        if (mCurrentOrder == null) return false;
        for (int i = 0; i < mCurrentOrder.ItemIds.Count; i++)
            if (GetCurrentOrderItem(i, out _, out int have, out int need) && have < need) return false;
        return true;
    }

    /// <summary>UTC seconds of the next local-day refresh.</summary>
    public long GetRefreshTimeSeconds()
    {
        var c = mBoard.clock;
        // Rounds local time down to whole days, adds one and converts back. Local second 100,000
        // lies in day 1, so the result is local second 172,800 in UTC; exactly at midnight it
        // gives the following midnight.
        return c.ToUtcSeconds((c.ToLocalSeconds(c.nowSeconds) / 86_400 + 1) * 86_400);
    }

    public void OnConfigLoaded()
    {
        OnMergeBoardVersionUpdate(0);
        mOrderDifficultyRange.Clear();
        // Table order matters: row n holds the difficulty bound and the rewards of the order at
        // place n.
        mOrderDifficultyRange.AddRange(mBoard.Chain());
    }

    public void OnMergeBoardVersionUpdate(int version)
    {
        // Swaps the whole candidate table. An order already in progress keeps the row it holds,
        // and only later draws see the new rows.
        mAllDailyOrderConfig.Clear();
        foreach (var row in mBoard.Orders(version)) mAllDailyOrderConfig[row.Id] = row;
    }

    // ---- archive -------------------------------------------------------------------------------

    public void SetData(User data)
    {
        var d = data.PlayerGameData?.DailyOrderData;
        mOrderFinished.Clear();
        mProgress.Clear();
        mCurrentOrder = null;
        // Without saved data the day is 0, which _CheckReset treats as a past day once today's
        // number is above 0, so a new player's chain starts through the ordinary reset.
        mCurrentOrderDay = d?.OrderDay ?? 0;
        mTotalFinishCount = d?.TotalFinishCount ?? 0;
        mRewardClaimed = d?.RewardClaimed ?? false;
        if (d != null)
        {
            // The progress set up here is all zeros; real counts arrive when OnPostSetUserData
            // reaches _UpdateOrder.
            mOrderFinished.AddRange(d.OrderFinished);
            // An order the tables no longer have is dropped; the post-set step draws a new one.
            if (d.CurrentOrderId != 0 && mAllDailyOrderConfig.TryGetValue(d.CurrentOrderId, out var row)) _SetCurrent(row);
        }
        GameLog.Around.FormatInfo("DailyOrderMan::SetData ----> total finish count:{0}", mTotalFinishCount);
    }

    public void FillData(User data)
    {
        data.PlayerGameData ??= new PlayerGameData();
        var d = new DailyOrderData
        {
            OrderDay = mCurrentOrderDay,
            CurrentOrderId = mCurrentOrder?.Id ?? 0,
            TotalFinishCount = mTotalFinishCount,
            RewardClaimed = mRewardClaimed,
        };
        d.OrderFinished.AddRange(mOrderFinished);
        data.PlayerGameData.DailyOrderData = d;
    }

    public void OnPostSetUserData()
    {
        if (_CheckReset()) return;
        // With the reward claimed and no order left, _UpdateOrder returns at once, so a finished
        // day draws nothing. Only an unclaimed day without an order goes on to a draw.
        if (mCurrentOrder != null || mRewardClaimed) _UpdateOrder();
        else _MoveToNextRandomOrder();
    }

    // ---- triggers ------------------------------------------------------------------------------

    public void OnPlayDayChanged() => _CheckReset();

    void OnSecond()
    {
        // A reset has already drawn, counted and announced, so a second count in the same tick is
        // skipped.
        if (_CheckReset()) return;
        OnMainBoardItemChange();
    }

    public void OnMainBoardChange()
    {
        GameLog.Around.Info("DailyOrderMan::OnMainBoardChange ----> main board changed, clear current order and refresh new");
        // Finished places are kept, so the replacement is drawn for the same place in the chain,
        // now filtered by the board's current id.
        mCurrentOrder = null;
        _MoveToNextRandomOrder();
    }

    public void OnMainBoardItemChange()
    {
        if (_UpdateOrder()) Announce();
    }

    public void OnMergeLevelChange()
    {
        // Covers an earlier draw that found nothing, for example because every row wanted a higher
        // level. An order in progress is left alone.
        if (mCurrentOrder == null) _MoveToNextRandomOrder();
    }

    public void DebugRefresh()
    {
        mCurrentOrder = null;
        _MoveToNextRandomOrder();
    }

    static void Announce() => MessageCenter.Get<MSG.GAME_DAILY_ORDER_UPDATE>().Dispatch();

    bool _CheckReset()
    {
        int today = mBoard.clock.localZoneDay;
        // Only a later day resets. If the clock moves back, the stored day is ahead of today and
        // the chain stays as it is.
        if (mCurrentOrderDay >= today) return false;
        mCurrentOrder = null;
        mProgress.Clear();
        // Must be emptied before the draw below, which takes its place in the chain from this
        // count. The total finish count is left out on purpose of the reset and runs on across
        // days.
        mOrderFinished.Clear();
        mCurrentOrderDay = today;
        mRewardClaimed = false;
        _MoveToNextRandomOrder();
        // A new day with no order to draw still changes what the window shows.
        if (mCurrentOrder == null) Announce();
        return true;
    }

    void _SetCurrent(MergerDailyOrderConfig row)
    {
        mCurrentOrder = row;
        mProgress.Clear();
        foreach (var _ in row.ItemIds) mProgress.Add(0);
    }

    void _MoveToNextRandomOrder()
    {
        if (!IsDailyOrderSystemOpen())
        {
            GameLog.Around.Warning("DailyOrderMan::_MoveToNextRandomOrder ----> system not open");
            return;
        }
        // Also guards the indexing below: past this point n is smaller than the chain's length, so
        // row n exists.
        if (IsAllTaskFinished())
        {
            GameLog.Around.Warning("DailyOrderMan::_MoveToNextRandomOrder ----> daily task is done");
            return;
        }
        int boardId = mBoard.boardId, level = mBoard.mergeLevel, n = progress;
        // The range runs from the previous row's difficulty up to, but not including, this row's;
        // the first place has no previous row and starts at the constant.
        int low = n == 0 ? kMinDailyOrderDifficulty : mOrderDifficultyRange[n - 1].Difficulty;
        int high = mOrderDifficultyRange[n].Difficulty;
        var candidates = new List<OrderDifficultyDelta>();
        foreach (var row in mAllDailyOrderConfig.Values)
        {
            // The first item alone decides which board an order belongs to. An item without a
            // merge row gives null, which never equals the board id, so its order is left out.
            if (row.ItemIds.Count == 0 || mBoard.ItemBoardId(row.ItemIds[0]) != boardId) continue;
            if (level < row.Level) continue;
            // Distance to [low, high). With low 10 and high 20, difficulty 8 gives 2, 10 to 19
            // give 0, 20 gives 1 and 23 gives 4. The + 1 is there because high itself is already
            // outside.
            int d = row.Difficulty < low ? low - row.Difficulty : row.Difficulty < high ? 0 : row.Difficulty - high + 1;
            candidates.Add(new OrderDifficultyDelta(row, d));
        }
        // A stable sort: equal distances keep the table's order, so a draw is the same from run to run.
        var sorted = candidates.OrderBy(c => c.difficultyDelta).ToList();
        // Keeps only the nearest group, so an order outside the range is drawn only when none lies
        // inside. Element 0 always equals itself and is never removed, so the comparison holds
        // steady during the removal.
        if (sorted.Count > 0) sorted.RemoveAll(c => c.difficultyDelta != sorted[0].difficultyDelta);
        if (sorted.Count == 0)
        {
            GameLog.Around.FormatWarning("DailyOrderMan::_MoveToNextRandomOrder ----> no order for difficulty level {0}, [{1}, {2}), mergeLevel: {3}, boardId: {4}",
                string.Join(",", mOrderFinished), low, high, level, boardId);
            return;
        }
        var chosen = sorted[mRandom(sorted.Count)].orderConfig;
        _SetCurrent(chosen);
        DataTracker.TrackDailyQuestShow();
        // Items already on the board count at once, so listeners of the announcement below see
        // true progress instead of zeros.
        _UpdateOrder();
        Announce();
        GameLog.Around.FormatInfo("DailyOrderMan::_MoveToNextRandomOrder ----> set current order to {0}", chosen.Id);
    }

    /// <summary>
    /// Copies the board's counts into the progress and reports whether any differed, which keeps
    /// the one-second tick from announcing without a change. Counts may fall again and are not
    /// capped at the need: 5 items for a need of 2 are stored as 5.
    /// </summary>
    bool _UpdateOrder()
    {
        if (mCurrentOrder == null) return false;
        var counts = mBoard.CountBoardItems();
        bool changed = false;
        for (int i = 0; i < mCurrentOrder.ItemIds.Count; i++)
        {
            int c = counts.GetValueOrDefault(mCurrentOrder.ItemIds[i]);
            while (mProgress.Count <= i) mProgress.Add(0);
            if (mProgress[i] == c) continue;
            mProgress[i] = c;
            changed = true;
        }
        return changed;
    }

    public void FillDailyTaskRewards(int taskIndex, List<RewardConfig> container)
    {
        // An index outside the chain adds nothing. The container is appended to, not cleared, and
        // reward strings that do not convert are skipped.
        if (taskIndex < 0 || taskIndex >= mOrderDifficultyRange.Count) return;
        foreach (var s in mOrderDifficultyRange[taskIndex].Rewards)
            if (StringConverterExt.ConvertToRewardConfig(s) is { } r) container.Add(r);
    }

    /// <summary>Hands in the current order: removes its items from the board and begins the rewards of its place into <paramref name="rewards"/>.</summary>
    public bool TryFinishDailyTask(List<RewardCommitData>? rewards)
    {
        GameLog.Around.Info("DailyOrderMan::TryFinishDailyTask");
        if (mCurrentOrder is not { } order)
        {
            GameLog.Around.Warning("DailyOrderMan::TryFinishDailyTask ----> no task to finish");
            return false;
        }
        var requests = new List<ItemConsumeRequest>();
        for (int i = 0; i < order.ItemIds.Count; i++)
            requests.Add(new ItemConsumeRequest(order.ItemIds[i], i < order.ItemCounts.Count ? order.ItemCounts[i] : 0));
        // The board, not the stored progress, decides whether the order can be paid. This comes
        // before any state change, so a refusal leaves the order as it was.
        if (!mBoard.Consume(requests))
        {
            GameLog.Around.Warning("DailyOrderMan::TryFinishDailyTask ----> task not finished: item not enough");
            return false;
        }
        DataTracker.TrackDailyQuestEnd();
        var list = new List<RewardConfig>();
        // Must run before the id is added to mOrderFinished: with 2 orders finished, progress is 2
        // and picks the third row; afterwards it would pick the fourth.
        FillDailyTaskRewards(progress, list);
        if (rewards != null)
            foreach (var r in list)
                if (mBoard.BeginReward(r.Id, r.Count) is { } begun) rewards.Add(begun);
        mOrderFinished.Add(order.Id);
        mCurrentOrder = null;
        mProgress.Clear();
        mTotalFinishCount++;
        _MoveToNextRandomOrder();
        // The draw announces only when it finds an order, so this call covers the hand-in that
        // ends the chain.
        Announce();
        return true;
    }

    /// <summary>Claims the day's completion reward once the whole chain is done; the caller commits it.</summary>
    public RewardCommitData? TryClaimReward()
    {
        GameLog.Around.Info("DailyOrderMan::TryClaimReward");
        if (!CanClaimReward() || completeRewardId <= 0)
        {
            GameLog.Around.Warning("DailyOrderMan::TryClaimReward ----> cann't claim rewards");
            return null;
        }
        var reward = mBoard.BeginReward(completeRewardId, 1);
        // The claimed flag is still unset here, so a reward that could not begin can be claimed
        // again later.
        if (reward == null) return null;
        mRewardClaimed = true;
        // Stamps the day of the claim, so _CheckReset starts the next chain only once the local
        // day has passed it.
        mCurrentOrderDay = mBoard.clock.localZoneDay;
        Announce();
        return reward;
    }
}
