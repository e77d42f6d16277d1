using System.Numerics;

namespace Solvane.FindGame;

/// <summary>
/// What a player sees of the objects a scene asks for, by their pictures: each asked object is drawn as the scene
/// first shows it, and of its own painted pixels those count as seen that no clutter piece over it and no actor drawn
/// after it covers, that lie in no later actor's tap box (that actor would take the tap), and whose colour stands out
/// from what lies under them (a silver key on a silver stopwatch is not seen). The hint points at the object's middle,
/// so enough of it must be seen there too.
/// </summary>
public static class SceneSightCheck
{
    /// <summary>A picture decoded: its size and its pixels, four bytes each.</summary>
    public readonly record struct Picture(int w, int h, byte[] rgba);

    /// <summary>Of an asked object's painted pixels, the share that must be seen, over the whole of it and round its middle.</summary>
    public const float kLeastSeen = 0.62f, kLeastSeenAtMiddle = 0.5f;
    /// <summary>How far apart (the largest of the red, green and blue differences) a pixel's colour lies from what is under it to stand out.</summary>
    public const float kStandOut = 0.16f;
    /// <summary>Round the middle: the part of the object's box within this share of its size from its middle.</summary>
    public const float kMiddle = 0.3f;
    /// <summary>The scene units one sample stands for.</summary>
    const float kStep = 2;

    /// <summary>How much of one asked object is seen, over all of it and round its middle.</summary>
    public readonly record struct Sight(string name, float seen, float seenAtMiddle);

    /// <summary>
    /// The problems of a laid-out template: each asked object seen less than <see cref="kLeastSeen"/> (round its middle
    /// less than <see cref="kLeastSeenAtMiddle"/>), by at least <paramref name="margin"/> more when a maker wants room.
    /// </summary>
    public static IEnumerable<string> Problems(SceneTemplate template, Func<string, Picture?> picture, float margin = 0)
    {
        foreach (var s in Seen(template, picture))
            if (s.seen < kLeastSeen + margin || s.seenAtMiddle < kLeastSeenAtMiddle + margin)
                yield return "the object " + s.name + " is buried: " + Percent(s.seen) + " of it seen, " + Percent(s.seenAtMiddle) + " where the hint points";
    }

    static string Percent(float share) => (int)(share * 100) + "%";

    /// <summary>
    /// How much of each asked object is seen. The difference, emoji and puzzle scenes play by rules of their own; a
    /// scene whose hint clears the clutter layer by layer is judged by its actors alone.
    /// </summary>
    public static List<Sight> Seen(SceneTemplate template, Func<string, Picture?> picture)
    {
        var sights = new List<Sight>();
        if (template.logic == "difference" || template.treater is "emoji" or "puzzle") return sights;
        bool allAsked = template.treater is "greatwall" or "screaming" or "volume";
        var back = template.covers.Where(c => !c.front).Select(c => Piece.Of(c.sprite, c.x, c.y, c.w, c.h, c.rot, c.shade, picture)).OfType<Piece>().ToList();
        var front = template.layers > 0 ? [] : template.covers.Where(c => c.front).Select(c => Piece.Of(c.sprite, c.x, c.y, c.w, c.h, c.rot, c.shade, picture)).OfType<Piece>().ToList();
        var actors = template.actors.Select(a => (row: a, piece: Piece.Of(a.sprite, a.x, a.y, a.w, a.h, a.rot, a.shade, picture))).ToList();
        var ground = template.background.Length > 0 ? picture(template.background) : null;
        for (int i = 0; i < actors.Count; i++)
        {
            var (row, piece) = actors[i];
            if (!(row.key || allAsked) || piece is not { } me) continue;
            // What lies under it (the backdrop, the back clutter, the actors before it) and what over it.
            var under = back.Concat(actors.Take(i).Where(a => Together(a.row, row)).Select(a => a.piece).OfType<Piece>()).Where(p => p.Touches(me)).ToList();
            var laterActors = actors.Skip(i + 1).Where(a => Together(a.row, row)).Select(a => a.piece).OfType<Piece>().Where(p => p.Touches(me)).ToList();
            var over = front.Where(p => p.Touches(me)).Concat(laterActors).ToList();
            int painted = 0, seen = 0, middlePainted = 0, middleSeen = 0;
            float reach = me.Radius;
            for (float y = me.y - reach; y <= me.y + reach; y += kStep)
                for (float x = me.x - reach; x <= me.x + reach; x += kStep)
                {
                    var mine = me.Sample(x, y);
                    if (mine.W < 0.5f) continue;
                    bool middle = MathF.Abs(x - me.x) <= me.w * kMiddle && MathF.Abs(y - me.y) <= me.h * kMiddle;
                    painted++;
                    if (middle) middlePainted++;
                    if (over.Any(p => p.Sample(x, y).W >= 0.5f) || laterActors.Any(p => p.InBox(x, y))) continue;
                    var below = Below(ground, template.size, under, x, y);
                    float apart = Math.Max(MathF.Abs(mine.X - below.X), Math.Max(MathF.Abs(mine.Y - below.Y), MathF.Abs(mine.Z - below.Z)));
                    if (apart < kStandOut) continue;
                    seen++;
                    if (middle) middleSeen++;
                }
            if (painted == 0) continue;
            sights.Add(new Sight(row.name, seen / (float)painted, middlePainted == 0 ? 1 : middleSeen / (float)middlePainted));
        }
        return sights;
    }

