namespace SolvaneMerge;

/// <summary>The window framework as the game shell's start-up and state pipeline reaches it.</summary>
public sealed class UIShellUI : IGameUIPort, ILoadingMaskHost
{
    /// <summary>Opens the loading mask over a scene switch; it uncovers once <paramref name="sceneLoaded"/> has finished.</summary>
    public ILoadingMask OpenLoadingMask(EL.AsyncTaskBase sceneLoaded)
    {
        var covered = new EL.SimpleAsyncTask();
        var uncovered = new EL.SimpleAsyncTask();
        if (!UIManager.HasInstance)
        {
            // No window layer yet: nothing covers the screen, so the switch goes on at once.
            covered.ResolveTaskSuccess();
            uncovered.ResolveTaskSuccess();
            return new LoadingMaskTasks(covered, uncovered);
        }
        UILoadingMask.Register();
        UIManager.Instance.OpenWindow(UIConfig.Get(nameof(UILoadingMask)), sceneLoaded, covered, uncovered);
        return new LoadingMaskTasks(covered, uncovered);
    }

    sealed record LoadingMaskTasks(EL.AsyncTaskBase fadeIn, EL.AsyncTaskBase fadeOut) : ILoadingMask;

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

    /// <summary>The new-version window in its forced form; a build without it shows the outdated box, which quits.</summary>
    public void ShowForceUpdate(Action quit)
    {
        var res = UIConfig.Get(nameof(UINewVersion));
        if (UIManager.HasInstance && UITemplateRegistry.Has(res.templateGroup, res.templatePath)) UIManager.Instance.OpenWindow(res, true);
        else UIUtility.ShowMessageBoxTop("#AppForceUpdate", quit);
    }

    public bool IsAllowPopUpShow => UIManager.HasInstance && UIManager.Instance.IsAllowPopUpShow();

    public void CloseAll()
    {
        if (UIManager.HasInstance)
            UIManager.Instance.CloseAll();
    }
}
