using Solvane.Engine.Services;

namespace EL;

/// <summary>
/// The services of the game whose code is running. The composition root (the game hall) makes one
/// scope per game and registers the game's services there; an engine enters its scope during every
/// frame, and a test enters the scope it builds. Static names that the game must keep static read
/// through here, so nothing but the composition root ever assigns them.
/// </summary>
public static class GameScope
{
    /// <summary>The running game's services; code that needs a game and runs outside one is a wiring fault.</summary>
    public static ServiceScope Current =>
        ServiceScope.Current ?? throw new InvalidOperationException("no game's services are current here: run inside an engine frame or enter a ServiceScope first");

    /// <summary>Whether some game's services are current.</summary>
    public static bool HasCurrent => ServiceScope.Current != null;

    /// <summary>The running game's <typeparamref name="T"/>; a missing one is a wiring fault.</summary>
    public static T Get<T>() where T : class => Current.Get<T>();

    /// <summary>The running game's <typeparamref name="T"/>, or null (also outside any game).</summary>
    public static T? Find<T>() where T : class => ServiceScope.Current?.Find<T>();

    /// <summary>The running game's own <typeparamref name="T"/> state (see <see cref="ServiceScope.State{T}"/>), made on first use.</summary>
    public static T State<T>() where T : class, new() => Current.State<T>();

    /// <summary>The running game's own <typeparamref name="T"/> state, made by <paramref name="make"/> on first use.</summary>
    public static T State<T>(Func<T> make) where T : class => Current.State(make);

    /// <summary>The running game's <typeparamref name="T"/> state when one was made, or null (also outside any game).</summary>
    public static T? FindState<T>() where T : class => ServiceScope.Current?.FindState<T>();

    /// <summary>
    /// The running game's clock: the <see cref="TimeProvider"/> its composition root (or a test) registered. Every
    /// wall-clock read of the framework goes through it; a scope that holds none is a wiring fault, since the machine's
    /// time would stand in for a game's own (a test's fake clock, a campaign's shifted day).
    /// </summary>
    public static TimeProvider Clock =>
        Find<TimeProvider>() ?? throw new InvalidOperationException(ServiceScope.Current is { } scope
            ? $"no clock (TimeProvider) in the services of '{scope.Name}': the composition root must register the game's clock"
            : "no game's services are current here, so there is no game clock (TimeProvider): run inside an engine frame or enter a ServiceScope first");
}
