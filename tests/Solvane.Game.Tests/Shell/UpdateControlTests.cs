/*
 * Drives `GameUpdateManager` with a scripted update library and an in-memory store, so no download
 * or real wait takes place. `StartUpdate` gives the library its listener; a test then calls that
 * listener's callbacks itself, in place of the library, and reads the manager's state, error code
 * or progress. What the library is to report must be set before the callback that reads it. Error
 * lines a test causes are declared through `LoggedErrors` first, since an undeclared one fails the
 * test.
 */
using static SolvaneMerge.Tests.Shell.AppLoaderTests;

namespace SolvaneMerge.Tests.Shell;

public class UpdateControlTests
{
    /// <summary>
    /// Returns the same library and store objects the manager was built on, so a test can still
    /// script them after construction and see what the manager wrote.
    /// </summary>
    static (GameUpdateManager control, ScriptedUpdater lib, MemoryKeyValueStore store) Make()
    {
        var lib = new ScriptedUpdater();
        var store = new MemoryKeyValueStore();
        return (new GameUpdateManager(store, lib), lib, store);
    }

    /// <summary>
    /// The third hint is the inverse of `force`: a forced start gives (false, true, false), an
    /// unforced one (false, true, true). Both stay in Checking because no callback has been made
    /// yet.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_forced_start_downloads_resources_without_asking_to_start(bool force, bool manualRes)
    {
        var (control, lib, _) = Make();
        control.StartUpdate(force);
        Assert.Equal((false, true, manualRes), lib.hints);
        Assert.Equal(GameUpdateManager.State.Checking, control.state);
    }

    [Fact]
    public void A_second_start_does_not_initialise_again_but_starts_over()
    {
        var (control, lib, _) = Make();
        control.StartUpdate(true);
        // The listener's identity shows whether initialisation ran again: `starts` reaches 2 while
        // the library keeps the same listener object.
        var first = lib.listener;
        control.StartUpdate(true);
        Assert.Equal(2, lib.starts);
        Assert.Same(first, lib.listener);
    }

