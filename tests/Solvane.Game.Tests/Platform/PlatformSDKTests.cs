/*
 * Drives the platform facade, `PlatformSDK`, and checks how its task slots open, are shared or
 * refused, and are freed. A fixture builds the facade over a recording adapter, or over one the
 * test passes as `custom`, and captures the log. A call on the facade goes down to the adapter,
 * and the answer comes back through a callback or an `On...`/`AdsEvent_...` method that ends the
 * waiting task. Unless a test holds an answer back, it arrives inside the call, so results are
 * read without stepping frames. A refused request is told apart by reference, as the shared
 * `SimpleAsyncTask.AlwaysFail`.
 */
using EL;
using Microsoft.Extensions.Logging;
using SolvaneMerge.Platform;
using Xunit;

namespace SolvaneMerge.Tests.PlatformSdk;

using AccountLoginType = SolvaneMerge.Platform.AccountLoginType;
using AdDuty = SolvaneMerge.Platform.AdDuty;

public class PlatformSDKTests
{
    [Fact]
    public void Login_with_the_base_step_succeeds_at_once_and_leaves_no_pending_login()
    {
        using var f = new PlatformFixture();
        var first = f.sdk.Login(AccountLoginType.Guest);
        Assert.True(first.isSuccess);
        // The first login ended inside its own call, so its slot must already be empty here. Were
        // it still taken, this call would get the shared `AlwaysFail`, as in the next test.
        var second = f.sdk.Login(AccountLoginType.Guest);
        Assert.NotSame(SimpleAsyncTask.AlwaysFail, second);
        Assert.True(second.isSuccess);
    }

    [Fact]
    public void A_second_login_while_one_is_pending_fails_and_the_pending_one_goes_on()
    {
        using var f = new PlatformFixture();
        // With `holdLogin` set the adapter parks its callback in `pendingLogin` instead of
        // answering, so the test picks the moment at which the login ends.
        f.adapter.holdLogin = true;
        var pending = f.sdk.Login(AccountLoginType.Guest);
        // Asking for another account type makes no difference: one login runs at a time. The
        // refusal must not touch the running task, hence the `keepWaiting` check after it.
        Assert.Same(SimpleAsyncTask.AlwaysFail, f.sdk.Login(AccountLoginType.Google));
        Assert.True(pending.keepWaiting);

        // A non-zero code ends the login as failed. Code and text reach the task unchanged: 1234
        // goes in and 1234 is read back, with no conversion to a common code.
        f.adapter.pendingLogin!(1234, "refused");
        Assert.False(pending.isSuccess);
        Assert.Equal(1234, pending.errorCode);
        Assert.Equal("refused", pending.error);
        // The failed login is cleared: the next one starts.
        Assert.NotSame(SimpleAsyncTask.AlwaysFail, f.sdk.Login(AccountLoginType.Guest));
    }

    [Fact]
    public void Initialize_reuses_a_running_or_succeeded_task_and_retries_a_failed_one()
    {
        using var f = new PlatformFixture();
        // This hand-made task keeps the initialisation open for as long as the test needs. The
        // facade must return this very object, and `initCalls` shows whether the adapter was asked
        // again.
        var held = new SimpleAsyncTask();
        f.adapter.nextInit = () => held;
        var t = f.sdk.Initialize();
        Assert.Same(held, t);
        Assert.Same(held, f.sdk.Initialize());
        Assert.Equal(1, f.adapter.initCalls);
        Assert.False(f.sdk.isInited);

        // Only a failure reopens the way to the adapter. The count goes from 1 to 2 on the retry,
        // and clearing `nextInit` lets the adapter give its ordinary answer, which succeeds at
        // once.
        held.ResolveTaskFail((long)GameErrorCode.PlatformInitError, "down");
        f.adapter.nextInit = null;
        var again = f.sdk.Initialize();
        Assert.Equal(2, f.adapter.initCalls);
        Assert.True(again.isSuccess);
        Assert.True(f.sdk.isInited);
        // A succeeded task is kept and handed out again, so the count stays at 2 and the platform
        // is not initialised twice.
        Assert.Same(again, f.sdk.Initialize());
        Assert.Equal(2, f.adapter.initCalls);
    }

