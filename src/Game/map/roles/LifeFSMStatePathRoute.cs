/*
 * Walks one leg of the planned route per entry. When the motor stops, it raises WalkFinish if
 * waypoints remain, otherwise ActorExit.
 */
using System.Numerics;
using EL;

namespace SolvaneMerge;

public sealed class LifeFSMStatePathRoute : LifeFSMState<LifeFSMStatePathRoute>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        var route = cxt.Route;
        var a = cxt.agent;
        if (route == null || cxt.routeIndex >= route.Count || cxt.map is not { } map)
        {
            e.Set(LifeFSMEventType.StateFail);
            return;
        }
        a.view?.SetColorAlpha(1f);
        // The index moves on at entry, so with three waypoints the third entry leaves it at 3 and
        // arrival raises ActorExit.
        var dest = route[cxt.routeIndex++];
        // The first leg has no current waypoint, so the actor is placed at the destination itself.
        var from = cxt.routeCurrent ?? dest;
        a.SetPosition(null, from.position);
        var path = map.TakePathList();
        map.positions.FindPath(from, dest, path, a.group);
        cxt.routeCurrent = dest;
        // No callback is passed because OnUpdate detects arrival by polling the motor.
        a.motor.StartMove(path, null);
        map.ReturnPathList(path);
    }

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.agent.view?.SetColorAlpha(1f);
        if (total <= 1000 || cxt.agent.motor.isMoving) return;
        e.Set(cxt.Route != null && cxt.routeIndex < cxt.Route.Count ? LifeFSMEventType.WalkFinish : LifeFSMEventType.ActorExit);
    }

    public override void OnExit(LifeFSMContext cxt)
    {
        if (cxt.agent.motor.isMoving) cxt.agent.motor.StopMove();
    }
}
