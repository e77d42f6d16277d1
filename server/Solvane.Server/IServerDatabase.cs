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

    /// <summary>Runs <paramref name="work"/> on an open connection outside any transaction (single reads, or reads that need no snapshot).</summary>
    T Read<T>(Func<DbConnection, T> work);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. The embedded file has one writer at a time; on a
    /// shared database other transactions run beside it, so where two calls could race for one row the statement decides
    /// (a key, an insert that does nothing on conflict, an update with a condition on the row), and a transaction that
    /// lost on a key or in a deadlock is rolled back and <paramref name="work"/> runs again. So it does nothing but
    /// database work (no pushes, no counters) and starts from scratch: what it returns is from the run that committed.
    /// An exception thrown by <paramref name="work"/> rolls everything back.
    /// </summary>
    T Write<T>(Func<DbConnection, DbTransaction, T> work);
}

public static class ServerDatabaseExtensions
{
    public static void Write(this IServerDatabase db, Action<DbConnection, DbTransaction> work) =>
        db.Write<bool>((c, tx) => { work(c, tx); return true; });
}
