using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using SharpCompress.Compressors.LZMA;

namespace Solvane.FindGame;

/// <summary>
/// Compression of streams, texts and files with a codec chosen by the caller: LZMA (the single-stream .lzma
/// layout: properties, length, data), zlib and gzip. A damaged or truncated stream raises to the caller.
/// </summary>
public static class CompressManager
{
    /// <summary>A codec: reads all of the input, writes the result to the output.</summary>
    public delegate void Codec(Stream input, Stream output);

    const int kPiece = 4096;

    /// <summary>Copies in pieces until a read returns nothing.</summary>
    public static void CopyStream(Stream source, Stream destination)
    {
        var buffer = new byte[kPiece];
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0) destination.Write(buffer, 0, n);
    }

    /// <summary>LZMA: the 5 coder property bytes, the input's length (64-bit little-endian), then the data without end marker.</summary>
    public static void Compress7zip(Stream input, Stream output)
    {
        using var data = new MemoryStream();
        CopyStream(input, data);
        data.Position = 0;
        using var encoded = new MemoryStream();
        byte[] properties;
        using (var lzma = LzmaStream.Create(new LzmaEncoderProperties(), false, encoded))
        {
            properties = lzma.Properties;
            CopyStream(data, lzma);
        }
        Span<byte> length = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(length, data.Length);
        output.Write(properties);
        output.Write(length);
        output.Write(encoded.ToArray());
    }

    public static void Decompress7zip(Stream input, Stream output)
    {
        var properties = new byte[5];
        input.ReadExactly(properties);
        Span<byte> lengthBytes = stackalloc byte[8];
        input.ReadExactly(lengthBytes);
        long length = BinaryPrimitives.ReadInt64LittleEndian(lengthBytes);
        if (length < 0) throw new InvalidDataException("the LZMA stream gives a negative length");
        if (length == 0) return;
        using var lzma = LzmaStream.Create(properties, input, -1, length, true);
        var buffer = new byte[kPiece];
        long left = length;
        while (left > 0)
        {
            int n = lzma.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (n <= 0) throw new EndOfStreamException("the LZMA stream ends before its length");
            output.Write(buffer, 0, n);
            left -= n;
        }
    }

    // The complete streams of no data: the library writes nothing at all when it is given nothing.
    static ReadOnlySpan<byte> EmptyZlib => [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
    static ReadOnlySpan<byte> EmptyGzip => [0x1F, 0x8B, 0x08, 0x00, 0, 0, 0, 0, 0x00, 0xFF, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>A zlib stream at the default level (a complete one also for no data); finished and closed even when copying fails.</summary>
    public static void Compresszlib(Stream input, Stream output) => Deflate(input, output, EmptyZlib, o => new ZLibStream(o, CompressionLevel.Optimal, leaveOpen: true));

    public static void CompressGzip(Stream input, Stream output) => Deflate(input, output, EmptyGzip, o => new GZipStream(o, CompressionLevel.Optimal, leaveOpen: true));

    static void Deflate(Stream input, Stream output, ReadOnlySpan<byte> empty, Func<Stream, Stream> open)
    {
        var buffer = new byte[kPiece];
        int n = input.Read(buffer, 0, buffer.Length);
        if (n <= 0)
        {
            output.Write(empty);
            return;
        }
        using var z = open(output);
        do z.Write(buffer, 0, n);
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0);
    }

    /// <summary>
    /// Inflates a zlib stream. The inflater stops quietly at a cut-off stream, so the result is checked against
    /// the stream's own checksum: a truncated or damaged stream raises instead of passing for a shorter text.
    /// </summary>
    public static void Decompresszlib(Stream input, Stream output)
    {
        var data = ReadAll(input);
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress))
            CopyStream(z, inflated);
        if (data.Length < 6 || BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(data.Length - 4)) != Adler32(inflated.GetBuffer().AsSpan(0, (int)inflated.Length)))
            throw new InvalidDataException("the zlib stream is cut off or damaged");
        inflated.Position = 0;
        CopyStream(inflated, output);
    }

    static byte[] ReadAll(Stream input)
    {
        using var m = new MemoryStream();
        CopyStream(input, m);
        return m.ToArray();
    }

    static uint Adler32(ReadOnlySpan<byte> bytes)
    {
        uint a = 1, b = 0;
        foreach (var x in bytes)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }

    /// <summary>The content of a gzip stream, checked against the length its trailer records (a cut-off stream raises).</summary>
    public static void DecompressGzip(Stream input, Stream output)
    {
        var data = ReadAll(input);
        using var inflated = new MemoryStream();
        using (var g = new GZipStream(new MemoryStream(data), CompressionMode.Decompress))
            CopyStream(g, inflated);
        if (data.Length < 18 || BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4)) != (uint)inflated.Length)
            throw new InvalidDataException("the gzip stream is cut off or damaged");
        inflated.Position = 0;
        CopyStream(inflated, output);
    }

    /// <summary>The text's UTF-8 bytes, without a length prefix, compressed.</summary>
    public static void CompressString(string text, out byte[] result, Codec codec)
    {
        using var input = new MemoryStream(Encoding.UTF8.GetBytes(text ?? ""));
        using var output = new MemoryStream();
        codec(input, output);
        result = output.ToArray();
    }

    public static void DecompressString(byte[] data, out string text, Codec codec)
    {
        using var input = new MemoryStream(data);
        using var output = new MemoryStream();
        codec(input, output);
        text = Encoding.UTF8.GetString(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>The text as a length-prefixed string (its UTF-8 byte count as LEB128), compressed into the file, which is created or replaced.</summary>
    public static void CompressFile(string text, string filePath, Codec codec)
    {
        using var input = new MemoryStream();
        using (var w = new BinaryWriter(input, Encoding.UTF8, leaveOpen: true)) w.Write(text ?? "");
        input.Position = 0;
        using var file = File.Create(filePath);
        codec(input, file);
    }

    public static void DecompressFile(string filePath, out string text, Codec codec)
    {
        using var file = File.OpenRead(filePath);
        using var output = new MemoryStream();
        codec(file, output);
        output.Position = 0;
        using var r = new BinaryReader(output, Encoding.UTF8);
        text = r.ReadString();
    }
}
