/*
 * Checks the purchase side of PlatformSDK, from a request through a store adapter to the report
 * that ends it. Purchase hands back a task and takes the one slot, currentPurchase;
 * OnPurchaseSuccess or OnPurchaseError ends that task and frees the slot. With the
 * RecordingAdapter the test plays the store and sends the reports itself, while a
 * DesktopPlatformAdapter over a TestStore asks a cashier and answers through the same facade. The
 * find game's purchases enter by PlatformAccountAuth and end in the same slot.
 */
using EL;
using Microsoft.Extensions.Logging;
using SolvaneMerge.Platform;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

/// <summary>
/// No test here steps the engine: initialisation, payment and failure all have to finish within the
/// calls the tests make.
/// </summary>
public class PlatformSDKPurchaseTests
{
    static PaymentDetail Detail(string product) => new() { productId = product, throughCargo = "pass-" + product };

    [Fact]
    public void One_purchase_at_a_time_a_second_fails_duplicated_and_the_slot_frees_when_it_ends()
    {
        using var f = new PlatformFixture();
        var first = f.sdk.Purchase(Detail("gems.small"));
        Assert.True(first.keepWaiting);
        // Refused before it reaches the adapter, which is why purchases still holds a single
        // entry, and the first task goes on waiting.
        var second = f.sdk.Purchase(Detail("gems.large"));
        Assert.True(second.isFailOrCancel);
        Assert.Equal(PlatformSDK.kDuplicatedPurchase, second.error);
        Assert.Equal((long)GameErrorCode.Duplicated, second.errorCode);
        // Error codes travel as plain numbers, so the enum's value itself is pinned.
        Assert.Equal(10, (long)GameErrorCode.Duplicated);
        Assert.Equal(1, f.log.Count(LogLevel.Warning, "PlatformSDK.Purchase ----> purchase gems.large fail because a purchase in in progress"));
        Assert.Single(f.adapter.purchases);

        f.sdk.OnPurchaseSuccess("gems.small");
        Assert.True(first.isSuccess);
        Assert.Equal("gems.small", first.result);
        Assert.Null(f.sdk.currentPurchase);
        Assert.True(f.sdk.Purchase(Detail("gems.large")).keepWaiting);
    }

    /// <summary>Starting a purchase logs nothing of its own; the store's report of success is the one info line.</summary>
    [Fact]
    public void A_purchase_that_goes_through_logs_only_the_stores_report()
    {
        using var f = new PlatformFixture();
        var t = f.sdk.Purchase(Detail("gems.small"));
        f.sdk.OnPurchaseSuccess("gems.small");
        Assert.True(t.isSuccess);
        List<string> info;
        // The query is lazy, so ToList has to run inside the lock.
        lock (f.log.lines) info = f.log.lines.Where(l => l.level == LogLevel.Information && (l.line.Contains("PlatformSDK") || l.line.Contains("gems.small")))
            .Select(l => l.line).ToList();
        // Cuts the line to its last characters, so a prefix before the message is allowed but
        // nothing may follow it.
        Assert.Equal("PlatformSDK.OnPurchaseSuccess", Assert.Single(info)[^"PlatformSDK.OnPurchaseSuccess".Length..]);
    }

    /// <summary>
    /// The report's product does not choose the task: the running one ends, and its result is the
    /// product it asked for. A success for gems.large therefore resolves the gems.small purchase
    /// with gems.small.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_report_ends_the_running_purchase_whatever_product_it_names_and_frees_the_slot(bool success)
    {
        using var f = new PlatformFixture();
        var mine = f.sdk.Purchase(Detail("gems.small"));
        if (success) f.sdk.OnPurchaseSuccess("gems.large");
        else f.sdk.OnPurchaseError("gems.large", 5, "late");
        Assert.Equal(success, mine.isSuccess);
        if (success) Assert.Equal("gems.small", mine.result);
        else Assert.Equal("late", mine.error);

        // The slot is free: the next purchase goes to the store instead of failing as a duplicate.
        var next = f.sdk.Purchase(Detail("gems.large"));
        Assert.True(next.keepWaiting);
        f.sdk.OnPurchaseSuccess("gems.large");
        Assert.True(next.isSuccess);
        // A report with nothing running is dropped.
        f.sdk.OnPurchaseSuccess("gems.small");
        f.sdk.OnPurchaseError("gems.small", 5, "again");
        Assert.Equal(1, f.log.Count(LogLevel.Warning, "PlatformSDK.OnPurchaseSuccess but no task for gems.small, current task is for "));
        Assert.Equal(1, f.log.Count(LogLevel.Warning, "PlatformSDK.OnPurchaseError but no task for no id, current task is for "));
    }

