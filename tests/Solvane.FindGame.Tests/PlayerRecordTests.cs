/*
 * Runs the player's scene records, the locks of master scenes and the home-screen blocks through
 * their calls, and checks the counts, the change marks and what a save and load brings back. The
 * scene tests build a small catalogue with Row, hand it to a PlayerData through Player, raise the
 * key count with Find and read the result. Those that look at the change mark call ClearDirty
 * first, so that a mark left by the set-up cannot decide the check. The lock tests share the app,
 * catalogue and player of a ScreenFixture instead, and the block test needs no fixture.
 */
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

/// <summary>The player's scene records: moon levels, moon and star counts, change marks and the clean-up after loading.</summary>
public sealed class PlayerRecordTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share a harness. Only
    /// the clean-up test reads it, for the warnings in its log.
    /// </summary>
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// Builds a catalogue row from JSON. The tests ask for scenes by the res given here, so
    /// SceneName must come out equal to ResName. moonLevel is a comma-separated list of key counts,
    /// one for each moon, and is empty for scenes that need none.
    /// </summary>
    static SceneInfo Row(int id, string res, SceneInfo.SceneType type = SceneInfo.SceneType.Normal, string moonLevel = "", int enable = 1,
        int expAward = 0, int unlockScene = -1) => new(new JsonObject
        {
            ["SceneId"] = id, ["ResName"] = res, ["Type"] = (int)type, ["Level"] = 0, ["TotalStar"] = "8", ["MoonLevel"] = moonLevel,
            ["Mission"] = "5", ["Enable"] = enable, ["ExpAward"] = expAward, ["UnlockScene"] = unlockScene,
        });

    static PlayerData Player(params SceneInfo[] rows)
    {
        // Each level below 10 costs 100 experience, and from 10 on there is no figure. The
        // experience test relies on the 100.
        var player = new PlayerData { levelExp = level => level < 10 ? 100u : null };
        // The player gets two functions, one that finds a row by name and gives null for an
        // unknown one, and one that lists the rows for the counts over the whole catalogue.
        player.UseCatalogue(name => rows.FirstOrDefault(r => r.SceneName == name), () => rows);
        return player;
    }

    /// <summary>
    /// Marks the keys k0 to k(count-1) as found. The names start at k0 on each call, so a second
    /// call on the same scene meets the same keys again and does not add to the first.
    /// </summary>
    static void Find(SceneData scene, int count)
    {
        for (int i = 0; i < count; i++) scene.GetKey("k" + i).SetBeFound(true);
    }

    [Theory]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(12, 2)]
    [InlineData(15, 3)]
    [InlineData(20, 3)]
    public void A_normal_scene_s_moon_level_is_the_number_of_thresholds_its_found_keys_reach(int found, int moons)
    {
        // Against 5, 10 and 15, four keys reach nothing, exactly five reach the first, twelve
        // reach two, and twenty stay at three because there is no fourth threshold.
        var scene = Player(Row(1, "garden", moonLevel: "5,10,15")).GetOrNewScene("garden")!;
        Find(scene, found);
        Assert.Equal(moons, scene.GetMoonLevel());
        Assert.Equal(moons, scene.moonLevel);
    }

    [Fact]
    public void The_stored_moon_level_never_falls_while_the_level_asked_follows_the_keys_found_now()
    {
        var scene = Player(Row(1, "garden", moonLevel: "5,10,15")).GetOrNewScene("garden")!;
        Find(scene, 15);
        Assert.Equal(3, scene.GetMoonLevel());
        // Takes the found keys from 15 to 0. The level asked is worked out from the keys and drops
        // to 0, while the stored one must keep the 3 already earned.
        scene.ClearKeyData();
        Assert.Equal(0, scene.GetMoonLevel());
        Assert.Equal(3, scene.moonLevel);
    }

    [Theory]
    [InlineData(SceneInfo.SceneType.Special)]
    [InlineData(SceneInfo.SceneType.SpecialEndless)]
    [InlineData(SceneInfo.SceneType.Text)]
    public void A_special_scene_completed_once_has_one_moon_without_any_key_found(SceneInfo.SceneType type)
    {
        // The row lists thresholds but no key is ever found, so the moon after AddSuccess can come
        // only from the completion.
        var scene = Player(Row(1, "fair", type, moonLevel: "5,10,15")).GetOrNewScene("fair")!;
        Assert.Equal(0, scene.GetMoonLevel());
        scene.AddSuccess();
        Assert.Equal(1, scene.GetMoonLevel());
        // A stored level above the single moon for completion wins, so the answer goes from 1 to
        // 3.
        scene.SetMoonLevel(3);
        Assert.Equal(3, scene.GetMoonLevel());
    }

    [Fact]
    public void A_scene_of_a_kind_without_moons_has_none_whatever_it_stored()
    {
        var scene = Player(Row(1, "run", SceneInfo.SceneType.Survival, moonLevel: "1,2,3")).GetOrNewScene("run")!;
        // Gives the scene both sources of moons, a stored 2 and three keys that reach all of 1, 2
        // and 3. The 0 below can then come only from the scene's type.
        scene.SetMoonLevel(2);
        Find(scene, 3);
        Assert.Equal(0, scene.GetMoonLevel());
    }

    [Fact]
    public void A_key_found_in_a_scene_that_keeps_no_keys_counts_for_the_run_but_marks_and_saves_nothing()
    {
        var player = Player(Row(1, "run", SceneInfo.SceneType.Survival));
        var scene = player.GetOrNewScene("run")!;
        player.ClearDirty();
        scene.GetKey("cup").SetBeFound(true);
        scene.GetKey("cup").SetHint();
        // The count is 1 while keyState stays empty, so a scene of this type must hold its found
        // keys for the run apart from the data that is saved.
        Assert.Equal(1, scene.GetFoundKeyCount());
        Assert.False(player.isDirty);
        Assert.Empty(scene.keyState);
        Assert.Empty((JsonObject)player.Save()["sceneDataMap"]!["run"]!["keyState"]!);
    }

    [Fact]
    public void A_sub_scene_s_record_is_kept_for_the_run_and_never_saved_and_making_a_record_marks_nothing()
    {
        var player = Player(Row(1, "garden"), Row(3, "part", SceneInfo.SceneType.SubScene));
        player.ClearDirty();
        var part = player.GetOrNewScene("part")!;
        Assert.Same(part, player.GetOrNewScene("part"));
        Assert.Same(part, player.GetScene("part"));
        var garden = player.GetOrNewScene("garden")!;
        Assert.Same(garden, player.GetScene("garden"));
        // Stands before AddEnter so that it covers only the making of the two records.
        Assert.False(player.isDirty);
        part.AddEnter();
        Assert.Equal(1u, player.GetScene("part")!.enter);
        // The sub-scene has a record that GetScene returns, yet the scenes list leaves it out,
        // just as the saved map does.
        Assert.Equal(["garden"], player.scenes.Select(s => s.sceneName));
        Assert.False(((JsonObject)player.Save()["sceneDataMap"]!).ContainsKey("part"));
        // A reload starts a new run's records.
        player.Load(player.Save());
        Assert.Null(player.GetScene("part"));
    }

    [Fact]
    public void No_scene_entered_yet_reads_as_minus_one_and_an_entered_one_survives_a_reload()
    {
        var player = Player(Row(1, "garden"));
        Assert.Equal((-1, -1), (player.lastNormalSceneId, player.lastMasterSceneId));
        var blank = Player(Row(1, "garden"));
        blank.Load(new JsonObject());
        Assert.Equal((-1, -1), (blank.lastNormalSceneId, blank.lastMasterSceneId));
        // 0 is a real scene id here and must not be taken for "none", which is -1. It has to come
        // back from the save as 0.
        player.SetLastNormalSceneId(0);
        player.SetLastMasterSceneId(7);
        blank.Load(player.Save());
        Assert.Equal((0, 7), (blank.lastNormalSceneId, blank.lastMasterSceneId));
    }

    [Fact]
    public void A_key_change_in_a_scene_that_keeps_keys_marks_the_player_and_the_hint_mark_is_saved()
    {
        var player = Player(Row(1, "garden"));
        var scene = player.GetOrNewScene("garden")!;
        player.ClearDirty();
        scene.GetKey("cup").SetHint();
        Assert.True(player.isDirty);

        // A second player reads the saved JSON, so the hint cannot come from an object still in
        // memory.
        var again = Player(Row(1, "garden"));
        again.Load(player.Save());
        Assert.True(again.GetScene("garden")!.keyState["cup"].hint);
    }

    [Fact]
    public void Moons_are_counted_over_enabled_coloured_scenes_of_the_type_and_the_sheet_counts_five_or_three_per_scene()
    {
        // The garden reaches 2 of its thresholds, the fair earns 1 moon by completion and the
        // attic 3. The hidden scene reaches 3 as well but is disabled, and the Survival scene has
        // no moon colour, so neither may show in a total.
        var rows = new[]
        {
            Row(1, "garden", moonLevel: "1,2,3,4,5"),
            Row(2, "fair", SceneInfo.SceneType.Special),
            Row(3, "attic", SceneInfo.SceneType.NormalSecond, moonLevel: "1,2,3"),
            Row(4, "hidden", moonLevel: "1,2,3", enable: 0),
            Row(5, "run", SceneInfo.SceneType.Survival),
        };
        var player = Player(rows);
        Find(player.GetOrNewScene("garden")!, 2);
        player.GetOrNewScene("fair")!.AddSuccess();
        Find(player.GetOrNewScene("attic")!, 3);
        Find(player.GetOrNewScene("hidden")!, 3);

        // Yellow is the garden and the fair, 2 + 1 = 3. Red is the attic alone, also 3.
        Assert.Equal(3, player.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Yellow));
        Assert.Equal(3, player.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_Red));
        Assert.Equal(6, player.GetPlayerMoonCount(SceneManager.MoonSceneType.MST_ALL));
        // The attic counts five here although its row lists three thresholds, so this total is not
        // the number of thresholds.
        Assert.Equal(5 + 3 + 5, player.GetSheetMoonCount(SceneManager.MoonSceneType.MST_ALL));
        Assert.Equal(5 + 3, player.GetSheetMoonCount(SceneManager.MoonSceneType.MST_Yellow));
    }

    [Fact]
    public void Stars_are_the_keys_found_in_normal_scenes_and_every_scene_open_shows_999()
    {
        var player = Player(Row(1, "garden"), Row(2, "attic"), Row(3, "fair", SceneInfo.SceneType.Special));
        Find(player.GetOrNewScene("garden")!, 2);
        Find(player.GetOrNewScene("attic")!, 3);
        // These four keys lie in a Special scene and must stay out of the total, which is 2 + 3 =
        // 5.
        Find(player.GetOrNewScene("fair")!, 4);
        Assert.Equal(5, player.GetTotalStarCount());
        bool all = true;
        // unlockAll is a function the player asks, not a stored flag. When it answers true, the
        // count of 5 gives way to a fixed 999.
        player.unlockAll = () => all;
        Assert.Equal(999, player.GetTotalStarCount());
    }

    [Fact]
    public void An_unknown_scene_name_gives_no_record_and_creates_none()
    {
        var player = Player(Row(1, "garden"));
        // Even the call that makes records gives null for a name without a catalogue row, so
        // callers must be ready for null.
        Assert.Null(player.GetOrNewScene("nowhere"));
        Assert.Null(player.GetScene("nowhere"));
        Assert.DoesNotContain(player.scenes, s => s.sceneName == "nowhere");
    }

    [Fact]
    public void A_scene_that_was_never_played_is_new_and_one_entry_or_time_makes_it_old()
    {
        var scene = Player(Row(1, "garden")).GetOrNewScene("garden")!;
        Assert.True(scene.IsNewData);
        // A time alone makes the scene old, without any AddEnter. The second time gives the mean,
        // (40 + 20) / 2 = 30.
        scene.AddAverageTime(40);
        Assert.False(scene.IsNewData);
        scene.AddAverageTime(20);
        Assert.Equal(30f, scene.averageTime);
    }

    [Fact]
    public void Initialising_a_loaded_record_drops_scenes_the_catalogue_lost_or_keeps_no_data_for_and_marks_it()
    {
        // Here "part" is a Normal scene, so its record does get saved. The second catalogue turns
        // it into a sub-scene and lacks "old", which gives one record for each reason to drop.
        var saved = Player(Row(1, "garden"), Row(2, "old"), Row(3, "part"));
        saved.GetOrNewScene("garden")!.AddEnter();
        saved.GetOrNewScene("old")!.AddEnter();
        saved.GetOrNewScene("part")!.AddEnter();

        var player = Player(Row(1, "garden"), Row(3, "part", SceneInfo.SceneType.SubScene));
        player.Load(saved.Save());
        // Comes after Load, so the mark checked below can only be set by InitialPlayerData.
        player.ClearDirty();
        player.InitialPlayerData();

        Assert.Equal(["garden"], player.scenes.Select(s => s.sceneName));
        Assert.True(player.isDirty);
        Assert.Contains("No found scene:old", h.log.Texts(LogLevel.Warning));
        Assert.Contains("Don't Need save data.part", h.log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void An_old_record_with_moons_but_no_experience_gets_the_experience_its_moons_earn_once()
    {
        var rows = new[] { Row(1, "garden", moonLevel: "1,2,3", expAward: 60), Row(2, "fair", SceneInfo.SceneType.Special, expAward: 50) };
        var saved = Player(rows);
        Find(saved.GetOrNewScene("garden")!, 3);
        saved.GetOrNewScene("fair")!.AddSuccess();
        var record = saved.Save();
        // Level 0 makes this the kind of record that is still owed experience. The two levels
        // bought end at 3, so the counting starts from level 1 and not from the 0 written here.
        record["level"] = 0u;

        var player = Player(rows);
        player.Load(record);
        player.InitialPlayerData();
        // 3 moons x 60 + 1 moon x 50 = 230 experience: two levels of 100 and 30 over.
        Assert.Equal(3u, player.level);
        Assert.Equal(30u, player.exp);
        // A second run must pay nothing. Paying the 230 again on top of 30 would give 260, that is
        // level 5 with 60 over.
        player.InitialPlayerData();
        Assert.Equal(3u, player.level);
        Assert.Equal(30u, player.exp);
    }

    [Fact]
    public void Before_the_catalogue_is_known_initialising_keeps_every_saved_scene()
    {
        var saved = Player(Row(1, "garden"));
        saved.GetOrNewScene("garden")!.AddEnter();
        // No UseCatalogue call is made here. If a missing catalogue were treated as one without
        // rows, the clean-up would drop every saved scene.
        var player = new PlayerData();
        player.Load(saved.Save());
        player.InitialPlayerData();
        Assert.NotNull(player.GetScene("garden"));
    }
}

/// <summary>The locks of master scenes: closed with the mode, then held by the master points of the scene before.</summary>
public sealed class MasterSceneLockTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    [Theory]
    [InlineData("mode closed", SceneLock.SceneLockType.CircleLock)]
    [InlineData("scene before never played", SceneLock.SceneLockType.Unlock)]
    [InlineData("scene before short of points", SceneLock.SceneLockType.PreSceneLock)]
    [InlineData("scene before with the points", SceneLock.SceneLockType.Unlock)]
    [InlineData("every scene open", SceneLock.SceneLockType.Unlock)]
    public void A_master_scene_opens_with_the_mode_and_the_master_points_of_the_scene_before(string kind, SceneLock.SceneLockType expected)
    {
        var table = AwardContentCheckTests.Shipped(TableManager.kTable);
        // Replaces the Master sheet so that level 2 needs 40 points, whatever the table held
        // before.
        table["Master"] = new JsonObject { ["1"] = new JsonObject { ["Point"] = 0 }, ["2"] = new JsonObject { ["Point"] = 40 } };
        s.f.app.services.Get<TableManager>().SetTable(TableManager.kTable, table);
        var settings = new Solvane.Engine.Scene.Node(nameof(GameSetting), s.f.app.Node).AddComponent<GameSetting>();
        settings.Load((JsonObject)table[GameSetting.kSheet]!);
        // With the moon condition at 0, the achievement figure alone decides whether the mode is
        // open: 50 keeps it closed for this player and 0 opens it.
        settings.SecondModeMoon = 0;
        settings.SecondModeAchievement = kind == "mode closed" || kind == "every scene open" ? 50 : 0;
        // Asks for master level 2 in the scene before, which is 40 points by the sheet above. The
        // cases use 39, one short, and 40, just enough.
        settings.UnlockByPreMasterLevel = 2;
        var before = SceneFixture.Row(71, SceneFixture.kRes, 5, -1, level: 71, type: 2);
        var master = SceneFixture.Row(72, SceneFixture.kRes, 5, -1, level: 72, type: 2);
        master["UnlockScene"] = 71;
        s.f.catalogue.Build(new JsonObject { ["71"] = before, ["72"] = master }, null, null);
        s.f.player.UseCatalogue(s.f.catalogue);
        // In the never-played case no record is made, and that counts as open. A record with 39
        // points is locked, so a missing record is not the same as too few points.
        var record = kind == "scene before never played" ? null : s.f.player.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(71)!.SceneName)!;
        record?.AddMasterPoint(kind == "scene before with the points" ? 40 : 39);
        // This case keeps both the closed mode and the 39 points, so only unlockAll can open the
        // scene.
        if (kind == "every scene open") s.profile.unlockAll = true;

        Assert.Equal(expected, SceneLock.SceneIsLock(s.f.app, s.f.catalogue.GetSceneInfo(72)));
    }

    [Fact]
    public void An_unknown_scene_name_is_an_error_and_says_so()
    {
        Assert.Equal(SceneLock.SceneLockType.Error, SceneLock.SceneIsLock(s.f.app, "nowhere"));
        s.f.h.Logged("not found SceneInfo: nowhere");
    }
}

