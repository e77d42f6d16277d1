/*
 * A filter's unit of work: the caller runs BeforeExcute, Execute and EndExcute in turn, then reads
 * State for the outcome.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public interface IPipelineFilterAction
{
    ActionState State { get; set; }
    IPipelineContext? Context { get; set; }
    bool Test(IFilter filter, IPipelineInput input);
    void BeforeExcute(IFilter filter, IPipelineInput input);
    void Execute(IFilter filter, IPipelineInput input);
    void EndExcute(IFilter filter, IPipelineInput input);
}
