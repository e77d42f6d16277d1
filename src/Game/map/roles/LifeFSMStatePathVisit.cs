/*
 * Pauses the actor at a waypoint. Entry raises TryInteract if an interaction is possible;
 * otherwise the visit succeeds once 2000 ms have passed.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStatePathVisit : LifeFSMState<LifeFSMStatePathVisit>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        if (LifeInMapUtility.TryDetermineInteract(cxt, false, out _)) e.Set(LifeFSMEventType.TryInteract);
    }

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.agent.view?.SetColorAlpha(1f);
        if (total > 2000) e.Set(LifeFSMEventType.StateSuccess);
    }
}
