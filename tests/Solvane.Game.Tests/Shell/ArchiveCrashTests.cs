/*
 * Kills a process in the middle of its save loop and checks that the store still holds a whole,
 * recent archive. The child is this same assembly, whose startup hook saves with a rising counter
 * and prints each number once its save has returned. The parent reads those numbers, kills the
 * child, drains the remaining output and only then opens the store. The rounds share one folder,
 * so each child counts on from what the killed one left. The second test runs the real game twice
 * on one folder to check the save on quit.
 */
using System.Diagnostics;
using System.Globalization;
using Solvane.Preferences.Sqlite;

namespace SolvaneMerge.Tests.Shell;

public class ArchiveCrashTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests do not share a store.
    /// </summary>
    readonly string mDir = Directory.CreateTempSubdirectory("archive-crash").FullName;

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_whole_archive_no_older_than_the_last_finished_save()
    {
        string testDll = typeof(ArchiveCrashTests).Assembly.Location;
        // The fixed seed repeats the same offsets on each run, though the exact moment of the kill
        // still varies.
        var rng = new Random(23);
        long lastAcked = 0;
        for (int round = 0; round < 3; round++)
        {
            // Next leaves out its upper bound, so the kill falls due 20 to 119 saves after the
            // last known one.
            long killAfter = lastAcked + rng.Next(20, 120);
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(testDll);
            // The runtime calls the hook before Main, and with the folder variable set the hook
            // loops until killed, so the test runner's own Main is not reached.
            psi.Environment["DOTNET_STARTUP_HOOKS"] = testDll;
            psi.Environment[StartupHook.kDirVariable] = mDir;
            using var child = Process.Start(psi)!;
            try
            {
                string? line;
                while ((line = child.StandardOutput.ReadLine()) is not null)
                {
                    lastAcked = long.Parse(line, CultureInfo.InvariantCulture);
                    if (lastAcked >= killAfter)
                        break;
                }
                // A null line means the child closed its output by itself, so no kill in mid-save
                // was tested.
                if (line is null)
                {
                    child.WaitForExit();
                    Assert.Fail("the saving process ended before it was killed: " + child.StandardError.ReadToEnd());
                }
            }
            finally
            {
                // Runs on failure too, so no child is left writing. Waiting for the exit keeps two
                // processes from having the store open at once.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            // Numbers printed between the last read and the kill are still in the pipe. They also
            // report finished saves, so they raise the lower bound.
            foreach (var rest in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                lastAcked = long.Parse(rest, CultureInfo.InvariantCulture);

            using var prefs = new SqlitePreferencesStore(mDir);
            Assert.Null(prefs.LastRecovery);
            var local = new LocalArchiveStore(new PreferencesKeyValueStore(prefs), ArchiveCodec.FromSecret(StartupHook.kSecret), TimeProvider.System);
            Assert.Equal(LocalArchiveStore.LoadResult.Loaded, local.TryLoad(out var user));
            // The child saves first and prints afterwards, so it can die with one save done but
            // unreported: if 57 was the last number read, 57 or 58 may be stored, but not 56.
            Assert.InRange(user!.LastUpdate, lastAcked, lastAcked + 1);
            // The counter, the id and the 4000-character name were written in one save, so a mixed
            // or cut-off archive would show here.
            Assert.Equal((ulong)user.LastUpdate, user.Uid);
            Assert.Equal(4000, user.PlayerBaseData.Name.Length);
            lastAcked = user.LastUpdate; // the next process counts on from the stored archive
        }
    }

    [Fact]
    public void The_hall_saves_on_quit_into_the_device_store_and_the_next_run_loads_it()
    {
        // The folder starts empty, so the first run makes a new player; the second finds one only
        // if quitting saved it.
        Assert.True(RunHallUntilQuit().isNewUser);
        Assert.False(RunHallUntilQuit().isNewUser);
    }

    /// <summary>One application run on the device store in the test folder: start, play until ready, quit.</summary>
    ArchiveMan RunHallUntilQuit()
    {
        UIManager.Shutdown();
        var host = new Solvane.Engine.Hosting.HeadlessHost();
        try
        {
            using var hall = GameHallManager.Create(host.Engine, new AppSettings { archiveKey = "k" }, mDir, openPreferences: SqlitePreferencesStore.Open, time: TimeProvider.System);
            var merge = (GameEntryMergeGame)hall.GetEntry(GameEntryType.MergeGame);
            TestGame.StepUntil(host, () => merge.game?.isStartupDone ?? false, 600, "the game's start");
            // Must come while the hall is still alive, since this notice is what leads to the
            // save.
            host.Engine.App.NotifyQuitting();
            return merge.game!.archiveMan!;
        }
        finally { StaticShellState.Cleanup.Reset(host.Engine); }
    }
}
