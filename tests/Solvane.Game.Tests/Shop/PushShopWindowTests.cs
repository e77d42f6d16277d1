using Config;
using EL;
using SolvaneMerge.Tests.Net;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The push-shop windows over the shipped offers, bought with gems or through the test store as a player buys them.</summary>
public sealed class PushShopWindowTests : IDisposable
{
    readonly IAPGame f = new(new UITestStoreCashier());
    public void Dispose() => f.Dispose();

    PushShopMan push => f.g.game!.GetManager<PushShopMan>()!;

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) f.g.host.Step();
    }

    T Open<T>(UIResource res) where T : UIBase
    {
        f.g.StepUntilOpen(res);
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    void ConfirmStorePayment(Func<bool> delivered)
    {
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBoxTop));
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxTop)!;
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        Wait.Until(() => f.Seconds(1), delivered, 10, "the offer's delivery");
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the purchase's cover gone");
        f.Landed();
    }

    [Fact]
    public void The_time_limited_window_lists_the_offers_newest_first_sells_them_for_gems_and_closes_with_the_last()
    {
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 11);
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 12);
        UIUtility.ShowPushShopPopup(PushShopType.TimeLimited, UIUtility.PushShopPopupType.Manual);
        var w = Open<UITimeLimitedShop>(UITimeLimitedShop.Res);
        var cards = w.list!.cards;
        Assert.Equal([12, 11], cards.Select(c => c.data));
        Assert.Equal(w.panelHeightB, w.panelHeight, 1);
        var coin = cards[0];
        Assert.Equal("Coin chest", coin.title);
        Assert.Equal("250%", coin.discount);
        Assert.Equal("80", coin.price);
        Assert.Equal(2, coin.rewardsShown);
        Assert.Equal("2h 0m", coin.countdown);
        Assert.False(coin.waitingForPrice);
        // A row without a description hides the line; the energy offer has one.
        Assert.Equal("", coin.description);
        Assert.NotEqual("", cards[1].description);

        // Too few gems: the not-enough tip, nothing spent, nothing bought.
        f.g.Tap(coin.buyButton!);
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIMessageBox), what: "the not-enough tip");
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
        Assert.Equal(2, push.FillShopGoodsIds(PushShopType.TimeLimited, []));
        var tip = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!;
        f.g.Tap(tip.Node.Find("Content/Panel/Button/BtnCancel")!);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMessageBox), what: "the tip closed");
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBox));

        // With gems the offer is bought, leaves the list and the panel shrinks; its rewards fly to the balances.
        f.coins.AddCoin(CoinType.Gem, 200, GameAction.Cheat);
        int gems = f.gems, gold = f.gold;
        f.g.Tap(coin.buyButton!);
        f.Landed();
        Assert.Equal(gems - 80, f.gems);
        Assert.Equal(gold + 3000, f.gold);
        Assert.True(push.IsGoodsPurchased(12));
        Assert.Equal([11], w.list.cards.Select(c => c.data));
        Assert.Equal(w.panelHeightA, w.panelHeight, 1);

        // A change of another type leaves the window as it is; the last offer bought closes it.
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(PushShopType.IceBreaking);
        Assert.True(w.isOpen);
        f.g.Tap(w.list.cards[0].buyButton!);
        f.Landed();
        Assert.Equal(gems - 140, f.gems);
        Assert.False(UIManager.Instance.IsOpen(UITimeLimitedShop.Res));
        Assert.False(push.IsPushShopHasNew(PushShopType.TimeLimited));
    }

    [Theory]
    [InlineData(UIUtility.PushShopPopupType.Auto)]
    [InlineData(UIUtility.PushShopPopupType.Daily)]
    public void A_time_limited_window_that_comes_up_by_itself_spends_no_gems_on_the_tap_meant_for_the_map(UIUtility.PushShopPopupType how)
    {
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 12);
        f.coins.AddCoin(CoinType.Gem, 200, GameAction.Cheat);
        int gems = f.gems;
        UIUtility.ShowPushShopPopup(PushShopType.TimeLimited, how);
        var w = Open<UITimeLimitedShop>(UITimeLimitedShop.Res);
        var coin = w.list!.cards[0];

        // The tap lands on the price the moment after the window came up: nothing is bought, the window stays.
        Assert.True(w.buysHeld);
        f.g.Tap(coin.buyButton!);
        Frames(10); // a sixth of a second in which the held tap may buy nothing
        Assert.Equal(gems, f.gems);
        Assert.False(push.IsGoodsPurchased(12));
        Assert.True(w.isOpen);

        // A moment later the price buys as it always does.
        SessionHarness.StepUntil(f.g, () => !w.buysHeld);
        f.g.Tap(coin.buyButton!);
        f.Landed();
        Assert.Equal(gems - 80, f.gems);
        Assert.True(push.IsGoodsPurchased(12));
    }

    [Fact]
    public void A_time_limited_window_that_came_up_under_another_holds_its_buys_from_when_it_stands_in_front()
    {
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 12);
        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        f.coins.AddCoin(CoinType.Gem, 200, GameAction.Cheat);
        int gems = f.gems;
        // The offers come up by themselves and the welcome pack over them; the player reads the pack for a while.
        UIUtility.ShowPushShopPopup(PushShopType.TimeLimited, UIUtility.PushShopPopupType.Auto);
        f.g.StepUntilOpen(UITimeLimitedShop.Res);
        var w = (UITimeLimitedShop)UIManager.Instance.TryGetUI(UITimeLimitedShop.Res)!;
        UIUtility.ShowPushShopPopup(PushShopType.IceBreaking, UIUtility.PushShopPopupType.Auto);
        SessionHarness.StepUntil(f.g, () => UIManager.Instance.IsOpen(UIIceBreakShop.Res));
        Frames(180); // three seconds under the pack, longer than the hold
        Assert.True(w.buysHeld, "the hold ran out while the offers lay under the welcome pack");

        // Escape closes the pack; the tap that follows at once lands on the offer's price and buys nothing.
        f.g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        SessionHarness.StepUntil(f.g, () => !UIManager.Instance.IsActive(UIIceBreakShop.Res) && w.IsShow());
        f.g.Tap(w.list!.cards[0].buyButton!);
        Frames(10); // a sixth of a second in which the held tap may buy nothing
        Assert.Equal(gems, f.gems);
        Assert.False(push.IsGoodsPurchased(12));

        // Once it has stood in front for its hold, the price buys.
        SessionHarness.StepUntil(f.g, () => !w.buysHeld);
        f.g.Tap(w.list.cards[0].buyButton!);
        f.Landed();
        Assert.Equal(gems - 80, f.gems);
        Assert.True(push.IsGoodsPurchased(12));
    }

    [Fact]
    public void A_time_limited_card_shows_the_gem_beside_its_price_and_beside_the_price_before_the_discount()
    {
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 12);
        UIUtility.ShowPushShopPopup(PushShopType.TimeLimited, UIUtility.PushShopPopupType.Manual);
        var w = Open<UITimeLimitedShop>(UITimeLimitedShop.Res);
        f.g.StepUntil(() => w.list!.cards.Count == 1, what: "the card");
        var price = w.list!.cards[0].buyButton!.Find("Price")!;
        foreach (var line in new[] { "", "Origin/" })
        {
            var icon = price.Find(line + "Icon")!;
            var res = icon.GetComponent<UIImageRes>()!;
            Assert.True(icon.ActiveInHierarchy, line + "price shows no currency");
            Assert.Equal(UIMergeShopUtility.CoinIcon(CoinType.Gem), res.group + ":" + res.asset);
            f.g.StepUntil(() => res.image?.Sprite != null, what: $"the {line}price's gem picture");
            var num = price.Find(line + "Num")!.GetComponent<Solvane.Engine.UI.Text>()!;
            var (imin, imax) = ScreenBox(icon);
            var (tmin, _) = ScreenBox(num.Node);
            float textLeft = num.Alignment is Solvane.Engine.Rendering.TextAlignment.MiddleLeft ? tmin.X : float.MaxValue;
            Assert.True(imax.X <= textLeft + 0.5f, $"the {line}gem ({imin.X}..{imax.X}) runs into its amount (from {textLeft})");
        }
    }

    [Theory]
    [InlineData(PushShopType.IceBreaking, 1)]
    [InlineData(PushShopType.TimeLimited, 12)]
    public void An_offers_earlier_price_stands_crossed_out_above_its_price_and_both_stand_clear_of_the_buttons_edges(PushShopType type, int goods)
    {
        push.DebugSetCurrentGoods(type, goods);
        UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Manual);
        f.g.StepUntilOpen(type == PushShopType.IceBreaking ? UIIceBreakShop.Res : UITimeLimitedShop.Res);
        var button = type == PushShopType.IceBreaking
            ? ((UIIceBreakShop)UIManager.Instance.TryGetUI(UIIceBreakShop.Res)!).buyButton!
            : ((UITimeLimitedShop)UIManager.Instance.TryGetUI(UITimeLimitedShop.Res)!).list!.cards[0].buyButton!;
        var was = button.Find("Price/Origin/Num")!.GetComponent<Solvane.Engine.UI.Text>()!;
        var now = button.Find("Price/Num")!.GetComponent<Solvane.Engine.UI.Text>()!;
        Assert.True(was.Node.ActiveInHierarchy, "no earlier price");
        Assert.NotEqual("", was.Value);
        Assert.True(was.Strikethrough, "the earlier price is not crossed out");
        Assert.False(now.Strikethrough);
        var (bmin, bmax) = ScreenBox(button);
        var (wmin, wmax) = ScreenBox(was.Node);
        var (nmin, nmax) = ScreenBox(now.Node);
        float margin = (bmax.Y - bmin.Y) * 0.08f;
        // Screen y runs up: the earlier price's line begins where the price's ends, or higher.
        Assert.True(wmin.Y >= nmax.Y - 0.5f, $"the earlier price ({wmin.Y}..{wmax.Y}) runs into the price ({nmin.Y}..{nmax.Y})");
        Assert.True(wmax.Y <= bmax.Y - margin, $"the earlier price ({wmax.Y}) is squeezed against the button's top ({bmax.Y})");
        Assert.True(nmin.Y >= bmin.Y + margin, $"the price ({nmin.Y}) is squeezed against the button's bottom ({bmin.Y})");
    }

    static (System.Numerics.Vector2 min, System.Numerics.Vector2 max) ScreenBox(Solvane.Engine.Scene.Node n)
    {
        var rt = n.RectTransform!;
        var r = rt.Rect;
        System.Numerics.Vector2 a = rt.LocalToScreen(new(r.X, r.Y)), b = rt.LocalToScreen(new(r.X + r.Width, r.Y + r.Height));
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    [Fact]
    public void The_offer_grid_shows_a_push_shop_tile_while_its_offer_is_on_sale_and_a_tap_opens_its_window()
    {
        var grid = HudOfferEntries.Grid().Build();
        grid.SetParent(UIManager.Instance.LayerRoot(UILayer.BelowStatus), false);
        Frames(2); // the grid's first frames, in which its tiles read the offers on sale
        var timeLimited = grid.Find("EntryTimeLimitedShop")!.GetComponent<UIMenuEntryTimeLimitedShop>()!;
        var iceBreak = grid.Find("EntryIceBreakShop")!.GetComponent<UIMenuEntryIceBreakShop>()!;
        Assert.False(timeLimited.shown);
        Assert.False(iceBreak.shown);

        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 11);
        f.g.StepUntil(() => timeLimited.shown, what: "the time-limited tile");
        Assert.True(timeLimited.shown);
        Assert.False(iceBreak.shown);
        // The offer is new: the tile's red dot says so until the player has seen the shop and closed it.
        var dot = timeLimited.Node.Find("Dot")!;
        Assert.True(dot.ActiveSelf, "a new time-limited offer shows no red dot on its tile");
        f.g.Tap(timeLimited.Node);
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UITimeLimitedShop.Res), what: "the time-limited shop");
        Assert.True(UIManager.Instance.IsOpen(UITimeLimitedShop.Res));
        f.g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UITimeLimitedShop.Res), what: "the time-limited shop's closing");
        Assert.False(dot.ActiveSelf, "the red dot stays once the player has seen the shop");
        grid.Destroy();
    }

    [Theory]
    [InlineData(0, 400)]
    [InlineData(1, 400)]
    [InlineData(2, 700)]
    [InlineData(3, 850)]
    [InlineData(5, 850)]
    public void The_time_limited_panel_grows_with_the_number_of_offers(int offers, float height) =>
        Assert.Equal(height, UITimeLimitedShop.HeightFor(offers, 400, 700));

    /// <summary>Puts ice-break offer 1 on sale and buys it from its window, paying at the store.</summary>
    void BuyTheIceBreakOfferThroughTheStore()
    {
        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        UIUtility.ShowPushShopPopup(PushShopType.IceBreaking, UIUtility.PushShopPopupType.Manual);
        var w = Open<UIIceBreakShop>(UIIceBreakShop.Res);
        int gems = f.gems;
        f.g.Tap(w.buyButton!);
        ConfirmStorePayment(() => f.gems > gems);
    }

    [Fact]
    public void A_store_paid_offer_is_marked_bought_once_by_its_delivery_and_not_again_by_the_purchase()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        BuyTheIceBreakOfferThroughTheStore();
        Assert.True(push.IsGoodsPurchased(1));
        Assert.True(log.Count(LogLevel.Information, "iap purchase success") > 0, "the purchase went through the store");
        // A second mark would find the goods already taken off the offer and say so.
        Assert.Equal(0, log.Count(LogLevel.Warning, "no longer exists"));
    }

    [Fact]
    public void A_store_paid_offer_bought_before_and_offered_again_leaves_the_offer_when_bought_again()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        for (int round = 0; round < 2; round++)
        {
            BuyTheIceBreakOfferThroughTheStore();
            Assert.True(push.IsGoodsPurchased(1));
            Assert.False(push.HasGoods(PushShopType.IceBreaking), $"purchase {round + 1} took the offer off");
        }
        Assert.Equal(0, log.Count(LogLevel.Warning, "no longer exists"));
    }

    [Fact]
    public void The_ice_break_shop_sells_its_offer_through_the_store_once_and_closes()
    {
        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        UIUtility.ShowPushShopPopup(PushShopType.IceBreaking, UIUtility.PushShopPopupType.Manual);
        var w = Open<UIIceBreakShop>(UIIceBreakShop.Res);
        Assert.Equal(1, w.packId);
        Assert.Equal("Welcome pack", w.title);
        Assert.Equal("A once-only pack for new friends of the town.", w.description);
        Assert.Equal("300%", w.discount);
        Assert.Equal("$1.99", w.price);
        Assert.False(w.waitingForPrice);
        Assert.Equal(3, w.rewardsShown);
        Assert.Equal("3d 0h", w.countdown);
        // A store price has no currency icon: it and the price before the discount stand in the middle of their lines.
        var button = ScreenBox(w.buyButton!);
        foreach (var line in new[] { "Price/Num", "Price/Origin/Num" })
        {
            var num = w.buyButton!.Find(line)!.GetComponent<Solvane.Engine.UI.Text>()!;
            var (min, max) = ScreenBox(num.Node);
            Assert.Equal(Solvane.Engine.Rendering.TextAlignment.MiddleCenter, num.Alignment);
            Assert.Equal((button.min.X + button.max.X) / 2, (min.X + max.X) / 2, 0.5f);
        }

        int gems = f.gems;
        f.g.Tap(w.buyButton!);
        ConfirmStorePayment(() => f.gems > gems);
        Assert.Equal(gems + 200, f.gems);
        Assert.True(push.IsGoodsPurchased(1));
        Assert.False(push.HasGoods(PushShopType.IceBreaking));
        Assert.False(UIManager.Instance.IsOpen(UIIceBreakShop.Res));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool));
        // A limited offer once bought never comes back.
        push.DebugRefresh();
        Assert.False(push.HasGoods(PushShopType.IceBreaking));
    }

    [Fact]
    public void The_offer_windows_close_at_once_without_an_offer_to_show()
    {
        UIIceBreakShop.Res.Open();
        UIIceBreakPromoteShop.Res.Open();
        Frames(30); // half a second in which neither window may stay open
        Assert.False(UIManager.Instance.IsOpen(UIIceBreakShop.Res));
        Assert.False(UIManager.Instance.IsOpen(UIIceBreakPromoteShop.Res));

        // An open ice-break shop closes when its offer leaves.
        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        UIIceBreakShop.Res.Open();
        f.g.StepUntilOpen(UIIceBreakShop.Res);
        Assert.True(UIManager.Instance.IsOpen(UIIceBreakShop.Res));
        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 0);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIIceBreakShop.Res), what: "the ice-break shop closed with its offer gone");
        Assert.False(UIManager.Instance.IsOpen(UIIceBreakShop.Res));
    }

    [Fact]
    public void The_three_day_card_is_sold_then_its_days_are_claimed_one_a_day_without_reopening()
    {
        push.DebugSetCurrentGoods(PushShopType.IceBreakPromotePack, 21);
        UIUtility.ShowPushShopPopup(PushShopType.IceBreakPromotePack, UIUtility.PushShopPopupType.Manual);
        var w = Open<UIIceBreakPromoteShop>(UIIceBreakPromoteShop.Res);
        Assert.Equal((3002, 21), (w.cardId, w.packId));
        Assert.True(w.showsBuy);
        // Its worth in the store's currency, the one of its "$0.99" button, named as a worth and not a price.
        Assert.Equal("Worth $30", w.totalValue);
        Assert.Equal("3d 0h", w.countdown);
        for (int day = 0; day < 3; day++)
        {
            var row = w.Day(day)!;
            Assert.Equal($"Day {day + 1}", row.dayText);
            // Not owned yet: a day has no rewards of its own to show.
            Assert.Equal(0, row.rewardsShown);
            Assert.True(row.cantClaimShown);
            Assert.False(row.claimShown);
            // Before the purchase no day looks claimable.
            Assert.Equal(UIPalette.Inactive, row.cantClaimButton!.GetComponent<Solvane.Engine.UI.Image>()!.Color);
        }
        f.g.Tap(w.Day(0)!.cantClaimButton!);
        f.g.StepUntil(() => UIManager.Instance.IsOpen(UIConfig.UIToast), what: "the toast of a day not owned");
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIToast));

        int gems = f.gems;
        f.g.Tap(w.buyButton!);
        ConfirmStorePayment(() => UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
        var vip = f.g.game!.GetManager<RewardVipMan>()!;
        Assert.True(vip.IsVipActive(3002));
        // Owned: a claim track, no sale; it stays although no offer sells the card any more.
        Assert.False(push.HasGoods(PushShopType.IceBreakPromotePack));
        Assert.True(w.isOpen);
        Assert.False(w.showsBuy);
        var box = (UIMessageBox)UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!;
        f.g.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMessageBox), what: "the message closed");
        f.Landed();
        // The card's instant 30 gems, handed over with the message's confirm.
        Assert.Equal(gems + 30, f.gems);
        Assert.Empty(w.pendingInstantRewards);

        // Owned: every day shows the rewards the card gives on it.
        for (int day = 0; day < 3; day++)
            Assert.Equal(2, w.Day(day)!.rewardsShown);
        Assert.True(w.Day(0)!.claimShown);
        Assert.True(w.Day(1)!.cantClaimShown);
        gems = f.gems;
        f.g.Tap(w.Day(0)!.claimButton!);
        f.Landed();
        Assert.Equal(gems + 10, f.gems);
        Assert.True(w.Day(0)!.claimedShown);

        // The next reward day starts while the window is open: it refreshes by itself.
        f.g.time.Advance(TimeSpan.FromDays(1));
        f.Seconds(1);
        f.g.StepUntil(() => w.Day(1)!.claimShown, what: "the next day's claim");
        Assert.True(w.Day(1)!.claimShown);
        Assert.True(w.Day(0)!.claimedShown);
    }

    [Fact]
    public void The_exclusive_card_shows_the_newest_ice_break_offer_and_hides_once_it_is_bought()
    {
        var root = UIExclusiveShopComp.Layout().Build();
        root.SetParent(UIManager.Instance.LayerRoot(UILayer.AboveStatus), false);
        Frames(2); // the list's first frames, in which it reads the offers on sale
        var list = root.GetComponent<UIExclusiveShopComp>()!;
        Assert.False(list.shown);

        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        f.g.StepUntil(() => list.shown, what: "the exclusive card");
        Assert.True(list.shown);
        var card = Assert.Single(list.cards);
        Assert.Equal(1, card.data);
        // Three days left: the count-down shows (it hides only beyond a year).
        Assert.True(card.showsCountdown);
        Assert.Equal("$1.99", card.price);
        Assert.False(card.waitingForPrice);

        int gems = f.gems;
        f.g.Tap(card.buyButton!);
        ConfirmStorePayment(() => f.gems > gems);
        Assert.False(list.shown);
        // The rewards are handed over (flown while the build has no claim-reward window).
        Assert.Equal(gems + 200, f.gems);
        root.Destroy();
    }

    [Fact]
    public void The_merge_shop_heads_its_list_with_the_running_offers_and_a_bought_one_leaves_it()
    {
        UIUtility.ShowMergeShop((int)ShopSection.None, CoinType.NoneCoin);
        var shop = Open<UIMergeShop>(UIConfig.UIMergeShop);
        Assert.False(shop.exclusiveOffer!.shown);
        Assert.False(shop.specialOffers!.shown);
        shop.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMergeShop), what: "the merge shop closed");

        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 11);
        UIUtility.ShowMergeShop((int)ShopSection.None, CoinType.NoneCoin);
        shop = Open<UIMergeShop>(UIConfig.UIMergeShop);
        var exclusive = shop.exclusiveOffer!;
        Assert.True(exclusive.shown);
        Assert.Equal([1], exclusive.cards.Select(c => c.data));
        Assert.Equal([11], shop.specialOffers!.cards.Select(c => c.data));
        // The offers stand above the daily deals, and the list makes room for them.
        var list = exclusive.Node.Parent!;
        Assert.True(exclusive.Node.SiblingIndex < list.Find("dailyRoot")!.SiblingIndex);
        f.g.StepUntil(() => exclusive.Node.RectTransform!.Size.Y >= 220 * UILayout.kUnit - 1, what: "the list's room for the offers");

        int gems = f.gems;
        f.g.Tap(exclusive.cards[0].buyButton!);
        ConfirmStorePayment(() => f.gems > gems);
        Assert.False(exclusive.shown);
        Assert.Equal(0, exclusive.Node.RectTransform!.Size.Y, 1);
        Assert.True(shop.specialOffers.shown);
    }

    [Fact]
    public void The_special_list_hides_while_the_shop_is_closed_even_with_offers_and_shows_again_when_it_opens()
    {
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 11);
        var root = UISpecialShopComp.Layout().Build();
        root.SetParent(UIManager.Instance.LayerRoot(UILayer.AboveStatus), false);
        var list = root.GetComponent<UISpecialShopComp>()!;
        f.g.StepUntil(() => list.shown, what: "the special list");
        Assert.True(list.shown);
        Assert.Equal([11], list.cards.Select(c => c.data));
        // Special cards have no waiting mark: the price shows.
        Assert.True(list.cards[0].showsPrice);
        var switches = ((Game)f.g.game!).switches;
        switches.D_Toggle("SwitchClosePay");
        f.g.StepUntil(() => !list.shown, what: "the special list hidden with payments closed");
        Assert.False(list.shown);
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 12);
        Frames(2); // two frames in which a new offer may not bring the list back
        Assert.False(list.shown);
        switches.D_Toggle("SwitchClosePay");
        f.g.StepUntil(() => list.shown, what: "the special list back");
        Assert.True(list.shown);
        Assert.Equal([12, 11], list.cards.Select(c => c.data));
        root.Destroy();
    }
}

