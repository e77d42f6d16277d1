using System.Collections;
using System.Numerics;
using EL;
using EL.Resource;
using Solvane.Engine.Animation;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The kind of a part drawn by an object template with a clip animator: the template (group
/// <see cref="MBDynamicPartDefine.bundleWithDefault"/>, name <see cref="MBDynamicPartDefine.resource"/>) is copied under
/// the part, and a state plays its transit clip (waited for its length) and then loops its idle clip. Showing a state
/// at once fast-forwards a transit-only state to its last pose, with the animation-event spawner off.
/// </summary>
public sealed class MBDynamicPartAnimator : MBDynamicPartBase
{
    /// <summary>One step of the animator when a clip is fast-forwarded or started, in seconds.</summary>
    public const float kStep = 0.017f;

    Node? mTarget;
    AnimatorComponent? mAnim;
    DynamicPartState? mState;
    Coroutine? mStep;

    public Node? target => mTarget;
    public AnimatorComponent? animator => mAnim;

    /// <summary>The animator is there and has states to play.</summary>
    public bool Valid => mAnim != null && mAnim.Animator.States.Any();

    protected override IEnumerator ATLoadImp()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        var load = ResManager.LoadAsset<Node>(define.bundleWithDefault, define.resource);
        while (load.keepWaiting) yield return null;
        if (task.isCanceling || task.isCanceled) { task.ResolveTaskCancel(); yield break; }
        if (!load.isSuccess || load.GetAsset<Node>() is not { } template)
        {
            task.ResolveTaskFail(load.errorCode, load.error ?? $"no template {define.bundleWithDefault}:{define.resource}", ErrorCodeType.GameError);
            yield break;
        }
        var obj = Node.Instantiate(template, Node, worldPositionStays: false);
        obj.LocalPosition = Vector3.Zero;
        obj.LocalScale = Vector3.One;
        obj.LocalRotation = Quaternion.Identity;
        obj.SetActive(false);
        mTarget = obj;
        mAnim = obj.GetComponent<AnimatorComponent>();
        if (mAnim != null) mAnim.CullCompletely = true;
        EventObjGenBase.SetEnable(obj, true, true);
        task.ResolveTaskSuccess();
    }

    protected override void UnloadImp()
    {
        StopStep();
        mTarget?.Destroy();
        mTarget = null;
        mAnim = null;
    }

    protected override void TransitStateImp(DynamicPartState target, bool immediate)
    {
        StopStep();
        mState = target;
        if (immediate) ShowAtOnce(target);
        else mStep = StartCoroutine(_CoTransit(target));
    }

    protected override void PlayAnimationImp(DynamicPartAnim target) => mStep = StartCoroutine(_CoAnimation(target));

    void StopStep()
    {
        if (mStep != null) StopCoroutine(mStep);
        mStep = null;
    }

    void ShowAtOnce(DynamicPartState s)
    {
        if (mTarget == null) { OnAnimationOver(); return; }
        // The fast-forward below spawns nothing.
        EventObjGenBase.SetEnable(mTarget, false, false);
        mTarget.SetActive(true);
        if (Valid)
        {
            if (s.transitAnim.Length > 0 && s.idleAnim.Length == 0 && CrossFade(s.transitAnim)) StepToEnd();
            else if (s.idleAnim.Length > 0) CrossFade(s.idleAnim);
        }
        EventObjGenBase.SetEnable(mTarget, true, false);
        OnAnimationOver();
    }

    IEnumerator _CoTransit(DynamicPartState s)
    {
        mTarget?.SetActive(true);
        if (!Valid) { mStep = null; OnAnimationOver(); yield break; }
        if (s.transitAnim.Length > 0 && CrossFade(s.transitAnim))
        {
            Step();
            yield return new WaitForSeconds(mAnim!.Animator.CurrentStateLength);
        }
        if (s.idleAnim.Length > 0) CrossFade(s.idleAnim);
        mStep = null;
        OnAnimationOver();
    }

    IEnumerator _CoAnimation(DynamicPartAnim a)
    {
        mTarget?.SetActive(true);
        if (Valid)
        {
            if (a.animName.Length > 0 && CrossFade(a.animName))
            {
                Step();
                yield return new WaitForSeconds(mAnim!.Animator.CurrentStateLength);
            }
            // Back to the state: its idle loop, or the last pose of its transit.
            if (mState is { } s && mAnim != null)
            {
                if (s.idleAnim.Length == 0)
                {
                    if (s.transitAnim.Length > 0 && CrossFade(s.transitAnim)) StepBackToEnd();
                }
                else CrossFade(s.idleAnim);
            }
        }
        mStep = null;
        OnAnimationOver();
    }

    bool CrossFade(string state)
    {
        if (mAnim == null) return false;
        if (mAnim.Animator.GetState(state) == null)
        {
            GameLog.Map.FormatWarning("MBDynamicPartAnimator::CrossFade ----> no clip state {0}, {1}", state, Node.HierarchyPath);
            return false;
        }
        mAnim.Animator.Play(state);
        return true;
    }

    void Step() => mAnim?.Step(kStep);

    /// <summary>
    /// Plays the clip just started to its end within this call: one step, then whole steps past its length (at least
    /// one), so the state's time passes the clip's length and its last pose shows.
    /// </summary>
    void StepToEnd()
    {
        Step();
        float length = mAnim?.Animator.CurrentStateLength ?? 0f;
        int steps = Math.Max(1, (int)MathF.Floor(length / kStep) + 1);
        for (int i = 0; i < steps; i++) Step();
    }

    /// <summary>
    /// Back from a one-shot to a pose: the clip's length is read as it is requested, then it is stepped until the
    /// count of steps passes its length in steps (its length in whole steps, rounded up, plus one).
    /// </summary>
    void StepBackToEnd()
    {
        float length = mAnim?.Animator.CurrentStateLength ?? 0f;
        int steps = (int)MathF.Ceiling(length / kStep) + 1;
        for (int i = 0; i < steps; i++) Step();
    }
}
