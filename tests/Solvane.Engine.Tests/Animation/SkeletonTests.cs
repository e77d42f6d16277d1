/*
 * Drives skeletal animation through a headless host by stepping its clock by set amounts and
 * checking what the skeleton did. Each test builds the same hero with the Skeleton helper, starts
 * or queues clips on track 0, then calls StepTime and reads poses, callbacks and the current
 * entry. The clips are a one-second "wave" and a half-second "idle", so the expected times are
 * sums of the steps taken. Handlers have to be attached before the step that is meant to raise
 * them.
 */
using System.Numerics;
using Solvane.Engine.Animation;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace Solvane.Engine.Tests.Animation;

/// <summary>The skeletal animation stand-in: track 0, completions, loops, user events from clip events, mirroring and opacity.</summary>
public class SkeletonTests
{
    readonly HeadlessHost mHost = new();

    /// <summary>
    /// Makes a fresh node named Hero with a Body child, which the clip's track path addresses by
    /// name. The definition is set last, once both clips are complete.
    /// </summary>
    SkeletonAnimation Skeleton()
    {
        var n = mHost.Engine.CreateNode("Hero");
        var body = new Node("Body", n);
        var s = n.AddComponent<SkeletonAnimation>();
        // Body's Y rises linearly from 0 to 2 over one second, so at time t it is 2t; the tests
        // read poses from this, such as 1.2 at 0.6 s.
        var wave = new AnimationClip("wave", 1f).AddTrack("Body/position.y", Interpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 2f));
        wave.AddEvent(0.5f, "RewardFly", 3f, "fx:spark");
        s.Definition = new SkeletonDefinition("hero", new Vector2(1f, 2f)).Add(wave).Add(new AnimationClip("idle", 0.5f));
        return s;
    }

    [Fact]
    public void A_one_play_animation_moves_its_nodes_fires_its_user_events_and_completes_once()
    {
        var s = Skeleton();
        var events = new List<string>();
        int completes = 0;
        s.UserEvent += (e, d) => events.Add($"{d.Name} {d.String} {d.Float} at {e.TrackTime:0.0}");
        var entry = s.SetAnimation(0, "wave", loop: false)!;
        entry.Complete += _ => completes++;
        mHost.StepTime(0.6f);
        // The event sits at 0.5 s but is handed out after the step, so the handler sees a track
        // time of 0.6.
        Assert.Equal(["RewardFly fx:spark 3 at 0.6"], events);
        Assert.Equal(1.2f, s.Node.Find("Body")!.LocalPosition.Y, 3);
        mHost.StepTime(0.6f);
        // The wave ended in the step before; this one shows that a finished one-play clip neither
        // completes nor fires its event again.
        mHost.StepTime(0.6f);
        Assert.Equal(1, completes);
        Assert.Single(events);
    }

    [Fact]
    public void A_looping_animation_completes_each_loop_and_a_new_animation_drops_the_old_handlers()
    {
        var s = Skeleton();
        int completes = 0;
        var entry = s.SetAnimation(0, "idle", loop: true)!;
        entry.Complete += _ => completes++;
        mHost.StepTime(0.3f);
        mHost.StepTime(0.3f);
        // The half-second idle has played 0.3, 0.6 and now 1.1 s, which passes its end at 0.5 and
        // at 1.0: two completions.
        mHost.StepTime(0.5f);
        Assert.Equal(2, completes);
        s.SetAnimation(0, "wave", loop: false);
        // Two seconds would have been four more idle loops, so an unchanged count proves the
        // replaced entry no longer reports.
        mHost.StepTime(2f);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void A_missing_animation_returns_no_entry_and_keeps_the_track()
    {
        var s = Skeleton();
        var idle = s.SetAnimation(0, "idle", loop: true);
        Assert.Null(s.SetAnimation(0, "dance", loop: false));
        Assert.Same(idle, s.Current);
        Assert.Equal("idle", s.Current!.Animation);
    }

    [Fact]
    public void Mirroring_flips_the_node_and_opacity_reaches_every_drawing_below_it()
    {
        var s = Skeleton();
        var shape = s.Node.Find("Body")!.AddComponent<ShapeRenderer>();
        var cam = mHost.Engine.CreateNode("Cam").AddComponent<Scene.Camera>();
        mHost.Engine.MainCamera = cam;
        s.ScaleX = -1f;
        Assert.Equal(-1f, s.Node.LocalScale.X);
        s.Renderer.Alpha = 0.5f;
        mHost.Step();
        // The camera draws the body's shape; the last command with its node id carries the
        // skeleton's alpha in its colour.
        var fill = mHost.DrawList.Commands.ToArray().Last(c => c.NodeId == shape.Node.InstanceId);
        Assert.Equal(0.5f, fill.Color.A, 3);
        s.Renderer.Alpha = 0f;
        mHost.Step();
        // At alpha 0 the shape leaves no command at all, not a transparent one.
        Assert.DoesNotContain(mHost.DrawList.Commands.ToArray(), c => c.NodeId == shape.Node.InstanceId);
    }

    [Fact]
    public void A_skeleton_that_stands_still_while_not_drawn_keeps_its_time()
    {
        var s = Skeleton();
        s.SetAnimation(0, "wave", loop: false);
        s.UpdateWhenInvisible = SkeletonUpdateMode.Nothing;
        s.Renderer.Alpha = 0f;
        mHost.StepTime(0.5f);
        Assert.Equal(0f, s.Current!.TrackTime);
        s.UpdateWhenInvisible = SkeletonUpdateMode.OnlyEventTimelines;
        // The half second spent standing still is not caught up: after this step the time is 0.5,
        // not 1.0.
        mHost.StepTime(0.5f);
        Assert.Equal(0.5f, s.Current.TrackTime, 3);
    }

    [Fact]
    public void A_queued_animation_starts_where_the_one_before_it_ends_and_a_set_animation_drops_the_queue()
    {
        var s = Skeleton();
        var order = new List<string>();
        var wave = s.SetAnimation(0, "wave", loop: false)!;
        wave.Complete += e => order.Add(e.Animation);
        var idle = s.AddAnimation(0, "idle", loop: true)!;
        idle.Complete += e => order.Add(e.Animation);
        Assert.Equal("wave", s.Current!.Animation);
        mHost.StepTime(0.6f);
        Assert.Equal("wave", s.Current!.Animation);
        mHost.StepTime(0.6f);
        // The wave ended 0.2 s into this step: the idle has played those 0.2 s already.
        Assert.Same(idle, s.Current);
        Assert.Equal(0.2f, idle.TrackTime, 3);
        Assert.Equal(["wave"], order);
        // The idle goes from 0.2 to 0.6 s and so passes its first loop end at 0.5.
        mHost.StepTime(0.4f);
        Assert.Equal(["wave", "idle"], order);
        Assert.Equal("idle", s.Current!.Animation);

        s.SetAnimation(0, "wave", loop: false);
        var dropped = s.AddAnimation(0, "idle", loop: false)!;
        s.SetAnimation(0, "wave", loop: false);
        Assert.Empty(s.Queued);
        // Longer than the wave's one second, so an idle left in the queue would have taken over by
        // now.
        mHost.StepTime(1.5f);
        Assert.Equal("wave", s.Current!.Animation);
        Assert.NotSame(dropped, s.Current);
    }

    [Fact]
    public void Moving_a_one_play_animation_to_its_end_shows_its_last_pose_and_the_queued_one_follows_with_no_completion()
    {
        var s = Skeleton();
        int completes = 0;
        var wave = s.SetAnimation(0, "wave", loop: false)!;
        wave.Complete += _ => completes++;
        s.AddAnimation(0, "idle", loop: true);
        // Setting the time poses the nodes at once, before any step, and jumping to the end does
        // not count as completing.
        wave.TrackTime = wave.AnimationEnd;
        Assert.Equal(2f, s.Node.Find("Body")!.LocalPosition.Y, 3);
        mHost.StepTime(0.1f);
        Assert.Equal("idle", s.Current!.Animation);
        Assert.Equal(0, completes);
    }

    [Fact]
    public void With_nothing_playing_a_queued_animation_starts_at_once_and_one_the_skeleton_lacks_is_none()
    {
        var s = Skeleton();
        // An unknown name gives null and leaves the track empty, so the idle added next can start
        // immediately.
        Assert.Null(s.AddAnimation(0, "dance", loop: true));
        var idle = s.AddAnimation(0, "idle", loop: true);
        Assert.Same(idle, s.Current);
        Assert.Empty(s.Queued);
    }
}
