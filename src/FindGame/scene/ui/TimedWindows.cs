using System.Collections;
using System.Globalization;
using System.Numerics;
using EL;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The texts of the timed scenes, the ads and the day/night scenes.</summary>
public static class TimedTexts
{
    public const int kTimeUp = 1360, kRevive = 1361, kAdPlaying = 1362, kDay = 1364, kNight = 1365, kAdTitle = 1366,
        kReviveNoAd = 2801, kEndlessTickets = 1114;
    public static readonly int[] kAll = [kTimeUp, kRevive, kAdPlaying, kDay, kNight, kAdTitle, kReviveNoAd, kEndlessTickets];
}

/// <summary>The clocks' warning sound on the UI sound group: a looped clip that starts once as the warning begins and stops as it ends.</summary>
public sealed class UrgentLoop
{
    public const string kClip = "find_urgent";
    ISceneSoundPlayer? mSounds;

    public bool playing { get; private set; }

    public void Start(GlobalObjects app)
    {
        if (playing || (mSounds ??= app.services.Get<FindPlayer>().uiSounds) is not { } sounds) return;
        playing = true;
        sounds.Play(kClip, loop: true);
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        mSounds?.Stop(kClip, 0);
    }
}

/// <summary>
/// The clock of a timed scene under the HUD's top bar: seconds left (or, for a negative total, nothing that
/// counts down), a hint button with the stock mark, and an urgent button offering extra time by an ad in the
/// last <see cref="Urgent"/> seconds. It runs on scaled game time, starts paused, counts every tap of its
/// buttons in <see cref="UsedHint"/> and <see cref="UsedUrgent"/>, and runs its finished action once the time is out.
/// </summary>
public sealed class TimeoutWindow : WindowBase
{
    public const float Urgent = 15;
    /// <summary>The urgent button's width and its ad mark's size.</summary>
    public const float kUrgentWidth = 440, kUrgentMark = 60;
    public const float kFadeSeconds = 0.4f;
    readonly SceneClock mClockCore = new();
    Action? mFinished, mUrgent, mHint;
    Text? mTimeText;
    Text? mTextEffect;
    Node? mRoot;
    Node? mUrgentButton;
    Node? mHintButton;
    Coroutine? mClock;
    float mAlpha;

    public override WindowKind kind => WindowKind.HUD;
    public bool Pause { get => mClockCore.Pause; set => mClockCore.Pause = value; }
    public int UsedHint { get; set; }
    public int UsedUrgent { get; set; }
    public bool EnableUrgent { get; set; }
    public float AllLifeTime { get => mClockCore.AllLifeTime; set => mClockCore.AllLifeTime = value; }
    public bool DisableHintButton { get; set; }
    public int urgentSeconds { get; private set; }
    public float SecondsLeft => mClockCore.shown;
    /// <summary>The clock has faded in all the way.</summary>
    public bool isShown => mAlpha >= 1;
    public int ShowTime => (int)Math.Max(0, SecondsLeft);
    public bool urgentShown => mUrgentButton?.ActiveSelf ?? false;
    /// <summary>The urgent button's ad mark.</summary>
    public Image? AdIconB { get; private set; }
    TweenAlpha? mAdBlink;
    public bool adIconBlinking => mAdBlink?.Enabled ?? false;
    public Node? HintButton => mHintButton;
    /// <summary>The hint button's glove picture when the help clears clutter; none for a hint.</summary>
    public Node? DecreaseImage { get; private set; }
    public HintButtonDisplay? hintDisplay { get; private set; }
    public bool ShowHintButton { get => mHintButton?.ActiveSelf ?? false; set => mHintButton?.SetActive(value); }

