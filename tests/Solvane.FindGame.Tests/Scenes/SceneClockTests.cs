/*
 * Runs SceneClock.Run as a coroutine on a component of the harness and steps the host's frames to
 * see what time the clock counts. A clock starts paused, so each test clears Pause before it
 * expects any counting.
 */
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The clock step the scene clocks share, on the headless host's frames.</summary>
public sealed class SceneClockTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly Component owner;

    public SceneClockTests() => owner = h.Add<Holder>("Clock");
    public void Dispose() => h.Dispose();

    /// <summary>
    /// A coroutine needs a component to run on, and this empty one serves only for that.
    /// </summary>
    sealed class Holder : Component { }

    [Fact]
    public void A_countdown_runs_only_while_resumed_skips_the_resume_frame_and_reports_its_end_once_paused()
    {
        var clock = new SceneClock();
        clock.Set(1);
        int ends = 0;
        bool pausedAtEnd = false;
        owner.StartCoroutine(clock.Run(owner.Time, _ => { }, () => { ends++; pausedAtEnd = clock.Pause; }));
        // Two seconds would use up the whole countdown if a paused clock counted.
        h.host.StepSeconds(2);
        Assert.Equal(1, clock.shown);
        clock.Pause = false;
        h.host.Step();
        // The frame after the resume adds no time.
        Assert.Equal(1, clock.shown);
        h.host.StepSeconds(1.2f);
        Assert.Equal(1, ends);
        Assert.True(pausedAtEnd);
        Assert.False(clock.running);
        h.host.StepSeconds(1);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_new_step_ends_the_one_before_so_a_restarted_clock_counts_once()
    {
        var clock = new SceneClock { countsUp = true };
        clock.Set(0);
        owner.StartCoroutine(clock.Run(owner.Time, _ => { }, null));
        clock.Pause = false;
        h.host.StepSeconds(1);
        // If the first coroutine still counted beside this one, one second would show as about
        // two.
        owner.StartCoroutine(clock.Run(owner.Time, _ => { }, null));
        clock.Set(0);
        h.host.Step();
        h.host.StepSeconds(1);
        Assert.InRange(clock.shown, 0.9f, 1.1f);
        clock.Stop();
        float stopped = clock.shown;
        h.host.StepSeconds(1);
        Assert.Equal(stopped, clock.shown);
        // Setting the clock back to 0 does not clear the life time, which holds the second before
        // the restart and the one after it.
        Assert.InRange(clock.AllLifeTime, 1.8f, 2.2f);
    }
}
