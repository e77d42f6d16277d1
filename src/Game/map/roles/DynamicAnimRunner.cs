using EL;

namespace SolvaneMerge;

/// <summary>
/// The map's ambient animations and interactions: parts registered by id play a random one-shot of their
/// current state after a random pause, and characters reaching a waypoint play an interaction on a part.
/// Every interaction ends with exactly one callback.
/// </summary>
public sealed class DynamicAnimRunner
{
    public interface IInteractAct
    {
        string wayPoint { get; }
        int lifeInMapId { get; }
        int dynId { get; }
        string animName { get; }
        bool isHideSelf { get; }
    }

    public sealed class InteractAct : IInteractAct
    {
        internal string _posName = "";
        internal int _lifeInMapId;
        internal int _dynId;
        internal bool _hideSelf;
        internal string? _animName;
        internal string? _fromState;
        internal string? _toState;

        public string wayPoint => _posName;
        public int lifeInMapId => _lifeInMapId;
        public int dynId => _dynId;
        public string animName => _animName ?? _toState ?? "";
        public bool isHideSelf => _hideSelf;
        /// <summary>The interaction for a log line: waypoint, character type, part, hide flag, then what it plays.</summary>
        public override string ToString() => _animName != null
            ? $"{_posName},{_lifeInMapId},{_dynId},{_hideSelf}, play {_animName}"
            : $"{_posName},{_lifeInMapId},{_dynId},{_hideSelf}, state {_fromState} -> {_toState}";
    }

    public sealed class DynamicAnimStub
    {
        public int id;
        /// <summary>The definition whose object carries the part; the part is looked up on it until found.</summary>
        public MBDynamicPartDefine? spot;
        public MBDynamicPartBase? part;
        public string[] autoAnimNames = [];
        public float playCounter = -1f;
        public float maxTime, minTime;
    }

    readonly List<DynamicAnimStub> mStubs = [];
    readonly List<InteractAct> mInteracts = [];
    readonly List<string> mScratch = [];
    readonly IMapRandom mRandom;

    public DynamicAnimRunner(IMapRandom? random = null) => mRandom = random ?? new SystemMapRandom();

    public IReadOnlyList<DynamicAnimStub> stubs => mStubs;

    public void AddDyn(int id, float maxTime, float minTime, MBDynamicPartBase part, string[]? autoAnimNames)
    {
        if (FindStub(id) != null) return;
        GameLog.Map.FormatTrace("DynamicAnimRunner::AddAnim ----> add {0}@{1}", part.Node?.Name, id);
        mStubs.Add(new DynamicAnimStub { id = id, part = part, maxTime = maxTime, minTime = minTime, autoAnimNames = autoAnimNames ?? [] });
    }

    /// <summary>
    /// The part known by <paramref name="id"/> (a decoration built at run time): a part already known by that id is
    /// replaced, keeping no pause of its own (a decoration has no ambient animations of its own).
    /// </summary>
    public void SetDyn(int id, MBDynamicPartBase part)
    {
        if (FindStub(id) is { } stub)
        {
            stub.part = part;
            stub.playCounter = -1f;
            return;
        }
        AddDyn(id, 99999f, 99999f, part, null);
    }

    /// <summary>Forgets <paramref name="part"/> (a decoration taken off the map): its id no longer finds it.</summary>
    public void RemoveDyn(MBDynamicPartBase part) => mStubs.RemoveAll(s => ReferenceEquals(s.part, part));

    /// <summary>
    /// An ambient-animation spot: its part plays one of the spot's animations after each pause. A spot whose target
    /// has no part yet is kept, and its part is looked up at each update until it has one.
    /// </summary>
    public void AddAnim(int id, float maxTime, float minTime, MBAnimHotspot hotspot)
    {
        if (FindStub(id) != null) return;
        var def = hotspot.target;
        if (def?.Node.GetComponent<MBDynamicPartBase>() is { } part)
        {
            AddDyn(id, maxTime, minTime, part, hotspot.animNames);
            FindStub(id)!.spot = def;
            return;
        }
        GameLog.Map.FormatTrace("DynamicAnimRunner::AddAnim ----> add {0}@{1}", def?.Node.Name, id);
        mStubs.Add(new DynamicAnimStub { id = id, spot = def, maxTime = maxTime, minTime = minTime, autoAnimNames = hotspot.animNames ?? [] });
    }

    DynamicAnimStub? FindStub(int id)
    {
        foreach (var s in mStubs) if (s.id == id) return s;
        return null;
    }

    public bool HasAnim(int id) => FindStub(id) != null;

    public void Update(float dt)
    {
        foreach (var s in mStubs)
        {
            if (s.part == null && s.spot is { IsDestroyed: false } spot) s.part = spot.Node.GetComponent<MBDynamicPartBase>();
            if (s.part is not { IsDestroyed: false } part) continue;
            if (!part.isInAnimation && s.playCounter < 0f) s.playCounter = mRandom.Range(MathF.Min(s.minTime, s.maxTime), MathF.Max(s.minTime, s.maxTime));
            if (part.isInAnimation && s.playCounter >= 0f) s.playCounter = -1f;
            if (s.playCounter > 0f)
            {
                s.playCounter -= dt;
                if (s.playCounter <= 0f) PlayStub(s, null);
            }
        }
    }

