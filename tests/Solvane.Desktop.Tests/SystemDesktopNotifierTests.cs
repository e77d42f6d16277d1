/*
 * Tests SystemDesktopNotifier without a real desktop: the bus address, the command lookup, the
 * process start and the window raise are all delegates supplied here. Show starts a fake command
 * that is recorded in mStarted, the test prints lines as that command would, and Poll then
 * delivers any click to the game. Both routes are covered, notify-send and gdbus, with and without
 * a click callback. xunit builds a new instance for each case, so the recorded commands and the
 * raise count start empty.
 */
using System.Diagnostics;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The desktop session's notifications: which command shows one, with what, what happens without one, and how a
/// click on one reaches the game.
/// </summary>
public sealed class SystemDesktopNotifierTests
{
    /// <summary>A command as the fake desktop started it: what it was asked, and a way to make it print.</summary>
    sealed record Started(ProcessStartInfo psi, Action<string>? print) : IDisposable
    {
        /// <summary>
        /// Set only by Dispose, so a test can tell that the notifier let go of the command.
        /// </summary>
        public bool stopped { get; private set; }
        /// <summary>
        /// Does nothing when the notifier passed no print callback, that is, when it does not read
        /// the command's output.
        /// </summary>
        public void Print(string line) => print?.Invoke(line);
        public void Dispose() => stopped = true;
    }

    readonly List<Started> mStarted = [];
    int mRaised;

    /// <summary>
    /// A command is found only if its name is in the commands list, which is how a test picks the
    /// notify-send or the gdbus route; a null bus stands for a session without one.
    /// </summary>
    SystemDesktopNotifier Notifier(string? bus, string[] commands, bool takesActions = true) => new("Solvane Merge", () => bus,
        c => commands.Contains(c) ? "/usr/bin/" + c : null,
        (psi, print) => { var s = new Started(psi, print); mStarted.Add(s); return s; },
        _ => takesActions, () => mRaised++);

    const string kBus = "unix:path=/run/user/1/bus";

