/*
 * Drives a ClientEngine and its TCPClient connections against a LoopbackGate that plays the
 * server, checking what callers, callbacks and the error recorder get to see. xUnit builds a new
 * instance for each test, so the clock, recorder, engine and gate are shared only between the
 * helpers and one test body. Quest deadlines run on the fake clock and move only when a test
 * advances it, while waits for sockets and pool threads use real time. Callbacks arrive on other
 * threads, so they put what they saw into blocking collections that the test thread takes from.
 * Tests that advance the clock first wait for the gate to receive the quest, so that the deadline
 * is already running.
 */
using System.Collections.Concurrent;
using Kvrn.Proto;
using Kvrn.Rtm.Tests.Rtm;
using Microsoft.Extensions.Time.Testing;

namespace Kvrn.Rtm.Tests.Rpc;

/// <summary>
/// The RPC engine under its connections: packet heads, the dispatch of server quests, the three ways to wait for an
/// answer, and what the engine's close does to everything still waiting. Waits are bounded only as failure guards.
/// </summary>
public sealed class EngineTests : IDisposable
{
    /// <summary>
    /// Real time, not fake clock time: the longest a test waits for something that is expected to
    /// happen. A passing run ends such waits as soon as the event arrives.
    /// </summary>
    static readonly TimeSpan Patience = LoopbackGate.Patience;
    /// <summary>
    /// Starts at a fixed moment and stands still until Advance or SetUtcNow is called, so a quest
    /// cannot time out merely because the machine is slow.
    /// </summary>
    readonly FakeTimeProvider clock = new(DateTimeOffset.FromUnixTimeSeconds(1_700_000_000));
    readonly Recorder recorder = new();
    readonly ClientEngine engine;
    readonly LoopbackGate gate = new();

    /// <summary>
    /// The engine gets both the recorder and the fake clock here, which is why error texts and
    /// time-outs can be asserted exactly.
    /// </summary>
    public EngineTests() => engine = new ClientEngine(new ClientEngineConfig { dropTasksOnExit = true, errorRecorder = recorder }, clock);

    public void Dispose()
    {
        // Some tests have already closed the engine themselves, so this relies on a second Close
        // being harmless.
        engine.Close();
        gate.Dispose();
    }

    /// <summary>
    /// Returns only after the blocking connect has succeeded, so callers start with a live
    /// connection. The processor is set before connecting, so a quest pushed straight after the
    /// connect already finds it.
    /// </summary>
    TCPClient Connected(IQuestProcessor? processor = null)
    {
        var c = new TCPClient(engine, gate.Endpoint);
        c.SetQuestProcessor(processor);
        Assert.True(c.SyncConnect());
        return c;
    }

    /// <summary>
    /// Builds the twelve-byte head: four magic bytes, version, flag, type, one byte that depends on
    /// the type, then the payload length at offset 8. The defaults are valid, so a caller spoils
    /// just the field it is testing.
    /// </summary>
    static byte[] Head(byte type, byte flagOrLength, int payload, byte flag = 0x80, byte version = 1)
    {
        var h = new byte[] { (byte)'K', (byte)'V', (byte)'R', (byte)'N', version, flag, type, flagOrLength, 0, 0, 0, 0 };
        // BitConverter uses the machine's byte order; on a little-endian machine a payload of 4
        // becomes 04 00 00 00, the order the layout test below expects.
        BitConverter.TryWriteBytes(h.AsSpan(8), payload);
        return h;
    }

