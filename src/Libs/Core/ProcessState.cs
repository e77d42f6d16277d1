/*
 * How a pipeline run ended; zero, the default, means Completed.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public enum ProcessState : byte { Completed = 0, Cancled = 1, Error = 2 }
