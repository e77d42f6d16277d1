using System.Numerics;
using Config;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// What the map shows under its menu, by screen rectangles: the area titles, the task markers and the labels of
/// things on the map stand clear of the menu's entries, the top bar and one another.
/// </summary>
public sealed class MapLayoutTests
{
    static SchoolScene Scene(TestGame g) => g.services.Get<SchoolScene>();

    /// <summary>Every shown button of the map's menu and the top bar, and the top bar's band.</summary>
    static List<(string name, Rect box)> Hud()
    {
        var boxes = new List<(string, Rect)>();
        var buttons = new List<Button>();
        foreach (var res in new[] { UIConfig.UIGameMenu, UIConfig.UITopBar })
            UIManager.Instance.TryGetUI(res)!.Node.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
            // A button still growing in from nothing (an entry's arrival) covers nothing yet.
            if (b.Node.ActiveInHierarchy && b.Node.RectTransform!.ScreenRect is { Width: >= 1f, Height: >= 1f } r) boxes.Add((b.Node.Name, r));
        boxes.Add(("top bar", UIManager.Instance.TryGetUI(UIConfig.UITopBar)!.Node.Find("Content/Back")!.RectTransform!.ScreenRect));
        return boxes;
    }

    static Rect Box(Camera cam, Vector2 centre, float halfWorld)
    {
        var a = cam.WorldToScreen(new Vector3(centre - new Vector2(halfWorld), 0f));
        var b = cam.WorldToScreen(new Vector3(centre + new Vector2(halfWorld), 0f));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    static void Clear(string what, Rect box, List<(string name, Rect box)> hud, float screenW, float screenH)
    {
        Assert.True(box.X >= 0 && box.XMax <= screenW && box.Y >= 0 && box.YMax <= screenH, $"{what} {box} is not wholly on the screen");
        foreach (var (name, h) in hud)
            Assert.False(h.Overlaps(box), $"{what} {box} is under the menu's {name} {h}");
    }

    /// <summary>The camera on an area as the game frames it: at the area's camera anchor, at the start size.</summary>
    static Camera Frame(TestGame g, int area)
    {
        var scene = Scene(g);
        var cam = scene.mainCamera;
        var at = scene.map.GetCameraArea(area)!.Value;
        cam.OrthographicSize = scene.map.description.startCameraSize;
        cam.Node.Position = new Vector3(at, cam.Node.Position.Z);
        g.StepUntilStill(() => cam.Node.Position, "the camera standing on the area");
        return cam;
    }

    [Fact]
    public void Each_area_s_title_and_task_markers_stand_clear_of_the_menu_with_offers_showing()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        // A new player's offers: a time-limited offer and the ice-break pack, side by side in the offer grid.
        var push = g.game!.GetManager<PushShopMan>()!;
        push.DebugSetCurrentGoods(PushShopType.TimeLimited, 11);
        push.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        g.host.StepSeconds(2f);
        var grid = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node.Find("Content/OfferEventEntries")!;
        Assert.True(grid.Find("EntryTimeLimitedShop")!.GetComponent<UIMenuEntryTimeLimitedShop>()!.shown, "the time-limited offer does not show");
        Assert.True(grid.Find("EntryIceBreakShop")!.GetComponent<UIMenuEntryIceBreakShop>()!.shown, "the ice-break pack does not show");
        var scene = Scene(g);
        var desc = scene.map.description;
        float w = g.host.Engine.Screen.Width, h = g.host.Engine.Screen.Height;
        foreach (var area in desc.areas)
        {
            var cam = Frame(g, area.id);
            var hud = Hud();
            foreach (var (task, spot) in desc.taskSpots.Where(t => t.Key / 100 == area.id))
                Clear($"area {area.id}: task {task}'s marker", Box(cam, spot, 0.55f), hud, w, h);
            // The task that opens the next area stands where this area's framing shows it.
            if (desc.areas.FirstOrDefault(a => a.id == area.id + 1) is { } next)
                Clear($"area {area.id}: the task of area {next.id}", Box(cam, MBSchoolMap.AreaTaskSpot(next), 0.55f), hud, w, h);
            var title = scene.map.Node.Find($"Area{area.id}/Name")!.GetComponent<WorldLabel>()!;
            Clear($"area {area.id}: the title \"{title.Text}\"", MapLabelLayout.ScreenBox(cam, title), hud, w, h);
        }
    }

