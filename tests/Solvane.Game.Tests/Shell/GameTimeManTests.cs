/*
 * Checks how GameTimeMan turns real time since its base into game milliseconds, using a fake clock
 * that moves only when told to. Expected values rest on a scale of 600, so one real second is
 * 600,000 game milliseconds. Tests that let time pass advance the clock and then call Update with
 * the same number of seconds.
 */
using Microsoft.Extensions.Time.Testing;

namespace SolvaneMerge.Tests.Shell;

public class GameTimeManTests
{
    static readonly DateTimeOffset kBase = new(GameTimeMan.kDefaultBase);

    static FakeTimeProvider At(DateTimeOffset t) => new(t);

    [Fact]
    public void Game_time_runs_at_the_virtual_scale_from_the_base()
    {
        var t = new GameTimeMan(At(kBase.AddSeconds(1)));
        Assert.Equal(600_000, t.GetGameMilli());
    }

    [Fact]
    public void Game_time_never_goes_below_zero()
    {
        var t = new GameTimeMan(At(kBase.AddSeconds(-5)));
        Assert.Equal(0, t.GetGameMilli());
        t.biasMilli = -1;
        Assert.Equal(0, t.GetGameMilli());
    }

    [Fact]
    public void A_pause_stops_the_clock_and_resume_goes_on_from_there()
    {
        var now = At(kBase.AddSeconds(1));
        var t = new GameTimeMan(now);
        t.Pause();
        // These two real seconds fall inside the pause and add nothing; only the second after
        // Resume does, giving 600,000 + 600,000.
        now.Advance(TimeSpan.FromSeconds(2)); t.Update(2f);
        Assert.Equal(600_000, t.GetGameMilli());
        t.Resume();
        now.Advance(TimeSpan.FromSeconds(1)); t.Update(1f);
        Assert.Equal(1_200_000, t.GetGameMilli());
    }

    [Fact]
    public void A_blended_pause_slows_down_linearly()
    {
        var now = At(kBase);
        var t = new GameTimeMan(now);
        t.Pause(blendSeconds: 1f);
        now.Advance(TimeSpan.FromSeconds(1)); t.Update(1f); // rate 1 -> 0: half a second of game time passes
        Assert.Equal(300_000, t.GetGameMilli());
        now.Advance(TimeSpan.FromSeconds(1)); t.Update(1f);
        Assert.Equal(300_000, t.GetGameMilli());
    }

    [Fact]
    public void Time_of_day_wraps_every_game_day()
    {
        // 86,400,000 / 600 is 144,000 real ms for a day; the extra 36,000 is a quarter of that, so
        // 1.25 days wraps to 0.25.
        var t = new GameTimeMan(At(kBase.AddMilliseconds(86_400_000 / 600 + 36_000))); // one game day and a quarter
        Assert.Equal(0.25f, t.GetGameTimeOfDay01(), 4);
    }
}
