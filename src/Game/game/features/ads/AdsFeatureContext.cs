using Config;
using EL;
using GameNet;

namespace SolvaneMerge;

/// <summary>What a rewarded-ad feature reaches; the owner (the player feature manager) builds one for all of them.</summary>
public sealed class AdsFeatureContext
{
    public required Func<FeatureEntry, AdsFeature?> config { get; init; }
    public required Func<FeatureEntry, bool> isFeatureUnlocked { get; init; }
    /// <summary>The ad manager (which stops the music and counts the day's videos).</summary>
    public required Func<AdsMan> ads { get; init; }
    public required Func<RewardMan> rewards { get; init; }
    public required Func<CoinMan> coins { get; init; }
    /// <summary>Server-corrected now, whole seconds.</summary>
    public required Func<long> nowSeconds { get; init; }
    /// <summary>The local-zone day number of a time in server seconds.</summary>
    public required Func<long, long> localDayOf { get; init; }
    public IClientStoragePort? storage { get; init; }
    /// <summary>A number in [0, int.MaxValue) for weighted draws.</summary>
    public Func<int> random { get; init; } = EnumerableExt._DefaultRandFunc;

    public long today => localDayOf(nowSeconds());
}
