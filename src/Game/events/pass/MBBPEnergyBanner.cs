using System.Globalization;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The battle pass's banner in the energy shop, while a started pass has no Plus: the daily free energy Plus gives
/// (the pass row's <c>energyReward</c>) and a button to the Plus purchase.
/// </summary>
public sealed class MBBPEnergyBanner : ActivityUIComp
{
    /// <summary>Where the Plus purchase was opened from: the energy shop.</summary>
    public const int kFromEnergy = 1;
    public static readonly (string group, string asset) kDefaultPicture = (MapMenuEdges.kIconGroup, "entry_pass.png");
    Text? textBPEnergy, textBPConfirm;

    public string energyText => textBPEnergy?.Value ?? "";
    public Node? confirmButton => Node.Find("BtnConfirm");

    protected override void Awake()
    {
        activityType = Config.ActivityType.BpEvent;
        textBPEnergy = Node.FindComponent<Text>("Energy/Text");
        textBPConfirm = Node.FindComponent<Text>("BtnConfirm/Text");
        Node.Find("BtnConfirm")?.GetComponent<Button>()?.AddClick(OpenBP);
    }

    protected override void OnEnable()
    {
        int daily = (Activity as BPEvent)?.BPConfig?.EnergyReward ?? 0;
        if (textBPEnergy != null) textBPEnergy.Value = daily.ToString(CultureInfo.InvariantCulture);
        if (textBPConfirm != null) textBPConfirm.Value = I18N.Text("#CommonBtnGo");
    }

    public void OpenBP() => Activity?.OpenWindow(BattlePassWindows.PlusWindow, kFromEnergy);

    /// <summary>The banner; <paramref name="asset"/> ("group:asset") is its picture, the pass's entry picture when it names none.</summary>
    public static UILayout Layout(string asset)
    {
        var parts = asset.Split(':');
        var (group, name) = parts.Length == 2 && parts[0].Length > 0 && parts[1].Length > 0 ? (parts[0], parts[1]) : kDefaultPicture;
        return Ui("BPEnergyBanner").Fill().Panel(UIPalette.CellBack, catchInput: false).With<MBBPEnergyBanner>().Children(
            Ui("Pic").Box(64, 64, 0, 0.5f, 42, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(group, name); }),
            Ui("Title").Box(260, 30, 0, 1, 214, -20).Label("#EnergyShopBPDaily", 18, TextAlignment.MiddleLeft, UIPalette.Ink),
            Ui("Energy").Box(200, 34, 0, 0, 184, 22).Children(
                Ui("Icon").Box(30, 30, 0, 0.5f, 15, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, "icon_energy.png"); }),
                Ui("Text").Fill(38, 0, 0, 0).Label("", 24, TextAlignment.MiddleLeft, UIPalette.Ink)),
            Ui("BtnConfirm").Box(110, 52, 1, 0.5f, -64, 0).Button(UIPalette.Confirm, "", 24));
    }
}
