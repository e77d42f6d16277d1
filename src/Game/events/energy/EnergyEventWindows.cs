using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The ladder of a track-only event (the energy event: energy spent; the merge event: merges): every reward row of
/// its track in a scrolling list, the bar filling down it to the points with the score marker on its tip, each row
/// claimed by hand once reached, a tip and the time left. After the end the end window lists what is still owed. The window's event kind is set by its template, so one class serves both.
/// </summary>
public sealed class UIEnergyEvent : ActivityUI<EnergyEventAlike>
{
    public const string kTips = "Content/Panel/Tips";
    public const string kList = "Content/Panel/List", kScore = kList + "/Marker/Text";
    /// <summary>The row height, the list's visible height and the row node's height, in layout units.</summary>
    public const float kCell = 96, kViewport = 540, kNode = 56;
    public const float kClaimIconSize = 150;
    /// <summary>The event kind the window serves (its template sets it).</summary>
    public ActivityType kind { get; set; } = ActivityType.EnergyEvent;
    protected override ActivityType activityType => kind;
    RewardLadderList mLadder = null!;

    public string tipsText => Node.Find(kTips)?.GetComponent<Text>()?.Value ?? "";
    public RewardLadderList ladder => mLadder;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        mLadder = new RewardLadderList(Node.Find(kList)!, kCell, kViewport, kNode, InfoClick, ClaimClick);
    }

    protected override void OnOpenWith(EnergyEventAlike e, object?[] items)
    {
        e.MarkVisited();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/Desc", I18N.Text(e.ActiveConfig.Desc));
        Refresh();
        mLadder.ScrollToMarker();
        // The bar follows this event's reward updates; another event's leave it as it is.
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(ev =>
        {
            if (ActivityMan.EventOf(ev) is EnergyEventAlike of && ReferenceEquals(of, Activity) && of.MainTrack is { } t) mLadder.RefreshProgress(t);
        }, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        RefreshCD();
    }

    void Refresh()
    {
        if (Activity?.MainTrack is not { } t) return;
        mLadder.RefreshList(t);
        mLadder.RefreshProgress(t);
        RefreshTips(t);
    }

    /// <summary>Every reward claimed, not merely reached: a row still waiting for its claim keeps the event's tip.</summary>
    void RefreshTips(RewardTrackEntity t)
    {
        bool done = t.Completed && !t.AnyUnclaimed(false);
        SetText(kTips, I18N.Text(done ? EnergyEventWindows.kAllClaimed : kind == ActivityType.MergeEvent ? EnergyEventWindows.kMergeTips : EnergyEventWindows.kEnergyTips));
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    void InfoClick(int id, RectTransform? iconRoot, float tipsOffset) =>
        UIUtility.ShowItemInfo(id, false, null, iconRoot?.Node.Position, (iconRoot?.Size.Y ?? 0) * 0.5f + tipsOffset);

    /// <summary>A row's claim: its rewards fly from their own slots and the ladder follows.</summary>
    void ClaimClick(MBGERewardCell cell)
    {
        if (Activity is { MainTrack: { } track } e && mLadder.Claim(cell, (at, list) => e.TryClaimReward(at.row, list), kClaimIconSize, track))
        {
            mLadder.RefreshProgress(track);
            RefreshTips(track);
        }
    }

    /// <summary>Claims row <paramref name="index"/> as its claim button does.</summary>
    public void Claim(int index)
    {
        if (index < mLadder.Cells.Count) ClaimClick(mLadder.Cells[index]);
    }
}

/// <summary>
/// A row of the energy and merge ladders. Unlike other ladders' rows, a claimed row shows only its ticks (the rewards
/// are gone), and the reached look (mask, background) marks a row waiting for its claim, not one already claimed. A
/// merge item counts "x{0}" and offers its info; any other reward counts "{0}" without it.
/// </summary>
public sealed class MBEnergyEventRewardCell : MBGERewardCell
{
    public override void Fill(SEBarReward row, int n, bool ready, bool claimed, bool sequential)
    {
        foreach (var (it, rc) in FillSlots(row, n))
        {
            it.group?.SetActive(!claimed);
            it.tick?.SetActive(claimed);
            // A claimed row's slots are reset as not ready.
            ResetItem(it, !claimed && ready);
            if (claimed) continue;
            it.id = rc.Id;
            it.imgIcon?.SetImage(global::Game.Current.GetManager<ObjectMan>().GetBasicConfig(rc.Id)?.Icon);
            bool merge = UIRewardUtility.economy.IsType(rc.Id, ObjConfigType.MergeItem);
            if (it.textCount != null) it.textCount.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, merge ? "x{0}" : "{0}", rc.Count);
            it.btnInfo?.Node.SetActive(merge);
        }
        bool claimable = ready && !claimed;
        imgMask?.SetActive(claimable);
        imgLock?.SetActive(!ready);
        claimState = claimable ? 1 : ready ? 2 : 0;
        btnClaim?.Look(claimState);
        if (btnClaim1 != null) btnClaim1.Interactable = claimable;
        if (imgBg != null) imgBg.Color = claimable ? cellBgReady : cellBgNormal;
    }
}

