using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// Every picture the find game names outside its scenes ships in the bundle it is looked up in: the shared scene
/// pictures and the modes' (scenes_global), those the tables name (achievement and reward icons, level awards,
/// player frames, ghosts in scenes_global; avatars in ui_profile; the scene cards' pictures in ui_sceneselector and the
/// player-made scenes' in ui_playermaker), and the window pieces with the opening window's backdrop and emblem
/// (ui_findpieces). A picture missing there would show as a plain shape and a warning in the log.
/// </summary>
public static class PictureContentCheck
{
    public static List<string> Check(string tablesFolder, string resFolder)
    {
        var problems = new List<string>();
        var bundles = new Dictionary<string, HashSet<string>?>(StringComparer.Ordinal);
        HashSet<string>? Bundle(string group)
        {
            if (!bundles.TryGetValue(group, out var names))
                bundles[group] = names = SceneContentCheck.ReadBundle(Path.Combine(resFolder, group), problems)?.Keys.ToHashSet(StringComparer.Ordinal);
            return names;
        }
        void Need(string group, string name, string what)
        {
            if (Bundle(group) is { } names && !names.Contains(name))
                problems.Add(what + ": " + group + " has no picture " + (name.Length == 0 ? "(none named)" : name));
        }

        foreach (var name in SceneGlobalArt.kAll.Concat(ModeArt.kAll)) Need(SceneGlobalArt.kGroup, name, "the scenes' shared pictures");
        foreach (var piece in FindPieces.All) Need(FindPieces.kGroup, piece.Name, "the window pieces");
        foreach (var name in FindPieces.kOpeningBackdrops.Append(FindPieces.kOpeningEmblem)) Need(FindPieces.kGroup, name, "the opening window");
        foreach (var name in FindPieces.kSplashImages) Need(FindPieces.kGroup, name, "the start-up window");

        var table = AwardContentCheck.ReadTable(tablesFolder, TableManager.kTable, problems);
        foreach (var (id, row) in Rows(table, AchievementFollow.kSheet)) Need(SceneGlobalArt.kGroup, Text(row, "Icon"), "achievement " + id);
        foreach (var (id, row) in Rows(table, AchievementWindow.kIconSheet)) Need(SceneGlobalArt.kGroup, Text(row, "ResName"), "achievement reward icon " + id);
        foreach (var (id, row) in Rows(table, PlayerLevelAwardWindow.kSheet))
            foreach (var column in new[] { "Icon", "VipIcon" }) Need(SceneGlobalArt.kGroup, Text(row, column), "level award " + id + "'s " + column);
        foreach (var (id, row) in Rows(table, PlayerFrame.kSheet)) Need(Text(row, "GroupName"), Text(row, "IconName"), "player frame " + id);
        foreach (var (id, row) in Rows(AwardContentCheck.ReadTable(tablesFolder, GhostManager.kGhostTable, problems), null))
            Need(SceneGlobalArt.kGroup, Text(row, "IconRes"), "ghost " + id);
        foreach (var (id, row) in Rows(AwardContentCheck.ReadTable(tablesFolder, BagManager.kItemTable, problems), BagManager.kItemSheet))
            if (Text(row, "ResName") is { Length: > 0 } avatar) Need(UIUtility.kUIGroupPrefix + "profile", avatar, "item " + id);
        // Each scene card's picture (the strip's and the activity page's, in their group), a player-made scene's in its window's.
        var scenes = AwardContentCheck.ReadTable(tablesFolder, SceneManager.kSceneTable, problems);
        foreach (var (id, row) in Rows(scenes, SceneManager.kSceneTable)) Need(SceneSelectorItem.kIconGroup, Text(row, "Icon"), "scene " + id);
        foreach (var (id, row) in Rows(scenes, "ScenePlayerMaker")) Need(PlayerMakerWindow.kAssetGroup, Text(row, "Icon"), "player-made scene " + id);
        return problems;
    }

    static IEnumerable<(string id, JsonObject row)> Rows(JsonObject table, string? sheet)
    {
        var rows = sheet == null ? table : table[sheet] as JsonObject ?? [];
        foreach (var (id, node) in rows)
        {
            if (node is JsonObject row) yield return (id, row);
            else if (node is JsonArray list)
                foreach (var item in list.OfType<JsonObject>()) yield return (id, item);
        }
    }

    static string Text(JsonObject row, string name) => row[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
}
