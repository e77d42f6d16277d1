/*
 * Plays the merge shop on the shipped content: the order of its sections, scrolling, counts and
 * countdowns, pictures, purchases and the payment switch. Each test starts its own game with
 * StartShipped and mostly opens the window with OpenShop, then finds groups by section and cells
 * under a group's Items node. Expected prices, levels and times are largely read from the same
 * tables and managers the shop uses. Nothing moves unless frames are stepped, so a test either
 * runs a fixed number of them or steps until a condition holds.
 */
using Config;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Shop;

/// <summary>The merge shop in a game started on the shipped content, driven on the headless host.</summary>
public sealed class MergeShopWindowTests
{
    /// <param name="time">The device's clock (its time zone among it); the test clock in UTC by default.</param>
    internal static TestGame StartShipped(Microsoft.Extensions.Time.Testing.FakeTimeProvider? time = null)
    {
        // Content and tables both come from the folder the tests run in, while the store, settings
        // and clock are the ones TestGame supplies. The clock is handed to the game at creation,
        // so a time zone has to be set on it before this call.
        var root = AppContext.BaseDirectory;
        var h = TestGame.Create(null, s => new ShellServices
        {
            store = s.store, settings = s.settings, contentDir = root, time = s.time,
            tableFiles = new FolderTableFileSource(root), firstState = () => new GameMainMergeState(),
        }, time);
        h.RunUntilStarted();
        h.StepUntil(() => SceneReady.settled, 600, what: "the game's state ready");
        return h;
    }

    /// <summary>
    /// Runs a fixed number of frames instead of stopping once the window is open, because the
    /// caller may read the scroll position straight away and the scroll needs frames to reach its
    /// section. Exactly one visible shop may remain at the end.
    /// </summary>
    static UIMergeShop OpenShop(TestGame h, ShopSection section, int frames = 60)
    {
        UIUtility.ShowMergeShop((int)section, CoinType.NoneCoin);
        for (int i = 0; i < frames; i++) h.host.Step();
        var shop = new List<UIMergeShop>();
        h.host.Engine.SceneRoot.GetComponentsInChildren(shop);
        h.host.Engine.KeepRoot.GetComponentsInChildren(shop);
        return Assert.Single(shop, s => s.Node.ActiveInHierarchy);
    }

    [Fact]
    public void The_shop_opens_at_the_gem_section_and_scrolls_its_anchor_to_the_top()
    {
        using var h = StartShipped();
        var window = OpenShop(h, ShopSection.Gem);
        // The order counts as well as the content: the gem section comes fifth, which is why
        // opening on it has to scroll at all.
        Assert.Equal([ShopSection.Daily, ShopSection.Sale, ShopSection.Energy, ShopSection.Box, ShopSection.Gem, ShopSection.Coin],
            window.groups.Select(g => g.section));
        var content = window.Node.Find("Content/Panel/Scroll/View/List")!.RectTransform!;
        // The target is asked of the window rather than written down, as it depends on the height
        // of the sections above. The check that it is above 0 keeps the comparison below from
        // passing on a list that never moved.
        float target = window.ScrollTargetOf(ShopSection.Gem);
        Assert.True(target > 0, $"the gem section should lie below the top, target {target}");
        Assert.Equal(target, content.AnchoredPosition.Y, 1f);
        // The block must be off once the list stands at its target.
        Assert.False(window.Node.Find("Content/Panel/Block")!.ActiveSelf);
        // Every group but the real-money ones has goods from the shipped rows.
        foreach (var g in window.groups.Where(g => g.section is not (ShopSection.Gem or ShopSection.Coin)))
            Assert.True(g.Node.Find("Items")!.ChildCount > 0, $"section {g.section} shows no goods");
    }

