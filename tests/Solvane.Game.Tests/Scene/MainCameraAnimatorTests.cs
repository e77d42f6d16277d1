/*
 * Checks the scripted camera moves by playing them on a headless engine and reading the camera's
 * position and orthographic size. Build makes a camera node whose controller and clips come from
 * MapCameraEntry, running between two fixed poses. A move takes a callback that hears true when it
 * reaches its end and false when another move cuts it off, and the tests collect these answers in
 * lists to see both their values and their number. The host must be stepped for a move to advance,
 * whereas the start pose, a jump to the end and the false answer come within the call itself.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>The main camera's scripted moves: who hears the end of the entry, and when, and where the camera is left.</summary>
public sealed class MainCameraAnimatorTests
{
    readonly HeadlessHost mHost;
    /// <summary>
    /// The three numbers are x, y and orthographic size. The poses differ in all three, so a part
    /// that a move left behind shows up in AssertPose.
    /// </summary>
    static readonly MapCameraEntry.Pose kBegin = new(1f, 9f, 12f), kEnd = new(0f, -11f, 10f);

    public MainCameraAnimatorTests()
    {
        mHost = new HeadlessHost(new EngineOptions { Services = Solvane.Engine.Services.ServiceScope.Current! });
        // The framework code under test finds the engine through this binding, so it has to be in
        // place before a test builds its nodes.
        FrameworkRuntime.Bind(mHost.Engine);
    }

    (MBMainCameraAnimator M, Camera C) Build()
    {
        var n = mHost.Engine.CreateNode("MainCamera");
        var cam = n.AddComponent<Camera>();
        n.AddComponent<AnimatorComponent>();
        var m = n.AddComponent<MBMainCameraAnimator>();
        // The size belongs to the Camera component and not to the node, so the clips write it
        // through this setter while the position goes to the node.
        var (controller, fly, home) = MapCameraEntry.Build(kBegin, kEnd, v => cam.OrthographicSize = v);
        m.UseController(controller);
        m.oldFlyClip = fly;
        m.oldHomeAnimClip = home;
        return (m, cam);
    }

    static void AssertPose(Camera c, MapCameraEntry.Pose p)
    {
        Assert.Equal(p.X, c.Node.LocalPosition.X, 3);
        Assert.Equal(p.Y, c.Node.LocalPosition.Y, 3);
        Assert.Equal(p.Size, c.OrthographicSize, 3);
    }

    [Fact]
    public void Flying_down_starts_at_the_begin_pose_at_once_moves_between_the_poses_and_ends_at_the_spot_with_true_and_the_controller_off()
    {
        var (m, c) = Build();
        Assert.False(m.isDriving);
        var heard = new List<bool>();
        m.PlayFlyDown(heard.Add);
        // No frame has been stepped yet: the begin pose is set by the call itself, so the camera
        // is not drawn at its old place first.
        AssertPose(c, kBegin);
        Assert.True(m.isPlaying && m.isDriving);
        mHost.StepSeconds(MapCameraEntry.kFlyDownSeconds / 2);
        float y = c.Node.LocalPosition.Y;
        // Halfway down, y must lie between -10 and 8 and the size between 10.1 and 11.9. The
        // margins prove that the move has left one pose and not yet reached the other, without
        // tying the test to its easing.
        Assert.InRange(y, kEnd.Y + 1f, kBegin.Y - 1f);
        Assert.InRange(c.OrthographicSize, kEnd.Size + 0.1f, kBegin.Size - 0.1f);
        Assert.Empty(heard);
        // The extra 0.1 s carries the move over its end even when the frames do not add up exactly
        // to its length.
        mHost.StepSeconds(MapCameraEntry.kFlyDownSeconds / 2 + 0.1f);
        Assert.Equal([true], heard);
        Assert.False(m.isPlaying || m.isDriving);
        AssertPose(c, kEnd);
        // The controller lets go: the camera is the gestures' again and stays where they put it.
        c.Node.LocalPosition = new Vector3(2f, -5f, -10f);
        // a sixth of a second in which the camera may not be pulled back
        mHost.Step(10);
        Assert.Equal(2f, c.Node.LocalPosition.X, 3);
    }

    [Fact]
    public void A_second_fly_before_the_entry_ends_tells_the_first_caller_false_once_and_the_second_true_at_the_end()
    {
        var (m, _) = Build();
        var first = new List<bool>();
        var second = new List<bool>();
        m.PlayFlyDown(first.Add);
        mHost.StepSeconds(0.5f);
        // The second call restarts the entry, and the first caller is told false before it
        // returns. Afterwards the full length plus a margin is stepped, since the 0.5 s already
        // flown do not count.
        m.PlayFlyDown(second.Add);
        Assert.Equal([false], first);
        Assert.Empty(second);
        mHost.StepSeconds(MapCameraEntry.kFlyDownSeconds + 0.1f);
        Assert.Equal([false], first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void Jumping_to_the_end_and_the_fast_forward_of_a_fly_never_call_back_through_the_entry_states_they_pass()
    {
        var (m, c) = Build();
        var heard = new List<bool>();
        m.PlayFlyDown(heard.Add);
        mHost.StepSeconds(0.3f);
        // A jump runs the controller through the entry states within one call. Leaving those
        // states normally marks the end of a fly, so they must not report true here.
        m.JumpToEnd();
        // The running fly is ended with false by the jump itself, not by the exits the jump runs through.
        Assert.Equal([false], heard);
        AssertPose(c, kEnd);
        Assert.False(m.isDriving);
        // The fly up fast-forwards through the entry state (its exit is not the end of anything) and flies back up.
        var up = new List<bool>();
        m.PlayFlyUp(up.Add);
        // The fly up starts from the spot in the same call, without a visible jump and without an
        // answer to its caller yet.
        AssertPose(c, kEnd);
        Assert.Empty(up);
        mHost.StepSeconds(MapCameraEntry.kFlyUpSeconds + 0.1f);
        Assert.Equal([true], up);
        AssertPose(c, kBegin);
        // The first caller's list is read again at the end, because a callback kept too long would
        // be called a second time by the fly up.
        Assert.Equal([false], heard);
    }

    [Fact]
    public void A_disabled_animator_does_not_hear_the_end_so_its_caller_waits_until_the_next_move_ends_the_wait_with_false()
    {
        var (m, c) = Build();
        var heard = new List<bool>();
        m.PlayFlyDown(heard.Add);
        // With the component disabled, the end of the entry passes unheard, so the move still
        // counts as playing long after its time.
        m.Enabled = false;
        mHost.StepSeconds(MapCameraEntry.kFlyDownSeconds + 0.2f);
        Assert.Empty(heard);
        Assert.True(m.isPlaying);
        m.Enabled = true;
        m.LockToBegin();
        Assert.Equal([false], heard);
        // The answer comes at once but the pose may take some frames, so the test waits for size
        // and y to come within 0.001 and only then compares the whole pose.
        mHost.StepUntil(() => MathF.Abs(c.OrthographicSize - kBegin.Size) < 1e-3f && MathF.Abs(c.Node.LocalPosition.Y - kBegin.Y) < 1e-3f, "the camera back at the fly's beginning");
        AssertPose(c, kBegin);
    }

    [Fact]
    public void A_replaced_fly_clip_is_the_one_the_next_entry_plays_and_the_home_move_comes_back_to_the_spot()
    {
        var (m, c) = Build();
        var low = MapCameraEntry.Move("Low", new MapCameraEntry.Pose(0f, -20f, 5f), kEnd, 1f);
        m.SetCameraAnimation(low);
        // A move may be started without a callback.
        m.PlayFlyDown(null);
        mHost.Step();
        // The replacement begins at y -20, below the spot at -11, whereas the built clip begins
        // above it at 9. Being below after one frame therefore tells the two apart.
        Assert.True(c.Node.LocalPosition.Y < kEnd.Y, "the replacement flies up from below");
        mHost.StepSeconds(1.1f);
        AssertPose(c, kEnd);
        // This clip ends at size 11. After its 0.5 s are over the size must read 10 again, the
        // size at the spot.
        var home = MapCameraEntry.Move("Home2", kEnd, kEnd with { Size = 11f }, 0.5f);
        m.PlayHomeAnim(home);
        mHost.StepSeconds(0.6f);
        Assert.Equal(kEnd.Size, c.OrthographicSize, 3);
    }
}
