using System.Numerics;

namespace Solvane.Engine.Tweening;

/// <summary>
/// Creates and drives tweens. Call <see cref="Update"/> once per frame, or register it with an engine loop as a frame system
/// (<see cref="NodeTweens.Tweens"/> gives each loop one that is already registered). Tweens created or killed inside a callback
/// during an update are safe: new tweens first advance on the next update, killed ones are dropped at the end of this one.
/// Main thread only.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private readonly List<Tween> _tweens = new();
    private bool _updating;
    private bool _dirty;

    /// <summary>
    /// When set, an exception thrown by a tween's setter or callback kills that tween (without completing) and is handed
    /// here, and the other tweens go on; when null the tween is killed too and the exception leaves <see cref="Update"/>.
    /// </summary>
    public Action<Exception>? ErrorHandler { get; set; }

    /// <summary>Ease given to new value tweens.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of top-level tweens that are alive (tweens inside sequences are not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
                if (IsLiveTopLevel(t))
                    n++;
            return n;
        }
    }

    public Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Track(Tweener<float>.CreateValue(this, getter, setter, end, duration));

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Track(Tweener<Vector2>.CreateValue(this, getter, setter, end, duration));

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Track(Tweener<Vector3>.CreateValue(this, getter, setter, end, duration));

    /// <summary>A four-float value, e.g. a colour (r, g, b, a).</summary>
    public Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Track(Tweener<Vector4>.CreateValue(this, getter, setter, end, duration));

    /// <summary>
    /// Swings the value away from its start by up to <paramref name="punch"/> and back, <paramref name="vibrato"/> half-swings
    /// that decay to nothing; <paramref name="elasticity"/> (0..1) scales the swings past the start. Ends exactly on the start.
    /// Used for scale, position and rotation (Euler angles) punches.
    /// </summary>
    public Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Track(Tweener<Vector3>.CreatePunch(this, getter, setter, punch, duration, vibrato, elasticity));

    public Tweener<Vector2> Punch(Func<Vector2> getter, Action<Vector2> setter, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Track(Tweener<Vector2>.CreatePunch(this, getter, setter, punch, duration, vibrato, elasticity));

    public Tweener<float> Punch(Func<float> getter, Action<float> setter, float punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Track(Tweener<float>.CreatePunch(this, getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Moves along the Bezier curve that starts at the current value and has <paramref name="points"/> as its further
    /// control points; the last point is the end (one point: a straight line, two: quadratic, three: cubic).
    /// </summary>
    public Tweener<Vector3> Bezier(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> points, float duration) =>
        Track(Tweener<Vector3>.CreateBezier(this, getter, setter, points, duration));

    public Tweener<Vector2> Bezier(Func<Vector2> getter, Action<Vector2> setter, ReadOnlySpan<Vector2> points, float duration) =>
        Track(Tweener<Vector2>.CreateBezier(this, getter, setter, points, duration));

    /// <summary>An empty sequence; fill it before the next update.</summary>
    public Sequence Sequence() => Track(new Sequence(this));

    /// <summary>Advances every playing tween by the scaled or, for unscaled tweens, the unscaled delta.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_updating)
            throw new InvalidOperationException("TweenManager.Update called from inside a tween callback");
        _updating = true;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                Tween t = _tweens[i];
                if (!IsLiveTopLevel(t))
                    continue;
                try
                {
                    t.Tick(t.IsUnscaled ? unscaledDelta : scaledDelta);
                }
                catch (Exception ex)
                {
                    t.Kill();
                    if (ErrorHandler is null)
                        throw;
                    ErrorHandler(ex);
                }
            }
        }
        finally
        {
            _updating = false;
            if (_dirty)
                Compact();
        }
    }

    void IFrameSystem.Tick(float scaledDelta, float unscaledDelta) => Update(scaledDelta, unscaledDelta);

    /// <summary>Kills every tween whose target equals <paramref name="target"/>; returns how many were killed.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        // Index loop: a completion callback may create tweens while we walk.
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween t = _tweens[i];
            if (IsLiveTopLevel(t) && Equals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (IsLiveTopLevel(_tweens[i]))
                _tweens[i].Kill(complete);
    }

    public void Pause(object target) => ForTarget(target, static t => t.Pause());

    public void Play(object target) => ForTarget(target, static t => t.Play());

    /// <summary>True when a live tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (Tween t in _tweens)
            if (IsLiveTopLevel(t) && Equals(t.Target, target))
                return true;
        return false;
    }

    internal void NoteKilled() => _dirty = true;

    private void ForTarget(object target, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < _tweens.Count; i++)
            if (IsLiveTopLevel(_tweens[i]) && Equals(_tweens[i].Target, target))
                action(_tweens[i]);
    }

    private static bool IsLiveTopLevel(Tween t) => t.IsActive && t.Parent is null;

    private T Track<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    private void Compact()
    {
        _dirty = false;
        _tweens.RemoveAll(static t => !IsLiveTopLevel(t));
    }
}
