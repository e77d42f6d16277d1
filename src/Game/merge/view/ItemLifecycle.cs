/*
 * Runs the animations an item view goes through on the board, one state object per phase. OnEnter
 * places the view and starts tweens, Update is polled with the frame time and names the next
 * state, and OnLeave stops the tweens and puts right what an early exit left half done. Tween
 * callbacks do not switch state themselves: they set a flag that Update reads. States that appear
 * in their cell call HoldItem on entry and go on to Idle, while the flying ones re-anchor the view
 * and go on to Move, which holds it on leaving.
 */
using System.Numerics;
using Merge;
using Solvane.Engine.Tweening;

namespace SolvaneMerge;

/// <summary>Lifecycle of an item view; <c>SpawnChange</c> and <c>Frozen</c> have no state.</summary>
public enum ItemLifecycle
{
    /// <summary>
    /// None is also Update's answer for "stay", so it cannot be used to request a switch.
    /// </summary>
    None = 0, Reset = 1, Spawn = 2, SpawnPop = 3, SpawnReward = 4, SpawnTakeOut = 5, SpawnMerge = 6, SpawnChange = 7,
    Die = 8, Idle = 9, Frozen = 10, Move = 11,
}

/// <summary>The two views a merge animates into the result.</summary>
public sealed class ItemMergeContext
{
    /// <summary>
    /// Either view may be null; the merge state then animates just the other one.
    /// </summary>
    public MBItemView? src;
    public MBItemView? dst;
}

/// <summary>One lifecycle state of a view: it animates, then names the state to hand over to.</summary>
public abstract class MergeItemBaseState
{
    protected readonly MBItemView view;
    /// <summary>The board view controller that holds and re-anchors the view, taken when the state is made.</summary>
    protected readonly BoardViewManager mgr;

    protected MergeItemBaseState(MBItemView view)
    {
        this.view = view;
        mgr = BoardViewManager.Instance;
    }

    public virtual void OnEnter() { }
    public virtual void OnLeave() { }
    /// <summary>The state to switch to, <see cref="ItemLifecycle.None"/> to stay.</summary>
    public virtual ItemLifecycle Update(float dt) => ItemLifecycle.None;

    protected TweenManager tweens => view.Engine.Tweens();
    protected Vector2 pos { get => view.rect.AnchoredPosition; set => view.rect.AnchoredPosition = value; }
    /// <summary>
    /// Computed from the item's current coord at each read, so callers follow a changed cell. The
    /// view must have data.
    /// </summary>
    protected Vector2 CellCentre => BoardUtility.GetPosByCoord(view.data!.coord);
    /// <summary>
    /// Covers a share of the remaining distance per call: at dt 0.02 it moves 20% of the way, and
    /// from dt 0.1 up it lands exactly. The clamp stops a long frame from overshooting the cell.
    /// </summary>
    protected void Settle(float dt)
    {
        var target = CellCentre;
        pos += (target - pos) * Math.Clamp(10f * dt, 0f, 1f);
    }
    /// <summary>
    /// Takes the field by reference to clear it, so a second call does nothing.
    /// </summary>
    protected static void Kill(ref Tween? t)
    {
        if (t != null && t.IsActive) t.Kill();
        t = null;
    }
}

/// <summary>
/// Inherits the empty hooks and an Update that returns None, so it never ends by itself.
/// </summary>
public sealed class MergeItemIdleState : MergeItemBaseState
{
    public MergeItemIdleState(MBItemView v) : base(v) { }
}

/// <summary>
/// Puts the view in its cell at full size without animation, then passes to Idle on the first
/// Update.
/// </summary>
public sealed class ResetState : MergeItemBaseState
{
    public ResetState(MBItemView v) : base(v) { }
    public override void OnEnter()
    {
        mgr.HoldItem(view.data!.coord.col, view.data.coord.row, view);
        view.Node.LocalScale = Vector3.One;
        view.Node.SetActive(true);
    }
    public override ItemLifecycle Update(float dt) => ItemLifecycle.Idle;
}

