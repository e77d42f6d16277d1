/*
 * Tests the framework's networking over real loopback sockets, plus the trace queue it reports
 * through. LengthPrefixed supplies the message format and records what is written and dispatched;
 * Net wires it to a NetworkManager and a listener and records the connection events. Socket work
 * happens in the background, but its results surface only when a frame is stepped, so tests call
 * Frame or FramesUntil before they look. Other tests drive TcpClient and Trace directly, without a
 * connection. Trace lines stay queued until update hands them over and empties the queue.
 */
using System.Buffers.Binary;
using System.Net;
using Microsoft.Extensions.Logging;
using QuorvelGame.Framework;
using QuorvelGame.Framework.Network;
using Sockets = System.Net.Sockets;

namespace Solvane.Libs.Tests;

/// <summary>The framework's trace queue and its TCP client and network manager against a loopback peer.</summary>
public class NetworkTests
{
    /// <summary>Messages framed as a 4-byte big-endian length and the body; every call is recorded with its thread.</summary>
    sealed class LengthPrefixed : IMsgProcesser
    {
        public readonly List<string> written = new();
        public readonly List<(string text, int thread)> dispatched = new();
        public Exception? readFailure;

        public void WriteSendBytes(byte[] data, Stream stream)
        {
            // The stream is emptied first, so it holds just this frame and nothing of the message
            // before.
            stream.SetLength(0);
            Span<byte> head = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            stream.Write(head);
            stream.Write(data);
            written.Add(System.Text.Encoding.UTF8.GetString(data));
        }

        /// <summary>
        /// Cuts one frame from the stream, or returns false when the header or body is still
        /// incomplete. On false the position may already be past the header, so the caller has to
        /// restore it before trying again. A length of 0 is a valid message with an empty body.
        /// </summary>
        public bool ReadRecvBytes(Stream stream, out byte[] msgData)
        {
            // Lets a test make the next receive fail with an exception of its choice.
            if (readFailure != null) throw readFailure;
            msgData = [];
            Span<byte> head = stackalloc byte[4];
            if (stream.Read(head) < 4) return false;
            int length = BinaryPrimitives.ReadInt32BigEndian(head);
            if (stream.Length - stream.Position < length) return false;
            msgData = new byte[length];
            stream.ReadExactly(msgData);
            return true;
        }

        /// <summary>
        /// The thread id is kept so a test can prove that dispatch happens on the thread that steps
        /// the frames.
        /// </summary>
        public void DispatchMsg(byte[] data) => dispatched.Add((System.Text.Encoding.UTF8.GetString(data), Environment.CurrentManagedThreadId));
    }

    static byte[] Frame(string text) => Frame(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Builds the bytes a peer would send: "tail" becomes the length 4 in four bytes, high byte
    /// first, then the four letters, 8 bytes in all.
    /// </summary>
    static byte[] Frame(byte[] body)
    {
        var b = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(b, body.Length);
        body.CopyTo(b, 4);
        return b;
    }

    /// <summary>A manager with its events recorded, stepped frame by frame until what a test needs holds (bounded by a deadline).</summary>
    sealed class Net : IDisposable
    {
        public readonly LibsScope libs = new();
        public readonly LengthPrefixed processer = new();
        public readonly NetworkManager manager;
        public readonly List<string> events = new();
        /// <summary>
        /// Port 0 lets the system choose a free port, so tests running side by side do not collide.
        /// The real number comes from Port once the listener has started.
        /// </summary>
        public readonly Sockets.TcpListener listener = new(IPAddress.Loopback, 0);

        /// <summary>
        /// The libs field is initialised before this body runs, so the module is fetched inside the
        /// test's own services.
        /// </summary>
        public Net()
        {
            listener.Start();
            manager = FrameworkEntry.GetModule<NetworkManager>();
            manager.SetMsgProcesser(processer);
            manager.onConnectSuccess += () => events.Add("connected");
            manager.onConnectFailed += () => events.Add("failed");
            manager.onDisconnect += r => events.Add("disconnect " + r);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public void Frame()
        {
            FrameworkEntry.Update(0.016f, 0.016f);
            FrameworkEntry.LateUpdate();
        }

        /// <summary>
        /// The condition is checked before the first step, so no frame runs if it already holds. On
        /// a timeout the recorded events go into the failure message.
        /// </summary>
        public void FramesUntil(Func<bool> done)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!done())
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out; events: " + string.Join(", ", events));
                Frame();
                Thread.Yield();
            }
        }

