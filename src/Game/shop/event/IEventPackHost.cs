using Config;
using EL;

namespace SolvaneMerge;

/// <summary>
/// The live event a pack provider serves, as the provider reads it. While none is running (and in a shop built
/// without the events) <see cref="PackEventNotRunning"/> answers "no event", so such a provider offers nothing.
/// </summary>
public interface IEventPackHost
{
    /// <summary>The event of the provider's kind is current.</summary>
    bool exists { get; }
    /// <summary>The design id whose pack rows belong to the event.</summary>
    int detailActId { get; }
    bool entryAllowed { get; }
    bool eventActive { get; }
    /// <summary>The event's name as a text key.</summary>
    string name { get; }
    /// <summary>The event's own board, which the packs' items go to.</summary>
    Merge.MergeWorld? world { get; }
    bool IsTaskDone(int taskId);
    bool CheckConditions(IEnumerable<string> condIds);
    /// <summary>Every pack row of every event, in table order.</summary>
    IEnumerable<SEGiftConfig> giftRows { get; }
    /// <summary>When the event ends (seconds); 0 when the host does not say.</summary>
    long timestampEnd => 0;
}
