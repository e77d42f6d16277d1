using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using Solvane.Engine.World;

namespace SolvaneMerge;

// Small components that scenes and windows put on objects for one job each. They run on the frame
// update; the static helpers add them where they are missing.

/// <summary>Destroys its object once <see cref="mCountDown"/> seconds of game time (scaled) have passed.</summary>
public sealed class MBAutoDestroy : Component
{
    public float mCountDown;

    /// <summary>Adds a new count-down to <paramref name="go"/> (also when it already has one).</summary>
    public static MBAutoDestroy DestroyAfterSeconds(Node go, float seconds)
    {
        var c = go.AddComponent<MBAutoDestroy>();
        c.mCountDown = seconds;
        return c;
    }

    protected override void Update()
    {
        mCountDown -= Time.DeltaTime;
        if (mCountDown <= 0f) Node.Destroy();
    }
}

/// <summary>A sign that keeps the pose it had towards an unrotated camera: each frame its rotation is the main camera's times the locked one.</summary>
public sealed class MBBulletin : Component
{
    public Quaternion mFixedRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    protected override void Awake() => Lock(Node.Rotation);

    public void Lock(Quaternion rot)
    {
        mFixedRotation = rot;
        Apply();
    }

    protected override void Update() => Apply();

    void Apply()
    {
        if (Node.Engine?.MainCamera is { } cam && Component.IsAlive(cam))
            Node.Rotation = cam.Node.Rotation * mFixedRotation;
    }
}

/// <summary>
/// The frame-time display: "{ms} ms ({fps} fps)" in dark blue in the upper left, smoothed over about ten frames
/// of unscaled time. One per game, on a canvas layer of its own that outlives scene changes.
/// </summary>
public sealed class MBFpsCounter : Component
{
    public const string kName = "MBFpsCounter";
    public float deltaTime;
    Text? mText;

    public string label => string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);

    static Node Layer(EngineLoop engine) => engine.Canvas.GetOrCreateLayer(kName);

    /// <summary>The counter of the running game, or none.</summary>
    public static MBFpsCounter? Find(EngineLoop engine) => Layer(engine).Find(kName)?.GetComponent<MBFpsCounter>();

    /// <summary>Makes the counter when missing (enable) or removes it at once (disable).</summary>
    public static void SetEnable(bool enable)
    {
        var engine = FrameworkRuntime.engine;
        var existing = Layer(engine).Find(kName);
        if (enable)
        {
            if (existing != null) return;
            var node = Node.CreateUI(kName, Layer(engine));
            node.RectTransform!.Stretch();
            node.AddComponent<MBFpsCounter>();
        }
        else if (existing != null)
        {
            existing.SetParent(null);
            existing.Destroy();
        }
    }

    protected override void Awake()
    {
        var node = Node.CreateUI("Label", Node);
        var rt = node.RectTransform!;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0f, 1f);
        mText = node.AddComponent<Text>();
        mText.Color = UIPalette.Debug.Label;
        mText.Alignment = TextAlignment.UpperLeft;
    }

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (mText == null) return;
        // The rect and the font size follow the screen: 2 % of its height.
        int size = Math.Max(1, Engine.Screen.Height * 2 / 100);
        float scale = Engine.Canvas.ScaleFactor <= 0f ? 1f : Engine.Canvas.ScaleFactor;
        mText.Node.RectTransform!.SizeDelta = new Vector2(0f, size / scale);
        mText.FontSize = size / scale;
        mText.Value = label;
    }
}

/// <summary>
/// Shows an object for a while. The callback hears (object, true) when the time ran out (or a new
/// <see cref="Show"/> replaced it) and (object, false) when someone else hid the object first.
/// </summary>
public sealed class MBHideAfter : Component
{
    public float countDown;
    Action<Node, bool>? mCB;

    public static MBHideAfter Show(float count, Node go, Action<Node, bool>? cb)
    {
        var c = go.GetComponent<MBHideAfter>() ?? go.AddComponent<MBHideAfter>();
        var pending = c.mCB;
        c.mCB = null;
        pending?.Invoke(go, true);
        c.mCB = cb;
        c.countDown = count;
        go.SetActive(true);
        return c;
    }

    protected override void Update()
    {
        countDown -= Time.DeltaTime;
        if (countDown >= 0f) return;
        var cb = mCB;
        mCB = null;
        cb?.Invoke(Node, true);
        Node.SetActive(false);
    }

