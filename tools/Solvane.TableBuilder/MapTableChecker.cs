/*
 * Cross-checks the parsed tables against one another and turns broken rules into lines of error
 * text. Check is the way in: it makes one checker, runs the rules for events, offers, shop prices
 * and the like, then calls Run for the map itself, which needs both the area and the task table.
 * Run gathers id sets from the tables, walks the rows table by table, and ends with questions
 * about the map as a whole, such as CheckReachable. Findings go through Error into the caller's
 * list and the checks carry on, so one run can report many mistakes.
 */
using System.Globalization;
using Config;
using Google.Protobuf;

namespace Solvane.TableBuilder;

/// <summary>
/// Checks that the decoration map's tables hold together: every id a map row names exists (tasks, areas,
/// plots, dialog lines, roles, board items, reward objects, decorations), and every area and task can be
/// reached by a new player, who starts with area 1 unlocked. Checks the base rows of each table.
/// </summary>
public sealed partial class MapTableChecker
{
    /// <summary>
    /// The SchoolPosEventConfig check takes ids above this offset as area-unlock tasks, so area ids
    /// have to stay below it.
    /// </summary>
    const int kAreaTaskIdOffset = 1_000_000;
    const int kFirstArea = 1;

    /// <summary>
    /// The caller's own list, not a copy: TableBuilder.Build looks at its count after Check to
    /// decide whether any file is written.
    /// </summary>
    readonly List<string> _errors;
    readonly string _dir;

    MapTableChecker(string contentDir, List<string> errors)
    {
        _dir = contentDir;
        _errors = errors;
    }

    /// <summary>
    /// Row 12 of TaskConfig gives "TaskConfig.json: error TB010: row 12: ..." with the content
    /// folder in front, so the message points at the source to edit and not at a built file.
    /// </summary>
    void Error(string table, string row, string message) =>
        _errors.Add($"{Path.Combine(_dir, table + ".json")}: error TB010: row {row}: {message}");

    /// <summary>
    /// Null stands both for a table that is not among the parsed ones and for a container of
    /// another type. Callers choose what absence means: Run puts an empty table in its place, while
    /// CheckTimedEvents skips the board and task lookups.
    /// </summary>
    static T? Get<T>(IReadOnlyDictionary<string, IMessage> tables, string name) where T : class, IMessage =>
        tables.TryGetValue(name, out var m) ? m as T : null;

    /// <summary>Adds an error for each broken reference or unreachable row of the map tables among <paramref name="tables"/> (table name to parsed container).</summary>
    public static void Check(IReadOnlyDictionary<string, IMessage> tables, string contentDir, List<string> errors)
    {
        // These come before the early return below, so they run even when the area or task table
        // is absent.
        var checker = new MapTableChecker(contentDir, errors);
        checker.CheckTaskSystems(tables);
        checker.CheckEvents(tables);
        checker.CheckTimedEvents(tables);
        checker.CheckEventRules(tables);
        checker.CheckOffers(tables);
        checker.CheckShopPrices(tables);
        checker.CheckSettingLists(tables);
        checker.CheckSurveys(tables);
        checker.CheckWallpapers(tables);
        var areas = Get<AreaConfigConf>(tables, "AreaConfig")?.AreaConfigMap;
        var tasks = Get<TaskConfigConf>(tables, "TaskConfig")?.TaskConfigMap;
        // Without both tables the map's references have nothing to be looked up in, so the map
        // rules are left out rather than reported as broken.
        if (areas == null || tasks == null) return;
        checker.Run(tables, areas, tasks);
    }