    /// <summary>
    /// Players of the levels where the menu has one, then two columns of entries on the left: each area, framed as the
    /// game frames it, shows every place a task builds there (the fountain, the bakery, a stall), every decoration and
    /// its task markers in the menu's free middle, none partly under an entry or the top bar.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(11)]
    [InlineData(26)]
    public void Each_area_framed_shows_its_places_and_decorations_clear_of_the_menu_at_every_level(int level)
    {
        using var g = Solvane.Game.Tests.Events.SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        SeasonOpenings.RaiseLevel(level);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        g.game!.GetManager<PushShopMan>()!.DebugSetCurrentGoods(PushShopType.IceBreaking, 1);
        g.host.Engine.SetScreenSize(540, 960);
        g.host.StepSeconds(1f);
        // The start's notices closed as a player closes them, so the menu shows as it stays.
        Solvane.Game.Tests.Menu.MapMenuEdgeTests.MenuWithNoticesClosed(g);
        var scene = Scene(g);
        var desc = scene.map.description;
        float w = g.host.Engine.Screen.Width;
        foreach (var area in desc.areas)
        {
            var cam = Frame(g, area.id);
            var hud = Hud();
            var things = new List<(string what, Rect box)>();
            foreach (var part in desc.parts.Where(p => p.area == area.id))
                things.Add(($"the place {part.name}", Box(cam, part.position, MBDynamicPartDefine.PictureSide(part.size ?? MBDynamicPartDefine.kDefaultSize) / 2f)));
            foreach (var slot in desc.slots.Where(s => scene.map.AreaAt(s.position) == area.id))
                for (int i = 0; i < slot.defaultDecos.Length; i++)
                    things.Add(($"slot {slot.id}'s {slot.defaultDecos[i]}", Box(cam, slot.position + new Vector2((i - (slot.defaultDecos.Length - 1) * 0.5f) * DecoSlotMan.kDefaultDecoSpacing, 0f), 0.75f)));
            foreach (var (task, spot) in desc.taskSpots.Where(t => t.Key / 100 == area.id))
                things.Add(($"task {task}'s marker", Box(cam, spot, 0.55f)));
            foreach (var (what, box) in things)
            {
                Assert.True(box.X >= -0.5f && box.XMax <= w + 0.5f, $"level {level}, area {area.id}: {what} {box} is not wholly across the screen");
                foreach (var (name, h) in hud)
                    Assert.False(h.XMin < box.XMax - 0.5f && box.XMin < h.XMax - 0.5f && h.YMin < box.YMax - 0.5f && box.YMin < h.YMax - 0.5f,
                        $"level {level}, area {area.id}: {what} {box} is under the menu's {name} {h}");
            }
        }
    }

    [Fact]
    public void A_new_player_s_first_area_task_stands_below_the_top_bar_on_the_first_area()
    {
        using var g = TestGame.OnMap();
        var scene = Scene(g);
        var cam = Frame(g, 1);
        var bar = UIManager.Instance.TryGetUI(UIConfig.UITopBar)!.Node.Find("Content/Root")!.RectTransform!.ScreenRect;
        var icon = Box(cam, MBSchoolMap.AreaTaskSpot(scene.map.description.areas.First(a => a.id == 2)), 0.55f);
        Assert.True(icon.YMax < bar.Y, $"the icon {icon} reaches the top bar's counters {bar}");
        Assert.True(icon.Y > 0);
    }

