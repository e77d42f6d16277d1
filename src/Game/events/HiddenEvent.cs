using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The hidden-object event, played in the find game: the event's calendar id is the find game's scene id, the
/// keys found in that scene are the value of its main track, and the hint ads the player watched are counted
/// with it (saved in the record's task-loop field). It has no orders. Until the event's progress window, where
/// the rewards are claimed by hand, is built, the track pays each reward it reaches on its own (once a second).
/// </summary>
public class HiddenEvent : ActivityEvent
{
    /// <summary>Hint ads watched in this event.</summary>
    public int watchedAdsCount { get; private set; }

    public override bool TaskVisible => false;
    protected override bool UsesMainTrack => true;

    public bool IsVisited => UserStarted;

    /// <summary>The first entry: the event counts as started.</summary>
    public void MarkVisited()
    {
        AdvancePhase(ActivityNotice.PhaseStart);
        if (TimestampUserStart == 0) TimestampUserStart = Now;
    }
    public bool IsFinished => TimestampEnd < Now;

    public void WatchAdsSuccess() => watchedAdsCount++;

    /// <summary>Moves the main track to <paramref name="real"/> keys found (back as well as forward); false when it was there already.</summary>
    public bool SyncActivityProgess(int real)
    {
        if (MainTrack is not { } track || track.value == real) return false;
        track.Update(real - track.value);
        return true;
    }

    /// <summary>Claims the main track's reward at <paramref name="index"/> of its bar; false when it is claimed already.</summary>
    public bool TryClaimReward(int index, List<RewardInfo> rewards) => MainTrack?.TryClaim(index, rewards) ?? false;

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        watchedAdsCount = record!.TaskLoop;
        return true;
    }

    public override void FillData(EventRecord record)
    {
        base.FillData(record);
        if (Valid) record.TaskLoop = watchedAdsCount;
    }
}

/// <summary>The collab variant: the same event, told apart only by its windows.</summary>
public sealed class HiddenCollabEvent : HiddenEvent { }
