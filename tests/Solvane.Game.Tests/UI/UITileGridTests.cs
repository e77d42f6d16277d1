using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge;
using SolvaneMerge.Tests.Shell;

namespace Solvane.Game.Tests.UI;

/// <summary>A picture cut in thirds drawn as a framed grid of square tiles, and the board's locked areas drawn with it.</summary>
public class UITileGridTests
{
    // The picture is a part of a larger texture, so the thirds must be taken inside that part.
    static readonly Texture sSheet = new("sheet", 200, 100);
    static readonly Sprite sPicture = new("block", sSheet, new Rect(20, 10, 90, 60));
    const float kTile = 40f;

    static (UIHost host, Node node, UITileGrid grid) Grid(int w, int h)
    {
        var host = new UIHost();
        var node = Node.CreateUI("Block", host.Manager.LayerRoot(UILayer.AboveStatus));
        var rt = node.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(10, 10);
        var image = node.AddComponent<Image>();
        var grid = node.AddComponent<UITileGrid>();
        grid.size = kTile;
        image.Sprite = sPicture;
        grid.SetSize(w, h);
        host.Step();
        return (host, node, grid);
    }

    static List<DrawCommand> Drawn(UIHost host, Node node)
    {
        var list = new List<DrawCommand>();
        foreach (ref readonly var c in host.Engine.DrawList.Commands)
            if (c.NodeId == node.InstanceId) list.Add(c);
        return list;
    }

    // A tile's part of the picture as two letters: the horizontal band (L, M, R, or W for the whole width) and the
    // vertical band (T, M, B from the top, or H for the whole height).
    static string Part(DrawCommand c)
    {
        var whole = sPicture.Uv;
        float u = (c.Uv.X - whole.X) / whole.Width, uw = c.Uv.Width / whole.Width;
        float v = (c.Uv.Y - whole.Y) / whole.Height, vh = c.Uv.Height / whole.Height;
        char across = MathF.Abs(uw - 1f) < 1e-4f ? 'W' : "LMR"[(int)MathF.Round(u * 3f)];
        char up = MathF.Abs(vh - 1f) < 1e-4f ? 'H' : "TMB"[(int)MathF.Round(v * 3f)];
        if (MathF.Abs(uw - 1f) >= 1e-4f) Assert.Equal(1f / 3f, uw, 4);
        if (MathF.Abs(vh - 1f) >= 1e-4f) Assert.Equal(1f / 3f, vh, 4);
        return $"{across}{up}";
    }

    /// <summary>The parts the grid shows, rows from the top of the screen down, tiles left to right.</summary>
    static string Layout(List<DrawCommand> tiles)
    {
        if (tiles.Count == 0) return "";
        float top = tiles.Min(t => t.Rect.Y), edge = tiles[0].Rect.Height;
        return string.Join(" / ", tiles
            .GroupBy(t => (int)MathF.Round((t.Rect.Y - top) / edge)).OrderBy(g => g.Key)
            .Select(row => string.Join(" ", row.OrderBy(t => t.Rect.X).Select(Part))));
    }

    [Theory]
    [InlineData(0, 3, "")]
    [InlineData(3, -1, "")]
    [InlineData(1, 1, "WH")]
    [InlineData(2, 2, "LT RT / LB RB")]
    [InlineData(3, 3, "LT MT RT / LM MM RM / LB MB RB")]
    [InlineData(5, 3, "LT MT MT MT RT / LM MM MM MM RM / LB MB MB MB RB")]
    [InlineData(1, 4, "WT / WM / WM / WB")]
    [InlineData(4, 1, "LH MH MH RH")]
    public void The_corners_frame_the_grid_and_the_edges_and_middle_repeat(int w, int h, string expected)
    {
        var (host, node, _) = Grid(w, h);
        using var _h = host;
        var tiles = Drawn(host, node);
        Assert.Equal(expected, Layout(tiles));
        Assert.All(tiles, t =>
        {
            Assert.Equal(DrawCommandKind.TexturedQuad, t.Kind);
            Assert.Same(sSheet, t.Texture);
            Assert.Equal(Color.White, t.Color);
        });
    }

