using SolvaneMerge;

namespace Solvane.Game.Tests.Events;

/// <summary>The paged drag of the album's set pages and of its guide: placing, settling, flicks, the blank ends, rolls and taps.</summary>
public sealed class PageCarouselTests
{
    const float W = 500, Threshold = 10;

    sealed class Ring
    {
        public readonly Dictionary<int, float?> at = new();
        public readonly List<bool> successes = new();
        public readonly List<int> guideEnds = new();
        public readonly PageCarousel c;

        public Ring(int n, int page, PageCarousel.Rules? rules = null)
        {
            c = new PageCarousel(rules ?? PageCarousel.Rules.CardPages, (i, x) => at[i] = x);
            c.onDragSuccess = successes.Add;
            c.onGuideDragEnd = guideEnds.Add;
            c.Init(n, W, page);
        }

        public IEnumerable<int> Placed => at.Where(kv => kv.Value != null).Select(kv => kv.Key).OrderBy(i => i);

        /// <summary>A drag of <paramref name="moves"/> pointer movements, then its end.</summary>
        public void Drag(params float[] moves)
        {
            c.BeginDrag();
            foreach (var dx in moves) c.Drag(dx);
            c.EndDrag(moves.Length > 0 ? moves[^1] : 0, Threshold);
        }

        public void Settle()
        {
            Wait.Until(() => c.Tick(1f / 60), () => !c.rolling, 1000, "the carousel's stop");
            Assert.False(c.rolling);
        }
    }

    [Fact]
    public void Only_the_page_in_front_and_its_ring_neighbours_are_placed_one_width_apart_also_across_the_wrap()
    {
        var r = new Ring(6, 2);
        Assert.Equal([1, 2, 3], r.Placed);
        Assert.Equal((-W, 0f, W), (r.at[1]!.Value, r.at[2]!.Value, r.at[3]!.Value));
        // Just before the wrap, page 0 is in front 0.3 of a page to the right, page 5 on its left.
        r.c.Apply((6 - 0.3f) / 6);
        Assert.Equal([0, 1, 5], r.Placed);
        Assert.Equal(0.3f * W, r.at[0]!.Value, 2);
        Assert.Equal(0.3f * W - W, r.at[5]!.Value, 2);
    }

    [Theory]
    [InlineData(1, 300f, 1)]   // the first real page toward the blank page before it: back on page 1
    [InlineData(4, -300f, 4)]  // the last real page (N − 2) toward the blank page after it: back on page N − 2
    [InlineData(2, -300f, 3)]  // past half a page toward the next page
    [InlineData(3, 300f, 2)]   // past half a page toward the previous page
    public void A_drag_settles_on_a_real_page_and_never_on_a_blank_end(int from, float dx, int settled)
    {
        var r = new Ring(6, from);
        r.Drag(dx / 3, dx / 3, dx / 3);
        r.Settle();
        Assert.Equal(settled, r.c.current);
        Assert.Equal(settled == from ? [] : new[] { settled > from }, r.successes);
    }

    [Fact]
    public void A_short_drag_changes_the_page_only_when_its_last_movement_is_a_flick()
    {
        var slow = new Ring(6, 2);
        slow.Drag(-20, -20, -5);
        slow.Settle();
        Assert.Equal(2, slow.c.current);
        Assert.Empty(slow.successes);

        var flick = new Ring(6, 2);
        flick.Drag(-20, -20, -25);
        flick.Settle();
        Assert.Equal(3, flick.c.current);
        Assert.Equal([true], flick.successes);
    }

    [Fact]
    public void With_follow_off_the_pages_stay_put_during_a_drag_and_its_end_still_rolls_by_the_flick()
    {
        var r = new Ring(6, 2, PageCarousel.Rules.CardPages with { follow = false });
        float before = r.c.progress;
        r.c.BeginDrag();
        r.c.Drag(40);
        Assert.Equal(before, r.c.progress);
        Assert.True(r.c.dragging);
        r.c.EndDrag(40, Threshold);
        r.Settle();
        Assert.Equal(1, r.c.current);
    }

    [Fact]
    public void While_a_roll_runs_buttons_and_drags_do_nothing_and_its_success_comes_once()
    {
        var r = new Ring(6, 2);
        r.c.PressRight();
        Assert.True(r.c.rolling);
        Assert.False(r.c.TakesTaps);
        r.c.PressRight();
        r.c.PressLeft();
        r.Drag(-300);
        r.Settle();
        Assert.Equal(3, r.c.current);
        Assert.Equal([true], r.successes);
        r.c.PressLeft();
        r.Settle();
        Assert.Equal((2, 2), (r.c.current, r.successes.Count));
        Assert.False(r.successes[1]);
    }

    [Fact]
    public void One_drag_moves_at_most_most_of_a_page()
    {
        var r = new Ring(6, 2);
        r.c.BeginDrag();
        for (int i = 0; i < 50; i++) r.c.Drag(-100);
        // The progress may pass 0.8 of a page by one event's movement, then the rest of the drag is ignored.
        Assert.InRange(r.c.progress - 2f / 6, 0.8 * r.c.onePage, 0.8 * r.c.onePage + 100 * 1.2 / W / 6 + 1e-6);
    }

    [Fact]
    public void A_guide_drag_announces_where_it_settles_before_rolling_and_a_single_page_guide_ignores_drags()
    {
        var r = new Ring(5, 1, PageCarousel.Rules.Guide);
        r.Drag(-150, -150);
        Assert.Equal([2], r.guideEnds);
        r.Settle();
        Assert.Equal(2, r.c.current);
        Assert.Empty(r.successes);

        var one = new Ring(1, 0, PageCarousel.Rules.Guide);
        one.Drag(-300);
        Assert.Empty(one.guideEnds);
        Assert.False(one.c.rolling);
    }

    // A page of 3 columns: cells 100 × 140, spacing 10 × 20, margins 20 all round, on a 360 × 560 page.
    static readonly PageCarousel.Grid kGrid = new(100, 140, 10, 20, 20, 20, 20, 20, 3);

    [Theory]
    [InlineData(-130, 230, 0)]    // the first cell
    [InlineData(-20, 230, 1)]     // the second column
    [InlineData(90, 70, 5)]       // the second row's last cell
    [InlineData(-55, 230, -1)]    // in the gap between two columns
    [InlineData(-130, 125, -1)]   // in the lowest 10 units of a first-row cell
    [InlineData(-130, -250, -1)]  // a row past the page's cells
    [InlineData(-175, 230, -1)]   // in the left margin
    public void A_tap_on_a_page_finds_its_card_cell_and_nothing_between_cells(float x, float y, int cell) =>
        Assert.Equal(cell, PageCarousel.CellAt(x, y, 360, 560, kGrid, 8));
}
