using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Covers the screen with an input blocker while an operation runs, optionally with a loading
/// indicator, calls the caller back when it has ended, then goes away.
/// </summary>
public class UIModalTask : UIBase
{
    /// <summary>The running game's loading requests of the modal windows.</summary>
    private protected static ModalLoadingFlags flags => GameScope.State<ModalLoadingFlags>();

    protected Node mBlock = null!;
    protected Node mLoading = null!;
    // While the server's "ShowBlockInfo" switch is on: what each covered operation is and where it was started.
    readonly List<(object op, string text)> mTaskInfo = new();
    ScrollRect? mTaskInfoScroller;

    /// <summary>The diagnostic texts of the covered operations, in the order they started; empty with the switch off.</summary>
    public IReadOnlyList<string> taskInfoTexts => mTaskInfo.Select(e => e.text).ToList();
    /// <summary>The diagnostic list over the window, while it has entries.</summary>
    public Node? taskInfoList => mTaskInfoScroller?.Node;

    /// <summary>Asks the next (or the open) modal window to show its loading indicator.</summary>
    public static void ShowLoading() => flags.showLoading = true;

    public static void HideLoading() => flags.showLoading = false;

    public static bool isLoadingRequested => flags.showLoading;

    public bool isLoadingShown => mLoading.ActiveSelf;

    protected override void OnCreate()
    {
        mBlock = Node.Find("Mask")!;
        mLoading = Node.Find("Content/Loading")!;
        // Once per instance: the pool is opened again for every operation it covers but closed once.
        Lifetime.Listen(EL.MessageCenter.Get<MSG.UI_MODAL_TASK_SHOW_LOADING>(), OnMessageShowLoading);
    }

    protected override void OnPreOpen(object?[] items)
    {
        mLoading.SetActive(flags.showLoading);
        var op = items.Length > 0 ? items[0] : null;
        var cb = items.Length > 1 ? items[1] : null;
        switch (op)
        {
            case AsyncTaskBase task:
                _AddTaskInfo(task);
                StartCoroutine(CoTask(task, () => task.keepWaiting, () => (cb as Action<AsyncTaskBase>)?.Invoke(task)));
                break;
            case Coroutine routine:
                _AddTaskInfo(routine);
                StartCoroutine(CoTask(routine, () => !routine.IsDone, () => (cb as Action)?.Invoke()));
                break;
            case IKeepWaiting wait:
                _AddTaskInfo(wait);
                StartCoroutine(CoTask(wait, () => wait.KeepWaiting, () => (cb as Action)?.Invoke()));
                break;
            default:
                StartCoroutine(CoFallback());
                break;
        }
        _RebuildTaskInfoList();
    }

