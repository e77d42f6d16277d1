using SkiaSharp;

namespace Solvane.ArtTool;

/// <summary>
/// The places of the map: a thing of the icon set shown where it belongs, on ground of its own (a stall selling it,
/// a bed it grows in, a plinth it stands on, a sign it is painted on). The structure is drawn here; the mapping's
/// "place" form (<see cref="Kinds"/>) adds the thing's icon where the kind shows it.
/// </summary>
public static class PlacePainter
{
    /// <summary>Where a kind shows its thing: each spot is a copy of the icon (scale, x, y as a layer's).</summary>
    public sealed record Kind(string Name, (float Scale, float X, float Y)[] Spots, string Colour);

    /// <summary>Every kind of place the mapping may name, with where its thing goes and its default colour.</summary>
    public static readonly IReadOnlyDictionary<string, Kind> Kinds = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        // Goods laid out on the counter under the awning.
        ["stall"] = new("stall", [(0.3f, -0.17f, 0.02f), (0.3f, 0.17f, 0.02f)], "#E24553"),
        // Set out on a round table with a cloth.
        ["table"] = new("table", [(0.38f, 0f, -0.06f)], "#F3B63A"),
        // Growing in a raised bed.
        ["planter"] = new("planter", [(0.3f, -0.24f, -0.02f), (0.34f, 0f, -0.06f), (0.3f, 0.24f, -0.02f)], "#8A5A35"),
        // A notice board on two posts: the board is the place, nothing is pinned on it.
        ["sign"] = new("sign", [], "#F4E7C8"),
        // Hung from a lamp post's arm.
        ["lamp"] = new("lamp", [(0.3f, 0.16f, -0.12f)], "#3C4A5C"),
        // Standing on a stone plinth.
        ["plinth"] = new("plinth", [(0.46f, 0f, -0.16f)], "#C9C2B6"),
        // Moored at a wooden jetty over water.
        ["jetty"] = new("jetty", [(0.44f, 0f, 0.0f)], "#5EA8D8"),
        // Under a striped canopy on four posts.
        ["canopy"] = new("canopy", [(0.4f, 0f, 0.1f)], "#7555CA"),
        // On the two boards of a wooden rack.
        ["rack"] = new("rack", [(0.22f, -0.14f, -0.1f), (0.22f, 0.14f, -0.1f), (0.22f, -0.14f, 0.13f), (0.22f, 0.14f, 0.13f)], "#A0683C"),
        // A garden bench to sit on: the bench is the place, nothing lies on it.
        ["bench"] = new("bench", [], "#B5774A"),
        // A garden wall of bricks between two piers: the wall is the thing, it holds nothing.
        ["wall"] = new("wall", [], "#C2553F"),
        // Strung along a line between two poles.
        ["garland"] = new("garland", [(0.2f, -0.24f, -0.14f), (0.2f, 0f, -0.06f), (0.2f, 0.24f, -0.14f)], "#E15C66"),
    };

    const float kUnit = 256f;

    /// <summary>The path built so far (the builder keeps it for another draw).</summary>
    static SKPath Done(SKPathBuilder b) => b.Snapshot();

    /// <summary>Draws the structure of <paramref name="kind"/> (ground included) over the whole square canvas.</summary>
    public static void Draw(SKCanvas canvas, string kind, int size, SKColor colour)
    {
        canvas.Save();
        canvas.Scale(size / kUnit);
        Structure(canvas, kind, colour);
        canvas.Restore();
    }

    static void Structure(SKCanvas c, string kind, SKColor colour)
    {
        switch (kind)
        {
            case "stall": Stall(c, colour); break;
            case "table": Table(c, colour); break;
            case "planter": Planter(c, colour); break;
            case "sign": Sign(c, colour); break;
            case "lamp": Lamp(c, colour); break;
            case "plinth": Plinth(c, colour); break;
            case "jetty": Jetty(c, colour); break;
            case "canopy": Canopy(c, colour); break;
            case "rack": Rack(c, colour); break;
            case "bench": Bench(c, colour); break;
            case "garland": Garland(c, colour); break;
            case "wall": Wall(c, colour); break;
            default: throw new ArtException($"unknown place \"{kind}\" ({string.Join(", ", Kinds.Keys)})");
        }
    }

    /// <summary>The prefix of a shape that draws the building site of a place kind ("site:stall").</summary>
    public const string kSitePrefix = "site:";

    /// <summary>Whether <paramref name="shape"/> names a site ("site:" and a kind) and which kind it builds.</summary>
    public static bool IsSite(string shape, out string kind)
    {
        kind = shape.StartsWith(kSitePrefix, StringComparison.Ordinal) ? shape[kSitePrefix.Length..] : "";
        return Kinds.ContainsKey(kind) || kind == kPlannedKind;
    }

    /// <summary>The kind of a site planned as a picture of its own (an icon of the set) rather than a structure drawn here.</summary>
    public const string kPlannedKind = "icon";

    // Set while a site draws the place it will be as a faint plan: the structure alone, without its ground.
    static bool sBare;

    /// <summary>
    /// The place <paramref name="kind"/> while it is being built: a patch of dug earth, the structure it will be as a
    /// faint plan, a wooden scaffold standing round it, a stack of planks, a heap of bricks and a striped barrier in
    /// front; no thing of the icon set (the finished place shows that).
    /// </summary>
    /// <remarks>A <paramref name="plan"/> picture (an icon of the set, as large as the canvas) stands for the structure.</remarks>
    /// <remarks>
    /// <paramref name="variant"/> picks the site's own look among sixteen (which heaps lie in front, which way the braces
    /// cross), so two sites of one kind side by side are told apart.
    /// </remarks>
    public static void DrawSite(SKCanvas canvas, string kind, int size, SKColor colour, SKImage? plan = null, int variant = 0)
    {
        if (plan == null ? !Kinds.ContainsKey(kind) : kind != kPlannedKind) throw new ArtException($"unknown place \"{kind}\" ({string.Join(", ", Kinds.Keys)})");
        canvas.Save();
        canvas.Scale(size / kUnit);
        Ground(canvas, kEarth);
        // The structure built up to the scaffold's lower boards, the rest of it still a faint plan above.
        void Structure()
        {
            if (plan != null) canvas.DrawImage(plan, new SKRect(0, 0, kUnit, kUnit), new SKSamplingOptions(SKFilterMode.Linear));
            else
            {
                sBare = true;
                try { PlacePainter.Structure(canvas, kind, colour); }
                finally { sBare = false; }
            }
        }
        canvas.Save();
        canvas.ClipRect(new SKRect(0, kBuiltUpTo, kUnit, kUnit));
        Structure();
        canvas.Restore();
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, kUnit, kBuiltUpTo));
        using (var faint = new SKPaint { Color = SKColors.White.WithAlpha(80) })
        {
            canvas.SaveLayer(faint);
            Structure();
            canvas.Restore();
        }
        canvas.Restore();
        Scaffold(canvas, crossed: (variant & 8) != 0);
        Materials(canvas, variant);
        canvas.Restore();
    }

    // Where the built part of a site ends (its height in the picture, from the top).
    const float kBuiltUpTo = 138f;

    static readonly SKColor kEarth = new(0xB0, 0x8A, 0x5E), kBrick = new(0xC2, 0x55, 0x3F), kPlank = new(0xD9, 0xA4, 0x62);

    // Poles, two walkways and cross braces, the poles tied where the boards meet them.
    static void Scaffold(SKCanvas c, bool crossed)
    {
        var pole = Painting.Darken(kWood, 0.1f);
        using var brace = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = pole, StrokeCap = SKStrokeCap.Round };
        using var braceRim = Rim(pole, 1.5f);
        var braces = crossed
            ? new[] { (28f, 36f, 122f, 92f), (134f, 92f, 228f, 36f), (28f, 100f, 122f, 156f), (134f, 156f, 228f, 100f) }
            : new[] { (28f, 92f, 122f, 36f), (134f, 36f, 228f, 92f), (28f, 156f, 122f, 100f), (134f, 100f, 228f, 156f) };
        foreach (var (x0, y0, x1, y1) in braces)
        {
            c.DrawLine(x0, y0, x1, y1, brace);
            c.DrawLine(x0, y0, x1, y1, braceRim);
        }
        foreach (float x in new[] { 22f, 122f, 222f }) Box(c, new SKRect(x, 26, x + 12, 204), pole, 3);
        foreach (float y in new[] { 86f, 150f })
        {
            Box(c, new SKRect(14, y, 242, y + 12), kPlank, 3);
            using var tie = Fill(new SKColor(0x5A, 0x4A, 0x40), y - 3, y + 15);
            foreach (float x in new[] { 22f, 122f, 222f }) c.DrawRect(new SKRect(x - 1, y - 3, x + 13, y + 1), tie);
        }
    }

    // On the left a stack of planks or a heap of sand with a shovel in it, on the right a heap of bricks or a stack
    // of stone blocks, between them a striped barrier or a bucket.
    static void Materials(SKCanvas c, int variant)
    {
        if ((variant & 1) == 0)
            for (int i = 0; i < 3; i++)
                Box(c, new SKRect(20 + i * 4, 206 - i * 11, 94 + i * 4, 216 - i * 11), i % 2 == 0 ? kPlank : Painting.Darken(kPlank, 0.12f), 2);
        else
        {
            var heap = new SKPathBuilder();
            heap.MoveTo(16, 218); heap.CubicTo(30, 176, 76, 176, 96, 218); heap.Close();
            using (var sand = Fill(new SKColor(0xE3, 0xC0, 0x7A), 184, 218)) c.DrawPath(Done(heap), sand);
            using (var rim = Rim(new SKColor(0xE3, 0xC0, 0x7A), 2f)) c.DrawPath(Done(heap), rim);
            using var handle = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = kWood, StrokeCap = SKStrokeCap.Round };
            c.DrawLine(64, 196, 84, 156, handle);
            Box(c, new SKRect(54, 192, 70, 208), new SKColor(0x8A, 0x94, 0xA0), 3);
        }
        if ((variant & 2) == 0)
            foreach (var (x, y) in new[] { (170f, 204f), (192f, 204f), (214f, 204f), (181f, 193f), (203f, 193f), (192f, 182f) })
                Box(c, new SKRect(x - 10, y, x + 10, y + 10), kBrick, 2);
        else
            foreach (var (x0, y0, x1) in new[] { (164f, 196f, 196f), (198f, 196f, 230f), (178f, 176f, 214f) })
                Box(c, new SKRect(x0, y0, x1, y0 + 20), kStone, 3);
        if ((variant & 4) == 0)
        {
            Box(c, new SKRect(104, 196, 150, 206), new SKColor(0xFA, 0xF6, 0xEE), 3);
            using var stripe = new SKPaint { IsAntialias = true, Color = new SKColor(0xE2, 0x45, 0x53) };
            c.Save();
            c.ClipRect(new SKRect(104, 196, 150, 206));
            for (float x = 100; x < 154; x += 14)
            {
                var s = new SKPathBuilder();
                s.MoveTo(x, 206); s.LineTo(x + 7, 206); s.LineTo(x + 17, 196); s.LineTo(x + 10, 196); s.Close();
                c.DrawPath(Done(s), stripe);
            }
            c.Restore();
            foreach (float x in new[] { 108f, 142f }) Box(c, new SKRect(x - 2, 204, x + 2, 218), new SKColor(0x5A, 0x4A, 0x40), 1);
        }
        else
        {
            var bucket = new SKPathBuilder();
            bucket.MoveTo(112, 192); bucket.LineTo(142, 192); bucket.LineTo(138, 218); bucket.LineTo(116, 218); bucket.Close();
            var grey = new SKColor(0x8A, 0x94, 0xA0);
            using (var f = Fill(grey, 192, 218)) c.DrawPath(Done(bucket), f);
            using (var r = Rim(grey, 2f)) c.DrawPath(Done(bucket), r);
            using var bail = Rim(grey, 2f);
            c.DrawArc(new SKRect(114, 178, 140, 204), 180, 180, false, bail);
        }
    }

    static readonly SKColor kWood = new(0xA8, 0x6E, 0x3F), kGrass = new(0x7C, 0xB8, 0x5A), kStone = new(0xB8, 0xB2, 0xA6);

    static SKPaint Fill(SKColor c, float top, float bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom),
            [Painting.Lighten(c, 0.22f), Painting.Darken(c, 0.08f)], SKShaderTileMode.Clamp),
    };

    static SKPaint Rim(SKColor c, float width = 3f) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = Painting.Darken(c, 0.45f),
        StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round,
    };

    static void Box(SKCanvas c, SKRect r, SKColor colour, float radius = 5f)
    {
        using var f = Fill(colour, r.Top, r.Bottom);
        using var rim = Rim(colour);
        c.DrawRoundRect(r, radius, radius, f);
        c.DrawRoundRect(r, radius, radius, rim);
    }

    static void Oval(SKCanvas c, SKRect r, SKColor colour, bool rim = true)
    {
        using var f = Fill(colour, r.Top, r.Bottom);
        c.DrawOval(r, f);
        if (!rim) return;
        using var s = Rim(colour);
        c.DrawOval(r, s);
    }

    // The patch of ground every place stands on, with a soft shadow under it.
    static void Ground(SKCanvas c, SKColor colour, float top = 178f, float bottom = 238f)
    {
        if (sBare) return;
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 55), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6f) })
            c.DrawOval(new SKRect(14, top + 8, 242, bottom + 6), shadow);
        Oval(c, new SKRect(10, top, 246, bottom), colour);
        // A few tufts or stones so the patch reads as ground, not a plate.
        using var dot = new SKPaint { IsAntialias = true, Color = Painting.Darken(colour, 0.2f) };
        foreach (var (x, y) in new[] { (40f, 0.55f), (78f, 0.78f), (190f, 0.7f), (220f, 0.5f), (150f, 0.86f) })
            c.DrawOval(new SKRect(x - 6, top + (bottom - top) * y - 3, x + 6, top + (bottom - top) * y + 3), dot);
    }

    static void Stall(SKCanvas c, SKColor colour)
    {
        Ground(c, kStone);
        Box(c, new SKRect(44, 58, 56, 200), kWood, 3);
        Box(c, new SKRect(200, 58, 212, 200), kWood, 3);
        // The counter, its front in the awning's colour.
        Box(c, new SKRect(30, 146, 226, 206), kWood, 6);
        Box(c, new SKRect(38, 160, 218, 200), Painting.Lighten(colour, 0.15f), 4);
        // The striped awning with a scalloped edge.
        var path = new SKPathBuilder();
        path.MoveTo(34, 36); path.LineTo(222, 36); path.LineTo(238, 84); path.LineTo(18, 84); path.Close();
        using (var white = Fill(new SKColor(0xFA, 0xF6, 0xEE), 36, 84)) c.DrawPath(Done(path), white);
        using (var stripe = Fill(colour, 36, 84))
            for (int i = 0; i < 8; i += 2)
            {
                var s = new SKPathBuilder();
                float t0 = i / 8f, t1 = (i + 1) / 8f;
                s.MoveTo(34 + 188 * t0, 36); s.LineTo(34 + 188 * t1, 36); s.LineTo(18 + 220 * t1, 84); s.LineTo(18 + 220 * t0, 84); s.Close();
                c.DrawPath(Done(s), stripe);
            }
        for (int i = 0; i < 8; i++)
        {
            using var scallop = Fill(i % 2 == 0 ? colour : new SKColor(0xFA, 0xF6, 0xEE), 80, 98);
            c.DrawOval(new SKRect(18 + 27.5f * i, 76, 18 + 27.5f * (i + 1), 98), scallop);
        }
        using var rim = Rim(colour);
        c.DrawPath(Done(path), rim);
    }

    static void Table(SKCanvas c, SKColor colour)
    {
        Ground(c, kGrass);
        Box(c, new SKRect(118, 150, 138, 206), new SKColor(0x5A, 0x4A, 0x40), 4);
        Oval(c, new SKRect(92, 196, 164, 212), new SKColor(0x5A, 0x4A, 0x40));
        // The cloth: a top and a drape that falls over the edge.
        var drape = new SKPathBuilder();
        drape.MoveTo(40, 150); drape.CubicTo(44, 186, 70, 188, 84, 178); drape.CubicTo(104, 192, 152, 192, 172, 178);
        drape.CubicTo(186, 188, 212, 186, 216, 150); drape.Close();
        using (var f = Fill(colour, 140, 190)) c.DrawPath(Done(drape), f);
        using (var r = Rim(colour)) c.DrawPath(Done(drape), r);
        Oval(c, new SKRect(36, 126, 220, 166), Painting.Lighten(colour, 0.35f));
    }

    static void Planter(SKCanvas c, SKColor colour)
    {
        Ground(c, kGrass);
        // Soil first, the box's front over it.
        Oval(c, new SKRect(30, 128, 226, 160), new SKColor(0x6B, 0x47, 0x2E), rim: false);
        Box(c, new SKRect(26, 144, 230, 208), colour, 6);
        using var plank = Rim(colour, 2f);
        c.DrawLine(32, 176, 224, 176, plank);
        foreach (float x in new[] { 90f, 166f }) c.DrawLine(x, 148, x, 204, plank);
    }

    static void Sign(SKCanvas c, SKColor colour)
    {
        Ground(c, kGrass);
        Box(c, new SKRect(66, 120, 80, 206), kWood, 3);
        Box(c, new SKRect(176, 120, 190, 206), kWood, 3);
        Box(c, new SKRect(30, 30, 226, 158), kWood, 12);
        Box(c, new SKRect(42, 42, 214, 146), colour, 8);
    }

    static void Lamp(SKCanvas c, SKColor colour)
    {
        Ground(c, kStone);
        Oval(c, new SKRect(84, 192, 140, 214), colour);
        Box(c, new SKRect(104, 38, 120, 204), colour, 4);
        // The arm reaching out to the hook the thing hangs from.
        using var arm = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 8, Color = colour, StrokeCap = SKStrokeCap.Round };
        var path = new SKPathBuilder();
        path.MoveTo(112, 48); path.CubicTo(140, 30, 160, 34, 170, 52);
        c.DrawPath(Done(path), arm);
        using var rim = Rim(colour, 2f);
        c.DrawPath(Done(path), rim);
        Oval(c, new SKRect(98, 26, 126, 44), Painting.Lighten(colour, 0.2f));
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF, 0xE8, 0x90, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18f) };
        c.DrawCircle(168, 98, 44, glow);
    }

    static void Plinth(SKCanvas c, SKColor colour)
    {
        Ground(c, kGrass);
        Box(c, new SKRect(70, 140, 186, 206), colour, 4);
        Box(c, new SKRect(58, 128, 198, 146), Painting.Lighten(colour, 0.1f), 4);
        Box(c, new SKRect(62, 196, 194, 212), Painting.Darken(colour, 0.05f), 4);
    }

    static void Jetty(SKCanvas c, SKColor colour)
    {
        // Water instead of ground, with ripples.
        Oval(c, new SKRect(6, 150, 250, 246), colour);
        using var ripple = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Painting.Lighten(colour, 0.45f), StrokeCap = SKStrokeCap.Round };
        foreach (var (x, y) in new[] { (40f, 224f), (196f, 230f), (120f, 238f) }) c.DrawLine(x - 14, y, x + 14, y, ripple);
        foreach (float x in new[] { 46f, 124f, 202f }) Box(c, new SKRect(x - 7, 170, x + 7, 222), Painting.Darken(kWood, 0.15f), 3);
        Box(c, new SKRect(24, 160, 232, 196), kWood, 5);
        using var plank = Rim(kWood, 2f);
        for (float x = 50; x < 232; x += 26) c.DrawLine(x, 162, x, 194, plank);
    }

    static void Canopy(SKCanvas c, SKColor colour)
    {
        Ground(c, kStone);
        foreach (float x in new[] { 40f, 206f }) Box(c, new SKRect(x, 70, x + 10, 210), kWood, 3);
        var roof = new SKPathBuilder();
        roof.MoveTo(128, 14); roof.LineTo(240, 82); roof.LineTo(16, 82); roof.Close();
        using (var f = Fill(colour, 14, 82)) c.DrawPath(Done(roof), f);
        using (var white = Fill(new SKColor(0xFA, 0xF6, 0xEE), 14, 82))
            foreach (float t in new[] { 0.2f, 0.6f })
            {
                var s = new SKPathBuilder();
                s.MoveTo(128, 14); s.LineTo(16 + 224 * t, 82); s.LineTo(16 + 224 * (t + 0.2f), 82); s.Close();
                c.DrawPath(Done(s), white);
            }
        using (var r = Rim(colour)) c.DrawPath(Done(roof), r);
        Oval(c, new SKRect(118, 4, 138, 22), new SKColor(0xF3, 0xB6, 0x3A));
    }

    static void Rack(SKCanvas c, SKColor colour)
    {
        Ground(c, kStone);
        Box(c, new SKRect(40, 40, 216, 206), colour, 6);
        Box(c, new SKRect(52, 52, 204, 194), Painting.Darken(colour, 0.35f), 3);
        Box(c, new SKRect(46, 108, 210, 120), Painting.Lighten(colour, 0.1f), 2);
        Box(c, new SKRect(46, 166, 210, 178), Painting.Lighten(colour, 0.1f), 2);
    }

    static void Bench(SKCanvas c, SKColor colour)
    {
        Ground(c, kGrass);
        var iron = new SKColor(0x3C, 0x4A, 0x5C);
        foreach (float x in new[] { 44f, 200f }) Box(c, new SKRect(x, 104, x + 12, 210), iron, 3);
        Box(c, new SKRect(30, 96, 226, 114), colour, 5);
        Box(c, new SKRect(30, 122, 226, 140), colour, 5);
        Box(c, new SKRect(24, 150, 232, 170), Painting.Lighten(colour, 0.1f), 5);
    }

    static void Wall(SKCanvas c, SKColor colour)
    {
        Ground(c, kGrass);
        // Courses of bricks, every other one set off by half a brick, with mortar between them.
        Box(c, new SKRect(40, 96, 216, 206), new SKColor(0xE8, 0xDD, 0xC8), 3);
        for (int row = 0; row < 5; row++)
        {
            float y = 100 + row * 21;
            float offset = row % 2 == 0 ? 0f : 14f;
            for (float x = 42 - offset; x < 214; x += 28)
            {
                float x0 = MathF.Max(x, 42), x1 = MathF.Min(x + 26, 214);
                if (x1 - x0 < 6) continue;
                Box(c, new SKRect(x0, y, x1, y + 18), (row + (int)(x / 28)) % 3 == 0 ? Painting.Darken(colour, 0.1f) : colour, 2);
            }
        }
        // The piers at its ends, taller, with stone caps, and the wall's own coping.
        Box(c, new SKRect(36, 92, 220, 102), kStone, 3);
        foreach (float x in new[] { 18f, 206f })
        {
            Box(c, new SKRect(x, 72, x + 32, 212), Painting.Darken(colour, 0.18f), 3);
            Box(c, new SKRect(x - 4, 62, x + 36, 76), kStone, 4);
        }
    }

    static void Garland(SKCanvas c, SKColor colour)
    {
        Ground(c, kGrass);
        foreach (float x in new[] { 20f, 226f }) Box(c, new SKRect(x, 40, x + 10, 214), kWood, 3);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0x5A, 0x4A, 0x40) };
        var path = new SKPathBuilder();
        path.MoveTo(26, 52); path.QuadTo(128, 126, 230, 52);
        c.DrawPath(Done(path), line);
        // Pennants along the line, every other one in the place's colour.
        for (int i = 1; i < 8; i++)
        {
            float t = i / 8f, x = 26 + 204 * t, y = 52 + 2 * t * (1 - t) * 74;
            using var flag = Fill(i % 2 == 0 ? colour : new SKColor(0xF3, 0xB6, 0x3A), y, y + 26);
            var p = new SKPathBuilder();
            p.MoveTo(x - 10, y); p.LineTo(x + 10, y); p.LineTo(x, y + 26); p.Close();
            c.DrawPath(Done(p), flag);
        }
    }
}
