/*
 * Opens the main window through the scene loader and checks what it decides on the way: whether
 * the daily super gift is given, how the day's stamp changes, which entries show on which page,
 * and where a return from a scene lands. The constructor fills in the level table, the player and
 * the gift settings, and every test reads its numbers from there. OpenMain and Back switch between
 * the window and scene 1, so a test can open the window twice in one day. Saved keys in prefs
 * carry the day's state across those openings.
 */
using System.Text.Json.Nodes;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The main window's checks at opening: the daily super gift, the day's stamp, the sign-in and new-player gift entries.</summary>
public sealed class MainWindowDayTests : IDisposable
{
    const uint kGiftItem = 20002;
    readonly ScreenFixture s = new();
    readonly GameSetting settings;
    SceneFixture f => s.f;
    IPersistent prefs => f.app.Persistent!;
    public void Dispose() => s.Dispose();

    public MainWindowDayTests()
    {
        f.app.services.Get<TableManager>().SetFixtureTable(TableManager.kTable, JsonNode.Parse("""{"PlayerLevel": {"1": {"Exp": 40}}}""")!);
        f.player.Initial();
        f.player.UseCatalogue(f.catalogue);
        settings = f.settings;
        // The first entry is the item spent and the last the gold given, which is the 100 the test
        // adds to its expected gold.
        settings.SuperGiftItemId = [kGiftItem.ToString(), "30", "5", "100"];
        // The tests rely on the second entry as the wait in seconds, 600, and on the third as the
        // amount of gold, 3, at which all gifts count as taken.
        settings.NewPlayerGift = ["10000001", "600", "3"];
    }

    /// <summary>
    /// Returns only after the switch has ended, so the opening checks find a finished window. The
    /// unlock flag marks an opening that follows the unlocking of a scene.
    /// </summary>
    MainWindow OpenMain(bool unlock = false)
    {
        f.player.data.SetLastSceneId(1);
        Assert.True(f.loading.SwitchToSceneSelector(null, unlock, 1));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the switch to the main window");
        return f.Window<MainWindow>()!;
    }

    void Back()
    {
        // Award pop-ups left by the gift are closed before the switch, so they do not stay open
        // over the scene.
        foreach (var w in s.Windows<CommonAwardWindow>()) w.Close();
        Assert.True(f.loading.SwitchToScene(1));
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the scene");
    }

    /// <summary>
    /// Two held become one and a single one is kept, so the last item is never spent. Five held
    /// stay five when the opening follows an unlock.
    /// </summary>
    [Theory]
    [InlineData(2, false, true)]
    [InlineData(1, false, false)]
    [InlineData(5, true, false)]
    public void A_new_day_spends_one_super_gift_item_for_stamina_and_gold_while_two_are_held_and_a_second_opening_that_day_gives_none(int held, bool unlock, bool gives)
    {
        s.bag.AddItem(kGiftItem, held);
        // An old stamp makes the coming opening count as the first of a new day.
        prefs.SetString(GlobalEventName.Key_CheckPerDaySign, "2001");
        prefs.SaveData(NewShopWindow.kWatchAdForSteaminaCount, 4);
        long gold = s.data.gold;
        OpenMain(unlock);
        // In the rows that give nothing the condition holds at once, so only a real gift is waited
        // for.
        f.h.StepUntil(() => !gives || s.data.gold > gold, what: "the gift's gold");
        Assert.Equal(gives ? gold + 100 : gold, s.data.gold);
        Assert.Equal(gives ? held - 1 : held, s.bag.GetItemCount(kGiftItem));
        // The stamp is left for the next opening after an unlock; else it is today's, and the shop's daily count starts anew.
        Assert.Equal(unlock ? "2001" : NewShopWindow.TodayKey(), prefs.GetString(GlobalEventName.Key_CheckPerDaySign));
        Assert.Equal(unlock ? 4 : 0, prefs.LoadDataInt(NewShopWindow.kWatchAdForSteaminaCount));

        Back();
        OpenMain();
        f.h.host.Step(5); // five frames of the main window, in which a held gift may be given once at most
        // An unlock left the old stamp, so the second opening gives the gift then: 5 held become
        // 4. Where the first opening gave it, 2 became 1 and stay 1; a single item stays 1
        // throughout.
        Assert.Equal(gives || unlock && held >= 2 ? held - 1 : held, s.bag.GetItemCount(kGiftItem));
    }

