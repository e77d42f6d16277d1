using System.Numerics;
using Solvane.Engine.Scene;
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

/// <summary>When the grab's time runs: once the scene's end has played and the grab shows and takes taps.</summary>
public sealed class CoinGrabClockTests
{
    [Fact]
    public void The_grab_shows_once_the_last_find_is_marked_and_its_seconds_run_in_full_from_the_moment_a_tap_reaches_it()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(6);
        var hud = (SceneSpriteListWindow)scene.SceneUI!;
        var logic = scene.GetComponent<SceneLogicBase>()!;
        int mission = scene.SceneInfo!.GetMission(scene.SceneData);
        game.PlayToEnd(scene, until: () => scene.SceneData!.GetFoundKeyCount() == mission - 1);
        game.h.StepUntil(() => !scene.inputBlocked && !hud.settling, what: "the scene in play");
        var last = logic.GetNoFoundActor()!;
        game.h.host.Click(last.Node);
        game.h.StepUntil(() => game.Window<GamePlayWindow>() != null, maxFrames: 1200, what: "the coin grab");
        // The scene's end has played under nothing: the last find has flown to its icon, which shows it found.
        Assert.False(hud.settling, "the grab opened while the last find was still on its way to its icon");
        var icons = new List<SceneSpriteIconItem>();
        hud.Node.GetComponentsInChildren(icons, includeInactive: true);
        Assert.Equal(SceneUIBase.ActorIconState.Found, icons.Single(i => i.Node.Name == "IconItem_" + last.ActorName).state);
        var grab = game.Window<GamePlayWindow>()!;
        float seconds = game.app.services.Get<GameSetting>().HappyCoinTime;
        var query = new Solvane.Engine.Hosting.PlayQuery(game.h.host.Engine);
        bool Reached() => query.Locate("GamePlayWindow/PlayArea") is { State: Solvane.Engine.Hosting.PlayQuery.SpotState.Tappable };
        // Its seconds wait while anything stands over it, then run in full from the first frame a tap reaches it.
        while (!Reached())
        {
            Assert.Equal(seconds, grab.secondsLeft);
            game.h.host.Step();
        }
        double clear = game.h.host.Engine.Time.Time;
        game.h.StepUntil(() => grab.over, maxFrames: 1200, what: "the grab's end");
        Assert.InRange(game.h.host.Engine.Time.Time - clear, seconds - 0.1, seconds + 0.1);
    }
}

/// <summary>The grab's coins as a player sees them: falling over the screen, grabbed by a tap, flown to the counter.</summary>
public sealed class CoinRainTests
{
    [Fact]
    public void Coins_fall_over_the_screen_and_a_tap_at_one_grabs_it_to_the_counter_counted_and_paid()
    {
        using var game = new ShippedFindGame();
        var scene = game.Enter(6);
        game.PlayToEnd(scene, until: () => game.Window<GamePlayWindow>() != null);
        var grab = game.Window<GamePlayWindow>()!;
        game.h.host.Step();
        var rain = grab.CoinRain!;
        var screen = grab.Node.RectTransform!.ScreenRect;
        int gold = (int)game.player.data.gold;

        // Coins show at once, spread over the screen, and fall.
        Assert.True(rain.ChildCount >= 5, rain.ChildCount + " coins show");
        var first = rain.GetChild(0);
        float y = first.RectTransform!.ScreenRect.Center.Y;
        game.h.host.StepSeconds(0.1f);
        Assert.True(first.RectTransform.ScreenRect.Center.Y < y, "the coins stand still");
        var xs = Enumerable.Range(0, rain.ChildCount).Select(i => rain.GetChild(i).RectTransform!.ScreenRect.Center.X).ToList();
        Assert.True(xs.Max() - xs.Min() > screen.Width / 3, "the coins fall in one column");

        // Taps at the coins drawn, one after another: each grabs the coin tapped, which flies to the counter.
        var counter = grab.EffectNode!.RectTransform!.ScreenRect.Center;
        for (int tap = 1; tap <= 6; tap++)
        {
            var coin = Enumerable.Range(0, rain.ChildCount).Select(rain.GetChild)
                .First(c => screen.Contains(c.RectTransform!.ScreenRect.Center) && c.RectTransform.ScreenRect.Center.Y > screen.YMin + 200);
            string name = coin.Name;
            game.h.host.Click(coin);
            Assert.Equal(tap, grab.CoinNum);
            Assert.Equal(tap.ToString(System.Globalization.CultureInfo.InvariantCulture), grab.Num!.Value);
            Assert.Null(rain.Find(name));
            Assert.Equal("GrabbedCoin", coin.Name);
            float before = Vector2.Distance(coin.RectTransform!.ScreenRect.Center, counter);
            game.h.host.StepSeconds(GamePlayWindow.kFlySeconds / 2);
            if (Node.IsAlive(coin)) Assert.True(Vector2.Distance(coin.RectTransform.ScreenRect.Center, counter) < before, "the grabbed coin does not fly to the counter");
            game.h.host.StepSeconds(GamePlayWindow.kFlySeconds);
            Assert.False(Node.IsAlive(coin), "the grabbed coin stays on the screen");
        }

        // The grab ends with its clock; the award pays the coins grabbed with the rest.
        game.h.StepUntil(() => game.Window<MoonAwardWindow>() != null, what: "the award");
        Assert.Equal(0, rain.ActiveInHierarchy ? rain.ChildCount : 0);
        var award = game.Window<MoonAwardWindow>()!;
        Assert.Equal(6, grab.CoinNum);
        game.PlayToEnd(scene);
        Assert.Equal(gold + award.awardGold, (int)game.player.data.gold);
        Assert.True(award.awardGold >= 6);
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
        // The finger still tapping from the grab: six taps 0.25 s apart, each holding the new window's guard, and 1.5 s stays inside its longest stand.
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
        game.h.StepUntil(() => game.ads.shown == 1, what: "the ad for the doubled gold");
        Assert.Equal(1, game.ads.shown);
        // The doubled gold shows beside its coin.
        game.h.StepUntil(() => game.Window<GoldAwardWindow>() != null, what: "the doubled gold");
        var shown = game.Window<GoldAwardWindow>()!;
        Assert.Contains("+" + award.awardGold, ShippedFindGame.Texts(shown));
        var coin = shown.Node.Find("Panel/GoldIcon")!;
        Assert.Equal(SceneGlobalArt.kGold, coin.GetComponent<Image>()!.Sprite?.Name);
        Assert.True(coin.ActiveInHierarchy);
    }
}