        /// <summary>
        /// Connects the manager to the listener and returns the peer's end. The accept is
        /// asynchronous because frames must go on meanwhile: the connected event is raised only by
        /// stepping them.
        /// </summary>
        public Sockets.Socket Accept()
        {
            manager.StartTcpConnect("127.0.0.1", Port);
            var task = listener.AcceptSocketAsync();
            FramesUntil(() => task.IsCompleted && events.Contains("connected"));
            return task.Result;
        }

        public void Dispose()
        {
            listener.Stop();
            libs.Dispose();
        }
    }

    static string ReadFrame(Sockets.Socket peer)
    {
        var head = new byte[4];
        ReadAll(peer, head);
        var body = new byte[BinaryPrimitives.ReadInt32BigEndian(head)];
        ReadAll(peer, body);
        return System.Text.Encoding.UTF8.GetString(body);
    }

    /// <summary>
    /// TCP may deliver a message in pieces, so this loops until the array is full. Receiving 0
    /// bytes means the other side has closed; the assertion then ends what would be an endless
    /// loop.
    /// </summary>
    static void ReadAll(Sockets.Socket s, byte[] into)
    {
        s.ReceiveTimeout = 10_000;
        for (int got = 0; got < into.Length;)
        {
            int n = s.Receive(into, got, into.Length - got, Sockets.SocketFlags.None);
            Assert.NotEqual(0, n);
            got += n;
        }
    }

    [Fact]
    public void Queued_messages_go_out_one_per_frame_after_the_connection_is_made_oldest_first()
    {
        using var n = new Net();
        for (int i = 0; i < 10; i++) n.manager.SendMessage("m", System.Text.Encoding.UTF8.GetBytes("m" + i));
        n.Frame();
        Assert.Empty(n.processer.written);   // not connected yet: they wait
        using var peer = n.Accept();
        // Accept steps frames itself, and some of them may run after the connection is made, so a
        // few messages can already be out.
        int before = n.processer.written.Count;
        for (int frame = 1; n.processer.written.Count < 10; frame++)
        {
            n.Frame();
            // Exactly one more message per frame: with 1 written before, the first frame gives 2,
            // the second 3, up to 10.
            Assert.Equal(Math.Min(10, before + frame), n.processer.written.Count);
        }
        // Reads the frames back from the socket, so the order is checked on the wire and not only
        // in the processer's record.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "m" + i), Enumerable.Range(0, 10).Select(_ => ReadFrame(peer)));
    }

    [Fact]
    public void Received_messages_reach_the_processer_on_the_main_thread_in_order_and_a_peer_close_is_passive()
    {
        using var n = new Net();
        using var peer = n.Accept();
        // Two whole frames in one send, so a single receive may hold more than one message.
        peer.Send([.. Frame("one"), .. Frame("two")]);
        var three = Frame("three");
        // The frame of "three" has 4 + 5 = 9 bytes, cut into 2, 3 and 4. The first cut splits the
        // length header, the second the body.
        peer.Send(three[..2]);
        peer.Send(three[2..5]);
        peer.Send(three[5..]);
        n.FramesUntil(() => n.processer.dispatched.Count == 3);
        Assert.Equal(new[] { "one", "two", "three" }, n.processer.dispatched.Select(d => d.text));
        Assert.All(n.processer.dispatched, d => Assert.Equal(Environment.CurrentManagedThreadId, d.thread));
        peer.Shutdown(Sockets.SocketShutdown.Both);
        peer.Close();
        n.FramesUntil(() => n.events.Count == 2);
        Assert.Equal(new[] { "connected", "disconnect Passive" }, n.events);
        // After a close by the peer the manager keeps its client, now unconnected; Disconnect, by
        // contrast, leaves none.
        Assert.NotNull(n.manager.Client);
        Assert.False(n.manager.Client!.IsConnect());
    }

    [Fact]
    public void Disconnecting_is_active_once_and_leaves_no_client()
    {
        using var n = new Net();
        using var peer = n.Accept();
        n.manager.Disconnect();
        Assert.Null(n.manager.Client);
        Assert.Equal(new[] { "connected" }, n.events);   // reported at the next frame step
        n.Frame();
        Assert.Equal(new[] { "connected", "disconnect Active" }, n.events);
        // Further frames must not report the same disconnect again.
        for (int i = 0; i < 20; i++) n.Frame();
        Assert.Equal(2, n.events.Count);
    }

    /// <summary>A frame that does not decode is the peer's (a warning); any other throw of the processer's is a fault (an error).</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_receive_the_processer_cannot_cut_is_an_exception_disconnect(bool processersFault)
    {
        using var n = new Net();
        using var peer = n.Accept();
        n.processer.readFailure = processersFault ? new NullReferenceException("a processer's own fault") : new InvalidDataException("bad frame");
        peer.Send(Frame("x"));
        n.FramesUntil(() => n.events.Count == 2);
        Assert.Equal("disconnect Exception", n.events[1]);
        // One more frame, so that a line queued in the trace reaches the log before the errors are
        // collected.
        n.Frame();
        var errors = n.libs.lines.Where(l => l.level == LogLevel.Error).Select(l => l.line).ToList();
        // The spelling "recevie" is that of the logged text and has to stay the same here.
        if (processersFault) Assert.Contains(errors, l => l.Contains("recevie message failed in its own code", StringComparison.Ordinal) && l.Contains("a processer's own fault", StringComparison.Ordinal));
        else Assert.Empty(errors);
    }

    [Fact]
    public void A_refused_connection_fails_once_at_the_next_frame_step()
    {
        using var n = new Net();
        // The port must be read while the listener runs. Once it stops, nothing listens there and
        // the connection is refused.
        int port = n.Port;
        n.listener.Stop();
        n.manager.StartTcpConnect("127.0.0.1", port);
        n.FramesUntil(() => n.events.Count > 0);
        // Extra frames after the first event, to show that the failure is not reported twice.
        for (int i = 0; i < 5; i++) n.Frame();
        Assert.Equal(new[] { "failed" }, n.events);
    }

    [Fact]
    public void A_partial_message_past_the_receive_buffer_moves_to_the_stream_start_and_completes_later()
    {
        using var s = new LibsScope();
        var trace = new Trace(TimeProvider.System);
        // The framework's own client: System.Net.Sockets is imported only under an alias, so its
        // class of the same name does not clash. Bytes are handed to OnReceived directly, with no
        // socket involved.
        var client = new TcpClient(trace);
        var processer = new LengthPrefixed();
        client.SetMsgProcesser(processer);
        var got = new List<int>();
        client.PostMsgEvent += m => got.Add(m.Length);
        // The body alone fills the buffer size, so with its 4-byte header the frame ends 4 bytes
        // beyond it.
        var big = Frame(new byte[Const.Recv_Buffer_Size]);     // consumed to beyond the buffer size
        var small = Frame("tail");
        client.OnReceived([.. big[..1000]]);
        // Completes the big frame and adds 3 of the small frame's 8 bytes. The read position is
        // now past the buffer size with a partial header left over, which is what triggers the
        // move.
        client.OnReceived([.. big[1000..], .. small[..3]]);
        Assert.Equal(new[] { Const.Recv_Buffer_Size }, got);
        var lines = new List<string>();
        trace.update((_, _, text, _, _) => lines.Add(text));
        Assert.Contains("bufferStream overflow", lines);
        // The remaining 5 bytes complete the header and the body "tail". A message of length 4
        // comes out only if the 3 moved bytes were kept intact.
        client.OnReceived(small[3..]);
        Assert.Equal(new[] { Const.Recv_Buffer_Size, 4 }, got);
    }

    /// <summary>
    /// The rows show the ranking: debug, trace, warn, infor, error, fatal. INFOR stands above WARN
    /// here, so it drops warnings, unlike in many loggers. MAX keeps nothing.
    /// </summary>
    [Theory]
    [InlineData(ETracerLevel.INFOR, "infor error fatal")]
    [InlineData(ETracerLevel.DEBUG, "debug trace warn infor error fatal")]
    [InlineData(ETracerLevel.WARN, "warn infor error fatal")]
    [InlineData(ETracerLevel.MAX, "")]
    public void The_trace_keeps_lines_at_or_above_its_level(ETracerLevel level, string kept)
    {
        using var s = new LibsScope();
        var trace = new Trace(TimeProvider.System) { Level = level };
        trace.debug("debug {0}", 1);
        trace.trace("trace {0} {1}", 1, 2);
        trace.warn("warn {0} {1} {2}", 1, 2, 3);
        trace.infor("infor {0}", new object?[] { 1 });
        trace.error("error {0}", 1);
        trace.fatal("fatal {0}", 1);
        var lines = new List<(string text, string file, int line)>();
        trace.update((_, _, text, file, line) => lines.Add((text, file, line)));
        // Each text begins with its level's name, so the first words joined together show which
        // lines were kept and in which order.
        Assert.Equal(kept, string.Join(' ', lines.Select(l => l.text.Split(' ')[0])));
        // Each line carries the place of the call: the file name without its folder, and a line
        // number above zero.
        Assert.All(lines, l => Assert.Equal(("NetworkTests.cs", true), (l.file, l.line > 0)));
        // A second update must find nothing; any line still queued fails the test.
        trace.update((_, _, text, _, _) => Assert.Fail("the queue was emptied: " + text));
    }

    [Fact]
    public void Lines_from_two_threads_are_each_handed_over_once_in_queue_order()
    {
        using var s = new LibsScope();
        var trace = new Trace(TimeProvider.System);
        var threads = Enumerable.Range(0, 2).Select(t => new Thread(() => { for (int i = 0; i < 500; i++) trace.infor("{0}:{1}", t, i); })).ToList();
        threads.ForEach(t => t.Start());
        // Both threads are joined before the queue is drained, so all 1000 lines are in it.
        threads.ForEach(t => t.Join());
        var lines = new List<string>();
        trace.update((_, _, text, _, _) => lines.Add(text));
        Assert.Equal(1000, lines.Distinct().Count());
        foreach (var t in new[] { "0:", "1:" })
        {
            // The two threads may interleave freely; only the order within each one is checked.
            // The slice drops the "0:" or "1:" prefix and leaves the counter.
            var mine = lines.Where(l => l.StartsWith(t, StringComparison.Ordinal)).Select(l => int.Parse(l[2..])).ToList();
            Assert.Equal(Enumerable.Range(0, 500), mine);
        }
    }

    [Fact]
    public void The_manager_drains_the_trace_errors_always_and_the_rest_only_with_proto_log_on()
    {
        using var n = new Net();
        var trace = Trace.Instance;
        trace.debug("quiet {0}", 1);
        n.Frame();
        Assert.DoesNotContain(n.libs.lines, l => l.line.Contains("quiet"));
        // An error is written with the protocol log off.
        trace.error("e {0}", 1);
        n.Frame();
        Assert.Contains(n.libs.lines, l => l.level == LogLevel.Error && l.line.EndsWith("]e 1", StringComparison.Ordinal));
        int before = n.libs.lines.Count;
        // The quiet line from before is not written after this switch either: the check below
        // finds just the four new lines, so a suppressed line is dropped and not held back.
        n.manager.EnableProtoLog = true;
        trace.trace("t {0}", 1);
        trace.warn("w {0}", 1);
        trace.infor("i {0}", 1);
        trace.fatal("f {0}", 1);
        n.Frame();
        var net = n.libs.lines.Skip(before).Where(l => l.category.Contains("Network")).ToList();
        // The trace's levels map to the log's: trace to Debug, warn and infor both to Warning,
        // fatal to Error. The text is compared from just after the first closing bracket, which
        // skips the timestamp.
        Assert.Equal(new[] { (LogLevel.Debug, "t 1"), (LogLevel.Warning, "w 1"), (LogLevel.Warning, "i 1"), (LogLevel.Error, "f 1") },
            net.Select(l => (l.level, l.line[(l.line.IndexOf(']') + 1)..])));
        Assert.All(net, l => Assert.Matches(@"\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\]", l.line));
    }
}
