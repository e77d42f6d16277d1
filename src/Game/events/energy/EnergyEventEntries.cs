namespace SolvaneMerge;

// The map entries of the energy ladder and the merge event.

public sealed class UIMenuEntryActivityEnergy : ActivityEntryWithReward
{
    public IEntryActivity? activity => activities.Get(ActivityKind.Energy);
    public override IEntryActivity? Activity => activity;

    /// <summary>Any energy-like update re-reads the entry's own energy event's track.</summary>
    protected override void _CheckDot(IEntryActivity? e)
    {
        if (e is { kind: ActivityKind.Energy or ActivityKind.Merge } && activity is { } own) SetDot(own.AnyUnclaimed);
    }

    protected override void _OnBtnClick() => EntryWindows.Show("UIEnergyEvent");
}

public sealed class UIMenuEntryActivityMerge : ActivityEntryWithReward
{
    public IEntryActivity? activity => activities.Get(ActivityKind.Merge);
    public override IEntryActivity? Activity => activity;
    protected override void _CheckDot(IEntryActivity? e) => DotFromTrack(e, ActivityKind.Merge);
    protected override void _OnBtnClick() => EntryWindows.Show("UIMergeEvent");
}
