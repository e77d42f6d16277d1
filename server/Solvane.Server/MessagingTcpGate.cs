using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Kvrn;
using Kvrn.Proto;

namespace Solvane.Server;

/// <summary>
/// The messaging gate on a loopback TCP port, speaking the game client's packets: "auth" with a messaging token
/// the player's authenticated session was given (<see cref="MessagingGate"/>), then "ping" from the gate, the
/// server's pushes ("pushmsg"), "kickout", the client's "bye", and file sends ("filetoken", then "sendfile" on a
/// connection of its own). A connection acts only as the player it logged in as. Connections, packet sizes and
/// idle time are bounded; a refused or broken packet closes the connection, and an error answer never says more
/// than a short reason.
/// </summary>
public sealed class MessagingTcpGate : IDisposable
{
    /// <summary>Connections open at once; one more is closed as soon as it is accepted.</summary>
    public const int kMaxConnections = 256;
    /// <summary>The largest packet body a client may send (a file send included).</summary>
    public const int kMaxPayloadBytes = 1 << 20;
    /// <summary>The largest file a client may send through the gate.</summary>
    public const int kMaxFileBytes = 512 * 1024;
    /// <summary>The gate pings every logged-in client this often; the client counts its session dead without them.</summary>
    public static readonly TimeSpan kPingInterval = TimeSpan.FromSeconds(20);
    /// <summary>A connection that sends nothing for this long is closed (a logged-in client answers every ping).</summary>
    public static readonly TimeSpan kIdleLimit = TimeSpan.FromSeconds(70);
    /// <summary>A new connection must log in (or send its file) within this time.</summary>
    public static readonly TimeSpan kLoginWindow = TimeSpan.FromSeconds(15);
    /// <summary>How long a kicked-out client has to close its connection before the gate closes it.</summary>
    public static readonly TimeSpan kKickoutGrace = TimeSpan.FromSeconds(5);
    /// <summary>How many of the latest files <see cref="files"/> keeps.</summary>
    public const int kKeepFiles = 100;

    readonly MessagingGate mHub;
    readonly TimeProvider mTime;
    readonly Func<ulong, bool> mPlayerExists;
    readonly TcpListener mListener;
    readonly CancellationTokenSource mStop = new();
    readonly ConcurrentDictionary<Peer, byte> mPeers = new();
    readonly SeqNumGenerator mSeqNums;
    readonly ConcurrentQueue<GateFile> mFiles = new();
    readonly ITimer mPinger;
    long mMids;
    int mDisposed;

    /// <summary>One file a player sent through the gate, for tests and the operator.</summary>
    public sealed record GateFile(ulong from, long to, byte mtype, long mid, byte[] content, string attrs);

