/*
 * Times one request at a time by having each layer it passes stamp a shared Round, published in
 * sNow while the request is under way. Run builds the store over StampedDatabase, starts the
 * server on it, gives the client StampedHandler and subscribes HostingEvents to the web host, then
 * posts and pumps the client on its own thread until the reply is delivered. The stamps come in
 * from several threads; between rounds sNow is null and they are dropped. Kept rounds are copied,
 * and the report takes medians over the copies of the differences in sParts.
 */
using System.Data.Common;
using System.Diagnostics;
using EL;
using GameNet;
using Solvane.Server;
using SolvaneMerge;

namespace Solvane.Bench;

/// <summary>
/// Where a signed heartbeat's round trip goes: <c>Solvane.Bench --heartbeat-parts [rounds]</c> sends heartbeats
/// through the game client and the local server on loopback, one at a time as the round-trip benchmark does, and
/// stamps each on its way with <see cref="Stopwatch.GetTimestamp"/> from the outside only: a handler around the
/// client's connections, the web host's own begin and end of a request, and a database around the server's that
/// stamps the session read, the call's hand-over to the writer, its work and its commit. Prints the median of each
/// part and the thread it ran on; the shipped code carries no stamp of its own.
/// </summary>
public static class HeartbeatParts
{
    /// <summary>
    /// The values index Round's arrays, so Count must stay last: it is their length. Post to
    /// Committed, then Headers, Seen and Delivered form the measured chain; End lies off it, as the
    /// server finishes a request independently of the client reading the reply.
    /// </summary>
    enum Mark { Post, Send, Begin, SessionIn, SessionOut, Enqueued, WorkIn, WorkOut, Committed, Headers, End, Seen, Delivered, Count }

    /// <summary>
    /// Each part starts at the mark where the one before it ends, so within one round the parts add
    /// up exactly to Delivered minus Post. A new mark in the chain has to split a part in two to
    /// keep that.
    /// </summary>
    static readonly (Mark from, Mark to, string name)[] sParts =
    [
        (Mark.Post, Mark.Send, "client: request built, signed and handed to the HTTP stack"),
        (Mark.Send, Mark.Begin, "loopback and the web server, up to the request's first code"),
        (Mark.Begin, Mark.SessionIn, "server: routing and the body read"),
        (Mark.SessionIn, Mark.SessionOut, "server: the session read"),
        (Mark.SessionOut, Mark.Enqueued, "server: the request's signature checked, its envelope parsed"),
        (Mark.Enqueued, Mark.WorkIn, "hand-over to the database writer's thread"),
        (Mark.WorkIn, Mark.WorkOut, "writer: signature noted, reply claimed, call run, reply kept"),
        (Mark.WorkOut, Mark.Committed, "writer: the commit"),
        (Mark.Committed, Mark.Headers, "reply signed and written, loopback, the client's reply headers"),
        (Mark.Headers, Mark.Seen, "client: the reply's body read, seen by the client's thread"),
        (Mark.Seen, Mark.Delivered, "client's thread: reply signature checked, parsed, delivered"),
    ];

    /// <summary>
    /// Managed thread ids are positive, so -1 cannot be mistaken for one.
    /// </summary>
    const int kWriter = -1;

    sealed class Round
    {
        public readonly long[] at = new long[(int)Mark.Count];
        public readonly int[] thread = new int[(int)Mark.Count];
        /// <summary>
        /// Takes no lock: each mark has a slot of its own, and a mark stamped twice in a round
        /// keeps the later time.
        /// </summary>
        public void Stamp(Mark m)
        {
            // The clock is read before the thread is looked up, so the cost of that lookup falls
            // into the part that follows.
            at[(int)m] = Stopwatch.GetTimestamp();
            // The database's writer by its name; every other thread by its id.
            thread[(int)m] = Thread.CurrentThread.Name == SqliteServerDatabase.kWriterName ? kWriter : Environment.CurrentManagedThreadId;
        }
        /// <summary>
        /// Only the times go back to zero; a thread entry stays until its mark is stamped again.
        /// </summary>
        public void Clear() => Array.Clear(at);
    }

    /// <summary>
    /// Written by Run's thread and read by the server's and the connections' threads, hence the
    /// volatile access on both sides.
    /// </summary>
    static Round? sNow;

    static void Stamp(Mark m) => Volatile.Read(ref sNow)?.Stamp(m);

    /// <summary>The server's database, stamped on the way: the reads outside a call, and each call's hand-over, work and commit.</summary>
    sealed class StampedDatabase(IServerDatabase inner) : IServerDatabase
    {
        public string where => inner.where;
        public ServerSchema.Dialect dialect => inner.dialect;
        public DatabaseHealth health => inner.health;
        public void Dispose() => inner.Dispose();
        /// <summary>
        /// Passed on without stamps, so work that comes this way shows up only inside whichever
        /// part surrounds it.
        /// </summary>
        public T Write<T>(Func<DbConnection, DbTransaction, T> work) => inner.Write(work);

        public T Read<T>(Func<DbConnection, T> work) => Stamped(work, inner.Read);
        public T ReadRow<T>(Func<DbConnection, T> work) => Stamped(work, inner.ReadRow);

