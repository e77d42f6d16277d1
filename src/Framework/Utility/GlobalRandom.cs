namespace EL;

/// <summary>
/// The process-wide (non-reproducible) random source used by weighted choice and shuffling.
/// By default it draws from <see cref="Random.Shared"/>; the host may install the engine's source.
/// </summary>
public static class GlobalRandom
{
    static Func<int, int, int> sRange = static (min, max) => Random.Shared.Next(min, max);

    /// <summary>Uniform integer in [min, max) (min when the range is empty).</summary>
    public static Func<int, int, int> range
    {
        get => sRange;
        set => sRange = value ?? (static (min, max) => Random.Shared.Next(min, max));
    }

    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : sRange(minInclusive, maxExclusive);
}
