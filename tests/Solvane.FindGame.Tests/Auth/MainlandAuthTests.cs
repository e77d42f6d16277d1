/*
 * Drives MainlandQuorvelgameAuth through fakes: the SDK calls go to ScriptedSdk, callbacks come
 * back as JSON and are worked off a ThreadDispatcher, and time is a FakeTimeProvider. A typical
 * test scripts the answers first, starts an operation, pumps the queue with Drain and then reads
 * the provider's state, the recorded SDK calls or the requests sent to the host bridge. Other
 * tests call the provider's On... callbacks directly and need no script. The constructor wires the
 * shared fixture, and xUnit builds a fresh instance for each test case, so nothing recorded
 * carries over.
 */
using System.Text.Json.Nodes;
using EL;
using Microsoft.Extensions.Time.Testing;
using quorvelgame;
using QX4.AppUpdater;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

/// <summary>The mainland provider against a scripted platform SDK: each call may answer through the proxy its class was given.</summary>
public sealed class MainlandAuthTests : IDisposable
{
    /// <summary>
    /// Links an answer to its listener in two steps: Proxy stores the callback under a key, and a
    /// later static call passing only that key ties it to the called class. Answer then goes from
    /// class name to key to callback.
    /// </summary>
    sealed class ScriptedSdk : IAndroidBridge
    {
        /// <summary>
        /// Kept in call order, so Last gives the newest call of a method.
        /// </summary>
        public readonly List<(string cls, string method, object?[] args)> calls = [];
        readonly Dictionary<string, Action<string>> mProxies = new();
        /// <summary>
        /// Class name to proxy key; a class that registers again replaces its earlier listener.
        /// </summary>
        readonly Dictionary<string, string> mProxyOf = new();
        /// <summary>What a call answers: the JSON handed to its class's proxy, none for no answer.</summary>
        public readonly Dictionary<string, Func<object?[], string?>> answers = new();
        /// <summary>
        /// The direct return value of a static call, by method name. It is separate from answers,
        /// which come back through the proxy.
        /// </summary>
        public Func<string, object?> results = _ => null;

        public string PackageName => "com.example";
        public object CurrentActivity => "activity";
        public int GetStaticInt(string className, string field) => 0;
        public string GetStaticString(string className, string field) => "";
        public object New(string className, params object?[] args) => className;
        public object? Call(object target, string method, params object?[] args) => null;
        public bool HasClass(string className) => true;

        public object Proxy(string interfaceName, string method, Action<string> onCall)
        {
            // Entries are never removed, so the count makes a new key each time: proxy0, then
            // proxy1.
            var key = "proxy" + mProxies.Count;
            mProxies[key] = onCall;
            return key;
        }

        public object? CallStatic(string className, string method, params object?[] args)
        {
            calls.Add((className, method, args));
            // A lone string argument counts as a registration only if Proxy issued it, so ordinary
            // one-string calls leave the link untouched.
            if (args.Length == 1 && args[0] is string key && mProxies.ContainsKey(key)) mProxyOf[className] = key;
            // The callback runs inside the SDK call, before it returns. Scripts are looked up by
            // method name alone, and a script returning null stays silent.
            if (answers.TryGetValue(method, out var answer) && answer(args) is { } json) Answer(className, json);
            return results(method);
        }

        /// <summary>
        /// Also used by tests to send a callback nobody asked for. The class must have registered a
        /// proxy by then, or the lookup throws KeyNotFoundException.
        /// </summary>
        public void Answer(string className, string json) => mProxies[mProxyOf[className]](json);
    }

    readonly FindGameHarness h = new();
    readonly ScriptedSdk sdk = new();
    readonly ThreadDispatcher queue;
    /// <summary>
    /// Shared by the dispatcher and the provider; it stands still until a test advances it, so a
    /// time-out can be reached without real waiting.
    /// </summary>
    readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 29, 10, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The kinds of request the host was sent, in order; their data is not kept.
    /// </summary>
    readonly List<RT> requests = [];
    readonly MainlandQuorvelgameAuth auth;

