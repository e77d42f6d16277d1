using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Solvane.Architecture.Tests;

/// <summary>
/// Each live event's parts live in its own folder, src/Game/events/&lt;event&gt;/ (docs/recipes.md, "Add a live
/// event"): every class that is one event's model, window, map entry, task-list panel, reward row, pack entry, pack
/// shelf, board shop or board window's context is declared there, and only the bases they share stay beside the shared code. Read from the
/// built game (what derives from the shared bases) and its sources (where each is declared).
/// </summary>
public sealed class EventFolderTests
{
    /// <summary>
    /// The bases of one event's parts; an abstract class between them and the event is a shared base too. A generic
    /// base stands for each of its closings (a window of one event is an <c>ActivityUI</c> of that event).
    /// </summary>
    static readonly Type[] sEventPartBases =
    [
        typeof(SolvaneMerge.ActivityEvent),
        typeof(SolvaneMerge.ActivityEntry),
        typeof(SolvaneMerge.ActivityUI<>),
        typeof(SolvaneMerge.MBEventWithEntry),
        typeof(SolvaneMerge.MBGERewardCell),
        typeof(SolvaneMerge.UIMenuEntryPackBase),
        typeof(SolvaneMerge.MBActivityPack),
        typeof(SolvaneMerge.UIEventShopBase),
        typeof(SolvaneMerge.MergeBoardContext),
    ];

    /// <summary>Parts on those bases that are no event's: the main board's own window context.</summary>
    static readonly Type[] sNoEventsParts = [typeof(SolvaneMerge.UIMainMergeContext)];

    const string kEvents = "src/Game/events/";

