using EL;
using Solvane.Engine.Coroutines;

namespace Solvane.FindGame.Tests;

/// <summary>The overseas opening: the login choice, the remembered kind, failed logins and the offline start.</summary>
public sealed class GlobalOpeningTests : IDisposable
{
    /// <summary>An account whose logins end at the auth manager's next update, as the given outcome.</summary>
    sealed class LoginAuth(bool succeeds, string bindInfo = AuthManager.GuestLogin, long errorCode = 5, bool apple = false, int failures = int.MaxValue) : SteppedAuth
    {
        string mType = AuthManager.NoneLogin;
        public int logins, logouts, playerInfoUpdates;
        public override void UpdatePlayerInfo() => playerInfoUpdates++;
        public readonly List<string> types = [];
        public override string GetBindInfo() => bindInfo;
        public override string GetId() => "acc-1";
        public override string GetLoginType() => mType;
        public override void SetLoginType(string type)
        {
            mType = type;
            types.Add(type);
        }
        /// <summary>Whether the provider has a login of its own choice ("Unknown") to offer; the desktop's has not.</summary>
        public bool ownChoice = true;
        public override bool LoginAvailable(string loginType) => loginType == AuthManager.UnknownLogin ? ownChoice : loginType != AuthManager.AppleLogin || apple;
        public override IKeepWaiting Login()
        {
            logins++;
            mLoginOpt.Clear();
            bool ok = succeeds || logins > failures;
            AtNextUpdate(() =>
            {
                Error = ok ? null : new AuthError(errorCode, 0, "refused");
                mLoginOpt.SetFinish(ok);
            });
            return base.Login();
        }
        /// <summary>Whether the store's start succeeds; it ends at the auth manager's next update.</summary>
        public bool payStarts = true;
        public int payStarts_;
        public override IKeepWaiting InitialPay(Action<string> successFunc, Action<AuthError> failFunc)
        {
            payStarts_++;
            AtNextUpdate(() => mPayInitOpt.SetFinish(payStarts));
            return base.InitialPay(successFunc, failFunc);
        }
        /// <summary>A purchase the store delivers by itself (one left from an earlier run, a restore it pushes).</summary>
        public void DeliverByItself(string product) => mPaySuccessFunc?.Invoke(product);
        public bool payHandlersGiven => mPaySuccessFunc != null;
        public override IKeepWaiting Logout()
        {
            logouts++;
            mType = AuthManager.NoneLogin;
            mLogoutOpt.SetFinish(true);
            return base.Logout();
        }
    }

    readonly MemorySharedPreferences shared = new();
    ShopFixture f = null!;
    LoginAuth auth = null!;

    public void Dispose() => f.Dispose();

    GlobalOpeningWindow Open(LoginAuth provider, string? stored = null) => (GlobalOpeningWindow)OpenEdition(provider, true, stored)!;

