using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Rendering;
using Solvane.Engine.Scene;
using Solvane.Engine.Services;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A splash: fades a panel in, holds it (a tap cuts the hold short), waits while its owner asks it to, takes the
/// panel away and reports the end.
/// </summary>
public sealed class CrossFadeUI : Component
{
    public enum WillFadeOutReturn { WFOR_Wait = 0, WFOR_Continue = 1 }
    public delegate void FadeFinishedHandler();
    public delegate WillFadeOutReturn WillFadeOutHandler();

    public CanvasGroup? CanvasGroup { get; set; }
    public TweenAlpha? TweenAlpha { get; set; }
    public float WaitingTime { get; set; } = 1f;
    public float FadeInTime { get; set; } = 1f;
    public float FadeOutTime { get; set; } = 1f;
    public bool ClickToSkip { get; set; } = true;
    public event FadeFinishedHandler? OnFinished;
    public event WillFadeOutHandler? OnWillFadeOut;

    bool mNeedSkip;
    /// <summary>How many times the owner was asked whether the panel may go.</summary>
    public int willFadeOutChecks { get; private set; }

    protected override void Awake()
    {
        CanvasGroup ??= GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        TweenAlpha ??= GetComponent<TweenAlpha>() ?? Node.AddComponent<TweenAlpha>();
        TweenAlpha.Enabled = false;
        TweenAlpha.from = 0f;
        TweenAlpha.to = 1f;
        CanvasGroup.Alpha = 0f;
        var forwarder = DynamicEventGameObject.Get(Node);
        DynamicEventGameObject.PointerEventDataHandler click = _ => mNeedSkip = true;
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => forwarder.Click += h, h => forwarder.Click -= h, click);
    }

    public void PlayForward() => StartCoroutine(CoPlay());

    IEnumerator CoPlay()
    {
        var tween = TweenAlpha!;
        tween.duration = FadeInTime;
        tween.ResetToBeginning();
        tween.PlayForward();
        yield return new WaitForSeconds(FadeInTime);
        double holdEnd = Time.UnscaledTime + WaitingTime;
        while (Time.UnscaledTime < holdEnd && !(ClickToSkip && mNeedSkip)) yield return null;
        while (OnWillFadeOut is { } ask)
        {
            willFadeOutChecks++;
            if (ask() != WillFadeOutReturn.WFOR_Wait) break;
            yield return null;
        }
        tween.duration = FadeOutTime;
        tween.PlayReverse();
        tween.ResetToBeginning();
        yield return new WaitForSecondsRealtime(FadeOutTime);
        OnFinished?.Invoke();
    }
}

/// <summary>
/// A full-screen mask in one colour: fades in, holds, lets the caller swap what lies behind it, fades out and
/// removes itself. Its finished action may belong to a scene that is already gone: a fault there is logged and
/// the mask goes all the same.
/// </summary>
public sealed class FadeMaskUI : Component, IRequiresRectTransform
{
    public readonly struct FadeValue(float from, float to)
    {
        public float From { get; } = from;
        public float To { get; } = to;
    }

    public sealed class Fade
    {
        public float FadeIn { get; set; }
        public FadeValue FadeInValue { get; set; } = new(0f, 1f);
        public Func<float, float>? FadeInCurve { get; set; }
        public float FadeOut { get; set; }
        public FadeValue FadeOutValue { get; set; } = new(1f, 0f);
        public Func<float, float>? FadeOutCurve { get; set; }
        public float FadeKeep { get; set; }
        public Color FadeColor { get; set; } = Color.White;
    }

    public TweenAlpha? TweenAlpha { get; set; }
    public Image? Image { get; set; }
    /// <summary>Set once the covered action has run.</summary>
    public bool covered { get; private set; }

    protected override void Awake()
    {
        Image ??= GetComponent<Image>() ?? Node.AddComponent<Image>();
        if (TweenAlpha == null)
        {
            TweenAlpha = GetComponent<TweenAlpha>() ?? Node.AddComponent<TweenAlpha>();
            TweenAlpha.method = UITweener.Method.None;
        }
        TweenAlpha.Enabled = false;
    }

