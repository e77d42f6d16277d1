/*
 * Drives the game-side updater through complete passes without network or real game server. The
 * constructor enters the headless engine's services, adds the fakes and settings, and prepares a
 * configuration, a verdict and an empty engine manifest. A test changes those answers, calls Start
 * to initialise the manager and hook its callbacks, then Frames to tick it. The callbacks append
 * short strings to mEvents, so the outcome and its order can be compared as a list, while Web.urls
 * and Requester.asked show what was requested. Later passes reuse the same manager after mEvents
 * is cleared.
 */
using System.Text;
using EL;
using EL.Resource;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Protocols;
using QuorvelGame.LoggerModule.Runtime;
using QX4.AppUpdater;
using Solvane.Engine.Hosting;
using SolvaneMerge;
using ILogger = QuorvelGame.LoggerModule.Runtime.ILogger;
using ILoggerProvider = QuorvelGame.LoggerModule.Runtime.ILoggerProvider;
using LibManager = QuorvelGame.AppUpdaterLib.Runtime.Managers.AppUpdaterManager;
using LibVersions = QuorvelGame.AppUpdaterLib.Runtime.Managers.AppVersionManager;
using Manager = QX4.AppUpdater.AppUpdaterManagerFarwatchOnly;

namespace SolvaneMerge.Tests.Updater;

/// <summary>
/// Whole passes of the game-side updater in a headless engine, stepped frame by frame by the test: the file
/// servers answer from a table of URLs, the game server's verdict from a fake requester. The pass must leave
/// files to load on demand in the web-file manifest, and write nothing.
/// </summary>
public sealed class GameSideUpdaterTests : IDisposable
{
    /// <summary>
    /// The one server has a lower bound of 1.0.0, which admits the game's version 1.4.3. Tests
    /// change the bounds or add maintenance by replacing text in this document, so its exact
    /// spelling matters to them.
    /// </summary>
    const string Doc = """
        { "_meta_auto_gen_": { "id": "42" },
          "update_info": { "version": "2.0.0", "url_store": "http://store" },
          "servers": [ { "branch": "main", "url": "http://game", "version_min": "1.0.0" } ] }
        """;

    /// <summary>
    /// Each key is the file's path and each value its remote name with fields joined by "#". The
    /// key gains "lua/" when registered, and the value becomes the address below the CDN root with
    /// "#" written as %23.
    /// </summary>
    const string DataManifest = """{"gen/ItemConf.bytes":"ItemConf.bytes#3#h2","gen/ShopConf.bytes":"ShopConf.bytes#4#h3"}""";

    readonly string mRoot = Directory.CreateTempSubdirectory("solvane-gameside-").FullName;
    readonly HeadlessHost mHost = new();
    readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
    readonly Web mWeb = new();
    readonly Requester mRequester = new();
    readonly Settings mSettings = new() { text = """{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C"}""" };
    readonly List<string> mEvents = new();

    sealed class Settings : IBuiltinTextResources
    {
        public string text = "";
        public string? LoadText(string name) => name == LibManager.ConfigResourceName ? text : null;
    }

    /// <summary>Remote bodies by URL before the query; any other URL answers 404.</summary>
    sealed class Web : IWebRequestFactory
    {
        public readonly Dictionary<string, string> remote = new();
        public readonly List<string> urls = new();

        public IWebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null)
        {
            // Records the address with its query, while the lookup below drops the query, so tests
            // that compare addresses strip it too.
            urls.Add(url);
            return remote.TryGetValue(url.Split('?')[0], out var body) ? new Answer(url, 200, body) : new Answer(url, 404, "");
        }

