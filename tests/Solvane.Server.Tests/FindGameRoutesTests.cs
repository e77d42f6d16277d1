/*
 * Checks what the local server hands out for the find game over plain GET requests: the package
 * list, the resource files, the configuration document and the announcement. The constructor lays
 * out a temporary folder with two resources in "res" and one file outside it. Each test then
 * starts its own GameServer, with or without that resource folder, and reads the replies back as
 * JSON, XML or bytes. The server is disposed when the test method ends, before Dispose deletes the
 * folder it worked in.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Xml;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>The find game's web configuration and resource folder served by the local server.</summary>
public sealed class FindGameRoutesTests : IDisposable
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-findgame-" + Guid.NewGuid().ToString("N"));
    readonly string mRes;

    public FindGameRoutesTests()
    {
        mRes = Path.Combine(mDir, "res");
        Directory.CreateDirectory(mRes);
        File.WriteAllBytes(Path.Combine(mRes, "ui_global"), [1, 2, 3, 4]);
        // A file of 3 MiB and more is listed with the digest of every 201st byte.
        var big = new byte[3 * 1024 * 1024 + 10];
        // The fixed seed gives the same bytes on each run, so a digest mismatch can be reproduced.
        new Random(5).NextBytes(big);
        File.WriteAllBytes(Path.Combine(mRes, "scenes_big"), big);
        // Lies one level above the resource folder, where a path with ".." would reach it if the
        // server followed it.
        File.WriteAllText(Path.Combine(mDir, "secret.txt"), "not served");
    }

    public void Dispose()
    {
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_package_list_names_every_resource_with_its_length_and_digest_and_serves_nothing_else()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db"), findGameResources = mRes });
        using var http = new HttpClient();
        var list = JsonNode.Parse(await http.GetStringAsync(server.url + "/findgame/res/packageinfo.json"))!["filelist"]!.AsObject();
        Assert.Equal(["scenes_big", "ui_global"], list.Select(p => p.Key).Order());
        Assert.Equal(4, list["ui_global"]!["len"]!.GetValue<long>());
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData([1, 2, 3, 4])), list["ui_global"]!["md5"]!.GetValue<string>());
        var big = File.ReadAllBytes(Path.Combine(mRes, "scenes_big"));
        // The count is the length divided by 201, rounded up: 3145738 bytes give 15651 samples,
        // the last at index 3145650. Rounding down would lose that last sample and change the
        // digest.
        var sampled = Enumerable.Range(0, (big.Length + 200) / 201).Select(i => big[i * 201]).ToArray();
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(sampled)), list["scenes_big"]!["md5"]!.GetValue<string>());

        Assert.Equal([1, 2, 3, 4], await http.GetByteArrayAsync(server.url + "/findgame/res/ui_global"));
        // The slash stays escaped as %2F, because the client would fold a plain "../" away before
        // sending and the server would not see it.
        foreach (var path in new[] { "/findgame/res/..%2Fsecret.txt", "/findgame/res/%2E%2E%2Fsecret.txt", "/findgame/res/missing" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.url + path)).StatusCode);
    }

    [Fact]
    public async Task The_configuration_document_names_the_resource_folder_for_the_phone_platform()
    {
        // Started without findGameResources, which the last assertion of this test depends on.
        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db") });
        using var http = new HttpClient();
        var doc = new XmlDocument();
        doc.LoadXml(await http.GetStringAsync(server.url + "/findgame/config/1.0.0.xml"));
        Assert.Equal("/res/", doc.DocumentElement!["AndroidBackendResPath"]!.InnerText);
        // Without a resource folder the list is empty, not an error.
        Assert.Empty(JsonNode.Parse(await http.GetStringAsync(server.url + "/findgame/res/packageinfo.json"))!["filelist"]!.AsObject());
    }

    [Fact]
    public async Task The_announcement_kept_beside_the_resources_is_served_and_its_address_is_in_the_configuration()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db"), findGameResources = mRes });
        using var http = new HttpClient();
        // Asked before the folder exists, and again after it is written while the same server
        // runs. The announcement must therefore be looked up at request time; reading it once at
        // start would keep the 404.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.url + "/findgame/announcement/")).StatusCode);
        Directory.CreateDirectory(Path.Combine(mDir, "announcement"));
        File.WriteAllText(Path.Combine(mDir, "announcement", "announcement.xml"), "<Announcement><English><Overview><Title>Hi</Title></Overview></English></Announcement>");
        var doc = new XmlDocument();
        doc.LoadXml(await http.GetStringAsync(server.url + "/findgame/announcement/"));
        Assert.Equal("Hi", doc.SelectSingleNode("/Announcement/English/Overview/Title")!.InnerText);
        var config = new XmlDocument();
        config.LoadXml(await http.GetStringAsync(server.url + "/findgame/config/1.0.0.xml"));
        Assert.Equal("/announcement/", config.DocumentElement!["AnnouncementUrl"]!.InnerText);
    }
}
