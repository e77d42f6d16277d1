using System.Collections;
using System.Numerics;
using Solvane.Engine.Scene;

namespace EL;

/// <summary>A scene of the scene registry. The AT steps yield their result task first.</summary>
public interface IScene
{
    /// <summary>Loads the scene's assets.</summary>
    IEnumerator ATLoad();
    /// <summary>Builds the scene under <paramref name="root"/>.</summary>
    IEnumerator ATCreate(Node root);
    void Destroy();
    void Unload();
    void OnActive();
    void OnDeactive();
    /// <summary>The registry that holds the scene; none when it is unregistered.</summary>
    void BindManager(SceneManager? manager);
    /// <summary>Every frame while the scene is active.</summary>
    void Update(float dt);
}

/// <summary>
/// The registry of scenes by type number. Loading and creating run the scene's AT steps on this
/// component and hand out their tasks, shared until one fails or is cancelled. A created scene's
/// root sits far off at (99999, 0, 0); activating moves it to the origin, deactivating to (999999, 0, 0).
/// </summary>
public class SceneManager : Component
{
    public static readonly Vector3 kCreatedPosition = new(99999, 0, 0);
    public static readonly Vector3 kInactivePosition = new(999999, 0, 0);

    public enum SceneState
    {
        Registered = 0,
        Removed = 1,
    }

    sealed class Entry
    {
        public IScene scene = null!;
        public SceneState state;
        public AsyncTaskBase? loadTask;
        public AsyncTaskBase? createTask;
        public Node? root;
        public bool active;
    }

    readonly Dictionary<int, Entry> mScenes = new();

    public void RegisterScene(int type, IScene scene)
    {
        if (scene == null) return;
        if (mScenes.TryGetValue(type, out var old) && old.state != SceneState.Removed) old.scene.BindManager(null);
        mScenes[type] = new Entry { scene = scene };
        scene.BindManager(this);
    }

    /// <summary>Destroys and unloads the scene and marks its entry removed.</summary>
    public void UnregisterScene(int type)
    {
        if (!mScenes.TryGetValue(type, out var e) || e.state == SceneState.Removed) return;
        UnloadScene(type);
        e.state = SceneState.Removed;
        e.scene.BindManager(null);
    }

    Entry? Live(int type) => mScenes.TryGetValue(type, out var e) && e.state != SceneState.Removed ? e : null;

    public AsyncTaskBase LoadScene(int type)
    {
        if (!mScenes.TryGetValue(type, out var e))
        {
            FrameworkLog.Scene.FormatError("SceneManager::LoadScene ----> {0} not found", type);
            return SimpleAsyncTask.AlwaysFail;
        }
        if (e.state == SceneState.Removed)
        {
            FrameworkLog.Scene.FormatError("SceneManager::LoadScene ----> {0} wrong state {1}", type, e.state);
            return SimpleAsyncTask.AlwaysFail;
        }
        if (e.loadTask != null && !e.loadTask.isFailOrCancel) return e.loadTask;
        e.loadTask = Run(e.scene.ATLoad());
        return e.loadTask;
    }

    public AsyncTaskBase CreateScene(int type)
    {
        var e = Live(type);
        if (e == null)
        {
            FrameworkLog.Scene.FormatError("SceneManager::CreateScene ----> {0} not found", type);
            return SimpleAsyncTask.AlwaysFail;
        }
        if (e.createTask != null && !e.createTask.isFailOrCancel) return e.createTask;
        if (e.loadTask == null || !e.loadTask.isSuccess)
        {
            FrameworkLog.Scene.FormatError("SceneManager::CreateScene ----> {0} not loaded", type);
            return SimpleAsyncTask.AlwaysFail;
        }
        if (Node.IsAlive(e.root)) e.root!.Destroy();
        e.root = new Node("Scene" + type.ToString(System.Globalization.CultureInfo.InvariantCulture), Node) { Position = kCreatedPosition };
        e.active = false;
        e.createTask = Run(e.scene.ATCreate(e.root));
        return e.createTask;
    }

    AsyncTaskBase Run(IEnumerator routine)
    {
        var task = this.StartAsyncTask(routine);
        return task ?? SimpleAsyncTask.AlwaysFail;
    }

    public bool SetSceneActive(int type, bool active)
    {
        var e = Live(type);
        if (e == null)
        {
            FrameworkLog.Scene.FormatWarning("SceneManager::SetSceneActive ----> {0} not exists", type);
            return false;
        }
        if (e.createTask == null || !e.createTask.isSuccess || !Node.IsAlive(e.root))
        {
            FrameworkLog.Scene.FormatWarning("SceneManager::SetSceneActive ----> {0} not created", type);
            return false;
        }
        if (e.active == active) return true;
        e.active = active;
        e.root!.Position = active ? Vector3.Zero : kInactivePosition;
        if (active) e.scene.OnActive();
        else e.scene.OnDeactive();
        return true;
    }

    public bool IsSceneActive(int type) => Live(type)?.active ?? false;
    public bool IsSceneCreated(int type) => Live(type)?.createTask?.isSuccess ?? false;
    public bool IsSceneLoaded(int type) => Live(type)?.loadTask?.isSuccess ?? false;

    /// <summary>The registered scene of the type, or none.</summary>
    public IScene? GetScene(int type) => Live(type)?.scene;

    /// <summary>The registered scene of the type as T, or none (also when it is of another class).</summary>
    public T? GetScene<T>(int type) where T : class, IScene => GetScene(type) as T;

    /// <summary>Undoes a creation: deactivates, lets the scene destroy its objects and removes its root.</summary>
    public void DestroyScene(int type)
    {
        var e = Live(type);
        if (e == null || e.createTask == null) return;
        if (e.active) SetSceneActive(type, false);
        if (e.createTask.isSuccess) e.scene.Destroy();
        e.createTask = null;
        if (Node.IsAlive(e.root)) e.root!.Destroy();
        e.root = null;
    }

    /// <summary>Undoes a load (destroying the scene first when it is created).</summary>
    public void UnloadScene(int type)
    {
        var e = Live(type);
        if (e == null) return;
        DestroyScene(type);
        if (e.loadTask == null) return;
        if (e.loadTask.isSuccess) e.scene.Unload();
        e.loadTask = null;
    }

    public void UncreateAllScene()
    {
        foreach (var type in mScenes.Keys.ToList()) DestroyScene(type);
    }

    public void UnloadAllScene()
    {
        foreach (var type in mScenes.Keys.ToList()) UnloadScene(type);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        foreach (var e in mScenes.Values.ToList())
        {
            if (e.state == SceneState.Removed || !e.active) continue;
            try { e.scene.Update(dt); }
            catch (Exception ex) { FrameworkLog.Scene.Here().FormatError("{0}", ex); }
        }
    }
}
