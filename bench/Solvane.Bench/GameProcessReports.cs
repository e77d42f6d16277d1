using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Solvane.Bench;

/// <summary>
/// Reports on the whole game as a player runs it, each start in a fresh data folder:
/// <list type="bullet">
/// <item><c>Solvane.Bench --cold-start [runs] [--game PATH] [-- GAME ARGS]</c> starts the game <c>runs</c> times (15 by
/// default) with <c>--startup-report</c> and prints each run's total to the first frame that takes input, then every
/// phase's median and slowest time over the runs, and how many runs stayed under 0.8 s, beside the start to the end of
/// a .NET program that does nothing, started the same way in the same minutes;</item>
/// <item><c>Solvane.Bench --game-memory [frames] [--game PATH]</c> runs the headless game for <c>frames</c> frames
/// (100,000 by default) and samples the resident memory of the game's process, its local server included (the server
/// runs inside the game's process), from the start to the last frame, beside the main board alone stepped as many
/// frames in a process of its own (<c>--rest</c>).</item>
/// </list>
/// PATH is the game's program: its <c>Solvane.Desktop.dll</c> (run through dotnet) or the player's build's launcher;
/// by default the Release build of the repository. Without a display the game runs headless; window runs need one.
/// </summary>
public static class GameProcessReports
{
    const double kColdStartGoalMs = 800;

    /// <summary>The cold start <paramref name="runs"/> times; <paramref name="game"/> null is the repository's Release build.</summary>
    public static int ColdStart(int runs, string? game, IReadOnlyList<string> gameArgs)
    {
        (game, var extra) = Game(game, gameArgs);
        var phases = new Dictionary<string, List<double>>();
        var order = new List<string>();
        var totals = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string data = Directory.CreateTempSubdirectory("cold-start").FullName;
            try
            {
                string output = RunToEnd(game, [.. extra, "--frames", "240", "--startup-report", "--data-dir", data]);
                double? total = null;
                foreach (Match m in Regex.Matches(output, @"^\s+(.+?)\s+(\d+) ms\s+\d+ frames", RegexOptions.Multiline))
                {
                    string name = m.Groups[1].Value;
                    if (!phases.TryGetValue(name, out var list)) { phases[name] = list = []; order.Add(name); }
                    list.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                }
                if (Regex.Match(output, @"total to the first frame that takes input: (\d+) ms") is { Success: true } t)
                    total = double.Parse(t.Groups[1].Value, CultureInfo.InvariantCulture);
                if (total is not { } ms)
                {
                    Console.Error.WriteLine($"run {i + 1}: no start-up report\n{output}");
                    return 1;
                }
                totals.Add(ms);
                Console.WriteLine($"run {i + 1,2}: {ms,6:0} ms  (load average {LoadAverage()})");
            }
            finally { Directory.Delete(data, true); }
        }
        Console.WriteLine($"{"phase (time up to it)",-30} {"median",8} {"slowest",8}");
        foreach (var name in order) Console.WriteLine($"{name,-30} {Median(phases[name]),6:0} ms {phases[name].Max(),6:0} ms");
        Console.WriteLine($"{"total",-30} {Median(totals),6:0} ms {totals.Max(),6:0} ms");
        Console.WriteLine($"{totals.Count(t => t < kColdStartGoalMs)} of {totals.Count} runs under {kColdStartGoalMs:0} ms");
        var floor = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var clock = Stopwatch.StartNew();
            RunToEnd(Self, ["--nothing"]);
            floor.Add(clock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{"baseline: a .NET program that does nothing, start to end",-30} {Median(floor),6:0} ms {floor.Max(),6:0} ms (load average {LoadAverage()})");
        return 0;
    }

    /// <summary>The game's memory over <paramref name="frames"/> frames; <paramref name="game"/> null is the repository's Release build.</summary>
    public static int GameMemory(int frames, string? game, IReadOnlyList<string> gameArgs)
    {
        (game, var extra) = Game(game, gameArgs);
        string data = Directory.CreateTempSubdirectory("game-memory").FullName;
        try
        {
            var psi = StartInfo(game, [.. extra, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
            using var p = Process.Start(psi)!;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var samples = new List<(double seconds, long kb)>();
            var clock = Stopwatch.StartNew();
            while (!p.WaitForExit(500))
            {
                long kb = ResidentKb(p.Id);
                if (kb > 0) samples.Add((clock.Elapsed.TotalSeconds, kb));
            }
            Console.WriteLine($"{"seconds",8} {"resident MB",12}");
            int step = Math.Max(1, samples.Count / 12);
            for (int i = 0; i < samples.Count; i += step)
                Console.WriteLine($"{samples[i].seconds,8:0.0} {samples[i].kb / 1024.0,12:0.0}");
            if (samples.Count == 0) return 1;
            // The first tenth of the run is the start (content loading, the server's first requests); what follows is rest.
            var atRest = samples.Skip(samples.Count / 10).ToArray();
            Console.WriteLine($"game with its local server: {samples.Max(s => s.kb) / 1024.0:0.0} MB at most, " +
                $"at rest {atRest.Min(s => s.kb) / 1024.0:0.0}-{atRest.Max(s => s.kb) / 1024.0:0.0} MB, {samples[^1].kb / 1024.0:0.0} MB at the end " +
                $"(load average {LoadAverage()})");
            // The board alone, the same frames: what the game's own scene holds at rest, without the rest of the game.
            var rows = Regex.Matches(RunToEnd(Self, ["--rest", frames.ToString(CultureInfo.InvariantCulture)]), @"^\s*\d+\s+([\d.]+)\s+([\d.]+)", RegexOptions.Multiline);
            if (rows.Count > 0)
                Console.WriteLine($"baseline, the main board alone: {rows[0].Groups[1].Value} MB after its set-up, {rows[^1].Groups[1].Value} MB at the end " +
                    $"(managed heap {rows[0].Groups[2].Value} -> {rows[^1].Groups[2].Value} MB)");
            return p.ExitCode;
        }
        finally { Directory.Delete(data, true); }
    }

    /// <summary>This benchmark program itself, run the way the game is (through dotnet).</summary>
    static string Self => typeof(GameProcessReports).Assembly.Location;

    /// <summary>The game to start (the repository's Release build unless one is given) and its words, headless without a display.</summary>
    static (string game, string[] extra) Game(string? game, IReadOnlyList<string> gameArgs)
    {
        var extra = gameArgs.ToList();
        game ??= Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../app/Desktop/bin/Release/net10.0/Solvane.Desktop.dll"));
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } && !extra.Contains("--headless")) extra.Add("--headless");
        return (game, [.. extra]);
    }

    static ProcessStartInfo StartInfo(string game, IEnumerable<string> args)
    {
        bool dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(dll ? "dotnet" : game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dll) psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    static string RunToEnd(string game, IEnumerable<string> args)
    {
        using var p = Process.Start(StartInfo(game, args))!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + error.Result;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    static long ResidentKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }

    static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
