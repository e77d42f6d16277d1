/// <summary>Named time measurements of the running game; <see cref="End"/> logs "[TimeProfiler]{0} -----> {1} milli".</summary>
public static class TimeProfiler
{
    sealed class Starts
    {
        public readonly Dictionary<string, long> byName = new();
    }

    static Dictionary<string, long> StartsOfGame() => EL.GameScope.State<Starts>().byName;

    public static void Begin(string name)
    {
        var starts = StartsOfGame();
        long now = EL.GameScope.Clock.GetTimestamp();
        lock (starts) starts[name ?? string.Empty] = now;
    }

    /// <summary>Logs the time since <see cref="Begin"/> of the same name; nothing when it was not begun.</summary>
    public static void End(string name)
    {
        var starts = StartsOfGame();
        long start;
        lock (starts)
        {
            if (!starts.Remove(name ?? string.Empty, out start)) return;
        }
        EL.FrameworkLog.Framework.FormatDebug("[TimeProfiler]{0} -----> {1} milli", name, EL.GameScope.Clock.GetElapsedTime(start).TotalMilliseconds);
    }
}
