using Config;
using EventRecord = GameNet.ActivityEvent;

namespace SolvaneMerge;

/// <summary>
/// The hidden-object event, played in the find game: the event's calendar id is the find game's scene id, the
/// keys found in that scene are the value of its main track, and the hint ads the player watched are counted
/// with it (saved in the record's task-loop field). It has no orders; the track's rewards are claimed by hand.
/// </summary>
public class HiddenEvent : ActivityEvent
{
    /// <summary>The host's find game, taken when the activity manager makes the event; none when the host ships none.</summary>
    readonly EL.IFindGameLauncher? mFindGame = EL.GameScope.Find<EL.IFindGameLauncher>();

    /// <summary>Hint ads watched in this event.</summary>
    public int watchedAdsCount { get; private set; }

    public override bool TaskVisible => false;
    protected override bool UsesMainTrack => true;

    public bool IsVisited => UserStarted;

    /// <summary>The first entry: the event counts as started, and its entries refresh.</summary>
    public void MarkVisited()
    {
        AdvancePhase(ActivityNotice.PhaseStart);
        if (TimestampUserStart == 0) TimestampUserStart = Now;
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Dispatch(this);
    }
    public bool IsFinished => TimestampEnd < Now;

    public void WatchAdsSuccess() => watchedAdsCount++;

    /// <summary>
    /// Moves the main track to <paramref name="real"/> keys found (back as well as forward) and announces the event's
    /// reward update; false, with nothing sent, when it was there already.
    /// </summary>
    public bool SyncActivityProgess(int real)
    {
        if (MainTrack is not { } track || track.value == real) return false;
        track.Update(real - track.value);
        ActivityMan.AnnounceRewardUpdate(this);
        return true;
    }

    /// <summary>Claims the main track's reward at <paramref name="index"/> of its bar and announces the reward update; false when it is claimed already.</summary>
    public bool TryClaimReward(int index, List<RewardInfo> rewards)
    {
        if (MainTrack?.TryClaim(index, rewards) != true) return false;
        ActivityMan.AnnounceRewardUpdate(this);
        return true;
    }

    /// <summary>A reached reward of the track waits for its claim.</summary>
    public bool AnyUnclaimedTrackReward => MainTrack?.AnyUnclaimed(false) ?? false;

    /// <summary>The find game that plays the event knows its scene (the event's id), and the merge level allows it.</summary>
    /// <summary>The find game's resource name of this event's scene; none where no find game ships or it has no such scene.</summary>
    public string? sceneResName => mFindGame?.SceneResName(Id);

    public bool ReachLevelRequire => mFindGame is { } find && find.HasScene(Id) && Unlocked;

    /// <summary>Claims a reached reward at <paramref name="index"/> and puts it on the counters; false when it is not reached or claimed already.</summary>
    public bool ClaimAndCommit(int index)
    {
        if (MainTrack is not { } t || index < 0 || index >= t.TrackReward.Count || t.TrackReward[index].Value > t.value) return false;
        var rewards = new List<RewardInfo>();
        if (!TryClaimReward(index, rewards)) return false;
        foreach (var r in rewards)
            if (r.data is { } d) Man.services.rewards.Commit(d);
        ActivityMan.AnnounceUpdate();
        return true;
    }

    /// <summary>Claims every reached reward not claimed yet (the end of the event); how many were claimed.</summary>
    public int ClaimReached()
    {
        int claimed = 0;
        for (int i = 0; MainTrack is { } t && i < t.TrackReward.Count; i++)
            if (ClaimAndCommit(i)) claimed++;
        return claimed;
    }

    /// <summary>Once a second the track settles on the keys found; the rewards it passes wait for their claim.</summary>
    public override void OnSecond()
    {
        if (MainTrack is not { Stable: false } t) return;
        t.UpdateStep(100000f, null, manual: true);
        ActivityMan.AnnounceUpdate();
    }

    // The track's rewards wait for the player's claim in the progress window: its run passes them.
    void ClaimByHand()
    {
        if (MainTrack != null) MainTrack.manualClaim = true;
    }

    public override bool Setup(int id, ActivityType type, long tsStart, long tsEnd)
    {
        if (!base.Setup(id, type, tsStart, tsEnd)) return false;
        ClaimByHand();
        return true;
    }

    public override bool SetData(EventRecord? record)
    {
        if (!base.SetData(record)) return false;
        watchedAdsCount = record!.TaskLoop;
        ClaimByHand();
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
