/*
 * Checks the pure helpers behind the board view: conversion between cells, board positions and
 * screen positions, the flight curve, the spawn request list, the effect pools and the countdown
 * text. The conversions read the geometry held by BoardViewManager's instance, so tests that use
 * it call SetGeometry first, while the scope field gives each test its own board view.
 */
using System.Numerics;
using Merge;
using SolvaneMerge;

namespace Solvane.Game.Tests.BoardView;

public sealed class BoardGeometryTests : IDisposable
{
    // The board helpers read the geometry of the running game's board view: this test's own.
    readonly SolvaneMerge.Tests.Shell.TestScope mScope = new();

    public void Dispose() => mScope.Dispose();

    /// <summary>
    /// With the defaults a cell is 100 units on the board and 100 * 0.5 = 50 on the screen, with
    /// the origin at (20, 900).
    /// </summary>
    static void SetGeometry(float factor = 0.5f, float cell = 100f, float ox = 20f, float oy = 900f)
    {
        var g = BoardViewManager.Instance.geometry;
        g.SetCanvasToScreenCoe(factor);
        g.SetCellSize(cell);
        g.SetOriginPos(new Vector2(ox, oy));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 4)]
    [InlineData(6, 8)]
    public void Cell_centres_map_back_to_their_cells_in_both_spaces(int x, int y)
    {
        SetGeometry();
        Assert.Equal(new Coord(x, y), BoardUtility.GetCoordByBoardPos(BoardUtility.GetPosByCoord(x, y)));
        Assert.Equal(new Coord(x, y), BoardUtility.GetCoordByScreenPos(BoardUtility.GetScreenPosByCoord(x, y)));
        // Screen and board positions agree: the board position of a cell's screen centre is its board centre.
        Assert.Equal(BoardUtility.GetPosByCoord(x, y), BoardUtility.GetBoardPosByScreenPos(BoardUtility.GetScreenPosByCoord(x, y)));
    }

    [Fact]
    public void Screen_cells_count_rows_downwards_and_columns_left_of_the_origin_negative()
    {
        SetGeometry();
        float s = BoardUtility.screenCellSize;
        Assert.Equal(50f, s);
        Assert.Equal(0, BoardUtility.GetCoordByScreenPos(new Vector2(40, 900 - 0.5f * s)).row);
        Assert.Equal(1, BoardUtility.GetCoordByScreenPos(new Vector2(40, 900 - 1.5f * s)).row);
        // x = 10 lies 10 left of the origin, a fifth of a cell; cutting -0.2 towards zero would
        // wrongly give column 0, so the result has to round down.
        Assert.True(BoardUtility.GetCoordByScreenPos(new Vector2(10, 880)).col < 0);
    }

    [Fact]
    public void Flight_curve_ends_at_the_target_edge_facing_the_start_and_rises_two_cells()
    {
        SetGeometry();
        var (p0, p1, p2) = BoardUtility.CalcBezierControlPos(new Coord(2, 2), new Coord(2, 2));
        Assert.Equal(p0, p2);
        // Two cells of 100 units make the rise of 200, present even when start and target are the
        // same cell.
        Assert.Equal(p0 + new Vector2(0, 200), p1);
        var (a, _, b) = BoardUtility.CalcBezierControlPos(new Coord(0, 3), new Coord(2, 1));
        var c = BoardUtility.GetPosByCoord(2, 1);
        Assert.Equal(BoardUtility.GetPosByCoord(0, 3), a);
        // The start lies left of and below the target, so the end point moves half a cell, 50
        // units, both left and down from the centre.
        Assert.Equal(new Vector2(c.X - 50, c.Y - 50), b);
        // At 0 and 1 the middle control point has no weight, so any value would do for it.
        Assert.Equal(a, BoardUtility.CalculateBezierPoint(0, a, Vector2.Zero, b));
        Assert.Equal(b, BoardUtility.CalculateBezierPoint(1, a, Vector2.Zero, b));
    }

    [Fact]
    public void Spawn_requests_resolve_first_registered_first_and_a_miss_drops_the_rest()
    {
        // The requests sit behind static methods, so the list is emptied before use and again at
        // the end.
        BoardUtility.ClearSpawnRequest();
        BoardUtility.RegisterSpawnRequest(7, new Vector3(1, 0, 0));
        BoardUtility.RegisterSpawnRequest(7, new Vector3(2, 0, 0));
        BoardUtility.RegisterSpawnRequest(8, new Vector3(3, 0, 0));
        Assert.True(BoardUtility.ResolveSpawnRequest(7, out var p));
        Assert.Equal(1, p.X);
        Assert.False(BoardUtility.ResolveSpawnRequest(9, out p));
        Assert.Equal(Vector3.Zero, p);
        // After the miss on 9 there are still requests counted as unresolved; the explicit clear
        // brings that to false.
        Assert.True(BoardUtility.HasUnresolvedRequest());
        BoardUtility.ClearSpawnRequest();
        Assert.False(BoardUtility.HasUnresolvedRequest());
    }

    [Theory]
    [InlineData(ItemEffectType.Onboard, PoolItemType.MERGE_ITEM_EFFECT_SHINING)]
    [InlineData(ItemEffectType.OPEN_Tip, PoolItemType.MERGE_ITEM_EFFECT_OPEN_TIP)]
    [InlineData(ItemEffectType.CLAIM_Tip, PoolItemType.MERGE_ITEM_EFFECT_CLAIM_TIP)]
    [InlineData((ItemEffectType)20, PoolItemType.NONE)]
    public void Effect_kinds_map_to_their_pools(ItemEffectType kind, PoolItemType pool) =>
        Assert.Equal(pool, BoardUtility.EffTypeToPoolType(kind));

    /// <summary>
    /// Milliseconds are cut to whole seconds: 59,999 shows 59, and 999 leaves zero seconds and an
    /// empty text. 90,061 seconds is one day of 86,400 plus 3,661, hence 1d01:01:01. Hours are left
    /// out in the case below one hour.
    /// </summary>
    [Theory]
    [InlineData(90_061_000L, "1d01:01:01")]
    [InlineData(3_723_000L, "01:02:03")]
    [InlineData(59_999L, "00:59")]
    [InlineData(999L, "")]
    public void Countdown_text(long milli, string text) => Assert.Equal(text, MBBoardIndicator.FormatCountdown(milli));
}
