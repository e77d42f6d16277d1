using System.IO.Compression;
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The content checker of the scenes: every row of the scene table names a bundle that exists, a template it
/// holds, pictures, sounds and texts that exist; list columns are integers; ids and save names are unique;
/// unlock ids name scenes; a scene's mission and star total fit its keys. Answers the problems found.
/// </summary>
public static class SceneContentCheck
{
    public static List<string> Check(string tablesFolder, string bundlesFolder, string globalBundle, string audioFolder)
    {
        var problems = new List<string>();
        JsonObject? Table(string name)
        {
            var path = Path.Combine(tablesFolder, name);
            if (!File.Exists(path)) { problems.Add("no table " + name); return null; }
            return JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
        }
        var sceneTable = Table(SceneManager.kSceneTable);
        var texts = Table("English") ?? [];
        bool HasText(int id) => texts[id.ToString()] is JsonObject t && t["Text"]?.GetValue<string>() is { Length: > 0 };
        foreach (var id in FindTexts.kAll)
            if (!HasText(id)) problems.Add("the scene windows' text " + id + " is missing from the language table");
        if (Table(TableManager.kTable) is { } findTable) ShopContentCheck.Check(findTable, texts, problems);
        var global = ReadBundle(globalBundle, problems);
        foreach (var name in SceneGlobalArt.kAll.Concat(ModeArt.kAll))
            if (global != null && !global.ContainsKey(name)) problems.Add("scenes_global has no picture " + name);
        var table = Table(TableManager.kTable);

        var rows = (sceneTable?["Scene"] as JsonObject ?? []).Select(p => p.Value).OfType<JsonObject>().ToList();
        var ids = new HashSet<int>();
        var saveNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            var info = new SceneInfo(row);
            string at = "scene " + info.SceneId;
            if (!ids.Add(info.SceneId)) problems.Add(at + ": the id is used twice");
            if (!saveNames.Add(info.SceneName)) problems.Add(at + ": the save name " + info.SceneName + " is used twice");
            foreach (var (column, allowEmpty) in new[] { ("TotalStar", false), ("MoonLevel", true), ("StaminaAward", true), ("Mission", false) })
                if (!SceneInfo.IsIntegerList(SceneInfo.Str(row, column), allowEmpty)) problems.Add(at + ": " + column + " is not a list of integers");
            if (!HasText(info.Name)) problems.Add(at + ": its name text " + info.Name + " is missing");
            ModeContentCheck.CheckRow(info, row, sceneTable, table, problems);
            if (SceneManager.GetSceneType(info) is not (SceneInfo.ProtoType.PT_Normal or SceneInfo.ProtoType.PT_Speaial or SceneInfo.ProtoType.PT_NoData or SceneInfo.ProtoType.PT_SpecialEndless
                    or SceneInfo.ProtoType.PT_MonthSupply or SceneInfo.ProtoType.PT_Spring2021) && !info.IsMaster()) continue;
            // A set's main scene is never loaded itself.
            if (ModeContentCheck.IsMainScene(sceneTable, info.SceneId)) continue;
            var bundle = ReadBundle(Path.Combine(bundlesFolder, info.GroupFileName), problems);
            if (bundle == null) continue;
            var prefab = info.GetScenePrefabName(null);
            if (!bundle.TryGetValue(prefab, out var bytes) || SceneTemplate.Read(prefab, bytes) is not { } template)
            {
                problems.Add(at + ": " + info.GroupFileName + " has no scene template " + prefab);
                continue;
            }
            void Picture(string name, string what) { if (name.Length > 0 && !bundle.ContainsKey(name)) problems.Add(at + ": " + what + " picture " + name + " is missing"); }
            Picture(template.background, "the background");
            foreach (var actor in template.actors)
            {
                Picture(actor.sprite, "the actor " + actor.name + "'s");
                Picture(actor.icon, "the actor " + actor.name + "'s icon");
                foreach (var word in actor.words) if (!HasText(word)) problems.Add(at + ": the actor " + actor.name + "'s word " + word + " is missing");
            }
            foreach (var cover in template.covers) Picture(cover.sprite, "a cover's");
            foreach (var clip in new[] { template.bgm, template.click, template.found, template.win })
                if (clip.Length > 0 && !File.Exists(Path.Combine(audioFolder, clip + ".wav"))) problems.Add(at + ": the sound " + clip + " is missing");
            foreach (var interlude in new[] { template.begin, template.end })
            {
                if (interlude.Length == 0) continue;
                if (!bundle.TryGetValue(interlude, out var ib) || InterludeTemplate.Read(interlude, ib) is not { } it) problems.Add(at + ": no interlude " + interlude);
                else foreach (var page in it.pages) if (!HasText(page)) problems.Add(at + ": the interlude text " + page + " is missing");
            }
            if (template.slots.Count > 0 || template.logic == "endless")
            {
                ModeContentCheck.CheckSlots(info, template, sceneTable, name => bundle.ContainsKey(name), problems);
                continue;
            }
            int keys = template.actors.Count(a => a.key);
            var names = template.actors.Where(a => a.key).Select(a => a.name).ToList();
            if (names.Distinct().Count() != names.Count) problems.Add(at + ": two keys share a name");
            if (info.GetTotalStar(null) != keys) problems.Add(at + ": TotalStar " + info.GetTotalStar(null) + " but " + keys + " keys");
            if (info.GetMission(null) > keys || info.GetMission(null) <= 0) problems.Add(at + ": the mission " + info.Mission + " does not fit " + keys + " keys");
            if (info.MoonLevels.Any(l => l > keys)) problems.Add(at + ": a moon level needs more keys than the scene has");
        }
        ModeContentCheck.CheckRelations(sceneTable, ids, problems);
        foreach (var row in rows)
        {
            var info = new SceneInfo(row);
            foreach (var (column, id) in new[] { ("UnlockScene", info.UnlockScene), ("AutoShowUnlockScene", info.AutoShowUnlockScene) })
                if (id != -1 && !ids.Contains(id)) problems.Add("scene " + info.SceneId + ": " + column + " names no scene (" + id + ")");
        }
        return problems;
    }

    static Dictionary<string, byte[]>? ReadBundle(string path, List<string> problems)
    {
        if (!File.Exists(path)) { problems.Add("no bundle " + path); return null; }
        try
        {
            using var zip = ZipFile.OpenRead(path);
            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                var name = e.FullName;
                int dot = name.LastIndexOf('.');
                entries[dot > 0 ? name[..dot] : name] = m.ToArray();
            }
            return entries;
        }
        catch (InvalidDataException e)
        {
            problems.Add("the bundle " + path + " is damaged: " + e.Message);
            return null;
        }
    }
}
