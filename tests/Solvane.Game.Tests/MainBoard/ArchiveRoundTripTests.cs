/*
 * Checks what a player's archive keeps when the main board's managers are saved and loaded again.
 * A test usually starts a new player in one MainBoardFixture, changes state through the managers,
 * takes the archive with FillData and hands it to a second fixture through LoadConfig and then
 * SetData. The second fixture's clock is set before loading where time matters, because buffs and
 * energy are stored as moments in seconds. Some tests edit the archive between the two steps to
 * stand for an older or incomplete save.
 */
using Config;
using Merge;

namespace SolvaneMerge.Tests.MainBoard;

public sealed class ArchiveRoundTripTests : MainBoardTest
{
    [Fact]
    public void A_new_player_gets_full_energy_level_one_the_starting_board_and_the_default_wallpaper()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        Assert.Equal(100, f.m.mergeEnergyMan.energy);
        Assert.Equal(1, f.m.mergeLevelMan.level);
        // The starting board holds five items; later tests count from this number.
        Assert.Equal(5, f.m.mainMergeMan.world.activeBoard.itemCount);
        Assert.True(f.m.wallpaperMan.IsUnlocked(30001));
        Assert.Equal(30001, f.m.wallpaperMan.Active);
        Assert.False(f.m.wallpaperMan.HasUnread);
        var saved = f.FillData();
        Assert.NotNull(saved.PlayerGameData.SchoolData.Merge);
    }

    [Fact]
    public void The_round_trip_keeps_board_energy_level_and_buffs()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var board = f.m.mainMergeMan.world.activeBoard;
        var moved = board.GetItemByCoord(0, 1)!;
        // The move changes a place and the spawn below adds an item, so the reloaded board must
        // hold 5 + 1 = 6, with (0, 1) empty again.
        Assert.True(board.MoveItem(moved, 1, 2, out _));
        board.SpawnItem(12000201, 1, 1, false, false);
        f.m.mergeEnergyMan.UseEnergy(30, GameAction.MergeSource);
        f.m.mergeLevelMan.AddExp(12, GameAction.Cheat);
        Assert.True(f.m.mergeLevelMan.TryLevelup([]));
        // The seconds are first booked as flying and then landed by the second call. After both,
        // the record has no flying seconds left and ends 3600 seconds from now.
        f.m.buffMan.AddFlyingBuff(9100, 3600, GameAction.Cheat);
        f.m.buffMan.FinishFlyingBuff(9100, 3600);
        f.m.wallpaperMan.Unlock(30002, GameAction.Cheat);
        f.m.wallpaperMan.Use(30002);
        var saved = f.FillData();

        var g = new MainBoardFixture();
        // Both fixtures must read the same time; a later clock would add recovered energy and
        // shorten the buff.
        g.clock.milli = f.clock.milli;
        // A copy is loaded, so nothing the second fixture does to its archive can reach the one
        // compared at the end.
        g.LoadConfig().SetData(saved.Clone());
        var b2 = g.m.mainMergeMan.world.activeBoard;
        Assert.Equal(6, b2.itemCount);
        Assert.Equal(12000102, b2.GetItemByCoord(1, 2)?.tid);
        Assert.Null(b2.GetItemByCoord(0, 1));
        Assert.Equal(12000201, b2.GetItemByCoord(1, 1)?.tid);
        Assert.Equal(70 + 5, g.m.mergeEnergyMan.energy);    // the level-2 reward of 5 energy is part of it
        // Of the 12 experience added, level 2 is reached with 2 left over, so the first level
        // costs 10 here.
        Assert.Equal((2, 2), (g.m.mergeLevelMan.level, g.m.mergeLevelMan.exp));
        var buff = Assert.Single(g.m.buffMan.data.all);
        Assert.Equal((9100, f.clock.nowSeconds + 3600, 0L), (buff.id, buff.expireAt, buff.flyingSeconds));
        Assert.Equal(150, g.m.mergeEnergyMan.maxAutoAddEnergy);
        Assert.Equal(30002, g.m.wallpaperMan.Active);
        // Putting the new wallpaper in use does not count as having read it, and the unread mark
        // is saved too.
        Assert.True(g.m.wallpaperMan.HasUnread);
        // Saving straight after loading must give an equal archive, which also covers fields not
        // checked one by one above.
        Assert.Equal(saved, g.FillData());
    }

    [Fact]
    public void A_restored_energy_limit_buff_raises_the_cap_before_energy_is_first_computed()
    {
        // Checked by itself first, so a changed order is reported here as the cause and not only
        // as a wrong energy count below.
        Assert.True(ManagerOrder.DataHolders.ToList().IndexOf("BuffMan") < ManagerOrder.DataHolders.ToList().IndexOf("MergeEnergyMan"));
        var f = new MainBoardFixture().StartNewPlayer();
        var saved = f.FillData();
        saved.PlayerGameData.MainBuff.Add(new GameNet.BuffData { Tid = 9100, ExpireAt = f.clock.nowSeconds + 600 });
        saved.PlayerBaseData.EnergyInfo.Energy = 120;
        saved.PlayerBaseData.EnergyInfo.LastAddEnergy = f.clock.nowSeconds - 241;  // two points and a second away

        var g = new MainBoardFixture();
        g.clock.milli = f.clock.milli;
        g.LoadConfig().SetData(saved);
        Assert.Equal(150, g.m.mergeEnergyMan.maxAutoAddEnergy);
        g.m.mergeEnergyMan.Update(0);
        // 241 seconds at 120 seconds a point make two whole points with one second over: 120 + 2 =
        // 122, which the buffed limit of 150 leaves room for.
        Assert.Equal(122, g.m.mergeEnergyMan.energy);
    }

    [Fact]
    public void A_restored_world_keeps_its_saved_config_version_and_the_item_managers_keep_the_loaded_one()
    {
        var t = MemoryTables.Standard();
        t.chests.Add(new ComMergeChestConfig { ConfigVersion = 0, Id = 12000201, WaitTime = 5 });
        // This item has a row only under version 2, so finding its chest config shows that version
        // 2 is the one loaded.
        t.chests.Add(new ComMergeChestConfig { ConfigVersion = 2, Id = 12000202, WaitTime = 5 });
        t.global.Version = 2;
        var f = new MainBoardFixture(t).StartNewPlayer();
        Assert.NotNull(f.m.mergeItemMan.GetItemComConfig(12000202).chestConfig);
        var saved = f.FillData();
        saved.PlayerGameData.SchoolData.Merge.ConfigVersion = 0;  // a world made before version 2

        var g = new MainBoardFixture(t).LoadConfig().SetData(saved);
        Assert.Equal(0, g.m.mainMergeMan.world.configVersion);
        Assert.NotNull(g.m.mergeItemMan.GetItemComConfig(12000202).chestConfig);
    }

    [Fact]
    public void A_restored_item_takes_the_rows_in_force_not_those_of_its_saved_version()
    {
        var t = MemoryTables.Standard();
        t.chests.Add(new ComMergeChestConfig { ConfigVersion = 0, Id = 12000201, WaitTime = 5, Capacity = 1 });
        // The same item has a row in both versions, and the wait time tells them apart: 5 is the
        // old row, 9 the one in force.
        t.chests.Add(new ComMergeChestConfig { ConfigVersion = 2, Id = 12000201, WaitTime = 9, Capacity = 1 });
        t.global.Version = 2;
        var f = new MainBoardFixture(t).StartNewPlayer();
        var board = f.m.mainMergeMan.world.activeBoard;
        // Numbers the cells row by row and takes the first that is empty and clear of cloud; with
        // 7 columns, for instance, number 9 is column 2, row 1.
        var cell = Enumerable.Range(0, board.size.cols * board.size.rows).Select(i => (c: i % board.size.cols, r: i / board.size.cols))
            .First(p => board.GetItemByCoord(p.c, p.r) == null && !board.IsUnderCloud(p.c, p.r));
        Assert.Equal(9, board.SpawnItem(12000201, cell.c, cell.r, false, false)!.GetItemComponent<ItemChestComponent>()!.config.WaitTime);
        var saved = f.FillData();
        saved.PlayerGameData.SchoolData.Merge.ConfigVersion = 0;  // a world made before version 2

        var g = new MainBoardFixture(t).LoadConfig().SetData(saved);
        var chest = g.m.mainMergeMan.world.activeBoard.GetItemByCoord(cell.c, cell.r)!;
        Assert.Equal(9, chest.GetItemComponent<ItemChestComponent>()!.config.WaitTime);
    }

    [Fact]
    public void A_school_record_without_a_board_counts_as_no_saved_board()
    {
        var f = new MainBoardFixture().LoadConfig();
        var user = MainBoardFixture.NewArchive();
        // The record exists but its Merge is null, so testing the record alone would not be enough
        // to tell that no board was saved.
        user.PlayerGameData.SchoolData = new GameNet.SchoolData();
        f.SetData(user);
        Assert.Equal(5, f.m.mainMergeMan.world.activeBoard.itemCount);
        Assert.Equal(5, f.m.mainMergeMan.world.inventory.GetCapacity(0));
    }

    [Fact]
    public void Saving_twice_into_the_same_archive_writes_each_item_once()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        var user = f.FillData();
        // The archive already lists the five items from the first save; the second must replace
        // them, as appending would leave ten.
        f.m.mainMergeMan.FillData(user);
        Assert.Equal(5, user.PlayerGameData.SchoolData.Merge.Items.Count);
    }

    [Fact]
    public void Energy_survives_a_save_only_in_whole_seconds_and_a_past_infinite_end_loads_as_off()
    {
        var f = new MainBoardFixture().StartNewPlayer();
        f.m.mergeEnergyMan.UseEnergy(10, GameAction.MergeSource);
        // One millisecond short of a minute: the save keeps 59 whole seconds of progress, so after
        // loading 120,000 - 59,000 = 61,000 milliseconds are left instead of 60,001.
        f.m.mergeEnergyMan.Update(59_999);
        f.m.mergeEnergyMan.AddInfinateEnergy(5);
        var saved = f.FillData();
        Assert.Equal(f.clock.nowSeconds + 5, saved.PlayerBaseData.EnergyInfo.InfiniteEndTime);

        var g = new MainBoardFixture();
        g.clock.milli = f.clock.milli;
        g.LoadConfig().SetData(saved.Clone());
        Assert.Equal(120_000 - 59_000, g.m.mergeEnergyMan.nextAddLeftMilli);
        Assert.True(g.m.mergeEnergyMan.isInfiniteEnergy);

        var h = new MainBoardFixture();
        // Six seconds on, one past the end of the five infinite seconds saved.
        h.clock.milli = f.clock.milli + 6000;
        h.LoadConfig().SetData(saved.Clone());
        Assert.False(h.m.mergeEnergyMan.isInfiniteEnergy);
    }
}
