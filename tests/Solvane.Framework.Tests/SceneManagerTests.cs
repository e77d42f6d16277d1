/*
 * Takes scenes through SceneManager's life cycle of register, load, create, activate, deactivate,
 * destroy and unload, and through its failures. FakeScene writes down the calls it gets, so a test
 * can compare their order in one list. Loading and creating run as coroutines on the engine's
 * frames, so a test steps an EngineFixture until their tasks end. The other checks read task
 * states, root positions and log texts.
 */
using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.Framework.Tests;

public class SceneManagerTests
{
    sealed class FakeScene : IScene
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// When set, holds the load open until the test resolves it; null lets the load run
        /// through.
        /// </summary>
        public SimpleAsyncTask? loadGate;
        public bool failLoad;
        public SceneManager? manager;
        public Node? root;

        /// <summary>
        /// Yields its own task first, which is what the manager hands to the caller, and resolves
        /// it at the end. Without a gate there is no further yield, so a load can be over before
        /// LoadScene returns.
        /// </summary>
        public IEnumerator ATLoad()
        {
            var t = new SimpleAsyncTask();
            yield return t;
            calls.Add("load");
            if (loadGate != null) yield return loadGate;
            if (failLoad) t.ResolveTaskFail(3, "no map", ErrorCodeType.GameError);
            else t.ResolveTaskSuccess();
        }

        public IEnumerator ATCreate(Node root)
        {
            var t = new SimpleAsyncTask();
            yield return t;
            this.root = root;
            calls.Add("create");
            t.ResolveTaskSuccess();
        }

        public void Destroy() => calls.Add("destroy");
        public void Unload() => calls.Add("unload");
        public void OnActive() => calls.Add("active");
        public void OnDeactive() => calls.Add("deactive");
        /// <summary>
        /// Gets the manager on registration and null on removal.
        /// </summary>
        public void BindManager(SceneManager? m) => manager = m;
        public void Update(float dt) => calls.Add("update");
    }

    /// <summary>
    /// Follows one scene from registration to unloading.
    /// </summary>
    [Fact]
    public void LoadCreateActivateAndTearDown()
    {
        using var fx = new EngineFixture();
        var mgr = fx.engine.CreateNode("Scenes").AddComponent<SceneManager>();
        fx.Step();
        var scene = new FakeScene { loadGate = new SimpleAsyncTask() };
        mgr.RegisterScene(1, scene);
        Assert.Same(mgr, scene.manager);

        var load = mgr.LoadScene(1);
        // A second request during the load joins the first one; the single "load" in the final
        // list confirms it.
        Assert.Same(load, mgr.LoadScene(1));
        Assert.True(load.keepWaiting);
        scene.loadGate.ResolveTaskSuccess();
        fx.StepUntil(() => !load.keepWaiting, what: "the scene's load to end");
        Assert.True(load.isSuccess);

        var create = mgr.CreateScene(1);
        fx.Step();
        Assert.True(create.isSuccess);
        Assert.Equal("Scene1", scene.root!.Name);
        // A created scene is parked at its own position and moves to the origin on activation,
        // then to another parking position on deactivation.
        Assert.Equal(SceneManager.kCreatedPosition, scene.root.Position);
        Assert.False(mgr.IsSceneActive(1));

        Assert.True(mgr.SetSceneActive(1, true));
        // Repeating the call still returns true, yet OnActive is not called again: the final list
        // holds one "active".
        Assert.True(mgr.SetSceneActive(1, true));
        Assert.Equal(Vector3.Zero, scene.root.Position);
        // The one frame stepped while the scene is active gives the one "update"; the frame that
        // created it gave none.
        fx.Step();
        Assert.True(mgr.SetSceneActive(1, false));
        Assert.Equal(SceneManager.kInactivePosition, scene.root.Position);
        Assert.Same(scene, mgr.GetScene<FakeScene>(1));

        // The scene is already inactive, so tearing it down adds just "destroy" and then "unload".
        mgr.UnloadAllScene();
        Assert.Equal(new[] { "load", "create", "active", "update", "deactive", "destroy", "unload" }, scene.calls);
        Assert.False(mgr.IsSceneCreated(1));
        Assert.False(mgr.IsSceneLoaded(1));
    }

    /// <summary>
    /// Errors come back as a failed task or false together with a log line, not as an exception.
    /// The order matters: each check relies on the state the previous one left.
    /// </summary>
    [Fact]
    public void FailuresGiveAFailedTaskAndAFailedLoadStartsAgain()
    {
        using var log = new LogCapture();
        using var fx = new EngineFixture();
        var mgr = fx.engine.CreateNode("Scenes").AddComponent<SceneManager>();
        fx.Step();
        Assert.False(mgr.LoadScene(7).isSuccess);
        Assert.Contains("SceneManager::LoadScene ----> 7 not found", log.texts);
        var scene = new FakeScene { failLoad = true };
        mgr.RegisterScene(2, scene);
        Assert.False(mgr.CreateScene(2).isSuccess);
        Assert.Contains("SceneManager::CreateScene ----> 2 not loaded", log.texts);
        var first = mgr.LoadScene(2);
        // No frame is stepped before this check, because the fake's load ends within the call.
        Assert.Equal(AsyncTaskState.Error, first.state);
        scene.failLoad = false;
        var second = mgr.LoadScene(2);
        Assert.NotSame(first, second);
        Assert.True(second.isSuccess);
        // The scene is loaded by now but not created, and activation needs a created one.
        Assert.False(mgr.SetSceneActive(2, true));
        Assert.Contains("SceneManager::SetSceneActive ----> 2 not created", log.texts);
        Assert.False(mgr.SetSceneActive(9, true));
        Assert.Contains("SceneManager::SetSceneActive ----> 9 not exists", log.texts);
        mgr.UnregisterScene(2);
        Assert.Null(scene.manager);
        Assert.Null(mgr.GetScene(2));
        Assert.False(mgr.LoadScene(2).isSuccess);
        // The id is remembered after removal: the log says "wrong state Removed", where an id that
        // was never registered gives "not found".
        Assert.Contains("SceneManager::LoadScene ----> 2 wrong state Removed", log.texts);
    }
}
