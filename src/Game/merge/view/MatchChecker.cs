/*
 * Suggests a move to an idle player and works out what dropping a dragged item would do.
 * MatchChecker gets its runner through Setup; CheckHint or SetMatchTid then scans the board into a
 * sorted cache and picks a pair to merge. With no pair, a coroutine on that runner searches the
 * same cache for a ready generator. Callers poll the Has and Should methods, which compare the
 * clock with the time of the last find. MergeHelper works on its own: it probes four points round
 * the pointer, sorts their cells by distance and returns the first item that yields an action.
 */
using System.Collections;
using System.Numerics;
using Merge;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>What the tap-target search reads of the running game: the board's counts, the orders, the chains' generators.</summary>
public interface IOrderTapSources
{
    /// <summary>The number of active items per item type on the main board.</summary>
    IReadOnlyDictionary<int, int> MainBoardActiveItemCount();
    /// <summary>The active orders of the shown board: the map tasks on the main board, none elsewhere.</summary>
    void FillActiveTasks(ICollection<MergeOrder> container);
    /// <summary>The generators of an item and of its ancestors in its chain, as parallel lists of kind and type id.</summary>
    void FillItemAndAncestorsRealGenerators(int itemId, IList<ItemComponentType> kinds, ICollection<int> generators);
}

/// <summary>
/// Finds something to suggest to an idle player: a pair of items that merge (hinted 2 s after it was found),
/// or, with none, a ready generator whose output an order needs (shown after 3 s).
/// </summary>
public sealed class MatchChecker
{
    public const float MatchHintDelay = 2f, TapTargetDelay = 3f;

    Item? mMatchHintItemA, mMatchHintItemB, mTapTarget;
    int mSelectedTid;
    bool mHasMatchItem;
    /// <summary>
    /// Candidates of the last search, active items first. The tap-target coroutine reads this list
    /// across frames, so whatever clears it must stop that coroutine in the same call.
    /// </summary>
    readonly List<Item> mCache = new();
    readonly List<MergeOrder> mOrderCache = new();
    /// <summary>
    /// Parallel to mCacheIntList: index k in both lists describes one generator, so they are
    /// cleared and filled together.
    /// </summary>
    readonly List<ItemComponentType> mCacheItemType = new();
    readonly List<int> mCacheIntList = new();
    readonly Comparison<Item> mSort = _Sort;
    readonly Action<Item> mFill;
    Coroutine? mCoFindTapSource;
    Component? mRunner;
    /// <summary>
    /// Time of the last find, shared by the pair and the tap target; -1 once the pair's hint has
    /// been played.
    /// </summary>
    double mResolveTime;

    /// <summary>The game time in seconds; the engine clock of the board.</summary>
    public Func<double> now = () => 0;

    /// <summary>Whether the checker waits (a time skip plays); its board view manager answers.</summary>
    public Func<bool> isPaused = () => false;

    /// <summary>
    /// The delegate binds to this instance, which a field initializer cannot do; keeping it avoids
    /// a new allocation for each board walk.
    /// </summary>
    public MatchChecker() => mFill = _FillItem;

    /// <summary>The only item type hints are looked for among; 0 for every type.</summary>
    public int matchTid => mSelectedTid;
    public Item? itemA => mMatchHintItemA;
    public Item? itemB => mMatchHintItemB;
    public Item? tapTarget => mTapTarget;

    public void Setup(Component runner) => mRunner = runner;

    public void Cleanup()
    {
        mSelectedTid = 0;
        mMatchHintItemA = mMatchHintItemB = null;
        mHasMatchItem = false;
        mCache.Clear();
        mOrderCache.Clear();
        _StopFindTapTarget();
    }

    /// <summary>
    /// Searches at once, without CheckHint's test for a reusable pair, because the current pair may
    /// be of another type.
    /// </summary>
    public void SetMatchTid(int tid)
    {
        mSelectedTid = tid;
        _FindMatch();
    }

