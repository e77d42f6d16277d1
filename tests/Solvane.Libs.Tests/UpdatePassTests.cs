/*
 * Runs the updater from Init to its last callback and judges it by three traces: the ordered
 * callback strings in events, the files left in the write root and the URLs asked of the fake web.
 * Building a Pass lays out a game that is already up to date; a test then changes the package, the
 * remote bodies or the game server's reply, calls Start and steps frames, since updater work
 * advances only with frames. The updater is reached through static members, so each Pass has to be
 * disposed before the next one is built.
 */
using System.Text;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Interfaces;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Protocols;
using Solvane.Engine.Hosting;

namespace Solvane.Libs.Tests;

/// <summary>
/// Whole update passes in a headless engine: the package's files in a temp folder, the file servers
/// and the game server as fakes, every frame stepped by the test.
/// </summary>
public class UpdatePassTests
{
    /// <summary>
    /// The version configuration served by default. Its id equals the one in the default reply, so
    /// no second configuration is fetched, and version_min 1.0.0 admits the package's 1.4.3. Tests
    /// derive variants with Replace on the exact quoted pieces "42", "1.0.0" and "version_min";
    /// reformatting one of these would turn the Replace into a silent no-op.
    /// </summary>
    const string Doc = """
        { "_meta_auto_gen_": { "id": "42" },
          "update_info": { "version": "2.0.0", "url_store": "http://store" },
          "servers": [ { "branch": "main", "url": "http://game", "version_min": "1.0.0" } ] }
        """;

    /// <summary>
    /// Game server that answers on the next Update instead of inside the request. It holds one
    /// callback, so a second request made before Update replaces the first.
    /// </summary>
    sealed class Requester : IAppUpdaterRequester
    {
        /// <summary>
        /// Read when the answer is delivered, not when it is asked for, so a test may change it
        /// between passes. Null plays a server that gave no verdict.
        /// </summary>
        public GetVersionResponseInfo? reply;
        public readonly List<(string appVersion, string farwatchId, string channel, FileServerType from)> asked = new();
        Action<GetVersionResponseInfo?>? mPending;

        public void Update()
        {
            var cb = mPending;
            // Cleared before the callback runs, so a request made from inside the callback is kept
            // for the next Update instead of being wiped.
            mPending = null;
            cb?.Invoke(reply);
        }

        public void ReqGetVersion(FarwatchConfig.Server serverData, string appVersion, string farwatchId, string channel, FileServerType fromTo,
            Action<GetVersionResponseInfo?> getVersionResponseInfoAction)
        {
            asked.Add((appVersion, farwatchId, channel, fromTo));
            mPending = getVersionResponseInfoAction;
        }
    }

    /// <summary>
    /// One game with its own folders, servers and engine. Fields may be changed freely until Start;
    /// after that a change counts only for requests not yet answered.
    /// </summary>
    sealed class Pass : IDisposable
    {
        public readonly UpdaterScope u;
        public readonly FakeWeb web = new();
        public readonly HeadlessHost host;
        readonly Solvane.Engine.Services.ServiceScope.Entered mEntered;
        public readonly Requester requester = new();
        /// <summary>Remote bodies by URL prefix (before the query); a URL not listed fails.</summary>
        public readonly Dictionary<string, string> remote = new();
        /// <summary>
        /// Callbacks in the order they came, each as a short string. Tests compare the whole list,
        /// so an extra or repeated callback fails them too.
        /// </summary>
        public readonly List<string> events = new();

