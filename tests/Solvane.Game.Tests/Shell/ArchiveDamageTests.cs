using System.Diagnostics;
using Google.Protobuf;
using Solvane.Engine.Hosting;
using Solvane.Preferences.Sqlite;

namespace SolvaneMerge.Tests.Shell;

/// <summary>
/// What a player's machine does to the saved player, done for real on real files: a save from a newer
/// game, a changed archive key, a full disk. Nothing may be lost, and the player hears what happened.
/// </summary>
public sealed class ArchiveDamageTests : IDisposable
{
    readonly string mDir = Directory.CreateTempSubdirectory("archive-damage").FullName;
    string? mMount;

    public void Dispose()
    {
        if (mMount != null) Run("umount", "-l", mMount);
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>One run of the application on the data folder: start, play until ready (or stopped), quit.</summary>
    sealed class Run1 : IDisposable
    {
        // Each run's engine has services of its own (asking the test's for what they lack), as a new process would.
        public readonly HeadlessHost host = new(new Solvane.Engine.EngineOptions
        {
            Services = Solvane.Engine.Services.ServiceScope.Current?.CreateChild("run") ?? new Solvane.Engine.Services.ServiceScope("run"),
        });
        public readonly GameHallManager hall;
        /// <summary>The game's clock: it moves only with <see cref="StepSeconds"/>.</summary>
        public readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider time = new(TestGame.kStart);
        public Run1(string dir, AppSettings settings)
        {
            UIManager.Shutdown();
            hall = GameHallManager.Create(host.Engine, settings, dir, openPreferences: SqlitePreferencesStore.Open, time: time);
        }
        /// <summary>Frames and the clock on by <paramref name="seconds"/>.</summary>
        public void StepSeconds(float seconds)
        {
            for (float t = 0; t < seconds; t += host.FrameTime)
            {
                time.Advance(TimeSpan.FromSeconds(host.FrameTime));
                host.StepTime(host.FrameTime);
            }
        }
        public SolvaneMerge.Game game => ((GameEntryMergeGame)hall.GetEntry(GameEntryType.MergeGame)).game!;
        public GameHealth health => host.Engine.Services.Get<GameHealth>();
        public Run1 UntilReady()
        {
            // Its pictures load on the thread pool: the wait is for the start, not for a number of frames.
            TestGame.StepUntil(host, () => health.ready || health.stopped != null, 600, "the game's start (or its stop)");
            return this;
        }
        public List<UIMessageBoxError> errorBoxes()
        {
            var found = new List<UIMessageBoxError>();
            host.Engine.KeepRoot.GetComponentsInChildren(found);
            host.Engine.SceneRoot.GetComponentsInChildren(found);
            return found.Where(b => b.Node.ActiveInHierarchy).ToList();
        }
        public void Dispose()
        {
            try { host.Engine.App.NotifyQuitting(); }
            finally
            {
                StaticShellState.Cleanup.Reset(host.Engine);
                host.Engine.Services.Dispose();
            }
        }
    }

    string? StoredText()
    {
        using var prefs = new SqlitePreferencesStore(mDir);
        return prefs.HasKey(Constant.kPrefKeyUserData) ? prefs.GetString(Constant.kPrefKeyUserData) : null;
    }

    [Fact]
    public void A_save_made_by_a_newer_game_is_left_untouched_and_the_game_says_so()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("made by a newer version of the game");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#ArchiveTooNew code 15");
        var newer = new GameNet.User { Version = ArchiveUpgrade.CurrentVersion + 1, Uid = 77, LastUpdate = 1234 };
        newer.PlayerBaseData = new Gamekitdata.PlayerBaseData { Name = "from the future" };
        using (var prefs = new SqlitePreferencesStore(mDir))
            prefs.SetString(Constant.kPrefKeyUserData, ArchiveCodec.FromSecret("k").Encode(newer.ToByteArray()));
        string before = StoredText()!;

        using (var run = new Run1(mDir, new AppSettings { archiveKey = "k" }).UntilReady())
        {
            Assert.False(run.health.ready);
            var (code, message) = run.health.stopped!.Value;
            Assert.Equal(ExitCodes.NewerSave, code);
            Assert.Contains("made by a newer version of the game", message);
            Assert.Contains(Path.Combine(mDir, SqlitePreferencesStore.DefaultFileName), message);
            Assert.False(run.game.archiveMan!.isArchiveLoaded);
            Assert.Single(run.errorBoxes());
            // half a second in which nothing may be written over the newer archive
            run.host.Step(30);
        }
        Assert.Equal(before, StoredText());
    }

