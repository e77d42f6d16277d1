/*
 * Checks the task icons on the running game's map, using the icon of task 101: its creation from a
 * template, its picture marks, its dot's hop and its answer to a tap. Each test starts its own
 * game and finds the icon through SchoolScene's map. Animations are checked by stepping frames
 * until a condition holds, not at fixed moments.
 */
using Solvane.Engine.Scene;
using Solvane.Engine.World;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MapScene;

/// <summary>A map task icon's small marks (order kind, the ready sparkle) are pictures of the icon set.</summary>
public sealed class TaskIconMarksTests
{
    [Fact]
    public void The_first_task_s_icon_is_a_copy_of_the_icon_template_that_the_layer_makes_on_a_later_frame()
    {
        // The capture is made in the beforeHall callback, so it is already listening when the
        // icon's creation is logged. The finally block disposes it before the game, which goes
        // only at the end of the method.
        Solvane.Game.Tests.Economy.LogCapture? log = null;
        using var g = TestGame.Shipped<GameSchoolState>(tutorial: TestGame.Tutorial.Skipped,
            beforeHall: s => log = new Solvane.Game.Tests.Economy.LogCapture(s)).StepUntilReady<GameSchoolState>();
        try
        {
            var root = g.services.Get<SchoolScene>().map.iconRoot;
            g.StepUntil(() => root.FindTaskIcon(101) != null, what: "the first task's icon");
            var icon = root.FindTaskIcon(101)!;
            // A count of exactly one also shows that the layer does not create the icon again on
            // later frames.
            Assert.Equal(1, log!.Count(Microsoft.Extensions.Logging.LogLevel.Information, "MBTaskIconRoot::Update ----> create icon for task 101"));
            Assert.Same(root.Node, icon.Node.Parent);
            // The template itself stays out of the scene; the icon is its copy.
            var template = SolvaneMerge.UITemplateRegistry.Get(MBTaskIconRoot.kIconGroup, MBTaskIconRoot.kIconAsset)!;
            Assert.NotSame(template, icon.Node);
            // A node without an engine belongs to no running scene, unlike the icon, whose parent
            // is the root's node.
            Assert.Null(template.Engine);
            Assert.True(icon.isShown);
        }
        finally { log?.Dispose(); }
    }

    [Fact]
    public void The_first_tasks_icon_on_the_map_draws_its_marks_as_pictures()
    {
        using var g = TestGame.OnMap();
        var root = g.services.Get<SchoolScene>().map.GetTaskIcon(101) ?? throw new InvalidOperationException("no icon for 101");
        foreach (var name in new[] { "sp_roletop_order_star", "sp_order_area", "Dot" })
        {
            var mark = root.Find(name) ?? throw new InvalidOperationException("no mark " + name);
            Assert.Null(mark.GetComponent<ShapeRenderer>());
            // The check fails both when the renderer is missing and when it is there without a
            // sprite.
            Assert.NotNull(mark.GetComponent<SpriteRenderer>()?.Sprite);
        }
    }
    [Fact]
    public void A_ready_task_s_dot_hops_while_it_shows_and_holds_while_it_is_hidden()
    {
        using var g = TestGame.OnMap();
        var icon = g.services.Get<SchoolScene>().map.iconRoot.FindTaskIcon(101)!;
        var dot = icon.Node.Find("Dot")!;
        var hop = Assert.IsType<Solvane.Engine.Tweening.Sequence>(icon.dotTween);
        Assert.True(Solvane.Engine.Tweening.NodeTweens.Tweens(dot.Engine!).IsTweening(dot));
        // Hidden, the hop holds; shown again it starts over and the dot leaves its place.
        dot.SetActive(false);
        g.StepUntil(() => !hop.IsPlaying, what: "the hidden dot's hop held");
        Assert.False(hop.IsPlaying);
        dot.SetActive(true);
        g.host.Step();
        Assert.True(hop.IsPlaying);
        // Read one frame after the dot is shown again, so the rise is measured from there; the
        // running maximum must pass it by 0.01 within 120 frames.
        var rest = dot.LocalPosition;
        float highest = rest.Y;
        g.StepUntil(() => (highest = MathF.Max(highest, dot.LocalPosition.Y)) > rest.Y + 0.01f, maxFrames: 120, what: "the dot's hop");
    }

    [Fact]
    public void A_tapped_task_icon_gives_a_short_punch_and_opens_its_task()
    {
        using var g = TestGame.OnMap();
        var scene = g.services.Get<SchoolScene>();
        var icon = scene.map.iconRoot.FindTaskIcon(101)!;
        // Click takes a window point, so the icon's world position goes through the camera to the
        // screen and then to the window.
        var at = g.host.ScreenToWindow(scene.mainCamera.WorldToScreen(icon.Node.Position));
        Assert.Null(g.host.HitAt(at));
        g.host.Click(at);
        Assert.Equal("Click", icon.lastState);
        // The icon's controller plays its "Click" state.
        Assert.True(icon.animator!.IsInState("Click"));
        // The punch swells the icon and lets it go back to its size; the task's window comes up.
        float most = icon.Node.LocalScale.X;
        // Scale 1 alone would be true before the punch begins, so the swelling past 1.01 must have
        // been seen first.
        g.StepUntil(() =>
        {
            most = MathF.Max(most, icon.Node.LocalScale.X);
            return most > 1.01f && icon.Node.LocalScale.X == 1f;
        }, maxFrames: 120, what: "the punch played out");
        // The peak may not exceed the full punch; the extra 0.001 allows for float rounding.
        Assert.InRange(most, 1.01f, 1f + MBTaskIcon.kClickPunch + 0.001f);
        // While no task window has the focus the comparison with null is false, so stepping goes
        // on.
        g.StepUntil(() => MapTaskPlayTests.Focus()?.task?.id == 101, what: "the task's window");
    }
}
