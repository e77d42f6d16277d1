using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using EL;
using EL.Notification;

namespace Solvane.Desktop;

/// <summary>
/// Shows the game's notifications as the desktop session's own (the freedesktop notification service), through
/// <c>notify-send</c> when it is installed, else <c>gdbus</c>, each with a default action: a click on the notification
/// brings the game's window to the front and tells the game which notification opened it. The commands are started
/// and not waited for, so a slow notification service never holds a frame; their arguments go to them as they are (no
/// shell reads them). What they print is read on a thread of its own and the clicks it reports are handed to the game
/// on its main thread (<see cref="Poll"/>). Without a session bus, or without either command, nothing is shown and the
/// game says so once. A <c>notify-send</c> too old to take actions shows the notification without one.
/// </summary>
public sealed partial class SystemDesktopNotifier : IDesktopNotifier, IDisposable
{
    static readonly LogChannel Log = new("Notifications");
    const string kAction = "default";

    readonly string mAppName;
    readonly Func<string?> mBus;
    readonly Func<string, string?> mFind;
    readonly Func<ProcessStartInfo, Action<string>?, IDisposable?> mRun;
    readonly Func<string, bool> mTakesActions;
    readonly Action? mRaise;
    readonly ConcurrentQueue<Action> mClicked = new();
    readonly ConcurrentDictionary<uint, Action> mAwaiting = new();
    readonly List<IDisposable> mRunning = [];
    readonly object mGate = new();
    IDisposable? mMonitor;
    bool? mNotifySendTakesActions;
    bool mToldMissing, mDisposed;

    /// <param name="bus">The session bus's address, or null without one (tests give their own).</param>
    /// <param name="find">Where a command is on the PATH, or null (tests give their own).</param>
    /// <param name="run">
    /// Starts a command without waiting for it, handing each line it prints to the callback (none: what it prints is
    /// dropped); the handle stops it; null when it could not start (tests give their own).
    /// </param>
    /// <param name="takesActions">Whether the <c>notify-send</c> at that path takes <c>--action</c> (tests give their own).</param>
    /// <param name="raise">Brings the game's window to the front after a click.</param>
    public SystemDesktopNotifier(string appName, Func<string?>? bus = null, Func<string, string?>? find = null,
        Func<ProcessStartInfo, Action<string>?, IDisposable?>? run = null, Func<string, bool>? takesActions = null, Action? raise = null)
    {
        mAppName = appName;
        mBus = bus ?? SessionBus;
        mFind = find ?? DesktopCommands.FindOnPath;
        mRun = run ?? ((psi, line) => DesktopCommands.StartReading(psi, line, Log));
        mTakesActions = takesActions ?? NotifySendTakesActions;
        mRaise = raise;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public bool Show(string title, string body) => Show(title, body, null);

    public bool Show(string title, string body, Action? opened)
    {
        if (mDisposed) return false;
        if (!string.IsNullOrEmpty(mBus()))
        {
            // No bus, no notification service: and a command asked without one may start a bus of its own.
            if (mFind("notify-send") is { } notifySend) return ShowWithNotifySend(notifySend, title, body, opened);
            if (mFind("gdbus") is { } gdbus) return ShowWithGdbus(gdbus, title, body, opened);
        }
        if (!mToldMissing) Log.Info("the desktop has no session bus, or neither notify-send nor gdbus: notifications are not shown");
        mToldMissing = true;
        return false;
    }

    bool ShowWithNotifySend(string path, string title, string body, Action? opened)
    {
        mNotifySendTakesActions ??= mTakesActions(path);
        bool clickable = opened != null && mNotifySendTakesActions == true;
        var psi = NotifySendCommand(path, title, body, clickable);
        // With an action notify-send waits until the notification goes and prints the action's key when it was clicked.
        var running = mRun(psi, clickable ? line => { if (line.Trim() == kAction) mClicked.Enqueue(opened!); } : null);
        Keep(running);
        return running != null;
    }

    bool ShowWithGdbus(string path, string title, string body, Action? opened)
    {
        if (opened != null) StartMonitor(path);
        var psi = GdbusCommand(path, title, body, opened != null);
        // The service answers the call with the notification's id, "(uint32 7,)": a click later names that id.
        var running = mRun(psi, opened == null ? null : line =>
        {
            if (NotifyReply().Match(line) is { Success: true } m && uint.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out var id))
                mAwaiting[id] = opened;
        });
        return running != null;
    }

