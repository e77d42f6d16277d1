namespace EL;

/// <summary>
/// Base of plain per-game singletons: <see cref="Instance"/> is the running game's T, made with T's
/// parameterless constructor on first use there (or the one its composition root registered).
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T Instance => GameScope.Find<T>() ?? GameScope.State<T>();
}
