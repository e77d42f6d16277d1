using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Solvane.Tests.Shared;
using SolvaneMerge.Tests.Tables;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// A lookup that answers null for a service the composition root always registers reads a wiring fault as "none"
/// (no buff, no tasks). The merge game's sources may follow a lookup with <c>?.</c>, <c>?? new</c>, a pattern that
/// passes a miss over (<c>is { } x</c>, <c>is not { }</c>) or a nullable declaration only for the services and
/// managers <see cref="OptionalServices"/> names. A helper over a type parameter (<c>T? Man&lt;T&gt;() =&gt;
/// game?.FindManager&lt;T&gt;()</c>) answers for every manager, so it reads a miss as none only through
/// <see cref="global::Game.ManagerOnceMade{T}"/> (none before the managers are made). No manager lookup, that one
/// included, is followed by a fallback (<c>?? TryResolve&lt;X&gt;()</c>, <c>?? NoX.Instance</c>): its none means "not
/// made yet" and is read as such. A component's <c>GameManager</c> throws as the game's <c>GetManager</c> does, so a
/// <c>?.</c>, a pattern, a test against null or a nullable member after it is read as passing a miss over; so is one
/// after <c>ManagerOnceMade</c> in a component's code (a component is made inside a run, after its managers, so that
/// none never comes there), and a fallback after what is read on a manager's answer with <c>?.</c>. A helper of any
/// file whose body is a manager lookup (a method, a property; <c>game?.ManagerOnceMade&lt;T&gt;()</c> on a game that may be
/// none as well) is read one hop, where it is called. Lookups are read on every receiver that
/// is a game's services (an engine's <c>Services</c>, the hall's <c>scope</c>, a component's <c>TryResolve</c>, a kind's
/// <c>GetSingleton()</c>), and through a cast or <c>as</c>, any fallback, a test against null, a hook that answers the
/// lookup and a member declared nullable that it is assigned to; the composition root's "register unless one is
/// there" is not a miss. Nor does the code that uses a part put a stand-in in its place (<c>?? new NoX()</c>, a
/// member's default <c>= new NoX()</c>, a part the root sets made after <c>??</c> whatever its name): the root sets it. The sites that did so before the rule are listed in
/// null-tolerant-lookups.txt beside this file, and that list may only shrink. The game itself answers none outside
/// one (<c>Game.Instance</c>): every read of it that goes on without a game is a lookup of the game, allowed only in
/// the members <see cref="OptionalServices.GameReads"/> names, each with when there is no game there.
/// </summary>
public sealed class NullTolerantLookupTests
{
    static readonly string[] kFolders = ["src/Game", "src/Libs", "src/Bridge", "app/Desktop", "src/Framework", "src/Rtm", "src/Merge", "src/Engine", "src/Engine.Raylib", "src/Preferences.Sqlite", "src/Protocol"];
    /// <summary>The find game's sources: scanned by its own check, read here only for the types the merge game's code reaches.</summary>
    const string kFindGame = "src/FindGame";
    const string kGrandfathered = "tests/Solvane.Game.Tests/Wiring/null-tolerant-lookups.txt";

    /// <summary>A null-tolerant lookup of a service outside the optional list: where, and of what.</summary>
    public sealed record Breach(string file, int line, string service, string text);

    /// <summary>
    /// The null-tolerant lookups in <paramref name="source"/> of anything but <paramref name="optional"/>; the game
    /// itself may be read as maybe none only in the members <paramref name="gameReaders"/> names (<c>Type.Member</c>).
    /// </summary>
    public static List<Breach> Scan(string file, string source, IReadOnlySet<string> optional, IReadOnlySet<string> gameReaders, DeclaredTypes types)
    {
        var found = new List<Breach>();
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        var flagged = new HashSet<ExpressionSyntax>();
        foreach (var call in root.DescendantNodes().OfType<ExpressionSyntax>())
        {
            if (LookupOrHelper(call, types) is not var (service, throws, throwsOnMiss)) continue;
            if (optional.Contains(service) || (service == kGame && gameReaders.Contains(MemberOf(call)))) continue;
            bool tolerant = (NullPassingLookups.Tolerates(call, throws) || (!throws && PassesOn(call, root, types, throwsOnMiss))) && !Registers(call);
            if (tolerant && flagged.Add(call))
                found.Add(new Breach(file, call.GetLocation().GetLineSpan().StartLinePosition.Line + 1, service, call.Parent!.ToString().Split('\n')[0].Trim()));
        }
        foreach (var call in root.DescendantNodes().OfType<ExpressionSyntax>())
        {
            if (ManagerOrHelper(call, types) is not { } manager) continue;
            if (optional.Contains(manager) || flagged.Contains(call) || FallbackAfter(call) is not { } fallback) continue;
            found.Add(new Breach(file, call.GetLocation().GetLineSpan().StartLinePosition.Line + 1, manager, fallback.Parent!.ToString().Split('\n')[0].Trim()));
        }
        foreach (var (at, standIn) in StandInsPutInPlace(root, types))
            found.Add(new Breach(file, at.GetLocation().GetLineSpan().StartLinePosition.Line + 1, standIn, at.Parent!.ToString().Split('\n')[0].Trim()));
        foreach (var (at, service) in NullHooks(root))
            if (!optional.Contains(service))
                found.Add(new Breach(file, at.GetLocation().GetLineSpan().StartLinePosition.Line + 1, service, Line(at)));
        foreach (var read in GameReads(root))
            if (!gameReaders.Contains(MemberOf(read)))
                found.Add(new Breach(file, read.GetLocation().GetLineSpan().StartLinePosition.Line + 1, kGame, Line(read)));
        return found;
    }

    const string kGame = "Game";

