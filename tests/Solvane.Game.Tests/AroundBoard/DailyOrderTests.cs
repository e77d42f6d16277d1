/*
 * Checks the daily order chain on two levels: most tests run DailyOrderMan alone against Port, a
 * board filled by hand with a clock the test sets, while the last two start the full game and work
 * through the order window. The manager takes its calls in a fixed order, config first, then user
 * data, then the step after loading, which Start wraps. Port's orders, chain and item counts are
 * plain collections, so a test changes the board between two calls by writing to them. A short
 * theory on merge sounds sits among them.
 */
using Config;
using GameNet;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The daily order chain: drawing by difficulty, handing in, the day's prize, the day boundary, the archive.</summary>
public sealed class DailyOrderTests
{
    sealed class Clock : IMergeClock
    {
        /// <summary>
        /// Day 100 at 01:00, as 100 * 86,400 + 3,600 seconds. Local time equals UTC in this clock,
        /// so a new day starts at a multiple of 86,400.
        /// </summary>
        public long now = 100 * 86_400 + 3600;
        public long nowSeconds => now;
        public long nowMilli => now * 1000;
        public long ToLocalSeconds(long utcSeconds) => utcSeconds;
        public long ToUtcSeconds(long localSeconds) => localSeconds;
    }

    sealed class Port : IDailyOrderBoard
    {
        public readonly List<MergerDailyOrderConfig> orders = new();
        public readonly List<MergeDailyOrderIdxConfig> chain = new();
        public readonly Dictionary<int, int> board = new();
        public readonly Dictionary<int, int> itemBoards = new();
        public readonly List<(int id, int count)> begun = new();
        public readonly Clock time = new();
        public int level = 1;
        public int boardId => 0;
        public int mergeLevel => level;
        /// <summary>
        /// An item that no test has mapped belongs to board 0, the same as boardId, so an order
        /// fits this board unless one of its items is put on another one in itemBoards.
        /// </summary>
        public int? ItemBoardId(int tid) => itemBoards.TryGetValue(tid, out var b) ? b : 0;
        public IReadOnlyDictionary<int, int> CountBoardItems() => board;
        public bool Consume(List<ItemConsumeRequest> requests)
        {
            // Every request is checked before the first is taken, so an order that is short of one
            // item leaves all counts as they were.
            if (requests.Any(r => board.GetValueOrDefault(r.itemId) < r.itemCount)) return false;
            foreach (var r in requests) board[r.itemId] -= r.itemCount;
            return true;
        }
        public IMergeClock clock => time;
        public bool isSystemOpen => true;
        public IEnumerable<MergerDailyOrderConfig> Orders(int version) => orders;
        public IEnumerable<MergeDailyOrderIdxConfig> Chain() => chain;
        public int completeRewardId => 777;
        public RewardCommitData? BeginReward(int id, int count)
        {
            // Only notes the grant and builds its data; no balance changes. The list therefore
            // shows which rewards the manager started, and in which order.
            begun.Add((id, count));
            return RewardCommitData.FromBasicValue(id, count, GameAction.DailyOrder, RewardFlags.None);
        }

        /// <summary>
        /// Adds an order row and returns the port so calls can be chained. Without items the order
        /// asks for one piece of item 1000 + id, so order 3 needs a single 1003.
        /// </summary>
        public Port Order(int id, int difficulty, int level = 1, params (int item, int count)[] items)
        {
            var row = new MergerDailyOrderConfig { Id = id, Difficulty = difficulty, Level = level };
            foreach (var (item, count) in items) { row.ItemIds.Add(item); row.ItemCounts.Add(count); }
            if (items.Length == 0) { row.ItemIds.Add(1000 + id); row.ItemCounts.Add(1); }
            orders.Add(row);
            return this;
        }

        /// <summary>
        /// Adds one step to the chain. Rewards are written as id:count, so "5:30" is 30 of id 5,
        /// and a step without any grants nothing.
        /// </summary>
        public Port Chain(int difficulty, params string[] rewards)
        {
            var row = new MergeDailyOrderIdxConfig { Difficulty = difficulty };
            row.Rewards.AddRange(rewards);
            chain.Add(row);
            return this;
        }
    }

    /// <summary>
    /// Brings a manager to the state it has after a login. The random function gets the number of
    /// choices and answers an index below it; the default answers 0, which keeps draws repeatable.
    /// </summary>
    static DailyOrderMan Start(Port p, Func<int, int>? random = null)
    {
        var m = new DailyOrderMan(p, random ?? (_ => 0));
        m.OnConfigLoaded();
        m.SetData(new User());
        m.OnPostSetUserData();
        return m;
    }

