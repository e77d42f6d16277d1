using EL;
using EL.Resource;
using Solvane.Engine.Animation;
using Solvane.Engine.Scene;

namespace SolvaneMerge;

/// <summary>
/// A camera state's hook: when the state it sits on is left, it tells its listeners, with the camera the
/// controller drives (none when its node has no camera) and the state that was left.
/// </summary>
/// <remarks>
/// Each hook object speaks for the controller whose states carry it; a camera animator listens to the hooks of its
/// own controller, so two animated cameras never take each other's exits for their own.
/// </remarks>
public sealed class SBCamera : StateBehaviour
{
    Action<Camera?, AnimatorState>? mOnStateExit;
    readonly Lock mGate = new();

    /// <summary>Listeners of the state exits; adding and removing are safe while another thread changes the list.</summary>
    public event Action<Camera?, AnimatorState> onStateExit
    {
        add { lock (mGate) mOnStateExit += value; }
        remove { lock (mGate) mOnStateExit -= value; }
    }

    public bool hasListeners => mOnStateExit != null;

    public override void OnStateExit(Animator animator, AnimatorState state)
    {
        var listeners = mOnStateExit;
        if (listeners == null) return;
        var camera = (animator.Host as Component)?.Node?.GetComponent<Camera>();
        listeners(camera, state);
    }
}

/// <summary>
/// Plays the main camera's scripted moves through its animation controller: the fly down into the scene (its
/// entry), the fly up out of it, a jump to the end of the entry, a lock to its start, and a home move. The caller of
/// a fly hears true when the entry-tagged state ends; a move started before that ends the earlier caller's wait
/// with false. The fly and home clips can be replaced while the game runs.
/// </summary>
/// <remarks>
/// The controller's data (its states, the "EnterScene" tag, the transitions on the four triggers, the clips) comes
/// from the scene that uses this camera; see <see cref="MapCameraEntry"/> for the map's. Outside a move the
/// controller is disabled and the camera belongs to whoever moves it (gestures, glides).
/// </remarks>
public class MBMainCameraAnimator : MBMutableAnimator
{
    public const string kCameraTriggerEnter = "EnterScene";
    public const string kCameraTriggerFly = "Fly";
    public const string kCameraTriggerLeave = "LeaveScene";
    public const string kCameraTriggerHomeAnim = "HomeAnim";
    /// <summary>The bundle clips named by <see cref="SetCameraAnimation(string)"/> load from.</summary>
    public const string kClipBundle = "scene_common";

    /// <summary>The controller's clips that the fly and the home replacements stand in for.</summary>
    public AnimationClip? oldFlyClip, oldHomeAnimClip;

    Action<bool>? mCurrentCameraFlyCB;
    bool mFlying;
    bool mIsInnerCall;
    readonly List<SBCamera> mHooks = [];
    bool mListening;

    /// <summary>A fly plays: its end (or the next move) is still to come.</summary>
    public bool isPlaying => mFlying;
    /// <summary>The controller drives the camera now.</summary>
    public bool isDriving => animatorComponent is { Enabled: true };

    protected override void Awake()
    {
        base.Awake();
        MBDebug.SetDebugAction(Node, "FlyUp", () => PlayFlyUp(null));
        MBDebug.SetDebugAction(Node, "FlyDown", () => PlayFlyDown(null));
        MBDebug.SetDebugAction(Node, "SetDown", JumpToEnd);
        MBDebug.SetDebugAction(Node, "SetUp", LockToBegin);
    }

    protected override void OnCopied(CopyContext context)
    {
        base.OnCopied(context);
        mCurrentCameraFlyCB = null;
        mFlying = false;
        mIsInnerCall = false;
        mListening = false;
    }

    /// <summary>Plays <paramref name="controller"/> on the camera; the controller waits, disabled, for the first move.</summary>
    public void UseController(Animator controller)
    {
        StopListening();
        SetController(controller);
        if (animatorComponent is { } c) c.Enabled = false;
        if (IsActiveAndEnabled) StartListening();
    }

