using Config;
using GameNet;
using Merge;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The island world beside the main board: its boards from the island tables, board changes, slots and waits.</summary>
[Collection(StaticShellState.Name)]
public sealed class IslandWorldTests
{
    static TestGame Start() => TestGame.Create(configure: s => new ShellServices
    {
        store = s.store, settings = s.settings, time = s.time, contentDir = AppContext.BaseDirectory,
    }).RunUntilStarted();

    /// <summary>An island world of the started game's merge managers, on the given island rows, counting what it tells.</summary>
    sealed class Probe
    {
        public int boardChanges, dirty;
        public readonly MergeWorldMan man;

        public Probe(TestGame h, params (int board, int island)[] rows)
        {
            var m = h.game!.GetManager<MergeBoardMan>()!.managers;
            man = new MergeWorldMan(new MergeWorldServices
            {
                managers = () => m,
                islandBoards = () => rows.Select(r => new IslandBoardConfig { Id = r.board, IslandId = r.island }),
                onBoardChanged = () => boardChanges++,
                onBoardDirty = () => dirty++,
            });
        }
    }

    static int ItemCount(MergeWorld w)
    {
        int n = 0;
        w.activeBoard.WalkAllItem(_ => n++);
        return n;
    }

    [Fact]
    public void In_the_game_the_shipped_island_row_gives_the_island_world_its_board_apart_from_the_main_world()
    {
        using var h = Start();
        var islands = h.game!.GetManager<MergeWorldMan>()!;
        var main = h.game.GetManager<MainMergeMan>()!.world;
        var world = islands.world!;
        Assert.NotSame(main, world);
        Assert.Equal(MainMergeMan.kMainBoardId, islands.currentBoardId);
        Assert.Equal([1], Boards(islands));
        Assert.Equal((1, 1, -1), (islands.GetIslandIdByBoardId(1), islands.GetBoardIdByIslandId(1), islands.GetBoardIdByIslandId(2)));
        Assert.True(world.isGiftboxUsable);
        Assert.Equal("#MergeMainBoardTitle", world.dataTrackName);
        Assert.True(ItemCount(world) > 0, "the island board has its starting items");
        Assert.Equal(h.game.globalConfig!.InventoryInitCap, world.inventory.GetCapacity(MainMergeMan.kMainBagId));
        // The item chains ask the island world for an island's boards.
        var chains = new List<MergeItemCategoryConfig>();
        var byBoard = new List<MergeItemCategoryConfig>();
        var items = h.game.GetManager<MergeItemMan>()!;
        items._FillCategoryForIsland(1, chains);
        items.FillCategoryForBoardId(1, byBoard);
        Assert.Equal(byBoard, chains);
        // There is no board after the last one: the world stays where it is.
        Assert.False(islands.TryMoveToNextBoard(out _));
        Assert.Equal(1, islands.currentBoardId);
        h.host.Engine.App.NotifyQuitting();
    }

    static List<int> Boards(MergeWorldMan m)
    {
        var l = new List<int>();
        m.FillAllBoards(l);
        return l;
    }

