using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The five-star rating prompt. It only collects the score: confirming hands it to the rating manager,
/// which sends a top score to the store page and a lower one to customer service. The confirm button
/// shows once a star is chosen (a greyed one stands in before); closing rates nothing. Every opening
/// counts as today's prompt, even when the player closes it at once.
/// </summary>
public sealed class UIRate : UIBase, INavBack
{
    public const int kStars = 5;

    Button mBtnClose = null!, mBtnConfirm = null!, mBtnNotReady = null!;
    readonly Button[] mStars = new Button[kStars];
    readonly Node[] mFills = new Node[kStars];
    int mScore;

    public int score => mScore;
    public Button btnConfirm => mBtnConfirm;
    public Button btnNotReady => mBtnNotReady;
    public Button btnClose => mBtnClose;
    public Button Star(int index) => mStars[index];
    /// <summary>How many stars show filled.</summary>
    public int filledStars => mFills.Count(f => f.ActiveSelf);

    RateMan rate = null!;

    protected override void OnCreate()
    {
        mBtnClose = Node.FindComponent<Button>("Content/Panel/BtnClose");
        mBtnConfirm = Node.FindComponent<Button>("Content/Panel/BtnConfirm");
        mBtnNotReady = Node.FindComponent<Button>("Content/Panel/BtnNotReady");
        mBtnNotReady.Interactable = false;
        mBtnClose.AddClick(_OnBtnClose);
        mBtnConfirm.AddClick(_OnBtnConfirm);
        for (int i = 0; i < kStars; i++)
        {
            int index = i;
            var star = Node.Find($"Content/Panel/StarRoot/Star{i}")!;
            mStars[i] = star.FindComponent<Button>("Bg");
            mFills[i] = star.Find("Fill")!;
            mStars[i].AddClick(() => _OnBtnStar(index));
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        rate = Game.Current.GetManager<RateMan>();
        iap = Game.Current.GetManager<IAPShopMan>();
        mScore = 0;
        _Reset();
        rate.MarkShowed();
        DataTracker.TrackRateUsPop(RTag);
    }

    public void OnNavBack() => _OnBtnClose();

    void _Reset()
    {
        mBtnConfirm.Node.SetActive(false);
        mBtnNotReady.Node.SetActive(true);
        _SetScore(0);
    }

    void _SetScore(int score)
    {
        for (int i = 0; i < kStars; i++) mFills[i].SetActive(i < score);
    }

    void _OnBtnStar(int index)
    {
        int score = index + 1;
        _SetScore(score);
        mBtnConfirm.Node.SetActive(score > 0);
        mBtnNotReady.Node.SetActive(score <= 0);
        mScore = score;
        DataTracker.TrackRateUsStar(RTag);
    }

    void _OnBtnClose()
    {
        Close();
        DataTracker.TrackRateUsClose(RTag);
    }

    void _OnBtnConfirm()
    {
        int score = mScore;
        DataTracker.TrackRateUsSubmit(RTag, score);
        Close();
        rate.OnUserRated(score);
    }

    // The player's purchase tag, which every rating event carries.
    IAPShopMan iap = null!;
    int RTag => iap.RTag();

    public static Node BuildTemplate()
    {
        var stars = Enumerable.Range(0, kStars).Select(i =>
            Ui($"Star{i}").Box(80, 80, (i + 0.5f) / kStars, 0.5f).Children(
                Ui("Bg").Fill().Mark(UIMarks.kStarOff, catchInput: true).With<Button>(),
                Ui("Fill").Fill().Mark(UIMarks.kStar).Hidden())).ToArray();
        return UICommonWindows.Dialog<UIRate>("UIRate", 500, 420, animated: false,
            UIWindowFrame.TitleBand("#RateTitle"),
            UIWindowFrame.Close(),
            Ui("Tip").Band(70, 1, y: -110, inset: 24).Label("#RateTip", 22),
            Ui("StarRoot").Band(90, 0.5f, y: 0, inset: 40).Children(stars),
            Ui("BtnNotReady").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Neutral, "#RateConfirm"),
            Ui("BtnConfirm").Box(220, 70, 0.5f, 0, 0, 60).Button(UIPalette.Confirm, "#RateConfirm").Hidden())
        .Build();
    }
}
