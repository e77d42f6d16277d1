using System.Numerics;
using EL;

namespace SolvaneMerge;

public enum LifeFSMEventType
{
    None = 0,
    WalkFinish = 1,
    StateSuccess = 2,
    ActorExit = 3,
    StateFail = 4,
    TryInteract = 5,
    InteractFinish = 6,
}

public struct LifeFSMEvent
{
    public LifeFSMEventType type;
    public int intParam;

    public void Set(LifeFSMEventType t, int param = 0)
    {
        type = t;
        intParam = param;
    }
}

/// <summary>What all actor machines of one map share: the interactions running now, and how many may run at once.</summary>
public sealed class LifeFSMGlobalContext
{
    public readonly Dictionary<int, (int dynId, string anim)> interactActs = [];
    public int maxInteract = 2;
}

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

/// <summary>
/// An actor's event-driven state machine: a graph of edges (in state S, on event E, go to T) over shared,
/// field-less states; a state talks back by raising one event per call.
/// </summary>
public sealed class LifeFSM
{
    public readonly struct Edge(LifeFSMEventType eventType, int intParam, LifeFSMStateBase targetState)
    {
        public LifeFSMEventType eventType { get; } = eventType;
        public int intParam { get; } = intParam;
        public LifeFSMStateBase targetState { get; } = targetState;
    }

    public int tag;
    readonly LifeInMap mAgent;
    readonly LifeFSMContext mCxt;
    LifeFSMStateBase? mState;
    int mStateTotalMilli;
    readonly Dictionary<LifeFSMStateBase, List<Edge>> mGraph = [];

    public LifeFSM(LifeInMap agent)
    {
        mAgent = agent;
        mCxt = new LifeFSMContext { agent = agent, fsm = this };
    }

    public LifeInMap agent => mAgent;
    public LifeFSMContext context => mCxt;
    public LifeFSMStateBase? state => mState;
    public int stateTotalMilli => mStateTotalMilli;

    public void AddTransit(LifeFSMStateBase src, LifeFSMStateBase dst, LifeFSMEventType eventType, int intParam = 0)
    {
        if (!mGraph.TryGetValue(src, out var edges)) mGraph[src] = edges = [];
        edges.Add(new Edge(eventType, intParam, dst));
    }

    public void InputEvent(LifeFSMEventType ev, int intParam)
    {
        if (mState == null || !mGraph.TryGetValue(mState, out var edges)) return;
        foreach (var e in edges)
        {
            if (e.eventType != ev) continue;
            TransitStateImmediately(e.targetState);
            return;
        }
    }

    /// <summary>Starts over in <paramref name="first"/> as a new machine would: the state left behind does not hear of it.</summary>
    public void Restart(LifeFSMStateBase first)
    {
        mState = null;
        TransitStateImmediately(first);
    }

    public void TransitStateImmediately(LifeFSMStateBase nextState)
    {
        if (nextState == mState) return;
        mState?.OnExit(mCxt);
        mState = nextState;
        mStateTotalMilli = 0;
        var output = default(LifeFSMEvent);
        nextState.OnEnter(mCxt, ref output);
        if (output.type != LifeFSMEventType.None) InputEvent(output.type, output.intParam);
    }

    public void Update(int milliSeconds)
    {
        if (mState == null) return;
        mStateTotalMilli += milliSeconds;
        var output = default(LifeFSMEvent);
        mState.OnUpdate(mCxt, milliSeconds, mStateTotalMilli, ref output);
        if (output.type != LifeFSMEventType.None) InputEvent(output.type, output.intParam);
    }

    public LifeFSMStateBase SetupMuouState() => LifeFSMStateMuou.Instance;
    public LifeFSMStateBase SetupFadeOutState() => LifeFSMStateFadeOut.Instance;

    public LifeFSMStateBase? SetupFadeInState(MapPosEvent posEv)
    {
        if (mCxt.map?.positions.GetPosByName(posEv.posName) is not { } pos) return null;
        mAgent.SetCurrentPosEvent(posEv);
        mAgent.SetPosition(pos, mCxt.map.positions.ToMap(pos.Node));
        mAgent.view?.SetColorAlpha(0f);
        return LifeFSMStateFadeIn.Instance;
    }

