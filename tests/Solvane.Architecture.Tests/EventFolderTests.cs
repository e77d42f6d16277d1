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
