using EL;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The treasure boxes and the reward choice, paid through the award manager (package 1: 200 gold and 3 hints; package 2: 5 of item 10000006).</summary>
public sealed class RewardChoiceWindowTests : IDisposable
{
    readonly ScreenFixture s = new();
    readonly MemorySharedPreferences prefs = new();
    int actions;

    public RewardChoiceWindowTests()
    {
        if (s.f.app.services.Find<ISharedPreferences>() == null) s.f.app.services.Add<ISharedPreferences>(prefs, owned: false);
    }

    public void Dispose() => s.Dispose();

    ISharedPreferences store => s.f.app.services.Get<ISharedPreferences>();

    GoldSilverWindow OpenBoxes() => (GoldSilverWindow)s.f.windows.OpenWindow(GoldSilverWindow.kName, GoldSilverWindow.kGroup, false,
        "Key_GoldTreaureBoxpierowl", "Key_SliverTreaureBoxpierowl", "1", "2", new Action(() => actions++))!;

    /// <summary>Steps until the box's award has been shown to its end (the opener's action has run once more).</summary>
    void AwardsShown(int action) => s.f.h.StepUntil(() => actions >= action, maxFrames: 2000, what: "the award to end");

    [Fact]
    public void The_silver_box_opens_at_once_the_gold_box_after_an_ad_and_the_window_goes_once_both_are_open()
    {
        var boxes = OpenBoxes();
        boxes.OnSilverTraureClick();
        // A second tap while its award shows pays nothing more.
        boxes.OnSilverTraureClick();
        AwardsShown(1);
        Assert.Equal("1", store.GetString("Key_SliverTreaureBoxpierowl"));
        Assert.False(boxes.Btn_Sliver!.Interactable);
        Assert.True(GoldSilverWindow.ShowsOpened(boxes.Btn_Sliver));
        Assert.False(GoldSilverWindow.ShowsOpened(boxes.Btn_Gold));
        Assert.Equal(1, actions);
        Assert.True(boxes.isOpen);

        // No ad: the player is told and the gold box stays closed.
        s.f.ads.available = false;
        boxes.OnGlodTraureClick();
        Assert.Equal(SceneLogicBase.kNoAdText, s.Window<MsgBox>()?.textId);
        s.Window<MsgBox>()!.Close();
        Assert.True(boxes.Btn_Gold!.Interactable);
        s.f.ads.available = true;
        long gold = s.data.gold;
        boxes.OnGlodTraureClick();
        AwardsShown(2);
        s.f.h.host.StepSeconds(0.5f);
        Assert.Equal(gold + 200, s.data.gold);
        Assert.Contains(s.f.follow.reports, r => r.what == "OnWatchAd " + FollowWatchAdType.GoldTreaureBox);
        // After each box and once more as the window goes.
        Assert.False(boxes.isOpen);
        Assert.Equal(3, actions);
    }

    [Fact]
    public void A_box_opened_before_stays_closed_to_taps_on_this_device()
    {
        store.SetString("Key_GoldTreaureBoxpierowl", "1");
        var boxes = OpenBoxes();
        Assert.False(boxes.Btn_Gold!.Interactable);
        // It looks opened, not available.
        Assert.True(GoldSilverWindow.ShowsOpened(boxes.Btn_Gold));
        Assert.Equal(FindTexts.Get(s.f.app, RewardChoiceTexts.kBoxOpened), boxes.Btn_Gold.Node.Find("Label")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.False(boxes.Btn_Gold.Node.Find("TvImage")!.ActiveSelf);
        Assert.True(boxes.Btn_Sliver!.Interactable);
        boxes.OnGlodTraureClick();
        Assert.Equal(0, s.f.ads.shown);
        boxes.Node.Find("Panel/BtnClose")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, actions);
    }

    ThreeRewardSelectWindow OpenChoice(bool showCount = true) => (ThreeRewardSelectWindow)s.f.windows.OpenWindow(ThreeRewardSelectWindow.kName,
        ThreeRewardSelectWindow.kGroup, false, (int)BagManager.kGold, 50, new Action(() => actions++), showCount, 1020)!;

