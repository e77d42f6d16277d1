using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// A ring of N equally wide pages paged by dragging, as the album's set pages and the album guide use it. The state
/// is one progress value p in [0, 1): page i is exactly in front at p = i / N. Only the page in front and its two
/// ring neighbours are placed (side by side, one width apart); every other page is put away. Pages 0 and N − 1 are
/// blank: a drag never settles on them, so they only stand beside the first and last real page. A settled drag or a
/// button rolls the ring the shorter way to the target page; while a roll runs, drags, buttons and taps do nothing.
/// </summary>
public sealed class PageCarousel
{
    /// <summary>How the pointer moves the ring: the set pages' rules or the guide's.</summary>
    public sealed record Rules
    {
        /// <summary>Factor on the pointer's movement (the guide moves one to one).</summary>
        public float dragPower { get; init; } = 1f;
        /// <summary>Rounding bias toward the drag's direction at its end (the guide has none).</summary>
        public float dragAddProgress { get; init; }
        /// <summary>Whether the pages follow the pointer during a drag.</summary>
        public bool follow { get; init; } = true;
        /// <summary>Seconds of one roll.</summary>
        public float rollTime { get; init; } = 0.3f;
        /// <summary>The guide's rules: no bounds, one drag moves at most 0.2 of the progress, and its end is announced.</summary>
        public bool guide { get; init; }

        public static readonly Rules CardPages = new() { dragPower = 1.2f, dragAddProgress = 0.05f, follow = true, rollTime = 0.25f };
        public static readonly Rules Guide = new() { guide = true, rollTime = 0.5f };
    }

    readonly Rules mRules;
    readonly Action<int, float?> mPlace;
    float mProgress, mDragStartProgress, mRollFrom, mRollTo, mRollClock;
    int mDragStartIndex, mRollTarget;
    bool mRollChanged, mRollIsLeft, mDragStarted;

    /// <param name="place">Places page i at local x (its centre), or puts it away (null).</param>
    public PageCarousel(Rules rules, Action<int, float?> place)
    {
        mRules = rules;
        mPlace = place;
    }

    public int total { get; private set; }
    public float width { get; private set; }
    public float progress => mProgress;
    /// <summary>The page step: 1 / N rounded to two decimal places, ties to the even digit.</summary>
    public double onePage { get; private set; }
    public bool dragging { get; private set; }
    public bool rolling { get; private set; }
    /// <summary>The page in front now.</summary>
    public int current => total > 0 ? CalcCurIdx(total, mProgress, 0) : 0;

    /// <summary>A roll that changed the page ended: true when the page index grew.</summary>
    public Action<bool>? onDragSuccess { get; set; }
    /// <summary>The guide's drag ended on this page (announced before its roll).</summary>
    public Action<int>? onGuideDragEnd { get; set; }

    /// <summary>Takes the page count and width and puts page <paramref name="index"/> in front at once.</summary>
    public void Init(int n, float w, float index)
    {
        total = n;
        width = w;
        onePage = Math.Round((double)(1f / Math.Max(1, n)), 2, MidpointRounding.ToEven);
        rolling = dragging = mDragStarted = false;
        Apply(n > 0 ? index / n : 0);
    }

    /// <summary>Drops any roll and drag (the carousel's owner closed); the pages stay where they are.</summary>
    public void Clear()
    {
        rolling = dragging = mDragStarted = false;
    }

    /// <summary>The page in front of <paramref name="p"/>: with the set pages' bias toward a drag's direction (delta = start − p).</summary>
    public int CalcCurIdx(int n, float p, float delta)
    {
        if (!mRules.guide) p += delta < 0 ? mRules.dragAddProgress : delta > 0 ? -mRules.dragAddProgress : 0;
        int i = (int)MathF.Floor(p * n + 0.5f) % n;
        return i < 0 ? i + n : i;
    }

    /// <summary>Places the pages for progress <paramref name="v"/> (its fractional part).</summary>
    public void Apply(float v)
    {
        mProgress = v - MathF.Floor(v);
        int n = total;
        if (n <= 0) return;
        int cur = CalcCurIdx(n, mProgress, 0), right = (cur + 1) % n, left = (cur + n - 1) % n;
        float d = cur - mProgress * n;
        if (d >= 0 || d < -1) d -= MathF.Floor(d);
        for (int i = 0; i < n; i++)
            if (i != cur && i != left && i != right) mPlace(i, null);
        mPlace(cur, d * width);
        if (left != cur) mPlace(left, d * width - width);
        if (right != cur && right != left) mPlace(right, d * width + width);
    }

    bool GuideReady => total > 1;

    public void BeginDrag()
    {
        if (mRules.guide && !GuideReady) return;
        mDragStarted = true;
        mDragStartIndex = CalcCurIdx(Math.Max(1, total), mProgress, 0);
        mDragStartProgress = mProgress;
    }

    /// <summary>The pointer moved <paramref name="dx"/> units across (to the right is positive: the previous page comes).</summary>
    public void Drag(float dx)
    {
        if (rolling || !mDragStarted || total <= 0 || width <= 0) return;
        float p = mProgress;
        if (mRules.guide)
        {
            if (!GuideReady || MathF.Abs(p - mDragStartProgress) > 0.2f) return;
            dragging = true;
            Apply(p - dx / width / total);
            return;
        }
        float s = (float)onePage;
        if (p < 0.8f * s || p > 1 - 1.8f * s || MathF.Abs(p - mDragStartProgress) > 0.8f * s) return;
        dragging = true;
        if (mRules.follow) Apply(p - dx * mRules.dragPower / width / total);
    }

