using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Solvane.Server;

/// <summary>
/// Files and folders of the server's own: the owner's only (0600 and 0700), whatever the umask the server was started
/// with, since what players upload is theirs and the database holds every player's secrets.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode kFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode kFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes <paramref name="dir"/> (and the folders above it that are missing) and sets it to the owner's only.</summary>
    public static void Folder(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(dir);
            return;
        }
        Directory.CreateDirectory(dir, kFolder);
        // The umask may have taken bits away, never added them; a folder that was there keeps its mode otherwise.
        if (File.GetUnixFileMode(dir) != kFolder) File.SetUnixFileMode(dir, kFolder);
    }
}

/// <summary>Why the server's database cannot be used; the message is meant for the person who runs the server.</summary>
public sealed class ServerStorageException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// The server's embedded database, one SQLite file (write-ahead log) in its data folder, the one a desktop game
/// starts: every store of the server keeps its tables here, so a call's change and its reply commit in one
/// transaction. One server process at a time uses a file. Connections come from a pool and
/// wait for each other inside SQLite (no fixed back-off steps); one connection stays open for the server's
/// life so the write-ahead log is never torn down between calls. The folder and the files are the owner's
/// only. A file that is not a sound database, or one the server may not write, refuses the start with a
/// message that says which file and why; a damaged file is kept aside under a time-stamped name first.
/// Files of the separate stores of earlier versions are moved in on first open.
/// </summary>
public sealed class SqliteServerDatabase : IServerDatabase
{
    public const string kFileName = "gameserver.db";
    /// <summary>"SOLV" in the file header: a database of this server, not any SQLite file.</summary>
    public const long kApplicationId = 0x534F4C56;
    static readonly string[] sSideFiles = ["-wal", "-shm"];
    /// <summary>The separate store files of earlier versions, moved into this one on open.</summary>
    static readonly string[] sFormerFiles = ["social.db", "payments.db", "giftcodes.db", "prizeorders.db", "account_removal.db"];
    const UnixFileMode kOwnerFile = OwnerOnly.kFile;

    readonly string mConnection;
    /// <summary>The one writer's connection, set up once and open for the server's life (it keeps the write-ahead log too).</summary>
    readonly SqliteConnection mKeeper;
    /// <summary>Writes wait here, in order, for the writer's thread; it takes all that wait into one transaction.</summary>
    readonly System.Collections.Concurrent.BlockingCollection<WriteJob> mQueue = new();
    Thread? mWriterThread;
    /// <summary>Held by whoever writes a batch now: the writer's thread, or a caller that found it idle.</summary>
    readonly object mWriting = new();
    /// <summary>Set under <see cref="mWriting"/> once the writer stopped: no batch runs after.</summary>
    bool mStopped;
    /// <summary>The database whose batch this thread is writing now, if any.</summary>
    [ThreadStatic] static SqliteServerDatabase? tWriting;
    readonly List<WriteJob> mBatch = new(kMaxBatch);
    readonly FileInfo mLog;
    /// <summary>Writes in the queue or taken from it by the writer's thread and not yet in a batch.</summary>
    int mQueued;
    bool mDisposed;
    /// <summary>The most writes one transaction takes.</summary>
    const int kMaxBatch = 128;

    public string path { get; }
    public string dataDir { get; }
    public string where => path;
    public DatabaseHealth health { get; }
    public ServerSchema.Dialect dialect => ServerSchema.Dialect.Sqlite;

    readonly ILogger<SqliteServerDatabase> mLogger;

    SqliteServerDatabase(string dataDir, string path, SqliteConnection keeper, string connection, TimeProvider time, ILoggerFactory loggers)
    {
        health = new DatabaseHealth(time, loggers.CreateLogger<DatabaseHealth>());
        mLogger = loggers.CreateLogger<SqliteServerDatabase>();
        this.dataDir = dataDir;
        this.path = path;
        mLog = new FileInfo(path + "-wal");
        mKeeper = keeper;
        mConnection = connection;
    }

