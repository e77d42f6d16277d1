/*
 * Covers the updater's file lists and its stored version record. A manifest maps a file name to a
 * string of remote name, size and hash joined by "#"; the tests parse such lists, compare a local
 * one with a remote one, and derive local and remote paths through the data and engine parsers.
 * The later tests work on disk inside an UpdaterScope, where AppVersionManager saves and reloads
 * the app info and named manifests. Each test opens its scope before it touches pools, logging or
 * files.
 */
using System.Text;
using QuorvelGame.AppUpdaterLib.Runtime;
using QuorvelGame.AppUpdaterLib.Runtime.Managers;
using QuorvelGame.AppUpdaterLib.Runtime.Manifests;
using QuorvelGame.AppUpdaterLib.Runtime.ResManifestParser;

namespace Solvane.Libs.Tests;

public class ManifestTests
{
    /// <summary>
    /// Builds a manifest from name and hash pairs. The size is 1 for each file, so M(("a", "h1"))
    /// gives the remote name "a#1#h1".
    /// </summary>
    static VersionManifest M(params (string n, string h)[] files) =>
        new() { Datas = files.Select(f => new FileDesc { N = f.n, H = f.h, S = 1, RN = f.n + "#1#" + f.h }).ToList() };

    [Fact]
    public void The_difference_lists_new_and_changed_remote_files_in_remote_order()
    {
        var local = M(("a", "h1"), ("b", "h2"));
        var remote = M(("c", "h4"), ("a", "h1"), ("b", "h3"));
        // File a has the same hash and is left out, b changed from h2 to h3, and c is new. The
        // order c, b is the remote list's, not the local one's.
        var diff = local.CalculateDifference(remote)!;
        Assert.Equal(new[] { "c", "b" }, diff.Select(d => d.N));
        // The result holds the remote list's own objects, not copies, so changing an entry of the
        // difference changes the remote manifest.
        Assert.Same(remote.Datas[2], diff[1]);
        // No difference is reported as null, not as an empty list. The extra local file z does not
        // count as one.
        Assert.Null(M(("a", "h1"), ("b", "h2"), ("z", "h9")).CalculateDifference(M(("a", "h1"), ("b", "h2"))));
    }

    [Fact]
    public void The_later_of_two_local_entries_of_a_name_is_compared()
    {
        var local = M(("a", "old"), ("a", "new"));
        // If the first entry counted, "old" would differ from "new" and the file would be listed.
        Assert.Null(local.CalculateDifference(M(("a", "new"))));
    }

    [Fact]
    public void Updating_inner_files_overwrites_in_place_or_appends()
    {
        using var s = new LibsScope();
        var m = M(("a", "h1"));
        var a = m.Datas[0];
        m.UpdateInnerFile(new FileDesc { N = "a", S = 9, H = "h2", RN = "a#9#h2" });
        m.UpdateInnerFile(new FileDesc { N = "b", S = 3, H = "hb", RN = "b#3#hb" });
        // The entry is overwritten field by field, so references taken before the update see the
        // new values.
        Assert.Same(a, m.Datas[0]);
        Assert.Equal((9, "h2", "a#9#h2"), (a.S, a.H, a.RN));
        Assert.Equal(new[] { "a", "b" }, m.Datas.Select(d => d.N));
        Assert.Equal(12ul, m.GetTotalSize());
        // The sizes and remote names differ here (9 against 1 for a), yet there is no difference:
        // only name and hash decide.
        Assert.Null(m.CalculateDifference(M(("a", "h2"), ("b", "hb"))));
        Assert.Contains("Update inner file that name is \"b\" .", s.Texts(Microsoft.Extensions.Logging.LogLevel.Debug));
    }

