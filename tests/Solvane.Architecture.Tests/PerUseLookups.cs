using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// Members that look a service up each time they run, sorted by what holds them and by the member's form:
/// <list type="bullet">
/// <item>a property whose getter looks up (<c>Foo foo =&gt; GameScope.Get&lt;Foo&gt;();</c>,
/// <c>=&gt; game.GetManager&lt;X&gt;()</c>, <c>=&gt; app.services.Get&lt;X&gt;()</c>, <c>=&gt; Find&lt;X&gt;()</c>), or reads a
/// running game's accessor (<c>=&gt; Game.Current.ui</c>, <c>=&gt; BoardViewManager.Instance</c>);</item>
/// <item>a query in method form: a parameterless method, not a handler, whose whole body is one expression that
/// answers through a lookup (<c>Foo Bar() =&gt; GameScope.Get&lt;Foo&gt;()</c>,
/// <c>bool Unlocked() =&gt; Game.Current.GetManager&lt;X&gt;().unlocked</c>);</item>
/// <item>a method the frame loop calls (<see cref="FrameMethods"/>: <c>Update</c>, <c>Tick</c>, ...) that looks up;</item>
/// <item>a handler of a message sent every second or every frame (<see cref="TickMessages"/>), a method named or a
/// lambda, that looks up: it runs as often as a frame method does.</item>
/// </list>
/// The line, one for an instance and a static class alike: a method that does something once when the player acts (a
/// button's handler, a window's opening, a purchase, a message's handler, any method that takes parameters or answers
/// nothing) may look up what it needs as it runs; that is one lookup per act, not per read or per frame. A method that
/// answers a value without being told anything (a query) or runs every frame may not: a static class's query is
/// counted as an instance's is (<see cref="Holder.StaticClassWork"/>), and should be an instance the root makes and
/// hands the service to, or take the service from its callers. A lookup inside a lambda runs when the lambda does,
/// not when the member runs, and is not counted.
/// </summary>
public static class PerUseLookups
{
    /// <summary>What holds a per-use lookup.</summary>
    public enum Holder
    {
        /// <summary>An instance's member: the instance takes the service when it is made.</summary>
        Instance,
        /// <summary>A static member of a class whose instances are made: they take it when made.</summary>
        StaticOfInstanceClass,
        /// <summary>A static class's query or frame method that looks up: an instance made by the root should hold it.</summary>
        StaticClassWork,
        /// <summary>
        /// A thin view of the running game, with no instance to hold a service in: a static class's property, a type's
        /// static accessor of the running game's one of it, or a named view that outlives a run (<see cref="RunningGameViews"/>).
        /// </summary>
        ThinView,
    }

    /// <summary>The form of the member that looks up.</summary>
    public enum Form
    {
        /// <summary>A property's getter.</summary>
        Property,
        /// <summary>A method whose body is one expression that answers through a lookup.</summary>
        Query,
        /// <summary>A method the frame loop calls.</summary>
        Frame,
        /// <summary>A handler of a message sent every second or every frame.</summary>
        Tick,
        /// <summary>Any other method: an act, not counted.</summary>
        Method,
    }

    public sealed record Site(string path, int line, string type, string member, Holder holder, Form form, string text)
    {
        /// <summary>How the site is named in a list: "path: Type.member".</summary>
        public string key => $"{path}: {type}.{member}";
    }

