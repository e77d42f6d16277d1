/*
 * Tests the map's part states, ambient animations and state runner, then its camera. The part
 * tests build nodes with the Part helper on a headless host, hand requests to a part or a runner,
 * and advance time by hand through Update and Step before reading counters, states and log lines.
 * The camera tests check the pure range, band and pinch functions with plain numbers, and drive
 * the gestures through a scene made by Scene, with pointer, key and wheel input followed by a
 * Step. Input shows its effect only after such a step, so the order of input, step and assertion
 * matters throughout.
 */
using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Input;
using Solvane.Engine.Scene;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>Map parts and the state runner: every request ends with one callback, so nothing waiting on the map is left waiting.</summary>
public sealed class MapPartTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so nodes and engine state never
    /// carry over from one test to the next.
    /// </summary>
    readonly HeadlessHost mHost = new();

    /// <summary>A part whose load fails, as a part with missing art does.</summary>
    sealed class FailingPart : MBDynamicPartBase
    {
        /// <summary>
        /// The task is handed out unresolved and fails only when the coroutine is resumed, so the
        /// failure arrives after the request was accepted, not inside the call that made it.
        /// </summary>
        protected override IEnumerator ATLoadImp()
        {
            var t = new SimpleAsyncTask();
            yield return t;
            t.ResolveTaskFail(1, "no such art");
        }
        /// <summary>
        /// Both overrides report their end at once, so a request left waiting in a test with this
        /// part can only be due to the load.
        /// </summary>
        protected override void TransitStateImp(DynamicPartState target, bool immediate) => OnAnimationOver();
        protected override void PlayAnimationImp(DynamicPartAnim target) => OnAnimationOver();
    }

    /// <summary>
    /// The define gets its states before the part component joins the node, so the part can find
    /// them from its first moment. The order of the names matters to the runner: a later name has
    /// the higher priority.
    /// </summary>
    T Part<T>(string name, params string[] states) where T : MBDynamicPartBase, new()
    {
        var node = mHost.Engine.CreateNode(name);
        node.AddComponent<MBDynamicPartDefine>().states = Array.ConvertAll(states, s => new DynamicPartState { name = s });
        return node.AddComponent<T>();
    }

    /// <summary>Pauses drawn at their lower bound, picks the first name.</summary>
    sealed class LowRandom : IMapRandom
    {
        /// <summary>
        /// The lower bound makes the draws predictable: the arguments 2 and 1 used below give a
        /// pause of 1, and a choice among names takes the first one left.
        /// </summary>
        public int Range(int min, int max) => min;
        public float Range(float min, float max) => min;
    }

    [Fact]
    public void An_ambient_part_plays_a_name_it_can_play_after_its_pause_and_one_without_names_says_so_and_waits_again()
    {
        var dancer = Part<MBDynamicPartTest>("Dancer", "idle");
        // The state can play only "wave". The runner is offered "jump" first, so a choice that did
        // not leave out unplayable names would take "jump" and fail.
        dancer.Node.GetComponent<MBDynamicPartDefine>()!.states[0].anims = [new DynamicPartAnim { name = "wave", animName = "wave" }];
        Assert.True(dancer.TransitState("idle", null, true));
        var statue = Part<MBDynamicPartTest>("Statue", "idle");
        Assert.True(statue.TransitState("idle", null, true));
        var runner = new DynamicAnimRunner(new LowRandom());
        runner.AddDyn(1, 2f, 1f, dancer, ["jump", "wave"]);
        runner.AddDyn(2, 2f, 1f, statue, null);
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        // An update of zero time draws the pauses without using any of them up, so both counters
        // stand at the full 1.
        runner.Update(0f);
        Assert.All(runner.stubs, s => Assert.Equal(1f, s.playCounter));
        // One second uses up both pauses exactly. The dancer's counter then reads -1, the value of
        // a stub that has no pause running, while the statue, having nothing to play, is back at
        // 1.
        runner.Update(1f);
        // The dancer plays the one name its state has; the statue, with no names, warns and draws its next pause.
        Assert.Equal(-1f, runner.stubs[0].playCounter);
        Assert.Equal(1f, runner.stubs[1].playCounter);
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "MapUtility::FillAvaliableAnimation ----> no anim"));
    }

    [Fact]
    public void A_spot_whose_part_comes_after_it_was_registered_animates_once_the_part_is_there()
    {
        var node = mHost.Engine.CreateNode("Bench");
        var def = node.AddComponent<MBDynamicPartDefine>();
        def.states = [new DynamicPartState { name = "idle", anims = [new DynamicPartAnim { name = "wave", animName = "wave" }] }];
        // The hotspot points at a define whose node has no part yet, so the registration below has
        // nothing it could animate.
        var spot = mHost.Engine.CreateNode("StudentSpot7").AddComponent<MBAnimHotspot>();
        spot.target = def;
        spot.animNames = ["wave"];
        var runner = new DynamicAnimRunner(new LowRandom());
        runner.AddAnim(7, 2f, 1f, spot);
        Assert.True(runner.HasAnim(7));
        runner.Update(0f);
        // Without a part no pause is drawn: the counter stays at -1 and the spot merely remains
        // registered.
        Assert.Equal(-1f, runner.stubs[0].playCounter);

        var part = node.AddComponent<MBDynamicPartTest>();
        Assert.True(part.TransitState("idle", null, true));
        // This update finds the part that has since joined the define's node, keeps it in the stub
        // and draws the first pause. Nobody has to register the spot again.
        runner.Update(0f);
        Assert.Same(part, runner.stubs[0].part);
        Assert.Equal(1f, runner.stubs[0].playCounter);
        runner.Update(1f);
        Assert.Equal(-1f, runner.stubs[0].playCounter);
    }

    [Fact]
    public void A_request_superseded_by_a_later_one_still_ends_and_the_runner_stops_running()
    {
        var part = Part<TimedPart>("Fountain", "broken", "fixed", "golden");
        part.transitSeconds = 1f;
        // Marking the part to load makes its transits take time. An unmarked part completes at
        // once, and then the second request would have nothing to overtake.
        part.SetShouldLoad(true);
        var runner = new DynamicPartStateRunner();
        // Two frames for one part that both stay: the higher one is due later.
        runner.Insert(new DynamicPartStateFrame { target = part.Node, state = "fixed", delay = 0f });
        // "golden" is listed after "fixed", so it has the higher priority, and being due later it
        // does not replace the waiting frame.
        runner.Insert(new DynamicPartStateFrame { target = part.Node, state = "golden", delay = 0.5f });
        Assert.Equal(2, runner.waitingCount);
        // "golden" comes due 0.5 s in, while the 1 s transit to "fixed" is still under way, so the
        // first request is overtaken. Were its callback lost, the runner would count it as playing
        // for good and this wait would fail.
        Wait.Until(() => { mHost.Step(); runner.Update(1f / 60f); }, () => !runner.isRunning, 120, "the part's state frames run");
        Assert.False(runner.isRunning);
        Assert.Equal("golden", part.currentState);
        Assert.True(part.currentStateTransited);
    }

    [Fact]
    public void A_failed_load_ends_its_request_and_leaves_the_state_recorded()
    {
        var part = Part<FailingPart>("Broken", "a", "b");
        part.SetShouldLoad(true);
        int calls = 0;
        // The return value says only that the state is known and the request accepted. The failed
        // load shows later, through the callback and isLoaded.
        Assert.True(part.TransitState("b", () => calls++, false));
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(mHost, () => calls == 1, what: "the transit's callback");
        Assert.Equal(1, calls);
        Assert.False(part.isLoading);
        Assert.False(part.isLoaded);
        Assert.Equal("b", part.currentState);
    }

    [Fact]
    public void An_unmarked_part_completes_at_once_and_an_unknown_state_is_refused_without_its_callback()
    {
        var part = Part<MBDynamicPartTest>("Gate", "closed", "open");
        int calls = 0;
        // No step of the host follows: the callback has already run by the time TransitState
        // returns, so a caller must be ready for it inside the call.
        Assert.True(part.TransitState("open", () => calls++, false));
        Assert.Equal(1, calls);
        // False means the callback will not come, so a caller that counts open requests has to
        // take this one back itself. The current state stays as it was.
        Assert.False(part.TransitState("gone", () => calls++, false));
        Assert.Equal(1, calls);
        Assert.Equal("open", part.currentState);
    }

    /// <summary>
    /// Priority is the state's place in the part's list, so "b" outranks "a". In the second row "b"
    /// due at 0.5 pushes out "a" due at 1; in the third "a" due at 1 is dropped, since "b" is there
    /// from 0.5 on.
    /// </summary>
    [Theory]
    // Equal or higher priority due no later replaces the waiting frame.
    [InlineData("b", 1f, "b", 1f, new[] { "b" })]
    [InlineData("a", 1f, "b", 0.5f, new[] { "b" })]
    // Lower priority due no later than a waiting higher one is dropped.
    [InlineData("b", 0.5f, "a", 1f, new[] { "b" })]
    // Higher priority due later: both stay.
    [InlineData("a", 0f, "b", 0.5f, new[] { "a", "b" })]
    public void Frames_for_one_part_merge_by_priority_and_due_time(string first, float d1, string second, float d2, string[] waiting)
    {
        var part = Part<MBDynamicPartTest>("P", "a", "b");
        var runner = new DynamicPartStateRunner();
        var f1 = new DynamicPartStateFrame { target = part.Node, state = first, delay = d1 };
        var f2 = new DynamicPartStateFrame { target = part.Node, state = second, delay = d2 };
        runner.Insert(f1);
        runner.Insert(f2);
        Assert.Equal(waiting.Length, runner.waitingCount);
        // Applies what is waiting without any time passing. Where both frames stayed, they are
        // applied in due order, so the part ends in the last one, "b".
        runner.ForceImmediateApply();
        Assert.Equal(waiting[^1], part.currentState);
        Assert.False(runner.isRunning);
    }

    [Fact]
    public void The_runner_traces_each_frame_queued_played_and_finished_and_a_refused_one_is_not_counted()
    {
        var part = Part<TimedPart>("Fountain", "broken", "fixed");
        part.transitSeconds = 0.5f;
        part.SetShouldLoad(true);
        var runner = new DynamicPartStateRunner();
        using var log = new Solvane.Game.Tests.Economy.LogCapture();
        runner.Insert(new DynamicPartStateFrame { target = part.Node, state = "fixed", delay = 0f });
        // The frame has no delay, so the first update takes it off the waiting list and starts it.
        // The 0.5 s transit keeps it counted as playing.
        runner.Update(0.1f);
        Assert.Equal(1, runner.playingCount);
        Wait.Until(() => { mHost.Step(); runner.Update(1f / 60f); }, () => !runner.isRunning, 120, "the part's transit");
        // The part has no such state: it warns, the play is taken back at once and no finish is traced.
        runner.Insert(new DynamicPartStateFrame { target = part.Node, state = "gone", delay = 0f });
        runner.Update(0.1f);
        Assert.False(runner.isRunning);
        // The number on Insert and Remove is the count of waiting frames, the one on Play and
        // FinishPlay the count of playing ones. The comparison is exact, down to the space after
        // the comma that only the Play lines have.
        string[] expected =
        [
            "DynamicPartStateRunner::Insert ----> Fountain,1",
            "DynamicPartStateRunner::Remove ----> Fountain,0",
            "DynamicPartStateRunner::Play ----> Fountain, 1",
            "DynamicPartStateRunner::FinishPlay ----> Fountain,0",
            "DynamicPartStateRunner::Insert ----> Fountain,1",
            "DynamicPartStateRunner::Remove ----> Fountain,0",
            "DynamicPartStateRunner::Play ----> Fountain, 1",
        ];
        var runnerLines = log.lines.Where(l => l.line.Contains("DynamicPartStateRunner::")).ToArray();
        // Cuts off whatever the log puts before the runner's own text, so only that text and its
        // order are compared.
        Assert.Equal(expected, runnerLines.Select(l => l.line[l.line.IndexOf("DynamicPartStateRunner::")..]));
        Assert.All(runnerLines, l => Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Trace, l.level));
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Warning, "MBDynamicPartBase::TransitState ----> no state gone"));
    }

    [Fact]
    public void Delays_count_from_the_start_of_the_batch()
    {
        var a = Part<MBDynamicPartTest>("A", "x", "y");
        var b = Part<MBDynamicPartTest>("B", "x", "y");
        var runner = new DynamicPartStateRunner();
        runner.Insert(new DynamicPartStateFrame { target = a.Node, state = "y", delay = 1f });
        runner.Update(0.8f);
        runner.Insert(new DynamicPartStateFrame { target = b.Node, state = "y", delay = 1f });
        // The batch clock reaches 0.8 + 0.3 = 1.1 s, past the delay of 1 s for both. Counted from
        // its own insertion, b would have waited only 0.3 s and still be in its old state.
        runner.Update(0.3f);
        // Both are due: b's delay counts from when a's batch began.
        Assert.Equal("y", a.currentState);
        Assert.Equal("y", b.currentState);
        Assert.False(runner.isRunning);
    }
}

