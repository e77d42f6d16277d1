using System.Data;
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Solvane.Server;

/// <summary>
/// The server's tables on a PostgreSQL server, which several game servers share: they answer as one because
/// everything a call checks or changes is in the database. Every write is one transaction; where two calls (on one
/// server or two) could race for one row, the statement decides by a key or a condition on the row (an insert that
/// does nothing on conflict, an update of an order only while it is open), and a transaction that lost on a key or
/// in a deadlock is rolled back and run again. Connections come from Npgsql's pool.
/// </summary>
public sealed class PostgresServerDatabase : IServerDatabase
{
    /// <summary>How often a write that lost a race is run again before the call fails.</summary>
    const int kAttempts = 8;
    public const int kDefaultPoolSize = 30;
    /// <summary>The pool the calls use: while the tables are brought up to date at open, one whose statements may take long.</summary>
    NpgsqlDataSource mSource;
    readonly NpgsqlDataSource mCallSource;
    readonly NpgsqlDataSource mListenSource;
    bool mDisposed;

    public string where { get; }
    public ServerSchema.Dialect dialect => ServerSchema.Dialect.Postgres;
    public DatabaseHealth health { get; }

    /// <summary>
    /// How long a connection may take to open, in seconds: well under a game's own wait for a reply (30 s), so a
    /// database cut off fails a call quickly, and a call does not hold the pool while it waits.
    /// </summary>
    public const int kConnectTimeoutSeconds = 3;
    /// <summary>
    /// How long one statement may run, in seconds: the server's statements take milliseconds, but a crowd waiting for one
    /// row (the service's shared counts) queues for seconds.
    /// </summary>
    public const int kCommandTimeoutSeconds = 10;
    /// <summary>How often the database is tried while it is away: it answers again within about this of its return.</summary>
    static readonly TimeSpan kProbeEvery = TimeSpan.FromMilliseconds(300);
    readonly NpgsqlDataSource mProbeSource;
    readonly NpgsqlDataSource mCheckSource;
    readonly TimeProvider mTime;
    int mProbing;
    ITimer? mProbe;

