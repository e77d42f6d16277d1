/*
 * Checks small behaviour components one at a time: rotation, delayed switching, following, the
 * frame-rate text, waits, the task dispatcher, callbacks and once-only objects. Most tests put the
 * component on a bare node, set its fields, step the harness's host and read the node again. Many
 * rules depend on when a field is set or how many frames have passed, so the order of set-up and
 * steps matters. Failures inside handlers and tasks are expected to reach the log, which the
 * harness searches.
 */
using System.Numerics;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame.Tests;

public sealed class BehaviourComponentTests : IDisposable
{
    readonly FindGameHarness h = new();
    public void Dispose() => h.Dispose();

    Node NewNode(string name = "Thing") => h.host.Engine.CreateNode(name);

    [Theory]
    [InlineData(2f, 1f, false)]
    [InlineData(0f, 1f, false)]
    [InlineData(1f, 1f, true)]
    [InlineData(0.5f, 1f, true)]
    public void Auto_rotation_starts_only_with_a_positive_rising_range(float low, float high, bool runs)
    {
        var node = NewNode();
        var rotation = node.AddComponent<AutoRotation>();
        // A fixed seed gives the same turns on each run.
        rotation.random = new Random(3);
        // The cases give the rule 0 < low <= high: 2 to 1 falls, 0 to 1 starts at zero, and both
        // leave the node still, while the equal range 1 to 1 runs.
        rotation.Initial(low, high, 30f);
        Assert.Equal(runs, rotation.running);
        h.host.StepSeconds(2.1f);
        float turned = node.LocalEulerAngles.Z;
        if (runs) Assert.NotEqual(0f, turned, 2);
        else Assert.Equal(0f, turned, 2);
    }

    [Fact]
    public void Deactive_without_a_delay_switches_off_at_once_and_with_one_after_it()
    {
        var now = NewNode("Now");
        // The node is active already, so the component switches it off within AddComponent and no
        // frame is needed.
        now.AddComponent<Deactive>();
        Assert.False(now.ActiveSelf);

        var later = NewNode("Later");
        // The node is off while the component is added, so Delay can be set before the component
        // starts. On an active node it would act at once, as above.
        later.SetActive(false);
        var d = later.AddComponent<Deactive>();
        d.Delay = 0.5f;
        later.SetActive(true);
        // The 0.5 second delay lies between the two readings, at 0.4 and 0.6 seconds.
        h.host.StepSeconds(0.4f);
        Assert.True(later.ActiveSelf);
        h.host.StepSeconds(0.2f);
        Assert.False(later.ActiveSelf);
    }

    [Fact]
    public void Delayed_groups_switch_in_the_order_of_their_times()
    {
        var a = NewNode("A");
        var b = NewNode("B");
        var c = NewNode("C");
        var delayed = NewNode("Delayed").AddComponent<DelayActiveGameObject>();
        // The groups are listed as 3, 1, 2 seconds on purpose: they must go by their times and not
        // by their place in the list.
        delayed.Targets =
        [
            new() { Time = 3f, Active = false, Objects = [c] },
            new() { Time = 1f, Active = false, Objects = [a] },
            new() { Time = 2f, Active = false, Objects = [b] },
        ];
        h.host.Step();
        // The extra 0.05 seconds puts each reading just past a switch: about 1.05, 2.05 and 3.05
        // seconds.
        h.host.StepSeconds(1.05f);
        Assert.Equal([false, true, true], new[] { a.ActiveSelf, b.ActiveSelf, c.ActiveSelf });
        h.host.StepSeconds(1f);
        Assert.Equal([false, false, true], new[] { a.ActiveSelf, b.ActiveSelf, c.ActiveSelf });
        h.host.StepSeconds(1f);
        Assert.False(c.ActiveSelf);
    }

    [Fact]
    public void Following_only_x_copies_the_horizontal_moves()
    {
        var target = NewNode("Target");
        var follower = NewNode("Follower");
        var follow = follower.AddComponent<FollowTarget>();
        follow.FollowPosX = true;
        follow.SetTarget(target);
        h.host.Step();
        target.LocalPosition = new Vector3(5, 7, 0);
        h.host.Step();
        // The target's move of 7 in y is ignored, since only FollowPosX is set.
        Assert.Equal(new Vector3(5, 0, 0), follower.LocalPosition);
    }

    [Fact]
    public void Following_both_scale_and_unscale_is_reported()
    {
        var target = NewNode("Target");
        var follow = NewNode("Follower").AddComponent<FollowTarget>();
        (follow.FollowScale, follow.FollowUnscale) = (true, true);
        follow.SetTarget(target);
        h.Logged("Both FollowScale and FollowUnscale is true on node:Follower");
    }

    [Fact]
    public void Position_following_moves_by_the_rate_of_the_targets_move()
    {
        var target = NewNode("Target");
        var node = NewNode("Follower");
        node.LocalPosition = new Vector3(10, 0, 0);
        var follow = node.AddComponent<FollowTargetPosition>();
        follow.Type = FollowTargetPosition.FollowType.Local;
        follow.MoveRate = 0.5f;
        follow.Target = target;
        // Called once the target is known and before it moves, so that later moves are measured
        // from here. The target then goes by (4, 8), half of which added to (10, 0) gives (12, 4).
        follow.Initial();
        target.LocalPosition = new Vector3(4, 8, 0);
        h.host.Step();
        Assert.Equal(new Vector3(12, 4, 0), node.LocalPosition);
    }

