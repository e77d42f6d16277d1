using System.Globalization;
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// Times of the find game: Unix seconds, the device's local day and week, and the minors' play hours. Every
/// reading comes from the running game's clock (its time provider, with its local time zone).
/// </summary>
public static class DateTimeUtil
{
    public const long oneDayTimestamps = 86400;

    static TimeProvider clock => GameScope.Clock;

    /// <summary>The local date and time now, in the clock's time zone (converted from the clock's reading whatever offset it carries).</summary>
    public static DateTime LocalNow() => TimeZoneInfo.ConvertTime(clock.GetUtcNow(), clock.LocalTimeZone).DateTime;

    public static long GetTimeStamp() => (long)Math.Round(clock.GetUtcNow().Subtract(DateTimeOffset.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>A local date is taken in the clock's time zone; any other date as it stands.</summary>
    public static long GetTimeStamp(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Local ? TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(date, DateTimeKind.Unspecified), clock.LocalTimeZone) : date;
        return (long)Math.Round((utc - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
    }

    public static long GetLocalTimeStamp(DateTime date, int timeZoneOffset) => GetTimeStamp(date) + timeZoneOffset;
    public static long GetLocalTimeStamp(DateTime date) => GetLocalTimeStamp(date, GetLocalTimeZoneOffset());

    /// <summary>The local time zone's offset from UTC now, in whole seconds, east positive.</summary>
    public static int GetLocalTimeZoneOffset() => (int)clock.LocalTimeZone.GetUtcOffset(clock.GetUtcNow()).TotalSeconds;

    public static long GetTimeStampMillisecond() => (long)Math.Round(clock.GetUtcNow().Subtract(DateTimeOffset.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Hours of the day, minutes and seconds without leading zeros; whole days dropped.</summary>
    public static string SecondToTime(long time) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", time / 3600 % 24, time / 60 % 60, time % 60);

    /// <summary>The local date and time of a Unix timestamp.</summary>
    public static DateTime ConvertTimestampToDateTime(long timeStamp) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(timeStamp), clock.LocalTimeZone);

    public static string LongDateTimeToDateTimeString(string longDateTime) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddMilliseconds(long.Parse(longDateTime, CultureInfo.InvariantCulture)), clock.LocalTimeZone)
            .ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The Unix time at which the current local day began.</summary>
    public static long GetLocalTodayTimeStamp()
    {
        long now = GetTimeStamp();
        long offset = GetLocalTimeZoneOffset();
        return (now + offset) / oneDayTimestamps * oneDayTimestamps - offset;
    }

    public static int GetDValueDestineTime(long timestamp) => unchecked((int)(GetTimeStamp() - timestamp));

    /// <summary>
    /// Seconds from the timestamp to the midnight that ends weekday <paramref name="dw"/> of its Monday-to-Sunday
    /// week; a day already over counts to the next week's (or gives 0 when <paramref name="isStart"/>). Never negative.
    /// </summary>
    public static long GetDValueWeekTime(string unixTimeStamp, DayOfWeek dw, bool isStart)
    {
        if (unixTimeStamp == "0") return 0;
        var t = ConvertTimestampToDateTime((long)double.Parse(unixTimeStamp, CultureInfo.InvariantCulture));
        var next = t.Date.AddDays(1);
        static int Number(DayOfWeek d) => d == DayOfWeek.Sunday ? 7 : (int)d;
        int delta = Number(dw) - Number(t.DayOfWeek);
        if (!isStart && delta < 0) delta += 7;
        var target = next.AddDays(delta);
        return Math.Max(0, LocalSeconds(target) - LocalSeconds(t));
    }

    static long LocalSeconds(DateTime local) =>
        (long)Math.Round((TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), clock.LocalTimeZone) - DateTime.UnixEpoch).TotalSeconds);

    /// <summary>Whether a minor may play now: strictly after 08:00:00 and strictly before 22:00:00 local time.</summary>
    public static bool CheckChildPlayTime()
    {
        var local = LocalNow().TimeOfDay;
        return local > TimeSpan.FromHours(8) && local < TimeSpan.FromHours(22);
    }
}

/// <summary>
/// A text that counts down whole seconds, refreshed once more than 0.9 s have gathered; at zero it hides its
/// scene object and runs its finish action. A countdown to a moment of the game clock follows the clock itself.
/// </summary>
public sealed class CountdownText : Component
{
    public enum ShowType { ST_Day = 0, ST_Hour = 1, ST_Min = 2, ST_Sec = 3, ST_HM = 4 }

