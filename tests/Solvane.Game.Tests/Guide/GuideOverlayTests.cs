/*
 * Drives the guide window's hand, mask, blocker and rectangle mask through taps and frame steps,
 * comparing their screen rectangles with those of what they cover. Each test opens its own game
 * with OpenGuide, disposes it through `using`, and reaches the overlay controllers through the
 * game's context. Tests that need something to point at build it with Target, after the guide
 * window is open. Where a target moves, resizes or is destroyed, the test steps the game before
 * reading the overlay again.
 */
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.Tests.Tutorial.GuideGame;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge.Tests.Tutorial;

/// <summary>
/// The guide window's overlays on the shipped main board, with a guide waiting on a click so the window stays open:
/// the hand's click area over a target of the window layer, the hand over a bare screen point, and the rectangle mask.
/// </summary>
public sealed class GuideOverlayTests
{
    /// <summary>
    /// Takes clicks through the handler interface with no Button present, so the forwarding of a
    /// tap is checked for both kinds of receiver.
    /// </summary>
    sealed class Clicks : Component, IPointerClickHandler
    {
        public int count;
        public void OnPointerClick(PointerEventData e) => count++;
    }

    static GuideGame OpenGuide()
    {
        var g = new GuideGame([Guide(1, 10, [11])], [Act(11, "wait_click")]);
        g.t.StepUntil(() => window != null, what: "the guide window");
        Assert.NotNull(window);
        return g;
    }

    /// <summary>A target in the main board's window, under the guide window's layer.</summary>
    static RectTransform Target(string kind)
    {
        // A kind other than "button" or "handler" leaves a plain box that neither catches input
        // nor has a receiver.
        var layout = Ui("Target").Box(160, 80);
        layout = kind switch
        {
            "button" => layout.CatchInput().With<Button>(),
            "handler" => layout.CatchInput().With<Clicks>(),
            _ => layout,
        };
        Node node = layout;
        // The box takes on its new parent's scale, so the tests compare screen rectangles rather
        // than the 160 by 80 given above.
        node.SetParent(UIManager.Instance.canvasRoot.Node.Find("BelowStatus/UIMainMerge")!, worldPositionStays: false);
        return node.RectTransform!;
    }

    [Theory]
    [InlineData("button", 1)]
    [InlineData("handler", 1)]
    [InlineData("none", 0)]
    public void A_tap_on_the_hand_reaches_its_target_once_then_fires_the_step_and_clears_the_overlays(string kind, int reached)
    {
        using var g = OpenGuide();
        var target = Target(kind);
        int buttonClicks = 0, fired = 0;
        if (target.Node.GetComponent<Button>() is { } b) b.Clicked += () => buttonClicks++;
        var ctx = g.context;
        ctx.ShowForcePointer(target, () => fired++);
        Assert.True(ctx.maskCtrl.isShown && ctx.blockerCtrl.isShown && ctx.pointerCtrl.isShown);
        Assert.Equal(target.ScreenRect.Size, ctx.pointerCtrl.clickArea.ScreenRect.Size);

        // The tap goes to the hand's click area, not to the target, so a click counted on the
        // target was passed on by the hand.
        g.t.Tap(ctx.pointerCtrl.clickArea.Node);
        // Adds both ways of counting: a button gives 1 + 0, a handler 0 + 1, a plain box 0 + 0. A
        // tap delivered twice would give 2 and fail.
        Assert.Equal(reached, buttonClicks + (target.Node.GetComponent<Clicks>()?.count ?? 0));
        Assert.Equal(1, fired);
        Assert.False(ctx.pointerCtrl.isShown || ctx.maskCtrl.isShown || ctx.blockerCtrl.isShown);
        Assert.Null(ctx.pointerCtrl.target);
        // The callback went with the tap: tapping the focus area again fires nothing.
        ctx.UserClickFocusArea();
        Assert.Equal(1, fired);
    }

