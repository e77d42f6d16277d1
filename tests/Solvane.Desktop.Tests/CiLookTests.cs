using System.Text.RegularExpressions;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

/// <summary>
/// CI looks at every window --open shows: a look of <see cref="DesktopOpenings.Looks"/> (which .ci/run reads from the
/// game's --look-table and runs as its "look NAME" jobs), a job's own shot or a play opens it, or a play run by a job
/// reaches the window <see cref="DesktopOpenings.InPlays"/> names with a player's taps; a name that shows no window a run
/// could look at (<see cref="DesktopOpenings.InTests"/>) is driven by a test with --open NAME. A look that names a
/// window the game no longer has, or a look no job takes, fails too. .ci/run, the plays and the tests are read as
/// text; .ci/run's reading of the look table is run in bash.
/// </summary>
public sealed partial class CiLookTests
{
    /// <summary>What CI's scripts say: the looks the jobs take, what the jobs open, the plays run.</summary>
    sealed record Ci(IReadOnlyList<string> LooksTaken, IReadOnlySet<string> Opened, IReadOnlyDictionary<string, string> PlaysRun)
    {
        /// <summary>Every window and node the plays run wait for, open through an entry or tap (<see cref="Reach"/>).</summary>
        public IReadOnlySet<string> Reached { get; } = PlaysRun.Values.SelectMany(Reach).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The word of .ci/run's job list that stands for every look of the game's look table.</summary>
    const string kLooksWord = "${looks[@]}";
    [GeneratedRegex(@"^jobs=\((.*?)\)$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex JobsRx();
    [GeneratedRegex(@"""[^""]*""|\S+")]
    private static partial Regex WordRx();
    [GeneratedRegex(@"^job_(\w+)\(\) \{", RegexOptions.Multiline)]
    private static partial Regex JobRx();
    [GeneratedRegex(@"--open (""[^""]*""|[^\s;]+)")]
    private static partial Regex OpenRx();
    [GeneratedRegex(@"(?:^|[\s;{(])look (""[^""]*""|[^\s;]+)")]
    private static partial Regex LookRx();
    [GeneratedRegex(@"(?:^|[\s;{(])play (\w+)")]
    private static partial Regex PlayRx();

    [GeneratedRegex(@"""(?:[^""\\]|\\.)*""|'[^']*'|[^\s""']+")]
    private static partial Regex ShellWordRx();
    [GeneratedRegex(@"""--open"",\s*([\w.]+|""[^""]*"")|\bCoOpen\(([\w.]+|""[^""]*"")\)")]
    private static partial Regex DrivesRx();

    /// <summary>
    /// What a play reaches, read as .ci/play.sh reads its calls: the windows of its waits (window, top, closable
    /// and the top few of play_see), the nodes of its node waits and taps (the node's path and the window or
    /// node it starts with), the window play_open_through opens through its entry, and the waits play_until waits for.
    /// </summary>
    static IEnumerable<string> Reach(string play)
    {
        foreach (var line in play.Split('\n'))
        {
            var words = ShellWordRx().Matches(line).Select(m => m.Value.Trim('"', '\'')).ToList();
            if (words.Count < 2) continue;
            string conditions = words[0] switch
            {
                "play_wait" => string.Join(' ', words.Skip(1)),
                "play_until" => words[1],
                "play_ask" when words[1].StartsWith("wait ", StringComparison.Ordinal) => words[1][5..],
                "play_see" => "top " + words[1],
                "play_tap" => "tappable " + words[1],
                "play_open_through" when words.Count > 2 => words[2].Contains(' ') ? words[2] : "window " + words[2],
                _ => "",
            };
            foreach (var condition in conditions.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = condition.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts is ["first", ..]) parts = parts[1..];
                if (parts.Length < 2) continue;
                var names = parts[0] switch
                {
                    "window" or "top" or "closable" => parts[1..],
                    "shown" or "tappable" or "opaque" or "shows" => [parts[1], parts[1].Split('/')[0]],
                    _ => [],
                };
                foreach (var n in names.Where(n => !n.StartsWith('$'))) yield return n;
            }
        }
    }

    /// <summary>
    /// The --open names the tests in <paramref name="sources"/> drive: an argument list with "--open" and the name, or
    /// an opening's CoOpen of it; a name is a string or a constant, which <paramref name="constant"/> turns into its value.
    /// </summary>
    static HashSet<string> DrivenByTests(IEnumerable<string> sources, Func<string, string?> constant)
    {
        var driven = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in sources)
            foreach (Match m in DrivesRx().Matches(source))
            {
                string word = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if ((word.StartsWith('"') ? word.Trim('"') : constant(word)) is { } name) driven.Add(name);
            }
        return driven;
    }

    /// <summary>The value of a string constant named as a test names it (Type.kName, or with its namespace before it).</summary>
    static string? Constant(string word)
    {
        var parts = word.Split('.');
        if (parts.Length < 2) return null;
        return sConstants.Value.GetValueOrDefault(parts[^2] + "." + parts[^1]);
    }

    static readonly Lazy<Dictionary<string, string>> sConstants = new(() =>
    {
        var constants = new Dictionary<string, string>(StringComparer.Ordinal);
        var desktop = typeof(DesktopOpenings).Assembly;
        var assemblies = desktop.GetReferencedAssemblies().Where(a => a.Name?.StartsWith("Solvane", StringComparison.Ordinal) == true)
            .Select(System.Reflection.Assembly.Load).Append(desktop);
        foreach (var type in assemblies.SelectMany(a => a.GetTypes()))
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
                if (f.IsLiteral && f.FieldType == typeof(string)) constants.TryAdd(type.Name + "." + f.Name, (string)f.GetRawConstantValue()!);
        return constants;
    });

    /// <summary>The text of every test source under tests/ (but this file's own, whose fixtures drive nothing).</summary>
    static IEnumerable<string> TestSources(string root) =>
        Directory.EnumerateFiles(Path.Combine(root, "tests"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                && Path.GetFileName(f) != nameof(CiLookTests) + ".cs")
            .Select(File.ReadAllText);

    static string Code(string script) => string.Join('\n', script.Split('\n').Where(l => !l.TrimStart().StartsWith('#')));

    /// <summary>A word of a job's body with the job's word put in for <c>$1</c> (and <c>${1//-/}</c>, the word without dashes).</summary>
    static string Expand(string word, string arg) => word.Trim('"').Replace("${1//-/}", arg.Replace("-", "")).Replace("$1", arg);

    /// <summary>
    /// Reads CI from <paramref name="run"/> (.ci/run's text), <paramref name="play"/> (a play's text by its name, or
    /// null) and <paramref name="looks"/> (the names of the game's look table, which the job list's looks word takes).
    /// </summary>
    static Ci Read(string run, Func<string, string?> play, IEnumerable<string> looks)
    {
        string code = Code(run);
        var bodies = new Dictionary<string, string>();
        foreach (Match start in JobRx().Matches(code))
        {
            // A job on one line ends there; a longer one at the first line that is a lone "}".
            int eol = code.IndexOf('\n', start.Index);
            if (eol < 0) eol = code.Length;
            int end = code[start.Index..eol].TrimEnd().EndsWith('}') ? eol : code.IndexOf("\n}", start.Index, StringComparison.Ordinal);
            bodies[start.Groups[1].Value] = code[start.Index..(end < 0 ? code.Length : end)];
        }
        var jobs = WordRx().Matches(JobsRx().Match(code).Groups[1].Value).Select(m => m.Value.Trim('"'))
            .SelectMany(w => w == kLooksWord ? looks.Select(l => "look " + l) : [w]).ToList();
        var opened = new HashSet<string>(StringComparer.Ordinal);
        var taken = new List<string>();
        var plays = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var job in jobs)
        {
            var words = job.Split(' ', 2);
            string arg = words.Length > 1 ? words[1] : "";
            Assert.True(bodies.TryGetValue(words[0], out var body), $".ci/run: the job list names {words[0]}, and no job_{words[0]} is defined");
            foreach (Match m in OpenRx().Matches(body)) opened.Add(Expand(m.Groups[1].Value, arg));
            // A look opens its name (.ci/run's look passes --open NAME).
            foreach (Match m in LookRx().Matches(body))
            {
                string name = Expand(m.Groups[1].Value, arg);
                taken.Add(name);
                opened.Add(name);
            }
            foreach (Match m in PlayRx().Matches(body))
            {
                string name = m.Groups[1].Value;
                string text = play(name) ?? throw new Xunit.Sdk.XunitException($".ci/run: job {job} runs .ci/{name}-play, which does not exist");
                plays[name] = Code(text);
                foreach (Match o in OpenRx().Matches(plays[name])) opened.Add(o.Groups[1].Value.Trim('"'));
            }
        }
        return new(taken, opened, plays);
    }

    /// <summary>What the game's list says of the --open names: the looks, the windows plays reach, the names tests drive.</summary>
    sealed record Declared(
        IReadOnlyList<(string Name, DesktopOpenings.Look Look)> Looks, IReadOnlyList<(string Name, string Reaches)> InPlays,
        IReadOnlyList<(string Name, string Why)> InTests);

    static readonly Declared sGame = new(DesktopOpenings.Looks, DesktopOpenings.InPlays, DesktopOpenings.InTests);

    /// <summary>
    /// Every fault of <paramref name="ci"/> and the game's list <paramref name="declared"/> against the --open names, the
    /// windows the game has and the names the tests drive.
    /// </summary>
    static List<string> Faults(Ci ci, Declared declared, IEnumerable<string> openNames, Func<string, bool> isWindow, IReadOnlySet<string> drivenByTests)
    {
        var faults = new List<string>();
        var looks = declared.Looks;
        foreach (var name in openNames)
        {
            bool inPlays = declared.InPlays.Any(p => p.Name == name), inTests = declared.InTests.Any(t => t.Name == name);
            if (ci.Opened.Contains(name))
            {
                // Opened by a look, a job or a play's start: a word that sends the reader to a play or a test misleads.
                if (inPlays || inTests) faults.Add($"{name}: CI opens it with --open, and its group of DesktopOpenings still names it in {(inPlays ? "InPlays" : "InTests")}");
                continue;
            }
            if (declared.InPlays.FirstOrDefault(p => p.Name == name) is { Name: not null } inPlay)
            {
                if (!ci.Reached.Contains(inPlay.Reaches))
                    faults.Add($"{name}: no play a job runs reaches {inPlay.Reaches}, where its group of DesktopOpenings says CI sees it");
                continue;
            }
            if (declared.InTests.FirstOrDefault(t => t.Name == name) is { Name: not null } inTest)
            {
                if (!drivenByTests.Contains(name)) faults.Add($"{name}: no test drives --open {name} ({inTest.Why})");
                continue;
            }
            faults.Add($"{name}: --open {name} has no look in CI (give it one in its group of DesktopOpenings, or a job or a play)");
        }
        foreach (var (name, look) in looks)
        {
            if (!ci.LooksTaken.Contains(name)) faults.Add($"look {name}: no job in .ci/run's job list takes it");
            foreach (var w in look.Window.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => !isWindow(w)))
                faults.Add($"look {name}: {w} is no window of the game");
        }
        foreach (var name in ci.LooksTaken.Where(k => !looks.Any(l => l.Name == k)))
            faults.Add($"look {name}: a job takes it, and the game's look table has no look at it");
        foreach (var name in ci.Opened.Where(n => !openNames.Contains(n)))
            faults.Add($"--open {name} in CI is no name --open accepts");
        return faults;
    }

    /// <summary>
    /// The name a window's root node has on the play port: a window of the registry, one whose template it is (tpl=),
    /// or a window class (a variant's own template is built by its class and named after it).
    /// </summary>
    static bool IsWindow(string name) => UIConfig.TryGet(name, out _) || sWindowNames.Value.Contains(name);

    static readonly Lazy<HashSet<string>> sWindowNames = new(() =>
    [
        .. UIConfig.All.Select(w => Path.GetFileNameWithoutExtension(w.Window.templatePath)),
        .. typeof(UIBase).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(UIBase))).Select(t => t.Name),
    ]);

    [Fact]
    public void Every_window_open_shows_has_a_look_in_ci_and_every_look_a_window()
    {
        string root = RunScriptTests.RepoRoot();
        var ci = Read(File.ReadAllText(Path.Combine(root, ".ci", "run")), name =>
        {
            string path = Path.Combine(root, ".ci", name + "-play");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }, DesktopOpenings.Looks.Select(l => l.Name));
        var driven = DrivenByTests(TestSources(root), Constant);
        // The reading found what CI and the tests have today: a look, a shot's --open, a play's --open, and a test's
        // --open by a string and by a constant.
        Assert.Contains("setting", ci.LooksTaken);
        Assert.Contains("shop", ci.Opened);
        Assert.Contains("passinfo", ci.Opened);
        Assert.Contains(FindGameWiring.kOpenLogin, driven);
        Assert.Contains(VersusOpenings.kStart, driven);
        Assert.True(IsWindow("UIMainMerge"));
        var faults = Faults(ci, sGame, DesktopOpenings.Names, IsWindow, driven);
        Assert.True(faults.Count == 0, "CI's looks:\n" + string.Join('\n', faults));
    }

    const string kRun = """
        # a comment naming --open chain is not a look
        job_look() { look "$1"; }
        job_shop() { shot ci-shop UIMergeShop "Gems" --open shop; }
        job_puzzle() { play puzzle ci-puzzle-board; }
        jobs=(shop puzzle
          "${looks[@]}"
          )
        """;

    const string kNames = "shop setting taskdetail puzzle";
    const string kPuzzlePlay = "play_start --skip-tutorial\nplay_tap BtnPuzzle\nplay_wait window UIUnblock\n";
    static readonly string[] sWindows = ["UISetting", "UITaskOrderDetail", "UIMergeShop", "UIBoardColor"];

    [Theory]
    [InlineData("", "", kNames, kPuzzlePlay, "")]
    [InlineData("", "", kNames + " chain", kPuzzlePlay, "chain: --open chain has no look in CI")]
    [InlineData("", "", kNames, "play_tap BtnPuzzle\n", "puzzle: no play a job runs reaches UIUnblock")]
    // The window only named in a comment, or only waited for to close (which holds at once where it never opened).
    [InlineData("", "", kNames, "play_tap BtnPuzzle\n# play_wait window UIUnblock\n", "puzzle: no play a job runs reaches UIUnblock")]
    [InlineData("", "", kNames, "play_tap BtnPuzzle\nplay_wait closed UIUnblock\n", "puzzle: no play a job runs reaches UIUnblock")]
    // Reached the other ways the harness reaches a window: through an entry, as the top window, by a node on it.
    [InlineData("", "", kNames, "play_open_through BtnPuzzle UIUnblock\n", "")]
    [InlineData("", "", kNames, "play_see \"UIMap UIUnblock\" Level\n", "")]
    [InlineData("", "", kNames, "play_wait first \"frames 3 ; tappable UIUnblock/BtnClose\"\n", "")]
    // A play that starts with --open NAME opens it, and the name's play window is then a word too many.
    [InlineData("", "", kNames, "play_start --skip-tutorial --open puzzle\n", "puzzle: CI opens it with --open, and its group of DesktopOpenings still names it in InPlays")]
    [InlineData("", "old=UIGone", kNames + " old", kPuzzlePlay, "look old: UIGone is no window of the game")]
    [InlineData("", "", "setting taskdetail puzzle", kPuzzlePlay, "--open shop in CI is no name --open accepts")]
    // A name a test drives: found by its --open in an argument list (a string or a constant) or by its opening's CoOpen.
    [InlineData("", "", kNames + " carddraw", kPuzzlePlay, "", "var a = new[] { \"--open\", \"carddraw\" };")]
    [InlineData("", "", kNames + " carddraw", kPuzzlePlay, "", "Parse([\"--open\", CardAlbumOpenings.kDraw]);")]
    [InlineData("", "", kNames + " carddraw", kPuzzlePlay, "", "var r = SolvaneMerge.CardAlbumOpenings.CoOpen(CardAlbumOpenings.kDraw);")]
    [InlineData("", "", kNames + " carddraw", kPuzzlePlay, "carddraw: no test drives --open carddraw", "Open(CardAlbumOpenings.kAlbum); // carddraw")]
    // The job list without the looks: their windows go unseen, and the looks are taken by no job.
    [InlineData("\"${looks[@]}\"|", "", kNames, kPuzzlePlay, "setting: --open setting has no look in CI")]
    [InlineData("\"${looks[@]}\"|", "", kNames, kPuzzlePlay, "look taskdetail: no job in .ci/run's job list takes it")]
    // A look job of its own for a name the look table lacks.
    [InlineData("jobs=(shop|jobs=(shop \"look gone\"", "", kNames, kPuzzlePlay, "look gone: a job takes it, and the game's look table has no look")]
    public void A_window_without_a_look_or_a_look_without_a_window_is_named(
        string jobEdit, string extraLook, string names, string puzzlePlay, string fault, string test = "")
    {
        string run = kRun;
        if (jobEdit.Split('|') is [var from, var to]) run = run.Replace(from, to);
        var looks = new List<(string, DesktopOpenings.Look)> { ("setting", new("UISetting", "Settings")), ("taskdetail", new("UITaskOrderDetail", "Garden Gate")) };
        if (extraLook.Split('=') is [var name, var window]) looks.Add((name, new(window, "")));
        var declared = new Declared(looks, [("puzzle", "UIUnblock")], [("carddraw", "a development tool")]);
        var ci = Read(run, name => name == "puzzle" ? puzzlePlay : null, looks.Select(l => l.Item1));
        var faults = Faults(ci, declared, names.Split(' '), sWindows.Contains, DrivenByTests([test], Constant));
        if (fault == "") Assert.Empty(faults);
        else Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
    }

    /// <summary>The function <paramref name="name"/> of .ci/run, from its first line to its closing brace.</summary>
    static string Function(string run, string name)
    {
        int start = run.IndexOf("\n" + name + "() {\n", StringComparison.Ordinal);
        Assert.True(start >= 0, $".ci/run defines no {name}()");
        int end = run.IndexOf("\n}\n", start + 1, StringComparison.Ordinal);
        return run[(start + 1)..(end + 3)];
    }

    /// <summary>
    /// The game's look table read by .ci/run's own read_looks and started by its look (with shot standing in for the
    /// window run, printing what it was given): each look reaches the game with the set-up its row says.
    /// </summary>
    [Theory]
    [InlineData("setting", "after= keep= shown= | ci-setting | UISetting | Settings | --open setting")]
    [InlineData("bot", "after= keep= shown=MergeBotHelper/Root/Bar | ci-bot | UIMainMerge |  | --open bot")]
    [InlineData("wallpaper", "after=UIWallpaper keep= shown= | ci-wallpaper | UIMainMerge | Shop | --open wallpaper")]
    [InlineData("giftreward", "after= keep=UIGiftCode shown= | ci-giftreward | UIGiftCodeReward | Your gifts | --open giftreward")]
    [InlineData("dailytasks", "after= keep= shown= | ci-dailytasks | UITaskDaily | Daily tasks | --skip-tutorial --open dailytasks")]
    [InlineData("seasonrankingreward",
        "after= keep= shown= | ci-seasonrankingreward | UIActivityRanking UIActivityRankingReward | World frames | --skip-tutorial --open seasonrankingreward")]
    public async Task Ci_starts_each_look_of_the_games_table_as_its_row_says(string name, string started)
    {
        string root = RunScriptTests.RepoRoot();
        string run = File.ReadAllText(Path.Combine(root, ".ci", "run"));
        string table = Path.Combine(Directory.CreateTempSubdirectory("look-table").FullName, "looks.tsv");
        File.WriteAllText(table, DesktopOpenings.LookTable());
        var bash = new System.Diagnostics.ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        bash.ArgumentList.Add("-c");
        bash.ArgumentList.Add(string.Join('\n',
            "set -euo pipefail", Function(run, "read_looks"), Function(run, "look"),
            "shot() { local n=$1 w=$2 t=$3; shift 3; echo \"after=$SHOT_AFTER keep=$SHOT_KEEP shown=$SHOT_SHOWN | $n | $w | $t | $*\"; }",
            "read_looks < \"$1\"", "echo \"looks ${#looks[@]}\"", "look \"$2\""));
        bash.ArgumentList.Add("bash");
        bash.ArgumentList.Add(table);
        bash.ArgumentList.Add(name);
        using var p = System.Diagnostics.Process.Start(bash)!;
        var err = p.StandardError.ReadToEndAsync();
        var lines = (await p.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"bash ended with {p.ExitCode}: {await err}");
        Assert.Equal(["looks " + DesktopOpenings.Looks.Count, started], lines);
    }

    [Theory]
    [InlineData("gone", "UISetting", "Settings", null, "a look at gone in \"g\", which does not list gone")]
    [InlineData("setting", "UISetting", "Settings\tand more", null, "the look at setting has a window, text or set-up word CI cannot read")]
    [InlineData("setting", "UISetting", "Settings", "UIGift Code", "the look at setting has a window, text or set-up word CI cannot read")]
    [InlineData("setting", " ", "Settings", null, "the look at setting has a window, text or set-up word CI cannot read")]
    public void A_look_ci_could_not_read_back_stops_the_list(string name, string window, string text, string? keep, string error)
    {
        var group = new DesktopOpenings.Group("g", ["setting"], Looks: new Dictionary<string, DesktopOpenings.Look> { [name] = new(window, text, Keep: keep) });
        var e = Assert.Throws<InvalidOperationException>(() => DesktopOpenings.LooksOf([group]));
        Assert.StartsWith(error, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("gone", "a play's window for gone in \"g\", which does not list gone")]
    [InlineData("setting", "a play's window for setting in \"g\", which has a look at it too")]
    public void A_play_s_window_for_a_name_the_group_lacks_or_looks_at_stops_the_list(string name, string error)
    {
        var group = new DesktopOpenings.Group("g", ["setting", "account"],
            Looks: new Dictionary<string, DesktopOpenings.Look> { ["setting"] = new("UISetting", "Settings") },
            InPlays: new Dictionary<string, string> { ["account"] = "UIBindSocial", [name] = "UISetting" });
        var e = Assert.Throws<InvalidOperationException>(() => DesktopOpenings.Declared([group], g => g.InPlays, "a play's window"));
        Assert.Equal(error, e.Message);
    }
}
