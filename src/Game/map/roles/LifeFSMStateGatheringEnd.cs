/*
 * Plays the closing animation, whose callback turns the actor, sets the view idle and reports to
 * the gathering. OnUpdate watches for that idle state to succeed.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateGatheringEnd : LifeFSMState<LifeFSMStateGatheringEnd>
{
    public const string kToWalk = "sport_to_walk";

    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        var a = cxt.agent;
        if (a.view is not { } view)
        {
            e.Set(LifeFSMEventType.StateSuccess);
            return;
        }
        view.PlayAnimation(kToWalk, null, _ =>
        {
            a.SetDirection(ObjDirection2D.LeftBottom);
            view.TransitState(Animator2DState.Idle);
            cxt.map?.gathering?.GatheringEnd(a);
        });
    }

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        // The idle state is the only sign that the animation is over; before 1000 ms it is ignored
        // even if already set.
        if (total <= 1000 || cxt.agent.view is not { state: Animator2DState.Idle } view) return;
        view.SetDirection(ObjDirection2D.LeftBottom);
        e.Set(LifeFSMEventType.StateSuccess);
    }
}