    PostgresServerDatabase(NpgsqlConnectionStringBuilder b, string where, TimeProvider time, ILoggerFactory loggers)
    {
        mSlots = new SemaphoreSlim(Math.Max(1, b.MaxPoolSize));
        mTime = time;
        health = new DatabaseHealth(time, loggers.CreateLogger<DatabaseHealth>());
        mCallSource = NpgsqlDataSource.Create(b);
        // An upgrade of a large database (a new index) takes longer than any call's statement.
        mSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(b.ConnectionString) { CommandTimeout = Math.Max(b.CommandTimeout, 600) });
        // The probe opens a connection of its own each time, with the shortest wait: one attempt that its drop
        // outlived does not keep the next from seeing the database back.
        // It waits for no answer to the cancel of its own statement: on a dead link none comes.
        mProbeSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(b.ConnectionString)
        { Pooling = false, Timeout = 1, CommandTimeout = 1, CancellationTimeout = -1 });
        // The link check before the database is turned away gives a connection as long as the pool's does, so a
        // crowd that makes connections slow to open is not taken for a dead link.
        mCheckSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(b.ConnectionString)
        { Pooling = false, Timeout = kConnectTimeoutSeconds, CommandTimeout = 2, CancellationTimeout = -1 });
        // The push relay's listening connection is held for the server's life: outside the pool, kept alive.
        var listen = new NpgsqlConnectionStringBuilder(b.ConnectionString) { Pooling = false, KeepAlive = 30 };
        mListenSource = NpgsqlDataSource.Create(listen);
        this.where = where;
        mStallWatch = time.CreateTimer(_ => WatchStalls(), null, kStallAfter / 3, kStallAfter / 3);
    }

    /// <summary>A connection of its own for LISTEN (the push relay), outside the pool.</summary>
    internal async Task<NpgsqlConnection> OpenListenerAsync(CancellationToken ct) =>
        await mListenSource.OpenConnectionAsync(ct).ConfigureAwait(false);

    /// <summary>Whether <paramref name="store"/> names a PostgreSQL database (a postgres:// address or Npgsql's Host=... form).</summary>
    public static bool Names(string store) =>
        store.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || store.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || store.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads <c>postgres://user[:password]@host[:port]/database[?option=value&amp;...]</c> (options as Npgsql names them, for
    /// example <c>sslmode=require</c>) or Npgsql's own <c>Host=...;Database=...</c> form. A password left out comes from
    /// <c>PGPASSWORD</c> or the user's <c>.pgpass</c>, as with PostgreSQL's own tools.
    /// </summary>
    public static NpgsqlConnectionStringBuilder ParseAddress(string store)
    {
        if (!store.Contains("://", StringComparison.Ordinal))
        {
            try { return new NpgsqlConnectionStringBuilder(store); }
            catch (ArgumentException e) { throw new ArgumentException($"not a PostgreSQL connection string: {e.Message}", nameof(store)); }
        }
        if (!Uri.TryCreate(store, UriKind.Absolute, out var uri) || uri.Scheme is not ("postgres" or "postgresql") || uri.Host.Length == 0)
            throw new ArgumentException("not a PostgreSQL address (postgres://user@host:port/database)", nameof(store));
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host, Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port };
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) b.Database = database;
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            b.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) b.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]), value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            try { b[key] = value; }
            catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
            {
                throw new ArgumentException($"not a PostgreSQL option: '{key}'", nameof(store));
            }
        }
        return b;
    }

    /// <summary>Host, port and database of <paramref name="b"/>, for messages (never the password).</summary>
    static string Describe(NpgsqlConnectionStringBuilder b) => $"postgres://{b.Host}:{b.Port}/{b.Database ?? b.Username}";

    /// <summary>
    /// Connects to the database <paramref name="store"/> names and brings its tables up to date; throws
    /// <see cref="ServerStorageException"/> when it cannot be reached or used, and <see cref="ArgumentException"/> for an
    /// address that is not one.
    /// </summary>
    public static PostgresServerDatabase Open(string store, TimeProvider? time = null, ILoggerFactory? loggers = null)
    {
        var b = ParseAddress(store);
        // A call holds one connection at a time, for a moment. 30 a server keeps three servers within PostgreSQL's default
        // of 100 connections; an address can ask for another number (MaxPoolSize=N).
        if (!store.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !store.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            b.MaxPoolSize = kDefaultPoolSize;
        b.ApplicationName ??= "Solvane.Server";
        if (!Sets(store, "Timeout")) b.Timeout = kConnectTimeoutSeconds;
        if (!Sets(store, "Command Timeout", "CommandTimeout")) b.CommandTimeout = kCommandTimeoutSeconds;
        // A statement that timed out asks the server to cancel it, and waits for that a second at most: on a link that
        // drops everything, the answer never comes.
        if (!Sets(store, "Cancellation Timeout", "CancellationTimeout")) b.CancellationTimeout = 1000;
        // A pooled connection whose peer went silent is found out by the system too, not only by the next statement.
        if (!Sets(store, "Keepalive")) b.KeepAlive = 15;
        var db = new PostgresServerDatabase(b, Describe(b), time ?? TimeProvider.System, loggers ?? ServerLog.fallback);
        try
        {
            ServerSchema.Migrate(db, time ?? TimeProvider.System);
            var setup = db.mSource;
            db.mSource = db.mCallSource;
            setup.Dispose();
            return db;
        }
        catch (Exception e) when (e is DatabaseUnavailableException or NpgsqlException or TimeoutException or System.Net.Sockets.SocketException)
        {
            db.Dispose();
            if (e is DatabaseUnavailableException { InnerException: { } cause }) e = cause;
            throw new ServerStorageException($"the game server cannot use its database {db.where}: {Reason(e)}", e);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Whether the address sets one of <paramref name="options"/> itself (then its own value holds).</summary>
    static bool Sets(string store, params string[] options) =>
        options.Any(o => System.Text.RegularExpressions.Regex.IsMatch(store, @"(^|[;?&\s])" + System.Text.RegularExpressions.Regex.Escape(o) + @"\s*=",
            System.Text.RegularExpressions.RegexOptions.IgnoreCase | System.Text.RegularExpressions.RegexOptions.CultureInvariant));

    /// <summary>
    /// How long a call waits for one of the pool's connections while every one is in use (a crowd): the pool's own wait
    /// is the time a connection may take to open, which a crowd's wait would exceed.
    /// </summary>
    static readonly TimeSpan kSlotWait = TimeSpan.FromSeconds(15);
    /// <summary>The pool's connections, taken by a call before it opens one: calls wait here, not inside the pool.</summary>
    readonly SemaphoreSlim mSlots;
    /// <summary>Cancelled when the database goes away: the calls waiting for a connection are answered at once.</summary>
    CancellationTokenSource mAwayNow = new();

    readonly struct Slot(SemaphoreSlim slots) : IDisposable
    {
        public void Dispose() => slots.Release();
    }

    /// <summary>One of the pool's connections for this call; a wait the database's going away cuts short.</summary>
    Slot TakeSlot()
    {
        bool taken;
        try { taken = mSlots.Wait(kSlotWait, Volatile.Read(ref mAwayNow).Token); }
        catch (OperationCanceledException) { throw new DatabaseUnavailableException(health.awayReason ?? DatabaseHealth.kUnreachable); }
        if (!taken) throw new DatabaseUnavailableException("the server's database is busy");
        if (health.awayReason is { } why)
        {
            mSlots.Release();
            throw new DatabaseUnavailableException(why);
        }
        return new Slot(mSlots);
    }

    /// <summary>Refuses at once while the database is away: no call waits for a connection that cannot come.</summary>
    void ThrowIfAway()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (health.awayReason is { } why) throw new DatabaseUnavailableException(why);
    }

    /// <summary>
    /// A failure that says the database is away turns it away (and starts trying it) and is answered as
    /// <see cref="DatabaseUnavailableException"/>; null for any other failure, which goes on as it is.
    /// </summary>
    Exception? Away(Exception e)
    {
        if (e is DatabaseUnavailableException) return null;
        // A statement that ran out of time: on a database that answers a connection of its own (a crowd waiting for
        // one row) only this call is told to try again and the others go on; on a dead link the database is away.
        if (e is TimeoutException or NpgsqlException { InnerException: TimeoutException })
        {
            if (LinkDown() is { } down)
            {
                TurnAway(DatabaseHealth.kUnreachable, down);
                return new DatabaseUnavailableException(DatabaseHealth.kUnreachable, e);
            }
            return new DatabaseUnavailableException(kBusy, e);
        }
        if (DatabaseHealth.Unavailable(e) is not { } why) return null;
        TurnAway(why, e);
        return new DatabaseUnavailableException(why, e);
    }

    const string kBusy = "the server's database is busy";

    /// <summary>
    /// A connection of the pool. One that cannot be opened turns the database away once a connection of the link
    /// check cannot be opened either; a pool slow to open under a crowd fails only this call ("busy").
    /// </summary>
    NpgsqlConnection Connect()
    {
        try { return mSource.OpenConnection(); }
        catch (Exception e) when (DatabaseHealth.Unavailable(e) is { } why)
        {
            if (e is not PostgresException && LinkDown() == null) throw new DatabaseUnavailableException(kBusy, e);
            TurnAway(why, e);
            throw new DatabaseUnavailableException(why, e);
        }
    }

    /// <summary>
    /// How long a statement may run before the link is checked: the server's statements take milliseconds, so one
    /// this slow is a crowd or a dead link, and the check tells which, well within a game's wait for a reply.
    /// </summary>
    static readonly TimeSpan kStallAfter = TimeSpan.FromSeconds(1.5);
    readonly ITimer mStallWatch;
    /// <summary>When each running statement of a call began (the clock's timestamp), by a number of its own.</summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<long, long> mRunning = new();
    long mRunNumber;
    Task<Exception?>? mLinkCheck;

    /// <summary>A call's work while it runs, seen by the stall watch until it ends.</summary>
    readonly struct Running(PostgresServerDatabase db, long number) : IDisposable
    {
        public void Dispose() => db.mRunning.TryRemove(number, out _);
    }

    Running Run()
    {
        long n = Interlocked.Increment(ref mRunNumber);
        mRunning[n] = mTime.GetTimestamp();
        return new Running(this, n);
    }

    /// <summary>A call running past <see cref="kStallAfter"/> has the link checked; a dead one turns the database away.</summary>
    void WatchStalls()
    {
        if (mDisposed || health.away || mRunning.IsEmpty) return;
        long now = mTime.GetTimestamp();
        if (!mRunning.Values.Any(started => mTime.GetElapsedTime(started, now) >= kStallAfter)) return;
        _ = CheckLink().ContinueWith(t =>
        {
            if (t.Result is { } down) TurnAway(DatabaseHealth.kUnreachable, down);
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>
    /// Whether the database answers a connection of its own (3 s to connect, 2 s for its statement): null when it
    /// does, else why not. Callers at the same moment share one check.
    /// </summary>
    Exception? LinkDown() => CheckLink().GetAwaiter().GetResult();

    Task<Exception?> CheckLink()
    {
        lock (mRunning)
        {
            if (mLinkCheck is not { IsCompleted: false })
                mLinkCheck = Task.Factory.StartNew(TryLink, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            return mLinkCheck;
        }
    }

    Exception? TryLink()
    {
        try
        {
            using var db = mCheckSource.OpenConnection();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT 1;";
            cmd.ExecuteScalar();
            return null;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or System.Net.Sockets.SocketException or ObjectDisposedException)
        {
            return e;
        }
    }

    void TurnAway(string why, Exception e)
    {
        health.Away(why, e);
        lock (mProbeSource)
            if (!mAwayNow.IsCancellationRequested) mAwayNow.Cancel();
        StartProbing();
    }

    void StartProbing()
    {
        lock (mProbeSource)
        {
            if (mDisposed || mProbe != null) return;
            mProbe = mTime.CreateTimer(_ => Probe(), null, kProbeEvery, kProbeEvery);
        }
    }

    /// <summary>One try of the database while it is away (at most two at once); once it answers, calls go on.</summary>
    void Probe()
    {
        if (Interlocked.Increment(ref mProbing) > 2)
        {
            Interlocked.Decrement(ref mProbing);
            return;
        }
        try
        {
            using (var db = mProbeSource.OpenConnection())
            using (var cmd = db.CreateCommand())
            {
                cmd.CommandText = "SELECT 1;";
                cmd.ExecuteScalar();
            }
            lock (mProbeSource)
            {
                if (mProbe == null) return;
                mProbe.Dispose();
                mProbe = null;
            }
            // The pooled connections may have been cut with it: calls start on new ones.
            mSource.Clear();
            lock (mProbeSource)
            {
                // A new source (the spent one is left to the collector: a call may still be reading its token).
                if (mAwayNow.IsCancellationRequested) Volatile.Write(ref mAwayNow, new CancellationTokenSource());
            }
            health.Back();
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or System.Net.Sockets.SocketException or ObjectDisposedException) { }
        finally { Interlocked.Decrement(ref mProbing); }
    }

    static string Reason(Exception e) => e is PostgresException pg ? $"{pg.MessageText} ({pg.SqlState})" : (e.InnerException ?? e).Message;

    public T Read<T>(Func<DbConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (CallTransaction.Of(this) is { } call) return work(call.connection);
        ThrowIfAway();
        try
        {
            return GivenUpWhenAway(_ =>
            {
                using var slot = TakeSlot();
                using var db = Connect();
                return work(db);
            });
        }
        catch (Exception e) when (Away(e) is { } away) { throw away; }
    }

    /// <summary>
    /// A call's transaction on a connection of its own: calls on this server and others run beside each other (several
    /// writers), each race for a row settled as in <see cref="Write{T}"/>. A write inside the call that lost a race
    /// runs again from its savepoint; a call whose commit lost one runs again whole.
    /// </summary>
    public async Task<T> RunCallAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        ThrowIfAway();
        // The call runs on a thread of its own, and its caller is answered as soon as the database goes away: a
        // statement on a dead link is not waited out. A call given up on before its commit never commits; one whose
        // commit has begun is waited for, and its own outcome is the answer.
        var away = Volatile.Read(ref mAwayNow).Token;
        var fate = new CallFate();
        var run = Task.Run(() =>
        {
            try
            {
                using var running = Run();
                return RunCall(work, fate);
            }
            catch (Exception e) when (Away(e) is { } unavailable) { throw unavailable; }
        });
        try { return await run.WaitAsync(away).ConfigureAwait(false); }
        catch (OperationCanceledException) when (away.IsCancellationRequested)
        {
            if (!fate.TryGiveUp()) return await run.ConfigureAwait(false);
            _ = run.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw new DatabaseUnavailableException(health.awayReason ?? DatabaseHealth.kUnreachable);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own and waits for it until the database goes away: then the
    /// caller is answered at once, and the work, given up on before its commit, commits nothing (one whose commit has
    /// begun is waited for, and its own outcome is the answer).
    /// </summary>
    T GivenUpWhenAway<T>(Func<CallFate, T> work)
    {
        var away = Volatile.Read(ref mAwayNow).Token;
        var fate = new CallFate();
        var run = Task.Run(() =>
        {
            using var running = Run();
            return work(fate);
        });
        try { run.Wait(away); }
        catch (AggregateException) { }
        catch (OperationCanceledException) when (fate.TryGiveUp())
        {
            _ = run.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw new DatabaseUnavailableException(health.awayReason ?? DatabaseHealth.kUnreachable);
        }
        catch (OperationCanceledException) { }
        return run.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Whether a call still runs, has begun its commit, or was given up on: its caller gives it up only before the
    /// commit begins, and the commit begins only while it is not given up on, so a caller told "unavailable" is never
    /// answered for a call that was kept.
    /// </summary>
    internal sealed class CallFate
    {
        const int kRunning = 0, kCommitting = 1, kGivenUp = 2;
        int mState;

        /// <summary>Begins the commit: false once the call was given up on (it must then commit nothing).</summary>
        public bool TryCommit() => Interlocked.CompareExchange(ref mState, kCommitting, kRunning) != kGivenUp;

        /// <summary>After a commit that lost a race: the call runs again and may be given up on again.</summary>
        public void Retry() => Interlocked.CompareExchange(ref mState, kRunning, kCommitting);

        /// <summary>Gives the call up: false once its commit has begun (its own outcome then stands).</summary>
        public bool TryGiveUp() => Interlocked.CompareExchange(ref mState, kGivenUp, kRunning) == kRunning
            || Volatile.Read(ref mState) == kGivenUp;
    }

    T RunCall<T>(Func<DbConnection, DbTransaction, T> work, CallFate fate)
    {
        for (int attempt = 1; ; attempt++)
        {
            List<Action>? after;
            T result;
            try
            {
                using var slot = TakeSlot();
                using var db = Connect();
                using var tx = db.BeginTransaction(IsolationLevel.ReadCommitted);
                var call = CallTransaction.Enter(this, db, tx);
                bool committed = false;
                try
                {
                    result = call.Nested(work, LostRaceAgain);
                    if (!fate.TryCommit()) throw new DatabaseUnavailableException(health.awayReason ?? DatabaseHealth.kUnreachable);
                    tx.Commit();
                    committed = true;
                }
                finally { after = call.Leave(committed); }
            }
            catch (PostgresException e) when (LostRace(e) && attempt < kAttempts)
            {
                fate.Retry();
                Thread.Sleep(Random.Shared.Next(1, 4 << Math.Min(attempt, 5)));
                continue;
            }
            CallTransaction.Run(after);
            return result;
        }
    }

    static bool LostRaceAgain(Exception e, int attempt)
    {
        if (e is not PostgresException pg || !LostRace(pg) || attempt >= kAttempts) return false;
        Thread.Sleep(Random.Shared.Next(1, 4 << Math.Min(attempt, 5)));
        return true;
    }

    public T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (CallTransaction.Of(this) is { } call) return call.Nested(work, LostRaceAgain);
        ThrowIfAway();
        try { return GivenUpWhenAway(fate => WriteAlone(work, fate)); }
        catch (Exception e) when (Away(e) is { } away) { throw away; }
    }

    T WriteAlone<T>(Func<DbConnection, DbTransaction, T> work, CallFate fate)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var slot = TakeSlot();
                using var db = Connect();
                using var tx = db.BeginTransaction(IsolationLevel.ReadCommitted);
                var result = work(db, tx);
                if (!fate.TryCommit()) throw new DatabaseUnavailableException(health.awayReason ?? DatabaseHealth.kUnreachable);
                tx.Commit();
                return result;
            }
            catch (PostgresException e) when (LostRace(e) && attempt < kAttempts)
            {
                fate.Retry();
                // Another server's transaction went first: a moment apart, so the two do not meet again at once.
                Thread.Sleep(Random.Shared.Next(1, 4 << Math.Min(attempt, 5)));
            }
        }
    }

    /// <summary>
    /// A transaction that another one beat: a key another call inserted first (run again, the work sees that row and
    /// answers as it does for a row that was there), a deadlock, or a serialization failure.
    /// </summary>
    static bool LostRace(PostgresException e) => e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
        or PostgresErrorCodes.UniqueViolation;

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        mStallWatch.Dispose();
        lock (mProbeSource)
        {
            mProbe?.Dispose();
            mProbe = null;
        }
        if (mSource != mCallSource) mSource.Dispose();
        mCallSource.Dispose();
        mListenSource.Dispose();
        mProbeSource.Dispose();
        mCheckSource.Dispose();
    }
}
