using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the token event, for a look on a new game (through <see cref="TrackEventOpenings"/>):
/// its info window after two orders' tokens.
/// </summary>
public static class GenericEventOpenings
{
    public const string kInfo = "geinfo";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kInfo };

    /// <summary>Grants the tokens and opens the info window; false when no token event runs.</summary>
    public static bool TryOpen(global::Game game, ActivityMan? man, string name)
    {
        if (man?.Lookup(ActivityType.GenericEvent) is not GenericEvent ge) return false;
        // The tokens two orders pay, granted as the orders grant them.
        if (ge.DetailConfig is { TokenId: > 0 } d)
            game.rewardMan.CommitReward(game.rewardMan.BeginReward(d.TokenId, 40, GameAction.SeasonEvent, RewardFlags.None));
        ge.OpenWindow(nameof(UIInfoGE));
        return true;
    }
}