        /// <summary>
        /// The default settings name a CDN and an OSS root but no fallback; tests about server
        /// order pass their own settings.
        /// </summary>
        public Pass(string settings = """{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C"}""")
        {
            u = new UpdaterScope(settings);
            u.libs.scope.Add<IWebRequestFactory>(web);
            host = new HeadlessHost();
            mEntered = host.Engine.Services.Enter();
            web.respond = r =>
            {
                // The updater reads package files through the same web factory, with a plain path
                // as URL. Those requests are answered from disk here and also show up in web.made.
                if (!r.Url.StartsWith("http", StringComparison.Ordinal))
                {
                    if (File.Exists(r.Url)) { r.Finish(200); r.Data = File.ReadAllBytes(r.Url); }
                    else r.Fail("no such file");
                    return;
                }
                // Configuration URLs end in a query that changes with the clock, so the lookup
                // drops everything from the question mark on. An escaped %23 stays as it is and
                // has to be written that way in the keys of remote.
                var key = r.Url.Split('?')[0];
                if (remote.TryGetValue(key, out var body)) r.Finish(200, body);
                else r.Finish(404);
            };
            // Package and reply agree on purpose: data a1, engine e1 and revision 3, which is
            // already the last part of 1.4.3. A pass with nothing overridden therefore has nothing
            // to download.
            Package("app_info.x", """{"version":"1.4.3","dataResVersion":"a1","engineDataResVersion":"e1","TargetPlatform":"Linux"}""");
            Package("res_data.json", """{"x.bytes":"x.bytes#3#h1"}""");
            Package("res_android.json", "{}");
            remote["http://cdn/C-farwatch.json"] = Doc;
            requester.reply = Reply("42", "a1", "3", "e1");
        }

        public void Package(string name, string text) => File.WriteAllText(Path.Combine(u.Streaming, name), text);

        /// <summary>
        /// The revision replaces the last part of the app version: rev "5" turns 1.4.3 into the
        /// target 1.4.5. The data and engine versions are compared with those in app_info.x to
        /// decide whether a manifest has to be fetched.
        /// </summary>
        public static GetVersionResponseInfo Reply(string id, string data, string rev, string engine) => new()
        {
            url = "http://game/api",
            farwatchId = id,
            update_detail = new ResUpdateDetail { DataVersion = data, ResVersionNum = rev, AndroidVersion = engine },
        };

        /// <summary>
        /// Init comes first because the manager's setters throw without a service. The configure
        /// action runs last, still before the first frame, so whatever it binds is in place when
        /// the pass begins.
        /// </summary>
        public void Start(Action? configure = null)
        {
            AppUpdaterManager.Init();
            AppUpdaterManager.AppUpdaterSetAppUpdaterRequester(requester);
            // The number is part of the string, so renumbering the error enum breaks the expected
            // texts, for example "error 19 User give up download".
            AppUpdaterManager.AppUpdaterSetErrorCallback((t, d) => events.Add($"error {(int)t} {d}"));
            AppUpdaterManager.AppUpdaterSetForceUpdateCallback(i => events.Add("force " + i.Versoin));
            AppUpdaterManager.AppUpdaterSetOnTargetVersionObtainCallback(v => events.Add("target " + v));
            AppUpdaterManager.AppUpdaterSetPerformCompletedCallback(() => events.Add("completed"));
            AppUpdaterManager.AppUpdaterSetServerMaintenanceCallback(m => events.Add("maintenance " + m.UrlPattern));
            AppUpdaterManager.AppUpdaterSetManualNeedUpdateResCallback(() => events.Add("manual"));
            configure?.Invoke();
        }

        /// <summary>
        /// Steps a fixed count and does not stop at the end of the pass, so a callback raised too
        /// often after completion is still caught.
        /// </summary>
        public void Frames(int n = 200) => host.Step(n);

        /// <summary>Frames until <paramref name="done"/>, at most <paramref name="most"/>; fails naming <paramref name="what"/>.</summary>
        public void FramesUntil(Func<bool> done, string what, int most = 400) => Wait.Until(() => host.Step(), done, most, what);

        /// <summary>
        /// Reads from the write root, not the package, and throws if the file was never written.
        /// </summary>
        public string Stored(string name) => File.ReadAllText(u.WriteRoot + "/" + name);

