/*
 * Steps a headless host frame by frame and checks when component callbacks run and in what order.
 * Recorder components write tagged lines to one shared list, which tests compare whole, so a
 * missing, extra or reordered call fails. The list is cleared between phases, so a comparison
 * covers only the calls since the last clear. xUnit builds a new instance of the class for each
 * test, so host and list start fresh.
 */
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;

namespace Solvane.Engine.Tests;

public class LifecycleTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _log = new();

    /// <summary>
    /// Log and Tag are set only after AddComponent returns, so a callback that runs inside
    /// AddComponent can't write to this list. That is why expected lists start with Start and not
    /// with the first OnEnable.
    /// </summary>
    private Recorder Add(Node n, string tag)
    {
        var r = n.AddComponent<Recorder>();
        r.Log = _log;
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void Calls_run_in_order_over_frames_and_destroy_is_deferred_to_end_of_frame()
    {
        var n = _host.Engine.CreateNode("a");
        var r = Add(n, "a");
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "a:Start", "a:Update", "a:LateUpdate", "a:Update", "a:LateUpdate" }, _log);

        _log.Clear();
        // Destroy only marks the node: "destroy-called" is logged before OnDisable and OnDestroy,
        // which wait for the end of the frame. The marked node already misses that frame's
        // LateUpdate.
        r.OnUpdate = self => { self.Node.Destroy(); self.Log.Add("destroy-called"); };
        _host.Step();
        Assert.Equal(new[] { "a:Update", "destroy-called", "a:OnDisable", "a:OnDestroy" }, _log);
        Assert.True(n.IsDestroyed);
        Assert.False(Node.IsAlive(n));
        Assert.Null(_host.Engine.Find("a"));

        _log.Clear();
        _host.Step();
        Assert.Empty(_log);
    }

    [Fact]
    public void Awake_and_enable_run_when_added_to_an_active_live_node()
    {
        var n = _host.Engine.CreateNode("a");
        var r = new Node("tmp"); // detached: nothing runs
        var c = r.AddComponent<AwakeProbe>();
        Assert.Equal(0, c.Awakes);
        // Joining the live tree is what wakes the component, at once and without a step.
        r.SetParent(n);
        Assert.Equal(1, c.Awakes);
        Assert.Equal(1, c.Enables);
        // Toggling the ancestor reaches the component below it. Awake stays at 1, while OnEnable
        // runs once per activation: 1 + 1 = 2.
        n.SetActive(false);
        n.SetActive(true);
        Assert.Equal(1, c.Awakes);
        Assert.Equal(2, c.Enables);
    }

    private sealed class AwakeProbe : Component
    {
        public int Awakes, Enables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_and_gets_no_update_before()
    {
        var a = _host.Engine.CreateNode("a");
        var ra = Add(a, "a");
        _host.Step();
        _log.Clear();
        Recorder? added = null;
        ra.OnUpdate = self =>
        {
            // The callback runs again in the second frame, so without this guard another "b" would
            // be added there.
            if (added != null) return;
            added = Add(self.Node, "b");
        };
        _host.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, _log);
        Assert.False(added!.IsStarted);

        _log.Clear();
        _host.Step();
        // Pending Starts run before any Update, so b starts ahead of a's update although it was
        // added later. Updates then all finish before the first LateUpdate.
        Assert.Equal(new[] { "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, _log);
    }

    [Fact]
    public void Node_destroyed_in_its_own_update_skips_its_other_components_and_children_and_others_still_run()
    {
        var a = _host.Engine.CreateNode("a");
        var child = new Node("child", a);
        var ra1 = Add(a, "a1");
        Add(a, "a2");
        Add(child, "child");
        Add(_host.Engine.CreateNode("b"), "b");
        _host.Step();
        _log.Clear();

        ra1.OnUpdate = self => self.Node.Destroy();
        _host.Step();

        // After a1's update, a2 and the child get no further updates, while b runs its full frame.
        // Teardown follows in two passes over the subtree: every OnDisable comes before the first
        // OnDestroy.
        Assert.Equal(new[]
        {
            "a1:Update", "b:Update",
            "b:LateUpdate",
            "a1:OnDisable", "a2:OnDisable", "child:OnDisable",
            "a1:OnDestroy", "a2:OnDestroy", "child:OnDestroy",
        }, _log);
        Assert.True(child.IsDestroyed);
        Assert.Equal(1, _host.Engine.SceneRoot.ChildCount);
    }

    [Fact]
    public void Disabled_component_is_not_started_until_enabled_and_disable_stops_updates()
    {
        var n = _host.Engine.CreateNode("a");
        var r = Add(n, "a");
        r.Enabled = false;
        _host.Step(2); // two frames in which the disabled component may not start or update
        Assert.Equal(new[] { "a:OnDisable" }, _log);
        _log.Clear();
        // Start was held back, not dropped: it runs in the first frame after enabling, after
        // OnEnable.
        r.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, _log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_parking_root_keeps_nodes_dormant()
    {
        var parent = _host.Engine.CreateNode("p");
        var child = new Node("c", parent);
        var r = Add(child, "c");
        _host.Step();
        _log.Clear();

        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        _host.Step();
        Assert.Equal(new[] { "c:OnDisable" }, _log);

        _log.Clear();
        parent.SetActive(true);
        // The child's own flag is still on, yet moving it under the parking root disables it at
        // once. The log therefore holds no Update from the step that follows.
        child.SetParent(_host.Engine.ParkingRoot);
        _host.Step();
        Assert.Equal(new[] { "c:OnEnable", "c:OnDisable" }, _log);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroying_a_single_component_leaves_the_node()
    {
        var n = _host.Engine.CreateNode("a");
        var r = Add(n, "a");
        _host.Step();
        _log.Clear();
        r.Destroy();
        Assert.Same(r, n.GetComponent<Recorder>()); // still there until the frame ends
        // A component destroyed between frames still gets one whole frame of updates before its
        // teardown.
        _host.Step();
        Assert.Equal(new[] { "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, _log);
        Assert.Null(n.GetComponent<Recorder>());
        Assert.True(Node.IsAlive(n));
    }

    [Fact]
    public void Exceptions_propagate_without_a_handler_and_go_to_the_handler_when_subscribed()
    {
        var n = _host.Engine.CreateNode("a");
        var r = Add(n, "a");
        r.OnUpdate = _ => throw new InvalidOperationException("boom");
        Assert.Throws<InvalidOperationException>(() => _host.Step());
        var seen = new List<Exception>();
        _host.Engine.UnhandledException += seen.Add;
        // The component throws again here, so the earlier exception neither removed it nor left
        // the loop unusable. With a subscriber, Step returns normally and the handler gets the
        // exception once.
        _host.Step();
        Assert.Single(seen);
    }
}