    protected override void OnDisable()
    {
        var cb = mCB;
        mCB = null;
        cb?.Invoke(Node, false);
    }
}

/// <summary>A click target on a scene object; a tap on it or on an object below it raises <see cref="onClick"/>.</summary>
public sealed class MBMeshButton : Component
{
    public event Action? onClick;
    public bool interactable { get; set; } = true;

    /// <summary>
    /// The scene's tap on <paramref name="hit"/>: the nearest button on it or above it that takes taps gets the click.
    /// Returns the button clicked, or none.
    /// </summary>
    public static MBMeshButton? Tap(Node? hit)
    {
        for (var n = hit; n != null; n = n.Parent)
        {
            var b = n.GetComponent<MBMeshButton>();
            if (b is { interactable: true, IsActiveAndEnabled: true })
            {
                b.Click();
                return b;
            }
        }
        return null;
    }

    public void Click() => onClick?.Invoke();
}

/// <summary>Restarts the particle effects of its object on <see cref="Trigger"/>; they rest stopped when it is enabled.</summary>
public sealed class MBParticleTrigger : Component
{
    List<ParticleEmitter> mCachedParticles = new();

    protected override void Awake() => Node.GetComponents(mCachedParticles);

    protected override void OnEnable()
    {
        foreach (var p in mCachedParticles) p.Stop();
    }

    public void Trigger()
    {
        foreach (var p in mCachedParticles)
        {
            p.Stop();
            p.Play();
        }
    }

    protected override void OnCopied(CopyContext context) => mCachedParticles = new();
}

/// <summary>
/// A bar showing a value between a minimum and a maximum, with a "{0}/{1}" label. <see cref="ProgressTo"/>
/// animates at a speed in whole ranges per second of game time. A value at or above the maximum, or below the
/// minimum, is first handed to the overflow callback, which may move the range.
/// </summary>
public sealed class MBProgressBar : Component
{
    public RectTransform? mContainer;
    public RectTransform? mProgress;
    public Text? mLbProgress;
    public Image? mImgFill;
    public float mMinProgress;
    public float mMaxProgress = 1f;
    public float mCurrentProgress;
    public string mProgressFormat = "{0}/{1}";
    Action<MBProgressBar, float>? mOverflowCB;
    float mAnimStart, mAnimEnd;
    float mAnimAmount = -1f;
    float mAnimAmountPerSecondsNormalized;

    public bool isAnimating => mAnimAmount >= 0f;
    public float minProgress => mMinProgress;
    public float maxProgress => mMaxProgress;
    public float currentProgress => mCurrentProgress;

    protected override void Awake()
    {
        mContainer ??= Node.Find("Bar/Mask")?.RectTransform;
        mProgress ??= Node.Find("Bar/Mask/Fill")?.RectTransform;
        mLbProgress ??= Node.Find("Text")?.GetComponent<Text>();
    }

    protected override void OnEnable() => Show(mCurrentProgress);

    public void SetProgress(float p)
    {
        mAnimAmount = -1f;
        Show(p);
    }

    public void ProgressTo(float p, float speed)
    {
        mAnimStart = mCurrentProgress;
        mAnimEnd = p;
        if (Approximately(p, mCurrentProgress))
        {
            SetProgress(p);
            return;
        }
        mAnimAmount = 0f;
        mAnimAmountPerSecondsNormalized = speed;
    }

    public void SetMinProgress(float m) => mMinProgress = m;
    public void SetMaxProgress(float m) => mMaxProgress = m;
    public void SetCustomFormat(string fmt) => mProgressFormat = fmt;

    public void SetMinMaxProgress(Action<MBProgressBar, float>? cb)
    {
        mOverflowCB = cb;
        cb?.Invoke(this, mCurrentProgress);
    }

    protected override void Update()
    {
        if (!isAnimating) return;
        mAnimAmount += MathF.Abs(mMaxProgress - mMinProgress) * mAnimAmountPerSecondsNormalized * Time.DeltaTime;
        float t = mAnimAmount / MathF.Abs(mAnimStart - mAnimEnd);
        if (t >= 1f)
        {
            mAnimAmount = -1f;
            Show(mAnimEnd);
        }
        else
            Show(mAnimStart + (mAnimEnd - mAnimStart) * Math.Clamp(t, 0f, 1f));
    }

