using System.Collections;

namespace EL;

public static class AsyncTaskUtility
{
    /// <summary>
    /// Steps <paramref name="routine"/> once and hands out its first yielded value as the task when it
    /// is a <typeparamref name="T"/>; the returned routine is the rest, to be run as a nested step.
    /// A null routine, or one that yields nothing, gives no task and an empty routine. When the first
    /// value is not such a task there is no task, and the returned routine yields that value first,
    /// so nothing the routine asked to wait for is skipped.
    /// </summary>
    public static IEnumerator ExtractAsyncTaskFromCoroutine<T>(out T? task, IEnumerator? routine) where T : AsyncTaskBase
    {
        task = null;
        if (routine == null || !routine.MoveNext()) return Empty();
        if (routine.Current is T t)
        {
            task = t;
            return routine;
        }
        return Prepend(routine.Current, routine);
    }

    static IEnumerator Empty()
    {
        yield break;
    }

    static IEnumerator Prepend(object? first, IEnumerator rest)
    {
        yield return first;
        while (rest.MoveNext()) yield return rest.Current;
    }
}
