/*
 * Runs a real local server per test over small table folders in a temp directory, and checks over
 * HTTP what an updater would get from it. A test builds an UpdateContent, passes it to Start, then
 * fetches the JSON documents with plain GETs and sends the protobuf entry request through Ask. The
 * pass test follows the client's path: the configuration gives an id, the entry reply repeats it
 * and names the table version, that version opens the manifest, and a manifest value is the name
 * to download a table by. Expected lengths and digests come from the texts the constructor writes.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>The updater's version configuration, table manifest, table files and entry point served by the local server.</summary>
public sealed class UpdateRoutesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives every case its own folder,
    /// and servers of different cases share no files or database.
    /// </summary>
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-updates-" + Guid.NewGuid().ToString("N"));
    readonly string mShipped;
    readonly string mChanged;

    public UpdateRoutesTests()
    {
        mShipped = Path.Combine(mDir, "shipped");
        mChanged = Path.Combine(mDir, "changed");
        Directory.CreateDirectory(mShipped);
        Directory.CreateDirectory(mChanged);
        // The lengths matter further down: "old items" is 9 bytes, "new items!" 10 and "shop" 4,
        // and the manifest test expects 10 and 4. Changing a text means changing the expected
        // length too.
        File.WriteAllText(Path.Combine(mShipped, "ItemConf.bytes"), "old items");
        File.WriteAllText(Path.Combine(mShipped, "ShopConf.bytes"), "shop");
        File.WriteAllText(Path.Combine(mChanged, "ItemConf.bytes"), "new items!");
        // Lies one level above both table folders, just where a path of "../secret.txt" would
        // lead, so the traversal cases aim at a file that exists.
        File.WriteAllText(Path.Combine(mDir, "secret.txt"), "not served");
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // here only leaves the temp folder behind.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The database goes under mDir as well, so Dispose removes it together with the tables.
    /// </summary>
    Task<GameServer> Start(UpdateContent content) =>
        GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db"), updates = content });

    /// <summary>
    /// Wraps one EntryPointRequest in a RawPacket, posts it and unwraps the one answer. The Uri is
    /// the message's full protobuf name, by which the tests also tell a normal reply from an
    /// ErrorResponse.
    /// </summary>
    static async Task<netutils.RawAny> Ask(HttpClient http, GameServer server, string passThrough = "p1")
    {
        var packet = new netutils.RawPacket { Version = 1 };
        packet.RawAny.Add(new netutils.RawAny
        {
            Uri = GameNet.EntryPointRequest.Descriptor.FullName,
            Raw = new GameNet.EntryPointRequest { AppVersion = "1.0.0" }.ToByteString(),
            PassThrough = passThrough,
        });
        var reply = await http.PostAsync(server.url + UpdateRoutes.kEntryPath, new ByteArrayContent(packet.ToByteArray()));
        // Throws on any HTTP error status, so a refusal read through this helper has come as a
        // successful HTTP reply with the error inside the packet.
        reply.EnsureSuccessStatusCode();
        return netutils.RawPacket.Parser.ParseFrom(await reply.Content.ReadAsByteArrayAsync()).RawAny.Single();
    }

    /// <summary>
    /// File.WriteAllText writes UTF-8 without a byte order mark, so the digest of the string's
    /// UTF-8 bytes equals that of the file.
    /// </summary>
    static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public async Task A_version_on_offer_names_its_description_which_serves_the_title_and_notes_and_no_package()
    {
        await using var server = await Start(new UpdateContent(mShipped) { appVersion = "9.0.0", updateTitle = "Spring", updateNotes = "New garden" });
        using var http = new HttpClient();
        var info = JsonNode.Parse(await http.GetStringAsync(server.url + "/updates/desktop-farwatch.json?v=1&t=1"))!["update_info"]!;
        Assert.Equal("9.0.0", info["version"]!.GetValue<string>());
        var desc = info["url_desc"]!.GetValue<string>();
        Assert.Equal(server.url + "/updates/" + UpdateRoutes.kDescription, desc);
        // The client asks with its minute suffix; the document is the same.
        var doc = JsonNode.Parse(await http.GetStringAsync(desc + "?t=29000000&v=29000000"))!.AsObject();
        Assert.Equal("Spring", doc["title"]!.GetValue<string>());
        Assert.Equal("New garden", doc["content"]!.GetValue<string>());
        // Asks for the key itself, since a property present with a null value would still count as
        // named.
        Assert.False(doc.ContainsKey("url_package"));
    }

    [Theory]
    [InlineData("", "Spring")]   // nothing on offer
    [InlineData("9.0.0", "")]    // on offer, nothing to tell
    public async Task Without_a_version_to_tell_about_no_description_is_named_or_served(string version, string title)
    {
        // The second case leaves updateNotes unset too, so there is a version but neither title
        // nor notes to show.
        await using var server = await Start(new UpdateContent(mShipped) { appVersion = version, updateTitle = title });
        using var http = new HttpClient();
        var info = JsonNode.Parse(await http.GetStringAsync(server.url + "/updates/desktop-farwatch.json"))!["update_info"]!.AsObject();
        Assert.False(info.ContainsKey("url_desc"));
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.url + "/updates/" + UpdateRoutes.kDescription)).StatusCode);
    }

    [Fact]
    public async Task A_pass_finds_the_version_the_manifest_with_lengths_and_digests_and_the_changed_file()
    {
        await using var server = await Start(new UpdateContent(mShipped, mChanged));
        using var http = new HttpClient();

        var doc = JsonNode.Parse(await http.GetStringAsync(server.url + "/updates/local-farwatch.json?v=1&t=1"))!;
        var id = doc["_meta_auto_gen_"]!["id"]!.GetValue<string>();
        Assert.Equal(server.url, doc["servers"]![0]!["url"]!.GetValue<string>());
        Assert.False(doc["servers"]![0]!["maintenance"]!.GetValue<bool>());

        var reply = await Ask(http, server);
        Assert.Equal(GameNet.EntryPointResponse.Descriptor.FullName, reply.Uri);
        Assert.Equal("p1", reply.PassThrough);
        var entry = GameNet.EntryPointResponse.Parser.ParseFrom(reply.Raw);
        Assert.Equal(id, entry.FarwatchId);
        Assert.Equal(UpdateRoutes.kEngineVersion, entry.ResourceDetail.AndroidVersion.Md5);

        // The '#' has to go out as %23: a bare one would start a URL fragment, which HttpClient
        // does not send to the server.
        var manifest = JsonNode.Parse(await http.GetStringAsync(server.url + "/updates/version_list/res_data.json%23" + entry.ResourceDetail.DataVersion))!.AsObject();
        // Compares the order as well as the names, and shows that ItemConf, present in both
        // folders, is listed once.
        Assert.Equal(["gen/ItemConf.bytes", "gen/ShopConf.bytes"], manifest.Select(p => p.Key));
        // The later folder's file takes the place of the shipped one.
        Assert.Equal("ItemConf.bytes#10#" + Md5("new items!"), manifest["gen/ItemConf.bytes"]!.GetValue<string>());
        Assert.Equal("ShopConf.bytes#4#" + Md5("shop"), manifest["gen/ShopConf.bytes"]!.GetValue<string>());

        Assert.Equal("new items!", await http.GetStringAsync(server.url + "/updates/ItemConf.bytes%2310%23" + Md5("new items!")));
        // The document fetched again by its id is the same document.
        Assert.Equal(id, JsonNode.Parse(await http.GetStringAsync(server.url + "/updates/local-farwatch.json_" + id))!["_meta_auto_gen_"]!["id"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("/updates/ItemConf.bytes%239%23x")]                         // the old file's length, a wrong digest
    [InlineData("/updates/ItemConf.bytes")]                                // a name without its length and digest
    [InlineData("/updates/..%2Fsecret.txt")]
    [InlineData("/updates/%2E%2E%2Fsecret.txt")]
    [InlineData("/updates/version_list/res_data.json%23000000000000")]     // a table version that is not the current one
    [InlineData("/updates/local-farwatch.json_other-id")]
    public async Task Nothing_but_the_listed_files_and_documents_is_served(string path)
    {
        await using var server = await Start(new UpdateContent(mShipped, mChanged));
        using var http = new HttpClient();
        // A GET of the same shape succeeds in the pass test, so the 404 here comes from the name
        // asked for and not from a missing route.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.url + path)).StatusCode);
    }

    [Fact]
    public async Task A_changed_table_folder_makes_a_new_table_version()
    {
        string first;
        // The block form disposes the first server before the second starts, which matters because
        // both open the same "db" folder.
        await using (var server = await Start(new UpdateContent(mShipped)))
        using (var http = new HttpClient())
            first = GameNet.EntryPointResponse.Parser.ParseFrom((await Ask(http, server)).Raw).ResourceDetail.DataVersion;
        await using (var server = await Start(new UpdateContent(mShipped, mChanged)))
        using (var http = new HttpClient())
            Assert.NotEqual(first, GameNet.EntryPointResponse.Parser.ParseFrom((await Ask(http, server)).Raw).ResourceDetail.DataVersion);
    }

    [Theory]
    [InlineData(true, false, UpdateRoutes.kMaintenanceCode)]
    [InlineData(false, true, UpdateRoutes.kForceUpdateCode)]
    public async Task Maintenance_and_forced_update_are_refusals_that_name_the_configuration(bool maintenance, bool force, int code)
    {
        var content = new UpdateContent(mShipped) { maintenancePage = "http://notice" };
        await using var server = await Start(content);
        using var http = new HttpClient();
        // Read before the flags are set. The refusal below must carry this same id, so switching
        // maintenance or forced update on does not change it.
        var id = JsonNode.Parse(await http.GetStringAsync(server.url + "/updates/local-farwatch.json"))!["_meta_auto_gen_"]!["id"]!.GetValue<string>();
        // The running server holds this very object, so the flags take effect on the next request
        // without a restart.
        content.maintenance = maintenance;
        content.forceUpdate = force;

        var reply = await Ask(http, server);
        Assert.Equal(netutils.ErrorResponse.Descriptor.FullName, reply.Uri);
        var error = netutils.ErrorResponse.Parser.ParseFrom(reply.Raw);
        Assert.Equal(code, error.Code);
        Assert.Equal(id, error.Data.ToStringUtf8());
        var doc = JsonNode.Parse(await http.GetStringAsync(server.url + "/updates/local-farwatch.json"))!;
        // In the forced update case this is false: only maintenance marks the server entry.
        Assert.Equal(maintenance, doc["servers"]![0]!["maintenance"]!.GetValue<bool>());
        Assert.Equal("http://notice", doc["servers"]![0]!["maintenance_url_pattern"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_body_that_is_not_an_entry_request_is_refused_and_without_content_there_are_no_routes()
    {
        await using (var server = await Start(new UpdateContent(mShipped)))
        using (var http = new HttpClient())
        {
            // Each 0xff says that another varint byte follows, so the first tag never ends and the
            // body does not parse as a packet.
            Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.url + UpdateRoutes.kEntryPath, new ByteArrayContent([0xff, 0xff, 0xff]))).StatusCode);
            // A well-formed packet this time, refused because its Uri is not that of the entry
            // request.
            var other = new netutils.RawPacket { Version = 1 };
            other.RawAny.Add(new netutils.RawAny { Uri = "gamenet.LoginRequest" });
            Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.url + UpdateRoutes.kEntryPath, new ByteArrayContent(other.ToByteArray()))).StatusCode);
            // 65,536 zero bytes: besides being large, the body starts with a tag of field number
            // 0, which protobuf does not allow.
            Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.url + UpdateRoutes.kEntryPath, new ByteArrayContent(new byte[64 * 1024]))).StatusCode);
        }
        // No updates are given here, so even the configuration path that answers in the other
        // tests is a 404.
        await using (var server = await GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db2") }))
        using (var http = new HttpClient())
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.url + "/updates/local-farwatch.json")).StatusCode);
    }
}
