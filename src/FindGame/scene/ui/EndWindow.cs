using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The last stop of the scene strip: a few characters who say their lines in turn when tapped, one line in the
/// speech box at a time (a tap while a line shows swaps it quickly for the new one). A tap on the background or
/// the back key runs the opener's action and closes.
/// </summary>
public sealed class EndWindow : WindowBase
{
    public const string kName = "EndWindow2";
    public const string kGroup = "end";
    public const int kTitleText = 1800, kStatusText = 1801, kLeaveText = 1802;
    /// <summary>Seconds the swapped-out line takes to fade when another is waiting.</summary>
    public const float kSwapFadeSeconds = 0.05f;

    /// <summary>The characters: picture in the shared scene pictures, speech colour, lines.</summary>
    public static readonly (string sprite, Color color, int[] lines)[] kActors =
    [
        (SceneGlobalArt.kEndCat, FindPalette.EndCat, [1803, 1804, 1805]),
        (SceneGlobalArt.kEndOwl, FindPalette.EndOwl, [1806, 1807]),
        (SceneGlobalArt.kEndSnail, FindPalette.EndSnail, [1808, 1809]),
    ];
    public static readonly int[] kTexts = [kTitleText, kStatusText, kLeaveText, .. kActors.SelectMany(a => a.lines)];

    public float BubbleFadeInTime = 0.3f;
    public float BubbleFadeOutTime = 0.3f;
    public float BubbleDuration = 2f;

    public Node? Background { get; private set; }
    public Text? DialogTextbox { get; private set; }
    public Image? DialogWindow { get; private set; }
    public EndWindowActor[] Actors { get; private set; } = [];

    Action? mBackFunc;
    bool mNeedEndNow;
    float mBubbleBeginTime;
    bool mBubbleShow;
    string mBubbleRestartText = "";
    Color mBubbleRestartColor = Color.White;
    bool mBubbleRestart;
    TweenAlpha? mTweenAlpha;
    TweenScale? mTweenScale;

    public override WindowKind kind => WindowKind.FullScreen;
    /// <summary>Whether a line is in the speech box (fading in, shown or fading out).</summary>
    public bool bubbleShown => mBubbleShow;
    /// <summary>Whether a line waits to replace the one showing.</summary>
    public bool bubbleWaiting => mBubbleRestart;
    public float bubbleAlpha => mTweenAlpha?.value ?? 0;
    public string dialogText => DialogTextbox?.Value ?? "";

