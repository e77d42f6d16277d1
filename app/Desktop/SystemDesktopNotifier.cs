using System.Diagnostics;
using EL;
using EL.Notification;

namespace Solvane.Desktop;

/// <summary>
/// Shows the game's notifications as the desktop session's own (the freedesktop notification service), through
/// <c>notify-send</c> when it is installed, else <c>gdbus</c>. The command is started and not waited for, so a slow
/// notification service never holds a frame; its arguments go to it as they are (no shell reads them) and what it
/// prints is dropped. Without a session bus, or without either command, nothing is shown and the game says so once.
/// </summary>
public sealed class SystemDesktopNotifier : IDesktopNotifier
{
    static readonly LogChannel Log = new("Notifications");
    readonly string mAppName;
    readonly Func<string?> mBus;
    readonly Func<string, string?> mFind;
    readonly Func<ProcessStartInfo, bool> mStart;
    bool mToldMissing;

    /// <param name="bus">The session bus's address, or null without one (tests give their own).</param>
    /// <param name="find">Where a command is on the PATH, or null (tests give their own).</param>
    /// <param name="start">Starts a command without waiting for it; false when it could not start (tests give their own).</param>
    public SystemDesktopNotifier(string appName, Func<string?>? bus = null, Func<string, string?>? find = null, Func<ProcessStartInfo, bool>? start = null)
    {
        mAppName = appName;
        mBus = bus ?? SessionBus;
        mFind = find ?? DesktopCommands.FindOnPath;
        mStart = start ?? (psi => DesktopCommands.StartDetached(psi, Log));
    }

    public bool Show(string title, string body)
    {
        if (Command(title, body) is not { } command)
        {
            if (!mToldMissing) Log.Info("the desktop has no session bus, or neither notify-send nor gdbus: notifications are not shown");
            mToldMissing = true;
            return false;
        }
        return mStart(command);
    }

    /// <summary>The command that shows the notification, or null when the desktop has none.</summary>
    public ProcessStartInfo? Command(string title, string body)
    {
        // No bus, no notification service: and a command asked without one may start a bus of its own.
        if (string.IsNullOrEmpty(mBus())) return null;
        if (mFind("notify-send") is { } notify)
        {
            var psi = new ProcessStartInfo(notify) { UseShellExecute = false };
            foreach (var a in (string[])["--app-name", mAppName, "--", title, body]) psi.ArgumentList.Add(a);
            return psi;
        }
        if (mFind("gdbus") is { } gdbus)
        {
            var psi = new ProcessStartInfo(gdbus) { UseShellExecute = false };
            foreach (var a in (string[])["call", "--session", "--dest", "org.freedesktop.Notifications",
                         "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                         GVariantString(mAppName), "0", "''", GVariantString(title), GVariantString(body), "[]", "{}", "-1"])
                psi.ArgumentList.Add(a);
            return psi;
        }
        return null;
    }

    /// <summary>A text as gdbus reads a string value: in single quotes, with backslashes and quotes escaped.</summary>
    public static string GVariantString(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>The session bus named by the session, or the user's bus socket where one is.</summary>
    static string? SessionBus()
    {
        if (Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address) return address;
        return Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run && File.Exists(Path.Combine(run, "bus"))
            ? "unix:path=" + Path.Combine(run, "bus") : null;
    }
}
