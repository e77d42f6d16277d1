using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The clock of a run's scene: it counts down (an adventure round: whole seconds, a warning with the add-time
/// button in the last <see cref="Urgent"/> seconds, its finished action once the time is out) or up (the
/// pass-through and volume runs: seconds and hundredths, never finishing), on real or game time. It opens
/// paused and invisible, and runs once set up; the frame after a resume adds no time. Its hint button shows the run's prop.
/// </summary>
public sealed class TimerWindow : WindowBase
{
    public const string kName = "TimerWindow";
    public enum TimerType { Decrease = 0, Accumulate = 1 }

    public float Urgent = 20;
    readonly SceneClock mClockCore = new();
    Action? mFinishedFunc, mHintFunc, mAddTimeFunc;
    TimerType mType;
    Coroutine? mClock;
    Node? mRoot;
    Text? mTimeText, mTextEffect, mAccumText1, mAccumText2;
    float mAlpha;

    public Node? HintButton { get; private set; }
    public Image? GamePropImage { get; private set; }
    public TimerWindow_AddTimeButton? AddTimeButton { get; private set; }
    public int UsedHintCount { get; set; }
    public int UsedUrgentCount { get; set; }
    public bool EnableUrgent { get; set; }
    public float AllLifeTime { get => mClockCore.AllLifeTime; set => mClockCore.AllLifeTime = value; }
    public bool RealDeltaTime { get => mClockCore.realTime; set => mClockCore.realTime = value; }
    public TimerType type => mType;

    public override WindowKind kind => WindowKind.HUD;
    public override void OnBack() { }
    public bool Pause { get => mClockCore.Pause; set => mClockCore.Pause = value; }
    /// <summary>The seconds shown, truncated.</summary>
    public int ShowTime => (int)Math.Max(0, mClockCore.shown);
    /// <summary>The seconds shown: left when counting down, run so far when counting up.</summary>
    public float GetShowTime() => mClockCore.shown;
    public string timeText => mType == TimerType.Decrease ? mTimeText?.Value ?? "" : (mAccumText1?.Value ?? "") + "." + (mAccumText2?.Value ?? "");
    public bool ShowHintButton { get => HintButton?.ActiveSelf ?? false; set => HintButton?.SetActive(value); }
    public bool urgentShown => AddTimeButton?.Node.ActiveSelf ?? false;
    public bool running => mClock != null;
    public float alpha => mAlpha;

