using EL;
using Solvane.Engine.Coroutines;

namespace SolvaneMerge;

/// <summary>
/// The facade through which features open the common windows: message and confirmation boxes,
/// the error box, toasts and the modal task runner. Keys ("#...") are turned into texts here and
/// each window receives its arguments in the order it expects; the player's answer comes back
/// through the callbacks.
/// </summary>
public static partial class UIUtility
{
    public const long kErrorUserCanceled = 8;
    public const long kErrorHumanReadable = 11;

    private static string Text(string? key) => I18N.Text(key);

    private static string Format(string? key, object?[]? args) =>
        args == null || args.Length == 0 ? I18N.Text(key) : I18N.FormatText(key, args);

    private static void Open(UIResource res, params object?[] args) => UIManager.Instance.OpenWindow(res, args);

    /// <summary>
    /// Covers the screen with the general loading overlay until <paramref name="loadFinish"/> ends (however it ends);
    /// <paramref name="fadeInEnd"/> succeeds once the screen is covered, <paramref name="fadeOutEnd"/> once it is uncovered.
    /// </summary>
    public static void SolvaneLoad(SimpleAsyncTask loadFinish, SimpleAsyncTask? fadeInEnd, SimpleAsyncTask? fadeOutEnd)
    {
        UILoadingOverlay.Register();
        Open(UIConfig.Get(nameof(UISolvaneLoading)), loadFinish, fadeInEnd, fadeOutEnd);
    }

    // ---- message and confirmation boxes ----------------------------------------------------

    /// <summary>Plain box with confirm and cancel; the cancel button shows even with no cancel action.</summary>
    public static void ShowMessageBox(string contentKey, Action? confirmCallback, Action? cancelCallback, params object?[] args) =>
        Open(UIConfig.UIMessageBox, Format(contentKey, args), confirmCallback, cancelCallback);

    public static void ShowMessageBox(string contentKey, Action? confirmCallback, Action? cancelCallback) =>
        Open(UIConfig.UIMessageBox, Text(contentKey), confirmCallback, cancelCallback);

    /// <summary>Plain box with confirm and cancel whose confirm ends something (quits the game): drawn as such.</summary>
    public static void ShowMessageBoxDestructive(string contentKey, Action? confirmCallback, Action? cancelCallback) =>
        Open(UIConfig.UIMessageBox, Text(contentKey), confirmCallback, cancelCallback, MessageBoxLook.Destructive);

    public static void ShowMessageBoxNoCancel(string contentKey, Action? confirmCallback, params object?[] args) =>
        Open(UIConfig.UIMessageBox, Format(contentKey, args), confirmCallback);

    public static void ShowMessageBoxNoCancelOnTop(string contentKey, Action? confirmCallback, params object?[] args) =>
        UIBridge.OpenWindow(UIConfig.UIMessageBox, Format(contentKey, args), confirmCallback);

    public static void ShowMessageBoxOnTop(string contentKey, Action? confirmCallback, Action? cancelCallback) =>
        UIBridge.OpenWindow(UIConfig.UIMessageBox, Text(contentKey), confirmCallback, cancelCallback);

    public static void ShowMessageBoxTop(string contentKey, Action? confirmCallback) =>
        Open(UIConfig.UIMessageBoxTop, Text(contentKey), confirmCallback);

    public static void ShowMessageBoxTopWithCancel(string contentKey, Action? confirmCallback, Action? cancelCallback) =>
        Open(UIConfig.UIMessageBoxTop, Text(contentKey), confirmCallback, cancelCallback);

    public static void ShowMessageBoxTopWithCancel(string contentKey, Action? confirmCallback, Action? cancelCallback, params object?[] args) =>
        Open(UIConfig.UIMessageBoxTop, Format(contentKey, args), confirmCallback, cancelCallback);

    /// <summary>The start-up loader's maintenance notice.</summary>
    public static void ShowMessageBoxLoading(string contentKey, Action? confirmCallback) =>
        ShowMessageBoxTop(contentKey, confirmCallback);

    public static void ShowMessageBoxCountdown(string contentStr, string confirmStr, float countdown, Action? confirmCallback, Action? cancelCallback) =>
        Open(UIConfig.UIMessageBoxCountdown, contentStr, confirmStr, countdown, confirmCallback, cancelCallback);

    public static void ShowCostConfirmBox(string contentKey, int coinType, int price, Action? confirmCallback, Action? cancelCallback, params object?[] args) =>
        Open(UIConfig.UICostConfirmBox, Format(contentKey, args), coinType, price, confirmCallback, cancelCallback);

    /// <summary>Confirm with one item cell, or two when <paramref name="itemB"/> is 1 or more.</summary>
    public static void ShowMergeUseConfirm(string desc, Action? cb, int itemA, int itemB)
    {
        if (itemB < 1)
            Open(UIConfig.UIMergeUseConfirm, desc, cb, itemA);
        else
            Open(UIConfig.UIMergeUseConfirm, desc, cb, itemA, itemB);
    }

    // ---- errors ----------------------------------------------------------------------------

    public static void ShowErrorMessage(string? textKey, long errCode, Action? retrycallback, Action? cancelcallback) =>
        UIBridge.OpenWindow(UIConfig.UIMessageBoxError, errCode, retrycallback, cancelcallback, textKey);

    public static void ShowErrorMessage(long errCode, Action? retrycallback, Action? cancelcallback) =>
        ShowErrorMessage(null, errCode, retrycallback, cancelcallback);

    /// <summary>The one callback answers both retry and close, so it runs once whichever way the box closes.</summary>
    public static void ShowErrorMessage(long errCode, Action? retrycallback) =>
        ShowErrorMessage(null, errCode, retrycallback, retrycallback);

    /// <summary>Nothing for a cancelled action; the message itself for a readable error; else the code's text.</summary>
    public static void ShowErrorWithToast(long errorCode, string? msg)
    {
        if (errorCode == kErrorUserCanceled)
            return;
        OpenToast(errorCode == kErrorHumanReadable ? msg ?? string.Empty : I18N.GameErrorText(errorCode));
    }

    // ---- toasts, modal tasks ---------------------------------------------------------------

    public static void ShowToast(string contentKey, params object?[] args) => OpenToast(Format(contentKey, args));

    public static void ShowToast(string contentKey) => OpenToast(Text(contentKey));

    private static void OpenToast(string text) => Open(UIConfig.UIToast, text);

    /// <summary>Covers the screen until the task has ended, then calls back with it.</summary>
    public static void RunModalTask(AsyncTaskBase task, Action<AsyncTaskBase>? callback) =>
        Open(UIConfig.UIModalTaskPool, task, callback);

    /// <summary>Covers the screen until the started step method has ended, then calls back.</summary>
    public static void RunModalTask(Coroutine c, Action? callback, bool hideLoading = false)
    {
        if (hideLoading)
            UIModalTaskPool.HideLoading();
        Open(UIConfig.UIModalTaskPool, c, callback);
    }

    /// <summary>Announces the tutorial check once the game runs.</summary>
    public static void TryTriggerGuideCheck()
    {
        if (UIManager.hooks.isGameRunning())
            MessageCenter.Get<MSG.GUIDE_CHECK>().Dispatch();
        else
            GameLog.UI.Warning("UIUtility::TryTriggerGuideCheck ----> not running");
    }
}
