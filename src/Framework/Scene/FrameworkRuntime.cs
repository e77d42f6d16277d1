using Solvane.Engine;
using Solvane.Engine.Scene;

namespace EL;

/// <summary>
/// Ties the framework to the running engine. The start-up calls <see cref="Bind"/> once on the main
/// thread: it makes that thread the owner of the default <see cref="ThreadDispatcher"/>, lets the
/// scene singletons find the engine and takes the screen's dpi. Draining the dispatcher each frame stays with the game's root component.
/// </summary>
public static class FrameworkRuntime
{
    static EngineLoop? sEngine;

    public static EngineLoop? engine => sEngine;

    public static void Bind(EngineLoop engine)
    {
        sEngine = engine ?? throw new ArgumentNullException(nameof(engine));
        ThreadDispatcher.BindDefaultDispatcher();
        CommonUtility.screenDpi = () => sEngine?.Screen.Dpi ?? 0f;
    }

    /// <summary>Forgets the engine (tests, shutdown).</summary>
    public static void Unbind(EngineLoop engine)
    {
        if (sEngine == engine) sEngine = null;
    }

    internal static EngineLoop RequireEngine() =>
        sEngine ?? throw new InvalidOperationException("FrameworkRuntime.Bind must be called with the engine before scene singletons are used");
}

/// <summary>
/// A scene-component singleton: <see cref="Instance"/> is the live component of T found in the scene,
/// else a new one on a new node named after T that is kept across scene changes. Never empty.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    static T? sInstance;

    public static T Instance
    {
        get
        {
            var engine = FrameworkRuntime.RequireEngine();
            var current = sInstance;
            if (Component.IsAlive(current) && current!.Node.Engine == engine) return current;
            current = engine.FindComponent<T>(includeInactive: true);
            if (!Component.IsAlive(current))
            {
                var node = engine.CreateNode(typeof(T).Name);
                node.KeepAcrossScenes();
                current = node.AddComponent<T>();
            }
            sInstance = current;
            return current!;
        }
    }

    /// <summary>Whether a live instance exists, without making one.</summary>
    public static bool HasInstance => Component.IsAlive(sInstance) && sInstance!.Node.Engine == FrameworkRuntime.engine;
}
