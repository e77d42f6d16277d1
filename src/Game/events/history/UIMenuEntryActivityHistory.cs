/*
 * Ties the menu's history entry to the history event, which decides its visibility, while a click
 * opens the chronicle window.
 */
namespace SolvaneMerge;

public sealed class UIMenuEntryActivityHistory : ActivityEntryWithReward
{
    public override IEntryActivity? Activity => activities.Get(ActivityKind.History);

    /// <summary>
    /// With no event the pattern fails, so Show gets false.
    /// </summary>
    public override void CheckActive() =>
        Show(Activity is IEntryHistory { ReachLevelRequire: true, IsFinished: false, EventActive: true });

    protected override void _RefreshCD() => RefreshCDToStartThenEnd();
    protected override void _CheckDot(IEntryActivity? e) { }
    protected override void _OnBtnClick() => EntryWindows.Show("UIHistory");
}