        sealed class Answer(string url, long code, string body) : IWebRequest
        {
            public string Url => url;
            /// <summary>
            /// An answer is complete as soon as it is created, so the length of a pass depends on
            /// frames and not on timing.
            /// </summary>
            public bool IsDone => true;
            public float DownloadProgress => 1;
            public ulong DownloadedBytes => (ulong)Data.Length;
            public bool IsNetworkError => false;
            /// <summary>
            /// Failures are HTTP errors only; a network error is never simulated.
            /// </summary>
            public bool IsHttpError => code >= 400;
            public long ResponseCode => code;
            public string Error => code >= 400 ? "HTTP/1.1 " + code : "";
            public byte[] Data { get; } = Encoding.UTF8.GetBytes(body);
            public void Dispose() { }
        }
    }

    sealed class Requester : IAppUpdaterRequester
    {
        public GetVersionResponseInfo? reply;
        public readonly List<string> asked = new();
        Action<GetVersionResponseInfo?>? mPending;

        /// <summary>
        /// Delivers the verdict on an update after the request, not inside it, as a real server
        /// would. The pending callback is cleared before it is invoked, so a new request made from
        /// within it is kept for the next update.
        /// </summary>
        public void Update()
        {
            var cb = mPending;
            mPending = null;
            // The reply is read at this moment, so a null one reaches the updater as a missing
            // verdict.
            cb?.Invoke(reply);
        }

        public void ReqGetVersion(FarwatchConfig.Server serverData, string appVersion, string farwatchId, string channel, FileServerType fromTo,
            Action<GetVersionResponseInfo?> getVersionResponseInfoAction)
        {
            asked.Add($"{serverData.Url} {appVersion} {farwatchId} {channel}");
            mPending = getVersionResponseInfoAction;
        }
    }

    public GameSideUpdaterTests()
    {
        mEntered = mHost.Engine.Services.Enter();
        mHost.Engine.Services.Add<IBuiltinTextResources>(mSettings);
        mHost.Engine.Services.Add<IWebRequestFactory>(mWeb);
        // The last part is what a revision replaces: 1.4.3 with revision 5 is announced as target
        // 1.4.5.
        mHost.Engine.Services.Add(new AppSettings { version = "1.4.3" });
        mHost.Engine.Services.Add(new ResourceManager());
        // The library updater's folders: the game-side updater must leave them empty.
        mHost.Engine.Services.Add(new UpdaterFolders(Path.Combine(mRoot, "data"), Path.Combine(mRoot, "package")));
        mWeb.remote["http://cdn/C-farwatch.json"] = Doc;
        // The default verdict names table version a2 and engine version e1. Only the e1 manifest
        // is served below, so a test that updates tables must add the a2 manifest itself.
        mRequester.reply = Reply("42", data: "a2", rev: "5", engine: "e1");
        mWeb.remote["http://cdn/version_list/" + EngineManifest("e1")] = "{}";
    }

    public void Dispose()
    {
        mEntered.Dispose();
        // A file still held open must not turn a finished test into a failure, so the temp folder
        // may then stay behind.
        try { Directory.Delete(mRoot, true); } catch (IOException) { }
    }

    /// <summary>
    /// The version follows an escaped "#", since a plain one would start a URL fragment. The
    /// platform part is computed, so the tests are not tied to one operating system.
    /// </summary>
    static string EngineManifest(string version) => "res_" + Utility.GetPlatformName().ToLowerInvariant() + ".json%23" + version;

    static GetVersionResponseInfo Reply(string id, string data, string rev, string engine) => new()
    {
        url = "http://game/api",
        farwatchId = id,
        update_detail = new ResUpdateDetail { DataVersion = data, ResVersionNum = rev, AndroidVersion = engine },
    };

    /// <summary>
    /// Init has to come first, because the manager refuses calls while it has no owner. The extra
    /// configuration runs last but before the first tick from Frames, so hints set there already
    /// apply to the first pass.
    /// </summary>
    void Start(Action? configure = null)
    {
        Manager.Init();
        Manager.AppUpdaterSetAppUpdaterRequester(mRequester);
        // Writes both the numeric kind and the text, so a test checks that the two agree.
        Manager.AppUpdaterSetErrorCallback((t, d) => mEvents.Add($"error {(int)t} {d}"));
        Manager.AppUpdaterSetForceUpdateCallback(i => mEvents.Add("force " + i.Versoin));
        Manager.AppUpdaterSetOnTargetVersionObtainCallback(v => mEvents.Add("target " + v));
        Manager.AppUpdaterSetPerformCompletedCallback(() => mEvents.Add("completed"));
        Manager.AppUpdaterSetServerMaintenanceCallback(m => mEvents.Add("maintenance " + m.UrlPattern));
        Manager.AppUpdaterSetManualNeedUpdateResCallback(() => mEvents.Add("manual"));
        configure?.Invoke();
    }

    /// <summary>Frames as the embedding code runs them: the engine's, with the updater ticked once in each.</summary>
    void Frames(int n = 100)
    {
        for (int i = 0; i < n; i++)
        {
            Manager.Update();
            mHost.Step();
        }
    }

    [Fact]
    public void A_changed_table_version_registers_every_file_of_its_manifest_for_loading_on_demand_and_writes_nothing()
    {
        mRequester.reply = Reply("42", data: "a2", rev: "5", engine: "");   // tables only
        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = DataManifest;
        Start();
        Frames();

        // The revision 5 replaces the last part of 1.4.3, and the target is announced before the
        // pass completes.
        Assert.Equal(new[] { "target 1.4.5", "completed" }, mEvents);
        Assert.True(Manager.AppUpdaterIsSucceed());
        var web = Manager.WebFileManifest!;
        // The resource manager must hold this very object, not a copy, so that files registered by
        // the updater are found when the game loads them.
        Assert.Same(ResManager.webManifest, web);
        Assert.Equal("http://cdn", web.httpRoot);
        // Table files are looked up with "lua/" in front of the manifest key, while their address
        // has no such prefix.
        Assert.True(web.TryGetUrl("lua/gen/ItemConf.bytes", out var item));
        Assert.Equal("http://cdn/ItemConf.bytes%233%23h2", item);
        Assert.True(web.TryGetUrl("lua/gen/ShopConf.bytes", out var shop));
        Assert.Equal("http://cdn/ShopConf.bytes%234%23h3", shop);
        Assert.Equal(2, web.count);
        // The bridge keeps the parsed table manifest.
        Assert.Equal(new[] { "gen/ItemConf.bytes", "gen/ShopConf.bytes" }, AppUpdaterManagerBridge.dataFileManifest.Datas.Select(d => d.N));
        // Only the configuration and the two manifests are fetched: no resource file, nothing from the package.
        Assert.Equal(new[] { "http://cdn/C-farwatch.json", "http://cdn/version_list/res_data.json%23a2" },
            mWeb.urls.Select(u => u.Split('?')[0]));
        // The folder may be missing or empty; a single entry in it fails the test.
        Assert.False(Directory.Exists(Path.Combine(mRoot, "data")) && Directory.EnumerateFileSystemEntries(Path.Combine(mRoot, "data")).Any());
        // The versions live in memory; the app version is the game's, and the end of the pass writes no revision into it.
        var info = Manager.AppUpdaterGetAppInfoManifest()!;
        // With only the table group updated, the table version is recorded but the app version
        // stays 1.4.3, although the announced target was 1.4.5.
        Assert.Equal(("1.4.3", "a2", ""), (info.version, info.dataResVersion, info.engineDataResVersion));
        Assert.Equal("http://game 1.4.3 42 C", mRequester.asked.Single());
        Assert.Equal("http://game/api", Manager.AppUpdaterGetServerUrl());
        Assert.Equal("", Manager.AppUpdaterGetChannel());
        Assert.Equal(1f, Manager.AppUpdaterGetAppUpdaterProgressData().Progress);
        // The library updater's own state is untouched.
        Assert.Null(LibVersions.AppInfo);
        Assert.Null(LibVersions.FWConfig);
    }

    [Fact]
    public void Engine_resource_manifests_are_named_by_the_running_platform_whatever_the_custom_platform_name()
    {
        // If the updater used this name it would ask for res_android, which the check on the
        // requested addresses below rules out.
        LibManager.CustomPlatformName = "android";
        mRequester.reply = Reply("42", data: "a2", rev: "5", engine: "e7");
        mWeb.remote["http://cdn/version_list/" + EngineManifest("e7")] = """{"ui/atlas.png":"ui/atlas.png#9#h9"}""";
        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = DataManifest;
        Start();
        Frames();

        Assert.Equal("completed", mEvents[^1]);
        Assert.DoesNotContain(mWeb.urls, u => u.Contains("res_android", StringComparison.Ordinal));
        // Engine files keep their manifest key as it is, without the "lua/" prefix of the tables.
        Assert.True(Manager.WebFileManifest!.TryGetUrl("ui/atlas.png", out var atlas));
        Assert.Equal("http://cdn/ui/atlas.png%239%23h9", atlas);
        // The engine group records its version and the revision in the in-memory app info.
        var info = Manager.AppUpdaterGetAppInfoManifest()!;
        // Here the app version does become 1.4.5, unlike in a pass that updates tables only.
        Assert.Equal(("1.4.5", "a2", "e7"), (info.version, info.dataResVersion, info.engineDataResVersion));
    }

    [Fact]
    public void A_later_pass_with_a_newer_table_version_replaces_the_earlier_urls()
    {
        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = DataManifest;
        Start();
        Frames();
        Assert.Equal("completed", mEvents[^1]);

        // Only the table version and revision change; the engine version stays e1. Revision 6
        // makes the new target 1.4.6.
        mRequester.reply = Reply("42", data: "a3", rev: "6", engine: "e1");
        mWeb.remote["http://cdn/version_list/res_data.json%23a3"] = """{"gen/ItemConf.bytes":"ItemConf.bytes#5#h5"}""";
        mEvents.Clear();
        Manager.AppUpdaterStartUpdateAgain();
        Frames();

        Assert.Equal(new[] { "target 1.4.6", "completed" }, mEvents);
        Assert.True(Manager.WebFileManifest!.TryGetUrl("lua/gen/ItemConf.bytes", out var item));
        // The same key now leads to the new remote name, so the later registration wins over the
        // one from the first pass.
        Assert.Equal("http://cdn/ItemConf.bytes%235%23h5", item);
        Assert.Equal("a3", AppUpdaterManagerFarwatchOnly.AppUpdaterGetAppInfoManifest()!.dataResVersion);
    }

    [Fact]
    public void Servers_that_all_exclude_the_games_version_end_in_a_forced_update()
    {
        // Raising the lower bound to 1.5.0 shuts out version 1.4.3. No server is left, so the pass
        // ends with the store version 2.0.0 from update_info and never asks for a verdict.
        mWeb.remote["http://cdn/C-farwatch.json"] = Doc.Replace("\"1.0.0\"", "\"1.5.0\"", StringComparison.Ordinal);
        Start();
        Frames();
        Assert.Equal(new[] { "force 2.0.0" }, mEvents);
        Assert.Empty(mRequester.asked);
        // The configuration stays available after a forced update.
        Assert.Equal("42", Manager.AppUpdaterGetFWConfig()!.MetaData.farwatchId);
    }

    [Fact]
    public void Failures_reach_the_error_callback_named_by_their_kind()
    {
        // With the table empty every address answers 404, so the pass fails at its first download.
        mWeb.remote.Clear();
        Start();
        Frames();
        Assert.Equal(new[] { $"error {(int)AppUpdaterErrorType.DownloadFarwatchFailure} DownloadFarwatchFailure" }, mEvents);
        Assert.False(Manager.AppUpdaterIsSucceed());
    }

    [Fact]
    public void An_unreadable_configuration_fails_without_a_second_try_from_the_object_storage()
    {
        mWeb.remote["http://cdn/C-farwatch.json"] = "{ not json";
        // A readable copy waits at the second root, so a retry after the parse failure would
        // succeed and be noticed. The failure must end the pass at once.
        mWeb.remote["http://oss/C-farwatch.json"] = Doc;
        Start();
        Frames();
        Assert.Equal(new[] { $"error {(int)AppUpdaterErrorType.ParseFarwatchConfigError} ParseFarwatchConfigError" }, mEvents);
        Assert.DoesNotContain(mWeb.urls, u => u.StartsWith("http://oss", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_verdict_is_a_failure_even_from_a_server_in_maintenance()
    {
        // Puts the only server into maintenance. With no verdict the error must be the single
        // event, with no maintenance notice beside it.
        mWeb.remote["http://cdn/C-farwatch.json"] = Doc.Replace("\"version_min\"", "\"maintenance\": true, \"maintenance_url_pattern\": \"http://m\", \"version_min\"", StringComparison.Ordinal);
        mRequester.reply = null;
        Start();
        Frames();
        Assert.Equal(new[] { $"error {(int)AppUpdaterErrorType.RequestGetVersionFailure} RequestGetVersionFailure" }, mEvents);
    }

    [Fact]
    public void A_remote_manifest_that_does_not_parse_fails_the_pass_and_registers_nothing()
    {
        // The value has no "#" fields, so the JSON is well-formed but the entry cannot be read.
        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = """{"gen/ItemConf.bytes":"no fields"}""";
        Start();
        Frames();
        // The target is announced before the manifest is read, so it appears even though the pass
        // then fails.
        Assert.Equal(new[] { "target 1.4.5", $"error {(int)AppUpdaterErrorType.ParseRemoteResManifestFailure} ParseRemoteResManifestFailure" }, mEvents);
        Assert.False(Manager.WebFileManifest!.TryGetUrl("lua/gen/ItemConf.bytes", out _));
    }

    [Fact]
    public void The_manager_refuses_use_before_init_builds_one_owner_and_forgets_it_on_dispose()
    {
        var e = Assert.Throws<NullReferenceException>(() => Manager.AppUpdaterGetAppUpdaterProgressData());
        // The message names the bridge and its own method, so the "AppUpdater" prefix of the
        // manager's method is absent.
        Assert.Equal("Your want to use \"AppUpdaterManagerBridge\" that not initialized ! Call method :  \"GetAppUpdaterProgressData\" .", e.Message);
        Assert.Contains("\"ManualStartAppUpdate\"", Assert.Throws<NullReferenceException>(() => Manager.ManualStartAppUpdate()).Message);
        // Reading the manifest and ticking are tolerated without an owner, unlike the calls above,
        // which throw.
        Assert.Null(Manager.WebFileManifest);
        Manager.Update();   // nothing to tick yet

        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = DataManifest;
        Start();
        Frames();
        Assert.True(Manager.AppUpdaterIsSucceed());
        Manager.Init();   // a second Init keeps the owner and its finished pass
        Assert.True(Manager.AppUpdaterIsSucceed());

        // After disposal the manager behaves as before Init: success is false, the manifest is
        // null and reading the configuration throws.
        Manager.AppUpdaterDisposeAppUpdaterService();
        Assert.False(Manager.AppUpdaterIsSucceed());
        Assert.Null(Manager.WebFileManifest);
        Assert.Throws<NullReferenceException>(() => Manager.AppUpdaterGetFWConfig());
    }

    [Fact]
    public void Its_hints_are_its_own_and_the_manual_hint_waits_for_the_embedding_codes_start()
    {
        LibManager.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, 1);   // the library's: no effect here
        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = DataManifest;
        // Set before the first tick, so the first pass already skips the tables although the
        // verdict names a2.
        Start(() => Manager.AppUpdaterHint(AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE, 0));
        Frames();
        Assert.Equal("completed", mEvents[^1]);
        Assert.DoesNotContain(mWeb.urls, u => u.Contains("res_data", StringComparison.Ordinal));

        // The hints can change between passes: tables are switched back on, and the manual hint
        // now belongs to this updater.
        Manager.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, 1);
        Manager.AppUpdaterHint(AppUpdaterHintName.ENABLE_TABLE_DATA_UPDATE, 1);
        mEvents.Clear();
        Manager.StartUpdateAgain();   // with the manual hint the start follows at once
        Frames();
        Assert.Equal("completed", mEvents[^1]);
        // The table file turns up only now, which shows that the second pass really ran with the
        // new hints.
        Assert.True(Manager.WebFileManifest!.TryGetUrl("lua/gen/ItemConf.bytes", out _));
    }

    [Fact]
    public void The_server_entry_for_the_game_side_version_is_the_first_whose_range_admits_it()
    {
        // The ranges share the bound 1.2.0, so a game at exactly that version fits both entries,
        // and the order in the document decides.
        var config = FarwatchConfig.Parse("""
            { "_meta_auto_gen_": { "id": "1" }, "update_info": {},
              "servers": [ { "url": "http://a", "version_min": "1.0.0", "version_max": "1.2.0", "maintenance": true, "maintenance_url_pattern": "http://ma" },
                           { "url": "http://b", "version_min": "1.2.0", "version_max": "2.0.0" } ] }
            """);
        Assert.Null(AppUpdaterManagerBridge.GetCurrentServerDataEx(config));   // no game-side app info yet
        // Must be set before Start, as the pass takes its version from the settings.
        mHost.Engine.Services.Find<AppSettings>()!.version = "1.2.0";
        mRequester.reply = Reply("42", data: "a2", rev: "5", engine: "");
        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = DataManifest;
        Start();
        Frames();
        // The first entry admits its own upper bound. The verdict updates tables only, so the
        // version stays 1.2.0; had revision 5 been written into it, 1.2.5 would lie above this
        // entry's maximum.
        Assert.Equal("http://a", AppUpdaterManagerBridge.GetCurrentServerDataEx(config)!.Url);
        Assert.Equal("http://ma", AppUpdaterManagerBridge.GetMaintenanceInfoEx(config)!.UrlPattern);
        // The manager answers from the configuration it downloaded, not from the one parsed in
        // this test.
        Assert.Equal("http://game", Manager.AppUpdaterGetServerData()!.Url);
    }
    /// <summary>Every line the libraries write, with its level.</summary>
    sealed class Lines : ILoggerProvider
    {
        public readonly List<(string logger, string level, string text)> lines = new();
        public string Name => "lines";
        public ILogger GetLogger(string name) => new Logger(this, name);
        public void Shutdown() { }

        sealed class Logger(Lines to, string name) : ILogger
        {
            /// <summary>
            /// The lock guards the list shared by the loggers. A null message is stored as empty
            /// text, and the overloads that take an exception record only the message.
            /// </summary>
            void Add(string level, object? m) { lock (to.lines) to.lines.Add((name, level, m?.ToString() ?? "")); }
            public void Debug(object? message) => Add("debug", message);
            public void DebugFormat(string format, params object?[] args) => Add("debug", string.Format(format, args));
            public void Info(object? message) => Add("info", message);
            public void InfoFormat(string format, params object?[] args) => Add("info", string.Format(format, args));
            public void Warn(object? message) => Add("warn", message);
            public void WarnFormat(string format, params object?[] args) => Add("warn", string.Format(format, args));
            public void Error(object? message) => Add("error", message);
            public void Error(object? message, Exception? exception) => Add("error", message);
            public void ErrorFormat(string format, params object?[] args) => Add("error", string.Format(format, args));
            public void Fatal(object? message) => Add("fatal", message);
            public void Fatal(object? message, Exception? exception) => Add("fatal", message);
            public void FatalFormat(string format, params object?[] args) => Add("fatal", string.Format(format, args));
        }
    }

    [Fact]
    public void A_pass_tells_the_information_log_each_state_it_enters_each_message_and_the_configuration_it_read()
    {
        var log = new Lines();
        // Installed before Start, so that lines from Init onwards are captured.
        LoggerManager.SetCurrentLoggerProvider(log);
        mRequester.reply = Reply("42", data: "a2", rev: "5", engine: "");
        mWeb.remote["http://cdn/version_list/res_data.json%23a2"] = DataManifest;
        Start();
        Frames();
        Assert.Equal("completed", mEvents[^1]);

        var info = log.lines.Where(l => l.level == "info").Select(l => l.text).ToList();
        var changes = info.Where(t => t.StartsWith("[AppUpdater] change state ", StringComparison.Ordinal)).ToList();
        // Compares the complete list, so a state that is skipped, repeated or entered out of order
        // fails the test.
        Assert.Equal(new[]
        {
            "[AppUpdater] change state AppUpdateGetFarwatchConfigState", "[AppUpdater] change state AppVersionCheckState",
            "[AppUpdater] change state AppUpdateDataResState", "[AppUpdater] change state AppUpdateCompletedState",
            "[AppUpdater] change state AppUpdateFinalState",
        }, changes);
        Assert.Contains(info, t => t.StartsWith("AppUpdater receive msg , type : ", StringComparison.Ordinal));
        // The configuration must be logged unchanged, with a line break and a space between the
        // label and the text.
        Assert.Contains("Farwatch content : \r\n " + Doc, info);
        Assert.DoesNotContain(log.lines, l => l.level == "debug" && l.text.Contains("receive msg", StringComparison.Ordinal));
    }
}
