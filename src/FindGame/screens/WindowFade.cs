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
