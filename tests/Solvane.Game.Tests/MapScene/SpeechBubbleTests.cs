using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>
/// The walkers' speech bubbles take turns (a short show, a long pause, again only while on screen) and are drawn in
/// the lowest window layer over their walkers' heads.
/// </summary>
public sealed class SpeechBubbleTests : IDisposable
{
    readonly TestScope mTs = new();
    readonly Solvane.Engine.Hosting.HeadlessHost mHost;
    readonly SpeechBubbleManager mBubbles;
    readonly Node mLayer;
    readonly Camera mCamera;
    bool mOnScreen = true;

    public SpeechBubbleTests()
    {
        mHost = mTs.Host();
        mBubbles = new Node("bubbles", mHost.Engine.KeepRoot).AddComponent<SpeechBubbleManager>();
        mBubbles.isOnScreen = _ => mOnScreen;
        mHost.Engine.SetScreenSize(600, 800);
        mCamera = mHost.Engine.CreateNode("Main Camera").AddComponent<Camera>();
        mCamera.OrthographicSize = 10f;
        mHost.Engine.MainCamera = mCamera;
        mLayer = mHost.Engine.Canvas.GetOrCreateLayer("Scene");
        mBubbles.layerRoot = () => mLayer;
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
    public void While_the_map_is_shown_alone_every_bubble_is_put_away_and_its_turn_runs_on()
    {
        bool alone = false;
        mBubbles.isHidden = () => alone;
        var w = Walker();
        w.SetBubble("#Hello");
        mBubbles.Step(0.5f);
        alone = true;
        mBubbles.Step(0.1f);
        Assert.False(w.bubbleShown, "put away at once");
        w.SetBubble("#Bye");
        mBubbles.Step(0.1f);
        Assert.False(w.bubbleShown, "a new text waits too");
        alone = false;
        mBubbles.Step(0.1f);
        Assert.True(w.bubbleShown, "back for the rest of its time");
        mBubbles.Step(1.8f);
        Assert.False(w.bubbleShown, "its turn ran on while it was away");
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

    [Theory]
    // a bubble 4 wide and 2 high around its place, in a view from (0,0) to (10,10); the place and the move it gets
    [InlineData(5f, 5f, 0f, 0f)]      // inside: stays
    [InlineData(9f, 5f, -1f, 0f)]     // over the right edge
    [InlineData(1f, 5f, 1f, 0f)]      // over the left edge
    [InlineData(5f, 9.5f, 0f, -0.5f)] // over the top
    [InlineData(5f, 0.5f, 0f, 0.5f)]  // under the bottom
    [InlineData(8f, 2f, 0f, 0f)]      // touching the right edge is inside
    [InlineData(9.5f, 9.5f, -1.5f, -0.5f)]
    public void A_bubble_crossing_an_edge_moves_back_by_the_excess(float x, float y, float dx, float dy) =>
        Assert.Equal(new Vector2(dx, dy), SpeechBubbleManager.Adjust(new(-2, -1), new(2, 1), new(x, y), Vector2.Zero, new(10, 10)));

    [Theory]
    [InlineData(10.5f, 0f, true)]    // half the walker's bounds (0.75 each side) still reach in
    [InlineData(11f, 0f, false)]     // the whole bounds would, half of them do not
    [InlineData(-10.7f, 0f, true)]
    [InlineData(0f, -11f, false)]
    [InlineData(0f, 0f, true)]
    public void After_its_pause_a_bubble_comes_back_only_while_half_its_walkers_bounds_are_in_view(float x, float y, bool back)
    {
        mBubbles.isOnScreen = mBubbles.ShouldShow;
        mBubbles.viewRect = () => (new Vector2(-10, -10), new Vector2(10, 10));
        var w = Walker();
        w.Node.Position = new Vector3(x, y, 0);
        w.SetBubble("#Hello");
        mBubbles.Step(2.1f);
        Assert.False(w.bubbleShown);
        mBubbles.Step(10.1f);
        Assert.Equal(back, w.bubbleShown);
    }

    [Fact]
    public void A_bubble_wider_than_the_view_gets_both_corrections()
    {
        // 12 wide in a view 10 wide, from -0.5 to 11.5: pulled left by 1.5 at the right, pushed right by 0.5 at the left.
        Assert.Equal(new Vector2(-1, 0), SpeechBubbleManager.Adjust(new(-6, -1), new(6, 1), new(5.5f, 5), Vector2.Zero, new(10, 10)));
    }

    [Fact]
    public void A_bubble_is_drawn_in_the_window_layer_over_the_head_and_goes_back_to_the_pool()
    {
        var w = Walker();
        w.Node.Position = new Vector3(2f, -3f, 0f);
        w.SetBubble("#Hello");
        mBubbles.Step(0.1f);
        var bubble = w.shownBubble!;
        Assert.Same(mLayer, bubble.Parent);
        Assert.Null(w.Node.Find("Bubble"));
        Assert.Contains("#Hello", bubble.FindComponent<Text>("Text").Value);
        var head = mCamera.WorldToScreen(w.Node.Position + SpeechBubbleManager.anchorOffset);
        var at = bubble.RectTransform!.LocalToScreen(Vector2.Zero);
        Assert.Equal(head.X, at.X, 1);
        Assert.Equal(head.Y, at.Y, 1);

        // It walks on: the bubble follows.
        w.Node.Position = new Vector3(-1f, 0f, 0f);
        mBubbles.Step(0.1f);
        head = mCamera.WorldToScreen(w.Node.Position + SpeechBubbleManager.anchorOffset);
        Assert.Equal(head.X, bubble.RectTransform!.LocalToScreen(Vector2.Zero).X, 1);

        // Silent, its bubble goes back to the pool; the next walker to speak gets the same one.
        w.SetBubble(null);
        Assert.False(bubble.ActiveSelf);
        var other = Walker("other");
        other.SetBubble("#Bye");
        mBubbles.Step(0.1f);
        Assert.Same(bubble, other.shownBubble);
        Assert.Contains("#Bye", bubble.FindComponent<Text>("Text").Value);

        // A hidden walker shows no bubble; the game's shutdown returns it.
        other.SetVisible(false);
        mBubbles.Step(0.1f);
        Assert.False(bubble.ActiveSelf);
        other.SetVisible(true);
        mBubbles.Step(0.1f);
        Assert.True(bubble.ActiveSelf);
        mBubbles.Shutdown();
        Assert.False(bubble.ActiveSelf);
        Assert.False(other.bubbleShown);
    }

    [Fact]
    public void A_walker_at_the_screens_edge_shows_its_whole_bubble_and_it_goes_back_over_the_head_when_there_is_room()
    {
        var w = Walker();
        var right = mCamera.ScreenToWorld(new Vector2(600, 400));
        w.Node.Position = new Vector3(right.X - 0.2f, 0, 0);
        w.SetBubble("#Hello");
        mBubbles.Step(0.1f);
        var box = w.shownBubble!.RectTransform!.ScreenRect;
        Assert.True(box.Width > 40);
        Assert.Equal(600f, box.XMax, 1);
        var head = mCamera.WorldToScreen(w.Node.Position + SpeechBubbleManager.anchorOffset);
        Assert.Equal(head.Y, box.Center.Y, 1);

        // Walked back to the middle, the bubble sits over the head again.
        w.Node.Position = Vector3.Zero;
        mBubbles.Step(0.1f);
        Assert.Equal(300f, w.shownBubble!.RectTransform!.ScreenRect.Center.X, 1);
    }

    [Fact]
    public void Without_a_window_layer_no_bubble_is_recorded()
    {
        mBubbles.layerRoot = () => null;
        var w = Walker();
        w.SetBubble("#Hello");
        mBubbles.Step(0.1f);
        Assert.Equal(0, mBubbles.count);
        Assert.False(w.bubbleShown);
        Assert.Contains("#Hello", w.bubbleText);
    }
}