    public const float kRefresh = 0.9f;

    public Text? Countdown { get; set; }
    public bool IsRealTime { get; set; }
    /// <summary>The line shown around the time (the time alone when none).</summary>
    public Func<string, string>? Caption { get; set; }
    /// <summary>The Unix second a countdown to a moment ends at; 0 for a countdown of a length.</summary>
    long mDue;
    float mCountdown;
    float mTime;
    Action? mFinishFunc;
    ShowType mShowType;

    public float remaining => mCountdown;

    public void SetCountdown(long sec, Action? finishFunc, ShowType type)
    {
        mDue = 0;
        Start(sec, finishFunc, type);
    }

    /// <summary>Counts down to the Unix second <paramref name="due"/> of the game clock, reading the clock at each refresh.</summary>
    public void SetCountdownTo(long due, Action? finishFunc, ShowType type)
    {
        mDue = due;
        Start(Math.Max(0, due - DateTimeUtil.GetTimeStamp()), finishFunc, type);
    }

    void Start(long sec, Action? finishFunc, ShowType type)
    {
        mFinishFunc = finishFunc;
        mCountdown = sec;
        Node.SetActive(true);
        mShowType = type;
        SetText((long)mCountdown);
    }

    void SetText(long t)
    {
        if (Countdown != null) Countdown.Value = Caption is { } caption ? caption(Format(t, mShowType)) : Format(t, mShowType);
    }

    public static string Format(long t, ShowType type) => type switch
    {
        ShowType.ST_Day => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}:{3:D2}", t / 86400, t / 3600 - t / 86400 * 24, t / 60 - t / 3600 * 60, t % 60),
        ShowType.ST_Hour => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t / 3600, t / 60 % 60, t % 60),
        ShowType.ST_Sec => string.Format(CultureInfo.InvariantCulture, "{0:D2}", t % 60),
        ShowType.ST_HM => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t / 3600, t / 60 % 60),
        _ => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t / 60, t % 60),
    };

    protected override void Update()
    {
        if (mCountdown <= 0)
        {
            Node.SetActive(false);
            mFinishFunc?.Invoke();
            return;
        }
        mTime += IsRealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (mTime > kRefresh)
        {
            mCountdown = mDue > 0 ? Math.Max(0, mDue - DateTimeUtil.GetTimeStamp()) : Math.Max(0, mCountdown - mTime);
            SetText((long)mCountdown);
            mTime = 0;
        }
    }
}

/// <summary>A cool-down: a hit is accepted once the time has run out, and starts the next one.</summary>
public interface ICoolDown
{
    bool Hit();
    void Clear();
}

/// <summary>Makes cool-downs on the game clock (the engine's scaled time).</summary>
public static class CoolDown
{
    /// <summary>A cool-down whose last hit lives in <paramref name="data"/> under <paramref name="name"/>, shared by all made on it.</summary>
    public static ICoolDown CreateCoolDown(string name, JsonObject data, float cd, Func<double> time) => new CoolDownShareData(name, data, cd, time);

    public static ICoolDown CreateCoolDown(float cd, Func<double> time, float preTime = 0) => new CoolDownPrivateData(cd, time, preTime);
}

public sealed class CoolDownShareData : ICoolDown
{
    readonly string mName;
    readonly JsonObject mData;
    readonly float mCoolDown;
    readonly Func<double> mTime;

    public CoolDownShareData(string name, JsonObject data, float cd, Func<double> time)
    {
        (mName, mData, mCoolDown, mTime) = (name, data, cd, time);
        mData[mName] = 0.0;
    }

    public bool Hit()
    {
        float last = (float)(mData[mName]?.GetValue<double>() ?? 0);
        float now = (float)mTime();
        if (now < mCoolDown + last) return false;
        mData[mName] = (double)now;
        return true;
    }

    public void Clear() => mData[mName] = 0.0;
}

public sealed class CoolDownPrivateData(float cd, Func<double> time, float preTime) : ICoolDown
{
    float mPreTime = preTime;

    public bool Hit()
    {
        float now = (float)time();
        if (now < mPreTime + cd) return false;
        mPreTime = now;
        return true;
    }

    public void Clear() => mPreTime = 0;
}
