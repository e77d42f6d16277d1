using Solvane.Game.Tests.Economy;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The running game's own error lines reach the tracker as "log_error", as the game installs its hook at start.</summary>
public sealed class ErrorLogAnalyticsTests
{
    [Fact]
    public void An_error_the_running_game_logs_is_reported_once_as_a_client_error_and_its_warnings_are_not()
    {
        // The game's one logger, registered before the game as the desktop launcher does.
        LogCapture? log = null;
        using var rec = new AnalyticsRecorder(scope => log = new LogCapture(scope));
        using var g = rec.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        int before = rec.All("log_error").Count;
        using (g.services.Enter())
        {
            GameLog.Shop.Warning("a warning only");
            // An error line of the game's own, written through its shop log as a manager writes one.
            GameLog.Shop.FormatError("no product row {0}", 987654);
        }
        g.StepUntil(() => rec.All("log_error").Count > before, what: "the error reported");

        var e = Assert.Single(rec.All("log_error").Skip(before));
        Assert.Equal("client", e.Str("type"));
        Assert.Contains("987654", e.Str("msg"));
        Assert.Equal(1, log!.Count(Microsoft.Extensions.Logging.LogLevel.Error, "987654"));
        log.Dispose();
    }
}
