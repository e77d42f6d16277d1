using System.Numerics;
using Config;
using EL;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// Lets other components on a part's object put their own version of a state in place of the definition's
/// state of the same name (the name stays, so every query by name keeps working).
/// </summary>
public sealed class MBDynamicPartStateOverrider : Component
{
    public interface IOverrider
    {
        DynamicPartState? GetOverrideState(string state);
    }

    readonly List<IOverrider> mOverrides = [];

    public static MBDynamicPartStateOverrider GetOrCreate(Node node) =>
        node.GetComponent<MBDynamicPartStateOverrider>() ?? node.AddComponent<MBDynamicPartStateOverrider>();

    public void Register(IOverrider o)
    {
        if (mOverrides.Contains(o)) return;
        mOverrides.Add(o);
        OnOverriderChanged();
    }

    public void Unregister(IOverrider o)
    {
        if (mOverrides.Remove(o)) OnOverriderChanged();
    }

    public void OnOverriderChanged() => GetComponent<MBDynamicPartBase>()?.OnStateOverrideChange(this);

    public DynamicPartState? GetOverrideState(string name)
    {
        foreach (var o in mOverrides)
            if (o.GetOverrideState(name) is { } s) return s;
        return null;
    }
}

/// <summary>Which of the player's timed buffs the map shows as held, and the buff a tap describes.</summary>
public interface IMapBuffSource
{
    bool isRunning { get; }
    bool IsHeld(int buffId, bool includeFlying);
    IBuff GetBuff(int buffId);
}

/// <summary>The buffs of the game the display's map belongs to, taken when the source is made.</summary>
public sealed class GameMapBuffSource(global::Game game) : IMapBuffSource
{
    readonly List<IBuff> mScratch = [];
    readonly BuffMan mBuffs = game.GetManager<BuffMan>();

    public bool isRunning => game.isRunning;

    public bool IsHeld(int buffId, bool includeFlying)
    {
        var man = mBuffs;
        mScratch.Clear();
        man.FillBuffForBuffType(mScratch, BuffType.None, 0, includeFlying);
        bool held = false;
        foreach (var b in mScratch) if (b.config?.Id == buffId) { held = true; break; }
        mScratch.Clear();
        return held;
    }

    public IBuff GetBuff(int buffId) => mBuffs.GetBuff(buffId);
}

/// <summary>
/// Shows on the map which timed buffs the player holds: while a buff of an entry is held, the part above
/// puts the entry's version in place of its state of that name and the entry's icon shows. The display's
/// "RewardFly" animation event flies the buff rewards the map holds back; a tap opens the buff information.
/// </summary>
public sealed class MBMapBuffDisplay : Component, MBDynamicPartStateOverrider.IOverrider
{
    public const string kRewardFlyEvent = "RewardFly";
    public const float kFlyIconSize = 150f;

    public sealed class BuffState
    {
        public int buffId;
        public bool includeFlying;
        public DynamicPartState state = new();
        public Node? effectFlyStart;
        public Node? buffStateIcon;

        public override string ToString() => $"{{{buffId}, {includeFlying}, {effectFlyStart?.Name ?? "null"}, {state.name}}}";
    }

    public BuffState[] states = [];
    /// <summary>Where the information window points; without it a tap does nothing.</summary>
    public Node? uiAnchor;
    /// <summary>Where the held buffs are read: the map's game's, handed in when the map is bound to its game; until then none is held.</summary>
    public IMapBuffSource? source { get; set; }
    /// <summary>Turns a map point into the screen point a flight or the information window starts from.</summary>
    public Func<Vector3, Vector3>? toScreen { get; set; }
    /// <summary>The held-back rewards; by default the map root's above the display.</summary>
    public PendingRewardProcessor? pendingRewards { get; set; }
    /// <summary>Flies one reward from a screen point with an icon size.</summary>
    public Action<RewardCommitData, Vector3, float> fly { get; set; } = UIRewardUtility.FlyReward;
    /// <summary>Opens the buff information for a buff, pointing at a screen point.</summary>
    public Action<IBuff, Vector3> openInfo { get; set; } = (buff, at) =>
    {
        if (UIManager.HasInstance) UIManager.Instance.OpenWindow(UIConfig.UIMapBuffInfo, buff, at);
    };

