using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>The endless mode's entry window: the rules with the clock's numbers, the best and this week's scores; the run starts on the main scene's first shuffled sub-scene.</summary>
public sealed class EndlessSceneWindow : ModeSceneWindowBase
{
    public const string kName = "EndlessSceneWindow";
    public const string kGroup = "endlessscene";
    protected override string SrvMsgName => "EndlessRankRefreshTime";
    protected override int TitleTextId => ModeTexts.kEndlessTitle;
    /// <summary>The endless window is titled with its scene's name alone.</summary>
    protected override string Title => mSceneInfo?.SceneNameText is { Length: > 0 } name ? name : base.Title;
    protected override int DescriptionTextId => ModeTexts.kEndlessRules;
    protected override object[] DescriptionArgs() =>
        [mSceneInfo?.LimitedTime ?? 0, settings?.EndlessCorrectClickTime ?? 0, settings?.EndlessWrongClickTime ?? 0];

    protected override (long hist, long week) Levels(long weekEnd) => mSceneInfo == null ? (0, 0) : CountLevels(mSceneInfo.SceneName, weekEnd);

    protected override void EnterGame(long weekEnd) => SwitchToRun(new EndlessData(app, mSceneId, weekEnd, mSceneInfo?.Stamina ?? 0));
}

/// <summary>
/// The endless run's clock: whole seconds left (never below 0) on real time, two prop buttons (hint and half)
/// with their counts, and in the last <see cref="Urgent"/> seconds a warning copy and the add-time button.
/// It starts paused and invisible; the frame after a resume or a change adds no time; at 0 its finished
/// action runs once and it stops.
/// </summary>
public sealed class EndlessTimerWindow : WindowBase
{
    public const string kName = "EndlessTimerWindow";
    public float Urgent = 20;
    readonly SceneClock mClockCore = new() { realTime = true };
    int mAddTime;
    Action? mFinishedFunc, mUrgentAdFunc;
    Action<int>? mHintFunc;
    Node? mRoot;
    Text? mTimeText, mTextEffect;
    Node? mAddTimeButton;
    readonly List<Node> mHintButtons = [];
    readonly List<Text> mHintCountTexts = [];
    float mAlpha;

    public override WindowKind kind => WindowKind.HUD;
    public bool EnableUrgent { get; set; } = true;
    public bool RealDeltaTime { get => mClockCore.realTime; set => mClockCore.realTime = value; }
    public bool Pause { get => mClockCore.Pause; set => mClockCore.Pause = value; }
    public int ShowTime => (int)Math.Max(0, mClockCore.shown);
    public float secondsLeft => mClockCore.shown;
    public string timeText => mTimeText?.Value ?? "";
    public bool urgentShown => mAddTimeButton?.ActiveSelf ?? false;
    public IReadOnlyList<Node> HintButtons => mHintButtons;
    public float alpha => mAlpha;
    public override void OnBack() { }

