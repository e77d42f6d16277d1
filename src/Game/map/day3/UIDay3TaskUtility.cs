using System.Numerics;
using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// Where a goal sends the player to work on it: a window to open, the shop (at a section) or the main
/// board. The empty target goes nowhere.
/// </summary>
public readonly record struct GameNaviTarget(string? ui, bool openShop, int shopSection, bool toMainBoard)
{
    public static readonly GameNaviTarget Empty = default;
    public bool isEmpty => ui == null && !openShop && !toMainBoard;

    public const int kShopDaily = 0, kShopSale = 1;

    /// <summary>The target of a goal kind; a kind that counts nothing goes nowhere.</summary>
    public static GameNaviTarget ForGoal(GoalType type) => type switch
    {
        GoalType.FinishLevel => new("UILevelUp", false, 0, false),
        GoalType.ShopFlashSaleBuy => new(null, true, kShopSale, false),
        GoalType.ShopDailyBuy => new(null, true, kShopDaily, false),
        GoalType.CumulativeConsumeEnergy or GoalType.AccumulatedMainlineOrders
            or GoalType.MainboardAllItemsMergeTimes or GoalType.MainboardMergeTimes => new(null, false, 0, true),
        GoalType.ExpandBackpack => new("UIMergeInventory", false, 0, true),
        _ => Empty,
    };

    /// <summary>
    /// Goes there: the main board first when asked, then the shop or the window. A window asked for on the
    /// board opens once the board is on screen; a window this build does not have says so in a toast.
    /// </summary>
    public void Navigate()
    {
        if (isEmpty) return;
        var game = global::Game.Current;
        if (toMainBoard && game.state is not GameMainMergeState)
        {
            UIUtility.TryEntreMainMerge();
            if (ui == null) return;
            GameLog.UI.Here().FormatDebug("{0} waits for the board", ui);
            if (game.StartCoroutineGlobal(CoOpenOnBoard(this)) == null)
                GameLog.UI.Here().FormatWarning("{0} cannot wait for the board: the game has no global runner", ui);
            return;
        }
        OpenWindow();
    }

    /// <summary>The frames a window asked for on the board waits for the board to come up (10 s at 60 a second).</summary>
    public const int kBoardWaitFrames = 600;

    static System.Collections.IEnumerator CoOpenOnBoard(GameNaviTarget target)
    {
        for (int frames = 0; frames < kBoardWaitFrames; frames++)
        {
            if (global::Game.Current is { state: GameMainMergeState board, isLoading: false } && board.IsReady())
            {
                target.OpenWindow();
                yield break;
            }
            yield return null;
        }
        GameLog.UI.Here().FormatWarning("{0} not opened: the board did not come up", target.ui);
    }

    void OpenWindow()
    {
        string? window = openShop ? "UIMergeShop" : ui;
        if (window == null) return;
        HudEntryServices.OpenOrSaySoon(UIConfig.Get(window), []);
    }
}

/// <summary>
/// Queries of the three-day activity shared by its window, its day toggles and its menu entry. The
/// track widget of the last window made is kept in the running game's UI services, so token flights end
/// on it (at the origin before any window was made).
/// </summary>
public static class UIDay3TaskUtility
{
    sealed class TrackHolder
    {
        public MBRewardTrackScroll? track;
    }

    static List<ITask> Tasks(Day3TaskMan man, int tab)
    {
        var list = new List<ITask>();
        man.FillTaskByTab(tab, list);
        return list;
    }

    /// <summary>Some task of the day can be claimed.</summary>
    public static bool HasCanFinishTask(Day3TaskMan man, int tab) => Tasks(man, tab).Any(t => t.canFinish && t.status != TaskStatus.Rewarded);

    /// <summary>Every task of the day is claimed; a day without tasks counts as finished.</summary>
    public static bool IsAllFinished(Day3TaskMan man, int tab) => Tasks(man, tab).All(t => t.status == TaskStatus.Rewarded);

    /// <summary>The activity runs and some open day has a task to claim.</summary>
    public static bool HasAnyUnclaimed(Day3TaskMan man)
    {
        if (man.currentAct == null || man.unlockTab < 1) return false;
        for (int d = 1; d <= man.unlockTab; d++)
            if (HasCanFinishTask(man, d)) return true;
        return false;
    }

    /// <summary>The first open day with a task to claim, else the last open day; 0 before any day opens.</summary>
    public static int DefaultTab(Day3TaskMan man)
    {
        int open = man.unlockTab;
        for (int d = 1; d <= open; d++)
            if (HasCanFinishTask(man, d)) return d;
        return open;
    }

    /// <summary>Claimable first, then in progress, claimed and aborted; equal ones by their row id.</summary>
    public static List<ITask> Sorted(IEnumerable<ITask> tasks) =>
        tasks.OrderBy(t => t.canFinish && t.status != TaskStatus.Rewarded ? -1 : (int)t.status)
            .ThenBy(t => t.GetCustomData<ThreeDTask>()?.Id ?? 0).ToList();

    public static void SetTrackProgress(MBRewardTrackScroll? track) => GameScope.State<TrackHolder>().track = track;

    public static MBRewardTrackScroll? progress => GameScope.FindState<TrackHolder>()?.track;

    /// <summary>Where tokens fly to: the tip of the track widget's fill, or the origin without one.</summary>
    public static Vector3 progressPos => progress is { } p ? p.ProgressPos() : Vector3.Zero;

    /// <summary>The running activity's track token picture; none without a track or a token.</summary>
    public static AssetConfig? TokenIcon(Day3TaskMan man) => man.rewardTrack is { TokenIcon: { Length: > 0 } icon } ? StringConverterExt.ConvertToAssetConfig(icon) : null;
}
