using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The circle mask: darkens the screen except a round hole around a target. The hole is kept as four
/// fractions, as a shader reads them from vertex colours: centre x and y of the canvas, radius and soft edge
/// of the canvas width, each stored at 1/255 resolution.
/// </summary>
public sealed class UIGuideMask : Component
{
    /// <summary>r, g = hole centre, b = radius, a = soft edge (fractions, before quantising); all 1 on creation.</summary>
    public Vector4 x_y_r_f = Vector4.One;
    public float last_x, last_y;
    RectTransform? mTarget;

    public RectTransform? target => mTarget;
    public bool isShown => Node.ActiveSelf;

    /// <summary>The hole as the graphic reads it: each channel clamped, times 255, rounded half to even.</summary>
    public (byte r, byte g, byte b, byte a) vertexColor => (Q(x_y_r_f.X), Q(x_y_r_f.Y), Q(x_y_r_f.Z), Q(x_y_r_f.W));
    static byte Q(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255.0, MidpointRounding.ToEven);

    public void Show(RectTransform target)
    {
        mTarget = target;
        var pos = target.Node.Position;
        last_x = pos.X;
        last_y = pos.Y;
        var canvas = UIManager.Instance.canvasRoot;
        var size = canvas.Rect.Size;
        var scale = canvas.Node.LocalScale;
        var r = target.Rect;
        var centre = target.LocalToScreen(new Vector2(r.XMin + r.Width * 0.5f, r.YMin + r.Height * 0.5f));
        float W = size.X, H = size.Y;
        x_y_r_f = new Vector4(centre.X / W / scale.X, centre.Y / H / scale.Y,
            MathF.Min(MathF.Max(r.Width / W, r.Height / W), 0.3f) * 0.5f, 30f / W);
        Node.SetActive(true);
    }

    public void Hide()
    {
        mTarget = null;
        Node.SetActive(false);
    }

    protected override void Update()
    {
        if (mTarget == null) return;
        if (!Node.IsAlive(mTarget.Node)) return;
        var pos = mTarget.Node.Position;
        if (!Approximately(pos.X, last_x) || !Approximately(pos.Y, last_y)) Show(mTarget);
    }

    static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
