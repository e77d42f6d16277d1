/*
 * Checks how table rows, given as JSON objects, become SceneInfo values and a SceneManager
 * catalogue, and how a player's records read their levels, star totals and finds from them. A test
 * builds rows with Row, then makes a SceneInfo directly or hands several rows to Catalogue. Where
 * a record is needed, the player first gets a look-up by scene name through UseCatalogue, since
 * GetOrNewScene asks it whether the name exists. The last tests cover the picture name pattern,
 * the grouping of variants and the choice of the player-made sheet.
 */
using System.Text.Json.Nodes;
using EL;

namespace Solvane.FindGame.Tests;

public sealed class SceneCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the scenes or
    /// log lines of another.
    /// </summary>
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    /// <summary>
    /// List columns are comma-separated strings, not JSON arrays. The defaults give a type 0 scene
    /// with a single star total and no moon levels, so a test names only the columns it is about.
    /// </summary>
    static JsonObject Row(int id, string res, int type = 0, int level = 0, string prefab = "", int prefabType = 0, string totalStar = "8",
        string moonLevel = "", int order = 0) => new()
        {
            ["SceneId"] = id, ["ResName"] = res, ["Type"] = type, ["Level"] = level, ["PrefabName"] = prefab, ["PrefabNameType"] = prefabType,
            ["TotalStar"] = totalStar, ["MoonLevel"] = moonLevel, ["Order"] = order, ["Mission"] = "5", ["Enable"] = 1,
        };

    /// <summary>
    /// The property names of the scenes object are only row keys; the id a scene is found by comes
    /// from its SceneId column.
    /// </summary>
    SceneManager Catalogue(JsonObject scenes, JsonObject? relations = null)
    {
        var manager = h.Add<SceneManager>();
        manager.Build(scenes, null, relations);
        return manager;
    }

    [Theory]
    [InlineData(0, "garden", "garden")]
    [InlineData(3, "garden", "garden3")]
    public void The_save_name_is_the_resource_name_with_a_level_that_is_not_zero(int level, string res, string saveName) =>
        Assert.Equal(saveName, new SceneInfo(Row(1, res, level: level)).SceneName);

    [Fact]
    public void List_columns_parse_and_empty_moon_levels_give_three_moon_levels()
    {
        var empty = new SceneInfo(Row(1, "a"));
        Assert.Empty(empty.MoonLevels);
        Assert.Equal(3, empty.GetMoonMaxLevel());
        var row = Row(2, "b", moonLevel: "2,4,6,8,10");
        row["StaminaAward"] = "1,2,3";
        var info = new SceneInfo(row);
        Assert.Equal([2, 4, 6, 8, 10], info.MoonLevels);
        // The index counts from zero: 2 gives the third award, and 5, past the end, gives 0
        // instead of throwing.
        Assert.Equal(0, info.GetStaminaAwards(5));
        Assert.Equal(3, info.GetStaminaAwards(2));
    }

    [Fact]
    public void A_list_piece_that_is_not_an_integer_reads_zero_and_is_logged_instead_of_throwing()
    {
        // The bad piece keeps its place as a zero, so 6 stays the third moon level.
        var info = new SceneInfo(Row(1, "a", moonLevel: "2,x,6"));
        Assert.Equal([2, 0, 6], info.MoonLevels);
        h.Logged("scene 1: MoonLevel has a piece that is not an integer: \"x\"");
    }

    [Fact]
    public void Five_template_names_fill_empty_ones_from_the_left_and_entry_chooses_between_the_first_two()
    {
        var info = new SceneInfo(Row(1, "a", prefab: "A,,C,,", prefabType: 1));
        // Five pieces come out of the split, and each empty one takes the nearest name to its
        // left: the second becomes A, the last two become C.
        Assert.Equal(["A", "A", "C", "C", "C"], info.PrefabNames!);
        var player = new PlayerData();
        player.UseCatalogue(_ => info);
        var record = player.GetOrNewScene("a")!;
        Assert.Equal("A", info.GetScenePrefabName(record));
        record.AddEnter();
        Assert.Equal("A", info.GetScenePrefabName(record));
        // The first two names above are both A, so they cannot show the choice. Here they differ,
        // and the record, entered once by now, picks the second.
        var two = new SceneInfo(Row(2, "b", prefab: "First,Second,,,", prefabType: 1));
        Assert.Equal("Second", two.GetScenePrefabName(record));
        Assert.Equal(SceneInfo.MainSceneName, new SceneInfo(Row(3, "c")).GetScenePrefabName(record));
        // Two pieces instead of five give no template names at all, and a log line with the
        // resource name.
        Assert.Null(new SceneInfo(Row(4, "d", prefab: "A,B", prefabType: 1)).PrefabNames);
        h.Logged("invalid scene prefab:d");
    }

    [Theory]
    [InlineData(0, 2, 12)]
    [InlineData(9, 2, 12)]
    [InlineData(10, 3, 14)]
    [InlineData(25, 4, 16)]
    [InlineData(39, 5, 18)]
    [InlineData(40, 5, 18)]
    [InlineData(1000, 5, 18)]
    public void The_master_level_is_the_first_level_whose_point_is_not_reached_and_picks_the_star_total(int points, int level, int stars)
    {
        // With 10 points the thresholds 0 and 10 are reached and 20, the third, is not, so the
        // level is 3 and the third total, 14, applies. With 0 points the first threshold is
        // already reached, which makes the level 2. Past the last threshold the level stays at 5.
        var master = new SceneInfo(Row(1, "m", type: (int)SceneInfo.SceneType.Normal2, totalStar: "10,12,14,16,18"));
        var player = new PlayerData { masterThresholds = [0, 10, 20, 30, 40] };
        player.UseCatalogue(_ => master);
        var record = player.GetOrNewScene("m")!;
        record.AddMasterPoint(points);
        Assert.Equal(level, record.GetMasterLevel());
        Assert.Equal(stars, master.GetTotalStar(record));
    }

    [Fact]
    public void Without_master_levels_the_level_is_zero_and_a_master_scene_takes_its_first_star_total()
    {
        var master = new SceneInfo(Row(1, "m", type: (int)SceneInfo.SceneType.Normal2, totalStar: "10,12,14,16,18"));
        // No thresholds are set on this player, so points cannot raise the level, and level 0 must
        // still pick a total.
        var player = new PlayerData();
        player.UseCatalogue(_ => master);
        var record = player.GetOrNewScene("m")!;
        record.AddMasterPoint(25);
        Assert.Equal(0, record.GetMasterLevel());
        Assert.Equal(10, master.GetTotalStar(record));
    }

    [Fact]
    public void A_master_scene_with_a_wrong_star_count_is_zero_with_a_log()
    {
        var four = new SceneInfo(Row(2, "n", type: (int)SceneInfo.SceneType.Normal2, totalStar: "10,12,14,16"));
        var player = new PlayerData { masterThresholds = [0, 10, 20, 30, 40] };
        player.UseCatalogue(_ => four);
        var record = player.GetOrNewScene("n")!;
        // 25 points make level 4, for which a fourth total exists, so the zero comes from the
        // count of totals and not from a level beyond the list.
        record.AddMasterPoint(25);
        Assert.Equal(0, four.GetTotalStar(record));
        h.Logged("invalid to TotalStar in SceneTable.");
    }

    /// <summary>
    /// Kind and moon colour are separate answers: types 0 and 23 are both normal scenes but differ
    /// in colour. Type 40 shows that a number without a mapping gives the illegal values.
    /// </summary>
    [Theory]
    [InlineData(0, SceneInfo.ProtoType.PT_Normal, SceneManager.MoonSceneType.MST_Yellow)]
    [InlineData(2, SceneInfo.ProtoType.PT_Illegal, SceneManager.MoonSceneType.MST_Illegal)]
    [InlineData(3, SceneInfo.ProtoType.PT_Illegal, SceneManager.MoonSceneType.MST_Illegal)]
    [InlineData(15, SceneInfo.ProtoType.PT_NoData, SceneManager.MoonSceneType.MST_Illegal)]
    [InlineData(18, SceneInfo.ProtoType.PT_SpecialEndless, SceneManager.MoonSceneType.MST_Blue)]
    [InlineData(23, SceneInfo.ProtoType.PT_Normal, SceneManager.MoonSceneType.MST_Purple)]
    [InlineData(27, SceneInfo.ProtoType.PT_PlayerMaker, SceneManager.MoonSceneType.MST_Illegal)]
    [InlineData(40, SceneInfo.ProtoType.PT_Illegal, SceneManager.MoonSceneType.MST_Illegal)]
    public void Types_map_to_kinds_and_moon_colours(int type, SceneInfo.ProtoType kind, SceneManager.MoonSceneType moon)
    {
        var info = new SceneInfo(Row(1, "a", type: type));
        Assert.Equal(kind, SceneManager.GetSceneType(info));
        Assert.Equal(moon, SceneManager.GetMoonType(info));
    }

    [Fact]
    public void Look_ups_order_and_relations()
    {
        // Scene 13 keeps the default order 0 and so comes first; its type 11 is what makes it the
        // red moon scene of main scene 10.
        var catalogue = Catalogue(new JsonObject { ["1"] = Row(10, "a", order: 2), ["2"] = Row(11, "b", order: 1), ["3"] = Row(12, "c", order: 1), ["4"] = Row(13, "r", type: 11) },
            new JsonObject { ["1"] = new JsonObject { ["MainSceneId"] = 10, ["SubSceneId"] = "13" } });
        Assert.Equal([13, 11, 12, 10], catalogue.SceneInfoOrder.Select(s => s.SceneId));
        Assert.Equal(13, catalogue.GetMoonSceneInfo(10, SceneManager.MoonSceneType.MST_Red)?.SceneId);
        Assert.Null(catalogue.GetMoonSceneInfo(10, SceneManager.MoonSceneType.MST_Blue));
        // A sub scene leads to its main scene, while a main scene, or an id in no relation, comes
        // back unchanged.
        Assert.Equal(10, catalogue.GetMainIdByRelationId(13));
        Assert.Equal(10, catalogue.GetMainIdByRelationId(10));
        Assert.Equal(99, catalogue.GetMainIdByRelationId(99));
        Assert.Null(catalogue.GetSceneInfo(99));
        h.Logged("Not found sceneId: 99");
        Assert.Equal("b", catalogue.GetSceneInfo("b")?.ResName);
    }

    [Fact]
    public void Rows_of_equal_order_are_ordered_by_id()
    {
        // 12 is put in before 11, so keeping the order of insertion would fail here.
        var catalogue = Catalogue(new JsonObject { ["1"] = Row(12, "c", order: 1), ["2"] = Row(10, "a", order: 2), ["3"] = Row(11, "b", order: 1) });
        Assert.Equal([11, 12, 10], catalogue.SceneInfoOrder.Select(s => s.SceneId));
    }

    [Fact]
    public void Moon_progress_of_two_of_three_moons_without_sub_scenes_is_66()
    {
        var catalogue = h.Add<SceneManager>();
        catalogue.Build(new JsonObject { ["1"] = Row(1, "a", moonLevel: "2,4,6") }, null, null);
        var player = new PlayerData();
        player.UseCatalogue(n => catalogue.GetSceneInfo(n));
        // The link goes both ways: the player looks up rows in the catalogue, and the catalogue
        // needs the player to count finds.
        catalogue.mPlayer = player;
        var record = player.GetOrNewScene("a")!;
        // Four finds reach the moon levels 2 and 4 but not 6; two of three is 66.67 percent, cut
        // to 66.
        foreach (var key in new[] { "k1", "k2", "k3", "k4" }) record.GetKey(key).SetBeFound(true);
        Assert.Equal(66, catalogue.GetTotalSceneMoonProgress(catalogue.GetSceneInfo(1)!));
    }

    [Fact]
    public void Normal_scenes_keep_their_keys_over_a_save_while_special_word_and_run_scenes_keep_them_for_the_play_only()
    {
        var player = new PlayerData();
        var rows = new Dictionary<string, SceneInfo>
        {
            ["n"] = new(Row(1, "n")), ["s"] = new(Row(2, "s", type: 1)), ["w"] = new(Row(3, "w", type: 19)), ["r"] = new(Row(4, "r", type: 5)),
        };
        player.UseCatalogue(rows.GetValueOrDefault);
        foreach (var name in rows.Keys) player.GetOrNewScene(name)!.GetKey("cup").SetBeFound(true);
        Assert.Equal(SceneInfo.ProtoType.PT_Text, SceneManager.GetSceneType(rows["w"]));
        Assert.Equal(SceneInfo.ProtoType.PT_Activity, SceneManager.GetSceneType(rows["r"]));
        var again = new PlayerData();
        again.UseCatalogue(rows.GetValueOrDefault);
        again.Load(player.Save());
        Assert.Equal(1, again.GetScene("n")!.GetFoundKeyCount());
        // The record itself is still there after the load; only its found keys are gone.
        Assert.Equal(0, again.GetScene("s")!.GetFoundKeyCount());
        Assert.Equal(0, again.GetScene("w")!.GetFoundKeyCount());
        Assert.Equal(0, again.GetScene("r")!.GetFoundKeyCount());
        // Within the run the play's own finds are there.
        Assert.Equal(1, player.GetScene("s")!.GetFoundKeyCount());
        // The look-up gives null for this name, so no record is created.
        Assert.Null(again.GetOrNewScene("unknown"));
    }

    /// <summary>
    /// After the prefix a number is required, which is why "obj" alone fails. The dot and the plus
    /// must not act as regex signs: "a.b" refuses "axb3".
    /// </summary>
    [Theory]
    [InlineData("obj", "obj1", true)]
    [InlineData("obj", "obj12_head", true)]
    [InlineData("obj", "xobj1", false)]
    [InlineData("a.b", "a.b3", true)]
    [InlineData("a.b", "axb3", false)]
    [InlineData("a+", "a+2_body", true)]
    [InlineData("obj", "obj", false)]
    public void The_treaters_picture_pattern_takes_the_prefix_literally_at_the_start(string prefix, string name, bool matches) =>
        Assert.Equal(matches, SceneActorTreater.Pattern(prefix).IsMatch(name));

    [Fact]
    public void Variants_group_the_body_parts_of_one_number()
    {
        var variants = SceneActorTreater.Variants("man", ["man1_body", "man1_head", "man2", "woman1", "man3_legl"]);
        Assert.Equal(["1", "2", "3"], variants.Select(v => v.Id));
        // Each body part has a fixed slot: the head is at 1, and the left leg of man3 is at 4
        // though no other part of it is given.
        Assert.Equal("man1_head", variants[0].ResNames[1]);
        Assert.Equal("man3_legl", variants[2].ResNames[4]);
    }

    [Theory]
    [InlineData("Scene", "Scene")]
    [InlineData("Table", "Table")]
    [InlineData("Scene and Table", "Scene")]
    [InlineData("neither", null)]
    public void The_player_made_sheet_is_read_from_table_Scene_or_else_from_table_Table(string holders, string? readFrom)
    {
        var sheets = new Dictionary<string, JsonObject>();
        foreach (var table in new[] { "Scene", "Table" })
            if (holders.Contains(table)) sheets[table] = new JsonObject { ["from"] = table };
        // The stub answers only for the sheet name ScenePlayerMaker, and the "from" mark tells
        // which table was read. With both present, Scene wins.
        var sheet = SceneManager.PlayerMakerSheet((table, name) => name == "ScenePlayerMaker" && sheets.TryGetValue(table, out var s) ? s : null);
        Assert.Equal(readFrom, sheet?["from"]?.GetValue<string>());
    }
}
