/*
 * Requests a route using the current waypoint's key, or an empty key before any, and reports
 * success or failure within entry.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStatePathPlan : LifeFSMState<LifeFSMStatePathPlan>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        bool ok = cxt.map?.pathActors?.SetupRoute(cxt.agent, cxt.routeCurrent?.Key ?? "", true, false) ?? false;
        e.Set(ok ? LifeFSMEventType.StateSuccess : LifeFSMEventType.StateFail);
    }
}
