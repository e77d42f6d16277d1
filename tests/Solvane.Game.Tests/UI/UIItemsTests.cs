/*
 * Checks the building blocks of lists and panels: data-bound items and their pooling, two kinds of
 * tab, countdown text, small UIUtility helpers and the scroll helper that filters drags. The
 * Counting classes override the lifecycle hooks and count the calls, so a test can tell one call
 * from two. Items and auto-loading tabs are driven by activating their node, since their drawing
 * or filling waits until then. The drag tests feed pointer positions to the host's input and step
 * one frame for each, because a drag is worked out from the change between frames.
 */
using Solvane.Engine.Scene;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

public sealed class CountingItem : UIGenericItemBase<int>
{
    public int inits, draws, clears, destroys;
    /// <summary>
    /// Starts at -1 so that an item not yet drawn differs from one drawn with the value 0.
    /// </summary>
    public int lastDrawn = -1;
    protected override void InitComponents() => inits++;
    protected override void UpdateOnDataChange()
    {
        draws++;
        lastDrawn = data;
    }
    protected override void UpdateOnDataClear() => clears++;
    protected override void DestroyComponents() => destroys++;
}

public sealed class CountingTab : UICommonTabBase
{
    public int fills, clears, shows, hides;
    protected override void Fill() => fills++;
    protected override void Clear() => clears++;
    protected override void Show() => shows++;
    protected override void Hide() => hides++;
}

public class UIItemsTests
{
    private static (UIHost host, Node root) Host()
    {
        var host = new UIHost();
        var root = Node.CreateUI("List", host.Manager.LayerRoot(UILayer.AboveStatus));
        return (host, root);
    }

    [Fact]
    public void Item_bound_while_inactive_draws_once_on_activation_with_the_last_value()
    {
        var (host, root) = Host();
        using var _ = host;
        var node = Node.CreateUI("Item", root);
        node.SetActive(false);
        var item = node.AddComponent<CountingItem>();
        item.SetData(1);
        item.SetData(2);
        item.SetData(3);
        // Binding an inactive item keeps the value for later, so three calls have drawn nothing
        // yet.
        Assert.Equal(0, item.draws);
        node.SetActive(true);
        node.SetActive(false);
        node.SetActive(true);
        // One draw with the value 3: the second activation finds no change, and InitComponents has
        // run once in spite of two activations.
        Assert.Equal((1, 3, 1), (item.draws, item.lastDrawn, item.inits));
    }

    [Fact]
    public void Clear_resets_at_once_and_drops_a_pending_redraw()
    {
        var (host, root) = Host();
        using var _ = host;
        var node = Node.CreateUI("Item", root);
        node.SetActive(false);
        var item = node.AddComponent<CountingItem>();
        item.SetData(7);
        // Clear runs its hook at once although the node is inactive, and puts data back to 0, so
        // the later activation has nothing to draw.
        item.Clear();
        node.SetActive(true);
        Assert.Equal((0, 1, 0), (item.draws, item.clears, item.data));
        node.Destroy();
        host.Step();
        Assert.Equal(1, item.destroys);
    }

