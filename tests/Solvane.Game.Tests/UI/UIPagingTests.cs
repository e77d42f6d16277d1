/*
 * Exercises three paging widgets on real scene nodes: UIPageView, the UIPageContentHolder with its
 * container, indicator and dragger, and the generic holder for typed items. The two fixtures build
 * a small node tree under a UIHost, wire the components by hand and dispose the host at the end. A
 * test binds data, starts a turn, moves time on with Run or Step, then reads the page index, node
 * positions and recorded fills and clears. A slide needs time to finish, so checks on its result
 * must follow a Run longer than the slide.
 */
using System.Collections;
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

/// <summary>
/// Records the last data it was given and how often it was cleared. Clearing leaves shown as it is,
/// so the tests detect a returned item by clears and not by an empty value.
/// </summary>
public sealed class ValueItem : UICommonItemBase
{
    public object? shown;
    public int clears;
    protected override void UpdateOnDataChange() => shown = data;
    protected override void UpdateOnDataClear() => clears++;
}

public sealed class TypedItem : UIGenericItemBase<string>
{
    public string? shown;
    protected override void UpdateOnDataChange() => shown = data;
}

public class UIPageViewTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIHost host = new();
        public readonly UIPageView view;
        public readonly Button prev, next;
        public readonly List<string> calls = new();

        public Fixture(bool number = false)
        {
            var root = Node.CreateUI("View", host.Manager.LayerRoot(UILayer.AboveStatus));
            root.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 400), Vector2.Zero);
            var viewport = Node.CreateUI("Viewport", root);
            viewport.RectTransform!.Stretch();
            Node ind = Ui("PageInd").Box(200, 20).Children(
                Ui("DotRoot").Fill(),
                Ui("DotPrefab").Box(10, 10).Hidden().Children(Ui("Fill").Fill()),
                Ui("Num").Fill().Label("", 10));
            ind.SetParent(root, false);
            Node prevNode = Ui("Prev").Box(40, 40).Button(UIPalette.Neutral, "<");
            Node nextNode = Ui("Next").Box(40, 40).Button(UIPalette.Neutral, ">");
            prevNode.SetParent(root, false);
            nextNode.SetParent(root, false);
            prev = prevNode.GetComponent<Button>()!;
            next = nextNode.GetComponent<Button>()!;
            Node template = Ui("PageTemplate").Box(600, 400);
            // Pages rest where the template stands. A position other than zero lets the tests tell
            // a slide that ends at the template's X of 10 from one that ends at 0.
            template.LocalPosition = new Vector3(10, 5, 0);
            view = root.AddComponent<UIPageView>();
            view.pageTemplate = template;
            view.content = viewport;
            view.viewPort = viewport.RectTransform;
            view.showPageNumber = number;
            view.mBtnPrev = prev;
            view.mBtnNext = next;
            // Both callbacks write to one list, so the tests can check the order of fills and
            // clears as well as their number.
            view.doFillPage = (i, _) => calls.Add("fill" + i);
            view.doClearPage = (i, _) => calls.Add("clear" + i);
        }

        public Node DotRoot => view.Node.Find("PageInd/DotRoot")!;
        /// <summary>
        /// Gives the child positions of the dots whose Fill is switched on, so { 1 } means that the
        /// second dot alone marks the current page.
        /// </summary>
        public int[] FilledDots() => Enumerable.Range(0, DotRoot.ChildCount).Where(i => DotRoot.GetChild(i).Find("Fill")!.ActiveSelf).ToArray();

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void One_page_hides_both_buttons_and_turns_nowhere()
    {
        using var f = new Fixture();
        f.view.ResetData(1);
        Assert.False(f.prev.Node.ActiveSelf);
        Assert.False(f.next.Node.ActiveSelf);
        f.view.OnSwitchRight();
        f.view.OnSwitchLeft();
        Assert.False(f.view.mIsTurning);
        Assert.Equal(0, f.view.pageIdx);
        // A single fill and no clear shows that the refused turns did not prepare another page or
        // refill this one.
        Assert.Equal(new[] { "fill0" }, f.calls);
    }

    [Fact]
    public void A_turn_slides_the_incoming_page_from_a_viewport_width_away_in_half_a_second()
    {
        using var f = new Fixture();
        f.view.ResetData(3);
        var first = f.view.currentPage!;
        f.view.OnSwitchRight();
        Assert.True(f.view.mIsTurning);
        var incoming = f.view.Node.Find("Viewport/1")!;
        // The viewport stretches over the 600 wide root, so the incoming page starts at 10 + 600 =
        // 610. No frame has run yet, which is why the exact value can be compared.
        Assert.Equal(10f + 600f, incoming.LocalPosition.X);
        f.view.OnSwitchRight(); // ignored while turning
        // Half way through the slide the index is still 0; it changes when the slide ends. The two
        // runs add up to 0.55 s, just past the half second.
        f.host.Run(0.25f);
        Assert.Equal(0, f.view.pageIdx);
        f.host.Run(0.3f);
        Assert.False(f.view.mIsTurning);
        Assert.Equal(1, f.view.pageIdx);
        Assert.Equal(10f, incoming.LocalPosition.X, 2);
        // The outgoing page is kept, switched off, for the next turn instead of being destroyed.
        Assert.Same(first, f.view.parkedPage);
        Assert.False(first.ActiveSelf);
        // The new page is filled before the old one is cleared, so both have content during the
        // slide. A second accepted request would show up here as a further fill.
        Assert.Equal(new[] { "fill0", "fill1", "clear0" }, f.calls);
        Assert.Equal(new[] { 1 }, f.FilledDots());
        Assert.True(f.prev.Node.ActiveSelf);
        Assert.True(f.next.Node.ActiveSelf);
    }

    [Fact]
    public void Paging_forth_and_back_builds_only_two_page_objects()
    {
        using var f = new Fixture();
        f.view.ResetData(5);
        // Each run outlasts the half second slide. With a shorter one the next switch would be
        // ignored and the final index would be wrong.
        for (int i = 0; i < 3; i++) { f.view.OnSwitchRight(); f.host.Run(0.6f); }
        for (int i = 0; i < 3; i++) { f.view.OnSwitchLeft(); f.host.Run(0.6f); }
        Assert.Equal(0, f.view.pageIdx);
        // Six turns use two objects, since the page parked by one turn becomes the incoming page
        // of the next.
        Assert.Equal(2, f.view.pagesBuilt);
        Assert.Equal(new[] { 0 }, f.FilledDots());
        Assert.Equal(5, f.DotRoot.ChildCount);
    }

    /// <summary>
    /// The positive rows start on page 0, which has no page to its left, so the threshold itself is
    /// decided by the negative ones: -150 turns and -100 does not.
    /// </summary>
    [Theory]
    [InlineData(150f, 0)]   // right on page 0: stays
    [InlineData(-150f, 1)]  // left: next page
    [InlineData(-100f, 0)]  // exactly the threshold: nothing
    [InlineData(100f, 0)]
    public void Swipes_turn_past_the_threshold_only(float dx, int page)
    {
        using var f = new Fixture();
        f.view.ResetData(3);
        var e = new PointerEventData();
        SetPress(e, new Vector2(300, 0), new Vector2(300 + dx, 0));
        f.view.OnBeginDrag(e);
        f.view.OnEndDrag(e);
        f.host.Run(0.6f);
        Assert.Equal(page, f.view.pageIdx);
    }

    /// <summary>
    /// Writes both positions by reflection, so a swipe can be made without a real pointer. The
    /// distance a swipe covers is pos minus press: from 300 to 150 is -150, a swipe to the left.
    /// Renaming a property breaks the build through nameof, but removing its setter would fail only
    /// when a test runs.
    /// </summary>
    internal static void SetPress(PointerEventData e, Vector2 press, Vector2 pos)
    {
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.PressPosition))!.SetValue(e, press);
        typeof(PointerEventData).GetProperty(nameof(PointerEventData.Position))!.SetValue(e, pos);
    }

    [Fact]
    public void Reset_during_a_turn_drops_the_incoming_page_and_shows_page_0()
    {
        using var f = new Fixture(number: true);
        f.view.ResetData(4);
        f.view.OnSwitchRight();
        // Comes while page 1 is still sliding in. If the old slide lived on, the run below would
        // carry it to its end and leave the index at 1.
        f.view.ResetData(2);
        f.host.Run(0.6f);
        Assert.False(f.view.mIsTurning);
        Assert.Equal(0, f.view.pageIdx);
        // The label is the index plus one over the new count, so it must say 2 pages and not the 4
        // of the first call.
        Assert.Equal("1 / 2", f.view.Node.Find("PageInd/Num")!.GetComponent<Text>()!.Value);
        Assert.True(f.view.currentPage!.ActiveSelf);
    }

    [Fact]
    public void Without_a_template_nothing_is_shown()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("no delegate settled");
        using var f = new Fixture();
        // Taken away after the fixture has wired everything, so the callbacks, viewport and
        // buttons are still set when ResetData runs.
        f.view.pageTemplate = null;
        f.view.ResetData(2);
        Assert.Null(f.view.currentPage);
    }
}

