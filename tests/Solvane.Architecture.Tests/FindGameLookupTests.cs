using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Solvane.FindGame;
using Solvane.Tests.Shared;

namespace Solvane.Architecture.Tests;

/// <summary>
/// The find game's composition root makes every manager before a window or scene runs, so a lookup that reads a
/// missing one as "none" hides a wiring fault. Its sources may look a service up with the lookup that answers none
/// (<c>services.Find&lt;T&gt;()</c>, <c>FindService&lt;T&gt;()</c>, <c>TryResolve&lt;T&gt;()</c>) only for the services
/// <see cref="FindGameOptionalServices"/> names, or to throw at once (<c>?? throw</c>); nor may they put a stand-in of
/// their own after what the lookup that throws gives (<c>Get&lt;FindPlayer&gt;().ads ?? new NoRewardedAds()</c>), nor start or
/// set a member as a stand-in (<c>IRewardedAds ads = new NoRewardedAds();</c>, <c>mFollow = options.follow ?? new
/// GameFollowRecorder();</c> in a manager's <c>Initial</c>) that the real one may or may not replace later: the root hands
/// the real one in. The services looked up are any a node's game holds (<c>app.services</c>, <c>GameScope</c>,
/// <c>GlobalObjects.ServicesOf(node)</c> and names set from them). Files that still did so when the rule came are listed in find-game-lookups.pending beside
/// this file; a file leaves the list when its last such lookup goes.
/// </summary>
public sealed class FindGameLookupTests
{
    const string kPending = "tests/Solvane.Architecture.Tests/find-game-lookups.pending";

    static readonly IReadOnlySet<string> sOptional =
        FindGameOptionalServices.Services.Select(s => s.type.Name).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void The_find_game_reads_a_missing_service_as_none_only_where_it_may_be_absent()
    {
        var byFile = SourceTree.Parse("src/FindGame")
            .Select(f => (f.path, found: TolerantLookups(f.tree.GetRoot()).Select(n => (line: SourceTree.Line(n), text: n.Parent!.ToString()))
                .Concat(StandInMembers(f.tree.GetRoot()).Select(m => (line: SourceTree.Line(m), text: m.ToString().Trim()))).ToList()))
            .Where(f => f.found.Count > 0).ToList();
        var pending = SourceTree.Pending(kPending).ToHashSet(StringComparer.Ordinal);

        var added = byFile.Where(f => !pending.Contains(f.path))
            .SelectMany(f => f.found.Select(n => $"{f.path}:{n.line} {n.text}")).ToList();
        Assert.True(added.Count == 0,
            "null-tolerant lookups of services the find game always makes (use services.Get; a service that may really be "
            + "absent belongs in FindGameOptionalServices with when it is absent), or members that start as a stand-in (the "
            + "root hands the real one in):\n" + string.Join("\n", added));

        var done = pending.Except(byFile.Select(f => f.path)).ToList();
        Assert.True(done.Count == 0, $"these files no longer hold such lookups; take them out of {kPending}:\n" + string.Join("\n", done));
    }

