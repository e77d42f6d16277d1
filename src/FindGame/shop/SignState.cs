using EL;
namespace Solvane.FindGame;

/// <summary>
/// The daily sign-in's state in the player record: one bit a signed day of the cycle (<see cref="PlayerProfile.signData"/>)
/// and the local day of the last sign (<see cref="PlayerProfile.lastSignDay"/>, counted in days from 1 January 1970 of the
/// device's local calendar, so the day never repeats across years). A cycle is seven days.
/// </summary>
public static class SignState
{
    public const int kCycle = 7;

    /// <summary>Today's local day number.</summary>
    public static int Today()
    {
        var local = TimeZoneInfo.ConvertTime(GameScope.Clock.GetUtcNow(), GameScope.Clock.LocalTimeZone);
        return DateOnly.FromDateTime(local.DateTime).DayNumber - new DateOnly(1970, 1, 1).DayNumber;
    }

    public static int GetSignNum(PlayerProfile profile) => System.Numerics.BitOperations.PopCount(profile.signData);

    /// <summary>Whether today is not signed yet; a full cycle signed before today starts anew first.</summary>
    public static bool CheckSignStatus(PlayerProfile profile)
    {
        int today = Today();
        if (GetSignNum(profile) >= kCycle && profile.lastSignDay != today)
        {
            profile.signData = 0;
            profile.DirtyData();
        }
        return profile.lastSignDay != today;
    }

    /// <summary>Records today's sign as day <paramref name="day"/> (1 to 7) of the cycle.</summary>
    public static void SignToday(PlayerProfile profile, int day)
    {
        profile.signData |= 1u << Math.Clamp(day - 1, 0, 31);
        profile.lastSignDay = Today();
        profile.DirtyData();
    }
}
