/*
 * Checks how DynamicEventGameObject turns the engine's pointer events into events of its own, and
 * when it holds back a click. PressMoveRelease drives a whole press through the engine and counts
 * what arrives, while other tests call OnPointerDown and OnPointerClick directly to get orders the
 * engine would not send. A click depends on state left by the press and by the drag steps since
 * then, so the order of the calls matters. A DynamicEventCollider on a child node passes its
 * events to the forwarder above it.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class PointerForwarderTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Makes a square node with an Image for the pointer to hit, on the Main layer unless a parent
    /// is given. It adds no forwarder, so each test decides when that happens.
    /// </summary>
    Node Button(string name = "button", Node? parent = null, float size = 200)
    {
        var node = Node.CreateUI(name, parent ?? h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        node.RectTransform!.SizeDelta = new Vector2(size, size);
        node.AddComponent<Image>();
        return node;
    }

    [Fact]
    public void Get_adds_one_forwarder_and_then_finds_it()
    {
        var node = Button();
        var first = DynamicEventGameObject.Get(node);
        Assert.Same(first, DynamicEventGameObject.Get(node));
        // Get also takes a component and must find the forwarder on that component's node, not add
        // a second one.
        Assert.Same(first, DynamicEventGameObject.Get(node.GetComponent<Image>()!));
        var all = new List<DynamicEventGameObject>();
        node.GetComponents(all);
        Assert.Single(all);
    }

    /// <summary>Presses the centre, moves by each step in its own frame, releases; the forwarder drags from the first pixel.</summary>
    (int clicks, int drags) PressMoveRelease(float threshold, params Vector2[] steps)
    {
        // The click rule compares a sum of squares with the square of this value, so 10 gives a
        // limit of 100.
        h.host.Engine.Events.DragThreshold = threshold;
        var node = Button();
        var fwd = DynamicEventGameObject.Get(node);
        int clicks = 0, drags = 0;
        // Without this the engine would hold back drags shorter than its threshold, and the
        // forwarder could not add up the small first steps.
        fwd.InitializePotentialDrag += e => e.UseDragThreshold = false;
        fwd.Click += _ => clicks++;
        fwd.Drag += _ => drags++;
        h.host.Step();
        var at = h.host.WindowCenterOf(node);
        h.host.PointerDown(at);
        foreach (var step in steps)
        {
            // Steps are relative to the last position, so 6 and then -6 brings the pointer back to
            // where it was.
            at += step;
            h.host.PointerMove(at);
        }
        h.host.PointerUp(at);
        return (clicks, drags);
    }

    [Theory]
    [InlineData(6f, 0f, 2, 1)] // 36 + 36 = 72, not above 100
    [InlineData(11f, 0f, 1, 0)] // 121 is above 100
    [InlineData(6f, 8f, 1, 1)] // exactly 100 keeps the click
    [InlineData(0f, 0f, 0, 1)] // no drag at all
    public void A_press_dragged_past_the_threshold_no_longer_clicks(float dx, float dy, int moves, int clicks)
    {
        var steps = Enumerable.Repeat(new Vector2(dx, dy), moves).ToArray();
        // With two moves of 6, drags is 3: one for each move and the opening one, which has no
        // length and adds nothing to the sum.
        var (gotClicks, drags) = PressMoveRelease(10f, steps);
        // The engine opens a drag with a step of no movement in the frame of the press.
        Assert.Equal((clicks, moves + 1), (gotClicks, drags));
    }

    [Fact]
    public void The_click_rule_adds_the_squares_of_the_steps_not_the_square_of_the_distance()
    {
        // Four steps of 6 px: 4 × 36 = 144 > 100, though each step is short; a press afterwards starts afresh.
        var (clicks, _) = PressMoveRelease(10f, new(6, 0), new(-6, 0), new(6, 0), new(-6, 0));
        // The pointer ends where it began, so a rule based on distance from the press would have
        // kept this click.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_click_without_a_press_on_a_fresh_forwarder_is_dropped()
    {
        var fwd = DynamicEventGameObject.Get(Button());
        int clicks = 0;
        fwd.Click += _ => clicks++;
        // Calls the handler directly, since a click through the engine would bring a press with
        // it.
        fwd.OnPointerClick(h.host.Engine.Events.Pointer);
        Assert.Equal(0, clicks);
        fwd.OnPointerDown(h.host.Engine.Events.Pointer);
        fwd.OnPointerClick(h.host.Engine.Events.Pointer);
        fwd.OnPointerClick(h.host.Engine.Events.Pointer);
        // The flag keeps its value after a click until the next press.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_relay_on_a_child_hit_shape_brings_each_event_to_the_forwarder_once()
    {
        var owner = Button("owner", size: 20);
        var fwd = DynamicEventGameObject.Get(owner);
        var outline = Button("outline", owner, size: 200);
        // The relay already holds its forwarder on the next line, so the forwarder has to be on
        // the owner before this component is added.
        var relay = outline.AddComponent<DynamicEventCollider>();
        Assert.Same(fwd, relay.mDynamicEventGameObject);
        var seen = new List<string>();
        PointerEventData? clicked = null;
        fwd.MouseDown += _ => seen.Add("down");
        fwd.MouseUp += _ => seen.Add("up");
        fwd.Click += e => { seen.Add("click"); clicked = e; };
        h.host.Step();
        // The outline lies over the owner's own picture and takes the hit.
        var at = h.host.WindowCenterOf(outline);
        Assert.Same(outline, h.host.HitAt(at));
        h.host.Click(at);
        // A second "down" or "click" in the list would mean that the event reached the forwarder
        // both through the relay and by another way.
        Assert.Equal(["down", "up", "click"], seen);
        Assert.Same(h.host.Engine.Events.Pointer, clicked);

        // With no forwarder above it, the relay's reference stays null and adding it does not
        // throw.
        var orphan = Button("orphan").AddComponent<DynamicEventCollider>();
        Assert.Null(orphan.mDynamicEventGameObject);
    }

    [Fact]
    public void Removing_a_handler_added_twice_takes_out_one_and_changes_during_a_delivery_wait_for_the_next()
    {
        var fwd = DynamicEventGameObject.Get(Button());
        var calls = new List<string>();
        DynamicEventGameObject.PointerEventDataHandler a = _ => calls.Add("a");
        DynamicEventGameObject.PointerEventDataHandler? selfRemoving = null;
        // Changes the list while it is being delivered. The variable is declared as null
        // beforehand because the lambda has to name itself to be removed.
        selfRemoving = _ => { calls.Add("self"); fwd.MouseDown -= selfRemoving!; fwd.MouseDown += a; };
        fwd.MouseDown += a;
        fwd.MouseDown += a;
        fwd.MouseDown -= a;
        fwd.MouseDown += selfRemoving;
        // The list is now a, self, since one of the two a entries was taken out. The a added
        // during this delivery must not run until the next one, which then finds a, a.
        fwd.OnPointerDown(h.host.Engine.Events.Pointer);
        Assert.Equal(["a", "self"], calls);
        calls.Clear();
        fwd.OnPointerDown(h.host.Engine.Events.Pointer);
        Assert.Equal(["a", "a"], calls);
        // Get returns the same forwarder for the node, so a value stored in UserData can be read
        // back through any later Get.
        fwd.UserData = 3;
        Assert.Equal(3, DynamicEventGameObject.Get(fwd.Node).UserData);
    }
}
