using System.Collections;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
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
                StartCoroutine(CoTask(() => task.keepWaiting, () => (cb as Action<AsyncTaskBase>)?.Invoke(task)));
                break;
            case Coroutine routine:
                StartCoroutine(CoTask(() => !routine.IsDone, () => (cb as Action)?.Invoke()));
                break;
            case IKeepWaiting wait:
                StartCoroutine(CoTask(() => wait.KeepWaiting, () => (cb as Action)?.Invoke()));
                break;
            default:
                StartCoroutine(CoFallback());
                break;
        }
    }

    protected override void OnPostClose() => flags.showLoading = false;

    private void OnMessageShowLoading() => mLoading.SetActive(true);

    private IEnumerator CoTask(Func<bool> keepWaiting, Action callback)
    {
        while (keepWaiting())
            yield return null;
        callback();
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
