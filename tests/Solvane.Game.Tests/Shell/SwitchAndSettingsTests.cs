/*
 * Checks the switches a server sends, the settings file, the player's own settings and the
 * play-time count. Where values must outlast a run, a second manager is built on the same
 * in-memory store, which stands for a restart. Settings are parsed from text or from files on
 * disk, and play time runs on a fake clock, so its sums are exact.
 */
namespace SolvaneMerge.Tests.Shell;

public class SwitchAndSettingsTests
{
    [Fact]
    public void Server_switches_survive_a_restart_and_missing_known_ones_count_as_off()
    {
        var store = new MemoryKeyValueStore();
        var first = new GameSwitchManager(store);
        int refreshes = 0;
        first.onRefresh += () => refreshes++;
        // SwitchClosePay works in reverse: true closes the shop, so isOpenShop turns false, while
        // ShowCdKey opens its feature directly. The call returns true because values changed, and
        // it raises onRefresh once.
        Assert.True(first.FillSwitchData(new Dictionary<string, bool> { ["SwitchClosePay"] = true, ["ShowCdKey"] = true }));
        Assert.False(first.isOpenShop);
        Assert.Equal(1, refreshes);
        Assert.True(store.HasKey("_SWITCH_"));

        // Built from the store alone, with no new server data, so what it reports must come from
        // the saved switches.
        var next = new GameSwitchManager(store);
        Assert.False(next.isOpenShop);
        Assert.True(next.isOpenCdKey);

        // A new set replaces the old one rather than merging into it. With both switches missing
        // they count as off, which opens the shop and hides the key entry, and the result is true
        // because that is a change.
        Assert.True(next.FillSwitchData(new Dictionary<string, bool>()));
        Assert.True(next.isOpenShop);
        Assert.False(next.isOpenCdKey);
        // The same empty set again changes nothing, hence false.
        Assert.False(next.FillSwitchData(new Dictionary<string, bool>()));
    }

    [Fact]
    public void Damaged_stored_switches_are_ignored()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("_SWITCH_", "{not json");
        var switches = new GameSwitchManager(store);
        // Unreadable stored text leaves each switch off, the same as an empty store, and off for
        // SwitchClosePay means an open shop.
        Assert.True(switches.isOpenShop);
        Assert.False(switches.Get("ShowSurvey"));
    }

    /// <summary>
    /// The columns are environment, test user, expected debug mode and expected tracking. Sandbox
    /// gives debug without tracking, Prod the reverse, and a test user on Prod gets both.
    /// </summary>
    [Theory]
    [InlineData(AppSettings.SDKEnvironment.Sandbox, false, true, false)]
    [InlineData(AppSettings.SDKEnvironment.Prod, false, false, true)]
    [InlineData(AppSettings.SDKEnvironment.Prod, true, true, true)]
    public void Debug_and_tracking_follow_the_environment(AppSettings.SDKEnvironment env, bool testUser, bool debug, bool tracking)
    {
        var switches = new GameSwitchManager(new MemoryKeyValueStore());
        switches.Refresh(new AppSettings { sdkEnv = env }, testUser);
        Assert.Equal((debug, tracking), (switches.isDebugMode, switches.isDataTracking));
    }

    [Fact]
    public void Settings_file_is_read_with_secrets_and_a_root_without_trailing_slash()
    {
        // The text holds a comment and a trailing comma, neither of which strict JSON allows, so
        // the parser has to accept both.
        var s = AppSettings.Parse("""
            {
              // comments are allowed
              "variant": "desktop",
              "sdkKey": "s3cret",
              "archiveKey": "device-secret",
              "httpServer": { "urlRoot": "https://example.invalid/", "timeout": 5000 },
              "sdkEnv": "Prod",
              "updaterConfig": { "channel": "beta" },
            }
            """);
        Assert.Equal("desktop", s.variant);
        Assert.Equal("s3cret", s.sdkKey);
        // The slash at the end of the root is trimmed while parsing.
        Assert.Equal("https://example.invalid", s.httpServer.urlRoot);
        Assert.Equal(5000, s.httpServer.timeout);
        Assert.Equal(AppSettings.SDKEnvironment.Prod, s.sdkEnv);
        Assert.Equal("beta", s.updaterConfig.channel);
    }

    [Fact]
    public void A_missing_settings_file_gives_defaults_and_a_malformed_one_is_an_error()
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            Assert.Equal(AppSettings.SDKEnvironment.Sandbox, AppSettings.Load(Path.Combine(dir.FullName, "none.json")).sdkEnv);
            var bad = Path.Combine(dir.FullName, "bad.json");
            // The text stops after the colon, so the file exists but its JSON is incomplete;
            // unlike an absent file, that must throw.
            File.WriteAllText(bad, "{ \"variant\": ");
            Assert.Throws<AppSettingsException>(() => AppSettings.Load(bad));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_shipped_settings_file_parses_and_holds_no_secrets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the first parent whose content folder holds the
        // settings file. Past the drive's root dir becomes null, which the assertion below
        // reports.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", AppSettings.kFileName)))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var s = AppSettings.LoadFromContent(Path.Combine(dir!.FullName, "content"));
        Assert.Equal("", s.sdkKey);
        Assert.Equal("", s.archiveKey);
    }
}

public class SettingManagerTests
{
    /// <summary>
    /// One store backs both the client storage and the direct preferences, so calling this twice
    /// with the same store acts as a restart. The colour list is supplied before Initialize runs.
    /// </summary>
    static SettingManager Make(MemoryKeyValueStore store, params string[] colors)
    {
        var s = new SettingManager(new DeviceClientStorage(store), store) { boardColors = () => colors };
        s.Initialize();
        return s;
    }

