/*
 * An action made of queued actions, so a filter drives many as one.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public interface IPipelineFilterActionSequence : IPipelineFilterAction
{
    Queue<IPipelineFilterAction> Actions { get; }
    void Enqueue(IPipelineFilterAction action);
}
