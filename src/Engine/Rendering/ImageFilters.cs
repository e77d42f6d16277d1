namespace Solvane.Engine.Rendering;

/// <summary>
/// CPU image passes on RGBA8 textures (a frame copy, a backdrop): a plain scaled copy, a box-filter reduction
/// and the two directions of a separable Gaussian blur. Each writes the whole target and marks it changed.
/// </summary>
public static class ImageFilters
{
    /// <summary>Weights of the 5-tap Gaussian kernel (binomial 1 4 6 4 1, sums to 16).</summary>
    private static ReadOnlySpan<int> Kernel => [1, 4, 6, 4, 1];

    /// <summary>Copies <paramref name="src"/> into <paramref name="dst"/>, nearest pixel when the sizes differ.</summary>
    public static void Copy(Texture src, Texture dst)
    {
        if (src.Width == dst.Width && src.Height == dst.Height)
        {
            src.Pixels.CopyTo(dst.Pixels, 0);
        }
        else
        {
            for (int y = 0; y < dst.Height; y++)
            {
                int sy = Math.Min(src.Height - 1, (int)((y + 0.5f) * src.Height / dst.Height));
                for (int x = 0; x < dst.Width; x++)
                {
                    int sx = Math.Min(src.Width - 1, (int)((x + 0.5f) * src.Width / dst.Width));
                    Array.Copy(src.Pixels, (sy * src.Width + sx) * 4, dst.Pixels, (y * dst.Width + x) * 4, 4);
                }
            }
        }
        dst.MarkChanged();
    }

    /// <summary>Each target pixel is the average of the block of source pixels it covers.</summary>
    public static void Reduce(Texture src, Texture dst)
    {
        for (int y = 0; y < dst.Height; y++)
        {
            int y0 = y * src.Height / dst.Height, y1 = Math.Max(y0 + 1, (y + 1) * src.Height / dst.Height);
            for (int x = 0; x < dst.Width; x++)
            {
                int x0 = x * src.Width / dst.Width, x1 = Math.Max(x0 + 1, (x + 1) * src.Width / dst.Width);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1 && sy < src.Height; sy++)
                    for (int sx = x0; sx < x1 && sx < src.Width; sx++)
                    {
                        int i = (sy * src.Width + sx) * 4;
                        r += src.Pixels[i]; g += src.Pixels[i + 1]; b += src.Pixels[i + 2]; a += src.Pixels[i + 3]; n++;
                    }
                int o = (y * dst.Width + x) * 4;
                dst.Pixels[o] = (byte)(r / n); dst.Pixels[o + 1] = (byte)(g / n); dst.Pixels[o + 2] = (byte)(b / n); dst.Pixels[o + 3] = (byte)(a / n);
            }
        }
        dst.MarkChanged();
    }

    /// <summary>One direction of the Gaussian blur, from <paramref name="src"/> into <paramref name="dst"/> of the same size; edges repeat.</summary>
    public static void GaussianPass(Texture src, Texture dst, bool horizontal)
    {
        if (src.Width != dst.Width || src.Height != dst.Height) throw new ArgumentException("a blur pass keeps the size", nameof(dst));
        int w = src.Width, h = src.Height;
        var s = src.Pixels;
        var d = dst.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int k = -2; k <= 2; k++)
                {
                    int sx = horizontal ? Math.Clamp(x + k, 0, w - 1) : x;
                    int sy = horizontal ? y : Math.Clamp(y + k, 0, h - 1);
                    int i = (sy * w + sx) * 4, wt = Kernel[k + 2];
                    r += s[i] * wt; g += s[i + 1] * wt; b += s[i + 2] * wt; a += s[i + 3] * wt;
                }
                int o = (y * w + x) * 4;
                d[o] = (byte)((r + 8) >> 4); d[o + 1] = (byte)((g + 8) >> 4); d[o + 2] = (byte)((b + 8) >> 4); d[o + 3] = (byte)((a + 8) >> 4);
            }
        dst.MarkChanged();
    }
}
