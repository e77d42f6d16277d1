using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// Properties that look a service up each time they are read (<c>Foo foo =&gt; GameScope.Get&lt;Foo&gt;();</c>,
/// <c>=&gt; game.GetManager&lt;X&gt;()</c>, <c>=&gt; app.services.Get&lt;X&gt;()</c>, <c>=&gt; Find&lt;X&gt;()</c>), sorted by what
/// holds them.
/// </summary>
public static class PerUseLookups
{
    /// <summary>What holds a per-use lookup.</summary>
    public enum Holder
    {
        /// <summary>An instance's property: the instance takes the service when it is made.</summary>
        Instance,
        /// <summary>A static property of a class whose instances are made: they take it when made.</summary>
        StaticOfInstanceClass,
        /// <summary>
        /// A thin view of the running game, with no instance to hold a service in: a static class's property, a type's
        /// static accessor of the running game's one of it, or a named view that outlives a run (<see cref="RunningGameViews"/>).
        /// </summary>
        ThinView,
    }

    public sealed record Site(string path, int line, string type, string property, Holder holder, string text)
    {
        /// <summary>How the site is named in a list: "path: Type.property".</summary>
        public string key => $"{path}: {type}.{property}";
    }

    /// <summary>
    /// Views of the running game kept in a scope that outlives one run's managers (the hall's defaults, a game's own
    /// services): a restart makes new managers under them, so they read the current run's on each use, as the thin
    /// views do. Each is named here with the scope that holds it.
    /// </summary>
    public static readonly IReadOnlySet<string> RunningGameViews = new HashSet<string>(StringComparer.Ordinal)
    {
        // The hall's defaults, read whether or not a game runs (Game.Instance), and across a restart.
        "GameTopBarValues", "GameMainMergeSlots", "GameMergeLevel", "GameMergeBotHost", "GameEnergyBuffNoticeSource",
        "GameAroundBoardRules", "GameAnalyticsSource", "GameNoticeSources", "GameSceneClock",
        // Made among the hall's defaults, before the platform facade the hall adds after them: they read it on use.
        "AnalyticsSocialPlatform", "PlatformPlayerSupport",
        // The platform facade on the hall's node, outliving every run: it reads the running game's ad manager.
        "PlatformSDK",
        // A game's own services, made once per game object: its account, purchases and block puzzle.
        "GameAccount", "GamePurchaseTotals", "GamePorts",
    };

    /// <summary>The per-use lookups among <paramref name="root"/>'s property declarations.</summary>
    public static IEnumerable<Site> Find(string path, SyntaxNode root)
    {
        foreach (var p in root.DescendantNodes().OfType<PropertyDeclarationSyntax>())
        {
            if (Getter(p) is not { } body || !body.DescendantNodesAndSelf().OfType<InvocationExpressionSyntax>().Any(IsLookup)) continue;
            if (p.Parent is not TypeDeclarationSyntax owner) continue;
            bool isStatic = p.Modifiers.Any(SyntaxKind.StaticKeyword);
            var holder = !isStatic ? RunningGameViews.Contains(owner.Identifier.Text) ? Holder.ThinView : Holder.Instance
                : owner.Modifiers.Any(SyntaxKind.StaticKeyword) || IsOwnAccessor(p, owner) ? Holder.ThinView
                : Holder.StaticOfInstanceClass;
            yield return new Site(path, SourceTree.Line(p), owner.Identifier.Text, p.Identifier.Text, holder,
                p.ToString().Split('\n')[0].Trim());
        }
    }

    /// <summary>
    /// A type's static accessor of the running game's one of it (<c>Game.Current</c>, <c>PlatformSDK.Instance</c>, a
    /// generic base's <c>MonoSingleton&lt;T&gt;.Instance</c>), or one of the game object's static helpers the game's
    /// design names (<see cref="GameStatics"/>).
    /// </summary>
    static bool IsOwnAccessor(PropertyDeclarationSyntax p, TypeDeclarationSyntax owner)
    {
        var type = SourceTree.LastName(p.Type is NullableTypeSyntax n ? n.ElementType : p.Type);
        return type == owner.Identifier.Text
            || owner.TypeParameterList?.Parameters.Any(t => t.Identifier.Text == type) == true
            || GameStatics.Contains(owner.Identifier.Text + "." + p.Identifier.Text);
    }

    /// <summary>The game object's static helpers over the running game's services: its clock and its settings.</summary>
    public static readonly IReadOnlySet<string> GameStatics = new HashSet<string>(StringComparer.Ordinal) { "Game.deviceTime", "Game.appSettings" };

    /// <summary>The code that runs each time the property is read: its arrow body or its getter's, none for a property that only stores.</summary>
    static SyntaxNode? Getter(PropertyDeclarationSyntax p)
    {
        if (p.ExpressionBody is { } arrow) return arrow.Expression;
        var get = p.AccessorList?.Accessors.FirstOrDefault(a => a.IsKind(SyntaxKind.GetAccessorDeclaration));
        return (SyntaxNode?)get?.ExpressionBody?.Expression ?? get?.Body;
    }

    /// <summary>
    /// A service lookup: a game's manager (<c>GetManager</c>, <c>FindManager</c>, <c>ManagerOnceMade</c>, a component's
    /// <c>GameManager</c>, the <c>Man</c> helpers), a scope's service (<c>GameScope.Get</c>/<c>Find</c>, a <c>services</c>
    /// or <c>scope</c> receiver's, <c>TryResolve</c>) or the find game's (<c>FindService</c>, a bare <c>Find</c>), of one
    /// named type and no arguments. A lookup inside a lambda runs when the lambda does, not on the property's read.
    /// </summary>
    public static bool IsLookup(InvocationExpressionSyntax call)
    {
        if (call.ArgumentList.Arguments.Count != 0 || call.Ancestors().TakeWhile(a => a is not PropertyDeclarationSyntax).Any(a => a is LambdaExpressionSyntax)) return false;
        var (name, receiver) = call.Expression switch
        {
            MemberAccessExpressionSyntax { Name: GenericNameSyntax g } m => (g, m.Expression.ToString()),
            MemberBindingExpressionSyntax { Name: GenericNameSyntax g } => (g, "?"),
            GenericNameSyntax g => (g, ""),
            _ => ((GenericNameSyntax?)null, ""),
        };
        if (name is not { TypeArgumentList.Arguments.Count: 1 }) return false;
        var type = name.TypeArgumentList.Arguments[0].ToString().Split('.')[^1];
        if (type is "T" or "S" or "TManager" or "TService") return false;
        bool scope = receiver.EndsWith("GameScope", StringComparison.Ordinal) || receiver.EndsWith("services", StringComparison.Ordinal)
            || receiver.EndsWith("Services", StringComparison.Ordinal) || receiver.EndsWith("scope", StringComparison.OrdinalIgnoreCase);
        return name.Identifier.Text switch
        {
            "GetManager" or "FindManager" or "ManagerOnceMade" or "GameManager" or "Man" or "Manager" or "FindService" or "TryResolve" => true,
            "Get" or "Find" => scope || receiver == "" && name.Identifier.Text == "Find",
            _ => false,
        };
    }
}
