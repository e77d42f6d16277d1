namespace EL;

/// <summary>
/// Base of plain process-wide singletons: <see cref="Instance"/> makes the one instance with T's
/// parameterless constructor on first use and keeps it for the run.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    public static T Instance => Holder.sInstance;

    static class Holder
    {
        internal static readonly T sInstance = new();
    }
}
