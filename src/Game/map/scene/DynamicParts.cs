using System.Collections;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;
using Solvane.Engine.World;

namespace SolvaneMerge;

/// <summary>The kind of art of a dynamic part, which decides the kind component the map adds to it.</summary>
public enum ResourceType
{
    /// <summary>No art: a placeholder gem with the label "name(state)".</summary>
    None = 0,
    Skeleton = 1,
    Animator = 2,
}

public sealed class DynamicPartAnim
{
    public string name = "";
    public string animName = "";
}

public sealed class DynamicPartState
{
    public string name = "";
    public string transitAnim = "";
    public string idleAnim = "";
    /// <summary>The state shows nothing: reaching it releases the part's art.</summary>
    public bool hide;
    public DynamicPartAnim[]? anims;
}

/// <summary>The definition of a dynamic part: its ordered states (the first is the default, a later one ranks higher) and its art.</summary>
public sealed class MBDynamicPartDefine : Component
{
    public DynamicPartState[] states = [];
    public string resource = "";
    public string bundle = "";
    public ResourceType type;
    public bool isShowAtStart;
    /// <summary>Size of the part on the map, in world units (the placeholder draws at this size).</summary>
    public Vector2 size = new(1.2f, 1.2f);
    /// <summary>Colour of the placeholder's gem.</summary>
    public Color tint = new(0.35f, 0.75f, 0.95f);

    public string bundleWithDefault => string.IsNullOrEmpty(bundle) ? "map_school_etc" : bundle;
}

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

/// <summary>
/// The kind of a part without art: a gem with the label "name(state)". Transits take
/// <see cref="transitSeconds"/> (0 = at once); one-shot animations take <see cref="animSeconds"/>.
/// </summary>
public sealed class MBDynamicPartTest : MBDynamicPartBase
{
    public float transitSeconds = 0.4f;
    public float animSeconds = 0.6f;
    Node? mView;
    ShapeRenderer? mGem;
    SpriteRenderer? mPicture;
    WorldLabel? mLabel;
    float mRemaining = -1f;
    int mLabelFor = -1;

    public WorldLabel? label => mLabel;

    protected override IEnumerator ATLoadImp()
    {
        var task = new SimpleAsyncTask();
        yield return task;
        mView = new Node("PlaceHolder", Node);
        mGem = mView.AddComponent<ShapeRenderer>();
        mGem.Shape = ShapeKind.Diamond;
        mGem.Size = define.size;
        mGem.Color = define.tint;
        mGem.SortingLayer = MapSorting.Parts;
        var labelNode = new Node("State", mView) { LocalPosition = new Vector3(0f, -define.size.Y * 0.5f - 0.25f, 0f) };
        mLabel = labelNode.AddComponent<WorldLabel>();
        mLabel.Height = 0.3f;
        mLabel.Color = new Color(0.1f, 0.1f, 0.15f);
        mLabel.SortingLayer = MapSorting.Labels;
        // Where content/art has a picture of a state ("map_parts/fountain_broken.png") it shows instead of the gem.
        mPicture = mView.AddComponent<SpriteRenderer>();
        mPicture.Size = new Vector2(MathF.Max(define.size.X, define.size.Y) * 1.5f);
        mPicture.SortingLayer = MapSorting.Parts;
        mPicture.Enabled = false;
        if (task.isCanceling || task.isCanceled) { UnloadImp(); task.ResolveTaskCancel(); yield break; }
        task.ResolveTaskSuccess();
    }

    protected override void UnloadImp()
    {
        mView?.Destroy();
        mView = null;
        mGem = null;
        mPicture = null;
        mLabel = null;
        mLabelFor = -1;
    }

    protected override void TransitStateImp(DynamicPartState target, bool immediate)
    {
        ShowState(target);
        if (immediate || transitSeconds <= 0f) { mRemaining = -1f; OnAnimationOver(); }
        else mRemaining = transitSeconds;
    }

    protected override void PlayAnimationImp(DynamicPartAnim target) => mRemaining = animSeconds;

    void ShowState(DynamicPartState s)
    {
        if (mView != null) mView.SetActive(!s.hide);
        int index = Array.IndexOf(define.states, s);
        if (mLabel != null && mLabelFor != index)
        {
            mLabelFor = index;
            mLabel.Text = $"{Node.Name}({s.name})";
            var picture = MapArt.Picture(Node, MapArt.Slug(Node.Name) + "_" + s.name);
            if (mPicture != null) { mPicture.Sprite = picture; mPicture.Enabled = picture != null; }
            if (mGem != null) mGem.Enabled = picture == null;
            // A part drawn as itself needs no "name(state)" under it.
            mLabel.Enabled = picture == null;
        }
    }

