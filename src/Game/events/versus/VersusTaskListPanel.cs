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
/// The versus race's panel: its track, the race energy with the count-down to its next point, the ending badge, the
/// progression and ranking windows. Until the race's entry item is out, the panel offers it (its picture, its info,
/// a claim that flies it to the board); once out, Go enters the race's board.
/// </summary>
public sealed class MBEventPVP : MBEventWithEntry
{
    public const string kClaimKey = "#CommonButtonGet", kEndingKey = VersusWindows.kEndingKey;

    MBRewardTrackNode? mTrack;
    Node? mEnding, mRanking, mGroupInfo, mGroupEntry, mDotEntry, mEnergyRoot;
    UIImageRes? mEntry;
    Text? mEnergy, mEnergyCD, mInfoDesc, mEntryDesc;
    int mChargeSec = -1;
    RewardCommitData? mClaimed;
    Node? mEntryClaimed;
    // When the entry was claimed here, and whether the row still stands for it.
    double mClaimedAt = double.NegativeInfinity;
    bool mHolding;

    /// <summary>
    /// Seconds the claimed entry's row stays, "Claimed" where its button was, before the race's Go takes its place: a
    /// second tap of the finger that claimed meets no button.
    /// </summary>
    public const float kClaimHold = 1f;

    public MBRewardTrackNode? track => mTrack;
    public Node? objEnding => mEnding;
    public Node? btnRanking => mRanking;
    public Node? groupInfo => mGroupInfo;
    public Node? groupEntry => mGroupEntry;
    public Node? dotEntry => mDotEntry;
    public UIImageRes? imgEntry => mEntry;
    public Button? btnEntry { get; private set; }
    public Button? btnEntryInfo { get; private set; }
    public Button? btnInfo { get; private set; }
    public string energyText => mEnergy?.Value ?? "";
    public Text? chargeText => mEnergyCD;

    protected override string confirmPath => "GroupInfo/BtnConfirm";

    /// <summary>The versus event's energy, taken as the task list sets the panel up.</summary>
    IEventEnergyPort energy = null!;

    public override void Init(UITaskList parent)
    {
        base.Init(parent);
        energy = GameScope.Get<IEventEnergyPort>();
        mTrack = Node.Find("PVPNode")?.GetComponent<MBRewardTrackNode>();
        mTrack?.Init(null);
        mEnding = Node.Find("Ending");
        mRanking = Node.Find("BtnRanking");
        mGroupInfo = Node.Find("GroupInfo");
        mGroupEntry = Node.Find("GroupEntry");
        mDotEntry = Node.Find("GroupEntry/BtnConfirm/Dot");
        mEnergyRoot = Node.Find("PvpEnergy");
        mEnergy = Node.Find("PvpEnergy/Text")?.GetComponent<Text>();
        mEnergyCD = Node.Find("PvpEnergy/TextCountdown")?.GetComponent<Text>();
        mInfoDesc = Node.Find("GroupInfo/TextDesc")?.GetComponent<Text>();
        mEntryDesc = Node.Find("GroupEntry/TextDesc")?.GetComponent<Text>();
        mEntry = Node.Find("GroupEntry/ImgEntry")?.GetComponent<UIImageRes>();
        btnInfo = Node.Find("BtnInfo")?.GetComponent<Button>();
        btnInfo?.AddClick(() => OpenThrough(VersusWindows.HelpWindow));
        EntryPanelLook.Click(Node, "BtnRanking", () => OpenThrough(ActivityNoticePVP.RankingWindow));
        btnEntryInfo = Node.Find("GroupEntry/ImgEntry/BtnInfo")?.GetComponent<Button>();
        btnEntryInfo?.AddClick(() => { if (activity is PvpEvent v && v.EntryId > 0) UIUtility.ShowItemInfo(v.EntryId, false, null); });
        btnEntry = Node.Find("GroupEntry/BtnConfirm")?.GetComponent<Button>();
        btnEntry?.AddClick(ClaimEntry);
        mEntryClaimed = Node.Find("GroupEntry/Claimed");
    }

    /// <summary>The claimed entry's row still stands, "Claimed" in place of its button.</summary>
    public bool entryClaimedShown => mEntryClaimed?.ActiveInHierarchy == true;

    protected override void Update()
    {
        if (!mHolding || Time.UnscaledTime - mClaimedAt < kClaimHold) return;
        mHolding = false;
        if (shownEvent != null && Node.ActiveInHierarchy) Refresh(shownEvent);
    }

    protected override void Subscribe(Lifetime enabled)
    {
        base.Subscribe(enabled);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(() => { if (Node.ActiveInHierarchy) RefreshCharge(); }, enabled);
        MessageCenter.Get<MSG.GAME_MERGE_PVP_ENERGY_CHANGE>().Subscribe((_, _) => { if (Node.ActiveInHierarchy) RefreshEnergy(); }, enabled);
    }

    /// <summary>The entry is out, or on its way to the board.</summary>
    bool EntryOut(PvpEvent v) => v.EntryClaimed || mClaimed is { isCommitted: false };

