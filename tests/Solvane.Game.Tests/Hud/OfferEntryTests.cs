/*
 * Tests the offer entries in two groups that share the fixture type but not their data. The first
 * puts goods on offer in a push shop, starts it and then moves time, flips the shop switch or
 * sends a message, reading what the entry shows and which windows were asked for. Reward cards and
 * first-purchase state are put into the fixture by the tests that need them, on the same clock as
 * the shop. The second group runs the pop-up pack's entry over a fake event whose flags the tests
 * set directly.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Tests.Shop;

namespace SolvaneMerge.Tests.Hud;

/// <summary>The offer entries over the real push shop, VIP cards, first-purchase state and pop-up pack.</summary>
public sealed class OfferEntryTests : IDisposable
{
    readonly EntryFixture f = new();
    PushShopFixture shop => f.shop;

    /// <summary>
    /// The clock is a function that reads the shop's time at each call, so moving shop.now or
    /// ticking the shop moves the entries' time too. With separate clocks, goods could run out in
    /// the shop while an entry still counted down.
    /// </summary>
    public OfferEntryTests() => f.clock = () => shop.now;

    public void Dispose() => f.Dispose();

    /// <summary>One goods of the kind on offer from the start.</summary>
    PushShopGoodsConfig Offer(PushShopType type, int id = 1, int duration = 3600, bool popOut = false, int discount = 40, params string[] rewards)
    {
        // Only prepares the goods: the entry stays hidden until the caller starts the shop.
        shop.Type(type, [0]);
        var g = shop.Goods(id, type, duration: duration, rewards: rewards);
        g.IsPopOut = popOut;
        g.Discount = discount;
        // The tag names the goods by id, which puts them on offer.
        shop.Tag(1, [id]);
        return g;
    }

    /// <summary>
    /// Over the fixture's own push shop and reward cards, none set by the test: an entry hides because that shop has
    /// nothing of its kind on offer, and the same shop offering it shows the entry.
    /// </summary>
    [Theory]
    [InlineData("EntryTimeLimitedShop", PushShopType.TimeLimited, false)]
    [InlineData("EntryTimeLimitedShop", PushShopType.TimeLimited, true)]
    [InlineData("EntryIceBreakShop", PushShopType.IceBreaking, false)]
    [InlineData("EntryIceBreakShop", PushShopType.IceBreaking, true)]
    [InlineData("EntryIceBreakPromoteShop", PushShopType.IceBreakPromotePack, false)]
    [InlineData("EntryIceBreakPromoteShop", PushShopType.IceBreakPromotePack, true)]
    public void A_push_shop_entry_shows_exactly_while_its_shop_offers_goods_of_its_kind(string name, PushShopType type, bool offered)
    {
        // The kind is set up in both cases and only the goods are missing in one, so a hidden
        // entry is explained by the empty shop and not by an unknown kind.
        shop.Type(type, [0]);
        if (offered)
        {
            shop.Goods(1, type, rewards: [$"{RewardVipMan.kIceBreakCardId}:1"]);
            shop.Tag(1, [1]);
        }
        shop.Start();
        var entry = f.Entry<UIMenuEntryPushShopBase>(name);
        Assert.Equal(offered, shop.man.HasGoods(type));
        Assert.Equal(offered, entry.shown);
        // Two ticks and an update of its own kind make the entry decide again with nothing
        // changed, and its answer has to stay the same.
        f.Second(2);
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(type);
        Assert.Equal(offered, entry.shown);
    }

    [Fact]
    public void The_time_limited_offer_shows_while_it_has_goods_and_the_shop_switch_is_open()
    {
        // The tick at the test's end uses up the whole 100 seconds.
        Offer(PushShopType.TimeLimited, duration: 100);
        var entry = f.Entry<UIMenuEntryTimeLimitedShop>("EntryTimeLimitedShop");
        Assert.False(entry.shown);
        shop.Start();
        Assert.True(entry.shown);

        f.CloseShop(true);
        Assert.False(entry.shown);
        f.CloseShop(false);
        Assert.True(entry.shown);

        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        // A tap asks for the window as Manual. Single also proves that the start of the shop
        // opened nothing, as these goods do not pop out.
        Assert.Equal((PushShopType.TimeLimited, PushShopOpen.Manual), f.popups.Single());

        // The goods runs out: the shop says so and the entry goes.
        shop.Tick(100);
        Assert.False(entry.shown);
    }

    /// <summary>
    /// The window needs both flags. The second row fails on the goods and the third on a busy
    /// player.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void A_new_goods_that_pops_out_opens_its_window_only_while_the_player_is_idle_on_the_map(bool popOut, bool idle, bool pops)
    {
        Offer(PushShopType.TimeLimited, popOut: popOut);
        var entry = f.Entry<UIMenuEntryTimeLimitedShop>("EntryTimeLimitedShop");
        // Set before the start, because the arrival of the goods is the moment at which the entry
        // decides whether to pop.
        f.idle = idle;
        shop.Start();
        Assert.True(entry.shown);
        Assert.Equal(pops ? [(PushShopType.TimeLimited, PushShopOpen.Auto)] : [], f.popups);
        // Not later either.
        f.idle = true;
        f.Second(3);
        Assert.Equal(pops ? 1 : 0, f.popups.Count);
    }

    [Fact]
    public void A_goods_update_of_another_kind_changes_nothing_and_pops_nothing()
    {
        // These goods do pop out, so an entry that skipped the comparison of kinds would open the
        // time-limited window.
        Offer(PushShopType.IceBreaking, popOut: true);
        var entry = f.Entry<UIMenuEntryTimeLimitedShop>("EntryTimeLimitedShop");
        shop.Start();
        Assert.False(entry.shown);
        // Looks only for the time-limited kind, since a window for the ice break goods would not
        // be this entry's doing.
        Assert.DoesNotContain(f.popups, p => p.type == PushShopType.TimeLimited);
    }

    [Fact]
    public void The_ice_break_entry_shows_its_discount_and_a_count_down_and_ignores_the_shop_switch()
    {
        Offer(PushShopType.IceBreaking, duration: 7_200, discount: 35);
        var entry = f.Entry<UIMenuEntryIceBreakShop>("EntryIceBreakShop");
        shop.Start();
        Assert.True(entry.shown);
        Assert.Equal("35%", entry.discount!.Value);
        Assert.True(entry.countdown!.Node.Parent!.ActiveSelf);
        Assert.Equal("2h 0m", entry.countdown.Value);
        // 7,200 less 61 leaves 7,139 seconds, which is 1 h, 58 min and 59 s. One second more or
        // less for the tick below would not bring back the 59th minute unless it were added.
        shop.Tick(61);
        f.Second();
        Assert.Equal("1h 58m", entry.countdown.Value);

        f.CloseShop(true);
        // Makes the entry decide again with the switch closed, so its staying is a decision and
        // not a missed change.
        MessageCenter.Get<MSG.GAME_PUSH_SHOP_UPDATE>().Dispatch(PushShopType.IceBreaking);
        Assert.True(entry.shown);
    }

    [Fact]
    public void Goods_ending_more_than_a_year_away_hide_the_count_down_plate_while_the_entry_stays()
    {
        // 400 days, well past the limit of a year. The plate checked below is the parent node of
        // the count-down text.
        Offer(PushShopType.IceBreaking, duration: 400 * 86_400);
        var entry = f.Entry<UIMenuEntryIceBreakShop>("EntryIceBreakShop");
        shop.Start();
        Assert.True(entry.shown);
        Assert.False(entry.countdown!.Node.Parent!.ActiveSelf);
    }

    /// <summary>
    /// Stores reward cards in the fixture and returns them, running on the shop's clock and paying
    /// into the board's rewards. The card gets one reward per day: days of 2 gives the list 1, 1,
    /// and the days are claimed by the indexes 0 and 1. Callers set this up before they build an
    /// entry.
    /// </summary>
    RewardVipMan Vip(int days = 3)
    {
        var card = new ObjRewardVipConfig { Id = RewardVipMan.kIceBreakCardId, Days = days };
        card.Rewards.Add(Enumerable.Repeat(1, days));
        return f.vip = EntryFixture.Vip(shop.board.rewards, () => shop.now, card);
    }

    [Fact]
    public void The_promotion_entry_offers_the_card_then_stays_while_owned_until_its_last_day_is_claimed()
    {
        var vip = Vip(days: 2);
        Offer(PushShopType.IceBreakPromotePack, duration: 3_600, rewards: [$"{RewardVipMan.kIceBreakCardId}:1"]);
        var entry = f.Entry<UIMenuEntryIceBreakPromoteShop>("EntryIceBreakPromoteShop");
        shop.Start();
        Assert.True(entry.shown);
        Assert.Equal(1, entry.mGoodId);
        Assert.True(entry.countdown!.Node.Parent!.ActiveSelf);

        // Bought: the goods is gone, the card is active; no count-down, a dot for today's reward.
        shop.man.MarkPurchased(PushShopType.IceBreakPromotePack, 1);
        // The test grants the card by hand, without a payment. From here the owned card keeps the
        // entry shown, no longer the goods.
        vip.AddRewardVipCard(RewardVipMan.kIceBreakCardId, GameAction.Purchase);
        Assert.True(entry.shown);
        Assert.False(entry.countdown.Node.Parent!.ActiveSelf);
        Assert.True(entry.goDot!.ActiveSelf);
        // Days count from 0, so day 1 is the second day. Today's reward can be claimed already,
        // and the next change by time alone is the start of that day.
        Assert.Equal(vip.GetRewardDayStartTime(RewardVipMan.kIceBreakCardId, 1), entry.mNextRefreshTime);

        var got = new List<RewardCommitData>();
        Assert.True(vip.ClaimReward(RewardVipMan.kIceBreakCardId, 0, got));
        MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>().Dispatch(RewardVipMan.kIceBreakCardId);
        Assert.False(entry.goDot.ActiveSelf);

        // The next reward day starts: the entry re-decides by itself, and the new day's reward shows its dot.
        shop.now = entry.mNextRefreshTime + 1;
        // One frame is enough and no message is sent: passing mNextRefreshTime is what makes the
        // entry look again.
        f.host.Step();
        Assert.True(entry.goDot.ActiveSelf);
        // Index 1 is the last day of a two-day card, so this claim removes the entry and not just
        // its dot.
        Assert.True(vip.ClaimReward(RewardVipMan.kIceBreakCardId, 1, got));
        MessageCenter.Get<MSG.GAME_REWARD_VIP_UPDATE>().Dispatch(RewardVipMan.kIceBreakCardId);
        Assert.False(entry.shown);
    }

    /// <summary>
    /// Puts first-purchase state on the shop's clock into the fixture and hands it back, so a test
    /// can change it under a living entry.
    /// </summary>
    MiscMan Misc() => f.misc = EntryFixture.Misc(() => shop.now);

    [Fact]
    public void The_first_purchase_entry_starts_the_offers_ten_days_and_hides_within_a_second_after_them()
    {
        var misc = Misc();
        var entry = f.Entry<UIMenuEntryFirstPurchase>("EntryFirstPurchase");
        Assert.True(entry.shown);
        // Showing the entry marks the offer as visited, and the ten days are measured from there.
        Assert.True(misc.FirstPurchaseVisited);

        // One second short of the duration the entry still shows; with one second more, the next
        // tick hides it.
        shop.now += MiscMan.FirstPurchaseDuration - 1;
        f.Second();
        Assert.True(entry.shown);
        shop.now++;
        f.Second();
        Assert.False(entry.shown);
    }

    [Fact]
    public void A_bought_first_purchase_keeps_its_entry_and_dot_past_the_ten_days_until_claimed()
    {
        var misc = Misc();
        var entry = f.Entry<UIMenuEntryFirstPurchase>("EntryFirstPurchase");
        Assert.False(entry.dot!.ActiveSelf);
        misc.FirstPurchaseReady = true;
        MessageCenter.Get<MSG.IAP_PURCHASED>().Dispatch("p");
        Assert.True(entry.dot.ActiveSelf);
        // Twice the offer's length, so the time limit alone would have hidden the entry long ago.
        shop.now += 2 * MiscMan.FirstPurchaseDuration;
        f.Second();
        Assert.True(entry.shown);
        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal("UIFirstPurchase", f.OpenedLast);
        misc.FirstPurchaseClaimed = true;
        // Neither a message nor a tick follows the claim, so the entry has to go at once.
        Assert.False(entry.shown);
    }

    [Fact]
    public void Closing_payments_hides_the_promotion_while_the_ice_break_offer_stays()
    {
        // Written out without the Offer helper because one tag has to name the goods of both
        // kinds.
        shop.Type(PushShopType.IceBreaking, [0]);
        shop.Type(PushShopType.IceBreakPromotePack, [0]);
        shop.Goods(1, PushShopType.IceBreaking);
        shop.Goods(2, PushShopType.IceBreakPromotePack, rewards: [$"{RewardVipMan.kIceBreakCardId}:1"]);
        shop.Tag(1, [1, 2]);
        Vip();
        var promote = f.Entry<UIMenuEntryIceBreakPromoteShop>("EntryIceBreakPromoteShop");
        var ice = f.Entry<UIMenuEntryIceBreakShop>("EntryIceBreakShop");
        shop.Start();
        Assert.True(promote.shown && ice.shown);
        f.CloseShop(true);
        Assert.False(promote.shown);
        Assert.True(ice.shown);
    }

    /// <summary>
    /// The first row meets the three conditions and each other row breaks one. They are set before
    /// the entry is built, so this checks its very first decision.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    public void The_first_purchase_entry_needs_the_shop_open_the_offer_unclaimed_and_the_servers_first_sync(bool open, bool claimed, bool synced, bool shown)
    {
        var misc = Misc();
        if (claimed) misc.FirstPurchaseClaimed = true;
        f.CloseShop(!open);
        f.networkReady = synced;
        Assert.Equal(shown, f.Entry<UIMenuEntryFirstPurchase>("EntryFirstPurchase").shown);
    }

    [Fact]
    public void A_pending_late_claim_opens_the_first_purchase_window_once_at_the_first_idle_second()
    {
        var misc = Misc();
        var entry = f.Entry<UIMenuEntryFirstPurchase>("EntryFirstPurchase");
        f.idle = false;
        misc.FirstPurchaseLateReady = true;
        MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().Dispatch();
        // Two events that can both ask for the window arrive while the player is busy. Together
        // they may leave only one opening waiting.
        MessageCenter.Get<MSG.IAP_PURCHASED>().Dispatch("p");
        Assert.Empty(f.opened);
        Assert.True(entry.waitingToOpen);
        f.Second(2);
        Assert.Empty(f.opened);

        f.idle = true;
        // Three idle seconds instead of one, to show that the window is not opened again on the
        // later ticks.
        f.Second(3);
        Assert.Equal(["UIFirstPurchase"], f.opened.Select(o => o.window));
        Assert.False(entry.waitingToOpen);
    }
}

/// <summary>The pop-up pack's entry over a pop-up pack event.</summary>
public sealed class PopupEntryTests : IDisposable
{
    readonly EntryFixture f = new();
    /// <summary>
    /// Empty until a test adds its event, which happens after the entry is built, so the entry is
    /// first seen without a pack.
    /// </summary>
    FakeActivity pack = null!;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A detail row for event 26001, the id under which the tests add the pack. The entry takes its
    /// title and the colour of the title's shadow from it.
    /// </summary>
    static PopupPackDetailConfig Row(string title, string colour)
    {
        var r = new PopupPackDetailConfig { Id = 1, ActId = 26001, Stock = 1, EntryTitle = title, EntryIcon = "ui_pack:entry.png" };
        r.ColorsEntry.Add(colour);
        r.RewardId.Add("5:10");
        return r;
    }

    [Fact]
    public void The_entry_shows_while_the_pack_runs_fills_itself_once_per_pack_and_hides_when_it_ends()
    {
        var entry = f.Entry<UIMenuEntryActivityPopup>("EntryActivityPopup");
        Assert.False(entry.shown);

        pack = f.events.Add(ActivityKind.PopupPack, 26001);
        pack.Detail = Row("#HudEntryPack", "#FF0000");
        // The row has to be in place before this announcement, since the entry fills itself only
        // once for a pack.
        EntryFixture.EventsChanged();
        Assert.True(entry.shown);
        Assert.Equal("Pack", entry._name!.Value);
        Assert.Equal(new Solvane.Engine.Color(1, 0, 0), entry._name.Node.GetComponent<Solvane.Engine.UI.TextShadow>()!.EffectColor);
        Assert.Equal(26001, entry._actID);
        f.Second(3);
        // The seconds make the entry decide again but must not fill it again.
        Assert.Equal(1, entry.fills);

        entry.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal("UIPopupEvent", f.OpenedLast);

        // Sold out, then not allowed (ended, or above the player's level): out of sight either way.
        pack.BoughtValid = false;
        f.Second();
        Assert.False(entry.shown);
        // Put back so that the second hiding can come only from EntryAllowed.
        pack.BoughtValid = true;
        pack.EntryAllowed = false;
        f.Second();
        Assert.False(entry.shown);
    }

    [Fact]
    public void A_running_pack_the_player_has_not_unlocked_keeps_its_entry_hidden()
    {
        var entry = f.Entry<UIMenuEntryActivityPopup>("EntryActivityPopup");
        pack = f.events.Add(ActivityKind.PopupPack, 26001);
        pack.Detail = Row("#HudEntryPack", "#FF0000");
        pack.Unlocked = false;
        // The fake keeps the two flags apart, so the test moves both together to play a locked and
        // then an unlocked pack.
        pack.EntryAllowed = false;
        EntryFixture.EventsChanged();
        Assert.False(entry.shown);

        pack.Unlocked = true;
        pack.EntryAllowed = true;
        EntryFixture.EventsChanged();
        Assert.True(entry.shown);
    }
}
