/*
 * Drives one touch effect on a headless host through a full pool cycle: three spaced taps, a wait
 * past the effects' lifetime, then the same three taps again. The child counts of the active and
 * idle roots show where the effects are, and createdCount shows whether the second round made new
 * ones.
 */
using System.Numerics;
using Solvane.Engine.Hosting;
using Solvane.Engine.Scene;
using static SolvaneMerge.UILayout;

namespace SolvaneMerge.Tests.Menu;

/// <summary>The touch effect's pool: an effect per touch, back to the idle pool after three seconds, then reused.</summary>
public sealed class TouchEffectTests
{
    [Fact]
    public void Three_quick_touches_run_three_effects_which_go_idle_after_3_s_and_are_reused()
    {
        var host = new HeadlessHost();
        var layer = host.Engine.Canvas.GetOrCreateLayer("Test");
        Node root = Ui("TouchEffect").Fill().Panel(new Solvane.Engine.Color(0, 0, 0, 0.01f)).With<UITouchEffect>().Children(
            Ui("Active").Fill(),
            Ui("Idle").Fill().Hidden(),
            Ui("Effect").Box(20, 20).Panel(Solvane.Engine.Color.White, catchInput: false).Hidden());
        root.SetParent(layer, false);
        var fx = root.GetComponent<UITouchEffect>()!;
        fx.Bind(root.Find("Effect")!, root.Find("Active")!.RectTransform!, root.Find("Idle")!);
        host.Step();
        Vector2[] points = [new(100, 100), new(200, 300), new(300, 200)];
        foreach (var p in points)
        {
            host.Click(p);
            // At 0.2 s apart the first effect is only about 0.6 s old after the third tap, so all
            // three must still be active.
            host.StepSeconds(0.2f);
        }
        Assert.Equal(3, fx.createdCount);
        Assert.Equal(3, fx.rootActive.Node.ChildCount);
        Assert.Equal(0, fx.rootIdle.ChildCount);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(fx.rootActive.Node.GetChild(i).ActiveSelf));
        // The wait counts from the last tap's step: the youngest effect is then about 3.3 s old,
        // the oldest about 3.7 s.
        host.StepSeconds(3.1f);
        Assert.Equal(0, fx.rootActive.Node.ChildCount);
        Assert.Equal(3, fx.rootIdle.ChildCount);
        foreach (var p in points) host.Click(p);
        // Still 3 after six taps, so the second round took its effects from the idle root.
        Assert.Equal(3, fx.createdCount);
        Assert.Equal(3, fx.rootActive.Node.ChildCount);
    }
}