    protected override void RefreshKind()
    {
        RefreshEnergy();
        mChargeSec = -1;
        RefreshCharge();
        if (activity is not PvpEvent v) return;
        if (v.ActiveTrack is { } t && mTrack != null)
        {
            t.delay = false;
            mTrack.Refresh(t);
        }
        mEnding?.SetActive(v.EndingSoon);
        mRanking?.SetActive(!v.RankingHide);
        bool claimed = EntryOut(v);
        bool hold = claimed && mHolding;
        mGroupInfo?.SetActive(claimed && !hold);
        mGroupEntry?.SetActive(!claimed || hold);
        btnEntry?.Node.SetActive(!hold);
        mEntryClaimed?.SetActive(hold);
        if (!claimed && v.EntryImage.Length > 0) mEntry?.SetImage(v.EntryImage);
        string desc = I18N.Text(v.ActiveConfig?.Desc);
        if (mInfoDesc != null) TextFit.Set(mInfoDesc, desc, 18 * kUnit, 12 * kUnit);
        if (mEntryDesc != null) TextFit.Set(mEntryDesc, desc, 18 * kUnit, 12 * kUnit);
    }

    protected override void RefreshDot()
    {
        if (activity is not PvpEvent v) return;
        mDot?.SetActive(v.ActiveTrack?.AnyUnclaimed(false) == true);
        mDotEntry?.SetActive(!EntryOut(v));
    }

    void RefreshEnergy()
    {
        if (mEnergy != null) mEnergy.Value = energy.energy.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The count-down to the next energy point, written when its whole seconds change; none at the refill cap.</summary>
    void RefreshCharge()
    {
        if (mEnergyRoot is not { ActiveInHierarchy: true } || mEnergyCD == null) return;
        var e = energy;
        bool filling = e.energy < e.refillCap;
        mEnergyCD.Node.SetActive(filling);
        if (!filling) return;
        int sec = Math.Max(0, e.nextRefillMilli / 1000);
        if (sec == mChargeSec) return;
        mChargeSec = sec;
        mEnergyCD.Value = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}", sec / 60, sec % 60);
    }

    protected override void ConfirmClick() => EnterBoard();

    protected override void SetupColor(ActivityStyle style, Node panel)
    {
        Outline(style, panel, "Title", "task_title");
        style.SetupColor(panel, "GroupInfo/TextDesc", "notice_desc");
        style.SetupColor(panel, "GroupEntry/TextDesc", "notice_desc");
        Outline(style, panel, kTrackText, "notice_desc");
        Outline(style, panel, kTrackCount, "reward_count");
    }

    /// <summary>The race track's value text and its node's count, outlined in the race's style.</summary>
    public const string kTrackText = "PVPNode/Text", kTrackCount = "PVPNode/Reward/Group/Item/TextCount";

    /// <summary>Hands the entry item out: it flies from its picture to the board, and the panel turns to the race.</summary>
    void ClaimEntry()
    {
        if (activity is not PvpEvent v || EntryOut(v) || !v.TryClaimEntry(out var data) || data == null) return;
        mClaimed = data;
        mClaimedAt = Time.UnscaledTime;
        mHolding = true;
        UIRewardUtility.FlyReward(data, (mEntry?.Node ?? Node).Position, 120);
        if (shownEvent != null) Refresh(shownEvent);
    }

    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        mClaimed = null;
        mChargeSec = -1;
        mClaimedAt = double.NegativeInfinity;
        mHolding = false;
    }

    public static UILayout Layout(string name) =>
        Ui(name).Box(536, 250).Panel(UIPalette.Windows.EventEntryCard).With<MBEventPVP>(p => p.Type = (int)ActivityType.PvpEvent).Children(
            EntryPanelLook.TitleRow()[0], EntryPanelLook.TitleRow()[1],
            EntryPanelLook.Ending(kEndingKey),
            Ui("PvpEnergy").Box(220, 30, 0, 1, 125, -64).Children(
                Ui("Icon").Box(28, 28, 0, 0.5f, 14, 0).Panel(Color.White, catchInput: false).With<UIImageRes>(r => { r.SetUseNativeSize(false); r.SetImage(CurrencyArt.kGroup, ItemIconCache.kRaceEnergyAsset); }),
                Ui("Text").Box(60, 30, 0, 0.5f, 62, 0).Label("", 20, TextAlignment.MiddleLeft),
                Ui("TextCountdown").Box(100, 30, 0, 0.5f, 150, 0).Label("", 18, TextAlignment.MiddleLeft).Hidden()),
            RewardTrackLayouts.Segment<MBRewardTrackNode>("PVPNode", 300, 22, 0, 0, 230, 130),
            Ui("GroupInfo").Box(536, 90, 0.5f, 0, 0, 45).Hidden().Children(
                Ui("TextDesc").Box(270, 60, 0, 0, 260, 40).Label("", 18, TextAlignment.MiddleLeft),
                EntryPanelLook.Go("BtnConfirm", TaskWindows.kGoKey, 40)),
            Ui("GroupEntry").Box(536, 90, 0.5f, 0, 0, 45).Hidden().Children(
                Ui("ImgEntry").Box(64, 64, 0, 0, 152, 40).Panel(Color.White, catchInput: false).With<UIImageRes>(r => r.SetUseNativeSize(false)).Children(
                    Ui("BtnInfo").Box(22, 22, 0, 1, 4, -4).Mark(UIMarks.kInfo, catchInput: true).With<Button>()),
                Ui("TextDesc").Box(210, 60, 0, 0, 298, 40).Label("", 18, TextAlignment.MiddleLeft),
                EntryPanelLook.Go("BtnConfirm", kClaimKey, 40),
                Ui("Claimed").Box(120, 56, 1, 0, -70, 40).Label(MBTaskCellEvent.kClaimedKey, 22, color: UIPalette.Confirm).Hidden().Children(
                    Ui("Tick").Box(22, 22, 0, 0.5f, -4, 0).Mark(UIMarks.kTick))),
            EntryPanelLook.Info("BtnInfo", 36, 40),
            EntryPanelLook.Ranking("BtnRanking", 90, 40));
}
