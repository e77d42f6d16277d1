/*
 * Checks window handling and pointer events on a headless engine host. Windows and Pad each enter
 * their host's service scope, set up the object under test and leave the scope on disposal. Window
 * tests replace template loading and releasing with recorders, then compare load lists, drawing
 * depths and sibling order after opening and closing. Listener tests send pointer events and let
 * host time pass to tell clicks from long presses.
 */
using QuorvelGame.Framework;
using QuorvelGame.Framework.UI;
using QuorvelGame.LuaModule.Runtime;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;

namespace Solvane.Libs.Tests;

/// <summary>The framework's window service: layers, the drawing order, hiding and destroying, the template cache and Lua views.</summary>
public class UIManagerTests
{
    sealed class Windows : IDisposable
    {
        public readonly HeadlessHost host = new();
        readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
        public readonly List<string> loads = [], releases = [];
        public readonly HashSet<string> missing = [];
        public readonly UIManager ui;

        public Windows()
        {
            // Entered before the manager is fetched, so that GetModule answers for this host, and
            // held until Dispose.
            mEntered = host.Engine.Services.Enter();
            ui = FrameworkEntry.GetModule<UIManager>();
            ui.loadTemplate = path =>
            {
                // Recorded before the missing check, so failed loads are counted too. The node is
                // named after the last part of the path: "ui/A_cs" gives "A_cs".
                loads.Add(path);
                return missing.Contains(path) ? null : Node.CreateUI(path[(path.LastIndexOf('/') + 1)..]);
            };
            ui.releaseTemplate = releases.Add;
        }

        /// <summary>
        /// The window must be open in that layer; otherwise the lookup gives null and this throws.
        /// </summary>
        public int Order(string name, EWindowLayer layer) => ui.GetUIWnd(name, layer)!.Depth;

        public void Dispose()
        {
            mEntered.Dispose();

        }
    }

    /// <summary>
    /// Lists direct children in sibling order, which is also the order in which they are drawn.
    /// </summary>
    static IEnumerable<string> Names(Node n) => Enumerable.Range(0, n.ChildCount).Select(i => n.GetChild(i).Name);

    /// <summary>The events in order, a run of the same event counted once.</summary>
    static List<string> Runs(List<string> seen) => seen.Where((e, i) => i == 0 || seen[i - 1] != e).ToList();

    [Fact]
    public void Init_makes_one_group_per_layer_under_a_root_that_outlives_scenes()
    {
        using var w = new Windows();
        Assert.Equal(["Bottom", "Background", "Common", "Animation", "Pop", "Guide", "Const", "Top"], Names(w.ui.UIRoot!));
        foreach (var layer in Enum.GetValues<EWindowLayer>())
            Assert.Equal((int)layer, w.ui.GetGroup(layer)!.GroupDepth);
    }

    [Fact]
    public void Windows_draw_by_layer_and_place_and_reopening_one_raises_it()
    {
        using var w = new Windows();
        foreach (var name in new[] { "A_cs", "B_cs", "C_cs" }) w.ui.OpenWindow(name, EWindowLayer.Common);
        // Common's windows start at 2000 and each further one adds 10, so the third gets 2020.
        Assert.Equal([2000, 2010, 2020], new[] { "A_cs", "B_cs", "C_cs" }.Select(n => w.Order(n, EWindowLayer.Common)));
        w.ui.OpenWindow("A_cs", EWindowLayer.Common);
        // Reopening moves A to the end and closes the gap it left: B drops from 2010 to 2000 and A
        // rises to 2020.
        Assert.Equal([2000, 2010, 2020], new[] { "B_cs", "C_cs", "A_cs" }.Select(n => w.Order(n, EWindowLayer.Common)));
        // The engine draws siblings in order: the raised window is drawn last.
        Assert.Equal(["B_cs", "C_cs", "A_cs"], Names(w.ui.GetGroup(EWindowLayer.Common)!.Root));
        // Three loads for four opens: raising an open window needs no template.
        Assert.Equal(["ui/A_cs", "ui/B_cs", "ui/C_cs"], w.loads);

        w.ui.OpenWindow("Tip_cs", EWindowLayer.Top);
        Assert.Equal(7000, w.Order("Tip_cs", EWindowLayer.Top));
    }

