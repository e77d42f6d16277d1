using System.Numerics;
using Solvane.Engine.Scene;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The walkers' speech bubbles take turns: a short show, a long pause, again only while on screen.</summary>
public sealed class SpeechBubbleTests : IDisposable
{
    readonly TestScope mTs = new();
    readonly Solvane.Engine.Hosting.HeadlessHost mHost;
    readonly SpeechBubbleManager mBubbles;
    bool mOnScreen = true;

    public SpeechBubbleTests()
    {
        mHost = mTs.Host();
        mBubbles = new Node("bubbles", mHost.Engine.KeepRoot).AddComponent<SpeechBubbleManager>();
        mBubbles.isOnScreen = _ => mOnScreen;
        mTs.scope.Add(mBubbles, owned: false);
    }

    public void Dispose() => mTs.Dispose();

    MBLifeViewStaticImp Walker(string name = "walker") => new Node(name, mHost.Engine.KeepRoot).AddComponent<MBLifeViewStaticImp>();

    [Fact]
    public void A_bubble_shows_two_seconds_hides_ten_and_shows_again_only_on_screen()
    {
        var w = Walker();
        w.SetBubble("#Hello");
        Assert.True(w.bubbleShown);
        mBubbles.Step(1.9f);
        Assert.True(w.bubbleShown);
        mBubbles.Step(0.2f);
        Assert.False(w.bubbleShown);
        mBubbles.Step(9.9f);
        Assert.False(w.bubbleShown);
        mBubbles.Step(0.2f);
        Assert.True(w.bubbleShown, "back after the pause while on screen");

        // Off screen when its pause ends: another full pause before it may show.
        mBubbles.Step(2.1f);
        mOnScreen = false;
        mBubbles.Step(10.1f);
        Assert.False(w.bubbleShown);
        mOnScreen = true;
        mBubbles.Step(9.8f);
        Assert.False(w.bubbleShown);
        mBubbles.Step(0.4f);
        Assert.True(w.bubbleShown);
    }

    [Fact]
    public void A_new_text_shows_at_once_and_the_same_text_keeps_the_running_turn()
    {
        var w = Walker();
        w.SetBubble("#Hello");
        mBubbles.Step(2.1f);
        Assert.False(w.bubbleShown);
        w.SetBubble("#Hello");
        Assert.False(w.bubbleShown, "the same text changes nothing");
        w.SetBubble("#Bye");
        Assert.True(w.bubbleShown);
        Assert.Contains("#Bye", w.bubbleText);
        mBubbles.Step(1.5f);
        w.SetBubble("#Bye");
        mBubbles.Step(0.6f);
        Assert.False(w.bubbleShown, "the turn of the first #Bye ran on");
    }

    [Fact]
    public void Two_walkers_keep_their_own_bubbles_and_an_ended_or_gone_walker_drops_out()
    {
        var a = Walker("a");
        var b = Walker("b");
        a.SetBubble("#Hello");
        mBubbles.Step(1f);
        b.SetBubble("#Hello");
        Assert.Equal(2, mBubbles.count);
        mBubbles.Step(1.1f);
        Assert.False(a.bubbleShown);
        Assert.True(b.bubbleShown);

        a.SetBubble(null);
        Assert.Equal(1, mBubbles.count);
        Assert.False(a.bubbleShown);
        b.Node.Destroy();
        mHost.Step();
        mBubbles.Step(0.1f);
        Assert.Equal(0, mBubbles.count);
    }
}
