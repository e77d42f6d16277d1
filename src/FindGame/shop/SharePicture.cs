using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>The pictures the find game shares, handed from its read-only streaming assets.</summary>
public static class SharePicture
{
    /// <summary>The game's own share picture: the shop's shares and the hidden event's all-found share.</summary>
    public const string kGame = "weixinshare.png";

    /// <summary>Where <paramref name="picture"/> is handed from, for a window of the find game.</summary>
    public static string PathOf(Component window, string picture) => FindGameOptions.Of(window).streamingAssetsPath + "/" + picture;
}
