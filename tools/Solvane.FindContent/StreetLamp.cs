using System.Text.Json.Nodes;

namespace Solvane.FindContent
{
    /// <summary>
    /// The lamp post of a village whose lamp switches day and night: a post standing on the lane with its lantern
    /// lit, where the village's own lamp would stand, so the lamp the player sees is the one that answers a tap.
    /// </summary>
    static class StreetLamp
    {
        public const string kName = "streetlamp";
        const int kW = 120, kH = 360;

        /// <summary>The post, its arm and its lit lantern with the light round it.</summary>
        public static byte[] Picture()
        {
            var c = new Canvas(kW, kH);
            var iron = (0.14f, 0.14f, 0.17f);
            var light = (1f, 0.86f, 0.5f);
            for (int i = 4; i >= 1; i--) c.Ellipse(kW / 2f, 62, 15 * i, 15 * i, light, 0.10f);
            c.Rect(kW / 2 - 6, 96, kW / 2 + 6, kH - 16, iron, 1);
            c.Rect(kW / 2 - 18, kH - 18, kW / 2 + 18, kH, iron, 1);
            c.Rect(kW / 2 - 12, 160, kW / 2 + 12, 172, iron, 1);
            c.Poly([(kW / 2f - 26, 36), (kW / 2f + 26, 36), (kW / 2f + 20, 94), (kW / 2f - 20, 94)], (1f, 0.92f, 0.62f), 1);
            c.Rect(kW / 2 - 2, 36, kW / 2 + 2, 94, iron, 0.9f);
            c.Poly([(kW / 2f - 34, 38), (kW / 2f, 14), (kW / 2f + 34, 38)], iron, 1);
            c.Rect(kW / 2 - 24, 92, kW / 2 + 24, 100, iron, 1);
            c.Ellipse(kW / 2f, 12, 5, 5, iron, 1);
            return c.Png();
        }

        /// <summary>
        /// The lamp's actor, standing on the lane at the backdrop's left lamp place (its right one in a village seen
        /// from the other side): its foot at the lane, where the houses' doors are.
        /// </summary>
        public static JsonObject Row(SceneDef scene, float sceneW, float sceneH)
        {
            float scale = sceneH / SceneArt.kH, hy = SceneArt.Horizon(scene) * SceneArt.kH;
            float x = (SceneArt.Mirrored(scene) ? 0.7f : 0.3f) * SceneArt.kW * scale - sceneW / 2;
            float foot = sceneH / 2 - (hy + 140) * scale;
            return new JsonObject
            {
                ["name"] = kName, ["sprite"] = "obj_" + kName, ["x"] = MathF.Round(x), ["y"] = MathF.Round(foot + kH / 2f),
                ["w"] = (float)kW, ["h"] = (float)kH, ["key"] = false, ["switch"] = true,
            };
        }
    }
}
