using System.Text.Json.Nodes;

namespace Solvane.FindContent
{
    /// <summary>
    /// Figures drawn in parts for a scene whose keys a treater deals out: each place wears a body and a head picture
    /// of one variant ("doll1" with "doll1_head", ...), the treater handing every place another variant each play.
    /// The HUD icons wear "icon_" pictures: the body on the soft moonlit disc, the head alone, laid over it.
    /// </summary>
    static class PartedFigures
    {
        public const string kPrefix = "doll";
        /// <summary>The variants' body and head pictures.</summary>
        static readonly (string body, string head)[] kVariants = [("owl", "hat"), ("snail", "glasses"), ("mushroom", "feather")];
        const float kSize = 110, kHead = 0.55f, kHeadAt = 0.45f;

        /// <summary>
        /// Places the figures and writes their pictures, and the "icon_" picture of every dealt picture
        /// (<paramref name="dealtPrefix"/> + the key's number); false when the picture has no room left.
        /// </summary>
        public static bool Add(SceneDef scene, string dealtPrefix, Hider hider, JsonArray actors, SortedDictionary<string, byte[]> entries,
            Func<string, (int w, int h, byte[] rgba)> pic)
        {
            for (int i = 0; i < scene.keys.Length; i++) entries["icon_" + dealtPrefix + (i + 1) + ".png"] = Disc(pic("findgame/" + scene.keys[i] + ".png"));
            for (int i = 0; i < kVariants.Length; i++)
            {
                var (body, head) = kVariants[i];
                string name = kPrefix + (i + 1);
                entries[name + ".png"] = File.ReadAllBytes(Path.Combine(Scenes.FindArt(), "findgame", body + ".png"));
                entries[name + "_head.png"] = File.ReadAllBytes(Path.Combine(Scenes.FindArt(), "findgame", head + ".png"));
                entries["icon_" + name + ".png"] = Disc(pic("findgame/" + body + ".png"));
                var headIcon = new Canvas(96, 96);
                headIcon.Draw(pic("findgame/" + head + ".png"), 48, 48, 90, 1);
                entries["icon_" + name + "_head.png"] = headIcon.Png();

                // The figure reaches higher than its body: its spot holds the head too.
                if (hider.Spot(kSize * 1.4f, 0) is not var (x, y)) return false;
                y = hider.LastFoot + kSize * 0.42f;
                actors.Add(new JsonObject
                {
                    ["name"] = "figure" + (i + 1), ["sprite"] = name, ["icon"] = "icon_" + name,
                    ["x"] = MathF.Round(x), ["y"] = MathF.Round(y), ["w"] = kSize, ["h"] = kSize, ["key"] = true, ["shade"] = hider.Shade(0.8f, 0.95f),
                    ["untreated"] = true, ["untreatedName"] = kPrefix,
                    ["parts"] = new JsonArray(new JsonObject
                    {
                        ["part"] = "head", ["sprite"] = name + "_head", ["x"] = 0, ["y"] = MathF.Round(kSize * kHeadAt), ["w"] = MathF.Round(kSize * kHead), ["h"] = MathF.Round(kSize * kHead),
                    }),
                });
                hider.Cover(x, y, kSize);
                hider.Asked(x, y, kSize, 0);
            }
            return true;
        }

        /// <summary>A key's HUD icon: the picture on a soft moonlit disc.</summary>
        internal static byte[] Disc((int w, int h, byte[] rgba) picture)
        {
            var icon = new Canvas(96, 96);
            icon.Ellipse(48, 48, 46, 46, (0.98f, 0.94f, 0.80f), 0.25f);
            icon.Draw(picture, 48, 48, 84, 1);
            return icon.Png();
        }
    }
}
