using EL;
using QuorvelGame.LoggerModule.Runtime;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace QuorvelGame.Core.Primitives;

/// <summary>
/// A plain object made once per game on first use, with its constructor without arguments (which
/// may be non-public). Concurrent first requests get the same object.
/// </summary>
public abstract class Singleton<TYPE> where TYPE : class
{
    public static TYPE Instance => GameScope.Find<TYPE>() ?? GameScope.State(static () => (TYPE)Activator.CreateInstance(typeof(TYPE), nonPublic: true)!);
}

/// <summary>
/// A scene component of which the running game's engine has one: the live one found in its scene, else a
/// new one on a node named "&lt;full class name&gt; (Singleton)" that is kept across scene loads. Once the
/// component is destroyed or the application quits, <see cref="Instance"/> is null for the rest of that game.
/// Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    sealed class Slot
    {
        public volatile bool m_ShuttingDown;
        public readonly object m_Lock = new();
        public T? m_Instance;
        public bool quitHooked;
    }

    static Slot SlotOf(EngineLoop engine) => engine.Services.State<Slot>();

    public static T? Instance
    {
        get
        {
            var engine = GameScope.Find<EngineLoop>()
                ?? throw new InvalidOperationException("the running game's services hold no engine: " + typeof(T).Name + " lives in its scene");
            var slot = SlotOf(engine);
            if (slot.m_ShuttingDown)
            {
                LoggerManager.GetLogger(typeof(T).Name)?.Warn("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (slot.m_Lock)
            {
                if (!IsAlive(slot.m_Instance))
                {
                    var found = engine.FindComponent<T>(includeInactive: true);
                    if (!IsAlive(found))
                    {
                        var node = engine.CreateNode(typeof(T).FullName + " (Singleton)");
                        node.KeepAcrossScenes();
                        found = node.AddComponent<T>();
                    }
                    slot.m_Instance = found;
                    if (!slot.quitHooked)
                    {
                        slot.quitHooked = true;
                        engine.App.Quitting += () => slot.m_ShuttingDown = true;
                    }
                }
                return slot.m_Instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        var engine = Node?.Engine;
        if (engine != null) SlotOf(engine).m_ShuttingDown = true;
    }
}
