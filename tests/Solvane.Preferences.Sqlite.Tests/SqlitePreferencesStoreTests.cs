/*
 * Exercises SqlitePreferencesStore on real files in a temporary folder: values across reopening,
 * rejected arguments, unopenable, empty or damaged files, and a writer process killed mid-run.
 * Tests of reopening close one store, open another on the same folder and look at LastRecovery,
 * FoundEmpty or the files set aside. The kill test starts this same assembly as a child whose
 * startup hook writes in an endless loop, printing each number once its writes returned; the
 * parent compares those numbers with what the store holds.
 */
using System.Diagnostics;
using Solvane.Engine.Preferences;
using Solvane.Preferences.Sqlite;

namespace Solvane.Preferences.Sqlite.Tests;

public sealed class SqlitePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// Only a name: the store's constructor creates the folder, and tests that put something there
    /// first create it themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "solvane-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections can keep the database file open after a store is closed, which would
        // stop the folder from being deleted on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string StorePath => Path.Combine(_dir, SqlitePreferencesStore.DefaultFileName);

    private string[] KeptAside() => Directory.GetFiles(_dir, SqlitePreferencesStore.DefaultFileName + ".broken-*");

    [Fact]
    public void Values_of_each_type_survive_a_reopen()
    {
        using (var store = new SqlitePreferencesStore(_dir))
        {
            store.SetInt("coins", -42);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("volume", 0.3f);
            store.SetFloat("nan", float.NaN);
            store.SetString("name", "Ünïcödé ✓");
            store.SetString("empty", "");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            store.Save();
        }
        using var reopened = new SqlitePreferencesStore(_dir);
        Assert.Null(reopened.LastRecovery);
        Assert.Equal(-42, reopened.GetInt("coins"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal(0.3f, reopened.GetFloat("volume"));
        // The default of 1 differs from NaN, so a lost value would show up as a failure.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 1f)));
        Assert.Equal("Ünïcödé ✓", reopened.GetString("name"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
    }

    [Fact]
    public void A_store_file_the_disk_will_not_open_is_a_storage_error_naming_the_file_and_nothing_is_kept_aside()
    {
        // A folder where the file should be: SQLite cannot open it, and it is no damaged store either.
        Directory.CreateDirectory(StorePath);
        var e = Assert.Throws<PreferencesStorageException>(() => new SqlitePreferencesStore(_dir));
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(StorePath, e.Message);
        Assert.IsType<Microsoft.Data.Sqlite.SqliteException>(e.InnerException);
        Assert.Empty(KeptAside());
        Assert.True(Directory.Exists(StorePath));
    }

    [Fact]
    public void Overwrite_changes_the_type_and_getters_of_another_type_return_their_default()
    {
        using var store = new SqlitePreferencesStore(_dir);
        store.SetString("k", "12");
        // No conversion takes place: the text 12 is not read as a number, and the caller's default
        // 7 comes back.
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
        Assert.Equal("12", store.GetString("k"));
        store.SetInt("k", 12);
        Assert.Equal(12, store.GetInt("k"));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        store.SetFloat("k", 2.5f);
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal(2.5f, store.GetFloat("k"));
    }

    [Fact]
    public void DeleteAll_empties_the_store()
    {
        using var store = new SqlitePreferencesStore(_dir);
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.DeleteAll();
        Assert.False(store.HasKey("a"));
        Assert.False(store.HasKey("b"));
        store.SetInt("a", 3);
        Assert.Equal(3, store.GetInt("a"));
    }

    [Fact]
    public void Bad_arguments_and_use_after_dispose_are_rejected()
    {
        var store = new SqlitePreferencesStore(_dir);
        Assert.Throws<ArgumentNullException>(() => store.SetString("a", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }

    /// <summary>
    /// Each name needs a case in the switch below; without one the file would stay intact and the
    /// test would fail because LastRecovery is null.
    /// </summary>
    public static TheoryData<string> DamagedFiles() => new() { "truncated", "truncated-header", "truncated-page", "garbage", "foreign" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_a_fresh_store_starts(string damage)
    {
        using (var store = new SqlitePreferencesStore(_dir))
        {
            for (int i = 0; i < 300; i++)
                store.SetString("key" + i, new string('v', 200) + i);
        }
        byte[] original = File.ReadAllBytes(StorePath);
        // Makes sure the cuts below really remove data: above 16,384 bytes, a third is at least
        // 5,461 bytes, and 4,096 bytes is under a quarter of the file.
        Assert.True(original.Length > 16384);
        // Releases file handles still held by pooled connections before the file is overwritten or
        // deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(StorePath, original[..(original.Length / 3)]);
                break;
            case "truncated-header":
                // SQLite's file header is 100 bytes long, so 50 bytes do not hold even that.
                File.WriteAllBytes(StorePath, original[..50]);
                break;
            case "truncated-page":
                File.WriteAllBytes(StorePath, original[..4096]);
                break;
            case "garbage":
                var bytes = new byte[20000];
                new Random(5).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "foreign":
                File.Delete(StorePath);
                // A healthy SQLite database that lacks the store's own data must be set aside too.
                // Pooling is off so that the file is closed when the connection is disposed.
                using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    other.Open();
                    using var cmd = other.CreateCommand();
                    cmd.CommandText = "CREATE TABLE notes (x TEXT); INSERT INTO notes VALUES ('keep me')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // Taken after the damage, so the comparison below shows that the kept file is byte for
        // byte what the store found.
        byte[] damaged = File.ReadAllBytes(StorePath);

        var messages = new List<string>();
        using var fresh = new SqlitePreferencesStore(_dir, log: messages.Add);

        PreferencesRecovery recovery = Assert.IsType<PreferencesRecovery>(fresh.LastRecovery);
        Assert.Equal(StorePath, recovery.StorePath);
        string kept = Assert.Single(KeptAside());
        Assert.Equal(kept, recovery.KeptAs);
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.Contains(kept, Assert.Single(messages));
        Assert.False(fresh.HasKey("key1"));
        fresh.SetInt("after", 5);
        // Closes the store before the file is reopened; the using declaration disposes it again at
        // the end, so Dispose must accept a second call.
        fresh.Dispose();
        using var again = new SqlitePreferencesStore(_dir);
        Assert.Null(again.LastRecovery);
        Assert.Equal(5, again.GetInt("after"));
    }

    [Fact]
    public void An_empty_file_is_a_new_store_nothing_kept_aside_but_it_says_it_was_found_empty()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(StorePath, []);
        var log = new List<string>();
        using (var store = new SqlitePreferencesStore(_dir, log: log.Add))
        {
            Assert.Null(store.LastRecovery);
            Assert.True(store.FoundEmpty);
            Assert.Contains(log, l => l.Contains(StorePath) && l.Contains("found empty"));
            store.SetInt("a", 1);
            Assert.Equal(1, store.GetInt("a"));
        }
        Assert.Empty(KeptAside());
        // Written since: no longer empty. And a store made where there was no file was never "found empty".
        using (var again = new SqlitePreferencesStore(_dir))
            Assert.False(again.FoundEmpty);
        using var fresh = new SqlitePreferencesStore(Path.Combine(_dir, "other"));
        Assert.False(fresh.FoundEmpty);
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_get_different_names()
    {
        // Round two overwrites the fresh store that round one left at the same path, so a second
        // recovery follows moments later. A name built only from the time in seconds could clash.
        for (int round = 0; round < 2; round++)
        {
            Directory.CreateDirectory(_dir);
            File.WriteAllText(StorePath, "this is not a database, it is a text file of some length...........");
            using var store = new SqlitePreferencesStore(_dir);
            Assert.NotNull(store.LastRecovery);
        }
        Assert.Equal(2, KeptAside().Length);
    }

    /// <summary>
    /// Waits on an async read because a plain ReadLine would block for as long as a stuck child
    /// stays silent. Returns null once the child's output has ended; on timeout Assert.Fail throws,
    /// so Result is read only when the task is complete.
    /// </summary>
    private static string? ReadLineWithin(Process child, TimeSpan limit)
    {
        Task<string?> read = child.StandardOutput.ReadLineAsync();
        if (!read.Wait(limit))
            Assert.Fail($"the writer printed nothing for {limit.TotalSeconds} s");
        return read.Result;
    }

    [Fact]
    public void A_process_killed_mid_write_leaves_the_old_or_the_new_value()
    {
        string testDll = typeof(SqlitePreferencesStoreTests).Assembly.Location;
        // The test host runs under the dotnet host; use the same one for the child.
        string dotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var rng = new Random(17);
        int lastAcked = 0;
        for (int round = 0; round < 3; round++)
        {
            // lastAcked is 0 at the start of each round and the upper bound is exclusive, so the
            // target is a write number from 30 to 149.
            int killAfter = lastAcked + rng.Next(30, 150);
            var psi = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(testDll);
            // The runtime calls StartupHook.Initialize from this assembly before Main; with the
            // folder variable set, its loop never returns, so Main is not reached.
            psi.Environment["DOTNET_STARTUP_HOOKS"] = testDll;
            psi.Environment["SOLVANE_PREFS_CRASH_DIR"] = _dir;
            using var child = Process.Start(psi)!;
            try
            {
                string? line;
                while ((line = ReadLineWithin(child, TimeSpan.FromSeconds(30))) is not null)
                {
                    lastAcked = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                    if (lastAcked >= killAfter)
                        break;
                }
                if (line is null)
                {
                    child.WaitForExit();
                    Assert.Fail("the writer ended before it was killed: " + child.StandardError.ReadToEnd());
                }
            }
            finally
            {
                // The child loops forever and would outlive a failed test without this. The wait
                // makes sure it is gone before the store is opened below.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            // Lines still in the pipe were printed before the kill: their writes had returned.
            foreach (string rest in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                lastAcked = int.Parse(rest, System.Globalization.CultureInfo.InvariantCulture);

            using var store = new SqlitePreferencesStore(_dir);
            Assert.Null(store.LastRecovery);
            int n = store.GetInt("n");
            // A write can be stored before its number is printed: if the child dies in write 73,
            // the last line is 72 and n may be 72 or 73.
            Assert.InRange(n, lastAcked, lastAcked + 1);
            string s = store.GetString("s");
            int sIndex = int.Parse(s.Split('-')[1], System.Globalization.CultureInfo.InvariantCulture);
            // The child writes s after n, so s may lag by one: with n at 73, s starts with
            // value-72 or value-73.
            Assert.InRange(sIndex, n - 1, n);
            // Counts the characters after the last dash; a value cut short would give fewer than
            // 3,000.
            Assert.Equal(3000, s.Length - s.LastIndexOf('-') - 1);
            // The next child counts on from where the store says, so "acked" stays comparable.
            store.SetInt("n", 0);
            // The child's loop starts at 1 in each round, so the acknowledged count restarts too.
            // At least 30 writes replace n and s before the next check.
            lastAcked = 0;
        }
    }
}
