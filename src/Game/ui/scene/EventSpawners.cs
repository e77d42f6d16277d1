/*
 * Turns moments in an animation into object and parameter changes. The spawners share one path: an
 * event handler finds the template and hands it to _GenObj, which creates or restarts the copy,
 * and DoUpdate, run by TickManager, counts its life down and destroys it. A clip event carries its
 * template, while a skeletal event only names one, so that spawner queues a load and spawns when
 * it ends. After a change to either list CheckAddOrRemoveUpdate must run, since it schedules the
 * tick. Separate small classes set animator parameters or destroy the node when an action index
 * changes or a state is entered.
 */
using EL;
using EL.Resource;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Spawns short-lived children from templates at moments marked in an animation. A template has at most one live copy:
/// a second event for it restarts that copy's life and trigger. The spawner ticks only while something lives or loads.
/// </summary>
public abstract class EventObjGenBase : Component
{
    public sealed class ObjData
    {
        public Node template = null!;
        public Node obj = null!;
        /// <summary>
        /// Seconds left, counted down in DoUpdate; a repeated event for the template sets it
        /// afresh.
        /// </summary>
        public float life;
    }

    protected readonly List<ObjData> mObjs = new();
    bool mIsUpdating;
    /// <summary>
    /// One cached delegate serves both Schedule and Unschedule.
    /// </summary>
    Action<float>? mTick;

    public IReadOnlyList<ObjData> spawned => mObjs;
    public bool isUpdating => mIsUpdating;

    /// <summary>
    /// Says whether the tick is wanted. A subclass with work of its own widens this, as the
    /// skeletal spawner does for its pending loads.
    /// </summary>
    protected virtual bool isNeedUpdate => mObjs.Count > 0;

    /// <summary>Switches the spawner that fits the object (a skeletal one, else a clip one), adding it when asked.</summary>
    public static void SetEnable(Node go, bool enable, bool createIfNotExists)
    {
        // The skeleton is tested first, so an object with both kinds gets the skeletal spawner;
        // one with neither is left alone.
        if (go.GetComponent<SkeletonAnimation>() != null) Switch<SkeletonObjGen>(go, enable, createIfNotExists);
        else if (go.GetComponent<AnimatorComponent>() != null) Switch<AnimatorObjGen>(go, enable, createIfNotExists);
    }

    static void Switch<T>(Node go, bool enable, bool create) where T : EventObjGenBase, new()
    {
        var gen = go.GetComponent<T>();
        // Adding happens only when enabling with create set; disabling an object that has no
        // spawner does nothing.
        if (enable && (gen != null || create)) (gen ?? go.AddComponent<T>()).Enabled = true;
        else if (gen != null) gen.Enabled = false;
    }

    public virtual void Clear()
    {
        for (int i = mObjs.Count - 1; i >= 0; i--) mObjs[i].obj.Destroy();
        mObjs.Clear();
        CheckAddOrRemoveUpdate();
    }

    protected virtual void DoUpdate(float dt)
    {
        // Walks backwards because RemoveAt shifts the later entries down.
        for (int i = mObjs.Count - 1; i >= 0; i--)
        {
            mObjs[i].life -= dt;
            // A copy goes only once its life is below zero: a life of 0.5 with ticks of 0.25 reads
            // 0.25, then 0, and ends on the third tick.
            if (mObjs[i].life >= 0f) continue;
            mObjs[i].obj.Destroy();
            mObjs.RemoveAt(i);
            CheckAddOrRemoveUpdate();
        }
    }

