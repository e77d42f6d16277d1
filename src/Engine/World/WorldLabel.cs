using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>
/// A line of text centred on its node. <see cref="Height"/> is the text height in world units, so labels
/// grow and shrink with the camera's zoom; below <see cref="MinPixels"/> on screen the label is not drawn.
/// </summary>
public sealed class WorldLabel : WorldRenderer
{
    public string Text { get; set; } = "";
    public float Height { get; set; } = 0.4f;
    public float MinPixels { get; set; } = 7f;
    public Font Font { get; set; } = Font.Default;
    /// <summary>
    /// Left out of the drawing by a layout pass that keeps labels from printing over one another; apart from
    /// <see cref="Component.Enabled"/>, which stays the owner's to set.
    /// </summary>
    public bool Suppressed { get; set; }

    public override Rect WorldBounds
    {
        get
        {
            var p = Node.Position;
            float h = Height * MathF.Abs(Node.LossyScale.Y);
            float w = h * 0.6f * Text.Length;
            return new Rect(p.X - w * 0.5f, p.Y - h * 0.5f, w, h);
        }
    }

    protected internal override void Record(WorldDrawContext ctx)
    {
        if (Text.Length == 0 || Suppressed) return;
        float px = Height * MathF.Abs(Node.LossyScale.Y) * ctx.PixelsPerUnit;
        if (px < MinPixels) return;
        float width = ctx.Metrics.MeasureWidth(Font, Text, px);
        var p = Node.Position;
        var c = ctx.ToWindow(new Vector2(p.X, p.Y));
        var line = new Rect(c.X - width * 0.5f, c.Y - px * 0.5f, width, px);
        if (!ctx.IsVisible(line)) return;
        ctx.List.AddText(Text, line, Font, px, Color.WithAlpha(Color.A * ctx.Alpha), TextAlignment.MiddleCenter, false, line, Node.InstanceId);
    }
}
