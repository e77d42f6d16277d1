using Gamekitdata;

namespace Solvane.Server;

/// <summary>
/// Event ranking areas: a player ranks in the area of the time zone their game last logged in with, fixed for an
/// event instance once the player has a place. The areas are bands of the zone's standard offset from UTC, west to
/// east; a zone the server does not know (or none) ranks in the band around UTC.
/// </summary>
public sealed partial class SocialService
{
    /// <summary>The areas, numbered from 1.</summary>
    public const int kAreas = 6;
    /// <summary>The area of a game that names no zone the server knows.</summary>
    public const int kDefaultArea = 3;

    /// <summary>The standard UTC offsets (hours) at which the areas 2.. begin.</summary>
    static readonly double[] sAreaStarts = [-6, -2, 2, 5, 9];

    /// <summary>The area of a zone's standard UTC offset.</summary>
    public static int AreaOfOffset(TimeSpan offset)
    {
        int area = 1;
        foreach (var start in sAreaStarts)
            if (offset.TotalHours >= start) area++;
        return area;
    }

    /// <summary>
    /// The area of a zone id as a game reports it. Only a plain zone name is looked up (letters, digits and
    /// "/_+-", no "..", not rooted), so what a client sends never names a file of the server's own.
    /// </summary>
    public static int AreaOfZone(string? zone)
    {
        if (string.IsNullOrEmpty(zone) || zone.Length > 64 || zone.Contains("..", StringComparison.Ordinal) || zone[0] == '/'
            || !zone.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '+' or '-'))
            return kDefaultArea;
        try { return AreaOfOffset(TimeZoneInfo.FindSystemTimeZoneById(zone).BaseUtcOffset); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException or System.Security.SecurityException)
        {
            return kDefaultArea;
        }
    }

    /// <summary>The area <paramref name="player"/> ranks in now: that of the zone of their last login.</summary>
    int AreaOf(PlayerRecord player)
    {
        SystemInfo? info = null;
        try { info = mServer.store.LoadSystemInfo(player.account) is { } bytes ? SystemInfo.Parser.ParseFrom(bytes) : null; }
        catch (Google.Protobuf.InvalidProtocolBufferException) { }
        return AreaOfZone(info?.TimeZone);
    }
}