    /// <summary>
    /// Returns the live copy of the template, making one if there is none. The bias is how many
    /// seconds late the spawn is, and the copy's animation starts that far in, to stay in step with
    /// the animation that asked for it.
    /// </summary>
    public Node _GenObj(Node template, float life, string? objAnimation, float triggerTimeBias)
    {
        var data = mObjs.Find(d => d.template == template);
        if (data == null)
        {
            var obj = Node.Instantiate(template, Node, worldPositionStays: false);
            // Set from the template's local values, so the copy sits under the spawner as the
            // template sits under its own parent. An existing copy is not moved back on a repeat.
            obj.LocalPosition = template.LocalPosition;
            obj.LocalRotation = template.LocalRotation;
            obj.LocalScale = template.LocalScale;
            data = new ObjData { template = template, obj = obj };
            mObjs.Add(data);
        }
        data.life = life;
        if (!string.IsNullOrEmpty(objAnimation) && data.obj.GetComponent<AnimatorComponent>() is { } anim)
        {
            var a = anim.Animator;
            if (a.ParameterType(objAnimation) == AnimatorParameterType.Trigger) a.SetTrigger(objAnimation);
            // A zero-length update lets the animator act on the trigger before CurrentState is
            // read, so that the state entered is the one that gets shifted.
            a.Update(0f);
            if (a.CurrentState is { } state)
            {
                float length = state.Clip?.Length ?? 0f;
                // Play takes a fraction of the clip: 0.1 s late in a 0.5 s clip starts at 0.2. A
                // state with no clip or an empty one starts at 0, which avoids dividing by zero.
                a.Play(state.Name, length > 0f ? triggerTimeBias / length : 0f);
            }
            a.Update(0f);
        }
        CheckAddOrRemoveUpdate();
        return data.obj;
    }

    /// <summary>
    /// Brings the schedule in line with isNeedUpdate and does nothing when they already agree, so
    /// it may be called freely. Without an engine it leaves mIsUpdating as it is, and a later call,
    /// such as the one in OnEnable, settles it.
    /// </summary>
    protected void CheckAddOrRemoveUpdate()
    {
        bool need = isNeedUpdate;
        if (need == mIsUpdating || Node?.Engine == null) return;
        mTick ??= DoUpdate;
        if (need) TickManager.Instance.Schedule(mTick);
        else TickManager.Instance.Unschedule(mTick);
        mIsUpdating = need;
    }

    protected override void OnEnable() => CheckAddOrRemoveUpdate();
    protected override void OnDisable() => Clear();
    protected override void OnDestroy()
    {
        // Takes a tick that is still scheduled off TickManager, which would otherwise go on
        // calling a destroyed spawner.
        if (mIsUpdating && mTick != null && Node.Engine != null) TickManager.Instance.Unschedule(mTick);
    }
}

/// <summary>
/// The spawner of clip animations: the animator on its node fires "Gen" events that name the template, the life and
/// the trigger for the copy. It also takes the replayed form (the event and a time in the clip) when clips are swapped.
/// </summary>
public sealed class AnimatorObjGen : EventObjGenBase, IAnimationEventReceiver
{
    public const string kEventName = "Gen";
    AnimationEventHandlers? mHandlers;

    /// <summary>
    /// Built on first use. Both overloads of Gen are registered under the same name, the plain one
    /// for events as they fire and the timed one for a replay that supplies its own clip time.
    /// </summary>
    public AnimationEventHandlers AnimationEvents => mHandlers ??= new AnimationEventHandlers().On(kEventName, Gen).OnTimed(kEventName, Gen);

    public void Gen(AnimationEvent ev)
    {
        if (!IsActiveAndEnabled) return;
        if (ev.ObjectReferenceParameter is not Solvane.Engine.Scene.Node)
        {
            GameLog.Scene.FormatWarning("AnimatorObjGen.Gen ----> no object, don't gen");
            return;
        }
        float triggerTime = 0f;
        if (ev.IsFiredByAnimator)
        {
            // Example: in a looping clip of 2 s with the event at 0.5 s, a normalised time of 3.3
            // gives 6.6 s. That is 6.1 s past the event, which the remainder cuts to 0.1 s, so the
            // trigger time becomes 0.6 s.
            triggerTime = ev.StateNormalizedTime * ev.ClipLength;
            // In a looping state the normalised time counts the loops played; the lateness is within this loop.
            if (ev.Clip is { Loop: true } && ev.ClipLength > 0f && triggerTime - ev.Time >= ev.ClipLength)
                triggerTime = ev.Time + (triggerTime - ev.Time) % ev.ClipLength;
        }
        Gen(ev, triggerTime);
    }

