/*
 * Plays a merge board through injected pointer input and checks the item model, the pooled views
 * and the windows that follow. A test fills a TestBoardSource, builds a BoardHost over it, then
 * taps or drags cells; state that changes with the input is asserted at once, while animations and
 * windows need frames from Run, Step or StepUntil first. Beside plain board play, the tests cover
 * the scene state that opens and closes the board with its top bar, and skill items whose effect
 * waits for a confirmation. Windows are looked up through the static UIManager.Instance, and
 * disposing the host ends the test.
 */
using System.Numerics;
using Merge;
using SolvaneMerge;
using static Solvane.Game.Tests.BoardView.TestBoardSource;

namespace Solvane.Game.Tests.BoardView;

/// <summary>The board driven by injected pointer events, as a player would.</summary>
public sealed class BoardPlayTests
{
    [Fact]
    public void Entering_shows_every_item_idle_in_its_cell_without_animation()
    {
        var src = new TestBoardSource();
        src.Put(A1, 1, 1); src.Put(A2, 3, 4); src.Put(Gen, 6, 8, locked: true);
        using var h = new BoardHost(src);
        Assert.Equal(3, h.holder.viewCount);
        foreach (var v in h.holder.views.Values)
        {
            Assert.Equal(ItemLifecycle.Idle, v.lifecycle);
            // No frame is stepped after the host is built, so a view still growing into place
            // would fail this scale check.
            Assert.Equal(Vector3.One, v.Node.LocalScale);
            // The node's position is brought from screen space into the board root's local space
            // before it is compared with the cell's position. If the conversion fails, the default
            // value is compared instead.
            Assert.Equal(BoardUtility.GetPosByCoord(v.data!.coord), h.mgr.view!.boardRoot.RectTransform!.ScreenToLocal(new Vector2(v.Node.Position.X, v.Node.Position.Y), out var l) ? l : default);
        }
    }

