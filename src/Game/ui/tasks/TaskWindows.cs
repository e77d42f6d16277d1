using EL;
using Solvane.Engine.Scene;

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
    public const string kDailyProgressKey = "#TaskListDailyProgress";
    public const string kGoKey = "#TaskListGo";
    public const string kLevelKey = "#TaskListAreaLevel";
    public const string kClaimKey = "#CommonBtnClaim";
    public const string kPlayKey = "#CommonBtnPlay";
    public const string kEventClosedKey = "#TaskListEventClosed";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [kTitleKey] = "Tasks",
        [kTabTaskKey] = "Tasks",
        [kTabDailyKey] = "Daily",
        [kDailyLockedKey] = "Daily tasks open later in the game.",
        [kDailyProgressKey] = "Daily tasks done: {0} of {1}",
        [kGoKey] = "Go",
        [kLevelKey] = "Opens at level {0}",
        [kClaimKey] = "Claim",
        [kPlayKey] = "Play",
        [kEventClosedKey] = "This event cannot be opened now.",
        ["#TaskFocusUnlock"] = "Open the area",
        ["#TaskFocusLocked"] = "Reach the level to open this area.",
        ["#TaskFocusUnlockable"] = "Ready to open!",
        ["#TaskFocusLevel"] = "Level {0}",
        [UIAreaInfo.kLockedKey] = "Locked",
        [UIAreaInfo.kGoKey] = "Go to the task",
        [UIAreaInfo.kInfoKey] = "About",
        [UIAreaUnlock.kTitleKey] = "A new area!",
        [UIAreaUnlock.kFinishKey] = "Let's go",
        [UIAreaReward.kTitleKey] = "Area complete!",
        [UIAreaReward.kCommitKey] = "Claim",
        [UIDefaultReward.kTitleKey] = "A reward!",
        [UIDefaultReward.kCommitKey] = "Claim",
    };

    /// <summary>The look of a button that cannot be used now.</summary>
    public static readonly Solvane.Engine.Color kOff = new(0.62f, 0.62f, 0.62f);

    public static SchoolMan? school => global::Game.Instance?.GetManager<SchoolMan>("SchoolMan") ?? GameScope.Find<SchoolMan>();

    public static IDailyTasksStandIn dailyTasks => GameScope.Find<IDailyTasksStandIn>() ?? new NoDailyTasks();

    /// <summary>The daily list was seen this task day (the daily tasks clear their "new" marks).</summary>
    public static void MarkDailyVisited() => GameScope.Find<IDailyTasksVisit>()?.MarkVisited();

    public static void EnsureTexts() => I18N.SetPredefineTextsWhereMissing(Texts);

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
    }

    static void RegisterIfFree(UIResource res, Func<Node> factory)
    {
        if (!UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UITemplateRegistry.Register(res, factory);
    }
}

/// <summary>What the task list tells the daily tasks: their list was seen. None until the daily tasks land.</summary>
public interface IDailyTasksVisit
{
    void MarkVisited();
}
