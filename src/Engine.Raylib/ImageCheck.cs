using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Solvane.Engine.Raylib;

/// <summary>Reads a PNG and says whether it holds a real picture rather than one flat colour.</summary>
public static class ImageCheck
{
    public readonly record struct Result(bool Ok, string Message, int Width, int Height, int DistinctColours);

    public static unsafe Result Inspect(string path)
    {
        if (!File.Exists(path)) return new Result(false, $"{path}: file is missing", 0, 0, 0);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        Image img = RL.LoadImage(path);
        if (img.Data == null || img.Width == 0 || img.Height == 0)
            return new Result(false, $"{path}: not a readable image", 0, 0, 0);
        try
        {
            var seen = new HashSet<uint>();
            int stepX = Math.Max(1, img.Width / 64), stepY = Math.Max(1, img.Height / 64);
            for (int y = 0; y < img.Height; y += stepY)
            for (int x = 0; x < img.Width; x += stepX)
            {
                Raylib_cs.Color c = RL.GetImageColor(img, x, y);
                seen.Add(c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24);
                if (seen.Count > 256) break;
            }
            bool ok = seen.Count > 1;
            string msg = ok
                ? $"{path}: {img.Width}x{img.Height}, at least {seen.Count} colours"
                : $"{path}: {img.Width}x{img.Height} is a single flat colour";
            return new Result(ok, msg, img.Width, img.Height, seen.Count);
        }
        finally { RL.UnloadImage(img); }
    }
}
