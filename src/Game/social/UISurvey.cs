using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// A survey's invitation: its text and reward, a button that accepts it (the invitation closes and the survey
/// form opens), and the close button.
/// </summary>
public sealed class UISurvey : UIBase, INavBack
{
    public static readonly UIResource Res = UIConfig.Get(nameof(UISurvey));
    const string kPanel = "Content/Panel/";
    public const string kDescKey = "#SurveyDesc";
    public const string kGoKey = "#SurveyGo";
    public const string kBadLinkKey = "#SurveyBadLink";

    public Text textDesc = null!, textReward = null!;
    public Button btnGo = null!;
    public Image imgReward = null!;
    public SurveyConfig? row { get; private set; }

    /// <summary>Opens the invitation of <paramref name="row"/>.</summary>
    public static void Show(SurveyConfig row)
    {
        RegisterTemplate();
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(Res, row);
    }

    protected override void OnCreate()
    {
        ChainWindows.MaskCloses(this);
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(Close);
        textDesc = Node.FindComponent<Text>(kPanel + "Desc");
        textReward = Node.FindComponent<Text>(kPanel + "Reward/Count");
        imgReward = Node.FindComponent<Image>(kPanel + "Reward/Icon");
        btnGo = Node.FindComponent<Button>(kPanel + "BtnGo");
        btnGo.AddClick(Go);
    }

    protected override void OnPreOpen(object?[] items)
    {
        row = items.Length > 0 ? items[0] as SurveyConfig : null;
        textDesc.Value = I18N.Text(string.IsNullOrEmpty(row?.Desc) ? kDescKey : row.Desc);
        textReward.Value = "x" + (row?.RewardCount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A reward the object registry does not know shows its count without a picture.
        var icon = row != null && UIRewardUtility.economy.GetBasicConfig(row.RewardId) != null ? TaskWindows.Icon(this, row.RewardId) : null;
        imgReward.Sprite = icon;
        imgReward.Node.SetActive(icon != null);
        btnGo.Interactable = row != null && SurveyMan.IsWebAddress(row.Url);
    }

    /// <summary>Accepts the survey: the invitation closes and the form opens; a link that is not a web address is refused and said so.</summary>
    public void Go()
    {
        if (row == null) return;
        if (!SurveyMan.IsWebAddress(row.Url))
        {
            UIUtility.ShowToast(kBadLinkKey);
            return;
        }
        var accepted = row;
        DataTracker.TrackSurveyStart(accepted.SurveyId);
        Close();
        UISurveyForm.Show(accepted);
    }

    public void OnNavBack() => Close();

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#SurveyTitle"] = "A few questions",
        [kDescKey] = "Tell us what you think of the game and get a reward.",
        [kGoKey] = "Take the survey",
        [kBadLinkKey] = "This survey cannot be opened.",
    };

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        return UICommonWindows.Dialog<UISurvey>(nameof(UISurvey), 520, 560, animated: false, closesOnTapOutside: true,
            UIWindowFrame.TitleBand("#SurveyTitle"),
            UIWindowFrame.Close(),
            Ui("Desc").Band(140, 1, y: -150, inset: 30).Label("", 22),
            Ui("Reward").Box(120, 120, 0.5f, 0.5f, 0, -20).Panel(UIPalette.CellBack, catchInput: false).Children(
                Ui("Icon").Fill(12).With<Image>(i => i.RaycastTarget = false),
                Ui("Count").Box(110, 26, 0.5f, 0, 0, 14).Label("", 18)),
            Ui("BtnGo").Box(260, 72, 0.5f, 0, 0, 70).Button(UIPalette.Confirm, kGoKey, 24))
        .Build();
    }

    public static void RegisterTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        if (!UITemplateRegistry.Has(Res.templateGroup, Res.templatePath)) UITemplateRegistry.Register(Res, BuildTemplate);
        UISurveyForm.RegisterTemplate();
    }
}

/// <summary>
/// The survey entry of the map's menu: shown while the server's "ShowSurvey" switch is on and a survey is offered; a
/// tap opens the first one. A new survey list or new switches from the server re-evaluate it, hidden or not.
/// </summary>
public sealed class UIMenuEntrySurvey : Component
{
    Solvane.Engine.Services.Lifetime? mAlive;

    protected override void Awake()
    {
        GetComponent<Button>()?.AddClick(() => global::Game.Current.GetManager<SurveyMan>().OpenSurvey());
        mAlive = new Solvane.Engine.Services.Lifetime();
        MessageCenter.Get<MSG.GAME_SURVEY_REFRESH>().Subscribe(_RefreshVisibility, mAlive);
        MessageCenter.Get<MSG.GAME_SWITCH_REFRESH>().Subscribe(_RefreshVisibility, mAlive);
        _RefreshVisibility();
    }

    protected override void OnDestroy() => mAlive?.Dispose();

    // A restarting game refreshes its switches before it has made its managers, while the map of the game before
    // still shows this entry: the entry stays as it is until the survey list of the new game arrives.
    void _RefreshVisibility()
    {
        var game = global::Game.Current;
        // A restart refreshes the switches before the new game object has made its managers.
        if (!game.managersMade) return;
        Node.SetActive(game.switches.isShowSurvey && game.GetManager<SurveyMan>().SurveyAvailable);
    }

    public const string kEntryKey = "#HudEntrySurvey";

    public static UILayout Layout()
    {
        UISurvey.RegisterTemplate();
        I18N.SetPredefineTextsWhereMissing(new Dictionary<string, string> { [kEntryKey] = "Survey" });
        return Ui("EntrySurvey").Box(130, 72, 0.5f, 0.5f, 0, -130).Button(UIPalette.HudEntry, kEntryKey, 20).With<UIMenuEntrySurvey>();
    }
}