/// <summary>A store that declines the payment of an offer bought from its window.</summary>
public sealed class PushShopDeclinedPaymentTests : IDisposable
{
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    // The ice-break shop answers only a short balance; the promote shop toasts every other failure.
    [Theory]
    [InlineData(PushShopType.IceBreaking, 1, false)]
    [InlineData(PushShopType.IceBreakPromotePack, 21, true)]
    public void A_declined_store_payment_buys_nothing_keeps_the_offer_and_only_the_promote_shop_says_so(PushShopType type, int goods, bool toast)
    {
        var push = f.g.game!.GetManager<PushShopMan>()!;
        push.DebugSetCurrentGoods(type, goods);
        UIUtility.ShowPushShopPopup(type, UIUtility.PushShopPopupType.Manual);
        var res = type == PushShopType.IceBreaking ? UIIceBreakShop.Res : UIIceBreakPromoteShop.Res;
        f.g.StepUntil(() => UIManager.Instance.TryGetUI(res) is { isOpen: true }, what: "the offer window");
        // half a second for the window's show animation
        f.g.host.Step(30);
        var w = UIManager.Instance.TryGetUI(res)!;
        var buy = w is UIIceBreakShop ice ? ice.buyButton! : ((UIIceBreakPromoteShop)w).buyButton!;
        int gems = f.gems;
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        f.cashier.answers.Enqueue(Platform.TestStoreAnswer.Fail);
        f.g.host.Click(buy);
        // The store's answer is checked with the server for a while before the purchase fails.
        Wait.Until(() => f.Seconds(1), () => log.Count(LogLevel.Error, "iap purchase fail") > 0, 60, "the declined purchase");
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool), what: "the purchase's cover gone");
        f.g.host.Step(5); // five frames in which the declined purchase must grant nothing
        f.Landed();
        Assert.Empty(f.purchased);
        Assert.Equal(gems, f.gems);
        Assert.False(push.IsGoodsPurchased(goods));
        Assert.True(push.HasGoods(type));
        Assert.True(w.isOpen);
        Assert.Equal(toast, UIManager.Instance.IsOpen(UIConfig.UIToast));
    }
}

