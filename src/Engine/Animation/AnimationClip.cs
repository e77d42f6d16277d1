namespace Solvane.Engine.Animation;

public enum Interpolation
{
    /// <summary>Straight line between neighbouring keys.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>Keyed values of one bound property. Before the first key the first value holds, after the last key the last.</summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    internal AnimationTrack(string binding, Interpolation interpolation, Keyframe[] keys)
    {
        Binding = binding;
        Interpolation = interpolation;
        _keys = keys;
    }

    /// <summary>Name of the setter this track drives (see <see cref="AnimationBindings"/>).</summary>
    public string Binding { get; }

    public Interpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        if (time <= k[0].Time)
            return k[0].Value;
        if (time >= k[^1].Time)
            return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        if (Interpolation == Interpolation.Step)
            return k[lo].Value;
        float span = k[hi].Time - k[lo].Time;
        float u = span > 0f ? (time - k[lo].Time) / span : 1f;
        return k[lo].Value * (1f - u) + k[hi].Value * u;
    }
}

/// <summary>
/// A moment marked in a clip: when a state machine plays past <see cref="Time"/> it calls the handlers named
/// <see cref="FunctionName"/> on the receivers of its node (<see cref="IAnimationEventReceiver"/>) with the event's
/// parameters. While a handler runs, the firing fields say which state fired it and how far in it was.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }
    public string FunctionName { get; set; } = "";
    public float FloatParameter { get; set; }
    public int IntParameter { get; set; }
    public string? StringParameter { get; set; }
    /// <summary>An object the event names (a template node to spawn, for instance).</summary>
    public object? ObjectReferenceParameter { get; set; }

    /// <summary>Set while a state machine fires the event.</summary>
    public bool IsFiredByAnimator { get; set; }
    /// <summary>The firing state's normalised time (2.25 = a quarter into its third loop).</summary>
    public float StateNormalizedTime { get; set; }
    /// <summary>Length of the clip that holds the event, in seconds.</summary>
    public float ClipLength { get; set; }
    /// <summary>The clip that fired the event.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>A copy of the authored part (time, function and parameters).</summary>
    public AnimationEvent CopyAuthored() => new()
    {
        Time = Time,
        FunctionName = FunctionName,
        FloatParameter = FloatParameter,
        IntParameter = IntParameter,
        StringParameter = StringParameter,
        ObjectReferenceParameter = ObjectReferenceParameter,
    };
}

/// <summary>A named clip: float tracks bound by name, events, a length in seconds and a loop flag.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length >= 0f) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "clip length must be finite, 0 or more");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>The clip's events by time; events at one time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event at <paramref name="time"/> seconds (0 to the clip's length) calling <paramref name="function"/>.</summary>
    public AnimationEvent AddEvent(float time, string function, float floatParameter = 0f, string? stringParameter = null, object? objectReference = null, int intParameter = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        if (!(time >= 0f) || time > Length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"event time must lie in the clip '{Name}' (0 to {Length} s)");
        var ev = new AnimationEvent
        {
            Time = time,
            FunctionName = function,
            FloatParameter = floatParameter,
            StringParameter = stringParameter,
            ObjectReferenceParameter = objectReference,
            IntParameter = intParameter,
        };
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > time) at--;
        _events.Insert(at, ev);
        return ev;
    }

    /// <summary>Adds a track; keys may come in any order but their times must be finite and distinct.</summary>
    public AnimationClip AddTrack(string binding, Interpolation interpolation, params Keyframe[] keys)
    {
        ArgumentException.ThrowIfNullOrEmpty(binding);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException($"track '{binding}' of clip '{Name}' has no keys", nameof(keys));
        Keyframe[] sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        for (int i = 0; i < sorted.Length; i++)
        {
            if (!float.IsFinite(sorted[i].Time) || !float.IsFinite(sorted[i].Value))
                throw new ArgumentException($"track '{binding}' of clip '{Name}' has a key that is not a finite number", nameof(keys));
            if (i > 0 && sorted[i].Time == sorted[i - 1].Time)
                throw new ArgumentException($"track '{binding}' of clip '{Name}' has two keys at {sorted[i].Time}", nameof(keys));
        }
        _tracks.Add(new AnimationTrack(binding, interpolation, sorted));
        return this;
    }

    /// <summary>Time inside the clip for a play time: wrapped when looping, else held at the ends.</summary>
    public float ClipTime(float playTime)
    {
        if (Length <= 0f || playTime <= 0f)
            return 0f;
        if (!Loop)
            return Math.Min(playTime, Length);
        return playTime % Length;
    }

    /// <summary>Writes every bound track's value at <paramref name="clipTime"/>; unbound tracks are skipped.</summary>
    public void Sample(float clipTime, AnimationBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        for (int i = 0; i < _tracks.Count; i++)
        {
            AnimationTrack track = _tracks[i];
            if (bindings.TryGet(track.Binding, out Action<float>? setter))
                setter(track.Evaluate(clipTime));
        }
    }
}

/// <summary>Setters by name, through which clips write the properties they animate.</summary>
public sealed class AnimationBindings
{
    private readonly Dictionary<string, Action<float>> _setters = new(StringComparer.Ordinal);

    public AnimationBindings Bind(string name, Action<float> setter)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(setter);
        _setters[name] = setter;
        return this;
    }

    public bool Unbind(string name) => _setters.Remove(name);

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action<float>? setter) =>
        _setters.TryGetValue(name, out setter);
}
