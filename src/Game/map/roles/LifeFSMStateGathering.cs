/*
 * Plays one gathering animation and waits for its callback to put the view in ExerciseEnd, which
 * OnUpdate polls.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateGathering : LifeFSMState<LifeFSMStateGathering>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        var a = cxt.agent;
        if (a.view is not { } view)
        {
            // With no view there is no animation to wait for, so the state succeeds on entry.
            e.Set(LifeFSMEventType.StateSuccess);
            return;
        }
        view.SetColorAlpha(1f);
        a.SetDirection(ObjDirection2D.Unknown);
        var anim = cxt.map?.gathering?.NextGatheringState(a.id) ?? "sport_1";
        view.TransitState(Animator2DState.Exercise);
        view.PlayAnimation(anim, null, _ => view.TransitState(Animator2DState.ExerciseEnd));
    }

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        // An animation that ends at 400 ms still holds the actor here until the total passes 1000.
        if (total > 1000 && cxt.agent.view?.state == Animator2DState.ExerciseEnd) e.Set(LifeFSMEventType.StateSuccess);
    }
}
