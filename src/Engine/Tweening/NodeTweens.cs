using System.Numerics;
using System.Runtime.CompilerServices;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.Engine.Tweening;

/// <summary>
/// Shortcuts for tweening scene nodes and widgets. Each tween gets the node as its target, so
/// <c>tweens.Kill(node)</c> stops them all; a tween whose node was destroyed stops writing and is killed on its next tick.
/// </summary>
public static class NodeTweens
{
    private static readonly ConditionalWeakTable<EngineLoop, TweenManager> Managers = new();

    /// <summary>The tween manager of <paramref name="loop"/>, ticked once per frame as one of its frame systems (created on first use).</summary>
    public static TweenManager Tweens(this EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return Managers.GetValue(loop, static l =>
        {
            // A failing tween is reported like a failing component: to the loop's UnhandledException, or thrown.
            var manager = new TweenManager { ErrorHandler = l.ReportException };
            l.AddFrameSystem(manager);
            return manager;
        });
    }

    public static Tweener<Vector3> Scale(this TweenManager m, Node node, Vector3 end, float duration) =>
        Link(m.To(() => node.LocalScale, v => { if (Node.IsAlive(node)) node.LocalScale = v; }, end, duration), node);

    public static Tweener<Vector3> Scale(this TweenManager m, Node node, float end, float duration) =>
        m.Scale(node, new Vector3(end), duration);

    /// <summary>Moves the node's world position.</summary>
    public static Tweener<Vector3> Move(this TweenManager m, Node node, Vector3 end, float duration) =>
        Link(m.To(() => node.Position, v => { if (Node.IsAlive(node)) node.Position = v; }, end, duration), node);

    public static Tweener<Vector3> LocalMove(this TweenManager m, Node node, Vector3 end, float duration) =>
        Link(m.To(() => node.LocalPosition, v => { if (Node.IsAlive(node)) node.LocalPosition = v; }, end, duration), node);

    public static Tweener<Vector2> AnchoredPosition(this TweenManager m, RectTransform rect, Vector2 end, float duration)
    {
        Node node = rect.Node;
        return Link(m.To(() => rect.AnchoredPosition, v => { if (Node.IsAlive(node)) rect.AnchoredPosition = v; }, end, duration), node);
    }

    public static Tweener<float> AnchoredPositionX(this TweenManager m, RectTransform rect, float end, float duration)
    {
        Node node = rect.Node;
        return Link(m.To(() => rect.AnchoredPosition.X,
            x => { if (Node.IsAlive(node)) rect.AnchoredPosition = rect.AnchoredPosition with { X = x }; }, end, duration), node);
    }

    public static Tweener<float> AnchoredPositionY(this TweenManager m, RectTransform rect, float end, float duration)
    {
        Node node = rect.Node;
        return Link(m.To(() => rect.AnchoredPosition.Y,
            y => { if (Node.IsAlive(node)) rect.AnchoredPosition = rect.AnchoredPosition with { Y = y }; }, end, duration), node);
    }

    /// <summary>Fades the alpha of an image's or a text's colour.</summary>
    public static Tweener<float> Fade(this TweenManager m, Graphic graphic, float endAlpha, float duration)
    {
        Node node = graphic.Node;
        return Link(m.To(() => graphic.Alpha, a => { if (Component.IsAlive(graphic)) graphic.Alpha = a; }, endAlpha, duration), node);
    }

    /// <summary>Fades a canvas group, and with it the whole subtree under it.</summary>
    public static Tweener<float> Fade(this TweenManager m, CanvasGroup group, float endAlpha, float duration)
    {
        Node node = group.Node;
        return Link(m.To(() => group.Alpha, a => { if (Component.IsAlive(group)) group.Alpha = a; }, endAlpha, duration), node);
    }

    public static Tweener<Vector3> PunchScale(this TweenManager m, Node node, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Link(m.Punch(() => node.LocalScale, v => { if (Node.IsAlive(node)) node.LocalScale = v; }, punch, duration, vibrato, elasticity), node);

    public static Tweener<Vector3> PunchAnchoredPosition(this TweenManager m, RectTransform rect, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        Node node = rect.Node;
        return Link(m.Punch(() => new Vector3(rect.AnchoredPosition, 0f),
            v => { if (Node.IsAlive(node)) rect.AnchoredPosition = new Vector2(v.X, v.Y); },
            new Vector3(punch, 0f), duration, vibrato, elasticity), node);
    }

    /// <summary>Punches the local rotation, given as Euler angles in degrees (z turns in the screen plane).</summary>
    public static Tweener<Vector3> PunchRotation(this TweenManager m, Node node, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Link(m.Punch(() => node.LocalEulerAngles, v => { if (Node.IsAlive(node)) node.LocalEulerAngles = v; }, punchDegrees, duration, vibrato, elasticity), node);

    private static Tweener<T> Link<T>(Tweener<T> tween, Node node)
    {
        tween.SetTarget(node);
        tween.AliveCheck = () => Node.IsAlive(node);
        return tween;
    }
}
