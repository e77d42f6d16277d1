using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The find game's window pieces as nine-slice sprites, from its bundle of pieces (opened on first use). Where the
/// bundle is missing an image keeps its flat colour.
/// </summary>
public static class FindPieceArt
{
    /// <summary>A picture of the pieces' bundle (a piece, the opening's backdrop or emblem); none without the bundle.</summary>
    public static Sprite? Picture(GlobalObjects? app, string name)
    {
        if (app?.services.Get<ResourceManager>() is not { } res) return null;
        if (!res.AsssetBundleLoaded(FindPieces.kGroup) && (!res.HasAssetBundle(FindPieces.kGroup) || !res.LoadAssetBundle(FindPieces.kGroup))) return null;
        return res.CreateResource<Sprite>(name, FindPieces.kGroup);
    }

    /// <summary>The piece cut for slicing.</summary>
    public static Sprite? Piece(GlobalObjects? app, FindPiece piece) =>
        Picture(app, piece.Name) is { } s ? new Sprite(s.Name, s.Texture, s.Region) { Border = new SpriteBorder(piece.Border) } : null;

    /// <summary>Dresses an image in a piece: sliced, in its own colours unless the piece takes the image's tint.</summary>
    public static bool Apply(GlobalObjects? app, Image image, FindPiece piece)
    {
        if (Piece(app, piece) is not { } sprite) return false;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        if (!piece.Tinted) image.Color = Color.White.WithAlpha(image.Color.A);
        return true;
    }
}
