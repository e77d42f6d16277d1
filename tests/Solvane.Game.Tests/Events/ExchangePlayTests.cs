using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>The shipped season's exchange shop and the decoration preview, played in a game on the fake clock.</summary>
public sealed class ExchangePlayTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
    const int Pavilion = 90101, Garland = 90102, GoldenPavilion = 90103;

    static UIResource shopRes => UIConfig.Get(SeasonEvent.ExchangeWindow);
    static UIResource previewRes => UIConfig.Get(SeasonEvent.PreviewWindow);

    /// <summary>The shop opened from the season's menu entry, the player holding the look's tokens.</summary>
    static (SeasonEvent season, UIActivityExchange shop) InShop(TestGame g)
    {
        g.RunToEnd(ExchangeOpenings.CoOpen(ExchangeOpenings.kShop), what: "the season's exchange shop");
        g.StepUntilOpen(shopRes);
        var season = ActivityManagers.Of(g.game!)!.Season!;
        return (season, Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes)));
    }

    static MBSEExchangeItem Cell(Node group, int id)
    {
        var cells = new List<MBSEExchangeItem>();
        group.GetComponentsInChildren(cells);
        return Assert.Single(cells, c => c.Node.ActiveSelf && c.data.basic?.Id == id);
    }

    static SchoolMan school(TestGame g) => g.game!.GetManager<SchoolMan>()!;
    static DecoSlotMan mapDecos(TestGame g) => SchoolScene.Find(g.host.Engine)!.map.decoMan;

    [Fact]
    public void The_season_entry_opens_the_shop_with_its_decorations_for_tokens_and_the_locked_upgrade()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (season, shop) = InShop(g);
        Assert.Equal(ExchangeOpenings.kLookTokens, season.TokenCount);
        Assert.Equal("40", shop.Node.FindComponent<Text>(UIActivityExchange.kPanel + "/Token/TextAmount")!.Value);

        var pavilion = Cell(shop.groupExchange.root, Pavilion);
        var garland = Cell(shop.groupExchange.root, Garland);
        Assert.True(pavilion.buyEnabled && garland.buyEnabled);
        // The season's colours: the groups' headings outlined, every cell's name in the item colour.
        var heading = season.Style.StyleColor("exchange_title", default);
        var item = season.Style.StyleColor("exchange_item", default);
        Assert.NotEqual(default, heading);
        Assert.NotEqual(default, item);
        Assert.Equal(heading, shop.Node.Find(UIActivityExchange.kContent + "/Group1/Header/TextTitle")!.GetComponent<TextShadow>()!.EffectColor);
        Assert.Equal(heading, shop.Node.Find(UIActivityExchange.kContent + "/Group2/Header/TextDesc")!.GetComponent<TextShadow>()!.EffectColor);
        Assert.All([pavilion, garland], c => Assert.Equal(item, c.Node.Find("TextName")!.GetComponent<Text>()!.Color));
        // The upgrade waits for the pavilion on the map; no final character in this season.
        Assert.True(shop.groupUpgrade.root.ActiveSelf);
        var golden = Cell(shop.groupUpgrade.root, GoldenPavilion);
        Assert.True(golden.isLocked);
        Assert.False(golden.buyEnabled);
        Assert.False(shop.groupRole.root.ActiveSelf);
        // Opening marked the affordable decorations seen: the entry's dot is off.
        Assert.False(season.DotActive());

        // The lock explains itself with the row's text.
        golden.Node.Find("Lock/BtnLocked")!.GetComponent<Button>()!.Click();
        Assert.True(shop.lockTipShown);
        Assert.Equal(I18N.Text("#ExchangeUpgradeLocked90103"), shop.lockTipText);
    }

    [Fact]
    public void The_shop_intro_opens_the_season_help_with_a_sample_order_s_items_their_counts_and_its_rewards()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (season, shop) = InShop(g);
        season.DetailConfig!.ColorMap["notice_desc"] = "#335577";
        season.DetailConfig.ColorMap["notice_line"] = "#AA3300";
        g.Tap(shop.Node.Find(UIActivityExchange.kPanel + "/Intro/BtnInfo")!);
        var res = UIConfig.Get(UIActivityExchange.HelpWindow);
        g.StepUntilOpen(res);
        var help = Assert.IsType<UIActivityProgression>(UIManager.Instance.TryGetUI(res));
        var task = help.sampleTask!;
        Assert.Equal(season.ActId, task.ActId);
        Assert.True(task.ItemIds.Count >= 2);
        var objects = g.game!.GetManager<ObjectMan>()!;
        string Asset(int id) => objects.GetBasicConfig(id)!.Icon.Split(':')[1];
        Assert.Equal(Asset(task.ItemIds[0]), help.icon1Image);
        Assert.Equal(Asset(task.ItemIds[1]), help.icon2Image);
        var panel = help.Node.Find(UIActivityProgression.kPanel)!;
        // Each item with the count the order asks; the order's rewards with their icons and amounts, a missing one hidden.
        string Label(string path) => panel.Find("Up/Task/" + path)!.GetComponent<Text>()!.Value;
        Assert.Equal($"x{task.ItemIdCounts[0]}", Label("Item/TextRate"));
        Assert.Equal($"x{task.ItemIdCounts[1]}", Label("Item1/TextRate"));
        var rewardMan = g.game!.rewardMan!;
        foreach (var (slot, i) in new[] { ("Reward", 0), ("Reward1", 1) })
        {
            var node = panel.Find("Up/Task/" + slot)!;
            var reward = i < task.Rewards.Count ? StringConverterExt.ConvertToRewardConfig(task.Rewards[i]) : null;
            Assert.Equal(reward != null, node.ActiveSelf);
            if (reward == null) continue;
            Assert.Equal(rewardMan.GetRewardCountString(reward.Id, reward.Count), Label(slot + "/TextAmount"));
            Assert.Equal(rewardMan.GetRewardIcon(reward.Id, reward.Count)!.Asset, node.GetComponent<UIImageRes>()!.asset);
        }
        Assert.NotEmpty(task.Rewards);
        // The season's colours: the sample order's texts, the section titles' outlines, the two lines.
        Assert.True(HtmlColor.TryParse("#335577", out var desc));
        Assert.True(HtmlColor.TryParse("#AA3300", out var line));
        foreach (var text in (string[])["TextTask", "Item/TextRate", "Item1/TextRate", "Reward/TextAmount", "Reward1/TextAmount"])
            Assert.Equal(desc, panel.Find("Up/Task/" + text)!.GetComponent<Text>()!.Color);
        foreach (var title in (string[])["Up/TextIntro", "Middle/TextTitle", "Down/TextTitle"])
            Assert.Equal(desc, panel.Find(title)!.GetComponent<TextShadow>()!.EffectColor);
        Assert.Equal(line, panel.Find("Up/Line")!.GetComponent<Image>()!.Color);
        Assert.Equal(line, panel.Find("Line")!.GetComponent<Image>()!.Color);
        g.Tap(help.Node.Find(UIActivityProgression.kPanel + "/BtnConfirm")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(res));
    }

    [Fact]
    public void Buying_the_pavilion_spends_its_tokens_places_it_on_the_map_and_reopens_the_shop_with_the_upgrade_unlocked()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (season, shop) = InShop(g);
        int slot = g.game!.GetManager<ObjectMan>()!.GetDecoRewardConfig(Pavilion)!.SlotId;

        g.Tap(Cell(shop.groupExchange.root, Pavilion).buyButton!.Node);
        Assert.Equal(10, season.TokenCount);
        Assert.True(season.IsRewardItemBought(Pavilion));
        Assert.True(school(g).decoData.HasDeco(slot, Pavilion));
        // The shop closed for the presentation and opens again after it.
        g.StepUntilOpen(shopRes);
        shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        var bought = Cell(shop.groupExchange.root, Pavilion);
        Assert.True(bought.Node.Find("Sold")!.ActiveSelf);
        Assert.False(bought.Node.Find("Selling")!.ActiveSelf);
        // Bought ones go last.
        Assert.True(Cell(shop.groupExchange.root, Garland).Node.SiblingIndex < bought.Node.SiblingIndex);
        var golden = Cell(shop.groupUpgrade.root, GoldenPavilion);
        Assert.False(golden.isLocked);
        // 10 tokens left: neither the garland (20) nor the upgrade (45) can be bought.
        Assert.False(golden.buyEnabled);
        Assert.False(Cell(shop.groupExchange.root, Garland).buyEnabled);
        Assert.Equal("10", shop.Node.FindComponent<Text>(UIActivityExchange.kPanel + "/Token/TextAmount")!.Value);

        // The garland's price shows grey; a tap on it says why nothing is bought and spends nothing.
        var garland = Cell(shop.groupExchange.root, Garland);
        Assert.Equal(UIPalette.Inactive, garland.buyButton!.Node.GetComponent<Image>()!.Color);
        g.Tap(garland.buyButton.Node);
        g.StepUntil(() => SolvaneMerge.Tests.Settings.SettingWindowTests.Toast() != null, what: "the refusal's toast");
        Assert.Equal(I18N.Text(SeasonEvent.kRefusedTip), SolvaneMerge.Tests.Settings.SettingWindowTests.Toast());
        Assert.Equal(10, season.TokenCount);
        Assert.False(season.IsRewardItemBought(Garland));
        Assert.True(UIManager.Instance.IsOpen(shopRes));
    }

    /// <summary>Buys a cell of the open shop with its button and waits for the shop to come back after the presentation.</summary>
    static UIActivityExchange Buy(TestGame g, UIActivityExchange shop, Node group, int id)
    {
        g.Tap(Cell(group, id).buyButton!.Node);
        g.StepUntil(() => !UIManager.Instance.IsOpen(shopRes));
        g.StepUntilOpen(shopRes);
        return Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
    }

    [Fact]
    public void The_tokens_spent_run_the_shop_track_up_when_the_shop_returns_and_the_chest_it_passes_flies_from_its_node()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(g.host.Engine);
        var (season, shop) = InShop(g);
        var track = season.ShopTrack!;
        Assert.True(shop.shopTrackShown);
        Assert.False(shop.shopTrackDoneShown);
        Assert.Same(track, shop.shopTrackView!.track);
        Assert.Equal(0f, track.Progress);

        g.Tap(Cell(shop.groupExchange.root, Pavilion).buyButton!.Node);
        // Paid 30: the track holds its run-up while the pavilion is presented.
        Assert.Equal(30, track.value);
        Assert.True(track.delay);
        Assert.Equal(0f, track.Progress);
        Assert.Empty(rec.All("sevent_deco_bar_reward"));

        g.StepUntilOpen(shopRes);
        shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        g.StepUntil(() => track.Stable);
        Assert.False(track.delay);
        Assert.Equal(30f, track.Progress);
        // The chest at 20 was paid and flies as one icon at the track's reward size; the coins at 50 wait.
        Assert.Contains(FlyingIcons.Now(), f => f.size == UIActivityExchange.kTrackRewardSize);
        var sent = Assert.Single(rec.All("sevent_deco_bar_reward"));
        Assert.Equal(12000701, sent.GetProperty("item_id").GetInt32());
        Assert.Equal("ActCoin", sent.GetProperty("currency_type").GetString());
        Assert.True(shop.shopTrackShown);
        Assert.False(track.TryClaimNext([]));
        g.StepUntil(() => FlyingIcons.Now().Count == 0);
    }

    [Fact]
    public void A_decoration_on_the_shop_track_is_shown_in_its_slot_with_the_shop_closed_for_it_and_the_player_left_on_the_map_during_the_event()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(g.host.Engine);
        var (season, shop) = InShop(g);
        // This game's first shop-track reward is the park's lantern (slot 2, empty) instead of the chest.
        const int Lantern = 90005;
        var node = season.ShopTrack!.TrackReward[0];
        node.Reward.Clear();
        node.Reward.Add(Lantern + ":1");

        g.Tap(Cell(shop.groupExchange.root, Pavilion).buyButton!.Node);
        g.StepUntilOpen(shopRes);
        // Back in the shop, the run-up passes the lantern: it is reported, not flown, and the shop closes for its display.
        g.StepUntil(() => school(g).decoData.HasDeco(2, Lantern), what: "the lantern placed");
        Assert.Equal([Lantern], rec.All("sevent_deco_bar_reward").Select(e => e.GetProperty("item_id").GetInt32()));
        Assert.DoesNotContain(FlyingIcons.Now(), f => f.size == UIActivityExchange.kTrackRewardSize);
        g.StepUntil(() => !UIManager.Instance.IsOpen(shopRes), what: "the shop closed for the display");
        g.StepUntil(() => season.ShopTrack.Stable && !UIManager.Instance.isBusy, what: "the display over");
        Assert.Equal(30f, season.ShopTrack.Progress);
        // The season runs on: the shop does not come back by itself; the player stays on the map.
        g.host.StepSeconds(2f);
        Assert.False(UIManager.Instance.IsOpen(shopRes));
    }

    [Fact]
    public void Buying_the_whole_shop_pays_each_track_reward_once_and_shows_the_finished_mark_in_the_track_s_place()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var rec = new Solvane.Game.Tests.Analytics.AnalyticsRecorder(g.host.Engine);
        var (season, shop) = InShop(g);
        season.TokenCount = 95;
        var coins = g.game!.coinMan!;
        double gems = coins.GetCoin(CoinType.Gem).value;

        shop = Buy(g, shop, shop.groupExchange.root, Pavilion);
        shop = Buy(g, shop, shop.groupExchange.root, Garland);
        g.StepUntil(() => season.ShopTrack!.Stable);
        Assert.True(shop.shopTrackShown);
        // The upgrade takes the pavilion's slot at once.
        g.Tap(Cell(shop.groupUpgrade.root, GoldenPavilion).buyButton!.Node);
        g.StepUntilOpen(shopRes);
        shop = Assert.IsType<UIActivityExchange>(UIManager.Instance.TryGetUI(shopRes));
        g.StepUntil(() => season.ShopTrack!.Stable && shop.shopTrackDoneShown);

        Assert.Equal(0, season.TokenCount);
        Assert.True(season.ShopTrack!.Completed);
        Assert.False(shop.shopTrackShown);
        Assert.Equal(I18N.Text(UIActivityExchange.kProgressDoneKey), shop.Node.FindComponent<Text>(UIActivityExchange.kProgressFinish)!.Value);
        Assert.Equal([12000701, 5, 1], rec.All("sevent_deco_bar_reward").Select(e => e.GetProperty("item_id").GetInt32()));
        // The gems at the track's end fly in and count once.
        g.StepUntil(() => coins.GetCoin(CoinType.Gem).value >= gems + 20);
        for (int i = 0; i < 60; i++) g.host.Step(); // a second more: nothing counts twice
        Assert.Equal(gems + 20, coins.GetCoin(CoinType.Gem).value);

        // Opened again, the shop shows the mark at once.
        shop.UserClose();
        season.OpenWindow(SeasonEvent.ExchangeWindow);
        g.StepUntilOpen(shopRes);
        Assert.True(shop.shopTrackDoneShown);
        Assert.False(shop.shopTrackShown);
    }

    [Fact]
    public void The_shop_s_line_and_the_preview_s_line_take_the_season_s_colours()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (season, shop) = InShop(g);
        season.DetailConfig!.ColorMap["notice_desc"] = "#335577";
        season.DetailConfig.ColorMap["notice_line"] = "#AA3300";
        shop.UserClose();
        g.StepUntil(() => !UIManager.Instance.IsOpen(shopRes));
        season.Open();
        g.StepUntilOpen(shopRes);
        Assert.True(HtmlColor.TryParse("#335577", out var desc));
        Assert.True(HtmlColor.TryParse("#AA3300", out var line));
        Assert.Equal(desc, shop.Node.Find(UIActivityExchange.kPanel + "/Line")!.GetComponent<Image>()!.Color);

        g.Tap(Cell(shop.groupExchange.root, Pavilion).Node.Find("ButtonInfo")!);
        g.StepUntilOpen(previewRes);
        var window = Assert.IsType<UIExchangePreview>(UIManager.Instance.TryGetUI(previewRes));
        Assert.Equal(line, window.Node.Find(UIExchangePreview.kPanel + "/ImageLine")!.GetComponent<Image>()!.Color);
        Assert.Equal(desc, window.Node.Find(UIExchangePreview.kPanel + "/TextDesc")!.GetComponent<Text>()!.Color);
    }

    [Fact]
    public void The_info_button_previews_the_decoration_drawn_into_the_window_and_closing_frees_it()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (_, shop) = InShop(g);
        g.Tap(Cell(shop.groupExchange.root, Pavilion).Node.Find("ButtonInfo")!);
        g.StepUntilOpen(previewRes);
        var window = Assert.IsType<UIExchangePreview>(UIManager.Instance.TryGetUI(previewRes));
        var preview = window.preview!;
        g.StepUntil(() => preview.previewObj is { isLoaded: true, currentStateTransited: true });
        // Three frames more for the framed preview to lay out its picture.
        for (int i = 0; i < 3; i++) g.host.Step();

        Assert.Equal(Pavilion, preview.previewId);
        var rt = preview.previewRT!;
        var surface = preview.imgTarget!.Node.RectTransform!.Rect;
        // The framed size follows the canvas: its pixels per unit, at the screen's height against its reference height.
        var canvas = preview.Node.GetComponentInParent<Solvane.Engine.UI.Canvas>()!;
        Assert.Equal(canvas.ReferencePixelsPerUnit, preview.pixelPerUnit);
        float u = g.host.Engine.Screen.Height / canvas.ReferenceResolution.Y / canvas.ReferencePixelsPerUnit;
        Assert.Equal(surface.Height * u, preview.previewSize.Y, 3);
        Assert.Equal(((int)(2 * surface.Width), (int)(2 * surface.Height)), (rt.Width, rt.Height));
        Assert.Same(rt, preview.imgTarget.Sprite!.Texture);
        // The picture holds the decoration over the backdrop, and it is not on the map's slot.
        var back = UIPalette.Windows.DecoPreviewBack;
        int drawn = 0;
        for (int p = 0; p < rt.Pixels.Length; p += 4)
            if (Math.Abs(rt.Pixels[p] - back.R8) > 24 || Math.Abs(rt.Pixels[p + 1] - back.G8) > 24 || Math.Abs(rt.Pixels[p + 2] - back.B8) > 24) drawn++;
        Assert.InRange(drawn, rt.Width * rt.Height / 50, rt.Width * rt.Height / 2);
        Assert.False(school(g).decoData.HasDeco(1, Pavilion));

        window.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(previewRes));
        Assert.Null(preview.previewObj);
        Assert.Null(preview.previewAnchor);
        Assert.True(rt.IsDisposed);
    }

    [Fact]
    public void The_view_in_place_shows_the_decoration_in_its_slot_until_return_which_restores_the_slot_and_calls_back_once()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var (season, shop) = InShop(g);
        shop.Close();
        var objects = g.game!.GetManager<ObjectMan>()!;
        int returned = 0;
        season.OpenWindow(SeasonEvent.PreviewWindow, objects.GetBasicConfig(Pavilion), objects.GetDecoRewardConfig(Pavilion), (Action)(() => returned++));
        g.StepUntilOpen(previewRes);
        var window = (UIExchangePreview)UIManager.Instance.TryGetUI(previewRes)!;
        var preview = window.preview!;
        int before = mapDecos(g).GetSlotCurDecoId(1);

        g.Tap(window.Node.Find(UIExchangePreview.kPanel + "/BtnConfirm")!);
        g.StepUntil(() => UIManager.Instance.IsOpen(UICommonReturn.Resource));
        Assert.False(UIManager.Instance.IsOpen(previewRes));
        Assert.True(UIManager.Instance.IsTheaterMode());
        // The camera glides to the slot with input held; the slot changes on arrival.
        var scene = SchoolScene.Find(g.host.Engine)!;
        var pool = (UIModalTaskPool)UIManager.Instance.TryGetUI(UIConfig.UIModalTaskPool)!;
        Assert.True(scene.cameraAnimation.isAnimating);
        Assert.True(pool.isOpen);
        Assert.NotEqual("deco_tea_pavilion", mapDecos(g).GetShownDeco(1)?.define.resource);
        g.StepUntil(() => !scene.cameraAnimation.isAnimating, what: "the camera's arrival");
        g.StepUntil(() => mapDecos(g).GetShownDeco(1)?.define.resource == "deco_tea_pavilion", what: "the decoration in its slot");
        g.StepUntil(() => !pool.isOpen, what: "input given back");
        // Looked at, not owned.
        Assert.False(school(g).decoData.HasDeco(1, Pavilion));

        g.Tap(UIManager.Instance.TryGetUI(UICommonReturn.Resource)!.Node.Find("Content/Panel/BtnReturn")!);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UICommonReturn.Resource));
        Assert.Equal(1, returned);
        Assert.False(UIManager.Instance.IsTheaterMode());
        Assert.False(preview.inTheater);
        Assert.Equal(before, mapDecos(g).GetSlotCurDecoId(1));
        Assert.NotEqual("deco_tea_pavilion", mapDecos(g).GetShownDeco(1)?.define.resource);
    }

    [Fact]
    public void The_view_in_place_asked_for_on_the_season_board_goes_to_the_map_first()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var season = ActivityManagers.Of(g.game!)!.Season!;
        g.RunToEnd(SeasonOpenings.CoEnterBoard(season), what: "the season's board entered through its gate");
        g.StepUntilReady<GameSeasonEventMergeState>();
        var objects = g.game!.GetManager<ObjectMan>()!;
        season.OpenWindow(SeasonEvent.PreviewWindow, objects.GetBasicConfig(Garland), objects.GetDecoRewardConfig(Garland));
        g.StepUntilOpen(previewRes);
        var window = (UIExchangePreview)UIManager.Instance.TryGetUI(previewRes)!;
        // Off the map the preview builds its part by itself.
        g.StepUntil(() => window.preview!.previewObj is { isLoaded: true });

        window.Confirm();
        g.StepUntilReady<GameSchoolState>();
        g.StepUntilOpen(UICommonReturn.Resource);
        // The slot shows the decoration once the camera has flown there.
        g.StepUntil(() => mapDecos(g).GetShownDeco(2) != null, what: "the decoration in its slot");
        Assert.False(school(g).decoData.HasDeco(2, Garland));
    }
}

