namespace Solvane.Engine.Animation;

/// <summary>A state of an <see cref="Animator"/>: an optional clip, a tag, a speed, behaviours and outgoing transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();
    internal readonly List<StateBehaviour> BehaviourList = new();

    internal AnimatorState(Animator owner, string name, AnimationClip? clip)
    {
        Owner = owner;
        Name = name;
        Clip = clip;
    }

    internal Animator Owner { get; }

    public string Name { get; }

    /// <summary>The clip played in this state; null for an empty state (length 0).</summary>
    public AnimationClip? Clip { get; }

    public string Tag { get; set; } = "";

    /// <summary>Multiplies the animator's speed while in this state.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    public IReadOnlyList<StateBehaviour> Behaviours => BehaviourList;

    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        BehaviourList.Add(behaviour);
        return this;
    }

    /// <summary>Adds a transition to <paramref name="target"/>; give it conditions and/or an exit time.</summary>
    public AnimatorTransition AddTransition(AnimatorState target)
    {
        var t = new AnimatorTransition(Owner, target);
        TransitionList.Add(t);
        return t;
    }
}
