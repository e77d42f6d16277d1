/*
 * Tests settings and farwatch document parsing, the choice of a server by app version, and the way
 * two downloaders walk from root to root when requests fail. The parsing tests hand inline JSON to
 * static parsers. The downloader tests build on Pass, which joins a settings scope, a fake web and
 * a request poller: a test scripts the fake web's answer, starts a download, then steps poller and
 * downloader frame by frame until a result or a state shows the end. Pass must exist before
 * AppUpdaterContext.Current is read, as its constructor sets up the scope.
 */
using System.Text;
using System.Text.Json;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Configs;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;

namespace Solvane.Libs.Tests;

public class ConfigAndDownloaderTests
{
    /// <summary>
    /// The two servers differ on purpose: a has both bounds, fallbacks and no maintenance keys,
    /// while b has no version_max, no fallbacks and is under maintenance. The version theory below
    /// depends on the gap between 1.4.9 and 1.5.0 and on b's missing upper bound.
    /// </summary>
    const string Doc = """
        {
          "_meta_auto_gen_": { "id": "42" },
          "update_info": { "version": "1.6.0", "url_package": "P", "url_store": "S", "url_desc": "D", "title_desc": "T", "display_per_day": 2 },
          "servers": [
            { "branch": "a", "url": "http://a", "version_min": "1.0.0", "version_max": "1.4.9", "fallback": ["http://a1", "http://a2"] },
            { "branch": "b", "url": "http://b", "version_min": "1.5.0", "maintenance": true, "maintenance_url_pattern": "http://m" }
          ]
        }
        """;

    [Fact]
    public void Settings_keep_defaults_for_absent_keys()
    {
        var c = AppUpdaterConfig.Parse("""{"cdnUrl":"http://cdn","skipAppUpdater":true}""");
        // Absent ossUrl and channel come back as empty strings, not null.
        Assert.Equal(("http://cdn", "", "", true), (c.cdnUrl, c.ossUrl, c.channel, c.skipAppUpdater));
        Assert.Empty(c.GetCdnFallbackUrls());
        // A number where a string belongs is refused, not converted; ThrowsAny also accepts types
        // derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => AppUpdaterConfig.Parse("""{"cdnUrl":5}"""));
    }

    [Fact]
    public void The_document_parses_every_field()
    {
        var c = FarwatchConfig.ReadFromJson(Doc);
        Assert.Equal("42", c.MetaData.farwatchId);
        var u = c.UpdateData;
        Assert.Equal(("1.6.0", "P", "S", "D", "T", 2L), (u.Versoin, u.PackageUrl, u.AppStoreUrl, u.DescUrl, u.TitleDesc, u.DisplayPerDay));
        var a = c.ServersData.Servers[0];
        Assert.Equal(("a", "http://a", "1.0.0", "1.4.9"), (a.Name, a.Url, a.VersionMin, a.VersionMax));
        Assert.Equal(new[] { "http://a1", "http://a2" }, a.FallbackUrlList);
        // Server a has no maintenance keys, yet MaintenanceInfo must still be an object, since
        // IsOpen is read from it directly.
        Assert.False(a.MaintenanceInfo.IsOpen);
        var b = c.ServersData.Servers[1];
        // A missing version_max becomes an empty string, which the range check takes as no upper
        // limit: 9.0.0 is still admitted to b below.
        Assert.Equal(("", true, "http://m"), (b.VersionMax, b.MaintenanceInfo.IsOpen, b.MaintenanceInfo.UrlPattern));
    }

