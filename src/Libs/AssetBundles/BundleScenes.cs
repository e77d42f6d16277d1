using EL;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Scene;

namespace QuorvelGame.AssetBundleManager.Runtime
{
    /// <summary>How a scene is loaded: in place of the scenes loaded before it, or beside them.</summary>
    public enum LoadSceneMode
    {
        Single = 0,
        Additive = 1,
    }

    /// <summary>A scene load or unload that ends in a later frame.</summary>
    public sealed class SceneOperation
    {
        internal Action? mWork;
        internal int mAskedInFrame;

        public bool isDone { get; private set; }
        public float progress => isDone ? 1f : 0f;

        internal void Finish()
        {
            var work = mWork;
            mWork = null;
            isDone = true;
            work?.Invoke();
        }
    }

    /// <summary>
    /// The scenes of an engine that come out of bundles. A scene is a top-level node of the engine's scene,
    /// named after the scene and copied from the node template of that name in the scene's bundle, which the
    /// bundle library loads first. A single load replaces every node of the engine's scene (what survives scene
    /// changes stays); an additive one adds the scene beside them. An unload destroys the scene's node.
    /// Asynchronous forms end on the next frame. Main thread only.
    /// </summary>
    public sealed class BundleScenes(EngineLoop engine)
    {
        readonly List<SceneOperation> mPending = new();
        readonly EngineLoop mEngine = engine;
        LazyLogger mLogger = new("ABMgrHandle");

        /// <summary>A scene was loaded: its name and the mode it was loaded in.</summary>
        public event Action<string, LoadSceneMode>? sceneLoaded;
        /// <summary>A scene was unloaded: its name.</summary>
        public event Action<string>? sceneUnloaded;

        Node SceneRoot => mEngine.SceneRoot;

        /// <summary>The loaded scene of that name, or none.</summary>
        public Node? Find(string sceneName)
        {
            var root = SceneRoot;
            for (int i = 0; i < root.ChildCount; i++)
            {
                var n = root.GetChild(i);
                if (!n.IsDestroyed && !n.IsDestroying && n.Name == sceneName) return n;
            }
            return null;
        }

        /// <summary>Loads the scene from <paramref name="bundle"/> at once; none, with an error line, when the bundle holds no such scene.</summary>
        public Node? Load(string sceneName, LoadSceneMode mode, AssetBundle? bundle, BundleAssetReaders readers)
        {
            if (bundle?.LoadAsset(sceneName, typeof(Node), readers) is not Node template)
            {
                mLogger.Value?.Error("Scene \"" + sceneName + "\" couldn't be loaded: no loaded bundle holds it .");
                return null;
            }
            var root = SceneRoot;
            if (mode == LoadSceneMode.Single)
            {
                var earlier = new List<Node>();
                for (int i = 0; i < root.ChildCount; i++) earlier.Add(root.GetChild(i));
                foreach (var n in earlier)
                {
                    if (n.IsDestroyed || n.IsDestroying) continue;
                    n.Destroy();
                    sceneUnloaded?.Invoke(n.Name);
                }
            }
            var scene = Node.Instantiate(template, root);
            scene.Name = sceneName;
            sceneLoaded?.Invoke(sceneName, mode);
            return scene;
        }

        /// <summary>As <see cref="Load"/>, on the next frame.</summary>
        public SceneOperation LoadAsync(string sceneName, LoadSceneMode mode, AssetBundle? bundle, BundleAssetReaders readers) =>
            Later(() => Load(sceneName, mode, bundle, readers));

        /// <summary>Destroys the scene of that name; false, with an error line, when no such scene is loaded.</summary>
        public bool Unload(string sceneName)
        {
            var scene = Find(sceneName);
            if (scene == null)
            {
                mLogger.Value?.Error("Scene \"" + sceneName + "\" to unload is not loaded .");
                return false;
            }
            scene.Destroy();
            sceneUnloaded?.Invoke(sceneName);
            return true;
        }

        /// <summary>As <see cref="Unload"/>, on the next frame.</summary>
        public SceneOperation UnloadAsync(string sceneName) => Later(() => Unload(sceneName));

        SceneOperation Later(Action work)
        {
            var op = new SceneOperation { mWork = work, mAskedInFrame = mEngine.Time.FrameCount };
            mPending.Add(op);
            return op;
        }

        /// <summary>Once a frame (the bundle manager's step): ends the operations asked for in an earlier frame, in order.</summary>
        internal void Update()
        {
            if (mPending.Count == 0) return;
            int frame = mEngine.Time.FrameCount;
            var due = mPending.Where(op => op.mAskedInFrame < frame).ToArray();
            mPending.RemoveAll(op => op.mAskedInFrame < frame);
            foreach (var op in due) op.Finish();
        }
    }
}