    /// <summary>
    /// A window's own game (<see cref="WindowBase.app"/>) is known from the moment its window manager places it and
    /// throws, naming the window, when read before; reading it as maybe none (<c>app?.services</c>) hides that fault
    /// and reads as though a window could be without its game.
    /// </summary>
    [Fact]
    public void A_window_reads_its_own_game_as_always_there()
    {
        var found = SourceTree.Parse("src/FindGame")
            .SelectMany(f => OwnGameReadAsNone(f.tree.GetRoot()).Select(n => $"{f.path}:{SourceTree.Line(n)} {n.Parent}")).ToList();
        Assert.True(found.Count == 0,
            "windows that read their own game as maybe none (it is always there once placed: use app.services):\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("void Open() { var t = app?.services.Get<TableManager>(); }", true)]
    [InlineData("void Open() { Use(this.app?.services); }", true)]
    [InlineData("void Open() { if (app == null) return; }", true)]
    [InlineData("void Open() { var g = app ?? GlobalObjects.Running(); }", true)]
    [InlineData("void Open() { if (app is { } game) Use(game); }", true)]
    [InlineData("void Open() { var t = app.services.Get<TableManager>(); }", false)]
    [InlineData("void Open() { var t = mScene?.app?.services; }", false)]
    [InlineData("void Open(GlobalObjects? app) { var t = app?.services; }", false)]
    [InlineData("static string Text(GlobalObjects? app) => FindTexts.Get(app?.services, k);", false)]
    [InlineData("void Open() { var app = mScene?.app; Use(app?.services); }", false)]
    public void A_window_s_own_game_read_as_none_is_seen(string member, bool seen)
    {
        var tree = CSharpSyntaxTree.ParseText("class W : WindowBase { " + member + " }");
        Assert.Equal(seen, OwnGameReadAsNone(tree.GetRoot()).Any());
    }

    static readonly IReadOnlySet<string> sWindows = typeof(WindowBase).Assembly.GetTypes()
        .Where(t => typeof(WindowBase).IsAssignableFrom(t)).Select(t => t.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// In the find game's window classes (by name, or by a base that is a window), the reads of the window's own
    /// <c>app</c> (not a local or parameter of that name, not in a static member) that go on without it.
    /// </summary>
    static IEnumerable<ExpressionSyntax> OwnGameReadAsNone(SyntaxNode root) =>
        root.DescendantNodes().OfType<ClassDeclarationSyntax>()
            .Where(c => sWindows.Contains(c.Identifier.Text) || c.BaseList?.Types.Any(b => sWindows.Contains(SourceTree.LastName(b.Type))) == true)
            .SelectMany(c => c.Members.Where(m => m is not BaseTypeDeclarationSyntax && !m.Modifiers.Any(SyntaxKind.StaticKeyword)))
            .SelectMany(m =>
            {
                var own = OwnNames(m);
                return m.DescendantNodes().OfType<ExpressionSyntax>().Where(e => e switch
                {
                    IdentifierNameSyntax { Identifier.Text: "app" } when !own.Contains("app") =>
                        e.Parent is not MemberBindingExpressionSyntax && (e.Parent is not MemberAccessExpressionSyntax { Name: var n } || n != e),
                    MemberAccessExpressionSyntax { Expression: ThisExpressionSyntax, Name.Identifier.Text: "app" } => true,
                    _ => false,
                } && ReadAsNone(e));
            });

    /// <summary>Whether <paramref name="e"/> is read with <c>?.</c>, tested against null or a pattern, or followed by <c>??</c>.</summary>
    static bool ReadAsNone(ExpressionSyntax e)
    {
        while (e.Parent is ParenthesizedExpressionSyntax p) e = p;
        return e.Parent switch
        {
            ConditionalAccessExpressionSyntax c => c.Expression == e,
            BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) => b.Left == e,
            BinaryExpressionSyntax b when b.IsKind(SyntaxKind.EqualsExpression) || b.IsKind(SyntaxKind.NotEqualsExpression) =>
                b.Left.IsKind(SyntaxKind.NullLiteralExpression) || b.Right.IsKind(SyntaxKind.NullLiteralExpression),
            IsPatternExpressionSyntax ip => ip.Expression == e,
            _ => false,
        };
    }

    /// <summary>The check sees what it is meant to see, and no more.</summary>
    [Theory]
    [InlineData("app.services.Find<WindowManager>()?.OpenWindow(kName);", true)]
    [InlineData("var p = app?.services.Find<FindPlayer>()?.PlayerData;", true)]
    [InlineData("var m = services?.Find<Myself>()?.Info;", true)]
    [InlineData("var t = FindService<TableManager>()?.Tables;", true)]
    [InlineData("var s = app.services.Find<GameSetting>() ?? new GameSetting();", true)]
    [InlineData("app.services.Get<WindowManager>().OpenWindow(kName);", false)]
    [InlineData("var p = app.services.Find<ISharedPreferences>()?.GetString(k);", false)]
    [InlineData("var a = app.services.Find<AchievementFollow>()?.Count(k);", false)]
    [InlineData("if (app.services.Find<LoadingManager>() is { } loading) loading.Show();", true)]
    [InlineData("if (app?.services.Find<HttpManager>() is not { } http || http.InternetReachable()) grant();", true)]
    [InlineData("int max = FindService<GameSetting>() is { StaminaMax: > 0 } gs ? gs.StaminaMax : 5;", true)]
    [InlineData("GameSetting? Settings() => app?.services.Find<GameSetting>();", true)]
    [InlineData("GameSetting? s = app.services.Find<GameSetting>();", true)]
    [InlineData("if (app.services.Find<ISharedPreferences>() is { } prefs) prefs.SetString(k, v);", false)]
    [InlineData("GameSetting s = app.services.Get<GameSetting>();", false)]
    [InlineData("var s = app.services.Find<GameSetting>() ?? throw new InvalidOperationException();", false)]
    [InlineData("var s = registry.Find<GameSetting>()?.Coins;", false)]
    [InlineData("var s = app.services.Find<GameSetting>() ?? GameSetting.Instance;", true)]
    [InlineData("var s = app?.services.Find<GameSetting>() ?? new GameSetting();", true)]
    [InlineData("var s = ready ? app.services.Get<GameSetting>() : new GameSetting();", true)]
    [InlineData("var s = ready ? GameSetting.Instance : app.services.Get<GameSetting>();", true)]
    [InlineData("var s = ready ? app.services.Get<GameSetting>() : sNoSettings;", true)]
    [InlineData("var s = ready ? app.services.Get<GameSetting>() : null;", false)]
    [InlineData("var s = app.services.Find<GameSetting>() ?? GameSetting.GetSingleton();", true)]
    [InlineData("var m = GetComponentInParent<GlobalObjects>()?.services.Find<FollowManager>() ?? FollowManager.GetSingleton();", true)]
    [InlineData("(GameScope.Find<IExternalUrlOpener>() ?? new NoExternalUrlOpener()).OpenUrl(u);", true)]
    [InlineData("if (EL.GameScope.Find<IExternalUrlOpener>() is { } host) host.OpenUrl(u);", true)]
    [InlineData("GameScope.Get<IExternalUrlOpener>().OpenUrl(u);", false)]
    [InlineData("var f = GameScope.Find<FindGameScope>()?.services;", false)]
    [InlineData("var c = new CancellationTokenSource(span, FindService<TimeProvider>() ?? TimeProvider.System);", true)]
    [InlineData("var tables = FindService<TableManager>(); if (tables?.Ready == true) Load();", true)]
    [InlineData("var player = app?.services.Find<FindPlayer>(); if (player == null) return; player.Save();", true)]
    [InlineData("var player = app.services.Find<FindPlayer>(); if (player is not { } p) return;", true)]
    [InlineData("var player = app.services.Find<FindPlayer>(); Use(player ?? Other());", true)]
    [InlineData("var player = app?.services.Get<FindPlayer>(); player?.Save();", false)]
    // A miss read as though the service were there still passes the lookup by, to fail far from it with no name.
    [InlineData("var player = app.services.Find<FindPlayer>(); player.Save(); var other = Other(); other?.Save();", true)]
    [InlineData("var prefs = app.services.Find<ISharedPreferences>(); prefs?.SetString(k, v);", false)]
    [InlineData("AuthManager.GetSingleton()?.StartCoroutine(restore);", true)]
    [InlineData("if (GameServer.GetSingleton()?.QueryPay() is not { } query) return;", true)]
    [InlineData("bool found = AdvertisementManager.GetSingleton() is { } ads && ads.Ready;", true)]
    [InlineData("var r = (app ?? GetSingleton())?.random ?? Random.Shared;", true)]
    [InlineData("var r = app?.random ?? GlobalObjects.GetSingleton()?.random;", true)]
    [InlineData("var w = WindowManager.GetSingleton() ?? sNoWindows;", true)]
    [InlineData("if (TableManager.GetSingleton() == null) return;", true)]
    [InlineData("var windows = WindowManager.GetSingleton(); if (windows is null) return; windows.Open(k);", true)]
    [InlineData("var windows = WindowManager.GetSingleton() ?? throw new InvalidOperationException();", false)]
    [InlineData("var s = ResourceManager.Running().CreateResource<Sprite>(res, group);", false)]
    [InlineData("var r = (app ?? GlobalObjects.Running()).random;", false)]
    [InlineData("var a = AchievementFollow.GetSingleton()?.Count(k);", false)]
    // A stand-in made at the call after a member of a service that throws on a miss.
    [InlineData("var ads = app.services.Get<FindPlayer>().ads ?? new NoRewardedAds();", true)]
    [InlineData("var ads = app?.services.Get<FindPlayer>().ads ?? new NoRewardedAds();", true)]
    [InlineData("var o = GameScope.Get<FindPlayer>().opener ?? NoExternalUrlOpener.Instance;", true)]
    [InlineData("var sheet = app.services.Get<TableManager>().GetSheet(t, s) ?? new JsonObject();", false)]
    [InlineData("var ads = app.services.Get<FindPlayer>().ads;", false)]
    // A lookup tested against null.
    [InlineData("bool hasShop = app?.services.Find<ShopManager>() != null && app.services.Find<GameSetting>() != null;", true)]
    // A lookup a hook answers.
    [InlineData("Func<AdvertisementManager?> ads = () => app.services.Find<AdvertisementManager>();", true)]
    [InlineData("Func<ISharedPreferences?> prefs = () => FindService<ISharedPreferences>();", false)]
    // A field set from a lookup and read later as maybe none.
    [InlineData("mResources = FindService<ResourceManager>(); mResources?.readers.Register(Read);", true)]
    [InlineData("http ??= FindService<HttpManager>();", true)]
    [InlineData("mLoading = services?.Find<LoadingManager>();", true)]
    [InlineData("mLoading = services?.Get<LoadingManager>();", false)]
    // A lookup handed to a parameter that accepts none, or forgiven with !.
    [InlineData("MsgBox.Show(app?.services.Find<WindowManager>(), kNoAd, null);", true)]
    [InlineData("var resources = loading.app!.services.Find<ResourceManager>()!;", true)]
    [InlineData("MsgBox.Show(app?.services.Get<WindowManager>(), kNoAd, null);", false)]
    // A service made on first use in place of the one the root makes, a cast before the fallback.
    [InlineData("return app.services.Find<ResourceRecycle>() ?? MadeUnder(app);", true)]
    [InlineData("(app.services.Find<GameSetting>() as object)?.ToString();", true)]
    // Other receivers: the hall's services below the find game's, the engine's.
    [InlineData("var s = TryResolve<GameServer>();", true)]
    [InlineData("Engine.Services.Find<GameServer>()?.Send();", true)]
    [InlineData("if (engine.Services.Find<ISharedPreferences>() is { } shared) Use(shared);", false)]
    [InlineData("var f = FindService<ILoggerFactory>();", false)]
    [InlineData("var w = FindService<WindowManager>() ?? throw new InvalidOperationException();", false)]
    [InlineData("var w = (app?.services.Find<WindowManager>()) ?? throw new InvalidOperationException();", false)]
    // The services a node finds its game's managers in, held or not.
    [InlineData("GlobalObjects.ServicesOf(Node).Find<WindowManager>()?.OpenWindow(kName);", true)]
    [InlineData("var game = GlobalObjects.ServicesOf(Node); if (game.Find<HttpManager>() is { } http) http.Send();", true)]
    [InlineData("if ((mAdoptedBy ?? GetComponentInParent<GlobalObjects>()?.services) is { } game) http ??= game.Find<HttpManager>();", true)]
    [InlineData("void Send(ServiceScope? game) => game?.Find<HttpManager>()?.Send();", true)]
    [InlineData("GlobalObjects.ServicesOf(Node).Get<WindowManager>().OpenWindow(kName);", false)]
    [InlineData("GlobalObjects.ServicesOf(Node).Find<ISharedPreferences>()?.GetString(k);", false)]
    [InlineData("var game = Registry(); game.Find<HttpManager>()?.Send();", false)]
    // A stand-in of the root's own after a member of a service that throws on a miss.
    [InlineData("var follow = app.services.Get<FindPlayer>().follow ?? new GameFollowRecorder();", true)]
    public void A_tolerant_lookup_is_one_that_goes_on_without_the_service(string statement, bool tolerant)
    {
        var tree = CSharpSyntaxTree.ParseText("class C { void M() { " + statement + " } }");
        Assert.Equal(tolerant, TolerantLookups(tree.GetRoot()).Any());
    }

    /// <summary>The check sees a member that starts as a stand-in, and no other use of one.</summary>
    [Theory]
    [InlineData("IRewardedAds ads = new NoRewardedAds();", true)]
    [InlineData("public IRewardedAds ads { get; private set; } = new NoRewardedAds();", true)]
    [InlineData("static readonly IExternalUrlOpener sOpener = NoExternalUrlOpener.Instance;", true)]
    [InlineData("NoRewardedAds ads = new();", true)]
    [InlineData("IRewardedAds ads = (IRewardedAds)(new NoRewardedAds());", true)]
    [InlineData("public IRewardedAds ads => new NoRewardedAds();", true)]
    [InlineData("public IRewardedAds ads { get => mAds ?? new NoRewardedAds(); }", true)]
    [InlineData("IRewardedAds mAds; public C() { mAds = new NoRewardedAds(); }", true)]
    [InlineData("IRewardedAds mAds; public C(IRewardedAds? ads) { mAds = ads ?? new NoRewardedAds(); }", true)]
    // Set as the member's owner starts (a manager's Initial), by any method.
    [InlineData("IRewardedAds? mAds; public void Initial() { mAds = options.ads ?? new NoRewardedAds(); }", true)]
    [InlineData("IRewardedAds? ads; void Start() { this.ads ??= NoRewardedAds.Instance; }", true)]
    [InlineData("IGameFollow? mFollow; public void Initial() { mFollow = options.follow ?? new GameFollowRecorder(); }", true)]
    // What the root hands in, or a manager it makes, made here of plain values.
    [InlineData("IGameFollow mFollow = new GameFollowRecorder();", true)]
    [InlineData("IFindStamina mStamina = new StaminaPurse(StaminaPurse.kDefaultMax);", true)]
    [InlineData("StaminaPurse mPurse = new(100);", true)]
    [InlineData("GameSetting mSetting = new GameSetting();", true)]
    // The root's own implementations front what it made; a stand-in a method keeps to itself or hands in is its own.
    [InlineData("public void Initial() { mFollow = options.follow ?? new FollowHubReports(mHub); }", false)]
    [InlineData("public void Initial() { mStamina = options.stamina ?? new PlayerStamina(mApp, new StaminaPurse(max)); }", false)]
    [InlineData("void M() { IGameFollow follow; follow = new GameFollowRecorder(); Use(follow); }", false)]
    [InlineData("void M(IGameFollow? follow) { follow ??= new GameFollowRecorder(); Use(follow); }", false)]
    [InlineData("SceneServicesOptions Options() => new SceneServicesOptions { follow = new GameFollowRecorder() };", false)]
    [InlineData("readonly List<StaminaPurse> mPurses = new();", false)]
    [InlineData("IRewardedAds ads = new ManagerRewardedAds(manager);", false)]
    [InlineData("public IRewardedAds ads => Started(mAds, nameof(ads));", false)]
    [InlineData("readonly List<NoShopPage> pages = new();", false)]
    [InlineData("Node note = new Node(\"Note\");", false)]
    [InlineData("void M() { var ads = new NoRewardedAds(); Use(ads); }", false)]
    [InlineData("AdUnitBase Unit(string code) => code.Length == 0 ? new NoReadyAdUnit() : new AdmobUnit(code);", false)]
    public void A_member_that_starts_as_a_stand_in_is_seen(string member, bool seen)
    {
        var tree = CSharpSyntaxTree.ParseText("class C { " + member + " }");
        Assert.Equal(seen, StandInMembers(tree.GetRoot()).Any());
    }

    /// <summary>
    /// Members that start as a stand-in (<see cref="IsStandInType"/>): a field's or property's initial value, what a
    /// property's getter gives, or what any method, constructor or accessor sets it to (<c>mAds = options.ads ?? new
    /// NoRewardedAds();</c> in a manager's <c>Initial</c>); a stand-in a method makes and keeps in a local is its own
    /// answer and is not one, nor one handed to another object's initializer.
    /// </summary>
    static IEnumerable<SyntaxNode> StandInMembers(SyntaxNode root)
    {
        foreach (var member in root.DescendantNodes().OfType<MemberDeclarationSyntax>())
        {
            var (type, values) = member switch
            {
                FieldDeclarationSyntax f => (f.Declaration.Type, f.Declaration.Variables.Select(v => v.Initializer?.Value)),
                PropertyDeclarationSyntax p => (p.Type, new[] { p.Initializer?.Value, p.ExpressionBody?.Expression }
                    .Concat(p.AccessorList?.Accessors.Where(a => a.IsKind(SyntaxKind.GetAccessorDeclaration))
                        .SelectMany(a => a.ExpressionBody is { } e ? [e.Expression]
                            : a.Body?.DescendantNodes().OfType<ReturnStatementSyntax>().Select(r => r.Expression) ?? []) ?? [])),
                _ => ((TypeSyntax?)null, []),
            };
            foreach (var value in values)
                if (value != null && IsStandIn(value, type)) yield return member;
            if (member is BaseMethodDeclarationSyntax or BasePropertyDeclarationSyntax)
                foreach (var set in MemberSets(member))
                    if (IsStandIn(set.Right, null)) yield return set;
        }
    }

    /// <summary>
    /// The assignments (<c>=</c>, <c>??=</c>) in a method's or accessor's body whose target is a member of the type
    /// (<c>mAds</c>, <c>this.ads</c>), not a local, a parameter or a member of an object being initialized.
    /// </summary>
    static IEnumerable<AssignmentExpressionSyntax> MemberSets(MemberDeclarationSyntax member)
    {
        var own = OwnNames(member);
        return member.DescendantNodes().OfType<AssignmentExpressionSyntax>().Where(a =>
            (a.IsKind(SyntaxKind.SimpleAssignmentExpression) || a.IsKind(SyntaxKind.CoalesceAssignmentExpression))
            && a.Parent is not InitializerExpressionSyntax
            && a.Left switch
            {
                IdentifierNameSyntax id => !own.Contains(id.Identifier.Text),
                MemberAccessExpressionSyntax { Expression: ThisExpressionSyntax } => true,
                _ => false,
            });
    }

    /// <summary>The names a member declares for itself: its locals, parameters (its lambdas' too) and pattern variables.</summary>
    static HashSet<string> OwnNames(SyntaxNode member) => member.DescendantNodes().Select(n => n switch
    {
        VariableDeclaratorSyntax v => v.Identifier.Text,
        ParameterSyntax p => p.Identifier.Text,
        SingleVariableDesignationSyntax d => d.Identifier.Text,
        ForEachStatementSyntax f => f.Identifier.Text,
        _ => null,
    }).OfType<string>().ToHashSet(StringComparer.Ordinal);

    /// <summary>Whether <paramref name="value"/> is a stand-in made or taken there (<c>new NoX()</c>, <c>NoX.Instance</c>, or one after <c>??</c>).</summary>
    static bool IsStandIn(ExpressionSyntax value, TypeSyntax? declared) => value switch
    {
        ParenthesizedExpressionSyntax p => IsStandIn(p.Expression, declared),
        CastExpressionSyntax c => IsStandIn(c.Expression, declared),
        BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) => IsStandIn(b.Right, declared),
        ObjectCreationExpressionSyntax { Type: var t } => IsStandInType(SourceTree.LastName(t)),
        ImplicitObjectCreationExpressionSyntax => declared != null && IsStandInType(SourceTree.LastName(declared)),
        MemberAccessExpressionSyntax { Name.Identifier.Text: "Instance", Expression: var t } => IsStandInType(t.ToString().Split('.')[^1]),
        _ => false,
    };

    /// <summary>
    /// Lookups of a find-game service outside the optional list that answer none on a miss (save one made to throw at
    /// once); lookups that throw beside a stand-in (in a conditional's other branch, as <see cref="NullPassingLookups"/>
    /// reads, or after <c>??</c> on what they give); and reads of the running game's <c>X.GetSingleton()</c> that go on
    /// without it.
    /// </summary>
    static IEnumerable<InvocationExpressionSyntax> TolerantLookups(SyntaxNode root) =>
        root.DescendantNodes().OfType<InvocationExpressionSyntax>().Where(call =>
            call.ArgumentList.Arguments.Count == 0
            && (LookedUp(call) is var (service, throws) && !sOptional.Contains(service)
                    && (!throws && !ThrowsOnMiss(call) || NullPassingLookups.Tolerates(call, throws) || throws && StandInAfter(call))
                || SingletonOf(call) is { } type && !sOptional.Contains(type) && SingletonReadAsNone(call)));

    /// <summary>
    /// Whether a lookup that answers none on a miss (a <c>Find</c>) is made to throw at once (<c>?? throw</c>). Any
    /// other use of one goes on without the service somewhere: read with <c>?.</c>, tested against null, held in a field
    /// read later as maybe none, handed to a parameter that accepts none, or answered by a hook.
    /// </summary>
    static bool ThrowsOnMiss(InvocationExpressionSyntax call)
    {
        ExpressionSyntax e = call;
        while (e.Parent is ConditionalAccessExpressionSyntax c && c.WhenNotNull == e) e = c;
        while (e.Parent is ParenthesizedExpressionSyntax p) e = p;
        return e.Parent is BinaryExpressionSyntax b && b.IsKind(SyntaxKind.CoalesceExpression) && b.Left == e && b.Right is ThrowExpressionSyntax;
    }

    /// <summary>
    /// Whether what is read from a lookup that throws (<c>Get&lt;FindPlayer&gt;().ads</c>) is followed by a stand-in made at
    /// the call (<c>?? new NoRewardedAds()</c>, <c>?? NoX.Instance</c>): the service's own member is never none, or its
    /// stand-in belongs where the service is made.
    /// </summary>
    static bool StandInAfter(InvocationExpressionSyntax call)
    {
        SyntaxNode e = call;
        while (e.Parent is MemberAccessExpressionSyntax or ConditionalAccessExpressionSyntax or MemberBindingExpressionSyntax
               or ParenthesizedExpressionSyntax || e.Parent is InvocationExpressionSyntax i && i.Expression == e)
            e = e.Parent;
        return e.Parent is BinaryExpressionSyntax b && b.IsKind(SyntaxKind.CoalesceExpression) && b.Left == e && b.Right switch
        {
            ObjectCreationExpressionSyntax { Type: var t } => IsStandInType(SourceTree.LastName(t)),
            MemberAccessExpressionSyntax { Name.Identifier.Text: "Instance", Expression: var t } => IsStandInType(t.ToString().Split('.')[^1]),
            _ => false,
        };
    }

    /// <summary>
    /// Whether a type made by that name is a stand-in: one named as one ("No" before a capital: <c>NoRewardedAds</c>),
    /// or a find-game type that serves as one of the services the root hands in (<see cref="sRootServices"/>) yet is
    /// made of plain values alone (<c>new GameFollowRecorder()</c>, <c>new StaminaPurse(100)</c>, a manager made with
    /// <c>new</c>). The root's own implementations front what it made (<c>new FollowHubReports(hub)</c>) and are none.
    /// </summary>
    static bool IsStandInType(string name) =>
        name.Length > 2 && name.StartsWith("No", StringComparison.Ordinal) && char.IsUpper(name[2]) || sStandInTypes.Contains(name);

    const string kRoot = "src/FindGame/app/FindGameApp.cs";

    /// <summary>
    /// The services the find game's root hands in: the managers and services it registers (<c>AddComponent&lt;X&gt;()</c>,
    /// <c>services.Add&lt;X&gt;(…)</c> in its source), and the scenes' services its options carry (<see cref="SceneServicesOptions"/>).
    /// </summary>
    static readonly IReadOnlyList<Type> sRootServices = RootServices();

    static List<Type> RootServices()
    {
        var findGame = typeof(FindGameApp).Assembly.GetTypes();
        var root = CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(SourceTree.Root, kRoot))).GetRoot();
        var registered = root.DescendantNodes().OfType<GenericNameSyntax>()
            .Where(g => g.Identifier.Text is "AddComponent" or "Add" && g.TypeArgumentList.Arguments.Count == 1)
            .Select(g => SourceTree.LastName(g.TypeArgumentList.Arguments[0])).ToHashSet(StringComparer.Ordinal);
        var services = findGame.Where(t => registered.Contains(t.Name)).ToList();
        Assert.True(services.Contains(typeof(FindPlayer)) && services.Contains(typeof(GameFollow)),
            $"the find game's root ({kRoot}) no longer reads as making its managers with AddComponent<X>()");
        foreach (var face in typeof(SceneServicesOptions).GetProperties().Select(p => p.PropertyType))
            services.Add(face is { IsGenericType: true } f && f.GetGenericTypeDefinition() == typeof(Func<,>) ? f.GetGenericArguments()[1] : face);
        return services.Where(t => !t.IsValueType && t != typeof(string)).ToList();
    }

    static readonly IReadOnlySet<string> sStandInTypes = typeof(FindGameApp).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false } && sRootServices.Any(s => s.IsAssignableFrom(t)) && MadeOfPlainValues(t))
        .Select(t => t.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>Whether one of the type's public constructors takes nothing but plain values (none, numbers, text, flags).</summary>
    static bool MadeOfPlainValues(Type t) => t.GetConstructors().Any(c => c.GetParameters().All(p =>
        p.ParameterType.IsPrimitive || p.ParameterType.IsEnum || p.ParameterType == typeof(string) || p.ParameterType == typeof(decimal)));

    /// <summary>The type a <c>X.GetSingleton()</c> reads (the enclosing type's for a bare one: ""), or null for any other call.</summary>
    static string? SingletonOf(InvocationExpressionSyntax call) => call.Expression switch
    {
        MemberAccessExpressionSyntax { Name.Identifier.Text: "GetSingleton" } m => m.Expression.ToString().Split('.')[^1],
        IdentifierNameSyntax { Identifier.Text: "GetSingleton" } => "",
        _ => null,
    };

    /// <summary>
    /// Whether the code around a <c>GetSingleton()</c> (or a fallback to one, <c>app ?? GetSingleton()</c>) goes on
    /// without the instance: reads it with <c>?.</c>, passes it over in a pattern, tests it against null or falls back
    /// after <c>??</c>, itself or through a <c>var</c> that holds it.
    /// </summary>
    static bool SingletonReadAsNone(InvocationExpressionSyntax call)
    {
        ExpressionSyntax e = call;
        while (e.Parent is ParenthesizedExpressionSyntax
               || e.Parent is BinaryExpressionSyntax or && or.IsKind(SyntaxKind.CoalesceExpression) && or.Right == e)
            e = (ExpressionSyntax)e.Parent;
        return e.Parent switch
        {
            BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) => b.Left == e && b.Right is not ThrowExpressionSyntax,
            BinaryExpressionSyntax b when b.IsKind(SyntaxKind.EqualsExpression) || b.IsKind(SyntaxKind.NotEqualsExpression) =>
                b.Left.IsKind(SyntaxKind.NullLiteralExpression) || b.Right.IsKind(SyntaxKind.NullLiteralExpression),
            ConditionalAccessExpressionSyntax c => c.Expression == e,
            IsPatternExpressionSyntax p => p.Expression == e,
            _ => e == call && NullPassingLookups.Tolerates(call),
        };
    }


    /// <summary>
    /// The service a lookup asks the find game's services for and whether the lookup throws on a miss (a <c>Get</c>),
    /// or null when the call is no such lookup.
    /// </summary>
    static (string service, bool throws)? LookedUp(InvocationExpressionSyntax call)
    {
        var (name, receiver) = call.Expression switch
        {
            MemberAccessExpressionSyntax { Name: GenericNameSyntax g } m => (g, m.Expression),
            MemberBindingExpressionSyntax { Name: GenericNameSyntax g } => (g, BoundReceiver(call)),
            GenericNameSyntax g => (g, null),
            _ => ((GenericNameSyntax?)null, (ExpressionSyntax?)null),
        };
        if (name is not { TypeArgumentList.Arguments.Count: 1 }) return null;
        bool services = receiver != null && IsServices(receiver, 0);
        bool? throws = name.Identifier.Text switch
        {
            "FindService" or "TryResolve" => false,
            "Find" when services => false,
            "Get" when services => true,
            _ => null,
        };
        var type = name.TypeArgumentList.Arguments[0].ToString().Split('.')[^1];
        return throws is not { } t || type is "T" or "S" ? null : (type, t);
    }

    /// <summary>What a <c>?.Find&lt;T&gt;()</c> binds to: the expression before the <c>?.</c> whose tail holds it.</summary>
    static ExpressionSyntax? BoundReceiver(SyntaxNode call)
    {
        for (SyntaxNode? child = call, up = call.Parent; up != null; child = up, up = up.Parent)
            if (up is ConditionalAccessExpressionSyntax c && c.WhenNotNull == child) return c.Expression;
        return null;
    }

    /// <summary>
    /// Whether <paramref name="receiver"/> is a find game's (or the hall's) services: one named so (<c>app.services</c>,
    /// <c>mServices</c>, <c>GameScope</c>), what <c>GlobalObjects.ServicesOf(node)</c> gives, either side of a <c>??</c>
    /// between them, or a name this file declares as a <c>ServiceScope</c> or sets from such (<c>var game =
    /// ServicesOf(Node)</c>, <c>… is { } game</c>).
    /// </summary>
    static bool IsServices(ExpressionSyntax receiver, int depth) => depth < 4 && receiver switch
    {
        ParenthesizedExpressionSyntax p => IsServices(p.Expression, depth),
        BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) => IsServices(b.Left, depth) || IsServices(b.Right, depth),
        InvocationExpressionSyntax { Expression: var e } => e is IdentifierNameSyntax { Identifier.Text: "ServicesOf" }
            or MemberAccessExpressionSyntax { Name.Identifier.Text: "ServicesOf" },
        _ when receiver.ToString() is var text && (text.EndsWith("services", StringComparison.OrdinalIgnoreCase) || text is "GameScope" or "EL.GameScope") => true,
        IdentifierNameSyntax id => HoldsServices(id, depth + 1),
        _ => false,
    };

    static bool HoldsServices(IdentifierNameSyntax id, int depth)
    {
        string name = id.Identifier.Text;
        return id.SyntaxTree.GetRoot().DescendantNodes().Any(n => n switch
        {
            VariableDeclaratorSyntax v when v.Identifier.Text == name => v.Parent is VariableDeclarationSyntax d
                && (IsScopeType(d.Type) || d.Type.IsVar && v.Initializer?.Value is { } value && IsServices(value, depth)),
            ParameterSyntax p when p.Identifier.Text == name => p.Type is { } t && IsScopeType(t),
            PropertyDeclarationSyntax p when p.Identifier.Text == name => IsScopeType(p.Type),
            SingleVariableDesignationSyntax d when d.Identifier.Text == name => d.Parent switch
            {
                DeclarationPatternSyntax dp => IsScopeType(dp.Type),
                RecursivePatternSyntax rp => rp.Type is { } t ? IsScopeType(t) : rp.Parent is IsPatternExpressionSyntax ip && IsServices(ip.Expression, depth),
                _ => false,
            },
            _ => false,
        });
    }

    static bool IsScopeType(TypeSyntax t) => SourceTree.LastName(t is NullableTypeSyntax n ? n.ElementType : t) == "ServiceScope";
}