        /// <summary>
        /// The engine's services are left before the scope beneath them is torn down, the reverse
        /// of the order in which they were entered.
        /// </summary>
        public void Dispose()
        {
            mEntered.Dispose();
            u.Dispose();
        }
    }

    [Fact]
    public void A_pass_downloads_the_changed_table_data_and_records_the_new_versions()
    {
        using var p = new Pass();
        p.requester.reply = Pass.Reply("42", "a2", "5", "e1");
        // A manifest entry reads path, byte length and digest, joined by #. The package lists
        // x.bytes with digest h1 and has no y.bytes, so one file counts as changed and one as new.
        // A file's URL is its entry with each # escaped as %23.
        p.remote["http://cdn/version_list/res_data.json%23a2"] = """{"x.bytes":"x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea","y.bytes":"y.bytes#2#2fb1c5cf58867b5bbc9a1b145a86f3a0"}""";
        p.remote["http://cdn/x.bytes%233%2322af645d1859cb5ca6da0c484f1f37ea"] = "new";
        p.remote["http://cdn/y.bytes%232%232fb1c5cf58867b5bbc9a1b145a86f3a0"] = "yy";
        p.Start();
        p.Frames();

        Assert.Equal(new[] { "target 1.4.5", "completed" }, p.events);
        Assert.True(AppUpdaterManager.AppUpdaterIsSucceed());
        // Table data lands under lua/gen in the write root, though the manifest names the files
        // without that folder.
        Assert.Equal("new", p.Stored("lua/gen/x.bytes"));
        Assert.Equal("yy", p.Stored("lua/gen/y.bytes"));
        Assert.Contains("x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea", p.Stored("res_data.json"));
        Assert.Contains("y.bytes#2#2fb1c5cf58867b5bbc9a1b145a86f3a0", p.Stored("res_data.json"));
        var info = AppVersionManager.LoadLocalAppInfo()!;
        Assert.Equal(("1.4.5", "a2", "e1"), (info.version, info.dataResVersion, info.engineDataResVersion));
        Assert.Equal("http://game/api", AppUpdaterManager.AppUpdaterGetServerUrl());
        var progress = AppUpdaterManager.AppUpdaterGetAppUpdaterProgressData();
        // Two files of 3 and 2 bytes give 5 bytes in total, and all 5 count as downloaded when
        // progress stands at 1.
        Assert.Equal((1f, 2ul, 5ul, 5ul), (progress.Progress, progress.TotalDownloadFileCount, progress.TotalDownloadSize, progress.CurrentDownloadSize));
        Assert.True(AppUpdateContextIsFirstRun());
        // The server is asked once, with the version before the update (1.4.3, not 1.4.5), the
        // configuration's id and the channel from the settings.
        Assert.Equal(("1.4.3", "42", "C", FileServerType.CDN), p.requester.asked.Single());
        Assert.NotEqual(0, QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser.VersionManifestParser.Pools.Count);   // the group gave its file records back
    }

    static bool AppUpdateContextIsFirstRun() => AppUpdaterContext.Current.IsFirstRun;

    /// <summary>
    /// The server answers 200 in all three cases, so only the check against the entry can refuse
    /// the body. The entry promises 3 bytes: "neW" passes on length and fails on digest, while "ne"
    /// has 2 bytes and "newer" has 5.
    /// </summary>
    [Theory]
    [InlineData("neW")]     // same length, another digest
    [InlineData("ne")]      // cut short
    [InlineData("newer")]   // longer than its entry
    public void A_downloaded_file_that_does_not_match_its_manifest_entry_is_never_used(string served)
    {
        using var p = new Pass();
        p.requester.reply = Pass.Reply("42", "a2", "5", "e1");
        p.remote["http://cdn/version_list/res_data.json%23a2"] = """{"x.bytes":"x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea"}""";
        p.remote["http://cdn/x.bytes%233%2322af645d1859cb5ca6da0c484f1f37ea"] = served;
        p.Start();
        p.Frames();

        // Only the last event is compared, because the target version is announced before any file
        // is fetched.
        Assert.StartsWith($"error {(int)AppUpdaterErrorType.DownloadFileFailure} ", p.events.Last());
        Assert.DoesNotContain("completed", p.events);
        Assert.False(File.Exists(p.u.WriteRoot + "/lua/gen/x.bytes"));
        Assert.Contains("x.bytes#3#h1", p.Stored("res_data.json"));   // the manifest still names the file the game has
    }

