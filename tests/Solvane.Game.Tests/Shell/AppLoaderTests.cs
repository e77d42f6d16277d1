/*
 * Drives the loading bar, and the update check behind it, with a scripted updater library, a
 * recording UI and an in-memory store. Make wires them together. A typical test calls StartUpdate,
 * plays one of the library's callbacks through script.listener, then calls loader.Update so that
 * the loader takes up the new state and moves the bar or tells the player. The order matters: the
 * listener is null until the script has been initialized. The last two tests use the update
 * manager alone, without a loader.
 */
namespace SolvaneMerge.Tests.Shell;

public class AppLoaderTests
{
    /// <summary>An updater library the test drives by hand.</summary>
    public sealed class ScriptedUpdater : IUpdaterPort
    {
        /// <summary>
        /// Kept from Initialize so that a test can play the library's side by calling it directly.
        /// </summary>
        public IUpdaterListener? listener;
        /// <summary>
        /// Initialize and StartUpdateAgain both raise starts, so a first check followed by one
        /// retry gives 2.
        /// </summary>
        public int starts, clears;
        public (bool manualPerform, bool tableData, bool manualRes) hints;
        public byte[]? manifest = System.Text.Encoding.UTF8.GetBytes("{\"gen/ItemConf.bytes\": \"ItemConf.bytes#10#abc\"}");
        public bool isAvailable => true;
        public void Initialize(IUpdaterListener l) { listener = l; starts++; }
        public void StartUpdateAgain() => starts++;
        public void SetHints(bool a, bool b, bool c) => hints = (a, b, c);
        public string channel { get; set; } = "default";
        public float progress { get; set; }
        public UpdaterProgressKind progressKind { get; set; }
        public UpdaterVersionInfo? versionConfig { get; set; }
        public string appInfoVersion { get; set; } = "1.2.3";
        public string? currentServerUrl { get; set; }
        public bool hasFileLoader { get; set; } = true;
        /// <summary>
        /// Calls done before returning, so a test has nothing to wait for. Only res_data.json
        /// yields the manifest; another name yields null bytes.
        /// </summary>
        public void LoadFile(string name, Action<byte[]?, string?> done) => done(name == "res_data.json" ? manifest : null, "missing");
        public void ClearExternalStorage() => clears++;
    }

    /// <summary>
    /// The manager and the test share one script, so what a test sets there is what the manager
    /// sees. The forced list gains one entry per call of the loader's force-update callback, which
    /// makes its length the number of calls.
    /// </summary>
    static (AppLoader loader, GameUpdateManager updater, RecordingUI ui, ScriptedUpdater script, List<string> forced) Make()
    {
        var script = new ScriptedUpdater();
        var updater = new GameUpdateManager(new MemoryKeyValueStore(), script);
        var ui = new RecordingUI();
        var forced = new List<string>();
        var loader = new AppLoader(updater, ui, () => forced.Add("force"));
        return (loader, updater, ui, script, forced);
    }

    [Fact]
    public void Before_the_check_the_bar_stops_at_one_fifth()
    {
        var (loader, _, _, _, _) = Make();
        // StartUpdate was not called, so there is no check to follow. Ten updates of 0.5 add up to
        // 5 and the bar still rests at 0.2.
        for (int i = 0; i < 10; i++) loader.Update(0.5f);
        Assert.Equal(0.2f, loader.progress01, 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 0.8f)]
    [InlineData(-1f, 0.2f)]
    public void During_the_check_the_updater_progress_maps_onto_the_middle(float p, float shown)
    {
        // The check owns the stretch from 0.2 to 0.8, and the expected values fit 0.2 + 0.6 * p
        // with p held between 0 and 1: 0.5 gives 0.5, 1.7 counts as 1 and gives 0.8, -1 counts as
        // 0 and gives 0.2.
        var (loader, updater, _, script, _) = Make();
        updater.StartUpdate(true);
        script.progress = p;
        loader.Update(0.1f);
        Assert.Equal(shown, loader.progress01, 5);
    }

