using System.Data.Common;

namespace Solvane.Server;

/// <summary>
/// The database every store of the game server keeps its tables in. Two kinds stand behind it: the embedded
/// SQLite file of a desktop player (<see cref="SqliteServerDatabase"/>) and a PostgreSQL server that several
/// game servers share (<see cref="PostgresServerDatabase"/>). The stores write one SQL for both (parameters as
/// <c>@name</c>, upserts as <c>ON CONFLICT</c>, new ids by <c>RETURNING</c>); the tables are made and upgraded
/// by <see cref="ServerSchema"/> at open.
/// </summary>
public interface IServerDatabase : IDisposable
{
    /// <summary>Where the data lives, for the operator's messages: a file, or host, port and database (never a password).</summary>
    string where { get; }

    /// <summary>The kind of database, for the schema's words that differ between kinds.</summary>
    ServerSchema.Dialect dialect { get; }

    /// <summary>Whether the database can be used now; while it is away its calls throw <see cref="DatabaseUnavailableException"/>.</summary>
    DatabaseHealth health { get; }

    /// <summary>Runs <paramref name="work"/> on an open connection outside any transaction (single reads, or reads that need no snapshot).</summary>
    T Read<T>(Func<DbConnection, T> work);

    /// <summary>
    /// A read of one row by its key, short and outside any transaction (the session of a token); a database may answer
    /// it on a connection it keeps for its writes while they are idle.
    /// </summary>
    T ReadRow<T>(Func<DbConnection, T> work) => Read(work);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. The embedded file has one writer at a time; on a
    /// shared database other transactions run beside it, so where two calls could race for one row the statement decides
    /// (a key, an insert that does nothing on conflict, an update with a condition on the row), and a transaction that
    /// lost on a key or in a deadlock is rolled back and <paramref name="work"/> runs again. So it does nothing but
    /// database work (no pushes, no counters) and starts from scratch: what it returns is from the run that committed.
    /// An exception thrown by <paramref name="work"/> rolls everything back.
    /// </summary>
    T Write<T>(Func<DbConnection, DbTransaction, T> work);

    /// <summary>
    /// Runs a whole call in one write transaction, without holding a thread while it waits for the database (the
    /// embedded file's call that finds its writer idle is written on the calling thread at once, with no hand-over): the
    /// <see cref="Write{T}"/> and <see cref="Read{T}"/> of <paramref name="work"/> join it (each write in a savepoint of
    /// its own, so a refusal thrown from one undoes only that one), and what <see cref="CallTransaction.AfterCommit"/>
    /// holds back (pushes) happens once it committed. What it returns is from the run that committed; an exception
    /// thrown by <paramref name="work"/> rolls everything back.
    /// </summary>
    Task<T> RunCallAsync<T>(Func<DbConnection, DbTransaction, T> work);
}

/// <summary>
/// The transaction of the call being answered on this thread, while there is one (<see cref="IServerDatabase.RunCallAsync"/>):
/// the database's writes and reads inside the call join it, and side effects wait for its commit.
/// </summary>
public sealed class CallTransaction
{
    [ThreadStatic] static CallTransaction? tCurrent;
    readonly object mOwner;
    List<Action>? mAfter;
    int mSavepoints;

    public DbConnection connection { get; }
    public DbTransaction transaction { get; }

    CallTransaction(object owner, DbConnection connection, DbTransaction transaction) => (mOwner, this.connection, this.transaction) = (owner, connection, transaction);

    /// <summary>The call transaction of <paramref name="owner"/> (a database) on this thread, or null.</summary>
    public static CallTransaction? Of(object owner) => tCurrent is { } t && ReferenceEquals(t.mOwner, owner) ? t : null;

    /// <summary>The transaction of the call on this thread when <paramref name="connection"/> is its connection, else null.</summary>
    public static DbTransaction? TransactionOf(DbConnection connection) =>
        tCurrent is { } t && ReferenceEquals(t.connection, connection) ? t.transaction : null;

    /// <summary>Runs <paramref name="action"/> once the call on this thread has committed (and not at all if it rolls back); at once outside a call.</summary>
    public static void AfterCommit(Action action)
    {
        if (tCurrent is { } t) (t.mAfter ??= []).Add(action);
        else action();
    }

    /// <summary>Makes a call transaction current on this thread until the answer is disposed.</summary>
    public static CallTransaction Enter(object owner, DbConnection connection, DbTransaction transaction)
    {
        if (tCurrent != null) throw new InvalidOperationException("a call transaction is already running on this thread");
        return tCurrent = new CallTransaction(owner, connection, transaction);
    }

    /// <summary>Ends the call on this thread; answers what waited for its commit (null when nothing did, or it did not commit).</summary>
    public List<Action>? Leave(bool committed)
    {
        tCurrent = null;
        var after = committed ? mAfter : null;
        mAfter = null;
        return after;
    }

    /// <summary>Runs the side effects that waited (none for null); one that fails does not keep the others from running.</summary>
    public static void Run(List<Action>? actions, Action<Exception>? failed = null)
    {
        if (actions == null) return;
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) when (failed != null) { failed(e); }
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a savepoint of the call: an exception rolls back to it and is thrown on, unless
    /// <paramref name="again"/> says the work lost a race and runs again (with the attempt, from 1).
    /// </summary>
    public T Nested<T>(Func<DbConnection, DbTransaction, T> work, Func<Exception, int, bool>? again = null)
    {
        // The same texts in every call, so a connection that keeps its commands compiles them once.
        var (save, release, back) = Savepoint(++mSavepoints);
        for (int attempt = 1; ; attempt++)
        {
            Sql.Exec(connection, transaction, save);
            // What waited for the commit is kept only from the run that is kept.
            int after = mAfter?.Count ?? 0;
            try
            {
                var result = work(connection, transaction);
                Sql.Exec(connection, transaction, release);
                return result;
            }
            catch (Exception e)
            {
                bool undone = Undo(back, release);
                if (mAfter != null && mAfter.Count > after) mAfter.RemoveRange(after, mAfter.Count - after);
                // Without its transaction (the embedded file rolls back the whole of it when its disk is full) there is
                // nothing to run again in: the failure that ended it is the call's.
                if (!undone || again == null || !again(e, attempt)) throw;
            }
        }
    }

    /// <summary>Rolls back to the savepoint and lets it go; false when the transaction itself is gone with it.</summary>
    bool Undo(string back, string release)
    {
        try
        {
            Sql.Exec(connection, transaction, back);
            Sql.Exec(connection, transaction, release);
            return true;
        }
        catch (DbException) { return false; }
    }

    /// <summary>The texts of the savepoints the first calls of a transaction use, made once.</summary>
    static readonly (string save, string release, string back)[] sSavepoints = [.. Enumerable.Range(0, 32).Select(MakeSavepoint)];

    static (string save, string release, string back) Savepoint(int n) => n < sSavepoints.Length ? sSavepoints[n] : MakeSavepoint(n);

    static (string save, string release, string back) MakeSavepoint(int n)
    {
        string name = "w" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ("SAVEPOINT " + name + ";", "RELEASE SAVEPOINT " + name + ";", "ROLLBACK TO SAVEPOINT " + name + ";");
    }
}

public static class ServerDatabaseExtensions
{
    public static void Write(this IServerDatabase db, Action<DbConnection, DbTransaction> work) =>
        db.Write<bool>((c, tx) => { work(c, tx); return true; });
}
