namespace Solvane.Desktop;

/// <summary>
/// A clock that reads another day: the machine's clock moved by the whole days from its day (UTC) to
/// <paramref name="day"/>, taken once when it is made: its time of day and its pace stay the machine's.
/// </summary>
public sealed class DayShiftedClock(DateOnly day, TimeProvider? machine = null) : TimeProvider
{
    readonly TimeProvider mMachine = machine ?? System;
    readonly TimeSpan mShift = day.ToDateTime(TimeOnly.MinValue) - DateOnly.FromDateTime((machine ?? System).GetUtcNow().UtcDateTime).ToDateTime(TimeOnly.MinValue);

    public override DateTimeOffset GetUtcNow() => mMachine.GetUtcNow() + mShift;

    public override long GetTimestamp() => mMachine.GetTimestamp();

    public override long TimestampFrequency => mMachine.TimestampFrequency;

    public override TimeZoneInfo LocalTimeZone => mMachine.LocalTimeZone;
}