    public override void OnOpen(object?[] parameters)
    {
        // A pop-up over the scene (a ghost found) holds the play up: the clock waits with it.
        mClockCore.held = () => ScenePlayHold.PopUpOverPlay(this);
        Node.RectTransform!.Stretch();
        mRoot = CodeWindows.Fill(Node, "RootNode", FindPalette.HudBar, catchInput: false).Node;
        mRoot.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(700, 130), new Vector2(0, -225));
        mTimeText = CodeWindows.Label(mRoot, "TimeText", "", 68, FindPalette.Moon, new Vector2(-150, 0), new Vector2(260, 110));
        mTextEffect = CodeWindows.Label(Node, "TextEffect", "", 44, FindPalette.Wrong, Vector2.Zero, new Vector2(300, 80));
        mTextEffect.Node.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(300, 80), new Vector2(-150, -330));
        mTextEffect.Node.SetActive(false);
        mAddTimeButton = CodeWindows.ButtonOf(Node, "AddTimeButton", "", Vector2.Zero, new Vector2(300, 90), FindPalette.Gold, () =>
        {
            if (mUrgentAdFunc != null) mUrgentAdFunc();
        }).Node;
        mAddTimeButton.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(300, 90), new Vector2(170, -330));
        mAddTimeButton.SetActive(false);
        SetAlpha(0);
        // The step runs from here; its time is set (and the clock resumed) by Initial. At the time-up the warning copy
        // goes; its tick-tock plays on until the run's end stops the warning.
        StartCoroutine(mClockCore.Run(Time, ShowTimeText, () =>
        {
            mTextEffect?.Node.SetActive(false);
            mFinishedFunc?.Invoke();
        }));
    }

    /// <summary>Starts the clock (paused) with its props: kinds and counts in button order.</summary>
    public void Initial(int startSeconds, int addSeconds, SceneLogicBase.GamePropType[] props, int[] counts, Action<int> hint, Action urgentAd, Action finished)
    {
        mClockCore.Set(startSeconds);
        RealDeltaTime = true;
        mHintFunc = hint;
        mUrgentAdFunc = urgentAd;
        mFinishedFunc = finished;
        mAddTime = addSeconds;
        for (int i = 0; i < props.Length; i++)
        {
            int index = i;
            var button = Node.CreateUI("HintButton" + i, mRoot!);
            button.RectTransform!.AnchoredPosition = new Vector2(120 + i * 130, 0);
            button.RectTransform.SetSize(new Vector2(110, 110));
            var plate = button.AddComponent<Image>();
            plate.Color = FindPalette.IconPlate;
            FindLook.DressButton(plate);
            button.AddComponent<Button>().Clicked += () => mHintFunc?.Invoke(index);
            var icon = SceneGlobalArt.Picture(button, "Icon", GlobalResHelper.UI(app)?.PropSprite.Get(props[i]), new Vector2(84, 84), FindPalette.Moon);
            icon.RaycastTarget = false;
            mHintButtons.Add(button);
            mHintCountTexts.Add(CodeWindows.Label(button, "Count", Num(counts[i]), 30, FindPalette.Gold, new Vector2(36, -38), new Vector2(60, 40)));
        }
        mAddTimeButton!.GetComponentInChildren<Text>(includeInactive: true)!.Value = "+" + Num(addSeconds) + "s";
        SetAlpha(mAlpha);
        ShowTimeText(mClockCore.shown);
    }

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void SetPropCount(int index, int count)
    {
        if (index >= 0 && index < mHintCountTexts.Count) mHintCountTexts[index].Value = Num(count);
    }

    public void Show() => StartCoroutine(ClockFade.CoFadeIn(Time, SetAlpha));

    void SetAlpha(float a)
    {
        mAlpha = a;
        ClockFade.SetAlpha(mRoot, a);
    }

    void ShowTimeText(float t)
    {
        var text = Num((int)Math.Max(0, t));
        if (mTimeText != null) mTimeText.Value = text;
        if (!EnableUrgent || t > Urgent) return;
        if (mTextEffect != null)
        {
            mTextEffect.Value = text;
            mTextEffect.Node.SetActive(true);
        }
        mAddTimeButton?.SetActive(true);
        urgentLoop.Start(app);
    }

    public void StopUrgent()
    {
        mTextEffect?.Node.SetActive(false);
        mAddTimeButton?.SetActive(false);
        urgentLoop.Stop();
    }

    /// <summary>The warning's looped sound.</summary>
    public UrgentLoop urgentLoop { get; } = new();
    public override void OnClose() => urgentLoop.Stop();
    protected override void OnDestroy() => urgentLoop.Stop();

    /// <summary>Adds (or with a negative amount takes) seconds; the clock runs on from the new time.</summary>
    public void AddTimer(float seconds)
    {
        if (!mClockCore.running) return;
        mClockCore.Add(seconds);
        Pause = false;
        StopUrgent();
        ShowTimeText(mClockCore.shown);
    }

    /// <summary>The clock stops for good (the run was cashed in): its finished action never runs.</summary>
    public void Stop()
    {
        mClockCore.Stop();
        StopUrgent();
    }
}

/// <summary>
/// The endless run's HUD: up to three wanted tags with their counts left, the score and the best, the menu
/// (TV) button in the top bar, and short pop-up texts (the time a find adds or a wrong tap costs).
/// </summary>
public class EndlessTagCountWindow : SceneUIBase
{
    public const string kName = "EndlessTagCountWindow";
    public const float kPopupSeconds = 1.2f;
    readonly Node[] mTagObject = new Node[3];
    readonly Text[] mTagCountText = new Text[3];
    readonly Text[] mTagNameText = new Text[3];
    Text? mFoundActorCountText, mHistoryTopCountText;
    readonly List<Text> mPopups = [];

    public IReadOnlyList<Node> TagObject => mTagObject;
    public string scoreText => mFoundActorCountText?.Value ?? "";
    public IReadOnlyList<Text> popups => mPopups;