    [Fact]
    public void Logout_is_the_shared_success_and_a_simulated_email_login_is_only_forgotten()
    {
        using var f = new PlatformFixture();
        Assert.Same(SimpleAsyncTask.AlwaysSuccess, f.sdk.Logout());

        // With the simulated login on, an email login succeeds with no account service behind it.
        // The facade only remembers the address in `fakeLoginEmail`, and `Logout` sets that back
        // to null.
        f.sdk.SetFakeLogin(true);
        Assert.True(f.sdk.LoginWithEmail("a@b.c", "secret-pass").isSuccess);
        Assert.Equal("a@b.c", f.sdk.fakeLoginEmail);
        Assert.True(f.sdk.Logout().isSuccess);
        Assert.Null(f.sdk.fakeLoginEmail);
    }

    [Fact]
    public void Email_login_without_an_account_service_ends_failed_and_never_logs_the_password()
    {
        using var f = new PlatformFixture();
        // The simulated login is off here, so the same call that succeeds in the test above ends
        // failed, and it does so before returning.
        var t = f.sdk.LoginWithEmail("a@b.c", "secret-pass");
        Assert.True(t.isFailOrCancel);
        Assert.True(f.sdk.RegisterWithEmail("a@b.c", "secret-pass").isFailOrCancel);
        // Searches the captured lines of both calls at whatever level they were written, so a
        // password slipped into a debug message would fail the test too.
        Assert.DoesNotContain(f.log.lines, l => l.line.Contains("secret-pass"));
    }

    [Fact]
    public void BindSocial_keeps_one_binding_per_type_and_refuses_another_type_with_a_warning()
    {
        using var f = new PlatformFixture();
        f.adapter.holdBind = true;
        // The held binding fills the one slot. A repeat for Google gets the same task back, while
        // Apple gets `AlwaysFail` and a warning that names both the refused type and the one in
        // the way.
        var google = f.sdk.BindSocial(AccountLoginType.Google, null);
        Assert.True(google.keepWaiting);
        Assert.Same(google, f.sdk.BindSocial(AccountLoginType.Google, null));
        Assert.Same(SimpleAsyncTask.AlwaysFail, f.sdk.BindSocial(AccountLoginType.Apple, null));
        Assert.Equal(1, f.log.Count(LogLevel.Warning, "Apple fail, because Google is binding"));
    }

    [Fact]
    public void Relogin_confirmation_goes_to_the_owner_or_answers_no()
    {
        bool? answer = null;
        // The second argument is the owner's way to answer the question. This one says yes at
        // once, which both passes true on to the asker and marks the task with `isAccountChanged`.
        var withOwner = new PlatformSDK.AccountLoginAsyncTask(AccountLoginType.Google, cb => cb(true));
        withOwner.AskForConfirmRelogin(a => answer = a);
        Assert.True(answer);
        Assert.True(withOwner.isAccountChanged);

        var alone = new PlatformSDK.AccountLoginAsyncTask(AccountLoginType.Google, null);
        // `answer` still holds true from the first half, so reading false below proves that the
        // callback ran. A task with no owner must answer no rather than leave the asker waiting.
        alone.AskForConfirmRelogin(a => answer = a);
        Assert.False(answer);
    }

