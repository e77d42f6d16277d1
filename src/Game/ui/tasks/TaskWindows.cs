using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The task list, task focus, area and reward windows: their templates, texts, and what they read of the game.</summary>
public static class TaskWindows
{
    /// <summary>The task and area windows.</summary>
    public static readonly LogChannel log = new("Tasks");

    public const string kTitleKey = "#TaskListTitle";
    public const string kTabTaskKey = "#TaskListTabTask";
    public const string kTabDailyKey = "#TaskListTabDaily";
    public const string kDailyLockedKey = "#TaskListDailyLocked";
    public const string kGoKey = "#TaskListGo";
    public const string kLevelKey = "#TaskListAreaLevel";
    public const string kUnlockableKey = "#TaskFocusUnlockable";
    public const string kClaimKey = "#CommonBtnClaim";
    public const string kPlayKey = "#CommonBtnPlay";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kTitleKey] = "Tasks",
        [kTabTaskKey] = "Tasks",
        [kTabDailyKey] = "Daily",
        [kDailyLockedKey] = "Daily tasks open later in the game.",
        [kGoKey] = "Go",
        [kLevelKey] = "Opens at level {0}",
        [kClaimKey] = "Claim",
        [kPlayKey] = "Play",
        [MBTaskCellEvent.kClaimedKey] = "Claimed",
        [MBEventWithTask.kDoneKey] = "Every order is done! New ones come soon.",
        [MBEventWithTask.kJumpKey] = "Your journey's rewards: see what your tokens bring.",
        ["#TaskFocusUnlock"] = "Open the area",
        ["#TaskFocusLocked"] = "Reach the level to open this area.",
        [kUnlockableKey] = "Ready to open!",
        ["#TaskFocusLevel"] = "Level {0}",
        [UIAreaInfo.kLockedKey] = "Locked",
        [UIAreaInfo.kGoKey] = "Go to the task",
        [UIAreaInfo.kInfoKey] = "About",
        [UIAreaUnlock.kCaptionKey] = "A new area!",
        [UIAreaUnlock.kFinishKey] = "Let's go",
        [UIAreaReward.kTitleKey] = "Area complete!",
        [UIAreaReward.kCommitKey] = "Claim",
        [UIDefaultReward.kTitleKey] = "A reward!",
        [UIDefaultReward.kCommitKey] = "Claim",
    };

    /// <summary>The look of a button that cannot be used now.</summary>
    public static readonly Solvane.Engine.Color kOff = UIPalette.Windows.TaskOff;

    /// <summary>The map's tasks and areas now, from the source the composition root registered.</summary>
    public static ITaskSchool school => GameScope.Get<TaskSchoolSource>().current;

    public static IDailyTasksPort dailyTasks => GameScope.Get<IDailyTasksPort>();

    /// <summary>An object's icon as the run's main board draws it (the task windows only show in a run).</summary>
    public static Solvane.Engine.Rendering.Sprite Icon(Solvane.Engine.Scene.Component owner, int id) => owner.ItemIcons().RunIcon(id);

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

    /// <summary>
    /// One reward as its windows show it: a box with its picture ("Reward/Icon") and count ("Reward/Count"), and its
    /// name under the box ("Name"), so a player reads what the picture stands for.
    /// </summary>
    internal static UILayout[] RewardBox() =>
    [
        Ui("Reward").Box(150, 150, 0.5f, 0.5f, 0, 40).Panel(UIPalette.RewardBack, catchInput: false).Children(
                Ui("Icon").Fill(14, 30, 14, 8).With<Image>(i => i.RaycastTarget = false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
            Ui("Count").Band(26, 0, y: 16).Label("", 22, color: UIPalette.Ink)),
        Ui("Name").Band(34, 0.5f, y: -62, inset: 20).Label("", 26, color: UIPalette.Ink),
    ];

    /// <summary>A reward's picture (a merge item's art, else the reward's own icon: a decoration, a currency) and its name.</summary>
    internal static void ShowReward(Image icon, Text name, RewardCommitData reward)
    {
        BoardWindows.ShowRewardIcon(icon.Node.GetComponent<UIImageRes>()!, icon, reward.rewardId, reward.rewardCount);
        name.Value = I18N.Text(UIRewardUtility.economy.GetBasicConfig(reward.rewardId)?.Name);
    }

    /// <summary>Registers the windows' templates where no other part has registered one.</summary>
    public static void Register()
    {
        EnsureTexts();
        RegisterIfFree(UIConfig.Get(nameof(UITaskList)), UITaskList.BuildTemplate);
        RegisterIfFree(UIConfig.Get(nameof(UITaskFocus)), UITaskFocus.BuildTemplate);
        RegisterIfFree(UIConfig.Get(nameof(UIAreaInfo)), UIAreaInfo.BuildTemplate);
        RegisterIfFree(UIConfig.UIAreaUnlock, UIAreaUnlock.BuildTemplate);
        RegisterIfFree(UIConfig.UIAreaReward, UIAreaReward.BuildTemplate);
        RegisterIfFree(UIConfig.Get(nameof(UIDefaultReward)), UIDefaultReward.BuildTemplate);
        RegisterIfFree(TaskDetailWindows.areaDetail, UITaskAreaDetail.BuildTemplate);
        RegisterIfFree(TaskDetailWindows.areaUnlock, UITaskAreaUnlock.BuildTemplate);
        RegisterIfFree(TaskDetailWindows.orderDetail, UITaskOrderDetail.BuildTemplate);
        TimedEventWindows.Register();
        UITaskDaily.RegisterTemplate();
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }
}

