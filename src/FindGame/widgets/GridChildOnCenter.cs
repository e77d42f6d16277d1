using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Makes a strip of equal cells in a scroll view a carousel: the cell nearest the middle is the current one, cells
/// scale and fade by their distance from the middle, and after a drag, a wheel step or a call the strip glides
/// along a curve until a cell sits in the middle. A grid with a fixed column count runs vertically, any other
/// horizontally. The grid is expected anchored and pivoted at the view's centre.
/// </summary>
public sealed class GridChildOnCenter : Component
{
    public delegate void OnCenterHandler(Node child);
    public delegate void OnEnterCenterHandler(Node child);

    HandlerList<OnCenterHandler> mOnCenter;
    HandlerList<OnEnterCenterHandler> mEnterCenter;
    public event OnCenterHandler OnCenter { add => mOnCenter.Add(value); remove => mOnCenter.Remove(value); }
    public event OnEnterCenterHandler EnterCenter { add => mEnterCenter.Add(value); remove => mEnterCenter.Remove(value); }

    public ScrollViewBase? ScrollView { get; set; }
    public GridLayoutGroup? Grid { get; set; }
    public bool EnableScale { get; set; }
    public float ScaleFrom { get; set; } = 1f;
    public float ScaleTo { get; set; } = 2f;
    public Func<float, float> ScaleCurve { get; set; } = t => t;
    public bool EnableAlpha { get; set; }
    public float AlphaFrom { get; set; }
    public float AlphaTo { get; set; } = 1f;
    public Func<float, float> AlphaCurve { get; set; } = t => t;
    public bool Capture { get; set; }
    /// <summary>Glide progress over normalized time, the screen's own curve; a straight rise from 0 to 1 unless one is set.</summary>
    public Func<float, float> CaptureCurve { get; set; } = t => t;
    public float CaptureSpeed { get; set; } = 12f;
    public float CaptureTime { get; set; } = 1f;

    float mDragSpeed;
    RectTransform? mGridRect;
    Vector2 mPrePos = new(float.MaxValue, float.MaxValue);
    CanvasGroup?[] mCanvasGroupChildCache = [];
    int mCurrentChild = -1;
    float mCurrentDistence;
    bool mBeginUserCustomCapture;
    float mUserCustomTargetDistance, mUserCustomTime, mUserCustomFactor;
    Vector2 mUserCustomOrigin;

    /// <summary>
    /// A carousel over <paramref name="view"/> of the cells of <paramref name="layout"/> (a child of the view): a scroll
    /// view that the player drags along the strip (when <paramref name="draggable"/>) and a centring that glides to a
    /// cell over <paramref name="captureTime"/> seconds, the grid sized to hold its cells with a margin on every side.
    /// </summary>
    public static GridChildOnCenter Carousel(Node view, GridLayoutGroup layout, bool draggable, float captureTime = 1f)
    {
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = layout.Node.RectTransform;
        bool down = layout.Constraint == GridConstraint.FixedColumnCount;
        scroll.horizontal = draggable && !down;
        scroll.vertical = draggable && down;
        scroll.movementType = ScrollViewBase.MovementType.Unrestricted;
        var centre = view.AddComponent<GridChildOnCenter>();
        centre.ScrollView = scroll;
        centre.Grid = layout;
        centre.Capture = true;
        centre.CaptureTime = captureTime;
        centre.FitCells();
        return centre;
    }

    /// <summary>
    /// The same margin on every side of the cells (<see cref="SetupPadding"/>), and the grid sized to hold its cells
    /// in one line with it, so the cards lie over the view and the first and the last can reach the middle.
    /// </summary>
    public void FitCells()
    {
        if (Grid is not { } layout || layout.Node.RectTransform is not { } rect) return;
        SetupPadding();
        float margin = layout.Padding.Top;
        int n = layout.Node.ChildCount;
        var cells = layout.CellSize * n + layout.Spacing * Math.Max(0, n - 1);
        rect.SizeDelta = vertical
            ? new Vector2(layout.CellSize.X + 2 * margin, cells.Y + 2 * margin)
            : new Vector2(cells.X + 2 * margin, layout.CellSize.Y + 2 * margin);
    }

