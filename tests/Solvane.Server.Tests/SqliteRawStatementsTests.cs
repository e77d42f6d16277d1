using Microsoft.Data.Sqlite;

namespace Solvane.Server.Tests;

/// <summary>
/// Statements the writer runs through SQLite's own interface answer what the data provider answers for the same
/// statements: each case runs on two connections, one through the provider, one through the kept statements.
/// </summary>
public sealed class SqliteRawStatementsTests : IDisposable
{
    readonly SqliteConnection mPlain = Open(), mKept = Open();
    readonly SqliteRawStatements mStatements;

    public SqliteRawStatementsTests()
    {
        mStatements = new SqliteRawStatements(mKept);
        Sql.RunThrough(mKept, mStatements);
        foreach (var db in new[] { mPlain, mKept })
            Sql.Exec(db, null, "CREATE TABLE t(k INTEGER PRIMARY KEY, v, w TEXT NOT NULL DEFAULT '');");
    }

    static SqliteConnection Open()
    {
        var db = new SqliteConnection("Data Source=:memory:");
        db.Open();
        return db;
    }

    public void Dispose()
    {
        mStatements.Dispose();
        mPlain.Dispose();
        mKept.Dispose();
    }

    /// <summary>Runs <paramref name="run"/> on both connections and answers the two results.</summary>
    (T plain, T kept) Both<T>(Func<SqliteConnection, T> run) => (run(mPlain), run(mKept));

