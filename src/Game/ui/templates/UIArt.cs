using Solvane.Engine;
using Solvane.Engine.Assets;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>
/// The window pieces of one game (buttons, panels, tabs, badges, bars, capsules) as nine-slice sprites, from the
/// pictures the art tool drew into content/art/ui_pieces. A piece without its file is null: the window keeps its
/// flat colour there. The pieces are those of an engine's pictures (its asset store, which the hall points at the
/// content folder), one cut of each per store.
/// </summary>
public sealed class UIArt(AssetStore assets)
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetStore, UIArt> sOfStore = new();
    readonly Dictionary<UIPiece, Sprite?> mPieces = new();

    /// <summary>The pieces of <paramref name="assets"/>' pictures, cut once per store and let go with it.</summary>
    public static UIArt Of(AssetStore assets) => sOfStore.GetValue(assets, static a => new UIArt(a));

    /// <summary>The pieces of the pictures of the engine <paramref name="on"/> runs in.</summary>
    public static UIArt Of(Component on) => Of(on.Engine.Assets);

    /// <summary>The piece cut for slicing, or null where content has no picture for it.</summary>
    public Sprite? Piece(UIPiece piece)
    {
        if (mPieces.TryGetValue(piece, out var known) && known is not { IsDestroyed: true }) return known;
        Sprite? sprite = null;
        if (assets.TryGetFile(UIPieces.kGroup, piece.Asset, out var file))
            sprite = new Sprite(file.Name, file.Texture, file.Region) { Border = new SpriteBorder(piece.Border) };
        mPieces[piece] = sprite;
        return sprite;
    }

    /// <summary>
    /// The piece a flat panel of the built-in look stands for: the window panel for paper, the header band for the
    /// header colour, a badge for the alert red, a button's face for another colour on a node with a button; null for everything else (masks,
    /// fills, icons).
    /// </summary>
    public static UIPiece? PieceFor(Color color, bool isButton)
    {
        if (color.A < 0.99f) return null;
        if (color == UIPalette.Paper) return UIPieces.Panel;
        if (color == UIPalette.Header) return UIPieces.Header;
        if (color == UIPalette.Alert) return UIPieces.Badge;
        return isButton && color != Color.White ? UIPieces.Button : null;
    }

    /// <summary>Puts the piece a picture reference names ("ui_pieces:panel.png") on an image; false for any other picture.</summary>
    public bool ApplyNamed(Image image, string? assetRef) => UIPieces.Named(assetRef) is { } piece && Apply(image, piece);

    /// <summary>Puts a piece on an image: sliced, and drawn in its own colours (white tint) unless the piece takes the image's tint.</summary>
    public bool Apply(Image image, UIPiece piece)
    {
        if (Piece(piece) is not { } sprite) return false;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        if (!piece.Tinted) image.Color = Color.White.WithAlpha(image.Color.A);
        return true;
    }
}

/// <summary>
/// Dresses the image of its node in a window piece when it wakes: the piece given, else the one its colour and
/// button stand for (<see cref="UIArt.PieceFor"/>). Where the game's pictures hold no such piece the image stays as it was.
/// </summary>
public sealed class UIPieceSkin : Component
{
    public UIPiece? piece;

    protected override void Awake()
    {
        if (Node.GetComponent<Image>() is not { Type: ImageType.Simple, Sprite: null } image) return;
        var chosen = piece ?? UIArt.PieceFor(image.Color, Node.GetComponent<Button>() != null);
        if (chosen != null) UIArt.Of(image).Apply(image, chosen);
    }
}