    [Fact]
    public void Every_part_of_one_live_event_is_declared_in_an_events_folder()
    {
        var parts = typeof(SolvaneMerge.ActivityEvent).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsNested: false } && !sEventPartBases.Contains(t) && !sNoEventsParts.Contains(t) && sEventPartBases.Any(b => DerivesFrom(t, b)))
            .ToDictionary(t => t.Name, t => sEventPartBases.First(b => DerivesFrom(t, b)).Name, StringComparer.Ordinal);
        var declaredAt = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (path, tree) in SourceTree.Parse("src/Game"))
            foreach (var type in tree.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>())
                if (type.Parent is not TypeDeclarationSyntax && parts.ContainsKey(type.Identifier.Text))
                {
                    if (!declaredAt.TryGetValue(type.Identifier.Text, out var paths)) declaredAt[type.Identifier.Text] = paths = [];
                    paths.Add(path);
                }
        // A part whose source the scan cannot find would pass unseen: the scan must see every one.
        Assert.Empty(parts.Keys.Except(declaredAt.Keys));
        Assert.Contains("UIMenuEntryActivityBingo", parts.Keys);
        Assert.Contains("UIBingoEvent", parts.Keys);
        Assert.Contains("UISeasonEventMergeContext", parts.Keys);
        var outside = declaredAt
            .SelectMany(d => d.Value.Where(p => !InAnEventsFolder(p)).Select(p => $"{p}: {d.Key} (on {parts[d.Key]})"))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(outside.Count == 0, "a live event's part outside its event's folder (move it to src/Game/events/<event>/):\n" + string.Join("\n", outside));
    }

    /// <summary>
    /// An event panel that names its own kind (<c>activityType = ActivityType.BpEvent</c> in its code) shows that one
    /// event wherever it stands (the pass's banner in the energy shop): it is that event's part, in that event's folder.
    /// A panel whose kind its template sets (the ranking button) serves every event and stays beside the shared code.
    /// </summary>
    [Fact]
    public void A_panel_that_names_its_events_kind_is_declared_in_an_events_folder()
    {
        var panels = typeof(SolvaneMerge.ActivityEvent).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false, IsNested: false } && typeof(SolvaneMerge.ActivityUIComp).IsAssignableFrom(t))
            .Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        var outside = new List<string>();
        foreach (var (path, tree) in SourceTree.Parse("src/Game"))
            foreach (var type in tree.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>())
                if (type.Parent is not TypeDeclarationSyntax && panels.Contains(type.Identifier.Text) && !InAnEventsFolder(path) && OwnKind(type) is { } kind)
                    outside.Add($"{path}: {type.Identifier.Text} (shows {kind})");
        Assert.True(outside.Count == 0, "an event's own panel outside its event's folder (move it to src/Game/events/<event>/):\n" + string.Join("\n", outside));
    }

    /// <summary>The kind a panel's code sets for itself (<c>activityType = ActivityType.X</c>), or none.</summary>
    static string? OwnKind(ClassDeclarationSyntax type) =>
        type.DescendantNodes().OfType<AssignmentExpressionSyntax>()
            .Where(a => a.Left is IdentifierNameSyntax { Identifier.Text: "activityType" } && a.Right is MemberAccessExpressionSyntax m
                && m.Expression switch { MemberAccessExpressionSyntax q => q.Name.Identifier.Text, IdentifierNameSyntax n => n.Identifier.Text, _ => "" } == "ActivityType")
            .Select(a => a.Right.ToString()).FirstOrDefault();

    /// <summary>
    /// A window outside the events' folders that holds one event's own port, model or manager (a field whose type is
    /// declared only in that event's folder: the race's energy shop holds the race's <c>IRaceEnergyShop</c>) is that
    /// event's window, and lives with it. A shared window may hold one event's panel (the menu its entries, the bag its
    /// pass bag): the panel is the event's part, the window that shows it is not.
    /// </summary>
    [Fact]
    public void A_window_that_holds_one_events_own_part_is_declared_in_that_events_folder()
    {
        var declared = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var windowsAt = new Dictionary<string, string>(StringComparer.Ordinal);
        var windows = typeof(SolvaneMerge.ActivityEvent).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsNested: false } && typeof(SolvaneMerge.UIBase).IsAssignableFrom(t)).ToList();
        var names = windows.Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (path, tree) in SourceTree.Parse("src/Game"))
            foreach (var type in tree.GetRoot().DescendantNodes().OfType<BaseTypeDeclarationSyntax>())
            {
                if (type.Parent is TypeDeclarationSyntax) continue;
                var folder = InAnEventsFolder(path) ? path[kEvents.Length..path.IndexOf('/', kEvents.Length)] : "";
                if (!declared.TryGetValue(type.Identifier.Text, out var folders)) declared[type.Identifier.Text] = folders = [];
                folders.Add(folder);
                if (names.Contains(type.Identifier.Text) && !InAnEventsFolder(path)) windowsAt[type.Identifier.Text] = path;
            }
        var outside = new List<string>();
        foreach (var w in windows.Where(w => windowsAt.ContainsKey(w.Name)))
            foreach (var f in w.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                foreach (var held in Named(f.FieldType).Where(h => !typeof(Solvane.Engine.Scene.Component).IsAssignableFrom(h)))
                    if (declared.TryGetValue(held.Name.Split('`')[0], out var folders) && folders.Count == 1 && folders.First() is { Length: > 0 } ev)
                        outside.Add($"{windowsAt[w.Name]}: {w.Name} holds {held.Name} of {ev}");
        Assert.True(outside.Count == 0, "one event's window outside its event's folder (move it to src/Game/events/<event>/):\n" + string.Join("\n", outside.Distinct()));
    }

    /// <summary>The types a field's type names: itself, its elements and its type arguments.</summary>
    static IEnumerable<Type> Named(Type t)
    {
        if (t.IsArray) return Named(t.GetElementType()!);
        if (t.IsGenericType) return t.GetGenericArguments().SelectMany(Named).Prepend(t);
        return [t];
    }

    /// <summary>A base every event's parts share is not one event's: it sits beside the shared code, in no event's folder.</summary>
    [Fact]
    public void The_bases_of_the_events_parts_sit_in_no_events_folder()
    {
        var names = sEventPartBases.Select(b => b.Name.Split('`')[0]).ToHashSet(StringComparer.Ordinal);
        var declared = SourceTree.Parse("src/Game")
            .SelectMany(f => f.tree.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>()
                .Where(c => c.Parent is not TypeDeclarationSyntax && names.Contains(c.Identifier.Text))
                .Select(c => (Path: f.path, Name: c.Identifier.Text)))
            .ToList();
        Assert.Empty(names.Except(declared.Select(d => d.Name)));
        var inside = declared.Where(d => InAnEventsFolder(d.Path)).Select(d => $"{d.Path}: {d.Name}").Order(StringComparer.Ordinal).ToList();
        Assert.True(inside.Count == 0, "a base the events' parts share inside one event's folder (move it beside the shared code):\n" + string.Join("\n", inside));
    }

    /// <summary><paramref name="t"/> is <paramref name="b"/> or below it; below any closing of a generic definition.</summary>
    static bool DerivesFrom(Type t, Type b)
    {
        if (!b.IsGenericTypeDefinition) return b.IsAssignableFrom(t);
        for (var at = t; at != null; at = at.BaseType)
            if (at.IsGenericType && at.GetGenericTypeDefinition() == b) return true;
        return false;
    }

    /// <summary>Under a folder of src/Game/events/, not in the shared framework at its top.</summary>
    static bool InAnEventsFolder(string path) =>
        path.StartsWith(kEvents, StringComparison.Ordinal) && path.AsSpan(kEvents.Length).Contains('/');
}
