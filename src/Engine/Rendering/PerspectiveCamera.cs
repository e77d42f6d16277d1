using System.Numerics;

namespace Solvane.Engine.Rendering;

/// <summary>
/// A perspective camera drawing into a viewport of the window (pixels, origin top-left, y down). Right-handed:
/// unrotated it looks down −z with +y up. It projects world points to the viewport with a depth in 0 … 1
/// (0 at the near plane) and turns a screen point back into a world ray for taps.
/// </summary>
public sealed class PerspectiveCamera
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfViewY { get; set; } = 40f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    /// <summary>Where the camera draws, in window pixels.</summary>
    public Rect Viewport { get; set; }

    public float Aspect => Viewport.Height <= 0 ? 1f : Viewport.Width / Viewport.Height;

    /// <summary>The horizontal field of view (degrees) that the vertical one gives at this aspect.</summary>
    public float FieldOfViewX => 2f * MathF.Atan(MathF.Tan(FieldOfViewY * MathF.PI / 360f) * Aspect) * 180f / MathF.PI;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>World to camera space.</summary>
    public Matrix4x4 View
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position), out var v);
            return v;
        }
    }

    /// <summary>Camera space to clip space, depth 0 … 1.</summary>
    public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfViewY * MathF.PI / 180f, Aspect, Near, Far);

    /// <summary>
    /// A world point in viewport pixels and its depth (0 at the near plane, 1 at the far one); null behind the camera.
    /// </summary>
    public Vector3? WorldToScreen(Vector3 world) => Project(world, View * Projection);

    /// <summary>As <see cref="WorldToScreen"/>, with the view-projection computed once by the caller.</summary>
    public Vector3? Project(Vector3 world, in Matrix4x4 viewProjection)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (c.W <= 1e-6f) return null;
        float x = c.X / c.W, y = c.Y / c.W, z = c.Z / c.W;
        var v = Viewport;
        return new Vector3(v.X + (x + 1f) * 0.5f * v.Width, v.Y + (1f - y) * 0.5f * v.Height, z);
    }

    /// <summary>The world ray through a screen point (window pixels): origin on the near plane, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var v = Viewport;
        float nx = (screen.X - v.X) / v.Width * 2f - 1f, ny = 1f - (screen.Y - v.Y) / v.Height * 2f;
        Matrix4x4.Invert(View * Projection, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }
}
