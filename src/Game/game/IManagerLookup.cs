namespace SolvaneMerge;

/// <summary>Managers found by type: the game object's, or a set of managers of their own (the merge managers).</summary>
public interface IManagerLookup
{
    /// <summary>The manager that is a <typeparamref name="T"/>; null while there is none (a set of its own holds only its managers).</summary>
    T? FindManager<T>() where T : class;

    /// <summary>The manager that is a <typeparamref name="T"/>, which these managers always hold: a missing one is a wiring fault, so it throws.</summary>
    T GetManager<T>() where T : class =>
        FindManager<T>() ?? throw new InvalidOperationException($"no manager is a {typeof(T).Name} among these managers");

    /// <summary>
    /// Runs <paramref name="take"/> once every manager here is made, for code that takes its managers once: a set of
    /// its own is made whole, so at once; a game's runs it when its creation pass ends.
    /// </summary>
    void WhenManagersMade(Action take) => take();
}
