using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The frame a window shares with the others: a dimming mask over the scene that takes taps outside the window
/// ("Mask", a button), the panel drawn as the window piece ("Content/Panel"), a header band with the title
/// ("Content/Panel/Title", its text "Title/Text") when there is one, and the close button ("Content/Panel/BtnClose").
/// The window's own parts go inside the panel, after those.
/// </summary>
public static class UIWindowFrame
{
    public const float kTitleHeight = 64;

    /// <summary>
    /// The mask and the content of a window <paramref name="width"/> by <paramref name="height"/> design units, its
    /// panel's centre at <paramref name="anchorY"/> of the screen; <paramref name="title"/> null for no header band.
    /// </summary>
    public static UILayout[] Parts(float width, float height, string? title, float anchorY, params UILayout[] body)
    {
        var panel = Ui("Panel").Box(width, height, 0.5f, anchorY).Panel(UIPalette.Paper);
        var parts = new List<UILayout>();
        if (title != null)
            parts.Add(Ui("Title").Band(kTitleHeight, 1, y: -kTitleHeight / 2).Panel(UIPalette.Header, catchInput: false).Children(
                Ui("Text").Fill(60, 0, 60, 0).Label(title, 30, color: UIPalette.OnButton)));
        parts.Add(Ui("BtnClose").Box(50, 50, 1, 1, -30, -30).Button(UIPalette.Cancel, "X"));
        parts.AddRange(body);
        return [Ui("Mask").Fill().Panel(UIPalette.Dim).With<Solvane.Engine.UI.Button>(), Ui("Content").Fill().Children(panel.Children([.. parts]))];
    }
}
