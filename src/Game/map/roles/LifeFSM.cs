using System.Numerics;
using EL;

namespace SolvaneMerge;

/// <summary>
/// An actor's event-driven state machine: a graph of edges (in state S, on event E, go to T) over shared,
/// field-less states; a state talks back by raising one event per call.
/// <para>
/// It runs on the game's <see cref="FinateStateMachine"/>: the switch (exit, enter) is the game machine's, taken at
/// once rather than at the next frame, so a state entered on an event may raise the next event in the same call.
/// The game machine binds a state object to one machine, while these states are shared by every actor, so each
/// machine switches through its own small binding of each shared state it has been in, made the first time.
/// </para>
/// </summary>
public sealed class LifeFSM : FinateStateMachine
{
    public readonly struct Edge(LifeFSMEventType eventType, int intParam, LifeFSMStateBase targetState)
    {
        public LifeFSMEventType eventType { get; } = eventType;
        public int intParam { get; } = intParam;
        public LifeFSMStateBase targetState { get; } = targetState;
    }

    /// <summary>A shared state as this machine's own state: it hands the actor's context to the shared one.</summary>
    sealed class Bound(LifeFSM owner, LifeFSMStateBase shared) : IFSMState
    {
        public readonly LifeFSMStateBase shared = shared;

        public void BindFSM(FinateStateMachine? fsm) { }
        public void OnEnterCallByFSM() => OnEnter();

        public void OnEnter()
        {
            owner.mStateTotalMilli = 0;
            var output = default(LifeFSMEvent);
            shared.OnEnter(owner.mCxt, ref output);
            owner.mRaised = output;
        }

        public void OnExit()
        {
            if (owner.mSkipExit) owner.mSkipExit = false;
            else shared.OnExit(owner.mCxt);
        }

        public void Update(float dt) { }
        public override string ToString() => shared.ToString();
    }

    public int tag;
    readonly LifeInMap mAgent;
    readonly LifeFSMContext mCxt;
    int mStateTotalMilli;
    LifeFSMEvent mRaised;
    bool mForgetLeft;
    bool mSkipExit;
    readonly Dictionary<LifeFSMStateBase, List<Edge>> mGraph = [];
    readonly Dictionary<LifeFSMStateBase, Bound> mBound = [];

    public LifeFSM(LifeInMap agent)
    {
        mAgent = agent;
        mCxt = new LifeFSMContext { agent = agent, fsm = this };
    }

    public LifeInMap agent => mAgent;
    public LifeFSMContext context => mCxt;
    public new LifeFSMStateBase? state => (base.state as Bound)?.shared;
    public int stateTotalMilli => mStateTotalMilli;

    /// <summary>Every actor switches often; the scene machine's transit log would only be noise here.</summary>
    protected override bool logsTransits => false;

    public void AddTransit(LifeFSMStateBase src, LifeFSMStateBase dst, LifeFSMEventType eventType, int intParam = 0)
    {
        if (!mGraph.TryGetValue(src, out var edges)) mGraph[src] = edges = [];
        edges.Add(new Edge(eventType, intParam, dst));
    }

    public void InputEvent(LifeFSMEventType ev, int intParam)
    {
        if (state is not { } current || !mGraph.TryGetValue(current, out var edges)) return;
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
        mForgetLeft = true;
        Switch(first);
    }

    public void TransitStateImmediately(LifeFSMStateBase nextState)
    {
        if (nextState == state) return;
        Switch(nextState);
    }

    void Switch(LifeFSMStateBase nextState)
    {
        if (!mBound.TryGetValue(nextState, out var bound)) mBound[nextState] = bound = new Bound(this, nextState);
        mRaised = default;
        TransitState(bound);
        CheckTransit();
        var output = mRaised;
        mRaised = default;
        if (output.type != LifeFSMEventType.None) InputEvent(output.type, output.intParam);
    }

    /// <summary>Right before the state left behind hears of the switch: a restart keeps it from hearing.</summary>
    protected override void OnPreExit()
    {
        mSkipExit = mForgetLeft;
        mForgetLeft = false;
    }

    public void Update(int milliSeconds)
    {
        if (state is not { } current) return;
        mStateTotalMilli += milliSeconds;
        var output = default(LifeFSMEvent);
        current.OnUpdate(mCxt, milliSeconds, mStateTotalMilli, ref output);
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
