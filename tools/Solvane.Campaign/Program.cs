using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Solvane.Campaign;

// Writes the merge campaign into content/tables: the map tasks (TaskConfig, and their rewards by board version in
// MergeOrderConfig), the areas (AreaConfig), the levels (MergeLevelConfig), the story plots and their lines
// (PlotConfig, DialogConfig) and the English texts of all of them (LangEn). With --check it compares the shipped
// files with what it makes now and fails on a difference.
var checkOption = new Option<bool>("--check") { Description = "Compare the shipped files with what the tool makes now and fail on a difference; write nothing" };
var command = new RootCommand("Writes the merge campaign's tables and texts, or checks the shipped ones.") { checkOption };
var parsedArgs = command.Parse(args);
if (Solvane.Tools.ToolCommandLine.Answered(parsedArgs, "Solvane.Campaign [--check]") is { } answered) return answered;
bool check = parsedArgs.GetValue(checkOption);
string root = FindRepoRoot();
string tables = Path.Combine(root, "content", "tables");
int problems = 0;

void Put(string name, string text)
{
    var path = Path.Combine(tables, name + ".json");
    var bytes = Encoding.UTF8.GetBytes(text);
    if (check)
    {
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            problems++;
            Console.Error.WriteLine($"{path}: differs from what the campaign tool makes; run it again (dotnet run --project tools/Solvane.Campaign)");
        }
        return;
    }
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length} bytes");
}

var made = CampaignTables.Make();
var langPath = Path.Combine(tables, "LangEn.json");
// A task's words name what it asks for and the place it builds, as the map shows them.
foreach (var fault in CampaignTables.WordFaults(File.ReadAllText(langPath), File.ReadAllText(Path.Combine(root, "content", "art", "icons.json"))))
{
    problems++;
    Console.Error.WriteLine(fault);
}
foreach (var (name, text) in made.Tables) Put(name, text);
Put("LangEn", CampaignTables.WithTexts(File.ReadAllText(langPath), made.Texts));
if (!check)
    Console.WriteLine($"campaign: {made.TaskCount} tasks in {Campaign.Areas.Length} areas, {made.TotalExp} experience (level {made.FinalLevel} at the end)");
return problems == 0 ? 0 : 1;

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}

namespace Solvane.Campaign
{
    public sealed record Made(List<(string name, string text)> Tables, List<(string key, string text)> Texts, int TaskCount, int TotalExp, int FinalLevel);

    public static class CampaignTables
    {
        const string kHeader = "// Made by tools/Solvane.Campaign from its campaign; change the campaign there and run the tool again.\n";

        /// <summary>The tasks the new player's tutorial and the first decorations are tied to keep their rewards and map anchors.</summary>
        static readonly Dictionary<int, (string[] rewards, string? anchor)> kKept = new()
        {
            [101] = (["30:5", "5:20"], null),
            [102] = (["30:6", "5:20"], "gate_path"),
            // The bakery's first loaves: an hour of more energy storage, shown on the bakery while it lasts.
            [201] = (["30:8", "5:30", "89001:3600"], null),
            [202] = (["30:9", "90002:1"], null),
            [301] = (["30:10", "5:40", "90003:1"], null),
            [302] = (["5:50", "1:3", "90004:1"], "library_path"),
        };

        static readonly int[] kSpeakers = [71001, 71002, 71003];

        /// <summary>Who stands where in the first three areas' plots, line by line (left roles, right roles, speaker's place), and their plots' placements.</summary>
        static readonly Dictionary<int, ((int[] left, int[] right, int position)[] lines, string[] npc)> kKeptPlots = new()
        {
            [1] = ([([71001], [], 1), ([71001], [71002], 3)], ["71001:SchoolEventPos1", "71002:RolePosArea1"]),
            [2] = ([([], [71002], 3)], ["71002:SchoolEventPos2"]),
            [3] = ([([71001], [], 1), ([71001], [71002], 1), ([71001], [71002, 71003], 4)], ["71001:StoryPos3", "71003:SchoolEventPos3"]),
        };

