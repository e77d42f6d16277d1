/*
 * Checks the home item, island, island board, chapter and island task tables for malformed colours
 * and asset names, undeclared enum values and links that lead nowhere, and reports them through
 * Error. CheckTaskSystems calls the one method here and passes the ids a reward may name. Islands
 * are read before chapters and chapters before tasks, because the later loops look ids up in the
 * maps already loaded.
 */
using System.Text.RegularExpressions;
using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// Home items and the island tables: nothing in the game reads them yet, so the checks keep them
// self-consistent for the day something does.
public sealed partial class MapTableChecker
{
    /// <summary>
    /// Six or eight hex digits in either case, without a leading #: "FFAA00" and "ffaa0080" match,
    /// "#FFAA00" and "FFF" do not.
    /// </summary>
    static readonly Regex kColour = new("^[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$");

    void CheckHomeAndIslandTables(IReadOnlyDictionary<string, IMessage> tables, HashSet<int> objects)
    {
        foreach (var (key, h) in Get<HomeItemConfigConf>(tables, "HomeItemConfig")?.HomeItemConfigMap ?? [])
        {
            var row = Key(key);
            Asset("HomeItemConfig", row, "asset", h.Asset);
            // A protobuf enum field keeps a number its enum does not declare, so an undeclared
            // value has to be caught here; the cast prints that number.
            if (!Enum.IsDefined(h.Attribute)) Error("HomeItemConfig", row, $"attribute {(int)h.Attribute} is not a declared value");
            if (!Enum.IsDefined(h.ContainerType)) Error("HomeItemConfig", row, $"containerType {(int)h.ContainerType} is not a declared value");
            foreach (var c in h.Colors)
                if (!kColour.IsMatch(c)) Error("HomeItemConfig", row, $"colour \"{c}\" is not RRGGBB or RRGGBBAA");
        }

        // A missing table becomes an empty map, so the rows that name an island are then reported
        // instead of being skipped.
        var islands = Get<ObjIslandConfigConf>(tables, "ObjIslandConfig")?.ObjIslandConfigMap ?? new Google.Protobuf.Collections.MapField<int, ObjIslandConfig>();
        foreach (var (key, i) in islands)
        {
            var row = Key(key);
            // An empty colour passes here, while an empty entry in a home item's colour list is
            // reported.
            if (i.Color.Length > 0 && !kColour.IsMatch(i.Color)) Error("ObjIslandConfig", row, $"color \"{i.Color}\" is not RRGGBB or RRGGBBAA");
            foreach (var (f, v) in new[] { ("bg", i.Bg), ("preview", i.Preview), ("plotPicture", i.PlotPicture) }) Asset("ObjIslandConfig", row, f, v);
        }
        void Island(string table, string row, int id)
        {
            if (!islands.ContainsKey(id)) Error(table, row, $"islandId {id} is not in the island table");
        }
        foreach (var (key, b) in Get<IslandBoardConfigConf>(tables, "IslandBoardConfig")?.IslandBoardConfigMap ?? [])
            Island("IslandBoardConfig", Key(key), b.IslandId);
        var chapters = Get<IslandChapterConfigConf>(tables, "IslandChapterConfig")?.IslandChapterConfigMap ?? new Google.Protobuf.Collections.MapField<int, IslandChapterConfig>();
        foreach (var (key, c) in chapters)
        {
            var row = Key(key);
            Island("IslandChapterConfig", row, c.IslandId);
            foreach (var r in c.Rewards) CheckReward(objects, "IslandChapterConfig", row, "rewards", r);
            foreach (var r in c.ProgressRewards) CheckReward(objects, "IslandChapterConfig", row, "progressRewards", r);
            foreach (var (f, v) in new[] { ("camera", c.Camera), ("gameCamera", c.GameCamera), ("unlockCamera", c.UnlockCamera), ("image", c.Image), ("imageFinal", c.ImageFinal), ("deco", c.Deco) })
                Asset("IslandChapterConfig", row, f, v);
        }
        var tasks = Get<IslandTaskConfigConf>(tables, "IslandTaskConfig")?.IslandTaskConfigMap ?? new Google.Protobuf.Collections.MapField<int, IslandTaskConfig>();
        foreach (var (key, t) in tasks)
        {
            var row = Key(key);
            Island("IslandTaskConfig", row, t.IslandId);
            // The island comparison needs the chapter row, so it runs only when the chapter
            // exists. A task on island 2 whose chapter belongs to island 1 is reported.
            if (!chapters.TryGetValue(t.Chapter, out var ch)) Error("IslandTaskConfig", row, $"chapter {t.Chapter} is not in the chapter table");
            else if (ch.IslandId != t.IslandId) Error("IslandTaskConfig", row, $"chapter {t.Chapter} belongs to island {ch.IslandId}, not {t.IslandId}");
            // Looks in the whole map, so a prerequisite may stand later in the table than the task
            // naming it.
            foreach (var p in t.PreTask)
                if (p == t.Id || !tasks.ContainsKey(p)) Error("IslandTaskConfig", row, $"preTask {p} is not another island task");
            if (t.Star < 0) Error("IslandTaskConfig", row, "star is 0 or more");
            Asset("IslandTaskConfig", row, "icon", t.Icon);
            Asset("IslandTaskConfig", row, "camera", t.Camera);
        }
    }
}
