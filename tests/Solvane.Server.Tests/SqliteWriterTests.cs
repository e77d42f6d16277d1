using Microsoft.Data.Sqlite;

namespace Solvane.Server.Tests;

/// <summary>
/// The embedded database's one writer takes every call that waits into one commit. The calls of such a batch hear of
/// their writes only once they are kept, and each is answered on its own: one whose answer is slow to send holds up
/// neither the others of its batch nor the next calls. What waited for a commit (pushes) runs once, after it, in the
/// order of the calls.
/// </summary>
public sealed class SqliteWriterTests : IDisposable
{
    static readonly TimeSpan kWait = TimeSpan.FromSeconds(20);
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-writer-" + Guid.NewGuid().ToString("N"));
    readonly SqliteServerDatabase mDb;

    public SqliteWriterTests()
    {
        mDb = SqliteServerDatabase.Open(mDir);
        mDb.Write((c, tx) => Sql.Exec(c, tx, "CREATE TABLE IF NOT EXISTS writer_probe (id INTEGER PRIMARY KEY);"));
    }

    public void Dispose()
    {
        mDb.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds the writer inside a call until the answer is disposed, so the calls made meanwhile wait and go into one
    /// batch. The call is made from a thread of its own: one that finds the writer idle is written on its caller's thread.
    /// </summary>
    (Task held, IDisposable release) HoldWriter()
    {
        var inside = new ManualResetEventSlim();
        var gate = new ManualResetEventSlim();
        var held = Task.Run(() => mDb.RunCallAsync((_, _) =>
        {
            inside.Set();
            gate.Wait(kWait);
            return 0;
        }));
        Assert.True(inside.Wait(kWait), "the writer never took the first call");
        return (held, new Release(gate));
    }

    sealed class Release(ManualResetEventSlim gate) : IDisposable
    {
        public void Dispose() => gate.Set();
    }

    Task<int> Insert(int id) => mDb.RunCallAsync((c, tx) => Sql.Exec(c, tx, "INSERT INTO writer_probe(id) VALUES (@i);", ("@i", (long)id)));

    bool Kept(int id) => mDb.Read(c => Sql.Scalar(c, null, "SELECT 1 FROM writer_probe WHERE id = @i;", ("@i", (long)id))) != null;

    [Fact]
    public async Task A_call_that_finds_the_writer_idle_is_written_on_its_own_thread_and_answered_only_once_kept()
    {
        int caller = Environment.CurrentManagedThreadId, ranOn = 0;
        var call = mDb.RunCallAsync((c, tx) =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            return Sql.Exec(c, tx, "INSERT INTO writer_probe(id) VALUES (5);");
        });
        Assert.Equal(caller, ranOn);
        Assert.True(call.IsCompletedSuccessfully);
        // Kept before it was answered: a reader on another connection sees it.
        Assert.True(Kept(5));
        // A write made after the commit, there (a push's), is a transaction of its own, not a wait for the writer's thread.
        var pushed = mDb.RunCallAsync((c, tx) =>
        {
            CallTransaction.AfterCommit(() => mDb.Write((c2, tx2) => Sql.Exec(c2, tx2, "INSERT INTO writer_probe(id) VALUES (7);")));
            return Sql.Exec(c, tx, "INSERT INTO writer_probe(id) VALUES (6);");
        });
        await pushed.WaitAsync(kWait);
        Assert.True(Kept(6) && Kept(7));
    }

