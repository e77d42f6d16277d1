using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The race's packs: its title from the race row's gift key, a line on where the goods go, and the race's pack
/// shelf (a note while every pack is sold). It rebuilds whenever the race's offer changes; without a race it closes.
/// </summary>
public sealed class UIPackPVP : UIEventPackWindow<PvpEvent, MBActivityPackPVP>
{
    public const string kTitle = "#PvpPackTitle", kDesc = "#PvpPackDesc", kEmpty = "#PvpPackEmpty";
    protected override ActivityType activityType => ActivityType.PvpEvent;
    Node? mEmpty;

    public bool emptyShown => mEmpty?.ActiveSelf ?? false;

    protected override void OnCreate()
    {
        base.OnCreate();
        mEmpty = Node.Find("Content/Panel/Empty");
    }

    protected override void OnOpenWith(PvpEvent e, object?[] items)
    {
        textTitle.Value = I18N.Text(((IEntryEventPack)e).giftEntryKey);
        SetText("Content/Panel/TextDesc", I18N.Text(kDesc));
        MessageCenter.Get<MSG.GAME_PVP_EVENT_PACK_UPDATE>().Subscribe(RefreshEmpty, opening);
        shelf.Show();
        RefreshEmpty();
    }

    void RefreshEmpty() => mEmpty?.SetActive(shelf.cells.Count == 0);

    public static Node BuildTemplate() =>
        Ui(nameof(UIPackPVP)).Fill().With<UIPackPVP>().Children(
            // The race offers one pack at a time (the next follows once it is sold out).
            UIWindowFrame.Parts(560, 480, "", 0.5f,
                Ui("TextDesc").Box(500, 60, 0.5f, 1, 0, -110).Label("", 20, color: UIPalette.Ink),
                Ui("Empty").Band(60, 0.5f, y: 0).Label(kEmpty, 22, color: UIPalette.Ink).Hidden(),
                Ui("Packs").Fill(30, 30, 30, 150).With<MBActivityPackPVP>(p => p.activityType = ActivityType.PvpEvent)
                    .With<VerticalLayoutGroup>(v => v.Spacing = 14 * kUnit))).Build();
}
