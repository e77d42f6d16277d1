namespace SolvaneMerge;

/// <summary>
/// Turns frame times in seconds into whole milliseconds without losing the fraction: the part
/// below a millisecond is carried into the next frame. Truncating every frame instead would make
/// a clock fed at 60 frames a second (16.67 ms, truncated to 16) run about 4 % slow.
/// </summary>
public struct MilliClock
{
    double mRest;

    /// <summary>The sub-millisecond part still carried.</summary>
    public readonly double rest => mRest;

    /// <summary>The whole milliseconds of <paramref name="seconds"/> plus the carried rest; negative times count as 0.</summary>
    public long Advance(double seconds) => AdvanceMilli(seconds * 1000.0);

    /// <summary>The whole milliseconds of <paramref name="milli"/> plus the carried rest; negative times count as 0.</summary>
    public long AdvanceMilli(double milli)
    {
        double ms = Math.Max(0.0, milli) + mRest;
        long whole = (long)ms;
        mRest = ms - whole;
        return whole;
    }

    /// <summary>Drops the carried rest (a clock that starts again).</summary>
    public void Reset() => mRest = 0;
}