    [Fact]
    public void The_hand_follows_a_moving_target_keeping_the_size_it_was_shown_with()
    {
        using var g = OpenGuide();
        var target = Target("button");
        var pointer = g.context.pointerCtrl;
        g.context.ShowPointerPro(target, block: false, mask: false, null);
        // Read before the target changes, as the last size check needs the value from the moment
        // of showing.
        var size = pointer.clickArea.ScreenRect.Size;
        Assert.False(g.context.blockerCtrl.isShown || g.context.maskCtrl.isShown);
        target.Node.Position += new Vector3(120, -40, 0);
        target.SizeDelta *= 2;
        g.Step();
        // Position follows the target's minimum corner while the size stays, so after the doubling
        // the area no longer covers the whole target.
        Assert.Equal(target.ScreenRect.Min, pointer.clickArea.ScreenRect.Min);
        Assert.Equal(size, pointer.clickArea.ScreenRect.Size);
        // The hand stands at the area's centre.
        var area = pointer.clickArea.ScreenRect;
        var hand = pointer.indicator.ScreenRect;
        Assert.Equal(area.Center.X, hand.Center.X, 1);
        Assert.Equal(area.Center.Y, hand.Center.Y, 1);
    }

    [Fact]
    public void The_hand_over_a_screen_point_covers_two_hundred_by_four_hundred_under_the_circle_mask_and_its_tap_only_clears_the_overlays()
    {
        using var g = OpenGuide();
        var ctx = g.context;
        var screen = g.t.host.Engine.Screen;
        var point = new Vector2(screen.Width * 0.5f, screen.Height * 0.4f);
        // Raised by hand first, so that finding the blocker hidden after the tap proves the tap
        // cleared it.
        ctx.SetBlocker(true);
        ctx.pointerCtrl.ShowPointerVirtual(point);
        var area = ctx.pointerCtrl.clickArea.ScreenRect;
        var scale = ctx.pointerCtrl.Node.LossyScale;
        // The 200 by 400 is in the pointer's local units: at a scale of 0.5 it would be 100 by 200
        // on screen.
        Assert.Equal(200 * scale.X, area.Width, 1);
        Assert.Equal(400 * scale.Y, area.Height, 1);
        Assert.Equal(point.X, area.Center.X, 1);
        Assert.Equal(point.Y, area.Center.Y, 1);
        Assert.Null(ctx.pointerCtrl.target);
        Assert.True(ctx.maskCtrl.isShown);
        // With no target of its own to frame, the hand gives the mask its click area instead.
        Assert.Same(ctx.pointerCtrl.clickArea, ctx.maskCtrl.target);

        g.t.Tap(ctx.pointerCtrl.clickArea.Node);
        Assert.False(ctx.pointerCtrl.isShown || ctx.maskCtrl.isShown || ctx.blockerCtrl.isShown);
        Assert.NotNull(window);
    }

    [Fact]
    public void The_rectangle_mask_lies_over_its_target_follows_its_changes_and_hides_once_the_target_is_gone()
    {
        using var g = OpenGuide();
        var target = Target("none");
        var rect = g.context.rectMaskCtrl;
        g.context.ShowRectMask(target);
        Assert.True(rect.mask.Node.ActiveSelf && rect.fill.Node.ActiveSelf);
        Assert.Equal(target.ScreenRect, rect.mask.ScreenRect);

        target.Node.Position += new Vector3(-60, 30, 0);
        target.SizeDelta = new Vector2(300, 90);
        g.Step();
        Assert.Equal(target.ScreenRect, rect.mask.ScreenRect);

        target.Node.Destroy();
        g.t.StepUntil(() => rect.target == null, what: "the mask let go of its gone target");
        Assert.False(rect.mask.Node.ActiveSelf || rect.fill.Node.ActiveSelf);
        // Checks the stored reference itself, whatever `==` in the wait above makes of a destroyed
        // object.
        Assert.Null(rect.target);
    }
}
