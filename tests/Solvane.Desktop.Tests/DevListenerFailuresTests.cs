/*
 * Starts the game in-process through GameLauncher, once with --dev and once without, and
 * dispatches a message that has one throwing listener followed by one that sets a flag. The
 * dispatch must throw under --dev or when the build's own ListenerFailures setting rethrows, and
 * must return normally otherwise.
 */
using EL;
using Solvane.Engine.Hosting;

namespace Solvane.Desktop.Tests;

/// <summary>Under --dev a bus listener's failure reaches the code that sent the message; a player's run logs it.</summary>
public sealed class DevListenerFailuresTests : IDisposable
{
    readonly string mData = Directory.CreateTempSubdirectory("dev-listeners").FullName;

    sealed class Ping : MessageBase { }

    public void Dispose()
    {
        try { Directory.Delete(mData, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listener_that_throws_fails_its_sender_only_under_dev(bool dev)
    {
        var host = new HeadlessHost();
        string[] args = ["--headless", "--ui-demo", "--data-dir", mData, .. dev ? new[] { "--dev" } : []];
        using var entered = host.Engine.Services.Enter();
        // Disposal runs in reverse order, so the game ends while its services are still entered.
        using (GameLauncher.Start(host.Engine, DesktopOptions.Parse(args)))
        {
            var ping = new Ping();
            bool laterRan = false;
            ping.AddListener(() => throw new InvalidOperationException("a listener's fault"));
            // Added after the throwing listener, so the flag shows that dispatch went on past the
            // failure.
            ping.AddListener(() => laterRan = true);
            if (dev || ListenerFailures.ForThisBuild.rethrow)
                Assert.Equal("a listener's fault", Assert.Throws<InvalidOperationException>(ping.Dispatch).Message);
            else
                ping.Dispatch();
            // Either way the other listeners still hear the message.
            Assert.True(laterRan);
        }
    }
}
