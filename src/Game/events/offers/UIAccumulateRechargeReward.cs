using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The recharge ladder's rewards after the player's window is over: opening it claims every step that was reached
/// and not claimed, and shows every grant in a row of cells that scrolls sideways once they outgrow it; closing it
/// (the claim button, the close, the mask, the back key) flies the rewards from the claim button to their counters.
/// </summary>
public sealed class UIAccumulateRechargeReward : UIBase, INavBack
{
    public static UIResource Res => UIConfig.Get(nameof(UIAccumulateRechargeReward));
    public const string kPanel = "Content/Panel";
    public const string kItems = kPanel + "/Items", kBtnClaim = kPanel + "/BtnClaim";

    readonly List<RewardCommitData> mClaimed = [];

    public AccumulateRechargeEvent? activity { get; private set; }
    /// <summary>What opening the window claimed, in step order.</summary>
    public IReadOnlyList<RewardCommitData> claimed => mClaimed;
    /// <summary>The reward cells showing, in grant order.</summary>
    public IReadOnlyList<Node> cells => mCells;
    public int cellsShown => mCells.Count;
    List<Node> mCells = [];

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kBtnClaim)?.GetComponent<Button>()?.AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // Only the event it is handed: opened without one, it claims nothing.
        activity = items is { Length: > 0 } ? items[0] as AccumulateRechargeEvent : null;
        ClaimAndShow();
    }

    void ClaimAndShow()
    {
        mClaimed.Clear();
        if (activity is { hasUnclaimedReward: true } e)
            foreach (var step in e.progressConfigs.ToList())
                if (e.CanClaim(step.Id)) e.TryClaimReward(step.Id, mClaimed);
        mCells = RewardStrip.Show(Node.Find(kItems), mClaimed.Select(r => (r.rewardId, r.rewardCount)).ToList(),
            UIRewardUtility.economy.GetRewardIcon, n => "x" + n.ToString("N0", CultureInfo.InvariantCulture));
        if (Node.FindComponent<Text>(kPanel + "/Desc") is { } desc)
            desc.Value = I18N.Text(mClaimed.Count > 0 ? "#AccumulateRechargeRewardDesc" : "#AccumulateRechargeRewardNone");
    }

    public void OnNavBack() => Close();

    protected override void OnPostClose()
    {
        // Every reward claimed flies from the claim button, so each is committed when it lands.
        UIRewardUtility.FlyRewardList(mClaimed.ToList(), Node.Find(kBtnClaim)?.Position ?? Node.Position, 100);
        mClaimed.Clear();
        mCells = [];
    }

    public static Node BuildTemplate() =>
        Ui(nameof(UIAccumulateRechargeReward)).Fill().With<UIAccumulateRechargeReward>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 520, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.OfferPurple, catchInput: false).Children(
                        Ui("Title").Fill().Label("#AccumulateRechargeTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Desc").Band(60, 1, y: -140, inset: 30).Label("", 20, color: UIPalette.Ink),
                    RewardStrip.Layout("Items", 96, 0.5f, 10),
                    Ui("BtnClaim").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#AccumulateRechargeClaim", 26)))).Build();
}
