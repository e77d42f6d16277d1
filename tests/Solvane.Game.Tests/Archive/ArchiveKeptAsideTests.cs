/*
 * Checks the round trip of archive data that the client's catalog does not know. PrepareForSet
 * takes such items and events out of the loaded archive and puts them in mKept; PrepareForWrite
 * puts them back into the archive about to be saved, so the same mKept has to go through both
 * calls, in that order. The tests start from Archive(), name unknown ids in mCatalog before
 * loading, and use Rebuilt() in place of the running game. The rest cover what is dropped instead
 * of kept, and an archive that must pass unchanged.
 */
using GameNet;
using Google.Protobuf;
using SolvaneMerge;

namespace Solvane.Game.Tests.Archive;

public class ArchiveKeptAsideTests
{
    private sealed class Catalog : IArchiveCatalog
    {
        /// <summary>
        /// Any id but 0 counts as known until it is put in one of these sets, so a test has to fill
        /// them before it calls PrepareForSet.
        /// </summary>
        public HashSet<int> UnknownItems { get; } = new();
        public HashSet<int> UnknownEvents { get; } = new();
        public bool IsKnownItemType(int tid) => tid != 0 && !UnknownItems.Contains(tid);
        public bool IsKnownEvent(int activeId) => activeId != 0 && !UnknownEvents.Contains(activeId);
    }

    private readonly RecordingArchiveLog mLog = new();
    private readonly Catalog mCatalog = new();
    /// <summary>
    /// Carries the kept records from PrepareForSet to PrepareForWrite. xUnit builds a new instance
    /// of the class for each test, so nothing kept leaks into the next one.
    /// </summary>
    private readonly ArchiveKeptAside mKept = new();

    /// <summary>A main board with item 1 on the board, 2 in bag 0, 3 in the reward list; one live event with a board.</summary>
    private static User Archive()
    {
        var archive = OldArchives.Stored(10);
        var main = ArchiveWorlds.Main(archive)!;
        // Stored() stamps version 10 but still fills the flat inventory, so the main board is
        // brought by hand to the bag form that an upgraded archive has.
        main.InvCapacity = 0;
        main.InvItems.Clear();
        main.Inventory.Add(new MergeBag { Id = 0, InvCapacity = 3, InvItems = { 2 } });
        main.RewardListItemId.Add(3);
        // Index 1 and 2 hold the items with ids 2 and 3. They lie in the bag and the reward list,
        // so -1 takes the place of a board cell.
        main.Items[1].X = main.Items[1].Y = main.Items[2].X = main.Items[2].Y = -1;
        return archive;
    }

    /// <summary>What the holders would write back after a load: the same worlds, as read.</summary>
    private static User Rebuilt(User loaded) => User.Parser.ParseFrom(loaded.ToByteArray());

    [Theory]
    [InlineData(12000101)] // on the board
    [InlineData(12000102)] // in bag 0
    [InlineData(12000103)] // in the reward list
    public void Unknown_item_type_is_kept_aside_and_written_back_in_its_place(int tid)
    {
        var original = Archive();
        var archive = original.Clone();
        mCatalog.UnknownItems.Add(tid);

        ArchiveIntegrity.PrepareForSet(archive, isNewUser: false, mCatalog, mKept, mLog);

        var main = ArchiveWorlds.Main(archive)!;
        Assert.DoesNotContain(main.Items, i => i.Tid == tid);
        // A Tid is 12000100 plus the item id, so 12000102 gives id 2. The id has to leave the bag
        // or reward list together with the item, or the list would point at a record that is gone.
        Assert.DoesNotContain(tid - 12000100, main.Inventory[0].InvItems);
        Assert.DoesNotContain(tid - 12000100, main.RewardListItemId);
        // The same type in the other worlds is kept aside as well; nothing else is touched.
        Assert.Equal(3, mKept.Items.Count);
        Assert.Equal(ArchiveWorldKey.MainBoard, mKept.Items[0].World);
        Assert.Equal(3, mLog.Errors.Count(e => e.StartsWith($"MergeWorld::Deserialize ----> no item {tid - 12000100}@{tid}")));

        // Parsing from bytes gives separate objects, so a record that reappears after
        // PrepareForWrite can only have come from mKept.
        var built = Rebuilt(archive);
        ArchiveIntegrity.PrepareForWrite(built, mKept, mLog);

        var back = ArchiveWorlds.Main(built)!;
        Assert.Contains(original.PlayerGameData.SchoolData.Merge.Items.Single(i => i.Tid == tid), back.Items);
        Assert.Equal(new[] { 2 }, back.Inventory[0].InvItems);
        Assert.Equal(new[] { 3 }, back.RewardListItemId);
        Assert.Equal(ArchiveWorlds.All(original).Select(w => w.World.Items.Count), ArchiveWorlds.All(built).Select(w => w.World.Items.Count));
    }

    [Fact]
    public void Unknown_event_is_kept_aside_whole_and_written_back_once()
    {
        var archive = Archive();
        var stored = archive.PlayerGameData.ActivityData[0].Clone();
        // Id 0 is unknown too, but an event without an id is dropped for good: only the record of
        // event 900 ends up in mKept.
        archive.PlayerGameData.ActivityData.Add(new GameNet.ActivityEvent { ActiveId = 0, Token = 5 });
        mCatalog.UnknownEvents.Add(900);

        ArchiveIntegrity.PrepareForSet(archive, isNewUser: false, mCatalog, mKept, mLog);

        Assert.Empty(archive.PlayerGameData.ActivityData);
        Assert.Equal(stored, Assert.Single(mKept.Events));
        Assert.Contains("ActivityMan: invalid event id 900, config not found; record kept aside", mLog.Errors);

        var built = Rebuilt(archive);
        ArchiveIntegrity.PrepareForWrite(built, mKept, mLog);
        // The second write finds event 900 already in place and must not add it again.
        ArchiveIntegrity.PrepareForWrite(built, mKept, mLog);

        Assert.Equal(stored, Assert.Single(built.PlayerGameData.ActivityData));
    }

