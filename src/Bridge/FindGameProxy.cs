using System.Collections;
using Solvane.Engine;
using Solvane.Engine.Scene;

namespace EL;

/// <summary>
/// The one channel between the two games of the application. Neither game links against the other:
/// a sender names a request, hands over one data object and, when it wants an answer, a resolver that
/// receives it. The handlers belong to the host game, which registers them when its hall is made, so
/// every request of the find game has a receiver. One bridge per hall (a service of the hall's scope),
/// so two halls in one process never hear each other.
/// </summary>
public sealed class FindGameProxy
{
    /// <summary>A receiver of requests: the request, its data and the resolver of the answer (may be null).</summary>
    public delegate void Handler(RequestType type, object? data, Action<object?>? resolver);

    /// <summary>The requests either game may send, numbered as both sides store and log them.</summary>
    public enum RequestType
    {
        RT_ADSEVENT_RV_LOADFINISH = 0,
        RT_BRIDGE_ACCOUNT_AUTH_RESULT = 1,
        RT_BRIDGE_ACCOUNT_REMOVE_RESULT = 2,
        RT_BRIDGE_ACCOUNT_REMOVE_SET_HANDLE = 3,
        RT_BRIDGE_ACCOUNT_REMOVE_SET_STATE = 4,
        RT_BRIDGE_FINDGAME_OVERRIDE_VERSION = 5,
        RT_BRIDGE_LEAVE_FINDGAME = 6,
        RT_BRIDGE_OPEN_SWITCH_ACCOUNT = 7,
        RT_BRIDGE_REFRESH_BINDINFO = 8,
        RT_BRIDGE_SDK_ASK_TO_QUIT = 9,
        RT_BRIDGE_SDK_FORCE_LOGOUT = 10,
        RT_BRIDGE_SDK_FORCE_LOGOUT_SILENTLY = 11,
        RT_BRIDGE_SDK_LOG_INIT_ERROR = 12,
        RT_BRIDGE_SDK_ON_CLOSE_USERCENTER = 13,
        RT_BRIDGE_SDK_SHOW_REMAIN_PLAYTIME = 14,
        RT_BRIDGE_UNREAD_CUSTOM_SERVICE_REPLY = 15,
        RT_BRIDGE_USE_AD_TICKET = 16,
        RT_TRY_USE_AD_FREE_CARD = 17,
        RT_DATABRIDGE_REGISTER = 18,
        RT_ENV_SANDBOX_CHECK = 19,
        RT_EVENT_HIDDEN_DEBUG_CHECK = 20,
        RT_EVENT_HIDDEN_LEAVE = 21,
        RT_EVENT_HIDDEN_WATCHADS = 22,
        RT_EVENT_HIDDEN_WATCHADS_CHECK = 23,
        RT_GAMEHALL_SWITCH_TO_MERGE = 24,
        RT_GAMEHALL_VERSION_CODE = 25,
        RT_INSTALL_TRACK_AD_CLICK = 26,
        RT_INSTALL_TRACK_AD_SHOW = 27,
        RT_OPEN_STEP = 28,
        RT_PLATFORM_PURCHASE_SUCCESS = 29,
        RT_PLATFORM_PURCHASE_ERROR = 30,
        RT_SESSION_KEY = 31,
        /// <summary>The host install's device id, the one its own logins to the game server name.</summary>
        RT_DEVICE_ID = 32,
    }

    /// <summary>The steps of the find game's opening that the host records; request 28 carries the value's name.</summary>
    public enum OpenStep
    {
        SDKInit = 0,
        LoadKaRuGlobalRes = 1,
        ShowPrivacy = 2,
        AcceptPrivacy = 3,
        ShowOpenWindow = 4,
        LoginSDK = 5,
        RealName = 6,
        InitAds = 7,
        LoginKaruOffline = 8,
        LoginKaru = 9,
        OpenWindowClickEnter = 10,
    }

    /// <summary>The states of an ad the find game's ad manager plays for the host, numbered as it numbers them.</summary>
    public enum AdShowState
    {
        Open = 1, Click = 2, Close = 3, Given = 4, Abandon = 5, Loaded = 6, DownloadActive = 7, DownloadFailed = 8,
        DownloadFinished = 9, Installed = 10, LoadFail = 11, ShowFail = 12,
    }

    // Replaced whole on every change, so a handler registered during a request is first called by the next one.
    Handler[] mHandlers = [];

    /// <summary>Adds <paramref name="handler"/> at the end; a handler already registered moves there, so it is called once.</summary>
    public void Register(Handler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = mHandlers.Where(h => h != handler).ToList();
        list.Add(handler);
        mHandlers = [.. list];
    }

    /// <summary>Whether any handler is registered: a request sent now has a receiver.</summary>
    public bool HasReceiver => mHandlers.Length > 0;

    /// <summary>
    /// The find game's answer to a fault in a frame (a component's update, a tap, a routine): true when the fault
    /// is the find game's and it has dealt with it (logged, the failing window closed), so the frame loop goes on.
    /// The find game sets it while it exists; the host asks it before it treats a fault as fatal.
    /// </summary>
    public Func<Exception, bool>? HandleFault { get; set; }

    /// <summary>Takes <paramref name="handler"/> out; nothing when it is not registered.</summary>
    public void Unregister(Handler handler) => mHandlers = mHandlers.Where(h => h != handler).ToArray();