    [Fact]
    public void The_first_order_is_drawn_from_the_window_five_to_the_first_difficulty_and_the_nearest_wins()
    {
        // The first step has difficulty 10. Order 2 at 4 lies below the window's lower end of 5,
        // and order 1 at 10 is expected to lose to orders 3 and 4, which are nearer.
        var p = new Port().Chain(10).Chain(20).Chain(30)
            .Order(1, 10).Order(2, 4).Order(3, 7).Order(4, 8)
            // Another board's order and one above the level are never drawn, even at distance 0.
            .Order(5, 6, items: (9000, 1)).Order(6, 6, level: 5);
        p.itemBoards[9000] = 3;
        var seen = new HashSet<int>();
        // With n choices r % n runs through each index as long as n is at most 4, so four fresh
        // managers together bring up every order that can be drawn.
        for (int r = 0; r < 4; r++)
        {
            using var m = Start(p, n => r % n);
            seen.Add(m.currentOrder!.Id);
        }
        // Equal distance 0: both 7 and 8 can come up, nothing else.
        Assert.Equal([3, 4], seen.Order());
    }

    [Fact]
    public void With_no_fitting_order_none_is_drawn_until_the_level_lets_one_in()
    {
        // The order's difficulty of 7 fits, but it needs level 3 while the port starts at level 1,
        // so the level alone keeps it out.
        var p = new Port().Chain(10).Order(1, 7, level: 3);
        using var m = Start(p);
        Assert.Null(m.currentOrder);
        p.level = 3;
        // The missing draw is made up for when the manager hears of the level change; no reload
        // and no new day is needed.
        m.OnMergeLevelChange();
        Assert.Equal(1, m.currentOrder!.Id);
    }

    [Fact]
    public void An_order_short_of_one_item_hands_in_nothing_and_a_full_one_pays_its_place_in_the_chain()
    {
        // One order for each step: difficulties 7, 15 and 25 go with the steps 10, 20 and 30, so
        // the orders come up as 1, 2, 3.
        var p = new Port().Chain(10, "5:30").Chain(20, "1:5", "31:2").Chain(30)
            .Order(1, 7, items: [(100, 2), (101, 1)]).Order(2, 15, items: [(102, 1)]).Order(3, 25, items: [(103, 1)]);
        using var m = Start(p);
        p.board[100] = 2;
        m.OnMainBoardItemChange();
        Assert.True(m.GetCurrentOrderItem(0, out int id, out int have, out int need));
        Assert.Equal((100, 2, 2), (id, have, need));
        // Index 2 is past the order's two items: the answer is false and all three out values are
        // set to 0.
        Assert.False(m.GetCurrentOrderItem(2, out id, out have, out need));
        Assert.Equal((0, 0, 0), (id, have, need));
        Assert.False(m.IsCurrentOrderReady());

        var rewards = new List<RewardCommitData>();
        // Item 100 is complete at 2 of 2, but 101 stands at 0 of 1. The hand-in must fail as a
        // whole: no reward, both pieces of 100 still on the board and the same order current.
        Assert.False(m.TryFinishDailyTask(rewards));
        Assert.Empty(rewards);
        Assert.Equal(2, p.board[100]);
        Assert.Equal(1, m.currentOrder!.Id);

        p.board[101] = 1;
        m.OnMainBoardItemChange();
        Assert.True(m.IsCurrentOrderReady());
        Assert.True(m.TryFinishDailyTask(rewards));
        // The step's text "5:30" has become one grant of id 5 and count 30.
        Assert.Equal([(5, 30)], p.begun);
        Assert.Equal(0, p.board[100]);
        Assert.Equal(2, m.currentOrder!.Id);

        // No change message is sent this time: the hand-in goes by the port's present counts and
        // doesn't depend on an earlier notification.
        p.board[102] = 1;
        Assert.True(m.TryFinishDailyTask(rewards));
        Assert.Equal([(5, 30), (1, 5), (31, 2)], p.begun);
        Assert.False(m.CanClaimReward());
        p.board[103] = 1;
        // The last row has no rewards: it grants nothing; then the day's prize can be claimed, once.
        Assert.True(m.TryFinishDailyTask(rewards));
        Assert.Equal(3, p.begun.Count);
        Assert.Null(m.currentOrder);
        Assert.True(m.CanClaimReward());
        Assert.Equal(777, m.TryClaimReward()!.rewardId);
        Assert.False(m.CanClaimReward());
        Assert.Null(m.TryClaimReward());
        // Counts orders handed in, three here; claiming the day's prize adds nothing to it.
        Assert.Equal(3, m.totalFinishCount);
    }

