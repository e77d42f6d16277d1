using System.Collections;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

/// <summary>
/// Runs routines that outlive the window or scene that starts them: a hand-in's wait for the map, a claim's reward
/// flights. The game's root registers the game's own (<see cref="GameGlobalRoutines"/>), so they go on across its state
/// changes and end with it.
/// </summary>
public interface IGlobalRoutines
{
    /// <summary>Starts <paramref name="routine"/>; none when there is nothing to run it on yet (the game has no root node).</summary>
    Coroutine? Start(IEnumerator routine);
}

/// <summary>The routines of <paramref name="game"/>, run on its root component.</summary>
public sealed class GameGlobalRoutines(global::Game game) : IGlobalRoutines
{
    public Coroutine? Start(IEnumerator routine) => game.StartCoroutineGlobal(routine);
}
