using Microsoft.Data.Sqlite;
using Solvane.Engine.Preferences;

namespace Solvane.Preferences.Sqlite;

/// <summary>
/// Key-value preferences (int, float, string) in one SQLite file.
/// Every Set and Delete is its own transaction in WAL mode with synchronous=FULL, so it is on disk when the call
/// returns, and a killed process leaves either the old or the new value. A file that is not a readable store
/// (truncated, garbage, foreign) is renamed aside with a time-stamp suffix, reported through <see cref="LastRecovery"/>,
/// the log callback and <see cref="Recovered"/>, and a fresh store starts; this also happens if damage shows up later.
/// Type rule: each key holds one value of one type; the last Set decides the type, and a getter of another type
/// returns its default argument (GetInt on a string key gives the default). Meant for the main thread; calls are serialised.
/// Any other SQLite failure (a full or read-only disk, a locked file) reaches the caller as a
/// <see cref="PreferencesStorageException"/>, so callers need not know the store is SQLite.
/// </summary>
public sealed class SqlitePreferencesStore : IPreferencesStore
{
    public const string DefaultFileName = "preferences.db";

    // "Solv": marks a file as ours, so a foreign SQLite file is not mistaken for a store.
    private const long ApplicationId = 0x536F6C76;
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindString = 3;

    private static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    private readonly object _gate = new();
    private readonly Action<string>? _log;
    private SqliteConnection? _connection;
    private SqliteCommand? _select;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private bool _disposed;
    private readonly TimeProvider _clock;

    /// <summary>Opens (or creates) the store file <paramref name="fileName"/> in <paramref name="dataDir"/>.</summary>
    public SqlitePreferencesStore(string dataDir, string fileName = DefaultFileName, Action<string>? log = null, TimeProvider? clock = null)
    {
        _clock = clock ?? TimeProvider.System;
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        Directory.CreateDirectory(dataDir);
        FilePath = Path.GetFullPath(Path.Combine(dataDir, fileName));
        _log = log;
        var existing = new FileInfo(FilePath);
        // An empty file opens as a new store; it is told apart from a store made where there was none.
        FoundEmpty = existing.Exists && existing.Length == 0 && !SideFiles.Any(side => new FileInfo(FilePath + side) is { Exists: true, Length: > 0 });
        lock (_gate)
        {
            try
            {
                try
                {
                    OpenCore();
                    if (FoundEmpty) _log?.Invoke($"preferences store '{FilePath}' was found empty (0 bytes); whatever it held is lost");
                }
                catch (Exception ex) when (IsDamage(ex))
                {
                    RecoverCore(ex.Message);
                }
            }
            catch (SqliteException ex)
            {
                CloseCore();
                throw Refused(ex);
            }
        }
    }

    /// <summary>Opens the store file <see cref="DefaultFileName"/> in <paramref name="dataDir"/>: the <see cref="OpenPreferencesStore"/> of a device.</summary>
    public static IPreferencesStore Open(string dataDir, Action<string>? log) => new SqlitePreferencesStore(dataDir, log: log);

    public string FilePath { get; }

    /// <summary>The last time a damaged file was kept aside, or null if the file was always sound.</summary>
    public PreferencesRecovery? LastRecovery { get; private set; }

    /// <summary>Raised when damage is found after opening and the store was restarted fresh.</summary>
    public event Action<PreferencesRecovery>? Recovered;

    /// <summary>The file was there but had no bytes (and no write-ahead log with any) when opened.</summary>
    public bool FoundEmpty { get; }