public class UIPageContainerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIHost host = new();
        public readonly Node root;
        public readonly UIPageContentHolder holder;
        public readonly UIPageContainer container;
        public readonly UICommonPageIndicator indicator;
        public readonly UIPageContentDragger dragger;
        public readonly UIPageContentHolderGeneric gholder;
        public readonly UIPageContainerGeneric gcontainer;

        public Fixture(bool number = false, bool active = true)
        {
            // Items are drawn from these pools by type, so both must be ready before a test calls
            // SetData. The type also decides the component: MANUAL_ITEM yields a ValueItem and
            // MERGE_CHAIN_ITEM a TypedItem, which the casts and lookups in the tests rely on.
            GameObjectPoolManager.Instance.PreparePool(PoolItemType.MANUAL_ITEM, Ui("Item").Box(10, 10).With<ValueItem>());
            GameObjectPoolManager.Instance.PreparePool(PoolItemType.MERGE_CHAIN_ITEM, Ui("Typed").Box(10, 10).With<TypedItem>());
            root = Node.CreateUI("Panel", host.Manager.LayerRoot(UILayer.AboveStatus));
            root.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200), Vector2.Zero);
            // Set before the components are added, so with active false they join a panel that is
            // already hidden.
            root.SetActive(active);
            Node ind = Ui("Indicator").Box(100, 20).Children(Ui("DotRoot").Fill(), Ui("DotPrefab").Box(10, 10).Hidden().Children(Ui("On").Fill()), Ui("Num").Fill().Label("", 10));
            ind.SetParent(root, false);
            indicator = ind.AddComponent<UICommonPageIndicator>();
            indicator.showPageNumber = number;
            var c = Node.CreateUI("Container", root);
            // The container takes the panel's full width of 400, which is the distance a page
            // slides.
            c.RectTransform!.Stretch();
            container = c.AddComponent<UIPageContainer>();
            holder = root.AddComponent<UIPageContentHolder>();
            holder.container = container;
            holder.pageIndicator = indicator;
            dragger = root.AddComponent<UIPageContentDragger>();
            holder.pageDragger = dragger;

            var g = Node.CreateUI("Generic", root);
            g.RectTransform!.Stretch();
            gcontainer = g.AddComponent<UIPageContainerGeneric>();
            // Sits on the same node as its container, so switching that node off hides both.
            gholder = g.AddComponent<UIPageContentHolderGeneric>();
            gholder.container = gcontainer;
        }

        /// <summary>
        /// Works for pages of MANUAL_ITEM; an item of another component would make the cast throw.
        /// </summary>
        public object?[] Shown(UICommonPage page) => page.childList.Select(i => ((ValueItem)i).shown).ToArray();
        /// <summary>
        /// A dot's own active flag says that its page exists. The current page is marked one level
        /// down, by the dot's first child.
        /// </summary>
        public int[] ActiveDots() => Enumerable.Range(0, indicator.dotRoot!.ChildCount).Where(i => indicator.dotRoot!.GetChild(i).ActiveSelf).ToArray();

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Each value equals its position in the list, so a page's content shows directly which slice
    /// it was filled from.
    /// </summary>
    private static ArrayList Numbers(int n) => new(Enumerable.Range(0, n).Cast<object>().ToArray());

    [Fact]
    public void Seventeen_items_make_three_pages_and_the_number_shows_1_of_3()
    {
        using var f = new Fixture(number: true);
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        // Pages hold eight items, so 17 split into 8 + 8 + 1. The last index is 2, while the label
        // counts from 1 and shows three pages.
        Assert.Equal(2, f.holder.GetMaxPageIdx());
        Assert.Equal("1 / 3", f.indicator.Node.Find("Num")!.GetComponent<Text>()!.Value);
        Assert.Equal(Enumerable.Range(0, 8).Cast<object?>(), f.Shown(f.container.PageAt(0)!));
    }

    [Fact]
    public void The_last_page_holds_the_rest_and_a_page_is_filled_once()
    {
        using var f = new Fixture();
        var data = Numbers(20);
        // Page 2 starts at item 2 * 8 = 16 and takes the 4 that are left of 20.
        var page = f.container.PreparePage(2, PoolItemType.MANUAL_ITEM, data);
        Assert.Equal(new object?[] { 16, 17, 18, 19 }, f.Shown(page));
        // The list is changed after the fill. Asking for the page again returns the same object
        // with the old value 16, so a page in use does not follow later edits of its data.
        data[16] = 99;
        Assert.Same(page, f.container.PreparePage(2, PoolItemType.MANUAL_ITEM, data));
        Assert.Equal(16, f.Shown(page)[0]);
        Assert.Equal(4, page.Node.GetComponent<GridLayoutGroup>()!.ConstraintCount);
    }

    [Fact]
    public void An_empty_list_gives_one_empty_page_no_dots_and_0_of_0()
    {
        using var f = new Fixture(number: true);
        // Clearing a holder that was never bound must do no harm.
        f.holder.Clear();
        f.holder.SetData(PoolItemType.MANUAL_ITEM, new ArrayList());
        // An empty list and a single page both give a maximum index of 0, so this value cannot
        // tell them apart; the label can.
        Assert.Equal(0, f.holder.GetMaxPageIdx());
        Assert.Empty(f.container.PageAt(0)!.childList);
        Assert.Equal("0 / 0", f.indicator.Node.Find("Num")!.GetComponent<Text>()!.Value);

        // A second fixture is needed because the choice between number and dots is made when the
        // fixture is built.
        using var g = new Fixture();
        g.holder.SetData(PoolItemType.MANUAL_ITEM, new ArrayList());
        Assert.Empty(g.ActiveDots());
    }

    [Fact]
    public void Dots_follow_the_page_count_and_mark_the_current_page()
    {
        using var f = new Fixture();
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        Assert.Equal(new[] { 0, 1, 2 }, f.ActiveDots());
        f.indicator.SetPageIdx(2);
        Assert.Equal(new[] { false, false, true }, Enumerable.Range(0, 3).Select(i => f.indicator.dotRoot!.GetChild(i).GetChild(0).ActiveSelf));
    }

    [Fact]
    public void A_turn_parks_the_old_page_and_returns_its_items_and_refuses_a_second_request()
    {
        using var f = new Fixture();
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        var first = f.container.PageAt(0)!;
        // Copied before the turn, because the page gives its items back when it is parked and its
        // childList can no longer be used to find them.
        var items = first.childList.Cast<ValueItem>().ToList();
        f.dragger.TurnRight();
        // Asked for before a frame has run. Were it queued instead of refused, the index could
        // move on past 1.
        f.dragger.TurnRight();
        f.host.Step();
        // Placed a container width to the right, and already a step into its slide.
        Assert.InRange(f.container.PageAt(1)!.Node.LocalPosition.X, 390f, 400f);
        f.host.Run(0.4f);
        Assert.Equal(1, f.holder.GetCurPageIdx());
        Assert.Null(f.container.PageAt(0));
        Assert.Equal(1, f.container.pagesParked);
        // Exactly one clear for each item: it was returned to the pool, and not twice.
        Assert.All(items, i => Assert.Equal(1, i.clears));
        Assert.Equal(0f, f.container.PageAt(1)!.Node.LocalPosition.X);
        f.dragger.TurnLeft();
        f.host.Run(0.4f);
        Assert.Equal(0, f.holder.GetCurPageIdx());
        // Turning back takes the parked page out again instead of building a third one.
        Assert.Same(first, f.container.PageAt(0));
    }

    /// <summary>
    /// With 0 frames the dragger is switched off right after the request, with 5 frames in the
    /// middle of the slide. In these rows the turn is completed, not undone: page 1 rests at X 0,
    /// page 0 is parked and the dot has moved.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    public void A_turn_in_progress_ends_on_the_next_page_when_the_dragger_or_its_panel_is_turned_off(bool panel, int framesIn)
    {
        using var f = new Fixture();
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        var first = f.container.PageAt(0)!;
        f.dragger.TurnRight();
        for (int i = 0; i < framesIn; i++) f.host.Step();
        if (panel) f.root.SetActive(false);
        else f.dragger.Enabled = false;
        // Time passes while the dragger or panel is off, so a slide that was left half done would
        // still be out of place in the checks below.
        f.host.Run(0.5f);
        if (panel) f.root.SetActive(true);
        else f.dragger.Enabled = true;
        Assert.False(f.dragger.isTurning);
        Assert.Equal(1, f.holder.GetCurPageIdx());
        Assert.Null(f.container.PageAt(0));
        Assert.Equal(1, f.container.pagesParked);
        Assert.Equal(0f, f.container.PageAt(1)!.Node.LocalPosition.X);
        Assert.True(f.container.PageAt(1)!.Node.ActiveSelf);
        Assert.Equal(new[] { false, true, false }, Enumerable.Range(0, 3).Select(i => f.indicator.dotRoot!.GetChild(i).GetChild(0).ActiveSelf));
        // A further turn proves that the interrupted one left nothing behind that blocks the
        // dragger.
        f.dragger.TurnLeft();
        f.host.Run(0.5f);
        Assert.Same(first, f.container.PageAt(0));
    }

    [Fact]
    public void Hiding_the_panel_before_the_slide_starts_drops_the_turn_and_the_next_one_runs()
    {
        using var f = new Fixture();
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        f.dragger.TurnRight();
        // No frame has run since the request, and the outcome differs from switching off the
        // dragger alone at this point: here the turn is dropped and page 0 stays, there it ends on
        // page 1.
        f.root.SetActive(false);
        f.host.Run(0.5f);
        f.root.SetActive(true);
        Assert.False(f.dragger.isTurning);
        Assert.Equal(0, f.holder.GetCurPageIdx());
        Assert.Equal(0f, f.container.PageAt(0)!.Node.LocalPosition.X);
        f.dragger.TurnRight();
        f.host.Run(0.5f);
        Assert.Equal(1, f.holder.GetCurPageIdx());
        Assert.True(f.container.PageAt(1)!.Node.ActiveSelf);
        Assert.Equal(0f, f.container.PageAt(1)!.Node.LocalPosition.X);
    }

    [Fact]
    public void Clearing_the_holder_mid_turn_stops_the_turn_where_it_is()
    {
        using var f = new Fixture();
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        f.dragger.TurnRight();
        // Five frames into the page turn; then the list is cleared mid-turn.
        for (int i = 0; i < 5; i++) f.host.Step();
        f.holder.Clear();
        // Checked before another frame runs: Clear itself must end the turn. The run that follows
        // would reveal a leftover slide by moving the index to 1.
        Assert.False(f.dragger.isTurning);
        f.host.Run(0.5f);
        Assert.Equal(0, f.holder.GetCurPageIdx());
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        f.dragger.TurnRight();
        f.host.Run(0.5f);
        Assert.Equal(1, f.holder.GetCurPageIdx());
    }

    [Fact]
    public void Data_bound_while_hidden_fills_on_activation()
    {
        using var f = new Fixture(active: false);
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(5));
        // Binding to a hidden panel builds no page yet; activation does that from the list given
        // earlier.
        Assert.Null(f.container.PageAt(0));
        f.root.SetActive(true);
        Assert.Equal(5, f.container.PageAt(0)!.childList.Count);
    }

    [Fact]
    public void Clear_keeping_the_index_stays_on_the_page()
    {
        using var f = new Fixture();
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        f.dragger.TurnRight();
        f.host.Run(0.5f);
        f.holder.Clear(keepPageIdx: true);
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(17));
        Assert.Equal(1, f.holder.GetCurPageIdx());
        // The kept index 1 starts at item 1 * 8 = 8, so the rebound page shows the second slice
        // and not the first.
        Assert.Equal(8, f.Shown(f.container.PageAt(1)!)[0]);
        // Fewer pages than the kept index: the last page shows.
        f.holder.Clear(keepPageIdx: true);
        f.holder.SetData(PoolItemType.MANUAL_ITEM, Numbers(3));
        Assert.Equal(0, f.holder.GetCurPageIdx());
    }

    [Fact]
    public void Typed_holder_shows_19_values_on_three_pages()
    {
        using var f = new Fixture();
        var values = Enumerable.Range(0, 19).Select(i => "v" + i).ToList();
        f.gholder.SetData(PoolItemType.MERGE_CHAIN_ITEM, values);
        Assert.Equal(2, f.gholder.GetMaxPageIdx());
        // This holder returns the page's node and not a page object, so the items are read from
        // its children. Of 19 values, 8 + 8 leave v16 to v18 for the last page.
        var page2 = f.gholder.PreparePage(2)!;
        Assert.Equal(new[] { "v16", "v17", "v18" }, Enumerable.Range(0, page2.ChildCount).Select(i => page2.GetChild(i).GetComponent<TypedItem>()!.shown));
        Assert.Same(page2, f.gholder.PreparePage(2));
        // Once cleared, the holder has no data to build from and PreparePage returns null, so a
        // caller must be ready for that.
        f.gholder.Clear();
        Assert.Null(f.gholder.PreparePage(0));
    }

    [Fact]
    public void Typed_holder_bound_while_hidden_builds_page_0_once_on_activation()
    {
        using var f = new Fixture();
        f.gholder.Node.SetActive(false);
        f.gholder.SetData(PoolItemType.MERGE_CHAIN_ITEM, new List<string> { "a", "b" });
        Assert.Null(f.gcontainer.PageAt(0));
        f.gholder.Node.SetActive(true);
        Assert.Equal(2, f.gcontainer.PageAt(0)!.Node.ChildCount);
        // Hiding and showing again must not repeat the fill: a second one would leave two pages in
        // use, or four children on page 0.
        f.gholder.Node.SetActive(false);
        f.gholder.Node.SetActive(true);
        Assert.Equal(1, f.gcontainer.pagesInUse);
        Assert.Equal(2, f.gcontainer.PageAt(0)!.Node.ChildCount);
    }
}