    [Theory]
    [InlineData("1", false, false, 50)]
    [InlineData("2", false, false, 100)]
    [InlineData("3", false, true, 150)]
    [InlineData("3", true, false, 150)]
    public void A_choice_pays_the_count_times_its_multiplier_and_only_x3_costs_an_ad_without_infinite_tickets(string m, bool infinite, bool ad, int paid)
    {
        s.data.infiniteAdTicket = infinite;
        s.f.ads.available = true;
        var choice = OpenChoice();
        // The single count or three times it for an ad: no free double that would make the single one pointless.
        Assert.NotNull(choice.Node.Find("Panel/Choice1"));
        Assert.Null(choice.Node.Find("Panel/Choice2"));
        Assert.NotNull(choice.Node.Find("Panel/Choice3"));
        Assert.Equal(!infinite, choice.TvImage!.ActiveSelf);
        Assert.Equal("x50", choice.TextCoinNum!.Value);
        long gold = s.data.gold;
        choice.OnAwardButtonClick(m);
        Assert.False(choice.isOpen);
        Assert.Equal(1, actions);
        Assert.Equal(ad ? 1 : 0, s.f.ads.shown);
        s.f.h.StepUntil(() => s.data.gold != gold, what: "the award");
        Assert.Equal(gold + paid, s.data.gold);
    }

    [Fact]
    public void Without_an_ad_the_x3_choice_stays_and_closing_forfeits_the_reward()
    {
        s.f.ads.available = false;
        var choice = OpenChoice(showCount: false);
        Assert.False(choice.TextCoinNum!.Node.ActiveSelf);
        Assert.True(choice.TreaureBox!.ActiveSelf);
        choice.OnAwardButtonClick("3");
        Assert.True(choice.isOpen);
        Assert.Equal(SceneLogicBase.kNoAdText, s.Window<MsgBox>()?.textId);
        long gold = s.data.gold;
        choice.OnCloseClick();
        s.f.h.host.StepSeconds(1);
        Assert.Equal(gold, s.data.gold);
        Assert.Equal(0, actions);
    }

    [Fact]
    public void The_ad_marks_of_the_boxes_the_choice_and_the_hint_button_are_texts_of_the_players_language()
    {
        s.f.app.services.Get<LanguageText>().SetLanguageTable(new System.Text.Json.Nodes.JsonObject
        {
            [ShopTexts.kAdMark.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new System.Text.Json.Nodes.JsonObject { ["Text"] = "PUB" },
        });
        static string Mark(Solvane.Engine.Scene.Node node) => node.GetComponent<Text>()!.Value;
        var boxes = OpenBoxes();
        Assert.Equal("PUB", Mark(boxes.Btn_Gold!.Node.Find("TvImage")!));
        boxes.Close();
        var choice = OpenChoice();
        Assert.Equal("PUB", Mark(choice.TvImage!));
        choice.Close();
        // The hint button of a scene played with no hints left.
        while (s.data.hintFindout > 0) s.data.AddHintFindout(-1);
        s.f.Enter(1);
        var display = s.f.Window<SceneSpriteListWindow>()!.HintButton!.GetComponent<HintButtonDisplay>()!;
        Assert.True(display.adShown);
        Assert.Equal("PUB", Mark(display.Node.Find("AdImage/Ad")!));
    }
}

/// <summary>The fixture scene's cat as a coin guide handing out packages 1 (gold box) and 2 (silver box).</summary>
public sealed class CoinGuideTests : IDisposable
{
    readonly ScreenFixture s = new(new SceneFixture(template: t =>
    {
        foreach (var a in ((System.Text.Json.Nodes.JsonArray)t["actors"]!).OfType<System.Text.Json.Nodes.JsonObject>())
            if (a["name"]!.GetValue<string>() == "cat") a["coinGuide"] = new System.Text.Json.Nodes.JsonArray(1, 2);
    }));
    readonly MemorySharedPreferences prefs = new();

