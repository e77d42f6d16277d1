using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using SolvaneMerge.Tests.Shell;
using Xunit;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// The "nothing here yet" defaults (the classes named No…, and the …StandIn seams' empty answers) are for a scope that
/// registers nothing: a window built on a bare UI host, a tool, a test. The game as the app builds it must never run
/// on one. These tests build the shipped game, walk everything it holds from the hall, the game object, the engine's
/// services and the window manager, and name every default still reached.
/// </summary>
public sealed class StandInCensusTests
{
    /// <summary>
    /// Defaults the shipped game may still hold, each with why. Those the desktop launcher replaces are here because
    /// this game is built as the tests build it (no window, no desktop session).
    /// </summary>
    static readonly Dictionary<string, string> kAllowed = new()
    {
        // Registered by the desktop launcher in the player's build; a headless game has none.
        ["NoSharePlugin"] = "the desktop launcher registers its share sheet",
        ["NoClipboard"] = "the desktop launcher registers the window's clipboard",
        ["NoExternalUrlOpener"] = "the desktop launcher registers its browser links",
        ["NoAppUpdater"] = "the desktop launcher registers its updater",
        ["NoFindGameRecord"] = "the desktop launcher registers the find game's record with the find game",
        ["NoAndroidBridge"] = "no Android runtime on the desktop: the bridge answers as a desktop build",
        ["NoPlatformAds"] = "no ad network on the desktop: the ad centre tells the player none is ready",
        ["NoPaymentPlatform"] = "the desktop pays through the local server's test store, not a device store",
        ["NoCredentialStore"] = "no device credential store on the desktop",
        ["NoMiddleProxy"] = "no device proxy on the desktop",
        // The ends of chains of neighbours: every call is answered before them (the chain test below).
        ["NoFlyCounters"] = "a chain's end", ["NoCollections"] = "a chain's end", ["NoEventRewards"] = "a chain's end",
        ["NoMergeTasks"] = "a chain's end", ["NoMergeEvents"] = "a chain's end",
    };

    [Fact]
    public void The_map_runs_on_no_stand_in_but_the_named_ones()
    {
        using var game = TestGame.OnMap();
        AssertOnlyAllowed(Census(game), "on the map");
    }

    [Fact]
    public void The_main_board_runs_on_no_stand_in_but_the_named_ones()
    {
        using var game = TestGame.OnBoard();
        AssertOnlyAllowed(Census(game), "on the main board");
    }

    /// <summary>
    /// Seams the game's windows look up in the game's services when they need them, falling back to their empty
    /// default when none is registered: the shipped game registers each. (The find game's record is registered with
    /// the find game itself, by the desktop launcher.)
    /// </summary>
    public static TheoryData<string> ScopeSeams() =>
    [
        nameof(IDailyTasksPort), nameof(IBlockPuzzlePort), nameof(IEventEnergyPort), nameof(IActivityEntrySource),
        nameof(IEnergyShopEvents), nameof(ITaskListEvents), nameof(IPlayerSupport),
        nameof(ISystemIconSource), nameof(IMarketIAPGiftsPort), nameof(IAroundBoardTracking), nameof(IDecoAnalytics),
        nameof(SolvaneMerge.Platform.PlatformSDK), nameof(IItemIndicatorQueries), nameof(IPlatformAds),
        nameof(IUINavigationHost), nameof(IShopRouting), nameof(IMapNavigation), nameof(IPiggyBankFlyPort),
        nameof(IBoardViewGame), nameof(IMergeChainData), nameof(IUIRewardEconomy),
    ];

