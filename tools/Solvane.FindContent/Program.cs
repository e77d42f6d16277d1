using System.CommandLine;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Solvane.Engine.Assets;
using Solvane.FindContent;
using Solvane.FindGame;

// Writes the find game's scene bundles, its shared scene bundle and its scene table from content/art, or, with
// --check, compares the shipped files with what it makes now and runs the content checker; fails on a difference.
var checkOption = new Option<bool>("--check") { Description = "Compare the shipped files with what the tool makes now and fail on a difference; write nothing" };
var previewOption = new Option<string?>("--preview") { Description = "Draw each shipped scene as it first shows into DIR, and change nothing", HelpName = "DIR" };
var command = new RootCommand("Writes the find game's scene bundles and scene table, or checks the shipped ones.") { checkOption, previewOption };
var parsedArgs = command.Parse(args);
if (Solvane.Tools.ToolCommandLine.Answered(parsedArgs, "Solvane.FindContent [--check] [--preview DIR]") is { } answered) return answered;
bool check = parsedArgs.GetValue(checkOption);
string root = FindRepoRoot();
// --preview DIR: draws each shipped scene as it first shows into DIR, and changes nothing.
if (parsedArgs.GetValue(previewOption) is { } previewDir)
{
    Preview.Write(Path.Combine(root, "content", "findgame", "bundles"), Path.GetFullPath(previewDir));
    return 0;
}
var files = Scenes.Build(Path.Combine(root, "content", "art"));
int differ = 0;
foreach (var (relative, bytes) in files)
{
    var path = Path.Combine(root, relative);
    if (check)
    {
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            differ++;
            Console.Error.WriteLine($"{path}: differs from what the content tool makes; run it again");
        }
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bytes.Length / 1024} KB");
}
var problems = SceneContentCheck.Check(Path.Combine(root, "content", "findgame", "tables"), Path.Combine(root, "content", "findgame", "bundles"),
    Path.Combine(root, "content", "findgame", "res", "scenes_global"), Path.Combine(root, "content", "audio"));
foreach (var p in problems) Console.Error.WriteLine("content: " + p);
return differ == 0 && problems.Count == 0 ? 0 : 1;

static string FindRepoRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
    throw new DirectoryNotFoundException("run from inside the repository");
}

namespace Solvane.FindContent
{
    /// <summary>An RGBA picture to draw on.</summary>
    sealed partial class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        public readonly byte[] Rgba = new byte[w * h * 4];

        public void Blend(int x, int y, float r, float g, float b, float a)
        {
            if (x < 0 || y < 0 || x >= W || y >= H || a <= 0) return;
            int i = (y * W + x) * 4;
            float ia = 1 - a;
            Rgba[i] = (byte)(Rgba[i] * ia + r * 255 * a);
            Rgba[i + 1] = (byte)(Rgba[i + 1] * ia + g * 255 * a);
            Rgba[i + 2] = (byte)(Rgba[i + 2] * ia + b * 255 * a);
            Rgba[i + 3] = (byte)Math.Min(255, Rgba[i + 3] + a * 255 * (1 - Rgba[i + 3] / 255f));
        }

        public void Gradient((float r, float g, float b) top, (float r, float g, float b) bottom, int y0, int y1)
        {
            for (int y = y0; y < y1; y++)
            {
                float k = (y - y0) / (float)Math.Max(1, y1 - y0);
                for (int x = 0; x < W; x++)
                    Blend(x, y, top.r + (bottom.r - top.r) * k, top.g + (bottom.g - top.g) * k, top.b + (bottom.b - top.b) * k, 1);
            }
        }

        public void Ellipse(float cx, float cy, float rx, float ry, (float r, float g, float b) c, float alpha)
        {
            for (int y = (int)(cy - ry) - 1; y <= cy + ry + 1; y++)
                for (int x = (int)(cx - rx) - 1; x <= cx + rx + 1; x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float edge = Math.Clamp((1 - d) * Math.Min(rx, ry), 0, 1);
                    Blend(x, y, c.r, c.g, c.b, alpha * edge);
                }
        }

