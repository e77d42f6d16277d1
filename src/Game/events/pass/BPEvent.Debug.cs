namespace SolvaneMerge;

// The pass's reset from the debug panel.
public sealed partial class BPEvent
{
    /// <summary>
    /// The pass starts over: its own records cleared, both tracks back on their first bars with no earlier bars,
    /// nothing earned or claimed, and the display copies set up again from them.
    /// </summary>
    public void DebugReset()
    {
        Reset();
        if (DetailConfig is { } detail)
        {
            Restart(FreeTrack, detail.TaskBarStartID);
            Restart(PlusTrack, detail.ShopBarStartID);
        }
        SetupTrack();
        ActivityMan.AnnounceRewardUpdate(this);
    }

    static void Restart(RewardTrackEntity? track, int startBar)
    {
        if (track == null) return;
        track.Prepare(startBar);
        track.History?.Clear();
    }

    /// <summary>Plus as if bought (once: a second call changes nothing).</summary>
    public void DebugPlus()
    {
        if (!PlusActive) ActivatePlus();
    }
}

public static class RewardTrackReset
{
    /// <summary>
    /// A track back to its start: the first reward past the leading free ones is next, nothing earned, nothing
    /// claimed. An empty track is left alone.
    /// </summary>
    public static void ResetTrack(this RewardTrackEntity? track)
    {
        if (track == null || track.TrackReward.Count == 0) return;
        track.nextReward = track.TrackReward.TakeWhile(r => r.Value == 0).Count();
        track.cumulative = 0;
        track.value = 0;
        track.suspend = 0;
        track.ResetClaimed();
    }
}
