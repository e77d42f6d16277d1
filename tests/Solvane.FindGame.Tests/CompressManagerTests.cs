/*
 * Runs the same checks over three compression formats by passing their pack and unpack methods as
 * delegates to the string and file helpers of CompressManager. Round trips go through memory and
 * through a file. Two further tests pin the byte layout of the file form and of the lzma stream,
 * which stored data depends on. The last one requires truncated input to raise an exception.
 */
using System.Text;

namespace Solvane.FindGame.Tests;

public sealed class CompressManagerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each has its own folder,
    /// deleted in Dispose.
    /// </summary>
    readonly string mDir = Directory.CreateTempSubdirectory("compress").FullName;
    public void Dispose() => Directory.Delete(mDir, true);

    public static TheoryData<string, CompressManager.Codec, CompressManager.Codec> Codecs => new()
    {
        { "lzma", CompressManager.Compress7zip, CompressManager.Decompress7zip },
        { "zlib", CompressManager.Compresszlib, CompressManager.Decompresszlib },
        { "gzip", CompressManager.CompressGzip, CompressManager.DecompressGzip },
    };

    [Theory]
    [MemberData(nameof(Codecs))]
    public void Texts_and_files_come_back_unchanged_also_when_empty(string name, CompressManager.Codec pack, CompressManager.Codec unpack)
    {
        // The texts cover no bytes at all, a character outside the basic plane that takes four
        // UTF-8 bytes, and 10,400 characters of repetition.
        foreach (var text in new[] { "", "ghost 👻 house", string.Concat(Enumerable.Repeat("the old mill by the river ", 400)) })
        {
            CompressManager.CompressString(text, out var bytes, pack);
            CompressManager.DecompressString(bytes, out var back, unpack);
            Assert.Equal(text, back);
            var path = Path.Combine(mDir, name + ".bin");
            CompressManager.CompressFile(text, path, pack);
            CompressManager.DecompressFile(path, out var fromFile, unpack);
            Assert.Equal(text, fromFile);
        }
    }

    [Fact]
    public void Only_the_file_form_carries_the_length_prefix()
    {
        var path = Path.Combine(mDir, "f.bin");
        CompressManager.CompressFile("abc", path, CompressManager.Compresszlib);
        CompressManager.DecompressString(File.ReadAllBytes(path), out var raw, CompressManager.Decompresszlib);
        // Reading the file through the string form leaves the prefix in the text: the length 3
        // shows up as the character U+0003 before "abc".
        Assert.Equal("\u0003abc", raw);
    }

    [Fact]
    public void The_lzma_layout_is_properties_then_the_length_then_the_data()
    {
        var input = Encoding.UTF8.GetBytes(new string('x', 1000));
        using var output = new MemoryStream();
        CompressManager.Compress7zip(new MemoryStream(input), output);
        var bytes = output.ToArray();
        // The properties take bytes 0 to 4, so the eight-byte uncompressed length starts at offset
        // 5.
        Assert.Equal(1000L, BitConverter.ToInt64(bytes, 5));
        Assert.True(bytes.Length < 200, "repeated text compresses");
    }

    [Theory]
    [MemberData(nameof(Codecs))]
    public void A_damaged_stream_raises(string name, CompressManager.Codec pack, CompressManager.Codec unpack)
    {
        CompressManager.CompressString(new string('q', 5000) + name, out var bytes, pack);
        var cut = bytes[..(bytes.Length / 2)];
        Assert.ThrowsAny<Exception>(() => CompressManager.DecompressString(cut, out _, unpack));
    }
}
