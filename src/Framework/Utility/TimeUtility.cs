using System.Globalization;
using System.Text;

/// <summary>Epoch conversions, time-zone bias and count-down texts.</summary>
public static class TimeUtility
{
    public const long kEpochTicks = 621_355_968_000_000_000; // 1970-01-01 00:00:00 UTC
    public const long kTicksPerSecond = 10_000_000;
    public const int kSecondsPerDay = 86_400;

    /// <summary>
    /// The zone and bias of one game, read from its clock's <see cref="TimeProvider.LocalTimeZone"/>
    /// and cached until <see cref="ResetTimeZoneData"/>.
    /// </summary>
    sealed class ZoneCache
    {
        public string? zone;
        public long? biasMilliseconds;
    }

    // The zone is the running game's clock's: outside any game there is neither a cache nor a clock.
    static ZoneCache Cache() => EL.GameScope.State<ZoneCache>();

    /// <summary>Forgets the running game's cached zone, so the next use reads the device zone again.</summary>
    public static void ResetTimeZoneData()
    {
        TimeZoneInfo.ClearCachedData();
        var cache = Cache();
        cache.zone = null;
        cache.biasMilliseconds = null;
    }

    /// <summary>The device time-zone identifier, cached until <see cref="ResetTimeZoneData"/>.</summary>
    public static string GetTimeZone()
    {
        var cache = Cache();
        return cache.zone ??= EL.GameScope.Clock.LocalTimeZone.Id;
    }

    static long BiasMilliseconds()
    {
        var cache = Cache();
        if (cache.biasMilliseconds is { } bias) return bias;
        var clock = EL.GameScope.Clock;
        bias = (long)clock.LocalTimeZone.GetUtcOffset(clock.GetUtcNow().UtcDateTime).TotalMilliseconds;
        cache.biasMilliseconds = bias;
        return bias;
    }

    /// <summary>The current offset from UTC in seconds, positive east of UTC.</summary>
    public static long GetTimeZoneBias() => BiasMilliseconds() / 1000;

    public static long ConvertUTCSecToLocalSec(long utcSeconds) => (utcSeconds * 1000 + BiasMilliseconds()) / 1000;
    public static long ConvertLocalSecToUTCSec(long localSeconds) => (localSeconds * 1000 - BiasMilliseconds()) / 1000;
    public static long ConvertUTCSecToLocalSec(long utcSeconds, long bias) => utcSeconds + bias;
    public static long ConvertLocalSecToUTCSec(long localSeconds, long bias) => localSeconds - bias;

    public static long GetTickSinceEpoch(long ticks) => ticks - kEpochTicks;

    /// <summary>Whole seconds since 1970, rounded toward zero.</summary>
    public static long GetSecondsSinceEpoch(long ticks) => (ticks - kEpochTicks) / kTicksPerSecond;

    public static DateTime GetDateTimeFromEpoch(long seconds, DateTimeKind kind) =>
        new(kEpochTicks + seconds * kTicksPerSecond, kind);

    public static long GetUTCDay(long seconds) => seconds / kSecondsPerDay;

    /// <summary>
    /// Two units: "{0}d{1}h", "{0}h{1}m" or "{0}m{1}s", the second dropped when zero; under a minute
    /// just "{0}s". A negative count-down is over and reads as "0s".
    /// </summary>
    public static string FormatCountDownOmitZeroTail(long seconds)
    {
        if (seconds < 0) seconds = 0;
        long d = seconds / kSecondsPerDay, h = seconds / 3600 % 24, m = seconds / 60 % 60, s = seconds % 60;
        if (d > 0) return h == 0 ? Fmt("{0}d", d) : Fmt("{0}d{1}h", d, h);
        if (h > 0) return m == 0 ? Fmt("{0}h", h) : Fmt("{0}h{1}m", h, m);
        if (m > 0) return s == 0 ? Fmt("{0}m", m) : Fmt("{0}m{1}s", m, s);
        return Fmt("{0}s", s);
    }

    /// <summary>
    /// Parts "{0}d", "{0}h", "{0}m", "{0}s" without separators: the day part when the total is at
    /// least a day, then, each only while fewer than <paramref name="limit"/> parts are written,
    /// the hour part (total at least an hour), the minute part (total at least a minute) and the
    /// second part. A negative count-down reads as 0.
    /// </summary>
    public static string FormatCountDownWithLimit(int seconds, int limit)
    {
        if (seconds < 0) seconds = 0;
        var sb = new StringBuilder();
        int parts = 0;
        if (seconds >= kSecondsPerDay) { sb.Append(seconds / kSecondsPerDay).Append('d'); parts++; }
        if (parts < limit && seconds >= 3600) { sb.Append(seconds / 3600 % 24).Append('h'); parts++; }
        if (parts < limit && seconds >= 60) { sb.Append(seconds / 60 % 60).Append('m'); parts++; }
        if (parts < limit) sb.Append(seconds % 60).Append('s');
        return sb.ToString();
    }

    static string Fmt(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
