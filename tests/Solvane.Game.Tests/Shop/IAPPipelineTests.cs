/*
 * Runs real-money purchases from the shop's goods list to the granted rewards, and checks the
 * purchase manager on its own where no store is present. In the pipeline tests a purchase asks the
 * server for a pass, lets the scripted store take the payment, then asks the server to deliver;
 * the returned rewards are begun and still have to be committed. Held payment notices and restarts
 * of the game play the late and interrupted cases. The catalogue tests build managers directly
 * from hand-made services and call their inner steps without a server.
 */
using Config;
using EL;
using GameNet;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Features;
using SolvaneMerge.Tests.Net;

namespace SolvaneMerge.Tests.Shop;

/// <summary>Real-money purchases against the local game server, through a scripted test store.</summary>
public sealed class IAPPipelineTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one starts with its own server and an
    /// empty purchase record; that is why the first gem pack bought in a test counts double.
    /// </summary>
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Keeps the order of the calls and drops the rest, so unrelated requests sent meanwhile do not
    /// disturb an exact comparison.
    /// </summary>
    static List<string> PaymentCalls(IEnumerable<string> calls) => calls.Where(c => c is "msg.MakeThroughCargoReq" or "msg.DeliverCargoReq" or "msg.PaymentConfReq").ToList();

    /// <summary>
    /// The index follows the list sorted by gems: 0 is the pack of 60, 1 of 330, 2 of 700. The task
    /// only moves on while the game is stepped, so callers pass it to Finish.
    /// </summary>
    ResultedAsyncTask<List<RewardCommitData>> Buy(int index = 0) => f.shop.Purchase(f.Gems()[index]);

    /// <summary>
    /// Stands in for the window that would land the rewards. It reads the result unchecked, so the
    /// task must have ended in success first.
    /// </summary>
    void Commit(ResultedAsyncTask<List<RewardCommitData>> t)
    {
        foreach (var r in t.result!) f.g.game!.rewardMan!.CommitReward(r);
    }

    [Fact]
    public void The_store_starts_with_the_servers_products_at_the_stores_prices_and_the_gem_packs_sorted_by_gems()
    {
        Assert.True(f.iap.isInitialized);
        var packs = f.Gems();
        // These are the plain counts; the doubling of a first purchase appears in the delivered
        // reward, not in the listed goods.
        Assert.Equal([60, 330, 700], packs.Select(p => p.GetItem(0)!.count));
        Assert.Equal(["$0.99", "$4.99", "$9.99"], packs.Select(p => p.localizedPrice));
        Assert.All(packs, p => Assert.Equal(CoinType.Iapcoin, p.priceType));
        var coinPacks = new List<IShopGoods>();
        f.shop.FillGoods(7, coinPacks);
        Assert.Equal([600, 3500], coinPacks.Select(p => p.GetItem(0)!.count));
        Assert.Equal("600 coins", coinPacks[0].name);
    }

    [Fact]
    public void A_purchase_reaches_the_store_through_the_platform_facade_and_a_second_start_lists_each_product_once()
    {
        var sdk = f.g.services.Find<PlatformSDK>()!;
        int listed = f.iap.products.Count;
        Assert.Equal(listed, sdk.products.Count);
        Assert.Equal(sdk.products.Count, sdk.products.Select(p => p.productId).Distinct().Count());

        // Set before the purchase, since the cashier looks at it when asked. The open question
        // leaves a moment in which the facade's current purchase can be read.
        f.cashier.hold = true;
        var t = Buy();
        // The cashier is reached only after the server has answered the pass request, so the game
        // has to be stepped until then.
        SessionHarness.StepUntil(f.g, () => f.cashier.held != null);
        Assert.Equal("com.solvane.gems.small", sdk.currentPurchase?.productId);
        f.cashier.held!.Success(TestStoreAnswer.Pay);
        f.Finish(t);
        Assert.True(t.isSuccess, t.error);
        Assert.Null(sdk.currentPurchase);
        Assert.Equal([(1, 120)], t.result!.Select(r => (r.rewardId, r.rewardCount)));

        // The store is started again on a light reload: the facade answers with its one initialisation.
        using (f.g.services.Enter()) f.g.game!.onInitIAP!();
        // Lets the repeated start finish its requests before the counts are compared with those
        // taken at the top.
        f.Settle();
        Assert.Equal(listed, f.iap.products.Count);
        Assert.Equal(listed, sdk.products.Count);
    }

    [Fact]
    public void A_gem_pack_runs_pass_payment_and_delivery_in_order_and_doubles_only_the_first_time()
    {
        // The position in the server's request log and the balance are taken before buying, so
        // what the game's start sent and granted does not count.
        int from = f.h.server.requests.Count, gems = f.gems;
        using var log = new Solvane.Game.Tests.Economy.LogCapture(f.g.services);
        var t = Buy();
        f.Finish(t);
        Assert.True(t.isSuccess, t.error);
        // Every delivery is checked against the market gift, with or without one running.
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "MarketIAPActivity delivery 101"));
        Assert.Equal(["msg.MakeThroughCargoReq", "msg.DeliverCargoReq"], PaymentCalls(f.CallsSince(from)));
        var pass = (MakeThroughCargoReq)f.h.server.requests.Skip(from).First(r => r.message is MakeThroughCargoReq).message!;
        // Two ids name the same pack: 1 is the server's charge, 101 the shop's row, which travels
        // in the context as PayStoreId.
        Assert.Equal(1, pass.ChargeId);
        Assert.Equal(ThroughCargoType.Payment, pass.Type);
        Assert.Equal(new PayContext
        {
            ProductId = "com.solvane.gems.small", IapChannel = TestStore.kChannel, PayStoreId = 101,
            // A first purchase that pays double names what arrives, so the store's question does not read half of it.
            PayStoreType = PaymentType.BaseIapx2, SessionId = "", ProductName = "Pouch of gems",
        }, pass.PayContext);
        Assert.Equal(["com.solvane.gems.small"], f.store.asked);
        // Begun, not yet committed: the window flies them, and each lands as a commit.
        Assert.Equal([(1, 120)], t.result!.Select(r => (r.rewardId, r.rewardCount)));
        Commit(t);
        // The pack of 60 is doubled on its first purchase: 60 x 2 = 120.
        Assert.Equal(gems + 120, f.gems);
        Assert.Contains("com.solvane.gems.small", f.iap.iapx2Record);
        Assert.Equal(["com.solvane.gems.small"], f.purchased);
        Assert.Equal((99UL, 1), (f.iap.totalIAPCent, f.iap.iapTimesCount));
        Assert.Equal(1, f.analytics.firstPurchaseEvents);
        Assert.Equal(99UL, Assert.Single(f.analytics.purchases).amountCent); // whole cents, not 0 units

        var again = Buy();
        f.Finish(again);
        Commit(again);
        // The second purchase adds the plain 60, so the balance stands 120 + 60 = 180 above the
        // start. The total grows to 99 + 99 = 198 cents while the first-purchase event stays at
        // one.
        Assert.Equal(gems + 180, f.gems);
        Assert.Equal((198UL, 1), (f.iap.totalIAPCent, f.analytics.firstPurchaseEvents));
        // The first purchase went out as BaseIapx2; with the product in the double record, the
        // repeat is tracked as a plain payment.
        Assert.Equal(PaymentType.Default, f.analytics.deliveries[^1].type);
    }

    [Fact]
    public void A_cancel_asks_the_server_once_a_second_later_and_fails_with_8()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ErrorCode = 8");
        f.cashier.answers.Enqueue(TestStoreAnswer.Cancel);
        int from = f.h.server.requests.Count, gems = f.gems;
        var t = Buy();
        // Settling finishes the open requests but does not bring the delayed question about, so
        // the purchase must still be waiting here. Finish then moves the clock by seconds and lets
        // it through.
        f.Settle();
        Assert.True(t.keepWaiting);
        Assert.DoesNotContain("msg.DeliverCargoReq", PaymentCalls(f.CallsSince(from)));
        f.Finish(t);
        Assert.Equal((long)GameErrorCode.UserCanceled, t.errorCode);
        Assert.Equal("ErrorCode = 8", t.error);
        Assert.Equal(["msg.MakeThroughCargoReq", "msg.DeliverCargoReq"], PaymentCalls(f.CallsSince(from)));
        Assert.Equal(gems, f.gems);
    }

    /// <summary>
    /// The store's answer alone does not decide: the payment did reach the server, so its delivery
    /// overrides the reported failure or cancel. The pack of 330 arrives doubled as 660.
    /// </summary>
    [Theory]
    [InlineData(TestStoreAnswer.PayReportedAsFailed)]
    [InlineData(TestStoreAnswer.PayReportedAsCancel)]
    public void A_payment_the_store_reports_as_failed_is_still_delivered(TestStoreAnswer answer)
    {
        f.cashier.answers.Enqueue(answer);
        int gems = f.gems;
        var t = Buy(1);
        f.Finish(t);
        Assert.True(t.isSuccess, t.error);
        Commit(t);
        Assert.Equal(gems + 660, f.gems);
    }

    [Fact]
    public void A_payment_that_reaches_the_server_late_fails_as_delayed_and_the_next_start_delivers_it_once()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("product is delayed");
        // Must be set before the purchase: the ledger then keeps the notice to itself, and the
        // server knows of no payment when the client asks for the delivery.
        f.ledger.holdNotices = true;
        int gems = f.gems;
        var t = Buy(2);
        f.Finish(t);
        Assert.Equal(((long)GameErrorCode.Delayed, "delay"), (t.errorCode, t.error));
        Assert.Equal(gems, f.gems);

        // The notice has to reach the server before the restart, because the recovery passes of
        // the new start ask for what was paid.
        f.ledger.Release();
        f.h.Quit(f.g);
        f.Start();
        f.Seconds(2);
        // 700 doubled is 1400. No Commit is called here: a recovered order has no window waiting
        // for it, so the recovery grants it itself.
        Assert.Equal(gems + 1400, f.gems);
        Assert.Contains("com.solvane.gems.large", f.purchased);
        // Later recoveries find nothing more.
        f.g.game!.InitIAP();
        f.Settle();
        f.Seconds(2);
        Assert.Equal(gems + 1400, f.gems);
    }

    [Fact]
    public void A_recovery_asked_while_the_store_cannot_start_waits_for_it_and_then_delivers()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("product is delayed");
        f.ledger.holdNotices = true;
        int gems = f.gems;
        // Only leaves a paid but undelivered order behind; its delayed failure is the subject of
        // the test above.
        f.Finish(Buy(2));
        f.ledger.Release();
        f.h.Quit(f.g);

        // The next run's store fails its set-up until it is let through.
        var late = new LateStore(new TestStore(IAPGame.kPrices.GetValueOrDefault, new ScriptedCashier(), f.ledger, PaymentChannelFlag.None));
        // Started through the harness because the fixture's Start waits for an initialised store,
        // which this one refuses to be. The new game is therefore not f.g, and the fixture's
        // helpers that step f.g cannot drive it.
        var g = f.h.StartInSync(services: scope => scope.Add<IPaymentPlatform>(late, owned: false));
        var iap = g.game!.GetManager<IAPShopMan>()!;
        SessionHarness.StepUntil(g, () => late.asked);
        // A pass asked now, as the battle pass's last chance asks one.
        ResultedAsyncTask<List<IAPDelivery>> pass;
        using (g.services.Enter()) pass = iap.ProcessUndeliveredCargo();
        // Five seconds with the store still failing: the pass must neither end nor fail in that
        // time, or the paid order would be missed.
        for (int i = 0; i < 5; i++) f.h.Run(g, 1);
        Assert.False(iap.isInitialized);
        Assert.True(pass.keepWaiting);

        late.ready = true;
        // Setting ready only changes what the store answers next time, so initialisation is asked
        // for again.
        using (g.services.Enter()) iap.Initialize();
        Wait.Until(() => f.h.Run(g, 1), () => !pass.keepWaiting, 30, "the recovery's end");
        Assert.True(pass.isSuccess, pass.error);
        // The start's own pass waited as well: one of the two takes the order in, once.
        for (int i = 0; i < 3; i++) f.h.Run(g, 1);
        using (g.services.Enter()) Assert.Equal(gems + 1400, (int)g.game!.coinMan!.GetCoin(CoinType.Gem).value);
        g.Dispose();
    }

    [Fact]
    public void A_store_whose_success_may_read_as_a_cancel_waits_one_second_fails_as_cancelled_and_the_next_start_delivers()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("product is delayed");
        f.h.Quit(f.g);
        // The flag is read when Start builds the store, so it has to change between quitting and
        // starting. Notices are held only afterwards, for the purchase itself.
        f.flag = PaymentChannelFlag.SuccessMayBeCancel;
        f.Start();
        f.ledger.holdNotices = true;
        int from = f.h.server.requests.Count, gems = f.gems;
        var t = Buy(2);
        f.Finish(t);
        // The cashier's script is empty, so it did pay, but the held notice leaves the server with
        // nothing to deliver. With this flag the outcome is a cancel, where the same situation
        // without it ends as Delayed.
        Assert.Equal(((long)GameErrorCode.UserCanceled, "cancel"), (t.errorCode, t.error));
        Assert.Equal(["msg.MakeThroughCargoReq", "msg.DeliverCargoReq"], PaymentCalls(f.CallsSince(from)));
        Assert.Equal(gems, f.gems);

        f.ledger.Release();
        f.h.Quit(f.g);
        f.Start();
        f.Seconds(2);
        Assert.Equal(gems + 1400, f.gems);
    }

    [Fact]
    public void A_second_purchase_while_one_runs_fails_as_duplicated_and_the_first_goes_on()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("a purchase is in progress");
        f.cashier.hold = true;
        var first = Buy();
        f.Settle();
        var second = Buy(1);
        // No frame is stepped between the call and this check: the refusal is immediate. Its error
        // code is 0, so only the text tells it apart.
        Assert.False(second.keepWaiting);
        Assert.Equal((0L, "duplicated"), (second.errorCode, second.error));
        // Still the first purchase's question. Had the second reached the cashier, it would have
        // replaced the held task and the first could not end.
        f.cashier.held!.Success(TestStoreAnswer.Pay);
        f.Finish(first);
        Assert.True(first.isSuccess, first.error);
    }

    [Fact]
    public void An_earlier_unfinished_order_is_committed_at_once_and_this_purchase_returns_its_own()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("product is delayed");
        f.ledger.holdNotices = true;
        var stale = Buy(1);
        f.Finish(stale);
        Assert.Equal((long)GameErrorCode.Delayed, stale.errorCode);
        f.ledger.holdNotices = false;
        // The server now knows of the earlier payment, but no restart follows, so the next
        // purchase's own delivery request is what brings it in.
        f.ledger.Release();
        int gems = f.gems;
        var t = Buy(0);
        f.Finish(t);
        // 330 x 2 + 60 x 2 = 660 + 120. The balance already counts the uncommitted 120, so it
        // cannot show which reward is committed; the pending list at the end does.
        Assert.True(t.isSuccess, t.error);
        // The earlier pack (doubled: its first purchase) is committed already; this one is returned uncommitted.
        Assert.Equal(gems + 660 + 120, f.gems);
        var mine = Assert.Single(t.result!);
        Assert.Equal((1, 120), (mine.rewardId, mine.rewardCount));
        Assert.Equal([mine], f.g.game!.rewardMan!.pending);
    }

    [Fact]
    public void A_starter_pack_is_bought_through_the_store_granted_by_its_row_and_ends_the_offer()
    {
        var packs = f.g.game!.GetManager<StarterPackShopMan>()!;
        // Activating comes first because it sets the current pack, whose id the purchase takes.
        Assert.True(packs.TryActivate());
        int gems = f.gems, gold = f.gold, from = f.h.server.requests.Count;
        var t = packs.IAPPurchase(packs.curPackId, System.Numerics.Vector3.Zero);
        f.Finish(t);
        Assert.True(t.isSuccess, t.error);
        // The pack's purchase passes no goods title of its own: the store names the product by its own title.
        var pass = (MakeThroughCargoReq)f.h.server.requests.Skip(from).First(r => r.message is MakeThroughCargoReq).message!;
        Assert.Equal("", pass.PayContext.ProductName);
        // Gives the granted rewards time to land, as nothing here commits them by hand.
        f.Seconds(3);
        Assert.Equal((gems + 120, gold + 800), (f.gems, f.gold));
        // Buying clears the current pack, and the offer does not come back when activation is
        // tried again.
        Assert.Equal(0, packs.curPackId);
        Assert.Equal((PaymentType.StarterPack, 0), (f.analytics.deliveries[^1].type, f.analytics.deliveries[^1].error));
        Assert.False(packs.TryActivate());
    }

    [Fact]
    public void A_paid_delivery_its_feature_declines_still_grants_the_servers_cargo()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("ProcessIAP, packId negative");
        // A starter pack paid while no pack is current (the offer moved on in the meantime).
        var packs = f.g.game!.GetManager<StarterPackShopMan>()!;
        Assert.Equal(0, packs.curPackId);
        int gems = f.gems, gold = f.gold;
        // Asks the purchase manager directly for pack 2, going past the starter pack manager,
        // which has no current pack to match it with.
        var t = f.iap.PurchaseStarterPack("com.solvane.starter.second", 2);
        f.Finish(t);
        Assert.True(t.isSuccess, t.error);
        Assert.Equal([(1, 200), (5, 1500)], t.result!.rewards.Select(r => (r.rewardId, r.rewardCount)));
        Assert.Equal((gems + 200, gold + 1500), (f.gems, f.gold));
        // The purchase succeeds for the player, yet the delivery is tracked with error 1, where an
        // accepted pack is tracked with 0.
        Assert.Equal(1, f.analytics.deliveries[^1].error);
    }

    [Fact]
    public void A_subscription_reward_named_second_is_moved_first()
    {
        // The charge lists 100 of reward 5 ahead of the subscription reward, and the product is
        // expected to hold the subscription reward alone. The charge is added before a restart
        // because the client takes its product list when it starts.
        f.h.server.payments.AddCharge(new Solvane.Server.PaymentService.Charge(9, "com.solvane.vip", 399, "USD", 9, false, [(5, 100), (IAPShopMan.kSubscribeRewardId, 1)]));
        f.h.Quit(f.g);
        f.Start();
        Assert.Equal([IAPShopMan.kSubscribeRewardId], f.iap.GetProduct("com.solvane.vip")!.serverConfig.Cargos.Select(c => c.Id));
        // Products without a subscription reward keep their own cargo.
        Assert.Equal([600, 3500], new[] { "com.solvane.coins.small", "com.solvane.coins.large" }.Select(p => f.iap.GetProduct(p)!.serverConfig.Cargos[0].Count));
    }

    [Fact]
    public void A_product_the_server_configures_twice_is_listed_once_with_its_later_configuration()
    {
        // Repeats the product under charge 98 with count 777 and order 999, so both values show
        // which configuration won over the pack of 600.
        f.h.server.payments.AddCharge(new Solvane.Server.PaymentService.Charge(98, "com.solvane.coins.small", 99, "USD", 999, false, [(5, 777)]));
        f.h.Quit(f.g);
        f.Start();
        var p = f.iap.GetProduct("com.solvane.coins.small")!;
        Assert.Equal((777, 999), (p.serverConfig.Cargos.Single().Count, p.order));
        Assert.Single(f.iap.products, x => x.productId == "com.solvane.coins.small");
    }

    [Fact]
    public void A_purchase_before_the_store_is_ready_fails_instead_of_blocking_for_ever()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("store not ready");
        // A store manager whose initialisation cannot succeed (no store on this machine).
        f.h.Quit(f.g);
        // Started without registering a payment platform. The fixture's Start would wait here for
        // an initialisation that does not come.
        var g = f.h.StartInSync();
        var iap = g.game!.GetManager<IAPShopMan>()!;
        Assert.False(iap.isInitialized);
        var t = iap.Purchase(101, "com.solvane.gems.small");
        Wait.Until(() => f.h.Run(g, 1), () => !t.keepWaiting, 30, "the refused purchase's end");
        Assert.Equal(((long)GameErrorCode.NotInitialize, "store not ready"), (t.errorCode, t.error));
        // A refused purchase must also drop the running mark, since a purchase met by one in
        // progress is turned away as duplicated.
        Assert.False(iap.isPurchasing);
    }
}

