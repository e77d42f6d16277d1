/*
 * Plays scene 30, set up as a merge event scene, and checks its saved finds, hint button, ad,
 * completion and quit windows, and the ways into and out of the find game. The constructor builds
 * the scene fixture with a local backend and registers a recording host on the bridge; the scene's
 * requests reach that host, whose flags decide the answers. Tests therefore set flags and saved
 * keys first, then enter the scene, act, and read windows, the player's record and the list of
 * requests. The later tests log a player in and drive a session's entry coroutine instead of
 * entering the scene directly.
 */
using System.Text.Json.Nodes;
using EL;
using Solvane.Engine.Scene;
using Solvane.Engine.UI;
using RT = EL.FindGameProxy.RequestType;

namespace Solvane.FindGame.Tests;

/// <summary>The merge game's event scenes, played against a host that answers the event's bridge requests as a test sets it.</summary>
public sealed class HiddenEventSceneTests : IDisposable
{
    /// <summary>
    /// The id is also the key of the row the constructor adds, and the catalogue, the player's
    /// record and the session's calls must all be asked with this same number.
    /// </summary>
    const int kScene = 30;
    readonly SceneFixture f;
    /// <summary>What the desktop's clipboard was given, and whether it has one.</summary>
    readonly List<string> copied = [];
    /// <summary>
    /// Read when a copy is made, not when the fixture is built, so a test may still change it after
    /// construction.
    /// </summary>
    bool clipboard = true;

    /// <summary>The host side of the bridge: answers the event's requests and records them.</summary>
    sealed class Host
    {
        /// <summary>
        /// The flags are read as each request arrives, so changing one in the middle of a test
        /// affects the next request. An ad that succeeds turns the watched flag on by itself.
        /// </summary>
        public bool debug, watched, adSucceeds = true, answersAds = true;
        /// <summary>
        /// Holds each request in order of arrival, including kinds that get no answer here, such as
        /// the leave request; that is how the tests see that the event was left.
        /// </summary>
        public readonly List<RT> requests = [];
        public int ads;

        /// <summary>
        /// Answers travel by two routes: the two checks reply through the resolver, while the ad's
        /// result goes to the callback passed as the data. Both replies happen inside the call, so
        /// a test sees their effect without stepping a frame.
        /// </summary>
        public void Handle(RT type, object? data, Action<object?>? resolver)
        {
            requests.Add(type);
            switch (type)
            {
                case RT.RT_EVENT_HIDDEN_DEBUG_CHECK: resolver?.Invoke(debug); break;
                case RT.RT_EVENT_HIDDEN_WATCHADS_CHECK: resolver?.Invoke(watched); break;
                case RT.RT_EVENT_HIDDEN_WATCHADS when answersAds:
                    ads++;
                    // Set before the callback runs, so a watched check made from within the
                    // callback already gets true.
                    if (adSucceeds) watched = true;
                    (data as Action<bool>)?.Invoke(adSucceeds);
                    break;
            }
        }
    }

    readonly Host host = new();
    // A login sends the player's record to the backend.
    readonly LocalPeer backend = LocalPeer.PlayerBackend();

    public HiddenEventSceneTests()
    {
        // The backend and the host come from field initializers, which run before this body. The
        // added row sets the mission to 8, so tests about completion mark seven keys beforehand
        // and find the eighth in play.
        f = new(backend: backend, logic: "merge", extraRows: new JsonObject
        {
            ["30"] = SceneFixture.Row(kScene, SceneFixture.kRes, mission: 8, autoUnlock: -1, level: 30, type: (int)SceneInfo.SceneType.Merge),
        }, copyText: text =>
        {
            copied.Add(text);
            return clipboard;
        });
        // Has to happen before a scene is entered, because the hint button's state at entry
        // depends on the host's answers.
        f.h.bridge.Register(host.Handle);
    }

