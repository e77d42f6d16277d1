/*
 * Checks the binary level format of the unblock puzzle in both directions. Pack squeezes a block's
 * position, direction and size into one 64-bit number, Write puts such numbers behind a 16-byte
 * header, and Read turns the bytes back into blocks or throws. In the round-trip test a
 * PuzzleBoard sits between them, loading a level and dumping its blocks in sorted order for Write.
 */
using SolvaneMerge.Unblock;

namespace Solvane.Game.Tests.Puzzle;

public sealed class UnblockLevelFileTests
{
    [Fact]
    public void Largest_block_packs_to_its_bytes_and_lies_reversed_in_the_file()
    {
        var v = UnblockLevelFile.Pack(new Cell3(99, 99, 99), new Cell3(100, 100, 100), ArrowDir.Z_Minus);
        // From the high end down: position 63 63 63, direction 05, size 64 64 64, then 00. 99 is
        // 0x63 and 100 is 0x64.
        Assert.Equal(0x6363630564646400UL, v);
        var file = UnblockLevelFile.Write(new Cell3(100, 100, 100), [v]);
        // The header fills bytes 0 to 15, so the first block starts at 16, lowest byte first.
        Assert.Equal(new byte[] { 0x00, 0x64, 0x64, 0x64, 0x05, 0x63, 0x63, 0x63 }, file[16..24]);
        Assert.Equal(new PackedBlock(new Cell3(99, 99, 99), new Cell3(100, 100, 100), ArrowDir.Z_Minus), UnblockLevelFile.ExtractBlockInfo(v));
    }

    /// <summary>
    /// Each row breaks one limit. A side must be 1 to 100 and a position 0 to 99, so a packed 0
    /// cannot be a real block and can stand for failure.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1, 1)]
    [InlineData(0, 0, 0, 1, 101, 1)]
    [InlineData(-1, 0, 0, 1, 1, 1)]
    [InlineData(0, 0, 100, 1, 1, 1)]
    public void A_block_that_does_not_fit_packs_to_zero_and_is_logged(int px, int py, int pz, int sx, int sy, int sz)
    {
        var log = new List<string>();
        Assert.Equal(0UL, UnblockLevelFile.Pack(new Cell3(px, py, pz), new Cell3(sx, sy, sz), ArrowDir.X_Plus, log.Add));
        Assert.Equal($"bad blockdata pos ({px}, {py}, {pz}) | size ({sx}, {sy}, {sz})", Assert.Single(log));
    }

    [Fact]
    public void Write_then_read_gives_the_same_board_and_ids_follow_the_file_order()
    {
        var board = new PuzzleBoard();
        board.Load(new UnblockLevel(new Cell3(4, 3, 2), [
            new(new Cell3(3, 0, 1), new Cell3(1, 2, 1), ArrowDir.Y_Minus),
            new(new Cell3(0, 0, 0), new Cell3(2, 1, 1), ArrowDir.X_Plus),
        ]));
        Assert.Equal(new Cell3(3, 0, 1), board.GetBlock(1)!.pos);
        // The position sits in the highest bytes, so the block at the origin sorts ahead of the
        // one at (3, 0, 1), though it was loaded second.
        var sorted = board.DumpSorted();
        Assert.True(sorted[0] < sorted[1]);

        var read = UnblockLevelFile.Read(UnblockLevelFile.Write(board.levelSize, sorted));
        Assert.Equal(new Cell3(4, 3, 2), read.Size);
        Assert.Equal(new PackedBlock(new Cell3(0, 0, 0), new Cell3(2, 1, 1), ArrowDir.X_Plus), read.Blocks[0]);
        Assert.Equal(new PackedBlock(new Cell3(3, 0, 1), new Cell3(1, 2, 1), ArrowDir.Y_Minus), read.Blocks[1]);
    }

    [Fact]
    public void An_empty_level_is_won_at_once()
    {
        var board = new PuzzleBoard();
        board.Load(UnblockLevelFile.Read(UnblockLevelFile.Write(new Cell3(2, 2, 2), [])));
        Assert.True(board.IsWin());
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        // This file is 24 bytes long: a cut at 10 falls inside the header and a cut at 20 halves
        // the block. The count is bytes 12 to 15, where four FF bytes read as -1.
        var good = UnblockLevelFile.Write(new Cell3(3, 3, 3), [UnblockLevelFile.Pack(Cell3.Zero, Cell3.One, ArrowDir.X_Plus)]);
        return new()
        {
            { "no header", good[..10] },
            { "truncated block", good[..20] },
            { "zero block", UnblockLevelFile.Write(new Cell3(3, 3, 3), [0UL]) },
            { "bad direction", UnblockLevelFile.Write(new Cell3(3, 3, 3), [0x0000000601010100UL]) },
            { "grid of 0", UnblockLevelFile.Write(new Cell3(0, 3, 3), []) },
            { "grid of 101", UnblockLevelFile.Write(new Cell3(101, 3, 3), []) },
            { "negative count", [.. good[..12], 0xFF, 0xFF, 0xFF, 0xFF] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_refused_whole(string why, byte[] bytes)
    {
        Assert.False(string.IsNullOrEmpty(why));
        Assert.Throws<UnblockLevelFormatException>(() => UnblockLevelFile.Read(bytes));
    }
}
