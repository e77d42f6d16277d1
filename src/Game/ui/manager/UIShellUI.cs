namespace SolvaneMerge;

/// <summary>The window framework as the game shell's start-up and state pipeline reaches it.</summary>
public sealed class UIShellUI : IGameUIStandIn
{
    public void ShowErrorMessage(string noticeKey, long errorCode, Action? retry, Action? close) =>
        UIUtility.ShowErrorMessage(string.IsNullOrEmpty(noticeKey) ? null : noticeKey, errorCode, retry, close);

    public void ShowErrorMessageWith(string noticeKey, object?[] args, long errorCode, Action? retry, Action? close) =>
        UIBridge.OpenWindow(UIConfig.UIMessageBoxError, errorCode, retry, close, noticeKey, args);

    public void CloseErrorMessage(string noticeKey)
    {
        if (!UIManager.HasInstance)
            return;
        // Error boxes are instances of their own, outside the window manager's bookkeeping: find them on their layer.
        var boxes = new List<UIMessageBoxError>();
        UIManager.Instance.LayerRoot(UIConfig.UIMessageBoxError.layer).GetComponentsInChildren(boxes);
        foreach (var box in boxes)
            if (box.errorKey == noticeKey && box.isActive)
                box.Close();
    }

    public void ShowTopMessageBox(string key, Action? confirm) => UIUtility.ShowMessageBoxTop(key, confirm);

    public bool IsAllowPopUpShow => UIManager.HasInstance && UIManager.Instance.IsAllowPopUpShow();

    public void CloseAll()
    {
        if (UIManager.HasInstance)
            UIManager.Instance.CloseAll();
    }
}
