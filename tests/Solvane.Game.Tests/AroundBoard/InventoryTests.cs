/*
 * Tests the inventory window and the slot shop behind it on a small board fixture.
 * InventorySlotShop reads prices from its rows and raises the capacity of the world's inventory,
 * and UIMergeInventory draws bag 0 and the battle-pass bag 1 from that inventory. The constructor
 * registers the window templates and the shop, which must be done before Open. Two purses are in
 * play: the direct shop test sets f.env.coins, the window tests set eco.balance. ItemCellTests
 * covers how counts are written and which items offer details.
 */
using Config;
using Merge;
using Solvane.Engine.UI;
using Solvane.Game.Tests.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.AroundBoardUI;

public sealed class InventoryTests : IDisposable
{
    readonly UIHost host = new();
    readonly BoardFixture f = new();
    readonly EconomyScope economy = new();
    FakeRewardEconomy eco => economy.eco;
    readonly InventorySlotShop shop;

    public InventoryTests()
    {
        shop = new InventorySlotShop(f.env);
        host.Loader.Add(UIConfig.UIMergeInventory, UIMergeInventory.BuildTemplate);
        // Toast and message box are plain test windows, enough to see that they were asked for.
        host.Loader.Add<TestWindow>(UIConfig.UIToast);
        host.Loader.Add<TestWindow>(UIConfig.UIMessageBox);
        // The first extra slot costs 10 coins or 5 diamonds, the second 20 coins only, as a price
        // of 0 means not for sale in that currency. The bag starts with 4 slots, so these rows let
        // it grow to 6.
        shop.rows = new[] { new InventoryUnlockConfig { Coin = 10, Diamond = 5 }, new InventoryUnlockConfig { Coin = 20, Diamond = 0 } };
        // The window finds the shop through this registration, so it has to be the same instance
        // whose rows the tests change.
        f.Use<IMainMergeSlots>(shop);
    }

    public void Dispose()
    {
        // Torn down in the reverse order of the fields above: the economy, then the board, then
        // the host.
        economy.Dispose();
        f.Dispose();
        host.Dispose();
    }

    UIMergeInventory Open()
    {
        host.Manager.OpenWindow(UIConfig.UIMergeInventory);
        // The window is fetched only after the host has settled, when opening is complete.
        host.Settle();
        return host.Window<UIMergeInventory>(UIConfig.UIMergeInventory);
    }

    [Fact]
    public void Slot_price_follows_the_rows_and_stops_at_the_last()
    {
        Assert.True(shop.canPurchaseNewSlot);
        Assert.Equal(10, shop.slotPurchasePrice!.Coin);
        Assert.True(shop.PurchaseSlot(CoinType.MergeCoin));
        Assert.Equal(5, f.world.inventory.GetCapacity(0));
        Assert.Equal(20, shop.slotPurchasePrice!.Coin);
        // A price of 0 in the currency is refused, and so is a balance that is short.
        Assert.False(shop.PurchaseSlot(CoinType.Gem));
        // One coin short of the second row's 20 is refused; exactly 20 is enough and leaves 0.
        f.env.coins = 19;
        Assert.False(shop.PurchaseSlot(CoinType.MergeCoin));
        f.env.coins = 20;
        Assert.True(shop.PurchaseSlot(CoinType.MergeCoin));
        Assert.Equal(6, f.world.inventory.GetCapacity(0));
        Assert.False(shop.canPurchaseNewSlot);
        // Both rows are used up: the call answers false and changes neither the capacity of 6 nor
        // the balance of 0.
        Assert.False(shop.PurchaseSlot(CoinType.MergeCoin));
        Assert.Equal(6, f.world.inventory.GetCapacity(0));
        Assert.Equal(0, f.env.coins);
    }

