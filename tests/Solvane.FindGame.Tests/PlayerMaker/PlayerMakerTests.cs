using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;

namespace Solvane.FindGame.Tests;

/// <summary>The player-made scenes' like counts over a backend that answers as a test says.</summary>
public sealed class PlayerMakerLikesTests : IDisposable
{
    readonly ShopFixture s = new();
    readonly PlayerMakerLikes likes;
    static readonly string[] kNames = ["tidepools901", "observatory902"];
    public void Dispose() => s.Dispose();

    public PlayerMakerLikesTests() => likes = new Node(nameof(PlayerMakerLikes), s.app.Node).AddComponent<PlayerMakerLikes>();

    void Answers(params string[] replies) => s.peer.AnswerInTurn("/api/like", n => n < replies.Length ? (200, replies[n]) : (500, ""));

    [Fact]
    public void Counts_are_asked_at_most_once_in_five_minutes()
    {
        Answers("""{"errorId":"0","likeScene":{"tidepools901":41},"playerLike":{}}""", """{"errorId":"0","likeScene":{"tidepools901":44},"playerLike":{}}""");
        Assert.True(likes.Stale(DateTimeUtil.GetTimeStamp()));
        s.h.Run(likes.GetServerMsg(kNames));
        Assert.Equal(41, likes.Likes("tidepools901"));
        s.clock.Advance(TimeSpan.FromSeconds(PlayerMakerLikes.CachedTime));
        Assert.False(likes.Stale(DateTimeUtil.GetTimeStamp()));
        s.clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(likes.Stale(DateTimeUtil.GetTimeStamp()));
        s.h.Run(likes.GetServerMsg(kNames));
        Assert.Equal(44, likes.Likes("tidepools901"));
        Assert.Equal(2, s.peer.CountOf("/api/like"));
    }

    [Fact]
    public void Only_known_scenes_with_whole_counts_and_true_or_false_marks_are_taken_from_an_answer()
    {
        Answers("""{"errorId":"0","likeScene":{"tidepools901":7,"observatory902":-3,"elsewhere":9},"playerLike":{"tidepools901":"yes","observatory902":true,"elsewhere":true}}""");
        s.h.Run(likes.GetServerMsg(kNames));
        Assert.Equal(7, likes.Likes("tidepools901"));
        Assert.Equal(0, likes.Likes("observatory902"));
        Assert.False(likes.LikeSceneData!.ContainsKey("elsewhere"));
        Assert.False(likes.Liked("tidepools901"));
        Assert.True(likes.Liked("observatory902"));
        Assert.False(likes.PlayerLikeData!.ContainsKey("elsewhere"));
    }

    /// <summary>An answer lacking one part leaves that part empty and still takes the other.</summary>
    [Theory]
    [InlineData("""{"errorId":"0","playerLike":{"tidepools901":true}}""", false)]
    [InlineData("""{"errorId":"0","likeScene":{"tidepools901":7}}""", true)]
    public void An_answer_lacking_a_part_leaves_that_part_empty_and_takes_the_other(string reply, bool hasCounts)
    {
        Answers(reply);
        s.h.Run(likes.GetServerMsg(kNames));
        Assert.Equal(hasCounts, likes.LikeSceneData != null);
        Assert.Equal(!hasCounts, likes.PlayerLikeData != null);
        Assert.Equal(hasCounts ? 7 : null, likes.Likes("tidepools901"));
        Assert.Equal(!hasCounts, likes.Liked("tidepools901"));
    }

    [Fact]
    public void A_like_counts_at_once_takes_the_backends_count_when_it_comes_and_a_second_like_sends_nothing()
    {
        Answers("""{"errorId":"0","likeScene":{"tidepools901":41},"playerLike":{"tidepools901":false}}""", """{"errorId":"0","like":45}""");
        s.h.Run(likes.GetServerMsg(kNames));
        bool answered = false;
        likes.StartCoroutine(likes.SendLikeCount("tidepools901", () => answered = true));
        Assert.Equal(42, likes.Likes("tidepools901"));
        Assert.True(likes.Liked("tidepools901"));
        s.h.StepUntilReal(() => answered, what: "the like's answer");
        Assert.Equal(45, likes.Likes("tidepools901"));
        s.h.Run(likes.SendLikeCount("tidepools901"));
        Assert.Equal(2, s.peer.CountOf("/api/like"));
    }

