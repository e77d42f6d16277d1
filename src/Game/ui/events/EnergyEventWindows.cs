using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The ladder of a track-only event (the energy event: energy spent; the merge event: merges): every reward row of
/// its track in a scrolling list, the bar filling down it to the points with the score marker on its tip, each row
/// claimed by hand once reached, a tip, the time left and the board button. After the end the end window lists what
/// is still owed. The window's event kind is set by its template, so one class serves both.
/// </summary>
public sealed class UIEnergyEvent : ActivityUI<EnergyEventAlike>
{
    public const string kBtnPlay = "Content/Panel/BtnPlay";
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
        Bind(kBtnPlay, Play);
        mLadder = new RewardLadderList(Node.Find(kList)!, kCell, kViewport, kNode, InfoClick, ClaimClick);
    }

    protected override void OnOpenWith(EnergyEventAlike e, object?[] items)
    {
        e.MarkVisited();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/Desc", I18N.Text(e.ActiveConfig.Desc));
        Refresh();
        mLadder.ScrollToMarker();
        // Another event's rewards leave this ladder as it is.
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(ev => { if (ev == null || ReferenceEquals(ev, Activity)) Refresh(); }, opening);
        // The track settles after a gain (once a second): the ladder follows it.
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        RefreshCD();
    }

    void Refresh()
    {
        if (Activity?.MainTrack is not { } t) return;
        mLadder.RefreshList(t);
        mLadder.RefreshProgress(t);
        SetText(kTips, I18N.Text(t.Completed ? EnergyEventWindows.kAllClaimed : kind == ActivityType.MergeEvent ? EnergyEventWindows.kMergeTips : EnergyEventWindows.kEnergyTips));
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
            mLadder.RefreshProgress(track);
    }

    /// <summary>Claims row <paramref name="index"/> as its claim button does.</summary>
    public void Claim(int index)
    {
        if (index < mLadder.Cells.Count) ClaimClick(mLadder.Cells[index]);
    }

    void Play()
    {
        var e = Activity;
        Close();
        e?.OpenBoard();
    }
}

/// <summary>A row of the energy and merge ladders: a reward-list row as every event's.</summary>
public sealed class MBEnergyEventRewardCell : MBGERewardCell
{
}

/// <summary>The end of a track-only event: what was reached and not claimed; closing it grants that and ends the event.</summary>
public sealed class UIEnergyEventEnd : ActivityUI<EnergyEventAlike>
{
    /// <summary>The event kind the window serves (its template sets it).</summary>
    public ActivityType kind { get; set; } = ActivityType.EnergyEvent;
    protected override ActivityType activityType => kind;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnOpenWith(EnergyEventAlike e, object?[] items)
    {
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        var owed = e.CollectReward();
        var texts = BingoWindows.texts;
        SetText("Content/Panel/Desc", owed.Count == 0 ? I18N.Text(HiddenEventWindows.kNoRewardDesc)
            : I18N.Text(HiddenEventWindows.kRewardDesc) + "\n" + string.Join("\n", owed.Select(p => texts.GetRewardString(p.Key, p.Value) ?? p.Value.ToString())));
    }

    protected override void OnPreClose()
    {
        Activity?.CloseEndWindow();
        base.OnPreClose();
    }
}

/// <summary>The track-only events' windows drawn in code (the energy event's and the merge event's) and their text keys.</summary>
public static class EnergyEventWindows
{
    public const string kPlay = "#EnergyEventPlay", kEndConfirm = "#EnergyEventEndConfirm";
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
                    Ui("BtnPlay").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kPlay, 26),
                ])).Build();

    static Node EndTemplate(string name, ActivityType kind) =>
        Ui(name).Fill().With<UIEnergyEventEnd>(w => w.kind = kind).Children(
            UIWindowFrame.Parts(480, 420, "", 0.5f,
                Ui("Desc").Fill(30, 100, 30, 110).Label("", 21, color: UIPalette.Ink),
                Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kEndConfirm, 24))).Build();
}
