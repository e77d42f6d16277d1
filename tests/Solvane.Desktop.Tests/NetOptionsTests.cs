/*
 * Checks how DesktopOptions.Parse turns the server switches into one choice of local server, named
 * server, offline play or maintenance, and that it throws ArgumentException for an unusable
 * address or for switches that contradict each other.
 */
using Solvane.Desktop;

namespace Solvane.Desktop.Tests;

public class NetOptionsTests
{
    [Fact]
    public void Local_server_by_default_another_with_server_none_with_offline()
    {
        var d = DesktopOptions.Parse([]);
        Assert.Null(d.ServerUrl);
        Assert.False(d.Offline);
        // The parsed address comes back without the slash it was given at the end.
        Assert.Equal("https://games.example.org", DesktopOptions.Parse(["--server", "https://games.example.org/"]).ServerUrl);
        Assert.True(DesktopOptions.Parse(["--offline"]).Offline);
        Assert.True(DesktopOptions.Parse(["--server-maintenance"]).ServerMaintenance);
    }

    [Theory]
    [InlineData("--server", "ftp://x")]
    [InlineData("--server", "not-a-url")]
    [InlineData("--offline", "--server", "http://127.0.0.1:1")]
    [InlineData("--server-maintenance", "--offline")]
    [InlineData("--server-maintenance", "--server", "http://127.0.0.1:1")]
    public void Bad_server_choices_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
}
