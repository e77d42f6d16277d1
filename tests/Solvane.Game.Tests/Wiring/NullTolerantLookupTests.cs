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
/// <see cref="global::Game.ManagerOnceMade{T}"/> (none before the managers are made). No manager lookup, that one and a
/// component's <c>GameManager</c> included, is followed by a fallback (<c>?? TryResolve&lt;X&gt;()</c>,
/// <c>?? NoX.Instance</c>): its none means "not made yet" and is read as such. The sites that did so before the rule are listed in
/// null-tolerant-lookups.txt beside this file, and that list may only shrink.
/// </summary>
public sealed class NullTolerantLookupTests
{
    static readonly string[] kFolders = ["src/Game", "src/Libs", "src/Bridge"];
    const string kGrandfathered = "tests/Solvane.Game.Tests/Wiring/null-tolerant-lookups.txt";

    /// <summary>A null-tolerant lookup of a service outside the optional list: where, and of what.</summary>
    public sealed record Breach(string file, int line, string service, string text);

    /// <summary>The null-tolerant lookups in <paramref name="source"/> of anything but <paramref name="optional"/>.</summary>
    public static List<Breach> Scan(string file, string source, IReadOnlySet<string> optional)
    {
        var found = new List<Breach>();
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        var flagged = new HashSet<InvocationExpressionSyntax>();
        foreach (var call in root.DescendantNodes().OfType<InvocationExpressionSyntax>())
        {
            if (call.ArgumentList.Arguments.Count != 0 || LookedUp(call) is not var (service, throws)) continue;
            if (optional.Contains(service)) continue;
            bool tolerant = NullPassingLookups.Tolerates(call, throws);
            if (tolerant && flagged.Add(call))
                found.Add(new Breach(file, call.GetLocation().GetLineSpan().StartLinePosition.Line + 1, service, call.Parent!.ToString().Split('\n')[0].Trim()));
        }
        foreach (var call in root.DescendantNodes().OfType<InvocationExpressionSyntax>())
        {
            if (call.ArgumentList.Arguments.Count != 0 || ManagerLookedUp(call) is not { } manager) continue;
            if (optional.Contains(manager) || flagged.Contains(call) || FallbackAfter(call) is not { } fallback) continue;
            found.Add(new Breach(file, call.GetLocation().GetLineSpan().StartLinePosition.Line + 1, manager, fallback.Parent!.ToString().Split('\n')[0].Trim()));
        }
        return found;
    }

    /// <summary>
    /// The manager a manager lookup asks for: the game's own (<c>GetManager</c>, <c>FindManager</c>), the lookup that
    /// answers none until the managers are made (<c>ManagerOnceMade</c>, a component's <c>GameManager</c>) or a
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
    static ExpressionSyntax? FallbackAfter(InvocationExpressionSyntax call)
    {
        ExpressionSyntax e = call;
        while (true)
        {
            if (e.Parent is ConditionalAccessExpressionSyntax c && c.WhenNotNull == e) e = c;
            else if (e.Parent is ParenthesizedExpressionSyntax or CastExpressionSyntax) e = (ExpressionSyntax)e.Parent;
            else if (e.Parent is BinaryExpressionSyntax a && a.IsKind(SyntaxKind.AsExpression) && a.Left == e) e = a;
            else break;
        }
        if (e.Parent is not BinaryExpressionSyntax b || !b.IsKind(SyntaxKind.CoalesceExpression) || b.Left != e) return null;
        return b.Right is LiteralExpressionSyntax or DefaultExpressionSyntax or ThrowExpressionSyntax ? null : b.Right;
    }


    /// <summary>
    /// The service a lookup call asks for (a manager of the game, or a service of the
    /// running game's scope), and whether the lookup is one that throws when it misses
    /// (a <c>?.</c> after a manager lookup is still read as passing a miss over: it was written to).
    /// </summary>
    static (string service, bool throws)? LookedUp(InvocationExpressionSyntax call)
    {
        var (name, receiver) = call.Expression switch
        {
            MemberAccessExpressionSyntax { Name: GenericNameSyntax g } m => (g, m.Expression.ToString()),
            MemberBindingExpressionSyntax { Name: GenericNameSyntax g } => (g, ""),
            GenericNameSyntax g => (g, ""),
            _ => ((GenericNameSyntax?)null, ""),
        };
        if (name is not { TypeArgumentList.Arguments.Count: 1 }) return null;
        bool? throws = name.Identifier.Text switch
        {
            "GetManager" or "FindManager" => false,
            "Find" when receiver is "GameScope" or "EL.GameScope" => false,
            "Get" when receiver is "GameScope" or "EL.GameScope" => true,
            _ => null,
        };
        return throws is { } t ? (name.TypeArgumentList.Arguments[0].ToString().Split('.')[^1], t) : null;
    }

    static IReadOnlySet<string> Optional() =>
        OptionalServices.Managers.Concat(OptionalServices.Services).Select(s => s.type.Name).ToHashSet(StringComparer.Ordinal);

