/*
 * Drives the menu entry of the versus event: it shows while the event's entry is visible, carries
 * a dot while something waits to be claimed, and picks the window to open from the event's times
 * and the player's progress.
 */
namespace SolvaneMerge;

public sealed class UIMenuEntryActivityPVP : ActivityEntryWithReward
{
    /// <summary>The versus windows always open in this numbered variant.</summary>
    public const int kWindowVariant = 900001;
    public IEntryPvp? activity => activities.Get<IEntryPvp>(ActivityKind.Pvp);
    public override IEntryActivity? Activity => activity;

    public override void CheckActive() => ShowWhileEntryVisible(activity);

    protected override void _RefreshCD() => RefreshCDToStartThenEnd();

    protected override void _CheckDot(IEntryActivity? e)
    {
        if (e is IEntryPvp p) SetDot((p.TaskVisible && !p.EntryClaimed) || p.AnyUnclaimed);
    }

    protected override void _OnBtnClick()
    {
        if (activity is not { } a) return;
        // Tested before EventActive, so a click ahead of the start leads to the advance notice and
        // isn't logged as a bad enter.
        if (now < a.TimestampStart) Open("UINoticeAdvancePVP");
        else if (!a.EventActive) LogBadEnter("invalid pvp event enter {0} {1} {2}", a);
        else Open(a.Unlocked && a.UserStarted ? "UIActivityRankingPVP" : "UINoticeStartPVP");
    }

    static void Open(string name) => HudEntryServices.current.openVariant(EntryWindows.Res(name), kWindowVariant, []);
}