    /// <summary>
    /// The reads of the game that answer none outside one (<c>Game.Instance</c>, <c>global::Game.Instance</c>, and the
    /// game's own <c>Instance</c>). Its answer is declared nullable, so every read but one that insists
    /// (<c>Game.Instance!</c>) goes on without a game: after <c>?.</c>, <c>??</c>, a pattern, a test against null, or
    /// handed on into a member, a parameter or a hook that takes none. Code that runs inside a game reads
    /// <c>Game.Current</c>, which throws on a miss.
    /// </summary>
    static IEnumerable<ExpressionSyntax> GameReads(SyntaxNode root)
    {
        foreach (var node in root.DescendantNodes())
        {
            ExpressionSyntax? read = node switch
            {
                MemberAccessExpressionSyntax { Name.Identifier.Text: "Instance" } m
                    when m.Expression.ToString() is "Game" or "global::Game" or "SolvaneMerge.Game" or "global::SolvaneMerge.Game" => m,
                IdentifierNameSyntax { Identifier.Text: "Instance" } id when OwnInstance(id) => id,
                _ => null,
            };
            if (read == null || read.Parent is PostfixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.SuppressNullableWarningExpression }) continue;
            if (read.FirstAncestorOrSelf<InvocationExpressionSyntax>(i => i.Expression is IdentifierNameSyntax { Identifier.Text: "nameof" }) != null) continue;
            yield return read;
        }
    }

    /// <summary>The game's own <c>Instance</c> read inside the game's class, unqualified.</summary>
    static bool OwnInstance(IdentifierNameSyntax id)
    {
        if (id.Parent is MemberAccessExpressionSyntax m && m.Name == id) return false;
        if (id.Parent is MemberBindingExpressionSyntax or NameColonSyntax or NameEqualsSyntax) return false;
        return id.FirstAncestorOrSelf<BaseTypeDeclarationSyntax>()?.Identifier.Text == kGame;
    }

    /// <summary>The member <paramref name="node"/> stands in, as <c>Type.Member</c> (the innermost type that declares it).</summary>
    static string MemberOf(SyntaxNode node)
    {
        var type = node.FirstAncestorOrSelf<BaseTypeDeclarationSyntax>()?.Identifier.Text ?? "";
        var member = node.Ancestors().OfType<MemberDeclarationSyntax>().FirstOrDefault() switch
        {
            MethodDeclarationSyntax m => m.Identifier.Text,
            PropertyDeclarationSyntax p => p.Identifier.Text,
            ConstructorDeclarationSyntax c => c.Identifier.Text,
            FieldDeclarationSyntax f => f.Declaration.Variables[0].Identifier.Text,
            EventDeclarationSyntax e => e.Identifier.Text,
            IndexerDeclarationSyntax => "this",
            _ => "",
        };
        return type + "." + member;
    }

    static string Line(SyntaxNode read) =>
        (read.FirstAncestorOrSelf<StatementSyntax>() ?? read.FirstAncestorOrSelf<MemberDeclarationSyntax>() ?? read.Parent!).ToString().Split('\n')[0].Trim();

    /// <summary>
    /// A stand-in (a class named No… or …StandIn…) put where a part belongs by the code that uses it rather than by the
    /// composition root: after <c>??</c> (<c>cards ?? (() =&gt; NoCardJokers.Instance)</c>, <c>inner ?? new NoX()</c>) or
    /// as a member's default (<c>IMapAnalytics analytics { get; set; } = new NoMapAnalytics();</c>). The root registers its
    /// defaults (<c>Default&lt;X&gt;(scope, () =&gt; new NoX())</c>) and sets every part a record needs; a stand-in's own
    /// shared instance is no breach.
    /// </summary>
    static IEnumerable<(ExpressionSyntax at, string standIn)> StandInsPutInPlace(SyntaxNode root, DeclaredTypes types)
    {
        foreach (var node in root.DescendantNodes())
        {
            var placed = node switch
            {
                // A stand-in after a lookup is the lookup's fallback, which the scans above judge.
                BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) && !AfterLookup(b, types) => b.Right,
                AssignmentExpressionSyntax a when a.IsKind(SyntaxKind.CoalesceAssignmentExpression) => a.Right,
                EqualsValueClauseSyntax { Parent: PropertyDeclarationSyntax } e => e.Value,
                EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax { Parent: FieldDeclarationSyntax } d } } e
                    when StandInName(e.Value) != TypeName(d.Type) => e.Value,
                _ => null,
            };
            if (placed != null && StandInName(placed) is { } name) yield return (placed, name);
            else if (node is BinaryExpressionSyntax c && c.IsKind(SyntaxKind.CoalesceExpression) && !AfterLookup(c, types)
                     && Made(c.Right) is { } made && sRootParts.Contains(made))
                yield return (c.Right, made);
        }
    }

    /// <summary>
    /// Whether <paramref name="call"/> is the body of a lookup that answers null by its very name, wherever it is called
    /// (a component's <c>TryResolve</c>, a game's <c>FindManager</c>, a scope's <c>Find</c>): the scan judges each of its callers instead.
    /// </summary>
    static bool DefinesALookup(SyntaxNode call) =>
        call.FirstAncestorOrSelf<MethodDeclarationSyntax>() is { Identifier.Text: "TryResolve" or "FindManager" or "Find", TypeParameterList.Parameters.Count: 1 };

    /// <summary>The type <paramref name="e"/> makes with <c>new</c> (through parentheses), or null.</summary>
    static string? Made(ExpressionSyntax e) => e switch
    {
        ParenthesizedExpressionSyntax p => Made(p.Expression),
        ObjectCreationExpressionSyntax o => TypeName(o.Type),
        _ => null,
    };

    /// <summary>The sources that build a game's services: the hall's scope and the managers' factories.</summary>
    static readonly string[] kRoots =
    [
        "src/Game/game/GameHallManager.cs", "src/Game/net/session/NetManagers.cs", "src/Game/social/managers/SocialManagers.cs",
        "src/Game/game/Economy/EconomyManagers.cs", "src/Game/game/features/ServiceManagers.cs", "src/Game/merge/around/AroundBoardManagers.cs",
    ];

    /// <summary>
    /// The game's types that serve as a part the root sets: one it registers (<c>Register&lt;X&gt;</c>,
    /// <c>Default&lt;X&gt;</c>, <c>scope.Add(new X())</c>, <c>Register(Node.AddComponent&lt;X&gt;())</c>, a manager's factory <c>f.TryAdd("X", …)</c>), or a part one of
    /// those takes as it is made (an interface its constructor asks for), and every class that is one. Such a type made
    /// with <c>new</c> after <c>??</c> is a stand-in put in place by the code that uses it.
    /// </summary>
    static readonly IReadOnlySet<string> sRootParts = RootParts();

    static HashSet<string> RootParts()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rel in kRoots)
        {
            var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(TextKeyTests.RepoRoot(), rel))).GetRoot();
            foreach (var g in tree.DescendantNodes().OfType<GenericNameSyntax>())
                if (g.Identifier.Text is "Register" or "Default" or "OverDefault" or "Add" && g.TypeArgumentList.Arguments.Count == 1)
                    names.Add(TypeName(g.TypeArgumentList.Arguments[0]));
            foreach (var call in tree.DescendantNodes().OfType<InvocationExpressionSyntax>())
            {
                var called = call.Expression switch
                {
                    MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
                    SimpleNameSyntax n => n.Identifier.Text,
                    _ => "",
                };
                var first = call.ArgumentList.Arguments.FirstOrDefault()?.Expression;
                if (called is "Register" or "Add" && first is ObjectCreationExpressionSyntax o) names.Add(TypeName(o.Type));
                // A component the root adds to its node and registers (Register(Node.AddComponent<X>())).
                if (called is "Register" or "Add" && first is InvocationExpressionSyntax
                    {
                        Expression: MemberAccessExpressionSyntax { Name: GenericNameSyntax { Identifier.Text: "AddComponent", TypeArgumentList.Arguments: [var component] } }
                    }) names.Add(TypeName(component));
                if (called == "TryAdd" && first is LiteralExpressionSyntax { Token.ValueText: var manager }) names.Add(manager);
            }
        }
        var mine = new[] { typeof(global::Game).Assembly, typeof(EL.IAuth).Assembly };
        var types = mine.Distinct().SelectMany(a => a.GetTypes()).ToArray();
        var served = types.Where(t => names.Contains(t.Name)).ToList();
        Assert.True(served.Contains(typeof(ConditionMan)) && served.Any(t => t.Name == "IAuth"),
            "the roots (" + string.Join(", ", kRoots) + ") no longer read as registering the game's services and making its managers");
        var parts = served.Concat(served.Where(t => t.IsClass).SelectMany(t => t.GetConstructors())
            .SelectMany(c => c.GetParameters()).Select(p => p.ParameterType).Where(t => t.IsInterface && mine.Contains(t.Assembly)))
            .ToList();
        return types.Where(t => t is { IsClass: true, IsAbstract: false } && parts.Any(p => p.IsAssignableFrom(t)))
            .Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Hooks that answer none for a part the root sets (<see cref="sRootParts"/>: a service it registers, a manager the
    /// creation pass makes): a member's default (<c>Func&lt;CoinMan?&gt; coins { get; init; } = () =&gt; null;</c>), a
    /// hook set so in an initialiser (<c>customGift = () =&gt; null</c>) or handed so to what is made
    /// (<c>new GameAdsMusic(() =&gt; null)</c>). A record whose root forgets the hook then reads a wiring fault as "none"
    /// (no reward, a gate open): the root sets it (<c>required</c>) or the default is the root's own. The hall's views
    /// made over none in <see cref="GameHallManager.RegisterDefaults"/> before a game exists pass only when
    /// <see cref="OptionalServices.HallViews"/> names them with when they answer none.
    /// </summary>
    static IEnumerable<(ExpressionSyntax at, string service)> NullHooks(SyntaxNode root)
    {
        foreach (var lambda in root.DescendantNodes().OfType<ParenthesizedLambdaExpressionSyntax>())
        {
            if (lambda is not { ParameterList.Parameters.Count: 0, ExpressionBody: LiteralExpressionSyntax { RawKind: (int)SyntaxKind.NullLiteralExpression } }) continue;
            var (answer, made) = HookOf(lambda);
            if (answer is not { } service || !sHooked.Contains(service)) continue;
            if (made != null && sHallViews.Contains(made) && (InRegisterDefaults(lambda) || sHallDefaultMakers.Contains(MemberOf(lambda)))) continue;
            yield return (lambda, service);
        }
    }

    /// <summary>What a hook may not answer none for: the root's parts, the managers every game makes, and the game itself.</summary>
    static readonly IReadOnlySet<string> sHooked = sRootParts.Concat(ManagerOrder.Creation.Except(ManagerOrder.Optional)).Append(kGame)
        .ToHashSet(StringComparer.Ordinal);

    static readonly IReadOnlySet<string> sHallViews = OptionalServices.HallViews.Select(v => v.type.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>The members <see cref="GameHallManager.RegisterDefaults"/> hands its defaults' making to (<c>Default(scope, WelfareSources.Allowances)</c>).</summary>
    static readonly IReadOnlySet<string> sHallDefaultMakers = HallDefaultMakers();

    static HashSet<string> HallDefaultMakers()
    {
        var tree = CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(TextKeyTests.RepoRoot(), kRoots[0]))).GetRoot();
        var defaults = tree.DescendantNodes().OfType<MethodDeclarationSyntax>().Single(m => m.Identifier.Text == "RegisterDefaults");
        return defaults.DescendantNodes().OfType<ArgumentSyntax>()
            .Select(a => a.Expression is MemberAccessExpressionSyntax { Expression: IdentifierNameSyntax type, Name: IdentifierNameSyntax member }
                ? type.Identifier.Text + "." + member.Identifier.Text : null)
            .OfType<string>().ToHashSet(StringComparer.Ordinal);
    }

    static bool InRegisterDefaults(SyntaxNode node) =>
        node.FirstAncestorOrSelf<MethodDeclarationSyntax>() is { Identifier.Text: "RegisterDefaults" }
        && node.FirstAncestorOrSelf<TypeDeclarationSyntax>()?.Identifier.Text == nameof(GameHallManager);

    /// <summary>
    /// What the hook <paramref name="lambda"/> answers (the <c>T</c> of the <c>Func&lt;T?&gt;</c> it stands for) and the
    /// type it is handed to or set on, where it is a member's default, set in an initialiser or handed to a constructor.
    /// </summary>
    static (string? answer, string? made) HookOf(ParenthesizedLambdaExpressionSyntax lambda)
    {
        switch (lambda.Parent)
        {
            case EqualsValueClauseSyntax { Parent: PropertyDeclarationSyntax p }:
                return (FuncAnswer(p.Type), null);
            case EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax { Parent: FieldDeclarationSyntax } d } }:
                return (FuncAnswer(d.Type), null);
            case AssignmentExpressionSyntax { Left: IdentifierNameSyntax member, Parent: InitializerExpressionSyntax { Parent: BaseObjectCreationExpressionSyntax o } } set
                when set.Right == lambda:
                return MadeType(o) is { } t ? (FuncAnswer(t.GetProperty(member.Identifier.Text)?.PropertyType), t.Name) : (null, null);
            case ArgumentSyntax { Parent: ArgumentListSyntax { Parent: BaseObjectCreationExpressionSyntax o } list } arg:
                if (MadeType(o) is not { } made) return (null, null);
                int at = list.Arguments.IndexOf(arg);
                var answers = made.GetConstructors().Select(c => c.GetParameters()).Where(ps => ps.Length > at && ps.Length >= list.Arguments.Count)
                    .Select(ps => FuncAnswer(ps[at].ParameterType, made, o)).Distinct().ToList();
                return (answers.Count == 1 ? answers[0] : null, made.Name);
        }
        return (null, null);
    }

    /// <summary>The <c>T</c> a <c>Func&lt;T?&gt;</c> type answers, or none for any other type.</summary>
    static string? FuncAnswer(TypeSyntax type) =>
        type is GenericNameSyntax { Identifier.Text: "Func", TypeArgumentList.Arguments: [var answer] } ? DeclaredTypes.Name(answer) : null;

    static string? FuncAnswer(Type? type, Type? made = null, BaseObjectCreationExpressionSyntax? o = null)
    {
        if (type is not { IsGenericType: true } || type.GetGenericTypeDefinition() != typeof(Func<>)) return null;
        var answer = type.GetGenericArguments()[0];
        // A made generic's own parameter (ManagerSource<T>(Func<T?>)) answers what the code names for it.
        if (answer.IsGenericParameter && made != null && o is ObjectCreationExpressionSyntax { Type: GenericNameSyntax g }
            && answer.GenericParameterPosition < g.TypeArgumentList.Arguments.Count)
            return DeclaredTypes.Name(g.TypeArgumentList.Arguments[answer.GenericParameterPosition]);
        return answer.Name;
    }

    /// <summary>The game's type <paramref name="o"/> makes (<c>new X(…)</c>, or <c>new(…)</c> as a member's default), or none.</summary>
    static Type? MadeType(BaseObjectCreationExpressionSyntax o)
    {
        var name = o switch
        {
            ObjectCreationExpressionSyntax { Type: var t } => DeclaredTypes.Name(t),
            ImplicitObjectCreationExpressionSyntax { Parent: EqualsValueClauseSyntax { Parent: PropertyDeclarationSyntax p } } => DeclaredTypes.Name(p.Type),
            ImplicitObjectCreationExpressionSyntax { Parent: EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax d } } } => DeclaredTypes.Name(d.Type),
            _ => null,
        };
        return name != null && sGameTypes.TryGetValue(name, out var type) ? type : null;
    }

    static readonly System.Reflection.Assembly[] kGameAssemblies = [typeof(global::Game).Assembly, typeof(EL.IAuth).Assembly];

    /// <summary>The game's types by their own names (one of a name that several share: none is judged then).</summary>
    static readonly IReadOnlyDictionary<string, Type> sGameTypes = kGameAssemblies.SelectMany(a => a.GetTypes())
        .Where(t => !t.IsNested || t.IsNestedPublic || t.IsNestedAssembly)
        .GroupBy(t => t.IsGenericType ? t.Name.Split('`')[0] : t.Name, StringComparer.Ordinal).Where(g => g.Count() == 1)
        .ToDictionary(g => g.Key, g => g.Single(), StringComparer.Ordinal);


    /// <summary>Whether a chain of <c>??</c> that <paramref name="b"/> ends starts from a lookup (<c>Find&lt;X&gt;() ?? a ?? NoX.Instance</c>).</summary>
    static bool AfterLookup(BinaryExpressionSyntax b, DeclaredTypes types)
    {
        for (ExpressionSyntax link = b; ; link = (ExpressionSyntax)link.Parent!)
        {
            if (link is BinaryExpressionSyntax c && HasLookup(c.Left, types)) return true;
            if (link.Parent is not BinaryExpressionSyntax up || !up.IsKind(SyntaxKind.CoalesceExpression) || up.Right != link) return false;
        }
    }

    static bool HasLookup(ExpressionSyntax e, DeclaredTypes types) => e.DescendantNodesAndSelf().OfType<InvocationExpressionSyntax>()
        .Any(i => i.ArgumentList.Arguments.Count == 0 && (LookedUp(i, types) != null || ManagerLookedUp(i) != null));

    /// <summary>The stand-in <paramref name="e"/> makes or reads (<c>new NoX()</c>, <c>NoX.Instance</c>, <c>() =&gt; new NoX()</c>).</summary>
    static string? StandInName(ExpressionSyntax e)
    {
        var name = e switch
        {
            ParenthesizedExpressionSyntax p => StandInName(p.Expression),
            LambdaExpressionSyntax { ExpressionBody: { } body } => StandInName(body),
            ObjectCreationExpressionSyntax o => TypeName(o.Type),
            MemberAccessExpressionSyntax { Name.Identifier.Text: "Instance" } m => TypeName(m.Expression),
            _ => null,
        };
        return name is { Length: > 2 } n && ((n.StartsWith("No", StringComparison.Ordinal) && char.IsUpper(n[2])) || n.Contains("StandIn", StringComparison.Ordinal))
            ? n : null;
    }

    static string TypeName(SyntaxNode type) => type.ToString().Split('<')[0].Split('.')[^1];

    /// <summary>
    /// The manager a manager lookup asks for: the game's own (<c>GetManager</c>, <c>FindManager</c>), a component's
    /// (<c>GameManager</c>), the lookup that answers none until the managers are made (<c>ManagerOnceMade</c>) or a
    /// helper over it (<c>Man</c>, <c>Manager</c>).
    /// </summary>
    static string? ManagerLookedUp(InvocationExpressionSyntax call)
    {
        var name = call.Expression switch
        {
            MemberAccessExpressionSyntax { Name: GenericNameSyntax g } => g,
            MemberBindingExpressionSyntax { Name: GenericNameSyntax g } => g,
            GenericNameSyntax g => g,
            _ => null,
        };
        if (name is not { TypeArgumentList.Arguments.Count: 1 }) return null;
        return name.Identifier.Text is "GetManager" or "FindManager" or "ManagerOnceMade" or "GameManager" or "Man" or "Manager"
            ? name.TypeArgumentList.Arguments[0].ToString().Split('.')[^1]
            : null;
    }

    /// <summary>
    /// What a manager lookup's answer is replaced with when it is none (<c>GameManager&lt;X&gt;() ?? TryResolve&lt;X&gt;()</c>,
    /// <c>(IFace?)Man&lt;X&gt;() ?? Other.Current</c>, <c>as IFace ?? NoX.Instance</c>): another lookup or a stand-in hides
    /// "not made yet" as well as "missing". A value read in place of none (<c>?? false</c>, <c>?? 0</c>) or a throw is none.
    /// </summary>
    static ExpressionSyntax? FallbackAfter(ExpressionSyntax call)
    {
        var e = Narrowed(call);
        // What is read on the answer with ?. falls back as the answer does (Man<X>()?.Coin(t) ?? eco.GetCoin(t)).
        while (e.Parent is ConditionalAccessExpressionSyntax read && read.Expression == e) e = Narrowed(read);
        if (e.Parent is not BinaryExpressionSyntax b || !b.IsKind(SyntaxKind.CoalesceExpression) || b.Left != e) return null;
        return ReadAsAValue(b.Right) ? null : b.Right;
    }

    /// <summary>
    /// A value read in place of none (<c>false</c>, <c>-1</c>, <c>""</c>, <c>default</c>, one of the game's enums'
    /// values, <c>UserType.Normal</c>) or a throw: no second source.
    /// </summary>
    static bool ReadAsAValue(ExpressionSyntax e) => e switch
    {
        ParenthesizedExpressionSyntax p => ReadAsAValue(p.Expression),
        PrefixUnaryExpressionSyntax { Operand: LiteralExpressionSyntax } => true,
        LiteralExpressionSyntax or DefaultExpressionSyntax or ThrowExpressionSyntax => true,
        MemberAccessExpressionSyntax { Expression: var type } => sEnums.Contains(TypeName(type)),
        _ => false,
    };

    /// <summary>The names of the game's enums, its protocol's among them.</summary>
    static readonly IReadOnlySet<string> sEnums = kGameAssemblies.Append(typeof(Gamekitdata.UserType).Assembly).Distinct()
        .SelectMany(a => a.GetTypes()).Where(t => t.IsEnum).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);


    /// <summary>
    /// The service a lookup call asks for (a manager of the game, or a service of the
    /// running game's scope), and whether the lookup is one that throws when it misses
    /// (a <c>?.</c> after a manager lookup is still read as passing a miss over: it was written to).
    /// </summary>
    static (string service, bool throws)? LookedUp(InvocationExpressionSyntax call, DeclaredTypes types, SyntaxNode? readAt = null)
    {
        if (DefinesALookup(call)) return null;
        // The running game's object of a kind that keeps one (X.GetSingleton()), null outside that game.
        if (call.Expression is MemberAccessExpressionSyntax { Name: IdentifierNameSyntax { Identifier.Text: "GetSingleton" } } single)
            return (single.Expression.ToString().Split('.')[^1], false);
        var (name, scope) = call.Expression switch
        {
            MemberAccessExpressionSyntax { Name: GenericNameSyntax g } m => (g, Scope(m.Expression, types)),
            MemberBindingExpressionSyntax { Name: GenericNameSyntax g } b => (g, types.BoundType(b) == kScopeType ? Receiver.Scope : Receiver.None),
            GenericNameSyntax g => (g, Receiver.None),
            _ => ((GenericNameSyntax?)null, Receiver.None),
        };
        if (name is not { TypeArgumentList.Arguments.Count: 1 }) return null;
        bool? throws = name.Identifier.Text switch
        {
            // A component's GameManager throws on a miss as the game's GetManager does: read so, a ?., a pattern, a null
            // test or a nullable member after it goes on as if the manager could be missing.
            "GetManager" or "GameManager" or "FindManager" or "TryResolve" => false,
            "Find" when scope != Receiver.None => false,
            "Get" when scope != Receiver.None => true,
            // None only before the managers are made, which a component never sees: it is made inside a run.
            "ManagerOnceMade" when InComponent(readAt ?? call, types) => false,
            _ => null,
        };
        return throws is { } t ? (name.TypeArgumentList.Arguments[0].ToString().Split('.')[^1], t) : null;
    }

    /// <summary>
    /// Whether <paramref name="at"/> is code of a component (a window, a module, a cell: its type derives from the
    /// engine's <c>Component</c>). A component is made inside a run, after its managers, so a manager it asks for
    /// is made or missing, never "not yet". The hall is the one component made before any game: its hooks are the
    /// composition root's, which hand a game's managers to the parts made before them.
    /// </summary>
    static bool InComponent(SyntaxNode at, DeclaredTypes types) =>
        at.FirstAncestorOrSelf<TypeDeclarationSyntax>() is { } owner && owner.Identifier.Text != nameof(GameHallManager)
        && types.Derives(owner.Identifier.Text, "Component");

    /// <summary>Whether <paramref name="call"/> is a manager lookup that throws on a miss (the game's own, a component's).</summary>
    static bool ThrowsOnMiss(InvocationExpressionSyntax call) =>
        call.Expression is MemberAccessExpressionSyntax { Name.Identifier.Text: "GetManager" or "GameManager" }
            or GenericNameSyntax { Identifier.Text: "GetManager" or "GameManager" };

    /// <summary>
    /// The lookup <paramref name="read"/> makes: itself (a call without arguments), or through a helper whose body is a
    /// manager lookup (<c>static PushShopMan PushShopOf(Component c) =&gt; c.GameManager&lt;PushShopMan&gt;();</c>, a
    /// property <c>static MailMan? man =&gt; Game.Current.ManagerOnceMade&lt;MailMan&gt;();</c>), read where the helper is
    /// called. A helper over a type parameter answers for the type its caller names.
    /// </summary>
    static (string service, bool throws, bool throwsOnMiss)? LookupOrHelper(ExpressionSyntax read, DeclaredTypes types)
    {
        if (read is InvocationExpressionSyntax { ArgumentList.Arguments.Count: 0 } call && LookedUp(call, types) is var (service, throws))
            return (service, throws, ThrowsOnMiss(call));
        if (Helped(read, types) is not var (body, named) || ManagerLookedUp(body) == null || LookedUp(body, types, read) is not var (inner, t)) return null;
        return (named(inner), t, ThrowsOnMiss(body));
    }

    /// <summary>The manager <paramref name="read"/> looks up, itself or through a helper (<see cref="LookupOrHelper"/>).</summary>
    static string? ManagerOrHelper(ExpressionSyntax read, DeclaredTypes types)
    {
        if (read is InvocationExpressionSyntax { ArgumentList.Arguments.Count: 0 } call && ManagerLookedUp(call) is { } manager) return manager;
        return Helped(read, types) is var (body, named) && ManagerLookedUp(body) is { } inner ? named(inner) : null;
    }

    /// <summary>
    /// The lookup a helper answers, one hop: a call of a local function, or of a method of a type around the call (or of
    /// its bases) or of the type it names; or a read of such a property. Its body (an expression, a getter, or a block
    /// of one return) is a call without arguments. Also what a type parameter of the helper stands for at this call.
    /// </summary>
    static (InvocationExpressionSyntax body, Func<string, string> named)? Helped(ExpressionSyntax read, DeclaredTypes types)
    {
        var (name, arguments) = read switch
        {
            InvocationExpressionSyntax i => (i.Expression switch
            {
                SimpleNameSyntax n => n,
                MemberAccessExpressionSyntax { Name: var n } => n,
                _ => null,
            }, i.ArgumentList.Arguments.Count),
            MemberAccessExpressionSyntax m when !Invoked(m) => (m.Name, -1),
            IdentifierNameSyntax id when !Invoked(id) && !(id.Parent is MemberAccessExpressionSyntax ma && ma.Name == id)
                && id.Parent is not (MemberBindingExpressionSyntax or NameColonSyntax or NameEqualsSyntax) && !types.IsLocal(id) => (id, -1),
            _ => ((SimpleNameSyntax?)null, 0),
        };
        if (name == null) return null;
        var receiver = read switch
        {
            InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax m } => m.Expression,
            MemberAccessExpressionSyntax m => m.Expression,
            _ => null,
        };
        var owners = receiver != null ? [types.TypeOf(receiver)] : read.Ancestors().OfType<TypeDeclarationSyntax>().Select(t => (string?)t.Identifier.Text).ToList();
        var text = name.Identifier.Text;
        var bodies = new List<(TypeParameterListSyntax? parameters, SyntaxNode? body)>();
        if (arguments >= 0)
        {
            if (read is InvocationExpressionSyntax { Expression: SimpleNameSyntax })
                foreach (var local in read.Ancestors().OfType<MemberDeclarationSyntax>().Take(1).SelectMany(m => m.DescendantNodes().OfType<LocalFunctionStatementSyntax>()))
                    if (local.Identifier.Text == text && local.ParameterList.Parameters.Count == arguments)
                        bodies.Add((local.TypeParameterList, (SyntaxNode?)local.ExpressionBody ?? local.Body));
            foreach (var owner in owners.OfType<string>().Distinct())
                foreach (var m in types.Methods(owner, text))
                    if (m.ParameterList.Parameters.Count == arguments)
                        bodies.Add((m.TypeParameterList, (SyntaxNode?)m.ExpressionBody ?? m.Body));
        }
        else
            foreach (var owner in owners.OfType<string>().Distinct())
                foreach (var p in types.Properties(owner, text))
                    bodies.Add((null, Getter(p)));
        if (bodies.Distinct().ToList() is not [var helper]) return null;
        var answer = helper.body switch
        {
            ArrowExpressionClauseSyntax arrow => arrow.Expression,
            BlockSyntax { Statements: [ReturnStatementSyntax { Expression: { } returned }] } => returned,
            _ => null,
        };
        while (answer is ParenthesizedExpressionSyntax p) answer = p.Expression;
        // A lookup made on a receiver that may be none (game?.ManagerOnceMade<T>()) answers as the lookup does, and none besides.
        if (answer is ConditionalAccessExpressionSyntax { WhenNotNull: InvocationExpressionSyntax { Expression: MemberBindingExpressionSyntax } bound }) answer = bound;
        if (answer is not InvocationExpressionSyntax { ArgumentList.Arguments.Count: 0 } body) return null;
        var parameters = helper.parameters?.Parameters.Select(t => t.Identifier.Text).ToList() ?? [];
        var given = name is GenericNameSyntax g ? g.TypeArgumentList.Arguments.Select(DeclaredTypes.Name).ToList() : [];
        return (body, t => parameters.IndexOf(t) is var at and >= 0 && at < given.Count ? given[at] : t);
    }

    /// <summary>A property's getter body: its expression body, or its getter's (an expression or a block).</summary>
    static SyntaxNode? Getter(PropertyDeclarationSyntax p)
    {
        if (p.ExpressionBody != null) return p.ExpressionBody;
        var get = p.AccessorList?.Accessors.FirstOrDefault(a => a.IsKind(SyntaxKind.GetAccessorDeclaration));
        return (SyntaxNode?)get?.ExpressionBody ?? get?.Body;
    }

    /// <summary>Whether <paramref name="e"/> is what a call calls (<c>Of</c> of <c>Of(this)</c>, <c>W.Of</c> of <c>W.Of(this)</c>).</summary>
    static bool Invoked(ExpressionSyntax e) => e.Parent is InvocationExpressionSyntax i && i.Expression == e
        || e.Parent is MemberAccessExpressionSyntax m && m.Name == e && Invoked(m);

    /// <summary>What a lookup is made on: the running game's services, a scope of services, or neither.</summary>
    enum Receiver { None, RunningGame, Scope }

    /// <summary>
    /// What <paramref name="receiver"/> is, by its declared type: the running game's services (<c>GameScope</c>), a scope
    /// of a game's services whatever it is named (an engine's <c>Services</c>, the hall's <c>scope</c>, a local
    /// <c>services</c> or <c>s</c>), or anything else (a list, a scene, a window's finder), whose <c>Find</c> is no lookup.
    /// A <c>?.</c> binding is judged by what it binds to (<c>app?.services.Find</c>, <c>services.Parent?.Find</c>).
    /// </summary>
    static Receiver Scope(ExpressionSyntax receiver, DeclaredTypes types)
    {
        if (receiver is IdentifierNameSyntax { Identifier.Text: "GameScope" }
            or MemberAccessExpressionSyntax { Name.Identifier.Text: "GameScope" }
            or AliasQualifiedNameSyntax { Name.Identifier.Text: "GameScope" }) return Receiver.RunningGame;
        return types.TypeOf(receiver) == kScopeType ? Receiver.Scope : Receiver.None;
    }

    /// <summary>The type of a game's services, which the composition root fills.</summary>
    const string kScopeType = "ServiceScope";

    /// <summary>The whole a lookup ends once read on (<c>?.</c>) and narrowed (parentheses, a cast, <c>as</c>).</summary>
    static ExpressionSyntax Narrowed(ExpressionSyntax call)
    {
        ExpressionSyntax e = call;
        while (true)
        {
            if (e.Parent is ConditionalAccessExpressionSyntax c && c.WhenNotNull == e) e = c;
            else if (e.Parent is ParenthesizedExpressionSyntax or CastExpressionSyntax) e = (ExpressionSyntax)e.Parent;
            else if (e.Parent is BinaryExpressionSyntax a && a.IsKind(SyntaxKind.AsExpression) && a.Left == e) e = a;
            else return e;
        }
    }

    /// <summary>
    /// The forms beside the shared ones that read a null-answering lookup's miss as none: the lookup narrowed by a
    /// cast or <c>as</c> and then read with <c>?.</c> or a nullable declaration; any fallback after <c>??</c> (a state
    /// made on use, a stand-in kept in a field, a second lookup, a registration made there and then); a test against
    /// null; a hook (<c>() =&gt; Find&lt;X&gt;()</c>) that hands the miss to its callers; or a member the lookup is
    /// assigned to that is declared nullable in the same file.
    /// </summary>
    static bool PassesOn(ExpressionSyntax call, SyntaxNode root, DeclaredTypes types, bool throwsOnMiss)
    {
        // A manager lookup that throws on a miss (the game's own, a component's) passes one on only into a member declared
        // nullable or to a test against null (the other forms that read it as none are the shared ones).
        var e = Narrowed(call);
        if (throwsOnMiss && !(call.Parent is AssignmentExpressionSyntax assigned && assigned.Right == call) && !NullTest(e)) return false;
        switch (e.Parent)
        {
            case ConditionalAccessExpressionSyntax access when access.Expression == e:
            case IsPatternExpressionSyntax pattern when pattern.Expression == e:
            case ParenthesizedLambdaExpressionSyntax or SimpleLambdaExpressionSyntax:
            case ReturnStatementSyntax { Parent: BlockSyntax { Parent: ParenthesizedLambdaExpressionSyntax or SimpleLambdaExpressionSyntax } }:
                return true;
            case BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) && b.Left == e:
                return b.Right is not (LiteralExpressionSyntax or DefaultExpressionSyntax or ThrowExpressionSyntax) && !ThrowingLookup(b.Right);
            case BinaryExpressionSyntax b when b.IsKind(SyntaxKind.EqualsExpression) || b.IsKind(SyntaxKind.NotEqualsExpression):
                return (b.Left == e ? b.Right : b.Left).IsKind(SyntaxKind.NullLiteralExpression);
            case ArrowExpressionClauseSyntax { Parent: PropertyDeclarationSyntax { Type: NullableTypeSyntax } }:
            case EqualsValueClauseSyntax { Parent: VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax { Type: NullableTypeSyntax } } }:
                return e != call;
            // A lookup that answers null handed on as it is: to a parameter, as the fallback of another answer, or into
            // any member (one declared in another file as well: the answer is nullable, so what takes it is too).
            case ArgumentSyntax:
                return true;
            case BinaryExpressionSyntax b2 when b2.IsKind(SyntaxKind.CoalesceExpression) && b2.Right == e:
                return !HasLookup(b2.Left, types);
            case AssignmentExpressionSyntax { RawKind: (int)SyntaxKind.SimpleAssignmentExpression } set when set.Right == e:
                return !throwsOnMiss || DeclaredNullable(MemberName(set.Left), root);
        }
        return false;
    }

    /// <summary>Whether <paramref name="e"/> is compared with null (<c>== null</c>, <c>!= null</c>, either side).</summary>
    static bool NullTest(ExpressionSyntax e) =>
        e.Parent is BinaryExpressionSyntax b && (b.IsKind(SyntaxKind.EqualsExpression) || b.IsKind(SyntaxKind.NotEqualsExpression))
        && (b.Left == e ? b.Right : b.Left).IsKind(SyntaxKind.NullLiteralExpression);

    /// <summary>A lookup that throws when it misses (<c>GameScope.Get&lt;X&gt;()</c>), so a fallback to it passes no miss over.</summary>
    static bool ThrowingLookup(ExpressionSyntax e) =>
        e is InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Name: GenericNameSyntax { Identifier.Text: "Get" } } };

    /// <summary>
    /// Whether the lookup asks what is there before registering in the same scope (<c>scope.Find&lt;X&gt;() ??
    /// scope.Add(new X())</c>, <c>if (mScope.Find&lt;X&gt;() == null) Register(new X())</c>, <c>is { } there</c> in a method
    /// that then adds): the composition root keeping a host's or a test's own. A read through <c>?.</c> is no such question;
    /// and the running game's scope (<c>GameScope</c>) is no root's: a registration there on first use is a lazy one.
    /// </summary>
    static bool Registers(ExpressionSyntax call)
    {
        if (call is not InvocationExpressionSyntax { Expression: MemberAccessExpressionSyntax { Expression: var receiver } } || receiver.ToString().Contains("GameScope")) return false;
        if (call.Parent is ConditionalAccessExpressionSyntax access && access.Expression == call) return false;
        var where = call.FirstAncestorOrSelf<MemberDeclarationSyntax>();
        return where != null && where.DescendantNodes().OfType<InvocationExpressionSyntax>().Any(i => i.Expression switch
        {
            MemberAccessExpressionSyntax { Name.Identifier.Text: "Add" or "GetOrAdd" } m => m.Expression.ToString() == receiver.ToString(),
            IdentifierNameSyntax { Identifier.Text: "Register" } or GenericNameSyntax { Identifier.Text: "Register" } => true,
            _ => false,
        });
    }

    /// <summary>The member an assignment or an object initialiser sets: <c>mObjects</c>, <c>this.objects</c>.</summary>
    static string? MemberName(ExpressionSyntax left) => left switch
    {
        IdentifierNameSyntax id => id.Identifier.Text,
        MemberAccessExpressionSyntax { Expression: ThisExpressionSyntax, Name: var n } => n.Identifier.Text,
        _ => null,
    };

    /// <summary>Whether <paramref name="root"/> declares a field, property or record member <paramref name="name"/> nullable.</summary>
    static bool DeclaredNullable(string? name, SyntaxNode root) => name != null && root.DescendantNodes().Any(n => n switch
    {
        PropertyDeclarationSyntax p => p.Identifier.Text == name && p.Type is NullableTypeSyntax,
        ParameterSyntax p => p.Identifier.Text == name && p.Type is NullableTypeSyntax && p.Parent?.Parent is RecordDeclarationSyntax,
        VariableDeclaratorSyntax v => v.Identifier.Text == name && v.Parent is VariableDeclarationSyntax { Type: NullableTypeSyntax, Parent: FieldDeclarationSyntax },
        _ => false,
    });

    static IReadOnlySet<string> Optional() =>
        OptionalServices.Managers.Concat(OptionalServices.Services).Select(s => s.type.Name).ToHashSet(StringComparer.Ordinal);

    public static TheoryData<string, string?> Snippets() => new()
    {
        { "int a = game.GetManager<CoinMan>()?.gems ?? 0;", "CoinMan" },
        { "var m = Game.Instance?.GetManager<SchoolMan>()?.utility;", "Game SchoolMan" },
        { "var t = GameScope.Find<IDailyTasksPort>() ?? new NoDailyTasks();", "IDailyTasksPort" },
        { "var t = EL.GameScope.Find<IRewardTexts>()?.GetRewardString(1, 2);", "IRewardTexts" },
        { "var b = find.FindManager<FeatureUnlockMan>()?.Refresh();", "FeatureUnlockMan" },
        { "var n = game.FindManager<GameNet.NetworkMan>()?.zxId;", null },
        { "var n = Game.Instance?.FindManager<IGameNetwork>()?.networkBias;", "Game" },
        { "int a = game.GetManager<CoinMan>().gems;", null },
        { "var t = GameScope.Get<IDailyTasksPort>();", null },
        { "var t = GameScope.Find<TimeProvider>() ?? TimeProvider.System;", "TimeProvider" },
        { "public static TimeProvider deviceTime => EL.GameScope.Find<TimeProvider>() ?? (TimeProvider.System);", "TimeProvider" },
        { "var t = GameScope.Get<TimeProvider>();", null },
        { "var m = game.GetManager<RewardMan>() ?? throw new InvalidOperationException();", null },
        // A helper over a type parameter answers for every manager it is asked for: one that reads a miss as none
        // hides a missing manager at each of its callers.
        { "T? Man<T>() where T : class => game?.FindManager<T>();", "T" },
        { "T? Man<T>() where T : class => game?.GetManager<T>()?.Self();", "T" },
        { "TMan? Of<TMan>() where TMan : class => GameScope.Find<TMan>();", "TMan" },
        { "T? Man<T>() where T : class => Game.Instance?.FindManager<T>() is { } m ? m : null;", "Game T" },
        { "class P { T? Man<T>() where T : class => game?.ManagerOnceMade<T>(); }", null },
        { "T Man<T>() where T : class => game.FindManager<T>() ?? throw new InvalidOperationException();", null },
        { "T Man<T>() where T : class => GameScope.Get<T>();", null },
        { "var x = services.Find<LoadingManager>()?.curtain;", null },
        { "if (game.GetManager<CoinMan>() is { } coins) coins.Add(1);", "CoinMan" },
        { "if (Game.Instance?.GetManager<SchoolMan>() is not { } school) return;", "Game SchoolMan" },
        { "bool on = GameScope.Find<IDailyTasksPort>() is { Count: > 0 };", "IDailyTasksPort" },
        { "CoinMan? Coins() => Game.Instance?.GetManager<CoinMan>();", "Game CoinMan" },
        { "CoinMan? coins = game.GetManager<CoinMan>();", "CoinMan" },
        { "if (game.FindManager<IGameNetwork>() is { } net) net.Send();", null },
        { "CoinMan coins = game.GetManager<CoinMan>();", null },
        { "var e = GameScope.Find<IEnergyShopEvents>() ?? NoEnergyShopEvents.Instance;", "IEnergyShopEvents" },
        { "var v = EL.GameScope.Find<ITopBarValues>() ?? (GameTopBarValues.Instance);", "ITopBarValues" },
        { "var p = GameScope.HasCurrent ? GameScope.Get<UISoundPlayer>() : new UISoundPlayer();", "UISoundPlayer" },
        { "var p = (!GameScope.HasCurrent ? NoBoardView.Instance : GameScope.Get<IBoardViewPort>());", "IBoardViewPort" },
        { "var s = GameScope.HasCurrent ? GameScope.Get<HudEntryServices>() : sOutsideAGame;", "HudEntryServices" },
        { "var s = !GameScope.HasCurrent ? (Outside.services) : GameScope.Get<HudEntryServices>();", "HudEntryServices" },
        { "var p = GameScope.HasCurrent ? GameScope.Get<UISoundPlayer>() : null;", null },
        { "var p = GameScope.Get<UISoundPlayer>() ?? new UISoundPlayer();", null },
        { "var n = Game.Instance?.FindManager<IGameNetwork>() ?? NoNetwork.Instance;", "Game" },
        // A var that holds a lookup behind a game that may be absent reads a missing manager as none just the same.
        { "var school = Game.Instance?.GetManager<SchoolMan>(); if (school == null) return;", "Game SchoolMan" },
        { "var g = Game.Instance; var man = g?.GetManager<BroadcastMan>(); man?.Debug();", "Game BroadcastMan" },
        { "var iap = global::Game.Instance?.GetManager<IAPShopMan>(); bool ready = iap?.isInitialized ?? false;", "Game IAPShopMan" },
        { "var objects = Game.Instance?.GetManager<ObjectMan>(); Show(id => objects == null || objects.Has(id));", "Game ObjectMan" },
        { "var f = Game.Instance?.GetManager<FeatureUnlockMan>(); return f is not { } u || u.IsOpen();", "Game FeatureUnlockMan" },
        { "var school = Game.Current.GetManager<SchoolMan>(); school.Claim();", null },
        { "class P { bool M() { var f = Game.Instance?.ManagerOnceMade<FeatureUnlockMan>(); return f == null || f.IsOpen(); } }", "Game" },
        { "var school = game.GetManager<SchoolMan>(); int area = school?.NextArea() ?? -1;", "SchoolMan" },
        { "var engine = GameScope.Find<EngineLoop>(); if (engine == null) return;", "EngineLoop" },
        { "var wheel = game.GetManager<LuckyWheelMan>(); return wheel is { free: true };", "LuckyWheelMan" },
        { "var engine = GameScope.Get<EngineLoop>(); var other = Other(); other?.Run();", null },
        { "var school = game.GetManager<SchoolMan>(); school.Claim();", null },
        // The game read where it may be none: after ?., ??, a pattern, a test against null, handed on into a member, a
        // parameter or a hook that takes none. Only a member OptionalServices.GameReads names may; one that insists is no
        // such read, and inside a game the read that throws serves.
        { "global::Game.Instance?.StartCoroutineGlobal(Run());", "Game" },
        { "var tables = (game ?? global::Game.Instance)?.configMan;", "Game" },
        { "var tables = SolvaneMerge.Game.Instance?.configMan ?? fallback;", "Game" },
        { "if (Game.Instance is { } g && !g.isRunning) return;", "Game" },
        { "if (global::Game.Instance is not SolvaneMerge.Game game) return;", "Game" },
        { "bool open = (global::Game.Instance as Game)?.switches.isOpenShop ?? true;", "Game" },
        { "if (Game.Instance == null) return;", "Game" },
        { "var links = new DesktopLinks(() => global::Game.Instance?.updateManager?.appUrl);", "Game" },
        { "Show(global::Game.Instance);", "Game" },
        { "class P { static global::Game? game => global::Game.Instance; }", "Game" },
        { "class P { global::Game? mGame; void M() { mGame = Game.Instance; } }", "Game" },
        { "abstract class Game { static long Bias => Instance?.networkMan?.networkBias ?? 0; }", "Game" },
        { "class Manager { void Set(int c) { Game.Instance?.settings.Set(\"color\", c); } }", "Game" },
        { "class Launcher { IEnumerator WaitForGame() { while (global::Game.Instance is not { isRunning: true }) yield return null; } }", null },
        { "abstract class Game { public static SolvaneMerge.Game? Instance => GameScope.Find<SolvaneMerge.Game>(); }", null },
        { "class Other { public static SolvaneMerge.Game? Find() => GameScope.Find<SolvaneMerge.Game>(); }", "Game" },
        { "Game.Current.settings.Set(\"color\", 2);", null },
        { "var game = global::Game.Instance!;", null },
        { "var n = nameof(Game.Instance);", null },
        { "var c = CommonRes.Instance?.soundConfig;", null },
        // A fallback after a manager lookup puts another object where the game's own manager belongs, before the
        // managers are made as well as when one is missing.
        { "PinataMan? Of(Component c) => c.GameManager<PinataMan>() ?? c.TryResolve<PinataMan>();", "PinataMan" },
        { "var p = component.GameManager<PushShopMan>() as IPushShopPopups ?? NoPushShop.Instance;", "PushShopMan" },
        { "var t = ((IPlatformAds?)Man<AdsMan>() ?? PlatformAds.Current).WatchNextAds(1);", "AdsMan" },
        { "var h = game?.ManagerOnceMade<HandbookMan>() ?? GameScope.Get<HandbookMan>();", "HandbookMan" },
        { "var m = Manager<MailMan>() ?? sNoMail;", "MailMan" },
        { "var a = (game.GetManager<AdsMan>() ?? PlatformAds.Current).IsNextAdsReady();", "AdsMan" },
        // A component's manager lookup throws when the manager is not made: read as maybe none it hides a wiring fault.
        { "bool on = this.GameManager<HandbookMan>()?.handbookHasUnread ?? false;", "HandbookMan" },
        { "var s = owner.GameManager<ShopMan>()?.name ?? \"\";", "ShopMan" },
        { "var m = this.GameManager<DailyTaskMan>() ?? throw new InvalidOperationException();", null },
        { "var s = c.GameManager<CoinMan>()?.ToString();", "CoinMan" },
        { "if (Node.GameManager<ShopMan>() == null) return;", "ShopMan" },
        { "if (this.GameManager<RewardVipMan>() is not { } v || v.GetMarliskVipState(0) == 0) return;", "RewardVipMan" },
        { "class W { static ShopMan? ShopOf(Component c) => c.GameManager<ShopMan>(); }", "ShopMan" },
        { "class W { RewardVipMan? vip; void M() { vip = this.GameManager<RewardVipMan>(); } }", "RewardVipMan" },
        { "class W { RewardVipMan vip = null!; void M() { vip = this.GameManager<RewardVipMan>(); Show(this.GameManager<ShopMan>()); } }", null },
        { "var n = this.GameManager<IGameNetwork>()?.networkBias;", null },
        { "var n = game.FindManager<IGameNetwork>() as object ?? NoNetwork.Instance;", null },
        // A component is made inside a run, after its managers: the none of ManagerOnceMade cannot come there, so read
        // as maybe none it hides a missing manager. Code made before the managers (a port, the hall's hooks) reads it
        // as "not yet"; a nested part of a window is judged as its own type.
        { "class W : UIBase { bool M() => this.OwnGame().ManagerOnceMade<HandbookMan>()?.handbookHasUnread ?? false; }", "HandbookMan" },
        { "class W : UIBase { void M() { if (game.ManagerOnceMade<RewardMan>() is not { } rewards) return; } }", "RewardMan" },
        { "class W : Component { void M() { if (game.ManagerOnceMade<RewardMan>() == null) return; } }", "RewardMan" },
        { "class W : UIBase { T? Man<T>() where T : class => game.ManagerOnceMade<T>(); }", "T" },
        { "class Port { public static RewardMan? Of(Game g) => g.ManagerOnceMade<RewardMan>(); } class W : UIBase { void M() { Port.Of(game)?.Grant(); } }", "RewardMan" },
        { "class W : UIBase { long M() => game.ManagerOnceMade<IGameNetwork>()?.networkBias ?? 0; }", null },
        { "class GameSceneClock { long M() => game.ManagerOnceMade<GameTimeMan>()?.GetGameMilli() ?? 0; }", null },
        { "class W : UIBase { sealed class Port { bool M() => game.ManagerOnceMade<HandbookMan>()?.unread ?? false; } }", null },
        { "class GameHallManager : Component { void RegisterManagers() { Hook(() => game.ManagerOnceMade<PushShopMan>()); } }", null },
        // What is read on a lookup's answer with ?. and then replaced is a second source as the answer replaced would be;
        // a value (a literal, an enum's value) read in its place is none read as a value. An optional manager's absence is
        // real, so what stands in for it is not judged.
        { "class P { long M(int type) => game.ManagerOnceMade<CoinMan>()?.GetDisplayCoin(type) ?? eco.GetCoin(type); }", "CoinMan" },
        { "class P { string M() => game.ManagerOnceMade<MailMan>()?.inbox?.title ?? mCached; }", "MailMan" },
        { "class P { long M(int type) => game.ManagerOnceMade<CoinMan>()?.GetDisplayCoin(type) ?? -1; }", null },
        { "class P { GameNet.UserType M() => mGame.ManagerOnceMade<ArchiveMan>()?.userType ?? UserType.Normal; }", null },
        { "class P { long M() => game.FindManager<IGameNetwork>()?.networkBias ?? clock.bias; }", null },
        // A helper, of any file, whose body is a manager lookup is read where it is called: its caller's ?., pattern, test
        // against null or fallback passes a miss over as one after the lookup itself would.
        { "class W { static PushShopMan PushShopOf(Component c) => c.GameManager<PushShopMan>(); void M() { PushShopOf(this)?.Show(); } }", "PushShopMan" },
        { "class W { PushShopMan Shop() { return this.GameManager<PushShopMan>(); } void M() { if (Shop() is not { } s) return; } }", "PushShopMan" },
        { "ShopMan Shop() => game.GetManager<ShopMan>(); var n = Shop()?.name;", "ShopMan" },
        { "class W { static T Of<T>(Component c) where T : class => c.GameManager<T>(); void M() { Of<CardMan>(this)?.Draw(); } }", "CardMan" },
        { "static class Shops { public static ShopMan Of(Component c) => c.GameManager<ShopMan>(); } class W : UIBase { void M() { if (Shops.Of(this) == null) return; } }", "ShopMan" },
        { "class W { static ShopMan Of(Component c) => c.GameManager<ShopMan>(); void M() { var s = Of(this) ?? sNone; } }", "ShopMan" },
        { "class W { static PushShopMan PushShopOf(Component c) => c.GameManager<PushShopMan>(); void M() { PushShopOf(this).Show(); Show(PushShopOf(this)); } }", null },
        { "class W { static Shop ShopOf(Component c) => c.Find(); void M() { ShopOf(this)?.Show(); } }", null },
        { "class W { static ShopMan Of(Component c) { Log(); return c.GameManager<ShopMan>(); } void M() { Of(this)?.Show(); } }", null },
        // A property is such a helper too, wherever it is declared; a local or parameter of its name is no read of it.
        { "static class MailWindows { public static MailMan? man => Game.Current.ManagerOnceMade<MailMan>(); } class W : UIBase { void M() { MailWindows.man?.Read(); } }", "MailMan" },
        { "static class Mails { public static MailMan? man { get { return Game.Current.ManagerOnceMade<MailMan>(); } } } class W : UIBase { void M() { if (Mails.man == null) return; } }", "MailMan" },
        { "class W : UIBase { MailMan? man => game.ManagerOnceMade<MailMan>(); void M() { man?.Read(); } }", "MailMan MailMan" },
        { "class W : UIBase { static MailMan? man => Game.Current.ManagerOnceMade<MailMan>(); void M(MailMan? man) { man?.Read(); } }", "MailMan" },
        { "static class MailWindows { public static MailMan? man => Game.Current.ManagerOnceMade<MailMan>(); } class Port { bool M() => MailWindows.man?.unread ?? false; }", null },
        // A helper whose body asks a game that may be none (game?.ManagerOnceMade<T>()) is read where it is called as well.
        { "static class Timed { public static TimedEventsMan? Of(Game? g) => g?.ManagerOnceMade<TimedEventsMan>(); } class W : UIBase { void M() { if (Timed.Of(game) is not { world: { } w }) return; } }", "TimedEventsMan" },
        { "static class Cards { public static CardMan? Of(Game? g) { return g?.ManagerOnceMade<CardMan>(); } } class W : UIBase { bool M() => Cards.Of(game)?.open ?? false; }", "CardMan" },
        { "static class Timed { public static TimedEventsMan? Of(Game? g) => g?.ManagerOnceMade<TimedEventsMan>(); } class Port { bool M() => Timed.Of(game)?.world != null; }", null },
        { "static class Timed { public static TimedEventsMan? Of(Game? g) => g?.ManagerOnceMade<TimedEventsMan>(); } class W : UIBase { void M() { Show(Timed.Of(game)!.world); } }", null },
        // Narrowed by a cast or `as` and then read as maybe none.
        { "UnblockProgress? p = GameScope.Find<IBlockPuzzlePort>() as UnblockProgress;", "IBlockPuzzlePort" },
        { "bool dot = (GameScope.Find<IBlockPuzzlePort>() as UnblockProgress)?.HasUnread ?? false;", "IBlockPuzzlePort" },
        { "var s = ((IBoardRewardSink?)GameScope.Find<IBoardRewardSink>())?.Commit(1);", "IBoardRewardSink" },
        { "var p = GameScope.Get<IBlockPuzzlePort>() as UnblockProgress;", null },
        // Any fallback after the lookup: a state made on use, a stand-in made there or kept in a field, the
        // framework's engine, a second lookup, a registration made on first use.
        { "var w = GameScope.Find<WelfareSources>() ?? GameScope.State(ForGame);", "WelfareSources" },
        { "var e = GameScope.Find<IGuideEvents>() ?? (mEvents ??= new GameGuideEvents(game));", "IGuideEvents" },
        { "var e = EL.GameScope.Find<IFindGameEventsPort>() ?? sNone;", "IFindGameEventsPort" },
        { "var s = GameScope.Find<IBoardRewardSink>() ?? MainBoardSource.current as IBoardRewardSink ?? NoBoardRewardSink.Instance;", "IBoardRewardSink" },
        { "var engine = GameScope.Find<EngineLoop>() ?? FrameworkRuntime.engine;", "EngineLoop" },
        { "var f = GameScope.Find<FeatureUnlockMan>() ?? c.TryResolve<FeatureUnlockMan>();", "FeatureUnlockMan" },
        { "var i = GameScope.Find<GameI18N>() ?? GameScope.Current.Add(new GameI18N(files, prefs));", "GameI18N" },
        { "var t = c.TryResolve<IRewardTexts>() ?? GameScope.Get<IRewardTexts>();", null },
        { "var a = GameScope.Find<AppSettings>()?.installTrackKey ?? \"\";", "AppSettings" },
        // The composition root keeps what a host or a test registered and registers its own otherwise.
        { "var h = mScope.Find<HttpConnections>() ?? mScope.Add(new HttpConnections());", null },
        { "if (mScope.Find<IAuth>() == null) Register<IAuth>(new PlatformAccountAuth());", null },
        { "if (mScope.Find<ITimedEvents>() == null) mScope.Add<ITimedEvents>(new GameTimedEvents());", null },
        { "if (mScope.Find<T>() is { } there && Made(there)) return; mScope.Add(make());", null },
        { "mScope.Find<IAuth>()?.Logout(); mScope.Add(new Marker());", "IAuth" },
        { "if (hall.scope.Find<IAuth>() == null) scope.Add(new Marker());", "IAuth" },
        // A test against null.
        { "var r = GameScope.Find<EngineLoop>() != null ? new HttpRequest() : new HttpRequest(0);", "EngineLoop" },
        { "if (GameScope.Find<IAuth>() == null) return;", "IAuth" },
        { "if (null == EL.GameScope.Find<IBoardRewardSink>()) return;", "IBoardRewardSink" },
        // Receivers that are a game's services under another name.
        { "bool ready = (TryResolve<IPlatformAds>() ?? NoPlatformAds.Instance).IsNextAdsReady();", "IPlatformAds" },
        { "var k = window.TryResolve<UIArt>()?.Apply(image, piece);", "UIArt" },
        { "float d = Engine.Services.Find<EventSystem>()?.DragThreshold ?? 10f;", "EventSystem" },
        { "hall.scope.Find<HiddenEventBridge>()?.OnFindGameLaunched(session);", "HiddenEventBridge" },
        { "mScope.Find<IAuth>()?.Logout();", "IAuth" },
        { "var b = loop.Services.Find<BoardViewManager>()?.board;", "BoardViewManager" },
        { "var b = Engine.Services.Get<EventSystem>().DragThreshold;", null },
        // The receiver is judged by its declared type, whatever it is named: a scope of services under any name (a
        // field, a parameter, a local, what a ?. binds to) is one; a receiver of another type so named is not.
        { "class D { ServiceScope services; bool Copy(string t) => services.Find<IClipboard>()?.SetText(t) == true; }", "IClipboard" },
        { "class D { void M(ServiceScope s) { s.Find<IClipboard>()?.SetText(\"\"); } }", "IClipboard" },
        { "var s = loop.Services; Action<string> copy = text => s.Find<IClipboard>()?.SetText(text);", "IClipboard" },
        { "var w = Launched(hall)?.services.Find<WindowManager>()?.top;", "WindowManager" },
        { "var d = mScope.Parent?.Find<ThreadDispatcher>()?.id;", "ThreadDispatcher" },
        { "var c = ServiceScope.Current?.Find<IClipboard>() ?? NoClipboard.Instance;", "IClipboard" },
        { "var n = scope.Find<Star>()?.name;", null },
        { "class D { void M(Telescope services) { var n = services.Find<Star>()?.name; } }", null },
        // A hook that hands the miss to whoever calls it.
        { "Func<GameNotificationsManager?> device = () => GameScope.Find<GameNotificationsManager>();", "GameNotificationsManager" },
        { "var s = new Services { scheduler = () => EL.GameScope.Find<AdsCenter>() };", "AdsCenter" },
        { "Func<IPlatformAccount?> a = () => { return GameScope.Find<IPlatformAccount>(); };", "IPlatformAccount" },
        { "Func<CoinMan> coins = () => game.GetManager<CoinMan>();", null },
        { "Func<AdsCenter> s = () => GameScope.Get<AdsCenter>();", null },
        // The lookups that answer null by name are defined over one: their callers are judged, not their bodies.
        { "class K { public T? TryResolve<T>() where T : class => Node?.Engine?.Services.Find<T>(); }", null },
        { "class K { public T? Resolve<T>() where T : class => Node?.Engine?.Services.Find<T>(); }", "T" },
        // The running game's object of a kind that keeps one, read as maybe none.
        { "var m = GlobalObjects.GetSingleton()?.services;", "GlobalObjects" },
        { "if (ResourceManager.GetSingleton() is { } r) r.Unload();", "ResourceManager" },
        { "var m = GlobalObjects.GetSingleton()!.services;", null },
        // A member declared nullable in the file, set from a lookup (and so read as maybe none).
        { "class P { ObjectMan? objects; void M() { objects = GameScope.Find<ObjectMan>(); } }", "ObjectMan" },
        { "class P { ObjectMan? objects { get; set; } void M() { this.objects = game.GetManager<ObjectMan>(); } }", "ObjectMan" },
        { "record P(ObjectMan? objects); class Q { P M() => new(null) { objects = game.GetManager<ObjectMan>() }; }", "ObjectMan" },
        { "class P { ObjectMan objects; void M() { objects = game.GetManager<ObjectMan>(); } }", null },
        // A lookup handed on as it is: to a parameter that takes none, into a member declared in another file, or as
        // the fallback of another answer.
        { "var n = new DesktopNotificationsPlatform(GameScope.Find<IClipboard>());", "IClipboard" },
        { "var s = new SocialMan(game, storage, TryResolve<ISocialPlatform>());", "ISocialPlatform" },
        { "var o = new NetworkManOptions { platform = GameScope.Find<PlatformSDK>(), store = store };", "PlatformSDK" },
        { "class R { static RewardMan? instance => Current() ?? GameScope.Find<RewardMan>(); }", "RewardMan" },
        { "var n = new DesktopNotificationsPlatform(GameScope.Find<IDesktopNotifier>());", null },
        { "var o = new NetworkManOptions { platform = GameScope.Get<PlatformSDK>(), store = store };", null },
        { "var s = new SocialMan(game, storage, GameScope.Get<ISocialPlatform>());", null },
        { "Add(game.GetManager<CoinMan>());", null },
        // A stand-in put in place by the code that uses it, where the root sets the part.
        { "mCards = cards ?? (() => NoCardJokers.Instance);", "NoCardJokers" },
        { "mInner = inner ?? new NoEventRewards();", "NoEventRewards" },
        { "mUpdater ??= new SolvaneMerge.NoAppUpdater();", "NoAppUpdater" },
        { "class R { public IMapAnalytics analytics { get; set; } = new NoMapAnalytics(); }", "NoMapAnalytics" },
        { "class R { public IMapHandbookPort handbook { get; set; } = new MapHandbookStandIn(); }", "MapHandbookStandIn" },
        { "class R { readonly IMergeEventPort mInner = NoMergeEvents.Instance; }", "NoMergeEvents" },
        { "class N { public static readonly NoClipboard Instance = new NoClipboard(); }", null },
        { "Default<IClipboard>(scope, () => new NoClipboard());", null },
        { "class R { public required IMapAnalytics analytics { get; init; } }", null },
        { "var name = given ?? new Notice();", null },
        // A part the root sets, made there in its place whatever its name: a service it registers, a class that is one,
        // or a part a registered service takes as it is made. A plain value or a record read in place of none is none.
        { "mGame = game ?? new DefaultConditionGameState();", "DefaultConditionGameState" },
        { "class A { readonly IAgeService mAges; A(IAgeService? ages) { mAges = ages ?? new AdultAgeService(); } }", "AdultAgeService" },
        { "var c = conditions ?? new ConditionMan(tables, coins, state);", "ConditionMan" },
        { "var p = prompts ?? (new WindowBoardPrompts());", "WindowBoardPrompts" },
        { "var server = resp.User ?? new User();", null },
        { "var rect = imgTarget?.Rect ?? new Rect(0, 0, 100, 100);", null },
        { "mOptions = options ?? new NetworkManOptions();", null },
        // A hook that answers none for a part the root sets, as a member's default, set in an initialiser or handed to
        // what is made. The root sets a required one; a value hook (a time, a table) and an optional manager may be none;
        // the hall's own defaults made over none before a game exists pass when named with what they show then.
        { "class S { public Func<CoinMan?> coins { get; init; } = () => null; }", "CoinMan" },
        { "class S { readonly Func<RewardMan?> mRewards = static () => null; }", "RewardMan" },
        { "class S { public Func<GameNotificationsManager?> device { get; init; } = () => null; }", "GameNotificationsManager" },
        { "class S { public IActivityStore store { get; init; } = new GameActivityStore(() => null); }", "IAPShopMan" },
        { "var w = new WelfareSources { customGift = () => null };", "CustomGiftMan" },
        { "var m = new ManagerSource<ConditionMan>(() => null);", "ConditionMan" },
        { "var n = new MapSceneNavigation(() => null);", "Game" },
        { "class GameHallManager { void RegisterDefaults() { Default(scope, () => new GameActivityStore(() => null)); } }", "IAPShopMan" },
        { "class GameHallManager { void RegisterDefaults() { Default<ITimedEvents>(scope, () => new GameTimedEvents(() => null)); } }", null },
        { "class S { public required Func<CoinMan?> coins { get; init; } }", null },
        { "class S { public Func<long?> energyFullSeconds { get; init; } = () => null; }", null },
        { "class S { public Func<GameNet.NetworkMan?> net { get; init; } = () => null; }", null },
        { "class S { public Func<CoinMan?> coins { get; init; } = () => GameScope.Get<CoinMan>(); }", null },
    };

    /// <summary>The members the table's snippets may read the game in as maybe none.</summary>
    static readonly IReadOnlySet<string> kSnippetGameReaders = new HashSet<string>(StringComparer.Ordinal) { "Launcher.WaitForGame", "Game.Instance" };

    /// <summary>
    /// What the table's receivers are declared as, as the game declares them: the snippets' class (<c>C</c>) holds the
    /// root's scope and an engine, the hall its scope, a component its engine; a telescope's <c>scope</c> and a window's
    /// <c>services</c> are no services.
    /// </summary>
    const string kSnippetDeclarations = """
        sealed class ServiceScope { public ServiceScope? Parent { get; } public static ServiceScope? Current => null; }
        sealed class EngineLoop { public ServiceScope Services { get; } }
        class Component { public EngineLoop Engine { get; } }
        class UIBase : Component { }
        sealed class GameHallManager { public ServiceScope scope { get; } }
        sealed class GlobalObjects { public ServiceScope services { get; } }
        sealed class Telescope { public Star? Find<T>() => null; }
        sealed class WindowFinder { }
        class C : Component { ServiceScope mScope; GameHallManager hall; EngineLoop loop; WindowFinder services; Telescope scope; static GlobalObjects? Launched(GameHallManager h) => null; }
        """;

    [Theory]
    [MemberData(nameof(Snippets))]
    public void The_scan_names_the_service_of_a_null_tolerant_lookup(string statement, string? service)
    {
        var source = statement.StartsWith("class ", StringComparison.Ordinal) || statement.StartsWith("record ", StringComparison.Ordinal)
            ? statement : "class C { void M() { " + statement + " } }";
        var types = DeclaredTypes.Of([CSharpSyntaxTree.ParseText(source).GetRoot(), CSharpSyntaxTree.ParseText(kSnippetDeclarations).GetRoot()]);
        var found = Scan("snippet.cs", source, Optional(), kSnippetGameReaders, types);
        Assert.Equal(service == null ? [] : service.Split(' ').Order(StringComparer.Ordinal).ToArray(),
            found.Select(b => b.service).Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void No_null_tolerant_lookup_of_a_service_outside_the_optional_list_is_added()
    {
        var root = TextKeyTests.RepoRoot();
        var optional = Optional();
        var readers = GameReaders();
        var readersUsed = new HashSet<string>(StringComparer.Ordinal);
        var counts = new Dictionary<string, List<Breach>>(StringComparer.Ordinal);
        var sources = kFolders.Append(kFindGame)
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            .Select(path => (rel: Path.GetRelativePath(root, path).Replace('\\', '/'), path))
            .Where(f => !f.rel.Contains("/obj/") && !f.rel.Contains("/bin/"))
            .Select(f => (f.rel, text: File.ReadAllText(f.path))).ToList();
        var types = DeclaredTypes.Of(sources.Select(f => CSharpSyntaxTree.ParseText(f.text).GetRoot()));
        foreach (var (rel, source) in sources)
        {
            if (rel.StartsWith(kFindGame + "/", StringComparison.Ordinal)) continue;
            readersUsed.UnionWith(ReadersIn(source, readers, types));
            foreach (var b in Scan(rel, source, optional, readers, types))
            {
                var key = $"{rel} {b.service}";
                if (!counts.TryGetValue(key, out var list)) counts[key] = list = [];
                list.Add(b);
            }
        }
        var allowed = ReadGrandfathered(Path.Combine(root, kGrandfathered));
        var added = new List<string>();
        foreach (var (key, list) in counts)
        {
            int kept = allowed.GetValueOrDefault(key);
            if (list.Count > kept)
                added.AddRange(list.Select(b => $"{b.file}:{b.line} {b.service}: {b.text}"));
        }
        Assert.True(added.Count == 0,
            "null-tolerant lookups of services the composition root always registers (use GetManager / GameScope.Get; a service "
            + "that may really be absent belongs in OptionalServices with when it is absent):\n" + string.Join("\n", added));
        var stale = allowed.Where(a => counts.GetValueOrDefault(a.Key)?.Count is not { } n || n < a.Value)
            .Select(a => $"{a.Key} {a.Value} (now {counts.GetValueOrDefault(a.Key)?.Count ?? 0})").ToList();
        Assert.True(stale.Count == 0, $"{kGrandfathered} lists more than the sources hold; lower these lines:\n" + string.Join("\n", stale));
        var unread = readers.Except(readersUsed).Order(StringComparer.Ordinal).ToList();
        Assert.True(unread.Count == 0, "OptionalServices.GameReads names members that no longer read the game as maybe none; "
            + "take them off:\n" + string.Join("\n", unread));
    }

    static IReadOnlySet<string> GameReaders() => OptionalServices.GameReads.Select(r => r.member).ToHashSet(StringComparer.Ordinal);

    /// <summary>The listed members that read the game as maybe none in <paramref name="source"/>.</summary>
    static IEnumerable<string> ReadersIn(string source, IReadOnlySet<string> readers, DeclaredTypes types)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        return GameReads(root).Select(MemberOf)
            .Concat(root.DescendantNodes().OfType<InvocationExpressionSyntax>()
                .Where(c => c.ArgumentList.Arguments.Count == 0 && LookedUp(c, types) is (kGame, false)).Select(MemberOf))
            .Where(readers.Contains);
    }

    /// <summary>Lines "path service count" of the sites kept from before the rule.</summary>
    static Dictionary<string, int> ReadGrandfathered(string path)
    {
        var kept = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.LastIndexOf(' ');
            kept[line[..space]] = int.Parse(line[(space + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        return kept;
    }
}
