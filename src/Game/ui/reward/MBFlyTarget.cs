using System.Numerics;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>A screen element that shows a currency: while enabled, flights of its type go to it.</summary>
public sealed class MBFlyTarget : Component
{
    public UIRewardUtility.FlyType type;
    Func<Vector3>? mProvider;

    // One delegate for the component's life, so registering and unregistering find the same entry.
    Func<Vector3> provider => mProvider ??= () => Node.Position;

    protected override void OnEnable() => UIRewardUtility.RegisterFlyTarget(type, provider);

    protected override void OnDisable() => UIRewardUtility.UnregisterFlyTarget(type, provider);
}
