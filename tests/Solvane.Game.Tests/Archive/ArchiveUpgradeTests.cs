/*
 * Checks how ArchiveUpgrade.Apply brings a stored archive up to version 10, changing it in place.
 * OldArchives.Stored() always builds the same old-form content and only stamps the version, so the
 * version alone decides which steps run: energy info, push shop, timers and main inventory. Each
 * test picks a version and checks both what changed and what had to stay. The remaining tests
 * cover archives that must not be touched, missing branches and the limits of the timer
 * conversion.
 */
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Archive;

public class ArchiveUpgradeTests
{
    private readonly RecordingArchiveLog mLog = new();

    private static IEnumerable<GameNet.Merge> Worlds(User u) => ArchiveWorlds.All(u).Select(w => w.World);

    [Fact]
    public void Version_8_converts_timers_in_every_world_and_moves_the_main_inventory()
    {
        var archive = OldArchives.Stored(8);

        var result = ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);

        Assert.NotNull(result);
        Assert.Equal(8, result!.FromVersion);
        // The archive itself now says version 10, while Previous still shows the state before the
        // upgrade.
        Assert.Equal(8, result.Previous.Version);
        Assert.Equal(ArchiveUpgrade.CurrentVersion, archive.Version);
        Assert.Equal(3, Worlds(archive).Count());
        foreach (var item in Worlds(archive).SelectMany(w => w.Items))
        {
            // Start lies 30 s before the world's last update, so the stored 7 is replaced by the
            // elapsed time in milliseconds: 30 * 1000.
            Assert.Equal(30_000, item.ComAutoSource.OutputCounter);
            Assert.Equal(30_000, item.ComClickSource.OutputCounter);
            Assert.Equal(30_000, item.ComClickSource.ReviveCounter);
            Assert.Equal(30_000, item.ComBubble.Life);
            Assert.Equal(30_000, item.ComDying.Life);
            // Untouched counters and the start fields themselves stay.
            Assert.Equal(OldArchives.LastActive - 30, item.ComDying.Start);
            Assert.Equal(2, item.ComClickSource.Item);
        }
        var main = ArchiveWorlds.Main(archive)!;
        // The flat capacity of 4 and the ids 2 and 3 become bag 0 of the main board.
        var bag = Assert.Single(main.Inventory);
        Assert.Equal(0, bag.Id);
        Assert.Equal(4, bag.InvCapacity);
        Assert.Equal(new[] { 2, 3 }, bag.InvItems);
        Assert.Contains(mLog.Infos, l => l == "ArchiveMan::OnRecieveServerUser ----> migrating archive from version 8 to version 10");
    }

    [Fact]
    public void Version_9_moves_only_the_main_inventory_and_leaves_timers()
    {
        var archive = OldArchives.Stored(9);

        ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);

        var main = ArchiveWorlds.Main(archive)!;
        Assert.Equal(0, main.InvCapacity);
        Assert.Empty(main.InvItems);
        Assert.Equal(new[] { 2, 3 }, Assert.Single(main.Inventory).InvItems);
        // The event worlds keep the flat inventory and get no bag, so code that reads inventories
        // has to handle both forms.
        foreach (var (key, world) in ArchiveWorlds.All(archive).Where(w => w.Key.Kind != ArchiveWorldKind.Main))
        {
            Assert.Empty(world.Inventory);
            Assert.Equal(4, world.InvCapacity);
        }
        // A 7 is the counter as stored. Converting again at version 9 would overwrite counters
        // that are already in milliseconds.
        Assert.All(Worlds(archive).SelectMany(w => w.Items), i => Assert.Equal(7, i.ComDying.Life));
        // The push shop and energy steps belong to older versions.
        Assert.Empty(archive.PlayerCommercialData.PushShop.Providers);
        Assert.Null(archive.PlayerBaseData.EnergyInfo);
    }

    [Fact]
    public void Version_0_gets_all_four_changes()
    {
        var archive = OldArchives.Stored(0);

        ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);

        // The very same object is handed from the game data to the base data, not a copy, so a
        // change through one is seen through the other.
        Assert.Same(archive.PlayerGameData.EnergyInfo, archive.PlayerBaseData.EnergyInfo);
        Assert.Equal(55, archive.PlayerBaseData.EnergyInfo.Energy);
        var providers = archive.PlayerCommercialData.PushShop.Providers;
        // Provider 0 comes from TimeLimitShop (CdIndex 2, goods 5) and provider 1 from
        // IceBreakingShop (LastAddTime 44).
        Assert.Equal(new[] { 0, 1 }, providers.Keys.Order());
        Assert.Equal(2, providers[0].CdIndex);
        Assert.Equal(5, Assert.Single(providers[0].Goods).Id);
        Assert.Equal(44, providers[1].LastAddTime);
        Assert.Equal(30_000, ArchiveWorlds.Main(archive)!.Items[0].ComDying.Life);
        Assert.Single(ArchiveWorlds.Main(archive)!.Inventory);
    }

    [Fact]
    public void Version_7_push_shop_with_only_the_time_limited_provider()
    {
        var archive = OldArchives.Stored(7);
        archive.PlayerCommercialData.PushShop.IceBreakingShop = null;

        ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);

        // A missing shop gets no empty provider: key 1 is absent. The energy step does not run at
        // version 7, so the base data has no energy info.
        Assert.Equal(new[] { 0 }, archive.PlayerCommercialData.PushShop.Providers.Keys);
        Assert.Null(archive.PlayerBaseData.EnergyInfo);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(11)]
    public void Current_or_newer_version_changes_nothing(int version)
    {
        var archive = OldArchives.Stored(version);
        var before = archive.Clone();

        var result = ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);

        Assert.Equal(before, archive);
        // Version 10 gives null and logs nothing. A newer version gives a result and one info line
        // although the archive stays equal, so a non-null result does not prove that something
        // changed.
        Assert.Equal(version == 10, result == null);
        Assert.Equal(version == 11, mLog.Infos.Count == 1);
    }

    [Fact]
    public void New_user_archive_is_not_upgraded()
    {
        var archive = OldArchives.Stored(0);
        var before = archive.Clone();

        // The isNewUser flag outranks the version: even version 0 is left as it is, and the result
        // is null.
        Assert.Null(ArchiveUpgrade.Apply(archive, isNewUser: true, mLog));
        Assert.Equal(before, archive);
    }

    [Fact]
    public void Upgrading_twice_appends_bag_0_once()
    {
        var archive = OldArchives.Stored(9);
        ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);
        // This call must find nothing left to do; moving the inventory again would show as a
        // second bag.
        ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);
        Assert.Single(ArchiveWorlds.Main(archive)!.Inventory);
    }

    [Fact]
    public void Missing_branches_are_created_and_an_archive_without_boards_upgrades()
    {
        var archive = new User { Version = 0 };

        ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);

        Assert.NotNull(archive.PlayerBaseData);
        Assert.NotNull(archive.PlayerSocialData);
        Assert.NotNull(archive.PlayerGeneralData);
        Assert.NotNull(archive.PlayerCommercialData);
        Assert.NotNull(archive.PlayerGameData);
        // The five top branches are created, but energy info and push shop stay null because there
        // was nothing to move into them.
        Assert.Null(archive.PlayerBaseData.EnergyInfo);
        Assert.Null(archive.PlayerCommercialData.PushShop);
    }

    /// <summary>
    /// The new counter is (last update - start) * 1000, held between 0 and int.MaxValue. 2,147,483
    /// s gives 2,147,483,000 and still fits; one second more gives 2,147,484,000, which does not,
    /// so it is capped. Start 0 means that none was stored, and the 7 stays.
    /// </summary>
    [Theory]
    [InlineData(0L, 7)]                                   // no start stored: counter kept
    [InlineData(OldArchives.LastActive + 5, 0)]           // start after the last update
    [InlineData(OldArchives.LastActive - 1, 1_000)]
    [InlineData(OldArchives.LastActive - 2_147_483, 2_147_483_000)]
    [InlineData(OldArchives.LastActive - 2_147_484, int.MaxValue)] // beyond an int32 of ms
    [InlineData(1L, int.MaxValue)]
    public void Version_8_timer_conversion(long start, int expected)
    {
        var archive = OldArchives.Stored(8, start);

        ArchiveUpgrade.Apply(archive, isNewUser: false, mLog);

        Assert.All(Worlds(archive).SelectMany(w => w.Items), i =>
        {
            Assert.Equal(expected, i.ComDying.Life);
            Assert.Equal(expected, i.ComClickSource.ReviveCounter);
        });
        // Only a capped value is logged as a warning; a start after the last update becomes 0
        // silently.
        Assert.Equal(expected == int.MaxValue, mLog.Warnings.Count > 0);
    }
}
