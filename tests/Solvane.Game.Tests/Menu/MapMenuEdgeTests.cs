using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;
using Solvane.Game.Tests.Events;
using SolvaneMerge;
using SolvaneMerge.Platform;
using SolvaneMerge.Tests.Net;
using SolvaneMerge.Tests.Shell;
using SolvaneMerge.Tests.Shop;

namespace Solvane.Game.Tests.Menu;

/// <summary>
/// The map's menu as a player at the level where most events run sees it, on a phone's screen and in a wide window
/// (the game shows its portrait view in the middle of it): the entries stand at the edges, none over another, none
/// in the free middle; every task marker can be brought into that middle by the camera, and the game's own framing of
/// each area shows its markers, its title and the people's names clear of the entries.
/// </summary>
public sealed class MapMenuEdgeTests
{
    /// <summary>The menu's outermost shown buttons (an entry, not a button inside it), with their screen boxes.</summary>
    static List<(string name, Rect box)> Entries(Node menu)
    {
        var buttons = new List<Button>();
        menu.GetComponentsInChildren(buttons);
        var outer = new List<(string, Rect)>();
        foreach (var b in buttons)
        {
            if (!b.Node.ActiveInHierarchy || b.Node.RectTransform!.ScreenRect is not { IsEmpty: false } r) continue;
            // The broadcast band is a passing notice over the map, not an entry.
            if (b.Node.Name == "EntryBroadcast") continue;
            bool inner = false;
            for (var p = b.Node.Parent; p != null && p != menu; p = p.Parent)
                if (p.GetComponent<Button>() != null) inner = true;
            if (!inner) outer.Add((b.Node.Name, r));
        }
        return outer;
    }

    /// <summary>The first node under <paramref name="n"/> named <paramref name="name"/>, at any depth.</summary>
    internal static Node? FindNamed(Node n, string name)
    {
        for (int i = 0; i < n.ChildCount; i++)
            if ((n.GetChild(i) is var c && c.Name == name ? c : FindNamed(c, name)) is { } found) return found;
        return null;
    }

    /// <summary>The shown node named <paramref name="name"/> whose screen box is <paramref name="box"/>.</summary>
    static Node? FindShown(Node n, string name, Rect box)
    {
        if (n.Name == name && n.ActiveInHierarchy && n.RectTransform?.ScreenRect == box) return n;
        for (int i = 0; i < n.ChildCount; i++)
            if (FindShown(n.GetChild(i), name, box) is { } found) return found;
        return null;
    }

    /// <summary>A node and every shown node under it.</summary>
    static IEnumerable<Node> Shown(Node n)
    {
        if (!n.ActiveInHierarchy) yield break;
        yield return n;
        for (int i = 0; i < n.ChildCount; i++)
            foreach (var c in Shown(n.GetChild(i))) yield return c;
    }

    /// <summary>The picture a tile shows: its entry's own icon where it sets one, else the menu's picture of it.</summary>
    static string? Picture(Node tile) => PictureOf(tile) is { } res ? $"{res.group}:{res.asset}" : null;

    static UIImageRes? PictureOf(Node tile)
    {
        foreach (var name in new[] { "Icon", "Pic" })
            if (tile.Find(name) is { ActiveInHierarchy: true } n && n.GetComponent<UIImageRes>() is { asset.Length: > 0 } res)
                return res;
        return null;
    }

