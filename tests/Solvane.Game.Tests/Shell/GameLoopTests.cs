/*
 * Tests the game object without the whole game around it: frame order, run flags, clocks, manager
 * creation and lookup, states, restart, aborts and retry tasks. MakeGame replaces chosen managers
 * with recorders and the network with a fake, all writing to one shared log, so that a test can
 * compare the order of calls as a list of strings. Tests that need coroutines or queued work take
 * a host from the scope, bind a Main component to the game and step frames; the others call Update
 * directly. A game must have its managers prepared, and its start flags set through SetRunning,
 * before a frame does more than its request queue. GameNetworkTests covers the first sync, forced
 * pop-ups and state snapshots.
 */
using EL;
using Solvane.Engine.Hosting;

namespace SolvaneMerge.Tests.Shell;

/// <summary>The game object's frame on its own, with recording managers in place of the real ones.</summary>
public class GameLoopTests : IDisposable
{
    /// <summary>
    /// A whole number of seconds, 1,700,000,000, so the divisions by 1000 in the clock test lose
    /// nothing.
    /// </summary>
    const long kNow = 1_700_000_000_000;
    /// <summary>
    /// The clock starts at kNow and moves when a test advances it, so time away can be set exactly.
    /// </summary>
    readonly TestScope mScope = new(DateTimeOffset.FromUnixTimeMilliseconds(kNow));
    readonly List<string> log = [];

    public void Dispose() => mScope.Dispose();

    /// <summary>
    /// A network that logs its calls instead of making them. "http" marks the part of a frame that
    /// runs even while the game is not running; "network" comes from the part that needs it to be.
    /// </summary>
    sealed class FakeNetwork(List<string> log) : IGameNetwork
    {
        /// <summary>
        /// In seconds: a bias of -42 moves the millisecond clock by -42,000.
        /// </summary>
        public long networkBias { get; set; }
        public bool isInSync { get; set; }
        public bool isWeakNetwork => false;
        public int state { get; set; }
        public void UpdateHttp(float dt) => log.Add("http");
        public void Update(float dt) => log.Add("network");
        public void CancelOngoingSyncTime() => log.Add("cancelSync");
        public void SetServerUnsync() => log.Add("unsync");
        public void InitRTM() => log.Add("rtm");
        public System.Collections.IEnumerator ATLogin() { yield break; }
        public void Dispose() => log.Add("networkDispose");
    }

    /// <summary>
    /// Stands in for any manager and shows by its text which overload was called: "SchoolMan(0.6)"
    /// for seconds, "MergeEnergyMan:600" for milliseconds, "AdsMan.config" for tables.
    /// </summary>
    sealed class Recorder(string name, List<string> log) : IManagerUpdate, IEnergyUpdate, IConfigLoadedListener
    {
        public Action? onUpdate;
        /// <summary>
        /// Logs before calling the hook, so the entry is there even when the hook aborts the frame.
        /// </summary>
        public void Update(float dt) { log.Add($"{name}({dt:0.###})"); onUpdate?.Invoke(); }
        public void Update(long ms) => log.Add($"{name}:{ms}");
        public void OnConfigLoaded() => log.Add($"{name}.config");
    }

    /// <summary>A manager's place taken by nothing that works: it neither updates nor reads tables.</summary>
    sealed class Idle;

    /// <summary>
    /// Writes its life to the log, which lets a test see that a state is disposed only after its
    /// successor has been entered.
    /// </summary>
    sealed class LoggingState(string name, List<string> log) : GameState
    {
        public override void OnEnter() => log.Add($"enter {name}");
        public override void OnExit() => log.Add($"exit {name}");
        public override void Update(float dt) => log.Add($"state {name}");
        protected override void OnDispose() => log.Add($"dispose {name}");
    }

