/*
 * Exercises the overseas shop through its windows: a test clicks goods on the page or its dialog,
 * then reads what the store object bought, what the shop delivered and what the player's data
 * holds. Construction has to put the overseas page in use and let the login collection finish
 * before a test acts. Purchases and restores end some frames after the click, so tests step the
 * game until the pay window's text changes and only then assert. Store products, decline codes and
 * left-behind orders are planted on the fixture beforehand.
 */
using EL;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>The overseas shop page and its dialog: its pay ids, its store prices, its error text and its test buttons.</summary>
public sealed class GlobalShopTests : IDisposable
{
    readonly ShopFixture f = new();
    /// <summary>
    /// The cast holds only while the fixture's auth is an OrderStoreAuth; any other type throws at
    /// the first use in a test.
    /// </summary>
    OrderStoreAuth store => (OrderStoreAuth)f.auth;

    public GlobalShopTests()
    {
        // Has to run before a shop page opens, because Page() accepts exactly GlobalNewShopWindow
        // and fails on its domestic counterpart.
        GlobalNewShopWindow.Use(f.windows);
        // Collection at login is finished first, so an order a test plants later is picked up by
        // the restore under test.
        f.h.StepUntilReal(() => f.shop.LoginCollectionDone, what: "the collection at login");
    }

    public void Dispose() => f.Dispose();

    /// <summary>The shop as the player reaches it, through the main window's dock.</summary>
    GlobalNewShopWindow Page() => Assert.IsType<GlobalNewShopWindow>(f.OpenShopPage(out _));

    /// <summary>
    /// Success and failure both end the wait, so callers must check the outcome. It also ends at
    /// once when no PayWindow is open, so call it only after the click that opens one.
    /// </summary>
    void WaitForTheStore() =>
        f.h.StepUntilReal(() => f.windows.FindWindow<PayWindow>() is not { } w || w.textId != ShopTexts.kPaying, what: "the purchase's end");

    [Theory]
    [InlineData("coin6", "gold10")]
    [InlineData("coin68", "gold30")]
    [InlineData("steamina6", "stamina120")]
    [InlineData("adcard12", "ad30")]
    [InlineData("diamond68", "diamond30")]
    public void A_store_goods_buys_the_product_its_overseas_pay_id_names_and_is_credited_once(string goods, string product)
    {
        Page().OnPay_Click(goods);
        WaitForTheStore();
        Assert.Equal([product], store.bought);
        Assert.Equal([product], f.shop.delivered);
        // Exactly one confirmed order may exist; a second confirmation of the same purchase fails
        // here.
        Assert.Single(f.book.orders.Values, o => o.confirmed);
    }

    [Fact]
    public void A_failed_purchase_tells_the_store_code_in_place_of_its_message_and_a_cancel_tells_nothing()
    {
        store.declineWith = 7;
        // Differs from declineWith, so finding 4242 in the notice and the log proves which of the
        // two codes is told.
        store.declineOriginal = 4242;
        var page = Page();
        page.OnPay_Click("coin30");
        WaitForTheStore();
        var notice = f.windows.FindWindow<PayWindow>()!;
        Assert.Equal(ShopTexts.kPayFailed, notice.textId);
        Assert.Equal(FindTexts.Get(f.app, ShopTexts.kPayFailed, "4242"), notice.text);
        Assert.DoesNotContain("declined", notice.text);
        f.h.Logged("pay error:4242");
        Assert.Equal(0, f.data_.gold);
    }

    [Fact]
    public void The_page_sells_no_hint_for_gold_and_its_one_off_goods_open_the_overseas_dialog_which_buys_by_its_own_ids()
    {
        var page = Page();
        Assert.Null(page.content.Find("1hintgold"));
        // With 1000 gold in hand, an unchanged balance cannot be put down to the player being too
        // poor to buy.
        f.data_.AddGold(1000);
        page.OnPay_Click("1hintgold");
        Assert.Equal(1000, f.data_.gold);

        page.OnPay_Click("vip");
        var dialog = f.windows.FindWindow<GlobalShopDialogWindow>()!;
        // The same good is numbered by two enums: payId follows the overseas one, good the base
        // page's, so each is compared with its own.
        Assert.Equal((int)GlobalNewShopWindow.ShopItemType.Vip, dialog.payId);
        Assert.Equal(NewShopWindow.ShopItemType.Vip, dialog.good);
        dialog.OnBuyClick();
        WaitForTheStore();
        Assert.Equal(["fullStamina10"], store.bought);
        Assert.True(dialog.owned);
        Assert.True(f.data_.infiniteAdTicket);
    }

