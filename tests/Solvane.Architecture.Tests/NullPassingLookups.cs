using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Tests.Shared;

/// <summary>
/// The forms that read a service lookup's miss as none, shared by the merge game's and the find game's lookup checks:
/// <c>?.</c> on the lookup; a stand-in after <c>??</c> (<c>?? new X()</c>, <c>?? X.Instance</c>, <c>?? X.GetSingleton()</c>); a
/// stand-in in the other branch of a conditional (<c>HasCurrent ? Get&lt;X&gt;() : new X()</c>, or one kept in a field); a
/// pattern that passes the miss over (<c>is { } x</c>, <c>is not { }</c>, <c>is { Count: > 0 }</c>); a member or variable
/// declared nullable whose users then read it with <c>?.</c>; or a <c>var</c> that holds the lookup and is read after it
/// as maybe none.
/// </summary>
static class NullPassingLookups
{
    /// <summary>
    /// Whether the code around <paramref name="call"/>, a lookup, goes on without what it looks up. A lookup that
    /// throws on a miss (<paramref name="throws"/>, a <c>Get</c>) is tolerant only where a conditional beside it
    /// answers a stand-in when the lookup is not made.
    /// </summary>
    public static bool Tolerates(ExpressionSyntax call, bool throws = false)
    {
        if (call.Parent is ConditionalAccessExpressionSyntax access && access.Expression == call) return !throws;
        var whole = Outer(call);
        return whole.Parent switch
        {
            ConditionalExpressionSyntax c when c.WhenTrue == whole => IsStandIn(c.WhenFalse) || IsKeptStandIn(c.WhenFalse),
            ConditionalExpressionSyntax c when c.WhenFalse == whole => IsStandIn(c.WhenTrue) || IsKeptStandIn(c.WhenTrue),
            _ when throws => false,
            BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) => b.Left == whole && IsStandIn(b.Right),
            IsPatternExpressionSyntax p => p.Expression == whole,
            ArrowExpressionClauseSyntax
            {
                Parent: PropertyDeclarationSyntax { Type: NullableTypeSyntax }
                or MethodDeclarationSyntax { ReturnType: NullableTypeSyntax } or LocalFunctionStatementSyntax { ReturnType: NullableTypeSyntax }
            } => true,
            EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax { Type: NullableTypeSyntax } } } => true,
            EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax { Type.IsVar: true } } v } => ReadAsNone(v),
            _ => false,
        };
    }

    /// <summary>
    /// Whether the code after <paramref name="local"/>, a <c>var</c> that holds a lookup, passes its miss over: reads it
    /// with <c>?.</c>, tests it against null (<c>is { }</c>, <c>is null</c>, <c>== null</c>) or falls back after <c>??</c>.
    /// </summary>
    static bool ReadAsNone(VariableDeclaratorSyntax local)
    {
        var name = local.Identifier.Text;
        var scope = local.FirstAncestorOrSelf<BlockSyntax>() ?? (SyntaxNode?)local.FirstAncestorOrSelf<SwitchSectionSyntax>();
        if (scope == null) return false;
        return scope.DescendantNodes().OfType<IdentifierNameSyntax>().Any(id => id.Identifier.Text == name && id.SpanStart > local.SpanStart
            && id.Parent switch
            {
                ConditionalAccessExpressionSyntax c => c.Expression == id,
                IsPatternExpressionSyntax p => p.Expression == id,
                BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) => b.Left == id,
                BinaryExpressionSyntax b when b.IsKind(SyntaxKind.EqualsExpression) || b.IsKind(SyntaxKind.NotEqualsExpression) =>
                    b.Right.IsKind(SyntaxKind.NullLiteralExpression) || b.Left.IsKind(SyntaxKind.NullLiteralExpression),
                _ => false,
            });
    }

    /// <summary>
    /// An object made in place of the service, a stand-in's shared instance (<c>NoX.Instance</c>), the system clock
    /// (<c>TimeProvider.System</c>), or a lookup of the running game's that answers null (<c>X.GetSingleton()</c>).
    /// </summary>
    static bool IsStandIn(ExpressionSyntax e) => e switch
    {
        ParenthesizedExpressionSyntax p => IsStandIn(p.Expression),
        BaseObjectCreationExpressionSyntax => true,
        MemberAccessExpressionSyntax { Name.Identifier.Text: "Instance" } => true,
        // The process's clock in place of the one the composition root registers.
        MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "TimeProvider" }, Name.Identifier.Text: "System" } => true,
        // A second, null-tolerant lookup of the same service from the running game (the find game's singletons).
        InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Name.Identifier.Text: "GetSingleton" } } => true,
        _ => false,
    };

    /// <summary>
    /// A stand-in kept in a field or property beside the lookup (<c>HasCurrent ? Get&lt;X&gt;() : sOutsideAGame</c>): the
    /// other branch of a conditional that reads a name rather than making, calling or answering none.
    /// </summary>
    static bool IsKeptStandIn(ExpressionSyntax e) => e switch
    {
        ParenthesizedExpressionSyntax p => IsKeptStandIn(p.Expression),
        IdentifierNameSyntax or MemberAccessExpressionSyntax => true,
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
