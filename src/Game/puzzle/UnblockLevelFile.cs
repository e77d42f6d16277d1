using System.Buffers.Binary;

namespace SolvaneMerge.Unblock;

/// <summary>A block as the level file stores it.</summary>
public readonly record struct PackedBlock(Cell3 Pos, Cell3 Size, ArrowDir Dir);

/// <summary>A read level: its grid size and its blocks in file order.</summary>
public sealed record UnblockLevel(Cell3 Size, IReadOnlyList<PackedBlock> Blocks);

/// <summary>Why a level file could not be read.</summary>
public sealed class UnblockLevelFormatException(string message) : Exception(message);

/// <summary>
/// The puzzle's level file (little-endian): int32 size x, y, z, int32 block count N, then N packed uint64 blocks.
/// A packed block holds, most significant byte first, pos x, y, z, direction, size x, y, z and a zero byte.
/// Reader and writer describe one layout; the writer lists blocks in ascending packed order.
/// </summary>
public static class UnblockLevelFile
{
    /// <summary>Edge length of one cell in board space.</summary>
    public const float oneUnitSize = 1f;
    /// <summary>Exclusive upper bound of every position component.</summary>
    public const int maxLevelSize = 100;
    /// <summary>Inclusive upper bound of every size component.</summary>
    public const int maxBlockSize = 100;
    /// <summary>The resource group of the level files.</summary>
    public const string kGroup = "ui_unblock";

    const int kHeaderBytes = 16;

    /// <summary>The resource name of a level's file.</summary>
    public static string FileName(int levelId) => $"unblock_level_{levelId}.bytes";

    public static bool _IsBadData(Cell3 pos, Cell3 size) =>
        pos.X < 0 || pos.Y < 0 || pos.Z < 0 || pos.X >= maxLevelSize || pos.Y >= maxLevelSize || pos.Z >= maxLevelSize
        || size.X < 1 || size.Y < 1 || size.Z < 1 || size.X > maxBlockSize || size.Y > maxBlockSize || size.Z > maxBlockSize;

    public static bool _IsBadData(BlockData b) => _IsBadData(b.pos, b.size);

    /// <summary>The packed value of a block, or 0 (logged) for a block whose position or size does not fit.</summary>
    public static ulong PackBlockInfo(BlockData b, Action<string>? logError = null) => Pack(b.pos, b.size, b.dir, logError);

    public static ulong Pack(Cell3 pos, Cell3 size, ArrowDir dir, Action<string>? logError = null)
    {
        if (_IsBadData(pos, size) || (uint)dir > (uint)ArrowDir.Z_Minus)
        {
            var line = $"bad blockdata pos {pos} | size {size}";
            if (logError != null) logError(line); else GameLog.Puzzle.Error(line);
            return 0;
        }
        return ((ulong)pos.X << 56) | ((ulong)pos.Y << 48) | ((ulong)pos.Z << 40) | ((ulong)dir << 32)
            | ((ulong)size.X << 24) | ((ulong)size.Y << 16) | ((ulong)size.Z << 8);
    }

    public static PackedBlock ExtractBlockInfo(ulong info)
    {
        int B(int shift) => (int)((info >> shift) & 0xFF);
        return new PackedBlock(new Cell3(B(56), B(48), B(40)), new Cell3(B(24), B(16), B(8)), (ArrowDir)B(32));
    }

    /// <summary>The file bytes of a level: header, then the packed values in list order.</summary>
    public static byte[] Write(Cell3 size, IReadOnlyList<ulong> blocks)
    {
        var bytes = new byte[kHeaderBytes + 8 * blocks.Count];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, size.X);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size.Y);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], size.Z);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], blocks.Count);
        for (var i = 0; i < blocks.Count; i++) BinaryPrimitives.WriteUInt64LittleEndian(span[(kHeaderBytes + 8 * i)..], blocks[i]);
        return bytes;
    }

    /// <summary>
    /// Reads a level file. A file that is short of its header or of its blocks, names a grid outside 1-100 cells
    /// per axis, or holds a block that does not fit the format (which could never be tapped, so the level could
    /// never be won) is refused whole: a half-read board is never handed out.
    /// </summary>
    public static UnblockLevel Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < kHeaderBytes) throw new UnblockLevelFormatException($"level file of {bytes.Length} bytes has no header");
        var size = new Cell3(BinaryPrimitives.ReadInt32LittleEndian(bytes), BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]));
        if (size.X < 1 || size.Y < 1 || size.Z < 1 || size.X > maxLevelSize || size.Y > maxLevelSize || size.Z > maxLevelSize)
            throw new UnblockLevelFormatException($"level size {size} is outside 1-{maxLevelSize} cells");
        var n = BinaryPrimitives.ReadInt32LittleEndian(bytes[12..]);
        if (n < 0 || (long)kHeaderBytes + 8L * n > bytes.Length)
            throw new UnblockLevelFormatException($"level file of {bytes.Length} bytes does not hold the {n} blocks it names");
        var blocks = new List<PackedBlock>(n);
        for (var i = 0; i < n; i++)
        {
            var b = ExtractBlockInfo(BinaryPrimitives.ReadUInt64LittleEndian(bytes[(kHeaderBytes + 8 * i)..]));
            if (_IsBadData(b.Pos, b.Size) || (uint)b.Dir > (uint)ArrowDir.Z_Minus)
                throw new UnblockLevelFormatException($"block {i} (pos {b.Pos} | size {b.Size} | dir {(int)b.Dir}) is no block");
            blocks.Add(b);
        }
        return new UnblockLevel(size, blocks);
    }
}
