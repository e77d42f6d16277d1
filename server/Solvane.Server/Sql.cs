using System.Data.Common;

namespace Solvane.Server;

/// <summary>
/// Parameterised commands on the server's database, of either kind: every value reaches the database as a
/// parameter (<c>@name</c>), never as part of the command text.
/// </summary>
internal static class Sql
{
    /// <summary>Connections whose commands are kept, prepared, for the next use of the same text (the embedded file's writer).</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Dictionary<string, List<KeptCommand>>> sKept = new();

    /// <summary>A command kept for its text; in use from <see cref="Command"/> until it is disposed.</summary>
    public interface KeptCommand
    {
        bool inUse { get; set; }
    }

    /// <summary>
    /// Keeps the commands made on <paramref name="db"/> for the next use of the same text, prepared: a connection used
    /// by one thread at a time for the server's life, whose statements then are compiled once.
    /// <paramref name="make"/> makes a command that disposing leaves as it is.
    /// </summary>
    public static void KeepCommands(DbConnection db, Func<DbCommand> make)
    {
        sMake.Add(db, make);
        sKept.Add(db, new Dictionary<string, List<KeptCommand>>(StringComparer.Ordinal));
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, Func<DbCommand>> sMake = new();
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, SqliteRawStatements> sRaw = new();

    /// <summary>
    /// Runs the statements of <paramref name="db"/> that answer no rows to read through (<see cref="Exec"/>,
    /// <see cref="Scalar"/>) through <paramref name="statements"/>, which keeps them compiled; the rest go through the
    /// data provider. For a connection used by one thread at a time for the server's life.
    /// </summary>
    public static void RunThrough(DbConnection db, SqliteRawStatements statements) => sRaw.Add(db, statements);

    public static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        DbCommand cmd;
        if (sKept.TryGetValue(db, out var kept))
        {
            // One not in use (a command of the same text may be running its reader while another is asked for).
            if (!kept.TryGetValue(sql, out var list)) kept[sql] = list = [];
            var free = list.Find(k => !k.inUse);
            if (free == null) list.Add(free = (KeptCommand)sMake.GetValue(db, _ => throw new InvalidOperationException())());
            free.inUse = true;
            cmd = (DbCommand)free;
            // A kept command of this text had these parameters last time: they take the new values.
            if (SameNames(cmd.Parameters, args))
            {
                cmd.Transaction = tx ?? CallTransaction.TransactionOf(db);
                for (int i = 0; i < args.Length; i++) cmd.Parameters[i].Value = args[i].value;
                return cmd;
            }
            cmd.Parameters.Clear();
        }
        else cmd = db.CreateCommand();
        // A read inside a call runs on the call's connection, in its transaction.
        cmd.Transaction = tx ?? CallTransaction.TransactionOf(db);
        if (cmd.CommandText != sql) cmd.CommandText = sql;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    static bool SameNames(DbParameterCollection have, (string name, object value)[] args)
    {
        if (have.Count != args.Length || args.Length == 0) return false;
        for (int i = 0; i < args.Length; i++)
            if (!string.Equals(have[i].ParameterName, args[i].name, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Runs a statement; answers the rows it changed.</summary>
    public static int Exec(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        if (sRaw.TryGetValue(db, out var statements) && statements.TryRun(sql, args, scalar: false, out var changed)) return (int)changed!;
        using var cmd = Command(db, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        object? o;
        if (sRaw.TryGetValue(db, out var statements) && statements.TryRun(sql, args, scalar: true, out o)) return o is DBNull ? null : o;
        using var cmd = Command(db, tx, sql, args);
        o = cmd.ExecuteScalar();
        return o is DBNull ? null : o;
    }

    /// <summary>
    /// The first row the query answers, each column as text (null for a null), or null for no row. On the embedded file
    /// it runs through SQLite's own interface (kept compiled on a connection that keeps its statements), with none of
    /// the data provider's objects: a read every call makes (its session) costs no more than its row.
    /// </summary>
    public static string?[]? TextRow(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        if (sRaw.TryGetValue(db, out var statements))
        {
            if (statements.TryReadTexts(sql, args, out var kept)) return kept;
        }
        else if (db is Microsoft.Data.Sqlite.SqliteConnection sqlite && SqliteRawStatements.TryReadTextsOnce(sqlite, sql, args, out var once)) return once;
        using var cmd = Command(db, tx, sql, args);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var row = new string?[r.FieldCount];
        for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
        return row;
    }

    /// <summary>A whole number the query answers (a count, an id), whatever width the database gave it.</summary>
    public static long Long(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args) =>
        Convert.ToInt64(Scalar(db, tx, sql, args) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Column <paramref name="i"/> as a whole number, whatever width the database stores it in.</summary>
    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static int Int(this DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Column <paramref name="i"/>'s bytes.</summary>
    public static byte[] Bytes(this DbDataReader r, int i) => (byte[])r.GetValue(i);
}