    void Run(IReadOnlyDictionary<string, IMessage> tables, IDictionary<int, AreaConfig> areas, IDictionary<int, TaskConfig> tasks)
    {
        // An absent plot, dialog, role or decoration table counts as empty here, so a row naming
        // an id in it is reported as a broken reference instead of passing unchecked.
        var plots = Get<PlotConfigConf>(tables, "PlotConfig")?.PlotConfigMap ?? new Google.Protobuf.Collections.MapField<int, PlotConfig>();
        var dialogIds = (Get<DialogConfigConf>(tables, "DialogConfig")?.DialogConfigSlice ?? []).Select(d => d.DialogID).ToHashSet();
        var roles = Get<RoleConfigConf>(tables, "RoleConfig")?.RoleConfigMap.Keys.ToHashSet() ?? [];
        var decos = Get<ObjDecoRewardConfigConf>(tables, "ObjDecoRewardConfig")?.ObjDecoRewardConfigMap ?? new Google.Protobuf.Collections.MapField<int, ObjDecoRewardConfig>();
        var mergeItems = MergeItems(tables);
        var objects = Objects(tables);
        var levels = HighestLevel(tables);
        void Reward(string table, string row, string field, string text) => CheckReward(objects, table, row, field, text);

        foreach (var a in areas.Values)
        {
            var row = a.Id.ToString(CultureInfo.InvariantCulture);
            foreach (var t in a.UnlockTasks)
                if (!tasks.ContainsKey(t)) Error("AreaConfig", row, $"unlockTasks names task {t}, which the task table does not hold");
            // An areaReward of 0 or less, like an empty galleryReward, counts as no reward and is
            // not looked up.
            if (a.AreaReward > 0 && !objects.Contains(a.AreaReward)) Error("AreaConfig", row, $"areaReward {a.AreaReward} is no object");
            if (a.GalleryReward.Length > 0) Reward("AreaConfig", row, "galleryReward", a.GalleryReward);
            if (a.Level > levels) Error("AreaConfig", row, $"level {a.Level} is above the highest merge level {levels}");
            // The upper bound keeps area ids clear of kAreaTaskIdOffset: 999999 passes, 1000000
            // does not.
            if (a.Id < 1 || a.Id >= kAreaTaskIdOffset) Error("AreaConfig", row, "area ids run from 1 to 999999");
        }
        foreach (var t in tasks.Values)
        {
            var row = t.Id.ToString(CultureInfo.InvariantCulture);
            if (t.Id < 1 || t.Id > 65_536) Error("TaskConfig", row, "task ids run from 1 to 65536 (the completed-task record holds no others)");
            // Area 0 ties the task to no area, and CheckReachable then waits for none before
            // offering it.
            if (t.Area != 0 && !areas.ContainsKey(t.Area)) Error("TaskConfig", row, $"area {t.Area} is not in the area table");
            if (t.ItemIds.Count == 0) Error("TaskConfig", row, "the task asks for no item");
            // An item without a count, or a count without an item, shows up as unequal lengths.
            if (t.ItemIdCounts.Count != t.ItemIds.Count) Error("TaskConfig", row, $"itemIds has {t.ItemIds.Count} entries and itemIdCounts {t.ItemIdCounts.Count}");
            foreach (var c in t.ItemIdCounts)
                if (c < 1) Error("TaskConfig", row, $"itemIdCounts holds {c}; every count is 1 or more");
            foreach (var i in t.ItemIds)
                if (!mergeItems.Contains(i)) Error("TaskConfig", row, $"itemIds names {i}, which is no merge item");
            foreach (var r in t.Rewards) Reward("TaskConfig", row, "rewards", r);
            foreach (var u in t.UnlockTask)
                if (!tasks.ContainsKey(u)) Error("TaskConfig", row, $"unlockTask names task {u}, which the task table does not hold");
            foreach (var p in t.PlotId)
                if (!plots.ContainsKey(p)) Error("TaskConfig", row, $"plotId names plot {p}, which the plot table does not hold");
        }
        foreach (var p in plots.Values)
        {
            var row = p.Id.ToString(CultureInfo.InvariantCulture);
            foreach (var d in p.DialogGroup)
                if (!dialogIds.Contains(d)) Error("PlotConfig", row, $"dialogGroup names line {d}, which the dialog table does not hold");
            foreach (var n in p.Npc)
            {
                // Splitting into at most two parts leaves later colons in the position:
                // "12:left:3" is role 12 at "left:3". "12:" fails for its empty position, and
                // "+12:left" fails because NumberStyles.None takes digits alone.
                var parts = n.Split(':', 2);
                if (parts.Length != 2 || parts[1].Length == 0 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var role))
                    Error("PlotConfig", row, $"npc \"{n}\" is not \"roleId:position\"");
                else if (!roles.Contains(role))
                    Error("PlotConfig", row, $"npc \"{n}\" names role {role}, which the role table does not hold");
            }
        }
        // A character's story plays from its own row or from the reward-track node that hands it over.
        foreach (var r in Get<RoleConfigConf>(tables, "RoleConfig")?.RoleConfigMap.Values ?? [])
            foreach (var p in r.PlotId.Where(p => !plots.ContainsKey(p)))
                Error("RoleConfig", r.Id.ToString(CultureInfo.InvariantCulture), $"plotId names plot {p}, which the plot table does not hold");
        foreach (var n in Get<SEBarRewardConf>(tables, "SEBarReward")?.SEBarRewardMap.Values ?? [])
            foreach (var p in n.PlotId.Where(p => !plots.ContainsKey(p)))
                Error("SEBarReward", n.Id.ToString(CultureInfo.InvariantCulture), $"plotId names plot {p}, which the plot table does not hold");
        var dialogs = Get<DialogConfigConf>(tables, "DialogConfig")?.DialogConfigSlice ?? [];
        // Dialog rows form a list, so messages name them by zero-based position: the first is
        // "#0", the same label TableSourceChecker gives array rows.
        for (int i = 0; i < dialogs.Count; i++)
        {
            var d = dialogs[i];
            var row = "#" + i.ToString(CultureInfo.InvariantCulture);
            foreach (var r in d.LeftNPCs.Concat(d.RightNPCs))
                if (!roles.Contains(r)) Error("DialogConfig", row, $"role {r} is not in the role table");
            // 0, which an unset number reads as, passes along with 1 to 4.
            if (d.PositionId < 0 || d.PositionId > 4) Error("DialogConfig", row, $"positionId {d.PositionId} is not a place 1 to 4");
        }
        foreach (var e in Get<SchoolPosEventConfigConf>(tables, "SchoolPosEventConfig")?.SchoolPosEventConfigMap.Values ?? [])
        {
            var row = e.Id.ToString(CultureInfo.InvariantCulture);
            // Both fields follow one rule, so they are checked as pairs of name and value. 0 or
            // less is no task, 1000001 is refused as an area-unlock task, and an id up to the
            // offset has to be in the task table.
            foreach (var (field, id) in new[] { ("openTask", e.OpenTask), ("closeTask", e.CloseTask) })
            {
                if (id <= 0) continue;
                if (id > kAreaTaskIdOffset) Error("SchoolPosEventConfig", row, $"{field} {id} is an area-unlock task, which never counts as completed");
                else if (!tasks.ContainsKey(id)) Error("SchoolPosEventConfig", row, $"{field} names task {id}, which the task table does not hold");
            }
        }
        foreach (var d in decos.Values)
        {
            var row = d.Id.ToString(CultureInfo.InvariantCulture);
            if (d.SlotId < 1) Error("ObjDecoRewardConfig", row, "the decoration has no slot (slotId 1 or more)");
            // The link points back into this same table; 0 or less is no link.
            if (d.AdvancedId > 0 && !decos.ContainsKey(d.AdvancedId)) Error("ObjDecoRewardConfig", row, $"advancedId {d.AdvancedId} is no decoration");
            foreach (var t in d.TaskId)
                if (t != 0 && !tasks.ContainsKey(t)) Error("ObjDecoRewardConfig", row, $"taskId names task {t}, which the task table does not hold");
        }
        CheckReachable(areas, tasks);
        CheckTaskItemsCanBeMade(tables, tasks);
        CheckCampaignLevels(tables, areas, tasks);
    }

    /// <summary>Plays the unlock rules from a new player (area 1 unlocked) until nothing more opens: every area and task must open.</summary>
    void CheckReachable(IDictionary<int, AreaConfig> areas, IDictionary<int, TaskConfig> tasks)
    {
        // Seeded with area 1 even when the area table lacks it, so the tasks of area 1 still play
        // out and the missing row gets its own message below.
        var unlocked = new HashSet<int> { kFirstArea };
        var completed = new HashSet<int>();
        bool progress = true;
        // Say area 2 needs task 5, which lies in area 1. The first pass completes 5 after the
        // areas were looked at, the second unlocks area 2 and offers its tasks, and a pass that
        // adds nothing ends the loop. The sets only grow and the rows are finite, so it ends; row
        // order changes the number of passes, not the outcome.
        while (progress)
        {
            progress = false;
            // All is true for an empty list, so an area without unlockTasks opens in the first
            // pass.
            foreach (var a in areas.Values)
                if (!unlocked.Contains(a.Id) && a.UnlockTasks.All(completed.Contains)) progress |= unlocked.Add(a.Id);
            // A task counts as completed as soon as it is offered; whether the player can get its
            // items plays no part here. An unlockTask id that no row holds cannot complete, so
            // such a task is reported here as well as for its broken reference.
            foreach (var t in tasks.Values)
                if (!completed.Contains(t.Id) && (t.Area < 1 || unlocked.Contains(t.Area)) && t.UnlockTask.All(completed.Contains))
                    progress |= completed.Add(t.Id);
        }
        if (areas.Count > 0 && !areas.ContainsKey(kFirstArea))
            Error("AreaConfig", kFirstArea.ToString(CultureInfo.InvariantCulture), "a new player starts in area 1, which the area table does not hold");
        // What is still closed now waits on a missing id, on a cycle (task 3 needs 4 and 4 needs
        // 3) or on another closed row.
        foreach (var a in areas.Values)
            if (!unlocked.Contains(a.Id)) Error("AreaConfig", a.Id.ToString(CultureInfo.InvariantCulture), "the area can never be unlocked (its unlockTasks never all complete)");
        foreach (var t in tasks.Values)
            if (!completed.Contains(t.Id)) Error("TaskConfig", t.Id.ToString(CultureInfo.InvariantCulture), "the task is never offered (its area never unlocks or its unlockTask never all complete)");
    }
}
