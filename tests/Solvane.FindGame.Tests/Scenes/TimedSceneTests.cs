/*
 * Tests the timed scene from its opening to the award: the clock's start, its warning, running
 * out, revival by ad, hints, pausing, the tap lock-out and the coin grab. A fixture holds five
 * rows that differ in limit, hint, type and mission, and a test picks one by its id. Enter hands
 * back the scene, its logic and the clock window; most checks wait for the clock to leave its
 * pause before they step time. Ads, sounds and reports are recorded by the fixture, so a test can
 * grant or refuse an ad and read what was asked. A second class covers day and night without a
 * clock.
 */
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>
/// Row 20 is the ordinary 90 s play, 21 and 22 have no positive limit, 23 is a special scene and 24
/// is won after two finds, early enough to beat the clock's start.
/// </summary>
public sealed class TimedSceneTests : IDisposable
{
    SceneFixture f = new(logic: "time", extraRows: new JsonObject
    {
        ["20"] = Timed(20, 90, hint: 1),
        ["21"] = Timed(21, -1, hint: 0),
        ["22"] = Timed(22, 0, hint: 1),
        ["23"] = Timed(23, 90, hint: 1, type: SceneInfo.SceneType.Special),
        ["24"] = Timed(24, 90, hint: 1, mission: 2),
    });

    /// <summary>
    /// With the default mission of 8 a test completes the play by finding the names in kKeys. Hint
    /// decides whether the clock shows its hint button: 1 shows it, 0 does not.
    /// </summary>
    static JsonObject Timed(int id, int limited, int hint, SceneInfo.SceneType type = SceneInfo.SceneType.Normal, int mission = 8)
    {
        var row = SceneFixture.Row(id, SceneFixture.kRes, mission: mission, autoUnlock: -1, level: id, type: (int)type);
        row["LimitedTime"] = limited;
        row["Hint"] = hint;
        return row;
    }

    public void Dispose() => f.Dispose();

    (Scene scene, SceneTimeLogic logic, TimeoutWindow clock) Enter(int id)
    {
        var scene = f.Enter(id);
        var logic = scene.GetComponent<SceneTimeLogic>()!;
        // The clock window exists as soon as the scene is entered, also for the rows without a
        // limit.
        return (scene, logic, logic.timeoutWindow!);
    }

    [Fact]
    public void The_clock_starts_paused_shows_after_the_opening_and_runs_from_four_seconds()
    {
        var (_, _, clock) = Enter(20);
        // The scene's opening (none here) ended at the start; the input blocker took part of the wait already.
        Assert.Equal(90, clock.ShowTime);
        Assert.True(clock.ShowHintButton);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        Assert.Equal(1, clock.alpha, 2);
        f.h.host.StepSeconds(10);
        // Ten seconds off 90 give 80; the range leaves two more for rounding and for the frames
        // around the start.
        Assert.InRange(clock.ShowTime, 78, 80);
    }

    [Fact]
    public void A_play_won_before_its_clock_starts_keeps_the_clock_stopped_and_hidden_under_the_coin_grab()
    {
        var (scene, logic, clock) = Enter(24);
        // Waits for taps to be accepted, not for the clock: the two finds have to fall before the
        // clock starts.
        f.h.StepUntil(() => !scene.inputBlocked, what: "the scene taking taps");
        foreach (var name in SceneFixture.kKeys.Take(2)) f.Find(scene, name);
        Assert.True(clock.Pause, "the clock ran before its start");
        f.h.StepUntil(() => logic.gamePlayWindow != null, what: "the coin grab");
        // The clock's start time passes under the coin grab: the won play's clock neither shows nor starts.
        f.h.host.StepSeconds(logic.StartTime + 1);
        Assert.True(clock.Pause, "the clock started after the play was won");
        Assert.Equal(0, clock.alpha, 2);
        Assert.Null(f.Window<FailedWindow>());
        // Guards against starting the clock's fade or run on a window that can no longer take a
        // routine, which would leave this warning in the log.
        Assert.DoesNotContain(f.h.log.Texts(LogLevel.Warning), l => l.Contains("routine was not started", StringComparison.Ordinal));
    }

