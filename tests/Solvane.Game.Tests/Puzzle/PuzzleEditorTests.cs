/*
 * Works a board's authoring mode through straight-down taps and made-up key releases. Editing
 * loads a level and then switches the mode on, and each tap or key goes straight to the board
 * without a window or a frame. The tests look at the selected block, found through curBlockDataId,
 * and also at the grid's cells and at curData, because an edit has to keep all of these in step.
 */
using System.Numerics;
using Solvane.Engine.Input;
using SolvaneMerge.Unblock;

namespace SolvaneMerge.Tests.Puzzle;

/// <summary>The puzzle's authoring mode on the board: taps add and turn blocks on the edited layer, keys move, grow, shrink and delete the selection and change the layer, and the grid's size changes keeping every block.</summary>
public sealed class PuzzleEditorTests
{
    sealed class Keys : IEditorKeys
    {
        public readonly HashSet<Key> released = [], held = [];
        public bool Released(Key key) => released.Contains(key);
        public bool Held(Key key) => held.Contains(key);
    }

    static PuzzleBoard Editing(Cell3 size, params PackedBlock[] blocks)
    {
        var b = new PuzzleBoard();
        b.Load(new UnblockLevel(size, blocks));
        b.SetEditorMode(true);
        return b;
    }

    /// <summary>A tap straight down onto cell (x, z) of the board.</summary>
    static void Tap(PuzzleBoard b, int x, int z) => b.OnClickEditor(new Vector3(x + 0.5f, 50, z + 0.5f), -Vector3.UnitY);

    /// <summary>
    /// Sends one key release in one UpdateEditor call. The keys are new each time, so nothing stays
    /// down for the next press; Shift is held, while the key itself is released.
    /// </summary>
    static void Press(PuzzleBoard b, Key key, bool shift = false)
    {
        var k = new Keys();
        k.released.Add(key);
        if (shift) k.held.Add(Key.LeftShift);
        b.UpdateEditor(k);
    }

    [Fact]
    public void A_tap_on_an_empty_cell_adds_an_upward_block_and_each_further_tap_turns_it_to_the_next_arrow()
    {
        var b = Editing(new Cell3(3, 2, 3));
        Tap(b, 1, 2);
        var block = b.GetBlock(b.curBlockDataId)!;
        Assert.Equal((new Cell3(1, 0, 2), Cell3.One, ArrowDir.Y_Plus), (block.pos, block.size, block.dir));
        Assert.True(b.selectionShown);
        // The sixth turn comes back to Y_Plus, where the block began. The same block object is
        // turned throughout, so the count stays at one.
        ArrowDir[] next = [ArrowDir.Y_Minus, ArrowDir.Z_Plus, ArrowDir.Z_Minus, ArrowDir.X_Plus, ArrowDir.X_Minus, ArrowDir.Y_Plus];
        foreach (var d in next)
        {
            Tap(b, 1, 2);
            Assert.Equal(d, block.dir);
            Assert.Equal(d, b.curData.dir);
        }
        Assert.Equal(1, b.BlockCount);
        // Not in the mode, a tap adds nothing.
        b.SetEditorMode(false);
        Tap(b, 0, 0);
        Assert.Equal(1, b.BlockCount);
    }

    [Fact]
    public void The_arrow_keys_change_the_edited_layer_within_the_grid_and_taps_land_on_it()
    {
        var b = Editing(new Cell3(2, 2, 2));
        // The grid is two cells high, so the layers are 0 and 1; Down at 0 and Up at 1 leave the
        // layer as it is.
        Press(b, Key.Down);
        Assert.Equal(0, b.layerHeight);
        Press(b, Key.Up);
        Assert.Equal(1, b.layerHeight);
        Press(b, Key.Up);
        Assert.Equal(1, b.layerHeight);
        Tap(b, 0, 0);
        Assert.Equal(new Cell3(0, 1, 0), b.GetBlock(b.curBlockDataId)!.pos);
    }

    [Fact]
    public void Shift_grows_or_shrinks_the_selection_on_its_plus_side_plain_keys_move_it_and_delete_removes_it()
    {
        var b = Editing(new Cell3(4, 2, 4));
        Tap(b, 1, 1);
        var block = b.GetBlock(b.curBlockDataId)!;
        // Growing leaves the position alone and adds the cell at x = 2; shrinking then takes that
        // same cell away.
        Press(b, Key.D, shift: true);
        Assert.Equal((new Cell3(1, 0, 1), new Cell3(2, 1, 1)), (block.pos, block.size));
        Press(b, Key.A, shift: true);
        Assert.Equal((new Cell3(1, 0, 1), Cell3.One), (block.pos, block.size));
        // A block one cell wide cannot shrink, so Shift+A moves it instead, from x = 1 to x = 0.
        Press(b, Key.A, shift: true);
        Assert.Equal((new Cell3(0, 0, 1), Cell3.One), (block.pos, block.size));
        // The grid must follow the move: the new cell is taken and the old one is free for other
        // blocks.
        Assert.True(b.Grid.CheckCoordHasBlock(new Cell3(0, 0, 1)));
        Assert.False(b.Grid.CheckCoordHasBlock(new Cell3(1, 0, 1)));
        Press(b, Key.W);
        Assert.Equal(new Cell3(0, 0, 2), block.pos);
        Assert.Equal(block.pos, b.curData.pos);
        Press(b, Key.Delete);
        Assert.Equal(0, b.BlockCount);
        // An id of 0 means nothing is selected.
        Assert.Equal(0, b.curBlockDataId);
        Assert.False(b.Grid.CheckCoordHasBlock(new Cell3(0, 0, 2)));
    }

    [Fact]
    public void Growing_the_grid_keeps_every_block_and_its_id_and_the_next_block_gets_an_id_above_them()
    {
        var b = Editing(new Cell3(2, 1, 2), new PackedBlock(new Cell3(0, 0, 0), Cell3.One, ArrowDir.X_Plus), new PackedBlock(new Cell3(1, 0, 1), Cell3.One, ArrowDir.Z_Plus));
        var ids = new List<int>();
        b.ForEachBlock(x => ids.Add(x.Id));
        // The argument is a change and not a new size: 2 + 1 gives 3 cells along x.
        b.ChangeSize(new Cell3(1, 0, 0));
        Assert.Equal(new Cell3(3, 1, 2), b.levelSize);
        Assert.True(b.isEditMode);
        var after = new List<(int, Cell3)>();
        b.ForEachBlock(x => after.Add((x.Id, x.pos)));
        // The blocks are sorted by id before comparing, so the order in which the resized board
        // visits them does not matter.
        Assert.Equal(ids.Zip([new Cell3(0, 0, 0), new Cell3(1, 0, 1)]).Select(p => (p.First, p.Second)), after.OrderBy(a => a.Item1));
        Tap(b, 2, 0);
        Assert.True(b.curBlockDataId > ids.Max());
        // A side never drops below one cell.
        b.ChangeSize(new Cell3(0, -1, 0));
        Assert.Equal(new Cell3(3, 1, 2), b.levelSize);
    }
}
