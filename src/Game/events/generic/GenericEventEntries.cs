/*
 * Puts the generic event and its two sibling kinds on the map as entries. Refresh, dot and click
 * logic sits in the base class and reads the event through the virtual activity property, so a
 * subclass switches event by overriding it.
 */
using EL;
using Solvane.Engine.UI;

namespace SolvaneMerge;

/// <summary>The generic event's entry; the special and new-user generic entries bind their own event.</summary>
public class UIMenuEntryActivityGeneric : ActivityEntryWithReward
{
    public virtual IEntryActivity? activity => activities.Get(ActivityKind.Generic);
    public override IEntryActivity? Activity => activity;

    public override void CheckActive()
    {
        ShowWhileEntryVisible(activity);
        // The entry is named as the event's window is titled ("Event" only for an event without a name).
        if (activity is { EntryVisible: true, nameKey: { } key } && Node.Find("Title")?.GetComponent<Text>() is { } title)
            title.Value = I18N.Text(key);
    }

    protected override void _RefreshCD() => RefreshCDToStartThenEnd();

    protected override void _CheckDot(IEntryActivity? e) =>
        DotFromTrack(e, ActivityKind.Generic, ActivityKind.SpecialGeneric, ActivityKind.NUGeneric);

    /// <summary>
    /// With a start of 100 and an extended end of 200, a click at 99 opens the advance notice; from
    /// 100 to 199 an active event opens its info window, or the start notice while locked; at 200
    /// it only logs.
    /// </summary>
    protected override void _OnBtnClick()
    {
        if (activity is not { } a) return;
        if (now < a.TimestampStart) a.OpenWindow(EntryWindows.Res("UINoticeAdvanceGE"));
        else if (now < a.TimestampEndExtended && a.EventActive) a.OpenWindow(EntryWindows.Res(a.Unlocked ? "UIInfoGE" : "UINoticeStartGE"), a);
        else LogBadEnter("invalid generic event enter {0} {1} {2}", a);
    }
}

public sealed class UIMenuEntryActivityGenericSpecial : UIMenuEntryActivityGeneric
{
    public override IEntryActivity? activity => activities.Get(ActivityKind.SpecialGeneric);
}

public sealed class UIMenuEntryActivityNUGeneric : UIMenuEntryActivityGeneric
{
    public override IEntryActivity? activity => activities.Get(ActivityKind.NUGeneric);

    /// <summary>
    /// Visibility here rests on EntryAllowed, and the base's title step is not run. A null event
    /// hides the entry, so RefreshIcon gets a non-null one.
    /// </summary>
    public override void CheckActive()
    {
        var a = activity;
        bool visible = a is { EntryAllowed: true };
        Show(visible);
        if (visible) RefreshIcon(a!);
    }
}
