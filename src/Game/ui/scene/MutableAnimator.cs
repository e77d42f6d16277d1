using EL;
using EL.Resource;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Swaps the clips of an animator at run time, also with clips loaded on demand, without restarting what plays:
/// the machine keeps its state and normalised time, and the events the new clip would already have fired by then
/// are fired again (through the receivers' timed handlers), so what they spawned or set matches the new clip.
/// A trigger can be held back until every pending clip has loaded.
/// </summary>
public class MBMutableAnimator : Component
{
    public sealed class AnimatorSlot
    {
        public string name = "";
        public AnimationClip? clip;
    }

    public readonly record struct LoadingAnimation(SimpleResultedAsyncTask<AnimationClip> task, ResourceAsyncTask loadTask, string group, string asset);

    public AnimatorSlot[] mAllSlots = [];
    readonly Dictionary<AnimationClip, LoadingAnimation> mLoadingAnim = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<AnimationClip, AnimationClip?> mAnimOverride = new(ReferenceEqualityComparer.Instance);
    readonly List<KeyValuePair<AnimationClip, AnimationClip>> mLastOverrideAnim = [];
    readonly Dictionary<AnimationClip, float> mCachedAnimAndTimeMap = new(ReferenceEqualityComparer.Instance);
    readonly List<AnimationClip> mScratchDone = [];
    readonly List<IAnimationEventReceiver> mScratchReceivers = [];
    AnimatorObjGen? mGenEventHandler;
    AnimatorComponent? mAnim;
    string? mPendingTrigger;
    bool mDirty;
    bool mManualUpdate;

    public Animator? animator => mAnim?.Animator;
    public AnimatorComponent? animatorComponent => mAnim;
    public bool hasPendingTrigger => mPendingTrigger != null;
    public bool isManualUpdate => mManualUpdate;
    public int pendingLoads => mLoadingAnim.Count;

    protected override void Awake()
    {
        mAnim = GetComponent<AnimatorComponent>() ?? Node.GetComponentInChildren<AnimatorComponent>();
        if (mAnim == null) return;
        mGenEventHandler = mAnim.Node.GetComponent<AnimatorObjGen>() ?? mAnim.Node.AddComponent<AnimatorObjGen>();
    }

    protected override void OnCopied(CopyContext context)
    {
        mLoadingAnim.Clear();
        mAnimOverride.Clear();
        mLastOverrideAnim.Clear();
        mPendingTrigger = null;
        mAllSlots = Array.ConvertAll(mAllSlots, s => new AnimatorSlot { name = s.name, clip = s.clip });
    }

    /// <summary>Plays <paramref name="controller"/> on the animated object and applies the wanted replacements to it.</summary>
    public void SetController(Animator controller)
    {
        if (mAnim == null) return;
        mAnim.SetAnimator(controller);
        mLastOverrideAnim.Clear();
        mDirty = true;
        CheckApply();
    }

    AnimatorSlot? _GetSlot(string name)
    {
        foreach (var s in mAllSlots) if (s.name == name) return s;
        return null;
    }

    /// <summary>Wants <paramref name="newClip"/> in place of <paramref name="oldClip"/>; applied at the next <see cref="CheckApply"/>.</summary>
    public void SetAnimationClip(AnimationClip oldClip, AnimationClip? newClip)
    {
        DropPending(oldClip);
        mAnimOverride[oldClip] = newClip;
        mDirty = true;
    }

    public void SetAnimationClip(string slot, AnimationClip? newClip)
    {
        if (_GetSlot(slot) is not { clip: { } clip })
        {
            GameLog.Scene.FormatWarning("MBMutableAnimator.SetAnimationClip ----> slot not exists:{0}", slot);
            return;
        }
        SetAnimationClip(clip, newClip);
    }

    /// <summary>Loads a replacement for <paramref name="oldClip"/> and applies it once loaded; the authored clip plays until then.</summary>
    public SimpleResultedAsyncTask<AnimationClip> LoadAndSetAnimationClip(AnimationClip oldClip, string group, string asset)
    {
        GameLog.Scene.FormatInfo("MBMutableAnimator::LoadAndSetAnimationClip ----> load anim {0}@{1} for oldClip {2}", asset, group, oldClip.Name);
        var load = ResManager.LoadAsset<AnimationClip>(group, asset);
        var task = new SimpleResultedAsyncTask<AnimationClip>();
        mAnimOverride[oldClip] = oldClip;
        DropPending(oldClip);
        mLoadingAnim[oldClip] = new LoadingAnimation(task, load, group, asset);
        mDirty = true;
        CheckApply();
        return task;
    }

    public SimpleResultedAsyncTask<AnimationClip>? LoadAndSetAnimationClip(string slot, string group, string asset)
    {
        if (_GetSlot(slot) is not { clip: { } clip })
        {
            GameLog.Scene.FormatWarning("MBMutableAnimator.LoadAndSetAnimationClip ----> slot not exists:{0}", slot);
            return null;
        }
        return LoadAndSetAnimationClip(clip, group, asset);
    }

    /// <summary>Holds <paramref name="trigger"/> back until every pending clip has loaded, then loads as <see cref="LoadAndSetAnimationClip(AnimationClip, string, string)"/>.</summary>
    public SimpleResultedAsyncTask<AnimationClip> LoadAndTriggerAnimation(string trigger, AnimationClip oldClip, string group, string asset)
    {
        mPendingTrigger = trigger;
        return LoadAndSetAnimationClip(oldClip, group, asset);
    }

