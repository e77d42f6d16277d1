using System.Globalization;
using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The task systems beside the map: daily tasks (with their global settings) and goal templates.
public sealed partial class MapTableChecker
{
    static HashSet<int> MergeItems(IReadOnlyDictionary<string, IMessage> tables) =>
        (Get<ObjMergeItemConfigConf>(tables, "ObjMergeItemConfig")?.ObjMergeItemConfigMap.Values ?? []).Select(r => r.Id).ToHashSet();

    /// <summary>Every id a reward may name: merge items, basic objects, coins, decorations and roles.</summary>
    static HashSet<int> Objects(IReadOnlyDictionary<string, IMessage> tables)
    {
        var objects = MergeItems(tables);
        objects.UnionWith(Get<ObjBasicConfigConf>(tables, "ObjBasicConfig")?.ObjBasicConfigMap.Keys ?? []);
        objects.UnionWith(Get<ObjCoinConfigConf>(tables, "ObjCoinConfig")?.ObjCoinConfigMap.Keys ?? []);
        objects.UnionWith(Get<ObjDecoRewardConfigConf>(tables, "ObjDecoRewardConfig")?.ObjDecoRewardConfigMap.Keys ?? []);
        objects.UnionWith(Get<RoleConfigConf>(tables, "RoleConfig")?.RoleConfigMap.Keys ?? []);
        return objects;
    }

    static int HighestLevel(IReadOnlyDictionary<string, IMessage> tables) =>
        Get<MergeLevelConfigConf>(tables, "MergeLevelConfig")?.MergeLevelConfigSlice.Select(l => l.Level).DefaultIfEmpty(1).Max() ?? 1;

    void CheckReward(HashSet<int> objects, string table, string row, string field, string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            Error(table, row, $"{field} \"{text}\" is not a reward \"id:count\" with a count of 1 or more");
        else if (!objects.Contains(id))
            Error(table, row, $"{field} \"{text}\" names object {id}, which no object table holds");
    }

    static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    void CheckTaskSystems(IReadOnlyDictionary<string, IMessage> tables)
    {
        var objects = Objects(tables);
        var mergeItems = MergeItems(tables);
        int levels = HighestLevel(tables);
        var daily = Get<DailyTaskConfigConf>(tables, "DailyTaskConfig")?.DailyTaskConfigMap;
        if (daily != null && daily.Count > 0)
        {
            foreach (var d in daily.Values)
            {
                var row = Key(d.Id);
                if (!mergeItems.Contains(d.TaskItem)) Error("DailyTaskConfig", row, $"taskItem {d.TaskItem} is no merge item");
                if (d.Weight < 1) Error("DailyTaskConfig", row, $"weight {d.Weight}: a row of weight 0 or less is never drawn");
                if (d.Level > levels) Error("DailyTaskConfig", row, $"level {d.Level} is above the highest merge level {levels}");
                foreach (var r in d.Reward) CheckReward(objects, "DailyTaskConfig", row, "reward", r);
            }
            var global = Get<GlobalConfigConf>(tables, "GlobalConfig")?.GlobalConfigSlice.FirstOrDefault();
            if (global == null || global.TaskDailyTotalNum < 1)
                Error("GlobalConfig", "#0", "taskDailyTotalNum must be 1 or more while daily task rows exist");
            if (global != null)
            {
                if (global.TaskDailyFinalChest.Length == 0) Error("GlobalConfig", "#0", "taskDailyFinalChest is empty: a finished day would give nothing");
                else CheckReward(objects, "GlobalConfig", "#0", "taskDailyFinalChest", global.TaskDailyFinalChest);
                if (global.TaskDailyHardRate < 0 || global.TaskDailyHardRate > 99)
                    Error("GlobalConfig", "#0", $"taskDailyHardRate {global.TaskDailyHardRate} is not a rate 0 to 99 (99 draws no hard task)");
            }
        }
        var goals = Get<GoalConfigConf>(tables, "GoalConfig")?.GoalConfigMap;
        var acts = Get<ThreeDTaskActConfigConf>(tables, "ThreeDTaskActConfig")?.ThreeDTaskActConfigMap;
        var day3 = Get<ThreeDTaskConf>(tables, "ThreeDTask")?.ThreeDTaskMap;
        foreach (var t in day3?.Values ?? [])
        {
            var row = Key(t.Id);
            if (acts == null || !acts.ContainsKey(t.ActId)) Error("ThreeDTask", row, $"actId {t.ActId} is no three-day activity");
            if (goals == null || !goals.ContainsKey(t.TaskTypeid)) Error("ThreeDTask", row, $"taskTypeid {t.TaskTypeid} is no goal of the goal table");
            if (t.Target.Count == 0 || t.Target[0] < 1) Error("ThreeDTask", row, "the task has no target of 1 or more (target[0])");
            if (t.UnlockTab < 1) Error("ThreeDTask", row, $"unlockTab {t.UnlockTab}: tabs are counted from 1");
            if (t.EarlyCreateTab > t.UnlockTab) Error("ThreeDTask", row, $"earlyCreateTab {t.EarlyCreateTab} comes after its own tab {t.UnlockTab}: the tab would show it missing");
            foreach (var r in t.Rewards) CheckReward(objects, "ThreeDTask", row, "rewards", r);
        }
        foreach (var a in acts?.Values ?? [])
        {
            var row = Key(a.Id);
            if (a.Duration < 1) Error("ThreeDTaskActConfig", row, $"duration {a.Duration}: the activity would be over when it starts");
            if (a.Id < 0 || a.Id > 65_535) Error("ThreeDTaskActConfig", row, "activity ids run from 0 to 65535 (the completed-activity record holds no others)");
            if (!(day3?.Values.Any(t => t.ActId == a.Id) ?? false)) Error("ThreeDTaskActConfig", row, "the activity has no task");
        }
        foreach (var g in goals?.Values ?? [])
        {
            var row = Key(g.Id);
            if (!Enum.IsDefined(g.Type)) Error("GoalConfig", row, $"type {(int)g.Type} is no goal kind: the goal would never count");
            if (g.DescKey.Length == 0) Error("GoalConfig", row, "the goal has no title (descKey)");
            if (g.Icon.Length > 0 && g.Icon.Split(':') is not [{ Length: > 0 }, { Length: > 0 }])
                Error("GoalConfig", row, $"icon \"{g.Icon}\" is not an asset \"group:name\"");
            if (g.Type is GoalType.MainboardMergeTimes or GoalType.ShopDailyBuy && g.Param.Count > 0 && !objects.Contains(g.Param[0]))
                Error("GoalConfig", row, $"param {g.Param[0]} is no object");
        }
    }
}
