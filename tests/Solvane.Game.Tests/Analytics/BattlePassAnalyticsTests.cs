/*
 * Plays the star pass through its start, its free rewards, its daily energy and its end, on a fake
 * clock that begins inside the season. StartNoticeConfirmed goes through the start notice and the
 * menu entry with taps, while StartedPass starts the pass directly for tests about what comes
 * later. Three tests attach a recorder to a running engine and so see only what is sent from then
 * on. The last makes its recorders before the games, to catch events sent during start, and
 * carries one store through three game runs.
 */
using Config;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Events;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The shipped star pass played from its start notice: the start, the first visit and a free reward claimed.</summary>
public sealed class BattlePassAnalyticsTests
{
    /// <summary>
    /// The clock's starting point. The season must be running at this moment, or the pass could not
    /// be looked up as an activity.
    /// </summary>
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    [Fact]
    public void The_start_notice_the_first_visit_and_a_free_claim_report_in_order_under_the_pass()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        // The recorder comes back already cleared just before the notice was confirmed, so
        // sevent_start is the first event expected.
        var (pass, rec) = StartNoticeConfirmed(g);
        var info = UIConfig.Get(BattlePassWindows.InfoWindow);

        SeasonOpenings.FinishOrders(pass, 1);
        var w = (UIInfoBP)UIManager.Instance.TryGetUI(info)!;
        // The claim button is tapped by position, so the reward track and the window have to come
        // to rest first.
        SeasonPlayTests.StepUntil(g, () => pass.FreeTrack!.Stable && w.settled);
        g.Tap(w.rewardCell0!.trackNormal.btnClaim!.Node);
        SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0);

        // Progress may be reported several times; Distinct reduces each name to its first
        // appearance, and the order of those is what is checked.
        Assert.Equal(["sevent_start", "bp_ui_firstopen", "bp_bar_makeprogess", "sbar_claim", "bp_bar_reward"],
            rec.Names("sevent_start", "bp_ui_firstopen", "bp_bar_makeprogess", "sbar_claim", "bp_bar_reward").Distinct());
        // The last progress report holds the amount reached, 10 after the one finished order.
        Assert.Equal(10, rec.All("bp_bar_makeprogess")[^1].Int("taskbar_amount"));
        Assert.Equal(pass.Id, rec.Single("sevent_start").Int("event_id"));
        Assert.Equal(pass.Id, rec.Single("bp_ui_firstopen").Int("event_id"));
        var claim = rec.Single("sbar_claim");
        // Stage 0 is the first reward of the track, the one that a single finished order makes
        // claimable.
        Assert.Equal((pass.Id, 0), (claim.Int("event_id"), claim.Int("stage_id")));
        var bar = rec.Single("bp_bar_reward");
        // Two events describe the same claim, so the reward's id and number must agree between
        // them.
        Assert.Equal((claim.Int("reward_id"), claim.Int("reward_num")), (bar.Int("reward_id"), bar.Int("reward_num")));
        Assert.Equal(20, bar.Int("reward_num"));
    }
    /// <summary>
    /// The season reached with the pass not yet started; the other start notices put away, the pass's start notice
    /// confirmed, and its window opened from its menu entry. Records from the tap on.
    /// </summary>
    internal static (BPEvent pass, AnalyticsRecorder rec) StartNoticeConfirmed(TestGame g)
    {
        // With startPass false the pass is left unstarted, so that its start notice still has to
        // be confirmed by hand.
        g.RunToEnd(SeasonOpenings.CoReachSeason(startPass: false), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        var start = UIConfig.Get(ActivityNoticeBP.StartWindow);
        var rec = new AnalyticsRecorder(g.host.Engine);
        // The condition also acts: on each check it closes whichever of the other start notices is
        // open, since they would otherwise stand before the pass's own. It ends once the pass's
        // notice is the open one.
        SeasonPlayTests.StepUntil(g, () =>
        {
            foreach (var other in new[] { UIConfig.Get("UINoticeStart"), UIDay3Task.Res, UIConfig.Get("UILuckyBox"), UIConfig.Get(ActivityNoticePVP.StartWindow) })
                if (UIManager.Instance.TryGetUI(other) is { isOpen: true } w) w.Close();
            return UIManager.Instance.TryGetUI(start) is UINoticeStartBP { isOpen: true };
        }, 3000);
        // Drops what the waiting notices sent, so the record begins with the confirming tap.
        rec.Clear();
        g.Tap(UIManager.Instance.TryGetUI(start)!.Node.Find("Content/Panel/BtnConfirm")!);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(start));
        // Then the pass from its menu entry.
        var entries = new List<UIMenuEntryActivityBP>();
        // Menu entries can sit under the scene's root or the kept root, so both searches add to
        // the same list.
        g.host.Engine.SceneRoot.GetComponentsInChildren(entries, includeInactive: true);
        g.host.Engine.KeepRoot.GetComponentsInChildren(entries, includeInactive: true);
        // Inactive entries were collected too, hence the check on shown. Entries whose name ends
        // in the fourth suffix are passed over; First throws if nothing is left.
        g.Tap(entries.First(e => e.shown && !e.Node.Name.EndsWith(UIMenuEntryActivityBP.kFourthSuffix, StringComparison.Ordinal)).Node);
        var info = UIConfig.Get(BattlePassWindows.InfoWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(info) is UIInfoBP { isOpen: true });
        return (pass, rec);
    }

    /// <summary>
    /// Reaches a started pass without going through its windows. With plus set, it also processes
    /// the purchase of the pass's VipPrice and fails at once if that is refused.
    /// </summary>
    static BPEvent StartedPass(TestGame g, bool plus)
    {
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var pass = Assert.IsType<BPEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.BpEvent));
        pass.TryFixStarted();
        if (plus) Assert.True(pass.ProcessIAP(pass.BPConfig!.VipPrice));
        return pass;
    }

    [Fact]
    public void The_plus_pass_s_free_daily_energy_taken_in_the_energy_shop_reports_once_a_day_under_the_pass()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var pass = StartedPass(g, plus: true);
        // Attached only after the pass is started and bought, so the setup's events are not
        // recorded.
        var rec = new AnalyticsRecorder(g.host.Engine);
        // Opens the shop from the top bar's energy button. It is called for each purchase because
        // taking the free energy closes the window.
        UIEnergyShop Shop()
        {
            g.Tap(UIManager.Instance.TryGetUI(UIConfig.UITopBar)!.Node.Find(UITopBar.kRoot + "/Energy")!);
            SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIEnergyShop.Res) is UIEnergyShop { isOpen: true });
            return (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        }
        g.Tap(Shop().purchaseButton!);
        SeasonPlayTests.StepUntil(g, () => !UIManager.Instance.IsOpen(UIEnergyShop.Res));
        Assert.Equal(pass.Id, rec.Single("bp_dayenergy").Int("event_id"));

        // The day's free energy is taken: the next purchase is a paid one and reports no daily energy.
        g.Tap(Shop().purchaseButton!);
        g.host.StepSeconds(1f);
        // Single still covers both purchases, so the second one must not have added a report.
        Assert.Single(rec.All("bp_dayenergy"));
    }

    [Fact]
    public void The_end_claim_reports_the_rewards_it_pays_and_whether_it_was_the_last_plus_chance()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var pass = StartedPass(g, plus: false);
        // Two finished orders make the first two free levels claimable, and they are left
        // unclaimed for the end window to pay.
        SeasonOpenings.FinishOrders(pass, 2);
        // One second past the extended end, the point up to which the pass still runs; the step
        // after it lets the game see the new time.
        g.time.SetUtcNow(DateTimeOffset.FromUnixTimeSeconds(pass.TimestampEndExtended + 1));
        g.host.Step();
        var rec = new AnalyticsRecorder(g.host.Engine);
        pass.NoticeBP.ConfirmResultRanking();
        pass.OpenWindow(BattlePassEndNotices.ClaimWindow);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassEndNotices.ClaimWindow)) is UINoticeEndBPClaim { isOpen: true });
        var claim = (UINoticeEndBPClaim)UIManager.Instance.TryGetUI(UIConfig.Get(BattlePassEndNotices.ClaimWindow))!;
        // Opening the claim window must not report anything; the event belongs to the confirming
        // tap.
        Assert.Empty(rec.All("bp_end_reward"));
        g.Tap(claim.Node.Find(UINoticeEndBPClaim.kBtnConfirm)!);
        SeasonPlayTests.StepUntil(g, () => UIFlyManager.Instance.flyingCount == 0);

        var end = rec.Single("bp_end_reward");
        // The free levels 0 and 1: 20 and 50 coins, merged.
        Assert.Equal((pass.Id, "{\"5\":70}", false), (end.Int("event_id"), end.Str("json"), end.Bool("bp_plus")));
    }
    /// <summary>The shipped game on its map at <paramref name="at"/>, on <paramref name="store"/>, tracking as a production build does.</summary>
    static TestGame OnMap(MemoryKeyValueStore store, DateTimeOffset at)
    {
        // Rebuilds the services around the given store so that the first state is the map, keeping
        // the settings, store and clock it was handed. The Prod environment is what turns tracking
        // on. It returns only when the map state and the scene are ready.
        var g = TestGame.Create(store, s =>
        {
            s.settings.sdkEnv = AppSettings.SDKEnvironment.Prod;
            return new ShellServices
            {
                store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
                firstState = () => new GameSchoolState(),
            };
        }, new Microsoft.Extensions.Time.Testing.FakeTimeProvider(at)).RunUntilStarted().WithTutorialDone();
        SeasonPlayTests.StepUntil(g, () => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 600);
        return g;
    }

    [Fact]
    public void A_player_last_seen_during_the_pass_who_comes_back_after_its_end_reports_the_end_day_once()
    {
        var store = new MemoryKeyValueStore();
        long end;
        using (var first = OnMap(store, kInSeason))
        {
            var pass = StartedPass(first, plus: false);
            first.host.StepSeconds(2f);
            // Copied out because the later runs need the end time after this game has been
            // disposed.
            end = pass.TimestampEndExtended;
            // The archive is sent before the game closes, as the next run starts from the same
            // store and can only know of the pass through what was saved.
            Assert.True(first.game!.archiveMan!.SendImmediately(false).isSuccess);
        }

        // The recorder's scope must be current when the game is built, so the order of these two
        // lines matters. The player returns 3600 seconds after the end.
        using (var rec = new AnalyticsRecorder())
        using (var back = OnMap(store, DateTimeOffset.FromUnixTimeSeconds(end + 3600)))
        {
            back.host.StepSeconds(2f);
            Assert.Single(rec.All("bp_end_day"));
            // Saves the state after the report, which is what keeps the next run from reporting
            // the end again.
            Assert.True(back.game!.archiveMan!.SendImmediately(false).isSuccess);
        }

        // Seen again after the end: the next start has nothing to report.
        using (var rec = new AnalyticsRecorder())
        using (var again = OnMap(store, DateTimeOffset.FromUnixTimeSeconds(end + 7200)))
        {
            again.host.StepSeconds(2f);
            Assert.Empty(rec.All("bp_end_day"));
        }
    }
}
