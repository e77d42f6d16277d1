namespace SolvaneMerge.Tests.Shell;

public class AppLoaderTests
{
    sealed class ScriptedUpdater : IUpdaterStandIn
    {
        public int starts;
        public void Start(GameUpdateManager m, bool force) => starts++;
    }

    static (AppLoader loader, GameUpdateManager updater, RecordingUI ui, ScriptedUpdater script, List<string> forced) Make()
    {
        var script = new ScriptedUpdater();
        var updater = new GameUpdateManager(new MemoryKeyValueStore(), script);
        var ui = new RecordingUI();
        var forced = new List<string>();
        var loader = new AppLoader(() => updater, ui, () => forced.Add("force"));
        return (loader, updater, ui, script, forced);
    }

    [Fact]
    public void Before_the_check_the_bar_stops_at_one_fifth()
    {
        var noUpdater = new AppLoader(() => null, new RecordingUI(), () => { });
        for (int i = 0; i < 10; i++) noUpdater.Update(0.5f);
        Assert.Equal(0.2f, noUpdater.progress01, 5);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.7f, 0.8f)]
    [InlineData(-1f, 0.2f)]
    public void During_the_check_the_updater_progress_maps_onto_the_middle(float p, float shown)
    {
        var (loader, updater, _, _, _) = Make();
        updater.StartUpdate(true);
        updater.ReportProgress(p);
        loader.Update(0.1f);
        Assert.Equal(shown, loader.progress01, 5);
    }

    [Fact]
    public void After_the_check_the_bar_holds_below_full_until_the_game_is_ready()
    {
        var (loader, updater, _, _, _) = Make();
        updater.StartUpdate(true);
        updater.ReportFinished();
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
        var (loader, updater, ui, script, _) = Make();
        updater.StartUpdate(true);
        updater.ReportError(40_000_007);
        loader.Update(0.1f);
        loader.Update(0.1f);
        var box = Assert.Single(ui.errors);
        Assert.Equal(40_000_007, box.code);
        Assert.Equal(AppLoader.State.AskingRetry, loader.state);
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
        updater.ReportMaintenance();
        loader.Update(0.1f);
        var (key, confirm) = Assert.Single(ui.messages);
        Assert.Equal("#SystemTip44", key);
        confirm!();
        Assert.Equal(2, script.starts);
    }

    [Fact]
    public void A_forced_update_is_handed_over_once_and_is_final()
    {
        var (loader, updater, _, _, forced) = Make();
        updater.StartUpdate(true);
        updater.ReportForceUpdate();
        loader.Update(0.1f);
        loader.Update(0.1f);
        Assert.Single(forced);
        Assert.Equal(AppLoader.State.TellingForceUpdate, loader.state);
    }

    [Fact]
    public void Without_an_updater_on_this_platform_the_check_finishes_at_once()
    {
        var updater = new GameUpdateManager(new MemoryKeyValueStore());
        updater.StartUpdate(true);
        Assert.Equal(GameUpdateManager.State.Finish, updater.state);
        Assert.Equal(1f, updater.GetUpdateProgress01(GameUpdateManager.GameUpdatePhase.PhaseData));
    }

    [Fact]
    public void Login_markers_count_by_presence_and_are_saved()
    {
        var store = new MemoryKeyValueStore();
        var updater = new GameUpdateManager(store);
        store.SetString("____GAME_CLOSE", "anything");
        Assert.True(updater.IsNeedWaitUpdate());
        updater.SetNeedWaitUpdate(false);
        updater.SetNeedWaitUpdate2(true);
        Assert.False(updater.IsNeedWaitUpdate());
        Assert.Equal("22vd", store.GetString("____GAME_CLOSE2"));
    }
}
