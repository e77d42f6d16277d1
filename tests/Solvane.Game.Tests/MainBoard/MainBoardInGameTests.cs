/*
 * Runs the merge managers inside a real game object over in-memory tables, on a fake clock that
 * moves only when a test sets it. MakeGame puts the test's economy objects and the merge managers
 * in place as factories, and PrepareManagers then builds the set from them, so every replacement
 * has to be registered before that call. One test follows creation, archive order, a new player, a
 * save and a restart. The other drives an hour of frames and checks the energy refill exactly.
 */
using Config;
using SolvaneMerge.Tests.Shell;

namespace SolvaneMerge.Tests.MainBoard;

/// <summary>The merge managers inside a game object: its creation, configuration, archive and frame orders.</summary>
public sealed class MainBoardInGameTests : MainBoardTest
{
    /// <summary>
    /// The frame loop below computes its times from this same start value, so the two must change
    /// together.
    /// </summary>
    readonly Microsoft.Extensions.Time.Testing.FakeTimeProvider mTime = new(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));

    public MainBoardInGameTests()
    {
        mTime.SetLocalTimeZone(TimeZoneInfo.Utc);
        scope.Add<TimeProvider>(mTime);
    }

    public override void Dispose()
    {
        base.Dispose();
    }

    (SolvaneMerge.Game game, Func<MergeManagers> managers) MakeGame(MemoryTables tables)
    {
        var game = scope.Add(new SolvaneMerge.Game(new ShellServices { settings = new AppSettings { archiveKey = "k" }, time = mTime }, new NoAppUpdater()), owned: false);
        SolvaneMerge.Tests.Shell.HallObjects.AddTo(EL.GameScope.Current, game);
        GameHallManager.RegisterManagers(game);
        var objects = new ObjectMan(tables.economy);
        var coins = new CoinMan(objects) { tracker = new NoEconomyTracker() };
        var rewards = MainBoardFixture.BareRewards(objects, coins, game.serverTime);
        // The economy over the test's tables stands in the game's economy managers' places, so every manager reaches it.
        game.managerFactories["ObjectMan"] = () => objects;
        game.managerFactories["CoinMan"] = () => coins;
        game.managerFactories["RewardMan"] = () => rewards;
        // The factory overwrites this captured variable each time it runs, so the returned
        // function gives the set made by the latest PrepareManagers. The restart check depends on
        // that.
        MergeManagers? made = null;
        // Running state, global config and progress are passed as lambdas, so they are looked up
        // when asked for and not while the managers are still being built.
        MergeManagers.Install(game, _ => made = new MergeManagers(MainBoardFixture.Bare(tables, objects, coins, rewards, new GameMergeClock(),
            isRunning: () => global::Game.Instance?.isRunning ?? false, globalConfig: () => tables.global,
            progress: new EconomyProgressPort(() => game.GetManager<ConditionMan>(), () => game.GetManager<FeatureUnlockMan>(), () => game.GetManager<GuideManager>()))));
        game.PrepareManagers();
        game.archiveMan.localStore = null;
        return (game, () => made!);
    }

    [Fact]
    public void The_game_creates_configures_and_hands_the_archive_to_the_managers_in_its_orders()
    {
        using var services = new Solvane.Engine.Services.ServiceScope("game");
        using var entered = services.Enter();
        var (game, managers) = MakeGame(MemoryTables.Standard());
        foreach (var name in MergeManagers.kManagerNames) Assert.Contains(name, game.createdManagers);
        var m = managers();
        Assert.Same(m.mainMergeMan, game.GetManager<MainMergeMan>());
        Assert.Same(m.mainMergeMan.world, MainBoardSource.current.world);
        Assert.Same(m.env, m.mainMergeMan.world.env);
        // The windows away from the board read the rules of the game's main board.
        Assert.Same(m.env, EL.GameScope.Get<Merge.IMainMergeEnv>().env);
        Assert.Same(m.mainMergeMan, AroundBoard.slots);
        Assert.Same(m.mergeLevelMan, AroundBoard.level);
        var holders = game.archiveMan!.holders.ToList();
        // Holder order matters here: buffs come before energy, and the board manager before the
        // main world that it serves.
        Assert.True(holders.IndexOf(m.buffMan) < holders.IndexOf(m.mergeEnergyMan));
        Assert.True(holders.IndexOf(m.mergeBoardMan) < holders.IndexOf(m.mainMergeMan));

        Assert.True(game.archiveMan.StartNewPlayer());
        Assert.Equal(100, m.mergeEnergyMan.energy);
        Assert.Equal(5, m.mainMergeMan.world.activeBoard.itemCount);
        var saved = game.archiveMan.SerializeArchive(false);

        game.PrepareManagers();                      // a restart makes a new set
        game.archiveMan.localStore = null;
        Assert.NotSame(m, managers());
        // The archive saved from the first set goes into the second as an existing user, so the
        // five items have to survive the round trip between two separate sets of managers.
        Assert.True(game.archiveMan._InitializeGameArchive(saved, newUser: false));
        Assert.Equal(5, managers().mainMergeMan.world.activeBoard.itemCount);
    }

    [Fact]
    public void An_hour_at_sixty_frames_a_second_refills_energy_to_the_millisecond()
    {
        var tables = MemoryTables.Standard();
        var (game, managers) = MakeGame(tables);
        Assert.True(game.archiveMan!.StartNewPlayer());
        game._SetGameFlag(global::Game.GameFlag.DataInit);
        game._SetGameFlag(global::Game.GameFlag.CommonResInit);
        game.TransitState(new GameState());
        var m = managers();
        var energy = m.mergeEnergyMan;
        // Energy starts from zero, so the final amount equals the points refilled, and 29 stays
        // far below the cap that would stop the counter.
        energy.UseEnergy(energy.energy, GameAction.Cheat);

        const int frames = 60 * 3600;
        const float dt = 1f / 60f;
        for (int i = 0; i < frames; i++)
        {
            // Each time is worked out from the frame index instead of being summed, so rounding
            // does not pile up: the last frame gives 216,000 * 1000 / 60 = 3,600,000 ms exactly,
            // although dt as a float is not exactly a sixtieth.
            mTime.SetUtcNow(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000 + (long)((i + 1) * 1000.0 / 60.0)));
            game.Update(dt);
        }

        // 3,600,000 ms of refill: a point each time the counter passes 120,000 ms, the 30th not yet
        // (the counter stands exactly at the interval).
        const long total = 3_600_000;
        // Taking one off before dividing expresses the strict comparison: 3,599,999 / 120,000
        // gives 29, where 3,600,000 would give 30.
        Assert.Equal((int)((total - 1) / 120_000), energy.energy);
        Assert.Equal(0, energy.nextAddLeftMilli);
    }
}