/// <summary>
/// Where the task windows find the map's tasks and areas: the root registers the running game's map model; a host
/// of the windows alone registers its own.
/// </summary>
public sealed class TaskSchoolSource(Func<ITaskSchool> school)
{
    /// <summary>The map's tasks and areas.</summary>
    public ITaskSchool current => school();

    /// <summary>
    /// The running game's map model. The task windows and the task entry show only in a run, once its managers are
    /// made, so a read without the map's manager is a wiring fault and throws, naming it.
    /// </summary>
    public static TaskSchoolSource OfRunningGame() =>
        new(() => new SchoolManTasks(global::Game.Current.GetManager<SchoolMan>()));
}

/// <summary>What the task windows read and do of the map's tasks and areas.</summary>
public interface ITaskSchool
{
    int FillActiveTasks(ICollection<Merge.MergeOrder>? container);
    int GetAreaIdForTask(Merge.MergeOrder task);
    Config.AreaConfig? GetAreaConfig(int areaId);
    bool IsAreaUnlocked(int areaId);
    int FillTasksForArea(int areaId, ICollection<int>? list);
    int FillCompleteTasksForArea(int areaId, ICollection<int>? list);
    int GetAreaCompleteReward(int areaId);
    int GetFirstTaskForArea(int areaId);
    Merge.MergeOrder? FindTaskById(int id);
    string GetTaskName(int id);
    bool FinishTask(int id, List<RewardCommitData> rewards);
    bool CanClaimAreaCompleteRewards(int areaId);
    bool ClaimAreaCompleteRewards(int areaId, out RewardCommitData? reward);
    /// <summary>Tasks handed in so far, every area; 0 for a new player.</summary>
    int completedTaskCount => 0;
}

/// <summary>The map model as the task windows see it.</summary>
public sealed class SchoolManTasks(SchoolMan s) : ITaskSchool
{
    public int FillActiveTasks(ICollection<Merge.MergeOrder>? container) => s.FillActiveTasks(container);
    public int completedTaskCount => s.completedTaskCount;
    public int GetAreaIdForTask(Merge.MergeOrder task) => s.GetAreaIdForTask(task);
    public Config.AreaConfig? GetAreaConfig(int areaId) => s.GetAreaConfig(areaId);
    public bool IsAreaUnlocked(int areaId) => s.IsAreaUnlocked(areaId);
    public int FillTasksForArea(int areaId, ICollection<int>? list) => s.FillTasksForArea(areaId, list);
    public int FillCompleteTasksForArea(int areaId, ICollection<int>? list) => s.FillCompleteTasksForArea(areaId, list);
    public int GetAreaCompleteReward(int areaId) => s.GetAreaCompleteReward(areaId);
    public int GetFirstTaskForArea(int areaId) => s.GetFirstTaskForArea(areaId);
    public Merge.MergeOrder? FindTaskById(int id) => s.FindTaskById(id);
    public string GetTaskName(int id) => s.GetTaskName(id);
    public bool FinishTask(int id, List<RewardCommitData> rewards) => s.FinishTask(id, rewards);
    public bool CanClaimAreaCompleteRewards(int areaId) => s.CanClaimAreaCompleteRewards(areaId);
    public bool ClaimAreaCompleteRewards(int areaId, out RewardCommitData? reward) => s.ClaimAreaCompleteRewards(areaId, out reward);
}
