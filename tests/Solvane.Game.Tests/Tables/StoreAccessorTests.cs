/*
 * Pins down what reads of the table store give: which rows a tag sees, in which order, and what
 * happens on missing rows, bad streams and null arguments. Most tests build a container message in
 * memory, load it through a visitor's LoadFromStream and read it back through the Data facade or
 * the visitor itself. Tags choose between base rows, whole variants and patches, with a default
 * tag and fallback lists set on ConfManager. Some tests walk the registries and the facade as a
 * whole, so they also cover tables that no other test names.
 */
using conf;
using conf.conf_loader;
using Config;
using Google.Protobuf;

namespace Solvane.Game.Tests.Tables;

[Collection(TableStoreCollection.Name)]
public sealed class StoreAccessorTests : TableStoreTest
{
    /// <summary>
    /// The tag that names the base rows.
    /// </summary>
    const string F = ConfManager.TagFoundation;

    /// <summary>
    /// Nothing is loaded here, so counts give 0, single rows null, and collections come back empty
    /// instead of throwing.
    /// </summary>
    [Fact]
    public void Before_any_load_every_read_sees_an_empty_table()
    {
        Assert.Equal(0, GuideMergeVisitor.GetCount(""));
        Assert.Null(GuideMergeVisitor.Get(1, ""));
        Assert.Null(GlobalConfigVisitor.Instance(""));
        Assert.Empty(GuideMergeVisitor.ABList());
        Assert.Equal(0, Data.GetCountMergeCloudConfigSlice());
        Assert.Empty(Data.GetObjBasicConfigMap());
    }

