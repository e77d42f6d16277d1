using System.Collections;

namespace Solvane.Engine.Coroutines;

/// <summary>A running resumable step method. Yield it from another routine to wait for it to end.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Owner;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int ResumeFrame;
    internal object? WaitTarget;

    internal Coroutine(IEnumerator routine, object? owner)
    {
        Stack.Push(routine);
        Owner = owner;
    }

    /// <summary>The handle of a routine that was refused before it ran: already ended, as stopped.</summary>
    internal static Coroutine NotStarted(IEnumerator routine, object? owner) => new(routine, owner) { IsDone = true, WasStopped = true };

    /// <summary>Ended: ran to completion, was stopped, or threw.</summary>
    public bool IsDone { get; internal set; }
    public bool WasStopped { get; internal set; }
    /// <summary>The exception that ended the routine, if any.</summary>
    public Exception? Error { get; internal set; }
}

internal enum WaitKind { Frame, ScaledSeconds, RealSeconds, KeepWaiting, Routine, Task, Predicate }

/// <summary>Something a routine can yield that holds it while <see cref="KeepWaiting"/> is true (checked once a frame).</summary>
public interface IKeepWaiting
{
    bool KeepWaiting { get; }
}

/// <summary>Wait scaled seconds: resumes on the first frame whose game time is at or after the target.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits while the predicate is false.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IKeepWaiting
{
    public bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile(Func<bool> predicate) : IKeepWaiting
{
    public bool KeepWaiting => predicate();
}

/// <summary>Waits a number of frames (1 = the same as yielding null).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}
