using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class LoopListTests : IDisposable
{
    const int kEntries = 1000, kItems = 12;
    readonly ScrollFixture f = new(new Vector2(400, 100));
    readonly ScrollRectLoopModifier loop;
    readonly Dictionary<Node, int> shown = [];
    readonly List<int> reported = [];
    public void Dispose() => f.Dispose();

    public LoopListTests()
    {
        for (int i = 0; i < kItems; i++)
        {
            var item = Node.CreateUI("Item" + i, f.content.Node);
            item.RectTransform!.SizeDelta = new Vector2(380, 100);
            shown[item] = i;
        }
        var view = f.viewNode.AddComponent<ScrollViewBase>();
        view.content = f.content;
        view.horizontal = false;
        loop = f.viewNode.AddComponent<ScrollRectLoopModifier>();
        loop.InitByUser = true;
        loop.ChildChange += (id, item) => { shown[item] = id; reported.Add(id); };
        f.h.host.Step();
        loop.Init(bigList: true, [.. shown.Keys.Select(n => n.RectTransform!)], kEntries, 0f, 50f);
        f.h.host.Step(2); // the two frames a start takes to lay the items out, before any scroll
    }

    /// <summary>The entry an item stands at, from its place in the content.</summary>
    static int Slot(Node item) => (int)MathF.Round((-item.RectTransform!.AnchoredPosition.Y - 50f) / 100f);

    void Move(float perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            f.content.AnchoredPosition += new Vector2(0, perFrame);
            f.h.host.Step();
        }
    }

    void AssertEveryItemShowsItsPlace()
    {
        foreach (var (item, id) in shown) Assert.Equal(Slot(item), id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_begun_on_an_item_that_hears_taps_moves_the_list_through_its_relay(bool vertical)
    {
        var item = shown.Keys.First(n => Slot(n) == 0);
        item.AddComponent<Image>();
        int clicks = 0;
        DynamicEventGameObject.Get(item).Click += _ => clicks++;
        if (vertical) item.AddComponent<DragLoopScrollView>();
        else item.AddComponent<DragCommonLoopScrollView>();
        f.h.host.Step();
        var at = f.h.host.WindowCenterOf(item);
        float before = f.content.AnchoredPosition.Y;
        f.h.host.Drag(at, at - new Vector2(0, 60), steps: 6);
        Assert.True(f.content.AnchoredPosition.Y > before + 50f, "the list did not move");
        f.h.host.Click(f.h.host.WindowCenterOf(item));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_thousand_entries_through_a_dozen_items_each_report_the_entry_of_their_place()
    {
        Assert.Equal(kEntries * 100f, f.content.Rect.Height);
        Move(37f, 1500); // 1,500 frames of scrolling down, through half of the thousand entries
        Assert.NotEmpty(reported);
        AssertEveryItemShowsItsPlace();
        Move(-53f, 700); // and 700 back up, through most of them
        AssertEveryItemShowsItsPlace();
    }

    [Fact]
    public void The_indices_stop_at_both_ends()
    {
        Move(90f, 1200); // a fling through the whole list to its end
        f.h.host.StepSeconds(1f);
        Assert.Equal(kEntries - 1, loop.endIndex);
        Assert.All(reported, id => Assert.InRange(id, 0, kEntries - 1));
        AssertEveryItemShowsItsPlace();
        Move(-90f, 1200); // and back to its start
        f.h.host.StepSeconds(1f);
        Assert.Equal(0, loop.topIndex);
        Assert.All(reported, id => Assert.InRange(id, 0, kEntries - 1));
        AssertEveryItemShowsItsPlace();
    }

    [Fact]
    public void The_content_size_and_spread_follow_the_entries()
    {
        var size = ScrollRectLoopModifier.GetContentSize(100, 50, 10, 0, 0, 20);
        Assert.Equal(5980f, size[0]);
        Assert.Equal(-4780f, size[1]);
        Assert.Equal(20f, ScrollRectLoopModifier.GetContentSize(100, 10, 10, 0, 0, 20)[1], 3);
    }

    [Fact]
    public void A_second_start_listens_once()
    {
        loop.Init(bigList: true, [.. shown.Keys.Select(n => n.RectTransform!)], kEntries, 0f, 50f);
        f.h.host.Step(2); // the two frames a start takes to lay the items out, before any scroll
        Move(37f, 300); // 300 frames of scrolling, across a hundred entries
        Assert.Equal(reported.Count, reported.Distinct().Count());
        AssertEveryItemShowsItsPlace();
    }

    /// <summary>A new start forgets whoever listened on the list's scrolling before it, not only the list itself.</summary>
    [Fact]
    public void A_new_start_forgets_every_earlier_listener_of_the_scrolling()
    {
        var view = f.viewNode.GetComponent<ScrollViewBase>()!;
        int heard = 0;
        view.onValueChanged += _ => heard++;
        Move(37f, 3); // three frames of scrolling: the list's own scroll event is heard
        Assert.True(heard > 0);
        heard = 0;
        loop.Init(bigList: true, [.. shown.Keys.Select(n => n.RectTransform!)], kEntries, 0f, 50f);
        f.h.host.Step(2); // the two frames a start takes to lay the items out, before any scroll
        reported.Clear();
        Move(37f, 300); // 300 frames of scrolling, across a hundred entries
        Assert.Equal(0, heard);
        // The list itself listens again, once.
        Assert.NotEmpty(reported);
        Assert.Equal(reported.Count, reported.Distinct().Count());
        AssertEveryItemShowsItsPlace();
    }
}

public sealed class RainbowTests
{
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 0f)]
    [InlineData(0.5f, 0f, 1f, 1f)]
    [InlineData(0.75f, 0.5f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(7f, 1f, 0f, 0f)]
    public void The_rainbow_runs_through_the_hues_and_ends_red(float progress, float r, float g, float b)
    {
        var c = ScrollIndexCallback.Rainbow(progress);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
        Assert.Equal(1f, c.A);
    }
}

/// <summary>The list starters on a 400-unit view of 100-unit entries, eight items recycled.</summary>
public sealed class ListStarterTests : IDisposable
{
    const int kItems = 8;
    readonly ScrollFixture f = new(new Vector2(400, 100));
    readonly ScrollRectLoopModifier loop;
    readonly Dictionary<Node, int> shown = [];
    public void Dispose() => f.Dispose();

    public ListStarterTests()
    {
        for (int i = 0; i < kItems; i++)
        {
            var item = Node.CreateUI("Item" + i, f.content.Node);
            item.RectTransform!.SizeDelta = new Vector2(380, 100);
            item.AddComponent<ScrollIndexCallback>();
            shown[item] = i;
        }
        var view = f.viewNode.AddComponent<ScrollViewBase>();
        view.content = f.content;
        view.horizontal = false;
        loop = f.viewNode.AddComponent<ScrollRectLoopModifier>();
        loop.ChildChange += (id, item) => shown[item] = id;
    }

    static int Slot(Node item) => (int)MathF.Round((-item.RectTransform!.AnchoredPosition.Y - 50f) / 100f);

    /// <summary>The entries the view shows, from the content's scroll.</summary>
    (int first, int last) Shown() => ((int)MathF.Round(f.content.AnchoredPosition.Y / 100f), (int)MathF.Round(f.content.AnchoredPosition.Y / 100f) + 3);

    void AssertItemsCover((int first, int last) range)
    {
        foreach (var (item, id) in shown) Assert.Equal(Slot(item), id);
        for (int e = range.first; e <= range.last; e++) Assert.Contains(e, shown.Values);
    }

    [Fact]
    public void Started_on_its_own_the_list_shows_its_end_and_a_refill_from_the_start_shows_entry_offset_first()
    {
        var start = f.viewNode.AddComponent<SG.InitOnStart>();
        start.totalCount = 40;
        f.h.StepUntil(() => f.content.Rect.Height == 40 * 100f, what: "the list sized to its forty entries");
        Assert.Equal(40 * 100f, f.content.Rect.Height);
        Assert.Equal((36, 39), Shown());
        AssertItemsCover(Shown());
        Assert.Equal(39, loop.endIndex);

        start.RefillCells(10);
        f.h.host.Step();
        Assert.Equal((10, 13), Shown());
        AssertItemsCover(Shown());
        // The list goes on recycling from there.
        for (int i = 0; i < 30; i++) { f.content.AnchoredPosition += new Vector2(0, 25); f.h.host.Step(); }
        AssertItemsCover(Shown());
    }

    [Theory]
    [InlineData(0u, 36)]        // the end
    [InlineData(10u, 26)]       // entry 39 - 10 last
    [InlineData(38u, 0)]        // too near the start: a screen's worth still fits before it
    [InlineData(0xFFFFFFFFu, 36)] // an entry level of 1 less 2: counted in signed arithmetic, it is the end
    public void The_initial_refill_counts_its_entry_from_the_end_and_keeps_a_screen_before_it(uint cellIndex, int firstShown)
    {
        loop.InitByUser = true;
        var start = f.viewNode.AddComponent<SG.InitOnStart>();
        start.IsAutoRefill = false;
        start.totalCount = 40;
        start.FullScreenItems = 4;
        f.h.host.Step();
        loop.Init();
        start.RefillCellsInitial(cellIndex);
        f.h.host.Step();
        Assert.Equal(firstShown, Shown().first);
        AssertItemsCover(Shown());
    }

    [Fact]
    public void The_vertical_starter_shows_the_first_entry_and_a_negative_count_wraps_without_end()
    {
        var start = f.viewNode.AddComponent<SG.GreatWallInitOnStart>();
        start.totalCount = 25;
        f.h.StepUntil(() => Shown() == (0, 3) && loop.BigList, what: "the first entries shown");
        Assert.Equal((0, 3), Shown());
        Assert.True(loop.BigList);
        loop.totalCount = -1;
        Assert.False(loop.BigList);
        Assert.Equal(-1, loop.totalCount);
    }
}

/// <summary>A recycling list laid out by a grid with a fixed column count (vertical) or row count (horizontal).</summary>
public sealed class LoopGridTests : IDisposable
{
    const int kPerLine = 3, kItems = 12;
    readonly ScrollFixture f = new(new Vector2(400, 400));
    readonly Dictionary<Node, int> shown = [];
    public void Dispose() => f.Dispose();

    ScrollRectLoopModifier Make(bool horizontal, int entries)
    {
        var grid = f.content.Node.AddComponent<GridLayoutGroup>();
        grid.Constraint = horizontal ? GridConstraint.FixedRowCount : GridConstraint.FixedColumnCount;
        grid.ConstraintCount = kPerLine;
        grid.CellSize = new Vector2(120, 100);
        grid.Spacing = new Vector2(10, 10);
        for (int i = 0; i < kItems; i++)
        {
            var item = Node.CreateUI("Item" + i, f.content.Node);
            item.RectTransform!.SizeDelta = new Vector2(120, 100);
            shown[item] = i;
        }
        var view = f.viewNode.AddComponent<ScrollViewBase>();
        view.content = f.content;
        view.horizontal = horizontal;
        view.vertical = !horizontal;
        var loop = f.viewNode.AddComponent<ScrollRectLoopModifier>();
        loop.InitByUser = true;
        loop.ChildChange += (id, item) => shown[item] = id;
        f.h.host.Step();
        loop.Init(bigList: true, [.. shown.Keys.Select(n => n.RectTransform!)], entries, 0f, 50f);
        f.h.host.Step(2); // the two frames a start takes to lay the items out, before any scroll
        return loop;
    }

    [Theory]
    [InlineData(false, 7, 300f)]
    [InlineData(false, 6, 200f)]
    [InlineData(true, 7, 360f)]
    [InlineData(true, 6, 240f)]
    public void The_content_is_sized_for_whole_lines_of_the_grid(bool horizontal, int entries, float length)
    {
        Make(horizontal, entries);
        Assert.Equal(length, horizontal ? f.content.SizeDelta.X : f.content.SizeDelta.Y);
    }

    [Fact]
    public void A_scrolled_grid_moves_whole_lines_and_each_cell_shows_the_entry_of_its_place()
    {
        Make(horizontal: false, entries: 300);
        // Line by line down the list, past the cached four lines.
        for (int frame = 0; frame < 60; frame++)
        {
            f.content.AnchoredPosition += new Vector2(0, 25);
            f.h.host.Step();
        }
        foreach (var (item, id) in shown)
        {
            var at = item.RectTransform!.AnchoredPosition;
            int line = (int)MathF.Round((-at.Y - 50f) / 100f), across = (int)MathF.Round((at.X - 60f) / 130f);
            Assert.Equal(line * kPerLine + across, id);
        }
        Assert.Contains(shown.Values, id => id >= 30);
    }
}
