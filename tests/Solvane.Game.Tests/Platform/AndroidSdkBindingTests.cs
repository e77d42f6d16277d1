/*
 * Runs the SDK bindings against a recording IAndroidBridge and checks both directions of traffic.
 * Outgoing calls land in the bridge's call list, where AssertLast compares the newest one.
 * Incoming answers start with a binding handing a proxy to its Android class; AnswerTo then runs
 * that proxy's handler with JSON, and mQueue.Execute() delivers the result to the delegate or
 * event. A test must therefore set the delegate or subscribe first, answer second, drain third and
 * assert last. Other tests skip the bridge and check only how sessions, errors, account kinds and
 * ad revenue are parsed and written.
 */
using System.Text.Json.Nodes;
using EL;
using quorvelgame;
using QX4.AppUpdater;
using SolvaneMerge.Tests.Shell;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

/// <summary>The SDK bindings against a recorded Android side: calls by class and method name, answers through proxies.</summary>
public sealed class AndroidSdkBindingTests : IDisposable
{
    /// <summary>Records every static call; each proxy keeps the handler the Android side would call.</summary>
    sealed class RecordedAndroid : IAndroidBridge
    {
        /// <summary>
        /// Filled in call order. CallStatic locks it for writing, but Last and AnswerTo read it
        /// without the lock, so read it only when no other thread is still making calls.
        /// </summary>
        public readonly List<(string cls, string method, object?[] args)> calls = [];
        /// <summary>
        /// Keyed by the string that Proxy returns. The binding passes that string on as a normal
        /// argument, which is how AnswerTo ties a recorded call to its handler.
        /// </summary>
        public readonly Dictionary<string, Action<string>> proxies = new();
        /// <summary>
        /// With the default null, a binding that asks Android for a bool or a number has to supply
        /// its own fallback.
        /// </summary>
        public Func<string, string, object?> answer = (_, _) => null;
        public string PackageName => "com.example";
        public object CurrentActivity => "activity";
        public int GetStaticInt(string className, string field) => 0;
        public string GetStaticString(string className, string field) => "";
        public object New(string className, params object?[] args) => className;
        /// <summary>
        /// Instance calls are not recorded, so only traffic through CallStatic is visible to the
        /// assertions.
        /// </summary>
        public object? Call(object target, string method, params object?[] args) => null;

        public object? CallStatic(string className, string method, params object?[] args)
        {
            // List is not thread-safe, and the bridge can be called from a thread other than the
            // test's.
            lock (calls) calls.Add((className, method, args));
            return answer(className, method);
        }

        public bool HasClass(string className) => true;

        public object Proxy(string interfaceName, string method, Action<string> onCall)
        {
            // The count before insertion makes the key unique, since entries are not removed: the
            // first proxy ends in #0, the next in #1, even for the same interface.
            var key = interfaceName + "#" + proxies.Count;
            proxies[key] = onCall;
            return key;
        }

        /// <summary>The Android side answering through the latest proxy handed to <paramref name="cls"/>.</summary>
        public void AnswerTo(string cls, string json)
        {
            // A registration is recognised by its shape: a method starting with "set" whose single
            // argument is a known proxy key. Other setters are passed over, and a later
            // registration wins over an earlier one. Last throws if the binding has registered
            // nothing, so a forgotten SetDelegate fails here.
            var proxy = calls.Last(c => c.cls == cls && c.method.StartsWith("set", StringComparison.Ordinal) && c.args.Length == 1 && c.args[0] is string s && proxies.ContainsKey(s));
            proxies[(string)proxy.args[0]!](json);
        }
    }

    readonly TestScope mScope = new();
    readonly RecordedAndroid mAndroid = new();
    /// <summary>
    /// Holds callbacks until a test calls Execute, which lets a test look at the state before and
    /// after delivery.
    /// </summary>
    readonly ThreadDispatcher mQueue;
    readonly Solvane.Game.Tests.Economy.LogCapture mLog;

