namespace SolvaneMerge;

/// <summary>
/// The running game's manager of one kind, for code that also runs where no game does (a window or a board shown on
/// its own): the composition root registers the running game's (<see cref="OfRunningGame"/>); a host of those parts
/// alone registers its own.
/// </summary>
public sealed class ManagerSource<T>(Func<T?> man) where T : class
{
    /// <summary>The manager now; none while no game runs or before its managers are made.</summary>
    public T? current => man();

    /// <summary>The manager of the game of the scope that runs when it is asked.</summary>
    public static ManagerSource<T> OfRunningGame() => new(static () => global::Game.Instance?.ManagerOnceMade<T>());
}