    /// <summary>
    /// Views of the running game kept in a scope that outlives one run's managers (the hall's defaults, a game's own
    /// services): a restart makes new managers under them, so they read the current run's on each use, as the thin
    /// views do. Each is named here with the scope that holds it.
    /// </summary>
    public static readonly IReadOnlySet<string> RunningGameViews = new HashSet<string>(StringComparer.Ordinal)
    {
        // The hall's defaults, read whether or not a game runs (Game.Instance), and across a restart.
        "GameMergeBotHost", "GameAnalyticsSource", "GameSceneClock",
        "GameRewardDisplayPort", "BoardViewManagerPort", "GameBoardGuidePort", "WindowIdlePopups",
        // The hall's shell port, made before the window manager the hall makes after it: it reads that on use.
        "UIShellUI",
        // One board colour setting for the process, over the running game's settings.
        "GameBoardColorSetting",
        // The window descriptors, one set for the process (UIConfig): each asks the running game's window manager.
        "UIResource",
        // Made among the hall's defaults, before the platform facade the hall adds after them: they read it on use.
        "AnalyticsSocialPlatform", "PlatformPlayerSupport",
        // The platform facade on the hall's node, outliving every run: it reads the running game's ad manager.
        "PlatformSDK",
        // A game's own services, made once per game object: its account, purchases and block puzzle, what its
        // board's view and tap-target search read of it, the rules around its boards, its reward economy and texts,
        // the shop its pack cells sell through, its red dots' answers and which orders want an item.
        "GameAccount", "GamePurchaseTotals", "GamePorts", "GameBoardView", "GameOrderTapSources",
        "GameAroundBoardRules", "GameRewardEconomy", "GameRewardTexts", "GamePackShop", "GameNoticeSources",
        "GameItemIndicatorQueries",
    };

    /// <summary>The methods the frame loop calls, every frame or every tick: a lookup there runs as often.</summary>
    public static readonly IReadOnlySet<string> FrameMethods = new HashSet<string>(StringComparer.Ordinal)
    {
        "Update", "LateUpdate", "FixedUpdate", "OnUpdate", "Tick", "OnTick",
    };

    /// <summary>
    /// The messages sent every second or every frame, whatever happens (<c>GAME_ONE_SECOND_DRIVER</c>, sent by the game's
    /// frame once a second): a handler subscribed to one runs as often as a frame method, so a lookup in it is per use.
    /// </summary>
    public static readonly IReadOnlySet<string> TickMessages = new HashSet<string>(StringComparer.Ordinal) { "GAME_ONE_SECOND_DRIVER" };

    /// <summary>
    /// The running game's accessors among <paramref name="roots"/>: "Type.Member" of each static property or
    /// parameterless static method that is a thin view of the running game (<c>Game.Current</c>,
    /// <c>BoardViewManager.Instance</c>, <c>AroundBoard.rules</c>), and "Derived.Member" for each class that derives
    /// from a generic base whose accessor answers its type parameter (<c>X : MonoSingleton&lt;X&gt;</c> reads
    /// <c>X.Instance</c>), and each static class's view property that looks up (<c>AroundBoard.rules</c>): the view holds
    /// nothing, so an instance's property or query that reads it looks the service up one step further on. Reading one
    /// reads a service, as a lookup does.
    /// </summary>
    public static IReadOnlySet<string> Accessors(IEnumerable<SyntaxNode> roots)
    {
        var all = roots.ToList();
        IReadOnlySet<string> known = Empty;
        while (true)
        {
            var next = Gather(all, known);
            if (next.Count == known.Count) return next;
            known = next;
        }
    }

