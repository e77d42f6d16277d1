/*
 * Checks pack cells, the pack shelf and the shop panel by building real UI nodes in a running game
 * and reading back what they show. Shelved puts rows into the fake event host and starts a
 * provider over them; Cell, Panel or the shelf test then builds a view on that provider under the
 * shared root node. Host and the two view subclasses replace the event lookups, so a test steers
 * entry, end time and unlock through plain fields. Views follow later changes through
 * MessageCenter messages, so a test changes the state first and dispatches afterwards. Calls into
 * the game's UI and shop are wrapped in services.Enter().
 */
using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>
/// The pack cell and the pack shelf over packs the test writes, in a running game with its shop and test store: what a
/// cell shows for a row, its count-down, the waiting mark, one item pool per provider, and the shelf's height.
/// </summary>
public sealed class PackCellTests : IDisposable
{
    /// <summary>An event of the test's: its pack rows and its end.</summary>
    sealed class Host : IEventPackHost
    {
        public readonly List<SEGiftConfig> rows = [];
        public bool exists => true;
        /// <summary>
        /// Matches the ActId that Row writes into its configs.
        /// </summary>
        public int detailActId => 77;
        /// <summary>
        /// Turning this off keeps the player out of the event, which is how tests get a view with
        /// no cells while rows still exist.
        /// </summary>
        public bool entryAllowed { get; set; } = true;
        public bool eventActive => true;
        public string name => "#PackSaleTitle";
        public Merge.MergeWorld? world => null;
        /// <summary>
        /// In seconds on the same clock as now. Tests that read an event count-down set it before
        /// building the cell.
        /// </summary>
        public long end;
        public long timestampEnd => end;
        public bool IsTaskDone(int taskId) => false;
        public bool CheckConditions(IEnumerable<string> condIds) => true;
        public IEnumerable<SEGiftConfig> giftRows => rows;
    }

    /// <summary>A shelf that shows a given provider.</summary>
    sealed class Shelf : MBActivityPack
    {
        public ShopProviderEventPack? shown;
        /// <summary>
        /// Subscribes to nothing, so the shelf is laid out by the explicit Show call in the test.
        /// </summary>
        protected override void Listen(Action refresh, Lifetime lifetime) { }
        protected override ActivityEvent? FindActivity(ActivityMan? activities) => null;
        protected override ShopProviderEventPack? Provider() => shown;
    }

    /// <summary>An event shop panel over a given provider and unlock.</summary>
    sealed class ShopPanel : MBShopPackGE
    {
        public ShopProviderEventPack? shown;
        public bool unlocked;
        /// <summary>
        /// Read again when the panel decides whether to show, so changing the fields has no visible
        /// effect until a refresh or a message.
        /// </summary>
        protected override (ShopProviderEventPack? provider, bool unlocked) Source() => (shown, unlocked);
    }

    readonly IAPGame f = new();
    readonly Host host = new(), other = new();
    readonly Node root;

    public PackCellTests()
    {
        using var _ = f.g.services.Enter();
        root = UILayout.Ui("Packs").Fill().Build();
        root.SetParent(UIManager.Instance.LayerRoot(UILayer.AboveStatus), false);
    }

    public void Dispose() => f.Dispose();

    long now => Game.GetTimestampSeconds();

    /// <summary>
    /// Goods alternate between "1:5" and "5:50", so items: 3 gives 1:5, 5:50, 1:5. A duration of 0
    /// leaves the pack without a time of its own, and a stock of 0 means no limit is shown.
    /// </summary>
    static SEGiftConfig Row(int id, int stock = 1, int discount = 0, int duration = 0, CoinType type = CoinType.Gem, int price = 10, int items = 1)
    {
        var c = new SEGiftConfig { Id = id, ActId = 77, Stock = stock, Discount = discount, GiftDuration = duration, PriceType = type, Price = price, Title = "#PackSaleBig" };
        for (int i = 0; i < items; i++) c.Goods.Add(i % 2 == 0 ? "1:5" : "5:50");
        return c;
    }

    /// <summary>
    /// Rows are added before Start so that the provider finds them. They stay in the shared host,
    /// so a second call in one test would also offer the earlier rows.
    /// </summary>
    ShopProviderEventPack Shelved(params SEGiftConfig[] rows)
    {
        host.rows.AddRange(rows);
        using var _ = f.g.services.Enter();
        return f.shop.packs.Start(EventPackKind.PackSale, host, null);
    }

