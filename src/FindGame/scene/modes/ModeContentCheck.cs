using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The content rules of the play modes and master scenes: a mode's main scene keeps its records under the
/// save name its entry window reads (no level), names sub-scenes that exist; an endless scene's rows name
/// pictures its bundle holds and tags that have a name text; a master scene has its award sheet.
/// </summary>
public static class ModeContentCheck
{
    /// <summary>The save names the entry windows read a mode's records under, by the main scene's type.</summary>
    public static readonly IReadOnlyDictionary<SceneInfo.SceneType, string> kRecordNames = new Dictionary<SceneInfo.SceneType, string>
    {
        [SceneInfo.SceneType.Adventure] = AdventureSceneWindow.kRecordName,
        [SceneInfo.SceneType.Survival] = SurvivalSceneWindow.kRecordName,
        [SceneInfo.SceneType.PassThrough] = PassThroughSceneWindow.kRecordName,
        [SceneInfo.SceneType.Volume] = VolumeData.kRecordName,
        [SceneInfo.SceneType.Garbage] = GarbageSceneWindow.kRecordName,
    };

    public static void CheckRow(SceneInfo info, JsonObject row, JsonObject? sceneTable, JsonObject? table, List<string> problems)
    {
        string at = "scene " + info.SceneId;
        if (kRecordNames.TryGetValue(info.Type, out var record) && info.SceneName != record)
            problems.Add(at + ": a main scene of its mode keeps its records as " + record + ", not " + info.SceneName + " (its resource name, with no level)");
        if (SceneManager.GetSceneType(info) == SceneInfo.ProtoType.PT_Activity && !HasRelation(sceneTable, info.SceneId))
            problems.Add(at + ": a mode's main scene names no sub-scenes in the sheet Relation");
        if (info.IsMaster() && (table?["Circle2Award"] as JsonObject ?? []).Count == 0)
            problems.Add(at + ": a master scene needs the sheet Circle2Award of the table Table");
        if (info.IsSpecialEndless() || info.EndlessId != 0)
        {
            var tags = TagTexts(table);
            var rows = sceneTable?[EndlessSheet.kSheet]?[info.EndlessId.ToString(System.Globalization.CultureInfo.InvariantCulture)] as JsonArray;
            if (rows == null || rows.Count == 0) problems.Add(at + ": the endless id " + info.EndlessId + " has no rows in the sheet " + EndlessSheet.kSheet);
            foreach (var tag in (rows ?? []).OfType<JsonObject>().SelectMany(r => (r["Tag"]?.ToString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)).Distinct())
                if (!tags.Contains(tag)) problems.Add(at + ": the tag " + tag + " has no row in the sheet " + EndlessSheet.kTagSheet);
            foreach (var p in MissingTags(rows ?? [], tags)) problems.Add(at + ": " + p);
        }
    }

    /// <summary>
    /// Rows whose actor fits a tag of the run (<see cref="SceneContentCheck.kLooksLike"/>) that the row does not carry:
    /// the run would refuse that actor where the tag's name asks for it (an onion under "Fruit or veg").
    /// </summary>
    public static IEnumerable<string> MissingTags(JsonArray rows, IReadOnlySet<string> runTags)
    {
        foreach (var row in rows.OfType<JsonObject>())
        {
            string actor = row["ActorName"]?.ToString() ?? "";
            var carried = (row["Tag"]?.ToString() ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var (kind, looks) in SceneContentCheck.kLooksLike)
                if (runTags.Contains(kind) && looks.Contains(actor) && !carried.Contains(kind))
                    yield return "the endless actor " + actor + " fits the tag " + kind + " but its row lacks it";
        }
    }

    /// <summary>An endless scene's bundle holds a picture for every actor its rows name, and the template has slots to show them.</summary>
    public static void CheckSlots(SceneInfo info, SceneTemplate template, JsonObject? sceneTable, Func<string, bool> hasPicture, List<string> problems)
    {
        string at = "scene " + info.SceneId;
        if (template.slots.Count == 0) problems.Add(at + ": an endless scene without actor slots");
        var rows = sceneTable?[EndlessSheet.kSheet]?[info.EndlessId.ToString(System.Globalization.CultureInfo.InvariantCulture)] as JsonArray ?? [];
        foreach (var name in rows.OfType<JsonObject>().Select(r => r["ActorName"]?.ToString() ?? ""))
            if (!hasPicture(name)) problems.Add(at + ": the endless actor picture " + name + " is missing");
    }

    public static void CheckRelations(JsonObject? sceneTable, HashSet<int> ids, List<string> problems)
    {
        foreach (var (_, value) in sceneTable?["Relation"] as JsonObject ?? [])
        {
            if (value is not JsonObject row) continue;
            var relation = new SceneManager.RelationInfo(row);
            if (!ids.Contains(relation.MainSceneId)) problems.Add("relation of " + relation.MainSceneId + ": the main scene does not exist");
            foreach (var sub in relation.SubSceneId)
                if (!ids.Contains(sub)) problems.Add("relation of " + relation.MainSceneId + ": the sub-scene " + sub + " does not exist");
        }
    }

    public static bool IsMainScene(JsonObject? sceneTable, int sceneId) => HasRelation(sceneTable, sceneId);

    static bool HasRelation(JsonObject? sceneTable, int mainId) =>
        (sceneTable?["Relation"] as JsonObject ?? []).Select(p => p.Value).OfType<JsonObject>().Any(r => SceneInfo.Int(r, "MainSceneId") == mainId);

    static HashSet<string> TagTexts(JsonObject? table)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        IEnumerable<JsonObject> rows = table?[EndlessSheet.kTagSheet] switch
        {
            JsonArray list => list.OfType<JsonObject>(),
            JsonObject byKey => byKey.Select(kv => kv.Value).OfType<JsonObject>(),
            _ => [],
        };
        foreach (var row in rows)
            if (SceneInfo.Int(row, "TextId") > 1) set.Add(row["TagName"]?.ToString() ?? "");
        return set;
    }
}
