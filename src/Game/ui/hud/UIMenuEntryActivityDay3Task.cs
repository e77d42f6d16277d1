using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The three-day activity's menu entry: shown while the activity runs, and after its time for as long as
/// a task can still be claimed; it counts down the time left and shows a dot for new or claimable tasks.
/// Once the activity can end, the first moment the menu is idle the entry ends it and shows what was
/// left unclaimed. The first time it shows for an activity it opens the window by itself, once.
/// </summary>
public sealed class UIMenuEntryActivityDay3Task : Component
{
    public const string kIdleAction = "ui_pop_day3task_event";
    public const int kIdlePriority = 490;

    public Text? textCD { get; set; }
    public Node? dot { get; set; }
    readonly Lifetime mAlive = new();
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    /// <summary>The game's three-day activity and feature unlocks, taken as the entry is made: the menu shows only in a run.</summary>
    Day3TaskMan man = null!;
    FeatureUnlockMan mUnlocks = null!;

    protected override void Awake()
    {
        man = this.GameManager<Day3TaskMan>();
        mUnlocks = this.GameManager<FeatureUnlockMan>();
        textCD ??= Node.Find("CD")?.GetComponent<Text>();
        dot ??= Node.Find("Dot");
        GetComponent<Button>()?.AddClick(_OnBtnClick);
        MessageCenter.Get<MSG.GAME_TASK_UPDATE>().Subscribe(_OnTaskChange, mAlive);
        MessageCenter.Get<MSG.GAME_DAY_3_UNREAD_CHANGE>().Subscribe(_CheckDot, mAlive);
        _CheckActive();
    }

    protected override void OnDestroy() => mAlive.Dispose();

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(_RefreshCD, mEnabled);
        _RefreshCD();
        _CheckDot();
        _CheckFirstOpenAutoPop();
    }

    protected override void OnDisable() => mEnabled.Restart();

    public bool isShown => Node.ActiveSelf;
    public bool isDotShown => dot?.ActiveSelf ?? false;
    public string countdownText => textCD?.Value ?? "";

    bool _IsUnlocked() =>
        mUnlocks.IsFeatureEntryUnlocked(FeatureEntry.Feature3DayTask) && !mUnlocks.IsFeatureEntrySuspended(FeatureEntry.Feature3DayTask);

    bool _IsValid() => man.currentAct != null;

    long _LeftTime() => man.currentAct != null ? man.endSeconds - global::Game.GetTimestampSeconds() : 0;

    bool _IsActive() => _LeftTime() > 0;

    void _CheckActive() => Node.SetActive(_IsUnlocked() && _IsValid() && (_IsActive() || UIDay3TaskUtility.HasAnyUnclaimed(man)));

    void _CheckDot() => dot?.SetActive(man.hasUnreadTask || UIDay3TaskUtility.HasAnyUnclaimed(man));

    void _RefreshCD()
    {
        _CheckFinish();
        if (textCD != null) UIUtility.CountdownShortDDHHMMSS(textCD, Math.Max(0, _LeftTime()));
    }

    /// <summary>Ends an activity that can end once the menu is idle; answers whether it could end.</summary>
    public bool _CheckFinish()
    {
        var m = man;
        if (!_IsUnlocked() || !_IsValid() || !m.CanEndCurrentAct()) return false;
        if (UIManager.HasInstance && UIManager.Instance.IsIdleInMainMenu(false))
        {
            var list = UIRewardUtility.rewardList;
            list.Clear();
            if (m.TryEndCurrentAct(list) && list.Count > 0)
                UIManager.Instance.OpenWindow(UIDay3TaskReward.Res, list.ToList());
        }
        _CheckActive();
        return true;
    }

    void _OnBtnClick()
    {
        if (_IsValid() && !_CheckFinish()) _EnterActivity();
    }

    static void _EnterActivity()
    {
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(UIDay3Task.Res);
    }

    void _CheckFirstOpenAutoPop()
    {
        if (!Node.ActiveSelf || !_IsUnlocked() || !_IsValid() || man.isStartPlotPlayed) return;
        if (!UIManager.HasInstance || !UIManager.Instance.IsAllowPopUpShow()) return;
        // The queue keeps one action per key, so an entry shown again before the menu was idle queues it once.
        UIManager.Instance.RegisterIdleAction(kIdleAction, kIdlePriority, () =>
        {
            man.SetStartPlotPlayed();
            _EnterActivity();
            return true;
        });
    }

    void _OnTaskChange(IReadOnlyList<ITask> changed)
    {
        if (changed.Any(t => t.GetCustomData<object>() is ThreeDTask)) _CheckActive();
        if (Node.ActiveSelf) _CheckDot();
    }

    public static UILayout Layout()
    {
        Day3Windows.Register();
        return Ui("EntryDay3").Box(HudOfferEntries.kCell, HudOfferEntries.kCell).Button(UIPalette.EventEntry, Day3Windows.kEntryKey, 22)
            .With<UIMenuEntryActivityDay3Task>().Children(
                Ui("CD").Box(HudOfferEntries.kCell - 8, 26, 0.5f, 0f, 0, 17).Panel(UIPalette.ToastBack, catchInput: false).Label("", 16, TextAlignment.MiddleCenter, UIPalette.OnButton),
                UICommonDot.RedDot());
    }
}

