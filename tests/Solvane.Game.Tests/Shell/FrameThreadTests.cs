using EL;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// A host may step a game's frames on another thread than the one that built it (a test runner moves a test on to a
/// new thread between its body and its clean-up): the frames still drain the game's queue, and nothing queued is lost.
/// </summary>
public sealed class FrameThreadTests : IDisposable
{
    readonly TestGame g = TestGame.Create();

    public void Dispose() => g.Dispose();

    [Fact]
    public void A_frame_stepped_on_a_new_thread_runs_what_a_worker_queued_before_and_after_the_move()
    {
        var dispatcher = ThreadDispatcher.For(g.host.Engine.Services);
        var ranOn = new List<int>();
        var worker = new Thread(() => dispatcher.Dispatch(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        worker.Start();
        worker.Join();

        int frameThread = 0;
        var frames = new Thread(() =>
        {
            frameThread = Environment.CurrentManagedThreadId;
            g.host.Step();
            dispatcher.Dispatch(() => ranOn.Add(Environment.CurrentManagedThreadId));
            g.host.Step();
        });
        frames.Start();
        frames.Join();

        Assert.Equal([frameThread, frameThread], ranOn);
        Assert.False(dispatcher.isOwnerThread);
    }
}
