namespace SolvaneMerge;

/// <summary>
/// The running game's manager of one kind, for code that also runs where no game does (a window or a board shown on
/// its own): the composition root registers the game's (<see cref="Of"/>) when it makes it; a host of those parts
/// alone registers its own.
/// </summary>
public sealed class ManagerSource<T>(Func<T?> man) where T : class
{
    /// <summary>The manager now; none while no game runs or before its managers are made.</summary>
    public T? current => man();

    /// <summary>The manager of <paramref name="game"/>, once its managers are made.</summary>
    public static ManagerSource<T> Of(global::Game game) => new(() => game.ManagerOnceMade<T>());
}
