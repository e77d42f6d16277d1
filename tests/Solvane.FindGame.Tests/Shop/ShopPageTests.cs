/*
 * These tests drive the shop page and its side windows through the game's real managers, with a
 * new ShopFixture for each test case because xUnit builds the class anew. A test sets settings,
 * purse or clock, acts through a page method, a button or a pointer click, then reads the player's
 * data, the open windows and the messages. Scripted ads answer inside the call unless held, so
 * their effect can be checked on the next line. Purchases, fades and timed windows finish over
 * later frames and are awaited by stepping the host. Pages opened before a change may need a
 * refresh call or a few frames first.
 */
namespace Solvane.FindGame.Tests;

/// <summary>The shop page's goods for gold, diamonds and ads: what each gives, and that a refusal spends nothing.</summary>
public sealed class ShopPageTests : IDisposable
{
    /// <summary>
    /// Without a backend the fixture skips the login and uses the offline account provider, so the
    /// one-off goods bought here need no order from the peer.
    /// </summary>
    readonly ShopFixture f = new(withBackend: false);
    readonly NewShopWindow page;
    /// <summary>
    /// Not readonly: the day-change tests close this window, move the clock and put the newly
    /// opened one here.
    /// </summary>
    MainWindow main;

    public ShopPageTests()
    {
        page = f.OpenShopPage(out main);
        // The main window's player panel has credited the stamina regained since the save's last regeneration.
        f.profile.stamina = 0;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Buys each stamina pack with its exact price plus 7 gold. The 7 left over shows that the
    /// whole price was taken and nothing more, and it relies on the player starting with no gold.
    /// </summary>
    [Theory]
    [InlineData("1steamina", 1)]
    [InlineData("5steamina", 5)]
    [InlineData("10steamina", 10)]
    public void Stamina_for_gold_costs_its_price_and_gives_its_count(string goods, int count)
    {
        // The row's count picks the setting that holds the price; the last arm serves the pack of
        // 10.
        int price = count switch { 1 => f.settings.GoldPerStamina, 5 => f.settings.GoldFiveStamina, _ => f.settings.GoldTenStamina };
        f.data_.AddGold(price + 7);
        page.OnPay_Click(goods);
        // Reading the awards also closes their pop-ups, so the purse and the stamina are checked
        // with none left open.
        Assert.Equal([new AwardItemCount(FindItems.Stamina, count)], f.TakeAwards());
        Assert.Equal(7, f.data_.gold);
        Assert.Equal(count, (int)f.profile.stamina);
    }

    /// <summary>
    /// Puts an overlong name into one title and checks that the fitting shrinks it, while the other
    /// titles also keep to their line limit and clear of their tiles' sides.
    /// </summary>
    [Fact]
    public void Every_store_title_fits_its_lines_above_the_price_and_a_longer_name_shrinks_to_fit()
    {
        var fits = new List<TextFit>();
        // Titles are found by their fitting component rather than by node name, so a store tile
        // whose title lacks it would escape these checks.
        page.Node.GetComponentsInChildren(fits);
        var titles = fits.Select(fit => fit.Node.GetComponent<Solvane.Engine.UI.Text>()!).ToList();
        Assert.NotEmpty(titles);
        var longest = titles[0];
        longest.Value = "A very large treasure chest of glittering gold coins";
        // The size is read before any frame runs, so it is still the one fitted to the old,
        // shorter name.
        float before = longest.FontSize;
        // The page has been drawn already: its lines are counted again on the next frame.
        f.h.host.Step();
        // A line count of 0 is not accepted as fitting: the wait goes on until each title has at
        // least one counted line.
        f.h.StepUntil(() => titles.All(t => t.LineCount is > 0 and <= NewShopWindow.kTitleLines), what: "the titles to fit");
        Assert.True(longest.FontSize < before, "the long name kept its size and so its extra lines");
        // Its lines sit inside the title's box.
        Assert.True(longest.LineCount * longest.FontSize * 1.2f <= longest.Node.RectTransform!.SizeDelta.Y + 0.5f);
        // No title runs to its tile's edges ("A box of ad tickets" filled its tile on one line): a tile of 200 keeps
        // at least 12 clear on each side.
        foreach (var title in titles)
        {
            var tile = title.Node.Parent!.RectTransform!;
            // The scale is screen pixels per layout unit, since the drawn width is compared in
            // pixels. A 200-unit tile drawn 300 pixels wide has scale 1.5, so each side must keep
            // 12 * 1.5 - 0.5 = 17.5 pixels clear.
            float tilePixels = (tile.LocalToScreen(tile.Rect.Max) - tile.LocalToScreen(tile.Rect.Min)).X, scale = tilePixels / tile.SizeDelta.X;
            Assert.True((tilePixels - title.DrawnWidth) / 2 >= 12 * scale - 0.5f,
                $"\"{title.Value}\" comes within {(tilePixels - title.DrawnWidth) / 2 / scale:F0} of its tile's sides");
        }
    }

    /// <summary>Hears the gold and diamond changes the follow hub is told of.</summary>
    sealed class Spends(List<string> heard) : FollowBase
    {
        /// <summary>
        /// Turns a report into one line, such as "gold ShopBuyHint Dec 40" for a spend of 40.
        /// Diamond changes do not arrive here; the test looks for those in the debug log.
        /// </summary>
        public override void OnGoldChange(string scenename, ResChangeLocation place, OperatorType type, uint count) => heard.Add($"gold {place} {type} {count}");
    }

    /// <summary>
    /// Checks both the sum taken and the place named with it, because a spend that changed the
    /// purse directly would leave the right balance but no report.
    /// </summary>
    [Theory]
    [InlineData("5steamina", "ShopBuyStamina")]
    [InlineData("1hintgold", "ShopBuyHint")]
    [InlineData("10hint", "ShopBuyHint")]
    // Each spend of the shop's goods goes through the player's spend of its place, which reports it (gold) or logs it (diamonds).
    public void Goods_for_gold_or_diamonds_spend_through_the_player_with_their_place(string goods, string place)
    {
        var heard = new List<string>();
        // Registered before the purse is filled, so the list may also hold lines for the gold
        // added below; that is why the checks look for one line among them.
        f.app.services.Get<GameFollow>().RegisterFollow(new Spends(heard));
        f.data_.AddGold(1000);
        f.profile.diamond = 1000;
        // Two of the goods are priced in gold and "10hint" in diamonds, which is why the checks
        // below split on that name.
        int price = goods switch { "5steamina" => f.settings.GoldFiveStamina, "1hintgold" => f.settings.SellHint, _ => f.settings.DiamondTenHint };
        page.OnPay_Click(goods);
        f.TakeAwards();
        if (goods == "10hint")
        {
            // The diamond balance is unsigned, so the price is cast before the subtraction to
            // compare like with like.
            Assert.Equal(1000u - (uint)price, f.profile.diamond);
            Assert.Contains("diamond " + place + " -" + price, f.h.log.Texts(LogLevel.Debug));
        }
        else
        {
            Assert.Equal(1000 - price, f.data_.gold);
            Assert.Contains("gold " + place + " Dec " + price, heard);
        }
    }

    /// <summary>
    /// Tries the two refusals one after the other, each set up so that just one reason applies.
    /// </summary>
    [Fact]
    public void Stamina_at_its_most_or_gold_too_short_is_refused_and_nothing_is_spent()
    {
        // One gold below the price is the largest purse that must still be refused.
        f.data_.AddGold(f.settings.GoldTenStamina - 1);
        page.OnPay_Click("10steamina");
        Assert.Equal([ShopTexts.kNoGold], f.Messages());
        Assert.Equal(f.settings.GoldTenStamina - 1, f.data_.gold);

        // Now the gold is ample and the stamina is at its maximum, so a refusal can come only from
        // the full stamina.
        f.profile.stamina = f.settings.StaminaMax;
        f.data_.AddGold(1000);
        page.OnPay_Click("1steamina");
        // Looks for the message among those on screen, since the earlier one about gold may still
        // be showing.
        Assert.Contains(ShopTexts.kStaminaFull, f.Messages());
        // The purse held the price less 1, then gained 1000: price - 1 + 1000 = price + 999, so
        // neither refusal took anything.
        Assert.Equal(f.settings.GoldTenStamina + 999, f.data_.gold);
        Assert.Empty(f.TakeAwards());
    }

    /// <summary>
    /// Tests both sides of the limit: one diamond short is refused with the hints unchanged, and
    /// the exact price is accepted and leaves 0.
    /// </summary>
    [Fact]
    public void Hints_for_diamonds_need_the_diamonds()
    {
        int hints = f.data_.hintFindout;
        f.profile.diamond = (uint)f.settings.DiamondTenHint - 1;
        page.OnPay_Click("10hint");
        Assert.Equal([ShopTexts.kNoDiamond], f.Messages());
        Assert.Equal(hints, f.data_.hintFindout);

        f.profile.diamond = (uint)f.settings.DiamondTenHint;
        page.OnPay_Click("10hint");
        f.TakeAwards();
        Assert.Equal((0u, hints + 10), (f.profile.diamond, f.data_.hintFindout));
    }

    /// <summary>
    /// Presses the entry's button in code, with no pointer, scrolling or input guard involved, so
    /// it works for an entry outside the view. Tap goes the player's way instead.
    /// </summary>
    void TapEntry(string name) => page.content.Find(name)!.GetComponent<Solvane.Engine.UI.Button>()!.Click();

    /// <summary>
    /// With a setting of 3, the first two watched ads pay nothing and open nothing, and the third
    /// pays the plain amount.
    /// </summary>
    [Fact]
    public void Only_every_nth_ad_for_gold_pays_shown_for_two_seconds_and_double_gold_does_not_double_it()
    {
        // Double gold is on throughout, so a reward that passed through the doubling would fail
        // the exact amounts below.
        f.data_.doubleGold = true;
        int every = f.settings.WatchADForGoldCount = 3;
        var heard = new List<string>();
        f.app.services.Get<GameFollow>().RegisterFollow(new Spends(heard));
        // Runs for i = 1 and 2 when every is 3, leaving the paying tap to be made after the loop.
        for (int i = 1; i < every; i++)
        {
            TapEntry("adgold");
            Assert.Null(f.windows.FindWindow<GoldAwardWindow>());
            Assert.Empty(f.Messages());
        }
        Assert.Equal(0, f.data_.gold);
        TapEntry("adgold");
        // Credited at once with its place, and the gold window shows it for two real seconds, then goes by itself.
        Assert.Equal(f.settings.WatchADForGold, f.data_.gold);
        Assert.Contains("gold ShopWatchAdForGold Add " + f.settings.WatchADForGold, heard);
        var gift = f.windows.FindWindow<GoldAwardWindow>()!;
        var texts = new List<Solvane.Engine.UI.Text>();
        gift.Node.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Value == FindTexts.Get(f.app, ShopTexts.kGoldByAd));
        Assert.Contains(texts, t => t.Value == "+" + f.settings.WatchADForGold);
        // The gold window is not one of the award pop-ups, so nothing may turn up there as a
        // second showing of the same reward.
        Assert.Empty(f.TakeAwards());
        // Half a second before its time is up the window must still stand; the wait that follows
        // allows 2 seconds beyond the time for it to go.
        f.h.host.StepSeconds(NewShopWindow.kAdAwardSeconds - 0.5f);
        Assert.True(gift.isOpen);
        f.h.StepUntilReal(() => !gift.isOpen, seconds: NewShopWindow.kAdAwardSeconds + 2, what: "the gold window's time");
    }

