using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// Lays a scene's objects out as a hidden-object picture does: each object at a spot clear of the HUD and of the
    /// other objects, scaled and turned, with a piece of the scene's clutter over a side or a corner of it; extra
    /// objects the list never asks for; more clutter under and over everything. Pieces go to the template's covers.
    /// </summary>
    sealed class Hider(Random rnd, List<Rect> zones, string[] clutter, JsonArray covers, Action<string> useClutter, float top = 960, float reach = 1)
    {
        // top: the highest an object or a piece of clutter reaches (an outdoor scene keeps them out of its sky).
        // reach: how far from an object its front piece lies, as a share of the usual; farther, it hides less of it.
        /// <summary>The picture's half size (scene units).</summary>
        const float kHalfW = 540, kHalfH = 960, kMargin = 14;
        readonly List<(float x, float y, float r)> mPlaced = [];
        public readonly List<Rect> asked = [];

        public JsonArray Covers => covers;

        /// <summary>A free spot for an object of <paramref name="size"/> turned by <paramref name="rot"/>; none when the picture is full.</summary>
        public (float x, float y)? Spot(float size, float rot)
        {
            for (int tries = 0; tries < 3000; tries++)
            {
                float spacing = tries < 1500 ? 1.15f : 0.95f;
                float x = (float)(rnd.NextDouble() * 2 - 1) * (kHalfW - size * 0.6f), y = Y(size);
                var box = SceneHudZones.Bounds(x, y, size + 2 * kMargin, size + 2 * kMargin, rot);
                if (zones.Any(z => SceneHudZones.Overlap(z, box) > 0)) continue;
                if (mPlaced.Any(p => (p.x - x) * (p.x - x) + (p.y - y) * (p.y - y) < MathF.Pow((p.r + size / 2) * spacing, 2))) continue;
                mPlaced.Add((x, y, size / 2));
                return (x, y);
            }
            return null;
        }

        /// <summary>Keeps a standing piece's place (w by h about its centre) free of the objects and of the clutter over them.</summary>
        public void Reserve(float x, float y, float w, float h)
        {
            for (float cy = y - h / 2 + w / 2; cy <= y + h / 2 - w / 2 + 1; cy += w * 0.8f) mPlaced.Add((x, cy, w / 2));
            asked.Add(new Rect(x - w / 2, y - h / 2, w, h));
        }

        float Y(float size)
        {
            float low = -kHalfH + size * 0.6f, high = Math.Min(top, kHalfH) - size * 0.6f;
            return low + (float)rnd.NextDouble() * (high - low);
        }

        public float Turn(float most) => (float)Math.Round((rnd.NextDouble() * 2 - 1) * most, 1);
        public float Shade(float least, float most) => (float)Math.Round(least + rnd.NextDouble() * (most - least), 2);
        public string Piece()
        {
            var name = clutter[rnd.Next(clutter.Length)];
            useClutter(name);
            return "prop_" + name;
        }

        /// <summary>Marks an object the list may ask for, so no later piece hides most of it.</summary>
        public void Asked(float x, float y, float size, float rot) => asked.Add(SceneHudZones.Bounds(x, y, size, size, rot));

        /// <summary>One clutter piece over a side or a corner of the object at (x, y): it hides a quarter to a half of it.</summary>
        public void Cover(float x, float y, float size)
        {
            float c = size * (0.8f + 0.3f * (float)rnd.NextDouble()), a = (float)(rnd.NextDouble() * Math.PI * 2), d = size * (0.5f + 0.12f * (float)rnd.NextDouble()) * reach;
            float rot = Turn(25);
            // On the side away from the HUD when the first side would reach under it.
            for (int turn = 0; turn < 8 && UnderHud(x + MathF.Cos(a) * d, y + MathF.Sin(a) * d, c, rot); turn++) a += MathF.PI / 4;
            covers.Add(Row(Piece(), x + MathF.Cos(a) * d, y + MathF.Sin(a) * d, c, rot, Shade(0.78f, 0.95f), SceneTemplate.CoverRow.kFront, false));
            Nest(x, y, size, a);
        }

        /// <summary>
        /// Bigger pieces under the object at (x, y), touching it on the sides the front piece leaves free (the front
        /// piece lies towards <paramref name="front"/>), so that it sits in a heap of the scene's things, not on open ground.
        /// </summary>
        void Nest(float x, float y, float size, float front)
        {
            for (int i = 0, placed = 0; placed < kNest && i < 12; i++)
            {
                float a = front + MathF.PI * (0.6f + 0.8f * placed) + (float)(rnd.NextDouble() - 0.5) * 0.8f;
                float c = size * (1.1f + 0.5f * (float)rnd.NextDouble()), d = size * (0.45f + 0.2f * (float)rnd.NextDouble()), rot = Turn(30);
                float px = x + MathF.Cos(a) * d, py = y + MathF.Sin(a) * d;
                if (UnderHud(px, py, c, rot)) continue;
                covers.Add(Row(Piece(), px, py, c, rot, Shade(0.62f, 0.8f), SceneTemplate.CoverRow.kBack, false));
                placed++;
            }
        }

        /// <summary>The pieces a covered object lies on.</summary>
        const int kNest = 2;

        /// <summary>An object the list never asks for, drawn as the asked ones are; sometimes partly covered too.</summary>
        public bool Extra(string sprite, float size)
        {
            float rot = Turn(35);
            if (Spot(size, rot) is not var (x, y)) return false;
            covers.Add(Row(sprite, x, y, size, rot, Shade(0.8f, 0.95f), SceneTemplate.CoverRow.kBack, true));
            if (rnd.Next(2) == 0) Cover(x, y, size);
            return true;
        }

        /// <summary>
        /// Clutter pieces anywhere in the picture: big dim ones under the objects, smaller ones over them that hide
        /// no asked object by more than a little.
        /// </summary>
        public void Clutter(int back, int front)
        {
            // No piece under the HUD either: there it would pass for an object the HUD covers.
            // In depth: a piece far off (high in the picture) is smaller and dimmer than one near the front.
            for (int i = 0, tries = 0; i < back && tries < 400; tries++)
            {
                float x = (float)(rnd.NextDouble() * 2 - 1) * kHalfW, y = Y(80), near = Near(y), size = (130 + rnd.Next(70)) * (0.6f + 0.6f * near), rot = Turn(20);
                if (UnderHud(x, y, size, rot)) continue;
                covers.Add(Row(Piece(), x, y, size, rot, Shade(0.52f + 0.1f * near, 0.64f + 0.12f * near), SceneTemplate.CoverRow.kBack, false));
                i++;
            }
            for (int i = 0, tries = 0; i < front && tries < 400; tries++)
            {
                float x = (float)(rnd.NextDouble() * 2 - 1) * kHalfW, y = Y(60), size = (90 + rnd.Next(60)) * (0.65f + 0.55f * Near(y)), rot = Turn(30);
                var box = SceneHudZones.Bounds(x, y, size, size);
                if (UnderHud(x, y, size, rot) || asked.Any(a => SceneHudZones.Overlap(a, box) > 0.1f * a.Width * a.Height)) continue;
                covers.Add(Row(Piece(), x, y, size, rot, Shade(0.7f, 0.9f), SceneTemplate.CoverRow.kFront, false));
                i++;
            }
        }

        /// <summary>How near the front a height of the picture lies: 0 at the highest a piece reaches, 1 at the picture's foot.</summary>
        float Near(float y) => Math.Clamp((Math.Min(top, kHalfH) - y) / (Math.Min(top, kHalfH) + kHalfH), 0, 1);

        bool UnderHud(float x, float y, float size, float rot) =>
            zones.Any(z => SceneHudZones.Overlap(z, SceneHudZones.Bounds(x, y, size * SceneContentCheck.kClutterCore, size * SceneContentCheck.kClutterCore, rot)) > 0);

        static JsonObject Row(string sprite, float x, float y, float size, float rot, float shade, string layer, bool extra)
        {
            var row = new JsonObject { ["sprite"] = sprite, ["x"] = MathF.Round(x), ["y"] = MathF.Round(y), ["w"] = MathF.Round(size), ["h"] = MathF.Round(size) };
            if (rot != 0) row["rot"] = rot;
            if (shade != 1) row["shade"] = shade;
            if (layer != SceneTemplate.CoverRow.kFront) row["layer"] = layer;
            if (extra) row["extra"] = true;
            return row;
        }
    }
}
