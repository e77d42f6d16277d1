using Raylib_cs;
using Solvane.Engine.Hosting;
using Solvane.Engine.Input;

namespace Solvane.Engine.Raylib.Tests;

/// <summary>The window's keys as the engine's frames see them, however briefly a key was held.</summary>
public sealed class KeyFeedTests
{
    /// <summary>
    /// One frame's poll: the presses queued since the last one and the keys down now. A tap of Enter quicker than a
    /// frame is only in the queue; the next frame must still see it pressed (a name typed and entered ends its edit).
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]   // pressed and let go between two polls
    [InlineData(true, true, true, false)]   // pressed and still held
    [InlineData(false, true, false, false)] // held since an earlier frame
    [InlineData(false, false, false, false)]
    public void A_key_tapped_between_two_frames_is_seen_pressed_and_let_go_in_the_next(bool queued, bool downNow, bool pressed, bool released)
    {
        var host = new HeadlessHost();
        if (downNow && !queued)
        {
            RaylibHost.FeedKeys(host.Engine.Input, () => 0, k => k == KeyboardKey.Enter);
            host.Step();
        }
        var queue = new Queue<int>(queued ? [(int)KeyboardKey.Enter] : []);
        RaylibHost.FeedKeys(host.Engine.Input, () => queue.Count > 0 ? queue.Dequeue() : 0, k => downNow && k == KeyboardKey.Enter);
        host.Step();
        Assert.Equal(pressed, host.Engine.Input.GetKeyDown(Key.Enter));
        Assert.Equal(released, host.Engine.Input.GetKeyUp(Key.Enter));
        Assert.Equal(downNow, host.Engine.Input.GetKey(Key.Enter));
    }
}
