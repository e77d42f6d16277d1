/*
 * Drives the board's item info panel, MBBoardItemInfo, inside a test UI host, with a board fixture
 * and a fake economy behind it. Input reaches the panel as a selection, a select-cell message or a
 * button click, and a host step follows before its texts, buttons and icons are read. Tests put
 * their own rules or navigation in place through f.Use before the step that depends on them. Two
 * tests also ask the static _CheckMode for the allowed actions as bit flags.
 */
using Config;
using Merge;
using Solvane.Engine.Scene;
using Solvane.Game.Tests.UI;
using SolvaneMerge;
using static SolvaneMerge.MBBoardItemInfo;

namespace Solvane.Game.Tests.AroundBoardUI;

/// <summary>
/// xUnit creates a new instance for each test, so the host, board, economy and panel below are
/// never shared between tests, and Dispose runs after each one.
/// </summary>
public sealed class ItemInfoTests : IDisposable
{
    readonly UIHost host = new();
    readonly BoardFixture f = new();
    readonly EconomyScope economy = new();
    readonly MBBoardItemInfo info;

    /// <summary>
    /// Brings the panel to the state of an opened one with nothing selected; tests start from
    /// there. The message box is registered first, so that it can be loaded if the panel asks for
    /// it.
    /// </summary>
    public ItemInfoTests()
    {
        host.Loader.Add<TestWindow>(UIConfig.UIMessageBox);
        info = host.Place<MBBoardItemInfo>(MBBoardItemInfo.Layout());
        info.Setup();
        info.InitOnPreOpen();
    }