/// <summary>The map camera as a function of the fingers: pan at the screen scale, rubber band past the box, pinch within the limits.</summary>
public sealed class MapCameraTests
{
    [Fact]
    public void Rubber_band_holds_back_a_diminishing_share_of_the_overshoot()
    {
        Assert.Equal(0f, CameraOrthoMove.RubberDelta(0f, 10f));
        float small = CameraOrthoMove.RubberDelta(1f, 10f), big = CameraOrthoMove.RubberDelta(100f, 10f);
        // An overshoot of 1 at size 10 gives about 0.52, and one of 100 gives between 8 and 10:
        // the result grows ever more slowly and stays below the size.
        Assert.Equal((1f - 1f / (0.055f + 1f)) * 10f, small, 5);
        Assert.True(small < 1f && big < 10f && big > 8f);
        Assert.Equal(-small, CameraOrthoMove.RubberDelta(-1f, 10f), 5);
    }

    /// <summary>
    /// The size is the start size times start distance over present distance, then clamped. 5 * 100
    /// / 50 = 10 passes, 5 * 100 / 10 = 50 is cut to 20, and 5 * 100 / 1000 = 0.5 is raised to 2.
    /// The smallest distance of 0.01 keeps a division by zero out.
    /// </summary>
    [Theory]
    [InlineData(100f, 50f, 5f, 10f, 2f, 20f)]   // half the distance: double the size
    [InlineData(100f, 10f, 5f, 20f, 2f, 20f)]   // capped at the maximum
    [InlineData(100f, 1000f, 5f, 2f, 2f, 20f)] // floored at the minimum
    [InlineData(100f, 0f, 5f, 20f, 2f, 20f)]    // a distance below 0.01 counts as 0.01
    public void Pinch_size(float start, float now, float startSize, float expected, float min, float max) =>
        Assert.Equal(expected, MathF.Round(CameraOrthoZoomMoveState.PinchSize(start, now, startSize, min, max), 4));

