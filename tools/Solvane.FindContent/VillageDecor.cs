using System.Text.Json.Nodes;

namespace Solvane.FindContent
{
    /// <summary>
    /// The dusk village's life beyond its objects: clouds drifting far off in its sky, which lag behind a pan and grey
    /// at night, and the owl that comes to the lane once the village cat has said its piece.
    /// </summary>
    static class VillageDecor
    {
        public const string kScene = "duskvillage";
        public const string kCloud = "far_cloud", kOwl = "owl", kOwlCaller = "Actor_cat";
        const float kOwlSize = 120;

        /// <summary>The clouds: each at its own rate, the higher the further off; white by day, moonlit grey by night.</summary>
        static readonly (float x, float y, float w, float rate)[] kClouds = [(-300, 740, 220, 0.3f), (330, 690, 200, 0.5f)];
        const string kNightCloud = "#5C6499";

        /// <summary>Puts the far clouds on the scene's template, their picture in the bundle (drawn in full colour: the tint lights them).</summary>
        public static void Far(SceneDef scene, JsonObject template, IDictionary<string, byte[]> entries)
        {
            if (scene.res != kScene) return;
            entries[kCloud + ".png"] = File.ReadAllBytes(Path.Combine(Scenes.FindArt(), "findgame", kCloud + ".png"));
            template["far"] = new JsonArray([.. kClouds.Select(c => (JsonNode)new JsonObject
            {
                ["sprite"] = kCloud, ["x"] = c.x, ["y"] = c.y, ["w"] = c.w, ["h"] = MathF.Round(c.w * 0.7f), ["rate"] = c.rate,
                ["tint"] = new JsonObject { ["day"] = "#FFFFFF", ["night"] = kNightCloud },
            })]);
        }

        /// <summary>
        /// The owl: hidden at first, shown for good once the cat's words end; it stands on a surface of its own, kept
        /// clear of the clutter. False when the picture has no room left for it.
        /// </summary>
        public static bool Owl(SceneDef scene, Hider hider, JsonArray actors, IDictionary<string, byte[]> entries)
        {
            if (scene.res != kScene) return true;
            if (hider.Spot(kOwlSize, 0) is not var (x, y)) return false;
            entries["obj_" + kOwl + ".png"] = File.ReadAllBytes(Path.Combine(Scenes.FindArt(), "findgame", kOwl + ".png"));
            actors.Add(new JsonObject
            {
                ["name"] = kOwl, ["sprite"] = "obj_" + kOwl, ["x"] = MathF.Round(x), ["y"] = MathF.Round(y), ["w"] = kOwlSize, ["h"] = kOwlSize, ["key"] = false,
                ["showOn"] = new JsonObject { ["event"] = "ActorEventName_DialogEnd", ["target"] = kOwlCaller, ["style"] = "visible", ["visible"] = false },
            });
            hider.Asked(x, y, kOwlSize, 0);
            return true;
        }
    }
}
