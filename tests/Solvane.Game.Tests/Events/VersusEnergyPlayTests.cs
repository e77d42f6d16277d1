using Config;
using EL;
using Merge;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Analytics;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.Events;

/// <summary>
/// The shipped race's own energy and packs in a game on the fake clock: taps on its board spend the race energy, the
/// top bar counts it there, its energy shop sells it, its record keeps it, and its packs are on offer.
/// </summary>
public sealed class VersusEnergyPlayTests
{
    static readonly DateTimeOffset kInSeason = new(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);

    static PvpEvent Race(TestGame g)
    {
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        return Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
    }

    static void OnRaceBoard(TestGame g, PvpEvent race)
    {
        VersusOpenings.PlaceGate(race);
        Assert.True(race.OpenBoard());
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GamePvpEventMergeState s && s.IsReady() && SceneReady.settled, 1200);
    }

    /// <summary>
    /// The desktop's look at the race's energy shop: on a day the race runs it is the race board's own shop over its
    /// board; on a day past the race (its board a finished round) neither it nor the main energy shop stands in.
    /// </summary>
    [Theory]
    [InlineData(2027, 3, 3, true)]
    [InlineData(2027, 1, 3, false)]
    public void The_race_energy_opening_shows_the_race_boards_own_shop_and_never_the_main_one(int year, int month, int day, bool runs)
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(year, month, day, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(VersusOpenings.CoOpen(VersusOpenings.kEnergy), what: "the versus energy shop over the race board");
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIEnergyShop), "the main energy shop stands in for the race's");
        Assert.Equal(runs, UIManager.Instance.IsOpen(UIEnergyShopForActivity.Res));
        Assert.Equal(runs, g.game!.state is GamePvpEventMergeState);
    }

    /// <summary>A generator of the board with a charge that costs energy to tap.</summary>
    static Item Generator(MergeWorld world)
    {
        Item? found = null;
        world.activeBoard.WalkAllItem(i =>
        {
            if (found == null && i.GetItemComponent<ItemClickSourceComponent>() is { hasCharge: true, config.EnergyCost: > 0 }) found = i;
        });
        return Assert.IsType<Item>(found);
    }

    [Fact]
    public void Race_energy_spent_on_the_race_board_counts_for_the_running_card_album_when_its_row_records_that_energy()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var cards = g.game!.GetManager<CardMan>()!;
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(g.game)!.SyncCheck();
        Assert.True(cards.CheckValid());
        var album = cards.GetCardAlbumData()!;
        // The shipped albums record main energy only; this album's row also records the events' energy, half a point each.
        album.GetConfig()!.RecordErg[Constant.kMergeEnergyForEventObjId] = 50;
        var race = Race(g);
        OnRaceBoard(g, race);

        ulong before = album.TotalCostEnergyHundredths;
        var gen = Generator(race.World!.World!);
        int cost = gen.GetItemComponent<ItemClickSourceComponent>()!.config.EnergyCost;
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        Assert.Equal(before + (ulong)(cost * 50), album.TotalCostEnergyHundredths);
    }

    /// <summary>The shipped race is the event the energy shop's advert names: on the map the shop offers its energy for an advert until the race ends.</summary>
    [Fact]
    public void While_the_race_runs_the_energy_shop_advertises_its_energy_with_the_race_s_count_down()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        Assert.True(race.ActiveConfig!.EnergyEvent);
        UIUtility.ShowEnergyShop();
        g.StepUntilOpen(UIConfig.UIEnergyShop);
        var shop = Assert.IsType<UIEnergyShop>(UIManager.Instance.TryGetUI(UIConfig.UIEnergyShop));
        var banner = shop.banner!;
        SeasonPlayTests.StepUntil(g, () => banner.shown);
        var left = new Text();
        UIUtility.CountdownShortDDHHMMSS(left, race.TimestampEnd - SolvaneMerge.Game.GetTimestampSeconds());
        Assert.Equal(left.Value, banner.countdown);
    }

    [Fact]
    public void On_the_race_board_a_tap_spends_the_race_energy_which_the_top_bar_counts_and_the_race_shop_sells()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var energy = g.game!.GetManager<ActivityEnergyMan>()!;
        var main = g.game.GetManager<MergeEnergyMan>()!;
        // The race starts with its row's energy.
        Assert.Equal(race.PvpEnergyConfig!.PvpEnergyStart, energy.energy);
        OnRaceBoard(g, race);

        var bar = Assert.IsType<UITopBar>(UIManager.Instance.TryGetUI(UIConfig.UITopBar));
        Assert.Equal(UITopBar.State.Pvp, bar.states[^1]);
        g.host.Step();
        Assert.Equal(energy.energy.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.pvpEnergyText);
        // The race's energy wears its own picture, which the race's reward object shows too, not the main energy's bolt.
        var icons = EL.GameScope.Get<ItemIconCache>();
        Assert.NotSame(icons.EnergyIcon, icons.RaceEnergyIcon);
        Assert.Same(icons.RaceEnergyIcon, bar.pvpEnergyIcon);
        Assert.Equal("ui_common:" + ItemIconCache.kRaceEnergyAsset, g.game.GetManager<ObjectMan>()!.GetBasicConfig(Constant.kMergeEnergyForEventObjId)!.Icon);

        var rec = new AnalyticsRecorder(g.host.Engine);
        int raceBefore = energy.energy, mainBefore = main.energy;
        var gen = Generator(race.World!.World!);
        int cost = gen.GetItemComponent<ItemClickSourceComponent>()!.config.EnergyCost;
        Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen));
        Assert.Equal(raceBefore - cost, energy.energy);
        Assert.Equal(mainBefore, main.energy);
        SeasonPlayTests.StepUntil(g, () => bar.pvpEnergyText == energy.energy.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Below its top the race energy comes back a point at a time, each reported as an automatic gain.
        Assert.DoesNotContain(rec.All("pvp_energy_change"), e => e.Bool("is_add"));
        int spent = energy.energy;
        SeasonPlayTests.StepUntil(g, () => energy.energy > spent, 60 * (race.PvpEnergyConfig.PvpEnergyAutoSec + 5));
        var refill = Assert.Single(rec.All("pvp_energy_change"), e => e.Bool("is_add"));
        Assert.Equal((race.ActId, nameof(GameAction.Auto), 1L, (long)energy.energyAfterFly),
            (refill.Int("event_id"), refill.Str("game_action"), refill.GetProperty("amount").GetInt64(), refill.GetProperty("energy").GetInt64()));
        rec.Clear();

        // The energy counter leads to the race's energy shop here; the purchase costs gems and fills the race energy.
        UIUtility.ShowEnergyShop();
        g.StepUntilOpen(UIEnergyShopForActivity.Res);
        var shop = Assert.IsType<UIEnergyShopForActivity>(UIManager.Instance.TryGetUI(UIEnergyShopForActivity.Res));
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIEnergyShop));
        var coins = g.game.GetManager<CoinMan>()!;
        coins.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        double gems = coins.GetCoin(CoinType.Gem).value;
        int price = energy.buyPrice;
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), shop.price);
        int held = energy.energyAfterFly;
        shop.buyButton!.GetComponent<Button>()!.Click();
        Assert.Equal(gems - price, coins.GetCoin(CoinType.Gem).value);
        Assert.Equal(held + energy.buyAmount, energy.energyAfterFly);
        SeasonPlayTests.StepUntil(g, () => energy.energy == held + energy.buyAmount, 1200);
        var gain = Assert.Single(rec.All("pvp_energy_change"), e => e.Bool("is_add") && e.Str("game_action") != nameof(GameAction.Auto));
        Assert.Equal((race.ActId, (long)energy.buyAmount, (long)(held + energy.buyAmount)),
            (gain.Int("event_id"), gain.GetProperty("amount").GetInt64(), gain.GetProperty("energy").GetInt64()));

        // Its Play leads to the main board, where taps earn race energy; there the counter leads to the main energy shop.
        shop.Node.Find("Content/Panel/Group/play/BtnGo")!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => g.game.state is GameMainMergeState s && s.IsReady() && SceneReady.settled, 1200);
        Assert.False(UIManager.Instance.IsOpen(UIEnergyShopForActivity.Res));
        Assert.Same(UIConfig.UIEnergyShop, UIUtility.shopRouting.energyShopRes);
    }

    /// <summary>
    /// The race is found from anywhere while its tasks show, but its board is known by its world (the window pushes no
    /// id): there a tap short of race energy opens the race's energy shop, as the counter does, with nothing to pass on;
    /// on the main board the same tap opens the energy shop, told the player ran out.
    /// </summary>
    [Fact]
    public void Short_of_energy_a_tap_opens_the_energy_shop_of_the_board_it_is_on_and_the_race_is_known_from_either_board()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        Assert.True(race.TaskVisible);
        Assert.True(BoardViewWrapper.TryGetPvpEvent(out var seen));
        Assert.Same(race, seen);
        Assert.False(BoardViewWrapper.IsPvpEventBoard(out _));

        OnRaceBoard(g, race);
        SeasonPlayTests.StepUntil(g, () => UIManager.Instance.IsOpen(UIConfig.UIPvpEventMerge));
        Assert.Same(race.World!.World, BoardViewWrapper.GetCurrentWorld());
        Assert.Equal(-1, BoardViewWrapper.GetActivityId());
        Assert.True(BoardViewWrapper.IsPvpEventBoard(out var onBoard));
        Assert.Same(race, onBoard);
        Assert.True(BoardViewWrapper.TryGetPvpEvent(out _));
        Assert.Same(UIEnergyShopForActivity.Res, BoardViewWrapper.GetEnergyShopRes());
        Assert.Same(EventShopWindows.pvpShop, BoardViewWrapper.GetMergeShopRes());

        var energy = g.game!.GetManager<ActivityEnergyMan>()!;
        Assert.True(energy.UseEnergy(energy.energy, GameAction.Cheat));
        var gen = Generator(race.World!.World!);
        // The player taps the generator: the first tap picks it, the second uses it.
        Analytics.ItemStripAnalyticsTests.TapCell(g, gen.coord, () => BoardViewManager.Instance.GetCurrentBoardInfoItem() == gen, "the generator picked");
        Analytics.ItemStripAnalyticsTests.TapCell(g, gen.coord);
        g.StepUntilOpen(UIEnergyShopForActivity.Res);
        Assert.False(UIManager.Instance.IsOpen(UIConfig.UIEnergyShop));

        // Its Play leads to the main board: the race still shows its tasks, the board is no longer its own.
        var shop = UIManager.Instance.TryGetUI(UIEnergyShopForActivity.Res)!;
        shop.Node.Find("Content/Panel/Group/play/BtnGo")!.GetComponent<Button>()!.Click();
        SeasonPlayTests.StepUntil(g, () => g.game.state is GameMainMergeState s && s.IsReady() && SceneReady.settled && BoardViewWrapper.IsMainBoard()
            && !UIManager.Instance.IsOpen(UIEnergyShopForActivity.Res), 1200);
        Assert.True(BoardViewWrapper.TryGetPvpEvent(out _));
        Assert.False(BoardViewWrapper.IsPvpEventBoard(out _));
        Assert.Same(UIConfig.UIEnergyShop, BoardViewWrapper.GetEnergyShopRes());
        var main = g.game.GetManager<MergeEnergyMan>()!;
        main.UseEnergy(main.energy, GameAction.Cheat);
        var mainGen = Generator(g.game.GetManager<MainMergeMan>()!.world!);
        Analytics.ItemStripAnalyticsTests.TapCell(g, mainGen.coord, () => BoardViewManager.Instance.GetCurrentBoardInfoItem() == mainGen, "the generator picked");
        Analytics.ItemStripAnalyticsTests.TapCell(g, mainGen.coord);
        g.StepUntilOpen(UIConfig.UIEnergyShop);
        Assert.True(Assert.IsType<UIEnergyShop>(UIManager.Instance.TryGetUI(UIConfig.UIEnergyShop)).willOfferStarterPack);
        Assert.False(UIManager.Instance.IsOpen(UIEnergyShopForActivity.Res));
    }

    [Fact]
    public void The_race_record_keeps_its_energy_and_the_days_purchase_so_a_load_goes_on_from_them()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var man = ActivityManagers.Of(g.game!)!;
        var energy = g.game!.GetManager<ActivityEnergyMan>()!;
        var c = race.PvpEnergyConfig!;
        g.game.GetManager<CoinMan>()!.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        int firstPrice = energy.buyPrice;
        Assert.True(energy.BuyDailyEnergy(out var bought));
        g.game.GetManager<RewardMan>()!.CommitReward(bought!);
        Assert.True(energy.UseEnergy(c.PvpEnergyStart + c.PvpEnergyAutoMax - 7, GameAction.MergeSource));
        Assert.Equal(7, energy.energy);

        var user = new GameNet.User { PlayerGameData = new GameNet.PlayerGameData() };
        man.FillData(user);
        var record = user.PlayerGameData.ActivityData.Single(r => r.ActiveId == race.Id);

        // Emptied as a new game would start, then restored from the record.
        energy.Reset(c);
        energy.UseEnergy(energy.energy, GameAction.Auto);
        Assert.True(race.SetData(record));
        Assert.Equal(7, energy.energy);
        // The day's purchase is remembered: the next one costs the second price.
        Assert.Equal(c.PvpEnergyPrice[Math.Min(1, c.PvpEnergyPrice.Count - 1)], energy.buyPrice);
        Assert.NotEqual(firstPrice, energy.buyPrice);
    }

    [Fact]
    public void The_race_s_packs_are_not_offered_while_its_feature_is_locked()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        Assert.True(race.PackProvider!.Valid);
        Assert.True(race.PackVisible);
        g.game!.GetManager<FeatureUnlockMan>()!.SetFeatureUnlockHandler(FeatureEntry.FeaturePvpEvent, _ => false);
        Assert.True(race.EntryAllowed);
        Assert.False(race.PackVisible);
    }

    [Fact]
    public void The_race_sells_its_packs_of_race_energy_from_the_main_board_entry()
    {
        using var g = SeasonPlayTests.OnMap(kInSeason);
        var race = Race(g);
        var packs = Assert.IsAssignableFrom<ShopProviderPVPEventPack>(race.PackProvider);
        Assert.Equal([22001], packs.offered.Select(p => p.id));
        Assert.True(race.PackVisible);

        race.OpenWindow(nameof(UIConfig.UIPackPVP));
        g.StepUntilOpen(UIConfig.UIPackPVP);
        var w = Assert.IsType<UIPackPVP>(UIManager.Instance.TryGetUI(UIConfig.UIPackPVP));
        Assert.Equal(I18N.Text(UIPackPVP.kTitle), w.textTitle.Value);
        Assert.Single(w.shelf.cells);
        Assert.False(w.emptyShown);

        var energy = g.game!.GetManager<ActivityEnergyMan>()!;
        g.game.GetManager<CoinMan>()!.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        int before = energy.energyAfterFly;
        Assert.True(packs.Purchase(packs.offered[0]).isSuccess);
        Assert.Equal(before + 60, energy.energyAfterFly);

        // The packs bought are kept in the race's record.
        var user = new GameNet.User { PlayerGameData = new GameNet.PlayerGameData() };
        ActivityManagers.Of(g.game)!.FillData(user);
        var saved = user.PlayerGameData.ActivityData.Single(r => r.ActiveId == race.Id).Pack;
        Assert.Equal(1, saved.Items.Single(i => i.Id == 22001).PurchaseCount);

        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UIPackPVP), what: "Escape to close the race packs");
    }
}

