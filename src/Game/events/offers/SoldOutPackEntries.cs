/*
 * Ties two menu entries to their pack offers: the base class looks the offer up by the subclass's
 * kind on each access and keeps no copy. CheckActive and both count-down overrides go through the
 * same visibility test, so the button follows the offer's current state.
 */
namespace SolvaneMerge;

/// <summary>The one-plus-one and multi-level pack entries: shown until sold out, re-checked every second.</summary>
public abstract class UIMenuEntrySoldOutPackBase : ActivityEntryWithReward
{
    protected abstract ActivityKind kind { get; }
    protected abstract string enterError { get; }
    public IEntrySoldOutPack? activity => activities.Get<IEntrySoldOutPack>(kind);
    public override IEntryActivity? Activity => activity;

    public override void CheckActive() => _RefreshVisible();

    protected bool _RefreshVisible()
    {
        // The pattern also fails on null, so a missing offer hides the entry.
        bool visible = activity is { EntryVisible: true, hasSoldOut: false, FeatureUnlocked: true };
        Show(visible);
        return visible;
    }

    protected override void _CheckDot(IEntryActivity? e) { }

    protected override void _OnBtnClick()
    {
        // The offer may be gone since the last refresh; the click then only logs.
        if (activity is { } a) a.ShowPack();
        else GameLog.UI.Error(enterError);
    }
}

public sealed class UIMenuEntryActivityOnePlusOne : UIMenuEntrySoldOutPackBase
{
    protected override ActivityKind kind => ActivityKind.OnePlusOne;
    protected override string enterError => "invalid OnePlusOneEvent event enter";
    /// <summary>No count-down: the second only re-checks whether the pack is still for sale.</summary>
    protected override void _RefreshCD() => _RefreshVisible();
}

public sealed class UIMenuEntryActivitySurprise : UIMenuEntrySoldOutPackBase
{
    protected override ActivityKind kind => ActivityKind.SurprisePack;
    protected override string enterError => "invalid SurprisePack event enter";

    protected override void _RefreshCD()
    {
        // Visibility is refreshed first, and the remaining time is written only for a shown entry.
        if (_RefreshVisible() && activity is { } a) RefreshCD(textCD, a.TimestampEndExtended);
    }
}
