/*
 * Drives a manager that creates registered map objects only once a judger finds them near enough
 * to the camera's view. A pass, run by CheckObjectVisible or Update, first requests the missing
 * asset; the test then answers the request by hand, and a later pass creates and shows the object.
 * Loads stay pending in the manual source until answered, so each test decides when an asset
 * arrives or fails. The constructor keeps the engine's service scope entered for the whole test.
 */
using System.Numerics;
using System.Text;
using EL;
using EL.Resource;
using Solvane.Engine.Scene;

namespace Solvane.Framework.Tests;

public class DelayedAssetTests : IDisposable
{
    readonly EngineFixture mFx = new();
    readonly ManualAssetSource mBundles = new();
    readonly DelayedAssetManager mMgr = new();
    readonly Camera mCamera;
    readonly Node mMap;
    readonly Node mTemplate;
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;

    public DelayedAssetTests()
    {
        mEntered = mFx.engine.Services.Enter();
        // The delayed manager is never handed a resource manager, so this one has to be registered
        // in the entered scope.
        mFx.engine.Services.Add(new ResourceManager { bundleSource = mBundles, dispatcher = new ThreadDispatcher(TimeProvider.System) });
        var camNode = mFx.engine.CreateNode("MainCamera");
        mCamera = camNode.AddComponent<Camera>();
        mCamera.OrthographicSize = 5f; // half width 5 × 540/960 = 2.8125
        mMap = mFx.engine.CreateNode("map");
        mTemplate = new Node("house");
        mMgr.SetJudger(new DelayedAssetJudgerOrthoCamera(mCamera));
    }

    public void Dispose()
    {
        // The scope is left first, because the engine disposed next owns those services.
        mEntered.Dispose();
        mFx.Dispose();
    }

    void ArriveAll()
    {
        // Loops over a copy, so a load added by a done callback cannot break the enumeration.
        foreach (var l in mBundles.loads.ToList()) l.done(mTemplate, null);
        mBundles.loads.Clear();
    }

    [Fact]
    public void ObjectsInViewAreCreatedNearestFirstWithinTheBudget()
    {
        var near = mMgr.Register("map", "house", mMap, new Vector3(1, 0, 0), 0.5f);
        // The half width is 2.8125, but the radius counts: 3.2 - 0.5 = 2.7 lies inside the view,
        // so this object is shown too. At 20 the third stays out.
        var edge = mMgr.Register("map", "house", mMap, new Vector3(3.2f, 0, 0), 0.5f);
        var far = mMgr.Register("map", "house", mMap, new Vector3(20, 0, 0), 0.5f);

        // The first pass can only start the load, so it reports unfinished with nothing shown.
        Assert.False(mMgr.CheckObjectVisible(1, out int shown, out _));
        Assert.Equal(0, shown);
        Assert.True(mMgr.isLoading);
        ArriveAll();
        Assert.True(mMgr.CheckObjectVisible(5, out shown, out int hidden));
        Assert.False(mMgr.isLoading);
        Assert.True(near.visible && edge.visible);
        Assert.Null(far.instance);
        Assert.Equal(new Vector3(1, 0, 0), near.instance!.LocalPosition);
        Assert.Same(mMap, near.instance.Parent);

        var sb = new StringBuilder();
        mMgr.DebugGetAssetState(sb, "map", "house");
        // Only the two created objects hold a reference; the far one is registered but does not
        // count.
        Assert.Equal("loaded:True, ref:2", sb.ToString());
        sb.Clear();
        mMgr.DebugGetAssetState(sb, "map", "tree");
        Assert.Equal("None", sb.ToString());
    }

    [Fact]
    public void MovingTheCameraHidesAndShowsWithoutLoadingAgain()
    {
        var obj = mMgr.Register("map", "house", mMap, Vector3.Zero, 0.1f);
        mMgr.CheckObjectVisible(5, out _, out _);
        ArriveAll();
        mMgr.CheckObjectVisible(5, out _, out _);
        Assert.True(obj.visible);

        // Leaving the view hides the object but keeps its instance, which is why coming back shows
        // it without a new load.
        mCamera.Node.Position = new Vector3(50, 0, 0);
        mMgr.CheckObjectVisible(5, out int shown, out int hidden);
        Assert.Equal((0, 1), (shown, hidden));
        Assert.False(obj.visible);
        Assert.NotNull(obj.instance);

        mCamera.Node.Position = Vector3.Zero;
        mMgr.CheckObjectVisible(5, out shown, out hidden);
        Assert.Equal((1, 0), (shown, hidden));
        Assert.Empty(mBundles.loads);
    }

    [Fact]
    public void FailedLoadIsTriedAgainAndPauseOrIntervalHoldUpdates()
    {
        using var log = new LogCapture();
        var obj = mMgr.Register("map", "house", mMap, Vector3.Zero, 0.1f);
        mMgr.SetUpdateInterval(0.2f);
        mMgr.ForceResort();
        // After ForceResort, a step of 0.01 s already starts the load, although the interval is
        // 0.2 s.
        mMgr.Update(0.01f);
        mBundles.loads[0].done(null, "bundle broken");
        // Answered requests are removed, so the later checks count only new ones.
        mBundles.loads.Clear();
        mMgr.Update(0.01f);
        Assert.Null(obj.instance);
        Assert.Contains(log.texts, t => t.Contains("bundle broken"));
        Assert.Empty(mBundles.loads); // waiting for the interval
        mMgr.Pause(true);
        // A full second is five intervals, yet a paused manager requests nothing.
        mMgr.Update(1f);
        Assert.Empty(mBundles.loads);
        mMgr.Pause(false);
        mMgr.Update(0.3f);
        Assert.Single(mBundles.loads);
        ArriveAll();
        // Once the asset has arrived, a step far below the interval is enough to show the object.
        mMgr.Update(0.01f);
        Assert.True(obj.visible);
    }

    [Fact]
    public void LoadInvisibleCreatesHiddenObjectsOutOfView()
    {
        var far = mMgr.Register("map", "house", mMap, new Vector3(30, 0, 0), 1f);
        mMgr.CheckObjectVisible(5, out _, out _);
        Assert.Empty(mBundles.loads);
        // From here, objects out of view are loaded and created as well, but stay hidden, so shown
        // remains 0.
        mMgr.SetLoadInvisible(true);
        mMgr.CheckObjectVisible(5, out int shown, out _);
        ArriveAll();
        mMgr.CheckObjectVisible(5, out shown, out _);
        Assert.Equal(0, shown);
        Assert.NotNull(far.instance);
        Assert.False(far.visible);
    }

    [Fact]
    public void PathJudgerSeesViewsAlongTheMove()
    {
        // The view travels from x 0 to 100 while its size grows from 5 to 8. The point at x 50 is
        // passed on the way, whereas y 40 lies above even the largest view.
        var judger = new DelayedAssetJudgerOrthoCameraPath(mCamera, Vector3.Zero, 5f, new Vector3(100, 0, 0), 8f);
        Assert.Equal(0f, judger.Distance(new Vector3(50, 0, 0), 0f));
        Assert.True(judger.Distance(new Vector3(50, 40, 0), 0f) > 0f);
        var plain = new DelayedAssetJudgerOrthoCamera(mCamera);
        Assert.True(plain.Distance(new Vector3(50, 0, 0), 0f) > 0f);
    }
}