    [Fact]
    public void Pooled_items_fill_a_list_in_order_and_go_back_cleared()
    {
        var (host, root) = Host();
        using var _ = host;
        Node template = Ui("Row").Box(10, 10).With<CountingItem>();
        GameObjectPoolManager.Instance.PreparePool("ROW", template);
        var header = Node.CreateUI("Header", root);
        // The header takes index 0, so the rows land at 1 to 3; the empty array adds none, which
        // leaves 1 + 3 = 4 children.
        UIUtility.CreateGenericPooItem(root, "ROW", new[] { 4, 5, 6 });
        UIUtility.CreateGenericPooItem(root, "ROW", Array.Empty<int>());
        Assert.Equal(4, root.ChildCount);
        Assert.Equal(new[] { 4, 5, 6 }, Enumerable.Range(1, 3).Select(i => root.GetChild(i).GetComponent<CountingItem>()!.lastDrawn));

        var items = Enumerable.Range(1, 3).Select(i => root.GetChild(i).GetComponent<CountingItem>()!).ToList();
        // The checked release passes over children without a clearable item, so the header stays
        // while the three rows are cleared once each and taken off the list.
        UIUtility.ReleaseClearableItemChecked(root, "ROW");
        Assert.Equal(1, root.ChildCount);
        Assert.Same(header, root.GetChild(0));
        Assert.All(items, i => Assert.Equal(1, i.clears));

        UIUtility.CreateGenericPooItem(root, "ROW", new[] { 9 });
        var reused = root.GetChild(1).GetComponent<CountingItem>()!;
        // Any of the three released rows may come back; its inits count of 1 shows that the pool
        // reuses the component without initialising it again.
        Assert.Contains(reused, items);
        Assert.Equal(1, reused.inits);
    }

    [Fact]
    public void Unchecked_release_refuses_a_child_without_an_item()
    {
        var (host, root) = Host();
        using var _ = host;
        Node.CreateUI("Header", root);
        // The unchecked form expects an item on each child and throws at the header, which the
        // checked form would pass over.
        Assert.Throws<InvalidOperationException>(() => UIUtility.ReleaseClearableItem(root, "ROW"));
    }

    [Fact]
    public void Tab_fills_once_on_activation_and_unloads_when_asked()
    {
        var (host, root) = Host();
        using var _ = host;
        var node = Node.CreateUI("Tab", root);
        node.SetActive(false);
        var tab = node.AddComponent<CountingTab>();
        tab.autoLoad = true;
        node.SetActive(true);
        node.SetActive(false);
        node.SetActive(true);
        // The second activation shows the tab again but does not fill it again, giving 1 fill and
        // 2 shows.
        Assert.Equal((1, 2), (tab.fills, tab.shows));
        tab.autoUnload = true;
        node.SetActive(false);
        node.SetActive(true);
        // With autoUnload the deactivation clears the content, so the next activation has to fill
        // it a second time: 2 fills, 1 clear.
        Assert.Equal((2, 1), (tab.fills, tab.clears));
        tab.CleanupOnPostClose();
        Assert.False(tab.autoLoad);
        Assert.False(tab.loadFlag);
    }
}

public class UICountdownTextTests
{
    /// <summary>
    /// The form goes by the largest unit reached, and the two numbers are that unit and the next
    /// one down. 90061 is 1 day and 3661 s, so 1 and 1; exactly 86400 already counts as a day; 3700
    /// is 1 hour and 100 s, so 1 hour and 1 whole minute. Negative time is clamped to zero.
    /// </summary>
    [Theory]
    [InlineData(90061L, UIUtility.kCntOverDay, 1L, 1L)]
    [InlineData(86400L, UIUtility.kCntOverDay, 1L, 0L)]
    [InlineData(3700L, UIUtility.kCntOverHour, 1L, 1L)]
    [InlineData(59L, UIUtility.kCntOverMinute, 0L, 59L)]
    [InlineData(-5L, UIUtility.kCntOverMinute, 0L, 0L)]
    public void Remaining_time_picks_its_form(long sec, string key, long a, long b)
    {
        Assert.Equal(EL.I18N.FormatText(key, a, b), UIUtility.CountdownText(sec));
    }
}

public class UISmallOperationsTests
{
    [Fact]
    public void Bind_context_pairs_each_element_and_returns_the_list_to_its_pool()
    {
        var ctx = new object();
        List<(int, object)> pairs;
        // Each element is paired with the same context object, in list order. The pairs are read
        // inside the using block, since the list goes back to its pool when the block ends.
        using (UIUtility.BindContext(new List<int> { 3, 4 }, out pairs, ctx))
        {
            Assert.Equal(new[] { (3, ctx), (4, ctx) }, pairs);
        }
        using (UIUtility.BindContext(new List<int>(), out var empty, ctx))
            Assert.Empty(empty);
    }

