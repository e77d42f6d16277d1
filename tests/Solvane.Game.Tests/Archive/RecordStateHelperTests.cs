/*
 * Checks that RecordStateHelper stores ints and bools as id/state pairs and reads them back by
 * key, with a default for missing keys.
 */
using GameNet;
using SolvaneMerge;

namespace Solvane.Game.Tests.Archive;

public class RecordStateHelperTests
{
    [Fact]
    public void First_pair_with_the_key_wins_and_a_missing_key_reads_0()
    {
        var list = new[]
        {
            RecordStateHelper.ToRecord(1, true),
            RecordStateHelper.ToRecord(2, 77),
            RecordStateHelper.ToRecord(2, 5),
            RecordStateHelper.ToRecord(3, -1),
            RecordStateHelper.ToRecord(4, false),
        };

        Assert.Equal(1, list[0].State);
        // Key 2 appears twice; the earlier 77 is read, not the later 5.
        Assert.Equal(77, RecordStateHelper.ReadInt(2, list));
        Assert.Equal(0, RecordStateHelper.ReadInt(9, list));
        Assert.True(RecordStateHelper.ReadBool(1, list));
        Assert.True(RecordStateHelper.ReadBool(2, list));
        // Only a state above 0 reads as true, so -1 is false while 77 is true.
        Assert.False(RecordStateHelper.ReadBool(3, list));
        Assert.False(RecordStateHelper.ReadBool(4, list));
        Assert.False(RecordStateHelper.ReadBool(9, Array.Empty<RecordState>()));
    }
}
