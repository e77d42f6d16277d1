/*
 * Checks how listen text becomes an IP endpoint, and what a server bound to the wildcard address
 * tells its players. The two theories call only the parser; the last test hands GameServer a ready
 * endpoint, so it skips the parser and exercises startup, login and the replies to a player.
 */
using System.Net;
using GameNet;
using Solvane.ServerLoad;

namespace Solvane.Server.Tests;

/// <summary>Where the standalone server listens (--listen) and the address it names to players (--public-url).</summary>
public sealed class ListenAddressTests
{
    [Theory]
    [InlineData("10.0.0.5:8080", "10.0.0.5", 8080)]
    [InlineData("0.0.0.0:0", "0.0.0.0", 0)]
    [InlineData("[::1]:9000", "::1", 9000)]
    public void A_listen_address_is_an_address_and_a_port(string text, string address, int port)
    {
        var endPoint = ServerProgram.ParseListen(text);
        Assert.Equal((IPAddress.Parse(address), port), (endPoint.Address, endPoint.Port));
    }

    /// <summary>
    /// Each row breaks one rule: a port is required, a host name is no address, neither side may be
    /// empty, and 70000 exceeds 65535. Without brackets, "::1:8080" reads as a whole IPv6 address,
    /// leaving no port.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5")]
    [InlineData("game.example.com:8080")]
    [InlineData(":8080")]
    [InlineData("10.0.0.5:")]
    [InlineData("10.0.0.5:70000")]
    [InlineData("::1:8080")]
    public void Anything_else_is_refused_with_what_it_takes(string text) =>
        Assert.Contains("ADDRESS:PORT", Assert.Throws<ArgumentException>(() => ServerProgram.ParseListen(text)).Message);

    [Fact]
    public async Task Listening_on_every_address_needs_the_address_players_reach_and_then_names_it_in_upload_links()
    {
        string dir = Directory.CreateTempSubdirectory("solvane-listen-").FullName;
        try
        {
            var any = new IPEndPoint(IPAddress.Any, 0);
            var refused = await Assert.ThrowsAsync<Microsoft.Extensions.Options.OptionsValidationException>(() => GameServer.StartAsync(new GameServerOptions { dataDir = dir, listen = any, log = _ => { } }));
            Assert.Contains("--public-url", refused.Message);

            // Declared inside the try, so the server is disposed before the finally block deletes
            // its data directory.
            await using var server = await GameServer.StartAsync(new GameServerOptions { dataDir = dir, listen = any, publicUrl = "https://game.example.com/", log = _ => { } });
            Assert.Equal("https://game.example.com", server.url);
            using var http = new HttpClient();
            // Port 0 lets the system choose, so the client dials server.port over loopback; the
            // public name is never contacted.
            var player = new PlayerClient(http, $"http://127.0.0.1:{server.port}", "ann", "device-secret-of-ann");
            await player.LogIn(default);
            var slot = await player.Call<GetPreSignedUrlResp>(new GetPreSignedUrlReq { Ext = "png", Bytes = 1 });
            Assert.StartsWith("https://game.example.com" + UploadService.kRoute, slot.Url);
            // This endpoint carries the public host without a scheme.
            Assert.StartsWith("game.example.com:", (await player.Call<RTMTokenResp>(new RTMTokenReq())).Endpoint);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
