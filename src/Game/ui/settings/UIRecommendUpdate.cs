using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// Tells the player that a newer version exists, as a recommendation (it can be closed) or as a requirement
/// (no close button, Escape does nothing). Its button opens the game's store page in the system browser and
/// the window stays; a store address that is not a web page hides the button.
/// </summary>
public sealed class UIRecommendUpdate : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIRecommendUpdate));
    const string kPanel = "Content/Panel/";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#RecommendUpdateTitle"] = "Update available",
        ["#RecommendUpdateNormal"] = "A new version of the game is out. Update it to get the newest levels and fixes.",
        ["#RecommendUpdateForce"] = "This version can no longer be played. Update the game to go on.",
        ["#RecommendUpdateButton"] = "Update",
    };

    public Node goNormalTip = null!, goForceTip = null!;
    public Button btnClose = null!, btnConfirm = null!;
    public bool isForce { get; private set; }

    /// <summary>The store page the button opens (the update check's), or none.</summary>
    public string? storeAddress { get; private set; }

    protected override void OnCreate()
    {
        goNormalTip = Node.Find(kPanel + "NormalTip")!;
        goForceTip = Node.Find(kPanel + "ForceTip")!;
        btnClose = Node.FindComponent<Button>(kPanel + "BtnClose");
        btnConfirm = Node.FindComponent<Button>(kPanel + "BtnConfirm");
        btnClose.AddClick(Close);
        btnConfirm.AddClick(_OnBtnConfirm);
    }

    /// <summary>Opened with one flag, true for a required update; a store address may follow (else the update check's).</summary>
    protected override void OnPreOpen(object?[] items)
    {
        isForce = items.Length > 0 && items[0] is true;
        storeAddress = items.Length > 1 && items[1] is string url ? url : global::Game.Current.updateManager?.appUrl;
        btnClose.Node.SetActive(!isForce);
        goNormalTip.SetActive(!isForce);
        goForceTip.SetActive(isForce);
        btnConfirm.Node.SetActive(WebLinks.IsWebAddress(storeAddress));
    }

    void _OnBtnConfirm() => WebLinks.Open(storeAddress);

    public void OnNavBack()
    {
        if (!isForce) Close();
    }

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIRecommendUpdate>(nameof(UIRecommendUpdate), 500, 420, animated: false,
            UIWindowFrame.TitleBand("#RecommendUpdateTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("NormalTip").Fill(40, 130, 40, 100).Label("#RecommendUpdateNormal", 24),
            Ui("ForceTip").Fill(40, 130, 40, 100).Label("#RecommendUpdateForce", 24),
            Ui("BtnConfirm").Box(240, 72, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#RecommendUpdateButton"))
        .Build();
    }
}
