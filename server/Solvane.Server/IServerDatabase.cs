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
    /// Runs <paramref name="work"/> in one transaction that is as if no other ran beside it, and commits it. On a shared
    /// database a transaction that lost a race with another server's is rolled back and <paramref name="work"/> runs
    /// again, so it must do nothing but database work (no pushes, no counters): what it returns is from the run that
    /// committed. An exception thrown by <paramref name="work"/> rolls everything back.
    /// </summary>
    T Write<T>(Func<DbConnection, DbTransaction, T> work);
}

public static class ServerDatabaseExtensions
{
    public static void Write(this IServerDatabase db, Action<DbConnection, DbTransaction> work) =>
        db.Write<bool>((c, tx) => { work(c, tx); return true; });
}
