using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>
/// Places the active children of its node during the canvas layout pass (each frame, before the children are laid
/// out). Children are pinned to the top-left corner of the group's rect; their pivots are kept.
/// </summary>
public abstract class LayoutGroup : Component, IRequiresRectTransform
{
    private protected List<RectTransform> Items = new();

    public Padding Padding { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Resize the group's own height to its content (what a content size fitter does).</summary>
    public bool FitContentHeight { get; set; }

    protected override void OnCopied(CopyContext context)
    {
        // The item list is rebuilt every pass; the copy must not share the template's list.
        Items = new List<RectTransform>();
    }

    /// <summary>Size the content needs along y, for <see cref="FitContentHeight"/>.</summary>
    internal abstract float ContentHeight(float width);

    internal abstract void Arrange(Rect rect);

    internal void CollectItems()
    {
        Items.Clear();
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var c = Node.GetChild(i);
            if (!c.ActiveSelf || c.RectTransform == null) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le != null && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            Items.Add(c.RectTransform);
        }
    }

    /// <summary>Puts a child's top-left corner at (<paramref name="x"/>, -<paramref name="y"/>) from the group's top-left.</summary>
    private protected static void PlaceTopLeft(RectTransform child, float x, float y, Vector2 size)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0f, 1f);
        child.SizeDelta = size;
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * size.X, -y - (1f - child.Pivot.Y) * size.Y);
    }

    internal static float PreferredHeight(RectTransform rt)
    {
        var le = rt.Node.GetComponent<LayoutElement>();
        return le != null && le.PreferredHeight >= 0f ? le.PreferredHeight : rt.SizeDelta.Y;
    }

    internal static float PreferredWidth(RectTransform rt)
    {
        var le = rt.Node.GetComponent<LayoutElement>();
        return le != null && le.PreferredWidth >= 0f ? le.PreferredWidth : rt.SizeDelta.X;
    }
}

/// <summary>Stacks children top to bottom with <see cref="Spacing"/> between them.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Stretch each child to the group's inner width (otherwise keep its width and align it).</summary>
    public bool ControlChildWidth { get; set; } = true;

    internal override float ContentHeight(float width)
    {
        CollectItems();
        float h = Padding.Top + Padding.Bottom;
        for (int i = 0; i < Items.Count; i++) h += PreferredHeight(Items[i]) + (i > 0 ? Spacing : 0f);
        return h;
    }

    internal override void Arrange(Rect rect)
    {
        CollectItems();
        float innerW = rect.Width - Padding.Left - Padding.Right;
        float innerH = rect.Height - Padding.Top - Padding.Bottom;
        float total = 0f;
        for (int i = 0; i < Items.Count; i++) total += PreferredHeight(Items[i]) + (i > 0 ? Spacing : 0f);
        float y = Padding.Top + MathF.Max(0f, innerH - total) * ChildAlignment.Vertical();
        for (int i = 0; i < Items.Count; i++)
        {
            var rt = Items[i];
            float h = PreferredHeight(rt);
            float w = ControlChildWidth ? innerW : PreferredWidth(rt);
            float x = Padding.Left + (ControlChildWidth ? 0f : (innerW - w) * ChildAlignment.Horizontal());
            PlaceTopLeft(rt, x, y, new Vector2(w, h));
            y += h + Spacing;
        }
    }
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of <see cref="CellSize"/>, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private int _constraintCount = 1;

    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount
    {
        get => _constraintCount;
        set => _constraintCount = Math.Max(1, value);
    }

    private int Columns(float innerW, int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return _constraintCount;
            case GridConstraint.FixedRowCount: return Math.Max(1, (count + _constraintCount - 1) / _constraintCount);
            default:
                float step = CellSize.X + Spacing.X;
                return step <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((innerW + Spacing.X + 0.001f) / step));
        }
    }

    internal override float ContentHeight(float width)
    {
        CollectItems();
        int cols = Columns(width - Padding.Left - Padding.Right, Items.Count);
        int rows = (Items.Count + cols - 1) / cols;
        return Padding.Top + Padding.Bottom + (rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }

    internal override void Arrange(Rect rect)
    {
        CollectItems();
        float innerW = rect.Width - Padding.Left - Padding.Right;
        float innerH = rect.Height - Padding.Top - Padding.Bottom;
        int n = Items.Count;
        int cols = Columns(innerW, n);
        int usedCols = Math.Min(cols, Math.Max(1, n));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float blockW = usedCols * CellSize.X + (usedCols - 1) * Spacing.X;
        float blockH = rows == 0 ? 0f : rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (innerW - blockW) * ChildAlignment.Horizontal();
        float y0 = Padding.Top + (innerH - blockH) * ChildAlignment.Vertical();
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            PlaceTopLeft(Items[i], x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize);
        }
    }
}
