using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>What all actor machines of one map share: the interactions running now, and how many may run at once.</summary>
public sealed class LifeFSMGlobalContext
{
    public readonly Dictionary<int, (int dynId, string anim)> interactActs = [];
    public int maxInteract = 2;
}
