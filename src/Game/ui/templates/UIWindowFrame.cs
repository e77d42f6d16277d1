using Solvane.Engine;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The frame a window shares with the others: a dimming mask over the scene ("Mask"), the content ("Content") holding
/// the panel drawn as the window piece ("Content/Panel"), a header band with the title, and the close button
/// ("Content/Panel/BtnClose"). The window's own parts go inside the panel.
/// <para>
/// <see cref="Parts"/> builds the whole frame in its usual look. Windows that place a piece their own way (a taller
/// header, a close button lower down, a panel in their own paper) build the frame from the pieces below, so every
/// window's mask, panel, header and close button are made in one place and keep the names code and tests find them by.
/// </para>
/// </summary>
public static class UIWindowFrame
{
    public const float kTitleHeight = 64;
    public const float kCloseSize = 50;
    public const float kCloseInset = 30;

    /// <summary>
    /// The mask and the content of a window <paramref name="width"/> by <paramref name="height"/> design units, its
    /// panel's centre at <paramref name="anchorY"/> of the screen; <paramref name="title"/> null for no header band.
    /// </summary>
    public static UILayout[] Parts(float width, float height, string? title, float anchorY, params UILayout[] body)
    {
        var parts = new List<UILayout>();
        if (title != null)
            parts.Add(TitleBand(title, inset: 60, rightInset: 60));
        parts.Add(Close());
        parts.AddRange(body);
        return [Mask(), Content(Panel(width, height, anchorY).Children([.. parts]))];
    }

    /// <summary>
    /// The dimming mask over the scene. A tappable one is a button (the window closes on a tap outside it); an
    /// untappable one only swallows the taps.
    /// </summary>
    public static UILayout Mask(bool tappable = true, Color? color = null)
    {
        var mask = Ui("Mask").Fill().Panel(color ?? UIPalette.Dim);
        return tappable ? mask.With<Solvane.Engine.UI.Button>() : mask;
    }

    /// <summary>"Content", filling the window, with the panel and whatever stands beside it.</summary>
    public static UILayout Content(params UILayout[] children) => Ui("Content").Fill().Children(children);

    /// <summary>The panel, <paramref name="width"/> by <paramref name="height"/>, centred across, its centre at <paramref name="anchorY"/>.</summary>
    public static UILayout Panel(float width, float height, float anchorY = 0.5f, Color? paper = null) =>
        Ui("Panel").Box(width, height, 0.5f, anchorY).Panel(paper ?? UIPalette.Paper);

    /// <summary>
    /// The header band along the panel's top ("Header", its text "Title"): <paramref name="height"/> high, the title
    /// inset <paramref name="inset"/> on the left and <paramref name="rightInset"/> on the right (room for the close
    /// button).
    /// </summary>
    public static UILayout Header(string title, float height = kTitleHeight, Color? color = null, float size = 30,
        float inset = 16, float rightInset = 16) =>
        Band("Header", "Title", title, height, color, size, inset, rightInset);

    /// <summary>As <see cref="Header"/>, named the other way windows name it: the band "Title", its text "Text".</summary>
    public static UILayout TitleBand(string title, float height = kTitleHeight, Color? color = null, float size = 30,
        float inset = 0, float rightInset = 0) =>
        Band("Title", "Text", title, height, color, size, inset, rightInset);

    /// <summary>
    /// The close button ("BtnClose"), <paramref name="size"/> square, on its parent's right edge at
    /// <paramref name="anchorY"/> (the panel's top right corner, or the middle of a header band it stands in), its
    /// centre <paramref name="x"/> and <paramref name="y"/> from there; drawn as the close mark's picture.
    /// </summary>
    public static UILayout Close(float x = -kCloseInset, float y = -kCloseInset, float size = kCloseSize, float anchorY = 1) =>
        Ui("BtnClose").Box(size, size, 1, anchorY, x, y).Mark(UIMarks.kClose, catchInput: true).With<Solvane.Engine.UI.Button>();

    /// <summary>
    /// A header band named <paramref name="name"/> with its title text named <paramref name="textName"/>, for windows
    /// whose header is named neither way; more parts (a close or detail button) go in with <c>.Children</c>.
    /// </summary>
    public static UILayout Band(string name, string textName, string title, float height = kTitleHeight, Color? color = null, float size = 30,
        float inset = 0, float rightInset = 0) =>
        Ui(name).Band(height, 1, y: -height / 2).Panel(color ?? UIPalette.Header, catchInput: false).Children(
            Ui(textName).Fill(inset, 0, rightInset, 0).Label(title, size, color: UIPalette.OnButton));
}