/// <summary>The catalogue without a store: fallback prices, payer tags, subscriptions, the saved part.</summary>
public sealed class IAPCatalogueTests : IDisposable
{
    readonly FeatureGame g = new();
    public void Dispose() => g.Dispose();
    IAPShopMan iap => g.game.GetManager<IAPShopMan>()!;

    /// <summary>
    /// Builds a new manager on each call, with no products, a network without a manager behind it
    /// and routines that are dropped instead of run. Object, coin and reward managers are the
    /// game's own, so rewards can still be begun. Two calls give two managers that share no
    /// purchase record, which lets one play the account loaded later.
    /// </summary>
    IAPShopMan Alone(IEnumerable<RTagConfig>? rtags = null, Func<ShopMan>? shop = null) => new(new IAPServices
    {
        shop = shop ?? NotInThisTest.Manager<ShopMan>(),
        deviceClock = TimeProvider.System,
        neighbours = new NoIAPNeighbours(),
        net = new ManagerIAPNetwork(() => null),
        platform = () => new NoPaymentPlatform(),
        products = () => [],
        rtags = () => rtags ?? [],
        objects = g.game.objectMan!,
        coins = g.coins,
        rewards = g.rewards,
        startRoutine = _ => { },
    });

    [Fact]
    public void Before_the_store_is_ready_a_row_id_finds_the_sheets_price_but_no_store_product()
    {
        Assert.False(iap.isInitialized);
        var p = iap.GetProductById(101);
        // The same price form the store and the shop show, never the sheet's other currency.
        Assert.Equal(("com.solvane.gems.small", "$0.99"), (p?.productId, p?.price));
        Assert.Null(iap.GetProduct("com.solvane.gems.small"));
        var goods = new List<IShopGoods>();
        g.game.GetManager<ShopMan>()!.FillGoods(6, goods);
        Assert.Empty(goods);
        // Not a store product: counted as owned, so nothing offers it.
        Assert.True(iap.IsProductPurchased("com.solvane.gems.small"));
    }