    [Fact]
    public void After_the_check_the_bar_holds_below_full_until_the_game_is_ready()
    {
        // Completing the check logs this error here, so it has to be announced before
        // OnPerformCompleted runs.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("fail to parse recommend update info");
        var (loader, updater, _, script, _) = Make();
        updater.StartUpdate(true);
        script.listener!.OnPerformCompleted();
        // Time alone must not fill the bar: after ten updates of 1 it waits at 0.994. Only after
        // SetWillFinish does one more update take it to 1.
        for (int i = 0; i < 10; i++) loader.Update(1f);
        Assert.Equal(0.994f, loader.progress01, 5);
        loader.SetWillFinish();
        loader.Update(1f);
        Assert.Equal(1f, loader.progress01, 5);
        Assert.True(loader.isUpdateFinish);
    }

    [Fact]
    public void An_update_error_opens_one_retry_box_whose_button_restarts_the_check()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("Error type 7 error message : broken");
        var (loader, updater, ui, script, _) = Make();
        updater.StartUpdate(true);
        script.listener!.OnError(7, "broken");
        // The error still stands at the second update, so Assert.Single below proves that the box
        // is not opened again on each frame.
        loader.Update(0.1f);
        loader.Update(0.1f);
        var box = Assert.Single(ui.errors);
        // The shown code is 40,000,000 plus the library's error type, here 7.
        Assert.Equal(40_000_007, box.code);
        Assert.Equal(AppLoader.State.AskingRetry, loader.state);
        // Closing the box is the retry itself: the loader is Working again and the script started
        // a second time without another Update.
        box.close!();
        Assert.Equal(AppLoader.State.Working, loader.state);
        Assert.Equal(2, script.starts);
        Assert.Equal(GameUpdateManager.State.Checking, updater.state);
    }

    [Fact]
    public void Maintenance_tells_the_player_and_confirm_checks_again()
    {
        var (loader, updater, ui, script, _) = Make();
        updater.StartUpdate(true);
        script.listener!.OnMaintenance(true, "*");
        loader.Update(0.1f);
        var (key, confirm) = Assert.Single(ui.messages);
        Assert.Equal("#SystemTip44", key);
        confirm!();
        Assert.Equal(2, script.starts);
    }

    [Fact]
    public void A_forced_update_is_handed_over_once_and_is_final()
    {
        var (loader, updater, _, script, forced) = Make();
        updater.StartUpdate(true);
        script.listener!.OnForceUpdate(new UpdaterVersionInfo("2.0.0", "", "", "", 1));
        // As with the retry box, the second update checks for repeats. Nothing leads back to
        // Working here, so the loader stays in TellingForceUpdate.
        loader.Update(0.1f);
        loader.Update(0.1f);
        Assert.Single(forced);
        Assert.Equal(AppLoader.State.TellingForceUpdate, loader.state);
    }

    [Fact]
    public void Without_an_updater_on_this_platform_the_check_finishes_at_once()
    {
        // No callback is played and no loader runs: StartUpdate alone must reach Finish, or a
        // platform without an updater would wait for an answer that does not come.
        var updater = new GameUpdateManager(new MemoryKeyValueStore(), new NoAppUpdater());
        updater.StartUpdate(true);
        Assert.Equal(GameUpdateManager.State.Finish, updater.state);
        Assert.Equal(1f, updater.GetUpdateProgress01(GameUpdateManager.GameUpdatePhase.PhaseData));
    }

    [Fact]
    public void Login_markers_count_by_presence_and_are_saved()
    {
        var store = new MemoryKeyValueStore();
        var updater = new GameUpdateManager(store, new NoAppUpdater());
        // The text is arbitrary because only the key's presence counts. Clearing the marker
        // therefore has to remove the key, not store some value for "no".
        store.SetString("____GAME_CLOSE", "anything");
        Assert.True(updater.IsNeedWaitUpdate());
        updater.SetNeedWaitUpdate(false);
        // The second marker lives under its own key, so setting it must not raise the first one
        // again.
        updater.SetNeedWaitUpdate2(true);
        Assert.False(updater.IsNeedWaitUpdate());
        Assert.Equal("22vd", store.GetString("____GAME_CLOSE2"));
    }
}
