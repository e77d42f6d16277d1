using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The energy ladder: the energy spent so far, the rewards it reaches (each claimed by hand), the time left and
/// the board button. After the end the end window lists what is still owed.
/// </summary>
public sealed class UIEnergyEvent : ActivityUI<EnergyEvent>
{
    public const string kBtnPlay = "Content/Panel/BtnPlay";
    protected override ActivityType activityType => ActivityType.EnergyEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnPlay, Play);
        RewardLadder.Bind(Node, Claim);
    }

    protected override void OnOpenWith(EnergyEvent e, object?[] items)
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
        if (Activity?.MainTrack is { } t) RewardLadder.Fill(Node, t);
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

/// <summary>The energy ladder's end: what was reached and not claimed; closing it grants that and ends the event.</summary>
public sealed class UIEnergyEventEnd : ActivityUI<EnergyEvent>
{
    protected override ActivityType activityType => ActivityType.EnergyEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind("Content/Panel/BtnConfirm", Close);
    }

    protected override void OnOpenWith(EnergyEvent e, object?[] items)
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

/// <summary>The energy ladder's windows drawn in code and their text keys.</summary>
public static class EnergyEventWindows
{
    public const string kPlay = "#EnergyEventPlay", kEndConfirm = "#EnergyEventEndConfirm";

    public static UIResource Main => UIConfig.Get(nameof(UIEnergyEvent));
    public static UIResource End => UIConfig.Get(nameof(UIEnergyEventEnd));

    public static void Register()
    {
        EventWindowTemplates.RegisterIfFree(Main, MainTemplate);
        EventWindowTemplates.RegisterIfFree(End, EndTemplate);
    }

    static Node MainTemplate() =>
        Ui(nameof(UIEnergyEvent)).Fill().With<UIEnergyEvent>().Children(
            UIWindowFrame.Parts(540, 860, "", 0.5f,
                [
                    Ui("Desc").Box(480, 56, 0.5f, 1, 0, -100).Label("", 19, color: UIPalette.Ink),
                    Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -140).Label("", 18, color: UIPalette.Header),
                    .. RewardLadder.Parts(170),
                    Ui("BtnPlay").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kPlay, 26),
                ])).Build();

    static Node EndTemplate() =>
        Ui(nameof(UIEnergyEventEnd)).Fill().With<UIEnergyEventEnd>().Children(
            UIWindowFrame.Parts(480, 420, "", 0.5f,
                Ui("Desc").Fill(30, 100, 30, 110).Label("", 21, color: UIPalette.Ink),
                Ui("BtnConfirm").Box(220, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kEndConfirm, 24))).Build();
}
