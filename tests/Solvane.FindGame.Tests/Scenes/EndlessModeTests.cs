/*
 * Plays the endless mode headless, from its entry window through a timed run to the award, and
 * checks the entry windows shared with other modes, the tag sheet that draws actors, and the ready
 * notice. The window and run tests work on a ModeFixture, which holds the app, player data,
 * stamina, rank source and recorded sounds; the sheet tests build their data in memory. A run test
 * opens the entry window, taps its button, waits for the scene and then for the clock, and after
 * that clicks actors and steps frames. Time moves when a test steps the host or advances the
 * fixture's clock, so the order of steps and assertions matters.
 */
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>
/// Covers a run's whole course: stamina, wanted tags, clock, combo, the half prop, the time-up and
/// the award. Most tests reach a running clock through StartRun and StepUntilClockRuns before they
/// tap an actor.
/// </summary>
public sealed class EndlessModeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// gold, stamina and records start fresh and no test depends on another's order.
    /// </summary>
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    (Scene scene, SceneEndlessTimeLogic logic) StartRun()
    {
        // The tap must begin the scene switch at once, and the entry window must be gone once the
        // scene is up. The clock may still be paused on return, so callers that need time to run
        // call StepUntilClockRuns next.
        var entry = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        Assert.True(f.loading.isSwitching);
        var scene = f.WaitForScene();
        Assert.Null(f.Window<EndlessSceneWindow>());
        return (scene, scene.GetComponent<SceneEndlessTimeLogic>()!);
    }

    /// <summary>
    /// Takes the first slot in slot order whose actor has the asked key state, passing over empty
    /// slots. It gives null when there is none, and callers that write "!" rely on the scene
    /// holding one.
    /// </summary>
    static Actor? FirstActor(SceneEndlessTimeLogic logic, bool key) =>
        logic.actorTags.Select(s => s.Actor).FirstOrDefault(a => a != null && a.IsKey == key);

    /// <summary>
    /// The pattern fails for a missing timer window as well as for a paused one, so this waits for
    /// the window to exist and then for its clock to be released.
    /// </summary>
    void StepUntilClockRuns(SceneEndlessTimeLogic logic) =>
        f.h.StepUntil(() => logic.timerWindow is { Pause: false }, maxFrames: 900, what: "the clock to start");

    /// <summary>
    /// The name is first checked not to be empty, since two empty strings would otherwise make the
    /// title comparison pass without showing anything.
    /// </summary>
    [Fact]
    public void The_entry_window_is_titled_with_its_scene_s_name_alone()
    {
        var entry = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        string name = f.catalogue.GetSceneInfo(ModeFixture.kEndless)!.SceneNameText;
        Assert.NotEqual("", name);
        Assert.Equal(name, entry.Node.Find("Panel/Title")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.Null(entry.Node.Find("Panel/SceneName"));
    }

    /// <summary>An entry window names its scene once: the volume window by its title alone, another mode by a second
    /// line only when the scene's name is not the title in other letters.</summary>
    [Theory]
    [InlineData(ModeFixture.kVolume, 1020, "Shout it out", false)]
    [InlineData(ModeFixture.kVolume, 1657, "Shout it out", false)]
    [InlineData(ModeFixture.kGarbage, 1651, "Garbage hunt", false)]
    [InlineData(ModeFixture.kGarbage, 1020, "Garbage hunt", true)]
    public void An_entry_window_names_its_scene_once(int sceneId, int nameId, string title, bool nameLine)
    {
        // The name id is replaced before the window opens, because the window's lines are checked
        // as they stand after opening. With id 1020 the garbage window needs a second line, while
        // the volume window keeps to its title with either id.
        f.catalogue.GetSceneInfo(sceneId)!.Name = nameId;
        ModeSceneWindowBase entry = sceneId == ModeFixture.kVolume
            ? f.OpenEntry<VolumeSceneWindow>(sceneId) : f.OpenEntry<GarbageSceneWindow>(sceneId);
        Assert.Equal(title, entry.Node.Find("Panel/Title")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.Equal(nameLine, entry.Node.Find("Panel/SceneName") != null);
    }

    /// <summary>
    /// One run followed from end to end with exactly one find and one wrong tap, so every figure at
    /// the award can be worked out by hand: 5 seconds gained, 3 lost, a score of 1.
    /// </summary>
    [Fact]
    public void A_run_charges_its_stamina_once_the_scene_loaded_and_plays_to_the_run_award()
    {
        SceneFixture.AdoptSharedPictures(f.app);
        var entry = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        Assert.True(entry.weekShown);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        // Nothing is taken while the scene loads.
        Assert.Equal(20, f.stamina.stamina);
        var scene = f.WaitForScene();
        // The run costs 5 stamina, 20 down to 15, and the charge shows once the scene is there. A
        // load that fails therefore leaves the 20 untouched.
        Assert.Equal(15, f.stamina.stamina);
        var logic = scene.GetComponent<SceneEndlessTimeLogic>()!;
        Assert.Equal(ModeFixture.kEndless, f.player.data.lastSceneId);
        Assert.Equal(ModeFixture.kEndless, f.player.data.lastMasterSceneId);

        // Every slot shows an actor; at most the main scene's mission count of tags is wanted, never one without a text.
        Assert.All(logic.actorTags, s => Assert.NotNull(s.Actor));
        // Copied into a list so that the checks below compare slots and HUD against one fixed
        // state of the wanted tags.
        var wanted = logic.currentTags.Entries.ToList();
        Assert.Equal(2, wanted.Count);
        Assert.DoesNotContain(wanted, w => w.tag == "plain");
        Assert.All(wanted, w => Assert.InRange(w.count, 1, 3));
        // An actor is a key exactly when the sheet gives it at least one wanted tag. Testing
        // equality catches both a key nobody wants and a wanted actor left unmarked.
        foreach (var slot in logic.actorTags)
            Assert.Equal(wanted.Any(w => logic.sheet!.CheckActorTag(slot.ActorName, w.tag)), slot.Actor!.IsKey);
        var hud = (EndlessTagCountWindow)scene.SceneUI!;
        Assert.True(hud.TagObject[0].ActiveSelf && hud.TagObject[1].ActiveSelf);
        Assert.False(hud.TagObject[2].ActiveSelf);
        // Each slot shows its wanted tag's remaining count, bare.
        for (int i = 0; i < wanted.Count; i++)
            Assert.Equal(wanted[i].count.ToString(), hud.TagCount(i));

        StepUntilClockRuns(logic);
        var clock = logic.timerWindow!;
        // Read just before the tap, because the shown time falls as frames are stepped and the
        // range below allows one second of difference.
        int before = clock.ShowTime;
        var key = FirstActor(logic, key: true)!;
        Assert.Equal("0", hud.scoreText);
        key.OnActorClick();
        Assert.Equal(1, logic.endlessData!.FoundKeyActorCount);
        // The HUD's score is the bare count of finds, by the tick a find is marked with; the best carries its words.
        Assert.Equal("1", hud.scoreText);
        Assert.Equal(SceneGlobalArt.kTick, hud.Node.Find("TagBar/FoundActorIcon")!.GetComponent<Solvane.Engine.UI.Image>()!.Sprite?.Name);
        // A lone find adds 5 seconds. From a shown 60 the clock may read 64 or 65, since whole
        // shown seconds can hide part of one.
        Assert.InRange(clock.ShowTime, before + 4, before + 5);
        Assert.Contains(hud.popups, p => p.Value == "5");
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        // The found actor's slot drew a new one.
        Assert.All(logic.actorTags, s => Assert.NotNull(s.Actor));

        var wrong = FirstActor(logic, key: false)!;
        before = clock.ShowTime;
        wrong.OnActorClick();
        // The wrong tap takes 3 seconds, with the same one second of slack: from 64 the clock
        // reads 61 or 62.
        Assert.InRange(clock.ShowTime, before - 3, before - 2);
        Assert.Contains(hud.popups, p => p.Value == "-3");

        f.h.StepUntil(() => clock.timeText == "0", maxFrames: 120 * 60, what: "the clock to run out");
        // The coin grab comes first; its coins are paid with the score's gold.
        var award = f.GrabCoins(logic, 3);
        // Three coins caught in the grab are added to the 4 gold the single find earns. The
        // player's gold further down is the same 7, so the award is already paid while its window
        // is open.
        Assert.Equal(4 + 3, award.mAwardGold);
        Assert.Equal(SceneEndlessTimeLogic.ExpFor(1, 0.01f, 100), award.mAwardExp);
        Assert.Equal("1", award.mRound);
        Assert.True(award.isCount);
        var record = f.player.data.GetScene("endless")!;
        Assert.Equal(1u, record.success);
        // In this mode totalTime carries the week's number of finds rather than a duration, so one
        // find gives 1 here as well as in success.
        Assert.Equal(1u, record.totalTime);
        Assert.Equal(7, f.player.data.gold);

        // The back key collects the award as its button does: back to the selector.
        f.h.host.StepSeconds(InputGuard.kMaxSeconds);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // Right after the key press the switch may not have begun and isSwitching would already be
        // false, so the wait also asks for the award window to be gone.
        f.h.StepUntilReal(() => !f.loading.isSwitching && f.Window<SurvivalMoonAwardWindow>() == null, what: "the selector");
        Assert.NotNull(f.Window<MainWindow>());
    }

    /// <summary>
    /// Looks at the effect twice, at half its length and just past its end. At the midpoint the
    /// slot must still hold the found actor, which is why a new one can't be expected directly
    /// after a tap.
    /// </summary>
    [Fact]
    public void A_found_key_swells_and_fades_in_its_slot_over_the_burst_and_then_gives_its_slot_up()
    {
        var (_, logic) = StartRun();
        StepUntilClockRuns(logic);
        var key = FirstActor(logic, key: true)!;
        var slot = logic.actorTags.Single(s => s.Actor == key);
        // The picture is taken before the click, so the test follows this actor's own image
        // whatever the slot does later.
        var picture = key.BodyPart[0]!;
        key.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds / 2);
        Assert.Same(key, slot.Actor);
        Assert.InRange(picture.Alpha, 0.3f, 0.7f);
        Assert.InRange(picture.Node.LocalScale.X, 1.05f, FoundKeyEffect.kVanishScale);
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds / 2 + 0.1f);
        Assert.NotSame(key, slot.Actor);
        // The slot's new actor is not enough: the found one must also be destroyed, or spent
        // actors would pile up during a long run.
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(key));
    }

    [Fact]
    public void Cashing_in_from_the_menu_stops_the_clock_so_the_run_is_paid_and_recorded_once()
    {
        var (scene, logic) = StartRun();
        StepUntilClockRuns(logic);
        FirstActor(logic, key: true)!.OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        // Raises the event of the menu button directly, which opens the small setup menu whose
        // leave button cashes the run in.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);
        var menu = f.Window<SetupMenuWindowMini>()!;
        ModeFixture.Tap(menu.Node, "Panel/BtnLeave");
        // Cashing in pays at once, with no coin grab.
        Assert.NotNull(f.Window<SurvivalMoonAwardWindow>());
        Assert.Null(logic.gamePlayWindow);
        long gold = f.player.data.gold;
        // The clock starts near 60 seconds and one find adds 5, so 200 seconds would outlast it if
        // it still ran, and its time-up would pay a second time. The single award window, the
        // unchanged gold and a shown time above 0 together show that it stopped.
        f.h.host.StepSeconds(200);
        Assert.Single(f.windows.activeStack!.windows.OfType<SurvivalMoonAwardWindow>());
        Assert.Equal(gold, f.player.data.gold);
        Assert.True(logic.timerWindow!.ShowTime > 0);
    }

    /// <summary>
    /// The first find starts the combo at 1 and the second, made inside the combo time, raises it
    /// to 2. A wrong tap then ends the combo and puts the seconds per find back to 5.
    /// </summary>
    [Fact]
    public void Finds_within_the_combo_time_add_the_combo_seconds_and_a_wrong_tap_ends_the_combo()
    {
        var (_, logic) = StartRun();
        StepUntilClockRuns(logic);
        var clock = logic.timerWindow!;
        FirstActor(logic, key: true)!.OnActorClick();
        Assert.Equal(1, logic.comboWindow!.mCount);
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        int before = clock.ShowTime;
        var combo = logic.comboWindow;
        // The tween's end point is kept before the second find, so that the start and the end of
        // the pop can both be measured against one fixed place.
        var place = combo.Tp!.to;
        FirstActor(logic, key: true)!.OnActorClick();
        Assert.Equal(2, logic.comboWindow.mCount);
        // The second find is worth 8 seconds, 5 for the find and 3 for the combo: from a shown 60
        // the clock reads 67 or 68.
        Assert.InRange(clock.ShowTime, before + 7, before + 8);
        // Each find pops the count: it grows in from larger and rises into its place.
        Assert.True(combo.Ts!.Node.LocalScale.X > 1.2f, "the combo did not pop at the find");
        Assert.True(combo.Tp.value.Y < place.Y - 20, "the combo did not rise into place");
        f.h.host.StepSeconds(SceneComboWindow.kPopSeconds + 0.1f);
        Assert.Equal(1f, combo.Ts.Node.LocalScale.X, 3);
        Assert.Equal(place, combo.Tp.value);
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        FirstActor(logic, key: false)!.OnActorClick();
        Assert.False(logic.comboWindow.inCombo);
        Assert.Equal(5, logic.AddTimeSeconds);
        // A find after the combo ran out starts a new one at 1.
        f.h.host.StepSeconds(4);
        FirstActor(logic, key: true)!.OnActorClick();
        Assert.Equal(1, logic.comboWindow.mCount);
    }

    /// <summary>
    /// The prop works in two moments: the tap starts the sweep, and the count drops and clutter
    /// leaves while the glove is moving. The checks right after the tap and after the sweep keep
    /// these apart.
    /// </summary>
    [Fact]
    public void The_half_prop_sweeps_a_glove_from_its_button_and_mid_sweep_shows_its_count_and_empties_clutter_slots_only()
    {
        var (_, logic) = StartRun();
        StepUntilClockRuns(logic);
        // From here every draw is high: every clutter slot empties.
        f.app.random = new HighDraws();
        var clock = logic.timerWindow!;
        var half = clock.HintButtons[1];
        string before = half.Find("Count")!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        // The key actors are listed before the sweep, so the later comparison demands the very
        // same actors in the same slot order, not just as many of them.
        var keys = logic.actorTags.Where(t => t.Actor is { IsKey: true }).Select(t => t.Actor).ToList();
        // There must be clutter to begin with, or the check that none is left after the sweep
        // would pass with nothing done.
        Assert.Contains(logic.actorTags, t => t.Actor is { IsKey: false });
        half.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.True(logic.glove!.Node.IsChildOf(clock.Node));
        Assert.Equal(before, half.Find("Count")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        f.h.host.StepSeconds(DecreaseEffect.kSeconds + 0.2f);
        Assert.Null(logic.glove);
        Assert.NotEqual(before, half.Find("Count")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.DoesNotContain(logic.actorTags, t => t.Actor is { IsKey: false });
        // Emptied slots and keys are told apart by IsKey alone, so a key whose slot was cleared or
        // redrawn would break this equality.
        Assert.Equal(keys, logic.actorTags.Where(t => t.Actor is { IsKey: true }).Select(t => t.Actor));

        // The run's stock of halves is spent: the half still sweeps when paid for, and its count stays at 0.
        Assert.Equal("0", half.Find("Count")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        half.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.NotNull(logic.glove);
        f.h.host.StepSeconds(DecreaseEffect.kSeconds + 0.2f);
        Assert.Null(logic.glove);
        Assert.Equal("0", half.Find("Count")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The second sweep found a stock of 0, and the stored count must stay at 0 as the label
        // does, not go to -1.
        Assert.Equal(0, logic.endlessData!.PropHalfCount);
    }

    sealed class HighDraws : Random
    {
        /// <summary>
        /// For a class derived from Random, NextDouble returns Sample and Next(max) scales it, so
        /// NextDouble gives 0.9 and Next(10) gives 9 on each call.
        /// </summary>
        protected override double Sample() => 0.9;
    }

    [Fact]
    public void The_clock_warns_from_twenty_seconds_never_shows_below_zero_and_the_last_extra_time_ends_the_warning()
    {
        var (_, logic) = StartRun();
        StepUntilClockRuns(logic);
        var clock = logic.timerWindow!;
        // The clock starts near 60, so after 39.5 seconds about 20.5 are left and the warning is
        // still off. One more second leaves about 19.5, below the limit of twenty.
        f.h.host.StepSeconds(39.5f);
        Assert.False(clock.urgentShown);
        f.h.host.StepSeconds(1);
        Assert.True(clock.urgentShown);
        Assert.True(clock.urgentLoop.playing);
        // With an expected value, Assert.Single demands exactly one such entry, so the loop is
        // asked for once although the warning lasts over many frames.
        Assert.Single(f.sounds.asked, UrgentLoop.kClip + " loop");
        // No ad, but the network is there: the time is granted; it was the last grant.
        ModeFixture.Tap(clock.Node, "AddTimeButton");
        Assert.False(clock.urgentShown);
        Assert.False(clock.urgentLoop.playing);
        Assert.Contains("stop " + UrgentLoop.kClip, f.sounds.asked);
        Assert.False(clock.EnableUrgent);
        int left = clock.ShowTime;
        // With about 19 seconds left before the grant, a reading from 75 to 80 means that roughly
        // a minute was added.
        Assert.InRange(left, 75, 80);
        // A wrong tap can take the clock to 0; it ends on the next counted frame, shown as 0.
        clock.AddTimer(-left - 5);
        f.h.host.Step(3); // the clock's end is taken on the next counted frame: three frames reach it
        // The clock was pushed 5 seconds below zero, yet its text stops at 0 and the time-up still
        // opens the coin grab.
        Assert.Equal("0", clock.timeText);
        Assert.NotNull(logic.gamePlayWindow);
    }

    /// <summary>
    /// Unlike an added time, the time-up does not silence the warning: its loop goes on through the
    /// coin grab and is stopped once, when the award window comes.
    /// </summary>
    [Fact]
    public void A_warning_that_runs_to_the_time_up_ticks_on_through_the_coin_grab_and_stops_as_the_run_ends()
    {
        var (_, logic) = StartRun();
        StepUntilClockRuns(logic);
        var clock = logic.timerWindow!;
        f.h.StepUntil(() => clock.urgentLoop.playing, maxFrames: 6000, what: "the warning");
        f.h.StepUntil(() => logic.gamePlayWindow != null, maxFrames: 3000, what: "the time-up's coin grab");
        // The time is up: the warning copy goes, its sound plays on under the coin grab.
        Assert.Equal("0", clock.timeText);
        // The picture and the sound of the warning end at different moments, so they are checked
        // apart: the text copy is already hidden here while the loop still plays.
        Assert.False(clock.Node.Find("TextEffect")!.ActiveSelf);
        Assert.True(clock.urgentLoop.playing);
        Assert.DoesNotContain("stop " + UrgentLoop.kClip, f.sounds.asked);
        f.h.StepUntil(() => f.Window<SurvivalMoonAwardWindow>() != null, maxFrames: 3000, what: "the run's award");
        Assert.False(clock.urgentLoop.playing);
        Assert.Single(f.sounds.asked, "stop " + UrgentLoop.kClip);
    }

    /// <summary>
    /// The stamina is charged after a successful load, so a scene without its template costs
    /// nothing. The player must land on the selector with the failure window and with no current
    /// scene left behind.
    /// </summary>
    [Fact]
    public void A_run_whose_scene_fails_to_load_ends_on_the_selector_with_the_failure_window_and_keeps_the_stamina()
    {
        var entry = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kBroken);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the failed switch");
        Assert.NotNull(f.Window<MainWindow>());
        Assert.NotNull(f.Window<SceneFailedLoadWindow>());
        f.h.Logged("the scene 301 of the run cannot be played: no template MainScene in scenes_broken1");
        Assert.Equal(20, f.stamina.stamina);
        Assert.Null(f.scene);
    }
}

/// <summary>
/// Covers what the entry windows of several modes share: fetching and keeping the rank week, the
/// week and best lines, refusing a start, and closing.
/// </summary>
public sealed class ModeEntryWindowTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_rank_week_is_fetched_once_per_ten_minutes_for_the_windows_of_one_mode_and_a_pending_fetch_drops_a_second()
    {
        // Holding the source leaves the answer pending until the test hands it over itself, which
        // opens a span in which a tap can be tried before the week is known.
        f.rank.hold = true;
        var first = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        Assert.Equal(1, f.rank.asked);
        Assert.False(first.weekShown);
        ModeFixture.Tap(first.Node, "Panel/OpenButton");
        Assert.Equal(1, f.rank.asked);
        f.rank.hold = false;
        f.rank.pending!(ModeFixture.RankSource.Answer());
        Assert.True(first.weekShown);
        // The tap during the fetch started nothing.
        Assert.False(f.loading.isSwitching);
        first.Close();
        var second = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        Assert.True(second.weekShown);
        // The second window shows its week without asking, because the answer of the first is
        // still younger than ten minutes.
        Assert.Equal(1, f.rank.asked);
        second.Close();
        // Ten minutes are 600 seconds, so 601 lies just past the limit and the next window must
        // ask again.
        f.clock.Advance(TimeSpan.FromSeconds(601));
        f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        Assert.Equal(2, f.rank.asked);
    }

    [Fact]
    public void Each_mode_s_entry_window_keeps_the_week_end_of_its_own_answer_key()
    {
        // The garbage hunt's rank week ends a week after the endless market's.
        f.rank.weekEnds["GarbageRankRefreshTime"] = ModeFixture.kWeekEnd + ModeDataBase.kWeekSeconds;
        var endless = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        long endlessEnd = 0;
        endless.GetRefreshTimeOfRank(t => endlessEnd = t);
        endless.Close();
        var garbage = f.OpenEntry<GarbageSceneWindow>(ModeFixture.kGarbage);
        // One question for each of the two modes. Had the week been shared between them, the count
        // would still be 1 and the garbage window would show the endless market's end.
        Assert.Equal(2, f.rank.asked);
        long garbageEnd = 0;
        garbage.GetRefreshTimeOfRank(t => garbageEnd = t);
        // The week is already known, so the callback is answered without another question and
        // before any further frame is stepped.
        Assert.Equal(2, f.rank.asked);
        Assert.Equal(ModeFixture.kWeekEnd, endlessEnd);
        Assert.Equal(ModeFixture.kWeekEnd + ModeDataBase.kWeekSeconds, garbageEnd);
    }

    /// <summary>
    /// The week's line of an entry window, after the rank week was fetched or while it is unknown (its first fetch
    /// failed): with a known week a result of an earlier week is none; with none known the record's last weekly result
    /// stands. A mode of times shows a bare dash for a week without a time (no seconds after it), and a weekly time
    /// never set is none.
    /// </summary>
    [Theory]
    [InlineData(ModeFixture.kEndless, 9u, true, "This week: 9")]
    [InlineData(ModeFixture.kEndless, 9u, false, "This week: 0")]
    [InlineData(ModeFixture.kPassThrough, 40_500u, true, "This week: 40.50s")]
    [InlineData(ModeFixture.kPassThrough, 40_500u, false, "This week: -")]
    [InlineData(ModeFixture.kPassThrough, 0u, true, "This week: -")]
    [InlineData(ModeFixture.kVolume, 0u, true, "This week: -")]
    public void The_week_line_counts_the_record_s_last_weekly_result_only_in_its_week_or_while_the_week_is_unknown(int sceneId, uint weekly,
        bool fetchFails, string shown)
    {
        // Each mode keeps its results under its own record name, and the endless mode uses the
        // name of its scene. A result stored under another name would not reach the week line.
        string recordName = sceneId switch
        {
            ModeFixture.kEndless => f.catalogue.GetSceneInfo(sceneId)!.SceneName,
            ModeFixture.kPassThrough => PassThroughSceneWindow.kRecordName,
            _ => VolumeData.kRecordName,
        };
        var record = f.player.data.GetOrNewScene(recordName)!;
        // A weekly value of 0 stands for a week never set: the record gets an all-time best of
        // 38000 but no weekly time and no finish time, and the window must not show that best as
        // the week's.
        record.SetSuccess(weekly == 0 ? 38_000 : (int)weekly);
        if (weekly > 0)
        {
            record.SetTotalTime(weekly);
            // The current week spans the kWeekSeconds before kWeekEnd, so two weeks before the end
            // is in an earlier one. With a known week the 9 finds become "0" and 40500
            // milliseconds become "-"; with none known they show as 9 and 40.50s.
            record.SetLastFinishTime(ModeFixture.kWeekEnd - 2 * ModeDataBase.kWeekSeconds);
        }
        // Set before the window opens, because opening it is what asks for the rank week.
        f.rank.fails = fetchFails;
        ModeSceneWindowBase entry = sceneId switch
        {
            ModeFixture.kEndless => f.OpenEntry<EndlessSceneWindow>(sceneId),
            ModeFixture.kPassThrough => f.OpenEntry<PassThroughSceneWindow>(sceneId),
            _ => f.OpenEntry<VolumeSceneWindow>(sceneId),
        };
        // The null-conditional makes a missing message box compare as false, so this one line
        // demands the box after a failure and its absence after an answer.
        Assert.Equal(fetchFails, f.Window<MsgBox>()?.textId == ModeTexts.kRankFailed);
        Assert.Equal(shown, entry.Node.Find("Panel/RankWeekLvlText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void A_failed_rank_fetch_says_so_and_refuses_the_start()
    {
        f.rank.fails = true;
        var entry = f.OpenEntry<EndlessSceneWindow>(ModeFixture.kEndless);
        Assert.Equal(ModeTexts.kRankFailed, f.Window<MsgBox>()!.textId);
        // weekShown turns true after a failure too, so it tells that the fetch is over, not that a
        // week is known. The start is still refused below.
        Assert.True(entry.weekShown);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        Assert.False(f.loading.isSwitching);
        Assert.Equal(20, f.stamina.stamina);
    }

    /// <summary>The level modes' windows tell a failed rank fetch with the server-unreachable text, and their all-time best with the best text.</summary>
    [Theory]
    [InlineData(ModeFixture.kEndless)]
    [InlineData(ModeFixture.kAdventure)]
    public void A_failed_rank_fetch_shows_the_unreachable_text_and_the_best_line_its_own_text(int sceneId)
    {
        string recordName = sceneId == ModeFixture.kEndless ? f.catalogue.GetSceneInfo(sceneId)!.SceneName : AdventureSceneWindow.kRecordName;
        f.player.data.GetOrNewScene(recordName)!.SetSuccess(7);
        f.rank.fails = true;
        ModeSceneWindowBase entry = sceneId == ModeFixture.kEndless ? f.OpenEntry<EndlessSceneWindow>(sceneId) : f.OpenEntry<AdventureSceneWindow>(sceneId);
        // The number is written out so that the id itself is pinned; comparing with the constant
        // would follow any change made to it.
        Assert.Equal(1131, f.Window<MsgBox>()!.textId);
        Assert.Equal(FindTexts.Get(f.app, 1201, 7), entry.Node.Find("Panel/RankHistLvlText")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // The check above uses the same lookup on both sides and would pass with a wrong text, so
        // the words are checked here literally.
        Assert.Equal("Best: 7", FindTexts.Get(f.app, 1201, 7));
    }

    [Fact]
    public void Not_enough_stamina_opens_the_not_enough_window_and_closes_the_entry_window()
    {
        // The fixture starts with 20 stamina, so 3 are left, too few for the run. The refusal must
        // take none of them and must not open the ready window.
        f.stamina.AddStamina(-17);
        var entry = f.OpenEntry<AdventureSceneWindow>(ModeFixture.kAdventure);
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        Assert.Equal(NoEnoughSth.Stamina, f.Window<NoEnoughWindow>()!.sth);
        Assert.Null(entry.readyWindow);
        // The entry window closes over a short time, so its absence is checked after a second and
        // not directly after the tap.
        f.h.host.StepSeconds(1);
        Assert.Null(f.Window<AdventureSceneWindow>());
        Assert.Equal(3, f.stamina.stamina);
    }

    [Fact]
    public void Taps_in_the_first_half_second_do_nothing_and_a_second_close_is_ignored()
    {
        int closed = 0;
        // Opened without the fixture's helper and with no frame stepped, so both taps fall within
        // the first half second. The closing callback is counted to show that two calls of OnBack
        // close the window once.
        f.windows.OpenWindow(EndlessSceneWindow.kName, EndlessSceneWindow.kGroup, false, ModeFixture.kEndless, new Action(() => closed++));
        var entry = f.Window<EndlessSceneWindow>()!;
        ModeFixture.Tap(entry.Node, "Panel/OpenButton");
        ModeFixture.Tap(entry.Node, "Mask");
        Assert.False(entry.HasBackground_Click);
        Assert.False(f.loading.isSwitching);
        entry.OnBack();
        entry.OnBack();
        f.h.host.StepSeconds(1);
        Assert.Equal(1, closed);
        Assert.Null(f.Window<EndlessSceneWindow>());
    }

    /// <summary>
    /// A type without a mode window, such as Normal, gives null, which the caller must be ready
    /// for.
    /// </summary>
    [Theory]
    [InlineData(SceneInfo.SceneType.Endless, EndlessSceneWindow.kName)]
    [InlineData(SceneInfo.SceneType.Adventure, AdventureSceneWindow.kName)]
    [InlineData(SceneInfo.SceneType.Normal, null)]
    public void A_scene_of_the_strip_opens_the_entry_window_of_its_type(SceneInfo.SceneType type, string? window) =>
        Assert.Equal(window, ModeWindows.EntryWindowOf(new SceneInfo { Type = type })?.name);
}

/// <summary>
/// Covers the tag sheet apart from any scene: its queries and their cache, the draws of actors and
/// tags, the map of wanted tags, and the experience formula.
/// </summary>
public sealed class EndlessSheetTests
{
    /// <summary>
    /// A small sheet with one case of each kind: "ghost" has no tags, the second "apple" is a
    /// duplicate that is refused, "small" has no tag entry, and "red" has a text id of 1, which
    /// counts as having no display text.
    /// </summary>
    static EndlessSheet Sheet(int seed = 1)
    {
        var sheet = new EndlessSheet(new Random(seed));
        var rows = new JsonArray(
            new JsonObject { ["ActorName"] = "apple", ["Tag"] = "fruit,red" },
            new JsonObject { ["ActorName"] = "cherry", ["Tag"] = "fruit,red,small" },
            new JsonObject { ["ActorName"] = "pear", ["Tag"] = "fruit" },
            new JsonObject { ["ActorName"] = "hammer", ["Tag"] = "tool" },
            new JsonObject { ["ActorName"] = "ghost", ["Tag"] = "" },
            new JsonObject { ["ActorName"] = "apple", ["Tag"] = "tool" });
        var tags = new JsonObject
        {
            ["1"] = new JsonObject { ["TagName"] = "fruit", ["TextId"] = 10 },
            ["2"] = new JsonObject { ["TagName"] = "tool", ["TextId"] = 11 },
            ["3"] = new JsonObject { ["TagName"] = "red", ["TextId"] = 1 },
        };
        // The first argument picks the rows stored under the key "4"; the tag entries are common
        // to the sheet.
        sheet.Initial(4, new JsonObject { ["4"] = rows }, tags);
        return sheet;
    }

    /// <summary>
    /// Required tags must all match, but one the sheet doesn't know is ignored; of the other tags
    /// one is enough. With red and small required and fruit or tool asked, apple lacks small and
    /// cherry alone remains. An empty list of tags matches nothing, whatever is required.
    /// </summary>
    [Theory]
    [InlineData(new[] { "red" }, new[] { "fruit" }, new[] { "apple", "cherry" })]
    [InlineData(new[] { "unknown" }, new[] { "fruit" }, new[] { "apple", "cherry", "pear" })]
    [InlineData(new[] { "red", "small" }, new[] { "fruit", "tool" }, new[] { "cherry" })]
    [InlineData(new string[0], new[] { "tool" }, new[] { "hammer" })]
    [InlineData(new[] { "fruit" }, new string[0], new string[0])]
    public void A_query_gives_the_actors_with_every_known_required_tag_and_one_of_the_tags(string[] require, string[] tags, string[] expected) =>
        Assert.Equal(expected, Sheet().GetActorListByTag(require, tags));

    [Fact]
    public void A_draw_that_no_actor_answers_gives_no_name_and_logs_the_miss_its_required_tags_and_its_tags_on_three_lines()
    {
        using var h = new FindGameHarness();
        // The sheet's second apple is refused as it is read.
        h.Expect("actorName has exist:apple").Expect("NotFoundActor").Expect("requireTag:").Expect("Tag:");
        // Cherry alone has both fruit and small, and it is no tool, so nothing answers and the
        // result is an empty string instead of null.
        Assert.Equal("", Sheet().GetRandomActorByTag(["fruit", "small"], ["tool"]));
        // The refused duplicate is logged before the miss, so the miss is looked up by its text
        // and the two lines after it are read from there. Each tag in them is followed by a space,
        // the last one too.
        var errors = h.log.Texts(LogLevel.Error).ToList();
        int at = errors.IndexOf("NotFoundActor");
        Assert.True(at >= 0, "the miss is not logged");
        Assert.Equal(["NotFoundActor", "requireTag:fruit small ", "Tag:tool "], errors.Skip(at).Take(3));
    }

    [Fact]
    public void Queries_with_the_same_tags_in_another_order_share_one_cache_entry_and_the_first_duplicate_row_wins()
    {
        // The key is the required tags, then "_r", then the other tags in sorted order, so asking
        // for c and b gives the same key as b and c.
        Assert.Equal("_a_r_b_c", EndlessSheet.BuildTagKey(["a"], ["c", "b"]));
        var sheet = Sheet();
        var first = sheet.GetActorListByTag(["red"], ["fruit", "tool"]);
        // The cache returns the same list object, not a copy, so a caller that changed it would
        // change later answers too.
        Assert.Same(first, sheet.GetActorListByTag(["red"], ["tool", "fruit"]));
        Assert.Equal(["fruit", "red"], sheet.GetTagByActorName("apple"));
        Assert.Empty(sheet.GetTagByActorName("ghost")!);
        // A tag counts here as soon as an accepted row uses it: "small" is listed although it has
        // no text and can't be drawn as a wanted tag.
        Assert.Equal(["fruit", "red", "small", "tool"], sheet.KeyTagList);
    }

    /// <summary>
    /// Runs with twenty seeds, because a rule about draws could hold by luck with one.
    /// </summary>
    [Fact]
    public void The_draw_never_repeats_a_wanted_tag_nor_a_tag_without_a_text_and_one_slot_asks_for_one()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var sheet = Sheet(seed);
            var host = new Solvane.Engine.Scene.Node("Host");
            ActorTag Slot(string actor, params string[] tags)
            {
                var slot = new Solvane.Engine.Scene.Node("Slot", host).AddComponent<ActorTag>();
                // The slot gets no scene here; the sheet is what it needs to tell which tags are
                // on show.
                slot.Initial(null!, sheet);
                Assert.True(slot.SetActor(actor, tags));
                return slot;
            }
            Slot("apple", "fruit", "red");
            var hammer = Slot("hammer", "tool");
            // The slots report their tags to the sheet, which lists those that can be asked for:
            // "red" is on show with the apple but left out. The result is sorted because the order
            // of the list is not part of the rule.
            Assert.Equal(["fruit", "tool"], sheet.GetTagList().Order());
            var current = new OrderedTagMap();
            current.Add("fruit", 1);
            var drawn = sheet.GetRandomTag(current, 3);
            // Only "tool" was left to draw: "fruit" is wanted, "red" has no display text.
            Assert.Equal(["tool"], drawn.Keys);
            // A single slot shows a tool, so one is the most that can be asked for; a higher count
            // could not be met from the actors on show.
            Assert.Equal(1, drawn["tool"]);
            hammer.RemoveActorTag();
            Assert.DoesNotContain("tool", sheet.GetTagList());
        }
    }

    /// <summary>
    /// CountDown returns true when a tag reaches zero, and its place then stays free for the next
    /// Add. Here "a" finishes in the first place and "c" takes it, while "b", down from 2 to 1,
    /// keeps the second, so the HUD's tags don't shift.
    /// </summary>
    [Fact]
    public void A_drawn_tag_takes_the_place_of_the_finished_one()
    {
        var map = new OrderedTagMap();
        map.Add("a", 1);
        map.Add("b", 2);
        Assert.False(map.CountDown("b"));
        Assert.True(map.CountDown("a"));
        map.Add("c", 3);
        Assert.Equal([("c", 3), ("b", 1)], map.Places);
    }

    /// <summary>
    /// The rows fit limit * tanh(rate * n / 2) rounded down. For n = 1 and rate 0.1 that is 100 *
    /// 0.04996, which gives 4, and for n = 110 and rate 0.01 it is 100 * 0.5005, which gives 50.
    /// </summary>
    [Theory]
    [InlineData(0, 0.01f, 0)]
    [InlineData(1, 0.1f, 4)]
    [InlineData(5, 0.1f, 24)]
    [InlineData(10, 0.1f, 46)]
    [InlineData(110, 0.01f, 50)]
    public void The_run_experience_rises_toward_the_limit(int n, float rate, int expected) =>
        Assert.Equal(expected, SceneEndlessTimeLogic.ExpFor(n, rate, 100));
}

/// <summary>
/// Covers the notice window in its two styles, one that waits for a tap and one that goes by
/// itself, and how targets are laid out in its three text slots.
/// </summary>
public sealed class EndlessReadyWindowTests : IDisposable
{
    readonly ModeFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// A slot without a text component reads as an empty string, so the result has one entry per
    /// slot and can be compared as a whole.
    /// </summary>
    static string[] Shown(EndlessReadyWindow w) => [.. w.TextBox.Select(t => t?.Value ?? "")];

    [Fact]
    public void A_ready_notice_waits_for_a_tap_and_runs_its_finish_once()
    {
        int finished = 0;
        // Texts and counts are paired by position, and a count of 0 is still written as "x0"
        // instead of being left out.
        var ready = EndlessReadyWindow.Show(f.app, [ModeTexts.kScore, ModeTexts.kTime, ModeTexts.kBest], [3, 0, 12], EndlessReadyWindow.ReadyStyle.Ready, () => finished++)!;
        f.h.host.Step();
        Assert.Equal([FindTexts.Get(f.app, ModeTexts.kScore) + " x3", FindTexts.Get(f.app, ModeTexts.kTime) + " x0", FindTexts.Get(f.app, ModeTexts.kBest) + " x12"], Shown(ready));
        Assert.True(ready.PressToContinue!.ActiveSelf);
        f.h.host.StepSeconds(3f);
        Assert.Equal(0, finished);
        ModeFixture.Tap(ready.Node, "Mask");
        // The back call after the tap tries to finish the notice a second time; the count of 1
        // below shows that the first one wins.
        ready.OnBack();
        f.h.host.Step();
        Assert.Equal(1, finished);
        Assert.Null(f.Window<EndlessReadyWindow>());
    }

    [Fact]
    public void A_tip_goes_by_itself_after_its_time_and_ignores_taps_and_the_back_key()
    {
        int finished = 0;
        var tip = EndlessReadyWindow.Show(f.app, ModeTexts.kCombo, 5, EndlessReadyWindow.ReadyStyle.Tip, () => finished++)!;
        f.h.host.Step();
        // One target stands in the middle slot.
        Assert.Equal(["", FindTexts.Get(f.app, ModeTexts.kCombo) + " x5", ""], Shown(tip));
        Assert.False(tip.PressToContinue!.ActiveSelf);
        tip.OnBack();
        // Stops 0.2 seconds short of the tip's time, and the next step ends 0.2 seconds past it,
        // so the two checks enclose the moment it goes.
        f.h.host.StepSeconds(tip.TipsTime - 0.2f);
        Assert.Equal(0, finished);
        f.h.host.StepSeconds(0.4f);
        Assert.Equal(1, finished);
        Assert.Null(f.Window<EndlessReadyWindow>());
    }

    [Fact]
    public void A_map_of_targets_fills_the_slots_in_its_order_and_keeps_three()
    {
        var targets = new List<KeyValuePair<int, int>> { new(ModeTexts.kScore, 1), new(ModeTexts.kTime, 2), new(ModeTexts.kBest, 3), new(ModeTexts.kCombo, 4) };
        var ready = EndlessReadyWindow.Show(f.app, targets, EndlessReadyWindow.ReadyStyle.Tip, null)!;
        f.h.host.Step();
        // Compares only the part after the last space, the count, so the order is checked without
        // depending on the texts. The fourth target has no slot and is dropped.
        Assert.Equal([" x1", " x2", " x3"], Shown(ready).Select(s => s[s.LastIndexOf(' ')..]));
    }
}
