/*
 * Builds the managers by hand over the table files in the test output folder and compares a new
 * player's board with the design rows. Tables load first, then the object and coin managers take
 * their configuration, then the other managers in the sequence ManagerOrder gives, and user data
 * comes last. Most expected values are read from the same tables, while the board size and the two
 * clouds are fixed here and must follow a change of the design.
 */
using Solvane.Game.Tests.Tables;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The main board as the shipped design tables make it for a new player.</summary>
[Collection(TableStoreCollection.Name)]
public sealed class ShippedMainBoardTests : TableStoreTest
{
    [Fact]
    public void A_new_player_gets_the_shipped_board_one_with_its_clouds_bag_and_energy()
    {
        var root = AppContext.BaseDirectory;
        var manifest = DataManifest.Parse(File.ReadAllText(Path.Combine(root, TableFile.ManifestName)));
        var man = new ConfigMan(new FolderTableFileSource(root), () => manifest);
        man.Reset();
        ConfigMan.RunToEnd(man.CoLoadAll());
        var objects = new ObjectMan(man);
        var coins = new CoinMan(objects) { tracker = new NoEconomyTracker() };
        var m = new MergeManagers(MainBoardFixture.Bare(man, objects, coins, MainBoardFixture.BareRewards(objects, coins, TimeProvider.System), new FakeMergeClock(), isRunning: () => false));
        objects.OnConfigLoaded();
        coins.OnConfigLoaded();
        foreach (var name in ManagerOrder.BaseConfigLoaded.Concat(ManagerOrder.DerivedConfigLoaded))
            if (m.Get(name) is IConfigLoadedListener l) l.OnConfigLoaded();
        var user = MainBoardFixture.NewArchive();
        // Each holder is initialised straight after it gets its data, before the next one in the
        // order is reached.
        foreach (var name in ManagerOrder.DataHolders)
            if (m.Get(name) is IUserDataHolder h) { h.SetData(user); (h as IUserDataInitializer)?.InitUserData(); }

        var row = man.GetMergeBoardConfigs()[1];
        var board = m.mainMergeMan.world.activeBoard;
        Assert.Equal((7, 9), board.size);
        // Counts the cells whose number before the colon is above zero, so a cell "0" adds
        // nothing.
        int cells = row.Col.SelectMany(c => c.Split(',')).Count(c => int.Parse(c.Split(':')[0]) > 0);
        Assert.Equal(cells, board.itemCount);
        Assert.Equal(2, board.clouds.Count);
        Assert.Equal(man.GetGlobalConfig()!.InventoryInitCap, m.mainMergeMan.world.inventory.GetCapacity(0));
        Assert.Equal(man.GetGlobalConfig()!.MergeEnergyAutoMax, m.mergeEnergyMan.energy);
        Assert.NotNull(m.mergeLevelMan.nextLevelConfig);
    }
}
