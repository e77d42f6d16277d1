using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>A screen element that shows a currency: while enabled, flights of its type go to it.</summary>
public sealed class MBFlyTarget : Component
{
    public UIRewardUtility.FlyType type;
    Lifetime? mEnabled;

    // Registered on every enable, so the latest enabled target of a type wins; gone on disable or destroy. A flight
    // asks where the element stands at the moment it starts.
    protected override void OnEnable()
    {
        Func<Vector3> provider = () => Node.Position;
        var kind = type;
        UIRewardUtility.RegisterFlyTarget(kind, provider);
        UIServices.Opening(this, ref mEnabled).OnEnd(() => UIRewardUtility.UnregisterFlyTarget(kind, provider));
    }

    protected override void OnDisable() => mEnabled?.Restart();
}
