/*
 * Checks the merge game's side of the built-in find game: the download utility, the download
 * window, the bridge requests and the switch between the two games. The utility and window tests
 * feed it Records, an in-memory downloader whose states a test changes by hand and then announces
 * with Report. The tests that run the find game itself mostly start from WithFindGame, which
 * registers a launcher and an offline login before the hall starts, then switch the hall and step
 * frames until the game is shown. Requests go through the FindGameProxy found in the running
 * game's services. Frames advance when a test steps them, so what takes time is awaited with
 * StepUntil and not checked straight away.
 */
using EL;
using Solvane.FindGame;
using RT = EL.FindGameProxy.RequestType;

namespace SolvaneMerge.Tests.Shell;

public sealed class FindGameDownloadEntryTests
{
    /// <summary>Download records as the find game's downloader keeps them.</summary>
    sealed class Records : IFindGameDownloads
    {
        /// <summary>
        /// Public so that a test can change State and Progress on a record the utility already
        /// knows. Nothing is removed from it, and the expected lists below name the groups in the
        /// order they were added.
        /// </summary>
        public readonly Dictionary<string, FindGameResourceInfo> infos = [];
        public readonly List<string> queue = [];
        public string? lastError { get; set; }
        /// <summary>
        /// Setting through the indexer means that adding a name again replaces its record and does
        /// not throw. The same object is stored and returned, so a change made through the returned
        /// reference is seen by the utility too.
        /// </summary>
        public FindGameResourceInfo Add(string name, long len, DownloadState state = DownloadState.None) =>
            infos[name] = new FindGameResourceInfo(name, len, "") { State = state };
        /// <summary>
        /// Appends to the caller's list without clearing it, and does nothing when the list is
        /// null.
        /// </summary>
        public void FillAllResourceName(List<string>? names) => names?.AddRange(infos.Keys);
        public FindGameResourceInfo? GetResourceInfo(string name) => infos.GetValueOrDefault(name);
        /// <summary>
        /// Being queued is kept apart from the record's State: a waiting group is queued while its
        /// State is still None.
        /// </summary>
        public bool IsIndownloadQueue(string name) => queue.Contains(name);
        // A resource the list does not name is not queued, as the real downloader refuses it.
        public FindGameResourceInfo? AddDownloadQueue(string name)
        {
            if (infos.GetValueOrDefault(name) is not { } info) return null;
            // A name already queued is not added twice, but its record is still returned, so
            // asking again looks like success to the caller.
            if (!queue.Contains(name)) queue.Add(name);
            return info;
        }
        /// <summary>
        /// Public so that a test can count the subscriptions as well as fire them.
        /// </summary>
        public readonly List<Action<bool>> stateListeners = [];
        public void RegisterOnDownloadStateChange(Action<bool> handler) => stateListeners.Add(handler);
        public void UnregisterOnDownloadStateChange(Action<bool> handler) => stateListeners.Remove(handler);
        /// <summary>
        /// Goes over a copy, so a handler may unregister itself during the call without breaking
        /// the loop. True says the downloader is working, false that its queue is done.
        /// </summary>
        public void Report(bool working) { foreach (var l in stateListeners.ToArray()) l(working); }
    }

    /// <summary>
    /// One mebibyte is 1048576 bytes: 1572864 / 1048576 = 1.5 and 10485760 / 1048576 = 10.0. The
    /// last row rounds up, as 104857 bytes are just under a tenth. The zero row shows that a total
    /// of 0 is formatted like any other.
    /// </summary>
    [Theory]
    [InlineData(1572864, 10485760, "1.5MB/10.0MB")]
    [InlineData(0, 0, "0.0MB/0.0MB")]
    [InlineData(104857, 1048576, "0.1MB/1.0MB")]
    public void The_progress_label_reads_in_mebibytes_with_one_decimal(long cur, long max, string label) =>
        Assert.Equal(label, UIResDownloadUtility._Formatter(cur, max));