    public override void OnOpen(object?[] parameters)
    {
        base.OnOpen(parameters);
        // This HUD has no hint button: the clock's props take its place.
        mHintButton?.SetActive(false);
        mBar = CodeWindows.Fill(Node, "TagBar", FindPalette.HudBar).Node;
        mBar.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(1080, 220), new Vector2(0, 110));
        for (int i = 0; i < 3; i++)
        {
            var slot = mTagObject[i] = CodeWindows.Fill(mBar, "TagObject" + i, FindPalette.IconPlate, catchInput: false).Node;
            slot.RectTransform!.AnchoredPosition = new Vector2(-340 + i * 300, 20);
            slot.RectTransform.SetSize(new Vector2(280, 130));
            mTagNameText[i] = CodeWindows.Label(slot, "TagNameText", "", 34, FindPalette.Moon, new Vector2(0, 25), new Vector2(270, 60));
            mTagCountText[i] = CodeWindows.Label(slot, "TagCountText", "", 40, FindPalette.Gold, new Vector2(0, -30), new Vector2(270, 60));
            slot.SetActive(false);
        }
        // The score is the count of finds: it stands by the tick a find is marked with.
        SceneGlobalArt.Picture(mBar, "FoundActorIcon", SceneGlobalArt.Get(app, SceneGlobalArt.kTick), new Vector2(40, 40), FindPalette.Gold)
            .Node.RectTransform!.AnchoredPosition = new Vector2(-350, -80);
        mFoundActorCountText = CodeWindows.Label(mBar, "FoundActorCountText", "0", 40, FindPalette.Gold, new Vector2(-270, -80), new Vector2(120, 50));
        mHistoryTopCountText = CodeWindows.Label(mBar, "HistoryTopCountText", T(ModeTexts.kBest, 0), 32, FindPalette.Accent, new Vector2(300, -80), new Vector2(400, 50));
    }

    string T(int id, params object[] args) => FindTexts.Get(app, id, args);

    public override void OnBack() => mScene?.EventHandler.ExecuteEvent(GlobalEventName.EventName_TVButtonClick, null);

    /// <summary>A tag slot: text id 0 hides it whatever the count.</summary>
    public void SetText(int index, int count, int textId)
    {
        if (index < 0 || index >= 3) return;
        mTagObject[index].SetActive(textId != 0);
        if (textId == 0) return;
        mTagCountText[index].Value = count.ToString(CultureInfo.InvariantCulture);
        mTagNameText[index].Value = T(textId);
    }

    public string TagName(int index) => mTagNameText[index].Value;
    public string TagCount(int index) => mTagCountText[index].Value;

    public void SetFoundActorCount(int score) => mFoundActorCountText!.Value = score.ToString(CultureInfo.InvariantCulture);
    public void SetTopFoundActorcount(uint best) => mHistoryTopCountText!.Value = T(ModeTexts.kBest, best);

    /// <summary>A text that shows at a node's place for a moment.</summary>
    public void PopupText(string text, Node at, Color color, float scale) => StartCoroutine(CoPopup(text, at, color, scale));

    IEnumerator CoPopup(string text, Node at, Color color, float scale)
    {
        var label = CodeWindows.Label(Node, "ShowText", text, 44 * scale / 3 * 2, color, Vector2.Zero, new Vector2(300, 120));
        if (at.RectTransform is { } target && Node.RectTransform is { } self && self.ScreenToLocal(target.LocalToScreen(Vector2.Zero), out var local))
            label.Node.RectTransform!.AnchoredPosition = local;
        mPopups.Add(label);
        for (float t = 0; t < kPopupSeconds; t += Time.DeltaTime)
        {
            label.Alpha = 1 - t / kPopupSeconds;
            yield return null;
        }
        mPopups.Remove(label);
        label.Node.Destroy();
    }

    public override void AddSceneSprite(IReadOnlyList<Actor> keys) { }
    public override void SetItemState(Actor actor, ActorIconState state, float selectSeconds) { }
}

/// <summary>Opens the endless run's tag-count HUD.</summary>
public sealed class SceneTagCountManager : SceneUIManager
{
    protected override string windowName => EndlessTagCountWindow.kName;
}

/// <summary>
/// The endless combo: finds less than "EndlessComboClickTime" seconds apart make a combo, whose later finds
/// add "EndlessComboClickAddTime" seconds instead of "EndlessCorrectClickTime"; a wrong tap on a slot's actor
/// ends it at once.
/// </summary>
public sealed class SceneComboWindow : WindowBase
{
    public const string kName = "SceneComboWindow";
    public float Speed = 0.1f;
    Scene? mSceneRoot;
    SceneEndlessTimeLogic? mLogic;
    Coroutine? mShowCombo;
    Node? mRoot;
    Text? mComboCount;
    Image? mSlider;
    /// <summary>The pop of the combo display at each find: it grows in from larger and rises into place.</summary>
    public TweenScale? Ts { get; private set; }
    public TweenPosition? Tp { get; private set; }
    public const float kPopSeconds = 0.25f, kPopScale = 1.4f, kPopRise = 40f;

