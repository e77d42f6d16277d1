using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Solvane.Server;

/// <summary>
/// The statements of one connection that answer no rows to read through (a write, a single value) run through
/// SQLite's own interface: each text compiled once, its parameters bound by their place, stepped and reset, with
/// none of the data provider's commands, readers and parameter objects made per run. What it cannot run the same way
/// as the provider (several statements in one text, a parameter left without a value, a value of another type) it
/// declines, and the caller runs through the provider. One thread at a time, as the connection.
/// </summary>
internal sealed class SqliteRawStatements(SqliteConnection connection) : IDisposable
{
    sealed class Kept(sqlite3_stmt statement, bool answersRows, int parameters)
    {
        public readonly sqlite3_stmt statement = statement;
        /// <summary>A query: it counts no changed rows (-1), as the provider counts them.</summary>
        public readonly bool answersRows = answersRows;
        public readonly int parameters = parameters;
        /// <summary>The names the places below were found for (the same text is always given the same names).</summary>
        public string[] names = [];
        public int[] places = [];
    }

    // Null for a text declined once (several statements): it is never tried again.
    readonly Dictionary<string, Kept?> mKept = new(StringComparer.Ordinal);
    bool mDisposed;

    /// <summary>How many statements ran here (not declined).</summary>
    public long runs { get; private set; }

    /// <summary>Runs <paramref name="sql"/>; false when declined (nothing was run).</summary>
    /// <param name="scalar">Answer the first column of the first row (DBNull for a null, null for no row) rather than the rows changed.</param>
    public bool TryRun(string sql, (string name, object value)[] args, bool scalar, out object? result)
    {
        result = null;
        if (mDisposed || Find(sql) is not { } kept) return false;
        var db = connection.Handle!;
        var stmt = kept.statement;
        try
        {
            if (!Bind(kept, args)) return false;
            int before = raw.sqlite3_total_changes(db);
            int rc = raw.sqlite3_step(stmt);
            if (rc == raw.SQLITE_ROW)
            {
                result = scalar ? Column(stmt) : null;
                // A write that answers rows made all its changes in its first step; the rest is only read.
                while (!scalar && (rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) { }
            }
            if (rc != raw.SQLITE_ROW && rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
            // Only the rows this statement changed (a savepoint or a new table after an update changed none).
            if (!scalar) result = kept.answersRows ? -1 : raw.sqlite3_total_changes(db) - before;
            runs++;
            return true;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
        }
    }

    /// <summary>
    /// Reads the first row <paramref name="sql"/> answers, each column as text (null for a null), or null for no row;
    /// false when declined (nothing was run).
    /// </summary>
    public bool TryReadTexts(string sql, (string name, object value)[] args, out string?[]? row)
    {
        row = null;
        if (mDisposed || Find(sql) is not { } kept) return false;
        var stmt = kept.statement;
        try
        {
            if (!Bind(kept, args)) return false;
            row = Step(stmt, connection.Handle!);
            runs++;
            return true;
        }
        finally
        {
            raw.sqlite3_reset(stmt);
            raw.sqlite3_clear_bindings(stmt);
        }
    }

    /// <summary>
    /// <see cref="TryReadTexts"/> on a connection that keeps no statements (a pooled reader): the text compiled for this
    /// one read and let go after it, with none of the provider's command, parameter, reader and record objects.
    /// </summary>
    public static bool TryReadTextsOnce(SqliteConnection connection, string sql, (string name, object value)[] args, out string?[]? row)
    {
        row = null;
        var db = connection.Handle!;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out string tail);
        using (stmt)
        {
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
            if (stmt == null || stmt.IsInvalid || !string.IsNullOrWhiteSpace(tail)) return false;
            var once = new Kept(stmt, true, raw.sqlite3_bind_parameter_count(stmt));
            if (!BindTo(once, args, db)) return false;
            row = Step(stmt, db);
            return true;
        }
    }

    static string?[]? Step(sqlite3_stmt stmt, sqlite3 db)
    {
        int rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_DONE) return null;
        if (rc != raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, db);
        var row = new string?[raw.sqlite3_column_count(stmt)];
        for (int i = 0; i < row.Length; i++)
            row[i] = raw.sqlite3_column_type(stmt, i) == raw.SQLITE_NULL ? null : raw.sqlite3_column_text(stmt, i).utf8_to_string();
        return row;
    }

