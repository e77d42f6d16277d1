using Microsoft.Data.Sqlite;

namespace Solvane.Server;

/// <summary>
/// Parameterised commands of the server's own SQLite files: every value reaches SQLite as a parameter,
/// never as part of the command text.
/// </summary>
internal static class Sql
{
    public static SqliteCommand Command(SqliteConnection db, SqliteTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    public static void Exec(SqliteConnection db, SqliteTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(db, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    public static object? Scalar(SqliteConnection db, SqliteTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(db, tx, sql, args);
        var o = cmd.ExecuteScalar();
        return o is DBNull ? null : o;
    }
}
