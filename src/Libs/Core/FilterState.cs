/*
 * A filter's outcome; BasePipelineProcessor ends its run with an error on anything but Completed.
 */
using QuorvelGame.LoggerModule.Runtime;

namespace QuorvelGame.Core.Pipeline;

public enum FilterState : byte { Normal = 0, Error = 1, Completed = 2 }
