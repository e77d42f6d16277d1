using System.Globalization;
using Solvane.Engine;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A background of an opening window: the picture it stands on, and the days it is meant for. Each date is written
/// "yyyyMMdd" and means 00:00 of that day, local time; an empty one leaves that side open.
/// </summary>
public sealed record OpeningResInfo(string res, string from = "", string to = "");

/// <summary>
/// What both opening windows carry: the looping music, which fades out as the window goes, the background drawn for
/// this opening, and the close that the loading curtain asks for.
/// </summary>
public abstract class OpeningWindowBase : WindowBase
{
    /// <summary>The looping music: a global scene sound; none leaves the window with its buttons only.</summary>
    public GlobalSoundRes BGM { get; set; } = GlobalSoundRes.GlobalResIndex_BGM1;

    int mBGMIndex;

    /// <summary>The loop id of the music while it plays, else 0.</summary>
    public int musicLoopId => mBGMIndex;

    /// <summary>The background drawn for this opening.</summary>
    public string openingRes { get; protected set; } = "";

    public override WindowKind kind => WindowKind.FullScreen;

    /// <summary>Starts the music, unless the window has none.</summary>
    protected void PlayMusic() => mBGMIndex = WindowMusic.PlayLoop(this, BGM);

    /// <summary>Closes the window (asked again at each step of a curtain that waits: only the first closes it).</summary>
    public void DestroyMyself()
    {
        if (isOpen) Close();
    }

    /// <summary>The window goes with the switch into the scenes, or a logout; its music fades out.</summary>
    public override void OnClose() => WindowMusic.StopLoop(this, ref mBGMIndex);
}

/// <summary>What both opening windows share: the background chosen for the day.</summary>
public static class OpeningScreen
{
    /// <summary>
    /// The shipped backgrounds by season, for the years the game is expected to run: the garden by day in spring,
    /// under the moon risen high in summer and winter, at night in autumn. On a day outside them any of them is drawn.
    /// </summary>
    public static readonly IReadOnlyList<OpeningResInfo> kCalendar = Calendar(2026, 2035);

    static List<OpeningResInfo> Calendar(int firstYear, int lastYear)
    {
        var list = new List<OpeningResInfo>();
        for (int year = firstYear; year <= lastYear; year++)
        {
            list.Add(new(FindPieces.kOpeningBackdropMoon, year + "0101", year + "0301"));
            list.Add(new(FindPieces.kOpeningBackdropDay, year + "0301", year + "0601"));
            list.Add(new(FindPieces.kOpeningBackdropMoon, year + "0601", year + "0901"));
            list.Add(new(FindPieces.kOpeningBackdrop, year + "0901", year + "1201"));
            list.Add(new(FindPieces.kOpeningBackdropMoon, year + "1201", (year + 1) + "0101"));
        }
        return list;
    }

    /// <summary>
    /// The background for <paramref name="now"/>: one at random of the entries whose days hold it (from its first day
    /// up to, not including, its last), else one at random of all. An entry with an unreadable date is never meant
    /// for the day (and is logged); none at all gives none.
    /// </summary>
    public static OpeningResInfo? Choose(IReadOnlyList<OpeningResInfo> config, DateTime now, Random random)
    {
        if (config.Count == 0) return null;
        var candidates = config.Where(e => Holds(e, now)).ToList();
        var from = candidates.Count > 0 ? candidates : config;
        return from[random.Next(from.Count)];
    }

    static bool Holds(OpeningResInfo entry, DateTime now)
    {
        if (!Date(entry.from, out var from) || !Date(entry.to, out var to))
        {
            FindGameLog.Log.Error("opening background " + entry.res + " has an unreadable date: " + entry.from + " - " + entry.to);
            return false;
        }
        return (from == null || from <= now) && (to == null || to > now);
    }

    static bool Date(string text, out DateTime? date)
    {
        date = null;
        if (string.IsNullOrEmpty(text)) return true;
        if (!DateTime.TryParseExact(text, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return false;
        date = day;
        return true;
    }

    /// <summary>Puts the background picture <paramref name="res"/> of the window pieces on <paramref name="background"/>.</summary>
    public static void Show(GlobalObjects? app, Image background, string res)
    {
        if (FindPieceArt.Picture(app, res) is not { } picture) return;
        background.Sprite = picture;
        background.Color = FindPalette.BackdropDim;
    }
}
