using Microsoft.Data.Sqlite;

namespace Solvane.Server.Tests;

/// <summary>What the embedded database keeps on the disk under load: a bounded write-ahead log, and nothing outside its folder.</summary>
public sealed class SqliteFileBoundsTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-bounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_write_ahead_log_stays_bounded_while_writes_go_on_under_continuous_reads()
    {
        const long limit = 4L << 20;
        using var db = SqliteServerDatabase.Open(mDir);
        db.logLimitBytes = limit;
        db.Write((c, tx) => Sql.Exec(c, tx, "CREATE TABLE blobs(id INTEGER PRIMARY KEY, b BLOB NOT NULL);"));
        string wal = db.path + "-wal";
        long largest = 0, written = 0;
        using var stop = new CancellationTokenSource();
        // Readers that overlap each other, so some reader always has the log open: the moment a passive checkpoint
        // needs to start the log anew never comes.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
                db.Read(c => Sql.Long(c, null, "SELECT COALESCE(SUM(length(b)), 0) FROM (SELECT b FROM blobs ORDER BY id DESC LIMIT 64);"));
        })).ToArray();
        var blob = new byte[16 * 1024];
        Random.Shared.NextBytes(blob);
        var writers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            // Bounded in bytes and in time: ten times the limit through the log, well past where an unbounded log shows.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (Interlocked.Read(ref written) < 10 * limit && DateTime.UtcNow < until)
            {
                db.Write((c, tx) => Sql.Exec(c, tx, "INSERT INTO blobs(b) VALUES (@b);", ("@b", blob)));
                Interlocked.Add(ref written, blob.Length);
                if (File.Exists(wal)) InterlockedMax(ref largest, new FileInfo(wal).Length);
            }
        })).ToArray();
        await Task.WhenAll(writers);
        await stop.CancelAsync();
        await Task.WhenAll(readers);

        // A slow machine may stop at the time bound first: the bound below means something once the writes have gone
        // well past it, so that much must have gone through.
        Assert.True(written >= 5 * limit, $"only {written} bytes were written");
        // The limit plus what comes in between two checkpoints and while one waits for the readers.
        Assert.True(largest < 3 * limit, $"the write-ahead log grew to {largest} bytes (limit {limit}) while {written} bytes were written");
        Assert.True(db.largestLogBytes < 3 * limit, $"the checkpointer saw a log of {db.largestLogBytes} bytes");

        // Once the writes stop, what is left of the log goes too.
        var idle = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (new FileInfo(wal).Length > 0 && DateTime.UtcNow < idle) await Task.Delay(50);
        Assert.Equal(0, new FileInfo(wal).Length);
    }

    [Fact]
    public void A_reader_that_holds_the_log_past_twice_its_limit_holds_no_write_back_for_long()
    {
        const long limit = 1L << 20;
        using var db = SqliteServerDatabase.Open(mDir);
        db.logLimitBytes = limit;
        db.Write((c, tx) => Sql.Exec(c, tx, "CREATE TABLE blobs(id INTEGER PRIMARY KEY, b BLOB NOT NULL);"));
        // One long read: its snapshot keeps the whole log, so no truncate can finish while it lasts.
        using var reader = new SqliteConnection($"Data Source={db.path};Pooling=False");
        reader.Open();
        using var read = reader.BeginTransaction(deferred: true);
        Sql.Long(reader, read, "SELECT COUNT(*) FROM blobs;");
        var blob = new byte[64 * 1024];
        Random.Shared.NextBytes(blob);
        var slowest = TimeSpan.Zero;
        // Well past twice the limit, where the writer truncates the log itself before it writes on.
        for (int i = 0; i < 4 * limit / blob.Length; i++)
        {
            var one = System.Diagnostics.Stopwatch.StartNew();
            db.Write((c, tx) => Sql.Exec(c, tx, "INSERT INTO blobs(b) VALUES (@b);", ("@b", blob)));
            if (one.Elapsed > slowest) slowest = one.Elapsed;
        }
        Assert.True(new FileInfo(db.path + "-wal").Length > 2 * limit, "the log never passed twice its limit");
        // A second or so for the writer's truncate and one of the checkpointer's; a write waited out 10 s before.
        Assert.True(slowest < TimeSpan.FromSeconds(4), $"a write waited {slowest.TotalSeconds:0.0} s behind the log's truncate");
    }

    static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while (value > (seen = Interlocked.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public async Task Temporary_data_of_every_connection_stays_in_memory()
    {
        using var db = SqliteServerDatabase.Open(mDir);
        // 2 is MEMORY: no sort, temporary table or statement journal goes to a file in the system's temporary folder.
        Assert.Equal(2, db.Read(c => Sql.Long(c, null, "PRAGMA temp_store;")));
        Assert.Equal(2, db.Write((c, tx) => Sql.Long(c, tx, "PRAGMA temp_store;")));
        Assert.Equal(2, await db.RunCallAsync((c, tx) => Sql.Long(c, tx, "PRAGMA temp_store;")));
        // A second read gets a connection back from the pool: it was set up when it was made.
        Assert.Equal(2, db.Read(c => Sql.Long(c, null, "PRAGMA temp_store;")));
    }
}
