using EL;

namespace Solvane.FindGame.Tests;

/// <summary>Store purchases through the backend's orders: credited by the pay-success handler exactly once, failures credit nothing.</summary>
public sealed class StorePurchaseTests : IDisposable
{
    readonly ShopFixture f = new();

    public void Dispose() => f.Dispose();

    OrderStoreAuth store => (OrderStoreAuth)f.auth;

    void Buy(string payId, Action<string>? success = null, Action? failed = null)
    {
        // The collection at login may still wait for the backend's list: a purchase begun meanwhile would be listed
        // (and confirmed) by it, which is right but not what these cases look at.
        f.h.StepUntilReal(() => f.shop.LoginCollectionDone, what: "the collection at login");
        NewShopWindow.Pay(f.app, payId, success, failed);
        f.h.StepUntilReal(() => f.windows.FindWindow<PayWindow>() is not { } w || w.textId != ShopTexts.kPaying, what: "the purchase's end");
    }

    [Fact]
    public void A_bought_pack_is_credited_once_and_the_order_confirmed()
    {
        string? reported = null;
        Buy("10", id => reported = id);
        Assert.Equal("gold10", reported);
        Assert.Equal([new AwardItemCount(FindItems.Gold, 100)], f.TakeAwards());
        Assert.Equal(100, f.data_.gold);
        Assert.Equal(["gold10"], store.bought);
        Assert.True(f.book.orders.Values.Single().confirmed);
        Assert.Empty(f.profile.takenOrders);
        // A later collection finds nothing new.
        f.h.Run(f.shop.CoCollect());
        Assert.Equal(100, f.data_.gold);
    }

    [Fact]
    public void A_credited_purchase_sends_one_payment_success_event_with_its_product()
    {
        f.app.services.Get<GameFollow>().RegisterFollow(new BIFollow(f.app));
        Buy("10");
        var paid = Assert.Single(store.traced, e => e.name == "PaymentSuccess");
        var properties = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(paid.properties)!;
        Assert.Equal(["prodId", "time"], properties.Select(p => p.Key));
        Assert.Equal("gold10", properties["prodId"]!.GetValue<string>());
        Assert.Single(store.traced, e => e.name == "PaymentStart");
        // A later collection credits nothing and reports nothing again.
        f.h.Run(f.shop.CoCollect());
        Assert.Single(store.traced, e => e.name == "PaymentSuccess");
    }

    [Fact]
    public void An_order_whose_confirmation_was_lost_is_listed_again_but_never_credited_twice()
    {
        f.book.failConfirms = 1;
        Buy("28");
        Assert.Equal(15u, f.profile.diamond);
        Assert.Single(f.profile.takenOrders);

        // The backend still lists the order: the next collection (at the next login) confirms it and credits nothing.
        f.h.Run(f.shop.CoCollect());
        Assert.Equal(15u, f.profile.diamond);
        Assert.True(f.book.orders.Values.Single().confirmed);
        Assert.Empty(f.profile.takenOrders);
        Assert.Equal(["diamond10"], f.shop.delivered);
    }

    [Fact]
    public void A_paid_order_left_by_an_earlier_run_is_collected_once_the_player_is_in()
    {
        // Paid on the store, never taken in (the game stopped): the manager collects it by itself.
        f.book.orders["order-earlier"] = ("ad20", true, false);
        f.h.StepUntilReal(() => f.book.orders["order-earlier"].confirmed, what: "the collection at login");
        Assert.Equal(f.settings.DefaultAdTicketCount + 19, f.data_.adTicket);
    }

    [Theory]
    [InlineData(AuthError.kSilent, false)]
    [InlineData(7L, true)]
    public void A_declined_or_cancelled_purchase_credits_nothing_and_only_a_failure_says_why(long code, bool saysWhy)
    {
        store.declineWith = code;
        bool failed = false;
        f.h.StepUntilReal(() => f.shop.LoginCollectionDone, what: "the collection at login");
        NewShopWindow.Pay(f.app, "10", null, () => failed = true);
        f.h.StepUntilReal(() => failed, what: "the failure");
        Assert.Equal(saysWhy ? ShopTexts.kPayFailed : ShopTexts.kPaying, f.windows.FindWindow<PayWindow>()!.textId);
        Assert.Equal(0, f.data_.gold);
        Assert.Empty(f.TakeAwards());
        Assert.DoesNotContain(f.book.orders.Values, o => o.paid);
        // Only a failure is an error (the harness fails a test that logs one undeclared); a cancel is the player's choice.
        if (saysWhy) f.h.Logged("pay error:declined");
    }

    [Fact]
    public void Goods_of_type_two_say_thank_you_and_set_their_lasting_flags()
    {
        Buy("26");
        Assert.Equal(ShopTexts.kPaidTyped, f.windows.FindWindow<PayWindow>()!.textId);
        Assert.True(f.data_.infiniteAdTicket && f.data_.doubleGold && f.profile.infiniteStamina);
        Assert.Equal(f.settings.StaminaMax, (int)f.profile.stamina);
        // Ads are never watched with endless tickets: the ghost of the watched ads is found with the pass, once.
        var ghost = uint.Parse(f.settings.GhostWhenAdEnough[0]);
        Assert.True(f.app.services.Get<GhostManager>().CheckIsFound(ghost));
        Assert.Single(f.windows.topStack.windows.OfType<GhostUnlockWindow>());
    }

