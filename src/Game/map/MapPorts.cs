using Config;

namespace SolvaneMerge;

// What the map managers ask of the other parts of the game. Every operation has a default body that
// answers "none here"; the game installs each part's own implementation on MapServices, and a map built
// without those parts (a test's, a tool's) keeps the defaults.

/// <summary>The design tables the map managers read. The configuration manager serves them; tests serve rows built in memory.</summary>
public interface IMapTables
{
    IReadOnlyDictionary<int, AreaConfig> GetAreaConfigs();
    IReadOnlyDictionary<int, TaskConfig> GetTaskConfigs();
    IReadOnlyDictionary<int, RoleConfig> GetRoleConfigs();
    /// <summary>The special decorations; their slots are the map's decoration slots.</summary>
    IEnumerable<ObjDecoRewardConfig> GetObjDecoRewardConfigs();
}

public partial class ConfigMan : IMapTables { }

/// <summary>The main board as the map tasks see it: its world and counts, the merge level and item chains, and
/// the managers told when a map task is handed in.</summary>
public interface IMapBoardPort
{
    /// <summary>The counts of the main world's board; none while no main board exists.</summary>
    MergeWorldTracer? tracer { get; }
    int mergeLevel { get; }
    /// <summary>The merge chain of an item, lowest first; empty when the item has no category.</summary>
    IReadOnlyList<int> GetItemChain(int itemId);
    /// <summary>A map task of kind Order was handed in: targets, pinata, feature unlocks, merge items.</summary>
    void OnMergeOrderFinish();
}

/// <summary>Goal tasks that count finished orders.</summary>
public interface ITaskManPort
{
    void OnMergeOrderFinish(Merge.MergeOrder order) { }
}

/// <summary>Live events that count finished orders and need items; without them none does.</summary>
public interface IMapActivityPort
{
    void OnMergeOrderFinish(Merge.MergeOrder order) { }
    void FillActivityTaskNeedItem(ISet<int> items) { }
    void CheckTask() { }
}

/// <summary>Daily tasks beside the map.</summary>
public interface IMapDailyTaskPort
{
    void FillDailyTaskNeedItem(ISet<int> items) { }
    void UpdateAllTask() { }
}

/// <summary>Shops that react to the list of map tasks, and conditions that watch it; without them none reacts.</summary>
public interface IMapOrderListListeners
{
    void OnOrderListRefresh() { }
}

/// <summary>Analytics, install tracking and sound of the map tasks; the defaults send and play nothing, the game hands the map its own.</summary>
public interface IMapAnalytics
{
    void TrackTaskShow(int taskId) { }
    void TrackTaskEnd(int configId) { }
    void TrackTaskUnlockArea(int areaId) { }
    /// <summary>The user property of the highest unlocked area, sent after an area opens.</summary>
    void TraceUserArea(int area) { }
    /// <summary>The user property of the number of completed tasks, sent after a task is handed in.</summary>
    void TraceUserTaskNum(int taskNum) { }
    void TrackSchoolTaskEvent(int taskId) { }
    void TriggerSound(string eventName) { }
}

/// <summary>The handbook: tabs provided by other managers, shown items and unlock bits.</summary>
public interface IMapHandbookPort
{
    void RegisterTab(EnumHandbookTab tab, IHandbookTab provider);
    void SetSystemDisplayItem(string system, IReadOnlyList<int> items);
    bool UnlockItem(EnumHandbookTab tab, int id);
    bool IsItemUnlocked(EnumHandbookTab tab, int id);
    /// <summary>Appends the unlocked ids of a tab in ascending order; returns their number.</summary>
    int FillUnlockedIdByTab(EnumHandbookTab tab, List<int>? ids);
}

/// <summary>
/// What the map managers use of the rest of the game. The tables, the rewards and the main board are
/// required; every other neighbour has a "none here" default that the game replaces with its own part.
/// </summary>
public sealed class MapServices
{
    /// <summary>The game's shop, whose purchases the goal tasks count.</summary>
    public required Func<ShopMan> shopMan { get; init; }
    public required IMapTables tables { get; init; }
    public required RewardMan rewards { get; init; }
    public required IMapBoardPort board { get; init; }
    /// <summary>The registry of objects (role rows by object kind).</summary>
    public required ObjectMan objects { get; init; }
    /// <summary>The condition manager, told when the list of map tasks changes.</summary>
    public required Func<ConditionMan> conditions { get; init; }
    /// <summary>The game's clock: day boundaries and activity times.</summary>
    public required TimeProvider clock { get; init; }
    /// <summary>Localised text of a key.</summary>
    public Func<string?, string> text { get; init; } = EL.I18N.Text;
    /// <summary>The goal tasks and the daily tasks: the map managers set their own when they are made.</summary>
    public ITaskManPort? taskMan { get; internal set; }
    public required IMapActivityPort activities { get; init; }
    public IMapDailyTaskPort? dailyTasks { get; internal set; }
    public required IMapOrderListListeners shop { get; init; }
    public required IMapOrderListListeners pushShop { get; init; }
    public required IMapAnalytics analytics { get; init; }
    /// <summary>The game's handbook (the map managers' root hands in the handbook manager's).</summary>
    public required IMapHandbookPort handbook { get; init; }
    /// <summary>The daily task rows, the global settings, the feature gate and a random source of the daily tasks.</summary>
    public Func<IEnumerable<DailyTaskConfig>> dailyTaskRows { get; init; } = () => [];
    /// <summary>The goal templates of the goal registry.</summary>
    public Func<IReadOnlyDictionary<int, GoalConfig>> goalRows { get; init; } = () => new Dictionary<int, GoalConfig>();
    /// <summary>The three-day activities and their tasks.</summary>
    public Func<IReadOnlyDictionary<int, ThreeDTaskActConfig>> day3Acts { get; init; } = () => new Dictionary<int, ThreeDTaskActConfig>();
    public Func<IReadOnlyDictionary<int, ThreeDTask>> day3Tasks { get; init; } = () => new Dictionary<int, ThreeDTask>();
    public IRewardTrackTables? trackBars { get; init; }
    public Func<int, bool> isChestBox { get; init; } = _ => false;
    public Func<GlobalConfig?> global { get; init; } = () => null;
    public required Func<FeatureUnlockMan> features { get; init; }
    public Func<int> rand { get; init; } = EL.EnumerableExt._DefaultRandFunc;

    public long nowMilli => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
