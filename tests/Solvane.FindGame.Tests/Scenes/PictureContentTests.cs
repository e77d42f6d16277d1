/*
 * Runs the picture check on a throwaway copy of the shipped tables and picture bundles, so a test
 * can spoil one file and leave the shipped ones alone. The constructor makes the copy and Dispose
 * deletes it. One theory changes a name in a table, the other removes a picture from a bundle, and
 * both look for the exact problem text in the result.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Solvane.FindGame.Tests;

/// <summary>The checker of the pictures the find game names: the shipped ones pass; a picture named and not shipped is refused by name.</summary>
public sealed class PictureContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one gets its own folder and no spoiled
    /// file carries over to the next.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory().FullName;
    readonly string tables, res;

    public PictureContentTests()
    {
        // Tables and res are siblings, so the parent of the shipped tables folder leads to both.
        var content = Path.GetDirectoryName(AwardContentCheckTests.ShippedTables())!;
        tables = Path.Combine(folder, "tables");
        res = Path.Combine(folder, "res");
        foreach (var (from, to) in new[] { (Path.Combine(content, "tables"), tables), (Path.Combine(content, "res"), res) })
        {
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }
    }

    /// <summary>
    /// An IOException, such as from a file still in use, is swallowed so that cleanup does not fail
    /// a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(folder, true); } catch (IOException) { } }

    [Fact]
    public void The_shipped_pictures_pass() => Assert.Empty(PictureContentCheck.Check(tables, res));

    [Theory]
    [InlineData("Table", "Achievement", "Icon", "achievement 1: scenes_global has no picture ui_nothing")]
    [InlineData("Table", "Icon", "ResName", "achievement reward icon 1: scenes_global has no picture ui_nothing")]
    [InlineData("Table", "PlayerLevelAward", "VipIcon", "level award 2's VipIcon: scenes_global has no picture ui_nothing")]
    [InlineData("Table", "PlayerFrame", "IconName", "player frame 1: scenes_global has no picture ui_nothing")]
    [InlineData("Ghost", null, "IconRes", "ghost 1: scenes_global has no picture ui_nothing")]
    [InlineData("Scene", "Scene", "Icon", "scene 1: ui_sceneselector has no picture ui_nothing")]
    [InlineData("Scene", "ScenePlayerMaker", "Icon", "player-made scene 901: ui_playermaker has no picture ui_nothing")]
    public void A_table_naming_a_picture_its_bundle_lacks_is_refused(string table, string? sheet, string column, string problem)
    {
        var path = Path.Combine(tables, table);
        var root = (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
        // A null sheet means the rows sit at the root of the table, as for Ghost; otherwise they
        // are one level down, under the sheet's name.
        var rows = sheet == null ? root : (JsonObject)root[sheet]!;
        // Only the first row is changed, so the id in the expected text is that row's: 2 for
        // PlayerLevelAward, 901 for ScenePlayerMaker.
        rows.First().Value![column] = "ui_nothing";
        File.WriteAllText(path, root.ToJsonString());
        Assert.Contains(problem, PictureContentCheck.Check(tables, res));
    }

    [Theory]
    [InlineData(SceneGlobalArt.kGroup, SceneGlobalArt.kTick, "the scenes' shared pictures: scenes_global has no picture ui_tick")]
    [InlineData(SceneGlobalArt.kGroup, ModeArt.kStamina, "the scenes' shared pictures: scenes_global has no picture ui_stamina")]
    [InlineData(SceneGlobalArt.kGroup, "ghost_4", "ghost 4: scenes_global has no picture ghost_4")]
    [InlineData(FindPieces.kGroup, FindPieces.kOpeningEmblem, "the opening window: ui_findpieces has no picture opening_emblem")]
    [InlineData("ui_profile", "avatar_10001", "item 10001: ui_profile has no picture avatar_10001")]
    [InlineData(SceneSelectorItem.kIconGroup, "scene_moongarden", "scene 1: ui_sceneselector has no picture scene_moongarden")]
    public void A_bundle_lacking_a_named_picture_is_refused(string bundle, string picture, string problem)
    {
        // The archive writes its changes when disposed, so this block has to end before the check
        // reads the bundle. A picture missing from the start would throw here and not pass
        // unnoticed.
        using (var zip = ZipFile.Open(Path.Combine(res, bundle), ZipArchiveMode.Update))
            zip.GetEntry(picture + ".png")!.Delete();
        Assert.Contains(problem, PictureContentCheck.Check(tables, res));
    }
}
