/*
 * Pins how `StringConverterExt` turns colon-separated table text into config objects and numbers,
 * and how `ConfigExt` compares assets and converts colours. A text is split by position, missing
 * parts fall back to a default, and number parts go through the same lenient reading that
 * `ConvertToInt` shows alone. Results are cached by text, so the tests check object identity as
 * well as values. Number reading follows the current culture, which one test swaps and restores
 * while another checks the culture the run starts with.
 */
using System.Globalization;
using Config;
using SolvaneMerge;

namespace Solvane.Game.Tests.Economy;

public sealed class ConverterTests
{
    /// <summary>
    /// Each row is text, expected id, expected count. A missing part reads as 0 and a third part is
    /// ignored, so "1001:5:9" gives (1001, 5). Fractions are cut toward zero, so "-2.9" gives -2
    /// and not -3, and an id too large for an int stops at `int.MaxValue`.
    /// </summary>
    [Theory]
    [InlineData("1001:5", 1001, 5)]
    [InlineData("1001", 1001, 0)]
    [InlineData("1001:5:9", 1001, 5)]
    [InlineData(":5", 0, 5)]
    [InlineData("x:5", 0, 5)]
    [InlineData("2.9:3", 2, 3)]
    [InlineData("-2.9:3", -2, 3)]
    [InlineData(" 7 :1e2", 7, 100)]
    [InlineData("99999999999:1", int.MaxValue, 1)]
    public void Reward_texts_split_at_colons_and_truncate_numbers(string text, int id, int count)
    {
        var reward = StringConverterExt.ConvertToRewardConfig(text)!;
        Assert.Equal((id, count), (reward.Id, reward.Count));
    }

    [Fact]
    public void The_same_text_gives_the_same_cached_object_and_null_gives_null()
    {
        var first = StringConverterExt.ConvertToRewardConfig("1001:5");
        // The same instance comes back, so a caller that changes a converted object changes it for
        // whoever converts that text later.
        Assert.Same(first, StringConverterExt.ConvertToRewardConfig("1001:5"));
        // Both texts parse to (0, 5), yet the objects differ: the cache key is the text, not the
        // parsed values.
        Assert.NotSame(StringConverterExt.ConvertToRewardConfig(":5"), StringConverterExt.ConvertToRewardConfig("x:5"));
        Assert.Null(StringConverterExt.ConvertToRewardConfig(null));
        Assert.Null(StringConverterExt.ConvertToAssetConfig(null));
    }

