/*
 * Decodes a PNG and samples a coarse grid of its pixels, passing it once two different RGBA values
 * turn up; a missing file or a caught read or decode error becomes a failed Result with zero
 * sizes.
 */
using Solvane.Engine.Assets;

namespace Solvane.Engine.Raylib;

/// <summary>Reads a PNG and says whether it holds a real picture rather than one flat colour.</summary>
public static class ImageCheck
{
    public readonly record struct Result(bool Ok, string Message, int Width, int Height, int DistinctColours);

    public static Result Inspect(string path)
    {
        if (!File.Exists(path)) return new Result(false, $"{path}: file is missing", 0, 0, 0);
        int width, height;
        byte[] rgba;
        try
        {
            (width, height, rgba) = Png.Decode(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is PngFormatException or IOException or UnauthorizedAccessException)
        {
            return new Result(false, $"{path}: not a readable image ({ex.Message})", 0, 0, 0);
        }
        var seen = new HashSet<uint>();
        // A 540x960 image is sampled every 8 by 15 pixels; below 64 pixels the division gives 0,
        // and Max keeps the loops advancing.
        int stepX = Math.Max(1, width / 64), stepY = Math.Max(1, height / 64);
        // Stops at 257 distinct values, so the reported count is a lower bound.
        for (int y = 0; y < height && seen.Count <= 256; y += stepY)
            for (int x = 0; x < width && seen.Count <= 256; x += stepX)
                seen.Add(BitConverter.ToUInt32(rgba, (y * width + x) * 4));
        bool ok = seen.Count > 1;
        string msg = ok
            ? $"{path}: {width}x{height}, at least {seen.Count} colours"
            : $"{path}: {width}x{height} is a single flat colour";
        return new Result(ok, msg, width, height, seen.Count);
    }
}
