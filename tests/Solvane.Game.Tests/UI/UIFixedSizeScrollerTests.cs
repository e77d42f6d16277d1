/*
 * Checks a scroller that keeps row objects just for the entries in view plus one beyond each end.
 * The fixture prepares a row pool, builds a 500-high viewport and fills the scroller, then tests
 * move the content and step a frame so that the loaded range follows. In content space a top-down
 * entry i of height h spans from -h(i+1) to -hi, and the content offset is added to compare it
 * with the view edges. Rows count their draws and share a context that counts binds, which shows
 * whether a move redrew more than it had to.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

/// <summary>
/// Shared by the rows of one scroller, so its count is the total of binds, while the draws in a row
/// belong to that object alone.
/// </summary>
public sealed class RowContext
{
    public int binds;
}

public sealed class RowItem : UIGenericItemBase<(int, RowContext)>
{
    public int draws;
    /// <summary>
    /// Starts at -1 so that a row never drawn cannot pass for entry 0.
    /// </summary>
    public int shown = -1;
    protected override void UpdateOnDataChange()
    {
        draws++;
        shown = data.Item1;
        data.Item2.binds++;
    }
}

/// <summary>Entries of the given heights, top-down or bottom-up.</summary>
public sealed class HeightScroller : UIFixedSizeScroller<int, RowContext>
{
    public float[] heights = Array.Empty<float>();

    /// <summary>
    /// Entry data equals its index, so a row's shown value names its entry. Entries are appended
    /// between the base build and FinishBuild.
    /// </summary>
    public override void Build()
    {
        base.Build();
        for (int i = 0; i < heights.Length; i++)
            AppendEntry(i, PoolItemType.MANUAL_ITEM, heights[i]);
        FinishBuild();
    }

    public float edgeLow => mViewLowEdge;
    public float edgeHigh => mViewHighEdge;
    public void ScrollTo(int i) => ScrollToIdx(i);
}

public class UIFixedSizeScrollerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIHost host = new();
        public readonly HeightScroller scroller;
        public readonly RectTransform content;

        /// <summary>
        /// Sets up a list of equal heights. Reverse anchors the content to the bottom edge instead
        /// of the top, and headers puts plain nodes before the rows.
        /// </summary>
        public Fixture(int count, float height = 200f, bool reverse = false, int headers = 0)
        {
            // The pool must know the row layout before the scroller asks for items of this type.
            GameObjectPoolManager.Instance.PreparePool(PoolItemType.MANUAL_ITEM, Ui("Row").Band(10, 1).With<RowItem>());
            var node = Node.CreateUI("Scroller", host.Manager.LayerRoot(UILayer.AboveStatus));
            node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 500), Vector2.Zero);
            var contentNode = Node.CreateUI("Content", node);
            content = contentNode.RectTransform!;
            content.AnchorMin = new Vector2(0, reverse ? 0 : 1);
            content.AnchorMax = new Vector2(1, reverse ? 0 : 1);
            content.Pivot = new Vector2(0.5f, reverse ? 0 : 1);
            for (int i = 0; i < headers; i++)
                Node.CreateUI("Header" + i, contentNode);
            var rect = node.AddComponent<ScrollRect>();
            rect.Content = content;
            rect.Horizontal = false;
            scroller = node.AddComponent<HeightScroller>();
            scroller.viewport = node.RectTransform;
            scroller.content = content;
            scroller.reverse = reverse;
            // Tells the scroller how many leading children are not its rows, so that rows are
            // placed after them.
            scroller.childIndexOffset = headers;
            scroller.heights = Enumerable.Repeat(height, count).ToArray();
            scroller.Build();
            // One frame lets the scroller load its first range.
            host.Step();
        }

        /// <summary>
        /// Moves the content directly, without a drag, and gives the scroller one frame to react.
        /// Positive offsets go down a top-down list, negative ones go up a bottom-up list.
        /// </summary>
        public void At(float offset)
        {
            content.AnchoredPosition = new Vector2(0, offset);
            host.Step();
        }

        /// <summary>
        /// An entry counts as loaded while it holds a row transform.
        /// </summary>
        public int[] Loaded() => Enumerable.Range(0, scroller.Count).Where(i => scroller[i].trans != null).ToArray();

        /// <summary>Entry indexes of the content's item children, in child order.</summary>
        public int[] ChildOrder() => Enumerable.Range(0, content.Node.ChildCount)
            .Select(i => content.Node.GetChild(i).GetComponent<RowItem>()).Where(r => r != null).Select(r => r!.shown).ToArray();

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// At 250, entry 0 spans [50, 250], above the top edge 0, and is the upper buffer. Entries 1 to
    /// 3 overlap the view and entry 4, at [-750, -550], is the lower buffer, giving 0 to 4. At 450
    /// the last entry is itself visible, so the range ends there with no buffer.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 3)]
    [InlineData(250f, 0, 4)]
    [InlineData(450f, 1, 4)]
    [InlineData(200f, 0, 4)]
    public void Active_range_is_the_visible_block_and_one_beyond(float offset, int low, int high)
    {
        using var f = new Fixture(5);
        Assert.Equal((-500f, 0f), (f.scroller.edgeLow, f.scroller.edgeHigh));
        Assert.Equal((low, high), f.scroller._CalcActiveItemRangeIdx(offset));
        f.At(offset);
        Assert.Equal(Enumerable.Range(low, high - low + 1), f.Loaded());
    }

    [Fact]
    public void Entry_touching_the_top_edge_counts_as_visible()
    {
        using var f = new Fixture(5);
        // At 400 entry 1 spans [0, 200]: its lower end is on the top edge, so entry 0 is the buffer.
        Assert.Equal(0, f.scroller._CalcActiveItemRangeIdx(400f).lowIdx);
        // Half a unit further, entry 1 spans [0.5, 200.5] and has left the view, so it becomes the
        // buffer and entry 0 is dropped.
        Assert.Equal(1, f.scroller._CalcActiveItemRangeIdx(400.5f).lowIdx);
    }

    [Fact]
    public void A_small_move_touches_only_the_entries_crossing_the_ends()
    {
        using var f = new Fixture(5);
        f.At(250);
        var rows = f.Loaded().Select(i => f.scroller[i].trans!.Node.GetComponent<RowItem>()!).ToArray();
        int binds = f.scroller.Context.binds;
        f.At(450);
        Assert.Equal(new[] { 1, 2, 3, 4 }, f.Loaded());
        // Going from range 0-4 to 1-4 only releases entry 0, so nothing may be bound again.
        Assert.Equal(binds, f.scroller.Context.binds);
        Assert.All(rows.Skip(1), r => Assert.Equal(1, r.draws));
        Assert.Equal(new[] { 1, 2, 3, 4 }, f.ChildOrder());
    }

    [Fact]
    public void Items_sit_at_their_entries_and_stay_in_screen_order()
    {
        using var f = new Fixture(5);
        f.At(0);
        var row1 = f.scroller[1].trans!;
        Assert.Equal(new Vector2(1, 1), new Vector2(row1.AnchorMin.Y, row1.AnchorMax.Y));
        // Entry 1 spans [-400, -200] below the content's top. The anchored position is its lower
        // end plus the pivot's share of the height, so the check holds for any pivot.
        Assert.Equal(-400f + 200f * row1.Pivot.Y, row1.AnchoredPosition.Y);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.ChildOrder());
    }

    [Fact]
    public void A_far_jump_reloads_the_range_in_rising_order_and_reuses_the_objects()
    {
        using var f = new Fixture(10_000, 100f);
        f.At(0);
        var before = f.Loaded().Select(i => f.scroller[i].trans!.Node).ToHashSet();
        f.At(500_000);
        var loaded = f.Loaded();
        // Entry 4999 spans [0, 100] and touches the top edge, and entry 5005 touches the bottom
        // edge at -500. One buffer on each side gives 4998 to 5006, nine rows.
        Assert.Equal(Enumerable.Range(4998, 9), loaded);
        Assert.Equal(loaded, f.ChildOrder());
        // The seven objects of the first view come back from the pool; only two are new.
        Assert.Subset(loaded.Select(i => f.scroller[i].trans!.Node).ToHashSet(), before.ToHashSet());
    }

    [Fact]
    public void Clear_returns_every_item_and_later_frames_load_nothing()
    {
        using var f = new Fixture(5);
        f.At(0);
        f.scroller.Clear();
        f.host.Step(2); // two later frames in which nothing may be loaded again
        Assert.Equal(0, f.scroller.Count);
        // The pair (-1, -1) marks an empty range, since 0 would name a real entry.
        Assert.Equal((-1, -1), f.scroller.activeRange);
        Assert.Empty(f.ChildOrder());
        // Offset 0 had loaded entries 0 to 3, and all four objects must be back in the pool.
        Assert.Equal(4, GameObjectPoolManager.Instance.FreeCount(GameObjectPoolManager.KeyOf(PoolItemType.MANUAL_ITEM)));
    }

    [Fact]
    public void Jump_to_match_goes_to_the_entry_and_stops_at_the_end()
    {
        using var f = new Fixture(5);
        f.scroller.JumpToMatch(p => p.data == 2);
        Assert.Equal(400f, f.content.AnchoredPosition.Y);
        f.scroller.JumpToMatch(p => p.data == 4);
        // Entry 4 starts at 800, but 1000 of content in a 500 view can scroll no further than 500.
        Assert.Equal(1000f - 500f, f.content.AnchoredPosition.Y);
        f.scroller.JumpToMatch(p => p.data == 99);
        // When nothing matches, the jump goes back to the start and does not stay at 500.
        Assert.Equal(0f, f.content.AnchoredPosition.Y);
    }

    [Fact]
    public void Scroll_to_match_animates_and_then_calls_back()
    {
        using var f = new Fixture(5);
        int done = 0;
        f.scroller.ScrollToMatch(p => p.data == 3, () => done++);
        // The call itself moves nothing; the content moves in later frames.
        Assert.Equal(0f, f.content.AnchoredPosition.Y);
        f.host.Run(0.6f);
        // Entry 3 starts at 600, so the animation also stops at the limit of 500.
        Assert.Equal(500f, f.content.AnchoredPosition.Y, 2);
        Assert.Equal(1, done);
        Assert.Equal(new[] { 1, 2, 3, 4 }, f.Loaded());
    }

    [Fact]
    public void Short_content_and_empty_lists_do_not_scroll_backwards()
    {
        using var f = new Fixture(2);
        f.scroller.JumpToMatch(p => p.data == 1);
        // Two entries make 400 of content in a 500 view. The limit 400 - 500 is negative and must
        // be held at 0.
        Assert.Equal(0f, f.content.AnchoredPosition.Y);
        f.scroller.Clear();
        // The predicate accepts everything, but after the clear there is no entry to try it on.
        f.scroller.JumpToMatch(_ => true);
        Assert.Equal(0f, f.content.AnchoredPosition.Y);
    }

    [Fact]
    public void Bottom_up_keeps_children_in_screen_order_after_the_headers()
    {
        using var f = new Fixture(8, 200f, reverse: true, headers: 1);
        Assert.Equal((0f, 500f), (f.scroller.edgeLow, f.scroller.edgeHigh));
        f.At(0);
        Assert.Equal(new[] { 0, 1, 2, 3 }, f.Loaded());
        // Top of the screen first: higher entries stand above.
        Assert.Equal(new[] { 3, 2, 1, 0 }, f.ChildOrder());
        f.At(-300);
        // Entry i spans [200i - 300, 200i - 100] here. Entry 4 touches the upper edge at 500 and
        // so counts as visible, making entry 5 the buffer.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, f.Loaded());
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }, f.ChildOrder());
        Assert.Equal("Header0", f.content.Node.GetChild(0).Name);
        // Entry 0 lies at [-1000, -800] there, far below the view. Coming back loads the low
        // entries again, and they must be inserted below entry 3 in screen order.
        f.At(-1000);
        f.At(0);
        Assert.Equal(new[] { 3, 2, 1, 0 }, f.ChildOrder());
    }
}
