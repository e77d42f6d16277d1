/*
 * Checks how the server treats its data folder and program arguments, with real files in a
 * temporary folder for each test. A storage test first leaves the folder in a chosen state (loose
 * modes, a read-only file, foreign bytes, older tables), then opens it through
 * SqliteGameServerStore, SqliteServerDatabase or GameServer.Start and looks at the answers, the
 * files or the exception message. Pooled connections keep the file open after they are disposed,
 * so the tests clear the pools or switch pooling off before they touch the file from outside. The
 * second class covers how the program takes its key.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Solvane.Server.Tests;

/// <summary>The server's database on the disk: who may read it, what a bad file does to a start, and what an earlier version left.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ServerStorageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each InlineData row, so every case gets a
    /// folder of its own and leaves no file in another's way.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-storage-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(mDir, SqliteServerDatabase.kFileName);

    public void Dispose()
    {
        // The order matters: pooled connections are closed first, then the immutable flag is taken
        // off, as a file that still carries it cannot be deleted, not even by root.
        SqliteConnection.ClearAllPools();
        // Needed when the read-only test fails between setting the flag and clearing it.
        if (File.Exists(DbPath)) Immutable(DbPath, false);
        // A folder that was never made raises DirectoryNotFoundException, which is an IOException
        // and so is passed over too.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_folder_and_every_database_file_are_the_owners_only()
    {
        // The folder starts with read and enter rights for group and others, so the check for
        // owner-only rights below shows that opening the store tightens a folder that already
        // exists.
        Directory.CreateDirectory(mDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        using (var store = new SqliteGameServerStore(mDir))
        {
            // A write makes SQLite create its side files. The modes are read while the store is
            // still open, because SQLite removes the log when the last connection closes.
            store.IssueSession("p", 0);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(mDir));
            foreach (var file in Directory.GetFiles(mDir))
                Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
            // Without this the loop above could pass with the main file alone and say nothing
            // about the log.
            Assert.Contains(Directory.GetFiles(mDir), f => f.EndsWith("-wal", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_file_of_an_earlier_version_made_readable_by_all_is_closed_to_others_on_open()
    {
        Directory.CreateDirectory(mDir);
        using (var s = new SqliteGameServerStore(mDir)) s.IssueSession("p", 0);
        SqliteConnection.ClearAllPools();
        // Mode 0644, set while no store is open; the next open has to bring it back to 0600.
        File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using (new SqliteGameServerStore(mDir)) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DbPath));
    }

    [Fact]
    public void A_read_only_database_refuses_the_start_with_a_clear_message_and_is_left_as_it_is()
    {
        Directory.CreateDirectory(mDir);
        string token;
        using (var s = new SqliteGameServerStore(mDir)) token = s.IssueSession("p", 0).token;
        SqliteConnection.ClearAllPools();
        // The mode stops an ordinary user and the immutable flag stops root, so the file is
        // read-only whoever runs the tests.
        File.SetUnixFileMode(DbPath, UnixFileMode.UserRead);
        Immutable(DbPath, true);

        var e = Assert.Throws<ServerStorageException>(() => GameServer.Start(new GameServerOptions { dataDir = mDir }));
        Assert.Contains("read-only", e.Message);
        Assert.Contains(DbPath, e.Message);
        // The flag goes first: the mode of an immutable file cannot be changed.
        Immutable(DbPath, false);
        File.SetUnixFileMode(DbPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The session issued before the refused start is still found, which shows that the refusal
        // neither replaced nor emptied the database.
        using var again = new SqliteGameServerStore(mDir);
        Assert.Equal("p", again.FindSession(token)?.account);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("another database")]
    public void A_damaged_database_refuses_the_start_and_is_kept_aside_for_the_next_start_to_begin_anew(string kind)
    {
        Directory.CreateDirectory(mDir);
        // The first 16 bytes are a valid SQLite header and the 8192 after them are not a database,
        // so a look at the header alone would not notice the damage. The other case is a sound
        // SQLite file with somebody else's table in it, and it must be refused in the same way.
        if (kind == "garbage") File.WriteAllBytes(DbPath, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xA5, 8192)]);
        else
        {
            using var other = new SqliteConnection($"Data Source={DbPath}");
            other.Open();
            using var cmd = other.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes (x TEXT); INSERT INTO notes VALUES ('mine');";
            cmd.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
        byte[] before = File.ReadAllBytes(DbPath);

        var e = Assert.Throws<ServerStorageException>(() => new SqliteGameServerStore(mDir));
        Assert.Contains("damaged", e.Message);
        // The pattern also matches a -wal or -shm file kept beside the database, so these are left
        // out before exactly one kept file is demanded.
        string kept = Assert.Single(Directory.GetFiles(mDir, SqliteServerDatabase.kFileName + ".broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(kept, e.Message);
        // Byte for byte the same: the file is set aside without being repaired or written to, so
        // its owner can still get at the data.
        Assert.Equal(before, File.ReadAllBytes(kept));
        // The first open threw, yet it had already moved the file away, so the same call now
        // succeeds with an empty database.
        using var fresh = new SqliteGameServerStore(mDir);
        Assert.Null(fresh.FindPlayer("anyone"));
    }

    [Fact]
    public void A_file_another_program_holds_locked_fails_only_the_writes_meanwhile_and_the_log_says_so()
    {
        // A concurrent queue, as log lines can come from other threads than the test's.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var loggers = ServerLog.Lines(lines.Enqueue);
        using var db = SqliteServerDatabase.Open(mDir, loggers: loggers);
        db.Write((c, tx) => Sql.Exec(c, tx, "CREATE TABLE t(x INTEGER NOT NULL);"));
        // Without pooling, disposing really closes the connection, and its lock is gone before the
        // next write.
        using (var other = new SqliteConnection($"Data Source={db.path};Pooling=False"))
        {
            other.Open();
            // Not deferred: the transaction takes the write lock at once. A deferred one would
            // hold nothing until its first statement, and the write below would go through.
            using var hold = other.BeginTransaction(deferred: false);
            var e = Assert.ThrowsAny<Exception>(() => db.Write((c, tx) => Sql.Exec(c, tx, "INSERT INTO t VALUES (1);")));
            Assert.Equal("the server's database is busy", DatabaseHealth.Unavailable(e));
        }
        // Nothing is refused in between: the next write is tried, and goes through.
        db.Write((c, tx) => Sql.Exec(c, tx, "INSERT INTO t VALUES (2);"));
        // The sum is 2 and not 3: the row of the write that failed was not kept and added later.
        Assert.Equal(2L, db.Read(c => Sql.Long(c, null, "SELECT SUM(x) FROM t;")));
        var told = Assert.Single(lines, l => l.Contains("busy", StringComparison.Ordinal));
        Assert.Contains("the next ones are tried as usual", told);
        Assert.DoesNotContain("until it is back", told);
    }

    [Fact]
    public void The_separate_store_files_of_an_earlier_version_are_moved_in_once()
    {
        // The former file holds one order in state 2, which the server must count as "delivered"
        // once it has taken the row over.
        Directory.CreateDirectory(mDir);
        string former = Path.Combine(mDir, "payments.db");
        using (var old = new SqliteConnection($"Data Source={former};Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = """
                CREATE TABLE orders (pass TEXT PRIMARY KEY, account TEXT NOT NULL, charge INTEGER NOT NULL, context BLOB NOT NULL,
                    state INTEGER NOT NULL, tid TEXT UNIQUE, opened INTEGER NOT NULL, paid_at INTEGER NOT NULL DEFAULT 0,
                    amount INTEGER NOT NULL DEFAULT 0, currency TEXT NOT NULL DEFAULT '', cargo BLOB);
                INSERT INTO orders(pass, account, charge, context, state, opened) VALUES ('P1', 'acc', 1, x'', 2, 5);
                """;
            cmd.ExecuteNonQuery();
        }
        using (var server = GameServer.Start(new GameServerOptions { dataDir = mDir }))
            Assert.Equal(1, server.payments.CountOrders("acc")["delivered"]);
        // The file is renamed, not deleted. The second start finds nothing under the old name, and
        // the count stays 1.
        Assert.False(File.Exists(former));
        Assert.True(File.Exists(former + ".moved-in"));
        using var again = GameServer.Start(new GameServerOptions { dataDir = mDir });
        Assert.Equal(1, again.payments.CountOrders("acc")["delivered"]);
    }

    [Fact]
    public void A_database_of_a_version_before_the_numbered_steps_is_upgraded_in_place_and_keeps_its_players()
    {
        // What the one-file server of the last version left: its tables without the later columns, no step marks.
        Directory.CreateDirectory(mDir);
        using (var old = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            // The application id marks the file as the server's own; the foreign database in the
            // damage test sets none. The one player gets uid 1 from AUTOINCREMENT, and its archive
            // x'0203' must come back as the bytes 2 and 3.
            cmd.CommandText = $"""
                PRAGMA application_id = {SqliteServerDatabase.kApplicationId};
                CREATE TABLE schema_marks (name TEXT PRIMARY KEY);
                CREATE TABLE tokens (token TEXT PRIMARY KEY, account TEXT NOT NULL);
                CREATE TABLE replies (token TEXT NOT NULL, seq INTEGER NOT NULL, pass TEXT NOT NULL, reply BLOB NOT NULL, PRIMARY KEY (token, seq, pass));
                CREATE TABLE replaced_tokens (token TEXT PRIMARY KEY);
                CREATE TABLE players (uid INTEGER PRIMARY KEY AUTOINCREMENT, account TEXT NOT NULL UNIQUE, key_hash BLOB NOT NULL,
                    user_type INTEGER NOT NULL DEFAULT 0, created_at INTEGER NOT NULL, archive BLOB, last_sync INTEGER NOT NULL DEFAULT 0, system_info BLOB);
                INSERT INTO players(account, key_hash, created_at, archive, last_sync) VALUES ('ann', x'01', 5, x'0203', 77);
                INSERT INTO replaced_tokens(token) VALUES ('OLD');
                """;
            cmd.ExecuteNonQuery();
        }
        using (var store = new SqliteGameServerStore(mDir))
        {
            var ann = store.FindPlayer("ann")!;
            Assert.Equal((1UL, 77L), (ann.uid, ann.lastSync));
            Assert.Equal([2, 3], ann.archive);
            Assert.True(store.WasReplaced("OLD"));
            // The old tokens table has only a token and an account, so reading a sign key back
            // shows that the upgraded tables work for new rows as well as for kept ones.
            var session = store.IssueSession("ann", 100);
            Assert.Equal(("ann", session.signKey), store.FindSession(session.token));
            store.SaveReply(session.token, 1, "p", [9], 100, 0);
            Assert.Equal([9], store.FindReply(session.token, 1, "p"));
            // A kept player keeps its number; a new one draws its own.
            Assert.InRange(store.AddPlayer("bob", [2], 100).uid, GameServerStore.kFirstRandomUid, GameServerStore.kEndRandomUid - 1);
            Assert.Equal(ServerSchema.latestVersion, store.database.Read(db => Sql.Long(db, null, "SELECT MAX(version) FROM schema_migrations;")));
        }
        // Opened again, no step runs twice.
        using var again = new SqliteGameServerStore(mDir);
        // A count, where the check above took the maximum: the two agree only while each step has
        // exactly one row.
        Assert.Equal(ServerSchema.latestVersion, again.database.Read(db => Sql.Long(db, null, "SELECT COUNT(*) FROM schema_migrations;")));
    }

    /// <summary>Makes a file unchangeable even by root (the tests may run as root, whom file modes do not stop).</summary>
    static void Immutable(string file, bool on)
    {
        if (Environment.UserName != "root") return;
        using var p = Process.Start(new ProcessStartInfo("chattr", [on ? "+i" : "-i", file]) { RedirectStandardError = true })!;
        p.WaitForExit();
        if (on) Assert.True(p.ExitCode == 0, "chattr +i failed: " + p.StandardError.ReadToEnd());
    }
}

/// <summary>
/// Console.Error belongs to the whole process, so the class joins a collection, whose tests xUnit
/// does not run in parallel with each other.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
[Collection(ConsoleCollection.kName)]
public sealed class ServerProgramTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-key-" + Guid.NewGuid().ToString("N"));

    public ServerProgramTests() => Directory.CreateDirectory(mDir);
    public void Dispose() => Directory.Delete(mDir, true);

    [Fact]
    public async Task A_key_on_the_command_line_is_refused()
    {
        var err = new StringWriter();
        // Put back in the finally block even when the assertion fails, or later tests would write
        // into this writer.
        var was = Console.Error;
        Console.SetError(err);
        try { Assert.Equal(2, await ServerProgram.Main(["--data-dir", mDir, "--key", "secret-on-the-command-line"])); }
        finally { Console.SetError(was); }
        Assert.Contains("not taken on the command line", err.ToString());
    }

    [Fact]
    public void The_test_store_key_comes_from_an_owner_only_file_or_the_environment()
    {
        string file = Path.Combine(mDir, "store.key");
        File.WriteAllText(file, "a-long-enough-test-store-key\n");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        // The line break that ends the file is not part of the key.
        Assert.Equal("a-long-enough-test-store-key"u8.ToArray(), ServerProgram.ReadTestStoreKey(file, null));
        // One read bit for others is enough to refuse a file whose content was accepted a moment
        // ago.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.Throws<ArgumentException>(() => ServerProgram.ReadTestStoreKey(file, null));
        Assert.Equal("from-the-environment-1"u8.ToArray(), ServerProgram.ReadTestStoreKey(null, "from-the-environment-1"));
        // A key of 5 characters is refused where one of 22 was taken; with no source at all the
        // answer is null, not an exception.
        Assert.Throws<ArgumentException>(() => ServerProgram.ReadTestStoreKey(null, "short"));
        Assert.Null(ServerProgram.ReadTestStoreKey(null, null));
    }
}
