using EL;
namespace Solvane.FindGame;

/// <summary>
/// The daily sign-in's state in the player record: one bit a signed day of the cycle (<see cref="PlayerProfile.signData"/>)
/// and, in <see cref="PlayerProfile.lastSignDay"/>, the day key of the last sign times 100 plus the number of signs in the
/// current cycle. The day key of a local date is Month + Year × Day. A cycle is seven days.
/// </summary>
public static class SignState
{
    public const int kCycle = 7;
    /// <summary>Older records kept the local day number since 1 January 1970 here (always below this); the count was the bits'.</summary>
    const int kOldDayNumberLimit = 100000;

    /// <summary>The day key of a local date: Month + Year × Day.</summary>
    public static int DayKey(DateTime local) => local.Month + local.Year * local.Day;

    /// <summary>Today's day key.</summary>
    public static int Today() => DayKey(DateTimeUtil.LocalNow());

    /// <summary>The record's value for <paramref name="count"/> signs, the last on the local date <paramref name="local"/>.</summary>
    public static int Stamp(DateTime local, int count) => DayKey(local) * 100 + Math.Min(count, 99);

    public static int GetSignNum(PlayerProfile profile) => profile.lastSignDay % 100;

    /// <summary>Whether day <paramref name="index"/> of the cycle is signed (nonzero when it is).</summary>
    public static uint GetSignStatusByDayIndex(PlayerProfile profile, int index) => profile.signData & (1u << (index & 31));

    /// <summary>Whether today is not signed yet; a full cycle signed before today starts anew first.</summary>
    public static bool CheckSignStatus(PlayerProfile profile)
    {
        int today = Today() * 100;
        int count = profile.lastSignDay % 100;
        if (count >= kCycle && profile.lastSignDay - count != today)
        {
            profile.signData = 0;
            profile.lastSignDay = 0;
            profile.DirtyData();
        }
        return profile.lastSignDay - profile.lastSignDay % 100 != today;
    }

    /// <summary>Records today's sign as day <paramref name="index"/> of the cycle, one more sign in it.</summary>
    public static void SignToday(PlayerProfile profile, int index)
    {
        profile.signData |= 1u << (index & 31);
        profile.lastSignDay = Today() * 100 + profile.lastSignDay % 100 + 1;
        profile.DirtyData();
    }

    /// <summary>
    /// A record of the older form (the day number since 1970, the count in the bits) is given the day key and count
    /// of the same day, so a player signed today stays signed and the cycle keeps its count.
    /// </summary>
    public static void ReadOldForm(PlayerProfile profile)
    {
        if (profile.lastSignDay is <= 0 or >= kOldDayNumberLimit) return;
        var day = new DateOnly(1970, 1, 1).AddDays(profile.lastSignDay).ToDateTime(TimeOnly.MinValue);
        profile.lastSignDay = Stamp(day, System.Numerics.BitOperations.PopCount(profile.signData));
        profile.DirtyData();
    }
}