    public bool HasKey(string key) => Read(key, static (kind, _) => kind != 0, false);

    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, static (kind, value) => kind == KindInt ? (int)(long)value! : (int?)null, (int?)null) ?? defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, static (kind, value) => kind == KindFloat ? (value is double d ? (float)d : float.NaN) : (float?)null, (float?)null) ?? defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key, static (kind, value) => kind == KindString ? (string)value! : null, (string?)null) ?? defaultValue;

    public void SetInt(string key, int value) => Write(key, KindInt, (long)value);

    /// <summary>NaN is kept as NaN.</summary>
    public void SetFloat(string key, float value) => Write(key, KindFloat, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, KindString, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run(() =>
        {
            _delete!.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
            return true;
        });
    }

    public void DeleteAll() => Run(() => _deleteAll!.ExecuteNonQuery());

    /// <summary>
    /// Every write is already durable when it returns; Save folds the write-ahead log into the main file
    /// so it stays small. Call it at natural pauses (going to the background, quitting).
    /// </summary>
    public void Save() => Run(() =>
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        cmd.ExecuteNonQuery();
        return true;
    });

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            CloseCore();
        }
    }

    private T Read<T>(string key, Func<int, object?, T> map, T missing)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Run(() =>
        {
            _select!.Parameters[0].Value = key;
            using var reader = _select.ExecuteReader();
            if (!reader.Read())
                return missing;
            int kind = reader.GetInt32(0);
            object? value = reader.IsDBNull(1) ? null : reader.GetValue(1);
            return map(kind, value);
        });
    }

    private void Write(string key, int kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Run(() =>
        {
            _upsert!.Parameters[0].Value = key;
            _upsert.Parameters[1].Value = kind;
            _upsert.Parameters[2].Value = value;
            _upsert.ExecuteNonQuery();
            return true;
        });
    }

    /// <summary>Runs one operation; if the file turns out damaged, keeps it aside, starts fresh and runs it once more.</summary>
    private T Run<T>(Func<T> op)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            try
            {
                try
                {
                    return op();
                }
                catch (Exception ex) when (IsDamage(ex))
                {
                    PreferencesRecovery recovery = RecoverCore(ex.Message);
                    Recovered?.Invoke(recovery);
                    return op();
                }
            }
            catch (SqliteException ex)
            {
                throw Refused(ex);
            }
        }
    }

    private void OpenCore()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();

        string check = Scalar<string>("PRAGMA quick_check") ?? "no result";
        if (check != "ok")
            throw new StoreDamagedException($"integrity check failed: {check}");
        long appId = Scalar<long>("PRAGMA application_id");
        long objects = Scalar<long>("SELECT count(*) FROM sqlite_schema");
        if (appId == 0 && objects == 0)
        {
            Exec($"PRAGMA application_id = {ApplicationId}");
        }
        else if (appId != ApplicationId)
        {
            throw new StoreDamagedException("the file is a database of another kind");
        }

        string mode = Scalar<string>("PRAGMA journal_mode = WAL") ?? "";
        if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"the preferences store could not switch to WAL mode (got '{mode}')");
        Exec("PRAGMA synchronous = FULL");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) STRICT, WITHOUT ROWID");
        try
        {
            Exec("SELECT key, kind, value FROM prefs LIMIT 0");
        }
        catch (SqliteException ex)
        {
            throw new StoreDamagedException($"the preferences table has an unknown shape ({ex.Message})");
        }

        _select = Prepare("SELECT kind, value FROM prefs WHERE key = $k", "$k");
        _upsert = Prepare(
            "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value",
            "$k", "$t", "$v");
        _delete = Prepare("DELETE FROM prefs WHERE key = $k", "$k");
        _deleteAll = Prepare("DELETE FROM prefs");
    }

    private PreferencesRecovery RecoverCore(string reason)
    {
        CloseCore();
        SqliteConnection.ClearAllPools();
        string keptAs = MoveAside();
        var recovery = new PreferencesRecovery(FilePath, keptAs, reason, _clock.GetUtcNow().UtcDateTime);
        LastRecovery = recovery;
        _log?.Invoke(recovery.ToString());
        OpenCore();
        return recovery;
    }

    /// <summary>Renames the store and its side files with one free time-stamp suffix; returns the new main file name.</summary>
    private string MoveAside()
    {
        string stamp = ".broken-" + _clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string suffix = stamp;
        for (int n = 2; Exists(FilePath + suffix); n++)
            suffix = stamp + "-" + n;

        string keptAs = FilePath + suffix;
        if (File.Exists(FilePath))
            File.Move(FilePath, keptAs);
        foreach (string side in SideFiles)
            if (File.Exists(FilePath + side))
                File.Move(FilePath + side, keptAs + side);
        return keptAs;

        static bool Exists(string path)
        {
            if (File.Exists(path))
                return true;
            foreach (string side in SideFiles)
                if (File.Exists(path + side))
                    return true;
            return false;
        }
    }

    private void CloseCore()
    {
        _select?.Dispose();
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _select = _upsert = _delete = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        foreach (string p in parameters)
            cmd.Parameters.Add(new SqliteParameter { ParameterName = p, Value = DBNull.Value });
        cmd.Prepare();
        return cmd;
    }

    private void Exec(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private T? Scalar<T>(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        object? v = cmd.ExecuteScalar();
        return v is null or DBNull ? default : (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>SQLITE_CORRUPT and SQLITE_NOTADB mean the bytes on disk are not a sound database.</summary>
    private static bool IsDamage(Exception ex) =>
        ex is StoreDamagedException || (ex is SqliteException s && (s.SqliteErrorCode & 0xFF) is 11 or 26);

    private PreferencesStorageException Refused(SqliteException ex) =>
        new($"the preferences store '{FilePath}' could not be used: {ex.Message}", ex);

    private sealed class StoreDamagedException(string message) : Exception(message);
}