    /// <summary>
    /// Each row has one wrong field and otherwise valid ones, so the expected reason can come from
    /// that field alone. The magic row is written out by hand because Head always writes the right
    /// magic. The limit is 4 * 1024 * 1024 = 4194304, so 4194305 is the smallest length over it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadHeads => new()
    {
        { "magic", [(byte)'K', (byte)'V', (byte)'R', (byte)'X', 1, 0x80, 1, 1, 1, 0, 0, 0], "Package is not KVRN package, magic code mismatched." },
        { "flag", Head(1, 1, 1, flag: 0x40), "Package is not encoded by msgpack." },
        { "no payload", Head(1, 1, 0), "Received invalid package, package payload length: 0" },
        { "over the limit", Head(1, 1, 4 * 1024 * 1024 + 1), "Received invalid package, package payload length: 4194305" },
        { "type", Head(3, 0, 1), "Received invalid package, mtype is 3" },
    };

    [Theory]
    [MemberData(nameof(BadHeads))]
    public void A_broken_head_is_refused_with_its_reason_before_any_body_is_read(string what, byte[] head, string reason)
    {
        // The stream ends after the twelve head bytes, so a reader that went on to the body would
        // run out of data instead of giving the expected reason.
        var e = Assert.Throws<ReceiverErrorMessageException>(() => StandardReceiver.Read(new MemoryStream(head), 4 * 1024 * 1024));
        // Compared through Assert.True so that a failure names the row and shows the message
        // actually received.
        Assert.True(reason == e.Message, what + ": " + e.Message);
    }

    [Fact]
    public void A_broken_packet_from_the_server_closes_the_connection_saying_why()
    {
        var c = Connected();
        var closed = new BlockingCollection<bool>();
        // The third argument tells whether an error caused the close; here it must be true, unlike
        // when the server simply ends the stream.
        c.SetConnectionCloseDelegate((_, _, byError) => closed.Add(byError));
        gate.PushRaw([(byte)'K', (byte)'V', (byte)'R', (byte)'X', 1, 0x80, 1, 1, 1, 0, 0, 0]);
        Assert.True(closed.TryTake(out bool byError, Patience), "the connection stayed open");
        Assert.True(byError);
        // The two full stops in a row are expected: the reason ends with its own, and the
        // surrounding sentence adds another.
        Assert.Contains("Processing received data from " + gate.Endpoint +
            " error: Package is not KVRN package, magic code mismatched.. Connection will be closed.", recorder.Snapshot());
    }

    /// <summary>
    /// Zero ends the stream between packets; five ends it after the magic and the version byte, in
    /// the middle of a head.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_server_ending_the_stream_closes_the_connection_as_no_error_even_inside_a_packet(int bytesOfAHead)
    {
        var c = Connected();
        var closed = new BlockingCollection<bool>();
        c.SetConnectionCloseDelegate((_, _, byError) => closed.Add(byError));
        if (bytesOfAHead > 0) gate.PushRaw(Head(1, 1, 1)[..bytesOfAHead]);
        gate.DropAll();
        Assert.True(closed.TryTake(out bool byError, Patience), "the connection stayed open");
        Assert.False(byError);
        // An ended stream must not be recorded as a receive error either, whichever point it
        // stopped at.
        Assert.DoesNotContain(recorder.Snapshot(), r => r.StartsWith("Receive data from ", StringComparison.Ordinal));
        Assert.False(c.IsConnected());
    }

    [Fact]
    public void Heads_of_a_quest_and_an_answer_are_laid_out_byte_for_byte_and_the_version_byte_is_ignored()
    {
        var q = new Quest("ab");
        q.Param("k", 1);
        var raw = q.Raw(new SeqNumGenerator(clock));
        // After the magic come version 01, flag 80, type 01 and 02 for the two bytes of the method
        // name "ab". The payload length is 4, since msgpack writes the map of "k" to 1 as 81 A1 6B
        // 01.
        Assert.Equal("4B56524E01800102" + "04000000", Convert.ToHexString(raw, 0, 12));
        var a = new Answer(7);
        a.FillErrorCode(5);
        // An answer has type 02, and the byte after it is 01 here, with an error code filled in.
        // The two sevens differ in meaning: the first is the payload length at offset 8, the
        // second the sequence number passed to the constructor.
        Assert.Equal("4B56524E01800201" + "07000000" + "07000000", Convert.ToHexString(a.Raw(), 0, 16));

        // Offset 4 is the version byte. With 9 in it the packet must still read back as the same
        // quest.
        raw[4] = 9;
        var back = Assert.IsType<Quest>(StandardReceiver.Read(new MemoryStream(raw), 1 << 20));
        Assert.Equal(("ab", 1), (back.Method(), back.Want<int>("k")));
    }

