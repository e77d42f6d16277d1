/*
 * Shows one announcement in a window whose node tree is built in code. Register ties Template to
 * the Main resource, and the window's methods then find their nodes by path. The paths to the
 * pictures, descriptions and button repeat names given in Template, so both sides must change
 * together. OnCreate wires the clicks, while OnPreOpen takes the event from the first open
 * argument and fills in its row.
 */
using EL;
using Solvane.Engine.Rendering;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// An announcement's window, dressed by its row: title, two texts, up to three pictures and the button's caption;
/// the button leads to the shop's packs, the close button and the mask close it.
/// </summary>
public sealed class UINoticeSystemActivity : UIBase, INavBack
{
    public const string kBtnGo = "Content/Panel/BtnGo";
    /// <summary>
    /// Must match the Picture0 to Picture2 nodes in Template: OnPreOpen looks up each index and
    /// uses the node without a null check.
    /// </summary>
    public const int kPictures = 3;
    public NoticeSystemEvent? activity { get; private set; }

    protected override void OnCreate()
    {
        Node.FindComponent<Button>("Mask").AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnClose").AddClick(Close);
        Node.FindComponent<Button>(kBtnGo).AddClick(Go);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // No argument, or one of another type, gives null and ends in the same early close as an
        // event without a Conf row.
        activity = items.Length > 0 ? items[0] as NoticeSystemEvent : null;
        if (activity?.Conf is not { } row)
        {
            GameLog.UI.Warning("UINoticeSystemActivity ----> opened without its announcement: the window closes");
            Close();
            return;
        }
        // Tracked after the guard, so an open that lacks its row is not reported.
        activity.TrackActivityOpenUI();
        Set("Content/Panel/Title/Text", I18N.Text(row.InnerTitle));
        Set("Content/Panel/Desc1", I18N.Text(row.InnerDesc1));
        Set("Content/Panel/Desc2", I18N.Text(row.InnerDesc2));
        Set(kBtnGo + "/Text", I18N.Text(string.IsNullOrEmpty(row.BtnDesc) ? NoticeSystemWindows.kGo : row.BtnDesc));
        for (int i = 0; i < kPictures; i++)
        {
            var picture = Node.Find("Content/Panel/Pictures/Picture" + i)!;
            // With two images, index 2 fails the count test before the list is read, and Picture2
            // is hidden. An empty entry hides its own slot only; the others keep their places.
            bool shown = i < row.InnerImgs.Count && !string.IsNullOrEmpty(row.InnerImgs[i]);
            picture.SetActive(shown);
            if (shown) picture.GetComponent<UIImageRes>()!.SetImage(row.InnerImgs[i]);
        }
    }

    /// <summary>
    /// A missing node or one without a Text is skipped silently.
    /// </summary>
    void Set(string path, string value)
    {
        if (Node.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    public void OnNavBack() => Close();

    void Go()
    {
        Close();
        UIUtility.ShowMergeShop((int)ShopSection.Gem, Config.CoinType.NoneCoin);
    }
}

/// <summary>The announcement window drawn in code and its texts.</summary>
public static class NoticeSystemWindows
{
    public const string kGo = "#NoticeSystemGo";

    public static UIResource Main => UIConfig.Get(nameof(UINoticeSystemActivity));

    public static void Register() => EventWindowTemplates.RegisterIfFree(Main, Template);

    static Solvane.Engine.Scene.Node Template() =>
        Ui(nameof(UINoticeSystemActivity)).Fill().With<UINoticeSystemActivity>().Children(
            UIWindowFrame.Parts(540, 580, "", 0.5f,
                Ui("Pictures").Box(480, 150, 0.5f, 1, 0, -160).Children(
                    Ui("Picture0").Box(140, 140, 0.5f, 0.5f, -160, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Picture1").Box(140, 140, 0.5f, 0.5f, 0, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Picture2").Box(140, 140, 0.5f, 0.5f, 160, 0).Panel(UIPalette.Picture, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false))),
                Ui("Desc1").Box(470, 60, 0.5f, 1, 0, -278).Label("", 26, color: UIPalette.Header),
                Ui("Desc2").Box(470, 150, 0.5f, 1, 0, -390).Label("", 20, color: UIPalette.Ink),
                Ui("BtnGo").Box(260, 64, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, kGo, 26))).Build();
}