    [Fact]
    public void A_new_local_day_starts_the_chain_again_and_the_archive_keeps_the_day_in_between()
    {
        var p = new Port().Chain(10, "5:30").Chain(20).Order(1, 7, items: [(100, 1)]).Order(2, 15, items: [(101, 1)]);
        using var m = Start(p);
        p.board[100] = 1;
        // The reward list is optional: with null the hand-in still counts and the chain moves on.
        Assert.True(m.TryFinishDailyTask(null));
        Assert.Equal(2, m.currentOrder!.Id);

        // Saved and loaded again the same day: the chain goes on at its second order.
        var saved = new User();
        // The state goes through a fresh User into a second manager, while the port and its clock
        // stay the same, so what the second one knows of the progress comes from the saved data.
        m.FillData(saved);
        using var again = new DailyOrderMan(p, _ => 0);
        again.OnConfigLoaded();
        again.SetData(saved);
        again.OnPostSetUserData();
        Assert.Equal(1, again.progress);
        Assert.Equal(2, again.currentOrder!.Id);
        Assert.Equal(1, again.totalFinishCount);

        // One second before midnight nothing changes; at midnight the chain starts again.
        p.time.now = 101 * 86_400 - 1;
        again.OnPlayDayChanged();
        Assert.Equal(1, again.progress);
        p.time.now = 101 * 86_400;
        // Subscribed only after the call one second before midnight, so the count covers nothing
        // but the change of day.
        int updates = 0;
        using var _ = EL.MessageCenter.Get<MSG.GAME_DAILY_ORDER_UPDATE>().Subscribe(() => updates++);
        again.OnPlayDayChanged();
        Assert.Equal(0, again.progress);
        Assert.Equal(1, again.currentOrder!.Id);
        Assert.True(updates >= 1);
        // The running total outlives the day: progress falls back to 0 while the one finished
        // order stays counted.
        Assert.Equal(1, again.totalFinishCount);
    }

    [Fact]
    public void An_empty_chain_counts_as_done_and_never_draws()
    {
        // The order would fit the level, but without a chain row there is no step to draw it for.
        // Zero steps count as all finished, and a hand-in answers false.
        var p = new Port().Order(1, 7);
        using var m = Start(p);
        Assert.True(m.IsAllTaskFinished());
        Assert.Null(m.currentOrder);
        Assert.False(m.TryFinishDailyTask(new List<RewardCommitData>()));
    }

    /// <summary>
    /// The index is level - 2, held between 0 and the last sound. With three sounds level 1 gives
    /// -1, held at 0, level 3 gives 1, and level 9 gives 7, held at 2.
    /// </summary>
    [Theory]
    [InlineData(1, "a")]
    [InlineData(2, "a")]
    [InlineData(3, "b")]
    [InlineData(9, "c")]
    public void The_merge_sound_starts_at_level_two_and_is_clamped_at_both_ends(int level, string sound)
    {
        var c = new MergeAudioConfig();
        // An empty list is asked first: it answers null, where clamping to a last index would have
        // nothing to point at.
        Assert.Null(c.GetMergeSoundByLevel(level));
        c.mergeSounds.AddRange(["a", "b", "c"]);
        Assert.Equal(sound, c.GetMergeSoundByLevel(level));
    }

