using System.Diagnostics;

/// <summary>Named time measurements; <see cref="End"/> logs "[TimeProfiler]{0} -----> {1} milli".</summary>
public static class TimeProfiler
{
    static readonly Dictionary<string, long> sStarts = new();

    public static void Begin(string name)
    {
        lock (sStarts) sStarts[name ?? string.Empty] = Stopwatch.GetTimestamp();
    }

    /// <summary>Logs the time since <see cref="Begin"/> of the same name; nothing when it was not begun.</summary>
    public static void End(string name)
    {
        long start;
        lock (sStarts)
        {
            if (!sStarts.Remove(name ?? string.Empty, out start)) return;
        }
        EL.FrameworkLog.Framework.FormatDebug("[TimeProfiler]{0} -----> {1} milli", name, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
