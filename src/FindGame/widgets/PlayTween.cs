using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>Plays, toggles or resets the tweens of one group on a target object when its trigger comes.</summary>
public sealed class PlayTween : Component, IPointerEnterHandler, IPointerDownHandler, IPointerClickHandler, IPointerUpHandler, IPointerExitHandler
{
    public enum Direction { Reverse = -1, Toggle = 0, Forward = 1 }

    public enum Trigger { None = 0, OnStart = 1, OnEnable = 2, OnPointerEnter = 3, OnPointerDown = 4, OnPointerClick = 5, OnPointerUp = 6, OnPointerExit = 7 }

    /// <summary>The object whose tweens play; the own object when none is set.</summary>
    public Node? tweenTarget { get; set; }
    public Direction playDirection { get; set; } = Direction.Forward;
    public Trigger trigger { get; set; } = Trigger.OnPointerClick;
    public int tweenGroup { get; set; }
    public bool inCludeChildren { get; set; }
    public bool ResetToBeginning { get; set; }
    List<UITweener>? mTweeners;

    // Built at first use and kept: tweens added later are not seen.
    List<UITweener> tweeners => mTweeners ??= TweenMath.Gather<UITweener>(tweenTarget ?? Node, inCludeChildren);

    public void Play()
    {
        foreach (var t in tweeners)
        {
            if (t.tweenGroup != tweenGroup) continue;
            if (playDirection == Direction.Toggle)
            {
                t.Toggle();
                continue;
            }
            if (ResetToBeginning) t.ResetToBeginning();
            t.Play(playDirection == Direction.Forward);
        }
    }

    /// <summary>Resets to the beginning every tween of the group.</summary>
    public void Reset()
    {
        foreach (var t in tweeners)
            if (t.tweenGroup == tweenGroup) t.ResetToBeginning();
    }

    public void TriggerPlay(Trigger fired)
    {
        if (fired == trigger) Play();
    }

    protected override void Start() => TriggerPlay(Trigger.OnStart);
    protected override void OnEnable() => TriggerPlay(Trigger.OnEnable);
    public void OnPointerEnter(PointerEventData e) => TriggerPlay(Trigger.OnPointerEnter);
    public void OnPointerDown(PointerEventData e) => TriggerPlay(Trigger.OnPointerDown);
    public void OnPointerClick(PointerEventData e) => TriggerPlay(Trigger.OnPointerClick);
    public void OnPointerUp(PointerEventData e) => TriggerPlay(Trigger.OnPointerUp);
    public void OnPointerExit(PointerEventData e) => TriggerPlay(Trigger.OnPointerExit);
}

/// <summary>Moves a UI rectangle with the pointer while it is dragged.</summary>
public sealed class DragObject : Component, IDragHandler, IRequiresRectTransform
{
    /// <summary>The rectangle that moves; the own one when none is set.</summary>
    public RectTransform? target { get; set; }

    public void OnDrag(PointerEventData e)
    {
        var rect = target ?? Node.RectTransform!;
        rect.AnchoredPosition += new Vector2(e.Delta.X, e.Delta.Y);
    }
}

/// <summary>A complete set of tween settings kept as data; inert until <see cref="Apply"/> copies it onto a tween.</summary>
public class TweenValueBase
{
    public UITweener.Style Style { get; set; } = UITweener.Style.Once;
    public float Duration { get; set; } = 1f;
    public Func<float, float>? AnimationCurve { get; set; }
    public UITweener.Method Method { get; set; } = UITweener.Method.Linear;
    public float Delay { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;

    /// <summary>Copies the settings onto <paramref name="t"/>; it does not start it.</summary>
    public void Apply(UITweener t)
    {
        t.style = Style;
        t.duration = Duration;
        t.animationCurve = AnimationCurve;
        t.method = Method;
        t.delay = Delay;
        t.ignoreTimeScale = IgnoreTimeScale;
    }
}

/// <summary>Tween settings with a start and an end value.</summary>
public class TweenValue<T> : TweenValueBase
{
    public T From { get; set; } = default!;
    public T To { get; set; } = default!;

    /// <summary>The delay and the run together, seconds.</summary>
    public float Length => Delay + Duration;

    public void Apply(Tween<T> t)
    {
        t.from = From;
        t.to = To;
        base.Apply(t);
    }
}

public sealed class TweenFloatValue : TweenValue<float>
{
    public TweenFloatValue() { }

    public TweenFloatValue(float from, float to, float duration)
    {
        From = from;
        To = to;
        Duration = duration;
    }

    public TweenFloatValue(float from, float to, UITweener.Style style, float duration, Func<float, float>? curve, UITweener.Method method, float delay, bool ignoreTimeScale)
    {
        (From, To, Style, Duration, AnimationCurve, Method, Delay, IgnoreTimeScale) = (from, to, style, duration, curve, method, delay, ignoreTimeScale);
    }
}

public sealed class TweenVec3Value : TweenValue<Vector3>
{
    public TweenVec3Value() { }

    public TweenVec3Value(Vector3 from, Vector3 to, UITweener.Style style, float duration, Func<float, float>? curve, UITweener.Method method, float delay, bool ignoreTimeScale)
    {
        (From, To, Style, Duration, AnimationCurve, Method, Delay, IgnoreTimeScale) = (from, to, style, duration, curve, method, delay, ignoreTimeScale);
    }
}
