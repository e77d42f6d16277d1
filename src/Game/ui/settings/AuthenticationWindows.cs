using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The account removal's policy text, scrolled; its close and confirm buttons both close it, and it opens at the
/// text's start. Nothing of this game opens it yet: the removal goes straight to the e-mail confirmation.
/// </summary>
public sealed class UIAuthenticationPolicy : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIAuthenticationPolicy));
    const string kPanel = "Content/Panel/";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#AuthenticationPolicyTitle"] = "Deleting your account",
        ["#AuthenticationPolicyDetail"] = "Deleting your account removes your progress, your purchases and your friends from the game server. "
            + "It cannot be undone. You confirm it with the e-mail address of your account.",
        ["#AuthenticationPolicyConfirm"] = "OK",
    };

    Button btnClose = null!, btnConfirm = null!;
    Text textDetail = null!;

    public Button closeButton => btnClose;
    public Button confirmButton => btnConfirm;
    /// <summary>The scrolled content holding the text.</summary>
    public RectTransform detailContent => textDetail.Node.Parent!.RectTransform!;

    protected override void OnCreate()
    {
        btnClose = Node.FindComponent<Button>(kPanel + "BtnClose");
        btnConfirm = Node.FindComponent<Button>(kPanel + "BtnConfirm");
        textDetail = Node.FindComponent<Text>(kPanel + "Scroll/View/Detail");
        btnClose.AddClick(Close);
        btnConfirm.AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items) => detailContent.AnchoredPosition = Vector2.Zero;

    public void OnNavBack() => Close();

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIAuthenticationPolicy>(nameof(UIAuthenticationPolicy), 520, 560, animated: false, closesOnTapOutside: false,
            UIWindowFrame.TitleBand("#AuthenticationPolicyTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Scroll").Fill(30, 130, 30, 90).ScrollList().Children(
                Ui("View").Fill().ListContent().Children(
                    Ui("Detail").Box(460, 300).Label("#AuthenticationPolicyDetail", 22, Solvane.Engine.Rendering.TextAlignment.UpperLeft, UIPalette.Ink))),
            Ui("BtnConfirm").Box(200, 70, 0.5f, 0f, 0, 60).Button(UIPalette.Confirm, "#AuthenticationPolicyConfirm"))
        .Build();
    }
}

/// <summary>
/// A list of account kinds for the account removal; its list stays empty (this game's accounts are of one kind),
/// so it shows only its title and its close button. Items would come from the list pool and go back on closing.
/// </summary>
public sealed class UIAuthenticationSelect : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UIAuthenticationSelect));
    const string kPanel = "Content/Panel/";

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#AuthenticationSelectTitle"] = "Choose the account",
    };

    Node itemRoot = null!;

    /// <summary>The list's items shown.</summary>
    public int itemCount => Enumerable.Range(0, itemRoot.ChildCount).Count(i => itemRoot.GetChild(i).ActiveSelf);

    protected override void OnCreate()
    {
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        itemRoot = Node.Find(kPanel + "Items")!;
        itemRoot.Find("Item")?.SetActive(false);
    }

    protected override void OnPostClose()
    {
        for (int i = 0; i < itemRoot.ChildCount; i++) itemRoot.GetChild(i).SetActive(false);
    }

    public void OnNavBack() => Close();

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UIAuthenticationSelect>(nameof(UIAuthenticationSelect), 480, 360, animated: false, closesOnTapOutside: false,
            UIWindowFrame.TitleBand("#AuthenticationSelectTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Items").Fill(30, 30, 30, 90).Children(Ui("Item").Box(400, 64).Button(UIPalette.Neutral, "", 24)))
        .Build();
    }
}
