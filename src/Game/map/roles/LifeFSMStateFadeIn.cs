/*
 * Walks an actor from its marker's fade-in offset to the marker while its alpha rises from 0 to 1.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateFadeIn : LifeFSMState<LifeFSMStateFadeIn>
{
    public const int kFadeMilli = 1000;

    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        StopMotor(cxt);
        var a = cxt.agent;
        // Without a marker or map no walk starts, yet OnUpdate still fades the view and succeeds
        // on time alone.
        if (a.positionInfo is not { } marker || cxt.map == null) return;
        var at = cxt.map.positions.ToMap(marker.Node);
        var path = cxt.map.TakePathList();
        path.Add(new MovePos(at + marker.fadeInPos, marker, -1, null));
        path.Add(new MovePos(at, marker, -1, null));
        cxt.StartMove(path);
        cxt.map.ReturnPathList(path);
    }

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.agent.view?.SetColorAlpha(Math.Clamp(total / (float)kFadeMilli, 0f, 1f));
        // Both conditions must hold, so a walk longer than the fade delays success until the motor
        // stops.
        if (total > kFadeMilli && !cxt.agent.motor.isMoving) e.Set(LifeFSMEventType.StateSuccess);
    }

    /// <summary>
    /// Leaving early must not keep the actor walking or half transparent.
    /// </summary>
    public override void OnExit(LifeFSMContext cxt)
    {
        if (cxt.agent.motor.isMoving) cxt.agent.motor.StopMove();
        cxt.agent.view?.SetColorAlpha(1f);
    }
}
