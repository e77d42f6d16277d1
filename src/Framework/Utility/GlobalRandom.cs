namespace EL;

/// <summary>Uniform integers for a game's non-reproducible draws (weighted choice, shuffling).</summary>
public interface IRandomRange
{
    /// <summary>Uniform integer in [min, max), with min &lt; max.</summary>
    int Next(int minInclusive, int maxExclusive);
}

/// <summary>Draws from <see cref="Random.Shared"/>: the framework's default source (<see cref="FrameworkServices.RegisterDefaults"/>).</summary>
public sealed class SharedRandomRange : IRandomRange
{
    public static readonly SharedRandomRange Instance = new();
    SharedRandomRange() { }
    public int Next(int minInclusive, int maxExclusive) => Random.Shared.Next(minInclusive, maxExclusive);
}

/// <summary>
/// The running game's non-reproducible random source: the <see cref="IRandomRange"/> its
/// composition root (or a test) registered, <see cref="SharedRandomRange"/> among the framework's defaults.
/// </summary>
public static class GlobalRandom
{
    public static IRandomRange source => GameScope.Get<IRandomRange>();

    /// <summary>Uniform integer in [min, max) (min when the range is empty).</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : source.Next(minInclusive, maxExclusive);
}
