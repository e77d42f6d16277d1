using Solvane.Engine;
using Solvane.Engine.Scene;

namespace EL;

/// <summary>
/// Ties the framework to the game's engine. The engine is the one in the running game's services
/// (<see cref="GameScope"/>). The composition root calls <see cref="Bind"/> once on the main thread:
/// it makes that thread the owner of the game's <see cref="ThreadDispatcher"/>. Draining the dispatcher each frame stays with the game's
/// root component.
/// </summary>
public static class FrameworkRuntime
{
    /// <summary>The running game's engine; code that needs one and runs outside every game is a wiring fault, and throws.</summary>
    public static EngineLoop engine => GameScope.Find<EngineLoop>() ?? throw new InvalidOperationException(GameScope.HasCurrent
        ? $"the services of '{GameScope.Current.Name}' hold no engine (EngineLoop): the game's engine registers itself in its services, so code that needs it runs inside its frame or enters engine.Services"
        : "no game's services are current, so there is no engine (EngineLoop): run inside the game's frame or enter engine.Services");

    /// <summary>Makes the calling thread the owner of the game's dispatcher: the one already made, with what waits in it, or a new one.</summary>
    public static void Bind(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ThreadDispatcher.For(engine.Services).BindToCurrentThread();
    }

    /// <summary>Drops what waits in the engine's own dispatcher (tests, shutdown): a fresh one on the same clock takes its place.</summary>
    public static void Unbind(EngineLoop engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var services = engine.Services;
        // One the engine inherits is its root's and stays; the engine's own is replaced at once, so a worker that
        // dispatches meanwhile finds the old one or the new one, never none.
        if (services.IsDisposed || services.Find<ThreadDispatcher>() is not { } own || services.Parent?.Find<ThreadDispatcher>() == own) return;
        services.Add(new ThreadDispatcher(services.Get<TimeProvider>()));
    }

}

/// <summary>
/// A scene-component singleton of the running game: <see cref="Instance"/> is the live component of T
/// in its engine's scene, else a new one on a new node named after T that is kept across scene
/// changes. Never empty. The component found is remembered in the engine's services.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    public static T Instance
    {
        get
        {
            var engine = FrameworkRuntime.engine;
            var current = engine.Services.Find<T>();
            if (Component.IsAlive(current) && current!.Node.Engine == engine) return current;
            current = engine.FindComponent<T>(includeInactive: true);
            if (!Component.IsAlive(current))
            {
                var node = engine.CreateNode(typeof(T).Name);
                node.KeepAcrossScenes();
                current = node.AddComponent<T>();
            }
            engine.Services.Add(current!, owned: false);
            return current!;
        }
    }

    /// <summary>Whether the running game has a live instance, without making one.</summary>
    public static bool HasInstance
    {
        get
        {
            var engine = FrameworkRuntime.engine;
            var current = engine.Services.Find<T>();
            return Component.IsAlive(current) && current!.Node.Engine == engine;
        }
    }
}
