/*
 * Checks the order, decoration, daily task, three-day task and goal tables, and holds helpers the
 * other checks share, such as Key, Asset and CheckReward. CheckTaskSystems is the way in: it
 * builds the id sets once, hands them to CheckOrders, CheckDecorationTables and
 * CheckHomeAndIslandTables, then goes through the daily tasks, three-day tasks and goals itself.
 * Findings go to Error and the checks carry on, so one run can report several errors for a row. A
 * missing table usually reads as empty; whether rows pointing into it are then reported or skipped
 * differs from check to check.
 */
using System.Globalization;
using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

// The task systems beside the map: daily tasks (with their global settings) and goal templates.
public sealed partial class MapTableChecker
{
    /// <summary>
    /// Reads the Id field of the rows, not the map keys. A missing table gives an empty set, and
    /// then each item an order or daily task asks for is reported.
    /// </summary>
    static HashSet<int> MergeItems(IReadOnlyDictionary<string, IMessage> tables) =>
        (Get<ObjMergeItemConfigConf>(tables, "ObjMergeItemConfig")?.ObjMergeItemConfigMap.Values ?? []).Select(r => r.Id).ToHashSet();

    /// <summary>Every id a reward may name: merge items, basic objects, coins, decorations and roles.</summary>
    static HashSet<int> Objects(IReadOnlyDictionary<string, IMessage> tables)
    {
        // MergeItems builds a new set on each call, so the unions below widen only this one; the
        // merge-item set used for orders stays narrow.
        var objects = MergeItems(tables);
        objects.UnionWith(Get<ObjBasicConfigConf>(tables, "ObjBasicConfig")?.ObjBasicConfigMap.Keys ?? []);
        objects.UnionWith(Get<ObjCoinConfigConf>(tables, "ObjCoinConfig")?.ObjCoinConfigMap.Keys ?? []);
        objects.UnionWith(Get<ObjDecoRewardConfigConf>(tables, "ObjDecoRewardConfig")?.ObjDecoRewardConfigMap.Keys ?? []);
        objects.UnionWith(Get<RoleConfigConf>(tables, "RoleConfig")?.RoleConfigMap.Keys ?? []);
        return objects;
    }

    /// <summary>
    /// DefaultIfEmpty covers a table without rows, where Max would throw, and the final ?? covers a
    /// missing table; both give level 1.
    /// </summary>
    static int HighestLevel(IReadOnlyDictionary<string, IMessage> tables) =>
        Get<MergeLevelConfigConf>(tables, "MergeLevelConfig")?.MergeLevelConfigSlice.Select(l => l.Level).DefaultIfEmpty(1).Max() ?? 1;

    /// <summary>
    /// Splits the text at the colon and reports at most one error: bad form first, then an unknown
    /// id. NumberStyles.None refuses signs and spaces, and a number too large for int fails to
    /// parse as well. With object 12 known, "12:3" passes, while "12:0", "12: 3", "-12:3" and "12"
    /// are malformed. An empty text is malformed too, so callers with an optional field test its
    /// length first.
    /// </summary>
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

    /// <summary>Items wanted in parallel lists: every id a merge item, one count of 1 or more per item.</summary>
    void CheckItems(HashSet<int> mergeItems, string table, string row, IList<int> ids, IList<int> counts)
    {
        // The lists are walked separately below, so unequal lengths cannot cause a bad index. Two
        // empty lists pass, which is why the daily orders test for emptiness themselves.
        if (ids.Count != counts.Count) Error(table, row, $"itemIds has {ids.Count} entries and itemCounts {counts.Count}");
        foreach (var i in ids)
            if (!mergeItems.Contains(i)) Error(table, row, $"itemIds names {i}, which is no merge item");
        foreach (var c in counts)
            if (c < 1) Error(table, row, $"itemCounts holds {c}; every count is 1 or more");
    }

