/*
 * Exercises tasks that are ended by hand and the packing of an error's kind and code into one
 * number. Task tests call the resolve methods directly and then read state, error and keepWaiting,
 * so no frame loop takes part; coroutine tests step the enumerators themselves. A failed task
 * stores its code already converted, which ties these checks to the conversion tests in the second
 * class. The shared finished tasks are static, so a test that managed to change one would disturb
 * the others.
 */
using System.Collections;
using EL;

namespace Solvane.Framework.Tests;

public class AsyncTaskTests
{
    [Fact]
    public void NewTaskRunsAndCancelMovesOnlyARunningTaskToCanceling()
    {
        var t = new SimpleAsyncTask();
        Assert.Equal(AsyncTaskState.Started, t.state);
        Assert.True(t.keepWaiting);
        // Cancel is only a request: keepWaiting stays true while canceling, so a waiter is not
        // released until ResolveTaskCancel really ends the task.
        t.Cancel();
        Assert.True(t.isCanceling);
        Assert.True(t.keepWaiting);
        t.ResolveTaskCancel();
        Assert.True(t.isCanceled);
        Assert.True(t.isFailOrCancel);
        Assert.False(t.keepWaiting);
    }

    [Fact]
    public void CancelAfterResolveDoesNothing()
    {
        var t = new SimpleAsyncTask();
        t.ResolveTaskSuccess();
        t.Cancel();
        Assert.Equal(AsyncTaskState.Success, t.state);
        Assert.False(t.keepWaiting);
    }

    [Fact]
    public void FinishCallbackFiresOnceAndLaterResolveWinsTheState()
    {
        var t = new SimpleAsyncTask();
        int calls = 0;
        t.OnFinish(_ => calls++);
        t.ResolveTaskSuccess();
        // A second resolve still overwrites state, code and text, but the callback was used up by
        // the first one, so calls stays at 1.
        t.ResolveTaskFail(5, "late", ErrorCodeType.GameError);
        Assert.Equal(1, calls);
        Assert.Equal(AsyncTaskState.Error, t.state);
        Assert.Equal(5, t.errorCode);
        Assert.Equal("late", t.error);

        // Success also wipes the code and text left by the failure, so 5 and "late" must not
        // survive it.
        t.ResolveTaskSuccess();
        Assert.True(t.isSuccess);
        Assert.Equal(0, t.errorCode);
        Assert.Null(t.error);
    }

    [Fact]
    public void OnFinishReplacesTheStoredCallbackAndFiresAtOnceOnAnEndedTask()
    {
        var t = new SimpleAsyncTask();
        var seen = new List<string>();
        // A task holds one callback, so the next registration drops this one before it ever runs.
        t.OnFinish(_ => seen.Add("first"));
        t.OnFinish(x => seen.Add("second:" + x.state));
        t.ResolveTaskCancel();
        Assert.Equal(new[] { "second:Canceled" }, seen);
        // The task has already ended, so the callback runs inside OnFinish itself; no further
        // resolve follows to trigger it.
        t.OnFinish(_ => seen.Add("late"));
        Assert.Equal(new[] { "second:Canceled", "late" }, seen);
    }

    /// <summary>
    /// The common code is a base for the kind plus the code: 0 for GameError, 10,000,000 for
    /// HttpError, 20,000,000 for ServerError, 40,000,000 for UpdateError. SDKError adds 30,000,000
    /// and a further 100,000, so 5 becomes 30,100,005.
    /// </summary>
    [Theory]
    [InlineData(5, ErrorCodeType.SDKError, 30_100_005)]
    [InlineData(5, ErrorCodeType.GameError, 5)]
    [InlineData(404, ErrorCodeType.HttpError, 10_000_404)]
    [InlineData(1203, ErrorCodeType.ServerError, 20_001_203)]
    [InlineData(7, ErrorCodeType.UpdateError, 40_000_007)]
    public void ResolveTaskFailStoresTheCommonCode(long code, ErrorCodeType kind, long common)
    {
        var t = new SimpleAsyncTask();
        t.ResolveTaskFail(code, "x", kind);
        Assert.Equal(common, t.errorCode);
        Assert.Equal("x", t.error);

        var copy = new SimpleAsyncTask();
        // The source task's code is already a common code, so it has to be taken over unchanged;
        // converting it again would add the base twice.
        copy.ResolveTaskFail(t);
        Assert.Equal(common, copy.errorCode);
        Assert.Equal("x", copy.error);
        Assert.Equal(AsyncTaskState.Error, copy.state);
    }

