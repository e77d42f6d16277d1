/*
 * Checks how the main world is built from config and how the board manager finds, registers and
 * fills worlds. Most tests load a fresh fixture, whose standard board is 4 by 3 with five items
 * and three clouds, and then read the world through the main merge manager. Others build a second
 * world by hand to try cloud masks, unknown boards and reward lookup. The last one buys inventory
 * slots, so it starts a new player and adds coins first.
 */
using Config;
using Merge;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class MainWorldTests : MainBoardTest
{
    [Fact]
    public void At_config_load_the_main_world_is_registered_and_gets_its_starting_board()
    {
        var f = new MainBoardFixture().LoadConfig();
        var entries = new List<MergeWorldEntry>();
        f.m.mergeBoardMan.FillAllMergeWorld(entries);
        var entry = Assert.Single(entries);
        Assert.Equal(MergeWorldEntry.EntryType.MainGame, entry.type);
        Assert.Same(f.m.mainMergeMan.world, entry.world);
        Assert.Equal(("ui_merge", "common_icon_merge.png"), (entry.icon!.Group, entry.icon.Asset));

        var world = f.m.mainMergeMan.world;
        Assert.Equal(1, world.activeBoard.boardId);
        Assert.Equal((4, 3), world.activeBoard.size);
        Assert.Equal(5, world.inventory.GetCapacity(0));
        // Ids 1 and 33 lie 32 apart, which the cloud mask test needs to show two clouds sharing
        // one bit.
        Assert.Equal([1, 2, 33], world.activeBoard.clouds.Select(c => c.configId));
    }

    /// <summary>
    /// The cases name every item on the starting board, one for each state number and one with no
    /// state, which falls back to locked and frozen like an unknown state.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 12000101, false, true)]   // state 1: frozen
    [InlineData(0, 1, 12000102, false, false)]  // state 2: plain
    [InlineData(0, 2, 12000103, true, false)]   // state 3: locked
    [InlineData(1, 0, 12000104, true, true)]        // any other state: locked and frozen
    [InlineData(2, 0, 12000101, true, true)]    // no state given: locked and frozen
    public void Each_layout_cell_spawns_its_item_in_its_state(int col, int row, int tid, bool locked, bool frozen)
    {
        var board = new MainBoardFixture().LoadConfig().m.mainMergeMan.world.activeBoard;
        var item = board.GetItemByCoord(col, row);
        Assert.NotNull(item);
        Assert.Equal((tid, locked, frozen), (item.tid, item.isLocked, item.isFrozen));
    }

    [Fact]
    public void Empty_cells_id_zero_and_short_or_missing_columns_spawn_nothing()
    {
        var board = new MainBoardFixture().LoadConfig().m.mainMergeMan.world.activeBoard;
        Assert.Null(board.GetItemByCoord(1, 1));  // "0:2"
        Assert.Null(board.GetItemByCoord(1, 2));  // ""
        Assert.Null(board.GetItemByCoord(2, 1));  // column with one cell
        Assert.Null(board.GetItemByCoord(3, 0));  // empty column
        // Five is the number of cells in the layout theory above, so none of the other seven cells
        // of the board holds an item.
        Assert.Equal(5, board.itemCount);
    }

    /// <summary>
    /// Loading config again must neither spawn the layout a second time, which would disturb the
    /// counts, nor add a second entry for the same world.
    /// </summary>
    [Fact]
    public void A_second_config_load_keeps_the_board_and_registers_the_world_once()
    {
        var f = new MainBoardFixture().LoadConfig();
        f.LoadConfig();
        var entries = new List<MergeWorldEntry>();
        f.m.mergeBoardMan.FillAllMergeWorld(entries);
        Assert.Single(entries);
        Assert.Equal(5, f.m.mainMergeMan.world.activeBoard.itemCount);
        Assert.Equal(3, f.m.mainMergeMan.world.activeBoard.clouds.Count);
    }

    /// <summary>
    /// A cloud's bit is (id - 1) % 32, so mask 1, with only bit 0 set, brings in clouds 1 and 33
    /// but not 2. Reading the mask back gives 1 again, although two clouds stand behind that bit.
    /// </summary>
    [Fact]
    public void A_cloud_mask_adds_the_clouds_of_its_bits_modulo_32()
    {
        var f = new MainBoardFixture().LoadConfig();
        var world = new MergeWorld(f.m.env);
        // With false the board comes up without its configured clouds; otherwise cloud 2 would
        // show up in the list below.
        f.m.mergeBoardMan.InitializeBoard(world, 1, false);
        f.m.mergeBoardMan.TryAddCloud(world, 1, 1);
        Assert.Equal([1, 33], world.activeBoard.clouds.Select(c => c.configId));
        Assert.Equal(1u, f.m.mergeBoardMan.TryExtractCloudMask(world));
    }

    [Fact]
    public void An_unknown_board_is_refused_and_leaves_the_world_as_it_was()
    {
        var f = new MainBoardFixture().LoadConfig();
        var world = new MergeWorld(f.m.env);
        Assert.False(f.m.mergeBoardMan.InitializeBoard(world, 77, true));
        // A new world has size 0 by 0, so this shows that the refused call did not set up the
        // board halfway.
        Assert.Equal((0, 0), world.activeBoard.size);
    }

    /// <summary>
    /// The lookup goes from the board's own world to a world of the same group, and then, only when
    /// the last argument is false, to the active world or else the main one.
    /// </summary>
    [Fact]
    public void Rewards_for_a_board_find_its_world_its_group_or_else_the_active_or_main_world()
    {
        var f = new MainBoardFixture();
        // Board 3 has no world of its own but shares this group with board 2, so a reward for 3
        // lands in the world of board 2.
        f.tables.groups[1] = new MergeBoardGrpConfig { Id = 1, BoardIds = { 3, 2 } };
        f.LoadConfig();
        var boards = f.m.mergeBoardMan;
        var main = f.m.mainMergeMan.world;
        var ev = new MergeWorld(f.m.env);
        boards.InitializeBoard(ev, 2, false);
        boards.RegisterMergeWorldEntry(new MergeWorldEntry { type = MergeWorldEntry.EntryType.Activity, world = ev, nameKey = "#MergeBoardActivityEvent" });

        Assert.Same(ev, boards.GetMergeWorldForRewardByBoardId(2, true));
        Assert.Same(ev, boards.GetMergeWorldForRewardByBoardId(3, true));   // no world of board 3: its group's
        Assert.Null(boards.GetMergeWorldForRewardByBoardId(9001, true));
        Assert.Same(main, boards.GetMergeWorldForRewardByBoardId(9001, false));
        boards.SetCurrentActiveWorld(ev);
        // The same call returned the main world two steps earlier; setting an active world is what
        // changes the answer. Board id 0 takes the same path.
        Assert.Same(ev, boards.GetMergeWorldForRewardByBoardId(9001, false));
        Assert.Same(ev, boards.GetMergeWorldForRewardByBoardId(0, false));

        // Registering a world that is already known replaces its entry and puts the new one last:
        // main was first, and now follows the event under the name "again".
        boards.RegisterMergeWorldEntry(new MergeWorldEntry { world = main, nameKey = "again" });
        var entries = new List<MergeWorldEntry>();
        boards.FillAllMergeWorld(entries);
        Assert.Equal(["#MergeBoardActivityEvent", "again"], entries.Select(e => e.nameKey));
    }

    /// <summary>
    /// The row to pay for is the number of slots bought so far, capacity minus the initial 5. Gems
    /// run 25 - 10 = 15, too few for the 20 of row 1, then 15 + 5 - 20 = 0.
    /// </summary>
    [Fact]
    public void Inventory_slots_are_priced_by_row_and_refused_past_the_last_row()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var main = f.m.mainMergeMan;
        f.coins.AddCoin(CoinType.Gem, 25, GameAction.Cheat);
        f.coins.AddCoin(CoinType.MergeCoin, 50, GameAction.Cheat);

        Assert.Equal(100, main.slotPurchasePrice!.Coin);
        Assert.False(main.PurchaseSlot(CoinType.MergeCoin));             // 50 coins are not enough
        Assert.True(main.PurchaseSlot(CoinType.Gem));                    // row 0: 10 gems
        Assert.Equal(6, main.world.inventory.GetCapacity(0));
        Assert.False(main.PurchaseSlot(CoinType.MergeCoin));             // row 1 has no coin price
        Assert.False(main.PurchaseSlot(CoinType.StarCoin));
        Assert.False(main.PurchaseSlot(CoinType.Gem));                   // row 1: 20 gems, 15 left
        // Still 25 - 10, so the three refused purchases took nothing.
        Assert.Equal(15, (int)f.coins.GetCoin(CoinType.Gem));
        f.coins.AddCoin(CoinType.Gem, 5, GameAction.Cheat);
        Assert.True(main.PurchaseSlot(CoinType.Gem));
        Assert.Equal(7, main.world.inventory.GetCapacity(0));
        Assert.False(main.canPurchaseNewSlot);                           // capacity = initial 5 + 2 rows
        Assert.False(main.PurchaseSlot(CoinType.Gem));
        Assert.Equal(0, (int)f.coins.GetCoin(CoinType.Gem));
    }
}
