using System.Numerics;
using Solvane.Engine.Scene;

namespace Solvane.Engine.UI;

/// <summary>A canvas component that draws. <see cref="RaycastTarget"/> graphics receive pointer hits.</summary>
public abstract class Graphic : Component, IRequiresRectTransform
{
    public Color Color { get; set; } = Color.White;

    /// <summary>A look other than the default; none draws plainly. An image under a grey look (<see cref="Rendering.GrayscaleLook"/>) draws its picture grey.</summary>
    public Rendering.Material? Material { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Whether pointer hit tests can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Node.RectTransform!;

    /// <summary>Records draw commands for this frame; <paramref name="world"/> and <paramref name="rect"/> come from layout.</summary>
    protected internal abstract void Record(DrawContext ctx, in Matrix4x4 world, Rect rect);

    /// <summary>Hit test in local space; by default the whole rect.</summary>
    protected internal virtual bool HitTest(Vector2 localPoint, Rect rect) => rect.Contains(localPoint);
}

/// <summary>Invisible raycast target, catches input over its rect without drawing.</summary>
public sealed class InputCatcher : Graphic
{
    protected internal override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect) { }
}