    /// <summary>
    /// The like's answer is logged as it came, whatever the count held makes of it: a refused like or a count that is
    /// no whole number of 0 or more leaves the count counted here.
    /// </summary>
    [Theory]
    [InlineData("""{"errorId":"0","like":45}""", "45", 45)]
    [InlineData("""{"errorId":"3","like":45}""", "45", 42)]
    [InlineData("""{"errorId":"0","like":-3}""", "-3", 42)]
    [InlineData("""{"errorId":"0","like":4.5}""", "4.5", 42)]
    public void The_like_s_log_line_writes_the_answer_s_like(string reply, string logged, long count)
    {
        Answers("""{"errorId":"0","likeScene":{"tidepools901":41},"playerLike":{"tidepools901":false}}""", reply);
        // A refused like is logged as the server's error.
        s.h.Expect("ErrorId:3");
        s.h.Run(likes.GetServerMsg(kNames));
        s.h.Run(likes.SendLikeCount("tidepools901"));
        Assert.Contains("SendLikeCount = " + logged, s.h.log.Texts(Microsoft.Extensions.Logging.LogLevel.Information));
        Assert.Equal(count, likes.Likes("tidepools901"));
    }

    /// <summary>Two player-made scenes in the catalogue, the English texts; their save names.</summary>
    List<string> TwoMadeScenes()
    {
        var scenes = new Node(nameof(SceneManager), s.app.Node).AddComponent<SceneManager>();
        JsonObject Made(int id) => new() { ["SceneId"] = id, ["ResName"] = "made" + id, ["Type"] = (int)SceneInfo.SceneType.PlayerMaker, ["TotalStar"] = "8", ["Stamina"] = 5, ["Enable"] = 1 };
        scenes.Build(null, new JsonObject { ["901"] = Made(901), ["902"] = Made(902) }, null);
        s.app.services.Get<FindPlayer>().UseCatalogue(scenes);
        s.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        return scenes.ScenePlayerMakerInfo.Select(x => x.SceneName).ToList();
    }

    /// <summary>
    /// The list shown again after five minutes, with an answer that brings the counts but not the player's likes: the
    /// cards keep their counts, and a tap on a like button says there is no like data (text 1075).
    /// </summary>
    [Fact]
    public void A_like_tapped_after_an_answer_without_the_player_s_likes_says_there_is_no_like_data()
    {
        var names = TwoMadeScenes();
        Answers($$$"""{"errorId":"0","likeScene":{"{{{names[0]}}}":41},"playerLike":{}}""", $$$"""{"errorId":"0","likeScene":{"{{{names[0]}}}":43}}""");
        var window = Assert.IsType<PlayerMakerWindow>(s.windows.OpenWindow(PlayerMakerWindow.kName, PlayerMakerWindow.kGroup, false, 0));
        s.h.StepUntilReal(() => window.cards.Count > 0 && window.cards[0].likeText == "Likes: 41", what: "the like counts");
        window.Close();
        s.clock.Advance(TimeSpan.FromSeconds(PlayerMakerLikes.CachedTime + 1));
        window = Assert.IsType<PlayerMakerWindow>(s.windows.OpenWindow(PlayerMakerWindow.kName, PlayerMakerWindow.kGroup, false, 0));
        long asked = DateTimeUtil.GetTimeStamp();
        s.h.StepUntilReal(() => likes.refrehtime >= asked, what: "the second answer");
        Assert.Null(likes.PlayerLikeData);
        Assert.Equal("Likes: 43", window.cards[0].likeText);
        window.cards[0].likeButton!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal([PlayerMakerTexts.kNoLikes], s.Messages());
        Assert.Equal(2, s.peer.CountOf("/api/like"));
    }