    [Fact]
    public void A_box_smaller_than_the_view_pins_the_camera_to_min_below_it_and_max_otherwise()
    {
        // At size 5 and aspect 1 the view is 10 units wide and the box only 2, so the horizontal
        // range comes out inverted, with min above max.
        var (min, max) = CameraUtility.CalculateCameraRange(5f, 1f, new CameraBox(Vector2.Zero, new Vector2(2f, 10f)));
        Assert.True(min.X > max.X);
        // The clamp has to accept an inverted range, which Math.Clamp answers with an exception.
        // It tests the lower bound first: below min gives min, and what is not below min lies
        // above max and gives max.
        Assert.Equal(min.X, CameraUtility.Clamp(min.X - 1f, min.X, max.X));
        Assert.Equal(max.X, CameraUtility.Clamp(min.X + 1f, min.X, max.X));
    }

    /// <summary>
    /// The scene is active and focused on area 2, and one frame has run, before a test reads the
    /// camera. The host comes back too, since the tests feed input and time through it.
    /// </summary>
    static (HeadlessHost, SchoolScene) Scene()
    {
        var host = new HeadlessHost();
        MapBubbles.Add(host.Engine);
        var scene = SchoolScene.GetOrCreate(host.Engine);
        scene.SetActive(true);
        scene.FocusArea(2);
        host.Step();
        return (host, scene);
    }