    /// <summary>
    /// The rows place the running version at 1.2.3 or above and below 1.3.0. Compared as text,
    /// "1.10.0" would sort before "1.2.3" and be missed; as numbers, 10 beats 2. A version that
    /// can't be parsed gives no recommendation, yet the check still finishes.
    /// </summary>
    [Theory]
    [InlineData("1.3.0", "1.3.0")]
    [InlineData("1.2.3", null)]
    [InlineData("1.1.9", null)]
    [InlineData("1.10.0", "1.10.0")] // numbers, not texts
    [InlineData("one.two", null)]
    public void The_recommended_version_is_a_newer_config_version(string configVersion, string? recommended)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("fail to parse recommend update info");
        var (control, lib, _) = Make();
        lib.versionConfig = new UpdaterVersionInfo(configVersion, "", "", "", 3);
        control.StartUpdate(true);
        lib.listener!.OnPerformCompleted();
        Assert.Equal(recommended, control.recommendVersion);
        Assert.Equal(GameUpdateManager.State.Finish, control.state);
    }

    [Theory]
    [InlineData("{}")]        // no files
    [InlineData("not json")]
    [InlineData(null)]        // missing
    public void A_missing_unreadable_or_empty_data_manifest_is_error_17(string? manifest)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("fail to parse recommend update info");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("GameUpdateManager::Manifest ---->");
        var (control, lib, _) = Make();
        // Null is passed on as null, so a missing manifest is tried apart from one whose bytes are
        // unusable.
        lib.manifest = manifest == null ? null : System.Text.Encoding.UTF8.GetBytes(manifest);
        control.StartUpdate(true);
        lib.listener!.OnPerformCompleted();
        Assert.Equal(GameUpdateManager.State.Error, control.state);
        Assert.Equal(17, control.errorCode);
        Assert.Null(control.dataResManifest);
    }

    [Fact]
    public void A_good_manifest_finishes_the_check_and_lists_the_table_files()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("fail to parse recommend update info");
        var (control, lib, _) = Make();
        control.StartUpdate(true);
        lib.listener!.OnPerformCompleted();
        Assert.Equal(GameUpdateManager.State.Finish, control.state);
        Assert.True(control.dataResManifest!.TryGetInfo("lua/gen/ItemConf.bytes", out _));
    }

    [Fact]
    public void The_fifth_restart_after_manifest_failures_wipes_the_downloads_and_other_errors_reset_the_count()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("GameUpdateManager::Manifest ---->");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("fail to parse recommend update info");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("GameUpdateManager ----> Error type");
        var (control, lib, _) = Make();
        lib.manifest = null;
        control.StartUpdate(true);
        void FailManifest() => lib.listener!.OnPerformCompleted();
        FailManifest();
        // The first failure and these four rounds make five failures but only four restarts, so
        // nothing is wiped yet; the next restart is the fifth.
        for (int i = 0; i < 4; i++) { control.Restart(); FailManifest(); }
        Assert.Equal(0, lib.clears);
        control.Restart();
        Assert.Equal(1, lib.clears);

        FailManifest();
        control.Restart();
        // This error must clear the count. Otherwise the restart just before it and the four in
        // the loop below would add up to five and wipe a second time.
        lib.listener!.OnError(3, "network");
        control.Restart();
        FailManifest();
        for (int i = 0; i < 4; i++) { control.Restart(); FailManifest(); }
        Assert.Equal(1, lib.clears);
    }

    [Fact]
    public void Library_errors_are_update_codes_and_downloads_are_confirmed_unless_someone_asks()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("GameUpdateManager ----> Error type 7");
        var (control, lib, _) = Make();
        control.StartUpdate(true);
        lib.listener!.OnError(7, "x");
        // The library's code is added to 40,000,000, so 7 becomes 40,000,007.
        Assert.Equal(40_000_007, control.errorCode);
        bool confirmed = false;
        // With no `onUpdateConfirm` handler the manager confirms by itself, before the call
        // returns; with one set, the handler gets the byte count instead.
        lib.listener.OnDownloadJudge(5_000_000, () => confirmed = true, () => { });
        Assert.True(confirmed);
        ulong asked = 0;
        control.onUpdateConfirm = (bytes, confirm, cancel) => asked = bytes;
        lib.listener.OnDownloadJudge(42, () => { }, () => { });
        Assert.Equal(42ul, asked);
    }

    /// <summary>
    /// The library reports a single figure, here 0.4, and its kind decides the phase it belongs to.
    /// Table data comes after resources, so resources then read 1; an unknown kind leaves both at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(UpdaterProgressKind.Resources, 0.4f, 0f)]
    [InlineData(UpdaterProgressKind.TableData, 1f, 0.4f)]
    [InlineData(UpdaterProgressKind.Unknown, 0f, 0f)]
    public void Phase_progress_follows_what_is_downloading(UpdaterProgressKind kind, float res, float data)
    {
        var (control, lib, _) = Make();
        control.StartUpdate(true);
        lib.progressKind = kind;
        lib.progress = 0.4f;
        Assert.Equal(res, control.GetUpdateProgress01(GameUpdateManager.GameUpdatePhase.PhaseRes));
        Assert.Equal(data, control.GetUpdateProgress01(GameUpdateManager.GameUpdatePhase.PhaseData));
    }

    [Fact]
    public void The_channel_override_applies_at_the_next_start_and_the_server_root_drops_the_api_path()
    {
        var (control, lib, store) = Make();
        control.SetOverrideChannel("beta");
        Assert.Equal("beta", store.GetString(GameUpdateManager.kOverrideChannel));
        control.StartUpdate(true);
        Assert.Equal("beta", control.channel);
        // An empty channel removes the key instead of storing an empty text.
        control.SetOverrideChannel("");
        Assert.False(store.HasKey(GameUpdateManager.kOverrideChannel));

        lib.currentServerUrl = "https://game.example.invalid/api/v1/auto";
        Assert.Equal("https://game.example.invalid", control.httpRoot);
    }

    [Fact]
    public void A_scheduled_retry_restarts_the_check_after_ten_seconds()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("GameUpdateManager ----> Error type 1");
        var (control, lib, _) = Make();
        control.StartUpdate(true);
        lib.listener!.OnError(1, "x");
        control._ScheduleRetry();
        // Updates add up: 9.5 seconds is short of the ten, and 0.6 more makes 10.1, which restarts
        // the check and counts one retry.
        control.Update(9.5f);
        Assert.Equal(GameUpdateManager.State.Error, control.state);
        control.Update(0.6f);
        Assert.Equal(GameUpdateManager.State.Checking, control.state);
        Assert.Equal(1, control.retryTimes);
    }
}
