/*
 * Splits the hand-over in two: opening claims from the event into mClaimed and draws the cells
 * from that list, and closing sends the same list flying and empties it. The buttons and the back
 * key do nothing but call Close, so OnPostClose is the one place where rewards leave the window.
 * The list must therefore stay untouched between the two.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The recharge ladder's rewards after the player's window is over: opening it claims every step that was reached
/// and not claimed, and shows what that granted; closing it (the claim button, the close, the mask, the back key)
/// flies the rewards to their counters.
/// </summary>
public sealed class UIAccumulateRechargeReward : UIBase, INavBack
{
    public static UIResource Res => UIConfig.Get(nameof(UIAccumulateRechargeReward));
    public const string kPanel = "Content/Panel";
    public const string kItems = kPanel + "/Items", kBtnClaim = kPanel + "/BtnClaim";
    public const int kCells = 10;

    /// <summary>
    /// Rewards claimed but not yet sent flying, filled by ClaimAndShow and emptied by OnPostClose.
    /// </summary>
    readonly List<RewardCommitData> mClaimed = [];

    public AccumulateRechargeEvent? activity { get; private set; }
    /// <summary>What opening the window claimed, in step order.</summary>
    public IReadOnlyList<RewardCommitData> claimed => mClaimed;
    /// <summary>
    /// Counts the cells switched on, so it stops at the number of cells even when more rewards were
    /// claimed.
    /// </summary>
    public int cellsShown => Node.Find(kItems) is { } row ? Enumerable.Range(0, row.ChildCount).Count(i => row.GetChild(i).ActiveSelf) : 0;

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kBtnClaim)?.GetComponent<Button>()?.AddClick(Close);
    }

    protected override void OnPreOpen(object?[] items)
    {
        // The opener may pass the event as the first item; with no item, or one of another type,
        // the event is looked up instead.
        activity = items is { Length: > 0 } && items[0] is AccumulateRechargeEvent given ? given
            : OfferWindows.Event<AccumulateRechargeEvent>(ActivityType.AccumulateRechargeEvent);
        ClaimAndShow();
    }

    void ClaimAndShow()
    {
        mClaimed.Clear();
        // Walks a copy of the steps, so a claim that changes the event's list cannot break the
        // loop. Each claim adds to the same list.
        if (activity is { hasUnclaimedReward: true } e)
            foreach (var step in e.progressConfigs.ToList())
                if (e.CanClaim(step.Id)) e.TryClaimReward(step.Id, mClaimed);
        var row = Node.Find(kItems);
        for (int i = 0; row != null && i < row.ChildCount; i++)
        {
            var cell = row.GetChild(i);
            // Cells past the rewards are hidden, which also clears those left from an earlier
            // opening. With 12 rewards all 10 cells show, and the last two stay in the list
            // without a cell.
            cell.SetActive(i < mClaimed.Count);
            if (i >= mClaimed.Count) continue;
            var r = mClaimed[i];
            if (UIRewardUtility.economy.GetRewardIcon(r.rewardId, r.rewardCount) is { } icon) cell.FindComponent<UIImageRes>("Icon")?.SetImage(icon.Group, icon.Asset);
            // Grouped the same way in every locale: 1500 reads "x1,500".
            if (cell.FindComponent<Text>("Num") is { } num) num.Value = "x" + r.rewardCount.ToString("N0", CultureInfo.InvariantCulture);
        }
        if (Node.FindComponent<Text>(kPanel + "/Desc") is { } desc)
            desc.Value = I18N.Text(mClaimed.Count > 0 ? "#AccumulateRechargeRewardDesc" : "#AccumulateRechargeRewardNone");
    }

    public void OnNavBack() => Close();

    protected override void OnPostClose()
    {
        // Every reward claimed flies from its cell (one past the cells from the claim button), so each is committed when it lands.
        var cells = new List<Node>();
        if (Node.Find(kItems) is { } row)
            for (int i = 0; i < row.ChildCount && i < mClaimed.Count; i++) cells.Add(row.GetChild(i));
        // The start for rewards without a cell, or the window's own position if the button is not
        // found.
        var from = Node.Find(kBtnClaim)?.Position ?? Node.Position;
        // With 12 rewards, 0 to 9 start from their cells, and 10 and 11 from the button.
        for (int i = 0; i < mClaimed.Count; i++) UIRewardUtility.FlyReward(mClaimed[i], i < cells.Count ? cells[i].Position : from, 100);
        // Emptied only after the flights have started, so that a second close sends nothing again.
        mClaimed.Clear();
    }

    /// <summary>
    /// The names Items and BtnClaim must match kItems and kBtnClaim. Desc starts blank because
    /// ClaimAndShow picks its text by whether anything was claimed.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIAccumulateRechargeReward)).Fill().With<UIAccumulateRechargeReward>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 520, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.OfferPurple, catchInput: false).Children(
                        Ui("Title").Fill().Label("#AccumulateRechargeTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Desc").Band(60, 1, y: -140, inset: 30).Label("", 20, color: UIPalette.Ink),
                    OfferWindows.Cells("Items", kCells, 80, 0.5f, 10),
                    Ui("BtnClaim").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, "#AccumulateRechargeClaim", 26)))).Build();
}
