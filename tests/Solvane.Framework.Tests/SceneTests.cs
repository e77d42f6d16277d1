/*
 * Tests the framework parts that live inside a running engine: singletons, tickers, object pools,
 * coroutines, node helpers and maths. EngineFixture, which other test classes use too, builds an
 * engine with its own services, makes them current and binds the framework to it. Singletons are
 * looked up through the current scope, so a test must hold a fixture, or enter an engine's
 * services, before touching an Instance. Time passes just when a test steps the engine, by 0.1 s a
 * frame.
 */
using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace Solvane.Framework.Tests;

/// <summary>A fresh engine with services of its own, current and bound to the framework for one test.</summary>
public sealed class EngineFixture : IDisposable
{
    // A child of the test's current scope (a log capture, say), so what the test registered is seen by the engine too.
    public readonly EngineLoop engine = new(new EngineOptions { Services = new ServiceScope("engine fixture", ServiceScope.Current) });
    /// <summary>
    /// Kept so that Dispose can restore the scope that was current before.
    /// </summary>
    readonly ServiceScope.Entered mEntered;

    public EngineFixture()
    {
        mEntered = engine.Services.Enter();
        // The fixture is the engine's root: it registers the game's clock (unless the test's scope has one) and the
        // framework's services, the dispatcher the framework's parts hand work to among them.
        if (engine.Services.Find<TimeProvider>() == null) engine.Services.Add(TimeProvider.System, owned: false);
        FrameworkServices.RegisterDefaults(engine.Services);
        FrameworkRuntime.Bind(engine);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Step(0.1f);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails naming <paramref name="what"/> when it never does.</summary>
    public void StepUntil(Func<bool> done, string what, int maxFrames = 600)
    {
        // The condition is tested before each step, so nothing is stepped if it already holds, and
        // once more afterwards, so the last frame counts as well.
        for (int i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), $"{what} did not come within {maxFrames} frames");
    }

    /// <summary>
    /// Leaves the engine's scope before disposing it, so a disposed scope is not left current.
    /// </summary>
    public void Dispose()
    {
        mEntered.Dispose();
        engine.Services.Dispose();
    }
}

public sealed class Probe : MonoSingleton<Probe>
{
    /// <summary>
    /// Counts the frames that reached this component.
    /// </summary>
    public int updates;
    protected override void Update() => updates++;
}

public class MonoSingletonTests
{
    /// <summary>
    /// The first access makes a node named after the type, and ClearScene leaves that node alive.
    /// No frame runs before the clear, so a count above zero can come from later frames alone.
    /// </summary>
    [Fact]
    public void InstanceIsFoundOrMadeKeptAcrossScenesAndUpdated()
    {
        using var fx = new EngineFixture();
        var p = Probe.Instance;
        Assert.Same(p, Probe.Instance);
        Assert.Equal("Probe", p.Node.Name);
        fx.engine.ClearScene();
        fx.Step(2); // two frames after the clear: a kept probe updates on
        Assert.True(Component.IsAlive(p));
        Assert.True(p.updates > 0);
    }

    /// <summary>
    /// A component placed in the scene before the first access becomes the instance, and no second
    /// one is made. The second fixture shows that the instance belongs to its engine and does not
    /// outlive it in a static field.
    /// </summary>
    [Fact]
    public void ComponentAlreadyInTheSceneIsUsedAndANewEngineGetsItsOwn()
    {
        Probe placed;
        using (var fx = new EngineFixture())
        {
            placed = fx.engine.CreateNode("placed").AddComponent<Probe>();
            Assert.Same(placed, Probe.Instance);
        }
        using var fx2 = new EngineFixture();
        Assert.NotSame(placed, Probe.Instance);
        Assert.Same(fx2.engine, Probe.Instance.Node.Engine);
    }

    [Fact]
    public void TwoGamesSideBySideEachHaveTheirOwnInstance()
    {
        var a = new EngineLoop(new EngineOptions { Services = new ServiceScope("a") });
        var b = new EngineLoop(new EngineOptions { Services = new ServiceScope("b") });
        try
        {
            // Enters the game's scope just for the lookup. The instance found can be used after
            // the scope is left.
            Probe InGame(EngineLoop e) { using var _ = e.Services.Enter(); return Probe.Instance; }
            var pa = InGame(a);
            var pb = InGame(b);
            Assert.NotSame(pa, pb);
            Assert.Same(a, pa.Node.Engine);
            Assert.Same(b, pb.Node.Engine);
            Assert.Same(pa, InGame(a));
            // Steps one engine alone; the other's probe must stay at zero updates.
            a.Step(0.1f);
            Assert.True(pa.updates > 0);
            Assert.Equal(0, pb.updates);
        }
        finally
        {
            a.Services.Dispose();
            b.Services.Dispose();
        }
    }