    [Fact]
    public void Screen_centre_of_the_canvas_is_the_middle_of_the_screen()
    {
        using var host = new UIHost();
        // The world point is compared directly with half the screen size, so the canvas's world
        // units have to match screen pixels.
        var c = UIUtility.GetScreenCenterWorldPosForUICanvas();
        Assert.Equal(host.Engine.Screen.Width / 2f, c.X, 3);
        Assert.Equal(host.Engine.Screen.Height / 2f, c.Y, 3);
        Assert.Equal(("ui_qv", "12_qv_smile.png"), UIUtility.GetNpcEmojiAsset(12, "smile"));
    }
}

public class UIScrollRectHelperTests
{
    private static readonly System.Numerics.Vector3 Right = new(1, 0, 0);
    private static readonly System.Numerics.Vector3 Up = new(0, 1, 0);

    /// <summary>
    /// The step is projected on the allowed direction it agrees with most. (3, 4) scores 3 for
    /// Right and 4 for Up, so it becomes (0, 4); (3, -4) scores 3 and -4, so it becomes (3, 0).
    /// (-3, -4) is negative for both: the call returns false and hands the step back unchanged.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, true, 0f, 4f)]
    [InlineData(3f, -4f, true, 3f, 0f)]
    [InlineData(-3f, -4f, false, -3f, -4f)]
    public void Drag_steps_follow_the_closest_allowed_direction(float dx, float dy, bool kept, float ex, float ey)
    {
        bool ok = UIScrollRectHelper.FilterDelta(new(dx, dy), new[] { Right, Up }, out var converted);
        Assert.Equal(kept, ok);
        Assert.Equal(ex, converted.X, 4);
        Assert.Equal(ey, converted.Y, 4);
    }

    /// <summary>A 200 x 200 view over content three times as high (in design units), at the screen centre.</summary>
    private static (Solvane.Engine.UI.ScrollRect scroll, Solvane.Engine.UI.RectTransform content, UIScrollRectHelper helper) ScrollView(UIHost host, params System.Numerics.Vector3[] allowed) =>
        ScrollView(host, false, allowed);

    /// <summary>
    /// Inertia is a parameter because a glide after release would carry the content past the
    /// positions the drag tests compare; the flung-drag test turns it on.
    /// </summary>
    private static (Solvane.Engine.UI.ScrollRect scroll, Solvane.Engine.UI.RectTransform content, UIScrollRectHelper helper) ScrollView(UIHost host, bool inertia, params System.Numerics.Vector3[] allowed)
    {
        Node view = Ui("View").Box(200, 200).Panel(UIPalette.Paper).With<Solvane.Engine.UI.ScrollRect>()
            .Children(Ui("Content").Box(600, 600, 0.5f, 1f).Panel(UIPalette.Neutral, catchInput: false));
        view.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var scroll = view.GetComponent<Solvane.Engine.UI.ScrollRect>()!;
        var content = view.Find("Content")!.RectTransform!;
        // With the pivot on the top edge and the position at zero, the view starts at the top, and
        // dragging the pointer up gives a positive Y.
        content.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        content.AnchoredPosition = System.Numerics.Vector2.Zero;
        scroll.Content = content;
        scroll.Inertia = inertia;
        var helper = view.AddComponent<UIScrollRectHelper>();
        helper.allowDirections.AddRange(allowed);
        host.Step();
        return (scroll, content, helper);
    }

