using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>
/// A piece of the map that changes its look with the player's progress. It owns the recorded state, a
/// pending one-shot animation and one completion callback, and loads its art only when marked for loading.
/// Every state or animation request ends with exactly one run of its callback: a request superseded by a
/// later one, and a request whose load failed, count as finished.
/// </summary>
public abstract class MBDynamicPartBase : Component
{
    MBDynamicPartDefine? mDefine;
    bool mIsLoaded;
    AsyncTaskBase? mLoadTask;
    DynamicPartState? mCurrentState;
    bool mCurrentStateTransited;
    DynamicPartAnim? mCurrentAnim;
    Action? mCurrentAnimCB;
    bool mShouldLoad;
    bool mPaused;

    public MBDynamicPartDefine define => mDefine ??= GetComponent<MBDynamicPartDefine>()!;
    public string? currentState => mCurrentState?.name;
    public bool currentStateTransited => mCurrentStateTransited;
    public DynamicPartState? currentStateConfig => mCurrentState;
    public bool isInAnimation => mCurrentAnim != null;
    public bool isLoading => mLoadTask != null;
    public bool isLoaded => mIsLoaded;
    public bool shouldLoad => mShouldLoad;
    public bool isPaused => mPaused;

    protected abstract void TransitStateImp(DynamicPartState target, bool immediate);
    protected abstract void PlayAnimationImp(DynamicPartAnim target);
    /// <summary>The load routine; its first yielded value is the load's task.</summary>
    protected virtual IEnumerator ATLoadImp() { yield return SimpleAsyncTask.AlwaysFail; }
    protected virtual void UnloadImp() { }
    protected virtual void OnPauseStateChange() { }

    protected override void Awake() => mDefine = GetComponent<MBDynamicPartDefine>();

    protected override void OnEnable()
    {
        if (mCurrentState != null) TransitState(mCurrentState.name, null, true);
    }

    protected override void OnDisable()
    {
        // The load routine stops with the object; whoever waits on this part is told it is done.
        mLoadTask = null;
        OnAnimationOver();
    }

    public bool HasState(string name) => define is { } d && FindState(d, name) != null;

    public int GetStatePriority(string name)
    {
        var states = define?.states;
        if (states == null) return -1;
        for (int i = 0; i < states.Length; i++)
            if (states[i].name == name) return i;
        return -1;
    }

    public bool CanPlayAnimation(string anim)
    {
        if (mCurrentState == null || define == null) return false;
        var own = FindState(define, mCurrentState.name);
        return own?.anims != null && Array.Exists(own.anims, a => a.name == anim);
    }

    static DynamicPartState? FindState(MBDynamicPartDefine d, string name)
    {
        foreach (var s in d.states)
            if (s.name == name) return s;
        return null;
    }

    public bool TransitState(string state, Action? cb, bool immediate)
    {
        var found = define == null ? null : GetComponent<MBDynamicPartStateOverrider>()?.GetOverrideState(state) ?? FindState(define, state);
        if (found == null)
        {
            GameLog.Map.FormatWarning("MBDynamicPartBase::TransitState ----> no state {0}, {1}", state, Node.HierarchyPath);
            return false;
        }
        var superseded = mCurrentAnimCB;
        mCurrentState = found;
        mCurrentStateTransited = immediate;
        mCurrentAnim = null;
        mCurrentAnimCB = cb;
        if (mIsLoaded || !mShouldLoad)
            ApplyStateOrAnim();
        else if (immediate && found.hide)
        {
            CancelLoad();
            OnAnimationOver();
        }
        else if (mLoadTask == null)
            StartLoad();
        // The earlier request will not be shown any more: it is over.
        superseded?.Invoke();
        return true;
    }

    /// <summary>The overrides changed: the recorded state is looked up again and, when it differs, shown as it stands.</summary>
    public void OnStateOverrideChange(MBDynamicPartStateOverrider overrider)
    {
        if (mCurrentState == null || define == null) return;
        var found = overrider.GetOverrideState(mCurrentState.name) ?? FindState(define, mCurrentState.name);
        if (found == null || ReferenceEquals(found, mCurrentState)) return;
        mCurrentState = found;
        if (mIsLoaded || !mShouldLoad) ApplyStateOrAnim();
    }

