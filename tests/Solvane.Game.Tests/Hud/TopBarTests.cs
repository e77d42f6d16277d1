/*
 * Tests the top bar in a full game on the map, mostly with a fake ITopBarValues whose numbers each
 * test sets, and the watcher that compares shown with real balances. A test changes a value and
 * then either dispatches the matching message or steps the host, which shows which texts wait for
 * a message and which are read again on each step. Display states are pushed and popped through
 * messages and form a stack on the bar. Tests that pass no fake run against the game's own
 * managers. The last two drive the watcher directly, with hand-fed time or with flying coins.
 */
using Config;
using EL;
using Microsoft.Extensions.Logging;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Hud;

/// <summary>
/// The top bar over the map and the board: its display states, count-downs, currency texts and buttons, and
/// the watcher that brings shown balances back in line with the real ones.
/// </summary>
public sealed class TopBarTests
{
    /// <summary>Values the bar reads, set by the test.</summary>
    sealed class Values : ITopBarValues
    {
        public int displayLevel { get; set; } = 3;
        public int exp { get; set; } = 4;
        /// <summary>
        /// Null stands for the last level, where there is no next one to fill towards.
        /// </summary>
        public int? nextLevelExp { get; set; } = 10;
        public bool canLevelup { get; set; }
        /// <summary>
        /// Below the refill cap from the start, so the count-down is visible unless a test raises
        /// the energy.
        /// </summary>
        public int energy { get; set; } = 40;
        public int energyRefillCap { get; set; } = 100;
        /// <summary>
        /// 425,000 ms is 425 seconds, or 7 × 60 + 5, and so shows as 07:05.
        /// </summary>
        public int energyNextRefillMilli { get; set; } = 425_000;
        public bool isInfiniteEnergy { get; set; }
        public long infiniteEnergyMilliLeft { get; set; }
        public bool hasEnergyLimitBuff { get; set; }
        /// <summary>
        /// The balances on screen at the start; a coin type missing here reads as 0.
        /// </summary>
        public readonly Dictionary<CoinType, int> shown = new() { [CoinType.Gem] = 20, [CoinType.MergeCoin] = 50, [CoinType.DecoCoin] = 7 };
        public readonly Dictionary<CoinType, int> real = new();
        public BigNumber DisplayCoin(CoinType type) => shown.GetValueOrDefault(type);
        /// <summary>
        /// Falls back to the shown balance when no real one is set, so by default the two agree and
        /// no difference arises.
        /// </summary>
        public BigNumber Coin(CoinType type) => real.TryGetValue(type, out var v) ? v : shown.GetValueOrDefault(type);
        public bool isMergeShopUnlocked { get; set; } = true;
        public int HeldByRewards(CoinType type) => 0;
        /// <summary>
        /// Landing raises only the shown balance; the real one follows it as long as it has no
        /// entry of its own.
        /// </summary>
        public void LandFlying(CoinType type, int amount) => shown[type] = shown.GetValueOrDefault(type) + amount;
    }