    /// <summary>Whether two actors can show at once: an actor seen only by day never lies over one seen only by night.</summary>
    static bool Together(SceneTemplate.ActorRow a, SceneTemplate.ActorRow b) => a.dayNight.Length == 0 || b.dayNight.Length == 0 || a.dayNight == b.dayNight;

    /// <summary>The colour at (x, y) under an object: the backdrop, then each piece under it in drawing order.</summary>
    static Vector3 Below(Picture? ground, Vector2 size, List<Piece> under, float x, float y)
    {
        var colour = Vector3.Zero;
        if (ground is { } g)
        {
            int gx = Math.Clamp((int)((x / size.X + 0.5f) * g.w), 0, g.w - 1), gy = Math.Clamp((int)((0.5f - y / size.Y) * g.h), 0, g.h - 1);
            int k = (gy * g.w + gx) * 4;
            colour = new Vector3(g.rgba[k], g.rgba[k + 1], g.rgba[k + 2]) / 255f;
        }
        foreach (var p in under)
        {
            var c = p.Sample(x, y);
            if (c.W > 0) colour = Vector3.Lerp(colour, new Vector3(c.X, c.Y, c.Z), c.W);
        }
        return colour;
    }

    /// <summary>A picture as the scene places it: its box's middle, size and turn (degrees, counter-clockwise), its shade.</summary>
    sealed record Piece(Picture pic, float x, float y, float w, float h, float rot, float shade)
    {
        readonly float mCos = MathF.Cos(rot * MathF.PI / 180), mSin = MathF.Sin(rot * MathF.PI / 180);

        public static Piece? Of(string sprite, float x, float y, float w, float h, float rot, float shade, Func<string, Picture?> picture) =>
            sprite.Length > 0 && w > 0 && h > 0 && picture(sprite) is { } p ? new Piece(p, x, y, w, h, rot, Math.Clamp(shade, 0, 1)) : null;

        /// <summary>Half the diagonal of its box: no part of it lies farther from its middle.</summary>
        public float Radius => MathF.Sqrt(w * w + h * h) / 2;

        public bool Touches(Piece other) => Vector2.Distance(new(x, y), new(other.x, other.y)) < Radius + other.Radius;

        (float u, float v) Local(float px, float py)
        {
            float dx = px - x, dy = py - y;
            return (dx * mCos + dy * mSin, -dx * mSin + dy * mCos);
        }

        /// <summary>Whether (x, y) lies in its turned box, where a tap reaches it.</summary>
        public bool InBox(float px, float py)
        {
            var (u, v) = Local(px, py);
            return MathF.Abs(u) <= w / 2 && MathF.Abs(v) <= h / 2;
        }

        /// <summary>Its colour (shaded) and cover at (x, y): nothing outside its box.</summary>
        public Vector4 Sample(float px, float py)
        {
            var (u, v) = Local(px, py);
            if (MathF.Abs(u) > w / 2 || MathF.Abs(v) > h / 2) return Vector4.Zero;
            int cx = Math.Clamp((int)((u / w + 0.5f) * pic.w), 0, pic.w - 1), cy = Math.Clamp((int)((0.5f - v / h) * pic.h), 0, pic.h - 1);
            int k = (cy * pic.w + cx) * 4;
            return new Vector4(pic.rgba[k] * shade / 255f, pic.rgba[k + 1] * shade / 255f, pic.rgba[k + 2] * shade / 255f, pic.rgba[k + 3] / 255f);
        }
    }
}