    [Fact]
    public void A_find_game_delivery_of_a_purchase_paid_here_ends_no_other_purchase_and_one_paid_elsewhere_ends_the_running_one()
    {
        using var f = new PlatformFixture();
        f.sdk.Purchase(Detail("gold10"));
        // Success also leaves a one-time mark that gold10 was paid here. The first delivery of it
        // uses up the mark and ends no purchase; a later one counts as an ordinary success report.
        f.sdk.OnPurchaseSuccess("gold10");
        // A merge game purchase starts before the find game's delivery of the gold comes in: the delivery is the
        // gold's, already paid, and leaves the running purchase alone.
        var running = f.sdk.Purchase(Detail("gems.small"));
        f.sdk.OnFindGameDelivered("gold10");
        Assert.True(running.keepWaiting);
        // A delivery this store did not pay is the find game's own store's report: it ends the running purchase.
        f.sdk.OnFindGameDelivered("stamina110");
        Assert.True(running.isSuccess);
        Assert.Equal("gems.small", running.result);
        // Each paid purchase is heard once more at most: a second delivery of the gold, with nothing running, is a stray report.
        f.sdk.OnFindGameDelivered("gold10");
        Assert.Equal(1, f.log.Count(LogLevel.Warning, "PlatformSDK.OnPurchaseSuccess but no task for gold10, current task is for "));
    }

    /// <summary>
    /// The store's text wins when there is one; null and the empty string both give way to the
    /// code, so 8 reads as ErrorCode = 8.
    /// </summary>
    [Theory]
    [InlineData(11, "declined", "declined")]
    [InlineData(8, "", "ErrorCode = 8")]
    [InlineData(3, null, "ErrorCode = 3")]
    public void A_failed_purchase_carries_the_stores_text_or_its_code_as_a_game_error(long code, string? text, string expected)
    {
        using var f = new PlatformFixture();
        var t = f.sdk.Purchase(Detail("gems.small"));
        f.sdk.OnPurchaseError("gems.small", code, text);
        Assert.True(t.isFailOrCancel);
        Assert.Equal(expected, t.error);
        Assert.Equal((GameErrorCode)code, ErrorCodeUtility.ConvertToGameError(t.errorCode));
        Assert.Equal(1, f.log.Count(LogLevel.Warning, "PlatformSDK.OnPurchaseError ----> "));
    }

    [Fact]
    public void The_store_initialises_once_and_its_products_are_listed_once()
    {
        using var f = new PlatformFixture();
        // The store reports a twice, and products keeps it once. The second InitializeIAP returns
        // the very same task, so the adapter is asked a single time.
        f.adapter.storeProducts = [new("a", "$1"), new("b", "$2"), new("a", "$1")];
        var init = f.sdk.InitializeIAP(["a", "b"]);
        Assert.True(init.isSuccess);
        Assert.Same(init, f.sdk.InitializeIAP(["a", "b"]));
        Assert.Equal(1, f.adapter.iapInitCalls);
        Assert.Equal(["a", "b"], f.sdk.products.Select(p => p.productId));
    }

    /// <summary>
    /// A failed initialisation must not be remembered: the second call starts a new attempt and
    /// reaches the adapter again.
    /// </summary>
    [Fact]
    public void A_failed_store_initialisation_is_tried_again_and_the_list_is_replaced_not_appended()
    {
        var adapter = new FailingOnceStoreAdapter([new("a", "$1"), new("b", "$2")]);
        // A custom adapter takes the place of the fixture's own, so g.adapter sees nothing and the
        // count is read from this one.
        using var g = new PlatformFixture(custom: adapter);
        var first = g.sdk.InitializeIAP(["a", "b"]);
        Assert.True(first.isFailOrCancel);
        var second = g.sdk.InitializeIAP(["a", "b"]);
        Assert.True(second.isSuccess);
        Assert.Equal(2, adapter.calls);
        Assert.Equal(["a", "b"], g.sdk.products.Select(p => p.productId));
    }

