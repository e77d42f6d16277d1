/*
 * Shows the prize of the battle pass that ActivityMan returns when the window opens. OnCreate
 * looks up the text and picture once; OnPreOpen fills them anew on each opening, so a different
 * pass is picked up without rebuilding the window.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>The current battle pass's shipped prize: its name (under the window's title) and picture. Opened without arguments.</summary>
public sealed class UIDeliveryProduct : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIDeliveryProduct));
    const string kPanel = "Content/Panel/";

    public Text textTitle = null!;
    public UIImageRes picture = null!;

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        textTitle = Node.FindComponent<Text>(kPanel + "Name");
        picture = Node.FindComponent<UIImageRes>(kPanel + "Picture");
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Without a battle pass, or with an activity of another class, this is null; the null then
        // runs through the row to the fallback title and the cleared picture below.
        var pass = this.GameManager<ActivityMan>().Lookup(Config.ActivityType.BpEvent) as BPEvent;
        var row = pass?.BPConfig;
        textTitle.Value = I18N.Text(row?.Realbuyname is { Length: > 0 } name ? name : "#DeliveryUnknownPrize");
        // The window can be opened again, so a pass without a picture has to clear the one left
        // from an earlier opening.
        if (!string.IsNullOrEmpty(row?.Detailicon)) picture.SetImage(row.Detailicon);
        else picture.Clear();
        // Puts the content back at its resting place, whatever offset it had before.
        Node.Find("Content")!.RectTransform!.AnchoredPosition = Vector2.Zero;
    }

    public void OnNavBack() => Close();

    public static Node BuildTemplate() =>
        UICommonWindows.Dialog<UIDeliveryProduct>(nameof(UIDeliveryProduct), 520, 600, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#DeliveryProductTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Name").Band(80, 1, y: -130, inset: 30).Label("", 26),
            Ui("Picture").Box(300, 300, 0.5f, 0.5f, 0, -30).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.mHideWhenEmpty = true; }),
            Ui("Tip").Band(60, 0, y: 60, inset: 36).Label("#DeliveryProductTip", 20))
        .Build();
}
