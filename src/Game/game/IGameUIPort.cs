namespace SolvaneMerge;

/// <summary>
/// The window layer as the shell uses it: the error box, the top message box and the few
/// window-manager calls of the start-up and state pipeline. Stands in until the window
/// framework exists; <see cref="ShellErrorBox"/> draws a plain box with the engine's widgets.
/// </summary>
public interface IGameUIPort
{
    /// <summary>
    /// Shows the error box: the text of <paramref name="noticeKey"/> (the game error text of the
    /// code when the key is empty) and the code when it is not 0. With a retry action it offers
    /// retry; closing the box by any means runs <paramref name="close"/>.
    /// </summary>
    void ShowErrorMessage(string noticeKey, long errorCode, Action? retry, Action? close);

    /// <summary>The error box with a text that takes values (<paramref name="args"/> fill its {0}, {1}, ...).</summary>
    void ShowErrorMessageWith(string noticeKey, object?[] args, long errorCode, Action? retry, Action? close) =>
        ShowErrorMessage(noticeKey, errorCode, retry, close);

    /// <summary>Closes the error boxes open with the text <paramref name="noticeKey"/> (their close actions run).</summary>
    void CloseErrorMessage(string noticeKey) { }

    /// <summary>A message box above everything with one confirm button.</summary>
    void ShowTopMessageBox(string key, Action? confirm);

    /// <summary>The forced-update window, which stays until the game quits; without one a top box that quits.</summary>
    void ShowForceUpdate(Action quit) => ShowTopMessageBox("#AppForceUpdate", quit);

    /// <summary>Whether idle pop-ups may show now.</summary>
    bool IsAllowPopUpShow { get; }

    /// <summary>Closes every window that close-all may close.</summary>
    void CloseAll();
}

/// <summary>The loading curtain of a scene switch: its fade-in and fade-out.</summary>
public interface ILoadingMask
{
    EL.AsyncTaskBase fadeIn { get; }
    EL.AsyncTaskBase fadeOut { get; }
}

/// <summary>A window layer that can show the loading curtain.</summary>
public interface ILoadingMaskHost
{
    /// <summary>Opens the curtain; it fades out once <paramref name="sceneLoaded"/> has finished.</summary>
    ILoadingMask OpenLoadingMask(EL.AsyncTaskBase sceneLoaded);
}

/// <summary>Before the hall exists: boxes are only logged, and closing them is left to the caller.</summary>
public sealed class LogOnlyUI : IGameUIPort
{
    public void ShowErrorMessage(string noticeKey, long errorCode, Action? retry, Action? close) =>
        ShellLog.Here().FormatError("{0} code {1}", noticeKey, errorCode);

    public void ShowTopMessageBox(string key, Action? confirm) =>
        ShellLog.Here().FormatWarning("{0}", key);

    public bool IsAllowPopUpShow => false;
    public void CloseAll() { }
}