/// <summary>Grows from nothing in its cell.</summary>
public sealed class MergeItemSpawnState : MergeItemBaseState
{
    bool isTweenFinished;
    Tween? scaleTween;
    public MergeItemSpawnState(MBItemView v) : base(v) { }
    public override void OnEnter()
    {
        mgr.HoldItem(view.data!.coord.col, view.data.coord.row, view);
        view.Node.SetActive(true);
        // OnLeave leaves this flag true, so without clearing it a second entry would end on its
        // first Update.
        isTweenFinished = false;
        view.Node.LocalScale = Vector3.Zero;
        scaleTween = tweens.Scale(view.Node, 1f, 0.3f).SetEase(Ease.InOutBack).OnComplete(() => isTweenFinished = true);
    }
    public override ItemLifecycle Update(float dt) => isTweenFinished ? ItemLifecycle.Idle : ItemLifecycle.None;
    public override void OnLeave()
    {
        // Killed before the scale is set below; a tween still running could overwrite it. Leaving
        // early thus still gives a full-size view.
        Kill(ref scaleTween);
        isTweenFinished = true;
        view.Node.LocalScale = Vector3.One;
        if (view.spawnContext.type == ItemSpawnContext.SpawnType.Bubble) view.AddOnBoardEffectForBubble();
        else view.AddOnBoardEffect();
    }
}

/// <summary>Flies out of the item that produced it on a curve, lands squashed, then settles into its cell.</summary>
public sealed class MergeItemSpawnPopState : MergeItemBaseState
{
    bool isTweenFinished, effectShowed;
    Tween? seq;
    /// <summary>
    /// Start, control and end point of the flight curve.
    /// </summary>
    Vector2 p0, p1, p2;
    public float totalTime = 0.4f;
    /// <summary>
    /// Seconds of flight left, counting down from totalTime.
    /// </summary>
    float tweenTime;
    public MergeItemSpawnPopState(MBItemView v) : base(v) { }

    public override void OnEnter()
    {
        view.Node.SetActive(true);
        mgr.ReAnchorItemForMove(view);
        // Without a spawner the flight starts from the item's own cell.
        var from = view.spawnContext.spawner?.coord ?? view.data!.coord;
        (p0, p1, p2) = BoardUtility.CalcBezierControlPos(from, view.data!.coord);
        pos = p0;
        // Time grows with distance: one cell takes itemPopDuration, three cells take three times
        // that. The fixed duration also covers a cell size of zero or less, which cannot be
        // divided by.
        float T = BoardUtility.isConstantPopDuration || BoardUtility.cellSize <= 0
            ? BoardUtility.itemPopDuration
            : Vector2.Distance(p2, p0) * BoardUtility.itemPopDuration / BoardUtility.cellSize;
        totalTime = tweenTime = T;
        isTweenFinished = false;
        effectShowed = false;
        // Shares the flight time between stretch and squash by the lengths of the curve's two
        // legs, so the squash ends on landing. With T 0.4 and legs of 100 and 300, a is 0.1 and b
        // is 0.3. Points that coincide give zero for both instead of dividing by zero.
        float d1 = Vector2.Distance(p1, p0), d2 = Vector2.Distance(p2, p1), sum = d1 + d2;
        float a = sum > 0 ? T * d1 / sum : 0, b = sum > 0 ? T * d2 / sum : 0;
        var node = view.Node;
        node.LocalScale = new Vector3(0.5f);
        var s = tweens.Sequence();
        s.Append(tweens.Scale(node, new Vector3(1.4f), a).SetEase(Ease.InQuad));
        s.Append(tweens.Scale(node, new Vector3(1.2f, 0.47f, 0f), b).SetEase(Ease.OutQuad));
        // The flag keeps OnLeave from playing the landing effect a second time.
        s.AppendCallback(() => { effectShowed = true; view.AddOnBoardEffect(); });
        s.Append(tweens.Scale(node, Vector3.One, 0.2f).SetEase(Ease.OutQuad));
        s.OnComplete(() => isTweenFinished = true);
        seq = s;
    }

