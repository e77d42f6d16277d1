using System.Globalization;
using System.Text.Json.Nodes;

namespace Solvane.FindGame;

/// <summary>
/// The content checker of the achievements: rows "1" to the row count, ids once each, a trigger and a counter with a
/// goal above 0, the title and description texts; reward icons "1" to the count, icon ids 1 to 32 once each, packages
/// that exist, each icon showing the currency its claim pays; every achievement the settings complete on a purchase exists.
/// </summary>
public static class AchievementContentCheck
{
    public static List<string> Check(string tablesFolder)
    {
        var problems = new List<string>();
        JsonObject Table(string name) => AwardContentCheck.ReadTable(tablesFolder, name, problems);
        var table = Table(TableManager.kTable);
        var texts = Table("English");
        var packages = Table(BagManager.kItemTable)[AwardManager.kPackageSheet] as JsonObject ?? [];
        static string Text(JsonObject row, string name) => row[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
        static string Key(int i) => i.ToString(CultureInfo.InvariantCulture);

        var achievements = table[AchievementFollow.kSheet] as JsonObject ?? [];
        var ids = new HashSet<int>();
        for (int i = 1; i <= achievements.Count; i++)
        {
            if (achievements[Key(i)] is not JsonObject row) { problems.Add("achievement row " + i + " is missing"); continue; }
            var ach = AchievementFollow.Achievement.From(row);
            string at = "achievement " + ach.TemplateId;
            if (!ids.Add(ach.TemplateId)) problems.Add(at + ": its id is used twice");
            if (ach.Trigger.Length == 0 || ach.CheckName.Length == 0) problems.Add(at + ": no trigger or counter");
            if (ach.CheckCount <= 0) problems.Add(at + ": its goal is not above 0");
            foreach (var text in new[] { ach.TitleId, ach.DescId })
                if (texts[Key(text)] is not JsonObject) problems.Add(at + ": no text " + text);
        }
        if (table["Setting"]?["AchievementWhenInfiniteAdTicket"] is JsonValue list && list.TryGetValue<string>(out var named))
            foreach (var id in named.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || !ids.Contains(n))
                    problems.Add("setting AchievementWhenInfiniteAdTicket: no achievement " + id);

        var icons = table[AchievementWindow.kIconSheet] as JsonObject ?? [];
        var iconIds = new HashSet<int>();
        for (int i = 1; i <= icons.Count; i++)
        {
            if (icons[Key(i)] is not JsonObject row) { problems.Add("reward icon row " + i + " is missing"); continue; }
            int id = SceneInfo.Int(row, "IconId");
            if (id is < 1 or > AchievementAwards.kMaxIconId || !iconIds.Add(id)) problems.Add("reward icon " + i + ": IconId " + id + " is not an unused 1 to 32");
            var package = row["PackageId"] is JsonValue p ? (p.TryGetValue<string>(out var s) ? s : p.ToJsonString()) : "";
            if (packages[package] is not JsonArray { Count: > 0 } items) problems.Add("reward icon " + i + ": package " + package + " has no items");
            // The claim pays the package's first item: a currency's icon shows that currency's picture.
            else if (items[0] is JsonObject first && BagManager.CurrencyIcon((uint)SceneInfo.Int(first, "Itemid")) is { } paid && Text(row, "ResName") != paid)
                problems.Add("reward icon " + i + ": its picture " + Text(row, "ResName") + " is not " + paid + ", the picture of what it pays");
            if (Text(row, "ResName").Length == 0) problems.Add("reward icon " + i + ": no picture");
        }
        return problems;
    }
}
