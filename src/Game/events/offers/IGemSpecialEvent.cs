using Config;
using EL;

namespace SolvaneMerge;

/// <summary>What the gem special packs tell their event. While none is running <see cref="GemSpecialNotRunning"/> hears nothing.</summary>
public interface IGemSpecialEvent
{
    /// <summary>The event's name in the purchase records.</summary>
    string trackName { get; }
    /// <summary>A pack was bought; it is still on offer and not yet counted as finished.</summary>
    void OnPackBought(int packId);
}
