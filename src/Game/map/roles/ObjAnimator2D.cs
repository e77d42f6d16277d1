using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>The logical state an actor shows.</summary>
public enum Animator2DState
{
    Idle = 0,
    Walk = 1,
    Exercise = 2,
    ExerciseEnd = 3,
}

/// <summary>An animation to show: the facing and the bare name (without the facing's prefix).</summary>
public readonly record struct Animation2D(ObjDirection2D dir, string animName);

/// <summary>A world box: centre and half sizes.</summary>
public struct Bounds2D
{
    public Vector3 center;
    public Vector3 extents;

    public readonly Vector3 size => extents * 2f;
}

/// <summary>What draws an actor, as its animator drives it.</summary>
public interface IAnimator2DAgent
{
    string? agentName { get; }
    float colorAlpha { set; }
    Vector3 localPosition { get; set; }
    Node? agentTransform { get; }
    /// <summary>Starts whatever loading the animation needs; repeating the call is harmless.</summary>
    void PrepareAnimation(Animation2D anim);
    /// <summary>True when <see cref="PlayAnimation"/> of the animation shows it at once.</summary>
    bool IsAnimationReady(Animation2D anim);
    /// <summary>Releases loaded assets unless the list holds entries.</summary>
    void UnloadAnimation(List<Animation2D>? whiteList);
    /// <summary>Shows the animation once from its start and calls <paramref name="onOver"/> when it has played through; a later call replaces it.</summary>
    void PlayAnimation(Animation2D anim, Action? onOver);
    void UpdateAnimation(float dt);
    /// <summary>Writes the world box of what is drawn now; leaves it untouched when nothing is drawn.</summary>
    void GetAnimationWorldBounds(ref Bounds2D bounds);
    void SetSorting(SortingRule sorting);
    void SetVisible(bool vis);
    void SetAgentParent(Node? parent);
    void DestroyAgent();
}

/// <summary>A view placed in the map by its authors (or housed by a decoration) that map logic may borrow and drive.</summary>
public interface IAnimator2DAgentExternal : IAnimator2DAgent
{
    int agentTypeId { get; }
    int agentId { get; }
    bool isAgentAvailable { get; }
    bool isAgentLocked { get; }
    bool LockAgent();
    void UnlockAgent();
    int waypointGroup { get; }
    string waypoint { get; }
}

/// <summary>A view that can show a speech bubble over the actor.</summary>
public interface ISpeechBubbleView
{
    void SetBubble(string? text);
}

/// <summary>
/// Decides which animation an actor's view shows: a random ready animation of the logical state, a one-shot
/// (optionally followed by a loop) that reports its end or its interruption, restarted in the new facing when the
/// facing changes. It waits while the view loads what it needs.
/// </summary>
public sealed class ObjAnimator2D : IDisposable
{
    Animation2D? mAnimation;
    Action<bool>? mAnimationCB;
    Animation2D? mLoopAnimation;
    Animation2D? mCurrentAnimation;
    bool mIsWaitingAnimLoad;
    IAnimator2DAgent? mAgent;
    readonly Dictionary<Animator2DState, List<string>> mStateAnims = [];
    Animator2DState mState = Animator2DState.Idle;
    ObjDirection2D mDirection = ObjDirection2D.RightBottom;
    readonly List<string> mScratchReady = [];
    readonly IMapRandom mRandom;
    readonly Action mOnOver;

    public ObjAnimator2D(IAnimator2DAgent agent, IMapRandom? random = null)
    {
        mAgent = agent;
        mRandom = random ?? new SystemMapRandom();
        mOnOver = () => OnAnimationOver(false);
    }

    public IAnimator2DAgent? agent => mAgent;
    public Animator2DState state => mState;
    public ObjDirection2D direction => mDirection;
    public bool isPreparing => mIsWaitingAnimLoad;
    public Animation2D? currentAnimation2D => mCurrentAnimation;
    /// <summary>The animation handed to the view last, with its facing's prefix ("F_walk"); empty when none.</summary>
    public string currentAnimation => mCurrentAnimation is { } a ? SkeletonLifeView.DirAnimName(a.dir, a.animName) : "";
    public string? name => mAgent?.agentName;
    public Node? transform => mAgent?.agentTransform;
    public float alpha { get; private set; } = 1f;
    public string? bubble { get; private set; }

    public Vector3 localPosition
    {
        get => mAgent?.localPosition ?? Vector3.Zero;
        set { if (mAgent != null) mAgent.localPosition = value; }
    }

    public void TransitState(Animator2DState s)
    {
        if (s == mState) return;
        mState = s;
        _PrepareCurrentStateAnimation();
        _CheckPlayCurrentAnimation(false);
    }

    public bool CheckState(Animator2DState s) => s == mState;

