/*
 * Drives GridChildOnCenter through a real scroll view and grid, checking its margins, its glides,
 * its reaction to wheel and drag, and the scale and fade of the cells. The constructor builds the
 * strip, records both events by cell name and brings Cell0 to the middle, so every test starts
 * there. Tests then move the strip by call or by input, step the host through the glide and
 * compare the recorded names or the distance of a cell from the middle.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

/// <summary>A 600 × 200 view at the canvas centre showing a horizontal strip of five 200-unit cells.</summary>
public sealed class GridCentreTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly GridChildOnCenter centre;
    readonly RectTransform grid;
    readonly List<string> entered = [], centred = [];
    public void Dispose() => h.Dispose();

    public GridCentreTests()
    {
        var view = Node.CreateUI("Strip", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        view.RectTransform!.SizeDelta = new Vector2(600, 200);
        view.AddComponent<Image>();
        var gridNode = Node.CreateUI("Grid", view);
        grid = gridNode.RectTransform!;
        grid.SizeDelta = new Vector2(1400, 600);
        var layout = gridNode.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(200, 200);
        layout.Constraint = GridConstraint.FixedRowCount;
        layout.ConstraintCount = 1;
        for (int i = 0; i < 5; i++)
        {
            var cell = Node.CreateUI("Cell" + i, gridNode);
            cell.AddComponent<Image>();
            cell.AddComponent<CanvasGroup>();
        }
        var scroll = view.AddComponent<ScrollViewBase>();
        scroll.content = grid;
        scroll.vertical = false;
        scroll.movementType = ScrollViewBase.MovementType.Unrestricted;
        centre = view.AddComponent<GridChildOnCenter>();
        centre.ScrollView = scroll;
        centre.Grid = layout;
        centre.EnableScale = true;
        centre.EnableAlpha = true;
        centre.CaptureTime = 0.5f;
        centre.EnterCenter += c => entered.Add(c.Name);
        centre.OnCenter += c => centred.Add(c.Name);
        h.host.Step();
        // The index 0 is set only after a frame has run on the finished strip, and the two frames
        // after it let the cell enter and the scales settle.
        centre.SetChildToCenter(0);
        h.host.Step(2); // two frames: the first cell enters the centre, and every cell is scaled by its distance
        Assert.Equal("Cell0", entered.Last());
        // Drops the entry of Cell0, so a test sees only the cells its own moves bring in. The
        // centred list is not cleared: tests compare it whole and rely on the set-up reporting
        // nothing there.
        entered.Clear();
    }

    Node Cell(int i) => grid.Node.GetChild(i);

    /// <summary>
    /// In numbers, portrait gives 1920 / 2 - 200 / 2 = 860 and landscape gives 1080 / 2 - 200 / 2 =
    /// 440, the same on all four sides.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 860f)]
    [InlineData(960, 540, 440f)]
    public void The_margins_are_half_the_reference_size_less_half_a_cell_by_the_screen_s_orientation(int width, int height, float margin)
    {
        // Portrait: half the reference height (1920) less half the cell's height; landscape: the width (1080) and the cell's width.
        h.host.Engine.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        h.host.Engine.SetScreenSize(width, height);
        centre.Grid!.CellSize = new Vector2(200, 200);
        // Called after the reference size, screen size and cell size are set, since the margins
        // are worked out from all three.
        centre.SetupPadding();
        var p = centre.Grid.Padding;
        Assert.Equal((margin, margin, margin, margin), (p.Left, p.Right, p.Top, p.Bottom));
    }

    [Fact]
    public void The_margins_let_the_first_and_last_cell_reach_the_middle()
    {
        Assert.Equal(0f, centre.CalculateItemDisByCenter(0), 2);
        centre.SetChildToCenter(4);
        h.StepUntil(() => MathF.Abs(centre.CalculateItemDisByCenter(4)) < 0.005f, what: "the fifth cell in the middle");
        Assert.Equal(0f, centre.CalculateItemDisByCenter(4), 2);
    }

    [Fact]
    public void A_glide_ends_with_the_cell_in_the_middle_and_names_it_once()
    {
        centre.SetChildToCenter(2, 0.5f);
        // The glide lasts 0.5 seconds: at 0.3 it is still under way and has reported nothing, and
        // 0.4 more takes it past its end.
        h.host.StepSeconds(0.3f);
        Assert.True(centre.gliding);
        Assert.Empty(centred);
        h.host.StepSeconds(0.4f);
        Assert.Equal(["Cell2"], centred);
        // Cells passed on the way are entered too, but only the one the glide ends on is reported
        // as centred.
        Assert.Equal(["Cell1", "Cell2"], entered);
        Assert.Equal(0f, centre.CalculateItemDisByCenter(2), 1);
    }

    [Theory]
    [InlineData(99, "Cell4")]
    [InlineData(-3, "Cell0")]
    public void A_glide_past_the_ends_stops_at_the_end_cell(int index, string cell)
    {
        // The index is held to the five cells, so 99 becomes 4 and -3 becomes 0.
        centre.SetChildToCenter(index, 0.2f);
        h.host.StepSeconds(0.5f);
        Assert.Equal([cell], centred);
    }

    [Fact]
    public void A_glide_follows_its_curve_with_no_ease_of_its_own()
    {
        float start = grid.AnchoredPosition.X;
        float distance = centre.CalculateItemDisByCenter(2);
        centre.SetChildToCenter(2, 0.5f);
        h.host.StepSeconds(0.25f);
        // Half of the time must give half of the distance, to the nearest unit; an eased curve
        // that is not at its midpoint here would fail.
        Assert.Equal(start + distance / 2f, grid.AnchoredPosition.X, 0);
    }

    [Theory]
    [InlineData(1f, "Cell0")]
    [InlineData(-1f, "Cell2")]
    public void A_wheel_step_over_a_horizontal_strip_goes_back_a_cell_when_turned_up_and_on_when_turned_down(float wheel, string cell)
    {
        // Cell1 has a neighbour on both sides, so either turn of the wheel has somewhere to go.
        // The glide that the wheel cuts short must not be reported, hence the single name
        // expected.
        centre.SetChildToCenter(1);
        h.host.Step(2); // two frames into the glide to the second cell, which the wheel then turns
        h.host.MovePointer(h.host.WindowCenterOf(centre.Node));
        h.host.Engine.Input.AddScroll(wheel);
        h.host.StepSeconds(0.7f);
        Assert.Equal([cell], centred);
    }

    [Fact]
    public void A_glide_of_no_time_ends_in_the_next_frame()
    {
        centre.SetChildToCenter(3, 0f);
        h.host.Step();
        Assert.Equal(["Cell3"], centred);
        h.host.Step(3); // three frames in which the centred cell may not be reported again
        Assert.Single(centred);
    }

    [Fact]
    public void Cells_are_scaled_and_faded_by_their_distance_from_the_middle()
    {
        // With cells 200 units apart, the values fit a scale that falls from 2 to 1 over half the
        // view's width: 2 - 200 / 300 = 1.333 for Cell1, and 1 for Cell2, which lies beyond it.
        Assert.Equal(2f, Cell(0).LocalScale.X, 3);
        Assert.Equal(1f, Cell(0).GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Equal(1.333f, Cell(1).LocalScale.X, 2);
        Assert.Equal(1f, Cell(2).LocalScale.X, 3);
        Assert.Equal(0f, Cell(3).GetComponent<CanvasGroup>()!.Alpha, 3);
    }

    [Fact]
    public void A_fast_flick_moves_one_cell_on_and_a_slow_release_returns_to_the_nearest()
    {
        var at = h.host.WindowCenterOf(centre.Node);
        // Both drags are shorter than half a cell, so distance alone would return to the same
        // cell. This one covers 20 units a step and counts as a flick; the later one covers 2 a
        // step and settles back on Cell1, which is reported again.
        h.host.Drag(at, at - new Vector2(40, 0), steps: 2);
        h.host.StepSeconds(0.7f);
        Assert.Equal(["Cell1"], centred);
        h.host.Drag(at, at - new Vector2(30, 0), steps: 15);
        h.host.StepSeconds(0.7f);
        Assert.Equal(["Cell1", "Cell1"], centred);
        Assert.Equal(0f, centre.CalculateItemDisByCenter(1), 1);
    }
}
