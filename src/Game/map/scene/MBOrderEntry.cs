using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The mark on an entry that leads to the map tasks: "Icon/Complete" while a map task is ready to hand
/// in, "Icon/Normal" otherwise.
/// </summary>
public sealed class MBOrderEntry : Component
{
    Node? mGoComplete;
    Node? mGoDefault;
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    public bool isCompleteShown => mGoComplete?.ActiveSelf == true;

    protected override void Awake()
    {
        mGoComplete = Node.Find("Icon/Complete");
        mGoDefault = Node.Find("Icon/Normal");
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => RefreshOrderState(), mEnabled);
        RefreshOrderState();
    }

    protected override void OnDisable() => mEnabled.Restart();

    protected override void OnDestroy() => mEnabled.Dispose();

    public void RefreshOrderState()
    {
        bool complete = Game.Current.GetManager<SchoolMan>().hasCompleteTask;
        mGoComplete?.SetActive(complete);
        mGoDefault?.SetActive(!complete);
    }

    /// <summary>The two marks, top right of the entry: nothing while no task is ready, a green "!" badge when one is.</summary>
    public static UILayout Icon() =>
        Ui("Icon").Box(44, 44, 1f, 1f, -6, -6).Children(
            Ui("Normal").Fill(),
            Ui("Complete").Fill().Mark(UIMarks.kTaskReady).Hidden());
}

/// <summary>
/// The way to the board on the map's menu. When nothing is left to do on the map (every task handed in,
/// or only an area waiting for the player's level) it shows "AllTaskDone" with an arrow pointing at the entry, once per board: a tap
/// while it shows records the board in the account's client storage, and the arrow stays away until the
/// player's board changes. The way to the board itself is the <see cref="UIMenuEntryMainMerge"/> on the same
/// button; this entry's own tap only keeps the arrow.
/// </summary>
public sealed class UIMenuEntryMerge : Component
{
    public const string kNoTaskMergeArrowKey = "no_task_merge_arrow";

    Node? mAllTaskDone;
    readonly List<Merge.MergeOrder> mScratch = new();
    readonly Solvane.Engine.Services.Lifetime mEnabled = new();

    public bool isArrowShown => mAllTaskDone is { ActiveInHierarchy: true } && mAllTaskDone.ChildCount > 0 && mAllTaskDone.GetChild(0).ActiveSelf;

    /// <summary>The merge board the player is on, as the merge world of this entry's game knows it.</summary>
    int currentBoardId => mWorlds.currentBoardId;
    MergeWorldMan mWorlds = null!;
    /// <summary>
    /// Where the board the arrow was shown for is kept: the account's client storage of this entry's game (the root
    /// registers the account with the game), taken when the entry is made.
    /// </summary>
    public IClientStoragePort storage { get; private set; } = null!;

    protected override void Awake()
    {
        mAllTaskDone = Node.Find("AllTaskDone");
        mWorlds = Game.Current.GetManager<MergeWorldMan>();
        storage = Resolve<IAccountPort>().storage;
        GetComponent<Button>()?.AddClick(OnTap);
    }

    protected override void OnEnable()
    {
        MessageCenter.Get<MSG.GAME_ISLAND_TASK_LIST_REFRESH>().Subscribe(Refresh, mEnabled);
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => Refresh(), mEnabled);
        Refresh();
    }

    protected override void OnDisable() => mEnabled.Restart();
    protected override void OnDestroy() => mEnabled.Dispose();

    public bool IsAllTaskDoneArrowShowed() => GetValue(kNoTaskMergeArrowKey, -1) == currentBoardId;

    /// <summary>The client-storage value under <paramref name="key"/>: absent gives the default, a text that is no number 0.</summary>
    int GetValue(string key, int fallback)
    {
        if (!storage.TryGetClientStorage(key, out var text)) return fallback;
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int value)) return value;
        GameLog.Map.FormatError("[SETTING] bad storage value. {0} {1}", key, text);
        return 0;
    }

    public void SetArrowShowed() =>
        storage.SetClientStorage(kNoTaskMergeArrowKey, currentBoardId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Refresh()
    {
        if (mAllTaskDone == null) return;
        mScratch.Clear();
        Game.Current.GetManager<SchoolMan>().FillActiveTasks(mScratch);
        bool allDone = true;
        // What is left (an area waiting for the player's level) is won on the board.
        foreach (var t in mScratch) if (t.type != Merge.MergeOrderType.Area || t.state == Merge.MergeOrder.State.Finished) allDone = false;
        mScratch.Clear();
        mAllTaskDone.SetActive(allDone);
        if (mAllTaskDone.ChildCount > 0) mAllTaskDone.GetChild(0).SetActive(!IsAllTaskDoneArrowShowed());
    }

    /// <summary>A tap on the entry: the board the arrow was shown for is recorded.</summary>
    public void OnTap()
    {
        if (mAllTaskDone is { ActiveSelf: true }) SetArrowShowed();
        Refresh();
        UIUtility.TryOpenMergeCenter();
    }

    /// <summary>The marker above the entry: a hand pointing down at it, "Go!" over the hand.</summary>
    public static UILayout AllTaskDone() =>
        Ui("AllTaskDone").Box(90, 76, 0.5f, 1f, 0, 46).Hidden().Children(
            Ui("Arrow").Fill().Children(
                Ui("Hand").Box(52, 52, 0.5f, 0f, 0, 26).Mark(UIMarks.kGo),
                Ui("Text").Box(90, 28, 0.5f, 1f, 0, -14).Label(kGoKey, 24, color: UIPalette.OnButton).With<TextShadow>(t => t.Outline = true)));

    public const string kGoKey = "#MapMenuGo";
}

/// <summary>
/// The map menu's way to the main board: a tap switches its dot off (nothing switches it on) and loads the
/// main board.
/// </summary>
public sealed class UIMenuEntryMainMerge : Component
{
    public Node? goDot { get; set; }

    protected override void Awake()
    {
        goDot ??= Node.Find("Dot");
        GetComponent<Button>()?.AddClick(_OnBtnClick);
    }

    void _OnBtnClick()
    {
        goDot?.SetActive(false);
        UIUtility.TryEntreMainMerge();
    }
}
