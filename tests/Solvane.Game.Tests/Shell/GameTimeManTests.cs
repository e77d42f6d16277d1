namespace SolvaneMerge.Tests.Shell;

public class GameTimeManTests
{
    static readonly long kBase = new DateTimeOffset(GameTimeMan.kDefaultBase).ToUnixTimeMilliseconds();

    [Fact]
    public void Game_time_runs_at_the_virtual_scale_from_the_base()
    {
        long now = kBase + 1000;
        var t = new GameTimeMan(() => now);
        Assert.Equal(600_000, t.GetGameMilli());
    }

    [Fact]
    public void Game_time_never_goes_below_zero()
    {
        var t = new GameTimeMan(() => kBase - 5000);
        Assert.Equal(0, t.GetGameMilli());
        t.biasMilli = -1;
        Assert.Equal(0, t.GetGameMilli());
    }

    [Fact]
    public void A_pause_stops_the_clock_and_resume_goes_on_from_there()
    {
        long now = kBase + 1000;
        var t = new GameTimeMan(() => now);
        t.Pause();
        now += 2000; t.Update(2f);
        Assert.Equal(600_000, t.GetGameMilli());
        t.Resume();
        now += 1000; t.Update(1f);
        Assert.Equal(1_200_000, t.GetGameMilli());
    }

    [Fact]
    public void A_blended_pause_slows_down_linearly()
    {
        long now = kBase;
        var t = new GameTimeMan(() => now);
        t.Pause(blendSeconds: 1f);
        now += 1000; t.Update(1f); // rate 1 -> 0: half a second of game time passes
        Assert.Equal(300_000, t.GetGameMilli());
        now += 1000; t.Update(1f);
        Assert.Equal(300_000, t.GetGameMilli());
    }

    [Fact]
    public void Time_of_day_wraps_every_game_day()
    {
        long now = kBase + 86_400_000 / 600 + 36_000; // one game day and a quarter
        var t = new GameTimeMan(() => now);
        Assert.Equal(0.25f, t.GetGameTimeOfDay01(), 4);
    }
}