    [Fact]
    public void Switches_start_on_and_a_flip_is_saved_for_the_next_start()
    {
        var store = new MemoryKeyValueStore();
        var first = Make(store);
        Assert.True(first.MusicIsOn && first.SoundIsOn && first.FindGameIsOn && first.BroadcastIsOn);
        Assert.Equal(1, first.Expand);
        first.OnSwitchMusicState();
        first.OnSwitchBroadcastState();
        first.SetExpand(false);

        var next = Make(store);
        Assert.False(next.MusicIsOn);
        Assert.True(next.SoundIsOn);
        Assert.False(next.BroadcastIsOn);
        Assert.Equal(0, next.Expand);
        // The menu fold is also readable straight from the store, as "0" for folded and "1" for
        // expanded.
        Assert.Equal("0", store.GetString(SettingManager.kPrefMenuFold));
    }

    [Fact]
    public void The_switches_are_kept_under_the_archives_client_storage_keys()
    {
        // Values are put in before Initialize, which reads them. The two keys left out count as
        // on.
        var storage = new AccountClientStorage();
        storage.SetClientStorage("setting_sound_state", "0");
        storage.SetClientStorage("setting_findgame_state", "0");
        var s = new SettingManager(storage, new MemoryKeyValueStore());
        s.Initialize();
        Assert.Equal((true, false, false, true), (s.MusicIsOn, s.SoundIsOn, s.FindGameIsOn, s.BroadcastIsOn));

        s.OnSwitchMusicState();
        s.OnSwitchBroadcastState();
        // Just music and broadcast were flipped here; the other two must still hold the "0" they
        // started with.
        foreach (var (key, value) in new[] { ("setting_music_state", "0"), ("setting_sound_state", "0"),
                     ("setting_findgame_state", "0"), ("setting_broadcast_state", "0") })
            Assert.True(storage.TryGetClientStorage(key, out var v) && v == value, key);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    public void The_board_colour_is_kept_within_the_colour_list(int asked, int kept)
    {
        // Three colours give the indices 0 to 2, so 5 is cut to 2, -3 is raised to 0 and 1 stays.
        var s = Make(new MemoryKeyValueStore(), "#ffffff", "#ff0000", "#00ff00");
        s.SetBoardColor(asked);
        Assert.Equal(kept, s.BoardColorIdx);
    }

    [Fact]
    public void The_shared_game_mute_is_the_opposite_of_the_music_switch_and_each_change_is_announced_with_it()
    {
        var store = new MemoryKeyValueStore();
        var s = Make(store);
        int applied = 0;
        var mutes = new List<bool>();
        void OnApply() => applied++;
        void OnMute(bool mute) => mutes.Add(mute);
        // The message centre outlives this method's locals, so the finally block removes both
        // listeners even when an assertion fails.
        EL.MessageCenter.Get<MSG.GAME_SETTING_APPLY>().AddListener(OnApply);
        EL.MessageCenter.Get<EL.SHARED_GAME_MUTE>().AddListener(OnMute);
        try
        {
            // Music off with the sound still on: the find game is muted.
            s.OnSwitchMusicState();
            Assert.Equal("1", store.GetString(SettingManager.kPrefMute));
            // Turning the sound off leaves the mute unchanged but still announces it, which is why
            // the list below holds true twice.
            s.OnSwitchSoundState();
            Assert.Equal("1", store.GetString(SettingManager.kPrefMute));
            // Music on with the sound off: it is not.
            s.OnSwitchMusicState();
            Assert.Equal("0", store.GetString(SettingManager.kPrefMute));
        }
        finally
        {
            EL.MessageCenter.Get<MSG.GAME_SETTING_APPLY>().RemoveListener(OnApply);
            EL.MessageCenter.Get<EL.SHARED_GAME_MUTE>().RemoveListener(OnMute);
        }
        Assert.Equal(3, applied);
        Assert.Equal([true, true, false], mutes);
    }
}

public class GameSessionTests
{
    [Fact]
    public void Play_time_counts_the_overlap_of_each_session_with_the_window_and_the_open_one_until_now()
    {
        // From second 1000 the sessions are merge 1000 to 1100, find 1100 to 1200, and merge from
        // 1200, still open at 1250. Starting a session ends the one before it.
        var now = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(DateTimeOffset.FromUnixTimeSeconds(1000));
        var s = new GameSessionManager(now);
        s.StartSession(GameEntryType.MergeGame);
        now.Advance(TimeSpan.FromSeconds(100));
        s.StartSession(GameEntryType.FindGame);
        now.Advance(TimeSpan.FromSeconds(100));
        s.StartSession(GameEntryType.MergeGame);
        now.Advance(TimeSpan.FromSeconds(50));
        Assert.Equal(100 + 50, s.CalculateTotalSeconds(GameEntryType.MergeGame, 0, 5000));
        // The window opens at 1050, so the first merge session counts 50 of its 100 seconds and
        // the open one adds 50.
        Assert.Equal(50 + 50, s.CalculateTotalSeconds(GameEntryType.MergeGame, 1050, 5000));
        Assert.Equal(100, s.CalculateTotalSeconds(GameEntryType.FindGame, 0, 5000));
        // This window is exactly the find session; merge sessions that merely touch its edges add
        // nothing.
        Assert.Equal(0, s.CalculateTotalSeconds(GameEntryType.MergeGame, 1100, 1200));
    }
}
