/*
 * Checks how the game saves, loads, sets aside and periodically rewrites the player's archive,
 * using stores held in memory. The ArchiveTests cases get their game from Start, which prepares
 * the managers without running the whole start sequence. A reopened game is a second Start on the
 * same store, so what passes between the two runs is what the store holds. CoinHolder supplies a
 * value that a test can change and look for after the reload, and FaultyStore makes chosen writes
 * or deletes throw. The marker tests at the end go through whole starts with TestGame instead.
 */
using GameNet;

namespace SolvaneMerge.Tests.Shell;

public class ArchiveTests
{
    /// <summary>A data holder that keeps a coin count and the creation stamp in the archive.</summary>
    sealed class CoinHolder : IUserDataHolder, IUserDataInitializer, IPostSetUserDataListener
    {
        public long coins;
        /// <summary>
        /// Loading and starting new must take different paths: a new player raises initCalls, a
        /// loaded one raises postSetCalls and leaves initCalls at 0.
        /// </summary>
        public int initCalls, postSetCalls, setCalls;
        /// <summary>
        /// Set it after Start, which makes a fresh holder, and before the load that is meant to
        /// fail.
        /// </summary>
        public bool throwOnSet;
        public void SetData(User data)
        {
            setCalls++;
            // Thrown before coins is touched. The message comes back in the expected log lines, so
            // changing it breaks the tests that look for "bad record".
            if (throwOnSet) throw new InvalidOperationException("bad record");
            coins = data.PlayerBaseData.CreatedAt;
        }
        /// <summary>
        /// The mirror of SetData: both must use the same archive field, or the coins would not
        /// survive a save and a load.
        /// </summary>
        public void FillData(User data) => data.PlayerBaseData.CreatedAt = coins;
        /// <summary>
        /// The 100 differs from the amounts the tests save, so an unwanted initialisation after a
        /// load would show in the coins.
        /// </summary>
        public void InitUserData() { initCalls++; coins = 100; }
        public void OnPostSetUserData() => postSetCalls++;
    }

    /// <summary>A store that fails chosen writes the way a crash before commit does: nothing of the write lands.</summary>
    sealed class FaultyStore(MemoryKeyValueStore inner) : IKeyValueStore
    {
        /// <summary>
        /// Asked with the key on each write before anything is stored. A test may also use it to
        /// count writes, by returning false after counting.
        /// </summary>
        public Func<string, bool> failSet = _ => false;
        public Func<string, bool> failDelete = _ => false;
        public bool HasKey(string key) => inner.HasKey(key);
        public string? GetString(string key) => inner.GetString(key);
        public void SetString(string key, string value)
        {
            // Throwing before the inner call leaves the earlier value under the key in place,
            // which is what the tests of lost saves rely on.
            if (failSet(key)) throw new IOException("process killed during write");
            inner.SetString(key, value);
        }
        public void Delete(string key)
        {
            if (failDelete(key)) throw new IOException("process killed during delete");
            inner.Delete(key);
        }
        /// <summary>
        /// Nothing is buffered here: SetString and Delete have already reached the inner store.
        /// </summary>
        public void Save() { }
        public IReadOnlyList<string> Keys => inner.Keys;
    }

    /// <summary>
    /// One started game with the parts the tests reach into: its coin holder, its account manager
    /// and the UI that records error boxes.
    /// </summary>
    sealed record Run(SolvaneMerge.Game game, CoinHolder coins, AccountMan account, RecordingUI ui);

