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
        Assert.True(first.FillSwitchData(new Dictionary<string, bool> { ["SwitchClosePay"] = true, ["ShowCdKey"] = true }));
        Assert.False(first.isOpenShop);
        Assert.Equal(1, refreshes);
        Assert.True(store.HasKey("_SWITCH_"));

        var next = new GameSwitchManager(store);
        Assert.False(next.isOpenShop);
        Assert.True(next.isOpenCdKey);

        Assert.True(next.FillSwitchData(new Dictionary<string, bool>()));
        Assert.True(next.isOpenShop);
        Assert.False(next.isOpenCdKey);
        Assert.False(next.FillSwitchData(new Dictionary<string, bool>()));
    }

    [Fact]
    public void Damaged_stored_switches_are_ignored()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("_SWITCH_", "{not json");
        var switches = new GameSwitchManager(store);
        Assert.True(switches.isOpenShop);
        Assert.False(switches.Get("ShowSurvey"));
    }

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
            File.WriteAllText(bad, "{ \"variant\": ");
            Assert.Throws<InvalidDataException>(() => AppSettings.Load(bad));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_shipped_settings_file_parses_and_holds_no_secrets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", AppSettings.kFileName)))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var s = AppSettings.LoadFromContent(Path.Combine(dir!.FullName, "content"));
        Assert.Equal("", s.sdkKey);
        Assert.Equal("", s.archiveKey);
    }
}