    /// <summary>
    /// The count-down flag is set before SetData, so the cell's first display already takes it into
    /// account.
    /// </summary>
    MBShopPackGECell Cell(ShopProviderEventPack provider, int id, bool alwaysCountdown = false)
    {
        using var _ = f.g.services.Enter();
        var node = MBShopPackGECell.BuildTemplate();
        node.SetParent(root, false);
        var cell = node.GetComponent<MBShopPackGECell>()!;
        cell.isAlwaysShowCD = alwaysCountdown;
        cell.SetData((provider, id));
        // Three frames for the cell's count-down and picture to be set.
        for (int i = 0; i < 3; i++) f.g.host.Step();
        return cell;
    }

    [Theory]
    [InlineData(0, 0, false, -140f)]
    [InlineData(3, 1, true, -39.3f)]
    public void A_limited_pack_shows_what_is_left_and_moves_its_title_beside_the_badge(int stock, int bought, bool badge, float titleX)
    {
        var p = Shelved(Row(1, stock: stock));
        // Written straight to the pack before the cell is built: a stock of 3 with 1 bought leaves
        // the "2 left" checked below.
        p.FindPack(1)!.purchaseCount = bought;
        var cell = Cell(p, 1);
        Assert.Equal(badge, cell.stockShown);
        if (badge) Assert.Equal("2 left", cell.stock);
        Assert.Equal(new Vector2(titleX, 115.4f), cell.titlePosition);
    }

    [Fact]
    public void The_discount_badge_shows_only_for_a_discount()
    {
        // 150 is shown as it stands, not capped at 100.
        var p = Shelved(Row(1, discount: 0), Row(2, discount: 150));
        Assert.False(Cell(p, 1).discountShown);
        var discounted = Cell(p, 2);
        Assert.True(discounted.discountShown);
        Assert.Equal("150%", discounted.discount);
    }

    [Theory]
    [InlineData(false, false, "")]
    [InlineData(true, true, "3d 0h")]
    public void A_pack_without_a_time_of_its_own_counts_down_to_its_events_end_only_when_the_cell_asks(bool always, bool shown, string text)
    {
        // Three days of 86,400 s each give "3d 0h". With the flag off the same end time shows no
        // count-down at all.
        host.end = now + 3 * 86_400;
        var cell = Cell(Shelved(Row(1)), 1, always);
        Assert.Equal(shown, cell.countdownShown);
        if (shown) Assert.Equal(text, cell.countdown);
    }

    [Fact]
    public void A_pack_with_a_time_of_its_own_counts_down_to_it_and_shows_zero_once_past()
    {
        // The event ends 30 days out and the pack after 3,600 s, so reading "1h 0m" proves that
        // the pack's own time wins even with the flag on.
        host.end = now + 30 * 86_400;
        var p = Shelved(Row(1, duration: 3_600));
        var cell = Cell(p, 1, alwaysCountdown: true);
        Assert.Equal("1h 0m", cell.countdown);
        // Past its time (before the provider has taken it off the offer): never a negative time.
        p.FindPack(1)!.tsExpire = now - 10;
        // The cell redraws its count-down on this message; changing tsExpire alone would leave the
        // old text.
        using (f.g.services.Enter()) MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Dispatch();
        Assert.Equal("0m 0s", cell.countdown);
    }

    [Fact]
    public void A_real_money_pack_waits_for_its_store_price_in_place_of_the_buy_button()
    {
        // Row 999 names no product the store sells: no price comes.
        var p = Shelved(Row(1, type: CoinType.Iapcoin, price: 999), Row(2, type: CoinType.Iapcoin, price: 192));
        var waiting = Cell(p, 1);
        Assert.True(waiting.waitingForPrice);
        Assert.False(waiting.buyButton!.ActiveSelf);
        // For a real-money row the price field names a store product, not an amount: 192 resolves
        // to "$1.99".
        var priced = Cell(p, 2);
        Assert.False(priced.waitingForPrice);
        Assert.Equal("$1.99", priced.price);
    }

