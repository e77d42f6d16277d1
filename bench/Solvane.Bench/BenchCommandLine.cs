/*
 * Turns the bench program's command line into one call of a report or probe. The static option
 * objects are both the definitions and the keys by which values are read back, so Parse and Run
 * have to use the same instances. Parse gathers them under a root command and adds the rules that
 * span several options, which no single option can check. Run takes that result, finds the mode
 * that is present, fills in a missing count and returns the exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Solvane.Bench;

/// <summary>
/// The bench program's own modes as options: one mode a run, with its count, the game it starts (--game) and the
/// game's own words after "--". Help and refusals come from these definitions.
/// </summary>
public static class BenchCommandLine
{
    public const string kUsage = "Solvane.Bench --cold-start [runs] | --game-memory [frames] | --rest [frames] | --alloc SCENE"
        + " | --heartbeat-parts [rounds] | --nothing [--game PATH] [-- GAME ARGS]; or BenchmarkDotNet's options";

    /// <summary>A mode that may be given a count (its runs, frames or rounds), a whole number above 0.</summary>
    static Option<int?> Count(string name, string description, string countName) => new(name)
    {
        Description = description, HelpName = countName, Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r =>
        {
            // A bare mode has no token to match, so its count stays null and Run puts in the
            // default: `--rest` alone steps 100,000 frames.
            if (r.Tokens is not [{ Value: var word }]) return null;
            // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" are refused, as is a
            // number too large for an int; the last test refuses 0.
            if (int.TryParse(word, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0) return n;
            r.AddError($"{name} takes a number of {countName} above 0, not '{word}'");
            return null;
        },
    };

    /// <summary>
    /// The defaults in these descriptions are plain text; the numbers that count are in Run, so
    /// change both together.
    /// </summary>
    static readonly Option<int?> sColdStart = Count("--cold-start",
        "Start the game `runs` times (15) in fresh data folders; print each total, each phase's median and slowest, the runs "
        + "under 0.8 s, and a program that does nothing started the same way", "runs");
    static readonly Option<int?> sGameMemory = Count("--game-memory",
        "Run the headless game `frames` frames (100,000), sample its resident memory, then the main board alone as its baseline", "frames");
    static readonly Option<int?> sRest = Count("--rest",
        "Step the main board alone `frames` frames (100,000) and print resident memory and the managed heap", "frames");
    static readonly Option<int?> sHeartbeatParts = Count("--heartbeat-parts",
        "Time a signed heartbeat's parts apart, `rounds` rounds (5,000)", "rounds");
    /// <summary>
    /// Another scene name is refused while parsing, so Run hands AllocProbe one of these five.
    /// </summary>
    static readonly Option<string?> sAlloc = new Option<string?>("--alloc")
    {
        Description = "What a frame (or one signed heartbeat, `net`) allocates and which types (on the stepping thread; "
            + "`headless` and `net` over every thread)",
        HelpName = "SCENE",
    }.AcceptOnlyFromAmong("board", "walkers", "cars", "headless", "net");
    static readonly Option<bool> sNothing = new("--nothing") { Description = "Start and end: the floor a cold start is held against" };
    static readonly Option<string?> sGame = new("--game")
    {
        Description = "The game --cold-start and --game-memory run: its Solvane.Desktop.dll or the player's build's launcher "
            + "(default: app/Desktop/bin/Release/net10.0/Solvane.Desktop.dll)",
        HelpName = "PATH",
    };
    static readonly Argument<string[]> sGameArgs = new("game-args")
    {
        Description = "After --: words the game started by --cold-start or --game-memory is given too", Arity = ArgumentArity.ZeroOrMore,
    };

    /// <summary>
    /// IsMode and the one-mode rule read this list. A new mode also has to go into Parse's root and
    /// get a branch in Run, or it would fall through to the 0 of `--nothing`.
    /// </summary>
    static readonly Option[] sModes = [sColdStart, sGameMemory, sRest, sHeartbeatParts, sAlloc, sNothing];
    static readonly Option[] sGameModes = [sColdStart, sGameMemory];

    /// <summary>True for a word that starts one of this program's own modes.</summary>
    public static bool IsMode(string word) => sModes.Any(m => m.Name == word);

    /// <summary>
    /// A refused line does not throw: its errors are in the returned result and must be looked at
    /// before Run, which does not check them again.
    /// </summary>
    public static ParseResult Parse(string[] args)
    {
        var root = new RootCommand("The bench program's own modes (anything else goes to BenchmarkDotNet, whose help follows).")
        {
            sColdStart, sGameMemory, sRest, sHeartbeatParts, sAlloc, sNothing, sGame, sGameArgs,
        };
        root.Validators.Add(r =>
        {
            // Presence is tested by result, since a bare mode's value is null. `--nothing --rest`
            // is refused as "--rest and --nothing": the names come in the list's order, not the
            // typed one.
            var given = sModes.Where(m => r.GetResult(m) is not null).Select(m => m.Name).ToList();
            if (given.Count != 1) r.AddError(given.Count == 0 ? "no mode given" : $"one mode a run, not {string.Join(" and ", given)}");
            bool gameMode = sGameModes.Any(m => r.GetResult(m) is not null);
            if (!gameMode && r.GetResult(sGame) is not null) r.AddError("--game goes with --cold-start or --game-memory");
            if (!gameMode && r.GetValue(sGameArgs) is { Length: > 0 } words)
                r.AddError($"the words '{string.Join(' ', words)}' go to a game, which only --cold-start and --game-memory start (after --)");
        });
        return root.Parse(args);
    }

    /// <summary>Runs the mode <paramref name="parsed"/> names (a command line <see cref="Parse"/> accepted).</summary>
    public static int Run(ParseResult parsed)
    {
        // A relative path is resolved against the bench's own working directory; without --game,
        // null is passed on.
        string? game = parsed.GetValue(sGame) is { } path ? Path.GetFullPath(path) : null;
        string[] extra = parsed.GetValue(sGameArgs) ?? [];
        // The result chooses the mode and the value only its count: `--cold-start` gives 15 runs,
        // `--cold-start 3` gives 3.
        if (parsed.GetResult(sColdStart) is not null) return GameProcessReports.ColdStart(parsed.GetValue(sColdStart) ?? 15, game, extra);
        if (parsed.GetResult(sGameMemory) is not null) return GameProcessReports.GameMemory(parsed.GetValue(sGameMemory) ?? 100_000, game, extra);
        if (parsed.GetResult(sRest) is not null) return RestMemoryProbe.Run(parsed.GetValue(sRest) ?? 100_000);
        if (parsed.GetResult(sHeartbeatParts) is not null) return HeartbeatParts.Run(parsed.GetValue(sHeartbeatParts) ?? 5_000);
        if (parsed.GetValue(sAlloc) is { } scene) return AllocProbe.Run(scene);
        return 0; // --nothing
    }
}
