namespace SolvaneMerge;

// The pass's reset from the debug panel.
public sealed partial class BPEvent
{
    /// <summary>The pass starts over: its own records cleared and both tracks back to their start.</summary>
    public void DebugReset()
    {
        Reset();
        FreeTrack.ResetTrack();
        PlusTrack.ResetTrack();
        SetupTrack();
        ActivityMan.AnnounceRewardUpdate(this);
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