/// <summary>The home-screen blocks and their marks in the player record.</summary>
public sealed class HomeBlockRecordTests
{
    [Fact]
    public void Blocks_and_marks_are_made_once_each_marked_for_saving_and_come_back_from_the_saved_record()
    {
        var profile = new PlayerProfile();
        var block = profile.NewBlockData("garden")!;
        Assert.True(profile.IsDirty());
        // A name already in use gives null and not the existing block, so a caller that wants that
        // one must use GetBlockData.
        Assert.Null(profile.NewBlockData("garden"));
        var mark = block.NewMarkData("fountain")!;
        Assert.Null(block.NewMarkData("fountain"));
        profile.ClearDirty();
        mark.uintVal1 = (uint)HomeMarkData.MarkType.Tree;
        // Larger than int.MaxValue (2,147,483,647), so the check after the reload fails if the
        // value passes through a signed int on its way to JSON or back.
        mark.uintVal2 = 4_000_000_000;
        Assert.True(profile.IsDirty());
        profile.ClearDirty();
        // Writing the value it already holds must leave the profile clean, so the setter has to
        // compare before it marks.
        mark.uintVal2 = 4_000_000_000;
        Assert.False(profile.IsDirty());

        var scenes = new PlayerData();
        var again = PlayerProfile.FromJson(PlayerProfile.ToJson(profile, scenes), scenes);
        var read = again.GetBlockData("garden")!.GetMarkData("fountain")!;
        Assert.Equal((2u, 4_000_000_000u), (read.uintVal1, read.uintVal2));
        Assert.Null(again.GetBlockData("garden")!.GetMarkData("well"));

        again.ClearDirty();
        again.RemoveBlockData("garden");
        // Removing a name that has no block must pass without an exception.
        again.RemoveBlockData("never made");
        Assert.Null(again.GetBlockData("garden"));
        Assert.True(again.IsDirty());
    }
}
