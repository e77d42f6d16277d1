using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using EL;
using Microsoft.Extensions.Time.Testing;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>Rewarded ads a test answers: each ad asked is kept, and <see cref="give"/> decides at once whether it is watched to its end.</summary>
public sealed class ScriptedAds : IRewardedAds
{
    public bool give = true;
    public bool ready = true;
    public int asked;
    /// <summary>Set: an ad opens and plays until the test ends it through <see cref="playing"/>.</summary>
    public bool hold;
    public Action<AdState>? playing;

    public bool ShowADByAdTicked(int type, Action<AdState> callback)
    {
        if (!ready) return false;
        asked++;
        callback(AdState.Open);
        if (hold)
        {
            playing = callback;
            return true;
        }
        if (give) callback(AdState.Given);
        callback(AdState.Close);
        return true;
    }
}

/// <summary>
/// A backend's store orders as a test holds them: opened by the pay route, paid by the provider's store, listed
/// until confirmed. <see cref="failConfirms"/> answers that many confirmations with a server fault (the reply lost).
/// </summary>
public sealed class OrderBook
{
    public readonly Dictionary<string, (string product, bool paid, bool confirmed)> orders = [];
    public int failConfirms;
    public int confirmCalls;
    /// <summary>While set, each list of paid orders waits for a release of this gate before it reads the orders.</summary>
    public SemaphoreSlim? queryGate;
    public int queriesHeld;

    public void Pay(string order)
    {
        lock (orders) orders[order] = orders[order] with { paid = true };
    }

    /// <summary>Answers the request the peer just read (the peer has taken its body).</summary>
    public async Task Serve(LocalPeer peer, HttpListenerContext ctx)
    {
        byte[] body;
        lock (peer.requests) body = peer.requests.Last(r => r.path == ctx.Request.Url!.AbsolutePath).body;
        var msg = (JsonObject)JsonNode.Parse(body)!;
        var reply = new JsonObject { ["errorId"] = "0", ["svrTime"] = 1 };
        int status = 200;
        if (msg["msgId"]!.GetValue<string>() == "QueryPayReq" && queryGate is { } gate)
        {
            Interlocked.Increment(ref queriesHeld);
            await gate.WaitAsync();
        }
        lock (orders)
            switch (msg["msgId"]!.GetValue<string>())
            {
                case "MakeOrderReq":
                    var id = "order-" + (orders.Count + 1);
                    orders[id] = (msg["productId"]!.GetValue<string>(), false, false);
                    reply["orderId"] = id;
                    reply["serverId"] = 1;
                    break;
                case "QueryPayReq":
                    reply["purchases"] = new JsonArray([.. orders.Where(o => o.Value.paid && !o.Value.confirmed)
                        .Select(o => (JsonNode)new JsonObject { ["orderId"] = o.Key, ["productId"] = o.Value.product })]);
                    break;
                case "ConfirmPayReq":
                    confirmCalls++;
                    if (failConfirms > 0)
                    {
                        failConfirms--;
                        status = 500;
                        break;
                    }
                    foreach (var o in msg["orderIds"]!.AsArray()) orders[o!.GetValue<string>()] = orders[o.GetValue<string>()] with { confirmed = true };
                    break;
            }
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(reply.ToJsonString());
        await ctx.Response.OutputStream.WriteAsync(bytes);
        ctx.Response.Close();
    }
}

/// <summary>A provider whose store pays the backend's orders (as the desktop's test store does) or declines.</summary>
public sealed class OrderStoreAuth(OrderBook book) : StubAuth, IPaymentWithThroughCargo
{
    public long declineWith = -1;
    /// <summary>The store's own code of a declined purchase.</summary>
    public long declineOriginal;
    public readonly List<string> bought = [];
    /// <summary>What the store says of its products (localised prices); none by default.</summary>
    public readonly List<PayProductInfo> storeProducts = [];
    public override List<PayProductInfo> GetProductInfoList() => storeProducts;
    /// <summary>The analytics events sent through this provider: name and properties text.</summary>
    public readonly List<(string name, string properties)> traced = [];
    public override void TraceEvent(string eventName, string propertiesJson) => traced.Add((eventName, propertiesJson));

    public override string GetId() => "acc-1";
    public override string GetKey() => "key-1";

    public void BuyWithThroughCargo(string product, uint serverId, string throughCargo, Action<string>? successFunc, Action<AuthError>? failFunc)
    {
        bought.Add(product);
        if (declineWith >= 0)
        {
            failFunc?.Invoke(new AuthError(declineWith, declineOriginal, "declined"));
            return;
        }
        book.Pay(throughCargo);
        successFunc?.Invoke(product);
    }
}

