using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// Lays out the map menu's event entries on the left so that none covers another, however many events run: the
/// three-day task's and the puzzle's entries first, one under the other below the hidden-object entry, then the
/// grid of event and offer entries below them, down to the top of the left button column. When the grid's shown
/// entries do not fit in two columns at full size it takes more columns, then shrinks as a whole to fit.
/// </summary>
public sealed class MenuEventColumn : Component
{
    public const string kGrid = "OfferEventEntries";
    public static readonly string[] kStacked = ["EntryDay3", "EntryUnblock"];
    /// <summary>From the top of the menu: below the hidden-object entry (design units).</summary>
    public const float kTop = 252f, kLeft = 25f, kGap = 8f, kMaxColumns = 4, kMinScale = 0.75f;

    Vector2 mLastSize = new(-1, -1);
    int mLastKey = -1;

    /// <summary>The grid's scale and column count now.</summary>
    public float gridScale { get; private set; } = 1f;
    public int gridColumns { get; private set; } = (int)HudOfferEntries.kColumns;

    protected override void LateUpdate()
    {
        if (Node.RectTransform is not { } content) return;
        var size = content.Rect.Size;
        int key = Key();
        if (size == mLastSize && key == mLastKey) return;
        mLastSize = size;
        mLastKey = key;
        Arrange(content);
    }

    /// <summary>What the layout depends on besides the screen: which entries show, and where the left column's top is.</summary>
    int Key()
    {
        var h = new HashCode();
        foreach (var path in kStacked) h.Add(Node.Find(path)?.ActiveSelf ?? false);
        if (Node.Find(kGrid) is { } grid)
            for (int i = 0; i < grid.ChildCount; i++) h.Add(grid.GetChild(i).ActiveSelf);
        h.Add(ColumnTop());
        return h.ToHashCode();
    }

    /// <summary>The top of the highest shown button of the left column, in the menu's local units from its bottom.</summary>
    float ColumnTop()
    {
        if (Node.RectTransform is not { } content) return 0;
        float top = 0;
        foreach (var path in MenuLeftColumn.kEntries)
        {
            if (Node.Find(path) is not { ActiveInHierarchy: true } entry) continue;
            // The pinata's entry stays in place and hides its button when no pinata runs.
            var shown = entry.Find("Btn") is { } btn ? btn : entry;
            if (!shown.ActiveInHierarchy || shown.RectTransform is not { } rt) continue;
            top = MathF.Max(top, LocalY(content, rt.ScreenRect.YMax));
        }
        return top;
    }

    /// <summary>A screen height as the menu's local units from its bottom.</summary>
    static float LocalY(RectTransform content, float screenY)
    {
        var s = content.ScreenRect;
        return s.Height <= 0 ? 0 : (screenY - s.YMin) / s.Height * content.Rect.Height;
    }

    /// <summary>How far an entry's shown parts (a count-down strip under it) reach below its box, in local units.</summary>
    static float BelowBox(RectTransform content, RectTransform entry)
    {
        float boxBottom = entry.ScreenRect.YMin, lowest = boxBottom;
        Lowest(entry.Node, 2, ref lowest);
        return MathF.Max(0, LocalY(content, boxBottom) - LocalY(content, lowest));
    }

    static void Lowest(Node n, int depth, ref float lowest)
    {
        for (int i = 0; i < n.ChildCount; i++)
        {
            var c = n.GetChild(i);
            if (!c.ActiveSelf || c.RectTransform is not { } rt) continue;
            lowest = MathF.Min(lowest, rt.ScreenRect.YMin);
            if (depth > 1) Lowest(c, depth - 1, ref lowest);
        }
    }

    /// <summary>Places the stacked entries and the grid for the menu's current size.</summary>
    public void Arrange(RectTransform content)
    {
        float u = UILayout.kUnit, height = content.Rect.Height;
        float y = kTop * u;
        foreach (var path in kStacked)
        {
            if (Node.Find(path) is not { ActiveSelf: true, RectTransform: { } rt }) continue;
            // Anchored at the left middle, placed by its centre.
            var box = rt.SizeDelta;
            rt.AnchoredPosition = new Vector2(kLeft * u + box.X / 2, height / 2 - y - box.Y / 2);
            y += box.Y + BelowBox(content, rt) + kGap * u;
        }
        if (Node.Find(kGrid) is not { RectTransform: { } grt } gridNode || gridNode.GetComponent<GridLayoutGroup>() is not { } grid) return;
        int n = 0;
        for (int i = 0; i < gridNode.ChildCount; i++)
            if (gridNode.GetChild(i).ActiveSelf) n++;
        float bottom = ColumnTop() + kGap * u;
        float room = MathF.Max(HudOfferEntries.kCell * u, height - y - bottom);
        float cell = HudOfferEntries.kCell * u, gap = HudOfferEntries.kGap * u;
        int cols = (int)HudOfferEntries.kColumns;
        float scale = 1;
        for (int c = cols; c <= kMaxColumns; c++)
        {
            cols = c;
            int r = Math.Max(1, (n + c - 1) / c);
            scale = MathF.Min(1, room / (r * cell + (r - 1) * gap));
            if (scale >= kMinScale) break;
        }
        int rows = Math.Max(1, (n + cols - 1) / cols);
        grid.ConstraintCount = cols;
        grt.Pivot = new Vector2(0, 1);
        grt.AnchorMin = grt.AnchorMax = new Vector2(0, 1);
        grt.SizeDelta = new Vector2(cols * cell + (cols - 1) * gap, rows * cell + (rows - 1) * gap);
        grt.AnchoredPosition = new Vector2(kLeft * u, -y);
        gridNode.LocalScale = new Vector3(scale, scale, 1);
        gridScale = scale;
        gridColumns = cols;
    }
}