    /// <summary>
    /// Checks main orders, their count rows, merge orders, daily orders and the daily slots.
    /// Rewards may name an id in objects, while wanted items must be in the narrower mergeItems.
    /// </summary>
    void CheckOrders(IReadOnlyDictionary<string, IMessage> tables, HashSet<int> objects, HashSet<int> mergeItems)
    {
        foreach (var (key, o) in Get<MainOrderConfigConf>(tables, "MainOrderConfig")?.MainOrderConfigMap ?? [])
        {
            CheckItems(mergeItems, "MainOrderConfig", key, o.ItemIds, o.ItemCounts);
            // Extra rewards are reported under the field name rewards as well, so look in both
            // lists when such an error appears.
            foreach (var r in o.Rewards.Concat(o.ExtraReward)) CheckReward(objects, "MainOrderConfig", key, "rewards", r);
        }
        var groups = (Get<MainOrderConfigConf>(tables, "MainOrderConfig")?.MainOrderConfigMap.Values ?? []).Select(o => o.Grp).ToHashSet();
        var counts = Get<MainOrderCountConfigConf>(tables, "MainOrderCountConfig")?.MainOrderCountConfigSlice ?? [];
        for (int i = 0; i < counts.Count; i++)
            if (!groups.Contains(counts[i].Grp)) Error("MainOrderCountConfig", "#" + Key(i), $"grp {counts[i].Grp} has no main order");
        var tasks = Get<TaskConfigConf>(tables, "TaskConfig")?.TaskConfigMap;
        foreach (var (key, o) in Get<MergeOrderConfigConf>(tables, "MergeOrderConfig")?.MergeOrderConfigMap ?? [])
        {
            // Without a task table this link is not checked, whereas a missing main order table
            // leaves groups empty and gets each count row reported.
            if (tasks != null && !tasks.ContainsKey(o.Id)) Error("MergeOrderConfig", key, $"id {o.Id} is no map task: the object sources would name a task that does not exist");
            foreach (var r in o.Rewards) CheckReward(objects, "MergeOrderConfig", key, "rewards", r);
        }
        var daily = Get<MergerDailyOrderConfigConf>(tables, "MergerDailyOrderConfig")?.MergerDailyOrderConfigMap;
        foreach (var (key, o) in daily ?? [])
        {
            if (o.ItemIds.Count == 0) Error("MergerDailyOrderConfig", key, "the order asks for no item");
            CheckItems(mergeItems, "MergerDailyOrderConfig", key, o.ItemIds, o.ItemCounts);
        }
        var slots = Get<MergeDailyOrderIdxConfigConf>(tables, "MergeDailyOrderIdxConfig")?.MergeDailyOrderIdxConfigSlice ?? [];
        // Each slot covers the difficulties from low up to but not including its own value, and
        // low then moves up for the next slot. Difficulties 10 and 20 give the bands 5 to 9 and 10
        // to 19, so the order of the rows matters.
        int low = 5;
        for (int i = 0; i < slots.Count; i++)
        {
            var row = "#" + Key(i);
            int high = slots[i].Difficulty;
            if (high <= low) Error("MergeDailyOrderIdxConfig", row, $"difficulty {high} does not rise above the slot's lower bound {low}: the slot's band is empty");
            else if (daily != null && !daily.Values.Any(o => o.Difficulty >= low && o.Difficulty < high))
                Error("MergeDailyOrderIdxConfig", row, $"no daily order has a difficulty from {low} up to {high}");
            foreach (var r in slots[i].Rewards) CheckReward(objects, "MergeDailyOrderIdxConfig", row, "rewards", r);
            // Max keeps a falling row from lowering the bound: after 10, 8, 12 the second slot is
            // reported and the third is still tested from 10 to 11.
            low = Math.Max(low, high);
        }
        var compat = Get<OrderCountCompatConfigConf>(tables, "OrderCountCompatConfig")?.OrderCountCompatConfigSlice ?? [];
        for (int i = 0; i < compat.Count; i++)
            if (compat[i].OldOrderCount < 0 || compat[i].NewOrderCount < 0)
                Error("OrderCountCompatConfig", "#" + Key(i), "order counts are 0 or more");
    }

    /// <summary>
    /// Accepts an empty text or exactly two non-empty parts: "ui:coin" passes, "ui", "ui:" and
    /// "a:b:c" do not. A field that must be filled needs a length test of its own, as the gallery
    /// icon has.
    /// </summary>
    void Asset(string table, string row, string field, string text)
    {
        if (text.Length > 0 && text.Split(':') is not [{ Length: > 0 }, { Length: > 0 }])
            Error(table, row, $"{field} \"{text}\" is not an asset \"group:name\"");
    }