/// <summary>The shipped race's energy drops on the main board: taps that cost energy may load their output with race energy, which leaving the board pays.</summary>
public sealed class VersusEnergyDropTests
{
    /// <summary>Taps the main board's energy-costing producers until an output carries race energy (the guaranteed drop comes within a dozen taps).</summary>
    internal static Item TapUntilLoaded(TestGame g)
    {
        g.game!.GetManager<MergeEnergyMan>()!.AddEnergy(500, GameAction.Cheat);
        var board = g.game.GetManager<MainMergeMan>()!.world!.activeBoard;
        Item? loaded = null;
        var outputs = new List<Item>();
        Wait.Until(() =>
        {
            Item? gen = null;
            board.WalkAllItem(i => { if (gen == null && i.GetItemComponent<ItemClickSourceComponent>() is { hasCharge: true, config.EnergyCost: > 0 }) gen = i; });
            Assert.NotNull(gen);
            var before = new HashSet<Item>();
            board.WalkAllItem(i => before.Add(i));
            Assert.Equal(ItemUseState.Success, ItemUtility.UseItem(gen!));
            board.WalkAllItem(i => { if (!before.Contains(i)) outputs.Add(i); });
            loaded = outputs.FirstOrDefault(i => i.GetComponent(ItemComponentType.Activity) is ItemActivityComponent { activityEnergy: > 0 });
        }, () => loaded != null, 14, "an output loaded with race energy");
        return Assert.IsType<Item>(loaded);
    }
    [Fact]
    public void Energy_costing_taps_on_the_main_board_load_outputs_with_race_energy_that_leaving_the_board_pays()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        VersusOpenings.PlaceGate(race);
        race.World!.TryInit();
        race.SetupBonusHandler();
        var energy = g.game!.GetManager<ActivityEnergyMan>()!;
        var board = g.game.GetManager<MainMergeMan>()!.world!.activeBoard;
        var loaded = TapUntilLoaded(g);
        var com = Assert.IsType<ItemActivityComponent>(loaded!.GetComponent(ItemComponentType.Activity));
        Assert.Equal(race.Id, com.activityId);
        Assert.Contains(com.activityEnergy, new[] { 2, 5 });
        // Its view marks it as carrying the race's energy.
        var viewNode = MBItemView.BuildTemplate(100, EL.GameScope.Get<ItemIconCache>());
        viewNode.SetParent(g.host.Engine.SceneRoot, false);
        var view = viewNode.GetComponent<MBItemView>()!;
        view.SetData(loaded);
        var marker = view.Node.Find("Indicator")!.GetComponent<MBItemIndicator>()!;
        marker.UpdateEx();
        Assert.True(marker.goEnergy!.ActiveSelf);