    [Fact]
    public void Boards_run_in_ascending_id_and_a_board_without_its_own_row_is_never_built()
    {
        using var h = Start();
        var p = new Probe(h, (40, 2), (1, 1), (30, 2), (1, 9), (0, 5));
        Assert.Null(p.man.world);
        Assert.Equal(0, p.man.giftBoxUnreadCount);
        p.man.OnConfigLoaded();
        Assert.Equal([1, 30, 40], Boards(p.man));
        Assert.Equal((1, 2, 0), (p.man.GetIslandIdByBoardId(1), p.man.GetIslandIdByBoardId(30), p.man.GetIslandIdByBoardId(5)));
        var order = new List<int>();
        p.man.FillIslandOrder(order);
        Assert.Equal([1, 2], order);
        var onIsland2 = new List<int>();
        p.man.FillAllBoardsForIsland(2, onIsland2);
        Assert.Equal([30, 40], onIsland2);
        Assert.True(p.man.IsBoardUnlocked(0));
        Assert.False(p.man.IsBoardUnlocked(1));

        p.man.SetData(new User());
        Assert.Equal(1, p.man.currentBoardId);
        Assert.Equal(h.game!.GetManager<MergeBoardMan>()!.managers.services.global.Version, p.man.world!.configVersion);
        Assert.Equal(0, p.boardChanges);
        var unlocked = new List<int>();
        p.man.FillAllUnlockedIsland(unlocked);
        Assert.Equal([1], unlocked);
        Assert.True(p.man.IsBoardPassed(0));
        Assert.False(p.man.IsBoardPassed(1));

        // Board 30 has no board row: no move, nobody told, the board kept.
        int before = ItemCount(p.man.world);
        Assert.Equal(30, p.man.GetNextBoard());
        Assert.False(p.man.TryMoveToNextBoard(out _));
        Assert.Equal((1, 0, before), (p.man.currentBoardId, p.boardChanges, ItemCount(p.man.world)));
        h.host.Engine.App.NotifyQuitting();
    }

    [Fact]
    public void Changing_the_board_sells_what_stood_on_it_builds_the_new_one_afresh_and_tells_the_game_once()
    {
        using var h = Start();
        var p = new Probe(h, (1, 1));
        p.man.OnConfigLoaded();
        p.man.SetData(new User());
        var world = p.man.world!;
        int fresh = ItemCount(world);
        var board = world.activeBoard;
        Item? extra = null;
        for (int i = 0; i < board.cols * board.rows && extra == null; i++)
            if (board.GetItemByCoord(i % board.cols, i / board.cols) == null && !board.IsUnderCloud(i % board.cols, i / board.cols))
                extra = board.SpawnItem(h.game!.GetManager<MainMergeMan>()!.world.activeBoard.GetItemByCoord(0, 0)?.tid ?? 0, i % board.cols, i / board.cols, false, false);
        Assert.NotNull(extra);
        Assert.Equal(fresh + 1, ItemCount(world));
        p.dirty = 0;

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
        var p = new Probe(h, (1, 1));
        p.man.OnConfigLoaded();
        p.man.SetData(new User());
        p.man.InitUserData();
        var inv = p.man.world!.inventory;
        int cap = h.game!.globalConfig!.InventoryInitCap;
        Assert.Equal(cap, inv.capacity);
        var coins = h.game.coinMan!;
        var row = p.man.slotPurchasePrice!;
        long coin0 = (long)coins.GetCoin(CoinType.MergeCoin), gem0 = (long)coins.GetCoin(CoinType.Gem);
        if (coin0 >= row.Coin) coins.UseCoin(CoinType.MergeCoin, (int)coin0 - row.Coin + 1, GameAction.None);
        coin0 = (long)coins.GetCoin(CoinType.MergeCoin);
        Assert.False(p.man.PurchaseSlot());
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

        var p = new Probe(h, (1, 1));
        p.man.OnConfigLoaded();
        p.man.SetData(new User());
        var board = p.man.world!.activeBoard;
        Item? gen = null;
        board.WalkAllItem(i => { if (gen == null && i.isActive && i.GetItemComponent<ItemClickSourceComponent>() != null) gen = i; });
        Assert.NotNull(gen);
        var click = gen!.GetItemComponent<ItemClickSourceComponent>()!;
        for (int i = 0; i < 100 && click.hasCharge; i++) ItemUtility.UseItem(gen);
        int wait = ItemUtility.GetItemEmptyWaitMilli(gen) / 1000;
        Assert.True(wait > 0, "the producer waits once its charges are spent");
        Assert.Equal(wait, p.man.CalculateMaxCDSeconds(out var slowest));
        Assert.Same(gen, slowest);
        Assert.Contains($"{gen.tid}:", p.man.DebugActiveItemToString());
        h.host.Engine.App.NotifyQuitting();
    }
}
