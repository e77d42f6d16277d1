/*
 * Tests the recycling scroll lists: a plain list, a grid and a picker that selects the entry it
 * rests on. Small concrete cells and lists close the generic base types and record what they were
 * given to show. The helpers build a masked view with a scroll rectangle and content node, then
 * the test supplies the cell template before it hands over data. Cells are 100 high, so entry i
 * starts at offset i * 100, and the expected offsets and cell counts follow from that. Selections
 * are observed through callbacks that append to a list, which also shows repeated or missing
 * reports.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;
using SolvaneMerge;
using static SolvaneMerge.UILayout;

namespace Solvane.Game.Tests.UI;

public sealed class MailCell : UIRecycleCell<string, UICommonScrollRectDefaultContext>
{
    public string? shown;
    public bool selected;
    public int draws;
    public override void UpdateContent(string data)
    {
        shown = data;
        // Worked out while drawing, so a cell shows a changed selection only after its content is
        // updated again.
        selected = Context!.SelectedIndex == Index;
        draws++;
    }
}

public sealed class PickCell : UIRecycleCell<string, ScrollViewContext>
{
    public string? shown;
    public override void UpdateContent(string data) => shown = data;
}

public sealed class CardCell : UIRecycleCell<int, UICommonScrollGridDefaultContext>
{
    /// <summary>
    /// Starts at a value outside the test data 0 to 9, so a cell that was never filled cannot pass
    /// for one showing entry 0.
    /// </summary>
    public int shown = -1;
    public override void UpdateContent(int data) => shown = data;
}

public sealed class MailList : UICommonScrollRect<string, UICommonScrollRectDefaultContext> { }

public sealed class Picker : UICommonScrollView<string, ScrollViewContext> { }

public sealed class CardGrid : UICommonScrollGrid<int, UICommonScrollGridDefaultContext>
{
    /// <summary>
    /// Must be assigned before the layout is set up, since SetupCellTemplate passes it on as
    /// non-null.
    /// </summary>
    public Node? template;
    protected override void SetupCellTemplate() => SetupGrid(template!);
}

/// <summary>
/// Leaves SetupCellTemplate as inherited, so that the failure of a grid without a template can be
/// tested.
/// </summary>
public sealed class BareGrid : UICommonScrollGrid<int, UICommonScrollGridDefaultContext> { }

public class UICommonScrollTests
{
    private static Node View(UIHost host, float height = 500)
    {
        var node = Node.CreateUI("List", host.Manager.LayerRoot(UILayer.AboveStatus));
        node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, height), Vector2.Zero);
        node.AddComponent<RectMask>();
        node.AddComponent<InputCatcher>();
        return node;
    }

    /// <summary>
    /// Points the scroll rectangle and the list at the same content node, so both work on one
    /// offset. The cell template is left to the caller, who sets it on the returned list before the
    /// layout or data needs it.
    /// </summary>
    private static T Setup<T, TData, TContext>(Node node, Node template) where T : UIRecycleScrollBase<TData, TContext>, new() where TContext : class, new()
    {
        var content = Node.CreateUI("Content", node);
        var rect = node.AddComponent<ScrollRect>();
        rect.Content = content.RectTransform;
        rect.Horizontal = false;
        var list = node.AddComponent<T>();
        list.content = content.RectTransform;
        return list;
    }

    private static MailList Mail(UIHost host)
    {
        var node = View(host);
        var list = Setup<MailList, string, UICommonScrollRectDefaultContext>(node, null!);
        list.cellTemplate = Ui("Mail").Box(400, 100).With<MailCell>();
        list.InitLayout();
        return list;
    }

    [Fact]
    public void Only_the_cells_in_view_exist_and_follow_the_scroll()
    {
        using var host = new UIHost();
        var list = Mail(host);
        var mails = Enumerable.Range(0, 1000).Select(i => "mail " + i).ToList();
        list.UpdateData(mails);
        Assert.Equal(100_000f, list.ContentSize);
        // A view 500 high holds five cells of 100, so 5 of the 1000 entries have one.
        Assert.Equal(5, list.shownGroupCount);
        Assert.Equal("mail 0", list.ShownCell(0)!.GetComponent<MailCell>()!.shown);
        // The view now covers 250 to 750, touching entries 2 to 7: six cells, two of them cut.
        // Entry 1 ends at 200 and loses its cell.
        list.ScrollOffset = 250;
        host.Step();
        Assert.Null(list.ShownCell(1));
        Assert.Equal("mail 2", list.ShownCell(2)!.GetComponent<MailCell>()!.shown);
        Assert.Equal(6, list.shownGroupCount);
        // The list is the window's: refilled in place and handed over again.
        mails[2] = "changed";
        // The same list object is passed again, so the update has to redraw without relying on a
        // changed reference.
        list.UpdateData(mails);
        Assert.Equal("changed", list.ShownCell(2)!.GetComponent<MailCell>()!.shown);
        list.ClearData();
        // Clearing empties the caller's own list, because the scroll list holds that object and
        // not a copy.
        Assert.Empty(mails);
        Assert.Equal(-1, list.InnerContext.SelectedIndex);
    }

    [Fact]
    public void Jumping_selects_once_and_still_moves_the_view()
    {
        using var host = new UIHost();
        var list = Mail(host);
        list.UpdateData(Enumerable.Range(0, 50).Select(i => "m" + i).ToList());
        var selected = new List<int>();
        list.InnerContext.OnCellSelected = selected.Add;
        list.JumpTo(10, Alignment.Middle);
        // Entry 10 starts at 1000, and centring a cell of 100 in a view of 500 leaves 200 above
        // it, hence 800.
        Assert.Equal(1000f - 200f, list.ScrollOffset);
        Assert.Equal(new[] { 10 }, selected);
        Assert.True(list.ShownCell(10)!.GetComponent<MailCell>()!.selected);
        list.ScrollOffset = 0;
        host.Step();
        // Entry 10 is still selected, so nothing is reported, yet the view must move back to it.
        list.JumpTo(10, Alignment.Upper);
        Assert.Equal(1000f, list.ScrollOffset);
        Assert.Equal(new[] { 10 }, selected);
        list.JumpTo(49, Alignment.Lower);
        // Entry 49 starts at 4900, less the 400 left over above it gives 4500, which is also the
        // furthest the content can scroll.
        Assert.Equal(5000f - 500f, list.ScrollOffset);
    }

    [Fact]
    public void Scroll_to_animates_to_the_entry()
    {
        using var host = new UIHost();
        var list = Mail(host);
        list.UpdateData(Enumerable.Range(0, 50).Select(i => "m" + i).ToList());
        list.ScrollTo(20, 0.5f, Ease.OutCubic, Alignment.Upper);
        // Halfway through the tween the offset must lie strictly between start and target; the
        // later 0.3 seconds carry it past its half second.
        host.Run(0.25f);
        Assert.InRange(list.ScrollOffset, 1f, 1999f);
        host.Run(0.3f);
        Assert.Equal(2000f, list.ScrollOffset, 1);
        Assert.Equal("m20", list.ShownCell(20)!.GetComponent<MailCell>()!.shown);
    }

    /// <summary>
    /// The value 7 is no named alignment and falls back to the middle, 0.5.
    /// </summary>
    [Theory]
    [InlineData(Alignment.Upper, 0f)]
    [InlineData(Alignment.Middle, 0.5f)]
    [InlineData(Alignment.Lower, 1f)]
    [InlineData((Alignment)7, 0.5f)]
    public void Alignment_fractions(Alignment a, float f) => Assert.Equal(f, MailList.GetAlignment(a));

    [Fact]
    public void Grid_puts_entries_in_rows_and_a_grid_without_template_fails()
    {
        using var host = new UIHost();
        var node = View(host);
        var grid = Setup<CardGrid, int, UICommonScrollGridDefaultContext>(node, null!);
        grid.template = Ui("Card").Box(100, 100).With<CardCell>();
        grid.columns = 3;
        grid.InitLayout();
        grid.UpdateData(Enumerable.Range(0, 10).ToList());
        // Ten entries in three columns need four rows: three full ones and a last row holding just
        // entry 9.
        Assert.Equal(4, grid.groupCount);
        Assert.Equal(9, grid.ShownCell(9)!.GetComponent<CardCell>()!.shown);
        // The last row has one entry; its other two cells stay hidden.
        Assert.False(grid.ShownCell(10)!.ActiveSelf);

        var bare = Setup<BareGrid, int, UICommonScrollGridDefaultContext>(View(host), null!);
        // The missing template comes to light when data arrives, as InitLayout was not called on
        // this grid before.
        Assert.Throws<NotImplementedException>(() => bare.UpdateData(new List<int> { 1 }));
    }

    /// <summary>
    /// The view is three cells high. The scroller sits on the same node and is assigned to the
    /// picker, which needs it for animated moves and for settling after a drag.
    /// </summary>
    private static (Picker picker, UIEntryScroller scroller) MakePicker(UIHost host)
    {
        var node = View(host, 300);
        var picker = Setup<Picker, string, ScrollViewContext>(node, null!);
        picker.cellTemplate = Ui("Address").Box(400, 100).With<PickCell>();
        picker.scroller = node.AddComponent<UIEntryScroller>();
        return (picker, picker.scroller);
    }

    [Fact]
    public void Picker_selects_by_index_within_range_only()
    {
        using var host = new UIHost();
        var (picker, _) = MakePicker(host);
        var changes = new List<int>();
        picker.OnSelectionChanged(changes.Add);
        picker.UpdateData(new List<string> { "North", "East", "South", "West" });
        picker.Unselect();
        picker.JumpTo(0);
        Assert.Equal(new[] { 0 }, changes);
        picker.JumpTo(0);
        // Both indices lie just outside the valid range 0 to 3 and are ignored without a report.
        picker.SelectCell(-1);
        picker.SelectCell(4);
        Assert.Equal(new[] { 0 }, changes);
        picker.SelectNextCell();
        host.Run(0.4f);
        Assert.Equal(new[] { 0, 1 }, changes);
        // Entry 1 comes to rest at 1 * 100.
        Assert.Equal(100f, picker.ScrollOffset, 1);
        picker.SelectCell(3);
        // Entry 3 is the last, so there is no next one and nothing is added to the reports.
        picker.SelectNextCell();
        Assert.Equal(new[] { 0, 1, 3 }, changes);
        Assert.Equal("West", picker.GetItem(3));
    }

    [Fact]
    public void Picker_after_new_data_reselects_the_first_entry_only_after_unselect()
    {
        using var host = new UIHost();
        var (picker, _) = MakePicker(host);
        var changes = new List<int>();
        picker.OnSelectionChanged(changes.Add);
        picker.UpdateData(new List<string> { "a", "b" });
        picker.JumpTo(0);
        picker.UpdateData(new List<string> { "c", "d" });
        // New data leaves the selected index as it was, so index 0 is not reported again although
        // its entry changed from a to c.
        picker.JumpTo(0);
        Assert.Equal(new[] { 0 }, changes);
        picker.Unselect();
        picker.JumpTo(0);
        Assert.Equal(new[] { 0, 0 }, changes);
    }

    [Fact]
    public void A_cell_click_goes_through_the_context_to_a_selection()
    {
        using var host = new UIHost();
        var (picker, _) = MakePicker(host);
        var changes = new List<int>();
        picker.OnSelectionChanged(changes.Add);
        picker.UpdateData(new List<string> { "a", "b", "c" });
        // Calls the context's delegate as a cell would on a click; the selection is reported
        // before any frame runs.
        picker.InnerContext.OnCellClicked!(2);
        Assert.Equal(new[] { 2 }, changes);
        Assert.Equal(2, picker.InnerContext.SelectedIndex);
    }

    [Fact]
    public void A_drag_settles_on_the_nearest_entry_and_selects_it()
    {
        using var host = new UIHost();
        var (picker, scroller) = MakePicker(host);
        var changes = new List<int>();
        picker.OnSelectionChanged(changes.Add);
        picker.UpdateData(Enumerable.Range(0, 20).Select(i => "e" + i).ToList());
        host.Step();
        var centre = WindowCentre(host, picker.Node);
        // The distance is given in canvas units, so it is multiplied by the scale factor to become
        // pointer pixels.
        Drag(host, centre, centre - new Vector2(0, 230 * host.Engine.Canvas.ScaleFactor));
        host.Run(0.5f);
        Assert.Single(changes);
        // Tests the rule, not a fixed entry: whichever index was reported, the offset must rest
        // exactly on that entry.
        Assert.Equal(changes[0] * 100f, picker.ScrollOffset, 1);
    }

    private static Vector2 WindowCentre(UIHost host, Node node)
    {
        var rt = node.RectTransform!;
        var screen = rt.LocalToScreen(rt.Rect.Center);
        // The pointer counts y from the opposite screen edge to LocalToScreen, so y is flipped and
        // x kept.
        return new Vector2(screen.X, host.Engine.Screen.Height - screen.Y);
    }

    /// <summary>
    /// Presses at the start, moves in six equal parts with a frame after each, then releases at the
    /// end. The frames between let the input system see a moving pointer; at i = 6 the fraction is
    /// 1, so the end point is reached.
    /// </summary>
    private static void Drag(UIHost host, Vector2 from, Vector2 to)
    {
        host.Engine.Input.SetPointer(from);
        host.Engine.Input.SetButton(Solvane.Engine.Input.PointerButton.Left, true);
        host.Step();
        for (int i = 1; i <= 6; i++)
        {
            host.Engine.Input.SetPointer(Vector2.Lerp(from, to, i / 6f));
            host.Step();
        }
        host.Engine.Input.SetButton(Solvane.Engine.Input.PointerButton.Left, false);
        host.Step();
    }
}
