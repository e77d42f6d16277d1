using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The warning that the game server does not answer: a strip under the top bar that says so in words and
/// that play goes on, shown while the network manager counts the connection as weak and closed as soon as the
/// server answers again (<see cref="Game.OnNetworkWeakChanged"/>). It takes no touches, so the board under it
/// stays playable, and it has no button: it goes by itself.
/// </summary>
public sealed class UINetWarning : UIBase
{
    public const string kTitleKey = "#NetWarningTitle";
    public const string kBodyKey = "#NetWarningBody";

    /// <summary>The two lines on screen (tests read them).</summary>
    public (string title, string body) texts => (Node.FindComponent<Text>("Strip/Title")!.Value, Node.FindComponent<Text>("Strip/Body")!.Value);

    public static void RegisterTemplates() => UITemplateRegistry.Register(UIConfig.UINetWarning, BuildTemplate);

    public static Node BuildTemplate() =>
        Ui(nameof(UINetWarning)).Fill().With<UINetWarning>().Children(
            Ui("Strip").Box(560, 96, anchorY: 1f, y: -150).Panel(UIPalette.ToastBack, catchInput: false).Children(
                Ui("Title").Band(40, 1f, y: -28, inset: 16).Label(kTitleKey, 26, color: UIPalette.OnButton),
                Ui("Body").Band(34, 0f, y: 26, inset: 16).Label(kBodyKey, 18, color: UIPalette.OnButton)));
}