    [Fact]
    public void A_daily_deal_of_more_than_one_item_shows_its_count_under_its_picture()
    {
        using var h = StartShipped();
        var window = OpenShop(h, ShopSection.Daily);
        var cells = new List<UIMergeShopItemNormal>();
        // Inactive cells and cells without data are passed over, and the single match makes the
        // test fail if the shipped deals come to hold two deals of count 2 or none.
        window.groups.Single(g => g.section == ShopSection.Daily).Node.GetComponentsInChildren(cells);
        // The shipped first deal: two energy cups.
        var two = Assert.Single(cells, c => c.Node.ActiveInHierarchy && c.data?.GetItem(0) is { count: 2 });
        var count = two.Node.Find("Count")!;
        Assert.True(count.ActiveInHierarchy);
        Assert.Equal("2", count.FindComponent<Solvane.Engine.UI.Text>("Text")!.Value);
        // A plate of its own behind the number, right under the picture, covering none of it: not a stray digit on
        // the cell, nor a chip over the goods.
        Assert.True(count.GetComponent<Solvane.Engine.UI.Image>() is { Color.A: > 0.5f }, "the count has no plate");
        // Screen Y grows upwards here, so "under the picture" means that the plate's top edge lies
        // at or below the picture's bottom edge. The gap must stay below 8, the plate may not be
        // wider than the picture, and half a unit is allowed for rounding.
        var icon = two.Node.Find("Icon")!.RectTransform!.ScreenRect;
        var badge = count.RectTransform!.ScreenRect;
        Assert.True(badge.YMax <= icon.YMin + 0.5f && icon.YMin - badge.YMax < 8 && badge.XMin >= icon.XMin - 0.5f && badge.XMax <= icon.XMax + 0.5f,
            $"the count {badge} does not stand right under the picture {icon}");
        var text = count.FindComponent<Solvane.Engine.UI.Text>("Text")!;
        // Fitting takes both conditions: wrapped text could be narrow enough and still need a
        // second line, and a single line could run past its plate.
        Assert.True(text.LineCount == 1 && text.DrawnWidth <= text.Node.RectTransform!.ScreenRect.Width + 0.5f, "the count does not fit its plate");
        var cell = two.Node.RectTransform!.ScreenRect;
        // The other parts of the cell are checked by name, so a new part has to be added to this
        // list to be covered.
        foreach (var other in new[] { "Stock", "BtnBuy", "BtnInfo", "Name" })
        {
            var r = two.Node.Find(other)!.RectTransform!.ScreenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so parts that merely share an edge pass: a plate ending at Y 40 and a name starting
            // at 40 do not collide.
            Assert.False(r.XMin < badge.XMax && badge.XMin < r.XMax && r.YMin < badge.YMax && badge.YMin < r.YMax, $"the count {badge} covers {other} {r}");
            Assert.True(r.YMin >= cell.YMin - 0.5f && r.YMax <= cell.YMax + 0.5f, $"{other} {r} leaves the cell {cell}");
        }
    }