    /// <summary>
    /// Keeps the current pair while both items are alive, still have a parent and remain eligible.
    /// A pair led by a producer is not kept, so an ordinary pair that appeared since can replace
    /// it. Without a kept pair the search starts over, which also drops the tap target and restarts
    /// its delay.
    /// </summary>
    public void CheckHint(bool force)
    {
        if (!force && mMatchHintItemA is { } a && mMatchHintItemB is { } b && !a.isDead && !b.isDead && a.parent != null && b.parent != null
            && !BoardViewWrapper.IsNeededByTopBarOrder(a.tid) && !IsAcceptingCell(a) && !IsAcceptingCell(b) && !IsProducer(a))
            return;
        _FindMatch();
    }

    public bool HasMatchPair() => !isPaused() && mHasMatchItem;
    /// <summary>
    /// The comparison is strict: a pair found at 10 s is not hinted at 12 s exactly, only after it.
    /// </summary>
    public bool ShouldPlayMatchHintAnim() => HasMatchPair() && mResolveTime > 0 && now() - mResolveTime > MatchHintDelay;

    public void PlayMatchHintAnim()
    {
        // Makes ShouldPlayMatchHintAnim false until another find sets the time, so one find plays
        // one hint; the pair itself stays available.
        mResolveTime = -1;
        var mgr = BoardViewManager.Instance;
        if (mMatchHintItemA != null) mgr.AddMatchHint(mMatchHintItemA.id);
        if (mMatchHintItemB != null) mgr.AddMatchHint(mMatchHintItemB.id);
    }

    public (Coord a, Coord b) GetMatchPairCoords() => (mMatchHintItemA?.coord ?? Coord.None, mMatchHintItemB?.coord ?? Coord.None);
    public bool HasTapTarget() => !isPaused() && mTapTarget != null && now() - mResolveTime > TapTargetDelay;
    public Coord GetTapTargetCoord() => mTapTarget?.coord ?? Coord.None;

    static bool IsProducer(Item i) =>
        i.HasComponent(ItemComponentType.ClickSouce) || i.HasComponent(ItemComponentType.AutoSouce)
        || i.HasComponent(ItemComponentType.Skill) || i.HasComponent(ItemComponentType.TimeSkipper);

    /// <summary>
    /// The null container asks for the count alone; above zero means the item's cell takes items.
    /// </summary>
    static bool IsAcceptingCell(Item i) => i.grid != null && BoardUtility.FiilMatchItemList(i.coord, null) > 0;

    void _FillItem(Item item)
    {
        // An item that a shown order can use is left out, so the player is not led to merge it
        // away.
        if (ItemUtility.CanUseInOrder(item) && BoardViewWrapper.IsNeededByTopBarOrder(item.tid)) return;
        if (IsAcceptingCell(item)) return;
        if (mSelectedTid >= 1 && item.tid != mSelectedTid) return;
        mCache.Add(item);
    }

    /// <summary>
    /// Active items come first, then lower ids. The pair search and the early stop in the coroutine
    /// both depend on this order.
    /// </summary>
    static int _Sort(Item a, Item b)
    {
        if (a.isActive != b.isActive) return a.isActive ? -1 : 1;
        return a.id.CompareTo(b.id);
    }

    void _FindMatch()
    {
        // Must precede the cache refill, since a running coroutine may be part-way through the
        // list.
        _StopFindTapTarget();
        mHasMatchItem = false;
        var mgr = BoardViewManager.Instance;
        // The old hints are removed by item id, so this has to happen before the fields are
        // emptied.
        if (mMatchHintItemA != null) mgr.RemoveMatchHint(mMatchHintItemA.id);
        if (mMatchHintItemB != null) mgr.RemoveMatchHint(mMatchHintItemB.id);
        mMatchHintItemA = mMatchHintItemB = null;
        mCache.Clear();
        var board = mgr.board;
        if (board == null) return;
        board.WalkAllItem(mFill);
        mCache.Sort(mSort);
        Item? ra = null, rb = null;
        int n = mCache.Count;
        for (int i = 0; i < n; i++)
        {
            var ci = mCache[i];
            // The first item of a pair must be active; since inactive ones sort last, looking only
            // at j > i still meets every active-inactive combination.
            if (!ci.isActive) continue;
            for (int j = i + 1; j < n; j++)
            {
                var cj = mCache[j];
                if (!board.CanMerge(ci, cj)) continue;
                // A frozen partner wins outright and ends the search.
                if (cj.isFrozen) { _SetMatch(ci, cj); return; }
                // The last pair led by a non-producer wins; a producer's pair is taken only while
                // nothing else is found. With pairs found in the order producer, X, Y the result
                // is Y; with X then producer it stays X.
                if (!IsProducer(ci) || ra == null) { ra = ci; rb = cj; }
            }
        }
        if (ra != null) _SetMatch(ra, rb!);
        else _TryFindTapTarget();
    }