    [Fact]
    public void A_diagonal_drag_moves_the_content_along_the_allowed_axis_only()
    {
        using var host = new UIHost();
        var (_, content, helper) = ScrollView(host, Right, Up);
        var input = host.Engine.Input;
        input.SetPointer(new(270, 480));
        input.SetButton(Solvane.Engine.Input.PointerButton.Left, true);
        host.Step();
        for (int i = 1; i <= 4; i++)
        {
            // Window Y grows downwards, so 480 - 10 * i moves up the screen. Each step is 3 across
            // and 10 up, which is closest to Up, so the sideways part is dropped.
            input.SetPointer(new(270 + 3 * i, 480 - 10 * i));
            host.Step();
        }
        Assert.True(helper.isDragging);
        input.SetButton(Solvane.Engine.Input.PointerButton.Left, false);
        host.Step();
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        Assert.True(content.AnchoredPosition.Y > 0);
    }

    /// <summary>Presses at (270, 480) when <paramref name="press"/>, then moves the pointer through <paramref name="ys"/>, one frame each.</summary>
    private static void DragThrough(UIHost host, bool press, params float[] ys)
    {
        var input = host.Engine.Input;
        if (press)
        {
            input.SetPointer(new(270, 480));
            input.SetButton(Solvane.Engine.Input.PointerButton.Left, true);
            host.Step();
        }
        foreach (var y in ys)
        {
            input.SetPointer(new(270, y));
            host.Step();
        }
    }

    /// <summary>How far the content follows a pointer moved from window height <paramref name="fromY"/> to <paramref name="toY"/>.</summary>
    private static float Follow(UIHost host, Solvane.Engine.UI.ScrollRect scroll, float fromY, float toY)
    {
        var view = scroll.Node.RectTransform!;
        var input = host.Engine.Input;
        // Both points go through the view's own transform, which does not move with the content,
        // so window pixels become the units AnchoredPosition is measured in.
        Assert.True(view.ScreenToLocal(input.WindowToScreen(new(270, fromY)), out var a));
        Assert.True(view.ScreenToLocal(input.WindowToScreen(new(270, toY)), out var b));
        return b.Y - a.Y;
    }

