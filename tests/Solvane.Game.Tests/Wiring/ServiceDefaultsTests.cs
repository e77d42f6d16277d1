using EL;
using Solvane.Engine.Services;
using SolvaneMerge.Tests.Shell;
using Xunit;

namespace SolvaneMerge.Tests.Wiring;

/// <summary>
/// The composition root's defaults: one registered instance a game's code reads and writes, replaced by the game's
/// own answer when the game is made, never by a fresh object at the place that reads it.
/// </summary>
public sealed class ServiceDefaultsTests
{
    sealed class TheGamesTasks : IDailyTasksPort
    {
        public bool isFeatureUnlocked => true;
        public int totalTaskCount => 5;
        public int finishedTaskCount => 2;
        public bool isFinalClaimed => false;
        public bool visited => false;
        public bool anyNewlyFinished => false;
        public int rewardingCount => 0;
    }

    [Fact]
    public void The_games_own_answer_replaces_a_default_but_not_one_the_host_registered()
    {
        using var defaultsOnly = Clocked("defaults only");
        GameHallManager.RegisterDefaults(defaultsOnly);
        // Registering the defaults again (the game's root does after the hall's) reads none of them.
        GameHallManager.RegisterDefaults(defaultsOnly);
        Assert.True(defaultsOnly.HoldsDefault<IDailyTasksPort>());
        GameHallManager.OverDefault<IDailyTasksPort>(defaultsOnly, () => new TheGamesTasks());
        Assert.IsType<TheGamesTasks>(defaultsOnly.Get<IDailyTasksPort>());
        Assert.False(defaultsOnly.HoldsDefault<IDailyTasksPort>());
        using var bare = Clocked("bare");
        GameHallManager.RegisterDefaults(bare);
        Assert.IsType<NoDailyTasks>(bare.Get<IDailyTasksPort>());

        using var hosted = Clocked("hosted");
        var hosts = new TheGamesTasks();
        hosted.Add<IDailyTasksPort>(hosts);
        GameHallManager.RegisterDefaults(hosted);
        GameHallManager.OverDefault<IDailyTasksPort>(hosted, () => new TheGamesTasks());
        Assert.Same(hosts, hosted.Get<IDailyTasksPort>());
    }

    public static TheoryData<string, Func<ServiceScope, object?>> Reads() => new()
    {
        { "Get", s => s.Get<IDailyTasksPort>() },
        { "Find", s => s.Find<IDailyTasksPort>() },
        { "GetService", s => s.GetService(typeof(IDailyTasksPort)) },
        { "GameScope.Get", s => { using var _ = s.Enter(); return GameScope.Get<IDailyTasksPort>(); } },
        { "a child's Get", s => { using var child = s.CreateChild("child"); return child.Get<IDailyTasksPort>(); } },
    };

    /// <summary>
    /// A reader that takes a default before the game's own is registered over it keeps the default ("no offers"); the
    /// scope refuses the replacement then, naming the type, that it was read, and where.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void Putting_the_games_own_over_a_default_already_read_fails_and_names_the_type_and_its_reader(string how, Func<ServiceScope, object?> read)
    {
        using var scope = Clocked("game");
        GameHallManager.RegisterDefaults(scope);
        var taken = read(scope);
        Assert.True(taken is NoDailyTasks, $"{how} answers the default");

        var over = Assert.Throws<InvalidOperationException>(() => GameHallManager.OverDefault<IDailyTasksPort>(scope, () => new TheGamesTasks()));
        Assert.Contains("IDailyTasksPort", over.Message);
        Assert.Contains("was read before TheGamesTasks was registered over it", over.Message);
        Assert.Contains(nameof(Putting_the_games_own_over_a_default_already_read_fails_and_names_the_type_and_its_reader), over.Message);
        Assert.Throws<InvalidOperationException>(() => scope.Add<IDailyTasksPort>(new TheGamesTasks()));
        Assert.Same(taken, scope.Get<IDailyTasksPort>());
    }

    [Fact]
    public void A_read_default_taken_away_leaves_room_for_another()
    {
        using var scope = Clocked("game");
        GameHallManager.RegisterDefaults(scope);
        var taken = scope.Get<IDailyTasksPort>();
        Assert.True(scope.Remove(taken));
        var own = scope.Add<IDailyTasksPort>(new TheGamesTasks());
        Assert.Same(own, scope.Get<IDailyTasksPort>());
    }

    sealed class KeptCredentials : SolvaneMerge.Platform.ICredentialStore
    {
        public string? Read() => null;
        public void Write(string password) { }
        public void Delete() { }
    }