    void _SetMatch(Item a, Item b)
    {
        mResolveTime = now();
        mMatchHintItemA = a;
        mMatchHintItemB = b;
        mHasMatchItem = true;
    }

    void _TryFindTapTarget()
    {
        // The coroutine needs a living, enabled runner; otherwise there is no tap target until a
        // later search.
        if (mRunner == null || !Component.IsAlive(mRunner) || !mRunner.IsActiveAndEnabled) return;
        mCoFindTapSource = mRunner.StartCoroutine(_CoTryFindOrderItemTapTarget());
    }

    void _StopFindTapTarget()
    {
        if (mCoFindTapSource != null && mRunner != null && Component.IsAlive(mRunner)) mRunner.StopCoroutine(mCoFindTapSource);
        mCoFindTapSource = null;
        mTapTarget = null;
    }

    /// <summary>
    /// Looks, a generator a frame, for a ready tap source whose output (or an ancestor of it) an ongoing order still
    /// lacks; the candidates are those of the last search, so the same exclusions hold.
    /// </summary>
    IEnumerator _CoTryFindOrderItemTapTarget()
    {
        var sources = EL.GameScope.Get<IOrderTapSources>();
        var counts = sources.MainBoardActiveItemCount();
        mOrderCache.Clear();
        if (BoardViewWrapper.IsMainBoard()) sources.FillActiveTasks(mOrderCache);
        for (int o = 0; o < mOrderCache.Count; o++)
        {
            var order = mOrderCache[o];
            if (order.type != MergeOrderType.Order || order.state != MergeOrder.State.OnGoing) continue;
            for (int r = 0; r < order.itemIds.Length; r++)
            {
                // A requirement at 3 of 3 is skipped, one at 2 of 3 is pursued; an index missing
                // from either count array is treated as still lacking.
                if (r < order.itemCounts.Length && r < order.itemTargetCounts.Length && order.itemCounts[r] >= order.itemTargetCounts[r]) continue;
                mCacheItemType.Clear();
                mCacheIntList.Clear();
                sources.FillItemAndAncestorsRealGenerators(order.itemIds[r], mCacheItemType, mCacheIntList);
                for (int k = 0; k < mCacheIntList.Count; k++)
                {
                    int gen = mCacheIntList[k];
                    if (mCacheItemType[k] != ItemComponentType.ClickSouce || !counts.TryGetValue(gen, out int onBoard) || onBoard <= 0) continue;
                    int seen = 0;
                    foreach (var item in mCache)
                    {
                        if (item.tid != gen) continue;
                        if (ItemUtility.IsItemReadyToUse(item))
                        {
                            mTapTarget = item;
                            mResolveTime = now();
                            GameLog.Board.FormatDebug("found order item {0}, source item {1}", order.itemIds[r], item.tid);
                            mCoFindTapSource = null;
                            yield break;
                        }
                        // onBoard counts active items, which sort first: with 2 active and 1
                        // inactive of this type, the scan ends after the second.
                        if (++seen >= onBoard) break;
                    }
                    // Reached only after a scan without a ready item; generators rejected above
                    // cost no frame.
                    yield return null;
                }
            }
        }
        mCoFindTapSource = null;
    }
}

/// <summary>Decides what a dragged item would do if it were dropped where the pointer is.</summary>
public sealed class MergeHelper
{
    public enum MergeAction { None = 0, Merge = 1, Inventory = 2, Feed = 3, Skill = 4, Stack = 5 }

    public sealed class AffectedCell
    {
        public int idx, col, row;
        public bool valid;
        public float squaredDist;
        public Vector2 screenPos;
    }

