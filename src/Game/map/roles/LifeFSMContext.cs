using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>One actor machine's working data.</summary>
public sealed class LifeFSMContext
{
    public required LifeInMap agent;
    public required LifeFSM fsm;
    public int updateCountDown;
    public List<MBWaypoint>? Route;
    public int routeIndex;
    public MBWaypoint? routeCurrent;
    /// <summary>An interaction that ended before the machine reached the state that waits for it.</summary>
    public bool interactFinishedEarly;
    Action<bool>? mWalkDone;

    public MapLife? map => agent.parent?.map;

    /// <summary>Forgets the route and the walk's bookkeeping (the route's list is kept, emptied, for the next route).</summary>
    public void Reset()
    {
        updateCountDown = 0;
        Route?.Clear();
        routeIndex = 0;
        routeCurrent = null;
        interactFinishedEarly = false;
    }

    public void StartMove(List<MovePos> path)
    {
        mWalkDone ??= ok => { if (ok) fsm.InputEvent(LifeFSMEventType.WalkFinish, 0); };
        agent.motor.StartMove(path, mWalkDone);
    }
}
