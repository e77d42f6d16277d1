using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// The backdrops the opening windows choose from by date: the first scene's garden at night, by day, and under
    /// the moon risen high over it; and the find game's share pictures, drawn from the same garden.
    /// </summary>
    static class OpeningBackdrops
    {
        public static IEnumerable<(string name, byte[] png)> All(SceneDef first, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            yield return (FindPieces.kOpeningBackdrop, SceneArt.Backdrop(first, pic, moon: false).Png());
            yield return (FindPieces.kOpeningBackdropDay, SceneArt.Backdrop(first, pic, day: true, moon: false).Png());
            var moon = SceneArt.Backdrop(first, pic, moon: false);
            // High in a corner, clear of the emblem and the title in the middle.
            moon.Ellipse(moon.W * 0.82f, moon.H * 0.09f, 150, 150, (1f, 0.95f, 0.78f), 0.10f);
            moon.Draw(pic("findgame/ui_moon.png"), moon.W * 0.82f, moon.H * 0.09f, 180, 1);
            yield return (FindPieces.kOpeningBackdropMoon, moon.Png());
        }

        /// <summary>
        /// The pictures the find game shares: its own (the garden under the risen moon) and the all-found one (the
        /// garden by day, sparkling).
        /// </summary>
        public static IEnumerable<(string file, byte[] png)> Shares(SceneDef first, Func<string, (int w, int h, byte[] rgba)> pic)
        {
            var game = SceneArt.Backdrop(first, pic, moon: false);
            game.Ellipse(game.W * 0.5f, game.H * 0.16f, 190, 190, (1f, 0.95f, 0.78f), 0.12f);
            game.Draw(pic("findgame/ui_moon.png"), game.W * 0.5f, game.H * 0.16f, 220, 1);
            yield return (SharePicture.kGame, game.Png());
            var found = SceneArt.Backdrop(first, pic, day: true, moon: false);
            (float x, float y, float size)[] sparkles = [(0.2f, 0.15f, 120), (0.5f, 0.1f, 160), (0.8f, 0.17f, 120), (0.35f, 0.3f, 90), (0.65f, 0.28f, 90)];
            foreach (var (x, y, size) in sparkles) found.Draw(pic("findgame/fx_sparkle.png"), found.W * x, found.H * y, size, 1);
            yield return (BehappyEndWindow.kSharePicture, found.Png());
        }
    }
}
