using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A survey being taken. Opening it opens the survey's page in its view (on the desktop the system browser);
/// once a second it asks the view where the page is, and a page address holding the survey's success text
/// completes the survey: the form closes and the reward flies. The close button always closes, at once:
/// complete when the page has reached the success address, else the survey stays offered. A view that cannot
/// tell where its page is (the browser) never completes a survey. "Open again" shows the page once more.
/// </summary>
public sealed class UISurveyForm : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UISurveyForm));
    const string kPanel = "Content/Panel/";
    public const int kRewardIconSize = 150;

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#SurveyFormTitle"] = "Survey",
        ["#SurveyFormTip"] = "The survey has opened in your browser. Come back here when you are done.",
        ["#SurveyFormReload"] = "Open again",
        ["#SurveyFormDone"] = "Close",
    };

    public SurveyConfig? conf { get; private set; }
    public int surveyId { get; private set; }
    public ISurveyWebView? view { get; private set; }
    Button mBtnReload = null!;

    public Button reloadButton => mBtnReload;

    /// <summary>The game's surveys, taken as the window opens; none on a host without a game.</summary>
    SurveyMan man = null!;

    public static void Show(SurveyConfig row)
    {
        RegisterTemplate();
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(Res, row);
    }

    protected override void OnCreate()
    {
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Check2Close);
        Node.FindComponent<Button>(kPanel + "BtnDone").AddClick(Check2Close);
        mBtnReload = Node.FindComponent<Button>(kPanel + "BtnReload");
        mBtnReload.AddClick(ReloadView);
    }

    protected override void OnPreOpen(object?[] items)
    {
        man = global::Game.Current.GetManager<SurveyMan>();
        conf = items.Length > 0 ? items[0] as SurveyConfig : null;
        surveyId = conf?.SurveyId ?? 0;
        view = conf != null ? man.CreateView() : null;
        if (conf != null && view != null && !view.Load(conf.Url)) UIUtility.ShowToast(UISurvey.kBadLinkKey);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(CheckUrl, opening);
    }

    /// <summary>Once a second: a page that has reached the success address completes the survey.</summary>
    void CheckUrl()
    {
        if (conf == null || view == null || !isOpen) return;
        if (SurveyMan.IsCompleted(conf, view.currentUrl))
        {
            GameLog.UI.Here().FormatInfo("url:{0}", view.currentUrl);
            CloseView(true);
        }
    }

    /// <summary>The close button: the form closes now, complete only when the page is at the success address.</summary>
    public void Check2Close()
    {
        bool complete = conf != null && view != null && SurveyMan.IsCompleted(conf, view.currentUrl);
        GameLog.UI.Here().FormatInfo("close_url:{0}", view?.currentUrl ?? "");
        CloseView(complete);
    }

    public void ReloadView()
    {
        if (conf != null && view != null && !view.Load(conf.Url)) UIUtility.ShowToast(UISurvey.kBadLinkKey);
    }

    void CloseView(bool complete)
    {
        if (view != null) SurveyMan.DestroyView(view);
        view = null;
        var from = Node.FindComponent<Button>(kPanel + "BtnDone").Node.Position;
        if (isOpen) Close();
        if (conf != null && man.CloseSurvey(surveyId, complete) is { } reward)
            UIRewardUtility.FlyRewardList([reward], from, kRewardIconSize);
        conf = null;
    }

    /// <summary>Closed from outside (close-all): the view goes, the survey stays offered.</summary>
    protected override void OnPreClose()
    {
        if (view != null) SurveyMan.DestroyView(view);
        view = null;
    }

    public void OnNavBack() => Check2Close();

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UISurveyForm>(nameof(UISurveyForm), 520, 420, animated: false,
            UIWindowFrame.TitleBand("#SurveyFormTitle", inset: 60, rightInset: 60),
            UIWindowFrame.Close(),
            Ui("Tip").Fill(40, 140, 40, 100).Label("#SurveyFormTip", 24),
            Ui("BtnReload").Box(200, 70, 0.28f, 0, 0, 60).Button(UIPalette.Neutral, "#SurveyFormReload", 24),
            Ui("BtnDone").Box(200, 70, 0.72f, 0, 0, 60).Button(UIPalette.Confirm, "#SurveyFormDone", 24))
        .Build();
    }

    public static void RegisterTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        if (!UITemplateRegistry.Has(Res.templateGroup, Res.templatePath)) UITemplateRegistry.Register(Res, BuildTemplate);
    }
}