    [Theory]
    [InlineData("", "new", new string[0])]           // a secret set for a player who had the device key
    [InlineData("old", "new", new[] { "old" })]      // the secret changed, the old one kept as a previous key
    public void A_changed_archive_key_still_opens_the_save_and_writes_it_again_with_the_new_key(string first, string second, string[] previous)
    {
        ulong uid;
        using (var run = new Run1(mDir, new AppSettings { archiveKey = first }).UntilReady())
        {
            Assert.True(run.game.archiveMan!.isNewUser);
            uid = run.game.archiveMan.currentArchive!.Uid;
        }

        using (var run = new Run1(mDir, new AppSettings { archiveKey = second, previousArchiveKeys = [.. previous] }).UntilReady())
        {
            Assert.True(run.health.ready);
            Assert.False(run.game.archiveMan!.isNewUser);
            Assert.Equal(uid, run.game.archiveMan.currentArchive!.Uid);
        }
        // Written again with the new key: it opens with that key alone.
        Assert.NotNull(ArchiveCodec.FromSecret(second).TryDecode(StoredText()!));
    }

    /// <summary>A damaged store is found before the texts load: its box reads in words from its first frame (buttons, message), with no empty id line.</summary>
    [Fact]
    public void The_box_for_a_damaged_store_reads_in_words_from_its_first_frame()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("was unreadable (SQLite Error 26");
        File.WriteAllBytes(Path.Combine(mDir, SqlitePreferencesStore.DefaultFileName), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7 + 3))]);
        using var run = new Run1(mDir, new AppSettings { archiveKey = "k" });
        UIMessageBoxError? box = null;
        Wait.Until(() =>
        {
            run.host.Step();
            box = run.errorBoxes().SingleOrDefault();
        }, () => box != null, 60, "the damaged archive's error box");
        Assert.NotNull(box);
        string Caption(string button) => box.Node.FindComponent<Solvane.Engine.UI.Text>($"Content/Panel/Button/{button}/Text").Value;
        string Line(string name) => box.Node.FindComponent<Solvane.Engine.UI.Text>($"Content/Panel/{name}").Value;
        using (run.host.Engine.Services.Enter())
            Assert.False(EL.I18N.HasText(UIMessageBoxError.kSupportKey)); // the text table is not in yet
        Assert.Equal(("Help", "Cancel"), (Caption("BtnSupport"), Caption("BtnCancel")));
        Assert.Equal("ID: ", Line("ZxId")); // no account logged in (offline): the line stands with an empty id
        Assert.StartsWith("The game's save file " + Path.Combine(mDir, SqlitePreferencesStore.DefaultFileName), Line("Info"));
        Assert.DoesNotContain("{", Line("Info"));

        // The game plays on under the box.
        run.UntilReady();
        Assert.True(run.health.ready);
        Assert.Same(box, run.errorBoxes().Single());
        Assert.Equal(("Help", "Cancel"), (Caption("BtnSupport"), Caption("BtnCancel")));
    }

    /// <summary>Offline, a store file with no bytes leaves nothing to load: the game starts a new player and says why.</summary>
    [Fact]
    public void An_empty_store_file_offline_starts_a_new_game_and_says_the_save_file_was_found_empty()
    {
        File.WriteAllBytes(Path.Combine(mDir, SqlitePreferencesStore.DefaultFileName), []);
        using var run = new Run1(mDir, new AppSettings { archiveKey = "k" }).UntilReady();
        Assert.True(run.health.ready);
        Assert.True(run.game.archiveMan!.isNewUser);
        Assert.Equal(SolvaneMerge.Game.kEmptyStoreNewGameKey, Assert.Single(run.errorBoxes()).errorKey);
    }

    [Fact]
    public void The_device_key_is_owner_only_from_the_start_and_a_damaged_one_is_never_replaced()
    {
        using (new Run1(mDir, new AppSettings()).UntilReady()) { }
        string keyFile = Path.Combine(mDir, ArchiveCodec.kKeyFileName);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.False(File.Exists(keyFile + ".tmp"));

        File.WriteAllText(keyFile, "");
        var e = Assert.Throws<InvalidDataException>(() => ArchiveCodec.ForDevice(new AppSettings(), mDir));
        Assert.Contains(keyFile, e.Message);
        Assert.Contains("empty", e.Message);
        Assert.Equal("", File.ReadAllText(keyFile));
    }

    [TmpfsFact]
    public void A_full_disk_keeps_a_notice_up_until_a_save_succeeds_and_nothing_saved_before_is_lost()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_TrySave ----> could not save the game");
        string dir = MountSmallDisk(512 * 1024);
        using var run = new Run1(dir, new AppSettings { archiveKey = "k" });
        string filler = FillDisk(dir);

        run.UntilReady();
        Assert.True(run.health.ready);
        string problem = run.health.saveProblem!;
        Assert.Contains(Path.Combine(dir, SqlitePreferencesStore.DefaultFileName), problem);
        var box = Assert.Single(run.errorBoxes());
        run.StepSeconds(ArchiveMan.kSaveRetryInterval * 2);
        Assert.Single(run.errorBoxes()); // still failing: still one notice, still up
        Assert.NotNull(run.health.saveProblem);

        File.Delete(filler);
        run.StepSeconds(ArchiveMan.kSaveRetryInterval + 1);
        Assert.Null(run.health.saveProblem);
        Assert.Empty(run.errorBoxes());
        using var prefs = new SqlitePreferencesStore(dir);
        var stored = new LocalArchiveStore(new PreferencesKeyValueStore(prefs), ArchiveCodec.FromSecret("k"), TimeProvider.System);
        Assert.Equal(LocalArchiveStore.LoadResult.Loaded, stored.TryLoad(out var user));
        Assert.Equal(run.game.archiveMan!.currentArchive!.Uid, user!.Uid);
    }

    /// <summary>A tmpfs of <paramref name="bytes"/> in the test folder; the test is skipped where none can be mounted.</summary>
    string MountSmallDisk(int bytes)
    {
        string dir = Path.Combine(mDir, "small");
        Directory.CreateDirectory(dir);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", dir) != 0)
            throw new InvalidOperationException("mounting a tmpfs failed although the probe could");
        mMount = dir;
        return dir;
    }

    static string FillDisk(string dir)
    {
        string path = Path.Combine(dir, "filler");
        using var f = new FileStream(path, FileMode.Create);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
        return path;
    }

    internal static int Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}

/// <summary>A fact that needs a small tmpfs (a disk that can be filled); skipped where none can be mounted.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    static readonly Lazy<bool> sCanMount = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        var dir = Directory.CreateTempSubdirectory("tmpfs-probe").FullName;
        try
        {
            if (ArchiveDamageTests.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) != 0) return false;
            ArchiveDamageTests.Run("umount", dir);
            return true;
        }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    });

    public TmpfsFactAttribute()
    {
        if (!sCanMount.Value) Skip = "cannot mount a small tmpfs here (needs Linux and the right to mount)";
    }
}
