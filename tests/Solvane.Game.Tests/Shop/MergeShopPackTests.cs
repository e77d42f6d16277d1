/*
 * Checks the shop's pack group, price widgets, level badge, push-shop dot, world choice and reward
 * cells. Apart from the price-text theory, the tests start a game on the shipped content with
 * StartShipped and dispose of it at their end. Those that need the shop open it with OpenShop and
 * hang the widget under test on the window's node or add a group to the window. PackProvider
 * supplies a pack with a known price and stock, and ShippedMergeItem picks a real item with a
 * chain, so few expected values depend on the content tables.
 */
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The pack group and its cells, the price widgets and the level badge, in a game on the shipped content.</summary>
public sealed class MergeShopPackTests
{
    /// <summary>
    /// Only a number at the very end of the text is rescaled, as price times discount / 100 with
    /// two decimals: 4.99 at 200 gives 9.98. A text ending in a currency sign or without digits
    /// comes back unchanged. A comma ends the number, so in "1,234.50" the 234.50 becomes 469.00
    /// behind the kept "1,". The space after "US$ 10 " is dropped and 10 at 150 gives 15.00.
    /// </summary>
    [Theory]
    [InlineData("$4.99", 200, "$9.98")]
    [InlineData("4,99 €", 200, "4,99 €")]
    [InlineData("1,234.50", 200, "1,469.00")]
    [InlineData("US$ 10 ", 150, "US$ 15.00")]
    [InlineData("...", 200, "...")]
    [InlineData("", 200, "")]
    public void A_store_price_text_is_rescaled_at_its_trailing_number(string text, int discount, string expected) =>
        Assert.Equal(expected, MBShopPrice.RescaleStorePrice(text, discount));

    /// <summary>A provider of packs: several items to one coin price, each pack with its own stock.</summary>
    sealed class PackProvider(ShopServices services, ObjectMan objects, (int id, int count)[] items, int price, int stock) : ShopProviderBase(services)
    {
        /// <summary>
        /// Holds nothing but its owner and reads price, items and stock through it, so a pack
        /// handed out earlier still shows the current stock after a purchase.
        /// </summary>
        public sealed class Pack(PackProvider owner) : IShopGoods
        {
            public int skuId => 0;
            public int id => 1;
            public string name => "Starter crate";
            public int providerId => owner.id;
            public bool isRead => false;
            public int stockLeft => owner.mStock;
            public int itemCount => owner.items.Length;
            public int discount => 0;
            /// <summary>
            /// An index past the last item gives null rather than throwing, and each call within
            /// range builds a new goods item.
            /// </summary>
            public IShopGoodsItem? GetItem(int idx) => idx < owner.items.Length
                ? new ShopGoodsItem(owner.objects) { itemIdValue = owner.items[idx].id, itemCount = owner.items[idx].count } : null;
            public CoinType priceType => CoinType.MergeCoin;
            public int price => owner.price;
            public string localizedPrice => owner.price.ToString();
        }

        /// <summary>
        /// Parameters of a primary constructor cannot be reached through an instance, so they are
        /// copied into fields that the nested Pack can read by way of its owner.
        /// </summary>
        readonly ObjectMan objects = objects;
        readonly (int id, int count)[] items = items;
        readonly int price = price;
        /// <summary>
        /// The one value here that changes: OnItemPurchased lowers it and Pack.stockLeft reports
        /// it. With a starting stock of 1, a single purchase leaves 0.
        /// </summary>
        int mStock = stock;
        public override bool hasUnread => false;
        public override string GetProviderName() => "Packs";
        public override void LoadConfig() { }
        /// <summary>
        /// Adds one new pack per call; as Pack keeps no state of its own, it does not matter which
        /// of these objects a cell holds.
        /// </summary>
        public override void FillCurrentGoods(ICollection<IShopGoods> container) => container.Add(new Pack(this));
        public override long GetNextRefreshTime() => 0;
        public override ResultedAsyncTask<List<RewardCommitData>> Purchase(IShopGoods goods) => StandardPurchase(goods);
        public override void OnItemPurchased(IShopGoods goods, List<RewardCommitData> rewards) => mStock--;
        public override void SetShowedToPlayer() { }
        public override IShopGoods? CreateGoodsForIAPUnfinishOrder(int skuId) => null;
    }

    static TestGame StartShipped()
    {
        // Content and tables are both read from the folder the tests run in, while store, settings
        // and clock are taken over from the services TestGame supplies.
        var root = AppContext.BaseDirectory;
        var h = TestGame.Create(null, s => new ShellServices
        {
            store = s.store, settings = s.settings, contentDir = root, time = s.time,
            tableFiles = new FolderTableFileSource(root), firstState = () => new GameMainMergeState(),
        });
        h.RunUntilStarted();
        // Having started is not enough: the tests open windows at once, so the helper also waits
        // until the scene reports that it has settled.
        h.StepUntil(() => SceneReady.settled, 600, what: "the game's state ready");
        return h;
    }

