/*
 * Draws the ladder from the recharge event's own data and keeps no progress itself: amounts,
 * thresholds and claim states are read afresh on each Refresh. OnCreate finds the rows and wires
 * the buttons once. Each opening then looks up the event, syncs its purchases, draws, and
 * subscribes to the second tick and to reward updates until OnPostClose. The tick moves the
 * count-down and can close the window, and a tap on a row's button goes through Claim, which draws
 * again.
 */
using System.Globalization;
using Config;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The recharge ladder: what the player has spent since joining, and each step with its price, its goods and its
/// state (claim, claimed, or how far off it is), with the count-down of the player's own window. Claimed goods fly
/// from the step's cells.
/// </summary>
public sealed class UIAccumulateRecharge : UIBase
{
    public static UIResource Res => UIConfig.Get(nameof(UIAccumulateRecharge));
    public const string kPanel = "Content/Panel";
    public const int kSteps = 4, kCells = 3;

    /// <summary>
    /// The rows found in OnCreate, in ladder order: the row at i shows progressConfigs[i], and
    /// Refresh and Claim both rely on that match.
    /// </summary>
    readonly List<Node> mRows = [];
    bool mBarHidden;
    Text? spent, countDown;
    /// <summary>
    /// Owns the message subscriptions of one opening; disposing it ends them, so it is null while
    /// the window is closed.
    /// </summary>
    Lifetime? mOpen;

    public AccumulateRechargeEvent? activity { get; private set; }
    public string spentText => spent?.Value ?? "";
    public string countDownText => countDown?.Value ?? "";
    public Node? Row(int i) => i < mRows.Count ? mRows[i] : null;
    public string StateOf(int i) => Row(i)?.FindComponent<Text>("State")?.Value ?? "";
    /// <summary>
    /// Reads the button's own switch, not whether its row is shown; false when the row or the
    /// button is not found.
    /// </summary>
    public bool ClaimShown(int i) => Row(i)?.Find("BtnClaim")?.ActiveSelf ?? false;

    protected override void OnCreate()
    {
        Node.Find("Mask")?.GetComponent<Button>()?.AddClick(Close);
        Node.Find(kPanel + "/BtnClose")?.GetComponent<Button>()?.AddClick(Close);
        spent = Node.FindComponent<Text>(kPanel + "/Spent");
        countDown = Node.FindComponent<Text>(kPanel + "/CountDown");
        for (int i = 0; i < kSteps; i++)
        {
            var row = Node.Find(kPanel + "/Steps/Step" + i.ToString(CultureInfo.InvariantCulture));
            if (row == null) continue;
            // A copy for the click handler: a for loop's variable is shared by all its lambdas, so
            // capturing i would make each button claim index 4, the value the loop ends on.
            int index = i;
            row.Find("BtnClaim")?.GetComponent<Button>()?.AddClick(() => Claim(index));
            mRows.Add(row);
        }
    }

    protected override void OnPreOpen(object?[] items)
    {
        activity = OfferWindows.Event<AccumulateRechargeEvent>(ActivityType.AccumulateRechargeEvent);
        if (activity != null) DataTracker.TrackAccRechargePop(activity.Id, activity.RTag);
        // Synced ahead of Refresh, so that the first drawing already counts purchases the event
        // had not taken in.
        activity?.SyncIAPProgress();
        Refresh();
        // An opening that was not closed first would otherwise leave its subscriptions running
        // beside the new ones.
        mOpen?.Dispose();
        mOpen = new Lifetime();
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(OnSecond, mOpen);
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(_ => Refresh(), mOpen);
        // The window covers the top bar: the bar hides while it is open.
        if (!mBarHidden) MessageCenter.Get<MSG.UI_TOP_BAR_PUSH_STATE>().Dispatch(UITopBar.State.Hide);
        mBarHidden = true;
    }

