using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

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
        State = FilterState.Normal;
        var action = pAction;
        if (action == null)
        {
            State = FilterState.Completed;
            return;
        }
        try
        {
            action.State = ActionState.Normal;
            action.BeforeExcute(this, input);
            action.Execute(this, input);
            action.EndExcute(this, input);
            State = action.State == ActionState.Error ? FilterState.Error : FilterState.Completed;
        }
        catch (Exception e)
        {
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
        action.Context = Processor?.Context;
    }

    public void Connect(IFilter nextFilter) => NextFilter = nextFilter;
}
