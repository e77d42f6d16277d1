using System.Text.Json.Nodes;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The desktop game's find-game folder says which bundles it has built in ("streamingfiles.json"), as the bundle loader
/// reads it on the first download: one key per bundle the folder holds, and no other; and the local server offers the tables.
/// </summary>
public sealed class FindGameStreamingListTests
{
    /// <summary>The game's own find-game folder, built beside these tests in the same configuration.</summary>
    static string GameFolder()
    {
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // .../tests/Solvane.Desktop.Tests/bin/<configuration>/<framework>
        string framework = tests.Name, configuration = tests.Parent!.Name;
        var root = tests.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "app", "Desktop", "bin", configuration, framework, "findgame");
    }

    [Fact]
    public void The_built_in_list_names_every_bundle_the_game_ships_in_its_find_game_folder()
    {
        var folder = GameFolder();
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, Solvane.FindGame.AssetBundleLoader.StreamingListFilename))) as JsonObject;
        Assert.NotNull(list);
        var bundles = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Where(f => !Path.HasExtension(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Contains("scenes_global", bundles);
        Assert.Contains("scenes_clocktower", bundles);
        Assert.Equal(bundles, list!.Select(p => p.Key).Order(StringComparer.Ordinal).ToList());
    }

    [Fact]
    public void The_local_server_offers_the_find_game_s_tables_as_the_game_carries_them()
    {
        var folder = GameFolder();
        var served = Path.Combine(Path.GetDirectoryName(folder)!, "content", "findgame", "res", Solvane.FindGame.TableManager.GroupName);
        Assert.True(File.Exists(served), "the server's resource folder has no tables");
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, Solvane.FindGame.TableManager.GroupName)), File.ReadAllBytes(served));
    }
}
