using System.Data.Common;

namespace Solvane.Server;

/// <summary>
/// Parameterised commands on the server's database, of either kind: every value reaches the database as a
/// parameter (<c>@name</c>), never as part of the command text.
/// </summary>
internal static class Sql
{
    public static DbCommand Command(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Runs a statement; answers the rows it changed.</summary>
    public static int Exec(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(db, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(DbConnection db, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        using var cmd = Command(db, tx, sql, args);
        var o = cmd.ExecuteScalar();
        return o is DBNull ? null : o;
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