    [Fact]
    public void A_purchase_whose_order_the_collection_at_login_took_first_still_reports_success_and_credits_once()
    {
        var book = new OrderBook { queryGate = new SemaphoreSlim(0) };
        using var g = new ShopFixture(orders: book);
        g.h.StepUntilReal(() => Volatile.Read(ref book.queriesHeld) == 1, what: "the collection at login's query");
        string? reported = null;
        NewShopWindow.Pay(g.app, "10", id => reported = id, null);
        g.h.StepUntilReal(() => ((OrderStoreAuth)g.auth).bought.Count == 1, what: "the store's payment");

        // The held list now answers with the order just paid: the collection at login takes it in.
        var gate = book.queryGate!;
        book.queryGate = null;
        gate.Release();
        g.h.StepUntilReal(() => reported != null, what: "the purchase's success");
        Assert.Equal("gold10", reported);
        Assert.Equal(100, g.data_.gold);
        Assert.Equal(["gold10"], g.shop.delivered);
        Assert.True(book.orders["order-1"].confirmed);
    }

    [Fact]
    public void The_dialog_shows_a_bought_good_as_owned()
    {
        var dialog = f.Open<ShopDialogWindow>(ShopDialogWindow.kName, (int)NewShopWindow.ShopItemType.InfiSteamina, null);
        Assert.True(dialog.buyInteractable);
        dialog.OnBuyClick();
        f.h.StepUntilReal(() => dialog.owned, what: "the purchase");
        Assert.False(dialog.buyInteractable);
        Assert.True(f.profile.infiniteStamina);
        var again = f.Open<ShopDialogWindow>(ShopDialogWindow.kName, (int)NewShopWindow.ShopItemType.InfiSteamina, null);
        Assert.True(again.owned);
    }

    [Fact]
    public void Every_store_goods_button_names_a_pay_row_whose_product_the_delivery_knows()
    {
        var auth = f.app.services.Get<AuthManager>();
        foreach (var payId in NewShopWindow.kStoreGoods.Select(g => g.payId).Concat(["13", "26", "27"]))
        {
            var product = auth.GetProductId(auth.GetPayId(f.app.services.Get<TableManager>().GetSheet(TableManager.kTable, AuthManager.kPaySheet)![payId]!["ProductId"]!.ToString()));
            Assert.True(PayDelivery.Knows(product), "pay id " + payId + " sells " + product + ", which gives nothing");
        }
    }
}

/// <summary>Offline, the provider's own store grants the purchase through the pay-success handler.</summary>
public sealed class OfflinePurchaseTests : IDisposable
{
    readonly ShopFixture f = new(withBackend: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void An_offline_purchase_is_credited_by_the_pay_success_handler()
    {
        string? reported = null;
        NewShopWindow.Pay(f.app, "22", id => reported = id, null);
        f.h.StepUntil(() => reported != null, what: "the purchase");
        Assert.Equal("stamina120", reported);
        Assert.Equal([new AwardItemCount(FindItems.Stamina, 20)], f.TakeAwards());
        Assert.Equal(20, (int)f.profile.stamina);
    }

    sealed class PaymentFollow : FollowBase
    {
        public readonly List<string> paid = [];
        public override void OnPaymentSuccess(string prodId) => paid.Add(prodId);
    }

    [Fact]
    public void An_offline_purchase_reports_its_payment_to_the_followers()
    {
        var follow = new PaymentFollow();
        f.app.services.Get<GameFollow>().RegisterFollow(follow);
        string? reported = null;
        NewShopWindow.Pay(f.app, "22", id => reported = id, null);
        f.h.StepUntil(() => reported != null, what: "the purchase");
        Assert.Equal(["stamina120"], follow.paid);
    }

    [Fact]
    public void A_bought_gift_is_all_in_the_record_before_its_pop_ups_show_it_one_by_one()
    {
        int Part(int i) => int.Parse(f.settings.SuperGiftItemId[i], System.Globalization.CultureInfo.InvariantCulture);
        long gold = f.data_.gold;
        int item = Part(0), items = Bag.GetItemCount(f.profile, item);
        string? reported = null;
        NewShopWindow.Pay(f.app, "13", id => reported = id, null);
        f.h.StepUntil(() => reported != null, what: "the purchase");
        Assert.Equal("gift10", reported);
        // The first pop-up still shows and the whole gift is already credited: quitting now loses none of it.
        Assert.Single(f.windows.stacks.SelectMany(s => s.windows).OfType<CommonAwardWindow>());
        Assert.Equal(Part(2), (int)f.profile.stamina);
        Assert.Equal(gold + Part(3), f.data_.gold);
        Assert.Equal(items + Part(1), Bag.GetItemCount(f.profile, item));
        Assert.Equal([new AwardItemCount(FindItems.Stamina, Part(2)), new AwardItemCount(FindItems.Gold, Part(3))], f.TakeAwards());
        // Showing them credits nothing a second time.
        Assert.Equal(gold + Part(3), f.data_.gold);
        Assert.Equal(items + Part(1), Bag.GetItemCount(f.profile, item));
    }
}
