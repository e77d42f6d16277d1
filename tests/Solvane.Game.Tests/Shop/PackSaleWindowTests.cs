using Config;
using EL;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The shipped pack sale in its window, bought as a player buys it: gems through the shop, real money through the
/// test store and the local server's payment and delivery, each pack delivered exactly once.
/// </summary>
public sealed class PackSaleWindowTests : IDisposable
{
    const int Starter = 12001, Coins = 12002, Big = 12003;
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    ActivityMan man => ActivityManagers.Of(f.g.game!)!;
    int energy => f.g.game!.GetManager<MergeEnergyMan>()!.energyAfterFly;

    PackSaleEvent Started()
    {
        using (f.g.services.Enter())
        {
            SeasonOpenings.RaiseLevel(12);
            Assert.True(OfferEvents.DebugStart(f.g.game!, ActivityType.PackSale));
        }
        return Assert.IsType<PackSaleEvent>(man.Lookup(ActivityType.PackSale));
    }

    UISaleEventPack Open(PackSaleEvent sale)
    {
        // The offers of the levels passed on the way pop up by themselves; the sale's window goes over them.
        for (int i = 0; i < 120; i++) f.g.host.Step();
        using (f.g.services.Enter()) sale.OpenPack();
        f.g.StepUntilOpen(UISaleEventPack.Res);
        return Assert.IsType<UISaleEventPack>(UIManager.Instance.TryGetUI(UISaleEventPack.Res));
    }

    /// <summary>The cell of a pack, the list scrolled to the end as a player scrolls to the last packs.</summary>
    MBShopPackGECell Cell(UISaleEventPack w, int id)
    {
        f.g.StepUntilStill(() => w.Node.FindComponent<Solvane.Engine.UI.ScrollRect>(UISaleEventPack.kPanel + "/Scroll")!.Content!.SizeDelta, "the pack list laid out");
        var scroll = w.Node.FindComponent<Solvane.Engine.UI.ScrollRect>(UISaleEventPack.kPanel + "/Scroll")!;
        scroll.SetContentPosition(new System.Numerics.Vector2(0, 100_000));
        f.g.StepUntil(() => w.cells.Any(c => c.data.packId == id), what: $"pack {id}'s cell shown");
        return Assert.Single(w.cells, c => c.data.packId == id);
    }

    /// <summary>Taps the cell's buy button and lets the purchase run until <paramref name="done"/> holds and its rewards have landed.</summary>
    void Buy(MBShopPackGECell cell, Func<bool> done)
    {
        f.g.Tap(cell.buyButton!);
        for (int i = 0; i < 30 && !done(); i++) f.Seconds(1);
        Assert.True(done(), $"the purchase did not end as expected: gems {f.gems}, box {UIManager.Instance.IsOpen(UIConfig.UIMessageBox)}, modal {UIManager.Instance.IsOpen(UIConfig.UIModalTaskPool)}");
        f.Landed();
    }