    protected override void OnEnable() => StartListening();
    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        mCurrentCameraFlyCB = null;
    }

    void StartListening()
    {
        if (mListening || animator is not { } a) return;
        mListening = true;
        mHooks.Clear();
        foreach (var s in a.States)
            foreach (var b in s.Behaviours)
                if (b is SBCamera hook && !mHooks.Contains(hook)) mHooks.Add(hook);
        foreach (var h in mHooks) h.onStateExit += OnCameraStateExit;
    }

    void StopListening()
    {
        if (!mListening) return;
        mListening = false;
        foreach (var h in mHooks) h.onStateExit -= OnCameraStateExit;
        mHooks.Clear();
    }

    public void SetCameraAnimation(AnimationClip clip)
    {
        if (oldFlyClip == null) return;
        SetAnimationClip(oldFlyClip, clip);
        CheckApply();
    }

    /// <summary>Loads the clip <paramref name="name"/> and flies with it once it is in; a clip that fails to load leaves the old one.</summary>
    public SimpleResultedAsyncTask<AnimationClip>? SetCameraAnimation(string name) =>
        oldFlyClip == null ? null : LoadAndSetAnimationClip(oldFlyClip, kClipBundle, name);

    /// <summary>Puts the camera at the start of the entry at once, then flies it down into the scene; <paramref name="cb"/> hears true at the end.</summary>
    public void PlayFlyDown(Action<bool>? cb) => Play(kCameraTriggerLeave, kCameraTriggerEnter, cb);

    /// <summary>Puts the camera at the end of the entry at once, then flies it up out of the scene.</summary>
    public void PlayFlyUp(Action<bool>? cb) => Play(kCameraTriggerEnter, kCameraTriggerFly, cb);

    void Play(string jumpTrigger, string playTrigger, Action<bool>? cb)
    {
        TriggerCB(false);
        if (animatorComponent is not { } c) return;
        mIsInnerCall = true;
        try
        {
            c.Enabled = true;
            c.Step(1f);
            TriggerAnimator(jumpTrigger);
            FastForward(c);
        }
        finally { mIsInnerCall = false; }
        mCurrentCameraFlyCB = cb;
        mFlying = true;
        c.Enabled = true;
        TriggerAnimator(playTrigger);
    }

    /// <summary>Puts the camera at the end of the entry at once and lets it be.</summary>
    public void JumpToEnd()
    {
        TriggerCB(false);
        if (animatorComponent is not { } c) return;
        mIsInnerCall = true;
        try
        {
            c.Enabled = true;
            TriggerAnimator(kCameraTriggerEnter);
            FastForward(c);
        }
        finally { mIsInnerCall = false; }
        c.Enabled = false;
    }

    public void LockToBegin()
    {
        TriggerCB(false);
        if (animatorComponent is not { } c) return;
        c.Enabled = true;
        TriggerAnimator(kCameraTriggerLeave);
    }

    public void PlayHomeAnim(AnimationClip clip)
    {
        if (oldHomeAnimClip != null) SetAnimationClip(oldHomeAnimClip, clip);
        CheckApply();
        if (animatorComponent is not { } c) return;
        c.Enabled = true;
        TriggerAnimator(kCameraTriggerHomeAnim);
    }

    public void TriggerCB(bool success)
    {
        var cb = mCurrentCameraFlyCB;
        mCurrentCameraFlyCB = null;
        mFlying = false;
        cb?.Invoke(success);
    }

    // The controller runs through the triggered transition and the state it leads to within this call.
    static void FastForward(AnimatorComponent c)
    {
        var a = c.Animator;
        a.Speed = 1_000_000f;
        c.Step(10f);
        c.Step(10f);
        a.Speed = 1f;
    }

    void OnCameraStateExit(Camera? camera, AnimatorState state)
    {
        if (mIsInnerCall || state.Tag != kCameraTriggerEnter) return;
        GameLog.Scene.Here().Debug("the camera's entry ended");
        TriggerCB(true);
        if (animatorComponent is { } c) c.Enabled = false;
    }
}