    /// <summary>
    /// Plays the fade; <paramref name="willFadeOut"/> runs once the screen is covered, <paramref name="finished"/> at
    /// the end. A mask under a hidden parent cannot play: what waited for it runs at once, and the log says so.
    /// </summary>
    public void Play(Fade fade, Action? willFadeOut, Action? finished)
    {
        if (IsActiveAndEnabled)
        {
            StartCoroutine(CoPlay(fade, willFadeOut, finished));
            return;
        }
        FindGameLog.Log.Warning("the fade mask under '" + Node.Parent?.Name + "' is hidden: its change happens without the fade");
        covered = true;
        willFadeOut?.Invoke();
        finished?.Invoke();
        Node.Destroy();
    }

    IEnumerator CoPlay(Fade fade, Action? willFadeOut, Action? finished)
    {
        var tween = TweenAlpha!;
        Image!.Color = fade.FadeColor;
        Run(tween, fade.FadeInValue, fade.FadeIn, fade.FadeInCurve);
        yield return new WaitForSecondsRealtime(fade.FadeIn + fade.FadeKeep);
        covered = true;
        willFadeOut?.Invoke();
        Run(tween, fade.FadeOutValue, fade.FadeOut, fade.FadeOutCurve);
        yield return new WaitForSecondsRealtime(fade.FadeOut);
        try { finished?.Invoke(); }
        catch (Exception e)
        {
            FindGameLog.Log.Error($"Scene had destroyed!!!: {e.Message}.");
        }
        Node.Destroy();
    }

    static void Run(TweenAlpha tween, FadeValue value, float duration, Func<float, float>? curve)
    {
        tween.ResetAll();
        tween.from = value.From;
        tween.to = value.To;
        tween.duration = duration;
        tween.animationCurve = curve;
        tween.ResetToBeginning();
        tween.PlayForward();
    }
}

/// <summary>
/// Two images that trade places: a queued sprite goes on the image behind, then both fade, move and tint, and
/// the one behind becomes the front. A later queue before the flip starts replaces the earlier one.
/// </summary>
public sealed class ImageFlip : Component
{
    public TweenFloatValue FrontAlpha { get; set; } = new(1f, 0f, 0.3f);
    public TweenVec3Value FrontPos { get; set; } = new(Vector3.Zero, new Vector3(-200f, 0f, 0f), UITweener.Style.Once, 0.3f, null, UITweener.Method.QuadOut, 0f, true);
    public TweenFloatValue BackAlpha { get; set; } = new(0f, 1f, 0.3f);
    public TweenVec3Value BackPos { get; set; } = new(new Vector3(200f, 0f, 0f), Vector3.Zero, UITweener.Style.Once, 0.3f, null, UITweener.Method.QuadOut, 0f, true);
    public TweenValueBase FlipColor { get; set; } = new() { Duration = 0.3f };
    /// <summary>Exactly two images; each carries an alpha, a position and a colour tween.</summary>
    public Image[] ImagePair { get; set; } = [];

    readonly TweenAlpha[] mTweenAlpha = new TweenAlpha[2];
    readonly TweenPosition[] mTweenPosition = new TweenPosition[2];
    readonly TweenColor[] mTweenColors = new TweenColor[2];
    Sprite? mNextStripe;
    bool mQueued;
    Color mNextColor = Color.White;
    bool mFilpPos;
    int mBackIndex;

    public int Front => 1 - mBackIndex;
    public int Back => mBackIndex;
    public int flips { get; private set; }

    protected override void Start()
    {
        if (ImagePair.Length != 2) throw new InvalidOperationException("an image flip needs exactly two images, it has " + ImagePair.Length);
        for (int i = 0; i < 2; i++)
        {
            var node = ImagePair[i].Node;
            mTweenAlpha[i] = node.GetComponent<TweenAlpha>() ?? node.AddComponent<TweenAlpha>();
            mTweenPosition[i] = node.GetComponent<TweenPosition>() ?? node.AddComponent<TweenPosition>();
            mTweenColors[i] = node.GetComponent<TweenColor>() ?? node.AddComponent<TweenColor>();
            mTweenAlpha[i].Enabled = mTweenPosition[i].Enabled = false;
            mTweenColors[i].Enabled = false;
            FlipColor.Apply(mTweenColors[i]);
        }
        StartCoroutine(CoFlipLoop());
    }

    public void SetImage(Sprite? sprite, Color color)
    {
        var front = ImagePair[Front];
        front.Sprite = sprite;
        front.Color = color;
        // The next flip's tint starts from the colour shown now, not from the one before it was set.
        foreach (var tc in mTweenColors) if (tc != null) tc.to = color;
    }

    public void Flip(Sprite? sprite, bool filpPos, Color color)
    {
        mNextStripe = sprite;
        mQueued = true;
        mFilpPos = filpPos;
        mNextColor = color;
    }