    [Fact]
    public void The_window_shows_each_pack_with_its_stock_discount_price_and_time_and_sells_the_gem_pack_until_it_is_gone()
    {
        var sale = Started();
        // The sale's packs are all it offers: its set-up leaves the phase its notice would move untouched.
        Assert.Equal(0, sale.Phase);
        var w = Open(sale);
        float panelHeight = w.Node.Find("Content/Panel")!.RectTransform!.SizeDelta.Y;
        Assert.Equal("Pack sale", w.title);
        Assert.Equal([Starter, Big, Coins], w.cells.Select(c => c.data.packId));
        var starter = Cell(w, Starter);
        Assert.Equal(("Starter pack", true, "1 left"), (starter.title, starter.stockShown, starter.stock));
        Assert.Equal(MBShopPackGECell.kTitleBesideStock, starter.titlePosition);
        Assert.Equal(("300%", "$1.99", false), (starter.discount, starter.price, starter.waitingForPrice));
        Assert.Equal(3, starter.items.Count);
        // The starter has a time of its own (two days); the coin bag none.
        Assert.True(starter.countdownShown);
        Assert.Equal("2d 0h", starter.countdown);
        var coins = Cell(w, Coins);
        Assert.False(coins.countdownShown);
        Assert.Equal(("2 left", "40"), (coins.stock, coins.price));

        // Too few gems: the not-enough tip, nothing spent, nothing bought; the refusal is written once, where the shop makes it.
        f.coins.UseCoin(CoinType.Gem, f.gems, GameAction.Cheat);
        using (var log = new Solvane.Game.Tests.Economy.LogCapture(f.g.services))
        {
            Buy(coins, () => UIManager.Instance.IsOpen(UIConfig.UIMessageBox));
            Assert.Contains("fail for no coin", Assert.Single(log.lines, l => l.level >= LogLevel.Warning).line);
        }
        var tip = UIManager.Instance.TryGetUI(UIConfig.UIMessageBox)!;
        f.g.Tap(tip.Node.Find("Content/Panel/Button/BtnCancel")!);
        // Declining the shop while short of gems brings the gem special's offer up: the player closes it too.
        f.g.StepUntil(() =>
        {
            if (UIManager.Instance.IsOpen(UIGemSpecial.Res)) UIGemSpecial.Res.Close();
            return !UIManager.Instance.IsOpen(UIConfig.UIMessageBox) && UIManager.Instance.IsShow(UISaleEventPack.Res);
        }, what: "the tip and the gem special closed");
        Assert.Equal("2 left", Cell(w, Coins).stock);

        f.coins.AddCoin(CoinType.Gem, 100, GameAction.Cheat);
        int gold = f.gold;
        Buy(Cell(w, Coins), () => f.gems == 60);
        Assert.Equal((60, gold + 2500), (f.gems, f.gold));
        Assert.Equal("1 left", Cell(w, Coins).stock);
        Buy(Cell(w, Coins), () => f.gems == 20);
        Assert.Equal((20, gold + 5000), (f.gems, f.gold));
        // Sold out: the cell is gone with the rebuild that followed the purchase.
        Assert.Equal([Starter, Big], w.cells.Select(c => c.data.packId));
        Assert.True(w.isOpen);
        // The panel keeps its drawn height as packs sell out; the list inside it scrolls.
        Assert.Equal(panelHeight, w.Node.Find("Content/Panel")!.RectTransform!.SizeDelta.Y);
    }

    [Fact]
    public void The_real_money_starter_is_delivered_once_and_a_restart_delivers_nothing_again()
    {
        var sale = Started();
        var w = Open(sale);
        int gems = f.gems, gold = f.gold, power = energy;
        Buy(Cell(w, Starter), () => f.purchased.Contains("com.solvane.packsale.starter"));
        Assert.Contains("com.solvane.packsale.starter", f.purchased);
        Assert.Equal((gems + 150, gold + 1500, power + 40), (f.gems, f.gold, energy));
        // Sold out: its cell is gone with the rebuild that followed.
        Assert.Equal([Big, Coins], w.cells.Select(c => c.data.packId));

        f.h.Quit(f.g);
        f.Start();
        f.Seconds(3);
        f.Settle();
        Assert.Equal((gems + 150, gold + 1500, power + 40), (f.gems, f.gold, energy));
        var again = Assert.IsType<PackSaleEvent>(man.Lookup(ActivityType.PackSale));
        Assert.Equal([Big, Coins], again.PackProvider!.offered.Select(p => p.id));
        Assert.Contains(Starter, again.PackProvider.expired);
    }

    [Fact]
    public void Selling_the_last_pack_closes_the_window_and_an_empty_sale_does_not_open_it()
    {
        var sale = Started();
        var provider = sale.PackProvider!;
        // Everything but one coin bag sold already, as a saved sale records it.
        var record = new GameNet.ShopDragonPack();
        record.Expired.AddRange([Starter, Big]);
        record.Items.Add(new GameNet.ShopBoxItem { Id = Coins, PurchaseCount = 1 });
        using (f.g.services.Enter())
        {
            provider.ResetPack(refill: false);
            provider.Deserialize(record);
        }
        Assert.Equal([Coins], provider.offered.Select(p => p.id));

        var w = Open(sale);
        f.coins.AddCoin(CoinType.Gem, 40, GameAction.Cheat);
        Buy(Cell(w, Coins), () => !UIManager.Instance.IsOpen(UISaleEventPack.Res));
        Assert.False(sale.PackVisible);

        using (f.g.services.Enter()) UIManager.Instance.OpenWindow(UISaleEventPack.Res);
        for (int i = 0; i < 60; i++) f.g.host.Step(); // a second in which it must not open
        Assert.False(UIManager.Instance.IsOpen(UISaleEventPack.Res));
    }
}
