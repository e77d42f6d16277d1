namespace SolvaneMerge;

/// <summary>What the versus event's notice and board state ask of its event.</summary>
public interface IPvpEventOwner
{
    /// <summary>The end's clean-up of the event's detail row (its entry item and board).</summary>
    void EndCleanup();
    /// <summary>Registers the board's spawn and dispose bonus handlers, when its board is entered.</summary>
    void SetupBonusHandler();
}

/// <summary>What the gem special event's notice asks of its event.</summary>
public interface IGemSpecialNoticeOwner
{
    /// <summary>When the pack window next opens by itself (seconds of the game clock).</summary>
    long popupTS { get; set; }
    void OpenPack();
}

/// <summary>What the battle pass's notice asks of its event.</summary>
public interface IBattlePassNoticeOwner
{
    /// <summary>The plus track holds a reached reward that is not claimed.</summary>
    bool PlusChance { get; }
    /// <summary>At the start: the guaranteed-drop bonus handler and the battle pass's bag on the board.</summary>
    void SetupStart();
    /// <summary>At the claim: the battle pass's bag leaves the board.</summary>
    void RemoveBag();
    /// <summary>A bought prize's order waits for its address and the notice should remind the player now.</summary>
    bool AddressReminderDue => false;
    /// <summary>The reminder: the order's window opens (once until asked again).</summary>
    void OpenAddressReminder() { }
}

/// <summary>
/// The versus event's notice: advance and start windows, then after the end its clean-up, the ranking over its
/// board while that is shown, else the end window.
/// </summary>
public sealed class ActivityNoticePVP : ActivityNoticeWindows
{
    public const string AdvanceWindow = "UINoticeAdvancePVP";
    public const string StartWindow = "UINoticeStartPVP";
    public const string RankingWindow = "UIActivityRankingPVP";
    public const string EndWindow = "UINoticeEndPVP";
    public const string BoardWindow = "UIPvpEventMerge";

    protected override string? boardWindow => BoardWindow;

    public override void Check(bool sync, bool init)
    {
        var e = activity;
        CheckWindows(sync, init, e.Valid && e.FeatureUnlocked, AdvanceWindow, StartWindow, now =>
        {
            if (e.TimestampDisappear < now)
            {
                AdvancePhase(PhaseEnd);
                return true;
            }
            if (e.TimestampEndExtended >= now) return false;
            if (Phase <= PhaseCleanup - 1)
            {
                (e as IPvpEventOwner)?.EndCleanup();
                AdvancePhase(PhaseCleanup);
            }
            if (e.Man.services.states.current is GamePvpEventMergeState)
            {
                if (Phase <= PhaseResultRanking - 1)
                {
                    NoticeCheck(true, PhaseResultRanking, RankingWindow);
                    AdvancePhase(PhaseResultRanking);
                }
            }
            else if (Phase <= PhaseResult - 1) NoticeCheck(true, PhaseResult, EndWindow);
            return true;
        });
    }

    public void ConfirmAdvance()
    {
        AdvancePhase(PhaseAdvance);
        DataTracker.TrackActivityNoticeStart(activity);
    }

    public void ConfirmStart() => Start();

    /// <summary>The end window was left: the event is over for the player.</summary>
    public void ConfirmEnd()
    {
        AdvancePhase(PhaseEnd);
        DataTracker.TrackActivityEnd(activity);
        ActivityMan.AnnounceUpdate();
    }
}

/// <summary>The gem special event's notice: over once its end passes, else its pack window once a day (days of the epoch clock).</summary>
public sealed class ActivityNoticeGS : ActivityNoticeWindows
{
    public override void Check(bool sync, bool init)
    {
        var e = activity;
        if (!WillCheck(sync, init, e.Unlocked)) return;
        long now = e.Man.services.now();
        if (e.TimestampEnd < now)
        {
            AdvancePhase(PhaseEnd);
            return;
        }
        if (e is IGemSpecialNoticeOwner gs && gs.popupTS < now)
        {
            gs.popupTS = now - now % 86_400 + 86_400;
            gs.OpenPack();
        }
    }
}

/// <summary>
/// The battle pass's notice: advance and start windows, then after the end the group result (when it can be
/// shown), the claim, and a last chance to buy the plus track while a reached plus reward waits. The last chance
/// first has undelivered purchases processed; a failed processing is asked again after <see cref="kRetrySeconds"/>
/// (never every frame), and the whole step ends with the event's checks.
/// </summary>
public sealed class ActivityNoticeBP : ActivityNoticeWindows
{
    public const string AdvanceWindow = "UINoticeAdvanceBP";
    public const string StartWindow = "UINoticeStartBP";
    public const string EndWindow = "UINoticeEndBP";
    public const string ClaimWindow = "UINoticeEndBPClaim";
    public const string PlusWindow = "UIBPPlus";
    public const int kRetrySeconds = 30;

