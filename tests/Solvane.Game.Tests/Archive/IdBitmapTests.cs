/*
 * Checks the sets of ids that the archive stores as bits in a list of 64-bit words. An id's offset
 * from its base picks the word (offset / 64) and the bit (offset % 64), and the list grows as
 * needed. The tests cover this mapping, its limits, what Add and Remove report, and the tutorial
 * form, which splits each word into two int32 halves.
 */
using SolvaneMerge;

namespace Solvane.Game.Tests.Archive;

public class IdBitmapTests
{
    private readonly RecordingArchiveLog mLog = new();

    /// <summary>
    /// For base 1, id 64 has offset 63 and is the last bit of word 0, while id 65 opens word 1.
    /// Offset 65,535 (185,535 - 120,000) is the highest accepted: word 1023, bit 63.
    /// </summary>
    [Theory]
    [InlineData(IdBitmapBase.SchoolArea, 1, 0, 0)]
    [InlineData(IdBitmapBase.SchoolArea, 64, 0, 63)]
    [InlineData(IdBitmapBase.SchoolArea, 65, 1, 0)]
    [InlineData(IdBitmapBase.HandbookMergeItem, 12_000_000, 0, 0)]
    [InlineData(IdBitmapBase.HandbookStudent, 71_001, 0, 0)]
    [InlineData(IdBitmapBase.Wallpaper, 30_002, 0, 1)]
    [InlineData(IdBitmapBase.VipClaimDay, 64, 1, 0)]
    [InlineData(IdBitmapBase.ProfileDecoration, 120_064, 1, 0)]
    [InlineData(IdBitmapBase.ProfileDecoration, 185_535, 1023, 63)]
    [InlineData(IdBitmapBase.Day3Act, 0, 0, 0)]
    public void Id_is_its_bit_above_the_base(int baseId, int id, int word, int bit)
    {
        var words = new List<ulong>();

        Assert.True(IdBitmap.Add(words, baseId, id, mLog));

        Assert.Equal(word + 1, words.Count);
        Assert.Equal(1UL << bit, words[word]);
        Assert.All(words.Take(word), w => Assert.Equal(0UL, w));
        Assert.True(IdBitmap.Contains(words, baseId, id));
        Assert.Equal(new[] { id }, IdBitmap.Ids(words, baseId));
    }

    /// <summary>
    /// These offsets are -1, 65,536, -1 and one too low for an int; the last must not wrap round
    /// into the valid range.
    /// </summary>
    [Theory]
    [InlineData(IdBitmapBase.ProfileDecoration, 119_999)]
    [InlineData(IdBitmapBase.ProfileDecoration, 185_536)]
    [InlineData(IdBitmapBase.Tutorial, 0)]
    [InlineData(IdBitmapBase.HandbookMergeItem, int.MinValue)]
    public void Id_outside_the_range_is_refused_and_logged(int baseId, int id)
    {
        var words = new List<ulong> { 5 };

        Assert.False(IdBitmap.Add(words, baseId, id, mLog));
        Assert.False(IdBitmap.Remove(words, baseId, id, mLog));

        Assert.Equal(new ulong[] { 5 }, words);
        Assert.False(IdBitmap.Contains(words, baseId, id));
        Assert.Equal($"BitmapUtility::EncodeIdToBitmap -----> very large id get, error! {id}, {baseId}", mLog.Errors[0]);
    }

    [Fact]
    public void Add_and_remove_report_whether_the_bit_changed()
    {
        var words = new List<ulong>();
        Assert.True(IdBitmap.Add(words, 1, 70, mLog));
        Assert.False(IdBitmap.Add(words, 1, 70, mLog));
        Assert.True(IdBitmap.Add(words, 1, 3, mLog));
        Assert.Equal(new[] { 3, 70 }, IdBitmap.Ids(words, 1));

        Assert.True(IdBitmap.Remove(words, 1, 70, mLog));
        Assert.False(IdBitmap.Remove(words, 1, 70, mLog));
        // Id 9000 is within the range but past the end of the list, so the answer is false, with
        // no error and no growth.
        Assert.False(IdBitmap.Remove(words, 1, 9000, mLog));
        // Id 3 is bit 2, hence 4. The second word is empty after the removal but is not trimmed.
        Assert.Equal(new ulong[] { 4, 0 }, words);
        Assert.Empty(mLog.Errors);
    }

    /// <summary>
    /// Guide 33 is bit 32, the lowest bit of the high half. Guides 32 and 64 hit the top bit of a
    /// half, which makes that int32 negative.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 33 }, new[] { 1, 1 })]
    [InlineData(new[] { 64 }, new[] { 0, int.MinValue })]
    [InlineData(new[] { 32 }, new[] { int.MinValue, 0 })]
    [InlineData(new[] { 65 }, new[] { 0, 0, 1, 0 })]
    [InlineData(new int[0], new int[0])]
    public void Finished_guides_are_written_as_int32_pairs_low_half_first(int[] guides, int[] expected)
    {
        var words = new List<ulong>();
        foreach (var g in guides)
            IdBitmap.Add(words, IdBitmapBase.Tutorial, g, mLog);

        var tutorial = IdBitmap.WriteTutorial(words);

        Assert.Equal(expected, tutorial.Ids);
        // A negative low half must not spread its sign into the high half when the two are joined
        // again.
        Assert.Equal(words, IdBitmap.ReadTutorial(tutorial));
    }

    [Fact]
    public void Odd_number_of_halves_reads_as_a_last_low_half()
    {
        var words = IdBitmap.ReadTutorial(new GameNet.Tutorial { Ids = { 5, 0, 7 } });

        Assert.Equal(new ulong[] { 5, 7 }, words);
        // Writing always gives whole pairs, so the missing high half comes back as 0.
        Assert.Equal(new[] { 5, 0, 7, 0 }, IdBitmap.WriteTutorial(words).Ids);
        Assert.Empty(IdBitmap.ReadTutorial(null));
    }
}
