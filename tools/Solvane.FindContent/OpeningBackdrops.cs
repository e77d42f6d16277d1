using Solvane.FindGame;

namespace Solvane.FindContent
{
    /// <summary>
    /// The backdrops the opening windows choose from by date: the first scene's garden at night, by day, and under
    /// the moon risen high over it.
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
    }
}