    public CoinGuideTests()
    {
        if (s.f.app.services.Find<ISharedPreferences>() == null) s.f.app.services.Add<ISharedPreferences>(prefs, owned: false);
        s.f.app.services.Get<LanguageText>().SetLanguageTable(System.Text.Json.Nodes.JsonNode.Parse("""{"1320": {"Text": "Meow."}}""")!);
    }

    public void Dispose() => s.Dispose();

    [Fact]
    public void Once_the_guide_has_spoken_its_boxes_are_offered_until_both_are_open()
    {
        var scene = s.f.Enter(1);
        var cat = scene.ActorList.Single(a => a.Name == "cat");
        var guide = cat.GetComponent<CoinGuideIcon>()!;
        Assert.Equal("Key_GoldTreaureBox" + scene.SceneInfo!.SceneName + "cat", guide.goldKey);
        Assert.True(guide.GuideIcon!.Node.ActiveSelf);
        cat.OnActorClick();
        Assert.False(guide.GuideIcon.Node.ActiveSelf);
        // Hidden by the tap, the badge does not come back when its actor is hidden and shown again.
        cat.Show = false;
        cat.Show = true;
        Assert.False(guide.GuideIcon.Node.ActiveSelf);
        Assert.Null(s.Window<GoldSilverWindow>());
        s.f.h.StepUntil(() => s.Window<GoldSilverWindow>() != null, maxFrames: 1200, what: "the boxes after the bubble");
        var boxes = s.Window<GoldSilverWindow>()!;
        Assert.Equal(("1", "2"), (boxes.GoldPackageId, boxes.SilverPackageId));

        s.f.ads.available = true;
        boxes.OnSilverTraureClick();
        s.f.h.StepUntil(() => GoldSilverWindow.Opened(s.f.app.services.Get<ISharedPreferences>(), guide.silverKey), maxFrames: 2000, what: "the silver box");
        // A box is left: the badge shows again.
        Assert.True(guide.GuideIcon.Node.ActiveSelf);
        boxes.OnGlodTraureClick();
        s.f.h.StepUntil(() => !boxes.isOpen, maxFrames: 2000, what: "the window to go once both are open");
        Assert.False(guide.GuideIcon.Node.ActiveSelf);

        // The cat still speaks, but offers nothing more.
        s.f.h.host.StepSeconds(2);
        cat.OnActorClick();
        s.f.h.host.StepSeconds(6);
        Assert.Null(s.Window<GoldSilverWindow>());
    }
}

/// <summary>The shipped Dusk Village, whose cat hands out the treasure boxes.</summary>
public sealed class ShippedCoinGuideTests : IDisposable
{
    readonly SceneFixture f = new(extraRows: new System.Text.Json.Nodes.JsonObject { ["40"] = SceneFixture.Row(40, "duskvillage", mission: 6, autoUnlock: -1, level: 40, type: 1) });

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_cat_s_badge_is_a_treasure_chest_inside_the_cat_and_a_tap_on_it_is_a_tap_on_the_cat()
    {
        f.Ship(Path.Combine("bundles", SceneManager.GroupNamePrefix + "duskvillage"), Path.Combine("res", SceneGlobalArt.kGroup));
        var scene = f.Enter(40);
        var cat = scene.ActorList.Single(a => a.Name == "cat");
        var badge = cat.GetComponent<CoinGuideIcon>()!.GuideIcon!;
        var chest = SceneGlobalArt.Get(f.app, SceneGlobalArt.kBoxFilling);
        Assert.NotNull(chest);
        // Not a coin, which passed for one to pick up.
        Assert.Same(chest, badge.Sprite);
        f.h.host.StepSeconds(1);
        var at = f.h.host.WindowCenterOf(badge.Node);
        var hit = f.h.host.HitAt(at);
        Assert.True(hit != null && (hit == cat.Node || hit.IsChildOf(cat.Node)), "the tap on the badge reaches " + hit?.Name);
        f.h.host.Click(at);
        f.h.host.Step();
        Assert.False(badge.Node.ActiveSelf);
    }
}