    [Fact]
    public void Every_pooled_view_shows_its_own_item_and_runs_its_own_states()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        var b = src.Put(A2, 2, 2);
        var c = src.Put(A3, 3, 3);
        using var h = new BoardHost(src);
        // Texts exist only once frames have drawn them, so the test waits for all three levels. A
        // pooled view still bound to another item would leave one of them out.
        h.StepUntil(() => new[] { "1", "2", "3" }.All(h.host.DrawnTexts().Contains), "each view drawing its own item's level");
        var texts = h.host.DrawnTexts();
        Assert.Contains("1", texts);
        Assert.Contains("2", texts);
        Assert.Contains("3", texts);
        src.board.DisposeItem(b, ItemDeadType.Common);
        // Read without stepping: disposing the item puts its own view into Die at once, and the
        // two neighbours must stay Idle, which shows that the views share no state machine.
        Assert.Equal(ItemLifecycle.Die, h.View(b).lifecycle);
        Assert.Equal(ItemLifecycle.Idle, h.View(a).lifecycle);
        Assert.Equal(ItemLifecycle.Idle, h.View(c).lifecycle);
        Assert.NotSame(h.View(a).data, h.View(c).data);
    }

    [Fact]
    public void Dragging_onto_an_equal_item_merges_with_the_animation_and_selects_the_result()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        var b = src.Put(A1, 4, 1);
        using var h = new BoardHost(src);
        // Kept as a baseline, so that the check at the end counts only the releases this merge
        // causes.
        int released = h.holder.releasedCount;
        h.DragCell(1, 1, 4, 1);
        var result = src.board.GetItemByCoord(4, 1)!;
        Assert.Equal(A2, result.tid);
        Assert.Null(src.board.GetItemByCoord(1, 1));
        Assert.Equal(result.id, h.mgr.selectedItemId);
        // The merge result is a new item with its own view; neither source's view is reused for it
        // while they are being released.
        var view = h.View(result);
        Assert.Equal(ItemLifecycle.SpawnMerge, view.lifecycle);
        Assert.True(view.isSelected);
        // Merge state: 0.2 for the first 0.1 s, 1.2 at 0.3 s, 1 at 0.4 s, then idle; both sources released once.
        Assert.Equal(0.2f, view.Node.LocalScale.X, 2);
        h.Run(0.05f);
        Assert.Equal(0.2f, view.Node.LocalScale.X, 2);
        // The clock starts at 0.05 because that much has already run. If the view never becomes
        // idle, the loop stops at 0.6 s with idleAt still -1, which fails the range check below.
        float peak = 0, peakAt = 0, t = 0.05f, idleAt = -1;
        while (t < 0.6f && idleAt < 0)
        {
            h.Step();
            t += BoardHost.Frame;
            // The strict comparison keeps the time of the first frame that reaches the highest
            // scale, not of a later equal one.
            if (view.Node.LocalScale.X > peak) { peak = view.Node.LocalScale.X; peakAt = t; }
            if (view.lifecycle == ItemLifecycle.Idle) idleAt = t;
        }
        Assert.Equal(1.2f, peak, 2);
        // Within a frame: the tweens start in the frame of the drop.
        Assert.InRange(peakAt, 0.27f, 0.33f);
        Assert.InRange(idleAt, 0.37f, 0.43f);
        Assert.Equal(1f, view.Node.LocalScale.X, 3);
        // Exactly two more: one release for each source. A view released twice would make it
        // three.
        Assert.Equal(released + 2, h.holder.releasedCount);
        Assert.Null(h.holder.FindItemView(a.id));
        Assert.Null(h.holder.FindItemView(b.id));
        Assert.Equal(1, h.holder.viewCount);
    }

    [Fact]
    public void Dropping_on_an_empty_cell_moves_the_item_and_its_view_settles_there()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        using var h = new BoardHost(src);
        // Released a little off the target cell's centre: the view slides the rest of the way.
        h.host.Drag(h.WindowOf(1, 1), h.WindowOf(3, 5) + new Vector2(25, 20), 6);
        Assert.Equal(new Coord(3, 5), a.coord);
        var v = h.View(a);
        Assert.Equal(ItemLifecycle.Move, v.lifecycle);
        h.Run(1f);
        Assert.Equal(ItemLifecycle.Idle, v.lifecycle);
        // A zero offset means that nothing is left of the 25 by 20 by which the drop missed the
        // cell's centre.
        Assert.Equal(Vector2.Zero, v.rect.AnchoredPosition);
        Assert.Empty(h.toasts);
        Assert.False(h.mgr.view!.boardEffect.isHighlightShown);
    }

    /// <summary>
    /// The board only shows in a run, after the start-up joins the shared resources whose merge sounds a merge plays:
    /// a run without them is a wiring fault, named, not a merge that quietly plays the event's own clip.
    /// </summary>
    [Fact]
    public void A_merge_on_a_board_whose_run_has_no_shared_resources_fails_naming_them()
    {
        var src = new TestBoardSource();
        src.Put(A1, 1, 1);
        src.Put(A1, 2, 1);
        using var h = new BoardHost(src);
        // Removed only after the host is built. The assertion also proves that the host had
        // registered the resources, so the failure below comes from their removal.
        Assert.True(h.engine.Services.Remove<CommonRes>());
        // The merge runs inside the drag's own input handling, so the exception reaches the caller
        // directly.
        var e = Assert.Throws<InvalidOperationException>(() => h.DragCell(1, 1, 2, 1));
        Assert.Contains("shared resources (CommonRes)", e.Message);
    }

    [Fact]
    public void Dropping_on_an_equal_item_at_the_top_of_its_chain_says_why_and_then_moves()
    {
        var src = new TestBoardSource();
        var a = src.Put(A3, 1, 1);
        var b = src.Put(A3, 2, 1);
        using var h = new BoardHost(src);
        h.DragCell(1, 1, 2, 1);
        Assert.Equal(new[] { "#MergeSameItemTips" }, h.toasts);
        Assert.Equal(new Coord(2, 1), a.coord);
        // Only one item can hold the cell, so the one that was there is pushed out. The test
        // leaves open where it lands.
        Assert.NotEqual(new Coord(2, 1), b.coord);
        Assert.Equal(2, src.board.itemCount);
    }

    [Fact]
    public void First_tap_selects_second_tap_on_a_generator_spawns_and_spends_energy()
    {
        var src = new TestBoardSource();
        var gen = src.Put(Gen, 3, 3);
        using var h = new BoardHost(src);
        int energy = src.energy;
        h.Tap(3, 3);
        Assert.Equal(gen.id, h.mgr.selectedItemId);
        // The count is still 1: the first tap on a generator only selects it, and the spawn takes
        // a tap on the item already selected.
        Assert.Equal(1, src.board.itemCount);
        Assert.Equal(new Coord(3, 3), h.mgr.view!.boardSelector.shownAt);
        h.Run(0.1f);
        h.Tap(3, 3);
        Assert.Equal(2, src.board.itemCount);
        Assert.Equal(energy - 1, src.energy);
        Item? spawned = null;
        // The generator is the only other item on the board, so the item with type A1 must be the
        // one just spawned.
        src.board.WalkAllItem(i => { if (i.tid == A1) spawned = i; });
        var v = h.View(spawned!);
        Assert.Equal(ItemLifecycle.SpawnPop, v.lifecycle);
    }

    [Fact]
    public void Tapping_a_generator_without_energy_opens_the_lack_of_energy_window()
    {
        var src = new TestBoardSource();
        src.Put(Gen, 3, 3);
        src.env.energy = 0;
        using var h = new BoardHost(src);
        h.SelectAndUse(3, 3);
        // The window opens over some frames, so its state is polled; the spawn itself has already
        // been refused.
        h.StepUntil(() => UIManager.Instance.IsActive(UIConfig.UIEnergyShop), "the lack of energy window");
        Assert.Equal(1, h.lackOfEnergy);
        Assert.True(UIManager.Instance.IsActive(UIConfig.UIEnergyShop));
        Assert.Equal(1, src.board.itemCount);
    }

    /// <summary>
    /// Both rows refuse the spawn in the same way. Only the row that gives cell (0, 0) the grid
    /// value 7 expects a toast.
    /// </summary>
    [Theory]
    [InlineData(false, new string[0])]
    [InlineData(true, new[] { "#MergeTip24" })]
    public void Tapping_a_generator_on_a_full_board_says_so_only_where_the_board_has_special_cells(bool specialCell, string[] toasts)
    {
        var src = new TestBoardSource(3, 3);
        if (specialCell) src.board.SetGrid(0, 0, 7);
        src.Put(Gen, 1, 1);
        // Fills the cells still empty. The generator already holds (1, 1), so 8 plain items are
        // added and the 3 by 3 board holds the 9 counted at the end.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                if (src.board.GetItemByCoord(c, r) == null) src.Put(Plain, c, r);
        int energy = src.energy;
        using var h = new BoardHost(src);
        h.SelectAndUse(1, 1);
        Assert.Equal(toasts, h.toasts);
        // A refused spawn must cost nothing, so the energy is compared with its value before the
        // taps.
        Assert.Equal(energy, src.energy);
        Assert.Equal(9, src.board.itemCount);
    }

    [Fact]
    public void Dropping_on_the_bag_stores_the_item_and_its_view_dies_and_is_released_once()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1);
        src.Put(Bag, 5, 5);
        using var h = new BoardHost(src);
        int released = h.holder.releasedCount;
        h.DragCell(1, 1, 5, 5);
        // Storing detaches the item from the board at once, while its view lives on to play the
        // Die state.
        Assert.Null(a.parent);
        Assert.Equal(1, src.world.inventory.GetBag(0)!.itemCount);
        Assert.Equal(ItemLifecycle.Die, h.View(a).lifecycle);
        // The two runs bracket the end of the dying animation: the view is still held after about
        // 0.25 s and gone after about 0.35 s.
        h.Run(0.25f);
        Assert.NotNull(h.holder.FindItemView(a.id));
        h.Run(0.1f);
        Assert.Null(h.holder.FindItemView(a.id));
        Assert.Equal(released + 1, h.holder.releasedCount);
        Assert.False(h.mgr.view!.boardEffect.isInventoryIndShown);
    }

    [Fact]
    public void A_locked_item_is_neither_grabbed_nor_selected()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 1, 1, locked: true);
        using var h = new BoardHost(src);
        h.DragCell(1, 1, 3, 3);
        Assert.Equal(new Coord(1, 1), a.coord);
        h.Tap(1, 1);
        // The selected id is -1 while nothing is selected, so a tap on a locked item leaves no
        // selection behind.
        Assert.Equal(-1, h.mgr.selectedItemId);
        Assert.Equal(ItemLifecycle.Idle, h.View(a).lifecycle);
    }

    [Fact]
    public void The_drag_surface_measures_the_board_again_after_the_window_is_resized()
    {
        var src = new TestBoardSource();
        var a = src.Put(A1, 0, 0);
        var b = src.Put(A1, 6, 8);
        using var h = new BoardHost(src);
        var before = h.WindowOf(6, 8);
        h.engine.SetScreenSize(720, 1000);
        var at = before;
        // Waits until the cell's window position differs from the old one and is the same in two
        // checks running. Stopping at the first change could catch the layout halfway and aim the
        // drag at a cell still moving.
        h.StepUntil(() => { var was = at; at = h.WindowOf(6, 8); return at != before && at == was; }, "the board measured again and standing still");
        h.DragCell(0, 0, 6, 8);
        Assert.Equal(A2, src.board.GetItemByCoord(6, 8)!.tid);
        Assert.True(a.isDead || a.parent == null);
        _ = b;
    }
}

