using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The coin grab after a won timed scene, tapped as a player taps it: fast, all over the screen.</summary>
public sealed class CoinGrabPlayTests
{
    [Fact]
    public void Fast_taps_each_grab_a_coin_under_a_running_clock_and_the_award_pays_them_without_taking_a_tap()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(6);
        game.PlayToEnd(scene, until: () => game.Window<GamePlayWindow>() != null);
        var grab = game.Window<GamePlayWindow>()!;
        var area = grab.Node.Find("PlayArea")!;
        float seconds = game.app.services.Get<GameSetting>().HappyCoinTime;
        int cap = game.app.services.Get<GameSetting>().GamePlayCoinNum;
        Assert.True(seconds >= 3, "the shipped grab lasts " + seconds + " s");
        double opened = game.h.host.Engine.Time.UnscaledTime;
        var clock = grab.Node.Find("GamePlay/Clock")!.GetComponent<Text>()!;
        Assert.Equal(((int)Math.Ceiling(seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture), clock.Value);
        int gold = (int)game.player.data.gold;

        // Taps as fast as a finger goes, from the first frame the grab shows, until the award is up.
        var shownClock = new List<string>();
        int taps = 0;
        while (game.Window<MoonAwardWindow>() == null)
        {
            Assert.True(game.h.host.Engine.Time.UnscaledTime - opened < seconds + 3, "the grab did not end");
            game.h.host.Click(area);
            taps++;
            if (grab.over) continue;
            shownClock.Add(clock.Value);
            Assert.Equal(grab.CoinNum.ToString(System.Globalization.CultureInfo.InvariantCulture), grab.Num!.Value);
        }
        double lasted = game.h.host.Engine.Time.UnscaledTime - opened;
        Assert.InRange(lasted, seconds - 0.1, seconds + 1);
        // Every tap while the grab ran counted, up to the cap; the clock counted down second by second to the end.
        Assert.Equal(Math.Min(cap, taps - 1), grab.CoinNum);
        Assert.True(grab.CoinNum > 0);
        Assert.Equal(shownClock.OrderByDescending(v => int.Parse(v, System.Globalization.CultureInfo.InvariantCulture)), shownClock);
        Assert.Contains("1", shownClock);
        Assert.Contains("2", shownClock);

        // The taps still coming as the award opens choose nothing on it.
        var award = game.Window<MoonAwardWindow>()!;
        var doubleGold = ShippedFindGame.ButtonIn(award, "DoubleGoldButton")!.Node;
        game.ads.available = true;
        for (int i = 0; i < 5; i++) game.h.host.Click(doubleGold);
        Assert.Equal(0, game.ads.shown);
        Assert.True(award.isOpen);
        // The award holds the coins grabbed, and pays them with the rest.
        Assert.True(award.awardGold >= grab.CoinNum);
        Assert.Equal(gold + award.awardGold, (int)game.player.data.gold);
    }
}

/// <summary>A player still tapping away for the grab as the award opens over it.</summary>
public sealed class CoinGrabTapStreamTests
{
    [Fact]
    public void Taps_that_keep_coming_from_the_grab_spend_nothing_on_the_award_and_a_tap_after_a_pause_takes_its_button()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(6);
        game.PlayToEnd(scene, until: () => game.Window<GamePlayWindow>() != null);
        var area = game.Window<GamePlayWindow>()!.Node.Find("PlayArea")!;
        game.ads.available = true;
        // Taps at a steady pace mid-screen, where the award's doubling button comes, through the grab's end.
        var middle = game.h.host.WindowCenterOf(area);
        game.h.StepUntil(() =>
        {
            game.h.host.Click(middle);
            game.h.host.StepSeconds(0.25f);
            return game.Window<MoonAwardWindow>() != null;
        }, what: "the award after the grab");
        var award = game.Window<MoonAwardWindow>()!;
        var doubleGold = ShippedFindGame.ButtonIn(award, "DoubleGoldButton")!.Node;
        for (int i = 0; i < 6; i++)
        {
            game.h.host.Click(game.h.host.WindowCenterOf(doubleGold));
            game.h.host.StepSeconds(0.25f);
        }
        Assert.Equal(0, game.ads.shown);
        Assert.True(award.isOpen);

        // The player stops, reads the award and taps its button: that tap is theirs.
        game.h.host.StepSeconds(1f);
        game.h.host.Click(doubleGold);
        game.h.host.Step(2);
        Assert.Equal(1, game.ads.shown);
    }
}
