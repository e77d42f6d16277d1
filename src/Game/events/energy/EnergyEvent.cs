using Config;

namespace SolvaneMerge;

/// <summary>
/// A track-only event that ends through its own claim at the end, never by time: its rewards are claimed by hand,
/// and whatever was reached and not claimed when the event is over is granted once. The energy event and the
/// merge event are the two kinds.
/// </summary>
public abstract class EnergyEventAlike : ActivityEvent
{
    /// <summary>The kind's end window (the end check leaves the event alone while it is open) and its main window.</summary>
    public virtual string EndWindow => "UIEnergyEventEnd";
    public virtual string MainWindow => "UIEnergyEvent";

    protected override bool UsesMainTrack => true;

    public bool IsVisited => Phase >= ActivityNotice.PhaseStart;

    /// <summary>Never ends by time: the end check (or the player's end window) ends it.</summary>
    public override bool TryEnd() => false;

    public override void Clear()
    {
        if (Valid) EndClaim();
        base.Clear();
    }

    // The player claims the rewards; the track's run passes them.
    protected override void OnTracksReady()
    {
        if (MainTrack != null) MainTrack.manualClaim = true;
    }

    public virtual void MarkVisited()
    {
        if (Phase > ActivityNotice.PhaseStart - 1) return;
        DataTracker.TrackEnergyEventStart(this);
        AdvancePhase(ActivityNotice.PhaseStart);
        EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Dispatch(this);
    }

    /// <summary>A reached reward of the track (earlier bars included) waits for its claim.</summary>
    public bool AnyUnclaimed => MainTrack?.AnyUnclaimed(false) ?? false;
    /// <summary>The task entry counts one while a reached reward waits.</summary>
    public override int ReadyTaskCount => TaskVisible && AnyUnclaimed ? 1 : 0;

    /// <summary>
    /// Claims the reward at <paramref name="index"/> of the current bar into <paramref name="rewards"/>; false when it is
    /// claimed already or not reached yet (a reward the track has not reached is never paid).
    /// </summary>
    public virtual bool TryClaimReward(int index, List<RewardInfo> rewards)
    {
        if (MainTrack is not { } t || index < 0 || index >= t.TrackReward.Count || t.TrackReward[index].Value > t.value) return false;
        int first = rewards.Count;
        if (!t.TryClaim(index, rewards)) return false;
        DataTracker.TrackEnergyEventReward(this, index, rewards.Skip(first).Select(r => (r.RewardId, r.data?.rewardCount ?? 0)));
        ActivityMan.AnnounceRewardUpdate(this);
        return true;
    }

    /// <summary>Claims a reached reward and puts it on the counters at once; false as <see cref="TryClaimReward"/>.</summary>
    public bool ClaimAndCommit(int index)
    {
        var rewards = new List<RewardInfo>();
        if (!TryClaimReward(index, rewards)) return false;
        foreach (var r in rewards)
            if (r.data is { } d) Man.services.rewards.Commit(d);
        return true;
    }

    /// <summary>What the reached, unclaimed rewards of the current bar pay, by object id (the counts of one object summed).</summary>
    public Dictionary<int, int> CollectReward()
    {
        var map = new Dictionary<int, int>();
        if (MainTrack is not { } t) return map;
        float progress = t.Progress;
        foreach (var node in t.TrackReward)
        {
            if (node.Value > progress) break;
            if (t.IsClaimed(node.Value)) continue;
            foreach (var text in node.Reward)
                if (StringConverterExt.ConvertToRewardConfig(text) is { } r) map[r.Id] = map.GetValueOrDefault(r.Id) + r.Count;
        }
        return map;
    }

    /// <summary>Ends the event and grants what was reached and not claimed, once.</summary>
    public void EndClaim()
    {
        if (Phase > ActivityNotice.LastOpenPhase) return;
        float reached = MainTrack?.Progress ?? 0;
        var owed = AnyUnclaimed ? CollectReward() : null;
        AdvancePhase(ActivityNotice.PhaseEnd);
        if (owed == null) return;
        // Granted as a whole: the rows it paid count as claimed, so nothing is paid twice; a row not reached stays open.
        MainTrack!.SetReachedClaimed(reached);
        foreach (var (id, count) in owed)
            Man.services.rewards.Commit(Man.services.rewards.Begin(id, count, GameAction.SeasonEvent, RewardFlags.None));
        TrackEnd(owed.Select(p => new RewardConfig { Id = p.Key, Count = p.Value }).ToList());
    }