    /// <summary>
    /// Builds a game over the given store. Calling it twice with the same store and secret acts as
    /// a restart; another secret makes the stored archive unreadable to the second game.
    /// </summary>
    static Run Start(IKeyValueStore store, string secret = "test-key")
    {
        var coins = new CoinHolder();
        var ui = new RecordingUI();
        var game = new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, store = store, settings = new AppSettings { archiveKey = secret } }, new NoAppUpdater(), new GamePushShopPopups(() => null)) { ui = ui };
        HallObjects.AddTo(EL.GameScope.Current, game);
        GameHallManager.RegisterManagers(game);
        // Puts the coin holder in the place registered as "BuffMan". This has to come after
        // RegisterManagers and before PrepareManagers, so that the prepared game works with the
        // test's holder.
        game.managerFactories["BuffMan"] = () => coins;
        game.PrepareManagers();
        return new Run(game, coins, game.GetManager<AccountMan>(), ui);
    }

    [Fact]
    public void A_saved_archive_loads_back_into_every_holder()
    {
        var store = new MemoryKeyValueStore();
        var first = Start(store);
        Assert.True(first.game.archiveMan!.StartNewPlayer());
        Assert.Equal(1, first.coins.initCalls);
        first.coins.coins = 4321;
        // Gives the account an id directly, as a load would, so the next save has a uid to collect
        // from this holder.
        first.account.SetData(new User { Uid = 77 });
        // Replaces the copy StartNewPlayer wrote: the store now holds 4321 coins and uid 77
        // instead of the initial values.
        Assert.True(first.game.archiveMan.SendImmediately(false).isSuccess);

        var next = Start(store);
        Assert.Equal(LocalArchiveStore.LoadResult.Loaded, next.game.archiveMan!.LoadLocalArchive());
        Assert.Equal(4321, next.coins.coins);
        Assert.Equal(77ul, next.account.uid);
        Assert.False(next.game.archiveMan.isNewUser);
        // InitUserData would put the coins back to 100, so a load must not call it.
        Assert.Equal(0, next.coins.initCalls);
        Assert.Equal(1, next.coins.postSetCalls);
        Assert.Equal(Constant.kArchiveVersion, next.game.archiveMan.currentArchive!.Version);
    }

    [Fact]
    public void The_stored_copy_is_enciphered_text()
    {
        var store = new MemoryKeyValueStore();
        var run = Start(store);
        run.game.archiveMan!.StartNewPlayer();
        var text = store.GetString("UserData")!;
        Assert.StartsWith("A1:", text);
        // Two things are checked at once. The text after the three characters of "A1:" must be
        // valid Base64, since a FormatException would fail the exact type check, and the bytes
        // must not parse as a plain User message.
        Assert.Throws<Google.Protobuf.InvalidProtocolBufferException>(() => User.Parser.ParseFrom(Convert.FromBase64String(text[3..])).ToString());
    }

    [Fact]
    public void A_save_killed_midway_loses_nothing_saved_before()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("could not save the game to the device store: process killed");
        var store = new FaultyStore(new MemoryKeyValueStore());
        var run = Start(store);
        run.game.archiveMan!.StartNewPlayer();
        run.coins.coins = 10;
        run.game.archiveMan.SendImmediately(false);

        // The save of 10 coins has landed; from here writes of the archive key alone fail.
        store.failSet = key => key == "UserData";
        run.coins.coins = 20;
        var failed = run.game.archiveMan.SendImmediately(false);
        // A failing store comes back as an unsuccessful result with an error code, not as an
        // exception to the caller.
        Assert.False(failed.isSuccess);
        Assert.Equal((long)GameErrorCode.ArchiveError, failed.errorCode);

        store.failSet = _ => false;
        var next = Start(store);
        Assert.Equal(LocalArchiveStore.LoadResult.Loaded, next.game.archiveMan!.LoadLocalArchive());
        // The 20 coins never reached the store, so the restart finds the last complete save, 10.
        Assert.Equal(10, next.coins.coins);
    }

    [Fact]
    public void An_unreadable_archive_is_kept_aside_and_reported()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("archive cannot be deciphered");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("OnCorruptArchive ----> saved game unreadable");
        var store = new MemoryKeyValueStore();
        // Carries the same prefix as a real save, so the prefix alone must not make it count as
        // readable.
        store.SetString("UserData", "A1:bm90IGFuIGFyY2hpdmUgYXQgYWxs");
        var run = Start(store);
        string? reported = null;
        // The callback receives the key under which the unreadable text was kept, which the next
        // checks use to find it.
        Assert.Equal(LocalArchiveStore.LoadResult.Corrupt, run.game.archiveMan!.LoadLocalArchive(key => reported = key));
        Assert.NotNull(reported);
        Assert.StartsWith(LocalArchiveStore.kAsidePrefix, reported);
        Assert.Equal("A1:bm90IGFuIGFyY2hpdmUgYXQgYWxs", store.GetString(reported!));
        Assert.False(store.HasKey("UserData"));
        // With no archive loaded, an immediate save fails too, so the game cannot write empty data
        // in its place.
        Assert.False(run.game.archiveMan.isArchiveLoaded);
    }

    [Fact]
    public void An_archive_made_with_another_key_counts_as_unreadable_and_is_not_lost()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("archive cannot be deciphered");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("OnCorruptArchive ----> saved game unreadable");
        var store = new MemoryKeyValueStore();
        var first = Start(store, "old-key");
        first.game.archiveMan!.StartNewPlayer();
        var saved = store.GetString("UserData");

        var next = Start(store, "new-key");
        Assert.Equal(LocalArchiveStore.LoadResult.Corrupt, next.game.archiveMan!.LoadLocalArchive());
        // No callback was passed, so the kept copy is found by its content: the same text under a
        // key other than "UserData".
        Assert.Contains(store.Keys, k => store.GetString(k) == saved && k != "UserData");
    }

    [Fact]
    public void Setting_aside_interrupted_before_the_delete_keeps_both_copies()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("archive cannot be deciphered");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("OnCorruptArchive ----> saved game unreadable");
        var store = new FaultyStore(new MemoryKeyValueStore());
        store.SetString("UserData", "garbage");
        // Lets the copy be written and fails the removal that follows, the point where a crash
        // would leave both.
        store.failDelete = key => key == "UserData";
        var run = Start(store);
        Assert.Throws<IOException>(() => run.game.archiveMan!.LoadLocalArchive());
        Assert.Equal("garbage", store.GetString("UserData"));
        // Shows the order that matters: copy first, delete second. With the delete first, an
        // interruption between the two would leave no copy.
        Assert.Contains(store.Keys, k => k.StartsWith(LocalArchiveStore.kAsidePrefix));
    }

    [Fact]
    public void A_holder_that_fails_on_the_data_aborts_with_the_archive_code_and_keeps_the_copy()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("_Abort ---->  code 15");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("archive exception bad record");
        var store = new MemoryKeyValueStore();
        var first = Start(store);
        first.game.archiveMan!.StartNewPlayer();

        var next = Start(store);
        next.coins.throwOnSet = true;
        // The archive deciphers here; it is the holder's own exception that the load turns into a
        // game abort.
        Assert.Throws<GameAbortException>(() => next.game.archiveMan!.LoadLocalArchive());
        var box = Assert.Single(next.ui.errors);
        Assert.Equal(15, box.code);
        Assert.True(next.game.gameStopped);
        Assert.True(next.game.updateManager!.IsNeedWaitUpdate2());
        // A readable archive that a holder refuses is also copied aside, so stopping the game does
        // not cost the player the data.
        Assert.Contains(store.Keys, k => k.StartsWith(LocalArchiveStore.kAsidePrefix));
    }

    [Fact]
    public void A_holder_that_fails_on_the_data_is_reported_to_analytics_as_a_client_error()
    {
        using var f = new SolvaneMerge.Tests.PlatformSdk.PlatformFixture();
        f.ts.loggedErrors.Expect("archive exception");
        // The game's first phase installs the hook that reports its error lines.
        DataTracker.InitEngineErrorLog();
        var store = new MemoryKeyValueStore();
        Start(store).game.archiveMan!.StartNewPlayer();
        var next = Start(store);
        next.coins.throwOnSet = true;
        Assert.Throws<GameAbortException>(() => next.game.archiveMan!.LoadLocalArchive());

        // Other events are filtered out before their JSON is parsed, and exactly one log_error may
        // carry the holder's message.
        var e = Assert.Single(f.adapter.events.Where(e => e.name == "log_error").Select(e => System.Text.Json.JsonDocument.Parse(e.json).RootElement),
            e => e.GetProperty("msg").GetString()!.StartsWith("archive exception bad record:", StringComparison.Ordinal));
        Assert.Equal(("client", ""), (e.GetProperty("type").GetString(), e.GetProperty("request").GetString()));
    }

    /// <summary>
    /// The periodic save comes every five seconds, of play and of the clock alike (frames stepped faster than time
    /// passes, as a headless run does, save no more often), and only when something changed since the last save;
    /// a failing store does not stop it, and a save that failed is tried again though nothing changed since.
    /// </summary>
    [Fact]
    public void The_periodic_save_writes_what_changed_every_five_seconds_of_play_and_clock_and_survives_a_failing_store()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("could not save the game to the device store: process killed");
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestGame.kStart);
        using var scope = (Solvane.Engine.Services.ServiceScope.Current?.CreateChild("clock") ?? new Solvane.Engine.Services.ServiceScope("clock"));
        scope.Add<TimeProvider>(time);
        // Must be entered before Start, which takes the game's time from EL.GameScope.Clock.
        using var entered = scope.Enter();
        var store = new FaultyStore(new MemoryKeyValueStore());
        var run = Start(store);
        var archive = run.game.archiveMan!;
        archive.StartNewPlayer();
        // Start only prepares the managers, so the test raises these flags itself before driving
        // Update.
        run.game._SetGameFlag(global::Game.GameFlag.DataInit);
        run.game._SetGameFlag(global::Game.GameFlag.CommonResInit);
        int writes = 0;
        // Counts archive writes and lets them through. It is installed after StartNewPlayer, whose
        // own save is therefore not counted.
        store.failSet = key => { if (key == "UserData") writes++; return false; };
        void Play(float seconds, float step = 0.25f, bool clock = true)
        {
            // The small margin keeps rounding in the summed steps from adding a frame: 4.75
            // seconds at 0.25 gives exactly 19 updates.
            for (float t = 0; t < seconds - 1e-4f; t += step)
            {
                if (clock) time.Advance(TimeSpan.FromSeconds(step));
                archive.Update(step);
            }
        }

        run.coins.coins = 1;
        Play(4.75f);
        Assert.Equal(0, writes);
        Play(0.25f);
        Assert.Equal(1, writes);
        Play(10);
        // Ten more seconds of both play and clock make two more writes: 1 + 10 / 5 = 3.
        Assert.Equal(3, writes);

        // Frames far faster than the clock: one save per five seconds of the clock, however many frames.
        for (int i = 0; i < 5; i++)
        {
            run.coins.coins += 1;
            // Adds up to 150 seconds of play while the clock stands still, so no write is due
            // despite the changed coins.
            Play(30, step: 1f / 60, clock: false);
        }
        Assert.Equal(3, writes);
        time.Advance(TimeSpan.FromSeconds(Constant.kArchiveAutoSaveInterval));
        Play(5, clock: false);
        Assert.Equal(4, writes);

        // Nothing changed since the last save (made just now, on request): the cycle writes nothing.
        time.Advance(TimeSpan.FromSeconds(Constant.kArchiveAutoSaveInterval));
        Assert.True(archive.SendImmediately(false).isSuccess);
        Assert.Equal(5, writes);
        Play(5, clock: false);
        Assert.Equal(5, writes);
        run.coins.coins += 1;
        Play(5, clock: false); // five seconds of the clock since the last periodic write: what changed goes now
        Assert.Equal(6, writes);

        store.failSet = key => key == "UserData";
        run.coins.coins += 1;
        Play(12); // logs, does not throw
        int tried = 0;
        store.failSet = key => { if (key == "UserData") tried++; return false; };
        // Counting starts afresh once the store works again; one retry interval must bring exactly
        // one write, with no further change to the coins.
        Play(ArchiveMan.kSaveRetryInterval); // the failed save is made though nothing changed since
        Assert.Equal(1, tried);
    }

    [Fact]
    public void Without_an_archive_an_immediate_save_fails()
    {
        var run = Start(new MemoryKeyValueStore());
        Assert.False(run.game.archiveMan!.SendImmediately(false).isSuccess);
    }

    [Fact]
    public void Holders_are_collected_in_the_fixed_order_whatever_the_creation_order()
    {
        var run = Start(new MemoryKeyValueStore());
        var holders = run.game.archiveMan!.holders;
        // The player groups first: they set the tables' A/B tags before the others take their parts.
        Assert.IsType<PlayerGroupMan>(holders[0]);
        // The coin holder appears here because it took the "BuffMan" place. The cast gives both
        // expected items a common type for the comparison.
        Assert.Equal([run.account, (object)run.coins], holders.Skip(1).Take(2));
        // The store's totals, then the real currencies, come after them in the fixed order.
        Assert.IsType<IAPShopMan>(holders[3]);
        Assert.IsType<CoinMan>(holders[4]);
    }

    [Fact]
    public void Actions_wait_for_the_archive_and_run_once_it_is_ready()
    {
        var run = Start(new MemoryKeyValueStore());
        int ran = 0;
        run.game.archiveMan!.ExecuteAfterArchiveReady(() => ran++);
        Assert.Equal(0, ran);
        run.game.archiveMan.StartNewPlayer();
        Assert.Equal(1, ran);
        run.game.archiveMan.ExecuteAfterArchiveReady(() => ran++);
        // From 1 to 2: the late action ran at once, and the one that had waited did not run again.
        Assert.Equal(2, ran);
    }
}