    public override void OnOpen(object?[] parameters)
    {
        // A pop-up over the scene (a ghost found) holds the play up: the clock waits with it.
        mClockCore.held = () => ScenePlayHold.PopUpOverPlay(this);
        int total = parameters.Length > 0 && parameters[0] is int t ? t : 0;
        mFinished = parameters.Length > 1 ? parameters[1] as Action : null;
        mUrgent = parameters.Length > 2 ? parameters[2] as Action : null;
        mHint = parameters.Length > 3 ? parameters[3] as Action : null;
        urgentSeconds = parameters.Length > 5 && parameters[5] is int u ? u : 60;
        EnableUrgent = parameters.Length > 6 && parameters[6] is true;
        var scene = app.services.Get<LoadingManager>().current is ISceneSwitchTarget target ? target.scene : null;

        Node.RectTransform!.Stretch();
        mRoot = CodeWindows.Fill(Node, "Clock", FindPalette.HudBar, catchInput: false).Node;
        mRoot.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(560, 120), new Vector2(0, -220));
        mTimeText = CodeWindows.Label(mRoot, "TimeText", "", 64, FindPalette.Moon, new Vector2(-60, 0), new Vector2(260, 110));
        mTextEffect = CodeWindows.Label(Node, "TextEffect", "", 40, FindPalette.Gold, Vector2.Zero, new Vector2(600, 80));
        mTextEffect.Node.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(600, 80), new Vector2(0, -320));
        mTextEffect.Node.SetActive(false);
        mHintButton = Node.CreateUI("BtnTimeHint", mRoot);
        mHintButton.RectTransform!.AnchoredPosition = new Vector2(200, 0);
        mHintButton.RectTransform.SetSize(new Vector2(100, 100));
        var plate = mHintButton.AddComponent<Image>();
        plate.Color = FindPalette.IconPlate;
        FindLook.DressButton(plate);
        // The help's picture: the magnifier of a hint, or the glove that clears clutter; none for another tip kind.
        bool decrease = parameters.Length > 4 && parameters[4] is SceneTimeLogic.TipKind.Half;
        bool hint = parameters.Length > 4 && parameters[4] is SceneTimeLogic.TipKind.Hint;
        if (decrease || hint)
        {
            var icon = SceneGlobalArt.Picture(mHintButton, decrease ? "DecreaseImage" : "HintImage",
                SceneGlobalArt.Get(app, decrease ? SceneGlobalArt.kGlove : SceneGlobalArt.kHintButton), new Vector2(80, 80), FindPalette.Moon);
            if (decrease) DecreaseImage = icon.Node;
            icon.RaycastTarget = false;
        }
        mHintButton.AddComponent<Button>().Clicked += OnHintTap;
        hintDisplay = mHintButton.AddComponent<HintButtonDisplay>();
        hintDisplay.Bind(scene);
        mUrgentButton = CodeWindows.ButtonOf(Node, "BtnUrgent", "", Vector2.Zero, new Vector2(kUrgentWidth, 96), FindPalette.Gold, OnUrgentTap).Node;
        mUrgentButton.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(kUrgentWidth, 96), new Vector2(0, -340));
        // The caption keeps the button's left part; the ad mark stands at its right end, clear of the words.
        var caption = mUrgentButton.Find("Label")!.RectTransform!;
        caption.SetSize(new Vector2(kUrgentWidth - kUrgentMark - 30, 96));
        caption.AnchoredPosition = new Vector2(-(kUrgentMark + 10) / 2, 0);
        // The urgent button's ad mark blinks; with endless ad tickets no ad plays and it holds still.
        AdIconB = SceneGlobalArt.Picture(mUrgentButton, "AdIconB", SceneGlobalArt.Get(app, SceneGlobalArt.kTicket), new Vector2(kUrgentMark, kUrgentMark), FindPalette.Ticket);
        AdIconB.RaycastTarget = false;
        AdIconB.Node.RectTransform!.AnchoredPosition = new Vector2(kUrgentWidth / 2 - kUrgentMark / 2 - 14, 0);
        AdIconB.Node.AddComponent<CanvasGroup>();
        mAdBlink = TweenAlpha.Begin(AdIconB.Node, 1f, 0.3f, 0.5f, 0);
        mAdBlink.style = UITweener.Style.PingPongLoop;
        if (app.services.Get<FindPlayer>().data.infiniteAdTicket == true)
        {
            mAdBlink.Enabled = false;
            mAdBlink.value = 1;
        }
        mUrgentButton.SetActive(false);
        SetAlpha(0);

        if (total > 0)
        {
            Pause = true;
            mClockCore.Set(total);
            SetTimeText(total);
            mClock = StartCoroutine(mClockCore.Run(Time, SetTimeText, OnRanOut));
            // The time it adds; the blinking ad mark beside it tells that an ad pays for it.
            mUrgentButton.GetComponentInChildren<Text>(includeInactive: true)!.Value = "+" + urgentSeconds.ToString(CultureInfo.InvariantCulture) + "s";
        }
        else mTimeText.Value = total < 0 ? "--" : "0";
        DisableHintButton = false;
    }

    /// <summary>The clock window fades in (it opens invisible).</summary>
    public void Show() => StartCoroutine(ClockFade.CoFadeIn(Time, SetAlpha));

    public float alpha => mAlpha;

    void SetAlpha(float a)
    {
        mAlpha = a;
        ClockFade.SetAlpha(mRoot, a);
    }

    /// <summary>Time is out: the clock stops and hides its large copy; the warning's loop ends with <see cref="StopUrgent"/>.</summary>
    void OnRanOut()
    {
        mClock = null;
        mTextEffect?.Node.SetActive(false);
        mFinished?.Invoke();
    }

    /// <summary>The warning's looped sound.</summary>
    public UrgentLoop urgentLoop { get; } = new();
    public override void OnClose() => urgentLoop.Stop();
    protected override void OnDestroy() => urgentLoop.Stop();

    void SetTimeText(float seconds)
    {
        float shown = Math.Max(0, seconds);
        var text = ((int)shown).ToString(CultureInfo.InvariantCulture);
        if (mTimeText != null) mTimeText.Value = text;
        if (EnableUrgent && shown <= Urgent) PlayUrgent(text);
    }

    public void AddTimer(int seconds)
    {
        mClockCore.Add(seconds);
        Pause = false;
        SetTimeText(SecondsLeft);
        StopUrgent();
    }

    public void SetTimer(int seconds)
    {
        mClockCore.Set(seconds);
        Pause = false;
        SetTimeText(SecondsLeft);
        StopUrgent();
    }

    /// <summary>The clock stopped at the time-out starts again with <paramref name="seconds"/>; counts one more urgent help.</summary>
    public void ReStartTimer(int seconds)
    {
        mClockCore.Set(seconds);
        UsedUrgent++;
        Pause = false;
        StopUrgent();
        SetTimeText(seconds);
        if (mClock != null) StopCoroutine(mClock);
        mClock = StartCoroutine(mClockCore.Run(Time, SetTimeText, OnRanOut));
    }

    public void StopUrgent()
    {
        mTextEffect?.Node.SetActive(false);
        mUrgentButton?.SetActive(false);
        urgentLoop.Stop();
    }

    public void PlayUrgent(string seconds)
    {
        urgentLoop.Start(app);
        if (mTextEffect != null)
        {
            mTextEffect.Value = seconds;
            mTextEffect.Node.SetActive(true);
        }
        mUrgentButton?.SetActive(true);
    }

    void OnHintTap()
    {
        if (DisableHintButton || mHint == null) return;
        UsedHint++;
        mHint();
    }

    void OnUrgentTap()
    {
        if (mUrgent == null) return;
        UsedUrgent++;
        mUrgent();
    }
}

