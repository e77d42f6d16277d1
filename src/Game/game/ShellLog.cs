using EL;

namespace SolvaneMerge;

/// <summary>The game's subsystems, one log category each, so a line says where it comes from.</summary>
public static class GameLog
{
    /// <summary>The game hall, start-up, states, saving and updates.</summary>
    public static readonly LogChannel Shell = new("Shell");
    /// <summary>Loading and choosing design tables.</summary>
    public static readonly LogChannel Tables = new("Tables");
    /// <summary>Coins, rewards, conditions, unlocks.</summary>
    public static readonly LogChannel Economy = new("Economy");
    /// <summary>The merge managers around the model (worlds, items, energy, levels).</summary>
    public static readonly LogChannel Merge = new("Merge");
    /// <summary>The board view and its item windows.</summary>
    public static readonly LogChannel Board = new("Board");
    /// <summary>Windows, widgets and navigation.</summary>
    public static readonly LogChannel UI = new("UI");
    /// <summary>Repairs and set-asides of the player archive.</summary>
    public static readonly LogChannel Archive = new("Archive");
    /// <summary>The decoration map on screen: its scene, parts, camera and gestures.</summary>
    public static readonly LogChannel Map = new("Map");
    /// <summary>Sound and music: the audio device, the sound table, volumes.</summary>
    public static readonly LogChannel Audio = new("Audio");
    /// <summary>Scene components: screen effects, spawners, scene widgets.</summary>
    public static readonly LogChannel Scene = new("Scene");
    /// <summary>The small player features: gift codes, the lucky wheel, ratings, returning players, the word filter.</summary>
    public static readonly LogChannel Features = new("Features");
    /// <summary>The shop: providers, purchases and the shop windows.</summary>
    public static readonly LogChannel Shop = new("Shop");
    /// <summary>The HUD: red dots, broadcast notices, menu entries, the debug panel.</summary>
    public static readonly LogChannel Hud = new("Hud");
    /// <summary>The tutorial: guide checks, the guide window's runner and its steps.</summary>
    public static readonly LogChannel Guide = new("Guide");
    /// <summary>
    /// The tutorial's progress, written as warnings: a guide's start, each step checked, played and finished, a break,
    /// a guide finished or unfinished and the saved record read. A normal run's console leaves these out (see
    /// <see cref="consoleProgress"/>); the tutorial's real warnings and errors go to <see cref="Guide"/>.
    /// </summary>
    public static readonly LogChannel GuideProgress = new("GuideProgress");

    /// <summary>The categories that log a run's own progress as warnings, left off the console of a normal run.</summary>
    public static readonly IReadOnlyCollection<string> consoleProgress = [GuideProgress.category];
    /// <summary>Around the board: mail, daily orders, rewarded ads, the chain windows.</summary>
    public static readonly LogChannel Mail = new("Mail");
    /// <summary>Player profiles, friends, friend energy and invitations.</summary>
    public static readonly LogChannel Social = new("Social");
    public static readonly LogChannel Around = new("Around");
    /// <summary>The live events: their calendar, activity list and event objects.</summary>
    public static readonly LogChannel Events = new("Events");
    /// <summary>The block puzzle: level files, its board and its windows.</summary>
    public static readonly LogChannel Puzzle = new("Puzzle");
}

/// <summary>
/// The shell's log lines (numbered placeholders), under the category "Shell". <see cref="Here"/> starts a line with
/// the calling member's name; a hand-typed "Class::Method ---->" start is kept only where it is a given log text.
/// </summary>
internal static class ShellLog
{
    public static void Debug(string format, params object?[] args) => GameLog.Shell.FormatDebug(format, args);
    public static void Info(string format, params object?[] args) => GameLog.Shell.FormatInfo(format, args);
    public static void Warning(string format, params object?[] args) => GameLog.Shell.FormatWarning(format, args);
    public static void Error(string format, params object?[] args) => GameLog.Shell.FormatError(format, args);

    /// <summary>The calling member's lines, named by the compiler (see <see cref="EL.LogPlace"/>).</summary>
    public static EL.LogPlace Here([System.Runtime.CompilerServices.CallerMemberName] string member = "") => GameLog.Shell.Here(member);
}