    readonly List<AffectedCell> _affectedCellList = new() { new() { idx = 0 }, new() { idx = 1 }, new() { idx = 2 }, new() { idx = 3 } };
    /// <summary>
    /// Entries are null until the first check, hence the fallback in GetNearestCell. They point at
    /// the four reused cells, so a cell handed out changes with the next check.
    /// </summary>
    readonly AffectedCell[] _sorted = new AffectedCell[4];
    int width, height;

    public (Item? target, MergeAction action) CheckDragBehaviour(Vector2 pos, Item itemInDrag)
    {
        var board = BoardViewManager.Instance.board;
        if (board == null) return (null, MergeAction.None);
        (width, height) = board.size;
        // Needs width and height set beforehand, as _FillCell tests its bounds against them.
        _FillAffectedArea(pos);
        bool skill = itemInDrag.HasComponent(ItemComponentType.Skill);
        foreach (var p in _sorted)
        {
            if (!p.valid) continue;
            var target = board.GetItemByCoord(p.col, p.row);
            // Empty cells and the dragged item itself offer no action, so the next nearest cell is
            // tried.
            if (target == null || target.id == itemInDrag.id) continue;
            if (board.CanMerge(itemInDrag, target)) return (target, MergeAction.Merge);
            if (ItemUtility.CanFeed(itemInDrag, target)) return (target, MergeAction.Feed);
            if (skill)
            {
                if (ItemUtility.CanStack(itemInDrag, target)) return (target, MergeAction.Stack);
                if (ItemUtility.CanUseForTarget(itemInDrag, target, out _)) return (target, MergeAction.Skill);
            }
            // The bag also needs the pointer within half a cell of its centre: with 80-pixel
            // cells, under 40, so a corner of its cell does not count.
            if (target.isActive && target.GetItemComponent<ItemFeatureComponent>() is { feature: Config.FeatureEntry.FeatureBag }
                && Vector2.Distance(pos, BoardUtility.GetScreenPosByCoord(p.col, p.row)) < BoardUtility.screenCellSize * 0.5f)
                return (target, MergeAction.Inventory);
        }
        return (null, MergeAction.None);
    }

    /// <summary>The nearest probed cell of the last check (an invalid probe when all lay off the board).</summary>
    public AffectedCell GetNearestCell() => _sorted[0] ?? _affectedCellList[0];

    void _FillAffectedArea(Vector2 pos)
    {
        // One eighth of a cell: 80-pixel cells give offsets of 10, so a pointer 8 from an edge
        // also reaches the neighbouring cell.
        float o = BoardUtility.screenCellSize * 0.5f * 0.25f;
        _FillCell(_affectedCellList[0], pos, pos + new Vector2(-o, o));
        _FillCell(_affectedCellList[1], pos, pos + new Vector2(o, o));
        _FillCell(_affectedCellList[2], pos, pos + new Vector2(-o, -o));
        _FillCell(_affectedCellList[3], pos, pos + new Vector2(o, -o));
        for (int i = 0; i < 4; i++) _sorted[i] = _affectedCellList[i];
        // Insertion sort of four: stable, no allocation.
        for (int i = 1; i < 4; i++)
        {
            var k = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _SortCell(_sorted[j], k) > 0) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = k;
        }
    }

    void _FillCell(AffectedCell c, Vector2 pos, Vector2 probe)
    {
        c.screenPos = probe;
        var cell = BoardUtility.GetCoordByScreenPos(probe);
        c.col = cell.col;
        c.row = cell.row;
        c.valid = cell.col >= 0 && cell.col < width && cell.row >= 0 && cell.row < height;
        // Measured from the pointer, not the probe, so probes in one cell tie and keep their
        // order. An invalid cell keeps an old distance, which _SortCell does not read.
        if (c.valid) c.squaredDist = Vector2.DistanceSquared(pos, BoardUtility.GetScreenPosByCoord(cell.col, cell.row));
    }

    static int _SortCell(AffectedCell a, AffectedCell b)
    {
        if (a.valid != b.valid) return a.valid ? -1 : 1;
        if (a.valid) return a.squaredDist.CompareTo(b.squaredDist);
        return a.idx.CompareTo(b.idx);
    }
}
