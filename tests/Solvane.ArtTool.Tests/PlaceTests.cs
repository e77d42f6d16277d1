using SkiaSharp;

namespace Solvane.ArtTool.Tests;

/// <summary>The map's places: the mapping's place form and the structures the painter draws for it.</summary>
public sealed class PlaceTests
{
    const string kSets = """
        "sets": { "noto": { "package": "@iconify-json/noto", "version": "1.2.9", "title": "t", "author": "a", "licence": "Apache-2.0", "url": "u" } }
        """;

    static ArtMapping Parse(string picture) =>
        ArtMapping.Parse($$"""{ {{kSets}}, "groups": { "map_parts": { "task504_built.png": {{picture}} } } }""", "icons.json");

    [Fact]
    public void A_place_is_its_structure_then_its_thing_at_every_spot_of_its_kind()
    {
        var pic = Parse("""{ "size": 256, "place": "stall", "icon": "pie", "color": "#456DFF" }""").Pictures.Single();
        Assert.Equal(256, pic.Size);
        Assert.Equal("stall", pic.Layers[0].Shape);
        Assert.Equal("#456DFF", pic.Layers[0].Color);
        var spots = PlacePainter.Kinds["stall"].Spots;
        Assert.Equal(spots.Length, pic.Layers.Count - 1);
        for (int i = 0; i < spots.Length; i++)
        {
            var l = pic.Layers[i + 1];
            Assert.Equal(("pie", spots[i].Scale, spots[i].X, spots[i].Y), (l.Icon, l.Scale, l.X, l.Y));
        }
    }

    [Fact]
    public void A_place_without_a_colour_takes_its_kind_s()
    {
        var pic = Parse("""{ "place": "planter", "icon": "tomato" }""").Pictures.Single();
        Assert.Equal(PlacePainter.Kinds["planter"].Colour, pic.Layers[0].Color);
    }

    /// <summary>A finished bench or sign is the place alone: no item of the icon set is laid or pinned on it.</summary>
    [Theory]
    [InlineData("bench")]
    [InlineData("sign")]
    [InlineData("wall")]
    public void A_bench_a_sign_and_a_wall_are_drawn_without_an_item_on_them(string kind)
    {
        var pic = Parse($$"""{ "place": "{{kind}}" }""").Pictures.Single();
        Assert.Equal([kind], pic.Layers.Select(l => l.Shape));
        Assert.All(pic.Layers, l => Assert.Null(l.Icon));
    }

    [Theory]
    [InlineData("""{ "place": "castle", "icon": "pie" }""", "unknown place \"castle\"")]
    [InlineData("""{ "place": "bench", "icon": "wrench" }""", "a bench shows no thing of the icon set")]
    [InlineData("""{ "place": "stall" }""", "needs the icon of its thing")]
    [InlineData("""{ "place": "stall", "icon": "pie", "scale": 0.5 }""", "unknown key \"scale\"")]
    [InlineData("""{ "place": "stall", "icon": "pie", "color": "red" }""", "not a colour")]
    public void A_place_the_painter_cannot_draw_fails_naming_the_picture(string picture, string why)
    {
        var ex = Assert.Throws<ArtException>(() => Parse(picture));
        Assert.Contains("map_parts/task504_built.png", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    public static TheoryData<string> Kinds() => [.. PlacePainter.Kinds.Keys];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_stands_on_ground_in_the_picture_s_lower_part_with_its_top_corners_clear(string kind)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            PlacePainter.Draw(canvas, kind, 128, new SKColor(0xE2, 0x45, 0x53));
        }
        // The ground (or the water of a jetty) is under the middle of the picture's lower part.
        Assert.True(bitmap.GetPixel(64, 108).Alpha > 200, $"{kind}: nothing stands on the ground");
        // The structure rises above it.
        int drawn = 0;
        for (int y = 10; y < 80; y++)
            for (int x = 0; x < 128; x++)
                if (bitmap.GetPixel(x, y).Alpha > 0) drawn++;
        Assert.True(drawn > 300, $"{kind}: only {drawn} pixels above the ground");
        // It is a thing in the scene, not a tile: the picture's top corners stay see-through.
        Assert.Equal(0, bitmap.GetPixel(1, 1).Alpha);
        Assert.Equal(0, bitmap.GetPixel(126, 1).Alpha);
    }

    [Theory]
    [InlineData("""{ "site": "castle" }""", "unknown place \"castle\" to build")]
    [InlineData("""{ "site": "icon" }""", "needs its \"plan\"")]
    [InlineData("""{ "site": "stall", "plan": "house" }""", "planned by its kind")]
    [InlineData("""{ "site": "stall", "icon": "pie" }""", "unknown key \"icon\"")]
    public void A_site_the_painter_cannot_draw_fails_naming_the_picture(string picture, string why)
    {
        var ex = Assert.Throws<ArtException>(() => Parse(picture));
        Assert.Contains("map_parts/task504_built.png", ex.Message);
        Assert.Contains(why, ex.Message);
    }

    static SKBitmap Drawn(Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        return bitmap;
    }

    /// <summary>
    /// A site is the place it will be, being built: its lower part the finished structure, its upper part only a faint
    /// plan behind the scaffold, with the builders' materials on the ground.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_site_shows_its_place_built_up_to_the_scaffold_and_faint_above(string kind)
    {
        var colour = new SKColor(0xE2, 0x45, 0x53);
        using var site = Drawn(c => PlacePainter.DrawSite(c, kind, 128, colour));
        using var built = Drawn(c => PlacePainter.Draw(c, kind, 128, colour));
        // The scaffold, the materials and the dug earth alone: a site planned as an empty picture.
        using var empty = new SKBitmap(new SKImageInfo(128, 128, SKColorType.Rgba8888, SKAlphaType.Premul));
        empty.Erase(SKColors.Transparent);
        using var plan = SKImage.FromBitmap(empty);
        using var bare = Drawn(c => PlacePainter.DrawSite(c, PlacePainter.kPlannedKind, 128, colour, plan));
        int solid = 0, below = 0, faint = 0, above = 0;
        for (int y = 0; y < 128; y++)
            for (int x = 0; x < 128; x++)
            {
                // Only where the scaffold and the materials leave the structure in view.
                if (bare.GetPixel(x, y).Alpha > 0) continue;
                var b = built.GetPixel(x, y);
                if (b.Alpha < 250 || PixelOnGround(y)) continue;
                var s = site.GetPixel(x, y);
                if (y < 60) { above++; if (s.Alpha < 200) faint++; }
                else if (y >= 72) { below++; if (s == b) solid++; }
            }
        Assert.True(below + above > 60, $"{kind}: the scaffold hides the place it builds");
        Assert.True(solid >= below * 9 / 10, $"{kind}: only {solid} of {below} pixels of its lower part show it built");
        if (above > 40) Assert.True(faint > above / 2, $"{kind}: only {faint} of {above} pixels above the scaffold's boards are a faint plan");
        // Planks lie on the ground at the front on the left.
        var plank = site.GetPixel(24, 104);
        Assert.True(plank.Alpha == 255 && plank.Red > plank.Blue + 40, $"{kind}: no planks at the front ({plank})");
    }

    static bool PixelOnGround(int y) => y >= 89;

    [Fact]
    public void An_unknown_kind_is_refused_when_drawn()
    {
        using var bitmap = new SKBitmap(16, 16);
        using var canvas = new SKCanvas(bitmap);
        Assert.Throws<ArtException>(() => PlacePainter.Draw(canvas, "castle", 16, SKColors.Red));
    }
}
