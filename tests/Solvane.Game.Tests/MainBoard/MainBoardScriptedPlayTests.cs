using System.Globalization;
using System.Numerics;
using EL;
using Merge;
using Solvane.Engine;
using Solvane.Engine.Input;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>
/// The main board as a new player meets it, played through the window tree with pointer taps and keys on
/// the shipped content: an item's strip, a sale, a cloud, the level-up window and the back key.
/// </summary>
public sealed class MainBoardScriptedPlayTests
{
    static TestGame StartShippedOnBoard()
    {
        var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        return h;
    }

    static T Window<T>(UIResource res) where T : UIBase => (T)UIManager.Instance.TryGetUI(res)!;

    static Vector2 CellInWindow(TestGame h, Coord c) => h.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(c.col, c.row));

    /// <summary>Taps a point of the window, then steps until what the tap sets off has come.</summary>
    static void Tap(TestGame h, Vector2 at, Func<bool> until, string what)
    {
        h.host.Click(at);
        h.StepUntil(until, what: what);
    }

    static void TapNode(TestGame h, Node n, Func<bool> until, string what)
    {
        h.host.Click(n);
        h.StepUntil(until, what: what);
    }

    /// <summary>The back key (Escape), pressed and released, then a second for what it starts.</summary>
    static void Back(TestGame h)
    {
        h.host.PressKey(Key.Escape);
        h.host.StepSeconds(1f);
    }

    /// <summary>A shipped bag of five coins.</summary>
    const int CoinBagTid = 12000791;

    static int Number(string counter) => int.Parse(new string(counter.Where(char.IsDigit).ToArray()), CultureInfo.InvariantCulture);

    /// <summary>Every line drawn for the strip's texts lies inside its own box, and every box inside the strip.</summary>
    static void AssertStripTextsInside(TestGame h, MBBoardItemInfo info)
    {
        var stripRt = info.Node.RectTransform!;
        var a = h.host.ScreenToWindow(stripRt.LocalToScreen(new Vector2(stripRt.Rect.XMin, stripRt.Rect.YMax)));
        var b = h.host.ScreenToWindow(stripRt.LocalToScreen(new Vector2(stripRt.Rect.XMax, stripRt.Rect.YMin)));
        var strip = new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        var ids = info.texts.Where(t => t.Node.ActiveInHierarchy).Select(t => t.Node.InstanceId).ToHashSet();
        int lines = 0;
        foreach (ref readonly var c in h.host.DrawList.Commands)
        {
            if (c.Kind != DrawCommandKind.Text || !ids.Contains(c.NodeId)) continue;
            lines++;
            const float e = 0.5f;
            Assert.True(c.Rect.X >= c.TextBox.X - e && c.Rect.X + c.Rect.Width <= c.TextBox.X + c.TextBox.Width + e
                && c.Rect.Y >= c.TextBox.Y - e && c.Rect.Y + c.Rect.Height <= c.TextBox.Y + c.TextBox.Height + e,
                $"'{c.Text}' ({c.Rect}) runs out of its box {c.TextBox}");
            Assert.True(c.TextBox.X >= strip.X - e && c.TextBox.X + c.TextBox.Width <= strip.X + strip.Width + e
                && c.TextBox.Y >= strip.Y - e && c.TextBox.Y + c.TextBox.Height <= strip.Y + strip.Height + e,
                $"the box of '{c.Text}' ({c.TextBox}) runs out of the strip {strip}");
        }
        Assert.True(lines >= 2, "the strip drew its name and description");
    }

    /// <summary>What the screen reads, wrapped lines joined again.</summary>
    static string Screen(TestGame h) => string.Join(" ", h.host.DrawnTexts());

    static void AssertNoRawKeys(TestGame h)
    {
        foreach (var t in h.host.DrawnTexts())
            Assert.False(t.StartsWith('#') || t.Contains("{#", StringComparison.Ordinal), $"a raw text key is on screen: '{t}'");
    }

    static Item FirstItem(MergeWorld world, Func<Item, bool> fits)
    {
        var board = world.activeBoard;
        for (int r = 0; r < board.rows; r++)
            for (int c = 0; c < board.cols; c++)
                if (board.GetItemByCoord(c, r) is { } it && fits(it)) return it;
        throw new InvalidOperationException("no such item on the shipped board");
    }

    [Fact]
    public void A_new_player_taps_sells_opens_a_cloud_opens_the_level_window_and_presses_escape_on_the_board()
    {
        using var h = StartShippedOnBoard();
        var game = h.game!;
        var world = game.GetManager<MainMergeMan>()!.world;
        var board = world.activeBoard;
        var main = Window<UIMainMerge>(UIConfig.UIMainMerge);
        var top = Window<UITopBar>(UIConfig.UITopBar);
        var info = main.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;
        // The board managers know which world is on screen (the event and gift-box queries read it).
        Assert.Same(world, game.GetManager<MergeBoardMan>()!.activeWorld);
        // The shown plain items raised their chains' show counts, which the handbook reads.
        Assert.NotEmpty(world.env.GetGlobalData().CategoryShowCount);

        // The strip of a tapped item: its name, its level, text inside the boxes, no raw keys.
        var frozen = FirstItem(world, i => i.isFrozen);
        Tap(h, CellInWindow(h, frozen.coord), () => info.shownItem == frozen, "the frozen item's strip");
        Assert.Same(frozen, info.shownItem);
        Assert.Contains(I18N.Text(ItemUtility.FrozenTagKey), info.nameText);
        AssertStripTextsInside(h, info);
        AssertNoRawKeys(h);

        var sellable = FirstItem(world, i => i.isActive && !i.isUnderCloud && ItemUtility.GetSellPrice(i) >= 1
            && !AroundBoard.rules.IsImportant(i) && i.GetEnabledCom<ItemChestComponent>() == null);
        Tap(h, CellInWindow(h, sellable.coord), () => info.shownItem == sellable, "the sellable item's strip");
        Assert.Same(sellable, info.shownItem);
        Assert.Equal(world.env.GetItemLevel(sellable.tid).ToString(CultureInfo.InvariantCulture), info.levelText);
        AssertStripTextsInside(h, info);
        AssertNoRawKeys(h);

        // The sell button shows the drawn coin, not an empty placeholder.
        var sellIcon = info.Act(MBBoardItemInfo.ActType.Sell)!.Node.Find("Root/Btn/Icon")!.GetComponent<Solvane.Engine.UI.Image>()!;
        Assert.Same(h.services.Get<ItemIconCache>().CoinIcon(Config.CoinType.MergeCoin), sellIcon.Sprite);
        // Selling it: the coin counter rises by the price.
        int coinsBefore = Number(top.CounterText("Coin"));
        int price = ItemUtility.GetSellPrice(sellable);
        TapNode(h, info.Act(MBBoardItemInfo.ActType.Sell)!.Node.Find("Root/Btn")!, () => sellable.parent == null, "the item sold");
        h.host.StepSeconds(2f);
        Assert.True(sellable.parent == null, "the item left the board");
        Assert.Equal(coinsBefore + price, Number(top.CounterText("Coin")));

        // A coin bag on the board: used, its coins fly to the coin counter and land there.
        var spot = Enumerable.Range(0, board.size.cols * board.size.rows).Select(i => new Coord(i % board.size.cols, i / board.size.cols))
            .First(c => board.GetItemByCoord(c.col, c.row) == null && !board.IsUnderCloud(c.col, c.row));
        var coinBag = board.SpawnItem(CoinBagTid, spot.col, spot.row, false, false)!;
        h.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(coinBag.id) != null, what: "the coin bag's view");
        coinsBefore = Number(top.CounterText("Coin"));
        Tap(h, CellInWindow(h, spot), () => info.shownItem == coinBag, "the coin bag's strip");
        h.host.StepSeconds(0.2f);
        Tap(h, CellInWindow(h, spot), () => coinBag.parent == null, "the coin bag used");
        Assert.True(coinBag.parent == null, "the coin bag was used");
        h.host.StepSeconds(3f);
        // Landed: nothing of it is still on its way, and the counter shows it.
        Assert.Empty(game.rewardMan!.pending);
        Assert.Equal(coinsBefore + 5, Number(top.CounterText("Coin")));

        // A cloud below its level: the tap tells so and the cloud stays; at its level the tap opens it.
        var cloud = board.clouds.OrderBy(c => c.unlockCondIntValue).First();
        var under = new Coord(cloud.cells.x, cloud.cells.y);
        var hidden = board.GetItemByCoord(under.col, under.row);
        Tap(h, CellInWindow(h, under), () => Screen(h).Contains(I18N.Text(MBBoardLock.kLockedTip)), "the cloud's locked tip");
        Assert.True(hidden == null || info.shownItem != hidden, "the strip describes nothing under a cloud");
        Assert.Contains(cloud, board.clouds);
        Assert.Contains(I18N.Text(MBBoardLock.kLockedTip), Screen(h));
        var level = game.GetManager<MergeLevelMan>()!;
        while (level.level < cloud.unlockCondIntValue)
        {
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            var rewards = new List<RewardCommitData>();
            Assert.True(level.TryLevelup(rewards));
            foreach (var r in rewards) game.rewardMan!.CommitReward(r);
        }
        h.StepUntil(() => main.boardView!.boardLock.LabelOf(cloud) == I18N.Text(MBBoardLock.kOpenKey), what: "the cloud's open label");
        Assert.Equal(I18N.Text(MBBoardLock.kOpenKey), main.boardView!.boardLock.LabelOf(cloud));
        Tap(h, CellInWindow(h, under), () => !board.clouds.Contains(cloud), "the cloud opened");
        Assert.DoesNotContain(cloud, board.clouds);
        Assert.False(board.IsUnderCloud(under.col, under.row));

        // The level on the top bar opens the level-up window; the back key closes it again.
        TapNode(h, top.Node.Find(UITopBar.kRoot + "/Lv/Crown")!, () => UIManager.Instance.IsOpen(UIConfig.UILevelUp), "the level-up window");
        h.host.StepSeconds(3f);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UILevelUp));
        Back(h);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UILevelUp));

        // The back key on the board itself leads to the map, never to an empty screen.
        Back(h);
        h.StepUntil(() => h.game!.state is GameSchoolState && !h.game.isLoading, 600);
        Assert.IsType<GameSchoolState>(h.game!.state);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIMainMerge));
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UIGameMenu));
        // Off the board no world is on screen any more.
        Assert.Null(game.GetManager<MergeBoardMan>()!.activeWorld);
        Assert.True(h.host.Engine.DrawList.Count > 0, "the map is drawn");
        AssertNoRawKeys(h);
    }
}
