using System.Diagnostics;
using Npgsql;

namespace Solvane.Server.Tests;

/// <summary>
/// A PostgreSQL server of the tests' own, in a temporary folder on a free loopback port, started once for the tests
/// that share it and stopped by its own <c>pg_ctl stop</c>. As root (CI) it runs as the <c>postgres</c> user, since
/// PostgreSQL refuses to run as root. It starts with the first test that asks for a database (so SQLite runs beside
/// it never need it), and each test takes a fresh database of its own (<see cref="NewDatabase"/>).
/// </summary>
public sealed class PostgresServerFixture : IDisposable
{
    /// <summary>The folder of PostgreSQL's programs (initdb, pg_ctl), the newest installed; null when none is.</summary>
    public static readonly string? sBinDir = FindBinDir();

    /// <summary>Set (to 1) where the PostgreSQL runs must run, as in CI: there a missing PostgreSQL fails them instead.</summary>
    public const string kRequired = "SOLVANE_POSTGRES_REQUIRED";

    /// <summary>Why the PostgreSQL runs cannot run here, or null when they can.</summary>
    static readonly string? sMissing = sBinDir == null
        ? "PostgreSQL is not installed here (no /usr/lib/postgresql/*/bin/initdb; apt-get install postgresql)"
        : null;

    /// <summary>
    /// Why the PostgreSQL runs are skipped here, or null when they run: where they are required (<see cref="kRequired"/>)
    /// they run even without PostgreSQL, and fail with the reason.
    /// </summary>
    public static string? skipReason => sMissing == null || Environment.GetEnvironmentVariable(kRequired) == "1"
        ? null
        : sMissing + ": the PostgreSQL runs are skipped";

    readonly object mLock = new();
    string mDir = "";
    string mData = "";
    bool mAsPostgresUser;
    bool mStarted;
    int mDatabases;

    public int port { get; private set; }
    const string kUser = "game";
    string? mAlsoListenOn;
    string? mAllowSubnet;

    /// <summary>
    /// A server that also listens on <paramref name="alsoListenOn"/> and lets in connections from
    /// <paramref name="allowSubnet"/> (CIDR), for servers in network namespaces of their own that reach it over a bridge.
    /// </summary>
    public static PostgresServerFixture AlsoOn(string alsoListenOn, string allowSubnet) =>
        new() { mAlsoListenOn = alsoListenOn, mAllowSubnet = allowSubnet };

    /// <summary>The database address as a host at <paramref name="host"/> reaches it.</summary>
    public static string OnHost(string address, string host) => address.Replace("@127.0.0.1:", "@" + host + ":", StringComparison.Ordinal);

    void Start()
    {
        if (sMissing != null) throw new InvalidOperationException(sMissing + $", and {kRequired}=1 asks for the PostgreSQL runs");
        mDir = Directory.CreateTempSubdirectory("solvane-pg-").FullName;
        mData = Path.Combine(mDir, "data");
        mAsPostgresUser = Environment.UserName == "root";
        if (mAsPostgresUser) Run("chown", "postgres", mDir);
        Pg("initdb", "-D", mData, "-A", "trust", "-U", kUser, "--no-sync", "-E", "UTF8");
        string hosts = "127.0.0.1";
        if (mAlsoListenOn != null)
        {
            hosts += "," + mAlsoListenOn;
            File.AppendAllText(Path.Combine(mData, "pg_hba.conf"), $"host all all {mAllowSubnet} trust\n");
        }
        string log = Path.Combine(mDir, "log");
        // A port found free can be taken by another test's process before the server binds it: such a start is
        // tried again on another port; any other failure says what the server's log says.
        for (int attempt = 1; ; attempt++)
        {
            port = ServerLoad.ServerProcess.FreePort();
            try
            {
                Pg("pg_ctl", "-D", mData, "-o", $"-k {mDir} -p {port} -h {hosts} -c fsync=off -c max_connections=400", "-l", log, "-w", "start");
                break;
            }
            catch (InvalidOperationException e)
            {
                string said = File.Exists(log) ? File.ReadAllText(log) : "";
                if (attempt < 3 && said.Contains("already in use", StringComparison.Ordinal)) continue;
                throw new InvalidOperationException(e.Message + "\nthe server's log:\n" + said, e);
            }
        }
        mStarted = true;
    }

    /// <summary>A new, empty database on this server; answers its postgres:// address.</summary>
    public string NewDatabase()
    {
        lock (mLock)
            if (!mStarted) Start();
        string name = $"t{Interlocked.Increment(ref mDatabases)}_{Guid.NewGuid():N}"[..20];
        using (var db = new NpgsqlConnection($"Host=127.0.0.1;Port={port};Username={kUser};Database=postgres;Pooling=false"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name};";
            cmd.ExecuteNonQuery();
        }
        return $"postgres://{kUser}@127.0.0.1:{port}/{name}";
    }

    void Pg(string program, params string[] args)
    {
        string exe = Path.Combine(sBinDir!, program);
        if (mAsPostgresUser) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    static void Run(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}{output.Result}");
    }

    static string? FindBinDir()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out int v) ? v : 0)
            .FirstOrDefault();
    }

    public void Dispose()
    {
        if (mDir.Length == 0) return;
        NpgsqlConnection.ClearAllPools();
        try
        {
            if (mStarted) Pg("pg_ctl", "-D", mData, "-m", "fast", "-w", "stop");
        }
        finally { try { Directory.Delete(mDir, recursive: true); } catch (IOException) { } }
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServerFixture>
{
    public const string Name = "postgres";
}

/// <summary>Store kinds a contract test runs on.</summary>
public static class StoreKind
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
}

/// <summary>The PostgreSQL row of a store theory: skipped, with the reason, where PostgreSQL is not installed.</summary>
public sealed class PostgresDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresDataAttribute()
    {
        if (PostgresServerFixture.skipReason is { } reason) Skip = reason;
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[StoreKind.Postgres]];
}

/// <summary>A test that needs the PostgreSQL server: skipped, with the reason, where PostgreSQL is not installed.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServerFixture.skipReason is { } reason) Skip = reason;
    }
}

/// <summary>A theory whose every row needs the PostgreSQL server: skipped as <see cref="PostgresFactAttribute"/> is.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (PostgresServerFixture.skipReason is { } reason) Skip = reason;
    }
}
