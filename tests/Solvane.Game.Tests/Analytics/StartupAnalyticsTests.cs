/*
 * Starts the game through AnalyticsRecorder or the networked session harness and checks what is
 * recorded during startup and login. State carries from one start to the next through a shared
 * key-value store or through the harness's server and device copies, so the order of save, quit
 * and restart decides the outcome. Each test creates the recorder before the game, since the
 * events of interest may be sent while it starts.
 */
using GameNet;
using SolvaneMerge;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>What a start of the game reports: the day's start count, the player's properties and an archive's migration.</summary>
public sealed class StartupAnalyticsTests
{
    [Fact]
    public void Each_start_of_a_day_counts_on_and_the_player_properties_follow_the_start()
    {
        // Both starts use this one store, which lets the second go on from the first's count: 1,
        // then 2. A fresh store for each start would give 1 twice.
        var store = new MemoryKeyValueStore();
        // Usings unwind in reverse, so the game is disposed before its recorder, and both are gone
        // before the second start opens the store.
        using (var rec = new AnalyticsRecorder())
        using (var g = rec.Shipped<GameMainMergeState>(store))
        {
            Assert.Equal(1, rec.Single("game_start").Int("count"));
            var props = rec.UserProperties();
            var level = g.game!.GetManager<MergeLevelMan>()!.level;
            Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), props["current_level"]);
            foreach (var key in new[] { "area", "task_num", "diamond", "coin", "sdk_channel_id", "bind_social" })
                Assert.True(props.ContainsKey(key), key);
        }
        using (var rec = new AnalyticsRecorder())
        using (rec.Shipped<GameMainMergeState>(store))
        {
            Assert.Equal(2, rec.Single("game_start").Int("count"));
            Assert.DoesNotContain("version_update", rec.Names());
        }
    }

    [Fact]
    public void A_start_on_the_map_reports_the_map_scene_loading_step_after_the_login_and_before_the_finish()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.Shipped<GameSchoolState>();
        var steps = rec.All("loading").Select(e => e.GetProperty("loading_step").GetInt32()).ToList();
        Assert.Equal([100, 200, 210, 250, 300, 400, 500, 1100, 10000], steps);
        // Index 7 is the eighth step, the 1100 between 500 and 10000 in the list above.
        Assert.Equal("LoadStateLoadScene", rec.All("loading")[7].GetProperty("loading_name").GetString());
    }

    [Fact]
    public void An_archive_of_an_older_version_reports_its_migration_once_with_both_versions()
    {
        var store = new MemoryKeyValueStore();
        // Built directly on the key-value store so that the old save can be written before any
        // game runs. The start has to decode what is written here, so the codec must agree with
        // the one it uses.
        var device = new LocalArchiveStore(store, ArchiveCodec.ForDevice(new AppSettings { archiveKey = "harness" }, null), TimeProvider.System);
        // One below the current version is the nearest save that still needs migrating. The uid 77
        // is a marker, looked for later in old_data.
        var saved = new User { Version = ArchiveUpgrade.CurrentVersion - 1, Uid = 77 };
        ArchiveUpgrade.EnsureBranches(saved);
        device.Save(saved);

        using var rec = new AnalyticsRecorder();
        using var g = rec.Shipped<GameMainMergeState>(store);
        var update = rec.Single("version_update");
        Assert.Equal((ArchiveUpgrade.CurrentVersion - 1, ArchiveUpgrade.CurrentVersion), (update.Int("old_version"), update.Int("new_version")));
        Assert.Contains("77", update.Str("old_data"));
        Assert.NotEqual("", update.Str("new_data"));
        // The migration comes before the start is counted.
        Assert.Equal(["version_update", "game_start"], rec.Names("version_update", "game_start"));
    }

    [Fact]
    public void A_new_player_s_first_name_reports_the_profile_unlocked_and_sets_the_name_property()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.Shipped<GameMainMergeState>();
        // Drops the events of the start, so the single social_unlock found below must come from
        // opening the settings.
        rec.Clear();
        // The settings window shows the player's profile: a player without a name gets one.
        UIManager.Instance.OpenWindow(UIConfig.Get("UISetting"));
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.Get("UISetting")), what: "the settings");
        g.StepUntil(() => rec.All("social_unlock").Any() && rec.UserProperties().ContainsKey("name"), what: "the given name reported");
        string name = g.game!.GetManager<SocialMan>()!.GetName();
        rec.Single("social_unlock");
        Assert.Equal(name, rec.UserProperties()["name"]);
    }
}

/// <summary>What the login reports when the server's archive replaces a device copy the start did not load.</summary>
public sealed class ArchiveArrivalAnalyticsTests
{
    [Fact]
    public void After_another_device_synced_the_next_start_reports_the_device_copy_and_the_servers_that_replaces_it()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#SystemNewUpdateReload code 0");
        using var rec = new AnalyticsRecorder();
        using var h = new SessionHarness { sdkEnv = AppSettings.SDKEnvironment.Prod };
        rec.adapter.identity = h.account;
        var first = h.StartInSync();
        // Runs just past the auto-save interval so that the archive has reached the server before
        // the quit. The LoadArchive calls below rely on it being there.
        h.Run(first, SolvaneMerge.Constant.kArchiveAutoSaveInterval + 1);
        h.Quit(first);
        Assert.DoesNotContain("version_update", rec.Names());
        long deviceSync = h.server.LoadArchive("guest-test")!.LastSync;
        // Another device synced since: this device's start finds its copy behind and is told to take the server's next time.
        var newer = h.server.LoadArchive("guest-test")!;
        // Only the sync stamp moves, by 100, and the same value is passed beside the bytes, so the
        // stored stamp and the one inside the archive agree.
        newer.LastSync += 100;
        h.server.store.SaveArchive("guest-test", Google.Protobuf.MessageExtensions.ToByteArray(newer), newer.LastSync);
        var behind = h.StartGame();
        SessionHarness.StepUntil(behind, () => behind.game is { isStartupDone: true });
        h.Run(behind, 11);
        // The second start only detects the change: it ends in ArchiveChanged with no
        // version_update reported. The replacement belongs to the third start, so this game has to
        // quit first.
        SessionHarness.StepUntil(behind, () => SessionHarness.Net(behind).state == GameNet.NetworkMan.State.ArchiveChanged);
        Assert.DoesNotContain("version_update", rec.Names());
        h.Quit(behind);

        rec.Clear();
        var g = h.StartGame();
        SessionHarness.StepUntil(g, () => g.game is { isStartupDone: true } && g.game.networkMan is GameNet.NetworkMan { isInSync: true });
        var update = rec.Single("version_update");
        // Both versions are 0 here, unlike a migration's report, where they differ. The two copies
        // are told apart by their sync stamps instead.
        Assert.Equal((0, 0), (update.Int("old_version"), update.Int("new_version")));
        Assert.Contains(Quoted(deviceSync), update.Str("old_data"));
        Assert.DoesNotContain(Quoted(newer.LastSync), update.Str("old_data"));
        Assert.Contains(Quoted(newer.LastSync), update.Str("new_data"));
        // The server's copy is the one played on.
        Assert.Equal(newer.LastSync, g.game!.archiveMan!.lastSyncTime);
    }

    /// <summary>
    /// The quotes are part of the match, as protobuf's JSON writes 64-bit integers as strings. They
    /// also keep a stamp from matching inside a longer number, as 123 would in 91234.
    /// </summary>
    static string Quoted(long n) => "\"" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\"";
}
