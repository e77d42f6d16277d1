namespace Solvane.FindContent
{
    /// <summary>Drawing helpers for the scene backdrops: polygons, planks, stones, windows and the edge's shadow.</summary>
    sealed partial class Canvas
    {
        public void Poly((float x, float y)[] pts, (float r, float g, float b) c, float alpha)
        {
            int y0 = (int)Math.Max(0, pts.Min(p => p.y)), y1 = (int)Math.Min(H - 1, pts.Max(p => p.y));
            var xs = new List<float>();
            for (int y = y0; y <= y1; y++)
            {
                float sy = y + 0.5f;
                xs.Clear();
                for (int i = 0; i < pts.Length; i++)
                {
                    var (ax, ay) = pts[i];
                    var (bx, by) = pts[(i + 1) % pts.Length];
                    if ((ay <= sy && by > sy) || (by <= sy && ay > sy)) xs.Add(ax + (sy - ay) / (by - ay) * (bx - ax));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                    for (int x = (int)Math.Max(0, MathF.Round(xs[k])); x < Math.Min(W, MathF.Round(xs[k + 1])); x++) Blend(x, y, c.r, c.g, c.b, alpha);
            }
        }

        public void Line(float x0, float y0, float x1, float y1, float width, (float r, float g, float b) c, float alpha)
        {
            float dx = x1 - x0, dy = y1 - y0, len = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
            float nx = -dy / len * width / 2, ny = dx / len * width / 2;
            Poly([(x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny)], c, alpha);
        }

        /// <summary>Tints every pixel towards <paramref name="light"/> by <paramref name="strength"/> (0 keeps the colours).</summary>
        public void Grade((float r, float g, float b) light, float strength)
        {
            float kr = 1 + (light.r - 1) * strength, kg = 1 + (light.g - 1) * strength, kb = 1 + (light.b - 1) * strength;
            for (int i = 0; i < Rgba.Length; i += 4)
            {
                Rgba[i] = (byte)Math.Min(255, Rgba[i] * kr);
                Rgba[i + 1] = (byte)Math.Min(255, Rgba[i + 1] * kg);
                Rgba[i + 2] = (byte)Math.Min(255, Rgba[i + 2] * kb);
            }
        }

        /// <summary>Flips the picture left to right.</summary>
        public void Mirror()
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W / 2; x++)
                {
                    int a = (y * W + x) * 4, b = (y * W + W - 1 - x) * 4;
                    for (int k = 0; k < 4; k++) (Rgba[a + k], Rgba[b + k]) = (Rgba[b + k], Rgba[a + k]);
                }
        }

        /// <summary>Darkens towards the edges and corners, so the eye rests on the middle of the picture.</summary>
        public void Vignette(float strength)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    float dx = (x - W / 2f) / (W / 2f), dy = (y - H / 2f) / (H / 2f);
                    float d = Math.Clamp((dx * dx * 0.8f + dy * dy * 0.6f - 0.35f) / 0.9f, 0, 1);
                    Blend(x, y, 0.02f, 0.02f, 0.08f, d * strength);
                }
        }
    }

    /// <summary>
    /// The kinds of place a scene shows: each draws its backdrop (a kitchen has its tiles, shelves, counter and
    /// window; a harbour its sea, pier and lighthouse) and names the clutter pictures that fill it and hide its objects.
    /// </summary>
    static class SceneArt
    {
        public const int kW = 540, kH = 960;

        public sealed record Theme(string name, bool indoor, float horizon, string[] clutter);

        static readonly Dictionary<string, Theme> sThemes = new Theme[]
        {
            new("garden", false, 0.50f, ["potted-plant", "tulip", "rose", "sunflower", "herb", "seedling", "four-leaf-clover", "evergreen-tree", "deciduous-tree", "rock", "fallen-leaf", "maple-leaf", "blossom", "hibiscus", "bouquet", "wilted-flower", "leaf-fluttering-in-wind", "lady-beetle", "hedgehog", "wood", "bucket", "chipmunk", "cactus", "honeybee"]),
            new("kitchen", true, 0.62f, ["teapot", "cooking", "shallow-pan-of-food", "bread", "cheese-wedge", "amphora", "bowl-with-spoon", "hot-beverage", "fork-and-knife", "kitchen-knife", "onion", "garlic", "tomato", "eggplant", "broccoli", "salt", "butter", "wine-glass", "bottle-with-popping-cork", "honey-pot", "baguette-bread", "croissant", "canned-food", "teacup-without-handle", "jar", "chopsticks", "clinking-glasses", "cup-with-straw", "tumbler-glass", "mate", "soap"]),
            new("attic", true, 0.64f, ["package", "card-file-box", "chair", "mirror", "toolbox", "ladder", "broom", "bucket", "open-file-folder", "wastebasket", "framed-picture", "yarn", "jigsaw", "joystick", "film-frames", "spider-web", "books", "wood"]),
            new("library", true, 0.70f, ["books", "orange-book", "blue-book", "closed-book", "ledger", "notebook", "bookmark-tabs", "newspaper", "card-index-dividers", "diya-lamp", "framed-picture", "page-facing-up", "memo", "chair", "potted-plant"]),
            new("observatory", true, 0.66f, ["ringed-planet", "globe-showing-europe-africa", "world-map", "straight-ruler", "triangular-ruler", "abacus", "stopwatch", "timer-clock", "page-facing-up", "notebook", "ledger", "books", "glowing-star", "card-file-box", "diya-lamp"]),
            new("harbour", false, 0.40f, ["anchor", "sailboat", "canoe", "fishing-pole", "spiral-shell", "crab", "lobster", "shrimp", "tropical-fish", "squid", "coral", "water-wave", "rock", "wood", "bucket", "package", "chains", "knot"]),
            new("village", false, 0.46f, ["house", "houses", "derelict-house", "hut", "potted-plant", "evergreen-tree", "deciduous-tree", "red-paper-lantern", "bucket", "wood", "chair", "broom", "rock", "tulip", "wind-chime", "package", "amphora"]),
            new("market", false, 0.42f, ["red-paper-lantern", "shopping-cart", "package", "tomato", "eggplant", "onion", "potato", "bread", "cheese-wedge", "amphora", "bucket", "croissant", "honey-pot", "sheaf-of-rice", "jar", "wind-chime", "salt", "teacup-without-handle", "tumbler-glass", "soap", "mate", "yarn", "placard", "admission-tickets", "hot-beverage", "bowl-with-spoon"]),
            new("meadow", false, 0.48f, ["sheaf-of-rice", "tulip", "sunflower", "blossom", "glowing-star", "star", "rock", "herb", "seedling", "evergreen-tree", "four-leaf-clover", "hibiscus", "lady-beetle", "wilted-flower"]),
            new("castle", false, 0.30f, ["bricks", "rock", "shield", "crossed-swords", "fire", "wood", "military-helmet", "bow-and-arrow", "chains", "dagger", "package", "bucket", "crown", "amphora", "knot"]),
            new("cave", true, 0.60f, ["rock", "gem-stone", "bat", "spider-web", "spider", "fire", "wood", "chains", "bucket", "bricks"]),
            new("hall", true, 0.66f, ["musical-score", "drum", "long-drum", "framed-picture", "chair", "books", "diya-lamp", "bricks", "chains", "shield", "package", "trophy", "crown", "performing-arts", "admission-tickets", "rosette", "mirror", "wine-glass"]),
            new("camp", false, 0.46f, ["tent", "fire", "wood", "evergreen-tree", "deciduous-tree", "rock", "bucket", "package", "hedgehog", "fallen-leaf", "herb", "knot"]),
        }.ToDictionary(t => t.name);

        /// <summary>
        /// The clutter of the scene's place less what would pass for what the scene asks for: an endless run none of
        /// the kinds it asks for (a red tomato among the stalls would be refused as "Something red"), a same scene no
        /// treats beside its twins, a loud scene no instruments beside those it hides.
        /// </summary>
        public static string[] ClutterOf(SceneDef scene)
        {
            var unwanted = Unwanted(scene);
            return [.. Of(scene.res).clutter.Where(c => !unwanted.Contains(c))];
        }

        /// <summary>The pictures that would pass for what the scene asks for (see <see cref="ClutterOf"/>).</summary>
        public static HashSet<string> Unwanted(SceneDef scene)
        {
            var kinds = scene.logic is "endless" or "specialendless" ? Scenes.EndlessActors.SelectMany(a => a.tags.Split(',')).Distinct().ToList()
                : scene.logic == "same" ? [Solvane.FindGame.SceneContentCheck.kTreat]
                // The loud scenes hide instruments: no drum among their clutter passes for one.
                : scene.logic is "volume" or "timevolume" ? ["music"] : [];
            return kinds.SelectMany(k => Solvane.FindGame.SceneContentCheck.kLooksLike.GetValueOrDefault(k) ?? []).ToHashSet(StringComparer.Ordinal);
        }

        /// <summary>Every clutter picture a backdrop or a cover may use (content/art/findgame/clutter_NAME.png).</summary>
        public static IEnumerable<string> AllClutter => sThemes.Values.SelectMany(t => t.clutter).Distinct();

        /// <summary>The kind of place each scene shows, by its resource name.</summary>
        public static Theme Of(string res) => sThemes[res switch
        {
            "nightkitchen" or "advcellar" or "twintreats" => "kitchen",
            "toyattic" or "passattic" or "clutteredloft" or "gift" => "attic",
            "wordlibrary" or "advlibrary" or "moongift" => "library",
            "observatory" or "clocktower" or "passtower" => "observatory",
            "harbour" or "advharbor" or "lighthousecove" or "tidepools" or "survpier" or "survcove" => "harbour",
            "duskvillage" or "springsquare" or "emojialley" or "survalley" => "village",
            "lanternmarket" or "endlessmarket" or "survtiles" => "market",
            "starfall" or "festivalmeadow" => "meadow",
            "castlewall" or "survwall" or "volwall" => "castle",
            "volcave" => "cave",
            "volbelfry" or "echohall" => "hall",
            "survcamp" or "owlhollow" or "fireflyglade" => "camp",
            _ => "garden",
        }];

        static (float r, float g, float b) Mul((float r, float g, float b) c, float k) => (Math.Min(1, c.r * k), Math.Min(1, c.g * k), Math.Min(1, c.b * k));
        static (float r, float g, float b) Mix((float r, float g, float b) a, (float r, float g, float b) b, float k) => (a.r + (b.r - a.r) * k, a.g + (b.g - a.g) * k, a.b + (b.b - a.b) * k);

        static readonly (float, float, float) kWood = (0.36f, 0.22f, 0.13f), kStone = (0.34f, 0.33f, 0.40f), kMoonLight = (1f, 0.95f, 0.78f);

        /// <summary>
        /// The scene's backdrop, by night (or by day): its kind of place drawn in the scene's colours, then the far
        /// clutter of that place, dimmed, on its shelves and floor, then the shadowed edges.
        /// </summary>
        /// <summary>
        /// The scene's backdrop, as <see cref="Backdrop(SceneDef, Func{string, ValueTuple{int, int, byte[]}}, bool, int, int, bool)"/>
        /// draws it, and the surfaces it shows in scene units (about the picture's middle, up positive): its shelves,
        /// sills, branches and tables, and its floor or ground below the horizon.
        /// </summary>
        public static Canvas Backdrop(SceneDef scene, Func<string, (int w, int h, byte[] rgba)> pic, List<Solvane.FindGame.SceneTemplate.SurfaceRow> rests)
        {
            var surfaces = new List<(float y, float x0, float x1)>();
            var c = Backdrop(scene, pic, surfaces: surfaces);
            float hy = kH * Horizon(scene);
            bool mirrored = Mirrored(scene);
            float X(float x) => (mirrored ? kW - x : x) * 2 - kW;
            float Y(float y) => kH - y * 2;
            foreach (var (y, x0, x1) in surfaces)
            {
                float a = X(x0), b = X(x1);
                rests.Add(new(MathF.Round(Math.Min(a, b)), MathF.Round(Math.Max(a, b)), MathF.Round(Y(y)), MathF.Round(Y(y))));
            }
            // The floor or the ground, from a little in front of the horizon (a harbour's pier, in front of its sea) to the picture's foot.
            float floor = Of(scene.res).name == "harbour" ? SeaEnd(hy, kH) : hy;
            rests.Add(new(-kW + 20, kW - 20, -kH, MathF.Round(Y(floor + 14))));
            return c;
        }

        public static Canvas Backdrop(SceneDef scene, Func<string, (int w, int h, byte[] rgba)> pic, bool day = false, int w = kW, int h = kH, bool moon = true,
            List<(float y, float x0, float x1)>? surfaces = null)
        {
            var theme = Of(scene.res);
            var rnd = new Random(scene.id * 3571 + (day ? 1 : 0));
            var c = new Canvas(w, h);
            float hy = h * Horizon(scene);
            surfaces ??= [];
            float light = day ? 1.9f : 1f;
            var sky = day ? (0.46f, 0.70f, 0.96f) : scene.sky;
            var ground = Mul(scene.ground, light);
            if (theme.indoor)
            {
                var wall = Mul(Mix(scene.sky, scene.ground, 0.5f), light * 1.2f);
                c.Gradient(Mul(wall, 0.7f), wall, 0, (int)hy);
                c.Gradient(ground, Mul(ground, 0.6f), (int)hy, h);
            }
            else
            {
                c.Gradient(day ? (0.36f, 0.60f, 0.92f) : Mul(sky, 0.5f), day ? (0.80f, 0.90f, 0.98f) : sky, 0, (int)hy);
                c.Gradient(ground, Mul(ground, 0.55f), (int)hy, h);
                if (!day)
                    for (int i = 0; i < 110; i++) c.Ellipse(rnd.Next(w), rnd.Next((int)hy), 0.9f + (float)rnd.NextDouble(), 0.9f + (float)rnd.NextDouble(), kMoonLight, 0.4f + 0.5f * (float)rnd.NextDouble());
                var (mx, my) = (w * (0.2f + 0.6f * (float)rnd.NextDouble()), h * 0.12f);
                if (moon)
                {
                    c.Ellipse(mx, my, 80, 80, day ? (1f, 0.95f, 0.6f) : kMoonLight, 0.10f);
                    c.Ellipse(mx, my, 40, 40, day ? (1f, 0.92f, 0.45f) : kMoonLight, 0.95f);
                    if (!day) c.Ellipse(mx + 12, my - 8, 32, 32, Mul(sky, 0.6f), 0.35f);
                }
            }
            switch (theme.name)
            {
                case "garden": Garden(c, rnd, hy, ground, surfaces, Turn(scene)); break;
                case "kitchen": Kitchen(c, rnd, hy, scene, day, surfaces); break;
                case "attic": Attic(c, rnd, hy, day, surfaces, Turn(scene)); break;
                case "library": Library(c, rnd, hy, surfaces); break;
                case "observatory": Observatory(c, rnd, hy, day, surfaces); break;
                case "harbour": Harbour(c, rnd, hy, day, surfaces); break;
                case "village": Village(c, rnd, hy, day, ground, surfaces, lamps: scene.switcher != StreetLamp.kName); break;
                case "market": Market(c, rnd, hy, surfaces, Turn(scene)); break;
                case "meadow": Meadow(c, rnd, hy, ground, day, surfaces); break;
                case "castle": Castle(c, rnd, hy, day, surfaces); break;
                case "cave": Cave(c, rnd, hy, surfaces); break;
                case "hall": Hall(c, rnd, hy, day, surfaces); break;
                default: Camp(c, rnd, hy, ground, surfaces); break;
            }
            Heights(c, rnd, theme, theme.name == "harbour" ? SeaEnd(hy, h) : hy, day, surfaces);
            if (scene.logic is "emoji" or "survivalemoji")
                // A ledge under each face's place above the street (seen from the other side in a mirrored picture:
                // drawn where the mirror takes it); a face down on the street stands on the street.
                foreach (var (good, ox, y, size) in Scenes.EmojiSlots(scene))
                {
                    float x = ox + (good ? 1 : -1) * (kW - Scenes.kEmojiSide), foot = Scenes.EmojiFoot(y, size);
                    float px = (x + kW) / 2 * w / kW, py = (kH - foot) / 2 * h / kH, half = size * 0.45f * w / kW;
                    if (py > hy + 20f * h / kH) continue;
                    if (Mirrored(scene)) px = w - px;
                    Shelf(c, py, px - half, px + half, surfaces);
                }
            // A garden has gardens of its own to tell it from the next five: the later ones have furniture too.
            if (theme.name != "garden" || Turn(scene) >= 6) Furnish(c, rnd, hy, theme.indoor, day, Light(scene), theme.name == "garden" ? Turn(scene) - 5 : Turn(scene), surfaces);
            // The far clutter: small and dim on the shelves and tables, bigger towards the front of the floor; none in the
            // band the title bar and a timed scene's clock cover, where it would pass for objects under the HUD.
            // The surfaces the layout may use are those drawn so far; the far clutter stands on them and on the floor.
            int drawn = surfaces.Count;
            surfaces.Add((h * 0.97f, 0, w));
            var clutter = ClutterOf(scene);
            // A shelf, a sill or a bough holds no house, tree or boat: those stand on the ground.
            var held = clutter.Where(k => !Solvane.FindGame.SceneContentCheck.kGroundOnly.Contains(k)).DefaultIfEmpty(clutter[0]).ToArray();
            for (int i = 0, placed = 0; placed < 34 && i < 200; i++)
            {
                var (sy, x0, x1) = surfaces[i < surfaces.Count * 3 ? i % surfaces.Count : rnd.Next(surfaces.Count)];
                bool floor = sy > h * 0.9f;
                float y = floor ? hy + (float)rnd.NextDouble() * (h - hy) : sy;
                float size = (floor ? 26 + (y - hy) / (h - hy) * 40 : 24 + rnd.Next(16)) * w / kW;
                var icon = floor ? clutter[rnd.Next(clutter.Length)] : held[rnd.Next(held.Length)];
                float x = x0 + (float)rnd.NextDouble() * (x1 - x0);
                if (y - size < h * kHudBand) continue;
                c.Draw(pic("findgame/clutter_" + icon + ".png"), x, y - size / 2, size, 0.95f, day ? 0.9f : 0.62f);
                placed++;
            }
            surfaces.RemoveRange(drawn, surfaces.Count - drawn);
            // The place's own light over all of it (a lantern's amber, the moon's blue, a hearth's red...), and every
            // other place of the kind seen from the other side.
            c.Grade(Light(scene), day ? 0.3f : 0.85f);
            if (Mirrored(scene)) c.Mirror();
            c.Vignette(day ? 0.35f : 0.6f);
            return c;
        }

        /// <summary>The lights a place of a kind may have, one per scene of that kind in turn.</summary>
        static readonly (float r, float g, float b)[] kLights =
        [
            (1f, 0.80f, 0.55f), (0.62f, 0.78f, 1f), (0.95f, 0.60f, 0.82f), (0.62f, 1f, 0.78f), (1f, 0.62f, 0.50f), (0.80f, 0.68f, 1f), (0.55f, 0.95f, 0.95f),
        ];

        /// <summary>Which of the scenes showing the same kind of place this one is (0 for the first).</summary>
        static int Turn(SceneDef scene)
        {
            var kind = Of(scene.res).name;
            return Scenes.All.Where(s => Of(s.res).name == kind).TakeWhile(s => s.res != scene.res).Count();
        }

        /// <summary>The colour of the scene's light: its objects and clutter are tinted by it too, so they sit in the same light as the backdrop.</summary>
        public static (float r, float g, float b) Light(SceneDef scene) => kLights[Turn(scene) % kLights.Length];

        /// <summary>Every second scene of a kind shows the place from the other side (of six gardens, the next six the other way round).</summary>
        public static bool Mirrored(SceneDef scene) => (Turn(scene) % 6 + Turn(scene) / 6) % 2 == 1;

        /// <summary>Where the scene's floor or ground meets its wall or sky (a share of the height): each scene of a kind a little higher or lower.</summary>
        public static float Horizon(SceneDef scene) => Of(scene.res).horizon + (Turn(scene) % 3 - 1) * 0.05f;

        /// <summary>The top share of the picture under the title bar and a timed scene's clock panel.</summary>
        const float kHudBand = 0.16f;

        static void Shelf(Canvas c, float y, float x0, float x1, List<(float, float, float)> surfaces)
        {
            c.Rect((int)x0, (int)y, (int)x1, (int)y + 7, Mul(kWood, 1.3f), 1);
            c.Rect((int)x0, (int)y + 7, (int)x1, (int)y + 11, (0, 0, 0), 0.35f);
            c.Rect((int)x0 + 8, (int)y + 7, (int)x0 + 14, (int)y + 22, kWood, 1);
            c.Rect((int)x1 - 14, (int)y + 7, (int)x1 - 8, (int)y + 22, kWood, 1);
            surfaces.Add((y, x0 + 10, x1 - 10));
        }

        static void Planks(Canvas c, Random rnd, float y0, float y1, (float, float, float) colour)
        {
            for (float y = y0; y < y1; y += 22 + (y - y0) * 0.08f)
            {
                c.Rect(0, (int)y, c.W, (int)y + 2, Mul(colour, 0.5f), 0.8f);
                for (int x = rnd.Next(120); x < c.W; x += 90 + rnd.Next(90)) c.Rect(x, (int)y, x + 2, (int)(y + 22 + (y - y0) * 0.08f), Mul(colour, 0.55f), 0.6f);
            }
        }

        static void Stones(Canvas c, Random rnd, float y0, float y1, (float, float, float) colour, float bw = 64, float bh = 30)
        {
            int row = 0;
            for (float y = y0; y < y1; y += bh, row++)
                for (float x = row % 2 * -bw / 2; x < c.W; x += bw)
                {
                    float k = 0.8f + 0.35f * (float)rnd.NextDouble();
                    c.Rect((int)x + 2, (int)y + 2, (int)(x + bw) - 2, (int)Math.Min(y1, y + bh) - 2, Mul(colour, k), 1);
                }
        }

        static void Window(Canvas c, float x, float y, float w, float h, bool day, bool round = false)
        {
            var glassTop = day ? (0.50f, 0.74f, 0.98f) : (0.06f, 0.08f, 0.22f);
            var glassBottom = day ? (0.82f, 0.92f, 0.99f) : (0.16f, 0.18f, 0.40f);
            if (round)
            {
                c.Ellipse(x, y, w / 2 + 8, h / 2 + 8, kWood, 1);
                c.Ellipse(x, y, w / 2, h / 2, glassBottom, 1);
                c.Ellipse(x - w / 6, y - h / 6, w / 6, h / 6, day ? (1f, 0.95f, 0.6f) : kMoonLight, 0.9f);
                c.Rect((int)(x - 3), (int)(y - h / 2), (int)(x + 3), (int)(y + h / 2), kWood, 1);
                c.Rect((int)(x - w / 2), (int)(y - 3), (int)(x + w / 2), (int)(y + 3), kWood, 1);
                return;
            }
            c.Rect((int)(x - 8), (int)(y - 8), (int)(x + w + 8), (int)(y + h + 8), kWood, 1);
            for (int yy = 0; yy < h; yy++)
            {
                var g = Mix(glassTop, glassBottom, yy / h);
                c.Rect((int)x, (int)(y + yy), (int)(x + w), (int)(y + yy + 1), g, 1);
            }
            c.Ellipse(x + w * 0.7f, y + h * 0.28f, w * 0.12f, w * 0.12f, day ? (1f, 0.95f, 0.6f) : kMoonLight, 0.9f);
            c.Rect((int)(x + w / 2 - 3), (int)y, (int)(x + w / 2 + 3), (int)(y + h), kWood, 1);
            c.Rect((int)x, (int)(y + h / 2 - 3), (int)(x + w), (int)(y + h / 2 + 3), kWood, 1);
            c.Rect((int)(x - 14), (int)(y + h + 8), (int)(x + w + 14), (int)(y + h + 16), Mul(kWood, 1.3f), 1);
        }

        static void Glow(Canvas c, float x, float y, float r, (float, float, float) colour)
        {
            for (int i = 4; i >= 1; i--) c.Ellipse(x, y, r * i / 2, r * i / 2, colour, 0.06f);
            c.Ellipse(x, y, r / 3, r / 3, colour, 0.9f);
        }

        /// <summary>
        /// What makes one place of a kind not another of the same kind (the second kitchen has its big dresser, the third
        /// attic its rug and lamp...): pieces of furniture, or of landscape out of doors, by the scene's turn among its kind.
        /// </summary>
        static void Furnish(Canvas c, Random rnd, float hy, bool indoor, bool day, (float r, float g, float b) light, int turn, List<(float, float, float)> s)
        {
            float k = day ? 1.7f : 1f;
            bool rug = turn % 3 == 1, tall = turn % 3 == 2 || turn >= 3, glow = turn >= 2;
            if (rug)
            {
                // A round rug on the floor, or a pond on the ground, in the place's own colour.
                var colour = indoor ? Mul(Mix(light, (0.55f, 0.16f, 0.20f), 0.6f), k) : Mul(Mix(light, (0.10f, 0.22f, 0.40f), 0.7f), k);
                c.Ellipse(c.W * 0.5f, hy + (c.H - hy) * 0.55f, c.W * 0.46f, (c.H - hy) * 0.3f, Mul(colour, 0.7f), 1);
                c.Ellipse(c.W * 0.5f, hy + (c.H - hy) * 0.55f, c.W * 0.40f, (c.H - hy) * 0.25f, colour, 1);
                if (!indoor) for (int i = 0; i < 8; i++) c.Ellipse(c.W * (0.2f + 0.6f * (float)rnd.NextDouble()), hy + (c.H - hy) * (0.42f + 0.26f * (float)rnd.NextDouble()), 18, 9, (0.20f, 0.45f, 0.25f), 0.9f);
            }
            if (tall)
            {
                // A tall dresser with its doors and shelf, or a great tree, standing on one side.
                float x0 = turn % 2 == 0 ? c.W * 0.02f : c.W * 0.62f, x1 = x0 + c.W * 0.36f, top = hy * 0.30f;
                if (indoor)
                {
                    c.Rect((int)x0, (int)top, (int)x1, (int)hy + 60, Mul(kWood, 0.9f * k), 1);
                    c.Rect((int)x0 + 10, (int)top + 12, (int)x1 - 10, (int)(top + (hy - top) * 0.5f), Mul(kWood, 0.55f * k), 1);
                    c.Rect((int)x0 + 10, (int)(top + (hy - top) * 0.55f), (int)((x0 + x1) / 2) - 4, (int)hy + 50, Mul(kWood, 1.25f * k), 1);
                    c.Rect((int)((x0 + x1) / 2) + 4, (int)(top + (hy - top) * 0.55f), (int)x1 - 10, (int)hy + 50, Mul(kWood, 1.25f * k), 1);
                    Shelf(c, top + (hy - top) * 0.25f, x0 + 10, x1 - 10, s);
                }
                else
                {
                    float cx = (x0 + x1) / 2;
                    c.Rect((int)cx - 16, (int)(hy - 120), (int)cx + 16, (int)hy + 90, (0.16f, 0.11f, 0.08f), 1);
                    for (int i = 0; i < 9; i++)
                        c.Ellipse(cx + rnd.Next(-90, 90), hy - 150 + rnd.Next(-70, 50), 50 + rnd.Next(30), 40 + rnd.Next(25), Mul((0.06f, 0.14f, 0.09f), k * (0.8f + 0.5f * (float)rnd.NextDouble())), 1);
                }
            }
            if (glow)
            {
                // A lamp that lights the middle of the picture: hanging from the ceiling indoors, on its post out of doors.
                float x = turn % 2 == 0 ? c.W * 0.7f : c.W * 0.3f, ly = indoor ? hy * 0.38f : hy - 90;
                if (indoor) c.Line(x, 0, x, ly - 4, 3, (0.12f, 0.10f, 0.10f), 1);
                else c.Rect((int)x - 4, (int)ly, (int)x + 4, (int)hy + 70, (0.12f, 0.10f, 0.10f), 1);
                for (int i = 5; i >= 1; i--) c.Ellipse(x, ly, 30 * i, 30 * i, light, 0.05f);
                c.Ellipse(x, ly, 12, 16, Mix(light, (1f, 1f, 1f), 0.5f), 1);
            }
        }

        /// <summary>The heights (picture rows) at which a place has something to put things on, from under the title bar down to its floor.</summary>
        static readonly float[] kHeights = [255, 345, 435, 525];

        /// <summary>
        /// Something to put things on at each height above the floor the place has nothing at yet, reaching in from
        /// one side or the other: a wall shelf indoors, a tree's bough in a garden, a meadow or a camp, a plank rack on
        /// its posts in a street, a market, a harbour (over its sea, on piles) or a castle yard. So no band of the
        /// picture is empty wall, sky or sea. <paramref name="hy"/> is where the floor or the ground begins.
        /// </summary>
        static void Heights(Canvas c, Random rnd, Theme theme, float hy, bool day, List<(float y, float x0, float x1)> s)
        {
            bool natural = theme.name is "garden" or "meadow" or "camp";
            float k = day ? 1.6f : 1f;
            bool first = rnd.Next(2) == 0;
            var pieces = new List<(float y, bool left, float len)>();
            for (int i = 0; i < kHeights.Length; i++)
            {
                float y = kHeights[i] * c.H / kH;
                if (y > hy - 30 * c.H / kH || s.Any(e => Math.Abs(e.y - y) < 20 * c.H / kH && e.x1 - e.x0 >= 200 * c.W / kW)) continue;
                // The highest reaches in from both sides, where a timed scene's clock leaves room; the others by turns.
                if (i == 0)
                {
                    pieces.Add((y, true, c.W * (0.34f + 0.08f * (float)rnd.NextDouble())));
                    pieces.Add((y, false, c.W * (0.34f + 0.08f * (float)rnd.NextDouble())));
                }
                else pieces.Add((y, (i % 2 == 0) == first, c.W * (0.5f + 0.22f * (float)rnd.NextDouble())));
            }
            foreach (var (y, left, len) in pieces)
            {
                float x0 = left ? 0 : c.W - len, x1 = left ? len : c.W;
                if (theme.indoor) { Shelf(c, y, x0 + 6, x1 - 6, s); continue; }
                if (natural)
                {
                    // The trunk stands at the picture's edge; the bough reaches in, thinning, its leaves above it.
                    float edge = left ? 14 : c.W - 14, tip = left ? x1 : x0;
                    var bark = Mul((0.20f, 0.13f, 0.08f), k);
                    for (int i = 0; i < 12; i++)
                    {
                        float lx = edge + (tip - edge) * (0.05f + 0.95f * (float)rnd.NextDouble());
                        c.Ellipse(lx, y - 40 - rnd.Next(30), 40 + rnd.Next(24), 26 + rnd.Next(14), Mul((0.12f, 0.30f, 0.15f), k * (0.7f + 0.5f * (float)rnd.NextDouble())), 1);
                    }
                    c.Poly([(edge - 24, hy + 40), (edge - 14, y - 70), (edge + 14, y - 70), (edge + 26, hy + 40)], bark, 1);
                    c.Poly([(edge, y - 8), (tip, y - 4), (tip, y + 2), (edge, y + 16)], bark, 1);
                    c.Line(edge, y - 6, tip, y - 4, 4, Mul(bark, 1.6f), 1);
                    for (int i = 0; i < 3; i++)
                    {
                        // Twigs with a leaf or two where the bough thins.
                        float tx = edge + (tip - edge) * (0.45f + 0.18f * i);
                        c.Line(tx, y - 4, tx + (tip - edge) * 0.08f, y - 30, 3, bark, 1);
                        c.Ellipse(tx + (tip - edge) * 0.08f, y - 32, 9, 6, Mul((0.20f, 0.42f, 0.20f), k), 1);
                    }
                    s.Add((y - 8, Math.Min(edge, tip) + 26, Math.Max(edge, tip) - 20));
                    continue;
                }
                // A plank rack: its posts stand on the ground, its board across them.
                var post = Mul(kWood, 0.8f * k);
                foreach (var px in new[] { x0 + 18, x1 - 18, (x0 + x1) / 2 })
                    c.Rect((int)px - 5, (int)y, (int)px + 5, (int)hy + 30, post, 1);
                Shelf(c, y, x0 + 4, x1 - 4, s);
            }
        }

        static void Garden(Canvas c, Random rnd, float hy, (float, float, float) ground, List<(float, float, float)> s, int turn)
        {
            // Every garden its own: by turns a path through a fenced garden, a pond, a hedge walk, a greenhouse, an
            // orchard and a gazebo; the later ones again with their features on the other side.
            switch (turn % 6)
            {
                case 1: Pond(c, rnd, hy, ground, s); return;
                case 2: Hedges(c, rnd, hy, ground, s); return;
                case 3: Greenhouse(c, rnd, hy, ground, s); return;
                case 4: Orchard(c, rnd, hy, ground, s); return;
                case 5: Gazebo(c, rnd, hy, ground, s); return;
            }
            // Far trees and hedges, a fence, a path winding to the front, flower beds along it.
            for (int i = 0; i < 7; i++) c.Ellipse(i * c.W / 6f + rnd.Next(-20, 20), hy - 30, 60 + rnd.Next(30), 70 + rnd.Next(40), Mul(ground, 0.55f), 1);
            for (int i = 0; i < 9; i++) c.Ellipse(i * c.W / 8f, hy + 4, 48, 34, Mul(ground, 0.75f), 1);
            for (int x = 6; x < c.W; x += 26)
            {
                c.Poly([(x, hy + 40), (x + 8, hy + 22), (x + 16, hy + 40), (x + 16, hy + 96), (x, hy + 96)], (0.62f, 0.58f, 0.56f), 0.85f);
            }
            c.Rect(0, (int)hy + 52, c.W, (int)hy + 60, (0.55f, 0.52f, 0.50f), 0.85f);
            c.Rect(0, (int)hy + 80, c.W, (int)hy + 88, (0.55f, 0.52f, 0.50f), 0.85f);
            c.Poly([(c.W * 0.46f, hy + 96), (c.W * 0.56f, hy + 96), (c.W * 0.80f, c.H), (c.W * 0.24f, c.H)], (0.52f, 0.46f, 0.40f), 0.55f);
            for (int i = 0; i < 40; i++) c.Ellipse(rnd.Next(c.W), hy + 100 + rnd.Next((int)(c.H - hy - 100)), 14 + rnd.Next(18), 8 + rnd.Next(8), Mul(ground, 1.35f), 0.7f);
            s.Add((hy + 40, 10, c.W - 10));
            s.Add((hy + 120, 10, c.W * 0.4f));
            s.Add((hy + 160, c.W * 0.6f, c.W - 10));
        }

        static void Pond(Canvas c, Random rnd, float hy, (float, float, float) ground, List<(float, float, float)> s)
        {
            // Willows behind a wide pond, lily pads and reeds, stepping stones across it.
            for (int i = 0; i < 5; i++) c.Ellipse(i * c.W / 4f, hy - 50, 90, 110, Mul(ground, 0.45f), 1);
            c.Ellipse(c.W * 0.5f, hy + (c.H - hy) * 0.45f, c.W * 0.62f, (c.H - hy) * 0.32f, (0.06f, 0.14f, 0.26f), 1);
            c.Ellipse(c.W * 0.42f, hy + (c.H - hy) * 0.40f, c.W * 0.30f, (c.H - hy) * 0.10f, kMoonLight, 0.10f);
            for (int i = 0; i < 14; i++) c.Ellipse(c.W * (0.1f + 0.8f * (float)rnd.NextDouble()), hy + (c.H - hy) * (0.25f + 0.4f * (float)rnd.NextDouble()), 20, 10, Mul(ground, 1.5f), 0.9f);
            for (int i = 0; i < 30; i++) { float x = rnd.Next(c.W), y = hy + 10 + rnd.Next(40); c.Line(x, y, x + rnd.Next(-4, 5), y - 40 - rnd.Next(30), 3, Mul(ground, 1.2f), 0.9f); }
            for (int i = 0; i < 5; i++) c.Ellipse(c.W * (0.2f + 0.15f * i), hy + (c.H - hy) * (0.75f - 0.04f * i), 26, 12, (0.50f, 0.48f, 0.46f), 1);
            s.Add((hy + 30, 10, c.W - 10));
            s.Add((hy + (c.H - hy) * 0.85f, 10, c.W - 10));
        }

        static void Hedges(Canvas c, Random rnd, float hy, (float, float, float) ground, List<(float, float, float)> s)
        {
            // A walk between clipped hedges, stone urns on their ends, a gravel floor.
            c.Rect(0, (int)hy - 90, c.W, (int)hy + 10, Mul(ground, 0.5f), 1);
            c.Poly([(c.W * 0.40f, hy), (c.W * 0.60f, hy), (c.W * 0.85f, c.H), (c.W * 0.15f, c.H)], (0.62f, 0.58f, 0.50f), 0.8f);
            // The stone arch the walk leads through.
            c.Rect((int)(c.W * 0.36f), (int)hy - 150, (int)(c.W * 0.40f), (int)hy, (0.60f, 0.58f, 0.56f), 1);
            c.Rect((int)(c.W * 0.60f), (int)hy - 150, (int)(c.W * 0.64f), (int)hy, (0.60f, 0.58f, 0.56f), 1);
            c.Ellipse(c.W * 0.5f, hy - 150, c.W * 0.14f, 40, (0.60f, 0.58f, 0.56f), 1);
            c.Ellipse(c.W * 0.5f, hy - 146, c.W * 0.10f, 30, Mul(ground, 0.5f), 1);
            for (int row = 0; row < 3; row++)
            {
                float y = hy + 40 + row * (c.H - hy) * 0.26f, hh = 60 + row * 26;
                for (int side = 0; side < 2; side++)
                {
                    float x0 = side == 0 ? 0 : c.W * (0.62f - row * 0.04f), x1 = side == 0 ? c.W * (0.38f + row * 0.04f) : c.W;
                    c.Rect((int)x0, (int)(y - hh), (int)x1, (int)y, Mul(ground, 0.62f + 0.1f * row), 1);
                    c.Rect((int)x0, (int)(y - hh), (int)x1, (int)(y - hh) + 8, Mul(ground, 0.9f + 0.1f * row), 1);
                    c.Ellipse(side == 0 ? x1 - 14 : x0 + 14, y - hh - 18, 16, 20, (0.58f, 0.56f, 0.54f), 1);
                    s.Add((y - hh, x0 + 10, x1 - 10));
                }
            }
            for (int i = 0; i < 160; i++) c.Ellipse(rnd.Next(c.W), hy + rnd.Next((int)(c.H - hy)), 2, 2, (0.62f, 0.58f, 0.52f), 0.5f);
        }

        static void Greenhouse(Canvas c, Random rnd, float hy, (float, float, float) ground, List<(float, float, float)> s)
        {
            // The glass house's arched panes over its benches of pots, a brick floor.
            var frame = (0.70f, 0.74f, 0.72f);
            c.Rect(0, (int)(hy * 0.25f), c.W, (int)hy, (0.14f, 0.24f, 0.30f), 0.6f);
            for (float x = 0; x <= c.W; x += c.W / 6f) c.Line(x, hy * 0.25f, x, hy, 4, frame, 0.9f);
            for (float y = hy * 0.25f; y < hy; y += 70) c.Line(0, y, c.W, y, 3, frame, 0.7f);
            for (int i = 0; i < 3; i++) c.Ellipse(c.W * (i + 0.5f) / 3, hy * 0.25f, c.W / 6f, 50, frame, 0.35f);
            Stones(c, rnd, hy, c.H, (0.42f, 0.22f, 0.18f), 48, 22);
            foreach (float y in new[] { hy + 10, hy + (c.H - hy) * 0.5f })
            {
                c.Rect(20, (int)y, c.W - 20, (int)y + 12, Mul(kWood, 1.3f), 1);
                c.Rect(36, (int)y + 12, 46, (int)y + 60, kWood, 1);
                c.Rect(c.W - 46, (int)y + 12, c.W - 36, (int)y + 60, kWood, 1);
                s.Add((y, 30, c.W - 30));
            }
        }

        static void Orchard(Canvas c, Random rnd, float hy, (float, float, float) ground, List<(float, float, float)> s)
        {
            // Rows of fruit trees going away, a ladder against one, long grass.
            for (int row = 0; row < 3; row++)
            {
                float y = hy + row * (c.H - hy) * 0.3f, k = 0.6f + row * 0.25f;
                for (int i = 0; i < 4 - row % 2; i++)
                {
                    float x = c.W * (0.12f + i * 0.27f + row % 2 * 0.13f);
                    c.Rect((int)(x - 6 * k), (int)(y - 60 * k), (int)(x + 6 * k), (int)y, (0.20f, 0.13f, 0.09f), 1);
                    c.Ellipse(x, y - 90 * k, 55 * k, 45 * k, Mul(ground, 0.6f + row * 0.1f), 1);
                    for (int f = 0; f < 5; f++) c.Ellipse(x + rnd.Next(-40, 40) * k, y - 90 * k + rnd.Next(-30, 30) * k, 5 * k, 5 * k, (0.75f, 0.25f, 0.20f), 0.9f);
                }
                s.Add((y, 10, c.W - 10));
            }
            for (int i = 0; i < 200; i++) { float x = rnd.Next(c.W), y = hy + rnd.Next((int)(c.H - hy)); c.Line(x, y, x + rnd.Next(-5, 6), y - 12 - rnd.Next(10), 2, Mul(ground, 1.4f), 0.5f); }
        }

        static void Gazebo(Canvas c, Random rnd, float hy, (float, float, float) ground, List<(float, float, float)> s)
        {
            // A white gazebo on its steps in the middle of a lawn, rose beds round it.
            float cx = c.W * 0.5f, top = hy - 200;
            c.Poly([(cx - 170, top + 40), (cx, top - 50), (cx + 170, top + 40)], (0.80f, 0.78f, 0.80f), 1);
            for (int i = 0; i < 4; i++) c.Rect((int)(cx - 150 + i * 96), (int)top + 40, (int)(cx - 138 + i * 96), (int)hy + 20, (0.85f, 0.84f, 0.86f), 1);
            c.Rect((int)cx - 175, (int)hy + 20, (int)cx + 175, (int)hy + 40, (0.70f, 0.68f, 0.70f), 1);
            c.Rect((int)cx - 195, (int)hy + 40, (int)cx + 195, (int)hy + 58, (0.60f, 0.58f, 0.60f), 1);
            for (int i = 0; i < 26; i++) c.Ellipse(rnd.Next(c.W), hy + 80 + rnd.Next((int)(c.H - hy - 80)), 22, 14, Mul(ground, 0.8f), 1);
            for (int i = 0; i < 50; i++) c.Ellipse(rnd.Next(c.W), hy + 80 + rnd.Next((int)(c.H - hy - 80)), 4, 4, (0.80f, 0.25f, 0.35f), 0.9f);
            s.Add((hy + 20, cx - 160, cx + 160));
            s.Add((hy + 58, 10, c.W - 10));
        }

        static void Kitchen(Canvas c, Random rnd, float hy, SceneDef scene, bool day, List<(float, float, float)> s)
        {
            // Tiles on the wall, a window over the sink, two shelves of jars, the counter with its cupboards, a tiled floor.
            var tile = day ? (0.86f, 0.84f, 0.76f) : (0.46f, 0.44f, 0.50f);
            for (int y = (int)(hy * 0.5f); y < hy; y += 28)
                for (int x = 0; x < c.W; x += 28) c.Rect(x + 1, y + 1, x + 27, y + 27, Mul(tile, 0.9f + 0.15f * (float)rnd.NextDouble()), 1);
            Window(c, c.W * 0.52f, hy * 0.12f, 170, 150, day);
            Shelf(c, hy * 0.22f, 20, c.W * 0.44f, s);
            Shelf(c, hy * 0.40f, 20, c.W * 0.44f, s);
            Shelf(c, hy * 0.52f, c.W * 0.50f, c.W - 20, s);
            // Hanging pans on a rail.
            c.Rect((int)(c.W * 0.06f), (int)(hy * 0.06f), (int)(c.W * 0.42f), (int)(hy * 0.06f) + 4, (0.6f, 0.6f, 0.62f), 1);
            for (int i = 0; i < 4; i++)
            {
                float px = c.W * 0.1f + i * 52, py = hy * 0.06f + 30 + i % 2 * 10;
                c.Line(px, hy * 0.06f, px, py - 14, 2, (0.6f, 0.6f, 0.62f), 1);
                c.Ellipse(px, py, 20, 20, (0.30f, 0.30f, 0.34f), 1);
                c.Ellipse(px, py, 14, 14, (0.42f, 0.42f, 0.46f), 1);
            }
            // The counter: its top, its doors and handles.
            c.Rect(0, (int)hy - 20, c.W, (int)hy, (0.70f, 0.66f, 0.60f), 1);
            c.Rect(0, (int)hy, c.W, (int)(hy + (c.H - hy) * 0.45f), Mul(kWood, day ? 1.8f : 1.1f), 1);
            for (int x = 10; x < c.W - 60; x += 132)
            {
                c.Rect(x, (int)hy + 14, x + 118, (int)(hy + (c.H - hy) * 0.45f) - 12, Mul(kWood, day ? 2.1f : 1.35f), 1);
                c.Ellipse(x + 104, hy + 60, 5, 5, (0.85f, 0.78f, 0.5f), 1);
            }
            float fy = hy + (c.H - hy) * 0.45f;
            for (int y = (int)fy; y < c.H; y += 40)
                for (int x = (y / 40) % 2 * 40; x < c.W; x += 80) c.Rect(x, y, x + 40, y + 40, (0.9f, 0.88f, 0.84f), day ? 0.35f : 0.18f);
            s.Add((hy - 20, 10, c.W - 10));
        }

        /// <summary>
        /// An attic, each of its kind under a roof of its own: planks under the roof's slopes with a round gable window;
        /// a papered room under a flat ceiling with a skylight and a brick chimney breast; a low loft of stone with two
        /// small windows and a hanging lamp; a tall gable with an arched window between curtains.
        /// </summary>
        static void Attic(Canvas c, Random rnd, float hy, bool day, List<(float, float, float)> s, int turn)
        {
            int kind = turn % 4;
            if (kind == 1)
            {
                var paper = day ? (0.62f, 0.50f, 0.46f) : (0.32f, 0.24f, 0.30f);
                c.Rect(0, 0, c.W, (int)hy, paper, 1);
                for (int x = 0; x < c.W; x += 36) c.Rect(x, 0, x + 10, (int)hy, Mul(paper, 1.15f), 0.7f);
                c.Rect(0, 0, c.W, 40, Mul(kWood, 0.8f), 1);
                Window(c, c.W * 0.08f, 60, 130, 80, day);
                // The chimney breast of bricks up the middle of the wall.
                float x0 = c.W * 0.42f, x1 = c.W * 0.58f;
                for (int y = 40, row = 0; y < hy; y += 18, row++)
                    for (float x = x0 - (row % 2) * 20; x < x1; x += 40)
                        c.Rect((int)Math.Max(x0, x) + 2, y + 2, (int)Math.Min(x1, x + 40) - 2, Math.Min((int)hy, y + 18) - 2,
                            Mul((0.46f, 0.24f, 0.20f), 0.85f + 0.3f * (float)rnd.NextDouble()), 1);
                Planks(c, rnd, hy, c.H, Mul(kWood, day ? 1.5f : 0.8f));
                Shelf(c, hy * 0.45f, c.W * 0.62f, c.W * 0.95f, s);
                Shelf(c, hy * 0.7f, c.W * 0.05f, c.W * 0.38f, s);
                return;
            }
            if (kind == 2)
            {
                Stones(c, rnd, 0, hy, Mul(kStone, day ? 1.8f : 1.1f), 70, 34);
                c.Rect(0, 0, c.W, (int)(hy * 0.18f), Mul(kWood, 0.5f), 1);
                for (int i = 0; i < 3; i++) c.Rect((int)(c.W * (0.1f + 0.4f * i)), 0, (int)(c.W * (0.1f + 0.4f * i)) + 18, (int)(hy * 0.25f), Mul(kWood, 0.7f), 1);
                Window(c, c.W * 0.18f, hy * 0.3f, 70, 70, day);
                Window(c, c.W * 0.68f, hy * 0.3f, 70, 70, day);
                // The lamp on its chain.
                c.Rect((int)(c.W / 2f) - 2, (int)(hy * 0.18f), (int)(c.W / 2f) + 2, (int)(hy * 0.42f), (0.15f, 0.15f, 0.18f), 1);
                Glow(c, c.W / 2f, hy * 0.46f, 30, (1f, 0.84f, 0.5f));
                Stones(c, rnd, hy, c.H, Mul(kStone, day ? 1.4f : 0.8f), 90, 40);
                c.Rect(c.W - 130, (int)hy - 90, c.W - 30, (int)hy + 10, Mul(kWood, 1.2f), 1);
                s.Add((hy - 90, c.W - 120, c.W - 40));
                Shelf(c, hy * 0.62f, c.W * 0.08f, c.W * 0.5f, s);
                return;
            }
            // Planked walls under the slopes of the roof, the beams, a round window (or an arched one between
            // curtains), boxes along the floor.
            Planks(c, rnd, 0, hy, Mul(kWood, day ? 1.9f : 1.2f));
            c.Poly([(0, 0), (c.W * 0.42f, 0), (0, hy * 0.7f)], Mul(kWood, 0.45f), 1);
            c.Poly([(c.W, 0), (c.W * 0.58f, 0), (c.W, hy * 0.7f)], Mul(kWood, 0.45f), 1);
            c.Line(0, hy * 0.7f, c.W * 0.42f, 0, 14, Mul(kWood, 0.8f), 1);
            c.Line(c.W, hy * 0.7f, c.W * 0.58f, 0, 14, Mul(kWood, 0.8f), 1);
            c.Rect(0, (int)(hy * 0.34f), c.W, (int)(hy * 0.34f) + 14, Mul(kWood, 0.8f), 1);
            if (kind == 3)
            {
                float wx = c.W / 2f - 70, wy = hy * 0.06f;
                Window(c, wx, wy + 50, 140, 150, day);
                c.Ellipse(c.W / 2f, wy + 52, 78, 56, kWood, 1);
                c.Ellipse(c.W / 2f, wy + 52, 70, 48, day ? (0.50f, 0.74f, 0.98f) : (0.10f, 0.12f, 0.30f), 1);
                c.Rect((int)wx - 10, (int)wy + 50, (int)(wx + 150), (int)wy + 60, kWood, 1);
                foreach (float side in new[] { wx - 40, wx + 150 })
                    c.Poly([(side, wy), (side + 40, wy), (side + 30, wy + 230), (side + 6, wy + 230)], (0.52f, 0.16f, 0.24f), 1);
            }
            else Window(c, c.W / 2f, hy * 0.17f, 110, 110, day, round: true);
            Planks(c, rnd, hy, c.H, Mul(kWood, day ? 1.6f : 0.9f));
            // A trunk and a stack of crates at the back.
            c.Rect(30, (int)hy - 70, 170, (int)hy + 10, Mul(kWood, 1.1f), 1);
            c.Rect(30, (int)hy - 70, 170, (int)hy - 54, Mul(kWood, 0.7f), 1);
            c.Rect(c.W - 170, (int)hy - 110, c.W - 40, (int)hy + 10, Mul(kWood, 1.4f), 1);
            c.Rect(c.W - 150, (int)hy - 180, c.W - 60, (int)hy - 110, Mul(kWood, 1.2f), 1);
            s.Add((hy - 70, 40, 160));
            s.Add((hy - 180, c.W - 150, c.W - 60));
            Shelf(c, hy * 0.5f, c.W * 0.3f, c.W * 0.7f, s);
        }

        static void Library(Canvas c, Random rnd, float hy, List<(float, float, float)> s)
        {
            // Shelves of books from wall to wall, a reading lamp's glow, a rug on the floor.
            c.Rect(0, 0, c.W, (int)hy, Mul(kWood, 0.7f), 1);
            for (float y = 40; y < hy - 40; y += 96)
            {
                for (float x = 14; x < c.W - 14;)
                {
                    float bw = 8 + rnd.Next(12), bh = 50 + rnd.Next(30);
                    if (rnd.Next(9) == 0) { x += 30; continue; }
                    var col = new[] { (0.55f, 0.16f, 0.16f), (0.16f, 0.30f, 0.50f), (0.20f, 0.42f, 0.26f), (0.62f, 0.50f, 0.22f), (0.40f, 0.22f, 0.44f) }[rnd.Next(5)];
                    c.Rect((int)x, (int)(y + 88 - bh), (int)(x + bw), (int)(y + 88), Mul(col, 0.8f + 0.4f * (float)rnd.NextDouble()), 1);
                    c.Rect((int)x, (int)(y + 88 - bh + 8), (int)(x + bw), (int)(y + 88 - bh + 11), (0.85f, 0.75f, 0.4f), 0.6f);
                    x += bw + 1;
                }
                Shelf(c, y + 88, 6, c.W - 6, s);
            }
            Glow(c, c.W * 0.8f, hy - 60, 50, (1f, 0.85f, 0.55f));
            c.Ellipse(c.W / 2f, hy + (c.H - hy) * 0.55f, c.W * 0.42f, (c.H - hy) * 0.3f, (0.50f, 0.16f, 0.20f), 0.75f);
            c.Ellipse(c.W / 2f, hy + (c.H - hy) * 0.55f, c.W * 0.34f, (c.H - hy) * 0.22f, (0.66f, 0.46f, 0.24f), 0.5f);
        }

        static void Observatory(Canvas c, Random rnd, float hy, bool day, List<(float, float, float)> s)
        {
            // A stone round room under its dome, the dome's open slit full of stars, star charts, the great telescope.
            Stones(c, rnd, hy * 0.35f, hy, day ? Mul(kStone, 1.8f) : kStone);
            c.Ellipse(c.W / 2f, hy * 0.35f, c.W * 0.62f, hy * 0.38f, (0.20f, 0.22f, 0.34f), 1);
            c.Poly([(c.W * 0.42f, 0), (c.W * 0.58f, 0), (c.W * 0.56f, hy * 0.34f), (c.W * 0.44f, hy * 0.34f)], (0.02f, 0.03f, 0.12f), 1);
            for (int i = 0; i < 30; i++) c.Ellipse(c.W * 0.44f + rnd.Next((int)(c.W * 0.12f)), rnd.Next((int)(hy * 0.32f)), 1.2f, 1.2f, kMoonLight, 0.9f);
            for (int i = 0; i < 2; i++)
            {
                float x = i == 0 ? c.W * 0.18f : c.W * 0.82f, y = hy * 0.55f;
                c.Ellipse(x, y, 56, 56, (0.18f, 0.20f, 0.36f), 1);
                c.Ellipse(x, y, 52, 52, (0.82f, 0.76f, 0.56f), 0.25f);
                for (int k = 0; k < 8; k++) c.Ellipse(x + rnd.Next(-40, 40), y + rnd.Next(-40, 40), 2, 2, kMoonLight, 1);
            }
            c.Line(c.W * 0.35f, hy - 10, c.W * 0.6f, hy * 0.36f, 26, (0.55f, 0.42f, 0.22f), 1);
            c.Line(c.W * 0.47f, hy - 10, c.W * 0.42f, hy - 110, 8, (0.3f, 0.3f, 0.3f), 1);
            c.Line(c.W * 0.37f, hy - 10, c.W * 0.42f, hy - 110, 8, (0.3f, 0.3f, 0.3f), 1);
            c.Ellipse(c.W / 2f, hy + (c.H - hy) * 0.5f, c.W * 0.45f, (c.H - hy) * 0.32f, (0.70f, 0.62f, 0.40f), 0.25f);
            Shelf(c, hy * 0.78f, 20, c.W * 0.3f, s);
            Shelf(c, hy * 0.78f, c.W * 0.7f, c.W - 20, s);
        }

        /// <summary>Where a harbour's sea ends at its pier (picture rows): its floor begins there.</summary>
        static float SeaEnd(float hy, float h) => hy + (h - hy) * 0.35f;

        static void Harbour(Canvas c, Random rnd, float hy, bool day, List<(float, float, float)> s)
        {
            // The sea to the horizon with the moon's path on it, a lighthouse on its rock, the pier's planks in front.
            var sea = day ? (0.20f, 0.45f, 0.70f) : (0.06f, 0.14f, 0.30f);
            float seaEnd = SeaEnd(hy, c.H);
            c.Gradient(Mul(sea, 0.8f), sea, (int)hy, (int)seaEnd);
            for (int i = 0; i < 60; i++)
            {
                float y = hy + (float)rnd.NextDouble() * (seaEnd - hy), x = rnd.Next(c.W);
                c.Rect((int)x, (int)y, (int)x + 10 + rnd.Next(30), (int)y + 2, (0.8f, 0.9f, 1f), 0.25f);
            }
            c.Poly([(c.W * 0.62f, hy - 8), (c.W * 0.98f, hy - 8), (c.W, hy + 30), (c.W * 0.58f, hy + 30)], (0.14f, 0.14f, 0.18f), 1);
            c.Poly([(c.W * 0.76f, hy - 8), (c.W * 0.88f, hy - 8), (c.W * 0.86f, hy * 0.45f), (c.W * 0.78f, hy * 0.45f)], (0.92f, 0.90f, 0.86f), 1);
            for (int k = 0; k < 3; k++) c.Rect((int)(c.W * 0.77f), (int)(hy - 8 - (k + 1) * hy * 0.12f), (int)(c.W * 0.875f), (int)(hy - 8 - (k + 1) * hy * 0.12f + 14), (0.75f, 0.18f, 0.18f), 1);
            c.Rect((int)(c.W * 0.775f), (int)(hy * 0.36f), (int)(c.W * 0.865f), (int)(hy * 0.45f), (0.2f, 0.2f, 0.24f), 1);
            Glow(c, c.W * 0.82f, hy * 0.40f, 40, (1f, 0.92f, 0.6f));
            c.Poly([(c.W * 0.82f, hy * 0.40f), (0, hy * 0.25f), (0, hy * 0.36f)], (1f, 0.95f, 0.7f), day ? 0.05f : 0.12f);
            // The pier: posts and planks to the bottom.
            c.Rect(0, (int)seaEnd, c.W, c.H, Mul(kWood, day ? 1.8f : 1.1f), 1);
            Planks(c, rnd, seaEnd, c.H, Mul(kWood, day ? 1.8f : 1.1f));
            for (int x = 20; x < c.W; x += 120) c.Rect(x, (int)seaEnd - 50, x + 16, (int)seaEnd + 10, Mul(kWood, 0.7f), 1);
            c.Line(0, seaEnd - 40, c.W, seaEnd - 44, 4, (0.8f, 0.72f, 0.55f), 0.8f);
            s.Add((seaEnd, 10, c.W - 10));
        }

        /// <param name="lamps">Without them where a street lamp of the scene's own stands (the lamp that switches day and night).</param>
        static void Village(Canvas c, Random rnd, float hy, bool day, (float, float, float) ground, List<(float, float, float)> s, bool lamps)
        {
            // Houses along the lane with lit windows, lamp posts, cobbles.
            for (int i = 0; i < 5; i++)
            {
                float x = i * c.W / 4.5f - 20, bw = 90 + rnd.Next(30), bh = 110 + rnd.Next(70);
                var wall = day ? (0.80f, 0.70f, 0.58f) : (0.26f, 0.22f, 0.30f);
                c.Rect((int)x, (int)(hy - bh), (int)(x + bw), (int)hy + 20, Mul(wall, 0.85f + 0.3f * (float)rnd.NextDouble()), 1);
                c.Poly([(x - 10, hy - bh), (x + bw / 2, hy - bh - 60), (x + bw + 10, hy - bh)], day ? (0.66f, 0.28f, 0.22f) : (0.30f, 0.12f, 0.16f), 1);
                for (int k = 0; k < 2; k++)
                    c.Rect((int)(x + 14 + k * (bw - 44)), (int)(hy - bh + 30), (int)(x + 34 + k * (bw - 44)), (int)(hy - bh + 56), day ? (0.5f, 0.7f, 0.9f) : (1f, 0.82f, 0.45f), 0.95f);
                c.Rect((int)(x + bw / 2 - 12), (int)hy - 30, (int)(x + bw / 2 + 12), (int)hy + 20, Mul(kWood, 1.2f), 1);
                s.Add((hy - bh - 2, x + 10, x + bw - 10));
            }
            for (int i = 0; i < (lamps ? 2 : 0); i++)
            {
                float x = c.W * (0.3f + 0.4f * i);
                c.Rect((int)x - 3, (int)(hy - 40), (int)x + 3, (int)(hy + 140), (0.12f, 0.12f, 0.14f), 1);
                Glow(c, x, hy - 48, 36, (1f, 0.86f, 0.5f));
            }
            for (int y = (int)hy + 30; y < c.H; y += 18)
                for (int x = (y / 18) % 2 * 14; x < c.W; x += 28) c.Ellipse(x, y, 12, 7, Mul(ground, 1.4f), 0.35f);
            s.Add((hy + 24, 10, c.W - 10));
        }

        /// <summary>
        /// A market square, each of its kind laid out its own way: the first under three striped awnings and strings of
        /// lanterns, the second round a fountain with two wide tents and lanterns on poles, the third a row of four
        /// narrow booths under one string of lights, with barrels on the cobbles.
        /// </summary>
        static void Market(Canvas c, Random rnd, float hy, List<(float, float, float)> s, int turn)
        {
            var (stripe, cloth, stalls, strings) = (turn % 3) switch
            {
                0 => ((0.70f, 0.20f, 0.22f), (0.92f, 0.86f, 0.74f), 3, 2),
                1 => ((0.18f, 0.30f, 0.62f), (0.90f, 0.74f, 0.30f), 2, 0),
                _ => ((0.20f, 0.50f, 0.30f), (0.90f, 0.90f, 0.82f), 4, 1),
            };
            for (int k = 0; k < strings; k++)
            {
                float y = hy * 0.12f + k * 26;
                for (int x = 0; x < c.W; x += 2) c.Rect(x, (int)(y + 18 * MathF.Sin(x / (float)c.W * MathF.PI)), x + 2, (int)(y + 18 * MathF.Sin(x / (float)c.W * MathF.PI)) + 2, (0.2f, 0.2f, 0.2f), 1);
                for (int i = 0; i < 7; i++)
                {
                    float x = 30 + i * 80 + k * 40;
                    Glow(c, x, y + 18 * MathF.Sin(x / c.W * MathF.PI) + 14, 26, i % 2 == 0 ? (1f, 0.42f, 0.30f) : (1f, 0.78f, 0.35f));
                }
            }
            if (turn % 3 == 1)
            {
                // Lanterns on poles at both sides of the square, and its fountain in front of the tents.
                foreach (float x in new[] { c.W * 0.08f, c.W * 0.92f })
                {
                    c.Rect((int)x - 3, (int)(hy * 0.35f), (int)x + 3, (int)hy + 90, (0.12f, 0.12f, 0.14f), 1);
                    Glow(c, x, hy * 0.35f, 34, (1f, 0.62f, 0.30f));
                    Glow(c, x, hy * 0.6f, 26, (1f, 0.80f, 0.40f));
                }
            }
            float gap = 20, width = (c.W - 20) / (float)stalls;
            for (int i = 0; i < stalls; i++)
            {
                float x0 = 10 + i * width, x1 = x0 + width - gap, top = hy - (turn % 3 == 1 ? 150 : 110);
                if (turn % 3 == 1)
                {
                    // A wide tent: a peaked roof of stripes over the counter.
                    float mid = (x0 + x1) / 2;
                    for (int k = 0; k < 8; k++)
                    {
                        float a = x0 + k * (x1 - x0) / 8, b = x0 + (k + 1) * (x1 - x0) / 8;
                        c.Poly([(mid, top - 50), (mid, top - 50), (b, top + 40), (a, top + 40)], k % 2 == 0 ? stripe : cloth, 1);
                    }
                }
                else
                    for (int k = 0; k < 6; k++)
                        c.Poly([(x0 + k * (x1 - x0) / 6, top), (x0 + (k + 1) * (x1 - x0) / 6, top), (x0 + (k + 1) * (x1 - x0) / 6 + 4, top + 40), (x0 + k * (x1 - x0) / 6 + 4, top + 40)],
                            k % 2 == 0 ? stripe : cloth, 1);
                c.Rect((int)x0 + 6, (int)top + 40, (int)x0 + 12, (int)hy + 60, Mul(kWood, 0.9f), 1);
                c.Rect((int)x1 - 6, (int)top + 40, (int)x1, (int)hy + 60, Mul(kWood, 0.9f), 1);
                c.Rect((int)x0, (int)hy + 20, (int)x1 + 6, (int)hy + 70, Mul(kWood, 1.4f), 1);
                s.Add((hy + 20, x0 + 10, x1 - 6));
            }
            var cobble = turn % 3 == 2 ? (0.40f, 0.36f, 0.30f) : (0.45f, 0.40f, 0.38f);
            for (int y = (int)hy + 80; y < c.H; y += 18)
                for (int x = (y / 18) % 2 * 14; x < c.W; x += 28) c.Ellipse(x, y, 12, 7, cobble, 0.35f);
            if (turn % 3 == 1)
            {
                // The fountain: a stone basin, its water and the jet.
                float fx = c.W / 2f, fy = hy + 150;
                c.Ellipse(fx, fy, 120, 34, Mul(kStone, 1.3f), 1);
                c.Ellipse(fx, fy - 4, 104, 24, (0.20f, 0.36f, 0.58f), 1);
                c.Rect((int)fx - 6, (int)fy - 80, (int)fx + 6, (int)fy - 4, Mul(kStone, 1.4f), 1);
                for (int i = 0; i < 5; i++) c.Ellipse(fx - 40 + i * 20, fy - 30 - (i % 2) * 20, 6, 10, (0.70f, 0.84f, 1f), 0.5f);
            }
            if (turn % 3 == 2)
                // Barrels along the booths' foot.
                for (int i = 0; i < 5; i++)
                {
                    float bx = 50 + i * (c.W - 100) / 4f, by = hy + 110;
                    c.Ellipse(bx, by, 26, 34, Mul(kWood, 1.2f), 1);
                    c.Rect((int)bx - 26, (int)by - 14, (int)bx + 26, (int)by - 10, (0.2f, 0.2f, 0.22f), 1);
                    c.Rect((int)bx - 26, (int)by + 10, (int)bx + 26, (int)by + 14, (0.2f, 0.2f, 0.22f), 1);
                }
        }

        static void Meadow(Canvas c, Random rnd, float hy, (float, float, float) ground, bool day, List<(float, float, float)> s)
        {
            // Rolling hills under falling stars, tall grass, a lone tree.
            if (!day)
                for (int i = 0; i < 6; i++)
                {
                    float x = rnd.Next(c.W), y = rnd.Next((int)(hy * 0.6f));
                    c.Line(x, y, x - 60, y - 24, 2, kMoonLight, 0.6f);
                    c.Ellipse(x, y, 3, 3, kMoonLight, 1);
                }
            for (int i = 0; i < 4; i++) c.Ellipse(i * c.W / 3f, hy + 10, 200, 70 + i * 10, Mul(ground, 0.7f + i * 0.08f), 1);
            c.Line(c.W * 0.8f, hy + 20, c.W * 0.8f, hy - 90, 12, (0.18f, 0.12f, 0.10f), 1);
            c.Ellipse(c.W * 0.8f, hy - 110, 70, 55, Mul(ground, 0.5f), 1);
            for (int i = 0; i < 220; i++)
            {
                float x = rnd.Next(c.W), y = hy + 20 + rnd.Next((int)(c.H - hy - 20));
                c.Line(x, y, x + rnd.Next(-6, 7), y - 14 - rnd.Next(14), 2, Mul(ground, 1.5f), 0.6f);
            }
            s.Add((hy + 40, 10, c.W - 10));
        }

        static void Castle(Canvas c, Random rnd, float hy, bool day, List<(float, float, float)> s)
        {
            // The great wall's stones from the battlements down, an arched gate, torches, flagstones.
            var stone = day ? Mul(kStone, 1.9f) : Mul(kStone, 1.1f);
            float top = hy * 0.5f;
            for (int x = 0; x < c.W; x += 60) c.Rect(x, (int)top - 36, x + 34, (int)top, stone, 1);
            Stones(c, rnd, top, c.H * 0.82f, stone, 70, 34);
            c.Rect((int)(c.W * 0.38f), (int)(c.H * 0.48f), (int)(c.W * 0.62f), (int)(c.H * 0.82f), (0.06f, 0.05f, 0.08f), 1);
            c.Ellipse(c.W * 0.5f, c.H * 0.48f, c.W * 0.12f, 60, (0.06f, 0.05f, 0.08f), 1);
            for (int x = (int)(c.W * 0.40f); x < c.W * 0.61f; x += 16) c.Rect(x, (int)(c.H * 0.44f), x + 4, (int)(c.H * 0.82f), (0.32f, 0.30f, 0.30f), 1);
            foreach (float x in new[] { c.W * 0.2f, c.W * 0.8f })
            {
                c.Rect((int)x - 4, (int)(c.H * 0.40f), (int)x + 4, (int)(c.H * 0.47f), Mul(kWood, 0.8f), 1);
                Glow(c, x, c.H * 0.39f, 34, (1f, 0.60f, 0.25f));
            }
            c.Rect(0, (int)(c.H * 0.82f), c.W, c.H, Mul(stone, 0.7f), 1);
            Stones(c, rnd, c.H * 0.82f, c.H, Mul(stone, 0.7f), 90, 40);
            s.Add((top - 36, 10, c.W - 10));
            s.Add((c.H * 0.82f, 10, c.W - 10));
        }

        static void Cave(Canvas c, Random rnd, float hy, List<(float, float, float)> s)
        {
            // Rock walls closing in, stalactites, glowing crystals on the ledges.
            c.Rect(0, 0, c.W, (int)hy, (0.10f, 0.09f, 0.14f), 1);
            for (int i = 0; i < 40; i++) c.Ellipse(rnd.Next(c.W), rnd.Next((int)hy), 40 + rnd.Next(60), 30 + rnd.Next(40), Mul(kStone, 0.5f + 0.4f * (float)rnd.NextDouble()), 0.8f);
            for (int x = 0; x < c.W; x += 30 + rnd.Next(30)) c.Poly([(x, 0), (x + 24, 0), (x + 12, 40 + rnd.Next(80))], Mul(kStone, 0.7f), 1);
            for (int i = 0; i < 5; i++)
            {
                float x = rnd.Next(c.W), y = hy * (0.3f + 0.6f * (float)rnd.NextDouble());
                Glow(c, x, y, 30, (0.55f, 0.85f, 1f));
                c.Poly([(x - 8, y + 10), (x, y - 18), (x + 8, y + 10)], (0.6f, 0.9f, 1f), 0.9f);
                Shelf(c, y + 12, x - 60, x + 60, s);
            }
        }

        static void Hall(Canvas c, Random rnd, float hy, bool day, List<(float, float, float)> s)
        {
            // A vaulted hall: arches on pillars, the bell's rope, banners, a flagged floor.
            var stone = day ? Mul(kStone, 1.8f) : kStone;
            Stones(c, rnd, 0, hy, stone, 60, 30);
            for (int i = 0; i < 3; i++)
            {
                float x = c.W * (0.17f + 0.33f * i);
                c.Ellipse(x, hy * 0.45f, 62, 90, (0.05f, 0.05f, 0.10f), 1);
                c.Rect((int)x - 62, (int)(hy * 0.45f), (int)x + 62, (int)hy, (0.05f, 0.05f, 0.10f), 1);
                c.Rect((int)(x + 80), (int)(hy * 0.2f), (int)(x + 98), (int)hy, Mul(stone, 1.3f), 1);
                Glow(c, x, hy * 0.6f, 26, (1f, 0.75f, 0.4f));
            }
            c.Poly([(c.W * 0.08f, 20), (c.W * 0.18f, 20), (c.W * 0.18f, 130), (c.W * 0.13f, 110), (c.W * 0.08f, 130)], (0.55f, 0.16f, 0.22f), 1);
            c.Poly([(c.W * 0.82f, 20), (c.W * 0.92f, 20), (c.W * 0.92f, 130), (c.W * 0.87f, 110), (c.W * 0.82f, 130)], (0.20f, 0.26f, 0.52f), 1);
            Stones(c, rnd, hy, c.H, Mul(stone, 0.7f), 90, 40);
            Shelf(c, hy * 0.86f, 10, c.W - 10, s);
        }

        static void Camp(Canvas c, Random rnd, float hy, (float, float, float) ground, List<(float, float, float)> s)
        {
            // Dark firs all round, a tent, the camp fire's glow on the clearing.
            for (int i = 0; i < 14; i++)
            {
                float x = i * c.W / 13f + rnd.Next(-10, 10), th = 120 + rnd.Next(80);
                c.Poly([(x - 36, hy + 10), (x, hy - th), (x + 36, hy + 10)], Mul(ground, 0.45f), 1);
            }
            c.Poly([(c.W * 0.12f, hy + 120), (c.W * 0.32f, hy - 10), (c.W * 0.52f, hy + 120)], (0.62f, 0.38f, 0.16f), 1);
            c.Poly([(c.W * 0.28f, hy + 120), (c.W * 0.32f, hy + 30), (c.W * 0.36f, hy + 120)], (0.1f, 0.06f, 0.04f), 1);
            Glow(c, c.W * 0.7f, hy + 150, 90, (1f, 0.55f, 0.2f));
            c.Line(c.W * 0.64f, hy + 170, c.W * 0.76f, hy + 160, 10, Mul(kWood, 0.8f), 1);
            c.Line(c.W * 0.64f, hy + 160, c.W * 0.76f, hy + 170, 10, Mul(kWood, 0.8f), 1);
            s.Add((hy + 10, 10, c.W - 10));
        }
    }
}