    void Colours(string table, IList<(int h, int s, int v, int idx)> rows)
    {
        // Made anew for each call, so an idx must be unique within one palette but may recur in
        // another.
        var seen = new HashSet<int>();
        for (int i = 0; i < rows.Count; i++)
        {
            var (h, sat, v, idx) = rows[i];
            var row = "#" + Key(i);
            if (h is < 0 or > 360 || sat is < 0 or > 100 || v is < 0 or > 100)
                Error(table, row, $"colour ({h}, {sat}, {v}) is not a hue 0-360 with saturation and value 0-100");
            if (!seen.Add(idx)) Error(table, row, $"idx {idx} is used twice in the palette");
        }
    }

    /// <summary>Decoration and character tables: palettes, avatar decorations, postcards, furniture, gallery categories.</summary>
    void CheckDecorationTables(IReadOnlyDictionary<string, IMessage> tables, HashSet<int> objects)
    {
        // The four row types are unrelated, so each is projected to the same tuple for Colours to
        // check. A missing palette becomes an empty list and reports nothing.
        Colours("HairColorConfig", [.. (Get<HairColorConfigConf>(tables, "HairColorConfig")?.HairColorConfigSlice ?? []).Select(c => (c.H, c.S, c.V, c.Idx))]);
        Colours("EyeColorConfig", [.. (Get<EyeColorConfigConf>(tables, "EyeColorConfig")?.EyeColorConfigSlice ?? []).Select(c => (c.H, c.S, c.V, c.Idx))]);
        Colours("MouthColorConfig", [.. (Get<MouthColorConfigConf>(tables, "MouthColorConfig")?.MouthColorConfigSlice ?? []).Select(c => (c.H, c.S, c.V, c.Idx))]);
        Colours("SkinColorConfig", [.. (Get<SkinColorConfigConf>(tables, "SkinColorConfig")?.SkinColorConfigSlice ?? []).Select(c => (c.H, c.S, c.V, c.Idx))]);

        var decos = Get<ProfileDecoConf>(tables, "ProfileDeco")?.ProfileDecoMap;
        foreach (var d in decos?.Values ?? [])
        {
            var row = Key(d.Id);
            // The parentheses matter: without them the pattern would read as (not 0) or 1 and
            // match slot 1 too.
            if (d.Slot is not (0 or 1)) Error("ProfileDeco", row, $"slot {d.Slot} is neither the avatar pictures (0) nor the frames (1): it is never listed");
            if (objects.Contains(d.Id)) Error("ProfileDeco", row, $"id {d.Id} is already another object's");
        }
        // A list without any decoration is passed over; only a list that has some, with none of
        // them unlocked, is reported.
        if (decos is { Count: > 0 })
            foreach (var slot in new[] { 0, 1 })
                if (decos.Values.Any(d => d.Slot == slot) && !decos.Values.Any(d => d.Slot == slot && d.IsUnlocked))
                    Error("ProfileDeco", "slot " + Key(slot), "no decoration of the list is every player's: a new player would have none to wear");

        var roles = Get<RoleConfigConf>(tables, "RoleConfig")?.RoleConfigMap;
        foreach (var c in Get<ObjPostCardConfigConf>(tables, "ObjPostCardConfig")?.ObjPostCardConfigMap.Values ?? [])
        {
            var row = Key(c.Id);
            if (objects.Contains(c.Id)) Error("ObjPostCardConfig", row, $"id {c.Id} is already another object's");
            if (c.NpcId != 0 && roles != null && !roles.ContainsKey(c.NpcId)) Error("ObjPostCardConfig", row, $"npcId {c.NpcId} is not in the role table");
            Asset("ObjPostCardConfig", row, "background", c.Background);
        }

        var types = (Get<FurnitureTypeConfigConf>(tables, "FurnitureTypeConfig")?.FurnitureTypeConfigSlice ?? []).Select(t => t.TypeId).ToHashSet();
        foreach (var f in Get<FurnitureConfigConf>(tables, "FurnitureConfig")?.FurnitureConfigMap.Values ?? [])
        {
            var row = Key(f.Id);
            if (!types.Contains(f.TypeId)) Error("FurnitureConfig", row, $"typeId {f.TypeId} is no furniture kind");
            // A price has the same "id:count" form as a reward. Both may be empty, and CheckReward
            // would call an empty text malformed, hence the length tests.
            if (f.Price.Length > 0) CheckReward(objects, "FurnitureConfig", row, "price", f.Price);
            if (f.Reward.Length > 0) CheckReward(objects, "FurnitureConfig", row, "reward", f.Reward);
            Asset("FurnitureConfig", row, "icon", f.Icon);
            Asset("FurnitureConfig", row, "asset", f.Asset);
        }

        var sorts = new HashSet<int>();
        foreach (var g in Get<GalleryCategoryConfigConf>(tables, "GalleryCategoryConfig")?.GalleryCategoryConfigMap.Values ?? [])
        {
            var row = Key(g.Id);
            // Add returns false from the second use on, so the error falls on the later row and
            // not on the first holder of the value.
            if (!sorts.Add(g.Sort)) Error("GalleryCategoryConfig", row, $"sort {g.Sort} is shared with another category: their order would be left to chance");
            if (g.Name.Length == 0) Error("GalleryCategoryConfig", row, "the category has no name");
            if (g.Icon.Length == 0) Error("GalleryCategoryConfig", row, "the category has no icon");
            Asset("GalleryCategoryConfig", row, "icon", g.Icon);
        }
        CheckGalleryCategories(tables);
    }

