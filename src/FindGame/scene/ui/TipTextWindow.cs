using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// A line of text by id whose fade-in plays again every period (30 s by default, real time) for as long as the
/// window is open; opened with [text id, period in seconds, duration in seconds] (the duration changes nothing).
/// </summary>
public sealed class TipTextWindow : WindowBase
{
    public const string kName = "TipTextWindow";
    public const float kFadeSeconds = 1f;

    public Text? TipText { get; private set; }
    public TweenAlpha? TweenAlpha { get; private set; }
    public float mCircleTime { get; private set; } = 30;
    public float mDuration { get; private set; } = 10;
    /// <summary>How often the fade has started.</summary>
    public int fades { get; private set; }

    public override WindowKind kind => WindowKind.HUD;

    public override void OnOpen(object?[] parameters)
    {
        int textId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        if (parameters.Length > 1 && parameters[1] is float period and > 0) mCircleTime = period;
        if (parameters.Length > 2 && parameters[2] is float duration) mDuration = duration;
        Node.RectTransform!.Stretch();
        TipText = CodeWindows.Label(Node, "TipText", FindTexts.Get(app, textId), 40, FindPalette.Moon, new Vector2(0, -600), new Vector2(940, 120));
        TipText.RaycastTarget = false;
        TweenAlpha = TipText.Node.AddComponent<TweenAlpha>();
        TweenAlpha.from = 0;
        TweenAlpha.to = 1;
        TweenAlpha.duration = kFadeSeconds;
        TweenAlpha.Enabled = false;
        StartCoroutine(CoCircle());
    }

    IEnumerator CoCircle()
    {
        while (true)
        {
            fades++;
            TweenAlpha!.ResetAll();
            TweenAlpha.PlayForward();
            yield return new WaitForSecondsRealtime(mCircleTime);
        }
    }
}