    [Fact]
    public void Two_providers_keep_their_item_cells_in_pools_of_their_own()
    {
        var sale = Shelved(Row(1));
        other.rows.Add(Row(2));
        ShopProviderEventPack season;
        // Started directly because Shelved is tied to the first host and the PackSale kind.
        using (f.g.services.Enter()) season = f.shop.packs.Start(EventPackKind.Season, other, null);
        var a = Cell(sale, 1);
        var b = Cell(season, 2);
        // The key ends in the provider's id, which is what keeps the two pools apart.
        Assert.EndsWith("_" + sale.id, a.itemTypeKey);
        Assert.EndsWith("_" + season.id, b.itemTypeKey);
        Assert.NotEqual(a.itemTypeKey, b.itemTypeKey);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_items_spread_evenly_with_equal_gaps_at_both_ends(int n)
    {
        var cell = Cell(Shelved(Row(1, items: n)), 1);
        Assert.Equal(n, cell.items.Count);
        // n cells leave n + 1 gaps, counting both ends. In layout units one item gives (460 - 90)
        // / 2 = 185 and three give (460 - 270) / 4 = 47.5; kUnit scales both widths.
        float w = 460 * UILayout.kUnit, c = 90 * UILayout.kUnit;
        Assert.Equal((w - c * n) / (n + 1), cell.itemSpacing, 2);
    }

    /// <summary>
    /// The pack count is the index into sizes, held at the last entry: 0 packs give 100, 1 gives
    /// 200, and 5 run past the end and give 400. With no sizes the panel keeps its built height of
    /// 300.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 5, 300f)]
    [InlineData(new[] { 100f, 200f, 400f }, 5, 400f)]
    [InlineData(new[] { 100f, 200f, 400f }, 1, 200f)]
    [InlineData(new[] { 100f, 200f, 400f }, 0, 100f)]
    public void The_shelf_is_as_tall_as_its_entry_for_the_number_of_packs(float[] sizes, int packs, float height)
    {
        // At least one row is made even for the zero case, so the empty shelf comes from the
        // closed entry and not from missing rows.
        var p = Shelved([.. Enumerable.Range(1, Math.Max(packs, 1)).Select(i => Row(i))]);
        // No packs: the event no longer lets the player in, so its offer gives nothing.
        host.entryAllowed = packs > 0;
        Shelf shelf;
        using (f.g.services.Enter())
        {
            var panel = UILayout.Ui("Panel").Box(500, 300).With<Shelf>().Children(UILayout.Ui("Cells").Fill()).Build();
            panel.SetParent(root, false);
            // The fields are filled in before Show, which lays out the cells and sets the height
            // from them.
            shelf = panel.GetComponent<Shelf>()!;
            shelf.panel = panel;
            shelf.panelSize = sizes;
            shelf.packageRoot = panel.Find("Cells");
            shelf.packItem = MBActivityPack.CellTemplate(GameObjectPoolManager.Instance);
            shelf.shown = p;
            shelf.Show();
        }
        // Divided by kUnit to compare in the layout units that sizes and Box use.
        Assert.Equal(height, shelf.panel!.RectTransform!.SizeDelta.Y / UILayout.kUnit, 1);
        Assert.Equal(packs, shelf.cells.Count);
    }

    /// <summary>
    /// The provider and unlock are set while the node is built, and the item root and template
    /// before Refresh, since Refresh creates the cells from them.
    /// </summary>
    ShopPanel Panel(ShopProviderEventPack provider, bool unlocked)
    {
        using var _ = f.g.services.Enter();
        var node = UILayout.Ui("ShopPacks").Box(500, 600).With<ShopPanel>(p => { p.shown = provider; p.unlocked = unlocked; }).Children(UILayout.Ui("Items").Fill()).Build();
        var panel = node.GetComponent<ShopPanel>()!;
        panel.itemRoot = node.Find("Items");
        panel.goItem = MBShopPackGECell.BuildTemplate();
        node.SetParent(root, false);
        panel.Refresh();
        f.g.host.Step();
        return panel;
    }

    [Fact]
    public void The_shop_panel_stays_hidden_below_its_events_level_and_shows_its_packs_after_the_level_up()
    {
        var panel = Panel(Shelved(Row(1), Row(2)), unlocked: false);
        Assert.False(panel.Node.ActiveSelf);
        // The flag alone changes nothing on screen. The message below makes the hidden panel ask
        // Source again, which reads this flag and not the level sent.
        panel.unlocked = true;
        using (f.g.services.Enter()) MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(12);
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal([1, 2], panel.cells.Select(c => c.data.packId));
    }

    [Fact]
    public void A_pack_message_while_the_panel_is_hidden_decides_again_and_an_empty_offer_hides_it()
    {
        // Started while entry is still allowed, so the provider already holds its offer when the
        // event closes.
        var provider = Shelved(Row(1));
        host.entryAllowed = false;
        var panel = Panel(provider, unlocked: true);
        // The offer is there but the event lets nobody in: nothing to show.
        Assert.True(provider.Valid);
        Assert.Empty(panel.cells);
        // Empties the offer without filling it again; the panel hides once the message that
        // follows makes it look.
        using (f.g.services.Enter()) provider.ResetPack(refill: false);
        using (f.g.services.Enter()) MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Dispatch();
        Assert.False(panel.Node.ActiveSelf);

        host.entryAllowed = true;
        using (f.g.services.Enter())
        {
            // Entry is reopened before this call so that the offer can fill again, and the message
            // comes last because the panel decides at that moment.
            provider.RefreshPack();
            MessageCenter.Get<MSG.GAME_GENERIC_EVENT_PACK_UPDATE>().Dispatch();
        }
        Assert.True(panel.Node.ActiveSelf);
        Assert.Equal([1], panel.cells.Select(c => c.data.packId));
    }
}