    /// <summary>
    /// Covers two different failures: an ad that opens and closes without the Given state, and one
    /// that cannot be shown at all.
    /// </summary>
    [Fact]
    public void An_ad_not_watched_to_its_end_gives_nothing_and_no_ad_says_so()
    {
        f.ads.give = false;
        page.OnWatchAdForAdTicket_Click();
        page.OnWatchAdForGold_Click();
        Assert.Empty(f.TakeAwards());
        // The counter towards the paying ad stays at 0 too, so an ad broken off does not bring the
        // gold any nearer.
        Assert.Equal(0, f.profile.watchADForGoldCount);

        // The scripted ads now return false before counting or calling back, so the page learns of
        // the failure from the return value alone.
        f.ads.ready = false;
        page.OnWatchAdForAdTicket_Click();
        Assert.Equal([ShopTexts.kNoAd], f.Messages());
    }

    /// <summary>
    /// At chances 0 and 1 the result must not depend on the random draw, which is why several seeds
    /// have to give the same answer. Other tests set the chance to 0 to rely on exactly one ticket.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_chance_zero_an_ad_gives_one_ticket_and_with_chance_one_two(int seed)
    {
        Assert.Equal(1, NewShopWindow.TicketsForAd(new Random(seed), 0f));
        Assert.Equal(2, NewShopWindow.TicketsForAd(new Random(seed), 1f));
    }

