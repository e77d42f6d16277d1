using SkiaSharp;
using SolvaneMerge;

namespace Solvane.ArtTool;

/// <summary>Colour helpers shared by the painters.</summary>
public static class Painting
{
    public static SKColor Sk(Solvane.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public static SKColor Lighten(SKColor c, float t) =>
        new((byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);
    public static SKColor Darken(SKColor c, float t) => new((byte)(c.Red * (1 - t)), (byte)(c.Green * (1 - t)), (byte)(c.Blue * (1 - t)), c.Alpha);
}

/// <summary>
/// Draws a window piece of the palette as a nine-slice picture: a body with a top-to-bottom gradient, a rim, a drop
/// shadow inside the picture's lower edge and, on raised pieces, a gloss over the upper half.
/// </summary>
public static class PiecePainter
{
    const float kShadow = 7f;

    /// <summary>The piece as a PNG; a panel darkens towards <paramref name="shade"/> at its lower edge (the paper's shade by default).</summary>
    public static byte[] Paint(UIPiece piece, SKColor? shade = null)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(piece.Width, piece.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            switch (piece.Shape)
            {
                case UIPieceShape.Raised: Raised(canvas, piece, squareBottom: false); break;
                case UIPieceShape.Tab: Raised(canvas, piece, squareBottom: true); break;
                case UIPieceShape.Panel: Panel(canvas, piece, shade ?? Painting.Sk(UIPalette.PaperShade)); break;
                case UIPieceShape.Inset: Inset(canvas, piece); break;
                case UIPieceShape.Disc: Disc(canvas, piece); break;
                case UIPieceShape.Frame: Frame(canvas, piece); break;
                case UIPieceShape.Cloud: Cloud(canvas, piece); break;
            }
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static void Shadow(SKCanvas canvas, SKRect body, float radius, float offset, byte alpha)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, alpha), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f) };
        var r = body;
        r.Offset(0, offset);
        canvas.DrawRoundRect(r, radius, radius, paint);
    }

    // The body: a rounded box with a gradient from its top to bottomY.
    static void Fill(SKCanvas canvas, SKRect body, float radius, float bottomY, SKColor[] colours, float[]? stops)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, bottomY), colours, stops, SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(body, radius, radius, paint);
    }

    // A line inset from the body's edge, following its corners.
    static void Rim(SKCanvas canvas, SKRect body, float radius, float inset, float width, SKColor colour)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = colour };
        var edge = body;
        edge.Inflate(-inset, -inset);
        canvas.DrawRoundRect(edge, radius - inset, radius - inset, paint);
    }

    static void Raised(SKCanvas canvas, UIPiece piece, bool squareBottom)
    {
        float w = piece.Width, h = piece.Height, rad = piece.Radius;
        var fill = Painting.Sk(piece.Fill);
        var rim = Painting.Sk(piece.Rim);
        // A tab's lower corners run past the picture's edge, so they come out square.
        var body = new SKRect(2, 2, w - 2, squareBottom ? h + rad : h - kShadow - 1);
        if (!squareBottom) Shadow(canvas, body, rad, kShadow * 0.7f, 90);
        Fill(canvas, body, rad, MathF.Min(body.Bottom, h), [Painting.Lighten(fill, 0.12f), Painting.Darken(fill, 0.16f)], null);
        // The gloss: a light band over the upper half, inset from the rim.
        var gloss = new SKRect(body.Left + 6, body.Top + 4, body.Right - 6, body.Top + (MathF.Min(body.Bottom, h) - body.Top) * 0.48f);
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, gloss.Top), new SKPoint(0, gloss.Bottom),
                [new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 30)], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(gloss, rad * 0.7f, rad * 0.7f, paint);
        }
        Rim(canvas, body, rad, 1.5f, 3.5f, rim);
    }

    static void Panel(SKCanvas canvas, UIPiece piece, SKColor shade)
    {
        float w = piece.Width, h = piece.Height, rad = piece.Radius;
        var fill = Painting.Sk(piece.Fill);
        var body = new SKRect(3, 3, w - 3, h - kShadow - 2);
        Shadow(canvas, body, rad, kShadow * 0.8f, 110);
        Fill(canvas, body, rad, body.Bottom, [Painting.Lighten(fill, 0.35f), fill, shade], [0f, 0.35f, 1f]);
        Rim(canvas, body, rad, 3.5f, 7f, Painting.Sk(piece.Rim));
        // A thin light line inside the rim.
        Rim(canvas, body, rad, 9f, 2f, new SKColor(255, 255, 255, 120));
    }

    static void Inset(SKCanvas canvas, UIPiece piece)
    {
        float w = piece.Width, h = piece.Height, rad = piece.Radius;
        var fill = Painting.Sk(piece.Fill);
        var body = new SKRect(1, 1, w - 1, h - 1);
        // Pressed in: darker at the top, where the edge shades it.
        Fill(canvas, body, rad, body.Bottom, [Painting.Darken(fill, 0.35f), fill, Painting.Lighten(fill, 0.08f)], [0f, 0.4f, 1f]);
        Rim(canvas, body, rad, 1f, 2f, Painting.Sk(piece.Rim));
    }

    static void Disc(SKCanvas canvas, UIPiece piece)
    {
        float w = piece.Width, h = piece.Height;
        var fill = Painting.Sk(piece.Fill);
        float r = MathF.Min(w, h) / 2 - 4;
        var c = new SKPoint(w / 2, h / 2 - 1);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.6f) })
            canvas.DrawCircle(c.X, c.Y + 2.5f, r, shadow);
        using (var paint = new SKPaint { IsAntialias = true })
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, c.Y - r), new SKPoint(0, c.Y + r),
                [Painting.Lighten(fill, 0.25f), Painting.Darken(fill, 0.12f)], SKShaderTileMode.Clamp);
            canvas.DrawCircle(c.X, c.Y, r, paint);
        }
        using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4f, Color = Painting.Sk(piece.Rim) })
            canvas.DrawCircle(c.X, c.Y, r - 2, paint);
    }

    // A ring in the rim colour with a soft glow outside and a light line inside, over a faint wash of the fill.
    static void Frame(SKCanvas canvas, UIPiece piece)
    {
        float w = piece.Width, h = piece.Height, rad = piece.Radius;
        var rim = Painting.Sk(piece.Rim);
        var body = new SKRect(5, 5, w - 5, h - 5);
        using (var wash = new SKPaint { IsAntialias = true, Color = Painting.Sk(piece.Fill).WithAlpha(70) })
            canvas.DrawRoundRect(body, rad, rad, wash);
        using (var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6f, Color = rim.WithAlpha(150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f) })
            canvas.DrawRoundRect(body, rad, rad, glow);
        using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5f })
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, body.Top), new SKPoint(0, body.Bottom),
                [Painting.Lighten(rim, 0.35f), Painting.Darken(rim, 0.2f)], SKShaderTileMode.Clamp);
            canvas.DrawRoundRect(body, rad, rad, paint);
        }
        Rim(canvas, body, rad, 4f, 1.5f, new SKColor(255, 255, 255, 170));
    }

    // A block cut in equal thirds: a body inset by half a third, one puff centred on each third along every edge
    // and a rim around their outline. Each third is symmetric across its own middle, so an edge third repeated
    // beside itself joins without a seam, and the middle third is plain.
    static void Cloud(SKCanvas canvas, UIPiece piece)
    {
        float w = piece.Width, h = piece.Height, tx = w / 3f, ty = h / 3f;
        float inset = MathF.Min(tx, ty) * 0.5f, puff = MathF.Min(tx, ty) * 0.42f, rimWidth = 1.8f;
        var fill = Painting.Sk(piece.Fill);
        var rim = Painting.Sk(piece.Rim);
        var body = new SKRect(inset, inset, w - inset, h - inset);
        var puffs = new List<SKPoint>();
        for (int i = 0; i < 3; i++)
        {
            puffs.Add(new SKPoint(tx * (i + 0.5f), inset));
            puffs.Add(new SKPoint(tx * (i + 0.5f), h - inset));
            puffs.Add(new SKPoint(inset, ty * (i + 0.5f)));
            puffs.Add(new SKPoint(w - inset, ty * (i + 0.5f)));
        }
        using (var paint = new SKPaint { IsAntialias = true, Color = rim })
        {
            var outer = body;
            outer.Inflate(rimWidth, rimWidth);
            canvas.DrawRect(outer, paint);
            foreach (var p in puffs) canvas.DrawCircle(p, puff + rimWidth, paint);
        }
        using (var paint = new SKPaint { IsAntialias = true, Color = fill })
        {
            canvas.DrawRect(body, paint);
            foreach (var p in puffs) canvas.DrawCircle(p, puff, paint);
        }
        // A light crown on each puff, away from the block's middle.
        using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150) })
            foreach (var p in puffs)
            {
                float dx = MathF.Sign(p.X - w / 2) * puff * 0.35f, dy = MathF.Sign(p.Y - h / 2) * puff * 0.35f;
                canvas.DrawCircle(p.X + dx, p.Y + dy, puff * 0.38f, paint);
            }
    }
}