    [Fact]
    public void A_drag_is_measured_from_where_the_pointer_was_when_it_began_not_from_the_press()
    {
        using var host = new UIHost();
        var (scroll, content, helper) = ScrollView(host, Up);
        // The press at 480 turns into a drag once the pointer is 15 pixels away, at 465.
        DragThrough(host, true, 465);
        Assert.True(helper.isDragging);
        Assert.True(scroll.IsDragging);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        DragThrough(host, false, 445, 425);
        // The 15 pixels spent on starting the drag are not made up later: the distance is 465 -
        // 425 = 40 pixels, not the 55 from the press.
        Assert.Equal(Follow(host, scroll, 465, 425), content.AnchoredPosition.Y, 2);
        host.Engine.Input.SetButton(Solvane.Engine.Input.PointerButton.Left, false);
        host.Step();
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void A_step_against_every_allowed_direction_leaves_the_content_and_the_next_step_counts_from_the_last_one_taken()
    {
        using var host = new UIHost();
        var (scroll, content, helper) = ScrollView(host, Up);
        int steps = 0;
        helper.onDrag += () => steps++;
        DragThrough(host, true, 465, 440);
        float taken = content.AnchoredPosition.Y;
        Assert.Equal(Follow(host, scroll, 465, 440), taken, 2);
        int stepsTaken = steps;

        // Back down the screen: against the only allowed direction, so the scroll view is not moved at all
        // (not moved and put back).
        int moves = 0;
        scroll.Scrolled += _ => moves++;
        DragThrough(host, false, 460);
        Assert.Equal(taken, content.AnchoredPosition.Y, 3);
        Assert.Equal(0, moves);
        Assert.Equal(stepsTaken, steps);
        // Up again from there: the step counts from 440, where the last accepted one ended, not from 460.
        DragThrough(host, false, 430);
        // The accepted steps are 465 to 440 and 440 to 430, 35 pixels in all; counting from the
        // rejected 460 would give 25 + 30 = 55.
        Assert.Equal(Follow(host, scroll, 465, 430), content.AnchoredPosition.Y, 2);
        Assert.Equal(stepsTaken + 1, steps);
    }

    [Fact]
    public void A_flung_drag_reports_the_end_of_its_scroll_once_when_the_glide_slows_below_the_stop_speed()
    {
        using var host = new UIHost();
        var (scroll, content, helper) = ScrollView(host, true, Up);
        int ends = 0;
        float speedAtEnd = -1;
        helper.onEndScroll += () =>
        {
            ends++;
            // Read inside the callback, because the speed must already be zero when the end is
            // reported.
            speedAtEnd = scroll.Velocity.Length();
        };
        var input = host.Engine.Input;
        input.SetPointer(new(270, 480));
        input.SetButton(Solvane.Engine.Input.PointerButton.Left, true);
        host.Step();
        for (int i = 1; i <= 4; i++)
        {
            input.SetPointer(new(270, 480 - 10 * i));
            host.Step();
        }
        input.SetButton(Solvane.Engine.Input.PointerButton.Left, false);
        host.Step();
        Assert.Equal(0, ends);
        float released = content.AnchoredPosition.Y;
        host.Run(0.5f);
        // Still gliding, faster than the stop speed: no end yet.
        Assert.True(content.AnchoredPosition.Y > released);
        Assert.Equal(0, ends);
        host.Run(4f);
        Assert.Equal(1, ends);
        // The end stops the glide where it is.
        Assert.Equal(0f, speedAtEnd);
        float rest = content.AnchoredPosition.Y;
        host.Run(1f);
        Assert.Equal(rest, content.AnchoredPosition.Y, 3);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Scroll_animation_reaches_its_target_and_reports_once()
    {
        using var host = new UIHost();
        var (scroll, _, helper) = ScrollView(host);
        int ends = 0;
        helper.onEndScrollAnim += () => ends++;
        host.Step();

        // The view starts at the top, normalized Y 1, and heads for 0. At 0.25 s of 0.5 s it must
        // be between the two, with room for any easing; at 0.55 s it has arrived.
        helper.ScrollTo(0, 0, 0.5f);
        host.Run(0.25f);
        Assert.InRange(scroll.NormalizedPosition.Y, 0.05f, 0.95f);
        host.Run(0.3f);
        Assert.Equal(0f, scroll.NormalizedPosition.Y, 3);
        Assert.Equal(1, ends);

        // A duration of zero jumps inside the call, with no frame needed, and raises no
        // onEndScrollAnim.
        helper.ScrollTo(0, 1, 0);
        Assert.Equal(1f, scroll.NormalizedPosition.Y, 3);
        host.Step();
        Assert.Equal(1, ends);
    }
}

public sealed class CountingOldTab : UITabBase
{
    public int created, shows, hides;
    protected override void OnCreate() => created++;
    protected override void OnShow() => shows++;
    protected override void OnHide() => hides++;
}

public class UITabBaseTests
{
    [Fact]
    public void Old_tab_initialises_once_and_shows_and_hides_its_node()
    {
        using var host = new UIHost();
        Node node = Ui("Tab").Fill().With<CountingOldTab>();
        node.SetParent(host.Manager.LayerRoot(UILayer.AboveStatus), false);
        var tab = node.GetComponent<CountingOldTab>()!;
        // DoShow before Initialize is ignored. Initialize runs OnCreate once, however often it is
        // called, and leaves the node hidden until a DoShow.
        tab.DoShow();
        Assert.Equal(0, tab.shows);
        tab.Initialize();
        tab.Initialize();
        Assert.Equal(1, tab.created);
        Assert.False(node.ActiveSelf);
        tab.DoShow();
        tab.DoShow();
        Assert.True(node.ActiveSelf);
        Assert.Equal(1, tab.shows);
        tab.DoHide();
        Assert.False(node.ActiveSelf);
        Assert.False(tab.blocker!.ActiveSelf);
        Assert.Equal(1, tab.hides);
    }
}