    [Fact]
    public void A_finger_the_gesture_does_not_hold_reads_as_an_empty_touch_instead_of_failing()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("CameraTouchFSM.GetTouch ----> finger not exists");
        var (_, scene) = Scene();
        // The gesture machine gets touch records of its own with no finger in them, so neither
        // index 0 nor -1 can be found.
        var fsm = new CameraTouchFSM(scene.mainCamera, new Solvane.Engine.Input.TouchRecords());
        Assert.Equal(0, fsm.trackedCount);
        Assert.Equal(default(Solvane.Engine.Input.Touch), fsm.GetTouch(0));
        Assert.Equal(default(Solvane.Engine.Input.Touch), fsm.GetTouch(-1));
    }

    /// <summary>
    /// Gestures and the machine's callbacks write into one shared list, so a single comparison
    /// shows their order as well as their number.
    /// </summary>
    sealed class CountingGesture(List<string> log, string name) : CameraStateBase
    {
        public override void OnEnter() => log.Add("enter " + name);
        public override void OnExit() => log.Add("exit " + name);
    }

    [Fact]
    public void A_reset_chooses_the_gesture_again_for_the_fingers_still_down_and_a_clear_ends_it()
    {
        var (host, scene) = Scene();
        var log = new List<string>();
        var touches = new Solvane.Engine.Input.TouchRecords();
        var fsm = new CameraTouchFSM(scene.mainCamera, touches) { onStart = () => log.Add("start"), onEnd = () => log.Add("end") };
        fsm.SetStateForTouchCount(0, new CountingGesture(log, "none"));
        fsm.SetStateForTouchCount(1, new CountingGesture(log, "one"));
        host.Engine.Input.SetPointer(new Vector2(100, 100));
        host.Engine.Input.SetButton(Solvane.Engine.Input.PointerButton.Left, true);
        host.Step();
        // The records are separate from the engine's, so they must be updated by hand after the
        // step has taken in the button. Only then is there a finger 0 for OnTouchBegan to accept.
        touches.Update(host.Engine.Input, host.Engine.Screen);
        Assert.True(fsm.OnTouchBegan(0));
        log.Clear();

        // The finger is still down: the one-finger gesture runs again, no end in between.
        fsm.Reset();
        Assert.Equal(["exit one", "enter one", "start"], log);
        Assert.Equal(1, fsm.trackedCount);

        // Without gestures nothing is chosen: the running one ends, and so does the whole.
        log.Clear();
        fsm.Clear();
        // Clear ends the gesture but does not forget the finger, which is still tracked
        // afterwards.
        Assert.Equal(["exit one", "end"], log);
        Assert.Null(fsm.current);
        Assert.Equal(1, fsm.trackedCount);
    }

    [Fact]
    public void Drag_pans_opposite_to_the_pointer_at_the_screen_scale_and_glides_back_after_the_rubber_band()
    {
        var (host, scene) = Scene();
        var cam = scene.mainCamera;
        // World units per screen pixel: the view is twice the orthographic size high, spread over
        // the screen's height.
        float scale = 2f * cam.OrthographicSize / host.Engine.Screen.Height;
        var start = cam.Node.Position;
        host.PointerDown(new Vector2(270, 480));
        host.Step();
        host.PointerMove(new Vector2(270, 380)); // 100 px up on the window is +100 screen y
        host.Step();
        Assert.Equal(start.Y - 100f * scale, cam.Node.Position.Y, 3);
        Assert.Equal(start.X, cam.Node.Position.X, 3);

        // Dragging the map far down takes the camera past the top of the box: held back by the band, then it glides into range on release.
        var (_, max) = CameraUtility.CalculateCameraRange(cam.OrthographicSize, cam.Aspect, scene.cameraBox);
        // The drag began at 480, so this is (max.Y - start.Y) / scale + 1900 px of downward drag
        // in all. Without the band the camera would stand 1900 px worth of world units above its
        // range.
        float far = 380f + (max.Y - start.Y) / scale + 2000f;
        host.PointerMove(new Vector2(270, far));
        host.Step();
        float y = cam.Node.Position.Y;
        // The band holds the overshoot below one view height, however far the finger goes.
        Assert.True(y > max.Y && y < max.Y + 2f * cam.OrthographicSize, $"band: {y} vs {max.Y}");
        host.PointerUp(new Vector2(270, far));
        host.Step();
        Assert.True(scene.cameraAnimation.isRunning);
        host.StepSeconds(3f);
        Assert.False(scene.cameraAnimation.isRunning);
        Assert.Equal(max.Y, cam.Node.Position.Y, 3);
    }

    [Fact]
    public void A_finger_put_down_while_the_map_glides_back_stops_the_glide_where_it_was()
    {
        var (host, scene) = Scene();
        var cam = scene.mainCamera;
        float scale = 2f * cam.OrthographicSize / host.Engine.Screen.Height;
        var (_, max) = CameraUtility.CalculateCameraRange(cam.OrthographicSize, cam.Aspect, scene.cameraBox);
        float far = 480f + (max.Y - cam.Node.Position.Y) / scale + 2000f;
        host.PointerDown(new Vector2(270, 480));
        host.Step();
        host.PointerMove(new Vector2(270, far));
        host.Step();
        host.PointerUp(new Vector2(270, far));
        // Waits until the camera is really gliding, so that the next finger lands in the middle of
        // the movement.
        host.StepUntil(() => scene.cameraAnimation.isAnimating, "the camera gliding");
        Assert.True(scene.cameraAnimation.isAnimating);
        float y = cam.Node.Position.Y;
        // The camera must still be outside its range here, or there would be no glide left to stop
        // and the test would prove nothing.
        Assert.True(y > max.Y, $"gliding: {y} vs {max.Y}");

        host.PointerDown(new Vector2(100, 300));
        host.Step();
        Assert.False(scene.cameraAnimation.isAnimating);
        float held = cam.Node.Position.Y;
        host.StepSeconds(0.5f);
        Assert.Equal(held, cam.Node.Position.Y, 3);
        // Letting go starts the way back again, so a glide that was stopped still ends at the edge
        // of the range.
        host.PointerUp(new Vector2(100, 300));
        host.StepSeconds(3f);
        Assert.Equal(max.Y, cam.Node.Position.Y, 3);
    }

    [Fact]
    public void Wheel_and_the_M_key_second_finger_zoom_within_the_limits()
    {
        var (host, scene) = Scene();
        var d = scene.map.description;
        var cam = scene.mainCamera;
        // Forty wheel notches in, more than the zoom's range: it stops at its nearest.
        for (int i = 0; i < 40; i++) { host.Engine.Input.AddScroll(1f); host.Step(); }
        Assert.Equal(d.minCameraSize, cam.OrthographicSize, 3);
        // Forty notches out: it stops at its farthest.
        for (int i = 0; i < 40; i++) { host.Engine.Input.AddScroll(-1f); host.Step(); }
        Assert.Equal(d.maxCameraSize, cam.OrthographicSize, 3);

        // Pinch: finger 0 near the centre with M held mirrors finger 1; moving out spreads the fingers.
        host.Engine.Input.SetKey(Key.M, true);
        // The wheel has left the camera at its farthest, so a size below the maximum after the
        // move can come only from the spreading fingers.
        host.PointerDown(new Vector2(270, 430));
        host.Step();
        host.Step();
        Assert.Equal(2, host.Engine.Touches.Count);
        Assert.Equal(2, scene.touch.trackedCount);
        host.PointerMove(new Vector2(270, 30));
        host.Step();
        Assert.True(cam.OrthographicSize < d.maxCameraSize);
        Assert.True(cam.OrthographicSize >= d.minCameraSize);
        host.Engine.Input.SetKey(Key.M, false);
        host.PointerUp(new Vector2(270, 30));
        // Releasing the key and the button may take more than one frame to clear both touches, so
        // the test waits for the count before it checks that no gesture is left running.
        SolvaneMerge.Tests.Shell.TestGame.StepUntil(host, () => host.Engine.Touches.Count == 0, what: "every touch let go");
        Assert.Equal(0, host.Engine.Touches.Count);
        Assert.Null(scene.touch.current);
    }
}
