/*
 * Drives small scene components on a headless engine and reads the nodes, labels and callbacks
 * they leave behind. The constructor binds a new host's engine first, because static entry points
 * such as MBHideAfter.Show and MBFpsCounter.SetEnable take no engine argument. Each test then
 * builds its own nodes and moves time on with the host's Step methods. Where an assertion follows
 * a call with no step between them, the effect has to happen inside that call.
 */
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;
using Solvane.Engine.World;
using SolvaneMerge;

namespace Solvane.Game.Tests.Scene;

/// <summary>The one-job scene components, on a headless engine in the test's own scope.</summary>
public sealed class SmallComponentTests
{
    readonly HeadlessHost mHost;

    public SmallComponentTests()
    {
        // A service scope must already be current when the test class is constructed; the ! only
        // quiets the compiler and would pass a null on.
        mHost = new HeadlessHost(new EngineOptions { Services = ServiceScope.Current! });
        FrameworkRuntime.Bind(mHost.Engine);
    }

    Node Live(string name = "Obj") => mHost.Engine.CreateNode(name);

    [Fact]
    public void Hide_after_reports_true_when_its_time_runs_out_or_a_new_show_replaces_it_and_false_once_when_hidden_by_someone_else()
    {
        var go = Live();
        var heard = new List<(string who, bool timedOut)>();
        // The callbacks are told apart by timing: the second Show comes half a second into the
        // first one's single second, so the first reports true without having run out. The second
        // is then hidden from outside with half a second left and reports false. The third runs
        // past its 0.2 seconds and reports true.
        MBHideAfter.Show(1f, go, (_, t) => heard.Add(("first", t)));
        mHost.StepSeconds(0.5f);
        MBHideAfter.Show(1f, go, (_, t) => heard.Add(("second", t)));
        Assert.Equal([("first", true)], heard);

        mHost.StepSeconds(0.5f);
        go.SetActive(false);
        Assert.Equal([("first", true), ("second", false)], heard);

        MBHideAfter.Show(0.2f, go, (_, t) => heard.Add(("third", t)));
        mHost.StepSeconds(0.5f);
        Assert.False(go.ActiveSelf);
        Assert.Equal(("third", true), heard[^1]);
        // Three entries for three calls: the third Show hides the object itself, and that must not
        // add a false report on top of its true one.
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void Auto_destroy_counts_game_time_and_each_call_adds_its_own_count_down()
    {
        var go = Live();
        MBAutoDestroy.DestroyAfterSeconds(go, 2f);
        MBAutoDestroy.DestroyAfterSeconds(go, 1f);
        // Two components on a bare node show that the second call did not replace or reset the
        // first countdown.
        Assert.Equal(2, go.ComponentCount);
        mHost.Engine.Time.TimeScale = 0.5f;
        // At half speed, 1.5 seconds are 0.75 of game time, short of the 1 second countdown. The
        // next 0.7 bring it to 1.1, so the shorter countdown ends the object while the 2 second
        // one is still running.
        mHost.StepSeconds(1.5f);
        Assert.False(go.IsDestroyed);
        mHost.StepSeconds(0.7f);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void The_fps_counter_is_made_once_and_removed_at_once()
    {
        MBFpsCounter.SetEnable(true);
        MBFpsCounter.SetEnable(true);
        var layer = mHost.Engine.Canvas.GetOrCreateLayer(MBFpsCounter.kName);
        Assert.Equal(1, layer.ChildCount);
        // half a second of frames for the counter to average
        mHost.Step(30);
        var counter = MBFpsCounter.Find(mHost.Engine)!;
        // The upper bound is one frame at 60 per second, about 0.0167. An average still climbing
        // towards it passes, one above it fails.
        Assert.InRange(counter.deltaTime, 0.010f, 1f / 60f);
        Assert.Contains(counter.label, mHost.DrawnTexts());

        MBFpsCounter.SetEnable(false);
        // No step comes before this lookup, so switching off has to remove the counter within the
        // call.
        Assert.Null(MBFpsCounter.Find(mHost.Engine));
    }

    /// <summary>
    /// Builds Progress with Bar, Mask and Fill nested under it and Text beside Bar. The bar
    /// component is handed no references to these parts, so keep the names and nesting. It is added
    /// last, when the whole tree exists. The mask's 200 units are the width of a full bar.
    /// </summary>
    static (MBProgressBar bar, Text label, RectTransform fill) Bar(Node parent)
    {
        var root = Node.CreateUI("Progress", parent);
        var mask = Node.CreateUI("Mask", Node.CreateUI("Bar", root));
        mask.RectTransform!.SizeDelta = new Vector2(200, 20);
        var fill = Node.CreateUI("Fill", mask);
        // With both anchors on one point, SizeDelta is the fill's real size instead of an offset
        // from its parent's size.
        fill.RectTransform!.AnchorMin = fill.RectTransform.AnchorMax = Vector2.Zero;
        fill.RectTransform.SizeDelta = new Vector2(0, 20);
        var label = Node.CreateUI("Text", root).AddComponent<Text>();
        return (root.AddComponent<MBProgressBar>(), label, fill.RectTransform);
    }

    /// <summary>
    /// The fraction is (value - min) / (max - min), held between 0 and 1: 4 in the range 5 to 10
    /// gives -0.2 and so 0, while the empty range 3 to 3 counts as full. The label rounds up only
    /// close to the next whole number, so 2.95 reads 3 but 2.85 reads 2, and it shows 12 unclamped.
    /// A value equal to the maximum also reaches the callback.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 2.95f, "3/10", 0.295f, false)]
    [InlineData(0f, 10f, 2.85f, "2/10", 0.285f, false)]
    [InlineData(0f, 10f, 12f, "12/10", 1f, true)]
    [InlineData(0f, 10f, 10f, "10/10", 1f, true)]
    [InlineData(5f, 10f, 4f, "4/10", 0f, true)]
    [InlineData(3f, 3f, 3f, "3/3", 1f, true)]
    public void A_progress_bar_shows_the_fraction_and_the_label_and_hands_values_outside_the_range_to_the_overflow_callback(
        float min, float max, float value, string text, float fraction, bool overflow)
    {
        var (bar, label, fill) = Bar(mHost.Engine.Canvas.GetOrCreateLayer("Test"));
        mHost.Step();
        bar.SetMinProgress(min);
        bar.SetMaxProgress(max);
        var overflows = new List<float>();
        bar.SetMinMaxProgress((_, p) => overflows.Add(p));
        // Drops anything reported while the callback was being set, so the list holds only what
        // SetProgress causes.
        overflows.Clear();

        bar.SetProgress(value);

        Assert.Equal(text, label.Value);
        Assert.Equal(fraction * 200f, fill.Size.X, 3);
        Assert.Equal(overflow ? [value] : [], overflows);
    }

    /// <summary>
    /// Speed is measured in ranges, not units: at 1 range per second, going from 0 to 5 in a range
    /// of 10 takes half a second. A quarter of a second in, the bar stands near 2.5, and after
    /// three quarters it rests on exactly 5.
    /// </summary>
    [Fact]
    public void A_progress_bar_animates_at_whole_ranges_per_second_and_the_overflow_callback_may_move_the_range()
    {
        var (bar, label, _) = Bar(mHost.Engine.Canvas.GetOrCreateLayer("Test"));
        mHost.Step();
        bar.SetMaxProgress(10f);
        // A level bar: reaching the maximum starts the next level with a range twice as long.
        bar.SetMinMaxProgress((b, p) => { if (p >= b.maxProgress) { b.SetMinProgress(b.maxProgress); b.SetMaxProgress(b.maxProgress * 2f); } });
        bar.ProgressTo(5f, 1f);
        Assert.True(bar.isAnimating);
        mHost.StepSeconds(0.25f);
        Assert.InRange(bar.currentProgress, 2.3f, 2.7f);
        mHost.StepSeconds(0.5f);
        Assert.False(bar.isAnimating);
        Assert.Equal(5f, bar.currentProgress);

        bar.ProgressTo(10f, 1f);
        mHost.StepSeconds(1f);
        Assert.Equal((10f, 20f), (bar.minProgress, bar.maxProgress));
        Assert.Equal("10/20", label.Value);

        // The bar already stands at 10, so there is no distance to cover and no animation starts.
        bar.ProgressTo(10f, 1f);
        Assert.False(bar.isAnimating);
    }

    [Fact]
    public void Scene_switches_show_their_objects_by_the_switch_and_an_unchanged_switch_says_nothing()
    {
        // Authored as templates, then placed in the scene.
        Node Placed(string name, bool showOnControl)
        {
            // A node made with new is not in the scene yet; the flag is set on the template so
            // that the placed copy already carries it when it comes alive.
            var template = new Node(name);
            template.AddComponent<MBSceneObjController>().showOnControl = showOnControl;
            return Node.Instantiate(template, Live("Scene"));
        }
        var shown = Placed("Balloon", true);
        var hidden = Placed("Board", false);
        Assert.False(shown.ActiveSelf);
        Assert.True(hidden.ActiveSelf);

        int changes = 0;
        MBSceneObjController.states.onControllerChange += _ => changes++;
        // Neither template names a controller type, so the test relies on both copies listening to
        // Ballon. Turning it on swaps the two objects' visibility; the repeated call must leave
        // the count at 1.
        MBSceneObjController.SetController(SceneObjControllerType.Ballon, true);
        MBSceneObjController.SetController(SceneObjControllerType.Ballon, true);
        Assert.Equal(1, changes);
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
    }

    [Fact]
    public void A_tap_clicks_the_nearest_interactable_mesh_button_on_or_above_the_object_hit()
    {
        // The nesting is House, Door, Knob, and only the first two carry a button. A tap on the
        // knob climbs to the door; once the door is not interactable, the climb goes on to the
        // house.
        var house = Live("House");
        var door = new Node("Door", house);
        var knob = new Node("Knob", door);
        int houseClicks = 0, doorClicks = 0;
        house.AddComponent<MBMeshButton>().onClick += () => houseClicks++;
        var doorButton = door.AddComponent<MBMeshButton>();
        doorButton.onClick += () => doorClicks++;
        mHost.Step();

        Assert.Same(doorButton, MBMeshButton.Tap(knob));
        doorButton.interactable = false;
        MBMeshButton.Tap(knob);
        Assert.Equal((1, 1), (doorClicks, houseClicks));
        // With no button on the object or above it, Tap returns null.
        Assert.Null(MBMeshButton.Tap(Live("Tree")));
    }

    [Fact]
    public void A_scene_label_sits_over_its_object_raised_by_one_and_a_half_units()
    {
        mHost.Engine.SetScreenSize(600, 800);
        var camNode = Live("Camera");
        var cam = camNode.AddComponent<Camera>();
        cam.OrthographicSize = 10f;
        mHost.Engine.MainCamera = cam;
        var target = Live("Shop");
        target.Position = new Vector3(2f, -3f, 0f);
        var label = Node.CreateUI("Name", mHost.Engine.Canvas.GetOrCreateLayer("Test"));
        // Taken before the component is added, so the wait below can tell when the label has been
        // moved.
        var unplaced = label.RectTransform!.LocalToScreen(Vector2.Zero);
        label.AddComponent<MBSceneUI>().scenePos = target;
        mHost.StepUntil(() => label.RectTransform!.LocalToScreen(Vector2.Zero) != unplaced, "the label placed over the shop");

        // The shop stands at y -3, and 1.5 units higher is -1.5. Projecting that point through the
        // same camera gives the expected place in screen units.
        var expected = cam.WorldToScreen(new Vector3(2f, -1.5f, 0f));
        var actual = label.RectTransform!.LocalToScreen(Vector2.Zero);
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
    }

    [Fact]
    public void A_particle_trigger_rests_its_effects_stopped_and_restarts_them_on_trigger()
    {
        var go = Live();
        var a = go.AddComponent<ParticleEmitter>();
        // Playing before the trigger is added makes the next check meaningful: adding the
        // component is what stops the effect.
        a.Play();
        var trigger = go.AddComponent<MBParticleTrigger>();
        Assert.False(a.IsPlaying);
        trigger.Trigger();
        Assert.True(a.IsPlaying);
    }
}