public class ArchiveMarkerTests
{
    [Fact]
    public void A_start_told_to_log_in_first_keeps_the_loaded_player()
    {
        var store = new MemoryKeyValueStore();
        // Plays and closes a first run so that the store holds a player before the marker is set.
        using (TestGame.Create(store).RunUntilStarted()) { }
        store.SetString(GameUpdateManager.kMarkerServerLogin, GameUpdateManager.kMarkerValue);
        using var h = TestGame.Create(store).RunUntilStarted();
        Assert.False(h.game!.archiveMan!.isNewUser);
        Assert.False(store.HasKey(GameUpdateManager.kMarkerServerLogin)); // cleared after the login
    }

    [Fact]
    public void A_start_told_to_skip_the_device_copy_keeps_it_aside_before_making_a_new_player()
    {
        var store = new MemoryKeyValueStore();
        using (TestGame.Create(store).RunUntilStarted()) { }
        // Read after the first run is closed, so it is the final text that the copy kept aside
        // must equal.
        var saved = store.GetString("UserData");
        store.SetString(GameUpdateManager.kMarkerDiscardArchive, GameUpdateManager.kMarkerValue);
        using var h = TestGame.Create(store).RunUntilStarted();
        Assert.True(h.game!.archiveMan!.isNewUser);
        Assert.Contains(store.Keys, k => k.StartsWith(LocalArchiveStore.kAsidePrefix) && store.GetString(k) == saved);
        Assert.False(store.HasKey(GameUpdateManager.kMarkerDiscardArchive));
    }
}
