using Config;
using EL;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The offers that come up by themselves at the start of a game, against the local server, while the store has not
/// answered yet (offline it never does): each shows the packaged price the shop shows for the same pack from the
/// moment it opens, then the store's own once the store answers.
/// </summary>
public sealed class StartOfferPriceTests : IDisposable
{
    /// <summary>The store's price for the welcome pack differs from the packaged one, so the test sees which is shown.</summary>
    const string kStoreWelcomePrice = "€2.29";


    readonly SessionHarness h = new();
    readonly LateStore store;
    readonly TestGame g;

    public StartOfferPriceTests()
    {
        static string? Price(string id) => id == "com.solvane.icebreak.pack" ? kStoreWelcomePrice : IAPGame.kPrices.GetValueOrDefault(id);
        store = new LateStore(new TestStore(Price, new ScriptedCashier(), new DirectLedger(() => h.server), PaymentChannelFlag.None));
        g = h.StartInSync(services: scope => scope.Add<IPaymentPlatform>(store, owned: false), firstState: () => new GameSchoolState());
    }

    public void Dispose()
    {
        g.Dispose();
        h.Dispose();
    }

    IAPShopMan iap => g.game!.GetManager<IAPShopMan>()!;
    PushShopMan push => g.game!.GetManager<PushShopMan>()!;

    static T? Open<T>(UIResource res) where T : UIBase => UIManager.Instance.TryGetUI(res) as T is { isOpen: true } w ? w : null;

    /// <summary>The welcome pack comes on sale with the map idle: its window comes up by itself.</summary>
    UIIceBreakShop WelcomePackPopsUp()
    {
        SessionHarness.StepUntil(g, () => g.IsReady<GameSchoolState>() && !UIManager.Instance.isBusy);
        using (g.services.Enter()) push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        SessionHarness.StepUntil(g, () => Open<UIIceBreakShop>(UIIceBreakShop.Res)?.IsShow() == true);
        return Open<UIIceBreakShop>(UIIceBreakShop.Res)!;
    }

    string ShopPriceOf(int pack) => iap.GetProductById(push.GetShopGoodsConfig(pack)!.Price)!.price;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_offer_up_at_start_shows_the_price_the_shop_shows_and_the_stores_once_it_answers(bool storeAnswers)
    {
        Assert.False(iap.isInitialized);
        var w = WelcomePackPopsUp();
        // Before the store answers: the packaged price, the one every other window shows for the pack.
        Assert.False(w.waitingForPrice);
        Assert.True(w.buyButton!.ActiveSelf);
        Assert.Equal("$1.99", w.price);
        Assert.Equal(ShopPriceOf(1), w.price);

        if (!storeAnswers)
        {
            // Offline: a while later it still shows that price, never a waiting mark.
            for (int i = 0; i < 30; i++) h.Run(g, 1);
            Assert.False(iap.isInitialized);
            Assert.False(w.waitingForPrice);
            Assert.Equal("$1.99", w.price);
            return;
        }
        store.ready = true;
        using (g.services.Enter()) iap.Initialize();
        SessionHarness.StepUntil(g, () => iap.isInitialized);
        g.host.Step();
        Assert.False(w.waitingForPrice);
        Assert.Equal(kStoreWelcomePrice, w.price);
        Assert.Equal(ShopPriceOf(1), w.price);
    }

    [Fact]
    public void The_three_day_card_shows_its_packaged_price_before_the_store_answers_and_a_product_without_one_says_it_is_not_on_sale()
    {
        using (g.services.Enter()) push.DebugSetCurrentGoods(PushShopType.IceBreakPromotePack, 21);
        using (g.services.Enter()) UIUtility.ShowPushShopPopup(PushShopType.IceBreakPromotePack, UIUtility.PushShopPopupType.Auto);
        SessionHarness.StepUntil(g, () => Open<UIIceBreakPromoteShop>(UIIceBreakPromoteShop.Res)?.IsShow() == true);
        var card = Open<UIIceBreakPromoteShop>(UIIceBreakPromoteShop.Res)!;
        Assert.False(card.waitingForPrice);
        Assert.Equal("$0.99", card.price);
        Assert.Equal(ShopPriceOf(21), card.price);

        // A price no product row has: the mark in the button's place says the store cannot sell it yet.
        var button = new Solvane.Engine.Scene.Node("buy");
        var mark = new Solvane.Engine.Scene.Node("mark");
        using (g.services.Enter()) UIUtility.SetPriceState(button, mark, CoinType.Iapcoin, 999_999);
        Assert.False(button.ActiveSelf);
        Assert.True(mark.ActiveSelf);
        Assert.Equal("Store not ready", I18N.Text(UIUtility.kNotOnSale));
    }
}
