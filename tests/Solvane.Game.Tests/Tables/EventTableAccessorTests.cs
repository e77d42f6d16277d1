/*
 * Loads the live-event tables from protobuf containers built in memory and checks what each lookup
 * returns under a given A/B tag. One theory finds the event containers by reflection and sends
 * them all through the same steps: fill base and patch rows, serialise, load, then read by tag.
 * The other tests use typed containers to pin row order, fallback between tags, null handling and
 * a whole load through ConfigMan. The store is reached through static members, so a load, a
 * default tag or a fallback list set in a test stays in force for the calls after it, and the
 * order of the steps matters. A second class checks the fixed mapping from activity kind to event
 * object and resource group.
 */
using System.Collections;
using conf;
using conf.conf_loader;
using Config;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using SolvaneMerge;

namespace Solvane.Game.Tests.Tables;

/// <summary>
/// The live-event tables through the store: every one loads under its file name and patches by its kind,
/// and the two telling members (CardGroup keyed, BpConfig a list) answer every query by tag.
/// </summary>
[Collection(TableStoreCollection.Name)]
public sealed class EventTableAccessorTests : TableStoreTest
{
    /// <summary>
    /// Names the base rows outright, whereas the empty string stands for whatever the default tag
    /// is at that moment. The two agree only while the default is the foundation.
    /// </summary>
    const string F = ConfManager.TagFoundation;

    /// <summary>
    /// The containers come from the assembly, so a new event table is tested without being listed
    /// here. The name suffix alone would also admit tables from other folders, hence the filter on
    /// the descriptor's proto path. The ordinal sort keeps the case order independent of reflection
    /// order and culture.
    /// </summary>
    static readonly MessageDescriptor[] sEventContainers = typeof(SEBasicConfigConf).Assembly.GetTypes()
        .Where(t => t.Namespace == "Config" && t.Name.EndsWith("Conf", StringComparison.Ordinal) && typeof(IMessage).IsAssignableFrom(t))
        .Select(t => (MessageDescriptor)t.GetProperty("Descriptor")!.GetValue(null)!)
        .Where(d => d.File.Name.StartsWith("config/tables/events/", StringComparison.Ordinal))
        .OrderBy(d => d.Name, StringComparer.Ordinal)
        .ToArray();

    /// <summary>
    /// Cuts the four letters of "Conf": CardGroupConf becomes CardGroup. The map functions are
    /// keyed by this short name, while the loaders are keyed by the full one.
    /// </summary>
    public static TheoryData<string> EventTables => new(sEventContainers.Select(d => d.Name[..^4]));

    /// <summary>A row of any event table, told apart by a number: its key, or in a list table its first number column.</summary>
    sealed class Rows(MessageDescriptor container)
    {
        /// <summary>
        /// Field 1 of a container holds the base rows, as a map for a keyed table or as a repeated
        /// field for a list table. Every other choice in this class follows from that.
        /// </summary>
        public readonly bool IsMap = container.FindFieldByNumber(1).IsMap;
        /// <summary>
        /// A protobuf map field is typed as an entry message with the key in field 1 and the value
        /// in field 2, so a keyed table needs one more step to reach its row type than a list
        /// table.
        /// </summary>
        readonly MessageDescriptor _row = container.FindFieldByNumber(1).IsMap
            ? container.FindFieldByNumber(1).MessageType.FindFieldByNumber(2).MessageType
            : container.FindFieldByNumber(1).MessageType;
        /// <summary>
        /// Field 2 maps a tag to a holder message, so the value of its entry is the holder type.
        /// The theory puts the same type into field 3, the patches.
        /// </summary>
        readonly MessageDescriptor _holder = container.FindFieldByNumber(2).MessageType.FindFieldByNumber(2).MessageType;

        /// <summary>
        /// Only a singular int32 can carry the mark. A row type without one makes First throw,
        /// which fails the theory for that table.
        /// </summary>
        FieldDescriptor Marker => _row.Fields.InDeclarationOrder()
            .First(f => f.FieldType == FieldType.Int32 && !f.IsRepeated && !f.IsMap);

        /// <summary>
        /// Parsing zero bytes gives a message with all fields at their defaults, which creates a
        /// row from its descriptor without knowing its C# type.
        /// </summary>
        public IMessage Row(int n)
        {
            var row = _row.Parser.ParseFrom(ByteString.Empty);
            Marker.Accessor.SetValue(row, n);
            return row;
        }

