/*
 * Reads the scene bundles already on disk, not what the tool would build now, and turns them into
 * PNG files. Write walks Scenes.All, and for each scene Draw paints the parsed template onto a
 * half-size Canvas, which is saved and kept for a contact sheet. Difference scenes also get a
 * picture from Copies. DrawTurned adds turning to Canvas and relies on its Sample and Blend; the
 * scene builder uses it too.
 */
using System.IO.Compression;
using Solvane.Engine.Assets;
using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// Draws each shipped scene as it first shows, at half size and without its HUD: the backdrop, the clutter under
    /// the objects, the objects, the clutter over them. For the content's makers to look at a scene without playing it.
    /// </summary>
    static class Preview
    {
        public static void Write(string bundlesFolder, string outFolder)
        {
            Directory.CreateDirectory(outFolder);
            // All scenes side by side as well, small, to see at a glance that no two look alike.
            const int kCols = 8, kCellW = 180, kCellH = 320;
            var shown = new List<Canvas>();
            foreach (var scene in Scenes.All)
            {
                var path = Path.Combine(bundlesFolder, SceneManager.GroupNamePrefix + scene.res);
                var problems = new List<string>();
                // A scene whose bundle or template can't be read is passed over without a message,
                // and the sheet closes up over the gap.
                if (SceneContentCheck.ReadBundle(path, problems) is not { } bundle) continue;
                // Bundles with variants name their templates after them, so lanternmarket is drawn
                // from "MarketFirst"; later layouts are not drawn.
                var prefab = scene.variants?[0] ?? SceneInfo.MainSceneName;
                if (!bundle.TryGetValue(prefab, out var bytes) || SceneTemplate.Read(prefab, bytes) is not { } template) continue;
                // A difference scene's picture as its two copies show it, side by side.
                foreach (var name in template.stringParam)
                    if (template.logic == "difference" && bundle.TryGetValue(name, out var pb) && PictureTemplate.Read(name, pb) is { } picture)
                        File.WriteAllBytes(Path.Combine(outFolder, scene.res + "_" + name + ".png"), Copies(picture, bundle).Png());
                var png = Draw(template, bundle);
                File.WriteAllBytes(Path.Combine(outFolder, scene.res + ".png"), png.Png());
                Console.WriteLine(Path.Combine(outFolder, scene.res + ".png"));
                shown.Add(png);
            }
            // The row count rounds up: 9 pictures give (9 + 7) / 8 = 2 rows, so a sheet 640 high.
            var sheet = new Canvas(kCols * kCellW, (shown.Count + kCols - 1) / kCols * kCellH);
            // Cells fill left to right, then down. A 540 by 960 picture scaled to a longer side of
            // 320 comes out 180 by 320, exactly one cell.
            for (int i = 0; i < shown.Count; i++)
                sheet.Draw((shown[i].W, shown[i].H, shown[i].Rgba), i % kCols * kCellW + kCellW / 2f, i / kCols * kCellH + kCellH / 2f, kCellH, 1);
            File.WriteAllBytes(Path.Combine(outFolder, "sheet.png"), sheet.Png());
        }

        static Canvas Copies(PictureTemplate picture, Dictionary<string, byte[]> bundle)
        {
            int w = (int)picture.size.X / 2, h = (int)picture.size.Y / 2;
            var c = new Canvas(w * 2 + 8, h);
            var bg = bundle.TryGetValue(picture.background, out var b) ? Png.Decode(b) : default;
            for (int copy = 0; copy < 2; copy++)
            {
                float left = copy * (w + 8);
                if (bg.Rgba != null) c.Draw((bg.Width, bg.Height, bg.Rgba), left + w / 2f, h / 2f, Math.Max(w, h), 1);
                // Frame 0 belongs to the left copy and frame 1 to the right, so an actor with a
                // single frame shows on the left only.
                foreach (var a in picture.actors)
                    if (a.frames.Length > copy && bundle.TryGetValue(a.frames[copy], out var f))
                    {
                        var (fw, fh, rgba) = Png.Decode(f);
                        // Actor positions count from the picture's middle with y up; canvas pixels
                        // count from the top left, at half scale.
                        c.Draw((fw, fh, rgba), left + (a.x + picture.size.X / 2) / 2, (picture.size.Y / 2 - a.y) / 2, Math.Max(a.w, a.h) / 2, 1);
                    }
            }
            return c;
        }

        static Canvas Draw(SceneTemplate template, Dictionary<string, byte[]> bundle)
        {
            float w = template.size.X, h = template.size.Y;
            var c = new Canvas((int)(w / 2), (int)(h / 2));
            var pics = new Dictionary<string, (int, int, byte[])?>(StringComparer.Ordinal);
            (int w, int h, byte[] rgba)? Pic(string name)
            {
                // A missing picture is cached as null, so each name is looked up and decoded once
                // at most.
                if (!pics.TryGetValue(name, out var p)) pics[name] = p = bundle.TryGetValue(name, out var b) ? Png.Decode(b) : null;
                return p;
            }
            if (Pic(template.background) is { } bg) c.Draw(bg, c.W / 2f, c.H / 2f, Math.Max(c.W, c.H), 1);
            void Piece(string sprite, float x, float y, float size, float rot, float shade)
            {
                // In a 1080 by 1920 scene, (0, 480) lands at pixel (270, 240).
                if (Pic(sprite) is { } p) c.DrawTurned(p, (x + w / 2) / 2, (h / 2 - y) / 2, size / 2, rot, shade);
            }
            // Later pieces paint over earlier ones, so these three loops must keep their order.
            foreach (var cover in template.covers.Where(k => !k.front)) Piece(cover.sprite, cover.x, cover.y, Math.Max(cover.w, cover.h), cover.rot, cover.shade);
            foreach (var a in template.actors) Piece(a.sprite, a.x, a.y, Math.Max(a.w, a.h), a.rot, a.shade);
            foreach (var cover in template.covers.Where(k => k.front)) Piece(cover.sprite, cover.x, cover.y, Math.Max(cover.w, cover.h), cover.rot, cover.shade);
            return c;
        }
    }

    sealed partial class Canvas
    {
        /// <summary>A picture scaled into a box of <paramref name="size"/> centred at (cx, cy), turned counter-clockwise by <paramref name="degrees"/>.</summary>
        public void DrawTurned((int w, int h, byte[] rgba) pic, float cx, float cy, float size, float degrees, float shade = 1)
        {
            if (degrees == 0) { Draw(pic, cx, cy, size, 1, shade); return; }
            float s = size / Math.Max(pic.w, pic.h), hw = pic.w * s / 2, hh = pic.h * s / 2;
            float a = degrees * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
            // Half the diagonal reaches the corners at any angle: a 100 by 100 box gives 71.
            int r = (int)MathF.Ceiling(MathF.Sqrt(hw * hw + hh * hh));
            for (int y = (int)cy - r; y <= cy + r; y++)
                for (int x = (int)cx - r; x <= cx + r; x++)
                {
                    // Screen y runs down, so a counter-clockwise turn on screen is a clockwise one in these sums.
                    float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                    // Each target pixel is traced back to its source, which leaves no holes. At 90
                    // degrees a pixel 10 right of the centre reads from 10 below it, so the bottom
                    // swings to the right.
                    float u = dx * cos - dy * sin, v = dx * sin + dy * cos;
                    if (MathF.Abs(u) > hw || MathF.Abs(v) > hh) continue;
                    // Undoes the scale, then subtracts half a pixel because Sample counts from
                    // pixel centres.
                    var (pr, pg, pb, pa) = Sample(pic, (u + hw) / s - 0.5f, (v + hh) / s - 0.5f);
                    Blend(x, y, pr * shade, pg * shade, pb * shade, pa);
                }
        }
    }
}