    [Fact]
    public void Nothing_changed_ends_the_pass_without_downloads_and_saves_the_revision()
    {
        using var p = new Pass();
        p.Start();
        p.Frames();
        Assert.Equal(new[] { "target 1.4.3", "completed" }, p.events);
        // Manifests are the URLs under version_list. Equal data and engine versions mean that not
        // even a manifest is requested, though the target version is still reported.
        Assert.DoesNotContain(p.web.urls, u => u.Contains("version_list", StringComparison.Ordinal));
        Assert.Equal("1.4.3", AppVersionManager.LoadLocalAppInfo()!.version);
        Assert.Contains("x.bytes#3#h1", p.Stored("res_data.json"));   // copied from the package
        Assert.Equal("{}", p.Stored("res_android.json"));
    }

    [Fact]
    public void Each_frame_takes_one_step_of_the_pass_even_when_the_servers_answer_at_once()
    {
        using var p = new Pass();
        p.Start();
        var seen = new List<string>();
        for (int frames = 0; !p.events.Contains("completed") && frames < 200; frames++)
        {
            p.host.Step();
            // Sampled once after each step, with repeats in a row collapsed. A state entered and
            // left within a single step would never be seen here, and the comparison below would
            // fail.
            var state = AppUpdaterManager.Service!.Owner.FSM.CurrentState!.GetType().Name;
            if (seen.Count == 0 || seen[^1] != state) seen.Add(state);
        }
        Assert.Equal(new[] { "target 1.4.3", "completed" }, p.events);
        // One tick a frame: every state of the pass is the current one at the end of some frame.
        Assert.Equal(new[] { "AppUpdateGetFarwatchConfigState", "AppVersionCheckState", "AppUpdateCompletedState", "AppUpdateFinalState" },
            seen.Distinct());
    }

    [Fact]
    public void A_download_that_stalls_is_given_up_after_four_seconds_of_frames()
    {
        using var p = new Pass();
        // The responder is taken into a local before it is replaced; a lambda that read
        // p.web.respond would call itself without end.
        var answer = p.web.respond!;
        p.web.respond = r => { if (!r.Url.Contains("farwatch", StringComparison.Ordinal)) answer(r); };   // the config never answers
        p.Start();
        // At sixty frames a second this is 4 × 60 = 240 frames. The test looks after 230 frames,
        // when one request must have been made, and after 250, when there must be two. The ten
        // frames on either side absorb the few spent before the first request.
        int perAttempt = (int)MathF.Ceiling(4f / p.host.FrameTime);
        p.Frames(perAttempt - 10);
        Assert.Single(p.web.made, r => r.Url.Contains("farwatch", StringComparison.Ordinal));
        p.Frames(20); // past the attempt's four seconds: the second attempt starts
        Assert.Equal(2, p.web.made.Count(r => r.Url.Contains("farwatch", StringComparison.Ordinal)));
    }

    [Fact]
    public void Skipping_the_updater_completes_with_no_network_access()
    {
        using var p = new Pass("""{"cdnUrl":"http://cdn","skipAppUpdater":true}""");
        p.Start();
        p.FramesUntil(() => p.events.Count > 0, "the skipped pass's end");
        Assert.Equal(new[] { "completed" }, p.events);
        // Package files would be requested through the same factory, so an empty list means that
        // they were not read either. No target version is announced in this mode.
        Assert.Empty(p.web.made);
        Assert.True(AppUpdaterManager.AppUpdaterIsSucceed());
    }

