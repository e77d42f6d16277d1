/*
 * Checks the tween shortcuts for nodes, rect transforms, images and canvas groups inside a running
 * engine, so time comes from host steps and not from direct manager updates. The manager is
 * obtained from the engine, tweens are created on boxes under the canvas, the host is stepped for
 * a simulated time, and the properties are read back.
 */
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.Tweening;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tests.Tweening;

public class NodeTweenTests
{
    [Fact]
    public void The_loop_ticks_its_tween_manager_with_scaled_and_unscaled_time()
    {
        var host = Ui.Host();
        TweenManager tweens = host.Engine.Tweens();
        Assert.Same(tweens, host.Engine.Tweens());
        Node box = Ui.Box("box", host.Engine.Canvas.Node, Vector2.Zero, new Vector2(100, 100));
        Image image = box.AddComponent<Image>();

        tweens.Scale(box, 2f, 0.5f);
        tweens.AnchoredPosition(box.RectTransform!, new Vector2(30, -40), 0.5f);
        tweens.Fade(image, 0f, 0.5f).SetUnscaled();
        CanvasGroup group = box.AddComponent<CanvasGroup>();
        tweens.Fade(group, 0.25f, 0.5f).SetUnscaled();
        // A time scale of 0 freezes the scaled tweens, while 0.6 s of unscaled time is enough for
        // the two 0.5 s fades to finish.
        host.Engine.Time.TimeScale = 0f;
        host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, box.LocalScale);
        Assert.Equal(0f, image.Alpha);
        Assert.Equal(0.25f, group.Alpha);

        host.Engine.Time.TimeScale = 1f;
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(2f), box.LocalScale);
        Assert.Equal(new Vector2(30, -40), box.RectTransform!.AnchoredPosition);
    }

    [Fact]
    public void Tweens_of_a_node_are_killed_by_node_and_stop_when_it_is_destroyed()
    {
        var host = Ui.Host();
        TweenManager tweens = host.Engine.Tweens();
        Node a = Ui.Box("a", host.Engine.Canvas.Node, Vector2.Zero, new Vector2(10, 10));
        Node b = Ui.Box("b", host.Engine.Canvas.Node, Vector2.Zero, new Vector2(10, 10));
        tweens.AnchoredPositionX(a.RectTransform!, 100f, 1f);
        tweens.PunchRotation(a, new Vector3(0, 0, 10), 1f);
        var moveB = tweens.PunchScale(b, new Vector3(0.2f), 1f);
        host.StepSeconds(0.2f);
        // One tween was made on the rect transform and one on the node, yet both count as tweens
        // of the node.
        Assert.Equal(2, tweens.Kill(a));
        float x = a.RectTransform!.AnchoredPosition.X;
        // Nothing kills b's tween by hand; destroying its node must end it, which leaves no active
        // tween.
        b.Destroy();
        host.StepSeconds(0.2f);
        Assert.Equal(x, a.RectTransform!.AnchoredPosition.X);
        Assert.False(moveB.IsActive);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void Sequence_of_node_shortcuts_plays_a_fly_in()
    {
        var host = Ui.Host();
        TweenManager tweens = host.Engine.Tweens();
        Node icon = Ui.Box("icon", host.Engine.Canvas.Node, new Vector2(0, 200), new Vector2(10, 10));
        bool done = false;
        // The punch takes 0.2 s and the two joined moves share 0.6 s, so the 0.8 s in all fits in
        // the 1 s step. Both moves write y and agree on its end value of 0.
        tweens.Sequence()
            .Append(tweens.PunchScale(icon, new Vector3(0.2f), 0.2f).SetEase(Ease.OutBack))
            .Append(tweens.AnchoredPosition(icon.RectTransform!, Vector2.Zero, 0.6f).SetEase(Ease.InCubic))
            .Join(tweens.AnchoredPositionY(icon.RectTransform!, 0f, 0.6f))
            .OnComplete(() => done = true);
        host.StepSeconds(1f);
        Assert.True(done);
        Assert.Equal(Vector3.One, icon.LocalScale);
        Assert.Equal(Vector2.Zero, icon.RectTransform!.AnchoredPosition);
    }
}