    public void Gen(AnimationEvent ev, float triggerTime)
    {
        if (ev.ObjectReferenceParameter is not Solvane.Engine.Scene.Node template)
        {
            GameLog.Scene.FormatWarning("AnimatorObjGen.Gen ----> no object, don't gen");
            return;
        }
        GameLog.Scene.FormatTrace("AnimatorObjGen.Gen ----> generate object, time {0}-{1}", triggerTime, ev.Time);
        // The float parameter is the life, the string the trigger, and the difference of the two
        // times the lateness.
        _GenObj(template, ev.FloatParameter, ev.StringParameter, triggerTime - ev.Time);
    }
}

/// <summary>The spawner of skeletal animations: a "Gen" event's text "group:asset[:trigger]" names the template to load.</summary>
public sealed class SkeletonObjGen : EventObjGenBase
{
    public const string kEventName = "Gen";
    public const string kDefaultTrigger = "play";

    /// <summary>
    /// A spawn waiting for its template. It keeps the track and its time at the event, so the time
    /// spent loading can be worked out later.
    /// </summary>
    public readonly record struct LoadRequest(ResourceAsyncTask loader, float life, string anim, float startTrackTime, TrackEntry track);

    readonly List<LoadRequest> mRequests = new();
    SkeletonAnimation? mAnim;

    public int pendingLoads => mRequests.Count;

    protected override bool isNeedUpdate => base.isNeedUpdate || mRequests.Count > 0;

    protected override void Awake() => mAnim = GetComponent<SkeletonAnimation>();

    protected override void OnEnable()
    {
        if (mAnim != null) mAnim.UserEvent += OnUserDefinedEvent;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (mAnim != null) mAnim.UserEvent -= OnUserDefinedEvent;
        base.OnDisable();
    }

    public void OnUserDefinedEvent(TrackEntry entry, SkeletonEventData e)
    {
        GameLog.Scene.Here().FormatTrace("{0}, {1}, {2}", e.Name, e.String, e.Float);
        if (e.Name != kEventName) return;
        // "fx:spark" loads spark from group fx with the trigger "play", and "fx:spark:hit" uses
        // "hit". Text without a colon is ignored. A trailing colon gives an empty trigger, and
        // _GenObj then leaves the copy's animator alone.
        var parts = (e.String ?? string.Empty).Split(':');
        if (parts.Length < 2) return;
        mRequests.Add(new LoadRequest(ResManager.LoadAsset<Node>(parts[0], parts[1]), e.Float,
            parts.Length > 2 ? parts[2] : kDefaultTrigger, entry.TrackTime, entry));
        CheckAddOrRemoveUpdate();
    }

    public override void Clear()
    {
        // The requests must go first: the base ends by checking isNeedUpdate, which would still be
        // true with loads pending and would keep the tick running.
        mRequests.Clear();
        base.Clear();
    }

    protected override void DoUpdate(float dt)
    {
        // Existing copies age first, so a copy spawned below does not lose this tick's time from
        // its life.
        base.DoUpdate(dt);
        // The index moves on only past a load that is still waiting; removing a finished one
        // brings the next into its place.
        for (int i = 0; i < mRequests.Count;)
        {
            var r = mRequests[i];
            if (r.loader.keepWaiting) { i++; continue; }
            mRequests.RemoveAt(i);
            CheckAddOrRemoveUpdate();
            if (r.loader.isSuccess && r.loader.GetAsset<Node>() is { } template)
                _GenObj(template, r.life, r.anim, MathF.Max(0f, r.track.TrackTime - r.startTrackTime));
            else
                GameLog.Scene.Here().FormatWarning("load {0}:{1} failed", r.loader.group, r.loader.assetName);
        }
    }
}