    static UIMergeShop OpenShop(TestGame h)
    {
        // Opens without a section to scroll to, then searches both roots and insists on exactly
        // one visible shop.
        UIUtility.ShowMergeShop((int)ShopSection.None, CoinType.NoneCoin);
        h.StepUntilOpen(UIConfig.UIMergeShop);
        var shop = new List<UIMergeShop>();
        h.host.Engine.SceneRoot.GetComponentsInChildren(shop);
        h.host.Engine.KeepRoot.GetComponentsInChildren(shop);
        return Assert.Single(shop, s => s.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// Gives null when no toast window is open, when it has no current item or when that item is
    /// inactive. A non-null result therefore means a toast that is active at this moment, which is
    /// what the wait in the purchase test relies on.
    /// </summary>
    static string? Toast() =>
        (UIManager.Instance.TryGetUI(UIConfig.UIToast) as UIToast)?.currentItem is { ActiveInHierarchy: true } item ? item.FindComponent<Text>("Text").Value : null;

    /// <summary>A merge item of the shipped box goods: one with a chain.</summary>
    static int ShippedMergeItem(UIMergeShop window)
    {
        // Takes the first item of the first box on sale. The window must already have built its
        // groups and cells, otherwise the lookups here fail.
        var box = window.groups.Single(g => g.section == ShopSection.Box);
        return box.Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemNormal>()!.data!.GetItem(0)!.itemId;
    }

    [Fact]
    public void A_pack_shows_its_items_blocks_a_short_purse_with_a_toast_and_commits_its_rewards_when_bought()
    {
        using var h = StartShipped();
        var window = OpenShop(h);
        // The provider has to be appended before the group is added, since the group is tied to it
        // by the id AppendProvider returns. Its single pack holds one gem reward and one merge
        // item, costs 300 coins and can be bought once.
        var shop = h.game!.GetManager<ShopMan>()!;
        var economy = UIRewardUtility.economy;
        int gemId = economy.GetIdByCoinType(CoinType.Gem);
        int mergeItem = ShippedMergeItem(window);
        var provider = new PackProvider(shop.services, shop.services.objects, [(gemId, 5), (mergeItem, 2)], price: 300, stock: 1);
        int providerId = shop.AppendProvider(provider, ShopProviderType.ShopProviderUnknown, null);

        var root = window.Node.Find("Content/Panel/Scroll/View/List/boxRoot")!;
        // The new group goes to the end of the window's list, which is why the next line can take
        // the last entry.
        window.AddPackGroup(root, providerId, ShopSection.Misc);
        var group = Assert.IsType<UIMergeShopPackGroup>(window.groups[^1]);
        // Called by hand because the group joins a window that has already been opened.
        group.InitOnPreOpen();
        // Five frames: the group makes its cells in its first frames.
        for (int i = 0; i < 5; i++) h.host.Step();

        Assert.Equal("Packs", group.Node.FindComponent<Text>("Header/Name").Value);
        var cell = group.Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemPack>()!;
        Assert.Equal("Starter crate", cell.nameText);
        Assert.Equal("300", cell.priceText);
        // One short cell is expected per item of the pack, in the provider's order, so the first
        // is the gems and the second the merge item.
        var shorts = Enumerable.Range(0, cell.items!.ChildCount).Select(i => cell.items.GetChild(i).GetComponent<UIMergeShopItemShort>()!).ToList();
        Assert.Equal(["x5", "x2"], shorts.Select(s => s.countText));
        // Gems have no chain to show; the merge item does.
        Assert.Equal([false, true], shorts.Select(s => s.showsInfo));

        var coins = Game.Instance!.coinMan!;
        // Spends the whole balance, whatever the game started with, so the price of 300 is certain
        // to be out of reach.
        coins.UseCoin(CoinType.MergeCoin, coins.GetCoin(CoinType.MergeCoin), GameAction.Cheat);
        cell.buyButton!.GetComponent<Button>()!.Click();
        h.StepUntil(() => Toast() != null, what: "the toast of a purchase without coins");
        Assert.Equal(I18N.Text("#MergeShopNoCoin"), Toast());
        // A refused purchase must not touch the stock: had it fallen from 1 to 0, the button would
        // be hidden here.
        Assert.True(cell.buyButton.ActiveSelf);

        // From an empty purse, 500 coins less the price of 300 leave exactly the 200 that the wait
        // and the check below look for.
        coins.AddCoin(CoinType.MergeCoin, 500, GameAction.Cheat);
        // Read between the refused and the successful purchase, so the gain of 5 can belong only
        // to the second click.
        var gemsBefore = coins.GetCoin(CoinType.Gem);
        cell.buyButton.GetComponent<Button>()!.Click();
        Wait.Until(() => h.host.Step(), () => (double)coins.GetCoin(CoinType.MergeCoin) == 200d, 30, "the pack's price taken");
        Assert.Equal(200d, (double)coins.GetCoin(CoinType.MergeCoin));
        // Committed at once, without waiting for a flight.
        Assert.Equal((double)(gemsBefore + 5), (double)coins.GetCoin(CoinType.Gem));
        // The last of the stock is gone: the redraw hides the buy button and keeps one short cell per item.
        Assert.False(cell.buyButton.ActiveSelf);
        Assert.Equal(2, cell.items.ChildCount);

        // Closing must also clean up the group added by hand: its provider id goes back to -1 and
        // its short cells are removed. The test keeps its references to group and cell to see this
        // after the window is closed.
        window.Close();
        Wait.Until(() => h.host.Step(), () => group.providerId == -1, 30, "the closed shop's pack group let go");
        Assert.Equal(-1, group.providerId);
        Assert.Equal(0, cell.items.ChildCount);
    }

    [Fact]
    public void The_price_widget_writes_game_prices_with_a_truncated_pre_discount_line_and_the_badge_follows_the_chain()
    {
        using var h = StartShipped();
        var window = OpenShop(h);
        // The widget is built from its own layout, hung under the visible window and given one
        // frame before its component is used.
        var node = MBShopPrice.Layout<MBShopPrice>("Price").Build();
        node.SetParent(window.Node, false);
        h.host.Step();
        var price = node.GetComponent<MBShopPrice>()!;

        // The line before the discount is worked out from the price: 150 * 133 / 100 = 199.5,
        // which is cut to 199. Rounding to the nearest whole number would show 200.
        price.SetPriceWithDiscount(CoinType.Gem, 150, 133);
        Assert.Equal("150", price.priceText);
        Assert.Equal("199", price.originText);
        Assert.True(price.showsOrigin);
        // A price set without a discount must hide the line that the call before it had switched
        // on.
        price.SetPrice(CoinType.Gem, 150);
        Assert.False(price.showsOrigin);
        // A product the store does not know leaves an empty price, and the pre-discount line keeps its text.
        price.SetPriceWithDiscount(CoinType.Iapcoin, 987654, 200);
        Assert.Equal("", price.priceText);
        Assert.Equal("199", price.originText);

        var badgeNode = MBShopItemLevel.Layout("Level").Build();
        badgeNode.SetParent(window.Node, false);
        h.host.Step();
        var badge = badgeNode.GetComponent<MBShopItemLevel>()!;
        int goods = ShippedMergeItem(window);
        badge.Refresh(goods);
        Assert.True(badge.showsBadge);
        // The level is the item's place in its chain on the game's main board; the chain's top carries the mark.
        var chain = Merge.MainMergeEnvs.Require(h.services.Get<Merge.IMainMergeEnv>()).GetCategoryByItem(goods)!.Progress;
        // The index starts at 0 and the level at 1, so the first item of a chain shows "1" and the
        // last one shows the chain's length.
        Assert.Equal((chain.IndexOf(goods) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), badge.levelText);
        // The shipped item may or may not be the top of its chain, so the expected mark is
        // computed; the Refresh that follows covers the top for certain.
        Assert.Equal(goods == chain[^1], badge.showsMax);
        badge.Refresh(chain[^1]);
        Assert.Equal(chain.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), badge.levelText);
        Assert.True(badge.showsMax);
        // The same badge goes from the top of a chain to a currency item without one, so it has to
        // hide again and not keep its last state.
        badge.Refresh(UIRewardUtility.economy.GetIdByCoinType(CoinType.Gem));
        Assert.False(badge.showsBadge);
    }

    [Fact]
    public void The_push_shop_dot_follows_the_new_goods_flag_and_opening_the_shop_clears_it()
    {
        using var h = StartShipped();
        // The null fallback lets the test run whether or not the content has a provider of this
        // type; the flag is then raised by calling the manager directly.
        var push = h.game!.GetManager<PushShopMan>()!;
        // The shipped content offers no push shop yet: a provider of the type stands for the one a row would make.
        var provider = push.GetProvider(PushShopType.TimeLimited)
            ?? new PushShopProvider(push, push.services, new Config.PushShopTypeConfig { Type = PushShopType.TimeLimited });
        // The news arrives before the dot exists, so the dot must read the flag as it starts and
        // cannot depend on hearing the change.
        push.OnProviderRefreshGoods(provider, 1);
        var node = new Node("Dot");
        // The type is set before the node joins the scene, so the component knows which flag to
        // follow by the time its first frame runs.
        node.AddComponent<MBPushShopDot>().SetType(PushShopType.TimeLimited);
        node.SetParent(h.host.Engine.SceneRoot, false);
        h.host.Step();
        Assert.True(node.ActiveSelf);

        // The dot hangs under the scene root and not under the shop, so it goes out because of the
        // flag and not because a parent was hidden.
        OpenShop(h);
        Assert.False(node.ActiveSelf);
        // No frame is stepped before the check, so the dot has to come on again within this call.
        push.OnProviderRefreshGoods(provider, 2);
        Assert.True(node.ActiveSelf);
        // Another type's news leaves this dot alone.
        push.SetPushShopRead(PushShopType.IceBreaking);
        Assert.True(node.ActiveSelf);
    }

    /// <summary>
    /// Opens the world choice with the given action and waits for it. Both rounds of the test use
    /// it, so each round gets its own action on a newly opened window.
    /// </summary>
    static UIMergeShopSelect OpenSelect(TestGame h, List<RewardCommitData> rewards, Action cb)
    {
        UIUtility.ShowShopSelectWorld(rewards, cb);
        h.StepUntilOpen(UIConfig.UIMergeShopSelect);
        return Assert.IsType<UIMergeShopSelect>(UIManager.Instance.TryGetUI(UIConfig.UIMergeShopSelect));
    }

    [Fact]
    public void The_world_choice_lists_every_board_and_runs_its_after_close_action_with_or_without_a_choice()
    {
        using var h = StartShipped();
        // One counter serves both openings. It must stand at exactly 1 after the first and 2 after
        // the second, so an action that runs twice, or a first action that runs again later, is
        // caught.
        int runs = 0;
        var select = OpenSelect(h, [], () => runs++);
        var worlds = new List<MergeWorldEntry>();
        // The expected list comes from the board manager and not from fixed numbers, so the test
        // follows the content when boards are added.
        GameScope.Find<MergeBoardMan>()!.FillAllMergeWorld(worlds);
        Assert.NotEmpty(worlds);
        Assert.Equal(worlds.Count, select.items!.ChildCount);
        var first = select.items.GetChild(0).GetComponent<UIMergeShopSelectItem>()!;
        Assert.Equal(I18N.Text(worlds[0].nameKey), first.nameText);

        // Closed without a choice: the action still runs.
        select.Close();
        h.StepUntil(() => runs > 0, what: "the action of the closed choice");
        Assert.Equal(1, runs);
        Assert.Equal(0, select.items.ChildCount);

        select = OpenSelect(h, [], () => runs++);
        // Close is not called in this round: the click on a world has to close the window and run
        // the action by itself.
        select.items!.GetChild(0).GetComponent<UIMergeShopSelectItem>()!.selectButton!.Click();
        h.StepUntil(() => runs > 1, what: "the action of the chosen world");
        Assert.Equal(2, runs);
        Assert.False(select.Node.ActiveInHierarchy);
    }

    [Fact]
    public void Pack_reward_cells_show_the_count_and_an_info_button_only_where_there_is_something_to_show()
    {
        using var h = StartShipped();
        var window = OpenShop(h);
        int mergeItem = ShippedMergeItem(window);
        int gemId = UIRewardUtility.economy.GetIdByCoinType(CoinType.Gem);
        // Builds one cell from its layout, parents it to the window and sets its data before any
        // frame has run, so SetData must work on a freshly built cell. Discount does the same for
        // the other kind of cell.
        UIMergeShopPackGoodsItem Goods(int id, int count)
        {
            var n = UIMergeShopPackGoodsItem.Layout("G").Build();
            n.SetParent(window.Node, false);
            var c = n.GetComponent<UIMergeShopPackGoodsItem>()!;
            c.SetData(new RewardValue(id, count));
            return c;
        }
        UIMergeShopDiscountPackItem Discount(int id, int count)
        {
            var n = UIMergeShopDiscountPackItem.Layout("D").Build();
            n.SetParent(window.Node, false);
            var c = n.GetComponent<UIMergeShopDiscountPackItem>()!;
            c.SetData(new RewardValue(id, count));
            return c;
        }
        // The same two rewards go to both kinds of cell, so a difference in the info button comes
        // from the kind of cell and not from the data.
        var merge = Goods(mergeItem, 3);
        var gems = Goods(gemId, 50);
        var mergeD = Discount(mergeItem, 3);
        var gemsD = Discount(gemId, 50);
        h.host.Step();
        Assert.True(merge.showsInfo);
        Assert.Contains("3", merge.countText);
        Assert.Contains("50", gems.countText);
        Assert.True(mergeD.showsInfo);
        // A discount pack offers the detail of merge items only.
        Assert.False(gemsD.showsInfo);
        Assert.Contains("50", gemsD.countText);
    }
}