    [Fact]
    public void Hiding_keeps_the_place_and_the_template_while_destroying_renumbers_and_releases_it()
    {
        using var w = new Windows();
        // The second A raises it, so the order is B, C, A at 2000, 2010 and 2020.
        foreach (var name in new[] { "A_cs", "B_cs", "C_cs", "A_cs" }) w.ui.OpenWindow(name, EWindowLayer.Common);
        w.ui.CloseWindow("B_cs", isDestroy: false);
        Assert.False(w.ui.GetUIWnd("B_cs")!.Node.ActiveSelf);
        // The hidden B still holds 2000, so C does not move down.
        Assert.Equal(2010, w.Order("C_cs", EWindowLayer.Common));
        Assert.Empty(w.releases);

        w.ui.CloseWindow("B_cs", isDestroy: true);
        Assert.Null(w.ui.GetUIWnd("B_cs"));
        // Destroying B frees its place: C moves to 2000 and A to 2010.
        Assert.Equal([2000, 2010], new[] { "C_cs", "A_cs" }.Select(n => w.Order(n, EWindowLayer.Common)));
        Assert.Equal(["ui/B_cs"], w.releases);
        // Opening it again loads the template anew.
        w.ui.OpenWindow("B_cs", EWindowLayer.Common);
        Assert.Equal(2, w.loads.Count(l => l == "ui/B_cs"));
    }

    [Fact]
    public void One_template_serves_a_name_in_two_layers_and_a_destroying_close_takes_the_lower_one()
    {
        using var w = new Windows();
        w.ui.OpenWindow("Bag_cs", EWindowLayer.Common);
        w.ui.OpenWindow("Bag_cs", EWindowLayer.Pop);
        // The second layer's window is built from the cached template, without another load.
        Assert.Single(w.loads);
        // Without a layer the lookup finds the window in Common, the lower of the two.
        Assert.Same(w.ui.GetUIWnd("Bag_cs", EWindowLayer.Common), w.ui.GetUIWnd("Bag_cs"));
        w.ui.CloseWindow("Bag_cs", isDestroy: true);
        Assert.Null(w.ui.GetUIWnd("Bag_cs", EWindowLayer.Common));
        Assert.NotNull(w.ui.GetUIWnd("Bag_cs", EWindowLayer.Pop));
        // The template is released by this close even though the window in Pop stays open.
        Assert.Equal(["ui/Bag_cs"], w.releases);

        // A cached template of a name no longer open is still released.
        w.ui.OpenWindow("Map_cs", EWindowLayer.Common);
        w.ui.CloseWindow("Map_cs", isDestroy: true);
        w.ui.CloseWindow("Map_cs", isDestroy: true);
        // Two destroying closes of Map_cs add a single release.
        Assert.Equal(["ui/Bag_cs", "ui/Map_cs"], w.releases);
    }

    [Fact]
    public void A_template_that_does_not_load_opens_nothing_and_is_asked_for_again()
    {
        using var w = new Windows();
        // Holds the full path, since that is what the loader compares.
        w.missing.Add("ui/Gone_cs");
        w.ui.OpenWindow("Gone_cs", EWindowLayer.Common);
        w.ui.OpenWindow("Gone_cs", EWindowLayer.Common);
        Assert.Null(w.ui.GetUIWnd("Gone_cs"));
        Assert.Equal(0, w.ui.GetGroup(EWindowLayer.Common)!.UIWndCount);
        // A failed load is not cached, so the second open asks again.
        Assert.Equal(2, w.loads.Count);
    }

    [Fact]
    public void A_window_raises_its_events_over_its_life()
    {
        using var w = new Windows();
        w.ui.OpenWindow("Log_cs", EWindowLayer.Common);
        var wnd = w.ui.GetUIWnd("Log_cs")!;
        var seen = new List<string>();
        // The handlers are attached after the window has opened, so its first enter is not
        // recorded.
        wnd.OnEnter += () => seen.Add("enter");
        wnd.OnExit += () => seen.Add("exit");
        wnd.OnUpdate += () => seen.Add("update");
        wnd.OnClose += () => seen.Add("close");
        w.host.Step();
        w.ui.CloseWindow("Log_cs", isDestroy: false);
        // The window is hidden during this step, so no update may appear between "exit" and
        // "enter".
        w.host.Step();
        w.ui.OpenWindow("Log_cs", EWindowLayer.Common);
        // No step lies between opening and closing, hence no update. A destroying close raises
        // exit first and then close.
        w.ui.CloseWindow("Log_cs", isDestroy: true);
        w.host.Step();
        // Runs merges repeated events, so the check does not depend on how many updates a step
        // raises.
        Assert.Equal(["update", "exit", "enter", "exit", "close"], Runs(seen));
    }

