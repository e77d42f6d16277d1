/*
 * Runs camera moves by hand on a headless host: a test starts a move, advances it with Step, then
 * checks the camera's node, its size and the values the callbacks received. xUnit builds a new
 * instance for each test, so the camera, the saved poses and the heard list start fresh. Time
 * passes for a move only through Step, so anything expected before the first Step must have
 * happened inside the call itself.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>The camera's moves: how long they take, how they go, what their callbacks hear, and saved poses.</summary>
public sealed class CameraAnimationTests
{
    readonly HeadlessHost mHost = new();
    readonly Camera mCamera;
    readonly CameraAnimation mAnim;
    /// <summary>
    /// Collects the callback's argument in order: true for a move that arrived, false for one
    /// stopped or replaced. Comparing the whole list also catches a callback that fires twice.
    /// </summary>
    readonly List<bool> mHeard = [];

    public CameraAnimationTests()
    {
        // The name Cam is part of the log lines the last test counts, and size 5 equals Pose's
        // default, so a Pose given without a size leaves the camera's size alone.
        mCamera = mHost.Engine.CreateNode("Cam").AddComponent<Camera>();
        mCamera.OrthographicSize = 5f;
        mAnim = new CameraAnimation(mCamera);
    }

    void Step(float seconds, float dt = 0.05f)
    {
        // The small tolerance keeps float drift in the summed time from adding an update: 0.25 s
        // at 0.05 gives 5 updates. A length that is no multiple of dt is rounded up to a whole
        // update.
        for (float t = 0f; t < seconds - 1e-4f; t += dt) mAnim.Update(dt);
    }

    CameraMetrics Pose(Vector3 pos, float size = 5f) => new() { worldPos = pos, orthographicSize = size };

    /// <summary>Twenty units away: the time each form takes for a speed and a cap (negative values take the defaults 10 and 0.5).</summary>
    [Theory]
    [InlineData(true, -1f, -1f, 0.5f)]
    [InlineData(true, 4f, 100f, 5f)]
    [InlineData(true, 10f, 0f, 0f)]
    [InlineData(false, 10f, 0f, 2f)]
    [InlineData(false, -1f, -1f, 0.5f)]
    [InlineData(false, 40f, 1f, 0.5f)]
    public void A_moves_time_follows_the_speed_and_the_cap_of_its_form(bool metricsForm, float speed, float maxSec, float expected)
    {
        // The time is distance over speed, then capped: 20 units at 4 a second take 5 s, and at
        // the default 10 they take 2 s, cut to 0.5. A cap of 0 differs by form: with metrics the
        // move takes no time, with a position and rotation the cap is ignored and 20 / 10 = 2 s
        // stands.
        var to = new Vector3(20f, 0f, 0f);
        float time = metricsForm
            ? mAnim.TransitToMaxTime(Pose(to), speed, maxSec, mHeard.Add)
            : mAnim.TransitToMaxTime(to, Quaternion.Identity, speed, maxSec, mHeard.Add);
        Assert.Equal(expected, time, 4);
        // At once or not, the callback hears true only in a step, once the camera is there.
        Assert.Empty(mHeard);
        Step(expected + 0.1f);
        Assert.Equal([true], mHeard);
        Assert.Equal(to, mCamera.Node.Position);
    }

    [Fact]
    public void The_camera_moves_at_an_even_pace_and_the_size_follows_with_it()
    {
        mAnim.TransitToMaxTime(Pose(new Vector3(10f, 0f, 0f), 9f), 10f, -1f, null); // 1 s (cap 0.5 s) -> 0.5 s
        // Half of the 0.5 s: x is halfway to 10, and the size is 5 + (9 - 5) / 2 = 7.
        Step(0.25f);
        Assert.Equal(5f, mCamera.Node.Position.X, 3);
        Assert.Equal(7f, mCamera.OrthographicSize, 3);
        Assert.True(mAnim.isAnimating);
        Step(0.3f);
        Assert.False(mAnim.isAnimating);
        Assert.Equal(9f, mCamera.OrthographicSize, 3);
    }

    [Fact]
    public void A_turn_on_the_spot_takes_its_angle_over_360_a_second_and_a_size_change_alone_ends_at_once()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // No distance to cover, so the angle sets the time: 90 / 360 = 0.25 s, still running after
        // 0.2 s and over by 0.3 s.
        mAnim.TransitTo(Vector3.Zero, quarter, -1f, mHeard.Add);
        Step(0.2f);
        Assert.True(mAnim.isAnimating);
        Step(0.1f);
        Assert.False(mAnim.isAnimating);
        Assert.Equal([true], mHeard);
        Assert.True(Quaternion.Dot(quarter, mCamera.Node.Rotation) > 0.9999f);

        // The place is unchanged, so the move has no length: the new size is written inside the
        // call, without a Step.
        mAnim.TransitToMaxTime(Pose(Vector3.Zero, 8f), -1f, -1f, null);
        Assert.False(mAnim.isAnimating);
        Assert.Equal(8f, mCamera.OrthographicSize);
    }

    [Fact]
    public void Stopping_or_replacing_a_move_tells_its_callback_false_and_a_new_move_starts_from_the_running_ones_target()
    {
        var first = new List<bool>();
        mAnim.TransitToMaxTime(Pose(new Vector3(10f, 0f, 0f)), 10f, 100f, first.Add); // 1 s
        Step(0.5f);
        Assert.Equal(5f, mCamera.Node.Position.X, 3);
        // From (10, 0), where the first move was heading: 10 units, 1 s, whatever point the camera had reached.
        float time = mAnim.TransitToMaxTime(Pose(new Vector3(10f, 10f, 0f)), 10f, 100f, mHeard.Add);
        // Measured from the camera's real place (5, 0), the way would be about 11.18 units and
        // take 1.118 s.
        Assert.Equal(1f, time, 4);
        Assert.Equal([false], first);
        Step(0.5f);
        var at = mCamera.Node.Position;
        Assert.Equal(10f, at.X, 3);
        Assert.Equal(5f, at.Y, 3);
        mAnim.Stop();
        Assert.Equal([false], mHeard);
        Step(1f);
        Assert.Equal(at, mCamera.Node.Position);
        Assert.Equal([false], first);
    }

    [Fact]
    public void A_pose_saved_during_a_move_is_the_one_it_is_heading_for()
    {
        mAnim.TransitToMaxTime(Pose(new Vector3(10f, 0f, 0f), 8f), 10f, 100f, null);
        Step(0.5f);
        // Halfway through, the camera is at x = 5, yet the target x = 10 is what gets saved.
        mAnim.PushMetrics();
        Step(1f);
        mCamera.Node.Position = Vector3.Zero;
        mAnim.PopMetricsImmediately();
        Assert.Equal(new Vector3(10f, 0f, 0f), mCamera.Node.Position);
        Assert.Equal(8f, mCamera.OrthographicSize);
    }

    [Fact]
    public void A_saved_pose_comes_back_at_once_or_over_time_and_an_unpaired_pop_changes_nothing()
    {
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        mCamera.Node.Position = new Vector3(1f, 2f, 0f);
        mAnim.PushMetrics();
        mAnim.PushMetrics();
        mCamera.Node.Position = new Vector3(9f, 9f, 0f);
        mCamera.OrthographicSize = 7f;
        mAnim.PopMetricsImmediately();
        Assert.Equal(new Vector3(1f, 2f, 0f), mCamera.Node.Position);
        Assert.Equal(5f, mCamera.OrthographicSize);

        // Ten units above the saved place, so halfway through the one-second pop y is 12 - 5 = 7.
        mCamera.Node.Position = new Vector3(1f, 12f, 0f);
        mCamera.OrthographicSize = 7f;
        mAnim.PopMetrics(1f);
        Step(0.5f);
        Assert.Equal(7f, mCamera.Node.Position.Y, 3);
        Step(0.6f);
        Assert.Equal(new Vector3(1f, 2f, 0f), mCamera.Node.Position);
        // Over time only the place comes back: the size stays.
        Assert.Equal(7f, mCamera.OrthographicSize);

        // Both saved poses are used up by now, so these two pops find nothing and must start no
        // move.
        mAnim.PopMetrics(1f);
        mAnim.PopMetricsImmediately();
        Assert.False(mAnim.isAnimating);
        Assert.Equal(new Vector3(1f, 2f, 0f), mCamera.Node.Position);

        // Saving and restoring are traced with the camera's name; only a pop with nothing saved warns.
        const Microsoft.Extensions.Logging.LogLevel trace = Microsoft.Extensions.Logging.LogLevel.Trace, warning = Microsoft.Extensions.Logging.LogLevel.Warning;
        // Each pop was called twice, once with a pose saved and once without, so the trace line is
        // written even when there is nothing to restore.
        Assert.Equal(2, log.Count(trace, "CameraAnimation.PushMetrics ----> for camera Cam"));
        Assert.Equal(2, log.Count(trace, "CameraAnimation.PopMetrics ----> for camera Cam"));
        Assert.Equal(2, log.Count(trace, "CameraAnimation.PopMetricsImmediately ----> for camera Cam"));
        Assert.Equal(1, log.Count(warning, "CameraAnimation.PopMetrics ----> not paired because stack empty:Cam"));
        Assert.Equal(1, log.Count(warning, "CameraAnimation.PopMetricsImmediately ----> not paired because stack empty:Cam"));
    }
}