    /// <summary>The windows' own look-ups of navigation, shop routes and the reward economy reach the game's services, not their not-ready answers.</summary>
    [Fact]
    public void The_windows_navigation_shop_routes_and_reward_economy_are_the_games_own_on_the_map_and_on_the_board()
    {
        foreach (var onBoard in new[] { false, true })
        {
            using var game = onBoard ? TestGame.OnBoard() : TestGame.OnMap();
            var where = onBoard ? "on the board" : "on the map";
            Assert.False(IsStandIn(UIUtility.navigation.GetType()), $"{where}: navigation is {UIUtility.navigation.GetType().Name}");
            Assert.False(IsStandIn(UIUtility.shopRouting.GetType()), $"{where}: shop routes are {UIUtility.shopRouting.GetType().Name}");
            var economy = Assert.IsType<GameRewardEconomy>(UIRewardUtility.economy).answering;
            Assert.False(IsStandIn(economy.GetType()), $"{where}: the reward economy is {economy.GetType().Name}");
        }
    }

    [Theory]
    [MemberData(nameof(ScopeSeams))]
    public void The_shipped_game_registers_every_seam_its_windows_look_up(string seam)
    {
        using var game = TestGame.OnMap();
        var type = typeof(global::Game).Assembly.GetTypes().Single(t => t.Name == seam);
        var find = typeof(Solvane.Engine.Services.ServiceScope).GetMethod(nameof(Solvane.Engine.Services.ServiceScope.Find))!.MakeGenericMethod(type);
        var found = find.Invoke(game.host.Engine.Services, null);
        Assert.True(found != null && !IsStandIn(found.GetType()), $"the game registers no {seam} (its windows fall back to {found?.GetType().Name ?? "their empty default"})");
    }