    public AndroidSdkBindingTests()
    {
        mLog = new Solvane.Game.Tests.Economy.LogCapture(mScope.scope);
        mQueue = new ThreadDispatcher(mScope.time);
        // The paymentType chosen here decides which payment wrapper class the Buy assertions
        // expect.
        mScope.scope.State(() => new QVSdkRuntime { bridge = mAndroid, queue = mQueue, settings = new QVSdkSettings { paymentType = "paymentcn" } });
    }

    public void Dispose()
    {
        // The log capture was built on the scope, so it is released before the scope goes.
        mLog.Dispose();
        mScope.Dispose();
    }

    (string cls, string method, object?[] args) Last => mAndroid.calls[^1];

    /// <summary>
    /// Compares only the newest call, with arguments in order and number. A null cls skips the
    /// class check.
    /// </summary>
    void AssertLast(string? cls, string method, params object?[] args)
    {
        if (cls != null) Assert.Equal(cls, Last.cls);
        Assert.Equal(method, Last.method);
        Assert.Equal(args, Last.args);
    }

    /// <summary>
    /// Notes callbacks as short strings, so one list comparison proves which ones came, in what
    /// order and how often.
    /// </summary>
    sealed class AccountDelegate : QVAccount.IDelegate
    {
        public readonly List<string> seen = [];
        public QVSession? session;
        public void OnLoginSuccess(QVSession? s) { session = s; seen.Add("login " + s?.Zxid); }
        public void OnLoginError(QVError error) => seen.Add("error " + error.ErrorCode);
        public void OnLogout() => seen.Add("logout");
    }

    [Fact]
    public void Calls_reach_the_named_class_and_method_with_their_arguments_in_order()
    {
        QVAccount.Instance.Login(QVAccountType.ZXAccountTypeWechat);
        AssertLast(QVAccount.kAndroidClass, "login", 4);
        QVAccount.Instance.BindAccount(QVAccountType.ZXAccountTypeMobile);
        AssertLast(null, "bind", 8);
        QVPayment.Instance.Buy("gems", "server-1", "cargo-7");
        AssertLast("com.quorvelgame.sdk.tessar3d.QVPaymentCNWrapper", "buy", "gems", "server-1", "cargo-7");
        // The list crosses as one JSON string, not as two arguments.
        QVPayment.Instance.StartHelper(["a", "b"]);
        AssertLast(null, "startHelper", "[\"a\",\"b\"]");
        QVSdk.Instance.LogUserInfoUpdate("s", "u", "n", "3", "0", true);
        AssertLast(null, "logUserInfoUpdate", "s", "u", "n", "3", "0", true);
        // Duty 7 is out of range and reaches Android as 0, the second 0 in the expected arguments.
        QVAdvertising.Instance.LoadAd(QVAdvertising.QVAdvertisingType.QVHuawei, (QVAdvertising.QVAdvertisingDuty)7, "unit");
        AssertLast(QVAdvertising.kAndroidClass, "loadAd", 0, 0, "unit");
        QVReYun.Instance.trackEvent(QVReYunEventName.event_3);
        AssertLast(null, "trackEvent", "event_3");
        // Share type 9 is likewise sent as 0.
        QVWechat.Instance.ShareWithImagePath("/p.png", (QVWXShareType)9);
        AssertLast(null, "ShareWithImagePath", "/p.png", 0);
    }

    [Fact]
    public void Refused_arguments_make_no_call()
    {
        Assert.False(QVAccount.Instance.IsUserLoggedIn());
        Assert.False(QVAccount.Instance.IsSigninAppleAvailable());
        QVSdk.Instance.Install();
        QVPayment.Instance.Buy("", "cargo");
        QVBi.Instance.TraceEvent("e", "");
        QVSdk.Instance.TraceData("", "{}", QVDataChannelType.BI);
        QVAdjust.Instance.trackEvent("");
        // Also proves that merely obtaining these Instance objects makes no static call.
        Assert.Empty(mAndroid.calls);
        Assert.Contains(mLog.lines, l => l.line.Contains("Delegate not set, please call QVSdk.SetDelegate() first."));
        // Only the empty product id is refused; an empty second argument is passed through as it
        // is.
        QVPayment.Instance.Buy("gems", "");
        AssertLast(null, "buy", "gems", "");
    }

