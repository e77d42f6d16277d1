using Config;
using EL;

namespace SolvaneMerge;

/// <summary>The gem special packs' event while none runs: no track, and a purchase is told to nobody.</summary>
public sealed class GemSpecialNotRunning : IGemSpecialEvent
{
    public static readonly GemSpecialNotRunning Instance = new();
    public string trackName => "";
    public void OnPackBought(int packId) { }
}