    /// <summary>
    /// Opens (or makes) the database in <paramref name="dataDir"/>, telling the operator through <paramref name="loggers"/>
    /// (<see cref="ServerLog.fallback"/> for a database opened on its own); throws <see cref="ServerStorageException"/>
    /// when it cannot be used.
    /// </summary>
    public static SqliteServerDatabase Open(string dataDir, TimeProvider? time = null, ILoggerFactory? loggers = null)
    {
        dataDir = Path.GetFullPath(dataDir);
        MakeOwnerOnlyFolder(dataDir);
        string path = Path.Combine(dataDir, kFileName);
        if (!File.Exists(path))
        {
            // Made empty with the owner's mode first: SQLite gives its side files the mode of the database.
            try
            {
                var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows()) create.UnixCreateMode = kOwnerFile;
                using (new FileStream(path, create)) { }
            }
            catch (UnauthorizedAccessException e) { throw new ServerStorageException($"the game server cannot make its database in {dataDir}: the folder is not writable", e); }
        }
        RestrictFile(path);
        if (!CanWrite(path))
            throw new ServerStorageException($"the game server's database {path} is read-only; make it writable by this user (or move it away to start a new one)");
        string connection = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = true }.ToString();
        SqliteConnection keeper;
        try
        {
            keeper = new SqliteConnection(connection);
            keeper.Open();
            Prepare(keeper);
            string check = Scalar(keeper, "PRAGMA quick_check;") as string ?? "no result";
            if (check != "ok") throw new SqliteException($"integrity check failed: {check}", 11);
            long appId = (long)(Scalar(keeper, "PRAGMA application_id;") ?? 0L);
            long objects = (long)(Scalar(keeper, "SELECT COUNT(*) FROM sqlite_schema;") ?? 0L);
            if (appId == 0 && objects == 0 || appId == 0 && HasTable(keeper, "tokens")) Exec(keeper, $"PRAGMA application_id = {kApplicationId};");
            else if (appId != kApplicationId) throw new SqliteException("the file is a database of another kind", 26);
            if (!string.Equals(Scalar(keeper, "PRAGMA journal_mode = WAL;") as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException("the database cannot keep a write-ahead log", 8);
            Exec(keeper, "PRAGMA synchronous = NORMAL;");
            // A write now, so a file the system will not let us change fails here and not in a player's call.
            Exec(keeper, "BEGIN IMMEDIATE; CREATE TABLE IF NOT EXISTS schema_migrations (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL); COMMIT;");
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            if (e.SqliteErrorCode is 8 /* read-only */ or 14 /* cannot open */ or 10 /* I/O */ or 13 /* full */)
                throw new ServerStorageException($"the game server's database {path} cannot be written ({Describe(e)}); the server does not start", e);
            string keptAs = KeepAside(path, time ?? TimeProvider.System);
            throw new ServerStorageException($"the game server's database {path} is damaged ({Describe(e)}); it was kept as {keptAs} and the next start begins a new one", e);
        }
        foreach (var side in sSideFiles) RestrictFile(path + side);
        var db = new SqliteServerDatabase(dataDir, path, keeper, connection, time ?? TimeProvider.System, loggers ?? ServerLog.fallback);
        try
        {
            db.MoveInFormerFiles();
            db.StartWriter();
            ServerSchema.Migrate(db, time ?? TimeProvider.System, UpgradeEarlierFile);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        return db;
    }

    static string Describe(SqliteException e) => e.SqliteErrorCode switch
    {
        8 => "read-only",
        11 or 26 => e.Message.Contains("integrity", StringComparison.Ordinal) || e.Message.Contains("another kind", StringComparison.Ordinal)
            ? e.Message.Replace("SQLite Error 11: ", "", StringComparison.Ordinal).Replace("SQLite Error 26: ", "", StringComparison.Ordinal).Trim('\'', '.')
            : "not a sound database file",
        _ => $"SQLite error {e.SqliteErrorCode}",
    };

    /// <summary>
    /// A pooled connection, open, for reads (a reader waits for nothing in a write-ahead log, and a pooled one is set up
    /// only when it is first made). Dispose it to hand it back.
    /// </summary>
    SqliteConnection Connect()
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        var db = new SqliteConnection(mConnection);
        db.Open();
        // A connection the pool made is set up once: temporary data (sorts, a statement's journal) stays in memory.
        if (db.Handle is { } handle && !sSetUp.TryGetValue(handle, out _))
        {
            Exec(db, kTempInMemory);
            sSetUp.AddOrUpdate(handle, sSetUpMark);
        }
        return db;
    }

    /// <summary>
    /// Temporary tables, sorts and statement journals are kept in memory: SQLite's own choice is a file in the system's
    /// temporary folder, outside the data folder (and its owner-only mode), which an operator neither sizes nor cleans.
    /// </summary>
    const string kTempInMemory = "PRAGMA temp_store = MEMORY;";
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> sSetUp = new();
    static readonly object sSetUpMark = new();

    /// <summary>One write waiting for the writer: a call's whole work, or a single write made outside a call.</summary>
    abstract class WriteJob
    {
        /// <summary>Runs the work on the writer's connection, inside the batch's transaction.</summary>
        public abstract void Run(SqliteServerDatabase db, SqliteConnection connection, SqliteTransaction tx);
        public abstract void Committed();
        public abstract void Failed(Exception e);
        /// <summary>What the work threw, once it ran (it is answered with it, the batch's other writes kept).</summary>
        public abstract Exception? error { get; }
        /// <summary>What waited for the commit (pushes), once the work ran; none before.</summary>
        public List<Action>? after;

        /// <summary>Answers the call from a pool thread (the writer goes on with the next batch meanwhile).</summary>
        public static readonly Action<WriteJob> answerElsewhere = job => job.Committed();
    }

    sealed class WriteJob<T>(Func<DbConnection, DbTransaction, T> work) : WriteJob
    {
        // The call goes on on the thread that completes it up to its next real wait (signing its reply and handing it
        // to the socket). A call alone in its commit is completed on the writer's thread, not queued for a pool thread:
        // where the pool is busy (a game's own server beside the game, one player's calls), it never waits for a thread
        // to be answered. The calls of a larger batch are completed from the pool (see WriterLoop).
        readonly TaskCompletionSource<T> mDone = new();
        T? mResult;
        Exception? mError;
        public Task<T> task => mDone.Task;
        public override Exception? error => mError;

        public override void Run(SqliteServerDatabase db, SqliteConnection connection, SqliteTransaction tx)
        {
            var call = CallTransaction.Enter(db, connection, tx);
            bool ok = false;
            try
            {
                mResult = call.Nested(work);
                ok = true;
            }
            catch (Exception e) { mError = e; }
            finally { after = call.Leave(ok); }
        }

        public override void Committed()
        {
            if (mError != null) mDone.TrySetException(mError);
            else mDone.TrySetResult(mResult!);
        }

        public override void Failed(Exception e)
        {
            after = null;
            mDone.TrySetException(mError ?? e);
        }
    }

    /// <summary>A command of the writer's connection, kept for the next use of its text: disposing it leaves it prepared.</summary>
    sealed class KeptCommand : SqliteCommand, Sql.KeptCommand
    {
        public bool inUse { get; set; }
        protected override void Dispose(bool disposing) => inUse = false;
    }

    /// <summary>How often the checkpointer copies the write-ahead log into the file.</summary>
    static readonly TimeSpan kCheckpointEvery = TimeSpan.FromMilliseconds(500);
    /// <summary>The size of the write-ahead log past which a checkpoint waits for the readers and starts it anew.</summary>
    public const long kDefaultLogLimitBytes = 32L << 20;
    /// <summary>How long that checkpoint waits for the writer and the readers before it tries again next time.</summary>
    const int kTruncateWaitMs = 1000;

    readonly ManualResetEventSlim mStopCheckpoints = new();
    /// <summary>Set by the writer when a commit left the log past its limit: the checkpointer does not wait for its time.</summary>
    readonly AutoResetEvent mLogPastLimit = new(false);
    Thread? mCheckpointer;
    SqliteRawStatements? mRawStatements;
    long mLogLimitBytes = kDefaultLogLimitBytes;
    long mLargestLog;
    /// <summary>Transactions the writer committed: none since the last checkpoint is an idle moment.</summary>
    long mCommits;

    /// <summary>The largest the write-ahead log was seen by the checkpointer since the database opened, in bytes.</summary>
    public long largestLogBytes => Interlocked.Read(ref mLargestLog);

    /// <summary>The size of the write-ahead log past which it is started anew (the load tool and tests set a smaller one).</summary>
    public long logLimitBytes
    {
        get => Interlocked.Read(ref mLogLimitBytes);
        set => Interlocked.Exchange(ref mLogLimitBytes, Math.Max(1L << 20, value));
    }

    /// <summary>
    /// Copies the write-ahead log into the file every so often, on a connection of its own, beside the writer (a passive
    /// checkpoint waits for no one); once the log is all copied and no reader still reads from it, the writer's next commit
    /// starts it from the beginning. Under continuous reads that moment never comes: once the log has grown past
    /// <see cref="logLimitBytes"/>, the checkpoint holds the writer back for a moment (at most
    /// <see cref="kTruncateWaitMs"/>), waits for the readers of the log (new readers read the file) and truncates it,
    /// so it stays as large as the writes of a moment.
    /// </summary>
    void Checkpoints()
    {
        SqliteConnection? db = null;
        long commitsBefore = -1;
        var log = new FileInfo(path + "-wal");
        try
        {
            var wake = new[] { mStopCheckpoints.WaitHandle, mLogPastLimit };
            while (WaitHandle.WaitAny(wake, kCheckpointEvery) != 0)
            {
                try
                {
                    if (db == null)
                    {
                        db = new SqliteConnection(new SqliteConnectionStringBuilder(mConnection) { Pooling = false }.ToString());
                        db.Open();
                        Exec(db, kTempInMemory + $" PRAGMA busy_timeout = {kTruncateWaitMs};");
                    }
                    Exec(db, "PRAGMA wal_checkpoint(PASSIVE);");
                    long size = LogSize(log);
                    if (size > Interlocked.Read(ref mLargestLog)) Interlocked.Exchange(ref mLargestLog, size);
                    // Past the limit, or left over once the writes stopped (an idle server keeps no log of its last burst).
                    long commits = Interlocked.Read(ref mCommits);
                    if (size > logLimitBytes || size > 0 && commits == commitsBefore) Exec(db, "PRAGMA wal_checkpoint(TRUNCATE);");
                    commitsBefore = commits;
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 5 /* busy: readers still on the log; next time */) { }
                catch (SqliteException e) { mLogger.LogError("a checkpoint of {Path} failed: SQLite error {Code}", path, e.SqliteErrorCode); }
            }
        }
        finally { db?.Dispose(); }
    }

    /// <summary>
    /// The writer's own truncate of a log the checkpointer could not keep down: it waits for the readers a second at
    /// most (not the writes' own 10 s), then gives up and tries again after the next commit.
    /// </summary>
    void TruncateLog()
    {
        try
        {
            Exec(mKeeper, $"PRAGMA busy_timeout = {kTruncateWaitMs};");
            Exec(mKeeper, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 5 /* busy: readers still on the log */) { }
        catch (SqliteException e) { mLogger.LogError("a checkpoint of {Path} failed: SQLite error {Code}", path, e.SqliteErrorCode); }
        finally { Exec(mKeeper, $"PRAGMA busy_timeout = {kBusyTimeoutMs};"); }
    }

    /// <summary>
    /// The write-ahead log's size now, read afresh by path each time (a log SQLite made anew is its new file). The writer
    /// and the checkpointer each keep their own record of the file (it is not shared between threads), so a commit makes
    /// no new object to read it.
    /// </summary>
    static long LogSize(FileInfo log)
    {
        try
        {
            log.Refresh();
            return log.Exists ? log.Length : 0;
        }
        catch (IOException) { return 0; }
    }

    /// <summary>
    /// The writer's and the checkpointer's thread names, short enough that the system shows them whole (15 characters):
    /// the load tool finds the writer by its name.
    /// </summary>
    public const string kWriterName = "database writer", kCheckpointerName = "db checkpoints";

    void StartWriter()
    {
        mCheckpointer = new Thread(Checkpoints) { IsBackground = true, Name = kCheckpointerName };
        mCheckpointer.Start();
        // The writer's statements are compiled once: only the writer's thread uses its connection.
        Sql.KeepCommands(mKeeper, () => new KeptCommand { Connection = mKeeper });
        Sql.RunThrough(mKeeper, mRawStatements = new SqliteRawStatements(mKeeper));
        mWriterThread = new Thread(WriterLoop) { IsBackground = true, Name = kWriterName };
        mWriterThread.Start();
    }

    /// <summary>
    /// The writer: takes every write that waits (up to <see cref="kMaxBatch"/>), runs each in a savepoint of one
    /// transaction, commits once, and only then answers them: a group commit, so a crowd of calls costs one commit, and
    /// no call is told its write was kept before it was.
    /// </summary>
    void WriterLoop()
    {
        foreach (var first in mQueue.GetConsumingEnumerable())
        {
            lock (mWriting)
            {
                if (mStopped) first.Failed(new ObjectDisposedException(nameof(SqliteServerDatabase)));
                else RunBatch(first, queued: true);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="first"/> and every write that waits behind it as one batch, holding <see cref="mWriting"/>:
    /// on the writer's thread, or on a caller's that found the writer idle.
    /// </summary>
    void RunBatch(WriteJob first, bool queued)
    {
        var batch = mBatch;
        var log = mLog;
        var was = tWriting;
        tWriting = this;
        try
        {
            batch.Clear();
            batch.Add(first);
            if (queued) Interlocked.Decrement(ref mQueued);
            while (batch.Count < kMaxBatch && mQueue.TryTake(out var next))
            {
                batch.Add(next);
                Interlocked.Decrement(ref mQueued);
            }
            try
            {
                using (var tx = mKeeper.BeginTransaction(deferred: false))
                {
                    foreach (var job in batch)
                    {
                        job.Run(this, mKeeper, tx);
                        // SQLite rolled the whole transaction back (its disk full, an I/O error): the writes before are
                        // gone too, and a write after would run outside it, kept though answered as failed.
                        if (SQLitePCL.raw.sqlite3_get_autocommit(mKeeper.Handle) != 0)
                            throw job.error ?? new SqliteException("the transaction was rolled back", 1);
                    }
                    tx.Commit();
                }
                Interlocked.Increment(ref mCommits);
                long logSize = LogSize(log);
                if (logSize > logLimitBytes) mLogPastLimit.Set();
                // The checkpointer fell behind (a machine whose cores are all taken): the writer starts the log anew itself
                // before it writes on, so the log never runs far past its limit.
                if (logSize > 2 * logLimitBytes) TruncateLog();
            }
            catch (Exception e)
            {
                // The transaction could not be kept (a full disk, an I/O error): none of its writes happened.
                if (DatabaseHealth.Unavailable(e) is { } why) health.Away(why, e, Meanwhile(e));
                foreach (var job in batch) job.Failed(e);
                return;
            }
            // A write the file refused (its disk full) keeps the database away; a batch written whole brings it back.
            string? away = null;
            Exception? cause = null;
            foreach (var job in batch)
                if (job.error != null && DatabaseHealth.Unavailable(job.error) is { } why) (away, cause) = (why, job.error);
            if (away != null) health.Away(away, cause, Meanwhile(cause!));
            else health.Back();
            // A call alone is answered here, at once (no hand-over to wait for). The calls of a larger batch are answered
            // from the pool, beside each other: their replies are signed and sent while the writer takes the next batch,
            // which a crowd of calls would otherwise wait behind. Either way no call hears of its write before the commit.
            bool elsewhere = batch.Count > 1;
            foreach (var job in batch)
            {
                if (elsewhere) ThreadPool.UnsafeQueueUserWorkItem(WriteJob.answerElsewhere, job, preferLocal: false);
                else job.Committed();
            }
            // What waited for the commits (pushes) runs here, in the order of the calls: a write it makes is the writer's.
            foreach (var job in batch)
                if (job.after is { Count: > 0 } after)
                    CallTransaction.Run(after, e => mLogger.LogError("after a commit: {Error}: {Reason}", e.GetType().Name, e.Message));
        }
        finally
        {
            batch.Clear();
            tWriting = was;
        }
    }

    /// <summary>
    /// What the file does to calls while it fails: nothing is refused before it is tried. A lock held elsewhere
    /// (busy, locked) fails only the calls of that commit; a full or unwritable file fails every write until one goes
    /// through.
    /// </summary>
    static string Meanwhile(Exception e) =>
        Busy(e) ? "the calls of that commit are answered \"temporarily unavailable\"; the next ones are tried as usual"
            : "every call that needs to write is answered \"temporarily unavailable\" until a write goes through";

    static bool Busy(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is SqliteException { SqliteErrorCode: 5 or 6 }) return true;
        return false;
    }

    /// <summary>Runs <paramref name="work"/> as the one writer, in one write transaction, and commits it; inside a call, in the call's transaction.</summary>
    public T Write<T>(Func<DbConnection, DbTransaction, T> work)
    {
        // A call already taken is answered in full, even while the database closes.
        if (CallTransaction.Of(this) is { } call) return call.Nested(work);
        ObjectDisposedException.ThrowIf(mDisposed, this);
        if (tWriting == this)
        {
            // Work the writer runs after a commit (a side effect that writes): a transaction of its own.
            using var tx = mKeeper.BeginTransaction(deferred: false);
            var result = work(mKeeper, tx);
            tx.Commit();
            return result;
        }
        return Enqueue(work).GetAwaiter().GetResult();
    }

    public Task<T> RunCallAsync<T>(Func<DbConnection, DbTransaction, T> work)
    {
        ObjectDisposedException.ThrowIf(mDisposed, this);
        // A call that finds the writer idle and nothing waiting is written on the caller's own thread, at once: no
        // hand-over to the writer's thread and back, each a wake-up that waits for a core. Its answer is given the same
        // way, after the commit. While the writer is busy (a crowd of calls) it waits in the queue for the next batch.
        if (Volatile.Read(ref mQueued) == 0 && tWriting == null && Monitor.TryEnter(mWriting))
        {
            try
            {
                if (!mStopped)
                {
                    var job = new WriteJob<T>(work);
                    RunBatch(job, queued: false);
                    return job.task;
                }
            }
            finally { Monitor.Exit(mWriting); }
            throw new ObjectDisposedException(nameof(SqliteServerDatabase));
        }
        return Enqueue(work);
    }

    Task<T> Enqueue<T>(Func<DbConnection, DbTransaction, T> work)
    {
        var job = new WriteJob<T>(work);
        // Counted until a batch takes it, so a caller never writes ahead of a write that waits.
        Interlocked.Increment(ref mQueued);
        try { mQueue.Add(job); }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref mQueued);
            throw new ObjectDisposedException(nameof(SqliteServerDatabase));
        }
        return job.task;
    }

    /// <summary>Runs <paramref name="work"/> on a pooled connection; inside a call, on the call's connection (it sees the call's own writes).</summary>
    public T Read<T>(Func<DbConnection, T> work)
    {
        if (CallTransaction.Of(this) is { } call) return work(call.connection);
        using var db = Connect();
        return work(db);
    }

    /// <summary>
    /// A read of one row by its key (the session of a token): while the writer is idle and nothing waits for it, on the
    /// writer's own connection, whose pages are those of the last commit and whose statement for the read is kept (a
    /// pooled connection reads its pages again after every commit); else as <see cref="Read{T}"/>.
    /// </summary>
    public T ReadRow<T>(Func<DbConnection, T> work)
    {
        if (CallTransaction.Of(this) is { } call) return work(call.connection);
        if (tWriting == null && Volatile.Read(ref mQueued) == 0 && Monitor.TryEnter(mWriting))
        {
            try
            {
                if (!mStopped) return work(mKeeper);
            }
            finally { Monitor.Exit(mWriting); }
        }
        return Read(work);
    }

    /// <summary>
    /// Files of versions before the numbered steps have some tables without columns added later; they get them before
    /// the first step (whose indexes name them).
    /// </summary>
    static void UpgradeEarlierFile(DbConnection db, DbTransaction tx, int step)
    {
        if (step != 1) return;
        foreach (var (table, column, definition) in new[]
                 {
                     ("tokens", "sign_key", "TEXT NOT NULL DEFAULT ''"),
                     ("replies", "at", "INTEGER NOT NULL DEFAULT 0"),
                     ("replaced_tokens", "at", "INTEGER NOT NULL DEFAULT 0"),
                 })
        {
            if (Sql.Scalar(db, tx, "SELECT 1 FROM main.sqlite_schema WHERE type = 'table' AND name = @n;", ("@n", table)) == null) continue;
            if (Sql.Scalar(db, tx, $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = @c;", ("@c", column)) == null)
                Sql.Exec(db, tx, $"ALTER TABLE {table} ADD COLUMN {column} {definition};");
        }
    }

    // The writer's connection, once: SQLite waits for a lock itself (another process on the file); a commit syncs at
    // checkpoints, not at every write (a crashed process loses nothing; only a power cut can take the last moments).
    // The writer never stops for a checkpoint (copying the log into the file, with its sync): a thread of its own makes
    // them (see Checkpoints).
    // A log started anew is cut back to the limit's size rather than kept at the largest it ever grew to.
    /// <summary>How long a statement waits for another connection's lock on the file.</summary>
    const int kBusyTimeoutMs = 10000;

    static void Prepare(SqliteConnection db) => Exec(db, $"PRAGMA busy_timeout = {kBusyTimeoutMs}; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; "
        + $"PRAGMA journal_size_limit = {kDefaultLogLimitBytes}; PRAGMA cache_size = -{kWriterCacheKiB}; " + kTempInMemory);

    /// <summary>
    /// The writer's page cache, in KiB (filled only as pages are read). SQLite's own 2 MB is smaller than what a crowd's
    /// calls touch (a 20 KB archive replaced frees and takes half a dozen pages of overflow), so the writer read the same
    /// pages from the system again and again; as the only writer its cache stays good from one transaction to the next.
    /// </summary>
    const int kWriterCacheKiB = 64 * 1024;

    void MoveInFormerFiles()
    {
        foreach (var name in sFormerFiles)
        {
            string former = Path.Combine(dataDir, name);
            if (!File.Exists(former)) continue;
            using var db = Connect();
            Sql.Exec(db, null, "ATTACH DATABASE @p AS former;", ("@p", former));
            try
            {
                using var tx = db.BeginTransaction(deferred: false);
                var tables = new List<(string name, string sql)>();
                using (var cmd = Sql.Command(db, tx, "SELECT name, sql FROM former.sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%';"))
                using (var r = cmd.ExecuteReader())
                    while (r.Read()) tables.Add((r.GetString(0), r.GetString(1)));
                foreach (var (table, sql) in tables)
                {
                    if (!HasTable(db, table, tx)) Sql.Exec(db, tx, sql);
                    Sql.Exec(db, tx, $"INSERT OR IGNORE INTO main.\"{table}\" SELECT * FROM former.\"{table}\";");
                }
                tx.Commit();
            }
            finally
            {
                Exec(db, "DETACH DATABASE former;");
            }
            SqliteConnection.ClearAllPools();
            File.Move(former, former + ".moved-in", overwrite: true);
            foreach (var side in sSideFiles)
                if (File.Exists(former + side)) File.Delete(former + side);
        }
    }

    static bool HasTable(SqliteConnection db, string table, SqliteTransaction? tx = null) =>
        Sql.Scalar(db, tx, "SELECT 1 FROM main.sqlite_schema WHERE type = 'table' AND name = @n;", ("@n", table)) != null;

    static void MakeOwnerOnlyFolder(string dir)
    {
        try { OwnerOnly.Folder(dir); }
        catch (UnauthorizedAccessException e)
        {
            throw new ServerStorageException($"the game server cannot use its folder {dir}: not allowed", e);
        }
    }

    static void RestrictFile(string file)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(file)) return;
        try { File.SetUnixFileMode(file, kOwnerFile); }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException) { /* not ours to change: the write check says so */ }
    }

    static bool CanWrite(string file)
    {
        try
        {
            using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    /// <summary>Renames the database and its side files with a free time-stamp suffix; returns the new name.</summary>
    static string KeepAside(string path, TimeProvider time)
    {
        string stamp = ".broken-" + time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string keptAs = path + stamp;
        for (int n = 2; File.Exists(keptAs); n++) keptAs = path + stamp + "-" + n;
        File.Move(path, keptAs);
        foreach (var side in sSideFiles)
            if (File.Exists(path + side)) File.Move(path + side, keptAs + side);
        return keptAs;
    }

    static void Exec(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        // The writes already waiting are still made.
        mQueue.CompleteAdding();
        if (mWriterThread != null && mWriterThread != Thread.CurrentThread && tWriting != this) mWriterThread.Join();
        lock (mWriting) mStopped = true;
        mStopCheckpoints.Set();
        mCheckpointer?.Join();
        mLogPastLimit.Dispose();
        mRawStatements?.Dispose();
        mKeeper.Dispose();
        // Pooled connections of this file are closed too, so the file is free once the server stops.
        SqliteConnection.ClearPool(new SqliteConnection(mConnection));
    }
}
