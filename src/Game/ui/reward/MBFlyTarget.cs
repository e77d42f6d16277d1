using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;

namespace SolvaneMerge;

/// <summary>A screen element that shows a currency: while enabled, flights of its type go to it.</summary>
public sealed class MBFlyTarget : Component
{
    public UIRewardUtility.FlyType type;
    /// <summary>
    /// While its window is covered (shrunk to nothing under another), flights still go to where the element stood:
    /// the way to a place, which stands there again once the covering window has gone.
    /// </summary>
    public bool keepPlaceWhileCovered;
    Lifetime? mEnabled;
    Vector3? mShownAt;

    bool covered => Node.LossyScale.X < 0.01f;

    // Registered on every enable, so the latest enabled target of a type wins; gone on disable or destroy.
    protected override void OnEnable()
    {
        Func<Vector3> provider = () => keepPlaceWhileCovered && covered && mShownAt is { } at ? at : Node.Position;
        var kind = type;
        UIRewardUtility.RegisterFlyTarget(kind, provider);
        UIServices.Opening(this, ref mEnabled).OnEnd(() => UIRewardUtility.UnregisterFlyTarget(kind, provider));
    }

    protected override void Update()
    {
        if (keepPlaceWhileCovered && !covered) mShownAt = Node.Position;
    }

    protected override void OnDisable() => mEnabled?.Restart();
}