    /// <summary>
    /// With no engine in the current scope, the lookup throws and names the scope, instead of
    /// returning null or false.
    /// </summary>
    [Fact]
    public void OutsideAGameWithAnEngineTheSingletonIsAWiringError()
    {
        using var scope = new ServiceScope("no engine");
        using var _ = scope.Enter();
        // Asking whether there is one is as much a wiring fault as asking for it: both name the missing engine.
        Assert.Contains("'no engine' hold no engine (EngineLoop)", Assert.Throws<InvalidOperationException>(() => Probe.HasInstance).Message);
        Assert.Contains("'no engine' hold no engine (EngineLoop)", Assert.Throws<InvalidOperationException>(() => Probe.Instance).Message);
    }

    [Fact]
    public void TickersRunFromTheEngineFrame()
    {
        using var fx = new EngineFixture();
        float total = 0, lockTick = 0;
        TickManager.Instance.Schedule(dt => total += dt);
        MBLockStepTicker.Instance.Schedule("map", t => lockTick = t);
        fx.Step(3); // three frames of 0.1 s
        // Three frames make 0.3 s. The bounds also accept 0.2, one frame missed at the start, but
        // not 0.1 or 0.4.
        Assert.True(total > 0.15f && total < 0.35f, $"ticked {total}");
        Assert.Equal(MBLockStepTicker.Instance.GetTick("map"), lockTick);
    }
}

public class GameObjectPoolManagerTests
{
    /// <summary>
    /// The enum value and its name are the same key. Released objects wait under the pool's
    /// "_cache" node and come back in the order they were released.
    /// </summary>
    [Fact]
    public void PrepareOnceReuseFirstInFirstOutAndParkUnderCache()
    {
        using var fx = new EngineFixture();
        var pools = GameObjectPoolManager.Instance;
        var template = fx.engine.CreateNode("Cell");
        template.LocalScale = new Vector3(2, 2, 2);
        pools.PreparePool(PoolItemType.TOAST_ITEM, template);
        // The key is already prepared, so this template is ignored; the objects created below are
        // still named "Cell".
        pools.PreparePool("TOAST_ITEM", fx.engine.CreateNode("Other"));
        Assert.True(pools.HasPool("TOAST_ITEM"));

        var parent = fx.engine.CreateNode("List");
        var a = pools.CreateObject(PoolItemType.TOAST_ITEM, parent)!;
        var b = pools.CreateObject("TOAST_ITEM", parent)!;
        Assert.Equal("Cell", a.Name);
        Assert.Same(parent, a.Parent);
        // The template's scale of 2 is not carried over: created objects start at scale 1.
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.NotSame(template, a);

        a.SetActive(true);
        pools.ReleaseObject(PoolItemType.TOAST_ITEM, a);
        pools.ReleaseObject(PoolItemType.TOAST_ITEM, b);
        // The object's own flag stays on. It is hidden because its new parent is inactive, so
        // taking it out of the cache is enough to show it again.
        Assert.True(a.ActiveSelf);
        Assert.False(a.ActiveInHierarchy);
        Assert.Equal("_cache", a.Parent!.Name);
        Assert.Equal("TOAST_ITEM", a.Parent.Parent!.Name);

        Assert.Same(a, pools.CreateObject(PoolItemType.TOAST_ITEM));
        Assert.Null(a.Parent); // a root object again
        Assert.True(a.ActiveInHierarchy);
        Assert.Same(b, pools.CreateObject(PoolItemType.TOAST_ITEM));
    }

    [Fact]
    public void UnknownKeysAndDoubleReleaseAreHarmless()
    {
        using var log = new LogCapture();
        using var fx = new EngineFixture();
        var pools = GameObjectPoolManager.Instance;
        Assert.Null(pools.CreateObject("nope"));
        pools.ReleaseObject("nope", fx.engine.CreateNode("x"));
        pools.ClearPool("nope");
        pools.PreparePool("k", fx.engine.CreateNode("T"));
        var o = pools.CreateObject("k")!;
        pools.ReleaseObject("k", o);
        // The second release is ignored. Stored twice, the object would be handed to two users at
        // once; instead, the second CreateObject below has to make a new one.
        pools.ReleaseObject("k", o);
        Assert.Equal(1, pools.FreeCount("k"));
        Assert.Same(o, pools.CreateObject("k"));
        Assert.NotSame(o, pools.CreateObject("k"));
        pools.ClearAllPool();
        Assert.False(pools.HasPool("k"));
    }
}