/// <summary>
/// The time is out: a rewarded ad brings the player back (its revival action restarts the clock), the other
/// button leaves to the scene selector; the back key leaves too.
/// </summary>
public sealed class FailedWindow : SceneWindowBase
{
    public const string kName = SceneTimeLogic.kFailedWindow;
    Action? mAdvertisementFunc;
    bool mWatching;

    public bool canRevive => mAdvertisementFunc != null;

    public override void OnOpen(object?[] parameters)
    {
        mAdvertisementFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        var panel = Panel(new Vector2(820, 640), T(TimedTexts.kTimeUp));
        var clock = SceneGlobalArt.Picture(panel, "TvImage", SceneGlobalArt.Get(app, SceneGlobalArt.kHintButton), new Vector2(130, 130), FindPalette.MoonDim);
        clock.Node.RectTransform!.AnchoredPosition = new Vector2(0, 110);
        // With endless ad tickets no ad plays: the ad's picture gives way to a line saying so, and the button offers the try alone.
        bool endless = app.services.Get<FindPlayer>().data.infiniteAdTicket == true;
        clock.Node.SetActive(!endless);
        CodeWindows.Label(panel, "TipsText", endless ? T(TimedTexts.kEndlessTickets) : "", 32, FindPalette.Gold, new Vector2(0, 110), new Vector2(760, 90)).Node.SetActive(endless);
        if (mAdvertisementFunc != null)
            CodeWindows.ButtonOf(panel, "AdvertisementButton", T(endless ? TimedTexts.kReviveNoAd : TimedTexts.kRevive), new Vector2(0, -60), new Vector2(520, 110), FindPalette.Gold, AdvertisementButton_Click);
        CodeWindows.ButtonOf(panel, "ExitButton", T(FindTexts.kLeave), new Vector2(0, -200), new Vector2(520, 100), FindPalette.Accent, ExitButton_Click);
    }

