using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

/// <summary>The local player's choice of data at login, its save file and its uploads, against a loopback backend.</summary>
public sealed class SaveHolderTests : IDisposable
{
    readonly FindGameHarness h = new();
    readonly LocalPeer peer = new();
    readonly string data = Directory.CreateTempSubdirectory().FullName;
    readonly MemoryPersistent legacy = new();
    readonly List<RT> requests = [];
    GlobalObjects app = null!;
    Myself player = null!;

    sealed class Device(string id) : StubAuth
    {
        public override string GetDeviceId() => id;
        public override string GetId() => "acc-1";
    }

    public SaveHolderTests()
    {
        h.bridge.Register((t, _, _) => requests.Add(t));
        peer.Answer("/api/update", """{"msgId":"UpdatePlayerDataResp","errorId":"0","svrTime":1}""");
        Start("dev-A");
    }

    void Start(string device)
    {
        h.services.Add(new AuthManagerResolver { Resolver = () => new Device(device) });
        app = h.Create(new FindGameOptions
        {
            backendUrl = peer.Url("/api"),
            dataPath = data,
            keySecret = "installation secret",
            addManagers = root =>
            {
                foreach (var add in new Action<Node>[]
                {
                    n => n.AddComponent<ResourceManager>(), n => n.AddComponent<TableManager>(), n => n.AddComponent<GameSetting>(),
                    n => n.AddComponent<HttpManager>(), n => n.AddComponent<ConfigManager>(), n => n.AddComponent<AuthManager>(),
                    n => n.AddComponent<GameServer>(), n => n.AddComponent<WindowManager>(), n => n.AddComponent<Myself>(),
                })
                    add(new Node("Manager", root));
            },
        });
        h.StepUntil(() => app.isRunning, what: "the managers' start");
        app.services.Get<WindowManager>().CreateWindowStack(true);
        player = app.services.Get<Myself>();
        player.Initial("acc-1");
    }

    public void Dispose()
    {
        peer.Dispose();
        h.Dispose();
    }

    void Load(ServerVerData? svr, Action? whileLoading = null)
    {
        bool done = false;
        app.StartCoroutine(Run());
        IEnumerator<object?> Run()
        {
            var load = player.LoadPlayerData(svr, legacy);
            while (load.MoveNext()) yield return load.Current;
            done = true;
        }
        // The load reads and writes files on worker threads: a busy machine may need seconds of real time.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done && (i < 2000 || wall.Elapsed < TimeSpan.FromSeconds(15)); i++)
        {
            h.host.Step();
            whileLoading?.Invoke();
            if (!done) Thread.Sleep(1);
        }
        Assert.True(done, "the load did not end");
    }

    static ServerVerData Server(string device, uint level, uint exp) =>
        ServerVerData.From(new JsonObject { ["dataVersion"] = device, ["level"] = level, ["exp"] = exp, ["gold"] = 0 });

    /// <summary>A save file of this device with the level and experience, as the game writes it.</summary>
    void SaveLocal(uint level, uint exp, uint gold = 0)
    {
        player.NewPlayerData();
        player.PlayerData.Load(new JsonObject { ["level"] = level, ["exp"] = exp, ["gold"] = (long)gold });
        player.Profile!.dataVersion = "dev-A";
        new StringEncryptFile(app.GetIndieKaRuNewName("acc-1")).Save(player.mDataFilename, player.ToNetJsonData()!.ToJsonString());
    }

    static JsonObject Backend(uint level, uint exp, string nickname) => new()
    {
        ["PlayerData"] = new JsonObject { ["StaminaByInt"] = 0, ["nickname"] = nickname, ["level"] = level, ["exp"] = exp }.ToJsonString(),
        ["AchievementData"] = "{}",
    };

    VerDiffWindow? VerDiff => app.services.Get<WindowManager>().FindWindow<VerDiffWindow>();
    MessageBoxWindow? Box => app.services.Get<WindowManager>().FindWindow<MessageBoxWindow>();

    [Fact]
    public void An_offline_first_start_makes_a_new_player_clears_the_legacy_keys_and_uploads_it()
    {
        legacy.SaveData("PlayerData", "old");
        Load(null);
        Assert.True(player.mLoadPlayerDataSuccess);
        var settings = app.services.Get<GameSetting>();
        Assert.Equal(settings.StaminaMax, player.Profile!.stamina);
        Assert.Equal(settings.DefaultAdTicketCount, player.PlayerData.adTicket);
        Assert.False(legacy.HasData("PlayerData"));
        h.StepUntilReal(() => peer.CountOf("/api/update") == 1, what: "the upload");
        var sent = (JsonObject)JsonNode.Parse(peer.requests.Single(r => r.path == "/api/update").body)!["dataRoot"]!;
        // The root: the player's record, then the achievements, each a JSON text; the record starts with the stamina.
        Assert.Equal(["PlayerData", "AchievementData"], sent.Select(m => m.Key));
        Assert.StartsWith("{\"StaminaByInt\":", sent["PlayerData"]!.GetValue<string>());
    }

