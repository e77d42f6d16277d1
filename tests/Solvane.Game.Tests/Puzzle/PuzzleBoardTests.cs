/*
 * Drives a PuzzleBoard with taps and frame updates and checks how blocks slide, block each other,
 * shake and leave, then checks the ray helpers in UnblockUtilty. A tap is only a request: the next
 * Update carries it out, so the tests tap first and update after. Update takes a frame time, which
 * moves the slide on, and a clock, which stamps the start of a shake. Blocks get their ids from 1
 * in the order they are passed in, so GetBlock(1) is the first one given to Board.
 */
using System.Numerics;
using SolvaneMerge.Unblock;

namespace Solvane.Game.Tests.Puzzle;

public sealed class PuzzleBoardTests
{
    const float kFrame = 1f / 60;

    static PuzzleBoard Board(Cell3 size, params PackedBlock[] blocks)
    {
        var b = new PuzzleBoard();
        b.Load(new UnblockLevel(size, blocks));
        return b;
    }

    static PackedBlock Unit(int x, int y, int z, ArrowDir d) => new(new Cell3(x, y, z), Cell3.One, d);

    /// <summary>A tap straight down onto the top face of column (x, z).</summary>
    static bool TapFromAbove(PuzzleBoard b, int x, int z) =>
        b.OnClick(new Vector3(x + 0.5f, 50, z + 0.5f), new Vector3(0, -1, 0));

    /// <summary>
    /// Steps whole frames until the time is used up, so it can run over by part of a frame. It
    /// returns the clock so that a second run can go on from it.
    /// </summary>
    static float Run(PuzzleBoard b, float seconds, float clock = 0)
    {
        for (var t = 0f; t < seconds; t += kFrame) { clock += kFrame; b.Update(kFrame, clock); }
        return clock;
    }

    [Fact]
    public void A_tapped_block_slides_out_and_is_removed_after_a_second()
    {
        var b = Board(new Cell3(3, 1, 1), Unit(0, 0, 0, ArrowDir.X_Plus));
        Assert.True(TapFromAbove(b, 0, 0));
        var clock = Run(b, 0.9f);
        // The block has left the three-cell grid long before 0.9 s, yet it counts until its timer
        // passes one second.
        Assert.Equal(1, b.BlockCount);
        Assert.True(b.GetBlock(1)!.IsMoving);
        Run(b, 0.2f, clock);
        Assert.Equal(0, b.BlockCount);
        Assert.True(b.IsWin());
    }

    [Fact]
    public void A_block_changes_cells_only_past_half_a_cell()
    {
        var b = Board(new Cell3(5, 1, 1), Unit(0, 0, 0, ArrowDir.X_Plus));
        TapFromAbove(b, 0, 0);
        // The slide makes 15 cells a second, so 0.03 s is 0.45 cells: under the half, and the
        // block keeps its cell.
        b.Update(0.03f, 0.03f); // 0.45 cells
        Assert.Equal(new Cell3(0, 0, 0), b.GetBlock(1)!.pos);
        // The offset is measured from the cell now held, so crossing over turns it negative: 0.6 -
        // 1 = -0.4.
        b.Update(0.01f, 0.04f); // 0.6 cells
        Assert.Equal(new Cell3(1, 0, 0), b.GetBlock(1)!.pos);
        Assert.Equal(-0.4f, b.GetBlock(1)!.offset, 3); // the view stays at 0.6 cells
        // A voxel flag holds the id of the block in the cell, 0 for none. The move must clear the
        // old cell as well as fill the new one.
        Assert.Equal(1, b.Grid.GetVoxelFlag(new Cell3(1, 0, 0)));
        Assert.Equal(0, b.Grid.GetVoxelFlag(new Cell3(0, 0, 0)));
    }

