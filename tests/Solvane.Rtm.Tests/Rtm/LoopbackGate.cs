/*
 * Runs a server inside the test process and wires a client to it, so tests can check traffic both
 * ways. The accept thread wraps a new connection in a Peer and starts a read thread for it, which
 * sorts packets into two blocking queues that test threads take from. Pushes travel the other way,
 * written by the calling thread to the latest live peer. RecordingProcessor does the matching job
 * on the client side, turning push callbacks into queued event texts and messages. RtmFixture
 * joins the two; its gate must be listening before the client is built, which needs the port.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kvrn.Proto;

namespace Kvrn.Rtm.Tests.Rtm;

/// <summary>
/// A small messaging gate on the loopback address: it reads the client's packets, answers quests through
/// <see cref="answerer"/> (by default "auth" is answered ok), records the answers the client sends back to its
/// own quests and pushes quests to the client on request.
/// </summary>
public sealed class LoopbackGate : IDisposable
{
    /// <summary>
    /// Real time, not the fixture's fake clock: advancing that clock does not shorten these waits.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Port 0 lets the system pick a free port, so several gates can run side by side.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly ConcurrentQueue<Peer> peers = new();
    readonly SeqNumGenerator seqNums = new(TimeProvider.System);
    /// <summary>
    /// Holds the login's "auth" quest as well, so a test that takes from here directly meets that
    /// one first.
    /// </summary>
    public readonly BlockingCollection<Quest> quests = new();
    public readonly BlockingCollection<Answer> answers = new();
    /// <summary>
    /// Written by Dispose and read by the accept thread, hence volatile.
    /// </summary>
    volatile bool stopped;

    /// <summary>Answer to each quest of the client; null sends nothing.</summary>
    public Func<Quest, Answer?> answerer;

    public LoopbackGate()
    {
        // Set before the accept thread starts, so no quest can meet a null answerer. Tests may
        // swap it later; the read thread fetches it afresh for each quest.
        answerer = DefaultAnswer;
        listener.Start();
        // The chosen port is known only after Start; before that the local endpoint still shows
        // port 0.
        Endpoint = "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        new Thread(AcceptLoop) { IsBackground = true, Name = "loopback gate" }.Start();
    }

    public string Endpoint { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => peers.Count;

    /// <summary>
    /// A method other than "auth" gets an answer without keys, which suits requests that want
    /// nothing back but fails those that require a key.
    /// </summary>
    public static Answer? DefaultAnswer(Quest q)
    {
        var a = new Answer(q);
        if (q.Method() == "auth") a.Param("ok", true);
        return a;
    }

    public static Answer Error(Quest q, int code, string ex = "")
    {
        var a = new Answer(q);
        a.FillErrorInfo(code, ex);
        return a;
    }

    /// <summary>
    /// The lock belongs to the connection because replies are written by its read thread while
    /// pushes come from a test thread; without it two packets could mix on the stream.
    /// </summary>
    sealed class Peer(TcpClient client)
    {
        public readonly TcpClient client = client;
        public readonly object sendLock = new();
    }

    /// <summary>
    /// Spends its time blocked in AcceptTcpClient. Stopping the listener makes that call throw, and
    /// the catch ends the thread; the flag covers a stop that falls between two accepts.
    /// </summary>
    void AcceptLoop()
    {
        while (!stopped)
        {
            TcpClient c;
            try { c = listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            var peer = new Peer(c);
            // Queued before its read thread starts, so a peer whose quest has been seen can
            // already be found by Latest and DropAll.
            peers.Enqueue(peer);
            new Thread(() => ReadLoop(peer)) { IsBackground = true, Name = "loopback gate peer" }.Start();
        }
    }

    /// <summary>
    /// Runs until Read returns null or something throws. An exception from the answerer ends it
    /// too, without a trace, and the test then sees a missing reply rather than that exception.
    /// </summary>
    void ReadLoop(Peer peer)
    {
        try
        {
            var stream = peer.client.GetStream();
            while (true)
            {
                var packet = StandardReceiver.Read(stream, 1 << 22);
                if (packet == null) return;
                if (packet is Answer a) { answers.Add(a); continue; }
                var q = (Quest)packet;
                // Recorded before the reply is written, so once a waiting request has returned,
                // its quest is already in the queue.
                quests.Add(q);
                var reply = answerer(q);
                // A one-way quest is still recorded and shown to the answerer, but its answer is
                // not sent.
                if (reply != null && q.IsTwoWay()) Write(peer, reply.Raw());
            }
        }
        catch (Exception) { }
    }

    static void Write(Peer peer, byte[] raw)
    {
        lock (peer.sendLock) peer.client.GetStream().Write(raw);
    }

    /// <summary>
    /// The most recent connected client. A client's connect returns once the system has the connection, which can be
    /// before the accept loop has taken it: the gate waits a little for it rather than fail a push made at once.
    /// </summary>
    Peer Latest()
    {
        // The queue keeps the order of accepting, so the last connected entry is the newest. Peers
        // closed by DropAll stay queued but no longer count as connected, and are passed over
        // after a reconnect.
        Peer? peer = null;
        SpinWait.SpinUntil(() => (peer = peers.LastOrDefault(p => p.client.Connected)) != null, TimeSpan.FromSeconds(10));
        return peer ?? throw new InvalidOperationException("no client is connected");
    }

    /// <summary>Sends a server quest to the most recent client.</summary>
    public void Push(Quest quest) => Write(Latest(), quest.Raw(seqNums));

    /// <summary>Sends bytes as they are to the most recent client (a broken packet).</summary>
    public void PushRaw(byte[] raw) => Write(Latest(), raw);

    public void Push(string method, params (string key, object? value)[] keys)
    {
        var q = new Quest(method);
        foreach (var (k, v) in keys) q.Param(k, v);
        Push(q);
    }

    /// <summary>Drops every client connection.</summary>
    public void DropAll()
    {
        // Closed peers are not removed, so Connections goes on counting them: one login, a drop
        // and one reconnect give 2.
        foreach (var p in peers) p.client.Close();
    }

    /// <summary>
    /// Quests of other methods taken on the way are thrown away, so ask in the order they were
    /// sent. Patience starts anew with each quest taken.
    /// </summary>
    public Quest NextQuest(string method)
    {
        while (quests.TryTake(out var q, Patience))
            if (q.Method() == method) return q;
        throw new TimeoutException("no quest " + method);
    }

    public Answer NextAnswer() => answers.TryTake(out var a, Patience) ? a : throw new TimeoutException("no answer");

    public void Dispose()
    {
        // The flag is set before Stop wakes the accept thread; closing the peers then breaks the
        // reads their threads are blocked in.
        stopped = true;
        listener.Stop();
        DropAll();
    }
}

/// <summary>A push handler that records what it hears.</summary>
public sealed class RecordingProcessor : RTMQuestProcessor
{
    public readonly BlockingCollection<string> events = new();
    public readonly BlockingCollection<RTMMessage> messages = new();
    public Func<int, int, bool> reloginWillStart = (_, _) => true;

    /// <summary>
    /// The slot name is queued first, so a test woken by Next may be a moment ahead of the message.
    /// Take on messages blocks and bridges that gap.
    /// </summary>
    void Add(string slot, RTMMessage m)
    {
        events.Add(slot);
        messages.Add(m);
    }

    public string Next() => events.TryTake(out var e, LoopbackGate.Patience) ? e : throw new TimeoutException("no event");

    /// <summary>
    /// Events that do not match are consumed and lost, and each one skipped renews the wait.
    /// </summary>
    public string NextOf(string prefix)
    {
        while (true)
        {
            var e = Next();
            if (e.StartsWith(prefix, StringComparison.Ordinal)) return e;
        }
    }

    public override void SessionClosed(int code) => events.Add("SessionClosed " + code);
    public override bool ReloginWillStart(int lastErrorCode, int retriedCount)
    {
        // Recorded before the delegate is asked, so the attempt shows up even when the test's
        // delegate refuses it.
        events.Add($"ReloginWillStart {lastErrorCode} {retriedCount}");
        return reloginWillStart(lastErrorCode, retriedCount);
    }
    /// <summary>
    /// Tests match this text exactly; booleans print capitalised, as in "ReloginCompleted True
    /// False 0 1".
    /// </summary>
    public override void ReloginCompleted(bool successful, bool retryAgain, int errorCode, int retriedCount) =>
        events.Add($"ReloginCompleted {successful} {retryAgain} {errorCode} {retriedCount}");
    public override void Kickout() => events.Add("Kickout");
    public override void KickoutRoom(long roomId) => events.Add("KickoutRoom " + roomId);
    public override void PushMessage(RTMMessage m) => Add("PushMessage", m);
    public override void PushGroupMessage(RTMMessage m) => Add("PushGroupMessage", m);
    public override void PushRoomMessage(RTMMessage m) => Add("PushRoomMessage", m);
    public override void PushBroadcastMessage(RTMMessage m) => Add("PushBroadcastMessage", m);
    public override void PushChat(RTMMessage m) => Add("PushChat", m);
    public override void PushGroupChat(RTMMessage m) => Add("PushGroupChat", m);
    public override void PushRoomChat(RTMMessage m) => Add("PushRoomChat", m);
    public override void PushBroadcastChat(RTMMessage m) => Add("PushBroadcastChat", m);
    public override void PushCmd(RTMMessage m) => Add("PushCmd", m);
    public override void PushGroupCmd(RTMMessage m) => Add("PushGroupCmd", m);
    public override void PushRoomCmd(RTMMessage m) => Add("PushRoomCmd", m);
    public override void PushBroadcastCmd(RTMMessage m) => Add("PushBroadcastCmd", m);
    public override void PushFile(RTMMessage m) => Add("PushFile", m);
    public override void PushGroupFile(RTMMessage m) => Add("PushGroupFile", m);
    public override void PushRoomFile(RTMMessage m) => Add("PushRoomFile", m);
    public override void PushBroadcastFile(RTMMessage m) => Add("PushBroadcastFile", m);
}

/// <summary>An engine, a control centre without its own routine thread, a gate and a client on it.</summary>
public sealed class RtmFixture : IDisposable
{
    /// <summary>
    /// Stands still until a test advances it.
    /// </summary>
    public readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider clock = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    public readonly ClientEngine engine;
    public readonly RTMControlCenter center;
    /// <summary>
    /// Field initialisers run before the constructor body, so the port is open by the time the
    /// client asks for Endpoint.
    /// </summary>
    public readonly LoopbackGate gate = new();
    public readonly RecordingProcessor pushes = new();
    public readonly Kvrn.Rtm.Tests.Rpc.Recorder recorder = new();
    public readonly RTMClient client;

    public RtmFixture(bool autoRelogin = true, Action<RTMConfig>? configure = null)
    {
        engine = new ClientEngine(new ClientEngineConfig { dropTasksOnExit = true, errorRecorder = recorder }, clock);
        center = new RTMControlCenter(engine, ownsRoutineThread: false);
        var config = new RTMConfig { defaultErrorRecorder = recorder };
        // Runs before Init, so the control centre is initialised with the test's changes.
        configure?.Invoke(config);
        center.Init(config: config);
        client = new RTMClient(engine, center, gate.Endpoint, 90001, 42, pushes, autoRelogin);
    }

    /// <summary>
    /// Turns the callback form into a wait. A refused login is returned as ok = false with its
    /// code; only a callback that does not come throws.
    /// </summary>
    public (bool ok, int code) Login(string token = "tok")
    {
        var done = new BlockingCollection<(bool, int)>();
        client.Login((_, _, ok, code) => done.Add((ok, code)), token);
        return done.TryTake(out var r, LoopbackGate.Patience) ? r : throw new TimeoutException("login did not end");
    }

    public void Dispose()
    {
        // The client closes while its gate is still up, and the engine goes last because the
        // client was built on it.
        client.Close(true, false);
        gate.Dispose();
        engine.Close();
    }
}