    [Fact]
    public void A_like_tapped_on_one_card_shows_at_once_on_every_card_of_its_scene_and_those_cards_take_no_second_like()
    {
        var names = TwoMadeScenes();
        Answers($$$"""{"errorId":"0","likeScene":{"{{{names[0]}}}":41,"{{{names[1]}}}":3},"playerLike":{}}""", """{"errorId":"0","like":45}""");
        var window = Assert.IsType<PlayerMakerWindow>(s.windows.OpenWindow(PlayerMakerWindow.kName, PlayerMakerWindow.kGroup, false, 0));
        s.h.StepUntilReal(() => window.cards.Count > 0 && window.cards[0].likeText != "", what: "the like counts");
        // Two scenes on an endless list: the first scene shows on the first and the third card.
        var cards = window.cards.Where(c => c.mSceneInfo!.SceneName == names[0]).ToList();
        Assert.True(cards.Count >= 2);
        Assert.All(cards, c => Assert.True(c.likeTapConnected));
        cards[0].likeButton!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.All(cards, c => Assert.Equal(("Likes: 42", false, false), (c.likeText, c.likeTapConnected, c.likeButtonImageShown)));
        // The status reads the "liked" text (1420); a card back in the pool reads the "like" text (1418) again.
        Assert.All(cards, c => Assert.Equal(FindTexts.Get(s.app, 1420), c.likeStatus));
        Assert.Equal("Liked", FindTexts.Get(s.app, 1420));
        cards[0].ScrollCellReturn();
        Assert.Equal(("Like", true), (cards[0].likeStatus, cards[0].likeButtonImageShown));
        Assert.Equal(FindTexts.Get(s.app, 1418), cards[0].likeStatus);
        s.h.StepUntilReal(() => cards[1].likeText == "Likes: 45", what: "the backend's count on the other card");
        cards[1].likeButton!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        s.h.StepUntilReal(() => s.peer.CountOf("/api/like") == 2, what: "the second like at the backend");
        Assert.Equal(2, s.peer.CountOf("/api/like"));
    }

    [Fact]
    public void A_failed_question_keeps_the_counts_held_and_is_not_asked_again_within_five_minutes()
    {
        Answers("""{"errorId":"0","likeScene":{"tidepools901":3},"playerLike":{}}""");
        s.h.Run(likes.GetServerMsg(kNames));
        s.clock.Advance(TimeSpan.FromSeconds(PlayerMakerLikes.CachedTime + 1));
        s.h.Run(likes.GetServerMsg(kNames));
        Assert.Equal(3, likes.Likes("tidepools901"));
        Assert.False(likes.Stale(DateTimeUtil.GetTimeStamp()));
    }
}

/// <summary>The player-made scenes' window over the fixture scenes.</summary>
public sealed class PlayerMakerWindowTests : IDisposable
{
    readonly ScreenFixture s = new();
    public void Dispose() => s.Dispose();

    static JsonObject Made(int id, int level)
    {
        var row = SceneFixture.Row(id, SceneFixture.kRes, mission: 5, autoUnlock: -1, level: level, type: (int)SceneInfo.SceneType.PlayerMaker);
        row["Stamina"] = 5;
        row["AuthorName"] = 2118;
        return row;
    }

    void Catalogue()
    {
        // The window asks the game server for the like counts, which has no backend address here.
        s.f.h.Expect(SceneFixture.kNoLikes);
        s.f.catalogue.Build(new JsonObject { ["1"] = SceneFixture.Row(1, SceneFixture.kRes, 5, -1) }, new JsonObject { ["901"] = Made(901, 901), ["902"] = Made(902, 902), ["903"] = Made(903, 903) }, null);
        s.f.player.UseCatalogue(s.f.catalogue);
    }

    PlayerMakerWindow Open()
    {
        Catalogue();
        return Assert.IsType<PlayerMakerWindow>(s.f.windows.OpenWindow(PlayerMakerWindow.kName, PlayerMakerWindow.kGroup, false, 0));
    }