    [Fact]
    public void With_the_manual_hint_the_pass_waits_for_the_games_start()
    {
        using var p = new Pass();
        // Set before Start, and so before Init: hints do not need the service. Set after frames
        // had run, it would come too late to hold the pass back.
        AppUpdaterManager.AppUpdaterHint(AppUpdaterHintName.MANUAL_PERFORM_APP_UPDATE, 1);
        p.Start();
        p.Frames(20); // a third of a second in which the manual pass may not start by itself
        Assert.Empty(p.web.made);
        AppUpdaterManager.ManualStartAppUpdate();
        p.Frames();
        Assert.Equal("completed", p.events[^1]);
    }

    [Fact]
    public void The_judges_stop_fails_the_pass_and_a_restart_downloads_only_what_is_missing()
    {
        using var p = new Pass();
        p.requester.reply = Pass.Reply("42", "a2", "5", "e1");
        p.remote["http://cdn/version_list/res_data.json%23a2"] = """{"x.bytes":"x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea","y.bytes":"y.bytes#2#2fb1c5cf58867b5bbc9a1b145a86f3a0","z.bytes":"z.bytes#1#fbade9e36a3f36d3d676c1b808451dd7"}""";
        p.remote["http://cdn/x.bytes%233%2322af645d1859cb5ca6da0c484f1f37ea"] = "new";
        p.remote["http://cdn/z.bytes%231%23fbade9e36a3f36d3d676c1b808451dd7"] = "z";
        var judged = new List<ulong>();
        bool stop = true;
        // The judger gets the bytes still to fetch and two continuations, of which it calls one.
        // Reading stop at call time lets the same judger refuse the first pass and allow the later
        // ones.
        p.Start(() => AppUpdaterManager.AppUpdaterBindEnableDownloadJudger((size, go, halt) => { judged.Add(size); (stop ? halt : go)(); }));
        p.Frames();
        Assert.Equal(new[] { "target 1.4.5", "error 19 User give up download" }, p.events);
        // 3 + 2 + 1 bytes for x, y and z. The question comes before any file is fetched, so
        // stopping leaves nothing on disk.
        Assert.Equal(new[] { 6ul }, judged);
        Assert.False(File.Exists(p.u.WriteRoot + "/lua/gen/x.bytes"));
        Assert.False(AppUpdaterManager.AppUpdaterIsSucceed());

        // Second pass: y.bytes is missing on every server, after x.bytes was written.
        stop = false;
        p.events.Clear();
        AppUpdaterManager.AppUpdaterStartUpdateAgain();
        p.FramesUntil(() => p.events.Any(e => e.StartsWith("error", StringComparison.Ordinal)), "the second pass's failure");
        Assert.Equal(new[] { "target 1.4.5", "error 16 Download file that from remote file server failure!" }, p.events);
        // The entry of a finished file is saved even though the pass failed. That is what lets the
        // next pass leave x.bytes out.
        Assert.Contains("x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea", p.Stored("res_data.json"));
        Assert.DoesNotContain("h3", p.Stored("res_data.json"));
        // The data version moves to a2 only when the whole group is in. Recorded earlier, it would
        // equal the server's answer and the missing files would not be looked for again.
        Assert.Equal("a1", AppVersionManager.LoadLocalAppInfo()!.dataResVersion);

        // Third pass: only y and z are fetched.
        p.remote["http://cdn/y.bytes%232%232fb1c5cf58867b5bbc9a1b145a86f3a0"] = "yy";
        p.events.Clear();
        // Requests up to this count belong to the first two passes and are skipped below.
        int before = p.web.made.Count;
        AppUpdaterManager.AppUpdaterStartUpdateAgain();
        p.Frames();
        Assert.Equal(new[] { "target 1.4.5", "completed" }, p.events);
        // Keeps table files only: their URLs contain .bytes%23, while the manifest's has .json%23.
        var fetched = p.web.urls.Skip(before).Where(u => u.EndsWith("bytes%23", StringComparison.Ordinal) || u.Contains(".bytes%23", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "http://cdn/y.bytes%232%232fb1c5cf58867b5bbc9a1b145a86f3a0", "http://cdn/z.bytes%231%23fbade9e36a3f36d3d676c1b808451dd7" }, fetched);
        // The third question is about 2 + 1 = 3 bytes, as x.bytes is already stored. The second
        // pass stopped at y.bytes, so z.bytes is still to be fetched.
        Assert.Equal(new[] { 6ul, 6ul, 3ul }, judged);
        Assert.Equal("a2", AppVersionManager.LoadLocalAppInfo()!.dataResVersion);
    }

