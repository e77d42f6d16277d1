/*
 * Tests the shipped find-game content itself: tables, scene bundles and pictures are read from the
 * repository's content folder, found by walking up from the test binaries. Pictures are decoded
 * and measured for red, and the result is held against the tags in the endless rows and the name
 * lists in SceneContentCheck. Where a test needs a mode's sub-scenes, it builds the scene table
 * into a SceneManager on a bare node, follows the relations to a bundle and parses the template
 * inside. The checkers are also fed small or deliberately broken tables and must name the problem.
 * The tests share no state, since each reads its files anew.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

public sealed class ModeContentTests
{
    /// <summary>
    /// The first folder upwards that holds the solution file is taken as the repository, so these
    /// tests must run from a build output somewhere inside it; elsewhere the walk ends at the
    /// drive's root and throws.
    /// </summary>
    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository");
    }

    static string Tables(string name) => Path.Combine(Root(), "content", "findgame", "tables", name);
    /// <summary>
    /// Each call parses the file again, so a test may remove or add rows in its tree without
    /// changing the file or what another test sees.
    /// </summary>
    static JsonObject Table(string name) => (JsonObject)JsonNode.Parse(File.ReadAllText(Tables(name)))!;

    /// <summary>The share of a picture's shown pixels that are plainly red.</summary>
    static double RedShare(string actor) => RedShare(File.ReadAllBytes(Path.Combine(Root(), "content", "art", "findgame", actor + ".png")));

    /// <summary>
    /// The result runs from 0 to 1 and is measured against the shown pixels, not the whole picture:
    /// 40 red among 100 shown pixels is 0.4, however large the transparent margin.
    /// </summary>
    static double RedShare(byte[] png)
    {
        // The pixels come as four bytes each, red, green, blue and alpha, which is why the loop
        // steps by four and reads alpha at offset 3.
        var (w, h, rgba) = Solvane.Engine.Assets.Png.Decode(png);
        int shown = 0, red = 0;
        for (int i = 0; i < w * h * 4; i += 4)
        {
            // Pixels less than about half opaque count neither as shown nor as red, so soft edges
            // and empty surroundings do not thin the share.
            if (rgba[i + 3] < 128) continue;
            shown++;
            // All three limits must hold: (200, 60, 50) is red, while the orange (230, 120, 40)
            // fails on green and white fails on green and blue.
            if (rgba[i] > 150 && rgba[i + 1] < 90 && rgba[i + 2] < 90) red++;
        }
        // A wholly transparent picture gives 0 / 1 = 0. Dividing by zero would give NaN, which
        // fails a comparison in either direction.
        return red / (double)Math.Max(1, shown);
    }

    [Fact]
    public void The_endless_run_s_something_red_clue_is_answered_by_exactly_the_objects_drawn_red()
    {
        // The sheet's group "1" holds the rows as an array. OfType skips entries that are not
        // objects, so a malformed sheet could leave nothing to check, which the next assertion
        // catches.
        var rows = ((JsonArray)((JsonObject)Table("Scene")["EndlessMode"]!)["1"]!).OfType<JsonObject>().ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var actor = row["ActorName"]!.GetValue<string>();
            // Tags are compared whole and without trimming: "fruit,red" holds red, but "fruit,
            // red" would not.
            bool tagged = row["Tag"]!.GetValue<string>().Split(',').Contains("red");
            // The assertion below compares two truths, so it fails both for a row tagged red whose
            // picture is not and for a red picture whose row lacks the tag. A share of exactly
            // 0.25 counts as not red.
            double share = RedShare(actor);
            // The objects drawn red are a third red or more; the others have next to none.
            Assert.True(tagged == share > 0.25, actor + (tagged ? " is a red find but is " : " is no red find but is ") + share.ToString("P0", System.Globalization.CultureInfo.InvariantCulture) + " red");
        }
    }

    [Fact]
    public void Every_picture_drawn_red_counts_as_red_so_no_endless_stall_shows_one()
    {
        // Clutter ("clutter_NAME") and objects a scene may place as extras, each as red as the run's red finds.
        var art = Path.Combine(Root(), "content", "art", "findgame");
        // The names in this list carry no "clutter_" prefix, so the prefix is cut from the file
        // names before they are looked up.
        var red = SceneContentCheck.kLooksLike["red"];
        // Files with the listed prefixes are left out. The rest are reduced to a bare name, and
        // the path is rebuilt from that name, taking the clutter picture where there is one. What
        // stays in the list is drawn red but not listed as red, so a failure names the pictures to
        // add.
        var missed = Directory.GetFiles(art, "*.png").Select(Path.GetFileNameWithoutExtension).Select(n => n!)
            .Where(n => !n.StartsWith("ui_", StringComparison.Ordinal) && !n.StartsWith("fx_", StringComparison.Ordinal) && !n.StartsWith("emoji_", StringComparison.Ordinal)
                && !n.StartsWith("ghost_", StringComparison.Ordinal) && !n.StartsWith("cover_", StringComparison.Ordinal) && !n.StartsWith("ach_", StringComparison.Ordinal))
            .Select(n => n.StartsWith("clutter_", StringComparison.Ordinal) ? n["clutter_".Length..] : n)
            .Where(n => RedShare(File.ReadAllBytes(Path.Combine(art, (File.Exists(Path.Combine(art, "clutter_" + n + ".png")) ? "clutter_" : "") + n + ".png"))) > 0.25 && !red.Contains(n))
            .ToList();
        Assert.Empty(missed);
        // What the market shows under "Something red" besides its slots: its own stall pieces and the extra objects.
        var scenes = Table("Scene");
        // The catalogue needs just a node to sit on and the two sheets, so no game is started for
        // it.
        var catalogue = new Solvane.Engine.Scene.Node("Catalogue").AddComponent<SceneManager>();
        catalogue.Build((JsonObject)scenes["Scene"]!, null, (JsonObject)scenes["Relation"]!);
        var endless = catalogue.SceneInfos.Single(r => r.Type == SceneInfo.SceneType.Endless);
        // Each stall of the endless scene is checked, not just the first.
        foreach (var sub in catalogue.GetRelationInfo(endless.SceneId)!.SubSceneId)
        {
            var info = catalogue.GetSceneInfo(sub)!;
            using var zip = ZipFile.OpenRead(Path.Combine(Root(), "content", "findgame", "bundles", info.GroupFileName));
            var template = SceneTemplate.Parse("MainScene", (JsonObject)JsonNode.Parse(zip.GetEntry("MainScene.json")!.Open())!);
            // Holds the premise of the loop below: if no slot asked for red, a red stall piece
            // would mislead nobody and the check would prove nothing.
            Assert.Contains(template.slots, s => s.tags.Contains("red"));
            // A sprite may be placed several times in a stall; Distinct decodes it once.
            foreach (var sprite in template.covers.Select(c => c.sprite).Distinct())
            {
                // The zip entry is a compressed stream, while the decoder wants the whole file as
                // bytes, so it is unpacked into memory first.
                using var picture = new MemoryStream();
                zip.GetEntry(sprite + ".png")!.Open().CopyTo(picture);
                Assert.True(RedShare(picture.ToArray()) <= 0.25, info.GroupFileName + "'s piece " + sprite + " is drawn red but takes no tap under \"Something red\"");
            }
        }
    }

    [Fact]
    public void The_shipped_modes_and_master_scene_can_be_played()
    {
        var scenes = Table("Scene");
        // These rows are parsed straight from the sheet, main scenes and sub-scenes alike. Single
        // below therefore also proves that the table has exactly one scene of each kind asked for.
        var rows = ((JsonObject)scenes["Scene"]!).Select(r => new SceneInfo((JsonObject)r.Value!)).ToList();
        var catalogue = new Solvane.Engine.Scene.Node("Catalogue").AddComponent<SceneManager>();
        catalogue.Build((JsonObject)scenes["Scene"]!, null, (JsonObject)scenes["Relation"]!);
        // An endless and an adventure main scene, shown in the strip, opening their entry windows.
        var endless = rows.Single(r => r.Type == SceneInfo.SceneType.Endless);
        var adventure = rows.Single(r => r.Type == SceneInfo.SceneType.Adventure);
        // The mode window keeps its records under this name, so the row's scene name must equal
        // it.
        Assert.Equal(AdventureSceneWindow.kRecordName, adventure.SceneName);
        Assert.All(new[] { endless, adventure }, m => Assert.NotNull(ModeWindows.EntryWindowOf(m)));
        Assert.True(catalogue.GetRelationInfo(adventure.SceneId)!.SubSceneId.Length >= 3);
        var round = catalogue.GetSceneInfo(catalogue.GetRelationInfo(adventure.SceneId)!.SubSceneId[0])!;
        Assert.Equal("adventure", Template(round).logic);
        var market = catalogue.GetSceneInfo(catalogue.GetRelationInfo(endless.SceneId)!.SubSceneId[0])!;
        var marketTemplate = Template(market);
        Assert.Equal("endless", marketTemplate.logic);
        Assert.Equal("tagcount", marketTemplate.hud);
        Assert.True(marketTemplate.slots.Count >= 8);
        // The endless rows give every slot something to draw and at least the mission count of tags with a name.
        var sheet = new EndlessSheet(new Random(1));
        // The fixed seed keeps the sheet's draws the same from run to run. The market's own
        // EndlessId picks its rows, and the tag sheet gives the tags their texts.
        sheet.Initial(market.EndlessId, (JsonObject)scenes[EndlessSheet.kSheet]!, Table(TableManager.kTable)[EndlessSheet.kTagSheet]);
        // The draw is tried for the first slot, with its own required tag and tag list.
        Assert.NotEmpty(sheet.GetActorListByTag(marketTemplate.slots[0].require, marketTemplate.slots[0].tags));
        // A tag counts as named when its text id is above 1. With fewer named tags than the
        // mission count, a run could not fill its mission with clues that can be shown.
        Assert.True(sheet.KeyTagList.Count(t => sheet.GetTextIdByTag(t) > 1) >= endless.GetMission(null));
        // The master scene, and the award of its times.
        var master = rows.Single(r => r.IsMaster());
        Assert.Equal(8, master.GetTotalStar(null));
        var award = Table(TableManager.kTable)["Circle2Award"] as JsonObject;
        // Two points of the award table: a time of 45 earns (300, 50), and an absurdly long time
        // still falls in a row, (60, 10), instead of finding none.
        Assert.Equal((300, 50), SceneLogicBase.Circle2AwardRow(award, 45));
        Assert.Equal((60, 10), SceneLogicBase.Circle2AwardRow(award, 1_000_000));
    }

    /// <summary>An endless row must carry every tag its picture fits, or the run refuses the thing where the tag asks for it.</summary>
    [Theory]
    [InlineData("onion", "fruit", "")]
    [InlineData("onion", "red", "fruit")]
    [InlineData("tomato", "fruit", "red")]
    [InlineData("apple", "fruit,red", "")]
    [InlineData("guitar", "music", "red")]
    [InlineData("bucket", "tool", "")]
    public void An_endless_row_whose_actor_fits_a_tag_it_lacks_is_refused(string actor, string tags, string lacking)
    {
        // A single row keeps the answer to one line. The tag set is wider than any case needs, so
        // a tag wrongly said to fit, such as light for the bucket, would show as an extra problem.
        var rows = new JsonArray(new JsonObject { ["ActorName"] = actor, ["Tag"] = tags });
        var problems = ModeContentCheck.MissingTags(rows, new HashSet<string>(["fruit", "red", "music", "light", "tool"])).ToList();
        if (lacking.Length == 0) Assert.Empty(problems);
        else Assert.Equal(["the endless actor " + actor + " fits the tag " + lacking + " but its row lacks it"], problems);
    }

    [Fact]
    public void The_shipped_endless_rows_carry_every_tag_their_pictures_fit_and_no_stall_shows_a_thing_it_asks_for()
    {
        var rows = (JsonArray)((JsonObject)Table("Scene")["EndlessMode"]!)["1"]!;
        // The tags tested are all those that have a list of look-alikes, not just the five of the
        // test above.
        Assert.Empty(ModeContentCheck.MissingTags(rows, new HashSet<string>(SceneContentCheck.kLooksLike.Keys)));
        var scenes = Table("Scene");
        var catalogue = new Solvane.Engine.Scene.Node("Catalogue").AddComponent<SceneManager>();
        catalogue.Build((JsonObject)scenes["Scene"]!, null, (JsonObject)scenes["Relation"]!);
        var endless = catalogue.SceneInfos.Single(r => r.Type == SceneInfo.SceneType.Endless);
        var market = Template(catalogue.GetSceneInfo(catalogue.GetRelationInfo(endless.SceneId)!.SubSceneId[0])!);
        // Gathers the names of the things that fit some tag of some slot. With the tag fruit, for
        // instance, the onion is in the set; a tag without a list adds nothing.
        var asked = market.slots.SelectMany(s => s.tags).Distinct().SelectMany(t => SceneContentCheck.kLooksLike.GetValueOrDefault(t) ?? []).ToHashSet();
        // Guards the next assertion, which an empty set would pass without testing anything.
        Assert.Contains("onion", asked);
        // A stall piece is matched by its name after "prop_" or "obj_", so "prop_onion" would fail
        // here because a player could tap it as fruit. Sprites with other prefixes are not judged.
        Assert.DoesNotContain(market.covers.Select(c => c.sprite), sprite => sprite.StartsWith("prop_", StringComparison.Ordinal) && asked.Contains(sprite["prop_".Length..])
            || sprite.StartsWith("obj_", StringComparison.Ordinal) && asked.Contains(sprite["obj_".Length..]));
    }

    /// <summary>
    /// Parsing finishes before the zip is closed, so the template may outlive it. A bundle without
    /// MainScene.json fails the test at this point.
    /// </summary>
    static SceneTemplate Template(SceneInfo info)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(Root(), "content", "findgame", "bundles", info.GroupFileName));
        return SceneTemplate.Parse("MainScene", (JsonObject)JsonNode.Parse(zip.GetEntry("MainScene.json")!.Open())!);
    }

    [Fact]
    public void The_checker_refuses_a_mode_whose_records_miss_their_name_or_whose_tags_have_no_text()
    {
        // The altered tables are written as loose files into a folder of their own, so the shipped
        // ones stay untouched.
        var folder = Directory.CreateTempSubdirectory().FullName;
        File.Copy(Tables("English"), Path.Combine(folder, "English"));
        // Each change from here on breaks one rule and is matched by one assertion: the first tag
        // row goes, then the award sheet, then the adventure scene's level changes, and last a
        // relation names main scene 77, which has no row.
        var table = Table(TableManager.kTable);
        ((JsonObject)table[EndlessSheet.kTagSheet]!).Remove("1");
        table.Remove("Circle2Award");
        File.WriteAllText(Path.Combine(folder, TableManager.kTable), table.ToJsonString());
        var scenes = Table("Scene");
        var rows = (JsonObject)scenes["Scene"]!;
        var adventure = rows.Select(r => (JsonObject)r.Value!).Single(r => SceneInfo.Int(r, "Type") == (int)SceneInfo.SceneType.Adventure);
        adventure["Level"] = 2;
        ((JsonObject)scenes["Relation"]!).Add("99", new JsonObject { ["MainSceneId"] = 77, ["SubSceneId"] = "78" });
        File.WriteAllText(Path.Combine(folder, "Scene"), scenes.ToJsonString());
        // The altered copies serve for the tables alone; bundles, resources and audio are the
        // shipped ones.
        var problems = SceneContentCheck.Check(folder, Path.Combine(Root(), "content", "findgame", "bundles"),
            Path.Combine(Root(), "content", "findgame", "res", "scenes_global"), Path.Combine(Root(), "content", "audio"));
        // Contains is used because one broken row may raise further complaints; each expected one
        // must be among them.
        Assert.Contains(problems, p => p.Contains("keeps its records as adventuremode"));
        Assert.Contains(problems, p => p.Contains("the tag fruit has no row"));
        Assert.Contains(problems, p => p.Contains("needs the sheet Circle2Award"));
        Assert.Contains(problems, p => p.Contains("the main scene does not exist"));
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Runs on the shipped frame sheet. Level 99 lies far beyond the last frame's level and keeps
    /// that frame, so a high level does not run off the table.
    /// </summary>
    [Theory]
    [InlineData(1u, "frame_1")]
    [InlineData(5u, "frame_2")]
    [InlineData(7u, "frame_3")]
    [InlineData(99u, "frame_3")]
    public void The_player_frame_is_the_last_one_whose_level_is_reached(uint level, string frame) =>
        Assert.Equal(frame, PlayerFrame.FrameRow(Table(TableManager.kTable)[PlayerFrame.kSheet] as JsonObject, level)?.icon);

    /// <summary>
    /// The single row starts at level 5, so level 1 reaches nothing and the result is null, which a
    /// caller must expect.
    /// </summary>
    [Fact]
    public void A_level_below_every_frame_has_none() =>
        Assert.Null(PlayerFrame.FrameRow(new JsonObject { ["1"] = new JsonObject { ["Level"] = 5, ["IconName"] = "f", ["GroupName"] = "g" } }, 1));
}
