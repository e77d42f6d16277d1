using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// The game's code reads the run's one clock, the <see cref="TimeProvider"/> the composition root hands in (a required
/// parameter or member, or <c>GameScope.Clock</c>). A part that falls back to the machine's clock
/// (<c>clock ?? TimeProvider.System</c>, a member whose default is <c>TimeProvider.System</c>) turns a factory that
/// forgot the clock into a game whose stamps read the machine's time while a test's fake clock or a campaign's shifted
/// day says otherwise, and nothing fails. So no code under src/ names <c>TimeProvider.System</c>, except where the
/// machine's time is the point, each named in <see cref="sKept"/> with its reason. (The desktop program's own host,
/// in app/, picks the machine's clock for a real run and hands it to the root; the server is a host of its own.)
/// The uses from before the rule are listed in machine-clocks.pending, one "path: member" a line: a debt, never added to.
/// </summary>
public sealed class MachineClockTests
{
    const string kPending = "tests/Solvane.Architecture.Tests/machine-clocks.pending";

    /// <summary>Where the machine's clock is the point, "path: member" and why.</summary>
    static readonly Dictionary<string, string> sKept = new()
    {
        // A play port gives up on a silent peer after real seconds: a paused or fake game clock must not hold it open.
        ["src/Engine/Hosting/PlayPort.cs: PlayPort(…)"] = "the port's time-out runs on real seconds",
        // The copy of a damaged preferences file is named by when the machine found it, before any game clock exists.
        ["src/Preferences.Sqlite/SqlitePreferencesStore.cs: SqlitePreferencesStore(…)"] = "the recovery copy's stamp",
    };

    [Fact]
    public void Code_reads_the_machines_clock_only_where_that_is_the_point()
    {
        var found = SourceTree.Parse("src")
            .SelectMany(f => MachineClocks(f.tree.GetRoot()).Select(n => (f.path, n, key: f.path + ": " + SourceTree.Member(n))))
            .Where(x => !sKept.ContainsKey(x.key))
            .ToList();
        var left = SourceTree.Pending(kPending);
        var added = new List<string>();
        foreach (var (path, n, key) in found)
            if (!left.Remove(key)) added.Add($"{path}:{SourceTree.Line(n)} {key} — {n.Parent}");
        Assert.True(added.Count == 0,
            "the machine's clock where the game's belongs (take the clock the root hands in: a required parameter or "
            + "member, or GameScope.Clock):\n" + string.Join("\n", added));
        Assert.True(left.Count == 0, $"these read the game's clock now; take them out of {kPending}:\n" + string.Join("\n", left));
    }

    [Fact]
    public void Every_kept_use_still_reads_the_machines_clock()
    {
        var keys = SourceTree.Parse("src").SelectMany(f => MachineClocks(f.tree.GetRoot()).Select(n => f.path + ": " + SourceTree.Member(n))).ToHashSet();
        var stale = sKept.Keys.Where(k => !keys.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "kept uses of the machine's clock that are gone (take them out of the list):\n" + string.Join("\n", stale));
    }

    /// <summary>The check sees what it is meant to see, and no more, and names the member it sits in.</summary>
    [Theory]
    [InlineData("class C { TimeProvider t; C(TimeProvider? clock = null) { t = clock ?? TimeProvider.System; } }", "C(…)")]
    [InlineData("class C { TimeProvider? t; void M() { t ??= TimeProvider.System; } }", "C.M")]
    [InlineData("class C { public TimeProvider clock { get; init; } = TimeProvider.System; }", "C.clock")]
    [InlineData("class C { public TimeProvider clock = System.TimeProvider.System; }", "C.clock")]
    [InlineData("class C { Func<long> now = () => TimeProvider.System.GetUtcNow().ToUnixTimeSeconds(); }", "C.now")]
    [InlineData("class C { static void R(S s) => Default(s, () => global::System.TimeProvider.System); }", "C.R")]
    [InlineData("class C { public required TimeProvider clock { get; init; } }", null)]
    [InlineData("class C { TimeProvider t; C(TimeProvider clock) { t = clock ?? throw new ArgumentNullException(nameof(clock)); } }", null)]
    [InlineData("class C { long M() => GameScope.Clock.GetUtcNow().ToUnixTimeSeconds(); }", null)]
    [InlineData("class C { string M() => Environment.System; }", null)]
    public void A_machine_clock_is_TimeProvider_System_named_anywhere(string source, string? member)
    {
        var uses = MachineClocks(CSharpSyntaxTree.ParseText(source).GetRoot()).ToList();
        if (member == null) Assert.Empty(uses);
        else Assert.Equal(member, SourceTree.Member(Assert.Single(uses)));
    }

    static IEnumerable<MemberAccessExpressionSyntax> MachineClocks(SyntaxNode root) =>
        root.DescendantNodes().OfType<MemberAccessExpressionSyntax>().Where(m => m.Name.Identifier.Text == "System" && m.Expression switch
        {
            MemberAccessExpressionSyntax e => e.Name.Identifier.Text == "TimeProvider",
            SimpleNameSyntax s => s.Identifier.Text == "TimeProvider",
            _ => false,
        });

}
