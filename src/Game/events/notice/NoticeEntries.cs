/*
 * Gives three notice kinds one shared menu entry: each sealed class supplies only its kind, by
 * which the base finds the event.
 */
namespace SolvaneMerge;

/// <summary>The notice-pack entries: shown while their event runs; a tap shows the notice window with the event.</summary>
public abstract class UIMenuEntryActivityCardNoticeBase : ActivityEntryWithReward
{
    protected abstract ActivityKind kind { get; }
    /// <summary>
    /// Looked up on each read, so no reference to an ended event is kept here.
    /// </summary>
    public IEntryActivity? activity => activities.Get(kind);
    public override IEntryActivity? Activity => activity;
    protected override void _CheckDot(IEntryActivity? e) { }

    protected override void _OnBtnClick()
    {
        // The window dresses itself from the event passed here and closes without one, so a tap
        // with no event opens nothing.
        if (activity is { } a) EntryWindows.Show("UINoticeSystemActivity", a);
    }
}

public sealed class UIMenuEntryActivityCardNotice : UIMenuEntryActivityCardNoticeBase
{
    protected override ActivityKind kind => ActivityKind.NoticeSystem;
}

public sealed class UIMenuEntryActivityCardNoticeMoreXXL : UIMenuEntryActivityCardNoticeBase
{
    protected override ActivityKind kind => ActivityKind.NoticeMoreXXL;
}

public sealed class UIMenuEntryActivityCardNoticePackXXL : UIMenuEntryActivityCardNoticeBase
{
    protected override ActivityKind kind => ActivityKind.NoticePackXXL;
}
