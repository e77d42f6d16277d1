/*
 * Checks when the messaging session logs in, keeps or replaces its client, logs out and passes
 * pushes on. In RTMManagerTests the Factory records the clients it makes, and a Client holds its
 * login callbacks until the test fires them from another thread. The login state changes at once
 * on that thread, while calls to the listener wait in mDispatcher until the test runs Execute. A
 * test therefore logs in, completes the login, raises events through OnWorker, executes the
 * dispatcher and only then reads mListener. TcpRTMTests runs the game's own client against the
 * server's TCP gate and steps the whole game.
 */
using EL;
using GameNet;
using Kvrn.Rtm;

namespace SolvaneMerge.Tests.Net;

/// <summary>The messaging session's rules, with a client whose callbacks the test fires from worker threads.</summary>
public sealed class RTMManagerTests
{
    /// <summary>
    /// Nothing pumps this dispatcher in the background. Queued listener calls run only when a test
    /// calls Execute, which lets the tests look at the state before and after.
    /// </summary>
    readonly ThreadDispatcher mDispatcher = new(TimeProvider.System);
    readonly Factory mFactory = new();
    readonly Listener mListener = new();
    readonly RTMManager m;
    /// <summary>
    /// Read while the test object is built. The push test compares it with the thread its listener
    /// was called on, so Execute has to be called from this same thread.
    /// </summary>
    readonly int mMain = Environment.CurrentManagedThreadId;

    public RTMManagerTests()
    {
        m = new RTMManager(mFactory, mDispatcher);
        // The factory has been initialised once before each test body runs, which is why
        // Init_acts_once needs only one more call.
        m.Init();
        m.SetDelegate(mListener);
    }

    sealed class Factory : IRTMClientFactory
    {
        /// <summary>
        /// Kept in order of creation: index 0 is the first client and index 1 the one that replaced
        /// it.
        /// </summary>
        public readonly List<Client> made = [];
        public int inits;
        public void Init() => inits++;
        public IRTMClient Create(string endpoint, int pid, long uid, RTMQuestProcessor processor, bool autoRelogin)
        {
            var c = new Client(endpoint, pid, uid, processor);
            made.Add(c);
            return c;
        }
    }

    sealed class Client(string endpoint, int pid, long uid, RTMQuestProcessor processor) : IRTMClient
    {
        public readonly string endpoint = endpoint;
        public readonly int pid = pid;
        public readonly long uid = uid;
        public readonly RTMQuestProcessor processor = processor;
        /// <summary>
        /// One entry per attempt, with its token and unanswered callback. Since nothing completes
        /// by itself, a test can leave a login pending or answer it after the client has been
        /// replaced.
        /// </summary>
        public readonly List<(string token, RTMLoginCallback cb)> logins = [];
        public int byes, closes;
        public void Login(RTMLoginCallback callback, string token, int timeoutSeconds) => logins.Add((token, callback));
        public void Bye(bool async) => byes++;
        public void Close(bool waitConnectingCancelled) => closes++;

        /// <summary>Completes the last login on a worker thread, as a real client does.</summary>
        public void Complete(bool ok, long? asPid = null, long? asUid = null, int attempt = -1)
        {
            // A negative attempt means the latest login; any other value is an index into logins.
            // Calling this before a login throws, as there is no callback to take.
            var cb = attempt < 0 ? logins[^1].cb : logins[attempt].cb;
            OnThread(() => cb(asPid ?? pid, asUid ?? uid, ok, ok ? 0 : 77));
        }

        public void OnWorker(Action<RTMQuestProcessor> act) => OnThread(() => act(processor));

        /// <summary>Runs on a thread of its own (a waited task may run inline on the waiting thread).</summary>
        static void OnThread(Action act)
        {
            // A new thread is certain not to be the test's own, and Join means the callback has
            // fully run on return, so the checks after it need no waiting.
            var t = new Thread(() => act());
            t.Start();
            t.Join();
        }
    }

