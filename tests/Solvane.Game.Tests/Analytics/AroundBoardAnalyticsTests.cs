/*
 * Plays the main board's surrounding windows with clicks on a shipped game and compares the events
 * that follow with the game's own state. Each test makes the recorder first and gets the game from
 * it through OnBoard, because the recorder's service scope has to be entered when the game is
 * built; disposal runs in reverse, the game before the recorder. Grants of gems, coins or
 * experience made as setup come before Clear, so they stay out of the checked events. Prices,
 * capacities and levels are read from the running game, so the expectations follow the shipped
 * content.
 */
using Config;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Analytics;

/// <summary>The main board's windows around the board: the energy shop, the bag, the board's colour and its clouds, used on the shipped board.</summary>
public sealed class AroundBoardAnalyticsTests
{
    /// <summary>
    /// Waits for the window to open, then runs half a second more before handing it out for clicks.
    /// The cast fails the test when the resource opens a window of another type.
    /// </summary>
    static T Window<T>(TestGame g, UIResource res) where T : UIBase
    {
        g.StepUntilOpen(res);
        g.host.StepSeconds(0.5f);
        return (T)UIManager.Instance.TryGetUI(res)!;
    }

    [Fact]
    public void Buying_energy_for_gems_reports_the_price_and_the_days_count_then_the_energy_it_brought()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        g.game!.coinMan!.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        var energy = g.game.GetManager<MergeEnergyMan>()!;
        // Read before the click, because the event has to carry the price of this purchase and not
        // one read after it.
        int price = energy.purchasePrice;
        rec.Clear();
        // Out of energy at a generator: the board opens the energy shop.
        SolvaneMerge.MainMergeWindows.OpenLackOfEnergy();
        var w = Window<UIEnergyShop>(g, UIEnergyShop.Res);
        g.host.Click(w.purchaseButton!);
        g.host.StepSeconds(3f);