    public override ItemLifecycle Update(float dt)
    {
        if (tweenTime > 0)
        {
            tweenTime -= dt;
            // With totalTime 0.4 and 0.3 left, t is 0.25. The last step can take tweenTime below
            // zero, and the clamp then puts the view exactly at the end of the curve.
            float t = totalTime > 0 ? Math.Clamp((totalTime - tweenTime) / totalTime, 0f, 1f) : 0f;
            pos = BoardUtility.CalculateBezierPoint(t, p0, p1, p2);
        }
        else Settle(dt);
        // Goes to Move rather than Idle because this state has not held the view in its cell; Move
        // does so when it ends.
        return isTweenFinished ? ItemLifecycle.Move : ItemLifecycle.None;
    }

    public override void OnLeave()
    {
        Kill(ref seq);
        isTweenFinished = true;
        view.Node.LocalScale = Vector3.One;
        if (!effectShowed) view.AddOnBoardEffect();
    }
}

/// <summary>Flies in from where it was requested (the reward box, the inventory button) with a scale punch.</summary>
public sealed class MergeItemSpawnRewardState : MergeItemBaseState
{
    bool isTweenFinished;
    Tween? scaleTween;
    Vector2 p0, p1, p2;
    public float totalTime = 0.4f;
    float tweenTime;
    public MergeItemSpawnRewardState(MBItemView v) : base(v) { }

    public override void OnEnter()
    {
        view.Node.SetActive(true);
        mgr.ReAnchorItemForMove(view);
        var s = BoardUtility.GetRequestedSpawnPos(view);
        // The curve helper works from coords, so the requested position is first turned into one,
        // and the flight starts at the point computed for that coord.
        var from = BoardUtility.GetCoordByBoardPos(s);
        (p0, p1, p2) = BoardUtility.CalcBezierControlPos(from, view.data!.coord);
        pos = p0;
        view.Node.LocalScale = Vector3.One;
        isTweenFinished = false;
        tweenTime = totalTime;
        // Lasts as long as the flight, so both run together.
        scaleTween = tweens.PunchScale(view.Node, new Vector3(0.25f), totalTime, 10, 1f).SetEase(Ease.OutBack)
            .OnComplete(() => isTweenFinished = true);
    }

    public override ItemLifecycle Update(float dt)
    {
        if (tweenTime > 0)
        {
            tweenTime -= dt;
            float t = Math.Clamp((totalTime - tweenTime) / totalTime, 0f, 1f);
            pos = BoardUtility.CalculateBezierPoint(t, p0, p1, p2);
        }
        // The end of the punch decides, not the flight timer; Move closes any distance still left.
        return isTweenFinished ? ItemLifecycle.Move : ItemLifecycle.None;
    }

    public override void OnLeave()
    {
        Kill(ref scaleTween);
        isTweenFinished = true;
        view.Node.LocalScale = Vector3.One;
        view.AddOnBoardEffect();
    }
}

/// <summary>The merge result grows from 0.2 while the two source views slide onto its cell and vanish.</summary>
public sealed class MergeItemMergeState : MergeItemBaseState
{
    bool isTweenFinished;
    Tween? tweenA, tweenB;
    ItemMergeContext? context;
    /// <summary>
    /// Ids are taken on entry, so OnLeave can release both sources without reading their views
    /// again; -1 marks a missing one.
    /// </summary>
    int mSrcId, mDstId;
    public MergeItemMergeState(MBItemView v) : base(v) { }

