using System.Text.Json.Nodes;
using Solvane.Engine;
using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// Lays a scene's objects out as a hidden-object picture does: each object resting on one of the backdrop's
    /// surfaces (a shelf, a sill, a branch, the floor) at a spot clear of the HUD and of the other objects, scaled and
    /// turned, with a piece of the scene's clutter standing beside it and over a side of it and bigger ones behind;
    /// extra objects the list never asks for; more clutter on the surfaces under and over everything. Pieces go to
    /// the template's covers.
    /// </summary>
    sealed class Hider(Random rnd, List<Rect> zones, string[] clutter, JsonArray covers, Action<string> useClutter, IReadOnlyList<SceneTemplate.SurfaceRow> rests, float reach = 1)
    {
        // reach: how far from an object its front piece lies, as a share of the usual; farther, it hides less of it.
        /// <summary>The picture's half size (scene units).</summary>
        const float kHalfW = 540, kHalfH = 960, kMargin = 14;
        readonly List<(float x, float y, float r)> mPlaced = [];
        /// <summary>The boxes of the pieces standing in front of the objects.</summary>
        readonly List<Rect> mFront = [];
        public readonly List<Rect> asked = [];
        /// <summary>The highest a thing's foot reaches: things there are the farthest off.</summary>
        readonly float top = rests.Count > 0 ? rests.Max(r => r.y1) : kHalfH;

        public JsonArray Covers => covers;

        /// <summary>Where the last spot's thing has its foot.</summary>
        public float LastFoot { get; private set; }

        /// <summary>A share of its size a thing's middle stands above its foot: its picture's margin lets it sink in a little.</summary>
        float Sink() => 0.38f + 0.08f * (float)rnd.NextDouble();

        /// <summary>
        /// A spot on one of the surfaces for a thing of <paramref name="size"/>: its x and its foot. A surface is drawn
        /// by its width (the floor, deep, by more), so shelves high up hold things as the floor does.
        /// </summary>
        (float x, float foot)? Rest(float size)
        {
            var fits = rests.Where(r => r.x1 - r.x0 >= size * 0.8f).ToList();
            if (fits.Count == 0) return null;
            float Weight(SceneTemplate.SurfaceRow r) => (r.x1 - r.x0) * (r.y1 - r.y0 > 40 ? Math.Clamp((r.y1 - r.y0) / 300, 1, 2.5f) : 1.3f);
            float pick = (float)rnd.NextDouble() * fits.Sum(Weight);
            var rest = fits[^1];
            foreach (var r in fits) if ((pick -= Weight(r)) <= 0) { rest = r; break; }
            float half = Math.Min(size * 0.4f, (rest.x1 - rest.x0) / 2);
            float x = rest.x0 + half + (float)rnd.NextDouble() * (rest.x1 - rest.x0 - 2 * half);
            return (Math.Clamp(x, -kHalfW + size * 0.3f, kHalfW - size * 0.3f), rest.y0 + (float)rnd.NextDouble() * (rest.y1 - rest.y0));
        }

        /// <summary>A free spot for an object of <paramref name="size"/> turned by <paramref name="rot"/>, resting on a surface; none when the surfaces are full.</summary>
        public (float x, float y)? Spot(float size, float rot)
        {
            for (int tries = 0; tries < 3000; tries++)
            {
                float spacing = tries < 1500 ? 1.15f : 0.95f;
                if (Rest(size) is not var (x, foot)) return null;
                float y = foot + size * Sink();
                var box = SceneHudZones.Bounds(x, y, size + 2 * kMargin, size + 2 * kMargin, rot);
                if (zones.Any(z => SceneHudZones.Overlap(z, box) > 0)) continue;
                if (mPlaced.Any(p => (p.x - x) * (p.x - x) + (p.y - y) * (p.y - y) < MathF.Pow((p.r + size / 2) * spacing, 2))) continue;
                // Not behind the front pieces standing there already: they would hide it whole.
                var own = SceneHudZones.Bounds(x, y, size, size, rot);
                if (mFront.Sum(f => SceneHudZones.Overlap(f, own)) > 0.25f * own.Width * own.Height) continue;
                mPlaced.Add((x, y, size / 2));
                LastFoot = foot;
                return (x, y);
            }
            return null;
        }

        /// <summary>Keeps the place of an object laid out otherwise (an emoji face) free, as an asked one, its foot at <paramref name="foot"/>.</summary>
        public void Hold(float x, float y, float size, float foot)
        {
            mPlaced.Add((x, y, size / 2));
            asked.Add(SceneHudZones.Bounds(x, y, size, size));
            LastFoot = foot;
        }

        /// <summary>Keeps a standing piece's place (w by h about its centre) free of the objects and of the clutter over them.</summary>
        public void Reserve(float x, float y, float w, float h)
        {
            for (float cy = y - h / 2 + w / 2; cy <= y + h / 2 - w / 2 + 1; cy += w * 0.8f) mPlaced.Add((x, cy, w / 2));
            asked.Add(new Rect(x - w / 2, y - h / 2, w, h));
        }

        public float Turn(float most) => (float)Math.Round((rnd.NextDouble() * 2 - 1) * most, 1);
        public float Shade(float least, float most) => (float)Math.Round(least + rnd.NextDouble() * (most - least), 2);
        /// <summary>How often each clutter picture stands in the picture so far.</summary>
        readonly Dictionary<string, int> mUses = clutter.ToDictionary(c => c, _ => 0, StringComparer.Ordinal);

        /// <summary>
        /// A clutter picture for a piece whose foot is at (<paramref name="x"/>, <paramref name="foot"/>): one of those
        /// standing the fewest times so far, so that no picture repeats while others wait; on a shelf, a sill or a
        /// branch none that stands only on the ground (a house, a tree, a boat).
        /// </summary>
        public string Piece(float x, float foot)
        {
            bool ground = OnGround(x, foot);
            var fit = clutter.Where(c => ground || !SceneContentCheck.kGroundOnly.Contains(c)).ToList();
            if (fit.Count == 0) fit = [.. clutter];
            int least = fit.Min(c => mUses[c]);
            var fewest = fit.Where(c => mUses[c] == least).ToList();
            var name = fewest[rnd.Next(fewest.Count)];
            mUses[name]++;
            useClutter(name);
            return "prop_" + name;
        }

        /// <summary>Whether a foot at (<paramref name="x"/>, <paramref name="foot"/>) stands on the ground or the floor, not on a shelf, a sill or a branch.</summary>
        bool OnGround(float x, float foot) => rests.Any(r => SceneContentCheck.IsGround(r) && x >= r.x0 - 20 && x <= r.x1 + 20 && foot >= r.y0 - 20 && foot <= r.y1 + 20);

        /// <summary>Marks an object the list may ask for, so no later piece hides most of it.</summary>
        public void Asked(float x, float y, float size, float rot) => asked.Add(SceneHudZones.Bounds(x, y, size, size, rot));

        /// <summary>
        /// One clutter piece standing beside the object at (x, y), on the surface it rests on, over a quarter to a half
        /// of it (on the side away from the HUD when the first would reach under it); bigger pieces behind it. The object
        /// is the last one a spot was found for.
        /// </summary>
        public void Cover(float x, float y, float size) => Cover(x, y, size, LastFoot);

        public void Cover(float x, float y, float size, float foot)
        {
            float c = size * (0.8f + 0.3f * (float)rnd.NextDouble()), rot = Turn(20);
            float d = (size / 2 + c / 2 - size * (0.36f + 0.12f * (float)rnd.NextDouble())) * reach;
            int side = rnd.Next(2) * 2 - 1;
            float py = foot + c * Sink();
            bool Poor(int sd) => UnderHud(x + sd * d, py, c, rot) || !OnSurface(x + sd * d, foot, c) || HidesAsked(SceneHudZones.Bounds(x + sd * d, py, c, c, rot), 0.2f);
            if (Poor(side)) side = -side;
            if (!OnSurface(x + side * d, foot, c)) return;
            Front(Row(Piece(x + side * d, foot), x + side * d, py, c, rot, Shade(0.78f, 0.95f), SceneTemplate.CoverRow.kFront, false), x + side * d, py, c, rot);
            Nest(x, size, foot, side);
        }

        /// <summary>
        /// Bigger pieces behind the object at <paramref name="x"/>, on its surface, one on the side its front piece
        /// leaves free and one further out on the other, so that it sits among the scene's things, not on open ground.
        /// </summary>
        void Nest(float x, float size, float foot, int front)
        {
            for (int i = 0, placed = 0; placed < kNest && i < 6; i++)
            {
                int side = placed == 0 ? -front : front;
                float c = size * (1.1f + 0.5f * (float)rnd.NextDouble()), d = size * (0.45f + 0.25f * (float)rnd.NextDouble()) + (placed == 0 ? 0 : size * 0.5f), rot = Turn(15);
                float px = x + side * d, py = foot + size * 0.04f + c * Sink();
                if (UnderHud(px, py, c, rot) || !OnSurface(px, foot, c)) continue;
                covers.Add(Row(Piece(px, foot), px, py, c, rot, Shade(0.62f, 0.8f), SceneTemplate.CoverRow.kBack, false));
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
        /// Clutter pieces on every surface of the picture: big dim ones under the objects, smaller ones over them that
        /// hide no asked object by more than a little.
        /// </summary>
        public void Clutter(int back, int front)
        {
            // No piece under the HUD either: there it would pass for an object the HUD covers.
            // In depth: a piece far off (high in the picture) is smaller and dimmer than one near the front.
            for (int i = 0, tries = 0; i < back && tries < 400; tries++)
            {
                if (Rest(80) is not var (x, foot)) break;
                float near = Near(foot), size = (130 + rnd.Next(70)) * (0.6f + 0.6f * near), rot = Turn(15), y = foot + size * Sink();
                if (UnderHud(x, y, size, rot)) continue;
                covers.Add(Row(Piece(x, foot), x, y, size, rot, Shade(0.52f + 0.1f * near, 0.64f + 0.12f * near), SceneTemplate.CoverRow.kBack, false));
                i++;
            }
            for (int i = 0, tries = 0; i < front && tries < 400; tries++)
            {
                if (Rest(60) is not var (x, foot)) break;
                float size = (90 + rnd.Next(60)) * (0.65f + 0.55f * Near(foot)), rot = Turn(20), y = foot + size * Sink();
                if (UnderHud(x, y, size, rot) || HidesAsked(SceneHudZones.Bounds(x, y, size, size), 0.1f)) continue;
                Front(Row(Piece(x, foot), x, y, size, rot, Shade(0.7f, 0.9f), SceneTemplate.CoverRow.kFront, false), x, y, size, rot);
                i++;
            }
        }

        /// <summary>How near the front a height of the picture lies: 0 at the highest a piece reaches, 1 at the picture's foot.</summary>
        float Near(float y) => Math.Clamp((top - y) / (top + kHalfH), 0, 1);

        /// <summary>Whether a piece over <paramref name="box"/> would hide more than <paramref name="most"/> of an asked object placed before.</summary>
        bool HidesAsked(Rect box, float most) => asked.Any(a => SceneHudZones.Overlap(a, box) > most * a.Width * a.Height);

        void Front(JsonObject row, float x, float y, float size, float rot)
        {
            covers.Add(row);
            mFront.Add(SceneHudZones.Bounds(x, y, size, size, rot));
        }

        /// <summary>Whether a thing of <paramref name="size"/> at <paramref name="x"/> with its foot at <paramref name="foot"/> stands on a surface.</summary>
        bool OnSurface(float x, float foot, float size) => SceneContentCheck.Rests(rests, x, foot + size / 2, size, size);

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
