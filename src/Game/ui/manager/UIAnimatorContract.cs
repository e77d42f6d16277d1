using System.Numerics;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// What the manager needs of a window's animator: the triggers "Show", "ShowStack" and "Hide", the
/// number of parameters (more than 2 means it has a stacked-show animation), and the end of the show
/// and hide states, reported with <see cref="MSG.UI_SHOW_ANIM_DONE"/> and <see cref="MSG.UI_HIDE_ANIM_DONE"/>.
/// </summary>
public interface IUIAnimator
{
    Node Node { get; }
    int ParameterCount { get; }
    void SetTrigger(string name);
}

/// <summary>On the show states of a window animator: leaving the state tells the manager the show ended.</summary>
public sealed class SMB_OnPostOpen(IUIAnimator owner) : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorState state) => Notify(owner);

    public static void Notify(IUIAnimator animator) => MessageCenter.Get<MSG.UI_SHOW_ANIM_DONE>().Dispatch(animator);
}

/// <summary>On the hide state of a window animator: leaving the state tells the manager the hide ended.</summary>
public sealed class SMB_OnPostClose(IUIAnimator owner) : StateBehaviour
{
    public override void OnStateExit(Animator animator, AnimatorState state) => Notify(owner);

    public static void Notify(IUIAnimator animator) => MessageCenter.Get<MSG.UI_HIDE_ANIM_DONE>().Dispatch(animator);
}

/// <summary>
/// The standard window animation: the window's "Content" (or the window itself) grows in on
/// "Show" and "ShowStack" and shrinks away on "Hide". Put it on a window's root to animate it.
/// </summary>
public sealed class UIWindowAnimator : Component, IUIAnimator
{
    public float showSeconds = 0.18f;
    public float hideSeconds = 0.12f;
    public float fromScale = 0.86f;

    private Animator? mAnimator;

    /// <summary>The clip state machine, made per instance on first use.</summary>
    public Animator animator => mAnimator ??= Build();

    public int ParameterCount => animator.ParameterCount;

    public void SetTrigger(string name) => animator.SetTrigger(name);

    protected override void Update() => animator.Update(Time.UnscaledDeltaTime);

    private Animator Build()
    {
        var target = Node.Find("Content") ?? Node;
        var bindings = new AnimationBindings().Bind("scale", v => target.LocalScale = new Vector3(v, v, 1f));
        var a = new Animator(bindings);
        a.AddParameter("Show", AnimatorParameterType.Trigger)
            .AddParameter("ShowStack", AnimatorParameterType.Trigger)
            .AddParameter("Hide", AnimatorParameterType.Trigger);
        var idle = a.AddState("Idle");
        var show = a.AddState("Show", Grow("Show", showSeconds)).AddBehaviour(new SMB_OnPostOpen(this));
        var stack = a.AddState("ShowStack", Grow("ShowStack", showSeconds)).AddBehaviour(new SMB_OnPostOpen(this));
        var hide = a.AddState("Hide", new AnimationClip("Hide", hideSeconds)
            .AddTrack("scale", Interpolation.Linear, new Keyframe(0, 1), new Keyframe(hideSeconds, fromScale))).AddBehaviour(new SMB_OnPostClose(this));
        var hidden = a.AddState("Hidden");
        a.AddAnyStateTransition(show).OnTrigger("Show");
        a.AddAnyStateTransition(stack).OnTrigger("ShowStack");
        a.AddAnyStateTransition(hide).OnTrigger("Hide");
        show.AddTransition(idle).WithExitTime();
        stack.AddTransition(idle).WithExitTime();
        hide.AddTransition(hidden).WithExitTime();
        return a;
    }

    private AnimationClip Grow(string name, float seconds) =>
        new AnimationClip(name, seconds).AddTrack("scale", Interpolation.Linear, new Keyframe(0, fromScale), new Keyframe(seconds, 1));
}
