namespace Solvane.Engine.Tweening;

/// <summary>
/// A tween of one value read and written through a getter and a setter: from a start to an end value,
/// a punch that swings around the start and settles back on it, or a Bezier path from the start through control points.
/// Start values are read when the delay is over; the last step writes exactly the end value.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private enum Kind { Value, Punch, Bezier }

    private static readonly ValueOps<T> Ops = ValueOps<T>.Instance;

    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Kind _kind;
    private T _start = default!;
    private T _end;
    private bool _hasStart;
    private bool _relative;
    private readonly int _vibrato;
    private readonly float _elasticity;
    private readonly T[]? _points;
    private readonly T[]? _scratch;

    private Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration, Kind kind)
        : base(manager, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
        _kind = kind;
        Ease = manager.DefaultEase;
    }

    private Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T punch, float duration, int vibrato, float elasticity)
        : this(manager, getter, setter, punch, duration, Kind.Punch)
    {
        if (vibrato < 1)
            throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "vibrato must be 1 or more");
        _vibrato = vibrato;
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private Tweener(TweenManager manager, Func<T> getter, Action<T> setter, ReadOnlySpan<T> points, float duration)
        : this(manager, getter, setter, points.IsEmpty ? default! : points[^1], duration, Kind.Bezier)
    {
        if (points.IsEmpty)
            throw new ArgumentException("a Bezier path needs at least one point after the start", nameof(points));
        _points = points.ToArray();
        _scratch = new T[points.Length + 1];
    }

    internal static Tweener<T> CreateValue(TweenManager m, Func<T> getter, Action<T> setter, T end, float duration) =>
        new(m, getter, setter, end, duration, Kind.Value);

    internal static Tweener<T> CreatePunch(TweenManager m, Func<T> getter, Action<T> setter, T punch, float duration, int vibrato, float elasticity) =>
        new(m, getter, setter, punch, duration, vibrato, elasticity);

    internal static Tweener<T> CreateBezier(TweenManager m, Func<T> getter, Action<T> setter, ReadOnlySpan<T> points, float duration) =>
        new(m, getter, setter, points, duration);

    public Ease Ease { get; private set; }

    /// <summary>Overshoot of the back eases or flash count of the flash eases; NaN for the ease's default.</summary>
    public float EaseParameter { get; private set; } = float.NaN;

    /// <summary>The value at the start (valid once started or after From).</summary>
    public T StartValue => _start;

    /// <summary>The value at the end; for a punch the punch amount, for a path its last point.</summary>
    public T EndValue => _end;

    public Tweener<T> SetEase(Ease ease, float parameter = float.NaN)
    {
        Ease = ease;
        EaseParameter = parameter;
        return this;
    }

    /// <summary>The end value (or the path points) is an offset from the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        EnsureNotStarted("relative");
        if (_kind == Kind.Punch)
            return this;
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Plays from the given end value to the current value instead: the current value becomes the end
    /// and the value jumps to the start at once. With <paramref name="relative"/> the start is current + given.
    /// </summary>
    public Tweener<T> From(bool relative = false)
    {
        EnsureFromAllowed();
        T current = _getter();
        T from = relative ? Ops.Add(current, _end) : _end;
        _end = current;
        _relative = false;
        return SetStart(from);
    }

    /// <summary>Starts from <paramref name="startValue"/> instead of the current value; the value jumps there at once.</summary>
    public Tweener<T> From(T startValue)
    {
        EnsureFromAllowed();
        return SetStart(startValue);
    }

    private void EnsureFromAllowed()
    {
        EnsureNotStarted("a from value");
        if (_kind != Kind.Value)
            throw new InvalidOperationException("only a value tween has a from value");
    }

    private Tweener<T> SetStart(T start)
    {
        _start = start;
        _hasStart = true;
        _setter(start);
        return this;
    }

    private protected override void Startup()
    {
        if (!_hasStart)
        {
            _start = _getter();
            _hasStart = true;
        }
        if (!_relative)
            return;
        if (_kind == Kind.Value)
            _end = Ops.Add(_start, _end);
        else if (_kind == Kind.Bezier)
        {
            for (int i = 0; i < _points!.Length; i++)
                _points[i] = Ops.Add(_start, _points[i]);
            _end = _points[^1];
        }
    }

    private protected override void Render(int loop, float loopTime)
    {
        float progress = Duration > 0f ? loopTime / Duration : 1f;
        if (progress > 1f)
            progress = 1f;
        if (!IsForwardLoop(loop))
            progress = 1f - progress;
        Apply(Easing.Evaluate(Ease, progress, EaseParameter), progress);
    }

    private protected override void Rewind() => Apply(0f, 0f);

    private void Apply(float eased, float progress)
    {
        switch (_kind)
        {
            case Kind.Value:
                _setter(eased == 1f ? _end : eased == 0f ? _start : Ops.Lerp(_start, _end, eased));
                break;
            case Kind.Punch:
                _setter(progress >= 1f || eased == 0f ? _start : Ops.Add(_start, Ops.Scale(_end, PunchCurve(eased))));
                break;
            default:
                _setter(eased == 1f ? _end : eased == 0f ? _start : EvaluateBezier(eased));
                break;
        }
    }

    /// <summary>
    /// A swing that decays linearly to nothing: <c>vibrato</c> half-waves, the first towards the punch,
    /// the ones away from it scaled by the elasticity.
    /// </summary>
    private float PunchCurve(float u)
    {
        if (u >= 1f)
            return 0f;
        float wave = MathF.Sin(MathF.PI * _vibrato * u);
        if (wave < 0f)
            wave *= _elasticity;
        return wave * (1f - u);
    }

    private T EvaluateBezier(float t)
    {
        T[] p = _scratch!;
        p[0] = _start;
        _points!.CopyTo(p, 1);
        for (int n = p.Length - 1; n > 0; n--)
            for (int i = 0; i < n; i++)
                p[i] = Ops.Lerp(p[i], p[i + 1], t);
        return p[0];
    }
}
