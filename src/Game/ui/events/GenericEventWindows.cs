using Config;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge;

/// <summary>
/// The token event's info window: its name, subtitle and description, the time left, the reward ladder (the
/// track's rows, claimed by hand row by row with the claim index (0, row)), and the board button.
/// </summary>
public sealed class UIInfoGE : ActivityUI<GenericEvent>
{
    public const string kBtnConfirm = "Content/Panel/BtnConfirm";
    protected override ActivityType activityType => ActivityType.GenericEvent;

    protected override void OnCreate()
    {
        Bind("Mask", Close);
        Bind("Content/Panel/BtnClose", Close);
        Bind(kBtnConfirm, () => Activity?.OpenBoard());
        RewardLadder.Bind(Node, Claim);
    }

    protected override void OnOpenWith(GenericEvent e, object?[] items)
    {
        e.TryFixStarted();
        SetText("Content/Panel/Title/Text", I18N.Text(e.ActiveConfig!.Name));
        SetText("Content/Panel/TextName", e.DetailConfig?.KeyMap.GetValueOrDefault("RewardUISubtitle") is { } sub ? I18N.Text(sub) : "");
        SetText("Content/Panel/TextDesc", e.DetailConfig?.KeyMap.GetValueOrDefault("RewardUIContent") is { } desc ? I18N.Text(desc) : "");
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
        UIUtility.CountdownShortDDHHMMSS(t, Math.Max(0, e.TimestampEndExtended - Game.GetTimestampSeconds()));
    }

    /// <summary>Claims row <paramref name="index"/> of the current bar: its rewards fly to the counters.</summary>
    public void Claim(int index)
    {
        if (Activity is not { MainTrack: { } track } e) return;
        var rewards = new List<RewardInfo>();
        if (!e.TryClaimReward((track.History?.Count ?? 0, index), rewards)) return;
        var from = Node.Find(RewardLadder.kRows)?.GetChild(index).Position ?? Node.Position;
        foreach (var r in rewards)
            if (r.data is { } d) UIRewardUtility.FlyReward(d, from, 110);
        Refresh();
    }
}

/// <summary>The token event's windows drawn in code and their text keys.</summary>
public static class GenericEventWindows
{
    public const string kPlay = "#GenericEventPlay";

    public static UIResource Info => UIConfig.Get(nameof(UIInfoGE));

    public static void Register() => EventWindowTemplates.RegisterIfFree(Info, InfoTemplate);

    static Node InfoTemplate() =>
        Ui(nameof(UIInfoGE)).Fill().With<UIInfoGE>().Children(
            UIWindowFrame.Parts(540, 880, "", 0.5f,
                [
                    Ui("TextName").Box(480, 30, 0.5f, 1, 0, -92).Label("", 22, color: UIPalette.Header),
                    Ui("TextDesc").Box(480, 50, 0.5f, 1, 0, -132).Label("", 18, color: UIPalette.Ink),
                    Ui("Countdown").Box(300, 26, 0.5f, 1, 0, -166).Label("", 18, color: UIPalette.Header),
                    .. RewardLadder.Parts(196),
                    Ui("BtnConfirm").Box(240, 64, 0.5f, 0, 0, 56).Button(UIPalette.Confirm, kPlay, 26),
                ])).Build();
}
