/*
 * Checks a perspective camera's screen-to-world and world-to-screen maths against each other and
 * against hand-worked values, and that a mesh queued on a draw list keeps what it was recorded
 * with. The tests build their camera through one helper, so they share a viewport of x 100..500, y
 * 50..350 whose centre is (300, 200). Because that viewport does not start at zero, a conversion
 * that forgets its origin fails.
 */
using System.Numerics;
using Solvane.Engine.Rendering;

namespace Solvane.Engine.Tests;

public sealed class PerspectiveCameraTests
{
    static PerspectiveCamera Camera(Quaternion rotation) => new()
    {
        Position = new Vector3(0, 0, 10), Rotation = rotation, FieldOfViewY = 60, Viewport = new Rect(100, 50, 400, 300),
    };

    public static TheoryData<float, float> Angles() => new() { { 0, 0 }, { 30, 0 }, { -20, 45 }, { 60, -120 } };

    [Theory]
    [MemberData(nameof(Angles))]
    public void A_ray_through_a_screen_point_projects_back_onto_it(float pitch, float yaw)
    {
        var cam = Camera(Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0));
        foreach (var screen in new[] { new Vector2(300, 200), new Vector2(110, 60), new Vector2(480, 330) })
        {
            var (origin, dir) = cam.ScreenPointToRay(screen);
            Assert.Equal(1f, dir.Length(), 4);
            // Any distance along the ray must land on the same pixel; 7 units is far enough in
            // front to be drawn and keeps the depth within 0..1.
            var back = cam.WorldToScreen(origin + dir * 7)!.Value;
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.InRange(back.Z, 0f, 1f);
        }
        var centre = cam.ScreenPointToRay(new Vector2(300, 200)).Direction;
        Assert.True(Vector3.Dot(centre, cam.Forward) > 0.9999f);
    }

    [Fact]
    public void Up_is_up_on_screen_nearer_is_smaller_depth_and_behind_is_not_drawn()
    {
        var cam = Camera(Quaternion.Identity);
        var centre = cam.WorldToScreen(Vector3.Zero)!.Value;
        Assert.Equal(new Vector2(300, 200), new Vector2(centre.X, centre.Y));
        Assert.True(cam.WorldToScreen(new Vector3(0, 1, 0))!.Value.Y < centre.Y);
        Assert.True(cam.WorldToScreen(new Vector3(1, 0, 0))!.Value.X > centre.X);
        // The camera stands at z 10 and looks down -Z, so z 5 is nearer than the origin and z 20
        // lies behind it.
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, 5))!.Value.Z < centre.Z);
        Assert.Null(cam.WorldToScreen(new Vector3(0, 0, 20)));
    }

    [Fact]
    public void The_horizontal_field_of_view_follows_the_aspect()
    {
        var cam = Camera(Quaternion.Identity);
        // The tangent scales with the aspect, not the angle: tan 30° is 0.577, times 4/3 is 0.770,
        // so the full angle is about 75.2 degrees and not 80.
        var expected = 2 * MathF.Atan(MathF.Tan(30 * MathF.PI / 180) * 400f / 300f) * 180 / MathF.PI;
        Assert.Equal(expected, cam.FieldOfViewX, 3);
    }

    [Fact]
    public void A_mesh_is_recorded_with_its_camera_and_outline()
    {
        var mesh = new Mesh("cube", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY]) { Triangles = [0, 1, 2], OutlineEdges = [0, 1] };
        var cam = Camera(Quaternion.Identity);
        var list = new DrawList();
        list.AddMesh(mesh, Matrix4x4.CreateTranslation(1, 2, 3), cam, Color.White, Color.Black, 7);
        var c = list[0];
        Assert.Equal(DrawCommandKind.Mesh, c.Kind);
        Assert.Same(mesh, c.Mesh);
        Assert.Same(cam, c.Camera);
        Assert.Equal(cam.Viewport, c.Rect);
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.Translation);
        Assert.Equal(Color.Black, c.OutlineColor);
        Assert.Equal(7, c.NodeId);
    }
}