    /// <summary>
    /// Handlers run on the worker but only queue their work, so the delegate sees nothing until
    /// Execute. The unknown third name is dropped without disturbing the two before it.
    /// </summary>
    [Fact]
    public void An_answer_from_another_thread_arrives_on_the_next_drain_in_order_to_its_one_delegate()
    {
        var d = new AccountDelegate();
        QVAccount.Instance.SetDelegate(d);
        var worker = new Thread(() =>
        {
            mAndroid.AnswerTo(QVAccount.kAndroidClass, """{"callback_function_name":"OnLogout"}""");
            // The error is JSON text inside a JSON string, so it is decoded twice before 2700
            // appears.
            mAndroid.AnswerTo(QVAccount.kAndroidClass, """{"callback_function_name":"OnLoginError","error":"{\"errorCode\":2700}"}""");
            mAndroid.AnswerTo(QVAccount.kAndroidClass, """{"callback_function_name":"NoSuchAnswer"}""");
        });
        worker.Start();
        // Joining first means all three answers are queued, so the empty list below shows deferral
        // and not a slow thread.
        worker.Join();
        Assert.Empty(d.seen);
        mQueue.Execute();
        Assert.Equal(["logout", "error 2700"], d.seen);
    }

    [Fact]
    public void A_login_answer_is_logged_without_its_session_key_and_the_delegate_gets_the_key()
    {
        var d = new AccountDelegate();
        QVAccount.Instance.SetDelegate(d);
        var session = new QVSession { Zxid = "z1", SessionKey = "very-secret-key", AccountType = QVAccountType.ZXAccountTypeGoogle, ExpireOn = 9 };
        mAndroid.AnswerTo(QVAccount.kAndroidClass, new JsonObject { ["callback_function_name"] = "OnLoginSuccess", ["session"] = session.ToJsonString() }.ToJsonString());
        mQueue.Execute();
        Assert.Equal("very-secret-key", d.session?.SessionKey);
        Assert.Equal("very-secret-key", QVAccount.Instance.Session?.SessionKey);
        // Proves the message was logged at all; without this, the check for the missing key would
        // pass on an empty log.
        Assert.Contains(mLog.lines, l => l.line.Contains("onCommonResult:"));
        Assert.DoesNotContain(mLog.lines, l => l.line.Contains("very-secret-key"));
    }

    [Fact]
    public void The_play_time_proxy_relays_logins_to_the_account_delegate()
    {
        var d = new AccountDelegate();
        QVAccount.Instance.SetDelegate(d);
        // Registers the play-time proxy that AnswerTo looks up; the login still ends up at the
        // account delegate d.
        QVCNAntiAddiction.Instance.SetDelegate(new QVCNAntiAddictionNothing());
        var session = new QVSession { Zxid = "z2", SessionKey = "k" };
        mAndroid.AnswerTo(QVCNAntiAddiction.kAndroidClass, new JsonObject { ["callback_function_name"] = "OnLoginSuccess", ["session"] = session.ToJsonString() }.ToJsonString());
        mQueue.Execute();
        Assert.Equal(["login z2"], d.seen);
    }

    sealed class QVCNAntiAddictionNothing : QVCNAntiAddiction.IDelegate { }