    /// <summary>
    /// The panel is closed first, while the board and the host it works with still exist. The rest
    /// goes in the reverse order of creation: economy, board fixture, host.
    /// </summary>
    public void Dispose()
    {
        info.CleanupOnPostClose();
        economy.Dispose();
        f.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Passing null clears the selection. The step belongs to it: the tests read the panel after
    /// the host has run once.
    /// </summary>
    void Select(Item? item)
    {
        BoardSelection.SelectItem(item);
        host.Step();
    }

    /// <summary>Special cells: grid 501 takes A1 and A2, grid 502 takes A3 and an item without a chain; each has its hint.</summary>
    sealed class GridRules : Solvane.Game.Tests.BoardView.TestAroundBoardRules
    {
        /// <summary>
        /// Chains gives this id category 0, which is why its icon is expected without an info
        /// button.
        /// </summary>
        public const int Plain = 12000900;
        /// <summary>
        /// Adds to the caller's list and returns its whole length, so the result is the number of
        /// matches just when the list comes in empty. Another grid id adds nothing.
        /// </summary>
        public override int FillMatchItemList(int gridTid, List<int> list)
        {
            if (gridTid == 501) list.AddRange([BoardFixture.A1, BoardFixture.A2]);
            if (gridTid == 502) list.AddRange([BoardFixture.A3, Plain]);
            return list.Count;
        }
        /// <summary>
        /// Answers for any grid id, 501 giving "#GridHint501". A hint alone therefore does not make
        /// a cell special: the panel still has to hide for a plain cell.
        /// </summary>
        public override string? GridHint(int gridTid) => "#GridHint" + gridTid;
    }

    /// <summary>
    /// Stands in for navigation. What counts here is the category: 1 for A1 to A4, which gives an
    /// icon its info button, and 0 for the rest. The chest detail view is declined, so the button
    /// leads to the merge chain.
    /// </summary>
    sealed class Chains : IUINavigationHost
    {
        public void EnterMainMerge() { }
        public void EnterMap() { }
        public TimedEventStatus GetTimedEventStatus() => TimedEventStatus.None;
        public void EnterTimedEventMerge() { }
        public int GetItemCategoryId(int itemTid) => itemTid is >= BoardFixture.A1 and <= BoardFixture.A4 ? 1 : 0;
        public bool IsUseChestDetailView(int itemTid) => false;
    }

    [Fact]
    public void An_empty_special_cell_shows_its_hint_and_what_it_takes_and_a_second_cell_replaces_the_icons()
    {
        f.Use<IAroundBoardRules>(new GridRules());
        f.Use<IUINavigationHost>(new Chains());
        // Makes the economy treat A1 to A4 as merge items, which the click on the info button
        // relies on further down.
        economy.eco.mergeItems.UnionWith([BoardFixture.A1, BoardFixture.A2, BoardFixture.A3, BoardFixture.A4]);
        EL.I18N.SetPredefineTextsWhereMissing(new Dictionary<string, string> { ["#GridHint501"] = "Only tea here", ["#GridHint502"] = "Tools and trinkets" });
        f.board.SetGrid(3, 3, 501);
        f.board.SetGrid(4, 4, 502);
        var grid = info.gridInfo;
        Assert.False(grid.Node.ActiveSelf);

        // An empty cell has no item to pass to Select, so the test sends the cell message itself.
        EL.MessageCenter.Get<MSG.UI_BOARD_SELECT_CELL>().Dispatch(3, 3);
        host.Step();
        Assert.True(grid.Node.ActiveSelf);
        Assert.Equal("Only tea here", grid.hintText);
        // An icon is recorded as its item id and whether it has an info button.
        Assert.Equal([(BoardFixture.A1, true), (BoardFixture.A2, true)], grid.icons);

        // The next cell's list only; the item without a chain has no info button.
        EL.MessageCenter.Get<MSG.UI_BOARD_SELECT_CELL>().Dispatch(4, 4);
        host.Step();
        Assert.Equal("Tools and trinkets", grid.hintText);
        Assert.Equal([(BoardFixture.A3, true), (GridRules.Plain, false)], grid.icons);
        // Two and not four: the icons of cell 501 were replaced, not added to.
        Assert.Equal(2, grid.iconCount);

        // An accepted item's info button shows its detail: for a merge item, its chain.
        var first = Enumerable.Range(0, grid.Node.Find("Items")!.ChildCount).Select(grid.Node.Find("Items")!.GetChild).First(n => n.ActiveSelf);
        // Icons that are switched off are skipped in picking the first. Cell 502 is still shown,
        // so its accepted items are the ones on offer.
        first.Find("BtnInfo")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        host.Step();
        // The request to load the chain window is taken as proof that it was opened.
        Assert.Contains(host.Loader.loads.Keys, k => k.Contains("UIMergeChain"));

        // A plain cell, or an item selected, takes the panel away and leaves no icon behind.
        EL.MessageCenter.Get<MSG.UI_BOARD_SELECT_CELL>().Dispatch(0, 0);
        host.Step();
        Assert.False(grid.Node.ActiveSelf);
        Assert.Empty(grid.icons);
        EL.MessageCenter.Get<MSG.UI_BOARD_SELECT_CELL>().Dispatch(3, 3);
        host.Step();
        Select(f.Spawn(BoardFixture.A2, 5, 5));
        Assert.False(grid.Node.ActiveSelf);
    }

    [Fact]
    public void Nothing_selected_shows_the_hint_and_no_action()
    {
        // Select is not called here: this is the state that Setup and InitOnPreOpen leave behind.
        Assert.Equal(EL.I18N.Text("#MergeTip2"), info.descTextValue);
        Assert.Empty(info.shownActs);
        // The panel has made itself known to the board view under this parameter.
        Assert.Same(info, f.view.GetParam(BoardViewParam.CompItemInfo));
    }

    [Fact]
    public void Selecting_an_item_shows_its_name_level_and_actions()
    {
        var a = f.Spawn(BoardFixture.A2, 0, 0);
        Select(a);
        Assert.Equal(ItemUtility.GetItemRuntimeShortName(a), info.nameText);
        Assert.Equal("2", info.levelText);
        Assert.Equal(new[] { ActType.Sell }, info.shownActs);
        Assert.Same(a, f.view.currentBoardInfoItem);
    }

    [Fact]
    public void A_chest_offers_opening_and_sale_and_neither_while_another_chest_waits()
    {
        var c1 = f.Spawn(BoardFixture.Chest, 0, 0);
        var c2 = f.Spawn(BoardFixture.Chest, 1, 0);
        Select(c1);
        Assert.Equal(new[] { ActType.Chest_Open, ActType.Sell }, info.shownActs);
        info.Act(ActType.Chest_Open)!.button!.Click();
        host.Step();
        Assert.Equal(new[] { ActType.Chest_Wait, ActType.Sell }, info.shownActs);
        Assert.True(info.timerShown);
        Select(c2);
        // The second chest loses its open action because the first is waiting; its sale stays on
        // offer.
        Assert.Equal(new[] { ActType.Sell }, info.shownActs);
    }

    [Fact]
    public void A_chest_keeps_its_own_description_from_closed_to_opening_to_open()
    {
        var c = f.Spawn(BoardFixture.Chest, 0, 0);
        Select(c);
        // Read while the chest is closed, then compared in all three states, so a text that
        // changes with the state would fail.
        var desc = ItemUtility.GetItemDesc(c);
        Assert.Equal(desc, info.descTextValue);
        info.Act(ActType.Chest_Open)!.button!.Click();
        host.Step();
        Assert.True(c.GetEnabledCom<ItemChestComponent>()!.isWaiting);
        Assert.Equal(desc, info.descTextValue);
        // WaitTime is in seconds and Update takes milliseconds: a wait of 60 becomes 60,000, the
        // full time in one update.
        f.world.Update(f.chest.WaitTime * 1000);
        host.Step();
        Assert.True(c.GetEnabledCom<ItemChestComponent>()!.opened);
        Assert.Equal(desc, info.descTextValue);
    }

    [Fact]
    public void The_chest_s_wait_on_its_open_button_fits_on_one_line()
    {
        // Gives the minute format a known text if none is loaded, so the wait below reads "1m 0s".
        EL.I18N.SetPredefineTextsWhereMissing(new Dictionary<string, string> { [UIUtility.kCntOverMinute] = "{0}m {1}s" });
        Select(f.Spawn(BoardFixture.Chest, 0, 0));
        var value = info.Act(ActType.Chest_Open)!.valueText!;
        Assert.Equal("1m 0s", value.Value);
        // The shipped font's figures and letters run about 0.6 of its size wide.
        float width = new Solvane.Engine.Rendering.FixedAdvanceFontMetrics { AdvancePerSize = 0.6f }.MeasureWidth(value.Font, value.Value, value.FontSize);
        // The width is an estimate of 0.6 of the font size per character: five characters at size
        // 20 come to 60, which must fit the text's box.
        Assert.True(width <= value.Node.RectTransform!.Rect.Width, $"\"{value.Value}\" is {width} wide in a {value.Node.RectTransform!.Rect.Width} box");
    }

    [Fact]
    public void A_frozen_item_offers_only_unfreezing_and_nothing_while_that_is_not_allowed()
    {
        // The last argument spawns the item frozen.
        var a = f.board.SpawnItem(BoardFixture.A1, 0, 0, false, true)!;
        f.Use<IAroundBoardRules>(new Unfreezing(true));
        // The result is a set of bits, one per action, so equality also proves that no other
        // action is allowed, sale included.
        Assert.Equal(_ActFlag(ActType.Unfrozen), _CheckMode(a, false));
        f.Use<IAroundBoardRules>(new Unfreezing(false));
        Assert.Equal(0, _CheckMode(a, false));
    }

    [Fact]
    public void A_used_up_producer_offers_speed_up_and_sale_and_at_most_two_buttons_show()
    {
        var g = f.Spawn(BoardFixture.Gen, 3, 3);
        // Three uses spend the producer's charges, and without a charge it can be sped up.
        for (int i = 0; i < 3; i++) f.board.UseClickItemSource(g);
        int mode = _CheckMode(g, false);
        Assert.Equal(_ActFlag(ActType.SpeedUp) | _ActFlag(ActType.Sell), mode);
        Select(g);
        Assert.Equal(new[] { ActType.SpeedUp, ActType.Sell }, info.shownActs);
        Assert.True(info.timerShown);
    }

    [Fact]
    public void A_speed_up_that_costs_gems_asks_first_and_only_a_yes_speeds_the_producer_up()
    {
        host.Loader.Add<TestWindow>(UIConfig.UICostConfirmBox);
        economy.eco.balance[Config.CoinType.Gem] = 100;
        var g = f.Spawn(BoardFixture.Gen, 3, 3);
        for (int i = 0; i < 3; i++) f.board.UseClickItemSource(g);
        Select(g);
        // Checks the starting point: the speed-up must be priced in gems and cost more than 0, or
        // the question below would prove nothing.
        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(g, out _, out var op, out int cost) && op == ItemUtility.SpeedUpOperation.Gem && cost > 0);
        info.Act(ActType.SpeedUp)!.button!.Click();
        host.Step();
        var ask = host.Manager.TryGetUI(UIConfig.UICostConfirmBox) as TestWindow;
        Assert.True(ask is { isOpen: true }, "a paid speed-up ran without a question");
        // The arguments handed to the question are the currency at 1, the price at 2 and the
        // action for yes at 3, which the test then calls itself.
        Assert.Equal((int)Config.CoinType.Gem, ask!.lastArgs[1]);
        Assert.Equal(cost, ask.lastArgs[2]);
        // Not yet sped up: still waiting for its charge.
        Assert.True(ItemUtility.TryGetItemSpeedUpInfo(g, out _, out _, out _));
        ((Action)ask.lastArgs[3]!)();
        host.Step();
        // Passes if no speed-up is on offer any more, or if one is but not for gems.
        Assert.False(ItemUtility.TryGetItemSpeedUpInfo(g, out _, out var after, out _) && after == ItemUtility.SpeedUpOperation.Gem,
            "the yes did not speed the producer up");
    }