    [Fact]
    public void The_desktop_adapter_buys_from_its_store_and_resolves_with_the_requests_own_product()
    {
        var cashier = new FixedTestStoreCashier(TestStoreAnswer.Pay);
        var ledger = new OkLedger();
        // A null price means the store does not know the product: it is left out of the list and a
        // purchase of it fails, though this cashier is set to pay.
        var store = new TestStore(id => id == "gems.small" ? "$0.99" : null, cashier, ledger);
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(account: () => null, store: () => store));
        var init = f.sdk.InitializeIAP(["gems.small", "unknown"]);
        Assert.True(init.isSuccess);
        Assert.Equal(["gems.small"], f.sdk.products.Select(p => p.productId));

        var pay = f.sdk.Purchase(Detail("gems.small"));
        Assert.True(pay.isSuccess);
        Assert.Equal("gems.small", pay.result);
        Assert.Equal(["gems.small"], store.asked);
        Assert.Equal("pass-gems.small", ledger.notices.Single().ThroughCargo);
        Assert.Equal(TestStore.kChannel, f.sdk.GetIAPChannel());

        var unknown = f.sdk.Purchase(Detail("unknown"));
        Assert.True(unknown.isFailOrCancel);
    }

    /// <summary>
    /// A cancel arrives as a failure with game error 8 and not as a cancelled task, so isCanceled
    /// is false and callers have to tell it by the code. No text comes with it, hence the message
    /// made from the code.
    /// </summary>
    [Fact]
    public void A_players_cancel_at_the_desktop_store_fails_the_purchase_with_the_cancel_code_and_frees_the_slot()
    {
        var store = new TestStore(_ => "$0.99", new FixedTestStoreCashier(TestStoreAnswer.Cancel), new OkLedger());
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(account: () => null, store: () => store));
        Assert.True(f.sdk.InitializeIAP(["gems.small"]).isSuccess);

        var pay = f.sdk.payments.Purchase(Detail("gems.small"));
        Assert.True(pay.isFailOrCancel);
        Assert.False(pay.isCanceled);
        Assert.Equal(ErrorCodeUtility.ConvertToCommonCode(8, ErrorCodeType.GameError), pay.errorCode);
        Assert.Equal("ErrorCode = 8", pay.error);
        Assert.Equal(1, f.log.Count(LogLevel.Warning, "PlatformSDK.OnPurchaseError ----> , 8"));
        Assert.Null(f.sdk.currentPurchase);
    }

    /// <summary>A cashier whose answers the test gives one by one, as a player confirms each purchase.</summary>
    sealed class HeldCashier : ITestStoreCashier
    {
        /// <summary>
        /// Holds one task for each question the store asked. Dequeue throws when it is empty, so
        /// answering also proves that the purchase got as far as the cashier.
        /// </summary>
        public readonly Queue<SimpleResultedAsyncTask<TestStoreAnswer>> waiting = new();
        public ResultedAsyncTask<TestStoreAnswer> Ask(PaymentDetail detail)
        {
            var answer = new SimpleResultedAsyncTask<TestStoreAnswer>();
            waiting.Enqueue(answer);
            return answer;
        }
    }

    [Fact]
    public void The_find_games_purchases_through_the_platform_store_go_through_one_after_another()
    {
        // The find game's road: its account provider pays each order in the platform's store through the facade,
        // and listens to the end of each purchase itself.
        var cashier = new HeldCashier();
        var ledger = new OkLedger();
        var store = new TestStore(id => id is "levelAward10" or "gold10" or "stamina110" or "diamond10" ? "$0.99" : null, cashier, ledger);
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(account: () => null, store: () => store));
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no login here"), () => f.sdk, new AdultAgeService(), payments: () => f.sdk.payments);
        var bought = new List<string>();
        var errors = new List<AuthError>();

        foreach (var product in new[] { "levelAward10", "gold10", "stamina110", "diamond10" })
        {
            auth.BuyWithThroughCargo(product, 1, "order-" + product, bought.Add, errors.Add);
            // The answer runs the store's work to its end at once, so the purchase is over and the
            // slot free before the delivery is reported and the next product is asked for.
            cashier.waiting.Dequeue().Success(TestStoreAnswer.Pay);
            // The find game then credits the order the server handed out and tells the host it delivered it: the
            // same purchase, which the store's own report ended already.
            f.sdk.OnFindGameDelivered(product);
        }
        Assert.Empty(errors);
        // Without the mark left by the paid purchase, each delivery would be a stray report and
        // log this warning.
        Assert.Equal(0, f.log.Count(LogLevel.Warning, "but no task for"));
        Assert.Equal(["levelAward10", "gold10", "stamina110", "diamond10"], bought);
        Assert.Equal(["order-levelAward10", "order-gold10", "order-stamina110", "order-diamond10"], ledger.notices.Select(n => n.ThroughCargo));
        Assert.Null(f.sdk.currentPurchase);

        // One asked while another waits for its answer is turned down in words, and the running one still pays.
        auth.BuyWithThroughCargo("gold10", 1, "order-a", bought.Add, errors.Add);
        // The request for order-b never gets to the cashier: the one answer below belongs to
        // order-a, so gold10 is what is bought last.
        auth.BuyWithThroughCargo("diamond10", 1, "order-b", bought.Add, errors.Add);
        Assert.Equal(PlatformAccountAuth.kPurchaseRunningText, Assert.Single(errors).Message);
        cashier.waiting.Dequeue().Success(TestStoreAnswer.Pay);
        Assert.Equal("gold10", bought[^1]);

        // A cancel and a decline free the slot as well.
        errors.Clear();
        auth.BuyWithThroughCargo("gold10", 1, "order-c", bought.Add, errors.Add);
        cashier.waiting.Dequeue().Success(TestStoreAnswer.Cancel);
        auth.BuyWithThroughCargo("gold10", 1, "order-d", bought.Add, errors.Add);
        cashier.waiting.Dequeue().Success(TestStoreAnswer.Fail);
        // A player's cancel maps to the silent code and a declined payment to kNoStoreCode; the
        // list was cleared first, so the earlier refusal is not counted.
        Assert.Equal([AuthError.kSilent, PlatformAccountAuth.kNoStoreCode], errors.Select(e => e.ErrorCode));
        auth.BuyWithThroughCargo("diamond10", 1, "order-e", bought.Add, errors.Add);
        cashier.waiting.Dequeue().Success(TestStoreAnswer.Pay);
        Assert.Equal("diamond10", bought[^1]);
    }

    /// <summary>
    /// Both cases run over NoPaymentPlatform. What differs is whether the payments delegate gives
    /// an object or null, and that alone decides IsPayInitSuccessed; the wait is over at once in
    /// either case.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_find_game_s_store_start_ends_at_once_started_only_where_there_is_a_store(bool store)
    {
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(account: () => null, store: () => new NoPaymentPlatform()));
        var auth = new PlatformAccountAuth(() => throw new InvalidOperationException("no login here"), () => f.sdk, new AdultAgeService(),
            payments: () => store ? f.sdk.payments : null);
        var wait = auth.InitialPay(_ => { }, _ => { });
        Assert.False(wait.KeepWaiting);
        Assert.Equal(store, auth.IsPayInitSuccessed());
    }

    /// <summary>
    /// Neither call may leave a task waiting: initialisation fails, and the purchase fails within
    /// the call and gives back the slot, so a later one would not be refused as a duplicate.
    /// </summary>
    [Fact]
    public void Without_a_store_a_purchase_ends_failed_at_once()
    {
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(account: () => null, store: () => new NoPaymentPlatform()));
        Assert.True(f.sdk.InitializeIAP(["a"]).isFailOrCancel);
        var pay = f.sdk.Purchase(Detail("a"));
        Assert.True(pay.isFailOrCancel);
        Assert.Null(f.sdk.currentPurchase);
    }

    /// <summary>
    /// Accepts each notice at once, so the ledger never holds up a payment, and keeps them in order
    /// for the cargo checks.
    /// </summary>
    sealed class OkLedger : ITestStoreLedger
    {
        public readonly List<GameNet.TestStorePaidNotice> notices = [];
        public AsyncTaskBase NotifyPaid(GameNet.TestStorePaidNotice notice)
        {
            notices.Add(notice);
            return SimpleAsyncTask.AlwaysSuccess;
        }
    }

    /// <summary>
    /// Counts before it answers, so call 1 fails and call 2 succeeds. Success hands out a copy,
    /// which keeps the adapter's own list apart from what the facade receives.
    /// </summary>
    sealed class FailingOnceStoreAdapter(List<PaymentProductInfo> list) : PlatformSDKAdapter
    {
        public int calls;
        public override System.Collections.IEnumerator CoInitializeIAP(string[] productIds, SimpleResultedAsyncTask<List<PaymentProductInfo>> task)
        {
            if (++calls == 1) task.Fail("down", (long)GameErrorCode.PlatformInitError);
            else task.Success([.. list]);
            yield break;
        }
    }
}