    public MainlandAuthTests()
    {
        // The runtime state carrying the scripted bridge and this queue is registered before the
        // provider is constructed with the same services.
        queue = new ThreadDispatcher(clock);
        h.services.State(() => new QVSdkRuntime { bridge = sdk, queue = queue, settings = new QVSdkSettings { paymentType = "paymentcn" } });
        h.bridge.Register((t, _, _) => requests.Add(t));
        // The find game's managers the provider reads: the "Pay" sheet's tables, the backend it logs out of and restores
        // paid orders through (over the web requests it takes as it starts), and the ad manager whose listener hears
        // the ad networks.
        h.Service<ResourceManager>();
        h.Service<TableManager>();
        h.Service<HttpManager>();
        h.Service<GameServer>();
        h.Service<AdvertisementManager>();
        // The store knows the game's "gems" as "store.gems".
        auth = new MainlandQuorvelgameAuth(h.bridge, () => "device-1", clock,
            id => id == "gems" ? "store.gems" : "", id => id == "store.gems" ? "gems" : "", h.services);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The key is derived from the id, so z1 yields secret-z1, a text that a test can search for in
    /// the log.
    /// </summary>
    static string Session(string zxid, QVAccountType type = QVAccountType.ZXAccountTypeExpress) =>
        new QVSession { Zxid = zxid, SessionKey = "secret-" + zxid, AccountType = type, ExpireOn = 1 }.ToJsonString();

    /// <summary>
    /// Builds a callback in the SDK's shape: the callback's name under callback_function_name, with
    /// its payload as sibling properties. A JsonNode can have only one parent, so a node passed in
    /// must not already belong to another object.
    /// </summary>
    static string Answer(string name, params (string key, JsonNode? value)[] more)
    {
        var o = new JsonObject { ["callback_function_name"] = name };
        foreach (var (k, v) in more) o[k] = v;
        return o.ToJsonString();
    }

    /// <summary>
    /// Scripts the whole successful path: install, login as z1, then the bound accounts of the same
    /// z1. It must run before Initial, because an answer is looked up at the moment of the call.
    /// </summary>
    void ScriptInstallAndLogin(params QVAccountType[] socials)
    {
        sdk.answers["install"] = _ => Answer("OnSdkInstallSuccess");
        sdk.answers["login"] = _ => Answer("OnLoginSuccess", ("session", Session("z1")));
        // Built once and attached to the answer when it is given, so this script can serve one
        // bind lookup per test.
        var detail = new JsonArray([.. socials.Select(t => (JsonNode?)new JsonObject { ["account_type"] = QVAccountTypeUtils.ToText(t), ["sns_id"] = "s" })]);
        sdk.answers["getBindSocialInfo"] = _ => Answer("OnGetBindInfoSuccess", ("zxid", "z1"), ("social_detail", detail));
    }

    /// <summary>
    /// Work run from the queue may queue more, as when a login's answer leads to the bind lookup;
    /// repeated passes let such a chain finish.
    /// </summary>
    void Drain()
    {
        for (int i = 0; i < 5; i++) queue.Execute();
    }

    [Fact]
    public void A_guest_login_starts_the_sdk_logs_in_express_and_resolves_the_bound_account()
    {
        // Mobile sits in the middle, so the expected result cannot come from simply taking the
        // first or the last bound account.
        ScriptInstallAndLogin(QVAccountType.ZXAccountTypeWechat, QVAccountType.ZXAccountTypeMobile, QVAccountType.ZXAccountTypeFacebook);
        var init = auth.Initial();
        Drain();
        Assert.False(init.KeepWaiting);
        Assert.True(auth.IsInitialSuccessed());
        auth.SetLoginType(AuthManager.GuestLogin);
        var login = auth.Login();
        Drain();
        Assert.False(login.KeepWaiting);
        Assert.True(auth.IsLoginSuccessed());
        // Guest is sent to the SDK as the single argument 0.
        Assert.Contains(sdk.calls, c => c.method == "login" && c.args is [0]);
        Assert.Contains(sdk.calls, c => c.method == "startGameServer");
        // The login type was set to Guest, yet after the bind lookup it reads Mobile, the same as
        // the bind info.
        Assert.Equal(("z1", "secret-z1", "Mobile", "Mobile"), (auth.GetId(), auth.GetKey(), auth.GetBindInfo(), auth.GetLoginType()));
        // The session key is handed out by GetKey but must not appear in any log line.
        Assert.DoesNotContain(h.log.lines, l => l.line.Contains("secret-z1"));
    }

    /// <summary>
    /// Neither Initial nor an answer is needed here, since only the outgoing call is checked. A
    /// kind of -1 stands for a login call without arguments, which is what an unrecognised type
    /// produces.
    /// </summary>
    [Theory]
    [InlineData("None", 0)]
    [InlineData("Guest", 0)]
    [InlineData("Wechat", 4)]
    [InlineData("Mobile", 8)]
    [InlineData("Unknown", -1)]
    public void The_login_kind_follows_the_games_choice(string type, int kind)
    {
        auth.SetLoginType(type);
        auth.Login();
        var call = sdk.calls.Single(c => c.method == "login");
        Assert.Equal(kind < 0 ? [] : new object?[] { kind }, call.args);
    }

    [Fact]
    public void A_user_the_sdk_remembers_logs_in_from_its_cache_whatever_was_asked()
    {
        sdk.answers["install"] = _ => Answer("OnSdkInstallSuccess");
        // This question is answered by the return value, not through a callback.
        sdk.results = m => m == "isUserLoggedIn" ? true : null;
        auth.Initial();
        Drain();
        auth.SetLoginType(AuthManager.WeiXinLogin);
        auth.Login();
        // Wechat alone would send 4; the remembered user turns it into 11.
        Assert.Equal([11], sdk.calls.Last(c => c.method == "login").args);
    }

    [Fact]
    public void Before_a_login_the_ids_are_unknown_and_a_failed_bind_info_still_logs_in()
    {
        h.Expect("[qvsdk] OnGetBindInfoError");
        Assert.Equal(("Unknown", "Unknown"), (auth.GetId(), auth.GetKey()));
        sdk.answers["install"] = _ => Answer("OnSdkInstallSuccess");
        sdk.answers["login"] = _ => Answer("OnLoginSuccess", ("session", Session("z2")));
        // The login itself has already succeeded at this point. The failed lookup only leaves the
        // bind info at Unknown.
        sdk.answers["getBindSocialInfo"] = _ => Answer("OnGetBindInfoError", ("error", """{"errorCode":5}"""));
        auth.Initial();
        Drain();
        auth.Login();
        Drain();
        Assert.True(auth.IsLoginSuccessed());
        Assert.Equal("Unknown", auth.GetBindInfo());
        // Make receives GetBindInfo as a function, and the text for 3020 is checked here with an
        // Unknown account type.
        Assert.Equal("您当前的账户类型不可购买", QVAuthError.Make(3020, auth.GetBindInfo).Message);
    }

    [Fact]
    public void A_login_the_sdk_never_answers_fails_after_its_time_out_instead_of_waiting_for_ever()
    {
        h.Expect("[qvsdk] no answer from the platform SDK; the operation fails");
        sdk.answers["install"] = _ => Answer("OnSdkInstallSuccess");
        auth.Initial();
        Drain();
        var login = auth.Login();
        // One second short of the limit the wait must still hold; the next advance of two seconds
        // lands one second past it. Update is called after each step because moving the clock
        // alone does not end the wait here.
        clock.Advance(TimeSpan.FromSeconds(MainlandQuorvelgameAuth.kAnswerTimeoutSeconds - 1));
        auth.Update();
        Assert.True(login.KeepWaiting);
        clock.Advance(TimeSpan.FromSeconds(2));
        auth.Update();
        Assert.False(login.KeepWaiting);
        Assert.False(auth.IsLoginSuccessed());
        Assert.Equal(MainlandQuorvelgameAuth.kNoAnswerCode, auth.Error?.OriginalErrorCode);
    }

    [Fact]
    public void A_logout_the_sdk_made_by_itself_logs_the_host_out_and_the_providers_own_does_not()
    {
        sdk.answers["install"] = _ => Answer("OnSdkInstallSuccess");
        auth.Initial();
        Drain();
        // Sent without any Logout call, so the provider has to treat it as the SDK's own decision
        // and tell the host.
        sdk.Answer(QVAccount.kAndroidClass, Answer("OnLogout"));
        Drain();
        Assert.Contains(RT.RT_BRIDGE_SDK_FORCE_LOGOUT_SILENTLY, requests);
        // Drops the forced logout just recorded, so the last assertion sees only what the
        // provider's own logout causes.
        requests.Clear();
        sdk.answers["logout"] = _ => Answer("OnLogout");
        var logout = auth.Logout();
        Drain();
        Assert.False(logout.KeepWaiting);
        Assert.DoesNotContain(RT.RT_BRIDGE_SDK_FORCE_LOGOUT_SILENTLY, requests);
    }

    [Fact]
    public void A_purchase_with_an_order_tag_is_delivered_once_and_a_stray_success_delivers_nothing()
    {
        h.Expect("; left to the restore");
        var granted = new List<string>();
        var bought = new List<string>();
        auth.InitialPay(granted.Add, _ => { });
        // The store id replaces the game's id, the number travels as text, and the order tag goes
        // last.
        auth.BuyWithThroughCargo("gems", 7, "order-1", bought.Add, _ => { });
        Assert.Equal(["store.gems", "7", "order-1"], sdk.calls.Last(c => c.method == "buy").args);
        // The order id arrives first, under the store's id: the purchase is found and delivered; the second
        // report of the same order delivers nothing more.
        auth.OnPurchaseSuccessWithOrderId("store.gems", "provider-9");
        auth.OnPurchaseSuccess("store.gems", "order-1");
        // The two handlers get different ids: the buyer's callback receives the store id, while
        // the handler given to InitialPay receives the game's product id.
        Assert.Equal(["store.gems"], bought);
        Assert.Equal(["gems"], granted);
        // No pending purchase carries this tag, so neither handler runs and both lists keep their
        // single entry.
        auth.OnPurchaseSuccess("store.gems", "order-unknown");
        Assert.Single(bought);
        Assert.Single(granted);
    }

    [Fact]
    public void Two_plain_purchases_get_two_order_tags()
    {
        auth.Buy("gems", _ => { }, _ => { });
        auth.Buy("gems", _ => { }, _ => { });
        // A plain purchase carries its tag as the second argument, where the form with a cargo
        // number has it third.
        var tags = sdk.calls.Where(c => c.method == "buy").Select(c => (string)c.args[1]!).ToList();
        Assert.Equal(2, tags.Distinct().Count());
        Assert.All(tags, t => Assert.True(Guid.TryParse(t, out _)));
    }

    [Fact]
    public void A_failed_purchase_reaches_its_buyer_with_the_stores_reason_and_later_ones_the_stores_handler()
    {
        h.Expect("[qvsdk] OnPurchaseError ");
        var fails = new List<string>();
        auth.InitialPay(_ => { }, e => fails.Add("store " + e.Message));
        auth.Buy("gems", _ => { }, e => fails.Add("buyer " + e.Message));
        // The first error uses up the pending buyer, so the second falls through to the handler
        // from InitialPay. Code 3022 has a text of its own; 3207 has none here and its number
        // becomes the message.
        auth.OnPurchaseError(new QVError { ErrorCode = 3022 });
        auth.OnPurchaseError(new QVError { ErrorCode = 3207 });
        Assert.Equal(["buyer 不支持0-8岁用户购买", "store 3207"], fails);
    }

    [Fact]
    public void A_second_store_start_replaces_the_product_list()
    {
        var products = new List<QVProduct> { new() { ProductId = "p1" }, new() { ProductId = "p2" } };
        auth.OnInitializeSuccess(products);
        // Appending would give p1, p2, p1, p2; the list must hold each product once.
        auth.OnInitializeSuccess(products);
        Assert.Equal(["p1", "p2"], auth.GetProductInfoList().Select(p => p.PayId));
    }

    [Fact]
    public void A_restore_before_the_store_started_fails_at_once()
    {
        AuthError? error = null;
        // InitialPay was not called, so the error handler runs within this call, without an Update
        // or a queue pass.
        auth.CheckRestore(_ => { }, e => error = e, "all");
        Assert.Equal("NoInitialPay", error?.Message);
    }

    [Fact]
    public void Restore_retries_wait_one_one_two_five_ten_ten_then_fifteen_seconds()
    {
        // The argument is the zero-based retry: 3 gives 5 seconds, 4 and 5 give 10, and from 6 on
        // the delay stays at 15.
        Assert.Equal([1f, 1, 2, 5, 10, 10, 15, 15, 15, 15], Enumerable.Range(0, 10).Select(MainlandQuorvelgameAuth.RetryDelay));
    }

    /// <summary>
    /// A code without a text, such as 1306, still reaches the host, with an empty message. The code
    /// is a long because the boxed tuple equals only one with the same element types.
    /// </summary>
    [Theory]
    [InlineData(2503, "未成年防沉迷提示: 玩太久了，该休息了")]
    [InlineData(1307, "游客限时22-8点时间段不能上线")]
    [InlineData(1306, "")]
    public void A_refused_play_time_passes_its_text_on_to_the_host(long code, string message)
    {
        h.Expect("[zq] onAntiAddictioncCallable: False, False, 0, ");
        object? data = null;
        h.bridge.Register((t, d, _) => { if (t == RT.RT_BRIDGE_SDK_FORCE_LOGOUT) data = d; });
        auth.OnAntiAddictioncCallable(false, new AntiAddictionVerificationBean { qvError = new QVError { ErrorCode = code } });
        Assert.Equal((message, code), data);
    }

    [Fact]
    public void Ad_events_without_a_listener_are_dropped_and_broken_texts_only_logged()
    {
        h.Expect("[quorvelgamesdk] no available listener");
        h.Expect("[quorvelgamesdk] OnAdvertisingCommon callback error not json");
        auth.OnAdvertisingCommon(Answer("onAdLoaded"));
        // Text that cannot be parsed must end in a log line; an exception escaping here would fail
        // the test.
        auth.OnAdvertisingCommon("not json");
        Assert.Contains(h.log.lines, l => l.line.Contains("no available listener"));
        Assert.Contains(h.log.lines, l => l.line.Contains("OnAdvertisingCommon callback error"));
        var data = auth.OnAdIncomeNotice(new AdIncommeData("""{"qv_rit_id":"u1"}"""), "u1", QVAdvertising.QVAdvertisingDuty.RewardAd)!;
        // The notice comes back with the ad's id written as JSON under ad_local_id.
        Assert.Equal("""{"ad_local_id":"u1"}""", data.CustomData);
    }

    /// <summary>
    /// Matching is exact and case-sensitive: oppo gives 3 but OPPO gives 0. A null sub-channel
    /// counts as 8, like taptap_cn, while an empty one is unknown and gives 0.
    /// </summary>
    [Theory]
    [InlineData(null, 8)]
    [InlineData("oppo", 3)]
    [InlineData("vivo", 2)]
    [InlineData("taptap_cn", 8)]
    [InlineData("OPPO", 0)]
    [InlineData("", 0)]
    public void Sub_channels_map_to_channel_numbers(string? subChannel, int channel) =>
        Assert.Equal(channel, MainlandQuorvelgameAuth.ChannelOf(subChannel));

    [Fact]
    public void A_share_success_is_answered_once()
    {
        int shared = 0;
        auth.SharePic("/p.png", SocialShareType.Timeline, () => shared++, _ => { });
        // Timeline reaches the SDK as the number 1, after the path.
        Assert.Equal(["/p.png", 1], sdk.calls.Last(c => c.method == "ShareWithImagePath").args);
        auth.OnShareSuccess();
        // The first success uses up the callback, so this repeat finds nothing to run.
        auth.OnShareSuccess();
        Assert.Equal(1, shared);
    }
}
