/*
 * Checks the objects a coroutine can yield on, mostly by reading KeepWaiting directly, as the
 * engine would do once a frame. Timed waits are moved on by stepping the harness's host, while
 * conditions and callbacks are changed by the test itself. The last test runs a real coroutine to
 * show that the engine honours the same property.
 */
using System.Collections;

namespace Solvane.FindGame.Tests;

public sealed class WaiterTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    [Fact]
    public void Waiting_for_any_of_a_delay_and_a_condition_ends_with_the_delay_when_the_condition_never_comes()
    {
        var any = new WaitForMultiObjects(WaitForMultiObjects.WaitForType.WaitForAny,
            new WaitForRealSeconds(h.host.Engine.Time, 5f), new WaitForCondition(() => false));
        // The two steps fall on either side of the five seconds: 4.9 still waits and 5.1 does not.
        h.host.StepSeconds(4.9f);
        Assert.True(any.KeepWaiting);
        h.host.StepSeconds(0.2f);
        Assert.False(any.KeepWaiting);
    }

    [Fact]
    public void Waiting_for_all_ends_when_the_last_ends_and_at_once_for_none()
    {
        // With no children "all" holds at once, but "any" has nothing that could end it and goes
        // on waiting.
        Assert.False(new WaitForMultiObjects(WaitForMultiObjects.WaitForType.WaitForAll).KeepWaiting);
        Assert.True(new WaitForMultiObjects(WaitForMultiObjects.WaitForType.WaitForAny).KeepWaiting);
        bool a = false, b = false;
        var all = new WaitForMultiObjects(WaitForMultiObjects.WaitForType.WaitForAll, new WaitForCondition(() => a), new WaitForCondition(() => b));
        a = true;
        Assert.True(all.KeepWaiting);
        b = true;
        Assert.False(all.KeepWaiting);
    }

    [Fact]
    public void A_waiter_finishes_once_the_first_outcome_counts()
    {
        var wait = new WaitForProgressCallback<string>("user");
        wait.ProgressCallback.TouchProgress(0.5f);
        Assert.True(wait.KeepWaiting);
        wait.ProgressCallback.TouchFinish("done");
        // The error comes after the finish and is dropped, so the success and its target stay.
        wait.ProgressCallback.TouchError(new InvalidOperationException("late"));
        Assert.True(wait.succeeded);
        Assert.Equal("done", wait.Target);
        Assert.Equal(0.5f, wait.Progress);
        Assert.Equal("user", wait.UserData);
    }

    [Fact]
    public void A_collection_walk_goes_on_in_the_same_frame_while_the_test_passes_and_pauses_where_it_fails()
    {
        var frames = new List<List<int>>();
        // Each read of KeepWaiting takes items until the test fails. Here 1 passes and 2 fails,
        // which ends the first frame; 3 and 4 do the same; 5 passes, the items run out and the
        // wait is over.
        var walk = new WaitForCollection<int>(new[] { 1, 2, 3, 4, 5 }.AsEnumerable().GetEnumerator(), i =>
        {
            frames[^1].Add(i);
            return i % 2 == 1;
        });
        bool waiting;
        do
        {
            frames.Add([]);
            waiting = walk.KeepWaiting;
        } while (waiting);
        Assert.Equal([[1, 2], [3, 4], [5]], frames);

        // Without a test nothing pauses the walk, so a single read goes through all ten items.
        var untested = new WaitForCollection<int>(Enumerable.Range(0, 10).GetEnumerator());
        Assert.False(untested.KeepWaiting);
    }

    [Fact]
    public void A_routine_resumes_after_the_waiter_finishes()
    {
        var wait = new WaitForProgressCallback<int>();
        bool after = false;
        IEnumerator Routine()
        {
            yield return wait;
            after = true;
        }
        var co = h.Add<Holder>().StartCoroutine(Routine());
        h.host.Step(3); // three frames in which the routine may not go on past the unfinished wait
        Assert.False(after);
        wait.ProgressCallback.TouchFinish(7);
        h.host.Step();
        Assert.True(after && co.IsDone);
    }

    /// <summary>
    /// Adds nothing to the base component; it only gives the routine an owner to run on.
    /// </summary>
    sealed class Holder : Solvane.Engine.Scene.Component { }
}
