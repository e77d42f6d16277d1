/*
 * Checks how tables with tagged variants are assembled and read back. Each test builds a table in
 * memory, loads it through a visitor's LoadFromStream and reads it by tag: the foundation is the
 * base, and a tag can bring a whole variant, a patch, or both. List tables append rows by
 * position, while keyed tables overlay them by id, so the two kinds merge differently. Visitors
 * and ConfManager hold their data statically, so a load must come before the reads, and the shared
 * xUnit collection keeps its test classes from running in parallel.
 */
using conf;
using conf.conf_loader;
using Config;

namespace Solvane.Game.Tests.Tables;

/// <summary>The accessors of the decoration and character tables: keyed tables by row id, list tables by position.</summary>
[Collection(TableStoreCollection.Name)]
public sealed class DecorationAccessorTests : TableStoreTest
{
    const string F = ConfManager.TagFoundation;

    static EyeColorConfig Eye(int idx) => new() { Idx = idx, H = idx * 10 };

    /// <summary>
    /// Whole variants and patches use the same value type but go into separate maps, so one tag can
    /// have both. The loader, not this helper, decides how they combine.
    /// </summary>
    static EyeColorConfigConf EyeConf(int[] baseIdx, (string tag, int[] idx)[] variants, (string tag, int[] idx)[] patches)
    {
        var c = new EyeColorConfigConf();
        c.EyeColorConfigSlice.Add(baseIdx.Select(Eye));
        foreach (var (tag, idx) in variants)
        {
            var v = new EyeColorConfigSliceABValue();
            v.EyeColorConfigSlice.Add(idx.Select(Eye));
            c.EyeColorConfigSliceAB[tag] = v;
        }
        foreach (var (tag, idx) in patches)
        {
            var v = new EyeColorConfigSliceABValue();
            v.EyeColorConfigSlice.Add(idx.Select(Eye));
            c.EyeColorConfigSliceABPatch[tag] = v;
        }
        return c;
    }

    /// <summary>
    /// Makes a new row object for each id in each part, so an id that occurs in both the foundation
    /// and a patch is two distinct rows. The identity checks below rely on that.
    /// </summary>
    static FurnitureConfigConf FurnitureConf(int[] baseIds, (string tag, int[] ids)[] variants, (string tag, int[] ids)[] patches)
    {
        var c = new FurnitureConfigConf();
        foreach (var id in baseIds) c.FurnitureConfigMap[id] = new FurnitureConfig { Id = id };
        foreach (var (tag, ids) in variants)
        {
            var v = new FurnitureConfigMapABValue();
            foreach (var id in ids) v.FurnitureConfigMap[id] = new FurnitureConfig { Id = id };
            c.FurnitureConfigMapAB[tag] = v;
        }
        foreach (var (tag, ids) in patches)
        {
            var v = new FurnitureConfigMapABValue();
            foreach (var id in ids) v.FurnitureConfigMap[id] = new FurnitureConfig { Id = id };
            c.FurnitureConfigMapABPatch[tag] = v;
        }
        return c;
    }

