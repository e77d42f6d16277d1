using System.Globalization;
using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The campaign must never strand a player: every item a map task asks for can be made again on the board, no task
// takes away a producer that cannot be made again, and every level an area or a feature asks for is reached by the
// experience of the tasks that open before it.
public sealed partial class MapTableChecker
{
    /// <summary>What the board's producers and chests put out, and which items are producers themselves.</summary>
    sealed record BoardMakers(HashSet<int> outputs, HashSet<int> producers);

    static BoardMakers? Makers(IReadOnlyDictionary<string, IMessage> tables)
    {
        var tap = Get<ComMergeTapSourceConfigConf>(tables, "ComMergeTapSourceConfig")?.ComMergeTapSourceConfigMap.Values;
        var auto = Get<ComMergeAutoSourceConfigConf>(tables, "ComMergeAutoSourceConfig")?.ComMergeAutoSourceConfigMap.Values;
        var eat = Get<ComMergeEatSourceConfigConf>(tables, "ComMergeEatSourceConfig")?.ComMergeEatSourceConfigMap.Values;
        var chests = Get<ComMergeChestConfigConf>(tables, "ComMergeChestConfig")?.ComMergeChestConfigMap.Values;
        if (tap == null && auto == null && eat == null && chests == null) return null;
        var outputs = new HashSet<int>();
        var producers = new HashSet<int>();
        foreach (var t in tap ?? []) { producers.Add(t.Id); outputs.UnionWith(t.Outputs); }
        foreach (var a in auto ?? []) { producers.Add(a.Id); outputs.UnionWith(a.Outputs); }
        foreach (var e in eat ?? []) { producers.Add(e.Id); outputs.UnionWith(e.Outputs); }
        foreach (var c in chests ?? []) outputs.UnionWith(c.Outputs);
        return new BoardMakers(outputs, producers);
    }

    /// <summary>Each item and the items of its merge chain below it (itself first).</summary>
    static Dictionary<int, List<int>> ChainsBelow(IReadOnlyDictionary<string, IMessage> tables)
    {
        var below = new Dictionary<int, List<int>>();
        foreach (var c in Get<MergeItemCategoryConfigConf>(tables, "MergeItemCategoryConfig")?.MergeItemCategoryConfigMap.Values ?? [])
            for (int i = 0; i < c.Progress.Count; i++)
                below.TryAdd(c.Progress[i], [.. c.Progress.Take(i + 1).Reverse()]);
        return below;
    }

    void CheckTaskItemsCanBeMade(IReadOnlyDictionary<string, IMessage> tables, IDictionary<int, TaskConfig> tasks)
    {
        if (Makers(tables) is not { } makers) return;
        var below = ChainsBelow(tables);
        foreach (var t in tasks.Values)
        {
            var row = Key(t.Id);
            foreach (var item in t.ItemIds.Distinct())
            {
                var chain = below.GetValueOrDefault(item) ?? [item];
                bool madeAgain = chain.Any(makers.outputs.Contains);
                if (makers.producers.Contains(item) && !madeAgain)
                    Error("TaskConfig", row, $"itemIds names producer {item}, which no producer or chest makes again: handing it in would leave the board without it for good");
                else if (!madeAgain)
                    Error("TaskConfig", row, $"itemIds names {item}, which no producer or chest makes, nor any item it is merged from");
            }
        }
    }

    static int ExpOf(IEnumerable<string> rewards)
    {
        int sum = 0;
        foreach (var r in rewards)
            if (r.Split(':') is [var id, var count] && id == "30" && int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) sum += n;
        return sum;
    }

    /// <summary>
    /// Plays the unlock rules with levels from a new player: every task that opens is handed in and gives its
    /// experience, levels are taken as soon as the experience allows, an area's unlock task is handed in once its
    /// tasks are in and its level is reached. Returns the level at the end, and the level each area was waiting for
    /// when nothing more opened (areas that never opened for want of a level).
    /// </summary>
    static (int level, Dictionary<int, int> wanting) PlayLevels(IDictionary<int, AreaConfig> areas, IDictionary<int, TaskConfig> tasks, IList<MergeLevelConfig> levels)
    {
        var need = levels.Where(l => l.Level > 1).OrderBy(l => l.Level).ToList();
        int level = 1, exp = 0;
        var unlocked = new HashSet<int> { kFirstArea };
        var completed = new HashSet<int>();
        bool progress = true;
        while (progress)
        {
            progress = false;
            foreach (var t in tasks.Values.OrderBy(t => t.Id))
                if (!completed.Contains(t.Id) && (t.Area < 1 || unlocked.Contains(t.Area)) && t.UnlockTask.All(completed.Contains))
                {
                    completed.Add(t.Id);
                    exp += ExpOf(t.Rewards);
                    progress = true;
                }
            while (need.FirstOrDefault(l => l.Level == level + 1) is { } next && exp >= next.Exp)
            {
                exp -= next.Exp;
                level++;
                progress = true;
            }
            foreach (var a in areas.Values)
                if (!unlocked.Contains(a.Id) && a.UnlockTasks.All(completed.Contains) && level >= a.Level) progress |= unlocked.Add(a.Id);
        }
        var wanting = areas.Values.Where(a => !unlocked.Contains(a.Id) && a.UnlockTasks.All(completed.Contains)).ToDictionary(a => a.Id, a => a.Level);
        return (level, wanting);
    }

    void CheckCampaignLevels(IReadOnlyDictionary<string, IMessage> tables, IDictionary<int, AreaConfig> areas, IDictionary<int, TaskConfig> tasks)
    {
        var levels = Get<MergeLevelConfigConf>(tables, "MergeLevelConfig")?.MergeLevelConfigSlice;
        if (levels == null || levels.Count == 0) return;
        var (final, wanting) = PlayLevels(areas, tasks, levels);
        foreach (var (area, level) in wanting)
            Error("AreaConfig", Key(area), $"level {level} is never reached: the tasks that open before the area give experience up to level {final} only");
        // What opens by level must open while the campaign still has tasks to play.
        foreach (var f in Get<FeatureUnlockConf>(tables, "FeatureUnlock")?.FeatureUnlockSlice ?? [])
            if (f.Level > final) Error("FeatureUnlock", f.Entry.ToString(), $"level {f.Level} is never reached: the campaign's tasks end at level {final}");
        foreach (var e in Get<SEBasicConfigConf>(tables, "SEBasicConfig")?.SEBasicConfigMap.Values ?? [])
            if (e.UnlockLevel > final) Error("SEBasicConfig", Key(e.Id), $"unlockLevel {e.UnlockLevel} is never reached: the campaign's tasks end at level {final}");
        foreach (var e in Get<NUActConfigConf>(tables, "NUActConfig")?.NUActConfigMap.Values ?? [])
            if (e.UnlockLevel > final) Error("NUActConfig", Key(e.Id), $"unlockLevel {e.UnlockLevel} is never reached: the campaign's tasks end at level {final}");
    }
}