    void Show(float p)
    {
        mCurrentProgress = p;
        if (p >= mMaxProgress || p < mMinProgress) mOverflowCB?.Invoke(this, p);
        float fraction = mMaxProgress == mMinProgress ? 1f : Math.Clamp((p - mMinProgress) / (mMaxProgress - mMinProgress), 0f, 1f);
        if (mImgFill != null)
            mImgFill.FillAmount = fraction;
        else if (mProgress != null && mContainer != null)
            mProgress.SetSize(new Vector2(fraction * mContainer.Size.X, mProgress.Size.Y));
        if (mLbProgress != null)
            mLbProgress.Value = string.Format(CultureInfo.InvariantCulture, mProgressFormat,
                (int)MathF.Floor(mCurrentProgress + 0.1f), (int)MathF.Floor(mMaxProgress + 0.1f));
    }

    static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}

/// <summary>Global scene switches (the balloons): objects that show or hide as a switch turns.</summary>
public enum SceneObjControllerType
{
    Ballon = 0,
    Count = 1,
}

/// <summary>The scene switches of one running game, all off at start.</summary>
public sealed class SceneObjControllerStates
{
    readonly bool[] mStates = new bool[(int)SceneObjControllerType.Count];

    public event Action<SceneObjControllerType>? onControllerChange;

    public bool this[SceneObjControllerType type] => type is >= 0 and < SceneObjControllerType.Count && mStates[(int)type];

    /// <summary>Sets a switch; says so only when it changed.</summary>
    public void Set(SceneObjControllerType type, bool enable)
    {
        if (type is < 0 or >= SceneObjControllerType.Count || mStates[(int)type] == enable) return;
        mStates[(int)type] = enable;
        onControllerChange?.Invoke(type);
    }
}

/// <summary>Shows its object exactly while the scene switch of <see cref="type"/> equals <see cref="showOnControl"/>.</summary>
public sealed class MBSceneObjController : Component
{
    public SceneObjControllerType type { get; set; }
    public bool showOnControl { get; set; }

    /// <summary>The running game's switches.</summary>
    public static SceneObjControllerStates states => GameScope.State<SceneObjControllerStates>();

    public static void SetController(SceneObjControllerType type, bool enable) => states.Set(type, enable);

    SceneObjControllerStates? mStates;

    protected override void Awake()
    {
        mStates = Engine.Services.State<SceneObjControllerStates>();
        Connect(h => mStates.onControllerChange += h, h => mStates.onControllerChange -= h, Refresh);
    }

    protected override void OnEnable() => Refresh(SceneObjControllerType.Count);

    void Refresh(SceneObjControllerType t)
    {
        if (mStates == null || (t != SceneObjControllerType.Count && t != type)) return;
        Node.SetActive(showOnControl == mStates[type]);
    }
}

/// <summary>Keeps a window element over a scene object: 1.5 world units above it, through the main camera.</summary>
public sealed class MBSceneUI : Component
{
    public const float kRaise = 1.5f;
    public Node? scenePos { get; set; }

    protected override void LateUpdate()
    {
        if (scenePos == null || Node.Engine?.MainCamera is not { } cam || Node.RectTransform is not { } rt) return;
        var screen = cam.WorldToScreen(scenePos.Position + new Vector3(0f, kRaise, 0f));
        if (Node.Parent?.RectTransform is not { } parent || !parent.ScreenToLocal(screen, out var local)) return;
        var pr = parent.Rect;
        var min = new Vector2(pr.XMin, pr.YMin);
        var reference = Vector2.Lerp(min + pr.Size * rt.AnchorMin, min + pr.Size * rt.AnchorMax, rt.Pivot);
        rt.AnchoredPosition = local - reference;
    }
}

/// <summary>Debug hooks components call freely for an editor's inspector; this build has no inspector, so they keep nothing.</summary>
public static class MBDebug
{
    public static void SetDebugAction(Node? go, string key, Action? val) { }
    public static void SetDebugParamedAction(Node? go, string key, Action<string>? val) { }
    public static void SetDebugInfo(Node? go, string key, object? val) { }
    public static void SetObjDebugInfo(Node? go, string key, Node? val) { }
    public static void ClearDebugInfo(Node? go, string key) { }
    public static void ClearAll(Node? go) { }
}

/// <summary>Base of test and debug components: <see cref="Invalidate"/> asks for a refresh, <see cref="OnRefresh"/> does it (both nothing here).</summary>
public class MBTestDebug : Component
{
    public virtual void Invalidate() { }
    protected virtual void OnRefresh() { }
}