    public void FlipIndex() => mBackIndex = 1 - mBackIndex;

    IEnumerator CoFlipLoop()
    {
        while (true)
        {
            if (mQueued)
            {
                ImagePair[mBackIndex].Sprite = mNextStripe;
                mNextStripe = null;
                mQueued = false;
                float wait = PlayAll(mFilpPos);
                yield return new WaitForSecondsRealtime(wait);
                FlipIndex();
                flips++;
            }
            yield return null;
        }
    }

    /// <summary>Starts the flip's tweens; answers how long the longest of them takes.</summary>
    public float PlayAll(bool filpY)
    {
        int f = Front, b = mBackIndex;
        var frontNode = ImagePair[f].Node;
        frontNode.SiblingIndex = ImagePair[b].Node.SiblingIndex;

        FrontAlpha.Apply(mTweenAlpha[f]);
        Restart(mTweenAlpha[f]);
        FrontPos.Apply(mTweenPosition[f]);
        if (filpY) mTweenPosition[f].to = -mTweenPosition[f].to;
        Restart(mTweenPosition[f]);
        BackAlpha.Apply(mTweenAlpha[b]);
        Restart(mTweenAlpha[b]);
        BackPos.Apply(mTweenPosition[b]);
        if (filpY) mTweenPosition[b].from = -mTweenPosition[b].from;
        Restart(mTweenPosition[b]);
        foreach (var tc in mTweenColors)
        {
            tc.from = tc.to;
            tc.to = mNextColor;
            Restart(tc);
        }
        return Math.Max(Math.Max(FrontAlpha.Length, FrontPos.Length), Math.Max(BackAlpha.Length, BackPos.Length));
    }

    static void Restart(UITweener t)
    {
        t.ResetAll();
        t.PlayForward();
    }
}

/// <summary>Shrinks a button while it is held and gives it back its scale on release.</summary>
public sealed class ButtonClickEffect : Component
{
    public float Scale { get; set; } = 0.9f;
    Vector3 mPreScale = Vector3.One;

    protected override void Awake()
    {
        var forwarder = DynamicEventGameObject.Get(Node);
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => forwarder.MouseDown += h, h => forwarder.MouseDown -= h, _ =>
        {
            mPreScale = Node.LocalScale;
            Node.LocalScale = mPreScale * Scale;
        });
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => forwarder.MouseUp += h, h => forwarder.MouseUp -= h, _ => Node.LocalScale = mPreScale);
    }
}

public static class ButtonPress
{
    /// <summary>
    /// Gives a button the press effect. The effect hears the pointer through the object's forwarder, which also
    /// takes the drags that start on it; inside a scrolling view a relay beside it hands them on, so the view still
    /// scrolls under a drag that starts on the button.
    /// </summary>
    public static ButtonClickEffect Add(Node node)
    {
        var effect = node.GetComponent<ButtonClickEffect>() ?? node.AddComponent<ButtonClickEffect>();
        if (node.GetComponent<PressDragRelay>() == null) node.AddComponent<PressDragRelay>();
        return effect;
    }

    /// <summary>Picks the relay at the first frame, when the list the button was made for has its scroll view.</summary>
    sealed class PressDragRelay : Component
    {
        protected override void Start()
        {
            if (Node.GetComponent<DragMapScrollView>() != null || Node.GetComponent<DragScrollView>() != null) return;
            if (Node.GetComponentInParent<ScrollViewBase>() is { } view) Node.AddComponent<DragMapScrollView>().ScrollRect = view;
            else if (Node.GetComponentInParent<ScrollRect>() is { } rect) Node.AddComponent<DragScrollView>().ScrollRect = rect;
        }
    }
}

/// <summary>The press effect through the object's scale tween: forwards while held, back on release.</summary>
public sealed class ButtonClickEffectEx : Component
{
    public TweenScale? mTweenScale { get; set; }

    protected override void Awake()
    {
        mTweenScale ??= GetComponent<TweenScale>() ?? Node.AddComponent<TweenScale>();
        mTweenScale.Enabled = false;
        var forwarder = DynamicEventGameObject.Get(Node);
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => forwarder.MouseDown += h, h => forwarder.MouseDown -= h, _ => mTweenScale.PlayForward());
        Connect<DynamicEventGameObject.PointerEventDataHandler>(h => forwarder.MouseUp += h, h => forwarder.MouseUp -= h, _ => mTweenScale.PlayReverse());
    }
}