/// <summary>
/// The block puzzle as its menu entry reads it. The game registers its puzzle; a host without one reads
/// <see cref="NoBlockPuzzle"/>: "closed", no level to play, no reward waiting.
/// </summary>
public interface IBlockPuzzlePort
{
    bool HasUnFinishedLevel();
    /// <summary>Moves every delayed puzzle reward into <paramref name="into"/> and forgets them.</summary>
    void DelayRewards_Extract(List<RewardCommitData> into);
    int DelayRewards_Peek();
    void DelayRewards_SilentlyCommit();
    void TryEnterLevel();
}

/// <summary>The puzzle of a host without the block puzzle: closed.</summary>
public sealed class NoBlockPuzzle : IBlockPuzzlePort
{
    public bool HasUnFinishedLevel() => false;
    public void DelayRewards_Extract(List<RewardCommitData> into) { }
    public int DelayRewards_Peek() => 0;
    public void DelayRewards_SilentlyCommit() { }
    public void TryEnterLevel() => UIUtility.ShowToast(UIMenuEntryWindow.kClosedKey);
}

/// <summary>
/// The block puzzle's menu entry: shown while a level is left to play. When it shows, rewards won inside
/// the puzzle fly from it onto the HUD (input held until they are on their way and a second has passed);
/// when it hides, rewards still waiting are committed without a flight.
/// </summary>
public sealed class UIMenuEntryActivityUnblock : Component
{
    /// <summary>The game's block puzzle, taken as the entry is made.</summary>
    IBlockPuzzlePort puzzle = null!;
    IDisposable? mRefreshListening;

    protected override void Awake()
    {
        puzzle = GameScope.Get<IBlockPuzzlePort>();
        GetComponent<Button>()?.AddClick(() => puzzle.TryEnterLevel());
        _RefreshEntryState();
    }

    // While shown it hears the skip window's refresh; each showing first flies what the puzzle won.
    protected override void OnEnable()
    {
        mRefreshListening = MessageCenter.Get<MSG.UI_UNBLOCK_ENTRY_REFRESH>().Subscribe(_RefreshEntryState);
        _TryFlyReward();
    }

    /// <summary>
    /// Rewards won in the puzzle fly from the entry once no state is loading, with input held meanwhile; a second
    /// later the entry looks again. The flight runs on the game's own runner, so it outlives the entry.
    /// </summary>
    void _TryFlyReward()
    {
        if (puzzle.DelayRewards_Peek() < 1) { _RefreshEntryState(); return; }
        var routine = _CoTryFlyReward();
        var c = global::Game.Current.StartCoroutineGlobal(routine) ?? StartCoroutine(routine);
        UIUtility.RunModalTask(c, null, hideLoading: true);
    }

    public const float kRecheckSeconds = 1f;

    System.Collections.IEnumerator _CoTryFlyReward()
    {
        while (global::Game.Current.isLoading) yield return null;
        var list = UIRewardUtility.rewardList;
        list.Clear();
        puzzle.DelayRewards_Extract(list);
        if (list.Count > 0)
        {
            UIRewardUtility.FlyRewardList(list.ToList(), Node.Position, 100);
            yield return new Solvane.Engine.Coroutines.WaitForSeconds(kRecheckSeconds);
        }
        if (Node.IsAlive(Node)) _RefreshEntryState();
    }

    protected override void OnDisable()
    {
        mRefreshListening?.Dispose();
        mRefreshListening = null;
        puzzle.DelayRewards_SilentlyCommit();
    }

    void _RefreshEntryState() => Node.SetActive(puzzle.HasUnFinishedLevel());

    public const string kEntryKey = "#HudEntryUnblock";

    public static UILayout Layout()
    {
        I18N.SetPredefineTextsWhereMissing(new Dictionary<string, string> { [kEntryKey] = "Puzzle" });
        return Ui("EntryUnblock").Box(HudOfferEntries.kCell, HudOfferEntries.kCell).Button(UIPalette.Entries.Unblock, kEntryKey, 22)
            .With<UIMenuEntryActivityUnblock>().Children(UICommonDot.Layout(NoticeUtility.DotType.UnblockEntry));
    }
}