    [Fact]
    public void Binding_and_password_reset_end_at_once_without_a_service_and_the_next_request_starts()
    {
        using var f = new PlatformFixture();
        var bind = f.sdk.BindSocial(AccountLoginType.Google, null);
        Assert.True(bind.isFailOrCancel);
        Assert.Equal(PlatformSDKAdapter.kNoBinding, bind.error);
        // Asks for a different type on purpose: if the ended Google binding still held the slot,
        // Apple would be refused with `AlwaysFail`.
        Assert.NotSame(SimpleAsyncTask.AlwaysFail, f.sdk.BindSocial(AccountLoginType.Apple, null));

        var reset = f.sdk.ResetPassword("rosa@example.com");
        Assert.True(reset.isFailOrCancel);
        Assert.Equal(PlatformSDKAdapter.kNoResetService, reset.error);
        // The request is logged with the address masked.
        Assert.Equal(1, f.log.Count(LogLevel.Information, "PlatformSDK.ResetPassword ----> r***@example.com"));
        // The masked form keeps the first letter and the domain, so `rosa@` can only show up if
        // the plain address was logged as well.
        Assert.Equal(0, f.log.Count(LogLevel.Information, "rosa@"));
        Assert.NotSame(SimpleAsyncTask.AlwaysFail, f.sdk.ResetPassword("a@b.c"));
    }

    /// <summary>
    /// Code 0 without the cancel flag is the only success. Code 77 fails, and in the third row the
    /// flag outweighs the zero code, so the binding ends cancelled and not succeeded.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(77, false, false)]
    [InlineData(0, true, false)]
    public void A_held_binding_ends_with_the_adapters_answer_and_frees_the_slot(long code, bool cancelled, bool success)
    {
        using var f = new PlatformFixture();
        f.adapter.holdBind = true;
        var bind = f.sdk.BindSocial(AccountLoginType.Facebook, null);
        // An answer for another kind is not this binding's.
        f.sdk.OnBindSocialResult(AccountLoginType.Google, 0, null);
        Assert.True(bind.keepWaiting);
        f.sdk.OnBindSocialResult(AccountLoginType.Facebook, code, "x", cancelled);
        Assert.False(bind.keepWaiting);
        Assert.Equal(success, bind.isSuccess);
        Assert.Equal(cancelled, bind.isCanceled);
        // `holdBind` is still on, so a new request of the same type would get the old task back if
        // the slot had not been emptied.
        Assert.NotSame(bind, f.sdk.BindSocial(AccountLoginType.Facebook, null));
    }

    [Fact]
    public void The_base_user_id_is_made_once_and_kept_in_the_preferences()
    {
        // The store is new and belongs to this test, so the first call has to make the id. The
        // second must read the same one: the `webgl_` prefix, then 32 lowercase hex digits in
        // groups of 8, 4, 4, 4 and 12.
        using var f = new PlatformFixture(custom: new PlatformSDKAdapter(new MemoryKeyValueStore()));
        var id = f.sdk.GetUserId();
        Assert.Matches("^webgl_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.Equal(id, f.sdk.GetUserId());
        Assert.Null(f.sdk.GetBindSocialInfo(AccountLoginType.Google));
        Assert.Equal(PlatformSDKAdapter.kNoRemoveStatus, f.sdk.adapter.AccountRemoveStatus);
    }
}

/// <summary>
/// Rewarded ads have one slot for loading and one for playing, and they treat a second request
/// differently: a load is answered with the running task, a play is refused with `AlwaysFail`.
/// </summary>
public class PlatformAdsTests
{
    [Fact]
    public void The_base_adapter_refuses_a_play_at_once_and_fails_a_load()
    {
        using var f = new PlatformFixture();
        var play = f.sdk.PlayRewardAds(AdType.Admob, "unit", "EnergyAds");
        Assert.True(play.isFailOrCancel);
        Assert.Equal((long)GameErrorCode.AdsNotReady, play.errorCode);
        Assert.Equal(PlatformSDKAdapter.kNotReadyAds, play.error);
        // A refused play is also reported as an analytics event. The third argument of
        // `PlayRewardAds` travels into its JSON as `from`, which tells where in the game the ad
        // was asked for.
        Assert.Contains(f.adapter.events, e => e.name == "ad_showfail" && e.json.Contains("\"from\":\"EnergyAds\""));

        var load = f.sdk.LoadRewardAds(AdType.Admob, "unit");
        Assert.True(load.isFailOrCancel);
        Assert.Contains(f.adapter.events, e => e.name == "ad_loadingfail");
    }