    /// <summary>The end check (with the notices, on the map): after the end time, closes the window and settles the event.</summary>
    public virtual void CheckReward()
    {
        if (Phase > ActivityNotice.LastOpenPhase) return;
        if (Man.services.windows.IsOpen(EndWindow)) return;
        if (Now < TimestampEnd) return;
        Man.services.windows.Close(MainWindow);
        if (AnyUnclaimed) EndClaim();
        else
        {
            TrackEnd([]);
            AdvancePhase(ActivityNotice.PhaseEnd);
        }
        ActivityMan.AnnounceUpdate();
    }

    /// <summary>The end's record (the rewards it granted).</summary>
    public virtual void TrackEnd(IReadOnlyList<RewardConfig> rewards)
    {
        GameLog.Events.FormatInfo("{0} {1} ended, {2} rewards granted at the end", GetType().Name, Id, rewards.Count);
        DataTracker.TrackEnergyEventEnd(this, rewards);
    }

    /// <summary>The player closed the end window.</summary>
    public void UserEnd() => AdvancePhase(ActivityNotice.PhaseEnd);

    /// <summary>
    /// The end window's closing: what is still owed is granted (and recorded), then the event ends. Given
    /// <paramref name="begun"/>, each grant is begun into it for the window to fly (it is committed as it lands);
    /// otherwise each is committed at once.
    /// </summary>
    public void CloseEndWindow(List<RewardCommitData>? begun = null)
    {
        if (AnyUnclaimed && Phase <= ActivityNotice.LastOpenPhase)
        {
            float reached = MainTrack!.Progress;
            var owed = CollectReward();
            MainTrack.SetReachedClaimed(reached);
            foreach (var (id, count) in owed)
            {
                var grant = Man.services.rewards.Begin(id, count, GameAction.SeasonEvent, RewardFlags.None);
                if (begun != null) begun.Add(grant);
                else Man.services.rewards.Commit(grant);
            }
            TrackEnd(owed.Select(p => new RewardConfig { Id = p.Key, Count = p.Value }).ToList());
            ActivityMan.AnnounceRewardUpdate(this);
        }
        UserEnd();
    }

    public override void OnSecond()
    {
        base.OnSecond();
        if (Valid && Man.services.mapShown()) CheckReward();
    }
}

/// <summary>The energy event: every point of energy spent on the merge board moves its track by one.</summary>
public class EnergyEvent : EnergyEventAlike
{
    /// <summary>The ladder's feature is open; the event's own level decides only whether the player may enter it.</summary>
    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureEnergyEvent);

    /// <summary>Energy spent (a negative amount) moves the track at once; a gain moves nothing.</summary>
    public override void OnEnergyChange(int amount)
    {
        if (amount >= 0 || MainTrack is not { } t) return;
        t.UpdateDirect(-amount);
        if (t.AnyUnclaimed(false)) ActivityMan.AnnounceRewardUpdate(this);
    }
}

/// <summary>The merge event: every merge on any board moves its track by one.</summary>
public class MergeEvent : EnergyEventAlike
{
    public override string EndWindow => "UIMergeEventEnd";
    public override string MainWindow => "UIMergeEvent";
    /// <summary>The merge ladder's feature is open; the event's own level decides only whether the player may enter it.</summary>
    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(FeatureEntry.FeatureMergeEvent);

    public override void OnItemMerge(Merge.Board? board, int count)
    {
        if (count <= 0 || MainTrack is not { } t) return;
        t.UpdateDirect(count);
        // The board's strip slides in the progress at every tenth merge.
        if (t.value <= t.MaxValue) EL.MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_REFRESH>().Dispatch(this);
        if (t.AnyUnclaimed(false)) ActivityMan.AnnounceRewardUpdate(this);
    }
}
