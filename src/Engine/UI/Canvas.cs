using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>
/// The overlay canvas: a root whose units are reference pixels. Its scale factor maps them to screen pixels,
/// blending between matching the width and the height of <see cref="ReferenceResolution"/>
/// (<see cref="MatchWidthOrHeight"/> 0 = width, 1 = height, in log space). Canvas space has y up and the
/// origin at the canvas centre. Children are drawn in order; layers are full-size children.
/// </summary>
public sealed class Canvas : Component, IRequiresRectTransform
{
    private float _match;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>How many reference pixels make one world unit, for content that sizes world objects from the UI.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit (the canvas root's local scale).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Canvas size in canvas units.</summary>
    public Vector2 Size => Node.RectTransform!.SizeDelta;

    /// <summary>The layer root of that name, made (full size, on top) if missing.</summary>
    public Node GetOrCreateLayer(string name)
    {
        var existing = Node.Find(name);
        if (existing != null) return existing;
        var layer = Node.CreateUI(name, Node);
        layer.RectTransform!.Stretch();
        return layer;
    }

    internal void Apply(Screen screen)
    {
        float w = screen.Width, h = screen.Height;
        var r = ReferenceResolution;
        float lw = MathF.Log2(w / MathF.Max(r.X, 1f)), lh = MathF.Log2(h / MathF.Max(r.Y, 1f));
        float f = MathF.Pow(2f, lw + (lh - lw) * _match);
        if (!(f > 0f) || float.IsInfinity(f)) f = 1f;
        ScaleFactor = f;
        var rt = Node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / f, h / f);
        rt.AnchoredPosition = new Vector2(w * 0.5f, h * 0.5f);
        Node.LocalScale = new Vector3(f, f, 1f);
        Node.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Screen pixels (y up) to canvas units (origin centre, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = Node.RectTransform!.AnchoredPosition;
        return (screen - s) / ScaleFactor;
    }

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor + Node.RectTransform!.AnchoredPosition;
}
