/*
 * Keeps the arguments of the box calls in lists instead of drawing anything, so a test can check
 * keys and codes and invoke the stored callbacks itself.
 */
namespace SolvaneMerge.Tests.Shell;

/// <summary>Records every box the shell opens; tests press its buttons.</summary>
public sealed class RecordingUI : IGameUIPort
{
    public readonly List<(string key, long code, Action? retry, Action? close)> errors = [];
    public readonly List<(string key, Action? confirm)> messages = [];
    public int closeAllCalls;
    /// <summary>
    /// IsAllowPopUpShow returns this as it stands; pop-ups are allowed until a test clears it.
    /// </summary>
    public bool allowPopUps = true;

    public void ShowErrorMessage(string noticeKey, long errorCode, Action? retry, Action? close) =>
        errors.Add((noticeKey, errorCode, retry, close));

    public void ShowTopMessageBox(string key, Action? confirm) => messages.Add((key, confirm));
    public bool IsAllowPopUpShow => allowPopUps;
    public void CloseAll() => closeAllCalls++;
}
