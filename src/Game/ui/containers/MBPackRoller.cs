/*
 * Drives a looping carousel from one number, mProgress, a fraction of the whole ring in which each
 * item takes 1/n. Apply wraps that number and turns it into item positions and dots; drags, rolls
 * and LateUpdate all go through it. As LateUpdate reapplies the progress each frame, a changed
 * child count is noticed there and the ring is rebuilt. While mTween is set a roll is running, and
 * drags and automatic rolls stand aside. mTotalNum is the count last built for, and no drag moves
 * the items while it differs from the real one.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A horizontal carousel of offers: the children of <see cref="itemRoot"/> form a ring, one item is
/// centred at rest with its neighbours either side, dots under <see cref="indRoot"/> mark it, and the
/// carousel rolls on by itself every configured interval. A drag moves it with the finger; a short
/// swipe that crosses no item still rolls one step its way. It holds back while its window is covered
/// and for a second after.
/// </summary>
public sealed class MBPackRoller : Component, IRequiresRectTransform, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Tween? mTween;
    private int mCurIdx = -1;
    private int mTotalNum;
    private float mProgress;
    private double mLastAnimTime = -1;
    private bool mIsDragging;
    private UIBase? uiRoot;
    private float mWaitTimeAfterResume;
    private int mBeginTarIdx;
    private float mLastDragDeltaX;
    private Node? mLastParent;

    public Node? itemRoot { get; set; }
    public Node? indRoot { get; set; }
    public float mAnimDuration { get; set; } = 0.5f;
    public float mItemWidth { get; set; } = -1f;

    /// <summary>
    /// Seconds between automatic rolls: what the roller's owner sets, else, from its start on, its game's global table's
    /// gift rolling time (<see cref="TableInterval"/>).
    /// </summary>
    public Func<float> autoRollInterval
    {
        get => mInterval ?? throw new InvalidOperationException("the roller has no interval before it starts: its owner sets one, or its start takes its game's");
        set => mInterval = value;
    }
    Func<float>? mInterval;

    public float progress => mProgress;
    public int curIdx => mCurIdx;
    public bool isRolling => mTween != null;
    private int ItemCount => itemRoot?.ChildCount ?? 0;
    private double SceneTime => Time.Time;

    /// <summary>The seconds between turns <paramref name="game"/>'s global table names (every 3 when it names none).</summary>
    public static float TableInterval(global::Game game) => game.configMan.globalConfigSource()?.GiftAutoRollingTime ?? 3f;

    /// <summary>A roller whose owner gave it no interval takes its game's, once; a roller shown with no game (a window demo) is given its own.</summary>
    protected override void Start()
    {
        if (mInterval != null) return;
        float seconds = TableInterval(Resolve<Game>());
        mInterval = () => seconds;
    }

    /// <summary>
    /// Rounds to the item nearest the centre. Rounding can reach n, which wraps to the first item:
    /// with n = 4 and p = 0.9, 3.6 rounds to 4 and gives 0. The second modulo keeps a negative p in
    /// range.
    /// </summary>
    public static int CenterOf(float p, int n) => n <= 0 ? 0 : ((int)MathF.Floor(n * p + 0.5f) % n + n) % n;

    public void Apply(float p)
    {
        p -= MathF.Floor(p);
        mProgress = p;
        int n = ItemCount;
        // A running roll aims at a fraction worked out for the old count, so it ends before the
        // ring is rebuilt.
        if (n != mTotalNum) StopRoll();
        EnsureSize();
        if (n <= 0)
        {
            RefreshDots(0, n);
            return;
        }
        if (n == 1)
        {
            Repivot();
            RefreshDots(0, 1);
            var only = itemRoot!.GetChild(0);
            only.LocalPosition = Vector3.Zero;
            only.SetActive(true);
            return;
        }
        if (n != mTotalNum)
        {
            Restart();
            return;
        }
        int c = CenterOf(p, n), next = (c + 1) % n, prev = (c + n - 1) % n;
        for (int i = 0; i < n; i++)
            if (i != c && i != next && i != prev) itemRoot!.GetChild(i).SetActive(false);
        // d is the centre item's distance from the middle in item widths, short of a full turn
        // once p nears 1: with n = 4 and p = 0.9, c is 0 and d is -3.6, so the item sits 0.4
        // widths to the right.
        float d = c - p * n;
        float offset = d < -1 ? (d + n) * mItemWidth : d * mItemWidth;
        PlaceItem(c, offset);
        if (n >= 3)
        {
            PlaceItem(prev, offset - mItemWidth);
            PlaceItem(next, offset + mItemWidth);
        }
        else
        {
            // With two items the same node is both neighbours, so it goes on the side the centre
            // item has moved away from.
            PlaceItem(next, offset > 0 ? offset - mItemWidth : offset + mItemWidth);
        }
        RefreshDots(c, n);
    }

    private void PlaceItem(int i, float x)
    {
        var item = itemRoot!.GetChild(i);
        item.LocalPosition = new Vector3(x, 0, 0);
        item.SetActive(true);
    }

    /// <summary>
    /// Takes the shorter way round, so the target may lie outside 0 to 1. With n = 4, going from
    /// 0.75 to item 0 gives a difference of -0.75 and a target of 1: one step on, not three back.
    /// </summary>
    public void RollTo(int t)
    {
        int n = ItemCount;
        if (n <= 0) return;
        float from = mProgress, to = (float)t / n, diff = to - from;
        if (diff > 0.5f) to = from - (1 - diff);
        else if (diff < -0.5f) to = from + (1 + diff);
        TweenTo(from, to);
    }

    private void TweenTo(float a, float b)
    {
        StopRoll();
        float value = a;
        mTween = Engine.Tweens().To(() => value, v => { value = v; if (Component.IsAlive(this)) Apply(v); }, b, mAnimDuration)
            .SetTarget(Node).OnComplete(() =>
            {
                mTween = null;
                // The interval to the next automatic roll counts from the end of this one, not its
                // start.
                mLastAnimTime = SceneTime;
            });
    }

    private void StopRoll()
    {
        mTween?.Kill();
        mTween = null;
    }

    /// <summary>
    /// Repivot must come first: it brings mTotalNum up to date, and without that Apply would find
    /// the count changed and call Restart again without end. The entrance shows item 1 centred,
    /// then rolls back to item 0.
    /// </summary>
    private void Restart()
    {
        Repivot();
        Apply(0);
        int n = mTotalNum;
        if (n > 1)
        {
            Apply(1f / n);
            TweenTo(1f / n, 0f);
        }
    }

    private void Repivot()
    {
        mCurIdx = -1;
        mTotalNum = ItemCount;
        for (int i = 0; i < mTotalNum; i++)
        {
            var rt = itemRoot!.GetChild(i).RectTransform;
            if (rt != null) rt.Pivot = new Vector2(0.5f, 0.5f);
        }
    }

    private void EnsureSize()
    {
        var rt = Node.RectTransform!;
        if (ItemCount > 0)
        {
            var first = itemRoot!.GetChild(0).RectTransform;
            if (first == null) return;
            if (rt.Size.Y < 1) rt.SizeDelta = rt.SizeDelta with { Y = first.Size.Y };
            if (mItemWidth < 0) mItemWidth = first.Size.X;
        }
        else if (rt.Size.Y > 1)
        {
            rt.SizeDelta = rt.SizeDelta with { Y = 0 };
        }
    }

    private void RefreshDots(int i, int n)
    {
        if (i == mCurIdx && n == mTotalNum) return;
        mCurIdx = i;
        if (indRoot == null) return;
        if (n < 2)
        {
            indRoot.SetActive(false);
            return;
        }
        indRoot.SetActive(true);
        if (indRoot.ChildCount == 0) return;
        // The first child is both the template and dot 0; surplus dots are hidden, not destroyed,
        // ready for a larger count.
        var template = indRoot.GetChild(0);
        while (indRoot.ChildCount < n) Node.Instantiate(template, indRoot);
        for (int j = 0; j < indRoot.ChildCount; j++)
        {
            var dot = indRoot.GetChild(j);
            dot.SetActive(j < n);
            if (j < n && dot.ChildCount > 0) dot.GetChild(0).SetActive(j == i);
        }
    }

    protected override void LateUpdate()
    {
        if (Node.Parent != mLastParent) FindWindow();
        Apply(mProgress);
        if (uiRoot != null)
        {
            if (uiRoot.isPausing)
            {
                mWaitTimeAfterResume = 1f;
                return;
            }
            if (mWaitTimeAfterResume > 0)
            {
                mWaitTimeAfterResume -= Time.DeltaTime;
                return;
            }
        }
        if (mIsDragging || mTween != null || SceneTime <= mLastAnimTime + autoRollInterval()) return;
        int n = ItemCount;
        if (n > 0) RollTo((CenterOf(mProgress, n) + 1) % n);
    }

    private bool Built => mTotalNum == ItemCount;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Built && ItemCount > 1) mBeginTarIdx = CenterOf(mProgress, ItemCount);
    }

    public void OnDrag(PointerEventData e)
    {
        if (mTween != null) return;
        mLastDragDeltaX = e.Delta.X;
        // A drag to the left raises the progress: with a width of 400 and 4 items, a delta of -100
        // adds 0.0625, a quarter of an item.
        if (Built && ItemCount > 1 && mItemWidth > 0) Apply(mProgress - e.Delta.X / mItemWidth / ItemCount);
        mIsDragging = true;
    }

    public void OnEndDrag(PointerEventData e)
    {
        mIsDragging = false;
        int n = ItemCount;
        if (mTween != null || !Built || n <= 1) return;
        int t = CenterOf(mProgress, n);
        float threshold = Engine.Events.DragThreshold;
        // The swipe test uses the last move's delta, not the whole distance. Rightward goes to the
        // previous item, leftward to the next; otherwise the carousel settles on the nearest.
        if (t == mBeginTarIdx && MathF.Abs(mLastDragDeltaX) > threshold)
            t = mLastDragDeltaX > threshold ? (t + n - 1) % n : (t + 1) % n;
        RollTo(t);
    }

    private void FindWindow()
    {
        mLastParent = Node.Parent;
        mWaitTimeAfterResume = 0;
        uiRoot = null;
        var p = Node.Parent;
        // The search starts above this node and gives up after 15 ancestors; with no window found,
        // LateUpdate skips the pause checks.
        for (int depth = 0; p != null && depth < 15; depth++, p = p.Parent)
        {
            if (p.GetComponent<UIBase>() is { } ui)
            {
                uiRoot = ui;
                return;
            }
        }
    }

    protected override void OnEnable() => FindWindow();

    protected override void OnDisable()
    {
        mCurIdx = -1;
        // A count of 0 makes the next Apply with two or more items rebuild the ring, so a roller
        // shown again begins with the entrance roll.
        mTotalNum = 0;
        StopRoll();
    }
}