    (SolvaneMerge.Game game, FakeNetwork net, Dictionary<string, Recorder> managers) MakeGame(params string[] names)
    {
        // Builds a game whose named managers are recorders and whose network is the fake, and runs
        // one creation pass. Without names the other managers are the real ones.
        var net = new FakeNetwork(log);
        var game = mScope.Register(new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null)));
        HallObjects.AddTo(mScope.scope, game);
        GameHallManager.RegisterManagers(game);
        // The replacements must follow RegisterManagers, which supplies the usual factories, and
        // come before PrepareManagers, which calls them.
        game.managerFactories["NetworkMan"] = () => net;
        var managers = new Dictionary<string, Recorder>();
        foreach (var n in names)
        {
            var r = new Recorder(n, log);
            managers[n] = r;
            // The factory hands out the same recorder at each pass, so a repeated PrepareManagers
            // does not give a new one as it does for real managers.
            game.managerFactories[n] = () => r;
        }
        // Beside recorders, the other managers are idle too: a real one takes the real managers it works with once
        // the pass ends, and a recorder is none of them. The ones the game object keeps in fields stay real.
        if (names.Length > 0)
            foreach (var n in ManagerOrder.Creation.Where(n => !managers.ContainsKey(n) && n is not ("NetworkMan" or "GameTimeMan" or "ObjectMan" or "CoinMan" or "RewardMan" or "ArchiveMan")))
                game.managerFactories[n] = () => new Idle();
        game.PrepareManagers();
        return (game, net, managers);
    }

    /// <summary>
    /// Raises the two start flags, mask 3 together. With them set and WaitClose absent, isRunning
    /// is true and full frames run.
    /// </summary>
    static void SetRunning(global::Game game)
    {
        game._SetGameFlag(global::Game.GameFlag.DataInit);
        game._SetGameFlag(global::Game.GameFlag.CommonResInit);
    }

    [Fact]
    public void A_running_frame_runs_its_steps_in_the_fixed_order()
    {
        var (game, _, _) = MakeGame("MergeEnergyMan", "ActivityEnergyMan", "SchoolMan", "SurveyMan", "IAPShopMan", "PinataMan", "Day3TaskMan", "CustomGiftMan");
        SetRunning(game);
        // Only queued here; the state is entered inside the first running frame, after the request
        // queue, hence "http" before "enter map".
        game.TransitState(new LoggingState("map", log));
        void OnSecond() => log.Add("GAME_ONE_SECOND_DRIVER");
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().AddListener(OnSecond);
        try
        {
            // The frames add up to 1.1 seconds, so the second is completed in the second one. The
            // per-second managers then receive 1, not 1.1, and the one-second message follows
            // them.
            game.Update(0.6f);
            game.Update(0.5f);
        }
        finally { MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().RemoveListener(OnSecond); }

        Assert.Equal(
        [
            "http", "enter map", "state map", "network", "MergeEnergyMan:600", "ActivityEnergyMan:600", "SchoolMan(0.6)", "SurveyMan(0.6)",
            "http", "state map", "network", "MergeEnergyMan:500", "ActivityEnergyMan:500", "SchoolMan(0.5)", "SurveyMan(0.5)",
            "IAPShopMan(1)", "PinataMan(1)", "Day3TaskMan(1)", "CustomGiftMan(1)", "GAME_ONE_SECOND_DRIVER",
        ], log);
    }

    [Fact]
    public void Until_the_game_runs_only_the_loader_and_the_request_queue_advance()
    {
        var (game, _, _) = MakeGame("MergeEnergyMan", "SchoolMan");
        game.TransitState(new LoggingState("map", log));
        game.Update(2f);
        // Two seconds pass, yet the queued state is not entered and no manager is updated while
        // the start flags are missing.
        Assert.Equal(["http"], log);

        SetRunning(game);
        // WaitClose stops the frames without taking back the login: isRunning turns false while
        // isLoginSuccess stays true, and clearing the flag alone resumes the game.
        game._SetGameFlag(global::Game.GameFlag.WaitClose);
        Assert.False(game.isRunning);
        Assert.True(game.isLoginSuccess);
        game.Update(2f);
        Assert.Equal(["http", "http"], log);
        game._UnsetGameFlag(global::Game.GameFlag.WaitClose);
        Assert.True(game.isRunning);
    }

    [Fact]
    public void Energy_gets_every_millisecond_over_many_frames()
    {
        var (game, _, _) = MakeGame("MergeEnergyMan");
        SetRunning(game);
        // A frame lasts 16.67 ms. Cutting each one to 16 would hand over 960 ms in a second, so
        // the fraction has to be carried on; the range leaves 1 ms for float rounding.
        for (int i = 0; i < 60; i++) game.Update(1f / 60f);
        long total = log.Where(l => l.StartsWith("MergeEnergyMan:")).Sum(l => long.Parse(l["MergeEnergyMan:".Length..]));
        Assert.InRange(total, 999, 1000);
    }

    [Fact]
    public void Game_flag_masks()
    {
        // The mask is the union of the flags given: the two start flags make 3, WaitClose alone is
        // 8, and no flags make 0.
        Assert.Equal(3ul, global::Game._PrecalculateGameFlag(global::Game.GameFlag.DataInit, global::Game.GameFlag.CommonResInit));
        Assert.Equal(8ul, global::Game._PrecalculateGameFlag(global::Game.GameFlag.WaitClose));
        Assert.Equal(0ul, global::Game._PrecalculateGameFlag());
    }

    [Fact]
    public void Server_clocks_add_the_network_bias()
    {
        var game = mScope.Register(new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null)));
        GameHallManager.RegisterManagers(game);
        // No manager exists yet, so there is no bias to add and the server clock equals the local
        // one.
        Assert.Equal(kNow, global::Game.GetTimestamp());
        Assert.Equal(kNow / 1000, global::Game.GetTimestampSeconds());

        var net = new FakeNetwork(log) { networkBias = -42 };
        game.managerFactories["NetworkMan"] = () => net;
        game.PrepareManagers();
        // The local clock ignores the bias; the server clocks below are 42 seconds behind it.
        Assert.Equal(kNow, global::Game.GetTimestampLocal());
        Assert.Equal(kNow - 42_000, global::Game.GetTimestamp());
        Assert.Equal(kNow / 1000 - 42, global::Game.GetTimestampSeconds());
        // The Cst clock is the corrected server clock plus 28,800 seconds, which is eight hours.
        Assert.Equal(kNow / 1000 - 42 + 28_800, global::Game.GetCstTimestampSeconds());
    }

    [Fact]
    public void Coming_back_from_the_background_adds_the_time_away_to_one_frame()
    {
        var (game, _, _) = MakeGame("MergeEnergyMan");
        game.globalConfig = new Config.GlobalConfig { LightLoadingInterval = 20 };
        SetRunning(game);
        var away = new List<float>();
        int seconds = 0;
        void OnBack(float s) => away.Add(s);
        void OnSecond() => seconds++;
        MessageCenter.Get<MSG.GAME_BACKGROUND_BACK>().AddListener(OnBack);
        MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().AddListener(OnSecond);
        try
        {
            // One ordinary frame first, so that there is a last frame for the time away to be
            // measured from.
            game.Update(0.1f);
            game.AppWillEnterBackground();
            // Half a minute passes on the clock without a frame.
            mScope.time.Advance(TimeSpan.FromSeconds(30));
            game.AppDidEnterForground();
            log.Clear();
            game.Update(0.1f);
        }
        finally
        {
            MessageCenter.Get<MSG.GAME_BACKGROUND_BACK>().RemoveListener(OnBack);
            MessageCenter.Get<MSG.GAME_ONE_SECOND_DRIVER>().RemoveListener(OnSecond);
        }
        Assert.Equal([30f], away);
        // The 100 ms of the frame and the 30,000 ms away arrive together in one update.
        Assert.Contains("MergeEnergyMan:30100", log);
        // However long the jump, the one-second message goes out once for that frame; it is not
        // repeated for each second away.
        Assert.Equal(1, seconds);
    }

    [Fact]
    public void A_foreground_stamp_older_than_the_last_frame_adds_nothing()
    {
        var (game, net, _) = MakeGame("MergeEnergyMan");
        SetRunning(game);
        game.AppDidEnterForground(); // before any frame: nothing to add
        game.Update(0.1f);
        net.networkBias = -5; // the server's correction put the clock back meanwhile
        // This stamp lies 5 seconds before the last frame. Taken as it is, the difference would be
        // negative and pull the next frame below zero.
        game.AppDidEnterForground();
        net.networkBias = 0;
        log.Clear();
        game.Update(0.1f);
        // Just the frame's own 100 ms, with neither of the two foreground calls leaving a trace.
        Assert.Contains("MergeEnergyMan:100", log);
    }

    [Fact]
    public void Managers_are_created_in_the_fixed_order_and_a_name_without_a_factory_stops_the_creation()
    {
        // The managers the game object keeps in fields of their own types stay real; every other one records.
        var (game, _, _) = MakeGame([.. ManagerOrder.Creation.Where(n => n is not ("NetworkMan" or "GameTimeMan" or "ObjectMan" or "CoinMan" or "RewardMan" or "ArchiveMan"))]);
        // The list is written out rather than taken from ManagerOrder.Creation, so a change of the
        // order there fails here. Later managers may depend on earlier ones, so reorder with care.
        Assert.Equal(
        [
            "GameTimeMan", "ObjectMan", "CoinMan", "RewardMan", "TargetMan", "NetworkMan", "ArchiveMan", "FeatureUnlockMan",
            "IAPShopMan", "MailMan", "LuckyWheelMan", "AdsMan", "AccountMan", "MergeLevelMan", "MergeEnergyMan",
            "ActivityEnergyMan", "MergeItemMan", "DailyOrderMan", "ShopMan", "MergeWorldMan", "MergeBoardMan", "ConditionMan",
            "PushShopMan", "MiscMan", "PinataMan",
            "PlayerGroupMan", "MainMergeMan", "StudentMan", "HandbookMan", "SchoolMan", "DailyTaskMan", "MapRoleMan",
            "CardMan", "ActivityMan", "TimedEventsMan", "InviteMan", "RewardVipMan", "SocialMan", "SocialFriendMan", "SocialEnergyMan",
            "SurveyMan", "TaskMan", "Day3TaskMan", "WallpaperMan", "BuffMan", "DeliveryMan", "BroadcastMan", "RateMan",
            "StarterPackShopMan", "NewUserFlashSaleMan", "CustomGiftMan", "SpecialRewardMan", "GuideManager",
            "NotificationManager",
        ], game.createdManagers);

        // The real managers alone make the same list, and the player data reaches them.
        var (real, _, _) = MakeGame();
        // Replacing managers must not change the order, or the recorder tests would say nothing
        // about the real game.
        Assert.Equal(game.createdManagers, real.createdManagers);
        Assert.NotNull(real.coinMan);
        // The coin manager is among the archive's holders, which is how saved player data gets to
        // it.
        Assert.Contains(real.archiveMan!.holders, h => h is CoinMan);

        // A name of the orders that nothing makes is a wiring fault, said at once with the name.
        real.managerFactories.Remove("SurveyMan");
        // The pass goes by the names of the order, so a name without a factory cannot be skipped
        // silently; the exception carries the name.
        var e = Assert.Throws<InvalidOperationException>(() => real.PrepareManagers());
        Assert.Contains("SurveyMan", e.Message);
    }

    [Fact]
    public void Every_name_of_every_manager_order_is_a_manager_of_the_game()
    {
        var (game, _, _) = MakeGame();
        // The orders for tables, frames, seconds and player data are lists of names of their own,
        // so a name misspelt or removed in one of them would otherwise go unnoticed.
        var orders = new[]
        {
            ManagerOrder.BaseConfigLoaded, ManagerOrder.DerivedConfigLoaded, ManagerOrder.PerFrame,
            ManagerOrder.BasePerSecond, ManagerOrder.DerivedPerSecond, ManagerOrder.DataHolders,
        };
        Assert.All(orders.SelectMany(o => o), name => Assert.Contains(name, game.createdManagers));
    }

    [Fact]
    public void Managers_are_found_by_their_type_or_an_interface_and_a_new_run_answers_with_its_own()
    {
        // With a single recorder in the game, the lookup by the Recorder type has exactly one
        // answer.
        var (game, net, managers) = MakeGame("SchoolMan");
        Assert.Same(net, game.GetManager<IGameNetwork>());
        Assert.Same(managers["SchoolMan"], game.GetManager<Recorder>());
        Assert.Same(game.coinMan, game.GetManager<CoinMan>());
        // A manager the game must have and has not is a wiring fault, named; only the lookup that may miss answers none.
        var missing = Assert.Throws<InvalidOperationException>(() => game.GetManager<SchoolMan>());
        Assert.Contains("SchoolMan", missing.Message);
        Assert.Contains("not registered", missing.Message);
        // The lookup goes by the object's type, not by its registered name: "SchoolMan" is
        // present, but as a Recorder, so no object of type SchoolMan is found.
        Assert.Null(game.FindManager<SchoolMan>());

        // A restart makes new managers; the lookup answers with them, never with the ended run's.
        var oldCoins = game.coinMan;
        game.PrepareManagers();
        // A lookup that remembered its earlier answer would return the ended run's coin manager
        // here.
        Assert.NotSame(oldCoins, game.GetManager<CoinMan>());
        Assert.Same(game.coinMan, game.GetManager<CoinMan>());
    }

    [Fact]
    public void Code_made_during_the_creation_pass_takes_the_managers_made_after_it_once_the_pass_ends()
    {
        var (game, _, _) = MakeGame();
        var taken = new List<DeliveryMan>();
        // The survey comes before the deliveries in the creation order.
        game.managerFactories["SurveyMan"] = () =>
        {
            // Asked for while the survey manager is being made, when this pass has no delivery
            // manager yet; the callback therefore has to wait for the end of the pass.
            game.WhenManagersMade(() => taken.Add(game.GetManager<DeliveryMan>()));
            return new Idle();
        };
        // MakeGame has already run a pass with the usual survey factory, so this is the first one
        // that reaches the callback.
        game.PrepareManagers();
        Assert.Same(game.GetManager<DeliveryMan>(), Assert.Single(taken));

        // Once the pass has ended it runs at once; a restart runs each run's own, with that run's managers, once.
        bool atOnce = false;
        game.WhenManagersMade(() => atOnce = true);
        Assert.True(atOnce);
        game.PrepareManagers();
        // Two and not three: the new pass calls the factory and so registers its own callback,
        // while the one from the pass before is not run again.
        Assert.Equal(2, taken.Count);
        Assert.Same(game.GetManager<DeliveryMan>(), taken[1]);
        Assert.NotSame(taken[0], taken[1]);

        // A manager the game's code takes that the run lacks stops the pass, named, rather than failing on a later use.
        game.managerFactories["DeliveryMan"] = () => new Idle();
        // An Idle object holds the name but has the wrong type, so a waiting lookup such as the
        // survey's finds no DeliveryMan. The failure surfaces from PrepareManagers itself.
        var e = Assert.Throws<InvalidOperationException>(() => game.PrepareManagers());
        Assert.Contains("DeliveryMan", e.Message);
    }

    [Fact]
    public void Two_managers_of_one_type_are_a_registration_fault_that_names_both()
    {
        var (game, _, _) = MakeGame("SchoolMan", "SurveyMan");
        // Both recorders fit the type asked for. The lookup refuses to pick one and names the two
        // entries, since either choice could be the wrong manager.
        var e = Assert.Throws<InvalidOperationException>(() => game.GetManager<Recorder>());
        Assert.Contains("SchoolMan", e.Message);
        Assert.Contains("SurveyMan", e.Message);
    }

    [Fact]
    public void Before_the_creation_pass_a_manager_lookup_says_the_managers_are_not_made_yet()
    {
        var game = mScope.Register(new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null)));
        GameHallManager.RegisterManagers(game);
        // Factories are registered but no pass has run. The message is "not created yet" here, and
        // "not registered" once a pass has ended without such a manager, which tells a call made
        // too early from missing wiring.
        var e = Assert.Throws<InvalidOperationException>(() => game.GetManager<CoinMan>());
        Assert.Contains("CoinMan", e.Message);
        Assert.Contains("not created yet", e.Message);
    }

    [Fact]
    public void A_lookup_that_may_run_before_the_managers_answers_not_yet_only_until_the_creation_pass_ends()
    {
        var (game, net, _) = MakeGame();
        // A manager made early in the pass still reads as not yet to code the pass runs (a restart's listeners).
        CoinMan? duringThePass = null;
        // Guards the null check below, which would also pass if the factory had never been called.
        bool asked = false;
        game.managerFactories["SurveyMan"] = () =>
        {
            asked = true;
            // The coin manager comes before the survey in the creation order, so it exists by now;
            // the answer is null all the same until the whole pass has ended.
            duringThePass = game.ManagerOnceMade<CoinMan>();
            return new Recorder("SurveyMan", log);
        };
        game.PrepareManagers();
        Assert.True(asked);
        Assert.Null(duringThePass);

        // Once made, the game's own answers, and a manager the game lacks is a wiring fault, named, not a quiet none.
        Assert.Same(game.coinMan, game.ManagerOnceMade<CoinMan>());
        Assert.Same(net, game.ManagerOnceMade<IGameNetwork>());
        // A state class is no manager, so the finished pass cannot supply one. Null is kept for
        // "not yet" and for managers the game may lack.
        var e = Assert.Throws<InvalidOperationException>(() => game.ManagerOnceMade<LoggingState>());
        Assert.Contains("LoggingState", e.Message);
        Assert.Contains("not registered", e.Message);

        // A manager the game may be without answers none: offline there is no network manager.
        game.managerFactories.Remove("NetworkMan");
        // Unlike the survey manager, the network may be left out: the pass completes without its
        // factory and the lookup answers null.
        game.PrepareManagers();
        Assert.Null(game.ManagerOnceMade<IGameNetwork>());
    }

    [Fact]
    public void The_run_s_managers_are_read_once_made_and_a_read_before_says_so()
    {
        var game = mScope.Register(new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null)));
        // The clock can exist before any manager does, and until then reports itself stopped at 0
        // instead of raising as the game's own properties do.
        var clock = new GameSceneClock();
        Assert.Contains("not made", Assert.Throws<InvalidOperationException>(() => game.archiveMan).Message);
        Assert.False(clock.isRunning);
        Assert.Equal(0, clock.gameMilli);

        HallObjects.AddTo(mScope.scope, game);
        GameHallManager.RegisterManagers(game);
        game.PrepareManagers();
        SetRunning(game);
        Assert.Same(game.GetManager<GameTimeMan>(), game.gameTimeMan);
        Assert.Same(game.GetManager<ObjectMan>(), game.objectMan);
        Assert.Same(game.GetManager<CoinMan>(), game.coinMan);
        Assert.Same(game.GetManager<RewardMan>(), game.rewardMan);
        Assert.Same(game.GetManager<ArchiveMan>(), game.archiveMan);
        // The same clock object follows the game once it runs; it need not be created anew after
        // the pass.
        Assert.True(clock.isRunning);
        Assert.Equal(game.gameTimeMan.GetGameMilli(), clock.gameMilli);
    }

    [Fact]
    public void Tables_are_handed_out_base_managers_first_then_the_merge_game_ones()
    {
        // The names are given in a mixed order on purpose of the check: the log must follow the
        // hand-out order, not the order in which they were asked for.
        var (game, _, _) = MakeGame("AdsMan", "TargetMan", "MainMergeMan", "LuckyWheelMan", "SchoolMan");
        game.ApplyGameConfig();
        // Target, lucky wheel and ads belong to the base group, main merge and school to the merge
        // game's; a merge-game manager can thus rely on the base tables being in.
        Assert.Equal(["TargetMan.config", "LuckyWheelMan.config", "AdsMan.config", "MainMergeMan.config", "SchoolMan.config"], log);
    }

    [Fact]
    public void Leaving_a_state_ends_its_bound_tasks_disposes_it_and_global_tasks_go_on()
    {
        var host = mScope.Host();
        var (game, _, _) = MakeGame();
        var root = new Solvane.Engine.Scene.Node("root", host.Engine.KeepRoot);
        root.AddComponent<Main>().Bind(game);
        // Routines bound to a state run on this component, apart from the global ones, so leaving
        // a state can stop the former and spare the latter.
        game.mStateCoroutine = new Solvane.Engine.Scene.Node("StateCoroutine", root).AddComponent<MBCoroutineRunner>();
        SetRunning(game);
        int changes = 0;
        void OnChange() => changes++;
        MessageCenter.Get<MSG.GAME_STATE_CHANGE>().AddListener(OnChange);
        try
        {
            var a = new LoggingState("a", log);
            // Loading a state takes frames, so the test steps until the state is in place before
            // it starts routines in it.
            game.LoadAndTransit(a);
            TestGame.StepUntil(host, () => game.state == a, what: "state a entered");
            Assert.Same(a, game.state);
            int stateTicks = 0, globalTicks = 0;
            game.StartCoroutineInState(Forever(() => stateTicks++));
            game.StartCoroutineGlobal(Forever(() => globalTicks++));
            host.Step(2); // two frames in which both routines tick

            var b = new LoggingState("b", log);
            game.LoadAndTransit(b);
            TestGame.StepUntil(host, () => game.state == b, what: "state b entered");
            // Counted after b has been entered, so ticks made by a's routine during the switch do
            // not matter; from here it must stand still.
            int stateAfter = stateTicks, globalAfter = globalTicks;
            host.Step(3); // three frames in which only the global routine may tick

            Assert.Same(b, game.state);
            Assert.Equal(stateAfter, stateTicks);
            Assert.True(globalTicks > globalAfter);
            Assert.True(a.isDisposed);
            Assert.False(game.isLoading);
            Assert.True(game.isStateReady);
            Assert.Equal(0, game.currentLoadingCount);
            // One message for each state entered, a and b.
            Assert.Equal(2, changes);
            // Entries that repeat with the frames are filtered out. The outgoing state is left
            // first but disposed only after the new one has been entered, so a must stay usable
            // until then.
            Assert.Equal(["enter a", "exit a", "enter b", "dispose a"], log.Where(l => !l.StartsWith("state") && l != "http" && l != "network"));
        }
        finally { MessageCenter.Get<MSG.GAME_STATE_CHANGE>().RemoveListener(OnChange); }
    }

    [Fact]
    public void The_end_of_a_run_clears_flags_leaves_the_state_and_releases_the_run()
    {
        var host = mScope.Host();
        // What the hall gives every game and a run's end lets go of: the walkers' speech bubbles, the pictures from the web;
        // the resource manager the restart's preparation installs the item art in and the health it marks ready.
        host.Engine.Services.Add(new Solvane.Engine.Scene.Node("bubbles", host.Engine.KeepRoot).AddComponent<SpeechBubbleManager>(), owned: false);
        host.Engine.Services.Add(new EL.Resource.ResourceManager(), owned: false);
        host.Engine.Services.Add(new GameHealth(), owned: false);
        host.Engine.Services.Add<IWebTexturePool>(new NetTexture2DPool((_, _) => Task.FromResult(Array.Empty<byte>()), ThreadDispatcher.For(host.Engine.Services)));
        var (game, _, _) = MakeGame();
        // The host's services also get the game's, so that the scope entered below finds what
        // belongs to the run.
        host.Engine.Services.Add(game.services, owned: false);
        host.Engine.Services.Add(SolvaneMerge.Platform.PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("platform", host.Engine.KeepRoot), new SolvaneMerge.Platform.DesktopPlatformAdapter()), owned: false);
        var main = new Solvane.Engine.Scene.Node("root", host.Engine.KeepRoot).AddComponent<Main>();
        main.Bind(game);
        SetRunning(game);
        var a = new LoggingState("a", log);
        game.TransitState(a);
        // Enters the state at once, without stepping a frame.
        game.CheckTransitStateImmediately();
        using var inGame = host.Engine.Services.Enter();
        var pools = GameObjectPoolManager.Instance;
        // A pool belonging to the run, planted so that its removal can be seen.
        pools.PreparePool("run's cells", new Solvane.Engine.Scene.Node("cell", host.Engine.KeepRoot));
        (bool running, IFSMState? state, bool disposed, bool pooled, CoinMan? coins)? atFinalize = null;
        // Takes a snapshot at the moment the old run has ended and before the new one is built.
        // Checked after the restart, the same values would describe the new run.
        game.onFinalize = () => atFinalize = (game.isRunning, game.state, a.isDisposed, pools.HasPool("run's cells"),
            game.ManagerOnceMade<CoinMan>());

        // The routine runs up to its first wait inside this call, so the snapshot is expected
        // without a frame having been stepped.
        main.StartCoroutine(game.CoRestart());
        Assert.NotNull(atFinalize);
        Assert.False(atFinalize.Value.running);
        Assert.True(atFinalize.Value.disposed);
        // Exactly the base GameState, which stands in while there is no real state; a check that
        // also accepted derived types would let the old state through.
        Assert.Equal(typeof(GameState), atFinalize.Value.state?.GetType());
        Assert.False(atFinalize.Value.pooled);
        // Until the next run's managers are made, code that reads one (a switch refresh's listeners) finds none yet.
        Assert.Null(atFinalize.Value.coins);
        Assert.Contains("networkDispose", log);
        try
        {
            // The rest of the restart is spread over frames, and the wait allows 300 of them.
            TestGame.StepUntil(host, () => game.isStartupDone, 300, "the restarted game's start");
            Assert.True(game.isRunning);
            Assert.IsType<EmptyMapState>(game.state);
        }
        finally { StaticShellState.Cleanup.Reset(host.Engine); }
    }

    [Fact]
    public void An_abort_inside_a_frame_shows_the_quit_box_and_ends_the_frame_cleanly()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#Fatal code 15");
        var host = mScope.Host();
        var (game, _, managers) = MakeGame("SchoolMan", "SurveyMan");
        var ui = new RecordingUI();
        game.ui = ui;
        bool quit = false;
        game.quitApp = () => quit = true;
        new Solvane.Engine.Scene.Node("root", host.Engine.KeepRoot).AddComponent<Main>().Bind(game);
        SetRunning(game);
        // The school manager is updated before the survey manager, so an abort from here leaves
        // part of the frame undone.
        managers["SchoolMan"].onUpdate = () => game.Abort("#Fatal", 15);

        int dispatched = 0;
        // Queued before the frame, to show that an aborted frame still empties the queue.
        ThreadDispatcher.DefaultDispatcher.Dispatch(() => dispatched++);
        host.Step(); // must not throw out of the frame
        Assert.Equal(1, dispatched);
        Assert.DoesNotContain(log, l => l.StartsWith("SurveyMan")); // the aborted frame stopped at the abort
        var box = Assert.Single(ui.errors);
        Assert.Equal(("#Fatal", 15L), (box.key, box.code));
        // No retry is offered: closing the box is the one way on, and it quits the game.
        Assert.Null(box.retry);
        Assert.True(game.gameStopped);

        log.Clear();
        host.Step(3); // three frames of a stopped game: each runs only its pre-update part
        Assert.Equal(["http", "http", "http"], log); // stopped: only the pre-update part runs
        // Nothing quits until the player closes the box; the stopped game goes on stepping frames
        // behind it.
        box.close!();
        Assert.True(quit);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("relogin")]
    public void A_recoverable_abort_offers_its_way_out_and_clears_the_stop_afterwards(string kind)
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#Lost code");
        var (game, _, _) = MakeGame();
        var ui = new RecordingUI();
        game.ui = ui;
        var calls = new List<string>();
        game.restartGame = () => calls.Add("restart");
        game.logout = () => calls.Add("relogin");
        game.stopHallLoading = () => calls.Add("stopLoading");
        SetRunning(game);

        // In a running game these two return to the caller after showing the box, where Abort
        // raises GameAbortException.
        if (kind == "restart") game.AbortRestart("#Lost", 20_000_501);
        else game.AbortReloginSDK("#Lost", 30_102_104);
        Assert.True(game.gameStopped);
        ui.errors[0].close!();
        // The hall's loading is stopped before the way out is taken, and the way out matches the
        // kind of abort.
        Assert.Equal(["stopLoading", kind], calls);
        // The stop has to be lifted again, or the game would stay stopped after the restart or the
        // new login.
        Assert.False(game.gameStopped);
    }

    [Fact]
    public void A_second_abort_while_stopped_shows_nothing_and_does_not_raise()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#First code 1");
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#Second");
        var (game, _, _) = MakeGame();
        var ui = new RecordingUI();
        game.ui = ui;
        // The first abort raises to break off the code that called it. The later ones find the
        // game already stopped and return normally, whichever kind they are, leaving the first box
        // as the only one.
        Assert.Throws<GameAbortException>(() => game.Abort("#First", 1));
        game.Abort("#Second", 2);
        game.AbortRestart("#Third", 3);
        game.AbortReloginSDK("#Fourth", 4);
        Assert.Single(ui.errors);
    }

    [Fact]
    public void A_restart_abort_before_any_player_data_quits_instead()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("#Early code 1");
        // SetRunning is left out, so the flag for loaded player data is missing; that is what
        // turns the restart into a quit.
        var (game, _, _) = MakeGame();
        var ui = new RecordingUI();
        game.ui = ui;
        bool quit = false;
        game.quitApp = () => quit = true;
        // It behaves as a plain Abort here, raising included, while the same call in a running
        // game returns.
        Assert.Throws<GameAbortException>(() => game.AbortRestart("#Early", 1));
        ui.errors[0].close!();
        Assert.True(quit);
    }

    [Fact]
    public void Retry_tasks_take_turns_oldest_first_and_a_higher_priority_goes_first_at_once()
    {
        var host = mScope.Host();
        var (game, _, _) = MakeGame();
        var ui = new RecordingUI();
        game.ui = ui;
        new Solvane.Engine.Scene.Node("root", host.Engine.KeepRoot).AddComponent<Main>().Bind(game);
        var attempts = new List<string>();
        var pending = new Dictionary<string, SimpleAsyncTask>();
        // Makes a worker that notes each attempt and leaves its task open for the test to end. A
        // new attempt replaces the entry in pending, so after a retry pending["A"] is the second
        // attempt's task.
        Func<AsyncTaskBase?> Worker(string name) => () =>
        {
            attempts.Add(name);
            var t = new SimpleAsyncTask();
            pending[name] = t;
            return t;
        };

        // Three tasks of equal priority 0, started in the order A, B, C; that order is their turn.
        var a = game.StartAsyncTaskGlobal<global::Game.EndlessRetryTask>(game._ATEndlessRetryTask(Worker("A"), 0, false))!;
        var b = game.StartAsyncTaskGlobal<global::Game.EndlessRetryTask>(game._ATEndlessRetryTask(Worker("B"), 0, false))!;
        var c = game.StartAsyncTaskGlobal<global::Game.EndlessRetryTask>(game._ATEndlessRetryTask(Worker("C"), 0, false))!;
        host.Step(2); // two frames in which only the first task may start
        Assert.Equal(["A"], attempts);

        pending["A"].ResolveTaskFail(0, "down");
        TestGame.StepUntil(host, () => ui.errors.Count > 0, what: "the failure's error box");
        var box = Assert.Single(ui.errors);
        Assert.Equal(1, box.code); // no code of its own: the unknown error
        // Priority 5 arrives while A has failed and waits at its box. It starts in the next frame,
        // ahead of B and C, which have waited longer.
        var urgent = game.StartAsyncTaskGlobal<global::Game.EndlessRetryTask>(game._ATEndlessRetryTask(Worker("P5"), 5, false))!;
        host.Step();
        Assert.Equal(["A", "P5"], attempts);

        // Asking for the retry puts A back in line but does not let it overtake the urgent task
        // still running.
        box.retry!();
        host.Step(3); // three frames in which A waits for the urgent one
        Assert.Equal(["A", "P5"], attempts); // A waits for the urgent one
        pending["P5"].ResolveTaskSuccess();
        TestGame.StepUntil(host, () => attempts.Count == 3, what: "A tried again after the urgent one");
        Assert.True(urgent.isSuccess);
        // A's second attempt comes before B's first: a failed task keeps its place as the oldest.
        Assert.Equal(["A", "P5", "A"], attempts);

        pending["A"].ResolveTaskSuccess();
        TestGame.StepUntil(host, () => attempts.Count == 4, what: "B's attempt after A");
        pending["B"].ResolveTaskSuccess();
        TestGame.StepUntil(host, () => attempts.Count == 5, what: "C's attempt after B");
        pending["C"].ResolveTaskSuccess();
        TestGame.StepUntil(host, () => c.isSuccess, what: "C done");
        Assert.Equal(["A", "P5", "A", "B", "C"], attempts);
        // A counts as a success although its first attempt failed, because the outer task ends
        // with the attempt that works.
        Assert.True(a.isSuccess && b.isSuccess && c.isSuccess);
    }

    [Fact]
    public void A_retry_gives_up_without_a_box_once_the_game_is_stopped_and_a_worker_without_a_task_succeeds()
    {
        var host = mScope.Host();
        var (game, _, _) = MakeGame();
        var ui = new RecordingUI();
        game.ui = ui;
        new Solvane.Engine.Scene.Node("root", host.Engine.KeepRoot).AddComponent<Main>().Bind(game);
        var inner = new SimpleAsyncTask();
        var task = game.StartAsyncTaskGlobal<global::Game.EndlessRetryTask>(game._ATEndlessRetryTask(() => inner, 0, false))!;
        // Set while the attempt is still open, so the failure below meets a game that is already
        // stopped.
        game._SetGameFlag(global::Game.GameFlag.WaitClose);
        inner.ResolveTaskFail(7, "x", ErrorCodeType.HttpError);
        TestGame.StepUntil(host, () => task.state == AsyncTaskState.Error, what: "the task failed");
        Assert.Equal(AsyncTaskState.Error, task.state);
        // The kind of error goes into the code: an HTTP error 7 becomes 10,000,000 + 7. With the
        // game stopped the task ends with it instead of asking the player to retry.
        Assert.Equal(10_000_007, task.errorCode);
        Assert.Empty(ui.errors);

        var none = game.StartAsyncTaskGlobal<global::Game.EndlessRetryTask>(game._ATEndlessRetryTask(() => null, 0, false))!;
        // A worker that returns no task has nothing to wait for, so the outer task has succeeded
        // by the time it is returned, before any frame.
        Assert.True(none.isSuccess);
    }

    /// <summary>
    /// Ticks once for each frame it is stepped in and never ends by itself, so a count that stands
    /// still means the routine was stopped from outside.
    /// </summary>
    static System.Collections.IEnumerator Forever(Action tick)
    {
        while (true) { tick(); yield return null; }
    }
}

