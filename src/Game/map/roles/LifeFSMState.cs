using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>One shared instance per state class.</summary>
public abstract class LifeFSMState<T> : LifeFSMStateBase where T : LifeFSMState<T>, new()
{
    public static readonly T Instance = new();
}