    /// <summary>
    /// Takes load and play requests and answers neither, so the facade's tasks stay open until the
    /// test raises the `AdsEvent_` calls itself. `loads` counts the requests that got through the
    /// facade.
    /// </summary>
    sealed class SilentAds : PlatformSDKAdapter
    {
        public int loads;
        public override void LoadRewardAds(AdType type, string unitId) => loads++;
        public override void PlayRewardAds(AdDuty duty, AdType type, string unitId, string watchType) { }
    }

    [Fact]
    public void A_load_while_another_runs_is_answered_with_the_running_one()
    {
        var ads = new SilentAds();
        using var f = new PlatformFixture(custom: ads);
        var a = f.sdk.LoadRewardAds(AdType.Admob, "A");
        // The slot does not look at the unit: asking for `B` while `A` loads returns the task of
        // `A`, and the adapter sees a single request.
        Assert.Same(a, f.sdk.LoadRewardAds(AdType.Admob, "B"));
        Assert.Equal(1, ads.loads);
        f.sdk.AdsEvent_RVLoadFinish(true, "ok");
        Assert.True(a.isSuccess);
        Assert.NotSame(a, f.sdk.LoadRewardAds(AdType.Admob, "B"));
    }

    /// <summary>
    /// The reward alone decides the outcome. A forced close after the reward still succeeds (third
    /// row), and an ordinary close without it is a cancel (second row).
    /// </summary>
    [Theory]
    [InlineData(true, false, AsyncTaskState.Success)]
    [InlineData(false, false, AsyncTaskState.Canceled)]
    [InlineData(true, true, AsyncTaskState.Success)]
    [InlineData(false, true, AsyncTaskState.Canceled)]
    public void A_play_ends_with_the_close_succeeding_only_after_the_reward(bool rewarded, bool forced, AsyncTaskState expected)
    {
        using var f = new PlatformFixture(custom: new SilentAds());
        var play = f.sdk.PlayRewardAds(AdType.Admob, "unit", "EnergyAds");
        Assert.Same(SimpleAsyncTask.AlwaysFail, f.sdk.PlayRewardAds(AdType.Admob, "unit", "EnergyAds"));
        f.sdk.AdsEvent_RVOpen();
        if (rewarded) f.sdk.AdsEvent_RVReward();
        f.sdk.AdsEvent_RVClose(forced);
        Assert.Equal(expected, play.state);
        // A late report from the SDK finds no play and changes nothing.
        f.sdk.AdsEvent_RVClose(false);
        f.sdk.AdsEvent_RVOpenFail(1, "late");
        Assert.Equal(expected, play.state);
    }
}

/// <summary>
/// Follows a gift code from the facade through the middle proxy and back. The claim holds its slot
/// until the proxy calls one of its two callbacks, and the reply's JSON then decides how the task
/// ends.
/// </summary>
public class GiftCodeTests
{
    /// <summary>
    /// Notes what was requested, then passes both callbacks to the test's delegate. The delegate
    /// may answer inside `Request`, which ends the claim before the facade returns, or keep a
    /// callback to answer later.
    /// </summary>
    sealed class ScriptedProxy(Action<Action<string>, Action<string?, long>> answer) : IMiddleProxy
    {
        public string? payload, secret, service;
        public void Request(string service, string path, string payloadJson, string secret, Action<string> onReply, Action<string?, long> onError)
        {
            (this.service, payload, this.secret) = (service, payloadJson, secret);
            answer(onReply, onError);
        }
    }