    [Fact]
    public void An_ad_for_tickets_adds_them_and_shows_them_for_two_seconds_and_endless_tickets_keep_the_count_and_hide_the_ad()
    {
        // Chance 0 rules out the second ticket, so the counts below are exact.
        f.settings.AdTicketGivenChance = 0;
        int before = f.data_.adTicket;
        TapEntry("adticket");
        Assert.Equal(before + 1, f.data_.adTicket);
        var gift = f.windows.FindWindow<AdTicketAwardWindow>()!;
        Assert.Equal(1, gift.count);
        Assert.Empty(f.TakeAwards());
        f.h.host.StepSeconds(NewShopWindow.kAdAwardSeconds - 0.5f);
        Assert.True(gift.isOpen);
        f.h.StepUntilReal(() => !gift.isOpen, seconds: NewShopWindow.kAdAwardSeconds + 2, what: "the tickets' window's time");

        f.data_.infiniteAdTicket = true;
        // Read again because the first ad raised it. With endless tickets the window still shows 1
        // while the held count stays as it is.
        before = f.data_.adTicket;
        TapEntry("adticket");
        Assert.Equal(1, f.windows.FindWindow<AdTicketAwardWindow>()?.count);
        Assert.Equal(before, f.data_.adTicket);
        // The ad group follows the endless flag when the page checks its entries, so the check is
        // called before looking.
        page.CheckShopItemState();
        Assert.False(page.adTicketGroupShown);
    }

    /// <summary>
    /// Uses up the day's ads, checks that one more tap is ignored, then moves a day on and expects
    /// the next tap to ask for an ad again.
    /// </summary>
    [Fact]
    public void The_days_stamina_ads_stop_at_the_limit_and_a_new_local_day_resets_them()
    {
        int limit = f.settings.WatchADForSteaminaLimit;
        for (int i = 0; i < limit; i++) page.OnWatchAdForSteamina_LimitClick();
        Assert.Equal(limit, f.ads.asked);
        // The awards of all the ads are read in one go here, so their counts are summed: 5 ads of
        // 2 stamina would make 10.
        Assert.Equal(limit * f.settings.WatchADForSteamina, f.TakeAwards().Sum(a => a.count));
        // At the limit nothing is asked and nothing is said.
        page.OnWatchAdForSteamina_LimitClick();
        Assert.Equal(limit, f.ads.asked);
        Assert.Empty(f.Messages());

        // The window is closed before the clock moves because the day's checks run when the main
        // window opens; the stamp is still yesterday's until then.
        main.Close();
        f.clock.Advance(TimeSpan.FromDays(1));
        var stamp = f.app.Persistent!.GetString(GlobalEventName.Key_CheckPerDaySign);
        Assert.NotEqual(NewShopWindow.TodayKey(), stamp);
        // The next day's main window starts the count anew with its day checks and stores the new day's stamp with them.
        var tomorrow = f.OpenShopPage(out main);
        tomorrow.OnWatchAdForSteamina_LimitClick();
        // One ad beyond the limit shows that the counter was reset, as the tap would otherwise
        // have asked for nothing.
        Assert.Equal(limit + 1, f.ads.asked);
        f.h.StepUntil(() => f.app.Persistent!.GetString(GlobalEventName.Key_CheckPerDaySign) == NewShopWindow.TodayKey(), what: "the new day's stamp");
    }

    /// <summary>
    /// The two dates are chosen to clash when year, month and day are joined without padding: 2027,
    /// 1, 15 and 2027, 11, 5 both read 2027115. A day stamp of that form would take November for
    /// the same day and keep the ads locked.
    /// </summary>
    [Fact]
    public void A_new_day_whose_date_reads_like_the_last_one_s_still_starts_the_stamina_ads_anew()
    {
        int limit = f.settings.WatchADForSteaminaLimit;
        main.Close();
        f.clock.SetUtcNow(new DateTimeOffset(2027, 1, 15, 9, 0, 0, TimeSpan.Zero));
        var january = f.OpenShopPage(out main);
        for (int i = 0; i < limit; i++) january.OnWatchAdForSteamina_LimitClick();
        f.TakeAwards();
        main.Close();
        // 5 November of the same year, the next opening.
        f.clock.SetUtcNow(new DateTimeOffset(2027, 11, 5, 9, 0, 0, TimeSpan.Zero));
        var november = f.OpenShopPage(out main);
        november.OnWatchAdForSteamina_LimitClick();
        // Only the November tap can have added this last ad, since January had already used its
        // whole limit.
        Assert.Equal(limit + 1, f.ads.asked);
    }