    /// <summary>
    /// The fake has to be in the scope before the hall builds the bar. Without one the bar reads
    /// the game's own energy, level and coins.
    /// </summary>
    static TestGame OnMap(Values? values = null)
    {
        var g = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
            firstState = () => new GameSchoolState(),
        }, beforeHall: scope => { if (values != null) scope.Add<ITopBarValues>(values, owned: false); }).RunUntilStarted().WithTutorialDone();
        g.StepUntil(() => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady(), 300);
        g.StepUntilMapMenu();
        return g;
    }

    /// <summary>
    /// Looks the window up on each call, which matters after the bar was closed and opened again,
    /// when an older reference may be stale.
    /// </summary>
    static UITopBar Bar() => (UITopBar)UIManager.Instance.TryGetUI(UIConfig.UITopBar)!;

    /// <summary>
    /// Goes through the message the bar listens to rather than calling the bar, so the subscription
    /// is tested along with the stack.
    /// </summary>
    static void Push(UITopBar.State s) => MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(s);
    static void Pop() => MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();

    /// <summary>
    /// Minutes run on past an hour instead of turning into hours: 3,725 seconds is 62 × 60 + 5, so
    /// 62:05. Part seconds are cut, so 999 ms is 00:00, and a time already past stays at 00:00.
    /// </summary>
    [Theory]
    [InlineData(425_000, "07:05")]
    [InlineData(3_725_000, "62:05")]
    [InlineData(999, "00:00")]
    [InlineData(-5_000, "00:00")]
    public void The_refill_count_down_shows_minutes_and_seconds(long milli, string text) =>
        Assert.Equal(text, UITopBar.RefillText(UITopBar.SecondsOf(milli)));

    /// <summary>
    /// From 60 seconds on the text is minutes and seconds without a leading zero on the minutes, so
    /// 60,000 ms is 1:00. Below that only seconds are shown, cut and not rounded: 59,999 ms gives
    /// 59. Negative time gives 0.
    /// </summary>
    [Theory]
    [InlineData(3_725_000, "62:05")]
    [InlineData(60_000, "1:00")]
    [InlineData(59_999, "59")]
    [InlineData(-1, "0")]
    public void Infinite_energy_shows_minutes_from_one_minute_on_else_the_seconds(long milli, string text) =>
        Assert.Equal(text, UITopBar.InfinityText(UITopBar.SecondsOf(milli)));

    [Fact]
    public void The_accumulated_recharge_window_hides_the_bar_while_it_is_open()
    {
        using var g = OnMap(new Values());
        var bar = Bar();
        Assert.True(bar.isShown);
        // The ladder opens with its event, as its menu entry opens it.
        Assert.True(OfferEvents.DebugStart(g.game!, ActivityType.AccumulateRechargeEvent));
        var ladder = ActivityManagers.Of(g.game!)!.Lookup<AccumulateRechargeEvent>(ActivityType.AccumulateRechargeEvent)!;
        // The player joins the event before its window opens, since the window is opened with this
        // joined event as its argument.
        ladder.DebugJoin();
        UIManager.Instance.OpenWindow(UIAccumulateRecharge.Res, ladder);
        g.StepUntilOpen(UIAccumulateRecharge.Res);
        Assert.False(bar.isShown);
        UIManager.Instance.CloseWindow(UIAccumulateRecharge.Res);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIAccumulateRecharge.Res));
        Assert.True(bar.isShown);
        // Closing must leave nothing of the window's hiding behind in the stack, or the bar would
        // be out of step with later pops.
        Assert.Equal([UITopBar.State.Normal], bar.states);
    }

    [Fact]
    public void Display_states_stack_and_every_push_needs_its_own_pop()
    {
        using var g = OnMap(new Values());
        var bar = Bar();
        Assert.Equal([UITopBar.State.Normal], bar.states);
        Assert.True(bar.isShown);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UITopBar));

        // A pop with only Normal stacked changes nothing.
        Pop();
        Assert.Equal([UITopBar.State.Normal], bar.states);
        Assert.True(bar.isShown);

        // Hide twice, pop once: still hidden; the second pop shows it again.
        Push(UITopBar.State.Hide);
        Push(UITopBar.State.Hide);
        Assert.False(bar.isShown);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UITopBar), "hiding does not close the window");
        Pop();
        Assert.False(bar.isShown);
        Pop();
        Assert.True(bar.isShown);

        // The versus board's state: event energy instead of the main energy; the stand-in has none.
        Push(UITopBar.State.Pvp);
        Assert.Equal("0", bar.pvpEnergyText);
        // Accepts null as well as empty text, as either shows no count-down.
        Assert.Equal("", bar.energyCountdown ?? "");
        // Pet changes nothing on screen, but its pop re-applies the state below.
        Push(UITopBar.State.Pet);
        Assert.Equal("0", bar.pvpEnergyText);
        Assert.Equal([UITopBar.State.Normal, UITopBar.State.Pvp, UITopBar.State.Pet], bar.states);
        Pop();
        Assert.Equal("0", bar.pvpEnergyText);
        Pop();
        // Null, unlike the "0" before, means event energy is no longer displayed; the main energy
        // from the fake is back in its place.
        Assert.Null(bar.pvpEnergyText);
        Assert.Equal("40", bar.energyText);

        // A new opening starts a new stack.
        Push(UITopBar.State.Hide);
        // The bar is closed with Hide still stacked and no pop sent, so the reopened bar would
        // stay hidden if the old stack survived.
        UIConfig.UITopBar.Close();
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIConfig.UITopBar), what: "the top bar closed");
        UIConfig.UITopBar.Open();
        g.StepUntilOpen(UIConfig.UITopBar);
        Assert.Equal([UITopBar.State.Normal], Bar().states);
        Assert.True(Bar().isShown);
    }

    [Fact]
    public void The_energy_counter_shows_the_refill_count_down_below_the_cap_and_infinite_energy_its_time()
    {
        var v = new Values();
        using var g = OnMap(v);
        var bar = Bar();
        Assert.Equal("40", bar.energyText);
        Assert.Equal("07:05", bar.energyCountdown);
        // No message is sent here: one step is enough, as the bar reads the remaining time anew
        // while it runs. 424,100 ms is cut to 424 seconds, or 07:04.
        v.energyNextRefillMilli = 424_100;
        g.host.Step();
        Assert.Equal("07:04", bar.energyCountdown);
        v.energyNextRefillMilli = -300;
        g.host.Step();
        Assert.Equal("00:00", bar.energyCountdown);

        // At the cap the count-down goes while the amount stays.
        v.energy = 100;
        // The amount on screen changes with this message. It is read from the values as 100, not
        // taken from the 60 in the message.
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_CHANGE>().Dispatch(60, GameAction.None);
        g.host.Step();
        Assert.Null(bar.energyCountdown);
        Assert.Equal("100", bar.energyText);

        // Infinite energy takes the main display's place with its remaining time.
        v.isInfiniteEnergy = true;
        v.infiniteEnergyMilliLeft = 3_725_400;
        // The message switches the display over; after that the remaining time is read on each
        // step, as the drop to 59 seconds shows. The extra 400 ms are cut, leaving 3,725 seconds.
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>().Dispatch(3725);
        g.host.Step();
        Assert.Equal("62:05", bar.infinityCountdown);
        v.infiniteEnergyMilliLeft = 59_000;
        g.host.Step();
        Assert.Equal("59", bar.infinityCountdown);
        v.isInfiniteEnergy = false;
        // The end of infinite energy takes effect within the dispatch itself, so no step is needed
        // before the check.
        MessageCenter.Get<MSG.GAME_MERGE_ENERGY_INFINATE_REFRESH>().Dispatch(0);
        Assert.Null(bar.infinityCountdown);

        // An energy-limit buff shows its marker on the next buff update.
        Assert.False(bar.isBuffShown);
        v.hasEnergyLimitBuff = true;
        MessageCenter.Get<MSG.GAME_BUFF_UPDATE>().Dispatch();
        Assert.True(bar.isBuffShown);
    }

    /// <summary>
    /// Digits are cut, never rounded up: 15,350 is 15.35 thousand and shows 15.3K, and 999,999
    /// stays 999K instead of turning into a million. From a hundred thousand on the decimal goes,
    /// and four digits stay whole.
    /// </summary>
    [Theory]
    [InlineData(9_999, "9999")]
    [InlineData(15_350, "15.3K")]
    [InlineData(99_990, "99.9K")]
    [InlineData(153_500, "153K")]
    [InlineData(999_999, "999K")]
    [InlineData(1_250_000, "1.2M")]
    public void A_balance_too_long_for_its_capsule_shortens_to_cut_thousands_and_millions(int amount, string text) =>
        Assert.Equal(text, UITopBar.ShortAmountText(amount));

    [Theory]
    [InlineData(15_350, "15350")]
    [InlineData(153_500, "153500")]
    [InlineData(999_999, "999999")]
    // The largest balance a player can hold still fits whole, at a smaller size.
    [InlineData(2_000_000_000, "2000000000")]
    public void A_balance_shows_whole_on_one_line_inside_its_capsule_and_short_only_when_it_cannot_fit(int amount, string shown)
    {
        var v = new Values();
        // Both balances are set before the game starts and announced again once the bar is there.
        v.shown[CoinType.MergeCoin] = amount;
        v.shown[CoinType.Gem] = amount;
        using var g = OnMap(v);
        var bar = Bar();
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.MergeCoin);
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.Gem);
        // Gem is announced after Coin, so once its label shows the amount the coin label can be
        // checked as well.
        g.StepUntil(() => bar.Node.FindEx(UITopBar.kRoot)!.FindEx("Gem/Text")!.GetComponent<Solvane.Engine.UI.Text>()!.Value == shown, what: "the balances shown");
        var metrics = g.host.Engine.FontMetrics;
        foreach (var name in new[] { "Coin", "Gem" })
        {
            var text = bar.Node.FindEx(UITopBar.kRoot)!.FindEx(name + "/Text")!.GetComponent<Solvane.Engine.UI.Text>()!;
            Assert.Equal(shown, text.Value);
            var box = text.Node.RectTransform!.Rect;
            Assert.True(box.Width > 0, "the amount has its box");
            // The width is measured at the font size the label ended up with, so a smaller size
            // counts as fitting. The 0.01 leaves room for floating-point rounding.
            Assert.True(metrics.MeasureWidth(text.Font, text.Value, text.FontSize) <= box.Width + 0.01f, $"{name} '{text.Value}' at {text.FontSize} runs over its {box.Width} box");
            Assert.True(metrics.LineHeight(text.Font, text.FontSize) <= box.Height + 0.01f);
            var lines = new List<(string Line, float Width)>();
            // Breaks the text with the engine's own layout at the box width; a single resulting
            // line shows that the amount does not wrap.
            Solvane.Engine.UI.TextLayout.Break(text.Value, text.Font, text.FontSize, box.Width, metrics, lines);
            Assert.Single(lines);
        }
    }

    [Fact]
    public void Currency_texts_follow_their_own_coin_change_only_and_the_level_its_experience()
    {
        var v = new Values();
        using var g = OnMap(v);
        var bar = Bar();
        Assert.Equal("20", bar.gemText);
        Assert.Equal("50", bar.coinText);
        // Both shown balances change here without a message. The DecoCoin change that follows must
        // leave the two texts alone, which shows that each waits for its own coin type.
        v.shown[CoinType.Gem] = 25;
        v.shown[CoinType.MergeCoin] = 55;
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.DecoCoin);
        Assert.Equal("20", bar.gemText);
        Assert.Equal("50", bar.coinText);
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.Gem);
        Assert.Equal("25", bar.gemText);
        Assert.Equal("50", bar.coinText);
        MessageCenter.Get<MSG.GAME_COIN_CHANGE>().Dispatch(CoinType.MergeCoin);
        Assert.Equal("55", bar.coinText);

        Assert.Equal("3", bar.levelText);
        // The bar's target is the experience capped at what the next level needs: 4 of 10 gives 4,
        // and 12 of 10 gives 10. With no next level there is no cap and the target is 12.
        Assert.Equal(4, bar.progressBar!.target);
        Assert.False(bar.isLevelupMarkShown);
        v.exp = 12;
        v.canLevelup = true;
        // Experience and the level-up mark are both read again on this message, and without a
        // step.
        MessageCenter.Get<MSG.GAME_MERGE_EXP_CHANGE>().Dispatch(8);
        Assert.Equal(10, bar.progressBar.target);
        Assert.True(bar.isLevelupMarkShown);
        // At the last level the bar is full at the shown experience.
        v.displayLevel = 4;
        v.nextLevelExp = null;
        v.canLevelup = false;
        MessageCenter.Get<MSG.GAME_MERGE_LEVEL_CHANGE>().Dispatch(3);
        Assert.Equal("4", bar.levelText);
        Assert.Equal(12, bar.progressBar.target);
        Assert.False(bar.isLevelupMarkShown);

        Assert.False(bar.isLevelupTipShown);
        MessageCenter.Get<MSG.UI_SHOW_LEVEL_UP_TIP>().Dispatch();
        Assert.True(bar.isLevelupTipShown);
    }

    /// <summary>
    /// Both buttons are tried with the shop unlocked and locked, so a button that always or never
    /// opens the shop fails one half of the cases.
    /// </summary>
    [Theory]
    [InlineData("Gem/Btn", false)]
    [InlineData("Coin/Btn", false)]
    [InlineData("Gem/Btn", true)]
    [InlineData("Coin/Btn", true)]
    public void The_plus_buttons_open_the_merge_shop_only_while_its_entry_is_unlocked(string button, bool unlocked)
    {
        using var g = OnMap(new Values { isMergeShopUnlocked = unlocked });
        g.host.Click(Bar().Node.Find($"{UITopBar.kRoot}/{button}")!);
        // Gives the window a second to open; in the locked case the same second gives a wrongly
        // opened shop time to appear.
        g.host.StepSeconds(1f);
        var shop = UIUtility.shopRouting.mergeShopRes!;
        Assert.Equal(unlocked, UIManager.Instance.IsOpen(shop));
    }

    [Fact]
    public void The_crown_opens_the_level_window_and_the_energy_counter_the_energy_shop_whose_vip_leads_to_the_welfare_centre()
    {
        using var g = OnMap();
        g.host.Click(Bar().Node.Find(UITopBar.kRoot + "/Lv/Crown")!);
        g.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(UIConfig.UILevelUp));
        // The level window is closed and a second stepped before the next click, so that it cannot
        // cover the energy counter.
        UIManager.Instance.CloseWindow(UIConfig.UILevelUp);
        g.host.StepSeconds(1f);
        g.host.Click(Bar().Node.Find(UITopBar.kRoot + "/Energy")!);
        g.host.StepSeconds(1f);
        Assert.True(UIManager.Instance.IsOpen(UIUtility.shopRouting.energyShopRes!));

        // The energy window's VIP button opens the welfare centre, where the VIP cards are.
        var shop = (UIEnergyShop)UIManager.Instance.TryGetUI(UIEnergyShop.Res)!;
        Assert.True(shop.showsVip, "no VIP panel in the energy window the counter opened on the map");
        Assert.Equal(I18N.Text("#MemberTitle"), shop.vipText);
        g.host.Click(shop.vipButton!);
        // Waits for the welfare centre instead of stepping a fixed time, as this only needs the
        // window to be open in the end.
        g.StepUntilOpen(UIWelfareCenter.Res);
    }

    [Fact]
    public void The_bar_shows_the_games_own_balances_and_level()
    {
        using var g = OnMap();
        var game = g.game!;
        var bar = Bar();
        var coins = game.GetManager<CoinMan>()!;
        // Compared with the display balance, not the real one, because coins still in flight are
        // left out of what the bar shows.
        Assert.Equal(coins.GetDisplayCoin(CoinType.Gem).ToString(), bar.gemText);
        Assert.Equal(coins.GetDisplayCoin(CoinType.MergeCoin).ToString(), bar.coinText);
        Assert.Equal(game.GetManager<MergeEnergyMan>()!.energy.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.energyText);
        Assert.Equal(game.GetManager<MergeLevelMan>()!.displayLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.levelText);
        coins.AddCoin(CoinType.Gem, 5, GameAction.None);
        // Read directly after AddCoin with no step between, so the coin change has to reach the
        // bar during that call.
        Assert.Equal(coins.GetDisplayCoin(CoinType.Gem).ToString(), bar.gemText);
    }

    [Fact]
    public void A_watcher_logs_a_lasting_difference_once_and_resyncs_it_after_ten_seconds()
    {
        using var log = new LogCapture();
        int shown = 5, real = 8, syncs = 0;
        // The callbacks capture the local variables, so assigning shown or real later changes what
        // the watcher reads, and a sync makes the two equal.
        var w = new UITopBarWatcher.WatcherData("Gem", () => shown, () => real, () => { syncs++; shown = real; });
        // Four checks of one second each: the difference of 5 against 8 has not lasted long enough
        // to be logged.
        for (int i = 0; i < 4; i++) w.Check(1f);
        Assert.Equal(0, log.Count(LogLevel.Error, "[WATCHER]"));
        Assert.False(w.logged);
        // Six seconds in all. The error was written once, though checks go on while the difference
        // lasts.
        for (int i = 0; i < 2; i++) w.Check(1f);
        Assert.Equal(1, log.Count(LogLevel.Error, "[WATCHER] Gem value inconsistent. show 5, real 8"));
        // Ten seconds in all: still one log entry and no sync. The eleventh check below brings the
        // sync.
        for (int i = 0; i < 4; i++) w.Check(1f);
        Assert.Equal(1, log.Count(LogLevel.Error, "[WATCHER]"));
        Assert.Equal(0, syncs);
        w.Check(1f);
        Assert.Equal(1, syncs);
        // Time and log mark both start over after a sync, so a new difference would be timed and
        // logged afresh.
        Assert.Equal(0f, w.inconsistentTime);
        Assert.False(w.logged);

        // Values that agree again reset the counters at once.
        shown = 1;
        w.Check(3f);
        shown = real;
        w.Check(1f);
        Assert.Equal(0f, w.inconsistentTime);
    }

    [Fact]
    public void A_coin_resync_lands_the_flying_coins_and_grants_nothing_new()
    {
        using var g = OnMap();
        var coins = g.game!.GetManager<CoinMan>()!;
        // Capturing starts after the game is on the map, so errors from its start are not counted.
        using var log = new LogCapture();
        int before = (int)coins.GetCoin(CoinType.Gem);

        // Nothing flying: nothing committed, nothing logged.
        UITopBarWatcher.SyncCoin(CoinType.Gem);
        Assert.Equal(before, (int)coins.GetCoin(CoinType.Gem));
        Assert.Equal(0, log.Count(LogLevel.Error, "[WATCHER]"));

        // A flight that never lands: the resync lands it.
        coins.AddFlyCoin(CoinType.Gem, 7, GameAction.None);
        // No step is taken before the resync, so the coins cannot land on their own and the shown
        // balance is still the old one.
        Assert.Equal(before, (int)coins.GetDisplayCoin(CoinType.Gem));
        UITopBarWatcher.SyncCoin(CoinType.Gem);
        // Exactly seven more in both the real and the shown balance: the resync finishes the
        // flight already under way and does not pay it a second time.
        Assert.Equal(before + 7, (int)coins.GetCoin(CoinType.Gem));
        Assert.Equal(before + 7, (int)coins.GetDisplayCoin(CoinType.Gem));
        Assert.Equal(1, log.Count(LogLevel.Error, "[WATCHER] Gem synced"));
        // The bar's text follows within the same call, without a step.
        Assert.Equal((before + 7).ToString(System.Globalization.CultureInfo.InvariantCulture), Bar().gemText);
    }
}