    /// <summary>
    /// The row's text wins; without it the cents are shown as dollars, 499 as $4.99; with 0 cents
    /// the sheet's value is passed on unchanged, 6 as 6.
    /// </summary>
    [Theory]
    [InlineData("$1.99", 199, "12", "$1.99")]
    [InlineData("", 499, "30", "$4.99")]
    [InlineData("", 0, "6", "6")]
    public void A_price_before_the_store_answers_is_the_rows_dollar_price(string text, int cents, string sheet, string shown)
    {
        var row = new IAPProductConfig { ProductId = "p", PriceText = text, Price = cents };
        Assert.Equal(shown, IAPShopMan.FallbackPrice(row, sheet));
    }

    /// <summary>
    /// The bound itself is excluded: 0 is below 100 and gives tag 1, while 100 is not and moves on
    /// to the row of 1000, tag 2. A total of 1000 is above no row's reach but the last, so the last
    /// row's tag stays. Without rows the tag is 0.
    /// </summary>
    [Theory]
    [InlineData(0UL, 1)]
    [InlineData(100UL, 2)]
    [InlineData(999UL, 2)]
    [InlineData(1000UL, 2)]
    public void The_payer_tag_is_the_first_row_whose_bound_is_above_the_total(ulong total, int tag)
    {
        var m = Alone([new RTagConfig { Cumulative = 100, Index = 1 }, new RTagConfig { Cumulative = 1000, Index = 2 }]);
        m.OnConfigLoaded();
        m._UpdateTotalIAPCent(total);
        Assert.Equal(tag, m.RTag());
        Assert.Equal(0, Alone().RTag());
    }

