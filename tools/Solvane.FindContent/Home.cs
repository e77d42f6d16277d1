using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// The house behind the find game's main window: the table "Home" (the home scene's row and the furniture items),
    /// the home scene's bundle (its template, the background, each room's picture and cover, the damaged looks, the
    /// furniture as placed, the tree's growth) and the furniture icons of group "ui_home".
    /// </summary>
    static class HomeContent
    {
        public const string kGroup = "home", kTemplate = "HomeScene";
        const int kW = 1080, kH = 1800;

        /// <summary>
        /// The furniture: id, its icon in content/art, text id of its name. Its picture in the house is
        /// content/art/home_scene/item_&lt;id&gt;.png, drawn at the size it stands in the house (one unit a pixel).
        /// </summary>
        public static readonly (uint id, string icon, int text)[] Items =
        [
            (101, "ui_home/icon_chair.png", 2090), (102, "ui_home/icon_table.png", 2091), (103, "ui_home/icon_lamp.png", 2092),
            (104, "findgame/candle.png", 2093), (105, "findgame/clock.png", 2094), (106, "findgame/alarm.png", 2095),
            (107, "findgame/guitar.png", 2096), (108, "findgame/violin.png", 2097), (109, "findgame/book.png", 2098),
            (110, "findgame/telescope.png", 2099), (111, "findgame/teddy.png", 2100), (112, "findgame/umbrella.png", 2101),
            (113, "findgame/kite.png", 2102), (114, "findgame/bell.png", 2103), (115, "findgame/camera.png", 2104),
        ];

        /// <summary>The house's own pictures in content/art, each drawn at the size it stands in the house.</summary>
        public const string kSceneArt = "home_scene";
        static string FurnitureArt(uint id) => Path.Combine(kSceneArt, "item_" + id + ".png");

        /// <summary>A furniture place: its size is its first furniture's, which it shows damaged until repaired.</summary>
        sealed record Place(string name, int x, int y, uint[] items, int gold, bool guide = false);
        sealed record Room(string name, int x, int y, int w, int h, int level, int text, int unlock, string pre, bool guide,
            (float r, float g, float b) wall, Place[] places, JsonObject[] extra);

        /// <summary>A closed room's picture lies in the moonlight's blue, its boarded-up furniture in the plain grey.</summary>
        static readonly (double r, double g, double b) kRoomLocked = (0.42, 0.46, 0.64);

        static readonly string[] kTree = ["cover_plant", "cover_tree", "cover_tree2", "cover_maple"];

        /// <summary>The house's cat on the lawn: a word at each tap, in turn (text ids).</summary>
        static readonly JsonObject kCat = new()
        {
            ["name"] = "Figure_Cat", ["at"] = new JsonArray(-430, -700), ["size"] = new JsonArray(130, 130), ["sprite"] = "figure_cat",
            ["words"] = new JsonArray(2660, 2661, 2662),
        };

        static readonly Room[] Rooms =
        [
            new("Block_Hall", 0, -550, 1000, 420, 1, 2085, 60, "", true, (0.55f, 0.42f, 0.36f),
                [new("Place_Armchair", -300, -60, [101, 111], 0, true), new("Place_Lamp", 0, 10, [103, 104], 60), new("Place_Clock", 300, 40, [105, 106], 80)],
                [new JsonObject { ["kind"] = "ghost", ["name"] = "Ghost_Moon", ["at"] = new JsonArray(160, -100), ["size"] = new JsonArray(128, 128), ["ghostId"] = "1" }]),
            new("Block_Kitchen", -250, -140, 500, 400, 2, 2086, 120, "Block_Hall", false, (0.40f, 0.52f, 0.44f),
                [new("Place_Table", 0, -70, [102, 101], 120), new("Place_Bell", -150, 90, [114, 115], 100), new("Place_Shelf", 150, 90, [109, 112], 100)], []),
            new("Block_Library", 250, -140, 500, 400, 3, 2087, 180, "Block_Hall", false, (0.32f, 0.36f, 0.58f),
                [new("Place_Telescope", -130, -50, [110, 115], 150), new("Place_Books", 130, -70, [109, 104], 150)],
                [new JsonObject { ["kind"] = "finder", ["name"] = "Finder_Glint", ["at"] = new JsonArray(170, 120), ["size"] = new JsonArray(90, 90), ["ghostId"] = "3", ["clicks"] = 3, ["sprite"] = "finder_glint" }]),
            new("Block_Bedroom", -250, 250, 500, 380, 4, 2088, 240, "Block_Kitchen", false, (0.58f, 0.40f, 0.52f),
                [new("Place_Toy", -120, -60, [111, 113], 200), new("Place_Music", 120, -40, [107, 108], 220)], []),
            new("Block_Terrace", 250, 250, 500, 380, 2, 2089, 90, "Block_Hall", false, (0.36f, 0.50f, 0.62f),
                [new("Place_Parasol", 160, -70, [112, 113], 90)],
                [new JsonObject { ["kind"] = "tree", ["name"] = "Tree_Moon", ["at"] = new JsonArray(-70, -10), ["size"] = new JsonArray(240, 240),
                    ["images"] = new JsonArray([.. kTree.Select(t => (JsonNode)("tree_" + t))]), ["packages"] = new JsonArray(0, 302, 301, 202) }]),
        ];

        public static IEnumerable<(string path, byte[] bytes)> Build(string art, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var bundle = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            var icons = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (id, icon, _) in Items)
            {
                icons["icon_" + id + ".png"] = File.ReadAllBytes(Path.Combine(art, icon));
                bundle["item_" + id + ".png"] = File.ReadAllBytes(Path.Combine(art, FurnitureArt(id)));
            }
            bundle["home_bg.png"] = Background();
            var blocks = new JsonArray();
            foreach (var room in Rooms)
            {
                bundle["room_" + room.name + ".png"] = RoomPicture(room);
                bundle["cover_" + room.name + ".png"] = Cover(room);
                var marks = new JsonArray();
                foreach (var p in room.places)
                {
                    // A place shows its furniture at the picture's own size: none may reach past the place into its neighbours.
                    var first = pic(FurnitureArt(p.items[0]));
                    foreach (var other in p.items.Skip(1))
                    {
                        var o = pic(FurnitureArt(other));
                        if (o.w > first.w || o.h > first.h)
                            throw new InvalidOperationException(p.name + ": furniture " + other + " is larger than the place (" + first.w + "x" + first.h + ")");
                    }
                    bundle["damage_" + p.name + ".png"] = Damaged(first);
                    marks.Add(new JsonObject
                    {
                        ["kind"] = "place", ["name"] = p.name, ["at"] = new JsonArray(p.x, p.y), ["size"] = new JsonArray(first.w, first.h),
                        ["items"] = new JsonArray([.. p.items.Select(i => (JsonNode)i)]), ["gold"] = p.gold, ["damage"] = "damage_" + p.name, ["guide"] = p.guide,
                    });
                }
                foreach (var e in room.extra) marks.Add(e.DeepClone());
                blocks.Add(new JsonObject
                {
                    ["name"] = room.name, ["at"] = new JsonArray(room.x, room.y), ["size"] = new JsonArray(room.w, room.h), ["picture"] = "room_" + room.name,
                    ["cover"] = "cover_" + room.name, ["requireLevel"] = room.level, ["textId"] = room.text, ["unlockTime"] = room.unlock, ["pre"] = room.pre,
                    ["guide"] = room.guide, ["unlockPoint"] = new JsonArray(0, room.h / 2 - 70), ["marks"] = marks,
                    ["pictureLockColor"] = new JsonArray(kRoomLocked.r, kRoomLocked.g, kRoomLocked.b),
                });
            }
            foreach (var t in kTree) bundle["tree_" + t + ".png"] = File.ReadAllBytes(Path.Combine(art, kSceneArt, "tree_" + t + ".png"));
            bundle["finder_glint.png"] = File.ReadAllBytes(Path.Combine(art, "findgame", "fx_sparkle.png"));
            bundle["figure_cat.png"] = File.ReadAllBytes(Path.Combine(art, "findgame", "cat.png"));
            var template = new JsonObject
            {
                ["kind"] = "home", ["size"] = new JsonArray(kW, kH), ["background"] = "home_bg", ["blocks"] = blocks, ["figures"] = new JsonArray(kCat.DeepClone()),
            };
            bundle[kTemplate] = Json(template);
            yield return (Path.Combine("content", "findgame", "bundles", SceneManager.GroupNamePrefix + kGroup), Zip(bundle));
            yield return (Path.Combine("content", "findgame", "res", HomeManager.kIconGroup), Zip(icons));
            var items = new JsonObject();
            foreach (var (id, _, text) in Items)
                items[id.ToString()] = new JsonObject { ["ItemId"] = id, ["IconRes"] = "icon_" + id, ["SceneRes"] = "item_" + id, ["TextId"] = text };
            var table = new JsonObject
            {
                ["Scene"] = new JsonObject { ["1"] = new JsonObject { ["SceneId"] = HomeManager.kHomeSceneId, ["ResName"] = kTemplate, ["GroupName"] = kGroup } },
                ["Item"] = items,
            };
            yield return (Path.Combine("content", "findgame", "tables", HomeManager.kHomeTable), Json(table));
        }

        /// <summary>
        /// Night sky, a lawn, and the house: walls, roof, chimney, the floors' beams. No moon: the sky lies under the
        /// counters' bar, where a moon read as the avatar's empty medallion.
        /// </summary>
        /// <summary>How far above the eaves the attic window's middle lies, and its radius (in the picture's pixels, half the scene's units).</summary>
        const int kAtticAbove = 34, kAtticRadius = 24;
        /// <summary>The least gap, in screen units, between the top bar's foot and the attic window.</summary>
        const float kAtticClear = 16;

        /// <summary>
        /// How far below the top of the screen (1920 units high, the home centred in it) the attic window's top lies
        /// as the home first shows: the main window's top bar reaches <see cref="MainWindow.kTopBarHeight"/> down.
        /// </summary>
        static float AtticTop(int eaves) => ScreenY(eaves - kAtticAbove - kAtticRadius);

        /// <summary>How far below the top of the screen a row of the house's picture lies as the home first shows.</summary>
        static float ScreenY(int row) => (1920 - kH) / 2f + 2 * row;

        /// <summary>The chimney's top row in the picture: below the bar's foot by more than <see cref="kAtticClear"/>.</summary>
        const int kChimneyTop = 168;

        static byte[] Background()
        {
            const int w = kW / 2, h = kH / 2;
            var c = new Canvas(w, h);
            var rnd = new Random(6060);
            c.Gradient((0.05f, 0.05f, 0.16f), (0.16f, 0.14f, 0.34f), 0, h * 3 / 4);
            for (int i = 0; i < 70; i++) c.Ellipse(rnd.Next(w), rnd.Next(h / 4), 1.2f, 1.2f, (1f, 0.96f, 0.85f), 0.4f + 0.5f * (float)rnd.NextDouble());
            c.Gradient((0.16f, 0.30f, 0.20f), (0.08f, 0.18f, 0.12f), h * 9 / 10, h);
            // The house: walls from the ground to the eaves, a roof above.
            int left = w / 2 - 255, right = w / 2 + 255, eaves = h / 2 - 230, ground = h * 9 / 10 - 4;
            c.Rect(left, eaves, right, ground, (0.30f, 0.24f, 0.26f), 1);
            for (int y = 0; y < 180; y++)
            {
                int half = (int)(270 * (y / 180f));
                c.Rect(w / 2 - half, eaves - 180 + y, w / 2 + half, eaves - 180 + y + 1, (0.42f, 0.20f, 0.18f), 1);
            }
            // The chimney stands on the part of the roof below the counters' bar, wholly in sight with a gap above it,
            // on the left: the welcome gifts' entry stands over the right of the roof.
            if (ScreenY(kChimneyTop) < MainWindow.kTopBarHeight + kAtticClear)
                throw new InvalidOperationException("the chimney reaches under the main window's top bar: " + ScreenY(kChimneyTop) + " from the top");
            c.Rect(left + 60, kChimneyTop, left + 90, eaves - 20, (0.36f, 0.22f, 0.20f), 1);
            c.Rect(left + 55, kChimneyTop, left + 95, kChimneyTop + 6, (0.28f, 0.16f, 0.15f), 1);
            // A round attic window low in the gable, clear of the counters' bar over the gable's top: a frame, dark
            // glass with a little lamplight, its cross of bars (a plain lit disc there read as a second moon).
            int cy = eaves - kAtticAbove, r = kAtticRadius;
            if (AtticTop(eaves) < MainWindow.kTopBarHeight + kAtticClear)
                throw new InvalidOperationException("the attic window lies under the main window's top bar: " + AtticTop(eaves) + " from the top");
            c.Ellipse(w / 2, cy, r, r, (0.86f, 0.80f, 0.70f), 1);
            c.Ellipse(w / 2, cy, r - 6, r - 6, (0.10f, 0.12f, 0.30f), 1);
            c.Ellipse(w / 2, cy + 2, r - 10, r - 12, (0.96f, 0.80f, 0.45f), 0.35f);
            c.Rect(w / 2 - (r - 6), cy - 2, w / 2 + (r - 6), cy + 2, (0.86f, 0.80f, 0.70f), 1);
            c.Rect(w / 2 - 2, cy - (r - 6), w / 2 + 2, cy + (r - 6), (0.86f, 0.80f, 0.70f), 1);
            foreach (int y in new[] { h / 2 - 40, h / 2 + 160 }) c.Rect(left, y - 4, right, y + 6, (0.22f, 0.16f, 0.16f), 1);
            return c.Png();
        }

        /// <summary>A room: its wallpaper with stripes, a floor, a window with the night outside.</summary>
        static byte[] RoomPicture(Room room)
        {
            int w = room.w / 2, h = room.h / 2;
            var c = new Canvas(w, h);
            var (r, g, b) = room.wall;
            c.Rect(0, 0, w, h, room.wall, 1);
            for (int x = 0; x < w; x += 16) c.Rect(x, 0, x + 6, h * 3 / 4, (r * 1.12f, g * 1.12f, b * 1.12f), 0.6f);
            c.Rect(0, h * 3 / 4, w, h, (0.42f, 0.30f, 0.20f), 1);
            for (int x = 0; x < w; x += 40) c.Rect(x, h * 3 / 4, x + 2, h, (0.30f, 0.20f, 0.14f), 1);
            int wx = w / 2 - 34, wy = 18;
            c.Rect(wx - 5, wy - 5, wx + 73, wy + 57, (0.86f, 0.80f, 0.70f), 1);
            c.Rect(wx, wy, wx + 68, wy + 52, (0.10f, 0.12f, 0.30f), 1);
            c.Rect(wx + 32, wy, wx + 36, wy + 52, (0.86f, 0.80f, 0.70f), 1);
            c.Rect(0, 0, w, 3, (0.20f, 0.14f, 0.14f), 1);
            c.Rect(0, h - 3, w, h, (0.20f, 0.14f, 0.14f), 1);
            return c.Png();
        }

        /// <summary>A room not open yet: boards nailed across, half seen through.</summary>
        static byte[] Cover(Room room)
        {
            int w = room.w / 2, h = room.h / 2;
            var c = new Canvas(w, h);
            c.Rect(0, 0, w, h, (0.08f, 0.07f, 0.12f), 0.55f);
            for (int i = 0; i < 3; i++)
            {
                int y0 = h / 6 + i * h / 3;
                for (int x = 0; x < w; x++)
                {
                    int y = y0 + (x - w / 2) * (i % 2 == 0 ? 1 : -1) / 5;
                    c.Rect(x, y - 10, x + 1, y + 10, (0.55f, 0.38f, 0.22f), 0.95f);
                }
            }
            return c.Png();
        }

        /// <summary>The damaged look of a place, at its first furniture's size: that furniture greyed and dark, with cracks across.</summary>
        static byte[] Damaged((int w, int h, byte[] rgba) item)
        {
            var c = new Canvas(item.w, item.h);
            c.Draw(item, item.w / 2f, item.h / 2f, item.w * 118 / 128, 0.8f, 0.35f);
            var rnd = new Random(item.w * 31 + item.h);
            for (int k = 0; k < 3; k++)
            {
                float x = item.w * 30 / 128 + rnd.Next(item.w * 68 / 128), y = item.h * 20 / 128;
                while (y < item.h * 108 / 128)
                {
                    c.Ellipse(x, y, 1.6f, 1.6f, (0.05f, 0.04f, 0.05f), 0.9f);
                    x += rnd.Next(-2, 3);
                    y += 1.5f;
                }
            }
            return c.Png();
        }

        static byte[] Json(JsonNode node) => Scenes.Json(node);
        static byte[] Zip(SortedDictionary<string, byte[]> entries) => Scenes.Zip(entries);
    }
}