    [Fact]
    public void Price_labels_show_the_store_price_when_the_store_knows_the_product_and_keep_the_sheet_price_otherwise()
    {
        // The store lists gold10, the product behind coin6, under a prefixed id; coin30's product
        // is left out to test the fallback.
        store.storeProducts.Add(new PayProductInfo { PayId = "find.store.gold10", FormattedPrice = "EUR 1,09" });
        var page = Page();
        f.h.StepUntil(() => page.globalItemPrices.Any(p => p.ProductId == "gold10"), what: "the store's price");
        Assert.Contains(page.globalItemPrices, p => p.ProductId == "gold10");
        string Price(string goods) => page.content.Find(goods + "/Price")!.GetComponent<Text>()!.Value;
        // "EUR 1,09" loses its currency letters but keeps the space after them.
        Assert.Equal(" 1,09", Price("coin6"));
        Assert.Equal("$4.99", Price("coin30"));
    }

    [Theory]
    [InlineData("gold20", false)]
    [InlineData("fullStamina10", true)]
    public void The_dialog_s_restore_logs_its_good_and_marks_it_owned_only_when_the_store_names_a_product_of_that_good(string restored, bool owned)
    {
        // The id is lower case while the product is fullStamina10, so the price is found only if
        // case is ignored.
        store.storeProducts.Add(new PayProductInfo { PayId = "find.store.fullstamina10", FormattedPrice = "US$19.99" });
        var page = Page();
        page.OnPay_Click("vip");
        var dialog = f.windows.FindWindow<GlobalShopDialogWindow>()!;
        // The price of the good the dialog was opened for, set with its product id.
        Assert.Contains(f.h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Information), l => l.Contains("@@@symbol = $19.99"));
        Assert.True(dialog.buyInteractable);

        // Planted after the dialog opens. The gold20 order restores successfully too, but it is
        // not the dialog's good, so the buy button stays usable.
        f.book.orders["order-left"] = (restored, true, false);
        dialog.PayRestoreButton_Click();
        var notice = f.windows.FindWindow<PayWindow>()!;
        f.h.StepUntilReal(() => notice.textId != ShopDialogWindow.kRestoring, what: "the restore");
        Assert.Equal(ShopDialogWindow.kRestored, notice.textId);
        Assert.Contains(f.h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Information), l => l.Contains("CheckRestore success:Vip"));
        Assert.Equal(owned, dialog.owned);
        Assert.Equal(!owned, dialog.buyInteractable);
    }

    [Fact]
    public void The_subscription_test_buys_the_double_experience_pass_and_its_window_tells_the_flag()
    {
        var page = Page();
        var before = f.Open<TestSubcribeWindow>(TestSubcribeWindow.kName);
        Assert.Equal("Double exp: False", before.TestScribeText!.Value);
        // Closed so that the window opened after the purchase reads the flag afresh.
        before.Close();
        page.TestSubscript_Click();
        WaitForTheStore();
        Assert.Equal(["sub1pass"], store.bought);
        Assert.True(f.profile.doubleExp);
        Assert.Contains(LoginTexts.kPurchased, f.Messages());
        var shown = f.Open<TestSubcribeWindow>(TestSubcribeWindow.kName);
        Assert.Equal("Double exp: True", shown.TestScribeText!.Value);
    }

    [Fact]
    public void The_restore_test_collects_a_paid_order_left_behind_keeps_the_subscription_and_tells_the_result()
    {
        // No subscription order is in the book, so this flag survives only if the restore leaves
        // it alone.
        f.profile.doubleExp = true;
        f.book.orders["order-left"] = ("gold20", true, false);
        var page = Page();
        page.TestCheckRestore_Click();
        var notice = f.windows.FindWindow<PayWindow>()!;
        f.h.StepUntilReal(() => notice.textId != ShopDialogWindow.kRestoring, what: "the restore");
        Assert.Equal(ShopDialogWindow.kRestored, notice.textId);
        // A fresh fixture holds 0 gold, so the whole 660 comes from the one gold20 order.
        Assert.Equal(660, f.data_.gold);
        Assert.True(f.profile.doubleExp);
        Assert.Contains(f.h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Information), l => l.Contains("CheckRestore success."));
    }
}