    [Fact]
    public void No_server_for_the_app_version_is_reported_as_a_forced_update()
    {
        using var p = new Pass();
        // A minimum of 1.5.0 shuts out app version 1.4.3 and leaves no server to choose. The
        // reported 2.0.0 comes from update_info, and the game server is not asked at all.
        p.remote["http://cdn/C-farwatch.json"] = Doc.Replace("\"1.0.0\"", "\"1.5.0\"", StringComparison.Ordinal);
        p.Start();
        p.Frames();
        Assert.Equal(new[] { "force 2.0.0" }, p.events);
        Assert.Empty(p.requester.asked);
    }

    [Fact]
    public void A_forced_update_reply_with_the_same_id_stops_at_the_version_check()
    {
        using var p = new Pass();
        p.requester.reply = Pass.Reply("42", "a1", "3", "e1");
        // A server was found and did reply here, but the flag ends the pass before a target
        // version is announced. The version shown still comes from the configuration's
        // update_info.
        p.requester.reply.forceUpdate = true;
        p.Start();
        p.Frames();
        Assert.Equal(new[] { "force 2.0.0" }, p.events);
    }

    [Fact]
    public void A_failed_verdict_on_a_server_in_maintenance_reports_maintenance()
    {
        using var p = new Pass();
        // Inserts the two maintenance fields in front of version_min, inside the server entry.
        // Together with the null reply the pass ends in the maintenance callback and not in an
        // error.
        p.remote["http://cdn/C-farwatch.json"] = Doc.Replace("\"version_min\"", "\"maintenance\": true, \"maintenance_url_pattern\": \"http://m\", \"version_min\"", StringComparison.Ordinal);
        p.requester.reply = null;
        p.Start();
        p.Frames();
        Assert.Equal(new[] { "maintenance http://m" }, p.events);
    }

    [Fact]
    public void Another_config_id_from_the_server_is_fetched_and_must_match()
    {
        using var p = new Pass();
        p.requester.reply = Pass.Reply("43", "a1", "3", "e1");
        // The id 43 in the reply differs from the loaded 42, so the configuration is fetched again
        // under a name ending in _43. This body says 44, and a body whose id is not the requested
        // one is refused.
        p.remote["http://cdn/C-farwatch.json_43"] = Doc.Replace("\"42\"", "\"44\"", StringComparison.Ordinal);
        p.Start();
        p.Frames();
        Assert.Equal(new[] { "error 7 Download farwatch config is invalid!" }, p.events);

        p.remote["http://cdn/C-farwatch.json_43"] = Doc.Replace("\"42\"", "\"43\"", StringComparison.Ordinal);
        p.events.Clear();
        // A failed pass can be started again on the same service; with the right id in the body it
        // now runs to its end.
        AppUpdaterManager.AppUpdaterStartUpdateAgain();
        p.Frames();
        Assert.Equal("completed", p.events[^1]);
        Assert.Equal("43", AppUpdaterManager.AppUpdaterGetFWConfig()!.MetaData.farwatchId);
    }

