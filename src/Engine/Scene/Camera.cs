using System.Numerics;

namespace Solvane.Engine.Scene;

/// <summary>
/// An orthographic camera looking down -z at its node's position. <see cref="OrthographicSize"/> is half the
/// visible height in world units; the width follows the screen's aspect.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;

    public float Aspect => Engine.Screen.Height == 0 ? 1f : Engine.Screen.Width / (float)Engine.Screen.Height;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * OrthographicSize / Engine.Screen.Height;

    /// <summary>The part of the world plane the camera shows.</summary>
    public Rect ViewRect
    {
        get
        {
            var p = Node.Position;
            float h = OrthographicSize, w = OrthographicSize * Aspect;
            return new Rect(p.X - w, p.Y - h, 2f * w, 2f * h);
        }
    }

    /// <summary>Screen pixels (y up) to a world point on the camera's z plane.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var s = Engine.Screen;
        var p = Node.Position;
        float k = UnitsPerPixel;
        return new Vector3(p.X + (screen.X - s.Width * 0.5f) * k, p.Y + (screen.Y - s.Height * 0.5f) * k, p.Z);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var s = Engine.Screen;
        var p = Node.Position;
        float k = 1f / UnitsPerPixel;
        return new Vector2((world.X - p.X) * k + s.Width * 0.5f, (world.Y - p.Y) * k + s.Height * 0.5f);
    }
}