/// <summary>Turns an action index into a change of an animator parameter; the same index again does nothing.</summary>
public sealed class MBAnimatorTrigger : Component
{
    public sealed class MBAnimatorTriggerAction
    {
        public string paramName = string.Empty;
        public float floatValue;
        public bool boolValue;
        public int intValue;
    }

    public AnimatorComponent? target;
    public int action = -1;
    public MBAnimatorTriggerAction[]? actions;
    int mLastAction = -1;

    public void Reset()
    {
        // Makes both indexes equal, so nothing is applied now, and the action played last can be
        // played again. The animator's parameters stay as they are.
        action = -1;
        mLastAction = -1;
    }

    protected override void Update()
    {
        if (action == mLastAction) return;
        GameLog.Scene.FormatTrace("MBAnimatorTrigger ----> play action {0}", action);
        Apply(action);
    }

    void Apply(int index)
    {
        // Recorded before the checks, so an index out of range or a missing target is not tried
        // again in each frame.
        mLastAction = index;
        if (index < 0 || actions == null || index >= actions.Length || target == null) return;
        var act = actions[index];
        var a = target.Animator;
        // The parameter's type in the animator decides which of the action's values is used.
        switch (a.ParameterType(act.paramName))
        {
            case AnimatorParameterType.Float: a.SetFloat(act.paramName, act.floatValue); break;
            case AnimatorParameterType.Int: a.SetInt(act.paramName, act.intValue); break;
            case AnimatorParameterType.Bool: a.SetBool(act.paramName, act.boolValue); break;
            case AnimatorParameterType.Trigger:
                a.ResetTrigger(act.paramName);
                a.SetTrigger(act.paramName);
                break;
        }
    }
}

/// <summary>Keeps the animator's state over the object being switched off (this engine's animators keep it anyway).</summary>
public sealed class MBAnimatorSafeDefault : Component
{
    AnimatorComponent? mCachedAnimator;

    public AnimatorComponent? animator => mCachedAnimator;

    protected override void Awake() => mCachedAnimator = GetComponent<AnimatorComponent>();
}

/// <summary>Destroys the animated object when its state is entered.</summary>
public sealed class SBAutoDestroy : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        // A host that is no component, or has no node, leaves nothing to destroy.
        if (animator.Host is not Component { Node: { } node }) return;
        GameLog.Scene.FormatTrace("SBAutoDestory ----> destroy {0}", node.Name);
        node.Destroy();
    }
}

/// <summary>Picks a weighted random blend value for a float parameter when its state is entered.</summary>
public sealed class SBRandomBlendTree : StateBehaviour
{
    public string varName = string.Empty;
    public float[] weights = [];
    /// <summary>A uniform value in [0, 1]; the game's random source by default.</summary>
    public Func<float> random = () => GlobalRandom.Range(0, 1_000_001) / 1_000_000f;

    /// <summary>
    /// Takes the weights off a point on their total until it is used up. With weights 1, 2, 1 and
    /// uniform 0.5 the point is 2, then 1, then -1, so index 1 is picked. An empty array, or a rest
    /// left by rounding, gives 0.
    /// </summary>
    public static int Pick(float[] weights, float uniform)
    {
        float r = weights.Sum() * uniform;
        for (int i = 0; i < weights.Length; i++)
        {
            r -= weights[i];
            if (r <= 0f) return i;
        }
        return 0;
    }

    public override void OnStateEnter(Animator animator, AnimatorState state)
    {
        int index = Pick(weights, random());
        GameLog.Scene.FormatTrace("SBRandomBlendTree for {0}, use index {1}", (animator.Host as Component)?.Node?.Name, index);
        // Spreads the indexes evenly over 0 to 1: three weights give 0, 0.5 and 1. Max keeps a
        // single weight from dividing by zero.
        if (animator.HasParameter(varName)) animator.SetFloat(varName, index / (float)Math.Max(weights.Length - 1, 1));
    }
}
