/*
 * Builds each picture as a stack of full-size square bitmaps and encodes the result as PNG. Paint
 * hands a picture with a backdrop to BackdropPainter; otherwise it turns each layer into its own
 * transparent bitmap through SiteLayer, IconLayer or ShapeLayer, then draws these over one another
 * in list order. Icon layers come from the SVG text of IconSets and may be recoloured by Tint,
 * while sites and named kinds are drawn by PlacePainter. No state is kept between calls; each
 * layer method returns a new bitmap that its caller must dispose.
 */
using SkiaSharp;
using Svg.Skia;

namespace Solvane.ArtTool;

/// <summary>Paints a picture of the mapping, layer by layer, into a PNG file's bytes.</summary>
public static class IconPainter
{
    public static byte[] Paint(ArtPicture picture, IconSets sets)
    {
        if (picture.Backdrop != null) return BackdropPainter.Paint(picture, sets);
        int size = picture.Size;
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var layer in picture.Layers)
            {
                try
                {
                    // The site test comes first because a site may also carry an icon, which
                    // SiteLayer uses as its plan. For any other layer an icon wins over a shape.
                    using var part = layer.Shape != null && PlacePainter.IsSite(layer.Shape, out _) ? SiteLayer(layer, sets, size)
                        : layer.Icon != null ? IconLayer(layer, sets, size) : ShapeLayer(layer, size);
                    // Alpha is a fraction from 0 to 1; 0.5 gives 127.5, rounded to 128.
                    using var paint = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(layer.Alpha * 255)) };
                    using var img = SKImage.FromBitmap(part);
                    canvas.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
                }
                catch (ArtException ex)
                {
                    // Only ArtException gains the picture's key here; other exceptions pass
                    // through unchanged.
                    throw new ArtException($"{picture.Key}: {ex.Message}");
                }
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static SKBitmap IconLayer(ArtLayer layer, IconSets sets, int size)
    {
        string svgText = sets.Svg(layer.Set!, layer.Icon!, out bool aliasFlip);
        using var svg = SKSvg.CreateFromSvg(svgText);
        var picture = svg.Picture ?? throw new ArtException($"the icon \"{layer.Icon}\" could not be drawn");
        var bounds = picture.CullRect;
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            float box = size * layer.Scale;
            // The longer side fills the box and the proportions hold: at size 256 and Scale 0.5, a
            // 24 by 12 icon gets s = 128 / 24 and is drawn 128 by 64.
            float s = box / MathF.Max(bounds.Width, bounds.Height);
            float cx = size * (0.5f + layer.X), cy = size * (0.5f + layer.Y);
            // Canvas transforms reach the drawing in reverse order of these calls: the icon is
            // centred on the origin, scaled, mirrored, turned, and only then moved to its place.
            // Reordering them would make it turn or mirror about another point.
            canvas.Translate(cx, cy);
            if (layer.Turn != 0) canvas.RotateDegrees(layer.Turn);
            // A flip asked for by the layer and one from the alias cancel out.
            if (layer.Flip != aliasFlip) canvas.Scale(-1, 1);
            canvas.Scale(s);
            canvas.Translate(-bounds.MidX, -bounds.MidY);
            canvas.DrawPicture(picture);
        }
        if (layer.Tint != null) Tint(bitmap, layer.Tint, layer.Amount);
        return bitmap;
    }

    /// <summary>
    /// Recolours the layer towards a colour, keeping its light and shade: each pixel's lightness, taken relative to
    /// the layer's mean, lifts or lowers the tint colour, so the layer's average takes the tint and highlights stay light.
    /// </summary>
    public static void Tint(SKBitmap bitmap, string hex, float amount)
    {
        ArtMapping.TryHex(hex, out var t);
        float tr = t.R / 255f, tg = t.G / 255f, tb = t.B / 255f;
        var px = bitmap.Pixels;
        double sum = 0, weight = 0;
        foreach (var c in px)
        {
            if (c.Alpha == 0) continue;
            float a = c.Alpha / 255f;
            sum += Luma(c.Red / 255f / a, c.Green / 255f / a, c.Blue / 255f / a) * a;
            weight += a;
        }
        float mean = weight > 0 ? (float)(sum / weight) : 0.5f;
        for (int i = 0; i < px.Length; i++)
        {
            var c = px[i];
            if (c.Alpha == 0) continue;
            float a = c.Alpha / 255f;
            float r = c.Red / 255f / a, g = c.Green / 255f / a, b = c.Blue / 255f / a;
            // The clamp comes before the gain, so d can pass 1 either way; Premul clamps the
            // channel that results. With mean 0.5, a pixel of lightness 0.7 gives d = 0.28 and
            // lifts a tint channel of 0.5 to 0.64, while one of 0.3 lowers it to 0.36.
            float d = Math.Clamp(Luma(r, g, b) - mean, -1f, 1f) * 1.4f;
            float Shade(float k) => d >= 0 ? k + (1f - k) * d : k * (1f + d);
            float nr = r + (Shade(tr) - r) * amount, ng = g + (Shade(tg) - g) * amount, nb = b + (Shade(tb) - b) * amount;
            px[i] = new SKColor(Premul(nr, a), Premul(ng, a), Premul(nb, a), c.Alpha);
        }
        // Pixels hands out a copy, so the changes reach the bitmap only through this assignment.
        bitmap.Pixels = px;
    }

    static float Luma(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;
    static byte Premul(float v, float a) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * a * 255f);

    // A building site; one planned as an icon of the set (a house) draws that icon as its plan.
    static SKBitmap SiteLayer(ArtLayer layer, IconSets sets, int size)
    {
        PlacePainter.IsSite(layer.Shape!, out var kind);
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        ArtMapping.TryHex(layer.Color!, out var c);
        if (layer.Icon == null)
        {
            PlacePainter.DrawSite(canvas, kind, size, new SKColor(c.R, c.G, c.B), variant: layer.Variant);
            return bitmap;
        }
        // IconLayer applies the layer's scale, offset, turn and tint, so the plan arrives already
        // placed.
        using var icon = IconLayer(layer with { Shape = null }, sets, size);
        using var plan = SKImage.FromBitmap(icon);
        PlacePainter.DrawSite(canvas, kind, size, new SKColor(c.R, c.G, c.B), plan, layer.Variant);
        return bitmap;
    }

    static SKBitmap ShapeLayer(ArtLayer layer, int size)
    {
        var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        ArtMapping.TryHex(layer.Color!, out var c);
        var fill = new SKColor(c.R, c.G, c.B);
        // A named kind takes just the size and colour; the layer's W, H, X, Y and Rim play no
        // part.
        if (PlacePainter.Kinds.ContainsKey(layer.Shape!))
        {
            PlacePainter.Draw(canvas, layer.Shape!, size, fill);
            return bitmap;
        }
        float w = layer.W * size, h = layer.H * size, cx = size * (0.5f + layer.X), cy = size * (0.5f + layer.Y);
        var rect = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(cx, rect.Top), new SKPoint(cx, rect.Bottom),
            [Painting.Lighten(fill, 0.25f), fill], SKShaderTileMode.Clamp);
        float radius = MathF.Min(w, h) * 0.22f;
        void Draw(SKPaint p)
        {
            // Any shape name other than "ellipse" that gets here becomes a rounded rectangle.
            if (layer.Shape == "ellipse") canvas.DrawOval(rect, p);
            else canvas.DrawRoundRect(rect, radius, radius, p);
        }
        Draw(paint);
        if (layer.Rim != null)
        {
            ArtMapping.TryHex(layer.Rim, out var r);
            // The stroke straddles the outline, half of it outside the shape. Its width is 1.5 up
            // to size 72 and grows from there, to about 5.3 at 256.
            using var rim = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = MathF.Max(1.5f, size / 48f), Color = new SKColor(r.R, r.G, r.B) };
            Draw(rim);
        }
        return bitmap;
    }
}