    /// <summary>
    /// A missing expire_on reads as 0, but a zxid alone, or text that is not JSON, gives null
    /// instead of a half-filled session.
    /// </summary>
    [Fact]
    public void Sessions_read_what_they_can_and_never_write_the_social_token()
    {
        var noExpiry = QVSession.FromMessage("""{"zxid":"z","session_key":"k","account_type":"GOOGLE","sns_access_token":"tok"}""");
        Assert.NotNull(noExpiry);
        Assert.Equal((0L, QVAccountType.ZXAccountTypeGoogle, "tok"), (noExpiry!.ExpireOn, noExpiry.AccountType, noExpiry.SnsAccessToken));
        Assert.Null(QVSession.FromMessage("""{"zxid":"z"}"""));
        Assert.Null(QVSession.FromMessage("not json"));
        var json = noExpiry.ToJsonString();
        Assert.DoesNotContain("sns_access_token", json);
        // Pins the key order too, and shows that fields absent from the input, such as email, are
        // still written.
        Assert.Equal(["account_type", "zxid", "email", "session_key", "sns_platform", "sns_id", "sns_name", "expire_on", "mobile"],
            JsonNode.Parse(json)!.AsObject().Select(p => p.Key));
    }

    /// <summary>
    /// Unrecognised text and null stay distinct: "myspace" gives NotSpecified, null gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("wx", QVAccountType.ZXAccountTypeWechat)]
    [InlineData("FB-Business", QVAccountType.ZXAccountTypeFacebook)]
    [InlineData("google-pgs", QVAccountType.ZXAccountTypeGooglePgs)]
    [InlineData("myspace", QVAccountType.ZXAccountTypeNotSpecified)]
    [InlineData(null, QVAccountType.ZXAccountTypeUnknown)]
    public void Account_kind_texts_read_in_any_case(string? text, QVAccountType type) => Assert.Equal(type, QVAccountTypeUtils.FromText(text));

    /// <summary>
    /// Writing is lossy: NotSpecified and Platform both become "unknown". Requests carry the enum's
    /// number instead, so Apple is written as 12 and region China as 1.
    /// </summary>
    [Fact]
    public void Kinds_without_a_text_of_their_own_are_written_unknown_and_requests_write_numbers()
    {
        Assert.Equal("unknown", QVAccountTypeUtils.ToText(QVAccountType.ZXAccountTypeNotSpecified));
        Assert.Equal("unknown", QVAccountTypeUtils.ToText(QVAccountType.ZXAccountTypePlatform));
        Assert.Equal("wechat", QVAccountTypeUtils.ToText(QVAccountType.ZXAccountTypeWechat));
        var info = new QVBaseRemovalAccountInfo { zxid = "z", accountType = QVAccountType.ZXAccountTypeApple, region = QVAccountRegion.QVAccountRegionChina };
        Assert.Equal("""{"region":1,"appleSignCode":"","account_type":12,"zxid":"z"}""", info.ToJsonString());
        // An undefined language value falls back to "en".
        Assert.Equal("en", QVSdkUtils.GetLanguageCode((QVLanguage)99));
        Assert.Equal("zh-CN", QVSdkUtils.GetLanguageCode(QVLanguage.SimplifiedChinese));
    }

    [Fact]
    public void An_error_text_that_does_not_decode_is_code_9999()
    {
        Assert.Equal(QVError.kUnreadable, QVError.FromMessage("{{").ErrorCode);
        // The extra object is kept as raw JSON text, while paymentError arrives as a string and is
        // parsed into its own object.
        var e = QVError.FromMessage("""{"errorCode":12,"extra":{"a":1},"paymentError":"{\"product_id\":\"gems\",\"through_cargo\":\"c\"}"}""");
        Assert.Equal((12L, "{\"a\":1}", "gems", "c"), (e.ErrorCode, e.extra, e.paymentError!.ErrorProductId, e.paymentError.ErrorThroughCargo));
    }