        public int MarkOf(object row) => (int)Marker.Accessor.GetValue((IMessage)row);

        /// <summary>
        /// For map and repeated fields the accessor returns the live collection, so adding to it
        /// changes the holder itself and nothing has to be set back.
        /// </summary>
        public void Fill(IMessage holder, int fieldNumber, params int[] marks)
        {
            var rows = holder.Descriptor.FindFieldByNumber(fieldNumber).Accessor.GetValue(holder);
            foreach (var m in marks)
            {
                if (IsMap) ((IDictionary)rows)[m % 10] = Row(m); // the key is the last digit: 22 is another row for key 2
                else ((IList)rows).Add(Row(m));
            }
        }

        /// <summary>
        /// Rows sit in field 1 of a holder just as they do in the container, so Fill serves both.
        /// </summary>
        public IMessage Holder(params int[] marks)
        {
            var h = _holder.Parser.ParseFrom(ByteString.Empty);
            Fill(h, 1, marks);
            return h;
        }

        /// <summary>
        /// Yields the marks in the collection's own enumeration order, which lets the assertions
        /// check order as well as content.
        /// </summary>
        public IEnumerable<int> Marks(object selected) =>
            IsMap ? ((IDictionary)selected).Values.Cast<object>().Select(MarkOf) : ((IList)selected).Cast<object>().Select(MarkOf);
    }

    [Theory]
    [MemberData(nameof(EventTables))]
    public void Every_event_table_loads_through_the_store_and_builds_its_patched_variant_by_its_kind(string table)
    {
        var d = sEventContainers.Single(c => c.Name == table + "Conf");
        var rows = new Rows(d);
        var conf = d.Parser.ParseFrom(ByteString.Empty);
        // Base rows 1 and 2 go into field 1. The patch "t" in field 3 then carries 22, which lands
        // on key 2 in a keyed table, and 3, which is new.
        rows.Fill(conf, 1, 1, 2);
        ((IDictionary)d.FindFieldByNumber(3).Accessor.GetValue(conf))["t"] = rows.Holder(22, 3);

        // The loader gets serialised bytes rather than the object, so the row type's parsing and
        // the name under which the loader is registered are tested too.
        Data.Loaders[table + "Conf"](new CodedInputStream(conf.ToByteArray()));

        var foundation = Data.GetMapFunctions[table]("");
        var patched = Data.GetMapFunctions[table]("t");
        Assert.Equal([1, 2], rows.Marks(foundation));
        // A keyed table: the patch row takes its key's place; a list table: base rows first, then the patch rows.
        Assert.Equal(rows.IsMap ? [1, 22, 3] : [1, 2, 22, 3], rows.Marks(patched));
        // Identity, not equality: the empty tag and the foundation tag must lead to the same
        // collection object.
        Assert.Same(foundation, Data.GetMapFunctions[table](F));
    }

    static CardGroup Group(int id, string name) => new() { Id = id, Name = name };

    /// <summary>
    /// Gives one tag both a whole variant and a patch. The keys show what the tag is built from: 2
    /// and 3 come from the variant, and 1 is appended by the patch.
    /// </summary>
    [Fact]
    public void A_keyed_event_table_overlays_a_patch_on_its_whole_variant_and_keeps_each_tag_s_keys_sorted()
    {
        // Base {1: A, 2: B}; whole variant t {2: C, 3: D}; patch t {1: E}.
        var c = new CardGroupConf();
        c.CardGroupMap.Add(1, Group(1, "A"));
        c.CardGroupMap.Add(2, Group(2, "B"));
        c.CardGroupMapAB["t"] = new CardGroupMapABValue { CardGroupMap = { { 2, Group(2, "C") }, { 3, Group(3, "D") } } };
        c.CardGroupMapABPatch["t"] = new CardGroupMapABValue { CardGroupMap = { { 1, Group(1, "E") } } };
        CardGroupVisitor.LoadFromStream(Stream(c));

        Assert.Equal([2, 3, 1], CardGroupVisitor.Keys("t"));
        // Key 2 is in both the base and the variant, and the expected row is the base's B, not C.
        // Key 1 is in the base too, but there the patch's E wins over A.
        Assert.Equal(["B", "D", "E"], CardGroupVisitor.Get("t").Values.Select(g => g.Name));
        Assert.Equal(["A", "B"], CardGroupVisitor.Get(F).Values.Select(g => g.Name));
        Assert.Same(CardGroupVisitor.Get(2, F), CardGroupVisitor.Get(2, "t")); // rows are shared, not copied
        // Sorting is done per tag: three keys under t, two under the default.
        Assert.Equal([1, 2, 3], CardGroupVisitor.SortedKeys("t"));
        Assert.Equal([1, 2], CardGroupVisitor.SortedKeys(""));
        // The sorted list is kept and handed out again, so callers share one object, whereas Keys
        // builds a new collection on each call.
        Assert.Same(CardGroupVisitor.SortedKeys("t"), CardGroupVisitor.SortedKeys("t"));
        Assert.NotSame(CardGroupVisitor.Keys("t"), CardGroupVisitor.Keys("t"));
        // The tag has a variant and a patch, yet it is listed once.
        Assert.Equal(["t"], CardGroupVisitor.ABList());
        Assert.Equal("CardGroupConf", CardGroupVisitor.GetFileName());
    }