    /// <summary>
    /// Base rows are 1 and 2; ids 20 and 99 mark a variant. With default g1 and the list g2, base,
    /// reading g1 finds no variant of its own and goes on to g2, so 20; reading g3, for which no
    /// list is set, gives 1, 2. A list whose tags have no variant, g2 and g3, gives nothing, not
    /// the base rows. A variant stored under the base tag is found through the list, 99, while
    /// naming that tag directly gives 1, 2.
    /// </summary>
    public static TheoryData<string, string, string[]?, string, int[]> KeyedTagCases => new()
    {
        // default tag, its fallback list (null: none set), the tag read, the row ids expected
        { F, "", null, "", new[] { 1, 2 } },
        { F, "", null, F, new[] { 1, 2 } },
        { F, "", null, "x", new[] { 1, 2 } },
        { "g1", "g2", new[] { "g2", F }, "", new[] { 20 } },
        { "g1", "g2", new[] { "g2", F }, "g1", new[] { 20 } },
        { "g1", "g2", new[] { "g2", F }, "g3", new[] { 1, 2 } },
        { "g1", "g2", new[] { "g2", F }, "g2", new[] { 20 } },
        { "g1", "", new[] { "g2", "g3" }, "", new int[0] },
        { "g1", F, new[] { F }, "", new[] { 99 } },
        { "g1", F, new[] { F }, F, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(KeyedTagCases))]
    public void A_tag_picks_a_whole_variant_or_walks_its_fallback_list(string defaultTag, string variantTag, string[]? fallback, string readTag, int[] expected)
    {
        // The variant's id tells where a row came from: 99 for one stored under the base tag's
        // name, 20 for one under another tag.
        var variants = variantTag == "" ? null : new[] { (variantTag, new[] { (variantTag == F ? 99 : 20, 0) }) };
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1, 2], variants)));
        ConfManager.SetABDefault(defaultTag);
        if (fallback != null) ConfManager.SetABFallback(defaultTag, [.. fallback]);
        Assert.Equal(expected, Data.GetGuideMergeMap(readTag).Keys);
        Assert.Equal(expected, GuideMergeVisitor.All(readTag).Keys);
    }

    /// <summary>
    /// In this table the base rows 1 and 2 do not join in: variant 5 with patch 7 reads as 5, 7,
    /// and patch 7, 8 with no variant reads as just 7, 8. Dialog lines and loading tips behave
    /// otherwise and start with the base rows, as tests below show.
    /// </summary>
    public static TheoryData<string, int[], (string, int[])[], (string, int[])[], string, int[]> ListPatchCases => new()
    {
        // base rows, whole variants, patches, tag read, cloud ids expected
        { "patch without a variant holds only the patch rows", new[] { 1, 2 }, new (string, int[])[0], new[] { ("t", new[] { 7, 8 }) }, "t", new[] { 7, 8 } },
        { "patch appends to a whole variant", new[] { 1, 2 }, new[] { ("t", new[] { 5 }) }, new[] { ("t", new[] { 7 }) }, "t", new[] { 5, 7 } },
        { "a patch of another tag leaves this one alone", new[] { 1, 2 }, new[] { ("t", new[] { 5 }) }, new[] { ("A", new[] { 7 }) }, "t", new[] { 5 } },
        { "base rows unchanged by patches", new[] { 1, 2 }, new[] { ("t", new[] { 5 }) }, new[] { ("t", new[] { 7 }) }, F, new[] { 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(ListPatchCases))]
    public void List_patches_append_to_their_variant(string why, int[] baseIds, (string, int[])[] variants, (string, int[])[] patches, string tag, int[] expected)
    {
        MergeCloudConfigVisitor.LoadFromStream(Stream(CloudConf(baseIds, variants, patches)));
        Assert.True(expected.SequenceEqual(Data.GetMergeCloudConfigSlice(tag).Select(r => r.CloudId)), why);
        // Index 0 counts within the tag's rows, after variant and patch are joined, and not within
        // the base list.
        Assert.Equal(expected[0], Data.GetMergeCloudConfigByIndex(0, tag)!.CloudId);
    }

    /// <summary>
    /// Reading Version 7 for t shows that the base row, Version 1, is not put in front of the patch
    /// here. ABList names the tag although it exists only as a patch.
    /// </summary>
    [Fact]
    public void A_list_patch_without_a_variant_makes_the_patch_row_the_instance()
    {
        var c = new GlobalConfigConf();
        c.GlobalConfigSlice.Add(new GlobalConfig { Version = 1 });
        var patch = new GlobalConfigSliceABValue();
        patch.GlobalConfigSlice.Add(new GlobalConfig { Version = 7 });
        c.GlobalConfigSliceABPatch["t"] = patch;
        GlobalConfigVisitor.LoadFromStream(Stream(c));
        Assert.Equal(7, GlobalConfigVisitor.Instance("t")!.Version);
        Assert.Equal(1, GlobalConfigVisitor.Instance("")!.Version);
        Assert.Equal(["t"], GlobalConfigVisitor.ABList());
    }

    /// <summary>
    /// Unlike the cloud rows above, a tag with only a patch starts from the base lines here. Both
    /// lines of dialog 1 stay, as list rows have no key by which a patch could replace one.
    /// </summary>
    [Fact]
    public void A_patched_dialog_tag_reads_the_base_lines_before_the_patch_lines()
    {
        var c = new DialogConfigConf();
        c.DialogConfigSlice.Add(new DialogConfig { DialogID = 1, Content = "base" });
        var patch = new DialogConfigSliceABValue();
        patch.DialogConfigSlice.Add(new DialogConfig { DialogID = 1, Content = "patch" });
        patch.DialogConfigSlice.Add(new DialogConfig { DialogID = 2, Content = "added" });
        c.DialogConfigSliceABPatch["t"] = patch;
        DialogConfigVisitor.LoadFromStream(Stream(c));
        // The first line of an id is the base line; the patch adds after it.
        Assert.Equal(["base", "patch", "added"], Data.GetDialogConfigSlice("t").Select(r => r.Content));
        Assert.Equal("base", Data.GetDialogConfigSlice("t").First(r => r.DialogID == 1).Content);
        Assert.Equal(["base"], Data.GetDialogConfigSlice("").Select(r => r.Content));
    }

    /// <summary>
    /// Tips follow the dialog rule, not the cloud rule: base a, b and patch c read as a, b, c.
    /// </summary>
    [Fact]
    public void A_patched_loading_tips_tag_keeps_every_base_tip_and_adds_its_own()
    {
        var c = new LoadingTipsConfigConf();
        c.LoadingTipsConfigSlice.Add(new LoadingTipsConfig { Content = "a" });
        c.LoadingTipsConfigSlice.Add(new LoadingTipsConfig { Content = "b" });
        var patch = new LoadingTipsConfigSliceABValue();
        patch.LoadingTipsConfigSlice.Add(new LoadingTipsConfig { Content = "c" });
        c.LoadingTipsConfigSliceABPatch["t"] = patch;
        LoadingTipsConfigVisitor.LoadFromStream(Stream(c));
        Assert.Equal(["a", "b", "c"], Data.GetLoadingTipsConfigSlice("t").Select(r => r.Content));
    }

    [Fact]
    public void A_keyed_patch_overlays_base_rows_then_patch_rows_in_key_order_of_insertion()
    {
        // base 1, 2, 3; patch for t replaces 2 and adds 9: t = 1, 2', 3, 9
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1, 2, 3], patches: [("t", [(2, 50), (9, 90)])])));
        var t = Data.GetGuideMergeMap("t");
        // Replacing key 2 keeps its place in the order; only the new key 9 goes to the end.
        Assert.Equal([1, 2, 3, 9], t.Keys);
        Assert.Equal(50, t[2].Priority);
        // The base row still has priority 0, so the patched row belongs to the tag's map and is
        // not written over the base one.
        Assert.Equal(0, Data.GetGuideMerge(2, F)!.Priority);
    }

    [Fact]
    public void A_keyed_variant_with_a_patch_gets_base_rows_over_its_own_before_the_patch()
    {
        // variant t = {2: p40, 5: p41}; base {1, 2}; patch {5: p60}: 2 goes back to the base row
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1, 2], [("t", [(2, 40), (5, 41)])], [("t", [(5, 60)])])));
        var t = Data.GetGuideMergeMap("t");
        // Keys 2 and 5 stand where the variant put them, and base key 1, new to the variant, comes
        // after. The priority of 2 goes from 40 to the base's 0 and that of 5 from 41 to the
        // patch's 60, so a variant row survives only if neither base nor patch has its key.
        Assert.Equal([2, 5, 1], t.Keys);
        Assert.Equal(0, t[2].Priority);
        Assert.Equal(60, t[5].Priority);
    }

    [Fact]
    public void Loading_twice_without_clearing_appends_list_rows_and_keeps_keyed_rows()
    {
        // The same two rows are loaded twice: the list grows to 4, while keys 1 and 2 meet
        // themselves in the map and the count stays 2. Loading a list table again needs a Clear
        // first if its rows must not double.
        var clouds = CloudConf([1, 2]);
        var guides = GuideConf([1, 2]);
        for (var i = 0; i < 2; i++)
        {
            MergeCloudConfigVisitor.LoadFromStream(Stream(clouds));
            GuideMergeVisitor.LoadFromStream(Stream(guides));
        }
        Assert.Equal(4, Data.GetCountMergeCloudConfigSlice());
        Assert.Equal(2, Data.GetCountGuideMergeMap());
    }

    [Fact]
    public void A_stream_that_does_not_parse_fails_and_leaves_the_table_as_it_was()
    {
        var good = GuideConf([3, 4]).ToByteArray();
        // Without its last byte the message ends inside its last field, which makes the parser
        // throw.
        var broken = good.Take(good.Length - 1).ToArray();
        Assert.Throws<InvalidProtocolBufferException>(() => GuideMergeVisitor.LoadFromStream(new CodedInputStream(broken)));
        // Not even the entry before the cut was stored, so a failed parse never leaves half a
        // table.
        Assert.Empty(Data.KeysGuideMergeMap());

        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1, 2])));
        Assert.Throws<InvalidProtocolBufferException>(() => GuideMergeVisitor.LoadFromStream(new CodedInputStream(broken)));
        Assert.Equal([1, 2], Data.KeysGuideMergeMap());
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3, 4 })] // written in key order, as the table builder does
    [InlineData(new[] { 1, 2, 3, 5, 4 })] // only the last pair out of order
    [InlineData(new[] { 4, 3, 2, 1 })]
    [InlineData(new[] { 7 })]
    public void Sorted_keys_come_out_ascending_whatever_order_the_file_has(int[] written)
    {
        // The variant gets the last and the first written id, so 4, 3, 2, 1 gives A the ids 1 and
        // 4. This shows that a variant's keys are sorted on their own, also when the base rows are
        // already in order.
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf(written, [("A", [(written[^1], 0), (written[0], 0)])])));
        Assert.Equal(written.Order(), Data.SortedKeysGuideMergeMap(F));
        // Distinct is needed for the case of one id, where first and last are the same 7 and the
        // map holds it once.
        Assert.Equal(new[] { written[^1], written[0] }.Distinct().Order(), Data.SortedKeysGuideMergeMap("A"));
    }

    [Fact]
    public void Sorted_keys_are_ascending_per_tag_and_survive_clear_until_the_next_load()
    {
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([5, 1, 3], [("A", [(9, 0), (4, 0)])])));
        Assert.Equal([1, 3, 5], Data.SortedKeysGuideMergeMap(F));
        Assert.Equal([4, 9], Data.SortedKeysGuideMergeMap("A"));
        // Keys keeps the order of the file, in contrast to the sorted list above.
        Assert.Equal([5, 1, 3], Data.KeysGuideMergeMap());
        // A tag with no variant has no stored keys: asking for them is an error, not an empty list.
        Assert.Throws<KeyNotFoundException>(() => Data.SortedKeysGuideMergeMap("no such tag"));
        Data.Clear();
        Assert.Null(Data.GetGuideMerge(1));
        // Clear takes the rows but leaves the stored key lists, so after a Clear a sorted key need
        // not have a row behind it.
        Assert.Equal([1, 3, 5], Data.SortedKeysGuideMergeMap(F));
    }

    [Fact]
    public void Removing_a_fallback_list_makes_the_tag_use_the_common_list()
    {
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1], [("g2", [(20, 0)])])));
        ConfManager.SetABFallback("g1", ["g2"]);
        Assert.Equal([20], Data.GetGuideMergeMap("g1").Keys);
        // An empty list removes the entry instead of standing for a list that finds nothing: g1
        // goes from g2's row 20 to the base row 1.
        ConfManager.SetABFallback("g1", []);
        Assert.Equal([1], Data.GetGuideMergeMap("g1").Keys);
    }

    [Fact]
    public void Every_table_keeps_the_one_fallback_list_object_it_is_given()
    {
        // The list is kept by reference, not copied, so a caller that changes it after the call
        // changes the fallback of the tables that hold it.
        List<string> list = ["g2", F];
        ConfManager.SetABFallback("g1", list);
        Assert.Same(list, GuideMergeVisitor.State.FallbackOf("g1"));
        Assert.Same(list, ZodiacLevelConfigVisitor.State.FallbackOf("g1"));
    }

    /// <summary>
    /// The parts of a combined key are joined with an underscore in an order fixed per table, so
    /// the same two numbers the wrong way round build another text and miss the row.
    /// </summary>
    [Fact]
    public void Combined_keys_are_written_in_each_tables_field_order()
    {
        Assert.Equal("3_1001", new ComMergeChestConfigVisitor.CK(3, 1001).String());
        Assert.Equal("1001_3", new ComMergeTapSourceConfigVisitor.CK(1001, 3).String());
        Assert.Equal("2_7", new MainOrderConfigVisitor.CK(2, 7).String());

        var c = new ComMergeChestConfigConf();
        c.ComMergeChestConfigMap["3_1001"] = new ComMergeChestConfig { ConfigVersion = 3, Id = 1001, Capacity = 4 };
        ComMergeChestConfigVisitor.LoadFromStream(Stream(c));
        Assert.Equal(4, Data.GetComMergeChestConfigByCombinedKeys(new ComMergeChestConfigVisitor.CK(3, 1001))!.Capacity);
        // Swapped parts give 1001_3, which is no key of this map: a miss is null, not an error.
        Assert.Null(Data.GetComMergeChestConfigByCombinedKeys(new ComMergeChestConfigVisitor.CK(1001, 3)));
    }

    [Fact]
    public void A_text_keyed_table_sorts_its_keys_as_text_overlays_patches_in_place_and_finds_rows_only_by_the_exact_combined_key()
    {
        var c = new MainOrderConfigConf();
        // The keys are such that text order and number order differ, with a minus sign, a leading
        // zero and a hyphen in place of the underscore among them.
        foreach (var key in new[] { "2_1", "10_1", "1_2", "1_10", "-3_4", "07_12", "7-12" })
            c.MainOrderConfigMap[key] = new MainOrderConfig { Grp = 1, Id = key.Length };
        var patch = new MainOrderConfigMapABValue();
        patch.MainOrderConfigMap["1_2"] = new MainOrderConfig { Grp = 1, Id = 99 };
        patch.MainOrderConfigMap["1_3"] = new MainOrderConfig { Grp = 1, Id = 3 };
        c.MainOrderConfigMapABPatch["b"] = patch;
        MainOrderConfigVisitor.LoadFromStream(Stream(c));

        // Compared character by character: 10_1 before 2_1, 1_10 before 1_2.
        Assert.Equal(["-3_4", "07_12", "10_1", "1_10", "1_2", "2_1", "7-12"], Data.SortedKeysMainOrderConfigMap(F));
        // Unsorted, the replaced 1_2 stays in third place and the new 1_3 is added last.
        Assert.Equal(["2_1", "10_1", "1_2", "1_10", "-3_4", "07_12", "7-12", "1_3"], MainOrderConfigVisitor.Keys("b"));
        Assert.Equal(99, MainOrderConfigVisitor.Get("1_2", "b")!.Id);
        // The digits, character codes 48 to 57, come before the underscore, 95, so 10_1 stands
        // before 1_10; the minus, 45, comes before both. Code that expects 2 before 10 cannot rely
        // on this order.
        Assert.Equal(["-3_4", "07_12", "10_1", "1_10", "1_2", "1_3", "2_1", "7-12"], MainOrderConfigVisitor.SortedKeys("b"));

        Assert.Equal("-3_4", new MainOrderConfigVisitor.CK(-3, 4).String());
        Assert.NotNull(Data.GetMainOrderConfigByCombinedKeys(new MainOrderConfigVisitor.CK(-3, 4)));
        // Neither 07_12 nor 7-12 is the key of (7, 12).
        Assert.Null(Data.GetMainOrderConfigByCombinedKeys(new MainOrderConfigVisitor.CK(7, 12)));
        Assert.Throws<NullReferenceException>(() => Data.GetMainOrderConfigByCombinedKeys(null!));
    }

    /// <summary>
    /// Two rows are loaded, so 0 and 1 are the valid positions; -1 and 2, one step outside on
    /// either side, give null and do not throw.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Rows_by_position_exist_only_inside_the_list(int index, bool found)
    {
        MergeCloudConfigVisitor.LoadFromStream(Stream(CloudConf([1, 2])));
        Assert.Equal(found, Data.GetMergeCloudConfigByIndex(index) != null);
    }

    [Fact]
    public void Filters_give_new_lists_and_require_a_predicate_once_there_is_a_row()
    {
        GuideMergeVisitor.LoadFromStream(Stream(GuideConf([1, 2, 3])));
        var a = Data.GetGuideMergeByFilter(r => r.Id > 1);
        Assert.Equal([2, 3], a.Select(r => r.Id));
        // Each call builds its own list, so adding to or removing from one result does not alter
        // another.
        Assert.NotSame(a, Data.GetGuideMergeByFilter(r => r.Id > 1));
        Assert.Empty(Data.GetGuideMergeByFilter(_ => false));
        Assert.Null(Data.GetOneGuideMergeByFilter(_ => false));
        // The predicate is needed only when there is a row to test, which is why null throws here
        // and not after the Clear below.
        Assert.Throws<NullReferenceException>(() => Data.GetGuideMergeByFilter(null!));
        Assert.Throws<NullReferenceException>(() => Data.GetOneGuideMergeByFilter(null!));
        // A null action is accepted even with rows loaded, unlike a null predicate.
        Data.RangeGuideMergeMap(null);

        // Over no rows the predicate is never needed: no error.
        Data.Clear();
        Assert.Empty(Data.GetGuideMergeByFilter(null!));
        Assert.Null(Data.GetOneGuideMergeByFilter(null!));
    }

    [Fact]
    public void Clear_empties_every_table()
    {
        // Goes over the loader registry and builds a container with one row for each table by
        // reflection, so a table added to the registry is covered without a change here.
        foreach (var (name, load) in Data.Loaders)
        {
            var type = typeof(GuideMergeConf).Assembly.GetType("Config." + name)!;
            var container = (IMessage)Activator.CreateInstance(type)!;
            // Field number 1 is taken as the field of the base rows, either a map or a repeated
            // field.
            var rows = container.Descriptor.FindFieldByNumber(1);
            // A map entry has no CLR type of its own, so for a map the type of its value, field 2
            // of the entry, is created instead; for a list the row type is there directly.
            var row = (IMessage)Activator.CreateInstance(rows.MessageType.ClrType ?? rows.MessageType.FindFieldByNumber(2).MessageType.ClrType)!;
            if (rows.IsMap)
            {
                var entryValue = (IMessage)Activator.CreateInstance(rows.MessageType.FindFieldByNumber(2).MessageType.ClrType)!;
                // A text key gets k and a number key gets 1. The cast to object gives both
                // branches one type, which the untyped IDictionary takes.
                var key = rows.MessageType.FindFieldByNumber(1).FieldType == Google.Protobuf.Reflection.FieldType.String ? (object)"k" : 1;
                ((System.Collections.IDictionary)rows.Accessor.GetValue(container))[key] = entryValue;
            }
            else ((System.Collections.IList)rows.Accessor.GetValue(container)).Add(row);
            load(Stream(container));
        }
        // Shows that the load reached each table; without it the check after Clear would pass even
        // if nothing had been loaded.
        Assert.All(Data.GetMapFunctions, kv => Assert.Single((System.Collections.ICollection)kv.Value(F)));
        Data.Clear();
        Assert.All(Data.GetMapFunctions, kv => Assert.Empty((System.Collections.ICollection)kv.Value(F)));
    }

    [Fact]
    public void A_lazy_loader_fills_the_table_on_first_read_or_fails_the_read()
    {
        GuideMergeVisitor.State.UpdateLoadedFlag(false);    // as before the first load of the run
        // A callback that returns null counts as a failed load, and the read throws instead of
        // showing an empty table.
        GuideMergeVisitor.RegisterLazyLoaderCallback(_ => null);
        var e = Assert.Throws<InvalidOperationException>(() => Data.GetGuideMergeMap());
        Assert.Equal("lazy load error", e.Message);
        // A walk without an action still selects the rows, so it fails the same way.
        Assert.Equal("lazy load error", Assert.Throws<InvalidOperationException>(() => GuideMergeVisitor.Range(null)).Message);
        // The callback is given the table's container name and answers only for this one; another
        // name would get null and fail the read.
        GuideMergeVisitor.RegisterLazyLoaderCallback(name => name == "GuideMergeConf" ? Stream(GuideConf([4])) : null);
        Assert.Equal([4], Data.GetGuideMergeMap().Keys);
    }

    [Fact]
    public void The_registries_hold_every_table_in_ordinal_order_of_the_row_names()
    {
        var names = Data.Loaders.Keys.ToList();
        Assert.Equal(152, names.Count);
        Assert.Equal("AccumulateRechargeConfigConf", names[0]);
        Assert.Equal("ZodiacLevelConfigConf", names[^1]);
        // By row name GuideMerge comes before GuideMergeAction, being its beginning. Sorting the
        // full names would turn the two round, as A comes before C, so the ending must be cut
        // before comparing.
        Assert.True(names.IndexOf("GuideMergeConf") < names.IndexOf("GuideMergeActionConf"));
        // Cutting the last four letters turns a loader name into the row name: GuideMergeConf
        // becomes GuideMerge.
        Assert.Equal(names.Select(n => n[..^4]), Data.GetMapFunctions.Keys);
        Assert.Equal(names, ConfManager.Loaders.Keys);
        Assert.Equal("AccumulateRechargeConfigConf", Data.GetFileNameAccumulateRechargeConfigMap());
        Assert.Equal("AdsFeatureConf", Data.GetFileNameAdsFeatureSlice());
    }

    [Fact]
    public void The_facade_has_nine_members_per_map_ten_with_a_combined_key_seven_per_list_and_clear()
    {
        // These flags leave out the static methods inherited from object, and IsSpecialName takes
        // out property accessors, so only the facade's own methods are counted.
        var members = typeof(Data).GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(m => !m.IsSpecialName).ToList();
        // By the rule in the test's name, 152 tables at 7 each make 1064 and Clear makes 1065; the
        // other 200 are 2 more per map and 1 per combined key. A new list table thus raises the
        // number by 7, a new map by 9 or 10.
        Assert.Equal(1265, members.Count);
    }
}
