/*
 * Pairs a run's end state with its message; Create turns a null message into empty text, while a
 * default value holds null.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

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