    /// <summary>
    /// A patch is what brings the foundation into a variant. With the whole variant 5 alone, the
    /// tag reads just 5; add the patch 7 and the order becomes the variant's 5, the foundation's 1
    /// and 2, then 7. The leading text is the message shown when a case fails.
    /// </summary>
    public static TheoryData<string, (string, int[])[], (string, int[])[], string, int[]> ListCases => new()
    {
        // why, whole variants, patches, tag read, row positions (idx) expected; the foundation is 1, 2
        { "a patch alone: the foundation rows, then the patch rows", [], [("t", [7, 8])], "t", [1, 2, 7, 8] },
        { "a whole variant and a patch: its rows, the foundation, the patch", [("t", [5])], [("t", [7])], "t", [5, 1, 2, 7] },
        { "a whole variant alone stays as loaded", [("t", [5])], [], "t", [5] },
        { "the foundation is untouched by patches", [], [("t", [7])], F, [1, 2] },
        { "a tag without a variant falls back to the foundation", [], [("t", [7])], "x", [1, 2] },
        { "the empty tag is the default tag", [], [("t", [7])], "", [1, 2] },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void A_list_table_builds_its_patched_variants_on_the_foundation(string why, (string, int[])[] variants, (string, int[])[] patches, string tag, int[] expected)
    {
        EyeColorConfigVisitor.LoadFromStream(Stream(EyeConf([1, 2], variants, patches)));
        Assert.True(expected.SequenceEqual(EyeColorConfigVisitor.All(tag).Select(r => r.Idx)), why);
        Assert.Equal(expected.Length, EyeColorConfigVisitor.GetCount(tag));
        // With four rows, index 3 gives the last one, while indexes 4 and -1 give null instead of
        // throwing.
        Assert.Equal(expected[^1], EyeColorConfigVisitor.GetByIndex(expected.Length - 1, tag)!.Idx);
        Assert.Null(EyeColorConfigVisitor.GetByIndex(expected.Length, tag));
        Assert.Null(EyeColorConfigVisitor.GetByIndex(-1, tag));
    }

    [Fact]
    public void Every_decoration_list_table_keeps_the_foundation_under_its_patches_and_a_patched_row_is_the_same_object()
    {
        EyeColorConfigVisitor.LoadFromStream(Stream(EyeConf([1], [], [("t", [2])])));
        var row = EyeColorConfigVisitor.All(F)[0];
        // The patched variant holds the foundation's own row objects, so a change made to a row
        // under one tag would be visible under the other.
        Assert.Same(row, EyeColorConfigVisitor.All("t")[0]);

        var skin = new SkinColorConfigConf();
        skin.SkinColorConfigSlice.Add(new SkinColorConfig { Idx = 1 });
        var patch = new SkinColorConfigSliceABValue();
        patch.SkinColorConfigSlice.Add(new SkinColorConfig { Idx = 2 });
        skin.SkinColorConfigSliceABPatch["t"] = patch;
        SkinColorConfigVisitor.LoadFromStream(Stream(skin));
        Assert.Equal([1, 2], SkinColorConfigVisitor.All("t").Select(r => r.Idx));
        // The same merged rows must come out of the configuration manager's accessor as out of the
        // visitor.
        Assert.Equal([1, 2], Data.GetSkinColorConfigSlice("t").Select(r => r.Idx));
    }

    [Fact]
    public void A_keyed_table_overlays_patches_in_place_sorts_its_keys_and_misses_with_the_one_empty_table()
    {
        // Foundation 5, -3, 2; tag t patches 2 and adds 9; tag w is a whole variant of 4 alone.
        FurnitureConfigVisitor.LoadFromStream(Stream(FurnitureConf([5, -3, 2], [("w", [4])], [("t", [2, 9])])));
        // The patched row 2 keeps its place in the key order and only the new id 9 goes to the
        // end.
        Assert.Equal([5, -3, 2, 9], FurnitureConfigVisitor.Keys("t"));
        // Row 2 comes from the patch and is its own object, while the untouched row 5 is shared
        // with the foundation.
        Assert.NotSame(FurnitureConfigVisitor.Get(2, F), FurnitureConfigVisitor.Get(2, "t"));
        Assert.Same(FurnitureConfigVisitor.Get(5, F), FurnitureConfigVisitor.Get(5, "t"));
        // Without a patch the whole variant stands alone, so no foundation keys appear.
        Assert.Equal([4], FurnitureConfigVisitor.Keys("w"));
        Assert.Equal([-3, 2, 5], FurnitureConfigVisitor.SortedKeys(""));
        Assert.Equal([-3, 2, 5, 9], FurnitureConfigVisitor.SortedKeys("t"));
        Assert.Throws<KeyNotFoundException>(() => FurnitureConfigVisitor.SortedKeys("nothing")); // no stored keys: an error

        // A default tag whose fallback list finds nothing: every miss is the same read-only empty table.
        ConfManager.SetABDefault("g1");
        // The empty tag now means g1. The table has neither g1 nor its fallback g2, so the lookup
        // ends at the empty table.
        ConfManager.SetABFallback("g1", ["g2"]);
        Assert.Same(FurnitureConfigVisitor.emptyAllReadonly, FurnitureConfigVisitor.All(""));
        Assert.Same(FurnitureConfigVisitor.All(""), FurnitureConfigVisitor.All("g1"));
        // The empty table is shared by each miss, so it must refuse additions; otherwise one
        // caller's row would turn up in another's lookup.
        Assert.Throws<NotSupportedException>(() => ((IDictionary<int, FurnitureConfig>)FurnitureConfigVisitor.emptyAllReadonly).Add(1, new FurnitureConfig()));
        // A fallback list that names the foundation first reads the foundation.
        ConfManager.SetABFallback("g1", [F, "w"]);
        // Fallbacks are tried in order. The foundation comes before w, so its three keys are read
        // and not w's single 4.
        Assert.Equal([5, -3, 2], FurnitureConfigVisitor.Keys(""));
    }

    [Fact]
    public void A_whole_variant_with_a_patch_takes_the_foundation_rows_over_its_own_then_the_patch()
    {
        // Foundation 1, 2; tag d is a whole variant of 1 and 9 with a patch of 4.
        FurnitureConfigVisitor.LoadFromStream(Stream(FurnitureConf([1, 2], [("d", [1, 9])], [("d", [4])])));
        // The variant starts with 1 and 9. The foundation then replaces 1 in place and adds 2, and
        // the patch adds 4, which gives 1, 9, 2, 4.
        Assert.Equal([1, 9, 2, 4], FurnitureConfigVisitor.Keys("d"));
        // The variant brought its own row 1, yet the foundation's object is the one that is read.
        Assert.Same(FurnitureConfigVisitor.Get(1, F), FurnitureConfigVisitor.Get(1, "d"));
        Assert.Same(FurnitureConfigVisitor.Get(2, F), FurnitureConfigVisitor.Get(2, "d"));
        Assert.Equal([1, 2, 4, 9], FurnitureConfigVisitor.SortedKeys("d"));
        Assert.Contains("d", FurnitureConfigVisitor.ABList());
    }

    [Fact]
    public void The_gallery_categories_are_read_through_the_configuration_manager()
    {
        var c = new GalleryCategoryConfigConf();
        c.GalleryCategoryConfigMap[2] = new GalleryCategoryConfig { Id = 2, Name = "#Two" };
        c.GalleryCategoryConfigMap[1] = new GalleryCategoryConfig { Id = 1, Name = "#One" };
        GalleryCategoryConfigVisitor.LoadFromStream(Stream(c));
        // Keys come back in the order in which they were put in, 2 before 1; this accessor does
        // not sort them.
        Assert.Equal([2, 1], Data.GetGalleryCategoryConfigMap("").Keys);
        Assert.Equal("#One", GalleryCategoryConfigVisitor.Get(1, "")!.Name);
    }
}
