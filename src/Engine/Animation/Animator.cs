namespace Solvane.Engine.Animation;

/// <summary>
/// A state machine of clips. States are entered by the default state on the first update, by <see cref="Play"/>, or by
/// transitions that fire on triggers, parameters and exit times. At most one transition fires per <see cref="Update"/>,
/// after the current state advanced; the new state starts at time 0. Behaviours of a state hear its enter and exit once each.
/// Unknown parameter names and type mismatches throw, so a misspelt trigger is found at once.
/// </summary>
public sealed class Animator
{
    private sealed class Parameter(AnimatorParameterType type)
    {
        public readonly AnimatorParameterType Type = type;
        public float Value;
    }

    private readonly Dictionary<string, Parameter> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _default;
    private AnimatorState? _current;
    private float _stateTime;
    private bool _changing;
    private (AnimatorState State, float Time)? _pending;
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = new(ReferenceEqualityComparer.Instance);
    private readonly AnimationEvent _firing = new();
    // Events of the current state at or before this play time have fired; entering at 0 fires events at 0 too.
    private bool _eventsFromStart;

    public Animator(AnimationBindings? bindings = null) => Bindings = bindings ?? new AnimationBindings();

    public AnimationBindings Bindings { get; }

    /// <summary>The object that plays this animator (e.g. its component), for behaviours that report to it.</summary>
    public object? Host { get; set; }

    /// <summary>A disabled animator ignores updates and keeps its state.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Playback speed of all states.</summary>
    public float Speed { get; set; } = 1f;

    public int ParameterCount => _parameters.Count;

    public AnimatorState? CurrentState => _current;

    public string? CurrentStateName => _current?.Name;

    public string CurrentStateTag => _current?.Tag ?? "";

    /// <summary>Seconds since the current state was entered, scaled by speed.</summary>
    public float StateTime => _stateTime;

    /// <summary>Play time over clip length; keeps growing past 1 in a looping state (2.25 = third loop, a quarter in). Empty states read 1.</summary>
    public float NormalizedTime
    {
        get
        {
            float length = CurrentStateLength;
            return length > 0f ? _stateTime / length : _current is null ? 0f : 1f;
        }
    }

    /// <summary>Length in seconds of the clip the current state plays (after overrides); 0 for none.</summary>
    public float CurrentStateLength => _current is null ? 0f : ClipOf(_current)?.Length ?? 0f;

    /// <summary>The clip the current state plays, after overrides; none for an empty state or no state.</summary>
    public AnimationClip? CurrentClip => _current is null ? null : ClipOf(_current);

    /// <summary>
    /// Raised for each clip event the current state plays past (in clip order), before transitions are checked.
    /// The event object is reused: read it during the call only.
    /// </summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>Bumped whenever <see cref="ApplyOverrides"/> changed which clips the states play.</summary>
    public int OverrideVersion { get; private set; }

    /// <summary>The clip <paramref name="state"/> plays: its authored clip, or that clip's override.</summary>
    public AnimationClip? ClipOf(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return state.Clip is { } c && _overrides.TryGetValue(c, out var o) ? o : state.Clip;
    }

    /// <summary>The replacement of an authored clip, or the clip itself.</summary>
    public AnimationClip OverrideOf(AnimationClip authored) => _overrides.TryGetValue(authored, out var o) ? o : authored;

    /// <summary>
    /// Replaces every override by <paramref name="pairs"/> (authored clip, replacement; a pair of one clip with itself
    /// is no override). The current state keeps its normalised time: its play time is scaled to the new clip's
    /// length. Nothing fires and no transition is taken.
    /// </summary>
    public void ApplyOverrides(IEnumerable<KeyValuePair<AnimationClip, AnimationClip>> pairs)
    {
        ArgumentNullException.ThrowIfNull(pairs);
        float normalized = NormalizedTime;
        AnimationClip? before = CurrentClip;
        bool changed = false;
        int count = 0;
        foreach (var (authored, replacement) in pairs)
        {
            ArgumentNullException.ThrowIfNull(authored);
            ArgumentNullException.ThrowIfNull(replacement);
            if (ReferenceEquals(authored, replacement)) continue;
            count++;
            if (!_overrides.TryGetValue(authored, out var old) || !ReferenceEquals(old, replacement)) changed = true;
        }
        if (!changed && count == _overrides.Count) return;
        _overrides.Clear();
        foreach (var (authored, replacement) in pairs)
            if (!ReferenceEquals(authored, replacement)) _overrides[authored] = replacement;
        OverrideVersion++;
        if (_current is not null && !ReferenceEquals(before, CurrentClip))
        {
            float length = CurrentStateLength;
            _stateTime = length > 0f ? normalized * length : 0f;
            SampleCurrent();
        }
    }

    public bool IsInState(string name) => _current is not null && _current.Name == name;

