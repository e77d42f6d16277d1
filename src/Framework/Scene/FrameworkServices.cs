using Solvane.Engine.Services;

namespace EL;

/// <summary>
/// The framework's own services that every game's scope holds, and their defaults. A composition root calls
/// <see cref="RegisterDefaults"/> for each scope it builds, after registering the game's clock (the framework never
/// reads the machine's time in its place); a service the root, a host or a test registered first is kept.
/// </summary>
public static class FrameworkServices
{
    /// <summary>
    /// Registers what <paramref name="scope"/> (with the scopes it inherits) lacks of: the dispatcher of the game's
    /// workers (on the scope's clock), where listener failures go (the build's own), the non-reproducible random source
    /// (the shared one) and the temporary cache folder (under the machine's). A scope without a clock is a wiring fault.
    /// </summary>
    public static void RegisterDefaults(ServiceScope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        ThreadDispatcher.Register(scope, scope.Get<TimeProvider>());
        Default(scope, () => ListenerFailures.ForThisBuild);
        Default<IRandomRange>(scope, () => SharedRandomRange.Instance);
        Default(scope, () => TempFolder.Default);
    }

    static void Default<T>(ServiceScope scope, Func<T> make) where T : class
    {
        if (scope.Find<T>() == null) scope.Add(make(), owned: false);
    }
}
