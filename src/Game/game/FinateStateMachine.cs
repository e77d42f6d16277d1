namespace SolvaneMerge;

/// <summary>A state of a <see cref="FinateStateMachine"/>.</summary>
public interface IFSMState
{
    void BindFSM(FinateStateMachine? fsm);
    void OnEnterCallByFSM();
    void OnEnter();
    void OnExit();
    void Update(float dt);
}

/// <summary>
/// A current state and a pending next one. A switch asked for with <see cref="TransitState"/>
/// is applied at the start of the next frame (or by <see cref="CheckTransit"/>), never in the
/// middle of a state's update.
/// </summary>
public class FinateStateMachine
{
    IFSMState? mState;
    IFSMState? mNextState;
    bool mHasNext;

    public IFSMState? state => mState;
    public IFSMState? nextState => mNextState;
    public bool hasPendingState => mHasNext;

    /// <summary>One frame: pre-update (which may stop the frame), pending switch, state, post-update.</summary>
    public void Update(float dt)
    {
        if (!PreUpdate(dt))
            return;
        CheckTransit();
        mState?.Update(dt);
        PostUpdate(dt);
    }

    /// <summary>Records the state to switch to; the switch itself happens in <see cref="CheckTransit"/>.</summary>
    public void TransitState(IFSMState? state)
    {
        mNextState = state;
        mHasNext = true;
    }

    public void CheckTransit()
    {
        if (!mHasNext)
            return;
        var from = mState;
        var to = mNextState;
        mHasNext = false;
        mNextState = null;

        OnPreExit();
        if (from != null)
        {
            from.OnExit();
            from.BindFSM(null);
        }
        mState = to;
        to?.BindFSM(this);
        if (logsTransits)
            ShellLog.Info("{0}._CheckTransit ----> transit to {1}", GetType().Name, to?.GetType().Name ?? "null");
        to?.OnEnterCallByFSM();
        OnPostTransit(from, to);
    }

    /// <summary>Whether each switch is logged (the scene machine's are; a machine that switches all the time turns it off).</summary>
    protected virtual bool logsTransits => true;

    protected virtual bool PreUpdate(float dt) => true;
    protected virtual void PostUpdate(float dt) { }
    protected virtual void OnPreExit() { }
    protected virtual void OnPostTransit(IFSMState? from, IFSMState? to) { }
}

/// <summary>Base of the states of a machine of class <typeparamref name="FSMType"/>.</summary>
public class FSMState<FSMType> : IFSMState where FSMType : FinateStateMachine
{
    FSMType? mFsm;

    public FSMType? fsm => mFsm;

    /// <summary>Binds only to a machine of the expected class; any other leaves the state unbound.</summary>
    public void BindFSM(FinateStateMachine? fsm) => mFsm = fsm as FSMType;

    public virtual void OnEnterCallByFSM() => OnEnter();
    public virtual void OnEnter() { }
    public virtual void OnExit() { }
    public virtual void Update(float dt) { }
}
