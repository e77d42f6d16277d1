/*
 * Chains filters through Register, then checks them with TestAll or runs them with Process.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public interface IPipelineProcessor
{
    IPipelineContext? Context { get; }
    IPipelineProcessor Register(IFilter filter);
    bool TestAll(IPipelineInput input);
    ProcessResult Process(IPipelineInput input);
}
