/*
 * Turns a tween's progress into an eased factor by translating the find game's ease methods into
 * the engine's curves. Evaluate answers the linear cases itself and sends the others through
 * EaseOf to the engine's Easing. EaseOf falls back to Ease.Linear, so an enum member added without
 * its own arm here gets the linear curve and raises no error. Nothing is stored between calls, so
 * they may come in any order.
 */
using Solvane.Engine.Tweening;

namespace Solvane.FindGame;

/// <summary>The find game's ease methods on the engine's curves; each maps 0 to 0 and 1 to 1 except the punch, which swings about 0.</summary>
public static class TweenEase
{
    /// <summary>
    /// None and Linear never reach the engine: t is limited to 0..1 and returned, so 0.25 stays
    /// 0.25 and 1.2 gives 1. For the other methods t is passed on as it came, with no limit applied
    /// here. A value outside the enum also takes that second arm, as Ease.Linear.
    /// </summary>
    public static float Evaluate(UITweener.Method method, float t) => method switch
    {
        UITweener.Method.None or UITweener.Method.Linear => Math.Clamp(t, 0f, 1f),
        _ => Easing.Evaluate(EaseOf(method), t),
    };

    /// <summary>The engine's curve of a find-game ease method (numbered as scene data stores them).</summary>
    public static Ease EaseOf(UITweener.Method method) => method switch
    {
        UITweener.Method.QuadIn => Ease.InQuad,
        UITweener.Method.QuadOut => Ease.OutQuad,
        UITweener.Method.QuadInOut => Ease.InOutQuad,
        UITweener.Method.CubicIn => Ease.InCubic,
        UITweener.Method.CubicOut => Ease.OutCubic,
        UITweener.Method.CubicInOut => Ease.InOutCubic,
        UITweener.Method.QuartIn => Ease.InQuart,
        UITweener.Method.QuartOut => Ease.OutQuart,
        UITweener.Method.QuartInOut => Ease.InOutQuart,
        UITweener.Method.QuintIn => Ease.InQuint,
        UITweener.Method.QuintOut => Ease.OutQuint,
        UITweener.Method.QuintInOut => Ease.InOutQuint,
        UITweener.Method.SineIn => Ease.InSine,
        UITweener.Method.SineOut => Ease.OutSine,
        UITweener.Method.SineInOut => Ease.InOutSine,
        UITweener.Method.ExpoIn => Ease.InExpo,
        UITweener.Method.ExpoOut => Ease.OutExpo,
        UITweener.Method.ExpoInOut => Ease.InOutExpo,
        UITweener.Method.CircIn => Ease.InCirc,
        UITweener.Method.CircOut => Ease.OutCirc,
        UITweener.Method.CircInOut => Ease.InOutCirc,
        UITweener.Method.Spring => Ease.Spring,
        UITweener.Method.BounceIn => Ease.InBounce,
        UITweener.Method.BounceOut => Ease.OutBounce,
        UITweener.Method.BounceInOut => Ease.InOutBounce,
        UITweener.Method.BackIn => Ease.InBack,
        UITweener.Method.BackOut => Ease.OutBack,
        UITweener.Method.BackInOut => Ease.InOutBack,
        UITweener.Method.ElasticIn => Ease.InElastic,
        UITweener.Method.ElasticOut => Ease.OutElastic,
        UITweener.Method.ElasticInOut => Ease.InOutElastic,
        UITweener.Method.Punch => Ease.Punch,
        _ => Ease.Linear,
    };
}