    /// <summary>
    /// Several neighbours answer one port together: each link answers what it owns and hands the rest on, and the
    /// chain ends in the port's empty default. In the shipped game every call must be answered before that end: each
    /// call is made on the chain's first link with the end swapped for a recorder, and the calls that reach it are named.
    /// </summary>
    [Fact]
    public void Every_call_into_a_chain_of_neighbours_is_answered_before_its_empty_end()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("EncodeIdToBitmap -----> very large id get");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("error reward type! None");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("cardPackConfig is null");
        using var game = TestGame.OnBoard();
        var unanswered = new List<string>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(seen, game.hall, global::Game.Instance, game.host.Engine.Services, game.host.Engine, UIManager.Instance);
        var heads = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var holder in seen.ToList())
        {
            var type = holder.GetType();
            if (!IsOurs(type) || IsStandIn(type)) continue;
            foreach (var f in Fields(type))
            {
                var port = f.FieldType;
                if (!port.IsInterface || !IsOurs(port) || port.IsInstanceOfType(holder)) continue;
                if (f.GetValue(holder) is not { } head || IsStandIn(head.GetType()) || !heads.Add(head)) continue;
                if (EndOf(head, port) is not var (endHolder, endField, end)) continue;
                var recorder = (Recorder)DispatchProxy.Create(port, typeof(Recorder));
                endField.SetValue(endHolder, recorder);
                try
                {
                    foreach (var call in port.GetMethods())
                    {
                        var args = call.GetParameters().Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
                        try { call.Invoke(head, args); }
                        catch (TargetInvocationException) { }
                    }
                }
                finally { endField.SetValue(endHolder, end); }
                foreach (var call in recorder.calls)
                    if (!kAnsweredByTheEnd.Contains($"{port.Name}.{call}"))
                        unanswered.Add($"{port.Name}.{call} (the chain {type.Name}.{Clean(f.Name)} -> {head.GetType().Name} ... {end.GetType().Name})");
            }
        }
        Assert.True(unanswered.Count == 0, "calls no neighbour answers: " + string.Join("; ", unanswered.Distinct()));
    }

    /// <summary>The stand-in a chain of <paramref name="port"/> links ends in (the link and field that hold it), or none.</summary>
    static (object holder, FieldInfo field, object end)? EndOf(object link, Type port, int depth = 0)
    {
        if (depth > 16) return null;
        foreach (var f in Fields(link.GetType()))
        {
            if (!f.FieldType.IsInterface || !port.IsAssignableFrom(f.FieldType) || f.GetValue(link) is not { } next || ReferenceEquals(next, link)) continue;
            if (IsStandIn(next.GetType())) return (link, f, next);
            if (EndOf(next, port, depth + 1) is { } found) return found;
        }
        return null;
    }

    static IEnumerable<FieldInfo> Fields(Type t)
    {
        for (var k = t; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                yield return f;
    }

    /// <summary>Calls whose empty answer is the game's answer, with why.</summary>
    static readonly HashSet<string> kAnsweredByTheEnd =
    [
        // Each link checks its own events' tasks and hands the check on: the end has none of its own.
        "IMergeEventPort.CheckTask",
        // No battle pass runs in this game: "none" is the answer.
        "IMergeEventPort.get_battlePass",
        // The race reports the drops of its own spawn bonus; a drop of no running race (id 0 here) goes unreported.
        "IMergeEventPort.OnActivityEnergyDrop",
        // The versus event rewards its tokens through its own spawn handler; nothing else listens for event energy on items.
        "IMergeEventPort.OnActivityEnergySpawn",
        // The game has no order of the top bar (no window shows one): no chain leads to one, as the board view answers too.
        "IMergeTaskPort.GetTopBarOrderChainDistance",
        // For the same reason no order of the top bar wants any item.
        "IMergeTaskPort.IsTopBarOrderItem",
    ];

    /// <summary>Stands at a chain's end and writes down the calls that reach it.</summary>
    public class Recorder : DispatchProxy
    {
        public readonly HashSet<string> calls = [];

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method == null) return null;
            calls.Add(method.Name);
            return method.ReturnType.IsValueType && method.ReturnType != typeof(void) ? Activator.CreateInstance(method.ReturnType) : null;
        }
    }

    [Fact]
    public void The_census_finds_a_default_held_deep_in_a_collection()
    {
        var holder = new Holder();
        holder.items.Add(new Dictionary<string, object> { ["x"] = new object[] { new NoSomethingForTheCensus() } });
        Assert.Contains("NoSomethingForTheCensus", Census(holder).Keys);
    }

    static void AssertOnlyAllowed(Dictionary<string, string> found, string where)
    {
        var unexpected = found.Where(f => !kAllowed.ContainsKey(f.Key)).Select(f => $"{f.Key} (at {f.Value})").ToList();
        Assert.True(unexpected.Count == 0, $"the game {where} runs on these defaults: " + string.Join("; ", unexpected));
    }

    static Dictionary<string, string> Census(TestGame game) =>
        Census(game.hall, global::Game.Instance, game.host.Engine.Services, game.host.Engine, UIManager.Instance);

    /// <summary>Every stand-in type reached from <paramref name="roots"/>, with the path of the first place it was met.</summary>
    static Dictionary<string, string> Census(params object?[] roots) =>
        Walk(roots).GroupBy(m => m.standIn.GetType().Name).ToDictionary(g => g.Key, g => g.First().path);

    /// <summary>A stand-in met in the walk: where (a readable path) and the chain of holders that led to it.</summary>
    sealed record Met(object standIn, string path, List<(object holder, FieldInfo? field)> holders);

    static List<Met> Walk(params object?[] roots) => Walk(new HashSet<object>(ReferenceEqualityComparer.Instance), roots);

    static List<Met> Walk(HashSet<object> seen, params object?[] roots)
    {
        var met = new List<Met>();
        var parent = new Dictionary<object, (object holder, FieldInfo? field)>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object o, string path)>();
        foreach (var r in roots) if (r != null) queue.Enqueue((r, r.GetType().Name));
        while (queue.Count > 0 && seen.Count < 5_000_000)
        {
            var (o, path) = queue.Dequeue();
            if (!seen.Add(o)) continue;
            var t = o.GetType();
            if (IsStandIn(t))
            {
                var holders = new List<(object, FieldInfo?)>();
                for (var at = o; parent.TryGetValue(at, out var up) && holders.Count < 64; at = up.holder) holders.Add(up);
                met.Add(new Met(o, path, holders));
            }
            foreach (var (child, name, field) in Children(o, t))
                if (child != null && Walkable(child.GetType()) && !seen.Contains(child))
                {
                    parent.TryAdd(child, (o, field));
                    queue.Enqueue((child, path.Length > 300 ? path : path + "." + name));
                }
        }
        return met;
    }

    static bool IsStandIn(Type t) =>
        IsOurs(t) && !t.IsInterface && (t.Name.StartsWith("No", StringComparison.Ordinal) && t.Name.Length > 2 && char.IsUpper(t.Name[2])
            || t.Name.EndsWith("StandIn", StringComparison.Ordinal));

    static bool IsOurs(Type t) => t.Assembly.GetName().Name is { } n && n.StartsWith("Solvane", StringComparison.Ordinal) && !n.EndsWith("Tests", StringComparison.Ordinal)
        || t == typeof(NoSomethingForTheCensus) || t == typeof(Holder);

    static bool Walkable(Type t) => !t.IsPrimitive && !t.IsEnum && !t.IsPointer && t != typeof(string) && !typeof(Type).IsAssignableFrom(t)
        && !typeof(MemberInfo).IsAssignableFrom(t) && !typeof(Assembly).IsAssignableFrom(t) && !typeof(Thread).IsAssignableFrom(t);

    static IEnumerable<(object? child, string name, FieldInfo? field)> Children(object o, Type t)
    {
        if (o is Delegate d)
        {
            foreach (var each in d.GetInvocationList()) if (each.Target != null) yield return (each.Target, "()", null);
            yield break;
        }
        // A scope is walked by what its lookups answer: a parent's service that a child replaced is never reached.
        if (o is Solvane.Engine.Services.ServiceScope scope)
        {
            var answered = new HashSet<Type>();
            for (var s = scope; s != null; s = s.Parent)
            {
                var table = (IDictionary)typeof(Solvane.Engine.Services.ServiceScope).GetField("_services", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(s)!;
                var state = (IDictionary)typeof(Solvane.Engine.Services.ServiceScope).GetField("_state", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(s)!;
                foreach (DictionaryEntry e in table)
                    if (answered.Add((Type)e.Key)) yield return (e.Value, $"services[{((Type)e.Key).Name}]", null);
                foreach (DictionaryEntry e in state)
                    yield return (e.Value, $"state[{((Type)e.Key).Name}]", null);
            }
            yield break;
        }
        if (o is Array a)
        {
            if (a.GetType().GetElementType() is { IsPrimitive: true } || a.GetType().GetElementType() == typeof(string)) yield break;
            int i = 0;
            foreach (var e in a) yield return (e, $"[{i++}]", null);
            yield break;
        }
        if (IsOurs(t) || t.IsValueType || IsHolder(t))
        {
            foreach (var f in Fields(t))
                if (!f.FieldType.IsPrimitive && !f.FieldType.IsPointer && !f.FieldType.IsByRefLike)
                    yield return (f.GetValue(o), Clean(f.Name), f);
            yield break;
        }
        // A collection of the runtime's is walked by its elements (a dictionary's pairs carry its keys and values).
        if (o is IEnumerable e2 && (o is ICollection || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>))))
        {
            var items = new List<object?>();
            try { foreach (var x in e2) items.Add(x); }
            catch (InvalidOperationException) { }
            int i = 0;
            foreach (var x in items) yield return (x, $"[{i++}]", null);
        }
    }

    /// <summary>The runtime's small holders that keep game objects: lazies, tuples, weak and strong boxes.</summary>
    static bool IsHolder(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() is var g
        && (g == typeof(Lazy<>) || g == typeof(StrongBox<>) || g == typeof(Tuple<,>) || g == typeof(Tuple<>) || g == typeof(Tuple<,,>));

    static string Clean(string field) => field.StartsWith('<') && field.IndexOf('>') is > 1 and var end ? field[1..end] : field;

    sealed class Holder { public readonly List<object> items = []; }
}

/// <summary>A default of the census's own test (it must be found wherever it is held).</summary>
sealed class NoSomethingForTheCensus { }