    [Fact]
    public void Selling_offers_buy_back_and_buying_back_restores_the_item_and_the_coins()
    {
        var a = f.Spawn(BoardFixture.A3, 2, 2);
        int coins = f.env.coins;
        Select(a);
        info.Act(ActType.Sell)!.button!.Click();
        host.Step();
        Assert.Null(f.board.GetItemByCoord(2, 2));
        // A3 sells for 1 coin, and buying it back takes that coin away again.
        Assert.Equal(coins + 1, f.env.coins);
        Assert.Equal(EL.I18N.Text("#MergeUndoSale"), info.nameText);
        Assert.Equal(new[] { ActType.BuyBack }, info.shownActs);
        // Clearing the selection keeps the buy-back offer.
        Select(null);
        Assert.Equal(new[] { ActType.BuyBack }, info.shownActs);
        info.Act(ActType.BuyBack)!.button!.Click();
        host.Step();
        // The very same item object returns to its cell, not a new one of the same kind.
        Assert.Same(a, f.board.GetItemByCoord(2, 2));
        Assert.Equal(coins, f.env.coins);
        // The offer is used up by the purchase, and the panel falls back to its text for nothing
        // selected.
        Assert.Empty(info.shownActs);
        Assert.Equal(EL.I18N.Text("#MergeTip2"), info.descTextValue);
    }