    [Fact]
    public void In_the_game_an_order_is_handed_in_in_its_window_and_survives_a_restart()
    {
        // Both runs of the game share this store and the time provider below, so the second start
        // reads what the first one saved and goes on at the same moment.
        var store = new MemoryKeyValueStore();
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestGame.kStart);
        int firstId;
        using (var h = TestGame.Create(store, s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }, time).RunUntilStarted())
        {
            h.host.StepSeconds(2f);
            var m = h.game!.GetManager<DailyOrderMan>()!;
            Assert.Equal(3, m.maxProgress);
            var order = m.currentOrder!;
            // Kept outside the using block, because the second run must show that the chain has
            // moved past this order.
            firstId = order.Id;
            // The order's items onto the main board.
            var world = h.game.GetManager<MainMergeMan>()!.world;
            var board = world.activeBoard;
            for (int i = 0; i < order.ItemIds.Count; i++)
                for (int k = 0; k < order.ItemCounts[i]; k++)
                {
                    // Numbers the cells row by row and takes the first that is empty and not under
                    // a cloud; with 7 columns, cell 9 is column 2, row 1. It searches again for
                    // each piece, since the last spawn took a cell, and First throws when no cell
                    // is left.
                    var free = Enumerable.Range(0, board.cols * board.rows).Select(x => (c: x % board.cols, r: x / board.cols))
                        .First(c => board.GetItemByCoord(c.c, c.r) == null && !board.IsUnderCloud(c.c, c.r));
                    board.SpawnItem(order.ItemIds[i], free.c, free.r, false, false);
                }
            UIDailyOrder.Res.Open();
            h.host.StepSeconds(1f);
            var w = (UIDailyOrder)UIManager.Instance.TryGetUI(UIDailyOrder.Res)!;
            Assert.True(w.handInButton.Interactable);
            // Read before the click, so the later check sees the 30 coins of the first step
            // whatever the player started with.
            long coins = (long)h.game.coinMan!.GetCoin(CoinType.MergeCoin);
            h.host.Click(w.handInButton.Node);
            h.host.StepSeconds(4f);
            Assert.Equal(1, m.progress);
            Assert.Equal(coins + 30, (long)h.game.coinMan!.GetCoin(CoinType.MergeCoin));
            foreach (var t in h.host.DrawnTexts())
                Assert.False(t.StartsWith('#'), $"a raw text key is on screen: '{t}'");
            // The text counts the order being worked on, not those finished: progress is 1 of 3,
            // so the window reads 2 and 3.
            Assert.Contains(EL.I18N.Text("#DailyOrderProgress").Replace("{0}", "2").Replace("{1}", "3"), w.progressText);
            // Quitting is announced while the game still runs; the next start must then find
            // progress 1 in the shared store.
            h.host.Engine.App.NotifyQuitting();
        }
        // The next start: the day's chain goes on; the next local day starts it again.
        using var h2 = TestGame.Create(store, s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }, time).RunUntilStarted();
        var m2 = h2.game!.GetManager<DailyOrderMan>()!;
        Assert.Equal(1, m2.progress);
        Assert.NotNull(m2.currentOrder);
        Assert.NotEqual(firstId, m2.currentOrder!.Id);
        // A whole day crosses exactly one local midnight whatever the hour of the start. The game
        // is running at that point, and the stepped seconds give it the chance to notice.
        time.Advance(TimeSpan.FromDays(1));
        h2.host.StepSeconds(2f);
        Assert.Equal(0, m2.progress);
        Assert.Equal(1, m2.totalFinishCount);
    }

    [Fact]
    public void In_the_game_the_days_prize_comes_as_a_chest_granted_once_and_collected_by_a_tap()
    {
        using var h = TestGame.Create(configure: s => new ShellServices
        {
            store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
        }).RunUntilStarted();
        h.host.StepSeconds(2f);
        var m = h.game!.GetManager<DailyOrderMan>()!;
        var world = h.game.GetManager<MainMergeMan>()!.world;
        var board = world.activeBoard;
        UIDailyOrder.Res.Open();
        h.host.StepSeconds(1f);
        var w = (UIDailyOrder)UIManager.Instance.TryGetUI(UIDailyOrder.Res)!;
        // Each pass supplies and hands in one order until the chain has none left. Should a
        // hand-in fail, the same order comes round again and the board fills up until First finds
        // no free cell and throws, so the loop does end.
        while (m.currentOrder is { } order)
        {
            for (int i = 0; i < order.ItemIds.Count; i++)
                for (int k = 0; k < order.ItemCounts[i]; k++)
                {
                    var free = Enumerable.Range(0, board.cols * board.rows).Select(x => (c: x % board.cols, r: x / board.cols))
                        .First(c => board.GetItemByCoord(c.c, c.r) == null && !board.IsUnderCloud(c.c, c.r));
                    board.SpawnItem(order.ItemIds[i], free.c, free.r, false, false);
                }
            h.host.StepSeconds(0.5f);
            h.host.Click(w.handInButton.Node);
            h.host.StepSeconds(3f);
        }
        Assert.True(m.CanClaimReward());
        int prize = h.game.globalConfig!.DailyOrderReward;
        // The box may already hold items, so the prize is counted before the claim and the test
        // looks for exactly one more.
        int inBox = world.rewardList.Count(i => i.tid == prize);
        h.host.Click(w.claimButton.Node);
        h.host.StepSeconds(1f);
        var chest = (UIClaimChestReward)UIManager.Instance.TryGetUI(UIClaimChestReward.Res)!;
        Assert.True(chest.isOpen);
        Assert.False(m.CanClaimReward());
        // Granted when claimed, so a chest closed before its tap loses nothing; the tap shows it, never grants twice.
        Assert.Equal(inBox + 1, world.rewardList.Count(i => i.tid == prize));
        // The chest gets time to appear before the tap, and another second afterwards to close.
        // The prize count must be the same on both sides of the tap.
        h.host.StepSeconds(1.5f);
        h.host.Click(chest.tapButton.Node);
        h.host.StepSeconds(1f);
        Assert.False(chest.isOpen);
        Assert.Equal(inBox + 1, world.rewardList.Count(i => i.tid == prize));
        Assert.True(w.isOpen, "the orders window is still there under the chest");
    }
}