    /// <summary>
    /// The first row lacks the metadata object and the second has an object where the servers array
    /// belongs. The whole exception message is compared, and Assert.Throws wants exactly
    /// ArgumentException, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("""{"update_info":{},"servers":[]}""", "json")]
    [InlineData("""{"_meta_auto_gen_":{"id":"1"},"update_info":{},"servers":{}}""", "jsonObject")]
    public void A_document_without_its_parts_is_refused_naming_them(string json, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => FarwatchConfig.Parse(json)).Message);

    /// <summary>
    /// The rows lack the id, lack version_min and are not JSON at all. ThrowsAny&lt;Exception&gt;
    /// pins only that parsing fails, not which exception comes out.
    /// </summary>
    [Theory]
    [InlineData("""{"_meta_auto_gen_":{},"update_info":{},"servers":[]}""")]
    [InlineData("""{"_meta_auto_gen_":{"id":"1"},"update_info":{},"servers":[{"url":"u"}]}""")]
    [InlineData("not json")]
    public void A_document_missing_its_id_or_a_lowest_version_fails(string json) =>
        Assert.ThrowsAny<Exception>(() => FarwatchConfig.Parse(json));

    /// <summary>
    /// 1.0.0 and 1.4.9 sit on a's own bounds, 1.5.0 sits on b's lower bound, 9.0.0 is admitted
    /// because b has no upper one, and 0.9.0 is below both, so no server is found.
    /// </summary>
    [Theory]
    [InlineData("1.4.9", "a")]
    [InlineData("1.0.0", "a")]
    [InlineData("1.5.0", "b")]
    [InlineData("9.0.0", "b")]
    [InlineData("0.9.0", null)]
    public void The_server_is_the_first_whose_range_admits_the_app_version(string version, string? branch)
    {
        using var s = new LibsScope();
        // The lookup takes no version argument; it reads this static property, so the property has
        // to be set before GetCurrentServerData is called.
        AppVersionManager.AppInfo = new AppInfoManifest { version = version };
        var c = FarwatchConfig.Parse(Doc);
        Assert.Equal(branch, c.GetCurrentServerData()?.Name);
        // For 0.9.0 there is no server to ask, and the ?? turns a null maintenance info into
        // false, which matches branch being null rather than "b".
        Assert.Equal(branch == "b", c.GetMaintenanceInfo()?.IsOpen ?? false);
    }

    [Fact]
    public void Both_bounds_are_inclusive_and_an_empty_list_admits_nothing()
    {
        var s = new FarwatchConfig.Server { VersionMin = "1.0.0", VersionMax = "1.2.3" };
        Assert.True(s.CanBeUseForVersion("1.2.3"));
        Assert.False(s.CanBeUseForVersion("1.2.4"));
        using var scope = new LibsScope();
        AppVersionManager.AppInfo = new AppInfoManifest { version = "1.0.0" };
        Assert.Null(FarwatchConfig.Parse("""{"_meta_auto_gen_":{"id":"1"},"update_info":{},"servers":[]}""").GetCurrentServerData());
    }

    /// <summary>
    /// Owns what one downloader test needs. The results list gathers each callback, so a test can
    /// check both the outcome and how many times it was reported.
    /// </summary>
    sealed class Pass : IDisposable
    {
        public readonly UpdaterScope scope;
        public readonly FakeWeb web = new();
        public readonly HttpRequest http;
        public readonly List<(bool ok, string text)> results = new();

        public Pass(string settings)
        {
            scope = new UpdaterScope(settings);
            // The function given to the poller returns 1 at each call, so its reading does not
            // change however many frames run.
            http = new HttpRequest(web, () => 1f);
        }

        /// <summary>One frame as the owner runs it: the poller, then the downloader.</summary>
        public void Frame(Action step)
        {
            // Polling first lets the downloader's step see, within the same frame, what the poller
            // has just completed.
            http.Update();
            step();
        }

        /// <summary>Frames as the owner runs them until <paramref name="done"/>, at most <paramref name="most"/>.</summary>
        public void FramesUntil(Action step, Func<bool> done, string what, int most = 120) => Wait.Until(() => Frame(step), done, most, what);

        public void Dispose() => scope.Dispose();
    }

    [Fact]
    public void The_configuration_walks_cdn_each_fallback_then_storage_and_reports_failure_once()
    {
        using var p = new Pass("""{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C","cdnFallback":"http://fb0|http://fb1"}""");
        p.web.respond = r => r.Fail();
        var d = new FarwatchConfigDownloader(AppUpdaterContext.Current, p.http);
        d.StartGetFarwatchConfigFromRemote((ok, text) => p.results.Add((ok, text)), "7");
        p.FramesUntil(d.Update, () => d.State == FarwatchConfigDownloader.InnerState.Idle, "the last root's failure");

        var roots = p.web.urls.Distinct().Select(u => u[..u.IndexOf("-farwatch", StringComparison.Ordinal)]).ToArray();
        Assert.Equal(new[] { "http://cdn/C", "http://fb0/C", "http://fb1/C", "http://oss/C" }, roots);
        // Four roots with three requests each make 12: the first nine go to the CDN and its two
        // fallbacks, the last three to storage.
        Assert.Equal(12, p.web.made.Count);
        // The "7" passed at the start is added to the file name as "_7" on the CDN and fallback
        // roots, while storage is asked for the plain name.
        Assert.All(p.web.urls.Take(9), u => Assert.Contains("farwatch.json_7?", u));
        Assert.All(p.web.urls.Skip(9), u => Assert.Contains("farwatch.json?", u));
        Assert.Equal(new[] { (false, "") }, p.results);
        Assert.Equal(FarwatchConfigDownloader.InnerState.Idle, d.State);
    }

    [Fact]
    public void The_configuration_from_a_fallback_root_arrives_as_text()
    {
        using var p = new Pass("""{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C","cdnFallback":"http://fb0"}""");
        // Only the fallback root answers with 200, so success proves that the walk went past the
        // failed CDN.
        p.web.respond = r => { if (r.Url.StartsWith("http://fb0", StringComparison.Ordinal)) r.Finish(200, "{\"doc\":1}"); else r.Fail(); };
        var d = new FarwatchConfigDownloader(AppUpdaterContext.Current, p.http);
        d.StartGetFarwatchConfigFromRemote((ok, text) => p.results.Add((ok, text)), "");
        p.FramesUntil(d.Update, () => p.results.Count > 0, "the fallback's configuration");
        Assert.Equal(new[] { (true, "{\"doc\":1}") }, p.results);
        Assert.Equal(FileServerType.CDNFallback, d.CurRequestFileServerType);
    }

    [Fact]
    public void A_configuration_that_is_not_utf8_counts_as_a_failed_server()
    {
        using var p = new Pass("""{"cdnUrl":"http://cdn","ossUrl":"http://oss","channel":"C"}""");
        p.web.respond = r =>
        {
            // 0xff and 0xfe cannot occur in UTF-8 text, so status 200 is not enough: the body must
            // also decode. Data is set after Finish to replace the body.
            if (r.Url.StartsWith("http://cdn", StringComparison.Ordinal)) { r.Finish(200); r.Data = [0xff, 0xfe, 0x00]; }
            else r.Finish(200, "{}");
        };
        var d = new FarwatchConfigDownloader(AppUpdaterContext.Current, p.http);
        // Both starts run before any frame. The one-element list expected below means that just
        // one of them may have reported when the wait ends.
        d.StartGetFarwatchConfigFromOss((ok, text) => p.results.Add((ok, text)));
        d.StartGetFarwatchConfigFromRemote((ok, text) => p.results.Add((ok, text)), "");
        p.FramesUntil(d.Update, () => p.results.Count > 0, "the storage's configuration");
        Assert.Equal(new[] { (true, "{}") }, p.results);
        Assert.Equal(FileServerType.OSS, d.CurRequestFileServerType);
    }

    [Fact]
    public void A_file_with_no_fallback_roots_goes_from_cdn_straight_to_storage()
    {
        using var p = new Pass("""{"cdnUrl":"http://cdn","ossUrl":"http://oss","remoteRoot":"sub"}""");
        var bodies = new List<(bool, string)>();
        p.web.respond = r => { if (r.Url.StartsWith("http://oss", StringComparison.Ordinal)) r.Finish(200, "file"); else r.Finish(500); };
        var d = new RemoteFileDownloader(AppUpdaterContext.Current, p.http);
        d.StartLoadResFileFromRemote((ok, b) => bodies.Add((ok, Encoding.UTF8.GetString(b))), "a%23b");
        p.FramesUntil(d.Update, () => bodies.Count > 0, "the file from storage");
        Assert.Equal(new[] { (true, "file") }, bodies);
        // The name goes into the address unchanged: %23 is not escaped again to %2523.
        Assert.Equal(new[] { "http://cdn/a%23b", "http://oss/a%23b" }, p.web.urls.Distinct());
        // Success leaves the state at the stage that delivered the file, so a caller cannot wait
        // for an idle state here.
        Assert.Equal(RemoteFileDownloader.InnerState.DownloadingOss, d.State);

        // The same downloader is started again from that state. The first result stays in the
        // list, hence the wait for more than one.
        p.web.respond = r => r.Finish(500);
        d.StartLoadResFileFromRemote((ok, b) => bodies.Add((ok, "len" + b.Length)), "x");
        p.FramesUntil(d.Update, () => bodies.Count > 1, "the failure on every root");
        // Failure hands over an empty array, not null; reading b.Length in the callback would
        // throw otherwise.
        Assert.Equal((false, "len0"), bodies[^1]);
        Assert.Equal(RemoteFileDownloader.InnerState.DownloadResFileFailure, d.State);
    }
}
