/*
 * Checks the events of two shops: the merge shop reached from the board, and the push shop's
 * time-limited offers. The merge shop tests enter the board through the recorder, add currency and
 * work on the sale section that OpenSale returns. The push offer test runs in a purchase game with
 * a test cashier and follows one offer pair from opening through buying to its end. Prices and
 * goods are read before the click, because buying or refreshing may change them.
 */
using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Shop;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The merge shop's and the push shop's events, from the windows the player uses.</summary>
public sealed class ShopAnalyticsTests
{
    [Fact]
    public void The_board_shop_button_reports_the_shop_opened_from_the_board()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        // Entering the board may report events of its own, so the recording starts again just
        // before the tap.
        rec.Clear();
        g.Tap(UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnShop)!);
        g.host.Step();
        Assert.Equal("MainMerge", rec.Single("mergeshop_open").Str("from"));
    }

    [Fact]
    public void A_flash_sale_item_bought_in_the_board_shop_reports_the_goods_its_price_and_the_item()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        var coins = g.game!.coinMan!;
        // Both currencies are topped up because the first sale item may be priced in either.
        coins.AddCoin(CoinType.MergeCoin, 5000, GameAction.Cheat);
        coins.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        var sale = OpenSale(g);
        var cell = sale.Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemNormal>()!;
        var goods = cell.data!;
        // Copied before the purchase, so the comparison does not depend on what the cell holds
        // afterwards.
        int price = goods.price;
        g.host.Click(cell.buyButton!);
        g.StepUntil(() => rec.All("mergeshop_buy").Any(), what: "the purchase reported");

        var buy = rec.Single("mergeshop_buy");
        Assert.Equal((goods.priceType.ToString(), price), (buy.Str("currency_type"), buy.Int("currency_amount")));
        Assert.NotEqual("", buy.Str("item_id"));
        Assert.True(buy.Int("item_num") > 0);
        Assert.Equal(["mergeshop_open", "mergeshop_buy"], rec.Names("mergeshop_open", "mergeshop_buy"));
    }

    [Fact]
    public void Refreshing_the_flash_sale_by_hand_reports_the_refresh_once_it_is_paid_and_not_when_cancelled()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        g.game!.coinMan!.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        var sale = OpenSale(g);
        var refresh = sale.Node.Find("Header/BtnRefresh")!;
        int price = g.game.GetManager<ShopMan>()!.GetShopManualRefreshCoin(sale.providerId);

        // Clicks refresh and answers the price question with the named button. A refresh costing
        // less than 1 opens no confirm box, so the click alone performs it and the answer goes
        // unused.
        void Ask(string answer)
        {
            g.host.Click(refresh);
            if (price < 1) return;
            g.StepUntilOpen(UIConfig.UICostConfirmBox);
            g.Tap(UIManager.Instance.TryGetUI(UIConfig.UICostConfirmBox)!.Node.Find("Content/Panel/Button/" + answer)!);
            g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UICostConfirmBox), what: "the price asked");
        }

        // Cancelling can only be tested when there is a price; with a free refresh this click
        // would already refresh the sale.
        if (price > 0)
        {
            Ask("BtnCancel");
            Assert.Empty(rec.All("mergeshop_refresh"));
            Assert.Empty(rec.All("item_shop_refresh"));
        }
        Ask("BtnConfirm");
        g.StepUntil(() => rec.All("mergeshop_refresh").Any(), what: "the refresh reported");
        // The paid refresh is reported with what it cost, then the shop's refresh with its activity.
        Assert.Equal(["item_shop_refresh", "mergeshop_refresh"], rec.Names("item_shop_refresh", "mergeshop_refresh"));
        var paid = rec.Single("item_shop_refresh");
        Assert.Equal(("Gem", price), (paid.Str("currency_type"), paid.Int("currency_amount")));
        var e = rec.Single("mergeshop_refresh");
        Assert.Equal(g.game.GetManager<ShopMan>()!.GetProviderActivityId(sale.providerId), e.Int("activityId"));
    }

    [Fact]
    public void A_push_offer_opened_by_hand_bought_and_ended_reports_open_buy_and_end_with_its_goods()
    {
        using var f = new IAPGame(new UITestStoreCashier());
        var push = f.g.game!.GetManager<PushShopMan>()!;
        var rec = new AnalyticsRecorder(f.g.host.Engine);
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 11);
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 12);
        // Put up by hand, not chosen by the shop: no choice is reported.
        Assert.Empty(rec.All("pushshop_active"));

        UIUtility.ShowPushShopPopup(PushShopType.TimeLimited, UIUtility.PushShopPopupType.Manual);
        f.g.StepUntilOpen(UITimeLimitedShop.Res);
        var open = rec.Single("pushshop_open");
        Assert.Equal("TimeLimited", open.Str("push_type"));
        var left = System.Text.Json.JsonDocument.Parse(open.Str("json")).RootElement;
        // The order is deliberately not sorted here: the offer put up last, 12, comes first.
        Assert.Equal(["12", "11"], left.EnumerateObject().Select(p => p.Name));
        // At least one second must remain and no more than two hours, so an expired offer would
        // fail.
        Assert.All(left.EnumerateObject(), p => Assert.InRange(p.Value.GetInt64(), 1, 7200));

        var w = (UITimeLimitedShop)UIManager.Instance.TryGetUI(UITimeLimitedShop.Res)!;
        f.coins.AddCoin(CoinType.Gem, 200, GameAction.Cheat);
        f.g.Tap(w.list!.cards.First(c => c.data == 12).buyButton!);
        f.Landed();
        var buy = rec.Single("pushshop_buy");
        Assert.Equal((12, "TimeLimited"), (buy.Int("pkg_id"), buy.Str("type")));
        Assert.InRange(buy.Int("real_duration"), 0, 60);
        // Buying an offer is not reported as its end, and the other offer is still running.
        Assert.DoesNotContain("pushshop_end", rec.Names());

        // Setting goods 0 takes down what is left. Offer 12 was bought, so the single end event
        // must name 11; an end for 12 too would fail the check.
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 0);
        Assert.Equal(11, rec.Single("pushshop_end").Int("pkg_id"));
    }

    /// <summary>The merge shop opened from the board's Shop button as a player does, and its sale section once settled.</summary>
    internal static UIMergeShopGroupBase OpenSale(TestGame g)
    {
        g.Tap(UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnShop)!);
        var shops = new List<UIMergeShop>();
        g.StepUntil(() =>
        {
            // Emptied on each pass, so a shop found earlier and since closed cannot satisfy the
            // condition. Both the scene root and the kept root are searched, as the window may
            // hang under either.
            shops.Clear();
            g.host.Engine.SceneRoot.GetComponentsInChildren(shops);
            g.host.Engine.KeepRoot.GetComponentsInChildren(shops);
            return shops.Any(s => s.Node.ActiveInHierarchy);
        }, what: "the merge shop");
        // half a second for the shop's show animation
        g.host.Step(30);
        // Single throws unless the visible shop has exactly one sale section.
        return shops.First(s => s.Node.ActiveInHierarchy).groups.Single(gr => gr.section == ShopSection.Sale);
    }
}