/// <summary>The scene state that shows the main board.</summary>
public sealed class GameMainMergeStateTests
{
    [Fact]
    public void Entering_opens_the_top_bar_and_the_board_and_is_ready_once_both_are_open_then_leaving_closes_them()
    {
        var src = new TestBoardSource();
        src.Put(A1, 1, 1);
        // The board is left closed here, because opening it is the work of the state under test.
        using var h = new BoardHost(src, open: false);
        var state = new GameMainMergeState();
        state.OnEnter();
        // Ready alone is not enough: the energy text of the top bar must also have been drawn,
        // which can take further frames.
        h.StepUntil(() => state.IsReady() && h.host.DrawnTexts().Contains(src.energy.ToString(System.Globalization.CultureInfo.InvariantCulture)), "the board and its top bar drawn");
        Assert.True(state.IsReady());
        Assert.Same(src.world, BoardViewWrapper.GetCurrentWorld());
        Assert.Equal(1, h.holder.viewCount);
        Assert.Contains(src.energy.ToString(System.Globalization.CultureInfo.InvariantCulture), h.host.DrawnTexts());
        state.OnExit();
        // Leaving is awaited as well; only then is the current world expected to be null and the
        // manager no longer ready.
        h.StepUntil(() => !state.IsReady(), "the board state left");
        Assert.False(state.IsReady());
        Assert.Null(BoardViewWrapper.GetCurrentWorld());
        Assert.False(h.mgr.IsReady);
    }
}

