/*
 * Paints a whole picture from the backdrop name it carries and returns it as PNG bytes. Paint
 * makes the canvas and a random generator seeded from that name, then hands both, with a callback
 * that places icons, to the one method that draws the scene or tile. Each of those works from back
 * to front, since later shapes cover earlier ones, and sizes nearly everything as a fraction of
 * the width or height. They share the generator's sequence: adding, removing or reordering a
 * random draw moves everything placed after it in that picture.
 */
using SkiaSharp;
using Svg.Skia;

namespace Solvane.ArtTool;

/// <summary>
/// Landscape pictures drawn whole by the tool: the wallpapers behind the board (a meadow, the seaside, a blossom
/// grove, a starry night), their tiles (a faint motif the board repeats over its cells) and the postcards' scenes.
/// Sky, land and water are painted; the small things scattered over them (flowers, shells, petals, stars) are icons of
/// the set, placed by a fixed seed so a run draws the same picture again.
/// </summary>
public static class BackdropPainter
{
    /// <summary>Every backdrop the mapping may name: scenes fill their picture; tiles are a see-through motif that repeats.</summary>
    public static readonly IReadOnlyList<string> Scenes = ["meadow", "seaside", "seaside_waves", "blossom", "starry", "garden", "gate"];
    /// <summary>
    /// A name here or in Scenes also needs its case in Paint's switch: Knows accepts whatever the
    /// lists hold, while the switch throws for a name it has no case for.
    /// </summary>
    public static readonly IReadOnlyList<string> Tiles = ["meadow_tile", "seaside_tile", "blossom_tile", "starry_tile"];

    /// <summary>The icon set the scattered things come from.</summary>
    public const string kSet = "noto";

    public static bool Knows(string kind) => Scenes.Contains(kind) || Tiles.Contains(kind);