    [Fact]
    public void An_unreadable_save_file_is_kept_aside_and_the_new_record_is_not_uploaded_over_the_backends()
    {
        File.WriteAllText(player.mDataFilename, "not a save file");
        Load(null);
        Assert.True(player.mLoadPlayerDataSuccess);
        Assert.Equal("not a save file", File.ReadAllText(player.keptAside!));
        Assert.Equal(Myself.kUnreadableText, Box!.textId);
        Assert.True(player.uploadHeld);
        // The new record is saved to a new file; the kept one stays as it was, and nothing reached the backend.
        h.host.Step(5);
        Assert.True(File.Exists(player.mDataFilename));
        Assert.Equal("not a save file", File.ReadAllText(player.keptAside!));
        Assert.Equal(0, peer.CountOf("/api/update"));
        Assert.Contains(h.log.Texts(LogLevel.Error), l => l.Contains("Failed to unserialize of DataRoot."));
    }

    [Fact]
    public void Online_an_unreadable_save_file_gives_way_to_the_backends_copy()
    {
        File.WriteAllText(player.mDataFilename, "damaged");
        peer.Answer("/api/load", new JsonObject { ["msgId"] = "LoadPlayerDataResp", ["errorId"] = "0", ["svrTime"] = 1, ["dataRoot"] = Backend(7, 40, "Kept on the server") }.ToJsonString());
        Load(Server("dev-A", 7, 40));
        Assert.Equal("Kept on the server", player.Profile!.nickname);
        Assert.Equal(7u, player.PlayerData.level);
        Assert.NotNull(player.keptAside);
    }

    [Theory]
    [InlineData("dev-A", 5, 10, 5, 20, true)]
    [InlineData("dev-A", 5, 30, 5, 20, false)]
    [InlineData("dev-A", 4, 99, 5, 0, true)]
    [InlineData("dev-B", 9, 0, 5, 0, true)]
    public void Online_the_player_is_asked_when_the_backends_copy_is_further_or_from_another_device(string svrDevice, uint level, uint exp, uint svrLevel, uint svrExp, bool asked)
    {
        SaveLocal(level, exp, gold: 123);
        bool opened = false;
        Load(Server(svrDevice, svrLevel, svrExp), () =>
        {
            if (VerDiff is not { } window) return;
            opened = true;
            window.Answer(false);
        });
        Assert.Equal(asked, opened);
        Assert.Contains("local:dev-A  server:" + svrDevice, h.log.Texts(LogLevel.Information));
        // "This device's" keeps the local copy.
        Assert.Equal(123, player.PlayerData.gold);
        Assert.Equal(0, peer.CountOf("/api/load"));
    }

    [Fact]
    public void Online_without_a_file_the_backends_copy_is_loaded_and_an_empty_one_makes_a_new_player()
    {
        peer.AnswerInTurn("/api/load", n => (200, n == 0
            ? new JsonObject { ["msgId"] = "LoadPlayerDataResp", ["errorId"] = "0", ["svrTime"] = 1, ["dataRoot"] = Backend(3, 5, "From the server") }.ToJsonString()
            : """{"msgId":"LoadPlayerDataResp","errorId":"0","svrTime":1,"dataRoot":{}}"""));
        Load(Server("dev-B", 3, 5));
        Assert.Equal("From the server", player.Profile!.nickname);
        Load(Server("", 0, 0));
        Assert.StartsWith("Detective", player.Profile!.nickname);
    }

    [Fact]
    public void A_backend_that_cannot_be_reached_lets_the_player_go_back_instead_of_asking_for_ever()
    {
        peer.Answer("/api/load", "", status: 500);
        Load(Server("dev-B", 3, 5), () => { if (Box is { textId: Myself.kNetErrorText } box) box.Answer(false); });
        Assert.False(player.mLoadPlayerDataSuccess);
        Assert.True(player.loadAbandoned);
        Assert.Contains(RT.RT_GAMEHALL_SWITCH_TO_MERGE, requests);
    }

    [Fact]
    public void A_changed_record_is_written_to_the_encrypted_file_and_comes_back_after_a_restart()
    {
        Load(null);
        player.PlayerData.AddGold(777);
        h.host.Step();
        Assert.False(player.PlayerData.isDirty);
        Assert.True(player.needUpload);
        Assert.DoesNotContain("777", File.ReadAllText(player.mDataFilename));

        app.Node.Destroy();
        h.host.Step();
        Start("dev-A");
        Load(null);
        Assert.Equal(777, player.PlayerData.gold);
    }

    [Fact]
    public void The_review_is_marked_due_once_the_movie_scene_was_seen_through()
    {
        Load(null);
        var review = new ReviewTrigerFollow(app);
        review.OnOpeningWindow();
        Assert.False(player.Profile!.showReviewDialog);
        player.PlayerData.Load(new JsonObject { ["scenes"] = new JsonObject { [ReviewTrigerFollow.kMovieScene] = new JsonObject { ["success"] = 1u } } });
        review.OnOpeningWindow();
        Assert.True(player.Profile.showReviewDialog);
    }
}
