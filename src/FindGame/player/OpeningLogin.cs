using System.Collections;
using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame;

/// <summary>
/// The opening window's login: the account provider's login of the kind asked for, then the backend's (up to three tries; play goes on offline on the device's save when it cannot be reached
/// or refuses), then the player's data, saving and uploading.
/// </summary>
public static class OpeningLogin
{
    public const int kBackendTries = 3;
    /// <summary>The pause between two backend logins.</summary>
    public const float NetErrorRetryTime = 3f;

    /// <summary>
    /// Logs in as <paramref name="loginType"/>; <paramref name="done"/> hears whether the player's data is ready,
    /// <paramref name="refused"/> (when given) that the backend refused the account, which then has to be logged out and
    /// in again, and <paramref name="authFailed"/> (when given, else <paramref name="done"/>) that the account's own
    /// login failed, once its words are shown; <paramref name="signedIn"/> (when given) hears that the account's own login
    /// succeeded, before the rest of the login runs.
    /// </summary>
    public static IEnumerator CoLogin(GlobalObjects app, string loginType, Action<bool> done, Action? refused = null,
        Action? authFailed = null, Action? signedIn = null)
    {
        var auth = app.services.Get<AuthManager>().Auth;
        if (auth == null)
        {
            // The start-up waits for the account service before it opens the opening window: only a game put together
            // without one (a test's) comes here, and the tap tries again.
            FindGameLog.Log.Warning("no account service: the login cannot start.");
            done(false);
            yield break;
        }
        auth.SetLoginType(loginType);
        yield return null;
        yield return auth.Login();
        if (!auth.IsLoginSuccessed())
        {
            ShowLoginError(app, auth);
            if (authFailed != null) authFailed();
            else done(false);
            yield break;
        }
        signedIn?.Invoke();
        DisableAutoGuest(app);
        FindGameLog.Log.Info("Auth login success.");
        yield return RealNameStep.CoAfterSignIn(app, auth);
        yield return CoAfterAccount(app, auth, done, global: false, refused);
    }

    /// <summary>A failed account login shows the provider's own words above every screen; a cancelled one (code 1) shows nothing.</summary>
    public static void ShowLoginError(GlobalObjects app, IAuth auth)
    {
        if (auth.Error?.ErrorCode == AuthError.kSilent) return;
        MsgBox.ShowTopText(app.services.Get<WindowManager>(), auth.Error?.Message ?? "");
    }

    /// <summary>Once an account has logged in, the opening no longer logs in as a guest by itself.</summary>
    public static void DisableAutoGuest(GlobalObjects app) =>
        app.services.Find<ISharedPreferences>()?.SetString(AuthManager.DisableAutoGuestLogin, "Disable");

    /// <summary>
    /// After the account's login: the player is named by the account and the ads start, then the store, the backend's login
    /// (up to <see cref="kBackendTries"/> tries), the player's data and the finishing steps; the ads' start and the
    /// backend's login are each reported to the host as an open step; with no network it says so
    /// (unless the backend is meant to be offline). The <paramref name="global"/> edition reports no steps, says so with no network even then, remembers the
    /// account's bound kind as the login type once the backend is reached, logs out of the account the backend refused, and
    /// checks no player's age.
    /// This edition hands an account the backend refused to <paramref name="refused"/> when given (the switch of
    /// account), and plays on with the device's save otherwise.
    /// </summary>
    public static IEnumerator CoAfterAccount(GlobalObjects app, IAuth auth, Action<bool> done, bool global, Action? refused = null)
    {
        var player = app.services.Get<Myself>();
        player.Initial(auth.GetId());
        // An ad plays only once the player is in: its ticket check is the player's.
        if (app.services.Get<AdvertisementManager>().InitialAd(player.OnAdPlay) is { } ads) yield return ads;
        if (!global) OpenSteps.Report(app, FindGameProxy.OpenStep.InitAds);
        var http = app.services.Get<HttpManager>();
        // The store starts only with the network there and the configuration from it; its failure does not stop the login.
        if (http.InternetReachable() && app.services.Get<ConfigManager>().LoadSourceType == ConfigManager.SourceType.Net)
        {
            if (app.services.Get<ShopManager>().InitialPayAfterLogin() is { } pay) yield return pay;
            if (auth.IsPayInitSuccessed()) FindGameLog.Log.Info("pay initial success.");
            else FindGameLog.Log.Error(global ? "failed to initial pay." : "failed to auth pay.");
        }
        ServerVerData? svr = null;
        bool refusedByBackend = false;
        var server = app.services.Get<GameServer>();
        if (!server.Offline && http.InternetReachable())
        {
            FindGameLog.Log.Info("in fact, this is " + auth.GetBindInfo());
            if (global) app.services.Find<ISharedPreferences>()?.SetString(AuthManager.LoginType, auth.GetBindInfo());
            for (int attempt = 1; attempt <= kBackendTries && svr == null; attempt++)
            {
                var login = server.Login();
                yield return login;
                if (login.Success && server.IsLogin && login.Msg is { } reply)
                {
                    svr = ServerVerData.From(reply);
                    if (!global) OpenSteps.Report(app, FindGameProxy.OpenStep.LoginKaru);
                    FindGameLog.Log.Info("Login game server success.");
                    FindGameLog.Log.Info("Get dataVersion: " + svr.DataVersion);
                }
                else if (login.ErrorId == "FailedLoginAuth")
                {
                    refusedByBackend = true;
                    if (global) auth.Logout();
                    break;
                }
                else
                {
                    FindGameLog.Log.Warning("Failed to login game server. count:" + (attempt - 1) + " netError:" + login.NetError + " errorId:" + login.ErrorId);
                    if (attempt < kBackendTries) yield return new WaitForSecondsRealtime(NetErrorRetryTime);
                }
            }
            if (refusedByBackend && !global && refused != null)
            {
                FindGameLog.Log.Error("OpeningWindow ----> sdk login fail");
                refused();
                yield break;
            }
            // The overseas edition goes on with the device's save without a word when the backend refused the account.
            if (svr == null && !(global && refusedByBackend)) MsgBox.Show(app.services.Get<WindowManager>(), ScreenTexts.kOfflinePlay, null);
        }
        else
        {
            FindGameLog.Log.Info("play game without net!");
            // The overseas edition says so always; this one only when the backend is not meant to be offline.
            if (global || server is not { Offline: true }) MsgBox.Show(app.services.Get<WindowManager>(), ScreenTexts.kOfflinePlay, null);
        }
        yield return player.LoadPlayerData(svr, app.Persistent);
        if (!player.mLoadPlayerDataSuccess)
        {
            // The player chose to go back rather than wait for the backend: nothing is loaded.
            done(false);
            yield break;
        }
        if (svr != null) FindGameLog.Log.Info("Load PlayerData Finished.");
        // The minors' play-time rules are the mainland edition's.
        if (!global) app.services.Get<AuthShenHeHelper>().CheckPlayerAge();
        app.services.Get<GameFollow>().OnOpeningWindow();
        // The account's provider hears the player it now belongs to.
        auth.UpdatePlayerInfo();
        player.Startup();
        done(true);
    }
}
