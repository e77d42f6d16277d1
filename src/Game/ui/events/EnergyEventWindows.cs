using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The ladder of a track-only event (the energy event: energy spent; the merge event: merges): the points so far,
/// the rewards they reach (each claimed by hand), a tip, the time left and the board button. After the end the end
/// window lists what is still owed. The window's event kind is set by its template, so one class serves both.
/// </summary>
public sealed class UIEnergyEvent : ActivityUI<EnergyEventAlike>
{
    public const string kBtnPlay = "Content/Panel/BtnPlay";
    public const string kTips = "Content/Panel/Tips";
    /// <summary>The event kind the window serves (its template sets it).</summary>
    public ActivityType kind { get; set; } = ActivityType.EnergyEvent;
    protected override ActivityType activityType => kind;

    public string tipsText => Node.Find(kTips)?.GetComponent<Text>()?.Value ?? "";

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnPlay, Play);
        RewardLadder.Bind(Node, Claim);
    }

    protected override void OnOpenWith(EnergyEventAlike e, object?[] items)
    {
        e.MarkVisited();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/Desc", I18N.Text(e.ActiveConfig.Desc));
        Refresh();
        MessageCenter.Get<MSG.GAME_ACTIVITY_REWARD_UPDATE>().Subscribe(_ => Refresh(), opening);
        // The track settles after a gain (once a second): the ladder follows it.
        MessageCenter.Get<MSG.GAME_ACTIVITY_EVENT_UPDATE>().Subscribe(Refresh, opening);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().Subscribe(RefreshCD, opening);
        RefreshCD();
    }

    void Refresh()
    {
        if (Activity?.MainTrack is not { } t) return;
        RewardLadder.Fill(Node, t);
        SetText(kTips, I18N.Text(t.Completed ? EnergyEventWindows.kAllClaimed : kind == ActivityType.MergeEvent ? EnergyEventWindows.kMergeTips : EnergyEventWindows.kEnergyTips));
    }

    void RefreshCD()
    {
        if (Activity is not { } e || Node.Find("Content/Panel/Countdown")?.GetComponent<Text>() is not { } t) return;
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEnd - Game.GetTimestampSeconds()));
    }

    /// <summary>Claims row <paramref name="index"/>: its rewards fly to the counters.</summary>
    public void Claim(int index)
    {
        if (Activity is not { } e) return;
        var rewards = new List<RewardInfo>();
        if (!e.TryClaimReward(index, rewards)) return;
        var from = Node.Find(RewardLadder.kRows)?.GetChild(index).Position ?? Node.Position;
        foreach (var r in rewards)
            if (r.data is { } d) UIRewardUtility.FlyReward(d, from, 110);
        Refresh();
    }

    void Play()
    {
        var e = Activity;
        Close();
        e?.OpenBoard();
    }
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
                    .. RewardLadder.Parts(170),
                    Ui("Tips").Box(480, 40, 0.5f, 0, 0, 118).Label("", 18, color: UIPalette.Ink),
                    Ui("BtnPlay").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kPlay, 26),
                ])).Build();

    static Node EndTemplate(string name, ActivityType kind) =>
        Ui(name).Fill().With<UIEnergyEventEnd>(w => w.kind = kind).Children(
            UIWindowFrame.Parts(480, 420, "", 0.5f,
                Ui("Desc").Fill(30, 100, 30, 110).Label("", 21, color: UIPalette.Ink),
                Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kEndConfirm, 24))).Build();
}
