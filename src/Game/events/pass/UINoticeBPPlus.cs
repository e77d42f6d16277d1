using Config;
using EL;
using Gamekitdata;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A "plus bought" notice: any of its buttons (the mask, the back key) closes it, and closing plays the plus unlock and
/// goes on to the pass's main window, unless that is open already.
/// </summary>
public abstract class UIBPPlusBoughtNotice : ActivityUI<BPEvent>
{
    /// <summary>The source the pass's main window is opened with from here.</summary>
    public const int kFromNoticePlus = 4;
    protected override ActivityType activityType => ActivityType.BpEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnPreClose()
    {
        MessageCenter.Get<MSG.GAME_ACTIVITY_BP_PLUS_VISUAL>().Dispatch();
        if (Activity is { } e && !UIManager.Instance.IsOpen(UIConfig.Get(BattlePassWindows.InfoWindow)))
            e.OpenWindow(BattlePassWindows.InfoWindow, kFromNoticePlus);
    }
}

/// <summary>Plain plus bought: what it opens, then on to the pass.</summary>
public sealed class UINoticeBPPlus : UIBPPlusBoughtNotice
{
    public const string WindowName = "UINoticeBPPlus";
    public const string kTitle = "#BpPlusBoughtTitle", kDesc = "#BpPlusBoughtDesc";

    protected override void OnOpenWith(BPEvent e, object?[] items)
    {
        SetText("Content/Panel/Title/Text", I18N.Text(kTitle));
        SetText("Content/Panel/Desc", I18N.Text(kDesc));
    }

    public static Node Template() =>
        Ui(WindowName).Fill().With<UINoticeBPPlus>().Children(
            Ui("Mask").Fill().Panel(UIPalette.Dim).With<Button>(),
            Ui("Content").Fill().Children(
                Ui("Panel").Box(480, 400, 0.5f, 0.5f).Panel(UIPalette.Paper).Children(
                    Ui("Title").Band(64, 1, y: -32).Panel(UIPalette.Windows.PassBand, catchInput: false).Children(
                        Ui("Text").Fill().Label(kTitle, 28, color: UIPalette.OnButton)),
                    Ui("Badge").Box(110, 110, 0.5f, 1, 0, -134).Panel(UIPalette.Picture, catchInput: false)
                        .With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, BattlePassWindows.kPlusIcon); }),
                    Ui("Desc").Box(420, 80, 0.5f, 1, 0, -248).Label(kDesc, 18),
                    Ui("BtnConfirm").Box(200, 64, 0.5f, 0, 0, 40).Button(UIPalette.Confirm, "#CommonConfirm", 24),
                    Ui("BtnClose").Box(48, 48, 1, 1, -28, -32).Mark(UIMarks.kClose, catchInput: true).With<Button>()))).Build();
}
