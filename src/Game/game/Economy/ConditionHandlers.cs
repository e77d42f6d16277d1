/*
 * Decides whether a condition row passes, with one handler class for each family of kinds.
 * ConditionMan creates a handler for each kind found in the table, passes game events to the
 * listener interfaces, calls Update once a second, and then asks CheckCondition for the tracked
 * rows. Some handlers read the game state on the spot; others keep timers, time stamps, or lists
 * and masks that an event marks stale and a later call rebuilds. Kinds served by the same class
 * get separate instances, so their timers and tables are not shared. A row that lacks a parameter
 * its kind requires fails.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>Evaluates condition rows of its kind(s); <see cref="Update"/> runs once a second with 1.</summary>
public interface IConditionHandler
{
    /// <summary>
    /// ConditionMan caches the answer per condition id and asks again at each re-check. An
    /// exception thrown here is logged there and counts as a failed condition.
    /// </summary>
    bool CheckCondition(ConditionConfig conf);
    /// <summary>
    /// Runs before the re-check of the same step, so CheckCondition already sees the advanced
    /// timers.
    /// </summary>
    void Update(float seconds);
}

/// <summary>
/// Main board notifications. ConditionMan forwards them to the handlers that implement this
/// interface.
/// </summary>
public interface IConditionBoardListener
{
    void OnUIOpen(bool isOpen);
    void OnUIPause(bool isPause);
    /// <summary>
    /// No re-check follows this call, unlike the other two. Implementers therefore just mark their
    /// data stale, and many item moves in a row cost one rebuild.
    /// </summary>
    void OnItemEnterOrExit(Merge.Item item, bool isEnter);
}

public interface IConditionEnergyListener { void OnEnergyChanged(); }
public interface IConditionPlayerListener { void OnPlayerOperate(); }
public interface IConditionOrderListener { void OnOrderListChanged(); }
/// <summary>
/// Told of any window by its resource. It is separate from the bool overload above, which reports
/// the main board alone.
/// </summary>
public interface IConditionUIListener { void OnUIOpen(UIResource ui); }

/// <summary>Shared helpers of the handlers: guarded parameter reads.</summary>
public abstract class ConditionHandlerBase : IConditionHandler
{
    protected readonly IConditionGameState game;

    protected ConditionHandlerBase(IConditionGameState game) => this.game = game;

    public abstract bool CheckCondition(ConditionConfig conf);
    public virtual void Update(float seconds) { }

    /// <summary>Parameter <paramref name="index"/>, or <paramref name="fallback"/> when the row lacks it.</summary>
    protected static int Param(ConditionConfig conf, int index, int fallback) =>
        index < conf.Params.Count ? conf.Params[index] : fallback;

    /// <summary>
    /// Reads a parameter the kind needs. A row that lacks it is a design-data error: it is logged
    /// and the row fails, without disturbing the re-check of other conditions.
    /// </summary>
    protected static bool TryParam(ConditionConfig conf, int index, out int value)
    {
        if (index < conf.Params.Count)
        {
            value = conf.Params[index];
            return true;
        }
        GameLog.Economy.FormatWarning("ConditionMan::CheckCondition ----> condition {0} of kind {1} lacks parameter {2}", conf.Id, conf.Cond, index);
        // On failure the out value is a plain 0, so callers must test the return value before
        // using it.
        value = 0;
        return false;
    }
}

/// <summary>Kinds 0, 31 and unknown kinds: always pass.</summary>
public sealed class FakeConditionHandler : IConditionHandler
{
    public bool CheckCondition(ConditionConfig conf) => true;
    public void Update(float seconds) { }
}

public sealed class CondHandlerLevel(IConditionGameState game) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf) => TryParam(conf, 0, out var p0) && game.mergeLevel >= p0;
}

public sealed class CondHandlerPlayDay(IConditionGameState game) : ConditionHandlerBase(game)
{
    /// <summary>
    /// Stands in as the last day when a row gives just the first one.
    /// </summary>
    public const int kNoUpperBound = 100_000_000;

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var first)) return false;
        // The second parameter is optional and both ends are inclusive: parameters 3 and 7 pass on
        // days 3 to 7, while 3 alone passes from day 3 on.
        var last = conf.Params.Count < 2 ? kNoUpperBound : conf.Params[1];
        return game.playDay >= first && game.playDay <= last;
    }
}

public sealed class CondHandlerContinuePlayDay(IConditionGameState game) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf) => TryParam(conf, 0, out var p0) && game.continuePlayDay >= p0;
}

/// <summary>Kinds 9 (gems below) and 10 (gems above); the balance rounds up to an int.</summary>
public sealed class CondHandlerCoin(IConditionGameState game, CoinMan coins) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var p0)) return false;
        int gems = coins.GetCoin(CoinType.Gem);
        // Both comparisons are strict: with a parameter of 50, a balance of exactly 50 fails the
        // below kind and the above kind alike.
        return conf.Cond == ConditionType.CondGemBelow ? gems < p0 : gems > p0;
    }
}

/// <summary>
/// Measures the time since the last player operation. Update adds to the timer and an operation
/// sets it to 0; the re-check that ConditionMan runs right after an operation then fails rows with
/// a positive parameter.
/// </summary>
public sealed class CondHandlerIdle(IConditionGameState game) : ConditionHandlerBase(game), IConditionPlayerListener
{
    float mIdleSeconds;

    public override bool CheckCondition(ConditionConfig conf) => TryParam(conf, 0, out var p0) && mIdleSeconds >= p0;
    public override void Update(float seconds) => mIdleSeconds += seconds;
    public void OnPlayerOperate() => mIdleSeconds = 0;
}

public sealed class CondHandlerUIState(IConditionGameState game) : ConditionHandlerBase(game)
{
    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var p0)) return false;
        return p0 switch
        {
            0 => game.IsIdleInMainMenu(false),
            1 => game.IsWindowOpen(UIConfig.UIMainMerge),
            _ => false,
        };
    }
}

/// <summary>Kind 14: the merge shop opened at least p1 times within the last p0 seconds.</summary>
public sealed class CondHandlerOpenIAP(IConditionGameState game) : ConditionHandlerBase(game), IConditionUIListener
{
    /// <summary>
    /// Opening times in the order they were added, so the newest is last. CheckCondition relies on
    /// that order.
    /// </summary>
    readonly List<long> mOpenIAPTimeStamp = new();

    public void OnUIOpen(UIResource ui)
    {
        if (ReferenceEquals(ui, UIConfig.UIMergeShop)) mOpenIAPTimeStamp.Add(game.nowSeconds);
    }

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var window) || !TryParam(conf, 1, out var count)) return false;
        if (mOpenIAPTimeStamp.Count == 0) return count <= 0;
        var from = game.nowSeconds - window;
        int n = 0;
        // Walks back from the newest stamp and stops at the first one outside the window. With
        // stamps 100, 150 and 190, a present time of 200 and a window of 60, the limit is 140 and
        // n becomes 2: a count of 2 passes and 3 fails. A stamp exactly on the limit still counts.
        for (int i = mOpenIAPTimeStamp.Count - 1; i >= 0 && mOpenIAPTimeStamp[i] >= from; i--) n++;
        return n >= count;
    }
}

/// <summary>Kind 20: a game event is happening (set for one re-check by the condition manager).</summary>
public sealed class CondHandlerEvent : IConditionHandler
{
    /// <summary>
    /// Keyed by the number of the event type, because rows name the event by a plain number in
    /// their first parameter.
    /// </summary>
    readonly Dictionary<int, bool> mEventState = new();

    /// <summary>
    /// ConditionMan.TriggerEvent calls this with true, re-checks the tracked conditions, then calls
    /// it with false. The order matters: the flag has to be set while the re-check runs.
    /// </summary>
    public void SetEvent(ConditionEventType eventType, bool happening) => mEventState[(int)eventType] = happening;

    /// <summary>
    /// A row without parameters, or one naming an event that was never set, fails without a log
    /// entry.
    /// </summary>
    public bool CheckCondition(ConditionConfig conf) =>
        conf.Params.Count > 0 && mEventState.TryGetValue(conf.Params[0], out var on) && on;

    public void Update(float seconds) { }
}

/// <summary>Kinds 3 (energy at most T) and 4 (energy at least T), at once or for D consecutive seconds.</summary>
public sealed class CondHandlerEnergyInBoard(IConditionGameState game) : ConditionHandlerBase(game)
{
    /// <summary>
    /// Seconds the energy has stayed on the right side, keyed by threshold. Rows of one kind with
    /// the same threshold share a timer even when their durations differ.
    /// </summary>
    readonly Dictionary<int, float> mEnergyBelowAccumulateSec = new();
    readonly Dictionary<int, float> mEnergyAboveAccumulateSec = new();

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var threshold)) return false;
        var duration = Param(conf, 1, 0);
        var below = conf.Cond == ConditionType.CondEnergyBelow;
        // Without a duration of at least 1 the row is judged at once on energyAfterFly. The timed
        // path below depends on energy, which Update reads.
        if (duration < 1) return below ? game.energyAfterFly <= threshold : game.energyAfterFly >= threshold;
        var table = below ? mEnergyBelowAccumulateSec : mEnergyAboveAccumulateSec;
        // The first check of a threshold registers it at 0 seconds, and Update advances registered
        // thresholds only. Time before that first check is therefore not counted, and the first
        // timed check fails.
        if (!table.TryGetValue(threshold, out var seconds)) table[threshold] = seconds = 0;
        return seconds >= duration;
    }

    public override void Update(float seconds)
    {
        var energy = game.energy;
        // Energy equal to the threshold keeps both kinds of timer running. For a threshold of 20
        // in the above table, energy 20 turns 4 seconds into 5, and energy 19 puts it back to 0.
        // The keys are copied first because the loop writes to the table it walks.
        foreach (var t in mEnergyAboveAccumulateSec.Keys.Reverse().ToList())
            mEnergyAboveAccumulateSec[t] = energy < t ? 0 : mEnergyAboveAccumulateSec[t] + seconds;
        foreach (var t in mEnergyBelowAccumulateSec.Keys.Reverse().ToList())
            mEnergyBelowAccumulateSec[t] = energy > t ? 0 : mEnergyBelowAccumulateSec[t] + seconds;
    }
}

/// <summary>
/// What the two producer handlers share: whether the main board is open and not paused, and the
/// producers on it, rebuilt in the once-a-second step only after the main world's items changed.
/// </summary>
public abstract class CondHandlerSourceBase(IConditionGameState game) : ConditionHandlerBase(game), IConditionBoardListener
{
    protected bool mIsInBoard;
    protected bool mIsBoardPaused;
    /// <summary>
    /// Rebuilt as a whole by RebuildSourceWhenDirty. Subclasses must call that before walking the
    /// list.
    /// </summary>
    protected readonly List<Merge.Item> mSource = new();
    /// <summary>
    /// Starts true so that the first Update on an active board fills the list without waiting for
    /// an item to move.
    /// </summary>
    protected bool mSourceDirty = true;

    protected bool isBoardActive => mIsInBoard && !mIsBoardPaused;

    public void OnUIOpen(bool isOpen)
    {
        mIsInBoard = isOpen;
        // Opening or closing drops an earlier pause, so a board that is opened again counts as
        // active.
        mIsBoardPaused = false;
        if (!isBoardActive) OnBoardInactive();
    }

    public void OnUIPause(bool isPause)
    {
        mIsBoardPaused = isPause;
        // This can run several times in a row, for example when a pause is lifted while the board
        // is closed. OnBoardInactive must therefore bear repeated calls.
        if (!isBoardActive) OnBoardInactive();
    }

    public void OnItemEnterOrExit(Merge.Item item, bool isEnter)
    {
        // Items of other worlds leave the list valid. The null test keeps an item without a world
        // from matching a missing main world, since two null references compare as equal.
        if (game.mainWorld != null && ReferenceEquals(item.world, game.mainWorld)) mSourceDirty = true;
    }

    /// <summary>
    /// Must drop whatever the subclass measured, because Update returns early while the board is
    /// inactive and would leave old values in place.
    /// </summary>
    protected abstract void OnBoardInactive();

    protected void RebuildSourceWhenDirty()
    {
        if (!mSourceDirty) return;
        mSourceDirty = false;
        mSource.Clear();
        // Collects items with either producer component. Subclasses sort out which kind each one
        // is, and without a main world the list ends empty.
        game.mainWorld?.activeBoard.WalkAllItem(item =>
        {
            if (item.HasComponent(Merge.ItemComponentType.AutoSouce) || item.HasComponent(Merge.ItemComponentType.ClickSouce))
                mSource.Add(item);
        });
    }
}

/// <summary>Kinds 1, 2 and 16 to 19: the share of producers on the main board that stand empty (cooling down).</summary>
public sealed class CondHandlerSourceCDPercentage(IConditionGameState game) : CondHandlerSourceBase(game)
{
    /// <summary>
    /// These three values are written by Update and OnBoardInactive, and CheckCondition just reads
    /// them.
    /// </summary>
    int mAutoSourceCdpercentage;
    int mTapSourceCdpercentage;
    int mAllSourceCdpercentage;

    protected override void OnBoardInactive() => mAutoSourceCdpercentage = mTapSourceCdpercentage = mAllSourceCdpercentage = 0;

    public override void Update(float seconds)
    {
        if (!isBoardActive) return;
        RebuildSourceWhenDirty();
        int nAuto = 0, zAuto = 0, nTap = 0, zTap = 0;
        foreach (var item in mSource)
        {
            // Items in another state count neither as producers nor as empty ones, so they do not
            // shift the share.
            if (!Merge.ItemUtility.IsItemInNormalState(item)) continue;
            if (item.TryGetItemComponent<Merge.ItemAutoSourceComponent>(out var auto))
            {
                nAuto++;
                if (auto.itemCount < 1) zAuto++;
            }
            if (item.TryGetItemComponent<Merge.ItemClickSourceComponent>(out var tap))
            {
                nTap++;
                if (tap.itemCount < 1) zTap++;
            }
        }
        mAutoSourceCdpercentage = Percent(zAuto, nAuto);
        mTapSourceCdpercentage = Percent(zTap, nTap);
        // Computed from the summed counts, not as the mean of the two shares. With 1 of 3 auto and
        // 1 of 2 tap producers empty, the shares are 33 and 50, and the combined one is 2 * 100 /
        // 5 = 40.
        mAllSourceCdpercentage = Percent(zAuto + zTap, nAuto + nTap);
    }

    /// <summary>
    /// A board without producers yields 0, which a Below row with a parameter of 0 or more accepts.
    /// </summary>
    static int Percent(int part, int whole) => whole == 0 ? 0 : part * 100 / whole;

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var p0)) return false;
        return conf.Cond switch
        {
            ConditionType.CondTapSourceCdpercentAbove => mTapSourceCdpercentage >= p0,
            ConditionType.CondAutoSourceCdpercentAbove => mAutoSourceCdpercentage >= p0,
            ConditionType.CondSourceCdpercentAbove => mAllSourceCdpercentage >= p0,
            ConditionType.CondSourceCdpercentBelow => mAllSourceCdpercentage <= p0,
            ConditionType.CondTapSourceCdpercentBelow => mTapSourceCdpercentage <= p0,
            ConditionType.CondAutoSourceCdpercentBelow => mAutoSourceCdpercentage <= p0,
            _ => false,
        };
    }
}

/// <summary>
/// Kinds 5 and 6: for how many seconds, without a touch and with the main board open, a producer
/// of one category stood empty while producing something the map tasks still lack.
/// </summary>
public sealed class CondHandlerSourceCDIdle(IConditionGameState game) : CondHandlerSourceBase(game), IConditionPlayerListener
{
    /// <summary>
    /// Seconds per producer category. A category that stops qualifying stays in the table with 0
    /// until the table is cleared.
    /// </summary>
    readonly Dictionary<int, float> mAutoCategoryAccumulateSec = new();
    readonly Dictionary<int, float> mTapCategoryAccumulateSec = new();

    protected override void OnBoardInactive() => ClearTables();

    /// <summary>
    /// Any operation restarts the measurement for all categories, which is what makes this an idle
    /// time.
    /// </summary>
    public void OnPlayerOperate() => ClearTables();

    void ClearTables()
    {
        mAutoCategoryAccumulateSec.Clear();
        mTapCategoryAccumulateSec.Clear();
    }

    public override void Update(float seconds)
    {
        if (!isBoardActive) return;
        RebuildSourceWhenDirty();
        // Holds the categories of items still short on the board. It is cleared before use so that
        // the step does not depend on what a pooled set contains.
        using var _n = ObjectPool<HashSet<int>>.AllocStub(out var needed);
        needed.Clear();
        var onBoard = game.mainBoardActiveItemCount;
        foreach (var (tid, need) in game.itemNeededInTotal)
        {
            // Compares the total need with the count on the board: a need of 3 with 1 present adds
            // the item's category, and with 3 present it is skipped.
            if ((onBoard.TryGetValue(tid, out var have) ? have : 0) >= need) continue;
            var category = game.GetItemCategoryId(tid);
            if (category >= 1) needed.Add(category);
        }
        // Same walk for both tables; the delegate picks the component. It returns null for an item
        // without that component, which Accumulate skips.
        Accumulate(needed, mAutoCategoryAccumulateSec, seconds, item =>
            item.TryGetItemComponent<Merge.ItemAutoSourceComponent>(out var c) ? (c.itemCount, c.config.Outputs) : null);
        Accumulate(needed, mTapCategoryAccumulateSec, seconds, item =>
            item.TryGetItemComponent<Merge.ItemClickSourceComponent>(out var c) ? (c.itemCount, c.config.Outputs) : null);
    }

    /// <summary>
    /// Adds the step to each category that has at least one empty producer able to make something
    /// needed, and resets the others. The time is thus unbroken: a category at 4 seconds goes to 5
    /// after another qualifying step, and to 0 once it no longer qualifies.
    /// </summary>
    void Accumulate(HashSet<int> needed, Dictionary<int, float> table, float seconds,
        Func<Merge.Item, (int itemCount, IReadOnlyList<int> outputs)?> source)
    {
        using var _s = ObjectPool<HashSet<int>>.AllocStub(out var standing);
        standing.Clear();
        foreach (var item in mSource)
        {
            var category = game.GetItemCategoryId(item.tid);
            // One qualifying producer is enough, so several of one category still add the step
            // once.
            if (category < 1 || standing.Contains(category)) continue;
            if (source(item) is not { } s || s.itemCount >= 1) continue;
            bool producesNeeded = false;
            // Matches by category, not by exact item: an output counts when any missing item
            // belongs to its category.
            foreach (var output in s.outputs)
                if (needed.Contains(game.GetItemCategoryId(output))) { producesNeeded = true; break; }
            if (producesNeeded) standing.Add(category);
        }
        // Resets must cover the keys already in the table, since a category that dropped out does
        // not appear in the standing set.
        foreach (var key in table.Keys.ToList())
            if (!standing.Contains(key)) table[key] = 0;
        foreach (var category in standing)
            table[category] = (table.TryGetValue(category, out var v) ? v : 0) + seconds;
    }

    public override bool CheckCondition(ConditionConfig conf)
    {
        if (!TryParam(conf, 0, out var p0)) return false;
        var table = conf.Cond switch
        {
            ConditionType.CondOrderTapSourceCdidle => mTapCategoryAccumulateSec,
            ConditionType.CondOrderAutoSourceCdidle => mAutoCategoryAccumulateSec,
            _ => null,
        };
        if (table == null) return false;
        // One category reaching p0 is enough; times of different categories are not added up. An
        // empty table fails even for a p0 of 0.
        foreach (var v in table.Values)
            if (v >= p0) return true;
        return false;
    }
}

/// <summary>
/// Kind 21: some map task wants an item of level at least p0 while the item one level up its chain
/// lies on the main board (an item that could be degraded to match). One 64-bit mask, rebuilt when dirty.
/// </summary>
public sealed class CondHandlerDegradeMatchQuest(IConditionGameState game) : ConditionHandlerBase(game), IConditionBoardListener, IConditionOrderListener
{
    /// <summary>
    /// Bit n stands for a wanted item of level n + 1 whose next item in the chain is on the board.
    /// It is valid only while the dirty flag is false.
    /// </summary>
    ulong mOrderItemLevelMask;
    bool mOrderItemLevelMaskDirty;

    public ulong orderItemLevelMask => mOrderItemLevelMask;

    /// <summary>
    /// The open and pause state plays no part in this kind, so both calls are ignored.
    /// </summary>
    public void OnUIOpen(bool isOpen) { }
    public void OnUIPause(bool isPause) { }

    public void OnItemEnterOrExit(Merge.Item item, bool isEnter)
    {
        if (game.mainWorld != null && ReferenceEquals(item.world, game.mainWorld)) mOrderItemLevelMaskDirty = true;
    }

    public void OnOrderListChanged() => mOrderItemLevelMaskDirty = true;

    void _UpdateOrderItemLevelMask()
    {
        mOrderItemLevelMaskDirty = false;
        mOrderItemLevelMask = 0;
        GameLog.Economy.Trace("CondHandlerDegradeMatchQuest::_UpdateOrderItemLevelMask ----> start");
        var onBoard = game.mainBoardActiveItemCount;
        foreach (var itemIds in game.activeTaskItemIds)
        {
            foreach (var id in itemIds)
            {
                var chain = game.GetCategoryProgress(game.GetItemCategoryId(id));
                var level = LevelIn(chain, id);
                if (level < 1) continue;
                // Levels 1 to 64 each have their own bit: an item at index 2 of its chain has
                // level 3 and sets bit 2, the value 4.
                var bit = 1UL << ((level - 1) & 63);
                // A level already marked needs no second lookup, whichever task or chain it came
                // from.
                if ((mOrderItemLevelMask & bit) != 0) continue;
                // The level is 1-based and the chain index 0-based, so chain[level] is the item
                // one step above. The last item of a chain has none, and the count test keeps the
                // index in range.
                if (level < chain!.Count && onBoard.ContainsKey(chain[level]))
                {
                    mOrderItemLevelMask |= bit;
                    GameLog.Economy.FormatTrace("CondHandlerDegradeMatchQuest::_UpdateOrderItemLevelMask ----> find item {0} for level {1}", chain[level], level - 1);
                }
            }
        }
        GameLog.Economy.FormatTrace("CondHandlerDegradeMatchQuest::_UpdateOrderItemLevelMask ----> get mask {0:X}", mOrderItemLevelMask);
    }

    /// <summary>1-based position of the item in its chain; 0 without one.</summary>
    static int LevelIn(IReadOnlyList<int>? chain, int id)
    {
        if (chain == null) return 0;
        for (int i = 0; i < chain.Count; i++)
            if (chain[i] == id) return i + 1;
        return 0;
    }

    public override bool CheckCondition(ConditionConfig conf)
    {
        // Rebuilt on demand, so several item or order changes between two checks cost one rebuild.
        if (mOrderItemLevelMaskDirty) _UpdateOrderItemLevelMask();
        var p = Param(conf, 0, 0);
        // Shifting drops the bits of levels below p. With the mask at 4 (level 3), p = 3 leaves 1
        // and passes, while p = 4 leaves 0 and fails. A missing parameter, 0 or 1 accepts any
        // marked level.
        return (mOrderItemLevelMask >> (Math.Max(p - 1, 0) & 63)) != 0;
    }
}

/// <summary>Kinds 15 and 22 to 30 and 32: plain lookups of the game state.</summary>
public sealed class CondHandlerSimple(IConditionGameState game) : ConditionHandlerBase(game)
{
    /// <summary>
    /// The order of parameters differs by kind: the item kinds take the count first and the item id
    /// second.
    /// </summary>
    public override bool CheckCondition(ConditionConfig conf)
    {
        switch (conf.Cond)
        {
            case ConditionType.CondClaimedFreeEnergy: return game.energyPurchasePrice > 0;
            case ConditionType.CondFinishSurvey:
            case ConditionType.CondChapterPass: return false;
            case ConditionType.CondOrderItemAbove:
            {
                if (!TryParam(conf, 0, out var count) || !TryParam(conf, 1, out var itemId)) return false;
                // Adds the need of the map tasks to that of the current daily order. A need of 3
                // and a daily count of 2 make 5, so a required count of 5 passes and 6 fails.
                var total = game.itemNeededInTotal.TryGetValue(itemId, out var need) ? need : 0;
                if (game.currentDailyOrder is { } order)
                {
                    for (int i = 0; i < order.itemIds.Count; i++)
                    {
                        if (order.itemIds[i] != itemId) continue;
                        // The ids and counts are parallel lists. An id without a matching count
                        // adds nothing, and the search ends at the first entry with this id.
                        if (i < order.itemCounts.Count) total += order.itemCounts[i];
                        break;
                    }
                }
                return total >= count;
            }
            case ConditionType.CondBoughtGood: return TryParam(conf, 0, out var bought) && game.IsGoodsPurchased(bought);
            case ConditionType.CondNotBoughtGood: return TryParam(conf, 0, out var notBought) && !game.IsGoodsPurchased(notBought);
            case ConditionType.CondOrderRange:
            {
                if (!TryParam(conf, 0, out var first)) return false;
                var done = game.totalTaskProgress;
                // Both ends are inclusive, and without a second parameter the range has no upper
                // end.
                return done >= first && (conf.Params.Count < 2 || done <= conf.Params[1]);
            }
            case ConditionType.CondItemBelow:
            {
                if (!TryParam(conf, 0, out var count) || !TryParam(conf, 1, out var itemId)) return false;
                // An item missing from the counts is taken as 0, so it passes for any limit of 0
                // or more. The limit itself still passes.
                return (game.mainWorldActiveItemCount.TryGetValue(itemId, out var have) ? have : 0) <= count;
            }
            case ConditionType.CondShowGood:
            {
                if (!TryParam(conf, 0, out var goods) || !TryParam(conf, 1, out var flag)) return false;
                // The flag chooses the wanted state: 1 or more needs the goods to have been shown,
                // 0 or less needs them not shown.
                return flag >= 1 ? game.IsGoodsShowed(goods) : !game.IsGoodsShowed(goods);
            }
            case ConditionType.CondTestGroup:
                return TryParam(conf, 0, out var group) && TryParam(conf, 1, out var value) && game.GetGroup(group) == value;
            case ConditionType.CondIapAmount:
            {
                if (!TryParam(conf, 0, out var low) || !TryParam(conf, 1, out var high)) return false;
                // Sign-extended and compared unsigned: a highest value of -1 sets no upper bound.
                var spent = game.totalIAPCent;
                // The -1 turns into 18446744073709551615, the largest ulong. The same conversion
                // applies to the lower bound, so an open start is written as 0, not as a negative
                // number.
                return spent >= (ulong)(long)low && spent <= (ulong)(long)high;
            }
            default: return false;
        }
    }
}
