using Solvane.Engine;

namespace SolvaneMerge;

/// <summary>
/// The picture behind a board: on the main board the wallpaper the player chose, else the one the board's own
/// row names; on an event board always its row's. Wallpaper art is drawn in code, so an asset name becomes a calm colour of its own.
/// </summary>
public static class BoardWallpaper
{
    public static readonly Color kDefault = new(0.47f, 0.66f, 0.5f);

    /// <summary>The main board's background asset, or none when neither wallpaper row names one.</summary>
    public static string? ForMainBoard()
    {
        if (Game.Instance is not { } game || game.objectMan is not { } objects) return null;
        var chosen = game.GetManager<WallpaperMan>() is { } walls ? objects.GetWallpaperConfig(walls.Active) : null;
        if (!string.IsNullOrEmpty(chosen?.BackGroundBG)) return chosen.BackGroundBG;
        return ForBoard(MainBoardSource.current.world.activeBoard.boardId);
    }

    /// <summary>The background asset the board row <paramref name="boardId"/> names, or none.</summary>
    public static string? ForBoard(int boardId)
    {
        if (Game.Instance is not { } game || game.objectMan is not { } objects) return null;
        var row = game.GetManager<MergeBoardMan>()?.GetBoardConfig(boardId);
        var own = row == null ? null : objects.GetWallpaperConfig(row.WallPaperId)?.BackGroundBG;
        return string.IsNullOrEmpty(own) ? null : own;
    }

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
