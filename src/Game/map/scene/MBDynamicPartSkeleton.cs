using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// The kind of a part drawn by a skeleton from the map's skeleton loader (group
/// <see cref="MBDynamicPartDefine.bundleWithDefault"/>, name <see cref="MBDynamicPartDefine.resource"/>). A state plays
/// its transit animation once and then loops its idle animation, queued behind it; a one-shot animation likewise
/// returns to the state's idle. Off screen the skeleton keeps only its timelines, so its ends still arrive.
/// </summary>
public sealed class MBDynamicPartSkeleton : MBDynamicPartBase
{
    SkeletonAnimation? mSkeletonAnimationm;

    /// <summary>The skeleton loader; none: the map's (the one its roles load from).</summary>
    public SkeletonAssetManager? loader;

    public SkeletonAnimation? skeleton => mSkeletonAnimationm;

    SkeletonAssetManager? Loader => loader ??= GetComponentInParent<MBSchoolMap>()?.skeletons;

    protected override IEnumerator ATLoadImp()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        if (Loader is not { } skeletons)
        {
            task.ResolveTaskFail(0, "no skeleton loader", ErrorCodeType.GameError);
            yield break;
        }
        var load = skeletons.Load(define.bundleWithDefault, define.resource);
        while (load.keepWaiting) yield return null;
        if (task.isCanceling || task.isCanceled)
        {
            if (load.isSuccess && load.result is { } late) skeletons.Release(define.resource, late);
            task.ResolveTaskCancel();
            yield break;
        }
        if (!load.isSuccess || load.result is not { } s)
        {
            task.ResolveTaskFail(load.errorCode, load.error, ErrorCodeType.GameError);
            yield break;
        }
        mSkeletonAnimationm = s;
        s.Node.SetActive(false);
        s.Node.SetParent(Node, false);
        s.Node.LocalPosition = Vector3.Zero;
        s.Node.LocalScale = Vector3.One;
        s.Node.LocalRotation = Quaternion.Identity;
        s.Node.SetActive(true);
        EventObjGenBase.SetEnable(s.Node, true, true);
        s.UpdateWhenInvisible = SkeletonUpdateMode.OnlyEventTimelines;
        task.ResolveTaskSuccess();
        // A part that is a map character's place shows that character.
        if (GetComponentInParent<MBLifeInMapDefine>() is { } life)
            life.RegisterView(s, () => currentStateTransited);
    }

    protected override void UnloadImp()
    {
        if (mSkeletonAnimationm is { } s) Loader?.Release(define.resource, s);
        mSkeletonAnimationm = null;
    }

    protected override void TransitStateImp(DynamicPartState target, bool immediate)
    {
        if (mSkeletonAnimationm is not { } s)
        {
            GameLog.Map.FormatError("MBDynamicPartSkeleton::TransitStateImp ----> no mSkeletonAnimationm {0}", Node.Name);
            return;
        }
        s.UpdateWhenInvisible = SkeletonUpdateMode.OnlyEventTimelines;
        var entry = string.IsNullOrEmpty(target.transitAnim) ? null : s.SetAnimation(0, target.transitAnim, false);
        if (entry == null)
        {
            GameLog.Map.FormatError("MBDynamicPartSkeleton::TransitStateImp ----> no such state {0},{1}, {2}", target.name, target.transitAnim, Node.HierarchyPath);
            OnAnimationOver();
            return;
        }
        if (immediate)
        {
            entry.TrackTime = entry.AnimationEnd;
            OnAnimationOver();
        }
        else entry.Complete += OnComplete;
        if (target.idleAnim.Length > 0) s.AddAnimation(0, target.idleAnim, true);
    }

    protected override void PlayAnimationImp(DynamicPartAnim target)
    {
        if (mSkeletonAnimationm is not { } s) return;
        var entry = string.IsNullOrEmpty(target.animName) ? null : s.SetAnimation(0, target.animName, false);
        if (entry == null)
        {
            OnAnimationOver();
            return;
        }
        entry.Complete += OnComplete;
        if (currentStateConfig is { idleAnim.Length: > 0 } state) s.AddAnimation(0, state.idleAnim, true);
    }

    void OnComplete(TrackEntry _)
    {
        if (mSkeletonAnimationm != null) mSkeletonAnimationm.UpdateWhenInvisible = SkeletonUpdateMode.OnlyEventTimelines;
        OnAnimationOver();
    }
}
