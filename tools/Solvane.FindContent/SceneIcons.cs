using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// The scenes' card pictures, one per row of the scene table, in the strip's group: a small square of the scene's
    /// own backdrop with two of its objects in front. A mode's main scene shows its first round's place (the tower
    /// standing in it), a tower floor the scene it climbs again, and the strip's last card the moon over the night.
    /// </summary>
    static class SceneIcons
    {
        const int kSize = 224;

        /// <summary>The picture name of a scene row, by the place it is made from.</summary>
        public static string Name(string res) => SceneSelectorItem.kIconPrefix + res;

        /// <summary>The end card's picture.</summary>
        public const string kEnd = "theend";

        public static SortedDictionary<string, byte[]> Build(Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var scene in Scenes.All) entries[Name(scene.res) + ".png"] = Of(scene, pic);
            // A mode shows the place of its first scene; the tower stands in it, so it is not taken for that scene.
            foreach (var mode in Scenes.Modes)
                entries[Name(mode.res) + ".png"] = mode.type == (int)SceneInfo.SceneType.ClimbingTower ? Tower(PlaceOf(mode.subScenes[0]), pic) : Of(PlaceOf(mode.subScenes[0]), pic);
            var end = new Canvas(kSize, kSize);
            end.Gradient((0.06f, 0.05f, 0.16f), (0.16f, 0.14f, 0.32f), 0, kSize);
            end.Ellipse(kSize / 2f, kSize / 2f, kSize * 0.36f, kSize * 0.36f, (0.98f, 0.94f, 0.78f), 0.12f);
            end.Draw(pic("findgame/ui_moon.png"), kSize / 2f, kSize / 2f, kSize * 0.6f, 1);
            entries[Name(kEnd) + ".png"] = end.Png();
            return entries;
        }

        /// <summary>The scene whose place a row shows: a tower floor shows the scene it is made from.</summary>
        static SceneDef PlaceOf(int sceneId)
        {
            if (Scenes.All.FirstOrDefault(s => s.id == sceneId) is { } scene) return scene;
            var floor = Scenes.TowerFloors.Single(t => t.id == sceneId);
            return Scenes.All.Single(s => s.res == floor.res);
        }

        /// <summary>The tower's card: its first floor's place at dusk, the moonlit tower standing in the middle.</summary>
        static byte[] Tower(SceneDef floor, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var c = SceneArt.Backdrop(floor, pic, w: kSize, h: kSize);
            c.Rect(0, 0, kSize, kSize, (0.06f, 0.05f, 0.16f), 0.5f);
            c.Ellipse(kSize / 2f, kSize * 0.56f, kSize * 0.36f, kSize * 0.36f, (0.98f, 0.94f, 0.80f), 0.16f);
            c.Draw(pic("findgame/moontower.png"), kSize / 2f, kSize * 0.56f, kSize * 0.7f, 1);
            return c.Png();
        }

        /// <summary>Whether the scene's objects to find are drawn anew each play (a treater's places, a kept share of its keys).</summary>
        public static bool DrawsAnew(SceneDef scene) =>
            scene.treater > 0 || scene.places > 0 || scene.keyTreater.Length > 0 || scene.keys.Length == 0
            || scene.logic is RandomKeys.kLogic or "greatwall" or "survivalgreatwall" or "screaminggreatwall" or "text" or "difference"
            || scene.mission < scene.keys.Length && scene.logic is "volume" or "timevolume" or "puzzle" or "survivalpuzzle";

        static byte[] Of(SceneDef scene, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var c = SceneArt.Backdrop(scene, pic, w: kSize, h: kSize);
            // A scene that draws its objects anew each play shows none of them (the card would promise one a play may
            // not ask for): only what stands in every play of it, its creature, or the place alone.
            var shown = DrawsAnew(scene) ? scene.decoys : scene.keys.Select(k => k.Split(':')[0]).Concat(scene.decoys);
            var objects = shown.Take(2).Select(o => "findgame/" + o + ".png").ToList();
            if (objects.Count == 0 && scene.logic is "emoji" or "survivalemoji") objects.Add("findgame/emoji_good_1.png");
            for (int i = 0; i < objects.Count; i++)
            {
                float x = objects.Count == 1 ? kSize / 2f : kSize * (0.32f + 0.36f * i);
                c.Ellipse(x, kSize * 0.66f, kSize * 0.2f, kSize * 0.2f, (0.98f, 0.94f, 0.80f), 0.22f);
                c.Draw(pic(objects[i]), x, kSize * 0.66f, kSize * 0.36f, 1);
            }
            return c.Png();
        }
    }
}