/// <summary>The shipped push-shop rows: who gets which offer.</summary>
public sealed class ShippedPushShopTests : IDisposable
{
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    PushShopMan Make(int tasksDone, ulong spentCents, int level = 1)
    {
        var cm = f.g.game!.configMan;
        var m = new PushShopMan(new PushShopServices
        {
            iap = NotInThisTest.Manager<IAPShopMan>(),
            goods = () => cm.GetPushShopGoodsConfigs().Values,
            tags = () => cm.GetPushShopTagConfigs(),
            types = () => cm.GetPushShopTypeConfigs(),
            coins = f.coins,
            rewards = f.g.game.rewardMan!,
            featureUnlocked = () => true,
            orderProgress = () => tasksDone,
            totalIAPCent = () => spentCents,
            mergeLevel = () => level,
            serverPick = new NoSessionPick(),
            startRoutine = _ => { },
        });
        m.OnConfigLoaded();
        m.OnPostSetUserData();
        m.Update(1);
        return m;
    }

    [Fact]
    public void A_new_player_past_the_first_map_tasks_gets_the_ice_break_and_a_time_limited_offer()
    {
        var early = Make(tasksDone: 2, spentCents: 0);
        Assert.False(early.HasGoods(PushShopType.IceBreaking));
        Assert.False(early.HasGoods(PushShopType.TimeLimited));

        var m = Make(tasksDone: 3, spentCents: 0);
        Assert.Equal(1, m.GetShopGoodId(PushShopType.IceBreaking));
        Assert.Equal(21, m.GetShopGoodId(PushShopType.IceBreakPromotePack));
        Assert.True(m.IsAutoPopup(1));
        Assert.Equal(1, m.FillShopGoodsIds(PushShopType.TimeLimited, []));
        // Every offer's real-money price is a product of the store catalogue.
        var iap = f.iap;
        foreach (var row in f.g.game!.configMan.GetPushShopGoodsConfigs().Values.Where(r => r.PriceType == CoinType.Iapcoin))
            Assert.NotNull(iap.GetProductById(row.Price));
    }

    [Fact]
    public void A_paying_player_gets_no_ice_break_offer_but_still_time_limited_ones()
    {
        var m = Make(tasksDone: 10, spentCents: 199);
        Assert.False(m.HasGoods(PushShopType.IceBreaking));
        Assert.False(m.HasGoods(PushShopType.IceBreakPromotePack));
        Assert.True(m.HasGoods(PushShopType.TimeLimited));
    }
}