    protected override void OnPostClose()
    {
        mOpen?.Dispose();
        mOpen = null;
        // Pops only what OnPreOpen pushed; the flag keeps pushes and pops in pairs when either
        // method runs twice.
        if (mBarHidden) MessageCenter.Get<MSG.UI_TOP_BAR_POP_STATE>().Dispatch();
        mBarHidden = false;
    }

    /// <summary>
    /// Runs on each second's message. Without an event it does nothing, so the window then stays
    /// until the player closes it.
    /// </summary>
    void OnSecond()
    {
        if (activity is not { } e) return;
        if (e.HasUnSyncedIAPProgress())
        {
            e.SyncIAPProgress();
            Refresh();
        }
        // Seconds left in the player's window, negative once it is over. The text is held at zero,
        // while the closing test below needs the raw value.
        long remain = e.PersonalEnd - global::Game.GetTimestampSeconds();
        if (countDown != null) UIUtility.CountdownShortDDHHMMSS(countDown, Math.Max(0, remain));
        // Past its window the ladder stays open only for what is left to claim.
        if (remain <= 0 && !e.hasUnclaimedReward) Close();
    }

    /// <summary>
    /// Redraws everything from the event, so it can be called at any time after OnCreate; with no
    /// event the window keeps what it last showed.
    /// </summary>
    void Refresh()
    {
        if (activity is not { } e) return;
        long total = e.GetTotalRechargeAmount();
        if (spent != null) spent.Value = I18N.FormatText("#AccumulateRechargeSpent", e.FormatAmountText(total));
        OnSecondCountDown(e);
        var steps = e.progressConfigs;
        for (int i = 0; i < mRows.Count; i++)
        {
            var row = mRows[i];
            // Rows without a step are hidden, and steps beyond the rows built are not drawn: with
            // 3 steps the fourth row goes dark.
            row.SetActive(i < steps.Count);
            if (i >= steps.Count) continue;
            var step = steps[i];
            long threshold = e.Threshold(step);
            if (row.FindComponent<Text>("Price") is { } price) price.Value = e.FormatAmountText(threshold);
            OfferWindows.ShowRewards(row.Find("Cells"), step.Goods);
            bool claimed = e.HasClaimed(step.Id), can = e.CanClaim(step.Id);
            row.Find("BtnClaim")?.SetActive(can);
            // The state text and the claim button share one place in the row, so the text is
            // emptied while the button shows. Otherwise it says claimed, or the amount missing: a
            // total of 300 against a threshold of 500 leaves 200.
            if (row.FindComponent<Text>("State") is { } state)
                state.Value = claimed ? I18N.Text("#AccumulateRechargeClaimed")
                    : can ? ""
                    : I18N.FormatText("#AccumulateRechargeLeft", e.FormatAmountText(threshold - total));
            // The cast comes before the division, as whole numbers would give 0 for 300 / 500
            // instead of 0.6. A total of 700 is held at 1, and a threshold of zero counts as full
            // rather than being divided by.
            if (row.FindComponent<Image>("Bar/Fill") is { } fill) fill.FillAmount = threshold > 0 ? Math.Clamp((float)total / threshold, 0, 1) : 1;
        }
    }

    /// <summary>
    /// Lets Refresh set the count-down at once, rather than leaving it blank until the first tick.
    /// </summary>
    void OnSecondCountDown(AccumulateRechargeEvent e)
    {
        if (countDown != null) UIUtility.CountdownShortDDHHMMSS(countDown, Math.Max(0, e.PersonalEnd - global::Game.GetTimestampSeconds()));
    }

    void Claim(int index)
    {
        if (activity is not { } e || index >= e.progressConfigs.Count) return;
        var rewards = new List<RewardCommitData>();
        // A refused claim stops here, before anything flies; a granted one has filled the list
        // with what to fly.
        if (!e.TryClaimReward(e.progressConfigs[index].Id, rewards)) return;
        // Showing the goods again returns the cells the rewards start from, so this has to come
        // before the flight.
        var cells = OfferWindows.ShowRewards(mRows[index].Find("Cells"), e.progressConfigs[index].Goods);
        OfferWindows.FlyFromCells(rewards, cells, true);
        Refresh();
    }

