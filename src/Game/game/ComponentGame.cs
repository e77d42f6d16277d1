using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The game a component belongs to: the one registered in its engine's services. A component asks its own
/// game rather than whichever game's services happen to be current, so two games in one process stay apart.
/// </summary>
public static class ComponentGame
{
    /// <summary>The game of this component's engine; null before it is in a tree or while its engine has no game.</summary>
    public static Game? OwnGame(this Component component) => component.TryResolve<Game>();

    /// <summary>A manager of this component's game by name; null while there is none.</summary>
    public static T? GameManager<T>(this Component component, string name) where T : class =>
        component.OwnGame()?.GetManager<T>(name);
}