    public int CurrentChild { get => mCurrentChild; set => mCurrentChild = value; }
    public float currentDistance => mCurrentDistence;
    public bool gliding => mBeginUserCustomCapture;
    public int ItemCount => Grid?.Node.ChildCount ?? 0;
    bool vertical => Grid?.Constraint == GridConstraint.FixedColumnCount;

    protected override void Start()
    {
        if (Grid == null || ScrollView == null) return;
        mGridRect = Grid.Node.RectTransform;
        SetupPadding();
        if (EnableAlpha)
        {
            mCanvasGroupChildCache = new CanvasGroup?[Grid.Node.ChildCount];
            for (int i = 0; i < mCanvasGroupChildCache.Length; i++) mCanvasGroupChildCache[i] = Grid.Node.GetChild(i).GetComponent<CanvasGroup>();
        }
        if (ScrollView.horizontal || ScrollView.vertical)
        {
            var f = DynamicEventGameObject.Get(ScrollView.Node);
            Connect<DynamicEventGameObject.PointerEventDataHandler>(h => f.InitializePotentialDrag += h, h => f.InitializePotentialDrag -= h, _ => { mBeginUserCustomCapture = false; mDragSpeed = 0f; });
            Connect<DynamicEventGameObject.PointerEventDataHandler>(h => f.Drag += h, h => f.Drag -= h, e => mDragSpeed = vertical ? e.Delta.Y : e.Delta.X);
            Connect<DynamicEventGameObject.PointerEventDataHandler>(h => f.EndDrag += h, h => f.EndDrag -= h, _ => OnEndDrag());
            Connect<DynamicEventGameObject.PointerEventDataHandler>(h => f.Scroll += h, h => f.Scroll -= h, e => OnScroll(e.ScrollDelta));
        }
        if (Capture) ScrollView.inertia = false;
        Refresh();
    }

    /// <summary>The orientation the margins are set for; the window's shape when none is given.</summary>
    public Func<ScreenOrientation>? OrientationSource { get; set; }

    /// <summary>
    /// Margins on every side of half the UI reference height less half a cell's height on a portrait screen (the
    /// reference width and the cell's width on a landscape one), so the first and the last cell can reach the middle.
    /// </summary>
    public void SetupPadding()
    {
        if (Grid == null || Node.Engine is not { } engine) return;
        bool portrait = (OrientationSource?.Invoke() ?? DeviceOrientation.FromWindow(engine.Screen)) == ScreenOrientation.Portrait;
        float reference = portrait ? UIUtility.UIReferenceHeight(engine) : UIUtility.UIReferenceWidth(engine);
        float cell = portrait ? Grid.CellSize.Y : Grid.CellSize.X;
        float m = MathF.Truncate(reference / 2f - cell / 2f);
        Grid.Padding = new Padding(m, m, m, m);
    }

    /// <summary>The view's length along the strip.</summary>
    public float GetDimension()
    {
        var rect = ScrollView?.Node.RectTransform?.Rect ?? default;
        return vertical ? rect.Height : rect.Width;
    }

    public Vector2 CalculateItemDisByCenter(int row, int col)
    {
        var grid = Grid!;
        var size = mGridRect!.Rect.Size;
        var c = grid.CellSize;
        var g = grid.Spacing;
        var rc = new Vector2(row, col);
        var d = size / 2f - (c / 2f + c * rc + new Vector2(grid.Padding.Left, grid.Padding.Top) + g * rc);
        var p = mGridRect.AnchoredPosition;
        return new Vector2(d.X - p.X, d.Y + p.Y);
    }

    public float CalculateItemDisByCenter(int index) => vertical ? CalculateItemDisByCenter(0, index).Y : CalculateItemDisByCenter(index, 0).X;

