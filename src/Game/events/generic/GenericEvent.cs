namespace SolvaneMerge;

/// <summary>
/// The generic token event: tokens earned from its orders (an event task tree on the main board) fill its reward
/// track, whose rewards are paid as the track runs past them. From config id 200003 on it runs the generic notice
/// (advance and start windows); below, the plain notice.
/// </summary>
public partial class GenericEvent : ActivityEvent
{
    /// <summary>The first config id that runs the generic notice.</summary>
    public const int FirstNoticedId = 200003;

    /// <summary>The generic notice, when the event runs one.</summary>
    public ActivityNoticeGE? NoticeGE { get; protected set; }

    public override string? ShortName => "GE";
    /// <summary>
    /// The events' feature is open; the player's level is not asked here: below the event's level its entry still
    /// shows, its notices still run (the start notice tells the level it opens at) and only entering waits for it.
    /// </summary>
    public override bool FeatureUnlocked => Valid && Man.services.featureUnlocked(Config.FeatureEntry.FeatureSeasonEvent);
    protected override bool UsesMainTrack => true;
    protected override ActivityTask? CreateTask() => new ActivityTaskTree(this);

    // The player claims the track's rewards row by row in the info window; the track's run passes them.
    protected override void OnTracksReady()
    {
        if (MainTrack != null) MainTrack.manualClaim = true;
    }

    /// <summary>A reached reward of the track waits for its claim.</summary>
    public bool AnyUnclaimed => MainTrack?.AnyUnclaimed(false) ?? false;

    protected override ActivityNotice CreateNotice()
    {
        if (Id < FirstNoticedId) return new ActivityNoticeAE();
        NoticeGE = new ActivityNoticeGE();
        return NoticeGE;
    }

    /// <summary>
    /// A token routed here (the token row's kind is this event's) moves the track by its count; the activity manager
    /// has already chosen the event by the token row, so the id is not checked again.
    /// </summary>
    public override void AddToken(int id, int count)
    {
        MainTrack?.Update(count);
        ActivityMan.AnnounceRewardUpdate(this);
    }

    /// <summary>
    /// Claims the reward addressed by (bar, index): the bar as its place in the track's history of earlier bars
    /// (the history's length for the current bar), the index within that bar. False when it was claimed already.
    /// </summary>
    public bool TryClaimReward((int bar, int index) at, List<RewardInfo> rewards)
    {
        if (MainTrack is not { } t) return false;
        // A row the track has not reached is never paid.
        var (bar, _) = t.HistoryData(at.bar);
        if (at.index < 0 || at.index >= bar.TrackReward.Count || bar.TrackReward[at.index].Value > bar.value) return false;
        if (!t.TryClaim(at, rewards)) return false;
        ActivityMan.AnnounceRewardUpdate(this);
        return true;
    }

    /// <summary>Claims a reached row of the current bar and puts its rewards on the counters; false as <see cref="TryClaimReward"/>.</summary>
    public bool ClaimAndCommit(int index)
    {
        var rewards = new List<RewardInfo>();
        if (!TryClaimReward((MainTrack?.History?.Count ?? 0, index), rewards)) return false;
        foreach (var r in rewards)
            if (r.data is { } d) Man.services.rewards.Commit(d);
        return true;
    }

    /// <summary>Confirms a start the player has not confirmed yet (the info window needs the event started).</summary>
    public void TryFixStarted()
    {
        if (UserStarted) return;
        if (NoticeGE != null) NoticeGE.ConfirmStart();
        else AdvancePhase(ActivityNotice.PhaseStart);
    }
}

/// <summary>The special generic event: a generic event with one fixed window variant.</summary>
public sealed class SpecialGenericEvent : GenericEvent
{
    public const int WindowVariant = 200009;
    protected override EventPackKind PackKind => EventPackKind.SpecialGeneric;
    public override void OpenWindow(string window, params object?[] args) => Man.services.windows.Open(window, WindowVariant, args);
}
