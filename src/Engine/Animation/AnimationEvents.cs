namespace Solvane.Engine.Animation;

/// <summary>What a call by function name found on one receiver.</summary>
public enum AnimationEventMatch : byte
{
    /// <summary>The receiver has no handler of that name and kind.</summary>
    None,
    Called,
    /// <summary>The receiver has more than one handler of that name and kind; none was called.</summary>
    Ambiguous,
}

/// <summary>
/// A receiver's animation-event handlers by function name, in two kinds: the plain one the state machine
/// calls when it plays past an event, and the timed one (the event and a time in the clip) that code calls to
/// replay events. Two handlers of one kind under one name make that name ambiguous.
/// </summary>
public sealed class AnimationEventHandlers
{
    private readonly Dictionary<string, (Action<AnimationEvent> Handler, bool Ambiguous)> _plain = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Action<AnimationEvent, float> Handler, bool Ambiguous)> _timed = new(StringComparer.Ordinal);

    public AnimationEventHandlers On(string function, Action<AnimationEvent> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        ArgumentNullException.ThrowIfNull(handler);
        _plain[function] = _plain.ContainsKey(function) ? (handler, true) : (handler, false);
        return this;
    }

    public AnimationEventHandlers OnTimed(string function, Action<AnimationEvent, float> handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(function);
        ArgumentNullException.ThrowIfNull(handler);
        _timed[function] = _timed.ContainsKey(function) ? (handler, true) : (handler, false);
        return this;
    }

    public AnimationEventMatch Invoke(string function, AnimationEvent ev)
    {
        if (!_plain.TryGetValue(function, out var h)) return AnimationEventMatch.None;
        if (h.Ambiguous) return AnimationEventMatch.Ambiguous;
        h.Handler(ev);
        return AnimationEventMatch.Called;
    }

    /// <summary>What <see cref="InvokeTimed"/> would find for <paramref name="function"/>, without calling it.</summary>
    public AnimationEventMatch FindTimed(string function) =>
        !_timed.TryGetValue(function, out var h) ? AnimationEventMatch.None : h.Ambiguous ? AnimationEventMatch.Ambiguous : AnimationEventMatch.Called;

    public AnimationEventMatch InvokeTimed(string function, AnimationEvent ev, float time)
    {
        if (!_timed.TryGetValue(function, out var h)) return AnimationEventMatch.None;
        if (h.Ambiguous) return AnimationEventMatch.Ambiguous;
        h.Handler(ev, time);
        return AnimationEventMatch.Called;
    }
}

/// <summary>
/// A component that takes animation events: the state machine on its node calls its handlers by the events'
/// function names. Build the table once (lazily) and return the same one each time.
/// </summary>
public interface IAnimationEventReceiver
{
    AnimationEventHandlers AnimationEvents { get; }
}

/// <summary>A component told after an animation wrote properties of its node (a widget that keeps its own state in step).</summary>
public interface IAnimatedPropertiesListener
{
    void OnDidApplyAnimationProperties();
}
