using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using WaitReturn = Solvane.FindGame.WaitForMultiObjects.WaitReturn;

namespace Solvane.FindGame;

/// <summary>
/// The loading curtain of every screen switch. It drives the switch: it asks its step function for each state
/// (<see cref="LoadingState"/>) once per frame until the answer is <see cref="WaitReturn.Continue"/>, fades in over
/// <see cref="FadeInTime"/>, stays covered for at least <see cref="MinLoadingTime"/> while the next screen loads, and
/// fades out over <see cref="FadeOutTime"/>; every wait is real time, so a paused game does not hold it up. The
/// step function closes it at <see cref="LoadingState.EndFadeOut"/>. The curtain shows a tip (picture and text) picked
/// when it opens, and loops its loading sound from the fade-in to the fade-out. The minimum is the curtain's own: the
/// minimum a switch passes along is not read.
/// </summary>
public sealed class LoadingWindow : WindowBase
{
    public enum LoadingState { BeginFadeIn = 0, EndFadeIn = 1, BeginFadeOut = 2, EndFadeOut = 3 }

    /// <summary>A tip: its picture (a sprite of the scenes' shared bundle, drawn as a plain shape while that is not open) and the texts it may say.</summary>
    public sealed record TipsInfo(string Icon, IReadOnlyList<int> Desc)
    {
        /// <summary>One of the texts, chosen uniformly.</summary>
        public int GetRandomTextId(Random random) => Desc.Count == 0 ? 0 : Desc[random.Next(Desc.Count)];
    }

    public static readonly IReadOnlyList<TipsInfo> kTips =
    [
        new(SceneGlobalArt.kHintButton, [FindTexts.kTips[2], LoginTexts.kTipHints]),
        new(SceneGlobalArt.kMoon, [LoginTexts.kTipMoons, LoginTexts.kTipReplay]),
        new(SceneGlobalArt.kSparkle, [FindTexts.kTips[0], FindTexts.kTips[1]]),
        new(SceneGlobalArt.kGold, [LoginTexts.kTipStamina, LoginTexts.kTipGold]),
    ];

    /// <summary>
    /// The curtain stays no longer than its switch needs: it covers the screen quickly, lifts as soon as the next
    /// screen is ready and lets it show through quickly.
    /// </summary>
    public float MinLoadingTime { get; set; }
    public float FadeInTime { get; set; } = 0.15f;
    public float FadeOutTime { get; set; } = 0.25f;
    /// <summary>A clip of the find game's UI sounds looped while the curtain is up; none by default.</summary>
    public string? LoadingSound { get; set; }
    public IReadOnlyList<TipsInfo> TipsList { get; set; } = kTips;

    Func<LoadingState, WaitReturn>? mLoadingStateFunc;
    Node? mTipGroup;
    Image? mTipsImage;
    Text? mTipText;
    int mLoopId;

    public TweenAlpha? TweenAlpha { get; private set; }
    public int tipTextId { get; private set; }
    public TipsInfo? tip { get; private set; }
    public bool tipShown => mTipGroup?.ActiveInHierarchy ?? false;
    /// <summary>The last state the step function was asked about.</summary>
    public LoadingState? asked { get; private set; }

    public override WindowKind kind => WindowKind.FullScreen;
    public override void OnBack() { }

    public override void OnOpen(object?[] parameters)
    {
        mLoadingStateFunc = parameters.Length > 0 ? parameters[0] as Func<LoadingState, WaitReturn> : null;
        Node.AddComponent<CanvasGroup>();
        CodeWindows.Fill(Node, "Curtain", FindPalette.Curtain);
        mTipGroup = Node.CreateUI("Tips", Node);
        mTipGroup.RectTransform!.Stretch();
        CodeWindows.Label(mTipGroup, "Loading", FindTexts.Get(app, FindTexts.kLoading), 54, FindPalette.Moon, new Vector2(0, 200), new Vector2(900, 100));
        MoonGoingRound(mTipGroup);
        mTipsImage = SceneGlobalArt.Picture(mTipGroup, "TipsImage", null, new Vector2(kTipPictureWidth, kTipPictureWidth), FindPalette.MoonDim);
        mTipsImage.Node.RectTransform!.AnchoredPosition = new Vector2(0, 40);
        // A tip's picture keeps the width laid out and takes its own height, whatever its shape.
        mTipsImage.Node.AddComponent<ResizeAsImageAspect>();
        mTipText = CodeWindows.Label(mTipGroup, "TipText", "", 34, FindPalette.Accent, new Vector2(0, -120), new Vector2(900, 160));
        mTipText.Wrap = true;
        // The switch's steps as they go on: covered, the old screen gone and the new one made, the new one ready.
        mProgress = ScreenWidgets.Bar(mTipGroup, "Progress", 0, new Vector2(0, 130), new Vector2(600, 16));
        TweenAlpha = Node.AddComponent<TweenAlpha>();
        TweenAlpha.from = 0;
        TweenAlpha.to = 1;
        TweenAlpha.style = UITweener.Style.PingPong;
        TweenAlpha.ignoreTimeScale = true;
        TweenAlpha.Enabled = false;
        TweenAlpha.value = 0;
        OnSwitchTips();
        StartCoroutine(Sequence(Ask, () => Time.UnscaledTime, FadeIn, () => MinLoadingTime, FadeOut));
    }

