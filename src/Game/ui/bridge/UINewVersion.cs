using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Tells the player a newer version of the game exists. Opened with true it is the forced-update window:
/// no close button, it stands over every other window (the loading screen too), and its OK button quits
/// so the player can update. Otherwise it is a notice the player may close. The release notes are the
/// window's own texts: this build has no description document to fetch.
/// </summary>
public sealed class UINewVersion : UIBase, INavBack
{
    public const string kTitleKey = "#NewVersionTitle", kDetailKey = "#NewVersionDetail", kForcedKey = "#NewVersionForced",
        kOkKey = "#NewVersionQuit", kCloseKey = "#NewVersionLater";

    static readonly Dictionary<string, string> Texts = new()
    {
        [kTitleKey] = "A new version is out",
        [kDetailKey] = "A newer version of the game is ready. Update it when you like to get the latest fixes.",
        [kForcedKey] = "This version of the game can no longer play. Close the game and update it to go on.",
        [kOkKey] = "Close the game",
        [kCloseKey] = "Later",
    };

    public bool forced { get; private set; }
    Button mBtnClose = null!;
    Text mDetail = null!;

    /// <summary>The text the window shows now.</summary>
    public string detail => mDetail.Value;
    public bool canClose => mBtnClose.Node.ActiveSelf;

    protected override void OnCreate()
    {
        mBtnClose = Node.FindComponent<Button>("Content/Panel/BtnClose");
        mDetail = Node.FindComponent<Text>("Content/Panel/Detail");
        mBtnClose.AddClick(Close);
        Node.FindComponent<Button>("Content/Panel/BtnOk").AddClick(CommonUtility.QuitApp);
    }

    protected override void OnPreOpen(object?[] items)
    {
        forced = items.Length > 0 && items[0] is true;
        mBtnClose.Node.SetActive(!forced);
        mDetail.Value = I18N.Text(forced ? kForcedKey : kDetailKey);
        // Forced: above the loading screen and every box, where nothing can cover it.
        if (forced && UIManager.HasInstance) Node.SetParent(UIManager.Instance.LayerRoot(UILayer.Loading), false);
        if (forced) Node.SiblingIndex = Node.Parent!.ChildCount - 1;
    }

    /// <summary>The back key closes the notice; the forced window waits for its button.</summary>
    public void OnNavBack()
    {
        if (!forced) Close();
    }

    public static void RegisterTemplates()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        UITemplateRegistry.Register(UIConfig.Get(nameof(UINewVersion)), BuildTemplate);
    }

    static Node BuildTemplate() =>
        Ui(nameof(UINewVersion)).Fill().With<UINewVersion>().Children(
            Ui("Content").Fill().Panel(UIPalette.Dim).Children(
                UIWindowFrame.Panel(460, 420, 0.55f).Children(
                    UIWindowFrame.TitleBand(kTitleKey, height: 60, size: 28),
                    Ui("Detail").Box(400, 200, 0.5f, 0.55f).Label("", 24),
                    Ui("BtnOk").Box(220, 64, 0.5f, 0f, 0, 56).Button(UIPalette.Confirm, kOkKey),
                    Ui("BtnClose").Box(120, 48, 1f, 1f, -70, -90).Button(UIPalette.Header, kCloseKey, 20)))).Build();
}