    [Fact]
    public void Running_out_opens_the_failure_window_whose_ad_restarts_the_full_time_once_counted_as_help()
    {
        var (_, logic, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        // Five seconds more than the limit, enough to run out wherever in a second the clock
        // stood.
        f.h.host.StepSeconds(95);
        var failed = f.Window<FailedWindow>();
        Assert.NotNull(failed);
        Assert.True(clock.Pause);
        // No ad: nothing is granted and the window stays.
        f.ads.available = false;
        failed!.Node.Find("Panel/AdvertisementButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.NotNull(f.Window<FailedWindow>());
        f.ads.available = true;
        failed.Node.Find("Panel/AdvertisementButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Null(f.Window<FailedWindow>());
        // The ad is reported as a revival.
        Assert.Contains(f.follow.reports, r => r.what == "OnWatchAd " + FollowWatchAdType.Revival);
        Assert.False(clock.Pause);
        // The revival gives the full 90 s, unlike the warning's button, which adds UrgentTime to
        // what is left.
        Assert.Equal(90, clock.ShowTime);
        Assert.Equal(1, clock.UsedUrgent);
        f.h.host.StepSeconds(5);
        Assert.InRange(clock.ShowTime, 84, 86);
        // One help used still earns three moons.
        Assert.Equal(3, logic.GetMoonLevel());
    }

    [Fact]
    public void The_failure_window_revives_while_still_open_then_goes_and_without_a_revival_offers_no_ad()
    {
        bool openAtRevival = false;
        // Declared apart from its assignment so that the callback can refer to it. The callback
        // runs on the ad click, after OpenWindow has returned and the variable is set.
        FailedWindow? failed = null;
        failed = (FailedWindow)f.windows.OpenWindow(SceneTimeLogic.kFailedWindow, SceneLogicBase.kGroup, false, new Action(() => openAtRevival = failed!.isOpen))!;
        f.ads.available = true;
        failed.Node.Find("Panel/AdvertisementButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.True(openAtRevival);
        Assert.False(failed.isOpen);
        // Opened without the callback, the window has nothing to revive, so the button is left out
        // of its panel instead of being disabled.
        var plain = (FailedWindow)f.windows.OpenWindow(SceneTimeLogic.kFailedWindow, SceneLogicBase.kGroup, false)!;
        Assert.False(plain.canRevive);
        Assert.Null(plain.Node.Find("Panel/AdvertisementButton"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_extra_time_button_and_the_failure_window_show_the_ad_only_without_endless_tickets_and_either_way_revive(bool endless)
    {
        // Set before the scene is entered, so that the clock's window is built with the ticket
        // already held.
        f.player.data.infiniteAdTicket = endless;
        var (_, _, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        // 80 of 90 s gone, so the warning is up; 15 more below pass the limit and open the failure
        // window.
        f.h.host.StepSeconds(80);
        // The warning's button wears the ad mark, blinking only while an ad is what it costs.
        Assert.True(clock.urgentShown);
        // The mark is visible in both cases; what the ticket changes is whether it blinks.
        Assert.True(clock.AdIconB!.Node.ActiveInHierarchy);
        Assert.Equal(!endless, clock.adIconBlinking);
        f.h.host.StepSeconds(15);
        var failed = f.Window<FailedWindow>()!;
        Assert.Equal(!endless, failed.Node.Find("Panel/TvImage")!.ActiveSelf);
        var tips = failed.Node.Find("Panel/TipsText")!;
        Assert.Equal(endless, tips.ActiveSelf);
        // With endless tickets the window says so in its own line, text 1114.
        if (endless) Assert.Equal(FindTexts.Get(f.app, 1114), tips.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The clock's extra-time button names the time it adds, its ad mark aside.
        Assert.Equal("+60s", clock.Node.Find("BtnUrgent")!.GetComponentInChildren<Solvane.Engine.UI.Text>(includeInactive: true)!.Value);
        var revive = failed.Node.Find("Panel/AdvertisementButton")!;
        Assert.Equal(FindTexts.Get(f.app, endless ? TimedTexts.kReviveNoAd : TimedTexts.kRevive), revive.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        f.ads.available = true;
        revive.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Null(f.Window<FailedWindow>());
        Assert.False(clock.Pause);
    }

    [Fact]
    public void The_clock_s_warning_starts_its_looped_sound_once_and_extra_time_and_the_time_up_stop_it()
    {
        var (_, _, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        // Filters the sound log again at each call, so it returns the loop's starts and stops up
        // to that moment, in order.
        List<string> Urgent() => f.sounds.asked.Where(a => a.Contains(UrgentLoop.kClip)).ToList();
        f.h.host.StepSeconds(60);
        Assert.Empty(Urgent());
        f.h.host.StepSeconds(20);
        Assert.True(clock.urgentShown);
        Assert.Equal([UrgentLoop.kClip + " loop"], Urgent());
        // Extra time for an ad ends the warning and its sound; the next warning starts it again, once.
        f.ads.available = true;
        clock.Node.Find("BtnUrgent")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal([UrgentLoop.kClip + " loop", "stop " + UrgentLoop.kClip], Urgent());
        // The extra time puts the next warning far off, hence the large frame limit.
        f.h.StepUntil(() => clock.urgentShown, maxFrames: 6000, what: "the next warning");
        f.h.host.StepSeconds(3);
        // The entries are loop, stop, loop. The 3 s before the check would reveal a start repeated
        // on later frames.
        Assert.Equal(3, Urgent().Count);
        f.h.StepUntil(() => f.Window<FailedWindow>() != null, maxFrames: 6000, what: "the time-up");
        Assert.Equal("stop " + UrgentLoop.kClip, Urgent().Last());
        Assert.False(clock.urgentLoop.playing);
    }

    [Fact]
    public void Every_found_key_s_icon_turns_found_the_last_one_too_as_the_win_begins()
    {
        var (scene, _, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        var hud = f.Window<SceneSpriteListWindow>()!;
        // Walks over a copy, since a find can change the key list. The 0.2 s between clicks is
        // short, so icons are still on their way when the last find begins the win.
        foreach (var key in scene.KeyActorList.ToList())
        {
            key.OnActorClick();
            f.h.host.StepSeconds(0.2f);
        }
        // Leaves the last icon time to come into view and change its state.
        f.h.host.StepSeconds(hud.ShowItemInScreenTime + hud.ChangeItemStateTime + 0.2f);
        Assert.All(hud.items.Values, icon => Assert.Equal(SceneUIBase.ActorIconState.Found, icon.state));
        Assert.True(hud.alpha > 0.99f, "the HUD faded to " + hud.alpha);
    }

    [Fact]
    public void An_urgent_ad_adds_exactly_the_urgent_time_and_help_grades_the_moons()
    {
        var (_, logic, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        f.h.host.StepSeconds(80);
        Assert.True(clock.urgentShown);
        // Read just before the click and compared with no step between, so the sum can be exact.
        int left = clock.ShowTime;
        f.ads.available = true;
        clock.Node.Find("BtnUrgent")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(left + logic.UrgentTime, clock.ShowTime);
        Assert.False(clock.urgentShown);
        Assert.Equal(3, logic.GetMoonLevel());
        // Sets the hints used by hand to walk down the grades: the urgent ad alone leaves 3 moons,
        // one hint beside it 2, two hints 1.
        clock.UsedHint = 1;
        Assert.Equal(2, logic.GetMoonLevel());
        clock.UsedHint = 2;
        Assert.Equal(1, logic.GetMoonLevel());
    }

    [Fact]
    public void The_pause_menu_stops_the_clock_and_back_resumes_it()
    {
        var (scene, _, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);
        var menu = f.Window<SetupMenuWindowMini>()!;
        Assert.True(clock.Pause);
        int shown = clock.ShowTime;
        // Five seconds pass under the menu and the shown time must not move.
        f.h.host.StepSeconds(5);
        Assert.Equal(shown, clock.ShowTime);
        menu.OnBack();
        Assert.False(clock.Pause);
    }

    /// <summary>
    /// The taps are sent without a step between them, so they share one moment and the time window
    /// is surely met. Fifteen is the highest count let through.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void Sixteen_taps_within_eleven_seconds_lock_the_scene_for_five_seconds(int taps, bool locked)
    {
        var (scene, _, _) = Enter(20);
        for (int i = 0; i < taps; i++) scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_SceneGroundClick, null);
        Assert.Equal(locked, f.Window<FrequentlyClickWindow>() != null);
    }

    /// <summary>The lock-out is a dialog: the back key closes it (and goes nowhere else), and the guard locks again later.</summary>
    [Fact]
    public void The_back_key_closes_the_tap_lock_out_and_the_next_rapid_taps_lock_again()
    {
        var (scene, _, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        for (int i = 0; i < 16; i++) scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_SceneGroundClick, null);
        Assert.NotNull(f.Window<FrequentlyClickWindow>());
        // Lets one frame pass between the lock-out's opening and the key press.
        f.h.host.Step();
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<FrequentlyClickWindow>() == null, what: "the warning closed by the back key");
        Assert.Null(f.Window<FrequentlyClickWindow>());
        // The same key press must not reach the scene behind the dialog and open the pause menu.
        Assert.Null(f.Window<SetupMenuWindowMini>());
        Assert.False(clock.Pause);
        for (int i = 0; i < 16; i++) scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_SceneGroundClick, null);
        Assert.NotNull(f.Window<FrequentlyClickWindow>());
    }

    [Fact]
    public void Every_play_starts_with_nothing_found_and_a_completed_play_keeps_the_lower_best_time()
    {
        var (scene, logic, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        f.h.host.StepSeconds(10);
        foreach (var name in SceneFixture.kKeys) f.Find(scene, name);
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        Assert.True(clock.Pause);
        // A play's record is kept under the resource name followed by the row's id.
        var record = f.player.data.GetScene(SceneFixture.kRes + "20")!;
        // The play's time: the clock's seconds and the lead-in before it started.
        Assert.Equal((uint)logic.PlayedSeconds, record.minTime);
        // The ten seconds stepped and the lead-in are the least the play took; the finds come on
        // top.
        Assert.True(record.minTime >= 10 + logic.StartTime);
        Assert.Equal(3, record.GetMoonLevel());
    }

    /// <summary>
    /// Finds count from the opening's end, seconds before the clock starts running: a play that ends in that lead-in,
    /// or just after it, took those seconds, and its award and its best time say so (the clock alone said 0 s).
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(6f)]
    public void The_award_shows_the_seconds_the_play_took_from_the_opening_s_end(float seconds)
    {
        // The English table is put in first, because the shown text is taken apart below by its
        // English prefix.
        f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        var (scene, _, _) = Enter(23);
        f.h.host.StepSeconds(seconds);
        foreach (var name in SceneFixture.kKeys) f.Find(scene, name);
        // The play took the seconds looked and each find's effect but the last's (the last find ends the play).
        float took = seconds + (SceneFixture.kKeys.Length - 1) * (FoundKeyEffect.kSeconds + 0.1f);
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        var shown = f.Window<MoonAwardWindow>()!.Node.Find("Panel/TimeText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.StartsWith("Time: ", shown);
        // Cuts off the prefix and the one closing character, leaving the whole seconds.
        int taken = int.Parse(shown["Time: ".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        // A second either way covers rounding and the frames spent waiting for the scene.
        Assert.InRange(taken, (int)took - 1, (int)took + 1);
        Assert.Equal((uint)taken, f.player.data.GetScene(SceneFixture.kRes + "23")!.minTime);
    }

    [Fact]
    public void The_moon_award_of_a_special_scene_tells_what_its_moons_are_for_on_a_tap_beside_them()
    {
        var (scene, _, clock) = Enter(23);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        foreach (var name in SceneFixture.kKeys) f.Find(scene, name);
        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award");
        var award = f.Window<MoonAwardWindow>()!;
        // Waits out the input guard, so that the click on the freshly opened award is not
        // swallowed.
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(award.Node.Find("Panel/MoonTipsNode")!);
        var tips = f.windows.FindWindow<MsgBox>()!;
        Assert.Equal(MoonAwardWindow.kMoonTipsText, tips.textId);
        Assert.True(award.isOpen);
        // The tips cover none of the award's moons, finds, gold or buttons, and stay on the screen.
        f.h.host.Step(2); // two frames of the tips' opening before the boxes are measured
        var box = tips.Node.Find("Panel")!.RectTransform!.ScreenRect;
        var parts = new List<Solvane.Engine.UI.Graphic>();
        award.Node.Find("Panel")!.GetComponentsInChildren(parts);
        // Looks at texts that have content and at buttons; empty texts and plain pictures may lie
        // under the tips.
        foreach (var part in parts.Where(p => p is Solvane.Engine.UI.Text { Value.Length: > 0 } || p.GetComponent<Solvane.Engine.UI.Button>() != null))
            Assert.False(part.Node.RectTransform!.ScreenRect.Overlaps(box), $"the tips lie over {part.Node.Name}");
        var screen = award.Node.RectTransform!.ScreenRect;
        Assert.True(box.Y >= screen.Y && box.YMax <= screen.YMax, "the tips leave the screen");
    }

    [Fact]
    public void A_completed_play_ends_in_the_coin_grab_whose_coins_go_to_the_moon_award()
    {
        var (scene, logic, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        foreach (var name in SceneFixture.kKeys) f.Find(scene, name);
        f.h.StepUntil(() => logic.gamePlayWindow != null, what: "the coin grab");
        var grab = logic.gamePlayWindow!;
        Assert.Null(f.Window<MoonAwardWindow>());
        Assert.True(grab.Tips!.ActiveSelf);
        // Twelve clicks on one point without a step between: the number must count all 12, while
        // the effects stay at their limit.
        for (int i = 0; i < 12; i++) grab.OnPointClick(new System.Numerics.Vector2(540, 900));
        Assert.Equal("12", grab.Num!.Value);
        Assert.False(grab.Tips.ActiveSelf);
        // Past ten coin effects at once the oldest starts again: there are never more than ten.
        Assert.Equal(GamePlayWindow.kMaxEffects, grab.EffectNode!.ChildCount);

        f.h.StepUntil(() => f.Window<MoonAwardWindow>() != null, what: "the moon award after the grab's time");
        Assert.True(grab.over);
        // A click after the end must add no coin, so the 12 already passed to the award still
        // matches the grab.
        grab.OnPointClick(new System.Numerics.Vector2(540, 900));
        // The grab's number stays readable after it is over.
        Assert.Equal(12, grab.CoinNum);
        // The award is the base award per key found in this play, plus the coins grabbed.
        Assert.Equal(SceneFixture.kKeys.Length * 10 + 12, f.Window<MoonAwardWindow>()!.awardGold);
    }

    /// <summary>
    /// Row 21 has a limit of -1 and no hint, row 22 a limit of 0 and a hint; each gets its own
    /// clock window. The 200 s stepped are more than twice the limit of the other rows, and no
    /// failure window may open.
    /// </summary>
    [Theory]
    [InlineData(21, SceneTimeLogic.kNewTimeoutWindow, false)]
    [InlineData(22, SceneTimeLogic.kTimeoutWindow, true)]
    public void A_row_without_a_positive_time_never_times_out(int id, string window, bool hint)
    {
        var (_, _, clock) = Enter(id);
        Assert.Equal(window, clock.windowName);
        Assert.Equal(hint, clock.ShowHintButton);
        f.h.host.StepSeconds(200);
        Assert.Null(f.Window<FailedWindow>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hint_without_stock_holds_the_clock_through_its_ad_and_points_only_when_the_ad_was_watched(bool watched)
    {
        var (scene, _, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        while (f.player.data.hintFindout > 0) f.player.data.AddHintFindout(-1);
        (f.ads.available, f.ads.hold) = (true, true);
        // With the stock emptied and the ad held open, the click leaves the play waiting inside
        // the ad until the test ends it.
        clock.Node.Find("Clock/BtnTimeHint")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(1, f.ads.shown);
        Assert.True(clock.Pause);
        int left = clock.ShowTime;
        f.h.host.StepSeconds(5);
        Assert.Equal(left, clock.ShowTime);
        // A watched ad reports Given and then Close, one broken off just Close. Both resume the
        // clock, but the hint effect appears after Given alone.
        if (watched) f.ads.playing!(AdState.Given);
        f.ads.playing!(AdState.Close);
        Assert.False(clock.Pause);
        Assert.Equal(watched, scene.Node.GetComponentInChildren<HintKeyEffect>() != null);
        Assert.Equal(0, f.player.data.hintFindout);
        // Asking counts as help whether or not the ad was watched, and the stock stays at 0
        // because the hint is spent at once.
        Assert.Equal(1, clock.UsedHint);
        // The frame after the resume is not counted: the ad cost the clock nothing.
        f.h.host.Step();
        Assert.Equal(left, clock.ShowTime);
    }

    [Fact]
    public void A_hint_without_stock_or_an_ad_says_so_and_the_clock_runs_on()
    {
        var (scene, _, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        while (f.player.data.hintFindout > 0) f.player.data.AddHintFindout(-1);
        // Neither stock nor ad: the player gets a message, no ad is shown and the clock is not
        // held.
        f.ads.available = false;
        // SecondsLeft is finer than the whole seconds of ShowTime, so the two seconds stepped
        // below show up as a clear drop.
        float left = clock.SecondsLeft;
        clock.Node.Find("Clock/BtnTimeHint")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(SceneLogicBase.kNoAdText, f.Window<MsgBox>()!.textId);
        Assert.Null(scene.Node.GetComponentInChildren<HintKeyEffect>());
        Assert.Equal(0, f.ads.shown);
        f.h.host.StepSeconds(2);
        Assert.False(clock.Pause);
        Assert.True(clock.SecondsLeft < left - 1, "the clock stood still");
    }

    [Fact]
    public void A_hint_from_stock_points_at_a_key_and_plays_no_ad()
    {
        var (_, logic, clock) = Enter(20);
        f.h.StepUntil(() => !clock.Pause, what: "the clock to start");
        // Relies on the player starting with at least one hint; with none the click would ask for
        // an ad instead.
        int stock = f.player.data.hintFindout;
        clock.Node.Find("Clock/BtnTimeHint")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(stock - 1, f.player.data.hintFindout);
        Assert.Equal(0, f.ads.shown);
        Assert.Equal(1, clock.UsedHint);
        Assert.False(clock.Pause);
    }
}

/// <summary>
/// Day and night without a time limit: the phase is switched by tapping an actor of the scene or by
/// event, and a hint may switch it by itself.
/// </summary>
public sealed class DayNightSceneTests : IDisposable
{
    SceneFixture f = new(logic: "daynight");
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_scene_starts_by_night_and_its_switch_turns_it_to_day_behind_the_mask_once_at_a_time()
    {
        var scene = f.Enter(1);
        var logic = scene.GetComponent<SceneDayNightLogic>()!;
        Assert.False(logic.Day);
        Assert.False(scene.LogicBackgroundNodes[0].ActiveSelf);
        Assert.True(scene.LogicBackgroundNodes[1].ActiveSelf);
        // The cup belongs to the night, so it shows at the start and is hidden once the switch has
        // ended.
        var cup = f.Key(scene, "cup");
        Assert.True(cup.GetComponent<ActorVisibleDayNight>()!.Show);

        var phases = new List<bool>();
        // Collects the phase announced by each switch. One true at the end proves that the request
        // made meanwhile was dropped and not queued.
        scene.EventHandler.RegisterJsonEvent(GlobalEventName.EventName_DoSwitchDayNight, d => phases.Add((bool)d!));
        scene.ActorList.Single(a => a.Name == "lamp_switch").OnActorClick();
        Assert.True(logic.isSwitching);
        // A second request while switching is dropped.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TouchSwitchDayNight, null);
        f.h.StepUntilReal(() => !logic.isSwitching, what: "the switch");
        Assert.Equal([true], phases);
        Assert.True(logic.Day);
        Assert.True(scene.LogicBackgroundNodes[0].ActiveSelf);
        Assert.False(scene.LogicBackgroundNodes[1].ActiveSelf);
        Assert.False(cup.GetComponent<ActorVisibleDayNight>()!.Show);
        // The mask must be taken out of the scene again when the switch ends.
        Assert.Null(scene.Node.Find(SceneDayNightLogic.kMaskName));
    }

    [Fact]
    public void A_hint_at_a_key_of_the_other_phase_switches_first_then_points()
    {
        var scene = f.Enter(1);
        var logic = scene.GetComponent<SceneDayNightLogic>()!;
        // Turns to day first, so that the cup, a night key, is hidden when the hint is asked for.
        logic.OnSwitch(null);
        f.h.StepUntilReal(() => !logic.isSwitching, what: "the switch to day");
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        // The arrow is not there yet, because the request begins with the switch back to night. It
        // appears once that has ended, unlike in the timed scenes, whose hint keeps to the phase
        // shown.
        Assert.Null(scene.GetComponent<SceneLogic>()!.hintArrow);
        f.h.StepUntilReal(() => !logic.isSwitching, what: "the switch to night");
        Assert.False(logic.Day);
        Assert.Equal("cup", (string?)scene.GetComponent<SceneLogic>()!.hintArrow!.UserData);
    }
}