    /// <summary>The accessors that look up, or read one of <paramref name="known"/>.</summary>
    static HashSet<string> Gather(List<SyntaxNode> roots, IReadOnlySet<string> known)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var generic = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var types = new List<TypeDeclarationSyntax>();
        foreach (var root in roots)
        {
            foreach (var owner in root.DescendantNodes().OfType<TypeDeclarationSyntax>())
            {
                types.Add(owner);
                foreach (var m in owner.Members)
                {
                    var (name, type, body, isStatic) = m switch
                    {
                        PropertyDeclarationSyntax p => (p.Identifier.Text, p.Type, Getter(p), p.Modifiers.Any(SyntaxKind.StaticKeyword)),
                        MethodDeclarationSyntax d when d.ParameterList.Parameters.Count == 0 && d.TypeParameterList == null =>
                            (d.Identifier.Text, d.ReturnType, Body(d), d.Modifiers.Any(SyntaxKind.StaticKeyword)),
                        _ => ("", (TypeSyntax?)null, (SyntaxNode?)null, false),
                    };
                    if (!isStatic || type == null || body == null || !LooksUp(body, m, known)) continue;
                    // A static class's view property (AroundBoard.rules) is read as a lookup by whoever reads it.
                    bool view = m is PropertyDeclarationSyntax && owner.Modifiers.Any(SyntaxKind.StaticKeyword);
                    bool param = false;
                    if (!view && !OwnType(type, owner, out param)) continue;
                    if (param)
                    {
                        if (!generic.TryGetValue(owner.Identifier.Text, out var list)) generic[owner.Identifier.Text] = list = [];
                        list.Add(name);
                    }
                    else found.Add(owner.Identifier.Text + "." + name);
                }
            }
        }
        foreach (var t in types)
        {
            foreach (var b in t.BaseList?.Types ?? default)
            {
                if (b.Type is GenericNameSyntax { TypeArgumentList.Arguments: [var arg] } g && generic.TryGetValue(g.Identifier.Text, out var names)
                    && arg.ToString().Split('.')[^1] == t.Identifier.Text)
                    foreach (var n in names) found.Add(t.Identifier.Text + "." + n);
            }
        }
        return found;
    }

    static readonly IReadOnlySet<string> Empty = new HashSet<string>();

    /// <summary>The per-use lookups among <paramref name="root"/>'s members, <paramref name="accessors"/> the running game's accessors.</summary>
    public static IEnumerable<Site> Find(string path, SyntaxNode root, IReadOnlySet<string> accessors)
    {
        foreach (var owner in root.DescendantNodes().OfType<TypeDeclarationSyntax>())
        {
            bool staticClass = owner.Modifiers.Any(SyntaxKind.StaticKeyword);
            bool view = RunningGameViews.Contains(owner.Identifier.Text);
            foreach (var m in owner.Members)
            {
                if (m is PropertyDeclarationSyntax p)
                {
                    if (Getter(p) is not { } body || !LooksUp(body, p, accessors)) continue;
                    bool isStatic = p.Modifiers.Any(SyntaxKind.StaticKeyword);
                    var holder = view ? Holder.ThinView : !isStatic ? Holder.Instance
                        : staticClass || IsOwnAccessor(p.Identifier.Text, p.Type, owner) || ReadsOnlyOwnAccessor(body, p, owner, accessors) ? Holder.ThinView
                        : Holder.StaticOfInstanceClass;
                    yield return Make(path, p, owner, p.Identifier.Text, holder, Form.Property);
                }
                else if (m is MethodDeclarationSyntax d && Body(d) is { } body && LooksUp(body, d, accessors))
                {
                    bool isStatic = d.Modifiers.Any(SyntaxKind.StaticKeyword);
                    bool query = IsQuery(d);
                    var form = FrameMethods.Contains(d.Identifier.Text) && (!isStatic || staticClass) ? Form.Frame : query ? Form.Query : Form.Method;
                    Holder holder;
                    if (view) holder = Holder.ThinView;
                    else if (isStatic && (d.ParameterList.Parameters.Count == 0 && IsOwnAccessor(d.Identifier.Text, d.ReturnType, owner)
                        || ReadsOnlyOwnAccessor(body, d, owner, accessors))) holder = Holder.ThinView;
                    else if (d.TypeParameterList != null && form == Form.Query) continue;
                    else if (form == Form.Method) continue;
                    else holder = staticClass ? Holder.StaticClassWork : isStatic ? Holder.StaticOfInstanceClass : Holder.Instance;
                    yield return Make(path, d, owner, d.Identifier.Text, holder, form);
                }
            }
            if (view) continue;
            foreach (var site in TickHandlers(path, owner, accessors, staticClass)) yield return site;
        }
    }

    /// <summary>
    /// The handlers <paramref name="owner"/> subscribes to a message of <see cref="TickMessages"/> that look up: a lambda
    /// (named by the member that subscribes it) or a method of its own named as the handler (<c>Subscribe(RefreshCD, life)</c>,
    /// <c>life.Listen(MessageCenter.Get&lt;M&gt;(), OnSecond)</c>), each once.
    /// </summary>
    static IEnumerable<Site> TickHandlers(string path, TypeDeclarationSyntax owner, IReadOnlySet<string> accessors, bool staticClass)
    {
        var holder = staticClass ? Holder.StaticClassWork : Holder.Instance;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var call in owner.DescendantNodes().OfType<InvocationExpressionSyntax>())
        {
            if (call.FirstAncestorOrSelf<TypeDeclarationSyntax>() != owner || !SendsEveryTick(call)) continue;
            foreach (var arg in call.ArgumentList.Arguments)
            {
                if (arg.Expression is AnonymousFunctionExpressionSyntax lambda)
                {
                    if (lambda.FirstAncestorOrSelf<MemberDeclarationSyntax>() is not { } member
                        || !LooksUp(lambda.Body, member, accessors, "", lambda) || !seen.Add(MemberName(member) + ":" + SourceTree.Line(lambda))) continue;
                    var text = lambda.ToString().Split('\n')[0].Trim();
                    yield return new Site(path, SourceTree.Line(lambda), owner.Identifier.Text, MemberName(member), holder, Form.Tick, text);
                }
                else if (HandlerName(arg.Expression) is { } name)
                {
                    foreach (var d in owner.Members.OfType<MethodDeclarationSyntax>().Where(d => d.Identifier.Text == name))
                        if (Body(d) is { } body && LooksUp(body, d, accessors) && seen.Add(name))
                            yield return Make(path, d, owner, name, holder, Form.Tick);
                }
            }
        }
    }

    /// <summary>Whether <paramref name="call"/> is made on, or is handed, a message of <see cref="TickMessages"/>.</summary>
    static bool SendsEveryTick(InvocationExpressionSyntax call)
    {
        bool IsTick(ExpressionSyntax e) => e is InvocationExpressionSyntax
        {
            Expression: MemberAccessExpressionSyntax { Expression: var center, Name: GenericNameSyntax { Identifier.Text: "Get", TypeArgumentList.Arguments: [var msg] } },
        } && center.ToString().EndsWith("MessageCenter", StringComparison.Ordinal) && TickMessages.Contains(msg.ToString().Split('.')[^1]);
        return call.Expression is MemberAccessExpressionSyntax m && IsTick(m.Expression) || call.ArgumentList.Arguments.Any(a => IsTick(a.Expression));
    }

    /// <summary>The method a handler argument names (<c>RefreshCD</c>, <c>this.RefreshCD</c>), or none.</summary>
    static string? HandlerName(ExpressionSyntax e) => e switch
    {
        IdentifierNameSyntax id => id.Identifier.Text,
        MemberAccessExpressionSyntax { Expression: ThisExpressionSyntax, Name: IdentifierNameSyntax id } => id.Identifier.Text,
        _ => null,
    };

    static Site Make(string path, MemberDeclarationSyntax m, TypeDeclarationSyntax owner, string name, Holder holder, Form form)
    {
        var text = m.WithAttributeLists(default).WithoutLeadingTrivia().ToString().Split('\n')[0].Trim();
        return new Site(path, SourceTree.Line(m), owner.Identifier.Text, name, holder, form, text);
    }

    /// <summary>A method that answers a value from one expression: an arrow body, or a block that is one <c>return</c>.</summary>
    static bool IsQuery(MethodDeclarationSyntax d) =>
        d.ParameterList.Parameters.Count == 0 && !IsHandler(d.Identifier.Text) && d.ReturnType is not PredefinedTypeSyntax { Keyword.RawKind: (int)SyntaxKind.VoidKeyword }
        && (d.ExpressionBody != null || d.Body?.Statements is [ReturnStatementSyntax]);

    /// <summary>
    /// A handler or an opening by the code's naming (<c>OnSignClick</c>, <c>_OnBtnBuy</c>, <c>OpenSelector</c>,
    /// <c>ShowRules</c>, a routine's <c>CoOpen</c>): it runs when the player acts, whatever it answers (the window it
    /// opened).
    /// </summary>
    static bool IsHandler(string name)
    {
        var n = name.TrimStart('_');
        if (n.Length > 2 && n.StartsWith("Co", StringComparison.Ordinal) && char.IsUpper(n[2])) n = n[2..];
        return kActs.Any(a => n.StartsWith(a, StringComparison.Ordinal) && (n.Length == a.Length && a != "On" || n.Length > a.Length && char.IsUpper(n[a.Length])));
    }

    static readonly string[] kActs = ["On", "Open", "Show"];

    /// <summary>
    /// A type's static accessor of the running game's one of it (<c>Game.Current</c>, <c>PlatformSDK.Instance</c>, a
    /// generic base's <c>MonoSingleton&lt;T&gt;.Instance</c>), or one of the game object's static helpers the game's
    /// design names (<see cref="GameStatics"/>).
    /// </summary>
    static bool IsOwnAccessor(string name, TypeSyntax type, TypeDeclarationSyntax owner) =>
        OwnType(type, owner, out _) || GameStatics.Contains(owner.Identifier.Text + "." + name) || AsksForOwnAccessor(name, type, owner);

    /// <summary>
    /// Whether the running game's one exists, asked without making one (<c>HasInstance</c> beside a static
    /// <c>Instance</c> of the type's own kind): the same thin view as the accessor itself.
    /// </summary>
    static bool AsksForOwnAccessor(string name, TypeSyntax type, TypeDeclarationSyntax owner) =>
        name == "HasInstance" && type is PredefinedTypeSyntax { Keyword.RawKind: (int)SyntaxKind.BoolKeyword }
        && owner.Members.OfType<PropertyDeclarationSyntax>().Any(p =>
            p.Identifier.Text == "Instance" && p.Modifiers.Any(SyntaxKind.StaticKeyword) && OwnType(p.Type, owner, out _));

    static bool OwnType(TypeSyntax type, TypeDeclarationSyntax owner, out bool param)
    {
        var name = SourceTree.LastName(type is NullableTypeSyntax n ? n.ElementType : type);
        param = owner.TypeParameterList?.Parameters.Any(t => t.Identifier.Text == name) == true;
        return param || name == owner.Identifier.Text;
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

    static SyntaxNode? Body(MethodDeclarationSyntax d) => (SyntaxNode?)d.ExpressionBody?.Expression ?? d.Body;

    /// <summary>Whether <paramref name="body"/>, the code of <paramref name="member"/>, looks a service up or reads one of <paramref name="accessors"/> as it runs.</summary>
    static bool LooksUp(SyntaxNode body, MemberDeclarationSyntax member, IReadOnlySet<string> accessors) =>
        LooksUp(body, member, accessors, "");

    /// <summary>As <see cref="LooksUp(SyntaxNode, MemberDeclarationSyntax, IReadOnlySet{string})"/>, not counting <paramref name="own"/> type's accessors.</summary>
    /// <param name="within">The lambda whose body this is, whose code runs when it does (none: the member's own code).</param>
    static bool LooksUp(SyntaxNode body, MemberDeclarationSyntax member, IReadOnlySet<string> accessors, string own, SyntaxNode? within = null) =>
        body.DescendantNodesAndSelf().Any(n => n switch
        {
            InvocationExpressionSyntax call => IsLookup(call, within),
            MemberAccessExpressionSyntax access => accessors.Count > 0 && ReadsAccessor(access, accessors, own, within),
            IdentifierNameSyntax id => own == "" && accessors.Count > 0 && ReadsOwnAccessor(id, member, accessors, within),
            _ => false,
        });

    /// <summary>
    /// A static member of a type that reads only that type's own accessors (<c>UIManager.HasInstance =&gt; Find() != null</c>,
    /// <c>Game</c>'s <c>Instance?.x</c>): part of the type's static view of the running game's one of it.
    /// </summary>
    static bool ReadsOnlyOwnAccessor(SyntaxNode body, MemberDeclarationSyntax member, TypeDeclarationSyntax owner, IReadOnlySet<string> accessors) =>
        member.Modifiers.Any(SyntaxKind.StaticKeyword) && !LooksUp(body, member, accessors, owner.Identifier.Text);

    /// <summary><c>Type.Member</c> (or <c>ns.Type.Member</c>, <c>global::Type.Member</c>) of a running game's accessor, run here.</summary>
    static bool ReadsAccessor(MemberAccessExpressionSyntax access, IReadOnlySet<string> accessors, string own, SyntaxNode? within)
    {
        var type = access.Expression switch
        {
            MemberAccessExpressionSyntax m => m.Name.Identifier.Text,
            AliasQualifiedNameSyntax a => a.Name.Identifier.Text,
            SimpleNameSyntax s => s.Identifier.Text,
            _ => null,
        };
        return type != null && type != own && accessors.Contains(type + "." + access.Name.Identifier.Text) && RunsHere(access, within);
    }

    /// <summary>A bare name of its own type's accessor, read inside that type (<c>Instance?.x</c> in <c>Game</c>).</summary>
    static bool ReadsOwnAccessor(IdentifierNameSyntax id, MemberDeclarationSyntax member, IReadOnlySet<string> accessors, SyntaxNode? within)
    {
        if (id.Parent is MemberAccessExpressionSyntax access && access.Name == id || id.Parent is QualifiedNameSyntax or MemberBindingExpressionSyntax) return false;
        return member.Parent is TypeDeclarationSyntax owner && accessors.Contains(owner.Identifier.Text + "." + id.Identifier.Text)
            && id.Identifier.Text != MemberName(member) && RunsHere(id, within);
    }

    static string MemberName(MemberDeclarationSyntax m) => m switch
    {
        PropertyDeclarationSyntax p => p.Identifier.Text,
        MethodDeclarationSyntax d => d.Identifier.Text,
        _ => "",
    };

    /// <summary>
    /// Code that runs when its member (or the lambda <paramref name="within"/>) does: not inside a lambda or an anonymous
    /// method of its own, nor in <c>nameof</c>.
    /// </summary>
    static bool RunsHere(SyntaxNode node, SyntaxNode? within = null) =>
        !node.Ancestors().TakeWhile(a => a != within && a is not MemberDeclarationSyntax).Any(a =>
            a is AnonymousFunctionExpressionSyntax or LocalFunctionStatementSyntax
            || a is InvocationExpressionSyntax { Expression: IdentifierNameSyntax { Identifier.Text: "nameof" } });

    /// <summary>
    /// A service lookup: a game's manager (<c>GetManager</c>, <c>FindManager</c>, <c>ManagerOnceMade</c>, a component's
    /// <c>GameManager</c>, the <c>Man</c> helpers), a scope's service (<c>GameScope.Get</c>/<c>Find</c>, a <c>services</c>
    /// or <c>scope</c> receiver's, <c>TryResolve</c>) or the find game's (<c>FindService</c>, a bare <c>Find</c>), of one
    /// named type and no arguments. A lookup inside a lambda runs when the lambda does, not when its member runs.
    /// </summary>
    /// <param name="within">The lambda the call is read in, whose code runs when it does (none: the member's own code).</param>
    public static bool IsLookup(InvocationExpressionSyntax call, SyntaxNode? within = null)
    {
        if (call.ArgumentList.Arguments.Count != 0 || !RunsHere(call, within)) return false;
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