    void Refresh()
    {
        if (Grid == null || mGridRect == null) return;
        int nearest = -1;
        float best = float.MaxValue, bestSigned = 0f;
        float half = GetDimension() / 2f;
        for (int i = 0; i < Grid.Node.ChildCount; i++)
        {
            float dist = CalculateItemDisByCenter(i);
            if (MathF.Abs(dist) < best)
            {
                best = MathF.Abs(dist);
                bestSigned = dist;
                nearest = i;
            }
            float closeness = 1f - Math.Clamp(half > 0f ? MathF.Abs(dist) / half : 1f, 0f, 1f);
            var child = Grid.Node.GetChild(i);
            if (EnableScale)
            {
                float s = ScaleFrom + ScaleCurve(closeness) * (ScaleTo - ScaleFrom);
                child.LocalScale = new Vector3(s, s, 0f);
            }
            if (EnableAlpha && i < mCanvasGroupChildCache.Length && mCanvasGroupChildCache[i] is { } group)
                group.Alpha = AlphaFrom + AlphaCurve(closeness) * (AlphaTo - AlphaFrom);
        }
        if (nearest < 0) return;
        mCurrentDistence = bestSigned;
        if (nearest != mCurrentChild)
        {
            mCurrentChild = nearest;
            var child = Grid.Node.GetChild(nearest);
            foreach (var h in mEnterCenter.items) h(child);
        }
    }

    public void SetChildToCenter(int child, float time)
    {
        if (Grid == null || mGridRect == null || ItemCount == 0) return;
        child = Math.Clamp(child, 0, ItemCount - 1);
        mUserCustomTargetDistance = CalculateItemDisByCenter(child);
        mUserCustomOrigin = mGridRect.AnchoredPosition;
        mUserCustomTime = time;
        mUserCustomFactor = 0f;
        mBeginUserCustomCapture = true;
    }

    /// <summary>Jumps so that <paramref name="child"/> is centred; called before the first frame, it places the grid for that frame.</summary>
    public void SetChildToCenter(int child)
    {
        mGridRect ??= Grid?.Node.RectTransform;
        if (mGridRect == null) return;
        var d = vertical ? CalculateItemDisByCenter(0, child) : CalculateItemDisByCenter(child, 0);
        var p = mGridRect.AnchoredPosition;
        mGridRect.AnchoredPosition = vertical ? p - d : p + d;
        ScrollView?.StopMovement();
    }

    void OnEndDrag()
    {
        int target = mCurrentChild;
        if (MathF.Abs(mDragSpeed) > CaptureSpeed)
        {
            int s = mDragSpeed >= 0f ? 1 : -1;
            target = vertical ? mCurrentChild + s : mCurrentChild - s;
        }
        SetChildToCenter(target, CaptureTime);
    }

    /// <summary>
    /// A wheel step glides one cell on, as a list scrolls: turned up it brings the cell before (the one above a
    /// vertical strip's centre, left of a horizontal one's), turned down the next.
    /// </summary>
    void OnScroll(float delta) => SetChildToCenter(mCurrentChild + (delta >= 0f ? -1 : 1), CaptureTime);

    protected override void Update()
    {
        if (mGridRect == null) return;
        if (mBeginUserCustomCapture)
        {
            mUserCustomFactor += Time.DeltaTime;
            float t = mUserCustomTime > 0f ? mUserCustomFactor / mUserCustomTime : 1f;
            if (mUserCustomFactor >= mUserCustomTime)
            {
                mUserCustomFactor = mUserCustomTime;
                mBeginUserCustomCapture = false;
                Place(1f);
                ScrollView?.StopMovement();
                // The glide's last step may have brought another cell to the middle (always so for a glide of no
                // time): the cell named is the one the strip rests on.
                Refresh();
                mPrePos = mGridRect.AnchoredPosition;
                if (mCurrentChild >= 0 && mCurrentChild < ItemCount)
                {
                    var child = Grid!.Node.GetChild(mCurrentChild);
                    foreach (var h in mOnCenter.items) h(child);
                }
            }
            else Place(t);
        }
        var pos = mGridRect.AnchoredPosition;
        if (Vector2.DistanceSquared(pos, mPrePos) >= 1e-10f)
        {
            Refresh();
            mPrePos = pos;
        }
    }

    void Place(float t)
    {
        float v = CaptureCurve(Math.Clamp(t, 0f, 1f));
        mGridRect!.AnchoredPosition = vertical
            ? new Vector2(mUserCustomOrigin.X, mUserCustomOrigin.Y - v * mUserCustomTargetDistance)
            : new Vector2(mUserCustomOrigin.X + v * mUserCustomTargetDistance, mUserCustomOrigin.Y);
        ScrollView?.StopMovement();
    }
}
