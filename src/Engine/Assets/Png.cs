using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;

namespace Solvane.Engine.Assets;

/// <summary>The PNG file was malformed or uses a feature the decoder does not read.</summary>
public sealed class PngFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// PNG images as RGBA8 (rows top to bottom), decoded and encoded by the stb image libraries. Only PNG files
/// are accepted (the decoder reads other formats too, but content is shipped as PNG and a mislabelled file
/// should fail clearly), and very large images are refused before any pixels are allocated.
/// </summary>
public static class Png
{
    /// <summary>The largest image accepted, in pixels: far beyond any art of the game, far below a memory blow-up.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature)) throw new PngFormatException("not a PNG file (bad signature)");
        // The size sits in the first chunk: check it before the decoder allocates anything.
        if (file.Length < 24 || !file.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new PngFormatException("corrupt PNG: no image header");
        long width = BinaryPrimitives.ReadUInt32BigEndian(file[16..]), height = BinaryPrimitives.ReadUInt32BigEndian(file[20..]);
        if (width == 0 || height == 0 || width * height > MaxPixels) throw new PngFormatException($"bad image size {width}x{height}");
        var bytes = file.ToArray();
        try
        {
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return (img.Width, img.Height, img.Data);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw new PngFormatException("corrupt PNG: " + ex.Message, ex);
        }
    }

    /// <summary>Encodes RGBA8 pixels (rows top to bottom) as a PNG file.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"bad image size {width}x{height}");
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba.ToArray(), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
