using System.Numerics;
using Solvane.Engine.Rendering;

namespace Solvane.Engine.UI;

/// <summary>
/// A straight textured band between two points in canvas world space (the space of <see cref="Node.Position"/>),
/// drawn on its canvas in hierarchy order whatever its own rect is. The texture runs once along the band,
/// repeated <see cref="TextureScale"/>.X times and shifted by <see cref="TextureOffset"/> (window back ends wrap
/// it); without a texture the band is a flat <see cref="Graphic.Color"/>. Recorded as two triangles, so headless
/// hosts see it like any other draw.
/// </summary>
public sealed class LineRenderer : Graphic
{
    public LineRenderer() => RaycastTarget = false;

    public Vector3 StartPosition { get; set; }
    public Vector3 EndPosition { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public Texture? Texture { get; set; }
    /// <summary>How many times the texture repeats along (x) and across (y) the band.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;
    /// <summary>Texture coordinates added along (x) and across (y); a growing x scrolls the texture along.</summary>
    public Vector2 TextureOffset { get; set; }

    public void SetPositions(Vector3 start, Vector3 end)
    {
        StartPosition = start;
        EndPosition = end;
    }

    protected internal override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        var a = new Vector2(StartPosition.X, StartPosition.Y);
        var b = new Vector2(EndPosition.X, EndPosition.Y);
        Vector2 along = b - a;
        float length = along.Length();
        if (length <= 1e-4f || (StartWidth <= 0f && EndWidth <= 0f)) return;
        var side = new Vector2(-along.Y, along.X) / length;
        Vector2 a0 = a - side * (StartWidth * 0.5f), a1 = a + side * (StartWidth * 0.5f);
        Vector2 b0 = b - side * (EndWidth * 0.5f), b1 = b + side * (EndWidth * 0.5f);
        var identity = Matrix4x4.Identity;
        Vector2 wa0 = ctx.ToWindow(identity, a0), wa1 = ctx.ToWindow(identity, a1);
        Vector2 wb0 = ctx.ToWindow(identity, b0), wb1 = ctx.ToWindow(identity, b1);
        float u0 = TextureOffset.X, u1 = TextureOffset.X + TextureScale.X;
        float v0 = TextureOffset.Y, v1 = TextureOffset.Y + TextureScale.Y;
        var color = Color.WithAlpha(Color.A * ctx.Alpha);
        ctx.List.AddTriangle(Texture, wa0, wb0, wb1, new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), color, Node.InstanceId);
        ctx.List.AddTriangle(Texture, wa0, wb1, wa1, new Vector2(u0, v1), new Vector2(u1, v0), new Vector2(u0, v0), color, Node.InstanceId);
    }

    protected internal override bool HitTest(Vector2 localPoint, Rect rect) => false;
}