/// <summary>Skill items dropped on a target: asked first, the item back on its cell meanwhile.</summary>
public sealed class BoardSkillDropTests
{
    [Fact]
    public void An_upgrade_dropped_on_a_target_waits_on_its_cell_for_the_confirmation_then_upgrades()
    {
        var src = new TestBoardSource();
        var skill = src.Put(Upgrade, 1, 1);
        var target = src.Put(A1, 4, 4);
        using var h = new BoardHost(src);
        h.DragCell(1, 1, 4, 4);
        // The drop changes nothing on the target yet: it keeps type A1 while the skill's view
        // travels back to its own cell at (1, 1).
        Assert.Equal(A1, target.tid);
        Assert.Equal(new Coord(1, 1), skill.coord);
        Assert.Equal(ItemLifecycle.Move, h.View(skill).lifecycle);
        Assert.False(h.mgr.IsFiltering);
        h.Run(1f);
        var box = UIManager.Instance.TryGetUI(UIConfig.UIMergeUseConfirm)!;
        Assert.True(box.isOpen);
        Assert.Equal(A1, target.tid);
        // The question names the raise and shows the skill and its target.
        Assert.Equal(EL.I18N.Text("#BlueCardConfirm"), box.Node.Find("Content/Panel/Info")!.GetComponent<Solvane.Engine.UI.Text>()!.Value);
        Assert.True(box.Node.Find("Content/Panel/Items/ItemB")!.ActiveSelf);
        var confirm = box.Node.Find("Content/Panel/Button/BtnConfirm")!;
        h.host.Click(confirm);
        h.Run(1f);
        Assert.False(box.isOpen);
        // The target is looked up by its cell, not through the old reference, so the check holds
        // whether the upgrade changes the item or replaces it.
        Assert.Equal(A2, src.board.GetItemByCoord(4, 4)!.tid);
        // Gives the upgrade's animations time to end, so that a view stuck in another state shows
        // up in the next check.
        h.Run(1f);
        Assert.All(h.holder.views.Values, v => Assert.Equal(ItemLifecycle.Idle, v.lifecycle));
    }
}