    /// <summary>
    /// Hands the request to every handler in registration order, on the caller's thread, before it returns.
    /// With no handler the request is dropped and the resolver never called: the sender keeps its default.
    /// An exception of a handler reaches the sender.
    /// </summary>
    public void TryResolve(RequestType type, object? data = null, Action<object?>? resolver = null)
    {
        foreach (var h in mHandlers)
            h(type, data, resolver);
    }

    /// <summary>Sends a request and answers what its resolver received when it is a <typeparamref name="T"/>, else <paramref name="fallback"/>.</summary>
    public T Ask<T>(RequestType type, T fallback, object? data = null)
    {
        T answer = fallback;
        TryResolve(type, data, a => { if (a is T t) answer = t; });
        return answer;
    }
}

/// <summary>
/// The find game as the host's hall sees it: made once, on the first entry, by a
/// <see cref="IFindGameLauncher"/> that the application registers in the hall's services. The host knows
/// nothing else of the find game; everything else passes through <see cref="FindGameProxy"/>.
/// </summary>
public interface IFindGameSession
{
    /// <summary>Shows or hides every scene object and window of the find game; hidden, it stays in memory, inactive.</summary>
    void SetShown(bool shown);

    /// <summary>The first entry: ends once the find game has started and shows its first window (the hall's loading screen covers it until then).</summary>
    IEnumerator CoFirstShow();

    /// <summary>Whether the find game's start-up stopped on an error: it shows nothing and takes no input.</summary>
    bool startFailed { get; }

    /// <summary>Asks the player a yes/no question by text id on the find game's top window stack.</summary>
    void ShowTopQuestion(int textId, Action<bool> answer);

    /// <summary>The session key of the find game's account provider; empty without one. A secret: never logged.</summary>
    string GetAuthKey();

    /// <summary>
    /// A later entry: switches the find game's screens (a restart goes to the logout target, a named scene
    /// opens that scene, else the first scene while it is not completed, else the main window) and ends
    /// once the switch has finished.
    /// </summary>
    IEnumerator CoEnterAgain(bool restart, int? sceneId);

    /// <summary>The minors' notice of the minutes of play left today, on the find game's top stack.</summary>
    void ShowRemainPlayTime(long minutes, bool showTotalLimit, bool isHoliday);

    /// <summary>The text of that notice, for a host that shows it in its own window.</summary>
    string GetRemainTimeTip(int minutes, bool isHoliday);

    /// <summary>
    /// The scene the find game opens once its player has logged in from its opening window (a first entry that
    /// names a scene: the host's hidden-object event), in place of its scene list. By default nothing: the scene list.
    /// </summary>
    void SetTargetScene(int sceneId) { }

    /// <summary>The keys found in the player's saved record of a scene (by scene id); 0 without the scene or a record (the default).</summary>
    int GetFoundKeyCount(int sceneId) => 0;

    /// <summary>Forgets the keys found in the player's saved record of a scene, so its next play starts with none. By default nothing.</summary>
    void ClearSceneKeys(int sceneId) { }

    /// <summary>
    /// Plays a rewarded ad of the host's in the find game's windows (the host's own are hidden while it shows);
    /// <paramref name="done"/> hears once whether it was watched. False, and nothing heard, when none can start (the default).
    /// </summary>
    bool PlayRewardedAd(Action<bool> done) => false;

    /// <summary>Whether the find game's ad manager has an ad of <paramref name="type"/> ready (0 a rewarded video, 1 an interstitial); false by default.</summary>
    bool IsAdReady(int type) => false;

    /// <summary>
    /// Asks the find game's ad manager to load the rewarded unit <paramref name="unitId"/> through the platform's ad
    /// service (nothing while it has no advertiser); the load's result comes back as <see cref="FindGameProxy.RequestType.RT_ADSEVENT_RV_LOADFINISH"/>.
    /// </summary>
    void LoadAdByUnitId(string unitId) { }

    /// <summary>
    /// Plays an ad of <paramref name="type"/> through the find game's ad manager, its ad-ticket check first (a ticket
    /// gives the reward without the ad); <paramref name="callback"/> hears each state, the ad's place and a message.
    /// False when none can start (the default).
    /// </summary>
    bool ShowADByAdTicked(int type, Action<FindGameProxy.AdShowState, string, string> callback) => false;

    /// <summary>The ad tickets the find game's player holds (each pays for a video in place of watching it); 0 by default.</summary>
    int adTickets => 0;

    /// <summary>Whether the find game's player has ad tickets without limit; false by default.</summary>
    bool infiniteAdTicket => false;

    /// <summary>Shows the find game's notice that an ad ticket paid for an ad; <paramref name="closed"/> runs once it has closed (by default at once).</summary>
    void ShowUseAdTicket(Action closed) => closed();
}

/// <summary>Builds the find game under a node of the host's hall; the application registers one in the hall's services.</summary>
public interface IFindGameLauncher
{
    IFindGameSession Launch(EngineLoop engine, Node parent, FindGameProxy bridge);

    /// <summary>
    /// The resource name of the scene of that id in the find game's catalogue (read without starting the find game),
    /// its content being the group "scenes_" + that name; empty when the catalogue has no such scene.
    /// </summary>
    string SceneResName(int sceneId);

    /// <summary>Whether the find game's scene catalogue holds a scene of that id.</summary>
    bool HasScene(int sceneId);
}
