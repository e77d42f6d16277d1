/*
 * Drives three kinds of notice through an event's life and checks which window opens, which phase
 * the event reaches and how often the owner's hooks run. Small event classes stand in as owners:
 * each creates its notice and counts the calls it gets back. A test moves f.now, calls Second for
 * one round of checks, and answers the window through the notice's Confirm methods, since the
 * event's phase depends on those answers as well as on the time. The battle pass tests share
 * EndedPass, which plays an event up to just after its end.
 */
using Config;
using EL;
using SolvaneMerge;
using ActivityEvent = SolvaneMerge.ActivityEvent;

namespace Solvane.Game.Tests.Events;

/// <summary>The versus, gem special and battle pass notices on fixture kinds; each kind's window [1,000,000, 2,000,000), kept until 2,003,600.</summary>
public sealed class ActivityNoticeKindTests : IDisposable
{
    /// <summary>
    /// The notice reaches its event through the owner interface, so the counters show whether the
    /// clean-up runs once or again with each check. CreateNotice fixes the type that the cast in
    /// the notice property relies on.
    /// </summary>
    sealed class Versus : ActivityEvent, IPvpEventOwner
    {
        public int cleanups, handlers;
        protected override ActivityNotice CreateNotice() => new ActivityNoticePVP();
        public ActivityNoticePVP notice => (ActivityNoticePVP)Notice!;
        public void EndCleanup() => cleanups++;
        public void SetupBonusHandler() => handlers++;
    }

    sealed class GemSpecial : ActivityEvent, IGemSpecialNoticeOwner
    {
        /// <summary>
        /// popupTS lives on the event and not in the notice: the notice writes the next time a pack
        /// may open there and reads it back at the later checks.
        /// </summary>
        public int packs;
        protected override ActivityNotice CreateNotice() => new ActivityNoticeGS();
        public long popupTS { get; set; }
        public void OpenPack() => packs++;
    }

    sealed class BattlePass : ActivityEvent, IBattlePassNoticeOwner
    {
        /// <summary>
        /// These two switches decide the route after the end: rankValid whether a group result is
        /// shown, plusChance whether a last chance to buy follows the claim.
        /// </summary>
        public bool rankValid = true, plusChance;
        public int starts, bagsRemoved;
        protected override ActivityNotice CreateNotice() => new ActivityNoticeBP();
        public ActivityNoticeBP notice => (ActivityNoticeBP)Notice!;
        public override bool RankGroupValid => rankValid;
        public bool PlusChance => plusChance;
        public void SetupStart() => starts++;
        public void RemoveBag() => bagsRemoved++;
    }

    readonly ActivityFixture f = new();

