/*
 * Outcome of an action's run, reset to Normal before each run.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public enum ActionState : byte { Normal = 0, Error = 1, Completed = 2 }
