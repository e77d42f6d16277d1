using System.Numerics;
using EL;

namespace SolvaneMerge;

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
