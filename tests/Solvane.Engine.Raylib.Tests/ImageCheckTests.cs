/*
 * Runs ImageCheck.Inspect on small files written to a temporary directory that Dispose deletes,
 * and checks that a varied picture passes while the bad ones fail with a message naming the
 * reason.
 */
using Solvane.Engine.Assets;
using Solvane.Engine.Raylib;

namespace Solvane.Engine.Raylib.Tests;

public sealed class ImageCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("solvane-imagecheck-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_picture_passes_and_a_flat_colour_a_corrupt_file_and_a_missing_file_fail()
    {
        var picture = new byte[4 * 4 * 4];
        // The cast wraps at 256 (byte 20 is 260, stored as 4), so the pixels differ and the
        // picture is not flat.
        for (int i = 0; i < picture.Length; i++) picture[i] = (byte)(i * 13);
        var ok = ImageCheck.Inspect(Write("pic.png", Png.Encode(4, 4, picture)));
        Assert.True(ok.Ok, ok.Message);
        Assert.Equal((4, 4), (ok.Width, ok.Height));

        // 3 × 3 pixels of 4 bytes make the 36 equal bytes.
        var flat = ImageCheck.Inspect(Write("flat.png", Png.Encode(3, 3, Enumerable.Repeat((byte)200, 36).ToArray())));
        Assert.False(flat.Ok);
        Assert.Contains("single flat colour", flat.Message);

        // Only the first four bytes of the PNG signature, with no image behind them.
        var corrupt = ImageCheck.Inspect(Write("bad.png", [0x89, (byte)'P', (byte)'N', (byte)'G']));
        Assert.False(corrupt.Ok);
        Assert.Contains("not a readable image", corrupt.Message);

        Assert.Contains("missing", ImageCheck.Inspect(Path.Combine(_dir, "none.png")).Message);
    }
}