    public ActivityNoticeKindTests()
    {
        // Kinds are registered by a string that need not match the enum name:
        // ActivityType.GemSpecial is made by "GemSpecialEvent" and BpEvent by "BPEvent". This must
        // happen before a test dispatches an event, because the factory is called when the event
        // is made.
        f.man.RegisterKind("PvpEvent", () => new Versus());
        f.man.RegisterKind("GemSpecialEvent", () => new GemSpecial());
        f.man.RegisterKind("BPEvent", () => new BattlePass());
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Runs one round of notice checks for the manager's events at the current f.now. It does not
    /// move the clock, so a test sets the time first.
    /// </summary>
    void Second() => f.man.CheckNotice(init: true);

    /// <summary>
    /// Gives the window opened last, not one that is still open: the record keeps its history. An
    /// unchanged value after Second therefore means that nothing new was opened.
    /// </summary>
    string? LastOpened => f.windows.opened.Count > 0 ? f.windows.opened[^1].window : null;

    [Fact]
    public void The_versus_notice_cleans_up_at_the_end_and_shows_the_ranking_on_its_board_or_the_end_window_elsewhere()
    {
        f.Row(22001, ActivityType.PvpEvent);
        f.now = 950_000;
        var e = Assert.IsType<Versus>(f.Dispatched<Versus>(ActivityType.PvpEvent));
        Second();
        Assert.Equal(ActivityNoticePVP.AdvanceWindow, LastOpened);
        e.notice.ConfirmAdvance();
        f.now = 1_000_000;
        // The advance window was confirmed before the start, so the first check inside the window,
        // at exactly 1,000,000, can go on to the start window.
        Second();
        Assert.Equal(ActivityNoticePVP.StartWindow, LastOpened);
        e.notice.ConfirmStart();
        Assert.Equal(ActivityNotice.PhaseStart, e.Phase);

        // Past the end on its own board: the clean-up once, the ranking over the board, and the phase moves on either way.
        f.now = 2_000_001;
        f.states.entered.Add(new GamePvpEventMergeState(e.Man));
        f.windows.idle = false;
        f.windows.open.Add(ActivityNoticePVP.BoardWindow);
        Second();
        Assert.Equal(1, e.cleanups);
        Assert.Equal(ActivityNoticePVP.RankingWindow, LastOpened);
        Assert.Equal(ActivityNotice.PhaseResultRanking, e.Phase);
        // The second check at the same time guards the clean-up against running once per check, as
        // the first one has already moved the phase on.
        Second();
        Assert.Equal(1, e.cleanups);

        // Back on the map: the end window; leaving it ends the event for the player.
        f.states.entered.Add(new GameSchoolState());
        f.windows.idle = true;
        f.windows.open.Clear();
        Second();
        Assert.Equal(ActivityNoticePVP.EndWindow, LastOpened);
        Assert.Equal(ActivityNotice.PhaseResult - 1, e.Phase);
        e.notice.ConfirmEnd();
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
    }

    [Fact]
    public void The_gem_special_notice_opens_its_pack_once_a_day_and_ends_after_the_end()
    {
        f.Row(18001, ActivityType.GemSpecial);
        f.now = 1_000_000;
        var e = Assert.IsType<GemSpecial>(f.Dispatched<GemSpecial>(ActivityType.GemSpecial));
        Second();
        Assert.Equal(1, e.packs);
        // The next pack is due at the following day boundary: 1,000,000 lies between 11 and 12
        // times 86,400, and 12 times 86,400 is 1,036,800.
        Assert.Equal(1_036_800, e.popupTS);
        // The boundary second itself opens nothing; the pack comes one second later. The
        // comparison with popupTS is strict.
        f.now = 1_036_800;
        Second();
        Assert.Equal(1, e.packs);
        f.now = 1_036_801;
        Second();
        Assert.Equal(2, e.packs);
        f.now = 2_000_001;
        Second();
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        Assert.Equal(2, e.packs);
    }

    /// <summary>
    /// Plays a battle pass through its start and first visit and leaves the clock one second past
    /// the end, with no check run since. The caller's first Second is thus the first to see the
    /// end. The switches are set before any check can read them.
    /// </summary>
    BattlePass EndedPass(bool rankValid = true, bool plusChance = false)
    {
        f.Row(11001, ActivityType.BpEvent);
        f.now = 1_000_000;
        var e = Assert.IsType<BattlePass>(f.Dispatched<BattlePass>(ActivityType.BpEvent));
        e.rankValid = rankValid;
        e.plusChance = plusChance;
        Second();
        Assert.Equal(ActivityNoticeBP.StartWindow, LastOpened);
        e.notice.ConfirmStart();
        Assert.Equal(1, e.starts);
        // The first visit moves the phase on but must not run SetupStart again, which is why
        // starts is still 1.
        e.notice.TryConfirmFirstVisit();
        Assert.Equal((ActivityNotice.PhaseVisited, 1), (e.Phase, e.starts));
        f.now = 2_000_001;
        return e;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_end_the_battle_pass_shows_its_group_result_when_valid_and_then_the_claim(bool rankValid)
    {
        var e = EndedPass(rankValid);
        Second();
        if (rankValid)
        {
            Assert.Equal(ActivityNoticeBP.EndWindow, LastOpened);
            e.notice.ConfirmResultRanking();
        }
        else
        {
            // No result to show: the phase moves past it at once, and the claim comes with the next check.
            Assert.Equal(ActivityNoticeBP.StartWindow, LastOpened);
            Assert.Equal(ActivityNotice.PhaseResultRanking, e.Phase);
        }
        Second();
        Assert.Equal(ActivityNoticeBP.ClaimWindow, LastOpened);
        e.notice.ConfirmClaim();
        Assert.Equal((ActivityNotice.PhaseResult, 1), (e.Phase, e.bagsRemoved));
        // Nothing left to buy: no last chance.
        Second();
        Assert.Null(e.notice.lastChanceCheck);
        Assert.Empty(f.store.cargo);
    }

    [Fact]
    public void The_last_chance_asks_for_undelivered_purchases_again_only_after_a_pause_and_then_offers_the_plus()
    {
        var e = EndedPass(plusChance: true);
        // Result and claim are confirmed directly, without waiting for their windows, to reach the
        // phase where the last chance begins.
        e.notice.ConfirmResultRanking();
        e.notice.ConfirmClaim();
        f.networkReady = true;
        Second();
        // The check object is kept here because the notice lets go of it once the plus window
        // opens, and its attempts are read after that.
        var lc = Assert.IsType<ActivityNoticeBP.LastChance>(e.notice.lastChanceCheck);
        var first = Assert.Single(f.store.cargo);
        // A failed processing (offline, say) is not asked again at once, nor every second.
        first.ResolveTaskFail(-1, "offline");
        for (int i = 0; i < 5; i++)
        {
            f.now++;
            Second();
        }
        Assert.Single(f.store.cargo);
        // Five seconds have gone by without a new request. Adding the full pause puts the clock
        // past it wherever the count began, so the second request must come now.
        f.now += ActivityNoticeBP.kRetrySeconds;
        Second();
        Assert.Equal(2, f.store.cargo.Count);
        f.store.cargo[1].ResolveTaskSuccess();
        Second();
        Assert.Equal(ActivityNoticeBP.PlusWindow, LastOpened);
        Assert.Null(e.notice.lastChanceCheck);
        Assert.Equal(2, lc.attempts);
    }

    [Fact]
    public void The_last_chance_ends_with_the_event()
    {
        var e = EndedPass(plusChance: true);
        e.notice.ConfirmResultRanking();
        e.notice.ConfirmClaim();
        f.networkReady = true;
        Second();
        f.store.cargo[0].ResolveTaskFail(-1, "offline");
        // One second past 2,003,600, when the event is no longer kept. The failed request is still
        // waiting for its retry, and the end has to cancel it.
        f.now = 2_003_601;
        Second();
        Assert.Equal(ActivityNotice.PhaseEnd, e.Phase);
        Assert.Null(e.notice.lastChanceCheck);
        // Ten pauses later a retry left alive would have asked the store again; the single request
        // shows that none was.
        f.now += 10 * ActivityNoticeBP.kRetrySeconds;
        Second();
        Assert.Single(f.store.cargo);
    }
}