    public override void OnOpen(object?[] parameters)
    {
        // A pop-up over the scene (a ghost found) holds the play up: the clock waits with it.
        mClockCore.held = () => ScenePlayHold.PopUpOverPlay(this);
        Node.RectTransform!.Stretch();
        mRoot = CodeWindows.Fill(Node, "Clock", FindPalette.HudBar, catchInput: false).Node;
        mRoot.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(560, 120), new Vector2(0, -220));
        mTimeText = CodeWindows.Label(mRoot, "TimeText", "", 64, FindPalette.Moon, new Vector2(-60, 0), new Vector2(300, 110));
        mAccumText1 = CodeWindows.Label(mRoot, "AccumText1", "", 64, FindPalette.Moon, new Vector2(-110, 0), new Vector2(200, 110));
        mAccumText2 = CodeWindows.Label(mRoot, "AccumText2", "", 40, FindPalette.Moon, new Vector2(20, -8), new Vector2(90, 80));
        mTextEffect = CodeWindows.Label(Node, "TextEffect", "", 44, FindPalette.Wrong, Vector2.Zero, new Vector2(300, 80));
        mTextEffect.Node.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(300, 80), new Vector2(-150, -330));
        mTextEffect.Node.SetActive(false);
        HintButton = Node.CreateUI("BtnTimeHint", mRoot);
        HintButton.RectTransform!.AnchoredPosition = new Vector2(200, 0);
        HintButton.RectTransform.SetSize(new Vector2(100, 100));
        var plate = HintButton.AddComponent<Image>();
        plate.Color = FindPalette.IconPlate;
        FindLook.DressButton(plate);
        HintButton.AddComponent<Button>().Clicked += OnHintTap;
        GamePropImage = SceneGlobalArt.Picture(HintButton, "HintImage", null, new Vector2(80, 80), FindPalette.Moon);
        var add = CodeWindows.ButtonOf(Node, "AddTimeButton", "", Vector2.Zero, new Vector2(300, 90), FindPalette.Gold, OnAddTimeTap).Node;
        add.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(300, 90), new Vector2(170, -330));
        AddTimeButton = add.AddComponent<TimerWindow_AddTimeButton>();
        AddTimeButton.Build(app);
        add.SetActive(false);
        SetAlpha(0);
        ShowTimeValue();
    }

    /// <summary>Sets the clock up (still paused): its kind, the time it starts from, its time base, the prop on its hint button and its actions.</summary>
    public void Initial(TimerType type, float beginTime, bool realDeltaTime, SceneLogicBase.GamePropType prop, Action? hint, Action? finished)
    {
        mType = type;
        mClockCore.countsUp = type == TimerType.Accumulate;
        mClockCore.Set(beginTime);
        RealDeltaTime = realDeltaTime;
        mHintFunc = hint;
        mFinishedFunc = finished;
        if (GamePropImage != null)
        {
            var sprite = GlobalResHelper.UI(app)?.PropSprite.Get(prop);
            GamePropImage.Sprite = sprite;
            GamePropImage.Color = sprite == null ? FindPalette.Moon : Solvane.Engine.Color.White;
        }
        EnableUrgent = type == TimerType.Decrease;
        mTimeText?.Node.SetActive(type == TimerType.Decrease);
        mAccumText1?.Node.SetActive(type == TimerType.Accumulate);
        mAccumText2?.Node.SetActive(type == TimerType.Accumulate);
        SetAlpha(mAlpha);
        ShowTimeValue();
        // The clock runs from its set-up: before it, no time is set and nothing can run out.
        mClock ??= StartCoroutine(mClockCore.Run(Time, _ => ShowTimeValue(), OnRanOut));
    }

    /// <summary>As <see cref="Initial(TimerType, float, bool, SceneLogicBase.GamePropType, Action?, Action?)"/>, with an add-time button offering <paramref name="addTime"/> seconds in the warning.</summary>
    public void Initial(TimerType type, float beginTime, bool realDeltaTime, int addTime, SceneLogicBase.GamePropType prop, Action? hint, Action? finished, Action? addTimeAction)
    {
        Initial(type, beginTime, realDeltaTime, prop, hint, finished);
        mAddTimeFunc = addTimeAction;
        AddTimeButton?.Initial(addTime.ToString(CultureInfo.InvariantCulture), app);
    }

    public void Show() => StartCoroutine(ClockFade.CoFadeIn(Time, SetAlpha));

    void SetAlpha(float a)
    {
        mAlpha = a;
        ClockFade.SetAlpha(mRoot, a);
    }

    void OnRanOut()
    {
        mClock = null;
        mTextEffect?.Node.SetActive(false);
        urgentLoop.Stop();
        mFinishedFunc?.Invoke();
    }

    /// <summary>The warning's looped sound.</summary>
    public UrgentLoop urgentLoop { get; } = new();
    public override void OnClose() => urgentLoop.Stop();
    protected override void OnDestroy() => urgentLoop.Stop();

    void ShowTimeValue()
    {
        float shown = Math.Max(0, mClockCore.shown);
        if (mType == TimerType.Accumulate)
        {
            // Whole seconds and hundredths, each truncated.
            int whole = (int)shown;
            if (mAccumText1 != null) mAccumText1.Value = whole.ToString(CultureInfo.InvariantCulture);
            if (mAccumText2 != null) mAccumText2.Value = ((int)((shown - whole) * 100)).ToString("00", CultureInfo.InvariantCulture);
            return;
        }
        var text = ((int)shown).ToString(CultureInfo.InvariantCulture);
        if (mTimeText != null) mTimeText.Value = text;
        if (EnableUrgent && shown <= Urgent) PlayUrgent(text);
    }

    /// <summary>Adds seconds to the time left; the clock runs on from the new time and leaves its warning.</summary>
    public void AddTimer(int seconds)
    {
        mClockCore.Add(seconds);
        Pause = false;
        ShowTimeValue();
        StopUrgent();
    }

    public void StopUrgent()
    {
        mTextEffect?.Node.SetActive(false);
        AddTimeButton?.Node.SetActive(false);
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
        AddTimeButton?.Node.SetActive(mAddTimeFunc != null);
    }

    void OnHintTap()
    {
        if (mHintFunc == null) return;
        UsedHintCount++;
        mHintFunc();
    }

    void OnAddTimeTap()
    {
        if (mAddTimeFunc == null) return;
        UsedUrgentCount++;
        mAddTimeFunc();
    }
}

/// <summary>The clock's add-time button: "+N s" and an ad mark that blinks unless the player's ad tickets are endless. Hidden until the warning shows it.</summary>
public sealed class TimerWindow_AddTimeButton : Component
{
    public Text? AddTimeText { get; private set; }
    public Image? TimeImage { get; private set; }
    TweenAlpha? mBlink;

    public bool blinking => mBlink?.Enabled ?? false;

    /// <summary>Puts the ad mark on the button (done once, when the clock is built).</summary>
    public void Build(GlobalObjects? app)
    {
        AddTimeText = Node.GetComponentInChildren<Text>(includeInactive: true);
        TimeImage = SceneGlobalArt.Picture(Node, "TimeImage", SceneGlobalArt.Get(app, SceneGlobalArt.kTick), new Vector2(56, 56), FindPalette.Moon);
        TimeImage.Node.RectTransform!.AnchoredPosition = new Vector2(110, 0);
        TimeImage.Node.AddComponent<CanvasGroup>();
        mBlink = TweenAlpha.Begin(TimeImage.Node, 1f, 0.3f, 0.5f, 0);
        mBlink.style = UITweener.Style.PingPongLoop;
    }

    public void Initial(string addTime, GlobalObjects app)
    {
        if (AddTimeText != null) AddTimeText.Value = "+" + addTime + "s";
        if (app.services.Get<FindPlayer>().data.infiniteAdTicket != true || mBlink == null) return;
        mBlink.Enabled = false;
        mBlink.value = 1;
    }
}

/// <summary>The clocks' look while they fade in: every picture and text under the clock at one alpha.</summary>
public static class ClockFade
{
    public const float kFadeSeconds = 0.4f;

    public static void SetAlpha(Node? root, float a)
    {
        if (root == null) return;
        var images = new List<Image>();
        root.GetComponentsInChildren(images, includeInactive: true);
        foreach (var i in images) i.Alpha = a;
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts) t.Alpha = a;
    }

    /// <summary>From transparent to opaque over <see cref="kFadeSeconds"/> of real time.</summary>
    public static IEnumerator CoFadeIn(Solvane.Engine.Clock time, Action<float> set)
    {
        for (float t = 0; t < kFadeSeconds; t += time.UnscaledDeltaTime) { set(t / kFadeSeconds); yield return null; }
        set(1);
    }
}
