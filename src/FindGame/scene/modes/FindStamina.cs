namespace Solvane.FindGame;

/// <summary>
/// The player's stamina as the play modes use it: the profile's once a player is loaded (<see cref="PlayerStamina"/>).
/// A cost is taken with a negative amount, which is refused when less is held.
/// </summary>
public interface IFindStamina
{
    bool infiniteStamina { get; }
    int stamina { get; }
    bool AddStamina(int delta);
}

/// <summary>The default: a purse kept in memory, full at start; the stamina taken comes back only when given back.</summary>
public sealed class StaminaPurse(int start) : IFindStamina
{
    public const int kDefaultMax = 100;

    public bool infiniteStamina { get; set; }
    public int stamina { get; private set; } = start;

    public bool AddStamina(int delta)
    {
        if (delta < 0 && stamina + delta < 0) return false;
        stamina += delta;
        return true;
    }

    /// <summary>Whether a cost can be paid now (without taking it).</summary>
    public static bool CanPay(IFindStamina? purse, int cost) => purse == null || purse.infiniteStamina || purse.stamina >= cost;
}

/// <summary>
/// The player's own stamina once a player is loaded (the profile's, which the info panel shows and restores);
/// before that, <paramref name="fallback"/>.
/// </summary>
public sealed class PlayerStamina(GlobalObjects app, StaminaPurse fallback) : IFindStamina
{
    PlayerProfile? profile => app.services.Get<Myself>().Profile;
    public bool infiniteStamina => profile?.infiniteStamina ?? fallback.infiniteStamina;
    public int stamina => profile is { } p ? (int)p.stamina : fallback.stamina;

    public bool AddStamina(int delta)
    {
        if (profile is not { } p) return fallback.AddStamina(delta);
        return p.AddStamina(delta, DateTimeUtil.GetTimeStamp());
    }
}
