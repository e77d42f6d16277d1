/*
 * Forwards the shell's box and window calls to UIUtility and UIManager, testing
 * UIManager.HasInstance afresh on each call, so the same object serves before and after a window
 * manager exists.
 */
namespace SolvaneMerge;

/// <summary>The shell's boxes and window calls through the window manager.</summary>
public sealed class WindowManagerUI : IGameUIStandIn, IResettableUI
{
    public void ShowErrorMessage(string noticeKey, long errorCode, Action? retry, Action? close)
    {
        if (!UIManager.HasInstance)
        {
            ShellLog.Error("UIUtility::ShowErrorMessage ----> no window manager yet: {0} code {1}", noticeKey, errorCode);
            // Neither retry nor close is invoked on this path; only the log records the error.
            return;
        }
        // An empty key is passed on as null, so both reach UIUtility alike.
        UIUtility.ShowErrorMessage(string.IsNullOrEmpty(noticeKey) ? null : noticeKey, errorCode, retry, close);
    }

    public void ShowTopMessageBox(string key, Action? confirm)
    {
        if (!UIManager.HasInstance)
        {
            ShellLog.Warning("UIUtility::ShowMessageBoxTop ----> no window manager yet: {0}", key);
            return;
        }
        UIUtility.ShowMessageBoxTop(key, confirm);
    }

    /// <summary>
    /// Without a manager the &amp;&amp; stops early and the answer is false.
    /// </summary>
    public bool IsAllowPopUpShow => UIManager.HasInstance && UIManager.Instance.IsAllowPopUpShow();

    public void CloseAll()
    {
        if (UIManager.HasInstance) UIManager.Instance.CloseAll();
    }

    public void ResetUI()
    {
        if (UIManager.HasInstance) UIManager.Instance.Reset();
    }
}