    [Fact]
    public void A_keyed_event_table_answers_by_key_predicate_and_walk_in_file_order()
    {
        var c = new CardGroupConf();
        // The ids go in unsorted, so file order (30, 10, 20) and sorted order (10, 20, 30) cannot
        // be mistaken for each other in the assertions below.
        foreach (var id in new[] { 30, 10, 20 }) c.CardGroupMap.Add(id, Group(id, id >= 20 ? "big" : "small"));
        CardGroupVisitor.LoadFromStream(Stream(c));

        Assert.Equal([30, 10, 20], Data.KeysCardGroupMap());
        Assert.Equal([10, 20, 30], Data.SortedKeysCardGroupMap());
        Assert.Equal(3, Data.GetCountCardGroupMap());
        Assert.Equal("small", Data.GetCardGroup(10)!.Name);
        Assert.Null(Data.GetCardGroup(11));
        Assert.Equal([30, 20], Data.GetCardGroupByFilter(g => g.Name == "big").Select(g => g.Id));
        // Records each row the predicate sees. Row 20 would match as well, so a single entry
        // proves that the search ended at 30.
        var tested = new List<int>();
        Assert.Equal(30, Data.GetOneCardGroupByFilter(g => { tested.Add(g.Id); return g.Name == "big"; })!.Id);
        Assert.Equal([30], tested); // stops at the first match
        var walked = new List<(int, int)>();
        Data.RangeCardGroupMap((k, g) => walked.Add((k, g.Id)));
        Assert.Equal([(30, 30), (10, 10), (20, 20)], walked);
        // A null callback must be accepted; the call passes by not throwing.
        Data.RangeCardGroupMap(null);
    }

    static BpConfig Bp(int actId, int energyReward) => new() { ActId = actId, EnergyReward = energyReward };

    /// <summary>
    /// List rows have no key to replace by, so a patch row for the same activity is added after the
    /// base row instead of taking its place. A search for the first match therefore still finds
    /// reward 1, and only a filter returning all matches sees both.
    /// </summary>
    [Fact]
    public void A_list_event_table_keeps_its_base_rows_ahead_of_a_patch_so_the_first_row_of_an_activity_is_the_base_row()
    {
        var c = new BpConfigConf();
        c.BpConfigSlice.Add(Bp(7, 1));
        c.BpConfigSliceABPatch["t"] = new BpConfigSliceABValue { BpConfigSlice = { Bp(7, 2) } };
        BpConfigVisitor.LoadFromStream(Stream(c));

        Assert.Equal([1, 2], BpConfigVisitor.Get("t").Select(r => r.EnergyReward));
        Assert.Equal(1, BpConfigVisitor.GetOneByFilter(r => r.ActId == 7, "t")!.EnergyReward);
        Assert.Same(BpConfigVisitor.GetByIndex(0, F), BpConfigVisitor.GetByIndex(0, "t"));
        // Two rows make 0 and 1 the valid indexes; one step outside at either end answers null
        // instead of throwing.
        Assert.Null(BpConfigVisitor.GetByIndex(-1, "t"));
        Assert.Null(BpConfigVisitor.GetByIndex(2, "t"));
        Assert.Equal(2, Data.GetBpConfigByFilter(r => r.ActId == 7, "t").Count);
        var walked = new List<int>();
        // Packs index and reward into one number: row 0 gives 0 * 10 + 1 = 1 and row 1 gives 1 *
        // 10 + 2 = 12, so a wrong index or a wrong order shows.
        Data.RangeBpConfigSlice((i, r) => walked.Add(i * 10 + r.EnergyReward), "t");
        Assert.Equal([1, 12], walked);
        Assert.Equal("BpConfigConf", BpConfigVisitor.GetFileName());
    }

