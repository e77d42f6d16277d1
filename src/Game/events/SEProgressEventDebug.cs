namespace SolvaneMerge;

// The season journey's reset from the debug panel.
public partial class SEProgressEvent
{
    /// <summary>
    /// Starts the journey over: every token held is spent, the main track goes back to its first bar with no history,
    /// and the progress track is set up again (its visual copy with it).
    /// </summary>
    public void DebugReset()
    {
        TryCostToken(TokenCount);
        if (MainTrack is not { } main) return;
        if (DetailConfig?.MainTrackStart() is { } start) main.Prepare(start);
        main.History?.Clear();
        SetupProgressTrack();
        ActivityMan.AnnounceRewardUpdate(this);
    }
}

/// <summary>The debug panel's reset of the running journey and race: each starts over as if it had just begun.</summary>
public static class EventDebugReset
{
    /// <summary>Resets the season journey and the race that run now; the number reset.</summary>
    public static int ResetRunning(ActivityMan? man)
    {
        int n = 0;
        if (man?.SeasonEventAny is SEProgressEvent spe)
        {
            spe.DebugReset();
            n++;
        }
        if (man?.Lookup<PvpEvent>(Config.ActivityType.PvpEvent) is { Valid: true } race)
        {
            race.DebugReset();
            n++;
        }
        return n;
    }
}