    public LifeFSMStateBase SetupFadeInState(MBRolePos pos)
    {
        mAgent.SetCurrentPosEvent(null);
        mAgent.SetPosition(pos, mCxt.map?.positions.ToMap(pos.Node) ?? pos.Node.Position);
        return LifeFSMStateFadeIn.Instance;
    }

    public LifeFSMStateBase? TrySetupSchoolFadeInState()
    {
        var ev = mCxt.map?.positions.GetRandomPosEvent(mAgent.GetBounds());
        if (ev == null || ev == mAgent.activeEvent) return null;
        return SetupFadeInState(ev);
    }
}

public abstract class LifeFSMStateBase
{
    public virtual void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent triggerEvent) { }
    public virtual void OnExit(LifeFSMContext cxt) { }
    public virtual void OnUpdate(LifeFSMContext cxt, int milli, int totalMilli, ref LifeFSMEvent triggerEvent) { }

    public override string ToString() => GetType().Name;

    protected static void StopMotor(LifeFSMContext cxt)
    {
        cxt.agent.motor.StopMove();
        cxt.agent.SetIdle();
    }
}

/// <summary>One shared instance per state class.</summary>
public abstract class LifeFSMState<T> : LifeFSMStateBase where T : LifeFSMState<T>, new()
{
    public static readonly T Instance = new();
}

public sealed class LifeFSMStateWander : LifeFSMState<LifeFSMStateWander>
{
    public const int kCheckMilli = 1000;

    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        StopMotor(cxt);
        cxt.updateCountDown = kCheckMilli;
        cxt.agent.view?.SetColorAlpha(1f);
    }

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.updateCountDown -= milli;
        if (cxt.updateCountDown >= 0) return;
        cxt.updateCountDown = kCheckMilli;
        var a = cxt.agent;
        if (a.activeEvent is { state: not MapPosEventState.Disable } && (cxt.map?.IsInView(a.GetBounds()) ?? true)) return;
        if (cxt.fsm.TrySetupSchoolFadeInState() is { } fade)
        {
            // The prepared fade-in is where the machine goes on success.
            e.Set(LifeFSMEventType.StateSuccess);
            _ = fade;
        }
    }
}

public sealed class LifeFSMStateFadeIn : LifeFSMState<LifeFSMStateFadeIn>
{
    public const int kFadeMilli = 1000;

    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        StopMotor(cxt);
        var a = cxt.agent;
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
        if (total > kFadeMilli && !cxt.agent.motor.isMoving) e.Set(LifeFSMEventType.StateSuccess);
    }

    public override void OnExit(LifeFSMContext cxt)
    {
        if (cxt.agent.motor.isMoving) cxt.agent.motor.StopMove();
        cxt.agent.view?.SetColorAlpha(1f);
    }
}

public sealed class LifeFSMStateFadeOut : LifeFSMState<LifeFSMStateFadeOut>
{
    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.agent.view?.SetColorAlpha(1f - Math.Clamp(total / 1000f, 0f, 1f));
        if (total > 1000) e.Set(LifeFSMEventType.StateSuccess);
    }

    public override void OnExit(LifeFSMContext cxt) => cxt.agent.view?.SetColorAlpha(0f);
}

public sealed class LifeFSMStateDead : LifeFSMState<LifeFSMStateDead>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => cxt.agent.Dead();
}

public sealed class LifeFSMStateBackToMainRole : LifeFSMState<LifeFSMStateBackToMainRole>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => LifeInMapUtility.SetMainRoleFSM(cxt.agent);
}

/// <summary>The puppet state: scripts and spawners drive the actor.</summary>
public sealed class LifeFSMStateMuou : LifeFSMState<LifeFSMStateMuou>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => StopMotor(cxt);
}