    /// <summary>
    /// Three relations of package to stored version. 1.2.5 against 1.2.7 share 1.2, so the higher
    /// stored one wins; 1.3.0 is ahead of 1.2.9, so the package wins; 1.1.9 lies behind a stored
    /// 1.2.0, which is an error.
    /// </summary>
    [Theory]
    [InlineData("1.2.5", "1.2.7", "1.2.7", null)]
    [InlineData("1.3.0", "1.2.9", "1.3.0", null)]
    [InlineData("1.1.9", "1.2.0", null, "error 18 The builtIn version is not compatible to external!")]
    public void The_package_or_the_stored_app_info_becomes_current(string package, string stored, string? current, string? error)
    {
        using var p = new Pass();
        p.Package("app_info.x", $$"""{"version":"{{package}}","dataResVersion":"a1","engineDataResVersion":"e1"}""");
        Directory.CreateDirectory(p.u.WriteRoot + "/old");
        // A leftover from earlier use of the write root; whether it survives shows if the root was
        // cleared.
        File.WriteAllText(p.u.WriteRoot + "/old/file.bytes", "x");
        File.WriteAllText(p.u.WriteRoot + "/app_info.x", $$"""{"version":"{{stored}}","dataResVersion":"a1","engineDataResVersion":"e1"}""");
        p.requester.reply = Pass.Reply("42", "a1", "9", "e1");
        p.Start();
        p.Frames();
        if (error != null) Assert.Equal(new[] { error }, p.events);
        else
        {
            Assert.Equal("completed", p.events[^1]);
            // Only the first four characters, such as "1.2.", are compared, because revision 9
            // from the reply replaces the last part by the end of the pass.
            Assert.StartsWith(current![..4], AppVersionManager.AppInfo!.version);
            // The old file must be gone exactly when the package became current, and must remain
            // when the stored version did.
            Assert.Equal(package == current, !File.Exists(p.u.WriteRoot + "/old/file.bytes"));
        }
    }

