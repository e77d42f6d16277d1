/*
 * Follows a game from the building of its hall through loading, saving, restart, logout and
 * quitting. Most tests create a headless TestGame, step it until the merge game has started,
 * trigger one event and step again until the game has settled. The in-memory store carries the
 * player from one run to the next, so isNewUser shows whether a saved game was found. Errors that
 * a test provokes are announced to LoggedErrors before the step that logs them.
 */
namespace SolvaneMerge.Tests.Shell;

public class StartupTests
{
    [Fact]
    public void A_hall_built_with_neither_its_services_nor_a_clock_fails_naming_the_clock_and_leaves_nothing_behind()
    {
        var host = new Solvane.Engine.Hosting.HeadlessHost();
        var e = Assert.Throws<ArgumentNullException>(() => GameHallManager.Create(host.Engine, new AppSettings(), dataDir: null));
        Assert.Equal("time", e.ParamName);
        // Inactive objects are searched too, so a half-built hall that was merely switched off
        // would also be found.
        Assert.Null(host.Engine.FindComponent<GameHallManager>(includeInactive: true));
    }

    [Fact]
    public void The_hall_shows_the_launch_entry_then_starts_the_merge_game_into_the_first_state()
    {
        var phases = new List<int>();
        {
            using var h = TestGame.Create();
            // Subscribed before the first frames are played, so that the list holds the phases
            // from 100 onwards.
            h.services.Get<LoadingTracker>().onTrackLoading += (step, _) => phases.Add(step);
            Assert.Equal(GameEntryType.Launch, h.hall.activeGameType);
            h.RunUntilStarted();

            Assert.Equal(GameEntryType.MergeGame, h.hall.activeGameType);
            var game = h.game!;
            Assert.IsType<EmptyMapState>(game.state);
            Assert.True(game.isRunning);
            Assert.True(game.isStateReady);
            Assert.True(game.archiveMan!.isArchiveLoaded);
            Assert.True(game.archiveMan.isNewUser); // no server yet: a missing archive starts a new local player
            Assert.True(h.store.HasKey("UserData"));
            Assert.Equal([100, 200, 210, 250, 300, 400, 500, 10000], phases);
            Assert.False(h.hall.loading.isShown);
            // The loading screen is already hidden, but the progress value needs further frames to
            // reach its full 1.
            h.host.StepSeconds(2.5f);
            Assert.Equal(1f, game.mCurrentLoader!.progress01);
        }
    }

    [Fact]
    public void Starting_the_game_removes_a_frame_time_display_while_the_guide_debug_flag_is_off()
    {
        using var h = TestGame.Create();
        // Switched on before the start, and checked to be there, so that its absence afterwards
        // can be put down to the start itself.
        MBFpsCounter.SetEnable(true);
        Assert.NotNull(MBFpsCounter.Find(h.host.Engine));

        h.RunUntilStarted();

        Assert.False(h.game!.switches.isUseGuideDebug);
        Assert.Null(MBFpsCounter.Find(h.host.Engine));
        Assert.DoesNotContain(h.host.DrawnTexts(), t => t.Contains(" fps)", StringComparison.Ordinal));
    }

    [Fact]
    public void Once_the_application_quits_its_closed_game_runs_no_more_frames()
    {
        using var g = TestGame.OnMap();
        var second = EL.MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>();
        int seconds = 0;
        void OnSecond() => seconds++;
        second.AddListener(OnSecond);
        try
        {
            // At least one tick must have arrived first; otherwise an unchanged count after the
            // quit would prove nothing.
            g.StepUntil(() => seconds > 0, what: "the game's seconds counting");
            g.host.Engine.App.NotifyQuitting();
            // Read after the notification, so a tick sent during the quit itself does not count as
            // one from a later frame.
            int atQuit = seconds;
            // The frames after the quit are the point: a closed game's managers would count its seconds on, and read
            // services the hall has taken away.
            g.host.StepSeconds(3f);
            Assert.Equal(atQuit, seconds);
        }
        finally { second.RemoveListener(OnSecond); }
    }

    [Fact]
    public void The_next_start_loads_the_saved_player_instead_of_a_new_one()
    {
        var store = new MemoryKeyValueStore();
        using var first = TestGame.Create(store).RunUntilStarted();
        first.host.Engine.App.NotifyQuitting(); // quitting saves

        // Shares just the store with the first game, so the player can have come from nowhere but
        // the save.
        using var next = TestGame.Create(store).RunUntilStarted();
        Assert.False(next.game!.archiveMan!.isNewUser);
    }

    [Fact]
    public void An_unreadable_saved_game_is_reported_kept_and_the_game_still_starts()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("archive cannot be deciphered");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("OnCorruptArchive ----> saved game unreadable");
        var store = new MemoryKeyValueStore();
        // Put under the key of the saved game before the start, so that loading finds a row it
        // cannot decipher.
        store.SetString("UserData", "A1:AAAA");
        using var h = TestGame.Create(store).RunUntilStarted();