    // The handbook lists the merge chains by category: a shown chain outside every category could never be
    // reached, and a category without a shown chain would open onto an empty page.
    void CheckGalleryCategories(IReadOnlyDictionary<string, IMessage> tables)
    {
        var categories = Get<GalleryCategoryConfigConf>(tables, "GalleryCategoryConfig")?.GalleryCategoryConfigMap;
        var chains = Get<MergeItemCategoryConfigConf>(tables, "MergeItemCategoryConfig")?.MergeItemCategoryConfigMap;
        // An empty category table would get each shown chain reported, so the check needs both
        // tables and at least one category.
        if (categories == null || categories.Count == 0 || chains == null) return;
        var named = new HashSet<int>();
        foreach (var (key, c) in chains)
        {
            // A hidden chain needs no category and does not fill one: a category whose chains are
            // all hidden is still reported below.
            if (c.Hidden) continue;
            if (categories.ContainsKey(c.GalleryCategory)) named.Add(c.GalleryCategory);
            else Error("MergeItemCategoryConfig", key, $"galleryCategory {c.GalleryCategory} is no handbook category: the chain would be listed nowhere");
        }
        foreach (var id in categories.Keys)
            if (!named.Contains(id)) Error("GalleryCategoryConfig", Key(id), "no shown merge chain names this category: its page would be empty");
    }

    void CheckTaskSystems(IReadOnlyDictionary<string, IMessage> tables)
    {
        var objects = Objects(tables);
        var mergeItems = MergeItems(tables);
        int levels = HighestLevel(tables);
        CheckOrders(tables, objects, mergeItems);
        CheckDecorationTables(tables, objects);
        CheckHomeAndIslandTables(tables, objects);
        var daily = Get<DailyTaskConfigConf>(tables, "DailyTaskConfig")?.DailyTaskConfigMap;
        // Without daily rows the global settings for them are left unchecked, so a table set that
        // does not use daily tasks need not fill them in.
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
            // Only the first row counts, hence the fixed label "#0". A missing row is reported by
            // the next test, and the null test after it guards the remaining reads.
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
            // A missing activity or goal table counts as a failed lookup, so each three-day task
            // is then reported.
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
            // Looks at the link from the other side: an activity needs at least one task. With no
            // task table the ?? gives false, so each activity is reported.
            if (!(day3?.Values.Any(t => t.ActId == a.Id) ?? false)) Error("ThreeDTaskActConfig", row, "the activity has no task");
        }
        foreach (var g in goals?.Values ?? [])
        {
            var row = Key(g.Id);
            if (!Enum.IsDefined(g.Type)) Error("GoalConfig", row, $"type {(int)g.Type} is no goal kind: the goal would never count");
            if (g.DescKey.Length == 0) Error("GoalConfig", row, "the goal has no title (descKey)");
            if (g.Icon.Length > 0 && g.Icon.Split(':') is not [{ Length: > 0 }, { Length: > 0 }])
                Error("GoalConfig", row, $"icon \"{g.Icon}\" is not an asset \"group:name\"");
            // The or belongs to the type pattern, so the parameter is tested for these two kinds
            // alone. The count test lets an empty list pass and keeps param[0] from being read
            // there.
            if (g.Type is GoalType.MainboardMergeTimes or GoalType.ShopDailyBuy && g.Param.Count > 0 && !objects.Contains(g.Param[0]))
                Error("GoalConfig", row, $"param {g.Param[0]} is no object");
        }
    }
}