/// <summary>
/// The end of a track-only event: every reward reached and not claimed, added up per item, as a row of item cells
/// that scrolls sideways once they outgrow it. Closing it (either button, the back key) grants them, each flying from
/// its cell, and ends the event for the player, with or without rewards.
/// </summary>
public sealed class UIEnergyEventEnd : ActivityUI<EnergyEventAlike>
{
    public const string kTitle = "Content/Panel/Title/Text", kDesc = "Content/Panel/TextDesc", kScroll = "Content/Panel/Scroll";
    public const string kBtnClaim = "Content/Panel/BtnClaim", kBtnClose = "Content/Panel/BtnClose";
    public const string kTitleKey = "#SeEventFinishTitle", kDescKey = "#EnergyEventRewardDesc", kClaimKey = "#CommonBtnClaim";
    public const float kFlyIconSize = 150;
    /// <summary>The event kind the window serves (its template sets it).</summary>
    public ActivityType kind { get; set; } = ActivityType.EnergyEvent;
    protected override ActivityType activityType => kind;

    readonly List<RewardConfig> mRewardCache = [];
    List<Node> mCells = [];

    /// <summary>What the window shows and its closing claims, per item in the order the track first names it.</summary>
    public IReadOnlyList<RewardConfig> rewardCache => mRewardCache;
    /// <summary>The item cells showing, one per entry of <see cref="rewardCache"/>.</summary>
    public IReadOnlyList<Node> cells => mCells;

    protected override void OnCreate()
    {
        Bind(kBtnClose, UserClose);
        Bind(kBtnClaim, UserClose);
        SetText(kTitle, I18N.Text(kTitleKey));
        SetText(kDesc, I18N.Text(kDescKey));
        SetText(kBtnClaim + "/Text", I18N.Text(kClaimKey));
    }

    protected override void OnOpenWith(EnergyEventAlike e, object?[] items) => RefreshList(e);

    void RefreshList(EnergyEventAlike e)
    {
        mRewardCache.Clear();
        foreach (var (id, count) in e.CollectReward()) mRewardCache.Add(new RewardConfig { Id = id, Count = count });
        var texts = BingoWindows.texts;
        mCells = RewardStrip.Show(Node.Find(kScroll), mRewardCache.Select(r => (r.Id, r.Count)).ToList(), texts.GetRewardIcon,
            n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public override void OnNavBack() => UserClose();

    /// <summary>
    /// The player's close (either button, the back key): the window closes, what is owed is granted, each reward
    /// flying from its cell, and the event ends. A window closed any other way (a close-all on a change of scene)
    /// claims nothing: the event's own end check settles it then.
    /// </summary>
    void UserClose()
    {
        var e = Activity;
        var fallback = Node.Find(kBtnClaim)?.Position ?? Node.Position;
        var from = mCells.Select(c => c.Position).ToList();
        Close();
        if (e != null)
        {
            var begun = new List<RewardCommitData>();
            e.CloseEndWindow(begun);
            foreach (var r in begun)
            {
                int i = mRewardCache.FindIndex(c => c.Id == r.rewardId);
                var at = i >= 0 && i < from.Count ? from[i] : fallback;
                if (!UIRewardUtility.TryFlyResource(r, at)) UIRewardUtility.FlyReward(r, at, kFlyIconSize);
            }
        }
        mRewardCache.Clear();
    }
}

/// <summary>The track-only events' windows drawn in code (the energy event's and the merge event's) and their text keys.</summary>
public static class EnergyEventWindows
{
    public const string kEnergyTips = "#EnergyEventTips", kMergeTips = "#MergeEventTips", kAllClaimed = "#SeasonalEventRwdClaimed";
    public const string MergeWindow = "UIMergeEvent", MergeEndWindow = "UIMergeEventEnd";

    public static UIResource Main => UIConfig.Get(nameof(UIEnergyEvent));
    public static UIResource End => UIConfig.Get(nameof(UIEnergyEventEnd));
    public static UIResource MergeMain => UIConfig.Get(MergeWindow);
    public static UIResource MergeEnd => UIConfig.Get(MergeEndWindow);

    public static void Register()
    {
        EventWindowTemplates.RegisterIfFree(Main, () => MainTemplate(nameof(UIEnergyEvent), ActivityType.EnergyEvent));
        EventWindowTemplates.RegisterIfFree(End, () => EndTemplate(nameof(UIEnergyEventEnd), ActivityType.EnergyEvent));
        EventWindowTemplates.RegisterIfFree(MergeMain, () => MainTemplate(MergeWindow, ActivityType.MergeEvent));
        EventWindowTemplates.RegisterIfFree(MergeEnd, () => EndTemplate(MergeEndWindow, ActivityType.MergeEvent));
    }

    static Node MainTemplate(string name, ActivityType kind) =>
        Ui(name).Fill().With<UIEnergyEvent>(w => w.kind = kind).Children(
            UIWindowFrame.Parts(540, 860, "", 0.5f,
                [
                    Ui("Desc").Box(480, 56, 0.5f, 1, 0, -100).Label("", 19, color: UIPalette.Ink),
                    Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -140).Label("", 18, color: UIPalette.Header),
                    RewardLadderList.Layout("List", 500, UIEnergyEvent.kViewport, UIEnergyEvent.kCell, 166, MBGERewardCell.Layout<MBEnergyEventRewardCell>("Cell", UIEnergyEvent.kCell)),
                    Ui("Tips").Box(480, 40, 0.5f, 0, 0, 118).Label("", 18, color: UIPalette.Ink),
                ])).Build();

    static Node EndTemplate(string name, ActivityType kind) =>
        Ui(name).Fill().With<UIEnergyEventEnd>(w => w.kind = kind).Children(
            UIWindowFrame.Parts(520, 440, UIEnergyEventEnd.kTitleKey, 0.5f,
                Ui("TextDesc").Band(60, 1, y: -110, inset: 30).Label("", 20, color: UIPalette.Ink),
                RewardStrip.Layout("Scroll", 100, 0.5f, -10),
                Ui("BtnClaim").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, UIEnergyEventEnd.kClaimKey, 24))).Build();
}
