using System.Collections;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;

namespace Solvane.Engine.Tests;

public class RoutineTests
{
    private readonly HeadlessHost _host = new();
    private EngineLoop E => _host.Engine;

    private sealed class Owner : Component { }

    private IEnumerator WaitHalfSecond(List<(int Frame, double Time)> resumes)
    {
        yield return new WaitForSeconds(0.5f);
        resumes.Add((E.Time.FrameCount, E.Time.Time));
        yield return null;
        resumes.Add((E.Time.FrameCount, E.Time.Time));
    }

    [Theory]
    [InlineData(0.1f, 5)]      // lands exactly on 0.5 s after float sums
    [InlineData(0.3f, 2)]      // 0.6 s: first frame past it
    [InlineData(1f / 60f, 30)]
    [InlineData(0.7f, 1)]      // one long frame covers the whole wait
    public void Wait_half_a_second_resumes_on_the_first_frame_at_or_after_it_and_only_once(float dt, int expectedFrame)
    {
        var resumes = new List<(int Frame, double Time)>();
        var owner = E.CreateNode("o").AddComponent<Owner>();
        var co = owner.StartCoroutine(WaitHalfSecond(resumes)); // started before frame 1, at time 0
        // Frames past the one it should resume on, to see it resume there and only once.
        for (int i = 0; i < expectedFrame + 3; i++) _host.StepTime(dt);

        Assert.Equal(2, resumes.Count);
        Assert.Equal(expectedFrame, resumes[0].Frame);
        Assert.True(resumes[0].Time >= 0.5 - 1e-5);
        Assert.True(resumes[0].Time - dt < 0.5 - 1e-5, "a frame earlier would already have been at 0.5 s");
        Assert.Equal(expectedFrame + 1, resumes[1].Frame); // yield null: exactly the next frame
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Scaled_waits_stop_with_time_scale_zero_and_real_waits_do_not()
    {
        bool scaled = false, real = false;
        E.Runner.Start(Wait(new WaitForSeconds(0.2f), () => scaled = true));
        E.Runner.Start(Wait(new WaitForSecondsRealtime(0.2f), () => real = true));
        E.Time.TimeScale = 0f;
        // Half a second of real time, past both waits' length: only the real one ends.
        for (int i = 0; i < 5; i++) _host.StepTime(0.1f);
        Assert.False(scaled);
        Assert.True(real);
        E.Time.TimeScale = 1f;
        // Past the scaled wait's length once time runs again.
        for (int i = 0; i < 3; i++) _host.StepTime(0.1f);
        Assert.True(scaled);

        static IEnumerator Wait(object what, Action done) { yield return what; done(); }
    }

    [Fact]
    public void Waits_for_predicates_other_routines_nested_steps_and_tasks()
    {
        var log = new List<string>();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var inner = E.Runner.Start(Inner());
        E.Runner.Start(Outer());
        _host.Step(3); // past the nested step's one frame: the waits on the flag and on the other routine hold through all three
        Assert.Equal(new[] { "inner-start", "outer-start", "nested" }, log);
        flag = true;
        _host.Step(2); // one frame for the wait to see the flag, one in which the unfinished task must still hold the inner routine
        Assert.Contains("until", log);
        Assert.DoesNotContain("after-inner", log);
        tcs.SetResult();
        _host.StepUntil(() => log.Contains("after-inner"), what: "the outer routine to go on after the inner one");
        Assert.Equal(new[] { "inner-start", "outer-start", "nested", "until", "inner-end", "after-inner" }, log);

        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return new WaitUntil(() => flag);
            log.Add("until");
            yield return tcs.Task;
            log.Add("inner-end");
        }

        IEnumerator Outer()
        {
            log.Add("outer-start");
            yield return Nested();
            yield return inner;
            log.Add("after-inner");
        }

        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }
    }

    [Fact]
    public void Stop_one_stop_all_and_routines_end_with_their_owner()
    {
        int ticksA = 0, ticksB = 0, ticksRunner = 0;
        var node = E.CreateNode("o");
        var owner = node.AddComponent<Owner>();
        var a = owner.StartCoroutine(Forever(() => ticksA++));
        owner.StartCoroutine(Forever(() => ticksB++));
        E.Runner.Start(Forever(() => ticksRunner++));
        _host.Step(2); // counted ticks: a routine ticks once a frame, so the counts below are the frames played
        owner.StopCoroutine(a);
        _host.Step(2); // two more frames, in which the stopped routine may not tick
        Assert.Equal((3, 5, 5), (ticksA, ticksB, ticksRunner)); // the first tick runs at start

        node.SetActive(false); // deactivating the node ends its routines
        _host.Step(2); // two frames in which the ended routines may not tick
        Assert.Equal(5, ticksB);
        // A routine asked of the inactive owner does not run and does not throw: the engine says so, the handle is ended.
        var warnings = new List<string>();
        E.Warning += warnings.Add;
        int ticksLate = 0;
        var refused = owner.StartCoroutine(Forever(() => ticksLate++));
        _host.Step(2); // two frames in which the refused routine may not tick
        Assert.True(refused.IsDone && refused.WasStopped);
        Assert.Equal(0, ticksLate);
        Assert.Equal(["a routine was not started on inactive Owner on 'o'"], warnings);
        E.Warning -= warnings.Add;

        E.Runner.StopAll();
        _host.Step();
        Assert.Equal(9, ticksRunner);
        Assert.Equal(0, E.Routines.ActiveCount);

        static IEnumerator Forever(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void A_routine_that_throws_ends_and_reports()
    {
        var seen = new List<Exception>();
        E.UnhandledException += seen.Add;
        var co = E.Runner.Start(Throws());
        _host.StepUntil(() => co.IsDone, what: "the routine to throw and end");
        Assert.True(co.IsDone);
        Assert.IsType<FormatException>(co.Error);
        Assert.Single(seen);

        static IEnumerator Throws() { yield return null; throw new FormatException("bad"); }
    }

    private sealed class Keep : IKeepWaiting
    {
        public bool KeepWaiting { get; set; } = true;
    }

    [Fact]
    public void Keep_waiting_object_holds_until_false()
    {
        var k = new Keep();
        bool done = false;
        E.Runner.Start(Run());
        _host.Step(3); // three frames in which the object still keeps the routine waiting
        Assert.False(done);
        k.KeepWaiting = false;
        _host.Step();
        Assert.True(done);

        IEnumerator Run() { yield return k; done = true; }
    }
}
