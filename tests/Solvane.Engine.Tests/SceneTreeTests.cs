/*
 * Builds small node trees in a headless engine and checks path lookup, sibling order, cloning,
 * reparenting, component search and destruction. xUnit makes a new instance of the class for each
 * test, so every test starts with its own host and engine. Many cases turn on whether a node is
 * live, made by E.CreateNode or placed under a live parent, or detached, made with no parent and
 * so with no engine. Tree changes are checked right after the call; the scene-clearing test alone
 * plays a frame first.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests;

public class SceneTreeTests
{
    private readonly HeadlessHost _host = new();
    private EngineLoop E => _host.Engine;

    /// <summary>
    /// A leading slash changes nothing, while an empty segment, as in "UIRoot//Button", matches no
    /// node instead of being skipped.
    /// </summary>
    [Theory]
    [InlineData("UIRoot/Panel/Button", "Button")]
    [InlineData("/UIRoot/Panel/Button", "Button")]
    [InlineData("UIRoot/Panel", "Panel")]
    [InlineData("UIRoot/Missing", null)]
    [InlineData("UIRoot//Button", null)]
    [InlineData("Canvas/Layer", "Layer")]
    public void Find_by_path_from_the_top(string path, string? expected)
    {
        var root = E.CreateNode("UIRoot");
        var panel = new Node("Panel", root);
        new Node("Button", panel);
        // The engine's own canvas node answers to "Canvas" at the top level, so this child is
        // found as "Canvas/Layer".
        new Node("Layer", E.Canvas.Node);
        Assert.Equal(expected, E.Find(path)?.Name);
    }

    [Fact]
    public void Relative_find_hierarchy_path_and_sibling_order()
    {
        var root = E.CreateNode("UIRoot");
        var a = new Node("a", root);
        var b = new Node("b", root);
        var c = new Node("c", root);
        var deep = new Node("deep", b);
        Assert.Same(deep, root.Find("b/deep"));
        // A path starts at the node's direct children; a grandchild is not found by its bare name.
        Assert.Null(root.Find("deep"));
        Assert.Equal("UIRoot/b/deep", deep.HierarchyPath);
        // A top-level node reports no parent, so a walk up through Parent ends here, as
        // HierarchyPath does.
        Assert.Null(root.Parent);

        Assert.Equal(new[] { 0, 1, 2 }, new[] { a.SiblingIndex, b.SiblingIndex, c.SiblingIndex });
        a.SetAsLastSibling();
        Assert.Equal(new[] { "b", "c", "a" }, Names(root));
        // From b, c, a, index 0 pulls c to the front and pushes b to 1; a stays last.
        c.SiblingIndex = 0;
        Assert.Equal(new[] { "c", "b", "a" }, Names(root));
        Assert.NotEqual(a.InstanceId, b.InstanceId);
    }

    private static string[] Names(Node n) => Enumerable.Range(0, n.ChildCount).Select(i => n.GetChild(i).Name).ToArray();

    /// <summary>
    /// Its fields cover the kinds of value a copy must treat differently: references into the
    /// copied tree, a reference out of it, a mutable list, a plain number and event listeners.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node? Target;
        public Holder? Peer;
        public Node? Outside;
        public List<int> Items = new();
        public int Value;
        public event Action? Fired;
        public bool HasListeners => Fired != null;
        public void Listen() => Fired += () => { };

        /// <summary>
        /// Gives the copy its own list with the same numbers, so adding to one does not show in the
        /// other.
        /// </summary>
        protected override void OnCopied(CopyContext context) => Items = new List<int>(Items);
    }

    [Fact]
    public void Instantiate_deep_copies_children_and_components_and_points_internal_references_at_the_copies()
    {
        var outside = E.CreateNode("outside");
        var template = new Node("Item"); // detached template
        var icon = Node.CreateUI("Icon", template);
        icon.AddComponent<Image>().Color = Color.Red;
        icon.RectTransform!.SizeDelta = new Vector2(40, 30);
        var h = template.AddComponent<Holder>();
        var h2 = icon.AddComponent<Holder>();
        h.Target = icon; h.Peer = h2; h.Outside = outside; h.Items.Add(1); h.Value = 7; h.Listen();
        // An inactive child must be copied too, and stay inactive in the copy.
        new Node("Hidden", template).SetActive(false);

        var parent = E.CreateNode("Board");
        var copy = Node.Instantiate(template, parent);

        Assert.Equal("Item", copy.Name);
        Assert.Same(parent, copy.Parent);
        // The copy joins the engine of the parent it is put under, while the template stays
        // detached.
        Assert.Same(E, copy.Engine);
        Assert.Null(template.Engine);
        var copyIcon = copy.Find("Icon")!;
        Assert.NotSame(icon, copyIcon);
        Assert.Equal(Color.Red, copyIcon.GetComponent<Image>()!.Color);
        Assert.Equal(new Vector2(40, 30), copyIcon.RectTransform!.SizeDelta);
        Assert.False(copy.Find("Hidden")!.ActiveSelf);

        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        // Target and Peer pointed into the template, so they now lead to the copied icon and its
        // Holder; Outside lies beyond the copied tree and is kept as it was.
        Assert.Same(copyIcon, ch.Target);
        Assert.Same(copyIcon.GetComponent<Holder>(), ch.Peer);
        Assert.Same(outside, ch.Outside);
        Assert.Equal(7, ch.Value);
        // The listener added to the template's event must not carry over to the copy.
        Assert.False(ch.HasListeners);
        ch.Items.Add(2);
        Assert.Equal(new[] { 1 }, h.Items);
        Assert.True(ch.IsActiveAndEnabled);
        Assert.False(h.IsActiveAndEnabled);
    }

    [Fact]
    public void Reparent_keeps_world_position_or_local_values()
    {
        var a = E.CreateNode("a");
        a.LocalPosition = new Vector3(10, 0, 0);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = E.CreateNode("b");
        b.LocalPosition = new Vector3(1, 2, 3);

        b.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), b.Position);
        // The local position undoes the parent's offset, then its scale: (1 - 10) / 2 = -4.5, 2 /
        // 2 = 1, 3 / 2 = 1.5.
        AssertNear(new Vector3(-4.5f, 1, 1.5f), b.LocalPosition);

        var c = E.CreateNode("c");
        c.LocalPosition = new Vector3(1, 0, 0);
        c.SetParent(a, worldPositionStays: false);
        AssertNear(new Vector3(1, 0, 0), c.LocalPosition);
        // Local values are kept, so the world position moves: 10 + 2 * 1 = 12.
        AssertNear(new Vector3(12, 0, 0), c.Position);

        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The quarter turn about Z takes the scaled offset (2, 0, 0) to (0, 2, 0), which is added
        // to a's position.
        AssertNear(new Vector3(10, 2, 0), c.Position);
        AssertNear(new Vector3(1, 0, 0), a.InverseTransformPoint(new Vector3(10, 2, 0)));
        // c is already a child of a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    /// <summary>
    /// Compares by distance, since a rotation by a float quarter turn leaves tiny remainders where
    /// exact zeros are expected.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Clearing_the_scene_keeps_nodes_kept_across_scenes()
    {
        var keep = E.CreateNode("UIRoot");
        var child = new Node("child", keep);
        child.KeepAcrossScenes(); // moves the top-level node
        var gone = E.CreateNode("level");
        E.ClearScene();
        _host.Step();
        Assert.True(gone.IsDestroyed);
        Assert.True(Node.IsAlive(keep));
        Assert.Same(keep, E.Find("UIRoot"));
        Assert.Same(child, E.Find("UIRoot/child"));
    }

    [Fact]
    public void Component_lookup_on_node_children_and_parents()
    {
        var root = E.CreateNode("r");
        var mid = new Node("m", root);
        var leaf = new Node("l", mid);
        var hr = root.AddComponent<Holder>();
        var hl = leaf.AddComponent<Holder>();
        // Switches off the whole branch below m, leaf included, though leaf's own flag is
        // untouched. Searches downward then skip hl unless asked to include inactive nodes;
        // searches upward still find it.
        mid.SetActive(false);
        Assert.Same(hl, leaf.GetComponentInParent<Holder>());
        Assert.Same(hr, mid.GetComponentInParent<Holder>());
        Assert.Same(hr, root.GetComponentInChildren<Holder>());
        Assert.Null(mid.GetComponentInChildren<Holder>());
        Assert.Same(hl, mid.GetComponentInChildren<Holder>(includeInactive: true));
        var all = new List<Holder>();
        root.GetComponentsInChildren(all, includeInactive: true);
        // The order matters: the parent's component comes before its descendant's.
        Assert.Equal(new[] { hr, hl }, all);
        Assert.Same(hr, E.FindComponent<Holder>());
    }

    [Fact]
    public void Detached_destroy_is_immediate_and_destroyed_nodes_refuse_use()
    {
        var t = new Node("t");
        var c = new Node("c", t);
        t.Destroy();
        Assert.True(t.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Throws<ObjectDisposedException>(() => Node.Instantiate(t));
        // The engine's root refuses to be destroyed by a caller, even though it is live.
        Assert.Throws<InvalidOperationException>(() => E.SceneRoot.Destroy());
    }

    [Fact]
    public void A_live_node_moved_under_a_detached_parent_leaves_the_engine_and_stops_running()
    {
        var n = E.CreateNode("n");
        var h = n.AddComponent<Holder>();
        Assert.True(h.IsActiveAndEnabled);
        var detached = new Node("template");
        n.SetParent(detached);
        Assert.Null(n.Engine);
        Assert.False(h.IsActiveAndEnabled);
        // Coming back under the scene root makes the same component active again, with no need to
        // add it anew.
        n.SetParent(E.SceneRoot);
        Assert.Same(E, n.Engine);
        Assert.True(h.IsActiveAndEnabled);
    }
}
