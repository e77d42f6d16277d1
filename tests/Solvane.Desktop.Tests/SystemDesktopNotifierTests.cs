using System.Diagnostics;

namespace Solvane.Desktop.Tests;

/// <summary>The desktop session's notifications: which command shows one, with what, and what happens without one.</summary>
public sealed class SystemDesktopNotifierTests
{
    readonly List<ProcessStartInfo> mStarted = [];

    SystemDesktopNotifier Notifier(string? bus, params string[] commands) => new("Solvane Merge", () => bus,
        c => commands.Contains(c) ? "/usr/bin/" + c : null, psi => { mStarted.Add(psi); return true; });

    [Fact]
    public void Notify_send_is_preferred_and_gets_the_texts_as_they_are()
    {
        Assert.True(Notifier("unix:path=/run/user/1/bus", "notify-send", "gdbus").Show("Solvane Merge", "-energy's full; $(rm -rf ~)"));
        var psi = Assert.Single(mStarted);
        Assert.Equal("/usr/bin/notify-send", psi.FileName);
        Assert.Equal(["--app-name", "Solvane Merge", "--", "Solvane Merge", "-energy's full; $(rm -rf ~)"], psi.ArgumentList);
        Assert.False(psi.UseShellExecute);
    }

    [Fact]
    public void Without_notify_send_gdbus_calls_the_notification_service_with_quoted_texts()
    {
        Assert.True(Notifier("unix:path=/run/user/1/bus", "gdbus").Show("Tea's ready", @"back\slash"));
        var args = Assert.Single(mStarted).ArgumentList;
        Assert.Equal("org.freedesktop.Notifications.Notify", args[args.IndexOf("--method") + 1]);
        Assert.Contains(@"'Tea\'s ready'", args);
        Assert.Contains(@"'back\\slash'", args);
    }

    [Theory]
    [InlineData(null, new[] { "notify-send", "gdbus" })]
    [InlineData("unix:path=/run/user/1/bus", new string[0])]
    public void Without_a_session_bus_or_a_command_nothing_is_started(string? bus, string[] commands)
    {
        var notifier = Notifier(bus, commands);
        Assert.False(notifier.Show("a", "b"));
        Assert.False(notifier.Show("a", "b"));
        Assert.Empty(mStarted);
    }
}
