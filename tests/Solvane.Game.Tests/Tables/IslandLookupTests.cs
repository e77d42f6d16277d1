/*
 * Checks that five home item and island tables stay out of the running game although their JSON
 * sources exist. The test starts a game on the built content, looks for the tables among the
 * loaders and in the manifest, then asks ObjectMan for the ids read from the JSON and expects null
 * each time.
 */
using System.Text.Json;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Tables;

/// <summary>Home item and island rows ship with the designers' tables, yet the game loads none of them and files no object under their kinds.</summary>
public sealed class IslandLookupTests
{
    static readonly string[] sUnloaded = ["HomeItemConfig", "ObjIslandConfig", "IslandBoardConfig", "IslandChapterConfig", "IslandTaskConfig"];

    /// <summary>
    /// Reads the source JSON, not the built table, because there is no built one to ask. The ids
    /// are the property names of the "&lt;table&gt;Map" object.
    /// </summary>
    static List<int> ShippedIds(string table)
    {
        var path = Path.Combine(TextKeyTests.RepoRoot(), "content", "tables", table + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        return doc.RootElement.GetProperty(table + "Map").EnumerateObject().Select(p => int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture)).ToList();
    }

    [Fact]
    public void The_home_item_and_island_tables_are_not_loaded_and_their_lookups_answer_none_after_the_start()
    {
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }).RunUntilStarted();
        var manifest = DataManifest.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, TableFile.ManifestName)));
        foreach (var table in sUnloaded)
        {
            Assert.DoesNotContain(table + "Conf", conf.Data.Loaders.Keys);
            Assert.DoesNotContain(table + "Conf", conf.conf_loader.ConfManager.Loaders.Keys);
            Assert.False(manifest.TryGetInfo(TableFile.Directory + "/" + table + "Conf" + TableFile.Extension, out _), table + " was built");
        }
        // A counter-check: a table that is built must be found by the same path pattern, otherwise
        // the misses above would prove nothing.
        Assert.True(manifest.TryGetInfo(TableFile.Directory + "/GuideMergeConf" + TableFile.Extension, out _));
        var objects = h.game!.GetManager<ObjectMan>()!;
        var homes = ShippedIds("HomeItemConfig");
        var islands = ShippedIds("ObjIslandConfig");
        // Without ids the two checks by id below would have nothing to test and would pass.
        Assert.NotEmpty(homes);
        Assert.NotEmpty(islands);
        Assert.All(homes, id => Assert.Null(objects.GetHomeItemConfig(id)));
        Assert.All(islands, id => Assert.Null(objects.GetIslandConfig(id)));
        Assert.Empty(objects.WalkAllIdWithMask((int)ObjConfigType.HomeItem));
        Assert.Empty(objects.WalkAllIdWithMask((int)ObjConfigType.Island));
        h.host.Engine.App.NotifyQuitting();
    }
}
