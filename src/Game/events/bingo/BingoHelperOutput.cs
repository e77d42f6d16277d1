using Config;

namespace SolvaneMerge;

/// <summary>
/// What the bingo's helper item makes: the item the open cells of the running card still lack, chosen by the event
/// (<see cref="BingoEvent.NextToFill"/>). Only the plain bingo feeds a helper, only while it runs, and only for its own
/// helper item; otherwise the helper makes nothing.
/// </summary>
public sealed class BingoHelperOutput(Func<ActivityMan> man) : Merge.IEventItemOutput
{
    public int NextOutput(int producerTid, bool use) =>
        man().Lookup(ActivityType.BingoEvent) is BingoEvent { EventActive: true, HelperId: > 0 } e && e.HelperId == producerTid
            ? e.NextToFill(use)
            : 0;
}