    [Fact]
    public void A_window_binds_its_lua_view_by_name_and_a_native_one_makes_no_lua_call()
    {
        using var w = new Windows();
        var env = new MoonSharpLuaEnvironment();
        LuaAccessManager.Init(env);
        // BindView counts its calls and keeps the window's name. Bag_cs is a second name for the
        // same table, so a wrong binding of that window would raise the count to 2.
        env.DoString("Shop = {} function Shop.BindView(wnd) Shop.bound = (Shop.bound or 0) + 1; Shop.window = wnd.name end  Bag_cs = Shop", "views");
        w.ui.OpenWindow("Shop", EWindowLayer.Common);
        var shop = w.ui.GetUIWnd("Shop")!;
        Assert.Equal(1.0, shop.logicEnv!.GetVal<double>("bound"));
        Assert.Equal("Shop", shop.logicEnv.GetVal<string>("window"));

        w.ui.OpenWindow("Bag_cs", EWindowLayer.Common);
        Assert.Null(w.ui.GetUIWnd("Bag_cs")!.logicEnv);
        // Still 1 after opening Bag_cs, which proves that its BindView was not called although a
        // table of that name exists.
        Assert.Equal(1.0, LuaAccessManager.GetGlobalTable("Shop")!.GetVal<double>("bound"));

        // Without a table of its name, or with a view that fails, the window still opens.
        w.ui.OpenWindow("Plain", EWindowLayer.Common);
        Assert.NotNull(w.ui.GetUIWnd("Plain"));
        Assert.Null(w.ui.GetUIWnd("Plain")!.logicEnv);
        env.DoString("Broken = {} function Broken.BindView(wnd) error('no view') end", "broken");
        // BindView raises a Lua error here, and OpenWindow must not let it through.
        w.ui.OpenWindow("Broken", EWindowLayer.Common);
        Assert.NotNull(w.ui.GetUIWnd("Broken"));
    }
}

/// <summary>The framework's event listener on a UI node: forwarding, long presses and the swallowed click.</summary>
public class EventTriggerListenerTests
{
    /// <summary>
    /// Holds one listener on a 200 by 200 image under the canvas and writes its pointer events to
    /// seen. onLongPress is left unset, so that a test can choose whether to have a callback.
    /// </summary>
    sealed class Pad : IDisposable
    {
        public readonly HeadlessHost host = new();
        readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
        public readonly Node node;
        public readonly EventTriggerListener listener;
        public readonly List<string> seen = [];

        public Pad()
        {
            mEntered = host.Engine.Services.Enter();
            node = Node.CreateUI("Pad", host.Engine.Canvas.Node);
            node.RectTransform!.SizeDelta = new System.Numerics.Vector2(200, 200);
            node.AddComponent<Solvane.Engine.UI.Image>();
            listener = EventTriggerListener.GetListener(node);
            listener.onPointerDown += (n, _) => seen.Add("down " + n.Name);
            listener.onPointerUp += (_, _) => seen.Add("up");
            listener.onPointerClick += (_, _) => seen.Add("click");
            host.Step();
        }

        public System.Numerics.Vector2 centre => host.WindowCenterOf(node);

        public void Dispose() => mEntered.Dispose();
    }

    /// <summary>
    /// The two hold times lie on either side of the long press duration, in seconds.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.2f, true)]
    public void A_press_held_past_the_duration_is_a_long_press_and_its_click_is_swallowed(float held, bool longPress)
    {
        using var p = new Pad();
        int longPresses = 0;
        p.listener.onLongPress += () => { longPresses++; p.seen.Add("long"); };
        p.host.PointerDown(p.centre);
        p.host.StepSeconds(held);
        p.host.PointerUp(p.centre);
        p.host.Step();
        // "long" comes before "up": the long press fires while the pointer is still held. The
        // release is reported in both cases, and only the click is dropped.
        Assert.Equal(longPress ? ["down Pad", "long", "up"] : ["down Pad", "up", "click"], p.seen);
        Assert.Equal(longPress ? 1 : 0, longPresses);
    }

    [Fact]
    public void A_long_press_swallows_the_click_even_without_its_callback_and_leaving_the_node_ends_a_press()
    {
        using var p = new Pad();
        p.host.PointerDown(p.centre);
        p.host.StepSeconds(1.2f);
        // No onLongPress handler is attached here, so the flag is set by the holding time alone.
        Assert.True(p.listener.longPressTriggered);
        p.host.PointerUp(p.centre);
        Assert.DoesNotContain("click", p.seen);

        p.host.PointerDown(p.centre);
        // This point lies outside the node, so the pointer leaves it while still pressed.
        p.host.PointerMove(new System.Numerics.Vector2(2, 2));
        Assert.False(p.listener.isPointerDown);
        p.host.StepSeconds(1.2f);
        // The time held outside does not count, and the flag set by the first press has been
        // cleared by now.
        Assert.False(p.listener.longPressTriggered);
        // Asking again for the same node returns the existing listener and adds no second one.
        Assert.Same(p.listener, EventTriggerListener.GetListener(p.node));
    }
}
