/*
 * Drives a scroll view with simulated pointer, wheel, scrollbar and layout input and checks where
 * its content ends up. The fixture builds the view node and its content, View attaches the
 * component under test and runs one frame, and Pull presses and drags but leaves the pointer down,
 * so a test must release it to see a glide or spring. Content Y is 0 at the top and grows as the
 * list scrolls down, to 800 for the default sizes. Normalized positions run the other way, from 1
 * at the top to 0 at the bottom. Layout tests skip View because the frame in which the layout runs
 * matters to them.
 */
using System.Numerics;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Movement = Solvane.FindGame.ScrollViewBase.MovementType;

namespace Solvane.FindGame.Tests;

/// <summary>A 400 × 400 view at the canvas centre over a 400 × 1200 content hung from its top (the screen is 540 × 960 pixels, half a canvas unit each).</summary>
public sealed class ScrollFixture : IDisposable
{
    public readonly FindGameHarness h = new();
    public readonly Node viewNode;
    public readonly RectTransform content;

    public ScrollFixture(Vector2? contentSize = null)
    {
        viewNode = Node.CreateUI("View", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        viewNode.RectTransform!.SizeDelta = new Vector2(400, 400);
        viewNode.AddComponent<Image>();
        var c = Node.CreateUI("Content", viewNode);
        content = c.RectTransform!;
        // With anchor and pivot both at the top centre, an anchored Y of 0 puts the content's top
        // on the view's top. The far end is 1200 - 400 = 800.
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = contentSize ?? new Vector2(400, 1200);
        c.AddComponent<Image>();
    }

    public T View<T>(Movement movement = Movement.Elastic) where T : ScrollViewBase, new()
    {
        var view = viewNode.AddComponent<T>();
        view.content = content;
        view.movementType = movement;
        // One frame runs with the content and movement type set, so tests start from a view that
        // has already updated once.
        h.host.Step();
        return view;
    }

    /// <summary>The window point of the view's centre and one a number of canvas units away from it (y up).</summary>
    public Vector2 centre => new(270, 480);
    /// <summary>
    /// Window Y runs downwards and a canvas unit is half a pixel, so Away(0, -100) is (270, 530).
    /// </summary>
    public Vector2 Away(float dx, float dy) => centre + new Vector2(dx, -dy) * 0.5f;

    /// <summary>
    /// Drags the content by canvas units over a few frames: the press lies a little before the centre on the pull's
    /// line, the drag begins when the pointer reaches the centre (past the drag threshold) and ends at <see cref="Away"/>.
    /// </summary>
    public void Pull(float dx, float dy)
    {
        // Needs a pull that is not zero in both directions, because the press point is found by
        // normalizing this line.
        var line = Away(dx, dy) - centre;
        // The press lies two pixels more than the drag threshold before the centre, so the move to
        // the centre is enough to begin the drag and the distance pulled is counted from there.
        var before = centre - Vector2.Normalize(line) * (h.host.Engine.Events.DragThreshold + 2f);
        h.host.PointerDown(before);
        h.host.PointerMove(centre);
        for (int i = 1; i <= 5; i++) h.host.PointerMove(Vector2.Lerp(centre, Away(dx, dy), i / 5f));
    }

    public void Dispose() => h.Dispose();
}

public sealed class ScrollViewTests : IDisposable
{
    readonly ScrollFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void An_elastic_pull_past_the_edge_gives_less_and_springs_back_on_release()
    {
        var view = f.View<ScrollViewBase>();
        f.Pull(0, -100);
        // The content follows the rubber band, not the pointer: 100 × 0.55 / 400 = 0.1375, and 400
        // × (1 - 1 / 1.1375) is about 48.35 units, negative because the pull is downwards.
        Assert.Equal(-400f * (1f - 1f / (100f * 0.55f / 400f + 1f)), f.content.AnchoredPosition.Y, 1);
        f.h.host.PointerUp(f.Away(0, -100));
        f.h.host.StepSeconds(1f);
        Assert.Equal(0f, f.content.AnchoredPosition.Y, 1);
        Assert.Equal(Vector2.Zero, view.velocity);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_edge()
    {
        f.View<ScrollViewBase>(Movement.Clamped);
        // The pull asks for 1000 units, but the content can move only 800 before its bottom meets
        // the view's bottom.
        f.Pull(0, 1000);
        Assert.Equal(800f, f.content.AnchoredPosition.Y, 2);
        f.h.host.PointerUp(f.Away(0, 1000));
        f.h.host.StepSeconds(0.5f);
        Assert.Equal(800f, f.content.AnchoredPosition.Y, 2);
        // The second pull starts from the clamped 800, not from the 1000 asked for before, so 300
        // back gives 500.
        f.Pull(0, -300);
        Assert.Equal(500f, f.content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_flick_glides_on_and_the_glide_decays_at_the_deceleration_rate()
    {
        var view = f.View<ScrollViewBase>(Movement.Unrestricted);
        f.Pull(0, 300);
        f.h.host.PointerUp(f.Away(0, 300));
        float released = f.content.AnchoredPosition.Y;
        Assert.True(view.velocity.Y > 100f, "the flick left no velocity: " + view.velocity);
        f.h.host.StepSeconds(0.2f);
        Assert.True(f.content.AnchoredPosition.Y > released + 10f);

        // A known speed replaces the flick's, so the decay can be checked by number: one second
        // leaves 0.135 of 1000.
        view.velocity = new Vector2(0, 1000);
        f.h.host.StepSeconds(1f);
        Assert.Equal(135f, view.velocity.Y, 0);
        f.h.host.StepSeconds(4f);
        // Four more seconds of plain decay would leave about 0.04; the exact zero shows that a
        // very small speed is cut off, so the glide really ends.
        Assert.Equal(0f, view.velocity.Y);
    }

    [Fact]
    public void Without_content_the_view_ignores_drags_and_raises_nothing()
    {
        // The component is added directly instead of through View, which would assign the content.
        // The content node still exists, so the test can check that it was not moved.
        var view = f.viewNode.AddComponent<ScrollViewBase>();
        int finished = 0, changed = 0;
        view.LateUpdateFinished += () => finished++;
        view.onValueChanged += _ => changed++;
        f.Pull(0, 100);
        f.h.host.PointerUp(f.Away(0, 100));
        f.h.host.Step(3); // three frames after the release, in which nothing may be finished or changed
        Assert.Equal(0, finished);
        Assert.Equal(0, changed);
        Assert.Equal(Vector2.Zero, f.content.AnchoredPosition);
    }

    [Fact]
    public void The_late_step_is_raised_once_every_frame_and_the_value_only_on_a_move()
    {
        var view = f.View<ScrollViewBase>();
        int finished = 0;
        var values = new List<Vector2>();
        view.LateUpdateFinished += () => finished++;
        view.onValueChanged += values.Add;
        // ten frames: each ends one late update
        f.h.host.Step(10);
        Assert.Equal(10, finished);
        Assert.Empty(values);
        view.verticalNormalizedPosition = 0f;
        f.h.host.Step();
        // Setting the position to 0 moves the content to its bottom end and is reported once. X is
        // 0 as well, the content being exactly as wide as the view.
        Assert.Equal(Vector2.Zero, values.Single());
        Assert.Equal(800f, f.content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void The_normalized_position_runs_from_the_bottom_end_to_the_top_and_ignores_tiny_moves()
    {
        var view = f.View<ScrollViewBase>();
        Assert.Equal(1f, view.verticalNormalizedPosition, 4);
        view.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, f.content.AnchoredPosition.Y, 2);
        view.velocity = new Vector2(0, 50);
        // The change is worth 0.005 units over the 800-unit range. It is too small to count, so
        // the content stays at 400 and the speed of 50 is not reset as part of a move.
        view.SetNormalizedPosition(0.5f + 0.005f / 800f, 1);
        Assert.Equal(400f, f.content.AnchoredPosition.Y, 3);
        Assert.Equal(50f, view.velocity.Y);
    }

    [Fact]
    public void Content_smaller_than_the_view_counts_as_the_view_and_springs_back_to_its_pivot_side()
    {
        using var small = new ScrollFixture(new Vector2(400, 100));
        var view = small.View<ScrollViewBase>();
        // The 100-unit content is treated as 400 high. Its pivot is at the top, so the added 300
        // units lie below it and the upper edge stays at 200, the view's own top measured from its
        // centre.
        Assert.Equal(400f, view.contentBounds.Height, 2);
        Assert.Equal(200f, view.contentBounds.YMax, 2);
        // With no range to scroll, the position can only read as one end or the other, and either
        // is accepted.
        Assert.Contains(view.verticalNormalizedPosition, new[] { 0f, 1f });
        small.Pull(0, 150);
        small.h.host.PointerUp(small.Away(0, 150));
        small.h.host.StepSeconds(1f);
        Assert.Equal(0f, small.content.AnchoredPosition.Y, 1);
        Assert.False(view.vScrollingNeeded);
    }

    [Fact]
    public void A_horizontal_view_takes_a_vertical_wheel_turn_sideways()
    {
        using var wide = new ScrollFixture(new Vector2(1200, 400));
        var view = wide.View<ScrollViewBase>(Movement.Clamped);
        view.vertical = false;
        view.scrollSensitivity = 50f;
        // Anchored at the left middle, the content's X runs from 0 at its left end to -800 at its
        // right end, which makes -200 a place with room on both sides.
        wide.content.Pivot = wide.content.AnchorMin = wide.content.AnchorMax = new Vector2(0f, 0.5f);
        wide.content.AnchoredPosition = new Vector2(-200, 0);
        wide.h.host.Step();
        wide.h.host.MovePointer(wide.centre);
        wide.h.host.Engine.Input.AddScroll(-2f);
        wide.h.host.Step();
        // Two notches at a sensitivity of 50 move the content 100 units, from -200 to -100. With
        // vertical scrolling off, the turn goes to X and leaves Y at 0.
        Assert.Equal(-100f, wide.content.AnchoredPosition.X, 2);
        Assert.Equal(0f, wide.content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_self_hiding_scrollbar_shows_with_long_content_and_gives_its_room_back_otherwise()
    {
        var view = f.View<ScrollViewBase>();
        var viewport = Node.CreateUI("Viewport", f.viewNode).RectTransform!;
        // The content moves under the viewport with its local placement kept, so it hangs from the
        // viewport's top as it hung from the view's.
        f.content.Node.SetParent(viewport.Node, worldPositionStays: false);
        var barNode = Node.CreateUI("Scrollbar", f.viewNode);
        barNode.RectTransform!.Place(new Vector2(1f, 0.5f), new Vector2(20, 400), Vector2.Zero, new Vector2(1f, 0.5f));
        var handle = Node.CreateUI("Handle", barNode).RectTransform!;
        var bar = barNode.AddComponent<ScrollBar>();
        bar.handleRect = handle;
        view.viewport = viewport;
        view.verticalScrollbar = bar;
        view.verticalScrollbarVisibility = ScrollViewBase.ScrollbarVisibility.AutoHideAndExpandViewport;
        view.verticalScrollbarSpacing = 4f;
        // The width settles over some frames, so the test waits for it: 400 less the 20-unit bar
        // and the 4-unit spacing is 376.
        f.h.StepUntil(() => barNode.ActiveSelf && MathF.Abs(viewport.Rect.Width - 376f) < 0.005f, what: "the scrollbar shown beside the narrowed view");
        Assert.True(barNode.ActiveSelf);
        Assert.Equal(376f, viewport.Rect.Width, 2);
        Assert.Equal(400f / 1200f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);

        // At 300 units the content fits the 400-unit view, so the bar is no longer needed and the
        // viewport takes back its 24 units.
        f.content.SizeDelta = new Vector2(376, 300);
        f.h.StepUntil(() => !barNode.ActiveSelf && MathF.Abs(viewport.Rect.Width - 400f) < 0.005f, what: "the scrollbar hidden, its room given back");
        Assert.False(barNode.ActiveSelf);
        Assert.Equal(400f, viewport.Rect.Width, 2);
    }

    /// <summary>A clamped list whose content takes its height from a layout of ten 100-unit rows (none before a layout pass).</summary>
    (ScrollViewBase view, ScrollBar bar) LaidOutList(int rows = 10)
    {
        // The height starts at 0 and comes from the layout alone, so a view that read the content
        // before a layout pass would find nothing to scroll. No frame is run here; the caller
        // decides when the first one comes.
        f.content.SizeDelta = new Vector2(400, 0);
        var layout = f.content.Node.AddComponent<VerticalLayoutGroup>();
        layout.FitContentHeight = true;
        AddRows(rows);
        var barNode = Node.CreateUI("Scrollbar", f.h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        barNode.RectTransform!.SizeDelta = new Vector2(20, 400);
        var bar = barNode.AddComponent<ScrollBar>();
        var view = f.viewNode.AddComponent<ScrollViewBase>();
        view.content = f.content;
        view.movementType = Movement.Clamped;
        view.scrollSensitivity = 50f;
        view.verticalScrollbar = bar;
        return (view, bar);
    }

    void AddRows(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var row = Node.CreateUI("Row", f.content.Node);
            row.RectTransform!.SizeDelta = new Vector2(400, 100);
        }
    }

    [Fact]
    public void The_bars_follow_the_size_the_layout_gives_the_content_in_the_same_frame()
    {
        var (_, bar) = LaidOutList();
        f.h.host.Step();
        Assert.Equal(1000f, f.content.Rect.Height, 1);
        // The view is 400 of 1000 units high. A bar updated ahead of the layout would still show
        // the size for an empty content after this single frame.
        Assert.Equal(400f / 1000f, bar.size, 3);
    }

    [Fact]
    public void A_wheel_turn_at_a_view_shown_with_new_rows_this_frame_scrolls_the_laid_out_content()
    {
        var (view, _) = LaidOutList(rows: 2);
        // The view is off while two rows are laid out, so enabling it later starts again with
        // hasRebuiltLayout false and the old 200-unit height still in place.
        view.Enabled = false;
        f.h.host.Step();
        Assert.Equal(200f, f.content.Rect.Height, 1);
        // Filled and shown between two frames: the turn comes before the frame's layout.
        AddRows(8);
        view.Enabled = true;
        Assert.False(view.hasRebuiltLayout);
        f.h.host.MovePointer(f.centre);
        f.h.host.Engine.Input.AddScroll(-2f);
        f.h.host.Step();
        Assert.True(view.hasRebuiltLayout);
        // Two notches of 50 units scroll by 100. Measured against the old 200 units, the content
        // would fit the view and the clamp would hold it at 0.
        Assert.Equal(100f, f.content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_normalized_position_set_on_a_view_shown_with_new_rows_this_frame_places_the_laid_out_content()
    {
        var (view, _) = LaidOutList(rows: 2);
        view.Enabled = false;
        f.h.host.Step();
        AddRows(8);
        view.Enabled = true;
        Assert.False(view.hasRebuiltLayout);
        view.verticalNormalizedPosition = 0f;
        // The setter runs the layout itself, with no frame between: the content is 1000 high at
        // once, and its bottom end is at 1000 - 400 = 600.
        Assert.True(view.hasRebuiltLayout);
        Assert.Equal(1000f, f.content.Rect.Height, 1);
        Assert.Equal(600f, f.content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_disabled_view_does_not_follow_its_scrollbar_and_follows_it_again_once_enabled()
    {
        var view = f.View<ScrollViewBase>(Movement.Clamped);
        var barNode = Node.CreateUI("Scrollbar", f.h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        barNode.RectTransform!.SizeDelta = new Vector2(20, 400);
        var bar = barNode.AddComponent<ScrollBar>();
        view.verticalScrollbar = bar;
        f.h.host.Step();
        view.Enabled = false;
        // While the view is off, the bar's change must not reach the content. After enabling, 0.25
        // leaves three quarters of the 800-unit range above the view, which is 600.
        bar.value = 0.5f;
        Assert.Equal(0f, f.content.AnchoredPosition.Y, 2);
        view.Enabled = true;
        bar.value = 0.25f;
        Assert.Equal(600f, f.content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Dragging_the_scrollbar_moves_the_content()
    {
        var view = f.View<ScrollViewBase>(Movement.Clamped);
        var barNode = Node.CreateUI("Scrollbar", f.h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        barNode.RectTransform!.SizeDelta = new Vector2(20, 400);
        barNode.AddComponent<Image>();
        var bar = barNode.AddComponent<ScrollBar>();
        view.verticalScrollbar = bar;
        f.h.host.Step();
        bar.value = 0.5f;
        Assert.Equal(400f, f.content.AnchoredPosition.Y, 2);
        // The bar reaches 200 units to each side of its centre, so the drag runs from 150 above it
        // to one unit inside its lower end, far enough to bring the content to its last position.
        var top = f.h.host.ScreenToWindow(barNode.RectTransform.LocalToScreen(new Vector2(0, 150)));
        var bottom = f.h.host.ScreenToWindow(barNode.RectTransform.LocalToScreen(new Vector2(0, -199)));
        f.h.host.Drag(top, bottom, steps: 6);
        Assert.Equal(800f, f.content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_drag_begun_on_a_button_with_a_relay_moves_the_list()
    {
        var view = f.View<ScrollViewBase>(Movement.Clamped);
        var button = Node.CreateUI("BtnItem", f.content.Node);
        button.RectTransform!.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        button.RectTransform.SizeDelta = new Vector2(300, 800);
        button.AddComponent<Image>();
        int clicks = 0;
        // The button hears drags itself, so they would not reach the list without the relay.
        var forwarder = DynamicEventGameObject.Get(button);
        forwarder.Click += _ => clicks++;
        button.AddComponent<DragMapScrollView>();
        f.h.host.Step();
        // The click before the drag shows that the button hears the pointer; the count must then
        // stay at 1, since a release that ends a drag is no click.
        f.h.host.Click(f.centre);
        Assert.Equal(1, clicks);
        f.Pull(0, 200);
        Assert.Equal(200f, f.content.AnchoredPosition.Y, 1);
        f.h.host.PointerUp(f.Away(0, 200));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// View is not called here, so neither the lone node nor the fixture's view node carries a
    /// scroll view, and the relay's search ends with null.
    /// </summary>
    [Fact]
    public void A_relay_outside_any_scroll_view_does_nothing()
    {
        var lone = Node.CreateUI("Lone", f.h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        lone.RectTransform!.SizeDelta = new Vector2(100, 100);
        lone.AddComponent<Image>();
        var relay = lone.AddComponent<DragMapScrollView>();
        f.h.host.Step();
        f.Pull(0, 50);
        f.h.host.PointerUp(f.Away(0, 50));
        Assert.Null(relay.ScrollRect);
    }

    /// <summary>
    /// The result is view × (1 - 1 / (over × 0.55 / view + 1)) with the sign of the pull. It stays
    /// below the view's size: a pull of 10000 gives 400 × (1 - 1 / 14.75), about 372.88.
    /// </summary>
    [Theory]
    [InlineData(100f, 400f, 48.352f)]
    [InlineData(-100f, 400f, -48.352f)]
    [InlineData(0f, 400f, 0f)]
    [InlineData(10000f, 400f, 372.881f)]
    public void The_rubber_band_gives_less_the_further_it_is_pulled(float over, float view, float expected) =>
        Assert.Equal(expected, ScrollViewBase.RubberDelta(over, view), 2);
}
