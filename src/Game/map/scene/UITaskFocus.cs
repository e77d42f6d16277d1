using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A map task up close: what it wants (each item with "had/needed", ticked once the main board holds
/// it; an area task its level), and the hand-in. The hand-in button is enabled exactly while the task is
/// ready; handing in takes the items from the board, closes the window and plays the task on the map.
/// While the task is not ready, "To the board" takes the player there to make the items.
/// </summary>
public sealed class UITaskFocus : UIBase
{
    public const int kRequireSlots = 4;
    public static readonly Color kHandInOff = new(0.62f, 0.62f, 0.62f);

    Text mTitle = null!;
    Text mInfo = null!;
    Button mHandIn = null!;
    Image mHandInBack = null!;
    Button mToBoard = null!;
    MBBoardItemRequire[] mRequires = [];
    Merge.MergeOrder? mTask;

    public Merge.MergeOrder? task => mTask;
    public Button handInButton => mHandIn;
    public Button toBoardButton => mToBoard;
    public IReadOnlyList<MBBoardItemRequire> requires => mRequires;
    public string title => mTitle.Value;
    public string info => mInfo.Value;

    static SchoolMan? school => Game.Instance?.GetManager<SchoolMan>("SchoolMan");

    /// <summary>Opens the window for a task on the map.</summary>
    public static void Show(Merge.MergeOrder task)
    {
        MapWindows.Register();
        UIConfig.Get(nameof(UITaskFocus)).Open(task);
    }

    protected override void OnCreate()
    {
        mTitle = Node.FindComponent<Text>("Content/Panel/Title/Text");
        mInfo = Node.FindComponent<Text>("Content/Panel/Info");
        mHandIn = Node.FindComponent<Button>("Content/Panel/BtnHandIn");
        mHandInBack = Node.FindComponent<Image>("Content/Panel/BtnHandIn");
        mToBoard = Node.FindComponent<Button>("Content/Panel/BtnBoard");
        var root = Node.Find("Content/Panel/Require")!;
        var slots = new List<MBBoardItemRequire>();
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GetComponent<MBBoardItemRequire>() is { } r) slots.Add(r.Init());
        mRequires = [.. slots];
        mHandIn.AddClick(HandIn);
        mToBoard.AddClick(ToBoard);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mTask = items.Length > 0 ? items[0] as Merge.MergeOrder : null;
        MessageCenter.Get<MSG.GAME_MERGE_ORDER_CHANGE>().Subscribe(_ => Refresh(), opening);
        Refresh();
    }

    public void OnNavBack() => Close();

    /// <summary>Shows the task's wants and progress as they stand now.</summary>
    public void Refresh()
    {
        var t = mTask;
        if (t == null) return;
        var s = school;
        mTitle.Value = s?.GetTaskName(t.id) is { Length: > 0 } name ? name : I18N.Text(t.desc);
        for (int i = 0; i < mRequires.Length; i++)
        {
            if (i < t.itemIds.Length) mRequires[i].Show(t.itemIds[i], t.itemCounts[i], t.itemTargetCounts[i]);
            else mRequires[i].Node.SetActive(false);
        }
        bool ready = t.state == Merge.MergeOrder.State.Finished;
        mInfo.Value = ready ? I18N.Text("#TaskFocusReady")
            : t.type == Merge.MergeOrderType.Area && t.levelRequire > 0
                ? string.Format(CultureInfo.InvariantCulture, I18N.Text("#TaskFocusNeedLevel"), t.levelRequire)
                : I18N.Text("#TaskFocusMake");
        mHandIn.Interactable = ready;
        mHandInBack.Color = ready ? UIPalette.Confirm : kHandInOff;
        bool toBoard = !ready && t.type == Merge.MergeOrderType.Order;
        mToBoard.Node.SetActive(toBoard);
        // Alone, the hand-in sits in the middle.
        if (mHandIn.Node.RectTransform is { } rt)
        {
            float x = toBoard ? 0.27f : 0.5f;
            rt.AnchorMin = new System.Numerics.Vector2(x, rt.AnchorMin.Y);
            rt.AnchorMax = new System.Numerics.Vector2(x, rt.AnchorMax.Y);
        }
    }

    void HandIn()
    {
        var t = mTask;
        var s = school;
        if (t == null || s == null || t.state != Merge.MergeOrder.State.Finished) return;
        var rewards = new List<RewardCommitData>();
        var from = mHandIn.Node.Position;
        if (!s.FinishTask(t.id, rewards))
        {
            // The board changed under the window: show what is missing now.
            UIUtility.ShowToast("#TaskFocusMake");
            Refresh();
            return;
        }
        Close();
        var engine = UIServices.Current?.Find<EngineLoop>();
        if (engine != null && SchoolScene.Find(engine) is { isActive: true } scene)
            scene.PlayTaskAnimation(t, rewards, from, null);
        else
            UIRewardUtility.FlyRewardList(rewards, from, 100f);
    }

    void ToBoard()
    {
        Close();
        UIUtility.TryEntreMainMerge();
    }

    public static Node BuildTemplate()
    {
        var slots = Enumerable.Range(0, kRequireSlots).Select(i => MBBoardItemRequire.Layout("Slot" + i)).ToArray();
        return Ui(nameof(UITaskFocus)).Fill().With<UITaskFocus>().Children(
            Ui("Content").Fill().Panel(UIPalette.Dim).Children(
                Ui("Panel").Box(480, 420, 0.5f, 0.55f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(70, 1, y: -35).Panel(UIPalette.Header, catchInput: false).Children(
                        Ui("Text").Fill(16, 0, 16, 0).Label("", 28, color: UIPalette.OnButton)),
                    Ui("Require").Band(100, 1, y: -140).With<GridLayoutGroup>(g =>
                    {
                        g.CellSize = new System.Numerics.Vector2(90, 90) * kUnit;
                        g.Spacing = new System.Numerics.Vector2(16, 0) * kUnit;
                        g.ChildAlignment = Solvane.Engine.Rendering.TextAlignment.MiddleCenter;
                    }).Children(slots),
                    Ui("Info").Band(60, 1, y: -240, inset: 24).Label("", 22),
                    Ui("BtnHandIn").Box(190, 64, 0.27f, 0f, 0, 60).Button(UIPalette.Confirm, "#TaskFocusHandIn", 26),
                    Ui("BtnBoard").Box(190, 64, 0.73f, 0f, 0, 60).Button(UIPalette.Neutral, "#TaskFocusToBoard", 26),
                    Ui("BtnClose").Box(52, 52, 1f, 1f, -34, -35).Button(UIPalette.Cancel, "X", 26))));
    }
}

/// <summary>
/// Stands in for the plot window (dialogs between tasks) until it exists: it calls back at once and
/// closes, so a task's sequence goes on as it will after the dialogs.
/// </summary>
public sealed class UIPlotStandIn : UIBase
{
    protected override void OnPreOpen(object?[] items)
    {
        var cb = items.Length > 1 ? items[1] as Action : null;
        GameLog.Map.FormatDebug("UIPlot ----> plot {0} is not in this build: going on", items.Length > 0 ? items[0] : null);
        StartCoroutine(CoClose(cb));
    }

    System.Collections.IEnumerator CoClose(Action? cb)
    {
        cb?.Invoke();
        while (!isOpen) yield return null;
        Close();
    }

    public static Node BuildTemplate() => Ui("UIPlot").Fill().With<UIPlotStandIn>();
}
