using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Game.Tests.Events;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.Map;

/// <summary>The map menu's event entries on the left: however many show, none covers another or the buttons around them, and all stay on screen.</summary>
public sealed class EntryGridColumnsTests
{
    static Node Deep(Node n, string name)
    {
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (TryDeep(n.GetChild(i), name) is { } hit) return hit;
        throw new InvalidOperationException("no " + name);
    }

    static Node? TryDeep(Node n, string name)
    {
        if (n.Name == name) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (TryDeep(n.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    /// <summary>A shown entry's box with the parts it shows outside it (the three-day task's count-down strip).</summary>
    static Rect Extent(Node n)
    {
        var r = n.RectTransform!.ScreenRect;
        for (int i = 0; i < n.ChildCount; i++)
            if (n.GetChild(i) is { ActiveSelf: true, RectTransform: { } c })
            {
                var s = c.ScreenRect;
                r = Rect.FromMinMax(new(MathF.Min(r.XMin, s.XMin), MathF.Min(r.YMin, s.YMin)), new(MathF.Max(r.XMax, s.XMax), MathF.Max(r.YMax, s.YMax)));
            }
        return r;
    }

    /// <summary>
    /// The places follow the menu's own order, not the order in which entries came: after a restart, where another
    /// entry may be seconds quicker, every entry stands where it stood before.
    /// </summary>
    [Fact]
    public void Entries_take_the_same_places_whichever_of_them_shows_first()
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        var grid = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/OfferEventEntries")!;
        var first = grid.Find("EntryDay3")!;
        var second = grid.Find("EntryUnblock")!;
        (Rect, Rect) Show(Node a, Node b)
        {
            first.SetActive(false);
            second.SetActive(false);
            // A few frames between the shows, so the grid has laid out each state before the next comes.
            for (int i = 0; i < 3; i++) g.host.Step(); // hidden both
            a.SetActive(true);
            for (int i = 0; i < 3; i++) g.host.Step(); // the first alone, as when it comes seconds earlier
            b.SetActive(true);
            for (int i = 0; i < 3; i++) g.host.Step(); // both
            return (first.RectTransform!.ScreenRect, second.RectTransform!.ScreenRect);
        }
        var inOrder = Show(first, second);
        var reversed = Show(second, first);
        Assert.False(inOrder.Item1.IsEmpty || inOrder.Item2.IsEmpty);
        Assert.Equal(inOrder, reversed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(12)]
    [InlineData(30)]
    public void However_many_event_entries_show_none_overlaps_another_or_the_left_buttons_and_all_stay_on_screen(int extra)
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        var content = menu.Find("Content")!;
        var grid = content.Find("OfferEventEntries")!;
        // More entries than the shipped events show: plain tiles of an entry's size in the grid.
        for (int i = 0; i < extra; i++) Ui("Probe" + i).Box(HudOfferEntries.kCell, HudOfferEntries.kCell).Panel(UIPalette.Paper).Build().SetParent(grid, false);
        // The three-day task and the puzzle show their entries.
        foreach (var name in new[] { "EntryDay3", "EntryUnblock" }) grid.Find(name)!.SetActive(true);
        // A few frames for the grid and its pages to lay the new entries out.
        for (int i = 0; i < 5; i++) g.host.Step();

        // The entries the lane cannot hold wait on further pages, shrunk to nothing: the page shown is checked.
        var shown = new List<(string name, Rect at)>();
        int wanted = 0;
        for (int i = 0; i < grid.ChildCount; i++)
            if (grid.GetChild(i) is { ActiveSelf: true } n)
            {
                if (n.Name != EntryGridColumns.kMore) wanted++;
                if (n.RectTransform!.ScreenRect is { IsEmpty: false }) shown.Add((n.Name, Extent(n)));
            }
        Assert.True(wanted >= 2 + extra);
        Assert.True(shown.Count >= Math.Min(wanted, 4), $"only {shown.Count} of {wanted} entries show");
        var others = MenuLeftColumn.kEntries.Select(p => content.Find(p)).Where(n => n is { ActiveInHierarchy: true })
            .Select(n => n!.Find("Btn") is { } b ? b : n!).Where(n => n.ActiveInHierarchy)
            .Select(n => (n.Name, n.RectTransform!.ScreenRect)).ToList();
        foreach (var single in MapMenuEdges.kTopFlow)
            if (content.Find(single) is { ActiveInHierarchy: true } n) others.Add((single, n.RectTransform!.ScreenRect));
        var screen = content.RectTransform!.ScreenRect;

        for (int a = 0; a < shown.Count; a++)
        {
            var (name, r) = shown[a];
            Assert.True(r.XMin >= screen.XMin - 0.5f && r.XMax <= screen.XMax + 0.5f && r.YMin >= screen.YMin - 0.5f && r.YMax <= screen.YMax + 0.5f, $"{name} leaves the screen");
            for (int b = a + 1; b < shown.Count; b++) Assert.False(Overlap(r, shown[b].at), $"{name} covers {shown[b].name}");
            foreach (var (other, o) in others) Assert.False(Overlap(r, o), $"{name} covers {other}");
        }
    }

    /// <summary>The grid's entries on screen now, by name, with their boxes.</summary>
    /// <summary>A player of <paramref name="level"/> on the map in a portrait window, its start notices closed.</summary>
    static SolvaneMerge.Tests.Shell.TestGame OnMapAtLevel(int level, out Node menu)
    {
        var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        SeasonOpenings.RaiseLevel(level);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        g.host.Engine.SetScreenSize(540, 960);
        g.host.StepSeconds(1f);
        menu = Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        return g;
    }

    static Dictionary<string, Rect> OnScreen(Node grid)
    {
        var shown = new Dictionary<string, Rect>();
        for (int i = 0; i < grid.ChildCount; i++)
            if (grid.GetChild(i) is { ActiveInHierarchy: true } n && n.RectTransform!.ScreenRect is { IsEmpty: false } r) shown[n.Name] = r;
        return shown;
    }

    /// <summary>
    /// Every page of the grid as the player sees it by tapping More round to the first page again: the entries' names
    /// in reading order (page by page, row by row, left to right) with their boxes.
    /// </summary>
    static List<(string name, Rect box)> AllPages(SolvaneMerge.Tests.Shell.TestGame g, Node grid)
    {
        var pager = grid.GetComponent<EntryGridColumns>()!;
        var more = grid.Find(EntryGridColumns.kMore)!;
        var seen = new List<(string, Rect)>();
        int pages = pager.pages;
        // One look at each page, the More tile tapped after it: the count of pages is the point, not a wait.
        for (int turn = 0; turn < pages; turn++)
        {
            seen.AddRange(OnScreen(grid).Where(e => e.Key != EntryGridColumns.kMore)
                .OrderByDescending(e => MathF.Round(e.Value.YMax)).ThenBy(e => e.Value.XMin).Select(e => (e.Key, e.Value)));
            if (pages > 1)
            {
                g.host.Click(more);
                g.StepUntil(() => pager.page == (turn + 1) % pages, what: "the next page of entries");
            }
        }
        Assert.Equal(0, pager.page);
        return seen;
    }

    /// <summary><paramref name="seen"/>'s entries as the menu's own order ranks them.</summary>
    static List<string> InMenuOrder(Node grid, IEnumerable<string> seen)
    {
        var rank = new Dictionary<string, int>();
        for (int i = 0; i < grid.ChildCount; i++) rank.TryAdd(grid.GetChild(i).Name, i);
        return seen.OrderBy(n => rank[n]).ToList();
    }

    /// <summary>
    /// A player of level 11 and one of level 26, whose entries take more than one page: an entry that goes while the
    /// player uses the map (the only offer bought, the first-purchase gift claimed) leaves no hole, the ones after it
    /// closing up at once, cell by cell, in the menu's order; the More tile keeps its cell on every page; when the
    /// entry comes back every entry returns to the cell it had, so the grid stands as it stands after a restart.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(26)]
    public void An_entry_that_goes_leaves_no_hole_and_the_others_close_up_in_the_menu_s_order(int level)
    {
        using var g = OnMapAtLevel(level, out var menu);
        var grid = menu.Find("Content/OfferEventEntries")!;
        var more = grid.Find(EntryGridColumns.kMore)!;
        // The player touches the map's free middle, then looks at every page.
        g.host.Click(menu.Find("Content/Reserved/Free")!);
        g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the menu's entries laid out");
        var moreBox = more.RectTransform!.ScreenRect;
        var before = AllPages(g, grid);
        Assert.True(before.Count > 3, $"only {before.Count} entries show at level {level}");
        Assert.Equal(InMenuOrder(grid, before.Select(e => e.name)), before.Select(e => e.name).ToList());

        // The first entry goes, as a bought offer's does.
        var gone = grid.Find(before[0].name)!;
        gone.SetActive(false);
        g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the menu's entries laid out");
        var after = AllPages(g, grid);
        Assert.Equal(before.Skip(1).Select(e => e.name), after.Select(e => e.name));
        // Each entry on the first page now stands in the cell of the one before it: no cell is left empty.
        for (int i = 0; i < after.Count && i + 1 < before.Count; i++)
            if (OnSamePage(before, i, i + 1)) Assert.True(after[i].box == before[i].box, $"{after[i].name} stands at {after[i].box}, not in the freed cell {before[i].box}");
        if (grid.GetComponent<EntryGridColumns>()!.pages > 1) Assert.Equal(moreBox, more.RectTransform!.ScreenRect);

        // It comes back: every entry stands where it stood, as after a restart.
        gone.SetActive(true);
        g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the menu's entries laid out");
        Assert.Equal(before, AllPages(g, grid));
    }

    /// <summary>Whether entries <paramref name="a"/> and <paramref name="b"/> of a reading-order list stood on one page (the boxes of a page are unique).</summary>
    static bool OnSamePage(List<(string name, Rect box)> seen, int a, int b)
    {
        var pageStarts = new List<int> { 0 };
        for (int i = 1; i < seen.Count; i++)
            if (seen.Take(i).Skip(pageStarts[^1]).Any(e => e.box == seen[i].box)) pageStarts.Add(i);
        int PageOf(int i) => pageStarts.FindLastIndex(s => s <= i);
        return PageOf(a) == PageOf(b);
    }

    /// <summary>
    /// A level-26 player's map: the entries stand as they stood when a window covered the map and closed, and after a
    /// trip to the board and back.
    /// </summary>
    [Fact]
    public void The_entries_stand_where_they_stood_behind_a_window_and_after_the_board()
    {
        using var g = OnMapAtLevel(26, out var menu);
        var grid = menu.Find("Content/OfferEventEntries")!;
        g.host.Click(menu.Find("Content/Reserved/Free")!);
        g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the menu's entries laid out");
        var before = AllPages(g, grid);

        // A window covers the menu and closes: every entry stands where it stood.
        UIManager.Instance.OpenWindow(UIConfig.UIMergeShop);
        g.StepUntilOpen(UIConfig.UIMergeShop);
        g.host.StepSeconds(0.5f);
        UIManager.Instance.CloseWindow(UIConfig.UIMergeShop);
        g.StepUntil(() => menu.GetComponent<UIGameMenu>()!.IsShow(), what: "the menu shown again");
        g.host.StepSeconds(0.5f);
        Assert.Equal(before, AllPages(g, grid));

        // To the board and back: every entry stands where the player last saw it.
        g.host.Click(menu.Find("Content/BR/BtnBoard")!);
        g.StepUntil(() => g.game is { state: GameMainMergeState } && UIManager.Instance.IsOpen(UIConfig.UIMainMerge), what: "the board");
        g.host.StepSeconds(1f);
        g.game!.LoadAndTransit(new GameSchoolState());
        g.StepUntil(() => g.game is { state: GameSchoolState, isLoading: false } && UIManager.Instance.TryGetUI(UIConfig.UIGameMenu) is UIGameMenu { isOpen: true },
            what: "the map again");
        g.host.StepSeconds(1f);
        menu = Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        Assert.Equal(before, AllPages(g, grid));
    }

    /// <summary>
    /// Entries that come while the player uses the map (the server's answer about the running events, seconds after the
    /// start, brings several at once) take their places in the menu's order at once, on the page shown or a page the
    /// More tile turns to; while the player's finger is down nothing moves, and the grid follows on the release.
    /// </summary>
    [Theory]
    [InlineData(11, 6)]
    [InlineData(11, 1)]
    [InlineData(26, 6)]
    public void Entries_that_come_take_their_places_in_the_menu_s_order_once_the_finger_is_up(int level, int coming)
    {
        using var g = OnMapAtLevel(level, out var menu);
        var grid = menu.Find("Content/OfferEventEntries")!;
        var free = menu.Find("Content/Reserved/Free")!;
        g.host.Click(free);
        g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the menu's entries laid out");
        var before = OnScreen(grid);

        // The player holds a finger on the map while the entries come.
        var at = g.host.WindowCenterOf(free);
        g.host.PointerDown(at);
        g.host.Step(2); // the finger held two frames before the entries come
        var probes = new List<Node>();
        for (int i = 0; i < coming; i++)
        {
            var probe = Ui("ProbeComing" + i).Box(HudOfferEntries.kCell, HudOfferEntries.kCell).Panel(UIPalette.Paper).Build();
            probe.SetParent(grid, false);
            // Spread through the menu's order, as the events' entries are.
            probe.SiblingIndex = Math.Min(grid.ChildCount - 2, 1 + 3 * i);
            probes.Add(probe);
        }
        g.host.Step(3); // three frames in which nothing may move under the finger
        foreach (var (name, box) in before)
            Assert.True(OnScreen(grid).TryGetValue(name, out var now) && now == box, $"{name} moved from {box} under the player's finger");
        g.host.PointerUp(at);
        g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the menu's entries laid out");

        var seen = AllPages(g, grid).Select(e => e.name).ToList();
        Assert.Equal(InMenuOrder(grid, seen), seen);
        foreach (var probe in probes) Assert.Contains(probe.Name, seen);
    }

    /// <summary>
    /// Decorating hides the HUD (the menu shrinks to nothing); once the player backs out, every entry stands on its
    /// tile as before, with as many pages as before, though the player touched the map meanwhile.
    /// </summary>
    [Theory]
    [InlineData("back key")]
    [InlineData("done")]
    public void After_decorating_the_menu_shows_every_entry_on_its_tile_with_the_pages_it_had(string how)
    {
        using var g = OnMapAtLevel(26, out var menu);
        var grid = menu.Find("Content/OfferEventEntries")!;
        var pager = grid.GetComponent<EntryGridColumns>()!;
        var more = grid.Find(EntryGridColumns.kMore)!;
        // The player has touched the menu (turned its pages round), so it holds its entries where they are.
        Assert.True(pager.pages > 1, "a level-26 player's entries fit one page");
        // Every page turned once, back to the first: the count of turns is the point, not a wait.
        for (int turn = 0; turn < pager.pages; turn++)
        {
            g.host.Click(more);
            g.StepUntil(() => pager.page == (turn + 1) % pager.pages, what: "the next page of entries");
        }
        int pages = pager.pages;
        var before = OnScreen(grid);
        Assert.True(before.Count > 2, "the menu shows more than two entries before decorating");

        var deco = menu.Find("Content/EntryDeco")!;
        // The player who owns a special decoration taps Decorate; the choosing starts the same way without one.
        if (deco.ActiveInHierarchy) g.host.Click(deco);
        else DecoWindows.currentMan!.EnterSlotChoose();
        g.StepUntil(() => grid.RectTransform!.ScreenRect.Height <= 0, what: "the menu hidden while decorating");
        g.host.StepSeconds(1f);
        if (how == "back key") g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        else DecoWindows.currentMan!.ExitEditSlotDeco();
        g.StepUntil(() => grid.RectTransform!.ScreenRect.Height > 0, what: "the menu shown again");
        g.host.StepSeconds(1f);

        Assert.Equal(pages, pager.pages);
        var after = OnScreen(grid);
        foreach (var (name, box) in before)
            Assert.True(after.TryGetValue(name, out var now) && now == box, $"{name} left its tile {box} after decorating");
    }
}
