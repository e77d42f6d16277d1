/*
 * Checks that archive records the loaded tables do not know survive a load and a save. Start
 * builds a game over an in-memory store and runs the table load to its end, since the catalog
 * judges item types by what has loaded. The first test saves an archive with one known and one
 * unknown item through a device store, lets the game load it, then reads back what the game wrote.
 * The second asks a catalog directly, over boards with rules of their own.
 */
using EL;
using GameNet;
using Solvane.Game.Tests.Economy;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>Once the shipped tables have loaded, archive records they do not know are kept aside and saved back.</summary>
public sealed class ArchiveCatalogTests
{
    /// <summary>
    /// UnknownTid is unknown only to the shipped tables: the second test adds it to its own boards,
    /// where it must count as known.
    /// </summary>
    const int KnownTid = 12000101, UnknownTid = 99000001, UnknownEvent = 4711, CardPack = 99000002;

    static SolvaneMerge.Game Start(MemoryKeyValueStore store, AppSettings settings)
    {
        var game = new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, store = store, settings = settings, contentDir = AppContext.BaseDirectory }, new NoAppUpdater()) { ui = new RecordingUI() };
        SolvaneMerge.Tests.Shell.HallObjects.AddTo(EL.GameScope.Current, game);
        GameHallManager.RegisterManagers(game);
        game.PrepareManagers();
        game.configMan.Reset();
        ConfigMan.RunToEnd(game.configMan.CoLoadAll());
        // A table that failed to load could make a known type look unknown, so the tests stop here
        // on load errors.
        Assert.Equal("", game.configMan.loadErrors.ToString());
        return game;
    }

    [Fact]
    public void Unknown_item_types_and_event_ids_are_kept_aside_logged_and_saved_back()
    {
        var settings = new AppSettings { archiveKey = "catalog" };
        var store = new MemoryKeyValueStore();
        var device = new LocalArchiveStore(store, ArchiveCodec.ForDevice(settings, null), TimeProvider.System);
        var saved = new User { Version = Constant.kArchiveVersion };
        ArchiveUpgrade.EnsureBranches(saved);
        saved.PlayerGameData.SchoolData = new SchoolData
        {
            Merge = new GameNet.Merge
            {
                BoardId = 1, LastItemId = 2,
                Items = { new MergeItem { Id = 1, Tid = KnownTid, X = 0, Y = 0 }, new MergeItem { Id = 2, Tid = UnknownTid, X = 1, Y = 0 } },
            },
        };
        // No event rows ship, so every event record is one this build cannot read.
        saved.PlayerGameData.ActivityData.Add(new GameNet.ActivityEvent { ActiveId = UnknownEvent });
        // The game finds this archive because it is given the same store and the same settings,
        // archive key included.
        device.Save(saved);

        var game = Start(store, settings);
        // Capturing starts after Start, so the counts below leave out what start-up logged.
        using var log = new LogCapture();
        Assert.Equal(LocalArchiveStore.LoadResult.Loaded, game.archiveMan!.LoadLocalArchive());

        Assert.IsType<DesignTableArchiveCatalog>(game.archiveMan.catalog);
        var onBoard = new List<(int, int)>();
        game.GetManager<MainMergeMan>()!.world.WalkAllItem(i => onBoard.Add((i.id, i.tid)), Merge.MergeWorld.WalkItemMask.Board);
        Assert.Equal([(1, KnownTid)], onBoard);
        Assert.Equal(1, log.Count(LogLevel.Error, $"no item 2@{UnknownTid}"));
        Assert.Equal(1, log.Count(LogLevel.Error, $"invalid event id {UnknownEvent}"));

        Assert.True(game.archiveMan.SendImmediately(false).isSuccess);
        // The device store reads the shared store again, so this checks what was written and not
        // what the game holds in memory.
        Assert.Equal(LocalArchiveStore.LoadResult.Loaded, device.TryLoad(out var written));
        Assert.Equal([(1, KnownTid), (2, UnknownTid)], written!.PlayerGameData.SchoolData.Merge.Items.Select(i => (i.Id, i.Tid)));
        Assert.Equal([UnknownEvent], written.PlayerGameData.ActivityData.Select(e => e.ActiveId));
    }

    [Fact]
    public void An_item_type_is_known_by_the_rules_of_the_boards_the_catalog_was_made_for()
    {
        var game = Start(new MemoryKeyValueStore(), new AppSettings { archiveKey = "catalog" });
        // Boards with rules of their own, not the game's: one item type and one card pack.
        var boards = new Merge.TestMergeEnv();
        boards.AddItem(UnknownTid);
        boards.cardPacks.Add(CardPack);
        var catalog = new DesignTableArchiveCatalog(game.configMan, () => boards);
        Assert.True(catalog.IsKnownItemType(UnknownTid));
        Assert.True(catalog.IsKnownItemType(CardPack));
        // Start loaded the game's tables with this type in them, so a catalog that asked them
        // instead of the boards would answer true here.
        Assert.False(catalog.IsKnownItemType(KnownTid), "a type the game's tables have and the boards do not counts as known");
        Assert.False(catalog.IsKnownItemType(0));
    }
}