        T Stamped<T>(Func<DbConnection, T> work, Func<Func<DbConnection, T>, T> read)
        {
            // A read made inside a running call belongs to the writer's work; stamping it would
            // overwrite the session read's two marks.
            if (CallTransaction.Of(inner) != null) return read(work);
            Stamp(Mark.SessionIn);
            var r = read(work);
            Stamp(Mark.SessionOut);
            return r;
        }

        /// <summary>
        /// Enqueued is stamped on the caller's thread before the hand-over, WorkIn and WorkOut
        /// inside the delegate on the thread that runs it. The gap from WorkOut to the task's
        /// completion is what gets reported as the commit.
        /// </summary>
        public Task<T> RunCallAsync<T>(Func<DbConnection, DbTransaction, T> work)
        {
            Stamp(Mark.Enqueued);
            var task = inner.RunCallAsync((c, tx) =>
            {
                Stamp(Mark.WorkIn);
                var r = work(c, tx);
                Stamp(Mark.WorkOut);
                return r;
            });
            // Registered before the server awaits it: runs first, on the thread that completes the call.
            task.ContinueWith(static _ => Stamp(Mark.Committed), TaskContinuationOptions.ExecuteSynchronously);
            return task;
        }
    }

    sealed class StampedHandler(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // The inner handler returns once the reply's headers are in, with the body still to be
            // read, so the body's time counts towards Seen and not towards Headers.
            Stamp(Mark.Send);
            var reply = await base.SendAsync(request, token).ConfigureAwait(false);
            Stamp(Mark.Headers);
            return reply;
        }
    }

    sealed class HostingEvents : IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>, IDisposable
    {
        readonly List<IDisposable> mSubscriptions = [];
        public void OnNext(DiagnosticListener listener)
        {
            // The name filter leaves the host's other diagnostic events switched off for this
            // subscription, so they add no work to the timed request. The lock guards the list
            // against a listener announced on another thread.
            if (listener.Name == "Microsoft.AspNetCore")
                lock (mSubscriptions) mSubscriptions.Add(listener.Subscribe(this, static name => name is "Microsoft.AspNetCore.Hosting.BeginRequest" or "Microsoft.AspNetCore.Hosting.EndRequest"));
        }
        public void OnNext(KeyValuePair<string, object?> e)
        {
            if (e.Key == "Microsoft.AspNetCore.Hosting.BeginRequest") Stamp(Mark.Begin);
            else if (e.Key == "Microsoft.AspNetCore.Hosting.EndRequest") Stamp(Mark.End);
        }
        public void OnCompleted() { }
        public void OnError(Exception error) { }
        public void Dispose() { lock (mSubscriptions) foreach (var s in mSubscriptions) s.Dispose(); }
    }

    /// <summary>
    /// Needs at least one round, as the report takes the client's thread from the first one kept.
    /// Returns 0 once the report is printed and throws if a heartbeat is refused.
    /// </summary>
    public static int Run(int rounds)
    {
        // Disposed in reverse order: the subscription to new listeners ends first, so none is
        // added while the collected ones are being disposed.
        using var events = new HostingEvents();
        using var all = DiagnosticListener.AllListeners.Subscribe(events);
        string dir = Path.Combine(Path.GetTempPath(), "solvane-bench-parts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var store = new GameServerStore(new StampedDatabase(SqliteServerDatabase.Open(dir)));
        var server = GameServer.Start(new GameServerOptions { dataDir = dir, store = store });
        var dispatcher = new ThreadDispatcher(TimeProvider.System);
        var http = new HttpConnections();
        using var stamped = new StampedHandler(http.handler);
        var client = new HttpGameClientMainThread(new HttpGameClientEnvironment { dispatcher = dispatcher, settings = new AppSettings(), handler = stamped });
        client.InitWithConfig(new AppSettings.HttpClientConfig { urlRoot = server.url });
        var session = server.IssueSession("bench");
        client.SetSession(session.token, session.signKey);
        var req = new HeartbeatReq();
        NetResponse? got = null;
        Action<NetResponse> onResponse = r => { Stamp(Mark.Delivered); got = r; };
        dispatcher.BindToCurrentThread();

        var round = new Round();
        var kept = new List<long[]>(rounds);
        var threads = new List<int[]>(rounds);
        long totalTicks = 0;
        // Warm-up: the server's and the client's hot code compiled again, optimised, before anything is kept.
        var warmUntil = Stopwatch.GetTimestamp() + 20 * Stopwatch.Frequency;
        while (kept.Count < rounds)
        {
            // Decided before the request is posted, so a round that begins in the warm-up is
            // discarded even if it ends after it.
            bool keep = Stopwatch.GetTimestamp() >= warmUntil;
            round.Clear();
            Volatile.Write(ref sNow, round);
            got = null;
            round.Stamp(Mark.Post);
            client.RequestPost("msg.HeartbeatReq", true, onResponse, req, 0);
            var spin = new SpinWait();
            bool seen = false;
            while (got == null)
            {
                // Checked ahead of Update and Execute, so that a reply already complete is stamped
                // before this pass can deliver it; the flag keeps the first sighting.
                if (!seen && client.head?.response is { isDone: true })
                {
                    seen = true;
                    round.Stamp(Mark.Seen);
                }
                client.Update(0.016f);
                dispatcher.Execute();
                // The -1 rules out Sleep(1), which would add a millisecond or more to parts
                // measured in microseconds; the loop still yields to other threads.
                spin.SpinOnce(sleep1Threshold: -1);
            }
            Volatile.Write(ref sNow, null);
            if (got.errCode != 0) throw new InvalidOperationException($"the heartbeat was refused: {got.errCode}");
            if (!keep) continue;
            totalTicks += round.at[(int)Mark.Delivered] - round.at[(int)Mark.Post];
            // Cloned because the same Round is cleared and filled again for the next request.
            kept.Add((long[])round.at.Clone());
            threads.Add((int[])round.thread.Clone());
        }

        Console.WriteLine($"signed heartbeat, {kept.Count} rounds after a 20 s warm-up (median of each part, in µs; threads: c client, " +
            "p pool, w writer):");
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        double Median(Func<long[], long> of)
        {
            // With an even count this is the upper of the two middle values: of 4 rounds it takes
            // the third smallest.
            var v = kept.Select(of).Order().ToArray();
            return Us(v[v.Length / 2]);
        }
        int clientThread = threads[0][(int)Mark.Post];
        // The share of rounds in which a mark was stamped on each kind of thread; whatever is
        // neither the posting thread nor the writer counts as p. Percentages are cut to whole
        // numbers, so 1 of 3 on the client and 2 on the pool print as c33% p66%.
        string Where(Mark m)
        {
            var on = threads.Select(t => t[(int)m]).ToArray();
            int c = on.Count(t => t == clientThread), w = on.Count(t => t == kWriter);
            int p = on.Length - c - w;
            return (c > 0 ? $"c{100 * c / on.Length}% " : "") + (w > 0 ? $"w{100 * w / on.Length}% " : "") + (p > 0 ? $"p{100 * p / on.Length}%" : "");
        }
        double sum = 0;
        foreach (var (from, to, name) in sParts)
        {
            double m = Median(a => a[(int)to] - a[(int)from]);
            // Medians do not add up as single rounds do, so this sum may differ from the median of
            // the whole round trip printed below it.
            sum += m;
            Console.WriteLine($"  {m,7:F1}  {name}  [ends on {Where(to).Trim()}]");
        }
        Console.WriteLine($"  {sum,7:F1}  sum of the parts' medians");
        Console.WriteLine($"  {Median(a => a[(int)Mark.Delivered] - a[(int)Mark.Post]),7:F1}  whole round trip, median (mean {Us(totalTicks) / kept.Count:F1})");
        Console.WriteLine($"  {Median(a => a[(int)Mark.End] - a[(int)Mark.Committed]),7:F1}  (the commit to the web host's end of the request)");

        // The passes that need no other thread, timed alone on this one: a signature and the reply's parse.
        var body = new byte[120];
        Random.Shared.NextBytes(body);
        var codec = new ProtobufCodecBin();
        var reply = new netutils.RawPacket { Version = 1, SequenceID = 7 }.ToByteArrayOf();
        double sign = TimeAlone(() => netutils.RequestSigning.SignRequest(session.signKey, "/api/v1/auto/msg.HeartbeatReq", session.token, 1_700_000_000_000, body));
        double parse = TimeAlone(() => codec.UnmarshalFromByteString<netutils.RawPacket>(reply));
        // sNow is null by now, so any stamp this read reaches in the database wrapper is dropped.
        double read = TimeAlone(() => store.FindSession(session.token));
        Console.WriteLine($"  alone: one signature pass {sign:F2} µs (four a round trip), the reply's parse {parse:F2} µs, the session read {read:F2} µs");

        dispatcher.BindToCurrentThread();
        client.Close();
        http.Dispose();
        server.Dispose();
        store.Dispose();
        // The folder goes last, after the server and store that use it; if a file is still held,
        // it is left in the temp folder and the report stands.
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    static byte[] ToByteArrayOf(this Google.Protobuf.IMessage m) => Google.Protobuf.MessageExtensions.ToByteArray(m);

    /// <summary>
    /// Runs the pass 20,000 times unmeasured to warm it, then times nine batches of 10,000 and
    /// returns the median batch in microseconds per pass: a batch of 25 ms gives 2.5. The median
    /// keeps a batch disturbed by other load from shifting the result.
    /// </summary>
    static double TimeAlone(Action pass)
    {
        for (int i = 0; i < 20_000; i++) pass();
        var runs = new double[9];
        for (int r = 0; r < runs.Length; r++)
        {
            long t = Stopwatch.GetTimestamp();
            for (int i = 0; i < 10_000; i++) pass();
            runs[r] = (Stopwatch.GetTimestamp() - t) * 1e6 / Stopwatch.Frequency / 10_000;
        }
        Array.Sort(runs);
        return runs[runs.Length / 2];
    }
}
