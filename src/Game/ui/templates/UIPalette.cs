using Solvane.Engine;

// The one palette of the game's windows, and the window pieces drawn in it. The art tool (tools/Solvane.ArtTool)
// compiles this same file: it draws the pieces from these colours and shapes into content/art/ui_pieces, and the
// game draws its windows in these colours, so a colour changed here changes both once the tool has run again.

namespace SolvaneMerge;

/// <summary>The colours of the window look, by name.</summary>
public static class UIPalette
{
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Paper = Rgb(0xF1E8D1);
    public static readonly Color PaperShade = Rgb(0xE4D4B0);
    public static readonly Color Header = Rgb(0x6B4D38);
    public static readonly Color Rim = Rgb(0x7A5230);
    public static readonly Color Ink = Rgb(0x38291F);
    public static readonly Color OnButton = new(1f, 1f, 1f, 1f);
    public static readonly Color Confirm = Rgb(0x4D9E52);
    public static readonly Color Cancel = Rgb(0xB35C4D);
    public static readonly Color Neutral = Rgb(0x5C759E);
    public static readonly Color Accent = Rgb(0xF0962A);
    public static readonly Color Alert = Rgb(0xE0443C);
    public static readonly Color Gold = Rgb(0xFFD233);
    public static readonly Color Capsule = new(0.10f, 0.08f, 0.16f, 0.72f);
    public static readonly Color BarBack = Rgb(0x3A2E44);
    public static readonly Color TopBar = Rgb(0x4A3470);
    /// <summary>The dark see-through back of toasts, HUD bubbles and count-downs, and the merge bot's bar.</summary>
    public static readonly Color ToastBack = new(0.12f, 0.12f, 0.14f, 0.85f);
    /// <summary>The back of an item or reward cell on the paper.</summary>
    public static readonly Color CellBack = new(1f, 0.98f, 0.92f);
    /// <summary>The back of a reward picture (and its info button).</summary>
    public static readonly Color RewardBack = new(1f, 0.95f, 0.8f);
    /// <summary>A row, card or list cell set on the paper.</summary>
    public static readonly Color RowBack = new(0.93f, 0.88f, 0.78f);
    /// <summary>The warmer paper of the offer and shop pop-ups.</summary>
    public static readonly Color OfferPaper = new(0.98f, 0.92f, 0.80f);
    /// <summary>Offers: the special-offer entries and the pop-up offer's title.</summary>
    public static readonly Color Offer = new(0.86f, 0.35f, 0.25f);
    /// <summary>A button that cannot be pressed yet (waiting, not ready).</summary>
    public static readonly Color Inactive = new(0.62f, 0.62f, 0.6f);
    /// <summary>The see-through back of a currency counter in the home bar and the shop's top.</summary>
    public static readonly Color CounterBack = new(0.30f, 0.22f, 0.16f, 0.85f);
    /// <summary>The track of a progress bar on the paper.</summary>
    public static readonly Color ProgressBack = new(0.78f, 0.72f, 0.6f);
    /// <summary>The back of a tappable item slot (inventory, level rewards).</summary>
    public static readonly Color SlotBack = new(0.85f, 0.78f, 0.62f);
    /// <summary>The face of a plain entry button beside the board and map (tasks, survey).</summary>
    public static readonly Color HudEntry = new(0.45f, 0.55f, 0.3f);
    /// <summary>The face of a live event's entry button.</summary>
    public static readonly Color EventEntry = new(0.85f, 0.55f, 0.2f);
    /// <summary>The header of the starter and ice-break offers.</summary>
    public static readonly Color OfferBlue = new(0.36f, 0.56f, 0.80f);
    /// <summary>The header of the custom gift and the ice-break promotion.</summary>
    public static readonly Color OfferPurple = new(0.55f, 0.40f, 0.75f);

    /// <summary>An opaque colour from 0xRRGGBB.</summary>
    public static Color Rgb(uint rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
}

/// <summary>How a window piece is shaped.</summary>
public enum UIPieceShape
{
    /// <summary>A raised rounded box: gradient, a gloss on the upper half, a rim and a drop shadow.</summary>
    Raised,
    /// <summary>A flat rounded box with a thick rim and a soft shadow, for window panels.</summary>
    Panel,
    /// <summary>A rounded box with square lower corners, for tabs sitting on a panel.</summary>
    Tab,
    /// <summary>A round-ended box pressed in, for counters and bar backs.</summary>
    Inset,
    /// <summary>A disc with a white rim, for count badges.</summary>
    Disc,
}

/// <summary>
/// One window piece, a nine-slice picture: <see cref="Border"/> pixels on each side stay at their size.
/// A tinted piece is drawn in light greys and takes its colour from the image's tint, so one picture serves
/// every button colour; an untinted one is drawn in its palette colours and shown with a white tint.
/// </summary>
public sealed record UIPiece(string Name, UIPieceShape Shape, int Width, int Height, int Border, int Radius, Color Fill, Color Rim, bool Tinted)
{
    /// <summary>The picture's asset name in <see cref="UIPieces.kGroup"/>.</summary>
    public string Asset => Name + ".png";
}

/// <summary>Every window piece the game draws with, in the group "ui_pieces".</summary>
public static class UIPieces
{
    public const string kGroup = "ui_pieces";

    static readonly Color sLight = new(1f, 1f, 1f);
    static readonly Color sRimGrey = new(0.55f, 0.55f, 0.55f);

    public static readonly UIPiece Button = new("button", UIPieceShape.Raised, 112, 112, 44, 30, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Header = new("header", UIPieceShape.Raised, 112, 112, 44, 30, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Panel = new("panel", UIPieceShape.Panel, 128, 128, 52, 34, UIPalette.Paper, UIPalette.Rim, Tinted: false);
    public static readonly UIPiece Tab = new("tab", UIPieceShape.Tab, 112, 96, 40, 26, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Capsule = new("capsule", UIPieceShape.Inset, 96, 72, 34, 36, UIPalette.Capsule, new Color(1f, 1f, 1f, 0.22f), Tinted: false);
    public static readonly UIPiece BarBack = new("bar_back", UIPieceShape.Inset, 64, 40, 18, 20, UIPalette.BarBack, new Color(0f, 0f, 0f, 0.5f), Tinted: false);
    public static readonly UIPiece BarFill = new("bar_fill", UIPieceShape.Raised, 64, 40, 18, 18, sLight, sRimGrey, Tinted: true);
    public static readonly UIPiece Badge = new("badge", UIPieceShape.Disc, 64, 64, 30, 30, UIPalette.Alert, sLight, Tinted: false);

    public static readonly IReadOnlyList<UIPiece> All = [Button, Header, Panel, Tab, Capsule, BarBack, BarFill, Badge];
}
