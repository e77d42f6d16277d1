using System.Collections;
using System.Numerics;
using Solvane.Engine;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A box for one short line at a time: it fades and grows in, stays its time (or until ended), and fades out. A line
/// asked for while another shows waits: the one showing fades out quickly and the waiting one follows for the same
/// time. The box is idle, fading in, showing, fading out, or swapping to the waiting line.
/// </summary>
public sealed class IconTextBox : Component
{
    /// <summary>The fade-out of a line that gives way to a waiting one.</summary>
    public const float kSwapFadeSeconds = 0.05f;

    /// <summary>Seconds of the fade-in (game time) and of the fade-out (real time).</summary>
    public float FadeInTime = 0.3f, FadeOutTime = 0.3f;
    /// <summary>A waiting line keeps its own colour; otherwise it shows in the colour of the line it replaces.</summary>
    public bool KeepWaitingColor;

    public Text? DialogTextbox { get; private set; }
    public Image? DialogWindow { get; private set; }

    TweenAlpha? mTweenAlpha;
    TweenScale? mTweenScale;
    bool mNeedEndNow, mBubbleShow, mBubbleRestart;
    string mBubbleRestartText = "";
    Color mBubbleRestartColor = Color.White;

    /// <summary>Raised each time the box has faded out with no line waiting.</summary>
    public event Action? Ended;

    /// <summary>Whether a line is in the box (fading in, shown or fading out).</summary>
    public bool shown => mBubbleShow;
    /// <summary>Whether a line waits to replace the one showing.</summary>
    public bool waiting => mBubbleRestart;
    public float alpha => mTweenAlpha?.value ?? 0;
    public string text => DialogTextbox?.Value ?? "";

    /// <summary>An idle box of <paramref name="size"/> under <paramref name="parent"/>, clear until its first line.</summary>
    public static IconTextBox Create(Node parent, Vector2 size, int fontSize)
    {
        var window = CodeWindows.Fill(parent, "DialogWindow", FindPalette.Bubble, catchInput: false);
        window.Node.RectTransform!.SetSize(size);
        var box = window.Node.AddComponent<IconTextBox>();
        box.DialogWindow = window;
        box.DialogTextbox = CodeWindows.Label(window.Node, "DialogTextbox", "", fontSize, FindPalette.BubbleText, Vector2.Zero, size - new Vector2(60, 30));
        box.DialogTextbox.RaycastTarget = false;
        // The box fades and grows in as one: its group carries the alpha of the box and its text.
        window.Node.AddComponent<CanvasGroup>();
        box.mTweenAlpha = window.Node.AddComponent<TweenAlpha>();
        (box.mTweenAlpha.from, box.mTweenAlpha.to, box.mTweenAlpha.value, box.mTweenAlpha.Enabled) = (0f, 1f, 0f, false);
        box.mTweenScale = window.Node.AddComponent<TweenScale>();
        (box.mTweenScale.from, box.mTweenScale.to, box.mTweenScale.Enabled) = (new Vector3(0.6f, 0.6f, 1), Vector3.One, false);
        return box;
    }

    /// <summary>Shows <paramref name="line"/> for <paramref name="duration"/> seconds; while a line shows, it waits and the line showing ends now.</summary>
    public void Show(string line, float duration, Color color)
    {
        if (mBubbleShow)
        {
            mBubbleRestartText = line;
            mBubbleRestartColor = color;
            mBubbleRestart = true;
            EndNow();
            return;
        }
        SetLine(line, color);
        mBubbleShow = true;
        StartCoroutine(CoBubble(duration));
    }

    /// <summary>Ends the line showing now (it fades out).</summary>
    public void EndNow() => mNeedEndNow = true;

    void SetLine(string line, Color color)
    {
        if (DialogWindow != null) DialogWindow.Color = color == Color.White ? FindPalette.Bubble : color;
        if (DialogTextbox != null) DialogTextbox.Value = line;
    }

    IEnumerator CoBubble(float duration)
    {
        while (true)
        {
            mNeedEndNow = false;
            PlayFromStart(mTweenAlpha, FadeInTime);
            PlayFromStart(mTweenScale, FadeInTime);
            yield return new WaitForSeconds(FadeInTime);
            double begin = Time.Time;
            while (!mNeedEndNow && Time.Time < begin + duration) yield return null;
            float fade = mBubbleRestart ? kSwapFadeSeconds : FadeOutTime;
            if (mTweenAlpha != null)
            {
                mTweenAlpha.duration = fade;
                mTweenAlpha.tweenFactor = 1;
                mTweenAlpha.PlayReverse();
            }
            yield return new WaitForSecondsRealtime(fade);
            if (!mBubbleRestart) break;
            mBubbleRestart = false;
            if (KeepWaitingColor) SetLine(mBubbleRestartText, mBubbleRestartColor);
            else if (DialogTextbox != null) DialogTextbox.Value = mBubbleRestartText;
        }
        mBubbleShow = false;
        Ended?.Invoke();
    }

    /// <summary>From its start, forwards, over <paramref name="duration"/> seconds.</summary>
    static void PlayFromStart(UITweener? tween, float duration)
    {
        if (tween == null) return;
        tween.duration = duration;
        tween.ResetAll();
        tween.PlayForward();
    }
}