    public static TheoryData<string, string[], string> FallbackCases => new()
    {
        // why, the fallback list of tag g3 (which has no variant), what q reads
        { "a list that reaches the foundation reads the base rows", ["x", F], "base" },
        { "a list that runs out reads the one empty table", ["x"], "empty" },
        { "the first listed tag with a variant wins", ["x", "B", F], "variant" },
        { "no list of its own: the common list, the base rows", [], "base" },
    };

    [Theory]
    [MemberData(nameof(FallbackCases))]
    public void A_tag_without_a_variant_walks_its_fallback_list(string why, string[] fallback, string expected)
    {
        var c = new SEBasicConfigConf();
        c.SEBasicConfigMap.Add(1, new SEBasicConfig { Id = 1 });
        // The variant holds row 2 only and the base row 1 only, so the two tables are distinct
        // objects with distinct content.
        c.SEBasicConfigMapAB["B"] = new SEBasicConfigMapABValue { SEBasicConfigMap = { { 2, new SEBasicConfig { Id = 2 } } } };
        SEBasicConfigVisitor.LoadFromStream(Stream(c));
        // An empty array in the case data means that the tag has no list of its own, which is
        // expressed to the store as null. Passing an empty list would be a different input.
        ConfManager.SetABFallback("g3", fallback.Length == 0 ? null : [.. fallback]);

        var rows = SEBasicConfigVisitor.All("g3");
        var expectedRows = expected switch
        {
            "base" => SEBasicConfigVisitor.All(F),
            "variant" => SEBasicConfigVisitor.All("B"),
            _ => SEBasicConfigVisitor.emptyAllReadonly,
        };
        // Compares references because equal content would not tell which table answered, least of
        // all for the shared empty one.
        Assert.True(ReferenceEquals(expectedRows, rows), why);
        if (expected == "empty") Assert.Equal(0, SEBasicConfigVisitor.GetCount("g3"));
    }

    [Fact]
    public void A_missing_tag_is_not_the_empty_tag_and_is_refused()
    {
        var c = new CardGroupConf();
        c.CardGroupMap.Add(1, Group(1, "A"));
        CardGroupVisitor.LoadFromStream(Stream(c));

        Assert.Throws<ArgumentNullException>(() => CardGroupVisitor.All(null!));
        Assert.Throws<ArgumentNullException>(() => CardGroupVisitor.Get(1, null!));
        Assert.Throws<ArgumentNullException>(() => CardGroupVisitor.SetABFallback(null!, ["x"]));
        Assert.Same(CardGroupVisitor.All(F), CardGroupVisitor.All(""));
        // With the default tag set to null the empty tag throws as well, which shows that it is
        // resolved through the default. This has to come last, since the lines above need a
        // working default.
        CardGroupVisitor.SetABDefault(null!);
        Assert.Throws<ArgumentNullException>(() => CardGroupVisitor.All(""));
    }

