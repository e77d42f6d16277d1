/*
 * Checks that preparing a fully populated save for loading and then for writing leaves its bytes
 * unchanged. The filled User is first repaired and its reward references are pointed at existing
 * items, then serialised as the reference. The two preparation steps work on separately parsed
 * copies and share only kept, which must stay empty.
 */
using GameNet;
using Google.Protobuf;
using Solvane.Protocol.Tests.Archive;
using SolvaneMerge;

namespace Solvane.Game.Tests.Archive;

public class ArchiveFullRoundTripTests
{
    [Fact]
    public void Full_archive_with_every_holder_filled_passes_load_and_save_byte_identical()
    {
        var log = new RecordingArchiveLog();
        var archive = MessageFiller.Filled<User>();
        archive.Version = ArchiveUpgrade.CurrentVersion;
        // A sound save holds no negative timers and names only free item records in its reward lists.
        ArchiveRepair.Apply(archive, log);
        foreach (var (_, world) in ArchiveWorlds.All(archive))
        {
            foreach (var bag in world.Inventory)
            {
                // The bag takes Items[1] and the reward list Items[0], so no item is named by
                // both; each world needs at least two items.
                bag.InvItems.Clear();
                bag.InvItems.Add(world.Items[1].Id);
            }
            world.RewardListItemId.Clear();
            world.RewardListItemId.Add(world.Items[0].Id);
        }
        var bytes = archive.ToByteArray();

        var loaded = User.Parser.ParseFrom(bytes);
        var kept = new ArchiveKeptAside();
        ArchiveIntegrity.PrepareForSet(loaded, isNewUser: false, PermissiveArchiveCatalog.Instance, kept, log);
        var saved = User.Parser.ParseFrom(loaded.ToByteArray());
        ArchiveIntegrity.PrepareForWrite(saved, kept, log);

        Assert.True(kept.IsEmpty);
        Assert.Equal(bytes, saved.ToByteArray());
    }
}