    /// <summary>The notify-send command for a notification; with an action it waits for the notification to go.</summary>
    public ProcessStartInfo NotifySendCommand(string path, string title, string body, bool clickable)
    {
        var psi = new ProcessStartInfo(path) { UseShellExecute = false };
        string[] args = clickable
            ? ["--app-name", mAppName, "--action", kAction + "=Open", "--wait", "--", title, body]
            : ["--app-name", mAppName, "--", title, body];
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The gdbus call of the notification service's Notify for a notification, with a default action when clickable.</summary>
    public ProcessStartInfo GdbusCommand(string path, string title, string body, bool clickable)
    {
        var psi = new ProcessStartInfo(path) { UseShellExecute = false };
        foreach (var a in (string[])["call", "--session", "--dest", "org.freedesktop.Notifications",
                     "--object-path", "/org/freedesktop/Notifications", "--method", "org.freedesktop.Notifications.Notify",
                     GVariantString(mAppName), "0", "''", GVariantString(title), GVariantString(body),
                     clickable ? "['" + kAction + "', 'Open']" : "[]", "{}", "-1"])
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Watches the notification service's signals once: a click on one of ours is queued, a closed one forgotten.</summary>
    void StartMonitor(string gdbus)
    {
        lock (mGate)
        {
            if (mMonitor != null || mDisposed) return;
            var psi = new ProcessStartInfo(gdbus) { UseShellExecute = false };
            foreach (var a in (string[])["monitor", "--session", "--dest", "org.freedesktop.Notifications",
                         "--object-path", "/org/freedesktop/Notifications"])
                psi.ArgumentList.Add(a);
            mMonitor = mRun(psi, OnSignal);
        }
    }

    /// <summary>One line of the service's signals as gdbus monitor prints them.</summary>
    public void OnSignal(string line)
    {
        if (ActionSignal().Match(line) is { Success: true } m && uint.TryParse(m.Groups[1].Value, CultureInfo.InvariantCulture, out var id))
        {
            if (m.Groups[2].Value == kAction && mAwaiting.TryRemove(id, out var opened)) mClicked.Enqueue(opened);
        }
        else if (ClosedSignal().Match(line) is { Success: true } c && uint.TryParse(c.Groups[1].Value, CultureInfo.InvariantCulture, out var closed))
            mAwaiting.TryRemove(closed, out _);
    }

    /// <summary>On the game's main thread: for each click since the last call, the window comes to the front and its notification is told.</summary>
    public void Poll()
    {
        while (mClicked.TryDequeue(out var opened))
        {
            mRaise?.Invoke();
            opened();
        }
    }

    void Keep(IDisposable? running)
    {
        if (running == null) return;
        lock (mGate)
        {
            if (mDisposed) running.Dispose();
            else mRunning.Add(running);
        }
    }

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    /// <summary>Stops the signal watch and the notifications still waiting for a click (the game is ending).</summary>
    public void Dispose()
    {
        lock (mGate)
        {
            if (mDisposed) return;
            mDisposed = true;
            mMonitor?.Dispose();
            foreach (var r in mRunning) r.Dispose();
            mRunning.Clear();
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    /// <summary>A text as gdbus reads a string value: in single quotes, with backslashes and quotes escaped.</summary>
    public static string GVariantString(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";

    /// <summary>Whether notify-send's help lists <c>--action</c> (older ones show no actions).</summary>
    static bool NotifySendTakesActions(string path)
    {
        try
        {
            var psi = new ProcessStartInfo(path, "--help") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi);
            if (p == null) return false;
            var help = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000)) { p.Kill(); return false; }
            return help.Result.Contains("--action", StringComparison.Ordinal);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The session bus named by the session, or the user's bus socket where one is.</summary>
    static string? SessionBus()
    {
        if (Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } address) return address;
        return Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } run && File.Exists(Path.Combine(run, "bus"))
            ? "unix:path=" + Path.Combine(run, "bus") : null;
    }

    [GeneratedRegex(@"^\s*\(uint32 (\d+),\)\s*$")]
    private static partial Regex NotifyReply();
    [GeneratedRegex(@"org\.freedesktop\.Notifications\.ActionInvoked \(uint32 (\d+), '([^']*)'\)")]
    private static partial Regex ActionSignal();
    [GeneratedRegex(@"org\.freedesktop\.Notifications\.NotificationClosed \(uint32 (\d+),")]
    private static partial Regex ClosedSignal();
}
