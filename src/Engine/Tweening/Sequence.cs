namespace Solvane.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Build it before its first tick: <see cref="Append"/> places a tween at the end,
/// <see cref="Join"/> beside the last placed one, <see cref="Insert"/> at a time; intervals and callbacks likewise.
/// A placed tween's start values are read when the timeline reaches it, so two appended moves of one value chain.
/// Callbacks fire when the playhead passes them moving forward (not on the backward half of a yoyo loop).
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float Start;
        public float End;
        public int Order;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Entry> _entries = new();
    private float _lastStart;
    private bool _rendered;
    private int _curLoop;
    private float _curTime;

    internal Sequence(TweenManager manager)
        : base(manager, 0f)
    {
    }

    /// <summary>Places <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Place(Duration, tween);

    /// <summary>Places <paramref name="tween"/> at the start time of the last placed tween or callback.</summary>
    public Sequence Join(Tween tween) => Place(_lastStart, tween);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds from the start.</summary>
    public Sequence Insert(float time, Tween tween) => Place(CheckTime(time), tween);

    public Sequence AppendInterval(float seconds)
    {
        EnsureBuildable();
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "interval must be finite, 0 or more");
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback) => PlaceCallback(Duration, callback);

    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(CheckTime(time), callback);

    private static float CheckTime(float time)
    {
        if (!(time >= 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "time must be finite, 0 or more");
        return time;
    }

    private void EnsureBuildable()
    {
        EnsureConfigurable();
        EnsureNotStarted("the content of a sequence");
    }

    private Sequence Place(float start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureBuildable();
        tween.CheckAdoptableBy(this);
        tween.Parent = this;
        Manager.NoteKilled();
        float end = start + tween.Span;
        _entries.Add(new Entry { Start = start, End = end, Order = _entries.Count, Tween = tween });
        _lastStart = start;
        if (end > Duration)
            Duration = end;
        return this;
    }

    private Sequence PlaceCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureBuildable();
        _entries.Add(new Entry { Start = time, End = time, Order = _entries.Count, Callback = callback });
        _lastStart = time;
        if (time > Duration)
            Duration = time;
        return this;
    }

    private protected override void Startup()
    {
        _entries.Sort(static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
    }

    private protected override void Render(int loop, float loopTime)
    {
        if (!_rendered)
        {
            _rendered = true;
            _curLoop = 0;
            _curTime = 0f;
            if (!Move(0f, 0f, fresh: true))
                return;
        }

        bool fresh = false;
        if (loop != _curLoop)
        {
            // Finish the loop we were in, then move to the edge the new loop starts from.
            float endEdge = IsForwardLoop(_curLoop) ? Duration : 0f;
            if (!Move(_curTime, endEdge, fresh: false))
                return;
            float startEdge = IsForwardLoop(loop) ? 0f : Duration;
            if (startEdge != endEdge && !Move(endEdge, startEdge, fresh: false))
                return;
            _curLoop = loop;
            _curTime = startEdge;
            // A forward loop starts anew at 0 and fires what sits there; a backward loop fires nothing.
            fresh = IsForwardLoop(loop);
        }

        float time = IsForwardLoop(loop) ? loopTime : Duration - loopTime;
        if (Move(_curTime, time, fresh))
            _curTime = time;
    }

    private protected override void Rewind()
    {
        if (!_rendered)
            return;
        Move(_curTime, 0f, fresh: false);
        _rendered = false;
        _curLoop = 0;
        _curTime = 0f;
    }

    /// <summary>Moves the playhead from <paramref name="from"/> to <paramref name="to"/>; false when the sequence got killed on the way.</summary>
    private bool Move(float from, float to, bool fresh)
    {
        _curTime = from;
        if (to > from || (fresh && to == from))
        {
            // Stop at every start and end on the way, so a long step fires completions and callbacks in time order.
            float at = from;
            while (true)
            {
                float next = NextBoundary(at, to);
                if (!Forward(at, next, fresh))
                    return false;
                fresh = false;
                at = next;
                if (next >= to)
                    break;
            }
        }
        else if (to < from)
        {
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                Entry e = _entries[i];
                if (e.Tween is null || !e.Tween.HasStarted || e.Start > from || e.End < to)
                    continue;
                e.Tween.SetSpanTime(Math.Max(to - e.Start, 0f), to >= e.End);
                if (!IsActive)
                    return false;
            }
        }
        _curTime = to;
        return true;
    }

    private float NextBoundary(float after, float limit)
    {
        float next = limit;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Start > after && e.Start < next)
                next = e.Start;
            if (e.End > after && e.End < next)
                next = e.End;
        }
        return next;
    }

    private bool Forward(float from, float to, bool fresh)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Start > to)
                break;
            if (e.Callback is not null)
            {
                if (e.Start > from || (fresh && e.Start == from))
                    e.Callback();
            }
            else if (e.End > from || (fresh && e.End == from))
            {
                e.Tween!.SetSpanTime(to - e.Start, to >= e.End);
            }
            if (!IsActive)
                return false;
        }
        return true;
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _entries.Count; i++)
            _entries[i].Tween?.KillFromParent();
    }
}
