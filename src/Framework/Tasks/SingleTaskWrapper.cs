namespace EL;

/// <summary>
/// The outer task of a multi-step operation: handed to the caller at once, resolved by hand at
/// the end. While a step runs it points at that step's task, so the caller reads the step's
/// error code and text through it and a cancel reaches the step too.
/// </summary>
public class SingleTaskWrapper : AsyncTaskBase
{
    AsyncTaskBase? mWrappedTask;

    /// <summary>The task of the current step, or none.</summary>
    public AsyncTaskBase? wrappedTask => mWrappedTask;

    /// <summary>Points at <paramref name="task"/> from now on (replacing the previous step's).</summary>
    public void SetTask(AsyncTaskBase? task) => mWrappedTask = task;

    /// <summary>The current step's code; 0 without a step.</summary>
    public override long errorCode => mWrappedTask?.errorCode ?? 0;

    /// <summary>The current step's text; empty without a step.</summary>
    public override string? error => mWrappedTask?.error ?? "";

    /// <summary>Asks the wrapper and the current step to stop; the routine resolves the wrapper later.</summary>
    public override void Cancel()
    {
        base.Cancel();
        mWrappedTask?.Cancel();
    }

    public void ResolveSuccess() => TaskSuccess();
    public void ResolveError() => TaskFail(errorCode, error);
    public void ResolveCancel() => TaskCancel();
}
