using EL;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace QuorvelGame.Core.Primitives
{
    /// <summary>
    /// A scene component with one instance per game, found among the loaded scene objects or made on first use and
    /// kept across scene changes. Once the game quits or the instance is destroyed, <see cref="Instance"/> answers
    /// null for the rest of the game (with a warning), so nothing late in a shut-down makes a fresh one. The state is
    /// the running game's, so two games in one process each have their own. Touch it on the engine's main thread.
    /// </summary>
    public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
    {
        sealed class Slot
        {
            public bool m_ShuttingDown;
            public readonly object m_Lock = new();
            public T? m_Instance;
            public bool quitHooked;
        }

        static Slot S => GameScope.State<Slot>();

        /// <summary>The game's instance, or null once it is shutting down.</summary>
        public static T? Instance
        {
            get
            {
                var s = S;
                if (s.m_ShuttingDown)
                {
                    LoggerManager.GetLogger(typeof(T).Name)?.Warn("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                    return null;
                }
                lock (s.m_Lock)
                {
                    if (IsAlive(s.m_Instance)) return s.m_Instance;
                    var engine = GameScope.Find<EngineLoop>()
                        ?? throw new InvalidOperationException(typeof(T).Name + " lives in a game's engine: ask for it inside the game");
                    if (!s.quitHooked)
                    {
                        s.quitHooked = true;
                        engine.App.Quitting += () => s.m_ShuttingDown = true;
                    }
                    s.m_Instance = FindLoaded(engine);
                    if (s.m_Instance == null)
                    {
                        var node = engine.CreateNode(typeof(T).FullName + " (Singleton)");
                        s.m_Instance = node.AddComponent<T>();
                        node.KeepAcrossScenes();
                    }
                    return s.m_Instance;
                }
            }
        }

        static T? FindLoaded(EngineLoop engine)
        {
            var found = new List<T>();
            engine.SceneRoot.GetComponentsInChildren(found, includeInactive: true);
            engine.KeepRoot.GetComponentsInChildren(found, includeInactive: true);
            return found.FirstOrDefault(c => IsAlive(c));
        }

        protected override void OnDestroy()
        {
            if (GameScope.FindState<Slot>() is { } s && ReferenceEquals(s.m_Instance, this)) s.m_ShuttingDown = true;
            base.OnDestroy();
        }
    }

    /// <summary>
    /// A plain object made once per game on first use, with its constructor without arguments (which may be
    /// non-public); concurrent first requests get the same object.
    /// </summary>
    public abstract class Singleton<TYPE> where TYPE : class
    {
        sealed class Slot
        {
            public readonly object m_lockObject = new();
            public volatile TYPE? _instance;
        }

        public static TYPE Instance
        {
            get
            {
                var s = GameScope.State<Slot>();
                if (s._instance != null) return s._instance;
                lock (s.m_lockObject)
                {
                    return s._instance ??= (TYPE)(Activator.CreateInstance(typeof(TYPE), nonPublic: true)
                        ?? throw new InvalidOperationException(typeof(TYPE).Name + " could not be made"));
                }
            }
        }
    }
}

namespace QuorvelGame.AppUpdaterLib.Runtime.Utilities
{
    /// <summary>The updater's one host object for work that outlives scene changes; it has no behaviour of its own.</summary>
    public sealed class CoroutineEngine : QuorvelGame.Core.Primitives.MonoSingleton<CoroutineEngine>;
}
