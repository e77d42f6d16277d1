/*
 * Runs the life of a client session against a loopback gate: login, pushes, pings, kickout, lost
 * connections, automatic re-login and goodbye. The gate's answerer decides how each quest is
 * answered, and f.pushes records what the client tells its push handler. Liveness and quest
 * time-outs follow the fixture's clock, which a test moves with Advance, while sockets and
 * callbacks run in real time and are waited for with Take, NextOf or SpinUntil. The liveness sweep
 * runs where a test calls RoutineTick.
 */
using System.Collections.Concurrent;
using Kvrn.Proto;

namespace Kvrn.Rtm.Tests.Rtm;

public class ClientTests
{
    static T Take<T>(BlockingCollection<T> c) => c.TryTake(out var v, LoopbackGate.Patience) ? v : throw new TimeoutException();

    [Fact]
    public void Login_sends_the_auth_quest_and_registers_the_session()
    {
        using var f = new RtmFixture();
        Assert.Equal((true, 0), f.Login("secret"));
        var auth = f.gate.NextQuest("auth");
        // The list is compared in order, and it also shows that no "lang" or "attrs" key is sent
        // when none was given.
        Assert.Equal(["pid", "uid", "token", "version"], auth.payload.Keys.Cast<string>());
        Assert.Equal(90001L, auth.Want<long>("pid"));
        Assert.Equal(42L, auth.Want<long>("uid"));
        Assert.Equal("secret", auth.Want<string>("token"));
        Assert.Equal("csharp-2.7.0", auth.Want<string>("version"));
        Assert.Equal(RTMClient.ClientStatus.Connected, f.client.Status);
        Assert.NotNull(f.client.GetCoreClient());

        // Logged in already: success at once, no second quest.
        Assert.Equal((true, 0), f.Login());
        Assert.False(f.gate.quests.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// The last column picks the form under test: true uses the waiting login, false the one with a
    /// callback. Both must give the same wire text, and None must leave "lang" out.
    /// </summary>
    [Theory]
    [InlineData(TranslateLanguage.zh_cn, "zh-CN", false)]
    [InlineData(TranslateLanguage.zh_tw, "zh-TW", true)]
    [InlineData(TranslateLanguage.en, "en", false)]
    [InlineData(TranslateLanguage.None, null, true)]
    public void A_login_language_given_as_a_member_goes_out_as_its_wire_text(TranslateLanguage language, string? lang, bool waits)
    {
        using var f = new RtmFixture();
        var attrs = new Dictionary<string, string> { ["device"] = "desk" };
        if (waits)
        {
            Assert.Equal(0, f.client.Login(out bool ok, "t", attrs, language));
            Assert.True(ok);
        }
        else
        {
            var done = new BlockingCollection<(bool, int)>();
            Assert.True(f.client.Login((_, _, ok, code) => done.Add((ok, code)), "t", attrs, language));
            Assert.Equal((true, 0), Take(done));
        }
        var auth = f.gate.NextQuest("auth");
        Assert.Equal(lang, auth.payload.ContainsKey("lang") ? auth.Want<string>("lang") : null);
        // "lang" has its place between "version" and "attrs". For zh_cn the expected keys are pid,
        // uid, token, version, lang, attrs; for None the same list without lang.
        Assert.Equal(["pid", "uid", "token", "version", .. lang == null ? Array.Empty<string>() : ["lang"], "attrs"], auth.payload.Keys.Cast<string>());
    }

    [Fact]
    public void A_waiting_login_takes_its_time_out_as_the_third_argument()
    {
        using var f = new RtmFixture();
        // The number 5 must be taken as the time-out. The auth quest below proves it by holding
        // neither "lang" nor "attrs".
        Assert.Equal(0, f.client.Login(out bool ok, "t", 5));
        Assert.True(ok);
        Assert.Equal(["pid", "uid", "token", "version"], f.gate.NextQuest("auth").payload.Keys.Cast<string>());
    }

    [Fact]
    public void The_liveness_clock_starts_once_the_login_callbacks_have_run()
    {
        using var f = new RtmFixture();
        var done = new BlockingCollection<bool>();
        f.client.Login((_, _, ok, _) =>
        {
            // A callback that takes longer than the ping limit must not leave a session the sweep closes at once.
            f.clock.Advance(TimeSpan.FromSeconds(61));
            done.Add(ok);
        }, "t");
        Assert.True(Take(done));
        // The limit is 60 seconds, so a liveness time taken before the callback would already be
        // 61 seconds old here. It has to be set after the callbacks return.
        Assert.True(f.client.ConnectionIsAlive());
    }

    [Fact]
    public void Login_failures_reach_every_waiting_callback_once()
    {
        using var f = new RtmFixture();
        f.gate.answerer = q => q.Method() == "auth" ? new Answer(q) : LoopbackGate.DefaultAnswer(q); // no "ok"
        var results = new BlockingCollection<string>();
        // Both logins are started without waiting, and each callback must get its own single
        // result. An answer without "ok" is a failure although its code is 0, so callers must test
        // the flag and not the code.
        f.client.Login((_, _, ok, code) => results.Add("a " + ok + " " + code), "t");
        f.client.Login((_, _, ok, code) => results.Add("b " + ok + " " + code), "t");
        // The results are sorted because the order in which the two callbacks run is not part of
        // the check.
        Assert.Equal(["a False 0", "b False 0"], new[] { Take(results), Take(results) }.Order());
        Assert.Equal(RTMClient.ClientStatus.Closed, f.client.Status);

        // The gate connection outlived the failed login: the next login goes out on it at once.
        f.gate.answerer = q => q.Method() == "auth" ? LoopbackGate.Error(q, ErrorCode.RTM_EC_AUTH_DENIED) : null;
        Assert.Equal((false, ErrorCode.RTM_EC_AUTH_DENIED), f.Login());
    }

    [Fact]
    public void A_connect_that_fails_ends_the_login_with_20012()
    {
        using var f = new RtmFixture();
        // Relies on nothing listening on port 1 of the local machine, so the connect fails. The
        // client shares the fixture's engine and center but has no push handler.
        var dead = new RTMClient(f.engine, f.center, "127.0.0.1:1", 1, 2, null);
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, dead.Login(out bool ok, "t"));
        Assert.False(ok);
    }

    [Fact]
    public void Pushes_are_acknowledged_filtered_and_delivered()
    {
        using var f = new RtmFixture();
        f.Login();
        // The same message id is pushed twice. Both pushes must be answered, or the server could
        // not tell that they arrived, but the handler may see the message only once.
        for (int i = 0; i < 2; i++)
            f.gate.Push("pushmsg", ("from", 7L), ("to", 42L), ("mid", 99L), ("mtype", (byte)60), ("msg", "hi"), ("attrs", ""), ("mtime", 5L));
        Assert.False(f.gate.NextAnswer().IsException());
        Assert.False(f.gate.NextAnswer().IsException());
        Assert.Equal("PushMessage", f.pushes.Next());
        var m = Take(f.pushes.messages);
        Assert.Equal((7L, 42L, 99L, "hi"), (m.fromUid, m.toId, m.messageId, m.stringMessage));
        // Any second event within the wait would mean that the repeated push got through.
        Assert.False(f.pushes.events.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void Unknown_server_methods_get_an_error_answer_and_pings_keep_the_session_alive()
    {
        using var f = new RtmFixture();
        f.Login();
        f.gate.Push("nosuch");
        var error = f.gate.NextAnswer();
        Assert.True(error.IsException());
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_METHOD, error.ErrorCode());
        Assert.Equal("This method is not supported by client.", error.Ex());

        // 59 seconds pass, the ping restarts the count, and 59 more leave the session alive
        // although 118 have gone by since the login. One further second makes 60 since the ping,
        // and exactly 60 already counts as dead.
        f.clock.Advance(TimeSpan.FromSeconds(59));
        f.gate.Push("ping");
        Assert.False(f.gate.NextAnswer().IsException());
        f.clock.Advance(TimeSpan.FromSeconds(59));
        Assert.True(f.client.ConnectionIsAlive());
        f.clock.Advance(TimeSpan.FromSeconds(1));
        Assert.False(f.client.ConnectionIsAlive());
    }

    [Fact]
    public void Kickout_closes_the_session_without_re_login_and_tells_the_handler()
    {
        using var f = new RtmFixture();
        f.Login();
        f.gate.Push(new Quest("kickout", true));
        // The two events are collected first and then looked up, so the test does not depend on
        // which comes first.
        var seen = new[] { f.pushes.Next(), f.pushes.Next() };
        Assert.Contains("Kickout", seen);
        Assert.Contains("SessionClosed 0", seen);
        Assert.Equal(RTMClient.ClientStatus.Closed, f.client.Status);
        // Closed alone would not be enough: this flag is what shows that no automatic login will
        // follow the kickout.
        Assert.True(f.client.ReloginInfo!.disabled);
    }

    [Fact]
    public void A_lost_connection_is_logged_in_again_with_the_kept_token()
    {
        using var f = new RtmFixture();
        f.Login("kept");
        // Takes the first login's auth quest off the gate's record, so that the later NextQuest
        // reads the one sent by the re-login.
        f.gate.NextQuest("auth");
        f.gate.DropAll();
        // A clean close by the peer is no error (0); a reset one is (20002). Either way it is the first attempt.
        Assert.Matches("^ReloginWillStart (0|20002) 0$", f.pushes.NextOf("Relogin"));
        Assert.Equal("ReloginCompleted True False 0 1", f.pushes.NextOf("Relogin"));
        Assert.Equal("kept", f.gate.NextQuest("auth").Want<string>("token"));
        Assert.Equal(RTMClient.ClientStatus.Connected, f.client.Status);
        // The count goes back to 0 some time after the completed event, so it is polled and not
        // asserted at once.
        Assert.True(SpinWait.SpinUntil(() => f.client.ReloginInfo!.reloginCount == 0, LoopbackGate.Patience));
    }

    [Fact]
    public void A_dead_session_is_closed_by_the_sweep_and_logs_in_again()
    {
        using var f = new RtmFixture();
        f.Login();
        // Sixty seconds without a ping reach the limit, but nothing happens until the tick sweeps
        // the sessions. A close by the sweep carries code 0 and still leads to a re-login.
        f.clock.Advance(TimeSpan.FromSeconds(60));
        f.center.RoutineTick();
        Assert.Equal("ReloginWillStart 0 0", f.pushes.NextOf("Relogin"));
        Assert.Equal("ReloginCompleted True False 0 1", f.pushes.NextOf("Relogin"));
    }

    [Fact]
    public void A_re_login_answered_not_ok_ends_the_session()
    {
        using var f = new RtmFixture();
        f.Login();
        // The answer has neither "ok" nor an error code, so the client supplies 200027 itself. It
        // treats this as final: the session closes with that code and re-login is disabled,
        // instead of another attempt being scheduled.
        f.gate.answerer = q => q.Method() == "auth" ? new Answer(q) : null;
        f.gate.DropAll();
        Assert.Equal("ReloginCompleted False False 200027 1", f.pushes.NextOf("ReloginCompleted"));
        Assert.Equal("SessionClosed 200027", f.pushes.NextOf("SessionClosed"));
        Assert.True(f.client.ReloginInfo!.disabled);
    }

    [Fact]
    public void Without_automatic_re_login_a_lost_connection_only_closes_the_session()
    {
        using var f = new RtmFixture(autoRelogin: false);
        f.Login();
        f.gate.DropAll();
        // The code depends on how the socket reports the drop, so two are accepted. Next returns
        // the first event, so a re-login event before the close would fail the test.
        Assert.Matches("^SessionClosed (0|20001)$", f.pushes.Next());
    }

    [Fact]
    public void Bye_says_goodbye_then_closes_without_re_login()
    {
        using var f = new RtmFixture();
        f.Login();
        // Bye must send its quest before closing, and the close must count as wanted: code 0.
        f.client.Bye(async: false);
        f.gate.NextQuest("bye");
        Assert.Equal("SessionClosed 0", f.pushes.NextOf("SessionClosed"));
        Assert.Equal(RTMClient.ClientStatus.Closed, f.client.Status);
    }

    [Fact]
    public void A_quest_that_gets_no_answer_times_out_on_the_engine_clock()
    {
        using var f = new RtmFixture();
        f.Login();
        // Returning null keeps the gate silent, so only the time-out can end the quest.
        f.gate.answerer = _ => null;
        var result = new BlockingCollection<int>();
        Assert.True(f.client.AddFriends(code => result.Add(code), [1], timeout: 3));
        f.gate.NextQuest("addfriends");
        // The clock moves only after the gate has seen the quest, so the 3 seconds are counted
        // from a quest already sent. They pass at once, without a real wait.
        f.clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_TIMEOUT, Take(result));
    }
}
