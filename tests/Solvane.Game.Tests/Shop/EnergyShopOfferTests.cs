using Config;
using EL;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The season's energy offer in the energy shop: the shipped season's real-money pack with energy in one pack cell,
/// bought through the test store and the local server's payment, the next pack after it; and what the cell shows.
/// </summary>
public sealed class EnergyShopOfferTests : IDisposable
{
    const int GemChest = 1101, GrandChest = 1103;
    readonly IAPGame f = new();
    public void Dispose() => f.Dispose();

    int energy => f.g.game!.GetManager<MergeEnergyMan>()!.energyAfterFly;

    /// <summary>The game again at a date a season of the shipped calendar runs, the player at its level and the season started.</summary>
    SeasonEvent StartSeason()
    {
        f.h.Quit(f.g);
        f.h.time.SetUtcNow(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        f.Start();
        using (f.g.services.Enter())
        {
            var reach = SeasonOpenings.CoReachSeason();
            Wait.UntilEnd(reach, what: "the season's unlock level");
        }
        var season = Assert.IsType<SeasonEvent>(ActivityManagers.Of(f.g.game!)!.Season);
        using (f.g.services.Enter()) season.TryFixStarted();
        return season;
    }

    UIEnergyShop OpenShop()
    {
        // The offers of the levels passed on the way pop up by themselves; the shop goes over them.
        for (int i = 0; i < 120; i++) f.g.host.Step();
        using (f.g.services.Enter()) UIEnergyShop.Res.Open();
        f.g.StepUntilOpen(UIEnergyShop.Res);
        f.g.StepUntilStill(() => PanelHeight((UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!), "the shop laid out");
        return Assert.IsType<UIEnergyShop>(UIManager.Instance.TryGetUI(UIEnergyShop.Res));
    }

    float PanelHeight(UIEnergyShop w) => w.Node.Find("Content/Panel")!.RectTransform!.SizeDelta.Y;

    [Fact]
    public void The_running_seasons_energy_pack_is_sold_in_the_energy_shop_once_and_the_pack_it_unlocks_follows()
    {
        StartSeason();
        var w = OpenShop();
        var offer = w.seasonOffer!;
        Assert.True(offer.shown);
        Assert.Equal(GemChest, offer.packId);
        var cell = offer.cell!;
        Assert.Equal(("Season gem chest", true, "1 left"), (cell.name, cell.stockShown, cell.stock));
        Assert.Equal(("200%", "$2.99", false), (cell.discount, cell.price, cell.waitingForPrice));
        Assert.False(cell.countdownShown);
        Assert.Equal(3, cell.items.Count);
        Assert.True(cell.buyButton!.Interactable);

        int gems = f.gems, gold = f.gold, power = energy;
        f.g.Tap(cell.buyButton.Node);
        Wait.Until(() => f.Seconds(1), () => f.purchased.Contains("com.solvane.seasonpack.gems"), 30, "the gem chest's purchase");
        f.Landed();
        Assert.Equal(["com.solvane.seasonpack.gems"], f.purchased);
        Assert.Equal((gems + 300, gold + 2000, power + 60), (f.gems, f.gold, energy));
        // The grand chest waited for the gem chest: it takes its place, and the shop stays open.
        f.g.StepUntil(() => offer.packId == GrandChest, what: "the grand chest in the gem chest's place");
        Assert.Equal(GrandChest, offer.packId);
        Assert.Equal("Grand season chest", offer.cell!.name);
        Assert.True(w.isOpen);
    }

    [Fact]
    public void A_declined_payment_buys_nothing_and_keeps_the_offer()
    {
        StartSeason();
        var w = OpenShop();
        var cell = w.seasonOffer!.cell!;
        int gems = f.gems;
        f.cashier.answers.Enqueue(Platform.TestStoreAnswer.Fail);
        f.g.Tap(cell.buyButton!.Node);
        f.Seconds(5);
        f.Landed();
        Assert.Empty(f.purchased);
        Assert.Equal(gems, f.gems);
        Assert.Equal(GemChest, w.seasonOffer.packId);
        Assert.Equal("1 left", cell.stock);
    }

    [Fact]
    public void Without_a_started_season_the_shop_has_no_offer_and_keeps_its_own_size()
    {
        var w = OpenShop();
        Assert.False(w.seasonOffer!.shown);
        float plain = PanelHeight(w);
        bool advert = w.banner!.shown;
        w.Close();
        f.g.StepUntil(() => !UIManager.Instance.IsOpen(UIEnergyShop.Res), what: "the shop closed");

        StartSeason();
        w = OpenShop();
        Assert.True(w.seasonOffer!.shown);
        // The season's level may bring the event-energy advert as well, with the panel's foot that holds it.
        float foot = w.banner!.shown == advert ? 0 : (w.banner.shown ? 1 : -1) * UIEnergyShop.kAdvertFoot;
        Assert.Equal(plain + (EnergyShopPackOffer.kExtraHeight + foot) * UILayout.kUnit, PanelHeight(w), 0.01f);
    }

    /// <summary>An event of the test's, whose pack rows the test writes.</summary>
    sealed class Host : IEventPackHost
    {
        public readonly List<SEGiftConfig> rows = [];
        public bool exists => true;
        public int detailActId => 77;
        public bool entryAllowed => true;
        public bool eventActive => true;
        public string name => "#PackSaleTitle";
        public Merge.MergeWorld? world => null;
        public long timestampEnd => Game.GetTimestampSeconds() + 10 * 86_400;
        public bool IsTaskDone(int taskId) => false;
        public bool CheckConditions(IEnumerable<string> condIds) => true;
        public IEnumerable<SEGiftConfig> giftRows => rows;
    }

    /// <summary>One cell per row, all rows offered by one provider (a game runs one provider of a kind).</summary>
    List<MBActivityPackCell> Cells(params SEGiftConfig[] rows)
    {
        using var _ = f.g.services.Enter();
        var host = new Host();
        host.rows.AddRange(rows);
        var provider = f.shop.packs.Start(EventPackKind.PackSale, host, null);
        var cells = new List<MBActivityPackCell>();
        foreach (var row in rows)
        {
            var node = MBActivityPackCell.Layout().Build();
            node.SetParent(UIManager.Instance.LayerRoot(UILayer.AboveStatus), false);
            var cell = node.GetComponent<MBActivityPackCell>()!;
            cell.SetData((provider, provider.FindPack(row.Id)!, null));
            cells.Add(cell);
        }
        f.g.StepUntilStill(() => string.Join(";", cells.Select(c => c.Node.RectTransform!.ScreenRect)), "the pack cells laid out");
        return cells;
    }

    MBActivityPackCell Cell(SEGiftConfig row, int bought = 0)
    {
        var cell = Cells(row)[0];
        if (bought > 0)
        {
            using var _ = f.g.services.Enter();
            ((ShopProviderEventPack.PackSlot)cell.data.goods).purchaseCount = bought;
            cell.SetData(cell.data);
        }
        return cell;
    }

    static SEGiftConfig Row(int id = 1, int stock = 0, int discount = 0, int duration = 0, int price = 192) =>
        new() { Id = id, ActId = 77, Stock = stock, Discount = discount, GiftDuration = duration, PriceType = CoinType.Iapcoin, Price = price, Title = "#PackSaleBig", Goods = { "1:5", "5:50" } };

    [Theory]
    [InlineData(0, 0, false, "")]
    [InlineData(3, 1, true, "2 left")]
    [InlineData(1, 1, false, "")]
    public void The_stock_badge_shows_what_is_left_of_a_limited_pack_only(int stock, int bought, bool shown, string text)
    {
        var cell = Cell(Row(stock: stock), bought);
        Assert.Equal(shown, cell.stockShown);
        if (shown) Assert.Equal(text, cell.stock);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(150, true)]
    [InlineData(-20, true)]
    public void The_discount_badge_shows_for_any_discount_but_none(int discount, bool shown)
    {
        var cell = Cell(Row(discount: discount));
        Assert.Equal(shown, cell.discountShown);
        if (shown) Assert.Equal(discount + "%", cell.discount);
    }

    [Fact]
    public void The_simpler_pack_cells_goods_tiles_keep_their_own_frame_when_the_row_names_one()
    {
        var framed = Row(2);
        framed.FrameImage = "ui_items:flower_6.png";
        var cells = Cells(Row(1), framed);
        static (string?, string?) Frame(Node tile) => tile.FindComponent<UIImageRes>("ImageBg") is { } bg ? (bg.group, bg.asset) : default;
        Assert.Equal(2, cells[1].items.Count);
        Assert.Equal(cells[0].items.Select(Frame), cells[1].items.Select(Frame));
        Assert.DoesNotContain(("ui_items", "flower_6.png"), cells[1].items.Select(Frame));
    }

    [Fact]
    public void A_pack_with_a_time_of_its_own_counts_down_to_it_and_one_without_shows_no_count_down()
    {
        var cells = Cells(Row(1), Row(2, duration: 3_600));
        Assert.False(cells[0].countdownShown);
        var timed = cells[1];
        Assert.True(timed.countdownShown);
        Assert.Equal("1h 0m", timed.countdown);
    }

    [Fact]
    public void A_pack_whose_store_price_has_not_come_waits_with_its_button_disabled()
    {
        // Product 999 is not sold by the store: its price never comes.
        var cells = Cells(Row(1, price: 999), Row(2, price: 192));
        var cell = cells[0];
        Assert.True(cell.waitingForPrice);
        Assert.False(cell.buyButton!.Interactable);
        var priced = cells[1];
        Assert.False(priced.waitingForPrice);
        Assert.True(priced.buyButton!.Interactable);
        Assert.Equal("$1.99", priced.price);
    }
}

/// <summary>The season's pack in the energy shop of an offline game, where the store never answers with a price.</summary>
public sealed class EnergyShopOfferOfflineTests
{
    /// <summary>
    /// Offline, the pack's button says the store is not ready in the price's place: the words stay inside the button,
    /// clear of its ends, on as many lines as its height holds.
    /// </summary>
    [Fact]
    public void Offline_the_season_pack_s_store_not_ready_fits_its_button()
    {
        using var g = Solvane.Game.Tests.Events.SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        Assert.IsType<SeasonEvent>(ActivityManagers.Of(g.game!)!.Season).TryFixStarted();
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        g.Tap(UIManager.Instance.TryGetUI(UIConfig.UITopBar)!.Node.Find(UITopBar.kRoot + "/Energy")!);
        g.StepUntilOpen(UIEnergyShop.Res);
        var shop = (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        g.StepUntil(() => shop.seasonOffer is { shown: true, cell.waitingForPrice: true }, what: "the season pack waiting for the store");
        g.StepUntil(() => shop.seasonOffer!.cell!.Node.FindComponent<Solvane.Engine.UI.Text>("Price/Wait").Value == I18N.Text(UIUtility.kNotOnSale), what: "the season pack's wait caption");

        var cell = shop.seasonOffer!.cell!;
        var wait = cell.Node.FindComponent<Solvane.Engine.UI.Text>("Price/Wait");
        Assert.Equal(I18N.Text(UIUtility.kNotOnSale), wait.Value);
        var button = cell.Node.Find(MBActivityPackCell.kBtnBuy)!.RectTransform!.ScreenRect;
        var box = wait.Node.RectTransform!.ScreenRect;
        var metrics = g.host.Engine.FontMetrics;
        // The button's rounded ends take a few units on each side: the words' box keeps clear of them.
        float margin = 6 * UILayout.kUnit * box.Width / wait.Node.RectTransform.Rect.Width;
        Assert.True(box.X >= button.X + margin && box.XMax <= button.XMax - margin && box.Y >= button.Y && box.YMax <= button.YMax,
            $"the words' box {box} reaches the ends of the button {button}");
        var local = wait.Node.RectTransform.Rect;
        var lines = new List<(string Line, float Width)>();
        Solvane.Engine.UI.TextLayout.Break(wait.Value, wait.Font, wait.FontSize, local.Width, metrics, lines);
        Assert.All(lines, l => Assert.True(l.Width <= local.Width + 0.01f, $"'{l.Line}' is {l.Width:F0} wide in a box {local.Width:F0} wide"));
        Assert.True(lines.Count * metrics.LineHeight(wait.Font, wait.FontSize) <= local.Height + 0.01f,
            $"{lines.Count} lines run over the box's height {local.Height:F0}");
    }
}