        static JsonObject Line(int id, int[] left, int[] right, int position)
        {
            var row = new JsonObject { ["dialogID"] = id, ["content"] = $"#Dialog{id}" };
            if (left.Length > 0) { row["leftNPCs"] = Ints(left); row["leftPicture"] = $"ui_role:role_{left[0]}.png"; }
            if (right.Length > 0) { row["rightNPCs"] = Ints(right); row["rightPicture"] = $"ui_role:role_{right[0]}.png"; }
            if (right.Length > 1) row["rightPicture2"] = $"ui_role:role_{right[1]}.png";
            row["positionId"] = position;
            return row;
        }

        /// <summary>Experience from level 1 to <paramref name="level"/>.</summary>
        static int ExpTo(int level) => Campaign.LevelExp.Take(Math.Max(0, level - 1)).Sum();

        /// <summary>The level reached with <paramref name="exp"/> experience.</summary>
        static int LevelWith(int exp)
        {
            int level = 1;
            while (level - 1 < Campaign.LevelExp.Length && exp >= ExpTo(level + 1)) level++;
            return level;
        }

        public static int TaskId(int area, int index) => area * 100 + index;

        /// <summary>
        /// The tasks whose story disagrees with what the player sees on it: it names none of the items the task asks
        /// for, or names an item of the chains it does not ask for, or (where the map draws the place the task builds
        /// from its own picture in <paramref name="iconsJson"/>, showing a thing on it) names neither that place nor that thing.
        /// An item is named by the last word of its English name in <paramref name="langJson"/> that tells it from the
        /// other items of its chain ("Layer Cake" by "layer", "Cup of Tea" by "cup"); a place by its kind ("stall")
        /// or a word of its thing's icon ("red-paper-lantern" by "lantern"). <paramref name="areas"/> are the campaign's
        /// areas by default.
        /// </summary>
        public static List<string> WordFaults(string langJson, string iconsJson, IReadOnlyList<AreaDraft>? areas = null)
        {
            var names = new Dictionary<string, string>();
            foreach (var row in JsonNode.Parse(langJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!
                         .AsObject().First().Value!.AsArray())
                if (row?["LK"]?.GetValue<string>() is { } key && row["Name"]?.GetValue<string>() is { } text) names[key] = text;
            var places = JsonNode.Parse(iconsJson)!["groups"]?["map_parts"]?.AsObject();
            string NameOf(Chain chain, int step) => names.GetValueOrDefault($"#ObjName{Campaign.ItemId(chain, step)}", "?");
            // The word that names each item, by chain and step.
            var naming = new Dictionary<(Chain, int), string>();
            foreach (var (chain, (_, steps)) in Campaign.Chains)
                for (int step = 1; step <= steps; step++)
                {
                    var own = Words(NameOf(chain, step));
                    var others = Enumerable.Range(1, steps).Where(s => s != step).SelectMany(s => Words(NameOf(chain, s))).ToHashSet();
                    naming[(chain, step)] = own.LastOrDefault(w => !others.Contains(w)) ?? own.LastOrDefault() ?? "?";
                }
            var faults = new List<string>();
            foreach (var area in areas ?? Campaign.Areas)
                for (int i = 0; i < area.Tasks.Length; i++)
                {
                    var task = area.Tasks[i];
                    int id = TaskId(area.Id, i + 1);
                    var words = Words(task.Story).ToHashSet();
                    var asked = task.Items.Select(it => (it.chain, it.step)).ToHashSet();
                    var askedWords = asked.SelectMany(it => Words(NameOf(it.chain, it.step))).ToHashSet();
                    string Asked() => string.Join(", ", asked.Select(it => NameOf(it.chain, it.step)));
                    if (!asked.Any(it => words.Contains(naming[it])))
                        faults.Add($"task {id} \"{task.Story}\" names none of what it asks for ({Asked()})");
                    foreach (var (item, word) in naming)
                        if (!asked.Contains(item) && words.Contains(word) && !askedWords.Contains(word))
                            faults.Add($"task {id} \"{task.Story}\" names {NameOf(item.Item1, item.Item2)}, which it does not ask for ({Asked()})");
                    // A place that shows no thing of its own (a bench, a sign) holds the words to the items alone.
                    if (places?[$"task{id}_built.png"] is { } place && place["place"]?.GetValue<string>() is { } kind
                        && place["icon"]?.GetValue<string>() is { Length: > 0 } thing)
                    {
                        if (!Words(kind + " " + thing.Replace('-', ' ')).Any(words.Contains))
                            faults.Add($"task {id} \"{task.Story}\" names neither the {kind} it builds nor its {thing}");
                    }
                }
            return faults;
        }

        static readonly HashSet<string> kLinkWords = ["a", "and", "at", "by", "for", "in", "of", "on", "over", "the", "to", "with", "without"];

        /// <summary>The words of <paramref name="text"/> that can name a thing, lower case and singular ("leaves" is "leaf").</summary>
        static List<string> Words(string text) =>
            [.. Regex.Split(text.ToLowerInvariant().Replace("'s ", " ", StringComparison.Ordinal), "[^a-z]+")
                .Where(w => w.Length > 0 && !kLinkWords.Contains(w)).Select(Singular)];

        static string Singular(string w) =>
            w.EndsWith("ies", StringComparison.Ordinal) ? w[..^3] + "y"
            : w.EndsWith("ves", StringComparison.Ordinal) ? w[..^3] + "f"
            : Regex.IsMatch(w, "(x|sh|ch|ss)es$") ? w[..^2]
            : w.EndsWith('s') && !w.EndsWith("ss", StringComparison.Ordinal) ? w[..^1]
            : w;

        public static Made Make()
        {
            var tasks = new JsonObject();
            var orders = new JsonObject();
            var areas = new JsonObject();
            var plots = new JsonObject();
            var dialogs = new JsonArray();
            var texts = new List<(string key, string text)>();
            var exp = new Dictionary<int, int>();
            int dialogId = 0, count = 0;
            foreach (var area in Campaign.Areas)
            {
                int a = area.Id;
                // The experience of an area's tasks takes the player from the level after the area before to the level after this one.
                int need = ExpTo(Campaign.LevelAfterArea[a - 1]) - (a == 1 ? 0 : ExpTo(Campaign.LevelAfterArea[a - 2]));
                int kept = 0, freeCost = 0;
                for (int k = 1; k <= area.Tasks.Length; k++)
                {
                    if (kKept.TryGetValue(TaskId(a, k), out var keep)) kept += ExpOf(keep.rewards);
                    else freeCost += Campaign.Cost(area.Tasks[k - 1]);
                }
                int left = Math.Max(0, need - kept), given = 0, lastFree = area.Tasks.Length;
                while (kKept.ContainsKey(TaskId(a, lastFree))) lastFree--;
                for (int k = 1; k <= area.Tasks.Length; k++)
                {
                    int id = TaskId(a, k);
                    var draft = area.Tasks[k - 1];
                    int cost = Campaign.Cost(draft);
                    string[] rewards;
                    if (kKept.TryGetValue(id, out var keep)) rewards = keep.rewards;
                    else
                    {
                        // Shared by cost; the last task of the area takes what the rounding left.
                        int e = k == lastFree ? left - given : Math.Max(1, left * cost / Math.Max(1, freeCost));
                        given += e;
                        rewards = [.. Campaign.TaskRewards(a, cost, e)];
                    }
                    exp[id] = ExpOf(rewards);
                    var row = new JsonObject
                    {
                        ["id"] = id,
                        ["desc"] = $"#TaskDesc{id}",
                        ["area"] = a,
                        ["itemIds"] = Ints(draft.Items.Select(i => Campaign.ItemId(i.chain, i.step))),
                        ["itemIdCounts"] = Ints(draft.Items.Select(i => i.count)),
                        ["rewards"] = Strings(rewards),
                        ["unlockTask"] = Ints(k == 1 ? [] : [TaskId(a, k - 1)]),
                        ["plotId"] = Ints(k == 2 ? [a] : []),
                    };
                    if (kKept.TryGetValue(id, out var anchored) && anchored.anchor != null) row["unlockAnchorPoint"] = anchored.anchor;
                    tasks[Key(id)] = row;
                    orders[$"0_{id}"] = new JsonObject
                    {
                        ["configVersion"] = 0,
                        ["id"] = id,
                        ["boardId"] = 1,
                        ["itemIds"] = Ints(draft.Items.Select(i => Campaign.ItemId(i.chain, i.step))),
                        ["itemCounts"] = Ints(draft.Items.Select(i => i.count)),
                        ["rewards"] = Strings(rewards),
                    };
                    texts.Add(($"#TaskDesc{id}", draft.Story));
                    count++;
                }
                // Each area's plot plays its opening lines when its second task is in; a later area's lines are each said by one
                // of the three friends in turn.
                var plot = kKeptPlots.GetValueOrDefault(a);
                var lines = new List<int>();
                for (int i = 0; i < area.Opening.Length; i++)
                {
                    dialogId++;
                    int speaker = kSpeakers[(a - 1 + i) % kSpeakers.Length];
                    var (leftRoles, rightRoles, position) = plot.lines?[i] ?? ([speaker], [], 1);
                    dialogs.Add(Line(dialogId, leftRoles, rightRoles, position));
                    texts.Add(($"#Dialog{dialogId}", area.Opening[i]));
                    lines.Add(dialogId);
                }
                plots[Key(a)] = new JsonObject
                {
                    ["id"] = a,
                    ["dialogGroup"] = Ints(lines),
                    ["npc"] = Strings(plot.npc ?? [$"{kSpeakers[(a - 1) % kSpeakers.Length]}:StoryPos{a}"]),
                    ["camera"] = $"StoryArea{a}",
                };
            }
            // Each event character's story is the plot of its own id: the newcomer on the left, the gardener answering
            // on the right, the newcomer standing at the first event place while it plays.
            foreach (var (role, story) in Campaign.EventRoleStories)
            {
                var lines = new List<int>();
                foreach (var (gardener, text) in story)
                {
                    dialogId++;
                    dialogs.Add(Line(dialogId, [role], [Campaign.Gardener], gardener ? 3 : 1));
                    texts.Add(($"#Dialog{dialogId}", text));
                    lines.Add(dialogId);
                }
                plots[Key(role)] = new JsonObject { ["id"] = role, ["dialogGroup"] = Ints(lines), ["npc"] = Strings([$"{role}:SchoolEventPos1"]) };
            }
            // An area opens once the middle task of the one before is in (the second for the first three areas, as the
            // tutorial's map shows), at the level the tasks that must come before it surely give.
            int previousLevel = 0;
            foreach (var area in Campaign.Areas)
            {
                int a = area.Id;
                int gate = a == 1 ? 0 : TaskId(a - 1, a <= 3 ? 2 : 5);
                int level = a switch { 1 => 0, 2 => 2, 3 => 3, _ => Math.Max(previousLevel, LevelWith(SurelyDoneExp(gate, exp))) };
                previousLevel = level;
                areas[Key(a)] = new JsonObject
                {
                    ["id"] = a,
                    ["name"] = $"#AreaName{a}",
                    ["desc"] = $"#AreaDesc{a}",
                    ["icon"] = $"ui_map:icon_area{a}.png",
                    ["image"] = $"ui_map:area{a}.png",
                    ["galleryImage"] = $"ui_map:area{a}_large.png",
                    ["level"] = level,
                    ["unlockTasks"] = Ints(gate == 0 ? [] : [gate]),
                    ["areaReward"] = Campaign.AreaReward[a - 1],
                    ["galleryRank"] = a,
                    ["galleryReward"] = a % 3 == 0 ? $"1:{5 + a}" : $"5:{30 * a}",
                };
                texts.Add(($"#AreaName{a}", area.Name));
                texts.Add(($"#AreaDesc{a}", area.Desc));
            }
            var levels = new JsonArray { new JsonObject { ["level"] = 1, ["exp"] = 0, ["rewards"] = new JsonArray() } };
            for (int l = 2; l <= Campaign.LevelExp.Length + 1; l++)
                levels.Add(new JsonObject { ["level"] = l, ["exp"] = Campaign.LevelExp[l - 2], ["rewards"] = Strings(LevelRewards(l)) });

            int total = exp.Values.Sum();
            var made = new List<(string, string)>
            {
                ("TaskConfig", Table("TaskConfigMap", tasks)),
                ("MergeOrderConfig", "// Rewards of the map tasks by board version, searched to tell where an object can be won.\n" + Table("MergeOrderConfigMap", orders)),
                ("AreaConfig", Table("AreaConfigMap", areas)),
                ("PlotConfig", Table("PlotConfigMap", plots)),
                ("DialogConfig", Table("DialogConfigSlice", dialogs)),
                ("MergeLevelConfig", Table("MergeLevelConfigSlice", levels)),
            };
            return new Made(made, texts, count, total, LevelWith(total));
        }

        /// <summary>Experience of the tasks that must be in before <paramref name="task"/> can be, with it.</summary>
        static int SurelyDoneExp(int task, Dictionary<int, int> exp)
        {
            int sum = 0;
            // Within an area a task waits for the one before; an area waits for its gate task in the area before.
            for (int id = task; id > 0;)
            {
                int area = id / 100, index = id % 100;
                for (int k = 1; k <= index; k++) sum += exp[TaskId(area, k)];
                id = area == 1 ? 0 : TaskId(area - 1, area <= 3 ? 2 : 5);
            }
            return sum;
        }

        /// <summary>A level's rewards: energy and coins rising with the level, gems every other level, a chest every fifth.</summary>
        static List<string> LevelRewards(int level)
        {
            var r = new List<string> { $"31:{20 + level * 5}", $"5:{level * 20}" };
            if (level % 2 == 0) r.Add($"1:{5 + level / 2}");
            if (level % 5 == 0) r.Add("12000702:1");
            if (level is 6) r.Add("14100001:2");
            if (level is 7) r.Add("14100001:1");
            if (level is 8) r.Add("14100002:1");
            return r;
        }

        static int ExpOf(IEnumerable<string> rewards) =>
            rewards.Where(r => r.StartsWith("30:", StringComparison.Ordinal)).Sum(r => int.Parse(r[3..], CultureInfo.InvariantCulture));

        static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
        static JsonArray Ints(IEnumerable<int> values) => new([.. values.Select(v => (JsonNode)v)]);
        static JsonArray Strings(IEnumerable<string> values) => new([.. values.Select(v => (JsonNode)v)]);

        static readonly JsonSerializerOptions kWrite = new() { WriteIndented = true, IndentSize = 1, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        static string Table(string container, JsonNode rows) => kHeader + new JsonObject { [container] = rows }.ToJsonString(kWrite) + "\n";

        /// <summary>The texts the campaign owns: area names and descriptions, task stories and plot lines.</summary>
        static readonly Regex kOwned = new(@"^#(AreaName|AreaDesc|TaskDesc|Dialog)\d+$", RegexOptions.CultureInvariant);

        /// <summary>The English text table with the campaign's texts in place of the ones it held, where the first of them stood.</summary>
        public static string WithTexts(string langEn, IEnumerable<(string key, string text)> texts)
        {
            var doc = JsonNode.Parse(langEn)!.AsObject();
            var rows = doc["LangEnSlice"]!.AsArray();
            int at = -1;
            for (int i = rows.Count - 1; i >= 0; i--)
            {
                if (rows[i]?["LK"]?.GetValue<string>() is not { } key || !kOwned.IsMatch(key)) continue;
                rows.RemoveAt(i);
                at = i;
            }
            if (at < 0) at = rows.Count;
            foreach (var (key, text) in texts) rows.Insert(at++, new JsonObject { ["LK"] = key, ["Name"] = text });
            return doc.ToJsonString(kWrite) + "\n";
        }
    }
}
