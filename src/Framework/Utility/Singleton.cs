namespace EL;

/// <summary>
/// Base of plain per-game singletons: <see cref="Instance"/> is the running game's T, its state made with T's
/// parameterless constructor on first use there. A composition root that wants its own makes that state first
/// (<c>scope.State(() =&gt; mine)</c>).
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T Instance => GameScope.State<T>();
}
