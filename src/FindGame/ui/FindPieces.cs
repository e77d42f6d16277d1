using Solvane.Engine;

// The find game's own window pieces, in its own palette. The art tool (tools/Solvane.ArtTool) compiles this same
// file: it draws the pieces from these colours and shapes into content/art/ui_findpieces, and the content tool packs
// them into the find game's bundle of the same name.

namespace Solvane.FindGame;

/// <summary>The shapes a window piece is drawn in.</summary>
public enum FindPieceShape { Raised, Tab, Panel, Inset, Disc, Frame }

/// <summary>A window piece: a nine-slice picture of this size whose edges of <see cref="Border"/> pixels keep their size.</summary>
public sealed record FindPiece(string Name, FindPieceShape Shape, int Width, int Height, int Border, int Radius, Color Fill, Color Rim, bool Tinted)
{
    public string Asset => Name + ".png";
}

/// <summary>The find game's palette of window pieces and the pieces drawn in it.</summary>
public static class FindPieces
{
    public const string kGroup = "ui_findpieces";

    /// <summary>The palette: the moonlit night of the find game's windows.</summary>
    public static readonly Color NightColour = Color.FromBytes(24, 22, 44);
    public static readonly Color MoonColour = Color.FromBytes(246, 232, 180);
    public static readonly Color PanelColour = Color.FromBytes(48, 44, 84);
    public static readonly Color AccentColour = Color.FromBytes(126, 200, 190);
    public static readonly Color RimColour = Color.FromBytes(140, 132, 200);
    /// <summary>The deep night a panel darkens to at its lower edge.</summary>
    public static readonly Color ShadeColour = Color.FromBytes(30, 27, 58);
    /// <summary>The violet of the ribbon a window's title stands on.</summary>
    public static readonly Color RibbonColour = Color.FromBytes(92, 66, 150);
    /// <summary>The moonlight on a window's rim.</summary>
    public static readonly Color MoonRimColour = Color.FromBytes(214, 200, 150);

    static readonly Color sLight = new(1f, 1f, 1f);
    static readonly Color sRimGrey = new(0.55f, 0.55f, 0.55f);

    /// <summary>A button's face, tinted with the button's colour.</summary>
    public static readonly FindPiece Button = new("button", FindPieceShape.Raised, 112, 112, 44, 30, sLight, sRimGrey, Tinted: true);
    /// <summary>A window's panel: the night's panel colour with a moonlit rim.</summary>
    public static readonly FindPiece Panel = new("panel", FindPieceShape.Panel, 128, 128, 52, 34, PanelColour, RimColour, Tinted: false);
    /// <summary>A small tag (the age rating), tinted.</summary>
    public static readonly FindPiece Tag = new("tag", FindPieceShape.Tab, 112, 96, 40, 26, sLight, sRimGrey, Tinted: true);

    /// <summary>A card or a row on a window (a scene card, the shop's goods, a list's row, an icon's plate), tinted by its surface.</summary>
    public static readonly FindPiece Plate = new("plate", FindPieceShape.Panel, 96, 96, 34, 20, sLight, sRimGrey, Tinted: true);
    /// <summary>The moonlit rim laid over a window's panel, clear inside.</summary>
    public static readonly FindPiece Frame = new("frame", FindPieceShape.Frame, 128, 128, 44, 30, PanelColour, MoonRimColour, Tinted: false);
    /// <summary>The ribbon a window's title stands on.</summary>
    public static readonly FindPiece Ribbon = new("ribbon", FindPieceShape.Tab, 160, 96, 44, 18, RibbonColour, MoonRimColour, Tinted: false);
    /// <summary>A bar pressed into the screen (the top bar, the dock, a counter, a progress bar's back), tinted.</summary>
    public static readonly FindPiece Bar = new("bar", FindPieceShape.Inset, 96, 64, 28, 24, sLight, new Color(0f, 0f, 0f, 0.45f), Tinted: true);

    /// <summary>A notice dot: a round, lit disc, tinted with the notice's colour.</summary>
    public static readonly FindPiece Dot = new("dot", FindPieceShape.Disc, 48, 48, 0, 0, sLight, new Color(1f, 1f, 1f, 0.85f), Tinted: true);

    public static readonly IReadOnlyList<FindPiece> All = [Button, Panel, Tag, Plate, Frame, Ribbon, Bar, Dot];

    /// <summary>The pictures of the opening window that are not pieces: its backdrop and its emblem.</summary>
    public const string kOpeningBackdrop = "opening_bg", kOpeningEmblem = "opening_emblem";

    /// <summary>The openings' other backdrops: the garden by day, and under the moon risen high.</summary>
    public const string kOpeningBackdropDay = "opening_bg_day", kOpeningBackdropMoon = "opening_bg_moon";

    /// <summary>The start-up window's splash images, shown one after the other.</summary>
    public static readonly IReadOnlyList<string> kSplashImages = ["splash_moon"];

    /// <summary>Every backdrop an opening window may stand on.</summary>
    public static readonly IReadOnlyList<string> kOpeningBackdrops = [kOpeningBackdrop, kOpeningBackdropDay, kOpeningBackdropMoon];
}