        int held = energy.energy;
        board.DisposeItem(loaded, ItemDeadType.Common);
        Assert.Equal(held + com.activityEnergy, energy.energy);
    }
}

/// <summary>
/// The item strip's actions on the main board while the shipped race runs: the sell and bubble buttons flag the race
/// energy an item carries, a sale pays it at once and buying the item back takes it back (so selling and buying back
/// cannot repeat it), and a popped bubble reports the energy its gems bought.
/// </summary>
public sealed class VersusItemActionTests
{
    static PvpEvent RaceOnMainBoard(TestGame g)
    {
        g.RunToEnd(SeasonOpenings.CoReachSeason(), what: "the season's unlock level");
        var race = Assert.IsType<PvpEvent>(ActivityManagers.Of(g.game!)!.Lookup(ActivityType.PvpEvent));
        VersusOpenings.PlaceGate(race);
        race.World!.TryInit();
        race.SetupBonusHandler();
        Assert.True(race.PlayMainBoard());
        SeasonPlayTests.StepUntil(g, () => g.game!.state is GameMainMergeState s && s.IsReady() && SceneReady.settled && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), 1200);
        return race;
    }

    static MBBoardItemInfo Strip() =>
        UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;

    static void TapCell(TestGame g, Coord c, Func<bool> until, string what)
    {
        g.host.Click(g.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(c.col, c.row)));
        g.StepUntil(until, what: what);
    }

    static void TapAct(TestGame g, MBBoardItemInfo info, MBBoardItemInfo.ActType act, Func<bool> until, string what)
    {
        g.host.Click(info.Act(act)!.Node.Find("Root/Btn")!);
        g.StepUntil(until, what: what);
    }

    static (bool shown, string text) Flag(MBBoardItemInfo info, MBBoardItemInfo.ActType act)
    {
        var flag = info.Act(act)!.Node.Find(MBBoardItemActBase.kEnergyFlag)!;
        return (flag.ActiveInHierarchy, flag.Find("Text")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Selling_a_loaded_item_pays_its_race_energy_and_buying_it_back_takes_the_energy_back()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var race = RaceOnMainBoard(g);
        var energy = g.game!.GetManager<ActivityEnergyMan>()!;
        var board = g.game.GetManager<MainMergeMan>()!.world!.activeBoard;
        var loaded = VersusEnergyDropTests.TapUntilLoaded(g);
        g.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(loaded.id) != null, what: "the loaded item's view");
        int carried = loaded.GetItemComponent<ItemActivityComponent>()!.activityEnergy;
        var info = Strip();
        var cell = loaded.coord;

        TapCell(g, cell, () => info.shownItem == loaded, "the loaded item in the strip");
        Assert.Same(loaded, info.shownItem);
        Assert.Contains(MBBoardItemInfo.ActType.Sell, info.shownActs);
        Assert.Equal((true, "+" + carried), Flag(info, MBBoardItemInfo.ActType.Sell));
        // The strip's own flag is for a bubble's energy: an item on the board shows none there.
        Assert.False(info.activityEnergyShown);

        int held = energy.energy;
        var rec = new AnalyticsRecorder(g.host.Engine);
        // Sold and bought back three times over: each sale pays the energy, each buy-back takes it back.
        for (int round = 0; round < 3; round++)
        {
            TapAct(g, info, MBBoardItemInfo.ActType.Sell, () => loaded.parent == null, "the sale");
            Assert.Null(loaded.parent);
            SeasonPlayTests.StepUntil(g, () => energy.energy == held + carried, 600);
            TapAct(g, info, MBBoardItemInfo.ActType.BuyBack, () => loaded.parent == board && energy.energy == held, "the buy-back and its energy taken back");
            Assert.Same(board, loaded.parent);
            Assert.Equal(held, energy.energy);
            Assert.Equal(carried, loaded.GetItemComponent<ItemActivityComponent>()!.activityEnergy);
            TapCell(g, loaded.coord, () => info.shownItem == loaded, "the item in the strip again");
            Assert.Same(loaded, info.shownItem);
        }
        // The take-back is reported as a spend of the race's energy for the buy-back.
        var takenBack = rec.All("pvp_energy_change").Where(e => e.Str("game_action") == nameof(GameAction.UndoSell)).ToList();
        Assert.Equal(3, takenBack.Count);
        Assert.All(takenBack, e => Assert.Equal((false, (long)carried), (e.Bool("is_add"), e.GetProperty("amount").GetInt64())));

        // The last sale stays: once another cell is tapped it is final, and nothing more is paid.
        TapAct(g, info, MBBoardItemInfo.ActType.Sell, () => loaded.parent == null, "the last sale");
        var other = Enumerable.Range(0, board.size.cols * board.size.rows).Select(i => new Coord(i % board.size.cols, i / board.size.cols))
            .First(c => board.GetItemByCoord(c.col, c.row) is { isActive: true } it && !it.isUnderCloud);
        TapCell(g, other, () => board.world.undoItem == null, "the sale made final");
        Assert.Null(board.world.undoItem);
        SeasonPlayTests.StepUntil(g, () => energy.energy == held + carried, 600);
        // half a second in which the energy may not come twice
        g.host.Step(30);
        Assert.Equal(held + carried, energy.energy);
    }

    [Fact]
    public void A_bubble_carrying_race_energy_flags_it_and_its_pop_reports_the_energy_and_the_gems_it_cost()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var race = RaceOnMainBoard(g);
        var rec = new AnalyticsRecorder(g.host.Engine);
        var board = g.game!.GetManager<MainMergeMan>()!.world!.activeBoard;
        g.game.GetManager<CoinMan>()!.AddCoin(CoinType.Gem, 500, GameAction.Cheat);
        Item? plain = null;
        board.WalkAllItem(i => { if (plain == null && i.isActive && !i.isUnderCloud && i.config?.BubblePrice > 0) plain = i; });
        Assert.NotNull(plain);
        var bubble = Assert.IsType<Item>(board.SpawnBubble(plain!.tid, plain.coord));
        var act = Assert.IsType<ItemActivityComponent>(bubble.GetItemComponent<ItemActivityComponent>());
        Assert.Equal(race.Id, act.activityId);
        g.StepUntil(() => BoardViewManager.Instance.boardHolder!.FindItemView(bubble.id) != null, what: "the bubble's view");

        var info = Strip();
        TapCell(g, bubble.coord, () => info.shownItem == bubble && info.shownActs.Contains(MBBoardItemInfo.ActType.Bubble), "the bubble in the strip");
        Assert.Same(bubble, info.shownItem);
        Assert.Contains(MBBoardItemInfo.ActType.Bubble, info.shownActs);
        Assert.Equal((true, "+" + act.activityEnergy), Flag(info, MBBoardItemInfo.ActType.Bubble));
        Assert.True(info.activityEnergyShown);
        Assert.Equal("+" + act.activityEnergy, info.activityEnergyText);
        int cost = bubble.GetItemComponent<ItemBubbleComponent>()!.breakCost;

        TapAct(g, info, MBBoardItemInfo.ActType.Bubble, () => bubble.GetItemComponent<ItemBubbleComponent>() == null && rec.All("pvp_gembuyenergy").Any(), "the bubble popped");
        Assert.Null(bubble.GetItemComponent<ItemBubbleComponent>());
        var from = rec.Single("pvp_energyfrom");
        Assert.Equal((race.Id, act.activityEnergy, "bubble"), (from.Int("event_id"), from.Int("item_num"), from.Str("from")));
        var bought = rec.Single("pvp_gembuyenergy");
        Assert.Equal((race.Id, act.activityEnergy, cost), (bought.Int("event_id"), bought.Int("item_num"), bought.Int("currency_amount")));
    }
}
