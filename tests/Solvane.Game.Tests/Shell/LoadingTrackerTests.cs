/*
 * Drives the static LoadingPhases calls and checks what reaches the LoadingTracker registered in
 * the current service scope: the text shown, the step reports and the log lines. The constructor
 * builds and enters a fresh scope for each test, and Record gathers the reports into mReports.
 * Phases are reported only while tracking is on, so tests that expect reports call
 * SetTrackLoading(true) first. Time comes from a fake clock, which makes the logged durations
 * exact.
 */
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Services;

namespace SolvaneMerge.Tests.Shell;

/// <summary>The loading tracker of a game's services, read through the static loading views as the start-up does.</summary>
public class LoadingTrackerTests : IDisposable
{
    readonly List<(int step, string name)> mReports = [];
    readonly FakeTimeProvider mClock = new(TestGame.kStart);
    readonly ServiceScope mScope = new("loading test");
    readonly ServiceScope.Entered mEntered;

    public LoadingTrackerTests()
    {
        // The game's one clock.
        mScope.Add<TimeProvider>(mClock, owned: false);
        // What the composition root gives every game's scope.
        SolvaneMerge.GameHallManager.RegisterDefaults(mScope);
        // The static loading views work on the current scope, so it stays entered for the whole
        // test and is left in Dispose before the scope itself is disposed.
        mEntered = mScope.Enter();
        mScope.Add(new LoadingTracker(mClock)).onTrackLoading += Record;
    }

    public void Dispose()
    {
        mEntered.Dispose();
        mScope.Dispose();
    }

    void Record(int step, string name) => mReports.Add((step, name));

    [Fact]
    public void A_phase_shows_its_key_and_reports_its_number_without_the_hash()
    {
        LoadingPhases.SetTrackLoading(true);
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.AppUpdate);
        Assert.Equal("#AppUpdate", LoadingPhases.loadingState);
        Assert.Equal([(210, "AppUpdate")], mReports);
    }

    [Fact]
    public void Text_phases_report_the_text_map_step_which_differs_for_two_names()
    {
        LoadingPhases.SetTrackLoading(true);
        // The text and the enum value name the same phase but report different steps: the text
        // gives 1500 and keeps its hash, the enum value gives 1300 without one. Text that matches
        // no phase reports nothing, yet still becomes the loading state.
        LoadingPhases.SetLoadingState("#LoadStateLoadDeco");
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.LoadStateLoadDeco);
        LoadingPhases.SetLoadingState("not a phase");
        Assert.Equal([(1500, "#LoadStateLoadDeco"), (1300, "LoadStateLoadDeco")], mReports);
        Assert.Equal("not a phase", LoadingPhases.loadingState);
    }

    [Fact]
    public void Untracked_phases_still_change_the_text_and_finishing_ends_tracking()
    {
        LoadingPhases.SetLoadingState("....");
        Assert.Equal("....", LoadingPhases.loadingState);
        Assert.Empty(mReports);

        LoadingPhases.SetTrackLoading(true);
        LoadingPhases.SetLoadingFinish();
        Assert.False(LoadingPhases.isTracking);
        Assert.Equal([(10000, "LoadFinish")], mReports);
        // Tracking ended with the first finish, so this second call adds no report and the list
        // still holds one entry.
        LoadingPhases.SetLoadingFinish();
        Assert.Single(mReports);
        Assert.Equal("#LoadFinish", LoadingPhases.loadingState);
    }

    [Fact]
    public void Each_tracked_phase_logs_at_info_the_milliseconds_since_the_phase_before()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture(mScope);
        LoadingPhases.SetLoadingState("....");
        // These 40 ms pass before tracking starts but still count, because the untracked phase
        // above also marks a start time. They appear on the line of the next phase, "........".
        mClock.Advance(TimeSpan.FromMilliseconds(40));
        LoadingPhases.SetTrackLoading(true);
        LoadingPhases.SetLoadingState("........");
        mClock.Advance(TimeSpan.FromMilliseconds(250));
        LoadingPhases.SetLoadingState(UILoading.LoadingPhase.AppUpdate);
        mClock.Advance(TimeSpan.FromMilliseconds(15));
        // A line names the phase being entered and gives the time since the one before, so
        // LoadFinish gets the 15 ms. Finishing writes two LoadFinish lines, the second with 0 ms
        // because the clock has not moved between them.
        LoadingPhases.SetLoadingFinish();
        LoadingPhases.SetLoadingState("#LoadStateLogin"); // tracking is over: no line

        var lines = log.lines.Where(l => l.line.Contains("Game::CoStartGame ----> Loading", StringComparison.Ordinal)).ToList();
        Assert.All(lines, l => Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Information, l.level));
        Assert.Collection(lines.Select(l => l.line[l.line.IndexOf("Loading ", StringComparison.Ordinal)..]),
            l => Assert.Equal("Loading ........:40 ms", l),
            l => Assert.Equal("Loading AppUpdate:250 ms", l),
            l => Assert.Equal("Loading LoadFinish:15 ms", l),
            l => Assert.Equal("Loading LoadFinish:0 ms", l));
    }
}
