/*
 * Lets several actions stand where a filter expects one. Enqueue collects them and hands each the
 * context; Test and Execute walk the queue in order without removing anything, so a sequence can
 * run again. Failures go to the context's error log and into State, which the owning filter reads
 * after the run.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

/// <summary>A queue of actions run one after another; each must complete for the next to run.</summary>
public abstract class BasePipelineFilterActionSequence : BaseFilterAction, IPipelineFilterActionSequence
{
    readonly Func<IPipelineContext?> _mGetContextFunc;
    readonly Queue<IPipelineFilterAction> mActions = new(5);
    IPipelineContext? mContext;

    protected BasePipelineFilterActionSequence(Func<IPipelineContext?> getContext) => _mGetContextFunc = getContext;

    /// <summary>
    /// Until a context is set or found, each read asks the function again; setting null returns to
    /// that lookup.
    /// </summary>
    public override IPipelineContext? Context
    {
        get => mContext ??= _mGetContextFunc();
        set => mContext = value;
    }

    public virtual Queue<IPipelineFilterAction> Actions => mActions;

    /// <summary>
    /// Null throws, but an action already queued is only logged and puts the sequence in Error,
    /// until Execute resets it.
    /// </summary>
    public virtual void Enqueue(IPipelineFilterAction action)
    {
        if (action == null) throw new ArgumentException("a sequence takes no empty action", nameof(action));
        if (mActions.Contains(action))
        {
            State = ActionState.Error;
            Logger?.Error("The action that you want to enque is exist in current actoin sequence! Type name : " + action.GetType().Name + " . ");
            return;
        }
        mActions.Enqueue(action);
        // Hands over the context as it is now; setting the sequence's Context later does not reach
        // actions already queued.
        action.Context = Context;
    }

    string Failure(IPipelineFilterAction action, Exception e) =>
        "Exception name : " + e.GetType().Name + " . The action that name is " + action.GetType().Name + " is execute failure! error msg : " + e.Message
        + " , error stackTrace : " + e.StackTrace;

    /// <summary>
    /// A failed test does not stop the pass, so each failure gets logged; an exception ends it at
    /// once. An empty queue passes.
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

    public override void Execute(IFilter filter, IPipelineInput input)
    {
        State = ActionState.Normal;
        foreach (var action in mActions)
        {
            try
            {
                // Clears the result of an earlier run, which could otherwise pass for success.
                action.State = ActionState.Normal;
                action.BeforeExcute(filter, input);
                action.Execute(filter, input);
                action.EndExcute(filter, input);
            }
            catch (Exception e)
            {
                Context?.AppendErrorLog(Failure(action, e));
                State = ActionState.Error;
                // Rethrown so that the filter's own catch ends it in error; EndExcute is not
                // reached.
                throw;
            }
            // An action left at Normal counts as failed here.
            if (action.State == ActionState.Completed) continue;
            State = ActionState.Error;
            Context?.AppendErrorLog("The action that name is " + action.GetType().Name + " is execute failure!");
            return;
        }
        State = ActionState.Completed;
    }
}
