using Solvane.Engine.Rendering;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// An opening screen: "Continue" into the game, the age-rating notice, and two ways of signing in. The game's own
/// start goes through the splash and the login window instead, so nothing opens this one; it is kept whole for a
/// start-up that wants it. Continue closes it, as the back key does; the sign-in buttons stay hidden
/// (<see cref="ShowLogin"/>), and the age-rating button with them while the game ships no age-rating notice.
/// </summary>
public sealed class UIOpening : UIBase
{
    Button btnContinue = null!, btnCADPA = null!, btnLoginQuick = null!, btnLoginWechat = null!;

    public Button continueButton => btnContinue;
    public Button ageRatingButton => btnCADPA;
    public Button quickLoginButton => btnLoginQuick;
    public Button wechatLoginButton => btnLoginWechat;

    protected override void OnCreate()
    {
        const string panel = "Content/Panel/";
        btnContinue = Node.FindComponent<Button>(panel + "BtnContinue");
        btnCADPA = Node.FindComponent<Button>(panel + "BtnCADPA");
        btnLoginQuick = Node.FindComponent<Button>(panel + "BtnLoginQuick");
        btnLoginWechat = Node.FindComponent<Button>(panel + "BtnLoginWechat");
        btnCADPA.AddClick(_OnBtnCADPA);
        btnContinue.AddClick(_OnBtnContinue);
    }

    protected override void OnPreOpen(object?[] items) => ShowLogin(false);

    /// <summary>Shows or hides the sign-in buttons; there is no age-rating notice to show beside them.</summary>
    public void ShowLogin(bool show)
    {
        btnLoginQuick.Node.SetActive(show);
        btnLoginWechat.Node.SetActive(show);
        btnCADPA.Node.SetActive(false);
    }

    /// <summary>The age-rating notice; none ships with the game.</summary>
    void _OnBtnCADPA() { }

    void _OnBtnContinue() => Close();

    public static void RegisterTemplate() => UITemplateRegistry.Register(UIConfig.Get(nameof(UIOpening)), BuildTemplate);

    public static Solvane.Engine.Scene.Node BuildTemplate()
        => UICommonWindows.Dialog<UIOpening>(nameof(UIOpening), 520, 520, animated: false,
            Ui("Title").Band(60, 1, y: -60, inset: 30).Label("#OpeningTitle", 34),
            Ui("BtnContinue").Box(300, 80, 0.5f, 0, 0, 300).Button(UIPalette.Confirm, "#OpeningContinue", 28),
            Ui("BtnLoginQuick").Box(300, 64, 0.5f, 0, 0, 200).Button(UIPalette.Neutral, "#OpeningLoginQuick", 22),
            Ui("BtnLoginWechat").Box(300, 64, 0.5f, 0, 0, 120).Button(UIPalette.Neutral, "#OpeningLoginOther", 22),
            Ui("BtnCADPA").Box(120, 44, 1, 0, -80, 40).Button(UIPalette.Neutral, "#OpeningAgeRating", 18))
            .Build();
}