    [Fact]
    public void Remote_names_escape_the_hash_and_clones_come_from_the_pool()
    {
        using var s = new LibsScope();
        var d = new FileDesc { N = "n", S = 4, H = "h", RN = "a#b#c" };
        // In a URL a plain "#" would start the fragment and cut off the rest of the name, so it is
        // sent as %23.
        Assert.Equal("a%23b%23c", d.GetRNUTF8());
        var recycled = new FileDesc();
        VersionManifestParser.Pools.Recycle(recycled);
        var c = d.Clone();
        // Clone takes the object just recycled and must overwrite each field, or values of its
        // former use would remain.
        Assert.Same(recycled, c);
        Assert.Equal(("n", 4, "h", "a#b#c"), (c.N, c.S, c.H, c.RN));
    }

    [Fact]
    public void A_manifest_parses_its_fields_and_serialises_back_unchanged()
    {
        using var s = new LibsScope();
        // Three edge cases in one text: spaces around a key are trimmed, a fourth field is left
        // out of the hash but stays in the remote name, and a size of -1 with an empty hash is
        // accepted.
        var m = VersionManifestParser.Parse("""{" a.bytes ":"a.bytes#1024#abc","b":"x#2#h#extra","c":"c#-1#"}""", "gen");
        var a = m.Datas[0];
        Assert.Equal(("a.bytes", 1024, "abc", "a.bytes#1024#abc"), (a.N, a.S, a.H, a.RN));
        Assert.Equal("a.bytes%231024%23abc", new DataResManifestParser().GetRemotePath(a));
        // The data parser puts files under "lua/" and the generation name; the engine parser uses
        // the name unchanged.
        Assert.Equal("lua/gen/a.bytes", new DataResManifestParser().GetLocalRoot(a));
        Assert.Equal("a.bytes", new EngineResManifestParser().GetLocalRoot(a));
        // The game's own manifest names tables with the generation prefix: they land in "lua/gen" once.
        var prefixed = VersionManifestParser.Parse("""{"gen/ItemConf.bytes":"ItemConf.bytes#3#h"}""", "gen").Datas[0];
        Assert.Equal("lua/gen/ItemConf.bytes", new DataResManifestParser().GetLocalRoot(prefixed));
        Assert.Equal("ItemConf.bytes%233%23h", new DataResManifestParser().GetRemotePath(prefixed));
        Assert.Equal(("h", "x#2#h#extra"), (m.Datas[1].H, m.Datas[1].RN));
        Assert.Equal(("", -1), (m.Datas[2].H, m.Datas[2].S));

        var again = VersionManifestParser.Parse(VersionManifestParser.Serialize(m), "");
        Assert.Equal(m.Datas.Select(d => (d.N, d.S, d.H, d.RN)), again.Datas.Select(d => (d.N, d.S, d.H, d.RN)));
        Assert.Equal("{}", VersionManifestParser.Serialize(VersionManifestParser.Parse("{}", "")));
    }

    /// <summary>
    /// In order: a size that is no number, a missing hash field, a size beyond the int maximum of
    /// 2147483647, a value that is no string, an array as the root, a path that climbs out of its
    /// folder, and an absolute path.
    /// </summary>
    [Theory]
    [InlineData("""{"x":"x#big#h"}""")]
    [InlineData("""{"x":"x#12"}""")]
    [InlineData("""{"x":"x#99999999999#h"}""")]
    [InlineData("""{"x":5}""")]
    [InlineData("""["x"]""")]
    [InlineData("""{"../up":"u#1#h"}""")]
    [InlineData("""{"/abs":"u#1#h"}""")]
    public void Faulty_or_escaping_entries_fail_the_parse(string json)
    {
        using var s = new LibsScope();
        Assert.ThrowsAny<Exception>(() => VersionManifestParser.Parse(json, ""));
    }

    [Fact]
    public void Table_data_goes_lower_case_under_the_hint_and_keeps_its_key()
    {
        using var s = new LibsScope();
        AppUpdaterHints.Instance.LowerLuaName = true;
        var m = new DataResManifestParser().Parse("""{"Item.bytes":"Item.bytes#1#h"}""");
        // Only the local path is lowered. The entry's name keeps its capital, as the next line
        // checks.
        Assert.Equal("lua/gen/item.bytes", new DataResManifestParser().GetLocalRoot(m.Datas[0]));
        Assert.Equal("Item.bytes", m.Datas[0].N);
        Assert.Equal(UpdateResourceType.TableData, new DataResManifestParser().GetUpdateResourceType());
    }