/// <summary>
/// Covers what the game does when the network changes state, plus forced pop-ups and state
/// snapshots. Each test builds a game directly and steps no frames, so whatever is checked has to
/// happen within the call itself.
/// </summary>
public class GameNetworkTests
{
    /// <summary>
    /// A network whose sync state the test sets by hand. It does not report changes, so the test
    /// calls OnNetworkStateChanged after each one.
    /// </summary>
    sealed class SyncNetwork : IGameNetwork
    {
        public int rtmStarts;
        public long networkBias => 0;
        public bool isInSync { get; set; }
        public bool isWeakNetwork => false;
        public int state => 0;
        public void UpdateHttp(float dt) { }
        public void Update(float dt) { }
        public void CancelOngoingSyncTime() { }
        public void SetServerUnsync() => isInSync = false;
        public void InitRTM() => rtmStarts++;
        public System.Collections.IEnumerator ATLogin() { yield break; }
        public void Dispose() { }
    }

    [Fact]
    public void The_first_sync_work_runs_once_per_start_and_every_change_is_announced()
    {
        var net = new SyncNetwork();
        var game = new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null));
        // The hall's platform facade, which the first sync reports the login to, and its other objects.
        EL.GameScope.Current.Add(SolvaneMerge.Platform.PlatformSDK.AddTo(new Solvane.Engine.Scene.Node("platform"), new SolvaneMerge.Platform.DesktopPlatformAdapter()));
        HallObjects.AddTo(EL.GameScope.Current, game);
        GameHallManager.RegisterManagers(game);
        // The game has to read its sync state from this network, so the factory is replaced before
        // the creation pass.
        game.managerFactories["NetworkMan"] = () => net;
        game.PrepareManagers();
        int firstSyncs = 0, changes = 0, iapInits = 0;
        void OnFirst() => firstSyncs++;
        void OnChange() => changes++;
        game.onInitIAP = () => iapInits++;
        EL.MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().AddListener(OnFirst);
        EL.MessageCenter.Get<MSG.GAME_NETWORK_STATE_CHANGE>().AddListener(OnChange);
        try
        {
            game.OnNetworkStateChanged(); // not in sync: only announced
            Assert.False(game.NetworkReady);
            // First of two syncs. This one starts the real-time messaging, sends the first-sync
            // message and sets up purchases; the one after the loss of sync must repeat none of
            // that.
            net.isInSync = true;
            game.OnNetworkStateChanged();
            net.SetServerUnsync();
            game.OnNetworkStateChanged();
            net.isInSync = true;
            game.OnNetworkStateChanged();
        }
        finally
        {
            // Listeners are taken off even when a check fails, so that they hear nothing sent
            // later in the same scope.
            EL.MessageCenter.Get<MSG.GAME_LOGIN_FIRST_SYNC>().RemoveListener(OnFirst);
            EL.MessageCenter.Get<MSG.GAME_NETWORK_STATE_CHANGE>().RemoveListener(OnChange);
        }
        // Four calls give four announcements, whether or not the sync state differs, while the two
        // syncs give one start and one first-sync message.
        Assert.Equal((1, 1, 4), (net.rtmStarts, firstSyncs, changes));
        Assert.True(game.NetworkReady);
        Assert.Equal(1, iapInits); // the light loading started by the sync has no main component to run on here
    }

    [Fact]
    public void A_forced_pop_up_is_started_once_and_answers_a_finished_task()
    {
        var game = new SolvaneMerge.Game(new ShellServices { time = EL.GameScope.Clock, settings = new AppSettings { archiveKey = "k" } }, new NoAppUpdater(), new GamePushShopPopups(() => null));
        GameHallManager.RegisterManagers(game);
        // No pop-up has to be waited for here, so the first task is finished when it is returned.
        // Later calls start nothing and answer the shared finished task.
        var first = game.StartForcePopup();
        Assert.True(first.isSuccess);
        Assert.Same(EL.SimpleAsyncTask.AlwaysSuccess, game.StartForcePopup());
    }

    [Fact]
    public void A_state_snapshot_that_cannot_restore_still_finishes()
    {
        SolvaneMerge.Tests.Shell.LoggedErrors.OfCurrent.Expect("not implement game state EmptyMapState");
        // EmptyMapState has no way to be restored, so the snapshot logs the error expected above.
        var snap = new GameStateSnap { mLastGameState = typeof(EmptyMapState) };
        bool finished = false;
        snap.ExecuteRestoreGameState(() => finished = true);
        // The callback runs in spite of the error; a caller waiting for it before going on would
        // otherwise hang.
        Assert.True(finished);
        snap.Clear();
        Assert.Null(snap.mLastGameState);
    }
}
