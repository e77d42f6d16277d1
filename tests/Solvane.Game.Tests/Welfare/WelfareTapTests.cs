using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Welfare;

/// <summary>The welfare centre and its ads tapped as a player taps them: through the pointer, on the shipped game.</summary>
public sealed class WelfareTapTests
{
    static UIWelfareCenter Open(TestGame g)
    {
        var menu = (UIGameMenu)UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.Find("Content/MenuFold/HudEntries/EntryWelfare")!);
        g.host.StepSeconds(1f);
        var w = (UIWelfareCenter)UIManager.Instance.TryGetUI(UIWelfareCenter.Res)!;
        Assert.True(w.isOpen);
        return w;
    }

    static UIAdsWatch? Ad() => UIManager.Instance.TryGetUI(CountdownAds.Res) is UIAdsWatch { isOpen: true } a ? a : null;

    static string? Toast() =>
        UIManager.Instance.TryGetUI(UIConfig.UIToast) is UIToast { currentItem: { ActiveInHierarchy: true } item } ? item.FindComponent<Text>("Text").Value : null;

    static int Energy(TestGame g) => int.Parse(((UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!).energyText, System.Globalization.CultureInfo.InvariantCulture);

    static double Luminance(Solvane.Engine.Color c)
    {
        static double L(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    static Solvane.Engine.Color Over(Solvane.Engine.Color top, Solvane.Engine.Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    [Fact]
    public void Every_card_s_name_and_description_are_a_palette_colour_at_a_readable_size_and_contrast()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        Assert.NotEmpty(w.cells);
        foreach (var (c, desc) in w.cells.SelectMany(c => new[] { (c, c.nameLabel), (c, c.descLabel) }))
        {
            Assert.False(string.IsNullOrEmpty(desc.Value));
            Assert.Equal(SolvaneMerge.UIPalette.OnButton, desc.Color);
            // Only the description is ringed, in its row's dark colour.
            Assert.Equal(desc == c.descLabel, desc.Node.GetComponent<TextShadow>() is { Outline: true });
            Assert.True(desc.FontSize >= 20 * UILayout.kUnit, $"{c.kind}: description at {desc.FontSize / UILayout.kUnit}");
            // What is behind the text: its own backing, if any, over the card's colour.
            var behind = c.background;
            if (desc.Node.Parent != c.Node && desc.Node.Parent!.GetComponent<Image>() is { } back) behind = Over(back.Color, behind);
            double contrast = (Luminance(desc.Color) + 0.05) / (Luminance(behind) + 0.05);
            Assert.True(contrast >= 4.5, $"{c.kind}: \"{desc.Value}\" at contrast {contrast:0.0} on {behind}");
        }
    }

    [Fact]
    public void Every_card_stands_below_the_title_and_the_close_button_inside_the_panel()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        Assert.NotEmpty(w.cells);
        var rect = (string path) => w.Node.Find(path)!.RectTransform!.ScreenRect;
        var title = rect("Content/Panel/Title");
        var close = rect("Content/Panel/BtnClose");
        var panel = rect("Content/Panel");
        foreach (var c in w.cells.Where(c => c.Node.ActiveInHierarchy))
        {
            var cell = c.Node.RectTransform!.ScreenRect;
            Assert.False(cell.Overlaps(title), $"{c.kind}: the card {cell} covers the title {title}");
            Assert.False(cell.Overlaps(close), $"{c.kind}: the card {cell} covers the close button {close}");
            Assert.True(cell.YMin >= panel.YMin && cell.YMax <= panel.YMax, $"{c.kind}: the card {cell} leaves the panel {panel}");
        }
    }

    [Fact]
    public void Every_card_shows_its_rows_picture_from_the_shipped_art()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        Assert.NotEmpty(w.cells);
        var shown = new HashSet<string>();
        foreach (var c in w.cells)
        {
            var picture = c.Node.FindComponent<UIImageRes>("Picture");
            Assert.Equal("ui_welfare", picture.group);
            Assert.False(string.IsNullOrEmpty(picture.asset));
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "content", "art", "ui_welfare", picture.asset!)), $"{c.kind}: {picture.asset} is not shipped");
            Assert.True(shown.Add(picture.asset!), $"{c.kind}: {picture.asset} is another card's picture too");
            // Beside the card's name and description, not under them.
            var at = picture.Node.RectTransform!.ScreenRect;
            foreach (var text in new[] { "NameBack", "DescBack" })
            {
                var r = c.Node.Find(text)!.RectTransform!.ScreenRect;
                Assert.True(at.Max.X <= r.Min.X, $"{c.kind}: the picture runs under the card's {text}");
            }
        }
    }

    [Fact]
    public void Every_card_s_two_halves_show_the_background_pictures_its_row_names_sliced_from_the_shipped_pieces()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        Assert.NotEmpty(w.cells);
        foreach (var c in w.cells)
        {
            foreach (var (half, assetRef) in new[] { (c.leftBackground, c.config!.LeftBgImg), (c.rightBackground, c.config!.RightBgImg) })
            {
                var piece = UIPieces.Named(assetRef);
                Assert.True(piece != null, $"{c.kind}: {assetRef} is no window piece");
                Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "content", "art", UIPieces.kGroup, piece!.Asset)), $"{c.kind}: {assetRef} is not shipped");
                // The picture itself, cut to the half's size and in its own colours: no flat tone stands in for it.
                Assert.True(half.Sprite != null, $"{c.kind}: {half.Node.Name} shows no picture");
                Assert.Equal(piece.Asset, Path.GetFileName(half.Sprite!.Name));
                Assert.Equal(ImageType.Sliced, half.Type);
                Assert.Equal(Solvane.Engine.Color.White, half.Color);
                Assert.True(half.Node.ActiveInHierarchy);
            }
            Assert.NotEqual(c.leftBackground.Sprite!.Name, c.rightBackground.Sprite!.Name);
        }
    }

    [Fact]
    public void Free_energy_plays_an_ad_whose_close_button_works_and_whose_reward_comes_when_collected()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        int energy = Energy(g);
        g.host.Click(w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        g.host.StepSeconds(0.5f);
        var ad = Ad();
        Assert.NotNull(ad);
        // The player reads what the ad is for, never the placement's internal name.
        Assert.Equal("Free energy", ad!.placementText);
        Assert.True(ad.noteShown);
        // The close button answers while the claim's modal window is up: closing early pays nothing.
        g.host.Click(ad.Node.Find("Content/Panel/BtnClose")!);
        g.host.StepSeconds(1f);
        Assert.Null(Ad());
        Assert.Equal(energy, Energy(g));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));

        g.host.Click(w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        g.host.StepSeconds(CountdownAds.kSeconds + 1f);
        ad = Ad();
        Assert.NotNull(ad);
        Assert.False(ad!.noteShown);
        Assert.True(ad.collectButton.Node.ActiveInHierarchy);
        // Nothing flies before Collect.
        g.host.StepSeconds(3f);
        Assert.Equal(energy, Energy(g));
        g.host.Click(ad.collectButton.Node);
        g.host.StepSeconds(4f);
        Assert.True(Energy(g) > energy, "the watched ad paid no energy");
    }

    /// <summary>
    /// The centre reads the player's own VIP card and ad-free cards: once the VIP feature is open its entry is listed
    /// and its button opens the card's window; the ad-free cards the player holds are counted at the top.
    /// </summary>
    [Fact]
    public void The_vip_card_is_listed_once_its_feature_opens_and_the_players_ad_free_cards_are_counted()
    {
        using var g = TestGame.OnMap();
        var vip = g.game!.GetManager<RewardVipMan>()!;
        g.game.GetManager<AdsMan>()!.AddAdFreeCard(3);
        var w = Open(g);
        Assert.Equal("3", w.adFreeCardText);
        bool open = vip.GetMarliskVipState(0) != RewardVipMan.MarliskVipState.UnOpen;
        Assert.True(open, "the shipped game keeps the VIP card locked on the map");
        var card = Assert.Single(w.cells, c => c.kind == Config.FeatureEntry.FeatureVipCard);
        g.host.Click(card.normalButton.Node);
        g.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(UIMarliskVip.Res));
    }

    [Fact]
    public void A_waiting_free_button_takes_no_tap()
    {
        using var g = TestGame.OnMap();
        var w = Open(g);
        g.host.Click(w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy).adsButton.Node);
        g.host.StepSeconds(CountdownAds.kSeconds + 1f);
        g.host.Click(Ad()!.collectButton.Node);
        g.host.StepSeconds(2f);
        // The centre closed after the claim; open again: the energy entry waits for its next ad.
        w = Open(g);
        var energy = w.cells.First(c => c.kind == Config.FeatureEntry.FeatureFreeEnergy);
        Assert.True(energy.adsLabelGray);
        Assert.False(energy.adsButton.Interactable);
        g.host.Click(energy.adsButton.Node);
        g.host.Step(3); // three frames in which the waiting ad button must open nothing
        Assert.Null(Ad());
        Assert.Null(Toast());
    }

    /// <summary>The wallpapers opened from the settings window's button, on their store tab.</summary>
    static UIWallpaper OpenWallpaperStore(TestGame g)
    {
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!;
        g.host.Click(menu.Node.Find("Content/SettingEntry/BtnSetting")!);
        g.StepUntilOpen(UISetting.Res);
        g.host.Click(((UISetting)UIManager.Instance.TryGetUI(UISetting.Res)!).wallpaperButton.Node);
        g.StepUntilOpen(UIWallpaper.Res);
        var walls = (UIWallpaper)UIManager.Instance.TryGetUI(UIWallpaper.Res)!;
        g.host.Click(walls.Node.Find("Content/Panel/Tabs/TabStore")!);
        g.StepUntil(() => !walls.TabUnlock && walls.shownCells.Any(), what: "the store's wallpapers")
            .StepUntilStill(() => walls.shownCells.Last().obj.RectTransform!.ScreenRect, "the store laid out");
        return walls;
    }

    /// <summary>
    /// A wallpaper of the store is bought only once the player says yes to the question with its price: turning the
    /// question down buys nothing, a yes takes the price, puts it among the player's own and says so.
    /// </summary>
    [Fact]
    public void A_store_wallpaper_is_bought_only_after_the_player_confirms_its_price_and_the_purchase_is_told()
    {
        using var g = TestGame.OnMap();
        var walls = OpenWallpaperStore(g);
        const int kBlossom = 30003; // 20 gems, what a new player holds
        var man = g.game!.GetManager<WallpaperMan>()!;
        var top = (UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!;
        string gems = top.gemText;
        UIWallpaper.Cell Cell() => walls.shownCells.Single(c => c.conf.detail.Id == kBlossom);
        UICostConfirmBox? Box() => UIManager.Instance.TryGetUI(UIConfig.UICostConfirmBox) is UICostConfirmBox { isOpen: true } b ? b : null;

        g.host.Click(Cell().btn.Node);
        g.host.StepSeconds(1f);
        Assert.NotNull(Box());
        Assert.False(man.IsUnlocked(kBlossom));
        g.host.Click(Box()!.Node.Find("Content/Panel/Button/BtnCancel")!);
        g.host.StepSeconds(1f);
        Assert.Null(Box());
        Assert.False(man.IsUnlocked(kBlossom));
        Assert.Equal(gems, top.gemText);

        g.host.Click(Cell().btn.Node);
        g.host.StepSeconds(1f);
        g.host.Click(Box()!.Node.Find("Content/Panel/Button/BtnConfirm")!);
        g.host.StepSeconds(0.5f);
        Assert.True(man.IsUnlocked(kBlossom));
        // The toast sends the player to the tab by the name the tab shows.
        string mine = walls.Node.FindComponent<Text>("Content/Panel/Tabs/TabOwned/Text").Value;
        Assert.Equal($"Wallpaper bought: put it on from the {mine} tab.", Toast());
        g.host.StepSeconds(2f);
        Assert.Equal("0", top.gemText);
    }

    [Fact]
    public void A_wallpaper_s_info_button_opens_its_preview_and_the_list_stays_under_it()
    {
        using var g = TestGame.OnMap();
        var walls = OpenWallpaperStore(g);
        var cell = walls.shownCells.Last();
        Assert.NotEqual(walls.shownCells.First().conf.detail.Id, cell.conf.detail.Id);

        g.host.Click(cell.btnInfo.Node);
        g.StepUntilOpen(UIWallpaperPreview.Res);
        var preview = (UIWallpaperPreview)UIManager.Instance.TryGetUI(UIWallpaperPreview.Res)!;
        Assert.Equal(cell.conf.detail.Id, preview.shown!.Value.detail.Id);
        Assert.Equal(EL.I18N.Text(cell.conf.basicConf!.Name), preview.titleText);
        Assert.True(walls.isOpen);
    }
}