    [Fact]
    public void The_activity_page_s_entry_switches_the_screen_to_the_window_and_the_back_key_leaves_it_for_the_main_window()
    {
        Catalogue();
        Assert.True(s.f.loading.SwitchToSceneSelector(null, false, 0));
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the switch to the main window");
        // There and back twice: the second trip starts from the main window the first way back made.
        for (int trip = 0; trip < 2; trip++)
        {
            var main = s.f.Window<MainWindow>()!;
            main.OnDockClick("Button4");
            s.f.h.host.Step();
            s.f.h.host.Click(main.Node.Find("PlayerMakerButton") ?? main.GetCurrWindow()!.Find("PlayerMakerButton")!);
            // A screen switch: the curtain comes down first and the window opens under it.
            Assert.True(s.f.loading.isSwitching);
            Assert.Null(s.f.Window<PlayerMakerWindow>());
            s.f.h.StepUntilReal(() => !s.f.loading.isSwitching && s.f.Window<PlayerMakerWindow>() != null, what: "the switch to the player-made scenes");
            Assert.IsType<PlayerMakerWindow>(s.f.windows.activeStack!.windows.Last());
            var stack = s.f.windows.activeStack;
            // The cards come from the list's cell pool.
            Assert.All(s.f.Window<PlayerMakerWindow>()!.cards, c => Assert.Equal(PlayerMakerWindow.kCellPool, c.GetComponent<PoolTag>()?.poolName));
            Assert.True(ResourceRecycle.Instance!.HasPool(PlayerMakerWindow.kCellPool));
            // The back key switches the screen to the main window: a new one on a fresh stack, the old screens gone.
            s.f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
            Assert.False(ResourceRecycle.Instance.HasPool(PlayerMakerWindow.kCellPool));
            Assert.True(s.f.loading.isSwitching);
            s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the way back to the main window");
            Assert.Null(s.f.Window<PlayerMakerWindow>());
            Assert.NotSame(stack, s.f.windows.activeStack);
            Assert.IsType<MainWindow>(Assert.Single(s.f.windows.activeStack!.windows));
            Assert.Single(s.f.windows.stacks.SelectMany(st => st.windows).OfType<MainWindow>());
            Assert.False(Component.IsAlive(main));
        }
    }

    [Theory]
    [InlineData(13, 12, 1)]
    [InlineData(-1, 12, 11)]
    [InlineData(-13, 12, 11)]
    [InlineData(0, 12, 0)]
    [InlineData(5, 0, -1)]
    public void A_cell_shows_its_index_wrapped_into_the_list(int index, int count, int expected) =>
        Assert.Equal(expected, PlayerMakerWindow.SceneIndex(index, count));

    [Fact]
    public void The_window_opens_on_the_scene_played_last_with_each_cards_progress_and_no_counts_before_the_backend_answers()
    {
        s.data.SetLastPlayerMakerSceneId(902);
        var window = Open();
        Assert.Equal(1, window.firstShown);
        // The list runs on without end: after the last scene the first comes again.
        Assert.Equal([902, 903, 901, 902, 903], window.cards.Select(c => c.mSceneInfo!.SceneId));
        s.f.app.services.Get<LanguageText>().SetLanguageTable(AwardContentCheckTests.Shipped("English"));
        window.InitListItem(window.cards[0], 1);
        Assert.Equal("Found 0/8", window.cards[0].progressText);
        Assert.All(window.cards, c => Assert.Equal("", c.likeText));
        window.cards[0].OnLikeClick();
        // With no like data the like says text 1075 in a message box.
        Assert.Equal(1075, s.Window<MsgBox>()!.textId);
    }

