/*
 * Checks the tables and files that lie in the test's output folder, with no rows made up for the
 * tests. The constructor loads them through a ConfigMan before each test, and the tests read the
 * rows back through that object or the static Data facade. The checks follow references from one
 * table to another: cells to objects, chains to items, events to icons and opening levels to the
 * level list. AssertObject and Text are the shared steps for an object and its English texts. A
 * change of content alone can therefore fail a test here.
 */
using conf;
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Tables;

/// <summary>The default content as the build ships it: every table loads, and the design holds together.</summary>
[Collection(TableStoreCollection.Name)]
public sealed class ShippedContentTests : TableStoreTest
{
    readonly ConfigMan _man;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the whole content is loaded again before
    /// each one.
    /// </summary>
    public ShippedContentTests()
    {
        var root = AppContext.BaseDirectory;
        var manifest = DataManifest.Parse(File.ReadAllText(Path.Combine(root, TableFile.ManifestName)));
        // The manifest is parsed once and the delegate hands the same object back on each call;
        // the tables come from the same root, so manifest and tables belong together.
        _man = new ConfigMan(new FolderTableFileSource(root), () => manifest);
        _man.Reset();
        // RunToEnd drives what CoLoadAll returns to its end, so the tests can read at once without
        // waiting.
        ConfigMan.RunToEnd(_man.CoLoadAll());
    }

