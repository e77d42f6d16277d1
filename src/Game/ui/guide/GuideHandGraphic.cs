using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>Draws the pointing hand: a cuff, a palm with folded fingers and the index finger reaching the target (the node's pivot).</summary>
public sealed class GuideHandGraphic : Graphic
{
    public static readonly Color Skin = UIPalette.Guide.HandSkin;
    public static readonly Color Outline = UIPalette.Guide.HandOutline;
    public static readonly Color Cuff = UIPalette.Guide.HandCuff;
    /// <summary>Where the bobbing fingertip reaches at its lowest, from the pivot (local units).</summary>
    public static readonly Vector2 kLowestTip = new(7.2f, -12f);
    float mTime;

    protected override void Update() => mTime += (float)Time.DeltaTime;

    protected override void Record(DrawContext ctx, in Matrix4x4 world, Rect rect)
    {
        // The fingertip sits at the pivot, the hand hangs below and right of it, bobbing towards the tip.
        var tip = kLowestTip * ((MathF.Sin(mTime * 6f) + 1f) * 0.5f);
        var o = Outline.WithAlpha(ctx.Alpha);
        var s = Skin.WithAlpha(ctx.Alpha);
        var c = Cuff.WithAlpha(ctx.Alpha);
        // Outline first, a size larger, then the skin over it.
        Part(ctx, world, tip, -7, -2, 7, -34, o);                 // index finger
        Part(ctx, world, tip, -9, -26, 31, -62, o);               // palm and folded fingers
        Part(ctx, world, tip, -4, -58, 27, -78, o);               // wrist
        Part(ctx, world, tip, -5, 0, 5, -32, s);
        GuideLayout.Quad(ctx, world, T(tip, -5, -2), T(tip, 5, -2), T(tip, 3, 1), T(tip, -3, 1), s, Node.InstanceId);
        Part(ctx, world, tip, -7, -28, 29, -60, s);
        Part(ctx, world, tip, 6, -28, 8, -44, o);                 // finger creases
        Part(ctx, world, tip, 15, -30, 17, -44, o);
        Part(ctx, world, tip, 23, -32, 25, -44, o);
        Part(ctx, world, tip, -2, -60, 25, -76, c);               // cuff
    }

    const float kUnit = 1.6f;

    // Slightly tilted: every point is sheared a little to the right as it goes down.
    static Vector2 T(Vector2 tip, float x, float y) => tip + new Vector2(x - y * 0.25f, y) * kUnit;

    void Part(DrawContext ctx, in Matrix4x4 world, Vector2 tip, float x0, float y0, float x1, float y1, Color col) =>
        GuideLayout.Quad(ctx, world, T(tip, x0, y0), T(tip, x1, y0), T(tip, x1, y1), T(tip, x0, y1), col, Node.InstanceId);

    protected override bool HitTest(Vector2 localPoint, Rect rect) => false;
}
