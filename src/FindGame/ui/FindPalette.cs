using Solvane.Engine;

namespace Solvane.FindGame;

/// <summary>The find game's window and HUD colours, by what they paint.</summary>
public static class FindPalette
{
    public static readonly Color Night = CodeWindows.Night;
    public static readonly Color Moon = CodeWindows.Moon;
    public static readonly Color Panel = CodeWindows.Panel;
    public static readonly Color Accent = CodeWindows.Accent;
    public static readonly Color Mask = new(0, 0, 0, 0.6f);
    /// <summary>The grey over a home block still locked.</summary>
    public static readonly Color HomeLocked = new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>The tint that dims an opening window's backdrop behind its title and buttons.</summary>
    public static readonly Color BackdropDim = new(0.7f, 0.7f, 0.8f, 1);
    /// <summary>The darker tint of a screen's backdrop, under its lists and cards.</summary>
    public static readonly Color ScreenBackdropDim = new(0.4f, 0.4f, 0.52f, 1);
    public static readonly Color HudBar = Color.FromBytes(30, 28, 56, 230);
    public static readonly Color IconPlate = Color.FromBytes(70, 64, 118);
    public static readonly Color IconFound = Color.FromBytes(52, 120, 96);
    public static readonly Color Tick = Color.FromBytes(120, 230, 150);
    public static readonly Color FoundRing = Color.FromBytes(255, 236, 150);
    public static readonly Color HintLine = Color.FromBytes(255, 220, 90);
    public static readonly Color Bubble = Color.FromBytes(252, 248, 236);
    public static readonly Color BubbleText = Color.FromBytes(40, 36, 60);
    public static readonly Color MoonDim = Color.FromBytes(90, 86, 120);
    /// <summary>The earned moons of the harder moon levels, over the plain moon picture.</summary>
    public static readonly Color MoonRed = Color.FromBytes(236, 96, 84), MoonBlue = Color.FromBytes(92, 156, 244), MoonPurple = Color.FromBytes(178, 112, 232);

    /// <summary>An earned moon's colour by moon type; the yellow moon keeps its picture's own colour.</summary>
    public static Color MoonOf(SceneManager.MoonSceneType type) => type switch
    {
        SceneManager.MoonSceneType.MST_Red => MoonRed,
        SceneManager.MoonSceneType.MST_Blue => MoonBlue,
        SceneManager.MoonSceneType.MST_Purple => MoonPurple,
        _ => Moon,
    };
    public static readonly Color Gold = Color.FromBytes(250, 206, 80);
    public static readonly Color Locked = Color.FromBytes(96, 92, 120);
    public static readonly Color Curtain = Color.FromBytes(18, 16, 34);
    public static readonly Color Wrong = Color.FromBytes(255, 0, 0);
    public static readonly Color Bonus = Color.FromBytes(255, 255, 255);
    /// <summary>The colour a day and night switch passes through: dusk, not a white flash over a night scene.</summary>
    public static readonly Color DayNightMask = Color.FromBytes(26, 28, 66);
    public static readonly Color Diamond = Color.FromBytes(120, 200, 250);
    public static readonly Color Stamina = Color.FromBytes(120, 220, 120);
    public static readonly Color Ticket = Color.FromBytes(240, 140, 170);
    public static readonly Color ShopRow = Color.FromBytes(62, 57, 104);
    public static readonly Color SpinSlice = Color.FromBytes(84, 78, 140);
    public static readonly Color SpinSliceAlt = Color.FromBytes(104, 96, 166);
    public static readonly Color Link = Color.FromBytes(110, 170, 255);
    public static readonly Color EndCat = Color.FromBytes(255, 214, 170);
    public static readonly Color EndOwl = Color.FromBytes(200, 222, 255);
    public static readonly Color EndSnail = Color.FromBytes(206, 244, 196);
    /// <summary>The dark outline that keeps the barrage's texts readable over any scene.</summary>
    public static readonly Color BarrageOutline = Color.FromBytes(20, 16, 40, 220);
    /// <summary>A picture not yet earned: its shape only.</summary>
    public static readonly Color Silhouette = Color.FromBytes(0, 0, 0);
    /// <summary>A picture earned: its own colours.</summary>
    public static readonly Color Earned = Color.FromBytes(255, 255, 255);
    /// <summary>A ghost not found yet, and the quality marks and found backgrounds of qualities 1, 2, 3.</summary>
    public static readonly Color GhostDim = Color.FromBytes(60, 56, 92);
    public static readonly Color[] GhostQuality = [Color.FromBytes(170, 200, 230), Color.FromBytes(200, 140, 250), Color.FromBytes(250, 190, 70)];
    public static readonly Color[] GhostFoundBg = [Color.FromBytes(52, 92, 110), Color.FromBytes(86, 60, 126), Color.FromBytes(120, 90, 40)];
    /// <summary>A weekly scene's picture while it is closed or out of the player's reach (its own colours at half light).</summary>
    public static readonly Color WeekClosed = Color.FromBytes(128, 128, 128);
    public static Color GhostQualityColor(int quality) => GhostQuality[Math.Clamp(quality - 1, 0, GhostQuality.Length - 1)];

    /// <summary>The home's colours: the tutorial finger's fallback and the furniture list's state plates (by state value modulo four).</summary>
    public static class Home
    {
        public static readonly Color Finger = Color.FromBytes(255, 236, 150);
        public static readonly Color[] StateColor = [Color.FromBytes(150, 230, 160), Color.FromBytes(250, 206, 80), Color.FromBytes(120, 200, 250), Color.FromBytes(150, 146, 170)];
    }
}