    bool[] mStatesEnable = [];
    MBDynamicPartStateOverrider? mParent;
    SkeletonAnimation? mAnim;
    MBMeshButton? mButton;
    IDisposable? mBuffUpdate;
    readonly List<RewardCommitData> mRewardScratch = [];

    public IReadOnlyList<bool> statesEnable => mStatesEnable;
    public bool isRegistered => mParent != null;

    protected override void Awake()
    {
        mAnim = GetComponent<SkeletonAnimation>();
        mButton = GetComponent<MBMeshButton>() ?? Node.AddComponent<MBMeshButton>();
        mButton.onClick += OnClick;
    }

    protected override void OnDestroy()
    {
        if (mButton != null) mButton.onClick -= OnClick;
    }

    protected override void OnEnable()
    {
        Refresh();
        if (FindDefine() is { } def)
        {
            mParent = MBDynamicPartStateOverrider.GetOrCreate(def.Node);
            mParent.Register(this);
        }
        mBuffUpdate = MessageCenter.Get<MSG.GAME_BUFF_UPDATE>().Subscribe(Refresh);
        if (mAnim != null) mAnim.UserEvent += OnSkeletonEvent;
    }

    protected override void OnDisable()
    {
        mParent?.Unregister(this);
        mParent = null;
        mBuffUpdate?.Dispose();
        mBuffUpdate = null;
        if (mAnim != null) mAnim.UserEvent -= OnSkeletonEvent;
    }

    MBDynamicPartDefine? FindDefine()
    {
        for (var n = Node; n != null; n = n.Parent)
            if (n.GetComponent<MBDynamicPartDefine>() is { } d) return d;
        return null;
    }

    public void Refresh()
    {
        if (states.Length == 0) return;
        if (mStatesEnable.Length != states.Length) mStatesEnable = new bool[states.Length];
        bool changed = false;
        var buffs = source;
        bool running = buffs is { isRunning: true };
        for (int i = 0; i < states.Length; i++)
        {
            var e = states[i];
            bool held = running && buffs!.IsHeld(e.buffId, e.includeFlying);
            if (held == mStatesEnable[i]) continue;
            mStatesEnable[i] = held;
            e.buffStateIcon?.SetActive(held);
            GameLog.Map.FormatTrace("MBSceneBuffHolder::_Refresh ----> state changed {0}", e);
            changed = true;
        }
        if (changed) mParent?.OnOverriderChanged();
    }

    public DynamicPartState? GetOverrideState(string state)
    {
        for (int i = 0; i < states.Length && i < mStatesEnable.Length; i++)
            if (mStatesEnable[i] && states[i].state.name == state) return states[i].state;
        return null;
    }

    void OnSkeletonEvent(TrackEntry entry, SkeletonEventData e)
    {
        GameLog.Map.FormatTrace("MBSceneBuffHolder::_OnSkeletonEvent ----> {0}, {1}, {2}", e.Name, e.String, e.Float);
        if (e.Name == kRewardFlyEvent) TryFlyReward();
    }

    /// <summary>Flies the held-back buff rewards that an entry has a start point for; the others stay held.</summary>
    public void TryFlyReward()
    {
        if ((pendingRewards ?? Node.GetComponentInParent<MBSchoolMap>()?.pendingRewards) is not { } pending) return;
        mRewardScratch.Clear();
        pending.FillPendingRewards(mRewardScratch);
        foreach (var r in mRewardScratch)
        {
            if (r.rewardType != ObjConfigType.Buff) continue;
            BuffState? entry = null;
            foreach (var e in states)
                if (e.effectFlyStart != null && e.buffId == r.rewardId) { entry = e; break; }
            if (entry == null) continue;
            var at = entry.effectFlyStart!.Position;
            fly(r, ScreenPoint(at), kFlyIconSize);
            pending.RemovePendingReward(r);
        }
        mRewardScratch.Clear();
    }

    // Through the main camera unless told otherwise; without a camera the point is kept as it is.
    Vector3 ScreenPoint(Vector3 world)
    {
        if (toScreen != null) return toScreen(world);
        return Node.Engine?.MainCamera is { } cam ? new Vector3(cam.WorldToScreen(world), 0f) : world;
    }

    void OnClick()
    {
        if (source is not { isRunning: true } buffs || uiAnchor == null) return;
        var at = ScreenPoint(uiAnchor.Position);
        foreach (var e in states)
            if (e.buffId > 0) openInfo(buffs.GetBuff(e.buffId), at);
    }
}
