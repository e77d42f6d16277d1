/*
 * Keeps one timer per producer category, separately for automatic and tapped producers. Update
 * runs only while the board is active: it refreshes the producer list, works out which item
 * categories are still short, and lets Accumulate advance or reset the timers. A touch or an
 * inactive board clears both tables. CheckCondition only reads them.
 */
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Kinds 5 and 6: for how many seconds, without a touch and with the main board open, a producer
/// of one category stood empty while producing something the map tasks still lack.
/// </summary>
public sealed class CondHandlerSourceCDIdle(IConditionGameState game) : CondHandlerSourceBase(game), IConditionPlayerListener
{
    /// <summary>
    /// Keyed by the producer's category, so several empty producers of one category advance a
    /// single timer.
    /// </summary>
    readonly Dictionary<int, float> mAutoCategoryAccumulateSec = new();
    readonly Dictionary<int, float> mTapCategoryAccumulateSec = new();

    protected override void OnBoardInactive() => ClearTables();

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
        using var _n = ObjectPool<HashSet<int>>.AllocStub(out var needed);
        // The set comes from a pool, so it is emptied before use in case it still holds an earlier
        // step's categories.
        needed.Clear();
        var onBoard = game.mainBoardActiveItemCount;
        foreach (var (tid, need) in game.itemNeededInTotal)
        {
            // Only a shortfall counts: 3 needed with 2 on the board adds the category, 3 with 3
            // does not.
            if ((onBoard.TryGetValue(tid, out var have) ? have : 0) >= need) continue;
            var category = game.GetItemCategoryId(tid);
            if (category >= 1) needed.Add(category);
        }
        // The delegate answers null for an item without this component, and Accumulate then skips
        // it. An item that has both components is examined in both passes.
        Accumulate(needed, mAutoCategoryAccumulateSec, seconds, item =>
            item.TryGetItemComponent<Merge.ItemAutoSourceComponent>(out var c) ? (c.itemCount, c.config.Outputs) : null);
        Accumulate(needed, mTapCategoryAccumulateSec, seconds, item =>
            item.TryGetItemComponent<Merge.ItemClickSourceComponent>(out var c) ? (c.itemCount, c.config.Outputs) : null);
    }

    void Accumulate(HashSet<int> needed, Dictionary<int, float> table, float seconds,
        Func<Merge.Item, (int itemCount, IReadOnlyList<int> outputs)?> source)
    {
        using var _s = ObjectPool<HashSet<int>>.AllocStub(out var standing);
        standing.Clear();
        foreach (var item in mSource)
        {
            var category = game.GetItemCategoryId(item.tid);
            if (category < 1 || standing.Contains(category)) continue;
            // A producer with at least one item left is not empty and does not count as standing.
            if (source(item) is not { } s || s.itemCount >= 1) continue;
            bool producesNeeded = false;
            // Outputs are matched by category, not by exact item, so producing any member of a
            // needed category is enough.
            foreach (var output in s.outputs)
                if (needed.Contains(game.GetItemCategoryId(output))) { producesNeeded = true; break; }
            if (producesNeeded) standing.Add(category);
        }
        // Categories no longer standing drop to 0, so only unbroken time counts: 20 seconds empty,
        // then one step refilled, starts over. The keys are copied because the loop writes to the
        // table.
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
        // One category is enough: with p0 at 30, timers of 12 and 31 give true. An empty table
        // gives false, even for a p0 of 0.
        foreach (var v in table.Values)
            if (v >= p0) return true;
        return false;
    }
}