/// <summary>How the preview frames a decoration: at the natural scale when it fits, else by its tighter side; the art's own size wins.</summary>
public sealed class DecoPreviewFramingTests
{
    // extent x, y; surface 2.67 x 2 (aspect 0.75): expected half-height shown
    [Theory]
    [InlineData(1.2f, 1.4f, 2f)]        // fits: never enlarged
    [InlineData(4f, 1.5f, 3f)]          // too wide, and the width is tighter: 4 x 0.75
    [InlineData(3f, 3f, 3f)]            // too tall (1.5 > 1.12): the height frames it
    [InlineData(2.5f, 2.5f, 2.5f)]      // the width fits (0.94), the height does not
    public void The_view_holds_the_decoration_by_its_tighter_side_and_never_enlarges(float ex, float ey, float expected) =>
        Assert.Equal(expected, MBDecoPreview.FitSize(new Vector2(ex, ey), new Vector2(2f / 0.75f, 2f), 0.75f), 3);

    sealed class StillPart : MBDynamicPartBase
    {
        protected override void TransitStateImp(DynamicPartState target, bool immediate) => OnAnimationOver();
        protected override void PlayAnimationImp(DynamicPartAnim target) => OnAnimationOver();
    }

    /// <summary>A part whose first child draws a 2 x 1 shape at (3, 1) from the anchor, with an optional "center" carrying a fixed size.</summary>
    static (MBDecoPreview preview, Node anchor, MBDynamicPartBase part) Fixture(bool fixedSize)
    {
        var root = new Node("Window");
        var preview = root.AddComponent<MBDecoPreview>();
        preview.pixelPerUnit = 100f;
        preview.previewPadding = 50f;
        var surface = Node.CreateUI("Surface", root);
        surface.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300), Vector2.Zero);
        preview.imgTarget = surface.AddComponent<Image>();
        preview.Init();
        var anchor = preview.previewAnchor!;
        var partNode = new Node("Part", anchor);
        var part = partNode.AddComponent<StillPart>();
        var view = new Node("View", partNode) { LocalPosition = new Vector3(3f, 1f, 0f) };
        var shape = view.AddComponent<ShapeRenderer>();
        shape.Size = new Vector2(2f, 1f);
        if (fixedSize)
        {
            var center = new Node("center", view) { LocalPosition = new Vector3(0.5f, 0.25f, 0f) };
            center.AddComponent<MBDecoPreviewSize>().extent = new Vector2(1f, 5f);
        }
        return (preview, anchor, part);
    }

    [Fact]
    public void A_decoration_without_a_center_is_framed_on_its_bounds_with_the_margin()
    {
        var (preview, anchor, part) = Fixture(fixedSize: false);
        preview.Frame(anchor, part);
        Assert.Equal(new Vector3(3f, 1f, 0f), preview.previewOffset);
        Assert.Equal(-preview.previewOffset, part.Node.LocalPosition);
        // Bounds of half-size 1 x 0.5 plus the 0.5 margin fit the 4 x 3 surface: the natural scale.
        Assert.Equal(new Vector2(4f, 3f), preview.previewSize);
        Assert.Equal(3f, preview.orthographicSize, 3);
        preview.Clear();
    }

    [Fact]
    public void The_art_own_size_wins_over_the_bounds_and_adds_no_margin()
    {
        var (preview, anchor, part) = Fixture(fixedSize: true);
        preview.Frame(anchor, part);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0f), preview.previewOffset);
        // Half-height 5 against 3: framed by the height, exactly 5 (no margin).
        Assert.Equal(5f, preview.orthographicSize, 3);
        preview.Clear();
    }

    [Fact]
    public void A_decoration_that_draws_nothing_leaves_the_view_as_it_was()
    {
        var (preview, anchor, part) = Fixture(fixedSize: false);
        part.Node.Find("View")!.GetComponent<ShapeRenderer>()!.Enabled = false;
        float before = preview.orthographicSize;
        preview.Frame(anchor, part);
        Assert.Equal(before, preview.orthographicSize);
        preview.Clear();
    }
}