    /// <summary>
    /// One idle block is enough to hold back the win, in the row of four as in the row of three.
    /// Three blocks all sliding win before any of them is removed.
    /// </summary>
    [Theory]
    [InlineData(4, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(3, 2, false)]
    public void Won_with_at_most_three_left_all_sliding(int blocks, int sliding, bool won)
    {
        // Each block has a row of its own along z, so none stands in another's way.
        var list = Enumerable.Range(0, blocks).Select(z => Unit(0, 0, z, ArrowDir.X_Plus)).ToArray();
        var b = Board(new Cell3(10, 1, blocks), list);
        for (var z = 0; z < sliding; z++) TapFromAbove(b, 0, z);
        b.Update(kFrame, kFrame);
        Assert.Equal(won, b.IsWin());
    }

    [Fact]
    public void A_blocked_block_shakes_at_once_and_each_wave_one_tenth_later()
    {
        // 1 points at 2, which points on at 3, all along +x: a tap on 1 stops it and sends a wave through 2 and 3.
        var b = Board(new Cell3(3, 1, 1), Unit(0, 0, 0, ArrowDir.X_Plus), Unit(1, 0, 0, ArrowDir.Y_Plus), Unit(2, 0, 0, ArrowDir.Z_Plus));
        TapFromAbove(b, 0, 0);
        b.Update(kFrame, 1f);
        Assert.Equal(new PuzzleBoard.Shake(1f, 0, ArrowDir.X_Plus, 1.5f), b.GetShake(1));
        // A wave starts a tenth of a second after the one before it: the tap's shake at 1, block 2
        // at 1.1 and block 3 at 1.2.
        Assert.Equal(1.1f, b.GetShake(2)!.Value.Start, 4);
        // Block 2 itself points up, so the direction here is the tapped block's, carried on
        // through the wave.
        Assert.Equal(ArrowDir.X_Plus, b.GetShake(2)!.Value.Dir);
        Assert.Equal(1.2f, b.GetShake(3)!.Value.Start, 4);
        Assert.All(new[] { 1, 2, 3 }, id => Assert.Equal(BlockData.State.Idle, b.GetBlock(id)!.mState));
        // Block 2 rests until its own start at 1.1, is displaced at 1.15 and is back at rest by
        // 1.41, so a waiting or finished shake adds nothing to its place.
        Assert.Equal(0f, b.BouncingOffset(2, 1.05f));
        Assert.NotEqual(0f, b.BouncingOffset(2, 1.15f));
        Assert.Equal(0f, b.BouncingOffset(2, 1.41f));
        // The highlight is full at the start of the shake and gone half a second later.
        Assert.Equal(1f, b.HighlightCoe(b.GetBlock(1)!, 1f), 3);
        Assert.Equal(0f, b.HighlightCoe(b.GetBlock(1)!, 1.5f), 3);
        Assert.Equal(new Cell3(0, 0, 0), b.GetBlock(1)!.pos);
    }

    [Fact]
    public void A_block_pressing_on_one_that_covers_three_cells_bounces_it_once()
    {
        var b = Board(new Cell3(2, 3, 1), new PackedBlock(Cell3.Zero, new Cell3(1, 3, 1), ArrowDir.X_Plus),
            new PackedBlock(new Cell3(1, 0, 0), new Cell3(1, 3, 1), ArrowDir.Y_Plus));
        var reports = new List<int>();
        b.Grid.TriggerBouncingByDir(b.GetBlock(1)!, ArrowDir.X_Plus, (id, _) => reports.Add(id));
        // The grid reports the neighbour once for each touching cell, three times here, so whoever
        // listens has to drop the repeats.
        Assert.Equal([2, 2, 2], reports);
        b.OnClick(new Vector3(0.5f, 50, 0.5f), new Vector3(0, -1, 0));
        b.Update(kFrame, 1f);
        // Wave 1 means one step from the tapped block; the repeated reports must not push it to a
        // later wave.
        Assert.Equal(1, b.GetShake(2)!.Value.Wave);
    }

    [Fact]
    public void A_second_tap_on_a_sliding_block_does_nothing()
    {
        var b = Board(new Cell3(5, 1, 1), Unit(0, 0, 0, ArrowDir.X_Plus));
        Assert.True(TapFromAbove(b, 0, 0));
        b.Update(kFrame, kFrame);
        Assert.False(TapFromAbove(b, 0, 0));
        var t = b.GetBlock(1)!.time;
        b.Update(kFrame, 2 * kFrame);
        // The timer has grown by just one frame, so the refused tap did not restart the slide.
        Assert.Equal(t + kFrame, b.GetBlock(1)!.time, 5);
    }

    [Fact]
    public void A_block_behind_a_sliding_neighbour_is_blocked_while_the_neighbour_holds_the_next_cell()
    {
        var b = Board(new Cell3(5, 1, 1), Unit(0, 0, 0, ArrowDir.X_Plus), Unit(1, 0, 0, ArrowDir.X_Plus));
        TapFromAbove(b, 1, 0);
        TapFromAbove(b, 0, 0);
        b.Update(kFrame, kFrame);
        // One frame moves block 2 by 15 / 60 = 0.25 cells, less than half, so it still holds the
        // cell that block 1 wants.
        Assert.NotNull(b.GetShake(1));
        // The pushed neighbour shakes too and slides on in the next frame with its timer restarted.
        Assert.Equal(1, b.GetShake(2)!.Value.Wave);
        b.Update(kFrame, 2 * kFrame);
        Assert.True(b.GetBlock(2)!.IsMoving);
        Assert.Equal(kFrame, b.GetBlock(2)!.time, 5);
        Assert.Equal(new Cell3(0, 0, 0), b.GetBlock(1)!.pos);
    }

    [Fact]
    public void A_tap_on_an_empty_cell_takes_the_block_behind_it_on_the_ray()
    {
        var b = Board(new Cell3(3, 3, 1), Unit(1, 0, 0, ArrowDir.X_Plus));
        // The ray comes down through the empty cells at heights 2 and 1 and must go on to the
        // block at height 0.
        Assert.True(TapFromAbove(b, 1, 0));
        var miss = Board(new Cell3(3, 3, 1), Unit(1, 0, 0, ArrowDir.X_Plus));
        Assert.False(TapFromAbove(miss, 2, 0));
        // This ray starts above the board and points up, so it never enters the grid.
        Assert.False(miss.OnClick(new Vector3(50, 50, 50), new Vector3(0, 1, 0)));
    }

    [Fact]
    public void A_guided_tap_counts_only_on_its_cell()
    {
        var b = Board(new Cell3(3, 1, 1), Unit(0, 0, 0, ArrowDir.X_Minus), Unit(2, 0, 0, ArrowDir.X_Plus));
        var reports = new List<bool>();
        // The tap does hit block 1, but the guide asks for cell (2, 0, 0): it is refused and the
        // callback stays silent.
        Assert.False(b.OnClick(new Vector3(0.5f, 50, 0.5f), new Vector3(0, -1, 0), new Cell3(2, 0, 0), reports.Add));
        Assert.Empty(reports);
        Assert.True(b.OnClick(new Vector3(2.5f, 50, 0.5f), new Vector3(0, -1, 0), new Cell3(2, 0, 0), reports.Add));
        Assert.Equal([true], reports);
    }

    [Fact]
    public void A_block_pointing_out_from_the_boundary_can_move()
    {
        var b = Board(new Cell3(2, 1, 1), Unit(1, 0, 0, ArrowDir.X_Plus), Unit(0, 0, 0, ArrowDir.X_Plus));
        // The cell past the grid's edge counts as free. Block 2 points the same way but has block
        // 1 in front of it.
        Assert.True(b.Grid.CanMove(b.GetBlock(1)!));
        Assert.False(b.Grid.CanMove(b.GetBlock(2)!));
    }
}

public sealed class UnblockRayTests
{
    [Fact]
    public void The_walk_stops_after_a_hundred_cells()
    {
        var n = 0;
        // The callback always asks for more, so only the walk's own limit can end it. RayTraversal
        // takes the direction before the origin, the other way round from RaycastBox.
        UnblockUtilty.RayTraversal(new Vector3(1, 0.3f, 0.2f), new Vector3(0.5f, 0.5f, 0.5f), Cell3.Zero, 1, _ => { n++; return true; });
        Assert.Equal(100, n);
    }