    /// <summary>Frames each phase of the curtain's moon holds, less one.</summary>
    public const int kMoonPhaseFrames = 5;
    /// <summary>The width of a tip's picture; its height follows the picture's shape.</summary>
    public const float kTipPictureWidth = 128;

    /// <summary>The moon over the word "Loading", going through its phases while the curtain is up; none while the shared pictures are not open.</summary>
    void MoonGoingRound(Node parent)
    {
        var phases = SceneGlobalArt.kMoonPhases.Select(p => SceneGlobalArt.Get(app, p)).ToArray();
        if (phases.Any(p => p == null)) return;
        var moon = SceneGlobalArt.Picture(parent, "MoonPhase", phases[0], new Vector2(110, 110), FindPalette.Moon);
        moon.Node.RectTransform!.AnchoredPosition = new Vector2(0, 330);
        var ani = moon.Node.AddComponent<FrameAni>();
        (ani.Sprites, ani.Speed) = (phases, kMoonPhaseFrames);
    }

    /// <summary>Picks a tip uniformly, with one of its texts.</summary>
    public void OnSwitchTips()
    {
        if (TipsList.Count == 0) return;
        var random = GlobalObjects.RandomOf(app);
        tip = TipsList[random.Next(TipsList.Count)];
        tipTextId = tip.GetRandomTextId(random);
        if (mTipText != null) mTipText.Value = FindTexts.Get(app, tipTextId);
        if (mTipsImage == null) return;
        var sprite = SceneGlobalArt.Get(app, tip.Icon);
        mTipsImage.Sprite = sprite;
        mTipsImage.Color = sprite == null ? FindPalette.MoonDim : Solvane.Engine.Color.White;
    }

    WaitReturn Ask(LoadingState state)
    {
        asked = state;
        var answer = mLoadingStateFunc?.Invoke(state) ?? WaitReturn.Continue;
        if (answer == WaitReturn.Continue && mProgress != null && Component.IsAlive(mProgress))
            mProgress.Node.RectTransform!.AnchorMax = new Vector2(stepsDone = ((int)state + 1) / 4f, 1);
        return answer;
    }

    Image? mProgress;
    /// <summary>The share of the switch's steps gone on, 0 to 1, as the curtain's bar shows it.</summary>
    public float stepsDone { get; private set; }

    float FadeIn()
    {
        if (LoadingSound is { Length: > 0 } clip && app.services.Get<SoundManager>().UI is { } ui) mLoopId = ui.PlayLoop(clip, "ui");
        TweenAlpha!.ResetAll();
        TweenAlpha.duration = FadeInTime;
        TweenAlpha.PlayForward();
        return FadeInTime;
    }

    float FadeOut()
    {
        if (mLoopId != 0) app.services.Get<SoundManager>().UI?.StopLoop(mLoopId);
        mLoopId = 0;
        TweenAlpha!.duration = FadeOutTime;
        // Backwards from fully covered.
        TweenAlpha.PlayReverse();
        TweenAlpha.ResetToBeginning();
        return FadeOutTime;
    }

    public override void OnClose()
    {
        if (mLoopId != 0) app.services.Get<SoundManager>().UI?.StopLoop(mLoopId);
        mLoopId = 0;
    }

    /// <summary>
    /// The curtain's steps, in real time: a frame; <see cref="LoadingState.BeginFadeIn"/> until it goes on; the fade-in
    /// (<paramref name="fadeIn"/> starts it and says how long it takes); then, together, the minimum time and
    /// <see cref="LoadingState.EndFadeIn"/> until it goes on; <see cref="LoadingState.BeginFadeOut"/> until it goes on; the
    /// fade-out; <see cref="LoadingState.EndFadeOut"/> until it goes on. Without a window the loading manager runs the same
    /// steps with no fades.
    /// </summary>
    internal static IEnumerator Sequence(Func<LoadingState, WaitReturn> ask, Func<double> now, Func<float> fadeIn, Func<float> minimum, Func<float> fadeOut)
    {
        yield return null;
        while (ask(LoadingState.BeginFadeIn) == WaitReturn.Wait) yield return null;
        float seconds = fadeIn();
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        double start = now();
        bool loaded = false;
        while (true)
        {
            if (!loaded) loaded = ask(LoadingState.EndFadeIn) == WaitReturn.Continue;
            if (loaded && now() - start >= minimum()) break;
            yield return null;
        }
        while (ask(LoadingState.BeginFadeOut) == WaitReturn.Wait) yield return null;
        seconds = fadeOut();
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        while (ask(LoadingState.EndFadeOut) == WaitReturn.Wait) yield return null;
    }
}