    public override void OnBack() => ExitButton_Click();

    void AdvertisementButton_Click()
    {
        if (mWatching || mAdvertisementFunc == null) return;
        mWatching = true;
        bool started = app.services.Get<FindPlayer>().ads.ShowADByAdTicked(0, state =>
        {
            if (state == AdState.Given)
            {
                app.services.Get<FindPlayer>().follow.Report("OnWatchAd " + FollowWatchAdType.Revival, null);
                var revive = mAdvertisementFunc;
                mAdvertisementFunc = null;
                revive?.Invoke();
                Close();
            }
            else if (state is AdState.Close or AdState.Failed) mWatching = false;
        });
        if (!started)
        {
            mWatching = false;
            MsgBox.Show(app.services.Get<WindowManager>(), SceneLogicBase.kNoAdText, null);
        }
    }

    void ExitButton_Click()
    {
        Close();
        app.services.Get<LoadingManager>().SwitchToSceneSelector(null, false, 0);
    }
}

/// <summary>
/// The desktop advertiser's "ad" (<see cref="EditorAdvertiser"/>): a count-down the player sits through. It reports
/// Open, then Given and Close when the count-down ends; closed early (the back key) it reports Close only.
/// </summary>
public sealed class AdWatchWindow : SceneWindowBase
{
    public const string kName = "AdWatchWindow";
    Action<AdState>? mCallback;
    Text? mText;
    public float left { get; private set; }

    public override void OnOpen(object?[] parameters)
    {
        left = parameters.Length > 0 && parameters[0] is float s ? s : EditorAdvertiser.kSeconds;
        mCallback = parameters.Length > 1 ? parameters[1] as Action<AdState> : null;
        var panel = Panel(new Vector2(760, 420), T(TimedTexts.kAdTitle));
        mText = CodeWindows.Label(panel, "Text", "", 44, FindPalette.Moon, new Vector2(0, -30), new Vector2(680, 160));
        mCallback?.Invoke(AdState.Open);
        StartCoroutine(CoCount());
    }

    IEnumerator CoCount()
    {
        while (left > 0)
        {
            mText!.Value = T(TimedTexts.kAdPlaying, (int)MathF.Ceiling(left));
            yield return null;
            left -= Time.UnscaledDeltaTime;
        }
        var callback = mCallback;
        mCallback = null;
        Close();
        callback?.Invoke(AdState.Given);
        callback?.Invoke(AdState.Close);
    }

    /// <summary>Closed before the end: the ad was not watched.</summary>
    public override void OnBack()
    {
        var callback = mCallback;
        mCallback = null;
        Close();
        callback?.Invoke(AdState.Close);
    }
}
