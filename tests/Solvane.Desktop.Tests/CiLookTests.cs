using System.Text.RegularExpressions;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

/// <summary>
/// CI looks at every window --open shows: .ci/run's jobs (its look arrays, its shots) and the plays they run open it,
/// or a play run by a job reaches it with a player's taps. A look that names a window the game no longer has, or a
/// look no job takes, fails too. .ci/run and the plays are read as text.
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

    /// <summary>What CI's scripts say: the looks, the jobs run and what each opens, the plays run.</summary>
    sealed record Ci(
        IReadOnlyDictionary<string, string> LookWindow, IReadOnlyDictionary<string, string> LookText,
        IReadOnlyList<string> LooksTaken, IReadOnlySet<string> Opened, IReadOnlyDictionary<string, string> PlaysRun);

    [GeneratedRegex(@"^declare -A (\w+)=\((.*?)^\)", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex ArrayRx();
    [GeneratedRegex(@"\[([a-z0-9-]+)\]=(""[^""]*""|\S+)")]
    private static partial Regex EntryRx();
    [GeneratedRegex(@"^jobs=\((.*?)\)$", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex JobsRx();
    [GeneratedRegex(@"""[^""]*""|\S+")]
    private static partial Regex WordRx();
    [GeneratedRegex(@"^job_(\w+)\(\) \{", RegexOptions.Multiline)]
    private static partial Regex JobRx();
    [GeneratedRegex(@"--open (""[^""]*""|[^\s;]+)")]
    private static partial Regex OpenRx();
    [GeneratedRegex(@"\blook ""[^""]*"" (""[^""]*""|\S+)")]
    private static partial Regex LookRx();
    [GeneratedRegex(@"(?:^|[\s;{(])play (\w+)")]
    private static partial Regex PlayRx();

    static string Code(string script) => string.Join('\n', script.Split('\n').Where(l => !l.TrimStart().StartsWith('#')));

    /// <summary>A word of a job's body with the job's word put in for <c>$1</c> (and <c>${1//-/}</c>, the word without dashes).</summary>
    static string Expand(string word, string arg) => word.Trim('"').Replace("${1//-/}", arg.Replace("-", "")).Replace("$1", arg);

    /// <summary>Reads CI from <paramref name="run"/> (.ci/run's text) and <paramref name="play"/> (a play's text by its name, or null).</summary>
    static Ci Read(string run, Func<string, string?> play)
    {
        string code = Code(run);
        var arrays = ArrayRx().Matches(code).ToDictionary(m => m.Groups[1].Value,
            m => EntryRx().Matches(m.Groups[2].Value).ToDictionary(e => e.Groups[1].Value, e => e.Groups[2].Value.Trim('"')));
        var bodies = new Dictionary<string, string>();
        foreach (Match start in JobRx().Matches(code))
        {
            // A job on one line ends there; a longer one at the first line that is a lone "}".
            int eol = code.IndexOf('\n', start.Index);
            if (eol < 0) eol = code.Length;
            int end = code[start.Index..eol].TrimEnd().EndsWith('}') ? eol : code.IndexOf("\n}", start.Index, StringComparison.Ordinal);
            bodies[start.Groups[1].Value] = code[start.Index..(end < 0 ? code.Length : end)];
        }
        var jobs = WordRx().Matches(JobsRx().Match(code).Groups[1].Value).Select(m => m.Value.Trim('"')).ToList();
        var opened = new HashSet<string>(StringComparer.Ordinal);
        var looks = new List<string>();
        var plays = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var job in jobs)
        {
            var words = job.Split(' ', 2);
            string arg = words.Length > 1 ? words[1] : "";
            Assert.True(bodies.TryGetValue(words[0], out var body), $".ci/run: the job list names {words[0]}, and no job_{words[0]} is defined");
            foreach (Match m in OpenRx().Matches(body)) opened.Add(Expand(m.Groups[1].Value, arg));
            foreach (Match m in LookRx().Matches(body)) looks.Add(Expand(m.Groups[1].Value, arg));
            foreach (Match m in PlayRx().Matches(body))
            {
                string name = m.Groups[1].Value;
                string text = play(name) ?? throw new Xunit.Sdk.XunitException($".ci/run: job {job} runs .ci/{name}-play, which does not exist");
                plays[name] = Code(text);
                foreach (Match o in OpenRx().Matches(plays[name])) opened.Add(o.Groups[1].Value.Trim('"'));
            }
        }
        return new(arrays.GetValueOrDefault("look_window", []), arrays.GetValueOrDefault("look_text", []), looks, opened, plays);
    }

    /// <summary>Every fault of <paramref name="ci"/> against the --open names and the windows the game has.</summary>
    static List<string> Faults(Ci ci, IEnumerable<string> openNames, Func<string, bool> isWindow)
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
            faults.Add($"{name}: --open {name} has no look in CI (give it one in .ci/run's look arrays and job list, or a play)");
        }
        foreach (var key in ci.LookWindow.Keys.Union(ci.LookText.Keys))
        {
            if (!ci.LookWindow.ContainsKey(key) || !ci.LookText.ContainsKey(key))
                faults.Add($"look {key}: it needs both a window (look_window) and a text (look_text)");
            if (!ci.LooksTaken.Contains(key)) faults.Add($"look {key}: no job in .ci/run's job list takes it");
        }
        foreach (var key in ci.LooksTaken.Where(k => !ci.LookWindow.ContainsKey(k)))
            faults.Add($"look {key}: a job takes it, and the look arrays do not have it");
        foreach (var (key, windows) in ci.LookWindow)
            foreach (var w in windows.Split(' ', StringSplitOptions.RemoveEmptyEntries).Where(w => !isWindow(w)))
                faults.Add($"look {key}: {w} is no window of the game");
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
        });
        // The reading found what .ci/run has today: a look, a shot's --open and a play's.
        Assert.Contains("setting", ci.LooksTaken);
        Assert.Contains("seasonranking", ci.Opened);
        Assert.Contains("passinfo", ci.Opened);
        Assert.True(IsWindow("UIMainMerge"));
        foreach (var (name, test) in sCheckedByTests) Assert.True(File.Exists(Path.Combine(root, test)), $"--open {name}: no test {test}");
        var faults = Faults(ci, DesktopOpenings.Names, IsWindow);
        Assert.True(faults.Count == 0, "CI's looks:\n" + string.Join('\n', faults));
    }

    const string kRun = """
        declare -A look_window=(
          [setting]=UISetting [task-detail]=UITaskOrderDetail
        )
        declare -A look_text=(
          [setting]="Settings" [task-detail]="Garden Gate"
        )
        # a comment naming --open chain is not a look
        job_around() { look "$1" "$1" --open "$1"; }
        job_skip() { look "$1" "$1" --skip-tutorial --open "${1//-/}"; }
        job_shop() { shot ci-shop UIMergeShop "Gems" --open shop; }
        job_puzzle() { play puzzle ci-puzzle-board; }
        jobs=(shop puzzle "around setting" "skip task-detail"
          )
        """;

    const string kNames = "shop setting taskdetail puzzle";
    const string kPuzzlePlay = "play_tap BtnPuzzle\nplay_wait window UIUnblock\n";

    [Theory]
    [InlineData("", kNames, kPuzzlePlay, "")]
    [InlineData("", kNames + " chain", kPuzzlePlay, "chain: --open chain has no look in CI")]
    [InlineData("", kNames, "play_tap BtnPuzzle\n", "puzzle: .ci/puzzle-play no longer reaches UIUnblock")]
    [InlineData(" [palette]=UIBoardColor", kNames, kPuzzlePlay, "look palette: it needs both a window")]
    [InlineData(" [palette]=UIBoardColor", kNames, kPuzzlePlay, "look palette: no job in .ci/run's job list takes it")]
    [InlineData(" [old]=UIGone", kNames, kPuzzlePlay, "look old: UIGone is no window of the game")]
    [InlineData("", "setting taskdetail puzzle", kPuzzlePlay, "--open shop in CI is no name --open accepts")]
    public void A_window_without_a_look_or_a_look_without_a_window_is_named(string extraWindow, string names, string puzzlePlay, string fault)
    {
        string run = kRun.Replace("[setting]=UISetting", "[setting]=UISetting" + extraWindow);
        var ci = Read(run, name => name == "puzzle" ? puzzlePlay : null);
        var faults = Faults(ci, names.Split(' '), w => w is "UISetting" or "UITaskOrderDetail" or "UIMergeShop" or "UIBoardColor");
        if (fault == "") Assert.Empty(faults);
        else Assert.Contains(faults, f => f.StartsWith(fault, StringComparison.Ordinal));
    }
}
