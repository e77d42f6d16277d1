using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// The pictures of the find game's openings: the opening window's backdrop and emblem beside its window pieces,
    /// and the first scene's opening, a picture per page: the moon rising over the garden, the gardener's things
    /// hidden among the leaves, the detective setting out with a magnifier before dawn.
    /// </summary>
    static class OpeningArt
    {
        const int kPage = 640;

        /// <summary>The pieces' bundle: the art tool's pieces, the opening window's backdrop (the first scene's garden) and its emblem.</summary>
        public static SortedDictionary<string, byte[]> Pieces(string art, SceneDef first, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var piece in FindPieces.All) entries[piece.Asset] = File.ReadAllBytes(Path.Combine(art, FindPieces.kGroup, piece.Asset));
            foreach (var (name, png) in OpeningBackdrops.All(first, pic)) entries[name + ".png"] = png;
            var emblem = new Canvas(256, 256);
            emblem.Ellipse(128, 128, 124, 124, (0.98f, 0.94f, 0.78f), 0.12f);
            emblem.Ellipse(128, 128, 100, 100, (0.19f, 0.17f, 0.33f), 0.9f);
            emblem.Draw(pic("findgame/ui_moon.png"), 112, 112, 150, 1);
            emblem.Draw(pic("findgame/ui_hint.png"), 160, 162, 120, 1);
            entries[FindPieces.kOpeningEmblem + ".png"] = emblem.Png();
            entries[FindPieces.kSplashImages[0] + ".png"] = Splash(pic).Png();
            return entries;
        }

        static (float r, float g, float b) Rgb(Solvane.Engine.Color c) => (c.R, c.G, c.B);

        /// <summary>
        /// The splash: a moonlit medallion in the windows' palette, the moon and the magnifier over it with a ghost
        /// peeping in among the stars, on a clear ground so it stands on the cover's night.
        /// </summary>
        static Canvas Splash(Func<string, (int w, int h, byte[] rgba)> pic)
        {
            const int size = 640, mid = size / 2;
            var splash = new Canvas(size, size);
            splash.Ellipse(mid, mid, 316, 316, Rgb(FindPieces.MoonColour), 0.08f);
            splash.Ellipse(mid, mid, 298, 298, Rgb(FindPieces.MoonColour), 0.10f);
            splash.Ellipse(mid, mid, 280, 280, Rgb(FindPieces.MoonRimColour), 1);
            splash.Ellipse(mid, mid, 268, 268, Rgb(FindPieces.PanelColour), 1);
            splash.Ellipse(mid, mid + 18, 244, 244, Rgb(FindPieces.NightColour), 0.55f);
            (float x, float y, float s)[] stars = [(150, 190, 44), (470, 150, 30), (520, 300, 38), (130, 360, 28), (250, 120, 26), (440, 500, 34)];
            foreach (var (x, y, s) in stars) splash.Draw(pic("findgame/fx_sparkle.png"), x, y, s, 0.9f);
            splash.Draw(pic("findgame/ui_moon.png"), 270, 255, 300, 1);
            splash.Draw(pic("findgame/ghost_1.png"), 470, 225, 120, 1);
            splash.Draw(pic("findgame/ui_hint.png"), 390, 405, 250, 1);
            return splash;
        }

        /// <summary>The opening's pages: their picture names and bytes, in page order.</summary>
        public static List<(string name, byte[] png)> Pages(SceneDef scene, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var pages = new List<(string, byte[])>();
            var rnd = new Random(scene.id * 131);
            // The moon rises over the old garden.
            var rise = SceneArt.Backdrop(scene, pic, w: kPage, h: kPage, moon: false);
            rise.Ellipse(kPage * 0.5f, kPage * 0.30f, 150, 150, (1f, 0.95f, 0.78f), 0.10f);
            rise.Draw(pic("findgame/ui_moon.png"), kPage * 0.5f, kPage * 0.30f, 200, 1);
            for (int i = 0; i < 6; i++) rise.Draw(pic("findgame/fx_sparkle.png"), rnd.Next(40, kPage - 40), rnd.Next(30, kPage / 3), 30 + rnd.Next(20), 0.8f);
            pages.Add(("begin_1", rise.Png()));
            // The night hides the gardener's things among the leaves.
            var hide = SceneArt.Backdrop(scene, pic, w: kPage, h: kPage, moon: false);
            string[] things = [.. scene.keys.Take(5)];
            for (int i = 0; i < things.Length; i++)
            {
                float x = 90 + i * 115, y = kPage * 0.62f + (i % 2) * 90;
                hide.Draw(pic("findgame/" + things[i] + ".png"), x, y, 96, 1, 0.85f);
                hide.Draw(pic("findgame/" + (i % 2 == 0 ? "cover_leaf" : "cover_plant") + ".png"), x + 34, y + 26, 86, 1, 0.8f);
            }
            pages.Add(("begin_2", hide.Png()));
            // The detective sets out to find them before dawn.
            var seek = SceneArt.Backdrop(scene, pic, w: kPage, h: kPage, moon: false);
            seek.Gradient((0.98f, 0.70f, 0.45f), (0.98f, 0.70f, 0.45f), kPage * 9 / 20, kPage * 9 / 20 + 6);
            seek.Draw(pic("findgame/cat.png"), kPage * 0.42f, kPage * 0.62f, 260, 1);
            seek.Draw(pic("findgame/ui_hint.png"), kPage * 0.66f, kPage * 0.58f, 170, 1);
            pages.Add(("begin_3", seek.Png()));
            return pages;
        }
    }
}