    [Fact]
    public void Missing_groups_are_queued_once_and_count_as_downloaded_when_they_finish()
    {
        var records = new Records();
        records.Add("done", 100, DownloadState.Finished);
        var running = records.Add("running", 1000, DownloadState.Downloading);
        // Half of 1000 bytes, which gives the 500 in the progress checked below.
        running.Progress = 0.5f;
        records.Add("waiting", 3000);
        var utility = new UIResDownloadUtility(records);

        // The finished group is left out, while one already running still counts as missing.
        Assert.Equal(["running", "waiting"], utility.allSolvaneMarliskResGroupList);
        Assert.False(utility.IsAllSolvaneMarliskResReady());
        // One running group is not enough: "waiting" is neither downloading nor queued yet, so the
        // whole list does not count as downloading.
        Assert.False(utility.IsAllSolvaneMarliskResDownloading());
        utility.DownloadAllResForSolvaneMarlisk();
        // "running" is not queued, because it is already being fetched.
        Assert.Equal(["waiting"], records.queue);
        // Now each group counts for its own reason: "running" by its State, "waiting" by its place
        // in the queue.
        Assert.True(utility.IsAllSolvaneMarliskResDownloading());
        // 0.5 of 1000 is 500 and "waiting" adds 0 of its 3000, so 500 of 4000. The 100 bytes of
        // "done" are in neither number.
        Assert.Equal((500L, 4000L), utility.Progress(utility.allSolvaneMarliskResGroupList));

        // Groups that finish later stay in the list and count whole.
        running.State = DownloadState.Finished;
        records.infos["waiting"].State = DownloadState.Finished;
        Assert.Equal(["running", "waiting"], utility.allSolvaneMarliskResGroupList);
        Assert.True(utility.IsAllSolvaneMarliskResReady());
        // The Progress of "running" is still 0.5 here, so its full 1000 bytes come from the
        // Finished state and not from the fraction.
        Assert.Equal((4000L, 4000L), utility.Progress(utility.allSolvaneMarliskResGroupList));
    }

    [Fact]
    public void The_interface_list_holds_only_the_missing_groups_whose_names_begin_with_ui()
    {
        var records = new Records();
        records.Add("ui_global", 10);
        records.Add("ui_done", 10, DownloadState.Finished);
        records.Add("scenes_101", 10);
        var utility = new UIResDownloadUtility(records);
        // "ui_done" has the right prefix but is finished, and "scenes_101" is missing but has
        // another prefix, so each of the two conditions drops one group.
        Assert.Equal(["ui_global"], utility.GetUIOnlySolvaneMarliskResGroupList());
        Assert.Equal(["ui_global", "scenes_101"], utility.GetAllSolvaneMarliskResGroupList());
    }

    [Fact]
    public void With_everything_downloaded_the_list_is_empty_and_ready_and_an_unknown_name_is_not()
    {
        // The questions about the unknown name at the end of this test are expected to log this
        // error.
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("res not found : unknown");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        var records = new Records();
        records.Add("done", 100, DownloadState.Finished);
        var utility = new UIResDownloadUtility(records);
        Assert.Empty(utility.allSolvaneMarliskResGroupList);
        // An empty list is ready because nothing in it is missing.
        Assert.True(utility.IsAllSolvaneMarliskResReady());
        // A name without a record is neither ready nor downloading, so a misspelt group cannot
        // pass as downloaded.
        Assert.False(utility.IsResListReady(["unknown"]));
        Assert.False(utility.IsResListDownloading(["unknown"]));
    }

    static void StepUntilShown(TestGame g, GameEntryType type) => FindGameEntryTests.StepUntilShown(g, type);