    [Fact]
    public void The_first_purchase_event_goes_out_once_per_account_and_never_for_nothing()
    {
        var analytics = new RecordingIAPAnalytics();
        // Shared by the managers Make builds, so the mark that the event went out outlives a
        // single manager.
        var storage = new DeviceClientStorage(new MemoryKeyValueStore());
        IAPShopMan Make() => new(new IAPServices
        {
            shop = NotInThisTest.Manager<ShopMan>(),
            deviceClock = TimeProvider.System,
            neighbours = new NoIAPNeighbours(),
            net = new ManagerIAPNetwork(() => null), platform = () => new NoPaymentPlatform(), products = () => [],
            objects = g.game.objectMan!, coins = g.coins, rewards = g.rewards, startRoutine = _ => { },
            analytics = analytics, storage = storage,
        });
        var m = Make();
        m._UpdateTotalIAPCent(0);
        Assert.Equal(0, analytics.firstPurchaseEvents);
        m._UpdateTotalIAPCent(99);
        m._UpdateTotalIAPCent(198);
        // A new manager remembers nothing itself; the stored mark alone keeps 297 from counting as
        // a first purchase. Of the totals 0, 99, 198 and 297, only 99 sends the event.
        Make()._UpdateTotalIAPCent(297);
        Assert.Equal(1, analytics.firstPurchaseEvents);
    }