    void _AddTaskInfo(object op)
    {
        if (!UIManager.hooks.isShowBlockInfo()) return;
        var sb = new System.Text.StringBuilder();
        sb.Append(op.ToString() ?? "NULL").Append('\n');
        // The caller's stack, from the frame that asked for the cover outwards.
        foreach (var frame in new System.Diagnostics.StackTrace(6, true).GetFrames())
            sb.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, "  {0}:{1}:{2}\n",
                frame.GetMethod()?.Name, System.IO.Path.GetFileName(frame.GetFileName()), frame.GetFileLineNumber());
        mTaskInfo.Add((op, sb.ToString()));
    }

    void _RemoveTaskInfo(object op)
    {
        int at = mTaskInfo.FindIndex(e => ReferenceEquals(e.op, op));
        if (at >= 0) mTaskInfo.RemoveAt(at);
    }

    /// <summary>One block of text per covered operation in a list scrolled over the window; no list without entries.</summary>
    void _RebuildTaskInfoList()
    {
        if (mTaskInfo.Count == 0)
        {
            mTaskInfoScroller?.Node.Destroy();
            mTaskInfoScroller = null;
            return;
        }
        if (mTaskInfoScroller is not { IsDestroyed: false })
        {
            var view = Node.CreateUI("Scroll View", Node.Find("Content")!);
            view.RectTransform!.Stretch();
            view.AddComponent<Image>().Color = UIPalette.Windows.TaskPoolList;
            mTaskInfoScroller = view.AddComponent<ScrollRect>();
            mTaskInfoScroller.Horizontal = false;
            var viewport = Node.CreateUI("Viewport", view);
            viewport.RectTransform!.Stretch();
            viewport.AddComponent<RectMask>();
            var content = Node.CreateUI("Content", viewport);
            var rt = content.RectTransform!;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.SizeDelta = Vector2.Zero;
            content.AddComponent<VerticalLayoutGroup>().FitContentHeight = true;
            mTaskInfoScroller.Viewport = viewport.RectTransform;
            mTaskInfoScroller.Content = rt;
        }
        var list = mTaskInfoScroller.Content!.Node;
        for (int i = list.ChildCount - 1; i >= 0; i--) list.GetChild(i).Destroy();
        foreach (var (_, text) in mTaskInfo)
        {
            var line = Node.CreateUI("Text", list);
            var label = line.AddComponent<Text>();
            label.Font = CommonRes.builtinFontOrDefault;
            label.Color = Color.White;
            label.FontSize = 30;
            label.Wrap = true;
            label.Value = text;
            // Each block as tall as its lines.
            line.RectTransform!.SizeDelta = new Vector2(0, 34f * (text.Count(c => c == '\n') + 1));
        }
    }

    protected override void OnPostClose() => flags.showLoading = false;

    private void OnMessageShowLoading() => mLoading.SetActive(true);

    private IEnumerator CoTask(object op, Func<bool> keepWaiting, Action callback)
    {
        while (keepWaiting())
            yield return null;
        callback();
        _RemoveTaskInfo(op);
        _RebuildTaskInfoList();
        // The window must have finished opening before it can close: a close asked during the
        // opening animation would be lost, and the blocker would stay up for good.
        while (!isOpen)
            yield return null;
        Close();
    }

    private IEnumerator CoFallback()
    {
        yield return null;
        while (!isOpen)
            yield return null;
        Close();
    }
}

/// <summary>
/// The one modal window that serves every running operation: it counts the operations it covers
/// and closes when the last one has ended.
/// </summary>
public sealed class UIModalTaskPool : UIModalTask
{
    public int taskCount { get; private set; }

    /// <summary>Clears the pool's own loading flag; the indicator follows <see cref="UIModalTask.ShowLoading"/>.</summary>
    public static new void HideLoading() => flags.poolShowLoading = false;

    /// <summary>Clears the pool's own block flag; nothing reads it.</summary>
    public static void SetUnblock() => flags.block = false;

    protected override void OnPreOpen(object?[] items)
    {
        taskCount++;
        base.OnPreOpen(items);
        // Every further request must reach this window again: each adds one covered operation.
        SetActiveFlag(false);
        Node.SetAsLastSibling();
    }

    public override void Close()
    {
        taskCount--;
        if (taskCount > 0)
            return;
        GameLog.UI.FormatDebug("all modal task finished {0}", taskCount);
        taskCount = 0;
        SetActiveFlag(true);
        base.Close();
    }

    internal static bool poolFlagsForDiagnostics => flags.poolShowLoading || !flags.block;

    /// <summary>A full-screen invisible blocker and a centred loading badge, hidden until asked for.</summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIModalTaskPool)).Fill().With<UIModalTaskPool>().Children(
            Ui("Mask").Fill().CatchInput(),
            Ui("Content").Fill().Children(
                Ui("Loading").Box(220, 80).Panel(UIPalette.ToastBack).Hidden().Children(
                    Ui("Text").Fill().Label("#CommonLoading", 26, color: UIPalette.OnButton))));
}

/// <summary>What one game asked of its modal windows' loading indicator.</summary>
sealed class ModalLoadingFlags
{
    public bool showLoading;
    public bool poolShowLoading;
    public bool block = true;
}
