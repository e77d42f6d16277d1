namespace SolvaneMerge;

/// <summary>The window framework as the game shell's start-up and state pipeline reaches it.</summary>
public sealed class UIShellUI : IGameUIStandIn
{
    public void ShowErrorMessage(string noticeKey, long errorCode, Action? retry, Action? close) =>
        UIUtility.ShowErrorMessage(string.IsNullOrEmpty(noticeKey) ? null : noticeKey, errorCode, retry, close);

    public void ShowTopMessageBox(string key, Action? confirm) => UIUtility.ShowMessageBoxTop(key, confirm);

    public bool IsAllowPopUpShow => UIManager.HasInstance && UIManager.Instance.IsAllowPopUpShow();

    public void CloseAll()
    {
        if (UIManager.HasInstance)
            UIManager.Instance.CloseAll();
    }
}
