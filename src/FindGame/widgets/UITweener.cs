using Solvane.Engine.Scene;

namespace Solvane.FindGame;

/// <summary>
/// The base tween component of the find game: a factor that runs from 0 to 1 (or back) over its duration,
/// shaped by an ease method or a curve and handed to <see cref="OnUpdate"/>, which each kind turns into its
/// value. It runs while enabled; its style decides what happens at the end.
/// </summary>
public abstract class UITweener : Component
{
    /// <summary>Ease methods, numbered as scene data stores them.</summary>
    public enum Method
    {
        None = 0,
        QuadIn = 1, QuadOut = 2, QuadInOut = 3,
        CubicIn = 4, CubicOut = 5, CubicInOut = 6,
        QuartIn = 7, QuartOut = 8, QuartInOut = 9,
        QuintIn = 10, QuintOut = 11, QuintInOut = 12,
        SineIn = 13, SineOut = 14, SineInOut = 15,
        ExpoIn = 16, ExpoOut = 17, ExpoInOut = 18,
        CircIn = 19, CircOut = 20, CircInOut = 21,
        Linear = 22,
        Spring = 23,
        BounceIn = 24, BounceOut = 25, BounceInOut = 26,
        BackIn = 27, BackOut = 28, BackInOut = 29,
        ElasticIn = 30, ElasticOut = 31, ElasticInOut = 32,
        Punch = 33,
    }

    /// <summary>What happens when the factor passes its end, numbered as scene data stores them.</summary>
    public enum Style { Once = 0, Loop = 1, PingPong = 2, PingPongLoop = 3 }

    public Method method { get; set; } = Method.Linear;
    public Style style { get; set; } = Style.Once;
    /// <summary>Shapes the factor when <see cref="method"/> is <see cref="Method.None"/>.</summary>
    public Func<float, float>? animationCurve { get; set; }
    public bool ignoreTimeScale { get; set; } = true;
    public float delay { get; set; }
    public float duration { get; set; } = 1f;
    public int tweenGroup { get; set; }
    /// <summary>Raised when a once-style play reaches its end.</summary>
    public event Action<UITweener>? onFinished;
    /// <summary>Called after every sample.</summary>
    public Action? onUpdate { get; set; }

    float mFactor;
    float mDirection = 1f;
    bool mStarted;
    double mStartTime;

    /// <summary>The unshaped factor, 0 to 1.</summary>
    public float tweenFactor { get => mFactor; set => mFactor = Math.Clamp(value, 0f, 1f); }
    /// <summary>Whether the tween plays towards 1.</summary>
    public bool isForward => mDirection > 0;
    public bool isPaused { get; private set; }

    float amountPerDelta => duration > 0f ? 1f / duration : 1000f;

    /// <summary>Clamps <paramref name="factor"/>, shapes it, applies it and calls <see cref="onUpdate"/>.</summary>
    public void Sample(float factor, bool isFinished)
    {
        float f = Math.Clamp(factor, 0f, 1f);
        float shaped = method == Method.None ? animationCurve?.Invoke(f) ?? f : TweenEase.Evaluate(method, f);
        OnUpdate(shaped, isFinished);
        onUpdate?.Invoke();
    }

    /// <summary>Applies the shaped factor: 0 is the start value, 1 the end value.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public virtual void SetStartToCurrentValue() { }
    public virtual void SetEndToCurrentValue() { }
    public virtual void SetCurrentValueToStart() { }
    public virtual void SetCurrentValueToEnd() { }

