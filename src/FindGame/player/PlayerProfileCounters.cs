namespace Solvane.FindGame;

/// <summary>
/// The player's counters on the record's own members: stamina (the capped change of regeneration and of
/// purchases that fill up, the uncapped one of costs and awards), the double-experience pass and achievement
/// points. A change marks the record for saving unless said otherwise. Times are Unix seconds.
/// </summary>
public sealed partial class PlayerProfile
{
    /// <summary>
    /// The capped change: endless stamina fills to <paramref name="max"/> (not marked); a cost is refused when
    /// less is held; a gain is refused at or over the cap, else it stops at the cap and stamps the gain.
    /// </summary>
    public bool AddStamina(float amount, float max, long now)
    {
        if (infiniteStamina)
        {
            stamina = max;
            return true;
        }
        if (max < 0) return false;
        if (amount < 0)
        {
            if (stamina < -amount) return false;
            stamina += amount;
        }
        else
        {
            if (stamina >= max) return false;
            stamina = Math.Min(max, stamina + amount);
            if (amount > 0) lastStaminaUpdate = now;
        }
        DirtyData();
        return true;
    }

    /// <summary>The uncapped change: endless stamina pays anything and changes nothing; a cost is refused when less is held.</summary>
    public bool AddStamina(float amount, long now)
    {
        if (infiniteStamina) return true;
        if (amount < 0 && stamina < -amount) return false;
        if (amount > 0) lastStaminaUpdate = now;
        stamina += amount;
        DirtyData();
        return true;
    }

    /// <summary>Stamina never runs out again: it is filled to the cap.</summary>
    public void SetInfiniteStamina(float max, long now)
    {
        infiniteStamina = true;
        DirtyData();
        AddStamina(max, max, now);
    }

    /// <summary>The stamp of the last regeneration step (not marked: it reaches the file with the next save).</summary>
    public void SetLastAutoStaminaUpdate(long now) => lastAutoStaminaUpdate = now;

    public void SetDoubleExp(bool on)
    {
        doubleExp = on;
        DirtyData();
    }

    public void AddAchievementPoint(int count)
    {
        achievementPoint += count;
        DirtyData();
    }
}
