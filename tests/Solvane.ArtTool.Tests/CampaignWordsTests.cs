using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Solvane.Campaign;

namespace Solvane.ArtTool.Tests;

/// <summary>
/// The campaign tool's check of a map task's words against what the player sees on the task: the items it asks for
/// (by their shipped English names) and the place it builds (its built picture's kind and thing).
/// </summary>
public sealed class CampaignWordsTests
{
    static readonly string kLang = File.ReadAllText(Path.Combine(Root(), "content", "tables", "LangEn.json"));

    static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository");
    }

    /// <summary>The faults of one task, the first of an area, that asks for one item and builds <paramref name="place"/> showing <paramref name="thing"/>.</summary>
    static List<string> Faults(string story, Chain chain, int step, string place, string thing)
    {
        string icons = $$"""{ "groups": { "map_parts": { "task101_built.png": { "size": 256, "place": "{{place}}", "icon": "{{thing}}" } } } }""";
        var area = new AreaDraft(1, "Gate", "", [], [new TaskDraft(story, [(chain, step, 1)])]);
        return CampaignTables.WordFaults(kLang, icons, [area]);
    }

    [Theory]
    // Words that name the item and the place, singular or plural, with a possessive between.
    [InlineData("Plant sprouts by the gate's bench", Chain.Garden, 2, "bench", "seedling", "")]
    [InlineData("Clear tea leaves off the bench", Chain.Tea, 1, "bench", "broom", "")]
    [InlineData("Hang a lantern over the tea cups", Chain.Tea, 3, "lamp", "red-paper-lantern", "")]
    // A word shared by the item asked for and another of its chain ("cake" of "Layer Cake") names no other item.
    [InlineData("Bake a layer cake for the stall", Chain.Bakery, 6, "stall", "birthday-cake", "")]
    // Words about something else: neither the item nor the place.
    [InlineData("Sweep the gate path", Chain.Garden, 2, "bench", "broom", "names none of what it asks for (Sprout)")]
    [InlineData("Sweep the gate path", Chain.Garden, 2, "bench", "broom", "names neither the bench it builds nor its broom")]
    // The item named, the place not.
    [InlineData("Raise the reading tower with a hammer", Chain.Workshop, 3, "wall", "bricks", "names neither the wall it builds nor its bricks")]
    // A word that names another item of the chain than the one asked for.
    [InlineData("Brew the house blend in a tea set at the stall", Chain.Tea, 5, "stall", "leaf-fluttering-in-wind", "names Tea House, which it does not ask for (Tea Set)")]
    [InlineData("Bake a cake for the stall", Chain.Bakery, 7, "stall", "birthday-cake", "names none of what it asks for (Wedding Cake)")]
    public void A_task_s_words_name_what_it_asks_for_and_the_place_it_builds(string story, Chain chain, int step, string place, string thing, string fault)
    {
        var faults = Faults(story, chain, step, place, thing);
        if (fault.Length == 0) Assert.Empty(faults);
        else Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal) && f.Contains($"\"{story}\"", StringComparison.Ordinal));
    }

    /// <summary>A task the map builds from a hand-made part has no built picture: its words are held to its items alone.</summary>
    [Fact]
    public void A_task_without_a_built_picture_is_held_to_its_items_alone()
    {
        var area = new AreaDraft(1, "Gate", "", [], [new TaskDraft("Clear tea leaves from the fountain", [(Chain.Tea, 1, 1)])]);
        Assert.Empty(CampaignTables.WordFaults(kLang, """{ "groups": { "map_parts": {} } }""", [area]));
        var wrong = new AreaDraft(1, "Gate", "", [], [new TaskDraft("Mend the fountain by the gate", [(Chain.Tea, 1, 1)])]);
        Assert.Equal(["task 101 \"Mend the fountain by the gate\" names none of what it asks for (Tea Leaf)"],
            CampaignTables.WordFaults(kLang, """{ "groups": { "map_parts": {} } }""", [wrong]));
    }

    /// <summary>The shipped campaign passes its own check.</summary>
    [Fact]
    public void The_shipped_campaign_s_words_agree_with_its_items_and_places()
    {
        var icons = File.ReadAllText(Path.Combine(Root(), "content", "art", "icons.json"));
        Assert.Empty(CampaignTables.WordFaults(kLang, icons));
    }
    /// <summary>
    /// A season or festival task's words name an item it asks for, as the task row shows it under the words ("A first
    /// tea bag" over a tea bag, not "A first bouquet").
    /// </summary>
    [Fact]
    public void The_shipped_season_tasks_words_name_an_item_they_ask_for()
    {
        var names = new Dictionary<string, string>();
        foreach (var row in JsonNode.Parse(kLang)!.AsObject().First().Value!.AsArray())
            if (row?["LK"]?.GetValue<string>() is { } key && row["Name"]?.GetValue<string>() is { } text) names[key] = text;
        var items = JsonNode.Parse(File.ReadAllText(Path.Combine(Root(), "content", "tables", "ObjBasicConfig.json")))!["ObjBasicConfigMap"]!.AsObject();
        var tasks = JsonNode.Parse(File.ReadAllText(Path.Combine(Root(), "content", "tables", "SETaskConfig.json")))!["SETaskConfigMap"]!.AsObject();
        static HashSet<string> Words(string text) =>
            [.. Regex.Split(text.ToLowerInvariant(), "[^a-z]+").Where(w => w.Length > 2 && w != "the" && w != "for").Select(w => w.TrimEnd('s'))];
        var wrong = new List<string>();
        int seen = 0;
        foreach (var (_, task) in tasks)
        {
            // The season's and the festival's tasks: each row shows the item it asks for under its words.
            if (task?["desc"]?.GetValue<string>() is not { } desc
                || !(desc.StartsWith("#SeasonTask", StringComparison.Ordinal) || desc.StartsWith("#GenericTask", StringComparison.Ordinal))
                || !names.TryGetValue(desc, out var story)) continue;
            seen++;
            var asked = task["itemIds"]!.AsArray().Select(id => names[items[id!.ToString()]!["name"]!.GetValue<string>()]).ToList();
            if (!asked.Any(a => Words(a).Overlaps(Words(story)))) wrong.Add($"{task["id"]} \"{story}\" asks for {string.Join(", ", asked)}");
        }
        Assert.True(seen > 0, "no season task has words");
        Assert.Empty(wrong);
    }
}
