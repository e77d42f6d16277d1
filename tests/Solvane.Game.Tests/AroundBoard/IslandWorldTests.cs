/*
 * Checks the island merge world in two settings: as the started game holds it, and as a second
 * MergeWorldMan that Probe builds on the same game's merge managers, with callbacks that count
 * what it reports. That second one has no world until OnConfigLoaded and SetData have run; the
 * world then stands on board 0 without items, and DebugChangeBoard(1) puts a board on it. Tests
 * begin with Start and finish with NotifyQuitting, before the using disposes the game.
 */
using Config;
using GameNet;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The island world beside the main board: an empty world until a board is built on it, board changes, slots and waits.</summary>
public sealed class IslandWorldTests
{
    /// <summary>
    /// Passes on the store, settings and time it is given and points contentDir at the test
    /// program's base directory. A test that depends on another shell service has to add it here.
    /// </summary>
    static TestGame Start() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
    }).RunUntilStarted();

    /// <summary>An island world of the started game's merge managers, on the given island rows, counting what it tells.</summary>
    sealed class Probe
    {
        /// <summary>
        /// Both count from the last reset: OnBoardOne puts them back to 0, and a test may zero
        /// dirty again just before the step it measures.
        /// </summary>
        public int boardChanges, dirty;
        public readonly List<int> tracked = new();
        public readonly MergeWorldMan man;

        /// <summary>
        /// Needs a game that has started, since the managers come from its MergeBoardMan. They are
        /// read once here, so the callback hands out the same ones at each request.
        /// </summary>
        public Probe(TestGame h)
        {
            var m = h.game!.GetManager<MergeBoardMan>()!.managers;
            man = new MergeWorldMan(new MergeWorldServices
            {
                managers = () => m,
                onBoardChanged = () => boardChanges++,
                onBoardDirty = () => dirty++,
                trackBoard = tracked.Add,
            });
        }

        /// <summary>Configured and set from an empty archive, then board 1 (the main board's row) built by the debug change.</summary>
        public Probe OnBoardOne()
        {
            // The world is null until these first two calls are done, and the board change after
            // them needs a world to build on.
            man.OnConfigLoaded();
            man.SetData(new User());
            man.DebugChangeBoard(1);
            // Building board 1 reports a change itself, so the counters are cleared and a test
            // sees just what it causes afterwards.
            boardChanges = dirty = 0;
            return this;
        }
    }

    /// <summary>
    /// Counts by walking the active board. This works on board 0 as well, where the walk meets no
    /// item and the result is 0.
    /// </summary>
    static int ItemCount(MergeWorld w)
    {
        int n = 0;
        w.activeBoard.WalkAllItem(_ => n++);
        return n;
    }

    [Fact]
    public void In_the_game_the_island_world_stands_apart_from_the_main_world_with_no_board_and_no_islands()
    {
        using var h = Start();
        var islands = h.game!.GetManager<MergeWorldMan>()!;
        var main = h.game.GetManager<MainMergeMan>()!.world;
        var world = islands.world!;
        Assert.NotSame(main, world);
        Assert.Equal(0, islands.currentBoardId);
        Assert.Empty(Boards(islands));
        Assert.Equal(0, ItemCount(world));
        Assert.True(world.isGiftboxUsable);
        Assert.Equal("#MergeMainBoardTitle", world.dataTrackName);
        Assert.Equal(h.game.globalConfig!.InventoryInitCap, world.inventory.GetCapacity(MainMergeMan.kMainBagId));
        // No board belongs to an island, so the chains of an island are none.
        Assert.Equal((0, -1), (islands.GetIslandIdByBoardId(1), islands.GetBoardIdByIslandId(1)));
        var onIsland = new List<int>();
        islands.FillAllBoardsForIsland(1, onIsland);
        var unlocked = new List<int>();
        islands.FillAllUnlockedIsland(unlocked);
        var order = new List<int>();
        islands.FillIslandOrder(order);
        // The three lists are joined so that one stray id in any of them fails the check.
        Assert.Empty(onIsland.Concat(unlocked).Concat(order));
        var chains = new List<MergeItemCategoryConfig>();
        h.game.GetManager<MergeItemMan>()!._FillCategoryForIsland(1, chains);
        Assert.Empty(chains);
        // There is no next board: the world stays where it is.
        Assert.Equal(0, islands.GetNextBoard());
        // The 0 from GetNextBoard equals the current id here, so the refusal is checked by the
        // result of the move as well as by the id.
        Assert.False(islands.TryMoveToNextBoard(out _));
        Assert.Equal(0, islands.currentBoardId);
        h.host.Engine.App.NotifyQuitting();
    }

    static List<int> Boards(MergeWorldMan m)
    {
        var l = new List<int>();
        m.FillAllBoards(l);
        return l;
    }

    [Fact]
    public void The_debug_change_builds_a_board_with_the_games_configuration_version_and_tells_the_game()
    {
        using var h = Start();
        var p = new Probe(h);
        // Before configuration and data there is no world, yet the unread count can already be
        // read and is 0.
        Assert.Null(p.man.world);
        Assert.Equal(0, p.man.giftBoxUnreadCount);
        p.man.OnConfigLoaded();
        p.man.SetData(new User());
        Assert.Equal((0, 0), (p.man.currentBoardId, ItemCount(p.man.world!)));
        // Board 0, where the world stands, counts as unlocked; board 1 does not until the world
        // gets there.
        Assert.True(p.man.IsBoardUnlocked(0));
        Assert.False(p.man.IsBoardUnlocked(1));

        p.man.DebugChangeBoard(1);
        Assert.Equal(1, p.man.currentBoardId);
        Assert.True(ItemCount(p.man.world!) > 0, "the board has its starting items");
        Assert.Equal(h.game!.GetManager<MergeBoardMan>()!.managers.services.global.Version, p.man.world!.configVersion);
        // Counted from construction, as OnBoardOne is not used here: the step from board 0 to
        // board 1 reports exactly one change.
        Assert.Equal(1, p.boardChanges);
        // With the world on board 1, board 0 behind it is passed and the current board itself is
        // not.
        Assert.True(p.man.IsBoardPassed(0));
        Assert.False(p.man.IsBoardPassed(1));
        // Still no next board: no move, nobody told, the board kept.
        int before = ItemCount(p.man.world);
        Assert.False(p.man.TryMoveToNextBoard(out _));
        Assert.Equal((1, 1, before), (p.man.currentBoardId, p.boardChanges, ItemCount(p.man.world)));
        // Neither the debug change nor the refused move reports to trackBoard.
        Assert.Empty(p.tracked);
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void Changing_the_board_sells_what_stood_on_it_builds_the_new_one_afresh_and_tells_the_game_once()
    {
        using var h = Start();
        var p = new Probe(h).OnBoardOne();
        var world = p.man.world!;
        int fresh = ItemCount(world);
        var board = world.activeBoard;
        Item? extra = null;
        // Looks row by row for a cell that is empty and not under cloud, and stops at the first
        // item spawned. The column is i % cols and the row is i / cols, so with 7 columns i = 9 is
        // the cell (2, 1). The tid is borrowed from the main board's item at (0, 0).
        for (int i = 0; i < board.cols * board.rows && extra == null; i++)
            if (board.GetItemByCoord(i % board.cols, i / board.cols) == null && !board.IsUnderCloud(i % board.cols, i / board.cols))
                extra = board.SpawnItem(h.game!.GetManager<MainMergeMan>()!.world.activeBoard.GetItemByCoord(0, 0)?.tid ?? 0, i % board.cols, i / board.cols, false, false);
        Assert.NotNull(extra);
        Assert.Equal(fresh + 1, ItemCount(world));
        // Cleared after the spawn, so that dirty counts marks made by the board change alone.
        p.dirty = 0;

        // The board asked for is the one already standing. It is rebuilt all the same: the extra
        // item dies and the count goes from fresh + 1 back to fresh.
        p.man.DebugChangeBoard(1);
        Assert.Equal(1, p.boardChanges);
        Assert.True(extra!.isDead);
        Assert.Equal(fresh, ItemCount(world));
        Assert.True(p.dirty > 0, "the counts were marked for a recount");
        Assert.False(p.man.isBoardCleared);
        Assert.False(p.man.TryClearBoard(out _));
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void A_new_player_gets_the_starting_bag_and_slots_cost_both_prices_of_their_row_at_once()
    {
        using var h = Start();
        var p = new Probe(h);
        p.man.OnConfigLoaded();
        p.man.SetData(new User());
        p.man.InitUserData();
        var inv = p.man.world!.inventory;
        int cap = h.game!.globalConfig!.InventoryInitCap;
        Assert.Equal(cap, inv.capacity);
        var coins = h.game.coinMan!;
        // Held before buying, so the sums further down use the price that was in force at the
        // purchase.
        var row = p.man.slotPurchasePrice!;
        long coin0 = (long)coins.GetCoin(CoinType.MergeCoin), gem0 = (long)coins.GetCoin(CoinType.Gem);
        // Leaves the player one coin short: with 500 coins and a price of 100 it spends 401 and
        // keeps 99. A player already short spends nothing.
        if (coin0 >= row.Coin) coins.UseCoin(CoinType.MergeCoin, (int)coin0 - row.Coin + 1, GameAction.None);
        coin0 = (long)coins.GetCoin(CoinType.MergeCoin);
        Assert.False(p.man.PurchaseSlot());
        // A refused purchase must leave the slots and both currencies as they were, with no half
        // payment.
        Assert.Equal((cap, coin0, gem0), (inv.capacity, (long)coins.GetCoin(CoinType.MergeCoin), (long)coins.GetCoin(CoinType.Gem)));

        coins.AddCoin(CoinType.MergeCoin, 10_000, GameAction.None);
        coins.AddCoin(CoinType.Gem, 10_000, GameAction.None);
        coin0 = (long)coins.GetCoin(CoinType.MergeCoin);
        gem0 = (long)coins.GetCoin(CoinType.Gem);
        Assert.True(p.man.PurchaseSlot());
        Assert.Equal(cap + 1, inv.capacity);
        Assert.Equal((coin0 - row.Coin, gem0 - row.Diamond), ((long)coins.GetCoin(CoinType.MergeCoin), (long)coins.GetCoin(CoinType.Gem)));
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void The_longest_wait_is_found_in_whole_seconds_and_an_empty_world_waits_for_nothing()
    {
        using var h = Start();
        var empty = new Probe(h);
        empty.man.OnConfigLoaded();
        empty.man.SetData(new User());
        Assert.Equal(0, empty.man.CalculateMaxCDSeconds(out var none));
        Assert.Null(none);
        Assert.Equal(0, empty.man.GetMergeCountToday());
        Assert.Equal("", empty.man.DebugActiveItemToString());

        var p = new Probe(h).OnBoardOne();
        var board = p.man.world!.activeBoard;
        Item? gen = null;
        // The walk cannot be stopped from the callback, so the null check keeps the first active
        // producer found.
        board.WalkAllItem(i => { if (gen == null && i.isActive && i.GetItemComponent<ItemClickSourceComponent>() != null) gen = i; });
        Assert.NotNull(gen);
        var click = gen!.GetItemComponent<ItemClickSourceComponent>()!;
        Wait.Until(() => ItemUtility.UseItem(gen), () => !click.hasCharge, 100, "the producer's charges spent");
        // Whole-number division drops the part second, 12,900 ms giving 12, to match the seconds
        // that CalculateMaxCDSeconds returns.
        int wait = ItemUtility.GetItemEmptyWaitMilli(gen) / 1000;
        Assert.True(wait > 0, "the producer waits once its charges are spent");
        Assert.Equal(wait, p.man.CalculateMaxCDSeconds(out var slowest));
        Assert.Same(gen, slowest);
        Assert.Contains($"{gen.tid}:", p.man.DebugActiveItemToString());
        h.host.Engine.App.NotifyQuitting();
    }
}
