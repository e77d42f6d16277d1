using Config;

namespace SolvaneMerge;

/// <summary>
/// The managers of the decoration map, created together and sharing one <see cref="MapServices"/>:
/// the map model (areas, plots, map tasks, decoration slots), the students and the role table.
/// <see cref="Register"/> puts them into a game object's creation, configuration, archive and frame
/// orders under their manager names, and connects them to the board and the rewards.
/// </summary>
public sealed class MapManagers
{
    public MapServices services { get; }
    public SchoolMan schoolMan { get; }
    public StudentMan studentMan { get; }
    public MapRoleMan mapRoleMan { get; }
    public DailyTaskMan dailyTaskMan { get; }
    public TaskMan taskMan { get; }
    public Day3TaskMan day3TaskMan { get; }

    public MapManagers(MapServices services)
    {
        this.services = services;
        schoolMan = new SchoolMan(services);
        studentMan = new StudentMan(services);
        mapRoleMan = new MapRoleMan(services);
        dailyTaskMan = new DailyTaskMan(new DailyTaskServices
        {
            map = services, utility = schoolMan.utility, rows = services.dailyTaskRows, global = services.global,
            features = services.features, rand = services.rand,
        });
        services.dailyTasks = dailyTaskMan;
        taskMan = new TaskMan(new TaskManServices
        {
            goals = services.goalRows, mergeLevel = () => services.board.mergeLevel, mainWorld = () => services.board.tracer?.world,
            features = services.features, objectName = id => services.objects.GetBasicConfig(id) is { } row ? EL.I18N.Text(row.Name) : null,
            shop = services.shopMan,
        });
        services.taskMan = taskMan;
        day3TaskMan = new Day3TaskMan(new Day3TaskServices
        {
            map = services, tasks = taskMan, acts = services.day3Acts, rows = services.day3Tasks, bars = services.trackBars,
            iconOf = id => services.objects.GetBasicConfig(id)?.Icon, isChestBox = services.isChestBox, checkGiveCatHouse = schoolMan.CheckGiveCatHouse,
        });
        services.rewards.collections = new MapCollections(this, services.rewards.collections);
        services.rewards.events = new Day3TrackTokens(day3TaskMan, services.rewards.events);
    }

    public object? Get(string name) => name switch
    {
        "SchoolMan" => schoolMan,
        "StudentMan" => studentMan,
        "MapRoleMan" => mapRoleMan,
        "DailyTaskMan" => dailyTaskMan,
        "TaskMan" => taskMan,
        "Day3TaskMan" => day3TaskMan,
        _ => null,
    };

    public static readonly IReadOnlyList<string> kManagerNames = ["StudentMan", "SchoolMan", "MapRoleMan", "DailyTaskMan", "TaskMan", "Day3TaskMan"];

    /// <summary>
    /// Registers the map managers with a game object; they reach the economy and the main board through
    /// it. A factory installed first (a test's stand-in) is kept. Each creation pass of the game makes one
    /// new set: a name asked for a second time starts the next set.
    /// </summary>
    public static void Register(global::Game game)
    {
        if (game.managerFactories.ContainsKey(kManagerNames[0])) return;
        MapManagers? current = null;
        var handedOut = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in kManagerNames)
        {
            game.managerFactories[name] = () =>
            {
                if (current == null || !handedOut.Add(name))
                {
                    current = new MapManagers(new MapServices
                    {
                        tables = game.configMan,
                        // Day boundaries and activity times follow the game's clock, not the machine's.
                        clock = game.serverTime,
                        rewards = game.GetManager<RewardMan>(),
                        objects = game.GetManager<ObjectMan>(),
                        board = ManagersMapBoard.OfGame(game),
                        conditions = () => game.GetManager<ConditionMan>(),
                        shop = new ManagersShopOrderList(game),
                        dailyTaskRows = game.configProvider.GetDailyTaskConfigs,
                        goalRows = game.configProvider.GetGoalConfigs,
                        day3Acts = game.configProvider.GetThreeDTaskActConfigs,
                        day3Tasks = game.configProvider.GetThreeDTasks,
                        trackBars = game.configMan,
                        isChestBox = id => game.GetManager<MergeItemMan>().GetItemComConfig(id) is { chestConfig: not null, boxConfig: not null },
                        global = () => game.globalConfig,
                        features = () => game.GetManager<FeatureUnlockMan>(),
                        pushShop = new ManagersPushShopOrderList(game),
                        handbook = new GameMapHandbookPort(() => game.GetManager<HandbookMan>()),
                        activities = new ActivityMapPort(() => game.GetManager<ActivityMan>()),
                        analytics = new GameMapAnalytics(),
                        shopMan = () => game.GetManager<ShopMan>(),
                    });
                    handedOut.Clear();
                    handedOut.Add(name);
                }
                return current.Get(name)!;
            };
        }
        SurveyManagers.Register(game);
    }
}

/// <summary>The progress that opens features: the merge level and the map tasks of the running game's current managers.</summary>
public sealed class GameFeatureProgress : IFeatureProgress
{
    MergeLevelMan level = null!;
    SchoolMan school = null!;