        var buy = rec.Single("mergeshop_buyenergy");
        Assert.Equal(("Gem", price, 1), (buy.Str("currency_type"), buy.Int("currency_amount"), buy.Int("count")));
        // Only the gains are kept, so an energy_change with is_add false would not disturb the
        // check for exactly one gain.
        var added = rec.All("energy_change").Where(e => e.Bool("is_add")).ToList();
        var gained = Assert.Single(added);
        Assert.Equal("PurchaseEnergy", gained.Str("game_action"));
        Assert.True(gained.Int("amount") > 0);
        // Distinct keeps the first place of each name, so this checks that the purchase is
        // reported before the first energy change, however many changes follow.
        Assert.Equal(["mergeshop_buyenergy", "energy_change"], rec.Names("mergeshop_buyenergy", "energy_change").Distinct());
    }

    [Fact]
    public void Buying_a_bag_slot_reports_the_coin_the_new_capacity_and_the_price()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        // Both currencies are granted because the slot's price decides below which of the two is
        // spent.
        g.game!.coinMan!.AddCoin(CoinType.Gem, 5000, GameAction.Cheat);
        g.game.coinMan.AddCoin(CoinType.MergeCoin, 50000, GameAction.Cheat);
        rec.Clear();
        SolvaneMerge.MainMergeWindows.OpenInventory();
        var w = Window<UIMergeInventory>(g, UIConfig.UIMergeInventory);
        var price = AroundBoard.slots.slotPurchasePrice!;
        // The slot's price in gems when it has one, else in coins: the button the window shows.
        var (button, coin, amount) = price.Diamond > 0 ? (w.btnGemBuy!, "Gem", price.Diamond) : (w.btnCoinBuy!, "MergeCoin", price.Coin);
        Assert.True(button.Node.ActiveInHierarchy);
        var inv = AroundBoard.boardView.world!.inventory;
        // Taken before the purchase, as the event's step is the capacity after it: a bag of 6
        // slots would report 7.
        int capacity = inv.GetCapacity(0);
        g.host.Click(button.Node);
        g.StepUntil(() => rec.All("bag_unlock").Any(), what: "the bag's unlock reported");

        var e = rec.Single("bag_unlock");
        Assert.Equal((coin, capacity + 1, amount), (e.Str("type"), e.Int("step"), e.Int("currency_amount")));
        // Counted from the bag after the unlock, so the event's totals must describe the bag as
        // the purchase left it.
        inv.CalcInventoryMetric(out int items, out int space);
        Assert.Equal((items, space), (e.Int("total_num"), e.Int("space_num")));
    }

    [Fact]
    public void Picking_another_board_colour_reports_the_colour_and_the_current_one_reports_nothing()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        rec.Clear();
        var main = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        g.host.Click(main.Node.Find(BoardFurniture.kItemInfo + "/BtnBoardColor")!);
        var w = Window<UIBoardColor>(g, UIBoardColor.Res);
        // Kept in child order, because the index of a swatch is used below to look up its colour.
        var swatches = Enumerable.Range(0, w.entries.ChildCount).Select(i => w.entries.GetChild(i).GetComponent<UIBoardColorItem>()!).ToList();
        Assert.True(swatches.Count > 1);
        g.host.Click(swatches.First(s => s.isChecked).Node);
        g.host.Step(2); // two frames in which the colour already set reports nothing
        Assert.Empty(rec.All("setting_board_color"));

        // The index serves both lists: the swatch at this position must show the colour at the
        // same position in the setting's colors, or the comparison below fails.
        int pick = swatches.FindIndex(s => !s.isChecked);
        string colour = EL.GameScope.Get<IBoardColorSetting>().colors[pick];
        g.host.Click(swatches[pick].Node);
        g.StepUntil(() => rec.All("setting_board_color").Any(), what: "the picked colour reported");
        Assert.Equal(colour, rec.Single("setting_board_color").Str("color"));
    }
    [Fact]
    public void A_tap_on_a_cloud_reports_its_opening_once_only_when_the_merge_level_opens_it()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        var board = AroundBoard.boardView.world!.activeBoard;
        // The cloud with the lowest unlock level needs the fewest level-ups in the loop below.
        var cloud = board.clouds.OrderBy(c => c.unlockCondIntValue).First();
        var level = g.game!.GetManager<MergeLevelMan>()!;
        // The first tap has to meet a closed cloud; if the starting level were high enough, the
        // refusal could not be tested.
        Assert.True(level.level < cloud.unlockCondIntValue);
        rec.Clear();
        // Computed once and used for all three taps, so the board must not move under the pointer
        // in between.
        var at = g.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(cloud.cells.x, cloud.cells.y));
        // Below its level the cloud shakes and stays.
        g.host.Click(at);
        g.host.Step(2); // two frames in which the cloud shakes and stays
        Assert.Contains(cloud, board.clouds);
        Assert.Empty(rec.All("unlock_cloud"));

        // Each turn grants exactly the experience the next level asks for and commits the level's
        // rewards. From level 2 to a cloud at level 4 that is two turns. The check on TryLevelup
        // fails the test instead of letting the loop run on without a level gained.
        while (level.level < cloud.unlockCondIntValue)
        {
            level.AddExp(level.nextLevelConfig!.Exp, GameAction.Cheat);
            var got = new List<RewardCommitData>();
            Assert.True(level.TryLevelup(got));
            foreach (var r in got) g.game.rewardMan!.CommitReward(r);
        }
        g.host.StepSeconds(1f);
        g.host.Click(at);
        g.StepUntil(() => !board.clouds.Contains(cloud), what: "the cloud opened");
        Assert.DoesNotContain(cloud, board.clouds);
        // The cell it covered takes the next tap as a cell: no second opening.
        g.host.Click(at);
        g.host.Step(2); // two frames in which the freed cell's tap opens nothing more
        // Single looks at everything since Clear, so it also proves that neither the early tap nor
        // the tap on the freed cell sent an unlock.
        Assert.Equal(cloud.configId, rec.Single("unlock_cloud").Int("cloud_id"));
    }

    [Fact]
    public void Levelling_up_from_the_crowns_window_reports_the_new_level_and_the_experience_left_after_the_spent_experience()
    {
        using var rec = new AnalyticsRecorder();
        using var g = rec.OnBoard();
        var level = g.game!.GetManager<MergeLevelMan>()!;
        int from = level.level;
        // Three points more than the level costs, so that exp_left has a remainder to show. Added
        // before Clear, which leaves only the experience spent by the level-up to be recorded.
        level.AddExp(level.nextLevelConfig!.Exp + 3, GameAction.Cheat);
        rec.Clear();
        g.host.Click(UIManager.Instance.TryGetUI(UIConfig.UITopBar)!.Node.Find(UITopBar.kRoot + "/Lv/Crown")!);
        var w = Window<UILevelUp>(g, UIConfig.UILevelUp);
        g.host.Click(w.btnLvlup.Node);
        g.StepUntil(() => level.level > from, what: "the level risen");
        g.host.StepSeconds(1f);

        // No Distinct here: exactly one experience change and one level-up are allowed, in this
        // order.
        Assert.Equal(["exp_change", "merge_level_up"], rec.Names("exp_change", "merge_level_up"));
        var up = rec.Single("merge_level_up");
        // The level costs all the granted experience but the extra 3, which presumes the player
        // had none toward this level at the start.
        Assert.Equal((from + 1, 3), (up.Int("level"), up.Int("exp_left")));
    }
}
