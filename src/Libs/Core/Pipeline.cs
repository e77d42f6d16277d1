/*
 * Runs an input through a chain of filters, each carrying one action or a queue of them. A
 * processor's Register links the filters, Process executes the enabled ones in order, and each
 * filter drives its action and turns the outcome into its own State, which decides whether the run
 * goes on. An exception thrown while an action executes becomes an Error state and, where the
 * processor has a context, a text in it, so the caller reads a ProcessResult instead. Register a
 * filter before giving it actions, since the context is reached through its Processor.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public enum FilterState : byte { Normal = 0, Error = 1, Completed = 2 }

/// <summary>
/// The two runners read Normal differently: BasePipelineFilter fails an action only on Error,
/// whereas a sequence accepts only Completed.
/// </summary>
public enum ActionState : byte { Normal = 0, Error = 1, Completed = 2 }

public enum ProcessState : byte { Completed = 0, Cancled = 1, Error = 2 }

/// <summary>
/// A default value bypasses Create, so its State reads Completed and its Message is null; Create
/// keeps Message non-null.
/// </summary>
public readonly struct ProcessResult
{
    ProcessResult(ProcessState state, string message)
    {
        State = state;
        Message = message;
    }

    public ProcessState State { get; }
    public string Message { get; }

    public static ProcessResult Create(ProcessState state) => new(state, "");
    public static ProcessResult Create(ProcessState state, string message) => new(state, message ?? "");
}

/// <summary>Where a pipeline gathers its error texts; the concrete processor supplies it.</summary>
public interface IPipelineContext
{
    string Error { get; }
    void AppendErrorLog(string message);
}

public interface IPipelineInput
{
    string Desc { get; }
    void SetData(string key, object arg);
    T GetData<T>(string key, T defaultVal);
}

public interface IPipelineFilterAction
{
    ActionState State { get; set; }
    IPipelineContext? Context { get; set; }
    bool Test(IFilter filter, IPipelineInput input);
    void BeforeExcute(IFilter filter, IPipelineInput input);
    void Execute(IFilter filter, IPipelineInput input);
    void EndExcute(IFilter filter, IPipelineInput input);
}

public interface IPipelineFilterActionSequence : IPipelineFilterAction
{
    Queue<IPipelineFilterAction> Actions { get; }
    void Enqueue(IPipelineFilterAction action);
}

public interface IFilter
{
    bool Enabled { get; }
    IPipelineProcessor? Processor { get; set; }
    IFilter? NextFilter { get; }
    FilterState State { get; }
    void OnPreProcess();
    bool Test(IPipelineInput input);
    void Execute(IPipelineInput input);
    void OnPostProcess();
    void Connect(IFilter nextFilter);
}

public interface IPipelineProcessor
{
    IPipelineContext? Context { get; }
    IPipelineProcessor Register(IFilter filter);
    bool TestAll(IPipelineInput input);
    ProcessResult Process(IPipelineInput input);
}

/// <summary>One action of a filter; its logger is named after the concrete class.</summary>
public abstract class BaseFilterAction : IPipelineFilterAction
{
    ILogger? mLogger;

    public ActionState State { get; set; }

    /// <summary>
    /// Made on first use and kept; while GetLogger yields null, the next read asks again.
    /// </summary>
    public virtual ILogger? Logger => mLogger ??= LoggerManager.GetLogger(GetType().Name);

    public virtual IPipelineContext? Context { get; set; }

    public virtual void BeforeExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("Begin excute action :" + GetType().Name + " ");
    public abstract bool Test(IFilter filter, IPipelineInput input);
    public abstract void Execute(IFilter filter, IPipelineInput input);
    /// <summary>
    /// Reached only when Execute returns normally; an exception skips it, so cleanup that must
    /// happen does not belong here.
    /// </summary>
    public virtual void EndExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("End excute action :" + GetType().Name);
}

/// <summary>A filter of a processor's chain, carrying one action (a filter without one completes).</summary>
public abstract class BasePipelineFilter : IFilter
{
    protected IPipelineFilterAction? pAction;

    public bool Enabled { get; set; } = true;
    public IFilter? NextFilter { get; private set; }
    public IPipelineProcessor? Processor { get; set; }
    public FilterState State { get; protected set; }

    public abstract ILogger? Logger { get; }

    /// <summary>Asks the action; a filter without one passes.</summary>
    public virtual bool Test(IPipelineInput input) => pAction?.Test(this, input) ?? true;

    /// <summary>Runs the action; whatever it throws is recorded in the processor's context and ends the filter in error.</summary>
    public virtual void Execute(IPipelineInput input)
    {
        // Drops the outcome of an earlier run, so the same filter can be executed again.
        State = FilterState.Normal;
        var action = pAction;
        if (action == null)
        {
            State = FilterState.Completed;
            return;
        }
        try
        {
            // An action keeps its State between runs; without this reset an old Error would be
            // read below as a failure of this run.
            action.State = ActionState.Normal;
            action.BeforeExcute(this, input);
            action.Execute(this, input);
            action.EndExcute(this, input);
            // An action that never touches State stays Normal, and the filter still becomes
            // Completed.
            State = action.State == ActionState.Error ? FilterState.Error : FilterState.Completed;
        }
        catch (Exception e)
        {
            // With no processor or no context the text is dropped, yet State still becomes Error
            // and the exception goes no further.
            Processor?.Context?.AppendErrorLog("Error message : " + e.Message + " stackTrace : " + e.StackTrace);
            State = FilterState.Error;
        }
    }

    public virtual void OnPreProcess() => Logger?.Debug("Begin perform filter :" + GetType().Name);
    public virtual void OnPostProcess() => Logger?.Debug("End perform filter :" + GetType().Name);

    /// <summary>Takes the action and hands it the processor's context (register the filter first).</summary>
    public virtual void SetAction(IPipelineFilterAction action)
    {
        pAction = action;
        // Read once, here: Register does not update it, so a plain action set on an unregistered
        // filter keeps null.
        action.Context = Processor?.Context;
    }

    /// <summary>
    /// Register calls this on the previous last filter. Process walks the processor's own list, so
    /// relinking filters here does not change the order they run in.
    /// </summary>
    public void Connect(IFilter nextFilter) => NextFilter = nextFilter;
}

/// <summary>A queue of actions run one after another; each must complete for the next to run.</summary>
public abstract class BasePipelineFilterActionSequence : BaseFilterAction, IPipelineFilterActionSequence
{
    readonly Func<IPipelineContext?> _mGetContextFunc;
    readonly Queue<IPipelineFilterAction> mActions = new(5);
    IPipelineContext? mContext;

    protected BasePipelineFilterActionSequence(Func<IPipelineContext?> getContext) => _mGetContextFunc = getContext;

    public override IPipelineContext? Context
    {
        // The first non-null context is kept; while the function gives null, each read asks again.
        // A sequence built before its filter is registered thus finds the context later.
        get => mContext ??= _mGetContextFunc();
        // Setting null forgets the kept context, so the next read calls the function again.
        set => mContext = value;
    }

    /// <summary>
    /// Hands out the live queue: an action added through it misses the duplicate check and the
    /// context that Enqueue gives. Test and Execute loop over mActions, so overriding this property
    /// does not change what runs.
    /// </summary>
    public virtual Queue<IPipelineFilterAction> Actions => mActions;

    public virtual void Enqueue(IPipelineFilterAction action)
    {
        if (action == null) throw new ArgumentException("a sequence takes no empty action", nameof(action));
        // Contains goes by the actions' equality, which is by reference unless a class overrides
        // it: two instances of one class can both be queued, the same instance only once. A
        // duplicate leaves the queue as it was and marks the sequence Error until Execute resets
        // it.
        if (mActions.Contains(action))
        {
            State = ActionState.Error;
            Logger?.Error("The action that you want to enque is exist in current actoin sequence! Type name : " + action.GetType().Name + " . ");
            return;
        }
        mActions.Enqueue(action);
        action.Context = Context;
    }

    string Failure(IPipelineFilterAction action, Exception e) =>
        "Exception name : " + e.GetType().Name + " . The action that name is " + action.GetType().Name + " is execute failure! error msg : " + e.Message
        + " , error stackTrace : " + e.StackTrace;

    /// <summary>
    /// Goes on after a false result, so one pass logs each failing action, but an exception ends
    /// the pass at once. Only the exception is written to the context; a plain false reaches just
    /// the log. An empty queue passes.
    /// </summary>
    public override bool Test(IFilter filter, IPipelineInput input)
    {
        bool all = true;
        foreach (var action in mActions)
        {
            string name = action.GetType().Name;
            try
            {
                Logger?.Debug("Begin test action : " + name + " .");
                bool ok = action.Test(filter, input);
                Logger?.Debug("End test action : " + name + " .");
                if (!ok)
                {
                    Logger?.Error("The action that name is \"" + name + "\" test failure! .");
                    all = false;
                }
            }
            catch (Exception e)
            {
                Logger?.Error("Error msg : " + e.Message + " , stackTrace : " + e.StackTrace + " .");
                Context?.AppendErrorLog(Failure(action, e));
                return false;
            }
        }
        return all;
    }

    public override void BeforeExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("Begin excute action queue !");
    public override void EndExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("End excute action queue ! ");

    /// <summary>
    /// Actions stay queued, so the sequence can run again. With A, B and C queued and B ending
    /// Normal, A completes, B's failure text goes to the context, State becomes Error and C does
    /// not run. An empty queue completes. An action must not enqueue into this sequence meanwhile:
    /// a Queue changed during enumeration makes the loop throw.
    /// </summary>
    public override void Execute(IFilter filter, IPipelineInput input)
    {
        State = ActionState.Normal;
        foreach (var action in mActions)
        {
            try
            {
                // Clears an earlier result, so a Completed seen below was set in this run.
                action.State = ActionState.Normal;
                action.BeforeExcute(filter, input);
                action.Execute(filter, input);
                action.EndExcute(filter, input);
            }
            catch (Exception e)
            {
                Context?.AppendErrorLog(Failure(action, e));
                State = ActionState.Error;
                // Rethrown for BasePipelineFilter.Execute to catch; it appends its own text, so
                // the context gets two entries for one exception.
                throw;
            }
            // A queued action has to set Completed itself before EndExcute returns.
            if (action.State == ActionState.Completed) continue;
            State = ActionState.Error;
            Context?.AppendErrorLog("The action that name is " + action.GetType().Name + " is execute failure!");
            return;
        }
        State = ActionState.Completed;
    }
}

/// <summary>Named values handed through a pipeline.</summary>
public abstract class BasePipelineInput : IPipelineInput
{
    /// <summary>
    /// A key stored with null counts as present: GetData then casts null to T rather than returning
    /// defaultVal, which throws for a non-nullable value type. Keys are case-sensitive.
    /// </summary>
    readonly Dictionary<string, object?> _dataDic = new();

    public abstract string Desc { get; set; }

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultVal"/>; a value of another type is a type error.</summary>
    public virtual T GetData<T>(string key, T defaultVal) => _dataDic.TryGetValue(key, out var v) ? (T)v! : defaultVal;

    public virtual void SetData(string key, object arg) => _dataDic[key] = arg;
}

/// <summary>Runs its filters in registration order and stops at the first that does not complete.</summary>
public abstract class BasePipelineProcessor : IPipelineProcessor
{
    readonly LinkedList<IFilter> _filters = new();

    public virtual ILogger? Logger => null;
    public virtual IPipelineContext? Context => null;

    public virtual IPipelineProcessor Register(IFilter filter)
    {
        // From here on the filter's lookups through Processor reach this processor's context.
        filter.Processor = this;
        // Last is null for the first filter; registering A and then B makes B the NextFilter of A.
        _filters.Last?.Value.Connect(filter);
        _filters.AddLast(filter);
        return this;
    }

    /// <summary>
    /// Goes on after a failure, so the log names each failing filter; disabled filters do not
    /// affect the result. An exception from a filter's Test is not caught here. With no filters
    /// this returns true, although Process reports an error.
    /// </summary>
    public bool TestAll(IPipelineInput input)
    {
        if (_filters.Count == 0)
        {
            Logger?.Warn("The current pipeline processor has no pipeline filters .");
            return true;
        }
        bool all = true;
        foreach (var f in _filters)
        {
            string name = f.GetType().Name;
            if (!f.Enabled)
            {
                Logger?.Warn("Skip test filter : " + name);
                continue;
            }
            if (f.Test(input)) Logger?.Debug("Test filter that name is \"" + name + "\" test success .");
            else
            {
                Logger?.Error("Test filter that name is \"" + name + "\" test failure .");
                all = false;
            }
        }
        return all;
    }

    /// <summary>
    /// Does not call TestAll; a caller who wants that check makes it first. If all the filters are
    /// disabled the result is Completed.
    /// </summary>
    public virtual ProcessResult Process(IPipelineInput input)
    {
        if (_filters.Count == 0) return ProcessResult.Create(ProcessState.Error, "The pipeline has not filter to process !");
        foreach (var f in _filters)
        {
            if (!f.Enabled)
            {
                Logger?.Warn("Skip execute filter : " + f.GetType().Name);
                continue;
            }
            // The pre and post steps run outside the filter's own try block, so an exception from
            // either leaves Process and reaches the caller.
            f.OnPreProcess();
            f.Execute(input);
            // A State left at Normal stops the run just as Error does. The filter's OnPostProcess
            // and the later filters are skipped, and the message ends with the context's gathered
            // errors.
            if (f.State != FilterState.Completed)
                return ProcessResult.Create(ProcessState.Error, "Filter : " + f.GetType().Name + " is work error ! Error message : " + Context?.Error);
            f.OnPostProcess();
        }
        return ProcessResult.Create(ProcessState.Completed);
    }
}

/// <summary>A filter whose action is a sequence of actions.</summary>
public abstract class QueueActionsPipelineFilter : BasePipelineFilter
{
    protected readonly bool autoAddActions;
    protected readonly BasePipelineFilterActionSequence pSequence;

    protected QueueActionsPipelineFilter() : this(false) { }

    /// <param name="autoAddActions">Calls <see cref="OnAutoAddActions"/> during construction, before the filter has a
    /// processor: actions added there get no context of their own, while the sequence records their failures in
    /// the processor's context once the filter is registered.</param>
    protected QueueActionsPipelineFilter(bool autoAddActions)
    {
        Enabled = true;
        // The lambda reads Processor when called, so a later Register takes effect. Both fields
        // must be set before OnAutoAddActions, which may enqueue.
        pSequence = new Sequence(() => Processor?.Context);
        pAction = pSequence;
        this.autoAddActions = autoAddActions;
        if (autoAddActions) OnAutoAddActions();
    }

    /// <summary>
    /// Called from the base constructor, before the subclass constructor's body: an override can
    /// use fields set by initialisers, not those assigned in that body.
    /// </summary>
    protected virtual void OnAutoAddActions() { }

    public void Enqueue(IPipelineFilterAction action)
    {
        // The sequence assigns its own context next; for a duplicate, which it turns away, this
        // assignment is the one that stays.
        action.Context = Processor?.Context;
        pSequence.Enqueue(action);
    }

    /// <summary>
    /// Exists because the base is abstract and cannot be created itself; its log lines come under
    /// the name Sequence.
    /// </summary>
    sealed class Sequence(Func<IPipelineContext?> getContext) : BasePipelineFilterActionSequence(getContext);
}
