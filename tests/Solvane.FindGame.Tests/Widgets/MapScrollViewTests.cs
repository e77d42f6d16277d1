/*
 * Drives a MapScrollView through a scroll fixture and checks how its content zooms, springs back
 * and shares input. Each test builds its view with Map(), feeds wheel, drag or direct ScaleContent
 * calls, steps the host so frames run, then reads the content's scale and position. PicturePoint
 * and OnScreen are inverse mappings, used to follow one spot of the picture across a zoom. The
 * last test adds a second map and a surface that passes its input to both views.
 */
using System.Numerics;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class MapScrollViewTests : IDisposable
{
    readonly ScrollFixture f = new(new Vector2(800, 800));
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Centres the anchors and pivot before the view is requested, so an AnchoredPosition of zero
    /// means a centred picture and scaling works from its middle. Movement is unrestricted, so no
    /// edge pulls the content back while a test measures it.
    /// </summary>
    MapScrollView Map()
    {
        f.content.AnchorMin = f.content.AnchorMax = f.content.Pivot = new Vector2(0.5f, 0.5f);
        return f.View<MapScrollView>(ScrollViewBase.MovementType.Unrestricted);
    }

    /// <summary>
    /// Read from the node on each use, so an assertion sees the scale left by the latest step, not
    /// an earlier copy.
    /// </summary>
    float scale => f.content.Node.LocalScale.X;

    /// <summary>A point of the picture as a fraction of its rect (the same whatever its pivot).</summary>
    Vector2 PicturePoint(Vector2 screen)
    {
        // On an 800 wide rect running from -400 to 400, a local x of 100 gives (100 + 400) / 800 =
        // 0.625.
        Assert.True(f.content.ScreenToLocal(screen, out var local));
        var r = f.content.Rect;
        return (local - r.Min) / r.Size;
    }

    Vector2 OnScreen(Vector2 picturePoint)
    {
        var r = f.content.Rect;
        return f.content.LocalToScreen(r.Min + picturePoint * r.Size);
    }

    [Fact]
    public void A_wheel_step_zooms_about_the_pointer()
    {
        var map = Map();
        var pointer = f.Away(100, 60);
        var screen = f.h.host.Engine.Input.WindowToScreen(pointer);
        // The spot under the pointer has to be taken before the wheel turns. Mapping the same
        // fraction back afterwards shows whether that spot stayed put on screen.
        var under = PicturePoint(screen);
        f.h.host.MovePointer(pointer);
        f.h.host.Engine.Input.AddScroll(1);
        f.h.host.Step();
        Assert.Equal(1.05f, scale, 4);
        var after = OnScreen(under);
        Assert.Equal(screen.X, after.X, 2);
        Assert.Equal(screen.Y, after.Y, 2);
    }

    /// <summary>
    /// Each row holds the delta added to a scale of 1, the scale right after the call and the scale
    /// at rest. A delta of 2 would reach 3 but stops at the hard limit 2.5, then settles at the
    /// soft limit 2. At the low end -0.9 stops at 0.2 and settles at 0.3. The 0.5 row stays inside
    /// the limits and does not move again.
    /// </summary>
    [Theory]
    [InlineData(2f, 2.5f, 2f)]
    [InlineData(1.2f, 2.2f, 2f)]
    [InlineData(0.5f, 1.5f, 1.5f)]
    [InlineData(-0.9f, 0.2f, 0.3f)]
    [InlineData(-0.75f, 0.25f, 0.3f)]
    public void Zooming_past_a_soft_limit_springs_back_and_never_passes_a_hard_one(float delta, float at, float settled)
    {
        var map = Map();
        int scaled = 0;
        map.Scale += () => scaled++;
        map.ScaleContent(delta, Vector2.Zero);
        // Counted before any time passes, so the one call to ScaleContent accounts for the single
        // notification.
        Assert.Equal(1, scaled);
        Assert.Equal(at, scale, 3);
        f.h.host.StepSeconds(0.15f);
        // After 0.15 seconds the spring must be under way but not finished. The 1.5 row is left
        // out because its range would be empty, from 1.51 to 1.49.
        if (at != settled) Assert.InRange(scale, Math.Min(at, settled) + 0.01f, Math.Max(at, settled) - 0.01f);
        f.h.host.StepSeconds(0.2f);
        Assert.Equal(settled, scale, 3);
    }

    [Fact]
    public void Two_fingers_zoom_and_do_not_pan_and_a_disabled_zoom_keeps_the_picture_still()
    {
        var map = Map();
        var host = f.h.host;
        // The left button with M held: a second finger mirrored through the screen centre.
        var start = f.Away(100, 0);
        host.PointerDown(start);
        host.Engine.Input.SetKey(Key.M, true);
        host.Step();
        var before = f.content.AnchoredPosition;
        // Ten moves carry the finger 100 further out, and its mirrored partner moves the opposite
        // way, so the gap widens on both sides.
        for (int i = 1; i <= 10; i++) host.PointerMove(start + new Vector2(10 * i, 0));
        Assert.True(scale > 1.01f, "spreading the fingers did not zoom in: " + scale);
        float spread = scale;

        map.DisableScale = true;
        // Brings the fingers back to where they started. With zoom enabled this would shrink the
        // picture, so an exactly equal scale shows that DisableScale holds.
        for (int i = 1; i <= 10; i++) host.PointerMove(start + new Vector2(100 - 10 * i, 0));
        Assert.Equal(spread, scale);
        host.Engine.Input.SetKey(Key.M, false);
        host.PointerUp(start);
        host.StepSeconds(0.5f);
        Assert.Equal(spread, scale);
        // The limit is a distance, not equality, so a small shift that comes with zooming is
        // accepted.
        Assert.True(Vector2.Distance(before, f.content.AnchoredPosition) < 120f, "two fingers panned the picture");
    }

    [Fact]
    public void A_marker_under_the_map_keeps_its_size_on_screen()
    {
        var map = Map();
        var marker = Node.CreateUI("Marker", f.content.Node);
        marker.RectTransform!.SizeDelta = new Vector2(40, 40);
        marker.AddComponent<UnscaleMapScrollview>();
        // A frame runs before the reference width is taken, so the component has had its chance to
        // act on the starting scale.
        f.h.host.Step();
        float Width() => marker.RectTransform.ScreenRect.Width;
        float w = Width();
        // The first delta takes the map from 1 to 1.8. Each wait of 0.4 seconds outlasts the 0.35
        // in which the limit test sees a spring come to rest.
        foreach (var d in new[] { 0.8f, -0.5f, 0.3f })
        {
            map.ScaleContent(d, Vector2.Zero);
            f.h.host.StepSeconds(0.4f);
            Assert.Equal(w, Width(), 2);
        }
        // Without this the width checks would also pass on a map that had not zoomed at all.
        Assert.NotEqual(1f, scale);
    }

    /// <summary>
    /// Sits on the second map's node and keeps the position of every scroll event that arrives
    /// there, which shows where the surface placed the event it passed on.
    /// </summary>
    sealed class ScrollRecorder : Component, IScrollHandler
    {
        public readonly List<Vector2> positions = [];
        public void OnScroll(PointerEventData e) => positions.Add(e.Position);
    }

    [Fact]
    public void A_surface_over_several_maps_hands_each_its_drag_and_its_scroll_at_its_own_place()
    {
        var parent = Map();
        var otherNode = Node.CreateUI("Other", f.h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        otherNode.RectTransform!.SizeDelta = new Vector2(400, 400);
        otherNode.RectTransform.AnchoredPosition = new Vector2(400, 0);
        var otherContent = Node.CreateUI("Content", otherNode).RectTransform!;
        otherContent.SizeDelta = new Vector2(800, 800);
        var other = otherNode.AddComponent<MapScrollView>();
        other.content = otherContent;
        other.movementType = ScrollViewBase.MovementType.Unrestricted;
        var recorder = otherNode.AddComponent<ScrollRecorder>();
        var surface = Node.CreateUI("Surface", f.content.Node);
        surface.RectTransform!.SizeDelta = new Vector2(800, 800);
        surface.AddComponent<Image>();
        var multi = surface.AddComponent<DragMutliMapScrollView>();
        // The second map is no ancestor of the surface, so it is listed by hand. The parent view
        // is found by the component itself, which is why the test steps until it appears.
        multi.ScrollRect.Add(other);
        f.h.StepUntil(() => multi.ParentScrollRect == parent, what: "the parent view found");
        Assert.Same(parent, multi.ParentScrollRect);

        f.Pull(0, 100);
        Assert.Equal(100f, f.content.AnchoredPosition.Y, 1);
        Assert.Equal(100f, otherContent.AnchoredPosition.Y, 1);
        // The pull leaves the button down, so it is released here, and both views are stopped to
        // keep leftover motion out of the wheel check.
        f.h.host.PointerUp(f.Away(0, 100));
        parent.StopMovement();
        other.StopMovement();

        f.h.host.MovePointer(f.centre);
        f.h.host.Engine.Input.AddScroll(1);
        f.h.host.Step();
        var screen = f.h.host.Engine.Input.WindowToScreen(f.centre);
        // 400 canvas units to the right are 200 screen pixels.
        Assert.Equal(screen + new Vector2(200, 0), recorder.positions.Single());
        Assert.Equal(1.05f, otherContent.Node.LocalScale.X, 3);
    }
}