    Kept? Find(string sql)
    {
        if (mKept.TryGetValue(sql, out var kept)) return kept;
        var db = connection.Handle!;
        int rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out string tail);
        if (rc != raw.SQLITE_OK)
        {
            stmt?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, db);
        }
        if (stmt == null || stmt.IsInvalid || !string.IsNullOrWhiteSpace(tail))
        {
            stmt?.Dispose();
            mKept[sql] = null;
            return null;
        }
        kept = new Kept(stmt, raw.sqlite3_column_count(stmt) > 0, raw.sqlite3_bind_parameter_count(stmt));
        mKept[sql] = kept;
        return kept;
    }

    bool Bind(Kept kept, (string name, object value)[] args) => BindTo(kept, args, connection.Handle!);

    static bool BindTo(Kept kept, (string name, object value)[] args, sqlite3 db)
    {
        if (!SameNames(kept.names, args))
        {
            // Every place of the statement must get a value, as the provider asks.
            var places = new int[args.Length];
            var filled = new bool[kept.parameters + 1];
            for (int i = 0; i < args.Length; i++)
            {
                places[i] = raw.sqlite3_bind_parameter_index(kept.statement, args[i].name);
                filled[places[i]] = true;
            }
            for (int p = 1; p <= kept.parameters; p++)
                if (!filled[p]) return false;
            kept.places = places;
            kept.names = [.. args.Select(a => a.name)];
        }
        foreach (var (_, value) in args)
            if (value is not (null or DBNull or string or long or int or short or byte or bool or double or float or byte[])) return false;
        var stmt = kept.statement;
        for (int i = 0; i < args.Length; i++)
        {
            int at = kept.places[i];
            if (at == 0) continue;
            int rc = args[i].value switch
            {
                null or DBNull => raw.sqlite3_bind_null(stmt, at),
                string s => raw.sqlite3_bind_text(stmt, at, s),
                long l => raw.sqlite3_bind_int64(stmt, at, l),
                int n => raw.sqlite3_bind_int64(stmt, at, n),
                short n => raw.sqlite3_bind_int64(stmt, at, n),
                byte n => raw.sqlite3_bind_int64(stmt, at, n),
                bool b => raw.sqlite3_bind_int64(stmt, at, b ? 1 : 0),
                double d => raw.sqlite3_bind_double(stmt, at, d),
                float f => raw.sqlite3_bind_double(stmt, at, f),
                // An empty array is an empty blob, not a null.
                byte[] { Length: 0 } => raw.sqlite3_bind_zeroblob(stmt, at, 0),
                byte[] bytes => raw.sqlite3_bind_blob(stmt, at, bytes),
                _ => raw.SQLITE_MISUSE,
            };
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
        }
        return true;
    }

    static bool SameNames(string[] names, (string name, object value)[] args)
    {
        if (names.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (!ReferenceEquals(names[i], args[i].name) && !string.Equals(names[i], args[i].name, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Column 0 of the current row as the provider answers it.</summary>
    static object Column(sqlite3_stmt stmt) => raw.sqlite3_column_type(stmt, 0) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, 0),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, 0),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, 0).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, 0).ToArray(),
        _ => DBNull.Value,
    };

    public void Dispose()
    {
        if (mDisposed) return;
        mDisposed = true;
        foreach (var kept in mKept.Values) kept?.statement.Dispose();
        mKept.Clear();
    }
}
