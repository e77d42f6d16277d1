using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// A rule of docs/architecture.md that no compiler keeps, read from the sources: a failure is loud. A catch that takes
/// every exception (<c>catch</c>, <c>catch (Exception …)</c>, or one whose filter names no type it takes, such as
/// <c>when (e is not OutOfMemoryException)</c>) turns a fault of the code into whatever its body does; when that is a
/// warning, an information line or nothing, no test and no harness sees the fault. So each such catch rethrows, logs
/// an error (the tests fail on an undeclared one), or hands the exception on to whoever answers for it (a task's
/// failure, a stored error, a reporter it is given to). A catch of the failures a place expects names their types
/// (<c>when (e is IOException or UnauthorizedAccessException)</c>, or a predicate given the exception) and may then be
/// as quiet as it likes. The few places where taking everything quietly is right are named in <see cref="sKept"/>.
/// </summary>
public sealed class CatchAllRuleTests
{
    static readonly string[] sFolders = ["src", "server", "app"];

    /// <summary>Where a quiet catch of everything is right, "path: member" and why.</summary>
    static readonly Dictionary<string, string> sKept = new()
    {
        // The logger itself: a fault while a line is being written has nowhere to be logged, and must not fail the
        // code that only meant to log.
        ["src/Framework/Logging/DebugEx.cs: DebugEx.IsEnabled"] = "the logging path cannot log its own fault",
        ["src/Framework/Logging/DebugEx.cs: DebugEx.WriteFormat"] = "the logging path cannot log its own fault",
        ["src/Framework/Logging/DebugEx.cs: DebugEx.Write"] = "the logging path cannot log its own fault",
        // The reporter of logged errors to the analytics: a message that cannot be formatted while an error is being
        // reported is dropped from the report; the error itself has reached the other loggers already.
        ["src/Game/platform/analytics/DataTracker.Errors.cs: Logger.Log"] = "the error reporter cannot report its own fault",
        // The desktop program's crash path: the run is already ending with an error; a listener of the quit that fails
        // too is told on standard error, and the first error stays the one the program exits with.
        ["app/Desktop/Program.cs: Program.QuitAfterError"] = "the crash path keeps the first error",
    };