    [Fact]
    public void SharedTasksAreFinishedAndCannotBeChanged()
    {
        using var log = new LogCapture();
        Assert.True(SimpleAsyncTask.AlwaysSuccess.isSuccess);
        var fail = SimpleAsyncTask.AlwaysFail;
        Assert.Equal(AsyncTaskState.Error, fail.state);
        Assert.Equal(0, fail.errorCode);
        Assert.Null(fail.error);
        Assert.Same(fail, SimpleAsyncTask.AlwaysFail);

        // Each of these three calls is refused and logs one warning, which is where the count of 3
        // below comes from.
        SimpleAsyncTask.AlwaysSuccess.ResolveTaskFail(1, "no", ErrorCodeType.GameError);
        SimpleAsyncTask.AlwaysFail.ResolveTaskSuccess();
        SimpleResultedAsyncTask<string>.AlwaysFail.Success("no");
        Assert.True(SimpleAsyncTask.AlwaysSuccess.isSuccess);
        Assert.False(SimpleAsyncTask.AlwaysFail.isSuccess);
        Assert.Null(SimpleResultedAsyncTask<string>.AlwaysFail.result);
        Assert.Equal(3, log.lines.Count(l => l.level == LogLevel.Warning));
    }

    [Fact]
    public void ResultedTaskSuccessFailAndFailWithResult()
    {
        var t = new SimpleResultedAsyncTask<string>();
        t.Success("r");
        Assert.Equal("r", t.result);
        t.Fail("bad", 7, ErrorCodeType.SDKError);
        Assert.Null(t.result);
        Assert.Equal(30_100_007, t.errorCode);
        Assert.Equal("bad", t.error);

        var k = new SimpleResultedAsyncTask<int[]>();
        var kept = new[] { 1 };
        // Unlike Fail, which sets the result to null, this ends the task as failed and keeps the
        // very same array.
        k.FailWithResult(kept, "half", 2, ErrorCodeType.ServerError);
        Assert.Same(kept, k.result);
        Assert.Equal(20_000_002, k.errorCode);
        Assert.True(k.isFailOrCancel);

        // Static members belong to each closed generic type, so int and long have separate shared
        // failures.
        Assert.Same(SimpleResultedAsyncTask<int>.AlwaysFail, SimpleResultedAsyncTask<int>.AlwaysFail);
        Assert.NotSame((object)SimpleResultedAsyncTask<int>.AlwaysFail, SimpleResultedAsyncTask<long>.AlwaysFail);
    }

    [Fact]
    public void TaskAsEnumeratorKeepsMovingWhileRunning()
    {
        var t = new SimpleAsyncTask();
        IEnumerator e = t;
        Assert.True(e.MoveNext());
        t.ResolveTaskSuccess();
        Assert.False(e.MoveNext());
    }

    static IEnumerator ATWork(SimpleAsyncTask task, List<string> steps)
    {
        yield return task;
        steps.Add("a");
        yield return null;
        steps.Add("b");
    }

    static IEnumerator YieldsNothing() { yield break; }

    static IEnumerator YieldsNumberFirst()
    {
        yield return 1;
        yield return 2;
    }

    [Fact]
    public void ExtractHandsOutTheFirstYieldedTaskAndTheRest()
    {
        var task = new SimpleAsyncTask();
        var steps = new List<string>();
        var rest = AsyncTaskUtility.ExtractAsyncTaskFromCoroutine(out SimpleAsyncTask? got, ATWork(task, steps));
        Assert.Same(task, got);
        // Extraction runs the routine only as far as its first yield, so neither step has been
        // added yet.
        Assert.Empty(steps);
        // The task is still unresolved here, so the remaining routine reaches its end without
        // waiting for it.
        Wait.UntilEnd(rest, what: "the rest of the routine after its first task");
        Assert.Equal(new[] { "a", "b" }, steps);
    }

