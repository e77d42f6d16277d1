/*
 * Gives actions a lazily created logger, a settable context and debug lines around each run,
 * leaving Test and Execute to the concrete class. Nothing here sets State: Execute must set
 * Completed itself to pass in a sequence, while a filter fails only on Error.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

/// <summary>One action of a filter; its logger is named after the concrete class.</summary>
public abstract class BaseFilterAction : IPipelineFilterAction
{
    ILogger? mLogger;

    public ActionState State { get; set; }

    public virtual ILogger? Logger => mLogger ??= LoggerManager.GetLogger(GetType().Name);

    public virtual IPipelineContext? Context { get; set; }

    public virtual void BeforeExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("Begin excute action :" + GetType().Name + " ");
    public abstract bool Test(IFilter filter, IPipelineInput input);
    public abstract void Execute(IFilter filter, IPipelineInput input);
    public virtual void EndExcute(IFilter filter, IPipelineInput input) => Logger?.Debug("End excute action :" + GetType().Name);
}
