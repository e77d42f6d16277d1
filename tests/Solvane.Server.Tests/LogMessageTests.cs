using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Server.Tests;

/// <summary>
/// The server's lines keep each value apart for the operator's log collector (the JSON log's <c>State</c>): every log
/// call passes a fixed message template with its values as arguments. A message built before the call (interpolated,
/// joined with <c>+</c>, or handed to a template that is nothing but one placeholder) reaches the log as one opaque
/// string.
/// </summary>
public sealed class LogMessageTests
{
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SolvaneMerge.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (SolvaneMerge.sln) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_log_call_of_the_server_passes_a_fixed_template()
    {
        string folder = Path.Combine(RepoRoot(), "server", "Solvane.Server");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file));
            foreach (var call in Breaches(tree.GetRoot()))
                found.Add($"{Path.GetFileName(file)}:{call.GetLocation().GetLineSpan().StartLinePosition.Line + 1} {call}");
        }
        Assert.True(found.Count == 0, "log calls whose message is not a fixed template:\n" + string.Join("\n", found));
    }

    /// <summary>The scan sees a message built before the call, and lets a template with its values through.</summary>
    [Theory]
    [InlineData("log.LogWarning(\"the relay lost {Error}\", e.GetType().Name);", false)]
    [InlineData("mLogger.LogError(\"{File}:{Line}: not a product line\", file, lineNo);", false)]
    [InlineData("logger.Log(LogLevel.Warning, \"{Reason} ({Cause})\", reason, cause);", false)]
    [InlineData("log.LogWarning(kTemplate, reason);", false)]
    [InlineData("log.LogWarning($\"the relay lost {e.GetType().Name}\");", true)]
    [InlineData("mLogger.LogError(file + \": not a product line\");", true)]
    [InlineData("logger.Log(LogLevel.Warning, $\"{reason} ({cause})\");", true)]
    [InlineData("logger.LogWarning(\"{Warning}\", text);", true)]
    [InlineData("logger.LogInformation(string.Format(\"{0} left\", who));", true)]
    [InlineData("logger.LogError(e, $\"{call} failed\");", true)]
    public void A_log_message_built_before_the_call_is_a_breach(string statement, bool breach)
    {
        var tree = CSharpSyntaxTree.ParseText("class C { void M() {\n" + statement + "\n} }");
        Assert.Equal(breach, Breaches(tree.GetRoot()).Any());
    }

    static readonly HashSet<string> sLogCalls = new(StringComparer.Ordinal)
        { "Log", "LogTrace", "LogDebug", "LogInformation", "LogWarning", "LogError", "LogCritical" };

    static IEnumerable<InvocationExpressionSyntax> Breaches(SyntaxNode root) =>
        root.DescendantNodes().OfType<InvocationExpressionSyntax>().Where(call =>
            call.Expression is MemberAccessExpressionSyntax m && sLogCalls.Contains(m.Name.Identifier.ValueText)
            && Template(call) is { } template && !Fixed(template));

    /// <summary>
    /// The message argument: the first that is not the level, an event id or the exception. Those are recognised by
    /// form (a <c>LogLevel.</c> member, a variable named as exceptions are), as the scan reads syntax only.
    /// </summary>
    static ExpressionSyntax? Template(InvocationExpressionSyntax call) =>
        call.ArgumentList.Arguments.Select(a => a.Expression).FirstOrDefault(a => !(
            a is MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.ValueText: "LogLevel" } }
            || a is IdentifierNameSyntax { Identifier.ValueText: "e" or "ex" or "exception" or "eventId" }));

    /// <summary>A literal with words beside its placeholders, or a named constant.</summary>
    static bool Fixed(ExpressionSyntax template) => template switch
    {
        LiteralExpressionSyntax literal when literal.IsKind(SyntaxKind.StringLiteralExpression) =>
            System.Text.RegularExpressions.Regex.Replace(literal.Token.ValueText, @"\{[^{}]*\}", "").Trim().Length > 0,
        IdentifierNameSyntax name => name.Identifier.ValueText.StartsWith('k'),
        _ => false,
    };
}