    /// <summary>
    /// Starts a game whose hall can launch the find game and log it in offline. The launcher and
    /// the resolver have to be in the scope before the hall is built, hence beforeHall.
    /// </summary>
    static TestGame WithFindGame()
    {
        var resolver = new AuthManagerResolver();
        var g = TestGame.Create(beforeHall: s =>
        {
            // A fresh temporary folder for each game keeps the data of two games running in one
            // test apart.
            s.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName }), owned: false);
            s.Add(resolver, owned: false);
        }).RunUntilStarted();
        // Assigned after the start because the login takes the engine's time and the bridge from
        // the running game. The function makes a new OfflineAuth each time it is called.
        resolver.Resolver = () => new OfflineAuth(g.host.Engine.Time, g.services.Get<FindGameProxy>());
        return g;
    }

    [Fact]
    public void The_host_answers_the_session_key_of_the_game_on_screen_and_the_ad_free_card()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = WithFindGame();
        var bridge = g.services.Get<FindGameProxy>();
        // The find game is not on screen yet. "missing" is passed along so that its return would
        // show that nobody answered.
        var platformKey = bridge.Ask(RT.RT_SESSION_KEY, "missing");
        Assert.NotEqual("missing", platformKey);
        // Passes true and expects false, so the refusal has to come from the host and cannot be
        // the passed value handed back.
        Assert.False(bridge.Ask(RT.RT_TRY_USE_AD_FREE_CARD, true));
        // The device id the merge game's logins name, so the find game's backend knows the device.
        Assert.Equal(g.services.Get<GameNet.IPlatformAccount>().GetTrackDistinctId(), bridge.Ask(RT.RT_DEVICE_ID, "missing"));
        // The id is 32 lowercase hexadecimal digits without dashes.
        Assert.Matches("^[0-9a-f]{32}$", bridge.Ask(RT.RT_DEVICE_ID, ""));

        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        g.StepUntil(() => app.services.Find<AuthManager>()?.Auth?.IsInitialSuccessed() == true, 900, what: "the find game's login");
        // The same request as before the switch must now give the key of the find game's own
        // login, which is why the login is awaited first.
        Assert.Equal(app.services.Get<AuthManager>().Auth!.GetKey(), bridge.Ask(RT.RT_SESSION_KEY, ""));
    }

    /// <summary>
    /// Writes down each registration it is told of, in order, so the test can compare the whole
    /// list and would notice a repeated report.
    /// </summary>
    sealed class RegisterAdapter : DataBridge.AdapterBase
    {
        public readonly List<(string, bool)> registered = [];
        public override void OnRegister(string type, bool success) => registered.Add((type, success));
    }

    [Fact]
    public void In_the_merge_game_a_ticket_used_by_the_find_game_shows_the_merge_notice_and_goes_on_once_it_closes()
    {
        using var g = WithFindGame();
        var bridge = g.services.Get<FindGameProxy>();
        int changes = 0, closed = 0;
        using var sub = EL.MessageCenter.Get<MSG.GAME_MERGE_AD_FREE_CARD_CHANGE>().Subscribe(() => changes++);
        // The cast makes the argument an Action. Since closed++ has a value, the lambda alone
        // would be taken as a Func<int>.
        bridge.TryResolve(RT.RT_BRIDGE_USE_AD_TICKET, (Action)(() => closed++));
        g.StepUntilOpen(UIUseAdTicket.Res);
        // By the time the notice is open the card change has been announced once, while the find
        // game's callback has not run.
        Assert.Equal((1, 0), (changes, closed));
        UIManager.Instance.CloseWindow(UIUseAdTicket.Res);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIUseAdTicket.Res), what: "the notice closed");
        // Closing the notice runs the callback exactly once. The find game waits on this call to
        // go on.
        Assert.Equal(1, closed);

        // The find game's verified registration reaches the outside analytics adapters.
        var adapter = new RegisterAdapter();
        g.services.Get<DataBridge.MediatorAdapters>().Add(adapter);
        bridge.TryResolve(RT.RT_DATABRIDGE_REGISTER, "phone");
        Assert.Equal([("phone", true)], adapter.registered);
    }

    [Fact]
    public void Two_halls_in_one_process_each_run_their_own_find_game_over_their_own_bridge()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var a = WithFindGame();
        using var b = WithFindGame();
        foreach (var g in new[] { a, b })
        {
            // Makes this game's scope the current one while its hall switches, and leaves it at
            // the end of the round. Both halls are switched before either is stepped, so their
            // start-ups overlap.
            using var _ = g.services.Enter();
            g.hall.SwitchGame(GameEntryType.FindGame);
        }
        bool Both() => a.hall.activeGameType == GameEntryType.FindGame && b.hall.activeGameType == GameEntryType.FindGame && !a.hall.isSwitching && !b.hall.isSwitching;
        // Their start-ups read files on worker threads: a busy machine gets up to a minute (a guard only).
        var limit = DateTime.UtcNow.AddSeconds(60);
        // Up to 900 steps run whatever the clock says; after that the loop goes on only while the
        // minute lasts. If step 900 comes after 20 seconds, up to 40 more remain. The loop ends as
        // soon as both games are shown.
        for (int i = 0; !Both() && (i < 900 || DateTime.UtcNow < limit); i++)
        {
            a.host.Step();
            b.host.Step();
            // Past the first 900 steps each round gives up a millisecond, so the worker threads
            // get time to finish their reading.
            if (i >= 900) Thread.Sleep(1);
        }
        Assert.True(Both(), "both halls show their find game");
        var appA = ((FindGameSession)((GameEntryFindGame)a.hall.GetEntry(GameEntryType.FindGame)).session!).app;
        var appB = ((FindGameSession)((GameEntryFindGame)b.hall.GetEntry(GameEntryType.FindGame)).session!).app;
        Assert.NotSame(appA, appB);
        Assert.NotSame(appA.bridge, appB.bridge);
        // The find game must use the very bridge registered in its own hall's services, or a
        // request from one game would reach the other.
        Assert.Same(a.services.Get<FindGameProxy>(), appA.bridge);
        Assert.NotSame(appA.services.Get<WindowManager>(), appB.services.Get<WindowManager>());
        Assert.NotSame(appA.services.Get<AuthManager>(), appB.services.Get<AuthManager>());
    }

    [Fact]
    public void A_forced_logout_in_the_find_game_asks_once_on_its_top_stack_and_either_answer_quits()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("UIBridgeUtility SDK_ForceLogout");
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = WithFindGame();
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        var app = GlobalObjects.GetSingleton()!;
        var bridge = g.services.Get<FindGameProxy>();
        bridge.TryResolve(RT.RT_BRIDGE_SDK_FORCE_LOGOUT, ("session over", 7L));
        // The same request again while the first question is still open: it must not stack a
        // second box, which Assert.Single checks below.
        bridge.TryResolve(RT.RT_BRIDGE_SDK_FORCE_LOGOUT, ("session over", 7L));
        var boxes = app.services.Get<WindowManager>().topStack.windows.OfType<MessageBoxWindow>().ToList();
        var box = Assert.Single(boxes);
        Assert.Equal(FindGameBridgeHost.kForceLogoutText, box.textId);
        // The answer given is false, and the quit must follow all the same.
        box.Answer(false);
        g.StepUntil(() => g.host.Engine.App.QuitRequested, what: "the quit asked");
        Assert.True(g.host.Engine.App.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_test_store_asks_inside_the_find_game_with_no_on_the_left_over_the_payment_notice(bool pay)
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        using var g = WithFindGame();
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        var windows = GlobalObjects.GetSingleton()!.services.Get<WindowManager>();
        // The shop's purchase: its notice waits while the store asks the player.
        var notice = (PayWindow)windows.OpenWindow(PayWindow.kName, "pay", false, ShopTexts.kPaying)!;
        // Ask returns at once with an object that is filled in later, when the player taps. The
        // test can therefore look at the open question before answering it.
        var answer = new UITestStoreCashier().Ask(new SolvaneMerge.Platform.PaymentDetail { productId = "gold10", goodsTitle = "A pouch of gold", localPrice = "$0.99" });
        var box = Assert.Single(windows.topStack.windows.OfType<MessageBoxWindow>());
        Assert.Equal(UITestStoreCashier.kFindGameConfirmText, box.textId);
        Solvane.Engine.Rect Box(Solvane.Engine.Scene.Node node, string path) => node.Find(path)!.RectTransform!.ScreenRect;
        var no = Box(box.Node, "Panel/BtnCancel");
        var yes = Box(box.Node, "Panel/BtnOk");
        Assert.Equal("No", box.Node.Find("Panel/BtnCancel")!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        Assert.Equal("Yes", box.Node.Find("Panel/BtnOk")!.GetComponentInChildren<Solvane.Engine.UI.Text>()!.Value);
        // The right edge of No may touch the left edge of Yes but not pass it.
        Assert.True(no.X + no.Width <= yes.X, $"No {no} stands right of Yes {yes}");
        // No edge of the waiting notice shows beside the question.
        var panel = Box(box.Node, "Panel");
        var behind = Box(notice.Node, "Panel");
        // Compares all four edges: the question's panel has to reach at least as far as the
        // notice's panel on each side.
        Assert.True(panel.X <= behind.X && panel.Y <= behind.Y && panel.X + panel.Width >= behind.X + behind.Width && panel.Y + panel.Height >= behind.Y + behind.Height,
            $"the question {panel} leaves the notice {behind} showing");
        g.Tap(box.Node.Find(pay ? "Panel/BtnOk" : "Panel/BtnCancel")!);
        // isSuccess turns true for a refusal as well, so it says that the player has answered and
        // not that he paid. The result tells the two apart.
        g.StepUntil(() => answer.isSuccess, what: "the player's answer");
        Assert.Equal(pay ? SolvaneMerge.Platform.TestStoreAnswer.Pay : SolvaneMerge.Platform.TestStoreAnswer.Cancel, answer.result);
    }

    [Fact]
    public void Leaving_the_find_game_comes_back_to_the_map_with_its_menu()
    {
        LoggedErrors.OfCurrent.ExpectFindGameWithoutServer();
        // Starts from a game already on the map, so the launcher is added to its services
        // afterwards but still before the switch.
        using var g = TestGame.OnMap();
        g.services.Add<IFindGameLauncher>(new FindGameLauncher(new FindGameOptions { keySecret = "test", dataPath = Directory.CreateTempSubdirectory().FullName }), owned: false);
        g.hall.SwitchGame(GameEntryType.FindGame);
        StepUntilShown(g, GameEntryType.FindGame);
        // While the find game is shown the map state must not count as ready, so that reaching the
        // map menu later proves a real return.
        Assert.False(g.IsReady<GameSchoolState>());
        g.services.Get<FindGameProxy>().TryResolve(RT.RT_GAMEHALL_SWITCH_TO_MERGE);
        StepUntilShown(g, GameEntryType.MergeGame);
        g.StepUntilMapMenu();
    }

    [Fact]
    public void The_download_window_offers_the_download_shows_ready_once_done_and_closes_on_escape()
    {
        using var g = TestGame.OnMap();
        var records = new Records();
        records.Add("ui_global", 2048);
        // Registered after the start, so initialised here as the game's first phase does.
        var utility = new UIResDownloadUtility(records);
        utility.Initialize();
        g.services.Add(utility);
        UIManager.Instance.OpenWindow(UIResDownload.Resource);
        // Waits for loadingCount to reach 0 as well as for the window to be open, before the
        // window object is fetched and read.
        g.StepUntil(() => UIManager.Instance.IsOpen(UIResDownload.Resource) && UIManager.Instance.loadingCount == 0, what: "the download window");
        var window = (UIResDownload)UIManager.Instance.TryGetUI(UIResDownload.Resource)!;
        Assert.True(window.showsNotStart);
        window.Node.Find("Content/Panel/NotStart/BtnStart")!.GetComponent<Solvane.Engine.UI.Button>()!.Click();
        Assert.Equal(["ui_global"], records.queue);
        Assert.True(window.showsDownloading);
        records.infos["ui_global"].State = DownloadState.Downloading;
        records.infos["ui_global"].Progress = 0.5f;
        g.StepUntil(() => window.progressLabel == UIResDownloadUtility._Formatter(1024, 2048), what: "the half-way progress shown");
        Assert.Equal(UIResDownloadUtility._Formatter(1024, 2048), window.progressLabel);

        // A failed file is fetched again by the downloader after its pause: the window goes on showing the progress alone.
        records.lastError = "Failed to download: connection reset";
        // The record goes back to None while its name is queued, so the window must take a queued
        // group as downloading and not offer the start button again.
        records.infos["ui_global"].State = DownloadState.None;
        records.queue.Add("ui_global");
        g.StepUntil(() => window.progressLabel == UIResDownloadUtility._Formatter(0, 2048), what: "the progress started over");
        Assert.True(window.showsDownloading);
        Assert.Equal(UIResDownloadUtility._Formatter(0, 2048), window.progressLabel);
        var texts = new List<Solvane.Engine.UI.Text>();
        window.Node.Find("Content/Panel/Downloading")!.GetComponentsInChildren(texts);
        // Collects the texts visible in the downloading part: the waiting line and the progress
        // label, and nothing else. This is what proves that the text in lastError is not shown to
        // the player.
        Assert.Equal([I18N.Text("#ResDownloadWaiting"), window.progressLabel], texts.Where(t => t.Node.ActiveInHierarchy).Select(t => t.Value));
        records.infos["ui_global"].State = DownloadState.Downloading;
        records.infos["ui_global"].State = DownloadState.Finished;
        g.StepUntil(() => window.progressLabel == UIResDownloadUtility._Formatter(2048, 2048), what: "the finished progress shown");
        Assert.Equal(UIResDownloadUtility._Formatter(2048, 2048), window.progressLabel);
        // Ready once the downloader reports its queue done.
        Assert.True(window.showsDownloading);
        // No frame is stepped between the report and the check, so the window has to change within
        // the call itself. The Finished state set earlier was not enough.
        records.Report(false);
        Assert.True(window.showsReady);
        g.host.PressKey(Solvane.Engine.Input.Key.Escape);
        g.StepUntil(() => !UIManager.Instance.IsOpen(UIResDownload.Resource), what: "the window closed on Escape");
    }

    /// <summary>
    /// Allows half a unit beyond each edge for rounding: with an outer left edge at 100, an inner
    /// one at 99.6 passes and one at 99.4 fails.
    /// </summary>
    static bool Inside(Solvane.Engine.Rect inner, Solvane.Engine.Rect outer) =>
        inner.X >= outer.X - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.Y >= outer.Y - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_state_of_the_download_window_keeps_its_button_on_its_panel_and_its_texts_apart(bool ready)
    {
        using var g = TestGame.OnMap();
        var records = new Records();
        records.Add("ui_global", 2048, ready ? DownloadState.Finished : DownloadState.None);
        g.services.Add(new UIResDownloadUtility(records));
        // A player who may enter: the ready window offers its Play button.
        SeasonOpenings.RaiseLevel(UIMenuEntrySolvaneMarlisk.UnlockLevel(global::Game.Current));
        UIManager.Instance.OpenWindow(UIResDownload.Resource);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIResDownload.Resource) && UIManager.Instance.loadingCount == 0, what: "the download window");
        var window = (UIResDownload)UIManager.Instance.TryGetUI(UIResDownload.Resource)!;
        // Waits until both the Play flag and the panel's rectangle stop changing, since positions
        // measured during a movement would make the checks below unreliable.
        g.StepUntilStill(() => (window.showsPlay, window.Node.Find("Content/Panel")!.RectTransform!.ScreenRect), "the download window laid out");
        Assert.Equal(ready, window.showsPlay);
        var panel = window.Node.Find("Content/Panel")!;
        var button = panel.Find(ready ? "Ready/BtnEnter" : "NotStart/BtnStart")!;
        Assert.True(Inside(button.RectTransform!.ScreenRect, panel.RectTransform!.ScreenRect),
            $"{button.Name} at {button.RectTransform.ScreenRect} leaves its panel {panel.RectTransform.ScreenRect}");
        // The texts shown say one state and stand apart: once ready, nothing asks for the download.
        var texts = new List<Solvane.Engine.UI.Text>();
        panel.GetComponentsInChildren(texts);
        // Leaves out empty texts, which have nothing to cover, and button captions, which belong
        // to their button.
        var shown = texts.Where(t => t.Value.Length > 0 && t.GetComponentInParent<Solvane.Engine.UI.Button>() == null).ToList();
        Assert.Equal(!ready, shown.Any(t => t.Node.Name == "Tip"));
        foreach (var a in shown)
            foreach (var b in shown)
                if (a != b) Assert.False(a.Node.RectTransform!.ScreenRect.Overlaps(b.Node.RectTransform!.ScreenRect), $"\"{a.Value}\" lies on \"{b.Value}\"");
        UIManager.Instance.CloseWindow(UIResDownload.Resource);
    }

    [Fact]
    public void The_hall_registers_a_download_utility_and_a_scope_without_one_is_a_wiring_fault()
    {
        // A block and not a using declaration, so the game is disposed before the bare scope is
        // entered.
        using (var g = TestGame.OnMap())
        {
            // Without a downloader the utility still exists and counts as ready, so nothing holds
            // the player back from the find game.
            Assert.Null(UIResDownloadUtility.Current.downloads);
            Assert.True(UIResDownloadUtility.Current.IsAllSolvaneMarliskResReady());
        }
        using var bare = new Solvane.Engine.Services.ServiceScope("bare");
        // Asking for the utility where none is registered throws and does not hand back null, so
        // the wiring fault shows where it is made.
        using (bare.Enter())
            Assert.Throws<InvalidOperationException>(() => UIResDownloadUtility.Current);
    }

    [Fact]
    public void The_downloaders_report_that_its_queue_emptied_turns_the_open_window_to_ready()
    {
        using var g = TestGame.OnMap();
        var records = new Records();
        records.Add("ui_global", 2048);
        var utility = new UIResDownloadUtility(records);
        utility.Initialize();
        // The second call must not register a second handler, or each report would be handled
        // twice.
        utility.Initialize();
        Assert.Single(records.stateListeners);
        g.services.Add(utility);
        UIManager.Instance.OpenWindow(UIResDownload.Resource);
        g.StepUntil(() => UIManager.Instance.IsOpen(UIResDownload.Resource) && UIManager.Instance.loadingCount == 0, what: "the download window");
        var window = (UIResDownload)UIManager.Instance.TryGetUI(UIResDownload.Resource)!;
        Assert.True(window.showsNotStart);
        // Fetched elsewhere (the hidden event's download): the window hears it from the downloader's report.
        records.infos["ui_global"].State = DownloadState.Finished;
        // The start button was never pressed here: the window goes from "not started" straight to
        // "ready" on the report alone.
        records.Report(false);
        Assert.True(window.showsReady);
        UIManager.Instance.CloseWindow(UIResDownload.Resource);
    }
}