    public bool CurrentStateHasTag(string tag) => _current is not null && _current.Tag == tag;

    public Animator AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_parameters.TryAdd(name, new Parameter(type) { Value = type == AnimatorParameterType.Int ? MathF.Truncate(defaultValue) : defaultValue }))
            throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        return this;
    }

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    /// <summary>The kind of the parameter named <paramref name="name"/>, or none.</summary>
    public AnimatorParameterType? ParameterType(string name) => _parameters.TryGetValue(name, out var p) ? p.Type : null;

    /// <summary>Adds a state; the first state added is the default state.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var state = new AnimatorState(this, name, clip);
        if (!_states.TryAdd(name, state))
            throw new ArgumentException($"state '{name}' exists already", nameof(name));
        _default ??= state;
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>The states, in no particular order.</summary>
    public IEnumerable<AnimatorState> States => _states.Values;

    public void SetDefaultState(string name) => _default = RequireState(name);

    /// <summary>A transition checked from every state before the current state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState target)
    {
        var t = new AnimatorTransition(this, target);
        _anyState.Add(t);
        return t;
    }

    public void SetTrigger(string name) => Require(name, AnimatorParameterType.Trigger).Value = 1f;

    public void ResetTrigger(string name) => Require(name, AnimatorParameterType.Trigger).Value = 0f;

    /// <summary>Clears every trigger parameter, so none set earlier is still pending.</summary>
    public void ResetAllTriggers()
    {
        foreach (var p in _parameters.Values)
            if (p.Type == AnimatorParameterType.Trigger)
                p.Value = 0f;
    }

    public bool IsTriggerSet(string name) => Require(name, AnimatorParameterType.Trigger).Value != 0f;

    public void SetBool(string name, bool value) => Require(name, AnimatorParameterType.Bool).Value = value ? 1f : 0f;

    public bool GetBool(string name) => Require(name, AnimatorParameterType.Bool).Value != 0f;

    public void SetInt(string name, int value) => Require(name, AnimatorParameterType.Int).Value = value;

    public int GetInt(string name) => (int)Require(name, AnimatorParameterType.Int).Value;

    public void SetFloat(string name, float value) => Require(name, AnimatorParameterType.Float).Value = value;

    public float GetFloat(string name) => Require(name, AnimatorParameterType.Float).Value;

    /// <summary>Switches to <paramref name="stateName"/> at once (the old state's exit and the new state's enter fire now).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        AnimatorState state = RequireState(stateName);
        float length = ClipOf(state)?.Length ?? 0f;
        ChangeState(state, Math.Max(0f, normalizedTime) * length);
    }

    /// <summary>Advances the current state by <paramref name="dt"/> seconds (times speeds), samples it and fires at most one transition.</summary>
    public void Update(float dt)
    {
        if (!Enabled || !(dt >= 0f))
            return;
        if (_current is null)
        {
            if (_default is null)
                return;
            ChangeState(_default, 0f);
            if (_current is null)
                return;
        }

        AnimatorState state = _current;
        float before = _stateTime;
        _stateTime = Math.Max(0f, _stateTime + dt * Speed * state.Speed);
        SampleCurrent();
        if (EventFired is not null && ClipOf(state) is { Events.Count: > 0 } clip && (_stateTime > before || _eventsFromStart))
        {
            FireEvents(clip, before, _stateTime);
            if (_current != state)
                return;
        }

        float normalized = NormalizedTime;
        foreach (AnimatorTransition t in _anyState)
        {
            if ((t.Target != state || t.CanTransitionToSelf) && t.Holds(this, normalized))
            {
                Fire(t);
                return;
            }
        }
        foreach (AnimatorTransition t in state.TransitionList)
        {
            if (t.Holds(this, normalized))
            {
                Fire(t);
                return;
            }
        }
    }

    /// <summary>The distinct clips of all states, with their overrides.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>(ReferenceEqualityComparer.Instance);
        foreach (AnimatorState s in _states.Values)
        {
            if (s.Clip is not null && seen.Add(s.Clip))
                yield return s.Clip;
            if (s.Clip is not null && _overrides.TryGetValue(s.Clip, out var o) && seen.Add(o))
                yield return o;
        }
    }

    // Fires the events between two play times of one state, loop by loop for a looping clip.
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        bool inclusive = _eventsFromStart;
        _eventsFromStart = false;
        float length = clip.Length;
        AnimatorState state = _current!;
        if (!clip.Loop || length <= 0f)
        {
            float a = Math.Min(from, length), b = Math.Min(to, length);
            FireRange(clip, state, a, b, 0f, inclusive);
            return;
        }
        int first = (int)(from / length), last = (int)(to / length);
        // A frame longer than many loops fires each event once per loop, but not without end.
        if (last - first > 64) first = last - 64;
        for (int k = first; k <= last && _current == state; k++)
            FireRange(clip, state, from, to, k * length, inclusive);
    }

    private void FireRange(AnimationClip clip, AnimatorState state, float from, float to, float offset, bool inclusive)
    {
        var events = clip.Events;
        for (int i = 0; i < events.Count && _current == state; i++)
        {
            AnimationEvent e = events[i];
            float t = offset + e.Time;
            if (t > to || t < from || (t == from && !inclusive))
                continue;
            _firing.Time = e.Time;
            _firing.FunctionName = e.FunctionName;
            _firing.FloatParameter = e.FloatParameter;
            _firing.IntParameter = e.IntParameter;
            _firing.StringParameter = e.StringParameter;
            _firing.ObjectReferenceParameter = e.ObjectReferenceParameter;
            _firing.IsFiredByAnimator = true;
            _firing.StateNormalizedTime = NormalizedTime;
            _firing.ClipLength = clip.Length;
            _firing.Clip = clip;
            EventFired?.Invoke(_firing);
        }
    }

    /// <summary>
    /// A new animator with the same parameters (at their current values), states, transitions, speeds and default state,
    /// not yet in any state and with empty bindings. Clips and behaviour objects are shared with this one.
    /// </summary>
    public Animator CloneDefinition()
    {
        var copy = new Animator { Enabled = Enabled, Speed = Speed };
        foreach (var (name, p) in _parameters)
            copy._parameters.Add(name, new Parameter(p.Type) { Value = p.Value });
        foreach (AnimatorState s in _states.Values)
        {
            AnimatorState c = copy.AddState(s.Name, s.Clip);
            c.Tag = s.Tag;
            c.Speed = s.Speed;
            c.BehaviourList.AddRange(s.BehaviourList);
        }
        foreach (AnimatorState s in _states.Values)
        {
            AnimatorState from = copy._states[s.Name];
            foreach (AnimatorTransition t in s.TransitionList)
                from.TransitionList.Add(t.CopyFor(copy));
        }
        foreach (AnimatorTransition t in _anyState)
            copy._anyState.Add(t.CopyFor(copy));
        copy._default = _default is null ? null : copy._states[_default.Name];
        foreach (var (authored, replacement) in _overrides)
            copy._overrides[authored] = replacement;
        return copy;
    }

    internal AnimatorState StateOf(string name) => _states[name];

    internal AnimatorParameterType TypeOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _parameters.TryGetValue(name, out Parameter? p)
            ? p.Type
            : throw new ArgumentException($"the animator has no parameter '{name}'", nameof(name));
    }

    internal bool ConditionHolds(string name, ConditionMode mode, float threshold)
    {
        float v = _parameters[name].Value;
        return mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > threshold,
            ConditionMode.Less => v < threshold,
            ConditionMode.Equals => v == MathF.Truncate(threshold),
            _ => v != MathF.Truncate(threshold),
        };
    }

    internal void ConsumeTrigger(string name)
    {
        Parameter p = _parameters[name];
        if (p.Type == AnimatorParameterType.Trigger)
            p.Value = 0f;
    }

    private void Fire(AnimatorTransition t)
    {
        t.ConsumeTriggers(this);
        ChangeState(t.Target, 0f);
    }

    private void ChangeState(AnimatorState target, float time)
    {
        if (_changing)
        {
            // A behaviour asked for another state while we switch: go there right after this switch.
            _pending = (target, time);
            return;
        }
        _changing = true;
        try
        {
            while (true)
            {
                AnimatorState? old = _current;
                if (old is not null)
                    for (int i = 0; i < old.BehaviourList.Count; i++)
                        old.BehaviourList[i].OnStateExit(this, old);
                _current = target;
                _stateTime = time;
                _eventsFromStart = time <= 0f;
                SampleCurrent();
                for (int i = 0; i < target.BehaviourList.Count; i++)
                    target.BehaviourList[i].OnStateEnter(this, target);
                if (_pending is not { } next)
                    break;
                _pending = null;
                (target, time) = next;
            }
        }
        finally
        {
            _changing = false;
            _pending = null;
        }
    }

    private void SampleCurrent()
    {
        AnimationClip? clip = _current is null ? null : ClipOf(_current);
        clip?.Sample(clip.ClipTime(_stateTime), Bindings);
    }

    private Parameter Require(string name, AnimatorParameterType type)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_parameters.TryGetValue(name, out Parameter? p))
            throw new ArgumentException($"the animator has no parameter '{name}'", nameof(name));
        if (p.Type != type)
            throw new ArgumentException($"parameter '{name}' is a {p.Type}, not a {type}", nameof(name));
        return p;
    }

    private AnimatorState RequireState(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _states.TryGetValue(name, out AnimatorState? s)
            ? s
            : throw new ArgumentException($"the animator has no state '{name}'", nameof(name));
    }
}
