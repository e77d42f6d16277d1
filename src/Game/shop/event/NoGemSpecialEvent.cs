/*
 * Ignores pack purchases and gives an empty track name, through one shared instance.
 */
using Config;
using EL;

namespace SolvaneMerge;

public sealed class NoGemSpecialEvent : IGemSpecialEvent
{
    public static readonly NoGemSpecialEvent Instance = new();
    public string trackName => "";
    public void OnPackBought(int packId) { }
}