    [Fact]
    public void Window_shows_one_slot_per_capacity_and_a_buy_more_slot_and_buying_grows_the_bag()
    {
        eco.balance[CoinType.MergeCoin] = 1000;
        var stored = f.Spawn(BoardFixture.A2, 0, 0);
        // Stored before the window opens, so the first slot is drawn with an icon and the tracking
        // record later counts one item.
        Assert.True(f.board.PutItemInInventory(stored));
        var records = new List<(CoinType ct, int cap, int paid, int items, int space)>();
        f.Use<IAroundBoardTracking>(new RecordingTracking { bagUnlocks = records });
        var win = Open();
        var bag = win.bag0!;
        var slots = bag.slots.ToList();
        // Four slots of capacity and one for buying more.
        Assert.Equal(5, slots.Count);
        Assert.True(slots[0].hasIcon);
        Assert.All(slots.Take(4), s => Assert.False(s.isMore));
        Assert.True(slots[4].isMore);
        Assert.Equal(EL.I18N.Text("#InventoryTip1"), win.goTip!.Value);
        Assert.Equal(EL.I18N.Text("#InventoryTip2"), win.goBuyTip!.Value);
        Assert.True(win.btnCoinBuy!.Node.ActiveSelf && win.btnGemBuy!.Node.ActiveSelf);

        win.btnCoinBuy.Click();
        Assert.Equal(5, f.world.inventory.GetCapacity(0));
        // The earlier list is a copy, so the slots are read again after the purchase redrew the
        // bag.
        slots = bag.slots.ToList();
        Assert.Equal(6, slots.Count);
        Assert.False(slots[4].isMore);
        Assert.True(slots[5].isMore);
        Assert.False(win.btnGemBuy.Node.ActiveSelf); // the next row has no gem price
        // Paid in coins, capacity now 5, price 10, with 1 item stored and 4 slots free.
        Assert.Equal((CoinType.MergeCoin, 5, 10, 1, 4), Assert.Single(records));

        win.btnCoinBuy.Click();
        // After the last row the buy-more slot goes away, so the number of slots equals the
        // capacity of 6.
        Assert.Equal(6, bag.slots.Count());
        Assert.All(bag.slots, s => Assert.False(s.isMore));
        Assert.False(win.btnCoinBuy.Node.ActiveSelf || win.btnGemBuy.Node.ActiveSelf);
        Assert.Equal(EL.I18N.Text("#InventoryTip4"), win.goBuyTip.Value);
        Assert.Equal(20, records[1].paid);
    }

    [Fact]
    public void The_buy_a_slot_buttons_show_their_coin_and_a_lone_price_sits_in_the_middle()
    {
        eco.balance[CoinType.MergeCoin] = 1000;
        var win = Open();
        var panel = win.Node.Find("Content/VerticalRoot/Panel")!.RectTransform!.ScreenRect;
        foreach (var (btn, ct) in new[] { (win.btnCoinBuy!, CoinType.MergeCoin), (win.btnGemBuy!, CoinType.Gem) })
        {
            var icon = btn.Node.Find("Icon")!;
            Assert.True(icon.ActiveSelf);
            // Compares the sprite object itself, so each button must carry the icon of its own
            // currency.
            Assert.Same(win.ItemIcons().CoinIcon(ct), icon.GetComponent<Image>()!.Sprite);
            // The coin and the amount share the button without covering each other.
            var a = icon.RectTransform!.ScreenRect; var t = btn.Node.Find("Text")!.RectTransform!.ScreenRect;
            var b = btn.Node.RectTransform!.ScreenRect;
            // The far corner is drawn in by 0.01 so that an icon ending exactly on the button's
            // edge still counts as inside.
            Assert.True(a.Max.X <= t.Min.X && b.Contains(a.Min) && b.Contains(a.Max - new System.Numerics.Vector2(0.01f)), $"coin {a} and amount {t} in {b}");
        }
        // Both prices: side by side, apart. The next row costs coins only: that button is centred.
        Assert.True(win.btnCoinBuy!.Node.RectTransform!.ScreenRect.Max.X <= win.btnGemBuy!.Node.RectTransform!.ScreenRect.Min.X);
        win.btnCoinBuy.Click();
        host.Settle();
        Assert.False(win.btnGemBuy.Node.ActiveSelf);
        Assert.Equal(panel.Center.X, win.btnCoinBuy.Node.RectTransform!.ScreenRect.Center.X, 1);
    }

    [Fact]
    public void Buying_without_enough_coins_shows_the_message_and_buys_nothing()
    {
        // One coin short of the first row's 10.
        eco.balance[CoinType.MergeCoin] = 9;
        var win = Open();
        win.btnCoinBuy!.Click();
        host.Settle();
        Assert.Equal(4, f.world.inventory.GetCapacity(0));
        Assert.True(host.Manager.IsActive(UIConfig.UIMessageBox));
        Assert.Equal(5, win.bag0!.slots.Count());
    }