public class SceneHelperTests
{
    /// <summary>
    /// The first yield hands over the task the caller will watch; the rest of the routine does the
    /// work and resolves that task at the end.
    /// </summary>
    static IEnumerator ATSteps(SimpleAsyncTask result, SimpleAsyncTask wait, List<string> log)
    {
        yield return result;
        log.Add("started");
        yield return wait;
        log.Add("after wait");
        result.ResolveTaskSuccess();
    }

    /// <summary>
    /// An empty component, needed because StartAsyncTask is called on one.
    /// </summary>
    sealed class Host : Component { }

    /// <summary>
    /// StartAsyncTask returns the very task the routine yields first and goes on running the
    /// routine. A later yielded task pauses it until that task ends.
    /// </summary>
    [Fact]
    public void StartAsyncTaskRunsTheRestAndWaitsOnTasks()
    {
        using var fx = new EngineFixture();
        var host = fx.engine.CreateNode("host").AddComponent<Host>();
        fx.Step();
        var result = new SimpleAsyncTask();
        var wait = new SimpleAsyncTask();
        var log = new List<string>();
        var got = host.StartAsyncTask(ATSteps(result, wait, log));
        Assert.Same(result, got);
        fx.Step(3); // three frames in which the task waits on its step
        Assert.Equal(new[] { "started" }, log);
        wait.ResolveTaskFail(1, "x", ErrorCodeType.GameError); // resumes whatever the outcome
        fx.Step(2); // the resolved step resumes in the next frames
        Assert.Equal(new[] { "started", "after wait" }, log);
        Assert.True(result.isSuccess);
    }

    sealed class Clicker : Component, IPointerClickHandler
    {
        public int clicks;
        public void OnPointerClick(PointerEventData e) => clicks++;
    }

    [Fact]
    public void FindPathsClickAndLogSceneObjectsById()
    {
        using var log = new LogCapture();
        using var fx = new EngineFixture();
        var root = fx.engine.CreateNode("root");
        // The second argument is the parent, so this builds root, then a, then b.
        var child = new Node("b", new Node("a", root));
        var clicker = child.AddComponent<Clicker>();
        Assert.Same(child, root.FindEx("a/b"));
        Assert.True(root.FindEx<Clicker>("a/b", out var c));
        Assert.Same(clicker, c);
        // A path that is not found gives null and leaves a log line naming it.
        Assert.Null(root.FindEx("a/zz"));
        Assert.Contains(log.texts, t => t.Contains("no child a/zz"));
        Assert.Equal(child.HierarchyPath, child.GetPath());
        Assert.True(CommonUtility.FakeClickItem(child));
        Assert.Equal(1, clicker.clicks);
        // The root has no click handler itself, and the one on its descendant does not count.
        Assert.False(CommonUtility.FakeClickItem(root));
        DebugEx.FormatInfo("obj {0}", child);
        // A node passed as a format argument is written as its instance id, not its name.
        Assert.Equal("obj " + child.InstanceId, log.texts.Last());
    }

    [Fact]
    public void MathHelpers()
    {
        var q1 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var q2 = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.25f);
        var d = MathUtility.CalculateDifferent(q1, q2);
        var expect = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.75f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored. The expected angle is 1.25 - 0.5 = 0.75.
        Assert.True(Math.Abs(Quaternion.Dot(d, expect)) > 0.9999f);
        // The corners may come in either order: x of 5 and 1 gives start 1 and width 4, y of 8 and
        // 2 gives start 2 and height 6.
        Assert.Equal(new Rect(1, 2, 4, 6), MathUtility.MinMaxRectEx(5, 8, 1, 2));
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        // Turned by 45 degrees, the box of side 2 needs 2 * sqrt(2), about 2.83, along X and keeps
        // 2 along Z. The rotation applies first, so the centre lands at X = 10; the other order
        // would swing it to about 7.07.
        MathUtility.TransformAABBByMatrix(ref b, Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0));
        Assert.Equal(10f, b.center.X, 4);
        Assert.Equal(2 * MathF.Sqrt(2), b.size.X, 4);
        Assert.Equal(2f, b.size.Z, 4);
        Assert.Equal(new Color(1f, 0f, 128 / 255f, 1f), EngineColorUtility.ColorFromByte(255, 0, 128, 255));
    }
}