    /// <summary>
    /// Runs the whole path from table files through ConfigMan to the typed getters, first with the
    /// default tag and then with the player's tags.
    /// </summary>
    [Fact]
    public void The_full_load_reads_event_table_files_and_the_typed_getters_answer_under_the_player_s_tags()
    {
        var calendar = new SEBasicConfigConf();
        calendar.SEBasicConfigMap.Add(3014, new SEBasicConfig { Id = 3014, ActId = 25, ActivityType = ActivityType.CardAlbumEvent });
        calendar.SEBasicConfigMapAB["g2"] = new SEBasicConfigMapABValue
        {
            SEBasicConfigMap = { { 3014, new SEBasicConfig { Id = 3014, ActId = 25, ActivityType = ActivityType.CardAlbumEvent, UnlockLevel = 9 } } },
        };
        // Two albums of one event: the one first in map order is the event's.
        var albums = new EventCardAlbumConf();
        // Id 9 is added before id 4, so the filter below finds 9 only if the map's order decides
        // and not the size of the key.
        albums.EventCardAlbumMap.Add(9, new EventCardAlbum { Id = 9, ActId = 3014 });
        albums.EventCardAlbumMap.Add(4, new EventCardAlbum { Id = 4, ActId = 3014 });
        var back = new BackConfigConf();
        back.BackConfigSlice.Add(new BackConfig { UnlockLevel = 3, Rewards = { "5:200" } });
        back.BackConfigSlice.Add(new BackConfig { UnlockLevel = 30, Rewards = { "5:900" } });

        // Every table gets an empty file first, so the full load finds all it asks for, and the
        // three tables under test then replace theirs.
        var files = FakeTableFiles.AllEmpty();
        files.Put(SEBasicConfigVisitor.SEBasicConfigFileName, calendar);
        files.Put(EventCardAlbumVisitor.EventCardAlbumFileName, albums);
        files.Put(BackConfigVisitor.BackConfigFileName, back);
        var man = new ConfigMan(files);
        // Loading is a coroutine; it must be run to its end before any getter is called.
        ConfigMan.RunToEnd(man.CoLoadAll());

        Assert.Equal("", man.loadErrors.ToString());
        Assert.Equal(ActivityType.CardAlbumEvent, man.GetSEBasicConfig(3014)!.ActivityType);
        // The base row leaves the level unset and so reads 0, while g2's row has 9. That
        // difference tells below which variant answered.
        Assert.Equal(0, man.GetSEBasicConfig(3014)!.UnlockLevel);
        Assert.Equal(9, man.GetEventCardAlbumConfigByFilter(a => a.ActId == 3014)!.Id);
        Assert.Equal(4, man.GetEventCardAlbumConfig(4)!.Id);
        Assert.Equal(["5:200"], man.GetBackConfigByFilter(b => b.UnlockLevel <= 5).SelectMany(b => b.Rewards));
        Assert.Equal(200, StringConverterExt.ConvertToRewardConfig(man.GetBackConfigByFilter(b => b.UnlockLevel <= 5)[0].Rewards[0])!.Count);

        // The player's tags g1 (no variant) then g2: the getters read g2's rows.
        man.SetAbTags(["g1", "g2"]);
        Assert.Equal(9, man.GetSEBasicConfig(3014)!.UnlockLevel);
        Assert.Equal(9, man.GetSEBasicConfigs()[3014].UnlockLevel);
    }
}

/// <summary>
/// Pins the names by literal strings because they cannot be derived from the enum: BpEvent maps to
/// "BPEvent", and CardAlbumEvent to "CardEvent". Kinds without an event object, the cast numbers 40
/// and -1 among them, give null and the group event_other.
/// </summary>
public sealed class ActivityKindsTests
{
    [Theory]
    [InlineData(ActivityType.SeasonEvent, "SeasonEvent", "event_season")]
    [InlineData(ActivityType.Default, null, "event_other")]
    [InlineData(ActivityType._3Day, null, "event_other")]
    [InlineData(ActivityType.BpEvent, "BPEvent", "event_bp")]
    [InlineData(ActivityType.BingoEvent, "BingoEvent", "event_bingo")]
    [InlineData(ActivityType.NugenericEvent, "NUGenericEvent", "event_generic")]
    [InlineData(ActivityType.PvpEvent, "PvpEvent", "event_pvp")]
    [InlineData(ActivityType.SeprogressEvent, "SEProgressEvent", "event_season")]
    [InlineData(ActivityType.CardAlbumEvent, "CardEvent", "event_other")]
    [InlineData(ActivityType.ActivityMultiLevelPack, "SurprisePackEvent", "event_other")]
    [InlineData(ActivityType.NoticePackSystem, "NoticeSystemEvent", "event_other")]
    [InlineData(ActivityType.NoticeMorexxlSystem, "NoticeSystemEvent", "event_other")]
    [InlineData((ActivityType)40, null, "event_other")]
    [InlineData((ActivityType)(-1), null, "event_other")]
    public void Each_kind_names_its_event_object_and_resource_group(ActivityType kind, string? eventObject, string group)
    {
        Assert.Equal(eventObject, ActivityKinds.EventObjectOf(kind));
        Assert.Equal(group, ActivityKinds.ResourceGroupOf(kind));
    }

    [Fact]
    public void The_season_like_kinds_are_season_progress_revival_and_season_in_that_order_of_preference()
    {
        Assert.Equal([ActivityType.SeprogressEvent, ActivityType.RevivalEvent, ActivityType.SeasonEvent], ActivityKinds.SeasonKindsByPreference);
        // GetValues lists the enum in ascending order, so the preference list is sorted before
        // comparing. This checks that IsSeasonLike accepts exactly the listed kinds and no other.
        Assert.Equal(ActivityKinds.SeasonKindsByPreference.Order(), Enum.GetValues<ActivityType>().Where(ActivityKinds.IsSeasonLike));
    }
}