public sealed class LifeFSMStateGathering : LifeFSMState<LifeFSMStateGathering>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        var a = cxt.agent;
        if (a.view is not { } view)
        {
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
        if (total > 1000 && cxt.agent.view?.state == Animator2DState.ExerciseEnd) e.Set(LifeFSMEventType.StateSuccess);
    }
}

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
        if (total <= 1000 || cxt.agent.view is not { state: Animator2DState.Idle } view) return;
        view.SetDirection(ObjDirection2D.LeftBottom);
        e.Set(LifeFSMEventType.StateSuccess);
    }
}

public sealed class LifeFSMStateGatheringWait : LifeFSMState<LifeFSMStateGatheringWait>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) =>
        cxt.updateCountDown = cxt.map?.gathering?.NextWaitTime(cxt.agent.id) ?? 0;

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.updateCountDown -= milli;
        if (cxt.updateCountDown < 1) e.Set(LifeFSMEventType.StateSuccess);
    }
}

public sealed class LifeFSMStatePathPlan : LifeFSMState<LifeFSMStatePathPlan>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        bool ok = cxt.map?.pathActors?.SetupRoute(cxt.agent, cxt.routeCurrent?.Key ?? "", true, false) ?? false;
        e.Set(ok ? LifeFSMEventType.StateSuccess : LifeFSMEventType.StateFail);
    }
}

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
        var dest = route[cxt.routeIndex++];
        var from = cxt.routeCurrent ?? dest;
        a.SetPosition(null, from.position);
        var path = map.TakePathList();
        map.positions.FindPath(from, dest, path, a.group);
        cxt.routeCurrent = dest;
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

public sealed class LifeFSMStateStartInteract : LifeFSMState<LifeFSMStateStartInteract>
{
    public const int kGiveUpMilli = 5000;

    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e) => cxt.interactFinishedEarly = false;

    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        if (string.IsNullOrEmpty(cxt.routeCurrent?.anchor))
        {
            e.Set(LifeFSMEventType.StateFail);
            return;
        }
        if (LifeInMapUtility.TryDetermineInteract(cxt, true, out var act) && act != null && cxt.map is { } map)
        {
            var a = cxt.agent;
            var global = map.objects.fsmContext;
            int actorId = a.id;
            global.interactActs[actorId] = (act.dynId, act.animName);
            a.visible = !act.isHideSelf;
            map.anims.PlayInteract(act, () =>
            {
                global.interactActs.Remove(actorId);
                if (map.objects.GetObj(actorId) is not LifeInMap life) return;
                if (life.fsm.state == Instance) life.fsm.context.interactFinishedEarly = true;
                else life.fsm.InputEvent(LifeFSMEventType.InteractFinish, 0);
            });
            e.Set(LifeFSMEventType.StateSuccess);
            return;
        }
        if (total > kGiveUpMilli) e.Set(LifeFSMEventType.StateFail);
    }
}

public sealed class LifeFSMStateWaitInteractEnd : LifeFSMState<LifeFSMStateWaitInteractEnd>
{
    public override void OnEnter(LifeFSMContext cxt, ref LifeFSMEvent e)
    {
        // An interaction that ended inside its own start is carried over here.
        if (!cxt.interactFinishedEarly) return;
        cxt.interactFinishedEarly = false;
        e.Set(LifeFSMEventType.InteractFinish);
    }

    public override void OnExit(LifeFSMContext cxt) => cxt.agent.visible = true;
}

public sealed class LifeFSMStateWaitLockExternalView : LifeFSMState<LifeFSMStateWaitLockExternalView>
{
    public override void OnUpdate(LifeFSMContext cxt, int milli, int total, ref LifeFSMEvent e)
    {
        cxt.agent.view?.SetColorAlpha(1f);
        if (cxt.agent.view?.agent is not IAnimator2DAgentExternal ext)
        {
            e.Set(LifeFSMEventType.StateSuccess);
            return;
        }
        if (ext.isAgentLocked || (ext.isAgentAvailable && ext.LockAgent())) e.Set(LifeFSMEventType.StateSuccess);
    }
}
