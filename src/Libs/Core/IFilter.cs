/*
 * One link of a pipeline: the processor calls OnPreProcess, Execute and OnPostProcess in that
 * order, reading State after Execute.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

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
