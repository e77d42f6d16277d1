using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>
/// 2D layout of a canvas node, y up: the node's rect is placed in its parent's rect by anchors
/// (fractions of the parent rect), <see cref="SizeDelta"/> (size beyond the anchor span) and
/// <see cref="AnchoredPosition"/> (pivot offset from the anchor reference point). Local scale and rotation
/// come from the node.
/// </summary>
public sealed class RectTransform
{
    internal RectTransform(Node node) => Node = node;

    public Node Node { get; }

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; }
    public Vector2 AnchoredPosition { get; set; }

    // Filled by the canvas layout pass, read by drawing and hit tests.
    internal Rect LayoutRect;
    internal Matrix4x4 LayoutWorld;

    /// <summary>The parent's rect in the parent's local space; empty at the origin when the parent has no rect.</summary>
    public Rect ParentRect => Node.RawParent?.RectTransform?.Rect ?? Rect.Empty;

    /// <summary>This node's rect in its own local space (the pivot is the origin).</summary>
    public Rect Rect => ComputeRect(ParentRect.Size);

    public Vector2 Size => Rect.Size;

    internal Rect ComputeRect(Vector2 parentSize)
    {
        Vector2 size = parentSize * (AnchorMax - AnchorMin) + SizeDelta;
        return new Rect(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
    }

    internal Vector2 ComputeLocalPosition() => ComputeLocalPosition(ParentRect);

    internal Vector2 ComputeLocalPosition(Rect parent)
    {
        Vector2 aMin = parent.Min + parent.Size * AnchorMin;
        Vector2 aMax = parent.Min + parent.Size * AnchorMax;
        return Vector2.Lerp(aMin, aMax, Pivot) + AnchoredPosition;
    }

    /// <summary>Sets the size along one axis keeping the anchors (changes <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 size)
    {
        Vector2 parent = ParentRect.Size;
        SizeDelta = size - parent * (AnchorMax - AnchorMin);
    }

    /// <summary>Anchors to the parent's corners with the given insets (all 0 = fill the parent).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        // The reference point is lerp(min, max, pivot); offset it so the insets hold for any pivot.
        AnchoredPosition = new Vector2(left - (left + right) * Pivot.X, bottom - (bottom + top) * Pivot.Y);
    }

    /// <summary>Fixed-size rect at a point of the parent given by one anchor.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        if (pivot.HasValue) Pivot = pivot.Value;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>World (screen pixels, y up) corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("need 4 corners", nameof(corners));
        var r = Rect;
        var m = Node.WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The bounding box of the rect on screen (pixels, y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            Vector2 min = new(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            Vector2 max = new(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>A screen point (pixels, y up) in this rect's local space; false when the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix4x4.Invert(Node.WorldMatrix, out var inv)) { local = default; return false; }
        var p = Vector3.Transform(new Vector3(screen, 0f), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    public Vector2 LocalToScreen(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), Node.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var l) && Rect.Contains(l);

    internal RectTransform CopyFor(Node node) => new(node)
    {
        AnchorMin = AnchorMin, AnchorMax = AnchorMax, Pivot = Pivot, SizeDelta = SizeDelta, AnchoredPosition = AnchoredPosition,
    };
}