    [Fact]
    public void Ad_revenue_merges_the_games_data_without_overwriting_and_reads_millionths()
    {
        var data = new AdIncommeData("""{"qv_rit_id":"unit-1","qv_amount_usd":5500,"qv_currency":"USD"}""");
        // The currency already present stays USD; only the new key, level, is added.
        data.SetCustomData("""{"qv_currency":"EUR","level":3}""");
        var merged = JsonNode.Parse(data.ToJsonString())!.AsObject();
        Assert.Equal(("USD", 3), (merged["qv_currency"]!.GetValue<string>(), merged["level"]!.GetValue<int>()));
        // 5500 / 1,000,000 = 0.0055, compared to six decimals to absorb floating-point error.
        Assert.Equal(0.0055, data.getQv_amount_usd(), 6);
        // An amount of 5 comes back as 5, not 0.000005, so scaling depends on the amount.
        Assert.Equal(5, new AdIncommeData("""{"qv_amount_usd":5}""").getQv_amount_usd());
        Assert.False(new AdIncommeData("[").IsCorrect);
    }

    sealed class AdDelegate : QVAdvertising.IQVAdvertisingCallback { }

    [Fact]
    public void A_revenue_notice_is_traced_to_the_game_analytics_channel()
    {
        QVSdk.Instance.SetDelegate(new SdkNothing());
        QVAdvertising.Instance.SetDelegate(new AdDelegate());
        // Called directly, without proxy or queue, so the trace is recorded before this returns.
        // Both delegates are set earlier so that no registration call can be the last one.
        QVAdvertising.Instance.OnAdvertisingCommon(new JsonObject { ["callback_function_name"] = "OnAdIncomeNotice", ["ad_incomme_data"] = """{"qv_rit_id":"u"}""" }.ToJsonString());
        Assert.Equal((QVSdk.kAndroidClass, "traceData"), (Last.cls, Last.method));
        Assert.Equal(("qv__ad_revdata", QVDataChannelType.THINKINGGAME), ((string)Last.args[0]!, (int)Last.args[2]!));
    }

    sealed class SdkNothing : QVSdk.IDelegate { }

    /// <summary>
    /// Empty and unrecognised kinds both fall back to the Google wrapper.
    /// </summary>
    [Theory]
    [InlineData("amazon", "com.quorvelgame.sdk.tessar3d.payment.QVAmazonIapWrapper")]
    [InlineData("paymentcn", "com.quorvelgame.sdk.tessar3d.QVPaymentCNWrapper")]
    [InlineData("", "com.quorvelgame.sdk.tessar3d.payment.QVGoogleiabWrapper")]
    [InlineData("paypal", "com.quorvelgame.sdk.tessar3d.payment.QVGoogleiabWrapper")]
    public void The_payment_bridge_follows_the_settings(string kind, string androidClass)
    {
        using var ts = new TestScope();
        ts.scope.State(() => new QVSdkRuntime { bridge = mAndroid, settings = new QVSdkSettings { paymentType = kind } });
        Assert.Equal(androidClass, QVPayment.Instance.androidClass);
    }

    [Fact]
    public void Without_an_Android_runtime_the_bindings_say_so_and_do_nothing()
    {
        // This fresh scope is given no QVSdkRuntime, so the bindings find no bridge and return
        // false or 0. The log is captured on the same scope, because the message is written there.
        using var ts = new TestScope();
        using var log = new Solvane.Game.Tests.Economy.LogCapture(ts.scope);
        QVAccount.Instance.Login();
        Assert.False(QVAccount.Instance.IsUserLoggedIn());
        Assert.Equal(0, QVCNAntiAddiction.Instance.GetUserAge());
        Assert.Contains(log.lines, l => l.line.Contains("Unable to find " + QVAccount.kAndroidClass));
    }

    [Fact]
    public void The_help_view_raises_the_unread_count_with_its_error()
    {
        int? unread = null;
        // Starts non-null so that the final null check proves the handler ran and passed null for
        // the missing error.
        QVError? err = new();
        QVCustomerHelp.Instance.OnReceiveCustomerHelpMessage += (n, e) => { unread = n; err = e; };
        mAndroid.AnswerTo(QVCustomerHelp.kAndroidClass, """{"callback_function_name":"OnReceiveCustomerHelpMessage","unreadCount":2}""");
        mQueue.Execute();
        Assert.Equal(2, unread);
        Assert.Null(err);
    }
}
