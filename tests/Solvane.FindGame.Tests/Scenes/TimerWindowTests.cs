/*
 * Drives the countdown window and the tip window through a scene fixture, using simulated frames
 * instead of real waiting. A timer test opens the window, gives it a mode, a starting time and
 * callbacks through `Initial`, and releases `Pause` where time has to run. It then steps the host
 * and reads the window's public state. Buttons are clicked by node path, and callbacks only bump
 * local counters, so a test can compare what the window counted with what it reported.
 */
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class TimerWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no window, player data or clock
    /// state carries over from one test to the next.
    /// </summary>
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    TimerWindow Open() => (TimerWindow)f.windows.OpenWindow(TimerWindow.kName, SceneLogicBase.kGroup, false)!;

    static void Tap(TimerWindow clock, string path) => clock.Node.Find(path)!.GetComponent<Button>()!.Click();

    [Fact]
    public void Counting_up_shows_whole_seconds_and_truncated_hundredths_and_never_finishes()
    {
        var clock = Open();
        int finished = 0;
        // The third decimal tells truncating from rounding up: 12.345 must read 12.34, not 12.35.
        clock.Initial(TimerWindow.TimerType.Accumulate, 12.345f, true, SceneLogicBase.GamePropType.Radar, null, () => finished++);
        Assert.Equal("12.34", clock.timeText);
        Assert.False(clock.EnableUrgent);
        Assert.False(clock.Node.Find("Clock/TimeText")!.ActiveSelf);
        Assert.True(clock.Node.Find("Clock/AccumText2")!.ActiveSelf);
        clock.Pause = false;
        f.h.host.StepSeconds(30);
        // 12.345 + 30 is 42.345; the lower bound leaves room for the uncounted frame after the
        // resume and for frame rounding.
        Assert.InRange(clock.GetShowTime(), 42f, 42.4f);
        Assert.Equal(0, finished);
        Assert.True(clock.running);
    }

    [Fact]
    public void A_pause_of_any_length_costs_no_clock_time_and_the_frame_after_a_resume_is_not_counted()
    {
        var clock = Open();
        clock.Initial(TimerWindow.TimerType.Decrease, 60, true, SceneLogicBase.GamePropType.Hint, null, null);
        // Opened paused.
        f.h.host.StepSeconds(5);
        Assert.Equal(60f, clock.GetShowTime());
        clock.Pause = false;
        // This frame only takes up the clock again; the next one is the first to subtract a
        // `FrameTime`.
        f.h.host.Step();
        Assert.Equal(60f, clock.GetShowTime());
        f.h.host.Step();
        Assert.Equal(60f - f.h.host.FrameTime, clock.GetShowTime(), 4);
        clock.Pause = true;
        f.h.host.StepSeconds(10);
        Assert.Equal(60f - f.h.host.FrameTime, clock.GetShowTime(), 4);
    }

    [Fact]
    public void Counting_down_warns_from_its_threshold_shows_the_add_time_button_then_and_times_out_once_at_zero()
    {
        var clock = Open();
        int finished = 0, added = 0;
        clock.Initial(TimerWindow.TimerType.Decrease, 22, true, 10, SceneLogicBase.GamePropType.ExtraTime, null, () => finished++, () => added++);
        Assert.Equal("+10s", clock.AddTimeButton!.AddTimeText!.Value);
        Assert.True(clock.AddTimeButton.blinking);
        clock.Pause = false;
        f.h.host.StepSeconds(1.5f);
        Assert.False(clock.urgentShown);
        f.h.StepUntil(() => clock.GetShowTime() <= clock.Urgent, what: "the warning threshold");
        Assert.True(clock.urgentShown);
        Tap(clock, "AddTimeButton");
        // The tap runs the callback and raises the window's own count, but adds no seconds itself;
        // the time comes from the `AddTimer` call below.
        Assert.Equal((1, 1), (added, clock.UsedUrgentCount));
        // Added time leaves the warning at once; it comes back when the time falls to the threshold again.
        clock.AddTimer(3);
        Assert.False(clock.urgentShown);
        // The wait ended just under the threshold, so about 20 + 3 seconds are left.
        Assert.InRange(clock.GetShowTime(), 22.9f, 23.01f);
        f.h.StepUntil(() => clock.GetShowTime() <= clock.Urgent, what: "the threshold again");
        Assert.True(clock.urgentShown);
        f.h.StepUntil(() => finished > 0, maxFrames: 30 * 60, what: "the time-out");
        Assert.Equal("0", clock.timeText);
        Assert.False(clock.running);
        Assert.True(clock.Pause);
        // Kept to show that the clock stands still after the time-out: two more seconds change
        // neither the lifetime nor the callback count.
        float life = clock.AllLifeTime;
        f.h.host.StepSeconds(2);
        Assert.Equal(1, finished);
        Assert.Equal(life, clock.AllLifeTime);
        // The whole run lasts the 22 seconds given plus the 3 added.
        Assert.InRange(life, 25f, 25.1f);
    }

    [Fact]
    public void Without_an_add_time_action_the_warning_shows_no_button_and_endless_tickets_stop_its_blinking()
    {
        // Set before `Initial`, because the blinking is checked straight after it.
        f.player.data.infiniteAdTicket = true;
        var clock = Open();
        clock.Initial(TimerWindow.TimerType.Decrease, 5, true, 10, SceneLogicBase.GamePropType.Hint, null, null, null);
        Assert.False(clock.AddTimeButton!.blinking);
        clock.Pause = false;
        f.h.host.StepSeconds(1);
        // The warning effect still plays without an add-time action; only the button stays away.
        Assert.True(clock.Node.Find("TextEffect")!.ActiveSelf);
        Assert.False(clock.urgentShown);
    }

    [Fact]
    public void The_hint_button_counts_only_taps_that_reach_an_action()
    {
        var clock = Open();
        clock.Initial(TimerWindow.TimerType.Accumulate, 0, true, SceneLogicBase.GamePropType.Radar, null, null);
        Tap(clock, "Clock/BtnTimeHint");
        Assert.Equal(0, clock.UsedHintCount);
        int hints = 0;
        // A second `Initial` on the same open window supplies the action that was null before, so
        // the same tap now counts.
        clock.Initial(TimerWindow.TimerType.Accumulate, 0, true, SceneLogicBase.GamePropType.Radar, () => hints++, null);
        Tap(clock, "Clock/BtnTimeHint");
        Assert.Equal((1, 1), (hints, clock.UsedHintCount));
    }
}

public sealed class TipTextWindowTests : IDisposable
{
    readonly SceneFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void The_tip_s_fade_plays_again_every_period_while_it_is_open()
    {
        var tip = (TipTextWindow)f.windows.OpenWindow(TipTextWindow.kName, SceneLogicBase.kGroup, false, 1300, 4f, 1f)!;
        Assert.Equal(FindTexts.Get(f.app, 1300), tip.TipText!.Value);
        Assert.Equal(1, tip.fades);
        // Together with the next step this makes 4.1 seconds, 0.1 into the second round, hence the
        // low alpha.
        f.h.host.StepSeconds(TipTextWindow.kFadeSeconds + 0.1f);
        Assert.Equal(1f, tip.TweenAlpha!.value, 3);
        f.h.host.StepSeconds(4 - TipTextWindow.kFadeSeconds);
        // A new round starts from transparent.
        Assert.Equal(2, tip.fades);
        Assert.True(tip.TweenAlpha.value < 0.2f);
        // At 12.1 seconds the fade has started at 0, 4, 8 and 12, which gives four.
        f.h.host.StepSeconds(8);
        Assert.Equal(4, tip.fades);
    }
}