    public bool PlayAnimation(string anim, Action? cb)
    {
        DynamicPartAnim? entry = null;
        if (mCurrentState?.anims != null)
            foreach (var a in mCurrentState.anims)
                if (a.name == anim) { entry = a; break; }
        if (entry == null)
        {
            GameLog.Map.FormatWarning(mCurrentState?.anims == null
                ? "MBDynamicPartBase::TransitState ----> no anim {0}@{1}, {2}"
                : "MBDynamicPartBase::TransitState ----> no anim2 {0}@{1}, {2}", anim, mCurrentState?.name, Node.HierarchyPath);
            return false;
        }
        GameLog.Map.FormatTrace("MBDynamicPartBase::PlayAnimation ----> {0}, {1}", Node.Name, anim);
        var aside = mCurrentAnimCB;
        mCurrentStateTransited = true;
        mCurrentAnim = entry;
        mCurrentAnimCB = cb;
        if (mIsLoaded) ApplyStateOrAnim();
        aside?.Invoke();
        return true;
    }

    void ApplyStateOrAnim()
    {
        if (mCurrentState != null)
        {
            Action? aside = null;
            var anim = mCurrentAnim;
            if (anim != null && mCurrentStateTransited)
            {
                aside = mCurrentAnimCB;
                mCurrentAnimCB = null;
            }
            if (mIsLoaded) TransitStateImp(mCurrentState, mCurrentStateTransited);
            else OnAnimationOver();
            if (aside != null) mCurrentAnimCB = aside;
            if (anim != null) mCurrentAnim = anim;
        }
        if (mCurrentAnim != null)
        {
            if (mIsLoaded) PlayAnimationImp(mCurrentAnim);
            else OnAnimationOver();
        }
    }

    /// <summary>Completion, called by the kinds when a transit or an animation has ended.</summary>
    public void OnAnimationOver()
    {
        var cb = mCurrentAnimCB;
        mCurrentAnimCB = null;
        if (mCurrentState is { hide: true })
        {
            CancelLoad();
            if (mIsLoaded) { UnloadImp(); mIsLoaded = false; }
        }
        mCurrentStateTransited = true;
        mCurrentAnim = null;
        cb?.Invoke();
    }

    void CancelLoad()
    {
        if (mLoadTask is { keepWaiting: true }) mLoadTask.Cancel();
        mLoadTask = null;
    }

    void StartLoad()
    {
        var task = this.StartAsyncTask(ATLoadImp());
        if (task == null) return;
        mLoadTask = task;
        task.OnFinish(OnLoadFinish);
    }

    void OnLoadFinish(AsyncTaskBase t)
    {
        if (!ReferenceEquals(t, mLoadTask)) return;
        mLoadTask = null;
        if (t.isSuccess)
        {
            mIsLoaded = true;
            ApplyStateOrAnim();
            return;
        }
        GameLog.Map.FormatWarning("MBDynamicPartBase::OnFinish ----> load fail {0}, {1}", Node.HierarchyPath, t.error);
        // Nothing will be shown, but the request is over: its callback must not wait for a load that never comes.
        OnAnimationOver();
    }

    public void SetShouldLoad(bool value)
    {
        if (mShouldLoad == value) return;
        mShouldLoad = value;
        if (!IsActiveAndEnabled) return;
        if (value)
        {
            if (!mIsLoaded && mLoadTask == null && mCurrentState is { hide: false }) StartLoad();
        }
        else if (mIsLoaded)
        {
            UnloadImp();
            mIsLoaded = false;
        }
    }

    public void SetPause(bool p)
    {
        if (p == mPaused) return;
        mPaused = p;
        OnPauseStateChange();
    }

    public void CheckEnterDefaultState()
    {
        if (mCurrentState != null || define is not { isShowAtStart: true } d || d.states.Length == 0) return;
        TransitState(d.states[0].name, null, true);
    }
}
