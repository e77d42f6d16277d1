/*
 * Builds the layout pieces that entry panels have in common and wires clicks to them once they are
 * nodes. The builders return UILayout descriptions whose node names are the link to later code: a
 * built part is found again by its path, as Click does. The ranking button, the dot and the ending
 * badge start hidden, so a panel has to switch them on itself.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The parts the entry kinds share: the title row, the info and ranking buttons, the Go with its dot.</summary>
static class EntryPanelLook
{
    public const string kRankingIcon = "icon_rank_1.png";

    public static UILayout[] TitleRow() =>
    [
        MBEventGroupBase.StyledOutline(Ui("Title").Box(330, 40, 0, 1, 180, -26).Label("", 24, TextAlignment.MiddleLeft)),
        Ui("Countdown").Box(170, 34, 1, 1, -95, -26).Label("", 20, TextAlignment.MiddleRight),
    ];

    public static UILayout Info(string name, float x, float y) =>
        Ui(name).Box(40, 40, 0, 0, x, y).Mark(UIMarks.kInfo, catchInput: true).With<Button>();

    /// <summary>The ranking button: the ranking's medal picture.</summary>
    public static UILayout Ranking(string name, float x, float y) =>
        Ui(name).Box(44, 44, 0, 0, x, y).Panel(Color.White).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, kRankingIcon); })
            .With<Button>().Hidden();

    /// <summary>
    /// The dot is a child of the button, so its path from the panel is the button's name followed
    /// by "/Dot".
    /// </summary>
    public static UILayout Go(string name, string key, float y = 40) =>
        Ui(name).Box(110, 56, 1, 0, -70, y).Button(UIPalette.Confirm, key, 24).Children(Dot("Dot"));

    public static UILayout Dot(string name) => Ui(name).Box(22, 22, 1, 1, -4, -4).Panel(UICommonDot.kRed, catchInput: false).Hidden();

    /// <summary>The "ending soon" badge under the count-down.</summary>
    public static UILayout Ending(string key) =>
        Ui("Ending").Box(150, 24, 1, 1, -95, -58).Panel(UIPalette.Windows.EventBadge, catchInput: false).Label(key, 14, color: UIPalette.OnButton).Hidden();

    /// <summary>
    /// A path that finds no node, or a node without a Button, is passed over silently.
    /// </summary>
    public static void Click(Node panel, string path, Action click) => panel.Find(path)?.GetComponent<Button>()?.AddClick(click);
}
