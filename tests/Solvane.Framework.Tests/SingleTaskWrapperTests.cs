/*
 * Tests SingleTaskWrapper, the one task a caller holds while a routine works through several
 * steps. The routine yields the wrapper first, points it at each running step with SetTask and
 * resolves it at the end. Error code and text are read from the current step, and a cancel is
 * passed on to it. The routine runs on an EngineFixture's frames, so a test resolves a step and
 * then steps until the wrapper follows.
 */
using System.Collections;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.Framework.Tests;

/// <summary>
/// A multi-step operation as its caller meets it: one wrapper handed out at once by the routine, pointing at the
/// step that runs, resolved by the routine at the end.
/// </summary>
public class SingleTaskWrapperTests
{
    sealed class Host : Component { }

    /// <summary>Two steps; a failed step fails the wrapper, a cancel seen between steps cancels it.</summary>
    static IEnumerator ATTwoSteps(SingleTaskWrapper wrapper, SimpleAsyncTask first, SimpleAsyncTask second)
    {
        yield return wrapper;
        foreach (var step in new[] { first, second })
        {
            // Set before waiting, so that a cancel or an error read through the wrapper concerns
            // the step now running.
            wrapper.SetTask(step);
            yield return step;
            // Must come before the failure check: a cancelled step also counts as isFailOrCancel,
            // and the wrapper would then end as an error.
            if (wrapper.isCanceling)
            {
                wrapper.ResolveCancel();
                yield break;
            }
            if (step.isFailOrCancel)
            {
                // Takes no code or text; the wrapper shows those of the step it still points at.
                wrapper.ResolveError();
                yield break;
            }
        }
        wrapper.ResolveSuccess();
    }

    /// <summary>
    /// The caller owns the returned fixture and has to dispose it, hence the "using var _ = fx" in
    /// each test.
    /// </summary>
    static (EngineFixture fx, Host host) Start()
    {
        var fx = new EngineFixture();
        var host = fx.engine.CreateNode("host").AddComponent<Host>();
        fx.Step();
        return (fx, host);
    }

    [Fact]
    public void The_caller_reads_the_code_and_text_of_the_step_that_failed()
    {
        var (fx, host) = Start();
        using var _ = fx;
        var first = new SimpleAsyncTask();
        var second = new SimpleAsyncTask();
        var wrapper = host.StartAsyncTask<SingleTaskWrapper>(ATTwoSteps(new SingleTaskWrapper(), first, second))!;
        Assert.True(wrapper.keepWaiting);

        first.ResolveTaskSuccess();
        // The routine moves on in a later frame, so the test waits until the wrapper points at the
        // second step before failing it.
        fx.StepUntil(() => wrapper.wrappedTask == second, what: "the second step to start");
        second.ResolveTaskFail(7, "login refused", ErrorCodeType.GameError);
        fx.StepUntil(() => !wrapper.keepWaiting, what: "the wrapper to end with the second step");

        Assert.Equal(AsyncTaskState.Error, wrapper.state);
        Assert.Equal(second.errorCode, wrapper.errorCode);
        Assert.NotEqual(0, wrapper.errorCode);
        Assert.Equal("login refused", wrapper.error);
    }

    /// <summary>
    /// The wrapper has no error of its own: with no step set, even ResolveError leaves the code at
    /// 0.
    /// </summary>
    [Fact]
    public void Without_a_step_the_wrapper_reports_code_zero_and_an_empty_text()
    {
        var wrapper = new SingleTaskWrapper();
        Assert.Equal(0, wrapper.errorCode);
        Assert.Equal("", wrapper.error);
        wrapper.ResolveError();
        Assert.Equal(AsyncTaskState.Error, wrapper.state);
        Assert.Equal(0, wrapper.errorCode);
    }

    [Fact]
    public void Cancelling_the_wrapper_cancels_the_running_step_and_it_stays_canceling_until_the_routine_resolves_it()
    {
        var (fx, host) = Start();
        using var _ = fx;
        var first = new SimpleAsyncTask();
        var second = new SimpleAsyncTask();
        var wrapper = host.StartAsyncTask<SingleTaskWrapper>(ATTwoSteps(new SingleTaskWrapper(), first, second))!;
        fx.Step();

        // Asks the step to stop, but neither task is over: both are canceling until the step
        // really ends and the routine resumes.
        wrapper.Cancel();
        Assert.True(first.isCanceling);
        Assert.True(wrapper.isCanceling);
        fx.Step(3); // three frames in which the step has not ended, so neither may the wrapper
        Assert.True(wrapper.isCanceling); // the step has not ended yet

        first.ResolveTaskCancel();
        fx.StepUntil(() => !wrapper.keepWaiting, what: "the wrapper to end cancelled");
        Assert.True(wrapper.isCanceled);
        Assert.Same(first, wrapper.wrappedTask); // the second step never started
    }

    static IEnumerator ATFirstIsPlain(SimpleAsyncTask first, List<string> log)
    {
        yield return first;
        log.Add("ran on");
    }

    /// <summary>
    /// The requested type does not match the first yielded task, so the caller gets null. That does
    /// not stop the routine, and a null result must not be read as "nothing started".
    /// </summary>
    [Fact]
    public void Asking_for_a_wrapper_from_a_routine_that_yields_another_task_first_gives_none_while_the_routine_runs()
    {
        var (fx, host) = Start();
        using var _ = fx;
        var log = new List<string>();
        var first = new SimpleAsyncTask();
        var got = host.StartAsyncTask<SingleTaskWrapper>(ATFirstIsPlain(first, log));
        Assert.Null(got);

        first.ResolveTaskSuccess();
        // The log line is the proof: it is written after the first yield, so the routine was still
        // alive.
        fx.StepUntil(() => log.Count > 0, what: "the routine to run on");
        Assert.Equal(["ran on"], log);
    }
}