        public void Rect(int x0, int y0, int x1, int y1, (float r, float g, float b) c, float alpha)
        {
            for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) Blend(x, y, c.r, c.g, c.b, alpha);
        }

        /// <summary>Draws a picture scaled into a box centred at (cx, cy), bilinear, with an alpha factor and a tint.</summary>
        public void Draw((int w, int h, byte[] rgba) pic, float cx, float cy, float size, float alpha, float shade = 1)
        {
            float s = size / Math.Max(pic.w, pic.h);
            int w = (int)(pic.w * s), h = (int)(pic.h * s);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / s - 0.5f, v = (y + 0.5f) / s - 0.5f;
                    var (r, g, b, a) = Sample(pic, u, v);
                    Blend((int)(cx - w / 2f) + x, (int)(cy - h / 2f) + y, r * shade, g * shade, b * shade, a * alpha);
                }
        }

        static (float, float, float, float) Sample((int w, int h, byte[] rgba) p, float u, float v)
        {
            int x0 = Math.Clamp((int)MathF.Floor(u), 0, p.w - 1), y0 = Math.Clamp((int)MathF.Floor(v), 0, p.h - 1);
            int x1 = Math.Min(x0 + 1, p.w - 1), y1 = Math.Min(y0 + 1, p.h - 1);
            float fx = Math.Clamp(u - x0, 0, 1), fy = Math.Clamp(v - y0, 0, 1);
            float r = 0, g = 0, b = 0, a = 0;
            foreach (var (xx, yy, wgt) in new[] { (x0, y0, (1 - fx) * (1 - fy)), (x1, y0, fx * (1 - fy)), (x0, y1, (1 - fx) * fy), (x1, y1, fx * fy) })
            {
                int i = (yy * p.w + xx) * 4;
                float pa = p.rgba[i + 3] / 255f * wgt;
                r += p.rgba[i] / 255f * pa; g += p.rgba[i + 1] / 255f * pa; b += p.rgba[i + 2] / 255f * pa; a += pa;
            }
            return a > 0 ? (r / a, g / a, b / a, a) : (0, 0, 0, 0);
        }

        public byte[] Png() => Solvane.Engine.Assets.Png.Encode(W, H, Rgba);
    }

    /// <summary>One scene of the first playable set.</summary>
    sealed record SceneDef(int id, string res, int nameText, int type, string[] keys, string[] decoys, string[] covers,
        (float r, float g, float b) sky, (float r, float g, float b) ground, int mission, string moonLevel, int unlock, int autoUnlock,
        int order, int exp, int baseAward, bool opening, int[] words, string logic = "", int limitedTime = 0, string switcher = "",
        int treater = 0, string[]? variants = null, int endlessId = 0, string totalStar = "", bool pairs = false, int places = 0,
        string keyTreater = "");

    /// <summary>The main scene of a play mode: never loaded itself, it names its sub-scenes and keeps the mode's records under its save name.</summary>
    sealed record ModeDef(int id, string res, int nameText, int type, int[] subScenes, int mission, int limitedTime, int stamina, int baseAward, int order, string permission = "");

    static class Scenes
    {
        const int kBgW = 540, kBgH = 960, kScale = 2;
        /// <summary>The clutter layers of a cluttered scene (its hint clears the first).</summary>
        const int kDecreaseLayers = 3;
        const int kPicture = 128;
        /// <summary>The picture prefix a treater deals out to a scene's untreated places.</summary>
        const string kDealtPrefix = "item";

        public static readonly SceneDef[] All =
        [
            new(1, "moongarden", 1200, 0, ["umbrella", "key", "glasses", "candle", "hat", "bell", "feather", "mushroom"], ["snail", "butterfly"],
                ["cover_plant", "cover_leaf", "cover_rock", "cover_tree"], (0.10f, 0.12f, 0.30f), (0.16f, 0.30f, 0.22f), 5, "3,5,6,7,8", -1, 2, 1, 10, 10, true, [1320, 1321]),
            new(2, "nightkitchen", 1208, 0, ["spoon", "lemon", "cherries", "apple", "pear", "carrot", "clock", "scroll", "lollipop"], ["cat"],
                ["cover_basket", "cover_books", "cover_wood", "cover_plant"], (0.20f, 0.12f, 0.22f), (0.36f, 0.24f, 0.16f), 6, "3,5,7,8,9", 1, 3, 2, 10, 12, false, [1327]),
            new(3, "toyattic", 1202, 0, ["teddy", "kite", "trumpet", "violin", "gift", "paintbrush", "guitar", "alarm", "ring", "camera"], ["owl"],
                ["cover_frame", "cover_books", "cover_wood", "cover_basket"], (0.14f, 0.10f, 0.26f), (0.30f, 0.22f, 0.30f), 7, "3,5,7,9,10", 2, 4, 3, 10, 14, false, [1321]),
            new(4, "observatory", 1203, 0, ["telescope", "compass", "hourglass", "crystal", "book", "envelope", "scissors", "axe", "bulb", "fish", "owl", "key"], ["cat"],
                ["cover_rock", "cover_cactus", "cover_frame", "cover_maple"], (0.04f, 0.06f, 0.20f), (0.18f, 0.18f, 0.28f), 8, "4,6,8,10,12", 3, -1, 4, 10, 16, false, [1330]),
            new(5, "starfall", 1204, 1, ["bell", "candle", "crystal", "feather", "ring", "gift", "umbrella", "kite"], ["butterfly"],
                ["cover_tree2", "cover_hut", "cover_leaf", "cover_maple"], (0.06f, 0.04f, 0.16f), (0.12f, 0.20f, 0.30f), 8, "4,6,8", 1, -1, 5, 20, 30, false, [1320]),
            // A timed scene: every play starts anew against the clock; running out offers a revival by an ad.
            new(6, "clocktower", 1205, 1, ["clock", "hourglass", "compass", "key", "bell", "lemon", "apple", "ring"], ["owl"],
                ["cover_books", "cover_frame", "cover_wood", "cover_rock"], (0.12f, 0.08f, 0.22f), (0.28f, 0.20f, 0.18f), 8, "8", -1, -1, 6, 10, 15, false, [1321],
                logic: "time", limitedTime: 40),
            // A scene with day and night: the street lamp switches the phase; some objects show only by day, some only by night.
            new(7, "duskvillage", 1206, 1, ["umbrella", "kite", "teddy", "gift", "lollipop", "carrot", "telescope", "crystal"], ["cat"],
                ["cover_hut", "cover_tree", "cover_plant", "cover_basket"], (0.08f, 0.08f, 0.26f), (0.14f, 0.26f, 0.20f), 6, "3,6,8", -1, -1, 7, 10, 12, false, [1320],
                logic: "daynight", switcher: StreetLamp.kName),
            // A scene whose objects are drawn anew each play: twelve places, each wearing one of twelve pictures at random,
            // eight of them this play's objects. Its first visit has one layout, every later one another.
            new(9, "lanternmarket", 1251, 1, ["lemon", "pear", "apple", "cherries", "carrot", "fish", "candle", "bell", "kite", "gift", "teddy", "lollipop"], ["cat"],
                ["cover_basket", "cover_wood", "cover_plant", "cover_books"], (0.16f, 0.08f, 0.20f), (0.32f, 0.18f, 0.14f), 8, "4,6,8", -1, -1, 9, 10, 15, false, [1328],
                treater: 8, variants: ["MarketFirst", "MarketLater"], totalStar: "8"),
            // The merge game's hidden-object event plays this scene (its id is the event's): finds are kept between plays,
            // it is not listed among the scenes, and its menu leaves for the merge game.
            new(501, "harbour", 1250, (int)SceneInfo.SceneType.Merge, ["scroll", "compass", "lemon", "bell", "clock", "key", "fish", "envelope", "crystal", "umbrella"], ["cat"],
                ["cover_basket", "cover_wood", "cover_rock", "cover_plant"], (0.05f, 0.10f, 0.24f), (0.10f, 0.22f, 0.30f), 10, "3,5,7,9,10", -1, -1, 8, 0, 0, false, [1321],
                logic: "merge"),
            // The merge game's collab event plays this one the same way: a festival on the meadow, its own finds and rewards.
            new(502, "festivalmeadow", 1252, (int)SceneInfo.SceneType.Merge, ["kite", "teddy", "lollipop", "trumpet", "gift", "hat", "guitar", "camera", "apple", "ring"], ["butterfly"],
                ["cover_leaf", "cover_tree", "cover_plant", "cover_maple"], (0.08f, 0.08f, 0.26f), (0.18f, 0.30f, 0.20f), 10, "3,5,7,9,10", -1, -1, 8, 0, 0, false, [1320],
                logic: "merge"),
            // The master scene: all eight objects against the player's own time; the master award pays by the time taken.
            new(8, "moonmaster", 1600, 2, ["glasses", "mushroom", "feather", "scroll", "envelope", "fish", "alarm", "camera"], ["snail"],
                ["cover_leaf", "cover_rock", "cover_tree2", "cover_plant"], (0.06f, 0.10f, 0.24f), (0.12f, 0.24f, 0.26f), 8, "", 1, -1, 8, 10, 100, false, [1321],
                totalStar: "8,8,8,8,8"),
            // The adventure's rounds and the endless run's market: sub-scenes of the modes' main scenes.
            new(31, "advcellar", 1603, 15, ["spoon", "lemon", "candle", "key", "book"], ["cat"],
                ["cover_wood", "cover_basket", "cover_books", "cover_rock"], (0.12f, 0.08f, 0.14f), (0.30f, 0.20f, 0.14f), 5, "", -1, -1, 31, 0, 0, false, [1327], logic: "adventure"),
            new(32, "advharbor", 1604, 15, ["fish", "compass", "telescope", "umbrella", "ring"], ["owl"],
                ["cover_rock", "cover_hut", "cover_wood", "cover_basket"], (0.06f, 0.10f, 0.26f), (0.10f, 0.22f, 0.32f), 5, "", -1, -1, 32, 0, 0, false, [1320], logic: "adventure"),
            new(33, "advlibrary", 1605, 15, ["scroll", "glasses", "hourglass", "envelope", "feather"], ["cat"],
                ["cover_books", "cover_frame", "cover_plant", "cover_wood"], (0.16f, 0.10f, 0.22f), (0.28f, 0.18f, 0.26f), 5, "", -1, -1, 33, 0, 0, false, [1321], logic: "adventure"),
            new(41, "passgarden", 1644, 15, ["mushroom", "snail", "feather", "umbrella", "kite"], ["butterfly"],
                ["cover_leaf", "cover_plant", "cover_tree", "cover_maple"], (0.08f, 0.12f, 0.28f), (0.16f, 0.30f, 0.20f), 5, "", -1, -1, 41, 0, 0, false, [1320], logic: "passthrough"),
            new(42, "passattic", 1645, 15, ["teddy", "gift", "camera", "alarm", "trumpet"], ["owl"],
                ["cover_frame", "cover_books", "cover_wood", "cover_basket"], (0.14f, 0.10f, 0.24f), (0.30f, 0.22f, 0.28f), 5, "", -1, -1, 42, 0, 0, false, [1321], logic: "passthrough"),
            new(43, "passtower", 1646, 15, ["clock", "hourglass", "bulb", "crystal", "compass"], ["cat"],
                ["cover_rock", "cover_frame", "cover_books", "cover_wood"], (0.04f, 0.06f, 0.20f), (0.20f, 0.18f, 0.28f), 5, "", -1, -1, 43, 0, 0, false, [1330], logic: "passthrough"),
            new(51, "survpier", 1647, 15, ["fish", "ring", "glasses", "spoon", "lemon"], ["cat"],
                ["cover_rock", "cover_hut", "cover_basket", "cover_wood"], (0.06f, 0.08f, 0.22f), (0.10f, 0.20f, 0.30f), 5, "", -1, -1, 51, 0, 0, false, [1320], logic: "survival"),
            new(52, "survcamp", 1648, 15, ["axe", "candle", "carrot", "scroll", "bell"], ["snail"],
                ["cover_tree2", "cover_cactus", "cover_rock", "cover_leaf"], (0.10f, 0.08f, 0.20f), (0.22f, 0.26f, 0.16f), 5, "", -1, -1, 52, 0, 0, false, [1321], logic: "survival"),
            // The volume mode's scenes: their objects show faintly until the player makes noise; five of six are drawn as keys.
            new(71, "volbelfry", 1655, 15, ["bell", "trumpet", "violin", "guitar", "alarm"], ["owl"],
                ["cover_wood", "cover_frame", "cover_rock", "cover_books"], (0.08f, 0.06f, 0.20f), (0.24f, 0.18f, 0.22f), 5, "", -1, -1, 71, 0, 0, false, [1320], logic: "volume",
                totalStar: "5"),
            new(72, "volcave", 1656, 15, ["crystal", "candle", "bulb", "mushroom", "key"], ["snail"],
                ["cover_rock", "cover_cactus", "cover_leaf", "cover_tree2"], (0.04f, 0.04f, 0.12f), (0.16f, 0.14f, 0.20f), 5, "", -1, -1, 72, 0, 0, false, [1331], logic: "volume",
                totalStar: "5"),
            // The spring set's two scenes (shown in the set's window only) and a reward scene.
            new(81, "springpath", 1664, 29, ["kite", "butterfly", "umbrella", "gift", "lollipop", "ring", "feather", "hat"], ["snail"],
                ["cover_tree", "cover_maple", "cover_leaf", "cover_plant"], (0.12f, 0.10f, 0.30f), (0.20f, 0.32f, 0.22f), 8, "4,6,8", -1, -1, 81, 10, 10, false, [1320]),
            new(82, "springsquare", 1665, 29, ["candle", "bell", "gift", "apple", "cherries", "lemon", "clock", "envelope"], ["cat"],
                ["cover_hut", "cover_basket", "cover_wood", "cover_frame"], (0.14f, 0.06f, 0.22f), (0.30f, 0.20f, 0.20f), 8, "4,6,8", -1, -1, 82, 10, 10, false, [1321]),
            new(10, "moongift", 1666, 9, ["gift", "ring", "crystal", "feather", "key", "candle"], ["owl"],
                ["cover_leaf", "cover_rock", "cover_plant", "cover_wood"], (0.10f, 0.08f, 0.26f), (0.18f, 0.24f, 0.30f), 6, "3,6", -1, -1, 15, 10, 20, false, [1332]),
            // A special endless scene: the market's tagged actors against the clock, twelve finds to win.
            new(22, "endlessgarden", 1676, 16, [], ["cat"], ["cover_plant", "cover_leaf", "cover_tree", "cover_maple"], (0.08f, 0.12f, 0.28f),
                (0.16f, 0.30f, 0.20f), 3, "", -1, -1, 8, 10, 20, false, [1320], logic: "specialendless", limitedTime: 90, endlessId: 1, totalStar: "12"),
            new(21, "endlessmarket", 1606, 15, [], ["cat"], ["cover_basket", "cover_plant", "cover_wood", "cover_leaf"], (0.10f, 0.10f, 0.24f),
                (0.24f, 0.26f, 0.18f), 2, "", -1, -1, 21, 0, 0, false, [1320], logic: "endless", limitedTime: 60, endlessId: 1),
            // A cluttered timed scene: its hint clears a layer of clutter instead of pointing at an object.
            new(11, "clutteredloft", 1811, 1, ["trumpet", "camera", "book", "gift", "teddy", "clock", "scissors", "ring"], ["owl"],
                ["cover_books", "cover_basket", "cover_wood", "cover_frame"], (0.10f, 0.08f, 0.20f), (0.30f, 0.22f, 0.20f), 8, "4,6,8", -1, -1, 18, 10, 15, false, [1329],
                logic: "decrease", limitedTime: 75),
            // A timed scene with day and night: each object has a day and a night look in different places; finding
            // either counts once. The HUD's sun or moon switches the phase.
            new(12, "lighthousecove", 1900, 1, ["kite", "umbrella", "bell", "fish", "compass", "lemon"], ["cat"],
                ["cover_rock", "cover_hut", "cover_wood", "cover_basket"], (0.05f, 0.08f, 0.24f), (0.12f, 0.22f, 0.30f), 6, "6", -1, -1, 7, 10, 15, false, [1321],
                logic: "timedaynight", limitedTime: 60, pairs: true),
            // A timed scene that turns between day and night by itself: ten places take pictures drawn each play, each
            // in its day or its night look; four of them, each beside its other look, are the keys.
            new(13, "tidepools", 1901, 1, ["fish", "crystal", "bell", "lemon", "umbrella", "compass", "key", "kite", "candle", "ring", "teddy", "gift"], ["cat"],
                ["cover_rock", "cover_leaf", "cover_wood", "cover_plant"], (0.04f, 0.10f, 0.26f), (0.10f, 0.24f, 0.28f), 4, "4", -1, -1, 7, 10, 15, false, [1320],
                logic: "autodaynight", limitedTime: 90, totalStar: "4", places: 10),
            // A spot-the-difference scene: two copies of one picture, each difference one object with a small change
            // in the other copy (its colour, a part missing, turned round or over); five of the seven are this play's.
            new(14, "twingardens", 1907, 1, ["apple:hue", "key:flip", "bell:cut", "kite:turn", "fish:flip", "lemon:cut", "clock:flip"], [],
                ["cover_plant", "cover_leaf", "cover_tree", "cover_rock"], (0.10f, 0.14f, 0.30f), (0.18f, 0.32f, 0.22f), 5, "5", -1, -1, 7, 10, 15, false, [],
                logic: "difference", totalStar: "5"),
            // An emoji scene: happy faces in the right column, grumpy ones in the left; three faces appear twice, and
            // each pair is found by tapping both, one after the other, against the clock.
            new(15, "emojialley", 1908, 1, [], [], ["cover_plant", "cover_leaf", "cover_rock", "cover_wood"], (0.12f, 0.08f, 0.28f), (0.20f, 0.16f, 0.30f),
                3, "3", -1, -1, 7, 10, 15, false, [], logic: "emoji", limitedTime: 60, totalStar: "3"),
            // A find-by-word scene: eight objects sit on twelve shelf places chosen each play; the HUD names three of
            // them in words, and each one found makes way for the next until six are found.
            new(16, "wordlibrary", 2020, (int)SceneInfo.SceneType.Text, ["key", "bell", "candle", "clock", "compass", "hourglass", "scroll", "feather"], ["owl"],
                ["cover_books", "cover_frame", "cover_wood", "cover_basket"], (0.14f, 0.08f, 0.20f), (0.32f, 0.22f, 0.18f), 6, "6", -1, -1, 7, 10, 15, false, [1332],
                logic: "text", totalStar: "6"),
            // A great wall scene: five of its ten objects, drawn anew each play, are the ones to find against the clock.
            new(17, "castlewall", 2029, 1, ["axe", "bell", "candle", "key", "scroll", "hourglass", "compass", "ring", "envelope", "crystal"], [],
                ["cover_rock", "cover_wood", "cover_frame", "cover_books"], (0.10f, 0.10f, 0.22f), (0.30f, 0.28f, 0.30f), 5, "5", -1, -1, 7, 10, 15, false, [],
                logic: "greatwall", limitedTime: 75, totalStar: "5"),
            // A puzzle scene: its pieces turn now and then and swap places every few seconds; five of them are to be found.
            new(18, "turningtiles", 2030, 1, ["kite", "umbrella", "teddy", "gift", "trumpet", "violin", "camera", "alarm", "glasses", "hat"], [],
                ["cover_plant", "cover_leaf", "cover_maple", "cover_tree"], (0.12f, 0.10f, 0.28f), (0.22f, 0.30f, 0.24f), 5, "5", -1, -1, 7, 10, 15, false, [],
                logic: "puzzle", limitedTime: 90, totalStar: "5"),
            // A same scene: eight treats on twelve places, some placed twice; each pair of twins is two finds.
            new(19, "twintreats", 2031, 1, ["apple", "pear", "lemon", "cherries", "carrot", "lollipop", "gift", "teddy"], [],
                ["cover_basket", "cover_wood", "cover_plant", "cover_books"], (0.16f, 0.08f, 0.18f), (0.34f, 0.22f, 0.18f), 4, "4", -1, -1, 7, 10, 15, false, [],
                logic: "same", limitedTime: 60, totalStar: "4", places: 12),
            // A timed scene whose objects show faintly until the player makes noise; five of its eight are drawn as keys.
            new(23, "echohall", 2032, 1, ["bell", "trumpet", "violin", "guitar", "alarm", "clock", "crystal", "candle"], [],
                ["cover_wood", "cover_frame", "cover_books", "cover_rock"], (0.08f, 0.06f, 0.22f), (0.26f, 0.20f, 0.24f), 5, "5", -1, -1, 7, 10, 15, false, [],
                logic: "timevolume", limitedTime: 90, totalStar: "5"),
            // The lessons scene: a tip explains the play on a first visit and a finger points at the first icon; once
            // completed it can be played again from scratch, its finds not kept.
            // The gift scene: after the observatory, a room of wrapped presents; once it is completed the strip tells once that more levels wait.
            new(25, "gift", 2862, 0, ["gift", "teddy", "ring", "candle", "bell", "kite", "lollipop", "hat"], ["owl"],
                ["cover_basket", "cover_books", "cover_wood", "cover_frame"], (0.12f, 0.06f, 0.20f), (0.30f, 0.18f, 0.22f), 8, "4,5,6,7,8", 4, -1, 4, 10, 10, false, [1329]),
            new(24, "firstlessons", 2036, 1, ["key", "bell", "hat", "umbrella"], ["cat"],
                ["cover_plant", "cover_leaf", "cover_rock", "cover_tree"], (0.10f, 0.12f, 0.30f), (0.16f, 0.30f, 0.22f), 4, "2,3,4", -1, -1, 7, 10, 10, false, [1320],
                logic: "newplay"),
            // The volume run's great wall: loud enough, its faint objects show; five are drawn as keys.
            new(73, "volwall", 2033, 15, ["axe", "key", "ring", "scroll", "hourglass", "compass"], [],
                ["cover_rock", "cover_wood", "cover_frame", "cover_books"], (0.08f, 0.08f, 0.20f), (0.28f, 0.26f, 0.30f), 5, "", -1, -1, 73, 0, 0, false, [],
                logic: "screaminggreatwall", totalStar: "5"),
            // Survival rounds in a great wall scene and in a puzzle scene.
            new(53, "survwall", 2034, 15, ["axe", "bell", "candle", "key", "scroll", "envelope", "crystal"], [],
                ["cover_rock", "cover_wood", "cover_frame", "cover_books"], (0.10f, 0.10f, 0.22f), (0.30f, 0.28f, 0.30f), 5, "", -1, -1, 53, 0, 0, false, [],
                logic: "survivalgreatwall", totalStar: "5"),
            new(54, "survtiles", 2035, 15, ["kite", "umbrella", "teddy", "gift", "trumpet", "camera", "hat"], [],
                ["cover_plant", "cover_leaf", "cover_maple", "cover_tree"], (0.12f, 0.10f, 0.28f), (0.22f, 0.30f, 0.24f), 5, "", -1, -1, 54, 0, 0, false, [],
                logic: "survivalpuzzle", totalStar: "5"),
            // A survival round with day and night: each object has a day and a night look, either counts once.
            new(55, "survcove", 2041, 15, ["kite", "bell", "fish", "compass", "lemon"], ["cat"],
                ["cover_rock", "cover_hut", "cover_wood", "cover_basket"], (0.05f, 0.08f, 0.24f), (0.12f, 0.22f, 0.30f), 5, "", -1, -1, 55, 0, 0, false, [1321],
                logic: "survivaldaynight", pairs: true),
            // A survival round of emoji: three faces appear twice, each pair found by tapping both in turn.
            new(56, "survalley", 2042, 15, [], [], ["cover_plant", "cover_leaf", "cover_rock", "cover_wood"], (0.12f, 0.08f, 0.28f), (0.20f, 0.16f, 0.30f),
                3, "", -1, -1, 56, 0, 0, false, [], logic: "survivalemoji", totalStar: "3"),
            // A glade whose nine objects are all plain: five of them, drawn anew each play, are the ones to find, and
            // the fifth find completes the scene.
            new(26, "fireflyglade", 2043, 1, ["mushroom", "snail", "butterfly", "feather", "candle", "bulb", "kite", "umbrella", "hat"], [],
                ["cover_tree", "cover_leaf", "cover_plant", "cover_maple"], (0.06f, 0.10f, 0.24f), (0.14f, 0.28f, 0.20f), 5, "3,4,5", -1, -1, 7, 10, 15, false, [1320],
                logic: RandomKeys.kLogic, totalStar: "5"),
            // A hollow that places six keys: each play the thinning treater keeps four of them, drawn anew, as the
            // ones to find; the other two stay in the picture as plain objects.
            new(27, "owlhollow", 2044, 1, ["owl", "feather", "mushroom", "book", "crystal", "key"], [],
                ["cover_tree", "cover_leaf", "cover_plant", "cover_rock"], (0.05f, 0.06f, 0.20f), (0.12f, 0.20f, 0.16f), 4, "2,3,4", -1, -1, 7, 10, 15, false, [1320],
                totalStar: "4", keyTreater: "rand"),
            // The cooperation scene: not on the strip; the activity page's banner enters it on the day the calendar
            // names it (Sunday). Its finds are kept between plays and its award shows no moons.
            new(kCooperationScene, "sharedgarden", 2663, (int)SceneInfo.SceneType.Cooperation, ["teddy", "kite", "gift", "hat", "umbrella", "bell", "candle", "ring"], ["butterfly"],
                ["cover_plant", "cover_leaf", "cover_tree", "cover_maple"], (0.08f, 0.10f, 0.26f), (0.16f, 0.30f, 0.20f), 6, "", -1, -1, kCooperationScene, 10, 15, false, [1320]),
        ];

        /// <summary>The cooperation scene's id; the calendar's Sunday row names it for the activity page's banner.</summary>
        const int kCooperationScene = 61;
        static readonly int[] kCooperationDays = [7];

        /// <summary>The modes' main scenes, with the save names the entry windows read their records under.</summary>
        public static readonly ModeDef[] Modes =
        [
            new(20, "endlessmode", 1601, 8, [21], 2, 60, 5, 5, 9),
            new(30, "adventuremode", 1602, 5, [31, 32, 33], 5, 30, 5, 10, 10),
            new(40, "passthroughmode", 1649, 6, [41, 42, 43], 5, 0, 5, 10, 11),
            new(50, "survivalmode", 1650, 4, [51, 52, 53, 54, 55, 56], 5, 30, 5, 10, 12),
            new(60, "garbage", 1651, 10, [21], 2, 60, 5, 5, 13),
            new(70, "volumemode", 1657, 7, [71, 72, 73], 5, 0, 5, 10, 14, "Microphone"),
            new(80, "springset", 1663, 29, [81, 82], 0, 0, 0, 0, 16),
            new(90, "moontower", 1673, 22, [91, 92, 93, 94], 0, 0, 0, 0, 17),
        ];

        /// <summary>The tower's floors: the first scenes' pictures climbed again, each with records of its own (its level), entered from the tower only.</summary>
        /// <summary>The player-made scenes: id, the scene they are made from, name and author texts.</summary>
        public static readonly (int id, string res, int nameText, int author)[] PlayerMade = [(901, "tidepools", 2116, 2118), (902, "observatory", 2117, 2119)];

        public static readonly (int id, string res, int nameText, int stamina)[] TowerFloors =
        [
            (91, "moongarden", 1200, 1), (92, "nightkitchen", 1208, 2), (93, "toyattic", 1202, 2), (94, "observatory", 1203, 3),
        ];

        /// <summary>The endless market's actors and their tags (each tag has a name text in the tag sheet).</summary>
        public static readonly (string actor, string tags)[] EndlessActors =
        [
            // "red" is what is drawn mostly red: the carrot is orange, the guitar's body, the axe's head and the scissors' handles red.
            ("apple", "fruit,red"), ("cherries", "fruit,red"), ("lemon", "fruit"), ("pear", "fruit"), ("carrot", "fruit"),
            ("trumpet", "music"), ("violin", "music"), ("guitar", "music,red"), ("bell", "music,light"),
            ("candle", "light"), ("bulb", "light"), ("crystal", "light"),
            ("axe", "tool,red"), ("scissors", "tool,red"), ("paintbrush", "tool"), ("key", "tool"),
        ];

        /// <summary>Which phase each key of a scene with day and night shows in: the first three by night only, the next three by day only.</summary>
        static string PhaseOf(int keyIndex) => keyIndex < 3 ? "night" : keyIndex < 6 ? "day" : "";

        static bool HasDayNight(SceneDef scene) => scene.logic is "daynight" or "timedaynight" or "autodaynight" or "survivaldaynight";
        /// <summary>The award packages of the treasure boxes a guide hands out (the item table's).</summary>
        const int kGoldBoxPackage = 301, kSilverBoxPackage = 302;
        /// <summary>The name part of the pictures a day/night treater draws.</summary>
        const string kPlacePrefix = "tide";
        /// <summary>Seconds between the self-switching scene's turns.</summary>
        const float kSwitchTime = 12;

        /// <summary>The day/night count HUD's sun (its moon is the shared moon).</summary>
        const string DayIcon = SceneGlobalArt.kSun;

        static readonly Dictionary<string, string> kGlobal = new Dictionary<string, string>
        {
            [DayIcon] = "findgame/ui_sun.png", [SceneGlobalArt.kBox] = "findgame/gift.png",
            [SceneGlobalArt.kBoxFilling] = "ui_menu/art_chest_closed.png", [SceneGlobalArt.kBoxReady] = "ui_menu/art_chest_open.png",
            [SceneGlobalArt.kSparkle] = "findgame/fx_sparkle.png", [SceneGlobalArt.kRing] = "findgame/fx_ring.png", [SceneGlobalArt.kArrowLine] = "findgame/fx_arrow.png",
            [SceneGlobalArt.kIncomplete] = "ui_menu/mark_wait.png", [SceneGlobalArt.kHintHand] = "findgame/fx_hint.png", [SceneGlobalArt.kGlove] = "findgame/fx_glove.png", [SceneGlobalArt.kMoon] = "findgame/ui_moon.png",
            [SceneGlobalArt.kMoonPlain] = "findgame/ui_moon_plain.png",
            [SceneGlobalArt.kTick] = "findgame/ui_tick.png", [SceneGlobalArt.kHintButton] = "findgame/ui_hint.png", [SceneGlobalArt.kMenuButton] = "findgame/ui_menu.png",
            [SceneGlobalArt.kGold] = "ui_common/icon_coin.png", [SceneGlobalArt.kExp] = "ui_common/icon_exp.png", [SceneGlobalArt.kFirstFind] = "findgame/ach_first_find.png",
            [SceneGlobalArt.kDiamond] = "findgame/ui_diamond.png", [SceneGlobalArt.kTicket] = "findgame/ui_ticket.png", [SceneGlobalArt.kTime] = "findgame/ui_time.png", [SceneGlobalArt.kLocked] = "findgame/ui_locked.png",
            [SceneGlobalArt.kUnlocked] = "findgame/ui_unlocked.png", [SceneGlobalArt.kMasterLocked] = "findgame/ui_master_locked.png",
            [SceneGlobalArt.kMasterUnlocked] = "findgame/ui_master_unlocked.png",
            [SceneGlobalArt.kRare] = "findgame/ui_rare.png", [SceneGlobalArt.kWater] = "findgame/ui_water.png", [SceneGlobalArt.kClose] = "ui_menu/mark_close.png",
            [SceneGlobalArt.kEndCat] = "findgame/cat.png", [SceneGlobalArt.kEndOwl] = "findgame/owl.png", [SceneGlobalArt.kEndSnail] = "findgame/snail.png",
            [SceneGlobalArt.kDock[0]] = "findgame/clutter_shopping-cart.png", [SceneGlobalArt.kDock[1]] = "findgame/ui_hint.png", [SceneGlobalArt.kDock[2]] = "findgame/clutter_house.png",
            [SceneGlobalArt.kDock[3]] = "findgame/gift.png", [SceneGlobalArt.kDock[4]] = "findgame/clutter_glowing-star.png",
        }.Concat(SceneGlobalArt.kMoonPhases.Select(p => KeyValuePair.Create(p, "findgame/" + p + ".png"))).ToDictionary();

        public static List<(string path, byte[] bytes)> Build(string art)
        {
            var pics = new Dictionary<string, (int w, int h, byte[] rgba)>();
            (int, int, byte[]) Pic(string relative)
            {
                if (!pics.TryGetValue(relative, out var p))
                {
                    var (w, h, rgba) = Png.Decode(File.ReadAllBytes(Path.Combine(art, relative)));
                    pics[relative] = p = (w, h, rgba);
                }
                return p;
            }
            var files = new List<(string, byte[])>();
            foreach (var scene in All) files.Add((Path.Combine("content", "findgame", "bundles", SceneManager.GroupNamePrefix + scene.res), Bundle(scene, Pic)));
            foreach (var (file, png) in OpeningBackdrops.Shares(All.First(), Pic)) files.Add((Path.Combine("content", "findgame", "bundles", file), png));
            // The shared scene sounds, by their index (the second and third music are the interlude's).
            string[] clips = ["find_bgm", "find_interlude", "find_tap", "find_found", "find_win", "find_interlude"];
            var global = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [GlobalBundles.kHelper] = new GlobalResHelperTemplate { AudioClips = clips }.Write() };
            foreach (var clip in clips.Distinct()) global[clip + ".wav"] = File.ReadAllBytes(Path.Combine(art, "..", "audio", clip + ".wav"));
            foreach (var (name, file) in kGlobal) global[name + ".png"] = File.ReadAllBytes(Path.Combine(art, file));
            foreach (var ghost in SceneGlobalArt.kGhosts) global[ghost + ".png"] = File.ReadAllBytes(Path.Combine(art, "findgame", ghost + ".png"));
            global[ModeArt.kStamina + ".png"] = File.ReadAllBytes(Path.Combine(art, "ui_common", "icon_energy.png"));
            for (int i = 0; i < ModeArt.kFrames.Length; i++) global[ModeArt.kFrames[i] + ".png"] = Frame(i);
            files.Add((Path.Combine("content", "findgame", "res", "scenes_global"), Zip(global)));
            files.Add((Path.Combine("content", "findgame", "res", GlobalBundles.kUIGroup), Zip(UIGlobal(art))));
            // The avatar parts the profile, the player panel and the wardrobe draw, by sprite name.
            var profile = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var file in Directory.GetFiles(Path.Combine(art, ProfileWindow.kAssetGroup), "*.png")) profile[Path.GetFileName(file)] = File.ReadAllBytes(file);
            files.Add((Path.Combine("content", "findgame", "res", ProfileWindow.kAssetGroup), Zip(profile)));
            files.Add((Path.Combine("content", "findgame", "tables", SceneManager.kSceneTable), Table()));
            files.AddRange(HomeContent.Build(art, rel => Pic(rel)));
            // The player-made scenes' pictures: each one's background.
            var made = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (id, res, _, _) in PlayerMade)
            {
                var bundle = files.Single(f => f.Item1.EndsWith(SceneManager.GroupNamePrefix + res, StringComparison.Ordinal)).Item2;
                using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
                using var bg = new MemoryStream();
                using (var e = zip.GetEntry("bg.png")!.Open()) e.CopyTo(bg);
                made["pm_" + id + ".png"] = bg.ToArray();
            }
            files.Add((Path.Combine("content", "findgame", "res", PlayerMakerWindow.kAssetGroup), Zip(made)));
            files.Add((Path.Combine("content", "findgame", "res", FindPieces.kGroup), Zip(OpeningArt.Pieces(art, All[0], rel => Pic(rel)))));
            // The scene cards' pictures, in the strip's group.
            files.Add((Path.Combine("content", "findgame", "res", SceneSelectorItem.kIconGroup), Zip(SceneIcons.Build(rel => Pic(rel)))));
            return files;
        }

        /// <summary>The shared UI bundle: its record names the props' pictures (held beside it) and their name texts.</summary>
        static SortedDictionary<string, byte[]> UIGlobal(string art)
        {
            var ui = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            var record = new GlobalResHelperTemplate();
            foreach (var prop in Enum.GetValues<SceneLogicBase.GamePropType>())
            {
                var picture = ModeArt.PropSprite(prop);
                ui[picture + ".png"] = File.ReadAllBytes(Path.Combine(art, kGlobal[picture]));
                record.PropSprite[prop.ToString()] = picture;
                record.PropText[prop.ToString()] = ModeTexts.kProps[(int)prop];
            }
            ui[GlobalBundles.kHelper] = new GlobalResHelperTemplate { Sprites = [.. record.PropSprite.Values.Distinct()], PropSprite = record.PropSprite, PropText = record.PropText }.Write();
            return ui;
        }

        static byte[] Bundle(SceneDef scene, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var rnd = new Random(scene.id * 7919);
            var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            // The backdrop: the scene's kind of place (a kitchen, a harbour, a library...) with its far clutter.
            var rests = new List<SceneTemplate.SurfaceRow>();
            entries["bg.png"] = SceneArt.Backdrop(scene, pic, rests).Png();
            if (HasDayNight(scene)) entries["bg_day.png"] = SceneArt.Backdrop(scene, pic, day: true).Png();

            // The actors: keys and decoys scattered over the free part of the picture (below the top bar, above the HUD).
            // A scene with variants lays each one out anew.
            var layouts = new List<(string name, JsonArray actors, JsonArray covers, JsonArray slots)>();
            var places = new JsonArray();
            var marks = new JsonArray();
            var usedClutter = new HashSet<string>(StringComparer.Ordinal);
            foreach (var templateName in scene.variants ?? [SceneInfo.MainSceneName])
            {
                var (actors, covers, slots) = Layout(scene, rnd, entries, pic, places, marks, usedClutter, rests);
                if (scene.logic == "adventure") ActorMotion.Round(covers);
                if (layouts.Count == 0) TreatedLooks(scene, entries, pic);
                layouts.Add((templateName, actors, covers, slots));
            }
            foreach (var cover in scene.covers) entries["obj_" + cover + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", cover + ".png"));
            foreach (var (templateName, actors, covers, slots) in layouts)
            {
                var template = new JsonObject
                {
                    ["kind"] = "scene", ["size"] = new JsonArray(kBgW * kScale, kBgH * kScale), ["background"] = "bg", ["place"] = SceneArt.Of(scene.res).name, ["disableInputTimeOnStart"] = 0.5,
                    ["playOnce"] = true, ["begin"] = scene.opening ? "Begin" : "", ["click"] = (int)GlobalSoundRes.GlobalResIndex_Click, ["found"] = (int)GlobalSoundRes.GlobalResIndex_FindOut,
                    ["win"] = (int)GlobalSoundRes.GlobalResIndex_Win, ["bgm"] = (int)GlobalSoundRes.GlobalResIndex_BGM1,
                    ["effectTime"] = 0.5, ["effectFrom"] = 1.06, ["actors"] = actors, ["covers"] = covers, ["surfaces"] = Surfaces(rests),
                };
                if (scene.logic.Length > 0) template["logic"] = scene.logic;
                VillageDecor.Far(scene, template, entries);
                if (HasDayNight(scene)) { template["backgroundDay"] = "bg_day"; template["initDayNight"] = "night"; }
                if (scene.logic is "emoji" or "survivalemoji")
                {
                    template["treater"] = "emoji";
                    template["hud"] = "count";
                    template["distanceSide"] = kEmojiSide;
                    template["markScale"] = 1;
                    // Two columns of places, each column one kind; the treater moves them to the edges. Each place
                    // stands on a ledge of its own or on the street, scattered over its half among the street's things.
                    var columns = new JsonArray();
                    foreach (var good in new[] { true, false })
                        columns.Add(new JsonArray([.. EmojiSlots(scene).Where(e => e.good == good).Select(e => (JsonNode)new JsonObject
                        {
                            ["x"] = e.x, ["y"] = e.y, ["w"] = e.size, ["h"] = e.size, ["good"] = good,
                        })]));
                    template["columns"] = columns;
                }
                if (scene.logic == "difference")
                {
                    template["hud"] = "difference";
                    template["stringParam"] = new JsonArray(kDifferencePicture);
                }
                if (scene.logic is "greatwall" or "puzzle" or "same" or "volume" or "timevolume" or "screaminggreatwall" or "survivalgreatwall" or "survivalpuzzle") KeyTreater(scene, template, places);
                else if (scene.places > 0)
                {
                    template["treater"] = "daynightdiff";
                    template["preName"] = kPlacePrefix;
                    template["places"] = places;
                    template["switchTime"] = kSwitchTime;
                }
                if (scene.logic is "timedaynight" or "autodaynight" or "survivaldaynight")
                {
                    template["hud"] = "daynightcount";
                    template["stringParam"] = new JsonArray(DayIcon, SceneGlobalArt.kMoon);
                    template["markScale"] = 1;
                    template["markDelay"] = 0.3;
                }
                if (scene.logic == "decrease") template["layers"] = kDecreaseLayers;
                if (scene.logic == "newplay") template["tip"] = "station";
                if (scene.logic == "text") TextMarks(scene, entries, pic, template, marks);
                if (scene.logic == "endless") { template["slots"] = slots; template["hud"] = "tagcount"; template["playOnce"] = false; }
                if (scene.logic == "specialendless") { template["slots"] = slots; template["hud"] = "specialtagcount"; template["playOnce"] = false; }
                if (scene.logic == RandomKeys.kLogic) RandomKeys.Apply(template);
                if (scene.keyTreater.Length > 0) template["treater"] = scene.keyTreater;
                // The market keeps the places not drawn as keys: they stay as plain pictures among the stalls.
                if (scene.treater > 0) { template["treaterCount"] = scene.treater; template["hideOther"] = false; template["customIcon"] = true; }
                entries[templateName + ".json"] = Json(template);
            }
            if (scene.logic == "difference") DifferencePicture(scene, rnd, entries, pic);
            if (scene.logic is "emoji" or "survivalemoji")
                foreach (var kind in new[] { "good", "bad" })
                    for (int i = 1; i <= kEmojiPerKind; i++)
                        entries["emoji_" + kind + "_" + i + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", "emoji_" + kind + "_" + i + ".png"));
            foreach (var prop in SceneArt.Of(scene.res).clutter)
                if (usedClutter.Contains(prop)) entries["prop_" + prop + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", "clutter_" + prop + ".png"));
            if (scene.opening)
            {
                // The opening's pages, each a picture over its subtitle.
                var pages = OpeningArt.Pages(scene, pic);
                foreach (var (name, png) in pages) entries[name + ".png"] = png;
                entries["Begin.json"] = Json(new JsonObject
                {
                    ["kind"] = "interlude", ["pages"] = new JsonArray(1310, 1311, 1312), ["pictures"] = new JsonArray([.. pages.Select(p => (JsonNode)p.name)]), ["pageSeconds"] = 2.5,
                    // It lasts its pages' time; a tap shows the skip button; a fade covers the screen going in and out; its own music.
                    ["type"] = "SkipButton", ["content"] = "Custom", ["disableSkipButton"] = false, ["bgm"] = (int)GlobalSoundRes.GlobalResIndex_BGM2,
                    ["beginFade"] = new JsonObject { ["in"] = 0.4, ["keep"] = 0.2, ["out"] = 0.5 },
                    ["endFade"] = new JsonObject { ["in"] = 0.4, ["keep"] = 0.2, ["out"] = 0.5 },
                });
            }
            InLight(scene, entries);
            return Zip(entries);
        }

        /// <summary>The pictures drawn in the scene itself (not its HUD icons): tinted into the scene's light, as its backdrop is.</summary>
        static void InLight(SceneDef scene, SortedDictionary<string, byte[]> entries)
        {
            foreach (var name in entries.Keys.ToList())
                if (InSceneLight(name)) entries[name] = Lit(scene, entries[name]).Png();
        }

        /// <summary>Whether the bundle's picture <paramref name="entry"/> is drawn in the scene itself, so in its light.</summary>
        static bool InSceneLight(string entry) =>
            entry.StartsWith("obj_", StringComparison.Ordinal) || entry.StartsWith("prop_", StringComparison.Ordinal) || entry.StartsWith(kSamePrefix + "_", StringComparison.Ordinal)
            || entry.StartsWith(kPlacePrefix + "_", StringComparison.Ordinal) || entry.StartsWith("text_", StringComparison.Ordinal) || EndlessActors.Any(a => a.actor + ".png" == entry);

        /// <summary>A picture tinted into the scene's light.</summary>
        static Canvas Lit(SceneDef scene, byte[] png)
        {
            var (w, h, rgba) = Png.Decode(png);
            var c = new Canvas(w, h);
            rgba.CopyTo(c.Rgba, 0);
            c.Grade(SceneArt.Light(scene), kObjectLight);
            return c;
        }

        /// <summary>
        /// The pictures of a scene being laid out as the bundle will ship them, for judging what a player sees of its
        /// objects: those already in the bundle, the clutter it will take, each in the scene's light.
        /// </summary>
        static Func<string, SceneSightCheck.Picture?> Shipped(SceneDef scene, SortedDictionary<string, byte[]> entries)
        {
            var decoded = new Dictionary<string, SceneSightCheck.Picture?>(StringComparer.Ordinal);
            return name =>
            {
                if (decoded.TryGetValue(name, out var known)) return known;
                string entry = name + ".png";
                byte[]? bytes = entries.TryGetValue(entry, out var b) ? b
                    : name.StartsWith("prop_", StringComparison.Ordinal) && File.Exists(Path.Combine(FindArt(), "findgame", "clutter_" + name["prop_".Length..] + ".png"))
                        ? File.ReadAllBytes(Path.Combine(FindArt(), "findgame", "clutter_" + name["prop_".Length..] + ".png")) : null;
                SceneSightCheck.Picture? picture = null;
                if (bytes != null)
                {
                    var c = InSceneLight(entry) ? Lit(scene, bytes) : null;
                    var (w, h, rgba) = c != null ? (c.W, c.H, c.Rgba) : Png.Decode(bytes);
                    picture = new SceneSightCheck.Picture(w, h, rgba);
                }
                return decoded[name] = picture;
            };
        }

        /// <summary>Each try after one that buried an object lays the front piece over an object this share farther out, so that it buries less.</summary>
        const float kLessHidden = 0.012f;

        /// <summary>How strongly the scene's light tints the objects and clutter in it.</summary>
        const float kObjectLight = 0.35f;

        /// <summary>The HUD kind the scene's template names (its bottom bar's height follows it).</summary>
        static string HudOf(SceneDef scene) => scene.logic switch
        {
            "emoji" or "survivalemoji" or "same" => "count",
            "difference" => "difference",
            "text" => "text",
            "endless" => "tagcount",
            "specialendless" => "specialtagcount",
            "timedaynight" or "autodaynight" or "survivaldaynight" => "daynightcount",
            _ => "list",
        };

        /// <summary>The treater that draws the scene's keys each play, as its template names it.</summary>
        static string TreaterOf(SceneDef scene) => scene.logic switch
        {
            "greatwall" or "survivalgreatwall" => "greatwall",
            "puzzle" or "survivalpuzzle" => "puzzle",
            "same" => "same",
            "timevolume" => "volume",
            "screaminggreatwall" or "volume" => "screaming",
            "emoji" or "survivalemoji" => "emoji",
            _ => scene.places > 0 ? "daynightdiff" : "",
        };

        /// <summary>The icons the scene's list shows (its star total).</summary>
        static int Listed(SceneDef scene) => scene.totalStar.Length > 0 ? int.Parse(scene.totalStar.Split(',')[0]) : scene.keys.Length > 0 ? scene.keys.Length : scene.mission;

        /// <summary>The objects any scene may hide: the keys of every scene (the pairs' both pictures).</summary>
        static readonly string[] sObjects = [.. All.SelectMany(s => s.keys).Select(k => k.Split(':')[0]).Distinct().Order(StringComparer.Ordinal)];

        /// <summary>The backdrop's surfaces as the template writes them.</summary>
        static JsonArray Surfaces(IEnumerable<SceneTemplate.SurfaceRow> rests) =>
            new([.. rests.Select(r => (JsonNode)new JsonObject { ["x0"] = r.x0, ["x1"] = r.x1, ["y0"] = r.y0, ["y1"] = r.y1 })]);

        static (JsonArray actors, JsonArray covers, JsonArray slots) Layout(SceneDef scene, Random rnd, SortedDictionary<string, byte[]> entries,
            Func<string, (int w, int h, byte[] rgba)> pic, JsonArray places, JsonArray marks, HashSet<string> usedClutter, List<SceneTemplate.SurfaceRow> rests)
        {
            var template = new JsonObject { ["logic"] = scene.logic, ["hud"] = HudOf(scene), ["treater"] = TreaterOf(scene), ["layers"] = scene.logic == "decrease" ? kDecreaseLayers : 0 };
            var info = new SceneInfo(new JsonObject { ["SceneId"] = scene.id, ["LimitedTime"] = scene.limitedTime });
            var zones = SceneHudZones.For(SceneTemplate.Parse("", template), info, Listed(scene), new System.Numerics.Vector2(kBgW * kScale, kBgH * kScale));
            var problems = new List<string>();
            int buried = 0;
            for (int attempt = 0; attempt < 60; attempt++)
            {
                var attemptPlaces = new JsonArray();
                var attemptMarks = new JsonArray();
                var used = new HashSet<string>(StringComparer.Ordinal);
                var laid = TryLayout(scene, rnd, entries, pic, attemptPlaces, attemptMarks, zones, used, 1 + kLessHidden * buried, rests);
                if (laid == null) continue;
                var (actors, covers, slots) = laid.Value;
                // Emoji and difference scenes play by rules of their own: their pieces are only checked against the HUD.
                var check = (JsonObject)template.DeepClone();
                check["actors"] = actors.DeepClone(); check["covers"] = covers.DeepClone(); check["places"] = attemptPlaces.DeepClone(); check["slots"] = slots.DeepClone(); check["textMarks"] = attemptMarks.DeepClone();
                check["background"] = "bg"; check["size"] = new JsonArray(kBgW * kScale, kBgH * kScale); check["surfaces"] = Surfaces(rests);
                // Read back as the game reads it (numbers as JSON numbers).
                var laidOut = SceneTemplate.Parse("", (JsonObject)JsonNode.Parse(check.ToJsonString())!);
                problems = [.. SceneContentCheck.LayoutProblems(laidOut, info, Listed(scene))];
                // No object the list asks for buried under the clutter, under other objects or in a look like its own.
                if (problems.Count == 0 && (problems = [.. SceneSightCheck.Problems(laidOut, Shipped(scene, entries))]).Count > 0) buried++;
                if (problems.Count > 0) continue;
                foreach (var p in attemptPlaces) places.Add(p!.DeepClone());
                foreach (var m in attemptMarks) marks.Add(m!.DeepClone());
                usedClutter.UnionWith(used);
                return (actors, covers, slots);
            }
            throw new InvalidOperationException("no layout hides the objects of " + scene.res + ": " + string.Join("; ", problems.Take(4)));
        }

        /// <summary>
        /// One try at the scene's actors and covers: each key (or each place a treater or the run fills) at a free spot
        /// clear of the HUD, scaled and turned and partly covered by a piece of the scene's clutter; the decoys and the
        /// scene's switch; extra objects the list never asks for; more clutter under and over them. A scene whose keys
        /// a treater draws gets untreated places wearing numbered pictures ("item1", "item2", ...) the treater deals out
        /// each play. None when the picture has no room left.
        /// </summary>
        static (JsonArray actors, JsonArray covers, JsonArray slots)? TryLayout(SceneDef scene, Random rnd, SortedDictionary<string, byte[]> entries,
            Func<string, (int w, int h, byte[] rgba)> pic, JsonArray places, JsonArray marks, List<Solvane.Engine.Rect> zones, HashSet<string> usedClutter, float reach,
            List<SceneTemplate.SurfaceRow> rests)
        {
            var actors = new JsonArray();
            var covers = new JsonArray();
            var theme = SceneArt.Of(scene.res);
            var hider = new Hider(rnd, zones, SceneArt.ClutterOf(scene), covers, n => usedClutter.Add(n), rests, reach);
            bool emoji = scene.logic is "emoji" or "survivalemoji";
            // The puzzle's pieces turn by themselves and swap places: they stand upright.
            bool upright = scene.logic is "puzzle" or "survivalpuzzle";
            bool clutterOver = scene.logic == "decrease";
            // A scene of pairs has each object twice, a day and a night look ("kite_day", "kite_night").
            var keyNames = scene.places > 0 || scene.logic is "difference" or "text" or "same" ? [] : scene.pairs ? scene.keys.SelectMany(k => new[] { k + "_day", k + "_night" }) : scene.keys;
            var names = keyNames.Select(k => (k, true)).Concat(scene.decoys.Select(d => (d, false))).ToList();
            if (scene.switcher == StreetLamp.kName)
            {
                // The lamp stands first, where the lane has its lamp; the objects find their places round it.
                var lamp = StreetLamp.Row(scene, kBgW * kScale, kBgH * kScale);
                entries[lamp["sprite"]!.GetValue<string>() + ".png"] = StreetLamp.Picture();
                hider.Reserve(lamp["x"]!.GetValue<float>(), lamp["y"]!.GetValue<float>(), lamp["w"]!.GetValue<float>(), lamp["h"]!.GetValue<float>());
                actors.Add(lamp);
            }
            else if (scene.switcher.Length > 0) names.Add((scene.switcher, false));
            int keyIndex = 0;
            foreach (var (name, key) in names)
            {
                var art = scene.pairs && key ? name[..name.LastIndexOf('_')] : name;
                // The asked objects a little smaller than the clutter they hide among.
                float size = key ? 88 + rnd.Next(44) : 150;
                float rot = key && !upright ? hider.Turn(35) : 0;
                if (hider.Spot(size, rot) is not var (x, y)) return null;
                bool dealt = key && scene.treater > 0;
                var sprite = dealt ? kDealtPrefix + (keyIndex + 1) : "obj_" + art;
                entries[sprite + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", art + ".png"));
                var row = new JsonObject { ["name"] = dealt ? "place" + (keyIndex + 1) : name, ["sprite"] = sprite, ["x"] = MathF.Round(x), ["y"] = MathF.Round(y), ["w"] = size, ["h"] = size, ["key"] = key };
                if (rot != 0) row["rot"] = rot;
                if (key) row["shade"] = hider.Shade(0.8f, 0.95f);
                if (dealt)
                {
                    row["untreated"] = true;
                    row["untreatedName"] = kDealtPrefix;
                    row["icon"] = sprite;
                }
                if (key)
                {
                    // The HUD icon: the object on a soft moonlit disc (a dealt place shows the picture it wears).
                    if (!dealt)
                    {
                        entries["icon_" + art + ".png"] = PartedFigures.Disc(pic("findgame/" + art + ".png"));
                        row["icon"] = "icon_" + art;
                    }
                    // In a cluttered scene the clutter sits over the object itself, in the layers its hint clears one by one.
                    if (clutterOver)
                    {
                        float dx = (rnd.Next(2) * 2 - 1) * size * 0.15f, dy = (float)rnd.NextDouble() * size * 0.1f;
                        covers.Add(new JsonObject { ["sprite"] = hider.Piece(x + dx, hider.LastFoot), ["x"] = MathF.Round(x + dx), ["y"] = MathF.Round(y + dy), ["w"] = MathF.Round(size * 1.05f), ["h"] = MathF.Round(size * 1.05f), ["rot"] = hider.Turn(20) });
                    }
                    else hider.Cover(x, y, size);
                    hider.Asked(x, y, size, rot);
                }
                else if (name == scene.switcher) row["switch"] = true;
                else row["words"] = new JsonArray([.. scene.words.Select(w => (JsonNode)w)]);
                // The dusk village's cat hands out the two treasure boxes once it has spoken.
                if (!key && scene.res == "duskvillage" && name == "cat") row["coinGuide"] = new JsonArray(kGoldBoxPackage, kSilverBoxPackage);
                // The night kitchen's cat hides the pantry's ghost: the third pat finds it.
                if (!key && scene.res == "nightkitchen" && name == "cat") row["ghost"] = new JsonObject { ["id"] = "8", ["clicks"] = 3 };
                // The word library's owl has a word for the reader: its badge says so until it is tapped.
                if (!key && scene.res == "wordlibrary" && name == "owl") row["talkGuide"] = true;
                if (!key && ActorMotion.For(scene.res, name) is { } ani) row["ani"] = ani;
                if (ActorMotion.MotionFor(scene.res, name) is { } motion) row["motion"] = motion;
                if (key && scene.logic == "daynight" && PhaseOf(keyIndex) is { Length: > 0 } phase) row["dayNight"] = phase;
                if (key && scene.pairs) row["dayNight"] = name.EndsWith("_day", StringComparison.Ordinal) ? "day" : "night";
                if (key) keyIndex++;
                actors.Add(row);
            }
            if (!VillageDecor.Owl(scene, hider, actors, entries)) return null;
            if (scene.treater > 0 && !PartedFigures.Add(scene, kDealtPrefix, hider, actors, entries, pic)) return null;
            // A treated scene's empty places: each partly covered as the objects are.
            for (int i = 0; i < scene.places; i++)
            {
                if (hider.Spot(130, 0) is not var (x, y)) return null;
                places.Add(new JsonObject { ["node"] = "Place" + i, ["x"] = MathF.Round(x), ["y"] = MathF.Round(y), ["w"] = 130, ["h"] = 130 });
                hider.Cover(x, y, 130);
                hider.Asked(x, y, 130, 0);
            }
            if (scene.logic == "text")
            {
                // A find-by-word scene's marks: one per object class listing it alone, four shared by two classes each.
                int n = scene.keys.Length;
                var lists = scene.keys.Select(k => new[] { k }).Concat(Enumerable.Range(0, 4).Select(i => new[] { scene.keys[i], scene.keys[n - 1 - i] })).ToList();
                for (int i = 0; i < lists.Count; i++)
                {
                    if (hider.Spot(140, 0) is not var (x, y)) return null;
                    marks.Add(new JsonObject { ["node"] = "TextMark" + i, ["x"] = MathF.Round(x), ["y"] = MathF.Round(y), ["w"] = 140, ["h"] = 140, ["classes"] = new JsonArray([.. lists[i].Select(c => (JsonNode)c)]) });
                    hider.Cover(x, y, 140);
                    hider.Asked(x, y, 140, 0);
                }
            }
            var slots = new JsonArray();
            if (scene.logic is "endless" or "specialendless")
            {
                // Twelve slots over the picture, each filled at run time with an actor of any tag.
                var tags = EndlessActors.SelectMany(a => a.tags.Split(',')).Distinct().ToArray();
                for (int i = 0; i < 12; i++)
                {
                    if (hider.Spot(130, 0) is not var (x, y)) return null;
                    slots.Add(new JsonObject { ["node"] = "Slot" + i, ["x"] = MathF.Round(x), ["y"] = MathF.Round(y), ["w"] = 130, ["h"] = 130, ["tags"] = new JsonArray([.. tags.Select(t => (JsonNode)t)]) });
                    hider.Cover(x, y, 130);
                    hider.Asked(x, y, 130, 0);
                }
                foreach (var (actor, _) in EndlessActors) entries[actor + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", actor + ".png"));
            }
            if (!emoji && scene.logic != "difference")
            {
                // Extra objects the list never asks for, from the other scenes' objects, drawn as the asked ones are.
                // A run that asks by kind would refuse a red alarm clock under "Something red": none stands among its extras.
                var unwanted = scene.logic is "endless" or "specialendless" ? SceneArt.Unwanted(scene) : [];
                var others = sObjects.Where(o => !scene.keys.Any(k => k.Split(':').Contains(o)) && !unwanted.Contains(o)).OrderBy(_ => rnd.Next()).ToList();
                int extras = SceneContentCheck.LeastExtra(Listed(scene)) + 2;
                for (int i = 0; i < extras && i < others.Count; i++)
                {
                    entries["obj_" + others[i] + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", others[i] + ".png"));
                    if (!hider.Extra("obj_" + others[i], 96 + rnd.Next(50))) return null;
                }
            }
            if (emoji)
                // A piece of the street's clutter beside each face, on its ledge, over a side of it.
                foreach (var (good, ox, y, size) in EmojiSlots(scene))
                {
                    float x = ox + (good ? 1 : -1) * (kBgW - kEmojiSide);
                    hider.Hold(x, y, size, EmojiFoot(y, size));
                    hider.Cover(x, y, size);
                }
            hider.Clutter(back: 24, front: emoji ? 0 : 12);
            return (actors, covers, slots);
        }

        /// <summary>The pictures a treated scene's places may wear: the same scene's twins, or each picture's day and night look ("tide_fish_day", "tide_fish_night"), by night glowing in the moonlight.</summary>
        static void TreatedLooks(SceneDef scene, SortedDictionary<string, byte[]> entries, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            if (scene.places > 0 && scene.logic == "same")
                foreach (var name in scene.keys) entries[kSamePrefix + "_" + name + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", name + ".png"));
            else if (scene.places > 0)
                foreach (var name in scene.keys)
                {
                    var day = new Canvas(kPicture, kPicture);
                    day.Draw(pic("findgame/" + name + ".png"), kPicture / 2f, kPicture / 2f, kPicture - 8, 1);
                    entries[kPlacePrefix + "_" + name + "_day.png"] = day.Png();
                    var night = new Canvas(kPicture, kPicture);
                    night.Ellipse(kPicture / 2f, kPicture / 2f, kPicture / 2f - 2, kPicture / 2f - 2, (0.70f, 0.85f, 1f), 0.45f);
                    night.Draw(pic("findgame/" + name + ".png"), kPicture / 2f, kPicture / 2f, kPicture - 28, 1, 0.8f);
                    entries[kPlacePrefix + "_" + name + "_night.png"] = night.Png();
                }
        }

        /// <summary>How faint a loudness scene's object is in its hidden look.</summary>
        const float kHiddenLook = 0.12f;

        /// <summary>The name part of a same scene's pictures.</summary>
        const string kSamePrefix = "same";

        /// <summary>
        /// A scene whose treater draws its keys each play: the great wall's and the puzzle's among all their objects
        /// (none marked a key), the same scene's pairs among pictures it lays on its empty places (a timed play).
        /// </summary>
        static void KeyTreater(SceneDef scene, JsonObject template, JsonArray places)
        {
            foreach (var actor in (JsonArray)template["actors"]!) actor!["key"] = false;
            template["treater"] = scene.logic switch
            {
                "timevolume" => "volume",
                "screaminggreatwall" or "volume" => "screaming",
                "survivalgreatwall" => "greatwall",
                "survivalpuzzle" => "puzzle",
                _ => scene.logic,
            };
            if (scene.logic is "volume" or "timevolume" or "screaminggreatwall")
            {
                // Two looks for the loudness to switch between: the picture (group 0) and the same picture faint (group 1),
                // the one every object shows until the player is loud.
                template["showIndex"] = 0;
                template["hideIndex"] = 1;
                foreach (var actor in (JsonArray)template["actors"]!) actor!["hiddenAlpha"] ??= kHiddenLook;
            }
            if (scene.logic is "puzzle" or "survivalpuzzle")
            {
                template["lowDuration"] = 3;
                template["highDuration"] = 6;
                template["timeRandom"] = 8;
                template["rotation"] = 90;
            }
            if (scene.logic == "same")
            {
                template["logic"] = "time";
                template["hud"] = "count";
                template["preName"] = kSamePrefix;
                template["places"] = places;
            }
        }

        /// <summary>The word of each object class of a find-by-word scene.</summary>
        const int kFirstWordText = 2021;
        /// <summary>The classes of a find-by-word scene with a second picture to choose from.</summary>
        const int kSecondLooks = 3;

        /// <summary>
        /// A find-by-word scene's marks (laid out with the scene, each partly covered), words and pictures: each class has a picture "text_class_1",
        /// the first few a second look "text_class_2" (on a soft disc) the logic may choose instead.
        /// </summary>
        static void TextMarks(SceneDef scene, SortedDictionary<string, byte[]> entries, Func<string, (int w, int h, byte[] rgba)> pic, JsonObject template, JsonArray marks)
        {
            template["hud"] = "text";
            template["textMarks"] = marks.DeepClone();
            int n = scene.keys.Length;
            template["nameTexts"] = new JsonArray([.. scene.keys.Select((k, i) => (JsonNode)new JsonObject { ["Name"] = k, ["TextId"] = kFirstWordText + i })]);
            for (int i = 0; i < n; i++)
            {
                entries["text_" + scene.keys[i] + "_1.png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", scene.keys[i] + ".png"));
                if (i >= kSecondLooks) continue;
                var look = new Canvas(kPicture, kPicture);
                look.Ellipse(kPicture / 2f, kPicture / 2f, kPicture / 2f - 2, kPicture / 2f - 2, (1f, 0.92f, 0.70f), 0.35f);
                look.Draw(pic("findgame/" + scene.keys[i] + ".png"), kPicture / 2f, kPicture / 2f, kPicture - 24, 1, 0.9f);
                entries["text_" + scene.keys[i] + "_2.png"] = look.Png();
            }
        }

        /// <summary>The emoji of each kind an emoji scene draws from, and the places of each of its columns.</summary>
        const int kEmojiPerKind = 8, kEmojiPerColumn = 7;
        /// <summary>How far from the picture's edge the emoji treater moves a column.</summary>
        public const int kEmojiSide = 150;
        /// <summary>How near the picture's middle and its edge a face may stand (scene units from the middle).</summary>
        const float kEmojiInner = 70, kEmojiOuter = 470;

        /// <summary>
        /// An emoji scene's places: of each kind (good ones in the right half, bad in the left) seven, from under the
        /// clock down to above the count bar, scattered across their half from near the middle to near the edge (each
        /// its own step out, the steps shuffled, a little off them) and each of its own size, so that no column or row
        /// of faces shows where the kinds or the pairs stand; x is the place's offset in its column (the treater moves
        /// the column to its edge), <see cref="EmojiFoot"/> where its ledge lies.
        /// </summary>
        public static List<(bool good, float x, float y, float size)> EmojiSlots(SceneDef scene)
        {
            var rnd = new Random(scene.id * 6007);
            var slots = new List<(bool, float, float, float)>();
            float shift = kBgW - kEmojiSide;
            foreach (var good in new[] { true, false })
            {
                // Each face its own step from the middle out, the steps shuffled down the picture.
                var steps = Enumerable.Range(0, kEmojiPerColumn).Select(i => i / (kEmojiPerColumn - 1f)).OrderBy(_ => rnd.Next()).ToList();
                for (int i = 0; i < kEmojiPerColumn; i++)
                {
                    float step = Math.Clamp(steps[i] + 0.08f * (float)(rnd.NextDouble() - 0.5), 0, 1);
                    float size = 125 + rnd.Next(40), from = kEmojiInner + step * (kEmojiOuter - kEmojiInner - size / 2);
                    float y = 500 - i * 1080f / (kEmojiPerColumn - 1) + rnd.Next(-25, 25);
                    slots.Add((good, MathF.Round(good ? from - shift : shift - from), MathF.Round(y), size));
                }
            }
            return slots;
        }

        /// <summary>Where an emoji place's ledge lies: its face's foot.</summary>
        public static float EmojiFoot(float y, float size) => y - size * 0.42f;

        /// <summary>The picture a difference scene copies.</summary>
        const string kDifferencePicture = "Difference";
        /// <summary>The picture's size: its view's, so each copy shows whole between the scene's top bar and its HUD.</summary>
        const int kDifferenceW = (int)SceneTemplate.kCopyViewW, kDifferenceH = (int)SceneTemplate.kCopyViewH;
        /// <summary>A difference's size, and the room above it its hint's hand takes (the hand points down at its upper half).</summary>
        const int kDifferenceObject = 120, kHandRoom = (int)(kDifferenceObject / 2 + kDifferenceObject * SceneDifferenceLogic.kHandReach) + 1;

        /// <summary>
        /// The picture of a difference scene: the scene's place heaped with its clutter, and among it each object that
        /// differs ("apple:hue"), its two frames the object as it is and with its small change; each object is a
        /// difference named as its node.
        /// </summary>
        static void DifferencePicture(SceneDef scene, Random rnd, SortedDictionary<string, byte[]> entries, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            int halfW = kDifferenceW / 2, halfH = kDifferenceH / 2;
            var bg = SceneArt.Backdrop(scene, pic, w: halfW, h: halfH);
            var clutter = SceneArt.Of(scene.res).clutter.Select(c => "findgame/clutter_" + c + ".png").Concat(scene.covers.Select(c => "findgame/" + c + ".png")).ToArray();
            // Far pieces first, small and dim, then the heap the objects lie in, the size of the objects.
            for (int i = 0; i < 18; i++)
                bg.Draw(pic(clutter[rnd.Next(clutter.Length)]), rnd.Next(20, halfW - 20), rnd.Next(halfH / 3, halfH - 20), 34 + rnd.Next(20), 0.95f, 0.65f);
            for (int i = 0; i < 30; i++)
                bg.DrawTurned(pic(clutter[rnd.Next(clutter.Length)]), rnd.Next(20, halfW - 20), rnd.Next(halfH / 4, halfH - 20), 56 + rnd.Next(36), (float)(rnd.NextDouble() * 60 - 30), 0.85f);
            bg.Grade(SceneArt.Light(scene), kObjectLight);
            entries["bg_diff.png"] = bg.Png();
            var actors = new JsonArray();
            var placed = new List<(float x, float y)>();
            foreach (var pair in scene.keys)
            {
                var (name, change) = (pair.Split(':')[0], pair.Split(':')[1]);
                var art = pic("findgame/" + name + ".png");
                string[] frames = ["obj_" + name, "obj_" + name + "_" + change];
                entries[frames[0] + ".png"] = File.ReadAllBytes(Path.Combine(FindArt(), "findgame", name + ".png"));
                entries[frames[1] + ".png"] = Changed(art, change).Png();
                float x, y;
                int tries = 0;
                // Inside the picture, with room above for the hint's hand (the view clips what lies beyond its edge).
                const int margin = kDifferenceObject / 2 + 10;
                do { x = rnd.Next(-halfW + margin, halfW - margin + 1); y = rnd.Next(-halfH + margin, halfH - kHandRoom - 10 + 1); }
                while (tries++ < 400 && placed.Any(p => (p.x - x) * (p.x - x) + (p.y - y) * (p.y - y) < 200 * 200));
                placed.Add((x, y));
                actors.Add(new JsonObject
                {
                    ["name"] = "diff_" + name, ["frames"] = new JsonArray([.. frames.Select(f => (JsonNode)f)]),
                    ["x"] = x, ["y"] = y, ["w"] = kDifferenceObject, ["h"] = kDifferenceObject, ["key"] = true,
                });
            }
            entries[kDifferencePicture + ".json"] = Json(new JsonObject
            {
                ["kind"] = "picture", ["size"] = new JsonArray(kDifferenceW, kDifferenceH), ["background"] = "bg_diff", ["actors"] = actors,
            });
        }

        /// <summary>
        /// An object with one small change: "hue" gives it other colours, "cut" takes a bite out of its top right,
        /// "flip" shows it the other way round, "turn" turns it a quarter.
        /// </summary>
        internal static Canvas Changed((int w, int h, byte[] rgba) art, string change)
        {
            var c = new Canvas(art.w, art.h);
            switch (change)
            {
                case "hue":
                    for (int i = 0; i < art.rgba.Length; i += 4)
                        (c.Rgba[i], c.Rgba[i + 1], c.Rgba[i + 2], c.Rgba[i + 3]) = (art.rgba[i + 1], art.rgba[i], art.rgba[i + 2], art.rgba[i + 3]);
                    break;
                case "cut":
                    art.rgba.CopyTo(c.Rgba, 0);
                    // The bite is centred a little inside the object's upper right edge, so it always takes part of it.
                    int best = int.MinValue, bx = art.w / 2, by = art.h / 2;
                    for (int y = 0; y < art.h; y++)
                        for (int x = 0; x < art.w; x++)
                            if (art.rgba[(y * art.w + x) * 4 + 3] > 128 && x - y > best) (best, bx, by) = (x - y, x, y);
                    float cx = bx + (art.w / 2f - bx) * 0.15f, cy = by + (art.h / 2f - by) * 0.15f, r = art.w * 0.2f;
                    for (int y = 0; y < art.h; y++)
                        for (int x = 0; x < art.w; x++)
                            if ((x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r) c.Rgba[(y * art.w + x) * 4 + 3] = 0;
                    break;
                case "flip":
                    art.rgba.CopyTo(c.Rgba, 0);
                    c.Mirror();
                    break;
                case "turn":
                    c.DrawTurned(art, art.w / 2f, art.h / 2f, Math.Max(art.w, art.h), 90);
                    break;
                default: throw new ArgumentException("no such change of a difference: " + change);
            }
            return c;
        }

        static readonly Lazy<string> sArt = new(() => Path.Combine(FindRoot(), "content", "art"));
        internal static string FindArt() => sArt.Value;
        static string FindRoot()
        {
            for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "SolvaneMerge.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("run from inside the repository");
        }

        // A normal scene costs stamina to play (its full replay is free); the special scenes cost none.
        const int kNormalStamina = 5;
        /// <summary>The row of the end window's card, last in the strip.</summary>
        const int kEndId = 99;

        /// <summary>The text an entry window shows for a special scene's way of play, which "Special scene" alone does not tell.</summary>
        static int KindText(string logic) => logic switch
        {
            "difference" => 2904,
            "daynight" or "timedaynight" or "autodaynight" => 2905,
            "same" => 2906,
            "emoji" => 2907,
            "timevolume" => 2908,
            "decrease" => 2909,
            "puzzle" => 2910,
            "greatwall" => 2911,
            _ => 0,
        };

        static byte[] Table()
        {
            var rows = new JsonObject();
            foreach (var s in All)
                rows[s.id.ToString()] = new JsonObject
                {
                    ["SceneId"] = s.id, ["ResName"] = s.res, ["PrefabName"] = s.variants is { } v ? string.Join(",", v.Concat(Enumerable.Repeat("", 5 - v.Length))) : "",
                    ["PrefabNameType"] = s.variants != null ? 1 : 0, ["AutoShowUnlockScene"] = s.autoUnlock,
                    ["UnlockMoon"] = 0, ["TotalStar"] = s.totalStar.Length > 0 ? s.totalStar : s.keys.Length.ToString(), ["Stamina"] = s.type == 0 ? kNormalStamina : 0, ["Level"] = 0, ["Icon"] = SceneIcons.Name(s.res), ["BackgroundColor"] = "",
                    ["Mission"] = s.mission.ToString(), ["MoonLevel"] = s.moonLevel, ["StaminaAward"] = "", ["Hint"] = 3, ["Name"] = s.nameText, ["Type"] = s.type,
                    ["UnlockScene"] = s.unlock, ["BaseAward"] = s.baseAward, ["ExpAward"] = s.exp, ["LimitedTime"] = s.limitedTime, ["Enable"] = 1, ["UIShowType"] = s.logic == "merge" ? 0 : 1, ["Order"] = s.order,
                };
            foreach (var s in All)
            {
                var row = (JsonObject)rows[s.id.ToString()]!;

                if (s.endlessId > 0) row["EndlessId"] = s.endlessId;
                if (KindText(s.logic) is > 0 and var kind) row["KindText"] = kind;
                // Sub-scenes, and the scenes of a set, show only through their main scene.
                if (s.type is 15 or 29 or (int)SceneInfo.SceneType.Cooperation) row["UIShowType"] = 0;
                if (s.type == 9) row["Stamina"] = 3;
            }
            var relations = new JsonObject();
            foreach (var m in Modes)
            {
                rows[m.id.ToString()] = new JsonObject
                {
                    ["SceneId"] = m.id, ["ResName"] = m.res, ["PrefabName"] = "", ["PrefabNameType"] = 0, ["AutoShowUnlockScene"] = -1,
                    ["UnlockMoon"] = 0, ["TotalStar"] = "0", ["Stamina"] = m.stamina, ["Level"] = 0, ["Icon"] = SceneIcons.Name(m.res), ["BackgroundColor"] = "",
                    ["Mission"] = m.mission.ToString(), ["MoonLevel"] = "", ["StaminaAward"] = "", ["Hint"] = 0, ["Name"] = m.nameText, ["Type"] = m.type,
                    ["UnlockScene"] = -1, ["BaseAward"] = m.baseAward, ["ExpAward"] = 0, ["LimitedTime"] = m.limitedTime, ["Enable"] = 1, ["UIShowType"] = 1, ["Order"] = m.order,
                };
                if (m.permission.Length > 0) ((JsonObject)rows[m.id.ToString()]!)["Permission"] = m.permission;
                relations[m.id.ToString()] = new JsonObject { ["MainSceneId"] = m.id, ["SubSceneId"] = string.Join(",", m.subScenes) };
            }
            // The strip's last card opens the end window.
            rows[kEndId.ToString()] = new JsonObject
            {
                ["SceneId"] = kEndId, ["ResName"] = "theend", ["PrefabName"] = "", ["PrefabNameType"] = 0, ["AutoShowUnlockScene"] = -1,
                ["UnlockMoon"] = 0, ["TotalStar"] = "0", ["Stamina"] = 0, ["Level"] = 0, ["Icon"] = SceneIcons.Name(SceneIcons.kEnd), ["BackgroundColor"] = "",
                ["Mission"] = "0", ["MoonLevel"] = "", ["StaminaAward"] = "", ["Hint"] = 0, ["Name"] = EndWindow.kTitleText, ["Type"] = (int)SceneInfo.SceneType.EndSeparator,
                ["UnlockScene"] = -1, ["BaseAward"] = 0, ["ExpAward"] = 0, ["LimitedTime"] = 0, ["Enable"] = 1, ["UIShowType"] = 1, ["Order"] = kEndId,
            };
            foreach (var (id, res, nameText, stamina) in TowerFloors)
            {
                var source = All.Single(a => a.res == res);
                var row = (JsonObject)rows[source.id.ToString()]!.DeepClone();
                row["SceneId"] = id; row["Level"] = id; row["Name"] = nameText; row["Stamina"] = stamina; row["UIShowType"] = 0;
                row["UnlockScene"] = -1; row["AutoShowUnlockScene"] = -1; row["Order"] = id;
                rows[id.ToString()] = row;
            }
            var endless = new JsonObject
            {
                ["1"] = new JsonArray([.. EndlessActors.Select(a => (JsonNode)new JsonObject { ["ActorName"] = a.actor, ["Tag"] = a.tags })]),
            };
            // The activity page's slots show the special and word scenes by turns: each weekday the next few of them,
            // so every one of them has its days.
            var special = All.Where(s => s.type is 1 or (int)SceneInfo.SceneType.Text).Select(s => s.id).ToList();
            var activity = new JsonObject();
            for (int day = 1; day <= 7; day++)
                activity[day.ToString()] = new JsonObject
                {
                    ["Week"] = day.ToString(), ["SceneCompleted"] = 0,
                    ["Scenes"] = string.Join(",", Enumerable.Range((day - 1) * ActivitySelectPage.kSlots, ActivitySelectPage.kSlots).Select(i => special[i % special.Count])),
                };
            foreach (int day in kCooperationDays) activity[day.ToString()]![ActivitySelectPage.kCooperationColumn] = kCooperationScene;
            // Player-made scenes: shipped scenes as players laid them out, under save names of their own (by their level).
            var playerMade = new JsonObject();
            foreach (var (id, res, nameText, author) in PlayerMade)
            {
                var row = (JsonObject)rows[All.Single(a => a.res == res).id.ToString()]!.DeepClone();
                row["SceneId"] = id; row["Level"] = id; row["Name"] = nameText; row["AuthorName"] = author; row["Type"] = (int)SceneInfo.SceneType.PlayerMaker;
                row["Icon"] = "pm_" + id; row["Stamina"] = 3; row["UIShowType"] = 0; row["UnlockScene"] = -1; row["AutoShowUnlockScene"] = -1; row["Order"] = id;
                playerMade[id.ToString()] = row;
            }
            return Json(new JsonObject { ["Scene"] = rows, ["Relation"] = relations, ["ScenePlayerMaker"] = playerMade, ["EndlessMode"] = endless, ["ActivityLayout"] = activity });
        }

        /// <summary>A player frame: a ring in the frame's metal (bronze, silver, gold), with a soft inner edge.</summary>
        static byte[] Frame(int rank)
        {
            (float, float, float)[] metals = [(0.72f, 0.45f, 0.25f), (0.80f, 0.82f, 0.88f), (0.98f, 0.80f, 0.30f)];
            var c = new Canvas(128, 128);
            c.Ellipse(64, 64, 62, 62, metals[rank], 1);
            c.Ellipse(64, 64, 50, 50, (0.10f, 0.10f, 0.20f), 1);
            c.Ellipse(64, 64, 47, 47, (0.16f, 0.16f, 0.30f), 0.9f);
            for (int i = 0; i <= rank; i++) c.Ellipse(64 + (i - rank / 2f) * 16, 8, 6, 6, (1f, 1f, 1f), 0.9f);
            return c.Png();
        }

        internal static byte[] Json(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");

        /// <summary>A zip with fixed entry times and no compression (the pictures are compressed already), so the same content gives the same bytes.</summary>
        internal static byte[] Zip(SortedDictionary<string, byte[]> entries)
        {
            using var m = new MemoryStream();
            using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
                foreach (var (name, bytes) in entries)
                {
                    var e = zip.CreateEntry(name, CompressionLevel.NoCompression);
                    e.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                    using var s = e.Open();
                    s.Write(bytes);
                }
            return m.ToArray();
        }
    }
}
