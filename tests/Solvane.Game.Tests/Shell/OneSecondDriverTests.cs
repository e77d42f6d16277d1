/*
 * Checks the accumulator that turns frame times into one-second ticks. Advance adds a frame's time
 * and returns true when the sum passes one second, then keeps what is left for the next tick if
 * that is below a second. Run feeds it a list of frames and returns the tick count with the
 * remainder.
 */
namespace SolvaneMerge.Tests.Shell;

public class OneSecondDriverTests
{
    static (int fires, float left) Run(float start, params float[] frames)
    {
        var d = new OneSecondDriver { accumulated = start };
        int fires = 0;
        foreach (var f in frames)
            if (d.Advance(f)) fires++;
        return (fires, d.accumulated);
    }

    [Fact]
    public void Fires_in_the_frame_that_passes_one_second_and_carries_the_rest()
    {
        var d = new OneSecondDriver();
        Assert.False(d.Advance(0.4f));
        Assert.False(d.Advance(0.4f));
        // The sums are 0.4, 0.8 and 1.2, so the third call fires and leaves 0.2.
        Assert.True(d.Advance(0.4f));
        Assert.Equal(0.2f, d.accumulated, 4);
    }

    [Fact]
    public void Exactly_one_second_waits_for_the_next_frame()
    {
        var d = new OneSecondDriver();
        Assert.False(d.Advance(0.5f));
        // Both halves are exact in floating point, so the sum is exactly 1 and the comparison must
        // be strict.
        Assert.False(d.Advance(0.5f));
        Assert.True(d.Advance(0.001f));
    }

    [Theory]
    [InlineData(0.2f, 2.7f, 0f)]   // 2.9 - 1 = 1.9 is itself over a second: dropped
    [InlineData(0f, 1.5f, 0.5f)]
    [InlineData(0f, 30f, 0f)]      // back from the background: one tick, not thirty
    public void A_long_frame_fires_once(float start, float frame, float left)
    {
        var (fires, rest) = Run(start, frame);
        Assert.Equal(1, fires);
        Assert.Equal(left, rest, 4);
    }

    [Fact]
    public void Sixty_frames_a_second_fire_once_per_elapsed_second_and_never_twice_in_a_frame()
    {
        var d = new OneSecondDriver();
        int fires = 0;
        for (int i = 0; i < 600; i++)
            fires += d.Advance(1f / 60f) ? 1 : 0;
        // Ten seconds of frames: nine or ten ticks depending on where float rounding lands, never more.
        Assert.InRange(fires, 9, 10);
    }
}
