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
        g.host.Step(2);
        var meadow = CellColour(bg);
        Assert.True(meadow.r >= meadow.b, $"the meadow's cells {meadow} are not their cream");

        // The player owns the seaside and chooses it, as the wallpaper window's Use does.
        walls.Unlock(30002, GameAction.Cheat);
        walls.Use(30002);
        g.host.Step(2);
        Assert.Equal(30002, bg.shownWallpaper!.Id);
        var seaside = CellColour(bg);
        Assert.True(seaside.b > seaside.r + 0.1f, $"the seaside's cells {seaside} are not coloured by its water");
        float change = MathF.Abs(seaside.r - meadow.r) + MathF.Abs(seaside.g - meadow.g) + MathF.Abs(seaside.b - meadow.b);
        Assert.True(change > 0.25f, $"the cells hardly change from {meadow} to {seaside}");

        // Back to the meadow: the cream again.
        walls.Use(WallpaperMan.kDefaultWallpaper);
        g.host.Step(2);
        Assert.Equal(meadow, CellColour(bg));
    }
}