    public override void OnEnter()
    {
        context = view.mergeContext;
        var src = context?.src;
        var dst = context?.dst;
        mSrcId = src?.itemId ?? -1;
        mDstId = dst?.itemId ?? -1;
        if (src != null) mgr.ReAnchorItemForMove(src);
        if (dst != null) mgr.ReAnchorItemForMove(dst);
        mgr.HoldItem(view.data!.coord.col, view.data.coord.row, view);
        view.Node.SetActive(true);
        dst?.Node.SetAsLastSibling();

        isTweenFinished = false;
        view.Node.LocalScale = new Vector3(0.2f);
        // Waits 0.1 s while the sources slide in, grows past full size for 0.2 s, then shrinks
        // back for 0.1 s: 0.4 s in all, and this sequence alone ends the state.
        var a = tweens.Sequence();
        a.AppendInterval(0.1f);
        a.Append(tweens.Scale(view.Node, new Vector3(1.2f), 0.2f));
        a.Append(tweens.Scale(view.Node, Vector3.One, 0.1f));
        a.OnComplete(() => isTweenFinished = true);
        tweenA = a;

        // Read once, so the sources keep heading for this point even if the item's coord changes
        // meanwhile.
        var target = CellCentre;
        var b = tweens.Sequence();
        if (src != null) b.Append(tweens.AnchoredPosition(src.rect, target, 0.1f));
        // Join runs alongside the step appended last. Without src there is no such step, so dst
        // must be appended; the shrink below follows the same rule.
        if (dst != null) { var m = tweens.AnchoredPosition(dst.rect, target, 0.1f); if (src != null) b.Join(m); else b.Append(m); }
        if (src != null) b.Append(tweens.Scale(src.Node, Vector3.Zero, 0.1f));
        if (dst != null) { var m = tweens.Scale(dst.Node, Vector3.Zero, 0.1f); if (src != null) b.Join(m); else b.Append(m); }
        tweenB = b;
    }

    public override ItemLifecycle Update(float dt) => isTweenFinished ? ItemLifecycle.Idle : ItemLifecycle.None;

    /// <summary>
    /// Both sequences are stopped before the sources are released, so no tween goes on moving or
    /// scaling a released view. This happens on an early exit too.
    /// </summary>
    public override void OnLeave()
    {
        Kill(ref tweenA);
        Kill(ref tweenB);
        context = null;
        mgr.ReleaseItem(mSrcId);
        mgr.ReleaseItem(mDstId);
        view.Node.LocalScale = Vector3.One;
    }
}

/// <summary>A damped slide to the item's cell; the cell is read every frame, so a new move redirects it.</summary>
public sealed class MergeItemMoveState : MergeItemBaseState
{
    public float minDist = 1f;
    public MergeItemMoveState(MBItemView v) : base(v) { }
    public override void OnEnter() => mgr.ReAnchorItemForMove(view);
    public override ItemLifecycle Update(float dt)
    {
        Settle(dt);
        var target = CellCentre;
        var p = pos;
        // Each axis is tested separately: offsets of 0.4 and 0.9 count as arrived, while 0.4 and 1
        // do not. A tolerance is needed because the damped slide normally only approaches the
        // centre.
        return MathF.Abs(p.X - target.X) < minDist && MathF.Abs(p.Y - target.Y) < minDist ? ItemLifecycle.Idle : ItemLifecycle.None;
    }
    public override void OnLeave()
    {
        // An item merged or handed in while still sliding has left the board: it has no cell to settle in.
        if (view.data is { } item && item.coord != Coord.None) mgr.HoldItem(item.coord.col, item.coord.row, view);
    }
}

/// <summary>Shrinks away, then the view goes back to its pool.</summary>
public sealed class MergeItemDieState : MergeItemBaseState
{
    Tween? tween;
    public MergeItemDieState(MBItemView v) : base(v) { }
    public override void OnEnter()
    {
        // Captured now because the callback runs 0.3 s later and must release the id the view had
        // on entry.
        int id = view.itemId;
        tween = tweens.Scale(view.Node, Vector3.Zero, 0.3f).SetEase(Ease.InCirc).OnComplete(() =>
        {
            // Cleared before the release, so an OnLeave that follows has no tween to kill.
            tween = null;
            mgr.ReleaseItem(id);
        });
    }
    /// <summary>
    /// The scale stays where the shrink stopped; ResetState and the spawn and merge states set
    /// their own on entry.
    /// </summary>
    public override void OnLeave() => Kill(ref tween);
}