    [Fact]
    public void A_ray_parallel_to_a_face_walks_only_the_other_two_axes()
    {
        var cells = new List<Cell3>();
        // From (0.5, 0.2) the x face is 0.5 away and the y face 0.8, so the walk enters (1, 0, 0)
        // first and then (1, 1, 0). The zero z component must never be picked as the next step.
        UnblockUtilty.RayTraversal(new Vector3(1, 1, 0), new Vector3(0.5f, 0.2f, 0.5f), Cell3.Zero, 1, c => { cells.Add(c); return cells.Count < 10; });
        Assert.All(cells, c => Assert.Equal(0, c.Z));
        Assert.Equal(new Cell3(1, 0, 0), cells[0]);
        Assert.Contains(new Cell3(1, 1, 0), cells);
    }

    /// <summary>
    /// The entry is a distance along the ray: 5 from x = -5, and -0.5 from inside the box, which
    /// still counts as a hit. The third ray passes beside the box, and the fourth has it behind its
    /// start.
    /// </summary>
    [Theory]
    [InlineData(-5, 0.5f, 0.5f, 1, 0, 0, true, 5)]
    [InlineData(0.5f, 0.5f, 0.5f, 1, 0, 0, true, -0.5f)]
    [InlineData(-5, 3, 0.5f, 1, 0, 0, false, 0)]
    [InlineData(5, 0.5f, 0.5f, 1, 0, 0, false, 0)]
    public void Raycast_box(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float entry)
    {
        Assert.Equal(hit, UnblockUtilty.RaycastBox(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), Vector3.Zero, Vector3.One, out var ret));
        if (hit) Assert.Equal(entry, ret.X, 4);
    }
}
