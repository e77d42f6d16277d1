using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;

namespace Solvane.FindGame;

/// <summary>
/// The short notice that an ad ticket (or an ad-free card) paid for an ad: the ticket pops in, stays a moment
/// and fades; then the action it was opened with runs (the paid help is granted) and it closes. The back key
/// ends it at once, the action still running once.
/// </summary>
public sealed class UseAdTicketWindow : SceneWindowBase
{
    public const string kName = "UseAdTicketWindow";
    public const string kGroup = SceneLogicBase.kGroup;
    public const int kTicketText = 1810;
    public const float kPopSeconds = 0.25f, kShowSeconds = 0.9f;
    Action? finished;

    public static WindowBase? Show(WindowManager? windows, Action finished) => windows?.OpenWindow(kName, kGroup, false, finished);

    public override void OnOpen(object?[] parameters)
    {
        finished = parameters.Length > 0 ? parameters[0] as Action : null;
        var panel = Panel(new Vector2(640, 360), "");
        var ticket = SceneGlobalArt.Picture(panel, "Ticket", SceneGlobalArt.Get(app, SceneGlobalArt.kTicket), new Vector2(150, 150), FindPalette.Ticket);
        ticket.Node.RectTransform!.AnchoredPosition = new Vector2(-50, 60);
        CodeWindows.Label(ticket.Node, "Count", "-1", 56, FindPalette.Moon, new Vector2(130, 0), new Vector2(120, 100)).RaycastTarget = false;
        CodeWindows.Label(panel, "TicketText", T(kTicketText), 40, FindPalette.Moon, new Vector2(0, -100), new Vector2(600, 100));
        var pop = TweenScale.Begin(ticket.Node, new Vector3(0.3f, 0.3f, 1), Vector3.One, kPopSeconds, 0);
        pop.method = UITweener.Method.QuadOut;
        app.services.Get<FindPlayer>().sounds.Play(TicketClip, false);
        StartCoroutine(CoShow());
    }

    /// <summary>The ticket's sound, played once as the notice opens.</summary>
    public const string TicketClip = "ui_tab";

    IEnumerator CoShow()
    {
        yield return new WaitForSecondsRealtime(kPopSeconds + kShowSeconds);
        DestroyMyself();
    }

    /// <summary>The notice is over: the action runs once and the window goes.</summary>
    public void DestroyMyself()
    {
        var done = finished;
        finished = null;
        Close();
        done?.Invoke();
    }

    public override void OnBack() => DestroyMyself();
}
