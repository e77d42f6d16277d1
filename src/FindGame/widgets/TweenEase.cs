namespace Solvane.FindGame;

/// <summary>The shaping formulas of the ease methods; each maps 0 to 0 and 1 to 1 except the punch, which swings about 0.</summary>
public static class TweenEase
{
    const float kBack = 1.70158f;

    public static float Evaluate(UITweener.Method method, float t)
    {
        switch (method)
        {
            case UITweener.Method.QuadIn: return t * t;
            case UITweener.Method.QuadOut: return 1f - (1f - t) * (1f - t);
            case UITweener.Method.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case UITweener.Method.CubicIn: return t * t * t;
            case UITweener.Method.CubicOut: return 1f - MathF.Pow(1f - t, 3f);
            case UITweener.Method.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case UITweener.Method.QuartIn: return MathF.Pow(t, 4f);
            case UITweener.Method.QuartOut: return 1f - MathF.Pow(1f - t, 4f);
            case UITweener.Method.QuartInOut: return t < 0.5f ? 8f * MathF.Pow(t, 4f) : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f;
            case UITweener.Method.QuintIn: return MathF.Pow(t, 5f);
            case UITweener.Method.QuintOut: return 1f - MathF.Pow(1f - t, 5f);
            case UITweener.Method.QuintInOut: return t < 0.5f ? 16f * MathF.Pow(t, 5f) : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f;
            case UITweener.Method.SineIn: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case UITweener.Method.SineOut: return MathF.Sin(t * MathF.PI / 2f);
            case UITweener.Method.SineInOut: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case UITweener.Method.ExpoIn: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case UITweener.Method.ExpoOut: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case UITweener.Method.ExpoInOut:
                if (t <= 0f || t >= 1f) return t;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case UITweener.Method.CircIn: return 1f - MathF.Sqrt(1f - t * t);
            case UITweener.Method.CircOut: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case UITweener.Method.CircInOut:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f;
            case UITweener.Method.Spring:
                if (t >= 1f) return 1f;
                return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
            case UITweener.Method.BounceIn: return 1f - BounceOut(1f - t);
            case UITweener.Method.BounceOut: return BounceOut(t);
            case UITweener.Method.BounceInOut: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            case UITweener.Method.BackIn: return (kBack + 1f) * t * t * t - kBack * t * t;
            case UITweener.Method.BackOut: return 1f + (kBack + 1f) * MathF.Pow(t - 1f, 3f) + kBack * MathF.Pow(t - 1f, 2f);
            case UITweener.Method.BackInOut:
            {
                const float c = kBack * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
            }
            case UITweener.Method.ElasticIn:
                if (t <= 0f || t >= 1f) return t;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case UITweener.Method.ElasticOut:
                if (t <= 0f || t >= 1f) return t;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case UITweener.Method.ElasticInOut:
            {
                if (t <= 0f || t >= 1f) return t;
                const float c = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            case UITweener.Method.Punch:
                if (t <= 0f || t >= 1f) return 0f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin(t * 2f * MathF.PI / 0.3f);
            default:
                return t;
        }
    }

    static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
