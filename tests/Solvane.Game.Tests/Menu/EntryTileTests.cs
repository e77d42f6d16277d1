using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;
using Solvane.Game.Tests.Events;

namespace Solvane.Game.Tests.Menu;

/// <summary>
/// What each tile of the map's menu shows, as drawn: its name inside the tile and clear of its rounded border, its
/// count-down or count (and the band behind it) between its picture and its name, touching neither, and any other
/// words on it (the piggy bank's gems, an offer's discount) over none of those.
/// </summary>
public sealed class EntryTileTests
{
    /// <summary>How far a tile's words keep from its edges: its rounded border and a little air inside it.</summary>
    const float kFootClear = 7f, kSideClear = 3f;

    static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>The box a text's letters take as last drawn, in its own box by its alignment.</summary>
    static Rect Letters(Text t)
    {
        var box = t.Node.RectTransform!.ScreenRect;
        float w = t.DrawnWidth, h = t.DrawnHeight;
        float x = box.XMin + (box.Width - w) * t.Alignment.Horizontal();
        // The screen's y runs up: an upper alignment puts the letters at the box's top.
        float y = box.YMax - h - (box.Height - h) * t.Alignment.Vertical();
        return new Rect(x, y, w, h);
    }

    static IEnumerable<Text> Words(Node tile, params string[] names)
    {
        foreach (var n in MapMenuEdgeTests.Shown(tile))
            if (names.Contains(n.Name) && n.GetComponent<Text>() is { Value.Length: > 0 } t && t.DrawnWidth > 0) yield return t;
    }

    /// <summary>Every part of one shown tile checked against the others.</summary>
    static void CheckTile(Node tile, Rect box, string what, List<string> faults)
    {
        float unit = box.Height / MapMenuEdges.kEntryH;
        var inner = Rect.FromMinMax(new(box.XMin + kSideClear * unit, box.YMin + kFootClear * unit), new(box.XMax - kSideClear * unit, box.YMax));
        var name = tile.Find("Title") ?? tile.Find("Text") ?? tile.Find("Name");
        Rect? named = null;
        if (name?.GetComponent<Text>() is { Value.Length: > 0 } caption && name.ActiveInHierarchy && caption.DrawnWidth > 0)
        {
            var at = Letters(caption);
            named = at;
            if (!(at.XMin >= inner.XMin - 0.5f && at.XMax <= inner.XMax + 0.5f && at.YMin >= inner.YMin - 0.5f && at.YMax <= inner.YMax + 0.5f))
                faults.Add($"{what}: the name \"{caption.Value}\" {at} reaches the tile's border (inside {inner} of {box})");
        }
        var picture = tile.Find("Icon") is { ActiveInHierarchy: true } icon && icon.GetComponent<Image>() is { Sprite: not null }
            ? icon.RectTransform!.ScreenRect
            : tile.Find("Pic") is { ActiveInHierarchy: true } pic ? pic.RectTransform!.ScreenRect : (Rect?)null;
        var counts = Words(tile, "CD", "Count", "Countdown", "Time", "TextCountDown").ToList();
        foreach (var count in counts)
        {
            var at = Letters(count);
            if (named is { } n && Overlap(at, n)) faults.Add($"{what}: the count \"{count.Value}\" {at} is drawn over the name {n}");
            if (picture is { } p && Overlap(at, p)) faults.Add($"{what}: the count \"{count.Value}\" {at} is drawn over the picture {p}");
            // The band a count stands on (a plate, the season's badge) covers neither the picture nor the name.
            for (var holder = count.Node.Parent; holder != null && holder != tile; holder = holder.Parent)
                if (holder.GetComponent<Image>() != null && holder.RectTransform!.ScreenRect is var band)
                {
                    if (picture is { } q && Overlap(band, q)) faults.Add($"{what}: the band of \"{count.Value}\" {band} covers the picture {q}");
                    if (named is { } m && Overlap(band, m)) faults.Add($"{what}: the band of \"{count.Value}\" {band} covers the name {m}");
                }
            if (count.Node.GetComponent<Image>() != null && count.Node.RectTransform!.ScreenRect is var own && picture is { } r && Overlap(own, r))
                faults.Add($"{what}: the band of \"{count.Value}\" {own} covers the picture {r}");
        }
        // Other words on the tile (the piggy bank's gems, a discount, a level) stand over no count and no name.
        foreach (var other in Words(tile, "Gems", "Text", "Level"))
        {
            if (other.Node == name) continue;
            var at = Letters(other);
            // A locked feature's level stands on its tag in the count's place, covering the count it has until then.
            bool lockTag = other.Node.Parent?.Parent?.Name == FeatureLockOverlay.kLock;
            foreach (var count in lockTag ? [] : counts)
                if (Overlap(at, Letters(count))) faults.Add($"{what}: \"{other.Value}\" {at} is drawn over the count \"{count.Value}\" {Letters(count)}");
            if (named is { } n && Overlap(at, n)) faults.Add($"{what}: \"{other.Value}\" {at} is drawn over the name {n}");
        }
        // A mark of state (the piggy bank full) stands over no words.
        foreach (var mark in new[] { "Full", "StateTwo", "StateThree" })
            if (tile.Find(mark) is { ActiveInHierarchy: true } m && m.RectTransform!.ScreenRect is var mr)
            {
                foreach (var count in counts)
                    if (Overlap(mr, Letters(count))) faults.Add($"{what}: its {mark} mark {mr} covers the count \"{count.Value}\"");
                if (named is { } n && Overlap(mr, n)) faults.Add($"{what}: its {mark} mark {mr} covers the name");
            }
    }

    /// <summary>
    /// A new player, one of level 11 and one of level 26, every event and offer of that level running (the piggy bank
    /// and the welcome deal among them): every tile the map's menu shows, on every page of its left lane, has its name
    /// inside it clear of its border, its count-down clear of its picture and its name, and nothing else over those.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    [InlineData(26)]
    public void Every_entry_s_name_and_count_stand_inside_its_tile_clear_of_each_other(int level)
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        SeasonOpenings.RaiseLevel(level);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        g.game!.GetManager<PushShopMan>()!.DebugSetCurrentGoods(Config.PushShopType.IceBreaking, 1);
        g.host.Engine.SetScreenSize(540, 960);
        g.host.StepSeconds(1f);
        var menu = MapMenuEdgeTests.MenuWithNoticesClosed(g);
        var grid = menu.Find("Content/OfferEventEntries")!;
        var pager = grid.GetComponent<EntryGridColumns>()!;
        var faults = new List<string>();
        var seen = new HashSet<string>();
        // One look at each page of the left lane, the More tile tapped after it: the count of pages is the point.
        int pages = pager.pages;
        for (int turn = 0; turn < pages; turn++)
        {
            g.host.Step(2);
            foreach (var (name, box) in MapMenuEdgeTests.Entries(menu))
            {
                if (name == "BtnBoard" || MapMenuEdgeTests.FindShown(menu, name, box) is not { } tile) continue;
                if (seen.Add(name)) CheckTile(tile, box, $"level {level}: {name}", faults);
            }
            if (pages > 1)
            {
                g.host.Click(grid.Find(EntryGridColumns.kMore)!);
                g.host.Step(2);
            }
        }
        Assert.True(seen.Count >= (level >= 11 ? 20 : 12), $"level {level}: only {seen.Count} tiles were looked at: {string.Join(", ", seen)}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