    public void Dispose()
    {
        // The fixture goes first, since it was built on the backend and may use it until it is
        // disposed.
        f.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void A_clear_of_the_event_s_finds_asked_before_the_catalogue_is_read_waits_for_it_and_logs_no_missing_scene()
    {
        // Scene info and record are fetched while the catalogue still has its rows. Holding the
        // record itself lets the test count the finds after the catalogue is emptied.
        var info = f.catalogue.GetSceneInfo(kScene)!;
        var record = f.player.data.GetOrNewScene(info.SceneName)!;
        record.GetKey("cup").SetBeFound(true);
        var rows = new JsonObject { ["30"] = SceneFixture.Row(kScene, SceneFixture.kRes, mission: 8, autoUnlock: -1, level: 30, type: (int)SceneInfo.SceneType.Merge) };
        // The find game was just built for the event: its catalogue is not read yet.
        f.catalogue.Build(null, null, null);
        var session = new FindGameSession(f.app);
        session.ClearSceneKeys(kScene);
        f.h.StepUntil(() => record.GetFoundKeyCount() == 1, what: "the scene's keys cleared");
        Assert.Equal(1, record.GetFoundKeyCount());
        Assert.DoesNotContain(f.h.log.Texts(LogLevel.Error), l => l.StartsWith("Not found sceneId", StringComparison.Ordinal));
        // With the rows back the waiting clear can go through without being asked again, and the
        // count falls from 1 to 0.
        f.catalogue.Build(rows, null, null);
        f.h.StepUntil(() => record.GetFoundKeyCount() == 0, what: "the clear once the catalogue is read");
        Assert.Equal(0, session.GetFoundKeyCount(kScene));
    }

    Scene Enter()
    {
        var scene = f.Enter(kScene);
        f.SwitchesDayNight(scene);
        return scene;
    }

    /// <summary>
    /// Creates the record if there is none, so a test can mark keys as found before the scene has
    /// ever been entered. It looks the name up in the catalogue, which must hold scene 30 at that
    /// moment.
    /// </summary>
    SceneData Record() => f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(kScene)!.SceneName)!;
    static SceneLogicForMergeGame Logic(Scene scene) => scene.GetComponent<SceneLogicForMergeGame>()!;
    static Node Hint(Scene scene) => scene.SceneUI!.HintButton!;
    static void Tap(Button? button) => button!.Click();

    [Fact]
    public void Keys_found_in_an_earlier_play_are_kept_shown_found_and_counted_on_the_next_entry()
    {
        var scene = Enter();
        foreach (var name in SceneFixture.kKeys.Take(4)) f.Find(scene, name);
        Assert.Equal(1u, Record().enter);
        f.loading.SwitchToSceneSelector(null, false, 0);
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");

        // The selector ended the first play, so these finds have to come back from the record:
        // four keys found, the others not, and the entry count up from 1 to 2.
        scene = Enter();
        Assert.Equal(4, Record().GetFoundKeyCount());
        Assert.All(SceneFixture.kKeys.Take(4), k => Assert.True(f.Key(scene, k).IsFound));
        Assert.False(f.Key(scene, "hat").IsFound);
        Assert.Equal(2u, Record().enter);
        // Nothing of the standard logic ran: no success is counted for reaching the mission.
        Assert.Equal(0u, Record().success);
    }

    [Fact]
    public void Saved_keys_the_scene_no_longer_has_are_dropped_at_entry()
    {
        // The fixture scene has no key of this name while it does have a cup, so of the two saved
        // finds one is left after the entry.
        Record().GetKey("anchor").SetBeFound(true);
        Record().GetKey("cup").SetBeFound(true);
        Enter();
        Assert.DoesNotContain("anchor", Record().KeyNames);
        Assert.Equal(1, Record().GetFoundKeyCount());
    }