    sealed class Listener : IRTMListener
    {
        /// <summary>
        /// The thread id is stored with each push so that a test can prove where the listener was
        /// called.
        /// </summary>
        public readonly List<(byte type, byte[] bin, string text, int thread)> pushes = [];
        public int logouts;
        public void PushMessage(byte messageType, byte[] binaryMessage, string stringMessage) =>
            pushes.Add((messageType, binaryMessage, stringMessage, Environment.CurrentManagedThreadId));
        public void OnRTMLogout() => logouts++;
    }

    [Theory]
    [InlineData(9_223_372_036_854_775_807UL, true)]
    [InlineData(9_223_372_036_854_775_808UL, false)]
    [InlineData(ulong.MaxValue, false)]
    public void A_uid_above_the_signed_64_bit_range_never_reaches_a_client(ulong uid, bool accepted)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("uid exceeded LONG_MAX");
        m.Login("t", "gate", 5, uid);
        Assert.Equal(accepted, mFactory.made.Count == 1);
        // A refused uid leaves the session still asking for a login, while an accepted one has an
        // attempt running and so needs none.
        Assert.Equal(!accepted, m.needAuth);
        // Clients take the uid as a signed long. The largest value that fits is 2^63 - 1; one more
        // would turn negative in the conversion.
        if (accepted) Assert.Equal(long.MaxValue, mFactory.made[0].uid);
    }

    [Fact]
    public void Init_acts_once()
    {
        m.Init();
        Assert.Equal(1, mFactory.inits);
    }

    [Fact]
    public void A_login_result_from_a_worker_thread_authenticates_and_a_repeat_login_changes_nothing()
    {
        m.Login("t1", "gate", 5, 42);
        Assert.False(m.needAuth); // an attempt is running
        mFactory.made[0].Complete(true);
        Assert.True(m.authed);
        Assert.False(m.needAuth);

        // Gate, project and player are the same and the session is authenticated, so a different
        // token alone starts no new attempt.
        m.Login("t2", "gate", 5, 42);
        Assert.Single(mFactory.made);
        Assert.Single(mFactory.made[0].logins);
    }

    [Fact]
    public void A_failed_login_leaves_it_idle_and_the_next_login_keeps_the_client_with_the_new_token()
    {
        m.Login("t1", "gate", 5, 42);
        mFactory.made[0].Complete(false);
        Assert.False(m.authed);
        Assert.True(m.needAuth);

        // Only the token differs from the failed attempt, so the same client is used for a second
        // login and no other is made.
        m.Login("t2", "gate", 5, 42);
        Assert.Single(mFactory.made);
        Assert.Equal(["t1", "t2"], mFactory.made[0].logins.Select(l => l.token));
    }

    [Fact]
    public void A_new_gate_closes_the_old_client_without_a_farewell_and_its_late_result_is_ignored()
    {
        m.Login("t1", "gate-a", 5, 42);
        var old = mFactory.made[0];
        m.Login("t2", "gate-b", 6, 42);
        var now = mFactory.made[1];

        // The old client's login is still unanswered here. It is closed all the same, but gets no
        // Bye.
        Assert.Equal(1, old.closes);
        Assert.Equal(0, old.byes);
        Assert.Equal(("gate-b", 6), (now.endpoint, now.pid));
        old.Complete(true); // project 5: a result of the replaced client
        Assert.False(m.authed);
        now.Complete(true);
        Assert.True(m.authed);
    }

    /// <summary>
    /// The rows cover a failure that gives up, a failure that will be retried and a success. Only
    /// the first ends the session, so a short break in the connection does not log the player out.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Only_a_relogin_that_gives_up_logs_out(bool successful, bool retryAgain, bool logsOut)
    {
        m.Login("t", "gate", 5, 42);
        var c = mFactory.made[0];
        c.Complete(true);
        c.OnWorker(p => p.ReloginCompleted(successful, retryAgain, 1, 1));
        mDispatcher.Execute();
        Assert.Equal(!logsOut, m.authed);
        Assert.Equal(logsOut ? 1 : 0, mListener.logouts);
    }

    [Fact]
    public void A_kick_out_or_a_closed_session_logs_out_and_the_listener_hears_on_the_main_thread()
    {
        m.Login("t", "gate", 5, 42);
        var c = mFactory.made[0];
        c.Complete(true);
        c.OnWorker(p => p.Kickout());
        Assert.False(m.authed); // at once, on the worker
        // The state has already changed, but the listener's call is still queued until Execute
        // runs.
        Assert.Equal(0, mListener.logouts);
        mDispatcher.Execute();
        Assert.Equal(1, mListener.logouts);

        // The session is already logged out at this point, yet the listener is told again: logout
        // notices are not merged into one.
        c.OnWorker(p => p.SessionClosed(3));
        mDispatcher.Execute();
        Assert.Equal(2, mListener.logouts);
    }

    [Fact]
    public void Pushes_reach_the_listener_on_the_main_thread_and_other_kinds_of_message_are_dropped()
    {
        m.Login("t", "gate", 5, 42);
        var c = mFactory.made[0];
        int main = mMain; // the dispatcher's owner
        // The three messages share a type and differ in how they were sent. Only the one given to
        // PushMessage may reach the listener.
        c.OnWorker(p =>
        {
            p.PushMessage(new RTMMessage { messageType = 58, binaryMessage = [1], stringMessage = "x" });
            p.PushGroupMessage(new RTMMessage { messageType = 58, binaryMessage = [2], stringMessage = "" });
            p.PushBroadcastMessage(new RTMMessage { messageType = 58, binaryMessage = [3], stringMessage = "" });
        });
        Assert.Empty(mListener.pushes);
        mDispatcher.Execute();
        var p = Assert.Single(mListener.pushes);
        Assert.Equal((58, "x", main), (p.type, p.text, p.thread));

        // With no listener set, a push is dropped without an error, so the earlier count of one
        // stays.
        m.SetDelegate(null);
        c.OnWorker(q => q.PushMessage(new RTMMessage { messageType = 58, binaryMessage = [1], stringMessage = "" }));
        mDispatcher.Execute();
        Assert.Single(mListener.pushes);
    }

    [Fact]
    public void ClearAll_says_goodbye_only_when_authenticated_and_a_later_login_makes_a_new_client()
    {
        m.Login("t", "gate", 5, 42);
        m.ClearAll();
        // This login was never answered, so the client is let go with neither Bye nor Close.
        Assert.Equal((0, 0), (mFactory.made[0].byes, mFactory.made[0].closes));

        // The same gate, project and player as before, but ClearAll has forgotten the old client,
        // so a second one is made.
        m.Login("t", "gate", 5, 42);
        Assert.Equal(2, mFactory.made.Count);
        mFactory.made[1].Complete(true);
        m.ClearAll();
        Assert.Equal((1, 1), (mFactory.made[1].byes, mFactory.made[1].closes));
        Assert.False(m.authed);
    }
}