    public override WindowKind kind => WindowKind.HUD;
    public int mCount { get; private set; }
    public float slider { get; private set; }
    public bool inCombo => mShowCombo != null;
    public override void OnBack() { }

    GameSetting? settings { get; set; }

    protected override void TakeServices(Solvane.Engine.Services.ServiceScope services)
    {
        base.TakeServices(services);
        settings = services.Get<GameSetting>();
    }

    public override void OnOpen(object?[] parameters)
    {
        mSceneRoot = parameters.Length > 0 ? parameters[0] as Scene : null;
        mLogic = parameters.Length > 1 ? parameters[1] as SceneEndlessTimeLogic : null;
        Node.RectTransform!.Stretch();
        mRoot = CodeWindows.Fill(Node, "Combo", FindPalette.HudBar, catchInput: false).Node;
        mRoot.RectTransform!.Place(new Vector2(1, 1), new Vector2(260, 120), new Vector2(-150, -380));
        mComboCount = CodeWindows.Label(mRoot, "ComboCount", "", 40, FindPalette.Gold, new Vector2(0, 15), new Vector2(250, 60));
        mSlider = CodeWindows.Fill(mRoot, "TimeSlider", FindPalette.Gold, catchInput: false);
        mSlider.Node.RectTransform!.Place(new Vector2(0.5f, 0), new Vector2(220, 14), new Vector2(0, 20));
        Ts = mRoot.AddComponent<TweenScale>();
        (Ts.from, Ts.to) = (new Vector3(kPopScale, kPopScale, 1), Vector3.One);
        Tp = mRoot.AddComponent<TweenPosition>();
        var at = new Vector3(mRoot.RectTransform.AnchoredPosition, 0);
        (Tp.from, Tp.to) = (at - new Vector3(0, kPopRise, 0), at);
        foreach (UITweener pop in new UITweener[] { Ts, Tp })
        {
            (pop.duration, pop.method, pop.ignoreTimeScale) = (kPopSeconds, UITweener.Method.BackOut, false);
            pop.Enabled = false;
        }
        mRoot.SetActive(false);
        mSceneRoot?.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_FoundOut, OnActorFound);
        mSceneRoot?.EventHandler.RegisterJsonEvent(GlobalEventName.ActorEventName_ActorPreClick, OnSceneClick);
    }

    void OnActorFound(object? data)
    {
        if (mShowCombo != null)
        {
            if (mLogic != null) mLogic.AddTimeSeconds = settings?.EndlessComboClickAddTime ?? mLogic.AddTimeSeconds;
            StopCoroutine(mShowCombo);
            mShowCombo = null;
        }
        mCount++;
        mComboCount!.Value = FindTexts.Get(app, ModeTexts.kCombo, mCount);
        mRoot!.SetActive(true);
        foreach (UITweener pop in new UITweener?[] { Ts, Tp }.OfType<UITweener>())
        {
            pop.ResetToBeginning();
            pop.PlayForward();
        }
        slider = 1;
        mShowCombo = StartCoroutine(CoCombo());
    }

    IEnumerator CoCombo()
    {
        float comboSeconds = Math.Max(0.1f, settings?.EndlessComboClickTime ?? 3);
        while (true)
        {
            slider = Math.Max(0, slider - Speed / comboSeconds);
            if (mSlider != null) mSlider.Node.RectTransform!.SetSize(new Vector2(220 * slider, 14));
            if (slider <= 0.0001f)
            {
                EndCombo();
                yield break;
            }
            yield return new WaitForSeconds(Speed);
        }
    }

    void OnSceneClick(object? data)
    {
        if (mShowCombo == null || data is not Actor actor) return;
        if (actor.IsKey || actor.Node.Parent?.GetComponent<ActorTag>() == null) return;
        StopCoroutine(mShowCombo);
        EndCombo();
    }

    void EndCombo()
    {
        if (mLogic != null) mLogic.AddTimeSeconds = settings?.EndlessCorrectClickTime ?? mLogic.AddTimeSeconds;
        mShowCombo = null;
        mRoot?.SetActive(false);
        mCount = 0;
    }
}
