/*
 * Checks two gifts that depend on elapsed time: coins that gather since getAutoCoinTime, and
 * starter gifts that each wait a set time after the last. The tests set the stored times and the
 * settings first, then open a window, since its count and countdown are worked out from them. Time
 * moves in two ways: f.clock.Advance between windows, and host steps while one is open. Handlers
 * are called directly, f.ads decides whether an ad is ready and gives its reward, and f.TakeAwards
 * shows what was paid.
 */
namespace Solvane.FindGame.Tests;

/// <summary>Gold that accrues while the player is away, and the starter gifts handed out one at a time.</summary>
public sealed class GiftWindowTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: false);
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Read anew at each use, so it follows the fixture's clock after an Advance.
    /// </summary>
    long Now => DateTimeUtil.GetTimeStamp();

    /// <summary>
    /// The first part of the setting is the seconds per coin. 3000 / 60 gives 50 coins; 6000 / 60
    /// would give 100 but stops at the cap of 50. After 119 s there is 1 coin and 60 - 59 = 1 s to
    /// the next. A start 30 s in the future gives no coin and a wait of 60 + 30 = 90 s.
    /// </summary>
    [Theory]
    [InlineData("60,0,10,5", 3000, 50, 60)]
    [InlineData("60,0,10,5", 6000, 50, 60)]
    [InlineData("60,0,10,5", 119, 1, 1)]
    [InlineData("60,0,10,5", -30, 0, 90)]
    // No positive seconds per coin: no auto coin (rather than a division by zero).
    [InlineData("0,0,10,5", 500, 0, 0)]
    [InlineData("-5,0,10,5", 500, 0, 0)]
    [InlineData("", 500, 0, 0)]
    public void Coins_accrue_one_per_period_up_to_the_cap(string setting, long elapsed, int coins, int next)
    {
        var parts = setting.Length == 0 ? [] : setting.Split(',');
        Assert.Equal((coins, next), AutoCoinWindow.Accrued(elapsed, parts));
    }

    /// <summary>
    /// Sets the period to 60 s and moves the last collection back before opening, because the
    /// window counts its coins from these two values: 125 s away gives 2 coins, 5 s into the third.
    /// </summary>
    AutoCoinWindow OpenCoins(long awaySeconds)
    {
        f.settings.AutoCoin = ["60", "0", "10", "5"];
        f.profile.getAutoCoinTime = Now - awaySeconds;
        return f.Open<AutoCoinWindow>(AutoCoinWindow.kName);
    }

    [Fact]
    public void Collecting_pays_the_waiting_coins_once_and_restarts_the_clock()
    {
        long gold = f.data_.gold;
        var window = OpenCoins(125);
        Assert.Equal("x2", window.coinText);
        window.OnAwardButtonClick("1");
        Assert.Equal([new AwardItemCount(FindItems.Gold, 2)], f.TakeAwards());
        Assert.Equal(gold + 2, f.data_.gold);
        // The clock restarts at the moment of collecting, so the 5 s already gathered towards a
        // third coin are dropped, not carried over.
        Assert.Equal(Now, f.profile.getAutoCoinTime);
        Assert.False(window.isOpen);

        // With no coins waiting neither button pays, and the triple one must not even ask for an
        // ad.
        var again = OpenCoins(0);
        again.OnAwardButtonClick("1");
        again.OnAwardButtonClick("3");
        Assert.Empty(f.TakeAwards());
        Assert.Equal(0, f.ads.asked);
    }

    [Fact]
    public void A_new_coin_comes_when_its_time_is_up_while_the_window_is_open()
    {
        var window = OpenCoins(119);
        Assert.Equal((1, 1), (window.mCoinNum, window.mReaminCoinDuation));
        // Only 1 s was missing, so 1.5 s brings the second coin. The countdown then starts again
        // at 60 and, half a second in, still reads 60.
        f.h.host.StepSeconds(1.5f);
        Assert.Equal("x2", window.coinText);
        Assert.Equal(60, window.mReaminCoinDuation);
    }

    [Fact]
    public void Three_times_the_coins_need_a_watched_ad_or_endless_tickets()
    {
        var window = OpenCoins(180);
        // The triple button wears its ad mark, which endless tickets take away.
        Assert.True(window.adMarkShown);
        // Two ways for the ad to fail: none is ready, which shows a message, or one runs without
        // giving its reward. Either way the 3 coins stay, so the later success pays 3 x 3 = 9.
        f.ads.ready = false;
        window.OnAwardButtonClick("3");
        Assert.Contains(ShopTexts.kNoAd, f.Messages());
        f.ads.ready = true;
        f.ads.give = false;
        window.OnAwardButtonClick("3");
        Assert.Empty(f.TakeAwards());
        Assert.Equal(3, window.mCoinNum);

        f.ads.give = true;
        window.OnAwardButtonClick("3");
        Assert.Equal([new AwardItemCount(FindItems.Gold, 9)], f.TakeAwards());

        f.data_.infiniteAdTicket = true;
        int asked = f.ads.asked;
        var endless = OpenCoins(60);
        Assert.False(endless.adMarkShown);
        endless.OnAwardButtonClick("3");
        Assert.Equal([new AwardItemCount(FindItems.Gold, 3)], f.TakeAwards());
        Assert.Equal(asked, f.ads.asked);
    }

    /// <summary>
    /// The number of starter gifts taken is kept as the count of a bag item, whose id is the first
    /// part of the NewPlayerGift setting.
    /// </summary>
    int Gifts => Bag.GetItemCount(f.profile, int.Parse(f.settings.NewPlayerGift[0]));
    List<AwardItemCount> Gift(int row) => Packages.GetAwardListByPackageId(f.app.services.Get<TableManager>(),
        f.app.services.Get<TableManager>().GetSheet(TableManager.kTable, NewPlayerGiftWindow.kSheet)![row.ToString()]!["PackageId"]!.ToString());

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_ad_marks_of_the_auto_coin_and_the_starter_gift_are_texts_of_the_players_language(bool autoCoin)
    {
        // The table is replaced before either window opens, so a mark with fixed wording would not
        // read "PUB".
        f.app.services.Get<LanguageText>().SetLanguageTable(new System.Text.Json.Nodes.JsonObject
        {
            [ShopTexts.kAdMark.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new System.Text.Json.Nodes.JsonObject { ["Text"] = "PUB" },
        });
        // The auto coin from its entry on the shop page, the starter gift from its entry on the main window.
        WindowBase window;
        string mark;
        if (autoCoin)
        {
            var page = f.OpenShopPage(out _);
            var entry = page.content.Find("AutoCoinButton")!;
            // The entry is scrolled into view first, since the click goes through the host to the
            // node and not straight to its handler.
            f.ScrollIntoView(page, entry);
            f.h.host.Click(entry);
            window = f.windows.FindWindow<AutoCoinWindow>()!;
            mark = "Panel/BtnTriple/TvImage";
        }
        else
        {
            var main = f.OpenMain();
            f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
            f.h.host.Click(main.Node.Find("DayEntries/" + MainWindowDayChecks.kGiftEntry)!);
            window = f.windows.FindWindow<NewPlayerGiftWindow>()!;
            mark = "Panel/Btn_Get/TvImage";
        }
        Assert.Equal("PUB", window.Node.Find(mark)!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
    }

    [Fact]
    public void The_starter_gift_window_holds_its_gift_centred_close_under_its_title_and_over_its_count()
    {
        var main = f.OpenMain();
        f.h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        f.h.host.Click(main.Node.Find("DayEntries/" + MainWindowDayChecks.kGiftEntry)!);
        var window = f.windows.FindWindow<NewPlayerGiftWindow>()!;
        // The names are measured as they are drawn: the rows settle in the next frames.
        f.h.host.Step(3);
        var panel = window.Node.Find("Panel")!;
        // Edges on the screen (y up), and the panel's scale to turn layout units into them.
        float Top(Solvane.Engine.Scene.Node n) => n.RectTransform!.LocalToScreen(n.RectTransform.Rect.Max).Y;
        float Bottom(Solvane.Engine.Scene.Node n) => n.RectTransform!.LocalToScreen(n.RectTransform.Rect.Min).Y;
        var rt = panel.RectTransform!;
        float scale = (rt.LocalToScreen(rt.Rect.Max) - rt.LocalToScreen(rt.Rect.Min)).X / rt.SizeDelta.X;
        var names = new List<Solvane.Engine.UI.Text>();
        panel.Find("Items")!.GetComponentsInChildren(names);
        var icons = new List<Solvane.Engine.UI.Image>();
        panel.Find("Items")!.GetComponentsInChildren(icons);
        Assert.Equal(Gift(1).Count, names.Count);
        // No empty band between the title and the gift, nor between the gift and the count of gifts taken.
        float giftTop = names.Select(n => Top(n.Node)).Concat(icons.Select(i => Top(i.Node))).Max();
        float giftBottom = names.Select(n => Bottom(n.Node)).Concat(icons.Select(i => Bottom(i.Node))).Min();
        // With y pointing up, a positive gap means the title lies wholly above the gift and a
        // negative one that they overlap. Dividing by the scale keeps the limit of 60 in layout
        // units, whatever the size of the window.
        Assert.InRange((Bottom(panel.Find("Title")!) - giftTop) / scale, 0, 60);
        Assert.InRange((giftBottom - Top(panel.Find("RemainTimes")!)) / scale, 0, 60);
        Assert.True(Bottom(panel.Find("BtnClose")!) > Bottom(panel), "the close button below the panel");
        // Each row's picture and name stand centred together on the panel.
        float centre = f.h.host.WindowCenterOf(panel).X;
        foreach (var name in names)
        {
            var box = name.Node.RectTransform!;
            float left = box.LocalToScreen(box.Rect.Min).X, y = f.h.host.WindowCenterOf(name.Node).Y;
            // A name and its picture are paired by height: their centres lie within 2 of each
            // other on the screen. Single throws when a row has no picture or when two rows lie
            // too close together.
            var icon = icons.Single(i => Math.Abs(f.h.host.WindowCenterOf(i.Node).Y - y) < 2).Node.RectTransform!;
            Assert.True(name.DrawnWidth > 0, "the gift's name was not drawn");
            // The middle is taken between the picture's left edge and the end of the drawn text,
            // not of the text's box. For example, a picture at 100 and a name at 160 drawn 140
            // wide end at 300, so the middle is 200.
            Assert.InRange((icon.LocalToScreen(icon.Rect.Min).X + left + name.DrawnWidth) / 2 - centre, -3, 3);
        }
    }

    [Fact]
    public void The_first_gift_is_free_the_next_waits_its_time_and_needs_an_ad()
    {
        int duration = int.Parse(f.settings.NewPlayerGift[1]);
        var window = f.Open<NewPlayerGiftWindow>(NewPlayerGiftWindow.kName);
        window.OnClick();
        Assert.Equal(Gift(1), f.TakeAwards());
        Assert.Equal(1, Gifts);
        Assert.False(window.canTake);
        Assert.Equal(duration, window.countdown);
        // A wait of hours reads as hours, minutes and seconds.
        Assert.True(duration >= 3600);
        // For example, 7384 s reads 02:03:04: 7384 / 3600 = 2, 7384 / 60 = 123 and 123 % 60 = 3,
        // 7384 % 60 = 4.
        Assert.Equal($"{duration / 3600:D2}:{duration / 60 % 60:D2}:{duration % 60:D2}", window.Node.Find("Panel/NextAwardTime")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.Equal(Now.ToString(), f.app.Persistent!.GetString(NewPlayerGiftWindow.kTimeKey));
        window.Close();

        f.clock.Advance(TimeSpan.FromSeconds(duration - 100));
        var waiting = f.Open<NewPlayerGiftWindow>(NewPlayerGiftWindow.kName);
        Assert.False(waiting.canTake);
        f.h.host.Step(2); // two frames of the waiting window drawn, in which its take button may not look ready
        Assert.False(waiting.takeLooksReady);
        Assert.Equal(100, waiting.countdown);
        waiting.OnClick();
        Assert.Empty(f.TakeAwards());
        waiting.Close();

        // Together with the earlier step exactly the whole duration has passed, so a gift is ready
        // at the very second its wait ends, not one later.
        f.clock.Advance(TimeSpan.FromSeconds(100));
        var ready = f.Open<NewPlayerGiftWindow>(NewPlayerGiftWindow.kName);
        Assert.True(ready.canTake);
        // canTake is already true on opening, but the button's look follows only as frames are
        // drawn, hence the stepping.
        f.h.StepUntil(() => ready.takeLooksReady, what: "the take button ready");
        Assert.True(ready.takeLooksReady);
        f.ads.ready = false;
        ready.OnClick();
        Assert.Contains(ShopTexts.kNoAd, f.Messages());
        Assert.Equal(1, Gifts);
        f.ads.ready = true;
        ready.OnClick();
        Assert.Equal(Gift(2), f.TakeAwards());
        Assert.Equal(2, Gifts);
        Assert.Equal(FindTexts.Get(f.app, GiftTexts.kGiftsTaken, "2/3"), ready.remainText);
    }

    [Fact]
    public void Every_gift_taken_the_button_does_nothing_and_a_gift_time_in_the_future_waits_the_whole_time()
    {
        int duration = int.Parse(f.settings.NewPlayerGift[1]);
        Bag.Add(f.profile, int.Parse(f.settings.NewPlayerGift[0]), 3);
        // The stored time lies 5000 s ahead. The countdown must show the plain duration and not
        // duration + 5000, so a clock set back cannot lengthen the wait beyond one period.
        f.app.Persistent!.SetString(NewPlayerGiftWindow.kTimeKey, (Now + 5000).ToString());
        int closed = 0;
        var window = f.Open<NewPlayerGiftWindow>(NewPlayerGiftWindow.kName, (Action)(() => closed++));
        Assert.Equal(duration, window.countdown);
        // The wait is stepped past so that the countdown is not what stops the click: with three
        // gifts in the bag nothing is given and no ad is asked for.
        f.clock.Advance(TimeSpan.FromSeconds(duration + 1));
        window.OnClick();
        Assert.Empty(f.TakeAwards());
        Assert.Equal(0, f.ads.asked);
        window.Close();
        Assert.Equal(1, closed);
    }
}