    [Fact]
    public void A_catch_of_everything_rethrows_logs_an_error_or_hands_the_failure_on()
    {
        var found = Quiet().Where(q => !sKept.ContainsKey(q.key)).Select(q => $"{q.path}:{SourceTree.Line(q.c)} {q.key}: {Head(q.c)}").ToList();
        Assert.True(found.Count == 0,
            "a catch of every exception that only logs below an error, or nothing (name the exception types this place "
            + "expects, and let the rest through or log them as an error):\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_kept_site_still_catches_everything_quietly()
    {
        var keys = Quiet().Select(q => q.key).ToHashSet(StringComparer.Ordinal);
        var stale = sKept.Keys.Where(k => !keys.Contains(k)).ToList();
        Assert.True(stale.Count == 0, "kept quiet catches that are gone (take them out of the list):\n" + string.Join("\n", stale));
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    [InlineData("catch (Exception e) { log.FormatWarning(\"the letter could not be built: {0}\", e.Message); }", true)]
    [InlineData("catch (Exception e) { log.FormatWarning(\"failed: {0}\", e); }", true)]
    [InlineData("catch (System.Exception e) { log.Info(e.Message); next(); }", true)]
    [InlineData("catch (Exception) { return null; }", true)]
    [InlineData("catch { }", true)]
    [InlineData("catch (Exception e) when (e is not OutOfMemoryException) { return \"\"; }", true)]
    [InlineData("catch (Exception e) when (!answered) { return; }", true)]
    [InlineData("catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.FormatWarning(\"{0}\", e.Message); }", false)]
    [InlineData("catch (Exception e) when (e is IOException && !quitting) { }", false)]
    [InlineData("catch (Exception e) when (IsDiskFault(e)) { return; }", false)]
    [InlineData("catch (Exception e) when (Unavailable(e) is { } why) { Refuse(why); }", false)]
    [InlineData("catch (IOException) { }", false)]
    [InlineData("catch (Exception e) { log.FormatError(\"the letter could not be built: {0}\", e); }", false)]
    [InlineData("catch (Exception e) { trace.error(\"send failed {0}\", e.Message); Close(); }", false)]
    [InlineData("catch (Exception) { Cleanup(); throw; }", false)]
    [InlineData("catch (Exception e) { throw new InvalidDataException(\"the table does not read\", e); }", false)]
    [InlineData("catch (Exception e) { task.Fail(e.Message, 1); }", false)]
    [InlineData("catch (Exception e) { done.SetException(e); }", false)]
    [InlineData("catch (Exception e) { mError = e; }", false)]
    [InlineData("catch (Exception e) { error = e is OperationCanceledException ? \"timed out\" : e.Message; }", false)]
    [InlineData("catch (Exception e) { Run(() => { throw; }); log.Warning(e.Message); }", true)]
    public void A_quiet_catch_of_everything_is_one_that_names_no_type_and_neither_rethrows_nor_logs_an_error(string clause, bool quiet)
    {
        var root = CSharpSyntaxTree.ParseText("class C { object M() { try { Work(); } " + clause + " return null; } }").GetRoot();
        Assert.Equal(quiet, IsQuiet(root.DescendantNodes().OfType<CatchClauseSyntax>().Single()));
    }

    static IEnumerable<(string path, CatchClauseSyntax c, string key)> Quiet() =>
        sFolders.SelectMany(SourceTree.Parse)
            .SelectMany(f => f.tree.GetRoot().DescendantNodes().OfType<CatchClauseSyntax>().Where(IsQuiet).Select(c => (f.path, c, key: f.path + ": " + SourceTree.Member(c))));

    static bool IsQuiet(CatchClauseSyntax c) => TakesEverything(c) && !IsLoud(c);

    /// <summary>No type, <c>Exception</c>, and no filter that narrows it to named types.</summary>
    static bool TakesEverything(CatchClauseSyntax c)
    {
        if (c.Declaration is { } d && SourceTree.LastName(d.Type) != "Exception") return false;
        return c.Filter is not { } f || !Narrows(f.FilterExpression, c.Declaration?.Identifier.Text);
    }

    /// <summary>
    /// The filter takes only exceptions of named types: <c>e is A or B</c>, <c>e is A</c>, a predicate given the
    /// exception (<c>IsDiskFault(e)</c>, <c>Unavailable(e) is { }</c>), or one of these and-ed with anything.
    /// </summary>
    static bool Narrows(ExpressionSyntax e, string? name) => e switch
    {
        ParenthesizedExpressionSyntax p => Narrows(p.Expression, name),
        IsPatternExpressionSyntax { Expression: IdentifierNameSyntax id } ip when id.Identifier.Text == name => Names(ip.Pattern),
        IsPatternExpressionSyntax { Expression: InvocationExpressionSyntax call } => Given(call, name),
        BinaryExpressionSyntax b when b.IsKind(SyntaxKind.IsExpression) => b.Left is IdentifierNameSyntax id && id.Identifier.Text == name,
        BinaryExpressionSyntax b when b.IsKind(SyntaxKind.LogicalAndExpression) => Narrows(b.Left, name) || Narrows(b.Right, name),
        BinaryExpressionSyntax b when b.IsKind(SyntaxKind.LogicalOrExpression) => Narrows(b.Left, name) && Narrows(b.Right, name),
        InvocationExpressionSyntax call => Given(call, name),
        _ => false,
    };

    static bool Given(InvocationExpressionSyntax call, string? name) =>
        name != null && call.ArgumentList.Arguments.Any(a => a.Expression is IdentifierNameSyntax id && id.Identifier.Text == name);

    /// <summary>A pattern of named types only (<c>not</c> takes everything else, and so does <c>{ }</c>).</summary>
    static bool Names(PatternSyntax p) => p switch
    {
        TypePatternSyntax or DeclarationPatternSyntax or RecursivePatternSyntax { Type: not null } => true,
        // A bare type name in a pattern reads as a constant until it is bound.
        ConstantPatternSyntax { Expression: NameSyntax or MemberAccessExpressionSyntax } => true,
        BinaryPatternSyntax b when b.IsKind(SyntaxKind.OrPattern) => Names(b.Left) && Names(b.Right),
        BinaryPatternSyntax b when b.IsKind(SyntaxKind.AndPattern) => Names(b.Left) || Names(b.Right),
        ParenthesizedPatternSyntax pp => Names(pp.Pattern),
        _ => false,
    };

    static readonly HashSet<string> sErrorLogs = ["Error", "FormatError", "ErrorFormat", "LogError", "LogCritical", "error", "fatal", "RecordError"];

    /// <summary>The log calls below an error: giving them the exception is no handing on.</summary>
    static readonly HashSet<string> sQuietLogs =
        ["Warning", "FormatWarning", "WarnFormat", "Warn", "warn", "LogWarning", "Info", "FormatInfo", "InfoFormat", "infor", "LogInformation",
            "Debug", "FormatDebug", "DebugFormat", "debug", "LogDebug", "Log", "Trace", "trace", "LogTrace", "WriteLine", "Write"];

    /// <summary>
    /// The catch's own body (a lambda's or local function's inside it runs later, if at all) rethrows or throws, logs an
    /// error, or hands the caught exception (or its message) to a call that is no quiet log, or stores it.
    /// </summary>
    static bool IsLoud(CatchClauseSyntax c)
    {
        var own = c.Block.DescendantNodes(n => n is not (AnonymousFunctionExpressionSyntax or LocalFunctionStatementSyntax)).ToList();
        if (own.Any(n => n is ThrowStatementSyntax or ThrowExpressionSyntax)) return true;
        if (own.OfType<InvocationExpressionSyntax>().Any(i => Name(i) is { } n && sErrorLogs.Contains(n))) return true;
        var name = c.Declaration?.Identifier.Text;
        return !string.IsNullOrEmpty(name) && own.OfType<IdentifierNameSyntax>().Any(id => id.Identifier.Text == name && HandedOn(id));
    }

    static bool HandedOn(IdentifierNameSyntax id)
    {
        SyntaxNode at = id;
        // Up through what only reads it: e.Message, e.ToString(), "…" + e, $"…{e}", c ? "…" : e.Message.
        while (at.Parent is MemberAccessExpressionSyntax or InvocationExpressionSyntax { ArgumentList.Arguments.Count: 0 } or BinaryExpressionSyntax
            or InterpolationSyntax or InterpolatedStringExpressionSyntax or ParenthesizedExpressionSyntax or ConditionalExpressionSyntax)
            at = at.Parent;
        return at.Parent switch
        {
            ArgumentSyntax { Parent.Parent: InvocationExpressionSyntax call } => Name(call) is not { } n || !sQuietLogs.Contains(n),
            ArgumentSyntax { Parent.Parent: BaseObjectCreationExpressionSyntax } => true,
            AssignmentExpressionSyntax a => a.Right == at,
            EqualsValueClauseSyntax => true,
            _ => false,
        };
    }

    static string? Name(InvocationExpressionSyntax i) => i.Expression switch
    {
        MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
        MemberBindingExpressionSyntax b => b.Name.Identifier.Text,
        SimpleNameSyntax s => s.Identifier.Text,
        _ => null,
    };


    static string Head(CatchClauseSyntax c)
    {
        var text = string.Join(' ', c.ToString().Split((char[])['\n', '\r'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return text.Length <= 160 ? text : text[..160] + "…";
    }
}