/// <summary>Plays a named sound of a resource group on the UI sound group when its button is clicked.</summary>
public sealed class ButtonClickSound : Component
{
    /// <summary>The find game's button click.</summary>
    public const string kClickClip = "ui_click";

    public string ClickSoundName { get; set; } = "";
    public string GroupName { get; set; } = "";
    /// <summary>The services of the find game whose window holds the button, taken when the window opens.</summary>
    ServiceScope? mServices;

    /// <summary>Gives every button under <paramref name="node"/> the click of <paramref name="group"/>; a button that has a click sound keeps its own.</summary>
    public static void GiveAll(Node node, GlobalObjects app, string group, string clip = kClickClip)
    {
        var buttons = new List<Button>();
        node.GetComponentsInChildren(buttons);
        foreach (var button in buttons)
        {
            if (button.Node.GetComponent<ButtonClickSound>() != null) continue;
            var sound = button.Node.AddComponent<ButtonClickSound>();
            sound.ClickSoundName = clip;
            sound.GroupName = group;
            sound.mServices = app.services;
        }
    }

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button)
            Connect<Action>(h => button.Clicked += h, h => button.Clicked -= h, OnClick);
    }

    public void OnClick()
    {
        var services = mServices ??= GlobalObjects.ServicesOf(Node);
        var manager = services.Get<SoundManager>();
        bool open = services.Get<ResourceManager>().AsssetBundleLoaded(GroupName);
        if (open && manager.UI is { } ui && manager.FindClip(ClickSoundName, GroupName) is { } clip) ui.Play(clip);
        // A clip no bundle of the group carries is the sound folder's file of that name, played on the same UI group.
        else services.Get<FindPlayer>().uiSounds.Play(ClickSoundName, false);
    }
}

/// <summary>Fades and scales its element in when it is created.</summary>
public sealed class UIStartEffect : Component
{
    public TweenFloatValue Alpha { get; set; } = new(0f, 1f, UITweener.Style.Once, 0.2f, null, UITweener.Method.Linear, 0f, true);
    public TweenVec3Value Scale { get; set; } = new(Vector3.Zero, Vector3.One, UITweener.Style.Once, 0.2f, null, UITweener.Method.Linear, 0f, true);

    protected override void Awake()
    {
        var alpha = Node.AddComponent<TweenAlpha>();
        var scale = Node.AddComponent<TweenScale>();
        Alpha.Apply(alpha);
        Scale.Apply(scale);
        alpha.ResetAll();
        scale.ResetAll();
        alpha.PlayForward();
        scale.PlayForward();
    }
}

/// <summary>A small inertia-speed helper kept with the effects.</summary>
public sealed class TweenClamp
{
    public float mTweenCoefficient = 0.1f;
    public float mPosition, mClampPosition, mOffset, mUserSpeed, mInertiaSpeed, mInertiaAttenuationSpeed;

    public void SetSpeed(float speed) => mUserSpeed = speed;
    public void Update() => mInertiaSpeed = Math.Max(mUserSpeed, mInertiaSpeed - mInertiaAttenuationSpeed);

    public static float GetClampInertiaSpeed(float tc) => MathF.Tan(tc >= 1f ? 0.999f : tc <= 0f ? 0f : tc);
}

/// <summary>
/// Scales the particle effects of its object and children with the object: at its first frame it sets its scale to
/// <see cref="ScaleSize"/> on every axis and multiplies each emitter's recorded start sizes by the length of that
/// scale (√3 for a scale of 1, as the effects were authored).
/// </summary>
public sealed class ScaleParticles : Component
{
    public float ScaleSize { get; set; } = 1f;
    readonly List<float> initialSizes = [];
    readonly List<Solvane.Engine.World.ParticleEmitter> mEmitters = [];

    protected override void Awake()
    {
        Node.GetComponentsInChildren(mEmitters, includeInactive: true);
        foreach (var e in mEmitters)
        {
            initialSizes.Add(e.MinSize);
            initialSizes.Add(e.MaxSize);
        }
    }

    protected override void Start()
    {
        Node.LocalScale = new Vector3(ScaleSize, ScaleSize, ScaleSize);
        float m = Node.LocalScale.Length();
        int at = 0;
        foreach (var e in mEmitters)
        {
            e.MinSize = initialSizes[at++] * m;
            e.MaxSize = initialSizes[at++] * m;
        }
    }
}
