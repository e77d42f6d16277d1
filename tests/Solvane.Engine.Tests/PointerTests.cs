/*
 * Drives presses, clicks and drags through a headless host and checks which widget receives them.
 * Each test builds widgets on the Main layer, steps a frame to lay them out, sends pointer input
 * in window pixels and then reads counters, logs or values. Canvas positions count from the centre
 * of the 540 x 960 window with y up; Ui.Win and WindowCenterOf turn them into window pixels, where
 * y runs down. HitAt gives the node that takes a touch and DrawnAt the one seen on top, and the
 * two can differ.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

public class PointerTests
{
    private readonly HeadlessHost _host = Ui.Host();
    private Node Layer => _host.Engine.Canvas.GetOrCreateLayer("Main");

    [Fact]
    public void A_widget_drawn_over_a_button_takes_the_click_unless_it_is_not_a_raycast_target()
    {
        var (_, button) = Ui.Button("Button", Layer, Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        // Covers canvas x -30..70 of a button that spans -50..50, so only the strip from -50 to
        // -30 stays free.
        var cover = Ui.Box("Cover", Layer, new Vector2(20, 0), new Vector2(100, 100));
        var coverImage = cover.AddComponent<Image>();
        _host.Step();

        _host.Click(Ui.Win(new Vector2(0, 0)));
        Assert.Equal(0, clicks);
        Assert.Same(cover, _host.HitAt(Ui.Win(Vector2.Zero)));

        _host.Click(Ui.Win(new Vector2(-40, 0))); // the part of the button the cover leaves free
        Assert.Equal(1, clicks);

        coverImage.RaycastTarget = false;
        _host.Step();
        _host.Click(Ui.Win(new Vector2(0, 0)));
        Assert.Equal(2, clicks);
        Assert.Same(cover, _host.DrawnAt(Ui.Win(Vector2.Zero))); // still drawn on top
    }

    /// <summary>
    /// Counts the touches it is told of. It handles clicks and drags as well as presses, so it
    /// competes for them with a button inside it.
    /// </summary>
    private sealed class TouchListener : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public int downs, ups, clicks, drags;
        public void OnPointerDown(PointerEventData e) => downs++;
        public void OnPointerUp(PointerEventData e) => ups++;
        public void OnPointerClick(PointerEventData e) => clicks++;
        public void OnDrag(PointerEventData e) => drags++;
    }

    [Fact]
    public void A_button_inside_a_node_that_listens_for_touches_is_clicked_and_the_listener_still_sees_down_and_up()
    {
        var list = Ui.Box("List", Layer, Vector2.Zero, new Vector2(300, 300));
        list.AddComponent<Image>();
        var listener = list.AddComponent<TouchListener>();
        var (_, button) = Ui.Button("Row", list, Vector2.Zero, new Vector2(100, 100));
        int clicks = 0;
        button.Clicked += () => clicks++;
        _host.Step();

        _host.Click(Ui.Win(Vector2.Zero));
        Assert.Equal(1, clicks);
        // The click goes to the button alone, while down and up are also told to the listener
        // around it.
        Assert.Equal(0, listener.clicks);
        Assert.Equal((1, 1), (listener.downs, listener.ups));

        // Outside the button the listener is the one pressed and clicked.
        _host.Click(Ui.Win(new Vector2(120, 120)));
        // (120, 120) is within the list, which reaches 150 from the centre, but off the row, which
        // reaches 50.
        Assert.Equal(1, listener.clicks);
        Assert.Equal((2, 2), (listener.downs, listener.ups));

        // A drag from the button is the listener's: no click, its release told once.
        _host.Drag(Ui.Win(Vector2.Zero), Ui.Win(new Vector2(0, 80)));
        Assert.Equal(1, clicks);
        Assert.True(listener.drags > 0);
        Assert.Equal((3, 3), (listener.downs, listener.ups));
    }

    [Fact]
    public void A_button_under_a_mask_is_not_clicked_outside_the_mask_rect()
    {
        var viewport = Ui.Box("Viewport", Layer, Vector2.Zero, new Vector2(200, 200));
        viewport.AddComponent<RectMask>();
        // The button straddles the viewport's top edge (y 100): its upper half is clipped away.
        var (btnNode, button) = Ui.Button("Button", viewport, new Vector2(0, 100), new Vector2(80, 80));
        int clicks = 0;
        button.Clicked += () => clicks++;
        _host.Step();

        // The button spans y 60..140 and the mask ends at 100, so y 120 is on its clipped half and
        // y 80, tried further down, on the visible one.
        _host.Click(Ui.Win(new Vector2(0, 120)));
        Assert.Equal(0, clicks);
        // Null and not the viewport, which has no image to hit or draw.
        Assert.Null(_host.HitAt(Ui.Win(new Vector2(0, 120))));
        Assert.Null(_host.DrawnAt(Ui.Win(new Vector2(0, 120))));

        _host.Click(Ui.Win(new Vector2(0, 80)));
        Assert.Equal(1, clicks);
        Assert.Same(btnNode, _host.DrawnAt(Ui.Win(new Vector2(0, 80))));
    }

    [Fact]
    public void Click_needs_press_and_release_on_the_same_interactable_button()
    {
        var (a, ba) = Ui.Button("A", Layer, new Vector2(-100, 0), new Vector2(80, 80));
        var (b, bb) = Ui.Button("B", Layer, new Vector2(100, 0), new Vector2(80, 80));
        int ca = 0, cb = 0;
        ba.Clicked += () => ca++;
        bb.Clicked += () => cb++;
        _host.Step();

        _host.PointerDown(_host.WindowCenterOf(a));
        _host.PointerUp(_host.WindowCenterOf(b));
        Assert.Equal((0, 0), (ca, cb));

        ba.Interactable = false;
        _host.Click(a);
        Assert.Equal(0, ca);

        ba.Interactable = true;
        // The group sits on the layer, so it blocks the button through its ancestor while the
        // button's own flag stays true.
        var group = Layer.AddComponent<CanvasGroup>();
        group.Interactable = false;
        _host.Click(a);
        Assert.Equal(0, ca);
        group.Interactable = true;
        _host.Click(a);
        Assert.Equal(1, ca);
        Assert.True(_host.Engine.Events.IsPointerOverUI());
    }

    public enum MeanwhileOnScreen { ButtonCovered, ButtonShrunkAway, ButtonHidden, ButtonSwitchedOff, PointerMovedOff }

    // What happens between the press on a button and its release, and whether that press still clicks it.
    [Theory]
    [InlineData(MeanwhileOnScreen.ButtonCovered, 1)]
    [InlineData(MeanwhileOnScreen.ButtonShrunkAway, 1)]
    [InlineData(MeanwhileOnScreen.ButtonHidden, 0)]
    [InlineData(MeanwhileOnScreen.ButtonSwitchedOff, 0)]
    [InlineData(MeanwhileOnScreen.PointerMovedOff, 0)]
    public void A_press_released_where_it_came_down_clicks_its_button_whatever_was_drawn_over_it_meanwhile(MeanwhileOnScreen meanwhile, int clicks)
    {
        var (buttonNode, button) = Ui.Button("Entry", Layer, Vector2.Zero, new Vector2(100, 100));
        int entryClicks = 0, coverClicks = 0;
        button.Clicked += () => entryClicks++;
        _host.Step();
        // Taken before anything changes, because the button may be shrunk or hidden by the time of
        // the release.
        var at = _host.WindowCenterOf(buttonNode);
        _host.PointerDown(at);

        // A notice with a full-screen mask that closes it comes up under the finger.
        var (cover, coverButton) = Ui.Button("NoticeMask", Layer, Vector2.Zero, new Vector2(400, 400));
        coverButton.Clicked += () => coverClicks++;
        // ButtonCovered needs no case, because the notice already covers the button whichever
        // value is passed; PointerMovedOff is handled at the release.
        switch (meanwhile)
        {
            case MeanwhileOnScreen.ButtonShrunkAway: buttonNode.LocalScale = Vector3.Zero; break;
            case MeanwhileOnScreen.ButtonHidden: buttonNode.SetActive(false); break;
            case MeanwhileOnScreen.ButtonSwitchedOff: button.Interactable = false; break;
        }
        _host.Step();
        Assert.Same(cover, _host.HitAt(at));
        // 60 px to the right is off the button, which reaches 50 from its centre, but still on the
        // mask, which reaches 200. The release therefore lands on the notice either way, and only
        // its place relative to the press differs.
        var release = meanwhile == MeanwhileOnScreen.PointerMovedOff ? at + new Vector2(60, 0) : at;
        if (meanwhile == MeanwhileOnScreen.PointerMovedOff) _host.PointerMove(release);
        _host.PointerUp(release);

        // A release on the spot of the press goes by the button that was pressed, even at zero
        // scale, but that button must still be active and interactable.
        Assert.Equal(clicks, entryClicks);
        Assert.Equal(0, coverClicks); // the notice was not what the press came down on
        // Taps made once the notice is there are the notice's.
        _host.Click(at);
        // The first number repeats the count so far: this tap must add nothing to the button.
        Assert.Equal((clicks, 1), (entryClicks, coverClicks));
    }

    private sealed class DragProbe : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Log = new();
        public Vector2 BeginPress, BeginPos;

        public void OnBeginDrag(PointerEventData e) { Log.Add("begin"); BeginPress = e.PressPosition; BeginPos = e.Position; }
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    [Fact]
    public void Drag_begins_only_past_the_threshold_and_reports_the_press_position()
    {
        var n = Ui.Box("Draggable", Layer, Vector2.Zero, new Vector2(200, 200));
        n.AddComponent<Image>();
        var probe = n.AddComponent<DragProbe>();
        _host.Engine.Events.DragThreshold = 10f;
        _host.Step();

        var start = Ui.Win(Vector2.Zero);
        _host.PointerDown(start);
        _host.PointerMove(start + new Vector2(6, 0));
        // The threshold is measured from the press, not from the last move: 9.9 px is too short,
        // and exactly 10 is enough to begin.
        _host.PointerMove(start + new Vector2(9.9f, 0));
        Assert.Equal(new[] { "enter" }, probe.Log);

        _host.PointerMove(start + new Vector2(10, 0));
        _host.PointerMove(start + new Vector2(30, 0));
        _host.PointerUp(start + new Vector2(30, 0));
        // The move to 10 px gives begin and drag together, the move to 30 a second drag, and the
        // release ends it.
        Assert.Equal(new[] { "enter", "begin", "drag", "drag", "end" }, probe.Log);
        // Screen space is y up with the origin bottom-left: window (270, 480) is screen (270, 480) here.
        Assert.Equal(new Vector2(270, 480), probe.BeginPress);
        // Begin reports where the pointer was when the threshold was reached, 270 + 10, next to
        // the unshifted press position.
        Assert.Equal(new Vector2(280, 480), probe.BeginPos);

        // (5, 5) is far outside the box, which covers window x 170..370, so the pointer leaves it.
        _host.MovePointer(new Vector2(5, 5));
        _host.Step();
        Assert.Equal("exit", probe.Log[^1]);
    }

    /// <summary>A masked vertical scroll view centred on the canvas with a top-pinned, full-width content node.</summary>
    private (ScrollRect Scroll, Node Content) ScrollView(float viewHeight)
    {
        var view = Ui.Box("Scroll", Layer, Vector2.Zero, new Vector2(200, viewHeight));
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = Node.CreateUI("Content", view);
        var crt = content.RectTransform!;
        // Pinned to the view's top edge with a top pivot, so AnchoredPosition.Y is 0 at the start
        // of the content and grows by the distance scrolled. The caller provides the height.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = new Vector2(1, 1);
        crt.Pivot = new Vector2(0.5f, 1);
        scroll.Content = crt;
        return (scroll, content);
    }

    [Fact]
    public void Dragging_a_scroll_view_over_a_button_scrolls_and_does_not_click()
    {
        var (scroll, content) = ScrollView(200);
        // With inertia the content could glide on after the release, and the exact positions below
        // would not hold.
        scroll.Inertia = false;
        content.RectTransform!.SizeDelta = new Vector2(0, 600);
        var (item, button) = Ui.Button("Item", content, new Vector2(0, -50), new Vector2(100, 60));
        // Anchored to the content's top centre, so its y of -50 counts from the top edge and it
        // scrolls along with the content.
        item.RectTransform!.AnchorMin = item.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        int clicks = 0;
        button.Clicked += () => clicks++;
        _host.Step();

        var p = _host.WindowCenterOf(item);
        _host.Drag(p, p + new Vector2(0, -100), steps: 4); // drag up in window = content moves up
        Assert.Equal(0, clicks);
        Assert.Equal(100f, content.RectTransform.AnchoredPosition.Y, 3);

        _host.Drag(p, p + new Vector2(0, 1000), steps: 4); // past the top: clamped
        Assert.Equal(0f, content.RectTransform.AnchoredPosition.Y, 3);

        // 0 is the bottom end and 1 the top: 600 of content in a view of 200 leaves 400 to scroll.
        scroll.NormalizedPosition = new Vector2(0, 0); // bottom end
        Assert.Equal(400f, content.RectTransform.AnchoredPosition.Y, 3);
        scroll.NormalizedPosition = new Vector2(0, 1);
        _host.Step();
        _host.Click(_host.WindowCenterOf(item));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_toggle_flips()
    {
        var s = Ui.Box("Slider", Layer, Vector2.Zero, new Vector2(200, 40));
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var fill = Node.CreateUI("Fill", s);
        slider.FillRect = fill.RectTransform;
        var t = Ui.Box("Toggle", Layer, new Vector2(0, 100), new Vector2(50, 50));
        t.AddComponent<Image>();
        var toggle = t.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        _host.Step();

        // The track runs from x -100 to 100, so -50 is 50 / 200 = 0.25 of it, and a quarter of 10
        // is 2.5.
        _host.PointerDown(Ui.Win(new Vector2(-50, 0)));   // a quarter along
        Assert.Equal(3f, slider.Value);                   // 2.5 rounds half away from zero
        _host.PointerMove(Ui.Win(new Vector2(500, 0)));   // far past the end: clamped
        _host.PointerUp(Ui.Win(new Vector2(500, 0)));
        Assert.Equal(10f, slider.Value);
        // The fill shows the value through its right anchor, which is at 1 when the slider is
        // full.
        Assert.Equal(new Vector2(1, 1), fill.RectTransform!.AnchorMax);

        _host.Click(t);
        _host.Click(t);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void A_fitted_vertical_list_inside_a_scroll_view_scrolls_to_its_end_and_no_further()
    {
        var (_, content) = ScrollView(300);
        var crt = content.RectTransform!;
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.FitContentHeight = true;
        list.Spacing = 10;
        for (int i = 0; i < 10; i++)
        {
            var row = Node.CreateUI("row" + i, content);
            row.RectTransform!.SizeDelta = new Vector2(0, 50);
            row.AddComponent<Image>();
        }
        _host.Step();
        Assert.Equal(590f, crt.Size.Y, 3); // 10 x 50 + 9 x 10

        var p = Ui.Win(Vector2.Zero);
        _host.Drag(p, p + new Vector2(0, -2000), steps: 4);
        _host.Step(30); // let inertia run out against the end
        // 590 of content minus the 300 of the view; the 2000 px drag and the glide after it must
        // not go further.
        Assert.Equal(290f, crt.AnchoredPosition.Y, 3);
        // The view's bottom edge is at y -150, so the last row of 50 fills -150..-100 with its
        // centre at -125.
        Assert.Same(content.Find("row9"), _host.HitAt(Ui.Win(new Vector2(0, -125))));
    }
}
