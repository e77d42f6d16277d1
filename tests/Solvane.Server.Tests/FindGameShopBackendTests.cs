/*
 * Runs the find game's orders, rank boards and scene likes through a GameServer started for each
 * test case, with a fake clock and a random store key. An order passes through three steps: Open
 * creates it, StorePaid posts the signed notice that marks it paid, and Confirm ends its listing
 * in Paid. Client requests go through Post with the cookie from Login, while the store's notice
 * goes to the payment route without one. Some tests also look at mServer.payments or write to the
 * database directly, to check or prepare what the replies do not show.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Solvane.Server;

namespace Solvane.Server.Tests;

/// <summary>
/// The find game's store orders on the local server (opened by its backend, paid by the store, handed out until
/// confirmed, kept apart from the merge game's), its rank boards and its scene likes.
/// </summary>
public sealed class FindGameShopBackendTests : IAsyncLifetime
{
    readonly string mDir = Path.Combine(Path.GetTempPath(), "solvane-fgorders-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The rank tests depend on this instant: the expected end of the week is worked out from it,
    /// and moving the clock changes the rivals.
    /// </summary>
    readonly FakeTimeProvider mTime = new(new DateTimeOffset(2026, 12, 23, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// With the handler's own cookies off, the cookie passed to Post alone decides which player a
    /// request belongs to.
    /// </summary>
    readonly HttpClient mHttp = new(new HttpClientHandler { UseCookies = false });
    /// <summary>
    /// Shared by the server, which receives it in its options, and StorePaid, which signs with it;
    /// a differing key would make the notices fail.
    /// </summary>
    readonly byte[] mStoreKey = RandomNumberGenerator.GetBytes(32);
    GameServer mServer = null!;

    public async Task InitializeAsync()
    {
        mServer = await GameServer.StartAsync(new GameServerOptions { dataDir = Path.Combine(mDir, "db"), time = mTime, testStoreKey = mStoreKey, log = _ => { } });
        // Only the key's SHA-256 is stored, so Login has to send exactly this text for the account
        // to be found.
        mServer.store.AddPlayer("guest-1", SHA256.HashData(Encoding.UTF8.GetBytes("key-1")), mServer.ServerSeconds());
        mServer.store.AddPlayer("guest-2", SHA256.HashData(Encoding.UTF8.GetBytes("key-2")), mServer.ServerSeconds());
    }

    public async Task DisposeAsync()
    {
        await mServer.DisposeAsync();
        mHttp.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleanup does not fail a test that passed.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends the message as a StringContent body and returns the parsed reply. It insists on HTTP
    /// 200 even for refused requests, whose reason the caller reads from errorId. For the login
    /// route it adds the session cookie to the reply under "cookie", a field the server did not
    /// send in the body.
    /// </summary>
    async Task<JsonObject> Post(string route, JsonObject msg, string? cookie = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, mServer.url + FindGameBackend.kApiPrefix + route) { Content = new StringContent(msg.ToJsonString()) };
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        using var response = await mHttp.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var reply = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        if (route == "login") reply["cookie"] = response.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        return reply;
    }

    async Task<string> Login(string key) => (await Post("login", new JsonObject { ["msgId"] = "LoginReq", ["sessionKey"] = key }))["cookie"]!.GetValue<string>();

    /// <summary>
    /// Asserts success before returning the order id, so a test that expects a refusal has to call
    /// Post itself.
    /// </summary>
    async Task<string> Open(string cookie, string product)
    {
        var reply = await Post("pay", new JsonObject { ["msgId"] = "MakeOrderReq", ["productId"] = product }, cookie);
        Assert.Equal("0", reply["errorId"]!.GetValue<string>());
        return reply["orderId"]!.GetValue<string>();
    }

    /// <summary>
    /// Lists the orders that are paid and not yet confirmed. Reading the list does not end an
    /// order; only Confirm does.
    /// </summary>
    async Task<List<(string order, string product)>> Paid(string cookie)
    {
        var reply = await Post("pay", new JsonObject { ["msgId"] = "QueryPayReq" }, cookie);
        Assert.Equal("0", reply["errorId"]!.GetValue<string>());
        return reply["purchases"]!.AsArray().Select(o => (o!["orderId"]!.GetValue<string>(), o["productId"]!.GetValue<string>())).ToList();
    }

    /// <summary>Confirms the orders; the count confirmed, and the products the reply names as delivered.</summary>
    async Task<(int confirmed, string[] products)> Confirm(string cookie, params string[] orders)
    {
        // An order that cannot be confirmed is not an error: errorId stays "0" and the order is
        // simply not counted.
        var reply = await Post("pay", new JsonObject { ["msgId"] = "ConfirmPayReq", ["orderIds"] = new JsonArray([.. orders.Select(o => (JsonNode?)o)]) }, cookie);
        Assert.Equal("0", reply["errorId"]!.GetValue<string>());
        return (reply["confirmed"]!.GetValue<int>(), [.. reply["prodIds"]!.AsArray().Select(p => p!.GetValue<string>())]);
    }

    /// <summary>The store's signed notice, as the desktop's test store posts it.</summary>
    async Task<HttpStatusCode> StorePaid(string order, string product, string tid)
    {
        // Serialized once, because the signature covers these exact bytes and the same array has
        // to be posted.
        var body = new GameNet.TestStorePaidNotice { ThroughCargo = order, ProductId = product, Tid = tid }.ToByteArray();
        using var content = new ByteArrayContent(body);
        content.Headers.Add(PaymentService.kSignHeader, Convert.ToHexString(HMACSHA256.HashData(mStoreKey, body)).ToLowerInvariant());
        using var response = await mHttp.PostAsync(mServer.url + PaymentService.kNotifyRoute, content);
        return response.StatusCode;
    }

    [Fact]
    public async Task A_paid_order_is_handed_out_until_confirmed_then_never_again()
    {
        var cookie = await Login("key-1");
        var order = await Open(cookie, "gold10");
        // The order is open but no notice has come, so there is nothing to hand out yet.
        Assert.Empty(await Paid(cookie));

        Assert.Equal(HttpStatusCode.OK, await StorePaid(order, "gold10", "tid-1"));
        // The same notice again changes nothing.
        Assert.Equal(HttpStatusCode.OK, await StorePaid(order, "gold10", "tid-1"));
        Assert.Equal([(order, "gold10")], await Paid(cookie));
        // A reply lost on the way: the order is listed again until the client says it took it in.
        Assert.Equal([(order, "gold10")], await Paid(cookie));

        var (confirmed, delivered) = await Confirm(cookie, order);
        Assert.Equal(1, confirmed);
        Assert.Equal(["gold10"], delivered);
        // Confirming the same order a second time, just below, yields 0 and no products, so a
        // client that repeats its confirmation is not given the goods twice.
        Assert.Empty(await Paid(cookie));
        (confirmed, delivered) = await Confirm(cookie, order);
        Assert.Equal(0, confirmed);
        Assert.Empty(delivered);
        // Two notices and two confirmations still leave one delivered order.
        Assert.Equal(1, mServer.payments.CountOrders("guest-1")["delivered"]);
    }

    [Fact]
    public async Task Orders_stay_with_their_player_and_out_of_the_merge_games_delivery()
    {
        var mine = await Login("key-1");
        var theirs = await Login("key-2");
        var order = await Open(mine, "diamond10");
        Assert.Equal(HttpStatusCode.OK, await StorePaid(order, "diamond10", "tid-2"));

        // The second player neither sees the paid order nor can end it, even when naming its id.
        Assert.Empty(await Paid(theirs));
        var (confirmed, delivered) = await Confirm(theirs, order);
        Assert.Equal(0, confirmed);
        Assert.Empty(delivered);
        // The merge game's delivery of the same account neither lists the order nor ends it.
        Assert.Empty(mServer.payments.Deliver("guest-1", [order]).Deliveries);
        // Still listed for its owner, after both the other player's confirmation and the merge
        // game's delivery named this order.
        Assert.Equal([(order, "diamond10")], await Paid(mine));
        // Nor does the merge game sell the find game's goods.
        Assert.DoesNotContain(mServer.payments.Config().Conf, c => c.ChargeId >= PaymentService.kFindGameChargeBase);
        // The charge id lies at or above kFindGameChargeBase, so the merge game's own order call
        // has to throw even though the product exists.
        var refused = Assert.Throws<CallRefusedException>(() => mServer.payments.MakeThroughCargo("guest-1",
            new GameNet.MakeThroughCargoReq { ChargeId = PaymentService.kFindGameChargeBase + 10, PayContext = new GameNet.PayContext { ProductId = "gold10" } }));
        Assert.Equal(PaymentErrorCodes.UnknownCharge, refused.code);
    }

    [Fact]
    public async Task A_notice_naming_another_product_pays_nothing()
    {
        var cookie = await Login("key-1");
        var order = await Open(cookie, "gold10");
        // The notice is signed with the right key, so the Conflict comes from the product: the
        // order was opened for gold10 and the notice names gold30. The order stays unpaid.
        Assert.Equal(HttpStatusCode.Conflict, await StorePaid(order, "gold30", "tid-3"));
        Assert.Empty(await Paid(cookie));
    }

    [Theory]
    [InlineData("{\"msgId\":\"MakeOrderReq\",\"productId\":\"no-such-product\"}", FindGameBackend.kNoSuchProduct)]
    [InlineData("{\"msgId\":\"MakeOrderReq\"}", FindGameBackend.kInvalidParam)]
    [InlineData("{\"msgId\":\"ConfirmPayReq\",\"orderIds\":[5]}", FindGameBackend.kInvalidParam)]
    [InlineData("{\"msgId\":\"ConfirmPayReq\"}", FindGameBackend.kInvalidParam)]
    public async Task Bad_order_requests_are_refused_by_error_id(string body, string errorId)
    {
        // Logs in first, so that the refusal is about the body and not about a missing session.
        var cookie = await Login("key-1");
        var reply = await Post("pay", (JsonObject)JsonNode.Parse(body)!, cookie);
        Assert.Equal(errorId, reply["errorId"]!.GetValue<string>());
        // A refused request must not hand out an order id that a client could go on to pay.
        Assert.Null(reply["orderId"]);
    }

    [Fact]
    public async Task Orders_need_a_login()
    {
        var reply = await Post("pay", new JsonObject { ["msgId"] = "QueryPayReq" });
        Assert.Equal(FindGameBackend.kNoLogin, reply["errorId"]!.GetValue<string>());
    }

    [Fact]
    public async Task Unpaid_orders_do_not_pile_up()
    {
        var cookie = await Login("key-1");
        // Open asserts success on each round, so the five orders past the limit are accepted and
        // not refused, yet the open count stays at the limit.
        for (int i = 0; i < FindGameOrders.kMaxOpenOrders + 5; i++) await Open(cookie, "gold10");
        Assert.Equal(FindGameOrders.kMaxOpenOrders, mServer.payments.CountOrders("guest-1")["open"]);
    }

    [Fact]
    public void Every_product_of_the_find_games_pay_sheet_is_sold_by_the_server()
    {
        // Reads the content table from the repository itself, so a product added there without a
        // matching charge on the server fails this test.
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "content", "findgame", "tables", "Table")))!;
        // Restricted to the find game's range of charge ids; a merge game charge with the same
        // product id would not count as sold.
        var sold = mServer.payments.charges.Where(c => c.chargeId >= PaymentService.kFindGameChargeBase).Select(c => c.productId).ToHashSet();
        foreach (var (payId, row) in table["Pay"]!.AsObject())
            Assert.True(sold.Contains(row!["ProductId"]!.GetValue<string>()), "pay id " + payId + " is not sold by the server");
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds the solution file, and
    /// throws once it has passed the drive's root. The test therefore has to run from inside the
    /// repository tree.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SolvaneMerge.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root");
    }

    /// <summary>
    /// Each row gives the rank type, the clearable value expected in the reply, and whether the
    /// board ranks by time. For a time board all scores must exceed 90000000, which means times
    /// below 10000000: a time of 2500 would be sent as 99997500. For the others at least one score
    /// must not exceed that bound.
    /// </summary>
    [Theory]
    [InlineData("EndlessWeek", 1, false)]
    [InlineData("PassThroughWeek", 1, true)]
    [InlineData("AdventureHistory", 0, false)]
    public async Task A_rank_board_is_the_weeks_rivals_best_first_the_same_on_every_call(string type, int clearable, bool time)
    {
        var cookie = await Login("key-1");
        var msg = new JsonObject { ["msgId"] = "LoadRankReq", ["rankType"] = type };
        var board = await Post("rank", msg, cookie);
        Assert.Equal("0", board["errorId"]!.GetValue<string>());
        var scores = board["rank"]!.AsArray().Select(r => r!["score"]!.GetValue<long>()).ToList();
        Assert.Equal(FindGameBackend.kBoardSize, scores.Count);
        // The order is compared with a sorted copy, so equal scores side by side are allowed.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        // A time board's server form is 100000000 minus the time: the fastest first.
        Assert.Equal(time, scores.All(s => s > 90_000_000));
        Assert.Equal(clearable, board["clearable"]!.GetValue<int>());
        // Asked as the other player, so the board must not depend on who calls.
        var again = await Post("rank", msg, await Login("key-2"));
        Assert.Equal(board["rank"]!.ToJsonString(), again["rank"]!.ToJsonString());
        // The week ends on the next Monday, 00:00 UTC (the test's clock stands on a Wednesday).
        Assert.Equal(new DateTimeOffset(2026, 12, 28, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), board["refreshTime"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_new_week_brings_new_rivals_and_unknown_rank_types_are_refused()
    {
        var cookie = await Login("key-1");
        var msg = new JsonObject { ["msgId"] = "LoadRankReq", ["rankType"] = "SurvivalWeek" };
        var before = (await Post("rank", msg, cookie))["rank"]!.ToJsonString();
        // Moves from 23 to 30 December, past the Monday on which the week ends.
        mTime.Advance(TimeSpan.FromDays(7));
        // A new login after the jump, so the test does not rely on a session outliving seven days.
        cookie = await Login("key-1");
        Assert.NotEqual(before, (await Post("rank", msg, cookie))["rank"]!.ToJsonString());

        var unknown = await Post("rank", new JsonObject { ["msgId"] = "LoadRankReq", ["rankType"] = "../etc" }, cookie);
        Assert.Equal(FindGameBackend.kUnknownRank, unknown["errorId"]!.GetValue<string>());
        Assert.Null(unknown["rank"]);
        // The rank type is a known one, but this test has sent no score for the player, and the
        // ranking comes back as -1.
        var award = await Post("weekaward", new JsonObject { ["msgId"] = "GetWeekRankAwardReq", ["rankType"] = "SurvivalWeek" }, cookie);
        Assert.Equal(-1, award["ranking"]!.GetValue<int>());
    }

    // ---- the scene likes: once per player, counted for everyone, bounded ----

    Task<JsonObject> Like(string cookie, JsonNode? scene) => Post("like", new JsonObject { ["msgId"] = "LikeSceneReq", ["sceneName"] = scene }, cookie);

    /// <summary>
    /// A null cookie sends the question without a session, which the login test below uses.
    /// </summary>
    Task<JsonObject> Counts(string? cookie, params string[] scenes) =>
        Post("like", new JsonObject { ["msgId"] = "GetLikeCountReq", ["sceneNameList"] = new JsonArray([.. scenes.Select(s => (JsonNode?)s)]) }, cookie);

    [Fact]
    public async Task A_player_likes_a_scene_once_and_everyone_sees_the_count()
    {
        var mine = await Login("key-1");
        var theirs = await Login("key-2");
        Assert.Equal(1, (await Like(mine, "garden"))["like"]!.GetValue<int>());
        // Liking again answers the count as it stands; only the other player's like raises it to
        // 2.
        Assert.Equal(1, (await Like(mine, "garden"))["like"]!.GetValue<int>());
        Assert.Equal(2, (await Like(theirs, "garden"))["like"]!.GetValue<int>());

        var reply = await Counts(mine, "garden", "attic", "garden");
        Assert.Equal("0", reply["errorId"]!.GetValue<string>());
        Assert.Equal(2, reply["likeScene"]!["garden"]!.GetValue<int>());
        Assert.Equal(0, reply["likeScene"]!["attic"]!.GetValue<int>());
        Assert.True(reply["playerLike"]!["garden"]!.GetValue<bool>());
        // The two maps differ for a scene without likes: likeScene gives it the number 0, while
        // playerLike has no value for it.
        Assert.Null(reply["playerLike"]!["attic"]);
    }

    /// <summary>
    /// Covers a JSON null, an empty text, a text one character over the limit and a value of the
    /// wrong type. The first entry of each row only labels the case.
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
        // Uses Assert.True instead of Assert.Equal so that the label of the failing case appears
        // in the message.
        Assert.True((await Like(cookie, scene))["errorId"]!.GetValue<string>() == FindGameBackend.kInvalidParam, what);
    }

    [Fact]
    public async Task A_question_of_too_many_scenes_and_a_request_without_a_login_are_refused()
    {
        var cookie = await Login("key-1");
        // One name more than a single question may hold, each of them short and distinct, so that
        // only the number of names can be at fault.
        var many = Enumerable.Range(0, FindGameBackend.kMaxLikeQuery + 1).Select(i => "s" + i).ToArray();
        Assert.Equal(FindGameBackend.kInvalidParam, (await Counts(cookie, many))["errorId"]!.GetValue<string>());
        Assert.Equal(FindGameBackend.kNoLogin, (await Counts(null, "garden"))["errorId"]!.GetValue<string>());
        Assert.Equal(FindGameBackend.kNoLogin, (await Post("like", new JsonObject { ["msgId"] = "LikeSceneReq", ["sceneName"] = "garden" }))["errorId"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_player_s_likes_are_bounded()
    {
        var cookie = await Login("key-1");
        // Writes the rows straight into the table for guest-1, the account behind key-1. The names
        // s0, s1 and so on must not include "one more", or the next like would count as a repeat
        // and not meet the limit.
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