    public override void OnOpen(object?[] parameters)
    {
        mBackFunc = parameters.Length > 0 ? parameters[0] as Action : null;
        Node.RectTransform!.Stretch();
        var background = StandInWindows.Fill(Node, "Background", FindPalette.Night);
        Background = background.Node;
        Background.AddComponent<Button>().Clicked += Background_Click;
        string T(int id) => FindTexts.Get(app, id);
        StandInWindows.Label(Node, "Title", T(kTitleText), 72, FindPalette.Gold, new Vector2(0, 700), new Vector2(960, 120)).RaycastTarget = false;
        StandInWindows.Label(Node, "Status", T(kStatusText), 40, FindPalette.Moon, new Vector2(0, 590), new Vector2(960, 100)).RaycastTarget = false;
        StandInWindows.Label(Node, "Leave", T(kLeaveText), 34, FindPalette.Accent, new Vector2(0, -780), new Vector2(960, 80)).RaycastTarget = false;

        var box = StandInWindows.Fill(Node, "DialogWindow", FindPalette.Bubble, catchInput: false);
        box.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 260), new Vector2(0, 250));
        DialogWindow = box;
        DialogTextbox = StandInWindows.Label(box.Node, "DialogTextbox", "", 44, FindPalette.BubbleText, Vector2.Zero, new Vector2(800, 230));
        DialogTextbox.RaycastTarget = false;
        // The box fades and grows in as one: its group carries the alpha of the box and its text.
        box.Node.AddComponent<CanvasGroup>();
        mTweenAlpha = box.Node.AddComponent<TweenAlpha>();
        mTweenAlpha.from = 0;
        mTweenAlpha.to = 1;
        mTweenAlpha.value = 0;
        mTweenAlpha.Enabled = false;
        mTweenScale = box.Node.AddComponent<TweenScale>();
        mTweenScale.from = new Vector3(0.6f, 0.6f, 1);
        mTweenScale.to = Vector3.One;
        mTweenScale.Enabled = false;

        var actors = new List<EndWindowActor>();
        for (int i = 0; i < kActors.Length; i++)
        {
            var (sprite, color, lines) = kActors[i];
            var picture = SceneGlobalArt.Picture(Node, "Actor" + i, SceneGlobalArt.Get(app, sprite), new Vector2(280, 280), color);
            picture.RaycastTarget = true;
            picture.Node.RectTransform!.AnchoredPosition = new Vector2((i - 1) * 320, -260 - (i % 2) * 120);
            var actor = picture.Node.AddComponent<EndWindowActor>();
            actor.Color = color;
            actor.DialogId = lines;
            actor.Click += Actor_Click;
            actors.Add(actor);
        }
        Actors = [.. actors];
    }

    /// <summary>A character's line, broken into lines where its text says so.</summary>
    void Actor_Click(int id, Color color) => ShowIconDialog(FindTexts.Get(app, id), BubbleDuration, color);

    /// <summary>Shows <paramref name="text"/> in the speech box; while a line shows, it waits and the line showing ends now.</summary>
    public void ShowIconDialog(string text, float duration, Color color)
    {
        if (!mBubbleShow)
        {
            SetLine(text, color);
            mBubbleShow = true;
            StartCoroutine(CoBubble(duration));
            return;
        }
        mBubbleRestartText = text;
        mBubbleRestartColor = color;
        mBubbleRestart = true;
        mNeedEndNow = true;
    }

    /// <summary>Ends the line showing now (it fades out).</summary>
    public void IconBubbleEndNow() => mNeedEndNow = true;

    void SetLine(string text, Color color)
    {
        if (DialogWindow != null) DialogWindow.Color = color;
        if (DialogTextbox != null) DialogTextbox.Value = text;
    }

    IEnumerator CoBubble(float duration)
    {
        while (true)
        {
            mNeedEndNow = false;
            PlayFromStart(mTweenAlpha, BubbleFadeInTime);
            PlayFromStart(mTweenScale, BubbleFadeInTime);
            yield return new WaitForSeconds(BubbleFadeInTime);
            mBubbleBeginTime = (float)Time.Time;
            while (!mNeedEndNow && Time.Time < mBubbleBeginTime + duration) yield return null;
            float fade = mBubbleRestart ? kSwapFadeSeconds : BubbleFadeOutTime;
            if (mTweenAlpha != null)
            {
                mTweenAlpha.duration = fade;
                mTweenAlpha.tweenFactor = 1;
                mTweenAlpha.PlayReverse();
            }
            yield return new WaitForSecondsRealtime(fade);
            if (!mBubbleRestart) break;
            mBubbleRestart = false;
            SetLine(mBubbleRestartText, mBubbleRestartColor);
        }
        mBubbleShow = false;
    }

    /// <summary>From its start, forwards, over <paramref name="duration"/> seconds.</summary>
    static void PlayFromStart(UITweener? tween, float duration)
    {
        if (tween == null) return;
        tween.duration = duration;
        tween.ResetAll();
        tween.PlayForward();
    }

    void Background_Click()
    {
        var back = mBackFunc;
        mBackFunc = null;
        back?.Invoke();
        Close();
    }

    /// <summary>The back key leaves as a tap on the background does.</summary>
    public override void OnBack() => Background_Click();
}

/// <summary>A character of the end window: each tap hands its next line (and its colour) to the listeners, round again after the last.</summary>
public sealed class EndWindowActor : Component, IPointerClickHandler
{
    public event Action<int, Color>? Click;
    public Color Color { get; set; } = Color.White;
    public int[] DialogId { get; set; } = [];
    public int mIndex { get; private set; }

    public void OnPointerClick(PointerEventData e) => EndWindowActor_Click();

    public void EndWindowActor_Click()
    {
        if (Click == null || DialogId.Length == 0) return;
        Click(DialogId[mIndex], Color);
        mIndex = (mIndex + 1) % DialogId.Length;
    }
}
