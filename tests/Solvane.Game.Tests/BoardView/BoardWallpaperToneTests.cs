using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.BoardView;

/// <summary>The main board under the wallpapers the player chooses: one with a board of its own colours the whole board.</summary>
public sealed class BoardWallpaperToneTests
{
    /// <summary>The colour a cell is drawn in: its picture's cream times its tint (the player's board colour in the wallpaper's tone).</summary>
    static (float r, float g, float b) CellColour(MBBoardBg bg)
    {
        var cell = bg.cellRoot!.GetChild(0).GetComponent<Image>()!;
        var sprite = cell.Sprite!;
        var own = sprite.Texture.GetPixel((int)sprite.Region.Center.X, (int)sprite.Region.Center.Y);
        return (own.R * cell.Color.R, own.G * cell.Color.G, own.B * cell.Color.B);
    }

    [Fact]
    public void The_seaside_wallpaper_colours_the_cells_with_its_water_and_the_meadow_keeps_them_cream()
    {
        using var g = TestGame.OnBoard();
        var bg = BoardViewManager.Instance.view!.boardBg;
        var walls = g.game!.GetManager<WallpaperMan>()!;
        Assert.Equal(WallpaperMan.kDefaultWallpaper, walls.Active);
        // The meadow chosen, as the player's own board colour shows on it.
        walls.Use(WallpaperMan.kDefaultWallpaper);
        g.StepUntil(() => bg.shownWallpaper?.Id == WallpaperMan.kDefaultWallpaper, what: "the meadow shown");
        var meadow = CellColour(bg);
        Assert.True(meadow.r >= meadow.b, $"the meadow's cells {meadow} are not their cream");

        // The player owns the seaside and chooses it, as the wallpaper window's Use does.
        walls.Unlock(30002, GameAction.Cheat);
        walls.Use(30002);
        g.StepUntil(() => bg.shownWallpaper?.Id == 30002, what: "the seaside shown");
        Assert.Equal(30002, bg.shownWallpaper!.Id);
        var seaside = CellColour(bg);
        Assert.True(seaside.b > seaside.r + 0.1f, $"the seaside's cells {seaside} are not coloured by its water");
        float change = MathF.Abs(seaside.r - meadow.r) + MathF.Abs(seaside.g - meadow.g) + MathF.Abs(seaside.b - meadow.b);
        Assert.True(change > 0.25f, $"the cells hardly change from {meadow} to {seaside}");

        // Back to the meadow: the cream again.
        walls.Use(WallpaperMan.kDefaultWallpaper);
        g.StepUntil(() => bg.shownWallpaper?.Id == WallpaperMan.kDefaultWallpaper, what: "the meadow shown again");
        Assert.Equal(meadow, CellColour(bg));
    }
    /// <summary>
    /// Each board colour the game ships, picked in the board's palette as a player picks it, draws the cells plainly
    /// apart from every other one on the meadow: a colour chosen shows on the board.
    /// </summary>
    [Fact]
    public void Every_board_colour_picked_in_the_palette_shows_plainly_apart_from_the_others()
    {
        using var g = TestGame.OnBoard();
        var bg = BoardViewManager.Instance.view!.boardBg;
        var main = UIManager.Instance.TryGetUI(UIConfig.UIMainMerge)!;
        int count = EL.GameScope.Get<IBoardColorSetting>().colors.Count;
        Assert.True(count > 1, "the game ships fewer than two board colours");
        var drawn = new List<(string colour, (float r, float g, float b) cell)>();
        // One round a shipped colour, each picked in the palette as a player picks it.
        for (int pick = 0; pick < count; pick++)
        {
            var info = main.Node.Find(BoardFurniture.kItemInfo)!.GetComponent<MBBoardItemInfo>()!;
            g.StepUntil(() => info.boardColorShown, what: "the palette's button on the strip");
            g.host.Click(main.Node.Find(BoardFurniture.kItemInfo + "/BtnBoardColor")!);
            g.StepUntil(() => UIManager.Instance.TryGetUI(UIBoardColor.Res) is UIBoardColor { isOpen: true } w && w.entries.ChildCount == count, what: "the palette");
            var palette = (UIBoardColor)UIManager.Instance.TryGetUI(UIBoardColor.Res)!;
            g.host.StepSeconds(0.5f);
            g.host.Click(palette.entries.GetChild(pick));
            int picked = pick;
            g.StepUntil(() => EL.GameScope.Get<IBoardColorSetting>().current == picked, what: $"colour {pick} picked");
            palette.Close();
            g.StepUntil(() => !UIManager.Instance.IsOpen(UIBoardColor.Res), what: "the palette closed");
            drawn.Add((EL.GameScope.Get<IBoardColorSetting>().colors[pick], CellColour(bg)));
        }
        for (int i = 0; i < drawn.Count; i++)
            for (int j = i + 1; j < drawn.Count; j++)
            {
                var (a, b) = (drawn[i].cell, drawn[j].cell);
                float apart = MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
                Assert.True(apart > 0.2f, $"{drawn[i].colour} draws the cells {a}, hardly apart from {drawn[j].colour}'s {b}");
            }
    }
}