    public static TheoryData<string, object> Values() => new()
    {
        { "text", "grüße" },
        { "empty text", "" },
        { "a long", long.MinValue },
        { "an int", -7 },
        { "a bool", true },
        { "a double", 2.5 },
        { "bytes", new byte[] { 0, 1, 255 } },
        { "no bytes", Array.Empty<byte>() },
        { "a null", DBNull.Value },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_kept_and_read_back_as_the_provider_keeps_and_reads_it(string kind, object value)
    {
        var changed = Both(db => Sql.Exec(db, null, "INSERT INTO t(k, v) VALUES (@k, @v);", ("@k", 1L), ("@v", value)));
        Assert.Equal((1, 1), changed);
        var (plain, kept) = Both(db => Sql.Scalar(db, null, "SELECT v FROM t WHERE k = @k;", ("@k", 1L)));
        Assert.Equal(plain, kept);
        Assert.Equal(plain?.GetType(), kept?.GetType());
        var (plainType, keptType) = Both(db => Sql.Scalar(db, null, "SELECT typeof(v) FROM t WHERE k = @k;", ("@k", 1L)));
        Assert.True(plainType!.Equals(keptType), kind);
        Assert.Equal(3 + 1, mStatements.runs);
    }

    [Fact]
    public void Rows_changed_no_row_and_failures_are_answered_as_the_provider_answers_them()
    {
        for (long k = 1; k <= 3; k++)
            Both(db => Sql.Exec(db, null, "INSERT INTO t(k, v) VALUES (@k, @v);", ("@k", k), ("@v", k * 10)));
        Assert.Equal((2, 2), Both(db => Sql.Exec(db, null, "UPDATE t SET v = v + 1 WHERE k >= @k;", ("@k", 2L))));
        Assert.Equal((0, 0), Both(db => Sql.Exec(db, null, "DELETE FROM t WHERE k = @k;", ("@k", 99L))));
        // Statements that change no rows themselves (a savepoint, a new table after an update, a query) answer alike.
        foreach (var text in new[] { "SAVEPOINT s;", "RELEASE SAVEPOINT s;", "CREATE TABLE u(a);", "SELECT k FROM t;" })
        {
            Both(db => Sql.Exec(db, null, "UPDATE t SET v = v WHERE k >= 2;"));
            var (plainCount, keptCount) = Both(db => Sql.Exec(db, null, text));
            Assert.True(plainCount == keptCount, $"{text}: {plainCount} through the provider, {keptCount} kept");
        }
        Assert.Equal((null, null), Both(db => Sql.Scalar(db, null, "SELECT v FROM t WHERE k = @k;", ("@k", 99L))));
        Assert.Equal((62L, 62L), Both(db => Sql.Long(db, null, "SELECT SUM(v) FROM t;")));
        // A parameter given that the text does not name is left aside by both.
        Assert.Equal((21L, 21L), Both(db => Sql.Scalar(db, null, "SELECT v FROM t WHERE k = @k;", ("@k", 2L), ("@unused", 5L))));

        // The same key twice: the same error, and the kept statement runs again afterwards.
        var plain = Assert.Throws<SqliteException>(() => Sql.Exec(mPlain, null, "INSERT INTO t(k, v) VALUES (@k, @v);", ("@k", 1L), ("@v", 0L)));
        var kept = Assert.Throws<SqliteException>(() => Sql.Exec(mKept, null, "INSERT INTO t(k, v) VALUES (@k, @v);", ("@k", 1L), ("@v", 0L)));
        Assert.Equal(plain.SqliteExtendedErrorCode, kept.SqliteExtendedErrorCode);
        Assert.Equal(1, Sql.Exec(mKept, null, "INSERT INTO t(k, v) VALUES (@k, @v);", ("@k", 4L), ("@v", 0L)));
    }

    [Fact]
    public void What_the_kept_statements_cannot_run_alike_goes_through_the_provider()
    {
        long before = mStatements.runs;
        // Two statements in one text: both run.
        Assert.Equal(2, Sql.Exec(mKept, null, "INSERT INTO t(k, v) VALUES (1, 1); INSERT INTO t(k, v) VALUES (2, 2);"));
        Assert.Equal(2L, Sql.Long(mKept, null, "SELECT COUNT(*) FROM t;"));
        // A parameter named by the text without a value: the provider's refusal, not a silent null.
        Assert.Throws<InvalidOperationException>(() => Sql.Exec(mKept, null, "UPDATE t SET v = @v WHERE k = @k;", ("@k", 1L)));
        // A value of a type bound only by the provider.
        var at = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var (plain, kept) = Both(db => Sql.Scalar(db, null, "SELECT @d;", ("@d", at)));
        Assert.Equal(plain, kept);
        Assert.Equal(before + 1, mStatements.runs);
    }

    /// <summary>The first row a query answers, as the provider reads it: each column as text, null for a null.</summary>
    static string?[]? ProviderRow(SqliteConnection db, string sql, params (string name, object value)[] args)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return [.. Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? null : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))];
    }

    [Theory]
    [InlineData("grüße")]
    [InlineData("")]
    [InlineData(-7L)]
    [InlineData(2.5)]
    [InlineData(null)]
    public void A_row_read_as_texts_is_the_row_the_provider_reads_on_a_kept_and_on_a_pooled_connection(object? value)
    {
        Both(db => Sql.Exec(db, null, "INSERT INTO t(k, v, w) VALUES (@k, @v, @w);", ("@k", 1L), ("@v", value ?? DBNull.Value), ("@w", "x")));
        const string read = "SELECT v, w FROM t WHERE k = @k;";
        var want = ProviderRow(mPlain, read, ("@k", 1L));
        long before = mStatements.runs;
        // mKept keeps its statements (the writer's connection); mPlain is compiled for the one read (a pooled reader).
        var (once, kept) = Both(db => Sql.TextRow(db, null, read, ("@k", 1L)));
        Assert.Equal(want, once);
        Assert.Equal(want, kept);
        Assert.Equal(before + 1, mStatements.runs);
        Assert.Equal((null, null), Both(db => Sql.TextRow(db, null, read, ("@k", 2L))));
        // Two statements in one text are not run alike: the provider reads the row.
        var (plainTwo, keptTwo) = Both(db => Sql.TextRow(db, null, read + " SELECT 1;", ("@k", 1L)));
        Assert.Equal(want, plainTwo);
        Assert.Equal(want, keptTwo);
    }
}
