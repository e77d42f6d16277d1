using System.Diagnostics;
using System.Globalization;
using System.Text;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// The cold start as a player meets it (--startup-report): each loading phase's time, from the process
/// start to the frame on which the game takes input, with the total.
/// </summary>
public sealed class StartupReport
{
    readonly long mProcessStart;

    StartupReport(long processStart) => mProcessStart = processStart;

    /// <summary>Notes when the process started, on the same clock as the loading phases (the system's).</summary>
    public static StartupReport FromProcessStart()
    {
        long now = Stopwatch.GetTimestamp();
        var age = TimeProvider.System.GetUtcNow() - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        if (age < TimeSpan.Zero) age = TimeSpan.Zero;
        return new StartupReport(now - (long)(age.TotalSeconds * Stopwatch.Frequency));
    }

    /// <summary>
    /// What the time of a row went on, by the phase that began it: the tracker's names are the loading screen's keys
    /// (dots for the first two, "#" and the phase's name for the rest), which a reader of the report cannot place.
    /// </summary>
    static readonly Dictionary<string, string> sRowNames = new()
    {
        ["process start"] = "runtime start",
        ["splash"] = "splash, window opening",
        ["early tables"] = "early tables",
        ["...."] = "asset bundles",
        ["........"] = "texts",
        ["#" + nameof(UILoading.LoadingPhase.AppUpdate)] = "update check",
        ["#" + nameof(UILoading.LoadingPhase.AppForceUpdate)] = "forced update",
        ["#" + nameof(UILoading.LoadingPhase.AppUpdateFinish)] = "common resources",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateLoadFirstRes)] = "managers and tables",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateConfig)] = "global settings",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateLogin)] = "saved game",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateInitSDK)] = "platform set-up",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateSDKLogin)] = "account check",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateGameLogin)] = "login and player data",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateShowLetter)] = "find game letter",
        ["#" + nameof(UILoading.LoadingPhase.LoadStateCloseLetter)] = "after the letter",
        ["first scene"] = "first scene",
    };

    /// <summary>The name a row of the report shows for <paramref name="phase"/>; a phase without one shows its own words.</summary>
    public static string RowName(string phase)
    {
        if (sRowNames.TryGetValue(phase, out var name)) return name;
        var words = new StringBuilder();
        foreach (char c in phase.TrimStart('#'))
        {
            if (char.IsUpper(c) && words.Length > 0) words.Append(' ');
            if (char.IsLetterOrDigit(c)) words.Append(char.ToLowerInvariant(c));
            else if (words.Length > 0 && words[^1] != ' ') words.Append(' ');
        }
        return words.Length > 0 ? words.ToString().Trim() : "unnamed phase";
    }

    /// <summary>The report of <paramref name="tracker"/>'s phases: one line per phase, then the total.</summary>
    public string Format(LoadingTracker tracker)
    {
        var text = new StringBuilder("start-up report (ms since the process started):\n");
        long previous = mProcessStart;
        string previousName = "process start";
        var clock = tracker.clock;
        int previousFrame = 0;
        foreach (var (phase, stamp, frame) in tracker.phases)
        {
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "  {0,-28} {1,7:0} ms {2,4} frames  (at {3,6:0} ms)",
                RowName(previousName), clock.GetElapsedTime(previous, stamp).TotalMilliseconds, frame - previousFrame, clock.GetElapsedTime(mProcessStart, stamp).TotalMilliseconds));
            previousFrame = frame;
            previous = stamp;
            previousName = phase;
            if (phase == "#" + nameof(UILoading.LoadingPhase.LoadFinish))
            {
                text.Append(string.Format(CultureInfo.InvariantCulture, "  total to the first frame that takes input: {0:0} ms, frame {1}",
                    clock.GetElapsedTime(mProcessStart, stamp).TotalMilliseconds, frame));
                return text.ToString();
            }
        }
        text.Append("  the start-up did not finish in the frames run");
        return text.ToString();
    }
}
