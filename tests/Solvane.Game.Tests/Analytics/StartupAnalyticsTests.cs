using GameNet;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>What a start of the game reports: the day's start count, the player's properties and an archive's migration.</summary>
public sealed class StartupAnalyticsTests
{
    [Fact]
    public void Each_start_of_a_day_counts_on_and_the_player_properties_follow_the_start()
    {
        var store = new MemoryKeyValueStore();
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
    public void An_archive_of_an_older_version_reports_its_migration_once_with_both_versions()
    {
        var store = new MemoryKeyValueStore();
        var device = new LocalArchiveStore(store, ArchiveCodec.ForDevice(new AppSettings { archiveKey = "harness" }, null));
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
        rec.Clear();
        // The settings window shows the player's profile: a player without a name gets one.
        UIManager.Instance.OpenWindow(UIConfig.Get("UISetting"));
        g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.Get("UISetting")), what: "the settings");
        g.host.Step(5);
        string name = g.game!.GetManager<SocialMan>()!.GetName();
        rec.Single("social_unlock");
        Assert.Equal(name, rec.UserProperties()["name"]);
    }
}
