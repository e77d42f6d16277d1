namespace SolvaneMerge.Tests.Shell;

[Collection(StaticShellState.Name)]
public class StartupTests
{
    [Fact]
    public void The_hall_shows_the_launch_entry_then_starts_the_merge_game_into_the_first_state()
    {
        var phases = new List<int>();
        void Track(int step, string _) => phases.Add(step);
        UILoading.onTrackLoading += Track;
        try
        {
            var h = new ShellHarness();
            h.host.Step();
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
            h.host.StepSeconds(2.5f);
            Assert.Equal(1f, game.mCurrentLoader!.progress01);
        }
        finally { UILoading.onTrackLoading -= Track; }
    }

    [Fact]
    public void The_next_start_loads_the_saved_player_instead_of_a_new_one()
    {
        var store = new MemoryKeyValueStore();
        var first = new ShellHarness(store).RunUntilStarted();
        first.host.Engine.App.NotifyQuitting(); // quitting saves

        var next = new ShellHarness(store).RunUntilStarted();
        Assert.False(next.game!.archiveMan!.isNewUser);
    }

    [Fact]
    public void An_unreadable_saved_game_is_reported_kept_and_the_game_still_starts()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("UserData", "A1:AAAA");
        var h = new ShellHarness(store).RunUntilStarted();

        Assert.Single(h.errorBoxes());
        Assert.True(h.game!.archiveMan!.isNewUser);
        Assert.Contains(store.Keys, k => k.StartsWith(LocalArchiveStore.kAsidePrefix) && store.GetString(k) == "A1:AAAA");
        Assert.True(h.game.isRunning);
    }

    [Fact]
    public void The_loading_screen_shows_progress_and_the_phase_while_the_game_starts()
    {
        var gate = new GateLoader();
        var h = new ShellHarness(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, login = gate,
        });
        for (int i = 0; i < 120 && !gate.started; i++) h.host.Step();
        Assert.True(gate.started);
        h.host.Step(5);
        Assert.True(h.hall.loading.isShown);
        var texts = h.host.DrawnTexts();
        Assert.Contains(texts, t => t.EndsWith('%'));
        Assert.Contains("Login", texts);

        gate.release = true;
        h.RunUntilStarted();
        Assert.False(h.hall.loading.isShown);
    }

    [Fact]
    public void The_percentage_rounds_halves_to_even()
    {
        Assert.Equal("12%", MBGameHallLoading.FormatPercent(0.125f));
        Assert.Equal("38%", MBGameHallLoading.FormatPercent(0.375f));
        Assert.Equal("99%", MBGameHallLoading.FormatPercent(0.994f));
        Assert.Equal("....", MBGameHallLoading.StateLine("...."));
        Assert.Equal("Config", MBGameHallLoading.StateLine("#LoadStateConfig"));
        Assert.Equal("App Update", MBGameHallLoading.StateLine("#AppUpdate"));
        Assert.Equal("Load First Res", MBGameHallLoading.StateLine("#LoadStateLoadFirstRes"));
    }

    /// <summary>A login that waits until the test lets it go, then creates the local player.</summary>
    sealed class GateLoader : ILoginStandIn
    {
        public bool started, release;
        public System.Collections.IEnumerator ATLogin(global::Game game)
        {
            var task = new EL.SimpleAsyncTask();
            started = true;
            yield return task;
            while (!release) yield return null;
            game.archiveMan!.StartNewPlayer();
            task.ResolveTaskSuccess();
        }
    }
}