    /// <summary>
    /// Builds the expected code with the game's own converter, so a row such as `Sdk(2)` stays
    /// right if the numbering of SDK errors moves.
    /// </summary>
    static long Sdk(long status) => ErrorCodeUtility.ConvertToCommonCode(status, ErrorCodeType.SDKError);

    /// <summary>
    /// Each row holds the raw reply, whether the claim succeeds, the error text (null when it is
    /// not checked) and the error code. Only status 1 succeeds. An absent status counts as 0 and
    /// gives `Sdk(0)`, whereas an explicit null status, or a reply that is null itself, is reported
    /// as server trouble. Text that cannot be parsed ends as `Unknown`.
    /// </summary>
    public static TheoryData<string, bool, string?, long> Replies => new()
    {
        { """{"status":1}""", true, null, 0 },
        { """{"status":null}""", false, PlatformSDKAdapter.kGiftCodeServerTrouble, (long)GameErrorCode.HumanReadableError },
        { "null", false, PlatformSDKAdapter.kGiftCodeServerTrouble, (long)GameErrorCode.HumanReadableError },
        { "{}", false, null, Sdk(0) },
        { """{"status":2,"reason":"used"}""", false, "used", Sdk(2) },
        { "\"text\"", false, "the gift-code reply is not an object", (long)GameErrorCode.Unknown },
        { "{broken", false, null, (long)GameErrorCode.Unknown },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_claim_ends_as_the_reply_says(string reply, bool success, string? text, long code)
    {
        var proxy = new ScriptedProxy((ok, _) => ok(reply));
        using var f = new PlatformFixture(proxy);
        var t = f.sdk.ClaimGiftCode("CODE1", "ch", "s1", null, 7);
        Assert.Equal(success, t.isSuccess);
        if (!success)
        {
            Assert.Equal(code, t.errorCode);
            if (text != null) Assert.Equal(text, t.error);
        }
        Assert.Equal("cdkey", proxy.service);
        Assert.Contains("\"cdkey\":\"CODE1\"", proxy.payload);
        // The server number is passed as 7 but must leave as the JSON string `"7"`.
        Assert.Contains("\"appservid\":\"7\"", proxy.payload);
        // The claim names the player and the game the hall handed the adapter.
        Assert.Contains("\"uid\":\"42\"", proxy.payload);
        Assert.Contains("\"zxid\":\"zx-42\"", proxy.payload);
        Assert.Contains("\"game_id\":\"game-1\"", proxy.payload);
    }

    [Fact]
    public void A_claim_that_fails_at_once_returns_its_own_task_and_a_late_answer_only_logs()
    {
        using var f = new PlatformFixture();
        var t = f.sdk.ClaimGiftCode("CODE1", "ch", "s1", "cargo", 1);
        // The error arrives while `ClaimGiftCode` is still running and has emptied the slot by the
        // time it returns. The caller must still get the task made for this claim, as that one
        // carries the reason, and the shared `AlwaysFail` does not.
        Assert.NotSame(SimpleAsyncTask.AlwaysFail, t);
        Assert.Equal(NoMiddleProxy.kNoProxy, t.error);
        f.sdk.OnExchangeSuccess("CODE1", null);
        Assert.Equal(1, f.log.Count(LogLevel.Error, "success CODE1 but not task"));
        Assert.True(t.isFailOrCancel);
    }

    [Fact]
    public void A_second_claim_while_one_runs_fails_and_the_first_goes_on()
    {
        Action<string>? answer = null;
        // The delegate only stores the success callback, which leaves the first claim open while
        // the second is tried.
        using var f = new PlatformFixture(new ScriptedProxy((ok, _) => answer = ok));
        var first = f.sdk.ClaimGiftCode("A", "ch", "s", null, 1);
        Assert.Same(SimpleAsyncTask.AlwaysFail, f.sdk.ClaimGiftCode("B", "ch", "s", null, 1));
        answer!("""{"status":1}""");
        Assert.True(first.isSuccess);
    }
}

public class DesktopPlatformAdapterTests
{
    [Fact]
    public void Identity_comes_from_the_device_account_and_the_login_opens_it()
    {
        var account = GameNet.DeviceGuestAccount.Fixed("guest-1", "key-1");
        // The adapter gets a function that yields the account, not the account itself. Returning
        // null from it, as the next test does, turns the login into `PlatformLoginError`.
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(() => account));
        Assert.True(f.sdk.Login(AccountLoginType.Guest).isSuccess);
        Assert.Equal("guest-1", f.sdk.GetUserId());
        Assert.Equal("key-1", f.sdk.GetUserSessionKey());
    }