    protected override void Update()
    {
        if (mRemaining < 0f || isPaused) return;
        mRemaining -= Time.DeltaTime;
        if (mView != null) mView.LocalScale = new Vector3(1f + 0.15f * MathF.Sin(mRemaining * 20f), 1f, 1f);
        if (mRemaining > 0f) return;
        mRemaining = -1f;
        if (mView != null) mView.LocalScale = Vector3.One;
        OnAnimationOver();
    }
}

/// <summary>A timed request to put a part into a state, <see cref="delay"/> seconds after its batch started.</summary>
public sealed class DynamicPartStateFrame
{
    public Node? target;
    public string state = "";
    public float delay;
}

/// <summary>
/// Plays state frames when they are due, merging a new frame with the waiting ones of the same part by
/// priority and due time, and tells whether any play is still running.
/// </summary>
public sealed class DynamicPartStateRunner
{
    readonly List<DynamicPartStateFrame> mFrames = [];
    float mCurrentDelay;
    int mPlayAnimationCount;

    public bool isRunning => mFrames.Count > 0 || mPlayAnimationCount > 0;
    public int waitingCount => mFrames.Count;
    public int playingCount => mPlayAnimationCount;

    public void Insert(DynamicPartStateFrame frame)
    {
        var part = frame.target?.GetComponent<MBDynamicPartBase>();
        for (int i = mFrames.Count - 1; i >= 0; i--)
        {
            var waiting = mFrames[i];
            if (!ReferenceEquals(waiting.target, frame.target) || part == null) continue;
            int a = part.GetStatePriority(frame.state), b = part.GetStatePriority(waiting.state);
            if (a >= b && waiting.delay >= frame.delay) mFrames.RemoveAt(i);
            else if (a < b && waiting.delay <= frame.delay) return;
        }
        if (mFrames.Count == 0) mCurrentDelay = 0f;
        mFrames.Add(frame);
    }

    public void Update(float dt)
    {
        if (mFrames.Count == 0) return;
        mCurrentDelay += dt;
        for (int i = mFrames.Count - 1; i >= 0; i--)
        {
            if (i >= mFrames.Count) continue;
            var f = mFrames[i];
            if (f.delay > mCurrentDelay) continue;
            mFrames.RemoveAt(i);
            Play(f);
        }
    }

    void Play(DynamicPartStateFrame f)
    {
        var part = f.target?.GetComponent<MBDynamicPartBase>();
        if (part == null) return;
        mPlayAnimationCount++;
        bool finished = false;
        void Finish()
        {
            // A callback runs once per request; the guard keeps the count right even if a part misbehaves.
            if (finished) return;
            finished = true;
            mPlayAnimationCount--;
        }
        if (!part.TransitState(f.state, Finish, false)) Finish();
    }

    public void ForceImmediateApply()
    {
        mFrames.Sort((x, y) => x.delay.CompareTo(y.delay));
        foreach (var f in mFrames)
            f.target?.GetComponent<MBDynamicPartBase>()?.TransitState(f.state, null, true);
        mFrames.Clear();
    }
}

/// <summary>The hotspot of a map task, area or plot step: the state frames its completion plays.</summary>
public sealed class MBTaskHotspot : Component
{
    public DynamicPartStateFrame[] stateChanges = [];
}

/// <summary>An ambient-animation spot ("StudentSpot{id}"): the part it animates and the one-shot animations to pick from.</summary>
public sealed class MBAnimHotspot : Component
{
    public MBDynamicPartDefine? target;
    public string[] animNames = [];
}

public enum SlotIndex { Slot1 = 0, Slot2 = 1, Slot3 = 2 }
/// <summary>An authored object slot and the way it faces; kept with the map's content, read by nothing yet.</summary>
public sealed class MBObjSlotDefine : Component
{
    public SlotIndex index;
    public ObjDirection2D dir;
}

/// <summary>Sorting layers of the map's world renderers, lowest first.</summary>
public static class MapSorting
{
    public const int Ground = 0;
    public const int Areas = 10;
    public const int Decorations = 20;
    public const int Parts = 30;
    public const int Markers = 40;
    public const int Labels = 50;
}
