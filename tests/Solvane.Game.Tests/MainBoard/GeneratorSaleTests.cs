using System.Numerics;
using EL;
using Merge;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>
/// The makers and the wild item on the shipped main board, as a new player meets them: a generator emptied by taps
/// until it cools down, sped up from the item strip, the strip's buttons afterwards, and what asks before a sale.
/// </summary>
public sealed class GeneratorSaleTests
{
    internal static Vector2 CellInWindow(TestGame h, Coord c) => h.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(c.col, c.row));

    internal static MBBoardItemInfo Strip() =>
        ((UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!).Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;

    /// <summary>Taps the generator until it waits for a recharge (its strip offers a speed-up).</summary>
    static void TapUntilCooling(TestGame h, Item gen)
    {
        for (int i = 0; i < 60 && !ItemUtility.TryGetItemSpeedUpInfo(gen, out _, out _, out _); i++)
        {
            h.host.Click(CellInWindow(h, gen.coord));
            h.host.StepSeconds(0.4f);
        }
        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(gen, out _, out _, out _), "the generator cools down after its charges");
    }

    /// <summary>Whether a tap at <paramref name="at"/> reaches <paramref name="node"/> (or something inside it).</summary>
    static bool Reaches(TestGame h, Vector2 at, Node node)
    {
        for (var n = h.host.HitAt(at); n != null; n = n.Parent)
            if (n == node) return true;
        return false;
    }

    static Node Btn(MBBoardItemInfo info, MBBoardItemInfo.ActType kind) => info.Act(kind)!.Node.Find("Root/Btn")!;

    static Item ShippedItem(MergeWorld world, int tid)
    {
        var board = world.activeBoard;
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) is { isActive: true } it && it.tid == tid) return it;
        throw new InvalidOperationException($"no {tid} on the shipped board");
    }

    /// <summary>Puts <paramref name="tid"/> on a free cell of the board and lets it settle.</summary>
    static Item SpawnFree(TestGame h, MergeWorld world, int tid)
    {
        var at = Solvane.Game.Tests.Analytics.ItemStripAnalyticsTests.FreeCell(world.activeBoard);
        var item = world.activeBoard.SpawnItem(tid, at.col, at.row, false, false)!;
        h.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(item.id) != null, what: "the spawned item's view");
        return item;
    }

    const int Kettle = 12000502, WishingTeapot = 12000021, Product = 12000102;

    [Fact]
    public void A_sped_up_generator_that_sells_keeps_its_sale_away_from_the_tapped_spot()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var gen = ShippedItem(world, Kettle);
        // The shipped makers keep no price; this game's own row of the kettle is given one, so the strip offers both.
        world.env.GetItemMergeConfig(gen.tid)!.SellPrice = 3;
        TapUntilCooling(h, gen);
        h.host.Click(CellInWindow(h, gen.coord));
        var info = Strip();
        h.StepUntil(() => info.shownActs.Contains(MBBoardItemInfo.ActType.SpeedUp), what: "the generator's speed-up on the strip");
        Assert.Equal([MBBoardItemInfo.ActType.SpeedUp, MBBoardItemInfo.ActType.Sell], info.shownActs);

        // "Speed up: Free" is spent; the strip then offers the sale alone, in its own place, not where the finger is.
        var speedUp = Btn(info, MBBoardItemInfo.ActType.SpeedUp);
        var spot = h.host.WindowCenterOf(speedUp);
        var sellSpot = h.host.WindowCenterOf(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.Tap(speedUp);
        h.StepUntil(() => !info.shownActs.Contains(MBBoardItemInfo.ActType.SpeedUp), what: "the speed-up spent");
        h.StepUntil(() => h.host.WindowCenterOf(Btn(info, MBBoardItemInfo.ActType.Sell)) == sellSpot, what: "the sale's button settled in its place");
        Assert.Equal([MBBoardItemInfo.ActType.Sell], info.shownActs);
        Assert.False(Reaches(h, spot, Btn(info, MBBoardItemInfo.ActType.Sell)), "the sale slid under the spot of the speed-up");
        Assert.Equal(sellSpot, h.host.WindowCenterOf(Btn(info, MBBoardItemInfo.ActType.Sell)));
        // The second tap of a double tap lands on nothing that sells.
        h.host.Click(spot);
        h.host.Step(3); // three frames for the stray tap to land: nothing may ask to sell
        Assert.Same(world.activeBoard, gen.parent);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown), "the stray tap asked to sell");
    }

    /// <summary>
    /// Each button the strip offers has its label ("Sell", "Speed up") right under it, where it reads with the price on
    /// the button it names: a product's sale alone, and a cooling kettle given a price, its speed-up over its sale.
    /// </summary>
    [Theory]
    [InlineData(Product, false)]
    [InlineData(Kettle, true)]
    public void Each_button_s_label_stands_right_under_the_button_it_names(int tid, bool cooling)
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        Item item;
        if (cooling)
        {
            item = ShippedItem(world, tid);
            world.env.GetItemMergeConfig(item.tid)!.SellPrice = 3;
            TapUntilCooling(h, item);
        }
        else item = SpawnFree(h, world, tid);
        h.host.Click(CellInWindow(h, item.coord));
        var info = Strip();
        MBBoardItemInfo.ActType[] offered = cooling ? [MBBoardItemInfo.ActType.SpeedUp, MBBoardItemInfo.ActType.Sell] : [MBBoardItemInfo.ActType.Sell];
        h.StepUntil(() => info.shownItem == item && info.shownActs.SequenceEqual(offered), what: "the item's buttons on the strip");
        h.StepUntil(() => offered.All(k => !string.IsNullOrEmpty(info.Act(k)!.descText!.Value)), what: "the buttons' labels written");
        foreach (var kind in offered)
        {
            var act = info.Act(kind)!;
            var button = act.button!.Node.RectTransform!.ScreenRect;
            var label = MenuTileLook.Letters(act.descText!);
            float unit = info.Node.RectTransform!.ScreenRect.Height / MBBoardItemInfo.kHeight;
            Assert.False(string.IsNullOrEmpty(act.descText!.Value), $"{kind} has no label");
            // The screen's y runs up: the label's top is at most a few units under the button's foot.
            Assert.True(label.YMax <= button.YMin + 0.5f && button.YMin - label.YMax <= 4 * unit,
                $"{kind}'s label \"{act.descText.Value}\" {label} is not right under its button {button}");
            Assert.True(Math.Abs(label.Center.X - button.Center.X) <= 2 * unit, $"{kind}'s label {label} is not under the middle of its button {button}");
        }
    }

    [Theory]
    [InlineData(12000502, false)] // the kettle the board starts with
    [InlineData(12000601, false)] // the tin can the board starts with
    [InlineData(12000506, true)] // the last kettle of its chain
    [InlineData(12000606, true)] // the last watering can of its chain
    public void A_maker_of_the_starting_chains_shows_no_sale(int tid, bool merged)
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        Item gen = merged ? SpawnFree(h, world, tid) : ShippedItem(world, tid);
        h.host.Click(CellInWindow(h, gen.coord));
        var info = Strip();
        h.StepUntil(() => info.shownItem == gen, what: "the maker's strip");
        h.host.Step(2); // two frames in which no button may come
        Assert.Empty(info.shownActs);
        Assert.Equal(0, ItemUtility.GetSellPrice(gen));
    }

    [Fact]
    public void A_sale_from_the_strip_flies_its_coins_to_the_counter_which_counts_them_on_landing()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var at = Solvane.Game.Tests.Analytics.ItemStripAnalyticsTests.FreeCell(world.activeBoard);
        var sold = world.activeBoard.SpawnItem(Product, at.col, at.row, false, false)!;
        int price = ItemUtility.GetSellPrice(sold);
        Assert.True(price > 0, "the product sells for coins");
        // half a second for the spawned product's landing
        h.host.Step(30);
        var coins = h.game.GetManager<CoinMan>();
        int Shown() => (int)coins.GetDisplayCoin(Config.CoinType.MergeCoin);
        int before = Shown();
        h.host.Click(CellInWindow(h, sold.coord));
        var info = Strip();
        h.StepUntil(() => info.shownItem == sold && info.shownActs.Contains(MBBoardItemInfo.ActType.Sell), what: "the product's sale on the strip");
        h.host.Click(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.StepUntil(() => sold.parent == null, what: "the product sold");
        // The coins are on their way from the cell: the counter has not counted them yet, and does when they land.
        Assert.Equal(before, Shown());
        h.StepUntil(() => Shown() == before + price, maxFrames: 300, what: "the sale's coins counted on landing");
    }

    [Fact]
    public void Selling_the_wishing_teapot_asks_first_and_a_no_keeps_it()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var teapot = ShippedItem(world, WishingTeapot);
        Assert.True(AroundBoard.rules.IsImportant(teapot), "the shipped wild item is marked important");
        h.host.Click(CellInWindow(h, teapot.coord));
        var info = Strip();
        h.StepUntil(() => info.shownItem == teapot && info.shownActs.Contains(MBBoardItemInfo.ActType.Sell), what: "the teapot's sale on the strip");

        // Cancelling (Escape) keeps it on the board.
        h.Tap(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.StepUntilOpen(UIConfig.UIMessageBoxCountdown);
        Assert.Contains(I18N.Text("#CommonSellTip"), string.Join(" ", h.host.DrawnTexts()));
        Assert.Same(world.activeBoard, teapot.parent);
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown), what: "the question closed");
        Assert.Same(world.activeBoard, teapot.parent);

        // Asked again and confirmed once its count-down has run: sold, and the strip offers it back.
        h.Tap(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.StepUntilOpen(UIConfig.UIMessageBoxCountdown);
        var box = (UIMessageBoxCountdown)UIManager.Instance.TryGetUI(UIConfig.UIMessageBoxCountdown)!;
        h.StepUntil(() => box.isConfirmUsable, what: "the confirm button after its count-down");
        h.Tap(box.Node.Find("Content/Panel/Button/BtnConfirm")!);
        h.StepUntil(() => teapot.parent == null, what: "the teapot sold");
        h.StepUntil(() => info.shownActs.Contains(MBBoardItemInfo.ActType.BuyBack), what: "the buy-back offer");
    }

    /// <summary>The Wishing Teapot's strip reads its own description, before and after a tap: no count is added to it.</summary>
    [Fact]
    public void The_teapots_strip_reads_its_own_description_tap_after_tap()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var world = h.game!.GetManager<MainMergeMan>()!.world;
        var teapot = ShippedItem(world, WishingTeapot);
        h.host.Click(CellInWindow(h, teapot.coord));
        var info = Strip();
        h.StepUntil(() => info.shownItem == teapot, what: "the teapot on the strip");
        var own = ItemUtility.GetItemDesc(teapot);
        Assert.StartsWith("Free to tap: ten treats", own);
        Assert.Equal(own, info.descTextValue);
        h.host.StepSeconds(0.4f);
        int before = teapot.GetEnabledCom<ItemClickSourceComponent>()!.outputCount;
        h.host.Click(CellInWindow(h, teapot.coord));
        h.StepUntil(() => teapot.GetEnabledCom<ItemClickSourceComponent>()!.outputCount > before, what: "a treat given");
        h.host.Step(3); // three frames in which the description must stay the teapot's own
        Assert.Equal(own, info.descTextValue);
    }

    /// <summary>A chest, which no generator makes, asks before it is sold as a generator does; said no to, it stays.</summary>
    [Fact]
    public void A_small_chest_asks_before_it_is_sold()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        var board = h.game!.GetManager<MainMergeMan>()!.world.activeBoard;
        Item? chest = null;
        for (int r = 0; r < board.rows && chest == null; r++)
            for (int c = 0; c < board.cols && chest == null; c++)
                if (board.GetItemByCoord(c, r) == null && !board.IsUnderCloud(c, r)) chest = board.SpawnItem(12000701, c, r, false, false);
        Assert.NotNull(chest);
        h.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(chest!.id) != null, what: "the chest's view on the board");
        h.host.Click(CellInWindow(h, chest!.coord));
        var info = Strip();
        h.StepUntil(() => info.shownActs.Contains(MBBoardItemInfo.ActType.Sell), what: "the chest's sale on the strip");
        h.Tap(Btn(info, MBBoardItemInfo.ActType.Sell));
        h.StepUntilOpen(UIConfig.UIMessageBoxCountdown);
        Assert.Contains("The board cannot make this item again. Sell it anyway?", string.Join(" ", h.host.DrawnTexts()));
        h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        h.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIMessageBoxCountdown), what: "the question closed");
        Assert.Same(board, chest.parent);
    }
}
