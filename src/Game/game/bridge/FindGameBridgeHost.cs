using EL;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge;

/// <summary>
/// The host's side of the bridge to the find game: the hall registers it on its bridge when it is made, so
/// every request of the find game has a receiver. Requests this build has nothing to do for are logged.
/// </summary>
public sealed class FindGameBridgeHost(GameHallManager hall, Platform.PlatformSDK platform)
{
    /// <summary>Text of the find game's box that ends the session: either answer quits.</summary>
    public const int kForceLogoutText = 1115;
    bool mForceLogout;

    /// <summary>Device key of the find game's version override; when set it replaces the find game's own version.</summary>
    public const string kVersionOverrideKey = "____FGV___O__V__R";
    /// <summary>The key earlier builds kept the override under; its value moves to <see cref="kVersionOverrideKey"/> when first read.</summary>
    public const string kOldVersionOverrideKey = "__FindGameOverrideVersion__";

    string? VersionOverride() => VersionOverride(hall.services.store);

    /// <summary>Stores the find game's version override, saved at once; an empty text removes it.</summary>
    public static void SetVersionOverride(IKeyValueStore store, string text)
    {
        if (text.Length == 0) store.Delete(kVersionOverrideKey);
        else store.SetString(kVersionOverrideKey, text);
        store.Save();
    }

    /// <summary>The stored override, taking over one an earlier build kept under its old key.</summary>
    public static string? VersionOverride(IKeyValueStore store)
    {
        if (!store.HasKey(kVersionOverrideKey) && store.GetString(kOldVersionOverrideKey) is { } old)
        {
            store.SetString(kVersionOverrideKey, old);
            store.Delete(kOldVersionOverrideKey);
            ShellLog.Here().FormatInfo("the find game's version override moved to its new key");
        }
        return store.GetString(kVersionOverrideKey);
    }