    [Fact]
    public void The_frame_rate_text_shows_the_average_from_the_fourth_quarter_second_frame()
    {
        var node = Node.CreateUI("Fps", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        var fps = node.AddComponent<FpsTextbox>();
        fps.FpsText = node.AddComponent<Text>();
        // Four frames of a quarter second each.
        for (int i = 0; i < 4; i++) h.host.StepTime(0.25f);
        // Four frames in one second make 4 frames a second at 250 ms each. The text also carries
        // the screen size, so this line depends on the harness's default of 540 by 960.
        Assert.StartsWith("4(250.0ms), Screen:540x960", fps.FpsText.Value);
    }

    [Fact]
    public void A_scaled_wait_never_ends_while_time_stands_and_ends_on_time_when_it_runs()
    {
        var clock = h.host.Engine.Time;
        // A scale of zero stops the scaled clock while frames still pass.
        h.host.Engine.Time.TimeScale = 0f;
        var stopped = new WaitForScaleSeconds(2f, clock);
        // Five seconds of frames with the clock stopped: the wait holds on every one.
        for (int i = 0; i < 300; i++)
        {
            h.host.Step();
            Assert.True(stopped.KeepWaiting);
        }
        h.host.Engine.Time.TimeScale = 1f;
        var running = new WaitForScaleSeconds(2f, clock);
        int frames = 0;
        Wait.Until(() => { h.host.Step(); frames++; }, () => !running.KeepWaiting, 300, "the end of a two-second wait on a running clock");
        // Two seconds at 60 frames a second are 120 frames, with one either way allowed for
        // rounding.
        Assert.InRange(frames, 119, 121);
    }

    [Fact]
    public void A_task_posted_while_the_tasks_run_runs_the_next_frame_and_a_failing_one_does_not_stop_the_rest()
    {
        var dispatcher = h.Add<ActionDispatcher>();
        var ran = new List<string>();
        // The inner task is posted while the queue is being run. It has to wait for the next
        // frame, or a task that posts itself again would keep the frame from ending.
        dispatcher.PostTask(() => { ran.Add("first"); dispatcher.PostTask(() => ran.Add("posted")); });
        dispatcher.PostTask(() => throw new InvalidOperationException("broken task"));
        dispatcher.PostTask(() => ran.Add("third"));
        var worker = new Thread(() => dispatcher.PostTask(() => ran.Add("from a worker")));
        worker.Start();
        // Joining the thread makes sure its task is queued before the frame and after "third",
        // which fixes the order checked below.
        worker.Join();
        h.host.Step();
        Assert.Equal(["first", "third", "from a worker"], ran);
        h.host.Step();
        Assert.Equal("posted", ran[^1]);
        h.Logged("broken task");
    }

    [Fact]
    public void Clicking_removes_the_target_and_then_says_so()
    {
        var button = Node.CreateUI("Btn", h.host.Engine.Canvas.GetOrCreateLayer("Main"));
        button.RectTransform!.SizeDelta = new Vector2(100, 100);
        button.AddComponent<ClickArea>();
        var target = NewNode("Target");
        var click = button.AddComponent<ClickToDestroyObject>();
        click.TargetObject = target;
        bool said = false;
        // Records the target's state at the moment the event fires, so it turns true only if the
        // removal came before the event.
        click.onDestroy += () => said = target.IsDestroying || target.IsDestroyed;
        h.host.Step();
        h.host.Click(button);
        Assert.True(said);
        Assert.True(Node.IsAlive(button));
    }

    [Fact]
    public void Instance_rotation_copies_the_source_to_every_namesake_below()
    {
        var root = NewNode("Root");
        var src = new Node("Wheel", root);
        var a = new Node("Wheel", new Node("Axle", root));
        var b = new Node("Wheel", root);
        new Node("Other", root);
        var copy = root.AddComponent<InstanceLocalTf>();
        copy.Src = src;
        copy.RefreshDestArray();
        // The search goes depth first: the wheel under Axle comes before the root's second wheel,
        // though it lies deeper. The source itself and the node named Other are left out.
        Assert.Equal([a, b], copy.Dest);
        src.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        h.host.Step();
        Assert.Equal(src.LocalRotation, a.LocalRotation);
    }

    [Fact]
    public void A_callback_answers_its_handler_and_a_failing_handler_answers_none_as_a_logged_error()
    {
        var cb = new Callback_();
        // With no handler the answer is null and nothing throws.
        Assert.Null(cb.Touch(1));
        cb.CallbackFunc += d => (int)d! + 1;
        Assert.Equal(2, cb.Touch(1));
        var failing = new Callback_();
        failing.CallbackFunc += _ => throw new InvalidOperationException("handler broke");
        Assert.Null(failing.Touch(1));
        // Logged gives the number of matching entries, so the failure must be reported exactly
        // once.
        Assert.Equal(1, h.Logged("handler broke"));
    }

    [Fact]
    public void A_once_only_object_shows_the_first_time_and_an_empty_key_changes_nothing()
    {
        // The component remembers keys in the app's persistent data, so the app has to be running
        // first. The empty addManagers callback adds no managers.
        var app = h.Create(new FindGameOptions { addManagers = _ => { } });
        h.StepUntil(() => app.isRunning, what: "the start-up");
        // Makes a new node on each call, so what is remembered between two calls can only be the
        // key. The key is set after the component is added and is read in the frame that follows.
        Node Once(string key)
        {
            var node = NewNode("Hint");
            node.AddComponent<VisableOnce>().VisableKey = key;
            h.host.Step();
            return node;
        }
        Assert.True(Once("firstHint").ActiveSelf);
        Assert.False(Once("firstHint").ActiveSelf);
        Assert.True(Once("").ActiveSelf);
        Assert.Equal(1, app.Persistent!.LoadDataInt(VisableOnce.kPrefix + "firstHint"));
        // An empty key must not be stored under the bare prefix, or it would count as shown from
        // then on.
        Assert.False(app.Persistent.HasData(VisableOnce.kPrefix));
    }
}
