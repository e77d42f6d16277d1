namespace Solvane.Engine.Tweening;

public enum LoopType
{
    /// <summary>Every loop plays from the start to the end.</summary>
    Restart,
    /// <summary>Odd loops play forward, even loops play backward.</summary>
    Yoyo,
}

/// <summary>
/// Common state of value tweens and sequences: delay, loops, time source, callbacks, play state and kill.
/// A tween starts playing on the first manager tick after it is created; it is killed automatically when it completes.
/// A killed tween stays inert: every call on it is ignored, so holding a reference to it is safe.
/// Tweens placed in a <see cref="Sequence"/> are driven by it and ignore their own pause, play, restart and kill.
/// </summary>
public abstract class Tween
{
    private double _position;
    private float _delayLeft;
    private bool _started;
    private bool _completed;
    private bool _killed;
    private bool _killing;
    private bool _paused;

    private protected Tween(TweenManager manager, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "duration must be a finite number of seconds, 0 or more");
        Manager = manager;
        Duration = duration;
    }

    internal TweenManager Manager { get; }

    internal Sequence? Parent { get; set; }

    internal Action? CompleteCallback;
    internal Action? UpdateCallback;
    internal Action? KillCallback;

    /// <summary>When set and false, the tween is killed (without completing) instead of ticked: its object is gone.</summary>
    internal Func<bool>? AliveCheck;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>True when the tween advances with unscaled time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Identity used to find and kill all tweens of one object; may be any object or boxed id.</summary>
    public object? Target { get; private set; }

    /// <summary>False once the tween was killed (also after it completed on its own).</summary>
    public bool IsActive => !_killed;

    /// <summary>True while the tween is alive, not paused and not complete.</summary>
    public bool IsPlaying => !_killed && !_completed && (Parent is null ? !_paused : Parent.IsPlaying);

    public bool IsComplete => _completed;

    /// <summary>True once the delay is over and the start values were taken.</summary>
    public bool HasStarted => _started;

    /// <summary>Seconds played after the delay, across loops (infinite loops wrap every two loops).</summary>
    public float Elapsed => (float)_position;

    /// <summary>Seconds this tween occupies inside a sequence: delay plus all loops.</summary>
    internal float Span => Delay + Duration * Loops;

    public void Pause()
    {
        if (!_killed && Parent is null)
            _paused = true;
    }

    public void Play()
    {
        if (!_killed && Parent is null)
            _paused = false;
    }

    /// <summary>
    /// Puts the playhead <paramref name="seconds"/> after the start (the delay skipped) and applies the values
    /// there at once; play or pause stays as it was. A paused endless tween moved this way is a pose its owner
    /// samples in its own rhythm. Reaching the end of a tween that ends completes it.
    /// </summary>
    public void Goto(float seconds)
    {
        if (_killed || Parent is not null || !float.IsFinite(seconds))
            return;
        _delayLeft = 0f;
        GoTo(Math.Max(0.0, seconds), toEnd: false);
    }

    /// <summary>Rewinds to the start (values return to their start at once), replays the delay and plays.</summary>
    public void Restart()
    {
        if (_killed || Parent is not null)
            return;
        _paused = false;
        _completed = false;
        _delayLeft = Delay;
        if (_started)
            Rewind();
        _position = 0;
    }

    /// <summary>
    /// Kills the tween. Without <paramref name="complete"/> the values stay where they are and no completion fires;
    /// with it the values jump to their end (an endless loop finishes its current loop) and completion fires first.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_killed || _killing || Parent is not null)
            return;
        _killing = true;
        try
        {
            if (complete && !_completed)
                GoTo(0, toEnd: true);
            if (!_killed)
                KillCore();
        }
        finally
        {
            _killing = false;
        }
    }

    /// <summary>Jumps to the end, fires completion and kills the tween.</summary>
    public void Complete() => Kill(complete: true);

    internal void SetDelayCore(float seconds)
    {
        EnsureConfigurable();
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "delay must be finite, 0 or more");
        if (!_started)
            _delayLeft += seconds - Delay;
        Delay = seconds;
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        EnsureConfigurable();
        if (loops < -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops must be -1 (forever) or more");
        Loops = loops == 0 ? 1 : loops;
        LoopType = type;
    }

    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;

    internal void SetTargetCore(object? target) => Target = target;

    private protected void EnsureConfigurable()
    {
        if (Parent is not null)
            throw new InvalidOperationException("a tween inside a sequence can no longer be configured; configure it before adding it");
    }

    private protected void EnsureNotStarted(string what)
    {
        if (_started || _killed)
            throw new InvalidOperationException($"{what} must be set before the tween starts");
    }

    /// <summary>Checks that this tween may be placed in <paramref name="sequence"/>.</summary>
    internal void CheckAdoptableBy(Sequence sequence)
    {
        if (ReferenceEquals(this, sequence))
            throw new ArgumentException("a sequence cannot contain itself");
        if (Manager != sequence.Manager)
            throw new ArgumentException("the tween belongs to another manager");
        if (_killed || _started)
            throw new ArgumentException("only a tween that has not started can be added to a sequence");
        if (Parent is not null)
            throw new ArgumentException("the tween is already in a sequence");
        if (Loops < 0)
            throw new ArgumentException("a tween that loops forever cannot be placed in a sequence");
        for (Sequence? s = sequence; s is not null; s = s.Parent)
            if (ReferenceEquals(s, this))
                throw new ArgumentException("a sequence cannot contain one of its own parents");
    }

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds of its own time source.</summary>
    internal void Tick(float dt)
    {
        if (_killed || _paused || _completed || !(dt >= 0f))
            return;
        if (AliveCheck is not null && !AliveCheck())
        {
            Kill();
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
                return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        GoTo(_position + dt, toEnd: false);
    }

    /// <summary>
    /// Places a tween inside a sequence at <paramref name="t"/> seconds from the start of its span;
    /// <paramref name="atEnd"/> says the playhead reached the span's end (float sums may fall a hair short of it).
    /// </summary>
    internal void SetSpanTime(float t, bool atEnd)
    {
        if (atEnd)
        {
            GoTo(0, toEnd: true);
            return;
        }
        if (t < Delay)
        {
            if (_started && (_position > 0 || _completed))
                GoTo(0, toEnd: false);
            return;
        }
        double local = t - Delay;
        if (local >= (double)Duration * Loops)
            GoTo(0, toEnd: true);
        else
            GoTo(local, toEnd: false);
    }

    private protected bool IsForwardLoop(int loop) => LoopType != LoopType.Yoyo || loop % 2 == 0;

    private void GoTo(double p, bool toEnd)
    {
        if (_killed)
            return;
        if (!_started)
        {
            _started = true;
            _delayLeft = 0f;
            Startup();
            if (_killed)
                return;
        }

        double d = Duration;
        bool endless = Loops < 0 && d > 0;
        int loop;
        float loopTime;
        bool atEnd = toEnd;
        if (endless)
        {
            // Wrap every two loops: the yoyo parity is kept and the position never loses precision.
            if (p >= 2 * d)
                p %= 2 * d;
            loop = Math.Min((int)(p / d), 1);
            loopTime = atEnd ? Duration : (float)Math.Min(p - loop * d, d);
        }
        else
        {
            int loopCount = Loops < 0 ? 1 : Loops;
            double full = d * loopCount;
            if (p >= full)
                atEnd = true;
            if (atEnd)
            {
                p = full;
                loop = loopCount - 1;
                loopTime = Duration;
            }
            else
            {
                if (p < 0)
                    p = 0;
                loop = (int)(p / d);
                loopTime = (float)Math.Min(p - loop * d, d);
            }
        }

        _position = p;
        Render(loop, loopTime);
        if (_killed)
            return;
        UpdateCallback?.Invoke();
        if (_killed)
            return;
        if (!atEnd)
        {
            _completed = false;
            return;
        }
        if (_completed)
            return;
        _completed = true;
        CompleteCallback?.Invoke();
        if (!_killed && _completed && Parent is null)
            KillCore();
    }

    internal void KillFromParent() => KillCore();

    private protected void KillCore()
    {
        if (_killed)
            return;
        _killed = true;
        Manager.NoteKilled();
        OnKilled();
        KillCallback?.Invoke();
    }

    /// <summary>Called once, when the delay is over: take start values.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="loopTime"/> seconds (0..Duration) into loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, float loopTime);

    /// <summary>Returns the values to their start without callbacks (restart).</summary>
    private protected abstract void Rewind();

    private protected virtual void OnKilled()
    {
    }
}