/// <summary>The game's own messaging client against the local server's TCP gate.</summary>
public sealed class TcpRTMTests : IDisposable
{
    readonly SessionHarness h = new() { realMessaging = true };
    public void Dispose() => h.Dispose();

    [Fact]
    public void The_game_logs_in_at_the_servers_tcp_gate_and_a_mail_sent_there_refills_the_mail_box()
    {
        var g = h.StartInSync();
        var rtm = SessionHarness.Net(g).rtm;
        SessionHarness.StepUntil(g, () => rtm.authed);
        ulong uid = (ulong)rtm.uid;
        Assert.True(h.server.gate.IsOnline(uid));
        Assert.Equal(h.server.tcpGate!.endpoint, rtm.endPoint);

        var mail = g.game!.GetManager<MailMan>()!;
        int before = mail.mailCount;
        h.server.social.SendMail(uid, new Gamekitdata.Mail { Title = "pushed", ExpireTime = 4_000_000_000 });
        // The test does not call RequestMail. The count can only rise because the server's push
        // made the mail box fetch.
        SessionHarness.StepUntil(g, () => mail.mailCount > before);

        // Kicked out, the session is over until the next check asks for a fresh token.
        h.server.gate.Kickout(uid);
        SessionHarness.StepUntil(g, () => !rtm.authed);
        // Goes one second past the 60-second check that notices the lost login.
        h.Run(g, 61);
        SessionHarness.StepUntil(g, () => rtm.authed);
        // One token for the login at the start and one for the login after the kick-out.
        Assert.Equal(2, h.Calls("msg.RTMTokenReq").Count());
    }
}