        Assert.Single(h.errorBoxes());
        Assert.True(h.game!.archiveMan!.isNewUser);
        // The old text must survive unchanged under a set-aside key, because the new player's save
        // goes to UserData and would otherwise replace it.
        Assert.Contains(store.Keys, k => k.StartsWith(LocalArchiveStore.kAsidePrefix) && store.GetString(k) == "A1:AAAA");
        Assert.True(h.game.isRunning);
    }

    [Fact]
    public void The_loading_screen_shows_progress_and_the_phase_while_the_game_starts()
    {
        var gate = new GateLoader();
        // Copies the harness's services and replaces the login, which lets the test stop the start
        // in the middle of that phase.
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, time = s.time, settings = s.settings, login = gate,
        });
        h.StepUntil(() => gate.started, 120);
        h.host.Step(5); // five frames in which the loading stays up while the gate holds
        Assert.True(h.hall.loading.isShown);
        var texts = h.host.DrawnTexts();
        Assert.Contains(texts, t => t.EndsWith('%'));
        // The expected text is looked up by its key, so the check does not depend on the wording.
        Assert.Contains(EL.I18N.Text("#LoadStateLogin"), texts);

        gate.release = true;
        h.RunUntilStarted();
        Assert.False(h.hall.loading.isShown);
    }

    [Fact]
    public void The_percentage_rounds_halves_to_even()
    {
        // 12.5 goes down to 12 and 37.5 up to 38, both to the even neighbour; 99.4 is no half and
        // rounds to 99, so a start that is not finished does not show 100.
        Assert.Equal("12%", MBGameHallLoading.FormatPercent(0.125f));
        Assert.Equal("38%", MBGameHallLoading.FormatPercent(0.375f));
        Assert.Equal("99%", MBGameHallLoading.FormatPercent(0.994f));
    }

    /// <summary>A login that waits until the test lets it go, then creates the local player.</summary>
    sealed class GateLoader : ILoginPort
    {
        public bool started, release;
        public System.Collections.IEnumerator ATLogin(global::Game game)
        {
            var task = new EL.SimpleAsyncTask();
            started = true;
            // The task is handed over unresolved and settled at the very end, after
            // StartNewPlayer, so whoever sees it succeed finds the player already created.
            yield return task;
            while (!release) yield return null;
            game.archiveMan!.StartNewPlayer();
            task.ResolveTaskSuccess();
        }
    }
}

/// <summary>
/// Covers what the hall does around a running game: restarting it, keeping routines alive, logging
/// out and reacting to a pause.
/// </summary>
public class HallTests
{
    [Fact]
    public void Closing_the_restart_box_restarts_the_game_on_the_same_object_and_it_runs_again()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#Lost code 20000501");
        using var h = TestGame.Create().RunUntilStarted();
        var game = h.game!;
        var firstState = game.state;
        // Stops the game at once and opens an error box; the restart itself waits until that box
        // is closed.
        game.AbortRestart("#Lost", 20_000_501);
        Assert.True(game.gameStopped);
        var box = Assert.Single(h.errorBoxes());
        box.Close();
        h.StepUntil(() => game.isStartupDone && game.isRunning && !h.hall.isSwitching, 600);

        Assert.Same(game, h.game);
        Assert.True(game.isRunning);
        Assert.IsType<EmptyMapState>(game.state);
        // The game object is reused while its state is built anew, so references to the game stay
        // valid over a restart but references to a state do not.
        Assert.NotSame(firstState, game.state);
        Assert.False(game.archiveMan!.isNewUser); // the restart found the player saved by the run before
    }

    [Fact]
    public void A_step_the_game_hands_its_hall_runs_over_frames_and_outlives_a_restart()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#Lost code 20000501");
        using var h = TestGame.Create().RunUntilStarted();
        var game = h.game!;
        int frames = 0;
        bool ended = false;
        System.Collections.IEnumerator Step()
        {
            // The game is already running when this starts, so the frame count keeps the routine
            // from ending at once. The restart then makes the other conditions false, and they
            // hold again when the game is back.
            while (!(game.isStartupDone && game.isRunning && !h.hall.isSwitching && frames > 2)) { frames++; yield return null; }
            ended = true;
        }
        game.startHallRoutine(Step());
        Assert.False(ended); // not run to its end at once, as a game with no hall would
        game.AbortRestart("#Lost", 20_000_501);
        Assert.Single(h.errorBoxes()).Close();
        h.StepUntil(() => ended, 600, "the hall's step after the restart");
        Assert.True(game.isRunning);
    }

    [Fact]
    public void Logout_restarts_every_entry_and_shows_the_default_game_again()
    {
        using var h = TestGame.Create().RunUntilStarted();
        var game = h.game!;
        h.hall.Logout();
        h.hall.Logout(); // a second request while one runs is ignored
        // A logout runs over frames, so the test waits for the hall to finish switching as well as
        // for the game to start.
        h.StepUntil(() => game.isStartupDone && h.hall.activeGameType == GameEntryType.MergeGame && !h.hall.isSwitching, 600);
        Assert.Equal(GameEntryType.MergeGame, h.hall.activeGameType);
        Assert.True(game.isRunning);
        // Logging out restarts the entries but does not delete the player saved on the device.
        Assert.False(game.archiveMan!.isNewUser);
    }

    [Fact]
    public void Going_to_the_background_saves_the_player_on_the_device()
    {
        using var h = TestGame.Create().RunUntilStarted();
        var before = h.store.GetString("UserData");
        h.host.Step(5); // five frames of play before the player leaves
        h.host.Engine.App.NotifyPause(true);
        // No frame is stepped after the pause, so the save must be complete when NotifyPause
        // returns; the application may get no further frames in the background.
        Assert.NotEqual(before, h.store.GetString("UserData")); // a fresh save (new nonce)
        h.host.Engine.App.NotifyPause(false);
        h.StepUntil(() => h.game!.isRunning, what: "the game running again");
        Assert.True(h.game!.isRunning);
    }
}
