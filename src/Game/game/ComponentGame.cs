using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The game a component or scene object belongs to: the one registered in its engine's services. It asks its
/// own game rather than whichever game's services happen to be current, so two games in one process stay apart.
/// A component outside any game is a wiring fault and throws: its window or node was shown where no game was made.
/// </summary>
public static class ComponentGame
{
    /// <summary>The game of this component's engine; throws before it is in a tree or while its engine has no game.</summary>
    public static Game OwnGame(this Component component) =>
        component.Resolve<Game>();

    /// <summary>The game of this object's engine; throws before it is in a tree or while its engine has no game.</summary>
    public static Game OwnGame(this Node node) =>
        (node.Engine ?? throw new InvalidOperationException($"{node.Name} is not in an engine's tree")).Services.Get<Game>();

    /// <summary>
    /// The manager of this component's game that is a <typeparamref name="T"/>. A window or entry is made inside a run,
    /// once its game's managers are made, so asking before that or for one the game has not made is a wiring fault:
    /// it throws, naming the manager and the component that asked.
    /// </summary>
    public static T GameManager<T>(this Component component) where T : class =>
        Manager<T>(component.OwnGame(), $"{component.GetType().Name} on {component.Node?.Name ?? "no node"}");

    /// <summary>The manager of this object's game that is a <typeparamref name="T"/>, as the component's lookup answers it.</summary>
    public static T GameManager<T>(this Node node) where T : class =>
        Manager<T>(node.OwnGame(), node.Name);

    static T Manager<T>(Game game, string asker) where T : class
    {
        if (!game.managersMade)
            throw new InvalidOperationException($"{asker} asked for the {typeof(T).Name} before its game's managers were made");
        try { return game.GetManager<T>(); }
        catch (InvalidOperationException e) { throw new InvalidOperationException($"{asker} asked for the {typeof(T).Name}: {e.Message}", e); }
    }
}