    public void Handle(RT type, object? data, Action<object?>? resolver)
    {
        switch (type)
        {
            case RT.RT_BRIDGE_FINDGAME_OVERRIDE_VERSION:
                var stored = VersionOverride();
                resolver?.Invoke(string.IsNullOrEmpty(stored) ? data as string : stored);
                break;
            case RT.RT_BRIDGE_LEAVE_FINDGAME:
                ShellLog.Here().FormatInfo("the player returns to the merge game");
                // The find game's own way back is the one its return is reported for.
                DataTracker.TrackMarliskBack();
                hall.SwitchGame(GameEntryType.MergeGame);
                break;
            case RT.RT_BRIDGE_OPEN_SWITCH_ACCOUNT:
                hall.LogoutWithoutLoading();
                break;
            case RT.RT_BRIDGE_REFRESH_BINDINFO:
                MessageCenter.Get<MSG.GAME_SDK_REFRESH_BIND_INFO>().Dispatch();
                break;
            case RT.RT_BRIDGE_SDK_FORCE_LOGOUT_SILENTLY:
                ShellLog.Error("[zq] UIBridgeUtility SDK_ForceLogout_Silently");
                hall.Logout();
                break;
            case RT.RT_BRIDGE_SDK_LOG_INIT_ERROR:
                global::Game.Instance?.FindManager<GameNet.NetworkMan>()?.SendLog("SDKInitError", data as string ?? "");
                break;
            case RT.RT_BRIDGE_SDK_ON_CLOSE_USERCENTER:
                MessageCenter.Get<MSG.GAME_ON_CLOSE_USER_CENTER>().Dispatch();
                break;
            case RT.RT_BRIDGE_UNREAD_CUSTOM_SERVICE_REPLY:
                UnreadCustomServiceReply(data as string);
                break;
            case RT.RT_INSTALL_TRACK_AD_CLICK:
                platform.InstallTrackAdClick(kAdPlatform, data as string ?? "");
                break;
            case RT.RT_INSTALL_TRACK_AD_SHOW:
                var (adId, filled) = ((string?, bool))data!;
                platform.InstallTrackAdShow(kAdPlatform, adId ?? "", filled);
                break;
            case RT.RT_GAMEHALL_SWITCH_TO_MERGE:
                hall.SwitchGame(GameEntryType.MergeGame, beforeHide: data as Action);
                break;
            case RT.RT_EVENT_HIDDEN_DEBUG_CHECK or RT.RT_EVENT_HIDDEN_LEAVE or RT.RT_EVENT_HIDDEN_WATCHADS or RT.RT_EVENT_HIDDEN_WATCHADS_CHECK:
                // The hidden-object event's requests: HiddenEventBridge answers them.
                break;
            case RT.RT_ENV_SANDBOX_CHECK:
                resolver?.Invoke(hall.appSettings.sdkEnv == AppSettings.SDKEnvironment.Sandbox);
                break;
            case RT.RT_GAMEHALL_VERSION_CODE:
                resolver?.Invoke(hall.appSettings.versionCode);
                break;
            case RT.RT_OPEN_STEP:
                GameScope.Get<IOpenStepReport>().ReportOpenStep(data as string ?? "");
                break;
            case RT.RT_BRIDGE_ACCOUNT_REMOVE_SET_STATE:
                break;
            case RT.RT_BRIDGE_SDK_ASK_TO_QUIT:
                AskToQuit(data as Action<bool>);
                break;
            case RT.RT_BRIDGE_SDK_FORCE_LOGOUT:
                var (info, code) = ((string?, long))data!;
                ForceLogout(info, code);
                break;
            case RT.RT_BRIDGE_SDK_SHOW_REMAIN_PLAYTIME:
                var (minutes, total, holiday) = ((long, bool, bool))data!;
                ShellLog.Here().FormatInfo("{0} minutes of play left today", minutes);
                // The find game shows its own notice; the merge game shows the find game's text in a toast of its own.
                if (hall.activeGameType == GameEntryType.FindGame && findGame is { } shown) shown.ShowRemainPlayTime(minutes, total, holiday);
                else if (hall.activeGameType == GameEntryType.MergeGame)
                    UIManager.Instance.OpenWindow(UIConfig.Get(nameof(UIToast)), findGame?.GetRemainTimeTip(unchecked((int)minutes), holiday) ?? $"{minutes} minutes of play left today");
                break;
            case RT.RT_BRIDGE_USE_AD_TICKET:
                // The ticket notice of the game on screen; the paid help goes on once it has closed.
                ShellLog.Here().FormatInfo("an ad ticket was used instead of an ad");
                ShowUseAdTicket(data as Action);
                break;
            case RT.RT_DATABRIDGE_REGISTER:
                DataBridge.Mediator.OnRegister(data as string ?? "", true);
                break;
            case RT.RT_PLATFORM_PURCHASE_SUCCESS:
                platform.OnFindGameDelivered(data as string ?? "");
                break;
            case RT.RT_PLATFORM_PURCHASE_ERROR:
                platform.OnPurchaseError("", (long)GameErrorCode.HumanReadableError, data as string);
                break;
            case RT.RT_TRY_USE_AD_FREE_CARD:
                var game = global::Game.Instance;
                if (resolver != null) resolver(game?.GetManager<AdsMan>().TryConsumeAdFreeCard() ?? false);
                game?.GetManager<ArchiveMan>().SendImmediately(false);
                break;
            case RT.RT_SESSION_KEY:
                resolver?.Invoke(SessionKey());
                break;
            case RT.RT_DEVICE_ID:
                resolver?.Invoke(platform.GetTrackDistinctId() ?? "");
                break;
            case RT.RT_ADSEVENT_RV_LOADFINISH:
                // The find game's rewarded-ad unit finished a load: the facade's load task hears of it.
                if (data is ValueTuple<bool, string> load) platform.AdsEvent_RVLoadFinish(load.Item1, load.Item2);
                else ShellLog.Here().FormatWarning("an ad load result without its (success, message) pair: {0}", data);
                break;
            default:
                ShellLog.Here().FormatInfo("request {0} has no receiver in this build", type);
                break;
        }
    }

