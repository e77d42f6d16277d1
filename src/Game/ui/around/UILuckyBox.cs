using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The lucky box on offer: what it holds, a button that watches an ad to claim it and one that dismisses it
/// (the next box then comes after the cool-down). Offered as an idle pop-up when a box appears.
/// </summary>
public sealed class UILuckyBox : UIBase, INavBack
{
    /// <summary>The back key is the close button: the offer is declined.</summary>
    public void OnNavBack() => _Finish(false);

    public const string kIdleAction = "LuckyBox";
    const string kPanel = "Content/Panel/";
    public static readonly UIResource Res = UIConfig.Get(nameof(UILuckyBox));

    Text mReward = null!;
    Button mClaim = null!, mLater = null!;
    bool mBusy;

    /// <summary>The running game's lucky box, taken as the window opens.</summary>
    AdsFeatureLuckyBox? box;

    public Button claimButton => mClaim;
    public Button laterButton => mLater;
    public string rewardText => mReward.Value;

    protected override void OnCreate()
    {
        mReward = Node.FindComponent<Text>(kPanel + "Reward");
        mClaim = Node.FindComponent<Button>(kPanel + "BtnClaim");
        mLater = Node.FindComponent<Button>(kPanel + "BtnLater");
        mClaim.AddClick(() => _Finish(true));
        mLater.AddClick(() => _Finish(false));
        Node.FindComponent<Button>(kPanel + "BtnClose").AddClick(() => _Finish(false));
    }

    protected override void OnPreOpen(object?[] items)
    {
        mBusy = false;
        var game = this.OwnGame();
        box = game.GetManager<MiscMan>().luckyBox;
        var r = box?.luckyBoxReward;
        mReward.Value = r == null ? "" : game.rewardMan.GetRewardString(r.Id, r.Count);
        box?.ReportShown();
    }

    void _Finish(bool claim)
    {
        if (mBusy) return;
        if (box is not { hasLuckyBox: true } b)
        {
            Close();
            return;
        }
        mBusy = true;
        b.FinishLuckyBox(claim).OnFinish(t =>
        {
            mBusy = false;
            if (t is ResultedAsyncTask<RewardCommitData> { isSuccess: true, result: { } reward }) MailWindows.Fly([reward], mClaim.Node);
            else if (claim && !t.isSuccess) UIUtility.ShowToast("#LuckyBoxAdFailed");
            if (t.isSuccess && isOpen) Close();
        });
    }

    /// <summary>Queues the window for the next idle moment (once per offered box), while <paramref name="box"/> still holds one.</summary>
    public static void Offer(IIdlePopups popups, AdsFeatureLuckyBox box) => popups.RegisterIdleAction(kIdleAction, 0, () =>
    {
        if (!UIManager.HasInstance || !box.hasLuckyBox) return false;
        Res.Open();
        return true;
    });

    /// <summary>The two buttons' widths and the room between them (design units): apart, so neither is tapped for the other.</summary>
    public const float kLaterWidth = 170, kClaimWidth = 236, kButtonGap = 24;
    /// <summary>How far the pair stands left of the middle, so that it is centred in the window.</summary>
    const float kShift = (kClaimWidth - kLaterWidth) / 2;

    public static Node BuildTemplate()
    {
        I18N.SetPredefineTextsWhereMissing(Texts);
        // The box comes by itself, often right after a level up: its buttons stand side by side above the place
        // where the level window's button was, so a second tap there declines nothing.
        return UICommonWindows.Dialog<UILuckyBox>("UILuckyBox", 480, 460, animated: false,
            UIWindowFrame.TitleBand("#LuckyBoxTitle"),
            UIWindowFrame.Close(),
            Ui("Box").Box(120, 120, 0.5f, 1, 0, -130).Mark(UIMarks.kLuckyBox),
            Ui("Text").Band(60, 1, y: -220, inset: 24).Label("#LuckyBoxText", 22),
            Ui("Reward").Band(40, 1, y: -262, inset: 24).Label("", 26),
            Ui("BtnLater").Box(kLaterWidth, 70, 0.5f, 0, -(kButtonGap + kLaterWidth) / 2 - kShift, 130).Button(UIPalette.Neutral, "#LuckyBoxLater", 24),
            Ui("BtnClaim").Box(kClaimWidth, 70, 0.5f, 0, (kButtonGap + kClaimWidth) / 2 - kShift, 130).Button(UIPalette.Confirm, "#LuckyBoxClaim", 24))
        .Build();
    }

    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        ["#LuckyBoxTitle"] = "Lucky box",
        ["#LuckyBoxText"] = "Watch a short ad and the box is yours:",
        ["#LuckyBoxClaim"] = "Watch and claim",
        ["#LuckyBoxLater"] = "Not now",
        ["#LuckyBoxAdFailed"] = "The ad did not run to its end: the box is still here.",
    };

    public static void RegisterTemplates() => UITemplateRegistry.Register(Res, BuildTemplate);
}