    bool PlayStub(DynamicAnimStub s, Action? cb)
    {
        mScratch.Clear();
        if (MapUtility.FillAvaliableAnimation(s.part!, s.autoAnimNames, mScratch) == 0)
        {
            s.playCounter = mRandom.Range(MathF.Min(s.minTime, s.maxTime), MathF.Max(s.minTime, s.maxTime));
            cb?.Invoke();
            return false;
        }
        var name = mScratch[mRandom.Range(0, mScratch.Count)];
        mScratch.Clear();
        s.part!.PlayAnimation(name, cb);
        s.playCounter = -1f;
        return true;
    }

    public void AddInteractAnimation(int dynId, int lifeInMapId, string pos, string animName, bool hideSelf)
    {
        foreach (var a in mInteracts)
            if (a._dynId == dynId && a._lifeInMapId == lifeInMapId && a._posName == pos && a._animName == animName) return;
        mInteracts.Add(new InteractAct { _dynId = dynId, _lifeInMapId = lifeInMapId, _posName = pos, _animName = animName, _hideSelf = hideSelf });
    }

    public void AddInteractTransit(int dynId, int lifeInMapId, string pos, string fromState, string toState, bool hideSelf)
    {
        foreach (var a in mInteracts)
            if (a._dynId == dynId && a._lifeInMapId == lifeInMapId && a._posName == pos && a._fromState == fromState && a._toState == toState) return;
        mInteracts.Add(new InteractAct { _dynId = dynId, _lifeInMapId = lifeInMapId, _posName = pos, _fromState = fromState, _toState = toState, _hideSelf = hideSelf });
    }

    public IInteractAct? TryGetInteractAnim(string pos, int lifeInMapId)
    {
        foreach (var a in mInteracts) if (a._posName == pos && a._lifeInMapId == lifeInMapId) return a;
        return null;
    }

    public bool CanPlayInteract(IInteractAct act)
    {
        if (act is not InteractAct a || FindStub(a._dynId)?.part is not { IsDestroyed: false } part) return false;
        if (a._animName != null && part.CanPlayAnimation(a._animName)) return true;
        return a._toState != null && part.currentState == a._fromState && part.HasState(a._toState);
    }

    public void PlayInteract(IInteractAct act, Action cb)
    {
        var a = (InteractAct)act;
        if (FindStub(a._dynId) is not { } stub)
        {
            GameLog.Map.FormatWarning("DynamicAnimRuner::PlayAnimation ----> no dyn {0}, requested: {1}", a._dynId, a.animName);
            cb();
            return;
        }
        if (stub.part is not { IsDestroyed: false } part)
        {
            GameLog.Map.FormatWarning("DynamicAnimRuner::PlayAnimation ----> no anim {0},{1}", a._dynId, a.animName);
            cb();
            return;
        }
        bool ok = a._animName == null ? part.TransitState(a._toState!, cb, false) : part.PlayAnimation(a._animName, cb);
        if (!ok) cb();
    }

    public void WalkInteract(Action<IInteractAct> cb)
    {
        foreach (var a in mInteracts) cb(a);
    }

    /// <summary>Every interaction in registration order (a list, so walking it allocates nothing).</summary>
    public List<InteractAct> interacts => mInteracts;
}

/// <summary>
/// Moves a part from one state to another by itself once it has rested in <see cref="fromState"/> for
/// <see cref="delay"/> seconds, or (no delay, a character type) when that character reaches <see cref="waypoint"/>.
/// A timed change ticks from the tick manager from its start until it is destroyed.
/// </summary>
public sealed class MBDynamicPartChange : Solvane.Engine.Scene.Component
{
    public int npcId;
    public string waypoint = "";
    public int waypointGroup;
    public string fromState = "";
    public string toState = "";
    public float delay;
    MBDynamicPartBase? mPart;
    int mDelayPhase;
    float mCountDown;
    TickManager? mTicker;
    Action<float>? mTick;

    public int phase => mDelayPhase;

    /// <summary>Whether the tick manager calls this change every frame.</summary>
    public bool isScheduled => mTicker != null;

    // Started rather than awoken: the map sets the fields right after adding the component.
    protected override void Start()
    {
        if (delay <= 0f) return;
        mTick ??= Tick;
        mTicker = TickManager.Instance;
        mTicker.Schedule(mTick);
    }

    protected override void OnDestroy()
    {
        if (mTicker != null && mTick != null) mTicker.Unschedule(mTick);
        mTicker = null;
    }

    /// <summary>One tick of the timed change with the frame's seconds.</summary>
    public void Tick(float dt)
    {
        mPart ??= GetComponent<MBDynamicPartBase>();
        if (mPart == null) return;
        bool resting = mPart.currentState == fromState && mPart.currentStateTransited;
        if (mDelayPhase == 0)
        {
            if (!resting) return;
            mDelayPhase = 1;
            mCountDown = delay;
            return;
        }
        if (!resting)
        {
            mDelayPhase = 0;
            return;
        }
        mCountDown -= dt;
        if (mCountDown <= 0f) mPart.TransitState(toState, null, false);
    }
}