    [Fact]
    public async Task A_row_read_sees_the_last_commit_and_waits_for_no_write_held_up_on_the_writer()
    {
        Assert.Equal(1, await Insert(20).WaitAsync(kWait));
        string? Row(int id) => mDb.ReadRow(c => Sql.TextRow(c, null, "SELECT id FROM writer_probe WHERE id = @i;", ("@i", (long)id)))?[0];
        Assert.Equal("20", Row(20));
        Assert.Null(Row(21));
        // While a call holds the writer, a row read goes on beside it and sees what was committed before it, not the
        // call's own writes.
        var inside = new ManualResetEventSlim();
        var gate = new ManualResetEventSlim();
        var held = Task.Run(() => mDb.RunCallAsync((c, tx) =>
        {
            Sql.Exec(c, tx, "INSERT INTO writer_probe(id) VALUES (21);");
            inside.Set();
            gate.Wait(kWait);
            return 0;
        }));
        try
        {
            Assert.True(inside.Wait(kWait), "the writer never took the call");
            Assert.Equal("20", Row(20));
            Assert.Null(Row(21));
        }
        finally { gate.Set(); }
        await held.WaitAsync(kWait);
        Assert.Equal("21", Row(21));
    }

    [Fact]
    public async Task A_call_of_a_batch_whose_answer_is_slow_holds_up_neither_the_rest_of_its_batch_nor_the_next_calls()
    {
        var (held, release) = HoldWriter();
        var first = Insert(1);
        var second = Insert(2);
        var sendFirst = new ManualResetEventSlim();
        bool keptWhenAnswered = false;
        // The first call's answer goes on on whatever thread completes it, and blocks there (a reply slow to send).
        var firstAnswered = first.ContinueWith(_ =>
        {
            keptWhenAnswered = Kept(1);
            sendFirst.Wait(2 * kWait);
        }, TaskContinuationOptions.ExecuteSynchronously);
        release.Dispose();
        await held;
        try
        {
            Assert.Equal(1, await second.WaitAsync(kWait));
            // A call after the batch is taken and committed as well.
            Assert.Equal(1, await Insert(3).WaitAsync(kWait));
            Assert.True(Kept(2) && Kept(3));
        }
        finally { sendFirst.Set(); }
        await firstAnswered.WaitAsync(kWait);
        // The slow one heard of its write only once it was kept: a reader on another connection saw it.
        Assert.True(keptWhenAnswered);
    }

    [Fact]
    public async Task What_the_calls_of_a_batch_hold_back_runs_once_after_the_commit_in_the_order_of_the_calls()
    {
        var ran = new List<(int id, bool kept)>();
        var (held, release) = HoldWriter();
        var calls = Enumerable.Range(1, 4).Select(id => mDb.RunCallAsync((c, tx) =>
        {
            Sql.Exec(c, tx, "INSERT INTO writer_probe(id) VALUES (@i);", ("@i", (long)id));
            CallTransaction.AfterCommit(() => ran.Add((id, Kept(id))));
            return id;
        })).ToArray();
        release.Dispose();
        await held;
        int[] answered = await Task.WhenAll(calls).WaitAsync(kWait);
        Assert.Equal([1, 2, 3, 4], answered);
        // Pushes run on the writer after the batch's answers are handed over; wait for the writer to be done with them.
        await mDb.RunCallAsync((_, _) => 0).WaitAsync(kWait);
        Assert.Equal([(1, true), (2, true), (3, true), (4, true)], ran);
    }

    [Fact]
    public async Task A_call_of_a_batch_that_fails_keeps_nothing_and_the_others_of_its_batch_are_kept()
    {
        var (held, release) = HoldWriter();
        var good = Insert(10);
        var bad = mDb.RunCallAsync<int>((c, tx) =>
        {
            Sql.Exec(c, tx, "INSERT INTO writer_probe(id) VALUES (11);");
            throw new InvalidOperationException("the call failed inside");
        });
        var after = Insert(12);
        release.Dispose();
        await held;
        await Assert.ThrowsAsync<InvalidOperationException>(() => bad.WaitAsync(kWait));
        Assert.Equal(1, await good.WaitAsync(kWait));
        Assert.Equal(1, await after.WaitAsync(kWait));
        Assert.True(Kept(10));
        Assert.False(Kept(11));
        Assert.True(Kept(12));
    }
}