    [Theory]
    [InlineData(false, false, 0, true)]   // an ad is still to watch
    [InlineData(false, true, 0, false)]   // the event's hint ad was watched
    [InlineData(false, false, 8, false)]  // every key found already
    [InlineData(true, true, 8, true)]     // the host's debug mode always offers it
    public void The_hint_button_shows_by_the_event_rule_not_by_the_row_hint_count(bool debug, bool watched, int foundBefore, bool shown)
    {
        (host.debug, host.watched) = (debug, watched);
        // Saved before the entry, because the button is judged as soon as the scene is up. Eight
        // equals the row's mission, which leaves nothing to hint at.
        foreach (var name in SceneFixture.kKeys.Take(foundBefore)) Record().GetKey(name).SetBeFound(true);
        var scene = Enter();
        Assert.Equal(shown, Hint(scene).ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_hint_button_shows_the_ad_mark_never_the_hint_stock_and_nothing_when_the_hint_is_free(bool debug, bool adMark)
    {
        host.debug = debug;
        // Gives the player a stock of three hints that the button could show, so an empty count
        // text proves that the event ignores the stock.
        f.player.data.AddHintFindout(3);
        var scene = Enter();
        var display = Hint(scene).GetComponent<HintButtonDisplay>()!;
        display.Refresh();
        Assert.Equal("", display.countText);
        Assert.Equal(adMark, display.adShown);
    }

    [Fact]
    public void A_hint_plays_the_host_ad_once_and_the_button_hides_once_its_arrow_is_done()
    {
        var scene = Enter();
        var logic = Logic(scene);
        // Raises the event that a tap on the button stands for. The host answers within this call,
        // so the ad count and the arrow can be checked at once; the arrow's user data names the
        // key it points at.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, Hint(scene).GetComponent<HintButtonDisplay>());
        Assert.Equal(1, host.ads);
        Assert.NotNull(logic.hintArrow);
        Assert.Equal("cup", (string?)logic.hintArrow!.UserData);
        // A second tap while the arrow shows asks for nothing.
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(1, host.ads);
        // The ad already counts as watched here, yet the button stays until the arrow is gone.
        Assert.True(Hint(scene).ActiveSelf);
        // Finding the hinted key takes the arrow away; the ad is watched now, so no further hint is offered.
        f.Find(scene, "cup");
        Assert.Null(logic.hintArrow);
        Assert.False(Hint(scene).ActiveSelf);
    }

    [Fact]
    public void An_ad_not_watched_tells_the_player_and_in_debug_mode_no_ad_is_asked()
    {
        var scene = Enter();
        host.adSucceeds = false;
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.NotNull(f.Window<MsgBox>());
        Assert.Null(Logic(scene).hintArrow);

        // The failed ad left the watched flag off, so debug mode alone explains why the ad count
        // stays at 1 and an arrow still appears.
        host.debug = true;
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        Assert.Equal(1, host.ads);
        Assert.NotNull(Logic(scene).hintArrow);
    }

    [Fact]
    public void With_no_host_answering_the_hint_waits_for_the_ad_s_answer_and_shows_nothing()
    {
        // Taken off before the entry, so the button's own checks go unanswered as well as the
        // later ad request.
        f.h.bridge.Unregister(host.Handle);
        var scene = Enter();
        // No answer to the check reads as not watched, so the button is offered.
        Assert.True(Hint(scene).ActiveSelf);
        scene.EventHandler.ExecuteEvent(GlobalEventName.EventName_HintFindoutClick, null);
        f.h.host.StepSeconds(2);
        // The ad's answer never comes: no message and no arrow (the game hosting the event always answers).
        Assert.Null(f.Window<MsgBox>());
        Assert.Null(Logic(scene).hintArrow);
    }

    [Fact]
    public void The_last_key_opens_the_completion_window_once_and_only_its_exit_leaves_the_event()
    {
        // Seven finds saved in advance leave the moonstone as the one that reaches the mission: 7
        // + 1 = 8. Entering with seven must not open the window yet.
        foreach (var name in SceneFixture.kKeys.Take(7)) Record().GetKey(name).SetBeFound(true);
        var scene = Enter();
        // Tapping a key found before opens nothing.
        f.Key(scene, "cup").OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Null(f.Window<HiddenEventAllFoundWindow>());

        f.Key(scene, "moonstone").OnActorClick();
        var window = f.Window<HiddenEventAllFoundWindow>();
        Assert.NotNull(window);
        // The window opened right on the click. Waiting out the found effect makes sure that its
        // end does not open a second one.
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        Assert.Single(f.windows.topStack.windows.OfType<HiddenEventAllFoundWindow>());

        Tap(window!.ShareButton);
        Assert.NotNull(f.Window<HiddenEventAllFoundWindow>());
        Assert.DoesNotContain(RT.RT_EVENT_HIDDEN_LEAVE, host.requests);
        Tap(window.ExitButton);
        Assert.Null(f.Window<HiddenEventAllFoundWindow>());
        Assert.Single(host.requests, RT.RT_EVENT_HIDDEN_LEAVE);
    }

    [Fact]
    public void The_back_key_on_the_all_found_window_leaves_the_event_as_its_exit_does()
    {
        foreach (var name in SceneFixture.kKeys.Take(7)) Record().GetKey(name).SetBeFound(true);
        var scene = Enter();
        f.Key(scene, "moonstone").OnActorClick();
        // The wait covers the found effect and the longest input guard, since a key pressed before
        // the window takes input could be ignored.
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + InputGuard.kMaxSeconds);
        Assert.NotNull(f.Window<HiddenEventAllFoundWindow>());
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<HiddenEventAllFoundWindow>() == null, what: "the all-found window closed by the back key");
        Assert.Null(f.Window<HiddenEventAllFoundWindow>());
        Assert.Single(host.requests, RT.RT_EVENT_HIDDEN_LEAVE);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_desktop_the_all_found_share_copies_the_event_s_text_and_says_so(bool hasClipboard)
    {
        clipboard = hasClipboard;
        foreach (var name in SceneFixture.kKeys.Take(7)) Record().GetKey(name).SetBeFound(true);
        var scene = Enter();
        f.Key(scene, "moonstone").OnActorClick();
        f.h.host.StepSeconds(FoundKeyEffect.kSeconds + 0.1f);
        var window = f.Window<HiddenEventAllFoundWindow>()!;
        Tap(window.ShareButton);
        // The copy callback records the text before it reports success or failure, so there is one
        // entry in both cases and only the returned flag chooses the notice.
        var text = Assert.Single(copied);
        Assert.Equal(FindTexts.Get(f.app, HiddenEventTexts.kShareText, scene.SceneInfo!.SceneNameText), text);
        Assert.Equal(FindTexts.Get(f.app, hasClipboard ? HiddenEventTexts.kShareCopied : HiddenEventTexts.kShareNoClipboard, text), window.shareNotice);
        // Only a share that went out is reported.
        Assert.Equal(hasClipboard, f.follow.reports.Any(r => r.what == "OnWxShare"));
        f.h.StepUntil(() => f.Window<MsgTextBox>() != null, what: "the share notice box");
        Assert.NotNull(f.Window<MsgTextBox>());
        Assert.NotNull(f.Window<HiddenEventAllFoundWindow>());
    }

    [Fact]
    public void The_menu_asks_to_leave_resume_and_the_back_key_only_close_it_exit_leaves_through_the_host()
    {
        var scene = Enter();
        Tap(((SceneUIBase)scene.SceneUI!).SetupButton!.GetComponent<Button>());
        var quit = f.Window<HiddenEventQuitWindow>();
        Assert.NotNull(quit);
        Assert.Null(f.Window<SetupMenuWindow>());
        Tap(quit!.ResumeButton);
        Assert.Null(f.Window<HiddenEventQuitWindow>());
        Assert.DoesNotContain(RT.RT_EVENT_HIDDEN_LEAVE, host.requests);

        // The back key closes the question as resume does: the play goes on.
        Tap(((SceneUIBase)scene.SceneUI!).SetupButton!.GetComponent<Button>());
        f.h.host.StepSeconds(InputGuard.kMaxSeconds);
        f.h.host.PressKey(Solvane.Engine.Input.Key.Escape);
        f.h.StepUntil(() => f.Window<HiddenEventQuitWindow>() == null, what: "the question closed by the back key");
        Assert.Null(f.Window<HiddenEventQuitWindow>());
        Assert.DoesNotContain(RT.RT_EVENT_HIDDEN_LEAVE, host.requests);

        Tap(((SceneUIBase)scene.SceneUI!).SetupButton!.GetComponent<Button>());
        f.h.host.Step();
        // Found while the question is open, so the record's count at the end shows that leaving
        // through the host keeps the find.
        f.Find(scene, "cup");
        Tap(f.Window<HiddenEventQuitWindow>()!.ExitButton);
        Assert.Null(f.Window<HiddenEventQuitWindow>());
        Assert.Single(host.requests, RT.RT_EVENT_HIDDEN_LEAVE);
        // The finds of this play stay for the next.
        Assert.Equal(1, Record().GetFoundKeyCount());
    }

    [Fact]
    public void The_first_screen_after_the_login_is_the_scene_the_host_named_once_then_the_selector()
    {
        // A one-time request: the first switch uses it and sets it back to null, so the second
        // call, made in the same way, goes to the selector.
        f.loading.pendingSceneId = kScene;
        Assert.True(f.loading.SwitchToFirstScreen());
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the scene switch");
        Assert.Equal(kScene, (f.loading.current as SceneTarget)?.sceneId);
        Assert.Null(f.loading.pendingSceneId);

        Assert.True(f.loading.SwitchToFirstScreen());
        f.h.StepUntilReal(() => !f.loading.isSwitching, what: "the selector");
        // The selector comes up over the player's house.
        Assert.Contains(Assert.IsType<MultiTarget>(f.loading.current).Targets1, t => t is MainWindowTarget);
    }

    /// <summary>The player logs in as the opening window does (a new player on this device), the first scene done or not.</summary>
    void LogIn(bool firstSceneDone)
    {
        // The load is a coroutine, run here to its end against the local backend. The player has
        // to be online afterwards, because a session's plain entry does nothing before the login.
        var me = f.app.services.Get<Myself>();
        me.Initial("event player");
        f.h.Run(me.LoadPlayerData(null, f.app.Persistent));
        Assert.True(me.Online);
        // A success on scene 1 decides where a plain entry leads: with it the main window opens,
        // without it scene 1 does.
        if (firstSceneDone) f.player.data.GetOrNewScene(f.catalogue.GetSceneInfo(1)!.SceneName)!.AddSuccess();
    }

    [Fact]
    public void After_the_event_s_scene_a_plain_entry_opens_the_main_window_not_the_finished_scene()
    {
        LogIn(firstSceneDone: true);
        var session = new FindGameSession(f.app);
        // The second argument names the scene to open, null meaning a plain entry; the first is
        // true when the host has changed the account. Whole scene switches run inside, hence the
        // raised frame limit.
        f.h.Run(session.CoEnterAgain(false, kScene), maxFrames: 2000);
        Assert.Equal(kScene, (f.loading.current as SceneTarget)?.sceneId);
        // The player leaves for the merge game; the map's Find entry brings the find game back.
        f.h.Run(session.CoEnterAgain(false, null), maxFrames: 2000);
        Assert.Null(f.loading.current as SceneTarget);
        Assert.NotNull(f.Window<MainWindow>());
        // A later plain entry opens the main window again.
        f.h.Run(session.CoEnterAgain(false, null), maxFrames: 2000);
        Assert.NotNull(f.Window<MainWindow>());
    }

    [Fact]
    public void A_plain_entry_after_the_player_made_scenes_window_opens_the_main_window()
    {
        // The player-made scenes ask the backend for their like counts: none yet.
        backend.Answer(LocalPeer.kBackend + "/like", """{"msgId":"GetLikeCountResp","errorId":"0","likeScene":{},"playerLike":{}}""");
        LogIn(firstSceneDone: true);
        var session = new FindGameSession(f.app);
        f.h.Run(session.CoEnterAgain(false, null), maxFrames: 2000);
        Assert.True(f.loading.SwitchToPlayerSceneWindow(null, 0));
        f.h.StepUntil(() => !f.loading.isSwitching, what: "the player-made scenes window");
        // Checked here so that its absence at the end means the plain entry closed it, not that it
        // failed to open.
        Assert.NotNull(f.Window<PlayerMakerWindow>());
        // The player leaves for the merge game from there; the map's Find entry brings the main window back.
        f.h.Run(session.CoEnterAgain(false, null), maxFrames: 2000);
        Assert.NotNull(f.Window<MainWindow>());
        Assert.Null(f.Window<PlayerMakerWindow>());
    }

    [Fact]
    public void A_plain_entry_of_a_player_who_has_not_completed_the_first_scene_opens_it_and_before_the_login_changes_nothing()
    {
        var session = new FindGameSession(f.app);
        // Nobody is logged in yet, so the coroutine ends with no target set. The same session then
        // opens scene 1 once the login is done.
        f.h.Run(session.CoEnterAgain(false, null));
        Assert.Null(f.loading.current);
        LogIn(firstSceneDone: false);
        f.h.Run(session.CoEnterAgain(false, null), maxFrames: 2000);
        Assert.Equal(1, (f.loading.current as SceneTarget)?.sceneId);
    }

    [Fact]
    public void An_entry_after_the_host_changed_the_account_logs_out_and_leaves_the_opening_window_alone_on_a_fresh_stack()
    {
        LogIn(firstSceneDone: true);
        var session = new FindGameSession(f.app);
        f.h.Run(session.CoEnterAgain(false, null), maxFrames: 2000);
        var menu = f.Window<MainWindow>();
        Assert.NotNull(menu);
        // Uses the preferences the app already has, or registers a store in memory, so that the
        // test and the logout work on the same one.
        if (f.app.services.Find<ISharedPreferences>() is not { } prefs) f.h.services.Add<ISharedPreferences>(prefs = new MemorySharedPreferences(), owned: false);
        // A saved login type gives the logout something to erase; the null read further down shows
        // that it did.
        prefs.SetString(AuthManager.LoginType, AuthManager.GuestLogin);

        f.h.Run(session.CoEnterAgain(true, null), maxFrames: 2000);
        var target = Assert.IsType<LogoutTarget>(f.loading.current);
        Assert.False(target.isProcessing);
        Assert.False(f.app.services.Get<Myself>().Online);
        Assert.Null(prefs.GetString(AuthManager.LoginType));
        var windows = f.app.services.Get<WindowManager>();
        Assert.IsType<OpeningWindow>(target.window);
        // The opening window must be alone on the active stack: the main window from before the
        // logout is neither left beneath it nor still alive.
        Assert.Same(target.window, Assert.Single(windows.activeStack!.windows));
        Assert.False(Solvane.Engine.Scene.Component.IsAlive(menu));
        // Not logged in again yet: a plain entry leaves the opening window as it is.
        f.h.Run(session.CoEnterAgain(false, null));
        // Compares the instance, not just its type, so logging out a second time into a new target
        // would fail here.
        Assert.Same(target, f.loading.current);
    }
}
