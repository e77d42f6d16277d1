using Solvane.Engine;
using Solvane.Engine.Rendering;

namespace SolvaneMerge;

/// <summary>
/// Which wallpaper stands behind a board: on the main board the one the player chose, else the one the board's own
/// row names; on an event board always its row's. A game's root registers its own; a wallpaper's picture then comes
/// from <see cref="IBoardWallpaperArt"/>.
/// </summary>
public interface IBoardWallpapers
{
    /// <summary>The main board's background asset, or none when neither wallpaper row names one.</summary>
    string? ForMainBoard();

    /// <summary>The background asset the board row <paramref name="boardId"/> names, or none.</summary>
    string? ForBoard(int boardId);
}

/// <summary>A game's wallpapers: the player's choice from its wallpaper manager, the rows from its tables.</summary>
public sealed class GameBoardWallpapers(Game game) : IBoardWallpapers
{
    public string? ForMainBoard()
    {
        var chosen = game.GetManager<ObjectMan>().GetWallpaperConfig(game.GetManager<WallpaperMan>().Active);
        if (!string.IsNullOrEmpty(chosen?.BackGroundBG)) return chosen.BackGroundBG;
        return ForBoard(MainBoardSource.current.world.activeBoard.boardId);
    }

    public string? ForBoard(int boardId)
    {
        var row = game.GetManager<MergeBoardMan>().GetBoardConfig(boardId);
        var own = row == null ? null : game.GetManager<ObjectMan>().GetWallpaperConfig(row.WallPaperId)?.BackGroundBG;
        return string.IsNullOrEmpty(own) ? null : own;
    }
}

/// <summary>
/// The picture behind a board: a wallpaper's picture comes from <see cref="IBoardWallpaperArt"/>; an asset content has
/// no picture of becomes a calm colour of its own.
/// </summary>
public static class BoardWallpaper
{
    public static readonly Color kDefault = UIPalette.Board.WallpaperDefault;

    /// <summary>A stable colour for an asset name; the default green without one.</summary>
    public static Color ColorOf(string? asset)
    {
        if (string.IsNullOrEmpty(asset)) return kDefault;
        uint h = 2166136261;
        foreach (char c in asset) h = (h ^ c) * 16777619;
        // A muted tone: each channel between 0.4 and 0.75.
        float C(int shift) => 0.4f + ((h >> shift) & 0xFF) / 255f * 0.35f;
        return new Color(C(0), C(8), C(16));
    }
}

/// <summary>
/// The wallpapers' pictures from content/art ("wallpaper:seaside.png" is content/art/wallpaper/seaside.png), loaded
/// once each; an asset content has no picture of is none, and the board shows its calm colour there. The composition
/// root registers one per game.
/// </summary>
public sealed class BoardWallpaperArt(Solvane.Engine.Assets.AssetStore assets) : IBoardWallpaperArt
{
    readonly Dictionary<string, Sprite?> mLoaded = new(StringComparer.Ordinal);

    public Sprite? Picture(string asset)
    {
        if (string.IsNullOrEmpty(asset)) return null;
        if (mLoaded.TryGetValue(asset, out var known)) return known;
        var config = StringConverterExt.ConvertToAssetConfig(asset);
        Sprite? sprite = null;
        if (config is { Group: { Length: > 0 } group, Asset: { Length: > 0 } file } && assets.TryGetFile(group, file, out var s)) sprite = s;
        mLoaded[asset] = sprite;
        return sprite;
    }
}
