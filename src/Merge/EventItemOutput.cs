namespace Merge;

/// <summary>
/// Where a producer without outputs of its own takes what it makes: a live event's helper item makes the items the
/// event still asks for. The game implements it; in a world without one such a producer makes nothing.
/// </summary>
public interface IEventItemOutput
{
    /// <summary>The item type producer <paramref name="producerTid"/> makes next, 0 when it makes nothing now. With
    /// <paramref name="use"/> the choice is taken (the item is being made); without, it is only looked at.</summary>
    int NextOutput(int producerTid, bool use);
}