    [Fact]
    public void ExtractFromNullEmptyOrNonTaskRoutine()
    {
        // A null routine still yields an empty enumerator, so the caller can step the rest without
        // a null check.
        var rest = AsyncTaskUtility.ExtractAsyncTaskFromCoroutine(out AsyncTaskBase? none, null);
        Assert.Null(none);
        Assert.False(rest.MoveNext());

        rest = AsyncTaskUtility.ExtractAsyncTaskFromCoroutine(out none, YieldsNothing());
        Assert.Null(none);
        Assert.False(rest.MoveNext());

        // Looking for a task consumes the first value, so the rest has to hand out 1 again before
        // going on to 2.
        rest = AsyncTaskUtility.ExtractAsyncTaskFromCoroutine(out SimpleAsyncTask? wrong, YieldsNumberFirst());
        Assert.Null(wrong);
        var values = new List<object?>();
        while (rest.MoveNext()) values.Add(rest.Current);
        Assert.Equal(new object?[] { 1, 2 }, values);
    }
}

public class ErrorCodeTests
{
    [Theory]
    [InlineData(ErrorCodeType.GameError)]
    [InlineData(ErrorCodeType.HttpError)]
    [InlineData(ErrorCodeType.ServerError)]
    [InlineData(ErrorCodeType.SDKError)]
    [InlineData(ErrorCodeType.UpdateError)]
    public void CommonCodeSplitsBackIntoKindAndCode(ErrorCodeType kind)
    {
        // The last value is the limit for SDKError: 9,899,999 + 100,000 = 9,999,999, and one more
        // would spill into the next kind.
        foreach (long code in new long[] { 0, 1, 12, 404, 99_999, 9_899_999 })
        {
            long common = ErrorCodeUtility.ConvertToCommonCode(code, kind);
            ErrorCodeUtility.ExtractComonCode(common, out var k, out var c);
            Assert.Equal(kind, k);
            // Splitting does not take the extra 100,000 of an SDKError off again, so 404 comes
            // back as 100,404.
            Assert.Equal(kind == ErrorCodeType.SDKError ? code + 100_000 : code, c);
        }
    }

    [Theory]
    [InlineData(301, ErrorCodeType.GameError, 301)]
    [InlineData(2104, ErrorCodeType.SDKError, 30_102_104)]
    [InlineData(102_104, ErrorCodeType.SDKError, 30_202_104)]
    public void ConvertToCommonCodeExamples(long code, ErrorCodeType kind, long expected) =>
        Assert.Equal(expected, ErrorCodeUtility.ConvertToCommonCode(code, kind));

    [Fact]
    public void SplitTruncatesTowardZero()
    {
        // Integer division gives -12 / 10,000,000 = 0 with remainder -12. Rounding down would give
        // kind -1 and code 9,999,988 instead.
        ErrorCodeUtility.ExtractComonCode(-12, out var k, out var c);
        Assert.Equal(ErrorCodeType.GameError, k);
        Assert.Equal(-12, c);
        Assert.Equal(301, ErrorCodeUtility.ConvertToCommonCode(GameErrorCode.NotEnoughCoin));
    }

    /// <summary>
    /// The 100,000 offset may be present once or twice: 30,102,104 and 30,202,104 both read as
    /// UserCanceled. Codes without a game meaning, such as 20,000,501, fall back to Unknown.
    /// </summary>
    [Theory]
    [InlineData(30_102_104, GameErrorCode.UserCanceled)]
    [InlineData(30_101_105, GameErrorCode.WrongPassword)]
    [InlineData(30_102_105, GameErrorCode.Unknown)]
    [InlineData(20_000_501, GameErrorCode.Unknown)]
    [InlineData(611, GameErrorCode.AlreadyClaimed)]
    [InlineData(30_202_104, GameErrorCode.UserCanceled)]
    [InlineData(30_102_403, GameErrorCode.SocialBoundToOther)]
    public void GameReadingOfCommonCodes(long common, GameErrorCode expected) =>
        Assert.Equal(expected, ErrorCodeUtility.ConvertToGameError(common));
}