    [Fact]
    public void The_sign_in_entry_shows_on_the_strip_until_today_is_signed_and_leaves_with_the_strip_page()
    {
        var main = OpenMain();
        var day = main.dayChecks!;
        Assert.True(day.signShown);
        main.OnDockClick("Button4");
        Assert.False(day.signShown);
        main.OnDockClick("Button2");
        Assert.True(day.signShown);

        // The day is signed behind the window's back, so the change is looked for in a newly
        // opened window.
        SignState.SignToday(s.profile, 1);
        Back();
        Assert.False(OpenMain().dayChecks!.signShown);
    }

    [Fact]
    public void The_new_player_gift_dot_shows_once_its_wait_has_passed_and_the_entry_goes_once_every_gift_is_taken()
    {
        prefs.SetString(NewPlayerGiftWindow.kTimeKey, DateTimeUtil.GetTimeStamp().ToString());
        var day = OpenMain().dayChecks!;
        Assert.True(day.giftShown);
        Assert.False(day.giftDotShown);
        // One second more than the 600 the settings ask for.
        f.h.host.StepSeconds(601);
        Assert.True(day.giftDotShown);

        // A start time of 0 puts the wait far in the past, so the dot stays on after an explicit
        // check.
        prefs.SetString(NewPlayerGiftWindow.kTimeKey, "0");
        day.CheckNewPlayerShowStatus();
        Assert.True(day.giftDotShown);
        // Reaching 3 gold meets the settings' last entry, and the next check removes the entry
        // itself, not just its dot.
        s.data.AddGold(3);
        day.CheckNewPlayerShowStatus();
        Assert.False(day.giftShown);
    }

    /// <summary>
    /// No start time is saved here, and the dot still shows on two of the pages, so a missing time
    /// counts as a wait already over.
    /// </summary>
    [Theory]
    [InlineData("Button1", false)]
    [InlineData("Button2", true)]
    [InlineData("Button3", false)]
    [InlineData("Button4", false)]
    [InlineData("Button5", true)]
    public void The_new_player_gift_shows_on_every_page_until_all_are_taken_and_its_dot_on_the_strip_and_rankings_only(string page, bool dot)
    {
        var main = OpenMain();
        var day = main.dayChecks!;
        main.OnDockClick(page);
        Assert.Equal(page, main.currentPage);
        Assert.True(day.giftShown);
        Assert.Equal(dot, day.giftDotShown);
        s.data.AddGold(3);
        day.CheckNewPlayerShowStatus();
        Assert.False(day.giftShown || day.giftDotShown);
    }

    /// <summary>
    /// Scene 50 is off the strip, so the events page opens with the strip on scene 1, the last
    /// normal one. Scene 2 opens the strip on itself, and 0, no scene, falls back to scene 1 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(50, "Button4")]
    [InlineData(2, "Button2")]
    [InlineData(0, "Button2")]
    public void Back_from_a_scene_off_the_strip_the_events_page_shows_with_the_strip_on_the_last_normal_scene(int target, string page)
    {
        var activity = SceneFixture.Row(50, SceneFixture.kRes, mission: 5, autoUnlock: -1);
        activity["UIShowType"] = 0;
        // The extra row has to be in the scene table when the fixture is built, so this test makes
        // its own fixture instead of using the shared one.
        using var other = new ScreenFixture(new SceneFixture(extraRows: new JsonObject { ["50"] = activity }));
        var scenes = other.f;
        scenes.player.Initial();
        scenes.player.UseCatalogue(scenes.catalogue);
        scenes.player.data.SetLastNormalSceneId(1);
        scenes.player.data.SetLastSceneId(target);
        Assert.True(scenes.loading.SwitchToSceneSelector(null, false, target));
        scenes.h.StepUntilReal(() => !scenes.loading.isSwitching, what: "the switch to the main window");
        var main = scenes.Window<MainWindow>()!;
        Assert.Equal(page, main.currentPage);
        Assert.Equal(target is 50 or 0 ? 1 : target, main.focusSceneId);
    }
}