    [Fact]
    public void A_store_delivery_with_no_shop_handed_over_fails_loudly_instead_of_granting_the_cargo()
    {
        var delivery = new Delivery
        {
            PayContext = new PayContext { PayStoreType = PaymentType.Default, ProductId = "com.solvane.gems.1" },
            Detail = new Dbstate.Payment { Tid = "t1", Currency = "USD", AmountCent = 199 },
        };
        delivery.Cargos.Add(new Reward { Id = 1, Count = 200 });
        // The shop decides what a plain payment buys: without it the server's cargo would stand in for the goods.
        Assert.ThrowsAny<Exception>(() => Alone(shop: () => null!)._ProcessDelivery(delivery));

        // The same delivery with a shop in place gives 200 of reward 1, which shows that the
        // failure above comes from the missing shop and not from the delivery.
        var routed = Alone(shop: () => g.game.GetManager<ShopMan>())._ProcessDelivery(delivery);
        Assert.Equal([(1, 200)], routed.rewards.Select(r => (r.rewardId, r.rewardCount)));
    }

    [Fact]
    public void The_total_and_the_double_record_are_saved_and_a_loaded_total_is_not_yet_in_sync()
    {
        var m = Alone();
        m._UpdateTotalIAPCent(499);
        m._TryApplyFirstPayDoubleReward("a");
        // The first call for a product enters it in the record, so the second one returns the
        // plain factor 1.
        Assert.Equal(1, m._TryApplyFirstPayDoubleReward("a"));
        var user = new User();
        m.FillData(user);
        Assert.Equal(499UL, user.PlayerCommercialData.TotalIAPCent);
        Assert.Equal(["a"], user.PlayerCommercialData.Iapx2Record);
        var back = Alone();
        back.SetData(user);
        Assert.Equal((499UL, false), (back.totalIAPCent, back.IsTotalIAPSync));
        // The record came back with the saved data; otherwise a reload would let the same product
        // double again.
        Assert.Equal(1, back._TryApplyFirstPayDoubleReward("a"));
    }

    [Fact]
    public void The_recent_recharge_record_lists_only_deliveries_after_the_sync_time()
    {
        // The processor reads the time through the lambda, so changing this variable moves its
        // clock between the two deliveries.
        long now = 100;
        var p = new RecentRechargePreProcessor(() => now);
        p.Process(new Delivery { PayContext = new PayContext { ProductId = "a" } });
        now = 200;
        p.Process(new Delivery { PayContext = new PayContext { ProductId = "b" } });
        var list = new List<string>();
        // The bound is strict: a was recorded at 100, the sync time itself, and is left out, while
        // b at 200 is listed.
        p.SyncIapRecord(list, 100);
        Assert.Equal(["b"], list);
    }
}