    [Fact]
    public void The_tiles_grow_right_and_up_from_the_pivot_and_the_image_returns_when_the_grid_is_off()
    {
        var (host, node, grid) = Grid(3, 2);
        using var _h = host;
        var tiles = Drawn(host, node);
        var origin = node.RectTransform!.LocalToScreen(Vector2.Zero);
        var pivot = new Vector2(origin.X, host.Engine.Screen.Height - origin.Y);
        // One tile's edge in window pixels: the grid's size in local units through the canvas's scale.
        float edge = node.RectTransform!.LocalToScreen(new Vector2(kTile, 0)).X - origin.X;
        Assert.Equal(pivot.X, tiles.Min(t => t.Rect.X), 2);
        Assert.Equal(pivot.Y, tiles.Max(t => t.Rect.YMax), 2);
        Assert.All(tiles, t => Assert.Equal(new Vector2(edge, edge), t.Rect.Size));
        Assert.Equal(3 * edge, tiles.Max(t => t.Rect.XMax) - tiles.Min(t => t.Rect.X), 2);
        Assert.Equal(2 * edge, tiles.Max(t => t.Rect.YMax) - tiles.Min(t => t.Rect.Y), 2);

        grid.Enabled = false;
        host.Step();
        var plain = Assert.Single(Drawn(host, node));
        Assert.Equal(sPicture.Uv, plain.Uv);
    }

    [Fact]
    public void The_thirds_table_holds_the_points_of_the_picture_with_u_first()
    {
        Assert.Equal(new Vector2(0f, 0f), UVHelper.GetUV(0, 0));
        Assert.Equal(new Vector2(1f / 3f, 1f), UVHelper.GetUV(1, 3));
        Assert.Equal(new Vector2(1f, 1f - 1f / 3f), UVHelper.GetUV(3, 2));
    }
}

/// <summary>The shipped main board's locked areas, as a new player meets them.</summary>
public sealed class BoardLockBlockTests
{
    [Fact]
    public void Every_locked_area_of_the_main_board_is_one_framed_block_of_the_cloud_picture_one_tile_a_cell()
    {
        using var h = TestGame.OnBoard(tutorial: TestGame.Tutorial.Played);
        h.StepUntil(() => BoardViewManager.Instance.board!.clouds.All(c => ((UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!).boardView!.boardLock.Node.Find($"Cloud{c.configId}/Tiles") is { } t && h.host.Engine.DrawList.Commands.ToArray().Any(d => d.NodeId == t.InstanceId)), what: "every locked area drawn");
        var board = BoardViewManager.Instance.board!;
        Assert.NotEmpty(board.clouds);
        var main = (UIMainMerge)UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        var locks = main.boardView!.boardLock.Node;
        float cell = BoardUtility.cellSize;
        foreach (var cloud in board.clouds)
        {
            var tiles = locks.Find($"Cloud{cloud.configId}/Tiles")!;
            // The shipped picture of the block, not the drawn stand-in.
            var picture = tiles.GetComponent<Image>()!.Sprite!;
            Assert.Contains(UIPieces.CloudBlock.Name, picture.Name);
            var drawn = new List<DrawCommand>();
            foreach (ref readonly var c in h.host.Engine.DrawList.Commands)
                if (c.NodeId == tiles.InstanceId) drawn.Add(c);
            int w = Math.Abs(cloud.rect.width), hh = Math.Abs(cloud.rect.height);
            Assert.Equal(w * hh, drawn.Count);
            Assert.All(drawn, c => Assert.Same(picture.Texture, c.Texture));
            // The block covers exactly the area's cells: its corners lie on the first and last cells' corners.
            var cells = cloud.cells;
            var first = h.host.ScreenToWindow(AroundBoard.boardView.GetScreenPosByCoord(Math.Min(cells.x, cells.x + cells.width), Math.Min(cells.y, cells.y + cells.height)));
            float scale = drawn[0].Rect.Width / cell;
            Assert.Equal(first.X - cell * scale / 2, drawn.Min(c => c.Rect.X), 1);
            Assert.Equal(first.Y - cell * scale / 2, drawn.Min(c => c.Rect.Y), 1);
            Assert.Equal(w * cell * scale, drawn.Max(c => c.Rect.XMax) - drawn.Min(c => c.Rect.X), 1);
            // A block of two or more cells each way has its picture's top-left third in its top-left cell.
            if (w >= 2 && hh >= 2)
            {
                var corner = drawn.OrderBy(c => c.Rect.Y).ThenBy(c => c.Rect.X).First();
                var whole = picture.Uv;
                Assert.Equal(whole.X, corner.Uv.X, 4);
                Assert.Equal(whole.Y, corner.Uv.Y, 4);
                Assert.Equal(whole.Width / 3f, corner.Uv.Width, 4);
            }
        }
    }
}
