using Solvane.Engine.UI;
using SolvaneMerge;

namespace Solvane.Game.Tests.Menu;

/// <summary>
/// What each tile of the map's menu shows, as drawn (<see cref="MenuTileLook"/>): its name inside the tile and clear of
/// its rounded border, its count-down or count (and the band behind it) between its picture and its name, touching
/// neither, and any other words on it (the piggy bank's gems, an offer's discount) over none of those.
/// </summary>
public sealed class EntryTileTests
{
    /// <summary>
    /// A new player, one of level 11 with the campaign's first five areas done and one of level 26 with all twelve, every
    /// event and offer of that level running (the piggy bank, the welcome deal and the find game's hunts among them):
    /// every tile the map's menu shows, on every page of its left lane, has its name
    /// inside it clear of its border, its count-down clear of its picture and its name, and nothing else over those.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(11, 5)]
    [InlineData(26, 12)]
    public void Every_entry_s_name_and_count_stand_inside_its_tile_clear_of_each_other(int level, int areas)
    {
        // The local server and the desktop's test store, as the desktop plays: the top-up's tile waits for the store.
        using var server = new SolvaneMerge.Tests.Net.SessionHarness();
        using var g = MapMenuEdgeTests.OnMapAtLevel(level, out var menu, areas, server);
        var grid = menu.Find("Content/OfferEventEntries")!;
        var pager = grid.GetComponent<EntryGridColumns>()!;
        var faults = new List<string>();
        var seen = new HashSet<string>();
        int pages = pager.pages;
        // One look at each page of the left lane, the More tile tapped after it: the count of pages is the point.
        for (int turn = 0; turn < pages; turn++)
        {
            g.StepUntilStill(() => MapMenuEdgeTests.Laid(grid), "the page laid out");
            foreach (var fault in MenuTileLook.Faults(menu, seen)) faults.Add($"level {level}: {fault}");
            if (pages > 1)
            {
                g.host.Click(grid.Find(EntryGridColumns.kMore)!);
                g.StepUntil(() => pager.page == (turn + 1) % pages, what: "the next page turned to");
            }
        }
        Assert.True(seen.Count >= (level >= 11 ? 20 : 12), $"level {level}: only {seen.Count} tiles were looked at: {string.Join(", ", seen)}");
        // What the campaign's areas bring by level 11: the timed events' entry, the find game's two hunts, the offers and
        // the three-day card, each looked at as the others are.
        if (level >= 11)
            foreach (var tile in (ReadOnlySpan<string>)["EntryEvent", "EntryHidden", "EntryHiddenCollab", "EntryTimeLimitedShop", "EntryIceBreakPromoteShop", "EntryAccumulateRecharge"])
                Assert.True(seen.Contains(tile), $"level {level}: {tile} was never shown; looked at {string.Join(", ", seen)}");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>
    /// The tile check reads the ring as drawn: a name whose ring is switched off on the map is a fault, though its
    /// colour and distance are still set.
    /// </summary>
    [Fact]
    public void A_name_drawn_without_its_ring_is_a_fault()
    {
        using var g = MapMenuEdgeTests.OnMapAtLevel(1, out var menu);
        g.StepUntilStill(() => string.Join(";", MenuTileLook.Faults(menu)), "the menu's tiles drawn");
        Assert.Empty(MenuTileLook.Faults(menu));
        var tile = MenuTileLook.Tiles(menu).First(t => t.Find("Text")?.GetComponent<TextShadow>() != null);
        tile.Find("Text")!.GetComponent<TextShadow>()!.Enabled = false;
        g.StepUntil(() => MenuTileLook.Faults(menu).Any(f => f.StartsWith(tile.Name + ":") && f.Contains("no solid dark ring")), what: "the ringless name seen");
        Assert.Contains(MenuTileLook.Faults(menu), f => f.StartsWith(tile.Name + ":") && f.Contains("no solid dark ring"));
    }
}
