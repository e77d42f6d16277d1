/*
 * Runs real messaging clients over loopback TCP against the gate of a server held in NetHarness. A
 * test usually gets a player and a messaging token, builds a client with its own Pushes recorder,
 * logs in, then checks both ends: the client's status and what the gate says is online. Work on
 * the sockets goes on in the background, so results are awaited through blocking collections or
 * WaitFor rather than read at once. RawPeer goes round the client to send packets by hand. Time
 * moves only when a test advances one of the two fake clocks.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Gamekitdata;
using GameNet;
using Kvrn;
using Kvrn.Proto;
using Kvrn.Rtm;
using Microsoft.Extensions.Time.Testing;
using Solvane.Server;

namespace Solvane.Net.Tests;

/// <summary>
/// The messaging client against the local server's TCP gate: login with the session's messaging token, pushes,
/// kick-out and re-login, the client's dead-session sweep, bye, file sends, and what the gate does with bad peers.
/// The server and the client each run on a fake clock of their own; waits are bounded only as failure guards.
/// </summary>
public sealed class MessagingTcpGateTests : IDisposable
{
    /// <summary>
    /// Real time, not fake: it caps a wait so that a broken test fails instead of hanging. Passing
    /// tests do not depend on its length.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly FakeTimeProvider serverTime = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    /// <summary>
    /// Separate from the server's clock so that a test can age the client's session while the gate
    /// sends no pings. Both start at the same instant.
    /// </summary>
    readonly FakeTimeProvider clientTime = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    readonly NetHarness net;
    readonly ClientEngine engine;
    readonly RTMControlCenter center;
    readonly List<RTMClient> clients = [];

    public MessagingTcpGateTests()
    {
        net = new NetHarness(serverTime: serverTime);
        engine = new ClientEngine(new ClientEngineConfig { dropTasksOnExit = true }, clientTime);
        // No routine thread: the tests run the sweep themselves.
        center = new RTMControlCenter(engine, ownsRoutineThread: false);
    }

    public void Dispose()
    {
        // Clients go first, while the engine and the server they use are still there; then the
        // engine, then the server.
        foreach (var c in clients) c.Close(true, false);
        engine.Close();
        net.Dispose();
    }

    MessagingTcpGate Gate => net.server.tcpGate!;

    (ulong uid, RTMTokenResp token) PlayerWithToken(string account)
    {
        // The token is asked for in the name of this player, so the uid and the token returned
        // belong together. Asking again for the same player makes the older token useless.
        var who = net.Player(account);
        return (who.uid, net.As<RTMTokenResp>(who, new RTMTokenReq()));
    }

    (RTMClient client, Pushes pushes) Client(ulong uid, RTMTokenResp t, bool autoRelogin = false)
    {
        var pushes = new Pushes();
        var c = new RTMClient(engine, center, t.Endpoint, t.Pid, (long)uid, pushes, autoRelogin);
        // Registered at once, so Dispose closes the client even when the test fails halfway.
        clients.Add(c);
        return (c, pushes);
    }

    static (bool ok, int code) Login(RTMClient c, string token)
    {
        // The login reports through a callback. The collection turns that into a blocking wait,
        // and an outcome that never comes becomes a TimeoutException.
        var done = new BlockingCollection<(bool, int)>();
        c.Login((_, _, ok, code) => done.Add((ok, code)), token);
        return done.TryTake(out var r, Patience) ? r : throw new TimeoutException("the login did not end");
    }

    static void WaitFor(Func<bool> done, string what)
    {
        // The guard uses the system clock because the fake clocks stand still while the test waits
        // here.
        var guard = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > guard) throw new TimeoutException(what);
            Thread.Yield();
        }
    }

    [Fact]
    public void The_gate_is_a_loopback_port_and_the_messaging_token_names_it()
    {
        var (_, t) = PlayerWithToken("a");
        Assert.StartsWith("127.0.0.1:", t.Endpoint);
        // The token's endpoint, the TCP gate's and the messaging gate's must be one and the same,
        // since clients connect to whatever the token names.
        Assert.Equal(Gate.endpoint, t.Endpoint);
        Assert.Equal(net.server.gate.endpoint, t.Endpoint);
    }

    [Fact]
    public void A_login_with_the_players_token_is_accepted_and_a_pushed_mail_reaches_the_client()
    {
        var (uid, t) = PlayerWithToken("a");
        var (c, pushes) = Client(uid, t);

        Assert.Equal((true, 0), Login(c, t.Token));
        Assert.Equal(RTMClient.ClientStatus.Connected, c.Status);
        // Checked at the server as well: mail and other pushes find the player through this online
        // state.
        Assert.True(net.server.gate.IsOnline(uid));

        // Sending mail is enough to cause the push. Next then blocks until the client's reader has
        // handed the message to the recorder.
        net.server.social.SendMail(uid, new Mail { Title = "hello" });
        var m = pushes.Next();
        Assert.Equal((byte)Notify.NewEmail, m.messageType);
        Assert.Equal(uid, (ulong)m.toId);

        // A payload pushed as Base64 text arrives as that text.
        net.server.gate.Push(uid, Notify.NewFriend, new NewFriendNotify { Uid = 7 }, asText: true);
        var text = pushes.Next();
        // The message stays Base64 on the client side, so the receiver has to decode it before
        // parsing the protobuf bytes.
        Assert.Equal(new NewFriendNotify { Uid = 7 }, NewFriendNotify.Parser.ParseFrom(Convert.FromBase64String(text.stringMessage!)));
    }

    [Theory]
    [InlineData("wrong token")]
    [InlineData("another player")]
    [InlineData("another project")]
    [InlineData("expired")]
    public void A_login_that_is_not_the_tokens_own_is_refused_and_its_connection_closed(string kind)
    {
        var (uid, t) = PlayerWithToken("a");
        var (otherUid, _) = PlayerWithToken("b");
        string token = kind == "wrong token" ? "00" + t.Token[2..] : t.Token;
        // Each case spoils one thing and keeps the rest valid: here the token is real but the uid
        // is another player's, and on the next line only the project id is off by one.
        long loginUid = kind == "another player" ? (long)otherUid : (long)uid;
        int pid = kind == "another project" ? t.Pid + 1 : t.Pid;
        // Advancing by exactly the lifetime is enough, so a token is no longer good at the moment
        // its lifetime is reached.
        if (kind == "expired") serverTime.Advance(MessagingGate.kTokenLifetime);
        var c = new RTMClient(engine, center, t.Endpoint, pid, loginUid, new Pushes(), false);
        clients.Add(c);

        var (ok, _) = Login(c, token);

        Assert.False(ok);
        Assert.False(net.server.gate.IsOnline(uid));
        // The other player must not come online either, or a token could open a session for
        // someone it was not issued to.
        Assert.False(net.server.gate.IsOnline(otherUid));
        // The client can hear the refusal before the gate has finished closing, so the count is
        // polled.
        WaitFor(() => Gate.connections == 0, "the refused connection stayed open");
    }

    [Fact]
    public void A_kick_out_ends_the_session_and_a_fresh_token_logs_in_again()
    {
        var (uid, t) = PlayerWithToken("a");
        var (c, pushes) = Client(uid, t, autoRelogin: true);
        Assert.True(Login(c, t.Token).ok);

        net.server.gate.Kickout(uid);
        // Waits for the kick-out itself, passing over other events that may come before it.
        Assert.Equal("Kickout", pushes.NextEventOf("Kickout"));
        WaitFor(() => c.Status == RTMClient.ClientStatus.Closed, "the kicked client stayed connected");
        Assert.False(net.server.gate.IsOnline(uid));
        // A kick-out never re-logs in by itself.
        center.RoutineTick();
        // Auto re-login is on for this client, so the missing event shows that the kick-out
        // suppresses it, even after a sweep.
        Assert.False(pushes.HasEvent("ReloginWillStart"));

        // A new session is issued for the same account and a new messaging token is taken with it,
        // under the uid already known.
        var fresh = net.As<RTMTokenResp>((uid, net.server.IssueSession("a")), new RTMTokenReq());
        var (again, _) = Client(uid, fresh);
        Assert.True(Login(again, fresh.Token).ok);
        Assert.True(net.server.gate.IsOnline(uid));
        // The older token went with the newer one.
        var (third, _) = Client(uid, t);
        // This token was accepted at the start of the test and has not run out; it fails because
        // only the newest token of a player counts.
        Assert.False(Login(third, t.Token).ok);
    }

    [Fact]
    public void The_gates_pings_keep_a_session_alive_and_without_them_the_sweep_closes_it()
    {
        var (uid, t) = PlayerWithToken("a");
        var (c, pushes) = Client(uid, t, autoRelogin: true);
        Assert.True(Login(c, t.Token).ok);
        // The sweep's limit in seconds without a ping. The clock steps below are worked out from
        // it, so they hold if the setting changes.
        int maxPing = center.Config.lostConnectionAfterLastPingInSeconds;

        // A ping near the end of the client's patience: the session counts from it.
        clientTime.Advance(TimeSpan.FromSeconds(maxPing - 5));
        serverTime.Advance(MessagingTcpGate.kPingInterval);
        // The ping must be answered before the client clock moves on. Otherwise the sweep could
        // run first and see maxPing + 5 seconds of silence.
        WaitFor(() => Gate.pingAnswers > 0, "no ping was answered");
        clientTime.Advance(TimeSpan.FromSeconds(10));
        // It is now maxPing + 5 seconds since the login but 10 since the ping, so the session
        // survives only if the ping restarted the count.
        center.RoutineTick();
        Assert.Equal(RTMClient.ClientStatus.Connected, c.Status);

        // Then the gate falls silent (its clock stands still): the sweep closes the session, and the gate lets it go.
        clientTime.Advance(TimeSpan.FromSeconds(maxPing));
        // The last ping is now maxPing + 10 seconds old, which is over the limit.
        center.RoutineTick();
        WaitFor(() => c.Status != RTMClient.ClientStatus.Connected, "the dead session was kept");
        // The gate learns of the end from the closed connection, not from its own clock, which has
        // not moved since the ping.
        WaitFor(() => !net.server.gate.IsOnline(uid), "the gate kept the dead session");
    }

    [Fact]
    public void Bye_ends_the_session_at_the_gate()
    {
        var (uid, t) = PlayerWithToken("a");
        var (c, _) = Client(uid, t);
        Assert.True(Login(c, t.Token).ok);

        // The synchronous form is used, but the gate drops the session on its own side, hence the
        // wait that follows.
        c.Bye(async: false);

        WaitFor(() => !net.server.gate.IsOnline(uid), "the gate kept the session after bye");
        Assert.Equal(RTMClient.ClientStatus.Closed, c.Status);
    }

    [Fact]
    public void A_file_goes_to_the_gate_with_a_one_use_token_and_only_as_its_sender()
    {
        var (uid, t) = PlayerWithToken("a");
        var (to, _) = PlayerWithToken("b");
        var (c, _) = Client(uid, t);
        Assert.True(Login(c, t.Token).ok);
        var done = new BlockingCollection<(long mid, int code)>();
        byte[] content = [1, 2, 3, 4, 5];

        // True means only that the send was started. The outcome comes through the callback, as
        // the refused file below shows: it also returns true and then reports a nonzero code.
        Assert.True(c.SendFile((mid, code) => done.Add((mid, code)), (long)to, MessageType.ImageFile, content, "a.png"));
        Assert.True(done.TryTake(out var sent, Patience));

        Assert.Equal(0, sent.code);
        var file = Assert.Single(Gate.files);
        // The message id given to the callback is the one the gate stored, and the sender is the
        // logged-in uid.
        Assert.Equal((uid, (long)to, sent.mid), (file.from, file.to, file.mid));
        Assert.Equal(content, file.content);

        // A second file takes a token of its own on the cached file connection.
        Assert.True(c.SendFile((mid, code) => done.Add((mid, code)), (long)to, MessageType.ImageFile, [9], "b.png"));
        Assert.True(done.TryTake(out var second, Patience));
        Assert.Equal(0, second.code);
        Assert.Equal(2, Gate.files.Count);

        // A file to nobody is refused at the token.
        Assert.True(c.SendFile((mid, code) => done.Add((mid, code)), 987_654, MessageType.ImageFile, [9], "c.png"));
        Assert.True(done.TryTake(out var refused, Patience));
        Assert.NotEqual(0, refused.code);
        // Still two files: a refused send leaves nothing behind at the gate.
        Assert.Equal(2, Gate.files.Count);
    }

    [Fact]
    public void A_file_with_a_token_of_another_sender_or_used_twice_is_refused()
    {
        var (uid, t) = PlayerWithToken("a");
        var (to, _) = PlayerWithToken("b");
        var (c, _) = Client(uid, t);
        Assert.True(Login(c, t.Token).ok);
        // The token is fetched over the logged-in connection and so is tied to this sender and
        // receiver. The sends below use bare connections with no login, where the token alone
        // vouches for them.
        var tokenAnswer = c.GetCoreClient()!.SendQuest(Q("filetoken", ("cmd", "sendfile"), ("to", (long)to)))!;
        string fileToken = tokenAnswer.Want<string>("token");

        Answer SendFile(long from)
        {
            using var raw = new RawPeer(Gate.endpoint);
            return raw.Ask(Q("sendfile", ("to", (long)to), ("pid", t.Pid), ("from", from), ("token", fileToken),
                ("mtype", MessageType.ImageFile), ("mid", 5L), ("file", new byte[] { 1 }), ("attrs", "")));
        }

        // The order matters. The wrong sender goes first and uses up the token, so the rightful
        // sender is then refused with the same one.
        Assert.True(SendFile((long)to).IsException()); // the token was the sender's, and it is gone now
        Assert.True(SendFile((long)uid).IsException());
        Assert.Empty(Gate.files);
    }

    [Fact]
    public void Bad_peers_are_closed_and_hear_no_more_than_a_short_reason()
    {
        // A quest before the login: refused, then closed.
        using (var raw = new RawPeer(Gate.endpoint))
        {
            var a = raw.Ask(Q("getattrs"));
            Assert.Equal(Kvrn.Rtm.ErrorCode.RTM_EC_UNAUTHORIZED, a.ErrorCode());
            Assert.Equal("log in first", a.Ex());
            // The refusal is read first; after it the gate must close the connection itself, with
            // nothing more from the peer.
            Assert.True(raw.Ended());
        }
        // Not a packet of this protocol.
        using (var raw = new RawPeer(Gate.endpoint))
        {
            raw.Write("GET / HTTP/1.1\r\n\r\n"u8.ToArray());
            Assert.True(raw.Ended());
        }
        // A head that claims more than the gate takes: closed before any of it is read.
        using (var raw = new RawPeer(Gate.endpoint))
        {
            // Twelve bytes of head and no payload. The last four hold the payload length, filled
            // in below as one byte more than the limit, so the gate has to decide from the head
            // alone.
            byte[] head = [(byte)'K', (byte)'V', (byte)'R', (byte)'N', 1, 0x80, 1, 4, 0, 0, 0, 0];
            BitConverter.TryWriteBytes(head.AsSpan(8), MessagingTcpGate.kMaxPayloadBytes + 1);
            raw.Write(head);
            Assert.True(raw.Ended());
        }
        // A peer that never logs in is dropped when its login window is over.
        using (var raw = new RawPeer(Gate.endpoint))
        {
            // The login window has to be running before the clock moves. Advancing before the gate
            // has accepted the peer would not count against it, and the peer would stay.
            WaitFor(() => Gate.connections == 1, "the silent peer was not accepted");
            serverTime.Advance(MessagingTcpGate.kLoginWindow);
            Assert.True(raw.Ended());
        }
        WaitFor(() => Gate.connections == 0, "a bad peer's connection stayed open");
    }

    /// <summary>
    /// Builds a quest with its parameters in the order given.
    /// </summary>
    static Quest Q(string method, params (string key, object? value)[] pairs)
    {
        var q = new Quest(method);
        foreach (var (k, v) in pairs) q.Param(k, v);
        return q;
    }

    /// <summary>A bare socket on the gate, for packets the real client never sends.</summary>
    sealed class RawPeer : IDisposable
    {
        readonly TcpClient tcp = new();
        readonly SeqNumGenerator seqNums = new(TimeProvider.System);

        public RawPeer(string endpoint)
        {
            var (host, port) = TCPClient.ParseEndpoint(endpoint);
            tcp.Connect(host, port);
            // In milliseconds. It keeps a blocking read from hanging the test run when no answer
            // comes.
            tcp.ReceiveTimeout = (int)Patience.TotalMilliseconds;
        }

        public void Write(byte[] bytes) => tcp.GetStream().Write(bytes);

        public Answer Ask(Quest q)
        {
            Write(q.Raw(seqNums));
            // Reads one packet, accepting up to 1,048,576 bytes. Anything other than an answer,
            // such as a quest from the gate, counts as a failure.
            return StandardReceiver.Read(tcp.GetStream(), 1 << 20) as Answer ?? throw new InvalidOperationException("no answer");
        }

        /// <summary>The gate closed the connection (a read sees its end).</summary>
        public bool Ended()
        {
            try
            {
                var buffer = new byte[256];
                while (true)
                {
                    // Bytes still on their way are read and dropped; a read of 0 means the other
                    // side has closed in good order. A reset shows up as an IOException instead.
                    int n = tcp.GetStream().Read(buffer);
                    if (n == 0) return true;
                }
            }
            catch (IOException) { return true; }
        }

        public void Dispose() => tcp.Dispose();
    }

    sealed class Pushes : RTMQuestProcessor
    {
        readonly BlockingCollection<RTMMessage> messages = new();
        readonly BlockingCollection<string> events = new();
        /// <summary>
        /// Keeps each event for good, while the collection above gives each one out once. HasEvent
        /// can therefore look back without taking events from a waiting test.
        /// </summary>
        readonly ConcurrentQueue<string> seen = new();

        public RTMMessage Next() => messages.TryTake(out var m, Patience) ? m : throw new TimeoutException("no push");
        public string NextEvent() => events.TryTake(out var e, Patience) ? e : throw new TimeoutException("no event");

        /// <summary>
        /// Events that do not match are taken and dropped, so a later call cannot find them;
        /// HasEvent still can.
        /// </summary>
        public string NextEventOf(string prefix)
        {
            while (true)
            {
                var e = NextEvent();
                if (e.StartsWith(prefix, StringComparison.Ordinal)) return e;
            }
        }

        public bool HasEvent(string prefix) => seen.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

        void Add(string e)
        {
            // Recorded before it is handed out, so a test that has just received an event also
            // finds it with HasEvent.
            seen.Enqueue(e);
            events.Add(e);
        }

        public override void PushMessage(RTMMessage message) => messages.Add(message);
        public override void Kickout() => Add("Kickout");
        public override void SessionClosed(int closedByErrorCode) => Add("SessionClosed " + closedByErrorCode);
        public override bool ReloginWillStart(int lastErrorCode, int retriedCount)
        {
            // Noted before the answer is given, so HasEvent can prove that no re-login was even
            // attempted.
            Add("ReloginWillStart " + lastErrorCode);
            return false;
        }
    }
}
