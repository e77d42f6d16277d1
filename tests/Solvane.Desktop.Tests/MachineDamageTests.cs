/*
 * Runs the desktop game as a child process under conditions that break or interrupt it, then
 * checks its exit code, its output and what is left on disk. Runs that end by themselves go
 * through Game and Run, often by way of Headless; tests that must act on a live game start the
 * process themselves, then signal it, kill it or wait with a limit. Tests that damage the
 * program's own files work on a copy from CopyOfApp, which leaves the build output intact.
 * Successive runs within a test share the Data folder, so a later run meets what an earlier one
 * left there.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SolvaneMerge;

namespace Solvane.Desktop.Tests;

/// <summary>
/// The real game process, started the way a player starts it, on a machine that misbehaves: a second
/// copy, signals, broken settings and data folders, damaged table files. Each ends with one line naming
/// the cause and a distinct exit code, and nothing saved is lost.
/// </summary>
public sealed class MachineDamageTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so theory rows do not see one
    /// another's files.
    /// </summary>
    readonly string mRoot = Directory.CreateTempSubdirectory("machine-damage").FullName;
    /// <summary>
    /// Only the path is formed here, nothing is created: one case puts a file at this path, and the
    /// display test checks that the folder does not exist after the run.
    /// </summary>
    string Data => Path.Combine(mRoot, "data");

    public void Dispose()
    {
        try { Directory.Delete(mRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static string AppDir => AppContext.BaseDirectory;

    sealed record Result(int code, string stdout, string stderr);

    static ProcessStartInfo Game(string appDir, params string[] args) => GameProcess.StartInfo(args, appDir);

    /// <summary>
    /// Standard error is drained in the background while standard output is read to its end.
    /// Reading them one after the other could hang: a child that fills the unread pipe blocks on
    /// its write and never closes the other stream. There is no time limit, so the arguments must
    /// make the game end by itself, as --frames 400 does.
    /// </summary>
    static Result Run(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return new Result(p.ExitCode, output, err.Result);
    }

    Result Headless(string appDir, params string[] more) =>
        Run(Game(appDir, ["--headless", "--offline", "--frames", "400", "--data-dir", Data, .. more]));

    /// <summary>A copy of the game's folder whose data files (settings, tables, manifest) can be damaged; the native libraries are shared.</summary>
    string CopyOfApp()
    {
        string dir = Path.Combine(mRoot, "app");
        foreach (var file in Directory.EnumerateFiles(AppDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(AppDir, file);
            // The native libraries are left out of the copy because the link made after the loop
            // takes this name; copying them would create the folder first and make the link fail.
            if (rel.StartsWith("runtimes", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dir, rel))!);
            File.Copy(file, Path.Combine(dir, rel));
        }
        // The recursive delete in Dispose removes this link itself and does not follow it, so the
        // real runtimes folder survives.
        Directory.CreateSymbolicLink(Path.Combine(dir, "runtimes"), Path.Combine(AppDir, "runtimes"));
        return dir;
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_it_is_already_running_and_leaves_the_first_alone()
    {
        Directory.CreateDirectory(Data);
        using var first = Process.Start(Game(AppDir, "--headless", "--offline", "--frames", "100000000", "--data-dir", Data))!;
        try
        {
            // Waiting for this line makes sure the first game is up before the second starts;
            // without it the two would race for the folder. It must be the very first line on
            // standard output.
            Assert.Equal("headless game ready", first.StandardOutput.ReadLine());
            var second = Headless(AppDir);
            Assert.Equal(ExitCodes.AlreadyRunning, second.code);
            Assert.Contains("already running", second.stderr);
            Assert.Contains(Path.Combine(Data, DataFolder.kLockFileName), second.stderr);
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // The lock ends with the process, even a killed one.
        Assert.Equal(0, Headless(AppDir).code);
    }

    /// <summary>
    /// The system's signal numbers are passed beside the enum because PosixSignal's members have
    /// values of their own: SIGTERM is -4 there, while kill needs 15.
    /// </summary>
    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    [InlineData(PosixSignal.SIGHUP, 1)]
    public async Task A_signal_is_a_quit_that_saves_the_player(PosixSignal signal, int number)
    {
        using var game = Process.Start(Game(AppDir, "--headless", "--offline", "--frames", "100000000", "--data-dir", Data, "--log-level", "debug"))!;
        var err = new System.Text.StringBuilder();
        // The handler runs on another thread than the test, so both sides lock the builder.
        game.ErrorDataReceived += (_, e) => { lock (err) err.AppendLine(e.Data); };
        game.BeginErrorReadLine();
        string? line;
        // At debug level other lines can come before the ready line, so they are skipped. If the
        // game exits early, ReadLine gives null and the assertion below fails instead of the loop
        // hanging.
        while ((line = game.StandardOutput.ReadLine()) != null && line != "headless game ready") { }
        Assert.Equal("headless game ready", line);
        Assert.Equal(0, kill(game.Id, number));
        // Reading starts before the wait so that the pipe keeps draining; a game blocked on a full
        // pipe while it logs its save would never exit.
        var reading = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not quit within two minutes of {signal}");
        }
        string rest = await reading;
        Assert.Equal(0, game.ExitCode);
        lock (err) Assert.Contains($"{signal} received; saving and quitting", err.ToString());
        Assert.Contains("saved the game to " + Path.Combine(Data, "preferences.db"), rest);
        // The next start finds that player.
        var again = Headless(AppDir, "--log-level", "debug");
        Assert.Equal(0, again.code);
        Assert.DoesNotContain("init user data", again.stdout);
    }

    /// <summary>
    /// An error thrown inside a frame ends the process with code 1, before the messaging session logs in (offline) and
    /// after it has: its client's threads end with the game instead of holding the process open.
    /// </summary>
    [Theory]
    [InlineData(false, 60)]
    [InlineData(true, 600)]
    public async Task An_error_inside_a_frame_ends_the_process_with_code_1(bool loggedIn, int frame)
    {
        // The frame count is far beyond what a run reaches, so the fault is what should end the
        // process. The offline row fails at frame 60; the other row leaves out --offline and waits
        // until frame 600 to give the login time to finish.
        string[] args = ["--headless", "--frames", "100000000", "--data-dir", Data, "--log-level", "info", "--fail-at-frame", $"{frame}"];
        using var game = Process.Start(Game(AppDir, loggedIn ? args : [.. args, "--offline"]))!;
        string fault = $"Solvane.Desktop: unexpected error: InvalidOperationException: the fault asked for with --fail-at-frame {frame}";
        // When the fault's line came: from there the process ends at once, nothing left running keeps it alive.
        long faultAt = 0;
        var err = Task.Run(async () =>
        {
            var text = new System.Text.StringBuilder();
            while (await game.StandardError.ReadLineAsync() is { } line)
            {
                // Zero stands for "not seen yet", so the exchange stores the time of the first
                // matching line and leaves it alone after that.
                if (line.Contains(fault, StringComparison.Ordinal)) Interlocked.CompareExchange(ref faultAt, Stopwatch.GetTimestamp(), 0);
                text.AppendLine(line);
            }
            return text.ToString();
        });
        var output = game.StandardOutput.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail($"the game was still running two minutes after it started with an error due in frame {frame}"
                + (Interlocked.Read(ref faultAt) != 0 ? $", {Stopwatch.GetElapsedTime(Interlocked.Read(ref faultAt)).TotalSeconds:0} s after its fault's line" : ""));
        }
        // Taken right after the wait, before the output tasks are awaited, so time spent draining
        // the pipes does not count as time the game lingered.
        long exitedAt = Stopwatch.GetTimestamp();
        Assert.Equal(ExitCodes.Unexpected, game.ExitCode);
        Assert.Contains(fault, await err);
        // Generous for a loaded machine: the process ends well under a second after the line.
        var afterFault = Stopwatch.GetElapsedTime(Interlocked.Read(ref faultAt), exitedAt);
        Assert.True(afterFault < TimeSpan.FromSeconds(20), $"the game ended {afterFault.TotalSeconds:0.0} s after its fault's line");
        // Checks the premise of both rows: the login line must be present at frame 600 and absent
        // offline. Without it the logged-in row could pass although the fault came before the
        // login.
        Assert.Equal(loggedIn, (await output).Contains("RTMManager::_ATLogin ---> success", StringComparison.Ordinal));
    }

    /// <summary>
    /// Called directly because Process.Kill ends the process with SIGKILL on Unix, which a program
    /// cannot handle, so no save could follow. A return of 0 means the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// Each row pairs the text of the settings file with a part of the message it must give: an
    /// empty file, JSON cut off before its closing braces, a null section, a number where a section
    /// belongs, and an array at the root. The empty and null rows expect a more specific message
    /// than the others.
    /// </summary>
    public static TheoryData<string, string> BadSettings => new()
    {
        { "", "is not valid: the file is empty" },
        { """{ "httpServer": { "urlRoot": "x" """, "is not valid" },
        { """{ "httpServer": null }""", "\"httpServer\" is null" },
        { """{ "httpServer": 7 }""", "is not valid" },
        { "[1, 2]", "is not valid" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_broken_settings_file_is_named_with_its_fault_and_exit_code_2(string text, string expected)
    {
        string app = CopyOfApp();
        File.WriteAllText(Path.Combine(app, AppSettings.kFileName), text);
        var r = Headless(app);
        Assert.Equal(ExitCodes.BadSettings, r.code);
        Assert.Contains(Path.Combine(app, AppSettings.kFileName), r.stderr);
        Assert.Contains(expected, r.stderr);
        // A .NET stack trace line begins with this text, so its absence means the user is shown a
        // message and not a trace.
        Assert.DoesNotContain("   at ", r.stderr);
    }

    [Theory]
    [InlineData("--ui-demo")]
    [InlineData("--scene-demo")]
    public void The_demos_build_their_windows_without_a_game_and_run(string demo)
    {
        var r = Headless(AppDir, demo);
        Assert.True(r.code == 0, r.stderr);
        // The 400 matches the --frames value that Headless passes; change them together.
        Assert.Contains("ran 400 headless frames", r.stdout);
    }

    [Fact]
    public void A_local_game_server_that_cannot_start_is_named_and_the_game_plays_offline()
    {
        // The server's folder in the data folder is a file: the server, starting beside the window, cannot open its store.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "server"), "not a folder");
        // Headless is not used here because it adds --offline, and the local server has to be
        // attempted for its failure to show.
        var r = Run(Game(AppDir, "--headless", "--frames", "400", "--data-dir", Data));
        Assert.Equal(0, r.code);
        Assert.Contains("headless game ready", r.stdout);
        Assert.Contains("the local game server did not start", r.stderr);
        Assert.Contains("playing offline", r.stderr);
    }

    [Fact]
    public void A_damaged_server_database_is_kept_aside_and_the_game_plays_offline_and_says_so()
    {
        string dir = Path.Combine(Data, "server");
        Directory.CreateDirectory(dir);
        // The first 16 bytes are the header SQLite looks for, so the file passes as a database,
        // but the 8192 bytes after it are filler and no valid page content.
        File.WriteAllBytes(Path.Combine(dir, "gameserver.db"), [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0x5A, 8192)]);
        var r = Run(Game(AppDir, "--headless", "--frames", "400", "--data-dir", Data));
        Assert.Equal(0, r.code);
        Assert.Contains("headless game ready", r.stdout);
        Assert.Contains("the local game server cannot start", r.stderr);
        Assert.Contains("is damaged", r.stderr);
        Assert.Contains("Playing offline", r.stderr);
        Assert.DoesNotContain("   at ", r.stderr);
        // Exactly one file set aside is expected, in the same folder as the damaged database.
        Assert.Single(Directory.GetFiles(dir, "gameserver.db.broken-*"));
    }

    [Fact]
    public void A_settings_file_that_is_a_folder_is_an_error()
    {
        string app = CopyOfApp();
        // The file has to go first, since a folder cannot be created where a file has the same
        // name.
        File.Delete(Path.Combine(app, AppSettings.kFileName));
        Directory.CreateDirectory(Path.Combine(app, AppSettings.kFileName));
        var r = Headless(app);
        Assert.Equal(ExitCodes.BadSettings, r.code);
        Assert.Contains("is a folder", r.stderr);
    }

    [Theory]
    [InlineData("data folder is a file")]
    [InlineData("empty archive key")]
    [InlineData("damaged archive key")]
    [InlineData("preferences store is a folder")]
    public void A_data_folder_the_game_cannot_use_is_named_with_exit_code_5_and_nothing_in_it_is_replaced(string damage)
    {
        string keyFile = Path.Combine(Data, "archive.key");
        // Data does not exist yet, so the first case can write a plain file at that path, while
        // the others create the folder before they put the damage inside it.
        switch (damage)
        {
            case "data folder is a file": File.WriteAllText(Data, "x"); break;
            case "empty archive key": Directory.CreateDirectory(Data); File.WriteAllText(keyFile, ""); break;
            case "damaged archive key": Directory.CreateDirectory(Data); File.WriteAllText(keyFile, "not a key"); break;
            case "preferences store is a folder": Directory.CreateDirectory(Path.Combine(Data, "preferences.db")); break;
        }
        var r = Headless(AppDir);
        Assert.Equal(ExitCodes.DataFolderUnusable, r.code);
        Assert.Contains(Data, r.stderr);
        Assert.DoesNotContain("   at ", r.stderr);
        // For the two key cases the file must still hold what the test wrote, "" or "not a key". A
        // new key written over it would fail here.
        if (damage.Contains("archive key"))
            Assert.Equal(damage.StartsWith("empty") ? "" : "not a key", File.ReadAllText(keyFile));
    }

    /// <summary>
    /// Everything the game keeps in its data folder is its owner's alone, what it makes (saves, lock, account, the find
    /// game's files, the local server's data) and what an earlier version left readable; what else the folder holds is not touched.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Every_file_and_folder_the_game_keeps_in_its_data_folder_is_owner_only()
    {
        // The six permission bits of group and others. A mode of 755 leaves 055 under this mask
        // and is reported; 700 leaves 0 and passes.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        Directory.CreateDirectory(Data);
        string older = Path.Combine(Data, "findgame", "old");
        Directory.CreateDirectory(older);
        File.WriteAllText(Path.Combine(older, "left.json"), "{}");
        File.WriteAllText(Path.Combine(Data, "preferences.db.broken-20250101-000000"), "kept aside by an earlier start");
        string foreign = Path.Combine(Data, "notes.txt");
        File.WriteAllText(foreign, "the player's own");
        // Folders are opened to 755 and files to 644, so the run has to tighten what it finds as
        // well as what it creates. The loop over files includes notes.txt, which is why 644 is
        // expected of it at the end.
        foreach (var path in new[] { Path.Combine(Data, "findgame"), older })
            File.SetUnixFileMode(path, (UnixFileMode)0b111_101_101);
        foreach (var path in Directory.EnumerateFiles(Data, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        var r = Run(Game(AppDir, "--headless", "--frames", "400", "--data-dir", Data));
        Assert.True(r.code == 0, r.stderr);
        // Prepend adds the data folder itself, which the enumeration leaves out. Offenders are
        // listed with their mode in octal, such as "findgame 755".
        var open = Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Prepend(Data)
            .Where(p => p != foreign && (File.GetUnixFileMode(p) & others) != 0)
            .Select(p => $"{Path.GetRelativePath(Data, p)} {Convert.ToString((int)File.GetUnixFileMode(p), 8)}").ToList();
        Assert.True(open.Count == 0, "readable by others:\n" + string.Join("\n", open));
        // The permission check would also pass if the game had written nothing, so the saved game
        // and the server's folder must be there.
        Assert.Contains(Directory.EnumerateFileSystemEntries(Data), p => Path.GetFileName(p) == "preferences.db");
        Assert.Contains(Directory.EnumerateFileSystemEntries(Data), p => Path.GetFileName(p) == "server");
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(foreign));
    }

    [Fact]
    public void An_unusable_home_stops_only_what_needs_the_default_folder()
    {
        var help = Game(AppDir, "--help");
        help.Environment.Remove("HOME");
        help.Environment.Remove("XDG_DATA_HOME");
        Assert.Equal(0, Run(help).code);

        // HOME points to a folder that does not exist, yet the run must succeed because --data-dir
        // names the folder to use.
        var given = Game(AppDir, "--headless", "--offline", "--frames", "200", "--data-dir", Data);
        given.Environment["HOME"] = "/nonexistent/home";
        Assert.Equal(0, Run(given).code);

        // Both variables are removed and no --data-dir is given, which leaves nothing to derive
        // the default folder from.
        var none = Game(AppDir, "--headless", "--offline", "--frames", "200");
        none.Environment.Remove("HOME");
        none.Environment.Remove("XDG_DATA_HOME");
        var r = Run(none);
        Assert.Equal(ExitCodes.DataFolderUnusable, r.code);
        Assert.Contains("HOME is not set", r.stderr);
    }

    public static TheoryData<string> TableDamage => new() { "flipped byte", "empty file", "cut short" };

    [Theory]
    [MemberData(nameof(TableDamage))]
    public void A_damaged_table_file_is_named_headless_exits_6_and_the_save_is_kept(string damage)
    {
        string app = CopyOfApp();
        Assert.Equal(0, Headless(app).code); // a player exists
        // The key made by the first, undamaged run is compared with the file after the failed run,
        // to show that a start on damaged tables does not replace it.
        string saved = File.ReadAllText(Path.Combine(Data, "archive.key"));
        string table = Path.Combine(app, "lua", "gen", "GlobalConfigConf.bytes");
        var bytes = File.ReadAllBytes(table);
        switch (damage)
        {
            // One bit changes and the length stays the same, so a size check alone would miss it;
            // the other two cases change the length.
            case "flipped byte": bytes[bytes.Length / 2] ^= 0x10; break;
            case "empty file": bytes = []; break;
            case "cut short": bytes = bytes[..(bytes.Length - 3)]; break;
        }
        File.WriteAllBytes(table, bytes);

        var r = Headless(app);
        Assert.Equal(ExitCodes.GameFilesDamaged, r.code);
        Assert.Contains(table, r.stderr);
        Assert.Contains("reinstall", r.stderr);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(Data, "archive.key")));
    }

    [Fact]
    public void A_display_without_opengl_is_told_with_exit_code_3_not_a_crash()
    {
        if (!File.Exists("/usr/bin/Xvfb")) return; // nothing to test against without a virtual X server
        // An X server that answers but has no GLX: the window library would end the process with a segfault.
        var xpsi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display and writes its number to standard
        // output once it is ready. Reading that line therefore both waits for the server and gives
        // the value for DISPLAY, for example "99" becomes ":99".
        foreach (var a in new[] { "-displayfd", "1", "-extension", "GLX", "-screen", "0", "640x480x24", "-nolisten", "tcp" }) xpsi.ArgumentList.Add(a);
        using var x = Process.Start(xpsi)!;
        try
        {
            string? number = x.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(number), "Xvfb did not start");
            // No --headless here, so the game has to try for a real window.
            var game = Game(AppDir, "--offline", "--frames", "5", "--data-dir", Data);
            game.Environment["DISPLAY"] = ":" + number!.Trim();
            var r = Run(game);
            Assert.Equal(ExitCodes.NoWindow, r.code);
            Assert.Contains("no GLX extension", r.stderr);
            Assert.False(Directory.Exists(Data)); // told before anything was started
        }
        finally
        {
            x.Kill();
            x.WaitForExit();
        }
    }
}