    public static TheoryData<string, string?> Snippets() => new()
    {
        { "int a = game.GetManager<CoinMan>()?.gems ?? 0;", "CoinMan" },
        { "var m = Game.Instance?.GetManager<SchoolMan>()?.utility;", "SchoolMan" },
        { "var t = GameScope.Find<IDailyTasksPort>() ?? new NoDailyTasks();", "IDailyTasksPort" },
        { "var t = EL.GameScope.Find<IRewardTexts>()?.GetRewardString(1, 2);", "IRewardTexts" },
        { "var b = find.FindManager<FeatureUnlockMan>()?.Refresh();", "FeatureUnlockMan" },
        { "var n = game.FindManager<GameNet.NetworkMan>()?.zxId;", null },
        { "var n = Game.Instance?.FindManager<IGameNetwork>()?.networkBias;", null },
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
        { "T? Man<T>() where T : class => Game.Instance?.FindManager<T>() is { } m ? m : null;", "T" },
        { "T? Man<T>() where T : class => game?.ManagerOnceMade<T>();", null },
        { "T Man<T>() where T : class => game.FindManager<T>() ?? throw new InvalidOperationException();", null },
        { "T Man<T>() where T : class => GameScope.Get<T>();", null },
        { "var x = services.Find<LoadingManager>()?.curtain;", null },
        { "if (game.GetManager<CoinMan>() is { } coins) coins.Add(1);", "CoinMan" },
        { "if (Game.Instance?.GetManager<SchoolMan>() is not { } school) return;", "SchoolMan" },
        { "bool on = GameScope.Find<IDailyTasksPort>() is { Count: > 0 };", "IDailyTasksPort" },
        { "CoinMan? Coins() => Game.Instance?.GetManager<CoinMan>();", "CoinMan" },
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
        { "var n = Game.Instance?.FindManager<IGameNetwork>() ?? NoNetwork.Instance;", null },
        // A var that holds a lookup behind a game that may be absent reads a missing manager as none just the same.
        { "var school = Game.Instance?.GetManager<SchoolMan>(); if (school == null) return;", "SchoolMan" },
        { "var g = Game.Instance; var man = g?.GetManager<BroadcastMan>(); man?.Debug();", "BroadcastMan" },
        { "var iap = global::Game.Instance?.GetManager<IAPShopMan>(); bool ready = iap?.isInitialized ?? false;", "IAPShopMan" },
        { "var objects = Game.Instance?.GetManager<ObjectMan>(); Show(id => objects == null || objects.Has(id));", "ObjectMan" },
        { "var f = Game.Instance?.GetManager<FeatureUnlockMan>(); return f is not { } u || u.IsOpen();", "FeatureUnlockMan" },
        { "var school = Game.Current.GetManager<SchoolMan>(); school.Claim();", null },
        { "var f = Game.Instance?.ManagerOnceMade<FeatureUnlockMan>(); return f == null || f.IsOpen();", null },
        { "var school = game.GetManager<SchoolMan>(); int area = school?.NextArea() ?? -1;", "SchoolMan" },
        { "var engine = GameScope.Find<EngineLoop>(); if (engine == null) return;", "EngineLoop" },
        { "var wheel = game.GetManager<LuckyWheelMan>(); return wheel is { free: true };", "LuckyWheelMan" },
        { "var engine = GameScope.Get<EngineLoop>(); var other = Other(); other?.Run();", null },
        { "var school = game.GetManager<SchoolMan>(); school.Claim();", null },
        // A fallback after a manager lookup puts another object where the game's own manager belongs, before the
        // managers are made as well as when one is missing.
        { "PinataMan? Of(Component c) => c.GameManager<PinataMan>() ?? c.TryResolve<PinataMan>();", "PinataMan" },
        { "var p = component.GameManager<PushShopMan>() as IPushShopPopups ?? NoPushShop.Instance;", "PushShopMan" },
        { "var t = ((IPlatformAds?)Man<AdsMan>() ?? PlatformAds.Current).WatchNextAds(1);", "AdsMan" },
        { "var h = game?.ManagerOnceMade<HandbookMan>() ?? GameScope.Get<HandbookMan>();", "HandbookMan" },
        { "var m = Manager<MailMan>() ?? sNoMail;", "MailMan" },
        { "var a = (game.GetManager<AdsMan>() ?? PlatformAds.Current).IsNextAdsReady();", "AdsMan" },
        { "bool on = this.GameManager<HandbookMan>()?.handbookHasUnread ?? false;", null },
        { "var s = owner.GameManager<ShopMan>()?.name ?? \"\";", null },
        { "var m = this.GameManager<DailyTaskMan>() ?? throw new InvalidOperationException();", null },
        { "var n = game.FindManager<IGameNetwork>() as object ?? NoNetwork.Instance;", null },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void The_scan_names_the_service_of_a_null_tolerant_lookup(string statement, string? service)
    {
        var found = Scan("snippet.cs", "class C { void M() { " + statement + " } }", Optional());
        Assert.Equal(service == null ? Array.Empty<string>() : [service], found.Select(b => b.service).ToArray());
    }

    [Fact]
    public void No_null_tolerant_lookup_of_a_service_outside_the_optional_list_is_added()
    {
        var root = TextKeyTests.RepoRoot();
        var optional = Optional();
        var counts = new Dictionary<string, List<Breach>>(StringComparer.Ordinal);
        foreach (var folder in kFolders)
            foreach (var path in Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
                if (rel.Contains("/obj/") || rel.Contains("/bin/")) continue;
                foreach (var b in Scan(rel, File.ReadAllText(path), optional))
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