    /// <summary>
    /// The separators swap roles between rows: "1.000" is 1000 where the dot groups digits, but
    /// would read as 1 in the invariant format.
    /// </summary>
    [Theory]
    [InlineData(".", ",", "2.9", "1,000", "-2.5")]
    [InlineData(",", ".", "2,9", "1.000", "-2,5")]
    [InlineData(",", "\u00a0", "2,9", "1\u00a0000", "-2,5")]
    public void Table_numbers_read_in_the_current_number_format(string decimalSeparator, string groupSeparator, string twoPointNine, string thousand, string minusTwoPointFive)
    {
        // The current culture outlives this method on the running thread, so it is put back in
        // `finally` even when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // `InvariantCulture` is read-only and setting its separators would throw, hence the
            // writable clone.
            var device = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            device.NumberFormat.NumberDecimalSeparator = decimalSeparator;
            device.NumberFormat.NumberGroupSeparator = groupSeparator;
            CultureInfo.CurrentCulture = device;
            Assert.Equal(2, StringConverterExt.ConvertToInt(twoPointNine));
            Assert.Equal(1000, StringConverterExt.ConvertToInt(thousand));
            Assert.Equal(-2, StringConverterExt.ConvertToInt(minusTwoPointFive));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void The_game_reads_table_numbers_in_the_invariant_format_as_it_runs_with_invariant_globalization()
    {
        // Checked before the numbers, so a run started with a comma-decimal culture fails here
        // with a clear cause.
        Assert.Equal(CultureInfo.InvariantCulture.NumberFormat.NumberDecimalSeparator, CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
        Assert.Equal(2, StringConverterExt.ConvertToInt("2.9"));
        Assert.Equal(1000, StringConverterExt.ConvertToInt("1,000"));
    }

    /// <summary>
    /// "NaN" parses as a floating-point value but still has to come out as 0, like plain unreadable
    /// text.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("abc", 0)]
    [InlineData("NaN", 0)]
    [InlineData("-99999999999", int.MinValue)]
    public void Absent_or_unreadable_numbers_are_zero_and_huge_ones_saturate(string? text, int expected) =>
        Assert.Equal(expected, StringConverterExt.ConvertToInt(text));

    [Fact]
    public void Asset_texts_keep_the_whole_text_as_their_key()
    {
        // `Asset` takes the second part alone, while `Key` keeps the third part that neither field
        // holds.
        var big = StringConverterExt.ConvertToAssetConfig("icons:coin:big")!;
        Assert.Equal(("icons", "coin", "icons:coin:big"), (big.Group, big.Asset, big.Key));
        var groupOnly = StringConverterExt.ConvertToAssetConfig("icons")!;
        // Without a colon `Asset` is null, not empty, and the key has no trailing colon.
        Assert.Equal(("icons", null, "icons"), (groupOnly.Group, groupOnly.Asset, groupOnly.Key));
        // An object built by hand has no source text, so its key is joined from the two fields.
        Assert.Equal("g:a", new AssetConfig { Group = "g", Asset = "a" }.Key);
    }

    /// <summary>
    /// Names are case-sensitive: "level" does not match `Level` and falls back to `BoardItem`, as
    /// an empty kind does. A number is taken as the enum value, so "8" gives `Level`.
    /// </summary>
    [Theory]
    [InlineData("Level:12", GuideMergeRequireType.Level, 12, 0)]
    [InlineData("level:12", GuideMergeRequireType.BoardItem, 12, 0)]
    [InlineData("8:12:3", GuideMergeRequireType.Level, 12, 3)]
    [InlineData(":4", GuideMergeRequireType.BoardItem, 4, 0)]
    [InlineData("Cditem:1", GuideMergeRequireType.Cditem, 1, 0)]
    public void Requirement_kinds_parse_by_exact_name_or_number(string text, GuideMergeRequireType type, int value, int extra)
    {
        var r = StringConverterExt.ConvertToGuideMergeRequire(text)!;
        Assert.Equal((type, value, extra), (r.Type, r.Value, r.Extra));
    }

    [Fact]
    public void The_other_converters_fill_their_fields_by_position()
    {
        var grid = StringConverterExt.ConvertToMergeGridItem("12000001:2")!;
        Assert.Equal((12000001, 2), (grid.Id, grid.State));
        var style = StringConverterExt.ConvertToStyleAddCconfig("3:15")!;
        Assert.Equal((3, 15), (style.Id, style.Add));
        // Three parts fill H, S and V, and `Idx` stays 0.
        var colour = StringConverterExt.ConvertToColorConfig("30:50:100")!;
        Assert.Equal((30, 50, 100, 0), (colour.H, colour.S, colour.V, colour.Idx));
        Assert.Equal("", StringConverterExt.MustNotNull(null));
    }

    [Fact]
    public void Colours_turn_percent_into_steps_of_255_truncating()
    {
        // Saturation 50 gives 50 * 255 / 100 = 127.5, cut to 127, and 100 gives the full 255. Hue
        // passes through unscaled.
        Assert.Equal(new ColorHSV(30, 127, 255), new ColorConfig { H = 30, S = 50, V = 100 }.ToGameStruct());
        Assert.Throws<ArgumentNullException>(() => ConfigExt.ToGameStruct(null!));
    }

    [Fact]
    public void Assets_compare_by_group_and_asset()
    {
        Assert.True(ConfigExt.IsSameAsset(new AssetConfig { Group = "g" }, new AssetConfig { Group = "g" }));
        Assert.False(ConfigExt.IsSameAsset(new AssetConfig { Group = "g" }, null));
        // The cast picks the `AssetConfig` overload, since two bare nulls would also fit the
        // string one.
        Assert.True(ConfigExt.IsSameAsset((AssetConfig?)null, null));
        Assert.False(ConfigExt.IsSameAsset(new AssetConfig { Group = "g", Asset = "a" }, new AssetConfig { Group = "g", Asset = "b" }));
        Assert.True(ConfigExt.IsSameAsset("a:b", "a:b"));
        Assert.False(ConfigExt.IsSameAsset("a:b", null));
    }
}
