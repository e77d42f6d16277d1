using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// A test that waits for something steps until it comes and says what it waited for (<c>StepUntil(…, what:)</c>,
/// <c>Wait.Until</c>), so a wait that runs out fails naming what did not come instead of on a later, puzzling assert.
/// A loop that steps a fixed count of frames is kept only where the count is the point (half a second in which
/// nothing may open, a helper that plays a given time) and says so in a comment on the loop. The loops that did
/// neither when the rule came are listed in step-loops.pending beside this file, one "path: loop header" a line.
/// A host's <c>Step(n)</c>, and a helper of any test file that plays as many frames as its caller says, are held to the
/// same rule at their calls: a bare number of two or more handed to one is a wait in disguise unless a comment on the
/// call says why the count is the point. The calls that did neither when the rule came are listed in
/// step-counts.pending, one "path: call" a line.
/// </summary>
public sealed class StepLoopTests
{
    const string kPending = "tests/Solvane.Architecture.Tests/step-loops.pending";
    const string kPendingCounts = "tests/Solvane.Architecture.Tests/step-counts.pending";

    [Fact]
    public void A_test_steps_a_fixed_count_of_frames_only_where_a_comment_says_why()
    {
        var found = SourceTree.Parse("tests")
            .Where(f => !f.path.StartsWith("tests/Solvane.Architecture.Tests/", StringComparison.Ordinal))
            .SelectMany(f => UnexplainedLoops(f.tree.GetRoot()).Select(loop => (f.path, loop, key: f.path + ": " + Header(loop))))
            .ToList();
        var left = SourceTree.Pending(kPending);
        var added = new List<string>();
        foreach (var (path, loop, key) in found)
            if (!left.Remove(key)) added.Add($"{path}:{SourceTree.Line(loop)} {Header(loop)}");
        Assert.True(added.Count == 0,
            "fixed-count step loops with no word on why (wait with StepUntil(…, what:) or Wait.Until; a loop whose count is "
            + "the point says why in a comment on it):\n" + string.Join("\n", added));
        Assert.True(left.Count == 0, $"these loops are gone or explained; take them out of {kPending}:\n" + string.Join("\n", left));
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    [InlineData("for (int i = 0; i < 45; i++) g.host.Step();", true)]
    [InlineData("for (int i = 0; i < 600 && g.window == null; i++) g.host.Step();", true)]
    [InlineData("for (int i = 0; i < 5; i++) { f.StepRoutines(); f.Tick(); }", true)]
    [InlineData("for (int i = 0; i < 30; i++) g.host.Step(); // half a second in which no popup may open", false)]
    [InlineData("// a second of play: nothing may count twice\nfor (int i = 0; i < 60; i++) g.host.Step();", false)]
    [InlineData("for (int i = 0; i < 3; i++) list.Add(i);", false)]
    [InlineData("g.StepUntil(() => g.window != null, what: \"the login window\");", false)]
    public void An_unexplained_step_loop_is_a_counted_for_loop_that_steps(string statement, bool unexplained)
    {
        var tree = CSharpSyntaxTree.ParseText("class C { void M() {\n" + statement + "\n} }");
        Assert.Equal(unexplained, UnexplainedLoops(tree.GetRoot()).Any());
    }

    [Theory]
    [InlineData("class C { void StepUntil(System.Func<bool> done, int most) { for (int i = 0; i < most && !done(); i++) host.Step(); } }", false)]
    [InlineData("class C { void Play(int n) { for (int i = 0; i < n; i++) f.g.host.Step(); } }", false)]
    [InlineData("class C { void Play(int n) { int m = 3; for (int i = 0; i < m; i++) f.g.host.Step(); } }", true)]
    public void A_named_wait_or_a_helper_playing_its_callers_count_is_no_breach(string source, bool unexplained) =>
        Assert.Equal(unexplained, UnexplainedLoops(CSharpSyntaxTree.ParseText(source).GetRoot()).Any());

    [Fact]
    public void A_test_waits_on_a_condition_only_through_a_named_wait()
    {
        var found = SourceTree.Parse("tests")
            .Where(f => !f.path.StartsWith("tests/Solvane.Architecture.Tests/", StringComparison.Ordinal))
            .SelectMany(f => BareWaits(f.tree.GetRoot()).Select(loop => $"{f.path}:{SourceTree.Line(loop)} {Flat(loop)}"))
            .ToList();
        Assert.True(found.Count == 0,
            "loops that do nothing, or only step frames (or sleep), until their condition holds: such a wait names nothing and hangs the run "
            + "when what it waits for never comes (wait with StepUntil(…, what:), Wait.Until, or run a routine to its end "
            + "with RunToEnd(…, what:), or with no frames with Wait.UntilEnd(…, what:)):\n" + string.Join("\n", found));
    }

    /// <summary>The check sees a <c>while</c> or <c>do</c> loop that does nothing, or nothing but step or sleep, and no more.</summary>
    [Theory]
    [InlineData("while (run.MoveNext()) g.host.Step();", true)]
    [InlineData("while (UIManager.Instance.IsOpen(res)) g.host.Step();", true)]
    [InlineData("while (!peek.shown && frames < 10) { g.host.Step(); frames++; }", true)]
    [InlineData("while (v.lifecycle == state && t < limit) { h.Step(); t += Frame; }", true)]
    [InlineData("do { g.host.Step(); } while (g.window == null);", true)]
    [InlineData("do g.StepFrame(); while (!done);", true)]
    [InlineData("while (w.KeepWaiting && DateTime.UtcNow < until) Thread.Sleep(5);", true)]
    [InlineData("while (routine.MoveNext()) g.host.Step(); // the opening's end", true)]
    [InlineData("while (routine.MoveNext()) { }", true)]
    [InlineData("while (f.modal[^1].MoveNext()) ;", true)]
    [InlineData("while (routine.MoveNext() && store.pending == null) { }", true)]
    [InlineData("while (!task.done) { }", true)]
    [InlineData("do { } while (!ready);", true)]
    [InlineData("Wait.UntilEnd(routine, what: \"the purchase's end once the store answered\");", false)]
    [InlineData("while (queue.TryDequeue(out _)) { }", false)]
    [InlineData("while (click.hasCharge && UseItem(gen) == Success) { }", false)]
    [InlineData("while (queue.Count > 0) queue.Dequeue().Run();", false)]
    [InlineData("while (n < 3) { list.Add(n); n++; }", false)]
    [InlineData("while (inner.MoveNext()) yield return inner.Current;", false)]
    [InlineData("g.RunToEnd(run, what: \"the season's opening\");", false)]
    public void A_bare_wait_is_a_loop_whose_body_only_steps(string statement, bool bare)
    {
        var tree = CSharpSyntaxTree.ParseText("class C { void M() {\n" + statement + "\n} }");
        Assert.Equal(bare, BareWaits(tree.GetRoot()).Any());
    }

    [Fact]
    public void A_named_wait_may_loop_on_its_condition() =>
        Assert.Empty(BareWaits(CSharpSyntaxTree.ParseText(
            "class C { static void StepUntil(Host host, System.Func<bool> done) { while (!done()) host.Step(); } }").GetRoot()));

    /// <summary>
    /// <c>while</c> and <c>do … while</c> loops whose body does nothing, or nothing but step frames or sleep (with the
    /// counters that bound some of them), outside a named wait (a method called …Until…): a wait that names nothing, and
    /// that hangs the run instead of failing when it has no bound.
    /// </summary>
    static IEnumerable<StatementSyntax> BareWaits(SyntaxNode root) =>
        root.DescendantNodes().OfType<StatementSyntax>()
            .Where(s => s switch
            {
                WhileStatementSyntax w => OnlySteps(w.Statement) || (Empty(w.Statement) && Spins(w.Condition)),
                DoStatementSyntax d => OnlySteps(d.Statement) || (Empty(d.Statement) && Spins(d.Condition)),
                _ => false,
            } && !InNamedWait(s));

    /// <summary>A body that does nothing: the loop spins on its condition (a routine drained with no frames, a flag).</summary>
    static bool Empty(StatementSyntax body) => body is EmptyStatementSyntax or BlockSyntax { Statements.Count: 0 };

    /// <summary>
    /// A condition that only waits: it steps a routine (<c>MoveNext</c>) or waits for a flag to turn
    /// (<c>!task.done</c>). A condition that does the work itself (reads a line, uses an item, swaps a value) ends when
    /// the work does.
    /// </summary>
    static bool Spins(ExpressionSyntax condition) =>
        condition.DescendantNodesAndSelf().OfType<InvocationExpressionSyntax>()
            .Any(c => c.Expression is MemberAccessExpressionSyntax { Name.Identifier.ValueText: "MoveNext" })
        || (condition is PrefixUnaryExpressionSyntax not && not.IsKind(SyntaxKind.LogicalNotExpression)
            && !condition.DescendantNodes().OfType<AssignmentExpressionSyntax>().Any());

    static bool OnlySteps(StatementSyntax body)
    {
        var statements = body is BlockSyntax b ? [.. b.Statements] : new List<StatementSyntax> { body };
        return statements.Any(IsStep) && statements.All(s => IsStep(s) || IsCount(s));
    }

    /// <summary>A call that plays a frame (<c>Step…</c>) or lets time pass on the wall (<c>Thread.Sleep</c>).</summary>
    static bool IsStep(StatementSyntax statement) =>
        statement is ExpressionStatementSyntax { Expression: InvocationExpressionSyntax call } && call.Expression switch
        {
            MemberAccessExpressionSyntax { Name.Identifier.ValueText: "Sleep", Expression: IdentifierNameSyntax { Identifier.ValueText: "Thread" } } => true,
            MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText.StartsWith("Step", StringComparison.Ordinal),
            IdentifierNameSyntax n => n.Identifier.ValueText.StartsWith("Step", StringComparison.Ordinal),
            _ => false,
        };

    /// <summary>A counter moved on beside the step (<c>frames++</c>, <c>t += frame</c>): a bound, not work.</summary>
    static bool IsCount(StatementSyntax statement) =>
        statement is ExpressionStatementSyntax { Expression: AssignmentExpressionSyntax or PostfixUnaryExpressionSyntax or PrefixUnaryExpressionSyntax };

    static string Flat(StatementSyntax loop) =>
        string.Join(" ", loop.ToString().Split((char[])['\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void A_helper_that_plays_a_count_of_frames_is_handed_a_bare_count_only_where_a_comment_says_why()
    {
        var files = SourceTree.Parse("tests")
            .Where(f => !f.path.StartsWith("tests/Solvane.Architecture.Tests/", StringComparison.Ordinal))
            .ToList();
        var shared = Helpers(files.Select(f => f.tree.GetRoot()));
        var found = files
            .SelectMany(f => BareCounts(f.tree.GetRoot(), shared).Select(call => (f.path, call, key: f.path + ": " + Flat(call))))
            .ToList();
        var left = SourceTree.Pending(kPendingCounts);
        var added = new List<string>();
        foreach (var (path, call, key) in found)
            if (!left.Remove(key)) added.Add($"{path}:{SourceTree.Line(call)} {Flat(call)}");
        Assert.True(added.Count == 0,
            "a helper stepping a fixed count of frames is handed a bare number (wait with StepUntil(…, what:) or StepUntilOpen; "
            + "a count that is the point, an animation's length or a time in which nothing may happen, says so by a name or in "
            + "a comment on the call):\n" + string.Join("\n", added));
        Assert.True(left.Count == 0, $"these counts are gone or explained; take them out of {kPendingCounts}:\n" + string.Join("\n", left));
    }

    /// <summary>The check sees a bare count handed to a helper of the file that plays its caller's count, and no more.</summary>
    [Theory]
    [InlineData("void Frames(int n) { for (int i = 0; i < n; i++) f.g.host.Step(); }", "Frames(30);", true)]
    [InlineData("void Frames(int n) => host.Step(n);", "p.Frames(30);", true)]
    [InlineData("public void Frames(int n, System.Action step) { for (int i = 0; i < n; i++) { http.Update(); step(); } }", "p.Frames(60, d.Update);", true)]
    [InlineData("public void Step(int frames = 1) => t.host.Step(frames);", "fx.Step(20);", true)]
    [InlineData("void Frames(int n) { for (int i = 0; i < n; i++) f.g.host.Step(); }", "Frames(30); // half a second in which no popup may open", false)]
    [InlineData("void Frames(int n) { for (int i = 0; i < n; i++) f.g.host.Step(); }", "// the fade's 12 frames\nFrames(12);", false)]
    [InlineData("void Frames(int n) { for (int i = 0; i < n; i++) f.g.host.Step(); }", "Frames(kFadeFrames);", false)]
    [InlineData("void Frames(int n) { for (int i = 0; i < n; i++) f.g.host.Step(); }", "f.g.host.Step(30);", true)]
    [InlineData("void N() { }", "mHost.Step(2);", true)]
    [InlineData("void N() { }", "g.host.Step(30); // half a second in which no popup may open", false)]
    [InlineData("void N() { }", "g.host.Step(1);", false)]
    [InlineData("void N() { }", "g.host.StepSeconds(2);", false)]
    [InlineData("void Step(int days, int level, int id, string award) { }", "Step(3, 1, 104, \"1:300\");", false)]
    [InlineData("void Add(int n) { for (int i = 0; i < n; i++) list.Add(i); }", "Add(3);", false)]
    [InlineData("ushort[] Table(int n, System.Func<int, ushort> at) { for (int i = 0; i < n; i++) at(i); }", "Table(1000, i => (ushort)i);", false)]
    [InlineData("void PlaySeconds(int n) { for (int i = 0; i < n; i++) h.host.StepTime(1f); }", "PlaySeconds(3);", false)]
    [InlineData("void Step(int frames = 1) { for (int i = 0; i < frames; i++) engine.Step(0.1f); }", "fx.Step(2);", true)]
    [InlineData("void Frames(int n) { for (int i = 0; i < n; i++) f.g.host.Step(); }", "f.g.StepUntilOpen(res);", false)]
    public void A_bare_count_is_a_literal_handed_to_a_helper_that_steps_that_many_frames(string helper, string statement, bool bare)
    {
        var tree = CSharpSyntaxTree.ParseText("class C {\n" + helper + "\nvoid M() {\n" + statement + "\n} }");
        Assert.Equal(bare, BareCounts(tree.GetRoot(), Helpers([])).Any());
    }

    /// <summary>A fixture's helper, defined in one file and called in another, is held to the same rule.</summary>
    [Theory]
    [InlineData("h.Frames(30);", true)]
    [InlineData("h.Frames(30); // the fade's half second", false)]
    [InlineData("h.Frames(n);", false)]
    [InlineData("h.Other(30);", false)]
    [InlineData("Load.Frames(server, rounds: 2);", false)]
    [InlineData("Frames(30);", false)]
    public void A_bare_count_handed_to_a_fixture_of_another_file_is_seen(string statement, bool bare)
    {
        var fixture = CSharpSyntaxTree.ParseText(
            "class Fx { public void Frames(int n) { for (int i = 0; i < n; i++) host.Step(); } public void Other(int n) { } }");
        var test = CSharpSyntaxTree.ParseText("class T { void M(int n) {\n" + statement + "\n} }");
        Assert.Equal(bare, BareCounts(test.GetRoot(), Helpers([fixture.GetRoot(), test.GetRoot()])).Any());
    }

    /// <summary>
    /// Calls that hand a number literal of two or more to something playing as many frames as its caller says, with no
    /// comment on the call: a host's or fixture's <c>Step(n)</c>, or a helper of the file or of a fixture in another
    /// file (the count is its parameter: it loops over it, or hands it to a <c>Step</c>).
    /// </summary>
    static IEnumerable<InvocationExpressionSyntax> BareCounts(SyntaxNode root, IReadOnlyDictionary<string, (int index, int most)> shared)
    {
        var own = Helpers([root]);
        foreach (var call in root.DescendantNodes().OfType<InvocationExpressionSyntax>())
        {
            var (name, bare) = call.Expression switch
            {
                IdentifierNameSyntax n => (n.Identifier.ValueText, true),
                MemberAccessExpressionSyntax m => (m.Name.Identifier.ValueText, false),
                _ => ("", true),
            };
            var args = call.ArgumentList.Arguments;
            // A bare name calls a method of its own class; a fixture's helper is reached through its fixture.
            var helper = own.TryGetValue(name, out var o) ? o : !bare && shared.TryGetValue(name, out var s) ? s : (index: -1, most: 0);
            int index = helper.index >= 0 && args.Count <= helper.most ? helper.index : name == "Step" && args.Count == 1 ? 0 : -1;
            if (index < 0) continue;
            if (index < args.Count && args[index].NameColon == null && args[index].Expression is LiteralExpressionSyntax { Token.Value: int count } && count >= 2 && !CallCommented(call))
                yield return call;
        }
    }

    /// <summary>The methods of these sources that play as many frames as their caller says, by name, with the count's position.</summary>
    static Dictionary<string, (int index, int most)> Helpers(IEnumerable<SyntaxNode> roots) =>
        roots.SelectMany(r => r.DescendantNodes().OfType<MethodDeclarationSyntax>())
            .Select(m => (name: m.Identifier.ValueText, index: CountParameter(m), most: m.ParameterList.Parameters.Count))
            .Where(h => h.index >= 0)
            .GroupBy(h => h.name).ToDictionary(g => g.Key, g => (g.First().index, g.First().most), StringComparer.Ordinal);

    static string Flat(InvocationExpressionSyntax call) =>
        string.Join(" ", call.ToString().Split((char[])['\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// The position of the parameter <paramref name="method"/> plays as a count of frames, or -1. A helper named for
    /// the time it plays (<c>PlaySeconds</c>) says by its name that its count is a duration.
    /// </summary>
    static int CountParameter(MethodDeclarationSyntax method)
    {
        SyntaxNode? body = (SyntaxNode?)method.Body ?? method.ExpressionBody;
        if (body == null || method.Identifier.ValueText.Contains("Seconds", StringComparison.Ordinal)) return -1;
        var parameters = method.ParameterList.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Type is not PredefinedTypeSyntax { Keyword.ValueText: "int" }) continue;
            string p = parameters[i].Identifier.ValueText;
            bool loops = body.DescendantNodes().OfType<ForStatementSyntax>().Any(loop =>
                loop.Condition is BinaryExpressionSyntax { Right: IdentifierNameSyntax count } c && c.IsKind(SyntaxKind.LessThanExpression)
                && count.Identifier.ValueText == p && (Steps(loop) || CallsParameter(loop, parameters)));
            bool handsOn = body.DescendantNodes().OfType<InvocationExpressionSyntax>().Any(call =>
                call.Expression is MemberAccessExpressionSyntax { Name.Identifier.ValueText: "Step" }
                && call.ArgumentList.Arguments.Any(a => a.Expression is IdentifierNameSyntax id && id.Identifier.ValueText == p));
            if (loops || handsOn) return i;
        }
        return -1;
    }

    /// <summary>Whether the loop calls an <c>Action</c> its method was handed (a frame's work the caller gives).</summary>
    static bool CallsParameter(ForStatementSyntax loop, SeparatedSyntaxList<ParameterSyntax> parameters) =>
        loop.Statement.DescendantNodesAndSelf().OfType<InvocationExpressionSyntax>().Any(call =>
            call.Expression is IdentifierNameSyntax n && parameters.Any(p => p.Identifier.ValueText == n.Identifier.ValueText
                && SourceTree.LastName(p.Type!) == "Action"));

    static bool CallCommented(InvocationExpressionSyntax call)
    {
        var statement = call.FirstAncestorOrSelf<StatementSyntax>();
        var trivia = statement != null
            ? statement.GetLeadingTrivia().Concat(statement.GetTrailingTrivia())
            : call.GetLeadingTrivia().Concat(call.GetTrailingTrivia());
        return trivia.Any(t => t.IsKind(SyntaxKind.SingleLineCommentTrivia) || t.IsKind(SyntaxKind.MultiLineCommentTrivia));
    }

    static IEnumerable<ForStatementSyntax> UnexplainedLoops(SyntaxNode root) =>
        root.DescendantNodes().OfType<ForStatementSyntax>().Where(loop => Counted(loop) && Steps(loop) && !Commented(loop) && !InNamedWait(loop) && !PlaysGivenCount(loop));

    static bool Counted(ForStatementSyntax loop) =>
        loop.Condition is BinaryExpressionSyntax c
        && (c.IsKind(SyntaxKind.LessThanExpression)
            || c.IsKind(SyntaxKind.LogicalAndExpression) && c.Left is BinaryExpressionSyntax l && l.IsKind(SyntaxKind.LessThanExpression));

    static bool Steps(ForStatementSyntax loop) =>
        loop.Statement.DescendantNodesAndSelf().OfType<InvocationExpressionSyntax>().Any(call => call.Expression switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.ValueText.StartsWith("Step", StringComparison.Ordinal),
            IdentifierNameSyntax n => n.Identifier.ValueText.StartsWith("Step", StringComparison.Ordinal),
            _ => false,
        });

    static bool Commented(ForStatementSyntax loop) =>
        loop.GetLeadingTrivia().Concat(loop.GetTrailingTrivia()).Concat(loop.Statement.GetLastToken().TrailingTrivia)
            .Any(t => t.IsKind(SyntaxKind.SingleLineCommentTrivia) || t.IsKind(SyntaxKind.MultiLineCommentTrivia));

    static bool InNamedWait(StatementSyntax loop) =>
        loop.FirstAncestorOrSelf<MethodDeclarationSyntax>()?.Identifier.ValueText.Contains("Until", StringComparison.Ordinal) == true;

    /// <summary>A helper that plays as many frames as its caller says: the count is its parameter, so the caller's call says why.</summary>
    static bool PlaysGivenCount(ForStatementSyntax loop) =>
        loop.Condition is BinaryExpressionSyntax { Right: IdentifierNameSyntax count } c && c.IsKind(SyntaxKind.LessThanExpression)
        && loop.FirstAncestorOrSelf<BaseMethodDeclarationSyntax>() is { } method
        && method.ParameterList.Parameters.Any(p => p.Identifier.ValueText == count.Identifier.ValueText);

    static string Header(ForStatementSyntax loop) =>
        string.Join(" ", loop.ToString().Split('\n')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)).Trim();
}
