using System.Numerics;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The payment notice: a text while a purchase or a restore runs; the opener keeps it and finishes it with the
/// result (shown for <see cref="DelayShowTime"/> seconds of real time, then it fades and closes) or closes it at once.
/// The back key does not close it: the store is still working.
/// </summary>
public sealed class PayWindow : SceneWindowBase
{
    public const string kName = "PayWindow";
    public const float kFadeSeconds = 0.3f;
    public float DelayShowTime { get; set; } = 2f;
    Text? mTip;
    readonly FadedClose mClose;
    public int textId { get; private set; }
    /// <summary>The notice's fade: in as it opens, out before it closes.</summary>
    public TweenAlpha? TweenAlpha { get; private set; }
    public string text => mTip?.Value ?? "";

    public PayWindow() => mClose = new FadedClose(this);

    public override void OnOpen(object?[] parameters)
    {
        textId = parameters.Length > 0 && parameters[0] is int id ? id : 0;
        TweenAlpha = WindowFade.In(Node, kFadeSeconds);
        var panel = Panel(new Vector2(760, 300), "");
        mTip = CodeWindows.Label(panel, "TipText", T(textId), 36, FindPalette.Moon, Vector2.Zero, new Vector2(700, 240));
    }

    public override void OnBack() { }

    public void ShowTextAndDelayDestroy(int id, params object[] args)
    {
        textId = id;
        if (mTip != null) mTip.Value = T(id, args);
        mClose.Start(TweenAlpha, hold: DelayShowTime);
    }

    public void DelayDestroy() => mClose.Start(TweenAlpha);
}
