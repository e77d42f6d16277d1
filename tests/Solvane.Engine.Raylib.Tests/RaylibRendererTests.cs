using System.Numerics;
using Raylib_cs;
using Solvane.Engine.Rendering;
using EngineColor = Solvane.Engine.Color;
using EngineTexture = Solvane.Engine.Rendering.Texture;
using Font = Solvane.Engine.Rendering.Font;
using RL = Raylib_cs.Raylib;

namespace Solvane.Engine.Raylib.Tests;

/// <summary>Draws hand-made draw lists into a hidden window and reads the pixels back.</summary>
public sealed class RaylibRendererTests
{
    private static readonly object s_windowLock = new();

    /// <summary>
    /// Opens the hidden test window. A busy X server now and then refuses the window library its display;
    /// the open is tried a few times, a moment apart, and a window that never opens fails the test at once
    /// (drawing without one spins in the library's frame wait for ever).
    /// </summary>
    private static void OpenHiddenWindow(int w, int h, string title)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            RL.SetConfigFlags(ConfigFlags.HiddenWindow);
            RL.InitWindow(w, h, title);
            if (RL.IsWindowReady()) return;
            Thread.Sleep(500);
        }
        throw new InvalidOperationException($"the test window \"{title}\" could not be opened on this display");
    }

    private static Image Render(DrawList list, int w = 200, int h = 200)
    {
        OpenHiddenWindow(w, h, "renderer test");
        try
        {
            using var fonts = new RaylibFonts(null);
            using var renderer = new RaylibRenderer(fonts);
            RL.BeginDrawing();
            renderer.Draw(list);
            Rlgl.DrawRenderBatchActive();
            Image img = RL.LoadImageFromScreen();
            RL.EndDrawing();
            return img;
        }
        finally { RL.CloseWindow(); }
    }

    private static (byte R, byte G, byte B) Pixel(Image img, int x, int y)
    {
        var c = RL.GetImageColor(img, x, y);
        return (c.R, c.G, c.B);
    }

    [DisplayFact]
    public void Rects_textures_and_clips_land_where_the_list_says()
    {
        lock (s_windowLock)
        {
            var list = new DrawList { ClearColor = EngineColor.Black };
            list.AddFilledRect(new Rect(10, 10, 50, 50), EngineColor.Red);
            using var tex = EngineTexture.Solid("blue", 4, 4, EngineColor.Blue);
            list.AddQuad(tex, new Rect(100, 10, 50, 50), new Rect(0, 0, 1, 1), EngineColor.White);
            // A green rect clipped to its left half.
            list.PushClip(new Rect(10, 100, 25, 50));
            list.AddFilledRect(new Rect(10, 100, 50, 50), EngineColor.Green);
            list.PopClip();

            Image img = Render(list);
            try
            {
                Assert.Equal((255, 0, 0), Pixel(img, 30, 30));
                Assert.Equal((0, 0, 255), Pixel(img, 125, 30));
                Assert.Equal((0, 0, 0), Pixel(img, 80, 30));
                Assert.Equal((0, 255, 0), Pixel(img, 20, 120));
                Assert.Equal((0, 0, 0), Pixel(img, 50, 120)); // clipped away
            }
            finally { RL.UnloadImage(img); }
        }
    }

    [DisplayFact]
    public void A_texture_changed_after_upload_is_drawn_anew()
    {
        lock (s_windowLock)
        {
            OpenHiddenWindow(64, 64, "texture update");
            try
            {
                using var fonts = new RaylibFonts(null);
                using var renderer = new RaylibRenderer(fonts);
                using var tex = EngineTexture.Solid("t", 2, 2, EngineColor.Red);
                var list = new DrawList { ClearColor = EngineColor.Black };
                list.AddQuad(tex, new Rect(0, 0, 64, 64), new Rect(0, 0, 1, 1), EngineColor.White);
                RL.BeginDrawing(); renderer.Draw(list); RL.EndDrawing();

                for (int i = 0; i < tex.Pixels.Length; i += 4) { tex.Pixels[i] = 0; tex.Pixels[i + 1] = 255; }
                tex.MarkChanged();
                RL.BeginDrawing();
                renderer.Draw(list);
                Rlgl.DrawRenderBatchActive();
                Image img = RL.LoadImageFromScreen();
                RL.EndDrawing();
                try { Assert.Equal((0, 255, 0), Pixel(img, 32, 32)); }
                finally { RL.UnloadImage(img); }
            }
            finally { RL.CloseWindow(); }
        }
    }

    /// <summary>
    /// Measured as raylib measures what it draws, whether the font's glyphs were rasterised before the window
    /// opened (as the game's start does) or on the spot; a character the atlas lacks measures as the glyph drawn for it.
    /// </summary>
    [DisplayTheory]
    [InlineData(false, "Merge Ünïcödé")]
    [InlineData(true, "Merge Ünïcödé")]
    [InlineData(true, "漢字 €5 → ✓")]
    public void Font_metrics_measure_what_is_drawn(bool rasterisedEarly, string text)
    {
        lock (s_windowLock)
        {
            string ttf = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
            var early = rasterisedEarly ? RaylibFonts.BeginRasterizing(ttf) : null;
            Assert.Equal(rasterisedEarly, early != null);
            OpenHiddenWindow(64, 64, "metrics");
            try
            {
                using var fonts = new RaylibFonts(ttf, early);
                var f = fonts.Get(Font.Default);
                Assert.NotEqual(RL.GetFontDefault().Texture.Id, f.Texture.Id);
                Assert.True(f.Texture.Mipmaps > 1, "the atlas has its mipmaps");
                float ours = fonts.MeasureWidth(Font.Default, text, 32f);
                float theirs = RL.MeasureTextEx(f, text, 32f, 0f).X;
                Assert.Equal(theirs, ours, 1);
                Assert.True(ours > fonts.MeasureWidth(Font.Default, text.AsSpan(0, 4), 32f));
            }
            finally { RL.CloseWindow(); }
        }
    }

    /// <summary>A font rasterised for a window that never came is freed with its fonts, and a missing file rasterises nothing.</summary>
    [Fact]
    public void A_font_rasterised_for_nothing_is_freed_and_a_missing_file_gives_none()
    {
        Assert.Null(RaylibFonts.BeginRasterizing(Path.Combine(AppContext.BaseDirectory, "no-such-font.ttf")));
        Assert.Null(RaylibFonts.BeginRasterizing(null));
        string ttf = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
        var early = RaylibFonts.BeginRasterizing(ttf);
        Assert.NotNull(early);
        new RaylibFonts(ttf, early).Dispose();
        early.Dispose();
    }

    /// <summary>
    /// Shop prices are drawn at about 13 px from the 64 px atlas. Sampled without mipmaps, whole strokes (the bar
    /// of "$", so "$0.99" reads as "s0.99") vanish or double depending on where the text lands; a glyph must carry
    /// about the same ink wherever it lands.
    /// </summary>
    [DisplayFact]
    public void Small_text_keeps_its_strokes_wherever_it_lands()
    {
        lock (s_windowLock)
        {
            OpenHiddenWindow(400, 40, "small text");
            try
            {
                string ttf = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
                using var fonts = new RaylibFonts(ttf);
                var f = fonts.Get(Font.Default);
                foreach (string glyph in new[] { "$", "S", "1" })
                {
                    RL.BeginDrawing();
                    RL.ClearBackground(Raylib_cs.Color.Black);
                    // The glyph at ten sub-pixel places, each in its own 40 px cell.
                    for (int i = 0; i < 10; i++)
                        RL.DrawTextEx(f, glyph, new Vector2(10 + 40 * i + i * 0.1f, 10 + i * 0.1f), 13f, 0f, Raylib_cs.Color.White);
                    Rlgl.DrawRenderBatchActive();
                    Image img = RL.LoadImageFromScreen();
                    RL.EndDrawing();
                    try
                    {
                        var ink = Enumerable.Range(0, 10).Select(i => Ink(img, 40 * i, 40 * i + 40)).ToArray();
                        Assert.True(ink.Max() < ink.Min() * 1.2,
                            $"\"{glyph}\" at 13 px carries between {ink.Min()} and {ink.Max()} of ink by where it lands");
                    }
                    finally { RL.UnloadImage(img); }
                }
            }
            finally { RL.CloseWindow(); }
        }
    }

    /// <summary>The brightness summed over the columns x0..x1 of the picture.</summary>
    private static long Ink(Image img, int x0, int x1)
    {
        long sum = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = x0; x < x1; x++) sum += Pixel(img, x, y).R;
        return sum;
    }

    [DisplayFact]
    public void An_inverted_mask_image_covers_everything_but_its_mask()
    {
        lock (s_windowLock)
        {
            // A scene on a headless engine: a red backdrop, and over it a mask with a full-screen blue cover that draws outside it.
            var host = new Solvane.Engine.Hosting.HeadlessHost(new EngineOptions { ScreenWidth = 200, ScreenHeight = 200 });
            host.Engine.Canvas.ReferenceResolution = new Vector2(200, 200);
            var layer = host.Engine.Canvas.GetOrCreateLayer("Main");
            var back = Solvane.Engine.Scene.Node.CreateUI("Back", layer);
            back.RectTransform!.Stretch();
            back.AddComponent<Solvane.Engine.UI.Image>().Color = EngineColor.Red;
            var hole = Solvane.Engine.Scene.Node.CreateUI("Hole", layer);
            hole.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero);
            hole.AddComponent<Solvane.Engine.UI.RectMask>();
            var cover = Solvane.Engine.Scene.Node.CreateUI("Cover", hole);
            cover.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
            var image = cover.AddComponent<Solvane.Engine.UI.Image>();
            image.Color = EngineColor.Blue;
            image.InvertMask = true;
            host.Step();

            Image img = Render(host.DrawList);
            try
            {
                Assert.Equal((255, 0, 0), Pixel(img, 100, 100)); // the hole shows what lies beneath
                Assert.Equal((255, 0, 0), Pixel(img, 75, 125));
                Assert.Equal((0, 0, 255), Pixel(img, 20, 20));
                Assert.Equal((0, 0, 255), Pixel(img, 100, 185));
                Assert.Equal((0, 0, 255), Pixel(img, 65, 100));
                Assert.Equal((0, 0, 255), Pixel(img, 135, 100));
            }
            finally { RL.UnloadImage(img); }
        }
    }
}
