using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

/// <summary>Where a pipeline gathers its error texts; the concrete processor supplies it.</summary>
public interface IPipelineContext
{
    string Error { get; }
    void AppendErrorLog(string message);
}