    [Fact]
    public void The_blocking_send_on_a_client_never_connected_answers_20012_at_once()
    {
        // With autoConnect off the send has nothing to wait for, so the error comes back as an
        // answer object, not as null or an exception.
        var c = new TCPClient(engine, gate.Endpoint, autoConnect: false);
        var a = c.SendQuest(new Quest("x"))!;
        Assert.True(a.IsException());
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, a.ErrorCode());
    }

    [Fact]
    public void An_auto_connect_client_connects_on_its_first_quest_and_sends_it_after_the_connect()
    {
        gate.answerer = Echo;
        var c = new TCPClient(engine, gate.Endpoint);
        // Constructing the client does not start a connect; the send below does.
        Assert.Equal(TCPClient.ClientStatus.Closed, c.Status);
        var answers = new BlockingCollection<(Answer? answer, int code)>();
        // True means the quest was accepted for sending, although no connection exists yet; the
        // result comes later through the callback.
        Assert.True(c.SendQuest(Q("echo", ("v", 7)), (a, code) => answers.Add((a, code))));
        Assert.True(answers.TryTake(out var got, Patience), "the quest sent before the connect never got its answer");
        Assert.Equal((0, 7), (got.code, got.answer!.Want<int>("v")));
        Assert.Equal(TCPClient.ClientStatus.Connected, c.Status);

        // Without it, a closed client sends nothing and calls nothing back.
        var manual = new TCPClient(engine, gate.Endpoint, autoConnect: false);
        Assert.False(manual.SendQuest(new Quest("x"), (_, _) => answers.Add((null, -1))));
        // Proving that nothing happens needs a wait that runs out, so it is kept short in real
        // time.
        Assert.False(answers.TryTake(out _, TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void Quests_waiting_for_a_connect_that_fails_hear_20012_and_no_quest_hears_20009()
    {
        using var gone = new LoopbackGate();
        string endpoint = gone.Endpoint;
        // The endpoint is read first and the gate then disposed, which leaves an address where
        // nobody listens. The using declaration disposes it once more at the end of the test.
        gone.Dispose();
        var c = new TCPClient(engine, endpoint);
        var codes = new BlockingCollection<int>();
        Assert.True(c.SendQuest(new Quest("a"), (_, code) => codes.Add(code)));
        Assert.True(codes.TryTake(out int failed, Patience));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, failed);

        var open = Connected();
        // A null quest is still reported as accepted; the failure is delivered only through the
        // callback, with the invalid package code.
        Assert.True(open.SendQuest(null, (_, code) => codes.Add(code)));
        Assert.True(codes.TryTake(out int none, Patience));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, none);
    }

    [Fact]
    public void A_one_way_quest_blocks_nobody_and_its_callback_hears_only_the_time_out()
    {
        var c = Connected();
        // In seconds of the fake clock. The steps below advance 3 and then 1, so the deadline is
        // reached exactly at the second step.
        c.QuestTimeout = 4;
        // No answer will come for a one-way quest, so the blocking send returns null at once
        // instead of waiting for the time-out.
        Assert.Null(c.SendQuest(new Quest("note", isOneWay: true)));
        Assert.Equal("note", gate.NextQuest("note").Method());

        var codes = new BlockingCollection<int>();
        Assert.True(c.SendQuest(new Quest("note", isOneWay: true), (_, code) => codes.Add(code)));
        // Waits until the quest has reached the server, so the clock is not moved before the quest
        // has been sent.
        gate.NextQuest("note");
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.False(codes.TryTake(out _, TimeSpan.FromMilliseconds(100)));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(codes.TryTake(out int code, Patience), "a one-way quest's callback was never called");
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_TIMEOUT, code);
    }

    [Fact]
    public void The_blocking_send_returns_the_answer_or_the_time_out_code()
    {
        // An answerer that returns null leaves the quest unanswered, which keeps "slow" pending
        // until its time-out.
        gate.answerer = q => q.Method() == "slow" ? null : Echo(q);
        var c = Connected();

        var answered = c.SendQuest(Q("echo", ("v", 3)))!;
        Assert.False(answered.IsException());
        Assert.Equal(3, answered.Want<int>("v"));

        // The blocking send needs its own thread, because this one has to advance the clock. The
        // five seconds passed here apply to this call.
        var waiting = Background(() => c.SendQuest(new Quest("slow"), timeoutSeconds: 5));
        // Without this wait the clock could jump before the send took its start time; the deadline
        // would then lie five seconds after the jump and never be reached.
        gate.NextQuest("slow");
        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.True(waiting.TryTake(out var timedOut, Patience));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_TIMEOUT, timedOut!.ErrorCode());
    }

    [Fact]
    public void Closing_the_engine_ends_a_blocking_wait_and_fails_every_pending_callback_before_its_pool_stops()
    {
        gate.answerer = _ => null;
        var c = Connected();
        var callbacks = new BlockingCollection<int>();
        Assert.True(c.SendQuest(new Quest("a"), (_, code) => callbacks.Add(code)));
        var waiting = Background(() => c.SendQuest(new Quest("b")));
        // Both quests must have left before the close, so that it meets one pending callback and
        // one blocked caller, not sends still under way.
        gate.NextQuest("a");
        gate.NextQuest("b");

        engine.Close();

        Assert.True(waiting.TryTake(out var ended, Patience), "the blocking wait outlived the engine");
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED, ended!.ErrorCode());
        Assert.True(callbacks.TryTake(out int code, Patience), "a pending callback was never failed");
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED, code);
        // Once closed, the engine takes no more tasks, so the callback above had to be handed to
        // the pool before that point.
        Assert.False(engine.RunTask(() => { }));
        Assert.Equal(0, engine.ConnectionCount);
        Assert.False(c.IsConnected());
    }

    [Fact]
    public void A_connect_to_a_closed_port_fails_and_a_reconnect_makes_a_fresh_connection()
    {
        using var gone = new LoopbackGate();
        string endpoint = gone.Endpoint;
        gone.Dispose();
        Assert.False(new TCPClient(engine, endpoint).SyncConnect());
        Assert.Contains("Connect to " + endpoint + " failed. Due to SocketError: ConnectionRefused", recorder.Snapshot());

        var c = Connected();
        long first = c.CurrentConnectionId();
        Assert.True(c.SyncReconnect());
        Assert.NotEqual(first, c.CurrentConnectionId());
        // Still one connection: the reconnect removed the old one from the engine and did not
        // merely add another.
        Assert.Equal(1, engine.ConnectionCount);
    }

    [Fact]
    public void While_new_connections_are_forbidden_a_connect_fails_and_the_open_ones_stay()
    {
        var open = Connected();
        // Set after the first client has connected, to show that the ban stops new registrations
        // without touching those that exist.
        engine.ChangeForbiddenRegisterConnection(true);
        var refused = new TCPClient(engine, gate.Endpoint);
        var reports = new BlockingCollection<string>();
        refused.SetConnectionConnectedDelegate((id, _, ok) => reports.Add("connected " + ok + " " + id));
        refused.SetConnectionCloseDelegate((_, _, _) => reports.Add("closed"));
        var codes = new BlockingCollection<int>();
        Assert.True(refused.SendQuest(new Quest("a"), (_, code) => codes.Add(code)));
        // Taking the code first lets the connect started by the quest finish, so SyncConnect below
        // makes a second attempt of its own.
        Assert.True(codes.TryTake(out int code, Patience), "the quest that waited for the refused connect was never failed");
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, code);
        Assert.False(refused.SyncConnect());
        // Refused before any socket reaches the server, each connect is reported as failed, and nothing as closed.
        Assert.Equal(["connected False 0", "connected False 0"], reports.ToArray());
        // The single connection the server saw belongs to the client opened before the ban.
        Assert.Equal(1, gate.Connections);
        Assert.True(open.IsConnected());
        Assert.Equal(1, engine.ConnectionCount);

        engine.ChangeForbiddenRegisterConnection(false);
        Assert.True(new TCPClient(engine, gate.Endpoint).SyncConnect());
        Assert.Equal(2, engine.ConnectionCount);
    }

    [Fact]
    public void A_close_asked_while_connecting_ends_the_connect_as_failed_and_reports_no_close()
    {
        var c = new TCPClient(engine, gate.Endpoint);
        // Both handlers write to one collection, so the order of the connected and closed reports
        // can be checked as well as their presence.
        var reports = new BlockingCollection<string>();
        c.SetConnectionConnectedDelegate((_, _, ok) => reports.Add("connected " + ok));
        c.SetConnectionCloseDelegate((_, _, _) => reports.Add("closed"));
        var codes = new BlockingCollection<int>();
        // Sending starts the connect in the background and returns, leaving a short window in
        // which to call Close. The outcome depends on timing, so the checks below accept either
        // order.
        Assert.True(c.SendQuest(new Quest("a"), (_, code) => codes.Add(code)));
        Assert.Equal(TCPClient.ClientStatus.Connecting, c.Status);
        c.Close();
        // The client is closed at once; the connect it detached ends on its own.
        Assert.Equal(TCPClient.ClientStatus.Closed, c.Status);

        Assert.True(reports.TryTake(out var first, Patience), "the connect never ended");
        // On a loopback the connect may already be reporting as the close comes: then it counted, and its close is
        // reported; asked before that, the connect ends as failed and no close is reported.
        bool counted = first == "connected True";
        if (!counted) Assert.Equal("connected False", first);
        // Cancelled before it connected (20012), or connected and closed at once (20002). A connect that counted may
        // also have had its waiting quest answered (0) before the close came, when the test's thread was held meanwhile.
        Assert.True(codes.TryTake(out int code, Patience));
        Assert.Contains(code, counted
            ? new[] { Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED, 0 }
            : new[] { Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_CONNECTION, Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED });
        if (counted) Assert.True(reports.TryTake(out var closed, Patience) && closed == "closed", "a connect that counted was not reported closed");
        Assert.False(reports.TryTake(out _, TimeSpan.FromMilliseconds(200)), "a close was reported for a connect that never counted");
        Assert.Equal(TCPClient.ClientStatus.Closed, c.Status);
        Assert.Equal(0, engine.ConnectionCount);
        // A connect that counted may have written the waiting quest before the close came; one that did not, never did.
        if (!counted) Assert.Empty(gate.quests);
        Assert.DoesNotContain(recorder.Snapshot(), r => r.StartsWith("Connect to ", StringComparison.Ordinal));

        // The client connects again afterwards.
        Assert.True(c.SyncConnect());
    }

    [Fact]
    public void The_connected_handler_runs_before_the_connection_counts_and_its_quests_leave_right_after_it()
    {
        gate.answerer = Echo;
        var c = new TCPClient(engine, gate.Endpoint, autoConnect: false);
        var seen = new BlockingCollection<string>();
        c.SetConnectionConnectedDelegate((_, _, ok) =>
        {
            // The status must still be Connecting here, though the handler is already told that
            // the connect succeeded.
            seen.Add(ok + " " + c.Status);
            for (int i = 1; i <= 3; i++)
                c.SendQuest(Q("echo", ("v", i)), (a, code) => seen.Add(code == 0 ? "answer " + a!.Want<int>("v") : "code " + code));
            // Thrown after the sends, to show that a failing handler is recorded but neither
            // undoes the connection nor loses the quests it sent.
            throw new InvalidOperationException("handler broke");
        });
        Assert.True(c.SyncConnect());
        var got = new List<string>();
        // Four entries: the handler's own line and three answers.
        for (int i = 0; i < 4; i++)
        {
            Assert.True(seen.TryTake(out var s, Patience), "only " + string.Join(", ", got));
            got.Add(s);
        }
        // Answers reach their callbacks on the pool, in any order; the quests left in the order they were sent.
        Assert.Equal("True Connecting", got[0]);
        Assert.Equal(["answer 1", "answer 2", "answer 3"], got.Skip(1).Order());
        Assert.Equal([1, 2, 3], gate.quests.Take(3).Select(q => q.Want<int>("v")));
        Assert.Contains("Connected event exception. Remote endpoint: " + gate.Endpoint + ". | handler broke", recorder.Snapshot());
        Assert.True(c.IsConnected());
    }

    [Fact]
    public void A_close_asked_inside_the_connected_handler_closes_the_connection_with_its_close_report()
    {
        var c = new TCPClient(engine, gate.Endpoint, autoConnect: false);
        var seen = new BlockingCollection<string>();
        c.SetConnectionConnectedDelegate((_, _, ok) =>
        {
            // Sent while the client still counts as connecting, so the quest is held back, and the
            // Close on the next line comes before it can leave.
            c.SendQuest(new Quest("a"), (_, code) => seen.Add("code " + code));
            c.Close();
            seen.Add("connected " + ok);
        });
        c.SetConnectionCloseDelegate((_, _, byError) =>
        {
            seen.Add("closed " + byError);
            throw new InvalidOperationException("close handler broke");
        });
        c.AsyncConnect();
        var got = new List<string>();
        // Three entries: the connected report, the close report and the failed quest. The last two
        // race, so they are sorted before being compared.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(seen.TryTake(out var s, Patience), "only " + string.Join(", ", got));
            got.Add(s);
        }
        // The handler's quest was never sent: it fails as the connection closes (its callback runs on the pool).
        Assert.Equal("connected True", got[0]);
        Assert.Equal(["closed False", "code " + Kvrn.ErrorCode.KVRN_EC_CORE_CONNECTION_CLOSED], got.Skip(1).Order());
        Assert.Empty(gate.quests);
        Assert.Equal(TCPClient.ClientStatus.Closed, c.Status);
        Assert.Equal(0, engine.ConnectionCount);
        // The handler adds its entry before it throws, so the record of the exception may appear a
        // little after the entries already taken; hence the polling.
        Assert.True(SpinWait.SpinUntil(() => recorder.Snapshot().Contains("Close event exception. Remote endpoint: " + gate.Endpoint + ". | close handler broke"), Patience));
    }

    [Fact]
    public void An_engine_that_keeps_its_queue_never_keeps_the_process_alive_yet_its_close_runs_the_queue_first()
    {
        // The game's engine: its tasks still run when it closes, on workers that never hold the process open.
        var keeping = new ClientEngine(new ClientEngineConfig { dropTasksOnExit = false }, clock);
        using var release = new ManualResetEventSlim();
        bool? background = null;
        int ran = 0;
        // This task holds its worker until release is set, so the engine is certain to have work
        // running when Close is called.
        Assert.True(keeping.RunTask(() => { background = Thread.CurrentThread.IsBackground; release.Wait(); }));
        for (int i = 0; i < 3; i++) Assert.True(keeping.RunTask(() => Interlocked.Increment(ref ran)));
        // Close is expected to block until the tasks are done, so it runs on a thread of its own
        // while this one checks it and then releases the task.
        var closing = new Thread(keeping.Close);
        closing.Start();
        Assert.False(closing.Join(TimeSpan.FromMilliseconds(200)), "the close returned with a task still running");
        release.Set();
        Assert.True(closing.Join(Patience));
        // Once Close has returned, the three counting tasks must have run. With dropTasksOnExit
        // set to false they may not be discarded.
        Assert.Equal((true, 3), (background, Volatile.Read(ref ran)));
        Assert.False(keeping.RunTask(() => { }));
    }

    [Fact]
    public void The_engine_clock_reads_seconds_milliseconds_and_microseconds_since_1970()
    {
        // A tick is 100 nanoseconds, so 4567 ticks are 456.7 microseconds on top of the 123
        // milliseconds. The expected microseconds end in 123_456, with the 0.7 dropped.
        clock.SetUtcNow(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123).AddTicks(4_567));
        Assert.Equal(1_700_000_000L, engine.GetCurrentSeconds());
        Assert.Equal(1_700_000_000_123L, engine.GetCurrentMilliseconds());
        Assert.Equal(1_700_000_000_123_456L, engine.GetCurrentMicroseconds());   // the fraction of a microsecond is cut
    }

    [Fact]
    public void Tied_to_the_game_the_engine_closes_when_the_application_quits_and_its_monitor_follows_pause_and_focus()
    {
        var host = new Solvane.Engine.Hosting.HeadlessHost();
        using var entered = host.Engine.Services.Enter();
        var open = Connected();
        engine.PlatformInit(host.Engine);
        engine.PlatformInit(host.Engine);   // once: a second call adds nothing
        host.Step();

        var monitor = ConnectionMonitor.GetInstance(host.Engine);
        // The starting state is not paused, focused and therefore not in the background.
        Assert.Equal((false, true, false), (monitor.IsPause, monitor.IsFocus, monitor.IsBackground));
        host.Engine.App.NotifyPause(true);
        Assert.False(monitor.IsBackground);   // paused but still focused
        host.Engine.App.NotifyFocus(false);
        // Background needs both conditions, paused and without focus; losing either one ends it,
        // as the unpause below shows while focus is still missing.
        Assert.True(monitor.IsBackground);
        host.Engine.App.NotifyPause(false);
        Assert.False(monitor.IsBackground);

        // Nothing here calls Close; the engine must close through the quit notice it was tied to
        // by PlatformInit.
        host.Engine.App.NotifyQuitting();
        Assert.True(engine.IsClosed);
        Assert.False(open.IsConnected());
        Assert.False(engine.RunTask(() => { }));
    }

    sealed class Handlers(Dictionary<string, QuestProcessDelegate> map) : IQuestProcessor
    {
        /// <summary>
        /// A method missing from the map gives null, which the client turns into the unknown method
        /// answer.
        /// </summary>
        public QuestProcessDelegate? GetQuestProcessDelegate(string method) => map.GetValueOrDefault(method);
    }

    [Fact]
    public void Server_quests_are_answered_by_their_handler_or_with_the_errors_of_the_dispatch_table()
    {
        var c = Connected(new Handlers(new()
        {
            ["echo"] = (_, _, q) => Echo(q),
            ["throws"] = (_, _, _) => throw new InvalidOperationException("handler broke"),
            ["silent"] = (_, _, _) => null,
        }));
        // Pushes one quest and takes its answer before the next is pushed, so answers cannot be
        // mixed up although their sequence numbers are not compared.
        Answer Push(string method)
        {
            gate.Push(new Quest(method));
            return gate.NextAnswer();
        }

        Assert.False(Push("echo").IsException());
        Assert.Equal((Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_METHOD, "This method is not supported by client."), Code(Push("nobody")));
        Assert.Equal(Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_ERROR, Push("throws").ErrorCode());
        Assert.Equal((Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_ERROR, "Two way quest silent lose an answer."), Code(Push("silent")));

        // Changes the processor on the open connection. The same "echo" that succeeded above must
        // now be refused.
        c.SetQuestProcessor(null);
        Assert.Equal((Kvrn.ErrorCode.KVRN_EC_CORE_INVALID_PACKAGE, "Client without quest processor."), Code(Push("echo")));
    }

    static (int, string) Code(Answer a) => (a.ErrorCode(), a.Ex());

    [Fact]
    public void An_answer_taken_over_is_sent_once_fails_on_a_closed_connection_and_one_given_up_says_so()
    {
        var handles = new BlockingCollection<AsyncAnswer>();
        var c = Connected(new Handlers(new()
        {
            ["later"] = (_, _, _) =>
            {
                // Taking the handle moves the duty to answer from the handler to its holder. The
                // null returned below is therefore no lost answer, unlike in the "silent" handler
                // of the previous test.
                handles.Add(AsyncAnswer.Create()!);
                Assert.Null(AsyncAnswer.Create()); // taken already
                return null;
            },
            ["forgotten"] = (_, _, _) =>
            {
                Assert.NotNull(AsyncAnswer.Create());
                return null;
            },
        }));
        // No server quest is being handled on this thread, so there is nothing to answer and the
        // call returns false.
        Assert.False(AdvanceAnswer.SendAnswer(new Answer(1))); // outside a handler

        gate.Push(new Quest("later"));
        Assert.True(handles.TryTake(out var sent, Patience));
        Assert.True(sent!.SendAnswer(new Answer(0)));
        // The handle is used up by its first send, so a second one is refused and no second answer
        // goes out.
        Assert.False(sent.SendAnswer(new Answer(0)));
        Assert.False(gate.NextAnswer().IsException());

        gate.Push(new Quest("later"));
        Assert.True(handles.TryTake(out var dropped, Patience));
        // Giving the handle up unsent makes the client answer with an error, so the server is not
        // left waiting.
        dropped!.Dispose();
        Assert.Equal((Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_ERROR, "No answer created by logic."), Code(gate.NextAnswer()));

        // A handle the handler drops without giving it up answers the same once it is collected.
        gate.Push(new Quest("forgotten"));
        Answer? forgotten = null;
        // One collection may come too early, while the handler's frame still refers to the handle,
        // so collecting is repeated, with up to 50 ms for the answer each time.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return gate.answers.TryTake(out forgotten, 50);
        }, Patience), "the dropped handle never answered");
        Assert.Equal((Kvrn.ErrorCode.KVRN_EC_CORE_UNKNOWN_ERROR, "No answer created by logic."), Code(forgotten!));

        gate.Push(new Quest("later"));
        Assert.True(handles.TryTake(out var late, Patience));
        // The handle outlives its connection here; sending through it must return false and leave
        // a record, not throw.
        c.Close();
        Assert.False(late!.SendAnswer(new Answer(0)));
        Assert.Contains("Send answer on closed connection.", recorder.Snapshot());
    }

    /// <summary>Runs a blocking call on a thread of its own; its result arrives in the collection.</summary>
    static BlockingCollection<T> Background<T>(Func<T> call)
    {
        var result = new BlockingCollection<T>();
        // A background thread, so a call that never returns fails its test without keeping the
        // test process alive.
        new Thread(() => result.Add(call())) { IsBackground = true }.Start();
        return result;
    }

    /// <summary>
    /// Builds the answer from the quest, which ties it to that quest, and copies each payload
    /// entry. It serves both as the gate's answerer and inside a client handler.
    /// </summary>
    static Answer Echo(Quest q)
    {
        var a = new Answer(q);
        foreach (var (k, v) in q.payload) a.Param((string)k, v);
        return a;
    }

    static Quest Q(string method, params (string key, object? value)[] pairs)
    {
        var q = new Quest(method);
        foreach (var (k, v) in pairs) q.Param(k, v);
        return q;
    }
}
