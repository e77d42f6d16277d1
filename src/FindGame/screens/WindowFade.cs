using System.Collections;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>A window's fade over its whole group, in real time: in as it opens, out before it closes.</summary>
public static class WindowFade
{
    /// <summary>A fade from clear to shown over <paramref name="seconds"/>, started now.</summary>
    public static TweenAlpha In(Node window, float seconds)
    {
        if (window.GetComponent<CanvasGroup>() == null) window.AddComponent<CanvasGroup>();
        var fade = window.AddComponent<TweenAlpha>();
        fade.from = 0;
        fade.to = 1;
        fade.duration = seconds;
        fade.ignoreTimeScale = true;
        fade.PlayForward();
        return fade;
    }

    /// <summary>Plays the fade back from fully shown and waits out its length.</summary>
    public static IEnumerator Out(TweenAlpha fade)
    {
        Back(fade);
        yield return new WaitForSecondsRealtime(fade.duration);
    }

    /// <summary>Plays a window's tween back from its end (what grew in shrinks, what slid in slides out); none, nothing.</summary>
    public static void Back(UITweener? tween)
    {
        if (tween == null) return;
        tween.Play(false);
        tween.ResetToBeginning();
    }
}

/// <summary>
/// How a window closes once: after an optional hold its other tween plays back, its fade plays out, its back action
/// runs, and after a last wait it is gone. Requests while it goes, or once it is gone, are ignored.
/// </summary>
public sealed class FadedClose(WindowBase window)
{
    /// <summary>The usual last wait between the back action and the close, in seconds.</summary>
    public const float kCloseWaitSeconds = 0.2f;

    /// <summary>Whether the window is closing (fading out, or gone).</summary>
    public bool closing { get; private set; }

    /// <summary>
    /// Starts the close unless one is under way or the window is gone: waits <paramref name="hold"/>, plays
    /// <paramref name="alsoBack"/> back and <paramref name="fade"/> out, runs <paramref name="back"/>, waits
    /// <paramref name="wait"/>, closes. Waits are in real time unless <paramref name="realTime"/> is false.
    /// </summary>
    public void Start(TweenAlpha? fade, Action? back = null, float wait = 0, UITweener? alsoBack = null, float hold = 0, bool realTime = true)
    {
        if (closing || !window.isOpen) return;
        closing = true;
        window.StartCoroutine(Run(fade, back, wait, alsoBack, hold, realTime));
    }

    /// <summary>Closes at once, without a fade: the window counts as closing from now on, then <paramref name="first"/> runs.</summary>
    public void Now(Action? first = null)
    {
        closing = true;
        first?.Invoke();
        window.Close();
    }

    IEnumerator Run(TweenAlpha? fade, Action? back, float wait, UITweener? alsoBack, float hold, bool realTime)
    {
        if (hold > 0) yield return Wait(hold, realTime);
        WindowFade.Back(alsoBack);
        if (fade != null) yield return FadeOut(fade);
        back?.Invoke();
        if (wait > 0) yield return Wait(wait, realTime);
        window.Close();
    }

    static object Wait(float seconds, bool realTime) =>
        realTime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);

    /// <summary>A fade that clears as it plays forward starts again from shown; one that shows as it plays forward plays back.</summary>
    static IEnumerator FadeOut(TweenAlpha fade)
    {
        if (fade.to >= fade.from) return WindowFade.Out(fade);
        fade.ResetToBeginning();
        fade.PlayForward();
        return WaitOut(fade.duration);
    }

    static IEnumerator WaitOut(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }
}