    [Fact]
    public void All_152_tables_load_without_errors()
    {
        Assert.True(_man.ready);
        Assert.Equal("", _man.loadErrors.ToString());
        // The count of started loads and the manifest's file count are held to the same 152, so
        // adding or dropping a table means changing both numbers here.
        Assert.Equal(152, _man.startedTaskCount);
        Assert.DoesNotContain(Log, l => l.Text.Contains("data not exists", StringComparison.Ordinal));
        var manifest = DataManifest.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, TableFile.ManifestName)));
        Assert.Equal(152, manifest.fileCount);
        Assert.NotEmpty(_man.GetObjCareerConfigs());
    }

    [Fact]
    public void The_sound_table_names_clips_the_content_ships_for_every_event_the_board_and_windows_trigger()
    {
        var audio = new EL.Resource.AudioAssetSource(Path.Combine(AppContext.BaseDirectory, GameAudio.kAudioFolder));
        var config = GameAudio.BuildConfig(_man.GetSoundEvents(), _man.GetSoundChannels());
        // Superset takes the required names first: these four must be present, and further events
        // in the table are allowed.
        Assert.Superset(new HashSet<string> { "UIClick", "Tab", "Spawn", "Merge" }, config.eventDatas.Select(e => e.eventName).ToHashSet());
        foreach (var e in config.eventDatas)
        {
            // The channel is an index into config.channels and InRange includes both ends, so with
            // 3 channels 0 to 2 pass and 3 fails.
            Assert.InRange(e.channel, 0, config.channels.Length - 1);
            Assert.All(e.clipNames, c => Assert.NotNull(audio.FindClip(c, out _)));
        }
        Assert.All(config.channels, c => Assert.True(c.capacity > 0));
        // The music: the board's own track and the common one (the map's) are shipped, and long enough to stream.
        var ambient = StringConverterExt.ConvertToAssetConfig(_man.GetMergeBoardConfigs()[1].AmbientAudio)!;
        // FindClip is given only the asset name below, so the group half of the reference is
        // checked on its own.
        Assert.Equal(EL.SoundManager.kAudioGroup, ambient.Group);
        Assert.True(audio.FindClip(ambient.Asset!, out _)!.Streamed);
        Assert.True(audio.FindClip(SolvaneMerge.Constant.kBgmAll.Asset, out _)!.Streamed);
    }

    [Fact]
    public void Board_one_is_seven_by_nine_with_plain_frozen_and_locked_cells_and_two_clouds()
    {
        var board = _man.GetMergeBoardConfigs()[1];
        Assert.Equal((7, 9), (board.ColCount, board.RowCount));
        Assert.Equal(7, board.Col.Count);
        // Each Col string is one column, its cells parted by commas and the fields of a cell by
        // colons: 12000013:2 becomes c[0] = 12000013, the object, and c[1] = 2, the state.
        var cells = board.Col.SelectMany(c => c.Split(',')).Select(c => c.Split(':')).ToList();
        Assert.All(board.Col, c => Assert.Equal(9, c.Split(',').Length));
        // Cells with object 0 are left out, so the three states must occur on cells that hold
        // something.
        var states = cells.Where(c => c[0] != "0").Select(c => c[1]).ToHashSet();
        Assert.Superset(new HashSet<string> { "1", "2", "3" }, states);
        Assert.NotEmpty(board.ImgBox);
        Assert.Equal([1, 2], _man.GetMergeCloudConfigs().Where(c => c.BoardId == 1).Select(c => c.CloudId));
        foreach (var id in cells.Select(c => int.Parse(c[0])).Where(i => i > 0)) AssertObject(id);
    }

    /// <summary>
    /// Checks that an object has a basic row, an icon reference with a colon, and an English name
    /// and description. Ids above 12,000,000 need a merge row as well, so 30 passes with its basic
    /// row and texts alone while 12,000,013 does not. The messages carry the id because callers run
    /// this over long lists.
    /// </summary>
    void AssertObject(int id)
    {
        var basic = Data.GetObjBasicConfig(id);
        Assert.True(basic != null, $"object {id} has no basic row");
        Assert.Contains(':', basic!.Icon);
        Assert.True(Text(basic.Name) != null, $"object {id} has no English name");
        Assert.True(Text(basic.Desc) != null, $"object {id} has no English description");
        if (id > 12_000_000) Assert.True(_man.GetObjMergeItemConfigs(0, out _).Any(r => r.Id == id), $"item {id} has no merge row");
    }

    /// <summary>
    /// Looks through the English rows for the first one with this key; null means there is none,
    /// which the callers turn into a failure.
    /// </summary>
    static string? Text(string key) => Data.GetOneLangEnByFilter(r => r.LK == key)?.Name;

    [Fact]
    public void Every_item_is_in_exactly_one_chain_and_the_chains_make_a_real_first_hour()
    {
        var chains = _man.GetMergeCategoryConfigs(0, out _).ToList();
        var items = _man.GetObjMergeItemConfigs(0, out _).Select(r => r.Id).ToList();
        var inChains = chains.SelectMany(c => c.Progress).ToList();
        // No id occurs twice over the chains, and the sorted lists on the next line are equal.
        // Together they put each item in one chain and keep chains from naming an item without a
        // merge row.
        Assert.Equal(inChains.Count, inChains.Distinct().Count());
        Assert.Equal(items.Order(), inChains.Order());
        // Counts the chains of 6 to 10 steps in which no member is a tap source and wants at least
        // four; a single tap source takes its chain out of the count.
        Assert.True(chains.Count(c => c.Progress.Count is >= 6 and <= 10 && !_man.GetComMergeClickSourceConfigs(0, out _).Any(t => c.Progress.Contains(t.Id))) >= 4);
        foreach (var c in chains) Assert.True(Text(c.Name) != null, $"chain {c.Id} has no English name");
        foreach (var id in items) AssertObject(id);
        AssertObject(12_000_013);
        AssertObject(12_000_793);
    }

    [Fact]
    public void The_main_boards_tap_generators_produce_chain_items_and_a_chest_chain_holds_bonus_items()
    {
        var taps = _man.GetComMergeClickSourceConfigs(0, out _).ToList();
        var chains = _man.GetMergeCategoryConfigs(0, out _).ToList();
        // Items made for an event's board (their row names the board) are not the main board's.
        var boardOf = _man.GetObjMergeItemConfigs(0, out _).ToDictionary(r => r.Id, r => r.BoardId);
        // An id without a merge row gives the default 0 and so counts as the main board's.
        bool mainBoard(int id) => boardOf.GetValueOrDefault(id) == 0;
        // The bingo's helper (a tap source without outputs of its own) makes what the event asks for: no board generator.
        var generatorChains = chains.Where(c => c.Progress.All(id => taps.Any(t => t.Id == id && t.Outputs.Count > 0)) && c.Progress.All(mainBoard)).ToList();
        // The kettle, the watering can, and the wishing teapot (one item that pours for free until it runs dry).
        Assert.Equal(3, generatorChains.Count);
        foreach (var t in taps)
        {
            // A tap generator costs energy, unless it ends after a count of outputs (a tap-combo source).
            Assert.True((t.EnergyCost >= 1 || t.StageCount > 0) && t.LimitCount > 0 && t.OutputCount > 0);
            if (t.EnergyCost < 1) Assert.True(t.StageCount <= t.LimitCount, "a free generator runs dry before it needs to revive");
            // Each fixed output needs at least two entries in the time list: 3 fixed outputs need
            // 6 or more, and none need none.
            Assert.True(t.OutputsFixedTime.Count >= 2 * t.OutputsFixed.Count);
            Assert.All(t.Outputs, AssertObject);
        }
        var chests = _man.GetComMergeChestConfigs(0, out _).ToList();
        // SequenceEqual compares order as well, so one chain must list exactly the chests, in the
        // order of the chest table.
        Assert.True(chests.Count >= 3 && chains.Any(c => c.Progress.SequenceEqual(chests.Select(x => x.Id))));
        foreach (var chest in chests)
        {
            Assert.Equal(chest.Capacity, chest.Outputs.Count);
            Assert.All(chest.Outputs, AssertObject);
        }
        var bonus = _man.GetComMergeBonusConfigs().ToList();
        var coinObject = _man.GetCoinConfigs().Single(c => c.Type == CoinType.MergeCoin).Id;
        foreach (var objectId in new[] { 30, 31, coinObject }) Assert.Contains(bonus, b => b.BonusId == objectId && b.BonusCount > 0);
        // Here the row's own id is matched, not BonusId: the item named by BubbleDeadItem must
        // itself have a bonus row.
        Assert.Contains(bonus, b => b.Id == _man.GetGlobalConfig()!.BubbleDeadItem);
    }

    /// <summary>
    /// A live event's map entry loads the icon its detail row names: each kind's row names the picture the menu dresses
    /// that kind's entry with, a shipped one, so no entry is handed an empty reference or another kind's picture.
    /// </summary>
    [Theory]
    [InlineData(ActivityType.SeasonEvent, "EntryActivitySeason")]
    [InlineData(ActivityType.RevivalEvent, "EntryActivitySeason")]
    [InlineData(ActivityType.SeprogressEvent, "EntryActivitySeason")]
    [InlineData(ActivityType.BpEvent, "EntryActivityBP")]
    [InlineData(ActivityType.GenericEvent, "EntryActivityGeneric")]
    [InlineData(ActivityType.CardAlbumEvent, "EntryCardAlbum")]
    [InlineData(ActivityType.EnergyEvent, "EntryActivityEnergy")]
    [InlineData(ActivityType.BingoEvent, "EntryActivityBingo")]
    [InlineData(ActivityType.MergeEvent, "EntryActivityMerge")]
    [InlineData(ActivityType.PvpEvent, "EntryActivityPVP")]
    [InlineData(ActivityType.NoticePackSystem, "EntryActivityCardNotice")]
    public void Each_live_event_s_detail_row_names_its_entry_s_own_shipped_picture(ActivityType type, string entry)
    {
        // The indexer throws for an entry missing from Icons, so a wrong name in the test data
        // fails here and not as a missing picture.
        var picture = MapMenuEdges.Icons[entry];
        var art = Path.Combine(SolvaneMerge.Tests.Tables.ShippedArtTests.RepoRoot(), "content", "art", MapMenuEdges.kIconGroup, picture);
        Assert.True(File.Exists(art), art + " is not shipped");
        // Basic rows may share an ActId, and the detail row is looked up by it, so each one is
        // checked once.
        var actIds = _man.GetSEBasicConfigs().Values.Where(r => r.ActivityType == type).Select(r => r.ActId).Distinct().ToList();
        // Without this a type with no rows would pass, as the loop below would have nothing to
        // check.
        Assert.NotEmpty(actIds);
        // The id is in both tuples only so that a failure shows it; a missing detail row gives a
        // null icon and fails the comparison.
        foreach (var actId in actIds)
            Assert.Equal((actId, MapMenuEdges.kIconGroup + ":" + picture), (actId, EventDetailRules.DetailFor(_man.GetSEDetailConfigs(), actId)?.EntryIcon));
    }

    [Fact]
    public void Settings_levels_currencies_and_inventory_prices_are_present()
    {
        var g = _man.GetGlobalConfig()!;
        Assert.Equal(0, g.Version);
        Assert.True(g.InventoryInitCap > 0 && g.MergeEnergyAutoMax > 0 && g.MergeEnergyAutoSec > 0);
        Assert.NotEmpty(g.MergeEnergyPrice);
        Assert.NotEmpty(g.BoardColors);
        // The levels run from 1 without a gap, each after the first asks for experience, and every level a feature or
        // live event opens at is one of them.
        var levels = _man.GetMergeLevelConfigs().Select(l => l.Level).ToList();
        // As the levels are exactly 1 to n in order, levels.Count is also the last level; the
        // opening check below relies on that.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels);
        Assert.All(_man.GetMergeLevelConfigs().Skip(1), l => Assert.True(l.Exp > 0));
        var opening = _man.GetFeatureUnlockConfigs().Select(f => (what: $"feature {f.Entry}", level: f.Level))
            .Concat(_man.GetSEBasicConfigs().Values.Select(e => (what: $"event {e.Id}", level: e.UnlockLevel)))
            .Concat(_man.GetNUActConfigs().Values.Select(e => (what: $"event {e.Id}", level: e.UnlockLevel)));
        Assert.All(opening, o => Assert.True(o.level <= levels.Count, $"{o.what} opens at level {o.level}, past the last level {levels.Count}"));
        Assert.NotEmpty(_man.GetInventoryUnlockConfigs());
        Assert.Contains(_man.GetCoinConfigs(), c => c.Type == CoinType.Gem);
        // These ids lie below the 12,000,000 bound, so AssertObject asks no merge row of them.
        foreach (var id in new[] { 1, 5, 30, 31 }) AssertObject(id);
        foreach (var tip in _man.GetLoadingTipsConfigs()) Assert.NotNull(Text(tip.Content));
        Assert.Contains(_man.GetLanguageConfigs(), l => l.Language_ == "en");
        // A listed language ships its own texts; the slot of a language not listed holds none (never a copy of another's).
        var listed = _man.GetLanguageConfigs().Select(l => l.Language_).ToHashSet();
        foreach (var (code, count) in new[]
        {
            ("en", Data.GetCountLangEnSlice()), ("zh_hans_cn", Data.GetCountLangZhHansCnSlice()),
            ("zh_hant_tw", Data.GetCountLangZhHantTwSlice()), ("jp", Data.GetCountLangJpSlice()), ("ko", Data.GetCountLangKoSlice()),
        })
            Assert.True(listed.Contains(code) ? count > 0 : count == 0, $"{code}: listed {listed.Contains(code)}, {count} texts");
    }
}
