using Microsoft.Extensions.Time.Testing;
using Solvane.Engine;

namespace SolvaneMerge.Tests.Net;

/// <summary>The session harness's waits on a machine whose frames are slow.</summary>
public sealed class SessionHarnessTests
{
    /// <summary>Moves a wall clock on by a second at each frame: a machine on which every frame takes a second.</summary>
    sealed class SecondPerFrame(FakeTimeProvider wall) : IFrameSystem
    {
        public int frames { get; private set; }

        public void Tick(float scaledDelta, float unscaledDelta)
        {
            frames++;
            wall.Advance(TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public void A_start_after_a_quit_gets_in_step_however_long_its_frames_take()
    {
        // A second start finds the player on the device: it shows the game from that copy and logs in only after the
        // session's first-sync delay of frame time, so its wait steps hundreds of frames before the first request.
        var wall = new FakeTimeProvider();
        using var h = new SessionHarness { wallClock = wall };
        h.Quit(h.StartInSync());
        var slow = new SecondPerFrame(wall);
        var again = h.StartInSync(services: s => s.Find<EngineLoop>()!.AddFrameSystem(slow));

        Assert.True(SessionHarness.Net(again).isInSync);
        Assert.True(slow.frames > SessionHarness.kPatience.TotalSeconds,
            $"the start took {slow.frames} frames, within the guard against a lost answer: this test no longer shows a long wait");
    }
}