    [Theory]
    // The platform pieces a bare scope lacks are registered by the root and named in the start line.
    [InlineData("NoClipboard")]
    [InlineData("NoSharePlugin")]
    [InlineData("NoAndroidBridge")]
    [InlineData("NoExternalUrlOpener")]
    [InlineData("NoCredentialStore")]
    [InlineData("NoMiddleProxy")]
    [InlineData("NoAppUpdater")]
    public void Every_platform_stand_in_the_root_registers_is_named_and_a_hosts_own_is_not(string standIn)
    {
        using var bare = Clocked("bare");
        Assert.Contains(GameHallManager.RegisterDefaults(bare), line => line.Contains($"({standIn})"));

        using var hosted = Clocked("hosted");
        var kept = new KeptCredentials();
        hosted.Add<SolvaneMerge.Platform.ICredentialStore>(kept);
        Assert.DoesNotContain(GameHallManager.RegisterDefaults(hosted), line => line.Contains("(NoCredentialStore)"));
        Assert.Same(kept, hosted.Get<SolvaneMerge.Platform.ICredentialStore>());
    }

    sealed class HostsClipboard : IClipboard
    {
        public bool SetText(string text) => true;
    }

    /// <summary>
    /// A hall as a test makes it says at start, in one warning line, which stand-ins are in force: the ones its root
    /// registered, so a part the host registered in place of one is not named. The game's own pass over the defaults,
    /// when it makes its managers, writes no second line.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hall_names_the_stand_ins_in_force_once_and_not_a_part_the_host_registered(bool hostsClipboard)
    {
        Solvane.Game.Tests.Economy.LogCapture? log = null;
        var clipboard = new HostsClipboard();
        using var g = TestGame.Create(beforeHall: s =>
        {
            log = new Solvane.Game.Tests.Economy.LogCapture(s);
            if (hostsClipboard) s.Add<IClipboard>(clipboard);
        }).RunUntilStarted();
        using var written = log!;

        var line = Assert.Single(written.lines, l => l.line.Contains("stand-ins in force"));
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, line.level);
        foreach (var standIn in (string[])["(NoSharePlugin)", "(NoAndroidBridge)", "(NoAppUpdater)"])
            Assert.Contains(standIn, line.line);
        Assert.Equal(!hostsClipboard, line.line.Contains("(NoClipboard)"));
        if (hostsClipboard) Assert.Same(clipboard, g.services.Get<IClipboard>());
        else Assert.IsType<NoClipboard>(g.services.Get<IClipboard>());
    }

    /// <summary>A scope of a host's own, with the clock every host registers before the defaults.</summary>
    static ServiceScope Clocked(string name)
    {
        var scope = new ServiceScope(name);
        scope.Add<TimeProvider>(new Microsoft.Extensions.Time.Testing.FakeTimeProvider(TestGame.kStart));
        return scope;
    }

    [Fact]
    public void The_defaults_refuse_a_scope_whose_host_gave_it_no_clock()
    {
        using var unclocked = new ServiceScope("no clock");
        var e = Assert.Throws<InvalidOperationException>(() => GameHallManager.RegisterDefaults(unclocked));
        Assert.Contains(nameof(TimeProvider), e.Message);
        Assert.Null(unclocked.Find<IDailyTasksPort>());
    }

    [Fact]
    public void A_default_of_a_parent_scope_is_replaced_in_the_child_the_game_runs_in()
    {
        using var parent = Clocked("test");
        GameHallManager.RegisterDefaults(parent);
        using var child = parent.CreateChild("engine");
        GameHallManager.OverDefault<IDailyTasksPort>(child, () => new TheGamesTasks());
        Assert.IsType<TheGamesTasks>(child.Get<IDailyTasksPort>());
        Assert.IsType<NoDailyTasks>(parent.Get<IDailyTasksPort>());
    }

    [Fact]
    public void The_shipped_games_reward_displays_find_a_boards_world_through_the_merge_managers()
    {
        using var h = TestGame.Shipped<GameSchoolState>().StepUntilReady<GameSchoolState>();
        var main = h.game!.GetManager<MainMergeMan>().world!;
        var port = GameScope.Get<IRewardDisplayPort>();
        Assert.Same(main, port.GetMergeWorldForRewardByBoardId(main.activeBoard.boardId, strict: true));
        // A shop reward already in its own board's box stays there once.
        int item = 12000201;
        main.AddReward(item, false);
        int held = main.rewardList.Count(r => r.tid == item);
        UIUtility.RewardItemToWorld(main, [new RewardCommitData { rewardId = item, rewardType = ObjConfigType.MergeItem, rewardCount = 1 }]);
        Assert.Equal(held, main.rewardList.Count(r => r.tid == item));
    }

    [Fact]
    public void A_change_to_the_settings_sticks_and_no_game_has_no_settings_to_change()
    {
        using var ts = new TestScope();
        global::Game.appSettings.playerAge = 17;
        Assert.Equal(17, global::Game.appSettings.playerAge);

        Exception? outside = null;
        // A thread started without the test's context runs outside any game.
        var bare = new Thread(() => outside = Record.Exception(() => global::Game.appSettings));
        bare.UnsafeStart();
        bare.Join();
        Assert.IsType<InvalidOperationException>(outside);
    }
}