    [Fact]
    public void Every_file_server_failing_reports_the_download_failure()
    {
        using var p = new Pass("""{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C","cdnFallback":"http://fb"}""");
        p.remote.Clear();
        p.Start();
        p.FramesUntil(() => p.events.Count > 0, "the configuration's failure");
        Assert.Equal(new[] { "error 4 Download farwatch config failure!" }, p.events);
        // The settings name three roots: CDN, one fallback and OSS. Nine requests are expected
        // over them before the pass gives up, so a change to the retry count or to the roots
        // changes this number.
        Assert.Equal(9, p.web.urls.Count(u => u.Contains("farwatch", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_manifest_missing_on_every_server_fails_the_group()
    {
        using var p = new Pass("""{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C","cdnFallback":"http://fb"}""");
        p.requester.reply = Pass.Reply("42", "a2", "5", "e1");
        p.Start();
        p.FramesUntil(() => p.events.Any(e => e.StartsWith("error", StringComparison.Ordinal)), "the manifest's failure");
        Assert.Equal(new[] { "target 1.4.5", "error 13 Request resource manifest that from remote file server failure!" }, p.events);
        // Distinct removes the retries and leaves the order in which roots are tried: CDN, then
        // the fallback, then OSS.
        Assert.Equal(new[] { "http://cdn/version_list/res_data.json%23a2", "http://fb/version_list/res_data.json%23a2", "http://oss/version_list/res_data.json%23a2" },
            p.web.urls.Where(u => u.Contains("version_list", StringComparison.Ordinal)).Distinct());
    }

    [Fact]
    public void The_manager_refuses_use_before_init_and_builds_one_driver()
    {
        using var p = new Pass();
        // Asking for success is allowed without a service and answers false, unlike the calls
        // below, which throw and name the method in their message.
        Assert.False(AppUpdaterManager.AppUpdaterIsSucceed());
        var e = Assert.Throws<NullReferenceException>(() => AppUpdaterManager.AppUpdaterGetAppUpdaterProgressData());
        Assert.Equal("Your want to use \"AppUpdaterManager\" that not initialized ! Call method :  \"GetAppUpdaterProgressData\" .", e.Message);
        Assert.Contains("\"SetStorageInfoProvider\"", Assert.Throws<NullReferenceException>(() => AppUpdaterManager.AppUpdaterSetStorageInfoProvider(null!)).Message);

        AppUpdaterManager.Init();
        var first = AppUpdaterManager.Service;
        // A second Init keeps the existing service; only after it has been disposed does Init
        // build another.
        AppUpdaterManager.Init();
        Assert.Same(first, AppUpdaterManager.Service);
        AppUpdaterManager.AppUpdaterDisposeAppUpdaterService();
        Assert.Throws<NullReferenceException>(() => AppUpdaterManager.ManualStartAppUpdate());
        AppUpdaterManager.Init();
        Assert.NotSame(first, AppUpdaterManager.Service);
    }

    sealed class Disk(int busy, int total) : IStorageInfoProvider
    {
        public int GetAvailableDiskSpace() => total - busy;
        public int GetTotalDiskSpace() => total;
        public int GetBusyDiskSpace() => busy;
    }

    /// <summary>
    /// The file has 3 bytes, which would fit either way, so the margin decides: 10 free of 100 is
    /// accepted and 9 free is refused.
    /// </summary>
    [Theory]
    [InlineData(90, null)]
    [InlineData(91, "error 17 The disk available space is not enough to download path files !")]
    public void The_disk_check_keeps_a_margin(int busy, string? error)
    {
        using var p = new Pass();
        p.requester.reply = Pass.Reply("42", "a2", "5", "e1");
        p.remote["http://cdn/version_list/res_data.json%23a2"] = """{"x.bytes":"x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea"}""";
        p.remote["http://cdn/x.bytes%233%2322af645d1859cb5ca6da0c484f1f37ea"] = "new";
        p.Start(() => AppUpdaterManager.AppUpdaterSetStorageInfoProvider(new Disk(busy, 100)));
        p.Frames();
        Assert.Equal(error ?? "completed", p.events[^1]);
        Assert.NotNull(AppUpdaterContext.Current.StorageInfoProvider);
    }

    [Fact]
    public void Losing_focus_while_downloading_saves_the_stored_manifest()
    {
        using var p = new Pass();
        p.requester.reply = Pass.Reply("42", "a2", "5", "e1");
        p.remote["http://cdn/version_list/res_data.json%23a2"] = """{"x.bytes":"x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea","y.bytes":"y.bytes#2#2fb1c5cf58867b5bbc9a1b145a86f3a0"}""";
        p.remote["http://cdn/x.bytes%233%2322af645d1859cb5ca6da0c484f1f37ea"] = "new";
        p.Start();
        // Hold y.bytes in flight: its request never finishes until the test lets it.
        var respond = p.web.respond!;
        p.web.respond = r => { if (!r.Url.Contains("y.bytes", StringComparison.Ordinal)) respond(r); };
        p.FramesUntil(() => File.Exists(p.u.WriteRoot + "/lua/gen/x.bytes") && p.web.urls.Any(u => u.Contains("y.bytes", StringComparison.Ordinal)),
            "x.bytes stored and y.bytes asked for");
        // Checked before the focus change: x.bytes is on disk while the stored manifest still has
        // its old entry. The new entry found afterwards can then only come from the notification.
        Assert.Contains("x.bytes#3#h1", File.ReadAllText(p.u.WriteRoot + "/res_data.json"));
        p.host.Engine.App.NotifyFocus(false);
        Assert.Contains("x.bytes#3#22af645d1859cb5ca6da0c484f1f37ea", File.ReadAllText(p.u.WriteRoot + "/res_data.json"));
        Assert.DoesNotContain("completed", p.events);
    }
}