    /// <summary>Made while the map's managers are, it takes them once the game's managers are made.</summary>
    public GameFeatureProgress(global::Game game) => game.WhenManagersMade(() =>
    {
        level = game.GetManager<MergeLevelMan>();
        school = game.GetManager<SchoolMan>();
    });

    public int displayLevel => level.displayLevel;
    public bool IsTaskCompleted(int taskId) => school.IsTaskCompleted(taskId);
}

/// <summary>
/// The main board of the merge managers, taken once they are made (a restart makes new map managers, and this with
/// them): the game object's managers, or a set of merge managers of their own. <paramref name="othersHearHandIn"/> tells the game's other
/// managers of a hand-in, between the target and the item managers (<see cref="OfGame"/> for a game's).
/// </summary>
public sealed class ManagersMapBoard : IMapBoardPort
{
    readonly Action othersHearHandIn;
    MainMergeMan main = null!;
    MergeLevelMan level = null!;
    MergeItemMan items = null!;
    TargetMan targets = null!;

    public ManagersMapBoard(IManagerLookup find, Action othersHearHandIn)
    {
        this.othersHearHandIn = othersHearHandIn;
        find.WhenManagersMade(() =>
        {
            main = find.GetManager<MainMergeMan>();
            level = find.GetManager<MergeLevelMan>();
            items = find.GetManager<MergeItemMan>();
            targets = find.GetManager<TargetMan>();
        });
    }

    /// <summary>The board of a game's managers: its pinata and feature refresh hear of every hand-in.</summary>
    public static ManagersMapBoard OfGame(IManagerLookup game) => new(game, () =>
    {
        // The pinata hears of the order before the feature refresh: a hand-in that opens the pinata feature
        // starts a pinata but does not count towards it.
        game.GetManager<PinataMan>().OnMergeOrderFinish();
        game.GetManager<FeatureUnlockMan>().FeatureEntryStatusRefresh();
    });

    public MergeWorldTracer? tracer => main.worldTracer;
    public int mergeLevel => level.level;

    public IReadOnlyList<int> GetItemChain(int itemId) => (IReadOnlyList<int>?)items.GetCategoryByItem(itemId)?.Progress ?? [];

    public void OnMergeOrderFinish()
    {
        targets.OnFinishOrder();
        othersHearHandIn();
        items.OnMergeOrderFinish();
    }
}

/// <summary>What the merge managers ask of the map tasks: the map managers', asked when the board needs them.</summary>
public sealed class MapTaskPort(Func<SchoolMan> school, Func<DailyTaskMan> daily, Func<TaskMan> goals) : IMergeTaskPort
{
    public void SetSchoolDirty() => school().SetDirty();
    public void SetDailyTaskDirty() => daily().SetDirty();
    public void OnMergeLevelChange() => school().OnMergeLevelChange();
    public bool IsTaskItem(int tid) => school().IsTaskItem(tid);
    public int GetTotalTaskProgress() => school().GetTotalTaskProgress();
    public int GetTaskState(int taskId) => (int)school().GetTaskState(taskId);
    public void OnInventoryUnlock(Merge.MergeWorld world, int unlockCount) => goals().OnInventoryUnlock(world, unlockCount);
    public void OnEnergyChange(int amount, GameAction reason) => goals().OnEnergyChange(amount, reason);
    public void OnLevelUp() => goals().OnLevelUp();
    public void OnMerge(Merge.Item result) => goals().OnMerge(result);
}

/// <summary>Role rewards unlock students and decoration rewards land in their map slot; every other collection passes on.</summary>
sealed class MapCollections(MapManagers m, ICollectionPort inner) : ForwardingCollections(inner)
{
    public override void UnlockStudent(int id, GameAction reason) => m.studentMan.UnlockStudent(id, reason);
    public override bool IsStudentUnlocked(int id) => m.studentMan.IsStudentUnlocked(id);
    public override void UnlockDeco(int slotId, int decoId) => m.schoolMan.decoData.UnlockDeco(slotId, decoId);
}

/// <summary>Three-day track tokens reach the running activity's track; every other event reward passes on.</summary>
sealed class Day3TrackTokens(Day3TaskMan day3, IEventRewardPort inner) : IEventRewardPort
{
    public void CommitToken(RewardCommitData data, ObjTokenConfig row) => inner.CommitToken(data, row);
    public void UpdateDay3RewardTrack(int count) => day3.AddTrackPoints(count);
    public void TryBeginSpecialReward(ObjConfigType type, int id, int count) => inner.TryBeginSpecialReward(type, id, count);
    public void TryCommitSpecialReward(ObjConfigType type, int id, int count) => inner.TryCommitSpecialReward(type, id, count);
}

/// <summary>The daily tasks of the game's current managers, as the HUD reads them (found when read: a restart replaces
/// them).</summary>
public sealed class CurrentDailyTasks(Func<DailyTaskMan> current) : IDailyTasksPort
{
    IDailyTasksPort d => current();
    public bool isFeatureUnlocked => d.isFeatureUnlocked;
    public int totalTaskCount => d.totalTaskCount;
    public int finishedTaskCount => d.finishedTaskCount;
    public bool isFinalClaimed => d.isFinalClaimed;
    public bool visited => d.visited;
    public bool anyNewlyFinished => d.anyNewlyFinished;
    public int rewardingCount => d.rewardingCount;
}