    [Fact]
    public void Writing_a_group_version_updates_and_stores_the_app_info()
    {
        using var u = new UpdaterScope();
        AppVersionManager.MakeCurrentAppInfo(new AppInfoManifest { version = "2.0.7", dataResVersion = "d1", engineDataResVersion = "e1" });
        // The group version replaces the last part of the app version: 2.0.7 with "12" becomes
        // 2.0.12.
        new EngineResManifestParser().WriteToAppInfo("e9", "12");
        Assert.Equal(("2.0.12", "e9"), (AppVersionManager.LoadLocalAppInfo()!.version, AppVersionManager.LoadLocalAppInfo()!.engineDataResVersion));
        // An empty group version leaves the app version alone and stores only the resource
        // version.
        new EngineResManifestParser().WriteToAppInfo("e10", "");
        // The data parser does not touch the app version: "99" appears nowhere in the result.
        new DataResManifestParser().WriteToAppInfo("d2", "99");
        var stored = AppVersionManager.LoadLocalAppInfo()!;
        Assert.Equal(("2.0.12", "d2", "e10"), (stored.version, stored.dataResVersion, stored.engineDataResVersion));
    }

    [Fact]
    public void The_app_info_file_is_indented_json_with_its_keys_in_order()
    {
        using var u = new UpdaterScope();
        Assert.Null(AppVersionManager.LoadLocalAppInfo());
        AppVersionManager.MakeCurrentAppInfo(new AppInfoManifest { version = "1.2.3", dataResVersion = "4", engineDataResVersion = "5", TargetPlatform = "Linux" });
        var bytes = File.ReadAllBytes(u.WriteRoot + "/app_info.x");
        // 0xEF would be the first byte of a UTF-8 byte order mark, which the file must not have.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\n", text);
        var keys = new[] { "\"version\"", "\"dataResVersion\"", "\"engineDataResVersion\"", "\"TargetPlatform\"" }.Select(k => text.IndexOf(k, StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing key, so presence is checked first; the positions must
        // then already be in ascending order.
        Assert.True(keys.All(i => i >= 0) && keys.SequenceEqual(keys.Order()), text);
        // No temporary file may be left beside the finished one.
        Assert.False(File.Exists(u.WriteRoot + "/app_info.x.tmp"));
    }

    [Fact]
    public void A_damaged_or_non_utf8_app_info_fails_to_load()
    {
        using var u = new UpdaterScope();
        Directory.CreateDirectory(u.WriteRoot);
        File.WriteAllText(u.WriteRoot + "/app_info.x", "{ not json");
        Assert.ThrowsAny<Exception>(() => AppVersionManager.LoadLocalAppInfo());
        // An opening brace, a byte that UTF-8 does not allow, and a closing brace.
        File.WriteAllBytes(u.WriteRoot + "/app_info.x", [0x7b, 0xff, 0x7d]);
        Assert.ThrowsAny<Exception>(() => AppVersionManager.LoadLocalAppInfo());
    }

    [Fact]
    public void Stored_manifests_are_saved_read_and_found_by_name()
    {
        using var u = new UpdaterScope();
        Assert.False(AppVersionManager.IsLocalResManifestExist("res_data.json"));
        Assert.Null(AppVersionManager.LoadLocalResManifest("res_data.json"));
        AppVersionManager.SaveToLocalDataResManifest("""{"a":"a#1#h"}""", "res_data.json");
        Assert.True(AppVersionManager.IsLocalResManifestExist("res_data.json"));
        Assert.Equal("a", AppVersionManager.LoadLocalResManifest("res_data.json")!.Datas[0].N);
        // The name contains a folder that the test does not create, so saving has to make it.
        AppVersionManager.SaveToLocalDataResManifest(Encoding.UTF8.GetBytes("{}"), "sub/res.json");
        Assert.Equal("{}", AppVersionManager.LoadLocalResManifestContents("sub/res.json"));
    }
}
