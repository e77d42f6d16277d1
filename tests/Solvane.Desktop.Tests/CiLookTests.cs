using System.Text.RegularExpressions;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

/// <summary>
/// CI looks at every window --open shows: a look of <see cref="DesktopOpenings.Looks"/> (which .ci/run reads from the
/// game's --look-table and runs as its "look NAME" jobs), a job's own shot or a play opens it, or a play run by a job
/// reaches it with a player's taps. A look that names a window the game no longer has, or a look no job takes, fails
/// too. .ci/run and the plays are read as text; its reading of the look table is run in bash.
/// </summary>
public sealed partial class CiLookTests
{
    /// <summary>
    /// The --open names whose window a play reaches by taps rather than by --open: the play a job runs, and the
    /// window (or node) the play waits for there.
    /// </summary>
    static readonly Dictionary<string, (string play, string reaches)> sReachedInPlays = new()
    {
        ["account"] = ("settings", "UIBindSocial"),
        ["announcement"] = ("settings", "UIAnnouncement"),
        ["rewardpeek"] = ("settings", "UIRewardPeek"),
        ["annualcard"] = ("report", "UIAnnualReport"),
        ["cardalbum"] = ("album", "UICardAlbum"),
        ["exchange"] = ("events", "UIActivityExchange"),
        ["exchangepreview"] = ("events", "UIExchangePreview"),
        ["findgame-download"] = ("findgame", "UIResDownload"),
        ["passplus"] = ("pass", "UIBPPlusX"),
        ["puzzle"] = ("puzzle", "UIUnblock"),
        ["story"] = ("social", "UIPlot"),
        ["social"] = ("social", "UISocialProfile"),
        ["requests"] = ("social", "UISocialRequest"),
        ["usercard"] = ("social", "UISocialUserDetail"),
        ["avatar"] = ("social", "UISocialAvatar"),
        ["invite"] = ("social", "TabInvite"),
        ["timedboard"] = ("timed", "UIEventMerge"),
        ["versusboard"] = ("versus", "UIPvpEventMerge"),
        ["versusranking"] = ("versus", "UIActivityRankingPVP"),
    };

    /// <summary>
    /// The --open names a test drives instead, by its file: the find game's login shows no window of its own (it
    /// prints the player, which its test reads), and the card-drawing tool is a development tool, there with --dev only.
    /// </summary>
    static readonly Dictionary<string, string> sCheckedByTests = new()
    {
        [FindGameWiring.kOpenLogin] = "tests/Solvane.Desktop.Tests/FindGameLoginProcessTests.cs",
        [CardAlbumOpenings.kDraw] = "tests/Solvane.Game.Tests/Events/CardDrawDebugTests.cs",
    };

    /// <summary>What CI's scripts say: the looks the jobs take, what the jobs open, the plays run.</summary>
    sealed record Ci(IReadOnlyList<string> LooksTaken, IReadOnlySet<string> Opened, IReadOnlyDictionary<string, string> PlaysRun);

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

    /// <summary>Every fault of <paramref name="ci"/> and the game's <paramref name="looks"/> against the --open names and the windows the game has.</summary>
    static List<string> Faults(Ci ci, IReadOnlyList<(string Name, DesktopOpenings.Look Look)> looks, IEnumerable<string> openNames, Func<string, bool> isWindow)
    {
        var faults = new List<string>();
        foreach (var name in openNames)
        {
            if (ci.Opened.Contains(name)) continue;
            if (sReachedInPlays.TryGetValue(name, out var reached))
            {
                if (!ci.PlaysRun.TryGetValue(reached.play, out var text))
                    faults.Add($"{name}: its window is looked at in .ci/{reached.play}-play, which no job runs");
                else if (!Regex.IsMatch(text, $@"\b{Regex.Escape(reached.reaches)}\b"))
                    faults.Add($"{name}: .ci/{reached.play}-play no longer reaches {reached.reaches}");
                continue;
            }
            if (sCheckedByTests.ContainsKey(name)) continue;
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

    static bool IsWindow(string name) => UIConfig.TryGet(name, out _);

    [Fact]
    public void Every_window_open_shows_has_a_look_in_ci_and_every_look_a_window()
    {
        string root = RunScriptTests.RepoRoot();
        var ci = Read(File.ReadAllText(Path.Combine(root, ".ci", "run")), name =>
        {
            string path = Path.Combine(root, ".ci", name + "-play");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }, DesktopOpenings.Looks.Select(l => l.Name));
        // The reading found what .ci/run has today: a look, a shot's --open and a play's.
        Assert.Contains("setting", ci.LooksTaken);
        Assert.Contains("seasonranking", ci.Opened);
        Assert.Contains("passinfo", ci.Opened);
        Assert.True(IsWindow("UIMainMerge"));
        foreach (var (name, test) in sCheckedByTests) Assert.True(File.Exists(Path.Combine(root, test)), $"--open {name}: no test {test}");
        var faults = Faults(ci, DesktopOpenings.Looks, DesktopOpenings.Names, IsWindow);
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
    const string kPuzzlePlay = "play_tap BtnPuzzle\nplay_wait window UIUnblock\n";
    static readonly string[] sWindows = ["UISetting", "UITaskOrderDetail", "UIMergeShop", "UIBoardColor"];

    [Theory]
    [InlineData("", "", kNames, kPuzzlePlay, "")]
    [InlineData("", "", kNames + " chain", kPuzzlePlay, "chain: --open chain has no look in CI")]
    [InlineData("", "", kNames, "play_tap BtnPuzzle\n", "puzzle: .ci/puzzle-play no longer reaches UIUnblock")]
    [InlineData("", "old=UIGone", kNames + " old", kPuzzlePlay, "look old: UIGone is no window of the game")]
    [InlineData("", "", "setting taskdetail puzzle", kPuzzlePlay, "--open shop in CI is no name --open accepts")]
    // The job list without the looks: their windows go unseen, and the looks are taken by no job.
    [InlineData("\"${looks[@]}\"|", "", kNames, kPuzzlePlay, "setting: --open setting has no look in CI")]
    [InlineData("\"${looks[@]}\"|", "", kNames, kPuzzlePlay, "look taskdetail: no job in .ci/run's job list takes it")]
    // A look job of its own for a name the look table lacks.
    [InlineData("jobs=(shop|jobs=(shop \"look gone\"", "", kNames, kPuzzlePlay, "look gone: a job takes it, and the game's look table has no look")]
    public void A_window_without_a_look_or_a_look_without_a_window_is_named(string jobEdit, string extraLook, string names, string puzzlePlay, string fault)
    {
        string run = kRun;
        if (jobEdit.Split('|') is [var from, var to]) run = run.Replace(from, to);
        var looks = new List<(string, DesktopOpenings.Look)> { ("setting", new("UISetting", "Settings")), ("taskdetail", new("UITaskOrderDetail", "Garden Gate")) };
        if (extraLook.Split('=') is [var name, var window]) looks.Add((name, new(window, "")));
        var ci = Read(run, name => name == "puzzle" ? puzzlePlay : null, looks.Select(l => l.Item1));
        var faults = Faults(ci, looks, names.Split(' '), sWindows.Contains);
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
}
