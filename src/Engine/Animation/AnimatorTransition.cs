namespace Solvane.Engine.Animation;

/// <summary>
/// Moves to <see cref="Target"/> when all conditions hold and, if it has an exit time, once the state's
/// normalized time reached it. Transitions are instantaneous (no cross-fade).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly Animator _owner;
    private readonly List<(string Parameter, ConditionMode Mode, float Threshold)> _conditions = new();

    internal AnimatorTransition(Animator owner, AnimatorState target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Owner != owner)
            throw new ArgumentException("the target state belongs to another animator", nameof(target));
        _owner = owner;
        Target = target;
    }

    public AnimatorState Target { get; }

    /// <summary>Normalized time from which the transition may fire; null when it has none.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>For transitions from any state: may it fire while already in its target?</summary>
    public bool CanTransitionToSelf { get; set; }

    internal int ConditionCount => _conditions.Count;

    /// <summary>Fires on trigger <paramref name="trigger"/> (consumed when the transition fires).</summary>
    public AnimatorTransition OnTrigger(string trigger) => When(trigger, ConditionMode.If);

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        AnimatorParameterType type = _owner.TypeOf(parameter);
        bool valid = type switch
        {
            AnimatorParameterType.Trigger => mode == ConditionMode.If,
            AnimatorParameterType.Bool => mode is ConditionMode.If or ConditionMode.IfNot,
            AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
            _ => mode is ConditionMode.Greater or ConditionMode.Less or ConditionMode.Equals or ConditionMode.NotEqual,
        };
        if (!valid)
            throw new ArgumentException($"condition {mode} does not apply to {type} parameter '{parameter}'", nameof(mode));
        _conditions.Add((parameter, mode, threshold));
        return this;
    }

    /// <summary>Fires once the state's normalized time reached <paramref name="normalizedTime"/> (1 = end of the clip).</summary>
    public AnimatorTransition WithExitTime(float normalizedTime = 1f)
    {
        if (!(normalizedTime >= 0f) || float.IsInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "exit time must be finite, 0 or more");
        ExitTime = normalizedTime;
        return this;
    }

    internal AnimatorTransition CopyFor(Animator owner)
    {
        var copy = new AnimatorTransition(owner, owner.StateOf(Target.Name))
        {
            ExitTime = ExitTime,
            CanTransitionToSelf = CanTransitionToSelf,
        };
        copy._conditions.AddRange(_conditions);
        return copy;
    }

    internal bool Holds(Animator animator, float normalizedTime)
    {
        if (ExitTime is float exit && normalizedTime < exit)
            return false;
        foreach (var (parameter, mode, threshold) in _conditions)
            if (!animator.ConditionHolds(parameter, mode, threshold))
                return false;
        return true;
    }

    internal void ConsumeTriggers(Animator animator)
    {
        foreach (var (parameter, _, _) in _conditions)
            animator.ConsumeTrigger(parameter);
    }
}