    /// <summary>
    /// The picture's Backdrop must be set, and Size serves as the width. An unknown name or an icon
    /// that cannot be drawn ends in an ArtException, not in a partly drawn PNG.
    /// </summary>
    public static byte[] Paint(ArtPicture picture, IconSets sets)
    {
        int w = picture.Size, h = picture.Height;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // Tiles never paint a background, so this clear is what leaves them see-through
            // between their icons.
            canvas.Clear(SKColors.Transparent);
            var rng = new Random(Seed(picture.Backdrop!));
            // Binds the canvas and the icon sets, so the scene methods need only say which icon
            // goes where. The position is the icon's centre and side is the length of its longer
            // edge, both in pixels.
            void Icon(string name, float cx, float cy, float side, float turn = 0, byte alpha = 255) =>
                DrawIcon(canvas, sets, name, cx, cy, side, turn, alpha);
            switch (picture.Backdrop)
            {
                case "meadow": Meadow(canvas, w, h, rng, Icon); break;
                case "seaside": Seaside(canvas, w, h, rng, Icon, waves: false); break;
                case "seaside_waves": Seaside(canvas, w, h, rng, Icon, waves: true); break;
                case "blossom": Blossom(canvas, w, h, rng, Icon); break;
                case "starry": Starry(canvas, w, h, rng, Icon); break;
                case "garden": Garden(canvas, w, h, rng, Icon); break;
                case "gate": Gate(canvas, w, h, rng, Icon); break;
                case "meadow_tile": Tile(w, h, rng, Icon, ["herb", "blossom"]); break;
                case "seaside_tile": Tile(w, h, rng, Icon, ["spiral-shell", "water-wave"]); break;
                case "blossom_tile": Tile(w, h, rng, Icon, ["cherry-blossom", "white-flower"]); break;
                case "starry_tile": Tile(w, h, rng, Icon, ["star", "sparkles"]); break;
                default: throw new ArtException($"{picture.Key}: unknown backdrop \"{picture.Backdrop}\" ({string.Join(", ", Scenes.Concat(Tiles))})");
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// A named delegate is declared because the scenes leave out turn and alpha, and Action or Func
    /// types cannot carry default values.
    /// </summary>
    delegate void IconAt(string name, float cx, float cy, float side, float turn = 0, byte alpha = 255);

    static int Seed(string kind)
    {
        // Worked out by hand because string.GetHashCode differs from one process to the next in
        // .NET, which would scatter the icons anew on each run. For "ab" it gives 17 * 31 + 97 =
        // 624, then 624 * 31 + 98 = 19442. Longer names overflow int and wrap, which is harmless
        // for a seed.
        int h = 17;
        foreach (char c in kind) h = h * 31 + c;
        return h;
    }

    static void DrawIcon(SKCanvas canvas, IconSets sets, string name, float cx, float cy, float side, float turn, byte alpha)
    {
        string svgText = sets.Svg(kSet, name, out bool flip);
        using var svg = SKSvg.CreateFromSvg(svgText);
        var picture = svg.Picture ?? throw new ArtException($"the icon \"{name}\" could not be drawn");
        var b = picture.CullRect;
        canvas.Save();
        // The transforms act on the icon in reverse order of these calls: its centre goes to the
        // origin, then it is scaled, turned, and moved to (cx, cy). Centring must stay the last
        // call, or the turn and the mirroring would swing the icon away from its place.
        canvas.Translate(cx, cy);
        if (turn != 0) canvas.RotateDegrees(turn);
        // Dividing by the longer edge keeps the proportions: a 128 by 64 icon with side 32 gets s
        // = 0.25 and is drawn 32 by 16.
        float s = side / MathF.Max(b.Width, b.Height);
        canvas.Scale(flip ? -s : s, s);
        canvas.Translate(-b.MidX, -b.MidY);
        if (alpha == 255) canvas.DrawPicture(picture);
        else
        {
            // The paint's alpha applies to the picture as a whole, so overlapping shapes within
            // the icon do not show through each other. Its white colour does not tint the icon.
            using var paint = new SKPaint { Color = SKColors.White.WithAlpha(alpha) };
            canvas.DrawPicture(picture, paint);
        }
        canvas.Restore();
    }

    static void Sky(SKCanvas c, int w, float bottom, SKColor top, SKColor low)
    {
        using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, bottom), [top, low], SKShaderTileMode.Clamp) };
        // The extra pixel covers a fractional bottom edge; the clamped gradient simply continues
        // the low colour there. Callers paint land or sea from at or above this edge, so no gap
        // opens below the sky.
        c.DrawRect(0, 0, w, bottom + 1, p);
    }

    // A band of land from y (at its highest) to the bottom, its top edge a soft wave.
    static void Hill(SKCanvas c, int w, int h, float y, float swell, float phase, SKColor top, SKColor bottom)
    {
        var b = new SKPathBuilder();
        b.MoveTo(0, h);
        for (int i = 0; i <= 32; i++)
        {
            float x = w * i / 32f;
            // The sine is mapped to 0..1 and y grows downwards, so the edge stays between y and y
            // + swell. With h = 1000, Meadow's far hill runs between 360 and 420, above the sky's
            // end at 450. The width holds 1.1 waves, and phase shifts where the crests fall.
            b.LineTo(x, y + swell * (0.5f + 0.5f * MathF.Sin(i / 32f * MathF.PI * 2.2f + phase)));
        }
        b.LineTo(w, h);
        b.Close();
        using var path = b.Detach();
        using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, y), new SKPoint(0, h), [top, bottom], SKShaderTileMode.Clamp) };
        c.DrawPath(path, p);
    }

    static void Cloud(SKCanvas c, float x, float y, float r, byte alpha = 230)
    {
        // The three shapes overlap and are drawn one by one, so with an alpha below 255 the cloud
        // is a little denser where they meet.
        using var p = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(alpha) };
        c.DrawOval(new SKRect(x - r * 1.6f, y - r * 0.5f, x + r * 1.6f, y + r * 0.6f), p);
        c.DrawCircle(x - r * 0.5f, y - r * 0.3f, r * 0.65f, p);
        c.DrawCircle(x + r * 0.45f, y - r * 0.45f, r * 0.8f, p);
    }

    /// <summary>
    /// A number from a up to b, taking exactly one draw from the generator. C# evaluates arguments
    /// left to right, so the order of R calls within a call also decides which value goes where.
    /// </summary>
    static float R(Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    static void Meadow(SKCanvas c, int w, int h, Random rng, IconAt icon)
    {
        Sky(c, w, h * 0.45f, new SKColor(0x8E, 0xC9, 0xF0), new SKColor(0xDD, 0xF1, 0xFB));
        Cloud(c, w * 0.25f, h * 0.12f, w * 0.09f);
        Cloud(c, w * 0.72f, h * 0.2f, w * 0.07f);
        Hill(c, w, h, h * 0.36f, h * 0.06f, 0.4f, new SKColor(0x9C, 0xCF, 0x6E), new SKColor(0x7C, 0xB8, 0x5A));
        // The nearer hill must follow the far one, which fills everything down to the bottom edge.
        Hill(c, w, h, h * 0.5f, h * 0.05f, 2.1f, new SKColor(0x86, 0xC2, 0x5E), new SKColor(0x5E, 0x9E, 0x48));
        string[] flowers = ["blossom", "tulip", "sunflower", "hibiscus", "white-flower"];
        for (int i = 0; i < 26; i++)
        {
            float y = R(rng, h * 0.52f, h * 0.98f);
            // Flowers grow towards the bottom to look nearer: about 0.066 of the width at y =
            // 0.52h and 0.089 at 0.98h.
            icon(flowers[rng.Next(flowers.Length)], R(rng, 0, w), y, w * (0.04f + 0.05f * (y / h)));
        }
        // The trees use no random draws, so they can be moved or resized without disturbing the
        // flowers.
        icon("deciduous-tree", w * 0.14f, h * 0.42f, w * 0.16f);
        icon("evergreen-tree", w * 0.86f, h * 0.46f, w * 0.14f);
    }

    static void Seaside(SKCanvas c, int w, int h, Random rng, IconAt icon, bool waves)
    {
        // This variant returns before any random draw or icon, so its picture depends on its size
        // alone.
        if (waves)
        {
            // The board's own water: the sea seen from above, with rows of foam.
            using var sea = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [new SKColor(0x5E, 0xB8, 0xD8), new SKColor(0x2E, 0x86, 0xB8)], SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, w, h, sea);
            using var foam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w / 90f, Color = SKColors.White.WithAlpha(90), StrokeCap = SKStrokeCap.Round };
            // Rows lie h/9 apart. The remainder alternates between 0.54 and 1.54, so rows start at
            // about -0.035w and 0.085w in turn: a shift of 0.12w, half the 0.24w spacing, which
            // staggers the waves.
            for (float y = h * 0.06f; y < h; y += h / 9f)
                for (float x = -w * 0.1f + (y / (h / 9f) % 2) * w * 0.12f; x < w; x += w * 0.24f)
                {
                    var b = new SKPathBuilder();
                    b.MoveTo(x, y);
                    // Each wave is a crest followed by a trough, 0.2w long in all, leaving a gap
                    // of 0.04w before the next.
                    b.QuadTo(x + w * 0.05f, y - h * 0.02f, x + w * 0.1f, y);
                    b.QuadTo(x + w * 0.15f, y + h * 0.02f, x + w * 0.2f, y);
                    using var path = b.Detach();
                    c.DrawPath(path, foam);
                }
            return;
        }
        Sky(c, w, h * 0.38f, new SKColor(0x7F, 0xC4, 0xEE), new SKColor(0xE8, 0xF6, 0xFC));
        Cloud(c, w * 0.7f, h * 0.1f, w * 0.08f);
        icon("sun", w * 0.18f, h * 0.1f, w * 0.16f);
        // The sea to the horizon, then the beach.
        using (var sea = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.38f), new SKPoint(0, h * 0.62f), [new SKColor(0x3A, 0x98, 0xC8), new SKColor(0x6C, 0xC6, 0xE0)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, h * 0.38f, w, h * 0.26f, sea);
        using (var foam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w / 120f, Color = SKColors.White.WithAlpha(150), StrokeCap = SKStrokeCap.Round })
            for (int i = 0; i < 14; i++)
            {
                // The range keeps the strokes on open water, below the horizon at 0.38h and above
                // the beach.
                float x = R(rng, 0, w), y = R(rng, h * 0.42f, h * 0.6f);
                c.DrawLine(x, y, x + w * 0.06f, y, foam);
            }
        icon("sailboat", w * 0.62f, h * 0.42f, w * 0.13f);
        // The sea is painted down to 0.64h and the beach's edge lies between 0.6h and 0.63h, so
        // the sand covers the sea's straight lower edge.
        Hill(c, w, h, h * 0.6f, h * 0.03f, 1.2f, new SKColor(0xF6, 0xE3, 0xB4), new SKColor(0xE8, 0xC9, 0x8A));
        string[] things = ["spiral-shell", "crab", "spiral-shell", "tropical-fish"];
        for (int i = 0; i < 10; i++)
        {
            // Starting at 0.68h keeps the centres of these things on the sand, whose edge reaches
            // down to 0.63h at most.
            float y = R(rng, h * 0.68f, h * 0.97f);
            string t = things[rng.Next(3)];
            icon(t, R(rng, w * 0.05f, w * 0.95f), y, w * 0.08f, R(rng, -20, 20));
        }
        icon("beach-with-umbrella", w * 0.8f, h * 0.7f, w * 0.22f);
    }

    static void Blossom(SKCanvas c, int w, int h, Random rng, IconAt icon)
    {
        Sky(c, w, h, new SKColor(0xFB, 0xE1, 0xEA), new SKColor(0xFF, 0xF6, 0xF2));
        Hill(c, w, h, h * 0.78f, h * 0.04f, 0.9f, new SKColor(0xB8, 0xDC, 0x9A), new SKColor(0x94, 0xC6, 0x78));
        // Two branches reaching in from the sides, in flower.
        using var bark = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(0x6B, 0x4A, 0x3A), StrokeCap = SKStrokeCap.Round };
        // Draws a curve whose control point is the midpoint moved down by bend, so the middle of
        // the branch moves by half of that; a negative bend arches it upwards. Flowers are then
        // set along the same curve.
        void Branch(float x0, float y0, float x1, float y1, float bend, float width)
        {
            bark.StrokeWidth = width;
            var b = new SKPathBuilder();
            b.MoveTo(x0, y0);
            b.QuadTo((x0 + x1) / 2, (y0 + y1) / 2 + bend, x1, y1);
            using var path = b.Detach();
            c.DrawPath(path, bark);
            for (int i = 0; i < 7; i++)
            {
                // Seven flowers at t = 0.25, 0.375 and so on to 1, which leaves the first quarter,
                // at the picture's side, bare and puts one at the tip.
                float t = 0.25f + 0.75f * i / 6f;
                // This is the quadratic curve's formula with the same control point as QuadTo
                // above. The two must change together, or the flowers leave the branch.
                float x = (1 - t) * (1 - t) * x0 + 2 * t * (1 - t) * (x0 + x1) / 2 + t * t * x1;
                float y = (1 - t) * (1 - t) * y0 + 2 * t * (1 - t) * ((y0 + y1) / 2 + bend) + t * t * y1;
                icon("cherry-blossom", x + R(rng, -w * 0.03f, w * 0.03f), y + R(rng, -h * 0.02f, h * 0.02f), w * R(rng, 0.07f, 0.11f), R(rng, 0, 70));
            }
        }
        // Both branches start 0.05w outside the picture, so their round ends are not seen.
        Branch(-w * 0.05f, h * 0.12f, w * 0.6f, h * 0.2f, h * 0.06f, w / 28f);
        Branch(w * 1.05f, h * 0.5f, w * 0.42f, h * 0.44f, -h * 0.05f, w / 32f);
        for (int i = 0; i < 18; i++)
            icon("cherry-blossom", R(rng, 0, w), R(rng, h * 0.25f, h * 0.95f), w * 0.035f, R(rng, 0, 90), 200);
    }

    static void Starry(SKCanvas c, int w, int h, Random rng, IconAt icon)
    {
        Sky(c, w, h, new SKColor(0x14, 0x1A, 0x3C), new SKColor(0x3A, 0x3A, 0x78));
        using (var dot = new SKPaint { IsAntialias = true })
            for (int i = 0; i < 140; i++)
            {
                dot.Color = SKColors.White.WithAlpha((byte)rng.Next(90, 230));
                // The radius is scaled from a width of 360, so the dots keep their proportion: at
                // 720 wide they measure 1.2 to 3.6 pixels.
                c.DrawCircle(R(rng, 0, w), R(rng, 0, h * 0.8f), R(rng, 0.6f, 1.8f) * w / 360f, dot);
            }
        icon("crescent-moon", w * 0.76f, h * 0.12f, w * 0.2f, -15);
        for (int i = 0; i < 7; i++) icon("star", R(rng, w * 0.05f, w * 0.95f), R(rng, h * 0.05f, h * 0.6f), w * R(rng, 0.03f, 0.06f));
        Hill(c, w, h, h * 0.8f, h * 0.05f, 2.6f, new SKColor(0x24, 0x3A, 0x4A), new SKColor(0x16, 0x24, 0x30));
        // At alpha 150 the dark ground and sky show through and mute the trees to suit the night.
        icon("evergreen-tree", w * 0.12f, h * 0.8f, w * 0.14f, 0, 150);
        icon("evergreen-tree", w * 0.9f, h * 0.83f, w * 0.12f, 0, 150);
    }

    static void Garden(SKCanvas c, int w, int h, Random rng, IconAt icon)
    {
        Sky(c, w, h * 0.4f, new SKColor(0xA6, 0xD8, 0xF2), new SKColor(0xF0, 0xF8, 0xFB));
        Cloud(c, w * 0.3f, h * 0.12f, w * 0.08f);
        // A hedge along the back, a lawn, and a path running to the front.
        Hill(c, w, h, h * 0.3f, h * 0.04f, 1.6f, new SKColor(0x4E, 0x8E, 0x44), new SKColor(0x3A, 0x72, 0x36));
        // The lawn hides the hedge's lower part. The hedge's edge lies between 0.3h and 0.34h, so
        // a band of it stays visible down to 0.42h.
        using (var lawn = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.42f), new SKPoint(0, h), [new SKColor(0x9C, 0xD0, 0x6E), new SKColor(0x6E, 0xAE, 0x52)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, h * 0.42f, w, h * 0.58f, lawn);
        var b = new SKPathBuilder();
        // The path widens from 0.1w at the back to 0.6w at the front, which gives the depth.
        b.MoveTo(w * 0.45f, h * 0.42f); b.LineTo(w * 0.55f, h * 0.42f); b.LineTo(w * 0.8f, h); b.LineTo(w * 0.2f, h); b.Close();
        using (var path = b.Detach())
        using (var stone = new SKPaint { IsAntialias = true, Color = new SKColor(0xE6, 0xD6, 0xB4) })
            c.DrawPath(path, stone);
        string[] flowers = ["tulip", "rose", "blossom", "sunflower"];
        for (int i = 0; i < 16; i++)
        {
            float y = R(rng, h * 0.45f, h * 0.95f);
            // A coin toss picks the left or right fifth of the picture. The path's front corners
            // are at 0.2w and 0.8w, so no flower is centred on it.
            float x = rng.Next(2) == 0 ? R(rng, 0, w * 0.2f + (y / h) * w * 0.0f) : R(rng, w * 0.8f, w);
            icon(flowers[rng.Next(flowers.Length)], x, y, w * (0.05f + 0.06f * (y / h)));
        }
        icon("house-with-garden", w * 0.5f, h * 0.3f, w * 0.22f);
    }

    // The school's garden gate: an old brick wall across the picture, the gate open in an arch, flowers at its foot.
    static void Gate(SKCanvas c, int w, int h, Random rng, IconAt icon)
    {
        Sky(c, w, h * 0.6f, new SKColor(0x9C, 0xD2, 0xF0), new SKColor(0xF4, 0xF9, 0xFC));
        Cloud(c, w * 0.75f, h * 0.12f, w * 0.07f);
        // The lawn begins at 0.78h, slightly above the wall's foot at 0.8h, so the wall drawn over
        // it leaves no gap.
        using (var lawn = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, h * 0.78f), new SKPoint(0, h), [new SKColor(0x8E, 0xC8, 0x62), new SKColor(0x64, 0xA4, 0x4C)], SKShaderTileMode.Clamp) })
            c.DrawRect(0, h * 0.78f, w, h * 0.22f, lawn);
        // The wall, brick by brick, with the arch's opening left in it.
        var brick = new SKColor(0xB8, 0x64, 0x48);
        using var mortar = new SKPaint { IsAntialias = true, Color = new SKColor(0xE8, 0xD8, 0xC4) };
        c.DrawRect(0, h * 0.36f, w, h * 0.44f, mortar);
        using var fill = new SKPaint { IsAntialias = true };
        float bw = w / 8f, bh = h / 22f;
        // The 0.44h of wall takes ten rows of h/22. Odd rows start half a brick to the left,
        // outside the picture, and so need nine bricks where even rows need eight.
        for (int row = 0; row * bh < h * 0.44f; row++)
            for (float x = -(row % 2) * bw / 2; x < w; x += bw)
            {
                // Each brick takes one random draw for its shade, so changing the number of bricks
                // also moves the flowers drawn later.
                fill.Color = Painting.Darken(brick, (float)rng.NextDouble() * 0.15f);
                // The inset of 1.5 pixels on each side leaves joints 3 pixels wide, whatever the
                // picture's size.
                c.DrawRoundRect(new SKRect(x + 1.5f, h * 0.36f + row * bh + 1.5f, x + bw - 1.5f, h * 0.36f + (row + 1) * bh - 1.5f), 2, 2, fill);
            }
        // The bricks run across the full width; the opening is made by painting over them, first
        // the stone surround and then the green view. The surround is 0.04w wider on each side,
        // and its corner radius is larger by the same 0.04w, so the two curves run parallel.
        var arch = new SKRect(w * 0.32f, h * 0.3f, w * 0.68f, h * 0.8f);
        using (var stone = new SKPaint { IsAntialias = true, Color = new SKColor(0xCF, 0xC6, 0xB6) })
            c.DrawRoundRect(new SKRect(arch.Left - w * 0.04f, arch.Top - h * 0.04f, arch.Right + w * 0.04f, arch.Bottom), w * 0.22f, w * 0.22f, stone);
        using (var through = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, arch.Top), new SKPoint(0, arch.Bottom), [new SKColor(0xB6, 0xE0, 0x8E), new SKColor(0x6E, 0xB0, 0x52)], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(arch, w * 0.18f, w * 0.18f, through);
        // The gate's two wings, swung open against the arch's sides.
        using var iron = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w / 90f, Color = new SKColor(0x3C, 0x4A, 0x5C) };
        // These are the wings' left edges. Each wing is 0.08w wide, so both stand 0.02w clear of
        // their side of the arch, with 0.16w open between them.
        foreach (float side in new[] { arch.Left + w * 0.02f, arch.Right - w * 0.1f })
        {
            c.DrawRect(side, arch.Top + h * 0.12f, w * 0.08f, arch.Height - h * 0.12f, iron);
            for (int i = 1; i < 4; i++) c.DrawLine(side + w * 0.02f * i, arch.Top + h * 0.12f, side + w * 0.02f * i, arch.Bottom, iron);
        }
        string[] flowers = ["tulip", "blossom", "sunflower", "rose"];
        for (int i = 0; i < 10; i++)
        {
            // Five flowers go to each side. The limits 0.28w and 0.72w are the outer edges of the
            // stone surround, so no flower is centred in the gateway.
            float x = i < 5 ? R(rng, 0, w * 0.28f) : R(rng, w * 0.72f, w);
            icon(flowers[rng.Next(flowers.Length)], x, R(rng, h * 0.8f, h * 0.95f), w * 0.09f);
        }
    }

    // A see-through motif: a few small icons placed so that the picture repeats without a seam.
    static void Tile(int w, int h, Random rng, IconAt icon, string[] motifs)
    {
        for (int i = 0; i < 4; i++)
        {
            // One icon goes in each quarter of the picture, i % 2 giving the column and i / 2 the
            // row. In the left column the centre falls between 0.16w and 0.34w. An icon of side
            // 0.2w turned by 20 degrees reaches about 0.13w from its centre, so on a square
            // picture none touches the edge and the repeat shows no cut icons. A larger side or a
            // wider range would break that.
            float x = (i % 2 + 0.32f + R(rng, 0f, 0.36f)) * w / 2f, y = (i / 2 + 0.32f + R(rng, 0f, 0.36f)) * h / 2f;
            icon(motifs[i % motifs.Length], x, y, w * 0.2f, R(rng, -20, 20), 70);
        }
    }
}