/// <summary>The find game with its shop's managers, a loaded player and a backend that keeps store orders, on a fake clock.</summary>
public sealed class ShopFixture : IDisposable
{
    public readonly FindGameHarness h = new();
    public readonly LocalPeer peer = new();
    public readonly OrderBook book;
    public readonly ScriptedAds ads = new();
    /// <summary>The ad manager's video network, with <c>managerAds</c>.</summary>
    public WatchedAdvertiser? video;
    public readonly FakeTimeProvider clock = new(new DateTimeOffset(2026, 12, 29, 9, 0, 0, TimeSpan.Zero));
    public readonly MemoryPersistent prefs = new();
    public readonly string data = Directory.CreateTempSubdirectory().FullName;
    public readonly GlobalObjects app;
    public readonly IAuth auth;

    /// <param name="provider">the account provider; none: the order store's with a backend, else the offline one</param>
    /// <param name="shared">the host's preferences, where the find game keeps its login type; none: the host has none</param>
    /// <param name="orders">the backend's orders; none: an empty book</param>
    /// <param name="managerAds">the ads go through the find game's ad manager over <see cref="video"/>, not <see cref="ads"/></param>
    /// <param name="globalArt">the shipped shared pictures of the scenes (<c>scenes_global</c>) are there, so the windows wear them</param>
    public ShopFixture(bool withBackend = true, IAuth? provider = null, ISharedPreferences? shared = null, OrderBook? orders = null,
        bool managerAds = false, bool globalArt = false)
    {
        // The shop's pages ask the peer for what they show as they open (the week's rank board, the update check); it
        // answers only what a test routes, and a test of the shop does not wait for the rest. So, depending on the
        // machine's pace, a test's end can meet such a request's 404, a 500 once a test's routed replies have run out, or
        // the game's own time-out of a request still on the wire while a test plays minutes of game time in a few frames.
        h.Expect("url:http://127.0.0.1:");
        string streaming = Path.Combine(AppContext.BaseDirectory, "findgame");
        if (globalArt)
        {
            streaming = Path.Combine(data, "streaming");
            Directory.CreateDirectory(streaming);
            File.CreateSymbolicLink(Path.Combine(streaming, TableManager.GroupName), Path.Combine(AppContext.BaseDirectory, "findgame", TableManager.GroupName));
            File.CreateSymbolicLink(Path.Combine(streaming, SceneGlobalArt.kGroup), Path.Combine(SceneFixture.RepoRoot(), "content", "findgame", "res", SceneGlobalArt.kGroup));
        }
        book = orders ?? new OrderBook();
        if (shared != null) h.services.Add(shared);
        clock.SetLocalTimeZone(TimeZoneInfo.Utc);
        h.services.Add<TimeProvider>(clock);
        peer.Route("/api/login", async ctx =>
        {
            ctx.Response.Headers.Add("Set-Cookie", "fgsid=test; HttpOnly");
            var bytes = Encoding.UTF8.GetBytes("""{"msgId":"LoginResp","errorId":"0","svrTime":1}""");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        peer.Answer("/api/update", """{"msgId":"UpdatePlayerDataResp","errorId":"0","svrTime":1}""");
        peer.Route("/api/pay", ctx => book.Serve(peer, ctx));
        auth = provider ?? (withBackend ? new OrderStoreAuth(book) : new OfflineAuth(h.host.Engine.Time));
        h.services.Add(new AuthManagerResolver { Resolver = () => auth });
        // Without the watched advertiser the ad manager finds none for the ads configuration and says so at the login;
        // the scenes' ads are then this fixture's own.
        if (!managerAds) h.Expect("[advertisement] there isn't Advertiser.");
        app = h.Create(new FindGameOptions
        {
            backendUrl = peer.Url("/api"),
            dataPath = data,
            streamingAssetsPath = streaming,
            keySecret = "installation secret",
            createPersistent = (_, _) => prefs,
            scenes = new SceneServicesOptions { ads = managerAds ? null : ads },
            adConfig = WatchedAdvertiser.kConfig,
            addManagers = root =>
            {
                // The root always makes the ad manager; the scenes' ads go through it only when asked.
                var adsNode = new Node(nameof(AdvertisementManager), root);
                adsNode.AddComponent<AdvertisementManager>();
                if (managerAds) video = adsNode.AddComponent<WatchedAdvertiser>();
                foreach (var add in new Action<Node>[]
                {
                    n => n.AddComponent<ResourceManager>(), n => n.AddComponent<TableManager>(), n => n.AddComponent<GameSetting>(),
                    n => n.AddComponent<LanguageText>(), n => n.AddComponent<HttpManager>(), n => n.AddComponent<ConfigManager>(),
                    n => n.AddComponent<AuthManager>(), n => n.AddComponent<AuthShenHeHelper>(), n => n.AddComponent<GameServer>(),
                    n => n.AddComponent<GameFollow>(), n => n.AddComponent<WindowManager>(), n => n.AddComponent<Myself>(),
                    n => n.AddComponent<FindPlayer>(), n => n.AddComponent<SceneManager>(), n => n.AddComponent<LoadingManager>(),
                    n => n.AddComponent<ShopManager>(), n => n.AddComponent<GhostManager>(), n => n.AddComponent<BagManager>(),
                    n => n.AddComponent<AwardManager>(),
                })
                    add(new Node("Manager", root));
            },
        });
        h.StepUntil(() => app.isRunning, what: "the managers' start");
        // The main window opens the shared pictures; these windows open without it.
        if (globalArt) Assert.True(app.services.Get<ResourceManager>().LoadAssetBundle(SceneGlobalArt.kGroup));
        app.services.Get<WindowManager>().CreateWindowStack(true);
        h.WatchAwards(app.services.Get<WindowManager>());
        // A full parallel run on a shared machine can keep the loopback peer's answers waiting past the game's
        // four-second request limit; these cases are about the shop, not that limit.
        app.services.Get<GameServer>().Timeout = 30;
        if (withBackend)
        {
            var login = app.services.Get<GameServer>().Login();
            h.StepUntilReal(() => login.IsDone, what: "the backend login");
            Assert.True(app.services.Get<GameServer>().IsLogin, "the backend login");
        }
        var player = app.services.Get<Myself>();
        player.Initial("acc-1");
        h.Run(player.LoadPlayerData(null, null));
        // The login installs the player's ad-ticket check in the ad manager.
        if (managerAds) Assert.NotNull(app.services.Get<AdvertisementManager>().InitialAd(player.OnAdPlay));
        profile.stamina = 0;
    }

    public Myself me => app.services.Get<Myself>();
    public PlayerProfile profile => me.Profile!;
    public PlayerData data_ => me.PlayerData;
    public GameSetting settings => app.services.Get<GameSetting>();
    public WindowManager windows => app.services.Get<WindowManager>();
    public ShopManager shop => app.services.Get<ShopManager>();

    public T Open<T>(string name, params object?[] parameters) where T : WindowBase =>
        Assert.IsType<T>(windows.OpenWindow(name, "test", false, parameters));

    /// <summary>The main window, as the switch back from a scene opens it (on the strip's page).</summary>
    public MainWindow OpenMain() => Assert.IsType<MainWindow>(windows.OpenWindow(MainWindow.kName, MainWindow.kGroup, false, 0, false));

    /// <summary>The player taps the dock's button of <paramref name="key"/>; answers the page it shows.</summary>
    public T TapDock<T>(MainWindow main, MainWindow.MainButton key) where T : class, IMainWinItem
    {
        h.host.StepSeconds(InputGuard.kSeconds + 0.05f);
        h.host.Click(main.Node.Find("Dock/" + key)!);
        h.host.Step();
        Assert.Equal(key.ToString(), main.currentPage);
        return Assert.IsAssignableFrom<T>(main.Page(key));
    }

    /// <summary>The shop as the player reaches it: the main window opens and its dock's shop button is tapped.</summary>
    public NewShopWindow OpenShopPage(out MainWindow main)
    {
        main = OpenMain();
        return TapDock<NewShopWindow>(main, MainWindow.MainButton.Button1);
    }

    /// <summary>The player turns the wheel over the shop's list until <paramref name="node"/> is wholly in view.</summary>
    public void ScrollIntoView(NewShopWindow page, Node node)
    {
        var view = page.Node.Find("ScrollRect")!;
        float Off()
        {
            var r = node.RectTransform!.ScreenRect;
            var v = view.RectTransform!.ScreenRect;
            return Math.Max(0, v.YMin - r.YMin) + Math.Max(0, r.YMax - v.YMax);
        }
        float step = -1;
        // At most 80 wheel notches, until the node stands wholly inside the view.
        for (int i = 0; i < 80 && Off() > 0; i++)
        {
            float before = Off();
            h.host.MovePointer(h.host.WindowCenterOf(view));
            h.host.Engine.Input.AddScroll(step);
            h.host.Step(3); // three frames of each wheel step's glide
            if (Off() > before) step = -step;
        }
        Assert.True(Off() == 0, node.Name + " never came into the list's view");
    }

    /// <summary>The text ids of the short messages now on screen.</summary>
    public List<int> Messages() => windows.stacks.SelectMany(s => s.windows).OfType<MsgBox>().Select(m => m.textId).ToList();

    /// <summary>The named counters reported to the follow hub from now on (one-argument reports), in order.</summary>
    public List<string> HearCheckNames()
    {
        var heard = new List<string>();
        app.services.Get<GameFollow>().RegisterFollow(new CheckNames(heard));
        return heard;
    }

    sealed class CheckNames(List<string> heard) : FollowBase
    {
        public override void OnSpecifyCheckName(string checkname) => heard.Add(checkname);
    }

    /// <summary>Closes the award pop-ups one after another (as the player's taps do) and answers what they showed.</summary>
    public List<AwardItemCount> TakeAwards() => h.TakeAwards(windows);

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