    public void SetStateAnimations(Animator2DState s, IEnumerable<string> names)
    {
        if (!mStateAnims.TryGetValue(s, out var list)) mStateAnims[s] = list = [];
        list.Clear();
        list.AddRange(names);
        _PrepareCurrentStateAnimation();
        if (mCurrentAnimation == null) _CheckPlayCurrentAnimation(true);
    }

    public void SetDirection(ObjDirection2D dir)
    {
        if (dir == mDirection) return;
        mDirection = dir;
        _PrepareCurrentStateAnimation();
        if (mAnimation is { } a) mAnimation = a with { dir = dir };
        if (mLoopAnimation is { } l) mLoopAnimation = l with { dir = dir };
        _CheckPlayCurrentAnimation(true);
    }

    /// <summary>Plays <paramref name="animName"/> once, then loops <paramref name="loopAnimName"/> when given; <paramref name="cb"/> hears true when cut short.</summary>
    public void PlayAnimation(string animName, string? loopAnimName, Action<bool>? cb)
    {
        if (mAnimation != null) OnAnimationOver(true);
        mAnimationCB = cb;
        mAnimation = new Animation2D(mDirection, animName);
        mLoopAnimation = string.IsNullOrEmpty(loopAnimName) ? null : new Animation2D(mDirection, loopAnimName);
        _CheckPlayCurrentAnimation(true);
    }

    public void PrepareAnimation(ObjDirection2D dir, string animName) => mAgent?.PrepareAnimation(new Animation2D(dir, animName));

    public void UpdateAnimator(float dt)
    {
        if (mIsWaitingAnimLoad) _CheckPlayCurrentAnimation(false);
        mAgent?.UpdateAnimation(dt);
    }

    void OnAnimationOver(bool interrupt)
    {
        mCurrentAnimation = null;
        mAnimation = null;
        if (!interrupt) _CheckPlayCurrentAnimation(true);
        var cb = mAnimationCB;
        mAnimationCB = null;
        cb?.Invoke(interrupt);
    }

    void _CheckPlayCurrentAnimation(bool prepareIfNotReady)
    {
        if (mAgent == null) return;
        mIsWaitingAnimLoad = true;
        if (mAnimation is { } one)
        {
            PlayOrPrepare(one, prepareIfNotReady);
            return;
        }
        if (mLoopAnimation is { } loop)
        {
            PlayOrPrepare(loop, prepareIfNotReady);
            return;
        }
        if (!mStateAnims.TryGetValue(mState, out var names)) return;
        mScratchReady.Clear();
        foreach (var n in names)
            if (mAgent.IsAnimationReady(new Animation2D(mDirection, n))) mScratchReady.Add(n);
        if (mScratchReady.Count == 0) return;
        mIsWaitingAnimLoad = false;
        // Each ready name weighs 1; nothing remembers the last choice, so a name may follow itself.
        int r = mRandom.Range(0, int.MaxValue);
        var chosen = mScratchReady[r % mScratchReady.Count];
        mScratchReady.Clear();
        _PlayAnimationInner(new Animation2D(mDirection, chosen));
    }

    void PlayOrPrepare(Animation2D anim, bool prepare)
    {
        if (mAgent!.IsAnimationReady(anim))
        {
            mIsWaitingAnimLoad = false;
            _PlayAnimationInner(anim);
        }
        else if (prepare) mAgent.PrepareAnimation(anim);
    }

    void _PlayAnimationInner(Animation2D anim)
    {
        mCurrentAnimation = anim;
        mAgent!.PlayAnimation(anim, mOnOver);
    }

    void _PrepareCurrentStateAnimation()
    {
        if (mAgent == null || !mStateAnims.TryGetValue(mState, out var names)) return;
        foreach (var n in names) mAgent.PrepareAnimation(new Animation2D(mDirection, n));
    }

    public void SetParent(Node? parent) => mAgent?.SetAgentParent(parent);
    public void SetVisible(bool vis) => mAgent?.SetVisible(vis);
    public void SetSorting(SortingRule rule) => mAgent?.SetSorting(rule);

    public void SetColorAlpha(float a)
    {
        alpha = a;
        if (mAgent != null) mAgent.colorAlpha = a;
    }

    /// <summary>A speech bubble over the actor, on views that draw one.</summary>
    public void SetBubble(string? text)
    {
        bubble = text;
        (mAgent as ISpeechBubbleView)?.SetBubble(text);
    }

    public void GetWorldBounds(ref Bounds2D bounds)
    {
        bounds.center = Vector3.Zero;
        bounds.extents = Vector3.Zero;
        mAgent?.GetAnimationWorldBounds(ref bounds);
    }

    public void Dispose()
    {
        if (mAgent == null) return;
        mAgent.DestroyAgent();
        mAgent = null;
    }
}