    [Fact]
    public void Notify_send_is_preferred_and_gets_the_texts_as_they_are()
    {
        Assert.True(Notifier(kBus, ["notify-send", "gdbus"]).Show("Solvane Merge", "-energy's full; $(rm -rf ~)"));
        var psi = Assert.Single(mStarted).psi;
        Assert.Equal("/usr/bin/notify-send", psi.FileName);
        // The "--" ends the options, so a body starting with "-" is not taken for one. With no
        // shell in between, the quote and the $(...) arrive as plain text.
        Assert.Equal(["--app-name", "Solvane Merge", "--", "Solvane Merge", "-energy's full; $(rm -rf ~)"], psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }

    [Fact]
    public void Without_notify_send_gdbus_calls_the_notification_service_with_quoted_texts()
    {
        Assert.True(Notifier(kBus, ["gdbus"]).Show("Tea's ready", @"back\slash"));
        var args = Assert.Single(mStarted).psi.ArgumentList;
        Assert.Equal("org.freedesktop.Notifications.Notify", args[args.IndexOf("--method") + 1]);
        // gdbus parses its arguments as GVariant text, so a quote or backslash inside a string has
        // to be escaped.
        Assert.Contains(@"'Tea\'s ready'", args);
        Assert.Contains(@"'back\\slash'", args);
        // No click callback was given, so the list of actions is empty.
        Assert.Contains("[]", args);
    }

    [Theory]
    [InlineData(null, new[] { "notify-send", "gdbus" })]
    [InlineData(kBus, new string[0])]
    public void Without_a_session_bus_or_a_command_nothing_is_started(string? bus, string[] commands)
    {
        // The first case has commands but no bus, the second a bus but no command; both forms of
        // Show must answer false.
        var notifier = Notifier(bus, commands);
        Assert.False(notifier.Show("a", "b"));
        Assert.False(notifier.Show("a", "b", () => { }));
        Assert.Empty(mStarted);
    }

    [Fact]
    public void A_click_on_a_notify_send_notification_raises_the_window_and_tells_the_game_on_its_own_thread()
    {
        var notifier = Notifier(kBus, ["notify-send"]);
        int opened = 0;
        Assert.True(notifier.Show("Solvane Merge", "Your energy is full", () => opened++));
        var shown = Assert.Single(mStarted);
        Assert.Equal(["--app-name", "Solvane Merge", "--action", "default=Open", "--wait", "--", "Solvane Merge", "Your energy is full"],
            shown.psi.ArgumentList);

        // notify-send prints the clicked action's key; nothing reaches the game until its frame polls.
        shown.Print("default");
        Assert.Equal(0, opened);
        notifier.Poll();
        Assert.Equal((1, 1), (opened, mRaised));
        // A click is used up by the poll that delivers it, so a second poll must not call back
        // again.
        notifier.Poll();
        Assert.Equal(1, opened);

        // Closing the game stops the notifications still waiting for a click.
        notifier.Dispose();
        Assert.True(shown.stopped);
    }

    [Fact]
    public void A_notify_send_without_actions_shows_the_notification_without_waiting_for_it()
    {
        var notifier = Notifier(kBus, ["notify-send"], takesActions: false);
        Assert.True(notifier.Show("Solvane Merge", "Your energy is full", () => Assert.Fail("no click can come")));
        Assert.DoesNotContain("--wait", Assert.Single(mStarted).psi.ArgumentList);
        // Even if this line were printed, the poll after it must not run the callback, which fails
        // the test.
        mStarted[0].Print("default");
        notifier.Poll();
    }

    [Fact]
    public void Through_gdbus_a_click_is_matched_to_its_notification_by_the_id_the_service_gave()
    {
        var notifier = Notifier(kBus, ["gdbus"]);
        var opened = new List<string>();
        Assert.True(notifier.Show("Solvane Merge", "Energy", () => opened.Add("energy")));
        Assert.True(notifier.Show("Solvane Merge", "Shop", () => opened.Add("shop")));

        // One watch of the service's signals, then the two calls, each with a default action.
        var monitor = mStarted[0];
        Assert.Equal("monitor", monitor.psi.ArgumentList[0]);
        Assert.Single(mStarted, s => s.psi.ArgumentList[0] == "monitor");
        Assert.All(mStarted.Skip(1), s => Assert.Contains("['default', 'Open']", s.psi.ArgumentList));
        // Each call prints the id the service gave it: 7 for the energy notification, 8 for the
        // shop one. Clicks are matched by these numbers.
        mStarted[1].Print("(uint32 7,)");
        mStarted[2].Print("(uint32 8,)");

        // Another program's notification, an action other than the default, a closed one: none of them opens the game.
        monitor.Print("/org/freedesktop/Notifications: org.freedesktop.Notifications.ActionInvoked (uint32 3, 'default')");
        monitor.Print("/org/freedesktop/Notifications: org.freedesktop.Notifications.ActionInvoked (uint32 7, 'snooze')");
        monitor.Print("/org/freedesktop/Notifications: org.freedesktop.Notifications.NotificationClosed (uint32 7, uint32 2)");
        // This would be a valid click on the energy notification, had the line before not closed
        // id 7; the order of the two matters.
        monitor.Print("/org/freedesktop/Notifications: org.freedesktop.Notifications.ActionInvoked (uint32 7, 'default')");
        notifier.Poll();
        Assert.Empty(opened);

        monitor.Print("/org/freedesktop/Notifications: org.freedesktop.Notifications.ActionInvoked (uint32 8, 'default')");
        // The same click reported twice before a poll still opens the shop once and raises the
        // window once.
        monitor.Print("/org/freedesktop/Notifications: org.freedesktop.Notifications.ActionInvoked (uint32 8, 'default')");
        notifier.Poll();
        Assert.Equal(["shop"], opened);
        Assert.Equal(1, mRaised);

        notifier.Dispose();
        Assert.True(monitor.stopped);
        // Once disposed, the notifier refuses new notifications by answering false.
        Assert.False(notifier.Show("Solvane Merge", "Late", () => { }));
    }
}