    [Fact]
    public void Dragging_the_list_either_way_shows_the_scenes_round_and_round_on_a_few_reused_cards()
    {
        s.data.SetLastPlayerMakerSceneId(902);
        var window = Open();
        s.f.h.host.Step(2); // two frames of the window's opening before its list is read
        var ids = s.f.catalogue.ScenePlayerMakerInfo.Select(x => x.SceneId).ToList();
        void AssertShownInOrder()
        {
            var shown = window.list!.shown.ToList();
            Assert.Equal(Enumerable.Range(shown[0].index, shown.Count), shown.Select(x => x.index));
            Assert.All(shown, x => Assert.Equal(ids[PlayerMakerWindow.SceneIndex(x.index, ids.Count)], x.cell.GetComponent<PlayerMakerItem>()!.mSceneInfo!.SceneId));
        }
        var cards = new HashSet<Node>(window.list!.shown.Select(x => x.cell));
        var first = window.cards[0];
        // Three swipes down the list, each a screen's worth and its glide: every card then shown is checked.
        for (int i = 0; i < 3; i++)
        {
            var shown = window.cards;
            s.f.h.host.Drag(s.f.h.host.WindowCenterOf(shown[^1].Node), s.f.h.host.WindowCenterOf(shown[0].Node), steps: 10);
            s.f.h.host.StepSeconds(1.5f);
            AssertShownInOrder();
            cards.UnionWith(window.list.shown.Select(x => x.cell));
        }
        Assert.True(window.list.shown.First().index > 10, "the list did not run on: it shows from " + window.list.shown.First().index);
        // The first card went back to the pool and was reset there, or came back for another entry.
        Assert.True(!first.Node.ActiveSelf || window.list.shown.Any(x => x.cell == first.Node));
        Assert.True(cards.Count <= PlayerMakerWindow.kPoolCards + 2, cards.Count + " cards were made for the list");

        // Six swipes back up, twice the way down: past the scene it opened on, into the entries before the first.
        for (int i = 0; i < 6; i++)
        {
            var shown = window.cards;
            s.f.h.host.Drag(s.f.h.host.WindowCenterOf(shown[0].Node), s.f.h.host.WindowCenterOf(shown[^1].Node), steps: 10);
            s.f.h.host.StepSeconds(1.5f);
        }
        // Above the scene it opened on: the entries before the first are the last scenes again.
        Assert.True(window.list.shown.First().index < 0, "the list stopped at its first entry");
        AssertShownInOrder();
    }

    [Fact]
    public void A_card_going_back_to_the_pool_shows_no_count_and_a_like_button_that_does_nothing_until_it_is_filled_again()
    {
        var window = Open();
        var card = window.cards[0];
        card.ScrollCellReturn();
        Assert.Equal("", card.likeText);
        Assert.False(card.likeTapConnected);
        Assert.True(card.likeButtonImageShown);
        card.likeButton!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Null(s.Window<MsgBox>());
    }

    [Fact]
    public void An_unfinished_scene_costs_its_stamina_a_short_player_gets_the_shortage_window_and_a_finished_one_is_free()
    {
        var window = Open();
        var purse = s.f.player.stamina;
        Assert.True(purse.AddStamina(-(purse.stamina - 3)));
        window.EnterScene(0);
        Assert.NotNull(s.Window<NoEnoughWindow>());
        Assert.Equal(3, purse.stamina);
        Assert.False(s.f.loading.isSwitching);
        var record = s.data.GetOrNewScene(s.f.catalogue.GetSceneInfo(901)!.SceneName)!;
        for (int i = 0; i < 8; i++) record.GetKey(SceneFixture.kKeys[i]).SetBeFound(true);
        window.EnterScene(0);
        Assert.Equal(3, purse.stamina);
        Assert.True(s.f.loading.isSwitching);
        Assert.False(s.data.lastSceneOpen);
        // Under the curtain the window goes, and its cell pool with it.
        Assert.True(ResourceRecycle.Instance!.HasPool(PlayerMakerWindow.kCellPool));
        s.f.h.StepUntilReal(() => !s.f.loading.isSwitching, what: "the scene");
        // Once the scene has faded in, the player data knows a scene window led there.
        Assert.True(s.data.lastSceneOpen);
        Assert.Null(s.Window<PlayerMakerWindow>());
        Assert.False(ResourceRecycle.Instance.HasPool(PlayerMakerWindow.kCellPool));
    }
}
