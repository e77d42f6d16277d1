using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A notice-system event as its window reads it: the row that dresses the window and the report of an opening. The
/// notice-system events implement it (their menu entries and daily pop-up hand the window the event).
/// </summary>
public interface INoticeSystemNotice
{
    NoticeSystemConfig? NoticeConf { get; }
    void TrackActivityOpenUI();
}

/// <summary>
/// One notice of a notice-system event: its picture, title (outlined in the row's colour), one of two layouts (a first
/// description with its button, or a second description with the other button) and the button's text. Every button
/// and the mask close it; it changes nothing while open.
/// </summary>
public sealed class UINoticeSystemActivity : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UINoticeSystemActivity));
    public const string kPanel = "Content/Panel";

    UIImageRes? titleBg, bg;
    Text? title, desc1, desc2;
    Node? btnConfirm, btnConfirm1;

    public string titleText => title?.Value ?? "";
    public Color titleOutline => title?.Node.GetComponent<TextShadow>()?.EffectColor ?? Color.White;
    public bool firstLayout => desc1?.Node.ActiveSelf == true && btnConfirm1?.ActiveSelf == true;
    public bool secondLayout => desc2?.Node.ActiveSelf == true && btnConfirm?.ActiveSelf == true;
    public string description => firstLayout ? desc1!.Value : desc2?.Value ?? "";
    public string buttonText => (firstLayout ? btnConfirm1 : btnConfirm)?.FindComponent<Text>("Text")?.Value ?? "";
    public string background => bg is { } b ? b.group + ":" + b.asset : "";

    protected override void OnCreate()
    {
        foreach (var path in new[] { "Mask", kPanel + "/BtnClose", kPanel + "/Root/BtnConfirm", kPanel + "/Root/BtnConfirm1" })
            Node.Find(path)?.GetComponent<Button>()?.AddClick(Close);
        titleBg = Node.FindComponent<UIImageRes>(kPanel + "/TitleBg");
        bg = Node.FindComponent<UIImageRes>(kPanel + "/Bg");
        title = Node.FindComponent<Text>(kPanel + "/TitleBg/Title");
        desc1 = Node.FindComponent<Text>(kPanel + "/Root/Desc1");
        desc2 = Node.FindComponent<Text>(kPanel + "/Root/Desc2");
        btnConfirm = Node.Find(kPanel + "/Root/BtnConfirm");
        btnConfirm1 = Node.Find(kPanel + "/Root/BtnConfirm1");
    }

    protected override void OnPreOpen(object?[] items)
    {
        var notice = items.Length > 0 ? items[0] as INoticeSystemNotice : null;
        // Without a notice to show (the event ended before its window came up) the window closes once open.
        if (notice?.NoticeConf == null)
        {
            Close();
            return;
        }
        var conf = notice!.NoticeConf!;
        if (conf.InnerImgs.Count > 0) bg?.SetImage(conf.InnerImgs[0]);
        if (conf.InnerImgs.Count > 1) titleBg?.SetImage(conf.InnerImgs[1]);
        if (title != null) title.Value = I18N.Text(conf.InnerTitle);
        bool first = !string.IsNullOrEmpty(conf.InnerDesc1);
        desc1?.Node.SetActive(first);
        btnConfirm1?.SetActive(first);
        desc2?.Node.SetActive(!first);
        btnConfirm?.SetActive(!first);
        if (first && desc1 != null) desc1.Value = I18N.Text(conf.InnerDesc1);
        if (!first && desc2 != null) desc2.Value = I18N.Text(conf.InnerDesc2);
        foreach (var b in new[] { btnConfirm, btnConfirm1 })
            if (b?.FindComponent<Text>("Text") is { } caption) caption.Value = I18N.Text(conf.BtnDesc);
        var outline = conf.ColorsTitle.Count > 0 && HtmlColor.TryParse(conf.ColorsTitle[0], out var c) ? c : Color.White;
        if (title?.Node.GetComponent<TextShadow>() is { } shadow) shadow.EffectColor = outline;
        notice.TrackActivityOpenUI();
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UINoticeSystemActivity)).Fill().With<UINoticeSystemActivity>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                Ui("Panel").Box(540, 760).Panel(UIPalette.OfferPaper).Children(
                    Ui("Bg").Box(500, 330, 0.5f, 1, 0, -270).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("TitleBg").Band(90, 1, y: -55, inset: 30).Panel(UIPalette.OfferBlue, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Children(
                        Ui("Title").Fill(16, 0, 16, 0).Label("", 34, color: UIPalette.OnButton).With<TextShadow>(s => s.Outline = true)),
                    UIWindowFrame.Close(),
                    Ui("Root").Fill(30, 30, 30, 460).Children(
                        Ui("Desc1").Fill(0, 100, 0, 0).Label("", 24, color: UIPalette.Ink),
                        Ui("Desc2").Fill(0, 100, 0, 40).Label("", 22, color: UIPalette.Ink).Hidden(),
                        Ui("BtnConfirm1").Box(300, 72, 0.5f, 0, 0, 46).Button(UIPalette.Confirm, ""),
                        Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 42).Button(UIPalette.Offer, "").Hidden())))).Build();
}