    [Fact]
    public void Without_an_account_the_login_fails()
    {
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(() => null));
        var t = f.sdk.Login(AccountLoginType.Guest);
        Assert.Equal((long)GameErrorCode.PlatformLoginError, t.errorCode);
    }

    [Fact]
    public void Analytics_go_to_the_debug_log_with_the_players_name_masked()
    {
        using var f = new PlatformFixture(custom: new DesktopPlatformAdapter(() => null));
        f.sdk.TraceEvent("coin_change", """{"amount":5}""");
        // Only the value of `name` is replaced with `***`; the level beside it stays readable. The
        // last check then looks for the plain name in the captured lines of any level.
        f.sdk.TraceUser("""{"name":"Ann Smith","current_level":3}""");
        Assert.Equal(1, f.log.Count(LogLevel.Debug, """event coin_change {"amount":5}"""));
        Assert.Equal(1, f.log.Count(LogLevel.Debug, """user set {"name":"***","current_level":3}"""));
        Assert.DoesNotContain(f.log.lines, l => l.line.Contains("Ann Smith"));
    }

    [Fact]
    public void User_properties_reach_the_adapter_as_indented_text_and_every_trace_is_logged_by_the_facade()
    {
        using var f = new PlatformFixture();
        f.sdk.TraceUser("""{"name":"Ann Smith","pets":{"cat":1}}""");
        f.sdk.TraceUserAdd("""{"total_ad_viewtimes":1}""");
        // The facade lays the compact JSON out anew before passing it on. Inner lines start at
        // eight spaces and the closing brace at four, as if the object sat one level down in
        // another. The name is whole here, since masking applies to the log and not to what the
        // platform receives.
        Assert.Equal("{\n        \"name\": \"Ann Smith\",\n        \"pets\": {\n            \"cat\": 1\n        }\n    }", Assert.Single(f.adapter.userSets));
        Assert.Equal("{\n        \"total_ad_viewtimes\": 1\n    }", Assert.Single(f.adapter.userAdds));
        f.sdk.TraceEvent("coin_change", """{"amount":5}""");
        f.sdk.TrackAdjust("tok1");
        f.sdk.TrackFirebase("first_open");
        // The trace line keeps the compact form, so one property set shows up in two layouts:
        // indented at the adapter, compact and masked in the log.
        Assert.Equal(1, f.log.Count(LogLevel.Trace, "PlatformSDK.TraceUser:{\"name\":\"***\""));
        Assert.Equal(1, f.log.Count(LogLevel.Trace, "PlatformSDK.TraceAddUser:{\"total_ad_viewtimes\":1}"));
        Assert.Equal(1, f.log.Count(LogLevel.Trace, "PlatformSDK.TraceEvent ----> trace event coin_change:{\"amount\":5}"));
        Assert.Equal(1, f.log.Count(LogLevel.Trace, "PlatformSDK.TrackAdjust ----> trace event tok1"));
        Assert.Equal(1, f.log.Count(LogLevel.Trace, "PlatformSDK.TrackFirebase ----> trace event first_open"));
        Assert.DoesNotContain(f.log.lines, l => l.line.Contains("Ann Smith"));
    }
}