    /// <summary>
    /// An ad ticket or ad-free card stood in for a video: the card count is announced, then the notice of the game on
    /// screen opens with <paramref name="onClosed"/> (with neither on screen, only the announcement).
    /// </summary>
    void ShowUseAdTicket(Action? onClosed)
    {
        global::Game.Instance?.GetManager<AdsMan>().OnAdFreeCardChange();
        if (hall.activeGameType == GameEntryType.FindGame && findGame != null) findGame.ShowUseAdTicket(onClosed ?? (() => { }));
        else if (hall.activeGameType == GameEntryType.MergeGame) UIManager.Instance.OpenWindow(UIConfig.Get(nameof(UIUseAdTicket)), onClosed);
    }

    /// <summary>The ad platform the find game's rewarded ads report under.</summary>
    public const string kAdPlatform = "topon";

    /// <summary>Replies of the customer service the player has not read; lives in memory for the run.</summary>
    public int unreadCustomServiceReplyCount { get; set; }

    /// <summary>The count as the customer service sends it (a text that is not a whole number counts 0); the settings' dot looks again.</summary>
    public void UnreadCustomServiceReply(string? count)
    {
        unreadCustomServiceReplyCount = int.TryParse(count, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        MessageCenter.Get<MSG.GAME_UNREAD_CUSTOM_SERVICE_REPLY>().Dispatch();
    }

    public void SetCustomServiceReplyAllRead()
    {
        unreadCustomServiceReplyCount = 0;
        MessageCenter.Get<MSG.GAME_UNREAD_CUSTOM_SERVICE_REPLY>().Dispatch();
    }

    IFindGameSession? findGame => (hall.GetEntry(GameEntryType.FindGame) as GameEntryFindGame)?.session;

    void AskToQuit(Action<bool>? answer)
    {
        ShellLog.Error("[zq] UIBridgeUtility SDK_AskToQuit");
        if (hall.activeGameType == GameEntryType.FindGame && findGame != null)
            findGame.ShowTopQuestion(kForceLogoutText, ok => answer?.Invoke(ok));
        else if (hall.activeGameType == GameEntryType.MergeGame)
            UIUtility.ShowMessageBoxDestructive("#CommonQuitConfirm", () => answer?.Invoke(true), () => answer?.Invoke(false));
    }

    /// <summary>The first forced logout of a run tells the player and quits; later ones are only logged.</summary>
    void ForceLogout(string? info, long code)
    {
        ShellLog.Error("[zq] UIBridgeUtility SDK_ForceLogout, info -> {0}, error -> {1}, state {2}", info, code, mForceLogout);
        if (mForceLogout) return;
        mForceLogout = true;
        if (hall.activeGameType == GameEntryType.FindGame && findGame != null)
            findGame.ShowTopQuestion(kForceLogoutText, _ => hall.QuitApp());
        else if (hall.activeGameType == GameEntryType.MergeGame)
        {
            if (string.IsNullOrEmpty(info))
                info = I18N.GameErrorText(ErrorCodeUtility.ConvertToCommonCode((GameErrorCode)code));
            UIUtility.ShowMessageBox(info!, hall.QuitApp, null);
        }
    }

    /// <summary>
    /// The find game's account key while it is active, else the platform's; with the development tools on, the key the
    /// debug panel stored in its place. A secret: never logged.
    /// </summary>
    string SessionKey() =>
        hall.services.settings.devTools && hall.services.store.GetString(UIDebugPanelPro.kSessionKeyPref) is { Length: > 0 } stored
            ? stored
            : hall.activeGameType == GameEntryType.FindGame && findGame?.GetAuthKey() is { Length: > 0 } key
            ? key
            : platform.GetUserSessionKey() ?? "";
}