    [Fact]
    public void Items_go_into_the_inventory_and_come_back_out_onto_the_board()
    {
        var a = f.Spawn(BoardFixture.A3, 1, 1);
        Assert.True(f.board.PutItemInInventory(a));
        // Storing takes the item off its cell, so the cell is free when it comes back.
        Assert.Null(f.board.GetItemByCoord(1, 1));
        var win = Open();
        var slot = win.bag0!.slots.First();
        Assert.True(slot.hasIcon);
        slot.OnTap();
        Assert.Null(f.world.inventory.PeekItem(0, 0));
        Assert.Same(a, f.board.GetItemByCoord(3, 4)); // the free cell nearest the centre of 7 x 9
        // The view is asked to bring in one item only, the one taken out.
        Assert.Equal(BoardFixture.A3, Assert.Single(f.view.spawnRequests).tid);
        Assert.False(win.bag0.slots.First().hasIcon); // the window redrew its slots
        Assert.Equal(EL.I18N.Text("#InventoryTip3"), win.goTip!.Value);
        win.Close();
        host.Settle();
        // The view hears of the closed window once.
        Assert.Equal(1, f.view.inventoryCloses);
    }

    /// <summary>
    /// End time and pass are settable, so a test can change them after the bag has received the
    /// object.
    /// </summary>
    sealed class BpMeta : IInventoryBagMetaInfo
    {
        public long TimestampEnd { get; set; }
        public bool PlusActive { get; set; }
    }

    [Fact]
    public void Battle_pass_bag_shows_five_slots_locked_without_the_plus_pass_and_usable_with_it()
    {
        // The environment's clock counts milliseconds and the event's end is in seconds, hence the
        // division; adding 3600 ends the event an hour from now.
        long now = f.env.now / 1000;
        var meta = new BpMeta { TimestampEnd = now + 3600 };
        f.world.inventory.AddBag(1);
        f.world.inventory.SetBagMetaInfo(1, meta);
        var win = Open();
        var bp = win.bagBP!;
        Assert.Equal(5, bp.slots.Count());
        Assert.All(bp.slots, s => Assert.True(s.isLocked));
        win.Close();
        host.Settle();

        meta.PlusActive = true;
        // The arguments are capacity, then bag: five slots for bag 1. Without them the item below
        // would have no place to go.
        f.world.inventory.SetCapacity(5, 1);
        var a = f.Spawn(BoardFixture.A2, 0, 0);
        Assert.True(f.board.PutItemInInventory(a, 1));
        win = Open();
        Assert.All(win.bagBP!.slots, s => Assert.False(s.isLocked));
        Assert.True(win.bagBP.slots.First().hasIcon);

        // The event takes the slots away: the item goes to the reward list and the hint replaces the bag.
        f.world.inventory.SetCapacity(0, 1);
        // The window stays open: it must notice the lost slots by itself within these two seconds.
        host.Run(2f);
        Assert.Equal(BoardFixture.A2, f.world.nextReward);
        Assert.True(win.bagBP.Node.Find("Root/Hint")!.ActiveSelf);
        Assert.False(win.bagBP.Node.Find("Root/Bag")!.ActiveSelf);
    }

    [Fact]
    public void With_no_pass_event_the_pass_bag_s_info_button_opens_nothing()
    {
        // Registered so that the window could open; its staying closed is then down to the button
        // and not to a missing template.
        host.Loader.Add<TestWindow>(UIConfig.UIBPPlus);
        var meta = new BpMeta { TimestampEnd = f.env.now / 1000 + 3600 };
        f.world.inventory.AddBag(1);
        f.world.inventory.SetBagMetaInfo(1, meta);
        var win = Open();
        var info = win.bagBP!.Node.Find("Root/Bag/BtnInfo")!;
        Assert.True(info.ActiveInHierarchy);
        info.GetComponent<Button>()!.Click();
        host.Settle();
        Assert.False(host.Manager.IsOpen(UIConfig.UIBPPlus));
        Assert.True(host.Manager.IsOpen(UIConfig.UIMergeInventory));
    }

