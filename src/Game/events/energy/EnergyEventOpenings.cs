using Config;

namespace SolvaneMerge;

/// <summary>
/// The desktop's --open for the energy ladder, for a look on a new game (through <see cref="TrackEventOpenings"/>):
/// the ladder opens after 15 energy spent (5 short of its first reward); its end window shows what 30 energy spent
/// leaves owed.
/// </summary>
public static class EnergyEventOpenings
{
    public const string kLadder = "energyladder", kLadderEnd = "energyend";
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal) { kLadder, kLadderEnd };

    /// <summary>Spends the energy and opens <paramref name="name"/>'s window; false when no energy ladder runs.</summary>
    public static bool TryOpen(global::Game game, ActivityMan? man, string name)
    {
        if (man?.Lookup(ActivityType.EnergyEvent) is not EnergyEvent ladder) return false;
        int spent = name == kLadder ? 15 : 30;
        var energy = game.GetManager<MergeEnergyMan>();
        energy.AddEnergy(spent, GameAction.Auto);
        energy.UseEnergy(spent, GameAction.Auto);
        ladder.OpenWindow(name == kLadder ? nameof(UIEnergyEvent) : ladder.EndWindow);
        return true;
    }
}
