using System.Collections;
using System.Numerics;
using Solvane.Engine.Coroutines;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame;

/// <summary>
/// The decision before every rewarded ad of the find game's help and rewards: endless ad tickets pay with no ad
/// (the reward comes a frame later); else one ad ticket is spent at once and the host is asked to show the
/// ticket notice (<see cref="UseAdTicketWindow"/>), the reward coming when it closes; else the host may spend one
/// of its ad-free cards, with the same notice; else a real ad plays. <see cref="ShowAD"/> always plays a real ad
/// (the ad that earns tickets cannot be paid by one).
/// </summary>
public sealed class AdTicketAds(GlobalObjects app, IRewardedAds video) : IRewardedAds
{
    public bool ShowADByAdTicked(int type, Action<AdState> callback)
    {
        var player = app.services.Find<FindPlayer>();
        if (player?.data is { infiniteAdTicket: true })
        {
            app.StartCoroutine(CoReward(callback));
            return true;
        }
        if (player?.data is { adTicket: > 0 } data)
        {
            data.adTicket--;
            data.SetDirty();
            app.services.Find<GameFollow>()?.OnUseAdTicket(1);
            ShowTicketNotice(callback);
            return true;
        }
        if (app.bridge.Ask(RT.RT_TRY_USE_AD_FREE_CARD, false))
        {
            ShowTicketNotice(callback);
            return true;
        }
        return video.ShowADByAdTicked(type, callback);
    }

    public bool ShowAD(int type, Action<AdState> callback) => video.ShowADByAdTicked(type, callback);

    /// <summary>The host shows the notice (it hands the action back when the notice closes); with no host the find game shows it itself.</summary>
    void ShowTicketNotice(Action<AdState> callback)
    {
        Action closed = () => Reward(callback);
        if (app.bridge.HasReceiver) app.bridge.TryResolve(RT.RT_BRIDGE_USE_AD_TICKET, closed);
        else UseAdTicketWindow.Show(app.services.Find<WindowManager>(), closed);
    }

    static IEnumerator CoReward(Action<AdState> callback)
    {
        yield return null;
        Reward(callback);
    }

    static void Reward(Action<AdState> callback)
    {
        callback(AdState.Open);
        callback(AdState.Given);
        callback(AdState.Close);
    }
}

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
        var ticket = StandInWindows.Fill(panel, "Ticket", FindPalette.Ticket, catchInput: false);
        ticket.Node.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(220, 120), new Vector2(0, 60));
        StandInWindows.Label(ticket.Node, "Count", "-1", 56, FindPalette.BubbleText, Vector2.Zero, new Vector2(200, 100)).RaycastTarget = false;
        StandInWindows.Label(panel, "TicketText", T(kTicketText), 40, FindPalette.Moon, new Vector2(0, -100), new Vector2(600, 100));
        var pop = TweenScale.Begin(ticket.Node, new Vector3(0.3f, 0.3f, 1), Vector3.One, kPopSeconds, 0);
        pop.method = UITweener.Method.QuadOut;
        StartCoroutine(CoShow());
    }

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
