using Config;
using SolvaneMerge.Tests.MainBoard;

namespace SolvaneMerge.Tests.Map;

/// <summary>Map rows held in memory; dictionaries keep the order in which rows are added, as the table files do.</summary>
public sealed class MapTables : IMapTables
{
    public readonly Dictionary<int, AreaConfig> areas = new();
    public readonly Dictionary<int, TaskConfig> tasks = new();
    public readonly Dictionary<int, RoleConfig> roles = new();
    public readonly List<ObjDecoRewardConfig> decos = new();

    public IReadOnlyDictionary<int, AreaConfig> GetAreaConfigs() => areas;
    public IReadOnlyDictionary<int, TaskConfig> GetTaskConfigs() => tasks;
    public IReadOnlyDictionary<int, RoleConfig> GetRoleConfigs() => roles;
    public IEnumerable<ObjDecoRewardConfig> GetObjDecoRewardConfigs() => decos;

    public MapTables Area(int id, int level = 0, params int[] unlockTasks)
    {
        var row = new AreaConfig { Id = id, Name = $"#Area{id}", Level = level };
        row.UnlockTasks.Add(unlockTasks);
        areas[id] = row;
        return this;
    }

    public MapTables Task(int id, int area, (int item, int count)[] items, string[]? rewards = null, int[]? after = null)
    {
        var row = new TaskConfig { Id = id, Area = area, Desc = $"#Task{id}" };
        foreach (var (item, count) in items) { row.ItemIds.Add(item); row.ItemIdCounts.Add(count); }
        row.Rewards.Add(rewards ?? []);
        row.UnlockTask.Add(after ?? []);
        tasks[id] = row;
        return this;
    }
}

/// <summary>Records what the map reports to analytics and sound.</summary>
public sealed class RecordingMapAnalytics : IMapAnalytics
{
    public readonly List<string> events = new();
    public void TrackTaskShow(int taskId) => events.Add($"task_show {taskId}");
    public void TrackTaskEnd(int configId) => events.Add($"task_end {configId}");
    public void TrackTaskUnlockArea(int areaId) => events.Add($"task_unlockarea {areaId}");
    public void TraceUserArea(int area) => events.Add($"user area {area}");
    public void TraceUserTaskNum(int taskNum) => events.Add($"user task_num {taskNum}");
    public void TriggerSound(string eventName) => events.Add($"sound {eventName}");
}

/// <summary>
/// The map managers over in-memory map rows, on the real merge managers and economy of a
/// <see cref="MainBoardFixture"/> (board 1 of 4 × 3 cells). The board tells the map of its changes the way
/// the game wires it.
/// </summary>
public sealed class MapFixture
{
    public const int A = 12000101, B = 12000102, C = 12000103, Other = 12000201;

    public readonly MapTables tables;
    public readonly MainBoardFixture board;
    public readonly RecordingMapAnalytics analytics = new();
    public readonly MapManagers map;
    public readonly MemoryMapHandbook handbook = new();

    public MapFixture(MapTables tables)
    {
        this.tables = tables;
        MapManagers? map = null;
        var merge = MemoryTables.Standard();
        merge.boards[1] = new MergeBoardConfig { Id = 1, ColCount = 4, RowCount = 3 };
        merge.AddItem(12000201);
        board = new MainBoardFixture(merge, s => s.tasks = new MapTaskPort(() => map!.schoolMan, () => map!.dailyTaskMan, () => map!.taskMan));
        var conditions = board.conditions;
        var features = board.features;
        map = new MapManagers(new MapServices
        {
            conditions = () => conditions, features = () => features,
            shopMan = NotInThisTest.Manager<ShopMan>(),
            clock = TimeProvider.System,
            tables = tables,
            rewards = board.rewards,
            objects = board.objects,
            // Merge managers alone: no pinata or feature manager to tell of a hand-in.
            board = new ManagersMapBoard(board.m, othersHearHandIn: () => { }),
            analytics = analytics,
            activities = new NoMapActivities(), shop = new NoOrderListListeners(), pushShop = new NoOrderListListeners(),
            handbook = handbook,
            text = key => key ?? "",
        });
        this.map = map;
    }

    public SchoolMan school => map.schoolMan;
    public Merge.Board mainBoard => board.m.mainMergeMan.world.activeBoard;

    /// <summary>Tables, then an archive (a new player's when none is given), then the first list of tasks.</summary>
    public MapFixture Start(GameNet.User? archive = null)
    {
        board.LoadConfig();
        school.OnConfigLoaded();
        map.studentMan.OnConfigLoaded();
        map.mapRoleMan.OnConfigLoaded();
        Install(archive ?? MainBoardFixture.NewArchive());
        return this;
    }

    public void Install(GameNet.User archive)
    {
        board.SetData(archive);
        school.SetData(archive);
        school.OnPostSetUserData();
    }

    public GameNet.User Save()
    {
        var user = board.FillData();
        school.FillData(user);
        return user;
    }

    /// <summary>Puts <paramref name="count"/> plain items of a type on free cells of the main board.</summary>
    public void Put(int tid, int count)
    {
        for (int r = 0; r < mainBoard.rows && count > 0; r++)
            for (int c = 0; c < mainBoard.cols && count > 0; c++)
                if (mainBoard.GetItemByCoord(c, r) == null && !mainBoard.IsUnderCloud(c, r) && mainBoard.SpawnItem(tid, c, r, false, false) != null)
                    count--;
        Assert.Equal(0, count);
    }

    public int CountOnBoard(int tid)
    {
        int n = 0;
        mainBoard.WalkAllItem(i => { if (i.tid == tid && !i.isDead) n++; });
        return n;
    }

    public List<Merge.MergeOrder> Active()
    {
        var list = new List<Merge.MergeOrder>();
        school.FillActiveTasks(list);
        return list;
    }
}
