/*
 * Plays a login through the cases that decide which record the player ends up with: the save file,
 * the backend's copy, values kept by an earlier build, or a new player. Start builds a game on the
 * data folder and ties the player to an account; Load runs the player's load as a coroutine,
 * stepping frames and letting a hook answer the windows it waits on. A test prepares files, old
 * keys and backend answers first, then checks the record, the requests and the log. Folder,
 * backend and old keys outlive a single game, so it can be restarted on them. A few tests call the
 * migration, the serializer or the review rule directly.
 */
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
    /// <summary>
    /// Stands for the key store of an earlier build. It is handed to each load, so a test can put
    /// old values in and see whether they were removed.
    /// </summary>
    readonly MemoryPersistent legacy = new();
    readonly List<RT> requests = [];
    GlobalObjects app = null!;
    Myself player = null!;

    /// <summary>
    /// The account stays the same while the device id varies, because the device id is what a
    /// record's dataVersion is compared with.
    /// </summary>
    sealed class Device(string id) : StubAuth
    {
        public override string GetDeviceId() => id;
        public override string GetId() => "acc-1";
    }

    public SaveHolderTests()
    {
        // The backend's deadlines run on a clock that stands still: a reply slowed by a busy machine is no network error.
        h.services.Add<TimeProvider>(new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TimeProvider.System.GetUtcNow()));
        // Registered before the game starts, so requests made during the start are recorded too.
        h.bridge.Register((t, _, _) => requests.Add(t));
        // Uploads get this answer in all tests. Nothing is set up for /api/load here: a test that
        // expects a download gives its own answer.
        peer.Answer("/api/update", """{"msgId":"UpdatePlayerDataResp","errorId":"0","svrTime":1}""");
        Start("dev-A");
    }

    /// <summary>
    /// Can be called again once the earlier game is destroyed. It replaces app and player, while
    /// the data folder, key secret and account stay the same, so the new game can decrypt the file
    /// the old one wrote.
    /// </summary>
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
        // The services below are fetched only once the managers run. The window stack must exist
        // before a load, which may need to open a window on it.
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

    /// <summary>
    /// Passing null for svr is the offline login. The hook runs after every frame; a load that
    /// opens a question waits for its answer, so without a fitting hook it would never end.
    /// </summary>
    void Load(ServerVerData? svr, Action? whileLoading = null)
    {
        bool done = false;
        app.StartCoroutine(Run());
        // Wraps the load so that done is set only after its last step, handing each value it
        // yields on to the coroutine runner.
        IEnumerator<object?> Run()
        {
            var load = player.LoadPlayerData(svr, legacy);
            while (load.MoveNext()) yield return load.Current;
            done = true;
        }
        // The load reads and writes files on worker threads: a busy machine may need seconds of real time.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Gives up only when both limits are passed: 2000 frames done in 3 seconds still leave the
        // load until 15 seconds. The short sleep after each frame leaves the worker threads time
        // to finish.
        for (int i = 0; !done && (i < 2000 || wall.Elapsed < TimeSpan.FromSeconds(15)); i++)
        {
            h.host.Step();
            whileLoading?.Invoke();
            if (!done) Thread.Sleep(1);
        }
        Assert.True(done, "the load did not end");
    }

    /// <summary>
    /// What the backend says of its copy before anything is downloaded: the device that wrote it,
    /// the level and the experience. Gold is 0, so it cannot be mistaken for a local record given
    /// some.
    /// </summary>
    static ServerVerData Server(string device, uint level, uint exp) =>
        ServerVerData.From(new JsonObject { ["dataVersion"] = device, ["level"] = level, ["exp"] = exp, ["gold"] = 0 });

    /// <summary>A save file of this device with the level and experience, as the game writes it.</summary>
    void SaveLocal(uint level, uint exp, uint gold = 0)
    {
        // Uses the player's own objects to build the text, so the file has the form a real save
        // has. The load that follows reads it back from disk.
        player.NewPlayerData();
        player.PlayerData.Load(new JsonObject { ["level"] = level, ["exp"] = exp, ["gold"] = (long)gold });
        player.Profile!.dataVersion = "dev-A";
        // The key name comes from the account id, so it must be the id Start gave to Initial, or
        // the load could not decrypt the file.
        new StringEncryptFile(app.GetIndieKaRuNewName("acc-1")).Save(player.mDataFilename, player.ToNetJsonData()!.ToJsonString());
    }

    /// <summary>
    /// Each part is a JSON text inside the outer object, not a nested object, just as the uploads
    /// send it.
    /// </summary>
    static JsonObject Backend(uint level, uint exp, string nickname) => new()
    {
        ["PlayerData"] = new JsonObject { ["StaminaByInt"] = 0, ["nickname"] = nickname, ["level"] = level, ["exp"] = exp }.ToJsonString(),
        ["AchievementData"] = "{}",
    };

    /// <summary>
    /// Looked up at each call and null while no such window is open, which lets the hooks test for
    /// it on every frame.
    /// </summary>
    VerDiffWindow? VerDiff => app.services.Get<WindowManager>().FindWindow<VerDiffWindow>();
    MessageBoxWindow? Box => app.services.Get<WindowManager>().FindWindow<MessageBoxWindow>();

    [Fact]
    public void An_offline_first_start_makes_a_new_player_clears_the_legacy_keys_and_uploads_it()
    {
        legacy.SaveData("PlayerData", "old");
        Load(null);
        // A legacy value of no old form is said and dropped.
        h.Logged("invalid PlayerData format. ");
        Assert.True(player.mLoadPlayerDataSuccess);
        var settings = app.services.Get<GameSetting>();
        // Full stamina and the default ticket count are the marks of a newly made record.
        Assert.Equal(settings.StaminaMax, player.Profile!.stamina);
        Assert.Equal(settings.DefaultAdTicketCount, player.PlayerData.adTicket);
        Assert.False(legacy.HasData("PlayerData"));
        // The upload follows by itself after the load, so the test only steps until the one
        // request has arrived.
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
        // The new record is empty, and uploading it could replace good progress on the backend, so
        // uploads are held while the player is told about the unreadable file.
        Assert.True(player.uploadHeld);
        // The new record is saved to a new file; the kept one stays as it was, and nothing reached the backend.
        h.host.Step(5);
        Assert.True(File.Exists(player.mDataFilename));
        Assert.Equal("not a save file", File.ReadAllText(player.keptAside!));
        // The five frames above gave an upload the chance to go out.
        Assert.Equal(0, peer.CountOf("/api/update"));
        h.Logged("Failed to unserialize of DataRoot.");
        h.Logged("KeepAside ----> the save file " + player.mDataFilename + " cannot be read; it is kept as " + player.keptAside);
    }

    [Fact]
    public void Online_an_unreadable_save_file_gives_way_to_the_backends_copy()
    {
        File.WriteAllText(player.mDataFilename, "damaged");
        peer.Answer("/api/load", new JsonObject { ["msgId"] = "LoadPlayerDataResp", ["errorId"] = "0", ["svrTime"] = 1, ["dataRoot"] = Backend(7, 40, "Kept on the server") }.ToJsonString());
        // Device, level and experience would give no reason to ask, and no hook is passed. The
        // unreadable file alone makes the load fetch the backend's copy.
        Load(Server("dev-A", 7, 40));
        Assert.Equal("Kept on the server", player.Profile!.nickname);
        Assert.Equal(7u, player.PlayerData.level);
        Assert.NotNull(player.keptAside);
        h.Logged("Failed to unserialize of DataRoot.");
        h.Logged("KeepAside ----> the save file " + player.mDataFilename + " cannot be read; it is kept as " + player.keptAside);
    }

    /// <summary>
    /// Level counts before experience. At level 5 on both sides, 10 against 20 asks and 30 against
    /// 20 does not. Level 4 with 99 against level 5 with 0 asks, since the level decides. The last
    /// row asks although the local level 9 is ahead of 5, because the copy comes from another
    /// device.
    /// </summary>
    [Theory]
    [InlineData("dev-A", 5, 10, 5, 20, true)]
    [InlineData("dev-A", 5, 30, 5, 20, false)]
    [InlineData("dev-A", 4, 99, 5, 0, true)]
    [InlineData("dev-B", 9, 0, 5, 0, true)]
    public void Online_the_player_is_asked_when_the_backends_copy_is_further_or_from_another_device(string svrDevice, uint level, uint exp, uint svrLevel, uint svrExp, bool asked)
    {
        // The gold marks the local copy: 123 after the load proves that this record was kept.
        SaveLocal(level, exp, gold: 123);
        bool opened = false;
        Load(Server(svrDevice, svrLevel, svrExp), () =>
        {
            if (VerDiff is not { } window) return;
            opened = true;
            // The choice stands on the active stack, over the screen the login runs on.
            Assert.Contains(window, app.services.Get<WindowManager>().activeStack!.windows);
            window.Answer(false);
        });
        Assert.Equal(asked, opened);
        Assert.Contains("local:dev-A  server:" + svrDevice, h.log.Texts(LogLevel.Information));
        // "This device's" keeps the local copy.
        Assert.Equal(123, player.PlayerData.gold);
        // The question is settled from the summary alone; keeping the local copy downloads
        // nothing.
        Assert.Equal(0, peer.CountOf("/api/load"));
    }

    [Fact]
    public void Online_without_a_file_the_backends_copy_is_loaded_and_an_empty_one_makes_a_new_player()
    {
        // n counts the requests from 0, so the first load gets a record and the second an empty
        // dataRoot.
        peer.AnswerInTurn("/api/load", n => (200, n == 0
            ? new JsonObject { ["msgId"] = "LoadPlayerDataResp", ["errorId"] = "0", ["svrTime"] = 1, ["dataRoot"] = Backend(3, 5, "From the server") }.ToJsonString()
            : """{"msgId":"LoadPlayerDataResp","errorId":"0","svrTime":1,"dataRoot":{}}"""));
        Load(Server("dev-B", 3, 5));
        Assert.Equal("From the server", player.Profile!.nickname);
        Load(Server("", 0, 0));
        // A null nickname shows that the record of the first load was replaced by a new one, not
        // kept.
        Assert.Null(player.Profile!.nickname);
    }

    [Fact]
    public void A_backend_that_cannot_be_reached_lets_the_player_go_back_instead_of_asking_for_ever()
    {
        peer.Answer("/api/load", "", status: 500);
        // Announced before the load, because the error is logged while the load runs.
        h.Expect("WebRequest get error:HTTP/1.1 500 Internal Server Error url:" + peer.Url("/api/load"));
        // Answering false means going back. It ends the load without success, marks it as
        // abandoned, and asks the surrounding app through the bridge to switch away.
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
        // One frame is enough for the changed record to be written: isDirty falls, and needUpload
        // stays up as the upload is still owed.
        h.host.Step();
        Assert.False(player.PlayerData.isDirty);
        Assert.True(player.needUpload);
        // The amount must not be readable in the file, which shows that encrypted text was
        // written.
        Assert.DoesNotContain("777", File.ReadAllText(player.mDataFilename));

        // The old game is destroyed and stepped once more before the next starts on the same
        // folder. The load is offline, so the 777 can only come from the file.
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
        // The scene has no record yet, so opening the window marks nothing. With one success on
        // record the same call sets the flag.
        var review = new ReviewTrigerFollow(app);
        review.OnOpeningWindow();
        Assert.False(player.Profile!.showReviewDialog);
        player.PlayerData.Load(new JsonObject { ["scenes"] = new JsonObject { [ReviewTrigerFollow.kMovieScene] = new JsonObject { ["success"] = 1u } } });
        review.OnOpeningWindow();
        Assert.True(player.Profile.showReviewDialog);
    }

    /// <summary>
    /// An old record with distinct values, so that each can be followed to its new place. "garden"
    /// has three found keys and "made" has one, which lets the tests tell clearing, keeping and
    /// counting apart.
    /// </summary>
    static OldPlayerData.PlayerData LegacyRecord()
    {
        var old = new OldPlayerData.PlayerData { Gold = 320, Stamina = 12.5f, HintFindout = 4, DoubleGold = true, AchievementPoint = 30, LastSceneId = 2 };
        old.ShopData.WxShareSessionTime = 1700000000;
        var garden = new OldPlayerData.SceneData { MoonLevel = 2, Success = 3, Enter = 5, UnlockByGold = true };
        foreach (var key in new[] { "cup", "owl", "bell" }) garden.KeyState[key] = new OldPlayerData.KeyData { BeFound = true, FoundTime = 9 };
        old.SceneDataCollection["garden"] = garden;
        var made = new OldPlayerData.SceneData { Success = 1 };
        made.KeyState["lamp"] = new OldPlayerData.KeyData { BeFound = true };
        old.SceneDataCollection["made"] = made;
        return old;
    }

    /// <summary>
    /// Must be set before the load, because the migration asks it for a scene's type and moon
    /// thresholds while it runs. A name it does not know gives null.
    /// </summary>
    void UseCatalogue() => player.PlayerData.UseCatalogue(name => name switch
    {
        "garden" => new SceneInfo(new JsonObject { ["SceneId"] = 1, ["ResName"] = "garden", ["Type"] = 0, ["MoonLevel"] = "3,6,9", ["Enable"] = 1 }),
        "made" => new SceneInfo(new JsonObject { ["SceneId"] = 2, ["ResName"] = "made", ["Type"] = (int)SceneInfo.SceneType.PlayerMaker, ["Enable"] = 1 }),
        _ => null,
    });

    [Fact]
    public void An_earlier_build_s_record_is_carried_over_its_found_keys_cleared_but_in_player_made_scenes_and_the_keys_removed()
    {
        legacy.SaveData("PlayerData", LegacyRecord());
        legacy.SaveData("AchievementData", """{"OnWatchAd": 3, "OnWxShare": "2", "AchievementPlayRecord": {"4": 1}}""");
        UseCatalogue();
        Load(null);

        Assert.Equal(320, player.PlayerData.gold);
        Assert.Equal(4, player.PlayerData.hintFindout);
        Assert.True(player.PlayerData.doubleGold);
        Assert.Equal(2, player.PlayerData.lastSceneId);
        Assert.Equal(12.5f, player.Profile!.stamina);
        Assert.Equal(30, player.Profile.achievementPoint);
        Assert.Equal(1700000000, player.Profile.wxShareSessionTime);
        var garden = player.PlayerData.GetScene("garden")!;
        Assert.Equal((2, 3u, 5u, true), (garden.moonLevel, garden.success, garden.enter, garden.unlockByGold));
        // The three keys are gone while the counters checked above came over; the player-made
        // scene keeps its one key.
        Assert.Equal(0, garden.GetFoundKeyCount());
        Assert.Equal(1, player.PlayerData.GetScene("made")!.GetFoundKeyCount());
        // An old counter kept as a number becomes text; the reached achievements keep their object.
        Assert.Equal("3", player.AchievementData!["OnWatchAd"]!.GetValue<string>());
        Assert.Equal("2", player.AchievementData["OnWxShare"]!.GetValue<string>());
        Assert.Equal(1, player.AchievementData["AchievementPlayRecord"]!["4"]!.GetValue<int>());
        Assert.Contains("Load legacy playerData success.", h.log.Texts(LogLevel.Information));
        Assert.False(legacy.HasData("PlayerData"));
        Assert.False(legacy.HasData("AchievementData"));
    }

    [Fact]
    public void An_old_player_with_moons_but_no_experience_is_given_a_level_by_the_moons()
    {
        // Each level costs 50 up to level 9, and null means there is no further level. The 120
        // experience given below pays for two steps, 50 + 50, from level 1 to level 3, with 20
        // left over.
        player.PlayerData.levelExp = level => level < 10 ? 50u : null;
        legacy.SaveData("PlayerData", LegacyRecord());
        // With thresholds of 1, 2 and 3, the three found keys are worth three moons, and each moon
        // earns the award of 40.
        player.PlayerData.UseCatalogue(name => name == "garden"
            ? new SceneInfo(new JsonObject { ["SceneId"] = 1, ["ResName"] = "garden", ["Type"] = 0, ["MoonLevel"] = "1,2,3", ["Enable"] = 1, ["ExpAward"] = 40 })
            : null);
        Load(null);
        // Three found keys reach three moons before the keys are cleared: 3 x 40 experience.
        Assert.Equal((3u, 20u), (player.PlayerData.level, player.PlayerData.exp));
        // The catalogue here does not know "made", so that scene is dropped from the record.
        Assert.Null(player.PlayerData.GetScene("made"));
    }

    /// <summary>
    /// The two old keys are read separately: unreadable achievements leave an empty object, while
    /// the player's own values still arrive.
    /// </summary>
    [Fact]
    public void Achievement_text_that_is_not_json_is_logged_and_the_record_still_comes_over()
    {
        legacy.SaveData("PlayerData", LegacyRecord());
        legacy.SaveData("AchievementData", "{not json");
        Load(null);
        Assert.Equal(320, player.PlayerData.gold);
        Assert.Empty(player.AchievementData!);
        h.Logged("invalid AchievementData format. ");
    }

    /// <summary>
    /// The reverse case: the achievements can be read but the player's value cannot. Both keys are
    /// removed all the same, so the next start does not try them again.
    /// </summary>
    [Fact]
    public void A_record_that_is_not_the_old_form_is_logged_and_a_new_player_starts()
    {
        legacy.SaveData("PlayerData", "old");
        legacy.SaveData("AchievementData", "{}");
        Load(null);
        h.Logged("invalid PlayerData format. ");
        Assert.Equal(app.services.Get<GameSetting>().StaminaMax, player.Profile!.stamina);
        Assert.False(legacy.HasData("PlayerData"));
        Assert.False(legacy.HasData("AchievementData"));
    }

    [Fact]
    public void A_record_whose_scene_names_a_found_key_twice_is_refused_as_malformed()
    {
        var serializer = new System.Xml.Serialization.XmlSerializer(typeof(OldPlayerData.PlayerData));
        using var writer = new StringWriter();
        serializer.Serialize(writer, LegacyRecord());
        var text = writer.ToString();
        // Cuts out the whole serialized entry of the key "cup". Singleline lets the dot cross line
        // breaks, and the lazy match stops at the first closing Item tag.
        var item = System.Text.RegularExpressions.Regex.Match(text, @"<Item>\s*<Key>\s*<string>cup</string>.*?</Item>", System.Text.RegularExpressions.RegexOptions.Singleline);
        // The XML is the failure message, so a changed layout can be seen at once.
        Assert.True(item.Success, text);
        // Read back whole it is the record; with the key twice it is the format error the migration logs and skips.
        Assert.Equal(3, ((OldPlayerData.PlayerData)serializer.Deserialize(new StringReader(text))!).SceneDataCollection["garden"].KeyState.Count);
        // Index plus length is the end of the entry, so its copy lands right behind it.
        // XmlSerializer wraps a reading error in an InvalidOperationException, so the chain is
        // followed to its innermost cause, which has to name the doubled key.
        var error = Assert.Throws<InvalidOperationException>(() => serializer.Deserialize(new StringReader(text.Insert(item.Index + item.Length, item.Value))));
        Exception? cause = error;
        while (cause is { InnerException: { } inner }) cause = inner;
        Assert.Contains("cup", Assert.IsType<System.Xml.XmlException>(cause).Message);
    }

    [Fact]
    public void Only_counters_the_achievement_table_knows_are_carried_over()
    {
        // The filter accepts only OnWatchAd. "Unknown" is dropped, while AchievementPlayRecord
        // comes through although the filter does not accept it: the object of reached achievements
        // is no counter.
        var migrated = OldPlayerData.LegacyMigration.ToAchievements(
            (JsonObject)JsonNode.Parse("""{"OnWatchAd": 3, "Unknown": 5, "AchievementPlayRecord": {"1": 1}}""")!, key => key == "OnWatchAd");
        Assert.Equal(["OnWatchAd", "AchievementPlayRecord"], migrated.Select(m => m.Key));
    }
}