    /// <summary>The drag ended; <paramref name="lastDx"/> is the pointer's last movement, a flick when beyond <paramref name="threshold"/>.</summary>
    public void EndDrag(float lastDx, float threshold)
    {
        dragging = false;
        if (rolling || !mDragStarted || total <= 0) return;
        mDragStarted = false;
        if (mRules.guide && !GuideReady) return;
        int n = total, start = mDragStartIndex;
        int target = CalcCurIdx(n, mProgress, mDragStartProgress - mProgress);
        if (target == start && MathF.Abs(lastDx) > threshold) target = lastDx > 0 ? (target + n - 1) % n : (target + 1) % n;
        if (start == n - 2 && target == n - 1) target = start;
        else if (start == 1) target = target == 2 ? 2 : 1;
        if (mRules.guide) onGuideDragEnd?.Invoke(target);
        Roll(target, target != start, start < target);
    }

    /// <summary>The previous page's button.</summary>
    public void PressLeft()
    {
        if (dragging || rolling || total <= 0) return;
        Roll((current + total - 1) % total, true, false);
    }

    /// <summary>The next page's button.</summary>
    public void PressRight()
    {
        if (dragging || rolling || total <= 0) return;
        Roll((current + 1) % total, true, true);
    }

    /// <summary>Rolls to <paramref name="target"/> (a guide's tab); nothing while a drag or a roll runs.</summary>
    public void RollTo(int target)
    {
        if (dragging || rolling || target < 0 || target >= total || target == current) return;
        Roll(target, true, current < target);
    }

    /// <summary>Whether a tap may reach the pages now.</summary>
    public bool TakesTaps => !dragging && !rolling;

    void Roll(int target, bool changed, bool isLeft)
    {
        float from = mProgress, to = (float)target / total;
        if (to - from > 0.5f) to = from - (1 - (to - from));
        else if (to - from < -0.5f) to = from + (to - from + 1);
        mRollFrom = from;
        mRollTo = to;
        mRollClock = 0;
        mRollTarget = target;
        mRollChanged = changed;
        mRollIsLeft = isLeft;
        rolling = true;
        if (mRules.rollTime <= 0) Tick(0);
    }

    /// <summary>Moves a running roll on by <paramref name="dt"/> seconds; at its end the success callback comes once, if the page changed.</summary>
    public void Tick(float dt)
    {
        if (!rolling) return;
        mRollClock += dt;
        float t = mRules.rollTime <= 0 ? 1 : Math.Clamp(mRollClock / mRules.rollTime, 0, 1);
        Apply(mRollFrom + (mRollTo - mRollFrom) * Easing.Evaluate(Ease.OutQuad, t));
        if (t < 1) return;
        Apply((float)mRollTarget / total);
        rolling = false;
        if (!mRules.guide && mRollChanged) onDragSuccess?.Invoke(mRollIsLeft);
    }

    /// <summary>The grid of a card page: cell size, spacing, inner margins and a fixed column count.</summary>
    public readonly record struct Grid(float cellW, float cellH, float spaceX, float spaceY, float left, float right, float top, float bottom, int columns)
    {
        /// <summary>The grid a page's layout group lays out, in the group's own units.</summary>
        public static Grid Of(GridLayoutGroup g) => new(g.CellSize.X, g.CellSize.Y, g.Spacing.X, g.Spacing.Y,
            g.Padding.Left, g.Padding.Right, g.Padding.Top, g.Padding.Bottom, g.Constraint == GridConstraint.FixedColumnCount ? g.ConstraintCount : 0);

        /// <summary>Sets <paramref name="g"/> to lay its cells out on this grid, its units <paramref name="scale"/> times these.</summary>
        public void Apply(GridLayoutGroup g, float scale)
        {
            g.CellSize = new System.Numerics.Vector2(cellW, cellH) * scale;
            g.Spacing = new System.Numerics.Vector2(spaceX, spaceY) * scale;
            g.Padding = new Padding(left * scale, right * scale, top * scale, bottom * scale);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = columns;
            g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.UpperLeft;
        }
    }

    /// <summary>
    /// The cell under a point of a page (local to the page's centre, y up), or −1: outside the margins, in a gap
    /// between cells, in a cell's lowest 10 units, or past the page's <paramref name="cells"/>.
    /// </summary>
    public static int CellAt(float localX, float localY, float pageW, float pageH, Grid g, int cells)
    {
        float x = localX + (pageW / 2 - g.left), y = localY - (pageH / 2 - g.top);
        if (x < 0 || x > pageW - g.left - g.right || y > 0 || y < -(pageH - g.top - g.bottom)) return -1;
        float stepX = g.cellW + g.spaceX, stepY = g.cellH + g.spaceY;
        int col = (int)MathF.Floor(x / stepX), row = (int)MathF.Floor(-y / stepY);
        if (col < 0 || row < 0 || col >= g.columns || x % stepX > g.cellW || (-y) % stepY > g.cellH - 10) return -1;
        int cell = col + row * g.columns;
        return cell < cells ? cell : -1;
    }
}
