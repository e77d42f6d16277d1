namespace SolvaneMerge;

// The map entries of the bingo events: the plain bingo's and the season bingo's.

public sealed class UIMenuEntryActivityBingo : ActivityEntryWithReward
{
    public IEntryBingo? activity => activities.Get<IEntryBingo>(ActivityKind.Bingo);
    public override IEntryActivity? Activity => activity;

    protected override void _CheckDot(IEntryActivity? e) => BingoDot(this, e, activity);

    protected override void _OnBtnClick()
    {
        SetDot(false);
        activity?.OpenWindow(EntryWindows.Res("UIBingoEvent"));
    }

    /// <summary>Only the entry's own bingo event moves its dot: not visited yet, or a cell ready to hand in.</summary>
    internal static void BingoDot(ActivityEntry entry, IEntryActivity? e, IEntryBingo? own)
    {
        if (e is not IEntryBingo b || own == null || !ReferenceEquals(b, own)) return;
        entry.dot?.SetActive(!b.Visited || b.AnyTaskReady);
    }
}

public sealed class UIMenuEntryActivityBingoSE : ActivityEntryWithReward
{
    public IEntryBingo? activity => activities.Get<IEntryBingo>(ActivityKind.SEBingo);
    public override IEntryActivity? Activity => activity;

    protected override void _CheckDot(IEntryActivity? e) => UIMenuEntryActivityBingo.BingoDot(this, e, activity);

    protected override void _OnBtnClick()
    {
        SetDot(false);
        activity?.OpenWindow(EntryWindows.Res("UIBingoEvent"));
    }
}