    [Fact]
    public void Written_event_of_the_same_id_wins_over_the_kept_one()
    {
        var archive = Archive();
        mCatalog.UnknownEvents.Add(900);
        ArchiveIntegrity.PrepareForSet(archive, isNewUser: false, mCatalog, mKept, mLog);

        var built = Rebuilt(archive);
        // The game has written its own record for event 900, so Phase 20 must survive and the kept
        // record must not be added beside it.
        built.PlayerGameData.ActivityData.Add(new GameNet.ActivityEvent { ActiveId = 900, Phase = 20 });
        ArchiveIntegrity.PrepareForWrite(built, mKept, mLog);

        Assert.Equal(20, Assert.Single(built.PlayerGameData.ActivityData).Phase);
    }

    [Fact]
    public void Kept_item_whose_id_was_reused_is_dropped_and_the_counter_stays_above_kept_ids()
    {
        var archive = Archive();
        mCatalog.UnknownItems.Add(12000103);
        ArchiveIntegrity.PrepareForSet(archive, isNewUser: false, mCatalog, mKept, mLog);

        var built = Rebuilt(archive);
        var main = ArchiveWorlds.Main(built)!;
        // Item 3 was kept aside from all three worlds. Here its id now belongs to another item,
        // and putting the kept one back would leave two records with the same id.
        main.Items.Add(new MergeItem { Id = 3, Tid = 12000200, X = -1, Y = -1 });
        // The live-event board started afresh with a low counter.
        var eventWorld = built.PlayerGameData.ActivityData[0].Merge;
        eventWorld.LastItemId = 1;
        ArchiveIntegrity.PrepareForWrite(built, mKept, mLog);

        Assert.Equal(12000200, main.Items.Single(i => i.Id == 3).Tid);
        Assert.Single(mLog.Warnings, w => w.Contains("item id 3 of world main now taken"));
        // Kept item 3 does return to this board, so the counter is raised from 1 to 3. Left at 1,
        // it would lie below ids that are in use.
        Assert.Equal(3, eventWorld.LastItemId);
    }

    [Fact]
    public void Client_never_writes_an_empty_event_or_a_reward_id_without_a_free_record()
    {
        var built = Archive();
        built.PlayerGameData.ActivityData.Add(new GameNet.ActivityEvent { ActiveId = 0, AnyState = { new RecordState { Id = 1, State = 2 } } });
        var main = ArchiveWorlds.Main(built)!;
        main.RewardListItemId.Add(new[] { 42, 3, 2 }); // no record, listed twice, taken by a bag

        // One event and three reward entries are removed, which makes 4; the result is not the
        // number of error lines, which is 3. A null keptAside is allowed, and the checks still
        // run.
        Assert.Equal(4, ArchiveIntegrity.PrepareForWrite(built, keptAside: null, mLog));

        Assert.Equal(new[] { 900 }, built.PlayerGameData.ActivityData.Select(e => e.ActiveId));
        Assert.Equal(new[] { 3 }, main.RewardListItemId);
        Assert.Equal(3, mLog.Errors.Count);
    }

    [Fact]
    public void Received_archive_with_an_unreadable_reward_id_still_loads()
    {
        var archive = Archive();
        ArchiveWorlds.Main(archive)!.RewardListItemId.Add(42);

        ArchiveIntegrity.PrepareForSet(archive, isNewUser: false, mCatalog, mKept, mLog);

        Assert.Equal(new[] { 3 }, ArchiveWorlds.Main(archive)!.RewardListItemId);
        // Id 42 has no item record behind it, so only the list entry goes and there is nothing to
        // keep.
        Assert.True(mKept.IsEmpty);
    }

    [Fact]
    public void Stand_in_catalog_keeps_aside_only_what_no_table_can_know()
    {
        var archive = Archive();
        archive.PlayerGameData.ActivityData[0].Merge.Items[0].Tid = 0;
        archive.PlayerGameData.ActivityData.Add(new GameNet.ActivityEvent { ActiveId = 0 });

        ArchiveIntegrity.PrepareForSet(archive, isNewUser: false, PermissiveArchiveCatalog.Instance, mKept, mLog);

        // Type 0 on the main board would have been repaired; on an event board it is kept aside.
        var kept = Assert.Single(mKept.Items);
        Assert.Equal(new ArchiveWorldKey(ArchiveWorldKind.ActivityEvent, 900), kept.World);
        Assert.Empty(mKept.Events);
        Assert.Single(archive.PlayerGameData.ActivityData);
    }

    [Fact]
    public void Sound_archive_passes_load_and_save_unchanged()
    {
        var bytes = Archive().ToByteArray();
        var archive = User.Parser.ParseFrom(bytes);

        // Version 10 needs no upgrade, hence null. The write has nothing to put back or remove,
        // hence 0.
        Assert.Null(ArchiveIntegrity.PrepareForSet(archive, isNewUser: false, mCatalog, mKept, mLog));
        Assert.Equal(0, ArchiveIntegrity.PrepareForWrite(archive, mKept, mLog));

        Assert.Equal(bytes, archive.ToByteArray());
        Assert.Empty(mLog.Errors);
        Assert.Empty(mLog.Warnings);
    }
}
