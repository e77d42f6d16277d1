/*
 * Checks that ArchiveRepair.Apply mends bad item values in place, in the main, timed-event and
 * activity worlds of a stored archive. Each test spoils the same item in every world, runs the
 * repair, then compares the worlds and the logged errors, because some repairs are meant for the
 * main board only.
 */
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Archive;

public class ArchiveRepairTests
{
    private readonly RecordingArchiveLog mLog = new();

    [Fact]
    public void Negative_timers_become_zero_in_every_world()
    {
        var archive = OldArchives.Stored(10);
        foreach (var (_, world) in ArchiveWorlds.All(archive))
        {
            var item = world.Items[0];
            item.ComAutoSource.OutputCounter = -5;
            item.ComBubble.Life = -1;
            item.ComClickSource.OutputCounter = -2;
            item.ComClickSource.ReviveCounter = -3;
            item.ComDying.Life = -4;
        }

        // Five fields are negative in each of three items, yet the result is 3: it counts repaired
        // items, not fields, and so does the log.
        Assert.Equal(3, ArchiveRepair.Apply(archive, mLog));

        foreach (var (_, world) in ArchiveWorlds.All(archive))
        {
            var item = world.Items[0];
            Assert.Equal(0, item.ComAutoSource.OutputCounter);
            Assert.Equal(0, item.ComBubble.Life);
            Assert.Equal(0, item.ComClickSource.OutputCounter);
            Assert.Equal(0, item.ComClickSource.ReviveCounter);
            Assert.Equal(0, item.ComDying.Life);
            // The neighbouring item still has the positive 7 from TimedItem, so only negative
            // values are reset.
            Assert.Equal(7, world.Items[1].ComDying.Life);
        }
        Assert.Equal(3, mLog.Errors.Count);
        Assert.All(mLog.Errors, e => Assert.StartsWith("MergeBoardMan::_ElimiateNegativeInItemComponent ----> {", e));
    }

    [Fact]
    public void Item_without_type_gets_the_fallback_on_the_main_board_only()
    {
        var archive = OldArchives.Stored(10);
        foreach (var (_, world) in ArchiveWorlds.All(archive))
            world.Items[1].Tid = 0;

        ArchiveRepair.Apply(archive, mLog);

        // The main board comes first in this order, so index 0 is the one world that gets the
        // fallback type.
        var worlds = ArchiveWorlds.All(archive).ToList();
        Assert.Equal(ArchiveRepair.EmptyItemFallbackTid, worlds[0].World.Items[1].Tid);
        Assert.Equal(0, worlds[1].World.Items[1].Tid);
        Assert.Equal(0, worlds[2].World.Items[1].Tid);
        Assert.Equal("MergeBoardMan::_ElimiateEmptyItem ----> 2 set to 12000013", Assert.Single(mLog.Errors));
    }
}
