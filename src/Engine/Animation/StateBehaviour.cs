namespace Solvane.Engine.Animation;

/// <summary>Code attached to a state; told when the animator enters and leaves that state.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorState state)
    {
    }
}
