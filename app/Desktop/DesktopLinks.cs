using System.Diagnostics;
using EL;
using QuorvelGame.AppUpdaterLib.Runtime;
using SolvaneMerge;

namespace Solvane.Desktop;

/// <summary>
/// Opens web pages in the desktop's browser: <c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell's own
/// handler on Windows. Only http and https addresses are opened (anything else could start a program); the address
/// goes to the command as one argument, no shell reads it. The store page is the one the version configuration
/// names; a desktop has no customer-service view, so that request is only logged.
/// </summary>
public sealed class DesktopLinks : IPlatformLinks, IExternalUrlOpener
{
    static readonly LogChannel Log = new("Links");
    readonly Func<string?> mStorePage;
    readonly Func<ProcessStartInfo, bool> mStart;
    readonly Func<string, string?> mFind;

    /// <param name="storePage">The store page's address, when one is known.</param>
    /// <param name="find">Where a command is on the PATH (tests give their own).</param>
    /// <param name="start">Starts a command without waiting; false when it could not (tests give their own).</param>
    public DesktopLinks(Func<string?> storePage, Func<string, string?>? find = null, Func<ProcessStartInfo, bool>? start = null)
    {
        mStorePage = storePage;
        mFind = find ?? DesktopCommands.FindOnPath;
        mStart = start ?? (psi => DesktopCommands.StartDetached(psi, Log));
    }

    public void OpenURL(string url) => Open(url);
    public void OpenUrl(string url) => Open(url);

    public void JumpToAppStore()
    {
        if (mStorePage() is { Length: > 0 } page) Open(page);
        else Log.Info("the version configuration names no store page: nothing to open");
    }

    public void JumpToHelpShift() => Log.Info("the desktop has no customer-service view: nothing to open");

    /// <summary>Opens <paramref name="url"/> in the browser; false when it is not a web address or no browser could start.</summary>
    public bool Open(string url)
    {
        if (!WebLinks.IsWebAddress(url))
        {
            Log.FormatWarning("refused to open an address that is not http(s): {0}", url);
            return false;
        }
        if (Command(new Uri(url).AbsoluteUri) is not { } psi)
        {
            Log.FormatWarning("no browser opener (xdg-open) on this desktop: {0} is not opened", url);
            return false;
        }
        return mStart(psi);
    }

    /// <summary>The command that opens <paramref name="url"/>, or null when the desktop has none.</summary>
    public ProcessStartInfo? Command(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        string? opener = mFind(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        if (opener == null) return null;
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        return psi;
    }
}