    [Fact]
    public void Reselecting_the_shown_item_plays_no_second_select_sound()
    {
        f.env.items[BoardFixture.A1].SelectSnd = "pop";
        var sounds = new List<(string?, string?)>();
        host.Scope.Use(new UISoundPlayer((e, c) => sounds.Add((e, c))));
        var a = f.Spawn(BoardFixture.A1, 0, 0);
        Select(a);
        Select(a);
        // Other sounds may be recorded too, so just the select event is compared: two selections,
        // one entry.
        Assert.Equal(new[] { ("SelectBoardItem", "pop") }, sounds.Where(s => s.Item1 == "SelectBoardItem").Select(s => ((string)s.Item1!, (string)s.Item2!)));
    }

    /// <summary>
    /// The answer is fixed at construction, so a test changes it by installing a new instance.
    /// </summary>
    sealed class Unfreezing(bool allowed) : Solvane.Game.Tests.BoardView.TestAroundBoardRules
    {
        public override bool isAllowUnfrozen => allowed;
    }

    [Fact]
    public void An_eater_with_two_groups_shows_its_needs_and_the_separators_between_them()
    {
        const int Eater = 12000160;
        var eat = new ComMergeEatConfig { Id = Eater };
        // A need is written as item id and count, so these two ask for one A2 and two A3, shown as
        // "0/1" and "0/2" while nothing has been eaten.
        eat.Eat.Add($"{BoardFixture.A2}:1");
        eat.Eat.Add($"{BoardFixture.A3}:2");
        eat.Changeid.Add(BoardFixture.A4);
        // The item and its eating component are both registered before the spawn, so that the
        // spawned item has them.
        f.env.AddItem(Eater);
        f.env.coms[Eater] = new ItemComConfig { eatConfig = eat };
        var e = f.Spawn(Eater, 0, 0);
        Select(e);
        Assert.True(info.requireRowShown);
        // The row holds more places than there are needs, so the first two are read and the third
        // must be switched off.
        Assert.Equal(new[] { "0/1", "0/2" }, info.requires.Take(2).Select(r => r.numText));
        Assert.Equal(MBBoardItemRequire.bgColNormal, info.requires[0].background);
        Assert.False(info.requires[2].Node.ActiveSelf);
        var ind = info.Node.Find("Detail/RequireInd")!;
        Assert.True(ind.ActiveSelf);
        // Two needs switch on the first three children of the row and leave the fourth off.
        Assert.Equal(new[] { true, true, true, false }, Enumerable.Range(0, 4).Select(k => ind.GetChild(k).ActiveSelf));
    }
}
