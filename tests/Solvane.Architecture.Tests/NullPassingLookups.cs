using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Tests.Shared;

/// <summary>
/// The forms that read a service lookup's miss as none beyond <c>?.</c> and <c>?? new</c>: a pattern that passes the
/// miss over (<c>is { } x</c>, <c>is not { }</c>, <c>is { Count: > 0 }</c>), or a member or variable declared nullable
/// whose users then read it with <c>?.</c>. Shared by the merge game's and the find game's lookup checks.
/// </summary>
static class NullPassingLookups
{
    public static bool TestedOrKeptAsNullable(ExpressionSyntax call) => Outer(call).Parent switch
    {
        IsPatternExpressionSyntax p => p.Expression == Outer(call),
        ArrowExpressionClauseSyntax
        {
            Parent: PropertyDeclarationSyntax { Type: NullableTypeSyntax }
            or MethodDeclarationSyntax { ReturnType: NullableTypeSyntax } or LocalFunctionStatementSyntax { ReturnType: NullableTypeSyntax }
        } => true,
        EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax { Type: NullableTypeSyntax } } } => true,
        _ => false,
    };

    /// <summary>The whole expression a lookup ends: <c>app?.services.Find&lt;T&gt;()</c> for the call at its tail.</summary>
    static ExpressionSyntax Outer(ExpressionSyntax call)
    {
        ExpressionSyntax e = call;
        while (e.Parent is ConditionalAccessExpressionSyntax c && c.WhenNotNull == e) e = c;
        return e;
    }
}
