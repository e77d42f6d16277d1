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
/// </summary>
public sealed class StepLoopTests
{
    const string kPending = "tests/Solvane.Architecture.Tests/step-loops.pending";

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

    static bool InNamedWait(ForStatementSyntax loop) =>
        loop.FirstAncestorOrSelf<MethodDeclarationSyntax>()?.Identifier.ValueText.Contains("Until", StringComparison.Ordinal) == true;

    /// <summary>A helper that plays as many frames as its caller says: the count is its parameter, so the caller's call says why.</summary>
    static bool PlaysGivenCount(ForStatementSyntax loop) =>
        loop.Condition is BinaryExpressionSyntax { Right: IdentifierNameSyntax count } c && c.IsKind(SyntaxKind.LessThanExpression)
        && loop.FirstAncestorOrSelf<BaseMethodDeclarationSyntax>() is { } method
        && method.ParameterList.Parameters.Any(p => p.Identifier.ValueText == count.Identifier.ValueText);

    static string Header(ForStatementSyntax loop) =>
        string.Join(" ", loop.ToString().Split('\n')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)).Trim();
}