    /// <summary>
    /// Rows are 120 high and set 132 apart, which leaves 12 between them: their offsets are -70,
    /// -202, -334 and -466.
    /// </summary>
    static UILayout Step(int i) =>
        Ui("Step" + i.ToString(CultureInfo.InvariantCulture)).Box(500, 120, 0.5f, 1, 0, -70 - i * 132).Panel(UIPalette.CellBack, catchInput: false).Children(
            Ui("Price").Box(120, 40, 0, 1, 70, -30).Label("", 26, color: UIPalette.Ink),
            Ui("Bar").Box(110, 14, 0, 0, 70, 30).Panel(UIPalette.ProgressBack, catchInput: false).Children(
                Ui("Fill").Fill(2).With<Image>(img =>
                {
                    img.Color = UIPalette.Windows.PiggyFill;
                    img.RaycastTarget = false;
                    // The filled type is what makes the bar follow the FillAmount that Refresh
                    // sets.
                    img.Type = ImageType.Filled;
                })),
            Ui("Cells").Box(230, 90, 0.5f, 0.5f, -10, 0).With<GridLayoutGroup>(g =>
            {
                // Three cells of 70 with two gaps of 8 take 226 of the box's 230, so a fourth
                // would not fit on the line.
                g.CellSize = new System.Numerics.Vector2(70, 70) * kUnit;
                g.Spacing = new System.Numerics.Vector2(8, 8) * kUnit;
                g.ChildAlignment = TextAlignment.MiddleCenter;
            }).Children(Enumerable.Range(0, kCells).Select(c =>
                Ui("Cell" + c.ToString(CultureInfo.InvariantCulture)).Box(70, 70).Panel(UIPalette.RewardBack, catchInput: false).Hidden().Children(
                    Ui("Icon").Box(48, 48, 0.5f, 0.6f).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)),
                    Ui("Num").Band(20, 0, y: 10).Label("", 16, color: UIPalette.Ink))).ToArray()),
            Ui("State").Box(130, 60, 1, 0.5f, -75, 0).Label("", 20, color: UIPalette.Ink),
            Ui("BtnClaim").Box(120, 56, 1, 0.5f, -75, 0).Button(UIPalette.Confirm, "#AccumulateRechargeClaim", 24).Hidden());

    /// <summary>
    /// The node names here are the paths that OnCreate and Refresh look up, so a rename has to be
    /// made in both places.
    /// </summary>
    public static Node BuildTemplate() =>
        Ui(nameof(UIAccumulateRecharge)).Fill().With<UIAccumulateRecharge>().Children(
            UIWindowFrame.Mask(),
            UIWindowFrame.Content(
                UIWindowFrame.Panel(540, 860, paper: UIPalette.OfferPaper).Children(
                    Ui("TitleBg").Band(90, 1, y: -60, inset: 30).Panel(UIPalette.OfferPurple, catchInput: false).Children(
                        Ui("Title").Fill().Label("#AccumulateRechargeTitle", 34, color: UIPalette.OnButton)),
                    UIWindowFrame.Close(),
                    Ui("Desc").Band(60, 1, y: -140, inset: 30).Label("#AccumulateRechargeDesc", 20, color: UIPalette.Ink),
                    Ui("Spent").Band(40, 1, y: -195, inset: 30).Label("", 26, color: UIPalette.Ink),
                    Ui("Steps").Fill(0, 70, 0, 220).Children(Enumerable.Range(0, kSteps).Select(Step).ToArray()),
                    Ui("CountDown").Band(34, 0, y: 40).Label("", 22, color: UIPalette.Ink)))).Build();
}
