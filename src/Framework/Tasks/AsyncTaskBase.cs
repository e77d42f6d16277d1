using System.Collections;
using Solvane.Engine.Coroutines;

namespace EL;

public enum AsyncTaskState
{
    Started = 0,
    Canceling = 1,
    Canceled = 2,
    Success = 3,
    Error = 4,
}

/// <summary>
/// The waitable result of an asynchronous operation. A routine that yields it waits while
/// <see cref="keepWaiting"/> is true (it is also an enumerator that keeps moving while the task
/// runs, so a routine runner that nests enumerators waits on it too).
/// Every ending sets the state, then fires and clears the one finish callback; a later ending
/// overwrites the state of an earlier one, but the callback fires only once.
/// </summary>
public abstract class AsyncTaskBase : IEnumerator, IKeepWaiting
{
    Action<AsyncTaskBase>? mOnFinish;
    long mErrorCode;
    string? mError;

    public AsyncTaskState state { get; private set; } = AsyncTaskState.Started;

    public virtual bool keepWaiting => state < AsyncTaskState.Canceled;
    public bool isSuccess => state == AsyncTaskState.Success;
    public bool isFailOrCancel => state == AsyncTaskState.Error || state == AsyncTaskState.Canceled;
    public bool isCanceled => state == AsyncTaskState.Canceled;
    public bool isCanceling => state == AsyncTaskState.Canceling;

    /// <summary>Common error code of a failed task; 0 when none.</summary>
    public virtual long errorCode => mErrorCode;

    /// <summary>Failure text; none when there is none.</summary>
    public virtual string? error => mError;

    /// <summary>Asks a running task to stop; its owner resolves it later. Does nothing otherwise.</summary>
    public virtual void Cancel()
    {
        if (state == AsyncTaskState.Started) state = AsyncTaskState.Canceling;
    }

    /// <summary>
    /// Stores the one finish callback while the task runs (replacing an earlier one), or calls it at
    /// once when the task has already ended.
    /// </summary>
    public void OnFinish(Action<AsyncTaskBase>? callback)
    {
        if (callback == null) return;
        if (keepWaiting) { mOnFinish = callback; return; }
        callback(this);
    }

    bool mShared;

    /// <summary>Marks a finished task handed to many callers; resolving it again is refused.</summary>
    protected void MarkShared() => mShared = true;

    /// <summary>True (with a warning) when this is a shared finished task that must not change.</summary>
    protected bool RefuseIfShared()
    {
        if (!mShared) return false;
        FrameworkLog.Framework.Here().FormatWarning("{0}: a shared finished task cannot be resolved again", GetType().Name);
        return true;
    }

    protected void TaskSuccess()
    {
        mErrorCode = 0;
        mError = null;
        End(AsyncTaskState.Success);
    }

    protected void TaskFail(long commonCode, string? text)
    {
        mErrorCode = commonCode;
        mError = text;
        End(AsyncTaskState.Error);
    }

    protected void TaskCancel() => End(AsyncTaskState.Canceled);

    void End(AsyncTaskState final)
    {
        state = final;
        var cb = mOnFinish;
        mOnFinish = null;
        cb?.Invoke(this);
    }

    bool IKeepWaiting.KeepWaiting => keepWaiting;

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => keepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>A task that its owner resolves.</summary>
public class SimpleAsyncTask : AsyncTaskBase
{
    static SimpleAsyncTask? sAlwaysSuccess;
    static SimpleAsyncTask? sAlwaysFail;

    /// <summary>A shared task that has already succeeded.</summary>
    public static SimpleAsyncTask AlwaysSuccess => sAlwaysSuccess ??= MakeShared(t => t.ResolveTaskSuccess());

    /// <summary>A shared task that has already failed with common code 0 of kind game error and no text.</summary>
    public static SimpleAsyncTask AlwaysFail => sAlwaysFail ??= MakeShared(t => t.ResolveTaskFail(0, null, ErrorCodeType.GameError));

    static SimpleAsyncTask MakeShared(Action<SimpleAsyncTask> resolve)
    {
        var t = new SimpleAsyncTask();
        resolve(t);
        t.MarkShared();
        return t;
    }

    public void ResolveTaskSuccess()
    {
        if (!RefuseIfShared()) TaskSuccess();
    }

    public void ResolveTaskFail(long errCode, string? errMsg, ErrorCodeType errorType = ErrorCodeType.GameError)
    {
        if (!RefuseIfShared()) TaskFail(ErrorCodeUtility.ConvertToCommonCode(errCode, errorType), errMsg);
    }

    /// <summary>Fails with the other task's common code and text.</summary>
    public void ResolveTaskFail(AsyncTaskBase other)
    {
        if (!RefuseIfShared()) TaskFail(other?.errorCode ?? 0, other?.error);
    }

    public void ResolveTaskCancel()
    {
        if (!RefuseIfShared()) TaskCancel();
    }
}

/// <summary>A task that carries a result.</summary>
public abstract class ResultedAsyncTask<T> : AsyncTaskBase
{
    public virtual T? result { get; protected set; }
}

/// <summary>A resulted task that its owner resolves.</summary>
public class SimpleResultedAsyncTask<T> : ResultedAsyncTask<T>
{
    static SimpleResultedAsyncTask<T>? sAlwaysFail;

    /// <summary>One shared failed task per result type (common code 0, no text, no result).</summary>
    public static SimpleResultedAsyncTask<T> AlwaysFail => sAlwaysFail ??= MakeAlwaysFail();

    static SimpleResultedAsyncTask<T> MakeAlwaysFail()
    {
        var t = new SimpleResultedAsyncTask<T>();
        t.Fail(null, 0, ErrorCodeType.GameError);
        t.MarkShared();
        return t;
    }

    /// <summary>Stores the result (none allowed) and succeeds.</summary>
    public void Success(T? ret)
    {
        if (RefuseIfShared()) return;
        result = ret;
        TaskSuccess();
    }

    /// <summary>Clears the result and fails with the text and the common code of the code and kind.</summary>
    public void Fail(string? error, long errCode, ErrorCodeType errorType = ErrorCodeType.GameError)
    {
        if (RefuseIfShared()) return;
        result = default;
        TaskFail(ErrorCodeUtility.ConvertToCommonCode(errCode, errorType), error);
    }

    /// <summary>Fails but keeps the given result.</summary>
    public void FailWithResult(T? ret, string? error, long errCode, ErrorCodeType errorType = ErrorCodeType.GameError)
    {
        if (RefuseIfShared()) return;
        result = ret;
        TaskFail(ErrorCodeUtility.ConvertToCommonCode(errCode, errorType), error);
    }

    /// <summary>Ends the task as cancelled; the result is cleared.</summary>
    public void ResolveTaskCancel()
    {
        if (RefuseIfShared()) return;
        result = default;
        TaskCancel();
    }
}
