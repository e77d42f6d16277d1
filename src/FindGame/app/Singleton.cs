using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace Solvane.FindGame;

/// <summary>The find game's own services: a scope below the hall's, reached from the hall's scope through this record.</summary>
public sealed class FindGameScope(ServiceScope services)
{
    public ServiceScope services { get; } = services;
}

/// <summary>
/// Base of the find game's managers and other single components: a created component becomes the
/// instance of its type in the find game's services (a later one of the same type replaces it), and
/// <see cref="GetSingleton"/> is a read-only view onto those services.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    ServiceScope? mRegisteredIn;

    /// <summary>The instance of the running find game, or null before the first one is created.</summary>
    public static T? GetSingleton() => GameScope.Find<FindGameScope>()?.services.Find<T>();

    /// <summary>
    /// The instance of the running find game, for code with no window, scene or manager to start from. The find
    /// game's root makes every manager before any window or scene runs, so a miss is a wiring fault: it throws,
    /// naming what is missing.
    /// </summary>
    public static T Running() =>
        (GameScope.Find<FindGameScope>() ?? throw new InvalidOperationException($"no find game is running to hold its {typeof(T).Name}"))
        .services.Get<T>();

    /// <summary>Takes this instance out of the find game's services.</summary>
    public void ReleaseSingleton()
    {
        mRegisteredIn?.Remove((T)this);
        mRegisteredIn = null;
    }

    /// <summary>A service of the find game (or, below it, of the hall); none when neither has one.</summary>
    protected S? FindService<S>() where S : class =>
        (mRegisteredIn ?? Node?.GetComponentInParent<GlobalObjects>()?.services)?.Find<S>() ?? TryResolve<S>();

    /// <summary>
    /// A service the find game's root always makes (every manager, before any window or scene runs): one that is
    /// missing is a wiring fault, so it throws, naming the service.
    /// </summary>
    protected S GetService<S>() where S : class =>
        FindService<S>() ?? throw new InvalidOperationException($"no {typeof(S).Name} in the find game's services: its root makes every manager");

    protected override void Awake()
    {
        var scope = (this as GlobalObjects)?.services ?? Node.GetComponentInParent<GlobalObjects>()?.services;
        if (scope is { IsDisposed: false })
        {
            scope.Add((T)this, owned: false);
            mRegisteredIn = scope;
        }
    }

    protected override void OnDestroy()
    {
        if (mRegisteredIn is { IsDisposed: false }) ReleaseSingleton();
    }
}
