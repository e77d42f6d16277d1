using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// How the find game's windows drawn in code look: each surface colour of <see cref="FindPalette"/> stands on the
/// window piece that draws it, in the surface's own colour (the pieces are tinted, so an image keeps the colour that
/// tells its state): a window's own panel on a plate framed in moonlight, a card or a row on a plate, a bar pressed in,
/// a button raised, a title button on a ribbon. An image of another colour keeps its flat fill, and so does every image
/// where the pieces' bundle is missing.
/// </summary>
public static class FindLook
{
    /// <summary>The names a window's own panel goes by; other surfaces of the panel's colour are cards on a window.</summary>
    public static readonly IReadOnlySet<string> kWindowPanels = new HashSet<string>(StringComparer.Ordinal) { "Panel", "WindowBG" };

    /// <summary>The node of a window panel's moonlit rim, laid over the panel under everything it holds.</summary>
    public const string kRim = "Rim";

    /// <summary>The piece a surface of this colour and name is drawn on; none for a colour that is no surface.</summary>
    public static FindPiece? SurfacePiece(Color colour, string name)
    {
        if (colour == FindPalette.HudBar) return FindPieces.Bar;
        if (colour == FindPalette.Panel || colour == FindPalette.IconPlate || colour == FindPalette.ShopRow || colour == FindPalette.Locked
            || colour == FindPalette.IconFound || colour == FindPalette.MoonDim)
            return FindPieces.Plate;
        return null;
    }

    /// <summary>The piece a button of this colour is drawn on: a ribbon for a title drawn as a button, else a raised face.</summary>
    public static FindPiece ButtonPiece(Color colour) => colour == FindPalette.Panel ? FindPieces.Ribbon : FindPieces.Button;

    /// <summary>Dresses a surface by its colour; a window's own panel gets its moonlit rim as its first child.</summary>
    public static void DressSurface(Image image)
    {
        if (image.Type != ImageType.Simple || image.Sprite != null) return;
        if (SurfacePiece(image.Color, image.Node.Name) is not { } piece) return;
        var app = GlobalObjects.Of(image.Node);
        if (!FindPieceArt.Apply(app, image, piece)) return;
        if (piece == FindPieces.Plate && image.Color == FindPalette.Panel && kWindowPanels.Contains(image.Node.Name)) AddRim(app, image.Node);
    }

    /// <summary>Dresses a button's face by its colour.</summary>
    public static void DressButton(Image face)
    {
        if (face.Type != ImageType.Simple || face.Sprite != null) return;
        FindPieceArt.Apply(GlobalObjects.Of(face.Node), face, ButtonPiece(face.Color));
    }

    /// <summary>The room a title's ribbon leaves at each end of its words, and the height it adds over them.</summary>
    public const float kRibbonEnds = 56, kRibbonRise = 20;
    /// <summary>A title's line height in font sizes, which its ribbon covers.</summary>
    public const float kRibbonLine = 1.3f;

    /// <summary>
    /// Lays a ribbon under a window's title, behind it: about as wide as its words with room at both ends (a glyph is
    /// taken as a little over half the text's size wide), no wider than the title's box.
    /// </summary>
    public static void TitleRibbon(Text title, float? width = null)
    {
        if (title.Node.Parent is not { } parent || title.Node.RectTransform is not { } box) return;
        if (FindPieceArt.Piece(GlobalObjects.Of(title.Node), FindPieces.Ribbon) is not { } sprite) return;
        // A title whose words change (a panel naming the scene chosen) gives the ribbon's width instead.
        width ??= Math.Clamp(title.Value.Length * title.FontSize * 0.56f + 2 * kRibbonEnds, 4 * kRibbonEnds, box.SizeDelta.X);
        var node = Node.CreateUI(title.Node.Name + "Ribbon", parent);
        node.RectTransform!.AnchorMin = box.AnchorMin;
        node.RectTransform.AnchorMax = box.AnchorMax;
        // As tall as a line of the title and a little more: letters with tails keep clear of its lower edge.
        node.RectTransform.SetSize(new System.Numerics.Vector2(width.Value, title.FontSize * kRibbonLine + kRibbonRise));
        node.RectTransform.AnchoredPosition = box.AnchoredPosition;
        node.SiblingIndex = title.Node.SiblingIndex;
        var ribbon = node.AddComponent<Image>();
        ribbon.Sprite = sprite;
        ribbon.Type = ImageType.Sliced;
        ribbon.RaycastTarget = false;
    }

    /// <summary>
    /// A screen's own bar or panel, or a card standing on a screen (the main window's header and dock, the strip's
    /// scene panel and its cards): on a plate in its own colour, framed in moonlight as a window's own panel is.
    /// </summary>
    public static void Framed(Image surface)
    {
        var app = GlobalObjects.Of(surface.Node);
        if (!FindPieceArt.Apply(app, surface, FindPieces.Plate)) return;
        if (surface.Node.Find(kRim) == null) AddRim(app, surface.Node);
    }

    static void AddRim(GlobalObjects? app, Node panel)
    {
        if (FindPieceArt.Piece(app, FindPieces.Frame) is not { } frame) return;
        var node = Node.CreateUI(kRim, panel);
        node.RectTransform!.Stretch();
        node.SetAsFirstSibling();
        var rim = node.AddComponent<Image>();
        rim.Sprite = frame;
        rim.Type = ImageType.Sliced;
        rim.RaycastTarget = false;
    }

    /// <summary>
    /// A screen's own background (the main window's, the achievements'): the moonlit garden of the opening, dimmed so
    /// that the plates and words over it read; the flat night where the pieces' bundle is missing.
    /// </summary>
    public static void ScreenBackdrop(Image background)
    {
        if (FindPieceArt.Picture(GlobalObjects.Of(background.Node), FindPieces.kOpeningBackdropMoon) is not { } picture) return;
        background.Sprite = picture;
        background.Color = FindPalette.ScreenBackdropDim;
    }

    /// <summary>A notice dot: the round disc piece drawn whole at the dot's size, in the dot's colour.</summary>
    public static void Dot(Image dot)
    {
        if (FindPieceArt.Picture(GlobalObjects.Of(dot.Node), FindPieces.Dot.Name) is not { } face) return;
        dot.Sprite = face;
        dot.Type = ImageType.Simple;
    }

}