    // A newer wish for the same clip replaces a pending load; its task ends cancelled.
    void DropPending(AnimationClip oldClip)
    {
        if (mLoadingAnim.Remove(oldClip, out var earlier)) earlier.task.ResolveTaskCancel();
    }

    public void TriggerAnimator(string name)
    {
        CheckApply();
        mGenEventHandler?.Clear();
        mPendingTrigger = null;
        mAnim?.Animator.SetTrigger(name);
    }

    public void SetFloatAnimator(string name, float val)
    {
        CheckApply();
        mAnim?.Animator.SetFloat(name, val);
    }

    public void SetManualUpdate(bool manualUpdate)
    {
        if (manualUpdate == mManualUpdate) return;
        mManualUpdate = manualUpdate;
        if (mAnim != null) mAnim.Animator.Speed = manualUpdate ? 0f : 1f;
    }

    public void ManualUpdate(float dt)
    {
        if (!mManualUpdate || mAnim == null) return;
        mAnim.Animator.Speed = 1f;
        mAnim.Step(dt);
        mAnim.Animator.Speed = 0f;
    }

    protected override void Update()
    {
        if (mLoadingAnim.Count > 0)
        {
            bool anyLoaded = false;
            mScratchDone.Clear();
            foreach (var (authored, loading) in mLoadingAnim)
            {
                if (loading.loadTask.keepWaiting) continue;
                mScratchDone.Add(authored);
                if (loading.loadTask.isSuccess)
                {
                    GameLog.Scene.FormatInfo("MBMutableAnimator::Update ----> loaded anim {0}", loading.asset);
                    var clip = loading.loadTask.GetAsset<AnimationClip>();
                    mAnimOverride[authored] = clip;
                    loading.task.Success(clip);
                    anyLoaded = true;
                }
                else
                {
                    // A failed load leaves the map too, so a held-back trigger is not kept waiting for ever.
                    loading.task.Fail(null, 0, ErrorCodeType.GameError);
                }
            }
            foreach (var c in mScratchDone) mLoadingAnim.Remove(c);
            if (anyLoaded)
            {
                mDirty = true;
                CheckApply();
            }
        }
        if (mLoadingAnim.Count == 0 && mPendingTrigger != null) TriggerAnimator(mPendingTrigger);
    }

    /// <summary>Applies the wanted replacements when they changed, replaying the events the swapped running clip has passed.</summary>
    public void CheckApply()
    {
        if (!mDirty || mAnim == null) return;
        GameLog.Scene.Trace("MBMutableAnimator ----> CheckApply");
        mDirty = false;
        mCachedAnimAndTimeMap.Clear();
        var a = mAnim.Animator;
        if (a.CurrentState is { } state) FindClipToRestore(a, state);
        mLastOverrideAnim.Clear();
        foreach (var (authored, replacement) in mAnimOverride)
            if (replacement != null) mLastOverrideAnim.Add(new(authored, replacement));
        a.ApplyOverrides(mLastOverrideAnim);
        if (mCachedAnimAndTimeMap.Count == 0) return;
        mScratchReceivers.Clear();
        mAnim.Node.GetComponents(mScratchReceivers);
        foreach (var (clip, t) in mCachedAnimAndTimeMap) _AnimCompensateTime(clip, clip.Length * t);
    }

    void FindClipToRestore(Animator a, AnimatorState state)
    {
        // A state plays one clip here; the running one is the clip whose length is the state's.
        if (a.CurrentClip is not { } running) return;
        GameLog.Scene.FormatTrace("MBMutableAnimator ----> clip running:{0}", running.Name);
        if (!Approximately(running.Length, a.CurrentStateLength)) return;
        float t = a.NormalizedTime;
        var authored = running;
        foreach (var (from, to) in mLastOverrideAnim)
            if (ReferenceEquals(to, running)) { authored = from; break; }
        var newClip = mAnimOverride.TryGetValue(authored, out var wanted) && wanted != null ? wanted : authored;
        if (ReferenceEquals(newClip, running)) return;
        GameLog.Scene.FormatTrace("MBMutableAnimator.CheckApply ----> we find out {0} is changed to {1}, normalized time:{2}", authored.Name, newClip.Name, t);
        mCachedAnimAndTimeMap[newClip] = t;
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    // The time is not wrapped: past the end of a looping state every event of the clip fires once.
    void _AnimCompensateTime(AnimationClip clip, float time)
    {
        foreach (var ev in clip.Events)
        {
            if (ev.Time > time) continue;
            bool taken = false;
            foreach (var r in mScratchReceivers)
            {
                var handlers = r.AnimationEvents;
                switch (handlers.FindTimed(ev.FunctionName))
                {
                    case AnimationEventMatch.Ambiguous:
                        GameLog.Scene.Error("Cannot find animation event method : " + ev.FunctionName);
                        continue;
                    case AnimationEventMatch.None:
                        continue;
                }
                GameLog.Scene.FormatInfo("MBMutableAnimator._AnimCompensateTime ----> restore event {0} for anim {1} with time {2}", ev.FunctionName, clip.Name, time);
                handlers.InvokeTimed(ev.FunctionName, ev, time);
                taken = true;
            }
            if (!taken)
                GameLog.Scene.FormatWarning("MBMutableAnimator._AnimCompensateTime ----> no receiver for event {0}, the event is skipped!", ev.FunctionName);
        }
    }
}