    /// <summary>The boxes tab sells boxes: chests, not the experience stars.</summary>
    /// <summary>
    /// A player two hours east of UTC opens the shop from the board: the daily deals and the energy say they turn over
    /// at their midnight, the flash sale at the hour of their day its next refresh falls on (its hours are UTC's), each
    /// beside its count-down, as the daily tasks name their hour.
    /// </summary>
    [Fact]
    public void Each_group_that_refreshes_names_the_hour_of_the_player_s_day_it_turns_over_at()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestGame.kStart);
        // A made-up zone with a fixed offset has no daylight saving, so the two hours hold on any
        // date and the test does not depend on the zones of the machine it runs on.
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Test/Plus2", TimeSpan.FromHours(2), "Test/Plus2", "Test/Plus2"));
        using var h = StartShipped(clock);
        h.Tap(UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(UIMainMerge.kBtnShop)!);
        var shops = new List<UIMergeShop>();
        h.StepUntil(() =>
        {
            // The list is emptied on every pass, otherwise windows found in earlier frames would
            // pile up. After the wait it holds the result of the last pass, which the lines below
            // read.
            shops.Clear();
            h.host.Engine.SceneRoot.GetComponentsInChildren(shops);
            h.host.Engine.KeepRoot.GetComponentsInChildren(shops);
            // A window can be active before its groups are built, so both are required.
            return shops.Any(s => s.Node.ActiveInHierarchy && s.groups.Count > 0);
        }, what: "the merge shop");
        // The tip is empty until the countdown is first written, so reading it as soon as the
        // groups exist could be too early.
        h.StepUntil(() => shops.First(s => s.Node.ActiveInHierarchy).groups.First(g => g.section == ShopSection.Daily).Node.FindComponent<Text>("Header/Countdown/Tip")!.Value.Length > 0, what: "the daily section's countdown");
        var groups = shops.First(s => s.Node.ActiveInHierarchy).groups;
        string Tip(ShopSection section) => groups.First(g => g.section == section).Node.FindComponent<Text>("Header/Countdown/Tip")!.Value;
        Assert.Equal("New at 00:00 in", Tip(ShopSection.Daily));
        Assert.Equal("New at 00:00 in", Tip(ShopSection.Energy));
        var shop = h.game!.GetManager<ShopMan>()!;
        var sale = groups.First(g => g.section == ShopSection.Sale);
        // The refresh time is in Unix seconds, so the hour read from it is UTC's and has to be
        // moved by the player's two hours.
        var next = DateTimeOffset.FromUnixTimeSeconds(shop.GetNextRefreshTime(sale.providerId));
        Assert.Equal(0, next.Minute);
        // The remainder carries the hour past midnight and the format pads it to two digits: a
        // refresh at 23 UTC gives (23 + 2) % 24 = 1, shown as "New at 01:00 in".
        Assert.Equal($"New at {(next.Hour + 2) % 24:00}:00 in", Tip(ShopSection.Sale));
    }

    /// <summary>
    /// While the server's switch closes payments the shop sells no gems or coins for money: those sections are left
    /// out of the list, and come back the next time the shop opens with payments open again.
    /// </summary>
    [Fact]
    public void Gems_and_coins_for_money_are_left_out_while_payments_are_closed()
    {
        using var h = StartShipped();
        var switches = ((Game)h.game!).switches;
        // Opens the shop, notes its sections and closes it again. The sections are copied to a
        // list before Close, so the result does not depend on what closing does to the groups.
        // Waiting for the window to be gone makes the next call a real opening and not a second
        // request to an open shop.
        IEnumerable<ShopSection> Sections()
        {
            UIUtility.ShowMergeShop((int)ShopSection.None, CoinType.NoneCoin);
            h.StepUntil(() => UIManager.Instance.TryGetUI(UIConfig.UIMergeShop) is UIMergeShop { isOpen: true, groups.Count: > 0 }, what: "the merge shop's groups");
            var shop = (UIMergeShop)UIManager.Instance.TryGetUI(UIConfig.UIMergeShop)!;
            var sections = shop.groups.Select(g => g.section).ToList();
            shop.Close();
            h.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMergeShop), what: "the merge shop closed");
            return sections;
        }

        // The call flips the switch, so the second one further down opens payments again. The
        // check after it makes sure the first flip did close them.
        switches.D_Toggle("SwitchClosePay");
        Assert.False(switches.isOpenShop);
        Assert.Equal([ShopSection.Daily, ShopSection.Sale, ShopSection.Energy, ShopSection.Box], Sections());
        switches.D_Toggle("SwitchClosePay");
        // The same running game must bring both sections back in their old places, so they have to
        // be decided at each opening and not once at start.
        Assert.Equal([ShopSection.Daily, ShopSection.Sale, ShopSection.Energy, ShopSection.Box, ShopSection.Gem, ShopSection.Coin], Sections());
    }

    [Fact]
    public void The_boxes_tab_sells_chests()
    {
        using var h = StartShipped();
        var window = OpenShop(h, ShopSection.Box);
        var items = window.groups.Single(g => g.section == ShopSection.Box).Node.Find("Items")!;
        // Inactive nodes and cells without goods are left out, since they have no name to judge.
        // The check for an empty list is needed because Assert.All passes when there is nothing to
        // look at.
        var names = Enumerable.Range(0, items.ChildCount).Select(items.GetChild).Where(n => n.ActiveSelf)
            .Select(n => n.GetComponent<UIMergeShopItemNormal>()!).Where(c => c.data != null).Select(c => c.data!.name).ToList();
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.EndsWith("Chest", n));
    }

    [Fact]
    public void Goods_cells_show_the_items_drawn_art_the_board_shows()
    {
        using var h = StartShipped();
        var window = OpenShop(h, ShopSection.None);
        var cells = new List<UIMergeShopItemNormal>();
        window.Node.GetComponentsInChildren(cells);
        // Keeps the visible cells whose item belongs to a chain on the main board. The comparison
        // then asks for the very same sprite object from the icon cache, so a second copy of the
        // same picture would fail.
        var items = cells.Where(c => c.Node.ActiveInHierarchy && c.data?.GetItem(0) is { } i && Merge.MainMergeEnvs.Require(h.services.Get<Merge.IMainMergeEnv>()).GetCategoryByItem(i.itemId) != null).ToList();
        Assert.NotEmpty(items);
        foreach (var cell in items)
            Assert.Same(h.services.Get<ItemIconCache>().GetIcon(cell.data!.GetItem(0)!.itemId), cell.Node.FindComponent<UIImageRes>("Icon").image!.Sprite);
    }

    [Fact]
    public void The_shop_shows_the_shipped_pictures_one_coin_for_every_window_and_its_panel_as_a_sliced_piece()
    {
        using var h = StartShipped();
        var window = OpenShop(h, ShopSection.Gem);
        var icons = h.services.Get<ItemIconCache>();
        // The placeholder check comes first, because a missing picture would otherwise show up
        // only as a wrong name. The neighbouring id must give another sprite, which rules out one
        // shared picture for different items.
        var tea = icons.GetIcon(12000101);
        Assert.False(tea.IsPlaceholder);
        Assert.Equal("ui_items/tea_1.png", tea.Name);                          // the content file, not the drawing
        Assert.NotSame(tea, icons.GetIcon(12000102));

        // This sprite is the reference for the whole window: the loop below compares objects and
        // not names, so it fails if any place loads its own copy of the coin.
        var coin = icons.CoinIcon(CoinType.MergeCoin);
        Assert.Equal("ui_common/icon_coin.png", coin.Name);
        var shown = new List<UIImageRes>();
        window.Node.GetComponentsInChildren(shown);
        // Images without a sprite are dropped before comparing, and the check for an empty list
        // makes sure some coin was really found.
        var coins = shown.Where(r => r.group == "ui_common" && r.asset == "icon_coin.png" && r.image?.Sprite != null).ToList();
        Assert.NotEmpty(coins);
        Assert.All(coins, r => Assert.Same(coin, r.image!.Sprite));             // the top bar's coin is the shop's

        var panel = window.Node.Find("Content/Panel")!.GetComponent<Image>()!;
        Assert.Equal(ImageType.Sliced, panel.Type);
        Assert.Equal("ui_pieces/panel.png", panel.Sprite!.Name);
        // The sliced type alone would not do: without a border there are no edges to keep
        // unstretched and the panel would scale as a plain picture.
        Assert.False(panel.Sprite.Border.IsZero);
    }

    [Fact]
    public void Opening_at_the_top_does_not_move_and_a_second_request_only_scrolls()
    {
        using var h = StartShipped();
        var window = OpenShop(h, ShopSection.None);
        var content = window.Node.Find("Content/Panel/Scroll/View/List")!.RectTransform!;
        Assert.Equal(0, content.AnchoredPosition.Y);
        // Copied to a new list, because comparing the window's list with itself would prove
        // nothing. If the second request rebuilt the groups, the old objects would no longer
        // match.
        var groups = window.groups.ToList();
        UIUtility.ShowMergeShop((int)ShopSection.Box, CoinType.Gem);
        // The target is worked out again after each frame and may be missed by at most 1, the same
        // tolerance the check below uses.
        Wait.Until(() => h.host.Step(), () => Math.Abs(content.AnchoredPosition.Y - window.ScrollTargetOf(ShopSection.Box)) <= 1f, 60, "the shop's scroll to its box section");
        Assert.Equal(groups, window.groups);
        Assert.Equal(window.ScrollTargetOf(ShopSection.Box), content.AnchoredPosition.Y, 1f);
        // The second request brings another coin type, and the open window has to take it over
        // even though it is not opened anew.
        Assert.Equal(CoinType.Gem, window.lackCoinType);
    }

    [Fact]
    public void Buying_a_box_with_coins_pays_flies_the_item_and_redraws_the_cell_at_its_new_price()
    {
        using var h = StartShipped();
        var coins = Game.Instance!.coinMan!;
        // Added so that the purchase does not depend on the starting purse; the balance used for
        // the check is read only afterwards.
        coins.AddCoin(CoinType.MergeCoin, 500, GameAction.Cheat);
        var window = OpenShop(h, ShopSection.Box);
        var boxGroup = window.groups.Single(g => g.section == ShopSection.Box);
        var cell = boxGroup.Node.Find("Items")!.GetChild(0).GetComponent<UIMergeShopItemNormal>()!;
        var goods = cell.data!;
        // Kept as a number because goods is a live object whose price rises with the purchase: the
        // amount paid, the rise and the new text are all judged against this old value.
        int price = goods.price;
        Assert.Equal(price.ToString(), cell.priceText);
        var before = coins.GetCoin(CoinType.MergeCoin);

        cell.buyButton!.GetComponent<Button>()!.Click();
        // The flight is seen only while it lasts, so the flag remembers it. The search stops after
        // the first find, but the loop runs on to give the payment and the redraw their time.
        bool flew = false;
        // Four seconds of frames, noting whether a bought icon flies meanwhile.
        for (int i = 0; i < 240; i++)
        {
            h.host.Step();
            if (!flew) flew = HasFlyingIcon(h);
        }
        Assert.Equal((double)(before - price), (double)coins.GetCoin(CoinType.MergeCoin));
        Assert.True(flew, "the bought item did not fly from the cell");
        // The same goods object must now cost more, and the cell has to show the new price without
        // the shop being opened again.
        Assert.True(goods.price > price);
        Assert.Equal(goods.price.ToString(), cell.priceText);
    }

    [Fact]
    public void The_daily_deals_list_every_row_at_its_price_whatever_the_level_and_the_flash_sale_charges_the_price_it_drew()
    {
        using var h = StartShipped();
        var coins = Game.Instance!.coinMan!;
        coins.AddCoin(CoinType.MergeCoin, 5000, GameAction.Cheat);
        // The level is raised before the shop opens, so a list that depended on the level would
        // already show it in the cells compared below.
        SeasonOpenings.RaiseLevel(11);
        Assert.Equal(11, Game.Instance.GetManager<MergeLevelMan>().level);
        var window = OpenShop(h, ShopSection.Daily);
        // Lists the cells of a section in the order they are shown, without inactive nodes and
        // cells lacking goods.
        static List<UIMergeShopItemNormal> Cells(UIMergeShop w, ShopSection section)
        {
            var items = w.groups.Single(g => g.section == section).Node.Find("Items")!;
            return Enumerable.Range(0, items.ChildCount).Select(items.GetChild).Where(n => n.ActiveSelf)
                .Select(n => n.GetComponent<UIMergeShopItemNormal>()!).Where(c => c.data != null).ToList();
        }

        // One cell per row of the table, in its order and at its own price: the daily deals are one fixed list.
        var rows = Game.Instance.configMan.GetShopDailyDealConfigs().ToList();
        var deals = Cells(window, ShopSection.Daily);
        // Comparing the whole sequences also compares their lengths, so Zip below cannot silently
        // leave out a row or a cell.
        Assert.Equal(rows.Select(r => r.Id), deals.Select(c => c.data!.id));
        foreach (var (cell, row) in deals.Zip(rows))
        {
            Assert.Equal(row.Price, cell.data!.price);
            // A price of 0 is written as the word for free and not as "0".
            Assert.Equal(row.Price == 0 ? EL.I18N.Text("#CommonFree") : row.Price.ToString(), cell.priceText);
        }

        // A flash sale slot sells at the price drawn from its row's discounts (or the full price), and charges what it shows.
        var sale = Cells(window, ShopSection.Sale).First(c => c.data is ShopProviderFlashSale.FlashSaleSlot { config: not null } && c.data.stockLeft != 0);
        // The slot chosen has a config and stock left, as an empty or sold-out slot could not be
        // bought.
        var slot = (ShopProviderFlashSale.FlashSaleSlot)sale.data!;
        // The keys of the discount table are prices themselves and not percentages, so the drawn
        // price must be one of them or the row's full price.
        Assert.Contains(slot.price, slot.config!.Discount.Keys.Append(slot.config.Price));
        Assert.Equal(slot.price.ToString(), sale.priceText);
        // The balance is read in the slot's own currency, since the sale says which coin it takes.
        var before = coins.GetCoin(slot.priceType);
        sale.buyButton!.GetComponent<Button>()!.Click();
        // Waits for the exact remainder, so a charge that differs from the price shown never
        // satisfies it.
        Wait.Until(() => h.host.Step(), () => (double)coins.GetCoin(slot.priceType) == (double)(before - slot.price), 240, "the sale's price taken");
        Assert.Equal((double)(before - slot.price), (double)coins.GetCoin(slot.priceType));
    }

    /// <summary>
    /// Walks both roots to the bottom and reports whether any active node has "fly" in its name, in
    /// upper or lower case. It goes by names alone, so renaming the flying icon's node would make
    /// the purchase test fail although the icon still flies.
    /// </summary>
    static bool HasFlyingIcon(TestGame h)
    {
        var found = new List<Node>();
        void Walk(Node n)
        {
            if (n.Name.Contains("Fly", StringComparison.OrdinalIgnoreCase) && n.ActiveInHierarchy) found.Add(n);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        Walk(h.host.Engine.SceneRoot);
        Walk(h.host.Engine.KeepRoot);
        return found.Count > 0;
    }
}