    /// <summary>
    /// The gate on <paramref name="address"/> (loopback when null) and <paramref name="port"/> (0: a free one); its
    /// endpoint names <paramref name="publicHost"/> when given (the host players reach), else the address.
    /// </summary>
    public MessagingTcpGate(MessagingGate hub, TimeProvider time, Func<ulong, bool> playerExists, int port = 0, IPAddress? address = null, string? publicHost = null)
    {
        mHub = hub;
        mTime = time;
        mPlayerExists = playerExists;
        mSeqNums = new SeqNumGenerator(time);
        mMids = time.GetUtcNow().ToUnixTimeMilliseconds() << 16;
        address ??= IPAddress.Loopback;
        mListener = new TcpListener(address, port);
        mListener.Start(backlog: 64);
        string host = publicHost ?? (address.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString());
        endpoint = host + ":" + ((IPEndPoint)mListener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _ = AcceptLoop();
        mPinger = time.CreateTimer(_ => PingAll(), null, kPingInterval, kPingInterval);
    }

    /// <summary>"host:port", as a messaging client takes it ("127.0.0.1:{port}" on loopback).</summary>
    public string endpoint { get; }

    /// <summary>Answers to the gate's pings received so far.</summary>
    public int pingAnswers => Volatile.Read(ref mPingAnswers);
    int mPingAnswers;

    /// <summary>Connections open now.</summary>
    public int connections => mPeers.Count;

    /// <summary>The latest files sent (at most <see cref="kKeepFiles"/>).</summary>
    public IReadOnlyList<GateFile> files => mFiles.ToArray();

    async Task AcceptLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await mListener.AcceptSocketAsync(mStop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (mStop.IsCancellationRequested) return;
                continue;
            }
            if (mPeers.Count >= kMaxConnections)
            {
                socket.Dispose();
                continue;
            }
            socket.NoDelay = true;
            var peer = new Peer(this, socket);
            mPeers.TryAdd(peer, 0);
            _ = peer.Run();
        }
    }

    void PingAll()
    {
        foreach (var peer in mPeers.Keys)
            if (peer.loggedIn) peer.Send(new Quest("ping"));
    }

    long NextMid() => Interlocked.Increment(ref mMids);

    void KeepFile(GateFile file)
    {
        mFiles.Enqueue(file);
        while (mFiles.Count > kKeepFiles) mFiles.TryDequeue(out _);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref mDisposed, 1) == 1) return;
        mStop.Cancel();
        mPinger.Dispose();
        mListener.Stop();
        foreach (var peer in mPeers.Keys) peer.Close();
    }

    /// <summary>One client connection: logged out until its "auth", then the player it logged in as.</summary>
    sealed class Peer : IGateListener
    {
        readonly MessagingTcpGate mGate;
        readonly Socket mSocket;
        readonly NetworkStream mStream;
        readonly SemaphoreSlim mSendLock = new(1, 1);
        readonly CancellationTokenSource mClosed = new();
        IDisposable? mSession;
        long mUid = -1;
        bool mSentFile;
        int mClosing;

        public Peer(MessagingTcpGate gate, Socket socket)
        {
            mGate = gate;
            mSocket = socket;
            mStream = new NetworkStream(socket, ownsSocket: true);
        }

        public bool loggedIn => Volatile.Read(ref mSession) != null;

        public async Task Run()
        {
            try
            {
                while (!mClosed.IsCancellationRequested)
                {
                    // Every packet restarts the idle limit; before the login only the login window counts.
                    using var idle = new CancellationTokenSource(loggedIn || mSentFile ? kIdleLimit : kLoginWindow, mGate.mTime);
                    using var either = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, mClosed.Token);
                    var packet = await StandardReceiver.ReadAsync(mStream, kMaxPayloadBytes, either.Token).ConfigureAwait(false);
                    if (packet == null) break;
                    if (packet is Quest quest && !Handle(quest)) break;
                    if (packet is Answer) Interlocked.Increment(ref mGate.mPingAnswers);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException
                or Kvrn.ReceiverErrorMessageException or System.IO.InvalidDataException or Kvrn.MsgPack.InvalidDataException or EndOfStreamException or ArgumentException
                or System.Text.DecoderFallbackException)
            {
                // A broken or silent peer: the connection ends, nothing more is said to it.
            }
            finally { Close(); }
        }

        /// <summary>Handles one quest from the client; false ends the connection.</summary>
        bool Handle(Quest quest)
        {
            string method = quest.Method();
            if (!loggedIn)
            {
                return method switch
                {
                    "auth" => Auth(quest),
                    "sendfile" => ReceiveFile(quest),
                    _ => Refuse(quest, Kvrn.Rtm.ErrorCode.RTM_EC_UNAUTHORIZED, "log in first"),
                };
            }
            switch (method)
            {
                case "bye":
                    Answer(quest, new Answer(quest));
                    return false;
                case "filetoken":
                    return FileToken(quest);
                case "auth":
                    return Refuse(quest, Kvrn.Rtm.ErrorCode.RTM_EC_DUPLCATED_AUTH, "already logged in");
                default:
                    // The local gate serves the game's session; other messaging calls are not offered here.
                    if (quest.IsTwoWay()) Answer(quest, Error(quest, Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_METHOD, "not supported"));
                    return true;
            }
        }

        bool Auth(Quest quest)
        {
            long uid;
            int pid;
            string token;
            try
            {
                uid = quest.Want<long>("uid");
                pid = quest.Want<int>("pid");
                token = quest.Want<string>("token") ?? "";
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
            {
                return Refuse(quest, Kvrn.Rtm.ErrorCode.RTM_EC_INVALID_PARAMETER, "bad login");
            }
            var session = mGate.mHub.Login(mGate.mHub.endpoint, pid, uid, token, this);
            var answer = new Answer(quest);
            answer.Param("ok", session != null);
            if (session == null)
            {
                Answer(quest, answer);
                return false;
            }
            Volatile.Write(ref mUid, uid);
            Volatile.Write(ref mSession, session);
            Answer(quest, answer);
            return true;
        }

        bool FileToken(Quest quest)
        {
            string cmd;
            long to;
            try
            {
                cmd = quest.Want<string>("cmd") ?? "";
                to = quest.Get<long>("to", 0);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
            {
                return Refuse(quest, Kvrn.Rtm.ErrorCode.RTM_EC_INVALID_PARAMETER, "bad file token request");
            }
            // Only files to another player: the local server keeps no groups or rooms.
            if (cmd != "sendfile" || to <= 0 || !mGate.mPlayerExists((ulong)to))
            {
                Answer(quest, Error(quest, Kvrn.Rtm.ErrorCode.RTM_EC_INVALID_PARAMETER, "no such receiver"));
                return true;
            }
            var answer = new Answer(quest);
            answer.Param("token", mGate.mHub.IssueFileToken((ulong)Volatile.Read(ref mUid)));
            answer.Param("endpoint", mGate.endpoint);
            Answer(quest, answer);
            return true;
        }

        /// <summary>A file sent on a connection of its own: its one-use token says who sends it.</summary>
        bool ReceiveFile(Quest quest)
        {
            long from, to, mid;
            byte mtype;
            byte[]? content;
            string token, attrs;
            try
            {
                from = quest.Want<long>("from");
                to = quest.Want<long>("to");
                mid = quest.Want<long>("mid");
                mtype = quest.Want<byte>("mtype");
                token = quest.Want<string>("token") ?? "";
                content = quest.Want("file") as byte[];
                attrs = quest.Get("attrs", "") ?? "";
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidCastException or FormatException or OverflowException)
            {
                return Refuse(quest, Kvrn.Rtm.ErrorCode.RTM_EC_INVALID_PARAMETER, "bad file");
            }
            if (from <= 0 || !mGate.mHub.TakeFileToken(token, (ulong)from))
                return Refuse(quest, Kvrn.Rtm.ErrorCode.RTM_EC_INVALID_FILE_OR_SIGN_OR_TOKEN, "file token refused");
            if (content == null || content.Length == 0 || content.Length > kMaxFileBytes || !Kvrn.Rtm.MessageType.IsFile(mtype))
                return Refuse(quest, Kvrn.Rtm.ErrorCode.RTM_EC_INVALID_PARAMETER, "bad file");
            mGate.KeepFile(new GateFile((ulong)from, to, mtype, mid, content, attrs));
            mSentFile = true;
            var answer = new Answer(quest);
            answer.Param("mtime", mGate.mTime.GetUtcNow().ToUnixTimeMilliseconds());
            Answer(quest, answer);
            return true;
        }

        bool Refuse(Quest quest, int code, string reason)
        {
            if (quest.IsTwoWay()) Answer(quest, Error(quest, code, reason));
            return false;
        }

        static Answer Error(Quest quest, int code, string reason)
        {
            var a = new Answer(quest);
            a.FillErrorInfo(code, reason);
            return a;
        }

        void Answer(Quest quest, Answer answer)
        {
            if (quest.IsTwoWay()) Write(answer.Raw());
        }

        public void Send(Quest quest) => Write(quest.Raw(mGate.mSeqNums));

        void Write(byte[] raw)
        {
            if (mClosed.IsCancellationRequested) return;
            // Packets go out one at a time; a peer that stops reading is dropped rather than waited for.
            bool entered;
            try { entered = mSendLock.Wait(TimeSpan.FromSeconds(5)); }
            catch (ObjectDisposedException) { return; }
            if (!entered)
            {
                Close();
                return;
            }
            // A connection closed under the write (its stream disposed: InvalidOperationException or ObjectDisposedException)
            // is as gone as one the peer broke; nothing escapes to the pusher's or the timer's thread.
            try { if (!mClosed.IsCancellationRequested) mStream.Write(raw); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { Close(); }
            finally { mSendLock.Release(); }
        }

        public void OnPush(byte messageType, byte[] binaryMessage, string stringMessage)
        {
            var q = new Quest("pushmsg");
            q.Param("from", 0L);
            q.Param("to", Volatile.Read(ref mUid));
            q.Param("mid", mGate.NextMid());
            q.Param("mtype", messageType);
            q.Param("msg", stringMessage.Length > 0 ? stringMessage : binaryMessage);
            q.Param("attrs", "");
            q.Param("mtime", mGate.mTime.GetUtcNow().ToUnixTimeMilliseconds());
            Send(q);
        }

        public void OnKickout()
        {
            // The hub already ended the session. The client hears it and closes the connection itself (closed under
            // it first, it would take the close for a lost network and log in again); one that does not is dropped.
            Interlocked.Exchange(ref mSession, null);
            Send(new Quest("kickout", isOneWay: true));
            var timer = mGate.mTime.CreateTimer(_ => Close(), null, kKickoutGrace, Timeout.InfiniteTimeSpan);
            mClosed.Token.Register(() => timer.Dispose());
        }

        public void OnSessionClosed(int errorCode) => Close();

        public void Close()
        {
            if (Interlocked.Exchange(ref mClosing, 1) == 1) return;
            mClosed.Cancel();
            Interlocked.Exchange(ref mSession, null)?.Dispose();
            mGate.mPeers.TryRemove(this, out _);
            try { mSocket.Shutdown(SocketShutdown.Both); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            mStream.Dispose();
        }
    }
}

// The messaging gate's TCP port, started with the server and stopped before it.
public sealed partial class GameServer
{
    /// <summary>The messaging gate on its TCP port; its endpoint is the one messaging tokens name.</summary>
    public MessagingTcpGate? tcpGate { get; private set; }

    void StartMessagingTcpGate()
    {
        gate.time = mOptions.time;
        gate.database = store.database;
        StartPushRelay();
        string? publicHost = mOptions.publicUrl is { } pub ? new Uri(pub).Host : null;
        if (publicHost != null && publicHost.Contains(':', StringComparison.Ordinal)) publicHost = $"[{publicHost}]";
        tcpGate = new MessagingTcpGate(gate, mOptions.time, uid => store.FindPlayerByUid(uid) != null, mOptions.gatePort,
            mOptions.listen?.Address, publicHost);
        gate.endpoint = tcpGate.endpoint;
    }

    void StopMessagingTcpGate()
    {
        tcpGate?.Dispose();
        mRelay?.Dispose();
    }

    IPushRelay? mRelay;

    /// <summary>On a shared PostgreSQL database, pushes go through it to the server that holds the player's connection.</summary>
    void StartPushRelay()
    {
        if (database is not PostgresServerDatabase pg) return;
        mRelay = new PostgresPushRelay(pg, mOptions.time, loggers.CreateLogger<PostgresPushRelay>());
        gate.UseRelay(mRelay);
    }
}