    /// <summary>
    /// A player with the battle-pass bag and slots still to buy: the main bag at its tallest, the battle-pass bag, the
    /// buy hint and the buy buttons each have their own place in the panel, and a locked slot shows the padlock.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(12)]
    public void With_the_battle_pass_bag_every_part_of_the_bag_has_its_own_place_and_locked_slots_show_the_padlock(int capacity)
    {
        // Nine rows let the bag grow from 4 to 13 slots, so even at 12 one is for sale and the buy
        // parts are shown. The rows set no diamond price, so only the coin button is checked.
        shop.rows = Enumerable.Repeat(new InventoryUnlockConfig { Coin = 100 }, 9).ToArray();
        f.world.inventory.SetCapacity(capacity, 0);
        f.world.inventory.AddBag(1);
        f.world.inventory.SetBagMetaInfo(1, new BpMeta { TimestampEnd = f.env.now / 1000 + 3600 });
        var win = Open();
        Assert.True(shop.canPurchaseNewSlot);
        var panel = win.Node.Find("Content/VerticalRoot/Panel")!.RectTransform!.ScreenRect;
        var parts = new List<(string name, Solvane.Engine.Rect rect)>
        {
            ("the buy hint", win.goBuyTip!.Node.RectTransform!.ScreenRect),
            ("the coin button", win.btnCoinBuy!.Node.RectTransform!.ScreenRect),
            ("the battle-pass bag's line", win.bagBP!.Node.Find("Root/Bag")!.RectTransform!.ScreenRect),
        };
        parts.AddRange(win.bag0!.slots.Select((s, i) => ($"main slot {i}", s.Node.RectTransform!.ScreenRect)));
        parts.AddRange(win.bagBP.slots.Select((s, i) => ($"battle-pass slot {i}", s.Node.RectTransform!.ScreenRect)));
        // The buy-more slot comes on top of the capacity.
        Assert.Equal(capacity + 1, win.bag0.slots.Count());
        foreach (var (name, rect) in parts)
            Assert.True(panel.Contains(rect.Min) && panel.Contains(rect.Max - new System.Numerics.Vector2(0.01f)), $"{name} at {rect} leaves the panel {panel}");
        // Starting j after i compares each pair once and no part with itself.
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(parts[i].rect.Overlaps(parts[j].rect), $"{parts[i].name} at {parts[i].rect} lies on {parts[j].name} at {parts[j].rect}");
        // The padlock must be a picture: the Lock node names the lock asset and carries no text
        // component.
        Assert.All(win.bagBP.slots, s =>
        {
            Assert.True(s.isLocked);
            var mark = s.Node.Find("Lock")!;
            Assert.Equal(UIMarks.kLock, mark.GetComponent<UIImageRes>()?.asset);
            Assert.Null(mark.GetComponent<Text>());
        });
    }

    [Fact]
    public void Taking_out_onto_a_full_board_keeps_the_item_and_shows_the_toast()
    {
        var a = f.Spawn(BoardFixture.A3, 0, 0);
        Assert.True(f.board.PutItemInInventory(a));
        // Filled after storing, so the cell the item left is taken as well and nothing is free for
        // its return.
        f.FillBoard();
        var win = Open();
        win.bag0!.slots.First().OnTap();
        Assert.Same(a, f.world.inventory.PeekItem(0, 0));
        // Looks at the requests made and not at open windows, so it doesn't matter whether the
        // toast is still showing.
        Assert.Contains(UIConfig.UIToast, host.Manager.recentOpenRequests);
        // Locked and buy-more slots do nothing.
        win.bag0.slots.Last().OnTap();
        Assert.Same(a, f.world.inventory.PeekItem(0, 0));
    }
}

/// <summary>
/// Checks the helpers that item cells rely on, with the fake economy registered for each test so
/// that coin, buff, item and wallpaper ids have their kinds.
/// </summary>
public sealed class ItemCellTests : IDisposable
{
    readonly EconomyScope economy = new();

    public void Dispose() => economy.Dispose();

    [Fact]
    public void Counts_are_written_for_their_kind()
    {
        using var f = new BoardFixture();
        const int Glass = 12000170;
        var skill = new ComMergeSkillConfig { Id = Glass, Type = SkillType.SandGlass };
        // One sand glass is worth 60 seconds, so two of them are written as the time for 2 * 60 =
        // 120. A buff's count already is its time in seconds, and a coin's is written as a plain
        // number.
        skill.Params.Add(60);
        f.env.AddItem(Glass);
        f.env.coms[Glass] = new ItemComConfig { skillConfig = skill };
        Assert.Equal("25", UIItemUtility.CountText(f.env, FakeRewardEconomy.CoinId, 25));
        Assert.Equal(TimeUtility.FormatCountDownOmitZeroTail(3600), UIItemUtility.CountText(f.env, FakeRewardEconomy.BuffId, 3600));
        Assert.Equal(TimeUtility.FormatCountDownOmitZeroTail(120), UIItemUtility.CountText(f.env, Glass, 2));
    }

    [Fact]
    public void Only_kinds_with_a_detail_view_show_the_info_button()
    {
        // A currency has nothing to show in detail, while a merge item and a wallpaper do.
        Assert.False(UIUtility.CanShowInfo(FakeRewardEconomy.CoinId));
        Assert.True(UIUtility.CanShowInfo(FakeRewardEconomy.ItemId));
        Assert.True(UIUtility.CanShowInfo(FakeRewardEconomy.WallpaperId));
    }
}