    [Fact]
    public void The_labels_of_people_and_things_on_the_map_never_print_over_one_another_or_the_menu()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var cam = scene.mainCamera;
        float w = g.host.Engine.Screen.Width, h = g.host.Engine.Screen.Height;
        var labels = new List<WorldLabel>();
        int looked = 0;
        // A few seconds of the map's life: people walk, talk and stop; cars pass.
        for (int second = 0; second < 8; second++)
        {
            g.host.StepSeconds(1f);
            var hud = Hud();
            labels.Clear();
            scene.map.Node.GetComponentsInChildren(labels);
            var shown = labels.Where(l => l.IsActiveAndEnabled && l.Text.Length > 0 && !l.Suppressed)
                .Select(l => (l, box: MapLabelLayout.ScreenBox(cam, l)))
                .Where(x => x.box.XMax > 0 && x.box.X < w && x.box.YMax > 0 && x.box.Y < h).ToList();
            var bubbles = EL.GameScope.Get<SpeechBubbleManager>().shownBubbles
                .Select(b => (text: b.FindComponent<Text>("Text").Value, box: b.RectTransform!.ScreenRect)).ToList();
            foreach (var (a, ab) in shown)
            {
                looked++;
                foreach (var (name, hb) in hud) Assert.False(hb.Overlaps(ab), $"\"{a.Text}\" {ab} prints over the menu's {name} {hb}");
                foreach (var (b, bb) in shown)
                    if (a != b) Assert.False(ab.Overlaps(bb), $"\"{a.Text}\" {ab} prints over \"{b.Text}\" {bb}");
                foreach (var (text, bb) in bubbles)
                    Assert.False(ab.Overlaps(bb), $"\"{a.Text}\" {ab} prints under the bubble \"{text}\" {bb}");
            }
        }
        Assert.True(looked > 10, "hardly a label showed on the map");
    }

    /// <summary>
    /// People walking the map's walks pass the fountain and the places beside the paths: a figure walked along the
    /// plaza's walk out to the fountain's side never has its name printed over a place's picture (the name gives way
    /// while it passes one) and shows it again where the walk is clear.
    /// </summary>
    [Fact]
    public void A_walker_s_name_never_prints_over_the_places_it_passes()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var cam = Frame(g, 1);
        var walk = SchoolMapLifeContent.Main.waypointGroups[0].points.Where(w => w.anchor.Length > 0).ToDictionary(w => w.anchor, w => w.pos);
        Vector2 from = walk["plaza"], to = walk["fountain_side"];
        var labels = new List<WorldLabel>();
        scene.map.Node.GetComponentsInChildren(labels);
        var name = labels.First(l => l.Node.Name == "Name" && l.Node.Parent!.Name.StartsWith("role_", StringComparison.Ordinal) && l.Text.Length > 0);
        var figure = name.Node.Parent!;
        int over = 0, clear = 0;
        for (float t = 0f; t <= 1f; t += 0.02f)
        {
            var at = Vector2.Lerp(from, to, t);
            figure.Position = new Vector3(at, figure.Position.Z);
            g.host.Step();
            var box = MapLabelLayout.ScreenBox(cam, name);
            var under = scene.map.parts.Where(p => p.Node.ActiveInHierarchy && MapLabelLayout.PlaceBox(cam, p).Overlaps(box)).Select(p => p.Node.Name).ToList();
            if (under.Count > 0)
            {
                over++;
                Assert.True(name.Suppressed, $"\"{name.Text}\" at {at} prints over {string.Join(", ", under)}");
            }
            else if (!name.Suppressed) clear++;
        }
        Assert.True(over > 0, "the walk passed no place");
        Assert.True(clear > 0, "the name never showed along the walk");
    }

    /// <summary>A person who says something on the map keeps their name in view beside the bubble: the bubble never hides whose it is.</summary>
    [Fact]
    public void A_speaking_person_s_name_stays_in_view_clear_of_their_bubble()
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var scene = Scene(g);
        var cam = scene.mainCamera;
        float w = g.host.Engine.Screen.Width, h = g.host.Engine.Screen.Height;
        var views = new List<LifeViewComponent>();
        int speaking = 0;
        // Twelve seconds of map life, looking at every figure each second.
        for (int second = 0; second < 12; second++)
        {
            g.host.StepSeconds(1f);
            views.Clear();
            scene.map.Node.GetComponentsInChildren(views);
            foreach (var v in views)
            {
                if (v.shownBubble is not { } bubble) continue;
                var labels = new List<WorldLabel>();
                v.Node.GetComponentsInChildren(labels);
                if (labels.FirstOrDefault(l => l.Node.Name == "Name") is not { Text.Length: > 0 } name) continue;
                var box = MapLabelLayout.ScreenBox(cam, name);
                if (box.XMax <= 0 || box.X >= w || box.YMax <= 0 || box.Y >= h) continue;
                var bb = bubble.RectTransform!.ScreenRect;
                if (bb.XMax <= 0 || bb.X >= w || bb.YMax <= 0 || bb.Y >= h) continue;
                speaking++;
                Assert.False(box.Overlaps(bb), $"\"{name.Text}\" {box} is under their own bubble {bb}");
                Assert.False(name.Suppressed, $"\"{name.Text}\" is left out while they speak");
            }
        }
        Assert.True(speaking > 0, "nobody spoke on screen");
    }

    /// <summary>The menu's outermost buttons (an entry, not the claim button inside it), shown, with their screen boxes.</summary>
    static List<(Node node, Rect box)> MenuButtons(Node menu)
    {
        var buttons = new List<Button>();
        menu.GetComponentsInChildren(buttons);
        var outer = new List<(Node, Rect)>();
        foreach (var b in buttons)
        {
            if (!b.Node.ActiveInHierarchy || b.Node.RectTransform!.ScreenRect is not { IsEmpty: false } r) continue;
            bool inner = false;
            for (var p = b.Node.Parent; p != null && p != menu; p = p.Parent)
                if (p.GetComponent<Button>() != null) inner = true;
            if (!inner) outer.Add((b.Node, r));
        }
        return outer;
    }

    /// <summary>Shows an entry whatever its event says: its own component, which would hide it again, is stopped.</summary>
    static void ForceShown(Node entry)
    {
        var parts = new List<Component>();
        entry.GetComponents(parts);
        foreach (var c in parts)
            if (c is not Button) c.Enabled = false;
        entry.SetActive(true);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(14)]
    [InlineData(16)]
    public void However_many_events_and_offers_show_their_entries_stand_clear_of_the_other_buttons_and_on_the_screen(int shown)
    {
        using var g = TestGame.OnMap(tutorial: TestGame.Tutorial.Skipped);
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        var grid = menu.Find("Content/OfferEventEntries")!;
        for (int i = 0; i < grid.ChildCount; i++)
        {
            if (i < shown) ForceShown(grid.GetChild(i));
            else grid.GetChild(i).SetActive(false);
        }
        g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the entries laid out");
        // More entries than the lane holds come a page at a time behind the "More" tile: every page is checked, and
        // every entry must have shown on one of them.
        var pager = grid.GetComponent<EntryGridColumns>()!;
        var seen = new HashSet<string>();
        float w = g.host.Engine.Screen.Width, h = g.host.Engine.Screen.Height;
        // One look per page of the entry column.
        for (int page = 0; page < pager.pages; page++)
        {
            var all = MenuButtons(menu);
            var entries = all.Where(b => b.node.Parent == grid).ToList();
            foreach (var (node, box) in entries)
            {
                if (node.Name != EntryGridColumns.kMore) seen.Add(node.Name);
                Assert.True(box.X >= 0 && box.XMax <= w && box.Y >= 0 && box.YMax <= h, $"{node.Name} {box} is not wholly on the screen");
                foreach (var (other, ob) in all)
                    if (other != node) Assert.False(box.Overlaps(ob), $"{node.Name} {box} lies over {other.Name} {ob}");
            }
            if (pager.pages > 1)
            {
                g.host.Click(grid.Find(EntryGridColumns.kMore)!);
                g.StepUntilStill(() => Solvane.Game.Tests.Menu.MapMenuEdgeTests.Laid(grid), "the next page laid out");
            }
        }
        Assert.Equal(shown, seen.Count);
    }
}