    /// <summary>The running last chance: its undelivered-purchase task and when it may ask again.</summary>
    public sealed class LastChance
    {
        public EL.AsyncTaskBase? cargo;
        public long nextTry;
        public bool processed;
        public int attempts;
    }

    public LastChance? lastChanceCheck { get; private set; }

    IBattlePassNoticeOwner? owner => activity as IBattlePassNoticeOwner;

    public override void Check(bool sync, bool init)
    {
        var e = activity;
        CheckWindows(sync, init, e.Valid && e.FeatureUnlocked, AdvanceWindow, StartWindow, now =>
        {
            if (e.TimestampDisappear < now)
            {
                AdvancePhase(PhaseEnd);
                lastChanceCheck = null;
                return true;
            }
            if (e.TimestampEndExtended >= now) return Phase >= PhaseStart && AddressReminder();
            if (Phase <= PhaseResultRanking - 1)
            {
                if (e.RankGroupValid) NoticeCheck(true, PhaseResultRanking, EndWindow);
                else ConfirmResultRanking();
            }
            else if (Phase <= PhaseResult - 1) NoticeCheck(true, PhaseResult, ClaimWindow);
            else if (lastChanceCheck != null) StepLastChance(now);
            else if (owner?.PlusChance == true && NoticeCheck(true, PhaseEnd, PlusWindow, dry: true))
            {
                lastChanceCheck = new LastChance();
                StepLastChance(now);
            }
            return true;
        });
    }

    /// <summary>One step of the last chance, once a second while the event's checks run.</summary>
    void StepLastChance(long now)
    {
        var lc = lastChanceCheck!;
        var services = activity.Man.services;
        if (!lc.processed)
        {
            if (!services.networkReady()) return;
            if (lc.cargo == null)
            {
                if (now < lc.nextTry) return;
                lc.attempts++;
                lc.cargo = services.store.ProcessUndeliveredCargo();
                if (lc.cargo.keepWaiting) return;
            }
            if (lc.cargo.keepWaiting) return;
            if (!lc.cargo.isSuccess)
            {
                GameLog.Events.Here().FormatWarning("undelivered purchases not processed ({0}); asked again in {1} s", lc.cargo.error, kRetrySeconds);
                lc.cargo = null;
                lc.nextTry = now + kRetrySeconds;
                return;
            }
            lc.processed = true;
        }
        if (owner?.PlusChance != true)
        {
            lastChanceCheck = null;
            return;
        }
        if (NoticeCheck(true, PhaseEnd, PlusWindow)) lastChanceCheck = null;
    }

    public void ConfirmAdvance()
    {
        AdvancePhase(PhaseAdvance);
        DataTracker.TrackActivityNoticeStart(activity);
        DataTracker.TrackBPNoticeStart();
    }

    /// <summary>While the pass runs: the bought prize's order window, on the idle main menu, when its address is due.</summary>
    bool AddressReminder()
    {
        if (owner is not { AddressReminderDue: true } o || !windows.isIdleInMainMenu) return false;
        o.OpenAddressReminder();
        ActivityMan.AnnounceUpdate();
        return true;
    }

    /// <summary>The start; while the event runs, the battle pass's bonus handler and bag are set up.</summary>
    public void ConfirmStart()
    {
        bool before = Phase >= PhaseStart;
        Start();
        if (!before && Phase >= PhaseStart)
        {
            DataTracker.TrackBPStart();
            owner?.SetupStart();
        }
    }

    /// <summary>The battle pass window opened: the start if missed, then the first visit.</summary>
    public void TryConfirmFirstVisit()
    {
        if (Phase < PhaseStart) ConfirmStart();
        if (Phase >= PhaseVisited) return;
        DataTracker.TrackBPUIFirstOpen();
        AdvancePhase(PhaseVisited);
    }

    public void ConfirmResultRanking() => AdvancePhase(PhaseResultRanking);

    public void ConfirmClaim()
    {
        AdvancePhase(PhaseResult);
        owner?.RemoveBag();
    }

    public void ConfirmEnd() => AdvancePhase(PhaseEnd);

    /// <summary>
    /// At the restore: a player who started the event and has not been back since it ended goes on to the end
    /// check. <paramref name="offset"/> is how far into the event (seconds from its first day's start) the player
    /// was last online; it decides only the end-day analytics.
    /// </summary>
    public void CheckLastOnline(long offset)
    {
        var e = activity;
        if (!e.UserStarted || e.EventActive || Phase > PhaseEndCheck) return;
        AdvancePhase(PhaseEndCheck);
        if (e.TimestampEndExtended - e.TimestampStart >= offset)
        {
            GameLog.Events.Here().FormatInfo("last online {0} s into the event, before its end", offset);
            DataTracker.TrackBPEndDay();
        }
    }
}
