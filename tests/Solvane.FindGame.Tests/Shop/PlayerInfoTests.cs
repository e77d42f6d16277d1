using Solvane.Engine;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The player's info panel: the stamina timer and its catching up, the counters, the ad-ticket mark.</summary>
public sealed class PlayerInfoTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: false);

    public void Dispose() => f.Dispose();

    SceneSelectorPlayerInfo Panel()
    {
        var host = f.Open<NewShopWindow>(NewShopWindow.kName);
        return SceneSelectorPlayerInfo.Create(host.Node, f.app, 0);
    }

    /// <summary>Each bar is drawn inside its plate and the plate inside the panel, so the frame around the panel hides none of it.</summary>
    [Theory]
    [InlineData("StaminaText", "StaminaTextSlider")]
    [InlineData("MoonTipsButton", "MoonTextSlider")]
    [InlineData("GhostIconButton", "GhostTextSlider")]
    [InlineData("HomeFurnitureButton", "HomeFurnitureTextSlider")]
    public void A_count_s_bar_lies_inside_its_plate_within_the_panel(string plateName, string sliderName)
    {
        var panel = Panel();
        f.h.host.Step();
        var plate = panel.Node.Find(plateName)!;
        var slider = Deep(panel.Node, sliderName);
        Assert.NotNull(slider);
        var (bar, box, all) = (slider!.RectTransform!.ScreenRect, plate.RectTransform!.ScreenRect, panel.Node.RectTransform!.ScreenRect);
        Assert.True(bar.Width > 0 && bar.Height > 0);
        Assert.True(Within(bar, box), plateName + "'s bar " + bar + " leaves its plate " + box);
        Assert.True(Within(box, all), plateName + " " + box + " leaves the panel " + all);
    }

    static bool Within(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin && inner.YMin >= outer.YMin && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    [Fact]
    public void The_timer_shows_the_time_to_the_next_point_and_full_stamina_shows_zero()
    {
        f.settings.StaminaRecover = 6;
        long now = DateTimeUtil.GetTimeStamp();
        f.profile.stamina = 4.5f;
        f.profile.lastAutoStaminaUpdate = now - 20;
        var panel = Panel();
        Assert.Equal("05:40", panel.staminaTimeText);
        Assert.Equal("4/" + f.settings.StaminaMax, panel.staminaText);

        f.profile.stamina = f.settings.StaminaMax;
        f.profile.lastAutoStaminaUpdate = now - 600;
        panel.Refresh();
        Assert.Equal("00:00", panel.staminaTimeText);
        // At full stamina the panel credits nothing.
        Assert.Equal(f.settings.StaminaMax, f.profile.stamina);
        Assert.Equal(now - 600, f.profile.lastAutoStaminaUpdate);
    }

    [Fact]
    public void A_minute_missed_in_the_background_is_credited_from_the_last_gain_and_only_once()
    {
        f.settings.StaminaRecover = 60;
        long now = DateTimeUtil.GetTimeStamp();
        f.profile.stamina = 10;
        f.profile.lastStaminaUpdate = f.profile.lastAutoStaminaUpdate = now - 185;
        var panel = Panel();
        Assert.Equal(10 + 185 / 60f, f.profile.stamina, 3);
        Assert.Equal(now, f.profile.lastStaminaUpdate);
        Assert.Equal(now, f.profile.lastAutoStaminaUpdate);
        Assert.Equal("13/" + f.settings.StaminaMax, panel.staminaText);
        panel.Refresh();
        Assert.Equal(10 + 185 / 60f, f.profile.stamina, 3);
        // Never above the most stamina.
        f.profile.lastStaminaUpdate = f.profile.lastAutoStaminaUpdate = now - 3600 * 10;
        panel.Refresh();
        Assert.Equal(f.settings.StaminaMax, f.profile.stamina);
    }

    [Fact]
    public void A_last_gain_stamped_ahead_of_the_clock_is_read_again_from_now_and_the_panel_says_so()
    {
        f.settings.StaminaRecover = 6;
        long now = DateTimeUtil.GetTimeStamp();
        f.profile.stamina = 4.5f;
        // The clock was turned back: the last gain lies 90 s ahead, beyond the minute's reading.
        f.profile.lastStaminaUpdate = f.profile.lastAutoStaminaUpdate = now + 90;
        var panel = Panel();
        Assert.InRange(f.profile.lastAutoStaminaUpdate, now, now + 5);
        Assert.Equal(4.5f, f.profile.stamina, 3);
        Assert.StartsWith("05:5", panel.staminaTimeText);
        Assert.Single(f.h.log.Texts(LogLevel.Warning), l => l.Contains("sec > 60: UpdateOutlineStamina", StringComparison.Ordinal));
    }

    [Fact]
    public void The_moons_are_counted_as_the_panel_is_made_and_a_moon_won_since_shows_in_the_next_panel()
    {
        var fair = new SceneInfo(new System.Text.Json.Nodes.JsonObject
        {
            ["SceneId"] = 1, ["ResName"] = "fair", ["Type"] = (int)SceneInfo.SceneType.Special, ["Level"] = 0, ["TotalStar"] = "8",
            ["MoonLevel"] = "", ["Mission"] = "5", ["Enable"] = 1,
        });
        f.data_.UseCatalogue(name => name == fair.SceneName ? fair : null, () => [fair]);
        var panel = Panel();
        Assert.Equal("0/3", panel.moonText);
        // A moon won while the panel is up shows in the next panel made, not in this one's refreshes.
        f.data_.GetOrNewScene(fair.SceneName)!.SetSuccess(1);
        panel.Refresh();
        f.h.host.StepSeconds(SceneSelectorPlayerInfo.kRefreshSeconds * 3);
        Assert.Equal("0/3", panel.moonText);
        Assert.Equal("1/3", Panel().moonText);
    }

    /// <summary>
    /// The exp line is the exp of the level "/" the level table's exp for it, the bar as full as their ratio; a level the
    /// table gives no exp (a level past the table's rows) shows the exp alone and a full bar, not "/0" and a bar of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(1u, true)]
    [InlineData(100_000u, false)]
    public void The_exp_line_shows_the_exp_of_the_level_s_exp_and_alone_where_the_table_gives_none(uint level, bool inTable)
    {
        var saved = f.data_.Save();
        saved["level"] = level;
        saved["exp"] = 7u;
        f.data_.Load(saved);
        uint need = f.app.services.Get<FindPlayer>().ExpOfLevel(level);
        Assert.Equal(inTable, need > 7);
        var panel = Panel();
        Assert.Equal(inTable ? "7/" + need : "7", panel.expText);
        Assert.Equal(inTable ? 7f / need : 1f, panel.Fill("Exp"), 4);
    }

    sealed class FixedCounts((int, int) ghosts, (int, int) furniture) : IPlayerInfoCounts
    {
        public (int found, int total) Ghosts(GlobalObjects app) => ghosts;
        public (int placed, int total) Furniture(GlobalObjects app) => furniture;
    }

    [Fact]
    public void The_level_ghosts_and_furniture_read_as_bare_numbers_with_their_bars()
    {
        var saved = f.data_.Save();
        saved["level"] = 3u;
        f.data_.Load(saved);
        var panel = Panel();
        panel.counts = new FixedCounts((2, 10), (5, 11));
        panel.Refresh();
        Assert.Equal("3", panel.levelText);
        Assert.Equal("2/10", panel.ghostText);
        Assert.Equal("5/11", panel.furnitureText);
        Assert.Equal(0.2f, panel.Fill("Ghost"), 4);
        Assert.Equal(5f / 11, panel.Fill("Furniture"), 4);
    }

    [Fact]
    public void The_ad_ticket_mark_shows_until_the_window_was_opened_from_the_panel_once()
    {
        var panel = Panel();
        Assert.True(panel.adTicketDotShown);
        panel.AddADTicketButton_Click();
        Assert.NotNull(f.windows.FindWindow<SceneSelectorAdTicketWindow>());
        Assert.False(panel.adTicketDotShown);
        Assert.False(Panel().adTicketDotShown);
    }

    [Fact]
    public void Endless_ad_tickets_show_the_tickets_held_as_the_ad_ticket_window_does()
    {
        f.data_.adTicket = 3;
        f.data_.infiniteAdTicket = true;
        var panel = Panel();
        Assert.Equal("3", panel.ticketText);
        // Endless tickets are not used up: the count stands.
        Assert.True(f.data_.AddAdTicket(-1));
        panel.Refresh();
        Assert.Equal("3", panel.ticketText);
    }

    [Fact]
    public void The_ticket_picture_glows_with_the_new_mark_and_gets_its_colour_back_once_the_mark_goes()
    {
        var panel = Panel();
        var icon = panel.Node.Find("AddADTicketButton/Icon" + FindItems.AdTicket)!.GetComponent<Image>()!;
        var mark = panel.Node.Find("AdTicketDot")!.GetComponent<Image>()!;
        var rest = icon.Color;
        var seen = new HashSet<Color>();
        f.h.StepUntil(() =>
        {
            if (icon.Color == mark.Color) seen.Add(icon.Color);
            return seen.Count > 3;
        }, what: "the ticket picture taking the mark's changing colours");
        // Five frames more: the picture takes the mark's colour on each of them.
        for (int i = 0; i < 5; i++)
        {
            f.h.host.Step();
            Assert.Equal(mark.Color, icon.Color);
        }

        panel.AddADTicketButton_Click();
        f.h.host.Step(3); // three frames after the tap, in which the icon may not light
        Assert.Equal(rest, icon.Color);
    }

    [Fact]
    public void After_a_full_screen_window_covered_the_main_window_its_bar_still_follows_gold_paid_under_a_dialog()
    {
        var main = f.OpenMain();
        f.h.host.Step(2); // two frames of the main window before its ghosts are tapped
        // The home page's ghosts open the ghost collection over the main window; the back key brings it back.
        f.h.host.StepSeconds(InputGuard.kMaxSeconds);
        f.h.host.Click(main.Node.Find("Dock/Button3")!);
        f.h.host.Step();
        var ghosts = Deep(main.Node, "GhostIconButton")!;
        Assert.True(ghosts.ActiveInHierarchy, "the home page shows no ghosts' button");
        f.h.host.Click(ghosts);
        f.h.StepUntil(() => f.windows.FindWindow<GhostGallery>() != null, what: "the ghost collection");
        Assert.False(main.Node.ActiveInHierarchy);
        f.h.host.StepSeconds(InputGuard.kMaxSeconds);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.windows.FindWindow<GhostGallery>() == null && main.Node.ActiveInHierarchy, what: "the collection closed");
        // A dialog over the main window pays gold, as a mail's claim does: the bar shows it while the dialog is open.
        var dialog = PlayerLevelAwardWindow.Show(f.windows)!;
        long gold = f.data_.gold;
        f.app.services.Get<AwardManager>().ShowAndAddAwardToPlayerDataByClass(new AwardPackage(FindItems.Gold, 200), ResChangeLocation.Other);
        string want = (gold + 200).ToString(System.Globalization.CultureInfo.InvariantCulture);
        f.h.StepUntil(() => main.playerInfo!.goldText == want, maxFrames: 60, what: "the bar's gold at " + want);
        Assert.True(dialog.isOpen);
    }

    static Solvane.Engine.Scene.Node? Deep(Solvane.Engine.Scene.Node node, string name)
    {
        if (node.Name == name) return node;
        for (int i = 0; i < node.ChildCount; i++)
            if (Deep(node.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void The_ghosts_open_the_gallery_and_the_plus_buttons_the_shop()
    {
        // The avatar's screen switch to the profile is played in the profile's tests.
        var panel = Panel();
        panel.GhostIconButton_Click();
        Assert.NotNull(f.windows.FindWindow<GhostGallery>());
        int shops = f.windows.stacks.SelectMany(s => s.windows).OfType<NewShopWindow>().Count();
        panel.AddStaminaGoldButton_Click();
        Assert.Equal(shops + 1, f.windows.stacks.SelectMany(s => s.windows).OfType<NewShopWindow>().Count());
        // The plus buttons' shop is the same shop every other opening shows, in its own group, as "ShopWindow2".
        var plus = f.windows.stacks.SelectMany(s => s.windows).OfType<NewShopWindow>().Last();
        Assert.Equal(("ui_shop", "ShopWindow2"), (plus.mGroupName, plus.windowName));
        panel.OnGetMoonTips();
        Assert.Equal(1198, f.windows.FindWindow<MsgBox>()!.textId);
        // The panel draws the worn avatar.
        Assert.NotNull(panel.PlayerProfileIcon!.drawn);
    }

    [Theory]
    [InlineData(FindItems.Stamina, "ui_stamina")]
    [InlineData(FindItems.Diamond, "ui_diamond")]
    [InlineData(FindItems.AdTicket, "ui_ticket")]
    [InlineData(FindItems.Gold, "ui_gold")]
    public void The_panel_draws_each_counter_s_item_as_its_shipped_picture(int item, string picture)
    {
        SceneFixture.AdoptSharedPictures(f.app);
        var panel = Panel();
        var icons = new List<Solvane.Engine.UI.Image>();
        panel.Node.GetComponentsInChildren(icons);
        var icon = Assert.Single(icons, i => i.Node.Name == "Icon" + item);
        Assert.Equal(picture, icon.Sprite?.Name);
        Assert.Equal(Solvane.Engine.Color.White, icon.Color);
    }

    /// <summary>The counts that are of no item say what they count by a picture beside them.</summary>
    [Theory]
    [InlineData("LevelIcon", "ui_exp")]
    [InlineData("MoonTipsButton/Icon", "ui_moon")]
    [InlineData("GhostIconButton/Icon", "ghost_1")]
    [InlineData("HomeFurnitureButton/Icon", "dock_home")]
    public void The_panel_draws_each_count_beside_its_shipped_picture(string path, string picture)
    {
        SceneFixture.AdoptSharedPictures(f.app);
        var icon = Panel().Node.Find(path)!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Equal(picture, icon.Sprite?.Name);
        Assert.True(icon.Node.ActiveInHierarchy);
    }
}

/// <summary>Stamina bought over its cap, as the player panel shows it.</summary>
public sealed class StaminaOverTheCapTests : IDisposable
{
    readonly ShopFixture f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Stamina_bought_at_the_cap_stands_over_it_with_the_timer_at_zero_until_it_is_spent_below()
    {
        f.h.StepUntilReal(() => f.shop.LoginCollectionDone, what: "the collection at login");
        int max = f.settings.StaminaMax;
        f.profile.stamina = max;
        var page = f.OpenShopPage(out var main);
        var panel = main.Node.GetComponentInChildren<SceneSelectorPlayerInfo>()!;
        page.OnPay_Click("steamina12");
        f.h.StepUntilReal(() => f.windows.FindWindow<PayWindow>() is not { } w || w.textId != ShopTexts.kPaying, what: "the purchase's end");
        f.h.StepUntil(() => f.profile.stamina > max, what: "the jug's stamina");
        int over = (int)f.profile.stamina - max;
        Assert.True(over > 0);
        panel.Refresh();
        Assert.Equal((max + over) + "/" + max, panel.staminaText);
        Assert.Equal("00:00", panel.staminaTimeText);
        Assert.Equal(1, panel.Fill("Stamina"));
        // Over the cap nothing comes back by itself, and spending it down to the cap brings back the plain timer.
        f.me.UpdateOutlineStamina();
        Assert.Equal(max + over, (int)f.profile.stamina);
        f.profile.AddStamina(-over - 1, DateTimeUtil.GetTimeStamp());
        panel.Refresh();
        Assert.Equal((max - 1) + "/" + max, panel.staminaText);
        Assert.Matches("^[0-9]{2}:[0-9]{2}$", panel.staminaTimeText);
    }
}