    /// <summary>Plays towards 1 (<paramref name="forward"/>) or 0, enabling the tween and advancing it one step at once.</summary>
    public void Play(bool forward)
    {
        mDirection = forward ? 1f : -1f;
        Enabled = true;
        if (Node?.Engine != null) Step();
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays back when the factor is above 0, forwards otherwise.</summary>
    public void Toggle() => Play(mFactor <= 0f);

    /// <summary>Not started; the factor at the start of the current direction, applied at once. Does not play.</summary>
    public void ResetToBeginning()
    {
        mStarted = false;
        mFactor = isForward ? 0f : 1f;
        Sample(mFactor, false);
    }

    /// <summary>Not started, forwards, factor 0, applied at once.</summary>
    public void ResetAll()
    {
        mStarted = false;
        mDirection = 1f;
        mFactor = 0f;
        Sample(0f, false);
    }

    public void Pause() => isPaused = true;
    public void Resume() => isPaused = false;

    /// <summary>The first-frame step of a kind; the base does nothing.</summary>
    protected override void Start() { }

    protected override void Update() => Step();

    /// <summary>One frame of play: waits out the delay, moves the factor and applies the style at the ends.</summary>
    protected void Step()
    {
        var time = Engine.Time;
        double now = ignoreTimeScale ? time.UnscaledTime : time.Time;
        float delta = ignoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime;
        if (!mStarted)
        {
            mStarted = true;
            mStartTime = now + delay;
            // The frame in which play begins moves nothing: the time before it was not play.
            delta = 0f;
        }
        if (now < mStartTime - 1e-9 || isPaused) return;
        if (duration <= 0f)
            mFactor = isForward ? 1f : 0f;
        else
            mFactor += mDirection * amountPerDelta * delta;

        bool past = isForward ? mFactor >= 1f : mFactor <= 0f;
        if (!past)
        {
            Sample(mFactor, false);
            return;
        }
        switch (style)
        {
            case Style.Loop:
                mFactor -= MathF.Floor(mFactor);
                if (!isForward && mFactor == 0f) mFactor = 1f;
                Sample(mFactor, false);
                break;
            case Style.PingPongLoop:
                mFactor = isForward ? 2f - mFactor : -mFactor;
                mFactor = Math.Clamp(mFactor, 0f, 1f);
                mDirection = -mDirection;
                Sample(mFactor, false);
                break;
            case Style.PingPong:
                mFactor = Math.Clamp(mFactor, 0f, 1f);
                Sample(mFactor, true);
                mDirection = -mDirection;
                Enabled = false;
                break;
            default:
                mFactor = Math.Clamp(mFactor, 0f, 1f);
                Sample(mFactor, true);
                Enabled = false;
                onFinished?.Invoke(this);
                break;
        }
    }

    /// <summary>The tween of kind <typeparamref name="T"/> on <paramref name="go"/> (added when there is none), armed with a duration and ready to play forwards.</summary>
    public static T Begin<T>(Node go, float duration) where T : UITweener, new()
    {
        var tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween.mStarted = false;
        tween.mDirection = 1f;
        tween.mFactor = 0f;
        tween.duration = duration;
        tween.isPaused = false;
        tween.Enabled = true;
        return tween;
    }
}

/// <summary>A tween with a typed start, end and current value.</summary>
public abstract class Tween<T> : UITweener
{
    public T from { get; set; } = default!;
    public T to { get; set; } = default!;
    /// <summary>The current value; each kind reads and writes what it animates.</summary>
    public virtual T value { get; set; } = default!;

    public override void SetStartToCurrentValue() => from = value;
    public override void SetEndToCurrentValue() => to = value;
    public override void SetCurrentValueToStart() => value = from;
    public override void SetCurrentValueToEnd() => value = to;

    /// <summary>
    /// The tween of kind <typeparamref name="TTween"/> on <paramref name="go"/>, showing <paramref name="start"/>
    /// and set to run to <paramref name="end"/>; a duration of 0 or less applies the end at once and leaves it off.
    /// </summary>
    protected static TTween BeginFromTo<TTween>(Node go, T start, T end, float duration, float delay) where TTween : Tween<T>, new()
    {
        var tween = Begin<TTween>(go, duration);
        tween.value = start;
        tween.from = start;
        tween.to = end;
        tween.delay = delay;
        if (duration <= 0f)
        {
            tween.Sample(1f, true);
            tween.Enabled = false;
        }
        return tween;
    }
}
