/*
 * Checks the scene likes over HTTP against a GameServer started for the test. xUnit builds a new
 * instance for each test case, so InitializeAsync starts it with a new database folder, a fixed
 * clock and two players, and DisposeAsync takes it down. A test calls Login for a session cookie,
 * then passes it to Like or Counts, which both go through Post. Refusals arrive as HTTP 200 with
 * an errorId in the JSON, so the tests judge the body and not the status.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>The likes of the find game's scenes on the local server: once per player, counted for everyone, bounded, bound to the login.</summary>
public sealed class FindGameLikeBackendTests : IAsyncLifetime
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-fglikes-" + Guid.NewGuid().ToString("N"));
    readonly FakeTimeProvider mTime = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// The cookie container is off because one client speaks for both players; Post sets the Cookie
    /// header by hand for each request.
    /// </summary>
    readonly HttpClient mHttp = new(new HttpClientHandler { UseCookies = false });
    GameServer mServer = null!;

    public async Task InitializeAsync()
    {
        mServer = await GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db"), time = mTime, log = _ => { } });
        // The store receives the SHA-256 of the key while Login sends the key text itself, so both
        // places must use the same string.
        mServer.store.AddPlayer("guest-1", SHA256.HashData(Encoding.UTF8.GetBytes("key-1")), mServer.ServerSeconds());
        mServer.store.AddPlayer("guest-2", SHA256.HashData(Encoding.UTF8.GetBytes("key-2")), mServer.ServerSeconds());
    }

    public async Task DisposeAsync()
    {
        // The server goes down before the folder is deleted, since it keeps its database in there.
        await mServer.DisposeAsync();
        mHttp.Dispose();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    async Task<JsonObject> Post(string route, JsonObject msg, string? cookie = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, mServer.url + FindGameBackend.kApiPrefix + route) { Content = new StringContent(msg.ToJsonString()) };
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        using var response = await mHttp.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        // Keeps only the name=value part: "a=b; path=/" gives "a=b". Single throws unless the
        // login sets exactly one cookie.
        if (route == "login") reply["cookie"] = response.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        return reply;
    }

    async Task<string> Login(string key) => (await Post("login", new JsonObject { ["msgId"] = "LoginReq", ["sessionKey"] = key }))["cookie"]!.GetValue<string>();

    Task<JsonObject> Like(string cookie, JsonNode? scene) => Post("like", new JsonObject { ["msgId"] = "LikeSceneReq", ["sceneName"] = scene }, cookie);

    Task<JsonObject> Counts(string? cookie, params string[] scenes) =>
        Post("like", new JsonObject { ["msgId"] = "GetLikeCountReq", ["sceneNameList"] = new JsonArray([.. scenes.Select(s => (JsonNode?)s)]) }, cookie);

    [Fact]
    public async Task A_player_likes_a_scene_once_and_everyone_sees_the_count()
    {
        var mine = await Login("key-1");
        var theirs = await Login("key-2");
        Assert.Equal(1, (await Like(mine, "garden"))["like"]!.GetValue<int>());
        // The repeated like is answered with the unchanged count of 1, not with an error.
        Assert.Equal(1, (await Like(mine, "garden"))["like"]!.GetValue<int>());
        Assert.Equal(2, (await Like(theirs, "garden"))["like"]!.GetValue<int>());

        // "garden" is asked for twice, so a duplicate name must neither fail the request nor
        // change the count.
        var reply = await Counts(mine, "garden", "attic", "garden");
        Assert.Equal("0", reply["errorId"]!.GetValue<string>());
        Assert.Equal(2, reply["likeScene"]!["garden"]!.GetValue<int>());
        Assert.Equal(0, reply["likeScene"]!["attic"]!.GetValue<int>());
        Assert.True(reply["playerLike"]!["garden"]!.GetValue<bool>());
        Assert.Null(reply["playerLike"]!["attic"]);
    }

    /// <summary>
    /// Built anew on each access: Like puts the node into a message, and a JsonNode can have only
    /// one parent.
    /// </summary>
    public static TheoryData<string, JsonNode?> BadNames => new()
    {
        { "none", null },
        { "empty", "" },
        { "too long", new string('s', FindGameBackend.kMaxSceneName + 1) },
        { "a number", 7 },
    };

    [Theory, MemberData(nameof(BadNames))]
    public async Task A_like_of_a_name_that_is_not_a_short_text_is_refused(string what, JsonNode? scene)
    {
        var cookie = await Login("key-1");
        Assert.True((await Like(cookie, scene))["errorId"]!.GetValue<string>() == FindGameBackend.kInvalidParam, what);
    }

    [Fact]
    public async Task A_question_of_too_many_scenes_and_a_request_without_a_login_are_refused()
    {
        var cookie = await Login("key-1");
        var many = Enumerable.Range(0, FindGameBackend.kMaxLikeQuery + 1).Select(i => "s" + i).ToArray();
        Assert.Equal(FindGameBackend.kInvalidParam, (await Counts(cookie, many))["errorId"]!.GetValue<string>());
        Assert.Equal(FindGameBackend.kNoLogin, (await Counts(null, "garden"))["errorId"]!.GetValue<string>());
        Assert.Equal(FindGameBackend.kNoLogin, (await Post("like", new JsonObject { ["msgId"] = "LikeSceneReq", ["sceneName"] = "garden" }))["errorId"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_player_s_likes_are_bounded()
    {
        var cookie = await Login("key-1");
        // Fills the account to its limit directly in the table, scenes s0 up to the limit minus
        // one, which spares one request per like.
        mServer.database.Write((db, tx) =>
        {
            for (int i = 0; i < FindGameBackend.kMaxLikesPerPlayer; i++)
                Sql.Exec(db, tx, "INSERT INTO findgame_likes(account, scene, at) VALUES ('guest-1', @s, 0);", ("@s", "s" + i));
            return 0;
        });
        Assert.Equal(FindGameBackend.kLikeLimit, (await Like(cookie, "one more"))["errorId"]!.GetValue<string>());
        // A scene liked before still answers its count.
        Assert.Equal(1, (await Like(cookie, "s0"))["like"]!.GetValue<int>());
    }
}
