using System.Numerics;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;

namespace Solvane.Engine.World;

/// <summary>A sprite centred on its node, <see cref="Size"/> world units across (scaled by the node).</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? Sprite { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Draws the picture mirrored left to right while the node is (a car turned to drive the other way).</summary>
    public bool FollowsMirror { get; set; }

    public override Rect WorldBounds
    {
        get
        {
            var p = Node.Position;
            var s = Node.LossyScale;
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            return Rect.FromMinMax(new Vector2(p.X, p.Y) - half, new Vector2(p.X, p.Y) + half);
        }
    }

    protected internal override void Record(WorldDrawContext ctx)
    {
        if (Sprite is not { } sprite) return;
        var b = WorldBounds;
        var r = Rect.FromMinMax(ctx.ToWindow(new Vector2(b.XMin, b.YMax)), ctx.ToWindow(new Vector2(b.XMax, b.YMin)));
        if (!ctx.IsVisible(r)) return;
        var t = sprite.Texture;
        var uv = new Rect(sprite.Region.X / t.Width, sprite.Region.Y / t.Height, sprite.Region.Width / t.Width, sprite.Region.Height / t.Height);
        if (FollowsMirror && Node.LossyScale.X < 0f) uv = new Rect(uv.X + uv.Width, uv.Y, -uv.Width, uv.Height);
        ctx.List.AddQuad(t, r, uv, Color.WithAlpha(Color.A * ctx.Alpha), Node.InstanceId);
    }
}