    /// <summary>
    /// Sets a spin 10 seconds in the past, so the lock has its full length less 10 seconds to run,
    /// and checks both ways into the spin.
    /// </summary>
    [Fact]
    public void The_lucky_spin_is_locked_for_its_time_after_a_spin()
    {
        f.profile.luckySpinTime = DateTimeUtil.GetTimeStamp() - 10;
        page.CheckLuckySpinStatus();
        Assert.Equal(f.settings.LuckySpinVipTime - 10, page.vipCountTime);
        Assert.False(page.spinButton!.Interactable);
        Assert.False(page.spinImageButton!.Interactable);
        // Called directly, past the disabled buttons, to show that the method itself also refuses
        // while the lock holds and asks for no ad.
        page.OnShowLuckySpin();
        Assert.Equal(0, f.ads.asked);

        // Advancing by the full lock time more than covers the part that was left.
        f.clock.Advance(TimeSpan.FromSeconds(f.settings.LuckySpinVipTime));
        page.CheckLuckySpinStatus();
        Assert.True(page.spinButton.Interactable);
        page.OnShowLuckySpin();
        Assert.NotNull(f.windows.FindWindow<LuckySpinWindow>());
    }

    /// <summary>
    /// Shows the same kind of entry in its two states: a good not yet owned opens its dialog, and
    /// an owned one answers with a message.
    /// </summary>
    [Fact]
    public void The_super_gift_once_owned_is_refused_and_the_other_one_off_goods_open_their_dialog()
    {
        page.OnPay_Click("vip");
        Assert.Equal(NewShopWindow.ShopItemType.Vip, f.windows.FindWindow<ShopDialogWindow>()!.good);

        // Ownership of the gift is read from an item in the bag, so adding that item puts the
        // player in the state after a purchase.
        Bag.Add(f.profile, NewShopWindow.SuperGiftItem(f.settings), 1);
        page.OnPay_Click("1yuan");
        Assert.Equal([ShopTexts.kGiftOwned], f.Messages());
    }

