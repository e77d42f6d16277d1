using System.Collections;
using System.Globalization;
using System.Numerics;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The clock of a run that counts up (the pass-through and volume runs): seconds with two decimals from a
/// start time, on real time, paused while the player is between scenes or in a menu, with a hint button
/// showing the run's prop. It starts paused and invisible; the frame after a resume adds no time.
/// </summary>
public sealed class RunTimerWindow : WindowBase
{
    public const string kName = "RunTimerWindow";
    float mTime;
    bool mPause = true, mSkipNextFrame;
    Action? mHintFunc;
    Node? mRoot, mHintButton;
    Text? mTimeText;
    float mAlpha;

    public override WindowKind kind => WindowKind.HUD;
    public override void OnBack() { }
    public bool Pause { get => mPause; set { mPause = value; if (!value) mSkipNextFrame = true; } }
    /// <summary>The run's time so far, in seconds.</summary>
    public float GetShowTime() => mTime;
    public string timeText => mTimeText?.Value ?? "";
    public Node? HintButton => mHintButton;
    public bool ShowHintButton { get => mHintButton?.ActiveSelf ?? false; set => mHintButton?.SetActive(value); }
    public float alpha => mAlpha;

    public override void OnOpen(object?[] parameters)
    {
        Node.RectTransform!.Stretch();
        mRoot = StandInWindows.Fill(Node, "Clock", FindPalette.HudBar, catchInput: false).Node;
        mRoot.RectTransform!.Place(new Vector2(0.5f, 1), new Vector2(560, 120), new Vector2(0, -220));
        mTimeText = StandInWindows.Label(mRoot, "TimeText", "", 60, FindPalette.Moon, new Vector2(-60, 0), new Vector2(300, 110));
        mHintButton = Node.CreateUI("BtnTimeHint", mRoot);
        mHintButton.RectTransform!.AnchoredPosition = new Vector2(200, 0);
        mHintButton.RectTransform.SetSize(new Vector2(100, 100));
        mHintButton.AddComponent<Image>().Color = FindPalette.IconPlate;
        mHintButton.AddComponent<Button>().Clicked += () => mHintFunc?.Invoke();
        SetAlpha(0);
        StartCoroutine(CoTime());
    }

    /// <summary>Starts (paused) from <paramref name="startSeconds"/> with the prop shown on the hint button.</summary>
    public void Initial(float startSeconds, SceneLogicBase.GamePropType prop, Action hint)
    {
        mTime = startSeconds;
        mHintFunc = hint;
        var icon = SceneGlobalArt.Picture(mHintButton!, "HintImage", SceneGlobalArt.Get(app, ModeArt.PropSprite(prop)), new Vector2(80, 80), FindPalette.Moon);
        icon.RaycastTarget = false;
        SetAlpha(mAlpha);
        ShowTimeText();
    }

    public void Show() => StartCoroutine(ClockFade.CoFadeIn(Time, SetAlpha));

    void SetAlpha(float a)
    {
        mAlpha = a;
        ClockFade.SetAlpha(mRoot, a);
    }

    IEnumerator CoTime()
    {
        while (true)
        {
            if (mSkipNextFrame)
            {
                yield return null;
                mSkipNextFrame = false;
            }
            if (!mPause)
            {
                mTime += Time.UnscaledDeltaTime;
                ShowTimeText();
            }
            yield return null;
        }
    }

    void ShowTimeText()
    {
        if (mTimeText != null) mTimeText.Value = mTime.ToString("F2", CultureInfo.InvariantCulture);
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
