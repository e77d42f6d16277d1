using EL;
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.FSM;

/// <summary>Marks an owner of a state machine.</summary>
public interface IFSMOwner { }

public interface IFSMOwner<T> : IFSMOwner where T : IFSMOwner
{
    StateMachine<T> FSM { get; }
    void InitializeFSM();
    void Update();
    bool HandleMessage(IRoutedEventArgs msg);
}

/// <summary>A message to the states; the meaning of <see cref="EventType"/> belongs to the owner.</summary>
public interface IRoutedEventArgs
{
    int EventType { get; set; }
}

public struct RoutedEventArgs(int eventType) : IRoutedEventArgs
{
    public int EventType { get; set; } = eventType;
}

/// <summary>A message with one typed argument; a receiver reads the event type, then the argument it expects.</summary>
public struct RoutedEventArgs<T>(int eventType, T arg) : IRoutedEventArgs
{
    public int EventType { get; set; } = eventType;
    public T arg { get; set; } = arg;
}

public enum StateInternalCode
{
    UN_KNOW = 0,
    IN_USEING = 1,
    NOT_IN_USEING = 2,
}

/// <summary>
/// One state of an owner's machine. States are pooled per concrete class: an object the machine left
/// comes back from the factory after <see cref="Reset"/>, so a state clears its per-run fields there.
/// </summary>
public abstract class State<T>
{
    StateInternalCode mInternalCode = StateInternalCode.UN_KNOW;
    T? mTarget;

    public StateInternalCode internalCode { get => mInternalCode; set => mInternalCode = value; }
    public T? Target { get => mTarget; set => mTarget = value; }

    /// <summary>The state's logger, or null for a state that logs nothing.</summary>
    public abstract ILogger? Logger { get; }

    public virtual void Enter(T entity, object[] args) => Logger?.DebugFormat("State : {0} is enter!", GetType().Name);
    public virtual void Execute(T entity) { }
    public virtual void Exit(T entity) => Logger?.DebugFormat("State : {0} is exit!", GetType().Name);
    public virtual bool OnMessage(T entity, IRoutedEventArgs eventArgs) => false;
    public virtual void Reset() { }
}

/// <summary>
/// A machine with a current state, a global state ticked and asked before it, and the previous state.
/// Frame-loop thread only. Each operation reads its slots when it uses them, so a state may change
/// the machine from inside its own callbacks.
/// </summary>
public sealed class StateMachine<T>
{
    static readonly object[] sNoArgs = [];

    readonly T m_pOwner;

    public StateMachine(T owner) => m_pOwner = owner;

    public State<T>? CurrentState { get; set; }
    public State<T>? PreviousState { get; set; }
    public State<T>? GlobalState { get; set; }

    /// <summary>Installs and enters <paramref name="s"/>; the state it replaces is neither exited nor pooled.</summary>
    public void SetCurrentState(State<T> s)
    {
        ArgumentNullException.ThrowIfNull(s);
        CurrentState = s;
        s.Target = m_pOwner;
        s.Enter(m_pOwner, sNoArgs);
    }

    public void SetCurrentState<V>() where V : State<T>, new() => SetCurrentState(FSMStatesFactory<T>.CreateState<V>());

    /// <summary>Does nothing for a missing class or one that is not a concrete state class of this owner type.</summary>
    public void SetCurrentState(Type? stateType)
    {
        if (FSMStatesFactory<T>.IsStateClass(stateType)) SetCurrentState(FSMStatesFactory<T>.CreateState(stateType!));
    }

    public void SetGlobalState(State<T> s)
    {
        ArgumentNullException.ThrowIfNull(s);
        GlobalState = s;
        s.Target = m_pOwner;
        s.Enter(m_pOwner, sNoArgs);
    }

    public void SetGlobalState<V>() where V : State<T>, new() => SetGlobalState(FSMStatesFactory<T>.CreateState<V>());

    public void SetGlobalState(Type? stateType)
    {
        if (FSMStatesFactory<T>.IsStateClass(stateType)) SetGlobalState(FSMStatesFactory<T>.CreateState(stateType!));
    }

    public void Update()
    {
        GlobalState?.Execute(m_pOwner);
        // Read only now: a change made by the global state lets the new state run in this same tick.
        CurrentState?.Execute(m_pOwner);
    }

    public bool HandleMessage(IRoutedEventArgs msg)
    {
        if (GlobalState != null && GlobalState.OnMessage(m_pOwner, msg)) return true;
        return CurrentState?.OnMessage(m_pOwner, msg) ?? false;
    }

    /// <summary>
    /// Gives the current state back to the factory, remembers it as previous, exits it, then installs
    /// and enters <paramref name="pNewState"/>. Without a current state only the new one is entered.
    /// </summary>
    public void ChangeState(State<T> pNewState, object[]? args)
    {
        ArgumentNullException.ThrowIfNull(pNewState);
        var current = CurrentState;
        FSMStatesFactory<T>.ReturnState(current);
        PreviousState = current;
        current?.Exit(m_pOwner);
        CurrentState = pNewState;
        pNewState.Target = m_pOwner;
        pNewState.Enter(m_pOwner, args ?? sNoArgs);
    }

    public void ChangeState<V>(object[]? args) where V : State<T>, new() => ChangeState(FSMStatesFactory<T>.CreateState<V>(), args);

    public void ChangeState(Type type, object[]? args) => ChangeState(FSMStatesFactory<T>.CreateState(type), args);

    public void RevertToPreviousState()
    {
        if (PreviousState == null) return;
        ChangeState(PreviousState, sNoArgs);
    }
}

/// <summary>
/// Makes the states of owner type <typeparamref name="T"/> and keeps the ones a machine left, one
/// first-in-first-out queue per concrete class. The pools belong to the running game (each game has
/// its own, and each owner type its own within it); frame-loop thread only.
/// </summary>
public static class FSMStatesFactory<T>
{
    sealed class Pools
    {
        public readonly Dictionary<Type, Queue<State<T>>> mDic = new();
    }

    static Dictionary<Type, Queue<State<T>>> Dic => GameScope.State<Pools>().mDic;

    internal static bool IsStateClass(Type? type) =>
        type != null && !type.IsAbstract && typeof(State<T>).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null;

    public static V CreateState<V>() where V : State<T>, new() => (V)(TakePooled(typeof(V)) ?? HandOut(new V()));

    /// <summary>The same, keyed by <paramref name="type"/>; a class that is not a concrete state class of this owner type is refused.</summary>
    public static State<T> CreateState(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsStateClass(type))
            throw new ArgumentException($"{type.FullName} is not a concrete state class of {typeof(T).Name} with a constructor without arguments", nameof(type));
        return TakePooled(type) ?? HandOut((State<T>)Activator.CreateInstance(type)!);
    }

    static State<T>? TakePooled(Type key)
    {
        if (!Dic.TryGetValue(key, out var queue) || queue.Count == 0) return null;
        var s = queue.Dequeue();
        s.Reset();
        return HandOut(s);
    }

    static State<T> HandOut(State<T> s)
    {
        s.internalCode = StateInternalCode.IN_USEING;
        return s;
    }

    public static void ReturnState(State<T>? state)
    {
        if (state == null) return;
        var dic = Dic;
        if (!dic.TryGetValue(state.GetType(), out var queue)) dic[state.GetType()] = queue = new Queue<State<T>>();
        queue.Enqueue(state);
        state.internalCode = StateInternalCode.NOT_IN_USEING;
    }

    public static void Clear()
    {
        var dic = Dic;
        foreach (var q in dic.Values) q.Clear();
        dic.Clear();
    }
}