    /// <summary>
    /// Follows the token from the award window through the shop dialog and back, checking that the
    /// award window below updates while it stays open.
    /// </summary>
    [Fact]
    public void The_level_award_s_token_button_says_owned_and_takes_no_tap_once_the_token_is_bought_through_it()
    {
        page.content.Find("PlayerLevelAwardButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        var award = f.windows.FindWindow<PlayerLevelAwardWindow>()!;
        var button = award.Node.Find("Panel/MarliskTokenButton")!;
        // Reads the label afresh at each call, so the same function serves before and after the
        // purchase.
        string Label() => button.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal(FindTexts.Get(f.app, PlayerLevelAwardWindow.kGetToken), Label());
        button.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        var dialog = f.windows.FindWindow<ShopDialogWindow>()!;
        dialog.OnBuyClick();
        // The purchase may complete in a later frame, so the dialog's own flag is awaited before
        // the player's data is read.
        f.h.StepUntilReal(() => dialog.owned, what: "the token's purchase");
        Assert.True(f.profile.marliskToken);
        Assert.Equal(FindTexts.Get(f.app, ShopDialogWindow.kOwned), Label());
        Assert.False(button.GetComponent<Solvane.Engine.UI.Button>()!.Interactable);
        // Opened again, the window says the same from the start.
        award.Close();
        // Waits until the old window is gone; otherwise the search below could find it and never
        // test a newly opened one.
        f.h.StepUntil(() => f.windows.FindWindow<PlayerLevelAwardWindow>() == null, what: "the award window closed");
        page.content.Find("PlayerLevelAwardButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        var again = f.windows.FindWindow<PlayerLevelAwardWindow>()!.Node.Find("Panel/MarliskTokenButton")!;
        Assert.Equal(FindTexts.Get(f.app, ShopDialogWindow.kOwned), again.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
    }

    /// <summary>The dialog of a one-off good as the player opens it: from its shop entry, the token from the level awards.</summary>
    static ShopDialogWindow OpenDialog(ShopFixture shop, NewShopWindow page, string goods)
    {
        if (goods == "token")
        {
            page.content.Find("PlayerLevelAwardButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
            shop.windows.FindWindow<PlayerLevelAwardWindow>()!.Node.Find("Panel/MarliskTokenButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        }
        else page.OnPay_Click(goods);
        return shop.windows.FindWindow<ShopDialogWindow>()!;
    }

    /// <summary>
    /// Checks the dialog's layout by the screen positions of its parts, so it holds for goods with
    /// differing numbers of description lines.
    /// </summary>
    [Theory]
    [InlineData("1yuan", 1053)]
    [InlineData("vip", 1427)]
    [InlineData("infisteamina", 1052)]
    [InlineData("token", 1055)]
    public void A_one_off_goods_dialog_buys_under_its_own_caption_with_its_buttons_close_under_its_last_description(string goods, int caption)
    {
        var dialog = OpenDialog(f, page, goods);
        var panel = dialog.Node.Find("Panel")!;
        Solvane.Engine.Rect On(string name) => panel.Find(name)!.RectTransform!.ScreenRect;
        // The buy button says what it buys; this edition shows no price of the sheet's.
        Assert.Equal(FindTexts.Get(f.app, caption), panel.Find("Btn_Buy")!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        Assert.Null(panel.Find("Price"));
        // The description nodes are numbered from 0, so a good with three descriptions has
        // "Descri2" as its last.
        var descriptions = ShopDialogWindow.kGoods[dialog.good].descriptions;
        // World y grows upwards. The buy button stands within a line's height under the last description, and the
        // close button within its own height over the panel's foot: no empty band in between.
        var last = On("Descri" + (descriptions.Length - 1));
        // The lower bound of 0 forbids overlap and the upper bound forbids a gap taller than the
        // line itself.
        Assert.InRange(last.YMin - On("Btn_Buy").YMax, 0, last.Height);
        var close = On("BtnClose");
        Assert.InRange(close.YMin - panel.RectTransform!.ScreenRect.YMin, 0, close.Height);
        // As y grows upwards, a close button whose top is below the buy button's foot stands
        // wholly under it.
        Assert.True(close.YMax < On("Btn_Buy").YMin);
    }

    /// <summary>
    /// The expected text lists the pictures in node order as line:node:sprite, parted by spaces.
    /// "0:IconStamina:ui_stamina 0:IconTime:ui_time" means two pictures beside the first line, and
    /// an empty text means none.
    /// </summary>
    [Theory]
    [InlineData("1yuan", "0:IconStamina:ui_stamina 1:IconCoin:ui_gold 2:IconGift:ui_box")]
    [InlineData("vip", "0:IconStamina:ui_stamina 1:IconCoin:ui_gold 2:IconNoTV:ui_ticket")]
    [InlineData("infisteamina", "0:IconStamina:ui_stamina 0:IconTime:ui_time")]
    [InlineData("token", "")]
    public void A_one_off_goods_dialog_shows_beside_each_line_the_pictures_of_what_it_gives(string goods, string pictures)
    {
        // The shipped shared pictures, so the dialog wears them.
        using var art = new ShopFixture(withBackend: false, globalArt: true);
        var panel = OpenDialog(art, art.OpenShopPage(out _), goods).Node.Find("Panel")!;
        var images = new List<Solvane.Engine.UI.Image>();
        panel.GetComponentsInChildren(images);
        var shown = images.Where(i => i.Node.Name.StartsWith("Icon", StringComparison.Ordinal)).ToList();
        var lines = shown.Select(i => Enumerable.Range(0, 3).First(line => panel.Find("Descri" + line) is not { } words
            || Math.Abs(words.RectTransform!.ScreenRect.Center.Y - i.Node.RectTransform!.ScreenRect.Center.Y) < 1)).ToList();
        Assert.Equal(pictures, string.Join(" ", shown.Select((i, k) => lines[k] + ":" + i.Node.Name + ":" + i.Sprite?.Name)));
        for (int k = 0; k < shown.Count; k++)
        {
            // Each picture stands at the left of its own line, clear of its words and of the picture before it.
            var picture = shown[k].Node.RectTransform!.ScreenRect;
            Assert.True(picture.XMax <= panel.Find("Descri" + lines[k])!.RectTransform!.ScreenRect.XMin, shown[k].Node.Name + " over its words");
            // Pictures are compared with their neighbour only when both stand on one line; across
            // lines their horizontal ranges may overlap freely.
            if (k > 0 && lines[k - 1] == lines[k]) Assert.True(shown[k - 1].Node.RectTransform!.ScreenRect.XMax <= picture.XMin, shown[k].Node.Name + " over the picture before it");
        }
    }

    [Fact]
    public void The_level_awards_open_from_the_shop_at_any_time()
    {
        page.content.Find("PlayerLevelAwardButton")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.NotNull(f.windows.FindWindow<PlayerLevelAwardWindow>());
    }

    /// <summary>
    /// Taps an entry as a player would. The wait comes first so the input guard has run out, the
    /// entry must be scrolled into view for the pointer to hit it, and the last frame lets the
    /// click take effect.
    /// </summary>
    void Tap(string name)
    {
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.ScrollIntoView(page, page.content.Find(name)!);
        f.h.host.Click(page.content.Find(name)!);
        f.h.host.Step();
    }

    /// <summary>
    /// The entry for a single stamina has no daily limit, unlike the limited one, and is tested
    /// with that limit already reached.
    /// </summary>
    [Fact]
    public void The_one_stamina_ad_gives_one_stamina_past_the_daily_limit_and_a_refused_ad_says_so()
    {
        int limit = f.settings.WatchADForSteaminaLimit;
        // Writes the day's count straight into the save, which spares watching the ads one by one.
        f.app.Persistent!.SaveData(NewShopWindow.kWatchAdForSteaminaCount, limit);
        for (int i = 1; i <= 2; i++)
        {
            Tap("adstamina1");
            Assert.Equal([new AwardItemCount(FindItems.Stamina, 1)], f.TakeAwards());
            Assert.Equal(i, (int)f.profile.stamina);
            Assert.Equal(i, f.ads.asked);
        }
        f.ads.ready = false;
        Tap("adstamina1");
        Assert.Contains(ShopTexts.kNoAd, f.Messages());
        Assert.Equal(2, (int)f.profile.stamina);
    }

    /// <summary>
    /// Takes the entry through its states in order: its plain name, a count-down after a gift, its
    /// name again when the wait ends, and finally locked once the gifts are used up.
    /// </summary>
    [Fact]
    public void The_gift_entry_counts_down_to_the_next_gift_after_one_is_taken_and_says_every_gift_is_taken_at_the_end()
    {
        // The setting is a list of texts: the bag item that counts the gifts taken, the wait in
        // seconds, and the number of gifts. The last is set to 3 so that taking one leaves more to
        // wait for.
        f.settings.NewPlayerGift = [f.settings.NewPlayerGift[0], f.settings.NewPlayerGift[1], "3"];
        int duration = int.Parse(f.settings.NewPlayerGift[1]);
        string Caption() => page.giftCaption;
        // Until the gift window reports back the entry keeps its name.
        Assert.Equal(FindTexts.Get(f.app, GiftTexts.kNewPlayerGift), Caption());
        Tap("NewPlayerGiftButton");
        var gifts = f.windows.FindWindow<NewPlayerGiftWindow>()!;
        gifts.OnClick();
        f.TakeAwards();
        gifts.Close();
        f.h.host.Step();
        Assert.True(page.giftCountdownShown);
        // A wait of an hour or more reads in hours, as in the gift window.
        Assert.Equal(FindTexts.Get(f.app, GiftTexts.kNextGift) + " " + $"{duration / 3600:00}:{duration / 60 % 60:00}:{duration % 60:00}", Caption());
        // The countdown reads the game clock at its next refresh.
        f.clock.Advance(TimeSpan.FromSeconds(duration - 61));
        f.h.StepUntil(() => Caption().EndsWith(" 00:01:01", StringComparison.Ordinal), what: "the countdown at 00:01:01");
        Assert.EndsWith(" 00:01:01", Caption());
        f.clock.Advance(TimeSpan.FromSeconds(61));
        f.h.StepUntil(() => !page.giftCountdownShown, what: "the wait's end");
        Assert.False(page.giftCountdownShown);
        Assert.Equal(FindTexts.Get(f.app, GiftTexts.kNewPlayerGift), Caption());
        Assert.True(page.giftInteractable);
        // Every gift taken: the entry says so and takes no tap.
        Bag.Add(f.profile, int.Parse(f.settings.NewPlayerGift[0]), int.Parse(f.settings.NewPlayerGift[2]));
        // The entry takes up its new state when the gift window reports back on closing, so the
        // window is opened and closed once more.
        Tap("NewPlayerGiftButton");
        f.windows.FindWindow<NewPlayerGiftWindow>()!.Close();
        f.h.host.Step();
        Assert.Equal(FindTexts.Get(f.app, GiftTexts.kAllTaken), Caption());
        Assert.False(page.giftInteractable);
    }

    /// <summary>
    /// The mark is the exact opposite of the endless flag, and both values are tried since either
    /// could be the state the page opened with.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spin_wears_its_ad_mark_only_while_ad_tickets_are_not_endless(bool endless)
    {
        f.data_.infiniteAdTicket = endless;
        page.CheckLuckySpinStatus();
        Assert.Equal(!endless, page.content.Find("SpinButton/TvImage")!.ActiveSelf);
    }

    [Fact]
    public void A_locked_spin_counts_down_with_its_picture_still_then_opens_again_and_its_picture_spins_it()
    {
        // A lock of 12 seconds with a spin 10 seconds ago leaves 2, short enough to wait out and
        // shown as 00:00:02.
        f.settings.LuckySpinVipTime = 12;
        f.data_.infiniteAdTicket = true;
        var caption = page.spinButton!.Node.GetComponentInChildren<Solvane.Engine.UI.Text>()!;
        f.profile.luckySpinTime = DateTimeUtil.GetTimeStamp() - 10;
        page.CheckLuckySpinStatus();
        var countdown = page.content.Find("SpinButton/CountdownText")!;
        // Locked: the caption gives way to the count-down, the picture stops turning, neither part can be tapped.
        Assert.True(countdown.ActiveSelf);
        Assert.Equal("00:00:02", countdown.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.False(caption.Node.ActiveSelf);
        Assert.True(page.spinTurn!.isPaused);
        // The angle is kept to compare twice: it must be unchanged after half a second of the lock
        // and changed after half a second without it.
        float angle = page.spinTurn.value;
        f.h.host.StepSeconds(0.5f);
        Assert.Equal(angle, page.spinTurn.value);

        f.h.StepUntilReal(() => !countdown.ActiveSelf, what: "the end of the spin's lock");
        Assert.True(caption.Node.ActiveSelf);
        Assert.False(page.spinTurn.isPaused);
        Assert.True(page.spinButton.Interactable && page.spinImageButton!.Interactable);
        f.h.host.StepSeconds(0.5f);
        Assert.NotEqual(angle, page.spinTurn.value);

        // The turning picture is a way into the spin too.
        f.ScrollIntoView(page, page.spinImageButton.Node);
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(page.spinImageButton.Node);
        f.h.host.Step();
        Assert.NotNull(f.windows.FindWindow<LuckySpinWindow>());
    }

    /// <summary>
    /// Follows the arrow both ways, to the foot of the list and back, so that an arrow hidden once
    /// and for all would fail.
    /// </summary>
    [Fact]
    public void The_arrow_shows_while_the_goods_go_on_below_and_hides_at_the_foot_of_the_list()
    {
        f.h.StepUntil(() => page.arrowShown, what: "the arrow over a list taller than its view");
        var view = page.Node.Find("ScrollRect")!;
        // Turns the wheel over the list until the condition holds. The pointer is put back over
        // the view at each notch, because the scroll goes to what lies under it.
        void Wheel(float by, Func<bool> until, string what)
        {
            // At most 80 wheel notches, until the condition holds.
            for (int i = 0; i < 80 && !until(); i++)
            {
                f.h.host.MovePointer(f.h.host.WindowCenterOf(view));
                f.h.host.Engine.Input.AddScroll(by);
                f.h.host.Step(3); // three frames of each wheel step's glide
            }
            Assert.True(until(), what);
        }
        Wheel(-1, () => !page.arrowShown, "the arrow stayed at the foot of the list");
        // A normalised position of 0 is the foot of the list, so the arrow did not vanish before
        // the last goods were reached.
        Assert.Equal(0f, page.scroll!.verticalNormalizedPosition, 3);
        Wheel(1, () => page.arrowShown, "the arrow did not come back when the list moved up");
    }

    /// <summary>
    /// Each row gives the same purse in English and in a made-up language, with the tickets either
    /// counted or endless.
    /// </summary>
    [Theory]
    [InlineData(false, "Gold 120   Diamonds 7   Stamina 3   Hints 4   Ad tickets 2", "G120|D7|S3|H4|T2")]
    [InlineData(true, "Gold 120   Diamonds 7   Stamina 3   Hints 4   Ad tickets: endless", "G120|D7|S3|H4|T-endless")]
    public void The_wallet_line_and_the_ad_marks_are_texts_of_the_player_s_language(bool endless, string english, string other)
    {
        // Adding the difference brings the balance to exactly 120 whatever it was before; the
        // hints are set in the same way.
        f.data_.AddGold(120 - f.data_.gold);
        f.data_.AddHintFindout(4 - f.data_.hintFindout);
        f.data_.adTicket = 2;
        f.data_.infiniteAdTicket = endless;
        f.profile.diamond = 7;
        f.profile.stamina = 3;
        // The wallet line is refreshed as frames run, so a quarter of a second passes before it is
        // read, and again after the language changes.
        f.h.host.StepSeconds(0.25f);
        Assert.Equal(english, page.walletText);
        string Mark(Solvane.Engine.Scene.Node root, string path) => root.Find(path)!.GetComponent<Solvane.Engine.UI.Text>()!.Value;
        Assert.Equal("AD", Mark(page.content, "SpinButton/TvImage"));

        // Another language's table gives another line and mark, by the same ids.
        var table = new System.Text.Json.Nodes.JsonObject();
        // The wallet's {4} takes a text that is itself looked up: 2 tickets give "T2" from "T{0}",
        // and the line becomes G120|D7|S3|H4|T2. The endless text stands in the same place.
        foreach (var (id, text) in new[] { (ShopTexts.kWallet, "G{0}|D{1}|S{2}|H{3}|{4}"), (ShopTexts.kAdTickets, "T{0}"), (ShopTexts.kAdTicketsEndless, "T-endless"),
            (ShopTexts.kAdMark, "PUB") })
            table[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new System.Text.Json.Nodes.JsonObject { ["Text"] = text };
        f.app.services.Get<LanguageText>().SetLanguageTable(table);
        f.h.host.StepSeconds(0.25f);
        Assert.Equal(other, page.walletText);
        // This window is opened after the table was replaced, so its mark shows the text id is
        // looked up when the window is built.
        var sign = f.Open<SignWindow>(SignWindow.kName);
        Assert.Equal("PUB", Mark(sign.Node, "Panel/ButtonParent/BtnSignDouble/TvImage"));
    }
}

/// <summary>The ad-ticket window and the shortage notices.</summary>
public sealed class ShortageWindowTests : IDisposable
{
    /// <summary>
    /// Uses the fixture with its backend, so the stamina pack below is ordered, paid and confirmed
    /// through the local peer.
    /// </summary>
    readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Goes through the window's life in one test: growing in, two tickets earned, two ads that
    /// give nothing, and the fade out by the back key.
    /// </summary>
    [Fact]
    public void The_ad_ticket_window_adds_a_ticket_per_watched_ad_and_stays_open()
    {
        f.settings.AdTicketGivenChance = 0;
        var window = f.Open<SceneSelectorAdTicketWindow>(SceneSelectorAdTicketWindow.kName);
        // It opens growing in as it fades in.
        var panel = window.TweenScale!.Node;
        Assert.True(panel.LocalScale.X < 1);
        f.h.host.StepSeconds(SceneSelectorAdTicketWindow.kFadeSeconds + 0.1f);
        Assert.Equal(1, panel.LocalScale.X, 3);
        int before = f.data_.adTicket;
        window.AdTicketButton_Click();
        // The gift shows over the window for its time, then goes by itself.
        var gift = f.windows.FindWindow<AdTicketAwardWindow>()!;
        Assert.Equal(1, gift.count);
        f.h.host.StepSeconds(SceneSelectorAdTicketWindow.AdTicketAwardShowTime - 0.5f);
        Assert.True(gift.isOpen);
        f.h.StepUntilReal(() => !gift.isOpen, seconds: SceneSelectorAdTicketWindow.AdTicketAwardShowTime + 2, what: "the gift's time");
        window.AdTicketButton_Click();
        Assert.Empty(f.TakeAwards());
        Assert.Equal(before + 2, f.data_.adTicket);
        Assert.Contains((before + 2).ToString(), window.countText);
        Assert.True(window.isOpen);
        // The back key removes the gift at once.
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        Assert.Null(f.windows.FindWindow<AdTicketAwardWindow>());
        Assert.True(window.isOpen);

        // The unfinished ad must stay silent and the unavailable one must speak, so exactly one
        // message is expected after both taps.
        f.ads.give = false;
        window.AdTicketButton_Click();
        f.ads.ready = false;
        window.AdTicketButton_Click();
        Assert.Equal(before + 2, f.data_.adTicket);
        Assert.Equal([ShopTexts.kNoAd], f.Messages());

        // The back key fades the window out before it closes.
        foreach (var box in f.windows.stacks.SelectMany(st => st.windows).OfType<MsgBox>().ToList()) box.Close();
        f.h.host.Step();
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        // During the fade the window is marked as closing yet still counts as open; it is gone
        // only when the fade ends.
        Assert.True(window.closing);
        Assert.True(window.isOpen);
        f.h.StepUntilReal(() => !window.isOpen, what: "the fade out");
    }

    /// <summary>
    /// The flag is set before the window opens, and the text must still show the number held, the
    /// same before and after the ad.
    /// </summary>
    [Fact]
    public void With_endless_tickets_the_window_shows_the_tickets_held_unchanged_by_a_watched_ad_whose_gift_still_shows()
    {
        f.settings.AdTicketGivenChance = 0;
        f.data_.infiniteAdTicket = true;
        int before = f.data_.adTicket;
        var window = f.Open<SceneSelectorAdTicketWindow>(SceneSelectorAdTicketWindow.kName);
        string shown = FindTexts.Get(f.app, SceneSelectorAdTicketWindow.kCount, before.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(shown, window.countText);
        window.AdTicketButton_Click();
        Assert.Equal(1, f.windows.FindWindow<AdTicketAwardWindow>()!.count);
        Assert.Equal(before, f.data_.adTicket);
        Assert.Equal(shown, window.countText);
    }

    /// <summary>
    /// The reward must not hang on the window that asked for the ad, since the player can leave it
    /// while the ad plays.
    /// </summary>
    [Fact]
    public void An_ad_watched_to_its_end_gives_its_ticket_though_the_window_was_closed_meanwhile()
    {
        f.settings.AdTicketGivenChance = 0;
        var window = f.Open<SceneSelectorAdTicketWindow>(SceneSelectorAdTicketWindow.kName);
        int before = f.data_.adTicket;
        // With hold set, the tap only opens the ad and keeps the callback, so the test can close
        // the window and then send the Given and Close states by hand.
        f.ads.hold = true;
        window.AdTicketButton_Click();
        window.Close();
        f.h.host.Step();
        f.ads.playing!(AdState.Given);
        f.ads.playing(AdState.Close);
        Assert.Equal(before + 1, f.data_.adTicket);
        Assert.Equal(1, f.windows.FindWindow<AdTicketAwardWindow>()?.count);
    }

    /// <summary>
    /// Shows the notice directly for each kind of shortage, without first making a purchase fail.
    /// </summary>
    [Theory]
    [InlineData(NoEnoughSth.Stamina)]
    [InlineData(NoEnoughSth.Gold)]
    public void The_shortage_notice_names_what_is_short_and_closes_on_a_tap_of_its_background(NoEnoughSth sth)
    {
        var notice = NoEnoughWindow.Show(f.app, sth)!;
        Assert.Equal(sth, notice.sth);
        Assert.Equal(FindTexts.Get(f.app, sth == NoEnoughSth.Stamina ? NoEnoughWindow.StaminaNoEnoughTextId : NoEnoughWindow.GoldNoEnoughTextId),
            notice.Node.Find("Panel/Title")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        // Only stamina comes back by itself: the gold notice says nothing of it.
        Assert.Equal(sth == NoEnoughSth.Stamina, notice.Node.Find("Panel/Tip") != null);
        // Pressing the mask must close the notice at once, with no frame stepped in between.
        notice.Node.Find("Mask")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.False(notice.isOpen);
    }

    /// <summary>
    /// Buys one pack through the whole order path and checks that the other pack on offer is not
    /// marked with it.
    /// </summary>
    [Fact]
    public void A_stamina_pack_bought_from_the_offer_shows_as_bought()
    {
        var offer = f.Open<SteaminaNoEnough>(SteaminaNoEnough.kName);
        offer.OnBuyClick("22");
        // The order, payment and confirmation go over HTTP to the peer, so this waits in real time
        // rather than by the fake clock.
        f.h.StepUntilReal(() => offer.Bought("22"), what: "the purchase");
        Assert.False(offer.Bought("24"));
        // The fixture leaves the player with 0 stamina, so the 20 all come from this pack.
        Assert.Equal(20, (int)f.profile.stamina);
    }

}

/// <summary>The shop page drawn with the scenes' shared pictures, as the game ships them.</summary>
public sealed class ShopPageArtTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: false);
    readonly NewShopWindow mPage;

    public ShopPageArtTests()
    {
        var global = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "res", SceneGlobalArt.kGroup);
        // The pictures are handed to the resource manager before the page opens, so they are there
        // when its images are made.
        f.app.services.Get<ResourceManager>().AdoptAssetBundle(SceneGlobalArt.kGroup, Solvane.Engine.Assets.AssetBundle.LoadFromFile(global)!);
        mPage = f.OpenShopPage(out _);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looks through every image on the page, so a hand picture on any part of it would be found.
    /// </summary>
    [Fact]
    public void The_mark_at_the_foot_of_the_goods_points_down_and_no_hand_shows_on_the_page()
    {
        f.h.StepUntil(() => mPage.arrowShown, what: "the arrow over a list taller than its view");
        var images = new List<Solvane.Engine.UI.Image>();
        mPage.Node.GetComponentsInChildren(images);
        // The guide's pointing hand is for what the guide asks to be tapped: the shop has nothing of the kind.
        Assert.DoesNotContain(images, i => i.Sprite?.Name.Contains(SceneGlobalArt.kHintHand) == true);
        // Single fails both when the mark is missing and when there is more than one, so the
        // checks below concern the one arrow.
        var point = images.Single(i => i.Node.Name == "Point" && i.Node.Parent?.Name == "Arrow");
        Assert.Contains(SceneGlobalArt.kArrowLine, point.Sprite!.Name);
        // The arrow's picture points right; turned, it points down the list.
        var down = System.Numerics.Vector2.Transform(System.Numerics.Vector2.UnitX, point.Node.LocalRotation);
        Assert.True(down.Y < -0.99f, $"the arrow points along {down}");
    }
}

/// <summary>The store's tiles as the shipped pictures draw them.</summary>
public sealed class StoreTilePictureTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: false);
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Pairs each listed tile with the sprite it must draw; a tile, picture node or sprite that is
    /// missing fails the test as a wrong one does.
    /// </summary>
    [Fact]
    public void Every_store_tile_shows_beside_its_price_the_picture_of_what_it_gives()
    {
        var global = Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "res", SceneGlobalArt.kGroup);
        // Done before the page is opened, as its tiles take their pictures from this bundle.
        f.app.services.Get<ResourceManager>().AdoptAssetBundle(SceneGlobalArt.kGroup, Solvane.Engine.Assets.AssetBundle.LoadFromFile(global)!);
        var page = f.OpenShopPage(out _);
        var expected = new Dictionary<string, string>
        {
            ["coin6"] = "ui_gold", ["coin68"] = "ui_gold", ["steamina6"] = "ui_stamina", ["adcard12"] = "ui_ticket", ["diamond30"] = "ui_diamond",
            ["infisteamina"] = "ui_stamina", ["vip"] = SceneGlobalArt.kSparkle,
        };
        foreach (var (tile, picture) in expected)
        {
            var image = FindTile(page.Node, tile);
            Assert.True(image != null, tile + " is not on the page");
            var drawn = image!.Find("Picture")?.GetComponent<Solvane.Engine.UI.Image>();
            Assert.Equal(picture, drawn?.Sprite?.Name);
        }
    }

    /// <summary>
    /// Searches depth first and answers the first node with the name that also carries a button. A
    /// node with the name but no button is passed over, though its children are still searched;
    /// null means the page has no such tile.
    /// </summary>
    static Solvane.Engine.Scene.Node? FindTile(Solvane.Engine.Scene.Node node, string name)
    {
        if (node.Name == name && node.GetComponent<Solvane.Engine.UI.Button>() != null) return node;
        for (int i = 0; i < node.ChildCount; i++)
            if (FindTile(node.GetChild(i), name) is { } found) return found;
        return null;
    }
}