    /// <summary>
    /// What a picture looks like at a glance: its icon, or the first (largest) layer's icon of a drawn recipe, from the
    /// art list the pictures are made from. Two pictures with one main icon and a different small badge look alike, and
    /// so do an icon and its mirror (a magnifying glass tilted left or right).
    /// </summary>
    static readonly Lazy<Dictionary<string, string>> kLooks = new(() =>
    {
        var path = Path.Combine(SolvaneMerge.Tests.Tables.ShippedArtTests.RepoRoot(), "content", "art", "icons.json");
        var groups = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path), SolvaneMerge.Tests.Tables.ShippedArtTests.kJson)
            .RootElement.GetProperty("groups");
        var looks = new Dictionary<string, string>();
        foreach (var group in groups.EnumerateObject())
            foreach (var picture in group.Value.EnumerateObject())
            {
                var recipe = picture.Value;
                if (recipe.TryGetProperty("layers", out var layers) && layers.GetArrayLength() > 0) recipe = layers[0];
                if (recipe.TryGetProperty("icon", out var icon))
                    looks[$"{group.Name}:{picture.Name}"] = System.Text.RegularExpressions.Regex.Replace(icon.GetString()!, "-(tilted-)?(left|right)$", "");
            }
        return looks;
    });

    static string Look(string picture) => kLooks.Value.TryGetValue(picture, out var icon) ? icon : picture;

    static bool Overlap(Rect a, Rect b) =>
        a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;

    static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    /// <summary>The square a map part's picture covers on the screen.</summary>
    static Rect PartBox(Camera cam, MBDynamicPartBase part)
    {
        var at = new Vector2(part.Node.Position.X, part.Node.Position.Y);
        float half = MBDynamicPartDefine.PictureSide(part.define.size) / 2f;
        return Marker(cam, at, half);
    }

    static Rect Marker(Camera cam, Vector2 at, float half = SchoolScene.kMarkerHalf)
    {
        var a = cam.WorldToScreen(new Vector3(at - new Vector2(half), 0f));
        var b = cam.WorldToScreen(new Vector3(at + new Vector2(half), 0f));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The Board button's name, as drawn, stands right of its cup, inside the button.</summary>
    [Fact]
    public void The_board_button_s_name_stands_clear_of_its_cup()
    {
        using var g = OnMapAtLevel(1, out var menu);
        var button = menu.Find("Content/BR/BtnBoard")!;
        var cup = button.Find("Pic")!.RectTransform!.ScreenRect;
        var name = button.Find("Text")!.GetComponent<Text>()!;
        var band = name.Node.RectTransform!.ScreenRect;
        Assert.True(name.DrawnWidth > 0, "the Board button's name was not drawn");
        float left = band.X + (band.Width - name.DrawnWidth) * Solvane.Engine.Rendering.TextAlignmentExtensions.Horizontal(name.Alignment);
        Assert.True(left >= cup.XMax, $"the name \"{name.Value}\" starts at {left}, over the cup that ends at {cup.XMax}");
        Assert.True(left + name.DrawnWidth <= button.RectTransform!.ScreenRect.XMax, $"the name \"{name.Value}\" reaches past the button");
    }

    /// <summary>
    /// A new player and players later in the campaign (their areas done as the campaign does them), with every event
    /// and offer their level opens on the map at once: on a phone's screen
    /// each entry of the left lane keeps the full size of a tile, its name on one line on it, none over another; what the
    /// lane cannot hold shows a page at a time, and the "More" tile turns through the pages until every entry was shown.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(11, 5)]
    [InlineData(26, 12)]
    public void At_every_level_each_entry_keeps_a_full_tile_with_its_name_on_it_and_the_rest_come_page_by_page(int level, int areas)
    {
        using var g = OnMapAtLevel(level, out var menu, areas);
        var grid = menu.Find("Content/OfferEventEntries")!;
        var pager = grid.GetComponent<EntryGridColumns>()!;
        // A tile of the lane's bottom stack is a full tile.
        var full = menu.Find("Content/EntryDeco")!.RectTransform!.ScreenRect.Size;
        var seen = new HashSet<string>();
        var alike = new List<string>();
        // One look per page of the column.
        for (int turn = 0; turn < pager.pages; turn++)
        {
            var entries = Entries(menu);
            var screen = menu.RectTransform!.ScreenRect;
            var free = MapMenuEdges.FreeArea(menu);
            for (int i = 0; i < entries.Count; i++)
            {
                var (name, box) = entries[i];
                Assert.True(Inside(box, screen), $"level {level}: {name} {box} leaves the screen");
                Assert.False(Overlap(box, free), $"level {level}: {name} {box} stands in the free middle {free}");
                for (int j = i + 1; j < entries.Count; j++)
                    Assert.False(Overlap(box, entries[j].box), $"level {level}: {name} {box} covers {entries[j].name} {entries[j].box}");
            }
            // Each entry on screen shows a look of its own, whether it stands in the grid or in a column of its
            // own: two offers or two events never look alike side by side (nor one picture with a different badge).
            var pictures = new Dictionary<string, string>();
            foreach (var (name, box) in entries)
            {
                if (name == EntryGridColumns.kMore || FindShown(menu, name, box) is not { } entry || PictureOf(entry) is not { } res) continue;
                string picture = $"{res.group}:{res.asset}";
                // The picture the tile names is the one drawn on it, not a blank in its place.
                var drawn = SolvaneMerge.Tests.Puzzle.PuzzleSkipWindowTests.DrawnPictures(g, res.Node);
                // A locked feature's tile draws its own picture in the grey look.
                string own = $"{res.group}/{res.asset}";
                Assert.True(drawn.Contains(own) || drawn.Contains(own + " (gray)"), $"level {level}: {name} names {picture} but draws [{string.Join(", ", drawn)}]");
                string look = Look(picture);
                if (pictures.TryGetValue(look, out var other)) alike.Add($"{name} ({picture}) looks like {other} ({look})");
                pictures[look] = $"{name} ({picture})";
            }
            for (int i = 0; i < grid.ChildCount; i++)
            {
                var tile = grid.GetChild(i);
                if (!tile.ActiveInHierarchy || tile.RectTransform!.ScreenRect is not { IsEmpty: false } box) continue;
                seen.Add(tile.Name);
                Assert.True(MathF.Abs(box.Width - full.X) < 1f && MathF.Abs(box.Height - full.Y) < 1f,
                    $"level {level}: {tile.Name} is a {box.Width}x{box.Height} tile, not a full {full.X}x{full.Y} one");
                foreach (var caption in new[] { "Text", "Title", "Name" })
                    if (tile.Find(caption)?.GetComponent<Text>() is { Value.Length: > 0 } t && t.Node.ActiveInHierarchy)
                        AssertNameFits(t, box, $"level {level}: {tile.Name}");
            }
            if (pager.pages == 1) break;
            var more = grid.Find(EntryGridColumns.kMore)!;
            Assert.True(more.ActiveInHierarchy, $"level {level}: {pager.pages} pages but no More tile");
            Assert.Equal($"{turn + 1}/{pager.pages}", more.Find("Count")!.GetComponent<Text>()!.Value);
            g.host.Click(more);
            g.StepUntilStill(() => Laid(grid), "the next page laid out");
        }
        Assert.True(alike.Count == 0, $"level {level}: " + string.Join("; ", alike));
        if (pager.pages > 1) Assert.Equal(0, pager.page);
        // Every entry that wants to show came up on some page.
        for (int i = 0; i < grid.ChildCount; i++)
            if (grid.GetChild(i) is { ActiveSelf: true } c && c.Name != EntryGridColumns.kMore)
                Assert.Contains(c.Name, seen);
        if (level >= 11) Assert.True(seen.Count >= 6, $"level {level}: only {seen.Count} event and offer entries show");
    }

    /// <summary>
    /// A tile's name, as drawn: inside the tile's name band on at most two lines, no wider than the tile less its
    /// rounded border, at a size that reads (not shrunk below the menu's least size for names).
    /// </summary>
    static void AssertNameFits(Text t, Rect box, string what)
    {
        var band = t.Node.RectTransform!.ScreenRect;
        float perUnit = box.Height / MapMenuEdges.kEntryH;
        Assert.True(Inside(band, box), $"{what}'s name \"{t.Value}\" stands outside its tile");
        Assert.True(t.DrawnWidth > 0, $"{what}'s name \"{t.Value}\" was not drawn");
        Assert.True(t.LineCount <= 2, $"{what}'s name \"{t.Value}\" takes {t.LineCount} lines");
        Assert.True(t.DrawnHeight <= band.Height + 0.5f, $"{what}'s name \"{t.Value}\" is {t.DrawnHeight} tall in a band of {band.Height}");
        float room = box.Width * (MapMenuEdges.kEntry - 2 * MapMenuEdges.kCaptionMargin) / MapMenuEdges.kEntry;
        Assert.True(t.DrawnWidth <= room + 0.5f, $"{what}'s name \"{t.Value}\" is drawn {t.DrawnWidth} wide on a {box.Width} tile, reaching its border");
        Assert.True(t.DrawnFontSize >= MapMenuEdges.kCaptionMinSize * perUnit - 0.01f,
            $"{what}'s name \"{t.Value}\" is drawn {t.DrawnFontSize / perUnit:0.#} units high, under the least size that reads ({MapMenuEdges.kCaptionMinSize})");
    }

    /// <summary>
    /// Windows of the sizes a player opens: the phone-shaped window the game starts in, taller phone shapes, and wide
    /// desktop windows, each resized to as the desktop does (the game's view is the window's letterboxed portrait band).
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(540, 1170)]
    [InlineData(720, 1600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1200, 700)]
    public void The_entries_stand_at_the_edges_and_leave_the_map_s_markers_titles_names_and_pictures_free(int windowWidth, int windowHeight)
    {
        using var g = SeasonPlayTests.OnMap(new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero));
        // The start's notices wait for a quiet moment after the loading screen.
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        SeasonOpenings.RaiseLevel(6);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        // The welcome deal offered too, with its discount tag.
        g.game!.GetManager<PushShopMan>()!.DebugSetCurrentGoods(Config.PushShopType.IceBreaking, 1);
        var (_, _, width, height) = Letterbox.Fit(windowWidth, windowHeight, MapMenuEdges.kPortraitAspect);
        g.host.Engine.SetScreenSize(width, height);
        g.host.StepSeconds(1f);
        var menu = MenuWithNoticesClosed(g);
        var entries = Entries(menu);
        var free = MapMenuEdges.FreeArea(menu);
        var screen = menu.RectTransform!.ScreenRect;
        Assert.True(entries.Count >= 20, $"only {entries.Count} entries show: the season's events did not start");
        Assert.True(free.Width > width * 0.5f && free.Height > height * 0.7f, $"the free middle {free} is hardly any of the screen");
        for (int i = 0; i < entries.Count; i++)
        {
            var (name, box) = entries[i];
            Assert.True(Inside(box, screen), $"{name} {box} leaves the screen");
            Assert.False(Overlap(box, free), $"{name} {box} stands in the free middle {free}");
            for (int j = i + 1; j < entries.Count; j++)
                Assert.False(Overlap(box, entries[j].box), $"{name} {box} covers {entries[j].name} {entries[j].box}");
        }

        // Each entry's name stands on its button: a long one ("Timed events") on two lines inside it at a size that
        // reads, never a line under the button over the next entry.
        var captions = new List<Text>();
        menu.GetComponentsInChildren(captions);
        int named = 0;
        foreach (var t in captions)
        {
            if (!t.Node.ActiveInHierarchy || t.Value.Length == 0 || t.Node.Name is not ("Text" or "Title" or "Name")) continue;
            if (t.Node.Parent is not { } entry || !entries.Any(e => e.name == entry.Name && e.box == entry.RectTransform!.ScreenRect)) continue;
            named++;
            Assert.True(t.LineCount <= 2, $"{entry.Name}'s name \"{t.Value}\" takes {t.LineCount} lines");
            Assert.True(t.DrawnHeight <= t.Node.RectTransform!.ScreenRect.Height + 0.5f, $"{entry.Name}'s name \"{t.Value}\" runs out of its band");
        }
        Assert.True(named >= 20, $"only {named} entries are named");

        // An entry's count or count-down stands under its picture, above its name, outlined so that it reads over the map,
        // none (the season's time on the Tasks entry neither) drawn much smaller than the others.
        int counted = 0;
        var sizes = new List<(string what, float size)>();
        foreach (var t in captions)
        {
            if (!t.Node.ActiveInHierarchy || t.Value.Length == 0 || t.Node.Name is not ("CD" or "Count" or "Countdown" or "Time" or "TextCountDown")) continue;
            var entry = t.Node.Parent;
            while (entry != null && !entries.Any(e => e.name == entry.Name && e.box == entry.RectTransform!.ScreenRect)) entry = entry.Parent;
            if (entry?.Find("Pic")?.RectTransform?.ScreenRect is not { } pic) continue;
            counted++;
            var at = t.Node.RectTransform!.ScreenRect;
            // The screen counts up: under the picture is below its lower edge, the letters' tops included (a line's
            // letters stand about as tall as its size, centred on its box).
            Assert.True(at.Center.Y + t.DrawnFontSize / 2f <= pic.YMin + 0.5f, $"{entry.Name}'s count \"{t.Value}\" {at} is drawn across its picture {pic}");
            sizes.Add(($"{entry.Name}'s count \"{t.Value}\"", t.DrawnFontSize));
            if (entry.Find("Text") is { ActiveInHierarchy: true } caption)
                Assert.True(at.Center.Y > caption.RectTransform!.ScreenRect.Center.Y, $"{entry.Name}'s count \"{t.Value}\" is not above its name");
            Assert.True(t.Node.GetComponent<TextShadow>() is { Outline: true }, $"{entry.Name}'s count \"{t.Value}\" stands with no outline");
        }
        Assert.True(counted > 0, "no entry shows a count");
        float largest = sizes.Max(c => c.size);
        foreach (var (what, size) in sizes)
            Assert.True(size >= largest * 0.8f, $"{what} is drawn at {size}, against {largest} for the largest count");

        // Whatever an entry shows on its tile (its picture, a discount or level tag, a badge) stays on the tile; only the
        // name's band may reach a little past the sides, and the red dot sits across the corner, over no other entry.
        foreach (var (name, box) in entries)
        {
            var tile = FindShown(menu, name, box)!;
            foreach (var part in Shown(tile))
            {
                if (part == tile || part.RectTransform?.ScreenRect is not { IsEmpty: false } r) continue;
                if (part.Name is "Text" or "Title" or "Name" && part.Parent == tile) continue;
                if (part.GetComponent<Image>() == null && part.GetComponent<Text>() is not { Value.Length: > 0 }) continue;
                if (part.Parent?.Name == "Dot") continue;
                if (part.Name == "Dot")
                {
                    foreach (var other in entries.Where(e => e.box != box))
                        Assert.False(Overlap(r, other.box), $"{name}'s dot {r} covers {other.name} {other.box}");
                    continue;
                }
                Assert.True(Inside(r, box), $"{name}'s {part.Name} {r} leaves its tile {box}");
            }
        }
        // The welcome deal's discount is a tag the art tool drew, its words on it.
        var deal = entries.Single(e => e.name == "EntryIceBreakShop");
        var discount = FindShown(menu, deal.name, deal.box)!.Find("Discount")!;
        Assert.True(discount.ActiveInHierarchy && discount.Find("Text")!.GetComponent<Text>()!.Value.EndsWith('%'));
        Assert.StartsWith(UIPieces.kGroup, discount.GetComponent<Image>()!.Sprite?.Name ?? "no picture");

        // The season's badge on the Tasks entry: inside the tile, its time on one line, not over the name.
        var tasks = entries.Single(e => e.name == "EntryTask");
        var taskNode = menu.Find("Content/EntryTask") ?? FindNamed(menu, "EntryTask")!;
        var seasonBadge = taskNode.Find("Activity")!;
        Assert.True(seasonBadge.ActiveInHierarchy, "the season's badge does not show on the Tasks entry");
        var badgeBox = seasonBadge.RectTransform!.ScreenRect;
        Assert.True(Inside(badgeBox, tasks.box), $"the season badge {badgeBox} leaves the Tasks entry {tasks.box}");
        Assert.False(Overlap(badgeBox, taskNode.Find("Text")!.RectTransform!.ScreenRect), $"the season badge {badgeBox} covers the name \"Tasks\"");
        var taskPic = (taskNode.Find("Pic") ?? FindNamed(taskNode, "Pic")!).RectTransform!.ScreenRect;
        Assert.False(Overlap(badgeBox, taskPic), $"the season badge {badgeBox} covers the Tasks picture {taskPic}");
        Assert.False(Overlap(taskPic, taskNode.Find("Text")!.RectTransform!.ScreenRect), $"the Tasks picture {taskPic} covers its name");
        var seasonTime = seasonBadge.Find("Time")!.GetComponent<Text>()!;
        Assert.True(seasonTime.LineCount == 1, $"the season's time \"{seasonTime.Value}\" takes {seasonTime.LineCount} lines");

        // An event's "Ending soon!" tag, shown as it pops up: its words stand on one line inside the tag.
        var tags = new List<MBEndingNotice>();
        menu.GetComponentsInChildren(tags);
        foreach (var tag in tags.Where(n => n.Node.ActiveInHierarchy)) tag.Node.Find("Group")!.SetActive(true);
        g.host.Step();
        int tagged = 0;
        foreach (var tag in tags.Where(n => n.Node.ActiveInHierarchy))
        {
            var words = tag.Node.Find("Group/Text")!.GetComponent<Text>()!;
            tagged++;
            // One line means it fits across: a text wider than its box is shrunk first, and wraps only below its least size.
            Assert.True(words.LineCount == 1, $"\"{words.Value}\" on {tag.Node.Parent!.Name} takes {words.LineCount} lines of its tag");
        }
        Assert.True(tagged > 0, "no entry has an ending tag");
        foreach (var tag in tags) tag.Node.Find("Group")!.SetActive(false);

        var scene = g.services.Get<SchoolScene>();
        var cam = scene.mainCamera;
        var desc = scene.map.description;
        // Every marker can be brought into the free middle: the camera aimed at it, then held in its range.
        foreach (var (task, spot) in desc.taskSpots)
        {
            var offset = cam.ScreenToWorld(free.Center) - cam.ScreenToWorld(new Vector2(width / 2f, height / 2f));
            cam.Node.Position = new Vector3(spot.X - offset.X, spot.Y - offset.Y, cam.Node.Position.Z);
            cam.Node.Position = scene.ClampedPosition();
            Assert.True(Inside(Marker(cam, spot), free), $"task {task}'s marker {Marker(cam, spot)} cannot be brought into the free middle {free}");
        }
        // The game's framing of each area: its markers, the next area's task, its title and the names clear of every entry.
        foreach (var area in desc.areas)
        {
            scene.FocusArea(area.id);
            g.StepUntilStill(() => cam.Node.Position, "the camera standing on the area");
            var marks = desc.taskSpots.Where(t => t.Key / 100 == area.id).Select(t => ($"task {t.Key}", t.Value)).ToList();
            if (desc.areas.FirstOrDefault(a => a.id == area.id + 1) is { } next) marks.Add(($"the task of area {next.id}", MBSchoolMap.AreaTaskSpot(next)));
            var things = marks.Select(m => (m.Item1, Marker(cam, m.Value))).ToList();
            var title = scene.map.Node.Find($"Area{area.id}/Name")!.GetComponent<WorldLabel>()!;
            things.Add(($"the title \"{title.Text}\"", MapLabelLayout.ScreenBox(cam, title)));
            var labels = new List<WorldLabel>();
            scene.map.Node.GetComponentsInChildren(labels);
            foreach (var l in labels.Where(l => l.IsActiveAndEnabled && l.Text.Length > 0 && !l.Suppressed && l.Node.Parent?.Name != "Bubble"))
                if (MapLabelLayout.ScreenBox(cam, l) is var b && Overlap(b, screen)) things.Add(($"\"{l.Text}\"", b));
            // The area's pictures a player taps (the fountain, the notice board), those it shows.
            foreach (var part in scene.map.parts.Where(p => p is MBDynamicPartAnimator { target.ActiveInHierarchy: true } or MBDynamicPartTest { iconRenderer.Node.ActiveInHierarchy: true }))
                if (desc.parts.FirstOrDefault(d => d.name == part.Node.Name)?.area == area.id) things.Add(($"the picture {part.Node.Name}", PartBox(cam, part)));
            foreach (var (what, box) in things)
                foreach (var (name, e) in entries)
                    Assert.False(Overlap(box, e), $"area {area.id}: {what} {box} is under the entry {name} {e}");
        }
    }

    /// <summary>
    /// A player of <paramref name="level"/> on the map in the phone's window, with every event and offer of that level
    /// running (the welcome deal offered too) and the start notices closed; with <paramref name="areas"/>, the map's
    /// first areas done as the campaign's player has done them by then.
    /// </summary>
    /// <paramref name="server"/>, when given, is the local game server the game plays with, buying through the test store
    /// the desktop pays with: the entries that wait for the store (the top-up's) show as in the desktop's game.
    internal static TestGame OnMapAtLevel(int level, out Node menu, int areas = 0, SessionHarness? server = null)
    {
        // The find game is there, as in the player's game: its hunts' entries show once their level is reached.
        var findGame = new Solvane.FindGame.FindGameLauncher(new Solvane.FindGame.FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName });
        var at = new DateTimeOffset(2027, 3, 3, 10, 0, 0, TimeSpan.Zero);
        TestGame g;
        if (server == null) g = SeasonPlayTests.OnMap(at, s => s.Add<EL.IFindGameLauncher>(findGame, owned: false));
        else
        {
            server.time.SetUtcNow(at);
            var store = new TestStore(IAPGame.kPrices.GetValueOrDefault, new FixedTestStoreCashier(TestStoreAnswer.Pay), new DirectLedger(() => server.server));
            g = server.StartInSync(services: s =>
            {
                s.Add<EL.IFindGameLauncher>(findGame, owned: false);
                s.Add<IPaymentPlatform>(store, owned: false);
            }, firstState: () => new GameSchoolState()).WithTutorialDone();
            SessionHarness.StepUntil(g, () => g.game is { state: GameSchoolState s } && SceneReady.settled && s.IsReady()
                && UIManager.Instance.IsOpen(UIConfig.UIGameMenu) && g.game.GetManager<IAPShopMan>()!.isInitialized);
        }
        g.host.StepSeconds((float)UIManager.kIdleAfterTouchSeconds);
        CompleteAreas(g, areas);
        SeasonOpenings.RaiseLevel(level);
        ActivityManagers.Of(g.game!)!.SyncCheck();
        g.game!.GetManager<PushShopMan>()!.DebugSetCurrentGoods(Config.PushShopType.IceBreaking, 1);
        g.host.Engine.SetScreenSize(540, 960);
        g.host.StepSeconds(1f);
        menu = MenuWithNoticesClosed(g);
        return g;
    }

    /// <summary>
    /// The map's first <paramref name="areas"/> areas done as a player does them, in the order they come: each task on
    /// offer handed in (the task debug switch stands for its items), an area's opening task once its level is reached,
    /// each level taken and each area's reward claimed as they fall due.
    /// </summary>
    internal static void CompleteAreas(TestGame g, int areas)
    {
        if (areas <= 0) return;
        var school = g.game!.GetManager<SchoolMan>()!;
        var levels = g.game.GetManager<MergeLevelMan>()!;
        var all = new List<Config.AreaConfig>();
        school.FillAllArea(all);
        int Rewarded() => all.Count(a => school.IsAreaCompleteRewardsClaimed(a.Id));
        var active = new List<Merge.MergeOrder>();
        school.utility.SetDebug(true);
        try
        {
            // One hand-in a turn; an area holds ten tasks and its opening task.
            for (int turn = 0; Rewarded() < areas; turn++)
            {
                Assert.True(turn < areas * 12, $"only {Rewarded()} of {areas} areas done after {turn} hand-ins");
                for (int id = school.GetNextAreaCompleteRewardsAreaId(); id > 0; id = school.GetNextAreaCompleteRewardsAreaId())
                {
                    Assert.True(school.ClaimAreaCompleteRewards(id, out var reward));
                    if (reward != null) g.game.rewardMan!.CommitReward(reward);
                }
                if (Rewarded() >= areas) break;
                active.Clear();
                school.FillActiveTasks(active);
                var next = active.OrderBy(t => t.type == Merge.MergeOrderType.Area ? 1 : 0).First();
                if (next.type == Merge.MergeOrderType.Area) SeasonOpenings.RaiseLevel(next.levelRequire);
                var rewards = new List<RewardCommitData>();
                Assert.True(school.FinishTask(next.id, rewards), $"task {next.id} was not handed in");
                foreach (var r in rewards) g.game.rewardMan!.CommitReward(r);
                while (levels.canLevelup)
                {
                    var got = new List<RewardCommitData>();
                    levels.TryLevelup(got);
                    foreach (var r in got) g.game.rewardMan!.CommitReward(r);
                }
                g.host.Step();
            }
        }
        finally { school.utility.SetDebug(false); }
    }

    /// <summary>Where each entry of the grid is on screen, or that it is hidden: the same two frames running once it is laid out.</summary>
    internal static string Laid(Node grid) =>
        string.Join(";", Enumerable.Range(0, grid.ChildCount).Select(i => grid.GetChild(i) is { ActiveInHierarchy: true } c ? c.RectTransform!.ScreenRect.ToString() : "-"));

    /// <summary>
    /// Taps the map menu's entry <paramref name="name"/> as a player finds it: the left lane's pages turned by its More
    /// tile until the entry is on the page shown.
    /// </summary>
    internal static void TapEntry(TestGame g, Node menu, string name)
    {
        var grid = menu.Find("Content/OfferEventEntries")!;
        var pager = grid.GetComponent<EntryGridColumns>()!;
        var entry = grid.Find(name)!;
        bool OnPage() => entry.ActiveInHierarchy && entry.RectTransform!.ScreenRect is { Width: > 1, Height: > 1 };
        g.StepUntilStill(() => Laid(grid), "the menu's entries laid out");
        // At most one turn of each page: the count of pages is the point.
        for (int turn = 0; turn < pager.pages && !OnPage(); turn++)
        {
            g.Tap(grid.Find(EntryGridColumns.kMore)!);
            g.StepUntilStill(() => Laid(grid), "the next page laid out");
        }
        Assert.True(OnPage(), $"{name} is on no page of the map's menu");
        g.Tap(entry);
    }

    /// <summary>The map's menu once the start notices that come up over the map, one after another, are closed as a
    /// player closes them (the back key).</summary>
    internal static Node MenuWithNoticesClosed(TestGame g)
    {
        var menu = UIManager.Instance.TryGetUI(UIConfig.UIGameMenu)!.Node;
        Wait.Until(() =>
        {
            g.host.PressKey(Solvane.Engine.Input.Key.Escape);
            g.host.StepSeconds(1f);
        }, () => menu.GetComponent<UIGameMenu>()!.lastTrigger != "Hide", 30, "the menu shown again");
        Assert.NotEqual("Hide", menu.GetComponent<UIGameMenu>()!.lastTrigger);
        return menu;
    }
}