    /// <summary>The opening as the game procedure opens it: this edition or the other, with the start's two answers.</summary>
    WindowBase? OpenEdition(LoginAuth provider, bool global, string? stored = null, bool sdkReady = true, bool resReady = true, string? config = null,
        bool configFromNet = false)
    {
        if (stored != null) shared.SetString(AuthManager.LoginType, stored);
        auth = provider;
        f = new ShopFixture(withBackend: false, provider: provider, shared: shared);
        if (config != null) f.app.services.Get<ConfigManager>().LoadXml(config);
        if (configFromNet)
        {
            f.peer.Answer("/config.xml", "<config/>");
            var fetch = f.app.services.Get<ConfigManager>().LoadXmlFromUrl(f.peer.Url("/config.xml"));
            f.h.StepUntilReal(() => !fetch.KeepWaiting, what: "the configuration from the net");
        }
        if (global) GlobalOpeningWindow.Use(f.windows);
        return f.windows.OpenWindow(GameProcedure.kOpeningWindow, GameProcedure.kOpeningGroup, false, sdkReady, resReady);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_asks_whether_to_close_the_game(bool global)
    {
        var window = OpenEdition(new LoginAuth(succeeds: true), global, stored: AuthManager.GuestLogin)!;
        f.h.StepUntilReal(() => window is GlobalOpeningWindow g ? g.readyToStart : ((OpeningWindow)window).loggedIn, what: "the login");
        foreach (var shown in f.windows.stacks.Append(f.windows.topStack).SelectMany(s => s.windows).Where(w => w != window).ToList()) shown.Close();
        ExitQuestionTests.AskedOnBack(f.h, f.windows);
    }

    [Theory]
    [InlineData(true, false, true, OpeningStart.kSdkFailedText)]
    [InlineData(true, false, false, OpeningStart.kSdkFailedText)]
    [InlineData(true, true, false, OpeningStart.kResFailedText)]
    [InlineData(false, false, true, OpeningStart.kSdkFailedText)]
    [InlineData(false, true, false, OpeningStart.kResFailedText)]
    public void A_failed_start_says_which_part_failed_and_logs_nobody_in(bool global, bool sdkReady, bool resReady, int text)
    {
        var window = OpenEdition(new LoginAuth(succeeds: true), global, stored: AuthManager.GuestLogin, sdkReady, resReady);
        f.h.StepUntil(() => f.Messages().Count > 0, what: "the failure message");
        Assert.Equal([text], f.Messages());
        Assert.Equal(0, auth.logins);
        Assert.False(window is OpeningWindow { loggingIn: true } or OpeningWindow { loggedIn: true } or GlobalOpeningWindow { WaitForLogin: true });
    }

    [Theory]
    [InlineData(true, "1", true)]
    [InlineData(true, "0", false)]
    [InlineData(false, "1", true)]
    [InlineData(false, null, false)]
    public void The_new_version_notice_shows_at_most_once_a_run_and_only_when_the_configuration_has_one(bool global, string? hasNewVersion, bool shown)
    {
        var window = OpenEdition(new LoginAuth(succeeds: true), global, stored: AuthManager.GuestLogin,
            config: hasNewVersion == null ? "<config></config>" : $"<config><HasNewVersion>{hasNewVersion}</HasNewVersion></config>")!;
        Assert.Equal(shown ? 1 : 0, f.windows.stacks.SelectMany(s => s.windows).OfType<NewVersionTipsWindow>().Count());
        f.windows.FindWindow<NewVersionTipsWindow>()?.Close();
        // The opening comes again after a logout: the notice does not.
        window.Close();
        f.windows.OpenWindow(GameProcedure.kOpeningWindow, GameProcedure.kOpeningGroup, false, true, true);
        Assert.Null(f.windows.FindWindow<NewVersionTipsWindow>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_start_offers_the_logins_and_logs_in_only_after_a_tap_remembering_the_bound_kind(bool apple)
    {
        var window = Open(new LoginAuth(succeeds: true, bindInfo: AuthManager.FacebookLogin, apple: apple));
        string[] offered = apple ? GlobalOpeningWindow.kLoginKinds : [AuthManager.GuestLogin, AuthManager.FacebookLogin, AuthManager.GoogleLogin];
        Assert.Equal(offered, window.shownButtons);
        f.h.host.Step(5); // five frames in which no login may start by itself
        Assert.Equal(0, auth.logins);
        Assert.False(window.clickToStartShown);

        window.Login(AuthManager.GoogleLogin);
        window.Login(AuthManager.GuestLogin);
        Assert.Empty(window.shownButtons);
        f.h.StepUntilReal(() => window.readyToStart, what: "the logins");
        Assert.Equal(1, auth.logins);
        Assert.Equal([AuthManager.GoogleLogin], auth.types);
        // The backend was reached: the kind kept is the account's bound one, not the button's.
        Assert.Equal(AuthManager.FacebookLogin, shared.GetString(AuthManager.LoginType));
        Assert.True(window.clickToStartShown);
    }

    /// <summary>The short messages on every stack, the top one's too.</summary>
    List<MsgBox> AllMessages() => f.windows.stacks.Append(f.windows.topStack).SelectMany(s => s.windows).OfType<MsgBox>().ToList();

    [Theory]
    [InlineData(5, true)]
    [InlineData(AuthError.kSilent, false)]
    public void A_failed_login_says_so_in_the_game_s_words_unless_cancelled_forgets_the_kind_and_offers_the_choice_again(long code, bool told)
    {
        var window = Open(new LoginAuth(succeeds: false, errorCode: code));
        window.Login(AuthManager.GoogleLogin);
        f.h.StepUntil(() => !window.WaitForLogin, what: "the failed login");
        f.h.host.Step(2); // two frames after the failure, in which only the game's own box may show
        // The game's own "could not connect or sign in", not the provider's words.
        Assert.Equal(told ? [Myself.kNetErrorText] : [], AllMessages().Select(m => m.textId));
        Assert.DoesNotContain(AllMessages(), m => m.text == "refused");
        Assert.Null(shared.GetString(AuthManager.LoginType));
        Assert.Null(shared.GetString(AuthManager.DisableAutoGuestLogin));
        Assert.False(auth.payHandlersGiven);
        Assert.Contains(AuthManager.GoogleLogin, window.shownButtons);
        Assert.False(window.readyToStart);
        window.Login(AuthManager.GuestLogin);
        Assert.True(window.WaitForLogin);
    }

    /// <summary>
    /// The mainland opening's login kind, with no tap: the stored one; on a first start (no stored kind, no account ever
    /// logged in here) a guest's, not stored; else the provider's own choice, stored, once an account the provider still
    /// holds is logged out.
    /// </summary>
    [Theory]
    [InlineData(null, false, AuthManager.NoneLogin, AuthManager.GuestLogin, null, 0)]
    [InlineData(null, true, AuthManager.NoneLogin, AuthManager.UnknownLogin, AuthManager.UnknownLogin, 0)]
    [InlineData(null, true, AuthManager.GuestLogin, AuthManager.UnknownLogin, AuthManager.UnknownLogin, 1)]
    [InlineData(AuthManager.WeiXinLogin, true, AuthManager.NoneLogin, AuthManager.WeiXinLogin, AuthManager.WeiXinLogin, 0)]
    public void The_mainland_opening_logs_in_as_the_stored_kind_a_first_start_as_a_guest_and_else_as_the_provider_s_choice(
        string? stored, bool loggedInBefore, string held, string expected, string? storedAfter, int logouts)
    {
        if (loggedInBefore) shared.SetString(AuthManager.DisableAutoGuestLogin, "Disable");
        var provider = new LoginAuth(succeeds: true);
        provider.SetLoginType(held);
        provider.types.Clear();
        var window = (OpeningWindow)OpenEdition(provider, global: false, stored: stored)!;
        f.h.StepUntilReal(() => window.loggedIn, what: "the login");
        Assert.Equal([expected], auth.types);
        Assert.Equal(1, auth.logins);
        Assert.Equal(logouts, auth.logouts);
        Assert.Equal(storedAfter, shared.GetString(AuthManager.LoginType));
        Assert.Equal("Disable", shared.GetString(AuthManager.DisableAutoGuestLogin));
    }

    /// <summary>
    /// A provider with no choice of its own (the desktop's: a guest login only) is asked for its guest login where the
    /// opening would leave the choice to it, so a refused choice cannot start itself again for good.
    /// </summary>
    [Fact]
    public void A_provider_with_no_choice_of_its_own_is_asked_for_its_guest_login_once_a_player_has_logged_in_here()
    {
        shared.SetString(AuthManager.DisableAutoGuestLogin, "Disable");
        var provider = new LoginAuth(succeeds: true) { ownChoice = false };
        provider.types.Clear();
        var window = (OpeningWindow)OpenEdition(provider, global: false, stored: null)!;
        f.h.StepUntilReal(() => window.loggedIn, what: "the login");
        Assert.Equal([AuthManager.GuestLogin], auth.types);
        Assert.Equal(1, auth.logins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mainland_login_that_fails_shows_the_provider_s_words_on_top_unless_cancelled_and_starts_the_provider_s_choice_at_once(bool cancelled)
    {
        var window = (OpeningWindow)OpenEdition(new LoginAuth(succeeds: false, errorCode: cancelled ? AuthError.kSilent : 5, failures: 1), global: false,
            stored: AuthManager.WeiXinLogin)!;
        f.h.StepUntil(() => auth.logins == 2, what: "the failed login and the next, with no tap");
        Assert.Equal(!cancelled, f.windows.topStack.windows.OfType<MsgBox>().Any(m => m.text == "refused"));
        Assert.Null(shared.GetString(AuthManager.DisableAutoGuestLogin));
        // The failed kind is forgotten: the provider's own choice runs and is remembered.
        Assert.Equal([AuthManager.WeiXinLogin, AuthManager.UnknownLogin], auth.types);
        Assert.Equal(AuthManager.UnknownLogin, shared.GetString(AuthManager.LoginType));
        f.h.StepUntilReal(() => window.loggedIn, what: "the second login");
        Assert.Equal("Disable", shared.GetString(AuthManager.DisableAutoGuestLogin));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_a_mainland_login_the_automatic_guest_login_is_off_and_after_either_a_purchase_the_store_delivers_by_itself_is_credited_before_the_shop_opens(bool global)
    {
        var window = OpenEdition(new LoginAuth(succeeds: true), global, stored: AuthManager.GuestLogin, configFromNet: true);
        // The backend offline, so nothing but the login hands the store the player's purchase handlers.
        f.app.services.Get<GameServer>().Offline = true;
        f.h.StepUntilReal(() => window is GlobalOpeningWindow g ? g.readyToStart : ((OpeningWindow)window!).loggedIn, what: "the login");
        // Only the mainland edition logs in as a guest by itself, so only it turns that off.
        Assert.Equal(global ? null : "Disable", shared.GetString(AuthManager.DisableAutoGuestLogin));
        // Either edition, once ready, tells the provider about its player once.
        Assert.Equal(1, auth.playerInfoUpdates);
        Assert.True(auth.payHandlersGiven);
        var gold = f.app.services.Get<Myself>().PlayerData.gold;
        auth.DeliverByItself("gold10");
        Assert.Equal(["gold10"], f.app.services.Get<ShopManager>().delivered);
        Assert.True(f.app.services.Get<Myself>().PlayerData.gold > gold);
    }

    [Theory]
    [InlineData(false, true, true, "pay initial success.")]
    [InlineData(false, true, false, "failed to auth pay.")]
    [InlineData(true, true, false, "failed to initial pay.")]
    [InlineData(false, false, true, null)]
    [InlineData(true, false, true, null)]
    public void The_store_starts_with_the_login_only_on_a_configuration_from_the_net_and_a_failed_start_is_logged(bool global, bool fromNet,
        bool starts, string? logged)
    {
        var provider = new LoginAuth(succeeds: true) { payStarts = starts };
        var window = OpenEdition(provider, global, stored: AuthManager.GuestLogin, configFromNet: fromNet);
        // The backend offline: its collection of paid orders does not start the store either.
        f.app.services.Get<GameServer>().Offline = true;
        f.h.StepUntilReal(() => window is GlobalOpeningWindow g ? g.readyToStart : ((OpeningWindow)window!).loggedIn, what: "the login");
        // A store that could not start leaves the login to go on to the end.
        Assert.Equal(fromNet ? 1 : 0, provider.payStarts_);
        if (!starts) Assert.Equal(1, f.h.Logged(logged!));
        else if (logged != null) Assert.Contains(logged, f.h.log.Texts(LogLevel.Information));
        else Assert.DoesNotContain(f.h.log.Texts(LogLevel.Information), l => l.Contains("pay initial", StringComparison.Ordinal));
    }

    [Fact]
    public void A_later_start_logs_in_with_the_kind_remembered_without_asking()
    {
        var window = Open(new LoginAuth(succeeds: true), stored: AuthManager.GoogleLogin);
        var steps = new List<object?>();
        f.h.bridge.Register((t, d, _) => { if (t == FindGameProxy.RequestType.RT_OPEN_STEP) steps.Add(d); });
        Assert.Empty(window.shownButtons);
        Assert.True(window.WaitForLogin);
        f.h.StepUntilReal(() => window.readyToStart, what: "the login");
        Assert.Equal([AuthManager.GoogleLogin], auth.types);
        Assert.Equal(0, auth.logouts);
        // This edition tells the host none of its steps: not the backend's login, the ads or the entering tap.
        Assert.True(f.app.services.Get<GameServer>().IsLogin);
        window.Background_Click();
        Assert.Empty(steps);
    }

    [Fact]
    public void An_account_the_backend_refuses_is_logged_out_and_play_goes_on_with_the_device_s_save_without_a_word()
    {
        var provider = new LoginAuth(succeeds: true);
        var window = Open(provider, stored: AuthManager.GuestLogin);
        f.peer.Answer("/api/login", """{"msgId":"LoginResp","errorId":"FailedLoginAuth"}""");
        f.h.StepUntilReal(() => window.readyToStart, what: "the refused start");
        Assert.Equal(1, provider.logouts);
        f.h.Logged("Failed to login.{\"msgId\":\"LoginResp\",\"errorId\":\"FailedLoginAuth\"}");
        Assert.Empty(f.Messages());
        Assert.False(f.app.services.Get<GameServer>().IsLogin);
    }

    /// <summary>
    /// A save the backend cannot give, given up on for the merge game, leaves either opening a way in: the mainland's
    /// "tap to start" logs in again, the overseas one offers its login buttons again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_save_load_given_up_for_the_merge_game_leaves_the_opening_a_way_to_log_in_again(bool global)
    {
        var window = OpenEdition(new LoginAuth(succeeds: true), global, stored: AuthManager.GuestLogin)!;
        f.peer.Answer("/api/load", "", status: 500);
        var requests = new List<FindGameProxy.RequestType>();
        f.h.bridge.Register((t, _, _) => requests.Add(t));
        MessageBoxWindow? box = null;
        // No save on this device (the fixture's record is written out as it goes): the backend's copy is asked for.
        f.h.StepUntilReal(() =>
        {
            File.Delete(f.me.mDataFilename);
            return (box = f.windows.FindWindow<MessageBoxWindow>()) is { textId: Myself.kNetErrorText };
        }, what: "the load's error box");
        box!.Answer(false);
        f.h.StepUntilReal(() => requests.Contains(FindGameProxy.RequestType.RT_GAMEHALL_SWITCH_TO_MERGE), what: "the way back to the merge game");
        f.h.host.Step(2); // two frames of the opening after the way back is asked, in which it may not start the game
        Solvane.Engine.Scene.Node again;
        if (window is GlobalOpeningWindow g)
        {
            Assert.False(g.readyToStart);
            Assert.False(g.clickToStartShown);
            Assert.Contains(AuthManager.GuestLogin, g.shownButtons);
            again = g.Node.Find("GuestButton")!;
        }
        else
        {
            var o = (OpeningWindow)window;
            Assert.False(o.loggedIn);
            Assert.Equal(FindTexts.Get(f.app, ScreenTexts.kTapToStart), o.prompt);
            again = o.Node.Find("BtnPlay")!;
        }
        f.peer.Answer("/api/load", """{"msgId":"LoadPlayerDataResp","errorId":"0","svrTime":1,"dataRoot":{}}""");
        again.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        f.h.StepUntilReal(() => window is GlobalOpeningWindow g2 ? g2.readyToStart : ((OpeningWindow)window).loggedIn, what: "the second login");
        Assert.True(f.me.mLoadPlayerDataSuccess);
    }

    [Fact]
    public void Without_a_network_play_goes_on_offline_and_says_so_before_the_save_loads()
    {
        var provider = new LoginAuth(succeeds: true);
        var window = Open(provider, stored: AuthManager.GuestLogin);
        f.app.services.Get<GameServer>().Offline = true;
        f.h.StepUntilReal(() => window.readyToStart, what: "the offline start");
        Assert.Contains(ScreenTexts.kOfflinePlay, f.Messages());
        // Offline, the kind is not replaced by the bound one.
        Assert.Equal(AuthManager.GuestLogin, shared.GetString(AuthManager.LoginType));
    }
}
