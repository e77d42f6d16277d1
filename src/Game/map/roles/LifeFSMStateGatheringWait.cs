/*
 * Holds the actor for a wait drawn from the gathering, counted down in milliseconds by each
 * update.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStateGatheringWait : LifeFSMState<LifeFSMStateGatheringWait>
{
    /// <summary>
    /// Without a map or gathering the wait is 0, so the first update succeeds.
    /// </summary>
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) =>
        cxt.updateCountDown = cxt.map?.gathering?.NextWaitTime(cxt.agent.id) ?? 0;

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.updateCountDown -= milli;
        if (cxt.updateCountDown < 1) e.Set(LifeFSMEventType.StateSuccess);
    }
}
