using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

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
        pSequence = new Sequence(() => Processor?.Context);
        pAction = pSequence;
        this.autoAddActions = autoAddActions;
        if (autoAddActions) OnAutoAddActions();
    }

    protected virtual void OnAutoAddActions() { }

    public void Enqueue(IPipelineFilterAction action)
    {
        action.Context = Processor?.Context;
        pSequence.Enqueue(action);
    }

    sealed class Sequence(Func<IPipelineContext?> getContext) : BasePipelineFilterActionSequence(getContext);
}
